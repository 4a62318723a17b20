using Countersteer.Platform;

namespace Countersteer;

/// <summary>
/// Keyboard and gamepad for the menus: arrows, d-pad or stick move the focus over the buttons of
/// the topmost open layer, Enter / Space / A press the focused button, Escape / B go back.
/// </summary>
public sealed class MenuNavigator : Component
{
    /// <summary>Modal layers, topmost first; the first one on screen takes the keys.</summary>
    public List<GameObject> layers = new();
    /// <summary>The panel under the modal layers.</summary>
    public Func<GameObject?> basePanel = static () => null;
    /// <summary>Back for the base panel.</summary>
    public Action? back;

    public MenuButton? focused;
    private GameObject? _layer;
    private readonly List<MenuButton> _buttons = new();
    private float _stickHeld;

    public GameObject? ActiveLayer()
    {
        foreach (var l in layers) if (l.ActiveInHierarchy) return l;
        return basePanel();
    }

    protected override void Update()
    {
        var layer = ActiveLayer();
        if (layer != _layer) { _layer = layer; focused = null; }
        if (layer == null) return;

        CollectButtons(layer);
        if (focused != null && !_buttons.Contains(focused)) focused = null;

        int step = ReadStep();
        if (step != 0 && _buttons.Count > 0)
        {
            int i = focused == null ? (step > 0 ? 0 : _buttons.Count - 1) : (_buttons.IndexOf(focused) + step + _buttons.Count) % _buttons.Count;
            focused = _buttons[i];
        }

        if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space) || Input.GetGamepadButtonDown(GamepadButton.FaceDown))
        {
            focused?.Click();
        }
        else if (Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.Backspace) || Input.GetGamepadButtonDown(GamepadButton.FaceRight))
        {
            Back(layer);
        }
    }

    private void Back(GameObject layer)
    {
        // A modal layer closes through its own cancel-like button; the base panel through the menu.
        if (layer != basePanel())
        {
            foreach (var name in CancelNames)
            {
                var b = _buttons.FirstOrDefault(x => x.Name == name);
                if (b != null) { b.Click(); return; }
            }
            return;
        }
        back?.Invoke();
    }

    private static readonly string[] CancelNames = { "Cancel", "Ok", "Later", "Back" };

    private void CollectButtons(GameObject layer)
    {
        _buttons.Clear();
        Collect(layer);
    }

    private void Collect(GameObject o)
    {
        if (!o.ActiveInHierarchy) return;
        if (o != _layer && layers.Contains(o)) return; // a layer inside another keeps its own buttons
        var b = o.GetComponent<MenuButton>();
        if (b != null && b.onClick != null) _buttons.Add(b);
        foreach (var ch in o.Transform.Children) Collect(ch.GameObject);
    }

    private int ReadStep()
    {
        if (Input.GetKeyDown(Key.Down) || Input.GetKeyDown(Key.Right) || Input.GetKeyDown(Key.Tab) && !Input.GetKey(Key.LeftShift)
            || Input.GetGamepadButtonDown(GamepadButton.DpadDown) || Input.GetGamepadButtonDown(GamepadButton.DpadRight))
            return 1;
        if (Input.GetKeyDown(Key.Up) || Input.GetKeyDown(Key.Left) || Input.GetKeyDown(Key.Tab) && Input.GetKey(Key.LeftShift)
            || Input.GetGamepadButtonDown(GamepadButton.DpadUp) || Input.GetGamepadButtonDown(GamepadButton.DpadLeft))
            return -1;
        // Stick: one step on the push, then repeats while held.
        float y = Input.GetGamepadAxis(GamepadAxis.LeftY);
        if (MathF.Abs(y) < 0.5f) { _stickHeld = 0; return 0; }
        _stickHeld -= Time.UnscaledDeltaTime;
        if (_stickHeld > 0) return 0;
        _stickHeld = 0.3f;
        return y > 0 ? 1 : -1;
    }
}
