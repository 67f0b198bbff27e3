/*
 * Checks the sound mixing of a World by listening to what it hands its outputs. Tests attach a
 * Capture through Listen, start sources, one-shots or music with synthetic clips, run frames, and
 * then measure the captured samples or ask the audio system for gains and voices. Samples arrive
 * as the world steps, so a change must be followed by Frames before it can be heard. xUnit makes a
 * new instance for each test, which keeps _world and its audio state apart. Sample positions
 * assume 44100 samples a second, or 735 a frame.
 */
using Engine.Audio;
using Engine.Core;

namespace Engine.Tests.Audio;

public sealed class AudioSystemTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// The failing-output test does not use this world but builds one without RethrowExceptions,
    /// since there the exception must end up in the log.
    /// </summary>
    private readonly World _world = new(new WorldOptions { RethrowExceptions = true });

    /// <summary>Keeps every sample it is handed.</summary>
    private sealed class Capture : IAudioOutput
    {
        public List<float> Samples { get; } = new();

        /// <summary>
        /// The span is valid only during the call, so the samples are copied out before they are
        /// kept.
        /// </summary>
        public void Write(ReadOnlySpan<float> samples) => Samples.AddRange(samples.ToArray());

        /// <summary>
        /// Root mean square of count samples beginning at from. The range must lie within the
        /// captured samples, and summing in double keeps rounding small over thousands of squares.
        /// </summary>
        public float Rms(int from, int count)
        {
            double sum = 0;
            for (int i = from; i < from + count; i++)
            {
                sum += Samples[i] * (double)Samples[i];
            }

            return (float)Math.Sqrt(sum / count);
        }

        /// <summary>Rising zero crossings per second over a stretch: the frequency of a plain tone.</summary>
        public double Hertz(int from, int count)
        {
            int crossings = 0;
            for (int i = from + 1; i < from + count; i++)
            {
                // Only a move from below zero to zero or above counts, so a plain tone adds one
                // crossing per period. Over 44100 samples, one crossing more or less is 1 Hz.
                crossings += Samples[i - 1] < 0f && Samples[i] >= 0f ? 1 : 0;
            }

            return crossings * (double)AudioSystem.SampleRate / count;
        }
    }

    /// <summary>
    /// Counts the attempt before it throws, so a test can tell whether the audio system called it
    /// again after the failure.
    /// </summary>
    private sealed class Broken : IAudioOutput
    {
        public int Writes { get; private set; }

        public void Write(ReadOnlySpan<float> samples)
        {
            Writes++;
            throw new IOException("the disk is full");
        }
    }

    /// <summary>A loop of whole periods of a sine at <paramref name="hertz"/>, at <paramref name="amplitude"/>.</summary>
    private static SoundClip Sine(double hertz, float amplitude = 0.5f, bool loops = true, double seconds = 1)
    {
        // The loop joins without a jump only if hertz times seconds is a whole number, as in 400 ×
        // 0.1 = 40 periods. A fraction of a sample at the end is cut off.
        var samples = new float[(int)(seconds * AudioSystem.SampleRate)];
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] = amplitude * (float)Math.Sin(2 * Math.PI * hertz * i / AudioSystem.SampleRate);
        }

        return new SoundClip($"sine{hertz}", samples, loops);
    }

    private Capture Listen()
    {
        var capture = new Capture();
        _world.Audio.AddOutput(capture);
        return capture;
    }

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            _world.Step(Frame);
        }
    }

    [Fact]
    public void Every_frame_hands_the_outputs_as_many_samples_as_its_real_time_is_worth()
    {
        var capture = Listen();

        Frames(60);

        // 60 frames of 1/60 s are worth 44100 samples; one either way is allowed for rounding to
        // whole samples.
        Assert.InRange(capture.Samples.Count, AudioSystem.SampleRate - 1, AudioSystem.SampleRate + 1);
        Assert.Equal(capture.Samples.Count, _world.Audio.SamplesRendered);
    }

    /// <summary>
    /// The last column is an amplitude, 0.5 times both volumes, or 0 with the switch off: music at
    /// 0.8 on a bus at 0.5 gives 0.5 × 0.8 × 0.5 = 0.2. The test divides it by the square root of 2
    /// to compare it with a measured RMS.
    /// </summary>
    public static TheoryData<string, float, float, bool, SoundBus, float> Loudness => new()
    {
        // what, the source's volume, the bus's volume, the switch, the bus: the RMS of a 0.5 sine times the gains
        { "full", 1f, 1f, true, SoundBus.Effects, 0.5f },
        { "half the source", 0.5f, 1f, true, SoundBus.Effects, 0.25f },
        { "a quarter of the bus", 1f, 0.25f, true, SoundBus.Effects, 0.125f },
        { "both", 0.5f, 0.5f, true, SoundBus.Effects, 0.125f },
        { "the switch off", 1f, 1f, false, SoundBus.Effects, 0f },
        { "music on its own bus", 0.8f, 0.5f, true, SoundBus.Music, 0.2f },
        { "the bus at 0", 1f, 0f, true, SoundBus.Effects, 0f },
    };

    [Theory]
    [MemberData(nameof(Loudness))]
    public void A_source_sounds_at_its_volume_times_its_bus_and_the_switch(string what, float volume, float bus, bool on, SoundBus which, float amplitude)
    {
        var capture = Listen();
        var audio = _world.Audio;
        audio.Enabled = on;
        // Only the bus under test gets the row's volume and the other stays at 1, so a source
        // mixed through the wrong bus would come out too loud.
        audio.EffectsVolume = which == SoundBus.Effects ? bus : 1f;
        audio.MusicVolume = which == SoundBus.Music ? bus : 1f;
        var source = audio.CreateSource(Sine(441), which);
        source.Volume = volume;
        source.Play();

        Frames(30);

        // Past the first block's ramp: a sine's RMS is its amplitude over the square root of 2.
        float rms = capture.Rms(4410, 8820);
        // The 8820 samples hold about 88 periods of 441 Hz, so the incomplete last one barely
        // shifts the RMS. At full volume the expected value is 0.5 / 1.414, about 0.354.
        Assert.True(Math.Abs(rms - amplitude / MathF.Sqrt(2f)) < 0.002f, $"{what}: RMS {rms}, expected {amplitude / MathF.Sqrt(2f)}");
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(1.5f)]
    [InlineData(2f)]
    public void The_pitch_scales_the_frequency_and_the_loop_has_no_seam(float pitch)
    {
        var capture = Listen();
        // 40 whole periods in a tenth of a second: the loop comes round many times in the run.
        var source = _world.Audio.CreateSource(Sine(400, seconds: 0.1));
        source.Pitch = pitch;
        source.Play();

        Frames(90);

        // The window skips the first 0.1 s and spans exactly one second, so the crossings counted
        // are the frequency itself, and 1.5 Hz leaves room for one cut off at an edge.
        Assert.InRange(capture.Hertz(4410, 44100), 400 * pitch - 1.5, 400 * pitch + 1.5);
        // A seamless loop of a sine never jumps further than the sine itself moves in one resampled step.
        float maxStep = 0.5f * 2f * MathF.PI * 400 * pitch / AudioSystem.SampleRate * 1.05f;
        // At pitch 1 the limit is about 0.03, with 5 % of slack included. The check begins one
        // sample past 4410 because each sample is compared with the one before it.
        for (int i = 4411; i < capture.Samples.Count; i++)
        {
            Assert.True(Math.Abs(capture.Samples[i] - capture.Samples[i - 1]) <= maxStep, $"a jump at sample {i}");
        }
    }

    [Fact]
    public void A_volume_change_is_ramped_across_a_block_instead_of_stepping()
    {
        var capture = Listen();
        // A clip of constant 1 makes the output equal to the gain at these volumes, so the ramp
        // can be read straight from the samples.
        var source = _world.Audio.CreateSource(new SoundClip("dc", Enumerable.Repeat(1f, 100).ToArray(), loops: true));
        source.Volume = 0.2f;
        source.Play();
        Frames(10);
        int at = capture.Samples.Count;

        source.Volume = 0.6f;
        Frames(1);

        var block = capture.Samples.Skip(at).ToList();
        // The frame's 735 samples climb by 0.4 in all, about 0.0005 each. A gain switched at once
        // would show a step of 0.4, far over the 0.01 allowed.
        Assert.Equal(0.6f, block[^1], 3);
        for (int i = 1; i < block.Count; i++)
        {
            Assert.True(block[i] - block[i - 1] < 0.01f, $"a step of {block[i] - block[i - 1]} at {i}");
        }
    }

    [Fact]
    public void A_pause_silences_the_held_sounds_cuts_the_one_shots_and_leaves_the_music_and_new_clicks()
    {
        var capture = Listen();
        var audio = _world.Audio;
        var engine = audio.CreateSource(Sine(220));
        engine.Play();
        audio.PlayMusic(Sine(441, amplitude: 0.3f));
        // Each sound has its own frequency so that the spectrum can tell them apart. This one-shot
        // lasts 3 s, longer than the whole run, so its later silence cannot come from reaching its
        // end.
        audio.PlayOneShot(Sine(882, loops: false, seconds: 3));
        Frames(60);
        // VoicesPlaying counts the one-shot but not the engine source or the music.
        Assert.Equal(1, audio.VoicesPlaying);

        _world.Pause();
        // Three frames give the held sound time to fall silent before the measured stretch begins.
        Frames(3);
        Assert.Equal(0, audio.VoicesPlaying);
        int paused = capture.Samples.Count;
        audio.PlayOneShot(Sine(1764, loops: false, seconds: 2));
        Frames(30);

        // Only the music (441 Hz, 0.3) and the click asked for during the pause (1764 Hz) are left.
        Assert.Equal(0f, audio.GainOf(engine));
        Assert.Equal(1f, audio.GainOf(audio.Music!));
        Assert.Equal(1, audio.VoicesPlaying);
        var spectrum = new SpectrumProbe(capture.Samples.Skip(paused).Take(8820).ToArray());
        Assert.True(spectrum.Level(441) > 0.1, "the music plays on");
        Assert.True(spectrum.Level(1764) > 0.1, "a click during the pause plays");
        Assert.True(spectrum.Level(220) < 0.005, "the engine is silent");
        Assert.True(spectrum.Level(882) < 0.005, "the one-shot from before the pause was cut");

        _world.Resume();
        Frames(5);
        Assert.True(audio.GainOf(engine) > 0.99f, "the engine comes back with the game");
    }

    [Fact]
    public void One_shots_are_recorded_run_their_course_without_an_output_and_the_oldest_gives_way_when_all_are_busy()
    {
        var audio = _world.Audio;
        var pop = Sine(880, loops: false, seconds: 0.25);
        // Two frames run first so that the frame number in the record, 2, can be told from a
        // default of 0.
        Frames(2);

        Assert.True(audio.PlayOneShot(pop, 0.5f, 1.5f));
        Assert.False(audio.PlayOneShot(pop, 0f), "a silent request is no sound");
        // Single also shows that the refused request at volume 0 left no record.
        var played = Assert.Single(audio.Played);
        Assert.Equal(new PlayedSound(2, _world.Time.UnscaledTimeAsDouble, "sine880", SoundBus.Effects, 0.5f, 1.5f), played);

        // At 1.5 times the speed a quarter of a second lasts a sixth: ten frames.
        Frames(9);
        // The two checks sit one frame before and one frame after the expected end, so rounding at
        // the tenth frame cannot decide the result.
        Assert.Equal(1, audio.VoicesPlaying);
        Frames(2);
        Assert.Equal(0, audio.VoicesPlaying);

        var long1 = Sine(100, loops: false, seconds: 5);
        for (int i = 0; i < AudioSystem.MaxVoices + 3; i++)
        {
            audio.PlayOneShot(long1, 1f, 1f + i * 0.01f);
        }

        // Requests beyond MaxVoices are taken without raising the number of voices. Played still
        // holds them: the first pop plus MaxVoices + 3 makes MaxVoices + 4.
        Assert.Equal(AudioSystem.MaxVoices, audio.VoicesPlaying);
        Assert.Equal(AudioSystem.MaxVoices + 4, audio.Played.Count);
    }

    [Fact]
    public void New_music_fades_in_over_the_old_and_the_same_music_asked_again_goes_on()
    {
        var audio = _world.Audio;
        var menu = Sine(300);
        var level = Sine(600);
        audio.PlayMusic(menu);
        Frames(120);
        var first = audio.Music!;
        Assert.Equal(1f, audio.GainOf(first));
        double position = first.Position;

        audio.PlayMusic(menu, 0.5f);
        Assert.Same(first, audio.Music);
        // Asking for the clip that is already playing keeps its source, and the new volume shows
        // in GainOf before another frame has run.
        Assert.Equal(0.5f, audio.GainOf(first));
        Frames(1);
        Assert.True(first.Position > position, "the same music was not started again");

        audio.PlayMusic(level);
        var second = audio.Music!;
        Frames(24); // about half the fade
        Assert.InRange(audio.GainOf(second), 0.4f, 0.6f);
        Assert.True(first.IsPlaying);
        // A whole fade plus two spare frames is run from about the halfway point, so the change is
        // over whatever MusicFadeSeconds is set to.
        Frames((int)(AudioSystem.MusicFadeSeconds * 60) + 2);
        Assert.False(first.IsPlaying, "the old music stopped once faded");
        Assert.Equal(1f, audio.GainOf(second));
    }

    [Fact]
    public void A_failing_output_is_named_once_and_left_out_while_the_others_go_on()
    {
        var world = new World();
        world.Log.Capture = true;
        var broken = new Broken();
        var capture = new Capture();
        world.Audio.AddOutput(capture);
        world.Audio.AddOutput(broken);

        for (int i = 0; i < 10; i++)
        {
            world.Step(Frame);
        }

        // The output throws on its first write and is not called in the nine frames after it,
        // while Capture gets 10 × 735 = 7350 samples, give or take one.
        Assert.Equal(1, broken.Writes);
        var error = Assert.Single(world.Log.Captured, e => e.Level == LogLevel.Error);
        Assert.Contains("the disk is full", error.Message, StringComparison.Ordinal);
        Assert.InRange(capture.Samples.Count, 7349, 7351);
    }

    [Fact]
    public void A_removed_source_is_out_of_the_mix_and_never_plays_again()
    {
        var capture = Listen();
        var source = _world.Audio.CreateSource(Sine(441));
        source.Play();
        Frames(5);

        _world.Audio.RemoveSource(source);
        // Play on a removed source must have no effect: it stays stopped, and the next five frames
        // are exact silence with no tail fading out.
        source.Play();
        int at = capture.Samples.Count;
        Frames(5);

        Assert.Empty(_world.Audio.Sources);
        Assert.False(source.IsPlaying);
        Assert.All(capture.Samples.Skip(at), s => Assert.Equal(0f, s));
    }

    [Fact]
    public void A_loud_sum_is_kept_within_full_scale_and_a_quiet_one_passes_unchanged()
    {
        var block = new float[] { 0.3f, -0.79f, 0.8f, 1.2f, -3f, 40f };
        SoundMixer.Limit(block);

        // Values up to and including 0.8 pass unchanged. Beyond that Limit squeezes them in place,
        // so even 40 stays within 1 yet lands above the result for 1.2.
        Assert.Equal([0.3f, -0.79f, 0.8f], block[..3]);
        Assert.All(block, s => Assert.InRange(s, -1f, 1f));
        Assert.True(block[3] > 0.8f && block[5] > block[3] && -block[4] > block[3], "louder stays louder");
    }

    /// <summary>The amplitude of one frequency in a stretch of samples (a single-bin Fourier transform).</summary>
    private sealed class SpectrumProbe(float[] samples)
    {
        public double Level(double hertz)
        {
            double re = 0, im = 0;
            for (int i = 0; i < samples.Length; i++)
            {
                double a = 2 * Math.PI * hertz * i / AudioSystem.SampleRate;
                re += samples[i] * Math.Cos(a);
                im += samples[i] * Math.Sin(a);
            }

            // A sine of amplitude A over N samples sums to about A × N / 2, which the factor 2 / N
            // undoes: 0.3 over 8820 samples sums to 1323 and comes back as 0.3. Combining cosine
            // and sine makes the result independent of phase.
            return 2 * Math.Sqrt(re * re + im * im) / samples.Length;
        }
    }
}
