/*
 * Runs a PhysicsWorld through its public calls: each test builds its own world, adds bodies,
 * meshes or triggers, advances it in fixed steps and checks velocities, ray hits, poses or event
 * counts. World and Ground supply the common setup, so the tests share no state. Tests that apply
 * a force or set a velocity run one step beforehand, because a new body is not integrated in its
 * first step. Event tests subscribe before the first step, so that a contact or entry found in
 * that step is counted too.
 */
using System.Numerics;
using Countersteer.Platform;
using Countersteer.Platform.Physics;

namespace Countersteer.Tests.Physics;

public class PhysicsWorldTests
{
    /// <summary>
    /// Fifty steps make one simulated second, so a speed of 10 moves a body 0.2 per step; the loop
    /// lengths below rest on this.
    /// </summary>
    private const float Dt = 0.02f;

    /// <summary>
    /// With gravity off, velocities change only through the forces, assignments and contacts of the
    /// test itself. The caller owns the world and disposes of it with using.
    /// </summary>
    private static PhysicsWorld World(bool gravity = true)
    {
        var w = new PhysicsWorld();
        if (!gravity) w.Gravity = Vector3.Zero;
        return w;
    }

    /// <summary>
    /// The box is 1 high and centred at y = -0.5, so its top face lies at y = 0. That is why a unit
    /// box placed at y = 0.5 starts out resting on it, and why rays are expected to hit at y = 0.
    /// </summary>
    private static PhysicsBody Ground(PhysicsWorld w, PhysicsSurface? surface = null)
    {
        var g = w.CreateBody(BodyType.Static, new Vector3(0, -0.5f, 0));
        g.AddBox(new Vector3(200, 1, 200), surface: surface ?? PhysicsSurface.Track);
        return g;
    }

    [Fact]
    public void Force_acts_in_the_step_it_was_added_and_is_then_cleared()
    {
        using var w = World(gravity: false);
        var b = w.CreateBody();
        b.AddBox(Vector3.One);
        b.Mass = 10f;
        w.Step(Dt); // a new body is not integrated in its first step

        b.AddForce(new Vector3(100, 0, 0));
        w.Step(Dt);
        // 100 / 10 * 0.02 gives a speed of 0.2 after one step.
        Assert.Equal(100f / 10f * Dt, b.Velocity.X, 4);

        // No force is added before this step; one left over from the last step would raise the
        // speed to 0.4.
        w.Step(Dt);
        Assert.Equal(100f / 10f * Dt, b.Velocity.X, 4);
    }

    [Fact]
    public void Force_at_an_offset_point_spins_the_body_and_a_frozen_body_does_not_turn()
    {
        using var w = World(gravity: false);
        var free = w.CreateBody(position: new Vector3(0, 0, 0));
        free.AddBox(Vector3.One);
        var frozen = w.CreateBody(position: new Vector3(5, 0, 0));
        frozen.AddBox(Vector3.One);
        frozen.FreezeRotation = true;
        w.Step(Dt);

        // A push of 10 along Z, one unit out on X, gives a torque of -10 about Y, so the check
        // below looks at the size of the spin and not its sign.
        free.AddForceAtPosition(new Vector3(0, 0, 10), free.Position + new Vector3(1, 0, 0));
        frozen.AddForceAtPosition(new Vector3(0, 0, 10), frozen.Position + new Vector3(1, 0, 0));
        // The pure torque is added as well, since freezing must hold against direct torque and not
        // only against an off-centre force.
        frozen.AddTorque(new Vector3(0, 50, 0));
        w.Step(Dt);

        Assert.True(MathF.Abs(free.AngularVelocity.Y) > 0.01f);
        Assert.Equal(0f, frozen.AngularVelocity.Length(), 5);
        // Freezing rotation must leave the linear response alone: both bodies have the same box
        // and push, so they gain the same speed.
        Assert.Equal(free.Velocity.Z, frozen.Velocity.Z, 4);
    }

    [Fact]
    public void Bodies_keep_their_speed_without_damping()
    {
        using var w = World(gravity: false);
        var b = w.CreateBody();
        b.AddBox(Vector3.One);
        w.Step(Dt);
        b.Velocity = new Vector3(10, 0, 0);
        b.AngularVelocity = new Vector3(0, 2, 0);
        // One simulated second. Damping would compound over the steps: a loss of just 1% per step
        // would leave about 6 of the 10.
        for (int i = 0; i < 50; i++) w.Step(Dt);
        Assert.Equal(10f, b.Velocity.X, 3);
        Assert.Equal(2f, b.AngularVelocity.Y, 2);
    }

    [Fact]
    public void Ray_exactly_on_a_shared_mesh_edge_still_hits_and_reports_the_triangle_surface()
    {
        using var w = World();
        // Two triangles sharing the diagonal x == z, the first grass, the second sand.
        var v = new[] { new Vector3(-10, 0, -10), new Vector3(10, 0, -10), new Vector3(10, 0, 10), new Vector3(-10, 0, 10) };
        // Each index triple is one triangle and takes the surface at the same place in the array.
        // The first covers x > z and the second x < z; in this vertex order the cross product of
        // the edges points up, matching the expected +Y normal.
        var idx = new[] { 0, 2, 1, 0, 3, 2 };
        w.CreateStaticMesh(v, idx, PhysicsSurface.Track, new[] { PhysicsSurface.Grass, PhysicsSurface.Sand });

        // The point (2, 2) lies on the shared diagonal, where rounding could make both triangles
        // reject the ray. The surface is not checked, since either triangle may report the hit.
        Assert.True(w.Raycast(new Vector3(2, 5, 2), -Vector3.UnitY, 10f, out var edge));
        Assert.Equal(0f, edge.Point.Y, 2);
        Assert.Equal(1f, edge.Normal.Y, 2);

        // At x = 5, z = -5 the ray falls on the x > z side, and starting 5 above the mesh it
        // travels 5.
        Assert.True(w.Raycast(new Vector3(5, 5, -5), -Vector3.UnitY, 10f, out var a));
        Assert.Same(PhysicsSurface.Grass, a.Surface);
        Assert.Equal(5f, a.Distance, 3);
        Assert.True(w.Raycast(new Vector3(-5, 5, 5), -Vector3.UnitY, 10f, out var b));
        Assert.Same(PhysicsSurface.Sand, b.Surface);

        Assert.False(w.Raycast(new Vector3(50, 5, 0), -Vector3.UnitY, 10f, out _));
        Assert.False(w.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 3f, out _)); // out of reach
    }

    [Fact]
    public void Raycast_skips_the_ignored_body_and_masked_layers()
    {
        using var w = World();
        Ground(w);
        // The box reaches up to y = 2.5, so a ray from y = 5 meets it before the ground unless a
        // filter takes it out.
        var box = w.CreateBody(BodyType.Static, new Vector3(0, 2, 0));
        box.AddBox(Vector3.One);
        box.Layer = 3;

        Assert.True(w.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10f, out var hit));
        Assert.Same(box, hit.Body);
        Assert.True(w.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10f, out hit, QueryFilter.Except(box)));
        Assert.NotSame(box, hit.Body);
        // A mask of 1 admits the ground, whose Layer was never set, but not the box on layer 3, so
        // the hit falls on the ground's top face.
        Assert.True(w.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10f, out hit, new QueryFilter { LayerMask = 1 }));
        Assert.Equal(0f, hit.Point.Y, 2);
    }

    [Fact]
    public void Trigger_reports_one_enter_and_one_exit_as_a_body_passes_through()
    {
        using var w = World(gravity: false);
        var trigger = w.CreateTrigger(new Vector3(0, 0, 0), new Vector3(4, 4, 4));
        var car = w.CreateBody(position: new Vector3(-10, 0, 0));
        car.AddBox(new Vector3(1, 1, 2));
        int enters = 0, exits = 0;
        bool insideDuringEnter = false;
        // Contains is asked from inside the handler, because a listener must find the body already
        // counted as inside when Entered is raised.
        trigger.Entered += b => { enters++; insideDuringEnter = trigger.Contains(b); Assert.Same(car, b); };
        trigger.Exited += b => exits++;
        w.Step(Dt);
        car.Velocity = new Vector3(10, 0, 0);
        int enteredAt = -1;
        // The trigger ends at x = 2 and the car is half a unit deep on X, so from -10 at 0.2 per
        // step it is clear after about 63 steps. The 200 only bounds the loop if no exit comes.
        for (int i = 0; i < 200 && exits == 0; i++)
        {
            w.Step(Dt);
            if (enters == 1 && enteredAt < 0) enteredAt = i;
        }
        Assert.Equal(1, enters);
        Assert.Equal(1, exits);
        Assert.True(insideDuringEnter);
        // The trigger never pushed the body.
        Assert.Equal(10f, car.Velocity.X, 3);
    }

    [Fact]
    public void A_body_that_falls_asleep_inside_a_trigger_has_not_left_it()
    {
        using var w = World();
        Ground(w);
        var trigger = w.CreateTrigger(new Vector3(0, 1, 0), new Vector3(4, 2, 4));
        var box = w.CreateBody(position: new Vector3(0, 0.5f, 0));
        box.AddBox(Vector3.One);
        int enters = 0, exits = 0;
        trigger.Entered += _ => enters++;
        trigger.Exited += _ => exits++;
        // Four simulated seconds give the resting box time to fall asleep. A sleeping body must
        // stay counted as inside, or the trigger would report a false exit.
        for (int i = 0; i < 200; i++) w.Step(Dt);
        Assert.True(box.IsSleeping);
        Assert.Equal(1, enters);
        Assert.Equal(0, exits);
    }

    [Fact]
    public void Hitting_a_wall_reports_one_collision_with_the_impact_velocity_and_a_normal_toward_the_body()
    {
        using var w = World(gravity: false);
        // The wall's near face is at x = 9.5 and the car reaches 1 ahead of its centre, so they
        // touch with the car near x = 8.5, after about 30 steps at speed 14. The remaining steps
        // show that staying in contact raises no second CollisionEnter.
        var wall = w.CreateBody(BodyType.Static, new Vector3(10, 0, 0));
        wall.AddBox(new Vector3(1, 10, 10), surface: PhysicsSurface.Barrier);
        wall.Tag = "Wall";
        var car = w.CreateBody(position: Vector3.Zero);
        car.AddBox(new Vector3(2, 1, 4));
        car.Mass = 1300f;
        var hits = new List<PhysicsCollision>();
        var wallHits = new List<PhysicsCollision>();
        car.CollisionEnter += c => hits.Add(c);
        wall.CollisionEnter += c => wallHits.Add(c);
        w.Step(Dt);
        car.Velocity = new Vector3(14f, 0, 0);
        for (int i = 0; i < 100; i++) w.Step(Dt);

        var hit = Assert.Single(hits);
        Assert.Same(wall, hit.Other);
        // Precision 0 compares whole numbers, which allows for solver rounding. The value must be
        // the speed before the contact was resolved, since afterwards the car has lost it.
        Assert.Equal(14f, hit.RelativeSpeed, 0);
        Assert.Equal(14f, hit.ApproachSpeed, 0);
        // The normal points from the wall toward the listening car, which came from -X.
        Assert.True(hit.Normal.X < -0.9f, $"normal {hit.Normal}");
        Assert.Same(PhysicsSurface.Barrier, hit.OtherSurface);
        Assert.Single(wallHits);
        Assert.True(car.Position.X < 10f);
    }

    [Fact]
    public void A_fast_car_body_does_not_pass_through_a_thin_barrier_mesh()
    {
        using var w = World(gravity: false);
        // A single-sided wall facing -X at x = 10, 20 m wide.
        var v = new[] { new Vector3(10, -5, -10), new Vector3(10, -5, 10), new Vector3(10, 5, 10), new Vector3(10, 5, -10) };
        w.CreateStaticMesh(v, new[] { 0, 1, 2, 0, 2, 3 }, PhysicsSurface.Barrier);
        var car = w.CreateBody(position: Vector3.Zero);
        car.AddBox(new Vector3(1.8f, 1.3f, 4.2f));
        car.Mass = 1300f;
        car.ContinuousCollision = true;
        w.Step(Dt);
        // About 69.4 units a second, or 1.39 per step, against a wall with no thickness.
        // Unhindered, the car would be some 83 units along after 60 steps, so ending below 10
        // means the wall held it.
        car.Velocity = new Vector3(250f / 3.6f, 0, 0);
        for (int i = 0; i < 60; i++) w.Step(Dt);
        Assert.True(car.Position.X < 10f, $"car at {car.Position.X}");
    }

    [Fact]
    public void Layers_that_do_not_collide_pass_through_each_other()
    {
        using var w = World(gravity: false);
        w.SetLayerCollision(1, 2, false);
        var a = w.CreateBody(position: Vector3.Zero);
        a.AddBox(Vector3.One);
        a.Layer = 1;
        var b = w.CreateBody(BodyType.Static, new Vector3(3, 0, 0));
        b.AddBox(Vector3.One);
        b.Layer = 2;
        w.Step(Dt);
        a.Velocity = new Vector3(5, 0, 0);
        // A blocked body would stop near x = 2, while 100 free steps at speed 5 cover about 10
        // units.
        for (int i = 0; i < 100; i++) w.Step(Dt);
        Assert.True(a.Position.X > 6f);
        // The pair was set as (1, 2) and is read as (2, 1), so the setting must not depend on the
        // order of the layers.
        Assert.False(w.GetLayerCollision(2, 1));
    }

    [Fact]
    public void Render_pose_interpolates_between_the_last_two_steps_and_teleport_does_not_smear()
    {
        using var w = World(gravity: false);
        var b = w.CreateBody();
        b.AddBox(Vector3.One);
        w.Step(Dt);
        b.Velocity = new Vector3(10, 0, 0);
        w.Step(Dt);
        // With a second step at full speed, the previous and current poses are a whole step apart:
        // 10 * 0.02 = 0.2.
        w.Step(Dt);
        b.GetRenderPose(0f, out var p0, out _);
        b.GetRenderPose(0.5f, out var pHalf, out _);
        b.GetRenderPose(1f, out var p1, out _);
        Assert.Equal(b.PreviousPosition, p0);
        Assert.Equal(b.Position, p1);
        Assert.Equal((p0.X + p1.X) / 2, pHalf.X, 4);
        Assert.Equal(0.2f, p1.X - p0.X, 3);

        b.Teleport(new Vector3(100, 0, 0), Quaternion.Identity);
        // Fraction 0 asks for the previous pose, which Teleport must move as well; otherwise the
        // body would be drawn sliding across the gap to x = 100.
        b.GetRenderPose(0f, out var t0, out _);
        Assert.Equal(100f, t0.X);
        Assert.Equal(Vector3.Zero, b.Velocity);
    }

    [Fact]
    public void An_invalid_body_state_is_reset_and_logged()
    {
        using var w = World(gravity: false);
        var b = w.CreateBody(position: new Vector3(1, 2, 3));
        b.AddBox(Vector3.One);
        w.Step(Dt);
        using var log = new LogCapture();
        // Written straight to the underlying Jitter body, so the NaN first meets the wrapper's own
        // check during the step.
        b.Rigid.Velocity = new Jitter2.LinearMath.JVector(float.NaN, 0, 0);
        w.Step(Dt);
        Assert.Equal(new Vector3(1, 2, 3), b.Position);
        Assert.Equal(Vector3.Zero, b.Velocity);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("invalid"));
    }

    [Fact]
    public void Removing_a_touching_body_reports_an_exit_to_the_other()
    {
        using var w = World();
        var ground = Ground(w);
        var box = w.CreateBody(position: new Vector3(0, 0.5f, 0));
        box.AddBox(Vector3.One);
        int enters = 0, exits = 0;
        ground.CollisionEnter += _ => enters++;
        ground.CollisionExit += _ => exits++;
        for (int i = 0; i < 10; i++) w.Step(Dt);
        Assert.Equal(1, enters);
        // The exit is checked before another step runs, so RemoveBody itself has to raise it for
        // bodies still in contact.
        w.RemoveBody(box);
        Assert.Equal(1, exits);
        Assert.True(box.IsRemoved);
        w.Step(Dt);
        Assert.DoesNotContain(box, w.Bodies);
    }
}
