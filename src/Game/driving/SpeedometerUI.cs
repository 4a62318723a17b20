using System.Globalization;
using System.Numerics;
using Countersteer.Platform;
using Countersteer.Platform.Rendering;
using Countersteer.Platform.UI;

namespace Countersteer;

/// <summary>The race HUD gauge: speed in km/h as digits, a rev-counter needle, and the gear.</summary>
public sealed class SpeedometerUI : Component
{
    public Text? speedField, gearField, unitField;
    /// <summary>m/s to the unit shown (km/h or mph, from the settings).</summary>
    public float unitFactor = 3.6f;
    /// <summary>The rev-counter needle; its z angle follows the engine speed.</summary>
    public Image? rpmArrow;
    /// <summary>The car's body, as the race sees it (speed and gear).</summary>
    public IRaceCar? carRB;
    /// <summary>The car's drivetrain (engine speed and gear).</summary>
    public IGaugeDrivetrain? carDrivetrain;

    private int _shownSpeed = -1;
    private int _shownGear = int.MinValue;

    protected override void Start()
    {
        unitFactor = GameSettings.UnitFactor;
        if (unitField != null) unitField.Value = GameSettings.UnitText;
        TakeCar();
    }

    private void TakeCar()
    {
        var car = GameController.instance?.car;
        if (car == null) return;
        carRB = car.GetComponent<IRaceCar>();
        carDrivetrain = VehicleGauges.For(car);
    }

    protected override void Update()
    {
        if (carRB == null) TakeCar();
        if (carRB == null) return;
        // Texts are rebuilt only when what they show changes.
        int kmh = Speed(carRB.Velocity, unitFactor);
        if (kmh != _shownSpeed)
        {
            _shownSpeed = kmh;
            if (speedField != null) speedField.Value = kmh.ToString(CultureInfo.CurrentCulture);
        }
        int gear = carDrivetrain?.Gear ?? carRB.Gear;
        if (gear != _shownGear)
        {
            _shownGear = gear;
            if (gearField != null) gearField.Value = GearText(gear);
        }
        if (rpmArrow != null) rpmArrow.Transform.LocalEulerAngles = new Vector3(0f, 0f, NeedleAngle(carDrivetrain?.Rpm ?? 0f));
    }

    /// <summary>|velocity| in km/h, truncated; reversing reads as a positive speed.</summary>
    public static int SpeedKmh(Vector3 velocity) => Speed(velocity, 3.6f);

    /// <summary>|velocity| × factor, truncated.</summary>
    public static int Speed(Vector3 velocity, float factor)
    {
        float v = velocity.Length() * factor;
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

    /// <summary>The gauge in the HUD's bottom-right corner: a rev dial, its needle, the speed digits and the gear.</summary>
    public static SpeedometerUI Create(Transform canvas)
    {
        const float size = 300f;
        var root = UIFactory.CreateElement("Speedometer", canvas);
        root.Place(new Vector2(1f, 1f), new Vector2(-40f, -30f), new Vector2(size, size));
        // 0 rpm at the lower left (135° counter-clockwise from up), 10000 at the right (90° clockwise).
        var dialTex = DashBoardArt.Shared("HudRevDial", () => DashBoardArt.Dial(256, -135f, 90f,
            new[] { "0", "1", "2", "3", "4", "5", "6", "7", "8", "9", "10" }, minorsPerMajor: 2, redFrom: 0.75f, caption: "X1000"));
        var dial = UIFactory.RawImage(root.Transform, "Dial", dialTex);
        dial.RectTransform.Stretch();
        dial.RaycastTarget = false;
        var needleTex = DashBoardArt.Shared("HudNeedle", () => DashBoardArt.Needle(256, new Vector4(1f, 0.35f, 0.1f, 1f)));
        var needle = UIFactory.Image(root.Transform, "rpmArrow", Color.White, new Sprite(needleTex));
        needle.RectTransform.Stretch();
        needle.RaycastTarget = false;
        var speed = UIFactory.Label(root.Transform, "speedField", "0", TextStyle.Numeric, TextAlignment.MiddleCenter);
        speed.RectTransform.Place(new Vector2(0.5f, 0.68f), Vector2.Zero, new Vector2(200f, 70f));
        speed.FontSize = 60f;
        var unit = UIFactory.Label(root.Transform, "Unit", "KM/H", TextStyle.Caption, TextAlignment.MiddleCenter);
        unit.RectTransform.Place(new Vector2(0.5f, 0.82f), Vector2.Zero, new Vector2(120f, 30f));
        var gear = UIFactory.Label(root.Transform, "gearField", "N", TextStyle.Heading, TextAlignment.MiddleCenter);
        gear.RectTransform.Place(new Vector2(0.5f, 0.3f), Vector2.Zero, new Vector2(80f, 60f));
        var ui = root.GameObject.AddComponent<SpeedometerUI>();
        ui.speedField = speed;
        ui.gearField = gear;
        ui.rpmArrow = needle;
        ui.unitField = unit;
        return ui;
    }
}
