using Engine.Input;

namespace Engine.Hosting;

/// <summary>
/// Hands the keys held this frame to <see cref="InputState.SetKeys"/>, but only on frames where that changes
/// something: when the held set differs from the last frame's, and on the frame after, so went-down and
/// went-up last exactly one frame.
/// </summary>
public sealed class KeyFeed
{
    private readonly List<Key> _held = new();
    private readonly List<Key> _previous = new();
    private bool _changedLastFrame;

    /// <summary>Starts the frame's key list.</summary>
    public void Begin() => _held.Clear();

    public void Hold(Key key)
    {
        if (key != Key.None && !_held.Contains(key))
        {
            _held.Add(key);
        }
    }

    /// <summary>Passes the frame's held keys on to the input state when needed.</summary>
    public void Commit(InputState input)
    {
        bool changed = !SameKeys(_held, _previous);
        if (changed || _changedLastFrame)
        {
            input.SetKeys(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_held));
        }

        _changedLastFrame = changed;
        _previous.Clear();
        _previous.AddRange(_held);
    }

    private static bool SameKeys(List<Key> a, List<Key> b)
    {
        if (a.Count != b.Count)
        {
            return false;
        }

        for (int i = 0; i < a.Count; i++)
        {
            if (!b.Contains(a[i]))
            {
                return false;
            }
        }

        return true;
    }
}
