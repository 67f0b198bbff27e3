using System.Numerics;
using _Project;
using Engine.Core;
using Engine.Input;
using Engine.UI;

namespace Game.Tests.EndToEnd;

/// <summary>
/// The shipped menu and results screens driven by keys, the pad and the wheel, headless: every level reachable in
/// the scroll view, the focus order of the level grid, pressing, the quit question, and the results buttons with
/// the driven path inside its panel.
/// </summary>
public sealed class KeyboardScreensTests
{
    private const int Levels = 20;

    [Fact]
    public void With_every_level_passed_the_menu_opens_on_level_20_and_keys_and_the_wheel_reach_both_ends()
    {
        using var game = new GameSession();
        PassLevels(game, Levels);
        var menu = OpenMenu(game);
        var ui = game.World.Ui;

        Assert.Equal(Levels, menu.Buttons.ChildCount);
        for (int i = 0; i < Levels; i++)
        {
            var label = menu.Buttons.GetChild(i).GetComponent<LevelButtonNumber>()!.label!;
            Assert.Equal((i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), label.Text);
        }

        // The next level to play (the last, with all passed) is selected, in view, and ringed.
        Assert.Equal(19, menu.SelectedIndex);
        Assert.True(menu.InView(19), "level 20 is not in view on opening");
        Assert.False(menu.InView(0), "the list did not scroll");
        ui.BuildDrawList();
        Assert.Same(menu.Button(19).Image, ui.DrawItems.Single(d => d.Kind == UiDrawKind.FocusRing).Source);

        // Up a column to the top row, then down again: the view follows the focus both ways.
        for (int row = 0; row < 6; row++)
        {
            Press(game, Key.Up);
        }

        Assert.Equal(1, menu.SelectedIndex);
        Assert.True(menu.InView(0) && menu.InView(1) && menu.InView(2), "the top row is not in view");
        Assert.False(menu.InView(19));
        for (int row = 0; row < 6; row++)
        {
            Press(game, Key.Down);
        }

        Assert.Equal(19, menu.SelectedIndex);
        Assert.True(menu.InView(19));

        // The wheel over the list, from the top, scrolls to the end and the elastic edge settles there.
        for (int row = 0; row < 6; row++)
        {
            Press(game, Key.Up);
        }

        Assert.True(menu.InView(0));
        for (int notch = 0; notch < 40; notch++)
        {
            game.World.Input.SetScroll(-1f);
            game.Step();
        }

        game.World.Input.SetScroll(0f);
        game.Step(60);
        Assert.True(menu.InView(18) && menu.InView(19), "the wheel did not reach the last row");
        Assert.Equal(0f, menu.Scroll.VerticalNormalizedPosition, 2);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_drag_on_the_list_scrolls_it_without_pressing_the_level_under_the_finger()
    {
        using var game = new GameSession();
        PassLevels(game, Levels);
        var menu = OpenMenu(game);
        for (int row = 0; row < 6; row++)
        {
            Press(game, Key.Up);
        }

        var start = GameSession.CentreOf(menu.Button(3).RectTransform);
        game.Hold(start);
        game.Step();
        for (int i = 1; i <= 30; i++)
        {
            game.Hold(start + new Vector2(0f, 40f * i));
            game.Step();
        }

        game.Release();
        game.Step(90);

        Assert.Equal(0, game.ActiveBuildIndex);
        Assert.False(menu.InView(0), "the drag did not scroll the list");
    }

    // From the next level to play (level 5 with four passed), key by key; "Quit", "Messages", "Settings" and
    // "Garage" are the menu's QUIT, MESSAGES, SETTINGS and GARAGE buttons.
    public static TheoryData<Key[], string> GridMoves => new()
    {
        { [Key.Right], "L5" },               // level 6 is locked, nothing else lies to the right
        { [Key.Down], "L5" },                // nor below
        { [Key.Left], "L4" },
        { [Key.Left, Key.Up], "L1" },
        { [Key.Left, Key.Up, Key.Up], "Quit" },
        { [Key.Up], "L2" },
        { [Key.Up, Key.Right], "L3" },
        { [Key.Up, Key.Right, Key.Down], "L5" }, // past the locked level 6 below level 3
        { [Key.Tab], "Quit" },               // wraps past the locked levels
        { [Key.Tab, Key.Tab], "Messages" },
        { [Key.Tab, Key.Tab, Key.Tab], "Settings" },
        { [Key.Tab, Key.Tab, Key.Tab, Key.Tab], "Garage" },
        { [Key.Tab, Key.Tab, Key.Tab, Key.Tab, Key.Tab], "L1" },
        { [Key.Tab, Key.Tab, Key.Tab, Key.Tab, Key.Tab, Key.Tab, Key.Tab], "L3" },
        { [Key.Tab, Key.Tab, Key.Tab, Key.Tab, Key.Tab, Key.Tab, Key.Tab, Key.Tab, Key.Tab], "L5" },
    };

    [Theory]
    [MemberData(nameof(GridMoves))]
    public void Arrows_and_tab_move_through_the_level_grid_and_skip_locked_levels(Key[] keys, string expected)
    {
        using var game = new GameSession();
        PassLevels(game, 4);
        var menu = OpenMenu(game);
        Assert.Equal("L5", menu.SelectedName);

        foreach (var key in keys)
        {
            Press(game, key);
        }

        Assert.Equal(expected, menu.SelectedName);
    }

    [Fact]
    public void Shift_tab_steps_back_and_wraps_to_the_last_playable_level()
    {
        using var game = new GameSession();
        PassLevels(game, 4);
        var menu = OpenMenu(game);

        Press(game, Key.Shift, Key.Tab);
        Assert.Equal("L4", menu.SelectedName);
        Press(game, Key.Tab);
        Press(game, Key.Tab);
        Press(game, Key.Shift, Key.Tab);
        Assert.Equal("L5", menu.SelectedName);
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    [InlineData(Key.None)] // the pad's A
    public void Enter_space_or_a_on_opening_plays_the_next_level(Key key)
    {
        using var game = new GameSession();
        PassLevels(game, 2);
        OpenMenu(game);

        if (key == Key.None)
        {
            PressPad(game, GamepadButton.A);
        }
        else
        {
            Press(game, key);
        }

        game.Step();
        Assert.Equal(3, game.ActiveBuildIndex);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Escape_asks_before_quitting_escape_again_stays_and_quit_asks_the_host_to_end()
    {
        using var game = new GameSession();
        PassLevels(game, 1);
        var menu = OpenMenu(game);
        var world = game.World;
        var confirm = world.FindObjectOfType<QuitConfirm>()!;
        Assert.Equal("L2", menu.SelectedName);

        Press(game, Key.Escape);
        Assert.True(confirm.isOpen);
        Assert.Same(confirm.stayButton!.GameObject, world.Ui.SelectedObject);
        // The page under the question takes no input: the focus stays in the panel.
        Press(game, Key.Up);
        Press(game, Key.Tab);
        Press(game, Key.Tab);
        Assert.Same(confirm.stayButton.GameObject, world.Ui.SelectedObject);

        PressPad(game, GamepadButton.B);
        Assert.False(confirm.isOpen);
        Assert.Equal("L2", menu.SelectedName);
        Assert.False(world.QuitRequested);

        // By the pointer: QUIT asks, STAY closes.
        game.Tap(GameSession.CentreOf(menu.QuitButton));
        Assert.True(confirm.isOpen);
        game.Tap(GameSession.CentreOf(confirm.stayButton.RectTransform));
        Assert.False(confirm.isOpen);
        Assert.False(world.QuitRequested);

        // After the pointer, the first key only shows where the focus is; the next one moves it.
        Press(game, Key.Escape);
        Press(game, Key.Left);
        Assert.Same(confirm.stayButton.GameObject, world.Ui.SelectedObject);
        Press(game, Key.Left);
        Assert.Equal("Quit", world.Ui.SelectedObject!.Name);
        Assert.NotEqual("Page", world.Ui.SelectedObject.Transform.Parent!.Name);
        Press(game, Key.Enter);
        Assert.True(world.QuitRequested);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_failed_level_draws_its_path_inside_the_panel_and_its_buttons_answer_keys_and_the_pad()
    {
        using var game = new GameSession();
        game.Start(2);
        var hud = game.World.FindObjectOfType<UIManager>()!;
        var checker = game.World.FindObjectOfType<ProgressionChecker>()!;

        // Nobody steers: the car runs off the track in a straight line until the fuel is gone.
        Assert.True(game.StepUntil(() => hud.gameOverShown, maxSeconds: 400f), "the level never ended");
        Assert.Equal(0, checker.stars);
        var retry = hud.failedRetryButton!;
        Assert.True(game.StepUntil(() => retry.Transform.LocalScale.X >= 1f, maxSeconds: 60f), "the retry button never came");
        Assert.Equal("Fail", hud.gameOverText!.Text);

        // At the drawing's own scale the path would leave the panel; fitted, every point is inside the line's area.
        var line = hud.line!;
        var area = line.RectTransform.Rect;
        float mul = hud.worldPathToUILineMul;
        var track = checker.drivenPath;
        Assert.Contains(track, p => MathF.Abs(p.Z * mul) > area.Height / 2f || MathF.Abs(p.X * mul) > area.Width / 2f);
        Assert.Equal(track.Count, line.Points.Count);
        float half = line.Thickness / 2f;
        Assert.All(line.Points, p => Assert.True(
            p.X - half >= area.XMin - 1e-3f && p.X + half <= area.XMax + 1e-3f && p.Y - half >= area.YMin - 1e-3f &&
            p.Y + half <= area.YMax + 1e-3f, $"{p} outside {area}"));

        // The button that leads on is selected; the pad and the keys move between the three and press them.
        var ui = game.World.Ui;
        Assert.Same(retry, ui.FocusedSelectable?.GameObject);
        PressPad(game, GamepadButton.DPadDown);
        Assert.Equal("Menu", ui.SelectedObject!.Name);
        Press(game, Key.Right);
        Assert.Equal("Retry", ui.SelectedObject!.Name);
        Press(game, Key.Up);
        Assert.Same(retry, ui.SelectedObject);
        PressPad(game, GamepadButton.A);
        game.Step();
        Assert.Equal(2, game.ActiveBuildIndex);
        Assert.NotSame(hud, game.World.FindObjectOfType<UIManager>());
        Assert.True(hud.didRestart!.Value);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void The_arrows_steer_while_driving_and_escape_on_the_results_goes_to_the_menu_once_the_panel_takes_input()
    {
        using var game = new GameSession();
        game.Start(3);
        var hud = game.World.FindObjectOfType<UIManager>()!;
        var ui = game.World.Ui;
        Assert.True(game.StepUntil(() => hud.car!.active, maxSeconds: 10f), "the car was never released");

        // No HUD widget takes the keys while the car drives, so the window lets the arrows steer.
        Assert.False(ui.TakesNavigationKeys);
        var path = new List<Vector3> { Vector3.Zero, new(0f, 0f, 30f), new(200f, 0f, 30f) };
        hud.gameOver(2, 0.8f, path, Vector3.Zero);

        // While the panel still waits, back does nothing.
        Press(game, Key.Escape);
        game.Step();
        Assert.Equal(3, game.ActiveBuildIndex);
        Assert.False(ui.TakesNavigationKeys);
        game.Step((int)(hud.preventButtonFor * 60f) + 2);
        Assert.True(ui.TakesNavigationKeys);
        Press(game, Key.Escape);
        game.Step();

        Assert.Equal(0, game.ActiveBuildIndex);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void With_level_20_passed_endless_comes_after_garage_in_the_tab_order_and_the_pad_opens_it()
    {
        using var game = new GameSession();
        PassLevels(game, Levels);
        var menu = OpenMenu(game);
        var order = new List<string?>();
        for (int i = 0; i < 6; i++)
        {
            Press(game, Key.Tab);
            order.Add(menu.SelectedName);
        }

        Assert.Equal(["Quit", "Messages", "Settings", "Garage", "Endless", "L1"], order);
        Press(game, Key.Shift, Key.Tab);
        Assert.Equal("Endless", menu.SelectedName);

        PressPad(game, GamepadButton.A);
        game.Step();
        Assert.True(game.World.Scenes.IsSceneLoaded("Endless"));
        Assert.Empty(game.Errors);
    }

    private static void PassLevels(GameSession game, int passed)
    {
        var prefs = game.World.PlayerPrefs;
        prefs.SetInt("maxLevel", passed);
        for (int i = 0; i < passed; i++)
        {
            prefs.SetInt($"stars{i}", 1 + i % 3);
        }
    }

    private static MenuView OpenMenu(GameSession game)
    {
        game.Start(0);
        game.Step(2);
        var world = game.World;
        return new MenuView(world, world.FindObjectOfType<UIMenu>()!.buttonParent!, world.FindObjectOfType<ScrollRect>()!);
    }

    /// <summary>One key down for a frame, then up for a frame, told to the input every frame as the hosts do.</summary>
    private static void Press(GameSession game, params Key[] keys)
    {
        game.World.Input.SetKeys(keys);
        game.Step();
        game.World.Input.SetKeys([]);
        game.Step();
    }

    private static void PressPad(GameSession game, GamepadButton button)
    {
        game.World.Input.SetGamepad(true, Vector2.Zero, [button]);
        game.Step();
        game.World.Input.SetGamepad(true, Vector2.Zero, []);
        game.Step();
    }

    private sealed class MenuView(World world, Transform buttons, ScrollRect scroll)
    {
        public Transform Buttons => buttons;

        public ScrollRect Scroll => scroll;

        public RectTransform QuitButton =>
            world.FindObjectOfType<QuitConfirm>()!.Transform.Find("Page")!.Find("Quit")!.GetComponent<RectTransform>()!;

        public int SelectedIndex => world.Ui.SelectedObject is { } go && go.Transform.Parent == buttons ? go.Transform.SiblingIndex : -1;

        /// <summary>"L1".. for level buttons, else the selected object's name.</summary>
        public string? SelectedName => SelectedIndex >= 0 ? $"L{SelectedIndex + 1}" : world.Ui.SelectedObject?.Name;

        public Button Button(int i) => buttons.GetChild(i).GetComponent<Button>()!;

        /// <summary>Whether the whole button lies inside the scroll view's window.</summary>
        public bool InView(int i)
        {
            var view = scroll.ViewRect.WorldRect;
            var r = Button(i).RectTransform.WorldRect;
            return r.XMin >= view.XMin - 0.5f && r.XMax <= view.XMax + 0.5f && r.YMin >= view.YMin - 0.5f && r.YMax <= view.YMax + 0.5f;
        }
    }
}
