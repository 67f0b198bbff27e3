using System.Diagnostics;
using _Project;
using Engine.Core;
using Engine.Prefs;
using Ferrowin.VariableObjects;
using Game.Tests.EndToEnd;

namespace Game.Tests.Skins;

/// <summary>
/// The game itself (headless, the autopilot driving level 1) is killed around the results screen's coin flight, at a
/// different moment each round; and a game stopped in the middle of a flight, with no write after its last frame. What
/// the flight had not yet paid is paid at the next start: the balance then holds the whole award, and nothing stays
/// owed.
/// </summary>
public sealed class KilledRewardTests
{
    // Level 1 on a fresh install with three stars: 3 x 10 flown and the first-perfect burst of 25.
    private const int Award = 55;

    private static readonly int[] KillDelaysMs = [0, 15, 40, 80, 150];

    [Fact]
    public void Coins_in_flight_when_the_game_is_killed_are_paid_at_the_next_start()
    {
        foreach (int delay in KillDelaysMs)
        {
            string dataDir = Path.Combine(Path.GetTempPath(), "driftpaint-kill-coins-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(dataDir);
            try
            {
                KillDuringTheFlight(dataDir, delay);
                var (coins, pending, stars) = ReadStores(dataDir);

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
    }

    // A flight writes the store when the award is owed and again with its last coin, and it lasts a few milliseconds
    // of a headless run, so a kill at a moment of wall time seldom falls inside it: this one stops at a chosen frame.
    [Fact]
    public void A_game_stopped_in_the_middle_of_a_flight_pays_what_was_in_the_air_at_the_next_start()
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "driftpaint-midflight-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        try
        {
            using (var game = new GameSession(dataDir))
            {
                game.Start(1);
                game.Step();
                var checker = game.World.FindObjectOfType<ProgressionChecker>()!;
                Assert.True(game.DriveUntil(new Autopilot(), () => checker.gameOver, maxSeconds: 120f), "level 1 did not end");
                var coins = game.World.Assets.Load<IntVariable>(CoinLedger.CoinsAsset)!;
                var pending = game.World.Assets.Load<IntVariable>(CoinLedger.PendingAsset)!;
                Assert.True(game.StepUntil(() => coins.Value > 0 && pending.Value > 0, maxSeconds: 10f), "no coin arrived while others were owed");

                // The game goes here, as a kill would take it: nothing is written after its last frame.
                var (onDisk, owedOnDisk, _) = ReadStores(dataDir);
                Assert.True(owedOnDisk > 0, $"{onDisk} paid and {owedOnDisk} owed on disk mid-flight");
                Assert.Equal(Award, onDisk + owedOnDisk);
            }

            using var next = new GameSession(dataDir);
            Assert.Equal(Award, next.World.Assets.Load<IntVariable>(CoinLedger.CoinsAsset)!.Value);
            Assert.Equal(0, next.World.Assets.Load<IntVariable>(CoinLedger.PendingAsset)!.Value);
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
