/*
 * Copies the saved profile's rank title and experience into two optional labels once, in Start;
 * later changes to the profile are not followed here.
 */
using System.Globalization;
using Countersteer.Platform;
using Countersteer.Platform.UI;

namespace Countersteer;

/// <summary>A label pair showing the player's rank title and experience.</summary>
public sealed class RankUI : Component
{
    public Text? xpLabel;
    public Text? descriptionLabel;

    protected override void Start()
    {
        var profile = GameData.Data.profile;
        // With no ladder instance, or a stored rank outside the ladder, the title becomes empty
        // text.
        if (descriptionLabel != null)
            descriptionLabel.Value = RangController.instance?.GetRankAtID(profile.rank)?.description ?? "";
        if (xpLabel != null) xpLabel.Value = profile.xp.ToString(CultureInfo.InvariantCulture);
    }
}
