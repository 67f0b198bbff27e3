/*
 * Checks the order in which a world calls its components' lifecycle methods, how frame time
 * becomes fixed steps, and how objects are searched for and built. A recording component writes
 * its object's name and the callback into a list, and each test compares that list with the exact
 * sequence expected. The usual path is to build an object with its lifecycle deferred, wake it,
 * clear the list and step the world. Frame lengths are chosen against a fixed step of 0.02, so a
 * shorter first frame shows no FixedUpdate.
 */
using Engine.Core;

namespace Engine.Tests.Core;

public sealed class LifecycleTests
{
    /// <summary>
    /// Several recorders share one list, so the order between objects is recorded as well as the
    /// order within one.
    /// </summary>
    private sealed class Recorder : Component
    {
        /// <summary>
        /// Must be set before the object is woken, because Awake already writes to it.
        /// </summary>
        public List<string> Calls = null!;
        /// <summary>
        /// Lets a test change the world from inside the Update phase. It runs after the Update
        /// entry is logged, so whatever it causes appears later in the list.
        /// </summary>
        public Action<Recorder>? OnUpdate;

        protected internal override void Awake() => Calls.Add(Name + ".Awake");
        protected internal override void OnEnable() => Calls.Add(Name + ".OnEnable");
        protected internal override void Start() => Calls.Add(Name + ".Start");
        protected internal override void FixedUpdate() => Calls.Add(Name + ".FixedUpdate");
        protected internal override void Update()
        {
            Calls.Add(Name + ".Update");
            OnUpdate?.Invoke(this);
        }

        protected internal override void LateUpdate() => Calls.Add(Name + ".LateUpdate");
        protected internal override void OnDisable() => Calls.Add(Name + ".OnDisable");
        protected internal override void OnDestroy() => Calls.Add(Name + ".OnDestroy");
    }

    /// <summary>
    /// RethrowExceptions lets an exception from a callback fail the test instead of ending as a log
    /// entry.
    /// </summary>
    private static World NewWorld() => new(new WorldOptions { RethrowExceptions = true, FixedDeltaTime = 0.02f });

    private static Recorder Add(World w, string name, List<string> calls, Engine.Core.Transform? parent = null)
    {
        // Waking is deferred until the recorder has its list and is attached. WakeTree then makes
        // the Awake and OnEnable calls, unless a parent is inactive.
        var go = w.CreateObject(name, parent, deferLifecycle: true);
        var r = new Recorder { Calls = calls };
        go.AttachComponent(r, deferLifecycle: true);
        w.WakeTree(go);
        return r;
    }

    /// <summary>
    /// Awake and OnEnable come from waking, before any frame. Start waits for the first step, and a
    /// frame of 0.02 holds exactly one fixed step.
    /// </summary>
    [Fact]
    public void FirstFrameRunsAwakeEnableThenStartBeforeFixedUpdateAndUpdate()
    {
        var w = NewWorld();
        var calls = new List<string>();
        Add(w, "a", calls);
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, calls);
        calls.Clear();

        w.Step(0.02f);
        Assert.Equal(new[] { "a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate" }, calls);
    }

    /// <summary>
    /// The new object wakes at once, inside a's Update, but gets no Start, Update or LateUpdate in
    /// that frame. The destroyed one still receives its LateUpdate before OnDisable and OnDestroy.
    /// </summary>
    [Fact]
    public void ObjectCreatedDuringUpdateStartsNextFrameAndDestroyHappensAtEndOfFrame()
    {
        var w = NewWorld();
        var calls = new List<string>();
        var a = Add(w, "a", calls);
        calls.Clear();
        Recorder? b = null;
        a.OnUpdate = self =>
        {
            if (b is null)
            {
                b = Add(w, "b", calls);
                w.Destroy(self.GameObject);
            }
        };
        w.Step(0.01f); // no fixed step yet
        Assert.Equal(
            new[] { "a.Start", "a.Update", "b.Awake", "b.OnEnable", "a.LateUpdate", "a.OnDisable", "a.OnDestroy" },
            calls);
        Assert.True(a.IsDestroyed);
        Assert.Null(w.Find("a"));
        calls.Clear();

        // The accumulated time is 0.01 + 0.005 = 0.015, still under 0.02, so b starts without a
        // FixedUpdate.
        w.Step(0.005f);
        Assert.Equal(new[] { "b.Start", "b.Update", "b.LateUpdate" }, calls);
    }

    /// <summary>
    /// Both Starts run before the first Update, so b has started by the time a disables it. It then
    /// misses its Update and LateUpdate in the same frame.
    /// </summary>
    [Fact]
    public void DisablingMidFrameStopsLaterCallsAndReEnablingDoesNotStartTwice()
    {
        var w = NewWorld();
        var calls = new List<string>();
        var a = Add(w, "a", calls);
        var b = Add(w, "b", calls);
        a.OnUpdate = _ => b.Enabled = false;
        calls.Clear();
        w.Step(0.001f);
        Assert.Equal(new[] { "a.Start", "b.Start", "a.Update", "b.OnDisable", "a.LateUpdate" }, calls);

        a.OnUpdate = null;
        calls.Clear();
        // OnEnable is called by the assignment itself, so it is logged ahead of the frame. No
        // second b.Start follows.
        b.Enabled = true;
        w.Step(0.001f);
        Assert.Equal(new[] { "b.OnEnable", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate" }, calls);
    }

    /// <summary>
    /// What counts is whether a component has already started. If so, it rejoins the running Update
    /// phase at its place in the order; if not, it waits for its Start in the next frame.
    /// </summary>
    [Fact]
    public void ReEnabledDuringUpdateRunsInItAndFirstEnabledThereStartsNextFrame()
    {
        var w = NewWorld();
        var calls = new List<string>();
        var a = Add(w, "a", calls);
        var b = Add(w, "b", calls);
        var c = Add(w, "c", calls);
        // Turned off before the first frame, c has been awoken and enabled but never started.
        c.Enabled = false;
        w.Step(0.001f);
        b.Enabled = false;
        // Another component arriving (and starting) while b is off changes the lists the phases walk.
        Add(w, "x", new List<string>());
        // Drops the entries of the setup frame, leaving only what the next step logs.
        calls.Clear();

        // a, first in the list, turns b back on (started before) and c on (never started) during Update.
        a.OnUpdate = _ =>
        {
            b.Enabled = true;
            c.Enabled = true;
        };
        w.Step(0.001f);
        Assert.Equal(new[] { "a.Update", "b.OnEnable", "c.OnEnable", "b.Update", "a.LateUpdate", "b.LateUpdate" }, calls);

        a.OnUpdate = null;
        calls.Clear();
        // c now gets its Start ahead of the frame's updates and takes its place after a and b, the
        // order in which they were added.
        w.Step(0.001f);
        Assert.Equal(new[] { "c.Start", "a.Update", "b.Update", "c.Update", "a.LateUpdate", "b.LateUpdate", "c.LateUpdate" }, calls);
    }

    /// <summary>
    /// Waking a child under an inactive parent calls nothing, though the child's own ActiveSelf
    /// stays true. Activating the parent makes the delayed calls, and deactivating it again gives
    /// only OnDisable.
    /// </summary>
    [Fact]
    public void InactiveParentDefersAwakeUntilActivatedAndPropagatesDisable()
    {
        var w = NewWorld();
        var calls = new List<string>();
        var parent = w.CreateObject("p");
        parent.SetActive(false);
        var child = Add(w, "c", calls, parent.Transform);
        Assert.Empty(calls);
        Assert.False(child.GameObject.ActiveInHierarchy);
        Assert.True(child.GameObject.ActiveSelf);

        parent.SetActive(true);
        Assert.Equal(new[] { "c.Awake", "c.OnEnable" }, calls);
        calls.Clear();
        parent.SetActive(false);
        Assert.Equal(new[] { "c.OnDisable" }, calls);
    }

    /// <summary>
    /// Awake depends on the object being active, while OnEnable, Start and the frame calls also
    /// need the component enabled.
    /// </summary>
    [Fact]
    public void ComponentDisabledBeforeFirstFrameIsAwokenButNotStarted()
    {
        var w = NewWorld();
        var calls = new List<string>();
        var go = w.CreateObject("a", null, deferLifecycle: true);
        var r = new Recorder { Calls = calls };
        go.AttachComponent(r, deferLifecycle: true);
        // Has to come before WakeTree; afterwards OnEnable would already have been logged.
        r.Enabled = false;
        w.WakeTree(go);
        w.Step(0.02f);
        Assert.Equal(new[] { "a.Awake" }, calls);
    }

    /// <summary>
    /// Time left over carries into the next frame. For three frames of 0.016: 0.016 gives no step,
    /// 0.032 gives one and leaves 0.012, and 0.028 gives one and leaves 0.008.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.016f, 0.016f, 0.016f }, new[] { 0, 1, 1 })]
    [InlineData(new[] { 0.02f, 0.02f }, new[] { 1, 1 })]
    [InlineData(new[] { 0.05f }, new[] { 2 })]
    [InlineData(new[] { 0.3f }, new[] { 8 })] // capped at eight steps, the rest dropped
    public void FixedStepAccumulatorRunsWholeStepsOnly(float[] frames, int[] expectedSteps)
    {
        var w = NewWorld();
        var calls = new List<string>();
        Add(w, "a", calls);
        for (int i = 0; i < frames.Length; i++)
        {
            // Cleared per frame so that the count belongs to this frame alone, while the world
            // keeps its accumulated time.
            calls.Clear();
            w.Step(frames[i]);
            Assert.Equal(expectedSteps[i], calls.Count(c => c == "a.FixedUpdate"));
        }
    }

    /// <summary>
    /// A frame of 0.3 holds about fifteen steps and eight are run. Were the other 0.14 kept, the
    /// next short frame would run fixed steps too.
    /// </summary>
    [Fact]
    public void StepsDroppedOverTheCapAreNotCarriedIntoLaterFrames()
    {
        var w = NewWorld();
        var calls = new List<string>();
        Add(w, "a", calls);
        w.Step(0.3f);
        calls.Clear();
        w.Step(0.001f);
        Assert.DoesNotContain("a.FixedUpdate", calls);
    }

    /// <summary>
    /// Reads the same Time.DeltaTime in both phases, since its value depends on the phase that is
    /// running.
    /// </summary>
    private sealed class DeltaProbe : Component
    {
        public float FixedDelta;
        public float FrameDelta;

        protected internal override void FixedUpdate() => FixedDelta = Time.DeltaTime;
        protected internal override void Update() => FrameDelta = Time.DeltaTime;
    }

    [Fact]
    public void DeltaTimeIsTheStepLengthInsidePhysicsAndScaledFrameTimeOutside()
    {
        var w = NewWorld();
        var probe = w.CreateObject("p").AddComponent<DeltaProbe>();
        // At half speed a frame of 0.1 becomes 0.05 of game time, enough for two fixed steps. Each
        // still sees 0.02, and the unscaled delta stays 0.1.
        w.Time.TimeScale = 0.5f;
        w.Step(0.1f);
        Assert.Equal(0.02f, probe.FixedDelta);
        Assert.Equal(0.05f, probe.FrameDelta, 6);
        Assert.Equal(0.1f, w.Time.UnscaledDeltaTime, 6);
    }

    /// <summary>
    /// Recorder a was added first, so finding b by type shows that inactive objects are passed
    /// over. The name search skips a for the same reason.
    /// </summary>
    [Fact]
    public void SearchFindsFirstActiveByTypeTagAndName()
    {
        var w = NewWorld();
        var calls = new List<string>();
        var a = Add(w, "a", calls);
        var b = Add(w, "b", calls);
        b.GameObject.Tag = "Floor";
        a.GameObject.SetActive(false);
        Assert.Same(b, w.FindObjectOfType<Recorder>());
        Assert.Same(b.GameObject, w.FindWithTag("Floor"));
        Assert.Null(w.Find("a"));
        Assert.Same(b.GameObject, w.Find("b"));
    }

    // A copy gets copies of serialized fields, so the calls go to one list of the class (only this test uses it).
    private sealed class BuildRecorder : Component
    {
        /// <summary>
        /// Static, so it outlives a single test run in the process; the test clears it before use.
        /// </summary>
        public static readonly List<string> Calls = new();

        protected internal override void OnBuilt() => Calls.Add(Name + ".OnBuilt");
        protected internal override void Awake() => Calls.Add(Name + ".Awake");
    }

    /// <summary>
    /// OnBuilt reaches the whole tree, the inactive child included, before the first Awake. The
    /// child's Awake waits until it is shown.
    /// </summary>
    [Fact]
    public void EveryComponentOfABuiltTreeIsPreparedOnceBeforeItWakesActiveOrNot()
    {
        var w = NewWorld();
        var calls = BuildRecorder.Calls;
        calls.Clear();
        var root = w.CreateObject("root", null, deferLifecycle: true);
        root.AttachComponent(new BuildRecorder(), deferLifecycle: true);
        var hidden = w.CreateObject("hidden", root.Transform, deferLifecycle: true);
        hidden.AttachComponent(new BuildRecorder(), deferLifecycle: true);
        hidden.SetActive(false);

        w.WakeTree(root);
        Assert.Equal(["root.OnBuilt", "hidden.OnBuilt", "root.Awake"], calls);

        calls.Clear();
        hidden.SetActive(true);
        w.Step(0.02f);
        Assert.Equal(["hidden.Awake"], calls); // shown later: woken, not prepared again

        // A copy is a tree built anew: its components are prepared before they wake.
        calls.Clear();
        // By now hidden is active, so in the copy both objects wake, and they keep the names of
        // their sources.
        w.Instantiate(root);
        Assert.Equal(["root.OnBuilt", "hidden.OnBuilt", "root.Awake", "hidden.Awake"], calls);
    }
}
