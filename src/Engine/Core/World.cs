using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Audio;
using Engine.Input;
using Engine.Physics;
using Engine.Prefs;
using Engine.Scenes;
using Engine.Tweening;
using Engine.UI;

namespace Engine.Core;

/// <summary>
/// One running game: its objects, scenes, clock, input, log and services, and the frame that drives them.
/// Nothing in the engine is static, so several worlds (tests) can live side by side.
/// </summary>
public sealed partial class World
{
    private readonly List<Component> _components = new();

    // The components whose type has each per-frame hook, in the order of _components, so a phase walks only them.
    private readonly List<Component> _fixedUpdaters = new();
    private readonly List<Component> _updaters = new();
    private readonly List<Component> _lateUpdaters = new();

    // Of those, the ones that have started, in the same order: a phase walks only them. Nothing starts during a
    // phase (starts run before the fixed steps and before Update), so a component these leave out could not have
    // run in it; most of the others sit on screens that were never shown. Made again before a phase after a
    // component started, registered or left.
    private readonly List<Component> _startedFixedUpdaters = new();
    private readonly List<Component> _startedUpdaters = new();
    private readonly List<Component> _startedLateUpdaters = new();
    private bool _startedListsStale;
    private readonly List<Component> _pendingStart = new();
    private readonly List<GameObject> _pendingDestroy = new();
    private readonly List<Component> _pendingComponentDestroy = new();

    // The batches being started or destroyed, reused from frame to frame so that neither allocates; a nested pass
    // (a callback that reaches the same step again) takes a copy of its own instead.
    private readonly List<Component> _startBatch = new();
    private readonly List<Component> _componentDestroyBatch = new();
    private readonly List<GameObject> _destroyBatch = new();
    private bool _startingBatch;
    private bool _destroyingBatch;
    private readonly List<Component> _registeredDuringPhase = new();
    private List<Component>? _runningPhase;
    private bool _componentsRemoved;

    public World(WorldOptions? options = null)
    {
        Options = options ?? new WorldOptions();
        Time = new GameTime
        {
            FixedDeltaTime = Options.FixedDeltaTime,
            MaxFixedStepsPerFrame = Options.MaxFixedStepsPerFrame,
        };
        Random = new GameRandom(Options.Seed);
        Log = Options.Log ?? new Log();
        Assets = new Data.AssetDatabase(this);
        Input = new InputState();
        Coroutines = new CoroutineScheduler(this);
        Scenes = new SceneManager(this);
        Physics = new PhysicsWorld(this);
        Tweens = new TweenRunner(this);
        Ui = new UiSystem(this);
        Audio = new AudioSystem(this);
        PlayerPrefs = new PlayerPrefsStore(Options.DataDir, Log);
        ObscuredPrefs = new ObscuredPrefsStore(Options.DataDir, Log);
        if (Options.CreateDefaultScene)
        {
            Scenes.CreateScene("Untitled");
        }
    }

    public WorldOptions Options { get; }

    public GameTime Time { get; }

    public GameRandom Random { get; }

    public Log Log { get; }

    public InputState Input { get; }

    public CoroutineScheduler Coroutines { get; }

    public SceneManager Scenes { get; }

    /// <summary>Data assets and prefabs from content/, loaded once and shared.</summary>
    public Data.AssetDatabase Assets { get; }

    public PhysicsWorld Physics { get; }

    public TweenRunner Tweens { get; }

    public UiSystem Ui { get; }

    /// <summary>The sound: sources, one-shots and music as data, mixed into the outputs once a frame.</summary>
    public AudioSystem Audio { get; }

    /// <summary>The player preference store (plain ints: progress, settings).</summary>
    public PlayerPrefsStore PlayerPrefs { get; }

    /// <summary>The obscured preference store (currency, unlocks, dialogue state).</summary>
    public ObscuredPrefsStore ObscuredPrefs { get; }

    /// <summary>One-frame lines for authoring aids; cleared at the end of every frame.</summary>
    public DebugLines DebugLines { get; } = new();

    /// <summary>Set by <see cref="RequestQuit"/>: the host ends the run once the current frame is over.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Asks the host to end the run after this frame (what the game's quit buttons call).</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>Called in the draw slot of each frame (window host only).</summary>
    public Action<World>? Draw { get; set; }

    /// <summary>Every registered component in registration order (scene file order, then creation order).</summary>
    public IReadOnlyList<Component> AllComponents => _components;

    /// <summary>
    /// Runs one frame of <paramref name="realDeltaSeconds"/> real seconds: time, physics steps, Start, Update,
    /// coroutines, tweens, LateUpdate, draw, end of frame. A paused frame (<see cref="IsPaused"/>) keeps the
    /// interface, Start, draw, the music and the end of the frame, and leaves the rest still.
    /// </summary>
    public void Step(float realDeltaSeconds)
    {
        var profile = Profile;
        long mark = profile is null ? 0 : Stopwatch.GetTimestamp();

        // 1. Time advances (not while paused; the host has already put this frame's input into Input); components
        //    enabled since the last frame start, then the interface and the physics colliders see the pointer.
        ApplyPauseRequest();
        bool paused = Time.Paused;
        Time.BeginFrame(realDeltaSeconds);
        RunPendingStarts();
        if (profile is not null)
        {
            mark = profile.Mark(FrameStage.Starts, mark);
        }

        Ui.ProcessInput();
        if (profile is not null)
        {
            // The interface marks its own parts (layout, pointer targets, the rest).
            mark = Stopwatch.GetTimestamp();
        }

        if (!paused)
        {
            Physics.ProcessPointer();
            if (profile is not null)
            {
                mark = profile.Mark(FrameStage.Pointer, mark);
            }

            // 2. Physics at the fixed rate.
            RunFixedSteps(profile);
            if (profile is not null)
            {
                // Each fixed step marks its FixedUpdate and its physics step.
                mark = Stopwatch.GetTimestamp();
            }
        }

        // 3. Start for components enabled since the last frame (and during the physics steps).
        RunPendingStarts();
        if (profile is not null)
        {
            mark = profile.Mark(FrameStage.Starts, mark);
        }

        // 4. Update.
        RunPhase(LifecycleMask.Update, paused);
        if (profile is not null)
        {
            mark = profile.Mark(FrameStage.Update, mark);
        }

        // 5. Coroutines, then tweens, once each.
        if (!paused)
        {
            Coroutines.ResumeFrame();
            if (profile is not null)
            {
                mark = profile.Mark(FrameStage.Coroutines, mark);
            }

            Tweens.Advance();
            if (profile is not null)
            {
                mark = profile.Mark(FrameStage.Tweens, mark);
            }
        }

        // 6. LateUpdate.
        RunPhase(LifecycleMask.LateUpdate, paused);
        if (profile is not null)
        {
            mark = profile.Mark(FrameStage.LateUpdate, mark);
        }

        // 7. Draw (bodies between their last two physics states, which only the drawing sees), and mix the frame's
        //    sound.
        Physics.PlaceBodiesForDrawing();
        if (profile is not null)
        {
            mark = profile.Mark(FrameStage.DrawPlacing, mark);
        }

        Draw?.Invoke(this);
        if (profile is not null)
        {
            mark = profile.Mark(FrameStage.Draw, mark);
        }

        Audio.EndFrame();
        if (profile is not null)
        {
            mark = profile.Mark(FrameStage.Audio, mark);
        }

        // 8. End of frame.
        DebugLines.Clear();
        if (!paused)
        {
            Coroutines.ResumeEndOfFrame();
        }

        FlushDestroyed();
        if (profile is not null)
        {
            mark = profile.Mark(FrameStage.EndOfFrame, mark);
        }

        Scenes.ProcessEndOfFrame();
        if (profile is not null)
        {
            mark = profile.Mark(FrameStage.SceneLoading, mark);
        }

        FlushDestroyed();

        // A write made during the frame is on disk when the frame ends.
        FlushFrameWrites();
        if (profile is not null)
        {
            mark = profile.Mark(FrameStage.StoreFlush, mark);
        }

        EndOfFrame?.Invoke();
        if (profile is not null)
        {
            profile.Mark(FrameStage.EndOfFrame, mark);
            profile.CountFrame();
        }
    }

    /// <summary>Set by a benchmark to learn where the frames go; null (timing nothing) otherwise.</summary>
    internal FrameProfile? Profile { get; set; }

    /// <summary>
    /// Writes to disk whatever the two preference stores changed since their last successful write. Every frame
    /// ends with it; the hosts call it once more when a run ends (quit, window closed, last frame), so a write made
    /// after the last frame's flush, or one the disk refused then, still gets its chance.
    /// </summary>
    public void FlushStores()
    {
        PlayerPrefs.Flush();
        ObscuredPrefs.Flush(includeWaiting: true);
    }

    // A frame's end leaves changes made to wait for the next write (see ObscuredPrefsStore.SetIntWithNextSave).
    private void FlushFrameWrites()
    {
        PlayerPrefs.Flush();
        ObscuredPrefs.Flush();
    }

    /// <summary>Raised last in every frame, after the stores have flushed the frame's writes.</summary>
    public event Action? EndOfFrame;

    private void RunFixedSteps(FrameProfile? profile)
    {
        double step = Time.FixedDeltaTime;
        if (step <= 0)
        {
            return;
        }

        int steps = 0;
        while (Time.FixedAccumulator >= step && steps < Time.MaxFixedStepsPerFrame)
        {
            Time.FixedAccumulator -= step;
            Time.InFixedStep = true;
            Time.AdvanceFixed();
            try
            {
                long mark = profile is null ? 0 : Stopwatch.GetTimestamp();
                RunPhase(LifecycleMask.FixedUpdate, paused: false);
                if (profile is not null)
                {
                    mark = profile.Mark(FrameStage.FixedUpdate, mark);
                }

                Physics.Step(Time.FixedDeltaTime);
                if (profile is not null)
                {
                    profile.Mark(FrameStage.PhysicsStep, mark);
                }
            }
            finally
            {
                Time.InFixedStep = false;
            }

            steps++;
        }

        if (Time.FixedAccumulator >= step)
        {
            // Over the cap: drop the whole steps we could not run rather than carry them into the next frames.
            Time.FixedAccumulator %= step;
        }
    }

    private void RunPhase(LifecycleMask phase, bool paused)
    {
        if (_startedListsStale)
        {
            KeepStarted(_fixedUpdaters, _startedFixedUpdaters);
            KeepStarted(_updaters, _startedUpdaters);
            KeepStarted(_lateUpdaters, _startedLateUpdaters);
            _startedListsStale = false;
        }

        var (components, started) = phase switch
        {
            LifecycleMask.FixedUpdate => (_fixedUpdaters, _startedFixedUpdaters),
            LifecycleMask.Update => (_updaters, _startedUpdaters),
            _ => (_lateUpdaters, _startedLateUpdaters),
        };
        _runningPhase = components;
        try
        {
            RunEach(phase, started, paused);
        }
        finally
        {
            _runningPhase = null;
        }

        if (_registeredDuringPhase.Count > 0)
        {
            foreach (var c in _registeredDuringPhase)
            {
                AddInOrder(components, c);
            }

            _registeredDuringPhase.Clear();
        }
    }

    private static void KeepStarted(List<Component> phase, List<Component> started)
    {
        started.Clear();
        for (int i = 0; i < phase.Count; i++)
        {
            if (phase[i].Started)
            {
                started.Add(phase[i]);
            }
        }
    }

    private void RunEach(LifecycleMask phase, List<Component> components, bool paused)
    {
        if (Profile is { TimeComponents: true })
        {
            RunEachProfiled(phase, components, paused, Profile);
            return;
        }

        // The started ones change only between phases, so the entries walked are the ones there were when it began.
        var list = CollectionsMarshal.AsSpan(components);
        for (int i = 0; i < list.Length; i++)
        {
            var c = list[i];
            if (!RunsNow(c, paused))
            {
                continue;
            }

            RunOne(c, phase);
        }
    }

    private static bool RunsNow(Component c, bool paused) =>
        c.Started && c.EnabledCalled && !c.IsDestroyed && (!paused || (c.Mask & LifecycleMask.RunsWhilePaused) != 0);

    private void RunOne(Component c, LifecycleMask phase)
    {
        try
        {
            switch (phase)
            {
                case LifecycleMask.FixedUpdate:
                    c.FixedUpdate();
                    break;
                case LifecycleMask.Update:
                    c.Update();
                    break;
                default:
                    c.LateUpdate();
                    break;
            }
        }
        catch (Exception e) when (!Options.RethrowExceptions)
        {
            ReportException(c, phase.ToString(), e);
        }
    }

    // RunEach with each call timed under its type: its own loop, so that the frame without a profile pays nothing for it.
    private void RunEachProfiled(LifecycleMask phase, List<Component> components, bool paused, FrameProfile profile)
    {
        int count = components.Count;
        profile.Walked[(int)phase] += count;
        for (int i = 0; i < count; i++)
        {
            var c = components[i];
            if (!RunsNow(c, paused))
            {
                continue;
            }

            long start = Stopwatch.GetTimestamp();
            RunOne(c, phase);

            profile.AddComponent(c.GetType(), phase, Stopwatch.GetTimestamp() - start);
        }
    }

    private void RunPendingStarts()
    {
        // Starting may enable further components; they start in the same pass.
        int guard = 0;
        while (_pendingStart.Count > 0 && guard++ < 64)
        {
            bool nested = _startingBatch;
            var batch = nested ? new List<Component>(_pendingStart) : _startBatch;
            if (!nested)
            {
                batch.AddRange(_pendingStart);
            }

            _pendingStart.Clear();
            _startingBatch = true;
            try
            {
                for (int i = 0; i < batch.Count; i++)
                {
                    var c = batch[i];
                    c.PendingStart = false;
                    if (c.Started || !c.EnabledCalled || c.IsDestroyed)
                    {
                        continue;
                    }

                    c.Started = true;
                    _startedListsStale = true;
                    Invoke(c, static x => x.Start(), "Start");
                }
            }
            finally
            {
                _startingBatch = nested;
                batch.Clear();
            }
        }
    }

    internal void ReportException(Component c, string where, Exception e) =>
        Log.Error($"{c.GetType().Name}.{where} on '{c.Name}' failed: {e}");

    private void Invoke(Component c, Action<Component> call, string where)
    {
        try
        {
            call(c);
        }
        catch (Exception e) when (!Options.RethrowExceptions)
        {
            ReportException(c, where, e);
        }
    }

    // ----- objects -----

    /// <summary>Creates an empty active scene object under a parent (or as a root of the active scene).</summary>
    public GameObject CreateObject(string name, Transform? parent = null) => CreateObject(name, parent, false);

    /// <summary>
    /// Creates a scene object. With <paramref name="deferLifecycle"/> its components are not woken yet; the caller
    /// wakes the finished tree with <see cref="WakeTree"/> (scene loading and instantiation do this).
    /// </summary>
    public GameObject CreateObject(string name, Transform? parent, bool deferLifecycle, Scene? scene = null)
    {
        scene ??= parent?.GameObject.Scene ?? Scenes.ActiveScene ?? Scenes.PersistentScene;
        var go = new GameObject(this, name, scene);
        RegisterComponent(go.Transform);
        go.Transform.Awoken = true;
        if (parent is not null)
        {
            go.Transform.SetParentInternal(parent);
        }
        else
        {
            scene.RootList.Add(go.Transform);
        }

        if (deferLifecycle)
        {
            go.ActiveSelfField = true;
            go.DeferWake = true;
        }
        else
        {
            RefreshHierarchyActive(go);
        }

        return go;
    }

    /// <summary>
    /// Wakes a tree built with deferred lifecycle: OnBuilt for every component, then Awake and OnEnable in tree order.
    /// </summary>
    public void WakeTree(GameObject root)
    {
        ClearDeferred(root, built: true);
        RefreshHierarchyActive(root);
    }

    /// <summary>
    /// Lets a copy placed in a scene file wake with its scene, without OnBuilt yet: the file's overrides and fields
    /// are still to come, and the loader calls <see cref="NotifyBuilt"/> once the whole file is bound.
    /// </summary>
    internal static void ClearDeferredWake(GameObject root) => ClearDeferred(root, built: false);

    /// <summary>OnBuilt for every component of a tree that a scene file built, once its fields are all bound.</summary>
    internal static void NotifyBuilt(GameObject root) => ClearDeferred(root, built: true);

    private static void ClearDeferred(GameObject go, bool built)
    {
        go.DeferWake = false;
        if (built)
        {
            var components = go.ComponentList;
            for (int i = 0; i < components.Count; i++)
            {
                components[i].OnBuilt();
            }
        }

        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            ClearDeferred(t.GetChild(i).GameObject, built);
        }
    }

    public GameObject Instantiate(GameObject template, Transform? parent = null)
    {
        var copy = Data.ObjectCloner.Clone(this, template, parent);
        WakeTree(copy);
        return copy;
    }

    public GameObject Instantiate(GameObject template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var copy = Data.ObjectCloner.Clone(this, template, parent);
        copy.Transform.Position = position;
        copy.Transform.Rotation = rotation;
        WakeTree(copy);
        return copy;
    }

    /// <summary>Keeps a root object (and its tree) alive across scene loads.</summary>
    public void DontDestroyOnLoad(GameObject go)
    {
        var root = go.Transform.Root;
        if (root.GameObject.Scene == Scenes.PersistentScene)
        {
            return;
        }

        root.GameObject.Scene.RootList.Remove(root);
        root.SetSceneRecursive(Scenes.PersistentScene);
        Scenes.PersistentScene.RootList.Add(root);
    }

    /// <summary>Destroys a scene object (with its children) or a component at the end of the frame.</summary>
    public void Destroy(EngineObject? obj)
    {
        switch (obj)
        {
            case null:
                return;
            case GameObject go when !go.DestroyRequested && !go.IsDestroyed:
                go.DestroyRequested = true;
                _pendingDestroy.Add(go);
                break;
            case Transform t:
                Log.Error($"Destroying the transform of '{t.Name}' is not allowed; destroy the object instead.");
                break;
            case Component c when !c.DestroyRequested && !c.IsDestroyed:
                c.DestroyRequested = true;
                _pendingComponentDestroy.Add(c);
                break;
        }
    }

    private void FlushDestroyed()
    {
        while (_pendingComponentDestroy.Count > 0 || _pendingDestroy.Count > 0)
        {
            bool nested = _destroyingBatch;
            _destroyingBatch = true;
            try
            {
                if (_pendingComponentDestroy.Count > 0)
                {
                    var comps = nested ? new List<Component>(_pendingComponentDestroy) : _componentDestroyBatch;
                    if (!nested)
                    {
                        comps.AddRange(_pendingComponentDestroy);
                    }

                    _pendingComponentDestroy.Clear();
                    for (int i = 0; i < comps.Count; i++)
                    {
                        DestroyComponentNow(comps[i]);
                    }

                    comps.Clear();
                }

                if (_pendingDestroy.Count > 0)
                {
                    var gos = nested ? new List<GameObject>(_pendingDestroy) : _destroyBatch;
                    if (!nested)
                    {
                        gos.AddRange(_pendingDestroy);
                    }

                    _pendingDestroy.Clear();
                    for (int i = 0; i < gos.Count; i++)
                    {
                        DestroyNow(gos[i]);
                    }

                    gos.Clear();
                }
            }
            finally
            {
                _destroyingBatch = nested;
            }
        }

        if (_componentsRemoved)
        {
            _components.RemoveAll(static c => c.IsDestroyed);
            _fixedUpdaters.RemoveAll(static c => c.IsDestroyed);
            _updaters.RemoveAll(static c => c.IsDestroyed);
            _lateUpdaters.RemoveAll(static c => c.IsDestroyed);
            _componentsRemoved = false;
            _startedListsStale = true;
        }
    }

    /// <summary>Destroys at once: OnDisable, then OnDestroy, children first... then the object leaves its scene.</summary>
    internal void DestroyNow(GameObject go)
    {
        if (go.IsDestroyed)
        {
            return;
        }

        go.DestroyRequested = true;
        Ui.MarkLayoutChanged();
        // Disable the whole tree first, so OnDisable runs before any OnDestroy.
        if (go.ActiveInHierarchyField)
        {
            go.ActiveSelfField = false;
            RefreshHierarchyActive(go);
        }

        DestroyTree(go);
        go.Transform.DetachFromParentForDestroy();
    }

    private void DestroyTree(GameObject go)
    {
        var t = go.Transform;
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            DestroyTree(t.GetChild(i).GameObject);
        }

        Coroutines.StopAllOn(go);
        var comps = go.ComponentList;
        for (int i = comps.Count - 1; i >= 0; i--)
        {
            var c = comps[i];
            if (c.Awoken && !c.IsDestroyed && c is not Transform)
            {
                Invoke(c, static x => x.OnDestroy(), "OnDestroy");
            }

            c.IsDestroyed = true;
        }

        go.IsDestroyed = true;
        _componentsRemoved = true;
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        Ui.MarkLayoutChanged();
        if (c.EnabledCalled)
        {
            c.EnabledCalled = false;
            Invoke(c, static x => x.OnDisable(), "OnDisable");
        }

        Coroutines.StopAll(c);
        if (c.Awoken)
        {
            Invoke(c, static x => x.OnDestroy(), "OnDestroy");
        }

        c.IsDestroyed = true;
        c.GameObject.RemoveComponentEntry(c);
        _componentsRemoved = true;
    }

    // ----- lifecycle bookkeeping -----

    internal void RegisterComponent(Component c)
    {
        _components.Add(c);
        Ui.MarkLayoutChanged();
        if ((c.Mask & LifecycleMask.FixedUpdate) != 0)
        {
            AddInOrder(_fixedUpdaters, c);
        }

        if ((c.Mask & LifecycleMask.Update) != 0)
        {
            AddInOrder(_updaters, c);
        }

        if ((c.Mask & LifecycleMask.LateUpdate) != 0)
        {
            AddInOrder(_lateUpdaters, c);
        }
    }

    /// <summary>
    /// Keeps a phase list sorted by update order, ties in registration order. A component registered while its
    /// phase runs waits until the phase is over, so no index of the running loop shifts.
    /// </summary>
    private void AddInOrder(List<Component> phase, Component c)
    {
        if (_runningPhase == phase && (phase.Count == 0 || phase[^1].UpdateOrder > c.UpdateOrder))
        {
            _registeredDuringPhase.Add(c);
            return;
        }

        int i = phase.Count;
        while (i > 0 && phase[i - 1].UpdateOrder > c.UpdateOrder)
        {
            i--;
        }

        phase.Insert(i, c);
        _startedListsStale = true;

        // Room among the started for every registered one, made as it registers (a load): a component starting
        // mid-level (a clock appearing in the drive) then joins without the list growing in that frame.
        StartedOf(phase).EnsureCapacity(phase.Count);
    }

    private List<Component> StartedOf(List<Component> phase) =>
        ReferenceEquals(phase, _fixedUpdaters) ? _startedFixedUpdaters
        : ReferenceEquals(phase, _updaters) ? _startedUpdaters
        : _startedLateUpdaters;

    internal void WakeIfActive(Component c)
    {
        if (!c.GameObject.ActiveInHierarchyField)
        {
            return;
        }

        if (!c.Awoken)
        {
            c.Awoken = true;
            Invoke(c, static x => x.Awake(), "Awake");
        }

        RefreshEnabled(c);
    }

    internal void RefreshEnabled(Component c)
    {
        bool effective = c.Enabled && c.Awoken && !c.IsDestroyed && c.GameObject.ActiveInHierarchyField;
        if (effective && !c.EnabledCalled)
        {
            c.EnabledCalled = true;
            Ui.MarkLayoutChanged();
            if (c is not Transform)
            {
                Invoke(c, static x => x.OnEnable(), "OnEnable");
            }

            if (!c.Started && !c.PendingStart && c.EnabledCalled)
            {
                c.PendingStart = true;
                _pendingStart.Add(c);
            }
        }
        else if (!effective && c.EnabledCalled)
        {
            c.EnabledCalled = false;
            Ui.MarkLayoutChanged();
            if (c is not Transform)
            {
                Invoke(c, static x => x.OnDisable(), "OnDisable");
            }
        }
    }

    /// <summary>Recomputes active-in-hierarchy for an object and its subtree, running Awake/OnEnable/OnDisable.</summary>
    internal void RefreshHierarchyActive(GameObject go)
    {
        var parent = go.Transform.Parent;
        bool active = go.ActiveSelfField && !go.DeferWake && !go.IsDestroyed &&
                      (parent is null ? go.Scene.IsLoaded : parent.GameObject.ActiveInHierarchyField);
        if (active == go.ActiveInHierarchyField)
        {
            return;
        }

        go.ActiveInHierarchyField = active;
        Ui.MarkLayoutChanged();
        var comps = go.ComponentList;
        if (active)
        {
            for (int i = 0; i < comps.Count; i++)
            {
                if (!go.ActiveInHierarchyField)
                {
                    break; // a callback deactivated it again
                }

                WakeIfActive(comps[i]);
            }
        }
        else
        {
            Coroutines.StopAllOn(go);
            for (int i = 0; i < comps.Count; i++)
            {
                RefreshEnabled(comps[i]);
            }
        }

        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            RefreshHierarchyActive(t.GetChild(i).GameObject);
        }
    }

    // ----- search -----

    /// <summary>The first enabled component of the type on an active object, in scene order.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c is T t && !c.IsDestroyed && (includeInactive || c.IsActiveAndEnabled) && c.GameObject.Scene.IsLoaded)
            {
                return t;
            }
        }

        return null;
    }

    public void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c is T t && !c.IsDestroyed && (includeInactive || c.IsActiveAndEnabled) && c.GameObject.Scene.IsLoaded)
            {
                results.Add(t);
            }
        }
    }

    /// <summary>The first active object with the tag, or null.</summary>
    public GameObject? FindWithTag(string tag)
    {
        for (int i = 0; i < _components.Count; i++)
        {
            if (_components[i] is Transform t && !t.IsDestroyed && t.GameObject.ActiveInHierarchyField && t.GameObject.Tag == tag)
            {
                return t.GameObject;
            }
        }

        return null;
    }

    /// <summary>The first active object with the name, or null.</summary>
    public GameObject? Find(string name)
    {
        for (int i = 0; i < _components.Count; i++)
        {
            if (_components[i] is Transform t && !t.IsDestroyed && t.GameObject.ActiveInHierarchyField && t.GameObject.Name == name)
            {
                return t.GameObject;
            }
        }

        return null;
    }

    // ----- assets -----

    /// <summary>Makes a data asset in code, named, attached to this world and enabled.</summary>
    public T CreateAsset<T>(string name) where T : DataAsset, new()
    {
        var a = new T { Name = name };
        EnableAsset(a);
        return a;
    }

    /// <summary>Attaches an asset to this world and runs its enable step once.</summary>
    public void EnableAsset(DataAsset asset)
    {
        asset.World = this;
        if (asset.EnabledOnce)
        {
            return;
        }

        asset.EnabledOnce = true;
        try
        {
            asset.OnEnable();
        }
        catch (Exception e) when (!Options.RethrowExceptions)
        {
            Log.Error($"{asset.GetType().Name}.OnEnable of asset '{asset.Name}' failed: {e}");
        }
    }
}
