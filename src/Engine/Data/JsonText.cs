using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Engine.Data;

/// <summary>Small helpers for readable load errors.</summary>
internal static class JsonText
{
    public static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 128,
    };

    /// <summary>"a string ('abc')", "a number (1.5)", "an object" ... for "found ..." in error lines.</summary>
    public static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => $"a string ('{Shorten(e.GetString() ?? string.Empty)}')",
        JsonValueKind.Number => $"a number ({e.GetRawText()})",
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Null => "null",
        JsonValueKind.Array => $"an array of {e.GetArrayLength()}",
        JsonValueKind.Object => "an object",
        _ => "nothing",
    };

    public static string Property(string path, string name) =>
        IsPlainName(name) ? $"{path}.{name}" : $"{path}['{name}']";

    public static string Index(string path, int index) => $"{path}[{index}]";

    /// <summary>
    /// A value as a file would write it, for "keeping ..." in error lines: 0.9, [0, 1, 0], 'Lit', null.
    /// </summary>
    public static string Value(object? value) => value switch
    {
        null => "null",
        string s => $"'{Shorten(s)}'",
        bool b => b ? "true" : "false",
        float f => f.ToString(CultureInfo.InvariantCulture),
        double d => d.ToString(CultureInfo.InvariantCulture),
        Vector2 v => $"[{Value(v.X)}, {Value(v.Y)}]",
        Vector3 v => $"[{Value(v.X)}, {Value(v.Y)}, {Value(v.Z)}]",
        Vector4 v => $"[{Value(v.X)}, {Value(v.Y)}, {Value(v.Z)}, {Value(v.W)}]",
        Quaternion q => $"[{Value(q.X)}, {Value(q.Y)}, {Value(q.Z)}, {Value(q.W)}]",
        Core.Color c => $"[{Value(c.R)}, {Value(c.G)}, {Value(c.B)}, {Value(c.A)}]",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? string.Empty,
    };

    /// <summary>Parses a whole file; null with one error line when the text is not JSON.</summary>
    public static JsonDocument? Parse(string text, string file, Core.Log log) => Parse(text, file, log, out _);

    /// <summary>
    /// Parses a whole file. Null when the text is not JSON, with <paramref name="error"/> the line logged for it
    /// ("file: $: expected valid JSON, found an error at line 4, byte 12: ..."), so a caller that gives up on the file
    /// can pass on where the problem is. A key given twice in one object is an error line too; the document is
    /// still returned (its readers see the last of the two).
    /// </summary>
    public static JsonDocument? Parse(string text, string file, Core.Log log, out string error)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, Options);
        }
        catch (JsonException e)
        {
            long line = (e.LineNumber ?? 0) + 1;
            long pos = (e.BytePositionInLine ?? 0) + 1;
            error = $"{file}: $: expected valid JSON, found an error at line {line}, byte {pos}: {FirstSentence(e.Message)}";
            log.Error(error);
            return null;
        }

        error = string.Empty;
        if (!IsClean(doc.RootElement) && !CheckKeysAndText(doc.RootElement, "$", file, log, out error))
        {
            log.Error(error);
            doc.Dispose();
            return null;
        }

        return doc;
    }

    /// <summary>
    /// System.Text.Json keeps every copy of a repeated key and lookups find the last, so a pasted line silently
    /// replaces the value above it; say so at each repeat. Also finds text that cannot be read at all (an escaped
    /// half of a surrogate pair, such as "\ud800", which the reader refuses with an exception when the text is
    /// asked for): false, with <paramref name="error"/> naming where, for such a file.
    /// </summary>
    private static bool CheckKeysAndText(JsonElement e, string path, string file, Core.Log log, out string error)
    {
        error = string.Empty;
        if (e.ValueKind == JsonValueKind.Object)
        {
            HashSet<string>? seen = null;
            foreach (var p in e.EnumerateObject())
            {
                if (!TryRead(() => p.Name, out string name))
                {
                    error = $"{file}: {path}: expected valid JSON, found a key whose text is not whole characters (an escaped half of a surrogate pair)";
                    return false;
                }

                seen ??= new HashSet<string>(StringComparer.Ordinal);
                if (!seen.Add(name))
                {
                    log.Error($"{file}: {Property(path, name)}: the key '{Shorten(name)}' is given more than once in this object; the last one counts");
                }

                if (!CheckKeysAndText(p.Value, Property(path, name), file, log, out error))
                {
                    return false;
                }
            }
        }
        else if (e.ValueKind == JsonValueKind.Array)
        {
            int i = 0;
            foreach (var item in e.EnumerateArray())
            {
                if (!CheckKeysAndText(item, Index(path, i), file, log, out error))
                {
                    return false;
                }

                i++;
            }
        }
        else if (e.ValueKind == JsonValueKind.String && !TryRead(() => e.GetString() ?? string.Empty, out _))
        {
            error = $"{file}: {path}: expected valid JSON, found a text that is not whole characters (an escaped half of a surrogate pair)";
            return false;
        }

        return true;
    }

    /// <summary>
    /// Whether <see cref="CheckKeysAndText"/> would find nothing, found without naming a place for every value (a
    /// baked road is tens of thousands of numbers): nearly every file is clean, and one that is not is checked again
    /// by that, which tells each problem where it is.
    /// </summary>
    private static bool IsClean(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                HashSet<string>? seen = null;
                string? first = null;
                foreach (var p in e.EnumerateObject())
                {
                    string name;
                    try
                    {
                        name = p.Name;
                    }
                    catch (InvalidOperationException)
                    {
                        return false;
                    }

                    if (first is null)
                    {
                        first = name;
                    }
                    else if (!(seen ??= new HashSet<string>(StringComparer.Ordinal) { first }).Add(name))
                    {
                        return false;
                    }

                    if (!IsClean(p.Value))
                    {
                        return false;
                    }
                }

                return true;
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray())
                {
                    if (!IsClean(item))
                    {
                        return false;
                    }
                }

                return true;
            case JsonValueKind.String:
                // Only an escape can make text that is not whole characters; the reader has checked the rest.
                if (System.Runtime.InteropServices.JsonMarshal.GetRawUtf8Value(e).IndexOf((byte)'\\') < 0)
                {
                    return true;
                }

                try
                {
                    _ = e.GetString();
                    return true;
                }
                catch (InvalidOperationException)
                {
                    return false;
                }

            default:
                return true;
        }
    }

    private static bool TryRead(Func<string> read, out string text)
    {
        try
        {
            text = read();
            return true;
        }
        catch (InvalidOperationException)
        {
            text = string.Empty;
            return false;
        }
    }

    private static string FirstSentence(string message)
    {
        // System.Text.Json appends its own "LineNumber: ... | BytePositionInLine: ..." which we already give.
        int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).TrimEnd();
    }

    private static string Shorten(string s) => Core.LogText.Escape(s.Length <= 60 ? s : s[..57] + "...");

    private static bool IsPlainName(string name)
    {
        if (name.Length == 0)
        {
            return false;
        }

        foreach (char c in name)
        {
            if (!char.IsLetterOrDigit(c) && c != '_' && c != '$')
            {
                return false;
            }
        }

        return true;
    }
}
