using Countersteer.Platform.UI;

namespace Countersteer.Platform.Rendering;

/// <summary>Per-engine lists of what is drawn, kept by the components as they are enabled and disabled.</summary>
internal sealed class RenderWorld
{
    public readonly List<Camera> Cameras = new();
    public readonly List<MeshRenderer> Renderers = new();
    public readonly List<Light> Lights = new();
    public readonly List<BlobShadow> Shadows = new();
    public readonly List<Canvas> Canvases = new();

    public static RenderWorld Of(Engine e) => e.Services.RenderWorld;
    public static RenderWorld? Current => Engine.CurrentOrNull is { } e ? Of(e) : null;

    public static void Add<T>(List<T> list, T item) where T : class { if (!list.Contains(item)) list.Add(item); }

    /// <summary>
    /// The cameras to draw this frame, in depth order (equal depths keep the order they were enabled in).
    /// A screen camera under a later one that fills the whole screen is left out: none of its picture
    /// would show, and drawing it would cost a whole scene (a trackside camera left on behind the chase one).
    /// </summary>
    public void DrawOrder(List<Camera> into)
    {
        into.Clear();
        foreach (var c in Cameras) if (c.IsActiveAndEnabled) into.Add(c);
        // insertion sort: stable, and the list is a handful long
        for (int i = 1; i < into.Count; i++)
        {
            var c = into[i];
            int j = i - 1;
            while (j >= 0 && into[j].Depth > c.Depth) { into[j + 1] = into[j]; j--; }
            into[j + 1] = c;
        }
        int cover = into.FindLastIndex(static c => c.TargetTexture == null && c.ClearFlags == CameraClear.SolidColor && c.Viewport == new Rect(0, 0, 1, 1));
        if (cover <= 0) return;
        int kept = 0;
        for (int i = 0; i < into.Count; i++)
            if (i >= cover || into[i].TargetTexture != null) into[kept++] = into[i];
        into.RemoveRange(kept, into.Count - kept);
    }
}
