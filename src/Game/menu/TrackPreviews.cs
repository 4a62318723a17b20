using System.Collections;
using System.Numerics;
using Countersteer.Platform;
using Countersteer.Platform.Rendering;

namespace Countersteer;

/// <summary>
/// Pictures each track from its own preview spot: the track is built for one frame on a layer only
/// the preview camera sees, drawn into a texture, and taken down again, one track per frame from
/// the menu's first frames; the pictures are kept for later visits.
/// </summary>
public sealed class TrackPreviews : Component
{
    public const int PreviewLayer = 30;
    public const int Width = 640, Height = 360;

    private static readonly Dictionary<string, RenderTexture> Made = new(StringComparer.Ordinal);

    /// <summary>Pictures to fill: track code name → the picture objects shown for it.</summary>
    public readonly Dictionary<string, MenuPicture> pictures = new(StringComparer.Ordinal);
    /// <summary>The menu's own camera, which must not see the preview layer.</summary>
    public Camera? menuCamera;

    protected override void Start()
    {
        foreach (var (code, picture) in pictures)
            if (Made.TryGetValue(code, out var tex)) picture.Texture = tex;
        // Nothing is drawn without a window: the cards keep their plain colour.
        if (GameObject.Engine.Renderer.IsHeadless) return;
        if (menuCamera != null) menuCamera.CullingMask &= ~(1 << PreviewLayer);
        StartSequence(RenderMissing());
    }

    private IEnumerator RenderMissing()
    {
        foreach (var (code, picture) in pictures.ToArray())
        {
            if (Made.ContainsKey(code)) continue;
            var def = ContentCatalog.Track(code);
            if (def == null) continue;
            var layout = Task.Run(() => TrackGeometry.Generate(def));
            while (!layout.IsCompleted) yield return null;
            if (layout.IsFaulted) { Log.Error($"Preview of {code}: {layout.Exception?.GetBaseException().Message}"); continue; }

            var saved = SavedLook.Take();
            TrackWorld? world = null;
            GameObject? cam = null;
            try
            {
                world = TrackBuilder.Build(layout.Result);
                // The build sets the scene-wide look for a race; the menu keeps its own, so the
                // garage never flickers (the preview is lit the menu's way, under its own sky).
                saved.Restore();
                SetLayer(world.Root, PreviewLayer);
                var spot = layout.Result.Preview ?? new CameraSpot(layout.Result.Spawn.Position + new Vector3(0, 12, -25), layout.Result.Spawn.Position);
                cam = new GameObject("PreviewCamera " + code);
                cam.Transform.Position = spot.Position;
                cam.Transform.LookAt(spot.LookAt);
                var c = cam.AddComponent<Camera>();
                var env = def.Environment;
                c.BackgroundColor = new Color(env.Sky.X, env.Sky.Y, env.Sky.Z);
                c.CullingMask = 1 << PreviewLayer;
                c.Depth = -10;
                c.FieldOfView = 50;
                var target = new RenderTexture(Width, Height) { };
                c.TargetTexture = target;
                Made[code] = target;
                picture.Texture = target;
            }
            catch (Exception e)
            {
                Log.Error($"Preview of {code} failed: {e.Message}");
            }
            yield return null; // drawn at the end of the frame it was built in
            if (cam != null) GameObject.Destroy(cam);
            if (world != null) GameObject.Destroy(world.Root);
        }
    }

    private static void SetLayer(GameObject o, int layer)
    {
        o.Layer = layer;
        foreach (var c in o.Transform.Children) SetLayer(c.GameObject, layer);
    }

    /// <summary>The scene-wide look a track build changes, put back afterwards.</summary>
    private readonly record struct SavedLook(bool Night, Color Ambient, Color Ground, bool Fog, Color FogColor, float FogStart, float FogEnd, float Shadow)
    {
        public static SavedLook Take() => new(RenderSettings.Night, RenderSettings.AmbientColor, RenderSettings.GroundAmbientColor,
            RenderSettings.Fog, RenderSettings.FogColor, RenderSettings.FogStart, RenderSettings.FogEnd, RenderSettings.ShadowStrength);

        public void Restore()
        {
            if (Night) RenderSettings.ApplyNight(); else RenderSettings.Reset();
            RenderSettings.AmbientColor = Ambient;
            RenderSettings.GroundAmbientColor = Ground;
            RenderSettings.Fog = Fog;
            RenderSettings.FogColor = FogColor;
            RenderSettings.FogStart = FogStart;
            RenderSettings.FogEnd = FogEnd;
            RenderSettings.ShadowStrength = Shadow;
        }
    }
}
