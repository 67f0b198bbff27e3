using System.Text;
using System.Text.Json;

namespace _Project.Json;

/// <summary>
/// One value of a JSON text with the byte range it occupies, so that a file can be changed in a few places and
/// left exactly as it was everywhere else (its comments, layout and number spellings included).
/// </summary>
internal sealed class JsonSpan
{
    private static readonly JsonReaderOptions s_options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private readonly List<(string Name, JsonSpan Value)>? _properties;
    private readonly List<JsonSpan>? _items;

    private JsonSpan(JsonValueKind kind, string path, int start)
    {
        Kind = kind;
        Path = path;
        Start = start;
        if (kind == JsonValueKind.Object)
        {
            _properties = new List<(string, JsonSpan)>();
        }
        else if (kind == JsonValueKind.Array)
        {
            _items = new List<JsonSpan>();
        }
    }

    public JsonValueKind Kind { get; }

    /// <summary>Where the value is, as the loader's error lines write it: <c>$.objects[2].components[0]</c>.</summary>
    public string Path { get; }

    /// <summary>Byte offset of the value's first byte.</summary>
    public int Start { get; }

    /// <summary>Byte offset just past the value's last byte.</summary>
    public int End { get; private set; }

    /// <summary>The text of a string value.</summary>
    public string? Text { get; private set; }

    public IReadOnlyList<(string Name, JsonSpan Value)> Properties => _properties ?? [];

    public IReadOnlyList<JsonSpan> Items => _items ?? [];

    /// <summary>
    /// Parses UTF-8 JSON with the content files' allowances (comments, trailing commas). Null with the reason when
    /// it is not JSON.
    /// </summary>
    public static JsonSpan? Parse(ReadOnlySpan<byte> utf8, out string error)
    {
        error = string.Empty;
        var reader = new Utf8JsonReader(utf8, s_options);
        try
        {
            if (!reader.Read())
            {
                error = "not valid JSON: the file holds no value";
                return null;
            }

            var root = ReadValue(ref reader, "$");
            // Anything after the value is an error the reader reports here.
            reader.Read();
            return root;
        }
        catch (JsonException e)
        {
            error = $"not valid JSON: {e.Message}";
            return null;
        }
    }

    /// <summary>The value of a property (the last one of that name, as the loader reads it), or null.</summary>
    public JsonSpan? Property(string name)
    {
        if (_properties is null)
        {
            return null;
        }

        for (int i = _properties.Count - 1; i >= 0; i--)
        {
            if (_properties[i].Name == name)
            {
                return _properties[i].Value;
            }
        }

        return null;
    }

    /// <summary>The text of a string property, or null when it is missing or not a string.</summary>
    public string? StringProperty(string name) => Property(name) is { Kind: JsonValueKind.String } s ? s.Text : null;

    private static JsonSpan ReadValue(ref Utf8JsonReader reader, string path)
    {
        int start = checked((int)reader.TokenStartIndex);
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
            {
                var node = new JsonSpan(JsonValueKind.Object, path, start);
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    string name = reader.GetString()!;
                    reader.Read();
                    node._properties!.Add((name, ReadValue(ref reader, path + "." + name)));
                }

                node.End = checked((int)reader.TokenStartIndex) + 1;
                return node;
            }

            case JsonTokenType.StartArray:
            {
                var node = new JsonSpan(JsonValueKind.Array, path, start);
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    node._items!.Add(ReadValue(ref reader, $"{path}[{node._items.Count}]"));
                }

                node.End = checked((int)reader.TokenStartIndex) + 1;
                return node;
            }

            default:
            {
                var kind = reader.TokenType switch
                {
                    JsonTokenType.String => JsonValueKind.String,
                    JsonTokenType.Number => JsonValueKind.Number,
                    JsonTokenType.True => JsonValueKind.True,
                    JsonTokenType.False => JsonValueKind.False,
                    _ => JsonValueKind.Null,
                };
                // The raw bytes of the token, without a string's quotes (escapes left as written).
                int quotes = kind == JsonValueKind.String ? 2 : 0;
                var node = new JsonSpan(kind, path, start) { End = start + reader.ValueSpan.Length + quotes };
                if (kind == JsonValueKind.String)
                {
                    node.Text = reader.GetString();
                }

                return node;
            }
        }
    }

    public override string ToString() => $"{Kind} at {Path} [{Start}..{End})";

    /// <summary>Whether the bytes of this value run over more than one line.</summary>
    public bool SpansLines(ReadOnlySpan<byte> utf8) => utf8[Start..End].Contains((byte)'\n');

    /// <summary>The value's text (for messages and tests).</summary>
    public string Source(ReadOnlySpan<byte> utf8) => Encoding.UTF8.GetString(utf8[Start..End]);
}
