/*
 * Builds the whole race interface in code and hands it out as one object. Build creates a canvas,
 * calls a private builder for each larger screen and returns the references; Wire then connects
 * the buttons to the race controller, and Celebrate can add objects to switch on at the finish.
 * Siblings built later are drawn over earlier ones, so the order of the steps in Build is also the
 * stacking order. The fading panels start inactive with alpha 0, so showing one takes two steps:
 * activate its object, then fade it in.
 */
using System.Numerics;
using Countersteer.Platform;
using Countersteer.Platform.Animation;
using Countersteer.Platform.UI;

namespace Countersteer;

/// <summary>The race interface of a track scene, built once; the controller and panels are wired to it.</summary>
public sealed class RaceScreens
{
    /// <summary>
    /// The properties are required, so a new one added here does not compile until the initializer
    /// at the end of Build sets it.
    /// </summary>
    public required Canvas Canvas { get; init; }
    public required GameObject AllGameUI { get; init; }
    public required FadeGroup GameUI { get; init; }
    public required FadeGroup ControllsUI { get; init; }
    public required FadeGroup EndUI { get; init; }
    public required FadeGroup GhostUI { get; init; }
    public required FadeGroup RespawnFade { get; init; }
    public required GameObject PauseUI { get; init; }
    public required GameObject PhotoMode { get; init; }
    public required GameUI Hud { get; init; }
    public required DriftUI Drift { get; init; }
    public required Timer Countdown { get; init; }
    public required EndPanelUI EndPanel { get; init; }
    public required EndEffectsController Effects { get; init; }
    public required Button PauseButton { get; init; }
    public required Button ResumeButton { get; init; }
    public required Button PauseRestartButton { get; init; }
    public required Button PauseMenuButton { get; init; }
    public required Button PausePhotoButton { get; init; }
    public required Button RestartButton { get; init; }
    public required Button MenuButton { get; init; }

    /// <summary>
    /// Anchors are fractions of the parent, x from left to right and y from top to bottom. Offsets
    /// that lead inwards are therefore positive from the top left, but negative in x from a right
    /// edge and negative in y from a bottom edge.
    /// </summary>
    private static readonly Vector2 TopLeft = new(0, 0), TopCenter = new(0.5f, 0), TopRight = new(1, 0),
        Center = new(0.5f, 0.5f), BottomLeft = new(0, 1), BottomRight = new(1, 1), BottomCenter = new(0.5f, 1);

    /// <summary>Build every race screen under one canvas. Panels start hidden except the countdown.</summary>
    public static RaceScreens Build()
    {
        var canvas = UIFactory.CreateCanvas("RaceCanvas", sortingOrder: 10);
        // Photo mode switches this object off to clear the race from the screen. Whatever must
        // vanish with it belongs under it; photo mode, the pause screen and the end panel are
        // therefore its siblings, not its children.
        var all = UIFactory.CreateElement("AllGameUI", canvas.Transform).Stretch();

        // Race HUD: clock, score and laps along the top, wrong-way sign in the middle.
        var game = FadingPanel(all.Transform, "GameUI");
        var hud = game.GameObject.AddComponent<GameUI>();
        // The texts given here are only placeholders: the first Update of GameUI overwrites all
        // three labels.
        hud.gameTimeLabel = Corner(game.Transform, "gameTimeLabel", "00:00:00", TopLeft, new Vector2(48, 40), TextAlignment.UpperLeft);
        hud.scoreLabel = Corner(game.Transform, "scoreLabel", "0", TopCenter, new Vector2(0, 40), TextAlignment.UpperCenter);
        hud.lapsLabel = Corner(game.Transform, "lapsLabel", "0/0", TopRight, new Vector2(-48, 40), TextAlignment.UpperRight);
        var wrong = UIFactory.Label(game.Transform, "wrongWay", "WRONG WAY", TextStyle.Title, TextAlignment.MiddleCenter, new Vector2(1200, 140));
        wrong.RectTransform.Place(Center, new Vector2(0, -140), new Vector2(1200, 140));
        wrong.Color = Theme.Negative;
        // GameUI switches this object on and off to match the drift calculator, so it needs no
        // fade group of its own.
        hud.wrongWay = wrong.GameObject;
        wrong.GameObject.SetActive(false);

        var drift = BuildDriftPanel(game.Transform);

        // On-screen controls: the pause button and the driving layout "ControllType" picks.
        var controls = FadingPanel(all.Transform, "ControllsUI");
        // The button sits in ControllsUI, which stays inactive until GameController ends the
        // camera intro, so it cannot be clicked during the countdown. It is fastened to the top
        // right, below the lap label.
        var pauseButton = UIFactory.Button(controls.Transform, "Pause", "II", ButtonStyle.Secondary, new Vector2(110, 110));
        pauseButton.RectTransform.Place(TopRight, new Vector2(-48, 140), new Vector2(110, 110));
        DrivingControls.Build(controls.Transform);

        // The type needs its namespace here, because the plain name GhostUI means this class's
        // FadeGroup property. The result cannot be null: GhostUI.Create adds a FadeGroup to the
        // same object.
        var ghost = Countersteer.GhostUI.Create(all.Transform).GetComponent<FadeGroup>()!;

        var countdown = BuildCountdown(all.Transform);

        // Photo mode's own interface comes with photo mode; the controller only shows and hides it.
        var photo = UIFactory.CreateElement("PhotoMode", canvas.Transform).Stretch().GameObject;
        photo.SetActive(false);
        PhotoModeScreen.Build(photo, canvas.Transform);

        // The respawn cover goes over the race but under the pause and end screens.
        var fade = UIFactory.Image(canvas.Transform, "RespawnFade", Color.Black);
        fade.RectTransform.Stretch();
        // GameController fades this cover in and moves the lost car 1 s after the fade began, so
        // the jump happens behind it. It must fill the screen for that to work.
        var respawn = fade.GameObject.AddComponent<FadeGroup>();
        fade.GameObject.AddComponent<CanvasGroup>().Alpha = 0f;
        fade.GameObject.SetActive(false);

        // The tuple is taken apart by position and four of its items are Buttons, so a changed
        // order in BuildPause would still compile and connect the wrong actions.
        var (pause, resume, pauseRestart, pauseMenu, pausePhoto) = BuildPause(canvas.Transform);
        var (endUI, endPanel, effects, restart, menu) = BuildEndPanel(canvas.Transform);

        BuildCinematicBorders(canvas.Transform);
        // Built after the pause and end screens so that it covers them. GameController.MainMenu
        // does not close the pause screen, which would otherwise stay visible while the menu
        // loads.
        BuildLoadingCover(canvas.Transform);

        // Over everything, also on the end panel: saves that do not reach the disk are never hidden.
        Scenes.MenuViewBuilder.SaveWarningStrip(canvas.GameObject, new Scenes.At(new Vector2(0.5f, 1f), new Vector2(0, -140), new Vector2(1300, 64)));
        return new RaceScreens
        {
            Canvas = canvas, AllGameUI = all.GameObject, GameUI = game, ControllsUI = controls, EndUI = endUI,
            GhostUI = ghost, RespawnFade = respawn, PauseUI = pause, PhotoMode = photo, Hud = hud, Drift = drift,
            Countdown = countdown, EndPanel = endPanel, Effects = effects, PauseButton = pauseButton,
            ResumeButton = resume, PauseRestartButton = pauseRestart, PauseMenuButton = pauseMenu, PausePhotoButton = pausePhoto,
            RestartButton = restart, MenuButton = menu,
        };
    }

    /// <summary>Switch <paramref name="show"/> on (fireworks) when the end panel appears.</summary>
    public void Celebrate(GameObject show)
    {
        // BuildEndPanel puts this component on the same object as the end panel's fade group. The
        // list is read once, when the panel first appears, so objects must be added before the
        // finish; one added later is not switched on.
        var player = EndUI.GetComponent<PlayEffectsWhenShown>();
        if (player != null) player.shows.Add(show);
    }

    /// <summary>Connect the buttons to the race controller.</summary>
    public void Wire(GameController controller)
    {
        // Call this once per built interface, since listeners are added to those already there. It
        // connects buttons only; the controller's panel fields, such as pauseUI, are not set here.
        PauseButton.onClick.AddListener(controller.Pause);
        ResumeButton.onClick.AddListener(controller.Resume);
        // Restart waits 1 s of scaled time before loading. At the pause scale of 0.00001 that
        // would be 100,000 real seconds, so this button needs the variant that resumes first.
        // MainMenu resets the time scale itself and can be connected directly.
        PauseRestartButton.onClick.AddListener(controller.RestartFromPause);
        PauseMenuButton.onClick.AddListener(controller.MainMenu);
        PausePhotoButton.onClick.AddListener(controller.PhotomodeFromPause);
        RestartButton.onClick.AddListener(EndPanel.Restart);
        MenuButton.onClick.AddListener(EndPanel.MainMenu);
    }

    private static FadeGroup FadingPanel(Transform parent, string name)
    {
        // A full-size panel that is both transparent and inactive. Activating it alone shows
        // nothing, because alpha stays 0 until its FadeGroup fades it in; GameController does both
        // in that order.
        var rt = UIFactory.CreateElement(name, parent).Stretch();
        rt.GameObject.AddComponent<CanvasGroup>().Alpha = 0f;
        var fg = rt.GameObject.AddComponent<FadeGroup>();
        rt.GameObject.SetActive(false);
        return fg;
    }

    private static Text Corner(Transform parent, string name, string text, Vector2 anchor, Vector2 pos, TextAlignment align)
    {
        // The same anchor places the label and sets where pos is measured from, so the text
        // alignment should name the same side, or the text drifts away from its corner inside the
        // 560 wide box.
        var t = UIFactory.Label(parent, name, text, TextStyle.Heading, align, new Vector2(560, 80));
        t.RectTransform.Place(anchor, pos, new Vector2(560, 80));
        return t;
    }

    private static DriftUI BuildDriftPanel(Transform parent)
    {
        var panel = UIFactory.Panel(parent, "DriftPanel", PanelStyle.Surface);
        panel.RectTransform.Place(TopCenter, new Vector2(0, 150), new Vector2(520, 190));
        panel.GameObject.AddComponent<CanvasGroup>().Alpha = 0f;
        panel.GameObject.AddComponent<FadeGroup>();
        var anim = panel.GameObject.AddComponent<AnimationPlayer>();
        // The clips run on real time, so they keep their length in the slow motion after the
        // finish.
        anim.IgnoreTimeScale = true;
        var show = new AnimationClip(DriftUI.ShowPanelState);
        // An empty track path animates the object that carries the player. Showing grows the panel
        // from 0.8 to full size and hiding swells it on to 1.15. Neither clip touches opacity,
        // which is left to the FadeGroup.
        show.Track("", AnimatedProperty.Scale).Key(0, new Vector3(0.8f)).Key(0.15f, Vector3.One, Interpolation.Smooth);
        anim.AddState(show);
        var hide = new AnimationClip(DriftUI.HidePanelState);
        hide.Track("", AnimatedProperty.Scale).Key(0, Vector3.One).Key(0.15f, new Vector3(1.15f), Interpolation.Smooth);
        anim.AddState(hide);

        var score = UIFactory.Label(panel.Transform, "scoreField", "0", TextStyle.Title, TextAlignment.MiddleCenter, new Vector2(500, 110));
        score.RectTransform.Place(TopCenter, new Vector2(0, 10), new Vector2(500, 110));
        var mult = UIFactory.Label(panel.Transform, "multipiler", "X 1", TextStyle.Heading, TextAlignment.MiddleCenter, new Vector2(300, 70));
        mult.RectTransform.Place(BottomCenter, new Vector2(0, -10), new Vector2(300, 70));
        mult.Color = Theme.Accent;
        // The multiplier has its own player, so it can pop without replacing the show or hide clip
        // that runs on the panel around it.
        var bubble = mult.GameObject.AddComponent<AnimationPlayer>();
        bubble.IgnoreTimeScale = true;
        var pop = new AnimationClip(DriftUI.BubbleState);
        pop.Track("", AnimatedProperty.Scale).Key(0, new Vector3(1.6f)).Key(0.25f, Vector3.One, Interpolation.Smooth);
        bubble.AddState(pop);
        // The stability-control lamp sits inside the box; "ESC" read as the Esc key, so it says what it is.
        var lamp = UIFactory.Label(panel.Transform, "autoBrakeText", "STABILITY", TextStyle.Caption, TextAlignment.MiddleRight, new Vector2(150, 36));
        lamp.RectTransform.Place(BottomRight, new Vector2(-20, -20), new Vector2(150, 36));
        panel.GameObject.SetActive(false);

        // The component goes on the HUD panel and not on DriftPanel, so switching DriftPanel off
        // does not switch off the component that controls it.
        var ui = parent.GameObject.AddComponent<DriftUI>();
        ui.panel = anim;
        ui.scoreField = score;
        ui.multipiler = mult;
        ui.autoBrakeText = lamp;
        return ui;
    }

    private static Timer BuildCountdown(Transform parent)
    {
        var label = UIFactory.Label(parent, "timerText", "", TextStyle.Title, TextAlignment.MiddleCenter, new Vector2(600, 300));
        label.RectTransform.Place(Center, new Vector2(0, -60), new Vector2(600, 300));
        label.FontSize = 220;
        // The label is hidden by alpha and not by deactivating it, because the Timer sits on this
        // same object and has to be running when the countdown is started. The show clip raises
        // the opacity.
        label.Alpha = 0f;
        var anim = label.GameObject.AddComponent<AnimationPlayer>();
        anim.IgnoreTimeScale = true;
        var show = new AnimationClip(Timer.ShowState);
        // The number shrinks from 1.8 to normal size in 0.25 s and is fully opaque after 0.15 s.
        // The hide clip starts from scale 1 and opacity 1, where this one ends, so the change
        // between them does not jump.
        show.Track("", AnimatedProperty.Scale).Key(0, new Vector3(1.8f)).Key(0.25f, Vector3.One, Interpolation.Smooth);
        show.Track("", AnimatedProperty.Opacity).Key(0, 0f).Key(0.15f, 1f);
        anim.AddState(show);
        var hide = new AnimationClip(Timer.HideState);
        hide.Track("", AnimatedProperty.Scale).Key(0, Vector3.One).Key(0.3f, new Vector3(0.6f), Interpolation.Smooth);
        hide.Track("", AnimatedProperty.Opacity).Key(0, 1f).Key(0.3f, 0f);
        anim.AddState(hide);
        var timer = label.GameObject.AddComponent<Timer>();
        timer.timerText = label;
        timer.timerAnimator = anim;
        timer.numberColor = Theme.TextPrimary;
        timer.goColor = Theme.Positive;
        return timer;
    }

    private static (GameObject, Button, Button, Button, Button) BuildPause(Transform parent)
    {
        // The buttons are children of the full-screen backdrop, so the controller shows or hides
        // the whole pause screen by switching this one object.
        var scrim = UIFactory.Image(parent, "PauseUI", Theme.Scrim);
        scrim.RectTransform.Stretch();
        var col = UIFactory.Column(scrim.Transform, "Buttons", Theme.SpaceM, new Vector2(520, 532));
        // Grown downwards for the photo button: the title stays clear of the drift score above it.
        col.RectTransform.Place(Center, new Vector2(0, 56), new Vector2(520, 532));
        var title = UIFactory.Label(col.Transform, "Title", "PAUSED", TextStyle.Heading, TextAlignment.MiddleCenter, new Vector2(520, 90));
        _ = title;
        var resume = UIFactory.Button(col.Transform, "Resume", "RESUME", ButtonStyle.Primary, new Vector2(520, Theme.ButtonHeight));
        // Resume is both the back button and the preferred focus, so the default choices of this
        // screen continue the race. On the end panel the menu button has both roles.
        resume.IsBackButton = true;
        resume.PreferredFocus = true;
        var restart = UIFactory.Button(col.Transform, "Restart", "RESTART", ButtonStyle.Secondary, new Vector2(520, Theme.ButtonHeight));
        var photo = UIFactory.Button(col.Transform, "PhotoMode", "PHOTO MODE", ButtonStyle.Secondary, new Vector2(520, Theme.ButtonHeight));
        var menu = UIFactory.Button(col.Transform, "MainMenu", "MAIN MENU", ButtonStyle.Secondary, new Vector2(520, Theme.ButtonHeight));
        scrim.GameObject.AddComponent<FocusScope>();
        scrim.GameObject.SetActive(false);
        // The order is resume, restart, menu, photo, which differs from the order on screen, where
        // photo mode stands above the main menu.
        return (scrim.GameObject, resume, restart, menu, photo);
    }

    private static (FadeGroup, EndPanelUI, EndEffectsController, Button, Button) BuildEndPanel(Transform parent)
    {
        var root = UIFactory.CreateElement("EndUI", parent).Stretch();
        root.GameObject.AddComponent<CanvasGroup>().Alpha = 0f;
        var fade = root.GameObject.AddComponent<FadeGroup>();
        var box = UIFactory.Panel(root.Transform, "Panel", PanelStyle.Raised, shadow: true);
        // The box holds everything below except the effects, and its children are placed relative
        // to it, not to the screen.
        box.RectTransform.Place(Center, Vector2.Zero, new Vector2(1000, 870)); // room for the reward offer under the rank bar

        var title = UIFactory.Label(box.Transform, "Title", "FINISH", TextStyle.Title, TextAlignment.MiddleCenter, new Vector2(900, 120));
        title.RectTransform.Place(TopCenter, new Vector2(0, 30), new Vector2(900, 120));

        // Adds a caption at the left and its value at the right, y units below the top of the box,
        // and returns only the value for EndPanelUI to fill. With 70 margins and 420 widths the
        // two end at 490 and start at 510, so they do not overlap. Rows are 64 high and 70 apart.
        Text Row(string name, string caption, float y)
        {
            var cap = UIFactory.Label(box.Transform, name + "Caption", caption, TextStyle.Subheading, TextAlignment.MiddleLeft, new Vector2(420, 64));
            cap.RectTransform.Place(TopLeft, new Vector2(70, y), new Vector2(420, 64));
            cap.Color = Theme.TextSecondary;
            // "-" until the race is settled (a track the player does not own settles nothing).
            var value = UIFactory.Label(box.Transform, name, "-", TextStyle.Subheading, TextAlignment.MiddleRight, new Vector2(420, 64));
            value.RectTransform.Place(TopRight, new Vector2(-70, y), new Vector2(420, 64));
            return value;
        }
        var panel = root.GameObject.AddComponent<EndPanelUI>();
        panel.Score = Row("Score", "SCORE", 170);
        panel.bestScore = Row("bestScore", "BEST", 240);
        panel.Money = Row("Money", "MONEY", 310);
        panel.Time = Row("Time", "TIME", 380);

        // A medal reads as one: the disc with its name beside it.
        GameObject Cup(string name, Color c, string label)
        {
            // All three medals share one place, so no more than one should be active at a time;
            // each starts hidden. The name is a child of the disc and appears and disappears with
            // it.
            var cup = UIFactory.Image(box.Transform, name, c, Theme.CircleSprite, new Vector2(90, 90));
            cup.RectTransform.Place(TopCenter, new Vector2(-150, 455), new Vector2(90, 90));
            var text = UIFactory.Label(cup.Transform, "Label", label, TextStyle.Subheading, TextAlignment.MiddleLeft, new Vector2(300, 60));
            // Measured from the right edge of the disc: the 300 wide text ends 330 beyond it,
            // which leaves a gap of 30 between disc and name.
            text.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(330, 0), new Vector2(300, 60));
            text.Color = c;
            cup.GameObject.SetActive(false);
            return cup.GameObject;
        }
        panel.bronzeCup = Cup("bronzeCup", Color.FromBytes(205, 127, 50), "BRONZE MEDAL");
        panel.silverCup = Cup("silverCup", Color.FromBytes(200, 205, 215), "SILVER MEDAL");
        panel.goldCup = Cup("goldCup", Color.FromBytes(255, 200, 40), "GOLD MEDAL");

        panel.currentRankName = UIFactory.Label(box.Transform, "currentRankName", "", TextStyle.Body, TextAlignment.MiddleLeft, new Vector2(420, 50));
        panel.currentRankName.RectTransform.Place(TopLeft, new Vector2(70, 590), new Vector2(420, 50));
        panel.currentXP = UIFactory.Label(box.Transform, "currentXP", "", TextStyle.Caption, TextAlignment.MiddleLeft, new Vector2(300, 40));
        panel.currentXP.RectTransform.Place(TopLeft, new Vector2(70, 690), new Vector2(300, 40));
        panel.needXP = UIFactory.Label(box.Transform, "needXP", "", TextStyle.Caption, TextAlignment.MiddleRight, new Vector2(300, 40));
        panel.needXP.RectTransform.Place(TopRight, new Vector2(-70, 595), new Vector2(300, 40));
        // The width of 860 is the box's 1000 less a margin of 70 on both sides, in line with the
        // score rows above.
        var barBack = UIFactory.Image(box.Transform, "rangBack", Theme.Line, Theme.PillSprite, new Vector2(860, 26));
        barBack.RectTransform.Place(TopCenter, new Vector2(0, 650), new Vector2(860, 26));
        var fill = UIFactory.Image(barBack.Transform, "rangFill", Theme.Accent, Theme.PillSprite);
        fill.RectTransform.Stretch();
        // Progress is shown through FillAmount, from 0 for empty to 1 for full, while the image
        // itself stays stretched over the whole bar.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        panel.rangFill = fill;

        // The multiplier offer: one of four buttons, shown when a rewarded video is ready.
        var offer = UIFactory.Row(box.Transform, "multScoreButtons", Theme.SpaceS, new Vector2(300, Theme.ButtonHeight));
        // The row is just one button wide. It ends at 360 from the left of the box and the restart
        // button starts at 400, so two offers side by side would not fit.
        offer.RectTransform.Place(BottomLeft, new Vector2(60, -40), new Vector2(300, Theme.ButtonHeight));
        GameObject Mult(string name, string label)
        {
            var b = UIFactory.Button(offer.Transform, name, label, ButtonStyle.Primary, new Vector2(300, Theme.ButtonHeight));
            // The four buttons share one handler that gets no factor from them, so the button
            // alone does not decide the multiplier. Buttons and row are hidden separately, and an
            // offer is visible only when both are active.
            b.onClick.AddListener(panel.MultMoney);
            b.GameObject.SetActive(false);
            return b.GameObject;
        }
        panel.x2Button = Mult("x2Button", "MONEY X2");
        panel.x3Button = Mult("x3Button", "MONEY X3");
        panel.x4Button = Mult("x4Button", "MONEY X4");
        panel.x5Button = Mult("x5Button", "MONEY X5");
        panel.multScoreButtons = offer.GameObject;
        offer.GameObject.SetActive(false);

        var restart = UIFactory.Button(box.Transform, "Restart", "RESTART", ButtonStyle.Secondary, new Vector2(260, Theme.ButtonHeight));
        restart.RectTransform.Place(BottomRight, new Vector2(-340, -40), new Vector2(260, Theme.ButtonHeight));
        var menu = UIFactory.Button(box.Transform, "MainMenu", "MENU", ButtonStyle.Primary, new Vector2(260, Theme.ButtonHeight));
        menu.PreferredFocus = true;
        menu.RectTransform.Place(BottomRight, new Vector2(-60, -40), new Vector2(260, Theme.ButtonHeight));
        menu.IsBackButton = true;

        // The effects are children of the end panel, so they cannot appear before it does. They
        // are built after the box and are drawn over it.
        var effects = BuildEffects(root.Transform);
        root.GameObject.AddComponent<PlayEffectsWhenShown>().effects = effects;
        root.GameObject.SetActive(false);
        // Restart comes before menu. Both are Buttons, so the compiler would not notice a swap.
        return (fade, panel, effects, restart, menu);
    }

    /// <summary>Celebration bursts in pairs down the left and right edges of the screen.</summary>
    private static EndEffectsController BuildEffects(Transform parent)
    {
        var host = UIFactory.CreateElement("EndEffects", parent).Stretch();
        var left = UIFactory.CreateElement("leftEffects", host.Transform).Stretch();
        var right = UIFactory.CreateElement("rightEffects", host.Transform).Stretch();
        var colors = new[] { Theme.Accent, Theme.Positive, Theme.Warning, Color.FromBytes(90, 170, 255) };
        for (int i = 0; i < 4; i++)
        {
            // The spots lie at y = 180, 400, 620 and 840. Both sides use the same heights, names
            // and order, so the spots with equal index form a pair across the screen.
            float y = 180 + i * 220;
            Spot(left.Transform, $"Spot{i}", new Vector2(0, 0), new Vector2(160, y));
            Spot(right.Transform, $"Spot{i}", new Vector2(1, 0), new Vector2(-160, y));
        }
        var ctrl = host.GameObject.AddComponent<EndEffectsController>();
        ctrl.leftEffects = left.Transform;
        ctrl.rightEffects = right.Transform;
        return ctrl;

        void Spot(Transform side, string name, Vector2 anchor, Vector2 pos)
        {
            var spot = UIFactory.CreateElement(name, side);
            spot.Place(anchor, pos, new Vector2(10, 10));
            var effect = spot.GameObject.AddComponent<EndEffect>();
            foreach (var c in colors)
            {
                var color = c;
                // The list holds functions that make a burst, not bursts: each call creates a new
                // object at this spot. Every spot gets one function per colour, four in all.
                effect.effects.Add(() => Burst(spot.Transform, color));
            }
        }
    }

    private static GameObject Burst(Transform spot, Color color)
    {
        var img = UIFactory.Image(spot, "Burst", color, Theme.RingSprite, new Vector2(220, 220));
        img.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(220, 220));
        // The rings grow large enough to reach over the end panel, so they must not catch clicks
        // meant for its buttons.
        img.RaycastTarget = false;
        var anim = img.GameObject.AddComponent<AnimationPlayer>();
        // The end panel opens while time runs at 0.2; on scaled time this 0.8 s burst would take 4
        // s.
        anim.IgnoreTimeScale = true;
        var clip = new AnimationClip("Burst");
        // The 220 wide ring grows from 22 to 352 while it fades to nothing.
        clip.Track("", AnimatedProperty.Scale).Key(0, new Vector3(0.1f)).Key(0.8f, new Vector3(1.6f), Interpolation.Smooth);
        clip.Track("", AnimatedProperty.Opacity).Key(0, 1f).Key(0.8f, 0f);
        anim.AddState(clip);
        // The default state starts the clip without a call to Play. The object is not removed when
        // the clip ends; it belongs to the caller.
        anim.DefaultState = "Burst";
        return img.GameObject;
    }

    private static void BuildCinematicBorders(Transform parent)
    {
        var root = UIFactory.CreateElement("CinematicBorders", parent).Stretch();
        var top = UIFactory.Image(root.Transform, "Top", Color.Black);
        // Anchors at x 0 and 1 stretch the bar over the full width, so the x of SizeDelta is 0,
        // and its y of 130 is the height. With the pivot on the bar's lower edge it rests just
        // above the screen; the bottom bar mirrors this below it.
        top.RectTransform.AnchorMin = new Vector2(0, 0); top.RectTransform.AnchorMax = new Vector2(1, 0);
        top.RectTransform.Pivot = new Vector2(0.5f, 1f); top.RectTransform.SizeDelta = new Vector2(0, 130);
        var bottom = UIFactory.Image(root.Transform, "Bottom", Color.Black);
        bottom.RectTransform.AnchorMin = new Vector2(0, 1); bottom.RectTransform.AnchorMax = new Vector2(1, 1);
        bottom.RectTransform.Pivot = new Vector2(0.5f, 0f); bottom.RectTransform.SizeDelta = new Vector2(0, 130);
        var anim = root.GameObject.AddComponent<AnimationPlayer>();
        var show = new AnimationClip("Show");
        // The tracks find the bars by their object names, so renaming a bar stops its movement.
        // The distance of 130 equals the bar height; change both together, or the bar stops short
        // or leaves a gap at the edge.
        show.Track("Top", AnimatedProperty.AnchoredPosition).Key(0, Vector2.Zero).Key(0.4f, new Vector2(0, 130), Interpolation.Smooth);
        show.Track("Bottom", AnimatedProperty.AnchoredPosition).Key(0, Vector2.Zero).Key(0.4f, new Vector2(0, -130), Interpolation.Smooth);
        anim.AddState(show);
        var hide = new AnimationClip("Hide");
        hide.Track("Top", AnimatedProperty.AnchoredPosition).Key(0, new Vector2(0, 130)).Key(0.5f, Vector2.Zero, Interpolation.Smooth);
        hide.Track("Bottom", AnimatedProperty.AnchoredPosition).Key(0, new Vector2(0, -130)).Key(0.5f, Vector2.Zero, Interpolation.Smooth);
        anim.AddState(hide);
        var borders = root.GameObject.AddComponent<CinematicBorderUI>();
        borders.anim = anim;
    }

    private static void BuildLoadingCover(Transform parent)
    {
        // GameController shows this cover and waits 1 s before it loads the next scene, which
        // gives the cover time to hide the change.
        var cover = UIFactory.Image(parent, "LoadingUI", Theme.Background);
        cover.RectTransform.Stretch();
        cover.GameObject.AddComponent<CanvasGroup>().Alpha = 0f;
        cover.GameObject.AddComponent<FadeGroup>();
        var label = UIFactory.Label(cover.Transform, "Label", "LOADING", TextStyle.Heading, TextAlignment.MiddleCenter, new Vector2(800, 100));
        label.RectTransform.Place(Center, Vector2.Zero, new Vector2(800, 100));
        cover.GameObject.AddComponent<LoadingUI>();
        cover.GameObject.SetActive(false);
    }

    /// <summary>Plays the celebration when the end panel appears.</summary>
    private sealed class PlayEffectsWhenShown : Component
    {
        /// <summary>
        /// Assigned right after the component is added, which is early enough because it is first
        /// used in Start.
        /// </summary>
        public EndEffectsController? effects;
        public readonly List<GameObject> shows = new();

        // Start, not enable: the spots below are switched on after this object's own components.
        protected override void Start()
        {
            // Start runs once, so the celebration plays the first time the panel appears and is
            // not repeated if the panel is shown again.
            effects?.Play();
            // The objects were handed in by Celebrate and may have been destroyed elsewhere by
            // now, so those are skipped.
            foreach (var s in shows) if (!s.IsDestroyed) s.SetActive(true);
        }
    }
}
