using Engine.Core;
using Raylib_cs;

namespace Desktop.Audio;

/// <summary>
/// raylib's sound device for the window's run: opened once, quietly, and closed again at the end. Without a sound
/// card the game runs silent and says so in one info line; the device library's own complaints (raylib's warning,
/// ALSA's lines about missing cards) are kept off the console, since silence is what the player asked of a machine
/// without sound, not a fault.
/// </summary>
internal sealed class AudioDevice : IDisposable
{
    public const string MissingMessage = "No audio device: the game runs silent (its sounds and haptic patterns are still recorded)";

    private readonly bool _opened;

    private AudioDevice(bool opened) => _opened = opened;

    public bool Ready => Raylib.IsAudioDeviceReady();

    public static AudioDevice Open(Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        if (Raylib.IsAudioDeviceReady())
        {
            return new AudioDevice(opened: false);
        }

        AlsaErrors.Silence();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try
        {
            Raylib.InitAudioDevice();
        }
        finally
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }

        bool ready = Raylib.IsAudioDeviceReady();
        if (!ready)
        {
            log.Info(MissingMessage);
        }

        return new AudioDevice(ready);
    }

    public void Dispose()
    {
        if (_opened && Raylib.IsAudioDeviceReady())
        {
            Raylib.CloseAudioDevice();
        }
    }
}
