/*
 * Checks that a counter anchored in a corner scales up briefly about its own centre when its
 * variable rises, and stays still when it falls. The counter is wired to an IntVariable before it
 * is woken, and the test then changes the variable and steps the world. The rectangle measured
 * after waking is the reference for the later position checks.
 */
using System.Numerics;
using _Project;
using Engine.Core;
using Engine.UI;
using Ferrowin.VariableObjects;

namespace Game.Tests.Feedback;

public sealed class CounterPopTests
{
    [Fact]
    public void A_corner_counter_keeps_its_place_and_pops_about_its_centre_when_the_count_rises_only()
    {
        var world = GameWorld.Create(new WorldOptions { Seed = 1, RethrowExceptions = true });
        world.Input.SetScreenSize(1080, 1920);
        var canvas = world.CreateObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<CanvasScaler>().ScaleMode = CanvasScaleMode.ConstantPixelSize;
        canvas.AddComponent<Canvas>();
        var coins = world.CreateAsset<IntVariable>("Coins");

        var go = world.CreateObject("Coins", canvas.Transform, deferLifecycle: true);
        var rect = go.AddComponent<RectTransform>();
        // With the pivot in the corner, scaling would move the centre, so the component has to end
        // up with a centred pivot without shifting the rectangle.
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.One;
        rect.SizeDelta = new Vector2(300f, 96f);
        rect.AnchoredPosition = new Vector2(-40f, -36f);
        go.AddComponent<CounterPop>()._reference = new IntReference(coins);
        world.WakeTree(go);
        var placed = rect.WorldRect;
        world.Step(1f / 60f);

        Assert.Equal(new Vector2(0.5f, 0.5f), rect.Pivot);
        Assert.Equal(placed, rect.WorldRect);
        var centre = new Vector2(placed.XMin + placed.Width / 2f, placed.YMin + placed.Height / 2f);

        coins.Value = 10;
        float largest = 1f;
        // Thirty frames are half a second, within which the scale must rise and settle back to
        // exactly one.
        for (int i = 0; i < 30; i++)
        {
            world.Step(1f / 60f);
            largest = MathF.Max(largest, go.Transform.LocalScale.X);
            var r = rect.WorldRect;
            Assert.Equal(centre.X, r.XMin + r.Width / 2f, 2);
            Assert.Equal(centre.Y, r.YMin + r.Height / 2f, 2);
        }

        Assert.InRange(largest, 1.05f, 1.3f);
        Assert.Equal(Vector3.One, go.Transform.LocalScale);

        coins.Value = 4; // spent: no pop
        world.Step(1f / 60f);
        Assert.Equal(Vector3.One, go.Transform.LocalScale);
    }
}
