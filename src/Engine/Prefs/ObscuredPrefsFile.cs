using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Engine.Storage;

namespace Engine.Prefs;

/// <summary>
/// The obscured store's file. The whole record set (every key name, its value type and its value) is sealed
/// as one AES-GCM message with a fresh random nonce per write and the format header as associated data, so
/// neither keys nor values can be read on disk, and any edit, truncation, swap of bytes between records or
/// a file taken from another installation fails to open.
/// </summary>
/// <remarks>
/// Layout: "DPOB", format version (1 byte), the save's generation (8 bytes little-endian), nonce (12), tag (16),
/// ciphertext; the header (magic, version, generation) is the associated data, so the generation cannot be edited
/// either. Version 1 files, from before generations, have no generation field and read as generation 0. The
/// plaintext is the record count, then per record the key (length-prefixed UTF-8), the kind byte and the value (4 bytes little-endian
/// for bool, int and float bits; length-prefixed UTF-8 for text).
/// NOTE: it stops casual editing and detects damage; it cannot stop a player restoring an older copy.
/// </remarks>
internal static class ObscuredPrefsFile
{
    public const byte FormatVersion = 2;

    private const byte UnnumberedVersion = 1;
    private const int VersionedLength = 5;
    private const int HeaderLength = VersionedLength + 8;
    private const int NonceLength = 12;
    private const int TagLength = 16;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private static ReadOnlySpan<byte> Magic => "DPOB"u8;

    public static byte[] Seal(Dictionary<string, ObscuredEntry> entries, byte[] key, long generation)
    {
        Span<byte> nonce = stackalloc byte[NonceLength];
        RandomNumberGenerator.Fill(nonce);
        return Seal(entries, key, generation, nonce);
    }

    /// <summary>The same seal with a given nonce (tests hold the format to a fixture with it): never reuse one with the same key.</summary>
    internal static byte[] Seal(Dictionary<string, ObscuredEntry> entries, byte[] key, long generation, ReadOnlySpan<byte> nonce)
    {
        int plainLength = 4;
        foreach (KeyValuePair<string, ObscuredEntry> pair in entries)
        {
            plainLength += 4 + Encoding.UTF8.GetByteCount(pair.Key) + 1 + 4;
            if (pair.Value.Kind == ObscuredValueKind.String)
            {
                plainLength += Encoding.UTF8.GetByteCount(pair.Value.Text ?? "");
            }
        }

        var plain = new byte[plainLength];
        int at = WriteInt(plain, 0, entries.Count);
        foreach (KeyValuePair<string, ObscuredEntry> pair in entries)
        {
            at = WriteText(plain, at, pair.Key);
            plain[at++] = (byte)pair.Value.Kind;
            at = pair.Value.Kind == ObscuredValueKind.String
                ? WriteText(plain, at, pair.Value.Text ?? "")
                : WriteInt(plain, at, pair.Value.Bits);
        }

        const int prefixLength = HeaderLength + NonceLength + TagLength;
        var file = new byte[prefixLength + plainLength];
        Span<byte> header = file.AsSpan(0, HeaderLength);
        Magic.CopyTo(header);
        header[Magic.Length] = FormatVersion;
        BinaryPrimitives.WriteInt64LittleEndian(header[VersionedLength..], generation);
        nonce.CopyTo(file.AsSpan(HeaderLength, NonceLength));

        using (var aes = new AesGcm(key, TagLength))
        {
            aes.Encrypt(nonce, plain, file.AsSpan(prefixLength), file.AsSpan(HeaderLength + NonceLength, TagLength), header);
        }

        CryptographicOperations.ZeroMemory(plain);
        return file;
    }

    /// <exception cref="InvalidDataException">The file is damaged, edited, or sealed with another key.</exception>
    public static StoredCopy<Dictionary<string, ObscuredEntry>> Open(byte[] file, byte[] key)
    {
        if (file.Length < VersionedLength)
        {
            throw new InvalidDataException($"truncated: {file.Length} bytes");
        }

        if (!file.AsSpan(0, Magic.Length).SequenceEqual(Magic))
        {
            throw new InvalidDataException("not an obscured prefs file");
        }

        byte version = file[Magic.Length];
        if (version != FormatVersion && version != UnnumberedVersion)
        {
            throw new InvalidDataException($"format version {version}; this build reads versions {UnnumberedVersion} and {FormatVersion}");
        }

        int headerLength = version == UnnumberedVersion ? VersionedLength : HeaderLength;
        int prefixLength = headerLength + NonceLength + TagLength;
        if (file.Length < prefixLength)
        {
            throw new InvalidDataException($"truncated: {file.Length} bytes");
        }

        ReadOnlySpan<byte> header = file.AsSpan(0, headerLength);
        long generation = version == UnnumberedVersion ? 0 : BinaryPrimitives.ReadInt64LittleEndian(header[VersionedLength..]);
        var plain = new byte[file.Length - prefixLength];
        try
        {
            using var aes = new AesGcm(key, TagLength);
            aes.Decrypt(
                file.AsSpan(headerLength, NonceLength),
                file.AsSpan(prefixLength),
                file.AsSpan(headerLength + NonceLength, TagLength),
                plain,
                header);
        }
        catch (CryptographicException e)
        {
            throw new InvalidDataException(
                "cannot be decrypted: damaged, edited, or sealed with another installation's key", e);
        }

        try
        {
            if (generation < 0)
            {
                throw new InvalidDataException($"bad generation {generation}");
            }

            return new StoredCopy<Dictionary<string, ObscuredEntry>>(ParseRecords(plain), generation);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(plain);
        }
    }

    // The plaintext is authenticated, so a malformed one means a writer bug rather than tampering; it is
    // still checked so nothing found on disk can throw anything but InvalidDataException.
    private static Dictionary<string, ObscuredEntry> ParseRecords(byte[] plain)
    {
        int at = 0;
        int count = ReadInt(plain, ref at);
        if (count < 0 || count > plain.Length)
        {
            throw new InvalidDataException($"bad record count {count}");
        }

        var entries = new Dictionary<string, ObscuredEntry>(count, StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            string name = ReadText(plain, ref at);
            if (at >= plain.Length)
            {
                throw new InvalidDataException($"record {i} is cut short");
            }

            var kind = (ObscuredValueKind)plain[at++];
            ObscuredEntry entry = kind switch
            {
                ObscuredValueKind.Bool => ReadBool(plain, ref at),
                ObscuredValueKind.Int => ObscuredEntry.FromInt(ReadInt(plain, ref at)),
                ObscuredValueKind.Float => new ObscuredEntry(ObscuredValueKind.Float, ReadInt(plain, ref at), null),
                ObscuredValueKind.String => ObscuredEntry.FromString(ReadText(plain, ref at)),
                _ => throw new InvalidDataException($"record {i} has unknown value type {(byte)kind}"),
            };

            if (!entries.TryAdd(name, entry))
            {
                throw new InvalidDataException($"record {i} repeats a key");
            }
        }

        if (at != plain.Length)
        {
            throw new InvalidDataException("unexpected bytes after the last record");
        }

        return entries;
    }

    private static ObscuredEntry ReadBool(byte[] plain, ref int at)
    {
        int bits = ReadInt(plain, ref at);
        return bits is 0 or 1
            ? ObscuredEntry.FromBool(bits == 1)
            : throw new InvalidDataException($"bool value {bits}");
    }

    private static int WriteInt(byte[] buffer, int at, int value)
    {
        BinaryPrimitives.WriteInt32LittleEndian(buffer.AsSpan(at), value);
        return at + 4;
    }

    private static int WriteText(byte[] buffer, int at, string text)
    {
        int length = Encoding.UTF8.GetBytes(text, buffer.AsSpan(at + 4));
        WriteInt(buffer, at, length);
        return at + 4 + length;
    }

    private static int ReadInt(byte[] buffer, ref int at)
    {
        if (buffer.Length - at < 4)
        {
            throw new InvalidDataException("cut short");
        }

        int value = BinaryPrimitives.ReadInt32LittleEndian(buffer.AsSpan(at));
        at += 4;
        return value;
    }

    private static string ReadText(byte[] buffer, ref int at)
    {
        int length = ReadInt(buffer, ref at);
        if (length < 0 || length > buffer.Length - at)
        {
            throw new InvalidDataException($"bad text length {length}");
        }

        try
        {
            string text = StrictUtf8.GetString(buffer, at, length);
            at += length;
            return text;
        }
        catch (DecoderFallbackException e)
        {
            throw new InvalidDataException("text is not UTF-8", e);
        }
    }
}
