using System.Numerics;
using Countersteer.Platform;
using Countersteer.Platform.Rendering;

namespace Countersteer;

/// <summary>
/// The photo camera's post-processing: depth of field, chromatic aberration, colour grade, vignette and
/// grain, each switched on by its profile flag. They run as one full-screen pass (switched per
/// effect by its uniform), since every extra pass costs a software rasteriser a whole frame's fill;
/// only depth of field's wide gather runs before it, at half size, and hands the finish pass its colour
/// with how much of it to show. The blur accumulation pass (<see cref="ZefraBlur"/>) comes first, so the
/// effects stay live over a frozen picture (held, it costs no pass).
/// </summary>
public sealed class PhotoEffects : Component
{
    public Camera? cam;
    public PhotoProfile? profile;

    public readonly PostEffect Finish = new("PhotoFinish", FinishShader) { NeedsDepth = true, HalfPass = new PostEffect("PhotoDepthOfField", DepthOfFieldShader) };

    public bool DepthOfFieldActive => Finish.Enabled && Finish.GetFloat("dofOn") > 0f;
    public bool GrainActive => Finish.Enabled && Finish.GetFloat("grain") > 0f;
    public bool VignetteActive => Finish.Enabled && Finish.GetFloat("vignette") > 0f;
    public bool AberrationActive => Finish.Enabled && Finish.GetFloat("aberration") > 0f;

    protected override void OnEnable()
    {
        cam ??= GetComponent<Camera>();
        if (cam == null) return;
        if (!cam.PostEffects.Contains(Finish)) cam.PostEffects.Add(Finish);
        Apply();
    }

    protected override void OnDisable() => cam?.PostEffects.Remove(Finish);

    protected override void LateUpdate() => Apply();

    /// <summary>Write the profile into the pass (switches and settings).</summary>
    public void Apply()
    {
        var p = profile;
        if (p == null) { Finish.Enabled = false; return; }
        bool grade = MathF.Abs(p.exposure) > 1e-3f || MathF.Abs(p.saturation - 1f) > 1e-3f || MathF.Abs(p.contrast - 1f) > 1e-3f || p.tint != Color.White;
        Finish.Enabled = grade || p.depthOfFieldOn || p.grainOn || p.vignetteOn || p.aberrationOn;
        Finish.SetFloat("gradeOn", grade ? 1f : 0f);
        Finish.SetFloat("exposure", MathF.Pow(2f, Math.Clamp(p.exposure, -4f, 4f)));
        Finish.SetFloat("saturation", Math.Clamp(p.saturation, 0f, 3f));
        Finish.SetFloat("contrast", Math.Clamp(p.contrast, 0f, 3f));
        Finish.SetColor("tint", p.tint);
        Finish.SetFloat("dofOn", p.depthOfFieldOn ? 1f : 0f);
        Finish.HalfPass!.Enabled = p.depthOfFieldOn;
        Finish.SetFloat("focusDistance", Math.Max(0.05f, p.focusDistance));
        Finish.SetFloat("aperture", Math.Max(0.05f, p.aperture));
        Finish.SetFloat("focalLength", Math.Max(1f, p.focalLength));
        Finish.SetFloat("aberration", p.aberrationOn ? Math.Clamp(p.aberrationIntensity, 0f, 1f) : 0f);
        Finish.SetFloat("vignette", p.vignetteOn ? Math.Clamp(p.vignetteIntensity, 0f, 1f) : 0f);
        Finish.SetFloat("smoothness", Math.Clamp(p.vignetteSmoothness, 0.01f, 1f));
        Finish.SetFloat("grain", p.grainOn ? Math.Clamp(p.grainIntensity, 0f, 1f) : 0f);
        Finish.SetFloat("grainSize", Math.Clamp(p.grainSize, 0.3f, 3f));
    }

    // Circle of confusion of a thin lens on a 24 mm high frame, as a radius in full-size pixels (cap 8:
    // wider taps thrash a software rasteriser's texture cache). fullHeight is the full picture's height.
    private const string CircleOfConfusion = """
uniform sampler2D depthTexture; uniform float cameraNear; uniform float cameraFar;
uniform float focusDistance; uniform float aperture; uniform float focalLength;
float blurRadius(vec2 uv, float fullHeight) {
    // the scene's depth at this pixel, unfiltered: a software rasteriser fetches it far cheaper
    float z = texelFetch(depthTexture, ivec2(uv * vec2(textureSize(depthTexture, 0))), 0).r * 2.0 - 1.0;
    float depth = 2.0 * cameraNear * cameraFar / (cameraFar + cameraNear - z * (cameraFar - cameraNear));
    float f = focalLength * 0.001;
    float s = max(focusDistance, f * 1.01);
    float coc = (f * f) / (aperture * (s - f)) * abs(depth - s) / max(depth, 0.001);
    return clamp(coc / 0.024 * fullHeight * 0.5, 0.0, 8.0);
}

""";

    // Depth of field's gather, run at half size: 6 filtered taps on a spiral (offsets precomputed) around
    // each pixel, as wide as its circle of confusion; alpha carries how much of it the finish pass blends in.
    private const string DepthOfFieldShader = PostEffect.ShaderHeader + CircleOfConfusion + """
const vec2 taps[6] = vec2[6](vec2(0.2887, 0.0000), vec2(-0.3687, 0.3377), vec2(0.0564, -0.6430), vec2(0.4647, 0.6061), vec2(-0.8528, -0.1508), vec2(0.8078, -0.5139));
void main() {
    vec2 uv = fragTexCoord;
    vec2 full = resolution * 2.0;
    vec3 sum = texture(texture0, uv).rgb;
    float radius = blurRadius(uv, full.y);
    if (radius > 0.5) {
        vec2 px = radius / full;
        for (int i = 0; i < 6; i++) sum += texture(texture0, uv + taps[i] * px).rgb;
        sum /= 7.0;
    }
    // the finish pass then needs neither the depth nor the lens
    finalColor = vec4(sum, smoothstep(0.5, 1.5, radius));
}
""";

    // Aberration pulls red and blue apart towards the edges; far from the focus plane the half-size gather
    // takes over from the sharp picture; then the grade, the vignette and the grain.
    private const string FinishShader = PostEffect.ShaderHeader + """
uniform sampler2D halfTexture;
uniform float dofOn;
uniform float aberration; uniform float vignette; uniform float smoothness; uniform float grain; uniform float grainSize;
uniform float gradeOn; uniform float exposure; uniform float saturation; uniform float contrast; uniform vec4 tint;
float hash(vec2 p) { p = fract(p * vec2(443.897, 441.423)); p += dot(p, p.yx + 19.19); return fract((p.x + p.y) * p.x); }
void main() {
    vec2 uv = fragTexCoord;
    ivec2 px = ivec2(uv * resolution); // this pass draws at its input's size: the pixel's own texel
    vec3 c;
    if (aberration > 0.0) {
        vec2 d = (uv - 0.5) * aberration * 0.025;
        c = vec3(texture(texture0, uv - d).r, texelFetch(texture0, px, 0).g, texture(texture0, uv + d).b);
    } else c = texelFetch(texture0, px, 0).rgb;
    if (dofOn > 0.0) {
        vec4 gather = texture(halfTexture, uv);
        c = mix(c, gather.rgb, gather.a);
    }
    if (gradeOn > 0.0) {
        c *= exposure * tint.rgb;
        float l = dot(c, vec3(0.2126, 0.7152, 0.0722));
        c = (mix(vec3(l), c, saturation) - 0.5) * contrast + 0.5;
    }
    if (vignette > 0.0) {
        vec2 d = (uv - 0.5) * vec2(resolution.x / resolution.y, 1.0);
        c *= 1.0 - smoothstep(0.9 - smoothness, 0.9 + smoothness * 0.2, length(d) * (1.0 + vignette)) * vignette;
    }
    if (grain > 0.0) {
        vec2 cell = floor(uv * resolution / grainSize);
        float n = hash(cell + fract(time * 7.13) * 97.0) - 0.5;
        c += n * grain * 0.6 * (1.0 - dot(c, vec3(0.2126, 0.7152, 0.0722)) * 0.5);
    }
    finalColor = vec4(clamp(c, 0.0, 1.0), 1.0);
}
""";
}
