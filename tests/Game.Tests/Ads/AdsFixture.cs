/*
 * Puts the ad layer on controls a test holds: a hand-moved monotonic clock, a connectivity flag, a
 * URL launcher that records addresses, and a scripted demo network wrapped in a counter. The
 * constructor installs those controls, Start then sets the network and initialises AdsMaster, and
 * the test drives frames and overlay presses until Dispose puts the process-wide values back.
 * Config and Script build fresh inputs that a test can alter before Start. LoopbackHttp stands
 * apart: it serves real HTTP on pool threads, so tests using it wait with Until, which mixes
 * engine frames with real time.
 */
using Action = System.Action;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Countersteer.Platform;
using Countersteer.Tests.Core;
using qor.ad;

namespace Countersteer.Tests.Ads;

/// <summary>
/// A headless engine with the ad layer on a scripted demo network: answers arrive on the next
/// frame unless the script says otherwise, and intervals run on a clock the test moves.
/// </summary>
public abstract class AdsFixture : SaveFixture, IDisposable
{
    /// <summary>
    /// Seconds as AdsMaster reads them through MonotonicSeconds. Running frames does not change
    /// this number; a test adds to it to make an interval pass.
    /// </summary>
    protected double Now = 10_000;
    protected bool Online = true;
    protected CountingNetwork Network = null!;

    protected AdsFixture()
    {
        Log.Console = false;
        GameHost.UseDataDirectory(Dir);
        Scenes.SceneRegistry.RegisterAll(Engine);
        AdsMaster.MonotonicSeconds = () => Now;
        AdsMaster.HasNetwork = () => Online;
        UrlOpener.Launcher = u => { Opened.Add(u.AbsoluteUri); return true; };
    }

    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the launcher that was in
    /// place before the constructor swapped in the recording one. Dispose puts it back.
    /// </summary>
    private readonly Func<Uri, bool> _launcher = UrlOpener.Launcher;
    protected readonly List<string> Opened = new();

    /// <summary>Two interstitial units ("a", "b"), two banners ("top", "bottom"), a rewarded unit; all on AdMob; no rules.</summary>
    protected static AdConfig Config(Action<AdConfig>? edit = null)
    {
        var c = new AdConfig
        {
            Version = 7,
            AdmobAndroidRewarded = "rw",
            admobInterstitials = { new AdmobInterstitialAdUnit("a") { androidAdId = "i/a" }, new AdmobInterstitialAdUnit("b") { androidAdId = "i/b" } },
            AdmobBannerUnits = { new AdmobBannerUnit("top") { androidAdId = "b/top" }, new AdmobBannerUnit("bottom") { androidAdId = "b/bottom" } },
            InterstitialAndroid = { ProviderID.Admob },
            RewardAndroid = { ProviderID.Admob },
            BannerAndroid = { ProviderID.Admob },
            DelayInterstitialFromStartApp = 0,
            DelayInterstitialFromFristOpen = 0,
        };
        // The edit runs last, so it can override any value above, including clearing or replacing
        // the provider lists.
        edit?.Invoke(c);
        return c;
    }

    /// <summary>
    /// Units without an entry here use the zero-latency default. Naming the same unit twice throws
    /// in ToDictionary.
    /// </summary>
    protected static DemoAdScript Script(params (string Unit, DemoAdBehaviour Behaviour)[] units) => new()
    {
        Default = new DemoAdBehaviour { LatencyMs = 0 },
        RewardedSeconds = 2f,
        InterstitialCloseAfterSeconds = 5f,
        Units = units.ToDictionary(u => u.Unit, u => u.Behaviour),
        Promotions = { new AdCreative("TEST PROMOTION", "body", Color.White) },
    };

    protected AdsMasterSetting Start(AdConfig config, DemoAdScript? script = null, Action<AdsMasterSetting>? edit = null)
    {
        // The network must be in place before Initialize, because the loaders created there make
        // their requests through it.
        Network = new CountingNetwork(new DemoAdNetwork(script ?? Script()));
        AdNetworks.Current = Network;
        var s = new AdsMasterSetting { localConfig = config, AdNetwork = "", ActiveZeroTimeScale = true };
        edit?.Invoke(s);
        AdsMaster.Initialize(s);
        Frames(3); // loaders ask after one frame; answers come on the next
        return s;
    }

    protected void Frames(int n) => Engine.RunFrames(n);
    /// <summary>
    /// Counts engine time at 60 frames a second, rounded up so the requested span is fully covered:
    /// 1.5 seconds becomes 90 frames. It does not move Now or wait in real time.
    /// </summary>
    protected void RealSeconds(float s) => Engine.RunFrames((int)Math.Ceiling(s * 60f));

    /// <summary>Run frames until the condition holds, letting a server on another thread answer.</summary>
    protected void Until(Func<bool> condition, float seconds = 10f)
    {
        // The deadline uses the machine's own clock because a server on another thread works in
        // real time, however fast the frames run. The short sleep in the loop gives that thread a
        // chance to answer.
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < end, "timed out");
            Frames(1);
            Thread.Sleep(2);
        }
    }

    protected static AdOverlay Overlay => AdOverlay.Instance;

    /// <summary>Close the advert on screen as a player would: wait until it can be closed, press, let the reload come in.</summary>
    protected void CloseAdvert()
    {
        Assert.True(Overlay.IsShowing, "no advert on screen");
        // A rewarded video may be closable before it has been watched, so its remaining time must
        // also reach zero; otherwise the press would count as skipping. The 2000-frame limit makes
        // a stuck advert fail the test instead of hanging it.
        Assert.True(Engine.RunUntil(() => Overlay.CanClose && (!Overlay.IsRewardedShowing || Overlay.Remaining <= 0f), 2000), "the advert never became closable");
        Overlay.PressClose();
        Frames(3);
    }

    protected virtual void Cleanup() { }

    /// <summary>
    /// Hides the base method rather than overriding it. Because AdsFixture lists IDisposable again,
    /// a call through the interface lands here, and the base clean-up runs from the last line.
    /// </summary>
    public new void Dispose()
    {
        // Derived clean-up comes first, while the ad layer and its network are still set up.
        Cleanup();
        UrlOpener.Launcher = _launcher;
        AdsMaster.Shutdown();
        AdNetworks.Reset();
        // AdsMaster's delegates are static and would otherwise keep reading this finished test's
        // fields, so the clock, connectivity check and random source all return to process-wide
        // ones.
        AdsMaster.MonotonicSeconds = () => System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;
        AdsMaster.HasNetwork = qor.NetworkUtil.HasNetworkConnection;
        AdsMaster.Random = System.Random.Shared;
        Time.TimeScale = 1f;
        Platform.Settings.Close();
        base.Dispose();
    }
}

/// <summary>Counts the adverts asked of a network, per unit id; rewarded shows can deliver the reward inside Show.</summary>
public sealed class CountingNetwork(IAdNetwork inner) : IAdNetwork
{
    public readonly Dictionary<string, int> Created = new();
    private InstantRewarded? _instant;

    public bool RewardInsideShow { get; set; }
    public string Name => inner.Name;

    public IInterstitialAd CreateInterstitial(string unitId)
    {
        // Counts before the inner call, so a request that later fails to load is included. The
        // first request for a unit goes from the default 0 to 1.
        Created[unitId] = Created.GetValueOrDefault(unitId) + 1;
        return inner.CreateInterstitial(unitId);
    }

    public IBannerView CreateBanner(string unitId, AdBannerSize size, AdBannerPosition position) => inner.CreateBanner(unitId, size, position);

    /// <summary>
    /// The choice is made at each read, so whoever subscribed before the flag was set stays on the
    /// inner object. The wrapper is made once and reused, which keeps handlers attached to its own
    /// event.
    /// </summary>
    public IRewardedVideo Rewarded => RewardInsideShow ? _instant ??= new InstantRewarded(inner.Rewarded) : inner.Rewarded;

    /// <summary>A network that says "rewarded" before its show call has even returned.</summary>
    private sealed class InstantRewarded(IRewardedVideo v) : IRewardedVideo
    {
        public event Action? Loaded { add => v.Loaded += value; remove => v.Loaded -= value; }
        public event Action<string>? FailedToLoad { add => v.FailedToLoad += value; remove => v.FailedToLoad -= value; }
        public event Action? Opening { add => v.Opening += value; remove => v.Opening -= value; }
        public event Action<string>? FailedToShow { add => v.FailedToShow += value; remove => v.FailedToShow -= value; }
        /// <summary>
        /// Kept here instead of being forwarded, so the inner network's later reward does not reach
        /// listeners a second time.
        /// </summary>
        public event Action? Rewarded;
        public event Action? Closed { add => v.Closed += value; remove => v.Closed -= value; }
        public bool IsLoaded => v.IsLoaded;
        public void Load(AdRequest request, string unitId) => v.Load(request, unitId);
        public bool Show()
        {
            // A show that is refused raises no reward.
            if (!v.Show()) return false;
            Rewarded?.Invoke();
            return true;
        }
    }
}

/// <summary>
/// A tiny HTTP server on a loopback port chosen by the system. The handler answers a request
/// (method, path, form or body text) with status, content type and body; null never answers.
/// </summary>
public sealed class LoopbackHttp : IDisposable
{
    /// <summary>
    /// Port 0 asks the system for a free port. The real number exists once the listener has
    /// started, which the constructor does before anyone can read BaseUrl.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<string, string, string, (int Status, string Type, string Body, string? Location)?> _handler;
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Filled from pool threads under a lock on the list itself; take the same lock when reading
    /// while requests may still arrive.
    /// </summary>
    public readonly List<(string Method, string Path, string Body)> Requests = new();

    public LoopbackHttp(Func<string, string, string, (int, string, string, string?)?> handler)
    {
        _handler = handler;
        _listener.Start();
        _ = Task.Run(Loop);
    }

    public string BaseUrl => "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private async Task Loop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling the token or stopping the listener makes the accept throw, and that is
            // how the loop ends.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            // Each connection gets its own task, so a request left unanswered does not hold up the
            // next one.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        var stream = client.GetStream();
        var reader = new StreamReader(stream, Encoding.ASCII);
        var line = await reader.ReadLineAsync();
        if (line == null) return;
        var parts = line.Split(' ');
        // Stays 0 without a Content-Length header, and then no body is read. The slice in the loop
        // below starts at 15, the length of "Content-Length:".
        int length = 0;
        string? header;
        while (!string.IsNullOrEmpty(header = await reader.ReadLineAsync()))
            if (header.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)) length = int.Parse(header[15..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
        var buf = new char[length];
        int read = 0;
        // One read may return part of the body, so reading goes on until the declared length or
        // the end of the stream. ASCII decoding gives one character per byte, which lets the byte
        // length count characters.
        while (read < length) { int n = await reader.ReadAsync(buf, read, length - read); if (n <= 0) break; read += n; }
        // Form decoding applies to every body, plain text too: "a+b%3D1" is handed on as "a b=1".
        var body = WebUtility.UrlDecode(new string(buf, 0, read));
        // Recorded before the handler runs, so a request that never gets an answer is listed as
        // well.
        lock (Requests) Requests.Add((parts[0], parts[1], body));
        var answer = _handler(parts[0], parts[1], body);
        if (answer is not { } a)
        {
            // Keeps the connection open and silent until Dispose cancels the token, which gives
            // the client a real timeout to deal with.
            try { await Task.Delay(Timeout.Infinite, _stop.Token); } catch (OperationCanceledException) { }
            return;
        }
        // Encoded first because Content-Length must count bytes, not characters: "é" is one
        // character but two bytes.
        var bytes = Encoding.UTF8.GetBytes(a.Body);
        var head = $"HTTP/1.1 {a.Status} X\r\nContent-Type: {a.Type}\r\nContent-Length: {bytes.Length}\r\n" + (a.Location != null ? $"Location: {a.Location}\r\n" : "") + "Connection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
        await stream.WriteAsync(bytes);
    }

    public void Dispose()
    {
        // Cancelling releases both the accept loop and the requests held without an answer;
        // stopping the listener then gives up the port.
        _stop.Cancel();
        _listener.Stop();
    }
}
