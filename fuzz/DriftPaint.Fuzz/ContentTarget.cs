using System.Text;
using _Project;
using Engine.Core;
using Engine.Data;

namespace DriftPaint.Fuzz;

/// <summary>
/// The content loader: the input is one content file, written as its path under content/, a line break and
/// its bytes ("levels/Levels.asset.json\n{...}"). It takes that file's place in a copy of the game's content, and
/// is loaded as the game loads it: an asset or a prefab by its path (a prefab also made into an object), a scene
/// through the scene manager and run for a few frames, build.json as the build order, and a picture (any file
/// a JSON file names) through every JSON file that names it. Whatever the file holds, nothing may throw: bad
/// content is an error line naming the file.
/// </summary>
/// <remarks>
/// An input whose first line names no file that the game's content reads is not a file the game would read, and
/// is passed over. The world rethrows what a component throws, since a game component failing on authored data is
/// the crash this looks for (the game itself would log it and go on with the scene broken).
/// </remarks>
internal sealed class ContentTarget(string contentRoot) : IFuzzTarget
{
    private const int SceneFrames = 3;

    // For looking into a finding with replay: what the loader said about the file.
    private static readonly bool ShowLog = Environment.GetEnvironmentVariable("DRIFTPAINT_FUZZ_LOG") == "1";

    private readonly Dictionary<string, List<string>> _readers = ListReaders(contentRoot);
    private string? _copy;

    public string Name => "content";

    public void Run(byte[] input)
    {
        int newline = Array.IndexOf(input, (byte)'\n');
        if (newline < 0)
        {
            return;
        }

        string relative = Encoding.UTF8.GetString(input, 0, newline).Trim();
        if (!_readers.ContainsKey(relative))
        {
            return;
        }

        _copy ??= CopyContent();
        string full = Path.Combine(_copy, relative);
        byte[] original = File.ReadAllBytes(full);
        File.WriteAllBytes(full, input[(newline + 1)..]);
        try
        {
            foreach (string reader in _readers[relative])
            {
                Load(reader);
            }
        }
        finally
        {
            File.WriteAllBytes(full, original);
        }
    }

    public IEnumerable<(string Name, byte[] Bytes)> Seeds()
    {
        // afl++ works best on small inputs: the files under 4 KB, which are all but the baked meshes, the
        // scenes, the long lists and the big pictures; one scene (the smallest level) so scene loading is
        // seeded too.
        const int smallFile = 4096;
        string? smallestScene = null;
        long smallestSceneSize = long.MaxValue;
        foreach (string relative in _readers.Keys.Order(StringComparer.Ordinal))
        {
            long size = new FileInfo(Path.Combine(contentRoot, relative)).Length;
            if (relative.EndsWith(AssetDatabase.SceneExtension, StringComparison.Ordinal) && relative.StartsWith("scenes/Level", StringComparison.Ordinal)
                && size < smallestSceneSize)
            {
                smallestScene = relative;
                smallestSceneSize = size;
            }

            if (size <= smallFile)
            {
                yield return (relative.Replace('/', '_'), Seed(relative));
            }
        }

        if (smallestScene != null)
        {
            yield return (smallestScene.Replace('/', '_'), Seed(smallestScene));
        }
    }

    private byte[] Seed(string relative) =>
        [.. Encoding.UTF8.GetBytes(relative + "\n"), .. File.ReadAllBytes(Path.Combine(contentRoot, relative))];

    private void Load(string relative)
    {
        bool prefab = relative.EndsWith(AssetDatabase.PrefabExtension, StringComparison.Ordinal);
        var world = GameWorld.Create(new WorldOptions { Seed = 1, RethrowExceptions = true, CreateDefaultScene = prefab });
        world.Assets.Content = new ContentStore(_copy!);
        if (ShowLog)
        {
            world.Log.AddSink(Log.ConsoleSink);
        }

        if (relative.EndsWith(AssetDatabase.AssetExtension, StringComparison.Ordinal))
        {
            _ = world.Assets.Load(relative);
        }
        else if (prefab)
        {
            if (world.Assets.LoadPrefab(relative) is { } template)
            {
                _ = world.Instantiate(template);
                world.Step(1f / 60f);
            }
        }
        else if (relative.EndsWith(AssetDatabase.SceneExtension, StringComparison.Ordinal))
        {
            // As --scene does: a scene outside the build (the showcases) is loaded all the same.
            string scene = AssetDatabase.NameFromPath(relative);
            if (!world.Scenes.BuildOrder.Contains(scene))
            {
                world.Scenes.SetBuildOrder([.. world.Scenes.BuildOrder, scene]);
            }

            world.Scenes.LoadScene(scene);
            for (int i = 0; i < SceneFrames; i++)
            {
                world.Step(1f / 60f);
            }
        }
        else
        {
            _ = world.Scenes.BuildOrder;
        }
    }

    private string CopyContent()
    {
        string copy = ScratchFolder.Fresh("content");
        foreach (string file in Directory.EnumerateFiles(contentRoot, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(copy, Path.GetRelativePath(contentRoot, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        return copy;
    }

    // Each file the loader reads, with the JSON files to load for it: a JSON file itself, any other file (a
    // picture) the JSON files that name it.
    private static Dictionary<string, List<string>> ListReaders(string root)
    {
        var readers = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string file in Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(root, file).Replace(Path.DirectorySeparatorChar, '/');
            readers[relative] = [relative];
            texts[relative] = File.ReadAllText(file);
        }

        foreach (string file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(root, file).Replace(Path.DirectorySeparatorChar, '/');
            if (readers.ContainsKey(relative))
            {
                continue;
            }

            List<string> naming = [.. texts.Where(t => t.Value.Contains($"\"{relative}\"", StringComparison.Ordinal)).Select(t => t.Key).Order(StringComparer.Ordinal)];
            if (naming.Count > 0)
            {
                readers[relative] = naming;
            }
        }

        return readers;
    }
}
