using System.Runtime.InteropServices;
using Countersteer.Platform;
using Countersteer.Platform.Rendering;

namespace Countersteer;

/// <summary>Creates the engine with every scene registered; used by the game, tests and benchmarks.</summary>
public static class GameHost
{
    public const string StartupScene = "Startup";

    /// <summary>A headless engine with the game's scenes registered, data kept in dataDir.</summary>
    public static Engine CreateHeadless(string dataDir, float frameTime = 1f / 60f)
    {
        var engine = new Engine(new EngineOptions { Headless = true, FixedFrameTime = frameTime });
        UseDataDirectory(dataDir);
        Scenes.SceneRegistry.RegisterAll(engine);
        return engine;
    }

    /// <summary>Point this thread's engine's saves and settings at a directory; whatever was loaded from the old one is dropped.</summary>
    public static void UseDataDirectory(string dir)
    {
        DataStore.Use(dir);
        SaveHealth.Reset();
        Settings.Close();
        GameData.Unload();
    }

    public static int Run(LaunchOptions o)
    {
        if (o.LogPath != null) Log.ToFile(o.LogPath);
        InputScript? script = null;
        if (o.InputScript != null && (script = InputScript.Load(o.InputScript, out var scriptError)) == null)
        {
            Console.Error.WriteLine($"countersteer: input script {scriptError}");
            return 2;
        }
        bool headless = o.Headless || !Renderers.DisplayAvailable;
        if (!o.Headless && headless) Log.Warn("No display found; running headless");
        var engine = new Engine(new EngineOptions { Headless = headless });
        if (o.DataDir != null) UseDataDirectory(o.DataDir);
        // Two copies on one data directory would overwrite each other's progress.
        using var dirLock = DataDirectoryLock.TryAcquire(DataStore.Directory);
        if (dirLock == null)
        {
            Console.Error.WriteLine($"countersteer: another copy of the game is using {DataStore.Directory}; close it first (or start with --data-dir elsewhere)");
            Log.Error($"Data directory {DataStore.Directory} is in use by another copy of the game; not starting");
            engine.Dispose();
            return 3;
        }
        if (!headless)
            engine.Renderer = Renderers.CreateWindowed(o.Window is { } win
                ? new WindowOptions { ScreenshotPath = o.Screenshot, Width = win.W, Height = win.H, RememberSize = false }
                : new WindowOptions { ScreenshotPath = o.Screenshot });
        else if (o.Screenshot != null)
            Log.Warn("--screenshot needs a window; ignored in headless mode");
        Scenes.SceneRegistry.RegisterAll(engine);
        Scenes.SceneRegistry.Autopilot = o.Autopilot;
        Scenes.SceneRegistry.InputScripted = script != null;
        Scenes.SceneRegistry.Trackside = o.Trackside;

        if (script != null) InputScriptPlayer.Run(script);
        // Sharing photos works out of the box: without a configured gallery the game runs its own.
        GalleryServerHost.StartIfUnconfigured(DataStore.Directory);
        // The ad layer outlives scenes; started here it is there whichever scene comes first.
        // Its remote configuration and web-ads page come from the same server.
        qor.ad.AdsMaster.Initialize(qor.ad.AdsMasterSetting.Load());

        var first = o.Scene ?? StartupScene;
        if (!engine.Scenes.Load(first))
        {
            Console.Error.WriteLine($"countersteer: unknown scene '{first}'; known: {string.Join(", ", engine.Scenes.Registered.Order())}");
            engine.Dispose();
            GalleryServerHost.Stop();
            return 2;
        }
        // A desktop session ending (SIGTERM) or Ctrl+C closes the game like its window's close button:
        // the loop ends and the engine shuts down in order. Progress is already on disk.
        int stopSignal = 0;
        void Stop(PosixSignalContext c) { c.Cancel = true; Volatile.Write(ref stopSignal, 1); }
        using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        using var onInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        try
        {
            while (!engine.QuitRequested && !engine.Renderer.CloseRequested && Volatile.Read(ref stopSignal) == 0)
            {
                if (o.Frames is { } f && engine.Time.FrameCount >= f) break;
                if (o.Seconds is { } s && engine.Time.GameTime >= s) break;
                engine.Frame();
            }
        }
        finally
        {
            engine.Dispose();
            // Closing the store folds its journal back in and removes the -wal and -shm files.
            Settings.Close();
            GalleryServerHost.Stop();
        }
        return 0;
    }
}
