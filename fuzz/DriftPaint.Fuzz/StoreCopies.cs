namespace DriftPaint.Fuzz;

/// <summary>
/// The copies of one store as a single fuzz input: the main file, its mirror and its backup, in that order,
/// separated by <see cref="Separator"/>. A missing part is a missing file, so one input can say "only the mirror
/// is left" as well as "the main file is damaged and the mirror is older".
/// </summary>
internal static class StoreCopies
{
    public static ReadOnlySpan<byte> Separator => "\n--8<--\n"u8;

    /// <summary>Up to three parts; an empty part is a file that exists and is empty, an absent one no file.</summary>
    public static List<byte[]> Split(byte[] input)
    {
        var parts = new List<byte[]>(3);
        ReadOnlySpan<byte> rest = input;
        while (parts.Count < 2)
        {
            int at = rest.IndexOf(Separator);
            if (at < 0)
            {
                break;
            }

            parts.Add(rest[..at].ToArray());
            rest = rest[(at + Separator.Length)..];
        }

        parts.Add(rest.ToArray());
        return parts;
    }

    public static byte[] Join(params byte[][] parts)
    {
        using var joined = new MemoryStream();
        for (int i = 0; i < parts.Length; i++)
        {
            if (i > 0)
            {
                joined.Write(Separator);
            }

            joined.Write(parts[i]);
        }

        return joined.ToArray();
    }

    /// <summary>Writes part 0 to <paramref name="path"/>, part 1 to its mirror and part 2 to its backup.</summary>
    public static void Write(List<byte[]> parts, string path)
    {
        string[] names = [path, path + ".mirror", path + ".bak"];
        for (int i = 0; i < parts.Count; i++)
        {
            File.WriteAllBytes(names[i], parts[i]);
        }
    }
}
