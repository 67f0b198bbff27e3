/*
 * Starts the desktop app in-process on a temporary data folder, with its output and error streams
 * captured, and checks how bad files show up in the exit code, the error text and the log. The
 * save tests damage `PlayerPrefsStore`'s file before a two-frame headless run; one has mirror
 * copies to recover from, the other has none. The last test feeds the app an input script that
 * never ends.
 */
using _Project;
using Desktop;
using Desktop.CommandLine;
using Engine.Prefs;

namespace Game.Tests.Desktop;

/// <summary>
/// What the executable makes of damaged player files and of files it cannot read: the stores report while the
/// world is made, before the first frame, and those lines must reach the console, the log file and the exit code
/// like any other.
/// </summary>
public sealed class DamagedSavesTests
{
    /// <summary>
    /// Answers null for every variable, so settings of the machine running the tests do not reach
    /// the app through this lookup.
    /// </summary>
    private static readonly Func<string, string?> NoEnvironment = _ => null;

    private sealed record Outcome(int ExitCode, string Output, string Error);

    private static Outcome Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = DesktopApp.Run(args, output, error, NoEnvironment, null);
        return new Outcome(code, output.ToString(), error.ToString());
    }

    [Fact]
    public void ADamagedSaveAfterAWinCostsNothingAndIsReportedEverywhere()
    {
        using var folder = new TempFolder();
        // The autopilot has to win level 1 within these 3000 frames: the win is what stores
        // `maxLevel` 1, and this run also leaves the mirrors the recovery depends on.
        Assert.Equal(ExitCodes.Ok, Run("--headless", "--frames", "3000", "--level", "1", "--autoplay", "--seed", "3", "--data-dir", folder.Path).ExitCode);
        string main = folder.File(PlayerPrefsStore.FileName);
        Assert.Equal(1, new PlayerPrefsStore(folder.Path, new Engine.Core.Log()).GetInt("maxLevel"));
        byte[] bytes = File.ReadAllBytes(main);
        // The byte 0xff occurs nowhere in valid UTF-8, so the file fails as text before its JSON
        // is looked at. If the save held no 'm', the index would be -1 and the test would stop
        // here with an exception.
        bytes[Array.IndexOf(bytes, (byte)'m')] = 0xff;
        File.WriteAllBytes(main, bytes);

        var r = Run("--headless", "--frames", "2", "--data-dir", folder.Path);

        Assert.Equal(ExitCodes.Ok, r.ExitCode);
        // The text stops before the offset, which depends on where the first 'm' lies in the save.
        string warning = $"[warning] {main} is damaged (not UTF-8 text: invalid byte at offset ";
        Assert.Contains(warning, r.Error, StringComparison.Ordinal);
        // The path is escaped because its dots, and backslashes on Windows, would otherwise act as
        // pattern characters.
        Assert.Matches($@"Kept: save \d+ from the mirror {System.Text.RegularExpressions.Regex.Escape(main)}\.mirror\.", r.Error);
        Assert.Contains(warning, File.ReadAllText(folder.File(DesktopApp.LogFileName)), StringComparison.Ordinal);
        // A fresh store reads the folder again, so this shows that the progress outlived the
        // damaged run.
        Assert.Equal(1, new PlayerPrefsStore(folder.Path, new Engine.Core.Log()).GetInt("maxLevel"));
    }

    [Fact]
    public void EveryCopyLostIsAnErrorTheRunEndsOn()
    {
        using var folder = new TempFolder();
        string main = folder.File(PlayerPrefsStore.FileName);
        // The folder is new and holds only this file, so there is no mirror to fall back on.
        File.WriteAllText(main, "{ damaged");

        var r = Run("--headless", "--frames", "2", "--data-dir", folder.Path);

        Assert.Equal(ExitCodes.Failed, r.ExitCode);
        // Both frames still run; the failing exit code comes from the logged error, not from a run
        // cut short.
        Assert.Contains("finished after 2 frames", r.Output, StringComparison.Ordinal);
        // The closing reason is the last line, after whatever the log printed to the same stream.
        string reason = r.Error.TrimEnd().Split('\n')[^1];
        Assert.StartsWith($"driftpaint: 1 error(s) were logged; the first: No sound copy of {main} remains: {main} is damaged (not valid JSON", reason, StringComparison.Ordinal);
        Assert.EndsWith("; the store starts empty.", reason, StringComparison.Ordinal);
    }

    [Fact]
    public void AnInputScriptWithoutEndIsRefusedAtOnceInOneLine()
    {
        // Where the device does not exist the test returns early and counts as passed.
        if (!File.Exists("/dev/zero"))
        {
            return;
        }

        using var folder = new TempFolder();

        // `/dev/zero` supplies bytes without end, so a reader that waited for the end of the file
        // would never return. Only a size limit enforced while reading gets past this call.
        var r = Run("--headless", "--frames", "2", "--input", "/dev/zero", "--data-dir", folder.Path);

        Assert.Equal(ExitCodes.Failed, r.ExitCode);
        Assert.Equal(
            $"driftpaint: /dev/zero: cannot read the input script: it holds more than the {Engine.Hosting.InputScript.MaxFileBytes} bytes allowed",
            r.Error.TrimEnd());
    }
}
