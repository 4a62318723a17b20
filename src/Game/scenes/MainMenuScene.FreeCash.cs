/*
 * Builds the free reward panel: a hint, a centred row with one card per loaded offer, and a time
 * line under it. A card's click runs its FreeItem's WatchVideo, while the FreeCashUI on the panel
 * receives the finished items and the time label. The FreeItem therefore has to be given its
 * amounts, labels and ButtonActiveController here before it is added to that list.
 */
using Countersteer.Platform;
using Countersteer.Platform.UI;
using static Countersteer.Scenes.MenuViewBuilder;

namespace Countersteer.Scenes;

public static partial class MainMenuScene
{
    static partial void BuildFreeCash(MainMenu menu, FadeGroup panel)
    {
        var p = panel.GameObject;
        var ui = p.AddComponent<FreeCashUI>();
        var offers = FreeCashContent.Load();
        Label("Hint", p, "Watch a video, take the reward. Every item comes back once a day.", At.Of(0.5f, 0f, 0, 140, 900, 40), TextStyle.Caption);
        var row = Row("Items", p, At.Of(0.5f, 0f, 0, 186, 920, 190), Theme.SpaceS);
        // Cards share the 920 units left after the gaps, capped at 220. Five offers lose four gaps
        // and get at most 184 each; with no offers the value goes unused.
        float width = offers.Count > 0 ? Math.Min(220f, (920f - (offers.Count - 1) * Theme.SpaceS) / offers.Count) : 220f;
        foreach (var o in offers)
        {
            // The item's object carries its settings key as its name.
            var card = Button(o.Name, row, "", () => { }, At.Of(0, 0, 0, 0, width, 190), ButtonStyle.Secondary);
            var go = card.GameObject;
            go.AddComponent<CanvasGroup>();
            var active = go.AddComponent<ButtonActiveController>();
            active.checkAdmobReward = true;
            active.acvivedDisabled = true;
            var item = go.AddComponent<FreeItem>();
            (item.freeMoney, item.freeCards, item.freeFuel) = (o.Money, o.Cards, o.Fuel);
            item.buttonActive = active;
            // Replaces the empty handler above, since the FreeItem lives on the card's object and
            // can't exist before the card does.
            card.onClick = item.WatchVideo;
            item.money = Label("Money", go, "", At.Of(0.5f, 0f, 0, 10, width - 20, 46), TextStyle.Numeric);
            Label("MoneyCaption", go, "MONEY", At.Of(0.5f, 0f, 0, 56, width - 20, 24), TextStyle.Caption);
            // Cards and fuel are centred a quarter width either side of the middle, so each fills
            // one half of the card.
            item.cards = Label("Cards", go, "", At.Of(0.5f, 0f, -width / 4, 84, width / 2 - 10, 36), TextStyle.Subheading);
            Label("CardsCaption", go, "CARDS", At.Of(0.5f, 0f, -width / 4, 120, width / 2 - 10, 22), TextStyle.Caption);
            item.fuel = Label("Fuel", go, o.Fuel.ToString(System.Globalization.CultureInfo.InvariantCulture), At.Of(0.5f, 0f, width / 4, 84, width / 2 - 10, 36), TextStyle.Subheading);
            Label("FuelCaption", go, "FUEL", At.Of(0.5f, 0f, width / 4, 120, width / 2 - 10, 22), TextStyle.Caption);
            Label("Watch", go, "WATCH VIDEO", At.Of(0.5f, 1f, 0, -8, width - 20, 30), TextStyle.Caption);
            ui.items.Add(item);
        }
        ui.time = Label("Time", p, "", At.Of(0.5f, 1f, 0, -142, 900, 38), TextStyle.Subheading);
    }
}
