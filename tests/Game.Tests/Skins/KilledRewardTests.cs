using System.Diagnostics;
using _Project;
using Engine.Core;
using Engine.Prefs;
using Ferrowin.VariableObjects;
using Game.Tests.EndToEnd;

namespace Game.Tests.Skins;

/// <summary>
/// The game itself (headless, the autopilot driving level 1) is killed while the results screen's coins are in
/// flight, at a different moment each round. What the flight had not yet paid is paid at the next start: the
/// balance then holds the whole award, and nothing stays owed.
/// </summary>
public sealed class KilledRewardTests
{
    // Level 1 on a fresh install with three stars: 3 x 10 flown and the first-perfect burst of 25.
    private const int Award = 55;

    private static readonly int[] KillDelaysMs = [0, 15, 40, 80, 150];

    [Fact]
    public void Coins_in_flight_when_the_game_is_killed_are_paid_at_the_next_start()
    {
        int killedMidFlight = 0;
        foreach (int delay in KillDelaysMs)
        {
            string dataDir = Path.Combine(Path.GetTempPath(), "driftpaint-kill-coins-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(dataDir);
            try
            {
                KillDuringTheFlight(dataDir, delay);
                var (coins, pending, stars) = ReadStores(dataDir);
                if (pending > 0)
                {
                    killedMidFlight++;
                }

                // Whether the kill came before or after the award was saved, nothing earned is lost.
                Assert.True(pending == 0 || coins + pending == Award, $"kill after {delay} ms: {coins} paid and {pending} owed");
                Assert.True(stars < 3 || coins + pending == Award, $"kill after {delay} ms: three stars kept but only {coins + pending} coins");

                using var next = new GameSession(dataDir);
                int paid = next.World.Assets.Load<IntVariable>(CoinLedger.CoinsAsset)!.Value;
                int owed = next.World.Assets.Load<IntVariable>(CoinLedger.PendingAsset)!.Value;
                Assert.Equal(0, owed);
                Assert.Equal(coins + pending, paid);
                Assert.Empty(next.Errors);
            }
            finally
            {
                try
                {
                    Directory.Delete(dataDir, recursive: true);
                }
                catch (IOException)
                {
                }
            }
        }

        // Proof that the rounds did what they are for: at least one kill caught coins in the air.
        Assert.True(killedMidFlight >= 1, "no kill came while coins were in flight");
    }

    private static void KillDuringTheFlight(string dataDir, int delayMs)
    {
        string game = Path.Combine(AppContext.BaseDirectory, "driftpaint.dll");
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string arg in new[] { game, "--headless", "--level", "1", "--autoplay", "--seed", "1", "--frames", "6000", "--data-dir", dataDir })
        {
            info.ArgumentList.Add(arg);
        }

        using var awarded = new ManualResetEventSlim();
        using var process = new Process { StartInfo = info };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not null && e.Data.Contains("Coins: ", StringComparison.Ordinal))
            {
                awarded.Set();
            }
        };
        process.ErrorDataReceived += (_, _) => { };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            Assert.True(awarded.Wait(TimeSpan.FromSeconds(120)), "the game never awarded the level's coins");
            Thread.Sleep(delayMs);
        }
        finally
        {
            if (!process.HasExited)
            {
                process.Kill();
            }

            process.WaitForExit();
        }
    }

    private static (int coins, int pending, int stars) ReadStores(string dataDir)
    {
        var log = new Log();
        var obscured = new ObscuredPrefsStore(dataDir, log);
        var plain = new PlayerPrefsStore(dataDir, log);
        return (obscured.GetInt("PREFS_Coins"), obscured.GetInt("PREFS_CoinsPending"), plain.GetInt("stars0"));
    }
}
