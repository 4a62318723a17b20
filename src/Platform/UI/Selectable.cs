using System.Numerics;

namespace Countersteer.Platform.UI;

public enum SelectionState : byte { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>
/// A control the pointer, keyboard and gamepad can operate. It tints its target graphic (the graphic
/// on its object unless set) by state, using the theme's looks; the focus ring shows while navigating by keys.
/// </summary>
public abstract class Selectable : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    private Graphic? _target;

    public bool Interactable { get; set; } = true;
    public Graphic? TargetGraphic { get => _target ?? RectTransform.Graphic; set => _target = value; }
    public bool IsPointerInside { get; private set; }
    public bool IsPressed { get; private set; }
    /// <summary>Included in keyboard/gamepad navigation.</summary>
    public bool Navigable { get; set; } = true;
    /// <summary>
    /// The screen's primary action: with nothing focused, Enter presses it and the first arrow moves
    /// on from it, so a key acts at once instead of only showing where the focus is.
    /// </summary>
    public bool PreferredFocus { get; set; }

    private protected override void Register(RectTransform rt, bool add)
    {
        if (add) rt.Selectable = this; else if (rt.Selectable == this) rt.Selectable = null;
        var ui = UISystem.Of(GameObject.Engine);
        if (add) { if (!ui.Selectables.Contains(this)) ui.Selectables.Add(this); }
        else ui.Selectables.Remove(this);
    }

    protected override void OnDisable() { IsPressed = false; IsPointerInside = false; }

    /// <summary>Interactable here and in every group above (as of the last layout), and active.</summary>
    public bool IsInteractable() => Interactable && IsActiveAndEnabled && GroupsInteractable;
    internal bool GroupsInteractable = true;
    internal float GroupAlpha = 1f;
    internal bool GroupsBlockRaycasts = true;

    public virtual void OnPointerEnter(PointerEventData e) => IsPointerInside = true;
    public virtual void OnPointerExit(PointerEventData e) => IsPointerInside = false;
    public virtual void OnPointerDown(PointerEventData e) { if (IsInteractable()) IsPressed = true; }
    public virtual void OnPointerUp(PointerEventData e) => IsPressed = false;
    public virtual void OnPointerClick(PointerEventData e) { }
    /// <summary>Enter / gamepad A on the focused control.</summary>
    public virtual void OnSubmit() { }
    /// <summary>Left/right on the focused control; true when the control used it (sliders).</summary>
    public virtual bool OnMove(Vector2 direction) => false;

    internal SelectionState CurrentState(bool selected, bool navigating)
    {
        if (!IsInteractable()) return SelectionState.Disabled;
        if (IsPressed) return SelectionState.Pressed;
        if (selected && navigating) return SelectionState.Selected;
        if (IsPointerInside) return SelectionState.Highlighted;
        return SelectionState.Normal;
    }
}

/// <summary>A push button: onPress on pointer down, onRelease on pointer up, onClick on a release over it (or Enter/A when focused).</summary>
public sealed class Button : Selectable
{
    public UIEvent onClick { get; } = new();
    public UIEvent onPress { get; } = new();
    public UIEvent onRelease { get; } = new();
    /// <summary>Esc / gamepad B clicks the topmost active back button.</summary>
    public bool IsBackButton { get; set; }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable()) onPress.Invoke();
    }

    public override void OnPointerUp(PointerEventData e)
    {
        bool wasPressed = IsPressed;
        base.OnPointerUp(e);
        if (wasPressed) onRelease.Invoke();
    }

    public override void OnPointerClick(PointerEventData e) { if (IsInteractable()) onClick.Invoke(); }
    public override void OnSubmit() { if (IsInteractable()) onClick.Invoke(); }

    /// <summary>Click from code (tests, shortcuts); ignored when not interactable.</summary>
    public bool Click()
    {
        if (!IsInteractable()) return false;
        onClick.Invoke();
        return true;
    }
}

/// <summary>
/// A value between MinValue and MaxValue set by dragging across its rect (or left/right when focused).
/// FillRect and HandleRect, when set, are positioned to show the value.
/// </summary>
public sealed class Slider : Selectable, IDragHandler
{
    private float _min, _max = 1f, _value;

    public float MinValue { get => _min; set { _min = value; Value = _value; } }
    public float MaxValue { get => _max; set { _max = value; Value = _value; } }
    public bool WholeNumbers { get; set; }
    /// <summary>Fraction of the range one key press moves.</summary>
    public float KeyStep { get; set; } = 0.1f;
    public RectTransform? FillRect { get; set; }
    public RectTransform? HandleRect { get; set; }
    public UIEvent<float> onValueChanged { get; } = new();

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>Set without raising onValueChanged.</summary>
    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    public float NormalizedValue
    {
        get => _max > _min ? (_value - _min) / (_max - _min) : 0f;
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    private void Set(float v, bool notify)
    {
        if (!float.IsFinite(v)) return;
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        if (WholeNumbers) v = MathF.Round(v);
        if (v == _value) return;
        _value = v;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    internal void UpdateVisuals()
    {
        float n = NormalizedValue;
        if (FillRect != null) { FillRect.AnchorMin = new Vector2(0, FillRect.AnchorMin.Y); FillRect.AnchorMax = new Vector2(n, FillRect.AnchorMax.Y); }
        if (HandleRect != null) { HandleRect.AnchorMin = new Vector2(n, HandleRect.AnchorMin.Y); HandleRect.AnchorMax = new Vector2(n, HandleRect.AnchorMax.Y); }
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable()) FromPointer(e.Position);
    }

    public void OnDrag(PointerEventData e) { if (IsInteractable()) FromPointer(e.Position); }

    private void FromPointer(Vector2 screen)
    {
        if (!RectTransform.ScreenToLocal(screen, out var local) || RectTransform.Rect.Width <= 0) return;
        NormalizedValue = local.X / RectTransform.Rect.Width;
    }

    public override bool OnMove(Vector2 direction)
    {
        if (!IsInteractable() || direction.X == 0) return false;
        float step = WholeNumbers ? MathF.Max(1f, MathF.Round((_max - _min) * KeyStep)) : (_max - _min) * KeyStep;
        Value = _value + MathF.Sign(direction.X) * step;
        return true;
    }
}

/// <summary>An on/off switch; Graphic (the check mark) is shown while on.</summary>
public sealed class Toggle : Selectable
{
    private bool _isOn;

    public Graphic? Graphic { get; set; }
    public UIEvent<bool> onValueChanged { get; } = new();

    public bool IsOn { get => _isOn; set => Set(value, true); }
    public void SetIsOnWithoutNotify(bool v) => Set(v, false);

    private void Set(bool v, bool notify)
    {
        if (v == _isOn) { ShowGraphic(); return; }
        _isOn = v;
        ShowGraphic();
        if (notify) onValueChanged.Invoke(v);
    }

    private void ShowGraphic() { if (Graphic != null && Graphic.GameObject != GameObject) Graphic.GameObject.SetActive(_isOn); }

    public override void OnPointerClick(PointerEventData e) { if (IsInteractable()) IsOn = !_isOn; }
    public override void OnSubmit() { if (IsInteractable()) IsOn = !_isOn; }
}
