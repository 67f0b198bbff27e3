using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;

namespace _Project;

/// <summary>
/// How much road ahead the level's camera shows a car at top speed: the car is held at its top speed along one
/// heading after another until the camera has settled, and for each the straight stretch of ground from the car
/// along its heading up to the edge of the picture is measured and turned into seconds of driving. A player can
/// only react to what is on screen, so the worst heading is what a level's framing is judged by; across a portrait
/// screen (the short side) it is usually the worst.
/// </summary>
public static class RoadAhead
{
    /// <summary>Headings tried, evenly round the circle.</summary>
    public const int DefaultHeadings = 16;

    /// <summary>Game seconds the car drives along each heading before the view is measured.</summary>
    public const float SettleSeconds = 4f;

    /// <summary>The farthest the stretch is followed, world units.</summary>
    private const float Farthest = 400f;

    /// <summary>What was measured: the worst heading, its seconds of road ahead, and the top speed used.</summary>
    public readonly record struct Result(float WorstSeconds, float WorstHeading, float BestSeconds, float TopSpeed);

    /// <summary>
    /// Measures the level loaded in <paramref name="world"/> (its player's car and its main camera); null when the
    /// level has neither. The car's rules are set aside while it is held at speed: its coverage is switched off
    /// and it gets no thrust, so the measurement leaves nothing else changed but the car's place.
    /// </summary>
    public static Result? Measure(World world, int headings = DefaultHeadings)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentOutOfRangeException.ThrowIfLessThan(headings, 1);
        var host = new HeadlessHost(world);
        host.Run(1);
        var car = PlayersCar(world);
        var camera = Camera.FindMain(world);
        if (car?.rb is null || car.model is null || camera is null)
        {
            return null;
        }

        if (car.GetComponent<ProgressionChecker>() is { } checker)
        {
            checker.Enabled = false;
        }

        float top = MathF.Max(car.maxVelSticky, car.maxVel);
        var start = car.rb.Position;
        float worst = float.PositiveInfinity, worstHeading = 0f, best = 0f;
        int settleFrames = (int)MathF.Ceiling(SettleSeconds / FixedFrameClock.DefaultFrameSeconds);
        for (int h = 0; h < headings; h++)
        {
            float heading = 360f * h / headings;
            var direction = Autopilot.HeadingVector(heading);
            car.rb.Position = start;
            for (int f = 0; f < settleFrames; f++)
            {
                car.active = false;
                car.forwardDir = heading;
                car.rb.Velocity = direction * top;
                host.Driver.RunFrame();
            }

            float seconds = Stretch(camera, car.model.Position, direction) / top;
            if (seconds < worst)
            {
                worst = seconds;
                worstHeading = heading;
            }

            best = MathF.Max(best, seconds);
        }

        host.Driver.EndRun();
        return new Result(worst, worstHeading, best, top);
    }

    /// <summary>The length of ground from <paramref name="from"/> along <paramref name="direction"/> inside the picture.</summary>
    public static float Stretch(Camera camera, Vector3 from, Vector3 direction)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var ground = new Vector3(from.X, 0f, from.Z);
        var d = new Vector3(direction.X, 0f, direction.Z);
        if (d.LengthSquared() < 1e-12f || !OnScreen(camera, ground))
        {
            return 0f;
        }

        d = Vector3.Normalize(d);
        // The picture's footprint on the ground is convex, so the stretch leaves it once: step out, then halve.
        float inside = 0f, outside = Farthest;
        for (float s = 1f; s <= Farthest; s += 1f)
        {
            if (!OnScreen(camera, ground + d * s))
            {
                outside = s;
                break;
            }

            inside = s;
        }

        if (outside == Farthest && OnScreen(camera, ground + d * Farthest))
        {
            return Farthest;
        }

        for (int i = 0; i < 20; i++)
        {
            float mid = 0.5f * (inside + outside);
            if (OnScreen(camera, ground + d * mid))
            {
                inside = mid;
            }
            else
            {
                outside = mid;
            }
        }

        return inside;
    }

    private static bool OnScreen(Camera camera, Vector3 world)
    {
        var v = camera.WorldToViewportPoint(world);
        return v.Z > camera.NearClip && v.X >= 0f && v.X <= 1f && v.Y >= 0f && v.Y <= 1f;
    }

    private static CarController? PlayersCar(World world)
    {
        var cars = new List<CarController>();
        world.FindObjectsOfType(cars);
        foreach (var car in cars)
        {
            if (car.GetComponent<PlayerInput>() is not null)
            {
                return car;
            }
        }

        return null;
    }
}
