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

    /// <summary>Parses a whole file; null with one error line when the text is not JSON.</summary>
    public static JsonDocument? Parse(string text, string file, Core.Log log)
    {
        try
        {
            return JsonDocument.Parse(text, Options);
        }
        catch (JsonException e)
        {
            long line = (e.LineNumber ?? 0) + 1;
            long pos = (e.BytePositionInLine ?? 0) + 1;
            log.Error($"{file}: $: expected valid JSON, found an error at line {line}, byte {pos}: {FirstSentence(e.Message)}");
            return null;
        }
    }

    private static string FirstSentence(string message)
    {
        // System.Text.Json appends its own "LineNumber: ... | BytePositionInLine: ..." which we already give.
        int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).TrimEnd();
    }

    private static string Shorten(string s) => s.Length <= 60 ? s : s[..57] + "...";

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
