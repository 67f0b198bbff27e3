using System.Numerics;
using _Common.Feedbacks.Haptics;
using Engine.Core;
using Engine.Paths;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;

namespace _Project;

/// <summary>The in-level half: level start, onboarding, countdown, bars, star pops, the wheel and the trail colour.</summary>
public sealed partial class UIManager
{
    /// <summary>Preference key of the selected trail colour index.</summary>
    public const string TrailColorKey = "trailCol";

    // After this long since the first press the onboarding hint goes away (strictly longer).
    private const float OnboardingPressSeconds = 2f;

    // pressTimer after the dismissal: far below the threshold, so the dismissal cannot run twice.
    private const float PressTimerDismissed = -100f;

    private static readonly string[] CountdownTexts = ["2", "1", "GO"];

    public Slider? progressBar;
    public Slider? fuelBar;
    public Image?[] starsIngame = Array.Empty<Image?>();
    public GameObject?[] starsIngamePartic = Array.Empty<GameObject?>();
    public Levels? levels;
    public Image?[] levelImages = Array.Empty<Image?>();

    /// <summary>This level's own picture, for a level outside the build's level list (the endless pool's).</summary>
    public Sprite? levelPicture;
    public TextLabel? countdown;
    public CanvasGroup? onboarding;
    public Transform? wheel;
    public float wheelTurnMulRev = 1f;
    public Vector2 wheelMinMax = new(-90f, 90f);
    public Material?[] lineMaterials = Array.Empty<Material?>();
    public Color[] trackColors = Array.Empty<Color>();
    public Color[] trackColorsHighlight = Array.Empty<Color>();

    /// <summary>The looping pulse of the onboarding hint pictures, once it has started.</summary>
    internal Sequence? onboardSeq;

    private StarPopCallbacks?[] _starPopCallbacks = Array.Empty<StarPopCallbacks?>();
    private Sequence? _onboardingPulse;
    private Sequence? _onboardingDismissal;
    private Sequence? _onboardingCountdown;

    /// <summary>A press was seen while the onboarding pulse played.</summary>
    internal bool didPress;

    /// <summary>Seconds since that press; <see cref="PressTimerDismissed"/> once the hint is dismissed.</summary>
    internal float pressTimer;

    /// <summary>Raised as each count of the countdown comes up: 3, 2 and 1, then 0 for "GO" (the beeps hear it).</summary>
    internal event Action<int>? countdownStep;

    /// <summary>Steps the trail colour; for a HUD button.</summary>
    public void swapColor()
    {
        if (!Prefs.HasKey(TrailColorKey))
        {
            // The first swap on a device only records the choice; the colours change at the next level start.
            Prefs.SetInt(TrailColorKey, 1);
            return;
        }

        int ind = Prefs.GetInt(TrailColorKey) + 1;
        if (ind >= lineMaterials.Length)
        {
            ind = 0;
        }

        Prefs.SetInt(TrailColorKey, ind);
        setColor(ind);
    }

    /// <summary>Applies trail colour <paramref name="ind"/> to the driven trail, the results line and the track.</summary>
    public void setColor(int ind)
    {
        if (SettingsCheck.TryGetEntry(this, lineMaterials, ind, nameof(lineMaterials), out var material))
        {
            var trail = FindObjectOfType<LineRenderer>();
            if (trail is not null)
            {
                trail.Material = material;
            }
            else
            {
                Log.Error($"{SettingsCheck.Where(this)}: no trail line (LineRenderer) in the loaded scenes to colour");
            }

            if (line is not null)
            {
                line.Color = material.Color;
            }
        }

        var track = findTrackRenderer();
        if (track is null)
        {
            return;
        }

        // The road's own material instance: other roads sharing the material keep their colours.
        if (SettingsCheck.TryGetEntry(this, trackColors, ind, nameof(trackColors), out var baseColor))
        {
            track.Material.SetVector(Material.BaseColorName, baseColor.ToVector4());
        }

        if (SettingsCheck.TryGetEntry(this, trackColorsHighlight, ind, nameof(trackColorsHighlight), out var highlight))
        {
            track.Material.SetVector(Material.HighlightColorName, highlight.ToVector4());
        }
    }

    private void reportMissingHudSettings()
    {
        SettingsCheck.Require(this, progressBar, nameof(progressBar));
        SettingsCheck.Require(this, fuelBar, nameof(fuelBar));
        SettingsCheck.Require(this, levels, nameof(levels));
        SettingsCheck.Require(this, countdown, nameof(countdown));
        SettingsCheck.Require(this, wheel, nameof(wheel));
        if (lvl == 1)
        {
            SettingsCheck.Require(this, onboarding, nameof(onboarding));
        }
    }

    private void startLevel()
    {
        showLevelPicture();
        prepareStarPopCallbacks();
        foreach (var star in starsIngame)
        {
            star?.GameObject.SetActive(false);
        }

        setReleased(false);
        if (countdown is not null)
        {
            countdown.Alpha = 0f;
        }

        if (lvl == 1 && canShowOnboarding())
        {
            startOnboarding();
        }
        else
        {
            startCountdown(1f);
        }

        if (!Prefs.HasKey(TrailColorKey))
        {
            Prefs.SetInt(TrailColorKey, 0);
        }

        setColor(Prefs.GetInt(TrailColorKey));
    }

    private void showLevelPicture()
    {
        var picture = levelPicture;
        if (picture is null && (levels is null || levelImages.Length == 0 ||
            !SettingsCheck.TryGetEntry(this, levels.sprites, lvl - 1, $"levels ({levels.Name}): sprites", out picture)))
        {
            return;
        }

        foreach (var image in levelImages)
        {
            if (image is not null)
            {
                image.Sprite = picture;
            }
        }
    }

    private void setReleased(bool released)
    {
        // The car first: the coverage's first counted frame then sees a car that drives.
        if (car is not null)
        {
            car.active = released;
        }

        if (progress is not null)
        {
            progress.active = released;
        }
    }

    // ----- onboarding -----

    private bool canShowOnboarding()
    {
        if (onboarding is null)
        {
            return false; // already reported; the level starts with the plain countdown
        }

        if (hintPicture(2) is not null && hintPicture(3) is not null)
        {
            return true;
        }

        Log.Error($"{SettingsCheck.Where(this)}: onboarding needs a first child on its children 2 and 3 " +
                  "(the hint pictures); the hint is skipped");
        return false;
    }

    private Transform? hintPicture(int child)
    {
        var group = onboarding!.Transform;
        if (group.ChildCount <= child)
        {
            return null;
        }

        var holder = group.GetChild(child);
        return holder.ChildCount > 0 ? holder.GetChild(0) : null;
    }

    private void startOnboarding()
    {
        var group = onboarding!;
        group.Alpha = 0f;
        group.GameObject.SetActive(true);
        newSequence()
            .AppendInterval(0.5f)
            .Append(group.TweenFade(1f, 0.125f))
            .AppendCallback(startOnboardingPulse);

        // What follows is built now, stopped, and played when its time comes, so that the countdown allocates nothing.
        _onboardingPulse = stopped(buildOnboardingPulse());
        _onboardingDismissal = stopped(buildOnboardingDismissal());
        _onboardingCountdown = stopped(buildCountdown(2f));
    }

    private static Sequence stopped(Sequence sequence)
    {
        sequence.Kill();
        return sequence;
    }

    private void startOnboardingPulse()
    {
        onboardSeq = _onboardingPulse ?? buildOnboardingPulse();
        onboardSeq.Restart();
    }

    private Sequence buildOnboardingPulse()
    {
        var first = hintPicture(2)!;
        var second = hintPicture(3)!;
        // The ease shapes the whole pulse; the scale tweens keep their own default.
        return newSequence()
            .Append(first.TweenScale(1.25f, 1f))
            .Join(second.TweenScale(1.25f, 1f))
            .Append(first.TweenScale(1f, 1f))
            .Join(second.TweenScale(1f, 1f))
            .SetLoops(-1)
            .SetEase(Ease.InOutQuad);
    }

    private void watchOnboardingPress()
    {
        if (!didPress)
        {
            if (Input.PointerHeld && onboardSeq is { IsPlaying: true })
            {
                didPress = true;
            }
            else
            {
                return;
            }
        }

        // Runs from the first press on, held or not.
        pressTimer += Time.DeltaTime;
        if (pressTimer > OnboardingPressSeconds && onboardSeq is { IsPlaying: true })
        {
            pressTimer = PressTimerDismissed;
            dismissOnboarding();
        }
    }

    private void dismissOnboarding()
    {
        (_onboardingDismissal ?? buildOnboardingDismissal()).Restart();

        // Together with the fade-out, not after it.
        (_onboardingCountdown ?? buildCountdown(2f)).Restart();
    }

    private Sequence buildOnboardingDismissal()
    {
        var group = onboarding!;
        return newSequence()
            .Append(group.TweenFade(0f, 0.125f))
            .AppendCallback(() =>
            {
                onboardSeq?.Kill();
                group.GameObject.SetActive(false);
            });
    }

    // ----- countdown -----

    /// <summary>
    /// Counts down from the label's own text through "2", "1" and "GO", then releases the car and the coverage.
    /// Runs on real time. A retry halves every step; <paramref name="delay"/> stretches the first wait.
    /// </summary>
    private void startCountdown(float delay) => buildCountdown(delay);

    /// <summary>The countdown's timeline, playing from now (stop it to play it later).</summary>
    private Sequence buildCountdown(float delay)
    {
        float b = didRestart is { Value: true } ? 0.5f : 1f;
        float step = 0.5f * b;
        var label = countdown;
        var seq = newSequence().SetUpdate(true);
        seq.AppendInterval(step * delay);
        for (int pass = 0; pass < CountdownTexts.Length; pass++)
        {
            string next = CountdownTexts[pass];
            int count = CountdownTexts.Length - pass;
            seq.AppendCallback(() => countdownStep?.Invoke(count));
            appendLabelFade(seq, label, 1f, step);
            if (label is not null)
            {
                seq.Join(label.Transform.TweenPunchScale(Vector3.One, step, 5, 1f));
            }

            appendLabelFade(seq, label, 0f, step);
            if (label is not null)
            {
                seq.AppendCallback(() => label.Text = next);
            }
        }

        // "GO": the punch outlasts the faster fade of a retry; the release waits for it.
        seq.AppendCallback(() => countdownStep?.Invoke(0));
        appendLabelFade(seq, label, 1f, 0.25f * b);
        if (label is not null)
        {
            seq.Join(label.Transform.TweenPunchScale(new Vector3(0.75f * b), 0.25f, 5, 1f));
        }
        else
        {
            seq.AppendInterval(0.25f - 0.25f * b);
        }

        seq.AppendCallback(() => setReleased(true));
        appendLabelFade(seq, label, 0f, step);
        return seq;
    }

    // Without a label (already reported) the timeline keeps its timing, so the car is still released on time.
    private static void appendLabelFade(Sequence seq, TextLabel? label, float alpha, float duration)
    {
        if (label is not null)
        {
            seq.Append(label.TweenFade(alpha, duration));
        }
        else
        {
            seq.AppendInterval(duration);
        }
    }

    // ----- per-level displays -----

    /// <summary>The covered share 0..1.</summary>
    public void setProgress(float percent)
    {
        if (progressBar is not null)
        {
            progressBar.Value = percent;
        }
    }

    /// <summary>The fuel left 0..1.</summary>
    public void setFuel(float fuel)
    {
        if (fuelBar is not null)
        {
            fuelBar.Value = fuel;
        }
    }

    /// <summary>The star count changed to <paramref name="starInd"/> (1, 2 or 3).</summary>
    public void gainedStar(int starInd)
    {
        int k = starInd - 1;
        if (SettingsCheck.TryGetEntry(this, starsIngame, k, nameof(starsIngame), out var star))
        {
            var starObject = star.GameObject;
            starObject.SetActive(true);
            SettingsCheck.TryGetEntry(this, starsIngamePartic, k, nameof(starsIngamePartic), out var burst);
            var callbacks = starPopCallbacksFor(k, starObject, burst);
            if (callbacks.Pop is { } pop)
            {
                pop.Restart();
            }
            else
            {
                buildStarPop(star.Transform, callbacks);
            }
        }

        playHaptic(HapticType.HeavyImpact);
    }

    // Made at the level's start, so that a star popping mid-drive allocates no closures.
    private void prepareStarPopCallbacks()
    {
        if (_starPopCallbacks.Length != starsIngame.Length)
        {
            _starPopCallbacks = new StarPopCallbacks?[starsIngame.Length];
        }

        for (int k = 0; k < starsIngame.Length; k++)
        {
            var starObject = starsIngame[k]?.GameObject;
            var burst = k < starsIngamePartic.Length ? starsIngamePartic[k] : null;
            var callbacks = starObject is null ? null : starPopCallbacksFor(k, starObject, burst);
            _starPopCallbacks[k] = callbacks;
            if (callbacks is not null && callbacks.Pop is null)
            {
                callbacks.Pop = stopped(buildStarPop(starsIngame[k]!.Transform, callbacks));
            }
        }
    }

    /// <summary>A star's pop, playing from now: it shows, swells, sets off its burst and settles.</summary>
    private Sequence buildStarPop(Transform star, StarPopCallbacks callbacks) =>
        newSequence()
            .AppendCallback(callbacks.ShowStar)
            .Append(star.TweenScale(2f, 0.25f))
            .AppendCallback(callbacks.ShowBurst)
            .Append(star.TweenScale(1f, 0.125f));

    private StarPopCallbacks starPopCallbacksFor(int k, GameObject starObject, GameObject? burst)
    {
        var cached = (uint)k < (uint)_starPopCallbacks.Length ? _starPopCallbacks[k] : null;
        if (cached is not null && cached.Star == starObject && cached.Burst == burst)
        {
            return cached;
        }

        var made = new StarPopCallbacks(starObject, burst);
        if ((uint)k < (uint)_starPopCallbacks.Length)
        {
            _starPopCallbacks[k] = made;
        }

        return made;
    }

    private sealed class StarPopCallbacks
    {
        public StarPopCallbacks(GameObject star, GameObject? burst)
        {
            Star = star;
            Burst = burst;
            ShowStar = () => star.SetActive(true);
            ShowBurst = () => burst?.SetActive(true);
        }

        public GameObject Star { get; }

        public GameObject? Burst { get; }

        public Action ShowStar { get; }

        public Action ShowBurst { get; }

        /// <summary>The star's pop, built with the level and replayed when the star is gained.</summary>
        public Sequence? Pop { get; set; }
    }

    /// <summary>Turns the steering-wheel picture; called by the car every time it steers.</summary>
    public void steer(float dir)
    {
        if (wheel is null)
        {
            return;
        }

        float a = MathUtil.ToEulerZ(wheel.Rotation);
        float s = a > 180f ? a - 360f : a;
        float target;
        if (dir == 0f)
        {
            target = s * wheelTurnMulRev;
        }
        else
        {
            // Reversed: steering right turns the wheel to the minimum angle.
            target = (-dir).remap(-1f, 1f, wheelMinMax.X, wheelMinMax.Y, clamp: true);
        }

        target = MathUtil.Clamp(target, wheelMinMax.X, wheelMinMax.Y);
        wheel.Rotation = MathUtil.Nlerp(wheel.Rotation, MathUtil.Euler(0f, 0f, target), Time.DeltaTime * 50f);
    }

    private MeshRenderer? findTrackRenderer()
    {
        var path = FindObjectOfType<PathCreator>();
        if (path is null)
        {
            Log.Error($"{SettingsCheck.Where(this)}: no track path (PathCreator) in the loaded scenes to colour");
            return null;
        }

        var renderer = path.Transform.ChildCount > 0 ? path.Transform.GetChild(0).GetComponent<MeshRenderer>() : null;
        if (renderer is null)
        {
            Log.Error($"{SettingsCheck.Where(this)}: the track path '{path.Name}' has no mesh renderer on its first child");
        }

        return renderer;
    }
}
