using Countersteer.Platform;
using Countersteer.Platform.UI;

namespace Countersteer;

/// <summary>
/// The rate dialog: one to five stars; sending a rating marks the app rated and pays 50 cards the
/// first time, and more than three stars opens the store page in the browser.
/// </summary>
public sealed class RateController : Component
{
    public const int RatingCards = 50;

    public int rateVal;
    public Image? rateStars;
    public GameObject? rate, thanksRate;
    /// <summary>The star marks, lit up to the number chosen.</summary>
    public List<Graphic> starMarks = new();
    /// <summary>The store page when the settings store names none (from content).</summary>
    public string defaultStoreUrl = "";

    /// <summary>The store page: the "StorePageURL" setting, else the content default.</summary>
    public string StoreUrl
    {
        get
        {
            var s = Platform.Settings.GetString(SettingsKeys.StorePageUrl);
            return string.IsNullOrWhiteSpace(s) ? defaultStoreUrl : s;
        }
    }

    /// <summary>Show the dialog from the start: no stars chosen, the rating view.</summary>
    public void Open()
    {
        GameObject.SetActive(true);
        GetComponent<FadeGroup>()?.UnFade(0.1f);
        SetVal(0);
        rate.Show();
        thanksRate.Hide();
    }

    public void SetVal(int val)
    {
        rateVal = Math.Clamp(val, 0, 5);
        if (rateStars != null) rateStars.FillAmount = rateVal / 5f;
        for (int i = 0; i < starMarks.Count; i++) starMarks[i].Color = i < rateVal ? Theme.Warning : Theme.TextSecondary;
    }

    public void Rate()
    {
        bool first = Platform.Settings.GetInt(SettingsKeys.IsRated) == 0;
        Platform.Settings.SetInt(SettingsKeys.IsRated, 1);
        // A page that cannot be opened is logged; the rating still counts.
        if (rateVal > 3) UrlOpener.Open(StoreUrl);
        rate.Hide();
        thanksRate.Show();
        if (first) GameData.AddCard(RatingCards);
        else Log.Info("Rating sent again: already paid");
    }

    public void CloseRate() => GameObject.SetActive(false);
}
