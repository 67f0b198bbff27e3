/*
 * Drives a StaticPropTracker by hand, with no window or drawer, and checks which renderers it
 * takes into its merge and when they leave it. Prop builds a renderer in a world, Frame feeds one
 * frame of renderers to the tracker, and RunUntilMerged repeats Frame until the first merge is
 * made. The tests supply the frame numbers themselves, so each one must carry on upwards from the
 * number it last used. Leaving a renderer out of a frame is how a test makes it go away. Each test
 * has its own world and tracker.
 */
using System.Numerics;
using _Project;
using Desktop.Rendering;
using Engine.Core;
using Engine.Rendering;
using EngineMaterial = Engine.Rendering.Material;

namespace Game.Tests.Desktop.Rendering;

/// <summary>
/// Which props are drawn merged: only those that stand still, and never one that moved, changed or went away: it
/// leaves the merge in that very frame, its old place named to be hidden.
/// </summary>
public sealed class StaticPropTrackerTests
{
    /// <summary>
    /// Size 1 gives a unit box; any other size gives a flat grid of that many cells a side. Each
    /// prop gets its own material, so changing one prop leaves its neighbours' materials alone.
    /// </summary>
    private static MeshRenderer Prop(World world, string shader = EngineMaterial.LitShader, int size = 1)
    {
        var go = world.CreateObject("prop");
        go.AddComponent<MeshFilter>().Mesh = size == 1 ? Primitives.CreateBox(Vector3.One) : Primitives.CreatePlane(10, 10, size, size);
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.SetSharedMaterials(new EngineMaterial(shader));
        return renderer;
    }

    /// <summary>Observes the renderers for one frame as the drawer does; returns whether the merge was made anew.</summary>
    private static bool Frame(StaticPropTracker tracker, int frame, params MeshRenderer[] renderers)
    {
        foreach (var r in renderers)
        {
            tracker.Observe(r, r.Filter!.Mesh!, r.Transform.LocalToWorldMatrix, frame);
        }

        // Ends the frame only after every renderer was observed, because a merged one not seen by
        // then is reported as having left.
        bool rebuild = tracker.EndFrame(frame);
        if (rebuild)
        {
            tracker.Rebuild(frame);
        }

        return rebuild;
    }

    /// <summary>
    /// Returns the frame of the first merge so that callers can count on from it. The limit of 200
    /// turns a merge that never comes into a failure instead of an endless loop.
    /// </summary>
    private static int RunUntilMerged(StaticPropTracker tracker, params MeshRenderer[] renderers)
    {
        for (int frame = 1; frame < 200; frame++)
        {
            if (Frame(tracker, frame, renderers))
            {
                return frame;
            }
        }

        throw new InvalidOperationException("never merged");
    }

    [Fact]
    public void AStillPropJoinsOnceItHasStoodStillAndIsThenDrawnByTheMerge()
    {
        var world = GameWorld.Create(new WorldOptions { RethrowExceptions = true });
        var prop = Prop(world);
        var tracker = new StaticPropTracker();

        int merged = RunUntilMerged(tracker, prop);

        // The prop is first seen in frame 1, so a merge in frame StillFrames would come one frame
        // short of the full wait.
        Assert.True(merged > StaticPropTracker.StillFrames);
        Assert.True(tracker.IsMerged(prop));
        // True from Observe means the merge draws this renderer, so it needs no draw of its own.
        Assert.True(tracker.Observe(prop, prop.Filter!.Mesh!, prop.Transform.LocalToWorldMatrix, merged + 1));
    }

    /// <summary>
    /// The text becomes the failure message. In the last case the mesh object and matrix passed to
    /// Observe stay the same, so only the mesh's contents tell of the change.
    /// </summary>
    public static TheoryData<string, Action<MeshRenderer>> Changes => new()
    {
        { "moved", r => r.Transform.Position += new Vector3(0, 0, 1) },
        { "turned by a component after load", r => r.Transform.Rotate(new Vector3(0, 30, 0)) },
        { "given another material", r => r.SetSharedMaterials(new EngineMaterial(EngineMaterial.UnlitShader)) },
        { "given another mesh", r => r.Filter!.Mesh = Primitives.CreateBox(new Vector3(2, 2, 2)) },
        { "its mesh changed in place", r => r.Filter!.Mesh!.RecalculateNormals() },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AMergedPropThatChangesLeavesTheMergeAtOnceAndForGood(string change, Action<MeshRenderer> apply)
    {
        var world = GameWorld.Create(new WorldOptions { RethrowExceptions = true });
        var prop = Prop(world);
        var still = Prop(world);
        var tracker = new StaticPropTracker();
        int frame = RunUntilMerged(tracker, prop, still);

        apply(prop);
        // Drawn on its own in the very frame it changed, and named as having left, so that the merge no longer draws
        // its old place; the merge is not made anew for it.
        Assert.False(tracker.Observe(prop, prop.Filter!.Mesh!, prop.Transform.LocalToWorldMatrix, ++frame), change);
        // The still prop must be observed too, or it would count as gone and appear in Left beside
        // the changed one.
        tracker.Observe(still, still.Filter!.Mesh!, still.Transform.LocalToWorldMatrix, frame);
        Assert.False(tracker.EndFrame(frame), change);
        Assert.Equal([prop], tracker.Left.Select(e => e.Renderer));
        Assert.False(tracker.IsMerged(prop), change);
        Assert.True(tracker.IsMerged(still), change);

        // It has shown that it moves: however long it stands still now, it stays out.
        for (int i = 0; i < 3 * StaticPropTracker.StillFrames; i++)
        {
            Frame(tracker, ++frame, prop, still);
        }

        Assert.False(tracker.IsMerged(prop), change);
    }

    [Fact]
    public void AMergedPropThatGoesAwayIsTakenOutOfTheMergeInTheSameFrame()
    {
        var world = GameWorld.Create(new WorldOptions { RethrowExceptions = true });
        var gone = Prop(world);
        var stays = Prop(world);
        var tracker = new StaticPropTracker();
        int frame = RunUntilMerged(tracker, gone, stays);

        // Nothing announces the removal: the prop is just not observed. False means that its going
        // did not cause a new merge.
        Assert.False(Frame(tracker, frame + 1, stays));
        Assert.Equal([gone], tracker.Left.Select(e => e.Renderer));
        Assert.False(tracker.IsMerged(gone));
        Assert.True(tracker.IsMerged(stays));
    }

    [Fact]
    public void PropsThatBecomeStillOneByOneJoinInBatchesNotEveryFrame()
    {
        var world = GameWorld.Create(new WorldOptions { RethrowExceptions = true });
        var props = Enumerable.Range(0, 40).Select(_ => Prop(world)).ToArray();
        var tracker = new StaticPropTracker();
        int rebuilds = 0;
        // Frame 3 passes the first three props, and from frame 40 on all 40 are passed, which
        // leaves 160 frames for the last to join.
        for (int frame = 1; frame <= 200; frame++)
        {
            // One more prop appears each frame.
            rebuilds += Frame(tracker, frame, props[..Math.Min(props.Length, frame)]) ? 1 : 0;
        }

        Assert.Equal(props.Length, tracker.Members.Count);
        // At most one merge per JoinEveryFrames, plus one for the rounded-down division: an
        // interval of 30 would allow 200 / 30 + 1 = 7.
        Assert.InRange(rebuilds, 1, 200 / StaticPropTracker.JoinEveryFrames + 1);
    }

    [Fact]
    public void TheRoadAndBigMeshesAreNeverMerged()
    {
        var world = GameWorld.Create(new WorldOptions { RethrowExceptions = true });
        var road = Prop(world, EngineMaterial.RoadShader);
        var big = Prop(world, size: 80); // 81 x 81 vertices
        var noMaterial = Prop(world);
        // The cast passes a single null material, where a bare null could be taken for a null
        // array.
        noMaterial.SetSharedMaterials((EngineMaterial?)null);
        var tracker = new StaticPropTracker();
        // Three times the still wait, so that standing too briefly cannot be what keeps these
        // props out.
        for (int frame = 1; frame <= 3 * StaticPropTracker.StillFrames; frame++)
        {
            Frame(tracker, frame, road, big, noMaterial);
        }

        Assert.Empty(tracker.Members);
    }
}
