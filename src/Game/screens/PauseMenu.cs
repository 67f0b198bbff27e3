using Engine.Core;
using Engine.Input;
using Engine.UI;

namespace _Project;

/// <summary>
/// The level's pause. Escape, P, the gamepad's Start, the HUD's pause button or the window losing the focus pause
/// the level: the time scale goes to 0 and the world stops its clocks from the next frame (the countdown runs on
/// real time, so the time scale alone would not hold it), and the pause view opens with Resume selected, so the
/// keys work at once. Escape, P or Start again (or Resume) goes on exactly where the level stopped. R plays the level
/// again at once, as the results screen's retry does. Once the level has ended there is no pause: on the results
/// screen, as soon as its buttons take input, Escape goes to the menu and R plays again.
/// </summary>
[RunWhilePaused]
public sealed class PauseMenu : Component
{
    /// <summary>The pause view (dimmed backdrop, title, buttons); hidden while the level plays.</summary>
    public GameObject? view;

    /// <summary>The view's Resume button, selected when the view opens.</summary>
    public GameObject? resumeButton;

    /// <summary>The level's HUD, found when the level starts (on this object, or the first in the loaded scenes).</summary>
    internal UIManager? hud;

    /// <summary>This component paused the level and has not resumed it yet.</summary>
    internal bool paused;

    // The time scale the pause replaced, given back on resume.
    private float _timeScaleBefore = 1f;

    /// <summary>
    /// What the view would show through: the large texts in the middle of the screen (level 1's hint, the countdown
    /// and its plate) read through its title and buttons, so they are hidden while it is up and come back as they were.
    /// </summary>
    public CanvasGroup?[] hiddenWhilePaused = [];

    // The opacity of each of those when the pause hid it, given back on resume; below 0 for one it did not hide.
    private float[] _alphaBefore = [];

    // The focus in the last frame: only losing it pauses, so a window that starts without the focus plays on.
    private bool _hadFocus;

    /// <summary>Pauses the level (for the HUD's pause button); nothing once the level has ended.</summary>
    public void pause()
    {
        if (paused || levelEnded())
        {
            return;
        }

        paused = true;
        _timeScaleBefore = Time.TimeScale;
        Time.TimeScale = 0f;
        World.Pause();
        hideBehind();
        view?.SetActive(true);
        World.Ui.SetSelected(resumeButton);
    }

    /// <summary>Goes on from where the pause stopped the level.</summary>
    public void resume()
    {
        if (!paused)
        {
            return;
        }

        paused = false;
        Time.TimeScale = _timeScaleBefore;
        World.Resume();
        if (World.Ui.SelectedObject is { } selected && view is not null && selected.Transform.IsChildOf(view.Transform))
        {
            World.Ui.SetSelected(null);
        }

        view?.SetActive(false);
        showBehind();
    }

    /// <summary>Plays the level again with the short countdown, as the results screen's retry does.</summary>
    public void retry()
    {
        resume();
        hud?.restart();
    }

    /// <summary>Leaves the level for the level select menu.</summary>
    public void menu()
    {
        resume();
        hud?.menu();
    }

    protected override void Start()
    {
        hud = GetComponent<UIManager>() ?? FindObjectOfType<UIManager>();
        SettingsCheck.Require(this, hud, "hud (a UIManager on this object or in the loaded scenes)");
        SettingsCheck.Require(this, view, nameof(view));
        SettingsCheck.Require(this, resumeButton, nameof(resumeButton));
        SettingsCheck.RequireEntries(this, hiddenWhilePaused, nameof(hiddenWhilePaused), "nothing is hidden behind the view",
            "that one shows through the view");
        view?.SetActive(false);
        _hadFocus = Input.HasFocus;
    }

    protected override void Update()
    {
        if (paused)
        {
            hideBehind();
        }

        bool lostFocus = _hadFocus && !Input.HasFocus;
        _hadFocus = Input.HasFocus;
        if (levelEnded())
        {
            resume();
            onResultsKeys();
            return;
        }

        if (Input.GetKeyDown(Key.R))
        {
            retry();
            return;
        }

        // An Escape that closed a screen over the pause view (the settings) is that screen's, not a resume.
        bool escape = Input.GetKeyDown(Key.Escape) && !World.Ui.BackPressedThisFrame;
        bool toggle = escape || Input.GetKeyDown(Key.P) || Input.GetButtonDown(GamepadButton.Start);
        if (toggle && paused)
        {
            resume();
        }
        else if (toggle || lostFocus)
        {
            pause();
        }
    }

    // A level left while paused (another scene loaded, the HUD switched off) must not leave the world stopped.
    protected override void OnDisable() => resume();

    // Also each frame of the pause: a fade (the hint's) may still step in the frame the pause began, after this.
    private void hideBehind()
    {
        if (_alphaBefore.Length != hiddenWhilePaused.Length)
        {
            _alphaBefore = new float[hiddenWhilePaused.Length];
            Array.Fill(_alphaBefore, -1f);
        }

        for (int i = 0; i < hiddenWhilePaused.Length; i++)
        {
            if (hiddenWhilePaused[i] is { } group && group.IsAlive && group.Alpha > 0f)
            {
                _alphaBefore[i] = group.Alpha;
                group.Alpha = 0f;
            }
        }
    }

    private void showBehind()
    {
        for (int i = 0; i < _alphaBefore.Length; i++)
        {
            if (_alphaBefore[i] >= 0f && i < hiddenWhilePaused.Length && hiddenWhilePaused[i] is { } group && group.IsAlive)
            {
                group.Alpha = _alphaBefore[i];
            }

            _alphaBefore[i] = -1f;
        }
    }

    private bool levelEnded() => hud is { gameOverShown: true };

    // The results screen's keys wait, like its buttons, until the screen takes input.
    private void onResultsKeys()
    {
        if (hud!.gameOverFader is { Interactable: false })
        {
            return;
        }

        if (Input.GetKeyDown(Key.Escape))
        {
            hud.menu();
        }
        else if (Input.GetKeyDown(Key.R))
        {
            hud.restart();
        }
    }
}
