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
/// Window host only: it opens raylib's audio device if nobody has, and closes it again on <see cref="Dispose"/>.
/// </remarks>
public sealed class SoundHapticOutput : IHapticOutput, IDisposable
{
    private readonly World _world;
    private readonly IHapticOutput? _previous;
    private readonly bool _openedDevice;
    private readonly Sound?[] _sounds = new Sound?[Enum.GetValues<HapticPreset>().Length];

    private SoundHapticOutput(World world, bool openedDevice)
    {
        _world = world;
        _previous = world.Haptics.Output;
        _openedDevice = openedDevice;
        world.Haptics.Output = this;
    }

    /// <summary>Opens the audio device if it is not open yet and makes this the world's haptic output.</summary>
    public static SoundHapticOutput Install(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        bool opened = false;
        if (!Raylib.IsAudioDeviceReady())
        {
            Raylib.InitAudioDevice();
            opened = Raylib.IsAudioDeviceReady();
            if (!opened)
            {
                world.Log.Info("No audio device: haptic patterns are recorded but not heard.");
            }
        }

        return new SoundHapticOutput(world, opened);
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

        if (_openedDevice)
        {
            Raylib.CloseAudioDevice();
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
