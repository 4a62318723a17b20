/*
 * Checks the car's effects against the vehicle model that drives them: skid marks against the
 * model's ring buffer, smoke and squeal against wheel slide, the engine note against rpm and load.
 * Most tests make the car slide with Donut and then read the mesh, the particles or the mixer.
 * Ageing is tested by handing Refresh or Simulate a time directly, which spares a long drive. The
 * billboard test uses its own small particle system and camera instead of the car's smoke.
 */
using System.Numerics;
using Countersteer.Platform;
using Countersteer.Platform.Audio;
using Countersteer.Platform.Rendering;
using Countersteer.Platform.Vehicle;
using Countersteer.Tests.Driving;

namespace Countersteer.Tests.Fx;

/// <summary>Skid marks, tyre smoke and car sound on the line-up's first car, driven headless on flat ground.</summary>
[Collection("Process")] // measures allocations on its thread: runs on a quiet machine
public sealed class CarEffectsTests : IDisposable
{
    private readonly DrivingFixture _f = new();

    public void Dispose() => _f.Dispose();

    private SkidMarksView Marks => _f.Car.GetComponent<SkidMarksView>()!;
    private TyreSmoke Smoke => _f.Car.GetComponent<TyreSmoke>()!;
    private CarSound Sound => _f.Car.GetComponent<CarSound>()!;

    /// <summary>
    /// The pedal and steering stay held after this returns, so a test that wants the car to coast
    /// has to call Hold without arguments.
    /// </summary>
    private void Donut(float seconds)
    {
        _f.Hold(throttle: 1f, steer: 1f);
        _f.Seconds(seconds);
    }

    /// <summary>Every segment in the model's buffer has its quad in the mesh, darkened by its intensity; strip starts have none.</summary>
    private void AssertMeshMatchesBuffer()
    {
        var buffer = _f.Vehicle.SkidMarks;
        var mesh = Marks.Mesh!;
        // Quads are looked up by the two corners at the segment's end, the third and fourth vertex
        // of each group of four. The match is on exact floats, so the corners below must be
        // computed just as the view does it. Quads with zero alpha count as empty.
        var quads = new Dictionary<(Vector3, Vector3), float>();
        for (int v = 0; v < mesh.VertexCount; v += 4)
            if (mesh.Colors![v + 2].A > 0f) quads[(mesh.Vertices[v + 2], mesh.Vertices[v + 3])] = mesh.Colors[v + 2].A;
        int segments = 0;
        for (int i = 0; i < buffer.Count; i++)
        {
            var p = buffer[i];
            if (p.StartsStrip || p.Intensity <= 0f) continue;
            segments++;
            // Half the width to each side of the point: a mark 0.2 wide has its corners 0.1 to the
            // left and right.
            var hw = p.Side * p.Width * 0.5f;
            Assert.True(quads.TryGetValue((p.Position + hw, p.Position - hw), out var alpha), $"segment {i} of {buffer.Count} has no quad");
            Assert.Equal(p.Intensity * Marks.maxAlpha, alpha, 3);
        }
        // Without a minimum the comparison would also pass when hardly any mark was laid. The
        // equal counts then rule out visible quads that belong to no segment.
        Assert.True(segments > 20, $"only {segments} skid segments were laid");
        Assert.Equal(segments, quads.Count);
    }

    [Fact]
    public void A_donut_lays_marks_that_the_mesh_mirrors_segment_for_segment()
    {
        Donut(3f);
        AssertMeshMatchesBuffer();
        Assert.True(_f.Car.GetComponent<SkidMarksView>()!.Mesh!.Dynamic);
    }

    [Fact]
    public void Once_the_ring_wraps_the_oldest_marks_are_replaced_in_place()
    {
        var buffer = _f.Vehicle.SkidMarks;
        _f.Hold(throttle: 1f, steer: 1f);
        // Version goes on growing after Count has stopped at Capacity, so it shows that old points
        // have been overwritten.
        Assert.True(_f.Until(() => buffer.Version > buffer.Capacity + 300, 60f), "the buffer never wrapped");
        Assert.Equal(buffer.Capacity, buffer.Count);
        Assert.Equal(buffer.Capacity, Marks.LiveSegments);
        _f.Hold();
        Marks.Refresh(Time.GameTime + 1f); // a fade pass, long before the age fade starts
        var mesh = Marks.Mesh!;
        Assert.Equal(buffer.Capacity * 4, mesh.VertexCount);
        // Returns −1 if the point has no quad, a value outside both expected results, so a missing
        // quad fails the test.
        float AlphaOf(in SkidMarkPoint p)
        {
            var hw = p.Side * p.Width * 0.5f;
            for (int v = 0; v < mesh.VertexCount; v += 4)
                if (mesh.Vertices[v + 2] == p.Position + hw && mesh.Vertices[v + 3] == p.Position - hw) return mesh.Colors![v + 2].A;
            return -1f;
        }
        // the newest marks at full strength; the oldest, about to be reused, already faded out
        int newest = buffer.Count - 1;
        while (buffer[newest].StartsStrip) newest--;
        // Strip starts have no quad, so both searches step over them to the nearest point that has
        // one.
        int oldest = 0;
        while (buffer[oldest].StartsStrip) oldest++;
        Assert.Equal(buffer[newest].Intensity * Marks.maxAlpha, AlphaOf(buffer[newest]), 3);
        Assert.InRange(AlphaOf(buffer[oldest]), 0f, 0.02f);
    }

    [Fact]
    public void Taking_in_new_marks_allocates_nothing()
    {
        Donut(1.5f);
        var view = Marks;
        long before = 0, after = 0;
        for (int i = 0; i < 30; i++)
        {
            _f.Engine.RunFrames(1); // lays new points (physics may allocate; not measured)
            long a = GC.GetAllocatedBytesForCurrentThread();
            view.Refresh(Time.GameTime);
            long b = GC.GetAllocatedBytesForCurrentThread();
            // The first five rounds run but are not counted, which leaves out one-time
            // allocations. The thread's counter never falls, so equal sums mean that no counted
            // round allocated anything.
            if (i >= 5) { before += a; after += b; }
        }
        Assert.Equal(before, after);
    }

    [Fact]
    public void Marks_fade_out_with_age_and_vanish_when_the_buffer_is_cleared()
    {
        Donut(2f);
        _f.Hold();
        // Fetched once and read after every Refresh, which relies on the view updating this mesh
        // in place.
        var mesh = Marks.Mesh!;
        float now = Time.GameTime;
        Marks.Refresh(now + Marks.fadeStart - 1f);
        float Max() { float m = 0; foreach (var c in mesh.Colors!) m = MathF.Max(m, c.A); return m; }
        Assert.True(Max() > 0.3f, "young marks should still be dark");
        // The marks are up to about two seconds old, so this time lies near the middle of their
        // fade.
        Marks.Refresh(now + Marks.fadeStart + Marks.fadeLength * 0.5f + 1f);
        float half = Max();
        Assert.InRange(half, 0.05f, Marks.maxAlpha * 0.6f);
        // The extra two seconds take even the youngest mark past the end of its fade.
        Marks.Refresh(now + Marks.fadeStart + Marks.fadeLength + 2f);
        Assert.Equal(0f, Max());

        // Fresh marks are needed because the old ones have already faded; otherwise clearing the
        // buffer would change nothing that could be seen.
        Donut(1f);
        Assert.True(Marks.LiveSegments > 0);
        _f.Vehicle.SkidMarks.Clear();
        Marks.Refresh(Time.GameTime);
        Assert.Equal(0, Marks.LiveSegments);
        Assert.Equal(0f, Max());
    }

    [Fact]
    public void Sliding_wheels_blow_smoke_that_rises_and_fades_and_a_car_at_rest_blows_none()
    {
        _f.Seconds(1f);
        Assert.Equal(0, Smoke.Particles!.Count);

        Donut(2.5f);
        var ps = Smoke.Particles!;
        Assert.True(ps.Count > 40, $"only {ps.Count} puffs from a donut");
        // The contact point of one wheel gives the road height, which is enough on flat ground.
        // Half a metre above it on average means the smoke rises instead of lying where it was
        // blown.
        float groundY = _f.Vehicle.Wheels[2].ContactPoint.Y;
        float meanY = 0f;
        foreach (var p in ps.Particles) meanY += p.Position.Y;
        meanY /= ps.Count;
        Assert.True(meanY > groundY + 0.5f, $"smoke hangs at {meanY - groundY:0.00} m above the road");

        // let go: the car rolls to a stop, nothing new is blown and the cloud clears
        _f.Hold();
        _f.Seconds(Smoke.life * 1.3f + 3f);
        Assert.Equal(0, ps.Count);
    }

    [Fact]
    public void Particles_are_billboards_facing_the_camera_and_the_full_system_replaces_its_oldest()
    {
        // The particle system is not handed a camera, so it has to find this one by its main
        // camera tag.
        var cam = new GameObject("Cam") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 5, -10);
        cam.Transform.LookAt(Vector3.Zero);
        var ps = new GameObject("Puffs").AddComponent<ParticleSystem>();
        ps.Capacity = 4;
        // With automatic simulation off, puffs age only through the Simulate calls below.
        ps.AutoSimulate = false;
        for (int i = 0; i < 6; i++) ps.Emit(new Vector3(i, 0, 0), Vector3.Zero, 0.5f, 0f, 10f, Color.White);
        Assert.Equal(4, ps.Count);
        ps.Simulate(0.5f);
        ps.Emit(new Vector3(9, 0, 0), Vector3.Zero, 0.5f, 0f, 10f, Color.White);
        Assert.Equal(4, ps.Count);
        Assert.Contains(ps.Particles.ToArray(), p => p.Position.X == 9f);
        ps.Simulate(0.5f); // a newborn puff is still fading in (and not drawn while all but invisible)
        ps.BuildMesh();
        var m = ps.Mesh!;
        for (int q = 0; q < 4; q++)
        {
            var v = m.Vertices.AsSpan(q * 4, 4);
            // The cross product of two edges is the quad's normal. Its sign depends on the
            // winding, hence the absolute value; 0.999 allows about 2.6 degrees off the view
            // direction.
            var n = Vector3.Normalize(Vector3.Cross(v[1] - v[0], v[3] - v[0]));
            Assert.True(MathF.Abs(Vector3.Dot(n, cam.Transform.Forward)) > 0.999f, "a puff does not face the camera");
            Assert.Equal(1f, Vector3.Distance(v[0], v[1]), 3); // twice the half size
        }
        // a puff right in front of the lens is not drawn (it would fog the picture)
        ps.NearFade = 2f;
        // Placed 0.8 from the camera, well inside the NearFade distance of 2.
        ps.Emit(cam.Transform.Position + cam.Transform.Forward * 0.8f, Vector3.Zero, 0.5f, 0f, 10f, Color.White);
        ps.Simulate(0.5f); // old enough to show (a newborn puff is still fading in)
        ps.BuildMesh();
        // The system is full, so the new puff takes over an old one's place; its index is found by
        // distance and not assumed.
        int near = -1;
        for (int i = 0; i < ps.Count; i++) if (Vector3.Distance(ps.Particles[i].Position, cam.Transform.Position) < 2f) near = i;
        Assert.True(near >= 0);
        Assert.Equal(0f, m.Colors![near * 4].A);
        // Quad i starts at vertex i × 4. Opposite corners in the same spot leave it no area to
        // draw.
        Assert.Equal(m.Vertices[near * 4], m.Vertices[near * 4 + 2]);
        // The remainder keeps the neighbour in range: for near = 3 it is quad 0.
        Assert.True(m.Colors[((near + 1) % 4) * 4].A > 0.2f, "puffs far from the camera stay");

        // when they die their quads collapse
        ps.Simulate(20f);
        ps.BuildMesh();
        Assert.Equal(0, ps.Count);
        for (int q = 0; q < 4; q++) Assert.Equal(m.Vertices[q * 4], m.Vertices[q * 4 + 2]);
    }

    [Fact]
    public void The_engine_note_follows_rpm_and_load_and_the_squeal_follows_the_slide()
    {
        var mixer = AudioSystem.Of(_f.Engine).Mixer;
        _f.Seconds(1f);
        Assert.True(mixer.Contains(Sound.EngineNote) && mixer.Contains(Sound.SquealNote));
        Assert.Equal(_f.Vehicle.EngineSoundRpm, Sound.EngineNote.Rpm, 1);
        Assert.Equal(0f, Sound.SquealNote.Intensity);

        Donut(2f);
        Assert.Equal(_f.Vehicle.EngineSoundRpm, Sound.EngineNote.Rpm, 1);
        Assert.Equal(_f.Vehicle.EngineSoundLoad, Sound.EngineNote.Load, 3);
        Assert.True(Sound.SquealNote.Intensity > 0.3f, $"squeal {Sound.SquealNote.Intensity:0.00} in a donut");
        Assert.True(Sound.EngineNote.Volume > 0f);

        Time.TimeScale = 0f; // paused
        // One frame is enough for the sound to take up the pause; both voices must go silent
        // although the car was sliding.
        _f.Engine.RunFrames(1);
        Assert.Equal(0f, Sound.EngineNote.Volume);
        Assert.Equal(0f, Sound.SquealNote.Volume);
        Time.TimeScale = 1f;

        GameObject.Destroy(_f.Car);
        // The frame after Destroy lets the removal take effect, and the car's voices must have
        // left the mixer with it.
        _f.Engine.RunFrames(1);
        Assert.Equal(0, mixer.VoiceCount);
    }

    [Fact]
    public void Effects_go_only_on_cars_with_a_vehicle_model_and_leave_with_the_car()
    {
        var def = ContentCatalog.Car(0)!;
        var visualOnly = CarFactory.Build(def, new Vector3(20, 0, 0), Quaternion.Identity);
        Assert.Null(visualOnly.GetComponent<SkidMarksView>());
        Assert.Null(visualOnly.GetComponent<TyreSmoke>());
        Assert.Null(visualOnly.GetComponent<CarSound>());

        Donut(1f);
        // ToList keeps the holder objects themselves. A lazy query would search the engine's
        // objects again after the car is gone, and an empty result would pass the last check
        // without testing anything.
        var holders = _f.Engine.Objects.Where(o => o.Name.EndsWith("_SkidMarks") || o.Name.EndsWith("_TyreSmoke")).ToList();
        Assert.Equal(2, holders.Count);
        Assert.All(holders, h => Assert.Null(h.Parent)); // world-space: not dragged along by the car
        GameObject.Destroy(_f.Car);
        _f.Engine.RunFrames(1);
        Assert.All(holders, h => Assert.True(h.IsDestroyed));
    }
}
