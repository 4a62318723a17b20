/*
 * Checks car modifications at three levels: the catalogue data of each car, the arithmetic that
 * turns equipped entries into figures, and the vehicle in a physics world that drives with the
 * result. Most tests take a definition from Cars, build it with Garage (figures only) or Race
 * (with a vehicle), choose parts with Equip and compare results with SameFigures. Equip only sets
 * flags, so figures follow after UpdateTuning, Compute or LoadInfo has run. The content catalogue,
 * GameData, Settings and the log lines are state outside the cars, so a test sets up what it needs
 * there before it builds or loads one.
 */
using System.Globalization;
using System.Numerics;
using Countersteer.Platform;
using Countersteer.Tests.Race;
using static Countersteer.CarUIModification;

namespace Countersteer.Tests.Garage;

/// <summary>Modification catalogues, the restore-then-add rule, the stored flags and the figures, on the game's own cars.</summary>
public sealed class ModificationTests : RaceFixture
{
    /// <summary>
    /// Runs lazily: the catalogue is reset when an enumeration starts, and a car is loaded only
    /// when the loop reaches it, so Cars().First() loads car 0 alone. A car that gives no
    /// definition throws, because skipping it would let the "every car" tests pass without it.
    /// </summary>
    private static IEnumerable<CarDefinition> Cars()
    {
        ContentCatalog.Reset();
        for (int id = 0; id < ContentCatalog.CarCount; id++) yield return ContentCatalog.Car(id) ?? throw new InvalidOperationException($"car {id} does not load");
    }

    /// <summary>A garage model's modifications (no vehicle: the figures come from the description).</summary>
    private static CarModification Garage(CarDefinition def) => CarModification.Attach(new GameObject("Garage_" + def.Id), def);

    /// <summary>A drivable car in a physics world, as a race builds it.</summary>
    private static CarModification Race(CarDefinition def)
    {
        var world = PhysicsHost.ForScene().World;
        return CarFactory.Build(def, Vector3.Zero, Quaternion.Identity, world).GetComponent<CarModification>()!;
    }

    /// <summary>
    /// Writes the flag of every entry, so each call replaces the previous choice, and a call
    /// without names strips the car. A name that matches no entry is ignored silently. The figures
    /// stay as they were until the car is tuned again.
    /// </summary>
    private static void Equip(CarModification car, params string[] names)
    {
        foreach (var m in car.carModifications.modifications) m.isEquiped = names.Contains(m.name);
    }

    /// <summary>
    /// The tolerance is relative for large figures and absolute below 1: an expected 200 may differ
    /// by 0.02, an expected 0.15 by 0.0001. Figures are paired by position, so this relies on All()
    /// listing them in the same order for both sides.
    /// </summary>
    private static void SameFigures(CarFigures expected, CarFigures actual, string what)
    {
        foreach (var ((name, e), (_, a)) in expected.All().Zip(actual.All()))
            Assert.True(MathF.Abs(e - a) <= 1e-4f * MathF.Max(1f, MathF.Abs(e)), $"{what}: {name} is {a}, expected {e}");
    }

    [Fact]
    public void Every_car_sells_all_twelve_types_in_their_classes_with_at_least_three_steps_at_rising_prices()
    {
        // The expected class of each type is written out here rather than read from the catalogue,
        // so an entry filed under the wrong class fails. A type missing from this table is not
        // checked.
        var classOf = new Dictionary<ModificationType, ModificationClass>
        {
            [ModificationType.Engine] = ModificationClass.Engine, [ModificationType.Turbo] = ModificationClass.Engine,
            [ModificationType.Capacity] = ModificationClass.Engine, [ModificationType.JetThrust] = ModificationClass.Engine,
            [ModificationType.Arms] = ModificationClass.Suspension, [ModificationType.Suspension] = ModificationClass.Suspension,
            [ModificationType.Springs] = ModificationClass.Suspension, [ModificationType.Mass] = ModificationClass.Suspension,
            [ModificationType.Brake] = ModificationClass.Drive, [ModificationType.Diff] = ModificationClass.Drive,
            [ModificationType.Transmission] = ModificationClass.Drive, [ModificationType.GidroHandbrake] = ModificationClass.Drive,
        };
        foreach (var def in Cars())
            foreach (var (type, cls) in classOf)
            {
                // Where keeps catalogue order, so the price loop below also proves that the list
                // runs from cheapest to dearest; two equal prices fail. The garage and race
                // comparison relies on this when it takes the last entry of a type as the dearest.
                var steps = def.Modifications.Where(m => m.modificationType == type).ToList();
                Assert.True(steps.Count >= 3, $"{def.File}: {type} has {steps.Count} steps");
                Assert.All(steps, m => Assert.Equal(cls, m.modificationClass));
                for (int i = 1; i < steps.Count; i++)
                    Assert.True(steps[i].price > steps[i - 1].price, $"{def.File}: {steps[i].name} is not dearer than {steps[i - 1].name}");
            }
    }

    /// <summary>
    /// Every way of equipping at most one entry per type, on every car: no sum may leave the range the
    /// vehicle model accepts, or a paid part would silently do nothing. Each figure is a sum of one
    /// addend per type, so over all combinations its extremes are the sums of each type's own
    /// extremes: those two combinations per figure are built and applied through the car's arithmetic,
    /// which must not have to clamp anything.
    /// </summary>
    [Fact]
    public void No_combination_of_any_cars_catalogue_leaves_the_vehicle_models_range()
    {
        foreach (var def in Cars())
        {
            var car = Garage(def);
            // The groups hold the car's own entries, not copies, so setting isEquiped through them
            // changes what Compute sees later.
            var types = car.carModifications.modifications.GroupBy(m => m.modificationType).Select(g => g.ToList()).ToList();
            var stock = car.Compute(new Modifications(), false)!.All().ToList();
            // delta[type][choice][figure], choice 0 = nothing of that type
            var delta = types.Select(list => list.Select(m =>
            {
                Equip(car, m.name);
                // The change in each figure is taken against the stock car, with this one entry
                // equipped. The arrays and lists must be filled here: left lazy, the Equip call
                // above would run in the middle of building a combination and overwrite its flags.
                return car.Compute(car.carModifications, false)!.All().Select((f, k) => f.Value - stock[k].Value).ToArray();
            }).Prepend(new float[stock.Count]).ToList()).ToList();
            for (int k = 0; k < stock.Count; k++)
                foreach (var sign in new[] { 1f, -1f })
                {
                    // Picks, for each type, the choice with the largest addend to figure k, or the
                    // smallest when sign is -1. With addends 0, 5 and 12, sign 1 gives choice 2,
                    // which is entry 1 of the type, and sign -1 gives choice 0, nothing equipped.
                    // Tuples compare the index after the value, so on a tie the later choice wins:
                    // a type that adds 0 to this figure throughout still equips its last entry.
                    var pick = delta.Select(choices => choices.Select((d, i) => (d[k] * sign, i)).Max().i).ToList();
                    foreach (var m in car.carModifications.modifications) m.isEquiped = false;
                    for (int t = 0; t < types.Count; t++) if (pick[t] > 0) types[t][pick[t] - 1].isEquiped = true;
                    // Remembers where the log stands, so that only clamps from the next Compute
                    // count and not those of earlier combinations.
                    int before = LogLines.Count;
                    car.Compute(car.carModifications, false);
                    var clamps = LogLines.Skip(before).Where(l => l.Contains("clamped")).ToList();
                    Assert.True(clamps.Count == 0, $"{def.File}, {(sign > 0 ? "most" : "least")} {stock[k].Name}: {string.Join("; ", clamps)}");
                }
        }
    }

    [Fact]
    public void The_garage_view_gives_the_figures_the_race_car_drives_for_every_car_and_every_entry()
    {
        foreach (var def in Cars())
        {
            var race = Race(def);
            var garage = Garage(def);
            var names = def.Modifications.Select(m => m.name).ToList();
            // each entry alone, then the dearest of every type together
            var sets = names.Select(n => new[] { n }).Append(def.Modifications.GroupBy(m => m.modificationType).Select(g => g.Last().name).ToArray());
            foreach (var set in sets)
            {
                Equip(race, set);
                Equip(garage, set);
                race.UpdateTuning();
                garage.UpdateTuning();
                // Read back from the vehicle and its arcader rather than from the race car's own
                // calculated figures, so a part that changes the numbers but never reaches the
                // vehicle fails here.
                var driven = CarFigures.FromVehicle(race.vehicle!, race.arcader);
                SameFigures(garage.figures!, driven, $"{def.File} with {string.Join("+", set)}");
                Assert.Equal(CarUIParams.Texts(garage.figures!), CarUIParams.Texts(driven));
            }
        }
    }

    [Fact]
    public void Applying_twice_changes_nothing_and_previews_replace_only_their_own_type()
    {
        var def = Cars().First();
        var car = Race(def);
        Equip(car, "Race Cams", "Race Coilovers");
        car.UpdateTuning();
        var once = CarFigures.FromVehicle(car.vehicle!, car.arcader);
        // Tuning has to start from the base values each time. If it added to the current ones,
        // each extra call would add the cams' power again.
        car.UpdateTuning();
        car.UpdateTuning();
        SameFigures(once, CarFigures.FromVehicle(car.vehicle!, car.arcader), "applied three times");
        var stock = car.baseFigures!;
        // Shows that both parts took effect; without this, the comparison above would also pass on
        // a car that ignores its parts.
        Assert.True(once.maxPower > stock.maxPower && once.frontSuspensionTravel < stock.rearSuspensionTravel);
        // the front axle takes the rear's base suspension on every restore
        car.RestoreParam();
        Assert.Equal(stock.rearSuspensionTravel, car.vehicle!.FrontAxle.suspensionTravel);
        Assert.Equal(stock.rearSuspensionRate, car.vehicle.FrontAxle.suspensionRate);

        // In the shop with the engine type open, a previewed Street Cams stands in for the Race Cams; the coilovers stay.
        var shop = new GameObject("Shop").AddComponent<CarUIModification>();
        shop.selectedType = ModificationType.Engine;
        // Selecting is separate from equipping: the Race Cams keep their equipped flag, and only
        // the preview may leave them out of the sum.
        foreach (var m in car.carModifications.modifications) m.isSelected = m.name == "Street Cams";
        car.UpdateInShopTuning();
        var street = def.Modifications.First(m => m.name == "Street Cams");
        // Stock power plus the Street Cams alone. Had the equipped Race Cams been counted too, the
        // power would be higher by their share. The last argument is the number of decimals
        // compared.
        Assert.Equal(stock.maxPower + street.power, car.vehicle.Drivetrain.MaxPower, 3);
        Assert.Equal(once.frontSuspensionTravel, car.vehicle.FrontAxle.suspensionTravel, 5);
    }

    [Fact]
    public void A_sum_outside_the_models_range_is_clamped_logged_and_still_applied()
    {
        var def = Cars().First();
        var car = Race(def);
        // One entry pushes three figures out of range at once, the lock past its upper limit and
        // the mass and travel below their lower ones, so both ends of the clamping are covered.
        var wild = new Modification { name = "Wild", modificationType = ModificationType.Diff, diffLock = 5f, mass = -100_000f, suspensionHeight = -3f, isEquiped = true };
        car.carModifications.modifications.Add(wild);
        car.UpdateTuning();
        var v = car.vehicle!;
        Assert.Equal(1f, v.Drivetrain.DifferentialLock);
        Assert.Equal(100f, v.Body.Mass);
        Assert.Equal(0.02f, v.RearAxle.suspensionTravel, 5);
        // The log has to name the figure and, for the mass, the limit it was set to, so a silent
        // clamp fails even though the vehicle values above are right.
        Assert.Contains(LogLines, l => l.Contains("mass") && l.Contains("clamped to 100"));
        Assert.Contains(LogLines, l => l.Contains("rearSuspensionTravel") && l.Contains("clamped"));
    }

    [Theory]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    [InlineData("en-US")]
    public void Figure_labels_read_the_same_in_any_culture_and_the_brake_figure_moves_with_brake_upgrades(string culture)
    {
        var before = CultureInfo.CurrentCulture;
        // German and French write 110.5 with a comma, so a label formatted in the current culture
        // would read "POWER: 110,5" and fail. The finally block puts the old culture back even
        // when an assertion throws.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            var f = new CarFigures
            {
                maxPower = 110.5f, maxTorque = 190f, torqueRpm = 4500f, maxRpm = 7200f, engineInertia = 0.25f, mass = 1049.75f,
                frontBrakeTorque = 1500f, rearBrakeTorque = 1000f, frontHandbrakeTorque = 0f, rearHandbrakeTorque = 3500f, frontSuspensionTravel = 0.15f,
            };
            var t = CarUIParams.Texts(f);
            Assert.Equal(new[] { "POWER: 110.5", "TORQUE: 190", "MASS: 1049.75" }, t[..3]);
            Assert.Matches(@"^ENGINE: \d+\.\d\d$", t[3]);
            // Matches the front share of the brake torque: 1500 / (1500 + 1000) = 0.60. After the
            // front gains 1500 below, it is 3000 / (3000 + 1000) = 0.75. The rear handbrake torque
            // of 3500 has no part in it.
            Assert.Equal("BRAKE: 0.60", t[4]);
            Assert.Equal("CONTROLLS: 5", t[5]);
            Assert.Equal("SUSPENSION: 0.15", t[6]);
            f.frontBrakeTorque += 1500f;
            Assert.Equal("BRAKE: 0.75", CarUIParams.Texts(f)[4]);
        }
        finally { CultureInfo.CurrentCulture = before; }
    }

    /// <summary>
    /// Each expected pair is the bought digit, then the equipped digit. In the row with X in front,
    /// matching by position would give 11,11,00, handing A's flags to X and C's to A; matching by
    /// name gives 00,11,11.
    /// </summary>
    public static TheoryData<string, string, string> StoredLists => new()
    {
        // stored (name:bought:equipped, "" name = none), catalogue order, expected flags per catalogue entry
        { "A:1:1,B:1:0", "A,B,C", "11,10,00" },
        { "A:1:1,B:1:0,C:1:1,D:1:1", "A,B,C", "11,10,11" },       // longer: the extra entry is ignored
        { "B:1:1", "A,B,C", "00,11,00" },                          // shorter, matched by name
        { "A:1:1,C:1:1", "X,A,C", "00,11,11" },                     // an entry inserted in front moves nothing
        { "C:1:1,A:1:0", "A,B,C", "10,00,11" },                     // reordered
        { ":1:1,:1:0", "A,B,C", "11,10,00" },                       // old entries without names: by position
        { "Gone:1:1,B:1:1", "A,B,C", "00,11,00" },                  // a renamed-away entry flags nothing
    };

    [Theory]
    [MemberData(nameof(StoredLists))]
    public void Stored_flags_find_their_entry_by_name_and_fall_back_to_position_without_one(string stored, string catalogue, string expected)
    {
        // Catalogue entries start with both flags false, so any 1 in the result must have come
        // from the stored list.
        static Modification M(string name) => new() { name = name, modificationType = ModificationType.Engine };
        var cat = new Modifications { modifications = catalogue.Split(',').Select(M).ToList() };
        var saved = new Modifications
        {
            modifications = stored.Split(',').Select(s => s.Split(':')).Select(p => new Modification { name = p[0], isBuyed = p[1] == "1", isEquiped = p[2] == "1" }).ToList(),
        };
        // The stored list goes through its JSON text first, as a saved game would, so the names
        // and flags must survive that round trip too.
        var back = Modifications.TryParse(saved.ToJson(), out _)!;
        cat.CopyFlagsFrom(back);
        Assert.Equal(expected, string.Join(",", cat.modifications.Select(m => $"{(m.isBuyed ? 1 : 0)}{(m.isEquiped ? 1 : 0)}")));
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("{\"modifications\":null}")]
    [InlineData("{\"modifications\":[{\"name\":5}]}")]
    [InlineData("[]")]
    public void An_unreadable_stored_text_is_kept_and_the_catalogue_flags_apply(string text)
    {
        var def = Cars().First();
        GameData.Data.cars.Add(new CarData { id = 0, carModification = text });
        var car = Garage(def);
        // Equipped before loading, so these are the flags that must still stand when the stored
        // text cannot be used. LoadInfo works out the figures itself; no UpdateTuning call
        // follows.
        Equip(car, "Race Cams");
        car.LoadInfo();
        // The text must come through loading unchanged: replacing it with catalogue flags would
        // destroy what the player had stored.
        Assert.Equal(text, GameData.Data.cars[0].carModification);
        Assert.Equal(car.baseFigures!.maxPower + def.Modifications.First(m => m.name == "Race Cams").power, car.figures!.maxPower, 3);
        Assert.Contains(LogLines, l => l.Contains("unreadable"));
    }

    [Fact]
    public void The_race_car_takes_the_stored_modifications_and_look_0_4_seconds_after_it_is_created()
    {
        var def = Cars().First();
        var garage = Garage(def);
        Equip(garage, "Big Turbo", "Race Coilovers", "Race Calipers");
        GameData.Data.cars.Add(new CarData { id = 0, carName = def.CarName });
        GameData.Data.profile.selectedCarID = 0;
        // SaveInfo stores the equipped flags for the race car to load, while UpdateTuning below
        // produces the figures that car is expected to reach. The CarData record and the selected
        // car are set up before this.
        garage.SaveInfo();
        garage.UpdateTuning();
        // Every value differs from what the checks at the end would find on a plain car: spoiler
        // 3, rim 2, no gloss, and more green than red.
        var look = new CarVisual { spoiler = 3, rimType = 2, paintFinish = (int)PaintFinish.Matte, carColor = new VisualColor { r = 0.1f, g = 0.8f, b = 0.2f } };
        GameData.Data.cars[0].carVisual = System.Text.Json.JsonSerializer.Serialize(look, Modifications.Json);
        GameData.Data.cars[0].carTuning = "{}";
        GameData.SaveData();

        Settings.SetInt(SettingsKeys.StartTraining, 1); // no lesson holding the start at the pause scale
        Scenes.SceneRegistry.RegisterAll(Engine);
        Engine.Scenes.Load("HarbourLot");
        // The scene builds its own car from the stored data. The first 0.3 s ends before the 0.4 s
        // delay and must still show stock power; the second brings the total to 0.6 s, by which
        // time parts and look must be on.
        RunGameSeconds(0.3);
        var car = GameController.instance!.car!;
        var vehicle = car.GetComponent<CarVehicle>()!.Vehicle;
        Assert.Equal(garage.baseFigures!.maxPower, vehicle.Drivetrain.MaxPower, 3); // not yet
        RunGameSeconds(0.3);
        SameFigures(garage.figures!, CarFigures.FromVehicle(vehicle, car.GetComponent<Arcader>()), "race car");
        var parts = car.GetComponent<CarParts>()!;
        Assert.True(parts.Parts["spoilers"][3].ActiveSelf);
        Assert.False(parts.Parts["spoilers"][0].ActiveSelf);
        Assert.True(parts.Wheels[0].Rims[2].ActiveSelf);
        Assert.Equal(0f, parts.Paint.Glossiness);
        Assert.True(parts.Paint.Color.G > parts.Paint.Color.R);
    }
}
