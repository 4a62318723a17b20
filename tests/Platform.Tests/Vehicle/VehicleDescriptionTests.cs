/*
 * Checks that a VehicleDescription reports its faults by field, survives JSON in both directions
 * and is refused before a car is built from it. BadFields pairs a kind of damage with the text
 * expected in the report, and Broken applies that damage to an otherwise valid starter
 * description. The later tests pass such descriptions to the Vehicle itself, both through
 * TryCreate and through the constructor.
 */
using System.Numerics;
using Countersteer.Platform;
using Countersteer.Platform.Physics;
using Countersteer.Platform.Vehicle;

namespace Countersteer.Tests.Vehicle;

public class VehicleDescriptionTests
{
    /// <summary>
    /// The first string selects a case in Broken, the second must occur in one of the reported
    /// problems. A new row needs a matching case there.
    /// </summary>
    public static TheoryData<string, string> BadFields => new()
    {
        { "mass", "mass" },
        { "torqueNaN", "engine.maxTorque" },
        { "noGears", "gearbox.forwardRatios" },
        { "zeroGear", "gearbox.forwardRatios[1]" },
        { "wheelRadius", "frontAxle.wheelRadius" },
        { "sliding", "rearAxle.tire.slidingRatio" },
        { "com", "centerOfMass.z" },
        { "unpowered", "powered" },
        { "shiftRpm", "gearbox.shiftDownRpm" },
        { "noEngine", "engine is missing" },
    };

    /// <summary>
    /// Changes a single thing in a valid description, so a reported problem can be traced to it.
    /// The switch has no default: a misspelled key returns the starter car undamaged, and the
    /// theory then fails because no problem is found.
    /// </summary>
    private static VehicleDescription Broken(string what)
    {
        var d = VehicleDescription.Starter();
        switch (what)
        {
            case "mass": d.Mass = -1; break;
            case "torqueNaN": d.Engine.MaxTorque = float.NaN; break;
            case "noGears": d.Gearbox.ForwardRatios = Array.Empty<float>(); break;
            case "zeroGear": d.Gearbox.ForwardRatios[1] = 0; break;
            case "wheelRadius": d.FrontAxle.WheelRadius = 0; break;
            case "sliding": d.RearAxle.Tire.SlidingRatio = 2; break;
            case "com": d.CenterOfMass = new Vec3(0, 0.5f, 5f); break;
            case "unpowered": d.RearAxle.Powered = false; break;
            case "shiftRpm": d.Gearbox.ShiftDownRpm = 7000; break;
            case "noEngine": d.Engine = null!; break;
        }
        return d;
    }

    [Theory]
    [MemberData(nameof(BadFields))]
    public void Validation_names_the_offending_field(string what, string field)
    {
        var problems = Broken(what).Validate();
        // Looks for the field's path in any of the problems, so further messages about the same
        // damage do no harm.
        Assert.Contains(problems, p => p.Contains(field, StringComparison.Ordinal));
    }

    [Fact]
    public void The_starter_car_is_valid_and_survives_a_json_round_trip()
    {
        var d = VehicleDescription.Starter();
        Assert.Empty(d.Validate());
        string json = d.ToJson();
        Assert.Contains("\"maxTorque\"", json);
        Assert.True(VehicleDescription.TryFromJson(json, out var back, out var error), error);
        // Comparing the two texts covers each field that is written out, without needing an
        // equality operation on the description.
        Assert.Equal(d.ToJson(), back!.ToJson());
    }

    /// <summary>
    /// The rows cover different ways to fail: a value of the wrong type, an unknown field name,
    /// well-formed data that breaks a validation rule, text that is not JSON, and a JSON null. All
    /// must end the same way, with no description and a readable message.
    /// </summary>
    [Theory]
    [InlineData("{\"mass\": \"heavy\"}", "mass")]
    [InlineData("{\"engine\": {\"maxPowr\": 100}}", "maxPowr")]
    [InlineData("{\"mass\": -5}", "mass must be a positive number")]
    [InlineData("{\"rearAxle\": {\"powered\": false}}", "powered")]
    [InlineData("not json", "")]
    [InlineData("null", "empty")]
    public void Bad_car_data_is_refused_with_a_message(string json, string fragment)
    {
        Assert.False(VehicleDescription.TryFromJson(json, out var d, out var error));
        Assert.Null(d);
        Assert.False(string.IsNullOrWhiteSpace(error));
        Assert.Contains(fragment, error, StringComparison.Ordinal);
    }

    [Fact]
    public void Car_data_may_carry_comments_and_leave_fields_at_their_defaults()
    {
        // Holds a comment and a trailing comma, which strict JSON forbids, and an engine with just
        // one field, so that defaults are shown to apply inside nested objects too.
        const string json = """
            {
              // a heavier starter
              "mass": 1500,
              "engine": { "maxPower": 200, },
            }
            """;
        Assert.True(VehicleDescription.TryFromJson(json, out var d, out var error), error);
        Assert.Equal(1500f, d!.Mass);
        Assert.Equal(200f, d.Engine.MaxPower);
        Assert.Equal(VehicleDescription.Starter().Engine.MaxTorque, d.Engine.MaxTorque);
    }

    [Fact]
    public void An_invalid_description_builds_no_car_and_says_why()
    {
        using var world = new PhysicsWorld();
        using var log = new LogCapture();
        var car = Countersteer.Platform.Vehicle.Vehicle.TryCreate(world, Broken("wheelRadius"), Vector3.Zero, Quaternion.Identity, out var error);
        Assert.Null(car);
        Assert.Contains("frontAxle.wheelRadius", error);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("frontAxle.wheelRadius"));
        // A refused description must leave nothing behind in the world, not even a body without a
        // car.
        Assert.Empty(world.Bodies);
        // The constructor reports the same kind of fault by throwing, whereas TryCreate returns
        // null with a message and logs an error.
        var ex = Assert.Throws<ArgumentException>(() => new Countersteer.Platform.Vehicle.Vehicle(world, Broken("mass"), Vector3.Zero, Quaternion.Identity));
        Assert.Contains("mass", ex.Message);
    }

    [Fact]
    public void The_car_keeps_its_own_copy_of_the_description()
    {
        using var world = new PhysicsWorld();
        var d = VehicleDescription.Starter();
        using var car = new Countersteer.Platform.Vehicle.Vehicle(world, d, Vector3.Zero, Quaternion.Identity);
        d.Mass = 5000f;
        // Changing an array element tests for a deep copy: a copy that shared the ForwardRatios
        // array would show 9 in the car, even with Mass kept apart.
        d.Gearbox.ForwardRatios[0] = 9f;
        Assert.Equal(1250f, car.Description.Mass);
        Assert.Equal(1250f, car.Body.Mass);
        // ForwardRatios starts at first gear, so its element 0 is found at FirstGear in the
        // drivetrain's table.
        Assert.Equal(3.3f, car.Drivetrain.GearRatios[Drivetrain.FirstGear]);
    }
}
