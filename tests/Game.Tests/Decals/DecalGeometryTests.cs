/*
 * Checks how decals are cut out of triangle surfaces, how rays hit those surfaces and how a decal
 * turns when it moves to another face. The cutting tests pass a surface from Quad or Sphere and a
 * matrix from Box to DecalProjector.Project. It returns positions in the box's own unit space, so
 * they must go through the same matrix to be compared in the world. The ray tests first flatten
 * MeshBuilder boxes into a corner list with DecalSurface.Append.
 */
using System.Numerics;
using Countersteer.Platform.Rendering;

namespace Countersteer.Tests.Decals;

public sealed class DecalGeometryTests
{
    /// <summary>A decal box of the given size at pos, projecting along -y (onto a floor) when no rotation is given.</summary>
    private static Matrix4x4 Box(Vector3 pos, Vector3 size, Quaternion? rot = null) =>
        Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(rot ?? Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2)) * Matrix4x4.CreateTranslation(pos);

    /// <summary>
    /// half is half the side, so Quad(2f) spans 4 by 4. With up false the last two corners of both
    /// triangles swap, which turns the face downwards without moving a point.
    /// </summary>
    private static DecalSurface Quad(float half, float y = 0f, bool up = true)
    {
        var a = new Vector3(-half, y, -half); var b = new Vector3(-half, y, half); var c = new Vector3(half, y, half); var d = new Vector3(half, y, -half);
        // Counter-clockwise seen from above is a face looking up.
        return up ? new DecalSurface(new[] { a, b, c, a, c, d }) : new DecalSurface(new[] { a, c, b, a, d, c });
    }

    [Fact]
    public void A_box_inside_a_flat_quad_gives_uvs_from_0_to_1_and_the_box_outline()
    {
        // The default rotation keeps local x, sends local y to world +z and points local z down.
        // The footprint is x −0.1 to 0.7 and z −0.45 to 0.05, well inside the quad, so the box
        // alone sets the outline.
        var cut = DecalProjector.Project(Quad(2f), Box(new Vector3(0.3f, 0, -0.2f), new Vector3(0.8f, 0.5f, 0.4f)));

        Assert.False(cut.IsEmpty);
        Assert.Equal(0f, cut.Uvs.Min(u => u.X), 4);
        Assert.Equal(1f, cut.Uvs.Max(u => u.X), 4);
        Assert.Equal(0f, cut.Uvs.Min(u => u.Y), 4);
        Assert.Equal(1f, cut.Uvs.Max(u => u.Y), 4);
        // The cut covers the whole face of the box: two triangles' worth of unit area in decal space.
        float area = 0;
        for (int i = 0; i < cut.Triangles.Count; i += 3)
        {
            var p = cut.Positions;
            // Half the cross product's length is a triangle's area. Positions span −0.5 to 0.5, so
            // full cover sums to 1 although the footprint is 0.8 by 0.5 in the world.
            area += Vector3.Cross(p[cut.Triangles[i + 1]] - p[cut.Triangles[i]], p[cut.Triangles[i + 2]] - p[cut.Triangles[i]]).Length() / 2;
        }
        Assert.Equal(1f, area, 3);
    }

    [Theory]
    [InlineData(false, 0f, 0f)]  // the quad turns its back on the projector
    [InlineData(true, 0.6f, 0f)] // the quad lies below the box's depth
    [InlineData(true, 0f, 3f)]   // the box is off the quad's edge
    public void Nothing_is_cut_where_the_box_misses_or_only_back_faces_are_inside(bool facing, float below, float aside)
    {
        // A depth of 0.6 reaches 0.3 either side of y = 0, so a quad at −0.6 is out of reach. With
        // aside at 3 the box starts at x = 2.75, past the edge at 1. In the first row only the
        // winding rules the quad out.
        var cut = DecalProjector.Project(Quad(1f, -below, facing), Box(new Vector3(aside, 0, 0), new Vector3(0.5f, 0.5f, 0.6f)));
        Assert.True(cut.IsEmpty);
    }

    [Fact]
    public void A_zero_sized_box_cuts_nothing()
    {
        // A zero scale makes the matrix singular, so it has no inverse to bring the surface into
        // decal space.
        Assert.True(DecalProjector.Project(Quad(1f), Box(Vector3.Zero, new Vector3(0.5f, 0f, 0.5f))).IsEmpty);
    }

    /// <summary>A closed, outward-facing sphere of latitude/longitude quads.</summary>
    private static (DecalSurface Surface, List<Vector3> Corners) Sphere(float r, int rings, int segments)
    {
        var pts = new List<Vector3>();
        Vector3 P(int i, int j)
        {
            float th = MathF.PI * i / rings, ph = MathF.Tau * j / segments;
            return new Vector3(MathF.Sin(th) * MathF.Cos(ph), MathF.Cos(th), MathF.Sin(th) * MathF.Sin(ph)) * r;
        }
        for (int i = 0; i < rings; i++)
            for (int j = 0; j < segments; j++)
            {
                Vector3 a = P(i, j), b = P(i + 1, j), c = P(i + 1, j + 1), d = P(i, j + 1);
                void Tri(Vector3 x, Vector3 y, Vector3 z)
                {
                    var n = Vector3.Cross(y - x, z - x);
                    // At a pole two corners of the quad fall together, leaving one of its
                    // triangles without area or a usable normal.
                    if (n.LengthSquared() < 1e-12f) return;
                    // The sphere is centred on the origin, so the corner sum points outwards. A
                    // negative dot product means inward winding, which swapping two corners
                    // reverses.
                    if (Vector3.Dot(n, x + y + z) < 0) (y, z) = (z, y);
                    pts.Add(x); pts.Add(y); pts.Add(z);
                }
                Tri(a, b, c); Tri(a, c, d);
            }
        return (new DecalSurface(pts), pts);
    }

    [Fact]
    public void On_a_curved_body_every_vertex_stays_in_the_box_and_no_back_face_is_taken()
    {
        var (sphere, _) = Sphere(1f, 16, 24);
        // A deep box over the top of the sphere: deep enough to reach the far side, which must not be taken.
        var m = Box(new Vector3(0.1f, 1f, 0.05f), new Vector3(0.9f, 0.7f, 3f));
        var cut = DecalProjector.Project(sphere, m);
        Assert.False(cut.IsEmpty);
        var forward = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, m));
        foreach (var p in cut.Positions)
        {
            Assert.InRange(p.X, -0.5001f, 0.5001f);
            Assert.InRange(p.Y, -0.5001f, 0.5001f);
            Assert.InRange(p.Z, -0.5001f, 0.5001f);
        }
        for (int i = 0; i < cut.Triangles.Count; i += 3)
        {
            Vector3 a = Vector3.Transform(cut.Positions[cut.Triangles[i]], m), b = Vector3.Transform(cut.Positions[cut.Triangles[i + 1]], m), c = Vector3.Transform(cut.Positions[cut.Triangles[i + 2]], m);
            var n = Vector3.Cross(b - a, c - a);
            // A sliver's cross product is too short to give a direction worth testing.
            if (n.LengthSquared() < 1e-14f) continue;
            Assert.True(Vector3.Dot(n, forward) < 0, "a face turned away from the projector was taken");
            Assert.True((a.Y + b.Y + c.Y) / 3 > 0, "the far side of the body was taken");
        }
    }

    [Fact]
    public void A_mirrored_box_flips_the_image_across()
    {
        var plain = DecalProjector.Project(Quad(2f), Box(Vector3.Zero, new Vector3(1, 1, 0.5f)));
        var mirrored = DecalProjector.Project(Quad(2f), Box(Vector3.Zero, new Vector3(-1, 1, 0.5f)));
        var m = Box(Vector3.Zero, new Vector3(1, 1, 0.5f));
        var mm = Box(Vector3.Zero, new Vector3(-1, 1, 0.5f));
        // The same spot on the floor has u and 1 − u.
        var spot = Vector3.Transform(plain.Positions[0], m);
        // Vertex order may differ between the cuts, and x is mirrored in decal space, so the match
        // is by world position, each cut going through its own matrix. FindIndex gives −1 on no
        // match, caught before k is used.
        int k = mirrored.Positions.FindIndex(p => Vector3.Distance(Vector3.Transform(p, mm), spot) < 1e-3f);
        Assert.True(k >= 0);
        Assert.Equal(1f - plain.Uvs[0].X, mirrored.Uvs[k].X, 3);
        Assert.Equal(plain.Uvs[0].Y, mirrored.Uvs[k].Y, 3);
    }

    /// <summary>
    /// The body is a cube of side 2 at the origin, so its faces lie at ±1. The slanted ray covers 3
    /// units of z and drifts 0.1 per unit, giving 0.3 in x and y. The short one needs 2 units and
    /// has 1.5.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, Vector3?, Vector3?> Rays => new()
    {
        // name, origin, direction, cast length, expected point (null: miss), expected normal
        { "straight down onto the top", new(0.2f, 3, 0.1f), -Vector3.UnitY, 10f, new Vector3(0.2f, 1, 0.1f), Vector3.UnitY },
        { "sideways onto +x", new(5, 0.5f, 0), -Vector3.UnitX, 10f, new Vector3(1, 0.5f, 0), Vector3.UnitX },
        { "slanted onto -z", new(0, 0, -4), Vector3.Normalize(new Vector3(0.1f, 0.1f, 1)), 10f, new Vector3(0.3f, 0.3f, -1), -Vector3.UnitZ },
        { "too short", new(0, 3, 0), -Vector3.UnitY, 1.5f, null, null },
        { "pointing away", new(0, 3, 0), Vector3.UnitY, 10f, null, null },
        { "passing beside", new(2, 3, 0), -Vector3.UnitY, 10f, null, null },
        { "from inside, normal towards the caster", new(0, 0, 0), Vector3.UnitY, 10f, new Vector3(0, 1, 0), -Vector3.UnitY },
        { "no direction", new(0, 3, 0), Vector3.Zero, 10f, null, null },
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void Ray_cast_against_a_box_body(string name, Vector3 origin, Vector3 dir, float length, Vector3? point, Vector3? normal)
    {
        var m = new MeshBuilder();
        m.AddBox(new Vector3(0, 0, 0), Quaternion.Identity, new Vector3(2, 2, 2));
        var corners = new List<Vector3>();
        DecalSurface.Append(corners, m.Positions, m.Indices, Matrix4x4.Identity);
        var hit = new DecalSurface(corners).Raycast(origin, dir, length);
        // Rows that expect a miss have a null normal too, so return before it is read.
        if (point == null) { Assert.True(hit == null, name); return; }
        Assert.True(hit != null, name);
        Assert.True(Vector3.Distance(point.Value, hit!.Value.Point) < 1e-3f, $"{name}: {hit.Value.Point}");
        Assert.True(Vector3.Distance(normal!.Value, hit.Value.Normal) < 1e-3f, $"{name}: {hit.Value.Normal}");
    }

    [Fact]
    public void The_nearest_of_two_surfaces_is_hit()
    {
        var near = new List<Vector3>();
        var box = new MeshBuilder();
        box.AddBox(Vector3.Zero, Quaternion.Identity, Vector3.One);
        // Both boxes share one list, the lower one first. Their tops are at 0.5 and 3.5, so a cast
        // that took the first hit in list order would give 0.5 and fail.
        DecalSurface.Append(near, box.Positions, box.Indices, Matrix4x4.CreateTranslation(0, 0, 0));
        DecalSurface.Append(near, box.Positions, box.Indices, Matrix4x4.CreateTranslation(0, 3, 0));
        var hit = new DecalSurface(near).Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 20f);
        Assert.Equal(3.5f, hit!.Value.Point.Y, 3);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(30f)]
    [InlineData(-100f)]
    public void A_decal_dragged_from_the_roof_onto_a_side_stands_upright_with_the_players_turn(float turn)
    {
        var onRoof = DecalSystem.PoseOnSurface(Vector3.UnitY, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2));
        // Quaternion multiplication applies the right-hand factor first, so the turn is about the
        // decal's own z axis and leaves its projection direction alone.
        onRoof *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, turn * MathF.PI / 180f);
        foreach (var side in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.Normalize(new Vector3(1, 0.4f, 0.2f)) })
        {
            var pose = DecalSystem.PoseOnSurface(side, onRoof);
            var forward = Vector3.Transform(Vector3.UnitZ, pose);
            var up = Vector3.Transform(Vector3.UnitY, pose);
            Assert.True(Vector3.Distance(-side, forward) < 1e-4f);
            // World up without its part along forward is the most upright direction within the
            // surface. No side here points straight up or down, so a length remains to normalise.
            var upright = Vector3.Normalize(Vector3.UnitY - forward * Vector3.Dot(Vector3.UnitY, forward));
            // Rounding can push the dot product past 1, where Acos gives NaN. Acos also loses the
            // sign: a turn of −100 measures as 100.
            float angle = MathF.Acos(Math.Clamp(Vector3.Dot(up, upright), -1f, 1f)) * 180f / MathF.PI;
            Assert.Equal(MathF.Abs(turn), angle, 1);
        }
    }
}
