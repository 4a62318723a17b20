/*
 * Builds the photo hub's views and connects them to one HubController, which receives the list
 * buttons' texts, the grid, the full view, the delete dialog and a factory for photo tiles. Clicks
 * go back to that controller, or to the tile's own UserPhoto for opening and deleting. Two small
 * components run by frame: GalleryScroll moves the grid inside its clipped viewport, and
 * FitPicture keeps the enlarged photo in proportion. The rating stars are drawn in code into a
 * texture that is made once and shared. Vertical offsets grow downwards from a top anchor of zero.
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
    /// Holds the star texture after its first use, so rebuilding the menu doesn't rasterise it
    /// again.
    /// </summary>
    private static Texture2D? s_star;

    /// <summary>
    /// The photo hub: list buttons, a scrolling grid of tiles, the full view with its stars and the
    /// delete confirmation. The panel stretches with the screen, so every size from 800×600 to
    /// 2560×1080 keeps all of it in view.
    /// </summary>
    static partial void BuildHub(MainMenu menu, FadeGroup panel)
    {
        var p = panel.GameObject;
        var rt = panel.GetComponent<RectTransform>()!;
        // Anchors are fractions of the parent and the offsets below are zero, so the panel follows
        // its size: a 1000 by 1000 parent gives 940 by 870. Contents must therefore anchor to
        // edges rather than assume a fixed panel size.
        rt.AnchorMin = new Vector2(0.03f, 0.11f);
        rt.AnchorMax = new Vector2(0.97f, 0.98f);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.OffsetMin = Vector2.Zero;
        rt.OffsetMax = Vector2.Zero;
        // The title sits at the top; the list buttons take the place beside it.
        p.Transform.Find("Title")?.GameObject.GetComponent<RectTransform>()?.Place(new(0f, 0f), new(40, 24), new(520, 90));
        if (p.Transform.Find("Title")?.GameObject.GetComponent<Text>() is { } title) title.Alignment = TextAlignment.MiddleLeft;

        var hub = p.AddComponent<HubController>();

        var modes = Row("Modes", p, At.Of(1f, 0f, -40, 30, 980, 80), Theme.SpaceS);
        // Makes one list button and returns its label's Text, which is what the controller stores.
        // The id goes to SelectMode, so the numbers 0, 1 and 2 must stay in step with the modes
        // that method accepts.
        Text ModeButton(string name, string caption, int id)
        {
            var b = Button(name, modes, caption, () => hub.SelectMode(id), At.Of(0, 0, 0, 0, 310, 80), ButtonStyle.Ghost);
            return b.GameObject.Transform.Find("Label")!.GameObject.GetComponent<Text>()!;
        }
        hub.hotButton = ModeButton("Hot", "HOT", 0);
        hub.newestButton = ModeButton("Newest", "NEWEST", 1);
        hub.myPhotosButton = ModeButton("MyPhotos", "MY PHOTOS", 2);

        // The grid scrolls inside a clipped viewport between the list buttons and BACK.
        var view = UIFactory.CreateElement("Viewport", p.Transform);
        view.AnchorMin = Vector2.Zero;
        view.AnchorMax = Vector2.One;
        // The list buttons occupy 30 to 110 from the top, so a start at 130 leaves a gap of 20
        // below them.
        view.OffsetMin = new Vector2(40, 130);
        view.OffsetMax = new Vector2(-40, -110);
        // Clips tiles that have scrolled past the viewport's edges; without it they would draw
        // over the list buttons.
        view.GameObject.AddComponent<RectMask>();
        var list = UIFactory.Grid(view.Transform, "GalleryList", new Vector2(330, 250), new Vector2(Theme.SpaceM, Theme.SpaceM));
        list.Constraint = GridConstraint.Flexible;
        list.ChildAlignment = TextAlignment.UpperCenter;
        // GalleryScroll takes its range from this list's own height, so scrolling depends on that
        // height growing with the rows instead of staying at the 250 set below.
        list.FitHeight = true;
        var listRt = list.RectTransform;
        listRt.AnchorMin = new Vector2(0, 0);
        listRt.AnchorMax = new Vector2(1, 0);
        listRt.Pivot = new Vector2(0.5f, 0f);
        listRt.OffsetMin = Vector2.Zero;
        listRt.OffsetMax = new Vector2(0, 250);
        hub.galleryList = list.GameObject;
        var scroll = view.GameObject.AddComponent<GalleryScroll>();
        scroll.content = listRt;
        Button("Up", p, "UP", () => scroll.Page(-1), At.Of(0f, 1f, 40, -50, 200, 80));
        Button("Down", p, "DOWN", () => scroll.Page(1), At.Of(1f, 1f, -40, -50, 200, 80));

        // The controller calls this with a parent whenever it wants a tile, so tiles are built on
        // demand and come back empty, without picture or name.
        hub.galleryPhoto = parent => BuildTile(parent);

        BuildFullView(hub, p);
        BuildConfirmDelete(hub, p);
    }

    private static UserPhoto BuildTile(Transform parent)
    {
        // The background is also the button's target graphic, and the picture and track laid over
        // it ignore raycasts, so a click on the photo reaches this tile's open button.
        var bg = UIFactory.Image(parent, "Photo", Theme.SurfaceRaised, Theme.RoundedSprite, new Vector2(330, 250));
        var go = bg.GameObject;
        go.SetActive(false); // wired first, woken together
        var tile = go.AddComponent<UserPhoto>();
        tile.canvasGroup = go.AddComponent<CanvasGroup>();
        tile.background = bg;
        var open = go.AddComponent<Button>();
        open.TargetGraphic = bg;
        open.onClick.AddListener(tile.OpenFullView);
        tile.open = open;

        var pic = UIFactory.RawImage(go.Transform, "Image", White);
        pic.RectTransform.AnchorMin = Vector2.Zero;
        pic.RectTransform.AnchorMax = Vector2.One;
        pic.RectTransform.OffsetMin = new Vector2(10, 10);
        // The bottom 62 units stay free for the name and the rating bar.
        pic.RectTransform.OffsetMax = new Vector2(-10, -62);
        pic.RaycastTarget = false;
        tile.image = pic;

        var name = UIFactory.Label(go.Transform, "NickName", "", TextStyle.Caption, TextAlignment.MiddleLeft);
        name.RectTransform.Place(new(0f, 1f), new(14, -10), new(180, 44));
        // Nicknames are shown as literal text, so markup typed into one can't change how the label
        // looks.
        name.RichText = false;
        name.AutoSize = true;
        name.MinFontSize = 14;
        tile.nickName = name;

        tile.rating = RatingBar(go, At.Of(1f, 1f, -14, -26, 110, 14));

        var del = UIFactory.Button(go.Transform, "Delete", "X", ButtonStyle.Danger, new Vector2(64, 64));
        del.RectTransform.Place(new(1f, 0f), new(-8, 8), new(64, 64));
        del.onClick.AddListener(tile.Delete);
        tile.delete = del.GameObject;
        del.GameObject.SetActive(false);

        // Wake the tile last: its components then start with their references already assigned.
        // Wiring added below this line would come too late for them.
        go.SetActive(true);
        return tile;
    }

    /// <summary>A dark track with a filled bar over it; returns the fill.</summary>
    private static Image RatingBar(GameObject parent, At at)
    {
        var track = UIFactory.Image(parent.Transform, "RatingTrack", new Color(1, 1, 1, 0.15f), Theme.PillSprite);
        track.RectTransform.Place(at.Anchor, at.Offset, at.Size);
        track.RaycastTarget = false;
        var fill = UIFactory.Image(track.Transform, "Rating", Theme.Warning, Theme.PillSprite);
        fill.RectTransform.Stretch();
        // A filled image reveals a share of itself from FillAmount, so callers change the rating
        // by setting 0 to 1 on the returned image and needn't resize anything.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        fill.RaycastTarget = false;
        return fill;
    }

    private static void BuildFullView(HubController hub, GameObject p)
    {
        // The layer starts hidden and is handed to the controller, which decides when it shows.
        // Its contents are built now, so picture, name and rating can be filled in before it
        // appears.
        var layer = Panel("FullView", p, visible: false, style: PanelStyle.Scrim);
        hub.fullView = layer;
        var box = UIFactory.Panel(layer.Transform, "Box", PanelStyle.Raised, shadow: true);
        box.RectTransform.Stretch(30);
        var b = box.GameObject;

        // The frame gives FitPicture an area to measure: 30 units in from the sides and bottom,
        // and 170 from the bottom edge left for name, rating, stars and CLOSE.
        var frame = UIFactory.CreateElement("Frame", b.Transform);
        frame.AnchorMin = Vector2.Zero;
        frame.AnchorMax = Vector2.One;
        frame.OffsetMin = new Vector2(30, 30);
        frame.OffsetMax = new Vector2(-30, -170);
        var pic = UIFactory.RawImage(frame.Transform, "Image", White);
        pic.RaycastTarget = false;
        // The picture has no fixed size here; this component sets it from the texture and the
        // frame.
        pic.GameObject.AddComponent<FitPicture>();
        hub.fullViewImage = pic;

        var name = UIFactory.Label(b.Transform, "Nickname", "", TextStyle.Subheading, TextAlignment.MiddleLeft);
        name.RectTransform.Place(new(0f, 1f), new(40, -100), new(520, 60));
        name.RichText = false;
        name.AutoSize = true;
        name.MinFontSize = 18;
        hub.fullViewNickname = name;
        hub.fullViewRating = RatingBar(b, At.Of(0f, 1f, 40, -50, 420, 20));

        var stars = Row("StarsRate", b, At.Of(0.5f, 1f, 0, -40, 560, 104), Theme.SpaceS);
        for (int i = 1; i <= 5; i++)
        {
            // Copy the counter, because a lambda captures the variable and not its value: after
            // the loop every star would otherwise rate 6.
            int n = i;
            var star = UIFactory.Button(stars.Transform, "Star" + n, "", ButtonStyle.Ghost, new Vector2(100, 100));
            var bg = star.GetComponent<Image>()!;
            // Each button gets its own Sprite over the one shared texture; the white pixels let
            // the colour below tint it.
            bg.Sprite = new Sprite(Star);
            bg.Type = ImageType.Simple;
            bg.Color = Theme.Warning;
            star.onClick.AddListener(() => hub.Rate(n));
        }
        hub.starsRate = stars;

        var diamond = Panel("GetDiamond", b, at: At.Of(0.5f, 1f, 0, -160, 420, 60));
        Label("Text", diamond.GameObject, "+1 CARD FOR A RATING", At.Of(0.5f, 0.5f, 0, 0, 420, 60), TextStyle.Caption).GetComponent<Text>()!.Color = Theme.Warning;
        hub.getDiamond = diamond;

        Button("Close", b, "CLOSE", hub.CloseFullView, At.Of(1f, 1f, -40, -40, 280, Theme.ButtonHeight), back: true);
    }

    private static void BuildConfirmDelete(HubController hub, GameObject p)
    {
        var (layer, box) = Dialog("ConfirmDelete", p, new(760, 400));
        // Dialog returns the whole layer and the box inside it. The controller shows and hides the
        // layer, while the text and buttons belong to the box.
        hub.confirmDelete = layer;
        Label("Text", box, "DELETE THIS PHOTO?", At.Of(0.5f, 0f, 0, 80, 680, 80), TextStyle.Heading);
        Button("Yes", box, "DELETE", hub.ConfirmDelete, At.Of(0.5f, 1f, -170, -50, 300, Theme.ButtonHeight), ButtonStyle.Danger);
        Button("No", box, "KEEP", hub.CloseDelete, At.Of(0.5f, 1f, 170, -50, 300, Theme.ButtonHeight), back: true);
    }

    /// <summary>A five-pointed star, white on clear, for the rating buttons.</summary>
    private static Texture2D Star => s_star ??= MakeStar(96);

    /// <summary>
    /// Draws the star by testing sample points against a ten-corner outline, storing the covered
    /// share of each pixel as alpha.
    /// </summary>
    private static Texture2D MakeStar(int size)
    {
        var pts = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Corners are 36 degrees apart, starting straight up, and alternate between the outer
            // and inner radius. At size 96 corner 0 lies at (48, 1.92) with radius 46.08, and
            // corner 1 at about (59.3, 32.5) with radius 19.2.
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            float r = (i % 2 == 0 ? 0.48f : 0.2f) * size;
            pts[i] = new Vector2(size / 2f + r * MathF.Cos(a), size / 2f + r * MathF.Sin(a));
        }
        var t = new Texture2D(size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // 4× supersampling for a smooth edge.
                int hits = 0;
                // The two bits of s choose the sample's column and row, giving offsets of 0.25 or
                // 0.75 each way. Three hits out of four make an alpha of 0.75.
                for (int s = 0; s < 4; s++)
                    if (Inside(pts, new Vector2(x + 0.25f + 0.5f * (s & 1), y + 0.25f + 0.5f * (s >> 1)))) hits++;
                t.SetPixel(x, y, new Color(1, 1, 1, hits / 4f));
            }
        t.Apply();
        return t;
    }

    /// <summary>
    /// Even-odd test: counts the outline edges crossed by a ray from q towards greater X, and an
    /// odd count means inside. It works for the star's notches, where a test for convex shapes
    /// would not.
    /// </summary>
    private static bool Inside(Vector2[] poly, Vector2 q)
    {
        bool inside = false;
        // j trails i by one and starts at the last corner, which closes the outline. An edge whose
        // ends have equal Y fails the first comparison, so the division below never sees a zero
        // height.
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
            if ((poly[i].Y > q.Y) != (poly[j].Y > q.Y) &&
                q.X < (poly[j].X - poly[i].X) * (q.Y - poly[i].Y) / (poly[j].Y - poly[i].Y) + poly[i].X)
                inside = !inside;
        return inside;
    }
}

/// <summary>Scrolls the gallery grid inside its viewport: mouse wheel over it, or a page at a time.</summary>
internal sealed class GalleryScroll : Component
{
    public RectTransform? content;
    /// <summary>
    /// How far the grid has moved up, in interface units; zero shows the first row. Scroll keeps it
    /// between 0 and MaxOffset.
    /// </summary>
    private float _offset;

    private RectTransform View => GetComponent<RectTransform>()!;

    /// <summary>
    /// The part of the grid that doesn't fit: 1000 high in a 600 viewport gives 400. It never goes
    /// negative, which Math.Clamp needs, as it throws when the maximum is below the minimum.
    /// </summary>
    private float MaxOffset => content == null ? 0f : MathF.Max(0f, content.Rect.Height - View.Rect.Height);

    /// <summary>
    /// A page is four fifths of the viewport, so some of the old rows stay in sight: 600 high moves
    /// 480. The floor of 100 keeps the buttons useful in a very low viewport.
    /// </summary>
    public void Page(int direction) => Scroll(direction * MathF.Max(100f, View.Rect.Height * 0.8f));

    private void Scroll(float by)
    {
        _offset = Math.Clamp(_offset + by, 0f, MaxOffset);
        Apply();
    }

    private void Apply()
    {
        // The grid hangs from the viewport's top edge and moves up as it scrolls.
        if (content == null) return;
        // Anchors and pivot are set again on each move so that the offset is measured from the top
        // edge, whatever changed them in between.
        content.AnchorMin = new Vector2(0, 0);
        content.AnchorMax = new Vector2(1, 0);
        content.Pivot = new Vector2(0.5f, 0f);
        content.AnchoredPosition = new Vector2(0, -_offset);
    }

    protected override void Update()
    {
        var wheel = Input.MouseWheel;
        // Turning the wheel up gives a positive value and must lower the offset, hence the minus.
        // The branch below pulls the grid back when it shrinks, say after photos are removed, and
        // would otherwise leave empty space.
        if (wheel != 0 && View.ContainsScreenPoint(Input.MousePosition)) Scroll(-wheel * 120f);
        else if (_offset > MaxOffset) Scroll(0);
    }
}

/// <summary>Sizes a picture to fit its parent without stretching it.</summary>
internal sealed class FitPicture : Component
{
    /// <summary>
    /// Runs each frame after the updates, so a texture that arrives late or a resized window is
    /// picked up without any call.
    /// </summary>
    protected override void LateUpdate()
    {
        var raw = GetComponent<RawImage>();
        var rt = GetComponent<RectTransform>();
        var parent = Transform.Parent?.GameObject.GetComponent<RectTransform>();
        // Leaves the size alone until a texture with real dimensions is there, which also keeps
        // zero out of the divisions below.
        if (raw?.Texture is not { Width: > 0, Height: > 0 } tex || rt == null || parent == null) return;
        var box = parent.Rect.Size;
        // The smaller ratio makes both sides fit: 1600 by 900 in an 800 by 600 box takes 0.5 and
        // becomes 800 by 450. Small pictures are enlarged the same way.
        float scale = MathF.Min(box.X / tex.Width, box.Y / tex.Height);
        rt.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(tex.Width * scale, tex.Height * scale));
    }
}
