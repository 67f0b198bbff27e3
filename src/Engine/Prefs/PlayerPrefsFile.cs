using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Engine.Storage;

namespace Engine.Prefs;

/// <summary>
/// The player store's file: plain, versioned JSON that a player or tester can read and edit by hand.
/// <code>
/// { "format": "driftpaint-player-prefs", "version": 1, "generation": 12, "checksum": "3f0c5be1a4d2e7f9",
///   "ints": { "maxLevel": 3, "stars0": 2 } }
/// </code>
/// </summary>
/// <remarks>
/// "generation" numbers the saves, so the newer of two copies is known; "checksum" covers the generation and every
/// key and value, so a flipped digit is damage rather than a different score. Both are optional when reading:
/// files from before them, and files written by hand, have neither (a hand edit of a written file drops the
/// checksum line, or the edit is taken for damage). Older builds ignore both fields.
/// </remarks>
internal static class PlayerPrefsFile
{
    public const string Format = "driftpaint-player-prefs";
    public const int Version = 1;

    private const int ChecksumBytes = 8;

    private static readonly JsonDocumentOptions ReadOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = false,
        AllowDuplicateProperties = false,
    };

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static byte[] Encode(Dictionary<string, int> ints, long generation)
    {
        string[] keys = SortedKeys(ints);

        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, NewLine = "\n" }))
        {
            writer.WriteStartObject();
            writer.WriteString("format", Format);
            writer.WriteNumber("version", Version);
            writer.WriteNumber("generation", generation);
            // Before the values, so deleting its line leaves the rest well formed.
            writer.WriteString("checksum", Checksum(keys, ints, generation));
            writer.WriteStartObject("ints");
            foreach (string key in keys)
            {
                writer.WriteNumber(key, ints[key]);
            }

            writer.WriteEndObject();
            writer.WriteEndObject();
        }

        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <exception cref="InvalidDataException">The bytes are not a sound player prefs file.</exception>
    public static StoredCopy<Dictionary<string, int>> Decode(byte[] data)
    {
        try
        {
            _ = StrictUtf8.GetCharCount(data);
        }
        catch (DecoderFallbackException e)
        {
            throw new InvalidDataException($"not UTF-8 text: invalid byte at offset {e.Index}", e);
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(data, ReadOptions);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("not valid JSON: " + e.Message, e);
        }
        catch (InvalidOperationException e)
        {
            // The check for repeated names unescapes each name, and a name escaped as half a surrogate pair
            // ("\ud800") fails there rather than as a JsonException.
            throw new InvalidDataException("holds a name that is not valid Unicode: " + e.Message, e);
        }

        using (document)
        {
            try
            {
                return Read(document.RootElement);
            }
            catch (InvalidOperationException e)
            {
                // A name or text escaped as half a surrogate pair ("\ud800") cannot become a string.
                throw new InvalidDataException("holds text that is not valid Unicode: " + e.Message, e);
            }
        }
    }

    private static StoredCopy<Dictionary<string, int>> Read(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException("the top level is not an object");
        }

        if (!root.TryGetProperty("format", out JsonElement format)
            || format.ValueKind != JsonValueKind.String
            || format.GetString() != Format)
        {
            throw new InvalidDataException($"field \"format\" is not \"{Format}\"");
        }

        if (!root.TryGetProperty("version", out JsonElement version)
            || version.ValueKind != JsonValueKind.Number
            || !version.TryGetInt32(out int versionNumber))
        {
            throw new InvalidDataException("field \"version\" is missing or not an integer");
        }

        if (versionNumber != Version)
        {
            throw new InvalidDataException(
                $"field \"version\" is {versionNumber}; this build reads version {Version}");
        }

        long generation = 0;
        if (root.TryGetProperty("generation", out JsonElement generationField)
            && (generationField.ValueKind != JsonValueKind.Number
                || !generationField.TryGetInt64(out generation)
                || generation < 0))
        {
            throw new InvalidDataException("field \"generation\" is not a whole number of 0 or more");
        }

        if (!root.TryGetProperty("ints", out JsonElement ints) || ints.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException("field \"ints\" is missing or not an object");
        }

        var result = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (JsonProperty entry in ints.EnumerateObject())
        {
            if (entry.Value.ValueKind != JsonValueKind.Number || !entry.Value.TryGetInt32(out int value))
            {
                throw new InvalidDataException($"field \"ints.{entry.Name}\" is not a 32-bit integer");
            }

            if (!result.TryAdd(entry.Name, value))
            {
                throw new InvalidDataException($"field \"ints.{entry.Name}\" appears twice");
            }
        }

        if (root.TryGetProperty("checksum", out JsonElement checksum)
            && (checksum.ValueKind != JsonValueKind.String
                || checksum.GetString() != Checksum(SortedKeys(result), result, generation)))
        {
            throw new InvalidDataException("its checksum does not match its content");
        }

        return new StoredCopy<Dictionary<string, int>>(result, generation);
    }

    private static string[] SortedKeys(Dictionary<string, int> ints)
    {
        string[] keys = [.. ints.Keys];
        Array.Sort(keys, StringComparer.Ordinal);
        return keys;
    }

    // Over the meaning, not the text: the generation, then each key and value, every part length-prefixed.
    private static string Checksum(string[] sortedKeys, Dictionary<string, int> ints, long generation)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        Span<byte> number = stackalloc byte[8];
        BinaryPrimitives.WriteInt64LittleEndian(number, generation);
        hash.AppendData(number);
        foreach (string key in sortedKeys)
        {
            byte[] name = Encoding.UTF8.GetBytes(key);
            BinaryPrimitives.WriteInt32LittleEndian(number, name.Length);
            hash.AppendData(number[..4]);
            hash.AppendData(name);
            BinaryPrimitives.WriteInt32LittleEndian(number, ints[key]);
            hash.AppendData(number[..4]);
        }

        return Convert.ToHexStringLower(hash.GetHashAndReset().AsSpan(0, ChecksumBytes));
    }
}
