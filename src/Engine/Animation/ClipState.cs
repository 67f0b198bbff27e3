namespace Engine.Animation;

/// <summary>
/// The play state of one clip of a <see cref="ClipPlayer"/>: its time, its speed and whether it plays. Speed 0 holds
/// the pose; setting <see cref="Time"/> jumps there (events on the way are skipped; one exactly at the new time is
/// raised on the next step).
/// </summary>
public sealed class ClipState
{
    private double _time;

    internal ClipState(AnimationClip clip)
    {
        Clip = clip;
        Name = clip.Name;
    }

    public string Name { get; }

    public AnimationClip Clip { get; }

    /// <summary>Length of the clip in seconds.</summary>
    public float Length => Clip.Length;

    /// <summary>Multiplier on the player's time: 1 normal, 0 paused, 2 double speed.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Seconds played; for a looping clip it keeps growing over the passes.</summary>
    public float Time
    {
        get => (float)_time;
        set
        {
            _time = float.IsFinite(value) ? value : 0d;
            IncludeStart = true;
        }
    }

    /// <summary><see cref="Time"/> in lengths of the clip (1 = one pass).</summary>
    public float NormalizedTime
    {
        get => Length > 0f ? (float)(_time / Length) : 0f;
        set => Time = value * Length;
    }

    public bool IsPlaying { get; internal set; }

    internal double RawTime
    {
        get => _time;
        set => _time = value;
    }

    internal ClipBinding? Binding { get; set; }

    internal int StartFrame { get; set; } = -1;

    /// <summary>The next step raises events at its start time too.</summary>
    internal bool IncludeStart { get; set; }
}
