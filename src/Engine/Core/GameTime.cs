namespace Engine.Core;

/// <summary>
/// Frame time. Inside a physics step <see cref="DeltaTime"/> is the physics step length, as components expect.
/// Totals are kept in double so long sessions do not lose precision.
/// </summary>
public sealed class GameTime
{
    private double _time;
    private double _unscaledTime;
    private double _fixedTime;
    private double _realTime;

    /// <summary>Multiplier on game time; 0 pauses scaled time (physics, scaled waits, scaled tweens).</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Length of one physics step in seconds.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>The longest real frame that counts; a longer hitch is clamped to this so physics cannot spiral.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>At most this many physics steps run in one frame; the rest of a long frame is dropped.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 8;

    /// <summary>Scaled frame time, or the physics step length while a physics step runs.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;

    /// <summary>Scaled time of the current frame, regardless of the phase.</summary>
    public float FrameDeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the world started (the physics clock while a physics step runs).</summary>
    public float Time => (float)(InFixedStep ? _fixedTime : _time);

    public double TimeAsDouble => InFixedStep ? _fixedTime : _time;

    public float UnscaledTime => (float)_unscaledTime;

    public double UnscaledTimeAsDouble => _unscaledTime;

    public float FixedTime => (float)_fixedTime;

    /// <summary>
    /// Seconds the run has been going, pauses included: frame lengths as the game clocks take them (clamped to
    /// <see cref="MaximumDeltaTime"/>), but never stopped. Input scripts are timed on it, so a scripted press can
    /// end a pause that froze the game clocks.
    /// </summary>
    public double RealTimeAsDouble => _realTime;

    /// <summary>
    /// True in a frame of a paused world: scaled and unscaled time stand still (both frame times are 0), so nothing
    /// timed moves. The world sets it at the start of a frame.
    /// </summary>
    public bool Paused { get; internal set; }

    /// <summary>Number of frames started so far (1 during the first frame).</summary>
    public int FrameCount { get; private set; }

    public bool InFixedStep { get; internal set; }

    internal double FixedAccumulator;

    /// <summary>
    /// How far the frame has come from the last physics step towards the next one, 0..1: the time the physics has
    /// not yet stepped over, in steps. Drawing places bodies between their last two states by it.
    /// </summary>
    public float FixedStepFraction =>
        FixedDeltaTime > 0f ? (float)Math.Clamp(FixedAccumulator / FixedDeltaTime, 0.0, 1.0) : 1f;

    internal void BeginFrame(float realDelta)
    {
        if (float.IsNaN(realDelta) || realDelta < 0f)
        {
            realDelta = 0f;
        }

        float unscaled = Math.Min(realDelta, MaximumDeltaTime);
        _realTime += unscaled;
        FrameCount++;
        if (Paused)
        {
            UnscaledDeltaTime = 0f;
            FrameDeltaTime = 0f;
            return;
        }

        UnscaledDeltaTime = unscaled;
        FrameDeltaTime = unscaled * Math.Max(0f, TimeScale);
        _unscaledTime += unscaled;
        _time += FrameDeltaTime;
        FixedAccumulator += FrameDeltaTime;
    }

    internal void AdvanceFixed() => _fixedTime += FixedDeltaTime;
}
