/*
 * Checks that what is drawn moves smoothly although physics advances in fixed steps of 0.02 s and
 * frames last 1/60 s. Glider supplies a body at constant velocity, so its drawn and stepped
 * positions can be worked out for each frame. The last test needs no body: it checks that draw
 * offsets pass from parent to child without touching real positions.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using static Engine.Tests.Physics.PhysicsFixture;

namespace Engine.Tests.Physics;

/// <summary>Bodies drawn between their last two physics states while the rules keep to the stepped ones.</summary>
public class InterpolationTests
{
    private const float Frame = 1f / 60f;

    private static Rigidbody Glider(World w, Vector3 velocity)
    {
        var ball = Ball(w, Vector3.Zero);
        // Without gravity and with nothing to hit, the velocity stays as given and the position is
        // simply speed times time.
        ball.UseGravity = false;
        ball.Velocity = velocity;
        return ball;
    }

    [Fact]
    public void A_body_at_steady_speed_is_drawn_the_same_distance_further_every_frame_while_its_steps_come_unevenly()
    {
        var w = NewWorld();
        var ball = Glider(w, new Vector3(6f, 0f, 0f));
        var drawn = new List<float>();
        var stepped = new List<float>();
        w.Draw = world => drawn.Add(ball.Transform.DrawnPosition.X);
        for (int i = 0; i < 120; i++)
        {
            w.Step(Frame);
            stepped.Add(ball.Position.X);
        }

        // The first 30 frames are left out as a run-in. For i = 30 the drawn x should be 6 * (31 /
        // 60 - 0.02) = 2.98.
        for (int i = 30; i < drawn.Count; i++)
        {
            // 6 units a second at 60 frames a second, one step (0.02 s) behind the physics.
            Assert.Equal(0.1f, drawn[i] - drawn[i - 1], 3);
            Assert.Equal(6f * ((i + 1) * Frame - 0.02f), drawn[i], 3);
        }

        // What the drawing would show without it: five steps in six frames, so one frame in six stands still.
        var moves = Enumerable.Range(31, 60).Select(i => stepped[i] - stepped[i - 1]).ToList();
        Assert.Contains(moves, d => d == 0f);
        Assert.Contains(moves, d => MathF.Abs(d - 0.12f) < 1e-3f);
    }

    [Fact]
    public void A_body_moved_by_code_since_its_last_step_is_drawn_where_it_is()
    {
        var w = NewWorld();
        var ball = Glider(w, new Vector3(6f, 0f, 0f));
        for (int i = 0; i < 10; i++)
        {
            w.Step(Frame);
        }

        // Blending from the last step's state would draw the body somewhere on the way to x = 50;
        // a position set by code must show at once.
        ball.Position = new Vector3(50f, 0f, 0f);
        Assert.Equal(new Vector3(50f, 0f, 0f), ball.InterpolatedPosition);
    }

    [Fact]
    public void A_draw_offset_moves_the_drawing_of_an_object_and_its_children_but_not_their_positions()
    {
        var w = NewWorld();
        var parent = w.CreateObject("parent").Transform;
        var child = w.CreateObject("child").Transform;
        child.SetParent(parent);
        parent.Position = new Vector3(1f, 0f, 0f);
        child.Position = new Vector3(1f, 0f, 2f);
        // Placing the objects counts as a change, so both flags are cleared first; otherwise the
        // last assertion could not tell what the offsets did.
        parent.HasChanged = false;
        child.HasChanged = false;

        parent.DrawOffset = new Vector3(0.5f, 0f, 0f);
        child.DrawOffset = new Vector3(0f, 0.25f, 0f);

        Assert.Equal(new Vector3(1f, 0f, 2f), child.Position);
        // The child's own position (1, 0, 2) plus the parent's 0.5 in x and its own 0.25 in y.
        Assert.Equal(new Vector3(1.5f, 0.25f, 2f), child.DrawnPosition);
        Assert.Equal(new Vector3(1.5f, 0.25f, 2f), child.DrawnLocalToWorldMatrix.Translation);
        Assert.False(child.HasChanged || parent.HasChanged, "a drawing offset is no move for whoever watches transforms");
    }
}
