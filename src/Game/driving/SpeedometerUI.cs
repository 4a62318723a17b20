using System.Globalization;
using System.Numerics;
using Countersteer.Platform;

namespace Countersteer;

/// <summary>The race HUD gauge: speed in km/h as digits, a rev-counter needle, and the gear.</summary>
public sealed class SpeedometerUI : Component
{
    /// <summary>The car's body, as the race sees it (speed and gear).</summary>
    public IRaceCar? carRB;
    /// <summary>The car's drivetrain (engine speed).</summary>
    public IGaugeDrivetrain? carDrivetrain;

    /// <summary>Texts and needle angle shown this frame.</summary>
    public string speedText = "0";
    public string gearText = "N";
    public float needleAngle = 135f;

    private int _shownSpeed = 0;
    private int _shownGear = 1;

    protected override void Start() => TakeCar();

    private void TakeCar()
    {
        var car = GameController.instance?.car;
        if (car == null) return;
        carRB = car.GetComponent<IRaceCar>();
        carDrivetrain = car.GetComponentInChildren<IGaugeDrivetrain>(includeInactive: true);
    }

    protected override void Update()
    {
        if (carRB == null) TakeCar();
        if (carRB == null) return;
        int kmh = SpeedKmh(carRB.Velocity);
        // Texts are rebuilt only when what they show changes.
        if (kmh != _shownSpeed) { _shownSpeed = kmh; speedText = kmh.ToString(CultureInfo.InvariantCulture); }
        int gear = carDrivetrain?.Gear ?? carRB.Gear;
        if (gear != _shownGear) { _shownGear = gear; gearText = GearText(gear); }
        needleAngle = NeedleAngle(carDrivetrain?.Rpm ?? 0f);
    }

    /// <summary>|velocity| in km/h, truncated; reversing reads as a positive speed.</summary>
    public static int SpeedKmh(Vector3 velocity)
    {
        float v = velocity.Length() * 3.6f;
        return float.IsFinite(v) ? (int)Math.Min(v, int.MaxValue) : 0;
    }

    /// <summary>Needle z angle: 135° at 0 rpm down to −90° at 10000 rpm and beyond.</summary>
    public static float NeedleAngle(float rpm) =>
        Math.Clamp(float.IsFinite(rpm) ? rpm : 0f, 0f, 10000f) * -225f / 10000f + 135f;

    /// <summary>"R" for reverse (index 0), "N" for neutral (index 1), then 1, 2, ... for the forward gears.</summary>
    public static string GearText(int gear) => gear switch
    {
        <= 0 => "R",
        1 => "N",
        _ => (gear - 1).ToString(CultureInfo.InvariantCulture),
    };
}
