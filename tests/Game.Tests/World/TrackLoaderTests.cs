/*
 * Checks that TrackLoader.Parse accepts good track JSON and turns bad JSON into a null result plus
 * errors that name the file and the field. Most tests take a valid tree from TrackFixtures, break
 * one thing in it, serialise it and parse the text again. The rows in BadFiles and BadRoads pair a
 * case name with the field and text the error must hold, and a switch on that same name does the
 * damage. The last test runs the loader over the shipped tracks and checks what they cover as a
 * set.
 */
using System.Text.Json.Nodes;

namespace Countersteer.Tests.World;

public class TrackLoaderTests
{
    [Fact]
    public void The_fixture_circuit_and_road_are_valid()
    {
        // The rejection tests rest on this one: they change a single thing in these fixtures, so
        // an error there points at that change only while the untouched fixtures load.
        var c = TrackFixtures.Load(TrackFixtures.Stadium());
        Assert.Equal(18, c.CenterLine.Count);
        Assert.Equal(TrackMode.Drift, c.Mode);
        // The file name is passed because the loader compares it with codeName, as the "code name
        // not the file's" row shows.
        var r = TrackFixtures.Load(TrackFixtures.Road(), "Road.json");
        Assert.False(r.Closed);
        Assert.True(r.Checkpoints[^1].IsFinish);
    }

    /// <summary>
    /// The first string must match a case label in Mutate exactly. Indexes in the expected field
    /// count from zero in the tree after the change, not before it.
    /// </summary>
    public static TheoryData<string, string, string> BadFiles() => new()
    {
        // case, expected field, expected text
        { "missing maxLap", "maxLap", "missing" },
        { "maxLap 0", "maxLap", "out of range" },
        { "unknown mode", "mode", "expected one of Drift, Tournament, JustDrift" },
        { "width not a number", "road.width", "expected a number" },
        { "point with two numbers", "centerLine[2].p", "expected [x, y, z]" },
        { "checkpoint without speed", "checkpoints[1].maxSpeed", "missing" },
        { "checkpoints out of order", "checkpoints[2].at", "out of driving order" },
        { "finish on a circuit", "checkpoints[0].isFinish", "count each lap twice" },
        { "medals not rising", "medals", "bronze < silver < gold" },
        { "misspelt field", "maxLaps", "unknown field" },
        { "code name not the file's", "codeName", "does not match the file name" },
        { "code name with a path", "codeName", "letters, digits" },
        { "corner too tight for the road", "centerLine", "too tight" },
        { "road runs into itself", "centerLine", "runs into the road" },
        { "spawn past the start line", "spawn.at", "behind the start line" },
        { "road turns away from a checkpoint", "checkpoints[0].at", "turns away from this checkpoint" },
        { "checkpoint beyond the line", "checkpoints[4].at", "out of range" },
        { "sun from below", "environment.sunDirection", "downwards" },
        { "points on top of each other", "centerLine[1].p", "less than 2 m" },
        { "lamp posts at a fixed spot", "scenery[0].position", "only stands, containers and tyre walls" },
    };

    /// <summary>
    /// Changes the tree in place and returns nothing. Each case should break one rule, so that the
    /// expected error can be traced to it.
    /// </summary>
    private static void Mutate(string c, JsonObject t)
    {
        // Removing or editing entries through this array changes the tree itself, since it is the
        // node inside t and not a copy.
        var cps = t["checkpoints"]!.AsArray();
        switch (c)
        {
            case "missing maxLap": t.Remove("maxLap"); break;
            case "maxLap 0": t["maxLap"] = 0; break;
            case "unknown mode": t["mode"] = "Drifting"; break;
            case "width not a number": t["road"]!["width"] = "wide"; break;
            case "point with two numbers": t["centerLine"]![2]!["p"] = new JsonArray(1, 2); break;
            case "checkpoint without speed": cps[1]!.AsObject().Remove("maxSpeed"); break;
            case "checkpoints out of order": cps[2]!["at"] = 4; break;
            case "finish on a circuit": cps[0]!["isFinish"] = true; break;
            case "medals not rising": t["medals"]!["gold"] = 150; break;
            case "misspelt field": t["maxLaps"] = 3; break;
            case "code name not the file's": t["codeName"] = "Other"; break;
            case "code name with a path": t["codeName"] = "../Stadium"; break;
            // Road and verge are both widened while the centre line stays as it is, so the same
            // bends become too tight for what runs along them.
            case "corner too tight for the road": t["road"]!["width"] = 70; t["verge"]!["width"] = 10; break;
            case "road runs into itself":
                // Pinch the middle of both straights towards each other.
                foreach (var i in new[] { 1, 2, 10, 11 })
                {
                    // Sign keeps each point on its own side: an x of -40 becomes -9 and an x of 40
                    // becomes 9. The two straights then pass 18 m apart between centre lines,
                    // while y and z stay as they were.
                    var a = t["centerLine"]![i]!["p"]!.AsArray();
                    a[0] = Math.Sign(a[0]!.GetValue<double>()) * 9;
                }
                break;
            case "spawn past the start line": t["spawn"]!["at"] = 1; break;
            // The second RemoveAt(0) takes what was checkpoint 1, because the list has already
            // moved up. The old checkpoint 2 is then first, which is why the row expects the error
            // at checkpoints[0].
            case "road turns away from a checkpoint": cps.RemoveAt(0); cps.RemoveAt(0); break;
            // The fixture has 18 centre line points, and 18.5 lies past that count. The error must
            // name index 4, so the fixture needs at least five checkpoints.
            case "checkpoint beyond the line": cps[4]!["at"] = 18.5; break;
            // The vector has y = 1 and so points up, while the expected error asks for a direction
            // that points downwards.
            case "sun from below": t["environment"] = new JsonObject { ["sunDirection"] = new JsonArray(0, 1, 0) }; break;
            case "points on top of each other": t["centerLine"]![1]!["p"] = new JsonArray(-40, 0, 1); break;
            case "lamp posts at a fixed spot": t["scenery"] = new JsonArray(new JsonObject { ["kind"] = "lampPosts", ["position"] = new JsonArray(0, 0, 0) }); break;
            // A row added to BadFiles without a case here fails with its own name instead of
            // running on an unchanged track.
            default: throw new ArgumentException(c);
        }
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_rejected_naming_the_file_and_the_field(string @case, string field, string text)
    {
        var t = TrackFixtures.Stadium();
        Mutate(@case, t);
        // The tree goes through text again, so the test covers the same route as a file read from
        // disk.
        var def = TrackLoader.Parse("Stadium.json", t.ToJsonString(), out var errors);
        Assert.Null(def);
        // The colon and space after the field make the whole name count: an error for maxLaps does
        // not satisfy a row that expects maxLap. Contains lets the loader report further errors
        // beside the expected one.
        Assert.Contains(errors, e => e.StartsWith($"Stadium.json: {field}: ", StringComparison.Ordinal) && e.Contains(text, StringComparison.Ordinal));
    }

    /// <summary>
    /// These rules concern roads that are not closed, so the rows work on the Road fixture and have
    /// their own switch in the test below.
    /// </summary>
    public static TheoryData<string, string, string> BadRoads() => new()
    {
        { "no finish at the end", "checkpoints[2].isFinish", "must end at a finish" },
        { "finish before the last", "checkpoints[0].isFinish", "only the last checkpoint" },
        { "two laps of a road", "maxLap", "must be 1" },
        { "finish at the very end", "checkpoints[2].at", "15 m of road after the finish" },
    };

    [Theory]
    [MemberData(nameof(BadRoads))]
    public void A_point_to_point_road_must_end_at_one_finish(string @case, string field, string text)
    {
        var t = TrackFixtures.Road();
        var cps = t["checkpoints"]!.AsArray();
        // There is no default branch. A row without a case would leave the road valid, and the
        // null check after the switch would then fail.
        switch (@case)
        {
            case "no finish at the end": cps[2]!["isFinish"] = false; break;
            case "finish before the last": cps[0]!["isFinish"] = true; break;
            case "two laps of a road": t["maxLap"] = 2; break;
            // The finish stays the last checkpoint and keeps its flag. What must fail is the
            // length of road left after it, for which the expected text asks 15 m.
            case "finish at the very end": cps[2]!["at"] = 6.95; break;
        }
        Assert.Null(TrackLoader.Parse("Road.json", t.ToJsonString(), out var errors));
        Assert.Contains(errors, e => e.StartsWith($"Road.json: {field}: ", StringComparison.Ordinal) && e.Contains(text, StringComparison.Ordinal));
    }

    /// <summary>
    /// Three ways to be no track: no text at all, valid JSON whose root is an array, and an object
    /// cut off in the middle. Each must give exactly one error, which starts with the file name.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"codeName\": ")]
    public void Text_that_is_not_a_track_object_is_rejected_without_throwing(string text)
    {
        Assert.Null(TrackLoader.Parse("Broken.json", text, out var errors));
        Assert.Single(errors);
        Assert.StartsWith("Broken.json: ", errors[0]);
    }

    [Fact]
    public void Every_shipped_track_loads_and_the_line_up_covers_each_mode()
    {
        var defs = new List<TrackDefinition>();
        foreach (var f in TrackFixtures.ShippedTracks())
        {
            // Only the bare file name is passed, not the path, since codeName is checked against
            // it.
            var def = TrackLoader.Parse(Path.GetFileName(f), File.ReadAllText(f), out var errors);
            // The loader's errors become the failure message, so a broken track file shows its
            // reasons in the test output.
            Assert.True(def != null, string.Join("\n", errors));
            defs.Add(def!);
        }
        // With no files found, the loop above would pass without having checked anything; this
        // count rules that out.
        Assert.True(defs.Count >= 4);
        Assert.Contains(defs, d => d.Mode == TrackMode.JustDrift && d.Pads.Count > 0);
        Assert.Contains(defs, d => d.Mode == TrackMode.Drift && !d.NeedLight);
        Assert.Contains(defs, d => d.Mode == TrackMode.Drift && d.NeedLight);
        Assert.Contains(defs, d => d.Mode == TrackMode.Tournament && !d.Closed && d.Checkpoints[^1].IsFinish);
        // Distinct drops repeats, so the counts agree only when no two tracks share a code name.
        Assert.Equal(defs.Count, defs.Select(d => d.CodeName).Distinct().Count());
    }
}
