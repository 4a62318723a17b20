/*
 * Runs a car viewer in which one car at a time sits on a spinning turntable while a camera circles
 * it. Start shows the car whose index is in carId, and later changes also go through ShowCar,
 * which swaps the object and resets the paint cycle. Update turns input into a car, a paint and an
 * orbit, then calls Place last so that the camera uses this frame's clamped values.
 */
using System.Numerics;
using Countersteer.Platform;
using Countersteer.Platform.Rendering;

namespace Countersteer;

/// <summary>
/// Looks at the line-up: the car turns on a turntable, the camera orbits it (drag with the mouse,
/// wheel to zoom, arrow keys or the gamepad's stick), Left/Right (or the shoulder buttons) change
/// car, P cycles the paint, Escape goes back to the main menu.
/// </summary>
public sealed class Showroom : Component
{
    public static Showroom? instance { get => EngineSlot<Showroom>.Current; set => EngineSlot<Showroom>.Current = value; }

    public GameObject? turntable;
    public Camera? orbitCamera;
    /// <summary>Degrees per second of the turntable.</summary>
    public float spinSpeed = 12f;
    public float yaw = 35f, pitch = 12f, distance = 7.5f;
    /// <summary>
    /// Set before Start to choose the first car; afterwards ShowCar keeps it at the wrapped index
    /// of the car on display.
    /// </summary>
    public int carId;
    public GameObject? car;

    private static readonly Color[] Paints =
    {
        new(0.95f, 0.75f, 0.1f), new(0.8f, 0.08f, 0.08f), new(0.1f, 0.3f, 0.85f), new(0.08f, 0.08f, 0.09f),
        new(0.92f, 0.92f, 0.92f), new(0.1f, 0.6f, 0.3f), new(0.95f, 0.4f, 0.7f),
    };
    /// <summary>
    /// Index into Paints, or -1 while the car wears its own colour, so the first press of P gives
    /// entry 0.
    /// </summary>
    private int _paint = -1;

    protected override void Awake() => instance = this;
    /// <summary>
    /// Clears the slot only if it still holds this object, so a showroom that has since taken it
    /// over stays registered.
    /// </summary>
    protected override void OnDestroy() { if (instance == this) instance = null; }

    protected override void Start() => ShowCar(carId);

    /// <summary>Show car <paramref name="id"/> of the line-up (wrapping); a car that fails to load is skipped.</summary>
    public void ShowCar(int id)
    {
        int count = ContentCatalog.CarCount;
        if (count == 0) return;
        for (int tries = 0; tries < count; tries++)
        {
            // The second modulo handles negatives: with 5 cars, -1 gives -1 % 5 = -1, then 4.
            int k = ((id % count) + count) % count;
            var def = ContentCatalog.Car(k);
            // Keeps going the way the user was stepping. The old car is destroyed only after a
            // definition is found, so it stays if none loads.
            if (def == null) { id += id >= carId ? 1 : -1; continue; }
            if (car != null) GameObject.Destroy(car);
            carId = k;
            car = CarFactory.Build(def, Vector3.Zero, Quaternion.Identity);
            if (turntable != null) car.Transform.SetParent(turntable.Transform, keepWorld: false);
            // Set after parenting, so the height is relative to the turntable when there is one.
            car.Transform.LocalPosition = new Vector3(0, 0.12f, 0);
            _paint = -1;
            return;
        }
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Right) || Input.GetGamepadButtonDown(GamepadButton.RightBumper)) ShowCar(carId + 1);
        if (Input.GetKeyDown(Key.Left) || Input.GetGamepadButtonDown(GamepadButton.LeftBumper)) ShowCar(carId - 1);
        if (Input.GetKeyDown(Key.P) && car?.GetComponent<CarParts>() is { } parts)
        {
            _paint = (_paint + 1) % Paints.Length;
            parts.Paint.Color = Paints[_paint];
        }
        if (Input.GetKeyDown(Key.Escape) && GameObject.Engine.Scenes.IsRegistered("MainMenu")) GameObject.Engine.Scenes.Load("MainMenu");

        // Unscaled time keeps the turntable and orbit moving at any time scale.
        float dt = Time.UnscaledDeltaTime;
        if (turntable != null) turntable.Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, spinSpeed * dt * MathUtil.Deg2Rad);
        if (Input.GetMouseButton(MouseButton.Left)) { yaw += Input.MouseDelta.X * 0.3f; pitch += Input.MouseDelta.Y * 0.2f; }
        yaw += (Input.GetKey(Key.D) ? 60f : 0f) * dt - (Input.GetKey(Key.A) ? 60f : 0f) * dt + Input.GetGamepadAxis(GamepadAxis.RightX) * 90f * dt;
        pitch += (Input.GetKey(Key.W) ? 40f : 0f) * dt - (Input.GetKey(Key.S) ? 40f : 0f) * dt;
        distance = Math.Clamp(distance - Input.MouseWheel * 0.6f, 4f, 14f);
        pitch = Math.Clamp(pitch, 2f, 60f);
        Place();
    }

    private void Place()
    {
        if (orbitCamera == null) return;
        var target = new Vector3(0, 0.7f, 0);
        var rot = MathUtil.FromEuler(new Vector3(pitch, yaw, 0));
        // Backs away from the target along the rotated forward axis, so distance is the orbit's
        // radius.
        var pos = target - Vector3.Transform(Vector3.UnitZ, rot) * distance;
        orbitCamera.Transform.Position = pos;
        orbitCamera.Transform.LookAt(target);
    }
}
