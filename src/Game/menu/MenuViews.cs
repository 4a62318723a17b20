using Countersteer.Platform;

namespace Countersteer;

/// <summary>
/// A text the menu logic writes. The scene's view binds it to the drawn UI text on the same
/// object; the logic, and headless tests, only see the string.
/// </summary>
public sealed class MenuText : Component
{
    private string _text = "";

    public string text
    {
        get => _text;
        set
        {
            value ??= "";
            if (_text == value) return;
            _text = value;
            Changed?.Invoke(value);
        }
    }

    public event Action<string>? Changed;

    public override string ToString() => _text;
}

/// <summary>A picture slot the menu logic fills (preview, medal); the view draws it.</summary>
public sealed class MenuImage : Component
{
    private object? _picture;

    public object? picture
    {
        get => _picture;
        set
        {
            if (ReferenceEquals(_picture, value)) return;
            _picture = value;
            Changed?.Invoke(value);
        }
    }

    public event Action<object?>? Changed;
}

/// <summary>Show or hide a view object that may be missing from the scene.</summary>
internal static class ViewExtensions
{
    public static void Show(this GameObject? o, bool visible = true) => o?.SetActive(visible);
    public static void Hide(this GameObject? o) => o?.SetActive(false);
    public static void Show(this Component? c, bool visible = true) => c?.GameObject.SetActive(visible);
    public static void Hide(this Component? c) => c?.GameObject.SetActive(false);
    public static void Set(this MenuText? label, string value) { if (label != null) label.text = value; }
}

/// <summary>
/// A picture the menu shows: a texture (a track preview, an image from content) or, without one,
/// a tinted shape. Its name identifies it.
/// </summary>
public sealed class MenuPicture
{
    public MenuPicture(string name, Platform.Color tint, Platform.Rendering.Texture? texture = null, bool tinted = false)
    {
        Name = name;
        Tint = tint;
        Texture = texture;
        Tinted = tinted;
    }

    /// <summary>The texture is a shape drawn in the tint (a medal disc), not a picture of its own.</summary>
    public bool Tinted { get; }

    public string Name { get; }
    public Platform.Color Tint { get; }
    public Platform.Rendering.Texture? Texture { get; set; }

    public override string ToString() => Name;
}
