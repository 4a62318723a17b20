using System.Globalization;
using Countersteer.Platform;
using Countersteer.Platform.Vehicle;

namespace Countersteer;

/// <summary>
/// The car's performance modifications. Remembers the base physics when it is set up; every change
/// of the equipped set restores the base and adds the counted modifications on top, so applying the
/// same flags any number of times gives the same car. On a race car the sums go into the vehicle
/// model; on a garage model (no vehicle) <see cref="figures"/> is the same result, worked out from
/// the car's description.
/// </summary>
public sealed class CarModification : Component
{
    /// <summary>The catalogue on the model; its bought/equipped flags come from the save on load.</summary>
    public Modifications carModifications = new();
    /// <summary>The vehicle model (drivetrain, axles, body) on a race car; null on a garage model.</summary>
    public Vehicle? vehicle;
    public CarInfo? carInfo;
    public Arcader? arcader;
    /// <summary>Base values captured at set-up (see <see cref="StoreParams"/>).</summary>
    public Modification defModification = new();
    /// <summary>Every figure as the car came, including those a restore never writes.</summary>
    public CarFigures? baseFigures;
    /// <summary>The figures in effect now (what the last update applied).</summary>
    public CarFigures? figures;
    public string carLabel = "";

    /// <summary>Put the component on a car object and capture its base (a vehicle on the object wins over the description).</summary>
    public static CarModification Attach(GameObject car, CarDefinition def)
    {
        var m = car.AddComponent<CarModification>();
        m.Setup(def);
        return m;
    }

    public void Setup(CarDefinition def)
    {
        carLabel = def.CarName;
        carModifications = new Modifications { modifications = def.Modifications.Select(x => x.Clone()).ToList() };
        vehicle = GetComponent<CarVehicle>()?.Vehicle;
        arcader = GetComponent<Arcader>();
        carInfo = GetComponent<CarInfo>();
        var view = CarFigures.FromDefinition(def);
        baseFigures = vehicle != null ? CarFigures.FromVehicle(vehicle, arcader, view) : view;
        StoreParams();
        figures = baseFigures?.Clone();
    }

    /// <summary>Capture the base values into <see cref="defModification"/>.</summary>
    public void StoreParams()
    {
        var b = baseFigures;
        if (b == null) return;
        defModification = new Modification
        {
            name = "default",
            power = b.maxPower, rpm = b.maxRpm, maxRPM = b.maxRpm, torque = b.maxTorque, torqueRPM = b.torqueRpm,
            engineInertia = b.engineInertia, drivetrainInertia = b.drivetrainInertia,
            shiftUPRpm = b.shiftUpRpm, shiftDownRpm = b.shiftDownRpm, diffLock = b.diffLock,
            suspensionHeight = b.rearSuspensionTravel, suspensionDamp = b.rearSuspensionRate,
            brakePower = b.frontBrakeTorque, handBrakePower = b.rearHandbrakeTorque, mass = b.mass,
            alingStrength = b.alignStrength, counterSteering = b.counterSteerStrength,
            yawDamper = b.yawDamperStrength, overallStrength = b.overallStrength,
        };
    }

    /// <summary>The base written back: both axles take the rear axle's suspension.</summary>
    private CarFigures? Restored()
    {
        if (baseFigures == null) return null;
        var d = defModification;
        var f = baseFigures.Clone();
        f.maxPower = d.power;
        f.maxRpm = d.rpm;
        f.maxRpm = d.maxRPM;
        f.maxTorque = d.torque;
        f.torqueRpm = d.torqueRPM;
        f.engineInertia = d.engineInertia;
        f.drivetrainInertia = d.drivetrainInertia;
        f.shiftUpRpm = d.shiftUPRpm;
        f.shiftDownRpm = d.shiftDownRpm;
        f.diffLock = d.diffLock;
        f.frontSuspensionRate = d.suspensionDamp;
        f.frontSuspensionTravel = d.suspensionHeight;
        f.frontBrakeTorque = d.brakePower;
        f.rearSuspensionRate = d.suspensionDamp;
        f.rearSuspensionTravel = d.suspensionHeight;
        f.rearHandbrakeTorque = d.handBrakePower;
        f.mass = d.mass;
        f.alignStrength = d.alingStrength;
        f.counterSteerStrength = d.counterSteering;
        f.yawDamperStrength = d.yawDamper;
        f.overallStrength = d.overallStrength;
        return f;
    }

    public void RestoreParam()
    {
        figures = Restored();
        if (vehicle != null && figures != null) figures.WriteTo(vehicle, arcader);
    }

    /// <summary>
    /// Whether an entry counts: in the shop the previewed entry of the open type stands in for that
    /// type's equipped one; everywhere else only equipped entries count.
    /// </summary>
    public static bool Counts(Modification m, bool inShop)
    {
        var open = CarUIModification.instance?.selectedType ?? CarUIModification.ModificationType.Empty;
        return inShop && m.modificationType == open ? m.isSelected : m.isEquiped;
    }

    /// <summary>The figures <paramref name="mod"/> gives on top of the base, each kept in the model's range; null without a base.</summary>
    public CarFigures? Compute(Modifications mod, bool inShop)
    {
        var f = Restored();
        if (f == null) return null;
        var s = new Modification();
        foreach (var m in mod.modifications)
            if (Counts(m, inShop)) s.Add(m);
        f.maxPower += s.power;
        f.maxRpm += s.rpm;
        f.maxTorque += s.torque;
        f.torqueRpm += s.torqueRPM;
        f.maxRpm += s.maxRPM;
        f.engineInertia += s.engineInertia;
        f.drivetrainInertia += s.drivetrainInertia;
        f.shiftUpRpm += s.shiftUPRpm;
        f.shiftDownRpm += s.shiftDownRpm;
        f.diffLock += s.diffLock;
        f.frontSuspensionRate += s.suspensionDamp;
        f.frontSuspensionTravel += s.suspensionHeight;
        f.frontBrakeTorque += s.brakePower;
        f.rearSuspensionRate += s.suspensionDamp;
        f.rearSuspensionTravel += s.suspensionHeight;
        f.rearHandbrakeTorque += s.handBrakePower;
        f.mass += s.mass;
        f.alignStrength += s.alingStrength;
        f.counterSteerStrength += s.counterSteering;
        f.yawDamperStrength += s.yawDamper;
        f.overallStrength += s.overallStrength;
        f.ClampToModel(carLabel);
        return f;
    }

    /// <summary>Restore, then add the counted modifications; refreshes the garage figures.</summary>
    public void UpdateTuning(Modifications mod, bool inShop)
    {
        RestoreParam();
        var f = Compute(mod, inShop);
        if (f != null)
        {
            figures = f;
            if (vehicle != null) f.WriteTo(vehicle, arcader);
        }
        GetComponent<CarVisualTuning>()?.ShowStance(figures, baseFigures);
        CarUIParams.instance?.SetParams();
    }

    public void UpdateInShopTuning() => UpdateTuning(carModifications, true);
    public void UpdateTuning() => UpdateTuning(carModifications, false);

    /// <summary>Flags from the selected car's record, then the equipped set applied.</summary>
    public void LoadInfo()
    {
        var record = CarSelector.OwnedRecord(GameData.Data.profile.selectedCarID);
        if (record != null)
        {
            if (string.IsNullOrEmpty(record.carModification))
            {
                Log.Info("Save");
                SaveInfo();
            }
            var stored = Modifications.TryParse(record.carModification, out var error);
            if (stored == null) Log.Warn($"Modifications of {carLabel}: stored text unreadable ({error}); kept as it is, the catalogue's flags apply");
            else carModifications.CopyFlagsFrom(stored);
        }
        UpdateTuning(carModifications, false);
    }

    public void SaveInfo()
    {
        var record = CarSelector.OwnedRecord(GameData.Data.profile.selectedCarID);
        if (record == null) return;
        record.carModification = carModifications.ToJson();
        GameData.SaveData();
    }
}

/// <summary>One figure's change against the equipped set while previewing: a gain or a loss bar.</summary>
public sealed class ParamBar : Component
{
    /// <summary>Signed change (preview − equipped).</summary>
    public float delta;
    /// <summary>How much of the bar the change fills, 0..1.</summary>
    public float fill;
    /// <summary>True when the change is for the better (green), false for the worse (red).</summary>
    public bool gain;
    public MenuText? number;
    public event Action? Changed;

    public void Set(float change, float reference, bool lowerIsBetter)
    {
        delta = MathF.Abs(change) < 1e-4f ? 0f : change;
        gain = lowerIsBetter ? delta < 0 : delta > 0;
        fill = delta == 0 ? 0f : Math.Clamp(MathF.Abs(delta) / MathF.Max(MathF.Abs(reference), 1e-3f) * 2f, 0.06f, 1f);
        number.Set(delta == 0 ? "" : delta.ToString("+0.##;-0.##", CultureInfo.InvariantCulture));
        Changed?.Invoke();
    }
}

/// <summary>The garage's figure labels for the selected car, with the preview's change per figure.</summary>
public sealed class CarUIParams : Component
{
    public static CarUIParams? instance { get => Countersteer.Platform.EngineSlot<CarUIParams>.Current; set => Countersteer.Platform.EngineSlot<CarUIParams>.Current = value; }
    public MenuText? power, torque, mass, engine, brake, controlls, suspension;
    /// <summary>Change bars in label order: power, torque, mass, engine, brake, suspension.</summary>
    public ParamBar?[] bars = new ParamBar?[6];

    protected override void Awake() => instance = this;

    protected override void OnEnable() => SetParams();

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>The seven label texts for a set of figures (invariant culture: a decimal point everywhere).</summary>
    public static string[] Texts(CarFigures f)
    {
        var c = CultureInfo.InvariantCulture;
        return new[]
        {
            "POWER: " + f.maxPower.ToString("G7", c),
            "TORQUE: " + f.maxTorque.ToString("G7", c),
            "MASS: " + f.mass.ToString("G7", c),
            "ENGINE: " + EngineFigure(f).ToString("F2", c),
            "BRAKE: " + BrakeFigure(f).ToString("F2", c),
            "CONTROLLS: 5",
            "SUSPENSION: " + f.frontSuspensionTravel.ToString("G7", c),
        };
    }

    public static float EngineFigure(CarFigures f) =>
        f.maxPower / 1000f + f.maxTorque / 1000f + f.torqueRpm / 10000f + f.MaxPowerRpm / 10000f + f.engineInertia / 5f;

    /// <summary>Handbrakes and service brakes of both axles: a brake upgrade moves it too.</summary>
    public static float BrakeFigure(CarFigures f) =>
        (f.frontHandbrakeTorque + f.rearHandbrakeTorque + f.frontBrakeTorque + f.rearBrakeTorque) / 10000f;

    public void SetParams()
    {
        var mod = CarSelector.instance?.selectedCarInfo?.carModification;
        var f = mod?.figures;
        if (mod == null || f == null) return;
        var t = Texts(f);
        power.Set(t[0]); torque.Set(t[1]); mass.Set(t[2]); engine.Set(t[3]); brake.Set(t[4]); controlls.Set(t[5]); suspension.Set(t[6]);

        var equipped = mod.Compute(mod.carModifications, false) ?? f;
        Bar(0, f.maxPower, equipped.maxPower, false);
        Bar(1, f.maxTorque, equipped.maxTorque, false);
        Bar(2, f.mass, equipped.mass, true);
        Bar(3, EngineFigure(f), EngineFigure(equipped), false);
        Bar(4, BrakeFigure(f), BrakeFigure(equipped), false);
        Bar(5, f.frontSuspensionTravel, equipped.frontSuspensionTravel, true);
    }

    private void Bar(int i, float now, float equipped, bool lowerIsBetter)
    {
        if (i < bars.Length && bars[i] is { } b) b.Set(now - equipped, equipped, lowerIsBetter);
    }
}
