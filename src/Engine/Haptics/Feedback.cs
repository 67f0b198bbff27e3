using Engine.Core;

namespace Engine.Haptics;

/// <summary>
/// One entry of a <see cref="FeedbackPlayer"/>'s list: a component on the player's object (or another) that does
/// its one thing when the player plays. An entry switched off (<c>_active</c> false) or disabled is skipped.
/// </summary>
public abstract class Feedback : Component
{
    [SerializeField] internal bool _active = true;

    [SerializeField] internal float _intensity = 1f;

    public bool Active
    {
        get => _active;
        set => _active = value;
    }

    /// <summary>This entry's strength, 0..1, multiplied by the player's.</summary>
    public float Intensity
    {
        get => _intensity;
        set => _intensity = value;
    }

    /// <summary>Plays the entry now, at the player's intensity times its own.</summary>
    internal void PlayFrom(float playerIntensity)
    {
        if (_active && Enabled && !IsDestroyed)
        {
            Play(playerIntensity * _intensity);
        }
    }

    protected abstract void Play(float intensity);
}
