using System.Reflection;

namespace Engine.Core.Events;

/// <summary>
/// An event raised with one value. A data binding either passes that value on (a method taking
/// <typeparamref name="T"/>), passes its own fixed argument, or calls a method without parameters.
/// Ordering, snapshot and removal rules are those of <see cref="BindableEvent"/>; raising allocates nothing.
/// </summary>
public class BindableEvent<T> : BindableEventBase
{
    private Action<T>[] _calls = [];
    private object[] _callTargets = [];
    private Action<T>[] _listeners = [];

    public override Type? ArgumentType => typeof(T);

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action<T> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        _listeners = HandlerList.Append(_listeners, handler);
    }

    /// <summary>Removes the most recently added identical handler (same target and method); ignores absent ones.</summary>
    public void RemoveListener(Action<T> handler)
    {
        if (handler is not null)
        {
            _listeners = HandlerList.RemoveLast(_listeners, handler);
        }
    }

    public void RemoveAllListeners() => _listeners = [];

    public void Invoke(T value)
    {
        var calls = _calls;
        var targets = _callTargets;
        for (int i = 0; i < calls.Length; i++)
        {
            if (!IsGone(targets[i]))
            {
                calls[i](value);
            }
        }

        var listeners = _listeners;
        for (int i = 0; i < listeners.Length; i++)
        {
            listeners[i](value);
        }
    }

    private protected override void Compile(EventBinding binding)
    {
        Action<T> call;
        if (binding.ArgumentKind == BindingArgumentKind.Dynamic)
        {
            call = (Action<T>)Delegate.CreateDelegate(typeof(Action<T>), binding.Target, binding.Method);
        }
        else
        {
            var fixedCall = CompileFixed(binding);
            call = _ => fixedCall();
        }

        _calls = HandlerList.Append(_calls, call);
        _callTargets = HandlerList.Append(_callTargets, binding.Target);
    }

    private protected override void ClearCompiled()
    {
        _calls = [];
        _callTargets = [];
    }
}
