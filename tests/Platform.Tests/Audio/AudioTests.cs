/*
 * Tests the sound synthesis by rendering voices through a real AudioMixer into sample blocks and
 * measuring the result. Render gives the samples of a single voice, Rms measures their loudness,
 * and Power and Strongest find how much of a given pitch they hold. Other tests drive the mixer
 * directly to check saturation, channel volumes and allocation. The last one runs AudioSystem
 * inside an engine, with FakeOutput in place of a sound card.
 */
using Countersteer.Platform;
using Countersteer.Platform.Audio;

namespace Countersteer.Tests.Audio;

[Collection("Quiet")]
public sealed class AudioTests
{
    private const int Rate = AudioMixer.DefaultSampleRate;

    /// <summary>Mixer output of one voice: a settling second thrown away, then <paramref name="seconds"/> kept.</summary>
    private static float[] Render(AudioVoice voice, float seconds = 1f)
    {
        var mixer = new AudioMixer(Rate) { MasterVolume = 1f };
        mixer.Add(voice);
        var block = new short[1024];
        // The division rounds down to whole blocks, so slightly less than a second may be dropped.
        for (int i = 0; i < Rate / block.Length; i++) mixer.Render(block);
        var kept = new float[(int)(Rate * seconds)];
        for (int at = 0; at < kept.Length; at += block.Length)
        {
            mixer.Render(block);
            // Dividing by 32768 maps 16-bit samples to the range from -1 up to just below 1. The
            // second condition cuts off the last block where the kept length is no multiple of
            // 1024.
            for (int i = 0; i < block.Length && at + i < kept.Length; i++) kept[at + i] = block[i] / 32768f;
        }
        return kept;
    }

    private static float Rms(float[] s) => MathF.Sqrt(s.Sum(x => x * x) / s.Length);

    /// <summary>Signal power at one frequency (Goertzel).</summary>
    private static double Power(float[] s, double hz)
    {
        // w is the angle the tone turns per sample. The filter keeps just its last two values,
        // which is enough to test one frequency without a full transform.
        double w = 2 * Math.PI * hz / Rate, c = 2 * Math.Cos(w), q1 = 0, q2 = 0;
        foreach (var x in s) { double q0 = c * q1 - q2 + x; q2 = q1; q1 = q0; }
        // Division by the length makes this an average, but results are best compared between
        // frequencies of the same signal, as the tests do.
        return (q1 * q1 + q2 * q2 - c * q1 * q2) / s.Length;
    }

    private static double Strongest(float[] s, double from, double to, double step)
    {
        // Starting at -1 lets the first frequency win even with zero power, so silence returns the
        // lower bound. On a tie the lower frequency stays.
        double best = from, bestP = -1;
        for (double f = from; f <= to; f += step) { var p = Power(s, f); if (p > bestP) { bestP = p; best = f; } }
        return best;
    }

    /// <summary>
    /// The expected pitch is two firings per turn, or rpm / 30: 1200 gives 40 Hz, 3000 gives 100 Hz
    /// and 6600 gives 220 Hz.
    /// </summary>
    [Theory]
    [InlineData(1200f, 40.0)]
    [InlineData(3000f, 100.0)]
    [InlineData(6600f, 220.0)]
    public void The_engine_note_is_pitched_by_rpm(float rpm, double firingHz)
    {
        var s = Render(new EngineVoice { Rpm = rpm, Load = 0.5f, Volume = 1f });
        // The search goes in steps of 1 Hz and the comparison rounds to whole numbers, so the
        // strongest step must be the firing rate itself.
        Assert.Equal(firingHz, Strongest(s, 20, 600, 1), 0);
    }

    [Fact]
    public void Load_makes_the_engine_louder_and_volume_zero_silent()
    {
        float idle = Rms(Render(new EngineVoice { Rpm = 3000, Load = 0f, Volume = 1f }));
        float full = Rms(Render(new EngineVoice { Rpm = 3000, Load = 1f, Volume = 1f }));
        Assert.True(idle > 0.02f, $"idle rms {idle:0.000}");
        Assert.True(full > idle * 1.8f, $"full load {full:0.000} vs no load {idle:0.000}");
        // Silence means exact zeros here, not merely a low level.
        Assert.All(Render(new EngineVoice { Rpm = 3000, Load = 1f, Volume = 0f }), x => Assert.Equal(0f, x));
    }

    [Fact]
    public void The_squeal_rises_with_slip_around_its_pitch()
    {
        Assert.Equal(0f, Rms(Render(new SquealVoice { Intensity = 0f, Volume = 1f })));
        var half = Render(new SquealVoice { Intensity = 0.5f, Volume = 1f });
        var full = Render(new SquealVoice { Intensity = 1f, Volume = 1f });
        Assert.True(Rms(full) > Rms(half) * 1.5f, $"full slip {Rms(full):0.000} vs half {Rms(half):0.000}");
        double peak = Strongest(full, 300, 3000, 10);
        Assert.InRange(peak, 950, 1150);
        // The factor of 20 is in power, about 13 dB.
        Assert.True(Power(full, 1050) > 20 * Power(full, 250), "the squeal should be a high tone, not a rumble");
    }

    [Fact]
    public void The_mixer_saturates_softly_scales_by_master_volume_and_allocates_nothing()
    {
        var mixer = new AudioMixer(Rate) { MasterVolume = 1f };
        // 24 voices at full load, from 2000 to 4300 rpm, add up far beyond what 16 bits can hold.
        for (int i = 0; i < 24; i++) mixer.Add(new EngineVoice { Rpm = 2000 + i * 100, Load = 1f, Volume = 1f });
        var block = new short[2048];
        for (int i = 0; i < 20; i++) mixer.Render(block);
        // a sum far past full scale stays inside it with its sign (no wrap-around)
        var loud = new short[2048];
        mixer.Render(loud);
        // The cast to int matters: Math.Abs on a short throws for -32768, which has no positive
        // counterpart. The lower bound shows that the mix is still loud and was not simply turned
        // down.
        Assert.True(loud.Max(x => Math.Abs((int)x)) is > 20000 and <= 32000);

        mixer.MasterVolume = 0f;
        // Twenty blocks pass before the check, and only the last one has to be silent, so a
        // gradual volume change is allowed.
        for (int i = 0; i < 20; i++) mixer.Render(block);
        Assert.All(block, x => Assert.Equal(0, x));

        mixer.MasterVolume = 0.5f;
        // The mixer has rendered many blocks by now, so one-time allocations are already made. The
        // counter covers this thread alone, and nothing may be allocated between the two readings.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++) mixer.Render(block);
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

    [Fact]
    public void Channel_volumes_scale_the_engine_and_the_effects_apart()
    {
        var mixer = new AudioMixer(Rate) { MasterVolume = 1f };
        var engine = new EngineVoice { Rpm = 3000, Load = 0.5f, Volume = 1f };
        var squeal = new SquealVoice { Intensity = 1f, Volume = 1f };
        mixer.Add(engine);
        mixer.Add(squeal);
        // Does what Render does, but on the shared mixer, because the channel volumes under test
        // live there. The first 30 blocks let a volume change settle.
        float[] Mix()
        {
            var block = new short[2048];
            for (int i = 0; i < 30; i++) mixer.Render(block);
            var kept = new float[Rate / 2];
            for (int at = 0; at < kept.Length; at += block.Length)
            {
                mixer.Render(block);
                for (int i = 0; i < block.Length && at + i < kept.Length; i++) kept[at + i] = block[i] / 32768f;
            }
            return kept;
        }

        mixer.SetChannelVolume(AudioChannel.Engine, 0f);
        var squealOnly = Mix();
        // At 3000 rpm the engine fires at 100 Hz, so that is where a leftover of it would show;
        // 1050 Hz lies in the squeal's range.
        Assert.True(Power(squealOnly, 1050) > 20 * Power(squealOnly, 100), "engine rumble left with the engine channel at 0");

        mixer.SetChannelVolume(AudioChannel.Engine, 1f);
        mixer.SetChannelVolume(AudioChannel.Effects, 0f);
        var engineOnly = Mix();
        // With the effects muted, the mix must be as loud as the same engine rendered alone over
        // the same half second, to two decimals.
        Assert.Equal(Rms(Render(new EngineVoice { Rpm = 3000, Load = 0.5f, Volume = 1f }, 0.5f)), Rms(engineOnly), 2);

        mixer.SetChannelVolume(AudioChannel.Effects, float.NaN);
        Assert.Equal(0f, mixer.ChannelVolume(AudioChannel.Effects));
        mixer.SetChannelVolume(AudioChannel.Effects, 4f);
        Assert.Equal(1f, mixer.ChannelVolume(AudioChannel.Effects));
    }

    [Fact]
    public void Bad_parameters_never_reach_the_output()
    {
        var v = new EngineVoice { Rpm = float.NaN, Load = float.PositiveInfinity, Volume = float.NaN };
        // Values that are not finite are replaced when set: rpm falls back to 900, load and volume
        // to 0. Finite values out of range are clamped instead, as the 5 and -3 below show.
        Assert.Equal((900f, 0f, 0f), (v.Rpm, v.Load, v.Volume));
        v.Volume = 5f;
        Assert.Equal(1f, v.Volume);
        var s = new SquealVoice { Intensity = -3f };
        Assert.Equal(0f, s.Intensity);
        Assert.All(Render(new EngineVoice { Rpm = 1e9f, Load = 1f, Volume = 1f }), x => Assert.True(float.IsFinite(x)));
    }

    private sealed class FakeOutput : IAudioOutput
    {
        public int Feeds, Pauses;
        public bool Active => true;
        /// <summary>
        /// Rendering here stands in for a device pulling samples; it is what moves the mixer on and
        /// gives LastPeak a value.
        /// </summary>
        public void Feed(AudioMixer mixer) { Feeds++; mixer.Render(new short[256]); }
        public void Pause() => Pauses++;
    }

    [Fact]
    public void Headless_the_sound_system_works_without_a_device_and_feeds_an_output_once_a_frame()
    {
        using var engine = new Engine();
        var audio = AudioSystem.Of(engine);
        // One engine has one audio system, so asking again must return the same object.
        Assert.Same(audio, AudioSystem.Of(engine));
        var voice = new EngineVoice { Rpm = 2000, Volume = 1f };
        audio.Add(voice);
        engine.RunFrames(3);
        Assert.False(audio.DeviceActive); // headless never opens the sound card
        Assert.Equal(1, audio.Mixer.VoiceCount);

        var fake = new FakeOutput();
        audio.Output = fake;
        engine.RunFrames(5);
        Assert.Equal(5, fake.Feeds);
        Assert.True(audio.Mixer.LastPeak > 0f);
        audio.Remove(voice);
        // Removing the last voice pauses the output at once, before another frame has run.
        Assert.Equal(1, fake.Pauses);
        engine.RunFrames(2);
        Assert.Equal(5, fake.Feeds); // nothing to play, nothing fed
    }
}
