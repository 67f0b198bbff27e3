using Engine.Core;

namespace Engine.Animation;

/// <summary>
/// Plays named clips on its object, one at a time: <see cref="Play(string)"/> starts a clip (stopping the one
/// before, which rewinds to 0) or lets it go on when it already plays. A clip that does not loop stops at its end
/// and keeps its last pose. With <c>_playAutomatically</c> the default clip plays whenever the player is enabled.
/// <para>
/// Clips advance in the player's LateUpdate, so parameters, plays and stops made during Update, coroutines and
/// tweens take effect in the same frame. A clip started in a frame shows its start pose at once and counts time
/// from the next frame on, like a tween. Time is the scaled game time.
/// </para>
/// </summary>
public sealed class ClipPlayer : Component
{
    [SerializeField] private AnimationClip? _clip;
    [SerializeField] private List<AnimationClip?> _clips = new();
    [SerializeField] private bool _playAutomatically = true;

    private readonly Dictionary<string, ClipState> _states = new(StringComparer.Ordinal);
    private bool _statesBuilt;
    private ClipState? _current;
    private AnimationEventDispatcher? _events;

    /// <summary>The clip played automatically and by <see cref="Play()"/>.</summary>
    public AnimationClip? DefaultClip
    {
        get => _clip;
        set
        {
            _clip = value;
            if (_statesBuilt && value is not null)
            {
                AddState(value, "_clip");
            }
        }
    }

    public bool PlayAutomatically
    {
        get => _playAutomatically;
        set => _playAutomatically = value;
    }

    /// <summary>Whether any clip plays.</summary>
    public bool IsPlaying => _current is { IsPlaying: true };

    /// <summary>The clip that plays, or the one that played last.</summary>
    public ClipState? CurrentState => _current;

    public int ClipCount
    {
        get
        {
            EnsureStates();
            return _states.Count;
        }
    }

    /// <summary>The state of the clip with this name, or null.</summary>
    public ClipState? this[string name] => GetState(name);

    public ClipState? GetState(string name)
    {
        EnsureStates();
        return _states.GetValueOrDefault(name);
    }

    public bool IsPlayingClip(string name) => GetState(name) is { IsPlaying: true };

    /// <summary>Adds a clip under its name (a clip with that name already there stays).</summary>
    public void AddClip(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        EnsureStates();
        AddState(clip, "AddClip");
    }

    /// <summary>Plays the default clip; false when there is none.</summary>
    public bool Play()
    {
        if (_clip is null)
        {
            Log.Warning($"ClipPlayer on '{Name}': no default clip to play");
            return false;
        }

        return Play(_clip.Name);
    }

    /// <summary>Plays the clip with this name from its state's time; false (and a warning) when there is none.</summary>
    public bool Play(string name)
    {
        var state = GetState(name);
        if (state is null)
        {
            Log.Warning($"ClipPlayer on '{Name}': no clip named '{name}'");
            return false;
        }

        if (_current == state && state.IsPlaying)
        {
            return true;
        }

        if (_current is not null && _current != state)
        {
            StopState(_current);
        }

        _current = state;
        state.IsPlaying = true;
        state.StartFrame = Time.FrameCount;
        state.IncludeStart = true;
        Events.Generation++;
        state.Binding ??= ClipBinding.Resolve(state.Clip, GameObject, Log);
        state.Binding.Resync();
        state.Binding.Sample(ClipTimeline.SampleTime(state.Clip, state.RawTime));
        return true;
    }

    /// <summary>Stops every clip and rewinds it; the pose stays where it is.</summary>
    public void Stop()
    {
        foreach (var s in _states.Values)
        {
            StopState(s);
        }
    }

    public void Stop(string name)
    {
        if (GetState(name) is { } s)
        {
            StopState(s);
        }
    }

    protected internal override void OnBuilt()
    {
        EnsureStates();
        foreach (var state in _states.Values)
        {
            // A clip that does not bind whole is left to its first play, which reports it.
            state.Binding ??= ClipBinding.TryResolveWhole(state.Clip, GameObject);
        }
    }

    protected internal override void OnEnable()
    {
        if (_playAutomatically && _clip is not null)
        {
            Play(_clip.Name);
        }
    }

    protected internal override void LateUpdate()
    {
        var state = _current;
        if (state is null || !state.IsPlaying)
        {
            return;
        }

        float delta = state.StartFrame == Time.FrameCount ? 0f : Time.DeltaTime * state.Speed;
        var clip = state.Clip;
        double from = state.RawTime;
        double to = from + delta;
        bool ended = false;
        if (!clip.Loop)
        {
            if (to >= clip.Length)
            {
                to = clip.Length;
                ended = true;
            }

            to = Math.Max(0d, to);
        }

        state.RawTime = to;
        bool includeStart = state.IncludeStart;
        state.IncludeStart = false;
        state.Binding?.Sample(ClipTimeline.SampleTime(clip, to));

        int generation = Events.Generation;
        if (delta > 0f || includeStart)
        {
            ClipTimeline.RaiseEvents(clip, from, to, includeStart, Events);
        }

        if (ended && Events.Generation == generation && _current == state)
        {
            StopState(state);
        }
    }

    private AnimationEventDispatcher Events => _events ??= new AnimationEventDispatcher(GameObject);

    private void StopState(ClipState state)
    {
        if (state.IsPlaying)
        {
            Events.Generation++;
        }

        state.IsPlaying = false;
        state.RawTime = 0d;
        state.IncludeStart = false;
    }

    private void EnsureStates()
    {
        if (_statesBuilt)
        {
            return;
        }

        _statesBuilt = true;
        if (_clip is not null)
        {
            AddState(_clip, "_clip");
        }

        var clips = _clips ?? new List<AnimationClip?>();
        for (int i = 0; i < clips.Count; i++)
        {
            if (clips[i] is { } clip && clip != _clip)
            {
                AddState(clip, "_clips", i);
            }
        }

        // The clips' event receivers are found now, so that the first play of a clip mid-level allocates nothing.
        foreach (var state in _states.Values)
        {
            Events.Prepare(state.Clip);
        }
    }

    // The field's index is only spelled out when an error names it, so building the states makes no strings.
    private void AddState(AnimationClip clip, string field, int index = -1)
    {
        if (_states.TryGetValue(clip.Name, out var existing))
        {
            if (existing.Clip != clip)
            {
                string where = index >= 0 ? $"{field}[{index}]" : field;
                Log.Error($"ClipPlayer on '{Name}': {where}: two clips are named '{clip.Name}'; the first is kept");
            }

            return;
        }

        _states.Add(clip.Name, new ClipState(clip));
    }
}
