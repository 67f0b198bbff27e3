/*
 * Takes a session with progress, coins, skins and changed settings through the reset question,
 * then compares it with a first install. The main test answers by Escape, by No and by Yes in
 * turn, and AssertFirstInstall runs once in the same session and once in a second one opened on
 * the same folder. State is read from the menu, the variable assets, the window and the player
 * prefs, since a reset that missed one of them would leave old progress showing. The credits test
 * swaps the program launcher for a recorder, so the pages opened can be compared as a list.
 */
using _Project;
using Engine.Core;
using Engine.Input;
using Engine.Links;
using Engine.UI;
using Ferrowin.VariableObjects;

namespace Game.Tests.EndToEnd;

/// <summary>
/// CREDITS and RESET PROGRESS on the settings, headless with the shipped content: the pages the credits open, the
/// question, its No and Escape, and its Yes, after which the game (and the next start on the same data folder)
/// looks like a first install.
/// </summary>
public sealed class ResetProgressTests
{
    private static void Press(GameSession game, Key key)
    {
        // One frame with the key down and one with it up, so that two calls with the same key are
        // two separate presses.
        game.World.Input.SetKeys([key]);
        game.Step();
        game.World.Input.SetKeys([]);
        game.Step();
    }

    /// <summary>
    /// The tests write through what this returns and expect the running game to react, as when
    /// setting Fullscreen changes the window.
    /// </summary>
    private static T Asset<T>(GameSession game, string path) where T : DataAsset => game.World.Assets.Load<T>(path)!;

    /// <summary>
    /// Needs the menu scene with the settings closed, and leaves both the settings and the question
    /// open. The question is itself a SettingsScreen, found by name beneath the settings' panel.
    /// </summary>
    private static (SettingsScreen Settings, SettingsScreen Question) OpenQuestion(GameSession game)
    {
        var settings = game.World.FindObjectOfType<SettingsScreen>()!;
        game.Tap(GameSession.CentreOf(settings.Transform.Parent!.Find("Page")!.Find("Settings")!.GameObject));
        Assert.True(settings.isOpen);
        game.Step(2);
        var question = settings.panel!.Transform.Find("Reset progress")!.GetComponent<SettingsScreen>()!;
        game.Tap(GameSession.CentreOf(settings.panel.Transform.Find("Box")!.Find("Reset Button")!.GameObject));
        Assert.True(question.isOpen, "RESET PROGRESS did not ask");
        game.Step(2);
        return (settings, question);
    }

    /// <summary>What a first start shows: level 1 alone open, no coins, the free skin, the settings' defaults.</summary>
    private static void AssertFirstInstall(GameSession game)
    {
        Assert.Equal(0, game.ActiveBuildIndex);
        var buttons = game.World.FindObjectOfType<UIMenu>()!.buttonParent!;
        Assert.True(buttons.GetChild(0).GetComponent<Button>()!.Interactable);
        for (int i = 1; i < buttons.ChildCount; i++)
        {
            Assert.False(buttons.GetChild(i).GetComponent<Button>()!.Interactable, $"level {i + 1} is open");
        }

        Assert.Equal(0, Asset<IntVariable>(game, "variables/Coins.asset.json").Value);
        Assert.Equal("Classic", Asset<SkinVariable>(game, "variables/SelectedSkin.asset.json").Value!.Name);
        Assert.False(Asset<Skin>(game, "skins/Cherry.asset.json").IsUnlocked);
        Assert.Equal(8, Asset<IntVariable>(game, "variables/settings/SoundVolume.asset.json").Value);
        Assert.True(Asset<BoolVariable>(game, "variables/settings/SoundOn.asset.json").Value);
        Assert.False(Asset<BoolVariable>(game, "variables/settings/Fullscreen.asset.json").Value);
        Assert.False(game.World.Window.Fullscreen);
        // The default passed is 0, so a deleted key and a stored 0 both pass here.
        Assert.Equal(0, game.World.PlayerPrefs.GetInt("trailCol", 0));
        Assert.Equal(0, game.World.PlayerPrefs.GetInt("stars0", 0));
        Assert.Equal(0, game.World.PlayerPrefs.GetInt("maxLevel", 0));
    }

    [Fact]
    public void No_and_escape_keep_everything_and_yes_starts_the_game_afresh_now_and_after_a_restart()
    {
        // A folder of its own, with a unique name, lets two sessions share data without meeting
        // another run's.
        string dataDir = Path.Combine(Path.GetTempPath(), "driftpaint-reset-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The block closes this session before the second one opens the same folder.
            using (var game = new GameSession(dataDir))
            {
                // Written before the start, so the menu is built from a player's progress and not
                // from empty prefs.
                game.World.PlayerPrefs.SetInt("stars0", 3);
                game.World.PlayerPrefs.SetInt("stars1", 2);
                game.World.PlayerPrefs.SetInt("maxLevel", 2);
                game.World.PlayerPrefs.SetInt("trailCol", 2);
                game.Start(0);
                game.Step(5);
                // Through the variables, so that what they hold in memory is the player's, not the default.
                Asset<IntVariable>(game, "variables/Coins.asset.json").Value = 250;
                Asset<Skin>(game, "skins/Cherry.asset.json").ForceUnlock();
                var skin = Asset<SkinVariable>(game, "variables/SelectedSkin.asset.json");
                skin.Value = skin.Skins[1];
                Asset<IntVariable>(game, "variables/settings/SoundVolume.asset.json").Value = 3;
                Asset<BoolVariable>(game, "variables/settings/SoundOn.asset.json").Value = false;
                Asset<BoolVariable>(game, "variables/settings/Fullscreen.asset.json").Value = true;
                game.Step(2);
                Assert.True(game.World.Window.Fullscreen);

                var (settings, question) = OpenQuestion(game);
                Assert.Equal("No", game.World.Ui.SelectedObject?.Name); // the safe answer is the one selected
                // Escape must close the topmost screen alone: the question goes and the settings
                // stay.
                Press(game, Key.Escape);
                Assert.False(question.isOpen);
                Assert.True(settings.isOpen, "Escape left the settings too");
                game.Tap(GameSession.CentreOf(settings.panel!.Transform.Find("Box")!.Find("Reset Button")!.GameObject));
                game.Step(2);
                game.Tap(GameSession.CentreOf(question.panel!.Transform.Find("Box")!.Find("No")!.GameObject));
                Assert.False(question.isOpen);
                Assert.Equal(2, game.World.PlayerPrefs.GetInt("maxLevel"));
                Assert.Equal(250, Asset<IntVariable>(game, "variables/Coins.asset.json").Value);

                // Keys: the question again, right to YES, Enter.
                Press(game, Key.Escape); // closes the settings
                Assert.False(settings.isOpen);
                (_, question) = OpenQuestion(game);
                // The menu is the active scene both before and after YES, so the build index
                // cannot show the reload. A UIMenu object other than this one can.
                var menuBefore = game.World.FindObjectOfType<UIMenu>();
                Press(game, Key.Right); // after a tap the first key only shows the focus
                Assert.Equal("No", game.World.Ui.SelectedObject?.Name);
                // This second press moves the selection from No to Yes.
                Press(game, Key.Right);
                Assert.Equal("Yes", game.World.Ui.SelectedObject?.Name);
                Press(game, Key.Enter);
                Assert.True(game.StepUntil(() => game.World.FindObjectOfType<UIMenu>() is { } m && m != menuBefore, maxSeconds: 3f),
                    "YES did not go back to the menu");
                game.Step(5);

                AssertFirstInstall(game);

                // The settings the player had before still change: what the variables held was forgotten too.
                Asset<BoolVariable>(game, "variables/settings/Fullscreen.asset.json").Value = true;
                Asset<BoolVariable>(game, "variables/settings/SoundOn.asset.json").Value = false;
                game.Step();
                Assert.True(game.World.Window.Fullscreen);
                // In the prefs true is stored as 1 and false as -1, so a stored false differs from
                // a key holding 0.
                Assert.Equal(1, game.World.PlayerPrefs.GetInt("PREFS_FULLSCREEN"));
                Assert.Equal(-1, game.World.PlayerPrefs.GetInt("PREFS_SOUNDON"));
                // Back to the first-install values, because the restarted session reads the same
                // folder and AssertFirstInstall expects fullscreen off and sound on.
                Asset<BoolVariable>(game, "variables/settings/Fullscreen.asset.json").Value = false;
                Asset<BoolVariable>(game, "variables/settings/SoundOn.asset.json").Value = true;
                game.Step();
                Assert.Empty(game.Errors);
            }

            using var restarted = new GameSession(dataDir);
            restarted.Start(0);
            restarted.Step(5);
            AssertFirstInstall(restarted);
            Assert.Empty(restarted.Errors);
        }
        finally
        {
            // Runs after the restarted session is disposed at the end of the try block, and also
            // when an assertion fails.
            Directory.Delete(dataDir, recursive: true);
        }
    }

    /// <summary>
    /// Starts no program and keeps only the last argument of each call, which is where the test
    /// expects the page's address. An empty argument list would throw.
    /// </summary>
    private sealed class FakeLauncher : IProgramLauncher
    {
        public List<string> Opened { get; } = new();

        public void Start(string program, IReadOnlyList<string> arguments) => Opened.Add(arguments[^1]);
    }

    [Fact]
    public void The_credits_open_the_stored_pages_and_the_pause_view_offers_no_reset()
    {
        using var game = new GameSession();
        var launcher = new FakeLauncher();
        // Set before the game starts, so the taps below reach the recorder and open no browser.
        game.World.WebPages.Launcher = launcher;
        game.Start(0);
        game.Step(5);
        var settings = game.World.FindObjectOfType<SettingsScreen>()!;
        game.Tap(GameSession.CentreOf(settings.Transform.Parent!.Find("Page")!.Find("Settings")!.GameObject));
        var box = settings.panel!.Transform.Find("Box")!;
        var credits = settings.panel.Transform.Find("Credits")!.GetComponent<SettingsScreen>()!;
        game.Tap(GameSession.CentreOf(box.Find("Credits Button")!.GameObject));
        Assert.True(credits.isOpen);
        game.Step(2);

        var creditsBox = credits.panel!.Transform.Find("Box")!;
        game.Tap(GameSession.CentreOf(creditsBox.Find("Project Page")!.GameObject));
        game.Tap(GameSession.CentreOf(creditsBox.Find("Font Licence")!.GameObject));
        // Compares the whole list, so an extra page, a missing one or a swapped order fails.
        Assert.Equal(
            [
                Asset<StringVariable>(game, "variables/links/ProjectPage.asset.json").Value!,
                "https://scripts.sil.org/OFL",
            ],
            launcher.Opened);
        // Closing the credits returns to the settings and selects the button that opened them, so
        // keyboard users keep their place.
        Press(game, Key.Escape);
        Assert.False(credits.isOpen);
        Assert.True(settings.isOpen);
        Assert.Equal("Credits Button", game.World.Ui.SelectedObject?.Name);
        Assert.Empty(game.Errors);

        // The same session moves on to level 1, whose pause view has a settings panel of its own.
        game.Start(1);
        game.Step(10);
        var pause = game.World.FindObjectOfType<PauseMenu>()!;
        var pauseBox = pause.view!.Transform.Parent!.Find("Settings")!.Find("Panel")!.Find("Box")!;
        // ActiveSelf reads the button's own flag, so the check works without opening the pause
        // view. ActiveInHierarchy would also depend on the parents being shown.
        Assert.False(pauseBox.Find("Reset Button")!.GameObject.ActiveSelf);
        Assert.True(pauseBox.Find("Credits Button")!.GameObject.ActiveSelf);
    }
}
