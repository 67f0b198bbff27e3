using System.Numerics;
using _Project;
using Engine.Core;
using Engine.Data;
using Game.Tests.Autoplay;

namespace Game.Tests.Driving;

/// <summary>The camera that leads the car, in a small world and on the real first level.</summary>
public sealed class CameraLookAheadTests
{
    private const float Dt = 1f / 60f;

    private static readonly string BuildContent = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>A camera 20 above and 12 behind a target, turned 60° down, leading it.</summary>
    private static (World World, Transform Target, CameraLookAhead Lead) NewRig(Action<CameraLookAhead>? tune = null)
    {
        var w = new World(new WorldOptions { Seed = 1, RethrowExceptions = true });
        w.Log.Capture = true;
        var target = w.CreateObject("Target").Transform;
        var cameraObject = w.CreateObject("Camera");
        cameraObject.Transform.Position = new Vector3(0f, 20f, -12f);
        cameraObject.Transform.Rotation = MathUtil.Euler(60f, 0f, 0f);
        var lead = cameraObject.AddComponent<CameraLookAhead>();
        lead.target = target;
        lead.sideSeconds = 0.5f;
        lead.upSeconds = 0.2f;
        lead.downSeconds = 0.8f;
        lead.maxLead = 100f;
        lead.smoothSeconds = 0.3f;
        tune?.Invoke(lead);
        return (w, target, lead);
    }

    /// <summary>Moves the target at <paramref name="velocity"/> for <paramref name="seconds"/>.</summary>
    private static void Drive(World w, Transform target, Vector3 velocity, float seconds)
    {
        for (int f = 0; f < (int)(seconds / Dt); f++)
        {
            target.Position += velocity * Dt;
            w.Step(Dt);
        }
    }

    public static TheoryData<string, Vector3, Vector3> Motions() => new()
    {
        // Across the screen, up it (away from the camera) and down it, each with its own seconds of lead.
        { "right", new Vector3(10f, 0f, 0f), new Vector3(5f, 0f, 0f) },
        { "left", new Vector3(-10f, 0f, 0f), new Vector3(-5f, 0f, 0f) },
        { "up", new Vector3(0f, 0f, 10f), new Vector3(0f, 0f, 2f) },
        { "down", new Vector3(0f, 0f, -10f), new Vector3(0f, 0f, -8f) },
        // Height changes of the target are followed but lead nothing.
        { "diagonal", new Vector3(6f, 3f, -8f), new Vector3(3f, 0f, -6.4f) },
    };

    [Theory]
    [MemberData(nameof(Motions))]
    public void The_view_settles_ahead_of_the_motion_by_its_seconds_along_each_screen_direction(string motion, Vector3 velocity, Vector3 lead)
    {
        var (w, target, camera) = NewRig();
        w.Step(Dt);
        var offset = camera.Transform.Position - target.Position;
        Drive(w, target, velocity, 4f);
        var shift = camera.Transform.Position - target.Position - offset;
        Assert.True(Vector3.Distance(lead, shift) < 0.05f, $"{motion}: expected a lead of {lead}, got {shift}");
        Assert.Equal(0f, shift.Y, 4);
    }

    [Fact]
    public void The_lead_eases_in_and_out_and_never_passes_its_longest()
    {
        var (w, target, camera) = NewRig(c => c.maxLead = 3f);
        w.Step(Dt);
        var offset = camera.Transform.Position - target.Position;
        var velocity = new Vector3(10f, 0f, 0f);

        // One frame after the target starts: a small part of the way, not a jump.
        Drive(w, target, velocity, Dt);
        float first = camera.Lead.X;
        Assert.InRange(first, 0.01f, 1f);

        Drive(w, target, velocity, 4f);
        Assert.Equal(3f, camera.Lead.Length(), 3);

        // The target stops: the view drifts back to the plain offset.
        Drive(w, target, Vector3.Zero, 0.1f);
        Assert.InRange(camera.Lead.X, 0.1f, 2.9f);
        Drive(w, target, Vector3.Zero, 4f);
        Assert.True(Vector3.Distance(offset, camera.Transform.Position - target.Position) < 0.01f);
    }

    [Fact]
    public void Bad_settings_are_reported_and_read_as_zero_and_a_missing_target_leaves_the_camera_alone()
    {
        var (w, target, camera) = NewRig(c =>
        {
            c.sideSeconds = -1f;
            c.smoothSeconds = float.NaN;
        });
        w.Step(Dt);
        Assert.Contains(w.Log.Captured, e => e.Message.Contains("sideSeconds -1", StringComparison.Ordinal));
        Assert.Contains(w.Log.Captured, e => e.Message.Contains("smoothSeconds NaN", StringComparison.Ordinal));
        Drive(w, target, new Vector3(10f, 0f, 0f), 1f);
        Assert.Equal(0f, camera.Lead.X, 4); // no lead across; no easing means the goal at once

        var (w2, _, alone) = NewRig(c => c.target = null);
        var before = alone.Transform.Position;
        w2.Step(Dt);
        w2.Step(Dt);
        Assert.Equal(before, alone.Transform.Position);
        Assert.Contains(w2.Log.Captured, e => e.Message.Contains("target is not set", StringComparison.Ordinal));
    }

    /// <summary>
    /// A player can only react to the road on screen: on the first level, at top speed, the picture shows at least
    /// 1.5 s of the road ahead whichever way the car drives (the short side of the portrait screen included).
    /// </summary>
    [Fact]
    public void The_first_level_shows_at_least_one_and_a_half_seconds_of_road_ahead_at_top_speed_on_every_heading()
    {
        var world = AutopilotReport.LoadLevel(BuildContent, 1, 1, out var tally, out _, out string? problem);
        Assert.True(world is not null, problem);
        var measured = RoadAhead.Measure(world!, 24);
        Assert.NotNull(measured);
        var r = measured!.Value;
        Assert.True(r.WorstSeconds >= 1.5f, $"{r.WorstSeconds:0.00} s of road ahead at {r.WorstHeading}° (top speed {r.TopSpeed})");
        Assert.Equal(0, tally.Errors);
    }
}
