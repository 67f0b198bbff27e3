using System.Text.Json;

namespace Engine.Prefs;

/// <summary>
/// The player store's file: plain, versioned JSON that a player or tester can read and edit by hand.
/// <code>
/// { "format": "driftpaint-player-prefs", "version": 1, "ints": { "maxLevel": 3, "stars0": 2 } }
/// </code>
/// </summary>
internal static class PlayerPrefsFile
{
    public const string Format = "driftpaint-player-prefs";
    public const int Version = 1;

    private static readonly JsonDocumentOptions ReadOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = false,
    };

    public static byte[] Encode(Dictionary<string, int> ints)
    {
        string[] keys = [.. ints.Keys];
        Array.Sort(keys, StringComparer.Ordinal);

        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, NewLine = "\n" }))
        {
            writer.WriteStartObject();
            writer.WriteString("format", Format);
            writer.WriteNumber("version", Version);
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
    public static Dictionary<string, int> Decode(byte[] data)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(data, ReadOptions);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("not valid JSON: " + e.Message, e);
        }

        using (document)
        {
            JsonElement root = document.RootElement;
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

            return result;
        }
    }
}
