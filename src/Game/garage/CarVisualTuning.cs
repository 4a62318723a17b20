using System.Numerics;
using System.Text.Json;
using Countersteer.Platform;
using Countersteer.Platform.Rendering;
using Countersteer.Platform.Vehicle;

namespace Countersteer;

/// <summary>One entry of a visual catalogue: a body part, rim or tyre.</summary>
public sealed class Visual
{
    public ObjectRef part = new();
    public ObjectRef preview = new();
    public int price;
    public string name = "";
    public bool allowUseCarPaint;
    public bool isBuyed;
    public bool isEquiped;
}

/// <summary>The visual catalogue of a car; <see cref="rims"/> and <see cref="tires"/> are the wheel modification's own lists.</summary>
public sealed class CarTuning
{
    public List<Visual> frontBumpers = new();
    public List<Visual> rearBumpers = new();
    public List<Visual> spoilers = new();
    public List<Visual> archs = new();
    public List<Visual> skirts = new();
    public List<Visual> windowsLattice = new();
    public List<Visual> rims = new();
    public List<Visual> tires = new();

    /// <summary>The six body-part lists, by the car file's set names.</summary>
    public List<Visual> BodySet(string set) => set switch
    {
        "frontBumpers" => frontBumpers, "rearBumpers" => rearBumpers, "spoilers" => spoilers,
        "archs" => archs, "skirts" => skirts, _ => windowsLattice,
    };
}

/// <summary>A colour as the stored look writes it.</summary>
public sealed class VisualColor
{
    public float r = 1, g = 1, b = 1, a = 1;

    public static VisualColor From(Color c) => new() { r = c.R, g = c.G, b = c.B, a = c.A };
    public Color ToColor() => new(Finite(r), Finite(g), Finite(b), Finite(a));
    private static float Finite(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;
}

/// <summary>The chosen look: one index per part set, wheels, paint and its finish.</summary>
public sealed class CarVisual
{
    public int frontBumper;
    public int rearBumper;
    public int spoiler;
    public int arch;
    public int skirts;
    public int windowsLattice;
    public int rimType;
    public int tyreSize;
    public float tyreWidth;
    public float tyreAngle;
    public VisualColor carColor = new();
    /// <summary>How the paint is drawn (<see cref="PaintFinish"/>).</summary>
    public int paintFinish;

    public CarVisual Clone()
    {
        var c = (CarVisual)MemberwiseClone();
        c.carColor = new VisualColor { r = carColor.r, g = carColor.g, b = carColor.b, a = carColor.a };
        return c;
    }

    public int Index(string set) => set switch
    {
        "frontBumpers" => frontBumper, "rearBumpers" => rearBumper, "spoilers" => spoiler,
        "archs" => arch, "skirts" => skirts, _ => windowsLattice,
    };
}

/// <summary>The paint finishes the renderer draws differently.</summary>
public enum PaintFinish { Gloss = 0, Matte = 1, Metallic = 2, Pearl = 3 }

public static class PaintFinishes
{
    public static readonly string[] Names = { "GLOSS", "MATTE", "METALLIC", "PEARL" };

    /// <summary>Give the paint material a finish: highlight sharpness and a glancing-angle sheen.</summary>
    public static void Apply(Material paint, Color colour, int finish)
    {
        switch ((PaintFinish)Math.Clamp(finish, 0, 3))
        {
            case PaintFinish.Matte:
                paint.Color = colour * 0.92f;
                paint.SetFloat(Material.GlossinessProperty, 0f);
                paint.SetColor(Material.SheenColorProperty, Color.Clear);
                break;
            case PaintFinish.Metallic:
                // flake: a darker body colour with a bright, colour-tinted sheen at glancing angles
                paint.Color = colour * 0.78f;
                paint.SetFloat(Material.GlossinessProperty, 0.95f);
                paint.SetColor(Material.SheenColorProperty, Lift(colour, 0.35f) * 0.75f);
                break;
            case PaintFinish.Pearl:
                paint.Color = colour;
                paint.SetFloat(Material.GlossinessProperty, 0.85f);
                paint.SetColor(Material.SheenColorProperty, Lift(HueShift(colour, 0.28f), 0.5f) * 0.6f);
                break;
            default:
                paint.Color = colour;
                paint.SetFloat(Material.GlossinessProperty, 0.7f);
                paint.SetColor(Material.SheenColorProperty, new Color(0.12f, 0.12f, 0.12f, 1f));
                break;
        }
    }

    private static Color Lift(Color c, float k) => new(c.R + (1 - c.R) * k, c.G + (1 - c.G) * k, c.B + (1 - c.B) * k, 1f);

    private static Color HueShift(Color c, float turn)
    {
        var (h, s, v) = ColorPicker.ToHsv(c);
        return ColorPicker.FromHsv((h + turn) % 1f, MathF.Max(s, 0.35f), MathF.Max(v, 0.6f));
    }
}

/// <summary>Rim and tyre catalogue of a car; the wheel models come with the car's model.</summary>
public sealed class CarWheelModification : Component
{
    public object? wheelPrefab;
    public Axles? axles;
    public List<Visual> rims = new();
    public List<Visual> tires = new();

    public void LoadInfo() { }
}

/// <summary>
/// The car's body parts, wheels and paint: shows exactly one part of each set, paints the paintable
/// ones and sets up the wheels. The chosen look and the catalogue state are stored per owned car.
/// </summary>
public sealed class CarVisualTuning : Component
{
    public CarTuning carTuning = new();
    public CarVisual visual = new();
    /// <summary>The model's own look: a copy, so a preview never writes into it.</summary>
    public CarVisual defaultVisual = new();
    public Material? carMainColor;
    public Axles? axles;
    public CarInfo? carInfo;
    public CarWheelModification? wheelModification;
    public string carLabel = "";

    private CarParts? _parts;
    private readonly Dictionary<MeshRenderer, Material> _ownMaterial = new();

    public static CarVisualTuning Attach(GameObject car, CarDefinition def)
    {
        var wheels = car.GetComponent<CarWheelModification>() ?? car.AddComponent<CarWheelModification>();
        wheels.rims = def.Rims.Select(r => new Visual { name = r.Name, price = r.Price }).ToList();
        wheels.tires = def.Tires.Select(r => new Visual { name = r.Name, price = r.Price }).ToList();
        wheels.axles = car.GetComponent<CarVehicle>()?.Vehicle.Axles;
        var v = car.AddComponent<CarVisualTuning>();
        v.carLabel = def.CarName;
        foreach (var set in CarDefinition.PartSets)
            if (def.Parts.TryGetValue(set, out var list))
                v.carTuning.BodySet(set).AddRange(list.Select(p => new Visual { name = p.Name, price = p.Price, allowUseCarPaint = p.AllowUseCarPaint }));
        var s = def.Visual;
        v.visual = new CarVisual
        {
            frontBumper = s.FrontBumper, rearBumper = s.RearBumper, spoiler = s.Spoiler, arch = s.Arch, skirts = s.Skirts,
            windowsLattice = s.WindowsLattice, rimType = s.RimType, tyreSize = s.TyreSize, tyreWidth = s.TyreWidth, tyreAngle = s.TyreAngle,
            carColor = new VisualColor { r = s.CarColor.X, g = s.CarColor.Y, b = s.CarColor.Z, a = s.CarColor.W },
        };
        v.defaultVisual = v.visual.Clone();
        v.carInfo = car.GetComponent<CarInfo>();
        v.wheelModification = wheels;
        v.axles = wheels.axles;
        v.carTuning.rims = wheels.rims;
        v.carTuning.tires = wheels.tires;
        return v;
    }

    /// <summary>The built model's parts (the garage builds its model the first time the car is shown).</summary>
    public CarParts? Parts => _parts is { IsDestroyed: false } ? _parts : _parts = GetComponentInChildren<CarParts>(includeInactive: true);

    public void UpdateTuning() => UpdateTuning(visual);
    public void ShowDefaultTuning() => UpdateTuning(defaultVisual);

    public void UpdateTuning(CarVisual v)
    {
        var parts = Parts;
        if (parts == null) return;
        carMainColor ??= parts.Paint;
        foreach (var set in CarDefinition.PartSets)
            if (parts.Parts.TryGetValue(set, out var objs))
                foreach (var o in objs) o.SetActive(false);
        foreach (var set in new[] { "spoilers", "frontBumpers", "rearBumpers", "archs", "skirts", "windowsLattice" })
        {
            var list = carTuning.BodySet(set);
            int i = v.Index(set);
            // A stored index beyond the catalogue (a shrunk catalogue, an edited save) shows nothing of that set.
            if ((uint)i >= (uint)list.Count || !parts.Parts.TryGetValue(set, out var objs) || i >= objs.Count) continue;
            var obj = objs[i];
            obj.SetActive(true);
            Paint(obj, list[i].allowUseCarPaint);
        }
        if (carMainColor != null) PaintFinishes.Apply(carMainColor, v.carColor.ToColor(), v.paintFinish);

        // An edited save may hold any number here: keep the wheels drawable.
        float width = float.IsFinite(v.tyreWidth) ? Math.Clamp(v.tyreWidth, -0.9f, 3f) : 0f;
        float angle = float.IsFinite(v.tyreAngle) ? Math.Clamp(v.tyreAngle, -30f, 30f) : 0f;
        var physical = axles?.AllWheels;
        for (int w = 0; w < parts.Wheels.Count; w++)
        {
            var model = parts.Wheels[w];
            if (physical != null && w < physical.Count) physical[w].Angle = angle;
            var wc = model.Root.GetComponent<WheelController>() ?? WheelController.AttachTo(model, parts.TireSizes, null);
            wc.SetType(v.rimType, v.tyreSize, width + 1f);
            if (physical == null) wc.ShowCamber(angle, w % 2 == 0);
        }
    }

    // Paintable parts take the car's paint; others keep the material they were built with.
    private void Paint(GameObject part, bool paintable)
    {
        if (carMainColor == null) return;
        foreach (var r in part.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (!_ownMaterial.TryGetValue(r, out var own)) _ownMaterial[r] = own = r.Material ?? carMainColor;
            r.Material = paintable ? carMainColor : own == carMainColor ? TrimFor(own) : own;
        }
    }

    private Material? _trim;
    // A part built in paint that the stored catalogue says is not paintable: plain dark trim.
    private Material TrimFor(Material paint) => _trim ??= new Material(paint.Name + "/trim", paint.Shader) { Color = new Color(0.06f, 0.06f, 0.07f, 1f) };

    public void LoadInfo()
    {
        var record = CarSelector.OwnedRecord(GameData.Data.profile.selectedCarID);
        if (record == null) return;
        if (string.IsNullOrEmpty(record.carTuning)) SaveInfo();
        var stored = Parse<CarTuning>(record.carTuning, "catalogue");
        if (stored != null)
        {
            foreach (var set in CarDefinition.PartSets)
            {
                var mine = carTuning.BodySet(set);
                var theirs = stored.BodySet(set) ?? new List<Visual>();
                for (int i = 0; i < mine.Count && i < theirs.Count; i++)
                {
                    if (theirs[i] == null) continue;
                    mine[i].price = theirs[i].price;
                    mine[i].name = theirs[i].name ?? mine[i].name;
                    mine[i].allowUseCarPaint = theirs[i].allowUseCarPaint;
                    mine[i].isBuyed = theirs[i].isBuyed;
                    mine[i].isEquiped = theirs[i].isEquiped;
                }
            }
            CopyWheelList(carTuning.rims, stored.rims);
            CopyWheelList(carTuning.tires, stored.tires);
        }
        var look = Parse<CarVisual>(record.carVisual, "look");
        visual = look ?? defaultVisual.Clone();
        visual.carColor ??= new VisualColor();
        UpdateTuning(visual);
    }

    private static void CopyWheelList(List<Visual> mine, List<Visual>? theirs)
    {
        if (theirs == null) return;
        for (int i = 0; i < mine.Count && i < theirs.Count; i++)
        {
            if (theirs[i] == null) continue;
            mine[i].price = theirs[i].price;
            mine[i].name = theirs[i].name ?? mine[i].name;
            mine[i].isBuyed = theirs[i].isBuyed;
            mine[i].isEquiped = theirs[i].isEquiped;
        }
    }

    private T? Parse<T>(string text, string what) where T : class
    {
        if (string.IsNullOrEmpty(text)) return null;
        try
        {
            return JsonSerializer.Deserialize<T>(text, Modifications.Json);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            Log.Warn($"Visual tuning of {carLabel}: stored {what} unreadable ({e.Message}); the model's own is used");
            return null;
        }
    }

    public void SaveInfo()
    {
        if (wheelModification != null)
        {
            carTuning.rims = wheelModification.rims;
            carTuning.tires = wheelModification.tires;
        }
        var record = CarSelector.OwnedRecord(GameData.Data.profile.selectedCarID);
        if (record == null) return;
        BindRefs();
        record.carTuning = JsonSerializer.Serialize(carTuning, Modifications.Json);
        record.carVisual = JsonSerializer.Serialize(visual, Modifications.Json);
        GameData.SaveData();
    }

    // The stored object references name the part objects on this model.
    private void BindRefs()
    {
        var parts = Parts;
        if (parts == null) return;
        foreach (var set in CarDefinition.PartSets)
        {
            var list = carTuning.BodySet(set);
            if (!parts.Parts.TryGetValue(set, out var objs)) continue;
            for (int i = 0; i < list.Count && i < objs.Count; i++) list[i].part = ObjectRef.Of(objs[i]);
        }
    }

    /// <summary>Body lowered by the suspension figures (the garage model has no springs to do it).</summary>
    public void ShowStance(CarFigures? now, CarFigures? stock)
    {
        var parts = Parts;
        if (parts == null || now == null || stock == null || axles != null) return;
        float front = (stock.frontSuspensionTravel - now.frontSuspensionTravel) / 2f;
        float rear = (stock.rearSuspensionTravel - now.rearSuspensionTravel) / 2f;
        float drop = (front + rear) / 2f;
        parts.Transform.LocalPosition = new Vector3(0, -drop, 0);
        var stockPos = parts.Definition.Physics.WheelPositions();
        for (int w = 0; w < parts.Wheels.Count && w < stockPos.Length; w++)
            parts.Wheels[w].Root.Transform.LocalPosition = stockPos[w] + new Vector3(0, w < 2 ? front : rear, 0);
    }
}
