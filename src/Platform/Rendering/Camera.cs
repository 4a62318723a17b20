using System.Numerics;

namespace Countersteer.Platform.Rendering;

public enum CameraClear
{
    /// <summary>Fill with <see cref="Camera.BackgroundColor"/> (or the sky gradient when set).</summary>
    SolidColor,
    /// <summary>Keep the colour, clear depth only (overlay cameras).</summary>
    DepthOnly,
    Nothing,
}

/// <summary>
/// A perspective camera looking along its transform's forward (+Z), up +Y, +X to the right of the picture.
/// Cameras draw in <see cref="Depth"/> order; one with a <see cref="TargetTexture"/> draws into it instead of the screen.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 1000f;
    public CameraClear ClearFlags { get; set; } = CameraClear.SolidColor;
    public Color BackgroundColor { get; set; } = new(0.49f, 0.68f, 0.88f, 1f);
    /// <summary>When set, the background is a vertical gradient from BackgroundColor (top) to this (horizon/bottom).</summary>
    public Color? HorizonColor { get; set; }
    public float Depth { get; set; }
    /// <summary>Layers drawn: bit n set draws objects whose GameObject.Layer is n.</summary>
    public int CullingMask { get; set; } = ~0;
    public RenderTexture? TargetTexture { get; set; }
    /// <summary>Normalised viewport (0..1, top-left origin) on the screen or target.</summary>
    public Rect Viewport { get; set; } = new(0, 0, 1, 1);
    /// <summary>Full-screen passes applied in order to what this camera drew.</summary>
    public List<PostEffect> PostEffects { get; } = new();

    /// <summary>The enabled camera tagged "MainCamera", else the first enabled camera drawing to the screen.</summary>
    public static Camera? Main
    {
        get
        {
            var w = RenderWorld.Current;
            if (w == null) return null;
            Camera? first = null;
            foreach (var c in w.Cameras)
            {
                if (!c.IsActiveAndEnabled) continue;
                if (c.Tag == MainCameraTag) return c;
                if (first == null && c.TargetTexture == null) first = c;
            }
            return first;
        }
    }

    public static IReadOnlyList<Camera> AllCameras => RenderWorld.Current?.Cameras ?? (IReadOnlyList<Camera>)Array.Empty<Camera>();

    protected override void OnEnable() => RenderWorld.Add(RenderWorld.Of(GameObject.Engine).Cameras, this);
    protected override void OnDisable() => RenderWorld.Of(GameObject.Engine).Cameras.Remove(this);

    /// <summary>Pixel size of what this camera draws into.</summary>
    public Vector2 PixelSize
    {
        get
        {
            float w = TargetTexture?.Width ?? Screen.Width, h = TargetTexture?.Height ?? Screen.Height;
            return new Vector2(MathF.Max(1, w * Viewport.Width), MathF.Max(1, h * Viewport.Height));
        }
    }

    public float Aspect { get { var s = PixelSize; return s.X / s.Y; } }

    /// <summary>World to camera space: x right, y up, z forward (distance in front).</summary>
    public Matrix4x4 WorldToCamera
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(world, out var inv);
            return inv;
        }
    }

    /// <summary>World to OpenGL view space (looking down -Z), row-vector convention.</summary>
    public Matrix4x4 ViewMatrixGL => WorldToCamera * Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>OpenGL perspective (clip depth -1..1), row-vector convention.</summary>
    public Matrix4x4 ProjectionMatrixGL(float aspect)
    {
        float n = MathF.Max(1e-4f, NearClip), f = MathF.Max(n + 1e-3f, FarClip);
        float t = 1f / MathF.Tan(Math.Clamp(FieldOfView, 1f, 179f) * MathUtil.Deg2Rad * 0.5f);
        return new Matrix4x4(
            t / aspect, 0, 0, 0,
            0, t, 0, 0,
            0, 0, (f + n) / (n - f), -1,
            0, 0, 2 * f * n / (n - f), 0);
    }

    /// <summary>Screen pixel (top-left origin) and distance in front of the camera; z &lt; 0 means behind.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var c = Vector3.Transform(world, WorldToCamera);
        var size = PixelSize;
        float t = 1f / MathF.Tan(FieldOfView * MathUtil.Deg2Rad * 0.5f);
        float z = MathF.Abs(c.Z) < 1e-6f ? 1e-6f : c.Z;
        float ndcX = c.X * t / (Aspect * z), ndcY = c.Y * t / z;
        return new Vector3((ndcX * 0.5f + 0.5f) * size.X + Viewport.X * Screen.Width, (0.5f - ndcY * 0.5f) * size.Y + Viewport.Y * Screen.Height, c.Z);
    }

    /// <summary>The ray from the camera through a screen pixel (top-left origin).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var size = PixelSize;
        float ndcX = ((screen.X - Viewport.X * Screen.Width) / size.X) * 2f - 1f;
        float ndcY = 1f - ((screen.Y - Viewport.Y * Screen.Height) / size.Y) * 2f;
        float t = MathF.Tan(FieldOfView * MathUtil.Deg2Rad * 0.5f);
        var dirCam = new Vector3(ndcX * t * Aspect, ndcY * t, 1f);
        return new Ray(Transform.Position, Vector3.Transform(dirCam, Transform.Rotation));
    }

    /// <summary>Whether a world sphere can be seen (frustum test; used to skip drawing).</summary>
    public bool SphereVisible(Vector3 center, float radius)
    {
        var c = Vector3.Transform(center, WorldToCamera);
        if (c.Z + radius < NearClip || c.Z - radius > FarClip) return false;
        float tanV = MathF.Tan(FieldOfView * MathUtil.Deg2Rad * 0.5f), tanH = tanV * Aspect;
        // distance to the side planes through the origin
        float cosV = 1f / MathF.Sqrt(1 + tanV * tanV), cosH = 1f / MathF.Sqrt(1 + tanH * tanH);
        if ((MathF.Abs(c.Y) - c.Z * tanV) * cosV > radius) return false;
        if ((MathF.Abs(c.X) - c.Z * tanH) * cosH > radius) return false;
        return true;
    }
}
