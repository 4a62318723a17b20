using Countersteer.Platform;
using Countersteer.Platform.UI;

namespace Countersteer;

/// <summary>
/// A dialog's secondary button that shares a row with its primary actions: at its side while one of
/// them is on screen, in the middle of the row when it is the only way on.
/// </summary>
public sealed class ButtonRow : Component
{
    private RectTransform? _rect;
    private float _side;
    private GameObject[] _primaries = Array.Empty<GameObject>();

    public void Bind(RectTransform rect, float sideOffset, params GameObject[] primaries)
    {
        (_rect, _side, _primaries) = (rect, sideOffset, primaries);
        LateUpdate();
    }

    protected override void LateUpdate()
    {
        if (_rect == null) return;
        bool paired = false;
        foreach (var p in _primaries) paired |= p.ActiveInHierarchy;
        var pos = _rect.AnchoredPosition;
        float x = paired ? _side : 0f;
        if (pos.X != x) _rect.AnchoredPosition = pos with { X = x };
    }
}
