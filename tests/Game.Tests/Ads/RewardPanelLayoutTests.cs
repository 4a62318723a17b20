/*
 * Opens each reward panel at a narrow and a wide screen size and checks the rectangles of its
 * active buttons against the screen edges and against one another. The screen size is set before
 * the menu is entered, and layout is run once the panel has faded in, so the rectangles belong to
 * that size.
 */
using Countersteer.Platform;
using Countersteer.Platform.UI;

namespace Countersteer.Tests.Ads;

/// <summary>The roulette, free-cash and shop panels on the smallest and the widest screens the game supports.</summary>
[Collection("Process")]
public sealed class RewardPanelLayoutTests : RewardPanelsFixture
{
    [Theory]
    [InlineData(800, 600, MainMenu.Panels.Roulete, "RoulettePanel")]
    [InlineData(2560, 1080, MainMenu.Panels.Roulete, "RoulettePanel")]
    [InlineData(800, 600, MainMenu.Panels.FreeCash, "FreeCashPanel")]
    [InlineData(2560, 1080, MainMenu.Panels.FreeCash, "FreeCashPanel")]
    [InlineData(800, 600, MainMenu.Panels.Shop, "ShopPanel")]
    [InlineData(2560, 1080, MainMenu.Panels.Shop, "ShopPanel")]
    public void Every_button_is_on_screen_and_clear_of_the_others(int width, int height, MainMenu.Panels panel, string name)
    {
        Screen.SetSize(width, height);
        Returning(money: 100, maxFuel: 5);
        StartAds();
        EnterMenu();
        Menu.ChangePanel(panel);
        Wait(0.6f); // the fade has ended
        UISystem.Of(Engine).Layout();
        var buttons = Obj(UI + "/" + name).GetComponentsInChildren<Button>()
            .Where(b => b.GameObject.ActiveInHierarchy && !IsInPrize(b.GameObject))
            .Select(b => (b.GameObject.Name, Rect: b.GameObject.GetComponent<RectTransform>()!.ScreenRect)).ToList();
        // Without this, a panel with no active buttons would pass the loops below unchecked.
        Assert.NotEmpty(buttons);
        foreach (var (n, r) in buttons)
            Assert.True(r.X >= 0 && r.Y >= 0 && r.XMax <= width && r.YMax <= height, $"{n} at {r} leaves the {width}x{height} screen");
        // Starting the inner loop at i + 1 compares each pair once and no button with itself.
        for (int i = 0; i < buttons.Count; i++)
            for (int j = i + 1; j < buttons.Count; j++)
            {
                var (a, b) = (buttons[i].Rect, buttons[j].Rect);
                // Strict comparisons let buttons touch: one ending at X 100 and another starting
                // there do not overlap.
                bool overlap = a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
                Assert.False(overlap, $"{buttons[i].Name} {a} overlaps {buttons[j].Name} {b}");
            }
    }

    /// <summary>
    /// Looks at the object itself and then at each parent up to the root, so buttons at any depth
    /// below "Prize" are left out of the check.
    /// </summary>
    private static bool IsInPrize(GameObject go)
    {
        for (var t = go.Transform; t != null; t = t.Parent) if (t.GameObject.Name == "Prize") return true;
        return false;
    }
}
