using System.Diagnostics;
using System.Globalization;
using Engine.Core;
using Engine.Prefs;
using Engine.Storage;
using Engine.Tests.Storage;

namespace Engine.Tests.Prefs;

/// <summary>
/// A child process writes both stores in a tight loop and is killed at random moments; after every kill the
/// stores must open cleanly at the last state the child reported as saved, or the one after it.
/// </summary>
public class KilledWriterTests
{
    private const int Kills = 8;
    private const int KeyCount = 40;
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(20);

    [Fact]
    public void KillAtAnyMomentLeavesOldOrNewState()
    {
        using var temp = new TempFolder();
        var random = new Random(5417);
        int saved = 0;

        for (int kill = 0; kill < Kills; kill++)
        {
            var writer = WriterRun.Start(temp.Path);
            int ready = -1;
            try
            {
                ready = writer.WaitUntilReady(StartTimeout);
                Assert.True(ready >= saved, $"kill {kill}: the child found {ready}, but {saved} was saved before");
                Thread.Sleep(random.Next(20, 200));
            }
            finally
            {
                writer.Kill();
            }

            Assert.Equal("", writer.Errors);
            Assert.False(writer.ExitedBeforeKill, $"kill {kill}: the child stopped by itself");
            // Only rounds the child reported are known to be on disk in both stores. The newest round that can be
            // on disk is one past the newest the child knew of: the last it reported, or the one it found at start
            // (a run killed after saving a round but before reporting it leaves that round behind).
            saved = Math.Max(saved, writer.LastFlushed);
            int newest = Math.Max(saved, ready) + 1;
            CheckStores(temp, saved, newest, kill);
        }

        Assert.True(saved > 0, "the child never saved a round; the test proved nothing");
    }

    // Opens both stores as the game would and checks each holds one whole round, no older than the last
    // round reported saved and no newer than a round the child could have begun.
    private static void CheckStores(TempFolder temp, int saved, int newest, int kill)
    {
        var log = new Log { Capture = true };
        var plain = new PlayerPrefsStore(temp.Path, log);
        var obscured = new ObscuredPrefsStore(temp.Path, log);

        Assert.DoesNotContain(log.Captured, e => e.Level != LogLevel.Info);
        Assert.DoesNotContain(temp.FileNames(), n => n.Contains(AtomicFile.DamagedMarker, StringComparison.Ordinal));
        Assert.DoesNotContain(temp.FileNames(), n => n.Contains(".tmp-", StringComparison.Ordinal));

        int plainRound = plain.GetInt("counter");
        int obscuredRound = obscured.GetInt("counter");
        Assert.InRange(plainRound, saved, newest);
        Assert.InRange(obscuredRound, saved, newest);
        for (int k = 0; k < KeyCount; k++)
        {
            Assert.True(plainRound == plain.GetInt("key" + k, -1), $"kill {kill}: plain key{k} is not from round {plainRound}");
            Assert.True(obscuredRound == obscured.GetInt("key" + k, -1), $"kill {kill}: obscured key{k} is not from round {obscuredRound}");
            if (obscuredRound > 0)
            {
                Assert.Equal("round " + obscuredRound, obscured.GetString("text" + k));
            }
        }
    }

    private sealed class WriterRun
    {
        private readonly Process _process;
        private readonly object _gate = new();
        private readonly System.Text.StringBuilder _errors = new();
        private readonly ManualResetEventSlim _ready = new();
        private int _readyRound = -1;
        private int _lastFlushed = -1;

        private WriterRun(Process process) => _process = process;

        public int LastFlushed
        {
            get
            {
                lock (_gate)
                {
                    return _lastFlushed;
                }
            }
        }

        public bool ExitedBeforeKill { get; private set; }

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

        public static WriterRun Start(string folder)
        {
            string dll = Path.Combine(AppContext.BaseDirectory, "PrefsKillWriter.dll");
            var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            info.ArgumentList.Add(dll);
            info.ArgumentList.Add(folder);
            info.ArgumentList.Add("30");

            var run = new WriterRun(new Process { StartInfo = info });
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

        public int WaitUntilReady(TimeSpan timeout)
        {
            Assert.True(_ready.Wait(timeout), "the child did not start: " + Errors);
            lock (_gate)
            {
                return _readyRound;
            }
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
                    _readyRound = int.Parse(line.AsSpan(6), CultureInfo.InvariantCulture);
                    _ready.Set();
                }
                else if (line.StartsWith("flushed ", StringComparison.Ordinal))
                {
                    _lastFlushed = int.Parse(line.AsSpan(8), CultureInfo.InvariantCulture);
                }
            }
        }
    }
}
