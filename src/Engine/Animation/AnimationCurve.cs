using Engine.Core;

namespace Engine.Animation;

/// <summary>
/// A float-to-float curve through keys: between two keys a cubic Hermite segment shaped by the leaving key's out
/// tangent and the arriving key's in tangent (slopes in value per second); before the first key and after the last
/// as the wrap modes say (hold the end value by default). No keys gives 0, one key gives its value everywhere.
/// Keys loaded in any order are put in time order once, on first use; keys with a time that is not a finite
/// number are dropped. Evaluating allocates nothing.
/// </summary>
public sealed class AnimationCurve
{
    [SerializeField] private Keyframe[] _keys = [];
    [SerializeField] private CurveWrapMode _preWrapMode = CurveWrapMode.Clamp;
    [SerializeField] private CurveWrapMode _postWrapMode = CurveWrapMode.Clamp;

    // The key array whose order has been checked; a different array (new data, SetKeys) is checked again.
    private Keyframe[]? _checked;

    public AnimationCurve()
    {
    }

    public AnimationCurve(params Keyframe[] keys)
    {
        _keys = keys.ToArray();
    }

    public CurveWrapMode PreWrapMode
    {
        get => _preWrapMode;
        set => _preWrapMode = value;
    }

    public CurveWrapMode PostWrapMode
    {
        get => _postWrapMode;
        set => _postWrapMode = value;
    }

    public int KeyCount => Ordered().Length;

    /// <summary>The keys in time order (a copy).</summary>
    public Keyframe[] Keys => Ordered().ToArray();

    public Keyframe this[int index] => Ordered()[index];

    /// <summary>A straight line from (t0, v0) to (t1, v1), flat outside.</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd)
        {
            return new AnimationCurve(new Keyframe(timeStart, valueStart));
        }

        float slope = (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(
            new Keyframe(timeStart, valueStart, 0f, slope),
            new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    /// <summary>A smooth S from (t0, v0) to (t1, v1): flat tangents at both keys.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd)
        {
            return new AnimationCurve(new Keyframe(timeStart, valueStart));
        }

        return new AnimationCurve(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));
    }

    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

    public void SetKeys(Keyframe[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        _keys = keys.ToArray();
    }

    /// <summary>Adds a key in time order; returns its index.</summary>
    public int AddKey(Keyframe key)
    {
        var keys = Ordered();
        int index = 0;
        while (index < keys.Length && keys[index].Time <= key.Time)
        {
            index++;
        }

        var grown = new Keyframe[keys.Length + 1];
        Array.Copy(keys, 0, grown, 0, index);
        grown[index] = key;
        Array.Copy(keys, index, grown, index + 1, keys.Length - index);
        SetKeys(grown);
        return index;
    }

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public float Evaluate(float time)
    {
        var keys = Ordered();
        int n = keys.Length;
        if (n == 0)
        {
            return 0f;
        }

        float first = keys[0].Time;
        float last = keys[n - 1].Time;
        if (n == 1 || !(last > first) || float.IsNaN(time))
        {
            return keys[0].Value;
        }

        if (time < first)
        {
            if (_preWrapMode == CurveWrapMode.Clamp)
            {
                return keys[0].Value;
            }

            time = Wrap(time, first, last, _preWrapMode);
        }
        else if (time > last)
        {
            if (_postWrapMode == CurveWrapMode.Clamp)
            {
                return keys[n - 1].Value;
            }

            time = Wrap(time, first, last, _postWrapMode);
        }

        // The segment [i, i + 1] holding the time: the last key at or before it.
        int lo = 0;
        int hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }

        return Segment(keys[lo], keys[hi], time);
    }

    private static float Segment(in Keyframe a, in Keyframe b, float time)
    {
        float dt = b.Time - a.Time;
        if (!(dt > 0f))
        {
            return b.Value; // keys at one time: a jump
        }

        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent))
        {
            return time >= b.Time ? b.Value : a.Value; // stepped
        }

        float s = (time - a.Time) / dt;
        float s2 = s * s;
        float s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }

    private static float Wrap(float time, float first, float last, CurveWrapMode mode)
    {
        float span = last - first;
        float u = (time - first) % (mode == CurveWrapMode.PingPong ? 2f * span : span);
        if (u < 0f)
        {
            u += mode == CurveWrapMode.PingPong ? 2f * span : span;
        }

        if (mode == CurveWrapMode.PingPong && u > span)
        {
            u = 2f * span - u;
        }

        return first + u;
    }

    private Keyframe[] Ordered()
    {
        if (ReferenceEquals(_checked, _keys))
        {
            return _keys;
        }

        _keys ??= [];
        bool valid = true;
        for (int i = 0; i < _keys.Length; i++)
        {
            if (!float.IsFinite(_keys[i].Time) || (i > 0 && _keys[i].Time < _keys[i - 1].Time))
            {
                valid = false;
                break;
            }
        }

        if (!valid)
        {
            // Stable, so keys that share a time keep their authored order (a jump).
            _keys = _keys.Where(k => float.IsFinite(k.Time)).OrderBy(k => k.Time).ToArray();
        }

        _checked = _keys;
        return _keys;
    }
}
