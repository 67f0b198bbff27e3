/*
 * Exercises `DesktopApp.Run` end to end inside the test process, mostly as short headless runs,
 * and judges them by exit code, captured console text and the files left in a temporary data
 * folder. The `Run` helper supplies the streams and an environment lookup, and can pass an
 * observer that receives the world, which tests use to add components or throw. Simulated time
 * advances 1/60 s a frame, so 600 frames make 10 seconds. Two tests concern a missing or
 * unreachable display and do their work only on Linux.
 */
using System.Numerics;
using _Project;
using Desktop;
using Desktop.Hosting;
using Engine.Core;
using Engine.Hosting;

namespace Game.Tests.Desktop;

public sealed class DesktopAppTests
{
    private static readonly Func<string, string?> NoEnvironment = _ => null;

    /// <summary>Moves on the shared random generator and steers with the pointer, so a run has something to repeat.</summary>
    private sealed class Mover : Component
    {
        /// <summary>
        /// Turns 120 degrees a second towards the half of the screen the pointer is held in, which
        /// is 2 degrees in a 1/60 s frame, and not at all when it is released. The random draw
        /// happens every frame, so the seed affects the path even without steering.
        /// </summary>
        protected internal override void Update()
        {
            float turn = Input.PointerHeld ? (Input.PointerPosition.X < Input.ScreenWidth / 2f ? -1f : 1f) : 0f;
            Transform.Rotate(new Vector3(0, 120f * turn * Time.DeltaTime, 0));
            Transform.LocalPosition += Transform.Forward * Random.Range(0f, 2f) * Time.DeltaTime;
        }
    }

    /// <summary>
    /// Logs exactly one error per instance, so the number of objects carrying it sets the error
    /// count the run must report.
    /// </summary>
    private sealed class Complainer : Component
    {
        protected internal override void Start() => Log.Error("Camera.main not found, failed to create edge colliders");
    }

    private sealed record Outcome(int ExitCode, string Output, string Error);

    /// <summary>
    /// Without an `environment` argument every variable reads as unset, which keeps the results
    /// independent of the machine. The observer is handed on unchanged and may be null.
    /// </summary>
    private static Outcome Run(string[] args, Action<World>? observe = null, Func<string, string?>? environment = null)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = DesktopApp.Run(args, output, error, environment ?? NoEnvironment, observe);
        return new Outcome(code, output.ToString(), error.ToString());
    }

    [Fact]
    public void AHeadlessRunExitsZeroWritesItsLogAndPrintsStats()
    {
        using var folder = new TempFolder();
        var r = Run(["--headless", "--frames", "600", "--seed", "3", "--stats", "--data-dir", folder.Path]);

        Assert.Equal(ExitCodes.Ok, r.ExitCode);
        Assert.DoesNotContain("[error]", r.Error, StringComparison.Ordinal);
        // Requires exactly one stats line, wherever it falls in the output.
        string stats = Assert.Single(r.Output.Split('\n'), l => l.StartsWith("stats: ", StringComparison.Ordinal));
        // Timings differ from run to run, so only the layout and number of decimals are fixed. The
        // optional `\r` allows for Windows line ends, since the output was split on `\n` alone.
        Assert.Matches(@"^stats: frames 600, median \d+\.\d{3} ms, p99 \d+\.\d{3} ms, mean \d+\.\d{4} ms, max \d+\.\d{3} ms, total \d+\.\d{3} ms\r?$", stats);

        string log = File.ReadAllText(folder.File(DesktopApp.LogFileName));
        Assert.Contains("[info] driftpaint headless run, seed 3, data folder " + folder.Path, log, StringComparison.Ordinal);
        Assert.Contains("[info] finished after 600 frames", log, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("0")]
    [InlineData("1")]
    public void ANormalStartPrintsNothingAtWarningLevelOrAbove(string level)
    {
        using var folder = new TempFolder();
        var r = Run(["--headless", "--frames", "600", "--level", level, "--autoplay", "--seed", "5", "--data-dir", folder.Path]);

        Assert.Equal(ExitCodes.Ok, r.ExitCode);
        // The error stream must be completely empty, and the log file is then searched as well, in
        // case a warning went only there.
        Assert.Equal(string.Empty, r.Error);
        Assert.DoesNotContain("[warning]", File.ReadAllText(folder.File(DesktopApp.LogFileName)), StringComparison.Ordinal);
    }

    [Fact]
    public void AudioOutWritesTheMixOfTheRunAndItsLoudnessFollowsTheDrive()
    {
        using var folder = new TempFolder();
        string wav = folder.File("sound/level1.wav");
        var r = Run(["--headless", "--frames", "600", "--level", "1", "--autoplay", "--seed", "5", "--data-dir", folder.Path, "--audio-out", wav]);

        Assert.Equal(ExitCodes.Ok, r.ExitCode);
        Assert.Contains($"[info] the sound of the run is in {wav} (10.00 s)", r.Output, StringComparison.Ordinal);
        byte[] file = File.ReadAllBytes(wav);
        // The header takes 44 bytes and each sample 2, as in a plain 16-bit mono WAV file. Ten
        // seconds at 44100 Hz make 441000 samples, and the range below allows one either way for
        // rounding.
        int samples = (file.Length - 44) / 2;
        Assert.InRange(samples, 44100 * 10 - 1, 44100 * 10 + 1);
        // Offset 40 of such a header holds the byte length of the sample data, which must agree
        // with what the file really contains.
        Assert.Equal(samples * 2, System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(40)));

        // Root mean square loudness between two times in seconds. Samples are divided by 32768 to
        // bring them into the range -1 to 1, so `Rms(1, 3)` covers samples 44100 up to but not
        // including 132300.
        double Rms(double from, double to)
        {
            double sum = 0;
            int a = (int)(from * 44100), b = (int)(to * 44100);
            for (int i = a; i < b; i++)
            {
                double x = System.Buffers.Binary.BinaryPrimitives.ReadInt16LittleEndian(file.AsSpan(44 + 2 * i)) / 32768.0;
                sum += x * x;
            }

            return Math.Sqrt(sum / (b - a));
        }

        // The car waits through the first level's hint and the countdown with its engine idling under the music,
        // then drives off: the engine climbs, the spray paints. The drive is clearly louder than the wait.
        double waiting = Rms(1, 3);
        double driving = Rms(8.5, 10);
        // This check has to accompany the next one: if the wait were silent, any sound at all
        // while driving would satisfy the ratio.
        Assert.True(waiting > 0.02, $"the wait is silent: RMS {waiting}");
        Assert.True(driving > 1.4 * waiting, $"RMS {waiting:F3} waiting, {driving:F3} driving");
    }

    [Fact]
    public void AnAudioOutThatCannotBeWrittenStopsTheRunWithTheReason()
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("taken"), "a file, not a folder");
        // The path runs through an ordinary file as if it were a folder, so the sound file cannot
        // be created there.
        string wav = Path.Combine(folder.File("taken"), "run.wav");

        var r = Run(["--headless", "--frames", "5", "--data-dir", folder.Path, "--audio-out", wav]);

        Assert.Equal(ExitCodes.Failed, r.ExitCode);
        // The error stream must hold one line only. The text after the last colon is left open
        // because it is not fixed by this test.
        string line = Assert.Single(r.Error.TrimEnd().Split('\n'));
        Assert.StartsWith($"driftpaint: cannot write the sound to '{wav}': ", line, StringComparison.Ordinal);
    }

    [Fact]
    public void TheSameSeedAndInputRepeatBitForBitAndAnotherSeedDoesNot()
    {
        using var folder = new TempFolder();
        string script = folder.File("steer.input");
        // Steers first left and then right, so the run goes through both turning directions of
        // `Mover`.
        File.WriteAllText(script, "hold left 0.5 1.5\nhold right 2s 240f\n");

        ulong RunHashed(int seed)
        {
            // Each run starts its own hash and folds in every object's transform at the end of
            // each frame. Two runs that part in the middle and meet again at the end therefore
            // still differ.
            ulong hash = StateHash.Empty;
            var r = Run(
                ["--headless", "--frames", "300", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture),
                 "--input", script, "--data-dir", folder.Path],
                world =>
                {
                    // Ten movers draw from the same generator, so a change in the order they
                    // update in would also change the hash.
                    for (int i = 0; i < 10; i++)
                    {
                        world.CreateObject("car" + i).AddComponent<Mover>();
                    }

                    world.EndOfFrame += () => hash = StateHash.Combine(hash, StateHash.OfTransforms(world));
                });
            // The hash is complete only once `Run` has returned, and a failed run must not pass as
            // a repeatable one.
            Assert.Equal(ExitCodes.Ok, r.ExitCode);
            return hash;
        }

        // All three runs share one data folder, so the player files left by the first must not
        // influence the second.
        ulong first = RunHashed(11);
        Assert.Equal(first, RunHashed(11));
        Assert.NotEqual(first, RunHashed(12));
    }

    [Fact]
    public void ErrorsLoggedDuringTheRunMakeItFailWithTheFirstOneAsTheReason()
    {
        using var folder = new TempFolder();
        var r = Run(
            ["--headless", "--frames", "5", "--data-dir", folder.Path],
            world =>
            {
                // With two failing objects the message has to show both the total and that only
                // the first error is quoted.
                world.CreateObject("a").AddComponent<Complainer>();
                world.CreateObject("b").AddComponent<Complainer>();
            });

        Assert.Equal(ExitCodes.Failed, r.ExitCode);
        // Compares the end only, because the logged errors themselves come earlier in the same
        // stream.
        Assert.EndsWith(
            "driftpaint: 2 error(s) were logged; the first: Camera.main not found, failed to create edge colliders",
            r.Error.TrimEnd(),
            StringComparison.Ordinal);
        Assert.Contains("[error] Camera.main not found", File.ReadAllText(folder.File(DesktopApp.LogFileName)), StringComparison.Ordinal);
    }

    [Fact]
    public void ACrashOfTheHostIsOneLineAndTheWholeStoryIsInTheLog()
    {
        using var folder = new TempFolder();
        // The observer is called from within the app's run, so an exception thrown here reaches
        // the same handler as an unexpected failure of the host.
        var r = Run(["--headless", "--frames", "5", "--data-dir", folder.Path], _ => throw new InvalidOperationException("boom"));

        Assert.Equal(ExitCodes.Failed, r.ExitCode);
        Assert.EndsWith(
            "driftpaint: the run stopped on an unexpected exception: InvalidOperationException: boom",
            r.Error.TrimEnd(),
            StringComparison.Ordinal);
        string log = File.ReadAllText(folder.File(DesktopApp.LogFileName));
        // The log gives the exception's full type name, where the console line has the short one.
        Assert.Contains("[error] the run stopped on an unexpected exception: System.InvalidOperationException: boom", log, StringComparison.Ordinal);
        Assert.Contains(nameof(ACrashOfTheHostIsOneLineAndTheWholeStoryIsInTheLog), log, StringComparison.Ordinal); // the stack trace
    }

    [Fact]
    public void ABadCommandLineExitsTwoWithOneLine()
    {
        // No data folder is needed, since the arguments are refused before a run begins.
        var r = Run(["--frames", "lots"]);
        Assert.Equal(ExitCodes.Usage, r.ExitCode);
        Assert.Equal("driftpaint: --frames needs a whole number, not 'lots' (see --help)", r.Error.TrimEnd());
        Assert.Equal(string.Empty, r.Output);
    }

    [Fact]
    public void HelpListsTheOptionsAndExitsZero()
    {
        var r = Run(["--help"]);
        Assert.Equal(ExitCodes.Ok, r.ExitCode);
        foreach (string option in new[] { "--headless", "--frames", "--level", "--scene", "--seed", "--data-dir", "--screenshot", "--screenshot-frame", "--fps", "--stats", "--input" })
        {
            // The added space matters: without it `--screenshot` would be found inside
            // `--screenshot-frame` even if it had no entry of its own.
            Assert.Contains(option + " ", r.Output, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void TheMainHelpPointsAtTheAuthorVerbsAndAuthorHelpListsThemAll()
    {
        Assert.Contains("driftpaint author VERB ...", Run(["--help"]).Output, StringComparison.Ordinal);

        var r = Run(["author", "--help"]);
        Assert.Equal(ExitCodes.Ok, r.ExitCode);
        // Line ends are normalised and the final one trimmed, so the comparison with the
        // `\n`-separated constant holds on Windows too.
        Assert.Equal(AuthoringCommands.UsageText, r.Output.TrimEnd().ReplaceLineEndings("\n"));
        Assert.Contains("driftpaint author report [...]", r.Output, StringComparison.Ordinal);

        var unknown = Run(["author", "paint"]);
        Assert.Equal(ExitCodes.Usage, unknown.ExitCode);
        // An unknown verb prints the complaint and the whole usage text on the error stream,
        // unlike a bad option, which gets one line.
        Assert.Equal("author: cannot understand 'paint'\n" + AuthoringCommands.UsageText, unknown.Error.TrimEnd().ReplaceLineEndings("\n"));
    }

    [Fact]
    public void TheWindowWithoutADisplaySaysWhatToDoInsteadOfCrashing()
    {
        if (!OperatingSystem.IsLinux())
        {
            return; // other systems open windows without an X server
        }

        // Hides the variables of the machine, so the outcome is the same on a desktop that does
        // have a display.
        var r = Run(["--frames", "5"], environment: _ => null);
        Assert.Equal(ExitCodes.Failed, r.ExitCode);
        Assert.Equal("driftpaint: " + DisplayCheck.NoDisplayMessage, r.Error.TrimEnd());
    }

    [Fact]
    public void AnUnreachableDisplayIsRefusedBeforeRaylibIsTouched()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        // Display 97 on a host that cannot exist: XOpenDisplay fails (or libX11 is missing); either way no crash.
        string? problem = DisplayCheck.Problem(name => name == "DISPLAY" ? "nonexistent.invalid:97" : null);
        // `Problem` describes what is wrong with the display, so a null here would mean the
        // unreachable one had been accepted.
        Assert.NotNull(problem);
        Assert.Contains("--headless", problem, StringComparison.Ordinal);
    }

    [Fact]
    public void ABrokenInputScriptIsRefusedNamingTheFileAndLine()
    {
        using var folder = new TempFolder();
        string script = folder.File("bad.input");
        File.WriteAllText(script, "hold left 1 2\nhold left 3 2\n");

        var r = Run(["--headless", "--frames", "5", "--input", script, "--data-dir", folder.Path]);
        Assert.Equal(ExitCodes.Failed, r.ExitCode);
        Assert.Equal($"driftpaint: {script} line 2: the end time 2s is not after the start time 3s", r.Error.TrimEnd());
    }

    [Fact]
    public void TheStoresLiveInTheDataFolderAcrossRuns()
    {
        using var folder = new TempFolder();
        string dir = folder.File("data");
        // Every start adds one to the stored session count. The total of 2 read below is possible
        // only if the second run found the first one's file.
        Assert.Equal(ExitCodes.Ok, Run(["--headless", "--frames", "2", "--data-dir", dir]).ExitCode);
        Assert.Equal(ExitCodes.Ok, Run(["--headless", "--frames", "2", "--data-dir", dir]).ExitCode);

        var store = new Engine.Prefs.PlayerPrefsStore(dir, new Engine.Core.Log());
        Assert.Equal(2, store.GetInt("SessionCount"));
    }

    [Fact]
    public void AnUnwritableDataFolderIsReportedAndTheRunGoesOn()
    {
        using var folder = new TempFolder();
        // A file where the data folder should be: nothing can be created inside it.
        string blocked = folder.File("not-a-folder");
        File.WriteAllText(blocked, "x");

        var r = Run(["--headless", "--frames", "3", "--data-dir", blocked]);
        // The frames still run; the log falls back to the console, and the lost saves are an error the run reports.
        Assert.Contains("finished after 3 frames", r.Output, StringComparison.Ordinal);
        // A log file that cannot be written is only a warning and would not fail the run by
        // itself.
        Assert.Contains("[warning] cannot write the log file in " + blocked, r.Error, StringComparison.Ordinal);
        Assert.Contains("Could not save " + Path.Combine(blocked, "player-prefs.json"), r.Error, StringComparison.Ordinal);
        // The failing code comes from the save error, by the rule that any logged error fails the
        // run once its frames are done.
        Assert.Equal(ExitCodes.Failed, r.ExitCode);
    }
}
