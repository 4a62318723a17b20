/*
 * Turns the JSON text of a track into a checked TrackDefinition, or into a list of messages. Parse
 * makes one ContentReader, which collects the errors of all stages. Read takes the fields in and
 * tests them one by one. Only if that leaves no error does CheckGeometry build the centre line and
 * test the road's shape, then the checkpoint chain and spawn, then barriers and pads. The stages
 * depend on that order: later ones index, divide and measure with values that earlier ones have
 * bounded.
 */
using System.Numerics;

namespace Countersteer;

/// <summary>
/// Reads and checks a track file. A file with a missing or invalid value is rejected with messages
/// naming the file and the field; nothing here throws on bad content.
/// Besides single values it checks what would make the track unplayable: corners too tight for the
/// road, the road running into itself, checkpoints out of driving order, checkpoints the road turns
/// away from (the wrong-way detector would respawn a car driving correctly), a spawn that is not
/// behind the start line, and finish rules that would count a lap twice.
/// </summary>
public static class TrackLoader
{
    public const string Folder = "tracks";
    /// <summary>Beyond this straight-line distance to its next checkpoint the race takes the car as lost.</summary>
    public const float MaxCheckpointGap = 200f;
    /// <summary>
    /// Caps the checkpoint list as well as the centre-line points.
    /// </summary>
    public const int MaxControlPoints = 5000;
    /// <summary>Most centre-line samples a track may have (200 km at 2 m spacing).</summary>
    public const int MaxSamples = 100_000;

    /// <summary>
    /// The position of a name in this and the following arrays is cast straight to the matching
    /// enum (TrackSurface, TrackMode, TrackSide, BarrierKind, SceneryKind). Their order must
    /// therefore follow the enum values, and a new name needs its enum member at the same position.
    /// </summary>
    internal static readonly string[] Surfaces = { "track", "grass", "sand", "offRoad" };
    internal static readonly string[] Modes = { "Drift", "Tournament", "JustDrift" };
    internal static readonly string[] Sides = { "left", "right", "both" };
    internal static readonly string[] BarrierKinds = { "wall", "rail", "tyres", "rock" };
    internal static readonly string[] SceneryKinds = { "lampPosts", "cones", "tyreWall", "stand", "trees", "chevrons", "containers" };

    /// <summary>
    /// Parse and check; on failure returns null and the messages (each "file: field: problem").
    /// Authoring tools that place checkpoints pass <paramref name="checkCheckpoints"/> false.
    /// </summary>
    public static TrackDefinition? Parse(string file, string text, out List<string> errors, bool checkCheckpoints = true)
    {
        var r = new ContentReader(file);
        var def = Read(r, text);
        // Geometry is tested only on a definition without field errors, so a bad width or a
        // missing point does not bring further messages about corners or crossings.
        if (def != null && r.Ok) CheckGeometry(def, r, checkCheckpoints);
        // Taken after both stages, so the caller gets field and geometry messages in one list; it
        // is empty on success.
        errors = r.Errors;
        return r.Ok ? def : null;
    }

    private static TrackDefinition? Read(ContentReader r, string text)
    {
        var n = r.Root(text);
        // Without a root object there is nothing to read. From here on, problems are recorded and
        // reading goes on with fallback values, so one run reports as many mistakes as possible.
        if (n == null) return null;

        var codeName = n.String("codeName");
        if (codeName.Length > 0 && !IsSafeName(codeName)) n.Error("codeName", "use letters, digits and '_' only");
        // "tracks/harbour.json" gives "harbour", and codeName must equal it exactly, including
        // case. An empty codeName skips this test and the one above.
        var expected = System.IO.Path.GetFileNameWithoutExtension(r.File);
        if (codeName.Length > 0 && expected.Length > 0 && codeName != expected)
            n.Error("codeName", $"'{codeName}' does not match the file name '{expected}.json'");

        // Read early because it decides the least number of control points, the range of road
        // positions and whether a from/to range may run backwards.
        bool closed = n.Bool("closed");
        var medals = n.Object("medals");
        var medalSpec = new MedalSpec(0, 0, 0);
        if (medals != null)
        {
            medalSpec = new MedalSpec(medals.Int("bronze", 1, int.MaxValue), medals.Int("silver", 1, int.MaxValue), medals.Int("gold", 1, int.MaxValue));
            // The order is compared only while nothing at all has been reported, so a missing
            // medal does not also cause an order message. 100, 200, 300 passes; 100, 100, 300 does
            // not, as the steps must be strict.
            if (r.Ok && !(medalSpec.Bronze < medalSpec.Silver && medalSpec.Silver < medalSpec.Gold))
                medals.Error("", "needs bronze < silver < gold");
        }

        var env = n.OptionalObject("environment");
        // An empty definition supplies the default environment, used whole when the object is
        // absent and as fallback for most of its fields otherwise.
        var defaults = new TrackDefinition();
        var envSpec = defaults.Environment;
        if (env != null)
        {
            var sun = env.Vec3("sunDirection", envSpec.SunDirection);
            // Tests the vector as written, before it is normalised below: (0, -1, 0) passes, the
            // horizontal (1, 0, 0) does not.
            if (sun.Y >= -0.05f) env.Error("sunDirection", "must point downwards (negative y)");
            // A vector of almost zero length cannot be normalised without giving NaN, so the
            // default direction replaces it.
            envSpec = new EnvironmentSpec(
                Color(env, "sky", envSpec.Sky), sun.LengthSquared() > 1e-6f ? Vector3.Normalize(sun) : envSpec.SunDirection,
                Color(env, "sunColor", envSpec.SunColor), env.Float("ambient", envSpec.Ambient, 0f, 1f), env.Float("fogDensity", 0f, 0f, 0.1f));
        }

        var road = n.Object("road");
        // Also the fallback width for control points that set none of their own. The values after
        // ?? only keep reading going when the road object is missing.
        float roadWidth = road?.Float("width", 4f, 80f) ?? 12f;
        var roadSurface = (TrackSurface)(road?.Choice("surface", 0, Surfaces) ?? 0);
        float spacing = road?.Float("sampleSpacing", 2f, 0.5f, 10f) ?? 2f;
        float kerb = road?.Float("kerbRadius", 60f, 0f, 1000f) ?? 60f;

        var vergeNode = n.Object("verge");
        var verge = vergeNode == null ? new VergeSpec(0, TrackSurface.Grass) : ReadVerge(vergeNode);

        // A circuit needs at least four points, an open road two.
        var pts = n.Objects("centerLine", closed ? 4 : 2, maxCount: MaxControlPoints);
        var cps = new List<ControlPoint>();
        foreach (var p in pts)
            cps.Add(new ControlPoint(p.Vec3("p"), p.Float("width", roadWidth, 4f, 80f), p.Float("bank", 0f, -30f, 30f)));
        // Road positions are counted in control points, with fractions between them. A circuit has
        // one more segment, from the last point back to the first: 12 points give 0..12 when
        // closed and 0..11 when open.
        float paramMax = closed ? cps.Count : cps.Count - 1;

        // Reads a road position; it relies on paramMax, so the centre line must be read before
        // anything placed along the road.
        float At(ContentNode node, string name = "at") => node.Float(name, 0f, paramMax);

        var sections = new List<VergeSection>();
        foreach (var s in n.Objects("vergeSections", 0, required: false))
        {
            float from = At(s, "from"), to = At(s, "to");
            // On a circuit a range may run past the first point, such as from 10 to 2 on 12
            // points; an open road has nothing to run on to.
            if (!closed && to <= from) s.Error("to", "must be after 'from'");
            // ReadVerge takes width and surface from the same node as from, to and side.
            sections.Add(new VergeSection(from, to, (TrackSide)s.Choice("side", Sides), ReadVerge(s)));
        }

        var barriers = new List<BarrierSpec>();
        foreach (var b in n.Objects("barriers", 0, required: false))
        {
            // A barrier that gives neither end covers the whole road.
            float from = b.Float("from", 0f, 0f, paramMax), to = b.Float("to", paramMax, 0f, paramMax);
            if (!closed && to <= from) b.Error("to", "must be after 'from'");
            barriers.Add(new BarrierSpec((TrackSide)b.Choice("side", Sides), from, to, (BarrierKind)b.Choice("kind", BarrierKinds),
                b.Float("height", 1f, 0.3f, 30f), b.Float("offset", 0.5f, 0f, 50f)));
        }

        var pads = new List<PadSpec>();
        foreach (var p in n.Objects("pads", 0, required: false))
        {
            var size = p.Floats("size", 2, 1f, 2000f);
            // Extra numbers are reported here; with fewer than two the pad gets a size of 1 × 1 so
            // that reading can continue.
            if (size.Length != 2 && size.Length >= 2) p.Error("size", "expected [width, length]");
            pads.Add(new PadSpec(p.Vec3("center"), size.Length >= 2 ? new Vector2(size[0], size[1]) : Vector2.One,
                p.Float("yaw", 0f, -360f, 360f), (TrackSurface)p.Choice("surface", 0, Surfaces), p.Float("walls", 0f, 0f, 10f)));
        }

        GroundSpec? ground = null;
        var g = n.OptionalObject("ground");
        if (g != null) ground = new GroundSpec((TrackSurface)g.Choice("surface", 1, Surfaces), g.Float("margin", 80f, 0f, 2000f), g.Float("height", 0f, -1000f, 1000f), g.Bool("terrain", false));

        var start = n.Object("start");
        float startAt = start == null ? 0 : At(start);
        var spawnNode = n.Object("spawn");
        var spawn = spawnNode == null ? default : new TrackSpot(At(spawnNode), spawnNode.Float("lateral", 0f, -40f, 40f));

        var checkpoints = new List<CheckpointSpec>();
        foreach (var c in n.Objects("checkpoints", 1, maxCount: MaxControlPoints))
            checkpoints.Add(new CheckpointSpec(At(c), c.Float("maxSpeed", 0f, 400f), c.Bool("isFinish", false)));

        var cams = n.Objects("cameras", 0, required: false).Select(c => Roadside(c, paramMax)).ToList();
        var prevNode = n.OptionalObject("preview");
        var preview = prevNode == null ? null : Roadside(prevNode, paramMax);

        var scenery = new List<ScenerySpec>();
        foreach (var s in n.Objects("scenery", 0, required: false))
        {
            var kind = (SceneryKind)s.Choice("kind", SceneryKinds);
            // Lamp posts and trees fill a stretch of road and take from/to, by default the whole
            // length. The other kinds stand at one spot: cones at 2.5 get from = to = 2.5.
            bool ranged = kind is SceneryKind.LampPosts or SceneryKind.Trees;
            bool placed = s.Has("position");
            if (placed && kind is not (SceneryKind.Stand or SceneryKind.Containers or SceneryKind.TyreWall))
                s.Error("position", "only stands, containers and tyre walls take a fixed position");
            // An object with a fixed position needs no place on the road, so "at" is not asked for
            // and from stays 0.
            float from = ranged ? s.Float("from", 0f, 0f, paramMax) : placed ? 0f : At(s);
            float to = ranged ? s.Float("to", paramMax, 0f, paramMax) : from;
            if (ranged && !closed && to <= from) s.Error("to", "must be after 'from'");
            scenery.Add(new ScenerySpec(kind, (TrackSide)s.Choice("side", 2, Sides), from, to,
                s.Float("spacing", kind == SceneryKind.Cones ? 3f : 25f, 0.5f, 500f),
                s.Float("offset", 1f, -40f, 200f),
                s.Int("count", 1, 1, 500),
                s.Float("length", 12f, 1f, 500f),
                s.Int("seed", 1, int.MinValue, int.MaxValue),
                placed ? s.Vec3("position") : null, s.Float("yaw", 0f, -360f, 360f)));
        }

        // Built even if errors were recorded; Parse then discards it and returns null.
        var def = new TrackDefinition
        {
            File = r.File,
            CodeName = codeName,
            RealName = n.String("realName"),
            Mode = (TrackMode)n.Choice("mode", Modes),
            MaxLap = n.Int("maxLap", 1, 99),
            NeedLight = n.Bool("needLight"),
            Weather = n.String("weather"),
            Description = n.String("description", ""),
            Closed = closed,
            Medals = medalSpec,
            Price = n.Int("price", 0, 100_000_000),
            NeedCards = n.Int("needCards", 0, 0, 100_000),
            InstantUnlocked = n.Bool("instantUnlocked", false),
            Environment = envSpec,
            RoadWidth = roadWidth, RoadSurface = roadSurface, SampleSpacing = spacing, KerbRadius = kerb,
            Verge = verge, VergeSections = sections, Barriers = barriers, Pads = pads, Ground = ground,
            CenterLine = cps, StartAt = startAt, Spawn = spawn, Checkpoints = checkpoints,
            Cameras = cams, Preview = preview, Scenery = scenery,
        };
        // Comes after the last read, including those inside the initializer above. Keep reads of
        // new fields before it.
        r.CheckUnknownFields();
        return def;
    }

    private static VergeSpec ReadVerge(ContentNode n) => new(n.Float("width", 0f, 60f), (TrackSurface)n.Choice("surface", Surfaces));

    private static RoadsideSpot Roadside(ContentNode c, float paramMax)
    {
        float at = c.Float("at", 0f, paramMax);
        // Shorter than Sides because a camera stands on one side only; the two names keep the same
        // positions as there, so the cast to TrackSide still fits.
        var side = (TrackSide)c.Choice("side", new[] { "left", "right" });
        return new(at, side, c.Float("offset", 5f, -40f, 300f), c.Float("height", 4f, 0.5f, 200f));
    }

    private static Vector3 Color(ContentNode n, string name, Vector3 fallback)
    {
        var c = n.Vec3(name, fallback);
        // Reports the field and goes on with the fallback, so an out-of-range colour does not
        // reach the environment.
        if (c.X is < 0 or > 1 || c.Y is < 0 or > 1 || c.Z is < 0 or > 1) { n.Error(name, "colour components must be 0..1"); return fallback; }
        return c;
    }

    /// <summary>
    /// An empty string passes, since All is true for no characters; Read checks for that before
    /// calling. Non-ASCII letters are refused.
    /// </summary>
    internal static bool IsSafeName(string s) => s.Length <= 64 && s.All(ch => char.IsAsciiLetterOrDigit(ch) || ch == '_');

    // ---- playability checks on the built centre line ----

    private static void CheckGeometry(TrackDefinition def, ContentReader r, bool checkCheckpoints)
    {
        // Goes through all neighbouring pairs before stopping, so several bad points are reported
        // together.
        for (int i = 1; i < def.CenterLine.Count; i++)
            if (Vector3.Distance(def.CenterLine[i].Position, def.CenterLine[i - 1].Position) < 2f)
                r.Error($"centerLine[{i}].p", "less than 2 m from the previous point");
        // Catches a circuit whose author repeated the first point at the end.
        if (def.Closed && Vector3.Distance(def.CenterLine[0].Position, def.CenterLine[^1].Position) < 2f)
            r.Error($"centerLine[{def.CenterLine.Count - 1}].p", "less than 2 m from the first point (a circuit closes by itself)");
        if (!r.Ok) return;

        // The samples are made before anything else can be checked: bound their number first.
        // The spline runs close to its control polygon; allow for corners bulging out.
        double polygon = 0;
        for (int i = 1; i < def.CenterLine.Count; i++) polygon += Vector3.Distance(def.CenterLine[i].Position, def.CenterLine[i - 1].Position);
        if (def.Closed) polygon += Vector3.Distance(def.CenterLine[0].Position, def.CenterLine[^1].Position);
        // The factor 1.5 is the allowance for bulging corners. At 2 m spacing the limit is 100,000
        // × 2 / 1.5, so about 133 km of control polygon.
        if (polygon * 1.5 / def.SampleSpacing > MaxSamples)
        {
            r.Error("centerLine", $"the road is too long ({polygon / 1000:0.#} km; at most {MaxSamples * def.SampleSpacing / 1.5 / 1000:0.#} km at this sampleSpacing)");
            return;
        }

        var line = new CenterLine(def.CenterLine, def.Closed, def.SampleSpacing);
        var s = line.Samples;
        var inside = new float[s.Length];
        var outside = new float[s.Length];
        for (int i = 0; i < s.Length; i++)
        {
            var v = TrackGeometry.VergesAt(def, s[i].Param);
            // Half the road plus the verge on the inner side of the bend; positive curvature takes
            // the right verge. A 12 m road with a 4 m inner verge gives 10 m, so the corner test
            // below needs a radius of at least 10.5 m.
            inside[i] = s[i].Width / 2 + (s[i].Curvature >= 0 ? v.right.Width : v.left.Width);
            // Uses the wider verge, because another part of the road can come near from either
            // side.
            outside[i] = s[i].Width / 2 + MathF.Max(v.left.Width, v.right.Width);
        }

        // Corners: the inner edge of road and verge must not fold over.
        for (int i = 0; i < s.Length; i++)
        {
            float k = MathF.Abs(s[i].Curvature);
            // A radius above 100 km counts as straight, which also avoids dividing by zero.
            if (k < 1e-5f) continue;
            float radius = 1f / k;
            if (radius < inside[i] + 0.5f)
            {
                r.Error("centerLine", $"the corner near point {NearPoint(s[i].Param, def)} is too tight: radius {radius:0.0} m, the road and verge on the inside need more than {inside[i] + 0.5f:0.0} m");
                return;
            }
        }

        // The road must not run into another part of itself (a bridge needs 6 m of height).
        if (FindCrossing(line, outside) is var (ci, cj, flat, need))
        {
            r.Error("centerLine", $"the road near point {NearPoint(s[ci].Param, def)} runs into the road near point {NearPoint(s[cj].Param, def)} ({flat:0.0} m apart, road and verges need {need:0.0} m)");
            return;
        }

        // Without this check the lap count, the finish rules and the spawn distance go untested
        // too, as they belong to CheckChain; barriers and pads are still checked.
        if (checkCheckpoints) CheckChain(def, line, r);
        CheckSpots(def, line, r);
    }

    /// <summary>
    /// The first pair of samples (in index order) where the road meets another part of itself, or
    /// null. Samples are binned in a flat grid whose cells are as wide as the largest clearance, so
    /// each sample is compared only with the samples in its own and the eight cells around it.
    /// </summary>
    private static (int i, int j, float flat, float need)? FindCrossing(CenterLine line, float[] outside)
    {
        var s = line.Samples;
        float cell = 0;
        // Twice the largest half-width is at least the clearance of any pair, so two samples
        // closer than that differ by at most one cell on each axis. A smaller cell would let
        // crossings slip past the search of nine cells.
        foreach (var o in outside) cell = MathF.Max(cell, 2 * o);
        if (!(cell > 0)) return null;
        // Cells ignore height, which is compared later. Floor rather than a plain cast keeps cells
        // equally wide around zero: -0.5 goes to cell -1, not 0.
        var grid = new Dictionary<(int, int), List<int>>();
        (int, int) Key(Vector3 p) => ((int)MathF.Floor(p.X / cell), (int)MathF.Floor(p.Z / cell));
        for (int i = 0; i < s.Length; i++)
        {
            var k = Key(s[i].Position);
            if (!grid.TryGetValue(k, out var l)) grid[k] = l = new List<int>();
            l.Add(i);
        }
        for (int i = 0; i < s.Length; i++)
        {
            var (cx, cz) = Key(s[i].Position);
            int best = -1; float bestFlat = 0, bestNeed = 0;
            for (int dx = -1; dx <= 1; dx++)
                for (int dz = -1; dz <= 1; dz++)
                {
                    if (!grid.TryGetValue((cx + dx, cz + dz), out var l)) continue;
                    foreach (var j in l)
                    {
                        // Looks at each pair once, from its lower index, and keeps only the lowest
                        // j, so the result does not depend on the order in which cells are
                        // visited.
                        if (j <= i || (best >= 0 && j >= best)) continue;
                        // On a circuit the shorter way round counts: on a 1000 m lap, samples at
                        // 10 m and 990 m are 20 m apart, not 980 m.
                        float along = line.Closed ? MathF.Min(s[j].Distance - s[i].Distance, line.Length - (s[j].Distance - s[i].Distance)) : s[j].Distance - s[i].Distance;
                        float need = outside[i] + outside[j];
                        // Samples close together along the road are naturally near each other and
                        // must not count as a crossing. The factor is about 1.88: a half circle
                        // whose ends lie exactly need apart is only 1.57 × need long, so such a
                        // hairpin is passed over.
                        if (along < MathF.PI * 0.6f * need) continue;
                        var d = s[j].Position - s[i].Position;
                        if (MathF.Abs(d.Y) > 6f) continue;
                        float flat = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
                        if (flat < need) { best = j; bestFlat = flat; bestNeed = need; }
                    }
                }
            if (best >= 0) return (i, best, bestFlat, bestNeed);
        }
        return null;
    }

    private static void CheckChain(TrackDefinition def, CenterLine line, ContentReader r)
    {
        // Positions are converted from control-point units to metres along the road, as the rules
        // below are in metres.
        float startD = line.DistanceAt(def.StartAt);
        float Rel(float at) => line.Ahead(startD, line.DistanceAt(at));

        if (!def.Closed && def.MaxLap != 1) r.Error("maxLap", "a point-to-point road is driven once: must be 1");

        float prev = 0;
        for (int i = 0; i < def.Checkpoints.Count; i++)
        {
            var cp = def.Checkpoints[i];
            float rel = Rel(cp.At);
            if (!def.Closed && line.DistanceAt(cp.At) <= startD) { r.Error($"checkpoints[{i}].at", "must be after the start line"); return; }
            // prev starts at 0, so the same test keeps the first checkpoint 10 m from the start
            // line. After one at 100 m, the next may stand at 110 m but not at 105 m. Stops at the
            // first error, since later checkpoints are measured from this one.
            if (rel < prev + 10f) { r.Error($"checkpoints[{i}].at", i == 0 ? "must be at least 10 m after the start line" : "out of driving order (at least 10 m after the previous checkpoint)"); return; }
            if (def.Closed && rel > line.Length - 10f) { r.Error($"checkpoints[{i}].at", "must be at least 10 m before the start line"); return; }
            if (cp.IsFinish)
            {
                if (def.Closed) r.Error($"checkpoints[{i}].isFinish", "a circuit counts its laps at the start line; a finish checkpoint would count each lap twice");
                else if (i != def.Checkpoints.Count - 1) r.Error($"checkpoints[{i}].isFinish", "only the last checkpoint can be the finish");
            }
            prev = rel;
        }
        if (!def.Closed && def.Checkpoints.Count > 0 && !def.Checkpoints[^1].IsFinish)
            r.Error($"checkpoints[{def.Checkpoints.Count - 1}].isFinish", "a point-to-point road must end at a finish checkpoint");
        if (!def.Closed && def.Checkpoints.Count > 0 && line.Length - line.DistanceAt(def.Checkpoints[^1].At) < 15f)
            r.Error($"checkpoints[{def.Checkpoints.Count - 1}].at", "leave at least 15 m of road after the finish");
        // The legs below make sense only for checkpoints in valid order.
        if (!r.Ok) return;

        float spawnD = line.DistanceAt(def.Spawn.At);
        // On a circuit the spawn may lie before the point where distances begin again: with the
        // spawn at 990 m and the line at 5 m, plain subtraction would give -985.
        float behind = def.Closed ? line.Ahead(spawnD, startD) : startD - spawnD;
        if (!(behind >= 3f && behind <= 60f)) { r.Error("spawn.at", $"must be 3..60 m behind the start line (is {behind:0.0} m)"); return; }

        // Walk each leg: the straight-line distance to the checkpoint being driven to must shrink
        // all the way (the race flags a car whose distance grows as driving the wrong way).
        var targets = new List<(float d, string field)> { (startD, "start.at") };
        for (int i = 0; i < def.Checkpoints.Count; i++) targets.Add((line.DistanceAt(def.Checkpoints[i].At), $"checkpoints[{i}].at"));
        // A circuit has one more leg, from the last checkpoint back to the line; an open road ends
        // at its finish.
        if (def.Closed) targets.Add((startD, "start.at"));
        for (int k = 1; k < targets.Count; k++)
        {
            var from = targets[k - 1]; var to = targets[k];
            var target = line.SampleAt(to.d).Position;
            float legLength = line.Ahead(from.d, to.d);
            float last = float.MaxValue;
            // Steps of half the sample spacing, so 1 m at a spacing of 2 m.
            for (float a = 0; a <= legLength; a += line.Spacing * 0.5f)
            {
                var p = line.SampleAt(from.d + a).Position;
                float dist = Vector3.Distance(p, target);
                if (dist > MaxCheckpointGap) { r.Error(to.field, $"more than {MaxCheckpointGap:0} m from the road {a:0} m after the previous checkpoint; add a checkpoint in between"); return; }
                // Compared with the smallest distance so far, not the previous step, so a slow
                // drift adds up: after a closest 50.00 m, 50.03 passes and 50.06 is reported. The
                // 5 cm absorb rounding.
                if (dist > last + 0.05f) { r.Error(to.field, $"the road turns away from this checkpoint before reaching it (near point {NearPoint(line.SampleAt(from.d + a).Param, def)}); add a checkpoint in between"); return; }
                last = MathF.Min(last, dist);
            }
        }
    }

    private static void CheckSpots(TrackDefinition def, CenterLine line, ContentReader r)
    {
        // Only circuits need this, because Read already refuses such a range on an open road. From
        // 0 to 0 is accepted.
        for (int i = 0; i < def.Barriers.Count; i++)
            if (def.Closed && def.Barriers[i].From == def.Barriers[i].To && def.Barriers[i].From != 0)
                r.Error($"barriers[{i}].to", "must differ from 'from'");
        for (int i = 0; i < def.Pads.Count; i++)
        {
            var p = def.Pads[i];
            var near = line[line.Nearest(p.Center)];
            // Size.Length() is the pad's diagonal, so only pads near the road are tested. A 30 ×
            // 40 m pad has a 50 m diagonal: with its centre 40 m from the road and 4 m higher it
            // is refused, at 60 m it may have any height.
            if (MathF.Abs(near.Position.Y - p.Center.Y) > 3f && Vector3.Distance(near.Position, p.Center) < p.Size.Length())
                r.Error($"pads[{i}].center", "height does not meet the road next to it");
        }
    }

    /// <summary>
    /// On a circuit the end of the last segment is the first point again: 11.6 of 12 points rounds
    /// to 12 and becomes 0. Math.Max prevents a modulo by zero.
    /// </summary>
    private static int NearPoint(float param, TrackDefinition def) => (int)MathF.Round(param) % Math.Max(1, def.CenterLine.Count);
}
