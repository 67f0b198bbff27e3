using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Engine.Core;
using Engine.Prefs;

namespace DriftPaint.Fuzz;

/// <summary>
/// The obscured store's reader. Every file is sealed, so a mutated file never gets past the seal and the record
/// reader behind it would never be reached; the harness therefore seals what it is given with a key of its own
/// (written as the installation's key). The input is the store's copies (see <see cref="StoreCopies"/>); a part
/// that starts with "DPOB" is a file as it lies on disk, any other part is a save number (one byte) followed by
/// the plaintext records, which the harness seals. The same promises as for the player store hold.
/// </summary>
internal sealed class ObscuredPrefsTarget : IFuzzTarget
{
    private const int HeaderLength = 13;
    private const int NonceLength = 12;
    private const int TagLength = 16;

    private static readonly byte[] Key = SHA256.HashData("driftpaint fuzzing key"u8);

    public string Name => "obscured-prefs";

    public void Run(byte[] input)
    {
        string folder = ScratchFolder.Fresh("obscured-prefs");
        string path = Path.Combine(folder, ObscuredPrefsStore.FileName);
        string keyPath = Path.Combine(folder, ObscuredPrefsStore.KeyFileName);
        List<byte[]> parts = StoreCopies.Split(input).ConvertAll(AsFile);
        Dictionary<string, ObscuredEntry>? expected = Newest(parts);
        StoreCopies.Write(parts, path);
        byte[] keyFile = ObscuredPrefsKey.Encode(Key);
        foreach (string copy in (string[])[keyPath, keyPath + ".mirror"])
        {
            File.WriteAllBytes(copy, keyFile);
            if (!OperatingSystem.IsWindows())
            {
                // As the store writes it, so the open has no mode to complain about.
                File.SetUnixFileMode(copy, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            }
        }

        var store = new ObscuredPrefsStore(folder, new Log());
        Dictionary<string, ObscuredEntry> kept = expected ?? [];
        foreach ((string name, ObscuredEntry entry) in kept)
        {
            bool held = entry.Kind switch
            {
                ObscuredValueKind.Bool => store.GetBool(name, entry.Bits == 0) == (entry.Bits != 0),
                ObscuredValueKind.Int => store.GetInt(name, ~entry.Bits) == entry.Bits,
                ObscuredValueKind.Float => BitConverter.SingleToInt32Bits(
                    store.GetFloat(name, BitConverter.Int32BitsToSingle(~entry.Bits))) == entry.Bits,
                _ => store.HasKey(name) && store.GetString(name, "\0") == entry.Text,
            };
            if (!held)
            {
                throw new FuzzFinding($"the store lost '{name}' of the newest sound copy");
            }
        }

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

            Dictionary<string, ObscuredEntry> onDisk = ObscuredPrefsFile.Open(File.ReadAllBytes(copy), Key).Value;
            if (onDisk.Count != kept.Count || !onDisk.All(pair => kept.TryGetValue(pair.Key, out var e) && e == pair.Value))
            {
                throw new FuzzFinding($"{Path.GetFileName(copy)} does not hold the state the store kept");
            }
        }

        var again = new Log { Capture = true };
        _ = new ObscuredPrefsStore(folder, again);
        StoreChecks.RequireQuiet(again, "the second open of the obscured store");
    }

    public IEnumerable<(string Name, byte[] Bytes)> Seeds()
    {
        byte[] newest = Sealable(9,
            Record("coins", ObscuredValueKind.Int, Int(120)),
            Record("SKIN_Red_UNLOCKED", ObscuredValueKind.Bool, Int(1)),
            Record("volume", ObscuredValueKind.Float, Int(BitConverter.SingleToInt32Bits(0.7f))),
            Record("dialogue", ObscuredValueKind.String, Text("seen:intro")));
        byte[] older = Sealable(8, Record("coins", ObscuredValueKind.Int, Int(100)));
        yield return ("alone", newest);
        yield return ("mirrored", StoreCopies.Join(newest, newest));
        yield return ("mirror-behind-with-backup", StoreCopies.Join(newest, older, older));
        yield return ("sealed-file", AsFile(newest));
    }

    private static byte[] AsFile(byte[] part)
    {
        if (part.AsSpan().StartsWith("DPOB"u8) || part.Length == 0)
        {
            return part;
        }

        // The layout ObscuredPrefsFile writes: magic, version 2, save number, nonce, tag, ciphertext; the header
        // is the associated data.
        byte[] plain = part[1..];
        var file = new byte[HeaderLength + NonceLength + TagLength + plain.Length];
        "DPOB"u8.CopyTo(file);
        file[4] = ObscuredPrefsFile.FormatVersion;
        BinaryPrimitives.WriteInt64LittleEndian(file.AsSpan(5), part[0]);
        RandomNumberGenerator.Fill(file.AsSpan(HeaderLength, NonceLength));
        using var aes = new AesGcm(Key, TagLength);
        aes.Encrypt(
            file.AsSpan(HeaderLength, NonceLength),
            plain,
            file.AsSpan(HeaderLength + NonceLength + TagLength),
            file.AsSpan(HeaderLength + NonceLength, TagLength),
            file.AsSpan(0, HeaderLength));
        return file;
    }

    private static Dictionary<string, ObscuredEntry>? Newest(List<byte[]> files)
    {
        Dictionary<string, ObscuredEntry>? best = null;
        long bestGeneration = -1;
        foreach (byte[] file in files)
        {
            try
            {
                var copy = ObscuredPrefsFile.Open(file, Key);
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

    private static byte[] Sealable(byte generation, params byte[][] records)
    {
        using var plain = new MemoryStream();
        plain.WriteByte(generation);
        plain.Write(Int(records.Length));
        foreach (byte[] record in records)
        {
            plain.Write(record);
        }

        return plain.ToArray();
    }

    private static byte[] Record(string name, ObscuredValueKind kind, byte[] value) =>
        [.. Text(name), (byte)kind, .. value];

    private static byte[] Text(string text)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        return [.. Int(bytes.Length), .. bytes];
    }

    private static byte[] Int(int value)
    {
        var bytes = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, value);
        return bytes;
    }
}
