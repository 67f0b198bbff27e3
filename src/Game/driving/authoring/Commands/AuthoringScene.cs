using Engine.Core;
using Engine.Data;
using Engine.Scenes;
using Engine.Storage;

namespace _Project;

/// <summary>
/// The scene an authoring verb works on: loaded headless into a world of its own (awake, nothing started), with
/// the log lines its loading produced.
/// </summary>
internal sealed class AuthoringScene
{
    private readonly List<LogEntry> _log = new();
    private int _reported;

    private AuthoringScene(World world, ContentStore content, string sceneName, string sceneText)
    {
        World = world;
        Content = content;
        SceneName = sceneName;
        SceneText = sceneText;
        world.Log.AddSink(_log.Add);
    }

    public World World { get; }

    public ContentStore Content { get; }

    public string SceneName { get; }

    public string SceneFile => SceneManager.SceneFilePath(SceneName);

    public string SceneText { get; }

    /// <summary>Loads scene <paramref name="sceneName"/>; null, with the reasons on <paramref name="error"/>, when it cannot.</summary>
    public static AuthoringScene? Open(string sceneName, string contentRoot, TextWriter error)
    {
        var content = new ContentStore(contentRoot);
        string file = SceneManager.SceneFilePath(sceneName);
        if (!content.TryReadText(file, out var text, out _, out var readError))
        {
            error.WriteLine($"author: no scene '{sceneName}': {readError} ({content.Root})");
            var known = SceneNames.InFolder(content);
            error.WriteLine(known.Count == 0 ? "author: the content folder has no scenes" : $"author: scenes there: {string.Join(", ", known)}");
            return null;
        }

        var world = GameWorld.Create(new WorldOptions { CreateDefaultScene = false });
        world.Assets.Content = content;
        var scene = new AuthoringScene(world, content, sceneName, text);

        // Scenes outside the build (work in progress, showcases) can be authored too.
        if (world.Scenes.GetBuildIndexByName(sceneName) < 0)
        {
            world.Scenes.SetBuildOrder([.. world.Scenes.BuildOrder, sceneName]);
        }

        // The load happens at the end of the frame; the objects are awake then, and nothing has started.
        var load = world.Scenes.LoadSceneAsync(sceneName);
        world.Step(0f);
        if (load.Failed || !load.IsDone)
        {
            scene.ReportLoadLog(error, ignoredMissingFiles: []);
            error.WriteLine($"author: scene '{sceneName}' could not be loaded");
            return null;
        }

        return scene;
    }

    /// <summary>Passes the loading's warnings and errors on, leaving out "no file" errors for the given paths.</summary>
    public void ReportLoadLog(TextWriter error, IReadOnlyList<string> ignoredMissingFiles)
    {
        for (; _reported < _log.Count; _reported++)
        {
            var entry = _log[_reported];
            if (entry.Level == LogLevel.Info || MentionsMissing(entry.Message, ignoredMissingFiles))
            {
                continue;
            }

            error.WriteLine(Log.Format(entry));
        }
    }

    public void ReportNewLog(TextWriter error) => ReportLoadLog(error, ignoredMissingFiles: []);

    /// <summary>Writes a file under content/ through a temporary file, so a failed write leaves the old one whole.</summary>
    public bool TryWrite(string relativePath, string text, out bool changed, out string writeError)
    {
        changed = false;
        if (!Content.TryResolve(relativePath, out _, out var full, out writeError))
        {
            return false;
        }

        var bytes = new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: false).GetBytes(text);
        try
        {
            if (File.Exists(full) && File.ReadAllBytes(full).AsSpan().SequenceEqual(bytes))
            {
                return true;
            }

            AtomicFile.WriteAllBytes(full, bytes, privateToUser: false, keepBackup: false);
            changed = true;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            writeError = $"cannot write the file: {e.Message}";
            return false;
        }
    }

    private static bool MentionsMissing(string message, IReadOnlyList<string> paths)
    {
        foreach (var p in paths)
        {
            if (message.Contains($"no file '{p}'", StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }
}
