/*
 * Checks which addresses UrlOpener.Open hands to its launcher and what it reports back. The static
 * Launcher is replaced by one that records the Uri and returns true, so no browser starts, and
 * Dispose restores the previous one.
 */
using Countersteer.Platform;

namespace Countersteer.Tests.Services;

/// <summary>
/// Launcher is shared static state; xUnit does not run classes of the same collection in parallel.
/// </summary>
[Collection("UrlOpener")]
public sealed class UrlOpenerTests : IDisposable
{
    private readonly Func<Uri, bool> _launcher = UrlOpener.Launcher;
    private readonly List<Uri> _handed = new();

    public UrlOpenerTests()
    {
        Log.Console = false;
        UrlOpener.Launcher = u => { _handed.Add(u); return true; };
    }

    public void Dispose() => UrlOpener.Launcher = _launcher;

    /// <summary>
    /// Surrounding blanks and an upper-case scheme are accepted. Other schemes, a missing scheme,
    /// user info, an inner line break, empty text and null are refused before the launcher is
    /// called.
    /// </summary>
    [Theory]
    [InlineData("https://store.example/app?id=1&x=\"y\"", true)]
    [InlineData("http://store.example/", true)]
    [InlineData("  https://store.example/page  ", true)]
    [InlineData("HTTPS://STORE.EXAMPLE/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://store.example/", false)]
    [InlineData("--version", false)]
    [InlineData("store.example/page", false)]
    [InlineData("https://user:pw@store.example/", false)]
    [InlineData("https://store.example/\nrm -rf /", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_absolute_web_addresses_reach_the_desktop(string? url, bool opened)
    {
        Assert.Equal(opened, UrlOpener.Open(url));
        if (opened)
        {
            var uri = Assert.Single(_handed);
            // Uri lower-cases the scheme, so the HTTPS row passes as well.
            Assert.True(uri.Scheme is "http" or "https");
        }
        else Assert.Empty(_handed);
    }

    [Fact]
    public void The_address_stays_one_argument_with_its_query_escaped()
    {
        UrlOpener.Open("https://store.example/a b?q=1;echo hi");
        var uri = Assert.Single(_handed);
        // Only the blanks change, each to %20; the semicolon stays part of the query.
        Assert.Equal("https://store.example/a%20b?q=1;echo%20hi", uri.AbsoluteUri);
    }

    [Fact]
    public void A_launcher_that_fails_or_throws_is_reported_as_not_opened()
    {
        UrlOpener.Launcher = _ => false;
        Assert.False(UrlOpener.Open("https://store.example/"));
        // Process.Start throws this type when a program cannot be started; Open has to turn it
        // into false.
        UrlOpener.Launcher = _ => throw new System.ComponentModel.Win32Exception("no xdg-open");
        Assert.False(UrlOpener.Open("https://store.example/"));
    }
}
