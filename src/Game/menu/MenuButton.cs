using Countersteer.Platform;

namespace Countersteer;

/// <summary>
/// A menu button's action. The drawn button (pointer, keyboard or gamepad) calls
/// <see cref="Click"/>; tests press buttons by object name the same way.
/// </summary>
public sealed class MenuButton : Component
{
    public string caption = "";
    public Action? onClick;

    /// <summary>Runs the action when the button is on screen; a hidden button does nothing.</summary>
    public bool Click()
    {
        if (!GameObject.ActiveInHierarchy || onClick == null) return false;
        var panel = GetComponentInParent<FadeGroup>();
        if (panel?.canvasGroup is { Interactable: false }) return false;
        onClick();
        return true;
    }
}
