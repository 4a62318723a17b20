/*
 * Drives the photo gallery over HTTP (upload, list, rate, delete and download) and checks both the
 * replies and what remains stored. A test creates its own TestGallery for the named store, usually
 * seeds photos to get their ids, sends requests under various guids, and then reads the state back
 * through List. Settings passed to Create shrink limits so that a few requests reach them. Two
 * tests open the database directly, because what they check cannot be seen through the protocol.
 * The theories are skippable, so a run may leave a store out instead of failing.
 */
using System.Net;
using System.Text;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Configuration;
using Npgsql;
using SkiaSharp;

namespace Countersteer.Server.Tests;

/// <summary>The gallery protocol and what it must withstand, on both stores.</summary>
public class GalleryTests
{
    /// <summary>
    /// Two photos from two players are needed: the position in the list proves the order, and the
    /// single "myphotos" entry proves the filter by guid.
    /// </summary>
    [SkippableTheory, InlineData("sqlite"), InlineData("postgres")]
    public async Task Upload_lists_with_the_protocols_fields_and_urls_from_the_public_base(string store)
    {
        await using var g = TestGallery.Create(store);
        var me = TestGallery.NewGuid();
        var other = TestGallery.NewGuid();
        // A single known colour, so the average the server should report is known in advance.
        await g.Seed(me, new SKColor(0x20, 0x80, 0xC0));
        await g.Seed(other);

        // A forged Host header must not leak into the addresses players are sent to.
        using var req = new HttpRequestMessage(HttpMethod.Post, "getGallery.php")
        {
            Content = new FormUrlEncodedContent([new("type", "newest"), new("guid", me)]),
        };
        req.Headers.Host = "evil.example";
        using var resp = await g.Client.SendAsync(req);
        var newest = System.Text.Json.JsonDocument.Parse(await resp.Content.ReadAsStringAsync()).RootElement.EnumerateArray().ToArray();
        Assert.Equal(2, newest.Length);
        // The list runs newest first and this photo was seeded first, so it comes second.
        var mine = newest[1];
        // Names and order are compared exactly, including the spelling "hiden", so a renamed,
        // added or moved field fails here.
        Assert.Equal(["id", "userguid", "username", "rating", "votes", "name", "description", "date", "url", "previewColor", "hiden", "userRate"],
            mine.EnumerateObject().Select(p => p.Name));
        // The guid is all a player needs to delete a photo, so it is blank in the public list,
        // even on the caller's own entry.
        Assert.All(newest, p => Assert.Equal("", p.GetProperty("userguid").GetString()));
        var id = mine.GetProperty("id").GetString()!;
        Assert.Equal(TestGallery.PublicBase + "photos/" + id + ".jpg", mine.GetProperty("url").GetString());
        // The server's own average of the decoded picture, not the client's "FFFFFF".
        var colour = Convert.FromHexString(mine.GetProperty("previewColor").GetString()!);
        // JPEG is lossy, so each channel may be off by 4: 0x20 gives 0x1C to 0x24.
        Assert.InRange(colour[0], 0x1C, 0x24);
        Assert.InRange(colour[1], 0x7C, 0x84);
        Assert.InRange(colour[2], 0xBC, 0xC4);

        var own = await g.List("myphotos", me);
        Assert.Equal(id, Assert.Single(own).GetProperty("id").GetString());

        using var image = await g.Client.GetAsync($"photos/{id}.jpg");
        Assert.Equal(HttpStatusCode.OK, image.StatusCode);
        Assert.Equal("image/jpeg", image.Content.Headers.ContentType?.MediaType);
        // Tells browsers to keep to the declared image type instead of guessing one from the
        // bytes.
        Assert.Equal("nosniff", image.Headers.GetValues("X-Content-Type-Options").Single());
    }

    /// <summary>
    /// Uploads a valid picture with foreign bytes inside and behind it. The upload must succeed,
    /// yet the served file must hold neither addition.
    /// </summary>
    [SkippableTheory, InlineData("sqlite"), InlineData("postgres")]
    public async Task Stored_photo_is_a_fresh_jpeg_without_trailing_data_or_metadata(string store)
    {
        await using var g = TestGallery.Create(store);
        var jpeg = Images.Jpeg(40, 30, SKColors.Orange);
        // A comment segment right after SOI, and a script glued on after EOI.
        var comment = Encoding.ASCII.GetBytes("SECRET-METADATA");
        // FF FE marks a comment. The two length bytes count themselves too, so 15 characters give
        // 17; the high byte is fixed at 0, which limits the text to 253 bytes.
        var segment = new byte[] { 0xFF, 0xFE, 0, (byte)(comment.Length + 2) }.Concat(comment);
        // The first two bytes are the start marker, which has to stay in front for the file to
        // count as a JPEG at all. Decoders stop at the end marker, so the tail does no harm to the
        // picture.
        var tampered = jpeg.Take(2).Concat(segment).Concat(jpeg.Skip(2)).Concat(Encoding.ASCII.GetBytes("<?php system($_GET['c']); ?>")).ToArray();
        var guid = TestGallery.NewGuid();
        // "Succes" is the protocol's own spelling and is compared literally.
        Assert.Equal((HttpStatusCode.OK, "Succes"), await g.Upload(guid, tampered));

        var id = (await g.List("myphotos", guid))[0].GetProperty("id").GetString();
        var stored = await g.Client.GetByteArrayAsync($"photos/{id}.jpg");
        var text = Encoding.ASCII.GetString(stored);
        Assert.DoesNotContain("SECRET-METADATA", text);
        Assert.DoesNotContain("<?php", text);
        // Decoding at the old size shows that removing the extra bytes did not cost the picture.
        using var decoded = SKBitmap.Decode(stored);
        Assert.Equal((40, 30), (decoded.Width, decoded.Height));
    }

    /// <summary>
    /// Rows of store, label, file and expected status. Content that is no acceptable JPEG gives 415
    /// and excess size gives 413. The files are lambdas, so a picture is built only when its row
    /// runs.
    /// </summary>
    public static TheoryData<string, string, Func<byte[]>, HttpStatusCode> BadUploads => new()
    {
        { "sqlite", "PNG", () => Images.Png(16, 16), HttpStatusCode.UnsupportedMediaType },
        { "sqlite", "text", () => Encoding.UTF8.GetBytes("<html>not a photo</html>"), HttpStatusCode.UnsupportedMediaType },
        { "sqlite", "JPEG magic then junk", () => [0xFF, 0xD8, 0xFF, 0xE0, 1, 2, 3, 4, 5], HttpStatusCode.UnsupportedMediaType },
        { "sqlite", "cut-off JPEG", () => Images.Jpeg(64, 64, SKColors.Blue)[..200], HttpStatusCode.UnsupportedMediaType },
        { "sqlite", "over the cap", () => new byte[300 * 1024], HttpStatusCode.RequestEntityTooLarge },
        { "sqlite", "too many pixels", () => Images.Jpeg(3000, 20, SKColors.Blue, 10), HttpStatusCode.UnsupportedMediaType },
        { "postgres", "PNG", () => Images.Png(16, 16), HttpStatusCode.UnsupportedMediaType },
        { "postgres", "text", () => Encoding.UTF8.GetBytes("<html>not a photo</html>"), HttpStatusCode.UnsupportedMediaType },
        { "postgres", "over the cap", () => new byte[300 * 1024], HttpStatusCode.RequestEntityTooLarge },
    };

    /// <summary>
    /// The label is used only in the failure message, to tell rows with the same status apart.
    /// </summary>
    [SkippableTheory, MemberData(nameof(BadUploads))]
    public async Task Bad_photo_files_are_refused_and_nothing_is_stored(string store, string what, Func<byte[]> file, HttpStatusCode expected)
    {
        // The limits fit the rows: 300 KiB exceeds the 256 KiB cap, and a width of 3000 exceeds
        // the side limit of 2048 although 3000 by 20 is only 60,000 pixels.
        await using var g = TestGallery.Create(store, new Dictionary<string, string?>
        {
            ["Gallery:MaxUploadBytes"] = (256 * 1024).ToString(),
            ["Gallery:MaxImageSide"] = "2048",
        });
        var guid = TestGallery.NewGuid();
        var (status, text) = await g.Upload(guid, file());
        Assert.True(expected == status, $"{what}: {status}");
        Assert.Equal("Error", text);
        // A refusal must also leave no row behind, which the status alone would not show.
        Assert.Empty(await g.List("newest", guid));
    }

    /// <summary>
    /// Near misses come first: 31 digits, 33 digits, 32 characters ending in "g", and the dashed
    /// form of a guid. Postgres gets a shorter selection.
    /// </summary>
    public static TheoryData<string, string> BadGuids => new()
    {
        { "sqlite", "" }, { "sqlite", "0123456789abcdef0123456789abcde" }, { "sqlite", "0123456789abcdef0123456789abcdef0" },
        { "sqlite", "0123456789abcdef0123456789abcdeg" }, { "sqlite", "' OR '1'='1'; DROP TABLE photos; --xx" },
        { "sqlite", "01234567-89ab-cdef-0123-456789abcdef" },
        { "postgres", "" }, { "postgres", "' OR '1'='1'; DROP TABLE photos; --xx" },
    };

    /// <summary>
    /// The other fields are valid and the photo exists, so the guid is the only possible ground for
    /// the 400.
    /// </summary>
    [SkippableTheory, MemberData(nameof(BadGuids))]
    public async Task Guids_that_are_not_32_hex_digits_are_refused_by_every_script(string store, string guid)
    {
        await using var g = TestGallery.Create(store);
        var owner = TestGallery.NewGuid();
        var id = await g.Seed(owner);
        Assert.Equal(HttpStatusCode.BadRequest, (await g.Upload(guid, Images.Jpeg(8, 8, SKColors.Red))).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await g.Post("getGallery.php", ("type", "myphotos"), ("guid", guid))).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await g.Post("ratePhoto.php", ("id", id), ("guid", guid), ("rate", "5"))).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await g.Post("deletePhoto.php", ("id", id), ("guid", guid))).Status);
        // The photo has to survive, in particular the delete request just above.
        Assert.Single(await g.List("newest", owner));
    }

    /// <summary>
    /// Rows of store, field to spoil and its bad value. Only 1 to 5 is a rating. " 5" would pass an
    /// integer parser that trims blanks, and "٥" is a digit to char.IsDigit though not an ASCII
    /// one, so the text has to be checked strictly.
    /// </summary>
    public static TheoryData<string, string, string> BadRatings => new()
    {
        { "sqlite", "rate", "0" }, { "sqlite", "rate", "6" }, { "sqlite", "rate", "5;DROP TABLE votes" }, { "sqlite", "rate", "-1" },
        { "sqlite", "rate", " 5" }, { "sqlite", "rate", "٥" }, { "sqlite", "rate", "" },
        { "sqlite", "id", "../../x" }, { "sqlite", "id", "1 OR 1=1" }, { "sqlite", "id", "" },
        { "postgres", "rate", "0" }, { "postgres", "rate", "6" }, { "postgres", "rate", "5;DROP TABLE votes" },
        { "postgres", "id", "../../x" }, { "postgres", "id", "1' OR '1'='1" },
    };

    [SkippableTheory, MemberData(nameof(BadRatings))]
    public async Task Malformed_ratings_are_refused_and_count_nothing(string store, string field, string value)
    {
        await using var g = TestGallery.Create(store);
        var id = await g.Seed(TestGallery.NewGuid());
        // Starts from a complete valid vote and replaces one field, so a refusal can only come
        // from that field.
        var fields = new Dictionary<string, string> { ["id"] = id, ["guid"] = TestGallery.NewGuid(), ["rate"] = "4" };
        fields[field] = value;
        var (status, text) = await g.Post("ratePhoto.php", fields.Select(f => (f.Key, f.Value)).ToArray());
        Assert.Equal((HttpStatusCode.BadRequest, "Error"), (status, text));
        var photo = (await g.List("newest", TestGallery.NewGuid()))[0];
        // Looks at the stored totals as well, since a vote could be counted and still be answered
        // with an error.
        Assert.Equal((0, 0), (photo.GetProperty("rating").GetInt32(), photo.GetProperty("votes").GetInt32()));
    }

    /// <summary>
    /// Follows one photo through its votes. The rating is the sum of the votes, not their average,
    /// so the totals show whether a vote was added, replaced or refused.
    /// </summary>
    [SkippableTheory, InlineData("sqlite"), InlineData("postgres")]
    public async Task One_vote_per_guid_no_own_votes_and_a_cap_per_address(string store)
    {
        await using var g = TestGallery.Create(store, new Dictionary<string, string?> { ["Gallery:VotesPerAddressPerPhoto"] = "3" });
        var owner = TestGallery.NewGuid();
        var id = await g.Seed(owner);
        // Reads the totals from the public list, which is where players see them.
        async Task<(int Rating, int Votes)> Score()
        {
            var p = (await g.List("newest", owner))[0];
            return (p.GetProperty("rating").GetInt32(), p.GetProperty("votes").GetInt32());
        }

        // This refusal must not use up a place under the cap of 3: three other guids still get
        // their votes counted below.
        Assert.Equal((HttpStatusCode.Forbidden, "Error"), await g.Post("ratePhoto.php", ("id", id), ("guid", owner), ("rate", "5")));
        Assert.Equal((0, 0), await Score());

        var voter = TestGallery.NewGuid();
        Assert.Equal((HttpStatusCode.OK, "Succes"), await g.Post("ratePhoto.php", ("id", id), ("guid", voter), ("rate", "2")));
        // The same guid in capitals is the same player.
        Assert.Equal((HttpStatusCode.OK, "Succes"), await g.Post("ratePhoto.php", ("id", id), ("guid", voter.ToUpperInvariant()), ("rate", "5")));
        // The second vote replaces the first: 5 from 1 vote, where adding would have given 7 from
        // 2.
        Assert.Equal((5, 1), await Score());

        // Minted guids from one address: two more count, the fourth does not.
        Assert.Equal(HttpStatusCode.OK, (await g.Post("ratePhoto.php", ("id", id), ("guid", TestGallery.NewGuid()), ("rate", "1"))).Status);
        Assert.Equal(HttpStatusCode.OK, (await g.Post("ratePhoto.php", ("id", id), ("guid", TestGallery.NewGuid()), ("rate", "1"))).Status);
        // The voter and two new guids have filled the cap for this address, so a further new guid
        // gets 403.
        Assert.Equal((HttpStatusCode.Forbidden, "Error"), await g.Post("ratePhoto.php", ("id", id), ("guid", TestGallery.NewGuid()), ("rate", "5")));
        // 5 + 1 + 1 = 7 from 3 votes; the refused 5 is missing from both numbers.
        Assert.Equal((7, 3), await Score());
        // A guid already counted may still change its vote.
        Assert.Equal(HttpStatusCode.OK, (await g.Post("ratePhoto.php", ("id", id), ("guid", voter), ("rate", "3"))).Status);
        // The voter's 5 became 3, so 3 + 1 + 1 = 5, and the count stays at 3 although the cap was
        // already reached.
        Assert.Equal((5, 3), await Score());

        // A well-formed id without a photo is 404, unlike the malformed ids in BadRatings, which
        // are 400.
        Assert.Equal((HttpStatusCode.NotFound, "Error"), await g.Post("ratePhoto.php", ("id", "0000000000"), ("guid", voter), ("rate", "3")));
    }

    /// <summary>
    /// A delete by someone other than the owner must not reveal whether the photo exists, so the
    /// reply has to match the one for an unknown id.
    /// </summary>
    [SkippableTheory, InlineData("sqlite"), InlineData("postgres")]
    public async Task Forged_delete_answers_like_a_missing_photo_and_keeps_it(string store)
    {
        await using var g = TestGallery.Create(store);
        var owner = TestGallery.NewGuid();
        var id = await g.Seed(owner);
        var stranger = TestGallery.NewGuid();
        // The stranger votes first, so having a vote on the photo is shown to give no right to
        // delete it.
        Assert.Equal(HttpStatusCode.OK, (await g.Post("ratePhoto.php", ("id", id), ("guid", stranger), ("rate", "4"))).Status);

        var forged = await g.Post("deletePhoto.php", ("id", id), ("guid", stranger));
        var missing = await g.Post("deletePhoto.php", ("id", "ffffffffffffffffffff"), ("guid", stranger));
        // Compares status and text together; a difference in either would tell the two cases
        // apart.
        Assert.Equal(missing, forged);
        // The equality above would also hold if both requests claimed success.
        Assert.NotEqual("Succes", forged.Text);
        Assert.Single(await g.List("newest", owner));

        Assert.Equal((HttpStatusCode.OK, "Succes"), await g.Post("deletePhoto.php", ("id", id), ("guid", owner)));
        Assert.Empty(await g.List("newest", owner));
        // The picture's address has to stop working too, not only its entry in the lists.
        Assert.Equal(HttpStatusCode.NotFound, (await g.Client.GetAsync($"photos/{id}.jpg")).StatusCode);
        // Gone for good: a second delete is a missing photo.
        Assert.Equal(missing, await g.Post("deletePhoto.php", ("id", id), ("guid", owner)));
    }

    /// <summary>
    /// Only exact type names are accepted: "NEWEST" fails on its capitals alone, and SQL fragments
    /// such as "created_ms DESC" are refused instead of reaching a query.
    /// </summary>
    [SkippableTheory, InlineData("sqlite"), InlineData("postgres")]
    public async Task List_type_goes_through_a_whitelist(string store)
    {
        await using var g = TestGallery.Create(store);
        var guid = TestGallery.NewGuid();
        await g.Seed(guid);
        foreach (var type in new[] { "NEWEST", "newest; DROP TABLE photos", "hot' OR '1'='1", "", "mine", "created_ms DESC" })
            Assert.Equal((HttpStatusCode.BadRequest, "Error"), await g.Post("getGallery.php", ("type", type), ("guid", guid)));
        // Shows that a valid type still works and that the photo is still there after the refused
        // requests.
        Assert.Single(await g.List("hot", guid));
    }

    /// <summary>
    /// The older photo gets the votes and the newer one none, so the two lists must come out in
    /// opposite orders and neither can pass with the other's sorting.
    /// </summary>
    [SkippableTheory, InlineData("sqlite"), InlineData("postgres")]
    public async Task Hot_puts_the_better_rated_photo_first_and_newest_the_later_one(string store)
    {
        await using var g = TestGallery.Create(store);
        var a = await g.Seed(TestGallery.NewGuid());
        var b = await g.Seed(TestGallery.NewGuid());
        for (int i = 0; i < 3; i++)
            await g.Post("ratePhoto.php", ("id", a), ("guid", TestGallery.NewGuid()), ("rate", "5"));
        var guid = TestGallery.NewGuid();
        Assert.Equal([a, b], (await g.List("hot", guid)).Select(p => p.GetProperty("id").GetString()));
        Assert.Equal([b, a], (await g.List("newest", guid)).Select(p => p.GetProperty("id").GetString()));
    }

    [SkippableTheory, InlineData("sqlite"), InlineData("postgres")]
    public async Task Usernames_lose_markup_and_control_characters(string store)
    {
        await using var g = TestGallery.Create(store);
        var guid = TestGallery.NewGuid();
        // Holds a tag pair, NUL, escape, a right-to-left override and a line break. They are
        // dropped, not replaced by blanks, so "Big" and "Drifter" end up joined.
        await g.Upload(guid, Images.Jpeg(8, 8, SKColors.Red), "<color=red>Big</color>\u0000\u001b\u202e\nDrifter");
        Assert.Equal("BigDrifter", (await g.List("myphotos", guid))[0].GetProperty("username").GetString());
    }

    /// <summary>
    /// Reads the hash columns straight from the database and looks for the guids in clear. It
    /// proves that they are absent, not how the hashes are made.
    /// </summary>
    [SkippableTheory, InlineData("sqlite"), InlineData("postgres")]
    public async Task Guids_are_stored_only_as_keyed_hashes(string store)
    {
        await using var g = TestGallery.Create(store);
        var owner = TestGallery.NewGuid();
        var voter = TestGallery.NewGuid();
        var id = await g.Seed(owner);
        // Without a vote the votes table would be empty and its two hash columns would go
        // unchecked.
        await g.Post("ratePhoto.php", ("id", id), ("guid", voter), ("rate", "3"));

        var stored = new List<string>();
        if (store == "sqlite")
        {
            using var c = new SqliteConnection($"Data Source={Path.Combine(g.Dir, "gallery.db")}");
            c.Open();
            // The vote's two hashes are joined into one string, so each query yields one row here.
            foreach (var sql in new[] { "SELECT owner_hash FROM photos", "SELECT voter_hash || address_hash FROM votes" })
            {
                using var cmd = new SqliteCommand(sql, c);
                using var r = cmd.ExecuteReader();
                while (r.Read()) stored.Add(r.GetString(0));
            }
        }
        else
        {
            // The server's own configuration says which database this instance uses, so the test
            // reads the same one.
            var cs = g.Services.GetRequiredService<IConfiguration>().GetConnectionString("Gallery");
            using var c = new NpgsqlConnection(cs);
            c.Open();
            foreach (var sql in new[] { "SELECT owner_hash FROM photos", "SELECT voter_hash || address_hash FROM votes" })
            {
                using var cmd = new NpgsqlCommand(sql, c);
                using var r = cmd.ExecuteReader();
                while (r.Read()) stored.Add(r.GetString(0));
            }
        }
        // One photo row and one vote row. Without this count, empty tables would pass, because
        // Assert.All accepts an empty list.
        Assert.Equal(2, stored.Count);
        Assert.All(stored, s => Assert.DoesNotContain(owner, s));
        Assert.All(stored, s => Assert.DoesNotContain(voter, s));
        if (store == "sqlite")
        {
            // Closes the idle pooled connections, so that they do not hold the files while these
            // are read whole.
            SqliteConnection.ClearAllPools();
            // The pattern also takes in the side files such as the write-ahead log, where recent
            // rows may sit before they reach the main file. A guid in any other table or index
            // would show up here too.
            var raw = string.Concat(Directory.GetFiles(g.Dir, "gallery.db*").Select(f => Encoding.ASCII.GetString(File.ReadAllBytes(f))));
            Assert.DoesNotContain(owner, raw);
            Assert.DoesNotContain(voter, raw);
        }
    }

    /// <summary>
    /// Uploads are limited per player and per address at once, and lists have a separate budget.
    /// The numbers are chosen so that it is clear which limit refused a request.
    /// </summary>
    [SkippableTheory, InlineData("sqlite"), InlineData("postgres")]
    public async Task Budgets_per_player_and_per_address_answer_429(string store)
    {
        await using var g = TestGallery.Create(store, new Dictionary<string, string?>
        {
            ["Gallery:Uploads:PerPlayer"] = "2",
            ["Gallery:Uploads:PerAddress"] = "3",
            ["Gallery:Lists:PerPlayer"] = "3",
        });
        var a = TestGallery.NewGuid();
        var jpeg = Images.Jpeg(8, 8, SKColors.Red);
        Assert.Equal(HttpStatusCode.OK, (await g.Upload(a, jpeg)).Status);
        Assert.Equal(HttpStatusCode.OK, (await g.Upload(a, jpeg)).Status);
        // Player a has used 2 of 2 while the address stands at 2 of 3, so this refusal comes from
        // the player limit.
        Assert.Equal((HttpStatusCode.TooManyRequests, "Error"), await g.Upload(a, jpeg));
        // Another player from the same address has budget left until the address runs out.
        var b = TestGallery.NewGuid();
        // Accepted as the address's third upload, so the refused one before it was not charged to
        // the address.
        Assert.Equal(HttpStatusCode.OK, (await g.Upload(b, jpeg)).Status);
        // Player b has used only 1 of 2, so this time the address limit is what refuses.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await g.Upload(b, jpeg)).Status);

        for (int i = 0; i < 3; i++) Assert.Equal(HttpStatusCode.OK, (await g.Post("getGallery.php", ("type", "hot"), ("guid", a))).Status);
        // The fourth list request exceeds the budget of 3, although a's earlier requests of that
        // kind were all answered.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await g.Post("getGallery.php", ("type", "hot"), ("guid", a))).Status);
        // Player b can still list, so neither a's lists nor the spent upload budget count against
        // b. Three photos also means that the two refused uploads stored nothing.
        Assert.Equal(3, (await g.List("newest", b)).Length);
    }

    /// <summary>
    /// Write-ahead logging is recorded in the database file itself, so a separate connection that
    /// sets nothing still reports the mode the server chose.
    /// </summary>
    [Fact]
    public async Task Sqlite_store_runs_in_write_ahead_log_mode()
    {
        await using var g = TestGallery.Create("sqlite");
        using var c = new SqliteConnection($"Data Source={Path.Combine(g.Dir, "gallery.db")}");
        c.Open();
        using var cmd = new SqliteCommand("PRAGMA journal_mode", c);
        Assert.Equal("wal", cmd.ExecuteScalar() as string);
    }
}
