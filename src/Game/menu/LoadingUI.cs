using System.Collections;
using Countersteer.Platform;

namespace Countersteer;

/// <summary>The full-screen cover shown over scene changes; any screen reaches it through <see cref="instance"/>.</summary>
public sealed class LoadingUI : Component
{
    public static LoadingUI? instance { get => EngineSlot<LoadingUI>.Current; set => EngineSlot<LoadingUI>.Current = value; }

    public FadeGroup? fadeGroup;
    public bool autoHide;
    public float autoHideDelay;
    public bool autoShow;

    protected override void OnEnable()
    {
        instance = this;
        fadeGroup = GetComponent<FadeGroup>();
        if (autoHide) StartSequence(IAutoHide());
        if (autoShow)
        {
            GameObject.SetActive(true);
            fadeGroup?.UnFade(0.1f);
        }
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    private IEnumerator IAutoHide()
    {
        yield return new WaitForSeconds(autoHideDelay);
        Hide();
    }

    /// <summary>Fade the cover in. A cover switched off by an earlier hide is switched back on first.</summary>
    public void Show()
    {
        if (!GameObject.ActiveSelf) GameObject.SetActive(true);
        fadeGroup?.UnFade(0.1f);
    }

    public void Hide() => fadeGroup?.Fade(0.1f);
}
