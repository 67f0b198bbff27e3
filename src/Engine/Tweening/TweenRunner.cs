using System.Numerics;
using Engine.Core;

namespace Engine.Tweening;

/// <summary>
/// Makes tweens and advances every running one once per frame, in the tween slot after coroutines and before
/// LateUpdate. A tween counts time from the moment it is made: one made earlier in the frame (in Start or Update)
/// is shown at its start in this frame's slot and consumes time from the next frame on. Scaled tweens use the frame's
/// scaled time, unscaled ones (<see cref="TweenSettings.SetUpdate{T}"/>) real time, so they run while the time scale is 0.
/// </summary>
public sealed class TweenRunner
{
    /// <summary>The ease of every tween that sets none: out-quadratic (fast start, gentle landing).</summary>
    public const Ease DefaultEase = Ease.OutQuad;

    private readonly List<Tween> _tweens = new();
    private bool _advancing;

    internal TweenRunner(World world) => World = world;

    /// <summary>Tweens not nested in a sequence that are still active (playing or paused).</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in _tweens)
            {
                if (t.Parent is null && t.IsActive)
                {
                    n++;
                }
            }

            return n;
        }
    }

    internal World World { get; }

    internal int CurrentFrame => World.Time.FrameCount;

    public Tween To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Add(new ValueTween<float, FloatMath>(this, getter, setter, endValue, duration));

    /// <summary>Whole numbers are rounded to the nearest integer at every step (halves to even).</summary>
    public Tween To(Func<int> getter, Action<int> setter, int endValue, float duration) =>
        Add(new ValueTween<int, IntMath>(this, getter, setter, endValue, duration));

    public Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        Add(new ValueTween<Vector2, Vector2Math>(this, getter, setter, endValue, duration));

    public Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Add(new ValueTween<Vector3, Vector3Math>(this, getter, setter, endValue, duration));

    public Tween To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        Add(new ValueTween<Color, ColorMath>(this, getter, setter, endValue, duration));

    /// <summary>A punch of a vector: out towards start + <paramref name="punch"/> and back, ending on the start.</summary>
    public Tween Punch(Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration, int vibrato = 10,
        float elasticity = 1f) =>
        Add(new PunchTween(this, getter, setter, punch, duration, vibrato, elasticity));

    /// <summary>
    /// A random shake of a vector around its start, ending on the start. Its offsets come from the world's random
    /// generator when it is made and again at each Restart (of it or of its sequence); with
    /// <paramref name="drawNow"/> false, for a timeline built ahead and played by Restart, nothing is drawn now.
    /// </summary>
    public Tween Shake(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength,
        int vibrato = 10, float randomness = 90f, bool fadeOut = true, bool drawNow = true) =>
        Add(new ShakeTween(this, getter, setter, duration, strength, vibrato, randomness, fadeOut, drawNow));

    /// <summary>An empty sequence, playing from this frame; build it before the frame's tween slot.</summary>
    public Sequence Sequence() => Add(new Sequence(this));

    /// <summary>The tween slot of the frame.</summary>
    internal void Advance()
    {
        var time = World.Time;
        float scaled = time.FrameDeltaTime;
        float unscaled = time.UnscaledDeltaTime;
        int frame = time.FrameCount;

        // Tweens made or restarted by callbacks during this pass wait for the next frame.
        _advancing = true;
        try
        {
            int count = _tweens.Count;
            for (int i = 0; i < count; i++)
            {
                var t = _tweens[i];
                if (t.Parent is not null || !t.IsPlaying || t.HeldFrame == frame)
                {
                    continue;
                }

                float delta = t.CreatedFrame == frame ? 0f : t.IsUnscaled ? unscaled : scaled;
                try
                {
                    t.AdvanceRoot(delta);
                }
                catch (Exception e) when (!World.Options.RethrowExceptions)
                {
                    World.Log.Error($"A tween failed and was stopped: {e}");
                    t.KillQuietly();
                }
            }
        }
        finally
        {
            _advancing = false;
        }

        int write = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.Parent is null && t.IsActive)
            {
                _tweens[write++] = t;
            }
            else
            {
                t.Listed = false;
            }
        }

        _tweens.RemoveRange(write, _tweens.Count - write);
    }

    /// <summary>A restarted tween plays from the next tween slot on, as a tween made at that moment would.</summary>
    internal void Restarted(Tween tween)
    {
        if (_advancing)
        {
            tween.HeldFrame = CurrentFrame;
        }

        if (!tween.Listed)
        {
            List(tween);
        }
    }

    private void List(Tween tween)
    {
        tween.Listed = true;
        _tweens.Add(tween);
    }

    private T Add<T>(T tween)
        where T : Tween
    {
        List(tween);
        return tween;
    }
}
