/*
 * Exercises GameData against a real save file in a temporary directory: first start, damaged or
 * partial files, the exact text written, and a write that fails. Tests put text on disk with
 * WriteSave, trigger a load through GameData.Data or LoadFromFile, then compare SavedText with
 * Fresh or read the file again with GetGameDataFromFile. The fixture clears the held tree before
 * each test, so the first access to Data reads the disk, and other contents must be written before
 * that access. FullTree supplies one populated tree to the round-trip, text and field-order tests,
 * so a change to its values must be carried into their assertions.
 */
using System.Numerics;
using System.Reflection;
using System.Text;
using System.Text.Json;
using Countersteer.Platform;

namespace Countersteer.Tests.Core;

public sealed class SaveFileTests : SaveFixture
{
    [Fact]
    public void First_start_writes_exactly_the_fresh_file()
    {
        using var log = new LogCapture();
        GameData.LoadFromFile();

        // Bytes are compared rather than text, so a byte order mark or a trailing newline would
        // fail here as well.
        Assert.Equal(Encoding.UTF8.GetBytes(Fresh), File.ReadAllBytes(SavePath));
        Assert.Equal(-1, GameData.Data.profile.rank);
        Assert.Contains(log.Lines, l => l.Message == "Save data");
    }

    [Fact]
    public void Reading_Data_loads_the_file_once_and_writing_it_does_not_save()
    {
        // The search text includes both quotes of the key, so it hits profile.money alone and not
        // counters such as collectedMoney.
        WriteSave(Fresh.Replace("\"money\":0", "\"money\":42"));
        Assert.Equal(42, GameData.Data.profile.money);

        WriteSave(Fresh); // not re-read: the tree lives for the whole run
        Assert.Equal(42, GameData.GetMoney());

        var other = new Data();
        other.profile.money = 7;
        // Assigning Data swaps the held tree without touching the disk: the file still equals
        // Fresh below, where a save would have left money at 7.
        GameData.Data = other;
        Assert.Same(other, GameData.Data);
        Assert.Equal(Fresh, SavedText);
    }

    [Theory]
    [InlineData("")]
    [InlineData(" \r\n\t")]
    public void An_empty_file_counts_as_missing(string content)
    {
        WriteSave(content);
        Assert.Null(GameData.GetGameDataFromFile());
        GameData.LoadFromFile();
        Assert.Equal(Fresh, SavedText);
        // Blank content holds nothing to recover, so no copy is set aside, unlike the malformed
        // texts in the test further down.
        Assert.Empty(Directory.GetFiles(Dir, "*.corrupt-*"));
    }

    [Fact]
    public void A_missing_file_reads_as_nothing()
    {
        // Reading reports a missing file as null and must not create one; writing the fresh file
        // is left to LoadFromFile.
        Assert.Null(GameData.GetGameDataFromFile());
        Assert.False(File.Exists(SavePath));
    }

    /// <summary>
    /// The cases fail at different depths: torn text, no JSON at all, a root that is null or an
    /// array, a string where a number belongs, an object where a list belongs, a bad component deep
    /// inside a decal, and text after a complete root.
    /// </summary>
    [Theory]
    [InlineData("{\"profile\":{\"money\":12")] // torn
    [InlineData("not json at all")]
    [InlineData("null")]
    [InlineData("[]")]
    [InlineData("{\"profile\":{\"money\":\"lots\"}}")]
    [InlineData("{\"cars\":{}}")]
    [InlineData("{\"cars\":[{\"decalPacks\":[{\"decals\":[{\"pos\":{\"x\":\"a\"}}]}]}]}")]
    [InlineData("{\"profile\":{}} trailing")]
    public void A_file_that_is_not_a_valid_tree_is_kept_aside_and_the_game_starts_fresh(string content)
    {
        WriteSave(content);
        using var log = new LogCapture();

        GameData.LoadFromFile();

        var aside = Assert.Single(Directory.GetFiles(Dir, "GameData.txt.corrupt-*"));
        Assert.Matches(@"GameData\.txt\.corrupt-\d{8}T\d{6}Z$", aside);
        // Both the original text and a fresh save exist afterwards, so the load has to put the old
        // file aside before it writes over the path.
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Equal(Fresh, SavedText);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(aside, StringComparison.Ordinal));
    }

    [Fact]
    public void Missing_keys_take_defaults_and_extra_keys_are_ignored()
    {
        // The unknown keys hold an array with a nested object and an object, so the reader must
        // skip a whole value, not one token, to find the keys that follow.
        WriteSave("{\"profile\":{\"money\":5,\"shinyNewField\":[1,{\"a\":2}]},\"cars\":[{\"id\":0}],\"somethingElse\":{\"x\":1}}");

        var d = GameData.Data;
        Assert.Equal(5, d.profile.money);
        Assert.Equal(-1, d.profile.rank);
        // Absent strings read as empty text, absent lists as empty lists and absent nested objects
        // as new ones, so code that walks the tree meets no null.
        Assert.Equal("", d.profile.guid);
        var car = Assert.Single(d.cars);
        Assert.Equal(0, car.id);
        Assert.Equal("", car.carModification);
        Assert.Empty(car.decalPacks);
        Assert.NotNull(d.collectDataPerDay);
        Assert.Empty(d.ratedPhotos);

        // Saving writes the defaults out and drops the unknown keys: the result is Fresh with
        // money 5 and one car that has each of its fields.
        GameData.SaveData();
        Assert.Equal(Fresh.Replace("\"money\":0", "\"money\":5").Replace("\"cars\":[]",
            "\"cars\":[{\"id\":0,\"uniqueID\":0,\"carName\":\"\",\"price\":0,\"needCards\":0,\"carModification\":\"\",\"carVisual\":\"\",\"carTuning\":\"\",\"decalPacks\":[]}]"), SavedText);
    }

    [Fact]
    public void Nulls_are_never_written()
    {
        // Nulls stand in each kind of place here: a string, a list element, a whole list and a
        // nested object.
        WriteSave("{\"profile\":{\"guid\":null,\"nickname\":null},\"cars\":[null,{\"carName\":null,\"decalPacks\":null}],\"levels\":null,\"collectData\":null,\"ratedPhotos\":[{\"id\":null}]}");
        var d = GameData.Data;
        // These nulls are added after the load, so the reader's clean-up can't catch them and the
        // writer has to replace them itself.
        d.dailyQuests.Add(new Quest { description = null!, rewards = null!, matchs = [new QuestMatch { matchType = null! }] });

        GameData.SaveData();

        var text = SavedText;
        Assert.DoesNotContain("null", text);
        var reread = GameData.GetGameDataFromFile()!;
        // The list held a null and one car object; the null element is dropped rather than turned
        // into an empty car, so one car comes back.
        Assert.Equal("", Assert.Single(reread.cars).carName);
        Assert.Equal("", Assert.Single(reread.ratedPhotos).id);
        Assert.Equal("", Assert.Single(reread.dailyQuests).matchs[0].matchType);
    }

    [Fact]
    public void A_byte_order_mark_is_accepted()
    {
        // The three leading bytes are the UTF-8 byte order mark. Reading xp 9 shows that the file
        // was parsed and not set aside as damaged, which would have given 0.
        File.WriteAllBytes(SavePath, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(Fresh.Replace("\"xp\":0", "\"xp\":9"))]);
        Assert.Equal(9, GameData.Data.profile.xp);
    }

    /// <summary>
    /// Builds a new tree on each call, so a caller may change the one it gets. It holds quotes,
    /// backslashes, non-ASCII text, negative and tiny numbers, and a decal with little but its id
    /// set. Each list has at least one element somewhere, which CheckObject needs in order to reach
    /// the element types.
    /// </summary>
    internal static Data FullTree()
    {
        var d = new Data();
        d.profile = new Profile
        {
            guid = "0123456789abcdef0123456789abcdef", userID = "u", nickname = "Ğuest_\"42\" \\ é 中 😀",
            level = 1, money = -300, fuel = 2, maxFuel = 3, cards = 10, selectedCarID = 4, dataURL = 5, rank = 0, xp = 100,
            lastFuelData = "5/10/2025 12:00:00 PM",
        };
        // carModification and carVisual are JSON held as plain strings. The name inside
        // carModification already contains escaped quotes, so the file carries those escaped a
        // second time.
        d.cars.Add(new CarData
        {
            id = 4, uniqueID = 999999, carName = "Car \"Four\"", price = 20000, needCards = 3,
            carModification = "{\"engine\":2,\"name\":\"a \\\"b\\\"\",\"list\":[1,2.5]}",
            carVisual = "{\"color\":{\"r\":0.25,\"g\":1,\"b\":0}}",
            carTuning = "",
            decalPacks =
            [
                new DecalPack
                {
                    packName = "sampleDecals",
                    decals =
                    [
                        new Decal
                        {
                            id = -1000000, pos = new Vector3(0.1f, -2.5f, 1e-7f), size = new Vector3(1, 2, 3),
                            rot = new Quaternion(0.5f, -0.5f, 0.5f, 0.5f), textureName = "flame", order = 0, decalName = "Flame",
                        },
                        new Decal { id = 7, textureName = "star" },
                    ],
                },
            ],
        });
        d.levels.Add(new Level
        {
            codeName = "Track1", name = "Harbour", weather = "Rain", bestScore = 12345, bestTime = 83f, unlocked = true,
            scoresUnlocked = 0, bronzeScore = 1000, silverScore = 5000, goldScore = 10000,
        });
        d.levels.Add(new Level { codeName = "Track2", bestTime = 61.5f });
        d.dailyQuests.Add(new Quest
        {
            codeName = "q1", description = "Play 3 races\nnow", isCompleted = true,
            rewards = [new QuestReward { rewardType = "Money", reward = 500 }, new QuestReward { rewardType = "Card", reward = 1 }],
            matchs = [new QuestMatch { matchType = "playedGames", needValue = 3 }],
        });
        // The top of the int range shows up a detour through float, which would round 2147483647
        // to 2147483648.
        d.collectData.maxDriftScore = int.MaxValue;
        d.collectDataPerDay.playedGames = 2;
        d.ratedPhotos.Add(new Photo
        {
            id = "p1", userguid = "g", username = "n", rating = 14, votes = 3, name = "Photo", description = "Photo",
            date = "2025-05-01 10:00:00", url = "http://example.invalid/p1.jpg", previewColor = "FF4444", hiden = 0, userRate = 5,
        });
        return d;
    }

    [Fact]
    public void A_full_tree_round_trips_exactly()
    {
        GameData.Data = FullTree();
        GameData.SaveData();
        var first = File.ReadAllBytes(SavePath);

        var read = GameData.GetGameDataFromFile()!;
        // Saving the tree just read and comparing bytes covers the fields without listing them. A
        // field the writer leaves out would be absent both times and still compare equal, which is
        // why single values are checked below.
        GameData.Data = read;
        GameData.SaveData();

        Assert.Equal(first, File.ReadAllBytes(SavePath));
        var car = Assert.Single(read.cars);
        Assert.Equal(FullTree().cars[0].carModification, car.carModification);
        var decal = car.decalPacks[0].decals[0];
        Assert.Equal(new Vector3(0.1f, -2.5f, 1e-7f), decal.pos);
        Assert.Equal(new Quaternion(0.5f, -0.5f, 0.5f, 0.5f), decal.rot);
        Assert.Equal("Ğuest_\"42\" \\ é 中 😀", read.profile.nickname);
        Assert.Equal(61.5f, read.levels[1].bestTime);
        Assert.Equal(5, read.ratedPhotos[0].userRate);
    }

    [Fact]
    public void The_file_is_one_line_of_utf8_with_inner_json_escaped_as_strings()
    {
        GameData.Data = FullTree();
        GameData.SaveData();
        var bytes = File.ReadAllBytes(SavePath);
        var text = Encoding.UTF8.GetString(bytes);

        Assert.False(bytes.AsSpan().StartsWith("\uFEFF"u8));
        // A quest description in FullTree contains a line feed, so this holds only while the
        // writer escapes it inside the string.
        Assert.DoesNotContain('\n', text);
        // No string in FullTree has a colon followed by a space, so a match could only be
        // whitespace between a key and its value.
        Assert.DoesNotContain(": ", text);
        Assert.Contains("\"carModification\":\"{\\\"engine\\\":2,", text);
        // Quotes and backslashes escaped, other text as UTF-8; characters outside the BMP come out as \u pairs.
        Assert.Contains("\"nickname\":\"Ğuest_\\\"42\\\" \\\\ é 中 \\uD83D\\uDE00\"", text);
        // Floats are written in their shortest form that reads back the same: 0.1f stays 0.1
        // instead of widening to a longer double, and 1e-7f becomes 1E-07.
        Assert.Contains("\"pos\":{\"x\":0.1,\"y\":-2.5,\"z\":1E-07}", text);
        Assert.Contains("\"rot\":{\"x\":0.5,\"y\":-0.5,\"z\":0.5,\"w\":0.5}", text);
        Assert.Contains("\"bestTime\":83,", text);
        Assert.Contains("\"unlocked\":true,", text);
    }

    [Fact]
    public void Every_object_has_every_field_in_declaration_order()
    {
        GameData.Data = FullTree();
        GameData.SaveData();
        // Elements are usable only while their document is open, so the whole walk has to finish
        // before it is disposed.
        using var doc = JsonDocument.Parse(SavedText);
        CheckObject(doc.RootElement, typeof(Data));
    }

    /// <summary>
    /// Walks the JSON and the C# type side by side, calling itself for nested objects and list
    /// items. Fields are sorted by metadata token because reflection promises no order, while the
    /// tokens follow the declarations. A field of a type without a branch here, such as long, would
    /// fall through to the last one and be checked as an object, so it needs its own branch.
    /// </summary>
    private static void CheckObject(JsonElement e, Type type)
    {
        Assert.Equal(JsonValueKind.Object, e.ValueKind);
        var fields = type.GetFields(BindingFlags.Public | BindingFlags.Instance).OrderBy(f => f.MetadataToken).ToArray();
        // The numeric types have upper-case members X, Y, Z and W while the file uses lower case,
        // so their key names are spelled out instead of taken from reflection.
        string[] expected = type == typeof(Vector3) ? ["x", "y", "z"]
            : type == typeof(Quaternion) ? ["x", "y", "z", "w"]
            : fields.Select(f => f.Name).ToArray();
        // Comparing the two name lists in sequence catches a missing, extra, repeated or misplaced
        // key in one step.
        Assert.Equal(expected, e.EnumerateObject().Select(p => p.Name).ToArray());
        // Going on would look up "X" in an object whose key is "x", and GetProperty throws for a
        // name it can't find.
        if (type == typeof(Vector3) || type == typeof(Quaternion)) return;
        foreach (var f in fields)
        {
            var v = e.GetProperty(f.Name);
            var t = f.FieldType;
            if (t == typeof(string)) Assert.Equal(JsonValueKind.String, v.ValueKind);
            else if (t == typeof(int) || t == typeof(float)) Assert.Equal(JsonValueKind.Number, v.ValueKind);
            else if (t == typeof(bool)) Assert.True(v.ValueKind is JsonValueKind.True or JsonValueKind.False);
            else if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            {
                Assert.Equal(JsonValueKind.Array, v.ValueKind);
                // An empty array passes without a look at its element type, so coverage depends on
                // the lists being filled in FullTree.
                foreach (var item in v.EnumerateArray()) CheckObject(item, t.GetGenericArguments()[0]);
            }
            else CheckObject(v, t);
        }
    }

    [Fact]
    public void Non_finite_floats_are_written_as_zero_instead_of_failing_the_save()
    {
        // JSON has no number form for NaN or infinity, so the writer must substitute a value or
        // lose the whole save over one bad field.
        var d = new Data();
        d.levels.Add(new Level { bestTime = float.NaN });
        d.cars.Add(new CarData { decalPacks = [new DecalPack { decals = [new Decal { pos = new Vector3(float.PositiveInfinity, 1, 2) }] }] });
        GameData.Data = d;

        GameData.SaveData();

        Assert.True(GameData.LastSaveSucceeded);
        var read = GameData.GetGameDataFromFile()!;
        Assert.Equal(0f, read.levels[0].bestTime);
        // Just the bad component is replaced: (infinity, 1, 2) reads back as (0, 1, 2).
        Assert.Equal(new Vector3(0, 1, 2), read.cars[0].decalPacks[0].decals[0].pos);
    }

    [Fact]
    public void A_failed_write_keeps_the_tree_and_the_next_save_writes_it()
    {
        GameData.LoadFromFile();
        // The file has to go first, because a directory can't be created under a name that a file
        // holds.
        File.Delete(SavePath);
        Directory.CreateDirectory(Path.Combine(SavePath, "blocker")); // the rename over a non-empty directory fails
        using var log = new LogCapture();

        // Outside a frame this call saves at once, so the write fails inside it; the failure shows
        // in LastSaveSucceeded and the log, not as an exception.
        GameData.AddMoney(250);

        Assert.False(GameData.LastSaveSucceeded);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("kept in memory", StringComparison.Ordinal));
        Assert.Equal(250, GameData.GetMoney());

        Directory.Delete(SavePath, recursive: true);
        // This changes cards and nothing else, so finding money 250 in the file proves that the
        // earlier change survived in the tree and went out with the next save.
        GameData.AddCard(1);

        Assert.True(GameData.LastSaveSucceeded);
        var read = GameData.GetGameDataFromFile()!;
        Assert.Equal(250, read.profile.money);
        Assert.Equal(1, read.profile.cards);
    }

    [Fact]
    public void Clear_deletes_the_file_but_not_the_tree()
    {
        Start(money: 10);
        GameData.Clear();
        Assert.False(File.Exists(SavePath));
        // The amount comes from the held tree; a reload without a file would have given 0.
        Assert.Equal(10, GameData.GetMoney());
        GameData.Clear(); // missing file: nothing happens
        Assert.False(File.Exists(SavePath));
    }

    [Fact]
    public void SaveData_and_CheckData_create_a_tree_when_none_is_held()
    {
        GameData.SaveData();
        Assert.Equal(Fresh, SavedText);

        File.Delete(SavePath);
        // File and tree are both gone at this point, so the fresh file found afterwards can only
        // come from CheckData.
        GameData.Data = null!;
        GameData.CheckData();
        Assert.Equal(Fresh, SavedText);
    }

    /// <summary>Does in one frame what a finish with a rank-up does: several operations that each save.</summary>
    private sealed class RankUpFinish : Component
    {
        /// <summary>
        /// Set by the test between frames; Update clears it before doing its work, so the saves
        /// happen in a single frame.
        /// </summary>
        public bool Go;
        protected override void Update()
        {
            if (!Go) return;
            Go = false;
            GameData.AddMoney(500);
            GameData.AddCard(2);
            GameData.AddFuel(1);
            GameData.Data.profile.rank = 3;
            // The rank is assigned straight onto the tree, which saves nothing, so it needs this
            // explicit call, while the Add methods above save by themselves.
            GameData.SaveData();
        }
    }

    [Fact]
    public void Saves_made_in_one_frame_reach_the_file_as_one_write_before_the_frame_ends()
    {
        Start(maxFuel: 5);
        int writes = 0;
        // Installed after Start, whose own save is therefore not counted. Only the Replaced stage
        // is counted, so one write adds one however many stages it reports.
        Engine.Services.Data.WriteObserver = stage => { if (stage == AtomicWriteStage.Replaced) writes++; };
        var finish = new GameObject("finish").AddComponent<RankUpFinish>();
        Engine.RunFrames(1);
        Assert.Equal(0, writes);

        finish.Go = true;
        Engine.Frame();
        // Four saving calls ran in that frame and gave one write, and the values below show that
        // it holds the state after the last of them.
        Assert.Equal(1, writes);
        var saved = GameData.GetGameDataFromFile()!;
        Assert.Equal((500, 2, 1, 3), (saved.profile.money, saved.profile.cards, saved.profile.fuel, saved.profile.rank));

        GameData.AddMoney(1); // outside a frame: written at once
        Assert.Equal(2, writes);
    }
}
