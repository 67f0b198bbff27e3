using Engine.Core;

/// <summary>
/// A named signal without arguments that any component holding the asset can raise and any component can listen
/// to. <see cref="Event"/> holds one empty handler from creation on, as listeners that count handlers expect.
/// </summary>
/// <remarks>
/// The listeners are kept in an array with room to spare rather than a multicast delegate, which makes a new
/// delegate and list on every join: listeners that join as an object appears mid-play (the bonus clock's) would
/// allocate then. A raise runs the listeners there were when it began, in the order they joined, as a multicast
/// delegate does: one that joins during a raise first hears the next, one that leaves still hears this one.
/// </remarks>
public class EventObject : DataAsset
{
    private const int InitialCapacity = 8;

    private Action[] _handlers = new Action[InitialCapacity];
    private int _count;
    private int _raising;

    public EventObject()
    {
        _handlers[_count++] = static () => { };
    }

    /// <summary>The listeners; every one runs before <see cref="Invoke"/> returns.</summary>
    public event Action? Event
    {
        add
        {
            if (value is null)
            {
                return;
            }

            // A raise under way reads the slots below its own count only, so a new last slot does not disturb it.
            if (_count == _handlers.Length)
            {
                Array.Resize(ref _handlers, _handlers.Length * 2);
            }

            _handlers[_count++] = value;
        }
        remove
        {
            if (value is null)
            {
                return;
            }

            // The latest joining of the same handler leaves, as with a delegate.
            for (int i = _count - 1; i >= 0; i--)
            {
                if (_handlers[i] != value)
                {
                    continue;
                }

                if (_raising > 0)
                {
                    // A raise under way walks the current array: it keeps it, and the rest go on with a copy.
                    _handlers = (Action[])_handlers.Clone();
                }

                Array.Copy(_handlers, i + 1, _handlers, i, _count - i - 1);
                _handlers[--_count] = null!;
                return;
            }
        }
    }

    /// <summary>How many listeners there are, the empty one included.</summary>
    public int HandlerCount => _count;

    public void Invoke()
    {
        var handlers = _handlers;
        int count = _count;
        _raising++;
        try
        {
            for (int i = 0; i < count; i++)
            {
                handlers[i]();
            }
        }
        finally
        {
            _raising--;
        }
    }
}
