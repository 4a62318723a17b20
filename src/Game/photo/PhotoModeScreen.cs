/*
 * Assembles photo mode in code: a camera rig, a tree of panels under one screen element, and a
 * PhotoMode component that ties them together. Build creates that component early, then stores
 * sliders, labels and panels in its fields and binds button clicks to its methods, so control runs
 * from widget to PhotoMode and back through those references. Small helpers make the repeated
 * pieces: groups, lines, tool panels, slider rows and buttons. The frame guides are the one part
 * with behaviour of its own here: FrameGuide refits its rectangle in LateUpdate.
 */
using System.Numerics;
using Countersteer.Platform;
using Countersteer.Platform.Rendering;
using Countersteer.Platform.UI;

namespace Countersteer;

/// <summary>Builds photo mode: its camera rig (inactive until opened) and its interface under <c>screen</c>.</summary>
public static class PhotoModeScreen
{
    /// <summary>
    /// Fractions of the parent, with y running downward: (0, 0) is the top left and (1, 1) the
    /// bottom right. Offsets paired with a right or bottom anchor are therefore negative to move
    /// inward, as in (-24, 0) for RightMiddle.
    /// </summary>
    private static readonly Vector2 TopCenter = new(0.5f, 0), Center = new(0.5f, 0.5f), LeftMiddle = new(0, 0.5f),
        RightMiddle = new(1, 0.5f), BottomCenter = new(0.5f, 1), BottomRight = new(1, 1), TopLeft = new(0, 0);

    /// <summary>Photo mode on <paramref name="screen"/> (a stretched, inactive element); the logo goes on <paramref name="canvas"/>.</summary>
    public static PhotoMode Build(GameObject screen, Transform canvas)
    {
        // The rig gets no parent, so it is not part of the screen's hierarchy and does not share
        // its active state.
        var rig = new GameObject("PhotoRig");
        var photoCam = rig.AddComponent<PhotoCamera>();
        // Looked up once, while building: the physics host must already exist, even if inactive,
        // or ground stays null.
        photoCam.ground = GameObject.FindObjectOfType<PhysicsHost>(includeInactive: true)?.World;
        var camGo = new GameObject("PhotoCamera") { Tag = Camera.MainCameraTag };
        camGo.Transform.SetParent(rig.Transform, keepWorld: false);
        var cam = camGo.AddComponent<Camera>();
        cam.Depth = 10;
        // Sits on the same object as the camera, which photo mode can reach through cam; no direct
        // reference is handed over here.
        camGo.AddComponent<ScreenShoot>();
        var blur = camGo.AddComponent<ZefraBlur>();
        var fx = camGo.AddComponent<PhotoEffects>();
        fx.cam = cam;
        rig.SetActive(false);

        screen.AddComponent<CanvasGroup>();
        // Must exist before the widgets, because each button below binds to a method of this very
        // instance.
        var pm = screen.AddComponent<PhotoMode>();
        pm.rig = rig; pm.cam = cam; pm.photoCam = photoCam; pm.effects = fx; pm.zefraBlur = blur;
        // Presets makes new profile objects on each call, so tuning done through the sliders
        // belongs to this list and is lost if the screen is built again.
        pm.presets = PhotoProfile.Presets();
        var root = screen.Transform;

        // Composition aids: drawn on screen, hidden with the tools whenever a photo is taken.
        var grid = UIFactory.CreateElement("ThirdsGrid", root).Stretch();
        // Two passes give four lines: at f = 1/3 a vertical one a third of the way across and a
        // horizontal one a third of the way down, then the same at 2/3.
        foreach (var f in new[] { 1f / 3f, 2f / 3f })
        {
            Line(grid.Transform, new Vector2(f, 0), new Vector2(f, 1), new Vector2(2, 0));
            Line(grid.Transform, new Vector2(0, f), new Vector2(1, f), new Vector2(0, 2));
        }
        grid.GameObject.SetActive(false);
        pm.thirdsGrid = grid.GameObject;
        // Entry 0 gets no guide object, so frameGuides[k] belongs to GuideAspects[k + 1].
        // GuideNames needs an entry for each aspect, or the lookup below runs out of range.
        for (int i = 1; i < PhotoMode.GuideAspects.Length; i++)
        {
            var g = UIFactory.CreateElement("Guide" + PhotoMode.GuideNames[i], root);
            // No size is given here: FrameGuide sets it in LateUpdate, and the four edges follow
            // because they are anchored to fractions of this rect.
            g.GameObject.AddComponent<FrameGuide>().aspect = PhotoMode.GuideAspects[i];
            Line(g.Transform, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 3));
            Line(g.Transform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 3));
            Line(g.Transform, new Vector2(0, 0), new Vector2(0, 1), new Vector2(3, 0));
            Line(g.Transform, new Vector2(1, 0), new Vector2(1, 1), new Vector2(3, 0));
            g.GameObject.SetActive(false);
            pm.frameGuides.Add(g.GameObject);
        }

        // A sibling of the grid and the guides, so hiding this group alone leaves them on screen.
        var main = Group(root, "Main");
        pm.mainPanel = main;
        var mt = main.Transform;

        // Preset chooser top right, above the actions.
        var bar = UIFactory.Panel(mt, "Preset", PanelStyle.Surface);
        bar.RectTransform.Place(new Vector2(1, 0), new Vector2(-24, 24), new Vector2(560, 96));
        Btn(bar.Transform, "Prev", "<", TopLeft, new Vector2(8, 8), new Vector2(96, 80), pm.PrevPreset);
        var name = UIFactory.Label(bar.Transform, "Name", "", TextStyle.Heading, TextAlignment.MiddleCenter, new Vector2(340, 80));
        name.RectTransform.Place(Center, Vector2.Zero, new Vector2(340, 80));
        pm.presetName = name;
        Btn(bar.Transform, "Next", ">", new Vector2(1, 0), new Vector2(-8, 8), new Vector2(96, 80), pm.NextPreset);

        // Tool panels on the left.
        var transform = ToolPanel(mt, "Transform");
        // The numbers are minimum, maximum and starting value, so distance runs from 0.5 to 15 and
        // starts at 5. The rows appear in the order they are created.
        pm.distance = Row(transform, "DISTANCE", 0.5f, 15f, 5f);
        pm.fov = Row(transform, "FIELD OF VIEW", 15f, 100f, 60f);
        pm.roll = Row(transform, "ROLL", -45f, 45f, 0f);
        pm.height = Row(transform, "HEIGHT", -1f, 10f, 5f);
        // This row also hands over its value text, which the row's own SliderValue keeps holding,
        // so two components have access to the same label.
        pm.rewind = Row(transform, "REWIND", 0f, 1f, 1f, out var rewindValue);
        pm.rewindLabel = rewindValue;
        pm.cameraModeLabel = LabelledButton(transform, "CameraMode", "ORBIT CAMERA", pm.ToggleFreeCamera);
        LabelledButton(transform, "Ghost", "SHOW / HIDE GHOST", pm.ToggleGhost);
        pm.transformPanel = transform.GameObject;

        var effects = ToolPanel(mt, "Effects");
        // The starting values equal the PhotoProfile defaults, which the "Natural" preset keeps:
        // 5, 4, 50, then 0 for the rest. The presets also fit the ranges, with apertures from 1.8
        // to 5.6, focal lengths from 35 to 135 and exposure from -0.35 to 0.5; check the range
        // here when adding a more extreme look.
        pm.focusDistance = Row(effects, "FOCUS", 0.1f, 60f, 5f);
        pm.apperture = Row(effects, "APERTURE", 0.5f, 22f, 4f);
        pm.focalLength = Row(effects, "FOCAL LENGTH", 1f, 300f, 50f);
        pm.autoFocusLabel = LabelledButton(effects, "AutoFocus", "AUTOFOCUS ON", pm.ToggleAutoFocus);
        pm.grain = Row(effects, "GRAIN", 0f, 1f, 0f);
        pm.vignette = Row(effects, "VIGNETTE", 0f, 1f, 0f);
        pm.abberation = Row(effects, "ABERRATION", 0f, 1f, 0f);
        pm.exposure = Row(effects, "EXPOSURE", -2f, 2f, 0f);
        pm.effectsPanel = effects.GameObject;

        // Mode buttons above the tools (the bottom edge is where an ad banner may sit).
        var modes = UIFactory.Row(mt, "Modes", Theme.SpaceS, new Vector2(3 * 160 + 2 * Theme.SpaceS, 80));
        modes.RectTransform.Place(TopLeft, new Vector2(24, 24), new Vector2(3 * 160 + 2 * Theme.SpaceS, 80));
        pm.transformButtonLabel = ModeButton(modes.Transform, "TransformButton", "CAMERA", pm.TransformMode);
        pm.effectsButtonLabel = ModeButton(modes.Transform, "EffectsButton", "EFFECTS", pm.EffectsMode);
        pm.hideButtonLabel = ModeButton(modes.Transform, "HideButton", "HIDE", pm.HideMode);

        // Actions on the right.
        var actions = UIFactory.Column(mt, "Actions", Theme.SpaceXS, new Vector2(300, 8 * 76));
        actions.RectTransform.Place(RightMiddle, new Vector2(-24, 0), new Vector2(300, 8 * 76));
        Action(actions.Transform, "TakePhoto", "TAKE PHOTO", pm.TakePhoto, ButtonStyle.Primary);
        Action(actions.Transform, "Blur", "PAN BLUR", pm.ZefraBlur);
        Action(actions.Transform, "Live", "LIVE VIEW", pm.DisableBlur);
        Action(actions.Transform, "Grid", "GRID", pm.ToggleGrid);
        pm.guideLabel = Action(actions.Transform, "Frame", "FRAME OFF", pm.NextGuide);
        pm.logoLabel = Action(actions.Transform, "Logo", "LOGO ON", pm.ToggleLogo);
        Action(actions.Transform, "Exit", "EXIT", () => pm.Exit(), ButtonStyle.Secondary);
        var keys = UIFactory.Label(actions.Transform, "Keys", "G SAVE · H HIDE · F FREE", TextStyle.Caption, TextAlignment.MiddleCenter, new Vector2(300, 60));
        keys.Color = Theme.TextSecondary;

        var saved = UIFactory.Label(mt, "Saved", "", TextStyle.Caption, TextAlignment.MiddleCenter, new Vector2(1400, 50));
        saved.RectTransform.Place(BottomCenter, new Vector2(0, -120), new Vector2(1400, 50));
        pm.savedLabel = saved;

        // Preview and publish.
        var publish = Group(root, "Publish");
        var pbox = UIFactory.Panel(publish.Transform, "Box", PanelStyle.Raised, shadow: true);
        pbox.RectTransform.Place(Center, Vector2.Zero, new Vector2(1000, 760));
        // Has no texture until photo mode supplies one. The size is 16:9 (912 / 16 = 57, and 57 *
        // 9 = 513), and the picture ends at 553, just above the path label at 560.
        var img = UIFactory.RawImage(pbox.Transform, "Photo", null, new Vector2(912, 513));
        img.RectTransform.Place(TopCenter, new Vector2(0, 40), new Vector2(912, 513));
        pm.publishImage = img;
        var pathLabel = UIFactory.Label(pbox.Transform, "Path", "", TextStyle.Caption, TextAlignment.MiddleCenter, new Vector2(940, 44));
        pathLabel.RectTransform.Place(TopCenter, new Vector2(0, 560), new Vector2(940, 44));
        // The two buttons sit 460 apart and are 420 wide, which leaves 40 between them.
        Btn(pbox.Transform, "Publish", "PUBLISH", BottomCenter, new Vector2(-230, -32), new Vector2(420, Theme.ButtonHeight), pm.Publish);
        Btn(pbox.Transform, "Close", "CLOSE", BottomCenter, new Vector2(230, -32), new Vector2(420, Theme.ButtonHeight), pm.ClosePublish, ButtonStyle.Secondary);
        pm.publishPanel = publish;
        pm.previewSavedLabel = pathLabel;

        var uploading = Group(root, "Uploading");
        var ubox = UIFactory.Panel(uploading.Transform, "Box", PanelStyle.Raised, shadow: true);
        ubox.RectTransform.Place(Center, Vector2.Zero, new Vector2(900, 460));
        // Progress, success and error are three full-size layers over the same box, each with its
        // own CanvasGroup. Only the surrounding group is hidden here, so whoever opens the panel
        // must also choose which layer shows.
        var progress = UIFactory.CreateElement("UploadValue", ubox.Transform);
        progress.Stretch();
        progress.GameObject.AddComponent<CanvasGroup>();
        var up = UIFactory.Label(progress.Transform, "Text", "PUBLISHING…", TextStyle.Heading, TextAlignment.MiddleCenter, new Vector2(800, 120));
        up.RectTransform.Place(Center, Vector2.Zero, new Vector2(800, 120));
        pm.uploadValue = progress.GameObject.GetComponent<CanvasGroup>();
        var success = UIFactory.CreateElement("Succes", ubox.Transform).Stretch();
        pm.succesPanel = success.GameObject.AddComponent<CanvasGroup>();
        var ok = UIFactory.Label(success.Transform, "Text", "PHOTO PUBLISHED", TextStyle.Heading, TextAlignment.MiddleCenter, new Vector2(800, 100));
        ok.RectTransform.Place(TopCenter, new Vector2(0, 60), new Vector2(800, 100));
        var coins = UIFactory.Label(success.Transform, "Coins", "", TextStyle.Subheading, TextAlignment.MiddleCenter, new Vector2(800, 80));
        coins.RectTransform.Place(Center, new Vector2(0, 20), new Vector2(800, 80));
        coins.Color = Theme.Positive;
        pm.incCoins = coins;
        Btn(success.Transform, "Close", "OK", BottomCenter, new Vector2(0, -32), new Vector2(420, Theme.ButtonHeight), pm.CloseUpload);
        var error = UIFactory.CreateElement("Error", ubox.Transform).Stretch();
        pm.errorPanel = error.GameObject.AddComponent<CanvasGroup>();
        var errText = UIFactory.Label(error.Transform, "Text", "", TextStyle.Subheading, TextAlignment.MiddleCenter, new Vector2(840, 200));
        errText.RectTransform.Place(TopCenter, new Vector2(0, 40), new Vector2(840, 200));
        errText.Color = Theme.Negative;
        pm.errorLabel = errText;
        Btn(error.Transform, "Retry", "RETRY", BottomCenter, new Vector2(-220, -32), new Vector2(400, Theme.ButtonHeight), pm.RetryPublish);
        Btn(error.Transform, "Close", "CLOSE", BottomCenter, new Vector2(220, -32), new Vector2(400, Theme.ButtonHeight), pm.CloseUpload, ButtonStyle.Secondary);
        pm.uploadingPanel = uploading;

        // The watermark lives outside photo mode's own group, which is hidden while a photo is taken.
        var logo = UIFactory.Label(canvas, "PhotoLogo", "COUNTERSTEER", TextStyle.Heading, TextAlignment.MiddleRight, new Vector2(700, 90));
        logo.RectTransform.Place(BottomRight, new Vector2(-40, -30), new Vector2(700, 90));
        logo.Color = new Color(1f, 1f, 1f, 0.85f);
        logo.RaycastTarget = false;
        // The logo's parent is the canvas, not the inactive screen, so it needs its own switch to
        // stay out of sight until photo mode turns it on.
        logo.GameObject.SetActive(false);
        pm.gameLogo = logo.GameObject;
        return pm;
    }

    /// <summary>
    /// The group comes back hidden, so a panel made with it stays out of sight until something
    /// shows it.
    /// </summary>
    private static CanvasGroup Group(Transform parent, string name)
    {
        var rt = UIFactory.CreateElement(name, parent).Stretch();
        var g = rt.GameObject.AddComponent<CanvasGroup>();
        g.HideGroup();
        return g;
    }

    /// <summary>
    /// Draws a line between two anchor fractions. SizeDelta is added to the anchored span, so from
    /// (1/3, 0) to (1/3, 1) with thickness (2, 0) gives full height and a width of 2. Keep
    /// thickness 0 along the line, or it overshoots its ends.
    /// </summary>
    private static void Line(Transform parent, Vector2 from, Vector2 to, Vector2 thickness)
    {
        var l = UIFactory.Image(parent, "Line", new Color(1f, 1f, 1f, 0.45f));
        // Lets pointer input through to whatever lies beneath the line.
        l.RaycastTarget = false;
        l.RectTransform.AnchorMin = from; l.RectTransform.AnchorMax = to;
        l.RectTransform.SizeDelta = thickness;
        l.RectTransform.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>
    /// Both tool panels land on the same rectangle, so photo mode receives their GameObjects to
    /// show one at a time. The fullest, Effects, needs 7 * 76 + 64 = 596 of the 740 height, leaving
    /// 144 for gaps and padding.
    /// </summary>
    private static VerticalLayout ToolPanel(Transform parent, string name)
    {
        var col = UIFactory.Column(parent, name, Theme.SpaceXS, new Vector2(520, 740));
        col.RectTransform.Place(LeftMiddle, new Vector2(24, -10), new Vector2(520, 740));
        col.Padding = new Padding(Theme.SpaceS);
        var bg = col.GameObject.AddComponent<Image>();
        bg.Color = new Color(0f, 0f, 0f, 0.45f);
        bg.Sprite = Theme.RoundedSprite; bg.Type = ImageType.Sliced;
        return col;
    }

    private static Slider Row(VerticalLayout panel, string label, float min, float max, float value) => Row(panel, label, min, max, value, out _);

    private static Slider Row(VerticalLayout panel, string label, float min, float max, float value, out Text valueLabel)
    {
        // Spaces in the label become underscores in the element's name, so "FOCAL LENGTH" is found
        // as FOCAL_LENGTH.
        var row = UIFactory.CreateElement(label.Replace(' ', '_'), panel.Transform, new Vector2(488, 76));
        var l = UIFactory.Label(row.Transform, "Name", label, TextStyle.Caption, TextAlignment.MiddleLeft, new Vector2(300, 30));
        l.RectTransform.Place(TopLeft, Vector2.Zero, new Vector2(300, 30));
        // Formats the starting value directly, because the listener that updates this text is
        // attached only after the slider already has its value.
        var v = UIFactory.Label(row.Transform, "Value", SliderValue.Format(value), TextStyle.Caption, TextAlignment.MiddleRight, new Vector2(160, 30));
        v.RectTransform.Place(new Vector2(1, 0), Vector2.Zero, new Vector2(160, 30));
        var s = UIFactory.Slider(row.Transform, "Slider", min, max, value, new Vector2(488, 44));
        s.RectTransform.Place(BottomCenter, Vector2.Zero, new Vector2(488, 44));
        var sv = row.GameObject.AddComponent<SliderValue>();
        sv.label = v;
        s.onValueChanged.AddListener(sv.ValueChanged);
        valueLabel = v;
        return s;
    }

    private static Text LabelledButton(VerticalLayout panel, string name, string label, Action click) =>
        LabelButton(panel.Transform, name, label, ButtonStyle.Secondary, new Vector2(488, 64), click);

    private static Text ModeButton(Transform parent, string name, string label, Action click) =>
        LabelButton(parent, name, label, ButtonStyle.Ghost, new Vector2(160, 80), click);

    /// <summary>
    /// Shares its name with the delegate type Action. This compiles because a parameter's type is
    /// looked up among types only, so "Action click" still means the delegate.
    /// </summary>
    private static Text Action(Transform parent, string name, string label, Action click, ButtonStyle style = ButtonStyle.Ghost) =>
        LabelButton(parent, name, label, style, new Vector2(300, 68), click);

    /// <summary>A laid-out button; its caption, for the labels photo mode rewrites.</summary>
    private static Text LabelButton(Transform parent, string name, string label, ButtonStyle style, Vector2 size, Action click)
    {
        var b = UIFactory.Button(parent, name, label, style, size);
        b.onClick.AddListener(click);
        // Relies on the factory giving the button a Text child; the "!" only silences the compiler
        // and would pass a null on to the label fields.
        return b.GetComponentInChildren<Text>()!;
    }

    /// <summary>
    /// For buttons outside a row or column: it sets the position itself, where LabelButton leaves
    /// that to the parent layout, and it returns no caption, so use it where the text stays fixed.
    /// </summary>
    private static void Btn(Transform parent, string name, string label, Vector2 anchor, Vector2 pos, Vector2 size, Action click, ButtonStyle style = ButtonStyle.Primary)
    {
        var b = UIFactory.Button(parent, name, label, style, size);
        b.RectTransform.Place(anchor, pos, size);
        b.onClick.AddListener(click);
    }
}

/// <summary>Keeps its rect the largest one of <see cref="aspect"/> centred in its parent.</summary>
public sealed class FrameGuide : Component
{
    /// <summary>
    /// Width divided by height.
    /// </summary>
    public float aspect = 16f / 9f;

    /// <summary>
    /// Refits on every frame the guide is active, so it follows a resized window without any event.
    /// </summary>
    protected override void LateUpdate()
    {
        var rt = GetComponent<RectTransform>();
        var parent = rt?.Transform.Parent?.GameObject.GetComponent<RectTransform>();
        // Without a parent rect there is nothing to fit into, so the last size stays.
        if (rt == null || parent == null) return;
        var size = Fit(parent.Size, aspect);
        rt.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
    }

    public static Vector2 Fit(Vector2 area, float aspect)
    {
        // Rejects an empty area before dividing by its height. Written as !(aspect > 0) so that
        // NaN is caught too, which aspect <= 0 would let through.
        if (area.X <= 0 || area.Y <= 0 || !(aspect > 0)) return Vector2.Zero;
        // An area wider than the aspect is limited by its height, otherwise by its width. In 1920
        // x 1080 (about 1.78), aspect 1 gives 1080 x 1080 and aspect 2 gives 1920 x 960.
        return area.X / area.Y > aspect ? new Vector2(area.Y * aspect, area.Y) : new Vector2(area.X, area.X / aspect);
    }
}
