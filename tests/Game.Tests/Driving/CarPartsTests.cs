/*
 * Checks that what the player sees on the car, and the grip its tyres get, follow the driving
 * state. Lights are tested against the pedals, the gear and the night flag, wheel models against
 * the chosen type and the wheel's spin, and surface figures against the car's PhysicMaterials.
 * Each test makes its own DrivingFixture, changes an input or a field, and steps frames before
 * asserting, because the parts are refreshed by the frame loop. The night test puts its
 * GameController in place before it builds the car.
 */
using System.Numerics;
using Countersteer.Platform;
using Countersteer.Platform.Physics;
using Countersteer.Platform.Rendering;

namespace Countersteer.Tests.Driving;

public class CarPartsTests
{
    [Fact]
    public void On_an_ordinary_track_the_rear_lights_show_only_while_braking_and_reverse_follows_the_gear()
    {
        using var f = new DrivingFixture();
        var parts = f.Car.GetComponent<CarParts>()!;
        f.Engine.RunFrames(2);
        Assert.False(parts.RearLight.ActiveSelf);
        Assert.False(parts.RearReverse.ActiveSelf);
        f.Hold(throttle: 1);
        // Gets the car well clear of a standstill first, because a brake held at rest selects
        // reverse, as the second half of this test relies on.
        f.Until(() => f.SpeedKmh > 30f, 5f);
        f.Hold(brake: 1);
        f.Engine.RunFrames(2);
        Assert.True(parts.RearLight.ActiveSelf);
        f.Hold();
        f.Engine.RunFrames(2);
        Assert.False(parts.RearLight.ActiveSelf);

        // stop, hold the brake at a standstill to select reverse, then let go
        f.Hold(brake: 1);
        f.Until(() => f.Vehicle.Drivetrain.Gear == Countersteer.Platform.Vehicle.Drivetrain.ReverseGear, 10f);
        f.Hold();
        // With no pedal held the car rolls down to 0.05 m/s (0.18 km/h), so the selected gear is
        // what remains to keep the reversing light on.
        f.Until(() => f.Vehicle.Speed < 0.05f, 10f);
        f.Engine.RunFrames(2);
        Assert.True(parts.RearReverse.ActiveSelf, "the reversing light follows the gear, not the pedal");
        Assert.False(parts.RearLight.ActiveSelf);
    }

    [Fact]
    public void On_a_night_track_the_rear_lights_stay_on_and_turn_brake_coloured_in_a_forward_gear()
    {
        using var f = new DrivingFixture(build: false);
        var race = new GameObject("GameController");
        race.SetActive(false);
        var gc = race.AddComponent<GameController>();
        gc.needLight = true;
        // Goes after the fixture's constructor, which sets the instance to null, and before Build,
        // so the car comes up with needLight already true.
        GameController.instance = gc;
        f.Build(0);
        var parts = f.Car.GetComponent<CarParts>()!;
        f.Engine.RunFrames(2);
        Assert.True(parts.RearLight.ActiveSelf);
        Assert.True(parts.FrontLight.ActiveSelf);
        // At night the light is on either way, so only the tint can tell braking from idling.
        Assert.Equal(parts.IdleColor, parts.RearLightMaterial.GetColor(Material.TintColorProperty));
        f.Hold(throttle: 1);
        f.Until(() => f.SpeedKmh > 20f, 5f);
        f.Hold(brake: 1);
        f.Engine.RunFrames(1);
        Assert.Equal(parts.BrakeColor, parts.RearLightMaterial.GetColor(Material.TintColorProperty));
        f.Hold();
        f.Engine.RunFrames(1);
        Assert.True(parts.RearLight.ActiveSelf);
        Assert.Equal(parts.IdleColor, parts.RearLightMaterial.GetColor(Material.TintColorProperty));
    }

    [Fact]
    public void Wheel_models_take_the_chosen_rim_and_tyre_and_blur_only_above_10_rad_per_second()
    {
        using var f = new DrivingFixture();
        var wc = f.Car.GetComponentsInChildren<WheelController>()[0];
        f.Engine.RunFrames(1);
        wc.SetType(1, 1, 1.2f);
        Assert.Single(wc.rims, r => r.ActiveSelf);
        Assert.True(wc.rims[1].ActiveSelf);
        Assert.True(wc.tires[1].ActiveSelf);
        // X is the width passed to SetType; Y and Z are the rim size that belongs to tyre index 1.
        // The tyre root below is scaled in width alone.
        Assert.Equal(new Vector3(1.2f, wc.tire2Size, wc.tire2Size), wc.rootRims!.Transform.LocalScale);
        Assert.Equal(new Vector3(1.2f, 1f, 1f), wc.rootTire!.Transform.LocalScale);
        Assert.Same(wc.tires[1].Transform.GetChild(0).GameObject, wc.bluredObj);

        // a tyre choice past the three sizes keeps the rim scale
        var before = wc.rootRims.Transform.LocalScale;
        if (wc.tires.Count > 3)
        {
            // Index 3 is a fourth tyre, which has no rim size of its own: the tyre root takes the
            // new width 1.5 while the rim root stays at the earlier 1.2.
            wc.SetType(0, 3, 1.5f);
            Assert.Equal(before, wc.rootRims.Transform.LocalScale);
            Assert.Equal(new Vector3(1.5f, 1f, 1f), wc.rootTire.Transform.LocalScale);
        }
        wc.SetType(0, 5 + wc.tires.Count, 1f); // out of range: nothing shown, nothing thrown
        Assert.DoesNotContain(wc.tires, t => t.ActiveSelf);
        // Called while no tyre is shown, to prove it copes with that. The valid choice after it
        // brings a tyre back for the spin checks below.
        wc.UpdateTire();
        wc.SetType(0, 0, 1f);

        f.Hold(throttle: 0.3f);
        // The waits end at 10.5 and 9.5 rad/s, half a unit either side of the threshold of 10, so
        // the one extra frame that refreshes the model is unlikely to carry the wheel back across
        // it.
        Assert.True(f.Until(() => MathF.Abs(wc.wheel!.AngularVelocity) > 10.5f, 5f));
        f.Engine.RunFrames(1);
        Assert.True(wc.bluredObj!.ActiveSelf);
        f.Hold(brake: 1);
        f.Until(() => MathF.Abs(wc.wheel!.AngularVelocity) < 9.5f, 5f);
        f.Engine.RunFrames(1);
        // The wheel's speed may have moved in the extra frame, so the blur is judged by the speed
        // it has now.
        if (MathF.Abs(wc.wheel!.AngularVelocity) <= 10f) Assert.False(wc.bluredObj.ActiveSelf);
    }

    [Fact]
    public void Surface_figures_from_the_car_file_reach_the_tyres()
    {
        using var f = new DrivingFixture();
        var m = f.Car.GetComponent<PhysicMaterials>()!;
        var def = ContentCatalog.Car(0)!;
        Assert.Equal(def.Surfaces[TrackSurface.Sand].Grip, m.sandGrip);
        // Changed after the car was built: one frame is enough for the new figure to reach the
        // vehicle, so the fields can be tuned while driving.
        m.grassStaticFriction = 0.33f;
        f.Engine.RunFrames(1);
        Assert.Equal(0.33f, f.Vehicle.SurfaceGrips.Get(PhysicsSurface.Grass).StaticFriction, 4);
        // Shares only its kind with the built-in grass, not its name, so the lookup has to go by
        // SurfaceKind to find 0.33.
        var ownGrass = new PhysicsSurface("meadow", SurfaceKind.Grass);
        Assert.Equal(0.33f, f.Vehicle.SurfaceGrips.Get(ownGrass).StaticFriction, 4);
    }
}
