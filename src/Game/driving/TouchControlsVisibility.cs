using Countersteer.Platform;
using Countersteer.Platform.UI;

namespace Countersteer;

/// <summary>
/// Shows the on-screen driving buttons to a player who touches or clicks, and keeps them out of the
/// way of one who drives on the keyboard or a gamepad: with "TouchControls" at 0 they appear on a
/// touch or mouse press and fade out after <see cref="HideAfterSeconds"/> of key or pad driving;
/// 1 shows them always, 2 never.
/// </summary>
public sealed class TouchControlsVisibility : Component
{
    public const float HideAfterSeconds = 3f;

    /// <summary>The buttons are visible and can be pressed.</summary>
    public bool shown;

    private CanvasGroup? _group;
    private float _keySeconds;
    private int _mode;
    private float _modeReadAt = float.NegativeInfinity;

    protected override void Awake()
    {
        _group = GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
        Apply();
    }

    protected override void Update()
    {
        float now = Time.UnscaledTime;
        // The setting changes only on the settings screen; a read a second is plenty.
        if (now - _modeReadAt >= 1f)
        {
            _modeReadAt = now;
            _mode = Settings.GetInt(SettingsKeys.TouchControls);
        }
        var input = GameObject.Engine.Input;
        if (_mode == 1) shown = true;
        else if (_mode != 0) shown = false;
        else if (input.GetMouseButton(MouseButton.Left) || input.TouchCount > 0)
        {
            shown = true;
            _keySeconds = 0f;
        }
        else if (shown && DesktopDrivingInput.Active is { inUse: true })
        {
            _keySeconds += Time.UnscaledDeltaTime;
            if (_keySeconds >= HideAfterSeconds) shown = false;
        }
        Apply();
    }

    private void Apply()
    {
        if (_group == null) return;
        _group.Alpha = shown ? 1f : 0f;
        _group.Interactable = shown;
        _group.BlocksRaycasts = shown;
    }
}
