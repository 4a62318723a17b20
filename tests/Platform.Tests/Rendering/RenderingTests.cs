/*
 * Checks image coding, resource lookup, mesh building and splitting, camera projection and draw
 * order, material colours and headless capture. Codec and mesh tests call the code directly, while
 * camera and capture tests first create an Engine for their game objects to live in.
 * Resources.Root and the screen size are shared across tests, so ResourceTests restores the root
 * on disposal, and tests that depend on the screen size set it themselves. Mesh tests judge
 * geometry by cross products against normals or a point inside the shape, so they do not depend on
 * vertex order in a list.
 */
using System.Numerics;
using Countersteer.Platform;
using Countersteer.Platform.Rendering;

namespace Countersteer.Tests.Rendering;

public class ImageCodecTests
{
    [Fact]
    public void PngRoundTripKeepsEveryPixel()
    {
        // The fixed seed repeats the same bytes on each run. Alpha is random too, so transparent
        // pixels must keep their colour, and unequal odd sides would expose swapped width and
        // height.
        var rnd = new Random(7);
        var px = new byte[37 * 23 * 4];
        rnd.NextBytes(px);
        var png = ImageCodec.EncodePng(37, 23, px);
        Assert.True(ImageCodec.TryReadSize(png, out int w, out int h));
        Assert.Equal((37, 23), (w, h));
        var back = ImageCodec.DecodePng(png, out var err);
        Assert.Null(err);
        Assert.Equal(px, back!.Pixels);
    }

    [Fact]
    public void DamagedOrHostileImagesAreRefusedNotThrown()
    {
        var png = ImageCodec.EncodePng(8, 8, new byte[8 * 8 * 4]);
        // Removes the 12-byte closing chunk of the PNG and the 18 bytes before it, so the file
        // starts well and breaks off.
        var truncated = png[..(png.Length - 30)];
        Assert.Null(ImageCodec.DecodePng(truncated, out var e1));
        Assert.NotNull(e1);
        var huge = (byte[])png.Clone();
        // Byte 16 is the high byte of the big-endian width: 8 bytes of signature, 4 of chunk
        // length and 4 of chunk type come before it. The width turns from 8 into 2,130,706,440,
        // which must be refused from the header alone.
        huge[16] = 0x7F; // width ≈ 2^30
        Assert.False(ImageCodec.TryReadSize(huge, out _, out _));
        Assert.Null(ImageCodec.DecodePng(huge, out _));
        Assert.Null(ImageCodec.DecodePng("not an image"u8, out _));
    }
}

/// <summary>
/// xUnit makes a new instance for each test case, so the constructor and Dispose wrap each one with
/// a folder of its own.
/// </summary>
public class ResourceTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "cs-res-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the root as it was before
    /// the constructor replaces it.
    /// </summary>
    private readonly string _saved = Resources.Root;

    public ResourceTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "Decals"));
        File.WriteAllText(Path.Combine(_root, "defaultQuests.json"), "{\"quests\":[]}");
        File.WriteAllBytes(Path.Combine(_root, "Decals", "flame.png"), ImageCodec.EncodePng(2, 2, new byte[] { 255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 1, 2, 3, 4 }));
        File.WriteAllText(Path.Combine(_root, "Decals", "broken.png"), "garbage");
        // Lies one level above the root, so "../cs-secret" names a file that does exist; a null
        // result then means the path was refused, not merely that nothing was found.
        File.WriteAllText(Path.Combine(Path.GetTempPath(), "cs-secret.txt"), "secret");
        Resources.Root = _root;
    }

    public void Dispose() { Resources.Root = _saved; Directory.Delete(_root, true); }

    [Fact]
    public void LoadsByPathWithoutExtension()
    {
        Assert.Equal("{\"quests\":[]}", Resources.LoadText("defaultQuests"));
        var tex = Resources.LoadImage("Decals/flame");
        Assert.NotNull(tex);
        // Pixels are stored row by row, so (0, 1) in a 2 x 2 image is the third of the four given
        // above, the blue one.
        Assert.Equal(Color.FromBytes(0, 0, 255), tex!.GetPixel(0, 1));
        // Loading the same path twice gives the same object, so its users share one image.
        Assert.Same(tex, Resources.LoadImage("Decals/flame"));
    }

    /// <summary>
    /// Covers four ways to fail: no such file, a file that does not decode, a relative path leaving
    /// the root and an absolute path. Each must give null from both loaders and be named in the
    /// log.
    /// </summary>
    [Theory]
    [InlineData("Decals/missing")]
    [InlineData("Decals/broken")]
    [InlineData("../cs-secret")]
    [InlineData("/etc/passwd")]
    public void MissingUnreadableOrOutsidePathsGiveNullAndALogLine(string path)
    {
        using var log = new LogCapture();
        Assert.Null(Resources.LoadImage(path));
        Assert.Null(Resources.LoadText(path));
        Assert.True(log.Contains(path));
    }

    [Fact]
    public void MissingFontFallsBackToTheBuiltInFace()
    {
        using var log = new LogCapture();
        var f = Resources.LoadFont("fonts/Nope");
        Assert.True(f.IsFallback);
        Assert.True(f.MeasureWidth("abc", 10) > 0);
        Assert.True(log.Contains("fonts/Nope"));
    }
}

public class MeshTests
{
    /// <summary>
    /// The cross product of two edges gives the side a triangle faces. It is compared with the sum
    /// of the three vertex normals, so curved shapes whose corner normals differ pass as well.
    /// </summary>
    private static void AssertWindingFollowsNormals(Mesh m)
    {
        for (int i = 0; i < m.Triangles.Length; i += 3)
        {
            int a = m.Triangles[i], b = m.Triangles[i + 1], c = m.Triangles[i + 2];
            var face = Vector3.Cross(m.Vertices[b] - m.Vertices[a], m.Vertices[c] - m.Vertices[a]);
            // A triangle with almost no area has no usable direction, so it is passed over.
            if (face.LengthSquared() < 1e-10f) continue;
            Assert.True(Vector3.Dot(face, m.Normals[a] + m.Normals[b] + m.Normals[c]) > 0, $"triangle {i / 3} winds against its normal");
        }
    }

    [Fact]
    public void BoxIsCachedClosedAndOutwardFacing()
    {
        var a = MeshBuilder.Box(new Vector3(2, 1, 4));
        Assert.Same(a, MeshBuilder.Box(new Vector3(2, 1, 4)));
        Assert.NotSame(a, MeshBuilder.Box(new Vector3(2, 1, 5)));
        // Six faces with four corners each make 24 vertices, since corners are not shared between
        // faces with different normals; two triangles per face make 12.
        Assert.Equal((24, 12), (a.VertexCount, a.TriangleCount));
        Assert.Equal(new Vector3(2, 1, 4), a.Bounds.Size);
        AssertWindingFollowsNormals(a);
        // The box is centred on the origin, so an outward normal points the same way as the vertex
        // position.
        foreach (var (v, n) in a.Vertices.Zip(a.Normals)) Assert.True(Vector3.Dot(v, n) > 0);
        AssertWindingFollowsNormals(MeshBuilder.Wheel(0.35f, 0.25f));
        AssertWindingFollowsNormals(MeshBuilder.Sphere(1f));
    }

    [Fact]
    public void RotatedPrimitivesFacePointOutwards()
    {
        var m = new MeshBuilder();
        var rot = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f);
        m.AddBox(new Vector3(1, 2, 3), rot, new Vector3(2, 1, 4));
        AssertOutward(m, new Vector3(1, 2, 3));
        m = new MeshBuilder();
        m.AddCylinderX(Vector3.Zero, rot, 0.5f, 0.3f, 10);
        AssertOutward(m, Vector3.Zero);
        m = new MeshBuilder();
        m.AddCone(Vector3.Zero, 1f, 2f, 8);
        // The inside point is raised off the given position because it must not lie in the plane
        // of a face, where the dot product would be 0 and the check would fail.
        AssertOutward(m, new Vector3(0, 0.5f, 0));

        // Works for convex shapes only: seen from a point inside, the centre of each face must lie
        // in the direction of its normal.
        static void AssertOutward(MeshBuilder m, Vector3 inside)
        {
            for (int t = 0; t < m.Indices.Count; t += 3)
            {
                var a = m.Positions[m.Indices[t]]; var b = m.Positions[m.Indices[t + 1]]; var c = m.Positions[m.Indices[t + 2]];
                var n = Vector3.Cross(b - a, c - a);
                Assert.True(Vector3.Dot(n, (a + b + c) / 3 - inside) > 0, "face points inwards");
                Assert.True(Vector3.Dot(n, m.Normals[m.Indices[t]]) > 0, "normal disagrees with winding");
            }
        }
    }

    [Fact]
    public void SpreadOutMeshSplitsIntoGroundSquaresKeepingEveryTriangle()
    {
        var m = new MeshBuilder();
        for (int k = 0; k < 10; k++) m.AddBox(new Vector3(k * 50f, 1f, k * 7f), Quaternion.Identity, new Vector3(2f, 2f, 2f));
        var pieces = m.SplitByCell(96f).ToList();

        // Boxes stand 50 apart on X and a piece may be at most 98 wide, so it can hold two whole
        // boxes but not three, which makes five pieces the least for ten boxes.
        Assert.InRange(pieces.Count, 5, 10);
        Assert.Equal(m.TriangleCount, pieces.Sum(p => p.TriangleCount));
        // Writes each triangle out as its positions and normals, so pieces compare equal to the
        // source although their indices are renumbered. Both lists are sorted since splitting may
        // reorder triangles, but corner order within a triangle still counts.
        static IEnumerable<string> Tris(MeshBuilder d) => Enumerable.Range(0, d.TriangleCount)
            .Select(t => string.Join(";", Enumerable.Range(0, 3).Select(v => d.Positions[d.Indices[t * 3 + v]] + "/" + d.Normals[d.Indices[t * 3 + v]])));
        Assert.Equal(Tris(m).Order(), pieces.SelectMany(Tris).Order());
        // Triangles are kept whole, so one may reach over the edge of its square; the extra 2 is
        // the width of a box.
        foreach (var p in pieces)
            Assert.True(p.Positions.Max(v => v.X) - p.Positions.Min(v => v.X) <= 96f + 2f, "a piece spans more than one square");

        var small = new MeshBuilder();
        small.AddBox(Vector3.Zero, Quaternion.Identity, Vector3.One);
        // A mesh that fits in one square comes back as the same object and not as a copy, so
        // changing the piece changes the source.
        Assert.Same(small, Assert.Single(small.SplitByCell(96f)));
    }

    [Fact]
    public void LargeMeshesSplitIntoSixteenBitChunksKeepingEveryTriangle()
    {
        var b = new MeshBuilder();
        b.AddPlane(Vector3.Zero, 100, 100, 250); // 63,001 vertices, 125,000 triangles
        // Adds 101 * 101 = 10,201 vertices, for 73,202 in all, more than the 65,536 that a 16-bit
        // index can address.
        b.AddPlane(new Vector3(0, 1, 0), 100, 100, 100);
        var m = b.ToMesh();
        Assert.True(m.VertexCount > MeshChunks.MaxVertices);
        var chunks = MeshChunks.Split(m);
        Assert.True(chunks.Count >= 2);
        // Source holds, for each vertex of a chunk, its index in the whole mesh, so its length is
        // the chunk's vertex count.
        Assert.All(chunks, c => Assert.True(c.Source.Length <= MeshChunks.MaxVertices));
        Assert.Equal(m.Triangles.Length, chunks.Sum(c => c.Indices.Length));
        // the same triangles, in order, after mapping back
        var rebuilt = chunks.SelectMany(c => c.Indices.Select(i => c.Source[i])).ToArray();
        Assert.Equal(m.Triangles, rebuilt);
    }
}

public class CameraAndMaterialTests
{
    [Fact]
    public void ProjectsWorldPointsAndCastsRaysBack()
    {
        using var engine = new Engine();
        Screen.SetSize(1280, 720);
        var cam = new GameObject("Cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 2, -10);
        cam.Transform.LookAt(new Vector3(0, 2, 0));
        var centre = cam.WorldToScreenPoint(new Vector3(0, 2, 0));
        // The target lies straight ahead, so it lands at half of 1280 by 720, and Z carries its
        // distance from the camera, 10.
        Assert.Equal(640, centre.X, 2); Assert.Equal(360, centre.Y, 2); Assert.Equal(10, centre.Z, 3);
        // the transform's right and up are right and up on screen
        var right = cam.WorldToScreenPoint(new Vector3(1, 3, 0));
        // Screen Y grows downward, so a point above the centre has a Y below 360.
        Assert.True(right.X > 640 && right.Y < 360);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 2, -20)).Z < 0);
        var ray = cam.ScreenPointToRay(new Vector2(right.X, right.Y));
        // Follows the ray to the plane z = 0, where the projected point (1, 3, 0) lies, to get its
        // X and Y back.
        var hit = ray.GetPoint((0 - ray.Origin.Z) / ray.Direction.Z);
        Assert.Equal(1f, hit.X, 3); Assert.Equal(3f, hit.Y, 3);
        Assert.True(cam.SphereVisible(new Vector3(0, 2, 50), 1));
        Assert.False(cam.SphereVisible(new Vector3(0, 2, -50), 1));
        Assert.False(cam.SphereVisible(new Vector3(80, 2, 10), 1));
        // the GL matrices agree with the projection above
        var clip = Vector4.Transform(new Vector4(1, 3, 0, 1), cam.ViewMatrixGL * cam.ProjectionMatrixGL(cam.Aspect));
        // Dividing by W gives -1 to 1 across the screen, so the pixel X is scaled to match: 640 of
        // 1280 becomes 0.
        Assert.Equal((right.X / 1280f) * 2 - 1, clip.X / clip.W, 3);
    }

    [Fact]
    public void ScreenCamerasUnderOneThatFillsTheScreenAreNotDrawn()
    {
        using var engine = new Engine();
        Camera Cam(string name, float depth, CameraClear clear = CameraClear.SolidColor, bool target = false, bool full = true)
        {
            var c = new GameObject(name).AddComponent<Camera>();
            c.Depth = depth; c.ClearFlags = clear;
            if (target) c.TargetTexture = new RenderTexture(8, 8);
            if (!full) c.Viewport = new Rect(0, 0, 0.5f, 0.5f);
            return c;
        }
        // Gives the names of the cameras that will be drawn, in drawing order; hidden ones are
        // missing from the string.
        string Order()
        {
            var list = new List<Camera>();
            RenderWorld.Of(engine).DrawOrder(list);
            return string.Join(" ", list.Select(c => c.GameObject.Name));
        }
        var trackside = Cam("trackside", 0);
        Cam("mirror", -1, target: true);
        var chase = Cam("chase", 0);
        Assert.Equal("mirror chase", Order()); // equal depths: the later enabled draws last and covers
        Cam("overlay", 5, CameraClear.DepthOnly);
        Cam("inset", 6, full: false);
        // A depth-only clear leaves the picture beneath visible and a half-size viewport covers
        // only part of it, so neither hides the cameras below.
        Assert.Equal("mirror chase overlay inset", Order());
        chase.Enabled = false;
        Assert.Equal("mirror trackside overlay inset", Order());
        var photo = Cam("photo", 10);
        // This camera fills the screen above the others and hides them, overlays included. The
        // mirror remains because it draws into its own texture.
        Assert.Equal("mirror photo", Order());
        photo.GameObject.SetActive(false);
        trackside.ClearFlags = CameraClear.Nothing;
        Assert.Equal("mirror trackside overlay inset", Order()); // nothing fills the screen: every camera draws
    }

    [Fact]
    public void MaterialColoursByName()
    {
        var m = new Material();
        // Unset colours read as white, which leaves a product unchanged, while an unknown name
        // reads as clear.
        Assert.Equal(Color.White, m.GetColor("_Color"));
        Assert.Equal(Color.White, m.GetColor("_TintColor"));
        Assert.Equal(Color.Clear, m.GetColor("_Unknown"));
        m.SetColor("_Color", new Color(1, 0.5f, 0.5f));
        m.SetColor("_TintColor", new Color(1, 1, 1, 0.5f));
        // The expected colour is the channel-by-channel product of the two, so alpha is 1 * 0.5 =
        // 0.5.
        Assert.Equal(new Color(1, 0.5f, 0.5f, 0.5f), m.DrawColor);
        var copy = m.Clone();
        copy.Color = Color.Black;
        Assert.Equal(new Color(1, 0.5f, 0.5f), m.Color);
        Assert.Equal(new Color(1, 1, 1, 0.5f), copy.GetColor("_TintColor"));
    }

    [Fact]
    public void HeadlessCaptureGivesTheBackgroundAtScreenSize()
    {
        using var engine = new Engine();
        Screen.SetSize(320, 200);
        var cam = new GameObject("Cam").AddComponent<Camera>();
        cam.BackgroundColor = Color.Hex("#336699");
        var req = ScreenCapture.Capture();
        // The request only asks for a picture; the next frame fills it in, so Image must not be
        // read before IsDone.
        Assert.False(req.IsDone);
        engine.Frame();
        Assert.True(req.IsDone);
        Assert.Equal((320, 200), (req.Image!.Width, req.Image.Height));
        Assert.Equal(Color.Hex("#336699"), req.Image.GetPixel(10, 10));
        // The screen size outlives this engine, so it is set back to the size the projection test
        // uses.
        Screen.SetSize(1280, 720);
    }
}
