/*
 * Builds the profile panel and the contents of the rating prompt. ProfileInfo receives the labels,
 * bar, buttons and a function that finds rank pictures, and carries out sync and sign out. Sign
 * out passes through a confirmation dialog that is made last but opened by a button made earlier.
 * The rating prompt is filled later by RateDialogBuilder, a component on the menu that connects
 * stars and SEND to a RateController. Rank pictures are kept in a static dictionary, so they
 * outlast a single menu.
 */
using System.Numerics;
using Countersteer.Platform;
using Countersteer.Platform.Rendering;
using Countersteer.Platform.UI;
using static Countersteer.Scenes.MenuViewBuilder;

namespace Countersteer.Scenes;

public static partial class MainMenuScene
{
    /// <summary>
    /// Keyed by image path, not by rank. Ranks with the same path share a picture, and so do those
    /// with none, under the empty key.
    /// </summary>
    private static readonly Dictionary<string, MenuPicture> RankPictures = new(StringComparer.Ordinal);

    /// <summary>
    /// The profile panel: badge, nickname, rank and experience bar on the left, the all-time
    /// statistics on the right; sign out (after a confirmation, as it wipes this device's
    /// progress), sync, and the rate dialog.
    /// </summary>
    static partial void BuildProfile(MainMenu menu, FadeGroup panel)
    {
        PanelKit.Tall(panel);
        var p = panel.GameObject;
        var info = p.AddComponent<ProfileInfo>();

        var left = UIFactory.Panel(p.Transform, "Player", PanelStyle.Raised);
        // Both horizontal anchors are on the left edge, so the negative right inset places the far
        // side at 650. The card runs from 30 to 650, where the statistics card begins.
        left.RectTransform.Span(new Vector2(0, 0), new Vector2(0, 1), 30, 110, -650, 150);
        var l = left.GameObject;
        info.previewImage = Image("Badge", l, null, At.Of(0.5f, 0f, 0, 24, 150, 150));
        // Passed as a function so that ProfileInfo can ask for a picture once it knows the rank;
        // until then the badge has none.
        info.rankPicture = RankPicture;
        info.nickName = Label("NickName", l, "", At.Of(0.5f, 0f, 0, 186, 580, 64), TextStyle.Heading);
        info.rank = Label("Rank", l, "", At.Of(0.5f, 0f, 0, 252, 580, 50), TextStyle.Subheading);
        info.rankXpSlider = PanelKit.Bar(l, "RankXp", new Vector2(0.5f, 0f), new Vector2(0, 330), new Vector2(540, 18));
        info.currentXP = Label("CurrentXP", l, "", At.Of(0f, 0f, 40, 356, 260, 40), TextStyle.Caption, TextAlignment.MiddleLeft);
        info.nextRankXP = Label("NextRankXP", l, "", At.Of(1f, 0f, -40, 356, 260, 40), TextStyle.Caption, TextAlignment.MiddleRight);

        var buttons = Row("Account", l, At.Of(0.5f, 1f, 0, -24, 580, 80), Theme.SpaceS);
        // Declared ahead of its dialog so the SIGN OUT lambda can capture the variable. It is
        // assigned further down, before a click can happen.
        FadeGroup? confirm = null;
        // The layer must be active before it can fade in, so the order of these two calls matters.
        info.signOutButton = Button("SignOut", buttons, "SIGN OUT", () => { confirm!.GameObject.SetActive(true); confirm.UnFade(0.1f); },
            At.Of(0, 0, 0, 0, 280, 80), ButtonStyle.Danger).GameObject;
        info.syncButton = Button("Sync", buttons, "SYNC", info.Sync, At.Of(0, 0, 0, 0, 280, 80)).GameObject;
        // Does nothing if the menu has no prompt, or if RateDialogBuilder hasn't added the
        // RateController to it yet.
        Button("Rate", l, "RATE THE GAME", () => menu.rateApp?.GetComponent<RateController>()?.Open(),
            At.Of(0.5f, 1f, 0, -120, 580, 72), ButtonStyle.Ghost);

        var right = UIFactory.Panel(p.Transform, "Statistics", PanelStyle.Raised);
        right.RectTransform.Span(new Vector2(0, 0), new Vector2(1, 1), 650, 110, 30, 150);
        var r = right.GameObject;
        Label("Caption", r, "STATISTICS", At.Of(0f, 0f, 30, 16, 600, 40), TextStyle.Caption, TextAlignment.MiddleLeft);
        info.allUserInfo = Label("AllUserInfo", r, "", null, TextStyle.Body, TextAlignment.UpperLeft);
        var stats = info.allUserInfo.GetComponent<Text>()!;
        // Fills the card below its caption, which ends at 56; the text begins at 64.
        stats.RectTransform.Span(Vector2.Zero, Vector2.One, 30, 64, 30, 20);
        stats.FontSize = 30;
        stats.MinFontSize = 16;
        stats.Wrap = false;

        // Made last so it draws over both cards.
        (confirm, var confirmBox) = Dialog("ConfirmSignOut", p, new Vector2(820, 420));
        Label("Title", confirmBox, "SIGN OUT?", At.Of(0.5f, 0f, 0, 40, 740, 70), TextStyle.Heading);
        Label("Text", confirmBox, "Progress on this device will be cleared.\nYour settings stay.", At.Of(0.5f, 0.5f, 0, -20, 740, 110));
        // Both buttons hang on the full layer and are placed from its centre. At 130 down they
        // still fall inside the box, whose half height is 210.
        Button("Confirm", confirm.GameObject, "SIGN OUT", info.SignOut, At.Of(0.5f, 0.5f, -170, 130, 300, Theme.ButtonHeight), ButtonStyle.Danger);
        Button("Cancel", confirm.GameObject, "CANCEL", () => confirm.Fade(0.1f), At.Of(0.5f, 0.5f, 170, 130, 300, Theme.ButtonHeight), back: true);

        // The rate dialog is made after the panels; its content is added when the menu wakes.
        menu.GameObject.AddComponent<RateDialogBuilder>().menu = menu;
    }

    private static object? RankPicture(Rank rank)
    {
        // A missing path becomes the empty string, since a dictionary key can't be null.
        var key = rank.rankImage ?? "";
        if (RankPictures.TryGetValue(key, out var pic)) return pic;
        // The image is loaded only when a path is given and the resource exists; otherwise a
        // circle in the accent colour stands in for it.
        var texture = key.Length > 0 && Resources.Exists(key) ? Resources.LoadImage(key) : null;
        pic = texture != null
            ? new MenuPicture("rank/" + rank.name, Color.White, texture)
            : new MenuPicture("rank/" + rank.name, Theme.Accent, Circle, tinted: true);
        // The fallback circle is stored too, so a missing image is looked up once per path.
        RankPictures[key] = pic;
        return pic;
    }

    /// <summary>Fills the menu's rate prompt with the stars, the send button and the thank-you view.</summary>
    private sealed class RateDialogBuilder : Component
    {
        public MainMenu? menu;

        protected override void Awake()
        {
            var dialog = menu?.rateApp;
            // Stops when there is no prompt or when it already has a RateController, so a second
            // run can't add the content twice.
            if (dialog == null || dialog.GetComponent<RateController>() != null) return;
            var box = dialog.Transform.Find("Box")?.GameObject;
            if (box == null) return;
            RectTransform.Of(box).SetSize(900, 560);

            var rate = dialog.AddComponent<RateController>();
            rate.defaultStoreUrl = StoreDefault();
            var view = Node("Rate", box);
            rate.rate = view;
            Label("Hint", view, "How many stars would you give it?", At.Of(0.5f, 0f, 0, 170, 800, 50));
            var stars = Row("Stars", view, At.Of(0.5f, 0f, 0, 236, 560, 100), Theme.SpaceS);
            for (int i = 1; i <= 5; i++)
            {
                // A copy per pass, so that each star reports its own number; the shared counter
                // would read 6 by the time of a click.
                int val = i;
                var star = Button("Star" + i, stars, "★", () => rate.SetVal(val), At.Of(0, 0, 0, 0, 96, 96), ButtonStyle.Ghost);
                // Marks are added from left to right, so index 0 belongs to the first star.
                if (star.Transform.Find("Label")?.GameObject.GetComponent<Text>() is { } mark) rate.starMarks.Add(mark);
            }
            // Starts with no star chosen. It comes after the loop so that the marks are already in
            // the list, but before the Chosen bar is assigned.
            rate.SetVal(0);
            rate.rateStars = PanelKit.Bar(view, "Chosen", new Vector2(0.5f, 0f), new Vector2(0, 350), new Vector2(560, 12), Theme.Warning);
            Button("Send", view, "SEND", rate.Rate, At.Of(0.5f, 1f, 170, -40, 300, Theme.ButtonHeight), ButtonStyle.Primary);

            var thanks = Node("Thanks", box);
            rate.thanksRate = thanks;
            Label("Text", thanks, "THANK YOU!", At.Of(0.5f, 0.5f, 0, -40, 800, 80), TextStyle.Heading);
            Label("Hint", thanks, "50 cards were added to your balance.", At.Of(0.5f, 0.5f, 0, 40, 800, 50), TextStyle.Caption);
            // The thank-you view lies in the same box as the rating view, so it stays hidden until
            // RateController needs it.
            thanks.SetActive(false);

            // The prompt's own "later" button goes beside SEND.
            if (dialog.Transform.Find("Later")?.GameObject.GetComponent<RectTransform>() is { } later)
                later.Place(new Vector2(0.5f, 0.5f), new Vector2(-170, 200), new Vector2(300, Theme.ButtonHeight));
        }

        /// <summary>
        /// Reads the store page address from the game's content. Missing text, a missing property
        /// or a value that isn't a string gives an empty string; malformed JSON is logged and gives
        /// the same.
        /// </summary>
        private static string StoreDefault()
        {
            var text = Resources.LoadText("quests/store.json");
            if (text == null) return "";
            try
            {
                using var doc = System.Text.Json.JsonDocument.Parse(text);
                // The kind is checked first because GetString throws on a number or an object.
                return doc.RootElement.TryGetProperty("storePageUrl", out var u) && u.ValueKind == System.Text.Json.JsonValueKind.String ? u.GetString() ?? "" : "";
            }
            catch (System.Text.Json.JsonException e)
            {
                Log.Error($"Store page content not valid: {e.Message}");
                return "";
            }
        }
    }
}
