using Desktop.CommandLine;

namespace Game.Tests.Desktop;

public sealed class CommandLineParserTests
{
    private static DesktopOptions Parse(params string[] args)
    {
        var parsed = CommandLineParser.Parse(args);
        Assert.True(parsed.IsValid, parsed.Error);
        return parsed.Options!;
    }

    [Fact]
    public void NoArgumentsPlaysInTheWindowWithEveryDefault()
    {
        Assert.Equal(new DesktopOptions(), Parse());
    }

    [Fact]
    public void EveryOptionIsRead()
    {
        var o = Parse(
            "--headless", "--frames", "600", "--level", "3", "--seed", "-42", "--data-dir", "/tmp/d",
            "--input", "run.input", "--stats");
        Assert.Equal(
            new DesktopOptions
            {
                Headless = true, Frames = 600, Level = 3, Seed = -42, DataDir = "/tmp/d", InputScript = "run.input", Stats = true,
            },
            o);

        var w = Parse(
            "--scene=Sandbox", "--screenshot", "out.png", "--screenshot-frame=30", "--fps", "0", "--debug-draw", "--frames=30",
            "--autoplay");
        Assert.Equal(
            new DesktopOptions
            {
                Scene = "Sandbox", Screenshot = "out.png", ScreenshotFrame = 30, Fps = 0, DebugDraw = true, Frames = 30, Autoplay = true,
            },
            w);
    }

    [Theory]
    [InlineData("-h")]
    [InlineData("--help")]
    public void HelpWinsOverEverythingElse(string flag)
    {
        Assert.True(Parse("--frames", "nonsense", flag).ShowHelp);
    }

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
    [InlineData("--screenshot-frame 30 comes after the last frame (--frames 10)", "--screenshot", "a.png", "--frames", "10")]
    [InlineData("--screenshot-frame 12 comes after the last frame (--frames 10)", "--screenshot", "a.png", "--screenshot-frame", "12", "--frames", "10")]
    public void RefusesWithOneLineNamingTheOption(string expected, params string[] args)
    {
        var parsed = CommandLineParser.Parse(args);
        Assert.False(parsed.IsValid);
        Assert.Equal(expected, parsed.Error);
    }
}
