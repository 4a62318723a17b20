using Countersteer.Platform;
using Countersteer.Platform.UI;

namespace Countersteer;

/// <summary>Holds its own panel rectangle; does nothing else.</summary>
public sealed class IPhoneFix : Component
{
    public RectTransform? panel;

    protected override void Awake()
    {
        panel ??= GetComponent<RectTransform>();
    }
}
