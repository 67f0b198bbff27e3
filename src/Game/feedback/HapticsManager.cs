using _Project;
using Engine.Core;
using Engine.Haptics;

namespace _Common.Feedbacks.Haptics;

/// <summary>
/// Plays the haptic requests raised on one <see cref="HapticEvent"/> asset: from its first frame until it is
/// destroyed, each request sets the pattern of the haptic entry and plays the feedback player, inside the request,
/// so two requests in one frame are two plays, each with its own pattern. Requests raised while no manager listens
/// are lost.
/// </summary>
public class HapticsManager : Component
{
    /// <summary>The feedback player that plays the entry (and any other feedbacks in its list).</summary>
    [SerializeField] internal FeedbackPlayer? _feedbacks = null;

    /// <summary>The request asset this manager serves.</summary>
    [SerializeField] internal HapticEvent? _playHapticEvent = null;

    /// <summary>The player's haptic entry whose pattern is set before each play.</summary>
    [SerializeField] internal HapticFeedback? _hapticsFeedback = null;

    private HapticEvent? _subscribed;
    private bool _missingReported;

    public void PlayHaptic()
    {
        if (_feedbacks is null || _hapticsFeedback is null || _playHapticEvent is null)
        {
            ReportMissing();
            return;
        }

        _hapticsFeedback.Preset = (HapticPreset)(int)_playHapticEvent._type;
        _feedbacks.PlayFeedbacks();
    }

    protected override void Start()
    {
        if (_feedbacks is null || _hapticsFeedback is null || _playHapticEvent is null)
        {
            ReportMissing();
        }

        if (_playHapticEvent is null)
        {
            return;
        }

        _subscribed = _playHapticEvent;
        _subscribed.Event += PlayHaptic;
    }

    protected override void OnDestroy()
    {
        if (_subscribed is not null)
        {
            _subscribed.Event -= PlayHaptic;
            _subscribed = null;
        }
    }

    // A level without its haptics wiring plays on without feel; the designer hears about it once.
    private void ReportMissing()
    {
        if (_missingReported)
        {
            return;
        }

        _missingReported = true;
        string missing = _playHapticEvent is null ? "_playHapticEvent" : _feedbacks is null ? "_feedbacks" : "_hapticsFeedback";
        SettingsCheck.Report(this, $"{missing} is not set", "haptic requests are not played");
    }
}
