/*
 * Checks the shipped content from two sides: the scene files in the output's content folder, and
 * the build list that gives scenes their index. ShippedScenes turns the files into theory cases,
 * so an added scene file is tested with no change here. The other two tests rest on the build
 * order, the menu at 0 and the levels from 1, which makes the level count one less than the scene
 * count.
 */
using _Project;
using Desktop.CommandLine;
using Desktop.Hosting;
using Engine.Scenes;

namespace Game.Tests.EndToEnd;

/// <summary>Every scene the game ships starts as the host starts it and runs for two seconds without an error.</summary>
public sealed class SceneSmokeTests
{
    public static TheoryData<string> ShippedScenes()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "content", SceneManager.ScenesFolder);
        var data = new TheoryData<string>();
        // GetFiles promises no order; the ordinal sort gives the cases the same order on every
        // machine, with Level10 ahead of Level2.
        foreach (var file in Directory.GetFiles(folder, "*.scene.json").Order(StringComparer.Ordinal))
        {
            // Cuts the whole double suffix: Level1.scene.json gives Level1, the name
            // StartScene.Load takes.
            data.Add(Path.GetFileName(file)[..^".scene.json".Length]);
        }

        return data;
    }

    [Fact]
    public void After_every_level_is_passed_the_menu_lists_each_one_with_its_preview()
    {
        using var game = new GameSession();
        int levelCount = game.World.Scenes.SceneCountInBuildSettings - 1;
        // Stored before Start, so the progress is already there when the menu scene loads.
        game.World.PlayerPrefs.SetInt("maxLevel", levelCount);
        game.Start(0);
        game.Step(2);

        var menu = game.World.FindObjectOfType<UIMenu>()!;
        var buttons = menu.buttonParent!;
        Assert.Equal(levelCount, buttons.ChildCount);
        // Button i stands for level i + 1 but shows sprites[i]: the pictures count from 0 and have
        // no entry for the menu.
        for (int i = 0; i < levelCount; i++)
        {
            var button = buttons.GetChild(i);
            Assert.True(button.GetComponent<Engine.UI.Button>()!.Interactable, $"level {i + 1} should be playable");
            var picture = button.GetChild(0).GetComponent<Engine.UI.Image>()!.Sprite;
            Assert.NotNull(picture);
            Assert.Same(menu.levels!.sprites[i], picture);
        }

        Assert.Empty(game.Errors);
    }

    [Fact]
    public void The_build_lists_the_menu_and_the_levels()
    {
        using var game = new GameSession();
        var scenes = game.World.Scenes;
        Assert.Equal("Menu", scenes.GetSceneNameByBuildIndex(0));
        Assert.True(scenes.SceneCountInBuildSettings >= 3, $"{scenes.SceneCountInBuildSettings} scenes in the build");
        for (int i = 1; i < scenes.SceneCountInBuildSettings; i++)
        {
            Assert.Equal($"Level{i}", scenes.GetSceneNameByBuildIndex(i));
        }

        // The menu makes a button per level picture, and each button needs its scene.
        var levels = game.World.Assets.Load<Levels>("levels/Levels.asset.json")!;
        Assert.Equal(scenes.SceneCountInBuildSettings - 1, levels.sprites.Length);
        Assert.All(levels.sprites, Assert.NotNull);
    }

    [Theory]
    [MemberData(nameof(ShippedScenes))]
    public void A_shipped_scene_runs_two_seconds_without_an_error(string scene)
    {
        using var game = new GameSession();
        // Load reports a failure through its result, so null means that the scene was loaded.
        var problem = StartScene.Load(game.World, new DesktopOptions { Scene = scene });

        Assert.Null(problem);
        Assert.Equal(scene, game.World.Scenes.ActiveScene?.Name);
        game.Step(120);
        Assert.Empty(game.Errors);
    }
}
