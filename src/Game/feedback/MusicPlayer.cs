using Engine.Core;

namespace _Project;

/// <summary>
/// Plays a scene's music from its first frame: the music before it fades out as this fades in, and the same
/// music asked for again (a level played again) goes on where it was.
/// </summary>
public sealed class MusicPlayer : Component
{
    public GameSound music = GameSound.PlayMusic;

    /// <summary>0..1 before the player's music volume.</summary>
    public float volume = 0.7f;

    protected override void Start()
    {
        if (GameSounds.Get(music) is not { } clip)
        {
            SettingsCheck.Report(this, $"music is {(int)music}, which is no sound", "the music stays as it was");
            return;
        }

        World.Audio.PlayMusic(clip, volume);
    }
}
