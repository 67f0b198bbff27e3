/*
 * Loads the HUD and menu prefabs from the TestContent folder into a real world, then checks the
 * bound settings and clicks the buttons to see preferences and scenes change. The constructor
 * prepares what both tests share: log capture, which LoadErrors reads, and a build order whose
 * positions are the build indices the buttons load. A frame is stepped after instantiating, so
 * that the screen can start, and again after a click that loads a scene, before the active scene
 * is checked.
 */
using System.Numerics;
using _Project;
using Engine.Core;
using Engine.Data;
using Engine.UI;

namespace Game.Tests.Screens;

/// <summary>The screens as level files describe them: every setting binds by name, and the buttons call them.</summary>
public sealed class LoadedScreensTests
{
    private readonly World _w;

    public LoadedScreensTests()
    {
        _w = GameWorld.Create(new WorldOptions { Seed = 1, RethrowExceptions = true, CreateDefaultScene = false });
        _w.Log.Capture = true;
        _w.Assets.Content = new ContentStore(Path.Combine(AppContext.BaseDirectory, "TestContent"));
        _w.Scenes.SetBuildOrder(["Menu", "Level1", "Level2", "Level3"]);
        foreach (var name in new[] { "Menu", "Level1", "Level2", "Level3" })
        {
            // The scenes are empty, which is enough for a load to succeed and its build index to
            // be read.
            _w.Scenes.RegisterScene(name, _ => { });
        }
    }

    /// <summary>
    /// The query runs anew at each use, so it covers the errors logged up to that moment; it
    /// depends on Log.Capture being on.
    /// </summary>
    private IEnumerable<string> LoadErrors =>
        _w.Log.Captured.Where(e => e.Level == LogLevel.Error && e.Message.StartsWith("screens/", StringComparison.Ordinal))
            .Select(e => e.Message);

    [Fact]
    public void A_hud_from_data_binds_every_setting_and_its_buttons_call_it()
    {
        // Build index 2 decides the later results: the HUD shows picture 1, and Next leads to
        // index 3.
        _w.Scenes.CreateScene("Level2", buildIndex: 2);
        var root = _w.Instantiate(_w.Assets.LoadPrefab("screens/Hud.prefab.json")!);
        var hud = root.GetComponent<UIManager>()!;
        Assert.Empty(LoadErrors);

        Assert.Equal("Progress", hud.progressBar!.Name);
        Assert.All(hud.starsIngame, s => Assert.NotNull(s));
        Assert.Equal(3, hud.starsIngamePartic.Length);
        Assert.Equal(2, hud.levels!.sprites.Length);
        Assert.Equal(new Vector2(-60f, 75f), hud.wheelMinMax);
        Assert.Equal(0.5f, hud.wheelTurnMulRev);
        // The colour channels are bytes divided by 255, so 0x10 becomes 16 / 255, about 0.063.
        Assert.Equal(new Color(0x10 / 255f, 0x20 / 255f, 0x30 / 255f, 1f), hud.trackColors[0]);
        Assert.Equal(2, hud.trackColorsHighlight.Length);
        Assert.Equal(2, hud.lineMaterials.Length);
        Assert.Equal(12.5f, hud.worldPathToUILineMul);
        Assert.Equal(0.02f, hud.revealPointDelay);
        Assert.Equal(0.75f, hud.preventButtonFor);
        Assert.NotNull(hud.haptic);
        Assert.NotNull(hud.didRestart);
        Assert.Equal("Next", hud.nextButton!.Name);
        Assert.Equal("Onboarding", hud.onboarding!.Name);

        _w.Step(ScreensFixture.Frame);
        Assert.Same(hud.levels.sprites[1], At("Gameplay/Picture").GetComponent<Image>()!.Sprite);

        Button("Gameplay/SwapColour").OnClick.Invoke();
        // No colour was stored beforehand, so the HUD began at 0 and one swap moves it to 1.
        Assert.Equal(1, _w.PlayerPrefs.GetInt("trailCol"));

        Button("Results/Next").OnClick.Invoke();
        _w.Step(ScreensFixture.Frame);
        Assert.Equal(3, _w.Scenes.ActiveScene!.BuildIndex);

        Button Button(string path) => At(path).GetComponent<Button>()!;

        // Walks down from the prefab's root one name at a time, so a path must list every level of
        // the hierarchy.
        GameObject At(string path)
        {
            var t = root.Transform;
            foreach (var name in path.Split('/'))
            {
                t = t.Find(name)!;
            }

            return t.GameObject;
        }
    }

    [Fact]
    public void A_menu_from_data_builds_its_buttons_from_the_prefab_and_they_load_their_levels()
    {
        _w.Scenes.CreateScene("Menu", buildIndex: 0);
        var root = _w.Instantiate(_w.Assets.LoadPrefab("screens/Menu.prefab.json")!);
        var menu = root.GetComponent<UIMenu>()!;
        Assert.Empty(LoadErrors);

        _w.Step(ScreensFixture.Frame);

        var grid = menu.buttonParent!;
        Assert.Equal(2, grid.ChildCount);
        Assert.Same(menu.newLevelImage, grid.GetChild(0).GetChild(0).GameObject.GetComponent<Image>()!.Sprite);
        // With no stored progress, level 2 is still locked.
        Assert.False(grid.GetChild(1).GameObject.GetComponent<Button>()!.Interactable);
        // Wider than LoadErrors: an error of any origin, including the menu's first frame, fails
        // here.
        Assert.DoesNotContain(_w.Log.Captured, e => e.Level == LogLevel.Error);

        grid.GetChild(0).GameObject.GetComponent<Button>()!.OnClick.Invoke();
        _w.Step(ScreensFixture.Frame);
        Assert.Equal(1, _w.Scenes.ActiveScene!.BuildIndex);
    }
}
