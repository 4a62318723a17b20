using Countersteer;
using Countersteer.Platform;

// Usage: Countersteer.SaveChild <data dir> <cars>
// Loads (or creates) the save, grows it to the given number of cars once, then adds 1 money
// per save forever, printing "ready" after the first save of this run.
if (args.Length < 2 || !int.TryParse(args[1], out var cars)) return 2;
Log.Console = false;
DataStore.Use(args[0]);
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
while (true) GameData.AddMoney(1);
