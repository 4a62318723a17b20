using System.Numerics;
using Countersteer.Platform;
using Countersteer.Platform.Physics;

namespace Countersteer.Tests.Driving;

/// <summary>The starter car driven head-on into a barrier: what the hit reports and what it costs.</summary>
public class WallHitTests
{
    [Theory]
    [InlineData(40f)]
    [InlineData(60f)]
    [InlineData(100f)]
    public void A_head_on_hit_reports_the_speed_the_car_came_in_at_and_costs_the_running_drift(float kmh)
    {
        using var f = new DrivingFixture();
        var body = f.Vehicle.Body;
        // A drift panel to take the penalty.
        var drift = f.Car.AddComponent<CarDriftCalc>();
        f.Car.AddComponent<CarCollider>();
        new GameObject("DriftUI").AddComponent<DriftUI>().carDriftCalc = drift;

        float v = kmh / 3.6f;
        f.Hold(throttle: 1f);
        Assert.True(f.Until(() => f.Vehicle.ForwardSpeed >= v, 30f), $"reached {kmh} km/h");
        // A barrier across the road a few metres ahead, and a running drift of 1000 points.
        var ahead = body.Position + body.Forward * 8f;
        var wall = f.Physics.CreateBody(BodyType.Static, new Vector3(ahead.X, 1f, ahead.Z), body.Rotation);
        wall.AddBox(new Vector3(20f, 2f, 1f), surface: PhysicsSurface.Track);
        var hits = new List<PhysicsCollision>();
        body.CollisionEnter += c => { if (c.Other == wall) hits.Add(c); };
        drift.score = 1000f;
        float lastSpeed = 0f;
        f.Physics.PreStep += _ => { if (hits.Count == 0) lastSpeed = body.Velocity.Length(); };
        Assert.True(f.Until(() => hits.Count > 0, 4f), "the car reached the wall");

        float approach = hits[0].ApproachSpeed;
        Assert.True(lastSpeed >= v * 0.95f, $"{lastSpeed:0.0} m/s at the wall");
        Assert.InRange(approach, lastSpeed * 0.9f, lastSpeed * 1.01f);
        Assert.True(hits[0].RelativeSpeed >= approach);
        Assert.Equal(800f, drift.score);
    }
}

/// <summary>The chase camera behind a real car with a barrier dropped between them.</summary>
public class ChaseCameraSightTests
{
    [Fact]
    public void A_wall_between_car_and_chase_camera_pulls_the_camera_in_front_of_it_and_it_eases_back_out()
    {
        using var f = new DrivingFixture();
        var rig = CarCameras.CreateRig();
        rig.target = f.Car.Transform;
        rig.Enabled = true;
        f.Engine.RunSeconds(3f);
        var car = f.Vehicle.Position;
        float Behind() => Vector3.Distance(new Vector3(rig.Transform.Position.X, 0, rig.Transform.Position.Z), new Vector3(car.X, 0, car.Z));
        Assert.InRange(Behind(), 9f, 11f);

        // A barrier 5 m behind the car, across the camera's line and higher than it.
        var wall = f.Physics.CreateBody(BodyType.Static, car - f.Vehicle.Forward * 5f + new Vector3(0, 3f, 0), f.Vehicle.Rotation);
        wall.AddBox(new Vector3(30f, 6f, 0.5f), surface: PhysicsSurface.Track);
        f.Engine.RunFrames(1);
        Assert.InRange(Behind(), 1f, 4.7f);
        var roof = car + new Vector3(0, 1.2f, 0);
        var toCar = roof - rig.Transform.Position;
        Assert.False(f.Physics.Raycast(rig.Transform.Position, toCar, toCar.Length(), out _, QueryFilter.Except(f.Vehicle.Body)),
            "nothing between the camera and the car");

        f.Physics.RemoveBody(wall);
        f.Engine.RunFrames(3);
        float eased = Behind();
        Assert.InRange(eased, 4f, 8f); // on its way out, not snapped
        f.Engine.RunSeconds(2f);
        Assert.InRange(Behind(), 9f, 11f);
    }
}
