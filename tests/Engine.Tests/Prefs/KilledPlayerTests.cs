using System.Globalization;
using Engine.Core;
using Engine.Prefs;
using Engine.Storage;
using Engine.Tests.Storage;
using Xunit.Abstractions;

namespace Engine.Tests.Prefs;

/// <summary>
/// The game plays its levels in a child process that is killed at random moments, during its start or its play;
/// between runs one store file is damaged at random (cut short, zeroed, a flipped bit, garbage, deleted, or
/// replaced by a folder, a named pipe or a link out of the folder). No progress the child reported saved may go
/// backwards: each child starts from at least what the ones before it saved, no run logs an error (one damaged
/// file never costs a store anything), and no start waits on what it finds.
/// </summary>
/// <remarks>
/// By default 24 rounds, in four data folders side by side, take a few seconds. More rounds:
/// <c>DRIFTPAINT_KILL_ROUNDS=200 dotnet test tests/Engine.Tests --filter KilledPlayerTests</c>.
/// </remarks>
public class KilledPlayerTests(ITestOutputHelper output)
{
    private const int Lanes = 4;
    private const int DefaultRounds = 24;
    private const string RoundsVariable = "DRIFTPAINT_KILL_ROUNDS";

    // Long enough for a machine under load; a start that waits on a pipe never gets there at all.
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(30);

    private static readonly string[] StoreFiles =
    [
        PlayerPrefsStore.FileName,
        PlayerPrefsStore.FileName + ".mirror",
        PlayerPrefsStore.FileName + ".bak",
        ObscuredPrefsStore.FileName,
        ObscuredPrefsStore.FileName + ".mirror",
        ObscuredPrefsStore.FileName + ".bak",
        ObscuredPrefsStore.KeyFileName,
        ObscuredPrefsStore.KeyFileName + ".mirror",
    ];

    private static readonly string[] Damages = ["truncate", "zero", "flip a bit", "garbage", "append", "delete", "folder", "pipe", "link out"];

    [Fact]
    public async Task StoredProgressNeverGoesBackwardsThroughKillsAndDamage()
    {
        int rounds = int.TryParse(Environment.GetEnvironmentVariable(RoundsVariable), CultureInfo.InvariantCulture, out int asked) && asked > 0
            ? asked
            : DefaultRounds;
        var lanes = new Task<LaneResult>[Lanes];
        for (int lane = 0; lane < Lanes; lane++)
        {
            int laneRounds = rounds / Lanes + (lane < rounds % Lanes ? 1 : 0);
            int seed = 7100 + lane;
            lanes[lane] = Task.Run(() => RunLane(seed, laneRounds));
        }

        LaneResult[] results = await Task.WhenAll(lanes);
        foreach (LaneResult r in results)
        {
            output.WriteLine($"seed {r.Seed}: {r.Rounds} rounds, {r.KilledDuringStart} killed while starting, {r.Damaged} files damaged ({r.Kinds}), reached level {r.MaxLevel}, {r.Coins} coins");
        }

        // Proof that the rounds did what they are for: levels were won, and damage was done and survived. The kills
        // fall at random moments of wall time, so on a busy machine a lane may win only the level its first child
        // was left to finish.
        Assert.All(results, r => Assert.True(r.MaxLevel >= 1, $"seed {r.Seed} reached level {r.MaxLevel}"));
        Assert.True(results.Sum(r => r.Damaged) >= rounds / 2, $"only {results.Sum(r => r.Damaged)} of {rounds} rounds damaged a file");
    }

    private sealed record LaneResult(int Seed, int Rounds, int KilledDuringStart, int Damaged, string Kinds, int MaxLevel, int Coins);

    private static LaneResult RunLane(int seed, int rounds)
    {
        using var temp = new TempFolder();
        using var outside = new TempFolder();
        var random = new Random(seed);
        var saved = new Dictionary<string, int>(StringComparer.Ordinal);
        int damaged = 0;
        int killedDuringStart = 0;
        var kinds = new SortedDictionary<string, int>(StringComparer.Ordinal);
        string lastDamage = "none";

        for (int round = 0; round < rounds; round++)
        {
            string where = $"seed {seed}, round {round} (last damage: {lastDamage})";
            bool duringStart = random.Next(5) == 0;
            var child = ChildRun.Start("play", temp.Path, 60);
            try
            {
                if (duringStart && round > 0)
                {
                    Thread.Sleep(random.Next(0, 150));
                }
                else
                {
                    Assert.True(child.WaitUntilReady(StartTimeout), $"{where}: the child did not start: {child.Errors}");
                    if (round == 0)
                    {
                        // Each lane's first child lives until it has passed a level, however slow the machine: the
                        // kills and damages after it then always have progress to lose.
                        Assert.True(
                            child.WaitUntilSaved(state => Parse(state).GetValueOrDefault("maxLevel") >= 1, StartTimeout),
                            $"{where}: the child passed no level: {child.Errors}");
                    }

                    Thread.Sleep(random.Next(0, 1100));
                }
            }
            finally
            {
                child.Kill();
            }

            Assert.False(child.ExitedBeforeKill, $"{where}: the child stopped by itself: {child.Errors}");
            Assert.DoesNotContain("[error]", child.Errors, StringComparison.Ordinal);
            if (child.ReadyState is { } found)
            {
                // The child's start is the game's: it found the stores as a player's next start would.
                AssertNotBehind(saved, Parse(found), where + ", at the child's start");
                Raise(saved, Parse(found));
            }

            if (child.LastSaved is { } last)
            {
                Raise(saved, Parse(last));
            }

            // A child killed before its stores were open may have left an earlier damage unrepaired; a second one
            // on top could take both copies of a store, which no scheme of two copies survives.
            killedDuringStart += child.ReadyState == null ? 1 : 0;
            if (child.ReadyState != null && DamageOneFile(temp, outside, random) is { } damage)
            {
                lastDamage = $"{damage}, round {round}";
                damaged++;
                string kind = damage.Split(" on ")[0].Split(" (")[0];
                kinds[kind] = kinds.GetValueOrDefault(kind) + 1;
            }
        }

        var log = new Log { Capture = true };
        var plain = new PlayerPrefsStore(temp.Path, log);
        var obscured = new ObscuredPrefsStore(temp.Path, log);
        Assert.DoesNotContain(log.Captured, e => e.Level == LogLevel.Error);
        var final = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (string key in saved.Keys)
        {
            final[key] = key == "PREFS_Coins" ? obscured.GetInt(key) : plain.GetInt(key);
        }

        AssertNotBehind(saved, final, $"seed {seed}, after the last round (last damage: {lastDamage})");
        return new LaneResult(
            seed,
            rounds,
            killedDuringStart,
            damaged,
            string.Join(", ", kinds.Select(k => $"{k.Key} {k.Value}")),
            saved.GetValueOrDefault("maxLevel"),
            saved.GetValueOrDefault("PREFS_Coins"));
    }

    /// <summary>Damages one store file that exists; says what it did, or null when there was nothing to damage.</summary>
    private static string? DamageOneFile(TempFolder temp, TempFolder outside, Random random)
    {
        var present = new List<(string Name, byte[] Bytes)>();
        foreach (string file in StoreFiles)
        {
            FileReadOutcome outcome = BoundedFile.TryRead(temp.File(file), 1 << 24, followLinks: false, out byte[] content, out string problem);
            Assert.True(outcome is FileReadOutcome.Read or FileReadOutcome.Missing, $"the child opened the stores, yet {file} {problem}");
            if (outcome == FileReadOutcome.Read)
            {
                present.Add((file, content));
            }
        }

        if (present.Count == 0)
        {
            return null;
        }

        (string name, byte[] bytes) = present[random.Next(present.Count)];
        string path = temp.File(name);
        string damage = Damages[random.Next(Damages.Length)];
        switch (damage)
        {
            case "truncate":
                File.WriteAllBytes(path, bytes[..random.Next(Math.Max(bytes.Length, 1))]);
                break;
            case "zero":
                File.WriteAllBytes(path, new byte[bytes.Length]);
                break;
            case "flip a bit" when bytes.Length > 0:
                int bit = random.Next(bytes.Length * 8);
                bytes[bit / 8] ^= (byte)(1 << (bit % 8));
                File.WriteAllBytes(path, bytes);
                damage += $" (bit {bit})";
                break;
            case "garbage":
                File.WriteAllBytes(path, RandomBytes(random, random.Next(1, 600)));
                break;
            case "append":
                File.WriteAllBytes(path, [.. bytes, .. RandomBytes(random, random.Next(1, 40))]);
                break;
            case "delete":
                File.Delete(path);
                break;
            case "folder":
                File.Delete(path);
                Directory.CreateDirectory(Path.Combine(path, "inside"));
                break;
            case "pipe" when BoundedFileTests.MakeFifo.IsAvailable:
                File.Delete(path);
                BoundedFileTests.MakeFifo.At(path);
                break;
            case var _ when OperatingSystem.IsWindows():
                // No pipes, and links take a privilege.
                File.Delete(path);
                damage = "delete";
                break;
            default:
                string target = outside.File(Guid.NewGuid().ToString("N"));
                File.WriteAllBytes(target, RandomBytes(random, 64));
                File.Delete(path);
                File.CreateSymbolicLink(path, target);
                damage = "link out";
                break;
        }

        return $"{damage} on {name}";
    }

    private static byte[] RandomBytes(Random random, int length)
    {
        var bytes = new byte[length];
        random.NextBytes(bytes);
        return bytes;
    }

    // "maxLevel=2 SessionCount=5 PREFS_Coins=6 stars0=3 ..."
    private static Dictionary<string, int> Parse(string state)
    {
        var values = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (string pair in state.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            string[] parts = pair.Split('=');
            values[parts[0]] = int.Parse(parts[1], CultureInfo.InvariantCulture);
        }

        return values;
    }

    private static void Raise(Dictionary<string, int> saved, Dictionary<string, int> state)
    {
        foreach ((string key, int value) in state)
        {
            saved[key] = Math.Max(saved.GetValueOrDefault(key), value);
        }
    }

    private static void AssertNotBehind(Dictionary<string, int> saved, Dictionary<string, int> found, string where)
    {
        foreach ((string key, int value) in saved)
        {
            int now = found.GetValueOrDefault(key);
            Assert.True(now >= value, $"{where}: {key} went back from {value} to {now}");
        }
    }
}
