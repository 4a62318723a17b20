using Countersteer.Platform;

namespace qor.ad;

/// <summary>
/// The web advert overlay of the main menu. Not built into this version: no instance exists,
/// so callers reach it through <see cref="Instance"/> and do nothing while it is absent.
/// </summary>
public sealed class WebAds : Component
{
    public static WebAds? Instance { get; private set; }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void ShowWebView() { }

    public void CloseWebView() { }
}
