using Engine.Core;

namespace Engine.Animation;

/// <summary>
/// Runs an <see cref="AnimatorController"/> on its object: holds the parameter values, plays the current state's
/// clip (raising its events as the clip passes them, again on every pass of a looping clip) and takes at most one
/// transition per frame. A trigger stays set until a transition that tests it fires (or it is reset), so it is used
/// once. A state that does not loop holds its last pose while its normalised time keeps growing past 1.
/// <para>
/// Runs in its LateUpdate, after Update, coroutines and tweens, so parameters set anywhere earlier in a frame act
/// in that frame. Each frame: the current state advances (scaled time × <see cref="Speed"/> × the state's speed),
/// its pose and events follow, then transitions are checked; a state entered shows its first pose at once and
/// counts time from the next frame on. Parameters and state survive disabling the component.
/// </para>
/// </summary>
public sealed class Animator : Component
{
    [SerializeField] private AnimatorController? _controller;
    [SerializeField] private float _speed = 1f;

    private readonly Dictionary<string, int> _parameterIndex = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _stateIndex = new(StringComparer.Ordinal);
    private readonly Dictionary<AnimationClip, ClipBinding> _bindings = new();
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private Parameter[] _parameters = [];
    private State[] _states = [];
    private Transition[] _anyState = [];
    private AnimatorController? _builtFor;
    private bool _built;
    private int _current = -1;
    private double _time;
    private int _startFrame = -1;
    private bool _includeStart;
    private AnimationEventDispatcher? _events;

    /// <summary>
    /// Setting another controller starts it over from its default state with default parameters. The machine
    /// enters its default state when it is first enabled (or given a controller) and counts time from then.
    /// </summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            _built = false;
            if (GameObject is not null)
            {
                Build();
            }
        }
    }

    public float Speed
    {
        get => _speed;
        set => _speed = value;
    }

    /// <summary>Name of the state that plays ("" before there is one).</summary>
    public string CurrentStateName
    {
        get
        {
            Build();
            return _current >= 0 ? _states[_current].Name : string.Empty;
        }
    }

    /// <summary>Seconds the current state has played.</summary>
    public float CurrentStateTime
    {
        get
        {
            Build();
            return (float)_time;
        }
    }

    /// <summary>The current state's time in lengths of its clip (a state without a clip counts one second).</summary>
    public float CurrentStateNormalizedTime
    {
        get
        {
            Build();
            return _current >= 0 ? (float)Normalized(_states[_current], _time) : 0f;
        }
    }

    public bool IsInState(string stateName) => CurrentStateName == stateName;

    public bool HasState(string stateName)
    {
        Build();
        return _stateIndex.ContainsKey(stateName);
    }

    public bool HasParameter(string name)
    {
        Build();
        return _parameterIndex.ContainsKey(name);
    }

    public void SetBool(string name, bool value)
    {
        if (Find(name, AnimatorParameterType.Bool, "SetBool") is { } p)
        {
            p.Bool = value;
        }
    }

    public bool GetBool(string name) => Find(name, AnimatorParameterType.Bool, "GetBool")?.Bool ?? false;

    public void SetFloat(string name, float value)
    {
        if (Find(name, AnimatorParameterType.Float, "SetFloat") is { } p)
        {
            p.Float = value;
        }
    }

    public float GetFloat(string name) => Find(name, AnimatorParameterType.Float, "GetFloat")?.Float ?? 0f;

    public void SetInteger(string name, int value)
    {
        if (Find(name, AnimatorParameterType.Int, "SetInteger") is { } p)
        {
            p.Int = value;
        }
    }

    public int GetInteger(string name) => Find(name, AnimatorParameterType.Int, "GetInteger")?.Int ?? 0;

    public void SetTrigger(string name)
    {
        if (Find(name, AnimatorParameterType.Trigger, "SetTrigger") is { } p)
        {
            p.Bool = true;
        }
    }

    public void ResetTrigger(string name)
    {
        if (Find(name, AnimatorParameterType.Trigger, "ResetTrigger") is { } p)
        {
            p.Bool = false;
        }
    }

    /// <summary>Whether the trigger is set and waiting for a transition.</summary>
    public bool IsTriggerSet(string name) => Find(name, AnimatorParameterType.Trigger, "IsTriggerSet")?.Bool ?? false;

    /// <summary>
    /// Switches to the named state at once, at <paramref name="normalizedTime"/> lengths into its clip; false (and
    /// a warning) when there is no such state.
    /// </summary>
    public bool Play(string stateName, float normalizedTime = 0f)
    {
        Build();
        if (!_stateIndex.TryGetValue(stateName, out int index))
        {
            Log.Warning($"Animator on '{Name}': no state named '{stateName}'");
            return false;
        }

        Enter(index, float.IsFinite(normalizedTime) ? normalizedTime : 0f);
        return true;
    }

    protected internal override void OnEnable() => Build();

    protected internal override void LateUpdate()
    {
        Build();
        if (_current < 0)
        {
            return;
        }

        var state = _states[_current];
        float delta = _startFrame == Time.FrameCount ? 0f : Time.DeltaTime * _speed * state.Speed;
        double from = _time;
        double to = Math.Max(0d, from + delta);
        _time = to;
        bool includeStart = _includeStart;
        _includeStart = false;
        int generation = Events.Generation;
        if (state.Clip is { } clip)
        {
            state.Binding?.Sample(ClipTimeline.SampleTime(clip, to));
            if (delta > 0f || includeStart)
            {
                ClipTimeline.RaiseEvents(clip, from, to, includeStart, Events);
            }
        }

        // A handler that switched state has already taken this frame's transition.
        if (Events.Generation == generation)
        {
            TakeTransition(state);
        }
    }

    private AnimationEventDispatcher Events => _events ??= new AnimationEventDispatcher(GameObject);

    private static double Normalized(State state, double time)
    {
        float length = state.Clip?.Length ?? 0f;
        return length > 0f ? time / length : time;
    }

    private void TakeTransition(State state)
    {
        foreach (var t in _anyState)
        {
            if (t.Destination != _current && CanFire(t, state))
            {
                Fire(t);
                return;
            }
        }

        foreach (var t in state.Transitions)
        {
            if (CanFire(t, state))
            {
                Fire(t);
                return;
            }
        }
    }

    private bool CanFire(Transition t, State state)
    {
        if (t.HasExitTime && Normalized(state, _time) < t.ExitTime)
        {
            return false;
        }

        foreach (var c in t.Conditions)
        {
            var p = _parameters[c.Parameter];
            bool holds = c.Mode switch
            {
                AnimatorConditionMode.If => p.Bool,
                AnimatorConditionMode.IfNot => !p.Bool,
                AnimatorConditionMode.Greater => p.Type == AnimatorParameterType.Int ? p.Int > c.Threshold : p.Float > c.Threshold,
                AnimatorConditionMode.Less => p.Type == AnimatorParameterType.Int ? p.Int < c.Threshold : p.Float < c.Threshold,
                AnimatorConditionMode.Equals => p.Int == c.Threshold,
                _ => p.Int != c.Threshold,
            };
            if (!holds)
            {
                return false;
            }
        }

        return true;
    }

    private void Fire(Transition t)
    {
        foreach (var c in t.Conditions)
        {
            var p = _parameters[c.Parameter];
            if (p.Type == AnimatorParameterType.Trigger)
            {
                p.Bool = false;
            }
        }

        Enter(t.Destination, 0f);
    }

    private void Enter(int index, float normalizedTime)
    {
        _current = index;
        var state = _states[index];
        _time = Math.Max(0d, normalizedTime * (double)(state.Clip?.Length is > 0f and var l ? l : 1f));
        _startFrame = Time.FrameCount;
        _includeStart = true;
        Events.Generation++;
        if (state.Clip is { } clip)
        {
            if (!_bindings.TryGetValue(clip, out var binding))
            {
                binding = ClipBinding.Resolve(clip, GameObject, Log);
                _bindings.Add(clip, binding);
            }

            state.Binding = binding;
            binding.Resync();
            binding.Sample(ClipTimeline.SampleTime(clip, _time));
        }
    }

    private Parameter? Find(string name, AnimatorParameterType type, string operation)
    {
        Build();
        if (!_parameterIndex.TryGetValue(name, out int index))
        {
            Report($"{operation}: no parameter '{name}'");
            return null;
        }

        var p = _parameters[index];
        if (p.Type != type)
        {
            Report($"{operation}: parameter '{name}' is a {p.Type}, not a {type}");
            return null;
        }

        return p;
    }

    /// <summary>Logs a misuse once per text, so a call made every frame does not flood the log.</summary>
    private void Report(string problem)
    {
        if (_reported.Add(problem))
        {
            Log.Warning($"Animator on '{Name}': {problem}");
        }
    }

    private void Build()
    {
        if (_built && _builtFor == _controller)
        {
            return;
        }

        _built = true;
        _builtFor = _controller;
        _parameterIndex.Clear();
        _stateIndex.Clear();
        _bindings.Clear();
        _parameters = [];
        _states = [];
        _anyState = [];
        _current = -1;
        _time = 0d;
        var controller = _controller;
        if (controller is null)
        {
            return;
        }

        string file = controller.Describe();
        var parameters = new List<Parameter>();
        for (int i = 0; i < controller.Parameters.Count; i++)
        {
            var def = controller.Parameters[i];
            if (def is null || def.Name.Length == 0 || _parameterIndex.ContainsKey(def.Name))
            {
                Log.Error($"{file}: _parameters[{i}]._name: missing or used twice ('{def?.Name}')");
                continue;
            }

            _parameterIndex.Add(def.Name, parameters.Count);
            parameters.Add(new Parameter(def.Type)
            {
                Float = def.DefaultFloat,
                Int = def.DefaultInt,
                Bool = def.Type == AnimatorParameterType.Bool && def.DefaultBool,
            });
        }

        _parameters = parameters.ToArray();

        var defs = new List<AnimatorState>();
        for (int i = 0; i < controller.States.Count; i++)
        {
            var def = controller.States[i];
            if (def is null || def.Name.Length == 0 || _stateIndex.ContainsKey(def.Name))
            {
                Log.Error($"{file}: _states[{i}]._name: missing or used twice ('{def?.Name}')");
                continue;
            }

            _stateIndex.Add(def.Name, defs.Count);
            defs.Add(def);
        }

        _states = new State[defs.Count];
        for (int i = 0; i < defs.Count; i++)
        {
            int source = controller.States.IndexOf(defs[i]);
            _states[i] = new State(defs[i].Name, defs[i].Clip, float.IsFinite(defs[i].Speed) ? defs[i].Speed : 1f,
                BuildTransitions(defs[i].Transitions, $"{file}: _states[{source}]._transitions"));
        }

        _anyState = BuildTransitions(controller.AnyStateTransitions, $"{file}: _anyStateTransitions");

        if (_states.Length == 0)
        {
            return;
        }

        int start = 0;
        if (controller.DefaultState.Length > 0 && !_stateIndex.TryGetValue(controller.DefaultState, out start))
        {
            Log.Error($"{file}: _defaultState: no state '{controller.DefaultState}'; starting in '{_states[0].Name}'");
            start = 0;
        }

        Prepare(start);
        Enter(start, 0f);
    }

    /// <summary>
    /// Binds the other states' clips and their events now, so that entering a state mid-play (a balloon's pop)
    /// allocates nothing; a clip that does not bind whole is left to its first entry, which reports it.
    /// </summary>
    private void Prepare(int start)
    {
        for (int i = 0; i < _states.Length; i++)
        {
            if (_states[i].Clip is not { } clip)
            {
                continue;
            }

            Events.Prepare(clip);
            if (i != start && !_bindings.ContainsKey(clip) && ClipBinding.TryResolveWhole(clip, GameObject) is { } binding)
            {
                _bindings.Add(clip, binding);
            }
        }
    }

    private Transition[] BuildTransitions(List<AnimatorTransition> defs, string where)
    {
        var list = new List<Transition>();
        for (int i = 0; i < defs.Count; i++)
        {
            var def = defs[i];
            if (def is null)
            {
                continue;
            }

            if (!_stateIndex.TryGetValue(def.Destination, out int destination))
            {
                Log.Error($"{where}[{i}]._destination: no state '{def.Destination}'");
                continue;
            }

            var conditions = new List<Condition>();
            string? problem = null;
            for (int j = 0; j < def.Conditions.Count && problem is null; j++)
            {
                var c = def.Conditions[j];
                if (c is null)
                {
                    continue;
                }

                if (!_parameterIndex.TryGetValue(c.Parameter, out int parameter))
                {
                    problem = $"_conditions[{j}]._parameter: no parameter '{c.Parameter}'";
                }
                else if (!Fits(c.Mode, _parameters[parameter].Type))
                {
                    problem = $"_conditions[{j}]._mode: {c.Mode} cannot test the {_parameters[parameter].Type} '{c.Parameter}'";
                }
                else
                {
                    conditions.Add(new Condition(parameter, c.Mode, c.Threshold));
                }
            }

            if (problem is null && conditions.Count == 0 && !def.HasExitTime)
            {
                problem = "has neither a condition nor an exit time";
            }

            if (problem is not null)
            {
                Log.Error($"{where}[{i}]: {problem}; transition left out");
                continue;
            }

            list.Add(new Transition(destination, def.HasExitTime, def.ExitTime, conditions.ToArray()));
        }

        return list.ToArray();
    }

    private static bool Fits(AnimatorConditionMode mode, AnimatorParameterType type) => mode switch
    {
        AnimatorConditionMode.If or AnimatorConditionMode.IfNot =>
            type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger,
        AnimatorConditionMode.Greater or AnimatorConditionMode.Less =>
            type is AnimatorParameterType.Float or AnimatorParameterType.Int,
        _ => type == AnimatorParameterType.Int,
    };

    private sealed class Parameter(AnimatorParameterType type)
    {
        public AnimatorParameterType Type { get; } = type;

        public float Float { get; set; }

        public int Int { get; set; }

        public bool Bool { get; set; }
    }

    private sealed class State(string name, AnimationClip? clip, float speed, Transition[] transitions)
    {
        public string Name { get; } = name;

        public AnimationClip? Clip { get; } = clip;

        public float Speed { get; } = speed;

        public Transition[] Transitions { get; } = transitions;

        public ClipBinding? Binding { get; set; }
    }

    private readonly record struct Transition(int Destination, bool HasExitTime, float ExitTime, Condition[] Conditions);

    private readonly record struct Condition(int Parameter, AnimatorConditionMode Mode, float Threshold);
}
