using System.Numerics;
using Countersteer.Platform;
using Countersteer.Platform.Rendering;

namespace Countersteer;

/// <summary>
/// The photo camera's post-processing: colour grade, depth of field, chromatic aberration, vignette and
/// grain as full-screen passes, each switched on by its profile flag. The blur accumulation pass
/// (<see cref="ZefraBlur"/>) comes first so the other effects stay live over a frozen picture.
/// </summary>
public sealed class PhotoEffects : Component
{
    public Camera? cam;
    public PhotoProfile? profile;
    /// <summary>Metres to the car; when set and autofocus is on, depth of field focuses there.</summary>
    public float? autoFocusDistance;

    public readonly PostEffect Grade = new("PhotoGrade", GradeShader);
    public readonly PostEffect DepthOfField = new("PhotoDepthOfField", DofShader) { NeedsDepth = true };
    public readonly PostEffect Aberration = new("PhotoAberration", AberrationShader);
    public readonly PostEffect Vignette = new("PhotoVignette", VignetteShader);
    public readonly PostEffect Grain = new("PhotoGrain", GrainShader);

    private IEnumerable<PostEffect> All => [Grade, DepthOfField, Aberration, Vignette, Grain];

    protected override void OnEnable()
    {
        cam ??= GetComponent<Camera>();
        if (cam == null) return;
        foreach (var e in All) if (!cam.PostEffects.Contains(e)) cam.PostEffects.Add(e);
        Apply();
    }

    protected override void OnDisable()
    {
        if (cam == null) return;
        foreach (var e in All) cam.PostEffects.Remove(e);
    }

    protected override void LateUpdate() => Apply();

    /// <summary>Write the profile into the passes (switches and uniforms).</summary>
    public void Apply()
    {
        var p = profile;
        if (p == null) { foreach (var e in All) e.Enabled = false; return; }
        bool grade = MathF.Abs(p.exposure) > 1e-3f || MathF.Abs(p.saturation - 1f) > 1e-3f || MathF.Abs(p.contrast - 1f) > 1e-3f || p.tint != Color.White;
        Grade.Enabled = grade;
        Grade.SetFloat("exposure", MathF.Pow(2f, Math.Clamp(p.exposure, -4f, 4f)));
        Grade.SetFloat("saturation", Math.Clamp(p.saturation, 0f, 3f));
        Grade.SetFloat("contrast", Math.Clamp(p.contrast, 0f, 3f));
        Grade.SetColor("tint", p.tint);

        DepthOfField.Enabled = p.depthOfFieldOn;
        DepthOfField.SetFloat("focusDistance", Math.Max(0.05f, p.focusDistance));
        DepthOfField.SetFloat("aperture", Math.Max(0.05f, p.aperture));
        DepthOfField.SetFloat("focalLength", Math.Max(1f, p.focalLength));

        Aberration.Enabled = p.aberrationOn;
        Aberration.SetFloat("intensity", Math.Clamp(p.aberrationIntensity, 0f, 1f));
        Vignette.Enabled = p.vignetteOn;
        Vignette.SetFloat("intensity", Math.Clamp(p.vignetteIntensity, 0f, 1f));
        Vignette.SetFloat("smoothness", Math.Clamp(p.vignetteSmoothness, 0.01f, 1f));
        Grain.Enabled = p.grainOn;
        Grain.SetFloat("intensity", Math.Clamp(p.grainIntensity, 0f, 1f));
        Grain.SetFloat("size", Math.Clamp(p.grainSize, 0.3f, 3f));
    }

    private const string GradeShader = PostEffect.ShaderHeader + """
uniform float exposure; uniform float saturation; uniform float contrast; uniform vec4 tint;
void main() {
    vec3 c = texture(texture0, fragTexCoord).rgb * exposure * tint.rgb;
    float l = dot(c, vec3(0.2126, 0.7152, 0.0722));
    c = mix(vec3(l), c, saturation);
    c = (c - 0.5) * contrast + 0.5;
    finalColor = vec4(clamp(c, 0.0, 1.0), 1.0);
}
""";

    // Circle of confusion from a thin lens on a 24 mm high frame; 12 taps on a spiral, so a
    // software rasteriser can afford it. Far from the focus plane the picture spreads, near it stays sharp.
    private const string DofShader = PostEffect.ShaderHeader + """
uniform sampler2D depthTexture; uniform float cameraNear; uniform float cameraFar;
uniform float focusDistance; uniform float aperture; uniform float focalLength;
float linearDepth(vec2 uv) {
    float d = texture(depthTexture, uv).r * 2.0 - 1.0;
    return 2.0 * cameraNear * cameraFar / (cameraFar + cameraNear - d * (cameraFar - cameraNear));
}
void main() {
    float depth = linearDepth(fragTexCoord);
    float f = focalLength * 0.001;
    float s = max(focusDistance, f * 1.01);
    float cocMetres = (f * f) / (aperture * (s - f)) * abs(depth - s) / max(depth, 0.001);
    float radius = clamp(cocMetres / 0.024 * resolution.y * 0.5, 0.0, 14.0);
    vec3 sum = texture(texture0, fragTexCoord).rgb;
    if (radius > 0.5) {
        vec2 px = radius / resolution;
        for (int i = 0; i < 12; i++) {
            float a = float(i) * 2.39996;
            float r = sqrt((float(i) + 0.5) / 12.0);
            sum += texture(texture0, fragTexCoord + vec2(cos(a), sin(a)) * r * px).rgb;
        }
        sum /= 13.0;
    }
    finalColor = vec4(sum, 1.0);
}
""";

    private const string AberrationShader = PostEffect.ShaderHeader + """
uniform float intensity;
void main() {
    vec2 d = (fragTexCoord - 0.5) * intensity * 0.025;
    float r = texture(texture0, fragTexCoord - d).r;
    vec2 gb = texture(texture0, fragTexCoord).gb;
    float b = texture(texture0, fragTexCoord + d).b;
    finalColor = vec4(r, gb.x, b, 1.0);
}
""";

    private const string VignetteShader = PostEffect.ShaderHeader + """
uniform float intensity; uniform float smoothness;
void main() {
    vec2 d = (fragTexCoord - 0.5) * vec2(resolution.x / resolution.y, 1.0);
    float v = smoothstep(0.9 - smoothness, 0.9 + smoothness * 0.2, length(d) * (1.0 + intensity));
    vec3 c = texture(texture0, fragTexCoord).rgb * (1.0 - v * intensity);
    finalColor = vec4(c, 1.0);
}
""";

    private const string GrainShader = PostEffect.ShaderHeader + """
uniform float intensity; uniform float size;
float hash(vec2 p) { p = fract(p * vec2(443.897, 441.423)); p += dot(p, p.yx + 19.19); return fract((p.x + p.y) * p.x); }
void main() {
    vec3 c = texture(texture0, fragTexCoord).rgb;
    vec2 cell = floor(fragTexCoord * resolution / size);
    float n = hash(cell + fract(time * 7.13) * 97.0) - 0.5;
    float l = dot(c, vec3(0.2126, 0.7152, 0.0722));
    c += n * intensity * 0.6 * (1.0 - l * 0.5);
    finalColor = vec4(clamp(c, 0.0, 1.0), 1.0);
}
""";
}
