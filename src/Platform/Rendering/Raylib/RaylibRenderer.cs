/*
 * Opens the raylib window and turns cameras, draw lists and UI into one picture per frame. The
 * expected order is BeginFrame, Render, then WaitForNextFrame, whose EndDrawing closes the
 * BeginDrawing made in Render. Render takes each camera through DrawScene, either straight to its
 * destination or into a scratch target that ApplyEffects then processes. SetFrameUniforms selects
 * the shader and resets the cached uniform values DrawRenderer compares against, so it has to run
 * before a camera's objects are drawn. GPU copies of meshes, textures, targets and effects come
 * from one shared GpuResources, released while the window is still open.
 */
using System.Diagnostics;
using System.Numerics;
using Countersteer.Platform.UI;
using R = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RL = Raylib_cs;

namespace Countersteer.Platform.Rendering.Native;

/// <summary>
/// The window: draws cameras (lit meshes, blob shadows, transparent objects, post effects), then draw
/// handlers, then the UI, then serves screen captures; presents and paces the frame.
/// </summary>
internal sealed unsafe class RaylibRenderer : IFrameRenderer
{
    private const string WidthKey = "WindowWidth", HeightKey = "WindowHeight";
    private readonly WindowOptions _options;
    private readonly GpuResources _gpu = new();
    private readonly RaylibInputSource _input = new();
    private readonly UiPainter _painter;
    private readonly List<Camera> _cameras = new();
    /// <summary>
    /// D differs between the two lists: here it is the squared distance to the centre, in _opaque
    /// the plain distance to the nearest point of the bounds.
    /// </summary>
    private readonly List<(MeshRenderer R, float D)> _transparent = new();
    private readonly List<(MeshRenderer R, float D)> _opaque = new();
    private readonly List<Light> _lights = new();
    private const int MaxSceneLights = 64;
    private const int ObjectLights = Shaders.MaxLights;
    /// <summary>
    /// Packed per light, by the same index as _lights: position with range in W, direction with the
    /// outer cone's cosine in W, colour with the inner cone's cosine in W.
    /// </summary>
    private readonly Vector4[] _lightPos = new Vector4[MaxSceneLights], _lightDir = new Vector4[MaxSceneLights], _lightCol = new Vector4[MaxSceneLights];
    /// <summary>
    /// Fingerprint of the light set last uploaded; -1 matches no real set, as keys are built up
    /// from a count of zero or more.
    /// </summary>
    private long _lastLightKey = -1;
    private readonly List<CaptureRequest> _captures = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private RL.Shader _lit;
    private RL.Material _material;
    private Texture2D _blobTexture = null!;
    private Mesh _blobMesh = null!;
    /// <summary>
    /// Scratch targets shared by the cameras in turn; Ensure creates them on first need and resizes
    /// them to the camera being drawn.
    /// </summary>
    private RenderTexture? _sceneTarget, _pingA, _pingB;
    private int _targetFps = -1;
    private bool _disposed;
    /// <summary>
    /// The latest frame's pixels, kept only when a screenshot path is set; Dispose writes them out.
    /// </summary>
    private ImageData? _lastFrame;
    /// <summary>
    /// The size outside full screen: restored on leaving it and saved on Dispose.
    /// </summary>
    private int _windowedW, _windowedH;

    /// <summary>A compiled lit shader and its uniform locations.</summary>
    private sealed class Program
    {
        public RL.Shader Shader;
        public int ViewPos, SunDir, SunColor, Sky, Ground, Emission, Gloss, Sheen, Unlit, FogColor, FogRange, LightCount, LightPos, LightDir, LightColor, Uv;

        public Program(string vs, string fs, string name)
        {
            Shader = R.LoadShaderFromMemory(vs, fs);
            // raylib answers a failed compile with its default shader, so a matching id is the
            // sign of failure.
            if (Shader.Id == Rlgl.GetShaderIdDefault()) Log.Error($"{name} shader failed to compile; using the default shader");
            int L(string n) => R.GetShaderLocation(Shader, n);
            // A name the linked shader lacks gives location -1, which SetShaderValue ignores, so
            // both variants can share this list.
            ViewPos = L("viewPos"); SunDir = L("sunDir"); SunColor = L("sunColor"); Sky = L("skyAmbient"); Ground = L("groundAmbient");
            Emission = L("emission"); Gloss = L("gloss"); Sheen = L("sheen"); Unlit = L("unlit"); FogColor = L("fogColor"); FogRange = L("fogRange");
            LightCount = L("lightCount"); LightPos = L("lightPos"); LightDir = L("lightDir"); LightColor = L("lightColor"); Uv = L("uvTransform");
        }
    }

    /// <summary>
    /// _p is the variant in use for the current camera, and _lit must stay equal to _p.Shader:
    /// locations from one program mean nothing in the other.
    /// </summary>
    private Program _full = null!, _simple = null!, _p = null!;
    /// <summary>
    /// The values last uploaded, so DrawRenderer can skip equal ones. The -1 starts lie outside the
    /// clamped 0..1 gloss and the 0 or 1 unlit flag, which forces the first upload.
    /// </summary>
    private Vector3 _lastEmission = new(-1);
    private float _lastGloss = -1;
    private Vector3 _lastSheen = new(-1);
    private int _lastUnlit = -1;
    private bool _culling;
    private Vector4 _lastUv = new(-1);

    public RaylibRenderer(WindowOptions options)
    {
        _options = options;
        R.SetTraceLogLevel(RL.TraceLogLevel.Error);
        var flags = RL.ConfigFlags.ResizableWindow | RL.ConfigFlags.VSyncHint;
        if (options.Hidden) flags |= RL.ConfigFlags.HiddenWindow;
        var (w, h) = StoredSize(options);
        // 4× multisampling is nearly free on a graphics card but multiplies a software rasteriser's
        // fill work and framebuffer memory. The window opens hidden and without it; on a card it is
        // opened again with it (a second GL start-up is cheap there, and costs tens of MB on software GL).
        R.SetConfigFlags(flags | RL.ConfigFlags.HiddenWindow);
        R.InitWindow(w, h, options.Title);
        if (!R.IsWindowReady()) throw new InvalidOperationException("the window could not be opened");
        // The renderer string can be read only once a context exists, so a window has to be open
        // before the multisampling choice is made.
        GlRenderer = GpuResources.GlString(GpuResources.GlRendererName) ?? "";
        SoftwareGl = IsSoftwareRenderer(GlRenderer);
        if (!SoftwareGl)
        {
            R.CloseWindow();
            R.SetConfigFlags(flags | RL.ConfigFlags.Msaa4xHint);
            R.InitWindow(w, h, options.Title);
            if (!R.IsWindowReady()) throw new InvalidOperationException("the window could not be opened");
        }
        else
        {
            Log.Info($"Software OpenGL ({GlRenderer}): multisampling off");
            // This path keeps the first window, which was opened hidden, so it must be shown here
            // unless the caller asked for a hidden one.
            if (!options.Hidden) R.ClearWindowState(RL.ConfigFlags.HiddenWindow);
        }
        R.SetWindowMinSize(Screen.MinWidth, Screen.MinHeight);
        Screen.TakeRequestedSize(); // the window opened at its own size
        // raylib closes the window on Escape by default; with no exit key, Escape is left to the
        // program.
        R.SetExitKey(RL.KeyboardKey.Null);
        // The windowed size is kept in window units, while Screen gets the render size in pixels;
        // the two can differ on a scaled display.
        _windowedW = R.GetScreenWidth(); _windowedH = R.GetScreenHeight();
        Screen.SetSize(R.GetRenderWidth(), R.GetRenderHeight());
        // 96 DPI is scale 1, so a 1.5 scale gives 144.
        Screen.Dpi = 96f * R.GetWindowScaleDPI().X;

        // Both variants are compiled up front, so SetFrameUniforms can switch between them per
        // camera without a compile in mid-frame.
        _full = new Program(Shaders.LitVertex, Shaders.LitFragment, "Lit");
        _simple = new Program(Shaders.SimpleVertex, Shaders.SimpleFragment, "Day");
        _p = _full;
        _lit = _full.Shader;
        _material = R.LoadMaterialDefault();
        _material.Shader = _lit;
        _painter = new UiPainter(_gpu);
        _blobTexture = MakeBlobTexture();
        _blobMesh = MeshBuilder.Plane(1, 1);
        Log.Info($"Window {R.GetScreenWidth()}×{R.GetScreenHeight()} opened on {GlRenderer}");
    }

    internal GpuResources Gpu => _gpu;
    /// <summary>The GL_RENDERER string of the window's context.</summary>
    internal string GlRenderer { get; private set; } = "";
    /// <summary>The context rasterises on the CPU (Mesa's llvmpipe or softpipe, SwiftShader).</summary>
    internal bool SoftwareGl { get; private set; }

    /// <summary>
    /// Substring tests that ignore case, because drivers surround the name with version details.
    /// </summary>
    internal static bool IsSoftwareRenderer(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase) ||
        renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase) || renderer.Contains("SwiftShader", StringComparison.OrdinalIgnoreCase);
    internal RL.Shader LitShader => _full.Shader;
    internal RL.Shader DayShader => _simple.Shader;

    public bool IsHeadless => false;
    /// <summary>
    /// After Dispose the window is gone, so raylib is no longer asked.
    /// </summary>
    public bool CloseRequested => !_disposed && R.WindowShouldClose();

    // ---- frame ----

    public void BeginFrame(Engine engine)
    {
        // Registers the input source on the first frame; the Contains check keeps later frames
        // from adding it again.
        if (!engine.Input.Sources.Contains(_input)) engine.Input.Sources.Add(_input);
        if (R.IsKeyPressed(RL.KeyboardKey.F11)) Screen.FullScreen = !Screen.FullScreen;
        if (Screen.FullScreenRequested)
        {
            bool want = Screen.FullScreen;
            // ToggleBorderlessWindowed flips whatever state the window is in, so it is called only
            // when that state differs from the wanted one.
            if (want != R.IsWindowState(RL.ConfigFlags.BorderlessWindowMode))
            {
                // Must be read before the toggle, because afterwards the window has the monitor's
                // size.
                if (want) { _windowedW = R.GetScreenWidth(); _windowedH = R.GetScreenHeight(); }
                R.ToggleBorderlessWindowed();
                // Puts the remembered size back, unless it is below 640×360; a stored 639×400 is
                // left unapplied.
                if (!want && _windowedW >= 640 && _windowedH >= 360) R.SetWindowSize(_windowedW, _windowedH);
            }
            Screen.SetFullScreenState(want);
        }
        if (Screen.TakeRequestedSize() is { } size)
        {
            // In full screen a requested size is only remembered, and the branch above applies it
            // when full screen ends.
            if (Screen.FullScreen) { _windowedW = size.W; _windowedH = size.H; }
            else R.SetWindowSize(size.W, size.H);
        }
        if (Screen.VSyncRequested)
        {
            // Clearing the flag makes one request change the window state once, not on every
            // frame.
            Screen.VSyncRequested = false;
            if (Screen.VSync) R.SetWindowState(RL.ConfigFlags.VSyncHint);
            else R.ClearWindowState(RL.ConfigFlags.VSyncHint);
        }
        // Follows the user's resizing, but not in full screen, where it would overwrite the size
        // to return to.
        if (R.IsWindowResized() && !Screen.FullScreen) { _windowedW = R.GetScreenWidth(); _windowedH = R.GetScreenHeight(); }
        Screen.WindowedSize = (_windowedW, _windowedH);
        int monitor = R.GetCurrentMonitor();
        int mw = R.GetMonitorWidth(monitor), mh = R.GetMonitorHeight(monitor);
        // A failed monitor query reports 0, in which case the last known size stays.
        if (mw > 0 && mh > 0) Screen.MonitorSize = (mw, mh);
        Screen.SetSize(R.GetRenderWidth(), R.GetRenderHeight());
        int fps = engine.Time.TargetFrameRate;
        // Passed on only when it changes; negative rates become 0, which raylib treats as no
        // limit.
        if (fps != _targetFps) { _targetFps = fps; R.SetTargetFPS(Math.Max(0, fps)); }
    }

    public void Render(Engine engine)
    {
        _gpu.Collect();
        R.BeginDrawing();
        var world = RenderWorld.Of(engine);
        world.DrawOrder(_cameras);
        // the first screen camera usually clears everything; otherwise start from black
        if (_cameras.Count == 0 || _cameras[0].TargetTexture != null || _cameras[0].ClearFlags != CameraClear.SolidColor)
            R.ClearBackground(RL.Color.Black);
        foreach (var cam in _cameras) RenderCamera(world, cam);

        engine.InvokeDrawHandlers();
        // Painted after the handlers have run, so what they queue appears in this frame; the Clear
        // below keeps it from being painted again in the next.
        _painter.Paint(Draw2D.TakeList(engine));
        Draw2D.Clear(engine);

        // Captures without the UI have to be read here, before the UI is painted into the same
        // framebuffer.
        ServeCaptures(includeUI: false);
        var ui = UISystem.Of(engine);
        _painter.Paint(ui.BuildDrawList());
        ServeCaptures(includeUI: true);
        // Read before EndDrawing swaps the buffers. It happens every frame because nothing here
        // knows which frame will be the last.
        if (_options.ScreenshotPath != null) _lastFrame = ReadScreen();
    }

    public float WaitForNextFrame(Engine engine)
    {
        // EndDrawing presents the picture and also sleeps to hold the target rate, so the time
        // returned below, in seconds, includes that wait.
        R.EndDrawing();
        return R.GetFrameTime();
    }

    // ---- cameras ----

    private void RenderCamera(RenderWorld world, Camera cam)
    {
        // Without an enabled effect the scene goes straight to the camera's target, or to the
        // window when final is null. With one, it goes to _sceneTarget first and ApplyEffects
        // carries it to final.
        var effects = cam.PostEffects;
        bool anyEffect = false;
        foreach (var e in effects) if (e.Enabled) { anyEffect = true; break; }
        RL.RenderTexture2D? final = cam.TargetTexture != null ? _gpu.RenderTarget(cam.TargetTexture).Target : null;
        // A camera with its own target takes that target's size, so its aspect ratio and scratch
        // targets do not depend on the window.
        int w = cam.TargetTexture?.Width ?? R.GetRenderWidth(), h = cam.TargetTexture?.Height ?? R.GetRenderHeight();

        RL.RenderTexture2D? drawInto = final;
        if (anyEffect)
        {
            bool depth = false;
            foreach (var e in effects) if (e.Enabled && e.NeedsDepth) { depth = true; break; }
            _sceneTarget = Ensure(_sceneTarget, w, h);
            // Set before RenderTarget is called, so that the GPU target it returns is asked for
            // with the right kind of depth: a readable one only when an enabled effect needs it.
            _sceneTarget.DepthTexture = depth;
            drawInto = _gpu.RenderTarget(_sceneTarget).Target;
        }
        if (drawInto is { } dt) R.BeginTextureMode(dt);
        DrawScene(world, cam, w, h);
        if (drawInto != null) R.EndTextureMode();
        if (anyEffect) ApplyEffects(cam, effects, w, h, final);
    }

    /// <summary>
    /// Returns the same instance when there is one, resized in place on a mismatch, so steady sizes
    /// allocate nothing per frame.
    /// </summary>
    private static RenderTexture Ensure(RenderTexture? rt, int w, int h)
    {
        if (rt == null) return new RenderTexture(w, h);
        if (rt.Width != w || rt.Height != h) rt.Resize(w, h);
        return rt;
    }

    private void DrawScene(RenderWorld world, Camera cam, int w, int h)
    {
        // Other clear flags leave both colour and depth as the previous drawing left them.
        switch (cam.ClearFlags)
        {
            case CameraClear.SolidColor:
                R.ClearBackground(ToR(cam.BackgroundColor));
                break;
            case CameraClear.DepthOnly:
                // raylib queues its quads, so those already queued must go out before the raw GL
                // clear or they would land after it.
                Rlgl.DrawRenderBatchActive();
                GpuResources.GlClear(GpuResources.GlDepthBufferBit);
                break;
        }
        // Anything still queued was meant for the old matrices, so it is drawn before they are
        // replaced.
        Rlgl.DrawRenderBatchActive();
        var savedProj = Rlgl.GetMatrixProjection();
        var savedView = Rlgl.GetMatrixModelview();
        float aspect = (float)w / Math.Max(1, h);
        // System.Numerics matrices are for row vectors and raylib's for column vectors, so engine
        // matrices are transposed on the way in, as in DrawRenderer.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(cam.ProjectionMatrixGL(aspect)));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(cam.ViewMatrixGL));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        // Scene meshes are drawn with clockwise front faces; the end of the method returns to
        // counter-clockwise, which raylib's own quads use.
        GpuResources.GlFrontFace(GpuResources.GlCw);
        _culling = true;
        // Has to come before the drawing below: it picks the shader and fills the light arrays for
        // this camera.
        SetFrameUniforms(world, cam);

        var camPos = cam.Transform.Position;
        _transparent.Clear();
        _opaque.Clear();
        int mask = cam.CullingMask;
        var renderers = world.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.Visible || r.Mesh == null || r.Material == null || r.Mesh.IsDisposed) continue;
            // Layer 5 tests bit 32 of the mask. The & 31 wraps larger numbers, so layer 33 shares
            // bit 1 with layer 1.
            if ((mask & (1 << (r.GameObject.Layer & 31))) == 0) continue;
            var (c, rad) = r.WorldSphere;
            if (!cam.SphereVisible(c, rad)) continue;
            // opaque by the nearest point of the bounds: big ground pieces around the camera go first
            if (r.Material.Transparent) _transparent.Add((r, Vector3.DistanceSquared(c, camPos)));
            else _opaque.Add((r, MathF.Max(0f, Vector3.Distance(c, camPos) - rad)));
        }

        // Opaque front to back with blending off: hidden pixels fail the depth test before shading,
        // and covered ones are written without reading the framebuffer back.
        _opaque.Sort(static (a, b) => a.D.CompareTo(b.D));
        // Blending applies when the batch is sent, not when it is queued, so the batch is emptied
        // before the state changes.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        foreach (var (r, _) in _opaque) DrawRenderer(r.Mesh!, r.Material!, r.Transform.WorldMatrix, r.WorldSphere);
        Rlgl.DrawRenderBatchActive();
        if (cam.ClearFlags == CameraClear.SolidColor && cam.HorizonColor is { } hc) DrawSky(ToR(cam.BackgroundColor), ToR(hc));
        // Hand the opaque scene to the GL now: a software rasteriser fills it on its worker threads
        // while this thread goes on with see-through objects and the UI (a card just starts earlier).
        GpuResources.GlFlush();
        Rlgl.EnableColorBlend();
        // The depth test stays on while writes go off: see-through objects are hidden by opaque
        // ones but do not cut holes in one another.
        Rlgl.DisableDepthMask();
        // Shadows come before the transparent objects, so glass and the like blend over them.
        DrawShadows(world, cam);
        if (_transparent.Count > 0)
        {
            // Lower SortOrder first, then far to near: with equal orders, a squared distance of
            // 100 is drawn before 25. The sort is not stable, so full ties have no fixed order.
            _transparent.Sort(static (a, b) =>
            {
                int o = a.R.Material!.SortOrder.CompareTo(b.R.Material!.SortOrder);
                return o != 0 ? o : b.D.CompareTo(a.D);
            });
            foreach (var (r, _) in _transparent) DrawRenderer(r.Mesh!, r.Material!, r.Transform.WorldMatrix, r.WorldSphere);
        }
        // The queue is emptied while the camera's matrices and depth state still apply; after that
        // the state is set for 2D drawing and the saved matrices return.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        GpuResources.GlFrontFace(GpuResources.GlCcw);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetMatrixProjection(savedProj);
        Rlgl.SetMatrixModelView(savedView);
    }

    /// <summary>The sky gradient at the far plane after the opaque pass, so only pixels no geometry
    /// covered are filled (it used to be painted over the whole screen first).</summary>
    private static void DrawSky(RL.Color top, RL.Color horizon)
    {
        var proj = Rlgl.GetMatrixProjection();
        var view = Rlgl.GetMatrixModelview();
        // With identity matrices the vertices below are already in clip space: x and y from -1 to
        // 1 cover the whole view, and z = 1 is the far plane.
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        // Cleared depth equals the far plane, so the usual less-than test would reject the sky
        // everywhere; less-or-equal lets it through where no geometry wrote a nearer depth.
        GpuResources.GlDepthFunc(GpuResources.GlLequal);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin((int)RL.DrawMode.Quads);
        Rlgl.Color4ub(top.R, top.G, top.B, 255); Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(-1, 1, 1);
        Rlgl.Color4ub(horizon.R, horizon.G, horizon.B, 255); Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(-1, -1, 1);
        // No colour call is needed here, since rlgl keeps the current colour and both bottom
        // corners use the horizon's.
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(1, -1, 1);
        Rlgl.Color4ub(top.R, top.G, top.B, 255); Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(1, 1, 1);
        Rlgl.End();
        // Draws the quad now, while the identity matrices and the changed depth test are still in
        // force.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        GpuResources.GlDepthFunc(GpuResources.GlLess);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetMatrixProjection(proj);
        Rlgl.SetMatrixModelView(view);
    }

    private void SetFrameUniforms(RenderWorld world, Camera cam)
    {
        var camPos = cam.Transform.Position;
        Light? sun = null;
        _lights.Clear();
        foreach (var l in world.Lights)
        {
            if (!l.IsActiveAndEnabled) continue;
            // The first enabled directional light is the sun; further ones are skipped and do not
            // reach the point and spot list.
            if (l.Type == LightType.Directional) { sun ??= l; continue; }
            // Tests the sphere of the light's reach, not its position, so a lamp just outside the
            // view still lights what is inside it.
            if (!cam.SphereVisible(l.Transform.Position, l.Range)) continue;
            _lights.Add(l);
        }
        // without point or spot lights in view the cheaper per-vertex variant draws the same picture
        _p = _lights.Count > 0 ? _full : _simple;
        // Switched before any upload, because SetVec3 and the calls below write to _lit at
        // locations taken from _p.
        _lit = _p.Shader;
        _material.Shader = _lit;
        SetVec3(_p.ViewPos, camPos);
        // With no sun in the scene a fixed slanting direction is used, with a dim bluish colour at
        // night and a warm one by day.
        var sunDir = sun != null ? Vector3.Normalize(sun.Transform.Forward) : Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f));
        var sunCol = sun != null ? sun.Color * sun.Intensity : (RenderSettings.Night ? new Color(0.05f, 0.06f, 0.1f) : new Color(0.9f, 0.88f, 0.82f));
        SetVec3(_p.SunDir, sunDir);
        SetVec3(_p.SunColor, new Vector3(sunCol.R, sunCol.G, sunCol.B));
        var sky = RenderSettings.AmbientColor; var ground = RenderSettings.GroundAmbientColor;
        SetVec3(_p.Sky, new Vector3(sky.R, sky.G, sky.B));
        SetVec3(_p.Ground, new Vector3(ground.R, ground.G, ground.B));
        var fog = RenderSettings.FogColor;
        SetVec3(_p.FogColor, new Vector3(fog.R, fog.G, fog.B));
        // The fog's end is capped at the far clip: FogEnd 500 with a far clip of 300 sends 300.
        // Fog switched off is sent as (0, 0).
        var range = RenderSettings.Fog ? new Vector2(RenderSettings.FogStart, Math.Min(RenderSettings.FogEnd, cam.FarClip)) : Vector2.Zero;
        R.SetShaderValue(_lit, _p.FogRange, range, RL.ShaderUniformDataType.Vec2);

        // Light arrays go per object (the lights that reach it), so a street of lamps costs each pixel
        // only the two or three lamps near it, not the eight nearest the camera.
        if (_lights.Count > MaxSceneLights)
        {
            // Of 70 lights in view the 64 nearest the camera stay, which is what the fixed arrays
            // can hold. The sort is skipped when they all fit.
            _lights.Sort((a, b) => Vector3.DistanceSquared(a.Transform.Position, camPos).CompareTo(Vector3.DistanceSquared(b.Transform.Position, camPos)));
            _lights.RemoveRange(MaxSceneLights, _lights.Count - MaxSceneLights);
        }
        for (int i = 0; i < _lights.Count; i++)
        {
            var l = _lights[i];
            // The range has a floor of 0.1, and SetObjectLights reads it back from W as the
            // light's reach.
            _lightPos[i] = new Vector4(l.Transform.Position, MathF.Max(0.1f, l.Range));
            var c = l.Color * l.Intensity;
            if (l.Type == LightType.Spot)
            {
                // SpotAngle is the full cone in degrees. 60 gives a half angle of 30, with cosine
                // 0.866, and an inner cone at 21 degrees, with cosine 0.934.
                float half = Math.Clamp(l.SpotAngle, 1f, 179f) * 0.5f * MathUtil.Deg2Rad;
                _lightDir[i] = new Vector4(Vector3.Normalize(l.Transform.Forward), MathF.Cos(half));
                _lightCol[i] = new Vector4(c.R, c.G, c.B, MathF.Cos(half * 0.7f));
            }
            else
            {
                // -2 is below any cosine, so a cone test against it excludes no direction and
                // point lights can share the spot layout.
                _lightDir[i] = new Vector4(0, 0, 1, -2f);
                _lightCol[i] = new Vector4(c.R, c.G, c.B, 1f);
            }
        }
        // The same indices may now mean other lights, and the shader may have changed, so the old
        // key must not match.
        _lastLightKey = -1;
        R.SetShaderValue(_lit, _p.LightCount, 0, RL.ShaderUniformDataType.Int);
        // Uniforms belong to a program, so values cached for one variant say nothing about the
        // other; resetting makes the first object upload them all.
        _lastEmission = new(-1); _lastGloss = -1; _lastSheen = new(-1); _lastUnlit = -1; _lastUv = new(-1);
    }

    private void SetVec3(int loc, Vector3 v) => R.SetShaderValue(_lit, loc, v, RL.ShaderUniformDataType.Vec3);

    /// <summary>
    /// Uploads what differs from the previous object, then draws the mesh chunk by chunk. It relies
    /// on the shader and cached values left by SetFrameUniforms; bounds matter only for choosing
    /// lights.
    /// </summary>
    private void DrawRenderer(Mesh mesh, Material mat, Matrix4x4 world, (Vector3 C, float R)? bounds = null)
    {
        var gm = _gpu.Mesh(mesh);
        // Only the full variant takes lights. Unlit materials, and callers that give no bounds,
        // pass null and so get a light count of 0.
        if (_p == _full) SetObjectLights(mat.Shader == ShaderKind.Unlit ? null : bounds);
        var c = mat.DrawColor;
        _material.Maps[0].Color = ToR(c);
        // The material colour multiplies the texture, so white stands for no texture; the next
        // line does the same for a texture whose GPU id is 0.
        _material.Maps[0].Texture = mat.MainTexture != null ? _gpu.Texture(mat.MainTexture) : WhiteTexture;
        if (_material.Maps[0].Texture.Id == 0) _material.Maps[0].Texture = WhiteTexture;
        var e = mat.Emission;
        // Emission's alpha acts as a strength: (1, 0.5, 0) with alpha 0.5 is sent as (0.5, 0.25,
        // 0).
        var ev = new Vector3(e.R, e.G, e.B) * e.A;
        if (ev != _lastEmission) { SetVec3(_p.Emission, ev); _lastEmission = ev; }
        float g = Math.Clamp(mat.Glossiness, 0f, 1f);
        if (g != _lastGloss) { R.SetShaderValue(_lit, _p.Gloss, g, RL.ShaderUniformDataType.Float); _lastGloss = g; }
        var sc = mat.GetColor(Material.SheenColorProperty);
        var sv = new Vector3(sc.R, sc.G, sc.B);
        if (sv != _lastSheen) { SetVec3(_p.Sheen, sv); _lastSheen = sv; }
        int unlit = mat.Shader == ShaderKind.Unlit ? 1 : 0;
        if (unlit != _lastUnlit) { R.SetShaderValue(_lit, _p.Unlit, unlit, RL.ShaderUniformDataType.Int); _lastUnlit = unlit; }
        // Scale goes in XY and offset in ZW.
        var uv = new Vector4(mat.TextureScale, mat.TextureOffset.X, mat.TextureOffset.Y);
        if (uv != _lastUv) { R.SetShaderValue(_lit, _p.Uv, uv, RL.ShaderUniformDataType.Vec4); _lastUv = uv; }
        bool cull = !mat.DoubleSided;
        if (cull != _culling) { if (cull) Rlgl.EnableBackfaceCulling(); else Rlgl.DisableBackfaceCulling(); _culling = cull; }
        var m = Matrix4x4.Transpose(world);
        float bias = mat.DepthBias;
        // Negative offsets pull the surface towards the camera, so a positive DepthBias wins the
        // depth test against a surface in the same plane.
        if (bias != 0f) { GpuResources.GlEnable(GpuResources.GlPolygonOffsetFill); GpuResources.GlPolygonOffset(-1f, -bias); }
        foreach (var chunk in gm.Chunks) R.DrawMesh(chunk, _material, m);
        if (bias != 0f) GpuResources.GlDisable(GpuResources.GlPolygonOffsetFill);
    }

    /// <summary>Point and spot lights whose reach touches the object's bounds (nearest first when more
    /// than the shader takes); uploaded only when the set changes from the last object's.</summary>
    private void SetObjectLights((Vector3 C, float R)? bounds)
    {
        // pick holds indices into _lights and dist their distances, both nearest first, with n
        // entries in use.
        Span<int> pick = stackalloc int[Shaders.MaxLights];
        Span<float> dist = stackalloc float[Shaders.MaxLights];
        int n = 0;
        if (bounds is { } b)
            for (int i = 0; i < _lights.Count; i++)
            {
                var lp = _lightPos[i];
                // Measured to the surface of the bounds, and negative when the light is inside. A
                // light 12 away from an object of radius 3 gives 9: a range of 10 reaches it, a
                // range of 8 does not.
                float d = Vector3.Distance(new Vector3(lp.X, lp.Y, lp.Z), b.C) - b.R;
                if (d >= lp.W) continue;
                // insertion into the nearest-first list, dropping the farthest when full
                int at = n < ObjectLights ? n++ : ObjectLights;
                // The list is full: a light no nearer than the last one kept is dropped, otherwise
                // it takes over that last slot.
                if (at == ObjectLights) { if (d >= dist[n - 1]) continue; at = n - 1; }
                // Moves farther entries back to make room: with 1, 4, 6 kept, a new 3 shifts 6 and
                // 4 and lands in slot 1.
                while (at > 0 && dist[at - 1] > d) { pick[at] = pick[at - 1]; dist[at] = dist[at - 1]; at--; }
                pick[at] = i; dist[at] = d;
            }
        // Packs the count and the ordered indices in base 131; an index is at most 63, so index +
        // 1 fits one digit. Picks 0 and 2 give ((2 × 131 + 1) × 131) + 3 = 34456. The same lights
        // in another order count as a change.
        long key = n;
        for (int i = 0; i < n; i++) key = key * 131 + pick[i] + 1;
        if (key == _lastLightKey) return;
        _lastLightKey = key;
        R.SetShaderValue(_lit, _p.LightCount, n, RL.ShaderUniformDataType.Int);
        // A count of 0 is enough by itself, so the arrays keep their old contents.
        if (n == 0) return;
        Span<Vector4> pos = stackalloc Vector4[Shaders.MaxLights];
        Span<Vector4> dir = stackalloc Vector4[Shaders.MaxLights];
        Span<Vector4> col = stackalloc Vector4[Shaders.MaxLights];
        for (int i = 0; i < n; i++) { pos[i] = _lightPos[pick[i]]; dir[i] = _lightDir[pick[i]]; col[i] = _lightCol[pick[i]]; }
        R.SetShaderValueV(_lit, _p.LightPos, pos, RL.ShaderUniformDataType.Vec4, n);
        R.SetShaderValueV(_lit, _p.LightDir, dir, RL.ShaderUniformDataType.Vec4, n);
        R.SetShaderValueV(_lit, _p.LightColor, col, RL.ShaderUniformDataType.Vec4, n);
    }

    /// <summary>
    /// Wraps raylib's built-in white pixel without loading anything. Its id exists only once the
    /// window is open, so it is looked up on use.
    /// </summary>
    private static RL.Texture2D WhiteTexture => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };

    /// <summary>
    /// One material serves all blobs: DrawRenderer draws at once, so its colour can change from one
    /// shadow to the next.
    /// </summary>
    private readonly Material _shadowMaterial = new("BlobShadow", ShaderKind.Unlit) { Transparent = true, DoubleSided = true };

    private void DrawShadows(RenderWorld world, Camera cam)
    {
        if (world.Shadows.Count == 0) return;
        _shadowMaterial.MainTexture = _blobTexture;
        foreach (var s in world.Shadows)
        {
            if (!s.IsActiveAndEnabled) continue;
            var (p, k) = s.Placement();
            // k scales the shadow's opacity, so at 0.01 or less there is nothing worth drawing.
            if (k <= 0.01f || !cam.SphereVisible(p, MathF.Max(s.Size.X, s.Size.Y))) continue;
            _shadowMaterial.Color = new Color(0, 0, 0, RenderSettings.ShadowStrength * k);
            var fwd = s.Transform.Forward;
            // Only the heading is taken from the forward vector, so the blob stays level when its
            // object pitches or rolls. Forward (1, 0, 0) gives 90 degrees.
            float yaw = MathF.Atan2(fwd.X, fwd.Z);
            // Row-vector order, read left to right: scale, turn, then move. Moving first would
            // scale and turn the position too.
            var m = Matrix4x4.CreateScale(s.Size.X, 1, s.Size.Y) * Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(p);
            DrawRenderer(_blobMesh, _shadowMaterial, m);
        }
        Rlgl.DrawRenderBatchActive();
    }

    private static Texture2D MakeBlobTexture()
    {
        const int n = 64;
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Samples pixel centres over -1..1: x = 0 gives 0.5 / 64 × 2 - 1, about -0.984.
                float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                // flat core, soft rim
                float a = Math.Clamp((1f - d) / 0.45f, 0f, 1f);
                // Smoothstep over the rim: full up to a distance of 0.55, half at 0.775, zero from
                // 1 outwards. Only alpha varies; the shadow's colour comes from its material.
                a = a * a * (3 - 2 * a);
                int i = (y * n + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255; px[i + 3] = (byte)(a * 255);
            }
        return new Texture2D(n, n, px) { Name = "blob" };
    }

    private void ApplyEffects(Camera cam, List<PostEffect> effects, int w, int h, RL.RenderTexture2D? final)
    {
        var scene = _gpu.RenderTarget(_sceneTarget!).Target;
        var src = scene;
        int last = -1;
        // The last usable pass must be known beforehand, since it writes to final while earlier
        // ones write to scratch targets. Effects whose shader is not valid do not count.
        for (int i = 0; i < effects.Count; i++) if (effects[i].Enabled && _gpu.Effect(effects[i]).Valid) last = i;
        // No enabled effect has a valid shader, so the scene is copied over unchanged; otherwise
        // it would stay in the scratch target.
        if (last < 0) { Blit(src, final, w, h, null, cam, scene.Depth); return; }
        // The passes alternate between two targets; the scene target keeps its depth for every pass.
        bool useA = true;
        for (int i = 0; i <= last; i++)
        {
            var e = effects[i];
            if (!e.Enabled) continue;
            var ge = _gpu.Effect(e);
            if (!ge.Valid) continue;
            if (e.Accumulates)
            {
                // The running picture becomes the next pass's input. It lives in its own target,
                // so as the last pass it still needs a copy to final.
                src = Accumulate(e, ge, src, w, h);
                if (i == last) Blit(src, final, w, h, null, cam, scene.Depth);
                continue;
            }
            RL.RenderTexture2D? dst = final;
            if (i != last)
            {
                // A pass cannot read the target it writes, hence the alternation. Three ordinary
                // passes go scene to A, A to B, B to final.
                var rt = useA ? (_pingA = Ensure(_pingA, w, h)) : (_pingB = Ensure(_pingB, w, h));
                useA = !useA;
                dst = _gpu.RenderTarget(rt).Target;
            }
            if (e.HalfPass is { Enabled: true } hp && _gpu.Effect(hp) is { Valid: true } hg)
            {
                // Rounded up, so a width of 1281 gives 641, and kept at 1 or more.
                int hw = Math.Max(1, (w + 1) / 2), hh = Math.Max(1, (h + 1) / 2);
                ge.Half = Ensure(ge.Half, hw, hh);
                // Runs before the main pass, which then reads ge.Half as a texture.
                Blit(src, _gpu.RenderTarget(ge.Half).Target, w, h, (e, hg), cam, scene.Depth, hw, hh);
            }
            Blit(src, dst, w, h, (e, ge), cam, scene.Depth);
            if (dst is { } d) src = d;
        }
    }

    // The running picture mixed with the input by constant-alpha blending, in place: no shader reads the
    // picture back, and a held one (weight 0) costs no fill. After a reset (or a resize) it starts as the input.
    private RL.RenderTexture2D Accumulate(PostEffect e, GpuEffect ge, RL.RenderTexture2D src, int w, int h)
    {
        // Worked out before Ensure and the version update below, which would hide the mismatch it
        // looks for.
        bool fresh = ge.History == null || ge.History.Width != w || ge.History.Height != h || ge.HistoryVersion != e.HistoryVersion;
        ge.History = Ensure(ge.History, w, h);
        ge.HistoryVersion = e.HistoryVersion;
        var picture = _gpu.RenderTarget(ge.History).Target;
        // A fresh history takes the input at full weight, so old contents do not show through.
        float weight = fresh ? 1f : Math.Clamp(e.AccumulateWeight, 0f, 1f);
        if (weight <= 0f) return picture;
        R.BeginTextureMode(picture);
        if (weight >= 1f) Rlgl.DisableColorBlend();
        else
        {
            // The result is weight × input + (1 - weight) × picture: at 0.25, an input of 0.8 over
            // 0.4 gives 0.5.
            GpuResources.GlBlendColor(0f, 0f, 0f, weight);
            // The factors are set first because choosing the custom mode is what applies them.
            Rlgl.SetBlendFactors(GpuResources.GlConstantAlpha, GpuResources.GlOneMinusConstantAlpha, GpuResources.GlFuncAdd);
            Rlgl.SetBlendMode(RL.BlendMode.Custom);
        }
        // Render textures are stored bottom row first; the negative height turns the picture
        // upright, as in Blit.
        R.DrawTextureRec(src.Texture, new RL.Rectangle(0, 0, w, -h), Vector2.Zero, RL.Color.White);
        // Sent while the chosen blending is still set; afterwards the state goes back to normal
        // alpha blending.
        Rlgl.DrawRenderBatchActive();
        if (weight >= 1f) Rlgl.EnableColorBlend();
        else Rlgl.SetBlendMode(RL.BlendMode.Alpha);
        R.EndTextureMode();
        return picture;
    }

    // The source is w×h; the destination dw×dh (the same unless given), which is the pass's resolution.
    // The effect's uniforms come from E, its shader from G (a half pass borrows its owner's uniforms).
    private void Blit(RL.RenderTexture2D src, RL.RenderTexture2D? dst, int w, int h, (PostEffect E, GpuEffect G)? effect, Camera? cam, RL.Texture2D depth, int dw = 0, int dh = 0)
    {
        if (dw <= 0 || dh <= 0) (dw, dh) = (w, h);
        if (dst is { } d) R.BeginTextureMode(d);
        // A pass replaces what is under it: with blending off a software rasteriser skips reading it back.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        if (effect is { } fx)
        {
            R.BeginShaderMode(fx.G.Shader);
            if (fx.G.LocResolution >= 0) R.SetShaderValue(fx.G.Shader, fx.G.LocResolution, new Vector2(dw, dh), RL.ShaderUniformDataType.Vec2);
            if (fx.G.LocTime >= 0) R.SetShaderValue(fx.G.Shader, fx.G.LocTime, (float)_clock.Elapsed.TotalSeconds, RL.ShaderUniformDataType.Float);
            foreach (var (name, (value, size)) in fx.E.Uniforms)
            {
                // A missing name is cached as -1 too, so the lookup by string happens once per
                // shader and name.
                if (!fx.G.Locs.TryGetValue(name, out var loc)) fx.G.Locs[name] = loc = R.GetShaderLocation(fx.G.Shader, name);
                if (loc < 0) continue;
                // Sizes other than 1, 2 and 3 are sent as a four-part vector.
                var type = size switch { 1 => RL.ShaderUniformDataType.Float, 2 => RL.ShaderUniformDataType.Vec2, 3 => RL.ShaderUniformDataType.Vec3, _ => RL.ShaderUniformDataType.Vec4 };
                R.SetShaderValue(fx.G.Shader, loc, value, type);
            }
            if (fx.E.NeedsDepth && cam != null)
            {
                // rlgl forgets extra textures once a batch is drawn, so they are attached here,
                // after the flush above and before the quad is queued.
                if (fx.G.LocDepth >= 0 && depth.Id != 0) R.SetShaderValueTexture(fx.G.Shader, fx.G.LocDepth, depth);
                if (fx.G.LocNear >= 0) R.SetShaderValue(fx.G.Shader, fx.G.LocNear, cam.NearClip, RL.ShaderUniformDataType.Float);
                if (fx.G.LocFar >= 0) R.SetShaderValue(fx.G.Shader, fx.G.LocFar, cam.FarClip, RL.ShaderUniformDataType.Float);
            }
            if (fx.E.HalfPass is { Enabled: true } && fx.G.LocHalf >= 0 && fx.G.Half != null)
                R.SetShaderValueTexture(fx.G.Shader, fx.G.LocHalf, _gpu.RenderTarget(fx.G.Half).Target.Texture);
        }
        // At equal sizes the picture is copied pixel for pixel; otherwise it is stretched to the
        // destination's size.
        if (dw == w && dh == h) R.DrawTextureRec(src.Texture, new RL.Rectangle(0, 0, w, -h), Vector2.Zero, RL.Color.White);
        else R.DrawTexturePro(src.Texture, new RL.Rectangle(0, 0, w, -h), new RL.Rectangle(0, 0, dw, dh), Vector2.Zero, 0f, RL.Color.White);
        if (effect != null) R.EndShaderMode();
        // The quad must be drawn before blending returns and before the destination is unbound.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        if (dst != null) R.EndTextureMode();
    }

    // ---- capture ----

    private void ServeCaptures(bool includeUI)
    {
        _captures.Clear();
        // Window captures are taken in the pass that matches their IncludeUI. Captures of a render
        // texture do not depend on the UI, so they wait for the second pass and are served once.
        ScreenCapture.Take(Engine.Current, _captures, r => r.Source == null ? r.IncludeUI == includeUI : includeUI);
        foreach (var r in _captures)
        {
            try
            {
                r.Complete(r.Source != null ? ReadTexture(r.Source) : ReadScreen());
            }
            catch (Exception e)
            {
                Log.Error($"Screen capture failed: {e.Message}");
                // A failed capture is still completed, with null, so the requester gets an answer.
                r.Complete(null);
            }
        }
    }

    private static ImageData? ReadScreen()
    {
        // Queued quads are not in the framebuffer yet, so they are drawn before it is read.
        Rlgl.DrawRenderBatchActive();
        var img = R.LoadImageFromScreen();
        // The pixels are copied to managed memory, so the native image can be freed on every path.
        // raylib already returns a screen image top row first, hence no flip.
        try { return ToImageData(img, flip: false); }
        finally { R.UnloadImage(img); }
    }

    private ImageData? ReadTexture(RenderTexture rt)
    {
        var g = _gpu.RenderTarget(rt);
        var img = R.LoadImageFromTexture(g.Target.Texture);
        // Unlike the screen, a render texture comes back bottom row first and needs turning over.
        try { return ToImageData(img, flip: true); }
        finally { R.UnloadImage(img); }
    }

    private static ImageData? ToImageData(RL.Image img, bool flip)
    {
        if (img.Data == null || img.Width <= 0 || img.Height <= 0) return null;
        if (img.Format != RL.PixelFormat.UncompressedR8G8B8A8) R.ImageFormat(ref img, RL.PixelFormat.UncompressedR8G8B8A8);
        int stride = img.Width * 4;
        var px = new byte[stride * img.Height];
        var src = new ReadOnlySpan<byte>(img.Data, px.Length);
        // When flipping, rows are copied in reverse: with a height of 3, output row 0 comes from
        // source row 2.
        if (!flip) src.CopyTo(px);
        else for (int y = 0; y < img.Height; y++) src.Slice((img.Height - 1 - y) * stride, stride).CopyTo(px.AsSpan(y * stride));
        return new ImageData(img.Width, img.Height, px);
    }

    // ---- window size ----

    private static (int, int) StoredSize(WindowOptions o)
    {
        // The configured size is the fallback when remembering is off, reading fails or the stored
        // size is out of range.
        int w = o.Width, h = o.Height;
        if (!o.RememberSize) return (w, h);
        try
        {
            int sw = Settings.GetInt(WidthKey), sh = Settings.GetInt(HeightKey);
            // Width and height are taken together or not at all, so a bad value in one cannot be
            // paired with a good one in the other.
            if (sw >= Screen.MinWidth && sh >= Screen.MinHeight && sw <= 16384 && sh <= 16384) { w = sw; h = sh; }
        }
        catch (Exception e) { Log.Warn($"Window size not read from settings: {e.Message}"); }
        return (w, h);
    }

    private void SaveSize()
    {
        // Saves the windowed size even when closing in full screen; a size under the minimum is
        // not stored, as StoredSize would reject it.
        if (!_options.RememberSize || _windowedW < Screen.MinWidth || _windowedH < Screen.MinHeight) return;
        try
        {
            // Writes only a value that changed, so an unchanged size leaves the settings alone.
            if (Settings.GetInt(WidthKey) != _windowedW) Settings.SetInt(WidthKey, _windowedW);
            if (Settings.GetInt(HeightKey) != _windowedH) Settings.SetInt(HeightKey, _windowedH);
        }
        catch (Exception e) { Log.Warn($"Window size not saved: {e.Message}"); }
    }

    public void Dispose()
    {
        if (_disposed) return;
        if (_options.ScreenshotPath != null)
        {
            // Uses the pixels kept by the last Render, so no further drawing is needed here.
            if (_lastFrame != null && ScreenCapture.SavePng(_lastFrame, _options.ScreenshotPath)) Log.Info($"Screenshot written to {_options.ScreenshotPath}");
            else if (_lastFrame == null) Log.Error("No frame was drawn; screenshot not written");
        }
        SaveSize();
        _disposed = true;
        // GPU objects are released before CloseWindow, which destroys the context they belong to.
        _gpu.Dispose();
        _painter.Dispose();
        R.UnloadShader(_full.Shader);
        R.UnloadShader(_simple.Shader);
        R.CloseWindow();
    }

    internal static RL.Color ToR(Color c) => new(c.R8, c.G8, c.B8, c.A8);
}
