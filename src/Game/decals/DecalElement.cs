using Countersteer.Platform;
using System.Numerics;
using Countersteer.Platform.Rendering;
using Countersteer.Platform.UI;

namespace Countersteer;

/// <summary>A tile of the decal catalogue or of the car's layer list.</summary>
public sealed class DecalElement : Component
{
    /// <summary>The tile's picture (an image element showing <see cref="tex"/>).</summary>
    public MenuImage? preview;
    public Texture2D? tex;
    /// <summary>The image's name under "Decals/".</summary>
    public string imageName = "";
    public string decalName = "";
    public int id;

    public void SetTexture()
    {
        if (preview == null) return;
        preview.picture = tex;
        // Wide wordmarks stay wide: the picture keeps its image's shape inside the tile.
        if (tex != null && preview.GetComponent<RectTransform>() is { } rt && GetComponent<RectTransform>() is { } tile)
        {
            var room = tile.SizeDelta - new Vector2(12, 12);
            float k = MathF.Min(room.X / Math.Max(1, tex.Width), room.Y / Math.Max(1, tex.Height));
            rt.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(tex.Width * k, tex.Height * k));
        }
    }

    public void OnClick() => DecalUI.instance?.OnClick(this);
}
