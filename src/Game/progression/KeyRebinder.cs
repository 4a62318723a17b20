using System.Globalization;
using Countersteer.Platform;
using Countersteer.Platform.UI;

namespace Countersteer;

/// <summary>
/// Rebinding from the settings panel: after <see cref="Listen"/>, the next key (or gamepad button)
/// pressed becomes the action's binding; Escape cancels. While it listens the menus' key
/// navigation is off, so the key chosen presses nothing else.
/// </summary>
public sealed class KeyRebinder : Component
{
    private static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
    private static readonly GamepadButton[] AllButtons = Enum.GetValues<GamepadButton>();

    public string? listeningAction;
    public bool listeningPad;
    private long _armedFrame, _restoreFrame = -1;
    private bool _navigationWas = true;

    /// <summary>Raised after a binding changed or listening ended.</summary>
    public event Action? Changed;

    public bool Listening => listeningAction != null;

    public void Listen(string action, bool gamepad)
    {
        if (!KeyBindings.Actions.Contains(action)) return;
        if (!Listening && EventSystem.Current is { } es)
        {
            if (_restoreFrame < 0) _navigationWas = es.KeyNavigation;
            _restoreFrame = -1;
            es.KeyNavigation = false;
        }
        listeningAction = action;
        listeningPad = gamepad;
        _armedFrame = Time.FrameCount; // the press that started listening is not the answer
        Changed?.Invoke();
    }

    public void Cancel() => Stop();

    private void Stop()
    {
        if (!Listening) return;
        listeningAction = null;
        // Menus get their keys back next frame: the key that answered (Escape, Enter) must not
        // also press something this frame.
        _restoreFrame = Time.FrameCount + 1;
        Changed?.Invoke();
    }

    private void RestoreNavigation()
    {
        _restoreFrame = -1;
        if (EventSystem.Current is { } es) es.KeyNavigation = _navigationWas;
    }

    protected override void OnDisable()
    {
        Stop();
        RestoreNavigation();
    }

    protected override void Update()
    {
        if (_restoreFrame >= 0 && Time.FrameCount >= _restoreFrame) RestoreNavigation();
        if (listeningAction is not { } action || Time.FrameCount <= _armedFrame) return;
        if (Input.GetKeyDown(Key.Escape)) { Stop(); return; }
        var current = KeyBindings.Get(action);
        if (!listeningPad)
        {
            foreach (var k in AllKeys)
                if (Input.GetKeyDown(k)) { KeyBindings.Set(action, current with { Keys = new[] { k } }); Stop(); return; }
        }
        else
        {
            foreach (var b in AllButtons)
                if (Input.GetGamepadButtonDown(b)) { KeyBindings.Set(action, current with { Buttons = new[] { b } }); Stop(); return; }
        }
    }

    public void ResetDefaults()
    {
        Stop();
        KeyBindings.ResetDefaults();
        Changed?.Invoke();
    }

    /// <summary>The keyboard keys of a binding, e.g. "W, UP".</summary>
    public static string KeysText(Binding b) =>
        b.Keys.Count == 0 ? "-" : string.Join(", ", b.Keys.Select(k => k.ToString().ToUpperInvariant()));

    /// <summary>The gamepad side of a binding: buttons, then stick or trigger directions.</summary>
    public static string PadText(Binding b)
    {
        var parts = b.Buttons.Select(x => x.ToString()).Concat(b.Axes.Select(a => a.ToString())).ToList();
        return parts.Count == 0 ? "-" : string.Join(", ", parts).ToUpperInvariant();
    }

    /// <summary>"Shared with Brake" for an action that shares an input with others; "" when none.</summary>
    public static string ConflictText(string action)
    {
        var others = KeyBindings.Conflicts().Where(c => c.A == action || c.B == action)
            .Select(c => c.A == action ? c.B : c.A).Distinct().ToList();
        return others.Count == 0 ? "" : "Shared with " + string.Join(", ", others.Select(Pretty));
    }

    /// <summary>"SteerLeft" as "Steer left".</summary>
    public static string Pretty(string action)
    {
        var sb = new System.Text.StringBuilder();
        for (int i = 0; i < action.Length; i++)
        {
            char c = action[i];
            if (i > 0 && char.IsUpper(c)) sb.Append(' ').Append(char.ToLower(c, CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
        return sb.ToString();
    }
}
