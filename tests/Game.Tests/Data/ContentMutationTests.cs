using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using _Project;
using Engine.Core;
using Engine.Data;

namespace Game.Tests.Data;

/// <summary>
/// Damages every file of the game's content, one mutant at a time, and loads it as the game would: no mutant may
/// make the loader (or a game component fed by it) throw, and a value of the wrong type must be reported naming
/// the file. The kinds: a file cut short, a flipped bit, a value swapped for one of another type. A picture or
/// other file that JSON names is loaded through the assets that name it. The same seed gives the same mutants;
/// <c>DRIFTPAINT_MUTATION_ROUNDS=N</c> runs N rounds per file and kind instead of one (each with its own seed).
/// </summary>
public sealed class ContentMutationTests(ContentMutationTests.ContentCopy copy)
    : IClassFixture<ContentMutationTests.ContentCopy>
{
    public enum Mutation
    {
        Truncate,
        FlipBit,
        SwapType,
    }

    private static int Rounds =>
        int.TryParse(Environment.GetEnvironmentVariable("DRIFTPAINT_MUTATION_ROUNDS"), out int n) && n > 0 ? n : 1;

    [Theory]
    [InlineData(Mutation.Truncate)]
    [InlineData(Mutation.FlipBit)]
    [InlineData(Mutation.SwapType)]
    public void NoMutantOfAnyContentFileMakesTheLoaderThrow(Mutation mutation)
    {
        var failures = new List<string>();
        int mutants = 0;
        foreach (string file in copy.Files)
        {
            if (mutation == Mutation.SwapType && !file.EndsWith(".json", StringComparison.Ordinal))
            {
                continue;
            }

            byte[] original = copy.Read(file);
            for (int round = 0; round < Rounds; round++)
            {
                int seed = HashCode.Combine(StableHash(file), (int)mutation, round) & int.MaxValue;
                if (Mutate(original, mutation, new Random(seed), out string change) is not { } mutant)
                {
                    continue;
                }

                mutants++;
                copy.Write(file, mutant);
                try
                {
                    List<LogEntry> log = copy.LoadWithDependents(file);
                    if (mutation == Mutation.SwapType && !log.Exists(e => e.Level == LogLevel.Error && e.Message.Contains(file, StringComparison.Ordinal)))
                    {
                        failures.Add($"{file} ({change}, seed {seed}): no error names the file");
                    }
                }
                catch (Exception e)
                {
                    failures.Add($"{file} ({change}, seed {seed}): {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
                }
                finally
                {
                    copy.Write(file, original);
                }
            }
        }

        Assert.True(mutants > copy.Files.Count / 2, $"only {mutants} mutants made");
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    private static byte[]? Mutate(byte[] original, Mutation mutation, Random random, out string change)
    {
        change = string.Empty;
        if (original.Length == 0)
        {
            return null;
        }

        switch (mutation)
        {
            case Mutation.Truncate:
                int length = random.Next(original.Length);
                change = $"cut to {length} of {original.Length} bytes";
                return original[..length];
            case Mutation.FlipBit:
                byte[] flipped = (byte[])original.Clone();
                int at = random.Next(flipped.Length);
                int bit = random.Next(8);
                flipped[at] ^= (byte)(1 << bit);
                change = $"bit {bit} of byte {at} flipped";
                return flipped;
            default:
                return SwapType(original, random, out change);
        }
    }

    // One value (not the top level) becomes a value of another JSON type.
    private static byte[]? SwapType(byte[] original, Random random, out string change)
    {
        change = string.Empty;
        JsonNode? root = JsonNode.Parse(original, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        var values = new List<JsonNode>();
        Collect(root, values);
        if (values.Count == 0)
        {
            return null;
        }

        JsonNode target = values[random.Next(values.Count)];
        JsonValueKind kind = target.GetValueKind();
        JsonNode? swapped = kind switch
        {
            JsonValueKind.Number => JsonValue.Create("7"),
            // Not a number: an enum field takes its members' numbers as well as their names.
            JsonValueKind.String => JsonValue.Create(true),
            JsonValueKind.True or JsonValueKind.False => JsonValue.Create("true"),
            JsonValueKind.Array => new JsonObject(),
            JsonValueKind.Object => random.Next(2) == 0 ? new JsonArray() : JsonValue.Create(0),
            _ => new JsonArray(JsonValue.Create(1)),
        };
        change = $"{target.GetPath()} ({kind}) swapped for {swapped?.ToJsonString() ?? "null"}";
        if (target.Parent is JsonObject parent)
        {
            parent[target.GetPropertyName()] = swapped;
        }
        else
        {
            ((JsonArray)target.Parent!)[target.GetElementIndex()] = swapped;
        }

        return Encoding.UTF8.GetBytes(root!.ToJsonString());
    }

    private static void Collect(JsonNode? node, List<JsonNode> values)
    {
        if (node is JsonObject obj)
        {
            foreach (var pair in obj)
            {
                if (pair.Value is { } child)
                {
                    values.Add(child);
                    Collect(child, values);
                }
            }
        }
        else if (node is JsonArray array)
        {
            foreach (JsonNode? child in array)
            {
                if (child is not null)
                {
                    values.Add(child);
                    Collect(child, values);
                }
            }
        }
    }

    // string.GetHashCode differs per process; a seed has to name the same mutant in every run.
    private static int StableHash(string text)
    {
        int hash = 17;
        foreach (char c in text)
        {
            hash = unchecked((hash * 31) + c);
        }

        return hash;
    }

    /// <summary>
    /// A copy of the game's content to damage, and the loads that read each file: a JSON file is loaded by itself,
    /// any other file through every JSON file that names it.
    /// </summary>
    public sealed class ContentCopy : IDisposable
    {
        private const int SceneFrames = 3;

        private readonly Dictionary<string, List<string>> _dependents = new(StringComparer.Ordinal);

        public ContentCopy()
        {
            string shipped = Path.Combine(AppContext.BaseDirectory, "content");
            Root = Path.Combine(Path.GetTempPath(), "driftpaint-mutants-" + Guid.NewGuid().ToString("N"));
            var json = new List<string>();
            var other = new List<string>();
            foreach (string file in Directory.EnumerateFiles(shipped, "*", SearchOption.AllDirectories))
            {
                string relative = Path.GetRelativePath(shipped, file).Replace(Path.DirectorySeparatorChar, '/');
                string target = Path.Combine(Root, relative);
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
                if (GameReads(relative))
                {
                    json.Add(relative);
                }
                else if (!relative.EndsWith(".json", StringComparison.Ordinal))
                {
                    other.Add(relative);
                }
            }

            var texts = json.ToDictionary(f => f, f => File.ReadAllText(Path.Combine(Root, f)), StringComparer.Ordinal);
            foreach (string file in other)
            {
                var readers = json.Where(j => texts[j].Contains($"\"{file}\"", StringComparison.Ordinal)).ToList();
                if (readers.Count > 0)
                {
                    _dependents[file] = readers;
                }
            }

            json.Sort(StringComparer.Ordinal);
            Files = [.. json, .. _dependents.Keys.Order(StringComparer.Ordinal)];
        }

        public string Root { get; }

        /// <summary>Every file the loader reads, by its path under content/.</summary>
        public IReadOnlyList<string> Files { get; }

        public byte[] Read(string file) => File.ReadAllBytes(Path.Combine(Root, file));

        public void Write(string file, byte[] bytes) => File.WriteAllBytes(Path.Combine(Root, file), bytes);

        /// <summary>Loads the file (or the JSON files that name it) in a fresh world each; the lines logged.</summary>
        public List<LogEntry> LoadWithDependents(string file)
        {
            var log = new List<LogEntry>();
            foreach (string json in _dependents.GetValueOrDefault(file) ?? [file])
            {
                Load(json, log);
            }

            return log;
        }

        public void Dispose()
        {
            try
            {
                Directory.Delete(Root, recursive: true);
            }
            catch (IOException)
            {
            }
        }

        // The JSON the game itself reads; other JSON under content/ (the level generator's calibration) belongs to
        // an authoring tool, which checks it on its own.
        private static bool GameReads(string relative) =>
            relative == "build.json" ||
            relative.EndsWith(AssetDatabase.AssetExtension, StringComparison.Ordinal) ||
            relative.EndsWith(AssetDatabase.PrefabExtension, StringComparison.Ordinal) ||
            relative.EndsWith(AssetDatabase.SceneExtension, StringComparison.Ordinal);

        // As the game reads each kind: an asset by its path, a prefab made into an object, a scene loaded and run
        // for a few frames, build.json as the build order. Component exceptions are rethrown: the game would log
        // them and go on with a broken scene, which is the fault looked for.
        private void Load(string file, List<LogEntry> log)
        {
            bool prefab = file.EndsWith(AssetDatabase.PrefabExtension, StringComparison.Ordinal);
            var world = GameWorld.Create(new WorldOptions { Seed = 1, RethrowExceptions = true, CreateDefaultScene = prefab });
            world.Log.AddSink(log.Add);
            world.Assets.Content = new ContentStore(Root);
            if (file.EndsWith(AssetDatabase.AssetExtension, StringComparison.Ordinal))
            {
                _ = world.Assets.Load(file);
            }
            else if (prefab)
            {
                if (world.Assets.LoadPrefab(file) is { } template)
                {
                    _ = world.Instantiate(template);
                    world.Step(1f / 60f);
                }
            }
            else if (file.EndsWith(AssetDatabase.SceneExtension, StringComparison.Ordinal))
            {
                // As --scene does: a scene outside the build (the showcases) is loaded all the same.
            string scene = AssetDatabase.NameFromPath(file);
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
    }
}
