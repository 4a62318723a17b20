using System.Text.Json;
using Countersteer.Platform;

namespace Countersteer;

/// <summary>
/// The one save tree of the whole run and its file. Screens change <see cref="Data"/> in place and
/// call <see cref="SaveData"/>; the currency and fuel operations keep the statistics in step and save.
/// Main thread only.
///
/// The player's data is never lost silently: every save replaces the file atomically, a file that
/// is not a valid tree is kept aside under a time-stamped name before a fresh tree replaces it, and
/// a failed write keeps the tree in memory (the next save writes it all again).
/// </summary>
public static class GameData
{
    /// <summary>The save file, relative to the data directory.</summary>
    public const string FileName = "/GameData.txt";

    private static readonly TimeSpan FuelInterval = TimeSpan.FromHours(7);

    /// <summary>Sent when the daily fuel is granted: the next refill is one interval away.</summary>
    public static Notification FuelNotification { get; } =
        Reminders.Make(FuelInterval, "Fuel refiled!", "Return to game, and make new records!");

    /// <summary>What one engine holds of the save: the tree, the pause flag and the last save's outcome.</summary>
    private sealed class SaveState
    {
        public Data? Tree;
        public bool Paused;
        public bool LastSaveSucceeded;
        public SaveLoadReport Report = new();
        public Func<SaveRules> Rules = SaveRules.FromContent;
        public int Batch;
        public bool BatchPending;
        public bool FramePending, FrameHooked;
    }

    private static SaveState S
    {
        get
        {
            var e = Engine.Current;
            return EngineSlot<SaveState>.Get(e) ?? EngineSlot<SaveState>.GetOrCreate(e, _ => new SaveState());
        }
    }

    private static Data? gamedata { get => S.Tree; set => S.Tree = value; }

    /// <summary>True while photo mode is open; the race clock and drift scoring stand still.</summary>
    public static bool isGamePaused { get => S.Paused; set => S.Paused = value; }

    /// <summary>Whether the last save reached the disk (false until one has).</summary>
    public static bool LastSaveSucceeded { get => S.LastSaveSucceeded; private set => S.LastSaveSucceeded = value; }

    /// <summary>The current tree, loaded from the file on first access. Setting it does not save.</summary>
    public static Data Data
    {
        get
        {
            var s = S;
            if (s.Tree == null) LoadFromFile();
            return s.Tree!;
        }
        set
        {
            if (value == null && Engine.CurrentOrNull == null) return; // nothing held on a thread without an engine
            gamedata = value;
        }
    }

    /// <summary>Drop the tree held in memory (the data directory changed); the next access reads the file.</summary>
    public static void Unload()
    {
        if (Engine.CurrentOrNull is { } e && EngineSlot<SaveState>.Get(e) is { } s) s.Tree = null;
    }

    /// <summary>What the last <see cref="LoadFromFile"/> found: a copy kept aside, repairs made.</summary>
    public static SaveLoadReport LoadReport { get => S.Report; private set => S.Report = value; }

    /// <summary>What a loaded save is checked against (per engine): the shipped content unless a tool or test says otherwise.</summary>
    public static Func<SaveRules> Rules { get => S.Rules; set => S.Rules = value; }

    /// <summary>
    /// Hold the tree read from the file, or a fresh one (saved at once) when there is none. A tree
    /// that needed repairs, or whose keys look damaged, is held repaired: the original file is
    /// first kept aside as a copy, each repair is logged, and the repaired tree is saved.
    /// </summary>
    public static void LoadFromFile()
    {
        var report = new SaveLoadReport();
        LoadReport = report;
        var read = Read(report, out var bytes);
        if (read == null)
        {
            // A fresh profile in place of a damaged save is owed the first start's car and capital;
            // clear the flag before the fresh file exists, so a kill in between still pays it.
            if (report.Damaged) Countersteer.Platform.Settings.SetInt(SettingsKeys.Update102, 0);
            gamedata = new Data();
            SaveData();
            return;
        }
        var keys = SaveRepair.DamagedKeys(bytes);
        foreach (var k in keys) report.Repairs.Add(k + " (kept as the save has it; the original file is kept aside)");
        SaveRepair.Repair(read, Rules(), report.Repairs);
        gamedata = read;
        if (report.Repairs.Count == 0) return;

        var aside = KeepCopyAside(bytes);
        report.KeptAside = aside;
        Log.Warn(aside != null
            ? $"Save file needed repairs; the original is kept as {aside}"
            : "Save file needed repairs; the original could not be kept aside");
        foreach (var line in report.Repairs) Log.Warn("Save repaired: " + line);
        SaveHealth.Repaired(report.Repairs);
        SaveData();
    }

    private static string? KeepCopyAside(byte[] bytes)
    {
        var stamp = Clock.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        var name = FileName + ".repaired-" + stamp;
        for (int n = 1; DataStore.Exists(name); n++) name = $"{FileName}.repaired-{stamp}-{n}";
        return DataStore.WriteAllBytesAtomic(name, bytes) ? DataStore.Resolve(name) : null;
    }

    /// <summary>
    /// The tree in the file; null when the file is missing or empty. A file that is not a valid
    /// tree (or cannot be read) is moved aside as "GameData.txt.corrupt-&lt;UTC time&gt;" and also gives null.
    /// </summary>
    public static Data? GetGameDataFromFile() => Read(null, out _);

    private static Data? Read(SaveLoadReport? report, out byte[] bytes)
    {
        bytes = Array.Empty<byte>();
        if (!DataStore.TryReadAllBytes(FileName, out var read))
        {
            KeepAside("could not be read", report);
            return null;
        }
        if (read == null) return null;
        bytes = read;

        ReadOnlySpan<byte> text = read;
        if (text.StartsWith("\uFEFF"u8)) text = text[3..];
        if (IsBlank(text)) return null;
        try
        {
            return SaveJson.Read(text, report?.Repairs);
        }
        catch (JsonException e)
        {
            KeepAside("is not a valid save (" + e.Message + ")", report);
            return null;
        }
    }

    private static bool IsBlank(ReadOnlySpan<byte> text)
    {
        foreach (var b in text)
            if (b is not ((byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n')) return false;
        return true;
    }

    private static void KeepAside(string why, SaveLoadReport? report)
    {
        var aside = DataStore.MoveAside(FileName, "corrupt");
        if (report != null) { report.Damaged = true; report.KeptAside = aside; SaveHealth.SetAside(aside); }
        if (aside != null)
            Log.Error($"Save file {why}; kept it as {aside} and starting from a fresh save");
        else
            Log.Error($"Save file {why} and could not be kept aside; starting from a fresh save");
    }


    /// <summary>
    /// Until the returned scope ends, saves are held back and then written once: a change that spans
    /// several operations (the first start's car and capital) reaches the file whole or not at all.
    /// </summary>
    public static IDisposable Batch()
    {
        var state = S;
        state.Batch++;
        return new BatchScope(state);
    }

    private sealed class BatchScope(SaveState state) : IDisposable
    {
        private bool _done;
        public void Dispose()
        {
            if (_done) return;
            _done = true;
            if (--state.Batch == 0 && state.BatchPending) { state.BatchPending = false; SaveData(); }
        }
    }

    /// <summary>Run several changes (currency operations included) and write the file once at the end.</summary>
    public static void InOneSave(Action changes)
    {
        using (Batch()) changes();
    }

    /// <summary>
    /// Replace the held tree with a fresh one and delete the file (sign-out): the next save writes a
    /// fresh file instead of the old progress.
    /// </summary>
    public static void ResetToFresh()
    {
        Clear();
        gamedata = new Data();
    }

    /// <summary>Write the whole tree to the file (a fresh tree first if none is held).</summary>
    /// <remarks>
    /// Inside a frame the write is held to the end of that frame and made once, however many operations
    /// saved in it (a finish with a rank-up saves several times): the file is still written before the
    /// frame ends, as one atomic replace. Outside a frame it is written at once.
    /// </remarks>
    public static void SaveData()
    {
        var s = S;
        s.Tree ??= new Data();
        if (s.Batch > 0) { s.BatchPending = true; return; }
        var engine = Engine.Current;
        if (engine.InFrame)
        {
            s.FramePending = true;
            if (!s.FrameHooked)
            {
                s.FrameHooked = true;
                engine.FrameEnded += () => { if (s.FramePending) { s.FramePending = false; if (s.Tree != null) Write(); } };
            }
            return;
        }
        s.FramePending = false;
        Write();
    }

    private static void Write()
    {
        Log.Info("Save data");
        try
        {
            LastSaveSucceeded = SaveJson.Write(gamedata ??= new Data(), bytes => DataStore.WriteAllBytesAtomic(FileName, bytes.Span));
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Save data could not be serialised: {e.Message}");
            LastSaveSucceeded = false;
        }
        if (!LastSaveSucceeded)
            Log.Error("Save data failed; progress is kept in memory and written again on the next save");
        SaveHealth.Saved(LastSaveSucceeded, DataStore.LastWriteError);
    }

    /// <summary>Make sure a tree is held, then save it.</summary>
    public static void CheckData()
    {
        gamedata ??= new Data();
        SaveData();
    }

    /// <summary>Delete the save file; the tree in memory stays as it is.</summary>
    public static void Clear()
    {
        if (DataStore.Exists(FileName)) DataStore.Delete(FileName);
    }

    // Balances and lifetime counters saturate instead of wrapping round to a negative number.
    private static int Add(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    public static void AddMoney(int money)
    {
        var d = Data;
        d.profile.money = Add(d.profile.money, money);
        d.collectDataPerDay.collectedMoney = Add(d.collectDataPerDay.collectedMoney, money);
        d.collectData.collectedMoney = Add(d.collectData.collectedMoney, money);
        SaveData();
    }

    /// <summary>Take money without a floor: callers check <see cref="GetMoney"/> first.</summary>
    public static void DecMoney(int money)
    {
        var d = Data;
        d.profile.money = Sub(d.profile.money, money);
        SaveData();
    }

    public static int GetMoney() => Data.profile.money;

    public static void AddCard(int cards)
    {
        var d = Data;
        d.profile.cards = Add(d.profile.cards, cards);
        d.collectDataPerDay.collectedCards = Add(d.collectDataPerDay.collectedCards, cards);
        d.collectData.collectedCards = Add(d.collectData.collectedCards, cards);
        SaveData();
    }

    /// <summary>Take cards without a floor: callers check <see cref="GetCard"/> first.</summary>
    public static void DecCar(int cards)
    {
        var d = Data;
        d.profile.cards = Sub(d.profile.cards, cards);
        SaveData();
    }

    public static int GetCard() => Data.profile.cards;

    /// <summary>Add fuel, counting the full amount, then cap at maxFuel.</summary>
    public static void AddFuel(int fuel)
    {
        var d = Data;
        d.profile.fuel = Add(d.profile.fuel, fuel);
        d.collectDataPerDay.collectedFuel = Add(d.collectDataPerDay.collectedFuel, fuel);
        d.collectData.collectedFuel = Add(d.collectData.collectedFuel, fuel);
        if (d.profile.fuel > d.profile.maxFuel) d.profile.fuel = d.profile.maxFuel;
        SaveData();
    }

    public static void DecFuel(int fuel)
    {
        var d = Data;
        d.profile.fuel = Sub(d.profile.fuel, fuel);
        if (d.profile.fuel < 0) d.profile.fuel = 0;
        SaveData();
    }

    public static int GetFuel() => Data.profile.fuel;

    /// <summary>Set fuel exactly (no cap).</summary>
    public static void SetFuel(int fuel)
    {
        Data.profile.fuel = fuel;
        SaveData();
    }

    private static int Sub(int a, int b) => (int)Math.Clamp((long)a - b, int.MinValue, int.MaxValue);

    /// <summary>
    /// The daily fuel rule, run when the main menu starts: a new calendar year resets fuel to 1;
    /// otherwise 7 hours (either way: a clock set back counts too) after the last grant, one more
    /// fuel (capped) and a notification for the next refill.
    /// </summary>
    public static void CheckDailyFuel()
    {
        var profile = Data.profile;
        var last = DateText.TryParse(profile.lastFuelData, out var t) ? t : DateTime.MinValue;
        var now = Clock.Now;

        if (last.Year != now.Year)
        {
            SetFuel(1);
        }
        else
        {
            if ((now - last).Duration() < FuelInterval) return;
            Notifications.Schedule(FuelNotification);
            AddFuel(1);
        }
        profile.lastFuelData = DateText.Format(now);
        SaveData();
    }
}
