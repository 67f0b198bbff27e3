using System.Numerics;
using _Project;
using Engine.Core;
using Engine.Rendering;

namespace Game.Tests.EndToEnd;

/// <summary>
/// The shipped car drawn between physics steps: at 60 frames a second over 50 steps a second, the car as drawn
/// moves the same distance every frame, while the car the rules see jumps unevenly.
/// </summary>
public sealed class SmoothMotionTests
{
    [Fact]
    public void At_steady_speed_the_drawn_car_and_the_drawn_view_move_evenly_while_the_stepped_car_stutters()
    {
        using var game = new GameSession();
        game.Start(2);
        var car = game.World.FindObjectOfType<CarController>()!;
        var camera = Camera.FindMain(game.World)!;
        var model = car.model!;
        var samples = new List<(Vector3 Drawn, Vector3 Stepped, Vector3 Screen, Vector3 SteppedScreen, float Speed)>();
        game.DriveUntil(new Autopilot(), () => samples.Count >= 900, maxSeconds: 30f, afterFrame: () =>
        {
            var drawn = model.DrawnPosition;
            // Where the drawn car sits in the drawn view: what the player's eye follows.
            var view = Vector3.Transform(drawn, camera.DrawnWorldToCameraMatrix);
            samples.Add((drawn, model.Position, view, Vector3.Transform(model.Position, camera.WorldToCameraMatrix), car.rb!.Velocity.Length()));
        });

        float top = samples.Max(s => s.Speed);
        var drawnMoves = new List<float>();
        var steppedMoves = new List<float>();
        var screenMoves = new List<float>();
        var steppedScreenMoves = new List<float>();
        for (int i = 4; i < samples.Count; i++)
        {
            bool steady = Enumerable.Range(i - 4, 5).All(k => MathF.Abs(samples[k].Speed - top) < top * 0.002f);
            if (!steady)
            {
                continue;
            }

            drawnMoves.Add(Vector3.Distance(samples[i].Drawn, samples[i - 1].Drawn));
            steppedMoves.Add(Vector3.Distance(samples[i].Stepped, samples[i - 1].Stepped));
            // How much the car's motion in the view changes from one frame to the next: the judder an eye sees.
            screenMoves.Add((samples[i].Screen - 2f * samples[i - 1].Screen + samples[i - 2].Screen).Length());
            steppedScreenMoves.Add((samples[i].SteppedScreen - 2f * samples[i - 1].SteppedScreen + samples[i - 2].SteppedScreen).Length());
        }

        Assert.True(drawnMoves.Count > 200, $"only {drawnMoves.Count} frames at top speed");
        Assert.True(Spread(drawnMoves) < 0.01f, $"the drawn car's moves vary by {Spread(drawnMoves):P1}");
        Assert.True(Spread(steppedMoves) > 0.5f, $"the stepped car's moves vary by only {Spread(steppedMoves):P1}");
        // In the view that follows it, the drawn car's motion hardly changes from frame to frame; the stepped one judders.
        Assert.True(screenMoves.Max() * 10f < steppedScreenMoves.Max(),
            $"in the view the drawn car's motion changes by up to {screenMoves.Max():F4} a frame, the stepped one's {steppedScreenMoves.Max():F4}");
        Assert.Empty(game.Errors);
    }

    /// <summary>The largest distance of a move from the median move, as a share of the median.</summary>
    private static float Spread(List<float> moves)
    {
        var sorted = moves.OrderBy(m => m).ToList();
        float median = sorted[sorted.Count / 2];
        return moves.Max(m => MathF.Abs(m - median)) / median;
    }
}
