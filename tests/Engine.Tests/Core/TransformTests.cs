/*
 * Checks the angle helpers of MathUtil on plain values, and the transform tree in worlds that the
 * tests build for themselves. Two of the tree tests compare the tree with a second one that
 * reached the same state another way, so that a value left over from before a change would show.
 * Near allows for rounding, while SameBits asks for the very same floats where two routes must
 * agree exactly.
 */
using System.Numerics;
using Engine.Core;

namespace Engine.Tests.Core;

public sealed class TransformTests
{
    /// <summary>
    /// One limit covers the distance over all three axes. A NaN in either vector fails, because a
    /// comparison with NaN is false.
    /// </summary>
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
        // The angles in e need not be the ones put in, so the rotations are compared instead. The
        // dot product of two unit quaternions is 1 or -1 when they turn alike, because q and -q
        // are the same rotation; hence the Abs.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.99999f, $"{e}");
    }

    /// <summary>
    /// At an x turn of 90 the y and z turns act about the same axis, and 89.1 comes close without
    /// reaching it. The unnormalised and NaN quaternions are here because both methods must agree
    /// on them too.
    /// </summary>
    public static TheoryData<string, Quaternion> EulerZCases => new()
    {
        { "a turn about z", MathUtil.Euler(0f, 0f, 37f) },
        { "a turn about z the other way", MathUtil.Euler(0f, 0f, -120f) },
        { "all three axes", MathUtil.Euler(-45f, 170f, 5f) },
        { "not normalised", new Quaternion(0.1f, -0.7f, 2f, 0.4f) },
        { "the x turn at the gimbal lock", MathUtil.Euler(90f, 20f, 30f) },
        { "just short of the lock", MathUtil.Euler(89.1f, 20f, 30f) },
        { "no turn", Quaternion.Identity },
        { "not a number", new Quaternion(float.NaN, 0f, 0f, 1f) },
    };

    [Theory]
    [MemberData(nameof(EulerZCases))]
    public void TheZAngleAloneIsTheZOfAllThree(string what, Quaternion q)
    {
        float all = MathUtil.ToEuler(q).Z;
        float alone = MathUtil.ToEulerZ(q);
        // Comparing bits is stricter than == in one way and looser in another: 0 and -0 count as
        // different, while a NaN matches a NaN with the same bits. With == a NaN answer could not
        // equal even itself.
        Assert.True(BitConverter.SingleToInt32Bits(all) == BitConverter.SingleToInt32Bits(alone), $"{what}: {alone:R} against {all:R}");
    }

    [Fact]
    public void SignedAngleIsPositiveToTheRightAboutUp()
    {
        Assert.Equal(90f, MathUtil.SignedAngle(MathUtil.Forward, MathUtil.Right, MathUtil.Up), 3);
        Assert.Equal(-90f, MathUtil.SignedAngle(MathUtil.Forward, MathUtil.Left, MathUtil.Up), 3);
    }

    /// <summary>
    /// A half goes to the even neighbour, so 1.5 and 2.5 both give 2. Rounding away from zero would
    /// turn 2.5 into 3.
    /// </summary>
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
        // The child's local (0, 0, 2) is scaled by 2 to (0, 0, 4), turned 90 about y to (4, 0, 0),
        // then moved by the parent's (1, 0, 0) to give (5, 0, 0).
        Near(new Vector3(5f, 0f, 0f), child.Position);
        Near(Vector3.UnitX, child.Forward);

        child.HasChanged = false;
        parent.Position += Vector3.UnitY;
        Assert.True(child.HasChanged);

        var other = w.CreateObject("o").Transform;
        other.Position = new Vector3(-3f, 1f, 4f);
        var before = child.Position;
        // The local values have to be worked out anew against the new parent for the world pose to
        // hold. The child is alone under other, hence index 0, and the old parent has none left.
        child.SetParent(other, worldPositionStays: true);
        Near(before, child.Position);
        Near(Vector3.UnitX, child.Forward);
        Assert.Equal(0, child.SiblingIndex);
        Assert.Equal(0, parent.ChildCount);
    }

    /// <summary>
    /// A setter to run on t, and whether it should count as a move. The world rotation case asks
    /// for 80 where t stands at 75, the parent's 45 plus its own 30. The NaN case clears the flag
    /// between its two sets, so that only the second is judged: setting NaN over NaN still counts
    /// as a move.
    /// </summary>
    public static TheoryData<string, Action<Transform>, bool> SetCases => new()
    {
        // The values the transform already has: nothing moves.
        { "same local position", t => t.LocalPosition = new Vector3(1f, 2f, 3f), false },
        { "same world position", t => t.Position = t.Position, false },
        { "same local rotation", t => t.LocalRotation = MathUtil.Euler(0f, 30f, 0f), false },
        { "same local scale", t => t.LocalScale = new Vector3(2f, 2f, 2f), false },
        // A different value, however small, moves it; so does -0 for 0, which the matrices keep apart.
        { "local position a hair away", t => t.LocalPosition = new Vector3(1f, 2f, MathF.BitIncrement(3f)), true },
        { "local rotation turned", t => t.LocalRotation = MathUtil.Euler(0f, 31f, 0f), true },
        { "world rotation turned", t => t.Rotation = MathUtil.Euler(0f, 80f, 0f), true },
        { "local scale", t => t.LocalScale = new Vector3(2f, 2f, 3f), true },
        { "a NaN position, twice", t => { t.LocalPosition = new Vector3(float.NaN); t.HasChanged = false; t.LocalPosition = new Vector3(float.NaN); }, true },
    };

    [Theory]
    [MemberData(nameof(SetCases))]
    public void SettingTheValueATransformHasMovesNothing(string what, Action<Transform> set, bool moves)
    {
        var w = new World();
        var parent = w.CreateObject("p").Transform;
        parent.Position = new Vector3(5f, 0f, 0f);
        parent.Rotation = MathUtil.Euler(0f, 45f, 0f);
        var t = w.CreateObject("t", parent).Transform;
        t.LocalPosition = new Vector3(1f, 2f, 3f);
        t.LocalRotation = MathUtil.Euler(0f, 30f, 0f);
        t.LocalScale = new Vector3(2f, 2f, 2f);
        var child = w.CreateObject("c", t).Transform;
        child.LocalPosition = Vector3.UnitZ;
        // Reading the world position before the set means that a value wrongly kept from here
        // would show in the comparison at the end. The flags are cleared next, so that only the
        // setter can raise them.
        _ = child.Position;
        t.HasChanged = false;
        child.HasChanged = false;

        set(t);

        Assert.True(moves == t.HasChanged, what);
        Assert.True(moves == child.HasChanged, what);
        // Whether or not it moved, the world values below it are those of its values now: the same as in a
        // fresh tree made with them.
        var fresh = new World();
        var freshParent = fresh.CreateObject("p").Transform;
        // Copying the local values, not the world ones, gives the fresh tree the exact floats of
        // the tested one without a conversion through a parent. The parent's scale was never set,
        // so it is not copied.
        freshParent.LocalPosition = parent.LocalPosition;
        freshParent.LocalRotation = parent.LocalRotation;
        var freshT = fresh.CreateObject("t", freshParent).Transform;
        freshT.LocalPosition = t.LocalPosition;
        freshT.LocalRotation = t.LocalRotation;
        freshT.LocalScale = t.LocalScale;
        var freshChild = fresh.CreateObject("c", freshT).Transform;
        freshChild.LocalPosition = Vector3.UnitZ;
        Assert.True(SameOrBothNaN(freshChild.Position, child.Position), $"{what}: {freshChild.Position} against {child.Position}");
    }

    // The pose before: (1, 2, 3) turned 30 degrees about y, in world values under the parent.
    public static TheoryData<string, bool, Vector3, Vector3, bool> PoseCases => new()
    {
        { "both new, under a turned and scaled parent", true, new Vector3(4f, -1f, 2.5f), new Vector3(10f, 75f, -5f), true },
        { "both new, a root", false, new Vector3(4f, -1f, 2.5f), new Vector3(10f, 75f, -5f), true },
        { "moved only", true, new Vector3(4f, -1f, 2.5f), new Vector3(0f, 30f, 0f), true },
        { "turned only, a root", false, new Vector3(1f, 2f, 3f), new Vector3(0f, 200f, 0f), true },
        { "the pose it has, a root", false, new Vector3(1f, 2f, 3f), new Vector3(0f, 30f, 0f), false },
    };

    /// <summary>
    /// Two identical trees are built, one set by the combined call and one by position and then
    /// rotation. The child is compared as well, because its world pose depends on what t passes
    /// down.
    /// </summary>
    [Theory]
    [MemberData(nameof(PoseCases))]
    public void SettingPositionAndRotationAtOnceIsSettingOneThenTheOther(string what, bool parented, Vector3 position, Vector3 euler, bool moves)
    {
        var rotation = MathUtil.Euler(euler);
        (Transform T, Transform Child) Build()
        {
            var w = new World();
            Transform? parent = null;
            if (parented)
            {
                parent = w.CreateObject("p").Transform;
                parent.Position = new Vector3(5f, 0.5f, -2f);
                parent.Rotation = MathUtil.Euler(20f, 45f, 10f);
                parent.LocalScale = new Vector3(2f, 0.5f, 3f);
            }

            var t = w.CreateObject("t", parent).Transform;
            t.Position = new Vector3(1f, 2f, 3f);
            t.Rotation = MathUtil.Euler(0f, 30f, 0f);
            var child = w.CreateObject("c", t).Transform;
            child.LocalPosition = new Vector3(0.25f, 0f, 1f);
            _ = child.Position;
            child.HasChanged = false;
            return (t, child);
        }

        var (once, onceChild) = Build();
        var (apart, apartChild) = Build();
        once.SetPositionAndRotation(position, rotation);
        apart.Position = position;
        apart.Rotation = rotation;

        Assert.True(SameBits(apart.LocalPosition, once.LocalPosition), $"{what}: local position {once.LocalPosition} against {apart.LocalPosition}");
        Assert.True(SameBits(apart.LocalRotation, once.LocalRotation), $"{what}: local rotation {once.LocalRotation} against {apart.LocalRotation}");
        Assert.True(SameBits(apartChild.Position, onceChild.Position), $"{what}: child at {onceChild.Position} against {apartChild.Position}");
        Assert.True(SameBits(apartChild.Rotation, onceChild.Rotation), $"{what}: child turned {onceChild.Rotation} against {apartChild.Rotation}");
        Assert.True(moves == onceChild.HasChanged, $"{what}: the child moved: {onceChild.HasChanged}");
    }

    /// <summary>
    /// Packs each vector into a quaternion with a W of 0, so the fourth comparison matches on both
    /// sides and the other three decide.
    /// </summary>
    private static bool SameBits(Vector3 a, Vector3 b) => SameBits(new Quaternion(a, 0f), new Quaternion(b, 0f));

    private static bool SameBits(Quaternion a, Quaternion b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y) &&
        BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z) && BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);

    [Fact]
    public void TheAxesFollowEveryTurnOfTheTransformAndAboveIt()
    {
        var w = new World();
        var parent = w.CreateObject("p").Transform;
        var t = w.CreateObject("t", parent).Transform;
        var other = w.CreateObject("o").Transform;
        other.Rotation = MathUtil.Euler(90f, 0f, 0f);
        Near(Vector3.UnitX, t.Right);
        Near(Vector3.UnitY, t.Up);
        Near(Vector3.UnitZ, t.Forward);

        // Asked again and again in between, as every frame does: each answer is the transform's as it is now.
        var steps = new (string What, Action Turn, Vector3 Right, Vector3 Up, Vector3 Forward)[]
        {
            ("its parent turned", () => parent.Rotation = MathUtil.Euler(0f, 90f, 0f), -Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX),
            ("itself turned", () => t.LocalRotation = MathUtil.Euler(0f, -90f, 0f), Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ),
            ("moved under another", () => t.SetParent(other, worldPositionStays: false), -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitX),
            ("the new parent turned back", () => other.LocalRotation = Quaternion.Identity, Vector3.UnitZ, Vector3.UnitY, -Vector3.UnitX),
        };
        // The steps build on one another, so their order matters. The second turns t by -90 and
        // cancels the parent's 90. The third keeps that local -90 under other: right goes to +z
        // and then, by other's 90 about x, to -y, while forward goes to -x and stays there.
        foreach (var step in steps)
        {
            step.Turn();
            Assert.True(Vector3.Distance(step.Right, t.Right) < 1e-4f, $"{step.What}: right {t.Right}");
            Near(step.Right, t.Right);
            Near(step.Up, t.Up);
            Near(step.Forward, t.Forward);
            Near(step.Forward, t.Forward);
            Near(Vector3.UnitZ, t.InverseTransformDirection(step.Forward));
            Near(new Vector3(1f, 2f, 3f), t.InverseTransformPoint(t.TransformPoint(new Vector3(1f, 2f, 3f))));
        }
    }

    [Fact]
    public void TheWorldScaleFollowsEveryScaleAbove()
    {
        var w = new World();
        var top = w.CreateObject("top").Transform;
        var middle = w.CreateObject("middle", top).Transform;
        var t = w.CreateObject("t", middle).Transform;
        var other = w.CreateObject("other").Transform;
        other.LocalScale = new Vector3(5f, 5f, 5f);
        t.LocalScale = new Vector3(2f, 1f, 1f);
        Assert.Equal(new Vector3(2f, 1f, 1f), t.LossyScale);

        top.LocalScale = new Vector3(3f, 3f, 3f);
        // With no rotation in the chain the scales multiply component by component: (3, 3, 3)
        // times (1, 1, 1) times (2, 1, 1) is (6, 3, 3). Halving middle's y then brings the 3 down
        // to 1.5.
        Assert.Equal(new Vector3(6f, 3f, 3f), t.LossyScale);
        middle.LocalScale = new Vector3(1f, 0.5f, 1f);
        Assert.Equal(new Vector3(6f, 1.5f, 3f), t.LossyScale);
        Assert.Equal(new Vector3(3f, 1.5f, 3f), middle.LossyScale);
        t.SetParent(other, worldPositionStays: false);
        Assert.Equal(new Vector3(10f, 5f, 5f), t.LossyScale);
        t.SetParent(null, worldPositionStays: false);
        Assert.Equal(new Vector3(2f, 1f, 1f), t.LossyScale);
    }

    /// <summary>
    /// The two zeros are equal under ==, so a check by value would drop the second set and keep the
    /// old sign.
    /// </summary>
    [Fact]
    public void ZeroAndMinusZeroAreDifferentValuesToSet()
    {
        var w = new World();
        var t = w.CreateObject("t").Transform;
        t.LocalPosition = new Vector3(0f, 1f, 0f);
        t.HasChanged = false;
        t.LocalPosition = new Vector3(-0f, 1f, 0f);
        Assert.True(t.HasChanged);
        Assert.True(float.IsNegative(t.LocalPosition.X));
    }

    /// <summary>
    /// Distance is NaN when a component is, and NaN &lt; 1e-4 is false, so the NaN case needs the
    /// first part to pass. Looking at X is enough there, because that case fills all three
    /// components with NaN.
    /// </summary>
    private static bool SameOrBothNaN(Vector3 a, Vector3 b) =>
        (float.IsNaN(a.X) && float.IsNaN(b.X)) || Vector3.Distance(a, b) < 1e-4f;

    [Fact]
    public void SiblingIndexReordersChildren()
    {
        var w = new World();
        var p = w.CreateObject("p").Transform;
        var a = w.CreateObject("a", p).Transform;
        var b = w.CreateObject("b", p).Transform;
        var c = w.CreateObject("c", p).Transform;
        // Moving c to the front gives c, a, b; moving a to the end then leaves c, b, a, so a is at
        // 2 and b at 1.
        c.SetSiblingIndex(0);
        Assert.Equal(new[] { "c", "a", "b" }, p.Children.Select(t => t.GameObject.Name));
        a.SetAsLastSibling();
        Assert.Equal(2, a.SiblingIndex);
        Assert.Equal(1, b.GetSiblingIndex());
    }

    /// <summary>
    /// The scale differs per axis and the turn is about all three, so the point comes back only if
    /// the inverse takes off the position, then the turn, then the scale.
    /// </summary>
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
