using Engine.Core;

namespace Engine.Haptics;

/// <summary>
/// The haptics library of one world: the global on/off switch, playing a preset, the device output and a record
/// of what was played. While the switch is off nothing is played, whichever way it is asked (directly or through a
/// <see cref="FeedbackPlayer"/>). There is no fallback to a plain vibration and no controller rumble: a pattern is
/// felt through the installed output or not at all.
/// </summary>
public sealed class HapticsSystem
{
    private readonly World _world;
    private bool _outputFailed;
    private bool _unknownReported;

    internal HapticsSystem(World world) => _world = world;

    /// <summary>The global switch; on when the game starts. It lasts for the whole run.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>What makes a pattern felt; null plays silently (headless, tests) and still records.</summary>
    public IHapticOutput? Output { get; set; }

    /// <summary>The patterns played so far (the latest <see cref="HapticRecorder.Capacity"/>).</summary>
    public HapticRecorder Played { get; } = new();

    /// <summary>
    /// Plays one preset at an intensity (0..1). Returns whether anything was played: not while the switch is off,
    /// not for <see cref="HapticPreset.None"/>, an intensity of 0 or a number that is no preset.
    /// </summary>
    public bool Play(HapticPreset preset, float intensity = 1f)
    {
        if (!Enabled)
        {
            return false;
        }

        var shape = HapticShape.Of(preset);
        if (shape is null)
        {
            if (!_unknownReported)
            {
                _unknownReported = true;
                _world.Log.Warning($"Haptics: {(int)preset} is not a haptic pattern; nothing is played.");
            }

            return false;
        }

        float strength = float.IsNaN(intensity) ? 0f : Math.Clamp(intensity, 0f, 1f);
        if (!shape.IsFelt || strength <= 0f)
        {
            return false;
        }

        Played.Record(new PlayedHaptic(_world.Time.FrameCount, _world.Time.UnscaledTimeAsDouble, preset, strength, shape.Duration));
        if (Output is { } output && !_outputFailed)
        {
            try
            {
                output.Play(shape, strength);
            }
            catch (Exception e)
            {
                // A broken device must not take the game down with it; the game plays on without feel.
                _outputFailed = true;
                _world.Log.Error($"Haptics: the output failed and is switched off for this run: {e.Message}");
            }
        }

        return true;
    }

    /// <summary>Stops whatever the output is still playing; what was played stays in the record.</summary>
    public void StopAll()
    {
        if (Output is not { } output || _outputFailed)
        {
            return;
        }

        try
        {
            output.Stop();
        }
        catch (Exception e)
        {
            _outputFailed = true;
            _world.Log.Error($"Haptics: the output failed and is switched off for this run: {e.Message}");
        }
    }
}
