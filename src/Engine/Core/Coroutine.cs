using System.Collections;

namespace Engine.Core;

/// <summary>
/// A routine that runs across frames. Yield null (next frame), a <see cref="YieldInstruction"/>, another
/// <see cref="Coroutine"/> (wait until it ends) or an <see cref="IEnumerator"/> (run it nested, then go on).
/// </summary>
public sealed class Coroutine
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal WaitKind Wait;
    internal double WaitUntilTime;
    internal Func<bool>? WaitCondition;
    internal Coroutine? WaitFor;
    internal int LastAdvancedFrame = -1;

    internal Coroutine(Component owner, IEnumerator routine)
    {
        Owner = owner;
        Stack.Push(routine);
    }

    public Component Owner { get; }

    /// <summary>True once the routine has run to its end or was stopped.</summary>
    public bool IsDone { get; internal set; }

    internal enum WaitKind
    {
        None,
        NextFrame,
        ScaledTime,
        RealTime,
        Until,
        While,
        EndOfFrame,
        Other,
    }
}
