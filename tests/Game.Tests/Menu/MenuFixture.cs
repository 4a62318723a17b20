using Countersteer.Platform;
using Countersteer.Scenes;
using Countersteer.Tests.Core;

namespace Countersteer.Tests.Menu;

/// <summary>
/// A headless engine with the game's scenes and a small catalogue: three cars (the last one not
/// for sale back), three tracks (one free, one for money, one for money and cards) and a
/// one-rung ladder whose rung pays something, so the first start's grant can be told apart.
/// </summary>
public abstract class MenuFixture : SaveFixture, IDisposable
{
    protected readonly MenuCatalogue Catalogue = new()
    {
        cars =
        {
            new MenuCar { name = "Starter", price = 8000, needCards = 0 },
            new MenuCar { name = "Coupe", price = 30000, needCards = 10 },
            new MenuCar { name = "Legend", price = 1_250_000, needCards = 15, disableSell = true },
        },
        tracks =
        {
            new MenuTrack { codeName = "airfield", realName = "Airfield", weather = "Sunny", instantUnlocked = true, bronzeScore = 3000, silverScore = 6000, goldScore = 9000, preview = "preview/airfield" },
            new MenuTrack { codeName = "harbour", realName = "Harbour", weather = "Rain", price = 25000, bronzeScore = 100, silverScore = 200, goldScore = 300 },
            new MenuTrack { codeName = "canyon", realName = "Canyon", weather = "Dusk", price = 60000, needCards = 5, bronzeScore = 5000, silverScore = 10000, goldScore = 20000 },
        },
        ranks = { new Rank { name = "rookie", description = "Rookie", needXP = 0, maxFuel = 2, getMoney = 500, getFuel = 4, getCards = 1 } },
        raceAchievements = { "r1", "r2", "r3", "r4", "r5", "r6", "r7", "r8", "r9", "r10", "r20" },
    };

    private readonly Func<MenuCatalogue> _source = MenuCatalogue.Source;

    protected MenuFixture()
    {
        Log.Console = false;
        GameHost.UseDataDirectory(Dir);
        SceneRegistry.RegisterAll(Engine);
        MenuCatalogue.Source = () => Catalogue;
        // A loaded save is checked against this catalogue, as the game checks it against its content.
        GameData.Rules = () => new SaveRules { CarCount = Catalogue.cars.Count, Tracks = Catalogue.tracks.Select(t => t.codeName).ToList(), Ranks = Catalogue.ranks };
        Engine.Input.Sources.Add(Keys);
    }

    /// <summary>Device state applied at the start of each frame, as a real device would be.</summary>
    protected sealed class HeldInput : IInputSource
    {
        public readonly HashSet<Key> Keys = new();
        public readonly HashSet<GamepadButton> Pad = new();
        public void Poll(InputState state)
        {
            foreach (Key k in Enum.GetValues<Key>()) state.SetKey(k, Keys.Contains(k));
            foreach (GamepadButton b in Enum.GetValues<GamepadButton>()) state.SetGamepadButton(b, Pad.Contains(b));
        }
    }

    protected readonly HeldInput Keys = new();

    protected void Tap(Key k)
    {
        Keys.Keys.Add(k);
        Engine.RunFrames(1);
        Keys.Keys.Remove(k);
        Engine.RunFrames(1);
    }

    protected void Tap(GamepadButton b)
    {
        Keys.Pad.Add(b);
        Engine.RunFrames(1);
        Keys.Pad.Remove(b);
        Engine.RunFrames(1);
    }

    protected MainMenu Menu => MainMenu.instance ?? throw new InvalidOperationException("menu not loaded");

    /// <summary>Load the menu scene and let its start steps run.</summary>
    protected MainMenu EnterMenu()
    {
        _ = GameData.Data;
        GameData.SaveData(); // what the test set up is what the menu finds
        Engine.Scenes.Load(MainMenuScene.Name);
        Engine.RunFrames(2);
        Wait(0.8f); // the loading cover lifts
        return Menu;
    }

    /// <summary>Run the given seconds of game time.</summary>
    protected void Wait(float seconds) => Engine.RunSeconds(seconds);

    /// <summary>An object by path from a root object, e.g. "MainMenu/UI/GaragePanel/Back".</summary>
    protected GameObject Obj(string path)
    {
        var parts = path.Split('/');
        var node = Engine.Objects.FirstOrDefault(o => o.Parent == null && !o.IsDestroyed && o.Name == parts[0])
            ?? throw new InvalidOperationException($"no root object {parts[0]}");
        foreach (var part in parts.Skip(1))
        {
            var next = node.Transform.Children.FirstOrDefault(c => c.GameObject.Name == part)
                ?? throw new InvalidOperationException($"no object {part} under {node.Name} ({path})");
            node = next.GameObject;
        }
        return node;
    }

    protected T Get<T>(string path) where T : class => Obj(path).GetComponent<T>() ?? throw new InvalidOperationException($"{path} has no {typeof(T).Name}");

    protected string Text(string path) => Get<MenuText>(path).text;

    protected bool Shown(string path) => Obj(path).ActiveInHierarchy;

    /// <summary>Press a button on screen; fails the test if it is not there to press.</summary>
    protected void Press(string path)
    {
        Get<MenuButton>(path);
        Assert.True(Platform.UI.EventSystem.Click(Obj(path)), $"{path} could not be pressed");
        Engine.RunFrames(1);
    }

    protected const string UI = "MainMenu/UI";

    protected Profile Profile => GameData.Data.profile;

    /// <summary>Own cars by id, without going through the dealer.</summary>
    protected void Own(params int[] ids)
    {
        foreach (var id in ids) GameData.Data.cars.Add(new CarData { id = id, uniqueID = 1000 + id, carName = Catalogue.cars[id].name, price = Catalogue.cars[id].price, needCards = Catalogue.cars[id].needCards });
        GameData.SaveData();
    }

    /// <summary>A profile past the first start: capital granted, rank 0, the given balances.</summary>
    protected void Returning(int money = 0, int cards = 0, int fuel = 0, int maxFuel = 3, params int[] owned)
    {
        Start(money: money, fuel: fuel, maxFuel: maxFuel, cards: cards, lastFuelData: DateText.Format(Clock.Now));
        Profile.rank = 0;
        Profile.nickname = "Guest_1";
        Profile.guid = new string('a', 32);
        Own(owned);
        Platform.Settings.SetInt(SettingsKeys.Update102, 1);
        Platform.Settings.SetInt(SettingsKeys.Update103, 1);
        // Today's quests were issued already: entering the menu turns no day and pays no bonus.
        Platform.Settings.SetString(SettingsKeys.LastQuestData, DateText.Format(Clock.Now));
        GameData.Data.dailyQuests.Add(new Quest { codeName = "today" });
        GameData.SaveData();
    }

    public new void Dispose()
    {
        MenuCatalogue.Source = _source;
        Platform.Settings.Close();
        base.Dispose();
    }
}
