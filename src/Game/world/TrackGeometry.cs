/*
 * Generate samples the centre line, hands it to a private Builder and calls that builder's steps
 * in turn, ending with Finish, which packs the result into a TrackLayout. The Builder's
 * constructor works out, for each sample, where the verges end and where barriers stand, and the
 * later steps read those arrays so that road, verges, slopes, props and checkpoints agree on the
 * edges. Strip-shaped parts go through Sweep, while pads, ground and props add boxes, quads or
 * grids directly. Visible geometry collects in one batch per material and collision geometry in
 * one mesh per name and surface. Ground has to run before Scenery, because trees ask it for their
 * height.
 */
using System.Numerics;
using Countersteer.Platform.Rendering;

namespace Countersteer;

/// <summary>
/// Turns a checked <see cref="TrackDefinition"/> into meshes, colliders and placements: the road,
/// verges and barriers are cross-section profiles swept along the centre line; scenery is batched
/// per material. Pure computation, safe on a worker thread.
/// </summary>
public static class TrackGeometry
{
    /// <summary>Centre-line samples per mesh chunk (about 130 m at the default spacing).</summary>
    public const int ChunkSamples = 64;
    /// <summary>
    /// Height of painted lines above the road surface, so the two don't share a plane. The start
    /// band uses 1.5 times this (0.018 m) and kerbs sit at 0.03 m, so these layers stay apart where
    /// they overlap.
    /// </summary>
    private const float LineLift = 0.012f;

    /// <summary>
    /// Starts from the track's default verge and lets each matching section replace it, so where
    /// sections overlap the last one in the list wins. A section for Both passes the two side tests
    /// and sets left and right alike. The constructor and Verges both rely on this method, which
    /// keeps edge positions and surfaces in step.
    /// </summary>
    public static (VergeSpec left, VergeSpec right) VergesAt(TrackDefinition def, float param)
    {
        VergeSpec l = def.Verge, r = def.Verge;
        foreach (var s in def.VergeSections)
        {
            if (!InRange(param, s.From, s.To, def)) continue;
            if (s.Side != TrackSide.Right) l = s.Verge;
            if (s.Side != TrackSide.Left) r = s.Verge;
        }
        return (l, r);
    }

    /// <summary>Parameter within [from, to); on a circuit a range may wrap past the start (to &lt; from).</summary>
    public static bool InRange(float param, float from, float to, TrackDefinition def)
    {
        // The second half closes the range at the very end of the line: on an open road of 10
        // control points ParamLength is 9, and a range 6 to 9 must still accept parameter 9, which
        // the half-open test alone would drop. On an open road a range with to below from matches
        // nothing, unless to reaches ParamLength.
        if (!def.Closed || from <= to) return param >= from && param < to || (to >= def.ParamLength && param >= from);
        // The wrapped case: on a circuit of 12 points a range from 10 to 2 accepts 11 and 1 but
        // rejects 5.
        return param >= from || param < to;
    }

    /// <summary>
    /// The definition is expected to be checked already; nothing is validated here. Keep Ground
    /// ahead of Scenery, since Tree reads the height function Ground installs, and keep Finish
    /// last, since it reads the batches, colliders and lights the other steps have filled.
    /// </summary>
    public static TrackLayout Generate(TrackDefinition def)
    {
        var line = new CenterLine(def.CenterLine, def.Closed, def.SampleSpacing);
        var g = new Builder(def, line);
        g.Road();
        g.Verges();
        g.Kerbs();
        g.Markings();
        g.Barriers();
        g.Pads();
        g.Ground();
        g.Scenery();
        return g.Finish();
    }

    /// <summary>
    /// Holds the working state for one track. The edge and barrier arrays are indexed by
    /// centre-line sample and fixed after construction; the dictionaries and the light list only
    /// grow as steps run, so calling a step twice would add its geometry twice.
    /// </summary>
    private sealed class Builder
    {
        private readonly TrackDefinition _def;
        private readonly CenterLine _line;
        private readonly Dictionary<string, MeshBatch> _visual = new();
        private readonly Dictionary<(string name, TrackSurface s), MeshBuilder> _colliders = new();
        private readonly List<TrackLight> _lights = new();
        private readonly float[] _leftEdge, _rightEdge;   // lateral of each verge's outer edge (left negative)
        private readonly float[] _leftBarrier, _rightBarrier; // lateral of the barrier's road-side face (NaN: none)

        public Builder(TrackDefinition def, CenterLine line)
        {
            _def = def; _line = line;
            int n = line.Count;
            _leftEdge = new float[n]; _rightEdge = new float[n];
            _leftBarrier = new float[n]; _rightBarrier = new float[n];
            // Laterals are measured from the centre line: a 12 m road with 4 m verges gives edges
            // at -10 and +10. NaN marks samples without a barrier, so a test for one needs
            // float.IsNaN, because NaN compares unequal to everything.
            for (int i = 0; i < n; i++)
            {
                var s = line[i];
                var (vl, vr) = VergesAt(def, s.Param);
                _leftEdge[i] = -(s.Width / 2 + vl.Width);
                _rightEdge[i] = s.Width / 2 + vr.Width;
                _leftBarrier[i] = _rightBarrier[i] = float.NaN;
            }
            // This pass needs the edges from the loop above. A positive Offset moves the barrier
            // outwards on either side, hence minus on the left and plus on the right. Where two
            // barriers cover the same side and sample, the later one's offset stands.
            foreach (var b in def.Barriers)
                for (int i = 0; i < n; i++)
                {
                    if (!InRange(line[i].Param, b.From, b.To, def)) continue;
                    if (b.Side != TrackSide.Right) _leftBarrier[i] = _leftEdge[i] - b.Offset;
                    if (b.Side != TrackSide.Left) _rightBarrier[i] = _rightEdge[i] + b.Offset;
                }
        }

        /// <summary>
        /// A circuit has one segment more than an open road with the same samples, the one joining
        /// the last sample to the first: 100 samples make 100 segments closed and 99 open.
        /// </summary>
        private int Segments => _line.Closed ? _line.Count : _line.Count - 1;

        /// <summary>
        /// Steps that name the same material share a batch, so its geometry ends up under one
        /// material whichever step added it. The key also becomes the prefix of the part names in
        /// Finish.
        /// </summary>
        private MeshBatch Visual(string material)
        {
            if (!_visual.TryGetValue(material, out var b)) _visual[material] = b = new MeshBatch();
            return b;
        }

        /// <summary>
        /// Shapes with the same name and surface merge into one collider, for example every pad
        /// wall of the track. The surface is part of the key because a finished collider carries a
        /// single surface.
        /// </summary>
        private MeshBuilder Collider(string name, TrackSurface s)
        {
            if (!_colliders.TryGetValue((name, s), out var m)) _colliders[(name, s)] = m = new MeshBuilder();
            return m;
        }

        /// <summary>
        /// Sweep a cross-section along the line over the segments <paramref name="include"/> accepts.
        /// The profile (lateral, height) runs left to right over the top, so faces point up and outwards.
        /// Heights follow the banked road normal when <paramref name="banked"/>, else world up.
        /// With <paramref name="simplify"/> the visible mesh keeps only the rows it needs to stay within
        /// <see cref="SimplifyTolerance"/> of the full sweep (a straight becomes one long quad per face);
        /// the collider always keeps every row.
        /// </summary>
        private void Sweep(string material, TrackSurface? collider, string colliderName, Func<int, bool> include,
            Func<int, Vector2[]> profile, bool banked = true, bool simplify = false)
        {
            // The batch and collider are created even when no segment is accepted; Finish drops
            // the empty ones.
            var batch = Visual(material);
            var col = collider is { } cs ? Collider(colliderName, cs) : null;
            int segs = Segments;
            // Starts as null so each sweep opens a chunk of its own, and is then passed by
            // reference so that short runs, such as the dashes of the centre line, fill one chunk
            // together.
            MeshBuilder? mesh = null;
            int span = 0;
            // each sample's cross-section worked out once (runs look one sample ahead)
            var profiles = new Vector2[]?[_line.Count];
            // The cache matters because the run test looks one sample ahead and SweepRun then asks
            // for the same profiles again, and a profile may be costly, as with embankments that
            // query the terrain height.
            Vector2[] Profile(int i) => profiles[i] ??= profile(i);
            for (int i = 0; i < segs;)
            {
                // Only a segment's first sample is put to include. The segment still reaches to
                // the next sample, whose profile is evaluated whether or not include accepts it,
                // so a strip can taper towards the neighbouring sample's width.
                if (!include(i)) { i++; continue; }
                // one run of consecutive segments [start, end) with a steady profile shape
                int start = i, nseg = Profile(i).Length - 1;
                while (i < segs && include(i) && Profile(i).Length - 1 == nseg && Profile(_line.Wrap(i + 1)).Length - 1 == nseg) i++;
                // Reached when the two ends of a segment have different numbers of profile points
                // and cannot be joined edge to edge. The segment is skipped, and the increment
                // keeps the loop from stalling on it.
                if (i == start) { i++; continue; }
                SweepRun(batch, col, start, i, Profile, banked, simplify, ref mesh, ref span);
            }
        }

        private const float SimplifyTolerance = 0.02f;

        /// <param name="mesh">The chunk being filled, carried from run to run; a chunk spans about
        /// <see cref="ChunkSamples"/> samples of line (<paramref name="span"/> so far) so culling stays useful.</param>
        private void SweepRun(MeshBatch batch, MeshBuilder? col, int start, int end, Func<int, Vector2[]> profile, bool banked, bool simplify,
            ref MeshBuilder? mesh, ref int span)
        {
            // rows at the run's samples: start .. end (the last is the far end of the last segment)
            int n = end - start + 1;
            // P and N hold two entries per profile edge, U the distance across the profile and V
            // the distance along the line. Run detection has made the profile length the same for
            // all rows, which the index loops below depend on.
            var rows = new (Vector3[] P, Vector3[] N, float[] U, float V)[n];
            for (int r = 0; r < n; r++)
            {
                int si = _line.Wrap(start + r);
                // On a circuit the closing segment ends at sample 0, whose Distance is the start
                // of the line. Using the full length there keeps V rising: on a 3000 m circuit the
                // last row gets 3000 instead of 0, which would run the texture backwards and make
                // Straight reject the span.
                float v = r > 0 && si == 0 ? _line.Length : _line[si].Distance;
                rows[r] = RowPoints(si, profile(si), banked, v);
            }
            // The collider gets four vertices of its own per face and segment and no texture
            // coordinates. Its triangles wind the same way as the visible ones, so both face the
            // same direction.
            if (col != null)
                for (int r = 0; r + 1 < n; r++)
                    for (int k = 0; k + 1 < rows[r].P.Length; k += 2)
                    {
                        int b0 = col.VertexCount;
                        col.AddVertex(rows[r].P[k], rows[r].N[k], default); col.AddVertex(rows[r].P[k + 1], rows[r].N[k + 1], default);
                        col.AddVertex(rows[r + 1].P[k], rows[r + 1].N[k], default); col.AddVertex(rows[r + 1].P[k + 1], rows[r + 1].N[k + 1], default);
                        col.AddTriangle(b0, b0 + 2, b0 + 1); col.AddTriangle(b0 + 1, b0 + 2, b0 + 3);
                    }

            // the rows the visible mesh keeps
            var keys = new List<int> { 0 };
            // Greedy thinning: a row is dropped while the span from the last kept row to the row
            // after it is still straight. The last row always stays so the run ends where it
            // should, and a kept span never exceeds ChunkSamples. A perfectly straight run of 201
            // rows keeps 0, 64, 128, 192 and 200.
            for (int r = 1; r < n; r++)
            {
                if (!simplify || r == n - 1 || r - keys[^1] >= ChunkSamples || !Straight(rows, keys[^1], r + 1)) keys.Add(r);
            }
            // Cleared for each run, so that two runs sharing a chunk are not bridged by a face
            // across the gap between them.
            int[]? prev = null;
            for (int q = 0; q < keys.Count; q++)
            {
                int r = keys[q];
                // Room for two rows, because a new chunk may begin with a copy of the previous row
                // before this one is added.
                int need = rows[r].P.Length * 2;
                if (mesh == null || span >= ChunkSamples || mesh.VertexCount + need > 60_000)
                {
                    // a new chunk starts from the shared row so the surface stays continuous
                    if (mesh == null || mesh.VertexCount > 0) batch.Chunks.Add(new MeshBuilder());
                    mesh = batch.Chunks[^1];
                    span = 0;
                    // The first row of a run has no predecessor, so nothing is copied and no faces
                    // are made until the next row arrives.
                    prev = q > 0 ? AddRow(mesh, rows[keys[q - 1]]) : null;
                }
                var row = AddRow(mesh, rows[r]);
                if (prev != null)
                {
                    // Steps by two because vertices come in pairs per profile edge: a four-point
                    // profile has six vertices per row and gives three quads per span.
                    for (int k = 0; k + 1 < row.Length; k += 2)
                    {
                        int a = prev[k], b = prev[k + 1], c = row[k], d = row[k + 1];
                        mesh.AddTriangle(a, c, b); mesh.AddTriangle(b, c, d);
                    }
                    // Counts samples covered and not rows added, so one long quad over 64 samples
                    // fills a chunk just as 64 short ones do.
                    span += r - keys[q - 1];
                }
                prev = row;
            }
        }

        /// <summary>Whether every row strictly between <paramref name="a"/> and <paramref name="b"/> lies on the straight
        /// blend of those two rows, so the mesh can skip them.</summary>
        private static bool Straight((Vector3[] P, Vector3[] N, float[] U, float V)[] rows, int a, int b)
        {
            if (b >= rows.Length) return false;
            float va = rows[a].V, vb = rows[b].V;
            // Rows at the same distance would divide by zero in the blend below, so they count as
            // not straight and the row is kept.
            if (vb - va <= 1e-4f) return false;
            for (int m = a + 1; m < b; m++)
            {
                float t = (rows[m].V - va) / (vb - va);
                for (int k = 0; k < rows[m].P.Length; k++)
                {
                    // The blend factor comes from distance, so the test measures how far a dropped
                    // row would move: more than 2 cm at any vertex keeps it.
                    if (Vector3.DistanceSquared(Vector3.Lerp(rows[a].P[k], rows[b].P[k], t), rows[m].P[k]) > SimplifyTolerance * SimplifyTolerance) return false;
                    // Guards the lighting where positions barely change: a normal turned by more
                    // than about 1.8 degrees from the first row's also keeps the row.
                    if (Vector3.Dot(rows[a].N[k], rows[m].N[k]) < 0.9995f) return false;
                }
            }
            return true;
        }

        /// <summary>
        /// Both texture coordinates are metres divided by 4, so one texture unit covers 4 m across
        /// and along whatever the profile's width. The returned indices let SweepRun join this row
        /// to the next.
        /// </summary>
        private static int[] AddRow(MeshBuilder m, (Vector3[] P, Vector3[] N, float[] U, float V) row)
        {
            var ids = new int[row.P.Length];
            for (int k = 0; k < row.P.Length; k++) ids[k] = m.AddVertex(row.P[k], row.N[k], new Vector2(row.U[k] / 4f, row.V / 4f));
            return ids;
        }

        /// <summary>A row's vertices: each profile edge has its own two, so faces stay flat-lit.</summary>
        private (Vector3[] P, Vector3[] N, float[] U, float V) RowPoints(int i, Vector2[] prof, bool banked, float v)
        {
            var s = _line[i];
            // Only the profile's heights switch between road normal and world up; laterals follow
            // the sample's Right vector in both cases.
            var up = banked ? s.Up : Vector3.UnitY;
            int e = prof.Length - 1;
            var p = new Vector3[e * 2]; var nr = new Vector3[e * 2]; var u = new float[e * 2];
            float along = 0;
            for (int k = 0; k < e; k++)
            {
                var p0 = s.Position + s.Right * prof[k].X + up * prof[k].Y;
                var p1 = s.Position + s.Right * prof[k + 1].X + up * prof[k + 1].Y;
                var d = p1 - p0;
                // The normal's direction comes from the order of the profile points, so a profile
                // listed right to left would face the wrong way.
                var n = Vector3.Cross(s.Forward, d);
                // An edge of no length, such as a verge tapering to zero width, has no cross
                // product to normalise, so it takes the road's up vector instead of becoming NaN.
                n = n.LengthSquared() > 1e-10f ? Vector3.Normalize(n) : s.Up;
                float len = d.Length();
                p[2 * k] = p0; p[2 * k + 1] = p1; nr[2 * k] = nr[2 * k + 1] = n;
                u[2 * k] = along; u[2 * k + 1] = along + len;
                along += len;
            }
            return (p, nr, u, v);
        }

        /// <summary>
        /// Covers every segment with a flat two-point profile at the width of each sample, so a
        /// change of width between control points shows as a gradual taper.
        /// </summary>
        public void Road()
        {
            Sweep(TrackPalette.ForSurface(_def.RoadSurface), _def.RoadSurface, "road", _ => true,
                i => new[] { new Vector2(-_line[i].Width / 2, 0), new Vector2(_line[i].Width / 2, 0) }, simplify: true);
        }

        public void Verges()
        {
            // A sweep has one material and one collider surface, so each surface gets its own pass
            // per side. Where a verge section changes the surface, one pass ends its run at the
            // sample where the other starts. A verge of zero width is left out.
            foreach (TrackSurface surf in Enum.GetValues<TrackSurface>())
            {
                var mat = TrackPalette.ForSurface(surf);
                Sweep(mat, surf, "verge", i => VergesAt(_def, _line[i].Param).left is { Width: > 0 } v && v.Surface == surf,
                    i => new[] { new Vector2(_leftEdge[i], 0), new Vector2(-_line[i].Width / 2, 0) }, simplify: true);
                Sweep(mat, surf, "verge", i => VergesAt(_def, _line[i].Param).right is { Width: > 0 } v && v.Surface == surf,
                    i => new[] { new Vector2(_line[i].Width / 2, 0), new Vector2(_rightEdge[i], 0) }, simplify: true);
            }
        }

        public void Kerbs()
        {
            if (_def.KerbRadius <= 0) return;
            // Curvature is one over radius: with a KerbRadius of 60 the limit is about 0.0167, so
            // a 50 m corner (0.02) gets kerbs and a 100 m one (0.01) does not. The absolute value
            // in Corner treats left and right bends alike.
            float k0 = 1f / _def.KerbRadius;
            bool Corner(int i)
            {
                // A little either side of the corner so short kerbs don't flicker on and off.
                for (int o = -3; o <= 3; o++) if (MathF.Abs(_line[_line.Wrap(i + o)].Curvature) > k0) return true;
                return false;
            }
            for (int side = -1; side <= 1; side += 2)
            {
                int sd = side;
                Func<int, Vector2[]> prof = i =>
                {
                    float e = _line[i].Width / 2;
                    // The kerb lies on the verge, outside the road edge, and is narrowed to the
                    // verge where that is less than 1.2 m wide.
                    float vw = MathF.Min(1.2f, sd < 0 ? -_leftEdge[i] - e : _rightEdge[i] - e);
                    return sd < 0 ? new[] { new Vector2(-e - vw, 0.03f), new Vector2(-e, 0.03f) } : new[] { new Vector2(e, 0.03f), new Vector2(e + vw, 0.03f) };
                };
                // Verges of 0.3 m or less get no kerb.
                bool Has(int i) => Corner(i) && (sd < 0 ? -_leftEdge[i] : _rightEdge[i]) - _line[i].Width / 2 > 0.3f;
                // Stripes alternate by segment index, so each is one sample spacing long, 2 m by
                // default. Passing null for the collider makes kerbs visual only.
                Sweep("kerbRed", null, "", i => Has(i) && i % 2 == 0, prof);
                Sweep("kerbWhite", null, "", i => Has(i) && i % 2 == 1, prof);
            }
        }

        public void Markings()
        {
            // Edge lines and a dashed centre line let speed read on screen; a chequered band marks the start.
            Sweep("lineWhite", null, "", _ => true, i => { float e = _line[i].Width / 2 - 0.35f; return new[] { new Vector2(-e - 0.2f, LineLift), new Vector2(-e, LineLift) }; }, simplify: true);
            Sweep("lineWhite", null, "", _ => true, i => { float e = _line[i].Width / 2 - 0.35f; return new[] { new Vector2(e, LineLift), new Vector2(e + 0.2f, LineLift) }; }, simplify: true);
            // Distance is cut into 4 m steps and every third one is painted, giving 4 m of line
            // followed by an 8 m gap: samples at 0 and 2 m are accepted, those from 4 to 10 m are
            // not, and 12 m starts the next dash.
            if (_def.Mode != TrackMode.JustDrift)
                Sweep("lineWhite", null, "", i => (int)(_line[i].Distance / 4f) % 3 == 0, _ => new[] { new Vector2(-0.1f, LineLift), new Vector2(0.1f, LineLift) });

            var st = _line.SampleAtParam(_def.StartAt);
            // Squares are about 1 m wide and are then stretched to fill the road exactly: a 12.5 m
            // road gets 12 squares of about 1.04 m. The minimum of 4 keeps the pattern on very
            // narrow roads.
            int squares = Math.Max(4, (int)(st.Width / 1f));
            float sq = st.Width / squares;
            for (int row = 0; row < 2; row++)
                for (int c = 0; c < squares; c++)
                {
                    string mat = (row + c) % 2 == 0 ? "lineWhite" : "lineBlack";
                    float x0 = -st.Width / 2 + c * sq, x1 = x0 + sq;
                    // Row 0 lies behind the start line and row 1 ahead of it, so the band
                    // straddles the line by one square each way.
                    float z0 = (row - 1) * sq, z1 = z0 + sq;
                    Vector3 P(float x, float z) => st.Position + st.Right * x + st.Forward * z + st.Up * (LineLift * 1.5f);
                    Visual(mat).For(4).AddQuad(P(x0, z0), P(x0, z1), P(x1, z1), P(x1, z0));
                }
            // A circuit always gets a start gantry, an open road only if it has checkpoints. An
            // open road gets a second one at its last checkpoint when that is the finish.
            if (_def.Closed || _def.Checkpoints.Count > 0) Gantry(st, "banner");
            if (!_def.Closed && _def.Checkpoints.Count > 0 && _def.Checkpoints[^1].IsFinish)
                Gantry(_line.SampleAtParam(_def.Checkpoints[^1].At), "lineBlack");
        }

        private void Gantry(CenterSample s, string bannerMat)
        {
            var rot = s.Rotation;
            // The poles stand 1.5 m beyond each road edge and the banner spans the distance
            // between their centres. No collider is added for either.
            float half = s.Width / 2 + 1.5f;
            var pole = Visual("pole");
            foreach (var side in new[] { -1f, 1f })
                pole.For(24).AddBox(s.Position + s.Right * side * half + Vector3.UnitY * 3.5f, rot, new Vector3(0.4f, 7f, 0.4f));
            Visual(bannerMat).For(24).AddBox(s.Position + Vector3.UnitY * 6.4f, rot, new Vector3(half * 2, 1.2f, 0.3f));
        }

        public void Barriers()
        {
            foreach (var b in _def.Barriers)
            {
                // The thickness extends outwards from the stored road-side face, so a thicker kind
                // does not narrow the road.
                var (mat, thick) = b.Kind switch
                {
                    BarrierKind.Rail => ("rail", 0.25f), BarrierKind.Tyres => ("tyres", 0.9f), BarrierKind.Rock => ("rock", 3f), _ => ("wall", 0.5f),
                };
                float h = b.Height;
                // Profiles start below zero so the foot is sunk into the verge. Rock climbs away
                // from the road in steps, while the other kinds are an upright box section with an
                // open bottom.
                Vector2[] Right(float e) => b.Kind == BarrierKind.Rock
                    ? new[] { new Vector2(e, -0.4f), new Vector2(e + 0.8f, h * 0.6f), new Vector2(e + 1.8f, h), new Vector2(e + 1.8f + thick, h + 0.8f) }
                    : new[] { new Vector2(e, -0.3f), new Vector2(e, h), new Vector2(e + thick, h), new Vector2(e + thick, -0.3f) };
                // Mirrors the right-hand profile and then reverses it, because Sweep needs points
                // from left to right. For a 1 m high wall at -10 the points run (-10.5, -0.3),
                // (-10.5, 1), (-10, 1), (-10, -0.3); without the reversal its faces would point
                // inwards.
                Vector2[] Left(float e) => Right(-e).Select(p => new Vector2(-p.X, p.Y)).Reverse().ToArray();
                if (b.Side != TrackSide.Right)
                    Sweep(mat, TrackSurface.Track, "barrier", i => InRange(_line[i].Param, b.From, b.To, _def) && !float.IsNaN(_leftBarrier[i]),
                        i => Left(_leftBarrier[i]), banked: false, simplify: true);
                if (b.Side != TrackSide.Left)
                    Sweep(mat, TrackSurface.Track, "barrier", i => InRange(_line[i].Param, b.From, b.To, _def) && !float.IsNaN(_rightBarrier[i]),
                        i => Right(_rightBarrier[i]), banked: false, simplify: true);
            }
        }

        public void Pads()
        {
            foreach (var p in _def.Pads)
            {
                var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, p.Yaw * MathF.PI / 180f);
                var mesh = Visual(TrackPalette.ForSurface(p.Surface)).For(4);
                var col = Collider("pad", p.Surface);
                // A grid of quads so big pads keep reasonably sized collision triangles.
                int nx = Math.Max(1, (int)MathF.Ceiling(p.Size.X / 32f)), nz = Math.Max(1, (int)MathF.Ceiling(p.Size.Y / 32f));
                // A 100 by 40 m pad becomes 4 by 2 quads of 25 by 20 m. Corners are computed from
                // the grid index and not by adding up steps, so neighbouring quads meet at
                // identical points.
                for (int x = 0; x < nx; x++)
                    for (int z = 0; z < nz; z++)
                    {
                        float x0 = -p.Size.X / 2 + p.Size.X * x / nx, x1 = -p.Size.X / 2 + p.Size.X * (x + 1) / nx;
                        float z0 = -p.Size.Y / 2 + p.Size.Y * z / nz, z1 = -p.Size.Y / 2 + p.Size.Y * (z + 1) / nz;
                        // Just under the road, so a road crossing the pad shows on top of it.
                        Vector3 P(float a, float b) => p.Center + Vector3.Transform(new Vector3(a, -0.01f, b), rot);
                        mesh = Visual(TrackPalette.ForSurface(p.Surface)).For(4);
                        mesh.AddQuad(P(x0, z0), P(x0, z1), P(x1, z1), P(x1, z0), 4f);
                        col.AddQuad(P(x0, z0), P(x0, z1), P(x1, z1), P(x1, z0));
                    }
                if (p.WallHeight <= 0) continue;
                const float t = 0.6f;
                float hw = p.Size.X / 2, hl = p.Size.Y / 2, h = p.WallHeight;
                // Walls stand outside the pad's edge, leaving its full area free. The two running
                // along X are longer by a thickness at each end, which fills the corners.
                var walls = new[]
                {
                    (new Vector3(0, h / 2, hl + t / 2), new Vector3(p.Size.X + 2 * t, h, t)),
                    (new Vector3(0, h / 2, -hl - t / 2), new Vector3(p.Size.X + 2 * t, h, t)),
                    (new Vector3(hw + t / 2, h / 2, 0), new Vector3(t, h, p.Size.Y)),
                    (new Vector3(-hw - t / 2, h / 2, 0), new Vector3(t, h, p.Size.Y)),
                };
                foreach (var (c, size) in walls)
                {
                    // Lowering the centre by 0.3 m while adding 0.6 m of height leaves the top
                    // where WallHeight puts it and sinks the foot: a 1 m wall spans -0.6 to 1 m
                    // relative to the pad.
                    var at = p.Center + Vector3.Transform(c - new Vector3(0, 0.3f, 0), rot);
                    var sz = size + new Vector3(0, 0.6f, 0);
                    Visual("wall").For(24).AddBox(at, rot, sz);
                    Collider("padWall", TrackSurface.Track).AddBox(at, rot, sz);
                }
            }
        }

        /// <summary>
        /// Null until Ground has run, and still null afterwards on a track with no ground; GroundAt
        /// then falls back to 0.3 m below the point it was given.
        /// </summary>
        private Func<float, float, float>? _groundAt;

        /// <summary>Height of the ground under a point (the road's own height where there is none).</summary>
        private float GroundAt(Vector3 p) => _groundAt?.Invoke(p.X, p.Z) ?? p.Y - 0.3f;

        public void Ground()
        {
            if (_def.Ground is not { } gs) return;
            var (min, max) = LineBounds();
            min -= new Vector3(gs.Margin); max += new Vector3(gs.Margin);
            var mat = TrackPalette.ForSurface(gs.Surface);
            var col = Collider("ground", gs.Surface);
            if (!gs.Terrain)
            {
                // Slightly below the road so the two never fight for the same pixels.
                float y = gs.Height - 0.03f;
                _groundAt = (_, _) => y;
                Grid(min, max, 64f, (_, _) => y, mat, col);
                // On flat ground the slope runs down to 0.3 m under the given height, past the
                // visible ground, with no limit on the drop. The unlimited drop is also what makes
                // Embankments add a collider.
                Embankments(gs.Height - 0.3f, 1.5f, float.MaxValue);
                return;
            }
            var height = TerrainHeight();
            // Must be set before Embankments, which reads the terrain through GroundAt when it is
            // given no fixed ground height.
            _groundAt = height;
            Grid(min, max, 6f, height, mat, col);
            // Here the slope is a short skirt of at most 1.5 m that is only drawn; the terrain
            // grid itself carries the collision.
            Embankments(float.MinValue, 0.6f, 1.5f);
        }

        /// <summary>
        /// Hills shaped by the road: a smooth blend of the road's heights, held below the road and a
        /// 4 m band beside it (so it never pokes through where barriers stand), and rising no steeper
        /// than 0.6 beyond that; never far below the road's edge either, so the road does not float.
        /// </summary>
        private Func<float, float, float> TerrainHeight()
        {
            // Every second sample is enough for a smooth blend, and halves the work: the returned
            // function walks this whole list for each point it is asked about.
            var pts = new List<(float x, float z, float y, float edge)>();
            for (int i = 0; i < _line.Count; i += 2)
            {
                var s = _line[i];
                pts.Add((s.Position.X, s.Position.Z, s.Position.Y, MathF.Max(-_leftEdge[i], _rightEdge[i])));
            }
            return (x, z) =>
            {
                float wsum = 0, hsum = 0, cap = float.MaxValue, floor = float.MinValue;
                foreach (var p in pts)
                {
                    float dx = x - p.x, dz = z - p.z, d2 = dx * dx + dz * dz;
                    // Weight falls with the fourth power of distance once well away, softened by
                    // 20 m near the road: a sample 20 m off counts a quarter as much as one
                    // directly below. The constant also prevents division by zero at a sample.
                    float w = 1f / (d2 + 400f);
                    w *= w;
                    wsum += w; hsum += w * p.y;
                    float e = MathF.Max(0, MathF.Sqrt(d2) - p.edge);
                    // The ceiling for this sample: 0.35 m below the road up to 4 m past the edge,
                    // then rising by 0.6 per metre. At 10 m past the edge the ground may stand up
                    // to 3.25 m above the road.
                    cap = MathF.Min(cap, p.y - 0.35f + 0.6f * MathF.Max(0, e - 4f));
                    // The matching lower limit falls by 1.2 per metre from the edge, so at 10 m
                    // out the ground may lie up to 12.35 m below the road.
                    floor = MathF.Max(floor, p.y - 0.35f - 1.2f * e);
                }
                // The cap is applied last so that it wins. Where two legs pass at different
                // heights, the upper one's floor may lie above the lower one's cap, and the ground
                // must then stay under the lower road.
                return MathF.Min(MathF.Max(hsum / wsum, floor), cap);
            };
        }

        private void Grid(Vector3 min, Vector3 max, float cell, Func<float, float, float> h, string mat, MeshBuilder col)
        {
            // Rounding up makes the grid reach at least max, overshooting by less than a cell.
            // Only X and Z of the bounds matter; heights come from h.
            int nx = (int)MathF.Ceiling((max.X - min.X) / cell), nz = (int)MathF.Ceiling((max.Z - min.Z) / cell);
            var hs = new float[nx + 1, nz + 1];
            for (int x = 0; x <= nx; x++) for (int z = 0; z <= nz; z++) hs[x, z] = h(min.X + x * cell, min.Z + z * cell);
            Vector3 P(int a, int b) => new(min.X + a * cell, hs[a, b], min.Z + b * cell);
            Vector3 N(int a, int b)
            {
                // The slope is taken from the neighbours on either side, clamped at the grid's
                // border. Ground rising towards +X makes l - r negative and tilts the normal
                // towards -X. Normals come from the whole grid, so shading matches across block
                // borders.
                float l = hs[Math.Max(0, a - 1), b], r = hs[Math.Min(nx, a + 1), b], d = hs[a, Math.Max(0, b - 1)], u = hs[a, Math.Min(nz, b + 1)];
                return Vector3.Normalize(new Vector3(l - r, 2 * cell, d - u));
            }
            const int block = 32;
            var batch = Visual(mat);
            for (int bx = 0; bx < nx; bx += block)
                for (int bz = 0; bz < nz; bz += block)
                {
                    // Blocks are at most 32 cells a side, and neighbours each store the vertices
                    // of their common border, so a full block has 33 by 33 = 1089 vertices and no
                    // gap shows between blocks.
                    int ex = Math.Min(nx, bx + block), ez = Math.Min(nz, bz + block);
                    if (batch.Chunks[^1].VertexCount > 0) batch.Chunks.Add(new MeshBuilder());
                    var m = batch.Chunks[^1];
                    int w = ez - bz + 1;
                    for (int x = bx; x <= ex; x++)
                        for (int z = bz; z <= ez; z++)
                            m.AddVertex(P(x, z), N(x, z), new Vector2(x * cell / 8f, z * cell / 8f));
                    for (int x = 0; x < ex - bx; x++)
                        for (int z = 0; z < ez - bz; z++)
                        {
                            // Vertices were added with z running fastest, so w is the step to the
                            // next x. The corners a, b, c, d go round the cell in order.
                            int a = x * w + z, b = a + 1, c = a + w + 1, d = a + w;
                            m.AddTriangle(a, b, c); m.AddTriangle(a, c, d);
                        }
                }
            // The collider uses the same corner heights as the visible grid, so cars drive on what
            // is drawn.
            for (int x = 0; x < nx; x++)
                for (int z = 0; z < nz; z++)
                    col.AddQuad(P(x, z), P(x, z + 1), P(x + 1, z + 1), P(x + 1, z));
        }

        /// <summary>Slopes from the road's outer edge down to the ground where the road stands above it.</summary>
        private void Embankments(float groundY, float slope, float maxDrop)
        {
            for (int side = -1; side <= 1; side += 2)
            {
                int sd = side;
                // The slope begins at the verge's edge, or 0.6 m beyond the barrier's face where
                // one stands.
                float Edge(int i) => sd < 0 ? (float.IsNaN(_leftBarrier[i]) ? _leftEdge[i] : _leftBarrier[i] - 0.6f) : (float.IsNaN(_rightBarrier[i]) ? _rightEdge[i] : _rightBarrier[i] + 0.6f);
                float Drop(int i)
                {
                    var s = _line[i];
                    // float.MinValue is the signal for terrain: the height is then looked up under
                    // the edge itself and taken 0.3 m deeper, so the slope's foot ends inside the
                    // ground.
                    float below = groundY > float.MinValue ? groundY : GroundAt(s.Position + s.Right * Edge(i)) - 0.3f;
                    return MathF.Min(maxDrop, s.Position.Y - below);
                }
                bool Raised(int i) => Drop(i) > 0.2f && !RockAt(i, sd);
                // Both ends of a segment have to be raised, so a slope never runs on to a sample
                // where the road is level with the ground or rock stands.
                Sweep("embankment", maxDrop < float.MaxValue ? null : TrackSurface.OffRoad, "embankment", i => Raised(i) && Raised(_line.Wrap(i + 1)), i =>
                {
                    float drop = MathF.Max(0.2f, Drop(i));
                    float e = Edge(i);
                    // slope is horizontal metres per metre of drop: on the right, an edge at 10
                    // with a 3 m drop and slope 1.5 puts the foot at 14.5. The left side returns
                    // the points in the opposite order to keep them left to right.
                    var top = new Vector2(e, 0); var bottom = new Vector2(e + sd * drop * slope, -drop);
                    return sd < 0 ? new[] { bottom, top } : new[] { top, bottom };
                }, banked: false, simplify: true);
            }
        }

        /// <summary>
        /// The equality matches a Left barrier with side -1 and a Right barrier with side 1, once
        /// Both has been dealt with.
        /// </summary>
        private bool RockAt(int i, int side)
        {
            foreach (var b in _def.Barriers)
                if (b.Kind == BarrierKind.Rock && (b.Side == TrackSide.Both || (b.Side == TrackSide.Left) == (side < 0)) && InRange(_line[i].Param, b.From, b.To, _def))
                    return true;
            return false;
        }

        private (Vector3 min, Vector3 max) LineBounds()
        {
            var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
            for (int i = 0; i < _line.Count; i++)
            {
                var s = _line[i];
                // Takes the wider side in every direction, since the road may run any way, plus 4
                // m. Ground widens the result further by its own margin.
                float r = MathF.Max(-_leftEdge[i], _rightEdge[i]) + 4;
                min = Vector3.Min(min, s.Position - new Vector3(r)); max = Vector3.Max(max, s.Position + new Vector3(r));
            }
            foreach (var p in _def.Pads)
            {
                var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, p.Yaw * MathF.PI / 180f);
                // Pads may be turned, so all four corners are rotated before they widen the
                // bounds.
                foreach (var (cx, cz) in new[] { (-1f, -1f), (-1f, 1f), (1f, -1f), (1f, 1f) })
                {
                    var c = p.Center + Vector3.Transform(new Vector3(cx * p.Size.X / 2, 0, cz * p.Size.Y / 2), rot);
                    min = Vector3.Min(min, c); max = Vector3.Max(max, c);
                }
            }
            return (min, max);
        }

        // ---- scenery ----

        /// <summary>Lateral of the outside of whatever stands at the road's edge (barrier, else verge).</summary>
        private float Outside(int i, int side)
        {
            // Past a barrier this is a fixed metre from its road-side face, whatever its kind;
            // without one it is the verge's edge.
            if (side < 0) return float.IsNaN(_leftBarrier[i]) ? _leftEdge[i] : _leftBarrier[i] - 1f;
            return float.IsNaN(_rightBarrier[i]) ? _rightEdge[i] : _rightBarrier[i] + 1f;
        }

        /// <summary>
        /// Sides become signs: multiplying a lateral distance by -1 or 1 moves it left or right,
        /// and anything other than Left or Right yields both.
        /// </summary>
        private IEnumerable<int> SidesOf(TrackSide s) => s switch { TrackSide.Left => new[] { -1 }, TrackSide.Right => new[] { 1 }, _ => new[] { -1, 1 } };

        private IEnumerable<float> Along(float from, float to, float spacing)
        {
            float d0 = _line.DistanceAt(from), d1 = _line.DistanceAt(to);
            // A range covering the whole circuit starts and ends at the same place, so it is
            // recognised by its parameters and given the full length. Otherwise Ahead measures the
            // way forward, also across the start.
            float len = _def.Closed ? (to >= _def.ParamLength && from <= 0 ? _line.Length : _line.Ahead(d0, d1)) : d1 - d0;
            // The end itself is left out, so a full lap does not put two props on one spot.
            // Distances may run past the line's length when a range crosses the start. Spacing
            // must be above zero or the loop would not end.
            for (float a = 0; a < len; a += spacing) yield return d0 + a;
        }

        public void Scenery()
        {
            foreach (var sc in _def.Scenery)
            {
                switch (sc.Kind)
                {
                    case SceneryKind.LampPosts:
                        foreach (var d in Along(sc.From, sc.To, sc.Spacing))
                            foreach (var side in SidesOf(sc.Side)) Lamp(d, side, sc.Offset);
                        break;
                    case SceneryKind.Trees:
                        // The seed makes the planting repeatable. Each tree draws three numbers
                        // (shift along the road up to 0.4 of the spacing, up to 20 m of extra
                        // offset, scale 0.8 to 1.4) before Tree decides whether it fits, so a
                        // rejected tree does not shift the others.
                        var rng = new Random(sc.Seed);
                        foreach (var d in Along(sc.From, sc.To, sc.Spacing))
                            foreach (var side in SidesOf(sc.Side))
                                Tree(d + (float)(rng.NextDouble() - 0.5) * sc.Spacing * 0.8f, side, sc.Offset + (float)rng.NextDouble() * 20f, 0.8f + (float)rng.NextDouble() * 0.6f);
                        break;
                    case SceneryKind.Cones:
                        for (int c = 0; c < sc.Count; c++)
                        {
                            // The row is centred on From: five cones 4 m apart stand at -8, -4, 0,
                            // 4 and 8 m from it.
                            float d = _line.DistanceAt(sc.From) + (c - (sc.Count - 1) / 2f) * sc.Spacing;
                            var s = _line.SampleAt(d);
                            // For cones Offset counts inwards from the road edge, so they stand on
                            // the road; for the other kinds it counts outwards.
                            foreach (var side in SidesOf(sc.Side)) Cone(s.Side(side * (s.Width / 2 - sc.Offset)));
                        }
                        break;
                    case SceneryKind.TyreWall:
                        foreach (var p in Placements(sc)) TyreWall(p, sc.Length);
                        break;
                    case SceneryKind.Stand:
                        foreach (var p in Placements(sc)) Stand(p, sc.Length);
                        break;
                    case SceneryKind.Containers:
                        foreach (var p in Placements(sc)) Containers(p, sc.Count, sc.Seed);
                        break;
                    case SceneryKind.Chevrons:
                        // Unlike cones, chevrons start at From and continue forwards along the
                        // road.
                        for (int c = 0; c < sc.Count; c++)
                            foreach (var side in SidesOf(sc.Side)) Chevron(_line.DistanceAt(sc.From) + c * sc.Spacing, side, sc.Offset);
                        break;
                }
            }
        }

        /// <summary>Where a row-shaped prop stands: its centre, its long axis and the direction facing the road.</summary>
        private readonly record struct Placement(Vector3 At, Vector3 Along, Vector3 Facing);

        private IEnumerable<Placement> Placements(ScenerySpec sc)
        {
            // A fixed position takes precedence: the side, range and offset are ignored and
            // exactly one placement results. With a Yaw of 0 the prop's length runs along X and it
            // faces +Z.
            if (sc.Position is { } p)
            {
                var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, sc.Yaw * MathF.PI / 180f);
                yield return new Placement(p, Vector3.Transform(Vector3.UnitX, rot), Vector3.Transform(Vector3.UnitZ, rot));
                yield break;
            }
            foreach (var side in SidesOf(sc.Side))
            {
                var (s, at, face) = Beside(_line.DistanceAt(sc.From), side, sc.Offset);
                // Flattened so that long props stay level where the road climbs.
                var along = Vector3.Normalize(new Vector3(s.Forward.X, 0, s.Forward.Z));
                yield return new Placement(at, along, Vector3.Transform(Vector3.UnitZ, face));
            }
        }

        private (CenterSample s, Vector3 at, Quaternion faceRoad) Beside(float d, int side, float offset)
        {
            var s = _line.SampleAt(d);
            // Edges are stored per sample, so the distance is rounded to the nearest one: with 2 m
            // spacing, 401.2 m reads sample 201. Wrap covers rounding past the last sample of a
            // circuit.
            int i = _line.Wrap((int)MathF.Round(s.Distance / _line.Spacing));
            float lat = Outside(i, side) + side * offset;
            // Using the horizontal part of Right keeps props at the centre line's height on banked
            // road, instead of lifting or sinking them with the bank.
            var flatRight = Vector3.Normalize(new Vector3(s.Right.X, 0, s.Right.Z));
            var at = s.Position + flatRight * lat;
            // +z of faceRoad points from the object towards the road.
            var face = Platform.MathUtil.LookRotation(-flatRight * side, Vector3.UnitY);
            return (s, at, face);
        }

        private void Lamp(float d, int side, float offset)
        {
            var (s, at, face) = Beside(d, side, offset);
            if (!ClearOfRoad(at, 0.5f)) return;
            Visual("pole").For(48).AddBox(at + Vector3.UnitY * 3.5f, face, new Vector3(0.22f, 7f, 0.22f));
            var armDir = Vector3.Transform(Vector3.UnitZ, face);
            Visual("pole").For(48).AddBox(at + Vector3.UnitY * 7f + armDir * 1.1f, face, new Vector3(0.14f, 0.14f, 2.2f));
            // The arm reaches 2.2 m towards the road and the head hangs near its end. The light
            // itself is placed 0.3 m lower, below the head's box and not inside it.
            var head = at + Vector3.UnitY * 6.85f + armDir * 2.1f;
            Visual("lamp").For(24).AddBox(head, face, new Vector3(0.5f, 0.16f, 0.8f));
            _lights.Add(new TrackLight(head - Vector3.UnitY * 0.3f, new Vector3(1f, 0.9f, 0.7f), 28f));
        }

        /// <summary>A point clear of every part of the road (scenery must not stand on another leg of it).</summary>
        private bool ClearOfRoad(Vector3 p, float margin)
        {
            int i = _line.Nearest(p);
            var s = _line[i];
            var d = p - s.Position;
            // A height difference of more than 8 m counts as clear, which lets props stand under
            // or over a leg of the road at another level.
            if (MathF.Abs(d.Y) > 8f) return true;
            float lateral = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
            // Compares the horizontal distance to the nearest sample with the wider of its two
            // sides, so on uneven verges the narrower side is kept clear further out than its own
            // edge.
            return lateral > MathF.Max(-_leftEdge[i], _rightEdge[i]) + margin;
        }

        private void Tree(float d, int side, float offset, float scale)
        {
            var (_, at, face) = Beside(d, side, offset);
            if (!ClearOfRoad(at, 2.5f)) return;
            // Done after the clearance test, which compares heights with the road and so needs the
            // road-level position. The extra 0.2 m buries the trunk's foot on sloping ground.
            at.Y = GroundAt(at) - 0.2f;
            Visual("trunk").For(24).AddBox(at + Vector3.UnitY * 1f * scale, face, new Vector3(0.35f, 2f, 0.35f) * scale);
            Visual("leaves").For(48).AddCone(at + Vector3.UnitY * 1.6f * scale, 1.9f * scale, 5.5f * scale, 7);
        }

        private void Cone(Vector3 at)
        {
            Visual("cone").For(32).AddCone(at, 0.22f, 0.7f, 8);
            Visual("lineWhite").For(24).AddBox(at + Vector3.UnitY * 0.02f, Quaternion.Identity, new Vector3(0.5f, 0.04f, 0.5f));
        }

        private void TyreWall(Placement pl, float length)
        {
            var along = pl.Along;
            var pos = pl.At + pl.Facing * -0.4f;
            var rot = Platform.MathUtil.LookRotation(along, Vector3.UnitY);
            // Whole tyres only, at least one: a length of 10 m gives 15 tyres at 0.66 m each, and
            // the collider is sized from that count and not from the length asked for.
            int n = Math.Max(1, (int)(length / 0.66f));
            var tyre = Visual("tyres");
            // Tyres lie flat, stacked three high; only the top one shows its upper face (the others
            // are covered by the tyre above or the ground below).
            var flat = rot * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
            for (int k = 0; k < n; k++)
                for (int h = 0; h < 3; h++)
                    tyre.For(48).AddCylinderX(pos + along * ((k - (n - 1) / 2f) * 0.66f) + Vector3.UnitY * (0.14f + h * 0.28f), flat, 0.32f, 0.26f, 8, 0.16f, capStart: false, capEnd: h == 2);
            // One box stands in for the whole stack, which is much cheaper to collide with than
            // separate cylinders. Its Z axis runs along the row because rot looks that way.
            Collider("tyreWall", TrackSurface.Track).AddBox(pos + Vector3.UnitY * 0.45f, rot, new Vector3(0.66f, 0.9f, n * 0.66f));
        }

        private void Stand(Placement pl, float length)
        {
            var pos = pl.At;
            var back = -pl.Facing; // away from the road
            var face = Platform.MathUtil.LookRotation(pl.Facing, Vector3.UnitY);
            const int rows = 5;
            for (int r = 0; r < rows; r++)
            {
                // Each row is 0.9 m further back and its box 0.5 m taller, with the centre raised
                // by half of that, so the boxes all start at ground level and their tops form
                // steps from 0.6 to 2.6 m.
                var c = pos + back * (1.5f + r * 0.9f) + Vector3.UnitY * (0.3f + r * 0.25f);
                Visual("stand").For(24).AddBox(c, face, new Vector3(length, 0.6f + r * 0.5f, 0.9f));
                Visual("seats").For(24).AddBox(c + Vector3.UnitY * (0.3f + r * 0.25f + 0.15f) - back * 0.2f, face, new Vector3(length - 0.4f, 0.3f, 0.35f));
            }
            var roofC = pos + back * (1.5f + rows * 0.45f) + Vector3.UnitY * 5.2f;
            Visual("roof").For(24).AddBox(roofC, face, new Vector3(length + 1f, 0.15f, rows * 0.9f + 1.5f));
            foreach (var e in new[] { -0.5f, 0.5f })
                Visual("pole").For(24).AddBox(pos + back * (1.5f + rows * 0.9f) + pl.Along * e * length + Vector3.UnitY * 2.6f, face, new Vector3(0.25f, 5.2f, 0.25f));
            // A single block as high as the top row replaces the steps; roof, seats and poles have
            // no collider.
            Collider("stand", TrackSurface.Track).AddBox(pos + back * (1.5f + rows * 0.45f) + Vector3.UnitY * 1.3f, face, new Vector3(length, 2.6f, rows * 0.9f));
        }

        /// <summary>A row of shipping containers along the road, stacked one to three high.</summary>
        private void Containers(Placement pl, int count, int seed)
        {
            var along = pl.Along;
            var pos = pl.At - pl.Facing * 1.3f;
            var rot = Platform.MathUtil.LookRotation(along, Vector3.UnitY);
            var rng = new Random(seed);
            string[] mats = { "containerRed", "containerBlue", "containerGreen", "containerGrey" };
            for (int i = 0; i < count; i++)
            {
                // Centred on the placement, with 6.3 m between centres, which leaves a gap of 0.24
                // m between containers 6.06 m long.
                var c = pos + along * ((i - (count - 1) / 2f) * 6.3f);
                // Skipped before any random number is drawn, so leaving one container out changes
                // the heights and colours of those after it.
                if (!ClearOfRoad(c, 2f)) continue;
                int high = 1 + rng.Next(3);
                for (int h = 0; h < high; h++)
                    Visual(mats[rng.Next(mats.Length)]).For(24).AddBox(c + Vector3.UnitY * (1.3f + h * 2.6f), rot, new Vector3(2.44f, 2.59f, 6.06f));
                // One box covers the whole stack: three high gives a centre at 3.9 m and a height
                // of 7.8 m.
                Collider("container", TrackSurface.Track).AddBox(c + Vector3.UnitY * (1.3f * high), rot, new Vector3(2.44f, 2.6f * high, 6.06f));
            }
        }

        private void Chevron(float d, int side, float offset)
        {
            var (s, pos, _) = Beside(d, side, offset);
            // Boards face the oncoming driver.
            var rot = Platform.MathUtil.LookRotation(-new Vector3(s.Forward.X, 0, s.Forward.Z), Vector3.UnitY);
            Visual("pole").For(24).AddBox(pos + Vector3.UnitY * 0.6f, rot, new Vector3(0.1f, 1.2f, 0.1f));
            Visual("chevron").For(24).AddBox(pos + Vector3.UnitY * 1.5f, rot, new Vector3(1.2f, 0.8f, 0.06f));
            // The white mark is pushed 0.04 m forward, so its back meets the board's front face at
            // 0.03 m and it shows on the side facing the driver.
            Visual("lineWhite").For(24).AddBox(pos + Vector3.UnitY * 1.5f + Vector3.Transform(Vector3.UnitZ, rot) * 0.04f, rot, new Vector3(0.3f, 0.6f, 0.02f));
        }

        /// <summary>Side of the ground squares a visible mesh is cut into, so the camera's view culls
        /// scenery (one mesh per material all round the track before) and ground behind it.</summary>
        private const float CullCell = 150f;

        public TrackLayout Finish()
        {
            var parts = new List<TrackMeshPart>();
            foreach (var (mat, batch) in _visual)
            {
                // The counter runs on through all chunks and pieces of a material, which keeps
                // part names unique.
                int k = 0;
                foreach (var m in batch.NonEmpty)
                    foreach (var piece in m.SplitByCell(CullCell))
                        parts.Add(new TrackMeshPart($"{mat}_{k++}", mat, piece));
            }
            var colliders = _colliders.Where(c => !c.Value.IsEmpty).Select(c => new TrackCollider($"{c.Key.name}_{c.Key.s}", c.Key.s, c.Value)).ToList();

            float startD = _line.DistanceAt(_def.StartAt);
            CheckpointPlacement Place(int index, float d, float maxSpeed, bool isFinish)
            {
                var s = _line.SampleAt(d);
                int i = _line.Wrap((int)MathF.Round(d / _line.Spacing));
                // The trigger reaches from one verge's outer edge to the other's, plus 1 m on each
                // side.
                float across = _rightEdge[i] - _leftEdge[i] + 2f;
                // The quarter turn lays the box's Z axis across the road, so the size reads 4 m
                // along the road, 5 m high and the full width across.
                var rot = s.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2);
                // With uneven verges the middle lies off the centre line: edges at -10 and 14 put
                // the box 2 m to the right with a width of 26 m.
                float centre = (_rightEdge[i] + _leftEdge[i]) / 2;
                return new CheckpointPlacement(index, s.Position + s.Right * centre + s.Up * 2.5f, rot, new Vector3(4f, 5f, across), maxSpeed, isFinish, d);
            }
            // Checkpoints are numbered by their place in the definition, with no sorting by
            // distance. The start line uses the same helper with index -1.
            var cps = _def.Checkpoints.Select((c, k) => Place(k, _line.DistanceAt(c.At), c.MaxSpeed, c.IsFinish)).ToList();

            var sp = _line.SampleAt(_line.DistanceAt(_def.Spawn.At));
            var spawn = new Pose(sp.Side(_def.Spawn.Lateral), sp.Rotation);

            CameraSpot Cam(RoadsideSpot c)
            {
                // A camera stands on one side only, so Both is treated as right. It looks at a
                // point 1 m above the centre line beside it.
                int side = c.Side == TrackSide.Left ? -1 : 1;
                var (s, at, _) = Beside(_line.DistanceAt(c.At), side, c.Offset);
                return new CameraSpot(at + Vector3.UnitY * c.Height, s.Position + Vector3.UnitY * 1f);
            }

            // The bounds cover visible parts only. They start inverted so that the first part sets
            // both ends.
            var bmin = new Vector3(float.MaxValue); var bmax = new Vector3(float.MinValue);
            foreach (var p in parts) { var (a, b) = p.Mesh.Bounds(); bmin = Vector3.Min(bmin, a); bmax = Vector3.Max(bmax, b); }

            return new TrackLayout
            {
                Definition = _def, Line = _line, Spawn = spawn,
                StartLine = Place(-1, startD, 0, false), Checkpoints = cps,
                Cameras = _def.Cameras.Select(Cam).ToList(), Preview = _def.Preview is { } pv ? Cam(pv) : null,
                Lights = _lights, Parts = parts, Colliders = colliders, Bounds = (bmin, bmax),
            };
        }
    }
}
