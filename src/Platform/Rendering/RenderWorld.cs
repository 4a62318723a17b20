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
}
