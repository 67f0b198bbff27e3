/*
 * Exercises the UtilityObject asset through a real world: opening web pages, and wiping the stored
 * preferences. For the page tests a fake launcher replaces the one in the world's WebPages, so
 * each test sees which program would have been started and no browser opens. Refusals and failures
 * are read from the captured log, because the calls report them there instead of throwing. The
 * wipe test works on real files in a temporary folder and opens further worlds on that folder to
 * see what a later start would find.
 */
using System.ComponentModel;
using _Project;
using Engine.Core;
using Engine.Links;
using Engine.Prefs;
using Ferrowin.VariableObjects;

namespace Game.Tests.Feedback;

public sealed class UtilityObjectTests
{
    /// <summary>
    /// Records each start instead of running it. When Failure is set it throws before recording, so
    /// a failed start leaves Started as it was.
    /// </summary>
    private sealed class FakeLauncher : IProgramLauncher
    {
        public List<(string Program, string[] Arguments)> Started { get; } = new();

        public Exception? Failure { get; set; }

        public void Start(string program, IReadOnlyList<string> arguments)
        {
            if (Failure is not null)
            {
                throw Failure;
            }

            Started.Add((program, arguments.ToArray()));
        }
    }

    /// <summary>
    /// The one folder serves as both data and state folder, so a second call with the same path
    /// reads what an earlier world saved there. Capture is switched on before the utility is used,
    /// since Errors reads only captured entries.
    /// </summary>
    private static (World World, UtilityObject Utility, FakeLauncher Launcher) Create(string? dataDir = null)
    {
        var world = GameWorld.Create(new WorldOptions { Seed = 1, DataDir = dataDir, StateDir = dataDir });
        world.Log.Capture = true;
        var launcher = new FakeLauncher();
        world.WebPages.Launcher = launcher;
        return (world, world.CreateAsset<UtilityObject>("Utility"), launcher);
    }

    private static string[] Errors(World world) =>
        world.Log.Captured.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToArray();

    [Theory]
    [InlineData("https://scripts.sil.org/OFL")]
    [InlineData("http://example.org/a/b?q=1&r=2#top")]
    [InlineData("HTTPS://Example.org/")]
    public void A_web_address_goes_whole_as_the_one_argument_of_the_platform_opener(string address)
    {
        var (world, utility, launcher) = Create();

        utility.OpenURL(address);

        var (program, arguments) = Assert.Single(launcher.Started);
        // The expected opener follows the system the tests run on, so one run covers only one of
        // the three names.
        var expected = OperatingSystem.IsWindows() ? "rundll32" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        Assert.Equal(expected, program);
        Assert.Equal(new Uri(address).AbsoluteUri, arguments[^1]);
        Assert.Empty(Errors(world));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.org/")]
    [InlineData("mailto:someone@example.org")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("--help")]
    [InlineData("example.org")]
    [InlineData("https://example.org/a b")]
    [InlineData(" https://example.org/")]
    [InlineData("https://example.org/\n[error] forged")]
    [InlineData("https://example.org/;rm -rf ~")]
    [InlineData("http://")]
    [InlineData("")]
    public void Anything_but_an_absolute_http_or_https_address_is_refused_and_reaches_no_program(string address)
    {
        var (world, utility, launcher) = Create();

        utility.OpenURL(address);

        Assert.Empty(launcher.Started);
        var error = Assert.Single(Errors(world));
        Assert.Contains("refused to open", error);
        // One of the addresses holds a line break followed by a fake "[error]" entry. The message
        // must stay on one line, or that text would look like a log entry of its own.
        Assert.DoesNotContain('\n', error);
    }

    [Fact]
    public void The_variable_is_read_when_pressed_and_a_missing_opener_is_an_error_not_a_crash()
    {
        var (world, utility, launcher) = Create();
        var page = world.CreateAsset<StringVariable>("ProjectPage");
        page.Value = "https://example.org/old";
        // The value is set twice before the press, so a copy taken at the first change would open
        // "old" and fail the test.
        page.Value = "https://example.org/new";

        utility.OpenUrl(page);
        Assert.Equal("https://example.org/new", Assert.Single(launcher.Started).Arguments[^1]);

        // Win32Exception is what Process.Start throws when a program cannot be started; code 2
        // means the file was not found.
        launcher.Failure = new Win32Exception(2, "No such file or directory");
        utility.OpenUrl(page);
        var error = Assert.Single(Errors(world));
        Assert.Contains("could not be started", error);

        // A null variable adds a second error to the one from the failed launch. Started still
        // holds just the first, successful press.
        utility.OpenUrl(null!);
        Assert.Equal(2, Errors(world).Length);
        Assert.Single(launcher.Started);
    }

    [Fact]
    public void Deleting_all_prefs_removes_both_stores_and_their_copies_and_nothing_else_in_the_folder()
    {
        string dir = Path.Combine(Path.GetTempPath(), "driftpaint-wipe-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "ghosts"));
        try
        {
            var (world, utility, _) = Create(dir);
            for (int save = 0; save < 2; save++) // two saves: the backups exist too
            {
                // The numbers differ in each pass, 4 then 5 and 120 then 121, so the second pass
                // has something new to save. The step after them lets the stores write.
                world.PlayerPrefs.SetInt("maxLevel", 4 + save);
                world.ObscuredPrefs.SetInt("PREFS_Coins", 120 + save);
                world.ObscuredPrefs.SetBool("SKIN_Cherry_UNLOCKED", true);
                world.Step(1f / 60f);
            }

            string[] stores =
            [
                PlayerPrefsStore.FileName, ObscuredPrefsStore.FileName,
            ];
            var copies = stores.SelectMany(s => new[] { s, s + ".mirror", s + ".bak" }).ToArray();
            // Two stores with three names each make six files. Their presence is checked first,
            // because a file that was never written would also pass the check after the wipe.
            Assert.All(copies, c => Assert.True(File.Exists(Path.Combine(dir, c)), c + " was never written"));
            // Near misses of the store names: one with a suffix, one with a prefix, and a damaged
            // copy set aside. A wipe that matched by pattern instead of by exact name would take
            // some of them.
            string[] others =
            [
                "ghosts/level1.ghost", "gamepad-mappings.txt", "driftpaint.log", "player-prefs.json.txt",
                "my-player-prefs.json", "obscured-prefs.bin.damaged-20250101T000000Z",
            ];
            foreach (var other in others)
            {
                File.WriteAllText(Path.Combine(dir, other), "keep me");
            }

            utility.DeleteAllPrefs();
            // One more frame after the wipe, so a store that still held its old values and saved
            // them again would be caught by the checks below.
            world.Step(1f / 60f);

            Assert.All(copies, c => Assert.False(File.Exists(Path.Combine(dir, c)), c + " survived the wipe"));
            Assert.All(others, o => Assert.Equal("keep me", File.ReadAllText(Path.Combine(dir, o))));
            Assert.True(File.Exists(Path.Combine(dir, ObscuredPrefsStore.KeyFileName)), "the installation key went too");
            Assert.False(world.PlayerPrefs.HasKey("maxLevel"));
            Assert.False(world.ObscuredPrefs.HasKey("PREFS_Coins"));
            Assert.Empty(Errors(world));

            // The next start finds nothing, as on a fresh install, and saves work again as before.
            var (again, _, _) = Create(dir);
            Assert.False(again.PlayerPrefs.HasKey("maxLevel"));
            Assert.False(again.ObscuredPrefs.HasKey("SKIN_Cherry_UNLOCKED"));
            again.ObscuredPrefs.SetInt("PREFS_Coins", 3);
            again.Step(1f / 60f);
            // A third world reads the number back, so it must have come from disk and not from the
            // memory of the world that set it.
            Assert.Equal(3, Create(dir).World.ObscuredPrefs.GetInt("PREFS_Coins"));
            Assert.Empty(Errors(again));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
