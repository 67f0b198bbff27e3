using System.Collections.Concurrent;
using System.Reflection;
using Engine.Core;

namespace Engine.Animation;

/// <summary>
/// Delivers a clip's events to the components of the animated object. For each function name the receiving methods
/// are looked up once per component type and bound to delegates once per object, so raising an event allocates
/// nothing; the bindings are rebuilt when the object's components change. An event nobody receives is reported
/// once per name.
/// </summary>
internal sealed class AnimationEventDispatcher
{
    private static readonly ConcurrentDictionary<(Type, string), ReceiverMethod> s_methods = new();

    private readonly GameObject _owner;
    private readonly Dictionary<string, Receiver[]> _receivers = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reportedMissing = new(StringComparer.Ordinal);
    private int _componentCount = -1;

    public AnimationEventDispatcher(GameObject owner) => _owner = owner;

    /// <summary>Bumped by the player whenever what it plays changes, so an event loop can stop when a handler
    /// started something else.</summary>
    public int Generation { get; set; }

    public void Raise(AnimationEvent e, AnimationClip clip)
    {
        var components = _owner.ComponentList;
        if (components.Count != _componentCount)
        {
            _receivers.Clear();
            _componentCount = components.Count;
        }

        string name = e.FunctionName;
        if (!_receivers.TryGetValue(name, out var receivers))
        {
            receivers = Bind(name);
            _receivers[name] = receivers;
        }

        if (receivers.Length == 0 && !_reportedMissing.Contains(name))
        {
            _reportedMissing.Add(name);
            _owner.World.Log.Warning(
                $"{clip.Describe()}: animation event '{name}' has no receiver on '{_owner.Name}'");
        }

        foreach (var r in receivers)
        {
            if (r.Component.Enabled && !r.Component.IsDestroyed)
            {
                r.Invoke(e);
            }
        }
    }

    /// <summary>Finds the receivers of a clip's events ahead of its first play; a missing one is still reported when raised.</summary>
    public void Prepare(AnimationClip clip)
    {
        var components = _owner.ComponentList;
        if (components.Count != _componentCount)
        {
            _receivers.Clear();
            _componentCount = components.Count;
        }

        // The clip's ordered events are made here too, ahead of the first step that reads them.
        foreach (var e in clip.OrderedEvents())
        {
            if (!_receivers.ContainsKey(e.FunctionName))
            {
                _receivers[e.FunctionName] = Bind(e.FunctionName);
            }
        }
    }

    private Receiver[] Bind(string name)
    {
        var list = new List<Receiver>();
        foreach (var c in _owner.Components)
        {
            var method = s_methods.GetOrAdd((c.GetType(), name), static key => FindMethod(key.Item1, key.Item2));
            if (method.Method is null)
            {
                continue;
            }

            var receiver = method.Kind switch
            {
                ParameterKind.None => new Receiver(c, method.Method.CreateDelegate<Action>(c), null, null, null, null),
                ParameterKind.String => new Receiver(c, null, method.Method.CreateDelegate<Action<string?>>(c), null, null, null),
                ParameterKind.Float => new Receiver(c, null, null, method.Method.CreateDelegate<Action<float>>(c), null, null),
                ParameterKind.Int => new Receiver(c, null, null, null, method.Method.CreateDelegate<Action<int>>(c), null),
                _ => new Receiver(c, null, null, null, null, method.Method.CreateDelegate<Action<AnimationEvent>>(c)),
            };
            list.Add(receiver);
        }

        return list.ToArray();
    }

    private static ReceiverMethod FindMethod(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        (Type? Parameter, ParameterKind Kind)[] shapes =
        [
            (typeof(AnimationEvent), ParameterKind.Event),
            (typeof(string), ParameterKind.String),
            (typeof(float), ParameterKind.Float),
            (typeof(int), ParameterKind.Int),
            (null, ParameterKind.None),
        ];
        foreach (var (parameter, kind) in shapes)
        {
            var m = type.GetMethod(name, flags, parameter is null ? Type.EmptyTypes : [parameter]);
            if (m is not null && m.ReturnType == typeof(void) && !m.ContainsGenericParameters)
            {
                return new ReceiverMethod(m, kind);
            }
        }

        return new ReceiverMethod(null, ParameterKind.None);
    }

    private enum ParameterKind
    {
        None,
        String,
        Float,
        Int,
        Event,
    }

    private readonly record struct ReceiverMethod(MethodInfo? Method, ParameterKind Kind);

    private readonly record struct Receiver(Component Component, Action? NoArgument, Action<string?>? WithString,
        Action<float>? WithFloat, Action<int>? WithInt, Action<AnimationEvent>? WithEvent)
    {
        public void Invoke(AnimationEvent e)
        {
            if (NoArgument is not null)
            {
                NoArgument();
            }
            else if (WithString is not null)
            {
                WithString(e.StringParameter);
            }
            else if (WithFloat is not null)
            {
                WithFloat(e.FloatParameter);
            }
            else if (WithInt is not null)
            {
                WithInt(e.IntParameter);
            }
            else
            {
                WithEvent!(e);
            }
        }
    }
}
