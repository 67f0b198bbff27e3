using Engine.Core;
using Engine.Core.Events;

/// <summary>Raises a bindable event at each point of this component's life: created, first frame, enabled, disabled, destroyed.</summary>
public class ExposeLifecycleEvents : Component
{
    [SerializeField] internal BindableEvent? _onAwake;

    [SerializeField] internal BindableEvent? _onStart;

    [SerializeField] internal BindableEvent? _onDestroy;

    [SerializeField] internal BindableEvent? _onEnable;

    [SerializeField] internal BindableEvent? _onDisable;

    protected override void Awake() => _onAwake?.Invoke();

    protected override void Start() => _onStart?.Invoke();

    protected override void OnEnable() => _onEnable?.Invoke();

    protected override void OnDisable() => _onDisable?.Invoke();

    protected override void OnDestroy() => _onDestroy?.Invoke();
}
