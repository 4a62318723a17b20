/*
 * Makes the raylib and OpenGL copies of engine meshes, textures, render targets, fonts and post
 * effects when they are first asked for, and frees them. A copy is kept in the engine object's Gpu
 * field. For meshes, textures and targets a differing Version leads to an update in place or a
 * rebuild; fonts and effects are built once and kept. New copies are also listed in _owned, from
 * which Free removes them, whether it is called by a rebuild, by Collect or by Dispose. GL calls
 * need the context's thread, so only the distance-field font computation runs on a worker.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using R = Raylib_cs.Raylib;
using RL = Raylib_cs;

namespace Countersteer.Platform.Rendering.Native;

internal sealed class GpuMesh
{
    /// <summary>
    /// Holds a single part in the mesh's own vertex order when ColorScratch is set, because partial
    /// updates write at the mesh's vertex offsets. Free empties it, so a repeated Free unloads
    /// nothing.
    /// </summary>
    public RL.Mesh[] Chunks = [];
    public int Version;
    /// <summary>Packed colours of a dynamic mesh, reused for partial uploads.</summary>
    public uint[]? ColorScratch;
}

internal sealed class GpuTexture
{
    public RL.Texture2D Texture;
    public int Version;
    /// <summary>
    /// Size at upload. New pixels of the same size can overwrite the texture in place; another size
    /// needs a new one.
    /// </summary>
    public int Width, Height;
}

internal sealed class GpuRenderTexture
{
    public RL.RenderTexture2D Target;
    public int Version;
}

internal sealed class GpuFontAtlas
{
    /// <summary>
    /// May be raylib's built-in default font, which Free must leave loaded.
    /// </summary>
    public RL.Font Font;
    /// <summary>
    /// Maps a codepoint to its position in Font.Glyphs.
    /// </summary>
    public Dictionary<int, int> Index = new();
    public int Fallback;
    public float TexW, TexH;
    /// <summary>The atlas holds distance fields, not coverage: the UI shader turns them into edges.</summary>
    public bool Sdf;
}

internal sealed class GpuFont
{
    public readonly Dictionary<int, GpuFontAtlas> Atlases = new();
    /// <summary>The distance-field font being made on a worker (font and atlas image, not yet uploaded).</summary>
    public Task<(RL.Font Font, RL.Image Atlas)>? SdfBuild;
}

internal sealed class GpuEffect
{
    public RL.Shader Shader;
    /// <summary>
    /// True for a compiled shader and also for an accumulation pass, which has no shader. False
    /// marks a failed compile that is kept so it is not tried again.
    /// </summary>
    public bool Valid;
    public int LocResolution, LocTime, LocDepth, LocNear, LocFar, LocHalf;
    public readonly Dictionary<string, int> Locs = new(StringComparer.Ordinal);
    /// <summary>The running picture of an accumulation pass.</summary>
    public RenderTexture? History;
    /// <summary>
    /// Starts at -1 because an effect's own counter starts at 0 and counts up, so a new copy does
    /// not match it.
    /// </summary>
    public int HistoryVersion = -1;
    /// <summary>The half-size pass's output, for passes that have one.</summary>
    public RenderTexture? Half;
}

/// <summary>Uploads and frees GPU copies of meshes, textures, targets and font atlases. Main thread only.</summary>
internal sealed unsafe class GpuResources : IDisposable
{
    /// <summary>
    /// Indices are uploaded as ushort, so 65,535 vertices use local indices 0 to 65,534.
    /// </summary>
    public const int MaxChunkVertices = 65535;
    /// <summary>
    /// Must stay in ascending order: Atlas takes the first entry that is large enough and treats
    /// the last as the largest.
    /// </summary>
    private static readonly int[] BitmapBuckets = [16, 24, 32, 48];
    /// <summary>
    /// SdfBucket is a dictionary key only; being negative, it cannot collide with a bitmap size.
    /// </summary>
    private const int SdfBucket = -1, SdfBaseSize = 64, SdfPadding = 4;
    /// <summary>
    /// Scratch list for Collect, kept so that draining the queue reuses its storage.
    /// </summary>
    private readonly List<object> _released = new();
    private readonly List<object> _owned = new();
    private int[]? _codepoints;

    /// <summary>
    /// Version tells of a changed mesh, and the half-open range DirtyFirst to DirtyEnd tells of
    /// vertices edited within the same version. An unchanged mesh returns its cached copy, a dirty
    /// range is patched where the copy allows it, and the rest falls through to a full upload.
    /// </summary>
    public GpuMesh Mesh(Mesh m)
    {
        if (m.Gpu is GpuMesh g && g.Version == m.Version)
        {
            if (m.DirtyEnd <= m.DirtyFirst) return g;
            // in place when the copy has dynamic buffers; otherwise the edit costs a fresh upload
            if (g.ColorScratch != null) { UpdateDynamic(g, m); return g; }
        }
        // Reached with an outdated copy, or with a current one whose buffers cannot be patched.
        // Its GPU memory is released before the replacement is made.
        if (m.Gpu is GpuMesh old) Free(old);
        // Patching needs a colour array and one part in mesh order. A dynamic mesh without
        // colours, or with more than 65,535 vertices, is split and uploaded like a static one.
        g = m.Dynamic && m.Colors != null && m.VertexCount <= MaxChunkVertices ? UploadDynamic(m) : Upload(m);
        // The full upload already contains the pending edits, so the range is emptied to keep the
        // next call from sending them again.
        m.DirtyFirst = m.DirtyEnd = 0;
        m.Gpu = g;
        _owned.Add(g);
        return g;
    }

    /// <summary>One chunk in the mesh's own vertex order, with buffers that can be rewritten in place.</summary>
    private static GpuMesh UploadDynamic(Mesh m)
    {
        // The counts given here size the buffers that the Alloc calls create, so they come first.
        var rm = new RL.Mesh(m.VertexCount, m.TriangleCount);
        rm.AllocVertices(); rm.AllocNormals(); rm.AllocTexCoords(); rm.AllocIndices(); rm.AllocColors();
        m.Vertices.AsSpan().CopyTo(rm.VerticesAs<Vector3>());
        m.Normals.AsSpan().CopyTo(rm.NormalsAs<Vector3>());
        m.UV.AsSpan().CopyTo(rm.TexCoordsAs<Vector2>());
        var cs = rm.ColorsAs<uint>();
        for (int i = 0; i < m.VertexCount; i++) cs[i] = m.Colors![i].Packed;
        var ind = rm.IndicesAs<ushort>();
        // The narrowing loses nothing, since the caller admits at most 65,535 vertices here.
        for (int i = 0; i < m.Triangles.Length; i++) ind[i] = (ushort)m.Triangles[i];
        R.UploadMesh(ref rm, true);
        // A non-null ColorScratch is what marks this copy as patchable in Mesh.
        return new GpuMesh { Chunks = [rm], Version = m.Version, ColorScratch = new uint[m.VertexCount] };
    }

    /// <summary>
    /// Sends just the edited positions and colours; normals, texture coordinates and indices stay
    /// as first uploaded. With DirtyFirst 8 and DirtyEnd 12, n is 4: 48 bytes of positions go to
    /// offset 96 and 16 bytes of packed colours to offset 32.
    /// </summary>
    private static void UpdateDynamic(GpuMesh g, Mesh m)
    {
        int first = m.DirtyFirst, n = m.DirtyEnd - m.DirtyFirst;
        m.DirtyFirst = m.DirtyEnd = 0;
        if (g.ColorScratch == null || g.Chunks.Length != 1 || m.Colors == null || m.VertexCount != g.ColorScratch.Length) return;
        var rm = g.Chunks[0];
        fixed (Vector3* p = &m.Vertices[first]) R.UpdateMeshBuffer(rm, 0, p, n * sizeof(Vector3), first * sizeof(Vector3));
        var scratch = g.ColorScratch;
        // Colours are packed at their mesh index, so the same first works as an offset into both
        // the scratch array and the GPU buffer.
        for (int i = first; i < first + n; i++) scratch[i] = m.Colors[i].Packed;
        fixed (uint* p = &scratch[first]) R.UpdateMeshBuffer(rm, 3, p, n * sizeof(uint), first * sizeof(uint));
    }

    /// <summary>
    /// Builds one raylib mesh per part from MeshChunks.Split. ColorScratch stays null, so a later
    /// edit to the mesh causes another full upload.
    /// </summary>
    private static GpuMesh Upload(Mesh m)
    {
        var parts = MeshChunks.Split(m, MaxChunkVertices);
        var chunks = new RL.Mesh[parts.Count];
        for (int c = 0; c < parts.Count; c++)
        {
            var (src, ind) = parts[c];
            var rm = new RL.Mesh(src.Length, ind.Length / 3);
            rm.AllocVertices(); rm.AllocNormals(); rm.AllocTexCoords(); rm.AllocIndices();
            if (m.Colors != null) rm.AllocColors();
            var vs = rm.VerticesAs<Vector3>(); var ns = rm.NormalsAs<Vector3>(); var ts = rm.TexCoordsAs<Vector2>();
            var cs = m.Colors != null ? rm.ColorsAs<uint>() : default;
            for (int i = 0; i < src.Length; i++)
            {
                // src leads from the part's local vertex back to the mesh vertex; ind already
                // holds local numbers and is copied as it is.
                int v = src[i];
                vs[i] = m.Vertices[v]; ns[i] = m.Normals[v]; ts[i] = m.UV[v];
                if (m.Colors != null) cs[i] = m.Colors[v].Packed;
            }
            ind.AsSpan().CopyTo(rm.IndicesAs<ushort>());
            R.UploadMesh(ref rm, false);
            chunks[c] = rm;
        }
        return new GpuMesh { Chunks = chunks, Version = m.Version };
    }

    /// <summary>The GPU texture for a texture; 0-id when it cannot be made.</summary>
    public RL.Texture2D Texture(Texture t)
    {
        // A render target is sampled through its colour texture, and is created here if it does
        // not exist yet.
        switch (t)
        {
            case RenderTexture rt: return RenderTarget(rt).Target.Texture;
            case Texture2D t2: return Texture2D(t2);
            default: return default;
        }
    }

    private RL.Texture2D Texture2D(Texture2D t)
    {
        if (t.Gpu is GpuTexture g && g.Version == t.Version) return g.Texture;
        if (t.IsDisposed) return default;
        // Same size and raw pixels: the contents are overwritten and the GL texture id stays the
        // same.
        if (t.Gpu is GpuTexture old && old.Width == t.Width && old.Height == t.Height && t.Pixels != null)
        {
            fixed (byte* p = t.Pixels) R.UpdateTexture(old.Texture, p);
            old.Version = t.Version;
            return old.Texture;
        }
        if (t.Gpu is GpuTexture stale) Free(stale);
        RL.Texture2D tex = default;
        if (t.Pixels != null)
        {
            fixed (byte* p = t.Pixels)
            {
                // The image only borrows the pinned array, so it is not unloaded, and the upload
                // has to happen inside the fixed block. The decoded image below is raylib's own
                // memory and must be unloaded.
                var img = new RL.Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };
                tex = R.LoadTextureFromImage(img);
            }
        }
        else if (t.Encoded != null)
        {
            var img = R.LoadImageFromMemory(t.EncodedExtension ?? ".png", t.Encoded);
            if (img.Data != null)
            {
                R.ImageFormat(ref img, RL.PixelFormat.UncompressedR8G8B8A8);
                tex = R.LoadTextureFromImage(img);
                R.UnloadImage(img);
            }
            else Log.Error($"Image {t.Name} could not be decoded");
        }
        if (tex.Id != 0)
        {
            if (t.Filter == TextureFilter.Trilinear) { R.GenTextureMipmaps(ref tex); R.SetTextureFilter(tex, RL.TextureFilter.Trilinear); }
            else R.SetTextureFilter(tex, t.Filter == TextureFilter.Point ? RL.TextureFilter.Point : RL.TextureFilter.Bilinear);
        }
        // Stored even when loading failed and the id is 0, so a broken image is not decoded and
        // logged again until its version changes.
        var gt = new GpuTexture { Texture = tex, Version = t.Version, Width = t.Width, Height = t.Height };
        t.Gpu = gt;
        _owned.Add(gt);
        return tex;
    }

    public GpuRenderTexture RenderTarget(RenderTexture rt)
    {
        if (rt.Gpu is GpuRenderTexture g && g.Version == rt.Version) return g;
        if (rt.Gpu is GpuRenderTexture old) Free(old);
        var target = rt.DepthTexture ? LoadTargetWithDepthTexture(rt.Width, rt.Height) : R.LoadRenderTexture(rt.Width, rt.Height);
        R.SetTextureFilter(target.Texture, RL.TextureFilter.Bilinear);
        g = new GpuRenderTexture { Target = target, Version = rt.Version };
        rt.Gpu = g;
        _owned.Add(g);
        return g;
    }

    // A colour texture and a sampleable depth texture on one framebuffer (the stock target's depth is a
    // renderbuffer no shader can read). Unloading it frees both: the framebuffer unload deletes its depth texture.
    private static RL.RenderTexture2D LoadTargetWithDepthTexture(int w, int h)
    {
        var t = new RL.RenderTexture2D { Id = RL.Rlgl.LoadFramebuffer() };
        if (t.Id == 0) return R.LoadRenderTexture(w, h);
        RL.Rlgl.EnableFramebuffer(t.Id);
        // The null data pointer allocates storage without filling it.
        t.Texture = new RL.Texture2D { Id = RL.Rlgl.LoadTexture(null, w, h, RL.PixelFormat.UncompressedR8G8B8A8, 1), Width = w, Height = h, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };
        t.Depth = new RL.Texture2D { Id = RL.Rlgl.LoadTextureDepth(w, h, false), Width = w, Height = h, Mipmaps = 1, Format = (RL.PixelFormat)19 };
        RL.Rlgl.FramebufferAttach(t.Id, t.Texture.Id, RL.FramebufferAttachType.ColorChannel0, RL.FramebufferAttachTextureType.Texture2D, 0);
        RL.Rlgl.FramebufferAttach(t.Id, t.Depth.Id, RL.FramebufferAttachType.Depth, RL.FramebufferAttachTextureType.Texture2D, 0);
        bool ok = RL.Rlgl.FramebufferComplete(t.Id);
        RL.Rlgl.DisableFramebuffer();
        if (ok) return t;
        Log.Warn("Render target with a depth texture is not supported here; depth effects get none");
        // Frees the incomplete framebuffer with its textures before falling back to the stock
        // target.
        R.UnloadRenderTexture(t);
        return R.LoadRenderTexture(w, h);
    }

    /// <summary>The atlas to draw a font at a pixel size: a bitmap at the nearest bucket at or above
    /// it for small text, one distance-field atlas for all larger sizes.</summary>
    public GpuFontAtlas Atlas(Font font, float pixelSize)
    {
        // Sizes above 48 use the distance-field key and others start from 48, which the next line
        // lowers to the first bucket that fits. So 10 px gives 16, 20 gives 24, 48 gives 48 and 49
        // gives the distance field.
        int bucket = pixelSize > BitmapBuckets[^1] ? SdfBucket : BitmapBuckets[^1];
        if (bucket != SdfBucket) foreach (var b in BitmapBuckets) if (b >= pixelSize) { bucket = b; break; }
        if (font.Gpu is not GpuFont gf) { gf = new GpuFont(); font.Gpu = gf; _owned.Add(gf); }
        if (gf.Atlases.TryGetValue(bucket, out var a)) return a;
        var cps = _codepoints ??= Codepoints();
        RL.Font? sdf = null;
        if (bucket == SdfBucket && font.FilePath != null)
        {
            // The distance fields take a few hundred ms to compute, so they are made on a worker;
            // until then large text is drawn from the largest bitmap atlas.
            string path = font.FilePath;
            // Calls made while the build runs find the same task, so a font has at most one build
            // in progress. The path and codepoints are captured as locals, so the worker does not
            // touch the font object.
            gf.SdfBuild ??= Task.Run(() => BuildSdfFont(path, cps));
            // The nested call goes one level deep: 48 is not above the largest bucket, so it takes
            // the bitmap route.
            if (!gf.SdfBuild.IsCompleted) return Atlas(font, BitmapBuckets[^1]);
            // Reading Result of a failed task would throw. Default values instead lead to the
            // texture id 0 branch below.
            var (f, image) = gf.SdfBuild.IsCompletedSuccessfully ? gf.SdfBuild.Result : (default, default);
            // The font now belongs to this method. Clearing the task keeps Free from unloading the
            // same font as an uncollected build.
            gf.SdfBuild = null;
            if (image.Data != null)
            {
                // The worker made only the image in memory; the texture needs GL and so is created
                // here.
                f.Texture = R.LoadTextureFromImage(image);
                R.UnloadImage(image);
            }
            if (f.Texture.Id == 0)
            {
                Log.Warn($"Distance-field font {Path.GetFileName(path)} could not be made; large text uses the {BitmapBuckets[^1]} px atlas");
                // Glyph data can exist even though the texture failed, and has to be freed here
                // because no atlas will own it.
                if (f.Glyphs != null) R.UnloadFont(f);
                // Stored under the distance-field key as well, so later large requests find it
                // instead of starting the build again.
                return gf.Atlases[SdfBucket] = Atlas(font, BitmapBuckets[^1]);
            }
            sdf = f;
        }
        a = new GpuFontAtlas();
        if (font.FilePath != null)
        {
            // A font with a file reaches this line with sdf set whenever the bucket is SdfBucket,
            // so LoadFontEx is not given -1 as a size.
            a.Font = sdf ?? R.LoadFontEx(font.FilePath, bucket, cps, cps.Length);
            a.Sdf = bucket == SdfBucket && a.Font.Texture.Id != 0;
            if (a.Font.Texture.Id != 0)
            {
                if (a.Sdf) R.SetTextureFilter(a.Font.Texture, RL.TextureFilter.Bilinear);
                else
                {
                    // Bitmap text is often drawn smaller than its atlas, such as 20 px from the 24
                    // px one, so mipmaps smooth the reduction.
                    R.GenTextureMipmaps(ref a.Font.Texture);
                    R.SetTextureFilter(a.Font.Texture, RL.TextureFilter.Trilinear);
                }
                DropGlyphImages(a.Font);
            }
        }
        // Covers a font without a file as well as a failed load, so callers get an atlas with
        // glyphs either way.
        if (a.Font.Texture.Id == 0 || a.Font.GlyphCount == 0) a.Font = R.GetFontDefault();
        for (int i = 0; i < a.Font.GlyphCount; i++) a.Index[a.Font.Glyphs[i].Value] = i;
        // Glyph used for characters missing from Index: the question mark, or the first glyph if
        // that is missing too.
        a.Fallback = a.Index.TryGetValue('?', out var q) ? q : 0;
        a.TexW = a.Font.Texture.Width; a.TexH = a.Font.Texture.Height;
        gf.Atlases[bucket] = a;
        return a;
    }

    /// <summary>A signed-distance-field font at <see cref="SdfBaseSize"/> px and its atlas image (no GL:
    /// safe off the main thread). Its edges stay sharp at any larger size, where bitmap atlases for big
    /// titles and numbers took tens of megabytes each.</summary>
    private static (RL.Font Font, RL.Image Atlas) BuildSdfFont(string path, int[] codepoints)
    {
        byte[] file;
        // Read errors are logged and give a default result, which Atlas handles like a failed
        // build. Other exceptions fault the task and end in the same fallback.
        try { file = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error($"Font {path} not read: {e.Message}"); return default; }
        var font = new RL.Font { BaseSize = SdfBaseSize, GlyphCount = codepoints.Length, GlyphPadding = SdfPadding };
        fixed (byte* f = file)
        fixed (int* cp = codepoints)
            font.Glyphs = R.LoadFontData(f, file.Length, SdfBaseSize, cp, codepoints.Length, RL.FontType.Sdf);
        if (font.Glyphs == null) return default;
        RL.Rectangle* recs = null;
        // raylib allocates the glyph rectangles and returns them through recs. Handing them to the
        // font lets UnloadFont free them with the glyphs.
        var atlas = R.GenImageFontAtlas(font.Glyphs, &recs, codepoints.Length, SdfBaseSize, SdfPadding, 0);
        font.Recs = recs;
        return (font, atlas);
    }

    /// <summary>The per-glyph bitmaps raylib keeps beside the atlas; text is drawn from the atlas alone.</summary>
    private static void DropGlyphImages(RL.Font font)
    {
        for (int i = 0; i < font.GlyphCount; i++)
        {
            R.UnloadImage(font.Glyphs[i].Image);
            // Glyphs is a pointer, so this clears the caller's font too, although the struct was
            // passed by value. Without it, UnloadFont would free the images a second time.
            font.Glyphs[i].Image = default;
        }
    }

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 384; c++) list.Add(c);     // Latin-1 and Latin Extended-A
        for (int c = 0x400; c < 0x460; c++) list.Add(c); // Cyrillic
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713, 0x00D7]);
        // The ranges give 95, 224 and 96 codepoints and the list 16 more. 0x00D7 already lies in
        // the 160 to 383 range, so Distinct leaves 430.
        return list.Distinct().ToArray();
    }

    /// <summary>
    /// Compiles once per effect. No version check is needed because the shader text cannot change
    /// after construction, and a failure is cached too, so it is logged once.
    /// </summary>
    public GpuEffect Effect(PostEffect e)
    {
        if (e.Gpu is GpuEffect g) return g;
        g = new GpuEffect();
        if (e.Accumulates) { g.Valid = true; e.Gpu = g; _owned.Add(g); return g; } // drawn by blending, no shader
        // Passing null for the vertex shader selects raylib's default one.
        var sh = R.LoadShaderFromMemory(null, e.FragmentShader);
        // raylib can return its default shader when compilation fails, so a nonzero id alone does
        // not prove success.
        g.Valid = sh.Id != 0 && sh.Id != Raylib_cs.Rlgl.GetShaderIdDefault();
        if (!g.Valid) Log.Error($"Post effect '{e.Name}' failed to compile; skipped");
        g.Shader = sh;
        // A location is -1 when the shader does not use that uniform.
        g.LocResolution = R.GetShaderLocation(sh, "resolution");
        g.LocTime = R.GetShaderLocation(sh, "time");
        g.LocDepth = R.GetShaderLocation(sh, "depthTexture");
        g.LocNear = R.GetShaderLocation(sh, "cameraNear");
        g.LocFar = R.GetShaderLocation(sh, "cameraFar");
        g.LocHalf = R.GetShaderLocation(sh, "halfTexture");
        e.Gpu = g;
        _owned.Add(g);
        return g;
    }

    /// <summary>Free what owners released (disposed textures/meshes).</summary>
    public void Collect()
    {
        _released.Clear();
        if (GpuReleaseQueue.Drain(_released) == 0) return;
        foreach (var o in _released) Free(o);
    }

    private void Free(object o)
    {
        // Removed first so that Dispose does not meet the object again. The cases below also leave
        // it empty, so a repeated Free has nothing to unload.
        _owned.Remove(o);
        switch (o)
        {
            case GpuMesh m: foreach (var c in m.Chunks) R.UnloadMesh(c); m.Chunks = []; break;
            case GpuTexture t: if (t.Texture.Id != 0) R.UnloadTexture(t.Texture); t.Texture = default; break;
            case GpuRenderTexture r: if (r.Target.Id != 0) R.UnloadRenderTexture(r.Target); r.Target = default; break;
            // Valid keeps a failed effect from unloading raylib's default shader, and the id test
            // skips accumulation passes. The running picture and half-size target belong to the
            // effect and are disposed with it.
            case GpuEffect e: if (e.Valid && e.Shader.Id != 0) R.UnloadShader(e.Shader); e.Valid = false; e.History?.Dispose(); e.Half?.Dispose(); e.History = e.Half = null; break;
            case GpuFont f:
                // The default font is recognised by its texture id and left loaded, since raylib
                // owns it.
                foreach (var a in f.Atlases.Values) if (a.Font.Texture.Id != R.GetFontDefault().Texture.Id) R.UnloadFont(a.Font);
                f.Atlases.Clear();
                // A finished build that Atlas has not collected still owns its image and glyphs,
                // so both are freed here. No texture was made for it yet.
                if (f.SdfBuild is { IsCompletedSuccessfully: true } done && done.Result.Font.Glyphs != null)
                {
                    R.UnloadImage(done.Result.Atlas);
                    R.UnloadFont(done.Result.Font);
                }
                f.SdfBuild = null;
                break;
        }
    }

    public void Dispose()
    {
        // Iterates over a snapshot because Free removes entries from _owned, which would break a
        // direct foreach.
        foreach (var o in _owned.ToArray()) Free(o);
        _owned.Clear();
    }

    /// <summary>Our picture is mirrored relative to GL's right-handed view (+X is right), so outward faces wind clockwise on screen.</summary>
    [DllImport("libGL.so.1", EntryPoint = "glFrontFace")]
    public static extern void GlFrontFace(uint mode);
    public const uint GlCw = 0x0900, GlCcw = 0x0901;

    [DllImport("libGL.so.1", EntryPoint = "glGetString")]
    private static extern IntPtr GlGetString(uint name);
    public const uint GlRendererName = 0x1F01;

    /// <summary>A string of the current GL context; null when there is none.</summary>
    public static string? GlString(uint name)
    {
        // A missing library or function becomes null through the catch, and a null pointer from GL
        // becomes null through PtrToStringUTF8.
        try { return Marshal.PtrToStringUTF8(GlGetString(name)); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    [DllImport("libGL.so.1", EntryPoint = "glDepthFunc")]
    public static extern void GlDepthFunc(uint func);
    public const uint GlLess = 0x0201, GlLequal = 0x0203;

    /// <summary>
    /// Has an effect on filled triangles only while GlPolygonOffsetFill is enabled.
    /// </summary>
    [DllImport("libGL.so.1", EntryPoint = "glPolygonOffset")]
    public static extern void GlPolygonOffset(float factor, float units);

    [DllImport("libGL.so.1", EntryPoint = "glEnable")]
    public static extern void GlEnable(uint cap);

    [DllImport("libGL.so.1", EntryPoint = "glDisable")]
    public static extern void GlDisable(uint cap);
    public const uint GlPolygonOffsetFill = 0x8037;

    [DllImport("libGL.so.1", EntryPoint = "glBlendColor")]
    public static extern void GlBlendColor(float r, float g, float b, float a);
    /// <summary>
    /// With these two factors and GlFuncAdd, blending gives source × a + destination × (1 − a),
    /// where a is the alpha set by GlBlendColor. At 0.25, a quarter of the new picture is mixed
    /// into three quarters of the old.
    /// </summary>
    public const int GlConstantAlpha = 0x8003, GlOneMinusConstantAlpha = 0x8004, GlFuncAdd = 0x8006;

    [DllImport("libGL.so.1", EntryPoint = "glFlush")]
    public static extern void GlFlush();

    /// <summary>
    /// Acts on the bound framebuffer; depth is cleared only while depth writes are on.
    /// </summary>
    [DllImport("libGL.so.1", EntryPoint = "glClear")]
    public static extern void GlClear(uint mask);
    public const uint GlDepthBufferBit = 0x00000100;
}
