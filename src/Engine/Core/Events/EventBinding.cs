using System.Reflection;

namespace Engine.Core.Events;

/// <summary>
/// One handler of a bindable event as the data describes it: a target, one of its public methods, and what the
/// call passes. The event compiles it to a delegate once, when it is added.
/// </summary>
public sealed class EventBinding
{
    public EventBinding(object target, MethodInfo method, BindingArgumentKind argumentKind, object? argument = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(method);
        Target = target;
        Method = method;
        ArgumentKind = argumentKind;
        Argument = argument;
    }

    /// <summary>The object whose method is called: a scene object, a component or a data asset.</summary>
    public object Target { get; }

    public MethodInfo Method { get; }

    public BindingArgumentKind ArgumentKind { get; }

    /// <summary>The fixed argument (bool, int, float, string or an engine object), or null.</summary>
    public object? Argument { get; }

    /// <summary>The parameter type the method takes, or null for a method without parameters.</summary>
    public Type? ParameterType
    {
        get
        {
            var ps = Method.GetParameters();
            return ps.Length == 0 ? null : ps[0].ParameterType;
        }
    }

    public override string ToString() => $"{Target}.{Method.Name}({ArgumentKind})";
}
