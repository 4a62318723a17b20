/*
 * Proves that the static entry points Time, Input, Settings, GameData and Clock lead to the engine
 * at work on the current thread and not to shared state. Make builds an engine and gives it its
 * own values through those statics. The first test then steps two engines in turn, while a Counter
 * in each scene notes what the statics show during its Update. The second test looks at a thread
 * that has no engine until one is bound to it.
 */
using System.Text;
using Countersteer.Platform;

namespace Countersteer.Tests;

/// <summary>Two engines in one process, stepped side by side on one thread, each with its own everything.</summary>
public sealed class EngineIsolationTests : IDisposable
{
    /// <summary>
    /// The test runner creates a new instance for each test, so every test starts with two empty
    /// directories.
    /// </summary>
    private readonly string _dirA = Directory.CreateTempSubdirectory("cs-two-a-").FullName;
    private readonly string _dirB = Directory.CreateTempSubdirectory("cs-two-b-").FullName;

    /// <summary>Counts the frames its own engine ran.</summary>
    private sealed class Counter : Component
    {
        public int Frames;
        public string Seen = "";
        protected override void Update()
        {
            Frames++;
            // Read inside Update, so it records what the statics give while this component's own
            // engine is running its frame.
            Seen = $"{Time.TimeScale}|{Input.GetAxisRaw("Horizontal")}|{Settings.GetInt("Who")}|{GameData.Data.profile.money}|{Clock.Now.Year}";
        }
    }

    /// <summary>
    /// The static writes below name no engine: they reach the new one because CreateHeadless leaves
    /// it current on this thread. The scene's object carries the scene's name, by which Only finds
    /// it again.
    /// </summary>
    private static Engine Make(string dir, string scene, float timeScale, float axis, int who, int money, int year)
    {
        var e = GameHost.CreateHeadless(dir);
        e.Scenes.Register(scene, _ => new GameObject(scene).AddComponent<Counter>());
        e.Scenes.Load(scene);
        Time.TimeScale = timeScale;
        e.Input.SetAxis("Horizontal", axis);
        Settings.SetInt("Who", who);
        GameData.Data.profile.money = money;
        GameData.SaveData();
        Clock.Set(new DateTime(year, 1, 2));
        return e;
    }

    [Fact]
    public void Two_engines_see_only_their_own_time_input_settings_save_clock_and_scene()
    {
        using var a = Make(_dirA, "SceneA", 1f, -1f, 1, 100, 2021);
        using var b = Make(_dirB, "SceneB", 0.5f, 0.5f, 2, 200, 2032);
        // The second engine was made last, so each Frame call has to make its own engine current
        // before the components run.
        for (int i = 0; i < 60; i++) { a.Frame(); b.Frame(); }

        // The same 60 frames give 1 s at scale 1 and 0.5 s at scale 0.5.
        Assert.Equal(1.0, a.Time.GameTime, 3);
        Assert.Equal(0.5, b.Time.GameTime, 3);
        Assert.Equal("1|-1|1|100|2021", Only<Counter>(a, "SceneA").Seen);
        Assert.Equal("0.5|0.5|2|200|2032", Only<Counter>(b, "SceneB").Seen);
        Assert.DoesNotContain(a.Objects, o => o.Name == "SceneB");
        Assert.DoesNotContain(b.Objects, o => o.Name == "SceneA");

        // each tree went to its own directory, and so did each settings store
        Assert.Contains("\"money\":100,", File.ReadAllText(Path.Combine(_dirA, "GameData.txt"), Encoding.UTF8));
        Assert.Contains("\"money\":200,", File.ReadAllText(Path.Combine(_dirB, "GameData.txt"), Encoding.UTF8));
        Assert.True(File.Exists(Path.Combine(_dirA, SettingsStore.FileName)) && File.Exists(Path.Combine(_dirB, SettingsStore.FileName)));
    }

    [Fact]
    public void A_thread_without_an_engine_gets_a_clear_error_and_a_worker_can_carry_one()
    {
        using var e = GameHost.CreateHeadless(_dirA);
        Settings.SetInt("Who", 7);
        string? error = null;
        int carried = -1;
        bool unboundAfter = false;
        // The worker only stores its findings and the test thread asserts them after Join, so a
        // failure reaches the test runner. The binding lasts as long as the using block;
        // afterwards the thread must have no engine again.
        var worker = new Thread(() =>
        {
            try { _ = Settings.GetInt("Who"); }
            catch (InvalidOperationException x) { error = x.Message; }
            using (e.BindToThread()) carried = Settings.GetInt("Who");
            unboundAfter = Engine.CurrentOrNull == null;
        });
        worker.Start();
        worker.Join();
        Assert.StartsWith("No engine on this thread", error);
        Assert.Equal(7, carried);
        Assert.True(unboundAfter);
    }

    private static T Only<T>(Engine e, string name) where T : Component =>
        e.Objects.Single(o => o.Name == name).GetComponent<T>()!;

    public void Dispose()
    {
        foreach (var d in new[] { _dirA, _dirB })
            try { Directory.Delete(d, true); } catch (IOException) { }
    }
}
