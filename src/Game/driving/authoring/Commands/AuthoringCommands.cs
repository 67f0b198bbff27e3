using System.Globalization;
using Engine.Scenes;

namespace _Project;

/// <summary>
/// <c>driftpaint author VERB ...</c>: the level-authoring steps, run headless against a content folder. Every verb
/// is one row of <see cref="Verbs"/>: the list of verbs, each verb's help and its usage after a mistake all come
/// from that table, and each verb answers with one of the <see cref="ExitCodes"/>. Results go to the output writer;
/// problems go to the error writer, and any problem that leaves the step undone makes the exit code non-zero.
/// </summary>
public static class AuthoringCommands
{
    private const string SceneSynopsis = "<scene>";

    /// <summary>Every verb, in the order the usage lists them.</summary>
    public static readonly IReadOnlyList<AuthoringVerb> Verbs =
    [
        SceneVerb("road", "build the scene's road mesh and write it under content/", RoadCommand.Run),
        SceneVerb("track", "build the scene's track points from its anchors and print them", TrackCommand.Run),
        new AuthoringVerb(
            "levels",
            "[...]",
            "write the generated picture levels and their pictures (levels --help)",
            LevelGenerator.UsageText,
            LevelGenerator.Run),
        new AuthoringVerb(
            "report",
            "[...]",
            "play every level with the autopilot and print what it reached (report --help)",
            AutopilotReport.UsageText,
            static (args, output, error, contentRoot) => AutopilotReport.Run(output, error, contentRoot, args)),
    ];

    /// <summary>The list of verbs, one a line, as <c>author --help</c> prints it and a mistake in the verb shows it.</summary>
    public static readonly string UsageText = ListVerbs();

    /// <summary>
    /// Runs <c>author</c> with <paramref name="args"/>, the words after "author". <paramref name="contentRoot"/> is the
    /// content folder to read and write; null when none was found, which only help and a mistaken command line can
    /// do without.
    /// </summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error, string? contentRoot)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        if (args.Count == 0)
        {
            return Refuse(error, "author: no command given", UsageText);
        }

        if (IsHelp(args[0]))
        {
            output.WriteLine(UsageText);
            return ExitCodes.Ok;
        }

        var verb = Find(args[0]);
        if (verb is null)
        {
            return Refuse(error, $"author: cannot understand '{string.Join(' ', args)}'", UsageText);
        }

        var rest = new string[args.Count - 1];
        for (int i = 1; i < args.Count; i++)
        {
            rest[i - 1] = args[i];
        }

        // As on the game's own command line, asking for help anywhere gets help, whatever else is on the line.
        if (Array.Exists(rest, IsHelp))
        {
            output.WriteLine(verb.Usage);
            return ExitCodes.Ok;
        }

        if (contentRoot is null)
        {
            error.WriteLine("driftpaint: no content/ folder here or above: run from the repository");
            return ExitCodes.Failed;
        }

        return verb.Run(rest, output, error, contentRoot);
    }

    /// <summary>The verb called <paramref name="name"/>, or null.</summary>
    public static AuthoringVerb? Find(string name)
    {
        foreach (var verb in Verbs)
        {
            if (verb.Name == name)
            {
                return verb;
            }
        }

        return null;
    }

    /// <summary>
    /// The content folder for a command run from <paramref name="startDirectory"/>: the nearest "content" folder
    /// holding a build.json in it or above it (a repository's content/), or the folder itself when it is one.
    /// </summary>
    public static string? FindContentRoot(string startDirectory)
    {
        for (var dir = new DirectoryInfo(Path.GetFullPath(startDirectory)); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, SceneManager.BuildFile)) &&
                Directory.Exists(Path.Combine(dir.FullName, SceneManager.ScenesFolder)))
            {
                return dir.FullName;
            }

            var content = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(content, SceneManager.BuildFile)))
            {
                return content;
            }
        }

        return null;
    }

    /// <summary>"1 anchor", "3 anchors".</summary>
    internal static string Count(int n, string noun) =>
        string.Create(CultureInfo.InvariantCulture, $"{n} {noun}{(n == 1 ? string.Empty : "s")}");

    /// <summary>A verb that works on one scene of the content folder, named by its one argument.</summary>
    private static AuthoringVerb SceneVerb(string name, string summary, Func<AuthoringScene, TextWriter, TextWriter, int> run)
    {
        string usage =
            $"usage: driftpaint author {name} {SceneSynopsis}\n" +
            $"       {summary}\n" +
            $"       {SceneSynopsis}: a scene's name (Level1) or its file (content/scenes/Level1.scene.json)";
        return new AuthoringVerb(name, SceneSynopsis, summary, usage, (args, output, error, contentRoot) =>
        {
            if (args.Count != 1)
            {
                string line = args.Count == 0 ? name : name + " " + string.Join(' ', args);
                return Refuse(error, $"author: cannot understand '{line}'", usage);
            }

            if (string.IsNullOrWhiteSpace(contentRoot) || !Directory.Exists(contentRoot))
            {
                error.WriteLine($"author: content folder '{contentRoot}' does not exist");
                return ExitCodes.Failed;
            }

            var scene = AuthoringScene.Open(SceneNames.FromArgument(args[0]), contentRoot, error);
            return scene is null ? ExitCodes.Failed : run(scene, output, error);
        });
    }

    private static string ListVerbs()
    {
        int width = 0;
        foreach (var verb in Verbs)
        {
            width = Math.Max(width, verb.Name.Length + 1 + verb.Synopsis.Length);
        }

        var lines = new List<string>(Verbs.Count);
        foreach (var verb in Verbs)
        {
            string call = $"driftpaint author {(verb.Name + " " + verb.Synopsis).PadRight(width)}   {verb.Summary}";
            lines.Add((lines.Count == 0 ? "usage: " : "       ") + call);
        }

        return string.Join('\n', lines);
    }

    private static bool IsHelp(string word) => word is "-h" or "--help";

    private static int Refuse(TextWriter error, string reason, string usage)
    {
        error.WriteLine(reason);
        error.WriteLine(usage);
        return ExitCodes.Usage;
    }
}
