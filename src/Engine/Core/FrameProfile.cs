using System.Diagnostics;

namespace Engine.Core;

/// <summary>The stages of <see cref="World.Step"/>, in the order a frame runs them.</summary>
internal enum FrameStage
{
    Starts,
    InterfaceLayout,
    InterfaceTargets,

    /// <summary>The interface's pointer, navigation and selectables, after its layout and targets.</summary>
    Interface,
    Pointer,
    FixedUpdate,
    PhysicsStep,
    Update,
    Coroutines,
    Tweens,
    LateUpdate,
    DrawPlacing,
    Draw,
    Audio,

    /// <summary>The end of the frame's coroutines, destroys and listeners, apart from the two below.</summary>
    EndOfFrame,
    SceneLoading,

    /// <summary>The preference stores' writes (the second flush of destroyed objects included).</summary>
    StoreFlush,
    Count,
}

/// <summary>
/// Where a frame's time goes: the ticks of each stage of <see cref="World.Step"/> and of each component type's hooks
/// in the three update phases. A world times nothing until one is set on <see cref="World.Profile"/>; the frame then
/// pays a timestamp per stage and, with <see cref="TimeComponents"/>, two per component call, which swell the
/// update phases' figures: time the stages without it, and the components with it to compare them.
/// </summary>
internal sealed class FrameProfile
{
    public FrameProfile(bool timeComponents) => TimeComponents = timeComponents;

    /// <summary>Each component call is timed under its type (and the update stages grow by what that costs).</summary>
    public bool TimeComponents { get; }

    // One lookup a call: the type's ticks and calls per phase, indexed by the phase's bit.
    private readonly Dictionary<Type, long[]> _byType = new();
    private const int PhaseSlots = (int)LifecycleMask.LateUpdate + 1;
    private static readonly LifecycleMask[] s_phases = [LifecycleMask.FixedUpdate, LifecycleMask.Update, LifecycleMask.LateUpdate];

    public long[] StageTicks { get; } = new long[(int)FrameStage.Count];

    public long Frames { get; private set; }

    /// <summary>Per phase (indexed by its <see cref="LifecycleMask"/> bit), the entries of its list walked, called or not.</summary>
    public long[] Walked { get; } = new long[(int)LifecycleMask.LateUpdate + 1];

    /// <summary>Every component type timed, with its ticks and its calls in one phase.</summary>
    public IEnumerable<(Type Type, LifecycleMask Phase, long Ticks, long Calls)> Components()
    {
        foreach (var (type, slots) in _byType)
        {
            foreach (var phase in s_phases)
            {
                if (slots[PhaseSlots + (int)phase] > 0)
                {
                    yield return (type, phase, slots[(int)phase], slots[PhaseSlots + (int)phase]);
                }
            }
        }
    }

    public void Reset()
    {
        Array.Clear(StageTicks);
        Array.Clear(Walked);
        _byType.Clear();
        Frames = 0;
    }

    internal void CountFrame() => Frames++;

    /// <summary>Adds the time since <paramref name="since"/> to <paramref name="stage"/> and returns now.</summary>
    internal long Mark(FrameStage stage, long since)
    {
        long now = Stopwatch.GetTimestamp();
        StageTicks[(int)stage] += now - since;
        return now;
    }

    internal void AddComponent(Type type, LifecycleMask phase, long ticks)
    {
        if (!_byType.TryGetValue(type, out var slots))
        {
            slots = new long[PhaseSlots * 2];
            _byType.Add(type, slots);
        }

        slots[(int)phase] += ticks;
        slots[PhaseSlots + (int)phase]++;
    }
}
