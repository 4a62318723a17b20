using Countersteer.Platform;

namespace Countersteer.Tests.Services;

public sealed class UrlOpenerTests : IDisposable
{
    private readonly Func<Uri, bool> _launcher = UrlOpener.Launcher;
    private readonly List<Uri> _opened = new();

    public UrlOpenerTests() => UrlOpener.Launcher = u => { _opened.Add(u); return true; };

    public void Dispose() => UrlOpener.Launcher = _launcher;

    [Theory]
    [InlineData("https://example.org/promo?a=1&b=2", true)]
    [InlineData("http://127.0.0.1:5000/x", true)]
    [InlineData("  https://example.org/  ", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("mailto:a@example.org", false)]
    [InlineData("/relative/page", false)]
    [InlineData("example.org; rm -rf ~", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_web_addresses_reach_the_browser(string? url, bool opened)
    {
        Assert.Equal(opened, UrlOpener.Open(url));
        Assert.Equal(opened ? 1 : 0, _opened.Count);
    }

    [Fact]
    public void The_address_goes_over_as_one_escaped_argument()
    {
        Assert.True(UrlOpener.Open("https://example.org/a b\"; echo x"));
        Assert.Equal("https://example.org/a%20b%22;%20echo%20x", _opened.Single().AbsoluteUri);
    }

    [Fact]
    public void A_browser_that_cannot_start_is_a_failure_not_a_crash()
    {
        UrlOpener.Launcher = _ => throw new System.ComponentModel.Win32Exception("no browser");
        Assert.False(UrlOpener.Open("https://example.org/"));
    }
}
