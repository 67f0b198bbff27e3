using System.Numerics;
using _Project;
using Engine.Animation;
using Engine.Core;
using Engine.Paths;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;
using Ferrowin.VariableObjects;

namespace Game.Tests.EndToEnd;

/// <summary>
/// The gate, its bonus clock and the roadside balloons that every shipped level carries, wired in scene data:
/// each stands where it belongs on that level's own road, reacts to the car, and leaves the drive exactly as it
/// would be without it.
/// </summary>
public sealed class LevelPropsTests
{
    public static TheoryData<int> Levels()
    {
        using var game = new GameSession();
        var data = new TheoryData<int>();
        for (int i = 1; i < game.World.Scenes.SceneCountInBuildSettings; i++)
        {
            data.Add(i);
        }

        return data;
    }

    private static GameObject Find(GameSession game, string name) =>
        game.World.Find(name) ?? throw new Xunit.Sdk.XunitException($"level {game.ActiveBuildIndex} has no '{name}'");

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_autopilot_drives_through_the_gate_in_time_and_past_balloons_that_bounce(int level)
    {
        using var game = new GameSession();
        game.Start(level);
        var gate = Find(game, "Gate");
        var passed = game.World.Assets.Load<EventObject>("events/level/GatePassed.asset.json")!;
        var missed = game.World.Assets.Load<EventObject>("events/level/GateBonusMissed.asset.json")!;
        int gateSignals = 0, missedSignals = 0;
        passed.Event += () => gateSignals++;
        missed.Event += () => missedSignals++;
        var car = game.World.FindObjectOfType<CarController>()!;
        var path = game.World.FindObjectOfType<PathCreator>()!.Path;

        // The gate stands across its own stretch of road: no other stretch comes into its zone, so only the
        // drive through it can raise the signal.
        var zone = gate.GetComponent<BoxCollider>()!;
        Assert.True(zone.IsTrigger);
        float gateAlong = path.GetClosestDistanceAlongPath(gate.Transform.Position);
        Assert.True(Vector3.Distance(path.GetClosestPointOnPath(gate.Transform.Position), gate.Transform.Position) < 0.01f, "on the centre line");
        for (float d = 0f; d < path.Length; d += 0.25f)
        {
            var p = path.GetPointAtDistance(d);
            var local = gate.Transform.InverseTransformPoint(p with { Y = 0.5f });
            bool inside = MathF.Abs(local.X) <= zone.Size.X / 2f + 0.5f && MathF.Abs(local.Z) <= zone.Size.Z / 2f + 0.5f;
            float apart = MathF.Abs(d - gateAlong);
            Assert.False(inside && MathF.Min(apart, path.Length - apart) > 5f, $"the road at {d:F1} of {path.Length:F1} runs through the gate at {gateAlong:F1}");
        }

        var pill = Find(game, "HUD").Transform.Find("Gameplay")!.Find("GateBonus")!.GameObject;
        Assert.False(pill.ActiveSelf, "the gate pill waits for the clock");
        var balloons = new List<ProximityTrigger>();
        game.World.FindObjectsOfType(balloons);
        Assert.Equal(2, balloons.Count);

        // The balloons flank the way into the gate: by the gate both have seen the car go by and one has
        // bounced; the gate, reached with time on the clock, stops it for the bonus.
        float highest = float.MinValue;
        bool bounced = false;
        var left = game.World.Assets.Load<FloatVariable>("variables/level/GateBonusTime.asset.json")!;
        Assert.True(game.DriveUntil(new Autopilot(), () => gateSignals > 0 && balloons.TrueForAll(b => b._triggered), maxSeconds: 60f,
            afterFrame: () =>
            {
                highest = MathF.Max(highest, car.model!.Position.Y);
                bounced |= balloons.Exists(b => b.GetComponent<Animator>()!.IsInState("Bounce"));
            }), $"the gate was passed {gateSignals} time(s); balloons that noticed the car: {balloons.Count(b => b._triggered)}");
        Assert.True(bounced, "no balloon bounced");
        Assert.True(pill.ActiveSelf, "the clock started when the car left its start");
        Assert.Equal(0, missedSignals);
        Assert.Equal("BONUS!", pill.Transform.Find("Caption")!.GetComponent<TextLabel>()!.Text);
        Assert.True(pill.Transform.Find("Glow")!.GameObject.ActiveSelf);
        var lit = game.World.Assets.Load<Material>("materials/props/GateLit.asset.json");
        Assert.All(new[] { "Banner", "LampL", "LampR" }, part => Assert.Same(lit, gate.Transform.Find(part)!.GetComponent<MeshRenderer>()!.SharedMaterial));
        float stopped = left.Value;
        Assert.InRange(stopped, 0.01f, 9f);
        game.DriveUntil(new Autopilot(), () => false, maxSeconds: 2f, afterFrame: () => highest = MathF.Max(highest, car.model!.Position.Y));
        Assert.Equal(stopped, left.Value); // the bonus clock stays stopped
        Assert.True(highest < 0.05f, $"the car's model rose to {highest} on the triggers");
        Assert.Equal(1, gateSignals);
        Assert.Empty(game.Errors);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(9)]
    public void The_props_leave_the_drive_as_it_is_without_them(int level)
    {
        static List<Vector3> Drive(int level, bool withProps)
        {
            using var game = new GameSession();
            game.Start(level);
            if (!withProps)
            {
                // Everything the props add (the bonus clock is asleep until the start zone wakes it).
                var placed = new List<TrackPlacement>();
                game.World.FindObjectsOfType(placed);
                Assert.Equal(4, placed.Count);
                placed.ForEach(p => p.GameObject.SetActive(false));
                game.World.Find("PropWiring")!.SetActive(false);
            }

            var car = game.World.FindObjectOfType<CarController>()!;
            var track = new List<Vector3>();
            game.DriveUntil(new Autopilot(), () => track.Count >= 1500, maxSeconds: 60f, afterFrame: () => track.Add(car.rb!.Position));
            Assert.Empty(game.Errors);
            return track;
        }

        var with = Drive(level, withProps: true);
        var without = Drive(level, withProps: false);
        Assert.Equal(without, with);
    }
}
