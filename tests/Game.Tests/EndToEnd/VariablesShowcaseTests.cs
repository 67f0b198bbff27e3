/*
 * Loads the showcase scene for each test and compares what its objects show with the variable
 * assets they follow. The tests change or read a variable through V, let the game step, and read
 * the result through Label, Find and Shown, so the components between the two are what is tested.
 * One test reads the scene after it has run untouched, one writes new values, and one uses the
 * pointer. Expected values come from the scene's assets and from the number of steps taken, so a
 * change to either must be matched here.
 */
using System.Globalization;
using System.Numerics;
using _Project;
using Desktop.CommandLine;
using Desktop.Hosting;
using Engine.Animation;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Ferrowin.VariableObjects;

namespace Game.Tests.EndToEnd;

/// <summary>
/// The variables showcase scene, as `--scene variables_showcase` starts it: every row shows what its component
/// does with the variable it follows, and the world's exposers react to the ball and to presses.
/// </summary>
public sealed class VariablesShowcaseTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor's body, so this holds the culture from before
    /// the test, which Dispose puts back.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    private readonly GameSession _game = new();

    /// <summary>
    /// xUnit makes a new instance per test, so each one starts from a freshly loaded scene. The
    /// culture is set before the load because labels format numbers with it: the 12,345 below needs
    /// its comma.
    /// </summary>
    public VariablesShowcaseTests()
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        Assert.Null(StartScene.Load(_game.World, new DesktopOptions { Scene = "variables_showcase" }));
    }

    public void Dispose()
    {
        _game.Dispose();
        CultureInfo.CurrentCulture = _culture;
    }

    private World W => _game.World;

    /// <summary>
    /// Writing to the returned asset changes the rows only because Load hands out the same object
    /// that the scene's components follow.
    /// </summary>
    private T V<T>(string name)
        where T : DataAsset => W.Assets.Load<T>($"showcase/variables/{name}.asset.json")!;

    private string Label(string objectName) => Find<TextLabel>(objectName).Text;

    /// <summary>
    /// Searches inactive objects too, since some rows are hidden when they are asked about. The
    /// name must match exactly, the first match wins, and a missing object fails the test by name.
    /// </summary>
    private T Find<T>(string objectName)
        where T : Component
    {
        var list = new List<T>();
        W.FindObjectsOfType(list, includeInactive: true);
        return list.Find(c => c.Name == objectName) ?? throw new Xunit.Sdk.XunitException($"no {typeof(T).Name} on '{objectName}'");
    }

    /// <summary>
    /// Reads the object's own flag, so a hidden parent does not count.
    /// </summary>
    private bool Shown(string objectName) => Find<RectTransform>(objectName).GameObject.ActiveSelf;

    /// <summary>
    /// Projects the object's position through the main camera, giving the point where a tap meets
    /// it.
    /// </summary>
    private Vector2 OnScreen(string objectName)
    {
        var p = Camera.FindMain(W)!.WorldToScreenPoint(W.Find(objectName)!.Transform.Position);
        return new Vector2(p.X, p.Y);
    }

    [Fact]
    public void Every_row_shows_what_its_component_does_with_its_variable()
    {
        // 150 steps are 2.5 seconds. The countdown and the windmill's angle below are worked out
        // from this number, and the ball needs the time to reach the pad, the hoop and the
        // sentinel.
        _game.Step(150);

        var camera = Camera.FindMain(W)!;
        Assert.Same(camera, V<CameraVariable>("Camera").Value);
        Assert.Same(camera, W.Find("Sign")!.GetComponent<Canvas>()!.WorldCamera); // SetCanvasCamera
        Assert.Same(V<SpriteVariable>("Sprite").Value, Find<Image>("picture").Sprite);
        Assert.True(Find<Toggle>("toggle").IsOn);
        Assert.Equal("star-filled", Find<Image>("toggleIcon").Sprite!.Name);
        Assert.True(Shown("same") && !Shown("differs"), "the token is A");
        Assert.Equal("12,345", Label("coins"));
        Assert.Equal("switch ON", Label("boolState"));
        Assert.Equal("Ada", Label("nameEcho"));
        Assert.Equal("state Fast", Label("beaconState")); // speed 0.65, through the animator's parameter
        Assert.Equal("7", Find<IntInputField>("levelField").Text);
        Assert.Equal("7", Label("levelShown"));
        Assert.Equal("Ada", Label("nameShown"));
        Assert.Equal("1:21", Label("timeShown")); // 83.9 s counted down for 2.5 s
        Assert.Equal("3<size=70%>/10", Label("starsShown"));
        Assert.Equal(0.65f, Find<RectTransform>("Marker").AnchorMin.X, 4);
        Assert.Equal(0.65f, Find<Image>("BarFill").FillAmount, 4);

        // The ball has bounced on the pad and through the hoop, and come near the sentinel.
        int hits = V<IntVariable>("Hits").Value;
        // The number of bounces is left open; what must hold is at least one, and the same count
        // in Heard.
        Assert.True(hits >= 1, "the pad saw no landing");
        Assert.Equal(hits, V<IntVariable>("Heard").Value);
        Assert.True(V<IntVariable>("Passes").Value >= 1, "the hoop saw the ball fall through no time");
        Assert.Equal("awoke, enabled, started: watching", Label("life"));
        Assert.Equal("fired: the ball came within 1.9", Label("near"));
        Assert.True(W.Find("Light") is { ActiveSelf: true }, "the sentinel's light");

        // The windmill's clip (a turn in 3 s) was started 1 s in: 149 frames of play later it stands at 1 + 2.48 s.
        float angle = W.Find("Rotor")!.Transform.LocalEulerAngles.Z;
        // A turn in 3 s is 120 degrees a second. 3.48 s is one full turn and 0.48 s more, so about
        // 57.6 degrees, with 3 allowed either way.
        Assert.InRange(angle, 120f * 0.48f - 3f, 120f * 0.48f + 3f);
        Assert.Empty(_game.Errors);
    }

    [Fact]
    public void Changing_the_variables_changes_the_rows_and_the_beacon()
    {
        // The first steps let the components start with the old values, so what follows tests
        // their reaction to a change and not their setup.
        _game.Step(5);
        var beacon = W.Find("Beacon")!.GetComponent<Animator>()!;

        V<FloatVariable>("Speed").Value = 0.2f;
        V<BoolVariable>("On").Value = false;
        V<IntVariable>("Level").Value = 42;
        V<StringVariable>("Name").Value = "Grace";
        V<EmptyScriptableObjectVariable>("Token").Value = W.Assets.Load<EmptyScriptableObject>("showcase/tokens/TokenB.asset.json");
        // Half a second, in which the animator also has to move from Fast to Slow.
        _game.Step(30);

        Assert.Equal(0.2f, beacon.GetFloat("speed"));
        Assert.False(beacon.GetBool("on"));
        Assert.Equal(42, beacon.GetInteger("level"));
        Assert.Equal("state Slow", Label("beaconState"));
        Assert.Equal(0.2f, Find<RectTransform>("Marker").AnchorMin.X, 4);
        Assert.Equal(0.2f, Find<Image>("BarFill").FillAmount, 4);
        Assert.False(Find<Toggle>("toggle").IsOn);
        Assert.Equal("star-empty", Find<Image>("toggleIcon").Sprite!.Name);
        Assert.Equal("switch OFF", Label("boolState"));
        Assert.Equal("42", Label("levelShown"));
        Assert.Equal("Grace", Label("nameEcho"));
        Assert.Equal("Grace", Label("nameShown"));
        Assert.True(!Shown("same") && Shown("differs"), "the token is B");
        Assert.Empty(_game.Errors);
    }

    [Fact]
    public void The_cube_takes_one_tap_and_the_pillar_tells_a_hold_from_its_release()
    {
        _game.Step(5);
        // Fetched before the tap and kept, because the cube is later asked whether it is still
        // alive, when a search by name could no longer find it.
        var cube = W.Find("ClickCube")!;
        _game.Tap(OnScreen("ClickCube"));
        Assert.Equal("tapped: it bumped and vanished", Label("clicked"));
        _game.Step(30);
        Assert.False(cube.IsAlive, "the cube vanishes after its bump");

        _game.Hold(OnScreen("HoldPillar"));
        // The pointer stays down over these frames, and the label must change while it is still
        // held, before any release.
        _game.Step(3);
        Assert.Equal("held", Label("held"));
        _game.Hold(new Vector2(20f, 20f)); // dragged off: the end still goes to the pillar
        _game.Step();
        _game.Release();
        _game.Step();
        Assert.Equal("released", Label("held"));
        Assert.Empty(_game.Errors);
    }
}
