using System.Numerics;
using Engine.Core;

namespace Engine.Tests.Core;

public sealed class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void EulerTurnsZThenXThenY()
    {
        // z 90 takes +x to +y; then x 90 takes +y to +z; then y 90 takes +z to +x.
        var q = MathUtil.Euler(90f, 90f, 90f);
        Near(new Vector3(1f, 0f, 0f), Vector3.Transform(Vector3.UnitX, q));
        // A heading of 90 turns forward to the right.
        Near(Vector3.UnitX, Vector3.Transform(MathUtil.Forward, MathUtil.Euler(0f, 90f, 0f)));
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(-45f, 170f, 5f)]
    [InlineData(0f, 359f, 0f)]
    public void ToEulerRoundTrips(float x, float y, float z)
    {
        var q = MathUtil.Euler(x, y, z);
        var e = MathUtil.ToEuler(q);
        var back = MathUtil.Euler(e);
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.99999f, $"{e}");
    }

    [Fact]
    public void SignedAngleIsPositiveToTheRightAboutUp()
    {
        Assert.Equal(90f, MathUtil.SignedAngle(MathUtil.Forward, MathUtil.Right, MathUtil.Up), 3);
        Assert.Equal(-90f, MathUtil.SignedAngle(MathUtil.Forward, MathUtil.Left, MathUtil.Up), 3);
    }

    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(1.5f, 2)]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-0.5f, 0)]
    public void RoundingGoesHalfToEven(float v, int expected) => Assert.Equal(expected, MathUtil.RoundToInt(v));

    [Fact]
    public void ChildFollowsParentAndKeepsWorldPoseWhenReparented()
    {
        var w = new World();
        var parent = w.CreateObject("p").Transform;
        var child = w.CreateObject("c", parent).Transform;
        child.LocalPosition = new Vector3(0f, 0f, 2f);
        parent.Position = new Vector3(1f, 0f, 0f);
        parent.Rotation = MathUtil.Euler(0f, 90f, 0f);
        parent.LocalScale = new Vector3(2f, 2f, 2f);
        Near(new Vector3(5f, 0f, 0f), child.Position);
        Near(Vector3.UnitX, child.Forward);

        child.HasChanged = false;
        parent.Position += Vector3.UnitY;
        Assert.True(child.HasChanged);

        var other = w.CreateObject("o").Transform;
        other.Position = new Vector3(-3f, 1f, 4f);
        var before = child.Position;
        child.SetParent(other, worldPositionStays: true);
        Near(before, child.Position);
        Near(Vector3.UnitX, child.Forward);
        Assert.Equal(0, child.SiblingIndex);
        Assert.Equal(0, parent.ChildCount);
    }

    [Fact]
    public void SiblingIndexReordersChildren()
    {
        var w = new World();
        var p = w.CreateObject("p").Transform;
        var a = w.CreateObject("a", p).Transform;
        var b = w.CreateObject("b", p).Transform;
        var c = w.CreateObject("c", p).Transform;
        c.SetSiblingIndex(0);
        Assert.Equal(new[] { "c", "a", "b" }, p.Children.Select(t => t.GameObject.Name));
        a.SetAsLastSibling();
        Assert.Equal(2, a.SiblingIndex);
        Assert.Equal(1, b.GetSiblingIndex());
    }

    [Fact]
    public void InverseTransformPointUndoesTransformPoint()
    {
        var w = new World();
        var t = w.CreateObject("t").Transform;
        t.Position = new Vector3(3f, -2f, 7f);
        t.Rotation = MathUtil.Euler(10f, 40f, -20f);
        t.LocalScale = new Vector3(2f, 0.5f, 3f);
        var p = new Vector3(0.3f, 1.7f, -2.2f);
        Near(p, t.InverseTransformPoint(t.TransformPoint(p)));
    }
}
