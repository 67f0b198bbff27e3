/*
 * Settles the content folder first, then the target, and only then the command, so each command
 * starts with both in hand. The content folder comes from --content or a search upwards from the
 * binary, and must hold build.json. Under fuzz an exception from the target leaves the callback
 * for SharpFuzz to report, while replay catches it, prints it and goes on. The exit code is 0 for
 * success, 1 when a replay had findings and 2 for a bad command line or no content folder.
 */
using SharpFuzz;

namespace DriftPaint.Fuzz;

/// <summary>
/// The fuzzing harness: <c>fuzz TARGET</c> under afl-fuzz (with the engine instrumented by sharpfuzz, see
/// fuzz/run.sh), <c>seed TARGET DIR</c> writes a target's starting corpus, <c>replay TARGET FILE|DIR ...</c> runs
/// inputs without afl (a finding's file, a whole corpus), <c>list</c> names the targets.
/// </summary>
internal static class Program
{
    private const string Usage =
        "usage: DriftPaint.Fuzz list | fuzz TARGET | seed TARGET DIR | replay TARGET FILE|DIR ... [--content DIR]";

    public static int Main(string[] args)
    {
        // A list that can shrink: TakeOption cuts the option and its value out wherever they
        // stand, so the counts and positions below see only the command and its operands.
        var rest = new List<string>(args);
        string? contentRoot = TakeOption(rest, "--content") ?? FindContent();
        if (contentRoot == null || !File.Exists(Path.Combine(contentRoot, "build.json")))
        {
            Console.Error.WriteLine("no content folder: give --content DIR (the repository's content/)");
            return 2;
        }

        if (rest.Count == 1 && rest[0] == "list")
        {
            foreach (IFuzzTarget t in Targets.All(contentRoot))
            {
                Console.WriteLine(t.Name);
            }

            return 0;
        }

        if (rest.Count < 2 || Targets.Find(rest[1], contentRoot) is not { } target)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }

        switch (rest[0])
        {
            case "fuzz" when rest.Count == 2:
                // Nothing is caught in here: an exception swallowed in this callback would look to
                // afl like a normal run.
                Fuzzer.OutOfProcess.Run(stream =>
                {
                    using var bytes = new MemoryStream();
                    stream.CopyTo(bytes);
                    target.Run(bytes.ToArray());
                });
                return 0;
            case "seed" when rest.Count == 3:
                Directory.CreateDirectory(rest[2]);
                foreach ((string name, byte[] bytes) in target.Seeds())
                {
                    File.WriteAllBytes(Path.Combine(rest[2], name), bytes);
                }

                return 0;
            case "replay" when rest.Count >= 3:
                return Replay(target, rest.Skip(2));
            default:
                Console.Error.WriteLine(Usage);
                return 2;
        }
    }

    private static int Replay(IFuzzTarget target, IEnumerable<string> paths)
    {
        int runs = 0;
        int findings = 0;
        foreach (string path in paths)
        {
            // A folder gives its own files, not those of subfolders, in ordinal order so that
            // replays run alike. A path that is no folder is taken as a file; if it is missing,
            // the read throws inside the try and counts as a finding.
            IEnumerable<string> files = Directory.Exists(path)
                ? Directory.EnumerateFiles(path).Where(f => !Path.GetFileName(f).StartsWith("README", StringComparison.Ordinal)).Order(StringComparer.Ordinal)
                : [path];
            foreach (string file in files)
            {
                runs++;
                try
                {
                    target.Run(File.ReadAllBytes(file));
                }
                catch (Exception e)
                {
                    findings++;
                    Console.WriteLine($"{file}: {e}");
                }
            }
        }

        Console.WriteLine($"{target.Name}: {runs} input(s) replayed, {findings} finding(s)");
        return findings == 0 ? 0 : 1;
    }

    private static string? TakeOption(List<string> args, string name)
    {
        // An option that is the last word has no value: it gives null like an absent one and stays
        // in the list, so "list --content" still has two words and is not taken as list.
        int at = args.IndexOf(name);
        if (at < 0 || at + 1 >= args.Count)
        {
            return null;
        }

        string value = args[at + 1];
        // With "replay --content c content x", this leaves "replay content x".
        args.RemoveRange(at, 2);
        return Path.GetFullPath(value);
    }

    // The repository's content/, found from where the harness was built (fuzz/DriftPaint.Fuzz/bin/...).
    private static string? FindContent()
    {
        // A content folder without build.json does not end the climb, which goes on to the root of
        // the drive.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "build.json")))
            {
                return candidate;
            }
        }

        return null;
    }
}
