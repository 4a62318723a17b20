/*
 * Checks which saves GameData alters while loading and which it leaves exactly as they are. A test
 * takes the played save in Valid, damages one piece of its text with With, loads it, and looks at
 * the value, LoadReport, the log and the files kept aside. Damaged pairs each bad text with an
 * expectation such as "money 0", and Probe uses the first word of it to read the same value from a
 * tree.
 */
using System.Text;
using Countersteer.Fuzz;
using Countersteer.Platform;

namespace Countersteer.Tests.Core;

/// <summary>
/// A save that parses but holds what no play produces is repaired on load, each repair logged and
/// the original kept aside once; what play can produce is kept exactly.
/// </summary>
public sealed class SaveRepairTests : SaveFixture
{
    // A played profile: money 12345, fuel 3 of 5, xp 420 (rank 1), cars 0 and 1 (1 selected),
    // HarbourLot and GreenRing unlocked.
    private static readonly string Valid = Encoding.UTF8.GetString(Sample.Save());

    /// <summary>
    /// Runs after the fixture's constructor, which leaves no tree held, so the rules are in place
    /// before the first load.
    /// </summary>
    public SaveRepairTests() => GameData.Rules = () => Sample.ShippedRules;

    /// <summary>
    /// Replace returns the text unchanged when nothing matches, and the test would then run on an
    /// undamaged save; the assertion stops that when the sample changes. All occurrences are
    /// replaced, so the search text must be specific enough to hit one place.
    /// </summary>
    private static string With(string from, string to)
    {
        Assert.Contains(from, Valid);
        return Valid.Replace(from, to);
    }

    /// <summary>
    /// Negative amounts go to 0, and values that are too large go to a limit: fuel 99 to the tank's
    /// 5, money 99999999999 to int.MaxValue, an 800000-character nickname to 256. 1e39 is valid
    /// JSON but lies beyond float's maximum of about 3.4e38, and such a number becomes 0. Rank 50
    /// comes back as 1, the rank that belongs to the sample's xp of 420.
    /// </summary>
    public static TheoryData<string, string, string, string> Damaged() => new()
    {
        // case, damaged text, the repaired value as read back, the repair line
        { "negative money", With("\"money\":12345", "\"money\":-5"), "money 0", "profile.money -5 was negative" },
        { "negative cards", With("\"cards\":11", "\"cards\":-1"), "cards 0", "profile.cards -1 was negative" },
        { "negative xp", With("\"xp\":420", "\"xp\":-10"), "xp 0", "profile.xp -10 was negative" },
        { "fuel above the tank", With("\"fuel\":3", "\"fuel\":99"), "fuel 5", "profile.fuel 99 was above the tank" },
        { "rank off the ladder", With("\"rank\":1", "\"rank\":50"), "rank 1", "profile.rank 50 is not on the ladder" },
        { "selected car not owned", With("\"selectedCarID\":1", "\"selectedCarID\":3"), "selected 0", "profile.selectedCarID 3 is not an owned car" },
        { "a car owned twice", With("\"id\":1,", "\"id\":0,"), "cars 1", "cars[1]: car 0 was owned twice" },
        { "a car not in the line-up", With("\"id\":1,", "\"id\":77,"), "cars 1", "cars[1]: car 77 is not in the line-up" },
        { "a level not in the line-up", With("\"codeName\":\"GreenRing\"", "\"codeName\":\"Nowhere\""), "levels 1", "levels[1]: track 'Nowhere' is not in the line-up" },
        { "a level listed twice", With("\"codeName\":\"GreenRing\"", "\"codeName\":\"HarbourLot\""), "levels 1", "levels[1]: track 'HarbourLot' was listed twice" },
        { "negative best score", With("\"bestScore\":5000", "\"bestScore\":-1"), "best 0", "levels[0].bestScore -1 was negative" },
        { "best time beyond a float", With("\"bestTime\":65.5", "\"bestTime\":1e39"), "time 0", "a number beyond the float range" },
        { "money beyond an int", With("\"money\":12345", "\"money\":99999999999"), "money 2147483647", "a whole number too large for the save" },
        { "a decal far beyond a float", With("\"x\":0.1", "\"x\":1e39"), "decal 0", "a vector's x was not a finite number" },
        { "an 800 KB nickname", With("\"nickname\":\"Guest_42\"", "\"nickname\":\"" + new string('n', 800_000) + "\""), "nickname 256", "profile.nickname: 800000 characters; cut to 256" },
        { "a lone surrogate in a name", With("\"nickname\":\"Guest_42\"", "\"nickname\":\"Guest_\\udc0042\""), "nick Guest_\uFFFD42", "a text held an escape that is no character" },
        { "a negative counter", With("\"playedGames\":5", "\"playedGames\":-5"), "played 0", "collectData.playedGames -5 was negative" },
    };

    /// <summary>
    /// Only the first word of the expectation is used, and the answer repeats it with the actual
    /// value, so both compare as whole strings: "fuel 5" selects fuel and yields "fuel 5" if the
    /// repair worked. "nickname" gives the length and "nick" the text itself. The fixed indexes
    /// rely on the sample's order of cars and levels.
    /// </summary>
    private static string Probe(Data d, string what) => what.Split(' ')[0] switch
    {
        "money" => $"money {d.profile.money}",
        "cards" => $"cards {d.profile.cards}",
        "xp" => $"xp {d.profile.xp}",
        "fuel" => $"fuel {d.profile.fuel}",
        "rank" => $"rank {d.profile.rank}",
        "selected" => $"selected {d.profile.selectedCarID}",
        "cars" => $"cars {d.cars.Count}",
        "levels" => $"levels {d.levels.Count}",
        "best" => $"best {d.levels[0].bestScore}",
        "time" => $"time {d.levels[0].bestTime}",
        "decal" => $"decal {d.cars[1].decalPacks[0].decals[0].pos.X}",
        "nickname" => $"nickname {d.profile.nickname.Length}",
        "nick" => $"nick {d.profile.nickname}",
        "played" => $"played {d.collectData.playedGames}",
        _ => throw new ArgumentException(what),
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void What_no_play_produces_is_repaired_logged_and_the_original_kept_aside_once(string @case, string text, string repaired, string line)
    {
        using var log = new LogCapture();
        WriteSave(text);
        GameData.LoadFromFile();

        Assert.Equal(repaired, Probe(GameData.Data, repaired));
        // Only the start of the line is compared, so the table can leave out how the line goes on.
        Assert.Contains(GameData.LoadReport.Repairs, r => r.StartsWith(line, StringComparison.Ordinal));
        Assert.Contains(log.Lines, l => l.Message.StartsWith("Save repaired: " + line, StringComparison.Ordinal));
        var aside = Assert.Single(Directory.GetFiles(Dir, "GameData.txt.repaired-*"));
        Assert.Equal(GameData.LoadReport.KeptAside, aside);
        Assert.Equal(text, File.ReadAllText(aside));
        // The file now holds the repaired tree: loading it again repairs and keeps nothing more.
        Assert.Equal(repaired, Probe(GameData.GetGameDataFromFile()!, repaired));
        // Without dropping the held tree, the next check could not show what a later start finds
        // in the file. The report then describes the second load, and the number of kept files
        // must not have grown.
        GameData.Unload();
        GameData.LoadFromFile();
        Assert.Empty(GameData.LoadReport.Repairs);
        Assert.Single(Directory.GetFiles(Dir, "GameData.txt.repaired-*"));
        // The case name serves as a label in the test results and is otherwise unused.
        _ = @case;
    }

    [Fact]
    public void A_played_save_loads_exactly_as_it_is()
    {
        WriteSave(Valid);
        GameData.LoadFromFile();
        Assert.Empty(GameData.LoadReport.Repairs);
        Assert.Null(GameData.LoadReport.KeptAside);
        // The pattern matches the save and any name that extends it, so a single hit rules out a
        // .repaired or .corrupt copy.
        Assert.Equal(["GameData.txt"], Directory.GetFiles(Dir, "GameData.txt*").Select(Path.GetFileName));
        Assert.Equal(Valid, SavedText);
    }

    /// <summary>
    /// A renamed key leaves two traces, a name nobody knows and a known name that is absent.
    /// Together they count as damage, while either one alone is normal, as the next test shows.
    /// </summary>
    [Theory]
    [InlineData("\"cars\":", "\"carz\":", "save: unknown key 'carz' where 'cars' is missing")]
    [InlineData("\"money\":", "\"monex\":", "profile: unknown key 'monex' where 'money' is missing")]
    public void A_damaged_key_keeps_the_original_aside_before_anything_is_written_over_it(string key, string damaged, string line)
    {
        var text = With(key, damaged);
        WriteSave(text);
        GameData.LoadFromFile();

        Assert.Contains(GameData.LoadReport.Repairs, r => r.StartsWith(line, StringComparison.Ordinal));
        var aside = Assert.Single(Directory.GetFiles(Dir, "GameData.txt.repaired-*"));
        Assert.Equal(text, File.ReadAllText(aside));
        // The format's rule still holds (the missing key takes its default); the original is safe.
        GameData.AddMoney(1);
        // AddMoney has written over the damaged text by now, so the second load meets a complete
        // set of known keys, reports nothing and keeps no second copy.
        GameData.Unload();
        GameData.LoadFromFile();
        Assert.Empty(GameData.LoadReport.Repairs);
        Assert.Single(Directory.GetFiles(Dir, "GameData.txt.repaired-*"));
    }

    [Fact]
    public void An_extra_key_alone_or_a_missing_key_alone_is_the_format_and_not_a_repair()
    {
        WriteSave(With("\"cars\":", "\"later\":1,\"cars\":"));
        GameData.LoadFromFile();
        Assert.Empty(GameData.LoadReport.Repairs);
        GameData.Unload();
        // The field is first swapped for a placeholder, which is then removed together with the
        // comma before it, so the text stays valid JSON with one key fewer.
        WriteSave(With("\"lastFuelData\":\"5/10/2025 12:00:00 PM\"", "\"unused\":0").Replace(",\"unused\":0", ""));
        GameData.LoadFromFile();
        Assert.Empty(GameData.LoadReport.Repairs);
        Assert.Equal(["GameData.txt"], Directory.GetFiles(Dir, "GameData.txt*").Select(Path.GetFileName));
    }

    [Fact]
    public void A_damaged_save_is_reported_with_where_it_was_kept()
    {
        WriteSave("{\"profile\":{\"money\":12");
        GameData.LoadFromFile();
        // Text that can't be parsed is reported through Damaged and a .corrupt copy, apart from
        // the Repairs list used for saves that do parse.
        Assert.True(GameData.LoadReport.Damaged);
        Assert.Equal(Assert.Single(Directory.GetFiles(Dir, "GameData.txt.corrupt-*")), GameData.LoadReport.KeptAside);
        // The fresh profile is owed the first start's car and capital again.
        Assert.Equal(0, Settings.GetInt(SettingsKeys.Update102));
    }
}
