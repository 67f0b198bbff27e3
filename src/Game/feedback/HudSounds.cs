using _Common.Feedbacks.Haptics;
using Engine.Core;

namespace _Project;

/// <summary>
/// The HUD's moments as sound: a beep for each count of the countdown and a higher one for "GO", a pop for each
/// star (a step higher for each further star), and a sting when the results show a win or a failure. It listens to
/// what the HUD already does (its countdown and its haptic requests) and changes none of its timing.
/// </summary>
public sealed class HudSounds : Component
{
    // A whole tone up for each further star.
    private const float StarPitchStep = 1.1225f;

    /// <summary>The HUD whose countdown it beeps; the one on the same object when not set.</summary>
    public UIManager? ui;

    /// <summary>The haptic request asset the HUD raises (a star is a heavy impact, the results a success or a failure).</summary>
    public HapticEvent? haptic;

    public float beepVolume = 0.55f;
    public float starVolume = 0.6f;
    public float stingVolume = 0.7f;

    /// <summary>Stars popped since the level started (or since the results began).</summary>
    internal int pops;

    private UIManager? _countdownOf;
    private HapticEvent? _hapticOf;
    private bool _resultsSeen;

    protected override void Start()
    {
        ui ??= GetComponent<UIManager>();
        if (SettingsCheck.Require(this, ui, "ui (a UIManager on the same object)", "the countdown has no beeps"))
        {
            _countdownOf = ui;
            ui.countdownStep += countdown;
        }

        if (SettingsCheck.Require(this, haptic, nameof(haptic), "stars and results have no sound"))
        {
            _hapticOf = haptic;
            haptic.Event += heard;
        }
    }

    protected override void OnDestroy()
    {
        if (_countdownOf is not null)
        {
            _countdownOf.countdownStep -= countdown;
            _countdownOf = null;
        }

        if (_hapticOf is not null)
        {
            _hapticOf.Event -= heard;
            _hapticOf = null;
        }
    }

    private void countdown(int count) =>
        play(count > 0 ? GameSound.CountdownBeep : GameSound.CountdownGo, beepVolume, 1f);

    private void heard()
    {
        if (_hapticOf is null || !Enabled)
        {
            return;
        }

        switch (_hapticOf._type)
        {
            case HapticType.HeavyImpact:
                // The results count their stars again from the first.
                bool results = ui is not null && ui.progress is { gameOver: true };
                if (results && !_resultsSeen)
                {
                    _resultsSeen = true;
                    pops = 0;
                }

                play(GameSound.StarPop, starVolume, MathF.Pow(StarPitchStep, Math.Min(pops, 4)));
                pops++;
                break;
            case HapticType.Success:
                play(GameSound.Win, stingVolume, 1f);
                break;
            case HapticType.Failure:
                play(GameSound.Fail, stingVolume, 1f);
                break;
        }
    }

    private void play(GameSound sound, float volume, float pitch)
    {
        if (GameSounds.Get(sound) is { } clip)
        {
            World.Audio.PlayOneShot(clip, volume, pitch);
        }
    }
}
