using System.Text;

namespace Engine.Core;

/// <summary>
/// Text from outside files (a save, a content file, an input script) quoted in a log line: control characters
/// are written as escapes, so such a file cannot break a line in two, fake a line of its own or send terminal
/// sequences to the console.
/// </summary>
public static class LogText
{
    public static string Escape(string text)
    {
        int first = -1;
        for (int i = 0; i < text.Length; i++)
        {
            if (IsControl(text[i]))
            {
                first = i;
                break;
            }
        }

        if (first < 0)
        {
            return text;
        }

        var sb = new StringBuilder(text.Length + 8).Append(text, 0, first);
        for (int i = first; i < text.Length; i++)
        {
            char c = text[i];
            switch (c)
            {
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (IsControl(c))
                    {
                        sb.Append("\\x").Append(((int)c).ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
                    }
                    else
                    {
                        sb.Append(c);
                    }

                    break;
            }
        }

        return sb.ToString();
    }

    private static bool IsControl(char c) => c < ' ' || c == '\x7f' || (c >= '\x80' && c < '\xa0');
}
