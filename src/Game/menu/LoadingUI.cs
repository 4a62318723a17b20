using System.Collections;
using Countersteer.Platform;

namespace Countersteer;

/// <summary>Stand-in for the shared loading cover until the UI toolkit's version is merged.</summary>
public sealed class LoadingUI : Component
{
    public static LoadingUI? instance;
    public FadeGroup? fadeGroup;
    public bool autoHide;
    public float autoHideDelay;
    public bool autoShow;

    protected override void OnEnable()
    {
        instance = this;
        fadeGroup = GetComponent<FadeGroup>();
        if (autoHide) StartSequence(HideLater());
        if (autoShow) { GameObject.SetActive(true); fadeGroup?.UnFade(0.1f); }
    }

    private IEnumerator HideLater()
    {
        yield return new WaitForSeconds(autoHideDelay);
        Hide();
    }

    public void Show() => fadeGroup?.UnFade(0.1f);
    public void Hide() => fadeGroup?.Fade(0.1f);
}
