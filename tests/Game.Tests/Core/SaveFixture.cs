/*
 * Isolates save tests from each other and from a real save. The constructor points DataStore at a
 * unique directory, clears the held tree and fixes clock, culture and notification delivery;
 * Dispose undoes this and deletes the directory. Derived tests then drive GameData and inspect the
 * disk through SavePath, SavedText and WriteSave.
 */
using System.Globalization;
using System.Text;
using Countersteer.Platform;

namespace Countersteer.Tests.Core;

/// <summary>
/// Each test gets its own headless engine and data directory, no held tree, a frozen clock, an en-US
/// culture and a notification service that records instead of delivering.
/// </summary>
public abstract class SaveFixture : IDisposable
{
    protected readonly Engine Engine = new(new EngineOptions { Headless = true });
    protected readonly string Dir = Path.Combine(Path.GetTempPath(), "cs-save-" + Guid.NewGuid().ToString("N"));
    protected readonly List<Notification> Scheduled = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this and the delivery hook below
    /// capture the earlier values before they are replaced.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    private readonly Action<Notification> _deliver = Notifications.Deliver;

    /// <summary>
    /// The exact text of an untouched tree, with rank as the one number that isn't 0. A field added
    /// to the saved types must be added here at its declared position.
    /// </summary>
    public const string Fresh =
        "{\"profile\":{\"guid\":\"\",\"userID\":\"\",\"nickname\":\"\",\"level\":0,\"money\":0,\"fuel\":0,\"maxFuel\":0,\"cards\":0,\"selectedCarID\":0,\"dataURL\":0,\"rank\":-1,\"xp\":0,\"lastFuelData\":\"\"},\"cars\":[],\"levels\":[],\"dailyQuests\":[]," +
        "\"collectData\":" + FreshCounters + ",\"collectDataPerDay\":" + FreshCounters + ",\"ratedPhotos\":[]}";

    private const string FreshCounters =
        "{\"collectedMoney\":0,\"collectedFuel\":0,\"collectedCards\":0,\"unlockedLevels\":0,\"playedRoulete\":0,\"playedGames\":0,\"winGames\":0,\"playedInTournames\":0,\"maxDriftMultiply\":0,\"maxDriftScore\":0,\"ranksUpped\":0,\"gamesEnters\":0,\"questsCompleted\":0,\"watchFreeCash\":0,\"daysInGame\":0}";

    protected SaveFixture()
    {
        Directory.CreateDirectory(Dir);
        DataStore.Use(Dir);
        GameData.Data = null!;
        Clock.Set(new DateTime(2025, 5, 10, 12, 0, 0));
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        Notifications.CancelAll();
        Notifications.Deliver = _ => { };
        Notifications.Scheduled += OnScheduled;
    }

    private void OnScheduled(Notification n) => Scheduled.Add(n);

    protected string SavePath => Path.Combine(Dir, "GameData.txt");
    protected string SavedText => Encoding.UTF8.GetString(File.ReadAllBytes(SavePath));
    /// <summary>
    /// Encoded without a byte order mark, so the file holds the given text and nothing more.
    /// </summary>
    protected void WriteSave(string text) => File.WriteAllBytes(SavePath, Encoding.UTF8.GetBytes(text));

    /// <summary>Start from a held fresh tree with the given profile values, saved.</summary>
    protected Profile Start(int money = 0, int fuel = 0, int maxFuel = 0, int cards = 0, string lastFuelData = "")
    {
        // The returned profile is the one inside the held tree, so a test can go on changing or
        // reading it directly.
        GameData.Data = new Data();
        var p = GameData.Data.profile;
        (p.money, p.fuel, p.maxFuel, p.cards, p.lastFuelData) = (money, fuel, maxFuel, cards, lastFuelData);
        GameData.SaveData();
        return p;
    }

    public void Dispose()
    {
        // A test may have made another engine current, and the clean-up below should act on this
        // one.
        Engine.MakeCurrent();
        Notifications.Scheduled -= OnScheduled;
        Notifications.CancelAll();
        Notifications.Deliver = _deliver;
        CultureInfo.CurrentCulture = _culture;
        Clock.UseSystem();
        GameData.Data = null!;
        DataStore.UseDefault();
        Engine.Dispose();
        // A file that is still open leaves the temporary directory behind instead of failing a
        // test that passed.
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
    }
}
