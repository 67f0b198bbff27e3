using Engine.Data;

namespace Engine.Core;

/// <summary>
/// A scene's clock settings: the physics step length (and the cap on steps per frame) that the level is tuned
/// for. Applied when the scene's objects wake, so they hold from the level's first frame.
/// </summary>
public sealed class TimeSettings : Component
{
    /// <summary>Seconds per physics step.</summary>
    [ValidRange(0.001, 0.25)]
    public float fixedDeltaTime = 0.02f;

    /// <summary>At most this many physics steps in one frame.</summary>
    [ValidRange(Min = 1)]
    public int maxFixedStepsPerFrame = 8;

    protected internal override void Awake()
    {
        if (!float.IsFinite(fixedDeltaTime) || fixedDeltaTime < 0.001f || fixedDeltaTime > 0.25f)
        {
            Log.Error($"TimeSettings on '{Name}': fixedDeltaTime {fixedDeltaTime} is outside 0.001..0.25 s; keeping {Time.FixedDeltaTime}");
        }
        else
        {
            Time.FixedDeltaTime = fixedDeltaTime;
        }

        if (maxFixedStepsPerFrame < 1)
        {
            Log.Error($"TimeSettings on '{Name}': maxFixedStepsPerFrame must be at least 1; keeping {Time.MaxFixedStepsPerFrame}");
        }
        else
        {
            Time.MaxFixedStepsPerFrame = maxFixedStepsPerFrame;
        }
    }
}
