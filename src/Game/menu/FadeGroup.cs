using System.Numerics;
using Countersteer.Platform;
using Countersteer.Platform.Tweening;
using Countersteer.Platform.UI;

namespace Countersteer;

/// <summary>
/// The show/hide animation every panel uses: a scale and an opacity tween of 0.4 s started together.
/// The speed argument callers pass has no effect. Fades run in real time so a panel opened in slow
/// motion or while paused still takes 0.4 s. A new fade on the panel first stops the one still
/// running, so a quick re-show is never switched off by the earlier fade-out finishing.
/// </summary>
public sealed class FadeGroup : Component
{
    public const float Duration = 0.4f;

    public CanvasGroup? canvasGroup;
    public bool allowDisable = true;

    private Tween? _scaleTween, _fadeTween;

    protected override void Awake()
    {
        canvasGroup ??= GetComponent<CanvasGroup>();
    }

    private CanvasGroup Group() => canvasGroup ??= GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();

    /// <summary>Grow from half size and fade in; interactive at once. Callers make the object active first.</summary>
    public void UnFade(float speed)
    {
        var g = Group();
        StopRunning();
        Transform.LocalScale = new Vector3(0.5f);
        _scaleTween = Tween.Scale(Transform, 1f, Duration).SetIgnoreTimeScale();
        _fadeTween = Tween.Fade(g, 1f, Duration).SetIgnoreTimeScale();
        g.Alpha = 0f;
        g.Interactable = true;
        g.BlocksRaycasts = true;
    }

    /// <summary>Fade out while growing to 1.5×; no longer interactive at once; deactivated at the end if allowDisable.</summary>
    public void Fade(float speed)
    {
        var g = Group();
        StopRunning();
        g.Alpha = 1f;
        _fadeTween = Tween.Fade(g, 0f, Duration).SetIgnoreTimeScale().OnComplete(OnFadedOut);
        _scaleTween = Tween.Scale(Transform, 1.5f, Duration).SetIgnoreTimeScale();
        g.Interactable = false;
        g.BlocksRaycasts = false;
    }

    private void OnFadedOut()
    {
        if (allowDisable && !IsDestroyed) GameObject.SetActive(false);
    }

    private void StopRunning()
    {
        _scaleTween?.Kill();
        _fadeTween?.Kill();
        _scaleTween = _fadeTween = null;
    }
}
