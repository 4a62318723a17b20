/*
 * Sun, ambient light, gloss and sheen come from one shared vertex preamble, which both lit vertex
 * stages prepend as text, so a change there alters both. LitVertex passes world position and
 * normal to LitFragment, which adds lamps and fog for each pixel; SimpleVertex works out fog as
 * well and hands SimpleFragment finished values to blend. The outputs of a vertex stage and the
 * inputs of its fragment stage are matched by name and type, so they must be edited in pairs.
 * SdfTextFragment stands apart and serves only text.
 */
namespace Countersteer.Platform.Rendering.Native;

/// <summary>GLSL sources of the renderer's shaders (OpenGL 3.3 core).</summary>
internal static class Shaders
{
    /// <summary>
    /// LitFragment repeats this number as a literal in its three light arrays and its loop bound,
    /// because a plain raw string cannot take in the constant. Change all of them together, or the
    /// count here and the array sizes in GLSL disagree.
    /// </summary>
    public const int MaxLights = 8;

    // Sun and ambient light are worked out per vertex (our meshes are low-poly and mostly flat-shaded);
    // point and spot lights (headlight cones on long road quads) and fog stay per pixel.
    // Shared by both vertex shaders: inputs, uniforms and the per-vertex sun and ambient light.
    private const string VertexCommon = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uvTransform;
        uniform vec3 viewPos;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform float gloss;
        uniform vec3 sheen;
        uniform int unlit;
        // World normal facing the viewer (thin parts are seen from both sides).
        vec3 facingNormal(vec3 pos) {
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            return dot(n, viewPos - pos) < 0.0 ? -n : n;
        }
        // Sun and sky light at a vertex; unlit materials take full light and no highlight.
        vec3 sunLight(vec3 n, vec3 pos, out vec3 highlight) {
            highlight = vec3(0.0);
            if (unlit == 1) return vec3(1.0);
            vec3 v = normalize(viewPos - pos);
            vec3 l = -sunDir;
            float ndl = max(dot(n, l), 0.0);
            vec3 h = normalize(l + v);
            highlight = sunColor * pow(max(dot(n, h), 0.0), mix(8.0, 96.0, gloss)) * gloss * ndl;
            float edge = 1.0 - max(dot(n, v), 0.0);
            highlight += sheen * edge * edge;
            return mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5) + sunColor * ndl;
        }

        """;

    /// <summary>
    /// The preamble must come first because it carries the #version line. The UV transform scales
    /// by xy, then shifts by zw: a u of 0.25 with scale 2 and offset 0.5 becomes 1.0. sunLight
    /// returns the diffuse part and fills vSpec through its out parameter. Its ambient term blends
    /// by the normal's height: straight up takes all sky, sideways half of each, straight down all
    /// ground. Gloss narrows the highlight by raising the exponent from 8 to 96, so 0.5 gives 52.
    /// </summary>
    public const string LitVertex = VertexCommon + """
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec3 vLight;
        out vec3 vSpec;
        void main() {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragColor = vertexColor;
            fragNormal = facingNormal(fragPosition);
            vLight = sunLight(fragNormal, fragPosition, vSpec);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>Day variant (no point or spot lights in view): everything per vertex but the texture.</summary>
    public const string SimpleVertex = VertexCommon + """
        uniform vec2 fogRange;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec4 vLightFog;
        out vec3 vSpec;
        void main() {
            vec3 pos = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragColor = vertexColor;
            vec3 light = sunLight(facingNormal(pos), pos, vSpec);
            float fog = fogRange.y > fogRange.x ? clamp((length(viewPos - pos) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0) : 0.0;
            vLightFog = vec4(light, fog);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The alpha of vLightFog carries the fog amount, not opacity: with a range of 50 to 150, a
    /// vertex 100 away gets 0.5, and pixels between vertices get interpolated values. Highlight and
    /// emission are added after the texture is multiplied by light, so a dark texture does not dim
    /// them. Fog is mixed in last and at 1 replaces everything, while the output alpha stays that
    /// of the texture and tints.
    /// </summary>
    public const string SimpleFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec4 vLightFog;
        in vec3 vSpec;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform vec3 fogColor;
        out vec4 finalColor;
        void main() {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            finalColor = vec4(mix(base.rgb * vLightFog.rgb + vSpec + emission, fogColor, vLightFog.a), base.a);
        }
        """;

    /// <summary>
    /// Each lamp packs its reach in lightPos.w, its outer cone cosine in lightDir.w and its inner
    /// one in lightColor.w. A cosine cannot fall below -1, so an lightDir.w of -1.5 or less marks a
    /// lamp without a cone. Brightness fades as the square of the remaining reach: 10 away with a
    /// reach of 20 gives 0.5 squared, or 0.25. lightDir.xyz points away from the lamp and must have
    /// unit length for the cone test to hold. The normal is normalized again because interpolation
    /// shortens it. A fog end not beyond its start turns fog off.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec3 vLight;
        in vec3 vSpec;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec3 emission;
        uniform float gloss;
        uniform int unlit;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform int lightCount;
        uniform vec4 lightPos[8];
        uniform vec4 lightDir[8];
        uniform vec4 lightColor[8];
        out vec4 finalColor;
        void main() {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 light = vLight;
            vec3 specular = vSpec;
            if (lightCount > 0 && unlit == 0) {
                vec3 n = normalize(fragNormal);
                vec3 v = normalize(viewPos - fragPosition);
                for (int i = 0; i < 8; i++) {
                    if (i >= lightCount) break;
                    vec3 d = lightPos[i].xyz - fragPosition;
                    float dist2 = dot(d, d);
                    // out of reach: most lamps for most pixels, so skip the rest of the work
                    if (dist2 >= lightPos[i].w * lightPos[i].w) continue;
                    float dist = sqrt(dist2);
                    vec3 ld = d / max(dist, 0.0001);
                    float att = 1.0 - dist / lightPos[i].w;
                    att *= att;
                    float cone = 1.0;
                    if (lightDir[i].w > -1.5) cone = smoothstep(lightDir[i].w, lightColor[i].w, dot(-ld, lightDir[i].xyz));
                    light += lightColor[i].rgb * max(dot(n, ld), 0.0) * att * cone;
                    if (gloss > 0.0) {
                        // the 32nd power by squaring: far cheaper than pow() on a software rasteriser
                        float s = max(dot(n, normalize(ld + v)), 0.0);
                        s *= s; s *= s; s *= s; s *= s; s *= s;
                        specular += lightColor[i].rgb * s * gloss * att * cone;
                    }
                }
            }
            vec3 col = base.rgb * light + specular + emission;
            if (fogRange.y > fogRange.x) {
                float f = clamp((length(viewPos - fragPosition) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
                col = mix(col, fogColor, f);
            }
            finalColor = vec4(col, base.a);
        }
        """;

    /// <summary>Glyphs from a distance-field atlas (with raylib's default vertex shader): the edge comes
    /// from the field, about one screen pixel soft at any scale.</summary>
    public const string SdfTextFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() {
            float d = texture(texture0, fragTexCoord).a - 0.5;
            float w = max(fwidth(d) * 0.7, 0.0001);
            finalColor = vec4(fragColor.rgb, fragColor.a * smoothstep(-w, w, d));
        }
        """;
}
