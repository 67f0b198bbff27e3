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
/// through the operations of the HUD half (UIManager_Hud.cs); <see cref="gameOver"/> (UIManager_Results.cs) turns
/// the HUD into the results screen.
/// </summary>
public sealed partial class UIManager : Component, ICoverageReport
{
    // Settings shared by the HUD and the results screen.
    public UiLine? line;
    public HapticEvent? haptic;
    public BoolVariable? didRestart;

    // Found when the level starts.
    internal CarController? car;
    internal ProgressionChecker? progress;
    internal InGameAnalytics? analytics;

    /// <summary>The endless run this level is part of, when it is a pool level; null for a level of the build.</summary>
    internal EndlessRun? endless;

    /// <summary>The level number: the build index of the active scene.</summary>
    internal int lvl;

    // Every timeline the HUD started; they stop with it, so nothing of a level plays on after it is left.
    private readonly List<Tween> _sequences = new();

    private PlayerPrefsStore Prefs => World.PlayerPrefs;

    protected override void Start()
    {
        car = FindObjectOfType<CarController>();
        progress = FindObjectOfType<ProgressionChecker>();
        analytics = FindObjectOfType<InGameAnalytics>();
        endless = FindObjectOfType<EndlessRun>();
        lvl = World.Scenes.ActiveScene?.BuildIndex ?? 0;
        _starsKey = ProgressKeys.Stars(lvl - 1);
        reportMissingSettings();
        prepareNextLevel();

        analytics?.SendLevelStart();
        startLevel();
    }

    protected override void Update() => watchOnboardingPress();

    protected override void OnDestroy()
    {
        foreach (var sequence in _sequences)
        {
            sequence.Kill();
        }

        _sequences.Clear();
    }

    private Sequence newSequence()
    {
        var sequence = World.Tweens.Sequence();
        _sequences.Add(sequence);
        return sequence;
    }

    private void reportMissingSettings()
    {
        SettingsCheck.Require(this, car, "car (a CarController in the loaded scenes)");
        SettingsCheck.Require(this, progress, "progress (a ProgressionChecker in the loaded scenes)");
        SettingsCheck.Require(this, analytics, "analytics (an InGameAnalytics in the loaded scenes)");
        SettingsCheck.Require(this, line, nameof(line));
        SettingsCheck.Require(this, haptic, nameof(haptic));
        SettingsCheck.Require(this, didRestart, nameof(didRestart));
        reportMissingHudSettings();
        reportMissingResultsSettings();
    }

    private void playHaptic(HapticType type) => haptic?.Invoke(type);

    private void setDidRestart(bool value)
    {
        if (didRestart is not null)
        {
            didRestart.Value = value;
        }
    }
}
