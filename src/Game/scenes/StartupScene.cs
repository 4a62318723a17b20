/*
 * Builds the scene shown while the game starts, in three steps: a root object with the loader
 * components, a lit 3D backdrop, and a canvas with the title and a loading cover. The steps share
 * no fields; they only add objects to the scene. The cover carries its own fade and a LoadingUI
 * component, which is shown as the last step, once the label and bar beneath it exist.
 */
using System.Numerics;
using Countersteer.Platform;
using Countersteer.Platform.Rendering;
using Countersteer.Platform.Tweening;
using Countersteer.Platform.UI;

namespace Countersteer.Scenes;

/// <summary>
/// The first scene: the preloader, a small lit backdrop (ground, a car-sized block, sky) and the
/// loading cover along the bottom of the screen while the save loads.
/// </summary>
public static class StartupScene
{
    /// <summary>The cover's colour (the smoke test looks for it).</summary>
    public static readonly Color CoverColor = Theme.Background;
    /// <summary>
    /// Used as the backdrop camera's background; the paler horizon colour is set separately in
    /// BuildBackdrop.
    /// </summary>
    public static readonly Color SkyColor = Color.Hex("#6FA6DC");

    public static void Build(Scene scene)
    {
        var root = new GameObject("Preloader");
        // Added before the backdrop and the UI are built, so whatever these components do on being
        // added cannot rely on the camera or the cover.
        root.AddComponent<Preloader>();
        root.AddComponent<qor.ad.AdsMasterSettingLoader>();
        BuildBackdrop();
        BuildUI();
    }

    private static void BuildBackdrop()
    {
        // Clears render settings left by an earlier scene; this one then runs on the defaults.
        RenderSettings.Reset();
        var camGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        cam.BackgroundColor = SkyColor;
        cam.HorizonColor = Color.Hex("#CFE3F2");
        cam.FieldOfView = 50f;
        camGo.Transform.Position = new Vector3(5.5f, 2.6f, -7.5f);
        camGo.Transform.LookAt(new Vector3(0, 0.9f, 0));

        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Color = Color.Hex("#FFF1DC");
        sun.Intensity = 1.05f;
        sun.Transform.EulerAngles = new Vector3(50f, -35f, 0f);

        var ground = new GameObject("Ground");
        MeshRenderer.Add(ground, MeshBuilder.Plane(400, 400, 8, 40), new Material("Asphalt") { Color = Color.Hex("#3B4047") });
        var stripe = new GameObject("Stripe");
        // The stripe is 0.01 thick and centred at 0.01, so it spans 0.005 to 0.015 and does not
        // flicker against the ground at y = 0.
        stripe.Transform.Position = new Vector3(0, 0.01f, 0);
        MeshRenderer.Add(stripe, MeshBuilder.Box(new Vector3(0.3f, 0.01f, 400)), new Material("Paint") { Color = Color.Hex("#E8E4D8") });

        var block = new GameObject("Block");
        // Half the block's height of 1.4, so it stands on the ground.
        block.Transform.Position = new Vector3(0, 0.7f, 0);
        block.Transform.EulerAngles = new Vector3(0, 25f, 0);
        var mat = new Material("Body") { Color = Theme.Accent };
        mat.SetFloat(Material.GlossinessProperty, 0.7f);
        MeshRenderer.Add(block, MeshBuilder.Box(new Vector3(1.9f, 1.4f, 4.4f)), mat);
        // Larger than the block's 1.9 by 4.4 footprint, so the shadow shows 0.45 beyond each side
        // and 0.6 beyond each end.
        block.AddComponent<BlobShadow>().Size = new Vector2(2.8f, 5.6f);
    }

    private static void BuildUI()
    {
        var canvas = UIFactory.CreateCanvas("StartupCanvas");
        // Relies on CreateCanvas having added a CanvasScaler; without one this line throws.
        canvas.GetComponent<CanvasScaler>()!.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        canvas.GameObject.AddComponent<WideScreenSupporter>();

        var title = UIFactory.Label(canvas.Transform, "Title", "COUNTERSTEER", TextStyle.Title, TextAlignment.MiddleCenter, new Vector2(1400, 120));
        // Offsets run down from the top edge: the title covers 90 to 210, and the tagline starts
        // at 210. Change one and the other has to move too.
        title.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 90), new Vector2(1400, 120));
        title.RectTransform.Pivot = new Vector2(0.5f, 0f);
        var tagline = UIFactory.Label(canvas.Transform, "Tagline", "hold the slide", TextStyle.Subheading, TextAlignment.MiddleCenter, new Vector2(900, 60));
        tagline.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 210), new Vector2(900, 60));
        tagline.RectTransform.Pivot = new Vector2(0.5f, 0f);
        tagline.Color = Theme.TextPrimary.WithAlpha(0.85f);

        // the loading cover: a band along the bottom with its own fade
        var cover = UIFactory.CreateElement("LoadingCover", canvas.Transform);
        // Anchor y grows downward, so 0.78 to 1 is the bottom 22 percent of the canvas. The zero
        // size delta below keeps the cover exactly on those anchors at any window size.
        cover.AnchorMin = new Vector2(0, 0.78f); cover.AnchorMax = Vector2.One;
        cover.SizeDelta = Vector2.Zero; cover.AnchoredPosition = Vector2.Zero;
        cover.GameObject.AddComponent<Image>().Color = CoverColor;
        // The group and the fade sit on the cover itself, so the label, track and bar fade with it
        // as its children, while the title and tagline do not.
        cover.GameObject.AddComponent<CanvasGroup>();
        cover.GameObject.AddComponent<FadeGroup>();

        var label = UIFactory.Label(cover.Transform, "Label", "LOADING", TextStyle.Heading, TextAlignment.MiddleLeft, new Vector2(600, 80));
        label.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(Theme.SpaceXL, -14), new Vector2(600, 80));
        var track = UIFactory.Image(cover.Transform, "Track", Color.White.WithAlpha(0.12f), Theme.PillSprite, new Vector2(520, 10));
        track.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(-Theme.SpaceXL, 0), new Vector2(520, 10));
        var bar = UIFactory.Image(track.Transform, "Bar", Theme.Accent, null);
        bar.RectTransform.Stretch();
        // Starts empty, so no full bar shows before the tween's first step.
        bar.Type = ImageType.Filled; bar.FillMethod = FillMethod.Horizontal; bar.FillAmount = 0f;
        // A timed sweep from empty to full over one second, not a measure of loading progress. It
        // ignores the time scale, so it keeps moving even when game time is slowed or stopped.
        Tween.Value(bar, 0f, 1f, 1f, v => bar.FillAmount = v).SetEase(Ease.InOutSine).SetIgnoreTimeScale();

        var loading = cover.GameObject.AddComponent<LoadingUI>();
        loading.autoShow = true;
        // autoShow acts when the cover is enabled; it was enabled before the flag was set
        loading.Show();
    }
}
