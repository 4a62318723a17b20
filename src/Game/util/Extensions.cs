namespace qor;

public static class ListExtensions
{
    /// <summary>Remove and return the first element; the type's default when the list is empty.</summary>
    public static T? Pop<T>(this List<T> list)
    {
        if (list == null || list.Count == 0) return default;
        var first = list[0];
        list.RemoveAt(0);
        return first;
    }
}

public static class CameraExtension
{
    /// <summary>
    /// Orthographic size that fits an object of objWidth x objHeight (sprite pixels at 100 per unit)
    /// into the given fraction of the screen: the larger of the height fit and the width fit.
    /// </summary>
    public static float OrthographicSizeFor(float screenWidth, float screenHeight, float objWidth, float objHeight,
        float fillWidthPercent, float fillHeightPercent) =>
        Math.Max(objHeight / (fillHeightPercent * 200f), screenHeight * objWidth / (fillWidthPercent * 200f * screenWidth));
}

public static class ImageExtension
{
    /// <summary>Set only the alpha of the image's colour.</summary>
    public static void SetAlpha(this Countersteer.Platform.UI.Image image, float alpha) => image.Color = image.Color.WithAlpha(alpha);

    /// <summary>Same as <see cref="SetAlpha"/>.</summary>
    public static void SetFade(this Countersteer.Platform.UI.Image image, float alpha) => image.SetAlpha(alpha);
}

public static class TextExtension
{
    /// <summary>Set only the alpha of the text's colour.</summary>
    public static void SetAlpha(this Countersteer.Platform.UI.Text text, float alpha) => text.Color = text.Color.WithAlpha(alpha);
}
