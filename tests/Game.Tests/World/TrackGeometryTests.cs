/*
 * Checks the meshes, colliders, centre line and checkpoints that TrackGeometry.Generate makes from
 * a track definition. Exact expectations, such as bend radii and barrier distances, use the
 * fixture Stadium, whose dimensions are known; rules meant for any track run over the files the
 * index lists. Digests guard the exact bits, while the other tests measure positions against the
 * nearest centre line sample, along its Right, Up and Forward vectors.
 */
using System.Numerics;
using Countersteer.Platform.Rendering;
using System.Text.Json.Nodes;

namespace Countersteer.Tests.World;

public class TrackGeometryTests
{
    /// <summary>
    /// The edit runs on the JSON before loading, so an altered track must still pass the loader.
    /// </summary>
    private static TrackLayout Stadium(Action<JsonObject>? edit = null)
    {
        var t = TrackFixtures.Stadium();
        edit?.Invoke(t);
        return TrackGeometry.Generate(TrackFixtures.Load(t));
    }

    /// <summary>
    /// Rows come from the index, so a track added there is covered by these theories without a
    /// change here. The digest theory lists its tracks by hand.
    /// </summary>
    public static IEnumerable<object[]> Shipped() => TrackFixtures.ShippedTracks().Select(f => new object[] { Path.GetFileName(f) });

    private static TrackLayout LoadShipped(string name)
    {
        var path = Path.Combine(TrackFixtures.ContentDir, "tracks", name);
        var def = TrackLoader.Parse(name, File.ReadAllText(path), out var errors);
        Assert.True(def != null, string.Join("\n", errors));
        return TrackGeometry.Generate(def!);
    }

    /// <summary>
    /// The Stadium's meshes and colliders, bit for bit. Refactoring the builders or the curve must keep
    /// this; a deliberate change to the track geometry records the new digest here.
    /// </summary>
    [Fact]
    public void The_stadium_builds_the_same_meshes_bit_for_bit()
    {
        using var h = new MeshDigest();
        h.Add(Stadium());
        var digest = h.Hex();
        Assert.True(digest == "6EB08CA505105FD207B01367C135D177EA45D7EC5A22696BCA9BFEE7015E67FC", digest);
    }

    /// <summary>Every shipped track's meshes and colliders, bit for bit, like the Stadium above.</summary>
    [Theory]
    [InlineData("GreenRing.json", "5C12B80815E5117AE1B35C73C60115DFA6175FDEEBEB99000204C1DD7F8BB001")]
    [InlineData("HarbourLot.json", "D305BACAB6E446FB0BEEC0002313AB52B6F31643FCBCB3AB52FE3C928188A087")]
    [InlineData("MountainPass.json", "25F9FAB470BD312B3A5182772C65FEC74978B025BBDECF403DCC3096DBFB8B9C")]
    [InlineData("NightDocks.json", "346C0F84B6CD2B51C060D8895792D2E57CD3271BEC0411C9BEDF91F279E976E0")]
    public void Every_shipped_track_builds_the_same_meshes_bit_for_bit(string track, string expected)
    {
        using var h = new MeshDigest();
        h.Add(LoadShipped(track));
        var digest = h.Hex();
        Assert.True(digest == expected, $"{track}: {digest}");
    }

    [Fact]
    public void The_centre_line_closes_on_itself_at_an_even_spacing_through_its_control_points()
    {
        var lay = Stadium();
        var line = lay.Line;
        // 491 is two straights of 120 plus a full circle of radius 40, about 251. The 3% leaves
        // 476 to 506 for a curve that is not made of true arcs.
        Assert.InRange(line.Length, 491 * 0.97, 491 * 1.03);
        for (int i = 0; i < line.Count; i++)
        {
            // Wrap takes the last sample back to the first, so the closing gap is measured like
            // the others. The distance is a straight chord, which on a bend is shorter than the
            // spacing along the curve.
            float step = Vector3.Distance(line[i].Position, line[line.Wrap(i + 1)].Position);
            Assert.InRange(step, line.Spacing * 0.9f, line.Spacing * 1.02f);
        }
        // A whole-number parameter k stands for control point k, which is how "at" values in the
        // track files find their place.
        foreach (var (cp, k) in lay.Definition.CenterLine.Select((c, k) => (c, k)))
            Assert.True(Vector3.Distance(line.SampleAtParam(k).Position, cp.Position) < 0.3f, $"point {k}");
    }

    [Fact]
    public void Right_hand_corners_curve_positive_with_the_right_vector_towards_the_centre()
    {
        var line = Stadium().Line;
        // Top corner apex (0, 160) turns about (0, 120); bottom apex (0, -40) about (0, 0).
        foreach (var (param, centre) in new[] { (6f, new Vector3(0, 0, 120)), (15f, Vector3.Zero) })
        {
            var s = line.SampleAtParam(param);
            // The bends have a radius of about 40. A left-hand curve would have negative curvature
            // and fall outside the range, so the sign is checked too.
            Assert.InRange(1f / s.Curvature, 34f, 46f);
            Assert.True(Vector3.Dot(s.Right, Vector3.Normalize(centre - s.Position)) > 0.95f);
        }
        // Halfway between points 1 and 2, on the left straight; 0.002 corresponds to a radius of
        // 500 m.
        Assert.InRange(MathF.Abs(line.SampleAtParam(1.5f).Curvature), 0f, 0.002f);
    }

    [Fact]
    public void Positive_bank_lowers_the_right_edge()
    {
        var line = Stadium(t => { foreach (var p in t["centerLine"]!.AsArray()) p!["bank"] = 8; }).Line;
        var s = line[10];
        // Compares points 6 m to either side. Banked by 8 degrees, that 12 m width drops 12 × sin
        // 8°, about 1.67 m, just over the 1.5 required.
        Assert.True(s.Side(6).Y < s.Side(-6).Y - 1.5f);
        Assert.True(Vector3.Dot(s.Up, Vector3.UnitY) > 0.98f);
    }

    /// <summary>Edges used by one triangle only, after welding coincident vertices across chunks.</summary>
    private static List<(Vector3 a, Vector3 b)> OpenEdges(IEnumerable<MeshBuilder> meshes)
    {
        // Rounds to a grid of 1/200, or 5 mm, so that vertices repeated in neighbouring chunks get
        // the same key despite small float differences.
        static (int, int, int) Key(Vector3 p) => ((int)MathF.Round(p.X * 200), (int)MathF.Round(p.Y * 200), (int)MathF.Round(p.Z * 200));
        var count = new Dictionary<((int, int, int), (int, int, int)), (int n, Vector3 a, Vector3 b)>();
        foreach (var m in meshes)
            for (int t = 0; t < m.Indices.Count; t += 3)
                for (int e = 0; e < 3; e++)
                {
                    var a = m.Positions[m.Indices[t + e]]; var b = m.Positions[m.Indices[t + (e + 1) % 3]];
                    var ka = Key(a); var kb = Key(b);
                    // Neighbouring triangles run along a shared edge in opposite directions;
                    // putting the smaller key first makes both count as one edge.
                    var k = ka.CompareTo(kb) < 0 ? (ka, kb) : (kb, ka);
                    count[k] = count.TryGetValue(k, out var v) ? (v.n + 1, a, b) : (1, a, b);
                }
        return count.Values.Where(v => v.n == 1).Select(v => (v.a, v.b)).ToList();
    }

    [Theory]
    [MemberData(nameof(Shipped))]
    public void Every_shipped_road_surface_is_one_piece_facing_up(string track)
    {
        var lay = LoadShipped(track);
        var road = lay.Parts.Where(p => p.Name.StartsWith("asphalt", StringComparison.Ordinal)).Select(p => p.Mesh).ToList();
        var line = lay.Line;
        // Chunks join without gaps: the only open edges run along the road's two sides (and pads' rims),
        // plus the two ends of a point-to-point road.
        foreach (var (a, b) in OpenEdges(road))
        {
            var mid = (a + b) / 2;
            var s = line[line.Nearest(mid)];
            // Distance from the centre line measured across the road, so it can be compared with
            // half the width whatever the heading.
            float lateral = MathF.Abs(Vector3.Dot(mid - s.Position, s.Right));
            bool side = MathF.Abs(lateral - s.Width / 2) < 0.3f;
            bool end = !line.Closed && (s.Distance < 1f || s.Distance > line.Length - 1f);
            // Recognises a pad's rim by height alone, using the first pad: with its centre at Y =
            // 0, an edge between -0.03 and 0.01 passes.
            bool pad = lay.Definition.Pads.Count > 0 && MathF.Abs(mid.Y + 0.01f - lay.Definition.Pads[0].Center.Y) < 0.02f;
            Assert.True(side || end || pad, $"{track}: gap across the road at {mid} ({s.Distance:0} m)");
        }
        foreach (var m in road)
            for (int t = 0; t < m.Indices.Count; t += 3)
            {
                // The winding sets the direction of this normal. The strict comparison also
                // refuses a triangle with no area, whose normal is zero.
                var n = Vector3.Cross(m.Positions[m.Indices[t + 1]] - m.Positions[m.Indices[t]], m.Positions[m.Indices[t + 2]] - m.Positions[m.Indices[t]]);
                Assert.True(n.Y > 0, $"{track}: road triangle facing down");
            }
    }

    [Theory]
    [MemberData(nameof(Shipped))]
    public void Every_shipped_track_has_small_chunks_colliders_and_an_ordered_chain_on_the_road(string track)
    {
        var lay = LoadShipped(track);
        Assert.All(lay.Parts, p => Assert.InRange(p.Mesh.VertexCount, 1, MeshChunks.MaxVertices - 1));
        Assert.Contains(lay.Colliders, c => c.Surface == lay.Definition.RoadSurface && c.Name.StartsWith("road", StringComparison.Ordinal));
        var line = lay.Line;
        // Distances are taken from the start line, not from the first sample. With prev at 0, a
        // checkpoint on the start line itself fails, as do two at the same place.
        float start = lay.StartLine.Distance, prev = 0;
        foreach (var cp in lay.Checkpoints)
        {
            float ahead = line.Ahead(start, cp.Distance);
            Assert.True(ahead > prev, $"{track}: checkpoint {cp.Index} out of order");
            prev = ahead;
            var s = line.SampleAt(cp.Distance);
            // 0.99 allows a turn of about 8 degrees from the road's direction.
            Assert.True(Vector3.Dot(cp.Forward, s.Forward) > 0.99f, $"{track}: checkpoint {cp.Index} does not face along the road");
            Assert.True(cp.Size.Z > s.Width, $"{track}: checkpoint {cp.Index} narrower than the road");
            // The checkpoint's centre is at least 1 m above the road but no higher than half its
            // own height, give or take 1 cm, so its lower edge reaches the surface.
            Assert.InRange(Vector3.Dot(cp.Position - s.Position, s.Up), 1f, cp.Size.Y / 2 + 0.01f);
        }
        // Measured forwards from the spawn to the start line, so the car has 3 to 60 m to cover
        // before it crosses.
        float behind = line.Ahead(line.DistanceAt(lay.Definition.Spawn.At), start);
        Assert.InRange(behind, 3f, 60f);
        Assert.True(Vector3.Dot(lay.Spawn.Forward, line.SampleAt(start).Forward) > 0.9f);
    }

    [Fact]
    public void Barriers_face_the_road_and_stand_beyond_the_verge()
    {
        var lay = Stadium();
        var walls = lay.Parts.Where(p => p.Material == "wall").Select(p => p.Mesh).ToList();
        Assert.NotEmpty(walls);
        var line = lay.Line;
        int facing = 0;
        foreach (var m in walls)
            for (int t = 0; t < m.Indices.Count; t += 3)
            {
                var a = m.Positions[m.Indices[t]];
                var n = Vector3.Normalize(Vector3.Cross(m.Positions[m.Indices[t + 1]] - a, m.Positions[m.Indices[t + 2]] - a));
                var s = line[line.Nearest(a)];
                float lateral = Vector3.Dot(a - s.Position, s.Right);
                // Half the 12 m road plus the 4 m verge puts barriers at 10 m or more. Only the
                // first vertex of each triangle is measured.
                Assert.True(MathF.Abs(lateral) >= 6 + 4 - 0.01f, "barrier on the verge");
                // Inner faces (closest to the road) point back towards it.
                if (MathF.Abs(lateral) < 10.6f && MathF.Abs(n.Y) < 0.1f) { Assert.True(Vector3.Dot(n, s.Right) * MathF.Sign(lateral) < -0.9f); facing++; }
            }
        // Without this count the test would pass even if no triangle met the inner-face condition.
        Assert.True(facing > 100);
    }
}
