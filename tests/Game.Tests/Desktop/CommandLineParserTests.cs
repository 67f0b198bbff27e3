/*
 * Pins down what `CommandLineParser.Parse` makes of an argument list: a filled options record when
 * it accepts, one exact error text when it refuses. The accepting tests go through the `Parse`
 * helper, which fails with the parser's own message if the arguments are refused, while the
 * refusal theory calls the parser directly to read that message. Expected options are built afresh
 * and compared whole, so a property the expectation leaves out is checked to have kept its
 * default.
 */
using Desktop.CommandLine;

namespace Game.Tests.Desktop;

public sealed class CommandLineParserTests
{
    /// <summary>
    /// The validity check comes first and carries the parser's error as its message, so an
    /// unexpected refusal explains itself instead of surfacing as a null `Options`.
    /// </summary>
    private static DesktopOptions Parse(params string[] args)
    {
        var parsed = CommandLineParser.Parse(args);
        Assert.True(parsed.IsValid, parsed.Error);
        return parsed.Options!;
    }

    [Fact]
    public void NoArgumentsPlaysInTheWindowWithEveryDefault()
    {
        // These are two separate instances, so the test needs `DesktopOptions` to compare by
        // value.
        Assert.Equal(new DesktopOptions(), Parse());
    }

    [Fact]
    public void EveryOptionIsRead()
    {
        // The options are spread over two command lines because some exclude each other:
        // `--headless` refuses `--screenshot`, `--fps`, `--debug-draw` and `--window`,
        // `--autoplay` refuses `--input`, and `--level` refuses `--scene`. The seed -42 also shows
        // that a value may begin with a dash.
        var o = Parse(
            "--headless", "--frames", "600", "--level", "3", "--seed", "-42", "--data-dir", "/tmp/d",
            "--input", "run.input", "--stats", "--audio-out", "run.wav");
        Assert.Equal(
            new DesktopOptions
            {
                Headless = true, Frames = 600, Level = 3, Seed = -42, DataDir = "/tmp/d", InputScript = "run.input", Stats = true,
                AudioOut = "run.wav",
            },
            o);

        // Mixes the `--name=value` and `--name value` forms. Two values sit on their limits: 0 is
        // the lowest `--fps` allowed, and screenshot frame 30 with 30 frames is the last frame,
        // which still counts as inside the run.
        var w = Parse(
            "--scene=Sandbox", "--screenshot", "out.png", "--screenshot-frame=30", "--fps", "0", "--debug-draw", "--frames=30",
            "--autoplay", "--window", "1080x1920");
        Assert.Equal(
            new DesktopOptions
            {
                Scene = "Sandbox", Screenshot = "out.png", ScreenshotFrame = 30, Fps = 0, DebugDraw = true, Frames = 30, Autoplay = true,
                WindowSize = (1080, 1920),
            },
            w);
    }

    [Fact]
    public void EditTakesTheSceneAndTheWindowOptions()
    {
        // These four are the options the editor takes; others, such as `--window` or `--autoplay`,
        // are refused beside `--edit` in the theory below.
        Assert.Equal(
            new DesktopOptions { Edit = "Level1", Screenshot = "e.png", ScreenshotFrame = 20, Fps = 30, Frames = 40 },
            Parse("--edit", "Level1", "--screenshot", "e.png", "--screenshot-frame", "20", "--fps", "30", "--frames", "40"));
        // A path is kept as written: the parser does not reduce it to a scene name.
        Assert.Equal(new DesktopOptions { Edit = "content/scenes/Level1.scene.json" }, Parse("--edit=content/scenes/Level1.scene.json"));
    }

    [Theory]
    [InlineData("-h")]
    [InlineData("--help")]
    public void HelpWinsOverEverythingElse(string flag)
    {
        // `--frames nonsense` would be refused on its own, and it stands before the flag here. The
        // helper's validity check therefore also proves that help suppresses an error found
        // earlier in the list.
        Assert.True(Parse("--frames", "nonsense", flag).ShowHelp);
    }

    /// <summary>
    /// In each row the first string is the expected error and the rest become the arguments. Limits
    /// are tried from just outside: 0 for `--frames`, -1 for `--level`. 99999999999 does not fit a
    /// 32-bit integer and gets the same message as text that is no number. With `--screenshot` and
    /// `--frames 10` alone, the error names frame 30, so the default screenshot frame is checked
    /// against the run's length too.
    /// </summary>
    [Theory]
    [InlineData("unexpected argument 'play'", "play")]
    [InlineData("unexpected argument '-x'", "-x")]
    [InlineData("unknown option '--fast'", "--fast")]
    [InlineData("--frames needs a value", "--frames")]
    [InlineData("--scene needs a value", "--scene", "--headless")]
    [InlineData("--scene needs a value", "--scene=")]
    [InlineData("--frames needs a whole number, not 'ten'", "--frames", "ten")]
    [InlineData("--frames needs a whole number, not '1.5'", "--frames", "1.5")]
    [InlineData("--frames must be 1 or more, not 0", "--frames", "0")]
    [InlineData("--level must be 0 or more, not -1", "--level", "-1")]
    [InlineData("--fps must be 0 or more, not -30", "--fps", "-30")]
    [InlineData("--seed needs a whole number, not '99999999999'", "--seed", "99999999999")]
    [InlineData("--headless takes no value", "--headless=yes")]
    [InlineData("--frames is given twice", "--frames", "1", "--frames=2")]
    [InlineData("--autoplay takes no value", "--autoplay=on")]
    [InlineData("--autoplay is given twice", "--autoplay", "--autoplay")]
    [InlineData("--autoplay and --input both drive the pointer; give one of them", "--autoplay", "--input", "run.input")]
    [InlineData("--level and --scene both choose the first scene; give one of them", "--level", "1", "--scene", "Menu")]
    [InlineData("--headless needs --frames N (how many frames to run)", "--headless")]
    [InlineData("--screenshot needs the window; it cannot be used with --headless", "--headless", "--frames", "9", "--screenshot", "a.png")]
    [InlineData("--fps sets the window's frame cap; headless runs use a fixed clock", "--headless", "--frames", "9", "--fps", "30")]
    [InlineData("--debug-draw needs the window; it cannot be used with --headless", "--headless", "--frames", "9", "--debug-draw")]
    [InlineData("--screenshot-frame needs --screenshot FILE", "--screenshot-frame", "5")]
    [InlineData("--window needs a size in pixels like 1080x1920 (width x height), not '1080'", "--window", "1080")]
    [InlineData("--window needs a size in pixels like 1080x1920 (width x height), not '1080x'", "--window=1080x")]
    [InlineData("--window needs a size in pixels like 1080x1920 (width x height), not 'x1920'", "--window", "x1920")]
    [InlineData("--window needs a size in pixels like 1080x1920 (width x height), not '-5x100'", "--window=-5x100")]
    [InlineData("--window needs a size in pixels like 1080x1920 (width x height), not '1080x1920x2'", "--window", "1080x1920x2")]
    [InlineData("--window 100x960 is out of range: from 135x240 up to 16384 a side", "--window", "100x960")]
    [InlineData("--window 540x20000 is out of range: from 135x240 up to 16384 a side", "--window", "540x20000")]
    [InlineData("--window sizes the window; it cannot be used with --headless", "--headless", "--frames", "9", "--window", "540x960")]
    [InlineData("--window has no meaning with --edit (the editor takes --frames, --fps, --screenshot and --screenshot-frame)", "--edit", "Level1", "--window", "540x960")]
    [InlineData("--screenshot-frame 30 comes after the last frame (--frames 10)", "--screenshot", "a.png", "--frames", "10")]
    [InlineData("--screenshot-frame 12 comes after the last frame (--frames 10)", "--screenshot", "a.png", "--screenshot-frame", "12", "--frames", "10")]
    [InlineData("--audio-out needs a value", "--audio-out")]
    [InlineData("--audio-out has no meaning with --edit (the editor takes --frames, --fps, --screenshot and --screenshot-frame)", "--edit", "Level1", "--audio-out", "a.wav")]
    [InlineData("--edit needs a value", "--edit")]
    [InlineData("--edit needs a value", "--edit", "--frames", "3")]
    [InlineData("--headless has no meaning with --edit (the editor takes --frames, --fps, --screenshot and --screenshot-frame)", "--edit", "Level1", "--headless", "--frames", "9")]
    [InlineData("--scene has no meaning with --edit (the editor takes --frames, --fps, --screenshot and --screenshot-frame)", "--scene", "Menu", "--edit", "Level1")]
    [InlineData("--autoplay has no meaning with --edit (the editor takes --frames, --fps, --screenshot and --screenshot-frame)", "--edit", "Level1", "--autoplay")]
    public void RefusesWithOneLineNamingTheOption(string expected, params string[] args)
    {
        // Calls the parser itself, because the `Parse` helper would fail on the very refusal this
        // test wants.
        var parsed = CommandLineParser.Parse(args);
        Assert.False(parsed.IsValid);
        // The whole text is compared, so rewording a message in the parser means changing its row
        // here.
        Assert.Equal(expected, parsed.Error);
    }
}
