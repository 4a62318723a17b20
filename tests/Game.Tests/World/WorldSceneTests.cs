/*
 * Builds real tracks, cars and the showroom from the shipped content in a headless engine and
 * inspects the resulting scene objects. Content comes through the static ContentCatalog, which is
 * reset around each test. Builders run inside a scene callback: a test registers the callback,
 * loads the scene and then looks at what the callback stored. Tracks are probed with physics rays,
 * cars through their CarParts, and the showroom by feeding it key presses over several frames.
 */
using System.Numerics;
using Countersteer.Platform;
using Countersteer.Platform.Physics;
using Countersteer.Platform.Rendering;

namespace Countersteer.Tests.World;

[Collection("Process")]
public class WorldSceneTests : IDisposable
{
    private readonly Engine _engine = new(new EngineOptions { Headless = true });

    /// <summary>
    /// xUnit makes a new instance for each test, so this reset and the one in Dispose bracket every
    /// test. The catalogue is static and outlives the instance.
    /// </summary>
    public WorldSceneTests() { ContentCatalog.Reset(); }

    public void Dispose()
    {
        ContentCatalog.Reset();
        _engine.Dispose();
    }

    [Fact]
    public void The_catalogue_lists_the_shipped_tracks_and_cars_and_logs_bad_names()
    {
        Assert.Equal(new[] { "HarbourLot", "GreenRing", "NightDocks", "MountainPass" }, ContentCatalog.TrackNames);
        Assert.All(ContentCatalog.TrackNames, n => Assert.NotNull(ContentCatalog.Track(n)));
        Assert.Equal(4, ContentCatalog.CarCount);
        var log = new List<string>();
        // The sink is attached for this block alone; disposing it ends the capture before the log
        // is examined.
        using (Log.AddSink((_, m) => log.Add(m)))
        {
            Assert.Null(ContentCatalog.Track("../cars/0"));
            Assert.Null(ContentCatalog.Track("NoSuchTrack"));
            Assert.Null(ContentCatalog.Car(99));
        }
        Assert.Contains(log, l => l.Contains("tracks/NoSuchTrack.json: missing", StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains("cars/99.json: missing", StringComparison.Ordinal));
    }

    [Fact]
    public void A_file_that_fails_its_checks_is_left_out_with_the_reason_logged()
    {
        // Swaps the reader for one path and passes the others through. The path has no extension
        // here, although the log line below shows .json. The stub's codeName is right, so the
        // missing maxLap is what gets reported.
        ContentCatalog.ReadText = p => p == "tracks/GreenRing" ? "{\"codeName\": \"GreenRing\"}" : Resources.LoadText(p);
        try
        {
            var log = new List<string>();
            using (Log.AddSink((_, m) => log.Add(m)))
                Assert.Null(ContentCatalog.Track("GreenRing"));
            Assert.Contains("tracks/GreenRing.json: maxLap: missing", log);
        }
        finally { ContentCatalog.ReadText = Resources.LoadText; }
    }

    [Theory]
    [InlineData("HarbourLot")]
    [InlineData("GreenRing")]
    [InlineData("NightDocks")]
    [InlineData("MountainPass")]
    public void A_built_track_has_ground_under_the_whole_centre_line_and_walls_beside_it(string code)
    {
        var def = ContentCatalog.Track(code)!;
        using var physics = new PhysicsWorld();
        TrackWorld? world = null;
        // Build needs the scene, which is handed to the callback when Load runs. The local
        // variable carries the result out to the checks.
        _engine.Scenes.Register("T", s => world = TrackBuilder.Build(def, s, physics));
        _engine.Scenes.Load("T");
        Assert.NotNull(world);
        Assert.Equal(def.Checkpoints.Count, world!.CheckpointObjects.Count);
        Assert.Equal(world.Spawn.Position, world.SpawnPoint.Transform.Position);
        Assert.True(world.Root.GetComponentsInChildren<MeshRenderer>().Count > 10);
        Assert.Equal(def.NeedLight, RenderSettings.Night);

        var line = world.Line;
        for (int i = 0; i < line.Count; i += 3)
        {
            // Off the samples' own rows and the centre, where ray casts could slip between triangles.
            var s = line.SampleAt(line[i].Distance + 0.73f);
            // The ray starts off the centre by 0.21 of the width: on a 10 m road that is 2.1 m to
            // the side.
            var at = s.Side(s.Width * 0.21f);
            // The ray starts 2 m above the road and is 4 m long, so it also reaches 2 m below. It
            // follows the sample's own up vector, which keeps the expected distance the same on
            // slopes and banked bends.
            Assert.True(physics.Raycast(at + s.Up * 2f, -s.Up, 4f, out var hit), $"{code}: no road under {s.Distance:0} m");
            Assert.Equal(def.RoadSurface == TrackSurface.Track ? SurfaceKind.Track : SurfaceKind.OffRoad, hit.Surface.Kind);
            // The start height is 2 m, so the built surface may differ from the sampled line by
            // 0.1 m either way.
            Assert.InRange(hit.Distance, 1.9f, 2.1f);
        }
        // Where a barrier runs, a car sliding sideways off the verge meets it.
        foreach (var b in def.Barriers.Take(1))
        {
            // Only the first barrier is tried, at a third of the way round, so that barrier has to
            // cover this spot. A track without barriers skips the block.
            var s = line[line.Count / 3];
            var from = s.Position + s.Up * 0.5f;
            // Left is the negated right vector. The ray runs from the centre line at 0.5 m height,
            // and the first thing it meets must be the barrier.
            Assert.True(physics.Raycast(from, b.Side == TrackSide.Left ? -s.Right : s.Right, 60f, out var wall), $"{code}: no barrier");
            Assert.Same(PhysicsSurface.Barrier, wall.Surface);
        }
    }

    [Fact]
    public void A_factory_car_carries_its_parts_paint_and_wheels()
    {
        var def = ContentCatalog.Car(2)!;
        GameObject? car = null;
        _engine.Scenes.Register("C", _ => car = CarFactory.Build(def, new Vector3(1, 2, 3), Quaternion.Identity));
        _engine.Scenes.Load("C");
        Assert.Equal("Car", car!.Tag);
        var parts = car.GetComponent<CarParts>()!;
        // Sorting by position in PartSets makes the dictionary's own order irrelevant. An unknown
        // key gets index -1, sorts first and breaks the equality, as does a missing one.
        Assert.Equal(CarDefinition.PartSets, parts.Parts.Keys.OrderBy(k => Array.IndexOf(CarDefinition.PartSets, k)));
        Assert.True(parts.Parts["spoilers"][def.Visual.Spoiler].ActiveSelf);
        parts.Show("spoilers", 0);
        Assert.Single(parts.Parts["spoilers"], p => p.ActiveSelf);
        Assert.True(parts.Parts["spoilers"][0].ActiveSelf);
        parts.Show("spoilers", 42); // ignored
        Assert.True(parts.Parts["spoilers"][0].ActiveSelf);
        Assert.Equal(def.Visual.CarColor.Z, parts.Paint.Color.B, 3);
        // Paintable parts share the one paint material, so a colour change reaches them all.
        var painted = car.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Where(r => r.Material == parts.Paint).ToList();
        // Hidden variants are included in the search, because a set shows one part at a time and
        // the others must take the paint too.
        Assert.True(painted.Count > 6);
        Assert.Equal(4, parts.Wheels.Count);
        Assert.All(parts.Wheels, w => Assert.Equal("Blurred", w.Tires[0].Transform.GetChild(0).GameObject.Name));
    }

    private sealed class HeldKeys : IInputSource
    {
        public readonly HashSet<Key> Down = new();
        /// <summary>
        /// Reports each key on every poll, so taking a key out of Down releases it at the next
        /// poll.
        /// </summary>
        public void Poll(InputState state) { foreach (Key k in Enum.GetValues<Key>()) state.SetKey(k, Down.Contains(k)); }
    }

    [Fact]
    public void The_showroom_shows_the_line_up_one_car_at_a_time()
    {
        Scenes.SceneRegistry.RegisterAll(_engine);
        _engine.Scenes.Load("Showroom");
        _engine.RunFrames(2);
        var show = Showroom.instance!;
        Assert.Equal(0, show.carId);
        // Kept so that the test can later check that this very car was destroyed and not just
        // hidden.
        var first = show.car;
        var keys = new HeldKeys();
        _engine.Input.Sources.Add(keys);
        keys.Down.Add(Key.Right);
        // The key is held for two frames, yet the car number must rise by just one: a press counts
        // once, however long it lasts.
        _engine.RunFrames(2);
        keys.Down.Clear();
        _engine.RunFrames(2);
        Assert.Equal(1, show.carId);
        Assert.True(first!.IsDestroyed);
        Assert.Single(GameObject.FindObjectsOfType<CarParts>());
        Assert.NotNull(Camera.Main);
    }
}
