/*
 * Turns the text of one car file into a CarDefinition. Parse creates a single ContentReader, and
 * Read and its helpers report through that reader or its nodes, so problems from all blocks gather
 * in one shared error list. Reading carries on past most bad values with defaults or placeholders,
 * and only Parse decides at the end whether the result may be used. The order of blocks matters:
 * physics comes before the body that is measured against it, the part lists before the visual
 * indices that point into them, and the unknown-field check last. Physics passes three stages:
 * single ranges, the vehicle model's own check, then the combined geometry in Stance.
 */
using System.Numerics;

namespace Countersteer;

/// <summary>
/// Reads and checks a car file. A missing or invalid value rejects the file with messages naming
/// the file and the field; nothing here throws on bad content.
/// </summary>
public static class CarLoader
{
    public const string Folder = "cars";

    /// <summary>
    /// Value type of a tunable field. ReadFields picks the node getter by it, and for Bool the min
    /// and max in the tables go unused.
    /// </summary>
    private enum Kind { Float, Bool, Int }

    /// <summary>Car-controller fields a car may tune, with their ranges.</summary>
    private static readonly Dictionary<string, (Kind kind, float min, float max)> ControllerFields = new(StringComparer.Ordinal)
    {
        ["throttleTime"] = (Kind.Float, 0.001f, 5), ["throttleReleaseTime"] = (Kind.Float, 0.001f, 5),
        ["maxThrottleInReverse"] = (Kind.Float, 0, 1),
        ["brakesTime"] = (Kind.Float, 0.001f, 5), ["brakesReleaseTime"] = (Kind.Float, 0.001f, 5),
        ["steerTime"] = (Kind.Float, 0.001f, 5), ["steerReleaseTime"] = (Kind.Float, 0.001f, 5),
        ["veloSteerTime"] = (Kind.Float, 0, 1), ["veloSteerReleaseTime"] = (Kind.Float, 0, 1),
        ["steerCorrectionFactor"] = (Kind.Float, 0, 10), ["steerAssistanceStrength"] = (Kind.Float, 0, 10),
        ["SteerAssistanceMinVelocity"] = (Kind.Float, 0, 300),
        ["TCSAllowedSlip"] = (Kind.Float, -1, 1), ["TCSMinVelocity"] = (Kind.Float, 0, 300), ["externalTCSThreshold"] = (Kind.Float, -1, 1),
        ["ABSAllowedSlip"] = (Kind.Float, -1, 1), ["ABSMinVelocity"] = (Kind.Float, 0, 300),
        ["ESPStrength"] = (Kind.Float, 0, 20), ["ESPMinVelocity"] = (Kind.Float, 0, 300),
        ["minVelocityForReverse"] = (Kind.Float, 0, 50), ["buttonSensitivity"] = (Kind.Float, 1, 2000),
        ["newAssistanceStrenght"] = (Kind.Float, 0, 10), ["Kp"] = (Kind.Float, 0, 100), ["Ki"] = (Kind.Float, 0, 100), ["Kd"] = (Kind.Float, 0, 100),
        ["smoothInput"] = (Kind.Bool, 0, 1), ["steerAssistance"] = (Kind.Bool, 0, 1), ["driftCorrectionMode"] = (Kind.Bool, 0, 1),
        ["TCS"] = (Kind.Bool, 0, 1), ["ABS"] = (Kind.Bool, 0, 1), ["ESP"] = (Kind.Bool, 0, 1), ["ABSTrigg"] = (Kind.Bool, 0, 1),
        ["autoReverse"] = (Kind.Bool, 0, 1), ["newDriftHelper"] = (Kind.Bool, 0, 1), ["steerTilt"] = (Kind.Bool, 0, 1),
        ["targetVelocity"] = (Kind.Int, 0, 500),
    };

    /// <summary>
    /// Same scheme as the controller table, for the separate "arcader" block. "newDriftHelper"
    /// stands in both tables, and each block's value is read and stored on its own. ReadFields
    /// walks the table, so a new tunable needs a row here before it is picked up from a car file.
    /// </summary>
    private static readonly Dictionary<string, (Kind kind, float min, float max)> ArcaderFields = new(StringComparer.Ordinal)
    {
        ["newDriftHelper"] = (Kind.Bool, 0, 1),
        ["overallStrength"] = (Kind.Float, 0, 10), ["yawDamperStrength"] = (Kind.Float, 0, 10),
        ["counterSteerStrength"] = (Kind.Float, 0, 10), ["alignStrength"] = (Kind.Float, 0, 10),
    };

    /// <summary>
    /// The definition is handed out only if the reader is still Ok after everything was read; a
    /// half-valid one built from placeholders is dropped. The error list is set in both cases.
    /// </summary>
    public static CarDefinition? Parse(string file, string text, out List<string> errors)
    {
        var r = new ContentReader(file);
        var def = Read(r, text);
        errors = r.Errors;
        return r.Ok ? def : null;
    }

    /// <summary>
    /// Returns null only when the text gives no root node. Otherwise it returns a definition even
    /// after errors, possibly holding placeholders, so the caller must look at r.Ok before using
    /// it.
    /// </summary>
    private static CarDefinition? Read(ContentReader r, string text)
    {
        var n = r.Root(text);
        if (n == null) return null;
        int id = n.Int("id", 0, 999);
        var expected = System.IO.Path.GetFileNameWithoutExtension(r.File);
        // The comparison is between strings, so "7.json" matches id 7 while "07.json" does not. It
        // is skipped when there is no file name, or when an error is already recorded and the id
        // may not be a real one.
        if (r.Ok && expected.Length > 0 && expected != id.ToString(System.Globalization.CultureInfo.InvariantCulture))
            n.Error("id", $"{id} does not match the file name '{expected}.json'");

        var physics = ReadPhysics(n.Object("physics"));
        // Each stage runs only while no error is recorded, so the vehicle model gets the JSON only
        // after the basic ranges hold, and Stance runs only on what the model accepted. The Has
        // test keeps both away from the placeholder that ReadPhysics returns for a missing block.
        if (n.Has("physics") && r.Ok) CheckWithVehicleModel(r, physics.Json);
        // The positional pattern does not match a null result, so the error is added only when
        // Stance found a problem.
        if (n.Has("physics") && r.Ok && Stance(physics) is var (field, problem)) r.Error("physics." + field, problem);
        var surfaces = ReadSurfaces(n.OptionalObject("surfaces"));
        var controller = ReadFields(n.OptionalObject("controller"), ControllerFields);
        var arcader = ReadFields(n.OptionalObject("arcader"), ArcaderFields);

        var body = n.Object("body");
        var sections = body == null ? new List<BodySection>() : Sections(body, "sections", 4);
        var cabin = body == null ? new List<BodySection>() : Sections(body, "cabin", 2);
        // The ends are indexed below, so both lists need entries; with too few, the comparison is
        // skipped.
        if (body != null && sections.Count >= 2 && cabin.Count >= 2)
        {
            // Sections run front to back, so index 0 is the nose and the last entry the tail. A
            // body from z 2.1 to -2.2 takes a cabin from 0.6 to -1.5, but not one that starts at
            // 2.3.
            if (cabin[0].Z > sections[0].Z || cabin[^1].Z < sections[^1].Z)
                body.Error("cabin", "must lie within the body's length");
            float len = sections[0].Z - sections[^1].Z;
            // Keeps the drawn body close to the physics box. A loft of 4.3 m passes with a
            // bodySize length of 4.0 m (0.3 apart) and fails with 3.6 m (0.7 apart).
            if (MathF.Abs(len - physics.BodySize.Z) > 0.6f) body.Error("sections", $"body length {len:0.00} m differs from physics.bodySize ({physics.BodySize.Z:0.00} m) by more than 0.6 m");
        }

        var lights = n.OptionalObject("lights");
        // These fallbacks repeat the initial values of BrakeColor and IdleColor in CarDefinition.
        // The initializer below always assigns both properties, so the values here are the ones
        // that take effect.
        var brake = lights == null ? new Vector4(1, 0.05f, 0.05f, 1) : Color(lights, "brakeColor", new(1, 0.05f, 0.05f, 1));
        var idle = lights == null ? new Vector4(0.45f, 0.02f, 0.02f, 1) : Color(lights, "idleColor", new(0.45f, 0.02f, 0.02f, 1));

        var partsNode = n.Object("parts");
        var parts = new Dictionary<string, IReadOnlyList<PartSpec>>();
        // Goes through the fixed set names, so all six keys exist once the block is present, and
        // the position in each list is the index the visual block refers to.
        if (partsNode != null)
            foreach (var set in CarDefinition.PartSets) parts[set] = Parts(partsNode, set, CarDefinition.Styles[set]);
        var rims = Parts(n, "rims", CarDefinition.Styles["rims"]);
        var tires = new List<PartSpec>();
        // Tyres have no choice of style and never take the car paint, so those two are fixed here.
        // They carry a profile and a rim scale instead, which is why they don't go through Parts.
        foreach (var t in n.Objects("tires", 2))
            tires.Add(new PartSpec(t.String("name"), t.Int("price", 0, 100_000_000), "tyre", false,
                t.Float("profile", 0.15f, 0.8f), t.Float("rimScale", 0.5f, 1.5f)));

        var v = n.Object("visual");
        var visual = new VisualSpec(0, 0, 0, 0, 0, 0, 0, 0, 0, 0, Vector4.One);
        if (v != null)
        {
            // Checks an index against the length of the list it points into: with three rims, 2 is
            // accepted and 3 is reported. The r.Ok test avoids follow-on messages when the list
            // itself failed to read and may be short.
            int Index(string field, string set, int count) { int i = v.Int(field, 0, 99); if (r.Ok && i >= count) v.Error(field, $"{i} is not an entry of {set} (has {count})"); return i; }
            int Count(string set) => parts.TryGetValue(set, out var l) ? l.Count : 0;
            // In the getters with three numbers the first is the default and the other two are the
            // limits, so an omitted tyreAngle is 0 and a given one must lie in -15 to 15.
            visual = new VisualSpec(
                Index("frontBumper", "parts.frontBumpers", Count("frontBumpers")), Index("rearBumper", "parts.rearBumpers", Count("rearBumpers")),
                Index("spoiler", "parts.spoilers", Count("spoilers")), Index("arch", "parts.archs", Count("archs")),
                Index("skirts", "parts.skirts", Count("skirts")), Index("windowsLattice", "parts.windowsLattice", Count("windowsLattice")),
                Index("rimType", "rims", rims.Count), Index("tyreSize", "tires", tires.Count),
                v.Float("tyreWidth", 0f, -0.5f, 1f), v.Float("tyreAngle", 0f, -15f, 15f), Color(v, "carColor", Vector4.One));
        }

        var modifications = ReadModifications(n);

        var def = new CarDefinition
        {
            File = r.File, Id = id,
            CarName = n.String("carName"), CarDate = n.String("carDate", ""), EngineTorque = n.String("engineTorque", ""),
            CarPrice = n.Int("carPrice", 0, 100_000_000), NeedCards = n.Int("needCards", 0, 0, 100_000), DisableSell = n.Bool("disableSell", false),
            Physics = physics, Surfaces = surfaces, Controller = controller, Arcader = arcader, Body = sections, Cabin = cabin,
            BrakeColor = brake, IdleColor = idle, Parts = parts, Rims = rims, Tires = tires, Visual = visual,
            Modifications = modifications,
        };
        // Has to stay behind the last read, including those inside the initializer above. A new
        // field must be read before this call to count as known.
        r.CheckUnknownFields();
        return def;
    }

    /// <summary>
    /// Checks the physics block until the vehicle model's own description check takes over:
    /// the values the body, wheels and garage depend on, by their field names.
    /// </summary>
    private static CarPhysicsSpec ReadPhysics(ContentNode? p)
    {
        // Stands in for a missing axle or a missing physics block, so the code after it can work
        // without null checks. It neither steers nor drives.
        var none = new AxleGeometry(0.75f, 0, 0.3f, 0.3f, 0.2f, false, 0, 1);
        if (p == null) return new CarPhysicsSpec { Front = none, Rear = none };
        // Only some fields of this block are read here; the whole block goes on to the vehicle
        // model as Json, which has fields of its own. The nested objects below are marked the same
        // way one by one.
        p.Lenient = true;
        var size = p.Vec3("bodySize");
        if (size.X is < 1f or > 3f || size.Y is < 0.3f or > 3f || size.Z is < 2.5f or > 7f) p.Error("bodySize", "expected width 1..3, height 0.3..3, length 2.5..7 m");
        var engine = p.Object("engine");
        if (engine != null) engine.Lenient = true;
        float power = engine?.Float("maxPower", 20f, 1500f) ?? 0, torque = engine?.Float("maxTorque", 50f, 2500f) ?? 0;
        var gearbox = p.Object("gearbox");
        if (gearbox != null)
        {
            gearbox.Lenient = true;
            var fwd = gearbox.Floats("forwardRatios", 2, 0.1f, 10f);
            // Ratios must fall strictly: 3.6, 2.1, 1.4 passes, while 3.6, 2.1, 2.1 is reported at
            // index 2. The loop stops at the first offence, so one slip gives one message.
            for (int i = 1; i < fwd.Length; i++)
                if (fwd[i] >= fwd[i - 1]) { gearbox.Error("forwardRatios", $"gears must fall from first to top (index {i})"); break; }
        }
        // Reads one axle by its field name. Peak friction is 1.15 both when the tire object is
        // absent and when it lacks the value.
        AxleGeometry Axle(string name)
        {
            var a = p.Object(name);
            if (a == null) return none;
            a.Lenient = true;
            var tire = a.OptionalObject("tire");
            if (tire != null) tire.Lenient = true;
            float r = a.Float("wheelRadius", 0.2f, 0.6f);
            var g = new AxleGeometry(a.Float("halfTrack", 0.4f, 1.3f), a.Float("z", -3f, 3f), a.Float("y", 0.1f, 1f), r,
                a.Float("wheelWidth", 0.1f, 0.5f), a.Bool("powered", false), a.Float("maxSteeringAngle", 0f, 0f, 80f), tire?.Float("peakFriction", 1.15f, 0.2f, 3f) ?? 1.15f);
            return g;
        }
        var front = Axle("frontAxle");
        var rear = Axle("rearAxle");
        // The angle defaults to 0, which is fine for a rear axle that doesn't steer, but makes the
        // field necessary in practice at the front.
        if (front.MaxSteeringAngle <= 0) p.Error("frontAxle.maxSteeringAngle", "the front axle must steer");
        // Keeps CarPhysicsSpec.Wheelbase, which is front z minus rear z, above zero.
        if (front.Z <= rear.Z) p.Error("frontAxle.z", "must be ahead of rearAxle.z");
        // Powered defaults to false, so the file has to set it on at least one axle; setting it on
        // both is allowed.
        if (!front.Powered && !rear.Powered) p.Error("rearAxle.powered", "one axle must be driven");
        return new CarPhysicsSpec
        {
            Json = p.Json,
            Mass = p.Float("mass", 400f, 4000f),
            BodySize = size,
            BodyCenter = p.Vec3("bodyCenter"),
            CenterOfMass = p.Vec3("centerOfMass"),
            MaxPower = power, MaxTorque = torque,
            Front = front, Rear = rear,
        };
    }

    /// <summary>
    /// Whether the wheels carry the body: values that each lie in their own range can still, taken
    /// together (two of them swapped, say), put the body's box into the ground the wheels stand on
    /// (the car then drops through it) or the centre of mass outside the car.
    /// </summary>
    internal static bool CarriesItsBody(CarDefinition def) => Stance(def.Physics) == null;

    /// <summary>
    /// Returns the first problem found, with the field path relative to "physics", or null when the
    /// stance holds. The conditions are written as a negated "is good" test, so a NaN, which fails
    /// every comparison, is reported rather than let through.
    /// </summary>
    private static (string field, string problem)? Stance(CarPhysicsSpec p)
    {
        // Height of the box's underside above the ground, which is y = 0 in the car frame. A
        // centre at 0.65 with a height of 1.1 gives 0.10 and passes; a centre at 0.50 gives -0.05
        // and fails.
        float bottom = p.BodyCenter.Y - p.BodySize.Y / 2;
        if (!(bottom >= 0.03f)) return ("bodyCenter.y", $"the body's underside is {bottom:0.00} m from the ground the wheels stand on (needs at least 0.03 m)");
        var half = p.BodySize / 2;
        // Offset from the box centre, so that it can be compared with the half sizes on each axis;
        // both points are in the car frame.
        var com = p.CenterOfMass - p.BodyCenter;
        if (!(MathF.Abs(com.X) <= half.X && MathF.Abs(com.Y) <= half.Y && MathF.Abs(com.Z) <= half.Z))
            return ("centerOfMass", "must lie inside the body (bodyCenter ± bodySize / 2)");
        foreach (var (name, a) in new[] { ("frontAxle", p.Front), ("rearAxle", p.Rear) })
        {
            // The 0.3 m of slack lets an axle sit slightly beyond the box: with a 4 m body centred
            // on z = 0, axles up to 2.3 m from the middle pass.
            if (!(MathF.Abs(a.Z - p.BodyCenter.Z) <= half.Z + 0.3f)) return (name + ".z", "the wheels must sit under the body (within its length)");
            if (!(a.HalfTrack <= half.X + 0.3f)) return (name + ".halfTrack", "the wheels must sit under the body (within its width)");
            // The wheel's lowest point may be at most 0.25 m above the ground and its top must
            // reach the underside. Radius 0.32 at y 0.32 spans 0 to 0.64 and passes over an
            // underside at 0.15; radius 0.3 at y 0.7 starts at 0.4 and fails.
            if (!(a.Y - a.WheelRadius <= 0.25f && a.Y + a.WheelRadius >= bottom)) return (name + ".y", "the wheels must reach from the body down to the ground");
        }
        return null;
    }

    /// <summary>The vehicle model's own check of its description, reported as "file: physics.field: problem".</summary>
    private static void CheckWithVehicleModel(ContentReader r, string json)
    {
        if (Countersteer.Platform.Vehicle.VehicleDescription.TryFromJson(json, out _, out var error)) return;
        // The model returns its problems as one string joined by "; ", so this separator must
        // match the one it writes.
        foreach (var problem in error.Split("; ", StringSplitOptions.RemoveEmptyEntries))
        {
            // Splits a leading field path from its message: "engine.maxPower: too high" becomes an
            // error on physics.engine.maxPower. The colon is optional, so the first word of a
            // plain sentence is also taken as a field. Text that doesn't begin with a letter is
            // reported on the block as a whole.
            var m = System.Text.RegularExpressions.Regex.Match(problem, @"^([A-Za-z][A-Za-z0-9_.\[\]]*):? (.*)$");
            if (m.Success) r.Error($"physics.{m.Groups[1].Value}", m.Groups[2].Value);
            else r.Error("physics", problem);
        }
    }

    private static Dictionary<TrackSurface, SurfaceGripSpec> ReadSurfaces(ContentNode? n)
    {
        // The car's grip table; defaults as the game's physic materials have them.
        var d = new Dictionary<TrackSurface, SurfaceGripSpec>
        {
            [TrackSurface.Track] = new(1f, 0.018f, 1f), [TrackSurface.Grass] = new(0.6f, 0.05f, 0.6f),
            [TrackSurface.Sand] = new(0.6f, 0.15f, 0.8f), [TrackSurface.OffRoad] = new(0.6f, 0.05f, 0.9f),
        };
        if (n == null) return d;
        foreach (var (surface, name) in new[] { (TrackSurface.Track, "track"), (TrackSurface.Grass, "grass"), (TrackSurface.Sand, "sand"), (TrackSurface.OffRoad, "offRoad") })
        {
            var v = d[surface];
            // Each number falls back by itself. A file that gives only "grassGrip" as 0.5 gets
            // 0.5, 0.05 and 0.6 for grass, and keeps the defaults of the other surfaces.
            d[surface] = new SurfaceGripSpec(n.Float(name + "Grip", v.Grip, 0f, 3f), n.Float(name + "RollingFriction", v.RollingFriction, 0f, 1f), n.Float(name + "StaticFriction", v.StaticFriction, 0f, 3f));
        }
        return d;
    }

    /// <summary>
    /// Copies only the fields present in the file, so a missing key means "not tuned" and differs
    /// from a value of 0 or false. A missing block gives an empty dictionary.
    /// </summary>
    private static Dictionary<string, object> ReadFields(ContentNode? node, Dictionary<string, (Kind kind, float min, float max)> table)
    {
        var result = new Dictionary<string, object>(StringComparer.Ordinal);
        if (node == null) return result;
        foreach (var (name, (kind, min, max)) in table)
        {
            if (!node.Has(name)) continue;
            // Each arm is boxed with its own type, so readers must unbox exactly bool, int or
            // float. This rests on the arms having no common type: without the bool arm, the ints
            // would be widened to float before boxing.
            result[name] = kind switch
            {
                Kind.Bool => node.Bool(name),
                Kind.Int => node.Int(name, (int)min, (int)max),
                _ => node.Float(name, min, max),
            };
        }
        return result;
    }

    /// <summary>The addends a catalogue entry may carry, by their stored names.</summary>
    private static readonly (string Name, Action<Modification, float> Set)[] Addends =
    {
        ("power", (m, v) => m.power = v), ("rpm", (m, v) => m.rpm = v), ("torque", (m, v) => m.torque = v),
        ("torqueRPM", (m, v) => m.torqueRPM = v), ("maxRPM", (m, v) => m.maxRPM = v), ("engineInertia", (m, v) => m.engineInertia = v),
        ("drivetrainInertia", (m, v) => m.drivetrainInertia = v), ("shiftUPRpm", (m, v) => m.shiftUPRpm = v), ("shiftDownRpm", (m, v) => m.shiftDownRpm = v),
        ("brakePower", (m, v) => m.brakePower = v), ("handBrakePower", (m, v) => m.handBrakePower = v), ("suspensionHeight", (m, v) => m.suspensionHeight = v),
        ("suspensionDamp", (m, v) => m.suspensionDamp = v), ("diffLock", (m, v) => m.diffLock = v), ("overallStrength", (m, v) => m.overallStrength = v),
        ("yawDamper", (m, v) => m.yawDamper = v), ("counterSteering", (m, v) => m.counterSteering = v), ("alingStrength", (m, v) => m.alingStrength = v),
        ("mass", (m, v) => m.mass = v),
    };

    /// <summary>
    /// Leaves out the enum's first member, so a file cannot choose it. Choice counts from 0 in this
    /// shortened list, and ReadModifications adds 1 to get the enum value back: index 0 becomes
    /// value 1. That holds only while the enum values run from 0 without gaps.
    /// </summary>
    private static readonly string[] TypeNames = Enum.GetNames<CarUIModification.ModificationType>().Skip(1).ToArray();
    private static readonly string[] ClassNames = Enum.GetNames<CarUIModification.ModificationClass>().Skip(1).ToArray();

    private static List<Modification> ReadModifications(ContentNode n)
    {
        var list = new List<Modification>();
        // Names are compared by exact characters, so "Turbo" and "turbo" count as two
        // modifications.
        var names = new HashSet<string>(StringComparer.Ordinal);
        // The list is optional; without it the car has no modifications. File order is kept.
        foreach (var e in n.Objects("modifications", 0, required: false))
        {
            var m = new Modification
            {
                name = e.String("name"),
                modificationClass = (CarUIModification.ModificationClass)(e.Choice("class", ClassNames) + 1),
                modificationType = (CarUIModification.ModificationType)(e.Choice("type", TypeNames) + 1),
                price = e.Int("price", 0, 100_000_000),
                needEngine = e.String("needEngine", ""),
            };
            // Every addend is set, to 0 when the entry omits it. A new addend needs only a row in
            // Addends to be read here, with the same wide limits as the others.
            foreach (var (name, set) in Addends) set(m, e.Float(name, 0f, -1_000_000f, 1_000_000f));
            // The name is the key stored flags are matched by.
            if (m.name.Length > 0 && !names.Add(m.name)) e.Error("name", $"'{m.name}' is used by another modification of this car");
            list.Add(m);
        }
        return list;
    }

    /// <summary>
    /// Reads a loft for the body or the cabin, which differ only in the minimum count passed on.
    /// Faulty sections are still added, so later ones are checked against their real neighbour.
    /// </summary>
    private static List<BodySection> Sections(ContentNode body, string name, int min)
    {
        var list = new List<BodySection>();
        var nodes = body.Objects(name, min);
        for (int i = 0; i < nodes.Count; i++)
        {
            var s = nodes[i];
            var sec = new BodySection(s.Float("z", -5f, 5f), s.Float("width", 0.05f, 3f), s.Float("bottom", -1f, 3f), s.Float("top", -1f, 3f));
            if (sec.Top <= sec.Bottom) s.Error("top", "must be above 'bottom'");
            // The order is strict: z values 2.1, 1.4, 1.4 fail at the third section. Read relies
            // on it when it takes the first and last entries as the ends.
            if (list.Count > 0 && sec.Z >= list[^1].Z) s.Error("z", "sections run from the front (largest z) to the back");
            list.Add(sec);
        }
        return list;
    }

    /// <summary>
    /// Reads one of the six body-part sets or the rims. The style is taken from the same array it
    /// was checked against, so it has the exact spelling listed in CarDefinition.Styles. Parts take
    /// the car paint unless the file says otherwise, except window lattices and rims, where the
    /// default is off.
    /// </summary>
    private static List<PartSpec> Parts(ContentNode n, string set, string[] styles)
    {
        var list = new List<PartSpec>();
        foreach (var p in n.Objects(set, 2))
            list.Add(new PartSpec(p.String("name"), p.Int("price", 0, 100_000_000), styles[p.Choice("style", styles)], p.Bool("allowUseCarPaint", set != "windowsLattice" && set != "rims")));
        return list;
    }

    private static Vector4 Color(ContentNode n, string name, Vector4 fallback)
    {
        if (!n.Has(name)) return fallback;
        var f = n.Floats(name, 3, 0f, 1f);
        // Guards the indexing below, and returns the fallback so that the caller still gets a
        // usable colour while the file is rejected.
        if (f.Length is not (3 or 4)) { n.Error(name, "expected [r, g, b] or [r, g, b, a]"); return fallback; }
        // Alpha may be left out and is then 1: [0.8, 0.1, 0.1] becomes (0.8, 0.1, 0.1, 1).
        return new Vector4(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
    }
}
