/*
 * Polls the bound callback on enable and every LateUpdate, giving PreferredFocus to the choice at
 * the returned index and clearing the rest.
 */
using Countersteer.Platform;
using Countersteer.Platform.UI;

namespace Countersteer;

/// <summary>Keeps the primary-action mark on the choice the player made last time.</summary>
public sealed class LastChoiceFocus : Component
{
    private Func<int>? _last;
    private Selectable[] _choices = Array.Empty<Selectable>();

    public void Bind(Func<int> last, params Selectable[] choices)
    {
        (_last, _choices) = (last, choices);
        Apply();
    }

    protected override void OnEnable() => Apply();
    protected override void LateUpdate() => Apply();

    private void Apply()
    {
        if (_last == null) return;
        int pick = _last();
        // An index outside the array, such as -1, matches nothing and leaves every choice
        // unmarked.
        for (int i = 0; i < _choices.Length; i++) _choices[i].PreferredFocus = i == pick;
    }
}
