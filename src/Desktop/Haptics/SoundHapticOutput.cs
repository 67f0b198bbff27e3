using Engine.Core;
using Engine.Haptics;
using Raylib_cs;

namespace Desktop.Haptics;

/// <summary>
/// Makes haptic patterns felt on a desktop as short synthesised sounds, one raylib sound per pattern built by hand
/// the first time that pattern plays; the intensity sets its volume. Without an audio device (no sound card, a
/// headless box) it stays silent and raises nothing; the world's haptics record still has every pattern.
/// </summary>
/// <remarks>
/// Window host only, on the audio device the host opened (<see cref="Audio.AudioDevice"/>), which also says when
/// there is none.
/// </remarks>
public sealed class SoundHapticOutput : IHapticOutput, IDisposable
{
    private readonly World _world;
    private readonly IHapticOutput? _previous;
    private readonly Sound?[] _sounds = new Sound?[Enum.GetValues<HapticPreset>().Length];

    private SoundHapticOutput(World world)
    {
        _world = world;
        _previous = world.Haptics.Output;
        world.Haptics.Output = this;
    }

    /// <summary>Makes this the world's haptic output; it sounds once the audio device is open.</summary>
    public static SoundHapticOutput Install(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return new SoundHapticOutput(world);
    }

    public void Play(HapticShape shape, float intensity)
    {
        if (!Raylib.IsAudioDeviceReady())
        {
            return;
        }

        int slot = (int)shape.Preset;
        if ((uint)slot >= (uint)_sounds.Length)
        {
            return;
        }

        var sound = _sounds[slot] ??= Build(shape);
        Raylib.SetSoundVolume(sound, intensity);
        Raylib.PlaySound(sound);
    }

    public void Stop()
    {
        if (!Raylib.IsAudioDeviceReady())
        {
            return;
        }

        foreach (var sound in _sounds)
        {
            if (sound is { } loaded)
            {
                Raylib.StopSound(loaded);
            }
        }
    }

    public void Dispose()
    {
        for (int i = 0; i < _sounds.Length; i++)
        {
            if (_sounds[i] is { } sound)
            {
                Raylib.UnloadSound(sound);
                _sounds[i] = null;
            }
        }

        if (ReferenceEquals(_world.Haptics.Output, this))
        {
            _world.Haptics.Output = _previous;
        }
    }

    private static unsafe Sound Build(HapticShape shape)
    {
        short[] samples = HapticSound.Synthesize(shape);
        fixed (short* data = samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)samples.Length,
                SampleRate = HapticSound.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };

            // The sound keeps its own copy of the samples, so the managed array may go afterwards.
            return Raylib.LoadSoundFromWave(wave);
        }
    }
}
