/*
 * Checks the shipped car files, the loader's refusals, the models built from the cars, and the
 * copying of tuning values onto fields. ShippedCars reads the count in index.json, parses that
 * many numbered files and supplies the definitions for the line-up, model, digest and winding
 * tests. The refusal theory starts from Car0 instead: it breaks one field of the JSON tree, turns
 * the tree back into text and expects CarLoader.Parse to name that field. TuningFieldsTests needs
 * no content files and works on a small class of its own.
 */
using System.Numerics;
using Countersteer.Platform.Rendering;
using System.Text.Json.Nodes;

namespace Countersteer.Tests.World;

public class CarContentTests
{
    private static string CarsDir => Path.Combine(TrackFixtures.ContentDir, "cars");

    /// <summary>
    /// Parsed afresh from disk on each call, so a theory case can edit its tree without spoiling
    /// the next case.
    /// </summary>
    private static JsonObject Car0() => JsonNode.Parse(File.ReadAllText(Path.Combine(CarsDir, "0.json")))!.AsObject();

    /// <summary>
    /// Asserts while loading, so a file the loader refuses fails the calling test with the loader's
    /// own messages instead of a null reference later on.
    /// </summary>
    internal static List<CarDefinition> ShippedCars()
    {
        var list = new List<CarDefinition>();
        // The count alone decides which files are read: 4 means 0.json to 3.json. A numbered file
        // past the count is not looked at, and a missing one below it throws.
        int count = JsonNode.Parse(File.ReadAllText(Path.Combine(CarsDir, "index.json")))!["count"]!.GetValue<int>();
        foreach (var f in Enumerable.Range(0, count).Select(i => Path.Combine(CarsDir, $"{i}.json")))
        {
            var def = CarLoader.Parse(Path.GetFileName(f), File.ReadAllText(f), out var errors);
            Assert.True(def != null, string.Join("\n", errors));
            list.Add(def!);
        }
        return list.OrderBy(c => c.Id).ToList();
    }

    [Fact]
    public void The_line_up_loads_in_id_order_and_the_cars_differ()
    {
        var cars = ShippedCars();
        Assert.True(cars.Count >= 4);
        // Ids must be exactly 0, 1, 2 and so on, so a gap or a duplicate fails here as well as a
        // wrong order.
        Assert.Equal(Enumerable.Range(0, cars.Count), cars.Select(c => c.Id));
        // Each step up the line-up is a different car to drive, not a re-skin.
        Assert.Equal(cars.Count, cars.Select(c => c.Physics.MaxPower).Distinct().Count());
        Assert.Equal(cars.Count, cars.Select(c => c.Physics.Mass).Distinct().Count());
        // Grip and steering angle may repeat between some cars as long as three values occur;
        // power and mass above must be unique.
        Assert.True(cars.Select(c => c.Physics.TyreGrip).Distinct().Count() >= 3);
        Assert.True(cars.Select(c => c.Physics.MaxSteeringAngle).Distinct().Count() >= 3);
        Assert.Equal(0, cars[0].CarPrice);
        Assert.All(cars.Skip(1), c => Assert.True(c.CarPrice > 0));
    }

    /// <summary>
    /// Each row holds the case name that the switch in the test matches, the field path the error
    /// must start with, and a piece of its text. A row added without a matching switch case leaves
    /// the car unbroken, and the test then fails because the file is accepted.
    /// </summary>
    public static TheoryData<string, string, string> BadCars() => new()
    {
        { "missing name", "carName", "missing" },
        { "id not the file's", "id", "does not match the file name" },
        { "negative mass", "physics.mass", "out of range" },
        { "forward gear rising", "physics.gearbox.forwardRatios", "must fall" },
        { "front does not steer", "physics.frontAxle.maxSteeringAngle", "must steer" },
        { "axles swapped", "physics.frontAxle.z", "ahead of rearAxle.z" },
        { "unknown controller field", "controller.steerTimee", "unknown field" },
        { "controller flag as number", "controller.TCS", "expected true or false" },
        { "only one spoiler", "parts.spoilers", "at least 2" },
        { "unknown bumper style", "parts.frontBumpers[1].style", "expected one of" },
        { "default part past the list", "visual.spoiler", "is not an entry" },
        { "body sections backwards", "body.sections[1].z", "front (largest z) to the back" },
        { "colour out of range", "visual.carColor[0]", "out of range" },
        { "grip as text", "surfaces.grassGrip", "expected a number" },
        { "idle throttle too high", "physics.engine.idleThrottle", "must be between" },
        { "misspelt physics field", "physics.massss", "could not be mapped" },
        // Each value in its own range, but swapped the centre of mass lands 3.5 km to the side: the car fell through the ground.
        { "centre of mass and handbrake torque swapped", "physics.centerOfMass", "inside the body" },
    };

    [Theory]
    [MemberData(nameof(BadCars))]
    public void A_bad_car_file_is_rejected_naming_the_file_and_the_field(string @case, string field, string text)
    {
        var c = Car0();
        var p = c["physics"]!.AsObject();
        switch (@case)
        {
            case "missing name": c.Remove("carName"); break;
            case "id not the file's": c["id"] = 2; break;
            case "negative mass": p["mass"] = -5; break;
            // The second ratio, 3.5, is above the first, 3, which breaks the falling order.
            case "forward gear rising": p["gearbox"]!["forwardRatios"] = new JsonArray(3, 3.5); break;
            case "front does not steer": p["frontAxle"]!["maxSteeringAngle"] = 0; break;
            case "axles swapped": p["frontAxle"]!["z"] = -2; break;
            case "unknown controller field": c["controller"]!["steerTimee"] = 0.1; break;
            case "controller flag as number": c["controller"]!["TCS"] = 1; break;
            case "only one spoiler": c["parts"]!["spoilers"] = new JsonArray(new JsonObject { ["name"] = "None", ["price"] = 0, ["style"] = "none" }); break;
            case "unknown bumper style": c["parts"]!["frontBumpers"]![1]!["style"] = "huge"; break;
            case "default part past the list": c["visual"]!["spoiler"] = 9; break;
            case "body sections backwards": c["body"]!["sections"]![1]!["z"] = 2.5; break;
            // Only the first component, 2, is wrong, which is why the expected path ends in [0].
            case "colour out of range": c["visual"]!["carColor"] = new JsonArray(2, 0, 0, 1); break;
            case "grip as text": c["surfaces"]!["grassGrip"] = "high"; break;
            case "idle throttle too high": p["engine"]!["idleThrottle"] = 0.9; break;
            case "misspelt physics field": p["massss"] = 1000; break;
            case "centre of mass and handbrake torque swapped":
                // The right-hand side of the swap is evaluated in full before either assignment,
                // so neither value is lost. The clones are needed because a JsonNode can have only
                // one parent: assigning a node still attached elsewhere throws.
                var rear = p["rearAxle"]!.AsObject();
                (p["centerOfMass"]!["x"], rear["handbrakeFrictionTorque"]) = (rear["handbrakeFrictionTorque"]!.DeepClone(), p["centerOfMass"]!["x"]!.DeepClone());
                break;
        }
        // The name passed here matters twice: the id is checked against it, and each expected
        // message begins with it.
        Assert.Null(CarLoader.Parse("0.json", c.ToJsonString(), out var errors));
        // One matching error is enough, since a single broken value may lead to further messages.
        Assert.Contains(errors, e => e.StartsWith($"0.json: {field}: ", StringComparison.Ordinal) && e.Contains(text, StringComparison.Ordinal));
    }

    [Fact]
    public void Each_car_model_has_switchable_parts_with_one_shown_and_full_wheel_sets()
    {
        foreach (var car in ShippedCars())
        {
            var m = CarModelBuilder.Build(car);
            foreach (var set in CarDefinition.PartSets)
            {
                var variants = m.Parts[set];
                Assert.True(variants.Count >= 2, $"{car.CarName}: {set}");
                // Exactly one variant is shown, and the next check ties it to the index the car's
                // visual settings choose.
                Assert.Single(variants, v => v.Active);
                Assert.Equal(CarModelBuilder.IndexOf(car.Visual, set), variants.ToList().FindIndex(v => v.Active));
                // Different variants really look different (the "none" ones have no mesh at all).
                Assert.Equal(variants.Count, variants.Select(Signature).Distinct().Count());
            }
            Assert.Equal(4, m.Wheels.Count);
            foreach (var w in m.Wheels)
            {
                Assert.Equal(car.Rims.Count, w.Rims.Count);
                Assert.Equal(car.Tires.Count, w.Tires.Count);
                Assert.Single(w.Rims, r => r.Active);
                Assert.All(w.Tires, t => Assert.Equal("Blurred", t.Children[0].Name));
            }
            // InRange includes both ends, so a mesh needs at least one triangle's worth of
            // vertices and must stay strictly below MaxVertices.
            Assert.All(m.Root.Descendants().Where(n => n.Mesh != null), n => Assert.InRange(n.Mesh!.VertexCount, 3, MeshChunks.MaxVertices - 1));
            Assert.Equal("paint", m.Root.Descendants().First(n => n.Name == "Shell").Material);
        }
    }

    /// <summary>Every shipped car's model meshes, bit for bit: refactoring the builders must keep this.</summary>
    [Fact]
    public void Every_shipped_car_builds_the_same_meshes_bit_for_bit()
    {
        // The digest depends on order and names as well as geometry: cars go in by id, nodes in
        // the order Descendants yields them. Renaming or reordering nodes therefore changes it
        // even when each mesh is untouched.
        using var h = new MeshDigest();
        foreach (var car in ShippedCars())
            foreach (var n in CarModelBuilder.Build(car).Root.Descendants().Where(n => n.Mesh != null))
                h.Add($"{car.Id}/{n.Name}", n.Mesh!);
        var digest = h.Hex();
        Assert.True(digest == "47B5F917174D25ECB959721B5528C59EB19D603AC466E53D945056B5C624D7FD", digest);
    }

    /// <summary>
    /// Reduces a variant to its vertex count and its bounds at two decimals. Variants that differ
    /// only inside the same bounds with the same count look equal here, and two variants without a
    /// mesh in one set would both give "none" and fail the distinct count.
    /// </summary>
    private static string Signature(ModelNode n)
    {
        if (n.Mesh == null) return "none";
        var (min, max) = n.Mesh.Bounds();
        return $"{n.Mesh.VertexCount}:{min.X:0.00},{min.Y:0.00},{min.Z:0.00}:{max.X:0.00},{max.Y:0.00},{max.Z:0.00}";
    }

    [Fact]
    public void The_body_shell_faces_outwards()
    {
        var car = ShippedCars()[0];
        var shell = CarModelBuilder.Loft(car.Body, cap: true);
        float mid = car.Body.Average(b => (b.Bottom + b.Top) / 2);
        foreach (var i in Enumerable.Range(0, shell.TriangleCount))
        {
            var a = shell.Positions[shell.Indices[3 * i]]; var b = shell.Positions[shell.Indices[3 * i + 1]]; var c = shell.Positions[shell.Indices[3 * i + 2]];
            var centre = (a + b + c) / 3;
            var n = Vector3.Cross(b - a, c - a);
            // The reference point lies on the body's middle axis, a tenth nearer the origin in z
            // than the face. That offset is what lets flat end caps be judged: for a cap at z = 2
            // the reference is at 1.8, so an outward normal along +z gives a positive product,
            // where a reference at the same z would give 0.
            Assert.True(Vector3.Dot(n, centre - new Vector3(0, mid, centre.Z * 0.9f)) > 0, $"face {i} points into the body");
        }
    }
}

public class TuningFieldsTests
{
    private sealed class Controller { public float steerTime = 0.1f; public bool TCS = true; public int targetVelocity = 0; public string label = ""; }

    [Fact]
    public void Tuning_values_land_on_fields_of_the_same_name_and_mismatches_are_logged()
    {
        var c = new Controller();
        var log = new List<string>();
        int n;
        // The sink is held only around Apply, so the list contains what was logged during that
        // call.
        using (Countersteer.Platform.Log.AddSink((_, m) => log.Add(m)))
            n = TuningFields.Apply(c, new Dictionary<string, object> { ["steerTime"] = 0.25f, ["TCS"] = false, ["targetVelocity"] = 80, ["label"] = 1f, ["ESP"] = true }, "0.json: controller");
        // Of the five values, steerTime, TCS and targetVelocity match a field in name and type.
        // The float for label meets a string field and ESP has no field, so both are logged and
        // left out of the count.
        Assert.Equal(3, n);
        Assert.Equal(0.25f, c.steerTime);
        Assert.False(c.TCS);
        Assert.Equal(80, c.targetVelocity);
        Assert.Equal("", c.label);
        Assert.Contains(log, l => l.Contains("has no field 'ESP'", StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains("Controller.label is String", StringComparison.Ordinal));
    }
}
