/*
 * Feeds broken or extreme JSON to the readers for tracks, cars, the menu, the track index and the
 * rank ladder, and checks both the refusal and the message. Faults supplies the small inputs; one
 * switch sends each to its reader and Errors turns the outcome into a list of messages. The other
 * tests build long roads from TrackFixtures, pass file-existence checks as lambdas so that no
 * files are needed, and expand a shorthand into rank ladders.
 */
using System.Text.Json.Nodes;

namespace Countersteer.Tests.World;

/// <summary>
/// The smallest inputs that once crashed, hung or slipped through a content reader: each is now
/// rejected with a message naming the file and the field, and nothing is thrown.
/// </summary>
public class ContentFaultTests
{
    /// <summary>
    /// A complete JSON string token, quotes included, holding a low surrogate with no high
    /// surrogate before it. The doubled backslash keeps the escape as text, so it is the JSON
    /// reader that meets it.
    /// </summary>
    private const string LoneSurrogate = "\"\\udc00\"";

    /// <summary>
    /// The last column is matched anywhere in a message, so it may start midway through a path, as
    /// the ranks row does. Limits appear there as plain numbers: raising MaxControlPoints means
    /// changing 5001 and 5000 too. The 23,000 empty tires take about 69,000 characters, well under
    /// the size limit, so the entry limit is what stops them.
    /// </summary>
    public static TheoryData<string, string, string> Faults() => new()
    {
        // reader, input, expected "file: field: text" fragment
        { "track", $"{{\"codeName\":{LoneSurrogate}}}", "tracks/T.json: codeName: holds an escape that is not a character" },
        { "car", $"{{\"carName\":{LoneSurrogate}}}", "cars/0.json: carName: holds an escape that is not a character" },
        { "menu", $"{{\"raceAchievements\":[{LoneSurrogate}]}}", "menu.json: raceAchievements[0]: holds an escape" },
        { "track index", $"{{\"tracks\":[{{\"codeName\":{LoneSurrogate}}}]}}", "tracks/index.json: tracks[0].codeName: holds an escape" },
        { "ranks", $"{{\"ranks\":[{{\"name\":{LoneSurrogate}}}]}}", "ranks.json): ranks[0].name: holds an escape" },
        { "track", $"{{\"\\ud800x\":1}}", "tracks/T.json: (a field name): holds an escape" },
        // A camera on a line with no points: its range 0..-1 is empty (the clamp threw).
        { "track", "{\"closed\":false,\"centerLine\":[],\"cameras\":[{\"at\":1,\"side\":\"left\"}]}", "tracks/T.json: cameras[0].at: has no valid range here" },
        { "track", "{\"closed\":false,\"centerLine\":[],\"spawn\":{\"at\":1}}", "tracks/T.json: spawn.at: has no valid range here" },
        { "track", "{\"centerLine\":[" + string.Join(",", Enumerable.Repeat("{\"p\":[0,0,0]}", TrackLoader.MaxControlPoints + 1)) + "]}", "tracks/T.json: centerLine: has 5001 entries, at most 5000 allowed" },
        { "car", "{\"tires\":[" + string.Join(",", Enumerable.Repeat("{}", 23_000)) + "]}", "cars/0.json: tires: has 23000 entries, at most 500 allowed" },
        { "car", "{\"carName\":\"" + new string('x', ContentReader.MaxChars) + "\"}", "cars/0.json: larger than 256 KB" },
        { "menu", "{\"raceAchievements\":" + new string('[', 100) + new string(']', 100) + "}", "menu.json: not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_is_rejected_naming_the_file_and_the_field(string reader, string input, string expected)
    {
        // Each arm reduces its reader's result to null for refused or non-null for accepted.
        // Readers that return a list count as refusing when it is empty, and "" merely marks the
        // accepted case. Arguments are evaluated from left to right, so the out variable is set
        // before it is passed on as the second one.
        var errors = reader switch
        {
            "track" => Errors(TrackLoader.Parse("tracks/T.json", input, out var e), e),
            "car" => Errors(CarLoader.Parse("cars/0.json", input, out var e), e),
            "menu" => Errors(MenuContent.ParseMenu(input, out var e).Count == 0 ? null : "", e),
            "track index" => Errors(ContentCatalog.ParseTrackIndex(input, _ => true, new List<string>()) is var n && n.Count == 0 ? null : "", TrackIndexErrors(input)),
            "ranks" => Errors(RankLadder.Parse(input, out var e).Count == 0 ? null : "", e),
            _ => throw new ArgumentException(reader),
        };
        Assert.Contains(errors, e => e.Contains(expected, StringComparison.Ordinal));
    }

    /// <summary>
    /// Runs the index parser a second time to collect its messages, because it adds them to a list
    /// the caller supplies and the switch arm above needs both the names and the errors.
    /// </summary>
    private static List<string> TrackIndexErrors(string input)
    {
        var errors = new List<string>();
        ContentCatalog.ParseTrackIndex(input, _ => true, errors);
        return errors;
    }

    /// <summary>
    /// Fails at once if the reader accepted the input; otherwise passes the messages through for
    /// the text check.
    /// </summary>
    private static List<string> Errors(object? accepted, List<string> errors)
    {
        Assert.Null(accepted);
        return errors;
    }

    [Fact]
    public void A_long_legal_road_is_accepted_and_a_crossing_far_along_it_is_still_found()
    {
        // 100 km of gentle zig-zag: fifty thousand samples, which the pairwise check took 21 s over.
        var road = TrackFixtures.Road();
        var pts = new JsonArray();
        // 531 points, with x switching between 0 and 30 and z rising by 190 from -50,000 to
        // 50,700. Each leg is about 192 m, so the 530 legs come to roughly 102 km, above the
        // 100,000 asserted below.
        for (int i = 0; i <= 530; i++) pts.Add(new JsonObject { ["p"] = new JsonArray(i % 2 == 0 ? 0 : 30, 0, -50_000 + i * 190) });
        road["centerLine"] = pts;
        road["start"] = new JsonObject { ["at"] = 1 };
        road["spawn"] = new JsonObject { ["at"] = 0.9 };
        var cps = new JsonArray();
        // Checkpoints at points 2 to 529, with only the last marked as the finish. The null for
        // the others makes Cp leave the field out.
        for (int i = 2; i < 530; i++) cps.Add(TrackFixtures.Cp(i, 200, i == 529 ? true : null));
        road["checkpoints"] = cps;
        var def = TrackFixtures.Load(road, "Road.json");
        Assert.True(new CenterLine(def.CenterLine, false, def.SampleSpacing).Length > 100_000);

        // The road then turns back and cuts across itself 2 km before its end, 98 km from the start.
        pts.Add(new JsonObject { ["p"] = new JsonArray(300, 0, 51_000) });
        pts.Add(new JsonObject { ["p"] = new JsonArray(300, 0, 48_700) });
        pts.Add(new JsonObject { ["p"] = new JsonArray(-300, 0, 48_700) });
        // The checkpoints still finish at point 529 while the line now runs on to 533, so their
        // check is turned off and the crossing is left as the fault to report.
        Assert.Null(TrackLoader.Parse("Road.json", road.ToJsonString(), out var errors, checkCheckpoints: false));
        Assert.Contains(errors, e => e.StartsWith("Road.json: centerLine: the road near point", StringComparison.Ordinal) && e.Contains("runs into"));
    }

    [Fact]
    public void A_road_too_long_to_sample_is_rejected_before_it_is_sampled()
    {
        var road = TrackFixtures.Road();
        // Three straight legs of 198, 99 and 198 km, about 495 km in all.
        road["centerLine"] = new JsonArray(new JsonObject { ["p"] = new JsonArray(0, 0, -99_000) }, new JsonObject { ["p"] = new JsonArray(0, 0, 99_000) },
            new JsonObject { ["p"] = new JsonArray(99_000, 0, 99_000) }, new JsonObject { ["p"] = new JsonArray(99_000, 0, -99_000) });
        // Road's own checkpoints reach point 6, but this line ends at point 3, so they are
        // replaced with ones that lie on it.
        road["checkpoints"] = new JsonArray(TrackFixtures.Cp(2, 90), TrackFixtures.Cp(2.5, 80, isFinish: true));
        Assert.Null(TrackLoader.Parse("Road.json", road.ToJsonString(), out var errors));
        Assert.Contains(errors, e => e.StartsWith("Road.json: centerLine: the road is too long", StringComparison.Ordinal));
    }

    [Fact]
    public void The_index_names_only_files_that_are_there()
    {
        var errors = new List<string>();
        // The lambda plays the part of the disk. A missing track is left out while its neighbours
        // stay in order, and the message gives its position in the file, 1, not its place in the
        // result.
        var names = ContentCatalog.ParseTrackIndex("{\"tracks\":[{\"codeName\":\"A\"},{\"codeName\":\"Gone\"},{\"codeName\":\"B\"}]}", c => c != "Gone", errors);
        Assert.Equal(["A", "B"], names);
        Assert.Equal("tracks/index.json: tracks[1].codeName: names Gone, but tracks/Gone.json is missing; left out", Assert.Single(errors));

        // The list is shared with the first half, and Assert.Single below would count its old
        // message.
        errors.Clear();
        // Counting stops at the first missing id: 0 and 1 exist and 2 does not, so 4 becomes 2.
        Assert.Equal(2, ContentCatalog.ParseCarCount("{\"count\":4}", id => id < 2, errors));
        Assert.Equal("cars/index.json: count: 4 cars, but cars/2.json is missing; the line-up ends at 2", Assert.Single(errors));
    }

    /// <summary>
    /// R('b',300,100) is shorthand for a rung named b with needXP 300 and getMoney 100; the test
    /// expands it to full JSON.
    /// </summary>
    public static TheoryData<string, string> BadLadders() => new()
    {
        { "[R('a',0,100), R('a',300,100)]", "ranks[1].name: 'a' is the name of an earlier rung" },
        { "[R('a',0,100), R('b',300,100), R('c',200,100)]", "ranks[2].needXP: must be more than the rung before it (300)" },
        { "[R('a',0,-5)]", "ranks[0].getMoney: -5 is out of range" },
        { "[R('a',50,100)]", "ranks[0].needXP: the first rung is where every player starts: must be 0" },
    };

    [Theory]
    [MemberData(nameof(BadLadders))]
    public void A_ladder_that_would_move_saved_ranks_or_pay_wrongly_is_refused(string ladder, string expected)
    {
        // The pattern allows no spaces inside R(...), so a rung written with them would stay
        // unexpanded and leave invalid JSON. The fields outside the shorthand are the same for
        // each rung.
        var json = "{\"ranks\":" + System.Text.RegularExpressions.Regex.Replace(ladder, @"R\('(\w+)',(-?\d+),(-?\d+)\)",
            m => $"{{\"maxFuel\":0,\"name\":\"{m.Groups[1]}\",\"description\":\"D\",\"needXP\":{m.Groups[2]},\"getMoney\":{m.Groups[3]},\"getFuel\":0,\"getCards\":0}}") + "}";
        // One bad rung empties the whole ladder; the good rungs before it are not kept.
        Assert.Empty(RankLadder.Parse(json, out var errors));
        Assert.Contains(errors, e => e.Contains(expected, StringComparison.Ordinal));
    }
}
