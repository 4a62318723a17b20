/*
 * Builds the shop panel as a row of three offer cards, each made by the local function Offer from
 * its texts and a click action. Two cards only switch the menu to another panel; the third stores
 * the setting that turns adverts off.
 */
using Countersteer.Platform;
using Countersteer.Platform.UI;
using qor.ad;
using static Countersteer.Scenes.MenuViewBuilder;

namespace Countersteer.Scenes;

public static partial class MainMenuScene
{
    static partial void BuildShop(MainMenu menu, FadeGroup panel)
    {
        var p = panel.GameObject;
        var row = Row("Offers", p, At.Of(0.5f, 0f, 0, 146, 900, 270), Theme.SpaceM);
        GameObject Offer(string name, string title, string text, string caption, System.Action click, ButtonStyle style)
        {
            var card = UIFactory.Panel(row.Transform, name, PanelStyle.Surface);
            // Three cards of 284 take 852 of the row's 900 units, which leaves 48 for the two
            // gaps.
            card.RectTransform.SetSize(284, 270);
            var go = card.GameObject;
            Label("Title", go, title, At.Of(0.5f, 0f, 0, 16, 260, 44), TextStyle.Subheading);
            var body = Label("Text", go, text, At.Of(0.5f, 0f, 0, 66, 250, 104), TextStyle.Caption);
            body.GetComponent<Text>()!.Wrap = true;
            Button("Go", go, caption, click, At.Of(0.5f, 1f, 0, -16, 250, 72), style);
            // Returned so that the caller can add behaviour to a card, as the adverts offer does
            // below.
            return go;
        }
        Offer("FreeCash", "FREE CASH", "Money, cards and fuel for a video, every day.", "OPEN", () => menu.ChangePanel(MainMenu.Panels.FreeCash), ButtonStyle.Primary);
        Offer("Roulette", "ROULETTE", "A free spin every 24 hours.", "OPEN", () => menu.ChangePanel(MainMenu.Panels.Roulete), ButtonStyle.Secondary);
        // Adverts off for good on this machine; rewarded videos stay, they are only ever watched on request.
        var noAds = Offer("NoAds", "NO ADS", "No banners or adverts between races. Videos for rewards stay.", "REMOVE ADS", RemoveAds, ButtonStyle.Secondary);
        noAds.AddComponent<DisableAdsButton>();
    }

    private static void RemoveAds()
    {
        // The stored flag lasts beyond this session, while the HideBanner call deals with a banner
        // that is already on screen.
        Settings.SetInt(SettingsKeys.DisableADS, 1);
        AdsMaster.HideBanner();
        Log.Info("Adverts switched off");
    }
}
