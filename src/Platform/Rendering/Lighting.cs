using System.Numerics;

namespace Countersteer.Platform.Rendering;

public enum LightType { Directional, Point, Spot }

/// <summary>
/// A light. The first enabled directional light is the sun (it shines along its transform's forward);
/// point and spot lights (headlights) are used up to 8 at a time, nearest the camera first.
/// </summary>
public sealed class Light : Component
{
    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    /// <summary>Reach of point and spot lights in metres.</summary>
    public float Range { get; set; } = 30f;
    /// <summary>Full cone angle of a spot light in degrees.</summary>
    public float SpotAngle { get; set; } = 50f;

    protected override void OnEnable() => RenderWorld.Add(RenderWorld.Of(GameObject.Engine).Lights, this);
    protected override void OnDisable() => RenderWorld.Of(GameObject.Engine).Lights.Remove(this);
}

/// <summary>Scene-wide look: ambient light, fog, the night preset. Scene builders set these; <see cref="Reset"/> gives the day look.</summary>
public static class RenderSettings
{
    public static Color AmbientColor { get; set; }
    /// <summary>Ambient from below (ground bounce); blended with AmbientColor by the normal's up component.</summary>
    public static Color GroundAmbientColor { get; set; }
    public static bool Fog { get; set; }
    public static Color FogColor { get; set; }
    /// <summary>Linear fog from FogStart to FogEnd metres from the camera.</summary>
    public static float FogStart { get; set; }
    public static float FogEnd { get; set; }
    /// <summary>Darkness of blob shadows (0..1).</summary>
    public static float ShadowStrength { get; set; }
    public static bool Night { get; private set; }

    static RenderSettings() => Reset();

    /// <summary>Day: bright sky ambient, light haze.</summary>
    public static void Reset()
    {
        Night = false;
        AmbientColor = new Color(0.52f, 0.58f, 0.68f);
        GroundAmbientColor = new Color(0.30f, 0.28f, 0.25f);
        Fog = true;
        FogColor = new Color(0.72f, 0.80f, 0.88f);
        FogStart = 120f; FogEnd = 700f;
        ShadowStrength = 0.55f;
    }

    /// <summary>Night: dark blue ambient and fog, so headlight cones carry the scene.</summary>
    public static void ApplyNight()
    {
        Night = true;
        AmbientColor = new Color(0.07f, 0.09f, 0.16f);
        GroundAmbientColor = new Color(0.03f, 0.03f, 0.05f);
        Fog = true;
        FogColor = new Color(0.02f, 0.03f, 0.06f);
        FogStart = 40f; FogEnd = 260f;
        ShadowStrength = 0.35f;
    }
}

/// <summary>
/// A soft dark ellipse on the ground under an object (cars). The ground height comes from
/// <see cref="GroundProbe"/> (physics can install a ray cast); without one the shadow lies at y = 0.
/// </summary>
public sealed class BlobShadow : Component
{
    /// <summary>Footprint in metres: x across, y along the object's forward.</summary>
    public Vector2 Size { get; set; } = new(2.0f, 4.4f);
    /// <summary>Fades out as the object rises this far above the ground.</summary>
    public float FadeHeight { get; set; } = 3f;

    /// <summary>Ground height below a world point, or null when there is none.</summary>
    public static Func<Vector3, float?>? GroundProbe { get; set; }

    protected override void OnEnable() => RenderWorld.Add(RenderWorld.Of(GameObject.Engine).Shadows, this);
    protected override void OnDisable() => RenderWorld.Of(GameObject.Engine).Shadows.Remove(this);

    /// <summary>Where the shadow lies and how dark it is (0..1 of full strength).</summary>
    public (Vector3 Position, float Opacity) Placement()
    {
        var p = Transform.Position;
        float ground = GroundProbe?.Invoke(p) ?? 0f;
        float h = MathF.Max(0, p.Y - ground);
        float k = FadeHeight > 0 ? Math.Clamp(1f - h / FadeHeight, 0f, 1f) : 1f;
        return (new Vector3(p.X, ground + 0.03f, p.Z), k);
    }
}
