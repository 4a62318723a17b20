using System.Runtime.CompilerServices;
using Countersteer.Platform.Audio.Native;

namespace Countersteer.Platform.Audio;

/// <summary>
/// The engine's sound: a managed <see cref="AudioMixer"/> whose voices the game adds, fed to the
/// sound card once per frame from the main thread. Only a windowed engine opens the device; headless,
/// or when no device can be opened, everything works the same and nothing is heard.
/// Set the environment variable COUNTERSTEER_AUDIO=off to keep a windowed run silent.
/// </summary>
public sealed class AudioSystem
{
    private readonly Engine _engine;
    private IAudioOutput? _output;
    private bool _outputTried;

    internal AudioSystem(Engine engine)
    {
        _engine = engine;
        engine.FrameEnded += Pump;
    }

    public static AudioSystem Of(Engine engine) => engine.Services.Audio;

    public AudioMixer Mixer { get; } = new();

    /// <summary>Overall loudness 0..1 (the game's default is 0.8).</summary>
    public float MasterVolume { get => Mixer.MasterVolume; set => Mixer.MasterVolume = value; }

    /// <summary>True while a sound device is open and being fed.</summary>
    public bool DeviceActive => _output is { Active: true };

    /// <summary>Replace the device output (tests); null goes back to the default choice.</summary>
    internal IAudioOutput? Output { get => _output; set { _output = value; _outputTried = value != null; } }

    public void Add(AudioVoice voice)
    {
        Mixer.Add(voice);
        if (!_outputTried) OpenOutput();
    }

    public void Remove(AudioVoice voice)
    {
        Mixer.Remove(voice);
        if (Mixer.VoiceCount == 0) _output?.Pause();
    }

    private void OpenOutput()
    {
        // Native audio only beside a real window: headless runs never load the sound library.
        if (_engine.Renderer.IsHeadless) return;
        _outputTried = true;
        if (string.Equals(Environment.GetEnvironmentVariable("COUNTERSTEER_AUDIO"), "off", StringComparison.OrdinalIgnoreCase))
        {
            Log.Info("Audio switched off (COUNTERSTEER_AUDIO=off)");
            return;
        }
        _output = RaylibAudioOutput.Open(Mixer.SampleRate);
    }

    private void Pump()
    {
        if (_output is not { Active: true } o || Mixer.VoiceCount == 0) return;
        try { o.Feed(Mixer); }
        catch (Exception e)
        {
            Log.Error($"Audio output failed; the game goes on silent ({e.Message})");
            _output = null;
        }
    }
}

/// <summary>Where mixed samples go: a sound card, or nothing.</summary>
internal interface IAudioOutput
{
    bool Active { get; }
    /// <summary>Top up the device's buffers from the mixer (playing again after a pause).</summary>
    void Feed(AudioMixer mixer);
    /// <summary>Nothing left to play: stop the device consuming stale samples.</summary>
    void Pause();
}
