using System.Collections;
using Countersteer.Platform;

namespace Countersteer;

/// <summary>
/// Stand-in for the shared panel fade until the UI toolkit's version is merged: same operations,
/// opacity and scale animated over 0.4 s of game time, no drawing.
/// </summary>
public sealed class FadeGroup : Component
{
    public const float Duration = 0.4f;

    public bool allowDisable = true;
    public float alpha = 1f;
    public float scale = 1f;
    public bool interactable = true;

    public void UnFade(float speed)
    {
        interactable = true;
        scale = 0.5f;
        alpha = 0f;
        if (!GameObject.ActiveInHierarchy) { alpha = 1f; scale = 1f; return; }
        StopAllSequences();
        StartSequence(Animate(0f, 1f, 0.5f, 1f, false));
    }

    public void Fade(float speed)
    {
        interactable = false;
        alpha = 1f;
        if (!GameObject.ActiveInHierarchy) return;
        StopAllSequences();
        StartSequence(Animate(1f, 0f, scale, 1.5f, true));
    }

    private IEnumerator Animate(float a0, float a1, float s0, float s1, bool thenDisable)
    {
        float t = 0f;
        while (t < Duration)
        {
            yield return null;
            t += Time.DeltaTime;
            float k = Math.Clamp(t / Duration, 0f, 1f);
            alpha = a0 + (a1 - a0) * k;
            scale = s0 + (s1 - s0) * k;
        }
        if (thenDisable && allowDisable) GameObject.SetActive(false);
    }
}
