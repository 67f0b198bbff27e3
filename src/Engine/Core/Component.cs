using System.Collections;
using System.Numerics;
using Engine.Input;

namespace Engine.Core;

/// <summary>
/// A piece of behaviour on a scene object. The world calls, in this order over a component's life:
/// <list type="number">
/// <item><see cref="Awake"/> once, when its object is first active in the hierarchy (scene load, instantiation,
/// adding to an active object, or the first activation);</item>
/// <item><see cref="OnEnable"/> whenever it becomes enabled on an active object (right after Awake the first time);</item>
/// <item><see cref="Start"/> once, before its first FixedUpdate or Update, in the frame after it was first enabled;</item>
/// <item>each frame: <see cref="FixedUpdate"/> per physics step, <see cref="Update"/>, then <see cref="LateUpdate"/>;</item>
/// <item><see cref="OnDisable"/> when disabled, deactivated or destroyed while enabled;</item>
/// <item><see cref="OnDestroy"/> at the end of the frame in which its destruction was asked for (if it was awake).</item>
/// </list>
/// Coroutines belong to the component and stop when its object is deactivated or it is destroyed.
/// </summary>
public abstract class Component : EngineObject
{
    private bool _enabled = true;

    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;
    internal bool PendingStart;
    internal bool DestroyRequested;
    internal LifecycleMask Mask;
    internal int UpdateOrder;

    /// <summary>The scene object this component sits on. Set before Awake; never null afterwards.</summary>
    public GameObject GameObject { get; internal set; } = null!;

    public Transform Transform => GameObject.Transform;

    public World World => GameObject.World;

    public GameTime Time => GameObject.World.Time;

    public InputState Input => GameObject.World.Input;

    public Log Log => GameObject.World.Log;

    public GameRandom Random => GameObject.World.Random;

    public override string Name
    {
        get => GameObject?.Name ?? string.Empty;
        set
        {
            if (GameObject is not null)
            {
                GameObject.Name = value;
            }
        }
    }

    public string Tag => GameObject.Tag;

    /// <summary>Switches the component's per-frame calls on or off; OnEnable/OnDisable follow at once.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            GameObject?.World.Ui.MarkLayoutChanged();
            GameObject?.World.RefreshEnabled(this);
        }
    }

    /// <summary>Enabled, on an object that is active in the hierarchy, and not destroyed.</summary>
    public bool IsActiveAndEnabled => _enabled && GameObject is not null && GameObject.ActiveInHierarchy && !IsDestroyed;

    /// <summary>
    /// Called once for every component of a tree built from data, active or not: every object of a scene file, its
    /// own and its prefab copies' (once the whole file is bound, its overrides included), and every copy that
    /// Instantiate makes; a prefab's template, which never wakes, is not told. It comes before the tree wakes: a
    /// component makes here what it would otherwise make on its first use, so that an object shown only mid-play (a
    /// burst, a results panel) allocates nothing when it appears. A component added by code gets no call.
    /// </summary>
    protected internal virtual void OnBuilt()
    {
    }

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void FixedUpdate()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);

    public T AddComponent<T>() where T : Component, new() => GameObject.AddComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>First enabled component of the type on an active object in the loaded scenes.</summary>
    public T? FindObjectOfType<T>() where T : class => World.FindObjectOfType<T>();

    public Coroutine StartCoroutine(IEnumerator routine) => World.Coroutines.Start(this, routine);

    public void StopCoroutine(Coroutine? routine) => World.Coroutines.Stop(routine);

    public void StopAllCoroutines() => World.Coroutines.StopAll(this);

    public GameObject Instantiate(GameObject template, Transform? parent = null) => World.Instantiate(template, parent);

    public GameObject Instantiate(GameObject template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        World.Instantiate(template, position, rotation, parent);

    public void Destroy(EngineObject? obj) => World.Destroy(obj);
}
