/*
 * Turns a car definition into a tree of nodes with generated meshes, where +z is the nose, y is up
 * and x runs across the car. Build lofts the shell and cabin from their cross-sections, then takes
 * the shell's extremes and the wheel positions as anchors for bumpers, spoilers, arches, skirts,
 * lights and wheels. The part methods only append boxes to the mesh builder they are handed, and
 * Build wraps each result in a node whose material and active flag come from the definition.
 * Alternatives are all built up front, so changing a variant later means switching nodes rather
 * than making meshes.
 */
using System.Numerics;
using Countersteer.Platform.Rendering;

namespace Countersteer;

/// <summary>
/// Builds a car's low-poly visual model from its definition: a lofted body shell and cabin, the
/// interchangeable parts (every variant built, only the car's default one active), lights and
/// wheels with all rim and tyre models. Pure computation.
/// </summary>
public static class CarModelBuilder
{
    /// <summary>Materials the model uses. "paint" carries the car colour; "rearLight" is tinted for braking.</summary>
    public static readonly IReadOnlyDictionary<string, Vector4> Materials = new Dictionary<string, Vector4>
    {
        ["paint"] = new(1, 1, 1, 1), ["glass"] = new(0.08f, 0.1f, 0.13f, 1), ["trim"] = new(0.06f, 0.06f, 0.07f, 1),
        ["rim"] = new(0.75f, 0.76f, 0.78f, 1), ["tyre"] = new(0.07f, 0.07f, 0.07f, 1), ["tyreBlur"] = new(0.2f, 0.2f, 0.2f, 0.6f),
        ["rearLight"] = new(1, 1, 1, 1), ["frontLight"] = new(1f, 0.96f, 0.85f, 1), ["reverseLight"] = new(0.95f, 0.95f, 1f, 1),
    };

    /// <summary>
    /// Needs at least one body section and one tyre, four wheel positions, and an entry in
    /// def.Parts for each name in PartSets. Body sections must run from nose to tail, because the
    /// first is taken as the front and the last as the rear.
    /// </summary>
    public static CarModel Build(CarDefinition def)
    {
        var root = new ModelNode("Model");
        var body = new ModelNode("Body", root);
        var s = def.Body; var cab = def.Cabin;
        var shell = new ModelNode("Shell", body) { Mesh = Loft(s, cap: true), Material = "paint" };
        var cabin = new ModelNode("Cabin", body) { Mesh = Loft(cab, cap: true, taperTop: 0.78f), Material = "glass" };
        // The ModelNode constructor has already added both nodes to the body's children, so the
        // variables themselves are not needed again.
        _ = shell; _ = cabin;

        float zf = s[0].Z, zr = s[^1].Z;
        // The widest width and lowest bottom of the whole shell, not those of the end sections,
        // size and place the bumpers, arches and skirts.
        float w = s.Max(x => x.Width), bottom = s.Min(x => x.Bottom);
        // The sections next to the nose and the tail. The clamping makes a one-section body use
        // that section for both.
        var front = s[Math.Min(1, s.Count - 1)]; var rear = s[Math.Max(0, s.Count - 2)];
        var p = def.Physics;
        var wheelPos = p.WheelPositions();

        var parts = new Dictionary<string, IReadOnlyList<ModelNode>>();
        foreach (var set in CarDefinition.PartSets)
        {
            var group = new ModelNode(set, body);
            var list = new List<ModelNode>();
            var variants = def.Parts[set];
            for (int i = 0; i < variants.Count; i++)
            {
                var m = new MeshBuilder();
                // A style that adds no box, such as the "none" spoiler, leaves the builder empty,
                // and so does a set name without a case here.
                switch (set)
                {
                    case "frontBumpers": FrontBumper(m, variants[i].Style, zf, w, bottom); break;
                    case "rearBumpers": RearBumper(m, variants[i].Style, zr, w, bottom); break;
                    case "spoilers": Spoiler(m, variants[i].Style, s[^1], rear, w); break;
                    // All four arches go into one mesh, so a variant switches them together.
                    case "archs": for (int k = 0; k < 4; k++) Arch(m, variants[i].Style, wheelPos[k], p.AxleOf(k).WheelRadius, w); break;
                    case "skirts": Skirts(m, variants[i].Style, p, w, bottom); break;
                    case "windowsLattice": Lattice(m, variants[i].Style, cab); break;
                }
                // A node is created even when there is no mesh, which keeps the position in the
                // list equal to the variant's index in the catalogue.
                var node = new ModelNode($"{set}_{i}", group)
                {
                    Mesh = m.IsEmpty ? null : m,
                    Material = set == "windowsLattice" ? "trim" : variants[i].AllowUseCarPaint ? "paint" : "trim",
                    Active = IndexOf(def.Visual, set) == i,
                };
                list.Add(node);
            }
            parts[set] = list;
        }

        // Lights sit on the nose and tail, one pair each.
        var fl = new MeshBuilder(); var rl = new MeshBuilder(); var rv = new MeshBuilder();
        foreach (var side in new[] { -1f, 1f })
        {
            // The lamp's height comes from the second section while its x and z come from the nose
            // section. With bottom 0.2 and top 0.7 there, y is 0.2 + 0.5 * 0.62 = 0.51.
            float y = front.Bottom + (front.Top - front.Bottom) * 0.62f;
            fl.AddBox(new Vector3(side * s[0].Width * 0.34f, y, zf + 0.01f), Quaternion.Identity, new Vector3(s[0].Width * 0.22f, 0.09f, 0.04f));
            float yr = s[^1].Bottom + (s[^1].Top - s[^1].Bottom) * 0.65f;
            rl.AddBox(new Vector3(side * s[^1].Width * 0.34f, yr, zr - 0.01f), Quaternion.Identity, new Vector3(s[^1].Width * 0.24f, 0.1f, 0.04f));
            rv.AddBox(new Vector3(side * s[^1].Width * 0.16f, yr, zr - 0.01f), Quaternion.Identity, new Vector3(0.08f, 0.08f, 0.03f));
        }
        var frontLight = new ModelNode("FrontLights", body) { Mesh = fl, Material = "frontLight" };
        var rearLight = new ModelNode("RearLights", body) { Mesh = rl, Material = "rearLight" };
        // Starts inactive, unlike the other two light nodes.
        var reverse = new ModelNode("RearReverse", body) { Mesh = rv, Material = "reverseLight", Active = false };

        var wheels = new List<WheelModel>();
        string[] names = { "Wheel_FL", "Wheel_FR", "Wheel_RL", "Wheel_RR" };
        for (int k = 0; k < 4; k++)
        {
            var ax = p.AxleOf(k);
            // Rim radius at scale 1, worked back from the first tyre so that multiplying by a
            // tyre's RimScale gives that tyre's inner radius. With wheel radius 0.33, profile 0.4
            // and RimScale 0.9 it is 0.33 * 0.6 / 0.9 = 0.22, and the first tyre's hole is 0.22 *
            // 0.9 = 0.198.
            float rimR = ax.WheelRadius * (1 - def.Tires[0].Profile) / def.Tires[0].RimScale;
            bool left = k % 2 == 0;
            // Rim meshes have their outer face on +x, so left wheels get a half turn about y to
            // show it on the other side. The turn also reverses the local x axle, so the same roll
            // has the opposite sign on left wheels.
            var wr = new ModelNode(names[k], root) { Position = wheelPos[k], Rotation = left ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) : Quaternion.Identity };
            var rimsRoot = new ModelNode("Rims", wr);
            var tiresRoot = new ModelNode("Tires", wr);
            var rims = new List<ModelNode>();
            // Every rim is built at the unscaled radius and RimsRoot stays at scale one here. A
            // rim fills the chosen tyre only once RimsRoot is scaled by the matching TireSizes
            // entry.
            for (int i = 0; i < def.Rims.Count; i++)
                rims.Add(new ModelNode($"Rim_{i}", rimsRoot) { Mesh = Rim(def.Rims[i].Style, rimR, ax.WheelWidth), Material = "rim", Active = i == def.Visual.RimType });
            var tires = new List<ModelNode>();
            for (int i = 0; i < def.Tires.Count; i++)
            {
                var t = new ModelNode($"Tire_{i}", tiresRoot) { Mesh = Tyre(ax.WheelRadius, rimR * def.Tires[i].RimScale, ax.WheelWidth, 14), Material = "tyre", Active = i == def.Visual.TyreSize };
                // Must remain the tyre's first child, since WheelModel.Tires promises the blurred
                // version there. It is 1% larger in radius and 2% wider so that its side faces do
                // not coincide with the tyre's.
                var blur = new ModelNode("Blurred", t) { Mesh = Disc(ax.WheelRadius * 1.01f, ax.WheelWidth * 1.02f), Material = "tyreBlur", Active = false };
                _ = blur;
                tires.Add(t);
            }
            wheels.Add(new WheelModel { Root = wr, RimsRoot = rimsRoot, TiresRoot = tiresRoot, Rims = rims, Tires = tires, Left = left });
        }

        return new CarModel
        {
            Root = root, Parts = parts, Wheels = wheels, TireSizes = def.Tires.Select(t => t.RimScale).ToList(),
            FrontLight = frontLight, RearLight = rearLight, RearReverse = reverse,
        };
    }

    /// <summary>
    /// Maps a part set to the variant chosen in the visual spec. The last arm serves
    /// "windowsLattice" and also catches unknown names, so a set added to PartSets needs its own
    /// arm here as well as a case in Build's switch.
    /// </summary>
    public static int IndexOf(VisualSpec v, string set) => set switch
    {
        "frontBumpers" => v.FrontBumper, "rearBumpers" => v.RearBumper, "spoilers" => v.Spoiler,
        "archs" => v.Arch, "skirts" => v.Skirts, _ => v.WindowsLattice,
    };

    // ---- body ----

    private static Vector2[] Ring(BodySection s, float taperTop)
    {
        // Eight corners, counter-clockwise seen from the nose side with x to the right. Loft joins
        // equal indices of neighbouring rings, so count and order must be the same for every
        // section. Width 1.8, bottom 0.2, top 1.0 and taper 0.88 give a floor at x ±0.81, full
        // width ±0.9 from y 0.44 to 0.8, and a roof at ±0.792.
        float hw = s.Width / 2, b = s.Bottom, t = s.Top, h = t - b;
        return new[]
        {
            new Vector2(-hw * 0.9f, b), new Vector2(hw * 0.9f, b),
            new Vector2(hw, b + h * 0.3f), new Vector2(hw, b + h * 0.75f),
            new Vector2(hw * taperTop, t), new Vector2(-hw * taperTop, t),
            new Vector2(-hw, b + h * 0.75f), new Vector2(-hw, b + h * 0.3f),
        };
    }

    /// <summary>Sections joined into a closed low-poly hull; faces are turned to point away from the hull's axis.</summary>
    internal static MeshBuilder Loft(IReadOnlyList<BodySection> secs, bool cap, float taperTop = 0.88f)
    {
        var m = new MeshBuilder();
        var rings = secs.Select(x => Ring(x, taperTop)).ToList();
        Vector3 P(int k, int i) => new(rings[k][i].X, rings[k][i].Y, secs[k].Z);
        int n = rings[0].Length;
        for (int k = 0; k < secs.Count - 1; k++)
        {
            // A point midway between the two sections, at their mean height and on the centre
            // line. It serves as the inside reference for the side faces of this segment.
            var axis = new Vector3(0, (secs[k].Bottom + secs[k].Top + secs[k + 1].Bottom + secs[k + 1].Top) / 4, (secs[k].Z + secs[k + 1].Z) / 2);
            for (int i = 0; i < n; i++)
            {
                int j = (i + 1) % n;
                Outward(m, axis, P(k, i), P(k, j), P(k + 1, j), P(k + 1, i));
            }
        }
        if (cap)
        {
            // The first section's cap faces +z and the last one's -z, which is right only when the
            // sections run front to back.
            foreach (var (k, dir) in new[] { (0, 1f), (secs.Count - 1, -1f) })
            {
                var c = new Vector3(0, (secs[k].Bottom + secs[k].Top) / 2, secs[k].Z);
                for (int i = 0; i < n; i++)
                {
                    var a = P(k, i); var b = P(k, (i + 1) % n);
                    var nrm = Vector3.Cross(a - c, b - c);
                    // The caps are fans around the section's centre. Swapping a and b reverses the
                    // winding when the triangle's normal points into the hull.
                    if (nrm.Z * dir >= 0) m.AddTriangleFlat(c, a, b); else m.AddTriangleFlat(c, b, a);
                }
            }
        }
        return m;
    }

    /// <summary>
    /// Adds the quad with its winding chosen so that the normal points away from the inside point,
    /// which spares callers from caring about corner order direction.
    /// </summary>
    private static void Outward(MeshBuilder m, Vector3 inside, Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        var n = Vector3.Cross(b - a, c - a);
        // If a, b and c are nearly in line, for instance because two corners coincide, their cross
        // product gives no usable direction, so the quad's other triangle is used.
        if (n.LengthSquared() < 1e-12f) n = Vector3.Cross(c - a, d - a);
        var centre = (a + b + c + d) / 4;
        if (Vector3.Dot(n, centre - inside) >= 0) m.AddQuad(a, b, c, d); else m.AddQuad(a, d, c, b);
    }

    // ---- parts ----

    private static void FrontBumper(MeshBuilder m, string style, float zf, float w, float bottom)
    {
        var id = Quaternion.Identity;
        switch (style)
        {
            case "stock":
                m.AddBox(new Vector3(0, bottom + 0.14f, zf - 0.02f), id, new Vector3(w * 0.95f, 0.22f, 0.22f));
                break;
            case "sport":
                m.AddBox(new Vector3(0, bottom + 0.11f, zf + 0.02f), id, new Vector3(w * 0.98f, 0.26f, 0.28f));
                m.AddBox(new Vector3(0, bottom - 0.02f, zf + 0.04f), id, new Vector3(w * 0.9f, 0.04f, 0.3f));
                break;
            // Any style other than the two above gets the splitter. Its lip is centred 0.12 ahead
            // of the nose and 0.42 deep, so it reaches 0.33 forward, against 0.18 for the bumper
            // box above it.
            default: // splitter
                m.AddBox(new Vector3(0, bottom + 0.1f, zf + 0.03f), id, new Vector3(w, 0.26f, 0.3f));
                m.AddBox(new Vector3(0, bottom - 0.04f, zf + 0.12f), id, new Vector3(w * 1.04f, 0.03f, 0.42f));
                // Multiplying the angle by side mirrors the small fins, so the outer end tips up
                // on both sides.
                foreach (var side in new[] { -1f, 1f })
                    m.AddBox(new Vector3(side * w * 0.47f, bottom + 0.16f, zf + 0.14f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, side * 0.35f), new Vector3(0.18f, 0.02f, 0.14f));
                break;
        }
    }

    private static void RearBumper(MeshBuilder m, string style, float zr, float w, float bottom)
    {
        var id = Quaternion.Identity;
        m.AddBox(new Vector3(0, bottom + 0.14f, zr + 0.02f), id, new Vector3(w * 0.95f, 0.24f, 0.22f));
        // Every style has the box above, and other names add nothing to it. The five diffuser fins
        // stand 0.12 of the width apart and end 0.125 behind the tail, just past the box's 0.09.
        if (style == "diffuser")
            for (int i = -2; i <= 2; i++)
                m.AddBox(new Vector3(i * w * 0.12f, bottom + 0.01f, zr + 0.05f), id, new Vector3(0.025f, 0.12f, 0.35f));
        else if (style == "tow")
            m.AddBox(new Vector3(w * 0.3f, bottom + 0.02f, zr - 0.1f), id, new Vector3(0.06f, 0.06f, 0.16f));
    }

    private static void Spoiler(MeshBuilder m, string style, BodySection tail, BodySection rear, float w)
    {
        // Taking the higher of the last two sections keeps the spoiler from sinking into the body
        // when the tail slopes down.
        float top = MathF.Max(tail.Top, rear.Top);
        float z = tail.Z + 0.22f;
        var id = Quaternion.Identity;
        switch (style)
        {
            case "none": break;
            case "lip": m.AddBox(new Vector3(0, top + 0.025f, z), id, new Vector3(tail.Width * 0.85f, 0.05f, 0.18f)); break;
            case "ducktail":
                // A positive turn about x lowers the front edge and raises the rear one, where the
                // flap below is placed.
                m.AddBox(new Vector3(0, top + 0.06f, z), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f), new Vector3(tail.Width * 0.9f, 0.08f, 0.32f));
                m.AddBox(new Vector3(0, top + 0.12f, z - 0.15f), id, new Vector3(tail.Width * 0.9f, 0.06f, 0.02f)); // gurney flap
                break;
            default:
                // Any other style becomes a wing on two posts, and only "gtWing" is taller and has
                // end plates. For w = 1.8 its span is 1.764, with posts at x ±0.564 and plates at
                // ±0.882.
                bool gt = style == "gtWing";
                float h = gt ? 0.42f : 0.28f, span = gt ? w * 0.98f : w * 0.85f;
                foreach (var side in new[] { -1f, 1f })
                {
                    m.AddBox(new Vector3(side * span * 0.32f, top + h / 2, z), id, new Vector3(0.04f, h, 0.12f));
                    if (gt) m.AddBox(new Vector3(side * span / 2, top + h + 0.04f, z - 0.02f), id, new Vector3(0.02f, 0.2f, 0.46f));
                }
                m.AddBox(new Vector3(0, top + h + 0.02f, z - 0.02f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.12f), new Vector3(span, 0.04f, gt ? 0.42f : 0.32f));
                break;
        }
    }

    private static void Arch(MeshBuilder m, string style, Vector3 wheel, float radius, float w)
    {
        float side = MathF.Sign(wheel.X);
        float outX = style switch { "wide" => 0.14f, "flares" => 0.07f, _ => 0.02f };
        float thick = style == "stock" ? 0.05f : 0.09f;
        // Together with the box width 0.04 + outX, this puts the inner edge 0.04 inside the body's
        // widest side and the outer edge exactly outX beyond it.
        float x = side * (w / 2 + outX / 2 - 0.02f);
        // The ring's centre line lies 0.06 outside the tyre. Half the thickness comes off that,
        // leaving 0.035 for "stock" and 0.015 for the thicker styles.
        float r = radius + 0.06f;
        const int segs = 6;
        for (int i = 0; i < segs; i++)
        {
            // Half-ring over the wheel, from behind it to in front of it.
            float a0 = MathF.PI * i / segs, a1 = MathF.PI * (i + 1) / segs, am = (a0 + a1) / 2;
            var c = new Vector3(x, wheel.Y + MathF.Sin(am) * r, wheel.Z - MathF.Cos(am) * r);
            // Chord of one 30 degree step, plus 0.02 so that neighbouring boxes overlap. For
            // radius 0.33, r is 0.39 and the length is 2 * 0.39 * sin 15° + 0.02, about 0.22.
            float len = 2 * r * MathF.Sin((a1 - a0) / 2) + 0.02f;
            // Lays the box's z axis along the ring's tangent. At the top, where am is a quarter
            // turn, the rotation is zero and the box lies level.
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, am - MathF.PI / 2);
            m.AddBox(c, rot, new Vector3(0.04f + outX, thick, len));
        }
    }

    private static void Skirts(MeshBuilder m, string style, CarPhysicsSpec p, float w, float bottom)
    {
        var (depth, h) = style switch { "wide" => (0.14f, 0.2f), "sport" => (0.08f, 0.16f), _ => (0.04f, 0.1f) };
        // The span between the two tyres less 0.1 at each end. A wheelbase of 2.6 with radii of
        // 0.33 gives 1.74.
        float len = p.Wheelbase - p.Front.WheelRadius - p.Rear.WheelRadius - 0.2f;
        foreach (var side in new[] { -1f, 1f })
            m.AddBox(new Vector3(side * (w / 2 + depth / 2 - 0.03f), bottom + h / 2 - 0.02f, (p.Front.Z + p.Rear.Z) / 2), Quaternion.Identity, new Vector3(depth, h, len));
    }

    private static void Lattice(MeshBuilder m, string style, IReadOnlyList<BodySection> cab)
    {
        // The window is spanned between two cabin sections, so a shorter cabin gets no lattice,
        // and the empty builder becomes a node without a mesh.
        if (style == "none" || cab.Count < 2) return;
        // The rear window: from the last roof section down to the cabin's tail.
        var a = cab[^2]; var b = cab[^1];
        var topP = new Vector3(0, a.Top, a.Z); var botP = new Vector3(0, b.Bottom + (b.Top - b.Bottom) * 0.15f, b.Z);
        var down = botP - topP;
        var normal = Vector3.Normalize(Vector3.Cross(Vector3.UnitX, down));
        // The cross product's sign depends on which way the window slopes, so it is flipped to
        // face the rear. Otherwise the 0.02 offset below would push the bars into the glass.
        if (normal.Z > 0) normal = -normal;
        // The boxes below are sized as x across the window, y thickness and z down the slope, and
        // this rotation has to match that.
        var rot = Platform.MathUtil.LookRotation(Vector3.Normalize(down), normal);
        float width = MathF.Min(a.Width, b.Width) * 0.7f, len = down.Length();
        var centre = (topP + botP) / 2 + normal * 0.02f;
        if (style == "lattice")
        {
            for (int i = -1; i <= 1; i++) m.AddBox(centre + Vector3.UnitX * i * width * 0.3f, rot, new Vector3(0.03f, 0.02f, len * 0.9f));
            for (int i = -1; i <= 1; i += 2) m.AddBox(centre + Vector3.Normalize(down) * i * len * 0.22f, rot, new Vector3(width, 0.02f, 0.03f));
        }
        else
            for (int i = 0; i < 6; i++) m.AddBox(centre + Vector3.Normalize(down) * (i - 2.5f) * len * 0.15f, rot, new Vector3(width, 0.02f, 0.06f));
    }

    // ---- wheels (axle along local x; the outer face is +x) ----

    internal static MeshBuilder Rim(string style, float radius, float width)
    {
        var m = new MeshBuilder();
        var id = Quaternion.Identity;
        m.AddCylinderX(Vector3.Zero, id, radius, width * 0.9f, 14, radius * 0.86f);
        m.AddCylinderX(new Vector3(width * 0.2f, 0, 0), id, radius * 0.2f, width * 0.3f, 8);
        // "dish" has no spokes and gets a solid disc instead, while an unlisted style falls back
        // to five.
        int spokes = style switch { "spokes6" => 6, "mesh" => 12, "split" => 10, "dish" => 0, _ => 5 };
        if (style == "dish") m.AddCylinderX(new Vector3(width * 0.25f, 0, 0), id, radius * 0.88f, 0.03f, 14);
        for (int i = 0; i < spokes; i++)
        {
            // For "split", ten spokes are 36 degrees apart and each odd one is turned back by 0.35
            // radians, about 20 degrees. Gaps then alternate between about 16 and 56 degrees,
            // which reads as five pairs.
            float ang = MathF.Tau * i / spokes + (style == "split" && i % 2 == 1 ? -0.35f : 0f);
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, ang);
            float thick = style == "mesh" ? 0.02f : 0.05f;
            // Centred at 0.52 of the radius and 0.66 long, a spoke runs from 0.19 to 0.85,
            // bridging the hub at 0.2 and the barrel's inner wall at 0.86.
            var c = Vector3.Transform(new Vector3(width * 0.28f, radius * 0.52f, 0), rot);
            m.AddBox(c, rot * (style == "mesh" ? Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f) : Quaternion.Identity), new Vector3(0.04f, radius * 0.66f, thick));
        }
        return m;
    }

    internal static MeshBuilder Tyre(float outer, float inner, float width, int sides)
    {
        var m = new MeshBuilder();
        // The cap on the inner radius keeps a wall of at least 5% of the outer radius, however
        // large the rim scale is. With outer 0.33 the hole is never wider than 0.3135.
        m.AddCylinderX(Vector3.Zero, Quaternion.Identity, outer, width, sides, MathF.Min(inner, outer * 0.95f));
        return m;
    }

    private static MeshBuilder Disc(float radius, float width)
    {
        var m = new MeshBuilder();
        m.AddCylinderX(Vector3.Zero, Quaternion.Identity, radius, width, 20);
        return m;
    }
}
