using Countersteer.Platform;
using Countersteer.Platform.Animation;

namespace Countersteer;

/// <summary>The letterbox bars of the race intro, shown and hidden by the "Show" and "Hide" states.</summary>
public sealed class CinematicBorderUI : Component
{
    public static CinematicBorderUI? instance { get => EngineSlot<CinematicBorderUI>.Current; set => EngineSlot<CinematicBorderUI>.Current = value; }
    public AnimationPlayer? anim;

    protected override void Awake()
    {
        instance = this;
        anim ??= GetComponent<AnimationPlayer>();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void Show() => anim?.Play("Show");
    public void Hide() => anim?.Play("Hide");
}
