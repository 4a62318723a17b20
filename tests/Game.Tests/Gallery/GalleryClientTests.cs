using Countersteer.Platform;

namespace Countersteer.Tests.Gallery;

/// <summary>The client reads gallery replies as untrusted input.</summary>
public class GalleryClientTests
{
    private const string Base = "http://127.0.0.1:5100/";

    [Theory]
    [InlineData("http://127.0.0.1:5100/photos/a.jpg", true)]
    [InlineData("http://127.0.0.1:5101/photos/a.jpg", false)]
    [InlineData("https://127.0.0.1:5100/photos/a.jpg", false)]
    [InlineData("http://evil.example/photos/a.jpg", false)]
    [InlineData("http://127.0.0.1:5100@evil.example/a.jpg", false)]
    [InlineData("http://user@127.0.0.1:5100/a.jpg", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/photos/a.jpg", false)]
    [InlineData("", false)]
    public void Pictures_are_fetched_only_from_the_gallery_host(string url, bool allowed) =>
        Assert.Equal(allowed, GalleryClient.OnGalleryHost(url, Base));

    [Fact]
    public void List_reply_is_capped_cleaned_and_read_leniently()
    {
        var items = new List<string>
        {
            """{"id":"a1","userguid":"0123456789abcdef0123456789abcdef","username":"<color=red>Boss</color>\u0007","rating":"9","votes":2,"url":"http://127.0.0.1:5100/photos/a1.jpg","previewColor":"FF8800"}""",
            """{"id":"b2","username":"x","rating":-5,"votes":"-1","url":"http://evil.example/b2.jpg"}""",
            """{"username":"no id"}""",
            "42",
        };
        for (int i = 0; i < 150; i++) items.Add($$"""{"id":"p{{i}}","url":"{{Base}}photos/p{{i}}.jpg"}""");
        var list = GalleryClient.ParseList("[" + string.Join(",", items) + "]", Base, out var error);

        Assert.Null(error);
        Assert.NotNull(list);
        Assert.Equal(GalleryClient.MaxPhotos, list.Count);
        var a = list[0];
        Assert.Equal(("a1", "", "color=redBoss/color", 9, 2), (a.id, a.userguid, a.username, a.rating, a.votes));
        Assert.Equal(Base + "photos/a1.jpg", a.url);
        var b = list[1];
        Assert.Equal(("", 0, 0), (b.url, b.rating, b.votes));
        Assert.Equal("p0", list[2].id);
    }

    [Theory]
    [InlineData("")]
    [InlineData("<html>502 Bad Gateway</html>")]
    [InlineData("{\"id\":\"a\"}")]
    [InlineData("Succes")]
    [InlineData("[[[[[[[[[[[[[[[[[[[[[[[[]]]]]]]]]]]]]]]]]]]]]]]]")]
    public void A_reply_that_is_not_a_list_gives_no_list(string text) =>
        Assert.Null(GalleryClient.ParseList(text, Base, out _));

    [Theory]
    [InlineData("FF8000", 255, 128, 0)]
    [InlineData("#0a0B0c", 10, 11, 12)]
    [InlineData("zzzzzz", 128, 128, 128)]
    [InlineData("FFF", 128, 128, 128)]
    [InlineData("", 128, 128, 128)]
    [InlineData(null, 128, 128, 128)]
    [InlineData("+12345", 128, 128, 128)]
    public void Preview_colours_that_do_not_parse_are_grey(string? text, int r, int g, int b)
    {
        var c = GalleryClient.PreviewColor(text);
        Assert.Equal((r, g, b), ((int)MathF.Round(c.R * 255), (int)MathF.Round(c.G * 255), (int)MathF.Round(c.B * 255)));
    }

    [Theory]
    [InlineData(9, 2, 0.9f)]
    [InlineData(0, 3, 0f)]
    [InlineData(7, 0, 0f)]
    [InlineData(0, 0, 0f)]
    [InlineData(50, 1, 1f)]
    [InlineData(3, 1, 0.6f)]
    public void Rating_bar_is_rating_over_votes_over_five(int rating, int votes, float fill) =>
        Assert.Equal(fill, GalleryClient.RatingFill(rating, votes), 5);

    [Fact]
    public void Oversized_picture_is_refused_from_its_header()
    {
        // A baseline JPEG header claiming 20000 x 20000 pixels and nothing behind it.
        byte[] jpeg = [0xFF, 0xD8, 0xFF, 0xC0, 0x00, 0x11, 0x08, 0x4E, 0x20, 0x4E, 0x20, 0x03, 1, 0x22, 0, 2, 0x11, 1, 3, 0x11, 1, 0xFF, 0xD9];
        Assert.Null(GalleryClient.DecodeImage(jpeg, "test", out var error));
        Assert.NotNull(error);
        Assert.Null(GalleryClient.DecodeImage("not an image"u8.ToArray(), "test", out _));
    }
}
