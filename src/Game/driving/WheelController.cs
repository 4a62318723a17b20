using System.Numerics;
using Countersteer.Platform;
using Countersteer.Platform.Vehicle;

namespace Countersteer;

/// <summary>
/// A wheel's visual model: shows the chosen rim and tyre, scales them to the tyre size and width,
/// and swaps in the motion-blurred tyre when the wheel spins fast. (The car's vehicle adapter moves
/// the model with its wheel's suspension, steering and spin.)
/// </summary>
public sealed class WheelController : Component
{
    public List<GameObject> rims = new();
    public List<GameObject> tires = new();
    public GameObject? rootRims, rootTire;
    public float tire1Size, tire2Size, tire3Size;
    public int selectedRim;
    public int selectedTire;
    public float selectedTireWidth = 1f;
    public GameObject? bluredObj;
    public Wheel? wheel;

    protected override void Start()
    {
        wheel ??= Transform.Parent?.GameObject.GetComponent<WheelHolder>()?.wheel;
        SetType(selectedRim, selectedTire, selectedTireWidth);
    }

    public void SetType(int rim, int tire, float tireWidth)
    {
        selectedRim = rim;
        selectedTire = tire;
        selectedTireWidth = tireWidth;
        foreach (var r in rims) r.SetActive(false);
        foreach (var t in tires) t.SetActive(false);
        if ((uint)rim < (uint)rims.Count) rims[rim].SetActive(true);
        if ((uint)tire < (uint)tires.Count) tires[tire].SetActive(true);
        float? size = tire switch { 0 => tire1Size, 1 => tire2Size, 2 => tire3Size, _ => null };
        if (size is { } s && rootRims != null) rootRims.Transform.LocalScale = new Vector3(tireWidth, s, s);
        if (rootTire != null) rootTire.Transform.LocalScale = new Vector3(tireWidth, 1f, 1f);
        if (bluredObj != null && (uint)tire < (uint)tires.Count && tires[tire].Transform.ChildCount > 0)
            bluredObj = tires[tire].Transform.GetChild(0).GameObject;
    }

    public void UpdateTire() => SetType(selectedRim, selectedTire, selectedTireWidth);

    /// <summary>A wheel model's controller, set up from the car's built wheel (rims, tyres, tyre sizes).</summary>
    public static WheelController AttachTo(WheelParts model, IReadOnlyList<float> sizes, Wheel? wheel)
    {
        var wc = model.Root.AddComponent<WheelController>();
        wc.wheel = wheel;
        wc.rims = model.Rims.ToList();
        wc.tires = model.Tires.ToList();
        wc.rootRims = model.RootRims;
        wc.rootTire = model.RootTire;
        wc.tire1Size = sizes.Count > 0 ? sizes[0] : 1f;
        wc.tire2Size = sizes.Count > 1 ? sizes[1] : wc.tire1Size;
        wc.tire3Size = sizes.Count > 2 ? sizes[2] : wc.tire2Size;
        return wc;
    }

    /// <summary>Tilt a wheel model with no physics wheel by its angle value, as the race car's wheel tilts.</summary>
    public void ShowCamber(float degrees, bool left)
    {
        float camber = Math.Clamp(degrees, -30f, 30f) * MathF.PI / 180f * (left ? 1f : -1f);
        var turn = left ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) : Quaternion.Identity;
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, camber) * turn;
    }

    protected override void Update()
    {
        if (wheel != null && bluredObj != null) bluredObj.SetActive(MathF.Abs(wheel.AngularVelocity) > 10f);
    }
}

/// <summary>Marks an object as standing for a physics wheel (a wheel model finds its wheel on its parent).</summary>
public sealed class WheelHolder : Component
{
    public Wheel? wheel;
}
