/*
 * Times how fast a large synthetic save is rewritten, and how fast it is parsed again. Run points
 * DataStore at a temporary directory, installs the tree from BuildTree as GameData.Data, then
 * hands pairs of actions to Measure: first whole saves to disk, then serialisation in memory.
 * Median times the parser alone. Both helpers return milliseconds, which Run multiplies by 1000 to
 * report microseconds. GameData and DataStore are shared state, so the finally block resets them
 * whatever happens.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Countersteer.Platform;

namespace Countersteer.Bench;

/// <summary>
/// Rewrite of a realistic save tree through GameData.SaveData, against System.Text.Json's default
/// (reflection) serialiser writing the same tree through the same atomic write.
/// </summary>
public sealed class SaveBench : IBenchmark
{
    public string Name => "save";
    public string Description => "save-file rewrite of a full tree vs default System.Text.Json (goal: ratio <= 1.2)";

    public void Run(BenchOutput output)
    {
        var dir = Path.Combine(Path.GetTempPath(), "cs-savebench-" + Guid.NewGuid().ToString("N"));
        using var engine = new Engine();
        DataStore.Use(dir);
        try
        {
            var tree = BuildTree();
            GameData.Data = tree;
            // System.Text.Json skips public fields by default, and Vector3 and Quaternion keep
            // their components in fields. Without this option the default side would write less
            // data and the ratio would mean little.
            var reflection = new JsonSerializerOptions { IncludeFields = true };
            void Ours() => GameData.SaveData();
            void Default() => DataStore.WriteAllBytesAtomic("/GameData.txt", JsonSerializer.SerializeToUtf8Bytes(tree, reflection));
            // The callback only returns a length, so this pair times serialisation without a file
            // write.
            void OursText() => SaveJson.Write(tree, m => m.Length);
            void DefaultText() => JsonSerializer.SerializeToUtf8Bytes(tree, reflection);

            // One save before any timing, so that the file exists when its size is read.
            GameData.SaveData();
            var size = new FileInfo(Path.Combine(dir, "GameData.txt")).Length;
            output.Note($"tree: {tree.cars.Count} cars, {tree.levels.Count} tracks, {tree.dailyQuests.Count} quests, {tree.ratedPhotos.Count} photos; file {size} bytes");

            var (saveOurs, saveDefault) = Measure(Ours, Default, warmup: 30, runs: 400);
            output.Figure("save_ours", saveOurs * 1000, "us");
            output.Figure("save_default_stj", saveDefault * 1000, "us");
            // Ours divided by default, so below 1 means SaveData is faster: 0.3 ms against 0.4 ms
            // gives 0.75.
            output.Figure("save_ratio", saveOurs / saveDefault, "x");

            // These counts go through Quick.N and so depend on quick mode; the disk pair above has
            // fixed counts.
            var (serOurs, serDefault) = Measure(OursText, DefaultText, warmup: Quick.N(200), runs: Quick.N(3000, 2));
            output.Figure("serialise_ours", serOurs * 1000, "us");
            output.Figure("serialise_default_stj", serDefault * 1000, "us");
            output.Figure("serialise_ratio", serOurs / serDefault, "x");

            // Measure ends each pair with its second action, so the file now holds what Default
            // wrote last.
            var bytes = File.ReadAllBytes(Path.Combine(dir, "GameData.txt"));
            var parse = Median(() => SaveJson.Read(bytes), warmup: Quick.N(200), runs: Quick.N(3000, 2));
            output.Figure("load_parse", parse * 1000, "us");
        }
        finally
        {
            // Let go of the tree and the directory before deleting it. A delete that fails with an
            // IOException only leaves a temporary directory behind and does not fail the
            // benchmark.
            GameData.Data = null!;
            DataStore.UseDefault();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    // Interleaved so both sides see the same disk and cache conditions; medians in milliseconds.
    private static (double A, double B) Measure(Action a, Action b, int warmup, int runs)
    {
        // Untimed rounds first, so that JIT compilation and cold caches weigh less on the samples.
        for (var i = 0; i < warmup; i++) { a(); b(); }
        var sa = new List<double>(runs);
        var sb = new List<double>(runs);
        var sw = new Stopwatch();
        for (var i = 0; i < runs; i++)
        {
            // Elapsed is read before Add runs, so the list's own work stays out of the sample.
            // Restart also sets the watch back to zero.
            sw.Restart(); a(); sa.Add(sw.Elapsed.TotalMilliseconds);
            sw.Restart(); b(); sb.Add(sw.Elapsed.TotalMilliseconds);
        }
        return (Stats.Median(sa), Stats.Median(sb));
    }

    /// <summary>
    /// Same method as Measure for a single action with nothing to compare against; also in
    /// milliseconds.
    /// </summary>
    private static double Median(Action a, int warmup, int runs)
    {
        for (var i = 0; i < warmup; i++) a();
        var s = new List<double>(runs);
        var sw = new Stopwatch();
        for (var i = 0; i < runs; i++) { sw.Restart(); a(); s.Add(sw.Elapsed.TotalMilliseconds); }
        return Stats.Median(s);
    }

    internal static Data BuildTree()
    {
        // The fixed seed gives the same numbers on every run. An rng call added or moved changes
        // the values drawn after it. The GUIDs do differ between runs, but each is 32 characters
        // long, so they don't change the file size.
        var rng = new Random(42);
        var d = new Data();
        d.profile = new Profile
        {
            guid = Guid.NewGuid().ToString("N"), nickname = "Guest_48213", money = 184_250, fuel = 3, maxFuel = 6,
            cards = 37, selectedCarID = 4, rank = 7, xp = 5400, lastFuelData = "5/10/2025 12:00:00 PM",
        };
        for (var c = 0; c < 10; c++)
        {
            // The car's modifications, tuning and visuals are JSON text held in string fields. The
            // serialisers must therefore escape each quote inside them, which makes these strings
            // a heavy part of the work.
            var mods = "{\"modifications\":[" + string.Join(",", Enumerable.Range(0, 24).Select(i =>
                $"{{\"type\":{i % 6},\"level\":{rng.Next(0, 5)},\"price\":{rng.Next(1000, 90000)},\"cards\":{rng.Next(0, 9)},\"value\":{rng.NextDouble():0.####},\"bought\":{(i % 3 == 0 ? "true" : "false")}}}")) + "]}";
            var tuning = "{\"parts\":[" + string.Join(",", Enumerable.Range(0, 40).Select(i =>
                $"{{\"part\":\"body_{i}\",\"group\":{i % 8},\"price\":{rng.Next(500, 50000)},\"isBuyed\":{(i % 4 == 0 ? "true" : "false")}}}")) + "]}";
            var visual = $"{{\"parts\":[1,0,3,2,0,1],\"paint\":{{\"r\":{rng.NextDouble():0.###},\"g\":{rng.NextDouble():0.###},\"b\":{rng.NextDouble():0.###},\"a\":1}},\"rims\":\"rim_{c}\"}}";
            var car = new CarData
            {
                id = c, uniqueID = rng.Next(0, 1_000_000), carName = "Car " + c, price = 20000 * (c + 1), needCards = c,
                carModification = mods, carTuning = tuning, carVisual = visual,
            };
            var pack = new DecalPack { packName = "sampleDecals" };
            for (var k = 0; k < 4; k++)
            {
                // Four decals for each of ten cars, 40 in all. The quaternion's last component is
                // 1 before normalising, so its length is at least 1 and the division is never by
                // zero.
                pack.decals.Add(new Decal
                {
                    id = rng.Next(-1_000_000, 1_000_000), pos = new Vector3(rng.NextSingle(), rng.NextSingle(), rng.NextSingle()),
                    size = Vector3.One * rng.NextSingle(), rot = Quaternion.Normalize(new Quaternion(rng.NextSingle(), rng.NextSingle(), rng.NextSingle(), 1)),
                    textureName = "decal_" + k, decalName = "Decal " + k,
                });
            }
            car.decalPacks.Add(pack);
            d.cars.Add(car);
        }
        for (var t = 0; t < 10; t++)
        {
            d.levels.Add(new Level
            {
                codeName = "Track" + t, name = "Track number " + t, weather = t % 2 == 0 ? "Sunny" : "Rain",
                bestScore = rng.Next(0, 200000), bestTime = rng.Next(40, 300), unlocked = true,
                bronzeScore = 10000, silverScore = 50000, goldScore = 100000,
            });
        }
        for (var q = 0; q < 5; q++)
        {
            // Values grow with q: quest 0 pays 0 Money and needs 1 win, quest 4 pays 4000 and
            // needs 5.
            d.dailyQuests.Add(new Quest
            {
                codeName = "quest" + q, description = $"Win {q + 1} races in drift mode",
                rewards = [new QuestReward { rewardType = "Money", reward = 1000 * q }, new QuestReward { rewardType = "Card", reward = 1 }],
                matchs = [new QuestMatch { matchType = "winGames", needValue = q + 1 }],
            });
        }
        for (var p = 0; p < 50; p++)
        {
            // Ids run from 100000 to 100049. X6 pads the colour to six hex digits, so 255 becomes
            // 0000FF.
            d.ratedPhotos.Add(new Photo
            {
                id = (100000 + p).ToString(System.Globalization.CultureInfo.InvariantCulture), userguid = Guid.NewGuid().ToString("N"),
                username = "Guest_" + rng.Next(10000, 99999), rating = rng.Next(0, 500), votes = rng.Next(1, 100),
                name = "Photo", description = "Photo", date = "2025-05-01 10:00:00",
                url = $"http://gallery.invalid/photos/{100000 + p}.jpg", previewColor = rng.Next(0, 0xFFFFFF).ToString("X6", System.Globalization.CultureInfo.InvariantCulture),
                userRate = rng.Next(1, 6),
            });
        }
        d.collectData.playedGames = 120;
        d.collectDataPerDay.playedGames = 3;
        return d;
    }
}
