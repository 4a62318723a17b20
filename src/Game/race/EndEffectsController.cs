using System.Collections;
using Countersteer.Platform;

namespace Countersteer;

/// <summary>Plays the celebration spots in left/right pairs (same child index), 0.3 s apart.</summary>
public sealed class EndEffectsController : Component
{
    public const float PairInterval = 0.3f;

    public Transform? leftEffects;
    public Transform? rightEffects;

    public void Play()
    {
        if (leftEffects == null) return;
        StartSequence(IPlay());
    }

    private IEnumerator IPlay()
    {
        var left = leftEffects!;
        for (int i = 0; i < left.ChildCount; i++)
        {
            left.GetChild(i).GameObject.GetComponent<EndEffect>()?.Play();
            // A right side with fewer spots simply leaves the extra left ones unpaired.
            if (rightEffects != null && i < rightEffects.ChildCount)
                rightEffects.GetChild(i).GameObject.GetComponent<EndEffect>()?.Play();
            yield return new WaitForSeconds(PairInterval);
        }
    }
}
