using System.Diagnostics;
using System.Reflection;
using System.Text;

namespace Engine.Tests.Prefs;

/// <summary>
/// One run of the kill tests' child process (tests/Tools/PrefsKillWriter), its output read line by line as it
/// comes: "ready ..." once the stores are open, then one line per state known to be on disk.
/// </summary>
internal sealed class ChildRun
{
    private readonly Process _process;
    private readonly object _gate = new();
    private readonly StringBuilder _errors = new();
    private readonly ManualResetEventSlim _ready = new();
    private readonly ManualResetEventSlim _saved = new();
    private readonly string _savedPrefix;
    private string? _readyState;
    private string? _lastSaved;

    private ChildRun(Process process, string savedPrefix)
    {
        _process = process;
        _savedPrefix = savedPrefix;
    }

    /// <summary>Where the build put the child (its own output folder, next to the game it plays).</summary>
    public static string ToolPath =>
        typeof(ChildRun).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "PrefsKillWriter").Value!;

    /// <summary>What followed "ready " (the state the child found), or null before it said so.</summary>
    public string? ReadyState
    {
        get
        {
            lock (_gate)
            {
                return _readyState;
            }
        }
    }

    /// <summary>What followed the last "flushed " or "saved ", or null when there was none.</summary>
    public string? LastSaved
    {
        get
        {
            lock (_gate)
            {
                return _lastSaved;
            }
        }
    }

    public bool ExitedBeforeKill { get; private set; }

    /// <summary>Everything the child wrote to standard error: its warnings and errors.</summary>
    public string Errors
    {
        get
        {
            lock (_gate)
            {
                return _errors.ToString();
            }
        }
    }

    /// <param name="mode">"write" (both stores in a tight loop) or "play" (the levels, by the autopilot).</param>
    public static ChildRun Start(string mode, string folder, double maxSeconds)
    {
        string tool = ToolPath;
        Assert.True(File.Exists(tool), $"the kill tests' child is not built at {tool}");
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(tool);
        info.ArgumentList.Add(mode);
        info.ArgumentList.Add(folder);
        info.ArgumentList.Add(maxSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture));

        var run = new ChildRun(new Process { StartInfo = info }, mode == "write" ? "flushed " : "saved ");
        run._process.OutputDataReceived += (_, e) => run.OnLine(e.Data);
        run._process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null)
            {
                lock (run._gate)
                {
                    run._errors.AppendLine(e.Data);
                }
            }
        };
        run._process.Start();
        run._process.BeginOutputReadLine();
        run._process.BeginErrorReadLine();
        return run;
    }

    public bool WaitUntilReady(TimeSpan timeout) => _ready.Wait(timeout);

    /// <summary>Waits for the first state the child has on disk after its start.</summary>
    public bool WaitUntilSaved(TimeSpan timeout) => _saved.Wait(timeout);

    /// <summary>
    /// Waits until the last state the child has on disk is one <paramref name="reached"/> accepts ("play" saves its
    /// session count as it starts, long before a level is passed).
    /// </summary>
    public bool WaitUntilSaved(Func<string, bool> reached, TimeSpan timeout)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!(LastSaved is { } state && reached(state)))
        {
            if (clock.Elapsed > timeout || _process.HasExited)
            {
                return LastSaved is { } last && reached(last);
            }

            Thread.Sleep(5);
        }

        return true;
    }

    // After Kill returns the child is gone and every line it wrote has been read.
    public void Kill()
    {
        ExitedBeforeKill = _process.HasExited;
        if (!ExitedBeforeKill)
        {
            _process.Kill();
        }

        _process.WaitForExit();
        _process.Dispose();
    }

    private void OnLine(string? line)
    {
        if (line == null)
        {
            return;
        }

        lock (_gate)
        {
            if (line.StartsWith("ready ", StringComparison.Ordinal))
            {
                _readyState = line[6..];
                _ready.Set();
            }
            else if (line.StartsWith(_savedPrefix, StringComparison.Ordinal))
            {
                _lastSaved = line[_savedPrefix.Length..];
                _saved.Set();
            }
        }
    }
}
