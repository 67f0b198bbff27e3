using Engine.Core;

namespace Engine.Tweening;

/// <summary>
/// An animation of a value over time, or a <see cref="Sequence"/> of them. Made by the world's
/// <see cref="TweenRunner"/>, it plays at once and advances in the tween slot of every frame, counting time from the
/// moment it was made (a tween made during Update does not consume that frame's time). Configure it right after
/// making it, with the setters of <see cref="TweenSettings"/>.
/// <para>
/// The runner never reuses a handle by itself: once a tween has completed or been killed it stays inert until its
/// owner calls <see cref="Restart"/>, so keeping an old handle and calling <see cref="Kill"/> or asking
/// <see cref="IsActive"/> on it is safe. Tweens allocate when they are made and nothing while they run; an animation
/// that plays again and again (a pop, a counter, a flying coin) is made once and restarted, so that playing it
/// allocates nothing. Whoever restarts a tween owns it: another holder of the handle sees the new play.
/// </para>
/// <para>
/// A tween inside a sequence is driven by the sequence: its ease, loops and completion callback apply, its update
/// mode does not, and it cannot be killed, paused or completed on its own (the call is logged and ignored).
/// </para>
/// </summary>
public abstract class Tween
{
    private TweenState _state;
    private double _elapsed;
    private double _localTime;
    private int _currentPass;
    private Action? _onComplete;

    private protected Tween(TweenRunner runner, float duration)
    {
        Runner = runner;
        Duration = float.IsNaN(duration) || duration < 0f ? 0f : duration;
        CreatedFrame = runner.CurrentFrame;
        Ease = TweenRunner.DefaultEase;
    }

    private enum TweenState
    {
        Playing,
        Paused,
        Completed,
        Killed,
    }

    /// <summary>Length of one pass in seconds (for a sequence, the span of everything added so far).</summary>
    public float Duration { get; private protected set; }

    /// <summary>Number of passes; -1 loops forever.</summary>
    public int Loops { get; private set; } = 1;

    public LoopType LoopType { get; private set; }

    public Ease Ease { get; private set; }

    /// <summary>Runs on real time, unaffected by the time scale (root tweens only).</summary>
    public bool IsUnscaled { get; private set; }

    /// <summary>The object the tween animates; once it is destroyed the tween stops quietly.</summary>
    public EngineObject? Target { get; private set; }

    /// <summary>Seconds played so far (all passes).</summary>
    public float Elapsed => (float)(Parent is null ? _elapsed : _localTime);

    /// <summary>Not yet completed and not killed (for a nested tween: its sequence is).</summary>
    public bool IsActive => Root._state is TweenState.Playing or TweenState.Paused;

    /// <summary>Active and not paused.</summary>
    public bool IsPlaying => Root._state == TweenState.Playing;

    /// <summary>Reached its end (its completion callback has run or is running).</summary>
    public bool IsComplete => Root._state == TweenState.Completed;

    internal TweenRunner Runner { get; }

    internal int CreatedFrame { get; private set; }

    /// <summary>In the runner's list of root tweens (it leaves the list in the frame after it ends).</summary>
    internal bool Listed { get; set; }

    /// <summary>Restarted during this frame's tween slot: like a tween made then, it waits for the next frame.</summary>
    internal int HeldFrame { get; set; } = -1;

    internal Sequence? Parent { get; set; }

    internal bool Started { get; private set; }

    /// <summary>Within a sequence: this pass of the sequence has taken the tween to its end.</summary>
    internal bool CompleteFired { get; set; }

    internal Tween Root
    {
        get
        {
            var t = this;
            while (t.Parent is not null)
            {
                t = t.Parent;
            }

            return t;
        }
    }

    /// <summary>Whole length: all passes (infinite for a root that loops forever).</summary>
    internal double FullDuration
    {
        get
        {
            if (Duration <= 0f)
            {
                return 0d;
            }

            return Loops < 0 ? double.PositiveInfinity : (double)Duration * Math.Max(1, Loops);
        }
    }

    /// <summary>Stops the tween where it stands; with <paramref name="complete"/> it first jumps to its end and
    /// runs its completion callback. Does nothing on a tween that has already finished.</summary>
    public void Kill(bool complete = false)
    {
        if (RejectNested(nameof(Kill)) || !IsActive)
        {
            return;
        }

        if (complete)
        {
            Complete();
        }

        if (IsActive)
        {
            _state = TweenState.Killed;
        }
    }

    /// <summary>Jumps to the end (of the current pass, for an endless loop) and runs the completion callback.</summary>
    public void Complete()
    {
        if (RejectNested(nameof(Complete)) || !IsActive || !EnsureStarted())
        {
            return;
        }

        if (Loops < 0)
        {
            ApplyPosition(PassEnd(_currentPass));
        }
        else
        {
            GotoLocal(FullDuration);
        }

        if (IsActive)
        {
            _state = TweenState.Completed;
            _onComplete?.Invoke();
        }
    }

    /// <summary>Holds the tween where it is until <see cref="Play"/>; paused time does not count.</summary>
    public void Pause()
    {
        if (!RejectNested(nameof(Pause)) && _state == TweenState.Playing)
        {
            _state = TweenState.Paused;
        }
    }

    public void Play()
    {
        if (!RejectNested(nameof(Play)) && _state == TweenState.Paused)
        {
            _state = TweenState.Playing;
        }
    }

    /// <summary>
    /// Plays the tween again from its start, from this frame on, as if it had just been made: start values are read
    /// again when it is first reached, and a sequence's tweens and callbacks all play again. Works on a tween that is
    /// playing, paused, completed or killed; its settings and completion callback stay. Not for a tween nested in a
    /// sequence (restart the sequence), nor for one whose target has been destroyed (it stays stopped).
    /// </summary>
    public void Restart()
    {
        if (RejectNested(nameof(Restart)))
        {
            return;
        }

        Released = false;
        ResetForReplay();
        _state = TweenState.Playing;
        _elapsed = 0d;
        CreatedFrame = Runner.CurrentFrame;
        Runner.Restarted(this);
    }

    /// <summary>
    /// Gives a tween of a value (made by <see cref="TweenRunner"/>'s <c>To</c>) a new end and length, for its next
    /// <see cref="Restart"/>: one tween then serves a counter that keeps moving to new numbers. Ignored, with an
    /// error, for a tween of another kind or value type, and for one nested in a sequence.
    /// </summary>
    public Tween ChangeEndValue<T>(T endValue, float duration)
    {
        if (RejectNested(nameof(ChangeEndValue)))
        {
            return this;
        }

        if (this is IEndValue<T> value)
        {
            value.SetEnd(endValue);
            SetDurationCore(duration);
        }
        else
        {
            Runner.World.Log.Error($"Tween.ChangeEndValue ignored: this tween does not animate a {typeof(T).Name}.");
        }

        return this;
    }

    /// <summary>Forgets everything a play did, so that the next one starts as a new tween would.</summary>
    internal virtual void ResetForReplay()
    {
        Started = false;
        CompleteFired = false;
        _localTime = 0d;
        _currentPass = 0;
    }

    /// <summary>Let go by <see cref="Sequence.Clear"/>: stopped, and free to be added to a sequence again.</summary>
    internal bool Released { get; private set; }

    /// <summary>Takes the tween out of its sequence, stopped and as if it had never played.</summary>
    internal void Release()
    {
        Parent = null;
        Started = false;
        CompleteFired = false;
        _localTime = 0d;
        _currentPass = 0;
        _state = TweenState.Killed;
        Released = true;
    }

    /// <summary>A released tween goes into a sequence again: it is driven by it from then on.</summary>
    internal void Rejoin()
    {
        Released = false;
        _state = TweenState.Playing;
    }

    internal void SetDurationCore(float duration) =>
        Duration = float.IsNaN(duration) || duration < 0f ? 0f : duration;

    internal void SetEaseCore(Ease ease) => Ease = ease;

    internal void SetLoopsCore(int loops, LoopType loopType)
    {
        Loops = loops < 0 ? -1 : Math.Max(1, loops);
        LoopType = loopType;
    }

    internal void SetUnscaledCore(bool unscaled) => IsUnscaled = unscaled;

    internal void SetOnCompleteCore(Action? callback) => _onComplete = callback;

    internal void SetTargetCore(EngineObject? target) => Target = target;

    internal void InvokeComplete() => _onComplete?.Invoke();

    internal void KillQuietly()
    {
        var root = Root;
        if (root._state is TweenState.Playing or TweenState.Paused)
        {
            root._state = TweenState.Killed;
        }
    }

    /// <summary>One frame of a root tween.</summary>
    internal void AdvanceRoot(float delta)
    {
        if (_state != TweenState.Playing)
        {
            return;
        }

        _elapsed += delta;
        bool end = GotoLocal(_elapsed);
        if (end && IsActive)
        {
            _state = TweenState.Completed;
            _onComplete?.Invoke();
        }
    }

    /// <summary>
    /// Puts the tween at local time <paramref name="t"/> (0 to <see cref="FullDuration"/>), finishing every pass it
    /// crosses on the way. True when <paramref name="t"/> reached the end of the last pass.
    /// </summary>
    internal bool GotoLocal(double t)
    {
        if (!EnsureStarted())
        {
            return false;
        }

        _localTime = t;
        float d = Duration;
        int pass;
        double position;
        bool end;
        if (d <= 0f)
        {
            pass = 0;
            position = 0d;
            end = true;
        }
        else
        {
            double full = FullDuration;
            if (t >= full)
            {
                pass = Math.Max(1, Loops) - 1;
                position = d;
                end = true;
            }
            else
            {
                pass = (int)Math.Min(Math.Max(0d, t) / d, int.MaxValue - 1);
                position = Math.Clamp(t - (double)pass * d, 0d, d);
                end = false;
            }
        }

        if (pass < _currentPass)
        {
            _currentPass = pass; // moved back by a parent playing in reverse
        }

        while (_currentPass < pass)
        {
            ApplyPosition(PassEnd(_currentPass));
            if (!IsActive)
            {
                return false;
            }

            _currentPass++;
            if (LoopType == LoopType.Restart)
            {
                RestartPass();
                if (!IsActive)
                {
                    return false;
                }
            }
        }

        float p = (float)position;
        if (LoopType == LoopType.Yoyo && (pass & 1) == 1)
        {
            p = d - p;
        }

        ApplyPosition(p);
        return end && IsActive;
    }

    /// <summary>Back to the very start, values included (a parent sequence is starting a new pass).</summary>
    internal void Rewind()
    {
        if (!Started)
        {
            return;
        }

        _currentPass = 0;
        _localTime = 0d;
        CompleteFired = false;
        ApplyStart();
    }

    /// <summary>True when the tween's target has been destroyed; the whole tween (and its sequence) stops quietly.</summary>
    internal bool TargetGone()
    {
        if (Target is { IsDestroyed: true })
        {
            KillQuietly();
            return true;
        }

        return false;
    }

    /// <summary>Captures start values; runs once, when the tween is first reached.</summary>
    internal abstract void Startup();

    /// <summary>Shows the tween at an eased progress (0 start, 1 end; eases may overshoot).</summary>
    internal abstract void Apply(float eased);

    /// <summary>Shows the start state.</summary>
    internal virtual void ApplyStart() => Apply(0f);

    /// <summary>Called when a Restart loop begins its next pass.</summary>
    internal virtual void RestartPass()
    {
    }

    private bool EnsureStarted()
    {
        if (!Started)
        {
            Started = true;
            if (TargetGone())
            {
                return false;
            }

            Startup();
        }

        return IsActive;
    }

    private float PassEnd(int pass) => LoopType == LoopType.Yoyo && (pass & 1) == 1 ? 0f : Duration;

    /// <summary>Shows the tween at a position of one pass (seconds, 0 to <see cref="Duration"/>).</summary>
    internal virtual void ApplyPosition(float position)
    {
        float fraction = Duration > 0f ? position / Duration : 1f;
        Apply(EaseFunctions.Evaluate(Ease, fraction));
    }

    private bool RejectNested(string operation)
    {
        if (Parent is null)
        {
            return false;
        }

        Runner.World.Log.Warning($"Tween.{operation} ignored: this tween is part of a sequence; control the sequence.");
        return true;
    }
}
