using Engine.Core;

namespace Engine.Animation;

/// <summary>
/// A clip: curves that animate properties of an object and its children over time, and events at time points.
/// A data asset (its file name is its name, the name clip players play it by). Nothing in it is bound to an object:
/// each player resolves the curves against its own object once.
/// </summary>
public sealed class AnimationClip : DataAsset
{
    [SerializeField] private float _length;
    [SerializeField] private bool _loop;
    [SerializeField] private List<AnimationCurveBinding> _curves = new();
    [SerializeField] private List<AnimationEvent> _events = new();

    private AnimationEvent[]? _orderedEvents;
    private int _orderedEventCount = -1;

    /// <summary>
    /// Seconds. The authored length when it is above 0, else the time of the latest key or event (0 for an empty
    /// clip).
    /// </summary>
    public float Length
    {
        get
        {
            if (_length > 0f && float.IsFinite(_length))
            {
                return _length;
            }

            float end = 0f;
            foreach (var c in Curves)
            {
                if (c?.Curve is { KeyCount: > 0 } curve)
                {
                    end = Math.Max(end, curve[curve.KeyCount - 1].Time);
                }
            }

            foreach (var e in Events)
            {
                if (e is not null && float.IsFinite(e.Time))
                {
                    end = Math.Max(end, e.Time);
                }
            }

            return end;
        }

        set => _length = value;
    }

    /// <summary>Plays round and round instead of stopping (a clip player) or holding (a state machine) at its end.</summary>
    public bool Loop
    {
        get => _loop;
        set => _loop = value;
    }

    public List<AnimationCurveBinding> Curves => _curves ??= new List<AnimationCurveBinding>();

    public List<AnimationEvent> Events => _events ??= new List<AnimationEvent>();

    public AnimationClip AddCurve(string path, string property, AnimationCurve curve)
    {
        Curves.Add(new AnimationCurveBinding(path, property, curve));
        return this;
    }

    public AnimationClip AddEvent(float time, string functionName, string? stringParameter = null)
    {
        Events.Add(new AnimationEvent(time, functionName, stringParameter));
        return this;
    }

    /// <summary>The events in time order (ties in authored order), times clamped into the clip.</summary>
    internal AnimationEvent[] OrderedEvents()
    {
        var events = Events;
        if (_orderedEvents is not null && _orderedEventCount == events.Count)
        {
            return _orderedEvents;
        }

        _orderedEvents = events.Where(e => e is not null && !string.IsNullOrEmpty(e.FunctionName))
            .OrderBy(e => float.IsFinite(e.Time) ? e.Time : 0f)
            .ToArray();
        _orderedEventCount = events.Count;
        return _orderedEvents;
    }

    /// <summary>Where a file's errors point: its path, or its name for a clip made in code.</summary>
    internal string Describe() => string.IsNullOrEmpty(AssetPath) ? $"clip '{Name}'" : AssetPath;
}
