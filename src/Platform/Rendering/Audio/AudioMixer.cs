namespace Countersteer.Platform.Audio;

/// <summary>
/// A sound source the mixer pulls samples from. Voices are synthesisers: they add their output into
/// the mix buffer and smooth their own parameter changes, so settings written once a frame never click.
/// </summary>
public abstract class AudioVoice
{
    private float _volume;

    /// <summary>The mixer channel whose volume this voice follows.</summary>
    public virtual AudioChannel Channel => AudioChannel.Effects;

    /// <summary>Target loudness 0..1 (reached smoothly).</summary>
    public float Volume { get => _volume; set => _volume = Finite01(value); }

    /// <summary>Add <paramref name="mix"/>.Length mono samples at <paramref name="sampleRate"/> into the buffer.</summary>
    protected internal abstract void Render(Span<float> mix, int sampleRate);

    protected static float Finite01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;

    /// <summary>Per-sample factor of a one-pole smoother with the given time constant.</summary>
    protected static float Smoothing(float seconds, int sampleRate) => 1f - MathF.Exp(-1f / MathF.Max(1e-4f, seconds * sampleRate));
}

/// <summary>Groups of voices with a volume of their own under the master volume.</summary>
public enum AudioChannel { Engine = 0, Effects = 1 }

/// <summary>
/// Sums its voices into 16-bit mono with a master volume and a soft limiter. Pure managed code: the
/// device output pulls from it, and tests can render it directly. Main thread only; rendering
/// allocates nothing once its scratch buffer has grown to the largest block asked for.
/// </summary>
public sealed class AudioMixer
{
    public const int DefaultSampleRate = 44100;
    private readonly List<AudioVoice> _voices = new();
    private float[] _scratch = new float[2048], _channelScratch = new float[2048];
    private readonly float[] _channelVolume = { 1f, 1f };
    private float _master = 0.8f, _gain = -1f;

    public AudioMixer(int sampleRate = DefaultSampleRate) { SampleRate = Math.Clamp(sampleRate, 8000, 192000); }

    public int SampleRate { get; }

    /// <summary>Overall loudness 0..1.</summary>
    public float MasterVolume { get => _master; set => _master = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _master; }

    /// <summary>Loudness 0..1 of one channel (1 by default).</summary>
    public float ChannelVolume(AudioChannel channel) => _channelVolume[(int)channel];

    public void SetChannelVolume(AudioChannel channel, float volume)
    {
        if (float.IsFinite(volume)) _channelVolume[(int)channel] = Math.Clamp(volume, 0f, 1f);
    }

    public int VoiceCount => _voices.Count;
    public bool Contains(AudioVoice v) => _voices.Contains(v);
    public void Add(AudioVoice v) { if (!_voices.Contains(v)) _voices.Add(v); }
    public bool Remove(AudioVoice v) => _voices.Remove(v);

    /// <summary>Largest absolute sample (0..1) of the last block rendered.</summary>
    public float LastPeak { get; private set; }

    /// <summary>Fill <paramref name="output"/> with the next mono samples.</summary>
    public void Render(Span<short> output)
    {
        int n = output.Length;
        if (n == 0) return;
        if (_scratch.Length < n) { _scratch = new float[n]; _channelScratch = new float[n]; }
        var mix = _scratch.AsSpan(0, n);
        var part = _channelScratch.AsSpan(0, n);
        mix.Clear();
        for (int ch = 0; ch < _channelVolume.Length; ch++)
        {
            bool any = false;
            for (int i = 0; i < _voices.Count; i++)
            {
                if ((int)_voices[i].Channel != ch) continue;
                if (!any) { part.Clear(); any = true; }
                _voices[i].Render(part, SampleRate);
            }
            if (!any) continue;
            float g = _channelVolume[ch];
            for (int i = 0; i < n; i++) mix[i] += part[i] * g;
        }

        if (_gain < 0f) _gain = _master;
        float k = 1f - MathF.Exp(-1f / (0.02f * SampleRate));
        float peak = 0f;
        for (int i = 0; i < n; i++)
        {
            _gain += (_master - _gain) * k;
            float x = mix[i] * _gain;
            if (!float.IsFinite(x)) x = 0f;
            // soft knee: loud mixes saturate gently instead of wrapping or clipping hard
            float y = x < -3f ? -1f : x > 3f ? 1f : x * (27f + x * x) / (27f + 9f * x * x);
            peak = MathF.Max(peak, MathF.Abs(y));
            output[i] = (short)(y * 32000f);
        }
        LastPeak = peak;
    }
}
