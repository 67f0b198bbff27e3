/*
 * Checks playback through ClipPlayer: choosing a clip by name or as the default, advancing its
 * time, and writing curve values to transforms and widgets. Each test builds its own
 * AnimationFixture, so no world or player is shared between tests. A test registers clips, starts
 * one, advances frames with f.Step and compares the pose with the curve's value at that time. The
 * expected numbers rest on 60 steps to a second of clip time and on Slide moving local X from 0 to
 * 10 unless a distance is given.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.Animation;

public sealed class ClipPlayerTests
{
    [Fact]
    public void PlayByNameAnimatesAndAClipThatDoesNotLoopStopsOnItsLastPose()
    {
        var f = new AnimationFixture();
        var player = f.Object.AddComponent<ClipPlayer>();
        player.AddClip(f.Slide("Slide", 0.5f));

        Assert.True(player.Play("Slide"));
        Assert.Equal(0.5f, player["Slide"]!.Length);
        // Fifteen steps are 0.25 s, half of the 0.5 s clip, so X is halfway to 10. The next
        // fifteen reach the end exactly, where the player must already report that it has stopped.
        f.Step(15);
        Assert.Equal(5f, f.Object.Transform.LocalPosition.X, 3);
        Assert.True(player.IsPlaying);
        f.Step(15);
        Assert.Equal(10f, f.Object.Transform.LocalPosition.X, 3);
        Assert.False(player.IsPlaying);
        Assert.False(player.IsPlayingClip("Slide"));
        // Ten more steps after the end show that stopping neither rewinds the pose nor lets it run
        // past 10.
        f.Step(10);
        Assert.Equal(10f, f.Object.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void ALoopingClipWrapsAndKeepsPlaying()
    {
        var f = new AnimationFixture();
        var player = f.Object.AddComponent<ClipPlayer>();
        player.AddClip(f.Slide("Spin", 0.5f, loop: true));
        player.Play("Spin");
        // 45 steps are 0.75 s, or 1.5 lengths of the clip. The pose uses the fraction, 0.5, and
        // gives 5, while NormalizedTime keeps the completed loop and reads 1.5.
        f.Step(45);
        Assert.Equal(5f, f.Object.Transform.LocalPosition.X, 3);
        Assert.True(player.IsPlaying);
        Assert.Equal(1.5f, player["Spin"]!.NormalizedTime, 3);
    }

    [Fact]
    public void TheDefaultClipPlaysWhenThePlayerIsEnabledIfSetToPlayAutomatically()
    {
        var f = new AnimationFixture();
        var template = f.Slide("Intro", 1f);
        var auto = f.World.CreateObject("auto");
        // The object is inactive while the component is added and set up, because automatic play
        // starts on enabling and DefaultClip has to be in place by then.
        auto.SetActive(false);
        var player = auto.AddComponent<ClipPlayer>();
        player.DefaultClip = template;
        var manual = f.World.CreateObject("manual");
        manual.SetActive(false);
        var still = manual.AddComponent<ClipPlayer>();
        still.DefaultClip = template;
        still.PlayAutomatically = false;

        auto.SetActive(true);
        manual.SetActive(true);
        f.Step(30);

        Assert.Equal(5f, auto.Transform.LocalPosition.X, 3);
        Assert.False(still.IsPlaying);
        Assert.Equal(0f, manual.Transform.LocalPosition.X);
    }

    [Fact]
    public void StateSpeedAndTimeControlPlayback()
    {
        var f = new AnimationFixture();
        var player = f.Object.AddComponent<ClipPlayer>();
        player.PlayAutomatically = false;
        player.DefaultClip = f.Slide("Bar", 2f, distance: 20f);
        // Setting DefaultClip is enough for the clip to have a state under its name; AddClip is
        // not called. The slide covers 20 units in 2 s, so X is ten times the state's time.
        var state = player[player.DefaultClip.Name]!;

        state.Time = 1f; // start at an offset, then play
        player.Play(player.DefaultClip.Name);
        Assert.Equal(10f, f.Object.Transform.LocalPosition.X, 3); // the start pose shows at once
        f.Step(30);
        Assert.Equal(15f, f.Object.Transform.LocalPosition.X, 3);

        state.Speed = 0f; // paused: holds the pose
        f.Step(30);
        Assert.Equal(15f, f.Object.Transform.LocalPosition.X, 3);
        Assert.True(player.IsPlaying);

        // At double speed 15 steps advance the clip by 0.5 s, from 1.5 to 2, which is its end at X
        // = 20.
        state.Speed = 2f;
        f.Step(15);
        Assert.Equal(20f, f.Object.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void PlayingAnotherClipStopsAndRewindsTheFirstAndReplayingAPlayingClipGoesOn()
    {
        var f = new AnimationFixture();
        var player = f.Object.AddComponent<ClipPlayer>();
        player.AddClip(f.Slide("Show", 1f));
        var hide = f.World.CreateAsset<AnimationClip>("Hide");
        hide.AddCurve("", "Transform.LocalScale.y", AnimationCurve.Linear(0f, 1f, 1f, 0f));
        player.AddClip(hide);

        player.Play("Show");
        f.Step(30);
        // 36 steps in all give 6. Had the second Play restarted the clip, the last six steps alone
        // would give 1.
        player.Play("Show");
        f.Step(6);
        Assert.Equal(6f, f.Object.Transform.LocalPosition.X, 3);

        player.Play("Hide");
        Assert.False(player.IsPlayingClip("Show"));
        Assert.Equal(0f, player["Show"]!.Time);
        // Hide has no curve for X, so the value of X here can come from Show alone, while the Y
        // scale is halfway from 1 to 0.
        f.Step(30);
        Assert.Equal(0.5f, f.Object.Transform.LocalScale.Y, 3);
        Assert.Equal(6f, f.Object.Transform.LocalPosition.X, 3); // a stopped clip leaves its pose

        player.Play("Show");
        f.Step(6);
        Assert.Equal(1f, f.Object.Transform.LocalPosition.X, 3); // from the start again
    }

    [Fact]
    public void AnUnknownClipNameIsAWarningNotACrash()
    {
        var f = new AnimationFixture();
        var player = f.Object.AddComponent<ClipPlayer>();
        Assert.False(player.Play("Nope"));
        // With no DefaultClip set, Play without a name fails as well. The two Play calls and the
        // null lookup together must leave two warnings.
        Assert.False(player.Play());
        Assert.Null(player["Nope"]);
        Assert.Equal(2, f.Messages(LogLevel.Warning).Length);
    }

    [Fact]
    public void CurvesReachChildrenRotationsAndScalesByPath()
    {
        var f = new AnimationFixture();
        var arm = f.World.CreateObject("Arm", f.Object.Transform);
        var hand = f.World.CreateObject("Hand", arm.Transform);
        // The X angle is set beforehand, as the curve drives only Z: at half a second the rotation
        // must combine the kept 30 degrees with 45.
        hand.Transform.LocalEulerAngles = new Vector3(30f, 0f, 0f);
        var clip = f.World.CreateAsset<AnimationClip>("Wave");
        clip.AddCurve("Arm/Hand", "Transform.LocalEulerAngles.z", AnimationCurve.Linear(0f, 0f, 1f, 90f));
        clip.AddCurve("Arm", "Transform.LocalScale.x", AnimationCurve.Linear(0f, 1f, 1f, 3f));
        var player = f.Object.AddComponent<ClipPlayer>();
        player.AddClip(clip);

        player.Play("Wave");
        f.Step(30);

        var expected = MathUtil.Euler(30f, 0f, 45f);
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // dropped and a size near 1 means equal.
        Assert.True(Math.Abs(Quaternion.Dot(expected, hand.Transform.LocalRotation)) > 0.99999f);
        Assert.Equal(2f, arm.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void CurvesThatCannotBeBoundAreReportedOnceAndTheRestStillPlay()
    {
        var f = new AnimationFixture();
        var clip = f.World.CreateAsset<AnimationClip>("Broken");
        // The first curve names a child that does not exist and the second a property that does
        // not exist. The third is valid and must reach 2, half of 4, after 30 steps.
        clip.AddCurve("Missing/Child", "Transform.LocalPosition.x", AnimationCurve.Linear(0f, 0f, 1f, 1f));
        clip.AddCurve("", "Transform.Nonsense.q", AnimationCurve.Linear(0f, 0f, 1f, 1f));
        clip.AddCurve("", "Transform.LocalPosition.y", AnimationCurve.Linear(0f, 0f, 1f, 4f));
        var player = f.Object.AddComponent<ClipPlayer>();
        player.AddClip(clip);

        player.Play("Broken");
        f.Step(30);
        Assert.Equal(2f, f.Object.Transform.LocalPosition.Y, 3);
        // Playing the clip a second time must not log the two errors again, so the count below
        // stays at 2 instead of 4.
        player.Stop();
        player.Play("Broken");

        var errors = f.Messages(LogLevel.Error);
        Assert.Equal(2, errors.Length);
        // Each message names the failing curve by index and field, which tells a wrong path from a
        // wrong property.
        Assert.Contains(errors, e => e.Contains("_curves[0]._path", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains("_curves[1]._property", StringComparison.Ordinal));
    }

    [Fact]
    public void ClipsAnimateWidgetProperties()
    {
        var f = new AnimationFixture();
        var rect = f.Object.AddComponent<RectTransform>();
        var group = f.Object.AddComponent<CanvasGroup>();
        var icon = f.World.CreateObject("Icon", f.Object.Transform);
        var image = icon.AddComponent<Image>();
        image.Color = new Color(1f, 0f, 0f, 0f);
        var clip = f.World.CreateAsset<AnimationClip>("PanelIn");
        // An empty path addresses the player's own object and "Icon" the child below it; the first
        // part of the property names the component to write to.
        clip.AddCurve("", "RectTransform.AnchoredPosition.x", AnimationCurve.Linear(0f, -200f, 0.5f, 0f));
        clip.AddCurve("", "CanvasGroup.Alpha", AnimationCurve.Linear(0f, 0f, 0.5f, 1f));
        clip.AddCurve("Icon", "Image.Color.a", AnimationCurve.Linear(0f, 0f, 0.5f, 1f));
        var player = f.Object.AddComponent<ClipPlayer>();
        player.AddClip(clip);

        player.Play("PanelIn");
        // 15 steps are half of these 0.5 s curves: -200 to 0 gives -100, and both alphas give 0.5.
        f.Step(15);

        Assert.Equal(-100f, rect.AnchoredPosition.X, 3);
        Assert.Equal(0.5f, group.Alpha, 3);
        Assert.Equal(0.5f, image.Color.A, 3);
        Assert.Equal(1f, image.Color.R); // other channels stay
    }
}
