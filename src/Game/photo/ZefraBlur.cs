using Countersteer.Platform;
using Countersteer.Platform.Rendering;

namespace Countersteer;

/// <summary>
/// Screen effect that accumulates frames: while <see cref="blur"/> is set each new frame is averaged
/// into the accumulated picture; with it off the accumulated picture stays frozen on screen. Starts
/// disabled, because while enabled it replaces the live image.
/// </summary>
public sealed class ZefraBlur : Component
{
    /// <summary>The accumulation pass: the running picture with each new frame mixed in.</summary>
    public readonly PostEffect mat = PostEffect.Accumulation("ZefraBlur");
    /// <summary>Accumulate this frame.</summary>
    public bool blur;
    /// <summary>Frames averaged since the accumulation started.</summary>
    public int accumulated { get; private set; }
    private Camera? _cam;

    protected override void Awake() => Enabled = false;

    protected override void OnEnable()
    {
        _cam ??= GetComponent<Camera>();
        if (_cam != null && !_cam.PostEffects.Contains(mat)) _cam.PostEffects.Insert(0, mat);
        mat.Enabled = true;
        Apply();
    }

    protected override void OnDisable()
    {
        mat.Enabled = false;
        _cam?.PostEffects.Remove(mat);
    }

    protected override void LateUpdate() => Apply();

    private void Apply()
    {
        // A running mean, so every frame of a pulse weighs the same; 0 keeps the picture.
        mat.AccumulateWeight = blur ? 1f / (accumulated + 1) : 0f;
        if (blur) accumulated++;
    }

    /// <summary>Release the accumulated picture: the next frame starts a fresh one.</summary>
    public void UpdateTex()
    {
        mat.ResetHistory();
        accumulated = 0;
    }
}
