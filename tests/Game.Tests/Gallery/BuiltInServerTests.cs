using Countersteer.Platform;

namespace Countersteer.Tests.Gallery;

/// <summary>The built-in server a game run starts is that run's: other engines in the process never reach it.</summary>
[Collection("Process")] // starts the process's one built-in server
public sealed class BuiltInServerTests : IDisposable
{
    private readonly string _dirA = Directory.CreateTempSubdirectory("cs-host-a-").FullName;
    private readonly string _dirB = Directory.CreateTempSubdirectory("cs-host-b-").FullName;

    public BuiltInServerTests() => Log.Console = false;

    public void Dispose()
    {
        GalleryServerHost.Stop();
        foreach (var d in new[] { _dirA, _dirB })
            try { Directory.Delete(d, true); } catch (IOException) { }
    }

    [Fact]
    public void Only_the_engine_that_started_the_built_in_server_is_pointed_at_it()
    {
        using var owner = GameHost.CreateHeadless(_dirA);
        GalleryServerHost.StartIfUnconfigured(_dirA);
        Assert.True(GalleryServerHost.WaitUntilReady(TimeSpan.FromSeconds(30)));
        var url = GalleryServerHost.BaseUrl;
        Assert.StartsWith("http://127.0.0.1:", url);
        Assert.Equal(url!.TrimEnd('/'), qor.ad.AdServer.BaseUrl);

        // A second engine (another test's menu, say) would otherwise load the web-ads page from it.
        using (var other = GameHost.CreateHeadless(_dirB))
        {
            Assert.Null(GalleryServerHost.BaseUrl);
            Assert.Null(qor.ad.AdServer.BaseUrl);
            Assert.Null(qor.ad.AdServer.Resolve("/webads/page"));
            Settings.Close();
        }

        owner.MakeCurrent();
        Assert.Equal(url, GalleryServerHost.BaseUrl);
        GalleryServerHost.Stop();
        Assert.Null(GalleryServerHost.BaseUrl);
        Settings.Close();
    }
}
