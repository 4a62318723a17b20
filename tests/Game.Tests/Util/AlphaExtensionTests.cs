/*
 * Checks that SetFade on an image and SetAlpha on a text replace only the alpha; red, green and
 * blue start with different values, so a swapped or overwritten channel would show.
 */
using Countersteer.Platform;
using Countersteer.Platform.UI;
using qor;

namespace Countersteer.Tests.Util;

public class AlphaExtensionTests
{
    [Fact]
    public void SetAlphaChangesOnlyAlpha()
    {
        using var engine = new Engine();
        var go = new GameObject("g");
        var image = go.AddComponent<Image>();
        image.Color = new Color(0.2f, 0.4f, 0.6f, 1f);
        image.SetFade(0.25f);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.25f), image.Color);
        var text = new GameObject("t").AddComponent<Text>();
        text.Color = new Color(1f, 0.5f, 0f, 0.9f);
        text.SetAlpha(0f);
        Assert.Equal(new Color(1f, 0.5f, 0f, 0f), text.Color);
    }
}
