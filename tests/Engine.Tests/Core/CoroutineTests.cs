/*
 * Checks when coroutines started on a component resume and what stops them. Setup gives each test
 * its own world and host, a routine notes the frame count or a label when it gets control, and Run
 * advances the world by fixed steps. The first stretch runs inside StartCoroutine, before any
 * further step, so an entry made there carries the current frame number, which is 0 in a new
 * world.
 */
using System.Collections;
using Engine.Core;

namespace Engine.Tests.Core;

public sealed class CoroutineTests
{
    private sealed class Host : Component
    {
    }

    private static (World, Host) Setup()
    {
        var w = new World(new WorldOptions { RethrowExceptions = true });
        var h = w.CreateObject("h").AddComponent<Host>();
        return (w, h);
    }

    /// <summary>
    /// Makes one entry at the start and one after each wait, so a full run leaves repeats + 1
    /// entries. The same wait object is yielded on each pass.
    /// </summary>
    private static IEnumerator Record(List<int> frames, World w, object? wait, int repeats = 1)
    {
        frames.Add(w.Time.FrameCount);
        for (int i = 0; i < repeats; i++)
        {
            yield return wait;
            frames.Add(w.Time.FrameCount);
        }
    }

    private static void Run(World w, int frames, float dt = 0.1f)
    {
        for (int i = 0; i < frames; i++)
        {
            w.Step(dt);
        }
    }

    [Fact]
    public void NullResumesEveryFrameAfterTheFirstSegmentRanAtOnce()
    {
        var (w, h) = Setup();
        w.Step(0.1f);
        var frames = new List<int>();
        h.StartCoroutine(Record(frames, w, null, 3));
        Assert.Equal(new[] { 1 }, frames);
        // The three waits end in frame 4; the run goes on to frame 5 to show that a finished
        // routine adds nothing.
        Run(w, 4);
        Assert.Equal(new[] { 1, 2, 3, 4 }, frames);
    }

    [Fact]
    public void WaitForSecondsUsesScaledTimeAndRealtimeIgnoresTimeScale()
    {
        var (w, h) = Setup();
        var scaled = new List<int>();
        var real = new List<int>();
        w.Time.TimeScale = 0.5f;
        h.StartCoroutine(Record(scaled, w, new WaitForSeconds(0.3f)));
        h.StartCoroutine(Record(real, w, new WaitForSecondsRealtime(0.3f)));
        Run(w, 7);
        // 0.1 s frames: real time reaches 0.3 in frame 3; scaled time (0.05 a frame) in frame 6.
        Assert.Equal(new[] { 0, 3 }, real);
        Assert.Equal(new[] { 0, 6 }, scaled);
    }

    [Fact]
    public void WaitUntilEndOfFrameAndNestedRoutines()
    {
        var (w, h) = Setup();
        bool flag = false;
        var order = new List<string>();

        IEnumerator Inner()
        {
            order.Add("inner-start");
            yield return null;
            order.Add("inner-end");
        }

        IEnumerator Outer()
        {
            yield return new WaitUntil(() => flag);
            order.Add("until@" + w.Time.FrameCount);
            yield return Inner();
            order.Add("after-inner@" + w.Time.FrameCount);
            yield return WaitForEndOfFrame.Instance;
            order.Add("eof@" + w.Time.FrameCount);
        }

        h.StartCoroutine(Outer());
        Run(w, 2);
        // The flag turns true between frames 2 and 3, so frame 3 is the first to see it. Inner
        // starts in that same frame, its null wait ends in frame 4, and Outer goes on at once and
        // still catches the end of frame 4.
        flag = true;
        Run(w, 3);
        Assert.Equal(new[] { "until@3", "inner-start", "inner-end", "after-inner@4", "eof@4" }, order);
    }

    [Fact]
    public void StopOneStopAllAndDeactivationStopRoutines()
    {
        var (w, h) = Setup();
        var a = new List<int>();
        var b = new List<int>();
        var c = new List<int>();
        // Ten repeats outlast the frames run here, so a list that stops growing means its routine
        // was stopped, not that it ended.
        var ca = h.StartCoroutine(Record(a, w, null, 10));
        h.StartCoroutine(Record(b, w, null, 10));
        Run(w, 1);
        h.StopCoroutine(ca);
        Run(w, 1);
        Assert.Equal(2, a.Count);
        Assert.Equal(3, b.Count);
        h.StopAllCoroutines();
        Run(w, 1);
        Assert.Equal(3, b.Count);

        h.StartCoroutine(Record(c, w, null, 10));
        // The host is deactivated before another frame runs, so c keeps only the entry made at the
        // start.
        h.GameObject.SetActive(false);
        Run(w, 2);
        Assert.Single(c);
    }

    [Fact]
    public void WaitingOnAnotherCoroutineResumesWhenItEnds()
    {
        var (w, h) = Setup();
        var inner = new List<int>();
        var done = new List<int>();
        var co = h.StartCoroutine(Record(inner, w, null, 2));

        IEnumerator Waiter()
        {
            yield return co;
            done.Add(w.Time.FrameCount);
        }

        h.StartCoroutine(Waiter());
        // The inner routine makes its entries in frames 0, 1 and 2 and ends there; the waiter must
        // resume in frame 2 itself, not in the next one.
        Run(w, 4);
        Assert.True(co.IsDone);
        Assert.Equal(new[] { 2 }, done);
    }
}
