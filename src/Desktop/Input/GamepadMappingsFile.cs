using System.Text;
using Engine.Core;

namespace Desktop.Input;

/// <summary>
/// The player's own gamepad mappings: <see cref="FileName"/> in the data folder, lines in the SDL game controller
/// database's form (<c>GUID,name,a:b0,b:b1,...,platform:Linux,</c>) for pads that raylib's built-in mappings do not
/// know. The file is the player's, not the game's, so it is read with care: only a file that reports a size (a
/// regular file; a pipe or a device reports none and is never opened, so a FIFO cannot hang the start), at most
/// <see cref="MaxBytes"/>, UTF-8 text; each line that is not a mapping is logged as a warning with its number and
/// left out. Nothing here throws.
/// </summary>
public static class GamepadMappingsFile
{
    public const string FileName = "gamepad-mappings.txt";

    /// <summary>The largest file read, bytes: the whole community database is well below this.</summary>
    public const int MaxBytes = 1 << 20;

    /// <summary>The longest line the gamepad library takes (longer ones it would drop without a word).</summary>
    public const int MaxLineLength = 1023;

    /// <summary>The longest pad name the library keeps.</summary>
    public const int MaxNameLength = 127;

    // Bad lines reported one by one before the rest are only counted, so a wrong file cannot flood the log.
    private const int ReportedBadLines = 10;

    // The parts of a pad a mapping may name; other keys (platform, crc, hint, ...) are the library's to ignore.
    private static readonly HashSet<string> Elements = new(StringComparer.Ordinal)
    {
        "a", "b", "x", "y", "back", "guide", "start", "leftstick", "rightstick", "leftshoulder", "rightshoulder",
        "dpup", "dpdown", "dpleft", "dpright", "leftx", "lefty", "rightx", "righty", "lefttrigger", "righttrigger",
        "misc1", "paddle1", "paddle2", "paddle3", "paddle4", "touchpad",
    };

    /// <summary>
    /// The good mapping lines of the file in <paramref name="folder"/>, one per line, ready for the gamepad library;
    /// empty when there is no file or nothing usable in it. Problems go to <paramref name="log"/> as warnings.
    /// </summary>
    public static string Read(string folder, Log log)
    {
        string path = Path.Combine(folder, FileName);
        string? text = ReadText(path, log);
        return text is null ? string.Empty : GoodLines(text, path, log, out _);
    }

    /// <summary>The mapping lines of a text, each problem logged with <paramref name="path"/> and the line number.</summary>
    public static string GoodLines(string text, string path, Log log, out int count)
    {
        var good = new StringBuilder();
        count = 0;
        int bad = 0;
        string[] lines = text.Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            string line = lines[n].TrimEnd('\r').Trim();
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }

            if (Problem(line) is { } problem)
            {
                if (++bad <= ReportedBadLines)
                {
                    log.Warning($"{path} line {n + 1}: {problem}; the line is left out");
                }

                continue;
            }

            good.Append(line).Append('\n');
            count++;
        }

        if (bad > ReportedBadLines)
        {
            log.Warning($"{path}: {bad - ReportedBadLines} more lines that are not gamepad mappings are left out");
        }

        return good.ToString();
    }

    private static string? ReadText(string path, Log log)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                if (Directory.Exists(path))
                {
                    log.Warning($"{path} is a folder, not a mappings file; it is not read");
                }

                return null;
            }

            // A pipe, a socket or a device has no size; opening a FIFO would wait for a writer for ever.
            if (info.Length == 0)
            {
                return null;
            }

            if (info.Length > MaxBytes)
            {
                log.Warning($"{path} is {info.Length} bytes, more than the {MaxBytes} a mappings file may have; it is not read");
                return null;
            }

            byte[] buffer = new byte[MaxBytes + 1];
            int length = 0;
            using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan))
            {
                // Read to the cap and one byte more: a file that grew since its size was taken is still held to it.
                int read;
                while (length < buffer.Length && (read = stream.Read(buffer, length, buffer.Length - length)) > 0)
                {
                    length += read;
                }
            }

            if (length > MaxBytes)
            {
                log.Warning($"{path} is more than the {MaxBytes} bytes a mappings file may have; it is not read");
                return null;
            }

            return new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true)
                .GetString(buffer, 0, length)
                .TrimStart('\uFEFF');
        }
        catch (DecoderFallbackException)
        {
            log.Warning($"{path} is not UTF-8 text; it is not read");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Warning($"cannot read {path}: {e.Message}");
        }

        return null;
    }

    /// <summary>What is wrong with a line as a mapping, or null when it is one.</summary>
    internal static string? Problem(string line)
    {
        if (line.Length > MaxLineLength)
        {
            return $"longer than {MaxLineLength} characters";
        }

        foreach (char c in line)
        {
            if (char.IsControl(c))
            {
                return "holds a control character";
            }
        }

        string[] fields = line.Split(',');
        if (fields.Length < 3)
        {
            return "not a mapping (a GUID, a name, then element:source pairs, separated by commas)";
        }

        if (fields[0].Length != 32 || !IsHex(fields[0]))
        {
            return $"'{Shorten(fields[0])}' is not a GUID (32 hexadecimal digits)";
        }

        if (fields[1].Length == 0 || fields[1].Length > MaxNameLength)
        {
            return $"the pad's name must be 1 to {MaxNameLength} characters";
        }

        int elements = 0;
        for (int i = 2; i < fields.Length; i++)
        {
            string field = fields[i].Trim();
            if (field.Length == 0)
            {
                continue; // the database ends every line with a comma
            }

            int colon = field.IndexOf(':', StringComparison.Ordinal);
            if (colon <= 0)
            {
                return $"'{Shorten(field)}' is not an element:source pair";
            }

            string key = field[..colon];
            string source = field[(colon + 1)..];
            if (!Elements.Contains(key))
            {
                continue;
            }

            if (!IsSource(source))
            {
                return $"'{Shorten(field)}': '{Shorten(source)}' is not a button (b0), hat (h0.1) or axis (a0, +a1, -a2, a3~)";
            }

            elements++;
        }

        return elements == 0 ? "maps none of the pad's buttons or axes" : null;
    }

    /// <summary>A button (b3), a hat direction (h0.4) or an axis (a2, with an optional +/- half and ~ inversion).</summary>
    private static bool IsSource(string s)
    {
        if (s.Length < 2)
        {
            return false;
        }

        int i = 0;
        if (s[0] is '+' or '-')
        {
            i++;
        }

        char kind = s[i++];
        switch (kind)
        {
            case 'b' when i == 1:
                return Digits(s, ref i) && i == s.Length;
            case 'h' when i == 1:
                return Digits(s, ref i) && i < s.Length && s[i++] == '.' && Digits(s, ref i) && i == s.Length;
            case 'a':
                if (!Digits(s, ref i))
                {
                    return false;
                }

                if (i < s.Length && s[i] == '~')
                {
                    i++;
                }

                return i == s.Length;
            default:
                return false;
        }
    }

    private static bool Digits(string s, ref int i)
    {
        int start = i;
        while (i < s.Length && s[i] is >= '0' and <= '9')
        {
            i++;
        }

        return i > start && i - start <= 3;
    }

    private static bool IsHex(string s)
    {
        foreach (char c in s)
        {
            if (!char.IsAsciiHexDigit(c))
            {
                return false;
            }
        }

        return true;
    }

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "...";
}
