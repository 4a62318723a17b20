/*
 * Checks over HTTP the plain files the server hands out, its ad configuration and ad page, and the
 * scripted ad endpoints. A test starts its own server through TestGallery.Create, either on the
 * shipped content or, by way of WithContent, on a temporary folder whose ad script the test
 * supplies. Request posts for an ad and returns the JSON reply, and the adId in that reply is what
 * the event test sends back to report impressions and rewards. No server is shared between tests,
 * so fill sequences and reward state start fresh.
 */
using System.Net;
using System.Text.Json;

namespace Countersteer.Server.Tests;

/// <summary>The served documents and the demo ad network.</summary>
public class DocumentTests
{
    /// <summary>
    /// Points Gallery:ContentDir at a new temporary folder, so the caller decides the ad script
    /// while the files stay the same.
    /// </summary>
    private static TestGallery WithContent(out string content, string adfill)
    {
        content = Directory.CreateTempSubdirectory("cs-content-").FullName;
        Directory.CreateDirectory(Path.Combine(content, "files"));
        File.WriteAllText(Path.Combine(content, "files", "tuning.txt"), "speed=1.5\n");
        // Lies one level above "files", so a name that climbed out of that folder would find a
        // real file rather than a 404 by accident.
        File.WriteAllText(Path.Combine(content, "secret.txt"), "not for clients");
        File.WriteAllText(Path.Combine(content, "adfill.json"), adfill);
        return TestGallery.Create("sqlite", new Dictionary<string, string?> { ["Gallery:ContentDir"] = content });
    }

    [Fact]
    public async Task Shipped_ad_configuration_is_a_usable_record_and_the_page_address_comes_from_the_public_base()
    {
        // No ContentDir override here: the shipped content is under test, and a new Version in it
        // needs the number below changed too.
        await using var g = TestGallery.Create("sqlite");
        var config = JsonDocument.Parse(await g.Client.GetStringAsync("config/ads.json")).RootElement;
        Assert.Equal(7, config.GetProperty("Version").GetInt32());
        var page = JsonDocument.Parse(await g.Client.GetStringAsync("webads/page")).RootElement;
        Assert.Equal(TestGallery.PublicBase + "webads/index.html", page.GetProperty("url").GetString());
        Assert.True(page.GetProperty("enabled").GetBoolean());
        var html = await g.Client.GetStringAsync("webads/index.html");
        Assert.Contains("href=\"close\"", html);
    }

    /// <summary>
    /// The slash in the second row is percent-encoded because the client's Uri would fold a plain
    /// "../" away before sending, and the server would not see it.
    /// </summary>
    [Theory]
    [InlineData("tuning.txt", HttpStatusCode.OK)]
    [InlineData("..%2Fsecret.txt", HttpStatusCode.NotFound)]
    [InlineData("..", HttpStatusCode.NotFound)]
    [InlineData(".hidden", HttpStatusCode.NotFound)]
    [InlineData("missing.txt", HttpStatusCode.NotFound)]
    [InlineData("a%20b.txt", HttpStatusCode.NotFound)]
    public async Task Key_value_files_are_served_only_from_their_folder(string name, HttpStatusCode expected)
    {
        await using var g = WithContent(out _, "{}");
        using var r = await g.Client.GetAsync("files/" + name);
        Assert.Equal(expected, r.StatusCode);
        if (expected == HttpStatusCode.OK) Assert.Equal("speed=1.5\n", await r.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Insists on 200, since a missing fill or a bad field is reported in "reason" and not in the
    /// status. Clone detaches the element from its JsonDocument, so it can outlive it.
    /// </summary>
    private static async Task<JsonElement> Request(TestGallery g, params (string, string)[] fields)
    {
        using var r = await g.Client.PostAsync("ads/request", new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))));
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        return JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    /// <summary>
    /// One unit per outcome: "full" fills, "none" does not, "half" does some of the time, and
    /// "broken" answers with its error number as the HTTP status.
    /// </summary>
    private const string Script = """
        { "seed": 7, "units": { "full": { "fill": 1 }, "none": { "fill": 0 }, "half": { "fill": 0.5 }, "broken": { "error": 503 } },
          "creatives": [ { "title": "T", "body": "B", "color": "#112233", "clickUrl": "https://example.org/x" } ],
          "durationSeconds": { "rewarded": 15 }, "expiresInSeconds": 600 }
        """;

    [Fact]
    public async Task Ad_requests_fill_as_the_script_says_and_repeat_run_to_run()
    {
        await using var g = WithContent(out _, Script);
        var ad = await Request(g, ("unit", "full"), ("format", "rewarded"));
        Assert.True(ad.GetProperty("filled").GetBoolean());
        // Title and colour come from the only creative, and 15 from the rewarded entry of
        // durationSeconds.
        Assert.Equal(("T", "#112233", 15), (ad.GetProperty("title").GetString(), ad.GetProperty("color").GetString(), ad.GetProperty("durationSeconds").GetInt32()));
        Assert.Equal("NoFill", (await Request(g, ("unit", "none"), ("format", "banner"))).GetProperty("reason").GetString());
        foreach (var bad in new[] { ("<script>", "banner"), ("full", "popup"), ("", "banner"), (new string('a', 129), "banner") })
            Assert.Equal("BadRequest", (await Request(g, ("unit", bad.Item1), ("format", bad.Item2))).GetProperty("reason").GetString());
        // Posted directly because Request would fail on the 503.
        using (var r = await g.Client.PostAsync("ads/request", new FormUrlEncodedContent([new("unit", "broken"), new("format", "banner")])))
            Assert.Equal(HttpStatusCode.ServiceUnavailable, r.StatusCode);

        // Turns 16 replies into a string such as "0110...", one digit per request, so two servers
        // can be compared in one assertion.
        async Task<string> Pattern(TestGallery s)
        {
            var fills = new List<bool>();
            for (int i = 0; i < 16; i++) fills.Add((await Request(s, ("unit", "half"), ("format", "banner"))).GetProperty("filled").GetBoolean());
            return string.Concat(fills.Select(f => f ? '1' : '0'));
        }
        var first = await Pattern(g);
        await using var again = WithContent(out _, Script);
        // The first server had already answered other units before its pattern was taken and this
        // one has answered nothing, so those requests must not shift the sequence for "half".
        Assert.Equal(first, await Pattern(again));
        // A constant answer would repeat just as well, so both outcomes have to occur.
        Assert.Contains('0', first);
        Assert.Contains('1', first);
    }

    [Fact]
    public async Task Ad_events_need_an_issued_ad_and_a_reward_is_taken_once()
    {
        await using var g = WithContent(out _, Script);
        var id = (await Request(g, ("unit", "full"), ("format", "rewarded"))).GetProperty("adId").GetString()!;
        // Reads "ok" from the body whatever the status, so refusals must be JSON as well.
        async Task<(HttpStatusCode, bool)> Event(string adId, string ev)
        {
            using var r = await g.Client.PostAsync("ads/event", new FormUrlEncodedContent([new("adId", adId), new("event", ev)]));
            return (r.StatusCode, JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement.GetProperty("ok").GetBoolean());
        }
        Assert.Equal((HttpStatusCode.OK, true), await Event(id, "impression"));
        Assert.Equal((HttpStatusCode.OK, true), await Event(id, "reward"));
        // A repeated reward is still 200; only "ok" tells the client that nothing was granted.
        Assert.Equal((HttpStatusCode.OK, false), await Event(id, "reward"));
        Assert.Equal((HttpStatusCode.NotFound, false), await Event("feedfacefeedfacefeedface", "click"));
        Assert.Equal((HttpStatusCode.BadRequest, false), await Event(id, "explode"));
        // The id is genuine, but it was issued for a banner, and only the format keeps it from
        // earning a reward.
        var banner = (await Request(g, ("unit", "full"), ("format", "banner"))).GetProperty("adId").GetString()!;
        Assert.Equal((HttpStatusCode.OK, false), await Event(banner, "reward"));
    }
}
