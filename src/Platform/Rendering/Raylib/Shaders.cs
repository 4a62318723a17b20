namespace Countersteer.Platform.Rendering.Native;

/// <summary>GLSL sources of the renderer's shaders (OpenGL 3.3 core).</summary>
internal static class Shaders
{
    public const int MaxLights = 8;

    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uvTransform;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main() {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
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
            vec3 col;
            if (unlit == 1) {
                col = base.rgb;
            } else {
                vec3 n = normalize(fragNormal);
                vec3 v = normalize(viewPos - fragPosition);
                if (dot(n, v) < 0.0) n = -n;
                vec3 light = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
                vec3 l = -sunDir;
                float ndl = max(dot(n, l), 0.0);
                light += sunColor * ndl;
                vec3 h = normalize(l + v);
                vec3 spec = sunColor * pow(max(dot(n, h), 0.0), mix(8.0, 96.0, gloss)) * gloss * ndl;
                for (int i = 0; i < 8; i++) {
                    if (i >= lightCount) break;
                    vec3 d = lightPos[i].xyz - fragPosition;
                    float dist = length(d);
                    vec3 ld = d / max(dist, 0.0001);
                    float att = clamp(1.0 - dist / lightPos[i].w, 0.0, 1.0);
                    att *= att;
                    float cone = 1.0;
                    if (lightDir[i].w > -1.5) cone = smoothstep(lightDir[i].w, lightColor[i].w, dot(-ld, lightDir[i].xyz));
                    light += lightColor[i].rgb * max(dot(n, ld), 0.0) * att * cone;
                    spec += lightColor[i].rgb * pow(max(dot(n, normalize(ld + v)), 0.0), 32.0) * gloss * att * cone;
                }
                col = base.rgb * light + spec;
            }
            col += emission;
            if (fogRange.y > fogRange.x) {
                float f = clamp((length(viewPos - fragPosition) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
                col = mix(col, fogColor, f);
            }
            finalColor = vec4(col, base.a);
        }
        """;
}
