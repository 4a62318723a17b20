using R = Raylib_cs.Raylib;
using RL = Raylib_cs;

namespace Countersteer.Platform.Audio.Native;

/// <summary>
/// A raylib audio stream (16-bit mono) topped up from the main thread: two blocks of
/// <see cref="BlockFrames"/> samples are queued, and each frame refills the ones the device has played.
/// One device per process, opened once; a missing device leaves the game silent (logged once).
/// </summary>
internal sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    /// <summary>About 46 ms at 44.1 kHz: enough for frames as slow as 20 fps without gaps.</summary>
    public const int BlockFrames = 2048;
    private static readonly object Gate = new();
    private static bool s_tried;
    private static RaylibAudioOutput? s_instance;
    private readonly RL.AudioStream _stream;
    private readonly short[] _block = new short[BlockFrames];
    private readonly int _rate;
    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    private double _owed, _last;
    private bool _started, _paused;

    private RaylibAudioOutput(RL.AudioStream stream, int rate) { _stream = stream; _rate = rate; }

    public bool Active => true;

    public static RaylibAudioOutput? Open(int sampleRate)
    {
        lock (Gate)
        {
            if (s_tried) return s_instance;
            s_tried = true;
            try
            {
                R.InitAudioDevice();
                if (!R.IsAudioDeviceReady())
                {
                    Log.Warn("No sound device could be opened; the game runs silent");
                    return null;
                }
                R.SetAudioStreamBufferSizeDefault(BlockFrames);
                var stream = R.LoadAudioStream((uint)sampleRate, 16, 1);
                if (!R.IsAudioStreamValid(stream))
                {
                    Log.Warn("The sound stream could not be created; the game runs silent");
                    R.CloseAudioDevice();
                    return null;
                }
                Log.Info($"Sound device opened ({sampleRate} Hz)");
                return s_instance = new RaylibAudioOutput(stream, sampleRate);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or TypeInitializationException or BadImageFormatException)
            {
                Log.Warn($"Sound library unavailable ({e.Message}); the game runs silent");
                return null;
            }
        }
    }

    public void Feed(AudioMixer mixer)
    {
        // What the wall clock says the card has played since the last top-up: a device that takes
        // samples faster than real time (a null sink) gets no more than one that plays them.
        double now = _clock.Elapsed.TotalSeconds;
        _owed = _paused ? 0 : Math.Min(_owed + (now - _last) * _rate, 2.0 * BlockFrames);
        _last = now;
        // A new stream has both blocks free; afterwards one frees up every BlockFrames samples.
        for (int i = 0; i < 2 && R.IsAudioStreamProcessed(_stream); i++)
        {
            if (_started && !_paused && _owed < BlockFrames * 0.9) break;
            mixer.Render(_block);
            fixed (short* p = _block) R.UpdateAudioStream(_stream, p, BlockFrames);
            _owed = Math.Max(0, _owed - BlockFrames);
        }
        if (!_started) { R.PlayAudioStream(_stream); _started = true; }
        else if (_paused) R.ResumeAudioStream(_stream);
        _paused = false;
    }

    public void Pause()
    {
        if (_started && !_paused) { R.PauseAudioStream(_stream); _paused = true; }
    }
}
