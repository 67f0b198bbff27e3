namespace Engine.Tweening;

/// <summary>
/// A timeline of tweens, pauses and callbacks that plays as one tween. Build it right after making it (before its
/// first frame), or made and stopped, before it is restarted; once it has started it cannot be changed until it is
/// stopped and emptied with <see cref="Clear"/>. Its own ease (linear unless set) shapes the timeline as a
/// whole, on top of each nested tween's ease. Callbacks run in the frame the timeline passes their time, in time
/// order; items that share a time run in the order they were added.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<SequenceItem> _items = new();
    private float _lastTweenStart;
    private float _position;
    private bool _hasPosition;

    internal Sequence(TweenRunner runner)
        : base(runner, 0f)
    {
        SetEaseCore(Ease.Linear);
    }

    /// <summary>Adds a tween after everything added so far.</summary>
    public Sequence Append(Tween tween) => AddTween(Duration, tween);

    /// <summary>Adds a tween that starts together with the tween added last (by Append, Join or Insert).</summary>
    public Sequence Join(Tween tween) => AddTween(_lastTweenStart, tween);

    /// <summary>Adds a tween at a fixed time of the timeline.</summary>
    public Sequence Insert(float time, Tween tween) => AddTween(time, tween);

    /// <summary>Adds a pause after everything added so far.</summary>
    public Sequence AppendInterval(float seconds)
    {
        if (CanChange(nameof(AppendInterval)) && seconds > 0f)
        {
            Duration += seconds;
        }

        return this;
    }

    /// <summary>Adds a callback after everything added so far.</summary>
    public Sequence AppendCallback(Action callback) => InsertCallback(Duration, callback);

    public Sequence InsertCallback(float time, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (CanChange(nameof(InsertCallback)))
        {
            time = ValidTime(time);
            _items.Add(new SequenceItem(time, time, null, callback, _items.Count));
            Duration = Math.Max(Duration, time);
        }

        return this;
    }

    /// <summary>
    /// Empties a sequence that is not playing (stopped by Kill, or completed), keeping its room, so that it can be
    /// built again and played with <see cref="Tween.Restart"/>: one sequence made ahead then serves a timeline whose
    /// shape changes from play to play, and building it again allocates nothing. The tweens it held are let go as if
    /// they had never played: stopped, and free to be added again, to it or to another sequence. Its own settings
    /// (ease, loops, update mode, completion callback) stay. Ignored, with an error, on a sequence that is playing,
    /// paused or nested.
    /// </summary>
    public Sequence Clear()
    {
        if (Parent is not null || IsActive)
        {
            Runner.World.Log.Error(
                "Sequence.Clear ignored; only a sequence that is stopped or completed, and not nested, can be emptied.");
            return this;
        }

        for (int i = 0; i < _items.Count; i++)
        {
            _items[i].Tween?.Release();
        }

        _items.Clear();
        SetDurationCore(0f);
        _lastTweenStart = 0f;
        ResetForReplay();
        return this;
    }

    internal override void Startup()
    {
        // Stable insertion sort by start time: items are nearly in order already, and ties keep the order added.
        for (int i = 1; i < _items.Count; i++)
        {
            var item = _items[i];
            int j = i - 1;
            while (j >= 0 && _items[j].Start > item.Start)
            {
                _items[j + 1] = _items[j];
                j--;
            }

            _items[j + 1] = item;
        }
    }

    internal override void ResetForReplay()
    {
        base.ResetForReplay();
        for (int i = 0; i < _items.Count; i++)
        {
            _items[i].Tween?.ResetForReplay();
        }

        _hasPosition = false;
        _position = 0f;
    }

    internal override void Apply(float eased) => MoveTo(Math.Clamp(eased * Duration, 0f, Duration));

    internal override void ApplyPosition(float position)
    {
        // A linear timeline uses the position as it is, so items land on their exact frames.
        if (Ease == Ease.Linear)
        {
            MoveTo(Math.Clamp(position, 0f, Duration));
        }
        else
        {
            base.ApplyPosition(position);
        }
    }

    internal override void ApplyStart() => RestartPass();

    internal override void RestartPass()
    {
        // Latest first, so that where several tweens drive one value the earliest one's start value wins.
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            var tween = _items[i].Tween;
            if (tween is not null)
            {
                tween.Rewind();
                if (!IsActive)
                {
                    return;
                }
            }
        }

        _hasPosition = false;
        _position = 0f;
    }

    private Sequence AddTween(float time, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (!CanChange("adding a tween") || !CanNest(tween))
        {
            return this;
        }

        if (tween.Loops < 0)
        {
            Runner.World.Log.Warning("A tween that loops forever cannot be nested in a sequence; it plays once.");
            tween.SetLoopsCore(1, tween.LoopType);
        }

        time = ValidTime(time);
        if (tween.Released)
        {
            tween.Rejoin();
        }

        tween.Parent = this;
        float end = time + (float)tween.FullDuration;
        _items.Add(new SequenceItem(time, end, tween, null, _items.Count));
        _lastTweenStart = time;
        Duration = Math.Max(Duration, end);
        return this;
    }

    private static float ValidTime(float time) => float.IsNaN(time) || time < 0f ? 0f : time;

    // A stopped sequence that has not started (made and killed, or emptied by Clear) can still be built: Restart
    // plays it.
    private bool CanChange(string operation)
    {
        if (Started || Parent is not null)
        {
            Runner.World.Log.Error(
                $"Sequence: {operation} ignored; a sequence can only be built before it starts playing or is nested.");
            return false;
        }

        return true;
    }

    private bool CanNest(Tween tween)
    {
        string? problem = null;
        if (tween.Parent is not null)
        {
            problem = "it is already part of a sequence";
        }
        else if (tween.Started)
        {
            problem = "it has already started playing";
        }
        else if (!tween.IsActive && !tween.Released)
        {
            problem = "it has been killed or has completed";
        }
        else if (tween.Runner != Runner)
        {
            problem = "it belongs to another world";
        }
        else
        {
            for (Tween? s = this; s is not null; s = s.Parent)
            {
                if (s == tween)
                {
                    problem = "a sequence cannot contain itself";
                }
            }
        }

        if (problem is null)
        {
            return true;
        }

        Runner.World.Log.Error($"Sequence: tween not added because {problem}.");
        return false;
    }

    private void MoveTo(float to)
    {
        bool first = !_hasPosition;
        float from = _position;
        _hasPosition = true;
        _position = to;
        if (first || to >= from)
        {
            Forward(first, from, to);
        }
        else
        {
            Backward(from, to);
        }
    }

    private void Forward(bool first, float from, float to)
    {
        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            if (item.Start > to)
            {
                break;
            }

            if (item.Callback is not null)
            {
                if (first || item.Start > from)
                {
                    item.Callback();
                    if (!IsActive)
                    {
                        return;
                    }
                }

                continue;
            }

            var tween = item.Tween!;
            if (tween.CompleteFired)
            {
                continue;
            }

            bool end = tween.GotoLocal(Math.Min((double)to - item.Start, tween.FullDuration));
            if (!IsActive)
            {
                return;
            }

            if (end)
            {
                tween.CompleteFired = true;
                tween.InvokeComplete();
                if (!IsActive)
                {
                    return;
                }
            }
        }
    }

    private void Backward(float from, float to)
    {
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            var item = _items[i];
            if (item.Callback is not null)
            {
                if (item.Start >= to && item.Start < from)
                {
                    item.Callback();
                    if (!IsActive)
                    {
                        return;
                    }
                }

                continue;
            }

            var tween = item.Tween!;
            if (!tween.Started || item.Start > from)
            {
                continue;
            }

            double local = Math.Clamp((double)to - item.Start, 0d, tween.FullDuration);
            if (local < tween.FullDuration)
            {
                tween.CompleteFired = false;
            }

            tween.GotoLocal(local);
            if (!IsActive)
            {
                return;
            }
        }
    }
}
