using RectangleF = System.Drawing.RectangleF;
using System.Globalization;
using System.Numerics;
using Countersteer.Platform;
using Countersteer.Platform.Rendering;
using Countersteer.Platform.UI;
using Countersteer.Platform.Vehicle;

namespace Countersteer;

/// <summary>
/// The instrument cluster drawn straight onto the screen: rev and speed dials with turning
/// needles, digital speed, gear, pedal bars and the TCS/ABS/ESP lamps, plus optional in-car
/// needles and texts. It sits on a child object of the car.
/// </summary>
public sealed class DashBoard : Component
{
    public enum Docking { Left = 0, Right = 1 }
    public enum Unit { Kmh = 0, Mph = 1 }
    public enum SpeedoMeterType { RigidBody = 0, Wheel = 1 }

    public int depth = 2;
    public Texture? tachoMeter;
    public bool tachoMeterDisabled;
    /// <summary>Offset from the docking corner: x to the right, y up from the bottom.</summary>
    public Vector2 tachoMeterPosition;
    public Docking tachoMeterDocking = Docking.Left;
    public float tachoMeterDimension = 1f;
    public Texture? tachoMeterNeedle;
    /// <summary>(0, 0): the needle texture's own size, filled in at the first draw.</summary>
    public Vector2 tachoMeterNeedleSize;
    /// <summary>Needle angle at 0 rpm, degrees clockwise.</summary>
    public float tachoMeterNeedleAngle;
    public float actualtachoMeterNeedleAngle;
    /// <summary>Degrees per 10 rpm (negative values become 0).</summary>
    public float RPMFactor = 3.5714f;
    public Texture? speedoMeter;
    public bool speedoMeterDisabled;
    public Vector2 speedoMeterPosition;
    public Docking speedoMeterDocking = Docking.Right;
    public float speedoMeterDimension = 1f;
    public Texture? speedoMeterNeedle;
    public Vector2 speedoMeterNeedleSize;
    public float speedoMeterNeedleAngle;
    public float actualspeedoMeterNeedleAngle;
    /// <summary>Degrees per km/h (values below 0.5 become 0.5).</summary>
    public float speedoMeterFactor;
    public SpeedoMeterType speedoMeterType = SpeedoMeterType.RigidBody;
    public Unit digitalSpeedoUnit = Unit.Kmh;
    public DashTextStyle digitalSpeedoStyle = new();
    public Vector2 digitalSpeedoPosition;
    public Docking digitalSpeedoDocking;
    public DashTextStyle gearMonitorStyle = new();
    public Vector2 gearMonitorPosition;
    public Docking gearMonitorDocking;
    public Texture? clutchMonitor, throttleMonitor, brakeMonitor;
    /// <summary>Offset of the pedal bars from the bottom-right corner.</summary>
    public Vector2 pedalsMonitorPosition;
    public Texture? ABS, TCS, ESP;
    public Vector2 dashboardLightsPosition;
    public Docking dashboardLightsDocking;
    public float dashboardLightsDimension = 1f;
    /// <summary>In-car displays (optional).</summary>
    public GameObject? digitalSpeedoOnBoard, digitalGearOnBoard, tachoMeterNeedleOnBoard, speedoMeterNeedleOnBoard;
    public BoardText? textMeshSpeed, textMeshGear;
    /// <summary>Draw the cluster on the screen.</summary>
    public bool showGUIDashboard = true;
    /// <summary>The car's active controller (lamps and pedals).</summary>
    public IGaugeController? carController;
    /// <summary>The drivetrain of the parent object.</summary>
    public IGaugeDrivetrain? drivetrain;
    /// <summary>Where things were drawn last.</summary>
    public RectangleF tachoMeterRect, tachoMeterNeedleRect, speedoMeterRect, speedoMeterNeedleRect, instrumentalPanelRect, gearRect, speedoRect;
    /// <summary>Rotation centre of the needle drawn last.</summary>
    public Vector2 pivot;
    /// <summary>Speed in km/h, in the digital unit, the unit's factor, and |speed| in m/s.</summary>
    public float speedoMeterVelo, digitalSpeedoVelo, factor, absVelo;
    public int sign = 1, shift;

    /// <summary>The texts the labels show (also when nothing is drawn on screen).</summary>
    public string gearText = "", speedText = "";

    private ScreenCluster? _screen;
    private int _shownSpeed = int.MinValue, _shownGear = int.MinValue;

    protected override void Start()
    {
        var car = Transform.Parent?.GameObject;
        if (car != null) drivetrain ??= car.GetComponentInParent<IGaugeDrivetrain>() ?? VehicleGauges.For(car);
        carController ??= GetComponentInParent<IGaugeController>() ?? drivetrain as IGaugeController;
        if (digitalSpeedoOnBoard != null) textMeshSpeed = digitalSpeedoOnBoard.GetComponent<BoardText>();
        if (digitalGearOnBoard != null) textMeshGear = digitalGearOnBoard.GetComponent<BoardText>();
        factor = UnitFactor(digitalSpeedoUnit);
    }

    protected override void OnDisable()
    {
        _screen?.Hide();
    }

    protected override void OnDestroy()
    {
        _screen?.Destroy();
        _screen = null;
    }

    protected override void OnDraw()
    {
        int W = Screen.Width, H = Screen.Height;
        // 1. speed
        float v = drivetrain == null ? 0f
            : MathF.Abs(speedoMeterType == SpeedoMeterType.Wheel ? drivetrain.WheelTyreSpeed : drivetrain.VehicleSpeed);
        if (!float.IsFinite(v)) v = 0f;
        absVelo = v;
        digitalSpeedoVelo = v * factor;
        speedoMeterVelo = v * 3.6f;

        // 2. needles
        RPMFactor = MathF.Max(RPMFactor, 0f);
        if (drivetrain != null) actualtachoMeterNeedleAngle = TachoNeedleAngle(tachoMeterNeedleAngle, drivetrain.Rpm, RPMFactor);
        speedoMeterFactor = MathF.Max(speedoMeterFactor, 0.5f);
        if (drivetrain != null) actualspeedoMeterNeedleAngle = SpeedoNeedleAngle(speedoMeterNeedleAngle, speedoMeterVelo, speedoMeterFactor);

        UpdateTexts();

        // 3. the screen cluster
        if (showGUIDashboard)
        {
            _screen ??= new ScreenCluster(this);
            _screen.Show(500 - depth);
            DrawDials(W, H);
            DrawLamps(W, H);
            DrawPedals(W, H);
            DrawLabels(W, H);
        }
        else _screen?.Hide();

        // 4. in-car displays move whether or not the screen cluster is drawn
        if (textMeshSpeed != null) textMeshSpeed.text = speedText;
        if (textMeshGear != null) textMeshGear.text = gearText;
        TurnOnBoard(tachoMeterNeedleOnBoard, actualtachoMeterNeedleAngle);
        TurnOnBoard(speedoMeterNeedleOnBoard, actualspeedoMeterNeedleAngle);
    }

    private void UpdateTexts()
    {
        int speed = (int)Math.Round(digitalSpeedoVelo, MidpointRounding.ToEven);
        if (speed != _shownSpeed) { _shownSpeed = speed; speedText = DigitalSpeedText(digitalSpeedoVelo); }
        int gear = drivetrain?.Gear ?? int.MinValue;
        if (drivetrain != null && gear != _shownGear) { _shownGear = gear; gearText = GearText(gear, drivetrain.NeutralGear); }
    }

    private static void TurnOnBoard(GameObject? needle, float angle)
    {
        if (needle == null) return;
        var e = needle.Transform.LocalEulerAngles;
        needle.Transform.LocalEulerAngles = new Vector3(e.X, e.Y, angle);
    }

    private void DrawDials(int W, int H)
    {
        var s = _screen!;
        if (tachoMeter != null)
        {
            // Docked right, the rev counter lines up with the speed dial's width.
            float rightEdge = (speedoMeter ?? tachoMeter).Width;
            tachoMeterRect = DialRect(W, H, tachoMeterDocking, rightEdge, tachoMeterPosition, tachoMeterDimension, tachoMeter.Width, tachoMeter.Height);
            s.Image(ScreenCluster.Tacho, tachoMeter, tachoMeterRect, 0f);
            if (tachoMeterNeedle != null)
            {
                if (tachoMeterNeedleSize == Vector2.Zero) tachoMeterNeedleSize = new Vector2(tachoMeterNeedle.Width, tachoMeterNeedle.Height);
                tachoMeterNeedleRect = NeedleRect(tachoMeterRect, tachoMeterNeedleSize, tachoMeterDimension);
                pivot = Centre(tachoMeterNeedleRect);
                s.Image(ScreenCluster.TachoNeedle, tachoMeterNeedle, tachoMeterNeedleRect, actualtachoMeterNeedleAngle);
            }
            else s.Off(ScreenCluster.TachoNeedle);
        }
        else { s.Off(ScreenCluster.Tacho); s.Off(ScreenCluster.TachoNeedle); }

        if (speedoMeter != null)
        {
            speedoMeterRect = DialRect(W, H, speedoMeterDocking, speedoMeter.Width, speedoMeterPosition, speedoMeterDimension, speedoMeter.Width, speedoMeter.Height);
            s.Image(ScreenCluster.Speedo, speedoMeter, speedoMeterRect, 0f);
            if (speedoMeterNeedle != null)
            {
                if (speedoMeterNeedleSize == Vector2.Zero) speedoMeterNeedleSize = new Vector2(speedoMeterNeedle.Width, speedoMeterNeedle.Height);
                speedoMeterNeedleRect = NeedleRect(speedoMeterRect, speedoMeterNeedleSize, speedoMeterDimension);
                pivot = Centre(speedoMeterNeedleRect);
                s.Image(ScreenCluster.SpeedoNeedle, speedoMeterNeedle, speedoMeterNeedleRect, actualspeedoMeterNeedleAngle);
            }
            else s.Off(ScreenCluster.SpeedoNeedle);
        }
        else { s.Off(ScreenCluster.Speedo); s.Off(ScreenCluster.SpeedoNeedle); }
    }

    private void DrawLamps(int W, int H)
    {
        var s = _screen!;
        float dim = dashboardLightsDimension;
        int tcsW = TCS?.Width ?? 0, absW = ABS?.Width ?? 0;
        (sign, shift) = LampRow(W, dashboardLightsDocking, dim, tcsW);
        var p = dashboardLightsPosition;
        Lamp(ScreenCluster.LampTCS, TCS, carController?.TCSTriggered == true, p.X * sign + shift);
        Lamp(ScreenCluster.LampABS, ABS, carController?.ABSTriggered == true, p.X * sign + shift + dim * tcsW);
        Lamp(ScreenCluster.LampESP, ESP, carController?.ESPTriggered == true, p.X * sign + shift + dim * (tcsW + absW));

        void Lamp(int slot, Texture? tex, bool on, float x)
        {
            if (tex == null || !on) { s.Off(slot); return; }
            s.Image(slot, tex, new RectangleF(x, H - dim * tex.Height - p.Y, dim * tex.Width, dim * tex.Height), 0f);
        }
    }

    private void DrawPedals(int W, int H)
    {
        var s = _screen!;
        float baseY = H - pedalsMonitorPosition.Y;
        float x = pedalsMonitorPosition.X + W - 10f;
        float throttle = carController?.Throttle ?? 0f, brake = carController?.Brake ?? 0f;
        float clutch = drivetrain?.ClutchPosition is { } c ? 1f - c : 0f;
        Bar(ScreenCluster.Throttle, throttleMonitor, x, throttle);
        Bar(ScreenCluster.Brake, brakeMonitor, x - 12f, brake);
        Bar(ScreenCluster.Clutch, clutchMonitor, x - 24f, clutch);

        void Bar(int slot, Texture? tex, float bx, float value)
        {
            if (tex == null) { s.Off(slot); return; }
            s.Image(slot, tex, PedalRect(bx, baseY, tex.Height, value), 0f);
        }
    }

    private void DrawLabels(int W, int H)
    {
        var s = _screen!;
        if (drivetrain == null) { s.TextOff(ScreenCluster.GearLabel); s.TextOff(ScreenCluster.SpeedLabel); return; }
        gearRect = LabelRect(W, H, gearMonitorDocking, gearMonitorPosition);
        s.Label(ScreenCluster.GearLabel, gearText, gearRect, gearMonitorStyle);
        speedoRect = LabelRect(W, H, digitalSpeedoDocking, digitalSpeedoPosition);
        s.Label(ScreenCluster.SpeedLabel, speedText, speedoRect, digitalSpeedoStyle);
    }

    /// <summary>
    /// A car's cluster with generated dials: the rev counter bottom-left (0-8000 rpm), the speed dial
    /// bottom-right (0-280 km/h), lamps beside the rev counter, pedal bars beside the speed dial.
    /// </summary>
    public static DashBoard CreateDefault(GameObject car, bool onScreen = true)
    {
        var go = new GameObject("DashBoard", car.Transform);
        var d = go.AddComponent<DashBoard>();
        const float dim = 0.6f;
        d.tachoMeter = DashBoardArt.Shared("DashRevDial", () => DashBoardArt.Dial(256, -135f, 135f,
            new[] { "0", "1", "2", "3", "4", "5", "6", "7", "8" }, minorsPerMajor: 4, redFrom: 0.8f, caption: "RPM"));
        d.speedoMeter = DashBoardArt.Shared("DashSpeedDial", () => DashBoardArt.Dial(256, -135f, 135f,
            new[] { "0", "40", "80", "120", "160", "200", "240", "280" }, minorsPerMajor: 4, caption: "KM/H"));
        d.tachoMeterNeedle = d.speedoMeterNeedle = DashBoardArt.Shared("DashNeedle", () => DashBoardArt.Needle(256, new Vector4(1f, 0.25f, 0.1f, 1f)));
        // Needles point up at 0°; the scales sweep 270° from the lower left.
        d.tachoMeterNeedleAngle = d.speedoMeterNeedleAngle = -135f;
        d.RPMFactor = 270f * 10f / 8000f;
        d.speedoMeterFactor = 270f / 280f;
        d.tachoMeterDimension = d.speedoMeterDimension = dim;
        d.tachoMeterDocking = Docking.Left;
        d.tachoMeterPosition = new Vector2(20f, -80f);
        d.speedoMeterDocking = Docking.Right;
        d.speedoMeterPosition = new Vector2(256f * (1f - dim) - 20f, -80f);
        d.TCS = DashBoardArt.Shared("LampTCS", () => DashBoardArt.Lamp("TCS"));
        d.ABS = DashBoardArt.Shared("LampABS", () => DashBoardArt.Lamp("ABS"));
        d.ESP = DashBoardArt.Shared("LampESP", () => DashBoardArt.Lamp("ESP"));
        d.dashboardLightsDocking = Docking.Left;
        d.dashboardLightsPosition = new Vector2(20f + 256f * dim + 10f, 20f);
        d.throttleMonitor = DashBoardArt.Shared("BarThrottle", () => DashBoardArt.Bar(new Vector4(0.3f, 0.85f, 0.35f, 1f)));
        d.brakeMonitor = DashBoardArt.Shared("BarBrake", () => DashBoardArt.Bar(new Vector4(0.9f, 0.2f, 0.15f, 1f)));
        d.clutchMonitor = DashBoardArt.Shared("BarClutch", () => DashBoardArt.Bar(new Vector4(0.3f, 0.55f, 0.95f, 1f)));
        d.pedalsMonitorPosition = new Vector2(-(20f + 256f * dim + 10f), 20f);
        d.gearMonitorDocking = Docking.Left;
        d.gearMonitorPosition = new Vector2(20f + 128f * dim - 25f, 70f);
        d.gearMonitorStyle = new DashTextStyle { fontSize = 40f, color = new Color(1f, 0.8f, 0.3f, 1f) };
        d.digitalSpeedoDocking = Docking.Right;
        d.digitalSpeedoPosition = new Vector2(20f + 128f * dim, 35f);
        d.digitalSpeedoStyle = new DashTextStyle { fontSize = 30f, color = Color.White };
        d.showGUIDashboard = onScreen;
        return d;
    }

    private static Vector2 Centre(RectangleF r) => new(r.X + r.Width / 2f, r.Y + r.Height / 2f);

    /// <summary>
    /// The cluster's drawing surface: its own canvas in screen pixels with one element per thing the
    /// cluster draws, placed and turned every draw (nothing is created after the first one).
    /// </summary>
    private sealed class ScreenCluster
    {
        public const int Tacho = 0, TachoNeedle = 1, Speedo = 2, SpeedoNeedle = 3, LampTCS = 4, LampABS = 5, LampESP = 6,
            Throttle = 7, Brake = 8, Clutch = 9, GearLabel = 0, SpeedLabel = 1;

        private readonly Canvas _canvas;
        private readonly RawImage[] _images = new RawImage[10];
        private readonly Text[] _labels = new Text[2];

        public ScreenCluster(DashBoard owner)
        {
            _canvas = UIFactory.CreateCanvas(owner.GameObject.Name + "Screen");
            var scaler = _canvas.GetComponent<CanvasScaler>()!;
            scaler.ScaleMode = CanvasScaleMode.ConstantPixelSize;
            scaler.ScaleFactor = 1f;
            for (int i = 0; i < _images.Length; i++)
            {
                _images[i] = UIFactory.RawImage(_canvas.Transform, "Part" + i, null);
                _images[i].RaycastTarget = false;
                _images[i].GameObject.SetActive(false);
            }
            for (int i = 0; i < _labels.Length; i++)
            {
                _labels[i] = UIFactory.Label(_canvas.Transform, i == GearLabel ? "Gear" : "Speed", "", TextStyle.Numeric, TextAlignment.MiddleCenter);
                _labels[i].RaycastTarget = false;
                _labels[i].Wrap = false;
                _labels[i].RichText = false;
                _labels[i].GameObject.SetActive(false);
            }
        }

        public void Show(int order)
        {
            if (!_canvas.GameObject.ActiveSelf) _canvas.GameObject.SetActive(true);
            if (_canvas.SortingOrder != order) _canvas.SortingOrder = order;
        }

        public void Hide()
        {
            if (!_canvas.IsDestroyed && _canvas.GameObject.ActiveSelf) _canvas.GameObject.SetActive(false);
        }

        public void Destroy() => GameObject.Destroy(_canvas.GameObject);

        /// <summary>A texture in a rect, turned clockwise by <paramref name="angle"/> degrees about the rect's centre.</summary>
        public void Image(int slot, Texture tex, RectangleF r, float angle)
        {
            var img = _images[slot];
            img.Texture = tex;
            Place(img.RectTransform, r);
            img.Transform.LocalEulerAngles = new Vector3(0f, 0f, -angle); // the UI turns counter-clockwise for positive z
            if (!img.GameObject.ActiveSelf) img.GameObject.SetActive(true);
        }

        public void Off(int slot)
        {
            if (_images[slot].GameObject.ActiveSelf) _images[slot].GameObject.SetActive(false);
        }

        public void Label(int slot, string text, RectangleF r, DashTextStyle style)
        {
            var t = _labels[slot];
            t.Value = text;
            t.FontSize = style.fontSize;
            t.Color = style.color;
            t.Alignment = style.alignment;
            Place(t.RectTransform, r);
            if (!t.GameObject.ActiveSelf) t.GameObject.SetActive(true);
        }

        public void TextOff(int slot)
        {
            if (_labels[slot].GameObject.ActiveSelf) _labels[slot].GameObject.SetActive(false);
        }

        private static void Place(RectTransform rt, RectangleF r)
        {
            rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
            rt.Pivot = new Vector2(0.5f, 0.5f);
            rt.AnchoredPosition = new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
            rt.SizeDelta = new Vector2(r.Width, r.Height);
        }

        public RawImage? Shown(int slot) => _images[slot].GameObject.ActiveInHierarchy ? _images[slot] : null;
        public Text? ShownLabel(int slot) => _labels[slot].GameObject.ActiveInHierarchy ? _labels[slot] : null;
    }

    /// <summary>For tests: the element drawn on screen in a slot (0 rev dial, 1 its needle, 2 speed dial, 3 its needle,
    /// 4-6 TCS/ABS/ESP, 7-9 throttle/brake/clutch), or none.</summary>
    internal RawImage? ShownPart(int slot) => _screen?.Shown(slot);
    internal Text? ShownLabel(int slot) => _screen?.ShownLabel(slot);

    /// <summary>Speed factor of a digital unit: m/s to km/h or mph.</summary>
    public static float UnitFactor(Unit unit) => unit == Unit.Mph ? 2.237f : 3.6f;

    /// <summary>"R" below neutral, "H" at neutral, then 1, 2, ... for the forward gears.</summary>
    public static string GearText(int gear, int neutral) =>
        gear < neutral ? "R" : gear == neutral ? "H" : (gear - neutral).ToString(CultureInfo.InvariantCulture);

    /// <summary>The digital speed: rounded half to even (2.5 shows 2, 3.5 shows 4).</summary>
    public static string DigitalSpeedText(float speed) =>
        float.IsFinite(speed) ? Math.Round(speed, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture) : "0";

    /// <summary>Needle angle of the rev counter: its rest angle plus rpm × degrees per 10 rpm.</summary>
    public static float TachoNeedleAngle(float restAngle, float rpm, float rpmFactor) => restAngle + rpm * MathF.Max(rpmFactor, 0f) / 10f;

    /// <summary>Needle angle of the speed dial: its rest angle plus km/h × degrees per km/h (at least 0.5).</summary>
    public static float SpeedoNeedleAngle(float restAngle, float kmh, float speedFactor) => kmh * MathF.Max(speedFactor, 0.5f) + restAngle;

    /// <summary>
    /// Where a dial goes: from the left edge, or docked right from W − <paramref name="rightEdgeWidth"/>;
    /// <paramref name="position"/> up from the bottom.
    /// </summary>
    public static RectangleF DialRect(int screenW, int screenH, Docking docking, float rightEdgeWidth, Vector2 position, float dimension, int texW, int texH)
    {
        float x0 = docking == Docking.Right ? screenW - rightEdgeWidth : 0f;
        return new RectangleF(x0 + position.X, screenH - texH - position.Y + 4f, dimension * texW, dimension * texH);
    }

    /// <summary>A needle of <paramref name="size"/> × dimension centred on its dial.</summary>
    public static RectangleF NeedleRect(RectangleF dial, Vector2 size, float dimension)
    {
        float w = size.X * dimension, h = size.Y * dimension;
        return new RectangleF(dial.X + (dial.Width - w) / 2f, dial.Y + (dial.Height - h) / 2f, w, h);
    }

    /// <summary>The lamp row's direction and start: docked right it runs leftwards from W − 3 lamp widths.</summary>
    public static (int sign, int shift) LampRow(int screenW, Docking docking, float dimension, int tcsWidth) =>
        docking == Docking.Right ? (-1, (int)MathF.Round(screenW - dimension * 3f * tcsWidth, MidpointRounding.ToEven)) : (1, 0);

    /// <summary>A 50 × 50 label box: docked right it is mirrored about W − 25.</summary>
    public static RectangleF LabelRect(int screenW, int screenH, Docking docking, Vector2 position)
    {
        var (sign, shift) = docking == Docking.Right ? (-1, screenW - 25) : (1, 0);
        return new RectangleF(position.X * sign + shift, screenH - position.Y - 50f, 50f, 50f);
    }

    /// <summary>A pedal bar 10 px wide growing up from its base by the bar image's height × value.</summary>
    public static RectangleF PedalRect(float x, float baseY, int texH, float value)
    {
        float h = texH * Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f);
        return new RectangleF(x, baseY - h, 10f, h);
    }
}

/// <summary>Font size, colour and alignment of a dashboard label.</summary>
public sealed class DashTextStyle
{
    public float fontSize = 32f;
    public Color color = Color.White;
    public TextAlignment alignment = TextAlignment.MiddleCenter;
}

/// <summary>The text of an in-car display (a speed or gear readout modelled in the cabin).</summary>
public sealed class BoardText : Component
{
    public string text = "";
}

/// <summary>
/// The gauges' and chase camera's view of a car's vehicle model: engine, gear, speeds, clutch,
/// pedals, assist lamps (from the active controller, when it reports them) and lateral acceleration.
/// </summary>
public sealed class VehicleGauges : Component, IGaugeDrivetrain, IGaugeController, ICentrifugalSource
{
    private CarVehicle? _car;

    private Vehicle? Model => (_car ??= GetComponent<CarVehicle>())?.Vehicle;

    /// <summary>The gauges of a car: the car's own gauge source when it has one, else one over its vehicle model (none without).</summary>
    public static IGaugeDrivetrain? For(GameObject car)
    {
        var own = car.GetComponentInChildren<IGaugeDrivetrain>(includeInactive: true);
        if (own != null) return own;
        return car.GetComponent<CarVehicle>() != null ? car.AddComponent<VehicleGauges>() : null;
    }

    public float Rpm => Model?.Drivetrain.Rpm ?? 0f;
    public int Gear => Model?.Drivetrain.Gear ?? Drivetrain.Neutral;
    public int NeutralGear => Model?.Drivetrain.NeutralGear ?? Drivetrain.Neutral;
    public float VehicleSpeed => Model?.Drivetrain.VehicleSpeed ?? 0f;
    public float WheelTyreSpeed => Model?.Drivetrain.WheelTireVelocity ?? 0f;
    public float? ClutchPosition => Model is { } m && m.Drivetrain.HasClutch ? m.Drivetrain.ClutchPosition : null;

    private IGaugeController? Controller => Model?.CarDynamics.Controller as IGaugeController;
    public bool TCSTriggered => Controller?.TCSTriggered ?? false;
    public bool ABSTriggered => Controller?.ABSTriggered ?? false;
    public bool ESPTriggered => Controller?.ESPTriggered ?? false;
    public float Throttle => Controller?.Throttle ?? Model?.Drivetrain.Throttle ?? 0f;
    public float Brake => Controller?.Brake ?? (Model is { Wheels.Count: > 0 } m ? m.Wheels[0].Brake : 0f);

    public float CentrifugalAccel => Model?.CarDynamics.CentrifugalAcceleration ?? 0f;
}

/// <summary>What the gauges read from a car's drivetrain.</summary>
public interface IGaugeDrivetrain
{
    float Rpm { get; }
    /// <summary>Gear index: 0 reverse, <see cref="NeutralGear"/> neutral, forward gears above.</summary>
    int Gear { get; }
    int NeutralGear { get; }
    /// <summary>Speed of the car, m/s (negative backwards).</summary>
    float VehicleSpeed { get; }
    /// <summary>Speed the driven wheels' tyres turn at, m/s.</summary>
    float WheelTyreSpeed { get; }
    /// <summary>Clutch position 0 (open) .. 1 (closed); none for a car without a clutch.</summary>
    float? ClutchPosition { get; }
}

/// <summary>What the dashboard reads from the car's active controller.</summary>
public interface IGaugeController
{
    bool TCSTriggered { get; }
    bool ABSTriggered { get; }
    bool ESPTriggered { get; }
    float Throttle { get; }
    float Brake { get; }
}

/// <summary>
/// Pixels of the dashboard's dials, needles, lamps and pedal bars, drawn in code so a car needs no
/// image files. Each image is RGBA, rows top to bottom. Angles are screen angles in degrees,
/// clockwise from straight up, as the needles are turned.
/// </summary>
public static class DashBoardArt
{
    public readonly record struct Pixels(int Width, int Height, byte[] Rgba)
    {
        public Texture2D ToTexture(string name) => new(Width, Height, Rgba) { Name = name };
    }

    private static readonly Dictionary<string, Texture2D> Cache = new();

    /// <summary>A generated texture made once per key and shared (dials are the same on every car).</summary>
    public static Texture2D Shared(string key, Func<Pixels> make)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(key, out var t) && !t.IsDisposed) return t;
            t = make().ToTexture(key);
            Cache[key] = t;
            return t;
        }
    }

    private static readonly Vector4 Face = new(0.07f, 0.07f, 0.09f, 0.92f);
    private static readonly Vector4 Bezel = new(0.62f, 0.64f, 0.68f, 1f);
    private static readonly Vector4 Tick = new(0.92f, 0.92f, 0.9f, 1f);
    private static readonly Vector4 Red = new(0.9f, 0.12f, 0.1f, 1f);

    /// <summary>
    /// A round dial: face, bezel, <paramref name="majors"/> labelled major ticks from
    /// <paramref name="startAngle"/> to <paramref name="endAngle"/> with minor ticks between, and the
    /// part of the scale from <paramref name="redFrom"/> (0..1 of the sweep; above 1 for none) in red.
    /// </summary>
    public static Pixels Dial(int size, float startAngle, float endAngle, string[] labels, int minorsPerMajor = 4, float redFrom = 2f, string caption = "")
    {
        var img = new Canvas(size, size);
        float c = (size - 1) / 2f, r = size / 2f - 1f;
        img.Disc(c, c, r, Bezel);
        img.Disc(c, c, r * 0.93f, Face);
        int majors = Math.Max(2, labels.Length);
        int steps = (majors - 1) * Math.Max(1, minorsPerMajor);
        for (int i = 0; i <= steps; i++)
        {
            float f = i / (float)steps;
            float a = (startAngle + (endAngle - startAngle) * f) * MathF.PI / 180f;
            var dir = new Vector2(MathF.Sin(a), -MathF.Cos(a));
            bool major = i % Math.Max(1, minorsPerMajor) == 0;
            float inner = r * (major ? 0.72f : 0.8f);
            var col = f >= redFrom ? Red : Tick;
            img.Line(c + dir.X * inner, c + dir.Y * inner, c + dir.X * r * 0.9f, c + dir.Y * r * 0.9f, major ? size / 64f : size / 128f, col);
            if (major)
            {
                var label = labels[i / Math.Max(1, minorsPerMajor)];
                int scale = Math.Max(1, size / 96);
                var at = new Vector2(c, c) + dir * r * 0.55f;
                img.Text(label, at.X, at.Y, scale, col);
            }
        }
        if (caption.Length > 0) img.Text(caption, c, c + r * 0.45f, Math.Max(1, size / 128), Tick);
        img.Disc(c, c, size / 28f, Bezel); // the needle's hub
        return img.ToPixels();
    }

    /// <summary>A needle image the size of its dial: a tapered bar from the centre pointing straight up.</summary>
    public static Pixels Needle(int size, Vector4 colour)
    {
        var img = new Canvas(size, size);
        float c = (size - 1) / 2f, r = size / 2f;
        float baseHalf = size / 48f, tipHalf = size / 160f;
        int top = (int)(c - r * 0.86f), bottom = (int)(c + r * 0.14f);
        for (int y = top; y <= bottom; y++)
        {
            float t = (y - top) / (float)Math.Max(1, bottom - top); // 0 at the tip
            float half = tipHalf + (baseHalf - tipHalf) * t;
            img.Span(c - half, c + half, y, colour);
        }
        return img.ToPixels();
    }

    /// <summary>A warning lamp: a rounded plate with its letters, lit amber.</summary>
    public static Pixels Lamp(string letters, int width = 48, int height = 24)
    {
        var img = new Canvas(width, height);
        var plate = new Vector4(0.95f, 0.62f, 0.08f, 1f);
        img.RoundRect(0, 0, width, height, height / 4f, plate);
        img.Text(letters, (width - 1) / 2f, (height - 1) / 2f, Math.Max(1, height / 10), new Vector4(0.1f, 0.06f, 0f, 1f));
        return img.ToPixels();
    }

    /// <summary>A pedal bar: a flat colour, 10 px wide, brighter towards the top.</summary>
    public static Pixels Bar(Vector4 colour, int height = 100)
    {
        var img = new Canvas(10, height);
        for (int y = 0; y < height; y++)
        {
            float k = 0.7f + 0.3f * (1f - y / (float)height);
            img.Span(0, 9, y, new Vector4(colour.X * k, colour.Y * k, colour.Z * k, colour.W));
        }
        return img.ToPixels();
    }

    /// <summary>A small anti-aliased RGBA drawing surface.</summary>
    private sealed class Canvas(int width, int height)
    {
        private readonly Vector4[] _px = new Vector4[width * height];

        private void Blend(int x, int y, Vector4 c, float coverage)
        {
            if ((uint)x >= (uint)width || (uint)y >= (uint)height || coverage <= 0f) return;
            float a = c.W * Math.Clamp(coverage, 0f, 1f);
            ref var d = ref _px[y * width + x];
            float outA = a + d.W * (1f - a);
            if (outA <= 0f) return;
            var rgb = (new Vector3(c.X, c.Y, c.Z) * a + new Vector3(d.X, d.Y, d.Z) * d.W * (1f - a)) / outA;
            d = new Vector4(rgb, outA);
        }

        public void Disc(float cx, float cy, float r, Vector4 c)
        {
            for (int y = (int)(cy - r - 1); y <= (int)(cy + r + 1); y++)
                for (int x = (int)(cx - r - 1); x <= (int)(cx + r + 1); x++)
                {
                    float d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
                    Blend(x, y, c, r - d + 0.5f);
                }
        }

        public void Line(float x0, float y0, float x1, float y1, float thickness, Vector4 c)
        {
            var a = new Vector2(x0, y0);
            var ab = new Vector2(x1, y1) - a;
            float len2 = MathF.Max(ab.LengthSquared(), 1e-6f), half = MathF.Max(thickness, 1f) / 2f;
            int minX = (int)(MathF.Min(x0, x1) - half - 1), maxX = (int)(MathF.Max(x0, x1) + half + 1);
            int minY = (int)(MathF.Min(y0, y1) - half - 1), maxY = (int)(MathF.Max(y0, y1) + half + 1);
            for (int y = minY; y <= maxY; y++)
                for (int x = minX; x <= maxX; x++)
                {
                    var p = new Vector2(x, y) - a;
                    float t = Math.Clamp(Vector2.Dot(p, ab) / len2, 0f, 1f);
                    float d = (p - ab * t).Length();
                    Blend(x, y, c, half - d + 0.5f);
                }
        }

        public void Span(float x0, float x1, int y, Vector4 c)
        {
            for (int x = (int)MathF.Floor(x0); x <= (int)MathF.Ceiling(x1); x++)
            {
                float cover = MathF.Min(x + 1f, x1 + 0.5f) - MathF.Max(x, x0 - 0.5f);
                Blend(x, y, c, cover);
            }
        }

        public void RoundRect(float x, float y, float w, float h, float radius, Vector4 c)
        {
            for (int py = (int)y; py < (int)(y + h); py++)
                for (int px = (int)x; px < (int)(x + w); px++)
                {
                    float qx = MathF.Max(MathF.Abs(px + 0.5f - (x + w / 2f)) - (w / 2f - radius), 0f);
                    float qy = MathF.Max(MathF.Abs(py + 0.5f - (y + h / 2f)) - (h / 2f - radius), 0f);
                    Blend(px, py, c, radius - MathF.Sqrt(qx * qx + qy * qy) + 0.5f);
                }
        }

        /// <summary>Text in the built-in 3×5 pixel font, centred on (cx, cy), each font pixel scale² image pixels.</summary>
        public void Text(string s, float cx, float cy, int scale, Vector4 c)
        {
            int w = s.Length * 4 - 1;
            int x0 = (int)MathF.Round(cx - w * scale / 2f), y0 = (int)MathF.Round(cy - 5 * scale / 2f);
            for (int i = 0; i < s.Length; i++)
            {
                var rows = Glyph(s[i]);
                for (int gy = 0; gy < 5; gy++)
                    for (int gx = 0; gx < 3; gx++)
                    {
                        if ((rows[gy] >> (2 - gx) & 1) == 0) continue;
                        for (int sy = 0; sy < scale; sy++)
                            for (int sx = 0; sx < scale; sx++)
                                Blend(x0 + (i * 4 + gx) * scale + sx, y0 + gy * scale + sy, c, 1f);
                    }
            }
        }

        public Pixels ToPixels()
        {
            var rgba = new byte[width * height * 4];
            for (int i = 0; i < _px.Length; i++)
            {
                var p = Vector4.Clamp(_px[i], Vector4.Zero, Vector4.One);
                rgba[i * 4] = (byte)(p.X * 255f + 0.5f);
                rgba[i * 4 + 1] = (byte)(p.Y * 255f + 0.5f);
                rgba[i * 4 + 2] = (byte)(p.Z * 255f + 0.5f);
                rgba[i * 4 + 3] = (byte)(p.W * 255f + 0.5f);
            }
            return new Pixels(width, height, rgba);
        }
    }

    /// <summary>Rows of a 3×5 glyph, top first, bit 2 = left column.</summary>
    private static int[] Glyph(char ch) => char.ToUpperInvariant(ch) switch
    {
        '0' => [7, 5, 5, 5, 7], '1' => [2, 6, 2, 2, 7], '2' => [7, 1, 7, 4, 7], '3' => [7, 1, 7, 1, 7],
        '4' => [5, 5, 7, 1, 1], '5' => [7, 4, 7, 1, 7], '6' => [7, 4, 7, 5, 7], '7' => [7, 1, 1, 2, 2],
        '8' => [7, 5, 7, 5, 7], '9' => [7, 5, 7, 1, 7],
        'A' => [2, 5, 7, 5, 5], 'B' => [6, 5, 6, 5, 6], 'C' => [3, 4, 4, 4, 3], 'E' => [7, 4, 6, 4, 7],
        'H' => [5, 5, 7, 5, 5], 'K' => [5, 5, 6, 5, 5], 'M' => [5, 7, 7, 5, 5], 'P' => [6, 5, 6, 4, 4],
        'R' => [6, 5, 6, 5, 5], 'S' => [3, 4, 2, 1, 6], 'T' => [7, 2, 2, 2, 2], 'X' => [5, 5, 2, 5, 5],
        '/' => [1, 1, 2, 4, 4], '.' => [0, 0, 0, 0, 2], '-' => [0, 0, 7, 0, 0],
        _ => [0, 0, 0, 0, 0],
    };
}
