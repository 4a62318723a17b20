using System.Globalization;
using Countersteer.Platform;

namespace Countersteer;

/// <summary>The track's card shown while its scene loads: thresholds, prizes, name, weather, preview, records.</summary>
public sealed class LevelLoadingUI : Component
{
    public static LevelLoadingUI? instance { get => EngineSlot<LevelLoadingUI>.Current; set => EngineSlot<LevelLoadingUI>.Current = value; }
    public FadeGroup? fadeGroup;
    public MenuText? bronzeScore, silverScore, goldScore;
    public MenuText? bronzePrize, silverPrize, goldPrize;
    public MenuText? trackName, trackWeather;
    public MenuText? bestTime, bestScore;
    public MenuImage? previewImage;

    protected override void Awake()
    {
        instance = this;
        fadeGroup ??= GetComponent<FadeGroup>();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public bool IsShown => GameObject.ActiveSelf;

    public void Show(Level level, object? preview)
    {
        GameObject.SetActive(true);
        fadeGroup?.UnFade(0.1f);
        bronzeScore.Set(Number(level.bronzeScore));
        silverScore.Set(Number(level.silverScore));
        goldScore.Set(Number(level.goldScore));
        // Shown only; nothing pays these.
        bronzePrize.Set(Number(level.bronzeScore / 3));
        silverPrize.Set(Number(level.silverScore / 3));
        goldPrize.Set(Number(level.goldScore / 3));
        trackName.Set(level.name);
        trackWeather.Set(level.weather);
        if (previewImage != null) previewImage.picture = preview;
        bestScore.Set("DRIFT SCORE: " + Number(level.bestScore));
        bestTime.Set("BEST TIME: " + ClockText(level.bestTime));
    }

    /// <summary>Take the card down (a track that could not be loaded).</summary>
    public void Hide() => fadeGroup?.Fade(0.1f);

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>Hours, minutes within the hour and whole seconds within the minute, two digits each.</summary>
    public static string ClockText(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds < 0) seconds = 0;
        long t = (long)Math.Floor(seconds);
        long h = t / 3600, m = t / 60 % 60, s = t % 60;
        return string.Create(CultureInfo.InvariantCulture, $"{h:00}:{m:00}:{s:00}");
    }
}
