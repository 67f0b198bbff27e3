using System.Numerics;
using Engine.Core;

namespace _Project;

/// <summary>
/// The see-through car of a ghost (<see cref="GhostRun"/>): placed where the recorded run's car stood at a given
/// second of play, between the two samples around it. Once the run is over it waits <see cref="lingerSeconds"/>
/// where the run ended and then goes.
/// </summary>
public sealed class GhostReplay : Component
{
    /// <summary>Seconds the ghost stays where its run ended before it goes.</summary>
    public float lingerSeconds = 1f;

    private GhostRecording? run;

    public GhostRecording? recording => run;

    public void play(GhostRecording recording)
    {
        run = recording;
        showAt(0f);
    }

    /// <summary>Places the ghost where its run was <paramref name="seconds"/> after the car was released.</summary>
    public void showAt(float seconds)
    {
        if (run is null || run.count == 0)
        {
            return;
        }

        float t = MathF.Max(0f, seconds) / run.sampleSeconds;
        int last = run.count - 1;
        if (t >= last)
        {
            Transform.SetPositionAndRotation(run.position(last), MathUtil.Euler(0f, run.heading(last), 0f));
            if (seconds > run.duration + lingerSeconds)
            {
                GameObject.SetActive(false);
            }

            return;
        }

        int i = (int)t;
        float f = t - i;
        var position = Vector3.Lerp(run.position(i), run.position(i + 1), f);
        float heading = lerpAngle(run.heading(i), run.heading(i + 1), f);
        Transform.SetPositionAndRotation(position, MathUtil.Euler(0f, heading, 0f));
    }

    /// <summary>From <paramref name="a"/> to <paramref name="b"/> degrees the short way round.</summary>
    public static float lerpAngle(float a, float b, float f)
    {
        float d = (b - a) % 360f;
        if (d > 180f)
        {
            d -= 360f;
        }
        else if (d < -180f)
        {
            d += 360f;
        }

        return a + d * f;
    }
}
