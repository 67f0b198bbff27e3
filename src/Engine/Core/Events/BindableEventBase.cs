using System.Reflection;

namespace Engine.Core.Events;

/// <summary>
/// What every bindable event shares: the handlers bound in the data (<see cref="EventBinding"/>), kept in order
/// and compiled to delegates when added. Handlers added by code live in the derived classes.
/// </summary>
public abstract class BindableEventBase
{
    private readonly List<EventBinding> _bindings = new();

    /// <summary>The handlers bound in the data, in the order they are called.</summary>
    public IReadOnlyList<EventBinding> Bindings => _bindings;

    /// <summary>The type the event is raised with, or null for an event without an argument.</summary>
    public abstract Type? ArgumentType { get; }

    /// <summary>
    /// Adds a data handler. Throws <see cref="ArgumentException"/> when the method cannot take what the binding
    /// passes (the loader checks this first with <see cref="CanBind"/> and reports it as a load error).
    /// </summary>
    public void AddBinding(EventBinding binding)
    {
        ArgumentNullException.ThrowIfNull(binding);
        var problem = CheckBinding(binding.Target, binding.Method, binding.ArgumentKind, binding.Argument);
        if (problem is not null)
        {
            throw new ArgumentException(problem, nameof(binding));
        }

        Compile(binding);
        _bindings.Add(binding);
    }

    /// <summary>Removes every data handler (a prefab override replaces the template's list).</summary>
    public void ClearBindings()
    {
        _bindings.Clear();
        ClearCompiled();
    }

    /// <summary>Null when the method can be bound this way, else what is wrong with it.</summary>
    public string? CanBind(object target, MethodInfo method, BindingArgumentKind kind, object? argument) =>
        CheckBinding(target, method, kind, argument);

    /// <summary>
    /// A new event of the same type whose data handlers are this one's with every target and object argument
    /// passed through <paramref name="remap"/> (instantiation points them at the copies). Code handlers are not copied.
    /// </summary>
    public BindableEventBase CloneBindings(Func<object, object> remap)
    {
        ArgumentNullException.ThrowIfNull(remap);
        var copy = (BindableEventBase)Activator.CreateInstance(GetType(), nonPublic: true)!;
        foreach (var b in _bindings)
        {
            var target = remap(b.Target);
            var arg = b.ArgumentKind == BindingArgumentKind.Object && b.Argument is not null ? remap(b.Argument) : b.Argument;
            copy.AddBinding(new EventBinding(target, b.Method, b.ArgumentKind, arg));
        }

        return copy;
    }

    private protected abstract void Compile(EventBinding binding);

    private protected abstract void ClearCompiled();

    private string? CheckBinding(object target, MethodInfo method, BindingArgumentKind kind, object? argument)
    {
        if (method.IsStatic || !method.IsPublic)
        {
            return $"'{method.Name}' is not a public instance method";
        }

        if (!method.DeclaringType!.IsInstanceOfType(target))
        {
            return $"'{method.Name}' is not a method of {target.GetType().Name}";
        }

        if (method.ReturnType != typeof(void))
        {
            return $"'{method.Name}' returns a value; only methods that return nothing can be bound";
        }

        if (method.ContainsGenericParameters)
        {
            return $"'{method.Name}' is generic";
        }

        var ps = method.GetParameters();
        if (kind == BindingArgumentKind.None)
        {
            return ps.Length == 0 ? null : $"'{method.Name}' takes parameters; expected a method without parameters";
        }

        if (ps.Length != 1 || ps[0].ParameterType.IsByRef)
        {
            return $"'{method.Name}' must take exactly one parameter";
        }

        var p = ps[0].ParameterType;
        switch (kind)
        {
            case BindingArgumentKind.Dynamic:
                var t = ArgumentType;
                if (t is null)
                {
                    return "this event is raised without a value; give the binding an argument or bind a method without parameters";
                }

                // Value types must match exactly (no boxing on raise); references may widen.
                bool ok = t.IsValueType ? p == t : p.IsAssignableFrom(t) && !p.IsValueType;
                return ok ? null : $"'{method.Name}' takes {p.Name}; expected a method taking the event's {t.Name}";
            case BindingArgumentKind.Bool:
                return p == typeof(bool) && argument is bool ? null : $"'{method.Name}' does not take a bool";
            case BindingArgumentKind.Int:
                return p == typeof(int) && argument is int ? null : $"'{method.Name}' does not take an int";
            case BindingArgumentKind.Float:
                return p == typeof(float) && argument is float ? null : $"'{method.Name}' does not take a float";
            case BindingArgumentKind.String:
                return p == typeof(string) && (argument is null or string) ? null : $"'{method.Name}' does not take a string";
            case BindingArgumentKind.Object:
                if (p.IsValueType || !(typeof(EngineObject).IsAssignableFrom(p) || p.IsAssignableFrom(typeof(EngineObject))))
                {
                    return $"'{method.Name}' takes {p.Name}, not an object reference";
                }

                return argument is null || p.IsInstanceOfType(argument)
                    ? null
                    : $"'{method.Name}' takes {p.Name}; the argument is {argument.GetType().Name}";
            default:
                return $"unknown argument kind {kind}";
        }
    }

    /// <summary>The call a binding makes, as a parameterless delegate (fixed argument captured once).</summary>
    private protected static Action CompileFixed(EventBinding b)
    {
        if (b.ArgumentKind == BindingArgumentKind.None)
        {
            return (Action)Delegate.CreateDelegate(typeof(Action), b.Target, b.Method);
        }

        var p = b.Method.GetParameters()[0].ParameterType;
        var make = typeof(BindableEventBase).GetMethod(nameof(MakeFixedCall), BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(p);
        return (Action)make.Invoke(null, [b.Target, b.Method, b.Argument])!;
    }

    private static Action MakeFixedCall<TParam>(object target, MethodInfo method, object? argument)
    {
        var call = (Action<TParam>)Delegate.CreateDelegate(typeof(Action<TParam>), target, method);
        var value = (TParam)argument!;
        return () => call(value);
    }

    /// <summary>A destroyed scene object or component no longer receives calls.</summary>
    private protected static bool IsGone(object target) => target is EngineObject { IsDestroyed: true };
}
