using System.Numerics;
using Countersteer.Platform;
using Countersteer.Platform.Rendering;
using Countersteer.Platform.UI;

namespace Countersteer.Scenes;

/// <summary>Where an element sits in its parent: anchor (and pivot) point, offset and size, in canvas units.</summary>
internal readonly record struct At(Vector2 Anchor, Vector2 Offset, Vector2 Size)
{
    public static At Of(float ax, float ay, float x, float y, float w, float h) => new(new(ax, ay), new(x, y), new(w, h));
}

/// <summary>
/// Creates the menu's view objects with the UI toolkit: panels, labels, pictures and buttons. The
/// menu logic writes to <see cref="MenuText"/>, <see cref="MenuImage"/> and <see cref="MenuButton"/>;
/// this is the one place they are tied to what is drawn.
/// </summary>
internal static class MenuViewBuilder
{
    private static Texture2D? s_white, s_circle;

    public static Texture2D White => s_white ??= Texture2D.Solid(4, 4, Color.White);

    /// <summary>A soft-edged disc (medals, badges).</summary>
    public static Texture2D Circle => s_circle ??= MakeCircle(64);

    /// <summary>
    /// A screen-space canvas under parent, scaled so the whole 1920×1080 reference fits any window:
    /// a 4:3 window gets a taller canvas, an ultra-wide one a wider canvas, and nothing is cut off.
    /// </summary>
    public static GameObject Canvas(string name, GameObject parent, int order)
    {
        var go = new GameObject(name, parent.Transform);
        go.AddComponent<RectTransform>();
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1920, 1080);
        scaler.ScaleMode = CanvasScaleMode.Expand;
        go.AddComponent<Canvas>().SortingOrder = order;
        return go;
    }

    /// <summary>A plain object; under a UI element it is an element filling its parent unless placed.</summary>
    public static GameObject Node(string name, GameObject? parent, At? at = null)
    {
        var go = new GameObject(name, parent?.Transform);
        if (parent?.GetComponent<RectTransform>() != null) Place(go.AddComponent<RectTransform>(), at);
        return go;
    }

    private static void Place(RectTransform rt, At? at)
    {
        if (at is { } a) rt.Place(a.Anchor, a.Offset, a.Size);
        else rt.Stretch();
    }

    /// <summary>A panel with its fade; with a style it also has a background.</summary>
    public static FadeGroup Panel(string name, GameObject parent, bool visible = true, At? at = null, PanelStyle? style = null)
    {
        GameObject go;
        if (style is { } s)
        {
            var img = UIFactory.Panel(parent.Transform, name, s, shadow: s != PanelStyle.Scrim);
            Place(img.RectTransform, at);
            go = img.GameObject;
        }
        else go = Node(name, parent, at);
        go.AddComponent<CanvasGroup>();
        var fade = go.AddComponent<FadeGroup>();
        if (!visible) go.SetActive(false);
        return fade;
    }

    /// <summary>A dimmed full-screen layer with a raised box in the middle: the menu's dialogs.</summary>
    public static (FadeGroup Layer, GameObject Box) Dialog(string name, GameObject parent, Vector2 size, bool visible = false)
    {
        var layer = Panel(name, parent, visible, style: PanelStyle.Scrim);
        layer.GameObject.AddComponent<FocusScope>();
        var box = UIFactory.Panel(layer.Transform, "Box", PanelStyle.Raised, shadow: true);
        box.RectTransform.Place(new(0.5f, 0.5f), Vector2.Zero, size);
        return (layer, box.GameObject);
    }

    /// <summary>A drawn element that belongs to a dialog's box but is addressed by the layer's path.</summary>
    public static MenuText Label(string name, GameObject parent, string text = "", At? at = null,
        TextStyle style = TextStyle.Body, TextAlignment align = TextAlignment.MiddleCenter)
    {
        var t = UIFactory.Label(parent.Transform, name, text, style, align);
        Place(t.RectTransform, at ?? At.Of(0.5f, 0.5f, 0, 0, 600, Theme.SizeFor(style) * 1.4f));
        t.AutoSize = true;
        t.MinFontSize = 14;
        var m = t.GameObject.AddComponent<MenuText>();
        m.text = text;
        m.Changed += v => t.Value = v;
        return m;
    }

    public static MenuImage Image(string name, GameObject parent, object? picture = null, At? at = null)
    {
        var raw = UIFactory.RawImage(parent.Transform, name, White);
        Place(raw.RectTransform, at);
        raw.RaycastTarget = false;
        var m = raw.GameObject.AddComponent<MenuImage>();
        m.picture = picture;
        raw.GameObject.AddComponent<PictureView>().Bind(m, raw);
        return m;
    }

    /// <summary>Draws a menu picture; follows a picture whose texture arrives later (track previews).</summary>
    private sealed class PictureView : Component
    {
        private MenuImage _image = null!;
        private RawImage _raw = null!;

        public void Bind(MenuImage image, RawImage raw) { _image = image; _raw = raw; Apply(); }

        protected override void LateUpdate() => Apply();

        private void Apply()
        {
            switch (_image.picture)
            {
                case MenuPicture p:
                    _raw.Texture = p.Texture ?? White;
                    _raw.Color = p.Texture != null && !p.Tinted ? Color.White : p.Tint;
                    break;
                case Texture t:
                    _raw.Texture = t; _raw.Color = Color.White;
                    break;
                default:
                    _raw.Texture = White; _raw.Color = Color.Clear;
                    break;
            }
        }
    }

    public static MenuButton Button(string name, GameObject parent, string caption, Action onClick, At? at = null,
        ButtonStyle style = ButtonStyle.Secondary, bool back = false, bool primary = false)
    {
        var b = UIFactory.Button(parent.Transform, name, caption, style);
        Place(b.RectTransform, at ?? At.Of(0.5f, 0.5f, 0, 0, 420, Theme.ButtonHeight));
        b.IsBackButton = back;
        b.PreferredFocus = primary;
        var m = b.GameObject.AddComponent<MenuButton>();
        m.caption = caption;
        m.onClick = onClick;
        b.onClick.AddListener(() => m.onClick?.Invoke());
        return m;
    }

    public static GameObject Column(string name, GameObject parent, At at, float spacing = Theme.SpaceS)
    {
        var c = UIFactory.Column(parent.Transform, name, spacing);
        c.RectTransform.Place(at.Anchor, at.Offset, at.Size);
        c.ControlChildWidth = true;
        return c.GameObject;
    }

    public static GameObject Row(string name, GameObject parent, At at, float spacing = Theme.SpaceS)
    {
        var r = UIFactory.Row(parent.Transform, name, spacing);
        r.RectTransform.Place(at.Anchor, at.Offset, at.Size);
        return r.GameObject;
    }

    /// <summary>A warning strip that stays while saves fail (menu and race).</summary>
    public static void SaveWarningStrip(GameObject parent, At at)
    {
        var strip = UIFactory.Panel(parent.Transform, "SaveWarning", PanelStyle.Raised);
        strip.RectTransform.Place(at.Anchor, at.Offset, at.Size);
        strip.RaycastTarget = false;
        strip.Color = Theme.Negative with { A = 0.92f };
        var text = Label("Text", strip.GameObject, "", At.Of(0.5f, 0.5f, 0, 0, at.Size.X - 40, at.Size.Y - 12), TextStyle.Body);
        text.GetComponent<Text>()!.Color = Theme.TextPrimary;
        var warning = parent.AddComponent<SaveWarning>();
        warning.label = text;
        warning.panel = strip.GameObject;
        strip.GameObject.SetActive(false);
    }

    /// <summary>Grey a purchase button while its price is out of reach, with what is missing in a label at <paramref name="missingAt"/>.</summary>
    public static void ShowShortfall(MenuButton button, GameObject labelParent, At missingAt, Func<(int Money, int Cards)?> price)
    {
        var missing = Label("Missing", labelParent, "", missingAt, TextStyle.Caption);
        var look = button.GameObject.AddComponent<Shortfall>();
        look.price = price;
        look.background = button.GetComponent<Image>();
        look.caption = button.GameObject.Transform.Children.First(c => c.GameObject.Name == "Label").GameObject.GetComponent<Text>();
        look.missing = missing.GetComponent<Text>();
        look.missing!.Color = Theme.Warning;
        missing.GameObject.SetActive(false);
    }

    private static Texture2D MakeCircle(int size)
    {
        var t = new Texture2D(size, size);
        float r = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r));
                float a = Math.Clamp(r - d, 0f, 1f);
                t.SetPixel(x, y, new Color(1, 1, 1, a));
            }
        t.Apply();
        return t;
    }
}
