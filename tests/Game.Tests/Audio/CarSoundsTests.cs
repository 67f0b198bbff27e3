using System.Numerics;
using _Project;
using Engine.Audio;
using Game.Tests.EndToEnd;

namespace Game.Tests.Audio;

/// <summary>The shipped car on the shipped level 2, driven headless by the autopilot, heard as data.</summary>
public sealed class CarSoundsTests
{
    private sealed record Heard(float Speed, float Slip, float EnginePitch, float EngineVolume, float TyreVolume, float PaintVolume, bool FreshPaint);

    private static float SlipOf(CarController car)
    {
        var v = car.rb!.Velocity with { Y = 0f };
        var h = car.model!.Forward with { Y = 0f };
        if (v.Length() < 1e-4f)
        {
            return 0f;
        }

        float cos = Math.Clamp(Vector3.Dot(v, h) / (v.Length() * h.Length()), -1f, 1f);
        return MathF.Acos(cos) * 180f / MathF.PI;
    }

    [Fact]
    public void The_engine_note_follows_the_speed_the_screech_the_slide_and_the_spray_the_fresh_paint()
    {
        using var game = new GameSession();
        game.Start(2);
        var world = game.World;
        var car = world.FindObjectOfType<CarController>()!;
        var checker = world.FindObjectOfType<ProgressionChecker>()!;
        var sounds = world.FindObjectOfType<CarSounds>()!;
        var pilot = new Autopilot();

        game.Step(10);
        Assert.False(car.active);
        Assert.Equal(new[] { sounds.engine, sounds.tyres, sounds.paint }, world.Audio.Sources.ToArray());
        Assert.All(world.Audio.Sources, s => Assert.True(s.IsPlaying));
        // Held at the start line the engine idles on its lowest note, the tyres and the spray are silent.
        Assert.Equal(sounds.enginePitchMinMax.X, sounds.engine!.Pitch);
        Assert.True(world.Audio.GainOf(sounds.engine) > 0.1f);
        Assert.Equal(0f, sounds.tyres!.Volume);
        Assert.Equal(0f, sounds.paint!.Volume);

        var heard = new List<Heard>();
        float lastShare = 0f;
        game.DriveUntil(pilot, () => checker.gameOver || heard.Count >= 60 * 40, maxSeconds: 60f, afterFrame: () =>
        {
            if (!car.active)
            {
                return;
            }

            float speed = (car.rb!.Velocity with { Y = 0f }).Length();
            heard.Add(new Heard(speed, SlipOf(car), sounds.engine.Pitch, sounds.engine.Volume, sounds.tyres.Volume, sounds.paint.Volume, checker.progress > lastShare));
            lastShare = checker.progress;
        });
        Assert.Empty(game.Errors);

        // The drive has slow and fast stretches, straight runs and slides, fresh road and road already painted.
        Assert.True(heard.Min(h => h.Speed) < 4f && heard.Max(h => h.Speed) > 10f, $"speeds {heard.Min(h => h.Speed)}..{heard.Max(h => h.Speed)}");
        Assert.Contains(heard, h => h.Slip < 5f && h.Speed > 8f);
        Assert.Contains(heard, h => h.Slip > 30f && h.Speed > 6f);

        // The engine: the faster, the higher and the louder, from the idle note to the top one.
        var bySpeed = heard.OrderBy(h => h.Speed).ToList();
        for (int i = 1; i < bySpeed.Count; i++)
        {
            Assert.True(bySpeed[i].EnginePitch >= bySpeed[i - 1].EnginePitch, $"pitch fell as the speed rose to {bySpeed[i].Speed}");
            Assert.True(bySpeed[i].EngineVolume >= bySpeed[i - 1].EngineVolume, $"volume fell as the speed rose to {bySpeed[i].Speed}");
        }

        Assert.True(bySpeed[^1].EnginePitch > 1.5f * bySpeed[0].EnginePitch, $"pitch {bySpeed[0].EnginePitch}..{bySpeed[^1].EnginePitch}");

        // The tyres: silent while the car runs where it points, screeching more the wider it slides.
        Assert.All(heard.Where(h => h.Slip < sounds.slipMinMax.X), h => Assert.Equal(0f, h.TyreVolume));
        Assert.All(heard.Where(h => h.Slip >= sounds.slipMinMax.Y && h.Speed >= sounds.topSpeed / 2f), h => Assert.Equal(sounds.screechVolume, h.TyreVolume, 4));
        var fastBySlip = heard.Where(h => h.Speed >= sounds.topSpeed / 2f).OrderBy(h => h.Slip).ToList();
        for (int i = 1; i < fastBySlip.Count; i++)
        {
            Assert.True(fastBySlip[i].TyreVolume >= fastBySlip[i - 1].TyreVolume, $"the screech fell as the slide widened to {fastBySlip[i].Slip}");
        }

        // The spray: up within a few frames of fresh paint, down once none has come for a while.
        for (int i = 3; i < heard.Count; i++)
        {
            if (heard[i - 3].FreshPaint)
            {
                Assert.True(heard[i].PaintVolume > 0f, $"frame {i}: fresh paint three frames ago and no spray");
            }

            if (heard.Skip(i - 30).Take(30).All(h => !h.FreshPaint) && i >= 30)
            {
                Assert.Equal(0f, heard[i].PaintVolume);
            }
        }

        Assert.Contains(heard, h => h.PaintVolume > 0.9f * sounds.paintVolume);
    }

    [Fact]
    public void Once_the_level_ends_the_car_dies_away_and_its_sources_go_with_the_scene()
    {
        using var game = new GameSession();
        game.Start(2);
        var world = game.World;
        var checker = world.FindObjectOfType<ProgressionChecker>()!;
        var sounds = world.FindObjectOfType<CarSounds>()!;
        Assert.True(game.StepUntil(() => world.FindObjectOfType<CarController>()!.active, maxSeconds: 10f));
        game.Step(60);
        Assert.True(sounds.engine!.Volume > 0.3f);

        checker.finish();
        game.Step((int)(sounds.endFade * 60) + 2);
        Assert.Equal(0f, sounds.engine.Volume);
        Assert.Equal(0f, sounds.tyres!.Volume);

        game.Start(0);
        game.Step();
        Assert.Empty(world.Audio.Sources);
    }
}
