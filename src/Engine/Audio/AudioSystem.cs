using Engine.Core;

namespace Engine.Audio;

/// <summary>
/// The sound of one world, as data: the sources the game holds (with their loudness and pitch), the one-shot
/// sounds it asks for (recorded in <see cref="Played"/>), the music, and the player's switch and two volumes.
/// At the end of every frame the sounds are mixed here, in software, into as many samples as the frame's real time
/// is worth, and handed to every output (the window's sound device, a WAV file); with no output nothing is mixed,
/// but sounds still run their course, so what plays does not depend on whether anyone listens.
/// </summary>
/// <remarks>
/// While the world is paused the held sources on the effects bus fall silent and the one-shots that were sounding
/// are cut; one-shots asked for during the pause (a button's click) play, and the music goes on.
/// </remarks>
public sealed class AudioSystem
{
    public const int SampleRate = 44100;

    /// <summary>How many one-shots can sound at once; a further one takes the place of the oldest.</summary>
    public const int MaxVoices = 24;

    /// <summary>How long one piece of music takes to give way to the next.</summary>
    public const float MusicFadeSeconds = 0.8f;

    private const int BlockSamples = 1024;

    private static readonly SoundClip SilentClip = new("silence", new float[1]);

    private readonly World _world;
    private readonly List<SoundSource> _sources = new();
    private readonly SoundSource[] _voices = new SoundSource[MaxVoices];
    private readonly List<IAudioOutput> _outputs = new();
    private readonly List<SoundSource> _fadingMusic = new();
    private readonly float[] _block = new float[BlockSamples];
    private readonly long[] _voiceStarted = new long[MaxVoices];
    private long _rendered;
    private long _voicesStarted;
    private double _lastRealTime;
    private float _effectsVolume = 1f;
    private float _musicVolume = 1f;

    internal AudioSystem(World world)
    {
        _world = world;
        for (int i = 0; i < _voices.Length; i++)
        {
            _voices[i] = new SoundSource(SilentClip, SoundBus.Effects, oneShot: true);
        }
    }

    /// <summary>The player's sound switch: off, nothing is heard (the music neither); on when the game starts.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The gain of every sound on the effects bus, 0..1.</summary>
    public float EffectsVolume
    {
        get => _effectsVolume;
        set => _effectsVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The gain of the music, 0..1.</summary>
    public float MusicVolume
    {
        get => _musicVolume;
        set => _musicVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The sources the game holds, in the order they were made (one-shots and music not among them).</summary>
    public IReadOnlyList<SoundSource> Sources => _sources;

    /// <summary>The one-shot sounds asked for so far (the latest <see cref="SoundRecorder.Capacity"/>).</summary>
    public SoundRecorder Played { get; } = new();

    /// <summary>The music playing now (or fading in), or null.</summary>
    public SoundSource? Music { get; private set; }

    /// <summary>The one-shots sounding now.</summary>
    public int VoicesPlaying
    {
        get
        {
            int n = 0;
            foreach (var voice in _voices)
            {
                n += voice.IsPlaying ? 1 : 0;
            }

            return n;
        }
    }

    /// <summary>Samples handed to the outputs so far (and counted while there were none).</summary>
    public long SamplesRendered => _rendered;

    /// <summary>A source of <paramref name="clip"/>, stopped; the caller plays it, shapes it and removes it when it goes.</summary>
    public SoundSource CreateSource(SoundClip clip, SoundBus bus = SoundBus.Effects)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var source = new SoundSource(clip, bus, oneShot: false);
        _sources.Add(source);
        return source;
    }

    /// <summary>Takes a source out of the mix at once; it never plays again.</summary>
    public void RemoveSource(SoundSource? source)
    {
        if (source is null || source.Removed)
        {
            return;
        }

        source.Removed = true;
        source.Halt();
        _sources.Remove(source);
    }

    /// <summary>
    /// Plays <paramref name="clip"/> once on the effects bus. Recorded whether or not anyone listens; returns false
    /// (and records nothing) for a volume of 0.
    /// </summary>
    public bool PlayOneShot(SoundClip clip, float volume = 1f, float pitch = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        float gain = float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);
        if (gain <= 0f)
        {
            return false;
        }

        var voice = FreeVoice();
        voice.Restart(clip, SoundBus.Effects, gain, pitch);
        Played.Record(new PlayedSound(_world.Time.FrameCount, _world.Time.UnscaledTimeAsDouble, clip.Name, SoundBus.Effects, gain, voice.Pitch));
        return true;
    }

    /// <summary>
    /// Makes <paramref name="clip"/> the music, looping, at <paramref name="volume"/>: what played before fades out
    /// as it fades in. Asking again for the music already playing only sets its volume, so a level played again
    /// keeps its music going.
    /// </summary>
    public void PlayMusic(SoundClip clip, float volume = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (Music is { } current && ReferenceEquals(current.Clip, clip) && current.IsPlaying && !current.Stopping)
        {
            current.Volume = volume;
            return;
        }

        StopMusic();
        var music = new SoundSource(clip, SoundBus.Music, oneShot: false) { Volume = volume, Fade = 0f };
        music.Play();
        Music = music;
    }

    /// <summary>Fades the music out.</summary>
    public void StopMusic()
    {
        if (Music is { } current)
        {
            _fadingMusic.Add(current);
            Music = null;
        }
    }

    public void AddOutput(IAudioOutput output)
    {
        ArgumentNullException.ThrowIfNull(output);
        if (!_outputs.Contains(output))
        {
            _outputs.Add(output);
        }
    }

    public void RemoveOutput(IAudioOutput output) => _outputs.Remove(output);

    /// <summary>The gain a source sounds at now: its volume, its fade, its bus, the switch and the pause.</summary>
    public float GainOf(SoundSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (!Enabled || !source.IsPlaying || source.Stopping)
        {
            return 0f;
        }

        bool music = source.Bus == SoundBus.Music;
        if (!music && !source.IsOneShot && _world.IsPaused)
        {
            return 0f;
        }

        return source.Volume * source.Fade * (music ? _musicVolume : _effectsVolume);
    }

    /// <summary>The pause cuts what is sounding; held sources stay silent until the game goes on.</summary>
    internal void StopEffects()
    {
        foreach (var voice in _voices)
        {
            voice.Stop();
        }
    }

    /// <summary>Mixes the frame's share of real time into the outputs; the last step of every frame.</summary>
    internal void EndFrame()
    {
        // Real time, not game time: a paused or slowed game still sounds at its own speed.
        double now = _world.Time.RealTimeAsDouble;
        FadeMusic((float)(now - _lastRealTime));
        _lastRealTime = now;

        long due = (long)(now * SampleRate);
        while (_rendered < due)
        {
            int n = (int)Math.Min(BlockSamples, due - _rendered);
            if (_outputs.Count > 0)
            {
                Render(_block.AsSpan(0, n));
            }
            else
            {
                Advance(n);
            }

            _rendered += n;
        }
    }

    private void FadeMusic(float seconds)
    {
        float step = Math.Max(0f, seconds) / MusicFadeSeconds;
        if (Music is { } music)
        {
            music.Fade = Math.Min(1f, music.Fade + step);
        }

        for (int i = _fadingMusic.Count - 1; i >= 0; i--)
        {
            var old = _fadingMusic[i];
            old.Fade = Math.Max(0f, old.Fade - step);
            if (old.Fade <= 0f && old.MixedGain <= 0f)
            {
                old.Halt();
                _fadingMusic.RemoveAt(i);
            }
        }
    }

    private void Render(Span<float> block)
    {
        block.Clear();
        for (int i = 0; i < _sources.Count; i++)
        {
            Mix(block, _sources[i]);
        }

        foreach (var voice in _voices)
        {
            Mix(block, voice);
        }

        if (Music is { } music)
        {
            Mix(block, music);
        }

        for (int i = 0; i < _fadingMusic.Count; i++)
        {
            Mix(block, _fadingMusic[i]);
        }

        SoundMixer.Limit(block);
        for (int i = _outputs.Count - 1; i >= 0; i--)
        {
            var output = _outputs[i];
            try
            {
                output.Write(block);
            }
            catch (Exception e)
            {
                // A broken device or a full disk must not take the game down; the game plays on without it.
                _outputs.RemoveAt(i);
                _world.Log.Error($"Audio: the output {output.GetType().Name} failed and is left out for this run: {e.Message}");
            }
        }
    }

    private void Mix(Span<float> block, SoundSource source)
    {
        if (!source.IsPlaying)
        {
            return;
        }

        SoundMixer.Add(block, source, GainOf(source));
        FinishStop(source);
    }

    // With nobody listening, sounds still run their course: a one-shot ends when its clip would have.
    private void Advance(int samples)
    {
        for (int i = 0; i < _sources.Count; i++)
        {
            Pass(_sources[i], samples);
        }

        foreach (var voice in _voices)
        {
            Pass(voice, samples);
        }

        if (Music is { } music)
        {
            Pass(music, samples);
        }

        for (int i = 0; i < _fadingMusic.Count; i++)
        {
            Pass(_fadingMusic[i], samples);
        }
    }

    private void Pass(SoundSource source, int samples)
    {
        if (!source.IsPlaying)
        {
            return;
        }

        SoundMixer.Skip(source, samples);
        source.MixedGain = GainOf(source);
        FinishStop(source);
    }

    private static void FinishStop(SoundSource source)
    {
        // A stop ramps the gain down over one block; once there, the source is done.
        if (source.Stopping && source.MixedGain <= 0f)
        {
            source.Halt();
        }
    }

    private SoundSource FreeVoice()
    {
        // A free voice if there is one; otherwise the one that started longest ago gives way.
        int chosen = 0;
        for (int i = 0; i < _voices.Length; i++)
        {
            if (!_voices[i].IsPlaying)
            {
                chosen = i;
                break;
            }

            if (_voiceStarted[i] < _voiceStarted[chosen])
            {
                chosen = i;
            }
        }

        _voiceStarted[chosen] = ++_voicesStarted;
        return _voices[chosen];
    }
}
