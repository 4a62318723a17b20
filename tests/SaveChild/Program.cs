using System.Diagnostics;
using Countersteer;
using Countersteer.Platform;

// Usage: Countersteer.SaveChild <data dir> <cars> [<write stage> <nth save>]
// Loads (or creates) the save, grows it to the given number of cars once, then adds 1 money
// per save forever, printing "ready" after the first save of this run. With a stage, the nth save
// after that prints "inside <stage>" when it reaches that point of its write and waits there to be killed.
//
// Usage: Countersteer.SaveChild <data dir> start [K]
// Runs the game's start-up into the main menu, headless, then prints "done" and exits. With K,
// the process kills itself at its K-th step of the way: just before its K-th save, or just after
// the start capital is written (each counts as a step), leaving the files as a crash would.
if (args.Length < 2) return 2;
Log.Console = false;
if (args[1] == "start")
{
    int killAt = args.Length > 2 && int.TryParse(args[2], out var k) ? k : int.MaxValue;
    int steps = 0;
    Log.AddSink((_, message) =>
    {
        if (message != "Save data" && message != "Start capital granted") return;
        if (++steps >= killAt) Process.GetCurrentProcess().Kill();
    });
    var game = GameHost.CreateHeadless(args[0]);
    game.Scenes.Load(GameHost.StartupScene);
    var deadline = DateTime.UtcNow.AddSeconds(60);
    game.RunUntil(() => MainMenu.instance != null || DateTime.UtcNow > deadline, 10_000_000);
    game.RunFrames(3);
    bool menu = MainMenu.instance != null;
    game.Dispose();
    Settings.Close();
    Console.Out.WriteLine(menu ? $"done {steps}" : "no menu");
    return 0;
}
if (!int.TryParse(args[1], out var cars)) return 2;
AtomicWriteStage? stopAt = null;
int nth = 1;
if (args.Length >= 4)
{
    if (!Enum.TryParse<AtomicWriteStage>(args[2], out var stage) || !int.TryParse(args[3], out nth)) return 2;
    stopAt = stage;
}
using var engine = new Engine();
DataStore.Use(args[0]);
// The cars made below are not the shipped line-up; this child only tests the write path.
GameData.Rules = () => SaveRules.None;
GameData.LoadFromFile();
var data = GameData.Data;
for (var i = data.cars.Count; i < cars; i++)
{
    data.cars.Add(new CarData
    {
        id = i,
        uniqueID = i * 7919 % 1000000,
        carName = "Car " + i,
        carModification = "{\"parts\":[" + string.Join(",", Enumerable.Range(0, 60).Select(n => $"{{\"id\":{n},\"level\":{n % 5},\"name\":\"part \\\"{n}\\\"\"}}")) + "]}",
        carVisual = new string('v', 2000),
        carTuning = "{\"x\":1}",
    });
}
GameData.SaveData();
Console.Out.WriteLine("ready");
Console.Out.Flush();
if (stopAt is { } at)
{
    int saves = 0;
    engine.Services.Data.WriteObserver = s =>
    {
        if (s == AtomicWriteStage.TempHalfWritten) saves++;
        if (s != at || saves != nth) return;
        Console.Out.WriteLine("inside " + s);
        Console.Out.Flush();
        Thread.Sleep(Timeout.Infinite);
    };
}
while (true) GameData.AddMoney(1);
