using System.Numerics;

namespace Countersteer.Platform.Rendering;

/// <summary>
/// A full-screen pass over what a camera drew. The fragment shader (GLSL 330) gets
/// <c>texture0</c> (the picture so far), <c>fragTexCoord</c>, <c>resolution</c> (pixels), <c>time</c> (seconds),
/// and, when <see cref="NeedsDepth"/>, <c>depthTexture</c> with <c>cameraNear</c>/<c>cameraFar</c>; plus any
/// uniforms set here; when <see cref="HalfPass"/> is set and enabled, also <c>halfTexture</c>, that pass's output.
/// It writes <c>finalColor</c>. A shader that fails to compile is logged and skipped.
/// An <see cref="Accumulation"/> pass runs no shader: it keeps a running picture of its input.
/// </summary>
public sealed class PostEffect
{
    private readonly Dictionary<string, (Vector4 Value, int Size)> _uniforms = new(StringComparer.Ordinal);

    public PostEffect(string name, string fragmentShader)
    {
        Name = name; FragmentShader = fragmentShader;
    }

    public string Name { get; }
    public string FragmentShader { get; }
    public bool Enabled { get; set; } = true;
    public bool NeedsDepth { get; set; }
    /// <summary>
    /// A pass that keeps a running picture of what reaches it: each frame the input is mixed in with
    /// <see cref="AccumulateWeight"/> by the GL's blending, in place (1 replaces the picture; 0 holds it
    /// and fills nothing, so a held picture costs no pass). The passes after it read the running picture.
    /// </summary>
    public static PostEffect Accumulation(string name) => new(name, "") { Accumulates = true };
    public bool Accumulates { get; private init; }
    /// <summary>How much of this frame's input goes into the running picture, 0..1.</summary>
    public float AccumulateWeight { get; set; } = 1f;
    internal int HistoryVersion;
    /// <summary>
    /// A pass run first over the same input at half the width and height, with this pass's uniforms (and
    /// depth); its output reaches this pass as <c>halfTexture</c>. Wide gathers cost a quarter of the fill
    /// there. Its own <see cref="Enabled"/> switches it; its uniforms are not used.
    /// </summary>
    public PostEffect? HalfPass { get; set; }
    /// <summary>Forget the running picture: the next frame starts it afresh from the pass's input.</summary>
    public void ResetHistory() => HistoryVersion++;
    internal object? Gpu;

    public void SetFloat(string name, float v) => Set(name, new Vector4(v, 0, 0, 0), 1);
    public void SetVector(string name, Vector2 v) => Set(name, new Vector4(v, 0, 0), 2);
    public void SetVector(string name, Vector3 v) => Set(name, new Vector4(v, 0), 3);
    public void SetVector(string name, Vector4 v) => Set(name, v, 4);
    public void SetColor(string name, Color c) => Set(name, c.ToVector4(), 4);
    public float GetFloat(string name) => _uniforms.TryGetValue(name, out var u) ? u.Value.X : 0f;

    private void Set(string name, Vector4 v, int size) => _uniforms[name] = (v, size);
    // The concrete type, so the renderer's per-pass loop over it uses the struct enumerator (no allocation).
    internal Dictionary<string, (Vector4 Value, int Size)> Uniforms => _uniforms;

    /// <summary>GLSL header every effect can start from.</summary>
    public const string ShaderHeader =
        "#version 330\nin vec2 fragTexCoord;\nin vec4 fragColor;\nuniform sampler2D texture0;\nuniform vec2 resolution;\nuniform float time;\nout vec4 finalColor;\n";
}
