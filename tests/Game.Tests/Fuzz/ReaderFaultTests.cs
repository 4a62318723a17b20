namespace Countersteer.Tests.Fuzz;

/// <summary>The smallest inputs with which the fuzzer made a reader throw; each is now a clean refusal.</summary>
public sealed class ReaderFaultTests
{
    [Theory]
    [InlineData("[{\"id\":\"1\",\"url\":\"http://\uFFFD/a.jpg\"}]")]   // a host the IDN rules refuse
    [InlineData("[{\"id\":\"\\udc00\"}]")]                            // a lone surrogate in a text
    [InlineData("[{\"\\udc00id\":\"1\"}]")]                           // ... and in a field name
    public void A_gallery_reply_never_throws(string reply)
    {
        var list = GalleryClient.ParseList(reply, "http://127.0.0.1:8080/", out var error);
        Assert.True(list != null ? list.All(p => p.url.Length == 0) : !string.IsNullOrEmpty(error));
    }

    [Theory]
    [InlineData("{\"items\":[{\"name\":\"\\udc00\"}]}")]
    public void A_free_cash_file_with_a_lone_surrogate_gives_no_items(string text) => Assert.Empty(FreeCashContent.Parse(text));

    [Theory]
    [InlineData("{\"sectors\":[{\"firstType\":\"\\udc00\"}]}")]
    public void A_roulette_file_with_a_lone_surrogate_gives_an_empty_wheel(string text) => Assert.Empty(RouleteContent.Parse(text));
}
