using Engine.Core;
using Engine.Scenes;
using Engine.UI;
using Ferrowin.VariableObjects;

namespace _Project;

/// <summary>
/// The loading view of the endless hand-over: a fill bar that follows the load's progress and a tip, shown only
/// when a load takes time a player would see. The level loaders write their progress into <see cref="progress"/>
/// (1 while nothing loads, 0 when a load starts, 0.9 once built). The engine builds a scene in one go at the end of
/// a frame, so how long that took is known only when it has reached 0.9: the view holds the new level there (through
/// the loaders' gate, <see cref="allowActivation"/>), shows itself when the load has by then taken
/// <see cref="showAfter"/> seconds, and lets the level in, which costs one frame; it hides once the level is in. A screen that starts a
/// load itself (the menu) hands the load to <see cref="follow"/>, which holds and reports it the same way.
/// </summary>
[RunWhilePaused]
public sealed class LoadingView : Component
{
    public FloatVariable? progress;
    public BoolVariable? allowActivation;
    public CanvasGroup? view;
    public ApplyRandomStringToTMP? tips;
    public float showAfter = 0.15f;

    internal bool loading;
    internal bool held;
    internal float elapsed;

    /// <summary>A load handed over by <see cref="follow"/>: held for its first frame, its progress reported.</summary>
    internal SceneOperation? followed;

    private Action<float, float>? _onProgress;
    private int _beganAt;

    protected override void Awake()
    {
        SettingsCheck.Require(this, progress, nameof(progress), "the view never shows");
        SettingsCheck.Require(this, view, nameof(view), "the view never shows");
        _onProgress = onProgress;
        show(false);
    }

    protected override void OnEnable()
    {
        if (progress is not null)
        {
            progress.EventValueChanged += _onProgress;
        }
    }

    protected override void OnDisable()
    {
        if (progress is not null)
        {
            progress.EventValueChanged -= _onProgress;
        }

        // A gate left closed would hold every later load.
        setGate(true);
    }

    /// <summary>Shows a load that the caller started, as the level loaders' loads are shown.</summary>
    public void follow(SceneOperation load)
    {
        if (load is null || load.IsDone || progress is null)
        {
            return; // without its progress the view cannot tell when the load is built, so it leaves it alone
        }

        followed = load;
        load.AllowSceneActivation = false;
        begin();
        report();
    }

    protected override void Update()
    {
        if (!loading)
        {
            return;
        }

        if (World.Time.FrameCount != _beganAt)
        {
            // The frame the load was asked for is not its time; every later one is, the first holding the build's.
            elapsed += World.Time.UnscaledDeltaTime;
        }

        report();
        if (loading && !held && elapsed >= showAfter && view is { Alpha: < 1f })
        {
            show(true); // a load that goes on after it was let in
        }
    }

    private void onProgress(float oldValue, float newValue)
    {
        if (newValue >= 1f)
        {
            loading = false;
            held = false;
            followed = null;
            setGate(true);
            show(false);
            return;
        }

        begin();
        if (held && newValue >= SceneOperation.ReadyProgress)
        {
            // Built: how long that took is known now, so the view shows if it was long, and the level may come in.
            held = false;
            if (elapsed >= showAfter)
            {
                show(true);
            }

            setGate(true);
            if (followed is not null)
            {
                followed.AllowSceneActivation = true;
            }
        }
    }

    private void begin()
    {
        if (loading)
        {
            return;
        }

        loading = true;
        held = true;
        elapsed = 0f;
        _beganAt = World.Time.FrameCount;
        setGate(false);
    }

    /// <summary>A followed load's progress into the bar's variable (the level loaders write theirs themselves).</summary>
    private void report()
    {
        if (followed is null)
        {
            return;
        }

        if (progress is not null)
        {
            progress.Value = followed.Progress;
        }

    }

    private void show(bool shown)
    {
        if (view is null)
        {
            return;
        }

        if (shown && view.Alpha < 1f)
        {
            tips?.ChangeText();
        }

        view.Alpha = shown ? 1f : 0f;
        view.BlocksRaycasts = shown; // a press meant for the screen underneath waits for the new level
        view.Interactable = shown;
    }

    private void setGate(bool open)
    {
        if (allowActivation is not null)
        {
            allowActivation.Value = open;
        }
    }
}
