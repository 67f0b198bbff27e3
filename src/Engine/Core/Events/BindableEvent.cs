namespace Engine.Core.Events;

/// <summary>
/// An event without an argument whose handlers are bound in the data and added by code. Raising calls the data
/// handlers in order, then the code handlers in the order they were added; both lists are walked as they stood
/// when the raise began, so a handler that adds or removes handlers changes the next raise, not this one.
/// Raising allocates nothing.
/// </summary>
public class BindableEvent : BindableEventBase
{
    private Action[] _calls = [];
    private object[] _callTargets = [];
    private Action[] _listeners = [];

    public override Type? ArgumentType => null;

    public int ListenerCount => _listeners.Length;

    /// <summary>Appends a handler (the same handler may be added more than once).</summary>
    public void AddListener(Action handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        _listeners = HandlerList.Append(_listeners, handler);
    }

    /// <summary>Removes the most recently added identical handler (same target and method); ignores absent ones.</summary>
    public void RemoveListener(Action handler)
    {
        if (handler is not null)
        {
            _listeners = HandlerList.RemoveLast(_listeners, handler);
        }
    }

    /// <summary>Removes the handlers added by code; the data bindings stay.</summary>
    public void RemoveAllListeners() => _listeners = [];

    public void Invoke()
    {
        var calls = _calls;
        var targets = _callTargets;
        for (int i = 0; i < calls.Length; i++)
        {
            if (!IsGone(targets[i]))
            {
                calls[i]();
            }
        }

        var listeners = _listeners;
        for (int i = 0; i < listeners.Length; i++)
        {
            listeners[i]();
        }
    }

    private protected override void Compile(EventBinding binding)
    {
        _calls = HandlerList.Append(_calls, CompileFixed(binding));
        _callTargets = HandlerList.Append(_callTargets, binding.Target);
    }

    private protected override void ClearCompiled()
    {
        _calls = [];
        _callTargets = [];
    }
}
