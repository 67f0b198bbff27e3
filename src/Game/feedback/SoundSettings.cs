using Engine.Core;
using Engine.Input;
using Ferrowin.VariableObjects;

namespace _Project;

/// <summary>
/// Keeps the sound as the player set it: the sound switch and the two volumes (0 to 10) are the settings
/// variables, read at start and whenever they change (the settings screen sets them), and kept across restarts by
/// the variables themselves. The keys change them too: - and = the sounds, [ and ] the music; a changed sound
/// volume answers with a click at its new loudness. Runs while paused, so the pause view can be quietened.
/// </summary>
[RunWhilePaused]
public sealed class SoundSettings : Component
{
    public const int MaxVolume = 10;

    public BoolVariable? soundOn;
    public IntVariable? soundVolume;
    public IntVariable? musicVolume;

    private BoolVariable? _switchOf;
    private IntVariable? _soundOf;
    private IntVariable? _musicOf;

    /// <summary>
    /// The gain of a volume setting: the square of its share of <see cref="MaxVolume"/>, so each step sounds about as
    /// much louder as the one before; out-of-range settings count as their nearest end.
    /// </summary>
    public static float Gain(int setting)
    {
        float share = Math.Clamp(setting, 0, MaxVolume) / (float)MaxVolume;
        return share * share;
    }

    protected override void Start()
    {
        SettingsCheck.Require(this, soundOn, nameof(soundOn), "sound stays on");
        SettingsCheck.Require(this, soundVolume, nameof(soundVolume), "the sounds play at full volume");
        SettingsCheck.Require(this, musicVolume, nameof(musicVolume), "the music plays at full volume");
        if (soundOn is not null)
        {
            _switchOf = soundOn;
            soundOn.EventValueChanged += switched;
        }

        if (soundVolume is not null)
        {
            _soundOf = soundVolume;
            soundVolume.EventValueChanged += changed;
        }

        if (musicVolume is not null)
        {
            _musicOf = musicVolume;
            musicVolume.EventValueChanged += changed;
        }

        apply();
    }

    protected override void Update()
    {
        var input = World.Input;
        if (input.GetKeyDown(Key.Minus))
        {
            stepSound(-1);
        }
        else if (input.GetKeyDown(Key.Equal))
        {
            stepSound(+1);
        }

        if (input.GetKeyDown(Key.LeftBracket))
        {
            step(musicVolume, -1);
        }
        else if (input.GetKeyDown(Key.RightBracket))
        {
            step(musicVolume, +1);
        }
    }

    protected override void OnDestroy()
    {
        if (_switchOf is not null)
        {
            _switchOf.EventValueChanged -= switched;
        }

        if (_soundOf is not null)
        {
            _soundOf.EventValueChanged -= changed;
        }

        if (_musicOf is not null)
        {
            _musicOf.EventValueChanged -= changed;
        }

        _switchOf = null;
        _soundOf = _musicOf = null;
    }

    private void stepSound(int delta)
    {
        if (step(soundVolume, delta) && GameSounds.Get(GameSound.Click) is { } click)
        {
            World.Audio.PlayOneShot(click, 0.6f);
        }
    }

    private static bool step(IntVariable? setting, int delta)
    {
        if (setting is null)
        {
            return false;
        }

        int current = Math.Clamp(setting.Value, 0, MaxVolume);
        int next = Math.Clamp(current + delta, 0, MaxVolume);
        if (next == setting.Value)
        {
            return false;
        }

        setting.Value = next;
        return true;
    }

    private void switched(bool oldValue, bool newValue) => apply();

    private void changed(int oldValue, int newValue) => apply();

    private void apply()
    {
        var audio = World.Audio;
        audio.Enabled = soundOn?.Value ?? true;
        audio.EffectsVolume = soundVolume is not null ? Gain(soundVolume.Value) : 1f;
        audio.MusicVolume = musicVolume is not null ? Gain(musicVolume.Value) : 1f;
    }
}
