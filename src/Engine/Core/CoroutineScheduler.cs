using System.Collections;

namespace Engine.Core;

/// <summary>
/// Runs the world's coroutines. A started routine runs to its first yield at once; afterwards it resumes in the
/// coroutine slot of the frame (after Update), or at the end of the frame for <see cref="WaitForEndOfFrame"/>.
/// Routines resume in the order they were started.
/// </summary>
public sealed class CoroutineScheduler
{
    // Frame times are floats: three 0.1 s frames add up to a hair under 0.3 s, and a 0.3 s wait should still end
    // on the third frame.
    private const double TimeEpsilon = 1e-5;

    private readonly World _world;
    private readonly List<Coroutine> _running = new();
    private int _currentFrame = -1;

    internal CoroutineScheduler(World world) => _world = world;

    public int Count => _running.Count;

    public Coroutine Start(Component owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine);
        if (!owner.IsActiveAndEnabled && !(owner.GameObject?.ActiveInHierarchy ?? false))
        {
            _world.Log.Error($"Coroutine couldn't be started because the game object '{owner.Name}' is inactive!");
            co.IsDone = true;
            return co;
        }

        _running.Add(co);
        Advance(co);
        return co;
    }

    public void Stop(Coroutine? co)
    {
        if (co is null || co.IsDone)
        {
            return;
        }

        co.IsDone = true;
        co.Stack.Clear();
    }

    public void StopAll(Component owner)
    {
        for (int i = 0; i < _running.Count; i++)
        {
            if (_running[i].Owner == owner)
            {
                Stop(_running[i]);
            }
        }
    }

    /// <summary>Stops every routine of every component on this object (it was deactivated or destroyed).</summary>
    internal void StopAllOn(GameObject go)
    {
        for (int i = 0; i < _running.Count; i++)
        {
            if (_running[i].Owner.GameObject == go)
            {
                Stop(_running[i]);
            }
        }
    }

    /// <summary>The frame's coroutine slot: resume every routine whose wait is over.</summary>
    internal void ResumeFrame()
    {
        _currentFrame = _world.Time.FrameCount;
        // Routines started during this pass wait for their own first yield to end; they are not resumed again now.
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            var co = _running[i];
            if (co.IsDone || co.Wait == Coroutine.WaitKind.EndOfFrame || co.LastAdvancedFrame == _currentFrame)
            {
                continue;
            }

            if (IsReady(co))
            {
                Advance(co);
            }
        }

        Compact();
    }

    internal void ResumeEndOfFrame()
    {
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            var co = _running[i];
            if (!co.IsDone && co.Wait == Coroutine.WaitKind.EndOfFrame)
            {
                Advance(co);
            }
        }

        Compact();
    }

    private bool IsReady(Coroutine co)
    {
        switch (co.Wait)
        {
            case Coroutine.WaitKind.NextFrame:
            case Coroutine.WaitKind.None:
                return true;
            case Coroutine.WaitKind.ScaledTime:
                return _world.Time.TimeAsDouble >= co.WaitUntilTime - TimeEpsilon;
            case Coroutine.WaitKind.RealTime:
                return _world.Time.UnscaledTimeAsDouble >= co.WaitUntilTime - TimeEpsilon;
            case Coroutine.WaitKind.Until:
                return co.WaitCondition!();
            case Coroutine.WaitKind.While:
                return !co.WaitCondition!();
            default:
                return co.WaitFor is null || co.WaitFor.IsDone;
        }
    }

    private void Advance(Coroutine co)
    {
        co.LastAdvancedFrame = _world.Time.FrameCount;
        while (co.Stack.Count > 0)
        {
            var top = co.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                _world.Log.Error($"Coroutine of '{co.Owner.Name}' ({co.Owner.GetType().Name}) failed: {e}");
                Stop(co);
                return;
            }

            if (co.IsDone)
            {
                return; // stopped from inside its own step
            }

            if (!moved)
            {
                co.Stack.Pop();
                continue; // a nested routine ended: its parent goes on at once
            }

            switch (top.Current)
            {
                case null:
                    co.Wait = Coroutine.WaitKind.NextFrame;
                    return;
                case WaitForSeconds w:
                    co.Wait = Coroutine.WaitKind.ScaledTime;
                    co.WaitUntilTime = _world.Time.TimeAsDouble + w.Seconds;
                    return;
                case WaitForSecondsRealtime w:
                    co.Wait = Coroutine.WaitKind.RealTime;
                    co.WaitUntilTime = _world.Time.UnscaledTimeAsDouble + w.Seconds;
                    return;
                case WaitUntil w:
                    if (w.Condition())
                    {
                        continue;
                    }

                    co.Wait = Coroutine.WaitKind.Until;
                    co.WaitCondition = w.Condition;
                    return;
                case WaitWhile w:
                    if (!w.Condition())
                    {
                        continue;
                    }

                    co.Wait = Coroutine.WaitKind.While;
                    co.WaitCondition = w.Condition;
                    return;
                case WaitForEndOfFrame:
                    co.Wait = Coroutine.WaitKind.EndOfFrame;
                    return;
                case Coroutine other:
                    if (other.IsDone)
                    {
                        continue;
                    }

                    co.Wait = Coroutine.WaitKind.Other;
                    co.WaitFor = other;
                    return;
                case IEnumerator nested:
                    co.Stack.Push(nested);
                    continue;
                default:
                    // Any other value behaves as a one-frame wait.
                    co.Wait = Coroutine.WaitKind.NextFrame;
                    return;
            }
        }

        co.IsDone = true;
    }

    private void Compact()
    {
        _running.RemoveAll(static c => c.IsDone);
    }
}
