using System.Numerics;

namespace Countersteer.Platform.UI;

/// <summary>
/// Routes the pointer, keyboard and gamepad to the UI. Each frame it lays the UI out, finds what is
/// under the pointer, sends enter/exit/down/up/click/drag to the nearest handler above the hit element,
/// and moves keyboard focus: arrows / d-pad / left stick move it, Enter / Space / A press, Esc / B clicks
/// the topmost back button. One per scene; a canvas creates it when missing.
/// </summary>
public sealed class EventSystem : Component
{
    private readonly PointerEventData _pointer = new();
    private GameObject? _hovered;
    private GameObject? _hoverHandler;
    private GameObject? _pressHandler;
    private bool _dragging;
    private float _navRepeat;
    private Vector2 _lastNavDir;
    private const float DragThreshold = 8f;

    /// <summary>The event system of the current engine's scene.</summary>
    public static EventSystem? Current
    {
        get
        {
            var e = Engine.CurrentOrNull;
            if (e == null) return null;
            var es = UISystem.Of(e).EventSystemInstance;
            return es != null && !es.IsDestroyed ? es : null;
        }
    }

    internal static void Ensure(Engine engine)
    {
        var ui = UISystem.Of(engine);
        if (ui.EventSystemInstance != null && !ui.EventSystemInstance.IsDestroyed) return;
        var go = new GameObject("EventSystem");
        ui.EventSystemInstance = go.AddComponent<EventSystem>();
    }

    protected override void Awake()
    {
        var ui = UISystem.Of(GameObject.Engine);
        if (ui.EventSystemInstance == null || ui.EventSystemInstance.IsDestroyed) ui.EventSystemInstance = this;
    }

    protected override void OnDestroy()
    {
        var ui = UISystem.Of(GameObject.Engine);
        if (ui.EventSystemInstance == this) ui.EventSystemInstance = null;
    }

    /// <summary>The element with keyboard/gamepad focus.</summary>
    public GameObject? Selected { get; private set; }
    public Selectable? SelectedSelectable => Selected?.GetComponent<RectTransform>()?.Selectable;
    /// <summary>Focus is shown (the last input was a key or button, not the mouse).</summary>
    public bool Navigating { get; private set; }
    /// <summary>The topmost raycast-target element under the pointer.</summary>
    public GameObject? Hovered => _hovered;
    public bool IsPointerOverUI => _hovered != null;
    /// <summary>True from a press that began over the UI until it is released (cameras ignore such drags).</summary>
    public bool PressStartedOverUI { get; private set; }

    /// <summary>
    /// Keys and gamepad buttons move the focus and press buttons. A game that needs the keys for
    /// itself for a while (driving) switches this off; the pointer keeps working.
    /// </summary>
    public bool KeyNavigation { get; set; } = true;

    public void SetSelected(GameObject? go)
    {
        Selected = go;
    }

    protected override void Update()
    {
        var engine = GameObject.Engine;
        var ui = UISystem.Of(engine);
        ui.Layout();
        var input = engine.Input;
        ProcessPointer(ui, input);
        if (KeyNavigation) ProcessNavigation(ui, input);
        // state looks for the next draw
        var sel = SelectedSelectable;
        foreach (var s in ui.Selectables)
        {
            var g = s.TargetGraphic;
            if (g != null) g.State = s.CurrentState(s == sel, Navigating);
        }
    }

    private void ProcessPointer(UISystem ui, InputState input)
    {
        var pos = input.MousePosition;
        _pointer.Delta = pos - _pointer.Position;
        _pointer.Position = pos;
        if (_pointer.Delta != Vector2.Zero) Navigating = false;
        _hovered = ui.Raycast(pos);
        _pointer.Hovered = _hovered;
        var handler = HandlerFor(_hovered);

        if (handler != _hoverHandler)
        {
            if (_hoverHandler != null && !_hoverHandler.IsDestroyed) Send<IPointerExitHandler>(_hoverHandler, static (h, e) => h.OnPointerExit(e));
            _hoverHandler = handler;
            if (handler != null) Send<IPointerEnterHandler>(handler, static (h, e) => h.OnPointerEnter(e));
        }

        if (input.GetMouseButtonDown(MouseButton.Left))
        {
            Navigating = false;
            PressStartedOverUI = _hovered != null;
            _pointer.PressPosition = pos;
            _pointer.Button = MouseButton.Left;
            _pressHandler = handler;
            _dragging = false;
            if (handler != null)
            {
                if (Interactable(handler)) Send<IPointerDownHandler>(handler, static (h, e) => h.OnPointerDown(e));
                Selected = handler.GetComponent<RectTransform>()?.Selectable != null ? handler : Selected;
            }
        }
        else if (input.GetMouseButton(MouseButton.Left) && _pressHandler != null && !_pressHandler.IsDestroyed)
        {
            if (!_dragging && Vector2.Distance(pos, _pointer.PressPosition) >= DragThreshold)
            {
                _dragging = true; _pointer.Dragging = true;
                Send<IBeginDragHandler>(_pressHandler, static (h, e) => h.OnBeginDrag(e));
            }
            if (_dragging && _pointer.Delta != Vector2.Zero && Interactable(_pressHandler)) Send<IDragHandler>(_pressHandler, static (h, e) => h.OnDrag(e));
        }

        if (input.GetMouseButtonUp(MouseButton.Left))
        {
            var pressed = _pressHandler;
            _pressHandler = null;
            PressStartedOverUI = false;
            if (pressed != null && !pressed.IsDestroyed)
            {
                Send<IPointerUpHandler>(pressed, static (h, e) => h.OnPointerUp(e));
                if (_dragging) Send<IEndDragHandler>(pressed, static (h, e) => h.OnEndDrag(e));
                if (pressed == handler && Interactable(pressed)) Send<IPointerClickHandler>(pressed, static (h, e) => h.OnPointerClick(e));
            }
            _dragging = false; _pointer.Dragging = false;
        }
    }

    private static bool Interactable(GameObject handler)
    {
        var sel = handler.GetComponent<RectTransform>()?.Selectable;
        return sel == null || sel.GroupsInteractable;
    }

    /// <summary>The nearest object at or above go with a pointer handler.</summary>
    private static GameObject? HandlerFor(GameObject? go)
    {
        for (var o = go; o != null; o = o.Parent)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is IEventHandler && comps[i].Enabled) return o;
        }
        return null;
    }

    private void Send<T>(GameObject target, Action<T, PointerEventData> call) where T : class
    {
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is T h && comps[i].IsActiveAndEnabled)
            {
                try { call(h, _pointer); }
                catch (Exception e) { Log.Error($"UI handler {comps[i].GetType().Name} on '{target.Name}' failed: {e}"); }
            }
        }
    }

    private void ProcessNavigation(UISystem ui, InputState input)
    {
        var dir = Vector2.Zero;
        if (input.GetKeyDown(Key.Left) || input.GetGamepadButtonDown(GamepadButton.DpadLeft)) dir = new(-1, 0);
        else if (input.GetKeyDown(Key.Right) || input.GetGamepadButtonDown(GamepadButton.DpadRight)) dir = new(1, 0);
        else if (input.GetKeyDown(Key.Up) || input.GetGamepadButtonDown(GamepadButton.DpadUp)) dir = new(0, -1);
        else if (input.GetKeyDown(Key.Down) || input.GetGamepadButtonDown(GamepadButton.DpadDown)) dir = new(0, 1);
        else
        {
            // left stick, with a repeat while held
            var stick = new Vector2(input.GetGamepadAxis(GamepadAxis.LeftX), input.GetGamepadAxis(GamepadAxis.LeftY));
            var sdir = stick.Length() > 0.6f ? (MathF.Abs(stick.X) > MathF.Abs(stick.Y) ? new Vector2(MathF.Sign(stick.X), 0) : new Vector2(0, MathF.Sign(stick.Y))) : Vector2.Zero;
            if (sdir == Vector2.Zero) { _lastNavDir = Vector2.Zero; _navRepeat = 0; }
            else if (sdir != _lastNavDir) { dir = sdir; _lastNavDir = sdir; _navRepeat = 0.4f; }
            else
            {
                _navRepeat -= GameObject.Engine.Time.UnscaledDeltaTime;
                if (_navRepeat <= 0) { dir = sdir; _navRepeat = 0.15f; }
            }
        }

        var scope = ui.TopmostScope();
        var current = SelectedSelectable;
        if (current != null && (!Candidate(current, scope) || current.GroupAlpha <= 0.01f)) { Selected = null; current = null; }
        // Nothing focused yet: the screen's primary action counts as focused, so the first key acts.
        // In an open dialog without a marked action, its first control plays that part.
        if (current == null && (dir != Vector2.Zero || SubmitPressed(input)) &&
            (ui.TopmostPreferred(scope) ?? (scope != null ? FirstSelectable(ui, scope) : null)) is { } preferred)
        {
            current = preferred;
            Selected = preferred.GameObject;
        }

        if (dir != Vector2.Zero)
        {
            Navigating = true;
            if (current != null && current.OnMove(dir)) return;
            var next = current == null ? FirstSelectable(ui, scope) : FindNext(ui, current, dir, scope);
            if (next != null) Selected = next.GameObject;
            return;
        }

        if (SubmitPressed(input))
        {
            if (current != null) { Navigating = true; current.OnSubmit(); }
            else if (input.GetGamepadButtonDown(GamepadButton.FaceDown) || input.GetKeyDown(Key.Enter))
            {
                var first = FirstSelectable(ui, scope);
                if (first != null) { Navigating = true; Selected = first.GameObject; }
            }
        }
        else if (input.GetKeyDown(Key.Escape) || input.GetGamepadButtonDown(GamepadButton.FaceRight))
        {
            ui.TopmostBackButton()?.Click();
        }
    }

    private static bool SubmitPressed(InputState input) =>
        input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space) || input.GetGamepadButtonDown(GamepadButton.FaceDown);

    private static bool Candidate(Selectable s, FocusScope? scope) =>
        Candidate(s) && (scope == null || scope.Contains(s.Transform));

    private static bool Candidate(Selectable s) =>
        s.Navigable && s.IsActiveAndEnabled && s.IsInteractable() && s.GroupAlpha > 0.01f && s.GroupsBlockRaycasts;

    private static Selectable? FirstSelectable(UISystem ui, FocusScope? scope)
    {
        Selectable? best = null; float bestScore = float.MaxValue;
        foreach (var s in ui.Selectables)
        {
            if (!Candidate(s, scope)) continue;
            var c = s.RectTransform.ScreenCenter;
            float score = c.Y * 4 + c.X;
            if (score < bestScore) { bestScore = score; best = s; }
        }
        return best;
    }

    private static Selectable? FindNext(UISystem ui, Selectable from, Vector2 dir, FocusScope? scope)
    {
        var origin = from.RectTransform.ScreenCenter;
        Selectable? best = null; float bestScore = float.MaxValue;
        foreach (var s in ui.Selectables)
        {
            if (s == from || !Candidate(s, scope)) continue;
            var v = s.RectTransform.ScreenCenter - origin;
            float along = Vector2.Dot(v, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(v.X * dir.Y - v.Y * dir.X);
            float score = along + across * 2f;
            if (score < bestScore) { bestScore = score; best = s; }
        }
        return best;
    }

    /// <summary>
    /// Click an element from code the way a player would: only when it is active, visible, interactable
    /// and would be hit at its centre (not covered by another element). For tests and shortcuts.
    /// </summary>
    public static bool Click(GameObject go)
    {
        var rt = go.GetComponent<RectTransform>();
        var sel = rt?.Selectable;
        if (rt == null || sel == null || !go.ActiveInHierarchy) return false;
        var ui = UISystem.Of(go.Engine);
        ui.Layout();
        if (!sel.IsInteractable() || !sel.GroupsBlockRaycasts) return false;
        var hit = ui.Raycast(rt.ScreenCenter);
        if (HandlerFor(hit) != go) return false;
        var data = new PointerEventData { Position = rt.ScreenCenter, PressPosition = rt.ScreenCenter };
        sel.OnPointerDown(data);
        sel.OnPointerUp(data);
        sel.OnPointerClick(data);
        return true;
    }
}
