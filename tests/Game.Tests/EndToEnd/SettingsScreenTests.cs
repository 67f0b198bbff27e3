/*
 * Works the settings overlay with taps and key presses, then reads the outcome where it lands: the
 * haptics, the window, the variable assets, the label texts and the drawn vertices. OpenFromMenu
 * brings a session to the open overlay, ToggleOf finds a switch by its object name and Press sends
 * one key. The tests find widgets by name and place in the hierarchy, so renaming or moving one in
 * a scene breaks them. The restart test runs two sessions one after the other over the same data
 * folder, which carries the settings across.
 */
using _Project;
using Engine.Core;
using Engine.Input;
using Engine.UI;
using Ferrowin.VariableObjects;

namespace Game.Tests.EndToEnd;

/// <summary>
/// The settings overlay of the shipped game, headless: opened from the menu and from a paused level, its toggles
/// remembered across a restart, and the haptics switch it drives.
/// </summary>
public sealed class SettingsScreenTests
{
    /// <summary>
    /// Loads scene 0 itself, so it also works after a level has been played in the same session.
    /// The button is reached from the overlay's parent, because the menu's Page is a sibling of the
    /// overlay and not a part of it.
    /// </summary>
    private static SettingsScreen OpenFromMenu(GameSession game)
    {
        game.Start(0);
        game.Step(5);
        var screen = game.World.FindObjectOfType<SettingsScreen>()!;
        var button = screen.Transform.Parent!.Find("Page")!.Find("Settings")!.GameObject;
        game.Tap(GameSession.CentreOf(button));
        Assert.True(screen.isOpen, "SETTINGS did not open the settings");
        game.Step(2);
        return screen;
    }

    private static Toggle ToggleOf(SettingsScreen screen, string name) =>
        screen.panel!.Transform.Find("Box")!.Find(name + " Toggle")!.GetComponent<Toggle>()!;

    /// <summary>
    /// Holds the key for one frame and leaves it up for the next, so that a second Press of the
    /// same key is a new press and not one long hold.
    /// </summary>
    private static void Press(GameSession game, Key key)
    {
        game.World.Input.SetKeys([key]);
        game.Step();
        game.World.Input.SetKeys([]);
        game.Step();
    }

    [Fact]
    public void The_toggles_survive_a_restart_and_haptics_off_plays_no_pattern_in_a_level()
    {
        // A folder of its own keeps the settings of other runs out: the taps below flip the
        // toggles, so the expected states hold only from the defaults.
        string dataDir = Path.Combine(Path.GetTempPath(), "driftpaint-settings-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The block ends the first session before the second one opens the same folder.
            using (var first = new GameSession(dataDir))
            {
                var screen = OpenFromMenu(first);
                // Haptics must start on, or the tap would turn them on and the checks after it
                // would be reversed.
                Assert.True(first.World.Haptics.Enabled);
                first.Tap(GameSession.CentreOf(ToggleOf(screen, "Haptics").GameObject));
                first.Tap(GameSession.CentreOf(ToggleOf(screen, "Fullscreen").GameObject));
                first.Tap(GameSession.CentreOf(ToggleOf(screen, "Sound").GameObject));
                first.Step(2);

                Assert.False(first.World.Haptics.Enabled);
                Assert.True(first.World.Window.Fullscreen); // the window follows at once
                Press(first, Key.Escape); // Back
                Assert.False(screen.isOpen);
                Assert.Empty(first.Errors);
            }

            // Declared inside the try, so it is disposed before the finally block deletes its
            // folder.
            using var second = new GameSession(dataDir);
            var again = OpenFromMenu(second);
            Assert.False(ToggleOf(again, "Haptics").IsOn);
            Assert.True(ToggleOf(again, "Fullscreen").IsOn);
            Assert.False(ToggleOf(again, "Sound").IsOn);
            // No toggle was tapped in this session: the stored values alone must have reached the
            // device and the window.
            Assert.False(second.World.Haptics.Enabled);
            Assert.True(second.World.Window.Fullscreen);

            // Level 1 driven to its end with stars popping: with haptics off the device plays nothing.
            second.Start(1);
            var checker = second.World.FindObjectOfType<ProgressionChecker>()!;
            Assert.True(second.DriveUntil(new Autopilot(), () => checker.gameOver, maxSeconds: 120f));
            second.Step(120);
            // Without a star earned, an empty list of played patterns would prove nothing about
            // the switch.
            Assert.True(checker.stars > 0);
            Assert.Empty(second.World.Haptics.Played);
            Assert.Empty(second.Errors);
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    [Fact]
    public void With_the_sound_off_the_volume_sliders_are_drawn_faded_and_take_no_taps()
    {
        using var game = new GameSession();
        var screen = OpenFromMenu(game);
        var box = screen.panel!.Transform.Find("Box")!;
        var volume = game.World.Assets.Load<ObscuredPrefsIntVariable>("variables/settings/SoundVolume.asset.json")!;
        var slider = box.Find("Sound volume Slider")!.GameObject;
        var handle = slider.Transform.Find("Handle Area")!.Find("Handle")!;
        var music = box.Find("Music volume Slider")!.Find("Handle Area")!.Find("Handle")!;
        slider.GetComponent<RectTransform>()!.GetWorldCorners(out var lowerLeft, out _, out var upperRight, out _);
        // A tenth of the way along the slider at half its height: corners at x 100 and 600 give
        // 150. The stored volume has to be above what a tap there sets, or the last check could
        // not see it fall.
        var leftEnd = new System.Numerics.Vector2(lowerLeft.X + (upperRight.X - lowerLeft.X) * 0.1f, (lowerLeft.Y + upperRight.Y) / 2f);
        int before = volume.Value;

        game.Tap(GameSession.CentreOf(ToggleOf(screen, "Sound").GameObject));
        game.Step(2);
        // The lower bound matters: DrawnAlpha gives 0 for a widget that is not drawn at all, and
        // the handle must be faded, not gone.
        Assert.InRange(DrawnAlpha(game.World, handle), 0.01f, 0.5f);
        Assert.InRange(DrawnAlpha(game.World, music), 0.01f, 0.5f);
        game.Tap(leftEnd);
        game.Step(2);
        Assert.Equal(before, volume.Value);

        game.Tap(GameSession.CentreOf(ToggleOf(screen, "Sound").GameObject));
        game.Step(2);
        Assert.Equal(1f, DrawnAlpha(game.World, handle));
        Assert.Equal(1f, DrawnAlpha(game.World, music));
        // The same point as before, now with the sound on. That this tap moves the value shows
        // that the earlier one was refused and did not just miss the slider.
        game.Tap(leftEnd);
        game.Step(2);
        Assert.True(volume.Value < before, $"a tap near the left end left the volume at {volume.Value}");
        Assert.Empty(game.Errors);
    }

    // The opacity the interface draws a widget's picture with.
    private static float DrawnAlpha(World world, Transform widget)
    {
        // The list is built anew so that it holds the current state. The first item of the widget
        // with vertices decides, by the alpha of its first vertex; a widget with no such item
        // counts as 0.
        world.Ui.BuildDrawList();
        foreach (var item in world.Ui.DrawItems)
        {
            if (item.Source.Transform == widget && item.VertexCount > 0)
            {
                return world.Ui.Vertices[item.FirstVertex].Color.A;
            }
        }

        return 0f;
    }

    [Fact]
    public void Settings_open_over_a_paused_level_and_escape_closes_them_without_resuming()
    {
        using var game = new GameSession();
        game.Start(2);
        game.Step(10);
        var pause = game.World.FindObjectOfType<PauseMenu>()!;
        pause.pause();
        game.Step(2);

        // The overlay is a sibling of the pause view, while the button that opens it, also named
        // Settings, is inside the view.
        var screen = pause.view!.Transform.Parent!.Find("Settings")!.GetComponent<SettingsScreen>()!;
        game.Tap(GameSession.CentreOf(pause.view!.Transform.Find("Settings")!.GameObject));
        Assert.True(screen.isOpen);
        Assert.True(game.World.IsPaused);

        Press(game, Key.Escape);
        Assert.False(screen.isOpen);
        Assert.True(pause.paused, "the Escape that closed the settings also resumed the level");

        // Opened again and left open, the overlay goes with the pause view when the level resumes.
        game.Tap(GameSession.CentreOf(pause.view!.Transform.Find("Settings")!.GameObject));
        // Unlike Escape, P gets past the open overlay: one press resumes the level and closes the
        // settings too.
        Press(game, Key.P);
        game.Step(2);
        Assert.False(pause.paused);
        Assert.False(screen.isOpen);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void The_figures_count_the_stored_progress_and_the_time_driven()
    {
        using var game = new GameSession();
        // The star keys count from 0, so stars0 belongs to level 1. The stored 3 + 2 make the 5
        // expected below, and the drive through level 1 must neither add to it nor lower it.
        game.World.PlayerPrefs.SetInt("stars0", 3);
        game.World.PlayerPrefs.SetInt("stars1", 2);
        game.World.PlayerPrefs.SetInt("maxLevel", 2);
        game.Start(1);
        var checker = game.World.FindObjectOfType<ProgressionChecker>()!;
        Assert.True(game.DriveUntil(new Autopilot(), () => checker.gameOver, maxSeconds: 120f));
        game.Step(5);
        var driven = game.World.Assets.Load<IntVariable>("variables/progress/SecondsDriven.asset.json")!;
        // The upper bound is the time limit of the drive; the few steps after its end must not
        // push the figure past it.
        Assert.InRange(driven.Value, 5, 120);

        var screen = OpenFromMenu(game);
        var box = screen.panel!.Transform.Find("Box")!;
        string Figure(string name) => box.Find(name + " Figure")!.GetComponent<TextLabel>()!.Text;
        Assert.Equal("5<size=70%>/60", Figure("Stars")); // level 1 keeps its best of 3
        Assert.Equal("5<size=70%>/60", screen.Transform.Parent!.Find("StarTotal")!.Find("Count")!.GetComponent<TextLabel>()!.Text);
        Assert.Equal("2", Figure("Levels passed"));
        // Whole minutes, then seconds in two digits: 65 seconds read 1:05.
        Assert.Equal($"{driven.Value / 60}:{driven.Value % 60:00}", Figure("Time driven"));
    }
}
