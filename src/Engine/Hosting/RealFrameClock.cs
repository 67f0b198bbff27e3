using System.Diagnostics;

namespace Engine.Hosting;

/// <summary>
/// Frame lengths from the wall clock: the time since the previous frame began. The first frame, which has no
/// previous one, gets a nominal length so it does not count the start-up time as one long frame.
/// </summary>
public sealed class RealFrameClock : IFrameClock
{
    private readonly float _firstFrameSeconds;
    private long _previous;

    public RealFrameClock(float firstFrameSeconds = FixedFrameClock.DefaultFrameSeconds)
    {
        _firstFrameSeconds = firstFrameSeconds;
    }

    public float NextFrameSeconds()
    {
        long now = Stopwatch.GetTimestamp();
        if (_previous == 0)
        {
            _previous = now;
            return _firstFrameSeconds;
        }

        float seconds = (float)Stopwatch.GetElapsedTime(_previous, now).TotalSeconds;
        _previous = now;
        return seconds;
    }
}
