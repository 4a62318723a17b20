using Countersteer.Platform;
using Countersteer.Platform.UI;

namespace Countersteer;

/// <summary>Keeps a row layout re-arranging every frame by nudging its spacing.</summary>
public sealed class LayoutUpdater : Component
{
    public HorizontalLayout? layoutGroup;

    protected override void Awake()
    {
        layoutGroup ??= GetComponent<HorizontalLayout>();
    }

    protected override void Update()
    {
        if (layoutGroup != null) layoutGroup.Spacing = 40f + MathF.Sin(Time.DeltaTime);
    }
}
