using Engine.Core;
using Engine.Data;

namespace Engine.Tests.Data;

/// <summary>
/// A content folder for one test: files written from strings into a fresh temp folder, and a world that
/// loads from it with the test classes registered and the log captured.
/// </summary>
public sealed class TestContent : IDisposable
{
    public TestContent()
    {
        Root = Path.Combine(Path.GetTempPath(), "driftpaint-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    /// <summary>The test content shipped with the tests (copied next to them).</summary>
    public static string Shipped => Path.Combine(AppContext.BaseDirectory, "TestContent");

    public TestContent With(string relativePath, string text)
    {
        var full = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return this;
    }

    public World CreateWorld() => CreateWorld(Root);

    public static World CreateWorld(string contentRoot)
    {
        var w = new World(new WorldOptions { Seed = 1, RethrowExceptions = true });
        w.Log.Capture = true;
        w.Assets.Content = new ContentStore(contentRoot);
        foreach (var t in new[] { typeof(Gadget), typeof(Recorder), typeof(Counter), typeof(Palette), typeof(AtLeast), typeof(AllOf), typeof(Tuned), typeof(Misfit), typeof(BuildWitness) })
        {
            w.Assets.Types.Register(t);
        }

        return w;
    }

    public static string[] Errors(World w) =>
        w.Log.Captured.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToArray();

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // a file still open on a slow disk; the temp folder is cleaned eventually
        }
    }
}
