using Countersteer.Platform;
using Countersteer.Platform.Rendering;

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
        if (preview != null) preview.picture = tex;
    }

    public void OnClick() => DecalUI.instance?.OnClick(this);
}
