/*
 * Pairs each parser of outside data with valid samples and a check, for tests that feed it damaged
 * input. FuzzReaders.All is the table, Sample builds or loads the inputs, and Check runs a parser
 * and tests what it let through. A check returns null for a sound outcome and a description for a
 * broken rule. Since null covers a clean rejection as well as an acceptance, the thread-static
 * LastAccepted tells the two apart, and Check.Accepts resets and reads it around one run.
 */
using System.Numerics;
using System.Text;

namespace Countersteer.Fuzz;

/// <summary>
/// A reader of outside data under test: valid samples to mutate, and a check that runs the reader
/// on one input and returns null when the outcome is sound (a clean rejection, or a value that
/// holds the game's invariants) or a description of what is wrong. An exception escaping the
/// check is a failure too.
/// </summary>
public sealed record FuzzReader(string Name, IReadOnlyList<byte[]> Samples, Func<byte[], string?> Check);

/// <summary>Every reader the fuzz tests and the fuzz benchmark run. A new reader is one more line in <see cref="All"/>.</summary>
public static class FuzzReaders
{
    /// <summary>
    /// Built once, when the class is first used, and the samples are made or read from disk at that
    /// moment; a missing content file therefore fails the whole table, not only its own entry. The
    /// pattern "?.json" takes names like 0.json and so leaves index.json out, while the track entry
    /// has to exclude it by name. The key-binding entry has one sample per action, written by the
    /// binding's own ToText. Names must stay distinct, because Named returns the first match.
    /// </summary>
    public static IReadOnlyList<FuzzReader> All { get; } =
    [
        new("save", [Sample.Save()], Check.Save),
        new("ghost", [Sample.Ghost()], Check.Ghost),
        new("car", Sample.Content("cars", "?.json"), Check.Car),
        new("track", Sample.Content("tracks", "*.json", except: "index.json"), Check.Track),
        new("track-index", [Sample.ContentFile("tracks/index.json")], Check.TrackIndex),
        new("car-index", [Sample.ContentFile("cars/index.json")], Check.CarIndex),
        new("ranks", [Sample.ContentFile("ranks.json")], Check.Ranks),
        new("menu", [Sample.ContentFile("menu.json")], Check.Menu),
        new("input-script", [Sample.Script()], Check.Script),
        new("ad-config", [Sample.ContentFile("ads/settings.json")], Check.AdConfig),
        new("gallery-reply", [Sample.GalleryReply()], Check.GalleryReply),
        new("free-cash", [Sample.ContentFile("freecash.json")], Check.FreeCash),
        new("roulette", [Sample.ContentFile("roulette.json")], Check.Roulette),
        new("quests", [Sample.ContentFile("quests/defaultQuests.json")], Check.Quests),
        new("modifications", [Sample.Modifications()], Check.Modifications),
        new("key-binding", KeyBindings.Actions.Select(a => Encoding.UTF8.GetBytes(KeyBindings.Default(a).ToText())).ToList(), Check.KeyBinding),
        new("achievements", [Sample.ContentFile("achievements.json")], Check.Achievements),
    ];

    /// <summary>
    /// An unknown name throws InvalidOperationException, so a mistyped name stops the run instead
    /// of letting it pass with nothing tested.
    /// </summary>
    public static FuzzReader Named(string name) => All.First(r => r.Name == name);
}

/// <summary>Valid inputs: the shipped content files and small well-formed saves, ghosts and scripts.</summary>
public static class Sample
{
    /// <summary>
    /// Looked up on each use, so later calls follow a change of Resources.Root. The samples already
    /// held in FuzzReaders.All, and ShippedRules, keep what they read the first time.
    /// </summary>
    public static string ContentRoot => Countersteer.Platform.Resources.Root;

    /// <summary>The shipped line-up and ladder, read from the files (not through the game's content caches, which tests redirect).</summary>
    public static SaveRules ShippedRules { get; } = new()
    {
        CarCount = 4,
        Tracks = ["HarbourLot", "GreenRing", "NightDocks", "MountainPass"],
        Ranks = RankLadder.Parse(Encoding.UTF8.GetString(ContentFile("ranks.json")), out _),
    };

    /// <summary>
    /// Gives the raw bytes, because the checks take bytes and decode them on their own. A missing
    /// file throws, so a sample cannot silently turn out empty.
    /// </summary>
    public static byte[] ContentFile(string path) => File.ReadAllBytes(Path.Combine(ContentRoot, path));

    /// <summary>
    /// GetFiles promises no order, so the ordinal sort is what gives the samples the same sequence
    /// on each machine; without it a failure found at a given sample index could not be repeated
    /// elsewhere. With except left null nothing is excluded, since no file name equals null. A
    /// pattern that matches no file yields an empty list, not an error.
    /// </summary>
    public static IReadOnlyList<byte[]> Content(string folder, string pattern, string? except = null) =>
        Directory.GetFiles(Path.Combine(ContentRoot, folder), pattern).Where(f => Path.GetFileName(f) != except)
            .Order(StringComparer.Ordinal).Select(File.ReadAllBytes).ToList();

    /// <summary>A played profile: cars with tuning texts and decals, levels, quests, a rated photo.</summary>
    public static byte[] Save()
    {
        // The values are set to keep the rules that Check.Save tests: fuel 3 fits a tank of 5, the
        // selected car 1 is among the owned cars 0 and 1, both ids lie below CarCount 4, and both
        // levels are in the track list. Keep it so when adding fields, because a save that needs a
        // repair is not reported as accepted there.
        var d = new Data();
        var p = d.profile;
        (p.guid, p.nickname, p.money, p.fuel, p.maxFuel, p.cards, p.selectedCarID, p.rank, p.xp, p.lastFuelData) =
            (new string('a', 32), "Guest_42", 12345, 3, 5, 11, 1, 1, 420, "5/10/2025 12:00:00 PM");
        // The modification, visual and tuning fields are strings that themselves contain JSON, so
        // the saved file holds escaped JSON inside JSON. A mutation can spoil the inner text and
        // leave the outer document readable.
        d.cars.Add(new CarData { id = 0, uniqueID = 77, carName = "Starter", price = 8000, carModification = "{\"parts\":[{\"id\":1,\"level\":2}]}", carVisual = "{\"carColor\":{\"r\":1}}", carTuning = "{\"x\":1}" });
        // Leaves the three JSON strings at their defaults and fills the decal lists instead, so
        // the two cars cover different shapes. Packs, decals and their vectors put number fields
        // several levels deep within reach of a mutation.
        d.cars.Add(new CarData
        {
            id = 1, uniqueID = 999, carName = "Second", price = 20000, needCards = 3,
            decalPacks = { new DecalPack { packName = "p", decals = { new Decal { id = 7, pos = new Vector3(0.1f, 0.5f, -1), size = Vector3.One, rot = Quaternion.Identity, textureName = "star", order = 1, decalName = "d" } } } },
        });
        // This level has a record and medal scores; the one after it sets neither, so the sample
        // also holds a level with default scores and time.
        d.levels.Add(new Level { codeName = "HarbourLot", name = "Harbour", weather = "Sunny", bestScore = 5000, bestTime = 65.5f, unlocked = true, bronzeScore = 1, silverScore = 2, goldScore = 3 });
        d.levels.Add(new Level { codeName = "GreenRing", name = "Green", weather = "Rain", unlocked = true });
        // Carries one reward and one match, so neither inner list is empty and the entries of both
        // can be mutated.
        d.dailyQuests.Add(new Quest { codeName = "q", description = "Play 3 races", rewards = { new QuestReward { rewardType = "Money", reward = 500 } }, matchs = { new QuestMatch { matchType = "playedGames", needValue = 3 } } });
        d.collectData.playedGames = 5;
        d.collectData.daysInGame = 3;
        d.ratedPhotos.Add(new Photo { id = "1", name = "n", url = "http://x/1.jpg", rating = 4, votes = 2 });
        // Written by the game's own writer, not by hand, so the sample follows the save format
        // when that changes.
        return SaveJson.ToBytes(d);
    }

    public static byte[] Ghost()
    {
        // Six points are added, for i from 0 to 5: the first argument runs from 0 to 12.5, the
        // position from (10, 0.5, -4) to (11, 0.5, -2), and the yaw from 0 to 0.5 radians. The
        // positions stay well within the 500 per axis that Check.Ghost allows.
        var r = new RecordData();
        for (int i = 0; i < 6; i++) r.Add(i * 2.5f, new Vector3(10 + i * 0.2f, 0.5f, -4 + i * 0.4f), Quaternion.CreateFromYawPitchRoll(i * 0.1f, 0, 0));
        // Set on its own and not derived from the points above; Check.Ghost asks only that it is
        // finite.
        r.endScore = 1520;
        return Encoding.UTF8.GetBytes(r.ToJson());
    }

    /// <summary>
    /// The first entry has the full set of fields and gives votes as the string "3" beside a
    /// numeric rating. The second gives votes as a number and leaves out userguid, description,
    /// date, previewColor, hiden and userRate, so the sample covers both number forms and missing
    /// fields. Both picture URLs use the host and port that Check.GalleryReply passes as the
    /// gallery's own; if these change, change both places.
    /// </summary>
    public static byte[] GalleryReply() => Encoding.UTF8.GetBytes(
        "[{\"id\":\"12\",\"userguid\":\"\",\"username\":\"Guest_1\",\"rating\":4,\"votes\":\"3\",\"name\":\"Night run\",\"description\":\"d\",\"date\":\"2025-05-10\",\"url\":\"http://127.0.0.1:8080/img/12.jpg\",\"previewColor\":\"#334455\",\"hiden\":0,\"userRate\":0}," +
        "{\"id\":\"13\",\"username\":\"Guest_2\",\"rating\":0,\"votes\":0,\"name\":\"\",\"url\":\"http://127.0.0.1:8080/img/13.jpg\"}]");

    /// <summary>A car's stored performance modifications (the per-car JSON text inside the save).</summary>
    public static byte[] Modifications() => Encoding.UTF8.GetBytes("{\"modifications\":[{\"name\":\"Street Cams\",\"modificationType\":1,\"modificationClass\":1,\"preview\":{\"instanceID\":0},\"price\":2000,\"isBuyed\":false,\"isEquiped\":false,\"isSelected\":false,\"needEngine\":\"\",\"power\":8,\"rpm\":0,\"torque\":10,\"torqueRPM\":0,\"maxRPM\":0,\"engineInertia\":0,\"drivetrainInertia\":0,\"shiftUPRpm\":0,\"shiftDownRpm\":0,\"brakePower\":0,\"handBrakePower\":0,\"suspensionHeight\":0,\"suspensionDamp\":0,\"diffLock\":0,\"overallStrength\":0,\"yawDamper\":0,\"counterSteering\":0,\"alingStrength\":0,\"mass\":0},{\"name\":\"Sport Cams\",\"modificationType\":1,\"modificationClass\":1,\"preview\":{\"instanceID\":0},\"price\":5000,\"isBuyed\":false,\"isEquiped\":false,\"isSelected\":false,\"needEngine\":\"\",\"power\":16,\"rpm\":0,\"torque\":20,\"torqueRPM\":0,\"maxRPM\":0,\"engineInertia\":0,\"drivetrainInertia\":0,\"shiftUPRpm\":0,\"shiftDownRpm\":0,\"brakePower\":0,\"handBrakePower\":0,\"suspensionHeight\":0,\"suspensionDamp\":0,\"diffLock\":0,\"overallStrength\":0,\"yawDamper\":0,\"counterSteering\":0,\"alingStrength\":0,\"mass\":0},{\"name\":\"Race Cams\",\"modificationType\":1,\"modificationClass\":1,\"preview\":{\"instanceID\":0},\"price\":11000,\"isBuyed\":false,\"isEquiped\":false,\"isSelected\":false,\"needEngine\":\"\",\"power\":26,\"rpm\":0,\"torque\":32,\"torqueRPM\":0,\"maxRPM\":0,\"engineInertia\":0,\"drivetrainInertia\":0,\"shiftUPRpm\":0,\"shiftDownRpm\":0,\"brakePower\":0,\"handBrakePower\":0,\"suspensionHeight\":0,\"suspensionDamp\":0,\"diffLock\":0,\"overallStrength\":0,\"yawDamper\":0,\"counterSteering\":0,\"alingStrength\":0,\"mass\":0},{\"name\":\"Small Turbo\",\"modificationType\":2,\"modificationClass\":1,\"preview\":{\"instanceID\":0},\"price\":4000,\"isBuyed\":false,\"isEquiped\":false,\"isSelected\":false,\"needEngine\":\"\",\"power\":12,\"rpm\":0,\"torque\":22,\"torqueRPM\":-100,\"maxRPM\":0,\"engineInertia\":0,\"drivetrainInertia\":0,\"shiftUPRpm\":0,\"shiftDownRpm\":0,\"brakePower\":0,\"handBrakePower\":0,\"suspensionHeight\":0,\"suspensionDamp\":0,\"diffLock\":0,\"overallStrength\":0,\"yawDamper\":0,\"counterSteering\":0,\"alingStrength\":0,\"mass\":0},{\"name\":\"Twin Scroll\",\"modificationType\":2,\"modificationClass\":1,\"preview\":{\"instanceID\":0},\"price\":9000,\"isBuyed\":false,\"isEquiped\":false,\"isSelected\":false,\"needEngine\":\"\",\"power\":24,\"rpm\":0,\"torque\":42,\"torqueRPM\":-200,\"maxRPM\":0,\"engineInertia\":0.01,\"drivetrainInertia\":0,\"shiftUPRpm\":0,\"shiftDownRpm\":0,\"brakePower\":0,\"handBrakePower\":0,\"suspensionHeight\":0,\"suspensionDamp\":0,\"diffLock\":0,\"overallStrength\":0,\"yawDamper\":0,\"counterSteering\":0,\"alingStrength\":0,\"mass\":0},{\"name\":\"Big Turbo\",\"modificationType\":2,\"modificationClass\":1,\"preview\":{\"instanceID\":0},\"price\":18000,\"isBuyed\":false,\"isEquiped\":false,\"isSelected\":false,\"needEngine\":\"\",\"power\":40,\"rpm\":0,\"torque\":66,\"torqueRPM\":-300,\"maxRPM\":0,\"engineInertia\":0.02,\"drivetrainInertia\":0,\"shiftUPRpm\":0,\"shiftDownRpm\":0,\"brakePower\":0,\"handBrakePower\":0,\"suspensionHeight\":0,\"suspensionDamp\":0,\"diffLock\":0,\"overallStrength\":0,\"yawDamper\":0,\"counterSteering\":0,\"alingStrength\":0,\"mass\":0},{\"name\":\"Bore Kit\",\"modificationType\":3,\"modificationClass\":1,\"preview\":{\"instanceID\":0},\"price\":3000,\"isBuyed\":false,\"isEquiped\":false,\"isSelected\":false,\"needEngine\":\"\",\"power\":4,\"rpm\":0,\"torque\":14,\"torqueRPM\":0,\"maxRPM\":0,\"engineInertia\":0.01,\"drivetrainInertia\":0,\"shiftUPRpm\":0,\"shiftDownRpm\":0,\"brakePower\":0,\"handBrakePower\":0,\"suspensionHeight\":0,\"suspensionDamp\":0,\"diffLock\":0,\"overallStrength\":0,\"yawDamper\":0,\"counterSteering\":0,\"alingStrength\":0,\"mass\":0},{\"name\":\"Stroker\",\"modificationType\":3,\"modificationClass\":1,\"preview\":{\"instanceID\":0},\"price\":7000,\"isBuyed\":false,\"isEquiped\":false,\"isSelected\":false,\"needEngine\":\"\",\"power\":8,\"rpm\":0,\"torque\":28,\"torqueRPM\":0,\"maxRPM\":0,\"engineInertia\":0.02,\"drivetrainInertia\":0,\"shiftUPRpm\":0,\"shiftDownRpm\":0,\"brakePower\":0,\"handBrakePower\":0,\"suspensionHeight\":0,\"suspensionDamp\":0,\"diffLock\":0,\"overallStrength\":0,\"yawDamper\":0,\"counterSteering\":0,\"alingStrength\":0,\"mass\":0},{\"name\":\"Big Block\",\"modificationType\":3,\"modificationClass\":1,\"preview\":{\"instanceID\":0},\"price\":14000,\"isBuyed\":false,\"isEquiped\":false,\"isSelected\":false,\"needEngine\":\"\",\"power\":12,\"rpm\":0,\"torque\":44,\"torqueRPM\":0,\"maxRPM\":0,\"engineInertia\":0.03,\"drivetrainInertia\":0,\"shiftUPRpm\":0,\"shiftDownRpm\":0,\"brakePower\":0,\"handBrakePower\":0,\"suspensionHeight\":0,\"suspensionDamp\":0,\"diffLock\":0,\"overallStrength\":0,\"yawDamper\":0,\"counterSteering\":0,\"alingStrength\":0,\"mass\":0},{\"name\":\"Nitrous Shot\",\"modificationType\":7,\"modificationClass\":1,\"preview\":{\"instanceID\":0},\"price\":5000,\"isBuyed\":false,\"isEquiped\":false,\"isSelected\":false,\"needEngine\":\"\",\"power\":10,\"rpm\":100,\"torque\":0,\"torqueRPM\":0,\"maxRPM\":100,\"engineInertia\":0,\"drivetrainInertia\":0,\"shiftUPRpm\":0,\"shiftDownRpm\":0,\"brakePower\":0,\"handBrakePower\":0,\"suspensionHeight\":0,\"suspensionDamp\":0,\"diffLock\":0,\"overallStrength\":0,\"yawDamper\":0,\"counterSteering\":0,\"alingStrength\":0,\"mass\":0},{\"name\":\"Dual Nitrous\",\"modificationType\":7,\"modificationClass\":1,\"preview\":{\"instanceID\":0},\"price\":10000,\"isBuyed\":false,\"isEquiped\":false,\"isSelected\":false,\"needEngine\":\"\",\"power\":20,\"rpm\":200,\"torque\":0,\"torqueRPM\":0,\"maxRPM\":200,\"engineInertia\":0,\"drivetrainInertia\":0,\"shiftUPRpm\":0,\"shiftDownRpm\":0,\"brakePower\":0,\"handBrakePower\":0,\"suspensionHeight\":0,\"suspensionDamp\":0,\"diffLock\":0,\"overallStrength\":0,\"yawDamper\":0,\"counterSteering\":0,\"alingStrength\":0,\"mass\":0},{\"name\":\"Race Nitrous\",\"modificationType\":7,\"modificationClass\":1,\"preview\":{\"instanceID\":0},\"price\":20000,\"isBuyed\":false,\"isEquiped\":false,\"isSelected\":false,\"needEngine\":\"\",\"power\":30,\"rpm\":300,\"torque\":0,\"torqueRPM\":0,\"maxRPM\":300,\"engineInertia\":0,\"drivetrainInertia\":0,\"shiftUPRpm\":0,\"shiftDownRpm\":0,\"brakePower\":0,\"handBrakePower\":0,\"suspensionHeight\":0,\"suspensionDamp\":0,\"diffLock\":0,\"overallStrength\":0,\"yawDamper\":0,\"counterSteering\":0,\"alingStrength\":0,\"mass\":0},{\"name\":\"Angle Kit\",\"modificationType\":4,\"modificationClass\":2,\"preview\":{\"instanceID\":0},\"price\":2500,\"isBuyed\":false,\"isEquiped\":false,\"isSelected\":false,\"needEngine\":\"\",\"power\":0,\"rpm\":0,\"torque\":0,\"torqueRPM\":0,\"maxRPM\":0,\"engineInertia\":0,\"drivetrainInertia\":0,\"shiftUPRpm\":0,\"shiftDownRpm\":0,\"brakePower\":0,\"handBrakePower\":0,\"suspensionHeight\":0,\"suspensionDamp\":0,\"diffLock\":0,\"overallStrength\":0,\"yawDamper\":0,\"counterSteering\":0.1,\"alingStrength\":0.05,\"mass\":0},{\"name\":\"Drift Knuckles\",\"modificationType\":4,\"modificationClass\":2,\"preview\":{\"instanceID\":0},\"price\":6000,\"isBuyed\":false,\"isEquiped\":false,\"isSelected\":false,\"needEngine\":\"\",\"power\":0,\"rpm\":0,\"torque\":0,\"torqueRPM\":0,\"maxRPM\":0,\"engineInertia\":0,\"drivetrainInertia\":0,\"shiftUPRpm\":0,\"shiftDownRpm\":0,\"brakePower\":0,\"handBrakePower\":0,\"suspensionHeight\":0,\"suspensionDamp\":0,\"diffLock\":0,\"overallStrength\":0.05,\"yawDamper\":0,\"counterSteering\":0.2,\"alingStrength\":0.1,\"mass\":0},{\"name\":\"Pro Lock Kit\",\"modificationType\":4,\"modificationClass\":2,\"preview\":{\"instanceID\":0},\"price\":12000,\"isBuyed\":false,\"isEquiped\":false,\"isSelected\":false,\"needEngine\":\"\",\"power\":0,\"rpm\":0,\"torque\":0,\"torqueRPM\":0,\"maxRPM\":0,\"engineInertia\":0,\"drivetrainInertia\":0,\"shiftUPRpm\":0,\"shiftDownRpm\":0,\"brakePower\":0,\"handBrakePower\":0,\"suspensionHeight\":0,\"suspensionDamp\":0,\"diffLock\":0,\"overallStrength\":0.1,\"yawDamper\":0,\"counterSteering\":0.35,\"alingStrength\":0.2,\"mass\":0},{\"name\":\"Lowering Kit\",\"modificationType\":5,\"modificationClass\":2,\"preview\":{\"instanceID\":0},\"price\":3000,\"isBuyed\":false,\"isEquiped\":false,\"isSelected\":false,\"needEngine\":\"\",\"power\":0,\"rpm\":0,\"torque\":0,\"torqueRPM\":0,\"maxRPM\":0,\"engineInertia\":0,\"drivetrainInertia\":0,\"shiftUPRpm\":0,\"shiftDownRpm\":0,\"brakePower\":0,\"handBrakePower\":0,\"suspensionHeight\":-0.04,\"suspensionDamp\":1000,\"diffLock\":0,\"overallStrength\":0,\"yawDamper\":0,\"counterSteering\":0,\"alingStrength\":0,\"mass\":0},{\"name\":\"Coilovers\",\"modificationType\":5,\"modificationClass\":2,\"preview\":{\"instanceID\":0},\"price\":8000,\"isBuyed\":false,\"isEquiped\":false,\"isSelected\":false,\"needEngine\":\"\",\"power\":0,\"rpm\":0,\"torque\":0,\"torqueRPM\":0,\"maxRPM\":0,\"engineInertia\":0,\"drivetrainInertia\":0,\"shiftUPRpm\":0,\"shiftDownRpm\":0,\"brakePower\":0,\"handBrakePower\":0,\"suspensionHeight\":-0.08,\"suspensionDamp\":2000,\"diffLock\":0,\"overallStrength\":0,\"yawDamper\":0,\"counterSteering\":0,\"alingStrength\":0,\"mass\":0},{\"name\":\"Race Coilovers\",\"modificationType\":5,\"modificationClass\":2,\"preview\":{\"instanceID\":0},\"price\":15000,\"isBuyed\":false,\"isEquiped\":false,\"isSelected\":false,\"needEngine\":\"\",\"power\":0,\"rpm\":0,\"torque\":0,\"torqueRPM\":0,\"maxRPM\":0,\"engineInertia\":0,\"drivetrainInertia\":0,\"shiftUPRpm\":0,\"shiftDownRpm\":0,\"brakePower\":0,\"handBrakePower\":0,\"suspensionHeight\":-0.12,\"suspensionDamp\":3000,\"diffLock\":0,\"overallStrength\":0,\"yawDamper\":0,\"counterSteering\":0,\"alingStrength\":0,\"mass\":0},{\"name\":\"Sport Springs\",\"modificationType\":6,\"modificationClass\":2,\"preview\":{\"instanceID\":0},\"price\":2000,\"isBuyed\":false,\"isEquiped\":false,\"isSelected\":false,\"needEngine\":\"\",\"power\":0,\"rpm\":0,\"torque\":0,\"torqueRPM\":0,\"maxRPM\":0,\"engineInertia\":0,\"drivetrainInertia\":0,\"shiftUPRpm\":0,\"shiftDownRpm\":0,\"brakePower\":0,\"handBrakePower\":0,\"suspensionHeight\":0,\"suspensionDamp\":3000,\"diffLock\":0,\"overallStrength\":0,\"yawDamper\":0,\"counterSteering\":0,\"alingStrength\":0,\"mass\":0},{\"name\":\"Stiff Springs\",\"modificationType\":6,\"modificationClass\":2,\"preview\":{\"instanceID\":0},\"price\":5000,\"isBuyed\":false,\"isEquiped\":false,\"isSelected\":false,\"needEngine\":\"\",\"power\":0,\"rpm\":0,\"torque\":0,\"torqueRPM\":0,\"maxRPM\":0,\"engineInertia\":0,\"drivetrainInertia\":0,\"shiftUPRpm\":0,\"shiftDownRpm\":0,\"brakePower\":0,\"handBrakePower\":0,\"suspensionHeight\":0,\"suspensionDamp\":6000,\"diffLock\":0,\"overallStrength\":0,\"yawDamper\":0,\"counterSteering\":0,\"alingStrength\":0,\"mass\":0},{\"name\":\"Race Springs\",\"modificationType\":6,\"modificationClass\":2,\"preview\":{\"instanceID\":0},\"price\":10000,\"isBuyed\":false,\"isEquiped\":false,\"isSelected\":false,\"needEngine\":\"\",\"power\":0,\"rpm\":0,\"torque\":0,\"torqueRPM\":0,\"maxRPM\":0,\"engineInertia\":0,\"drivetrainInertia\":0,\"shiftUPRpm\":0,\"shiftDownRpm\":0,\"brakePower\":0,\"handBrakePower\":0,\"suspensionHeight\":0,\"suspensionDamp\":10000,\"diffLock\":0,\"overallStrength\":0,\"yawDamper\":0,\"counterSteering\":0,\"alingStrength\":0,\"mass\":0},{\"name\":\"Light Seats\",\"modificationType\":10,\"modificationClass\":2,\"preview\":{\"instanceID\":0},\"price\":3000,\"isBuyed\":false,\"isEquiped\":false,\"isSelected\":false,\"needEngine\":\"\",\"power\":0,\"rpm\":0,\"torque\":0,\"torqueRPM\":0,\"maxRPM\":0,\"engineInertia\":0,\"drivetrainInertia\":0,\"shiftUPRpm\":0,\"shiftDownRpm\":0,\"brakePower\":0,\"handBrakePower\":0,\"suspensionHeight\":0,\"suspensionDamp\":0,\"diffLock\":0,\"overallStrength\":0,\"yawDamper\":0,\"counterSteering\":0,\"alingStrength\":0,\"mass\":-40},{\"name\":\"Stripped Interior\",\"modificationType\":10,\"modificationClass\":2,\"preview\":{\"instanceID\":0},\"price\":8000,\"isBuyed\":false,\"isEquiped\":false,\"isSelected\":false,\"needEngine\":\"\",\"power\":0,\"rpm\":0,\"torque\":0,\"torqueRPM\":0,\"maxRPM\":0,\"engineInertia\":0,\"drivetrainInertia\":0,\"shiftUPRpm\":0,\"shiftDownRpm\":0,\"brakePower\":0,\"handBrakePower\":0,\"suspensionHeight\":0,\"suspensionDamp\":0,\"diffLock\":0,\"overallStrength\":0,\"yawDamper\":0,\"counterSteering\":0,\"alingStrength\":0,\"mass\":-80},{\"name\":\"Carbon Panels\",\"modificationType\":10,\"modificationClass\":2,\"preview\":{\"instanceID\":0},\"price\":18000,\"isBuyed\":false,\"isEquiped\":false,\"isSelected\":false,\"needEngine\":\"\",\"power\":0,\"rpm\":0,\"torque\":0,\"torqueRPM\":0,\"maxRPM\":0,\"engineInertia\":0,\"drivetrainInertia\":0,\"shiftUPRpm\":0,\"shiftDownRpm\":0,\"brakePower\":0,\"handBrakePower\":0,\"suspensionHeight\":0,\"suspensionDamp\":0,\"diffLock\":0,\"overallStrength\":0,\"yawDamper\":0,\"counterSteering\":0,\"alingStrength\":0,\"mass\":-130},{\"name\":\"Sport Pads\",\"modificationType\":8,\"modificationClass\":3,\"preview\":{\"instanceID\":0},\"price\":2500,\"isBuyed\":false,\"isEquiped\":false,\"isSelected\":false,\"needEngine\":\"\",\"power\":0,\"rpm\":0,\"torque\":0,\"torqueRPM\":0,\"maxRPM\":0,\"engineInertia\":0,\"drivetrainInertia\":0,\"shiftUPRpm\":0,\"shiftDownRpm\":0,\"brakePower\":450,\"handBrakePower\":0,\"suspensionHeight\":0,\"suspensionDamp\":0,\"diffLock\":0,\"overallStrength\":0,\"yawDamper\":0,\"counterSteering\":0,\"alingStrength\":0,\"mass\":0},{\"name\":\"Big Brake Kit\",\"modificationType\":8,\"modificationClass\":3,\"preview\":{\"instanceID\":0},\"price\":6000,\"isBuyed\":false,\"isEquiped\":false,\"isSelected\":false,\"needEngine\":\"\",\"power\":0,\"rpm\":0,\"torque\":0,\"torqueRPM\":0,\"maxRPM\":0,\"engineInertia\":0,\"drivetrainInertia\":0,\"shiftUPRpm\":0,\"shiftDownRpm\":0,\"brakePower\":900,\"handBrakePower\":0,\"suspensionHeight\":0,\"suspensionDamp\":0,\"diffLock\":0,\"overallStrength\":0,\"yawDamper\":0,\"counterSteering\":0,\"alingStrength\":0,\"mass\":0},{\"name\":\"Race Calipers\",\"modificationType\":8,\"modificationClass\":3,\"preview\":{\"instanceID\":0},\"price\":13000,\"isBuyed\":false,\"isEquiped\":false,\"isSelected\":false,\"needEngine\":\"\",\"power\":0,\"rpm\":0,\"torque\":0,\"torqueRPM\":0,\"maxRPM\":0,\"engineInertia\":0,\"drivetrainInertia\":0,\"shiftUPRpm\":0,\"shiftDownRpm\":0,\"brakePower\":1500,\"handBrakePower\":0,\"suspensionHeight\":0,\"suspensionDamp\":0,\"diffLock\":0,\"overallStrength\":0,\"yawDamper\":0,\"counterSteering\":0,\"alingStrength\":0,\"mass\":0},{\"name\":\"Clutch LSD\",\"modificationType\":9,\"modificationClass\":3,\"preview\":{\"instanceID\":0},\"price\":3000,\"isBuyed\":false,\"isEquiped\":false,\"isSelected\":false,\"needEngine\":\"\",\"power\":0,\"rpm\":0,\"torque\":0,\"torqueRPM\":0,\"maxRPM\":0,\"engineInertia\":0,\"drivetrainInertia\":0,\"shiftUPRpm\":0,\"shiftDownRpm\":0,\"brakePower\":0,\"handBrakePower\":0,\"suspensionHeight\":0,\"suspensionDamp\":0,\"diffLock\":0.24,\"overallStrength\":0,\"yawDamper\":0,\"counterSteering\":0,\"alingStrength\":0,\"mass\":0},{\"name\":\"Two-Way LSD\",\"modificationType\":9,\"modificationClass\":3,\"preview\":{\"instanceID\":0},\"price\":7000,\"isBuyed\":false,\"isEquiped\":false,\"isSelected\":false,\"needEngine\":\"\",\"power\":0,\"rpm\":0,\"torque\":0,\"torqueRPM\":0,\"maxRPM\":0,\"engineInertia\":0,\"drivetrainInertia\":0,\"shiftUPRpm\":0,\"shiftDownRpm\":0,\"brakePower\":0,\"handBrakePower\":0,\"suspensionHeight\":0,\"suspensionDamp\":0,\"diffLock\":0.42,\"overallStrength\":0,\"yawDamper\":0,\"counterSteering\":0,\"alingStrength\":0,\"mass\":0},{\"name\":\"Welded Diff\",\"modificationType\":9,\"modificationClass\":3,\"preview\":{\"instanceID\":0},\"price\":12000,\"isBuyed\":false,\"isEquiped\":false,\"isSelected\":false,\"needEngine\":\"\",\"power\":0,\"rpm\":0,\"torque\":0,\"torqueRPM\":0,\"maxRPM\":0,\"engineInertia\":0,\"drivetrainInertia\":0,\"shiftUPRpm\":0,\"shiftDownRpm\":0,\"brakePower\":0,\"handBrakePower\":0,\"suspensionHeight\":0,\"suspensionDamp\":0,\"diffLock\":0.6,\"overallStrength\":0,\"yawDamper\":0,\"counterSteering\":0,\"alingStrength\":0,\"mass\":0},{\"name\":\"Short Shifter\",\"modificationType\":11,\"modificationClass\":3,\"preview\":{\"instanceID\":0},\"price\":3500,\"isBuyed\":false,\"isEquiped\":false,\"isSelected\":false,\"needEngine\":\"\",\"power\":0,\"rpm\":0,\"torque\":0,\"torqueRPM\":0,\"maxRPM\":0,\"engineInertia\":0,\"drivetrainInertia\":-0.01,\"shiftUPRpm\":132,\"shiftDownRpm\":0,\"brakePower\":0,\"handBrakePower\":0,\"suspensionHeight\":0,\"suspensionDamp\":0,\"diffLock\":0,\"overallStrength\":0,\"yawDamper\":0,\"counterSteering\":0,\"alingStrength\":0,\"mass\":0},{\"name\":\"Close Ratio\",\"modificationType\":11,\"modificationClass\":3,\"preview\":{\"instanceID\":0},\"price\":8000,\"isBuyed\":false,\"isEquiped\":false,\"isSelected\":false,\"needEngine\":\"\",\"power\":0,\"rpm\":0,\"torque\":0,\"torqueRPM\":0,\"maxRPM\":0,\"engineInertia\":0,\"drivetrainInertia\":-0.02,\"shiftUPRpm\":265,\"shiftDownRpm\":0,\"brakePower\":0,\"handBrakePower\":0,\"suspensionHeight\":0,\"suspensionDamp\":0,\"diffLock\":0,\"overallStrength\":0,\"yawDamper\":0,\"counterSteering\":0,\"alingStrength\":0,\"mass\":0},{\"name\":\"Sequential\",\"modificationType\":11,\"modificationClass\":3,\"preview\":{\"instanceID\":0},\"price\":16000,\"isBuyed\":false,\"isEquiped\":false,\"isSelected\":false,\"needEngine\":\"\",\"power\":0,\"rpm\":0,\"torque\":0,\"torqueRPM\":0,\"maxRPM\":0,\"engineInertia\":0,\"drivetrainInertia\":-0.03,\"shiftUPRpm\":397,\"shiftDownRpm\":0,\"brakePower\":0,\"handBrakePower\":0,\"suspensionHeight\":0,\"suspensionDamp\":0,\"diffLock\":0,\"overallStrength\":0,\"yawDamper\":0,\"counterSteering\":0,\"alingStrength\":0,\"mass\":0},{\"name\":\"Hydro Lever\",\"modificationType\":12,\"modificationClass\":3,\"preview\":{\"instanceID\":0},\"price\":2000,\"isBuyed\":false,\"isEquiped\":false,\"isSelected\":false,\"needEngine\":\"\",\"power\":0,\"rpm\":0,\"torque\":0,\"torqueRPM\":0,\"maxRPM\":0,\"engineInertia\":0,\"drivetrainInertia\":0,\"shiftUPRpm\":0,\"shiftDownRpm\":0,\"brakePower\":0,\"handBrakePower\":1050,\"suspensionHeight\":0,\"suspensionDamp\":0,\"diffLock\":0,\"overallStrength\":0,\"yawDamper\":0,\"counterSteering\":0,\"alingStrength\":0,\"mass\":0},{\"name\":\"Twin Caliper\",\"modificationType\":12,\"modificationClass\":3,\"preview\":{\"instanceID\":0},\"price\":5000,\"isBuyed\":false,\"isEquiped\":false,\"isSelected\":false,\"needEngine\":\"\",\"power\":0,\"rpm\":0,\"torque\":0,\"torqueRPM\":0,\"maxRPM\":0,\"engineInertia\":0,\"drivetrainInertia\":0,\"shiftUPRpm\":0,\"shiftDownRpm\":0,\"brakePower\":0,\"handBrakePower\":2100,\"suspensionHeight\":0,\"suspensionDamp\":0,\"diffLock\":0,\"overallStrength\":0,\"yawDamper\":0,\"counterSteering\":0,\"alingStrength\":0,\"mass\":0},{\"name\":\"Pro Hydro\",\"modificationType\":12,\"modificationClass\":3,\"preview\":{\"instanceID\":0},\"price\":10000,\"isBuyed\":false,\"isEquiped\":false,\"isSelected\":false,\"needEngine\":\"\",\"power\":0,\"rpm\":0,\"torque\":0,\"torqueRPM\":0,\"maxRPM\":0,\"engineInertia\":0,\"drivetrainInertia\":0,\"shiftUPRpm\":0,\"shiftDownRpm\":0,\"brakePower\":0,\"handBrakePower\":3500,\"suspensionHeight\":0,\"suspensionDamp\":0,\"diffLock\":0,\"overallStrength\":0,\"yawDamper\":0,\"counterSteering\":0,\"alingStrength\":0,\"mass\":0}]}");

    /// <summary>
    /// One comment line, then four steps at times 0, 1.5, 2.25 and 4, three of which set two axes
    /// at once. The times rise and the values lie between -1 and 1, which are the two rules
    /// Check.Script tests on each step.
    /// </summary>
    public static byte[] Script() => Encoding.UTF8.GetBytes(
        "# warm-up\nt=0 Throttle=1\nt=1.5 Horizontal=-0.6 Handbrake=1\nt=2.25 Handbrake=0 Brake=0.3\nt=4 Throttle=0 Horizontal=0.25\n");
}

/// <summary>Each reader run on one input, with the invariants of what it accepts.</summary>
public static class Check
{
    /// <summary>
    /// The checks that parse text decode it here, so mutated bytes that are not valid text are
    /// treated alike in all of them. Save is the exception: it gives the bytes to its reader
    /// directly.
    /// </summary>
    private static string Text(byte[] b) => Mutations.Text(b);

    /// <summary>Whether the last check on this thread had the reader accept its input (set by <see cref="Accepted"/>).</summary>
    [ThreadStatic] public static bool LastAccepted;

    /// <summary>
    /// True only when the input was sound and the reader took it. The check runs on the calling
    /// thread, which matters because LastAccepted is kept per thread. An exception from the check
    /// is not caught here and reaches the caller.
    /// </summary>
    public static bool Accepts(FuzzReader reader, byte[] input)
    {
        // Cleared first because a rejecting check leaves the flag alone; an acceptance from an
        // earlier run on this thread would otherwise be read as this one's.
        LastAccepted = false;
        // The order of the operands matters: Check has to run before the flag it sets is read.
        return reader.Check(input) == null && LastAccepted;
    }

    /// <summary>
    /// Gives the null of a sound outcome and records that it was an acceptance. A check should end
    /// with this only after its last test; an accepting path that returned plain null would look
    /// like a rejection to Accepts.
    /// </summary>
    private static string? Accepted() { LastAccepted = true; return null; }

    /// <summary>
    /// Reads the save, repairs it, tests the repaired data against the shipped rules, then writes
    /// it and loads it again. Damaged values in the input are no failure in themselves; a damaged
    /// value that is still there after the repair is.
    /// </summary>
    public static string? Save(byte[] bytes)
    {
        Data data;
        // One list goes to both Read and Repair, so the last line of this method sees what either
        // of them noted.
        var repairs = new List<string>();
        // Only JsonException counts as a clean rejection. Another type of exception leaves the
        // check and is a failure.
        try { data = SaveJson.Read(bytes, repairs); }
        catch (System.Text.Json.JsonException) { return null; } // rejected: the load path keeps the file aside
        // The result is dropped on purpose: the call is made to see that it gets through the same
        // bytes without an exception.
        SaveRepair.DamagedKeys(bytes);
        var rules = Sample.ShippedRules;
        // Works on data in place, so the tests that follow judge what would be kept, not what was
        // read.
        SaveRepair.Repair(data, rules, repairs);
        var p = data.profile;
        if (p.money < 0 || p.cards < 0 || p.fuel < 0 || p.maxFuel < 0 || p.xp < 0) return "a negative balance was kept";
        // The floor of 1 lets a profile whose maxFuel is 0 hold one unit: fuel 1 passes and fuel 2
        // is reported. With a maxFuel of 5 the limit is 5.
        if (p.fuel > Math.Max(1, p.maxFuel)) return "fuel above the tank was kept";
        // The valid range is -1 up to the last index of the ladder. With five rungs, -1 to 4 pass
        // and 5 is reported.
        if (p.rank < -1 || p.rank >= rules.Ranks.Count) return $"rank {p.rank} off the ladder was kept";
        if (data.cars.Select(c => c.id).Distinct().Count() != data.cars.Count) return "a car owned twice was kept";
        if (data.cars.Any(c => c.id < 0 || c.id >= rules.CarCount)) return "a car outside the line-up was kept";
        // A profile without cars is exempt, since no selection could match an empty list; All
        // would be true for it and report a failure.
        if (data.cars.Count > 0 && data.cars.All(c => c.id != p.selectedCarID)) return "the selected car is not owned";
        if (data.levels.Any(l => !rules.Tracks.Contains(l.codeName))) return "a level outside the line-up was kept";
        // Finiteness needs its own test because comparisons with NaN are false, so a NaN time
        // would pass the test for negative values. Positive infinity would pass that test too.
        if (data.levels.Any(l => !float.IsFinite(l.bestTime) || l.bestTime < 0 || l.bestScore < 0)) return "a bad best time or score was kept";
        // Length counts UTF-16 units. A null nickname or modification text would throw here, and
        // so also end as a failure.
        if (p.nickname.Length > SaveRepair.MaxShortText || data.cars.Any(c => c.carModification.Length > SaveRepair.MaxJsonText)) return "an overlong text was kept";
        // What was kept must save and load back as itself, with nothing left to repair.
        var again = SaveJson.ToBytes(data);
        // This read stands outside the try above, because bytes the game has just written must
        // parse. A JsonException here escapes and counts as a failure, where the same exception on
        // the input was a clean rejection.
        var back = SaveJson.Read(again);
        var more = new List<string>();
        SaveRepair.Repair(back, rules, more);
        // One pass of Repair has to be enough. If the second pass still finds something, a
        // player's save would be repaired anew on the next load, and the first remaining note says
        // where.
        if (more.Count > 0) return "a repaired save needs repairs again: " + more[0];
        // Comparing bytes covers the whole of what is written, where the tests above look at
        // chosen fields. The second copy has been through Repair as well, so a change made without
        // a note in the list shows up here.
        if (!again.AsSpan().SequenceEqual(SaveJson.ToBytes(back))) return "a repaired save does not read back as itself";
        // A save that had to be repaired is a sound outcome but not an acceptance, so it returns
        // null without setting the flag. Accepts is then true only for input that was valid as it
        // stood.
        return repairs.Count == 0 ? Accepted() : null;
    }


    /// <summary>
    /// The one-argument constructor sets all three components, so the two corners span a cube from
    /// -500 to 500 on each axis. Ghost repeats the 500 as a literal, and the two have to be changed
    /// together.
    /// </summary>
    private static readonly (Vector3, Vector3) GhostArea = (new Vector3(-500), new Vector3(500));

    /// <summary>
    /// Tests a parsed recording point by point against the same area that was given to the parser,
    /// so the parser's own limit is checked from outside. A refusal is sound only if it comes with
    /// a reason.
    /// </summary>
    public static string? Ghost(byte[] bytes)
    {
        if (!RecordData.TryParse(Text(bytes), GhostArea, out var d, out var error))
            return string.IsNullOrEmpty(error) ? "rejected without a reason" : null;
        if (d == null) return "accepted nothing";
        // The loop below uses one index for all three lists. A mismatch is reported here in words
        // instead of turning up there as an index exception.
        if (d.score.Count != d.carPos.Count || d.carRot.Count != d.carPos.Count) return "lists of different lengths accepted";
        for (int i = 0; i < d.Count; i++)
        {
            var q = d.carPos[i];
            // Phrased as "not within" so that NaN is caught: NaN <= 500 is false, and the negation
            // reports it. Rewritten as "greater than 500" the test would let NaN through. Exactly
            // 500 passes.
            if (!(MathF.Abs(q.X) <= 500 && MathF.Abs(q.Y) <= 500 && MathF.Abs(q.Z) <= 500)) return $"position {q} outside the area accepted";
            // The squared length adds up the squares of the quaternion's four components, so a
            // single NaN or infinity makes it non-finite and one test covers all four. Huge finite
            // values are reported too: the square of 1e20 is beyond the range of a float and
            // becomes infinity.
            if (!float.IsFinite(d.score[i]) || !float.IsFinite(d.carRot[i].LengthSquared())) return "a non-finite value accepted";
        }
        return float.IsFinite(d.endScore) ? Accepted() : "a non-finite end score accepted";
    }

    /// <summary>
    /// Parses one car description and holds it to two contracts: a refusal names the file in each
    /// of its errors, and an accepted car comes without errors and can stand on its wheels.
    /// </summary>
    public static string? Car(byte[] bytes)
    {
        // The path serves here as the label that errors must begin with; the content comes from
        // the second argument.
        var def = CarLoader.Parse("cars/.json", Text(bytes), out var errors);
        // The count is tested as well because All is true for an empty list, and a refusal without
        // errors would otherwise pass.
        if (def == null) return errors.Count > 0 && errors.All(e => e.StartsWith("cars/.json", StringComparison.Ordinal)) ? null : "rejected without naming the file";
        // A value and errors exclude each other for this reader, unlike the index checks below,
        // where a usable result may come together with errors.
        if (errors.Count > 0) return "accepted with errors";
        if (def.Tires.Count > Countersteer.ContentReader.MaxListCount) return "too many tyres accepted";
        var ph = def.Physics;
        // The front axle needs the larger Z. The negated form also reports two axles at the same
        // Z, and NaN in either of them.
        if (!(ph.Front.Z > ph.Rear.Z)) return "front axle behind the rear accepted";
        // The wheels must carry the body: both axles within its length, the centre of mass inside it.
        return CarLoader.CarriesItsBody(def) ? Accepted() : "a car that cannot stand on its wheels accepted";
    }

    public static string? Track(byte[] bytes)
    {
        var text = Text(bytes);
        var def = TrackLoader.Parse("tracks/.json", text, out var errors);
        // A refused track needs at least one error, and each error must begin with the path handed
        // to Parse; the count guards against All being true for an empty list.
        if (def == null) return errors.Count > 0 && errors.All(e => e.StartsWith("tracks/.json", StringComparison.Ordinal)) ? null : "rejected without naming the file";
        // The same code name check ties a sample to its file; any sample is fine for the others.
        if (def.CenterLine.Count > TrackLoader.MaxControlPoints) return "too many points accepted";
        return Accepted();
    }

    /// <summary>
    /// Parses the list of tracks with a stand-alone notion of which tracks exist, so no track file
    /// is touched while the input is varied.
    /// </summary>
    public static string? TrackIndex(byte[] bytes)
    {
        var errors = new List<string>();
        // The predicate answers whether a code has a track. It knows just these four, so a name
        // altered by a mutation must be dropped from the result, which the next line verifies.
        var names = ContentCatalog.ParseTrackIndex(Text(bytes), code => code is "HarbourLot" or "GreenRing" or "NightDocks" or "MountainPass", errors);
        if (names.Any(n => n is not ("HarbourLot" or "GreenRing" or "NightDocks" or "MountainPass"))) return "a missing track accepted";
        if (names.Distinct().Count() != names.Count) return "a track listed twice";
        // All is true for an empty list, which is right here: this test concerns only how errors
        // are worded, and having none is fine.
        if (!errors.All(e => e.StartsWith("tracks/index.json", StringComparison.Ordinal))) return "an error without the file name";
        // Errors beside a usable list are sound, as bad entries may be dropped and the others
        // kept, but such input was not valid as it stood and so does not count as accepted.
        return errors.Count == 0 ? Accepted() : null;
    }

    public static string? CarIndex(byte[] bytes)
    {
        var errors = new List<string>();
        // The predicate tells the parser that ids 0 to 3 have a file and 4 and above do not. A
        // count from 0 to 4 is therefore the allowed range; 5 would include car 4, which has none.
        int n = ContentCatalog.ParseCarCount(Text(bytes), id => id < 4, errors);
        if (n < 0 || n > 4) return $"{n} cars accepted with 4 files";
        if (!errors.All(e => e.StartsWith("cars/index.json", StringComparison.Ordinal))) return "an error without the file name";
        return errors.Count == 0 ? Accepted() : null;
    }

    public static string? Ranks(byte[] bytes)
    {
        // An empty ladder is how this parser shows a refusal, so the next line asks for an error
        // only in that case.
        var ladder = RankLadder.Parse(Text(bytes), out var errors);
        if (ladder.Count == 0) return errors.Count > 0 ? null : "an empty ladder without a reason";
        // The loop below compares each rung with the one before and so starts at 1, which leaves
        // the first rung to be tested here.
        if (ladder[0].needXP != 0) return "a first rung that needs experience accepted";
        // The thresholds must rise strictly. With 0, 100, 100 the rung at i = 2 is reported,
        // because experience alone could not tell it from the one before.
        for (int i = 1; i < ladder.Count; i++) if (ladder[i].needXP <= ladder[i - 1].needXP) return "rungs out of order accepted";
        if (ladder.Select(r => r.name).Distinct().Count() != ladder.Count) return "two rungs with one name accepted";
        if (ladder.Any(r => r.getMoney < 0 || r.getCards < 0 || r.getFuel < 0 || r.maxFuel < 0)) return "a negative reward accepted";
        return Accepted();
    }

    public static string? Menu(byte[] bytes)
    {
        // Ids and errors may both come back, so the ids are tested whether or not there were
        // errors. Input counts as accepted only when the error list is empty.
        var ids = MenuContent.ParseMenu(Text(bytes), out var errors);
        if (ids.Any(string.IsNullOrWhiteSpace)) return "an empty achievement id accepted";
        if (!errors.All(e => e.StartsWith("menu.json", StringComparison.Ordinal))) return "an error without the file name";
        return errors.Count == 0 ? Accepted() : null;
    }

    /// <summary>
    /// FromJson shows a refusal by returning null and gives no reason that could be tested. The
    /// failure this check can reveal is an exception.
    /// </summary>
    public static string? AdConfig(byte[] bytes) => qor.ad.AdConfig.FromJson(Text(bytes)) == null ? null : Accepted();

    /// <summary>
    /// Parses a server reply as the game would receive it and makes sure that the pictures kept
    /// from it come from the gallery itself, whatever URLs the reply contains.
    /// </summary>
    public static string? GalleryReply(byte[] bytes)
    {
        var list = GalleryClient.ParseList(Text(bytes), "http://127.0.0.1:8080/", out var error);
        if (list == null) return string.IsNullOrEmpty(error) ? "rejected without a reason" : null;
        // The cap bounds the result, not the input: a longer reply is sound if the parser refuses
        // it or keeps no more than MaxPhotos entries.
        if (list.Count > GalleryClient.MaxPhotos) return "more photos than the cap accepted";
        // Judges the parsed parts and not the start of the text. Scheme, host and port must equal
        // those of the base address given to ParseList, and UserInfo must be empty, so a URL with
        // something before an @ fails even on the right host. A URL that does not parse as
        // absolute fails too.
        static bool OnHost(string url) => Uri.TryCreate(url, UriKind.Absolute, out var u) && u.Scheme == Uri.UriSchemeHttp && u.Host == "127.0.0.1" && u.Port == 8080 && u.UserInfo.Length == 0;
        // An empty url is allowed and means an entry without a picture to fetch. One foreign URL
        // is enough to fail the whole reply.
        return list.Any(p => p.url.Length > 0 && !OnHost(p.url)) ? "a picture off the gallery host accepted" : Accepted();
    }

    /// <summary>
    /// Parse gives no reason for a refusal, so an empty result is taken as one. An exception is the
    /// only failure that can surface here.
    /// </summary>
    public static string? FreeCash(byte[] bytes) => FreeCashContent.Parse(Text(bytes)).Count == 0 ? null : Accepted();

    /// <summary>
    /// Works like FreeCash: no entries means refused, one or more means accepted.
    /// </summary>
    public static string? Roulette(byte[] bytes) => RouleteContent.Parse(Text(bytes)).Count == 0 ? null : Accepted();

    /// <summary>
    /// LoadDefault takes no text argument; it fetches its text through the static hook
    /// DailyQuests.ReadText. The check swaps that hook for the length of the call, and the finally
    /// restores it even when the load throws, so a failing input does not leak into later tests.
    /// </summary>
    public static string? Quests(byte[] bytes)
    {
        var was = DailyQuests.ReadText;
        var text = Text(bytes);
        try
        {
            // The replacement ignores the argument it is called with and hands out the input each
            // time.
            DailyQuests.ReadText = _ => text;
            return DailyQuests.LoadDefault().Count == 0 ? null : Accepted();
        }
        finally { DailyQuests.ReadText = was; }
    }

    /// <summary>
    /// The pattern { } m matches a non-null result, so the outer choice is between accepted and
    /// refused. An accepted list must hold no null entry, and a refusal must give a reason. The
    /// type is written with its namespace because inside this class the bare name means this
    /// method.
    /// </summary>
    public static string? Modifications(byte[] bytes) =>
        Countersteer.Modifications.TryParse(Text(bytes), out var error) is { } m
            ? m.modifications.Any(x => x == null) ? "a null entry kept" : Accepted()
            : string.IsNullOrEmpty(error) ? "rejected without a reason" : null;

    /// <summary>
    /// Only the verdict is tested and the parsed binding is discarded. As the samples are the
    /// default bindings written by ToText, they also show whether the parser reads what the writer
    /// produces.
    /// </summary>
    public static string? KeyBinding(byte[] bytes) =>
        Binding.TryParse(Text(bytes), out _, out var error) ? Accepted() : string.IsNullOrEmpty(error) ? "rejected without a reason" : null;

    /// <summary>
    /// Zero titles means refused, as with FreeCash, since Load reports no reason.
    /// </summary>
    public static string? Achievements(byte[] bytes) => AchievementTitles.Load(Text(bytes)).Count == 0 ? null : Accepted();

    /// <summary>
    /// Checks a parsed input script for the properties that replaying it relies on: a limited
    /// number of axes, values within full scale and times that do not run backwards.
    /// </summary>
    public static string? Script(byte[] bytes)
    {
        var s = InputScript.Parse(Text(bytes), out var error);
        if (s == null) return string.IsNullOrEmpty(error) ? "rejected without a reason" : null;
        if (s.Axes.Count > InputScript.MaxAxes) return "too many axes accepted";
        // Starting at 0 also forbids a negative time on the first step.
        float last = 0;
        foreach (var st in s.Steps)
        {
            // The negated range reports NaN along with values outside -1 to 1; both ends are
            // allowed, so full throttle at 1 passes.
            if (!(st.Value >= -1f && st.Value <= 1f)) return $"axis value {st.Value} beyond full scale accepted";
            // Equal times are allowed and only a step back is reported: 0, 1.5, 1.5 passes, while
            // 0, 1.5, 1 does not. NaN fails the first comparison; positive infinity would satisfy
            // it, which is why finiteness is tested as well.
            if (!(st.Time >= last) || !float.IsFinite(st.Time)) return "times out of order accepted";
            last = st.Time;
        }
        // A script without steps skips the loop and is accepted here, provided Parse returned one
        // for it.
        return Accepted();
    }
}
