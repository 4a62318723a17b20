using Countersteer.Platform;
using Countersteer.Platform.UI;
using qor.ad;
using static Countersteer.Scenes.MenuViewBuilder;

namespace Countersteer.Scenes;

public static partial class MainMenuScene
{
    /// <summary>Banner unit key of the menu.</summary>
    public const string MenuBannerKey = "menu";

    /// <summary>The ad layer's pieces of the menu: its start (when the menu is the first scene), the web-ads overlay and the menu banner.</summary>
    private static void BuildAds(MainMenu menu, GameObject root, GameObject ui)
    {
        root.AddComponent<AdsMasterSettingLoader>();
        var backing = UIFactory.Panel(ui.Transform, "WebAdsPanel", PanelStyle.Raised);
        backing.RectTransform.AnchorMin = new(0f, 0f);
        backing.RectTransform.AnchorMax = new(0.45f, 0.25f);
        backing.RectTransform.SizeDelta = System.Numerics.Vector2.Zero;
        backing.RectTransform.AnchoredPosition = System.Numerics.Vector2.Zero;
        backing.GameObject.SetActive(false);
        var web = Node("WebAds", root).AddComponent<WebAds>();
        web.AdsPanel = backing.GameObject;
        root.AddComponent<MenuBanner>().menu = menu;
    }
}

/// <summary>
/// The menu's banner: up on the panels that carry adverts once the menu has settled, down on
/// the others; never while adverts are switched off.
/// </summary>
public sealed class MenuBanner : Component
{
    public MainMenu? menu;
    public float delay = MainMenu.StartAdsDelay;
    /// <summary>Panels with room for a banner (the main panel's buttons sit in a column on the left).</summary>
    public readonly List<MainMenu.Panels> panels = new() { MainMenu.Panels.Main };
    private float _since;
    private bool? _shown;

    protected override void Update()
    {
        if (menu == null) return;
        _since += Time.UnscaledDeltaTime;
        bool want = _since >= delay && panels.Contains(menu.currentPanel) && Settings.GetInt(SettingsKeys.DisableADS) == 0;
        if (want == _shown) return;
        if (!want && _shown == null) { _shown = false; return; }
        _shown = want;
        if (want) AdsMaster.ShowBanner(MainMenuScene.MenuBannerKey);
        else AdsMaster.HideBanner();
    }

    protected override void OnDestroy()
    {
        if (_shown == true) AdsMaster.HideBanner();
    }
}
