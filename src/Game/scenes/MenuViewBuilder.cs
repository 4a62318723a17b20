using Countersteer.Platform;

namespace Countersteer.Scenes;

/// <summary>
/// Creates the menu's view objects: panels, labels, pictures and buttons. Every menu scene goes
/// through here, so the drawn interface is attached in one place.
/// </summary>
internal static class MenuViewBuilder
{
    public static GameObject Node(string name, GameObject? parent) => new(name, parent?.Transform);

    public static FadeGroup Panel(string name, GameObject? parent, bool visible = true)
    {
        var go = Node(name, parent);
        var fade = go.AddComponent<FadeGroup>();
        if (!visible) go.SetActive(false);
        return fade;
    }

    public static MenuText Label(string name, GameObject? parent, string text = "")
    {
        var t = Node(name, parent).AddComponent<MenuText>();
        t.text = text;
        return t;
    }

    public static MenuImage Image(string name, GameObject? parent, object? picture = null)
    {
        var i = Node(name, parent).AddComponent<MenuImage>();
        i.picture = picture;
        return i;
    }

    public static MenuButton Button(string name, GameObject? parent, string caption, Action onClick)
    {
        var b = Node(name, parent).AddComponent<MenuButton>();
        b.caption = caption;
        b.onClick = onClick;
        return b;
    }
}
