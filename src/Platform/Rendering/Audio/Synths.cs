namespace Countersteer.Platform.Audio;

/// <summary>
/// An engine note: the firing frequency (rpm / 60 × cylinders / 2) with a few harmonics and a
/// half-order rumble, pitch following <see cref="Rpm"/>; <see cref="Load"/> (throttle) makes it
/// louder and brighter and adds a pulsing exhaust rasp.
/// </summary>
public sealed class EngineVoice : AudioVoice
{
    public override AudioChannel Channel => AudioChannel.Engine;

    private float _rpm = 900f, _load, _cylinders = 4f;
    private float _sRpm = -1f, _sLoad, _sVol;
    private double _phase;
    private float _noiseLp;
    private uint _noise = 0x9E3779B9u;

    public float Rpm { get => _rpm; set => _rpm = float.IsFinite(value) ? Math.Clamp(value, 0f, 30000f) : _rpm; }
    public float Load { get => _load; set => _load = Finite01(value); }
    public float Cylinders { get => _cylinders; set => _cylinders = float.IsFinite(value) ? Math.Clamp(value, 1f, 16f) : _cylinders; }

    /// <summary>The note's fundamental (Hz) at an engine speed.</summary>
    public float FiringFrequency(float rpm) => rpm / 60f * _cylinders * 0.5f;

    protected internal override void Render(Span<float> mix, int sampleRate)
    {
        if (_sRpm < 0f) _sRpm = _rpm;
        if (Volume <= 0f && _sVol < 1e-4f) { _sVol = 0f; return; }
        float kRpm = Smoothing(0.03f, sampleRate), kVol = Smoothing(0.04f, sampleRate);
        double inv = 1.0 / sampleRate;
        for (int i = 0; i < mix.Length; i++)
        {
            _sRpm += (_rpm - _sRpm) * kRpm;
            _sLoad += (_load - _sLoad) * kVol;
            _sVol += (Volume - _sVol) * kVol;
            float f = FiringFrequency(_sRpm);
            _phase += f * inv;
            if (_phase >= 2.0) _phase -= 2.0; // two firing cycles, so the half order stays continuous
            float p = (float)(_phase * Math.PI);   // radians of the half order
            float bright = 0.25f + 0.75f * _sLoad;
            float s = 0.45f * MathF.Sin(p)
                    + 1.00f * MathF.Sin(2f * p)
                    + 0.55f * MathF.Sin(4f * p + 0.4f)
                    + 0.32f * bright * MathF.Sin(6f * p + 1.1f)
                    + 0.18f * bright * MathF.Sin(8f * p + 2.0f);
            // rasp: noise gated by the firing pulses, stronger on the throttle
            _noise ^= _noise << 13; _noise ^= _noise >> 17; _noise ^= _noise << 5;
            float white = (_noise & 0xFFFF) / 32768f - 1f;
            _noiseLp += (white - _noiseLp) * 0.35f;
            float pulse = MathF.Max(0f, MathF.Sin(2f * p));
            s += _noiseLp * pulse * pulse * (0.15f + 0.6f * _sLoad);
            mix[i] += s * 0.32f * _sVol * (0.4f + 0.6f * _sLoad);
        }
    }
}

/// <summary>
/// Tyre squeal: a narrow band of noise and a wavering tone around 1 kHz, louder and a little higher
/// the harder the tyres slip (<see cref="Intensity"/> 0..1).
/// </summary>
public sealed class SquealVoice : AudioVoice
{
    private float _intensity, _sInt, _sVol;
    private double _tone, _wobble;
    private float _bp, _lp;
    private uint _noise = 0x2545F491u;

    public float Intensity { get => _intensity; set => _intensity = Finite01(value); }
    /// <summary>Centre of the squeal (Hz) at full intensity.</summary>
    public float Pitch { get; set; } = 1050f;

    protected internal override void Render(Span<float> mix, int sampleRate)
    {
        if ((Volume <= 0f || _intensity <= 0f) && _sVol * _sInt < 1e-4f) { _sVol = 0f; _sInt = 0f; return; }
        float k = Smoothing(0.05f, sampleRate);
        double inv = 1.0 / sampleRate;
        for (int i = 0; i < mix.Length; i++)
        {
            _sInt += (_intensity - _sInt) * k;
            _sVol += (Volume - _sVol) * k;
            _wobble += 6.3 * inv;
            if (_wobble >= 1.0) _wobble -= 1.0;
            float vib = MathF.Sin((float)(_wobble * Math.Tau));
            float f = Pitch * (0.82f + 0.18f * _sInt) * (1f + 0.025f * vib);
            _tone += f * inv;
            if (_tone >= 1.0) _tone -= 1.0;
            float t = (float)(_tone * Math.Tau);
            float tone = MathF.Sin(t) + 0.3f * MathF.Sin(2f * t + 0.7f);
            // band-limited noise: a state-variable filter tuned to the tone
            _noise ^= _noise << 13; _noise ^= _noise >> 17; _noise ^= _noise << 5;
            float white = (_noise & 0xFFFF) / 32768f - 1f;
            float fc = 2f * MathF.Sin(MathF.PI * MathF.Min(0.45f, f / sampleRate));
            float hp = white - _lp - 0.25f * _bp;
            _bp += fc * hp;
            _lp += fc * _bp;
            float a = _sInt * _sInt;
            mix[i] += (0.5f * tone + 0.9f * _bp) * 0.22f * a * _sVol;
        }
    }
}
