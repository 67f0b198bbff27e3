using Engine.Core;

namespace Ferrowin.VariableObjects;

/// <summary>
/// Sits next to an animation state machine and relays the animation events its clips raise by name, so that other
/// objects (an <see cref="AnimationCoroutine"/> waiting for the end of a clip) can hear them.
/// </summary>
public class AnimationEventRepeater : Component
{
    public StringEvent onAnimationEvent = new();

    /// <summary>Called by animation clips at their event points, with the event's name.</summary>
    public void RepeatAnimationEvent(string eventName) => onAnimationEvent.Invoke(eventName);
}
