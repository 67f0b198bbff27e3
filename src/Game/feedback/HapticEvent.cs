namespace _Common.Feedbacks.Haptics;

/// <summary>
/// A request for haptic feedback: <see cref="Invoke(HapticType)"/> stores the pattern and raises the signal, and
/// the haptics player reads <see cref="_type"/> when it hears it. A request raised while nothing listens is lost.
/// </summary>
public class HapticEvent : EventObject
{
    /// <summary>The pattern of the latest request.</summary>
    public HapticType _type;

    public void Invoke(HapticType type)
    {
        _type = type;
        Invoke();
    }
}
