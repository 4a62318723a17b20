using Countersteer.Platform;

namespace Countersteer;

/// <summary>
/// One photo look: the post-processing settings photo mode applies to its camera. Presets are edited
/// in place by the sliders, so a preset keeps the player's last tuning while the game runs.
/// </summary>
public sealed class PhotoProfile
{
    public string name = "";
    public bool depthOfFieldOn;
    /// <summary>Metres from the camera that are sharp.</summary>
    public float focusDistance = 5f;
    /// <summary>f-number: smaller blurs more.</summary>
    public float aperture = 4f;
    /// <summary>Millimetres: longer blurs more.</summary>
    public float focalLength = 50f;
    public bool grainOn;
    public float grainIntensity;
    public float grainSize = 1f;
    public bool vignetteOn;
    public float vignetteIntensity;
    public float vignetteSmoothness = 0.4f;
    public bool aberrationOn;
    public float aberrationIntensity;
    /// <summary>Exposure in stops.</summary>
    public float exposure;
    /// <summary>1 keeps the colours; 0 is black and white.</summary>
    public float saturation = 1f;
    public float contrast = 1f;
    public Color tint = Color.White;

    public PhotoProfile Copy() => (PhotoProfile)MemberwiseClone();

    /// <summary>The looks offered, in display order.</summary>
    public static List<PhotoProfile> Presets() =>
    [
        new() { name = "Natural", focalLength = 50f, aperture = 4f },
        new() { name = "Vivid", focalLength = 85f, aperture = 2.8f, saturation = 1.35f, contrast = 1.1f, exposure = 0.15f, vignetteIntensity = 0.25f },
        new() { name = "Film", focalLength = 50f, aperture = 2f, grainIntensity = 0.45f, vignetteIntensity = 0.4f, saturation = 0.85f, tint = new Color(1f, 0.96f, 0.88f) },
        new() { name = "Noir", focalLength = 35f, aperture = 5.6f, saturation = 0f, contrast = 1.3f, grainIntensity = 0.3f, vignetteIntensity = 0.5f },
        new() { name = "Dusk", focalLength = 135f, aperture = 2f, exposure = -0.35f, tint = new Color(1f, 0.82f, 0.7f), vignetteIntensity = 0.35f, aberrationIntensity = 0.25f },
        new() { name = "Night", focalLength = 50f, aperture = 1.8f, exposure = 0.5f, tint = new Color(0.8f, 0.9f, 1.1f), grainIntensity = 0.2f, aberrationIntensity = 0.4f },
    ];
}
