using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace _Project.Json;

/// <summary>
/// Reads content files (comments and trailing commas allowed, as the loader allows them) and writes JSON the way
/// the hand-written content files look: a value that fits on its line stays on one line, a longer object puts
/// one member a line, a long list of numbers wraps. Numbers written from code use their shortest exact form.
/// The same tree always gives the same text, with "\n" line ends.
/// </summary>
internal static class CompactJson
{
    public const int LineWidth = 120;

    private static readonly JsonDocumentOptions ReadOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private static readonly JsonSerializerOptions StringOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static JsonNode? Parse(string text, out string problem)
    {
        problem = string.Empty;
        try
        {
            return JsonNode.Parse(text, documentOptions: ReadOptions);
        }
        catch (JsonException e)
        {
            problem = $"expected valid JSON, found an error at line {(e.LineNumber ?? 0) + 1}: {e.Message}";
            return null;
        }
    }

    /// <summary>A number node that prints as the shortest text that reads back as <paramref name="value"/>.</summary>
    public static JsonNode Number(float value) =>
        JsonNode.Parse(value == 0f ? "0" : value.ToString("R", CultureInfo.InvariantCulture))!;

    public static JsonNode Number(int value) => JsonNode.Parse(value.ToString(CultureInfo.InvariantCulture))!;

    public static JsonArray Vector(params float[] values) => new(values.Select(v => (JsonNode?)Number(v)).ToArray());

    /// <summary>The file text: <paramref name="comment"/> as line comments, then the value, then a line end.</summary>
    public static string Write(JsonNode node, string comment)
    {
        var sb = new StringBuilder();
        foreach (var line in comment.Split('\n'))
        {
            sb.Append("// ").Append(line.TrimEnd()).Append('\n');
        }

        Append(sb, node, 0, 0);
        sb.Append('\n');
        return sb.ToString();
    }

    /// <summary>Writes <paramref name="node"/> starting at <paramref name="column"/> of a line indented by <paramref name="indent"/>.</summary>
    private static void Append(StringBuilder sb, JsonNode? node, int indent, int column)
    {
        string flat = Flat(node);
        if (column + flat.Length + 1 <= LineWidth || node is not (JsonObject or JsonArray))
        {
            sb.Append(flat);
            return;
        }

        string pad = new(' ', indent + 2);
        if (node is JsonObject obj)
        {
            sb.Append("{\n");
            int i = 0;
            foreach (var (key, value) in obj)
            {
                string name = Quote(key) + ": ";
                sb.Append(pad).Append(name);
                Append(sb, value, indent + 2, indent + 2 + name.Length);
                sb.Append(++i < obj.Count ? ",\n" : "\n");
            }

            sb.Append(' ', indent).Append('}');
            return;
        }

        var array = (JsonArray)node;
        if (array.All(e => e is JsonValue))
        {
            // A long list of plain values: as many a line as fit.
            sb.Append("[\n").Append(pad);
            int at = indent + 2;
            for (int i = 0; i < array.Count; i++)
            {
                string item = Flat(array[i]) + (i + 1 < array.Count ? "," : string.Empty);
                if (at > indent + 2 && at + 1 + item.Length > LineWidth)
                {
                    sb.Append('\n').Append(pad);
                    at = indent + 2;
                }
                else if (at > indent + 2)
                {
                    sb.Append(' ');
                    at++;
                }

                sb.Append(item);
                at += item.Length;
            }

            sb.Append('\n').Append(' ', indent).Append(']');
            return;
        }

        sb.Append("[\n");
        for (int i = 0; i < array.Count; i++)
        {
            sb.Append(pad);
            Append(sb, array[i], indent + 2, indent + 2);
            sb.Append(i + 1 < array.Count ? ",\n" : "\n");
        }

        sb.Append(' ', indent).Append(']');
    }

    private static string Flat(JsonNode? node) => node switch
    {
        null => "null",
        JsonObject obj => obj.Count == 0 ? "{}" : "{ " + string.Join(", ", obj.Select(p => Quote(p.Key) + ": " + Flat(p.Value))) + " }",
        JsonArray array => "[" + string.Join(", ", array.Select(Flat)) + "]",
        _ => node.ToJsonString(StringOptions),
    };

    private static string Quote(string key) => JsonSerializer.Serialize(key, StringOptions);
}
