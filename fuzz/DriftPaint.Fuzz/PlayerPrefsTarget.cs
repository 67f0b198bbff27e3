using System.Text;
using Engine.Core;
using Engine.Prefs;

namespace DriftPaint.Fuzz;

/// <summary>
/// The player store's reader: the input is the store's copies (see <see cref="StoreCopies"/>), put in a data
/// folder, and the store is opened on it as the game opens it at start. Besides not throwing, the open must keep
/// the newest sound copy, leave both copies holding it, and leave nothing that the next start would complain about.
/// </summary>
internal sealed class PlayerPrefsTarget : IFuzzTarget
{
    public string Name => "player-prefs";

    public void Run(byte[] input)
    {
        string folder = ScratchFolder.Fresh("player-prefs");
        string path = Path.Combine(folder, PlayerPrefsStore.FileName);
        List<byte[]> parts = StoreCopies.Split(input);
        Dictionary<string, int>? expected = Newest(parts);
        StoreCopies.Write(parts, path);

        var store = new PlayerPrefsStore(folder, new Log());
        if (expected != null)
        {
            foreach ((string key, int value) in expected)
            {
                if (store.GetInt(key, ~value) != value)
                {
                    throw new FuzzFinding($"the store lost '{key}' = {value} of the newest sound copy");
                }
            }
        }

        Dictionary<string, int> kept = expected ?? [];
        foreach (string copy in (string[])[path, path + ".mirror"])
        {
            if (!File.Exists(copy))
            {
                if (expected != null)
                {
                    throw new FuzzFinding($"{Path.GetFileName(copy)} is missing after the open repaired the store");
                }

                continue;
            }

            Dictionary<string, int> onDisk = PlayerPrefsFile.Decode(File.ReadAllBytes(copy)).Value;
            if (!Same(onDisk, kept))
            {
                throw new FuzzFinding($"{Path.GetFileName(copy)} does not hold the state the store kept");
            }
        }

        var again = new Log { Capture = true };
        _ = new PlayerPrefsStore(folder, again);
        StoreChecks.RequireQuiet(again, "the second open of the player store");
    }

    public IEnumerable<(string Name, byte[] Bytes)> Seeds()
    {
        var ints = new Dictionary<string, int>(StringComparer.Ordinal) { ["maxLevel"] = 3, ["stars0"] = 2, ["trailCol"] = 1 };
        byte[] newest = PlayerPrefsFile.Encode(ints, 12);
        byte[] older = PlayerPrefsFile.Encode(new Dictionary<string, int>(StringComparer.Ordinal) { ["maxLevel"] = 2 }, 11);
        byte[] handWritten = Encoding.UTF8.GetBytes(
            "{\n  \"format\": \"driftpaint-player-prefs\",\n  \"version\": 1,\n  \"ints\": { \"maxLevel\": 1 }\n}\n");
        yield return ("alone", newest);
        yield return ("mirrored", StoreCopies.Join(newest, newest));
        yield return ("mirror-behind-with-backup", StoreCopies.Join(newest, older, older));
        yield return ("hand-written", handWritten);
    }

    // The copy the store must keep: the sound one with the highest save number, the file first on a tie.
    private static Dictionary<string, int>? Newest(List<byte[]> parts)
    {
        Dictionary<string, int>? best = null;
        long bestGeneration = -1;
        foreach (byte[] part in parts)
        {
            try
            {
                var copy = PlayerPrefsFile.Decode(part);
                if (copy.Generation > bestGeneration)
                {
                    best = copy.Value;
                    bestGeneration = copy.Generation;
                }
            }
            catch (InvalidDataException)
            {
                // damage: the store must pass over it
            }
        }

        return best;
    }

    private static bool Same(Dictionary<string, int> a, Dictionary<string, int> b)
    {
        if (a.Count != b.Count)
        {
            return false;
        }

        foreach ((string key, int value) in a)
        {
            if (!b.TryGetValue(key, out int other) || other != value)
            {
                return false;
            }
        }

        return true;
    }
}
