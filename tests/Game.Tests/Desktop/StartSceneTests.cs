/*
 * Runs StartScene.Load against a small game made in a temporary folder and checks which scene a
 * run begins in. The constructor writes a build list of two scenes, their files, a scene left out
 * of the list and one whose JSON is cut short; some tests then rewrite or delete files before
 * NewWorld points a fresh world at the folder. Load answers null when the run may start, or a
 * sentence with the reason when it may not. xUnit makes a new instance for each case, so one
 * case's edits never reach another.
 */
using _Project;
using Desktop.CommandLine;
using Desktop.Hosting;
using Engine.Core;
using Engine.Data;

namespace Game.Tests.Desktop;

public sealed class StartSceneTests : IDisposable
{
    private readonly TempFolder _content = new();

    public StartSceneTests()
    {
        // File.WriteAllText makes no folders, so this one must exist before the scene files are
        // written.
        Directory.CreateDirectory(_content.File("scenes"));
        Write("build.json", """{ "scenes": ["Menu", "Level1"] }""");
        Write("scenes/Menu.scene.json", """{ "objects": [ { "name": "MenuCanvas" } ] }""");
        Write("scenes/Level1.scene.json", """{ "objects": [ { "name": "Car" }, { "name": "Track" } ] }""");
        Write("scenes/Sandbox.scene.json", """{ "objects": [ { "name": "TestRig" } ] }""");
        Write("scenes/Broken.scene.json", """{ "objects": [ { "name": """);
    }

    public void Dispose() => _content.Dispose();

    private void Write(string path, string text) => File.WriteAllText(_content.File(path), text);

    private World NewWorld()
    {
        var world = GameWorld.Create(new WorldOptions { Seed = 1 });
        world.Log.Capture = true;
        world.Assets.Content = new ContentStore(_content.Path);
        return world;
    }

    /// <summary>
    /// With neither option the build's first scene is taken; a scene given by name still reports
    /// its place in the build, so Level1 gives 1, while Sandbox, which build.json does not list,
    /// gives -1.
    /// </summary>
    [Theory]
    [InlineData(null, null, "Menu", 0, "MenuCanvas")]
    [InlineData(1, null, "Level1", 1, "Car")]
    [InlineData(null, "Level1", "Level1", 1, "Track")]
    [InlineData(null, "Sandbox", "Sandbox", -1, "TestRig")] // a scene file outside the build
    public void TheChosenSceneIsLoadedBeforeTheFirstFrame(int? level, string? scene, string expectedScene, int expectedIndex, string someObject)
    {
        var world = NewWorld();
        Assert.Null(StartScene.Load(world, new DesktopOptions { Level = level, Scene = scene }));

        Assert.Equal(0, world.Time.FrameCount);
        Assert.Equal(expectedScene, world.Scenes.ActiveScene?.Name);
        Assert.Equal(expectedIndex, world.Scenes.ActiveScene?.BuildIndex);
        Assert.Single(world.Scenes.LoadedScenes);
        Assert.NotNull(world.Find(someObject));
        Assert.Equal(0, world.Log.ErrorCount);
    }

    /// <summary>
    /// Build indexes count from 0, so two scenes allow 0 and 1. Only the start is compared, since a
    /// reason can go on with the temporary folder's path.
    /// </summary>
    [Theory]
    [InlineData(5, null, "build index 5 is not in the build (2 scenes in build.json)")]
    [InlineData(null, "Nowhere", "no scene 'Nowhere': there is no scenes/Nowhere.scene.json in ")]
    [InlineData(null, "Broken", "cannot start in scene 'Broken': ")]
    public void AStartSceneThatCannotBeLoadedIsAReason(int? level, string? scene, string expectedStart)
    {
        var world = NewWorld();
        string? problem = StartScene.Load(world, new DesktopOptions { Level = level, Scene = scene });
        Assert.NotNull(problem);
        Assert.StartsWith(expectedStart, problem, StringComparison.Ordinal);
    }

    [Fact]
    public void ABrokenSceneInTheBuildIsAReasonNamingTheFile()
    {
        // Replaces the constructor's good file. The level is chosen by index, yet the reason must
        // name the scene and its file.
        Write("scenes/Level1.scene.json", "{ not json");
        var world = NewWorld();
        string? problem = StartScene.Load(world, new DesktopOptions { Level = 1 });
        Assert.NotNull(problem);
        Assert.StartsWith("cannot start in scene 'Level1': ", problem, StringComparison.Ordinal);
        Assert.Contains("Level1.scene.json", problem, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(null, "no build.json in ")]
    [InlineData("""{ "scenes": [] }""", "the build (build.json) lists no scenes")]
    public void WithoutScenesInTheBuildTheGameStartsEmptyWithAWarning(string? build, string warning)
    {
        if (build is null)
        {
            File.Delete(_content.File("build.json"));
        }
        else
        {
            Write("build.json", build);
        }

        var world = NewWorld();
        Assert.Null(StartScene.Load(world, new DesktopOptions()));
        Assert.Contains(world.Log.Captured, e => e.Level == LogLevel.Warning && e.Message.StartsWith(warning, StringComparison.Ordinal));
        Assert.Equal(0, world.Log.ErrorCount);
        // An empty build is accepted only when no scene was asked for: index 0 given outright is
        // refused.
        Assert.Equal("build index 0 is not in the build (0 scenes in build.json)", StartScene.Load(NewWorld(), new DesktopOptions { Level = 0 }));
    }
}
