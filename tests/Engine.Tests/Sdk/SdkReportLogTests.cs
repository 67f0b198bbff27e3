/*
 * Checks the log that records SDK calls as JSON lines, both in a file and in a bounded list in
 * memory. Some tests go through the world's own SDK services, with the state folder deciding
 * whether a file is written; others build a log directly with a small size limit to force
 * rotation. The clock is set by hand and never moved, so whole lines can be compared as text. The
 * failure tests put something unusable where the folder or file should be and require the calls to
 * carry on.
 */
using System.Text.Json;
using Engine.Core;
using Engine.Sdk;
using Engine.Tests.Storage;

namespace Engine.Tests.Sdk;

public sealed class SdkReportLogTests : IDisposable
{
    /// <summary>
    /// The milliseconds are not zero, so a line that dropped them would not match the expected
    /// time.
    /// </summary>
    private static readonly DateTimeOffset Start = new(2025, 3, 1, 10, 20, 30, 123, TimeSpan.Zero);

    private readonly TempFolder _folder = new();
    private readonly ManualClock _clock = new(Start);

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// A null folder means the world's reports stay in memory only.
    /// </summary>
    private World MakeWorld(string? stateDir) =>
        new(new WorldOptions { RethrowExceptions = true, StateDir = stateDir, Clock = _clock });

    /// <summary>
    /// Builds a separate log on the temporary folder with a limit of the test's choosing. Its
    /// callers create the world without a state folder, so the world's own log does not write to
    /// the same file.
    /// </summary>
    private SdkReportLog MakeLog(World world, long maxBytes) =>
        new(_folder.Path, world.Log, world.Time, _clock, maxBytes);

    /// <summary>
    /// Each line ends in a newline, so splitting leaves an empty last piece, which is removed.
    /// </summary>
    private string[] FileLines(string name) =>
        File.ReadAllText(_folder.File(name)).Split('\n', StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void A_call_is_one_json_line_with_its_time_sdk_kind_name_value_and_parameters()
    {
        var world = MakeWorld(_folder.Path);
        // Two steps of 0.25 add up to exactly 0.5 in binary floating point, the session time in
        // the expected lines.
        world.Step(0.25f);
        world.Step(0.25f);

        world.Sdk.Analytics.DesignEvent("AppLaunch", 2);
        world.Sdk.Analytics.ProgressionEvent(ProgressionStatus.Fail, "Level_0003", 0);

        Assert.Equal(
            [
                """{"time":"2025-03-01T10:20:30.123Z","session":0.5,"sdk":"analytics","kind":"design","name":"AppLaunch","value":2,"parameters":{}}""",
                """{"time":"2025-03-01T10:20:30.123Z","session":0.5,"sdk":"analytics","kind":"progression","name":"Level_0003","value":0,"parameters":{"status":"fail"}}""",
            ],
            FileLines(SdkReportLog.FileName));
        // The file and the list in memory must hold identical text in the same order.
        Assert.Equal(world.Sdk.Reports.Recent.Select(r => r.Json), FileLines(SdkReportLog.FileName));
    }

    [Fact]
    public void Keys_never_appear_in_clear_in_the_file_or_in_memory()
    {
        var world = MakeWorld(_folder.Path);

        // Two key lengths are used because masking depends on it: the long key keeps its last four
        // characters, 7890, while the short one shows only asterisks.
        world.Sdk.Analytics.Initialize("game-key-1234567890", "short");
        world.Sdk.Attribution.Initialize(null, "id123", null);

        string text = File.ReadAllText(_folder.File(SdkReportLog.FileName));
        Assert.DoesNotContain("game-key", text, StringComparison.Ordinal);
        Assert.DoesNotContain("short", text, StringComparison.Ordinal);
        var init = world.Sdk.Reports.Recent[0];
        Assert.Equal("****7890", init.Parameter("gameKey"));
        Assert.Equal("****", init.Parameter("secretKey"));
        // A missing key is recorded as empty instead of masked, so the log tells "not given" from
        // "hidden". The app id is not treated as a key and stays readable.
        Assert.Equal(string.Empty, world.Sdk.Reports.Recent[1].Parameter("devKey"));
        Assert.Equal("id123", world.Sdk.Reports.Recent[1].Parameter("appId"));
    }

    [Theory]
    [InlineData(float.NaN, "\"NaN\"")]
    [InlineData(float.PositiveInfinity, "\"Infinity\"")]
    [InlineData(0.5f, "0.5")]
    public void Values_json_cannot_hold_are_written_as_text_and_the_line_stays_valid(float value, string written)
    {
        var world = MakeWorld(_folder.Path);

        world.Sdk.Analytics.DesignEvent("Time:Level_0001", value);

        string line = Assert.Single(FileLines(SdkReportLog.FileName));
        // The comma is part of the search, so 0.5 cannot match the beginning of a longer number.
        Assert.Contains("\"value\":" + written + ",", line, StringComparison.Ordinal);
        // Parsing the line proves that it is valid JSON even when the value is not a number JSON
        // can express.
        using var parsed = JsonDocument.Parse(line);
        Assert.Equal("Time:Level_0001", parsed.RootElement.GetProperty("name").GetString());
    }

    [Fact]
    public void The_file_is_rotated_before_it_would_pass_the_limit_and_no_line_is_split_or_lost()
    {
        var world = MakeWorld(null);
        // A line takes over 100 bytes, so thirty of them outgrow two files of 1000 and the oldest
        // must be given up.
        var log = MakeLog(world, maxBytes: 1000);
        var written = new List<string>();
        for (int i = 0; i < 30; i++)
        {
            written.Add(log.Append("analytics", "design", $"Event{i:D2}", i).Json);
        }

        var current = FileLines(SdkReportLog.FileName);
        var previous = FileLines(SdkReportLog.PreviousFileName);
        Assert.True(new FileInfo(_folder.File(SdkReportLog.FileName)).Length <= 1000);
        Assert.True(new FileInfo(_folder.File(SdkReportLog.PreviousFileName)).Length <= 1000);
        // The previous file followed by the current one must be an unbroken run of the newest
        // lines. A split, missing or reordered line would break the match.
        Assert.Equal(written.TakeLast(previous.Length + current.Length), previous.Concat(current));
        Assert.Equal(written[^1], current[^1]);
        // Rotation keeps a single older file, however many times it happens.
        Assert.Equal([SdkReportLog.PreviousFileName, SdkReportLog.FileName], _folder.FileNames());
    }

    [Fact]
    public void A_file_left_by_an_earlier_run_is_appended_to_and_counts_towards_the_limit()
    {
        // 900 bytes including the newline, so the next report does not fit under 1000. The old
        // file has to move whole to the previous name, which happens only if its existing size is
        // counted.
        string earlier = new string('x', 899) + "\n";
        File.WriteAllText(_folder.File(SdkReportLog.FileName), earlier);
        var world = MakeWorld(null);
        var log = MakeLog(world, maxBytes: 1000);

        var report = log.Append("social", "activate_app");

        Assert.Equal(earlier, File.ReadAllText(_folder.File(SdkReportLog.PreviousFileName)));
        Assert.Equal(report.Json + "\n", File.ReadAllText(_folder.File(SdkReportLog.FileName)));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_is_reported_once_and_the_reports_stay_in_memory()
    {
        // An ordinary file sits at the folder's path, so nothing can be created beneath it on any
        // platform.
        string notAFolder = _folder.File("occupied");
        File.WriteAllText(notAFolder, "a file where the state folder should be");
        var world = MakeWorld(notAFolder);
        world.Log.Capture = true;

        world.Sdk.Social.ActivateApp();
        world.Sdk.Social.ActivateApp();
        world.Sdk.Social.ActivateApp();

        Assert.Equal(3, world.Sdk.Reports.Recent.Count);
        // Three calls fail to reach the disk but give one warning, so a lasting fault does not
        // flood the log.
        var warning = Assert.Single(world.Log.Captured);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(notAFolder, warning.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_a_folder_the_latest_reports_are_kept_in_memory_only()
    {
        var world = MakeWorld(null);
        // Eight more than fit: E0 to E7 are pushed out and E8 becomes the oldest one kept, while
        // Count still covers them all.
        int total = SdkReportLog.RecentCapacity + 8;
        for (int i = 0; i < total; i++)
        {
            world.Sdk.Analytics.DesignEvent("E" + i);
        }

        Assert.Null(world.Sdk.Reports.FilePath);
        Assert.Empty(_folder.FileNames());
        Assert.Equal(total, world.Sdk.Reports.Count);
        Assert.Equal(SdkReportLog.RecentCapacity, world.Sdk.Reports.Recent.Count);
        Assert.Equal("E8", world.Sdk.Reports.Recent[0].Name);
    }

    [Fact]
    public async Task A_named_pipe_where_the_report_goes_is_moved_aside_instead_of_waiting_for_a_reader()
    {
        // There is no mkfifo command to rely on here, so the test returns without checking
        // anything.
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        string pipe = _folder.File(SdkReportLog.FileName);
        // Opening a named pipe for writing normally blocks until something opens it for reading,
        // and nothing does so here.
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", pipe))
        {
            mkfifo.WaitForExit();
        }

        var world = MakeWorld(_folder.Path);
        world.Log.Capture = true;
        // Runs on another thread, so a call that blocks fails the test after ten seconds instead
        // of hanging the run.
        var write = Task.Run(() => world.Sdk.Analytics.DesignEvent("AppLaunch", 1));

        var finished = await Task.WhenAny(write, Task.Delay(TimeSpan.FromSeconds(10)));
        Assert.True(finished == write, "the report waited for a reader of the pipe");
        // The line is now in a regular file of the usual name, since the pipe was moved out of the
        // way.
        Assert.Single(FileLines(SdkReportLog.FileName));
        Assert.Contains(world.Log.Captured, e => e.Level == LogLevel.Warning && e.Message.Contains("is not a regular file", StringComparison.Ordinal));
    }
}
