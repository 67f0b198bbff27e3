/*
 * Checks that SetPivot changes a rectangle's pivot without moving the rectangle on screen. Each
 * row of Pivots sets up a rectangle on a canvas, records its world rectangle and local position,
 * changes the pivot and compares. The local position has to move by exactly what the pivot moved
 * within the box, and a layout step afterwards must not undo that.
 */
using System.Numerics;
using _Project;
using Engine.Core;
using Engine.UI;

namespace Game.Tests.Feedback;

public sealed class RectTransformExtensionsTests
{
    /// <summary>
    /// The expected move is the size times the change of pivot, per axis. In the third row, 200 *
    /// (0.5 - 0) is 100 and 100 * (0.5 - 1) is -50; in the last, 80 * 2 is 160 and 40 * -1 is -40.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2> Pivots => new()
    {
        // size, old pivot, new pivot, expected move of the local position
        { new Vector2(200f, 100f), new Vector2(0.5f, 0.5f), new Vector2(0f, 0f), new Vector2(-100f, -50f) },
        { new Vector2(200f, 100f), new Vector2(0.5f, 0.5f), new Vector2(1f, 1f), new Vector2(100f, 50f) },
        { new Vector2(200f, 100f), new Vector2(0f, 1f), new Vector2(0.5f, 0.5f), new Vector2(100f, -50f) },
        { new Vector2(64f, 30f), new Vector2(0.25f, 0f), new Vector2(0.25f, 0f), Vector2.Zero },
        { new Vector2(80f, 40f), new Vector2(0f, 0f), new Vector2(2f, -1f), new Vector2(160f, -40f) }, // outside the box
    };

    [Theory]
    [MemberData(nameof(Pivots))]
    public void Changing_the_pivot_moves_the_local_position_and_leaves_the_rectangle_in_place(
        Vector2 size, Vector2 oldPivot, Vector2 newPivot, Vector2 expectedMove)
    {
        var world = GameWorld.Create(new WorldOptions { Seed = 1, RethrowExceptions = true });
        world.Input.SetScreenSize(1080, 1920);
        var canvas = world.CreateObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<CanvasScaler>().ScaleMode = CanvasScaleMode.ConstantPixelSize;
        canvas.AddComponent<Canvas>();
        var rect = world.CreateObject("Star", canvas.Transform).AddComponent<RectTransform>();
        rect.SizeDelta = size;
        rect.Pivot = oldPivot;
        // An offset other than zero, so a SetPivot that overwrote the position instead of
        // adjusting it would be noticed.
        rect.AnchoredPosition = new Vector2(30f, -20f);
        var before = rect.WorldRect;
        var local = rect.Transform.LocalPosition;

        rect.SetPivot(newPivot);

        Assert.Equal(newPivot, rect.Pivot);
        var moved = rect.Transform.LocalPosition - local;
        Assert.Equal(expectedMove.X, moved.X, 3);
        Assert.Equal(expectedMove.Y, moved.Y, 3);
        Assert.Equal(0f, moved.Z);
        var after = rect.WorldRect;
        Assert.Equal(before.XMin, after.XMin, 3);
        Assert.Equal(before.YMin, after.YMin, 3);
        Assert.Equal(before.Width, after.Width, 3);
        Assert.Equal(before.Height, after.Height, 3);

        world.Step(1f / 60f); // the layout pass keeps it there
        Assert.Equal(before.XMin, rect.WorldRect.XMin, 3);
        Assert.Equal(before.YMin, rect.WorldRect.YMin, 3);
    }

    [Fact]
    public void No_rectangle_is_nothing_to_do()
    {
        RectTransform? none = null;
        // An extension method can be called on a null reference, so the null reaches SetPivot
        // itself; the test passes if nothing is thrown.
        none.SetPivot(Vector2.Zero);
    }
}
