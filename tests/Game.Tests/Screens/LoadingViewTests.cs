using _Project;
using Engine.Core;
using Engine.UI;
using Ferrowin.VariableObjects;

namespace Game.Tests.Screens;

/// <summary>
/// The loading view holds a starting load for one frame to learn how long it took, shows itself only once a load
/// has taken a visible while (with a fresh tip), and goes when the load is done.
/// </summary>
public sealed class LoadingViewTests
{
    private readonly World _world = GameWorld.Create(new WorldOptions { RethrowExceptions = true, Seed = 3 });
    private readonly FloatVariable _progress = new() { Name = "Progress" };
    private readonly BoolVariable _gate = new() { Name = "Gate" };
    private readonly LoadingView _view;
    private readonly TextLabel _tip;

    public LoadingViewTests()
    {
        _progress._defaultValue = 1f;
        _gate._defaultValue = true;
        _world.EnableAsset(_progress);
        _world.EnableAsset(_gate);
        var go = _world.CreateObject("Loading", null, deferLifecycle: true);
        var group = go.AddComponent<CanvasGroup>();
        _tip = go.AddComponent<TextLabel>();
        var tips = go.AddComponent<ApplyRandomStringToTMP>();
        tips._texts = [_tip];
        tips._strings = ["one", "two", "three"];
        _view = go.AddComponent<LoadingView>();
        _view.progress = _progress;
        _view.allowActivation = _gate;
        _view.view = group;
        _view.tips = tips;
        _world.WakeTree(go);
        _world.Step(1f / 60f);
    }

    private bool Shown => _view.view!.Alpha == 1f && _view.view.BlocksRaycasts;

    [Theory]
    [InlineData(new[] { 1f / 60f }, new float[0], false)] // a quick build: the level comes in a frame later, unseen
    [InlineData(new[] { 0.2f }, new float[0], true)] // a slow build: the frame after it shows the view
    [InlineData(new[] { 1f / 60f }, new[] { 0.05f, 0.05f, 0.05f }, true)] // let in, but the load goes on
    public void A_load_is_held_until_built_and_shown_only_once_it_took_a_visible_while(float[] untilBuilt, float[] after, bool shown)
    {
        string tipBefore = _tip.Text;
        _progress.Value = 0f;
        foreach (float seconds in untilBuilt)
        {
            _world.Step(seconds);
            Assert.False(_gate.Value); // held while the build's time is not yet known
        }

        Assert.False(Shown);
        _progress.Value = 0.9f; // built
        Assert.True(_gate.Value);
        foreach (float seconds in after)
        {
            _world.Step(seconds);
        }

        Assert.Equal(shown, Shown);
        Assert.Equal(shown, _tip.Text != tipBefore);

        _progress.Value = 1f;
        Assert.False(Shown);
        Assert.True(_gate.Value);
    }

    [Theory]
    [InlineData(1f / 60f, false)]
    [InlineData(0.2f, true)]
    public void A_followed_load_is_held_for_its_first_frame_reported_and_shown_only_when_slow(float firstFrame, bool shown)
    {
        _world.Scenes.RegisterScene("Next", scene => scene.CreateObject("NextRoot"));
        var load = _world.Scenes.LoadSceneAsync("Next", Engine.Scenes.LoadSceneMode.Additive);
        _view.follow(load);
        Assert.False(load.AllowSceneActivation);
        Assert.Equal(0f, _progress.Value);

        _world.Step(1f / 60f); // built at the end of the frame, held at 0.9
        Assert.False(_world.Scenes.IsSceneLoaded("Next"));
        _world.Step(firstFrame); // that frame's time holds the build's
        Assert.Equal(shown, Shown);
        Assert.True(load.AllowSceneActivation);
        Assert.Equal(0.9f, _progress.Value, 3);

        _world.Step(1f / 60f);
        Assert.True(_world.Scenes.IsSceneLoaded("Next"));
        Assert.Equal(1f, _progress.Value);
        Assert.False(Shown);
    }

    [Fact]
    public void Leaving_while_the_gate_is_held_opens_it()
    {
        _progress.Value = 0f;
        Assert.False(_gate.Value);
        _view.Enabled = false;
        Assert.True(_gate.Value);
    }
}
