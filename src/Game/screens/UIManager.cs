using System.Numerics;
using _Common.Feedbacks.Haptics;
using Engine.Core;
using Engine.Prefs;
using Engine.Tweening;
using Engine.UI;
using Ferrowin.VariableObjects;

namespace _Project;

/// <summary>
/// The level's HUD and, once the level ends, its results screen. On its first frame it holds the car and the
/// coverage back, shows the level picture and trail colour, and runs the countdown (on level 1 the onboarding hint
/// first) that releases them. While the car drives, the driving code reports progress, fuel, stars and steering
/// through the operations below; <see cref="gameOver"/> turns the HUD into the results screen.
/// </summary>
public sealed partial class UIManager : Component
{
    // Settings shared by the HUD and the results screen.
    public UiLine? line;
    public HapticEvent? haptic;
    public BoolVariable? didRestart;

    // Found when the level starts.
    internal CarController? car;
    internal ProgressionChecker? progress;
    internal InGameAnalytics? analytics;

    /// <summary>The level number: the build index of the active scene.</summary>
    internal int lvl;

    // Every timeline the HUD started; they stop with it, so nothing of a level plays on after it is left.
    private readonly List<Tween> _sequences = new();

    private PlayerPrefsStore Prefs => World.PlayerPrefs;

    /// <summary>Turns the steering-wheel picture; called by the car every time it steers.</summary>
    public void steer(float dir) => SteerWheel(dir);

    /// <summary>The covered share 0..1.</summary>
    public void setProgress(float percent) => SetProgressBar(percent);

    /// <summary>The fuel left 0..1.</summary>
    public void setFuel(float fuel) => SetFuelBar(fuel);

    /// <summary>The star count changed to <paramref name="starInd"/> (1, 2 or 3).</summary>
    public void gainedStar(int starInd) => PopStar(starInd);

    /// <summary>The level ended: switches the HUD to the results screen.</summary>
    public void gameOver(int earnedStars, float progress, List<Vector3> drivenPath, Vector3 pathOffset) =>
        ShowResults(earnedStars, progress, drivenPath, pathOffset);

    partial void SteerWheel(float dir);

    partial void SetProgressBar(float percent);

    partial void SetFuelBar(float fuel);

    partial void PopStar(int starInd);

    partial void ShowResults(int earnedStars, float coveredShare, List<Vector3> drivenPath, Vector3 pathOffset);

    protected override void Start()
    {
        car = FindObjectOfType<CarController>();
        progress = FindObjectOfType<ProgressionChecker>();
        analytics = FindObjectOfType<InGameAnalytics>();
        lvl = World.Scenes.ActiveScene?.BuildIndex ?? 0;
        ReportMissingSettings();

        analytics?.SendLevelStart();
        StartLevel();
    }

    protected override void Update() => WatchOnboardingPress();

    protected override void OnDestroy()
    {
        foreach (var sequence in _sequences)
        {
            sequence.Kill();
        }

        _sequences.Clear();
    }

    private Sequence NewSequence()
    {
        var sequence = World.Tweens.Sequence();
        _sequences.Add(sequence);
        return sequence;
    }

    private void ReportMissingSettings()
    {
        SettingsCheck.Require(this, car, "car (a CarController in the loaded scenes)");
        SettingsCheck.Require(this, progress, "progress (a ProgressionChecker in the loaded scenes)");
        SettingsCheck.Require(this, analytics, "analytics (an InGameAnalytics in the loaded scenes)");
        SettingsCheck.Require(this, line, nameof(line));
        SettingsCheck.Require(this, haptic, nameof(haptic));
        SettingsCheck.Require(this, didRestart, nameof(didRestart));
        ReportMissingHudSettings();
        ReportMissingResultsSettings();
    }

    private void Haptic(HapticType type) => haptic?.Invoke(type);

    private void SetDidRestart(bool value)
    {
        if (didRestart is not null)
        {
            didRestart.Value = value;
        }
    }
}
