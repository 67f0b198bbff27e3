/*
 * Checks the tween shortcuts of UI components, which animate a component's alpha, fill amount or
 * scroll position. A test creates the components in a TweenClock's world, starts the tweens, steps
 * at 60 frames to the second and reads the properties back without drawing anything.
 */
using System.Numerics;
using Engine.Core;
using Engine.Tweening;
using Engine.UI;

namespace Engine.Tests.Tweening;

public sealed class UiTweenTests
{
    [Fact]
    public void FadesChangeOnlyTheAlphaOfGroupsImagesLabelsAndLines()
    {
        var c = new TweenClock();
        var group = c.World.CreateObject("group").AddComponent<CanvasGroup>();
        var image = c.World.CreateObject("image").AddComponent<Image>();
        var label = c.World.CreateObject("label").AddComponent<TextLabel>();
        var line = c.World.CreateObject("line").AddComponent<UiLine>();
        image.Color = new Color(1f, 0.5f, 0.25f, 0f);
        label.Color = new Color(0.2f, 0.2f, 0.2f, 1f);
        group.Alpha = 0f;

        group.TweenFade(1f, 0.125f);
        image.TweenFade(1f, 0.25f).SetEase(Ease.Linear);
        label.TweenFade(0f, 0.25f);
        line.TweenFade(0.5f, 0.25f);
        // 15 frames are 0.25 seconds, the length of the longer fades; the group's 0.125 seconds
        // ran out in the eighth frame.
        c.Step(15);

        Assert.Equal(1f, group.Alpha);
        Assert.Equal(1f, image.Color.A);
        Assert.Equal(0.5f, image.Color.G);
        Assert.Equal(0f, label.Color.A);
        Assert.Equal(0.2f, label.Color.R);
        Assert.Equal(0.5f, line.Color.A);
    }

    [Fact]
    public void FillAmountAnimatesWithTheDefaultEase()
    {
        var c = new TweenClock();
        var image = c.World.CreateObject("bar").AddComponent<Image>();
        image.FillAmount = 0f;
        image.TweenFillAmount(1f, 0.3f);
        c.Step(9);
        // 9 of 18 frames is half the time, where the quadratic ease-out has already reached 0.75.
        Assert.Equal(EaseFunctions.Evaluate(Ease.OutQuad, 0.5f), image.FillAmount, 3);
        c.Step(9);
        Assert.Equal(1f, image.FillAmount);
    }

    [Fact]
    public void AScrollViewScrollsToTheBottom()
    {
        var c = new TweenClock();
        var view = c.World.CreateObject("chat");
        view.AddComponent<RectTransform>().SizeDelta = new Vector2(100f, 100f);
        var scroll = view.AddComponent<ScrollRect>();
        var content = c.World.CreateObject("content", view.Transform).AddComponent<RectTransform>();
        content.SizeDelta = new Vector2(100f, 500f);
        scroll.Content = content;
        // The content is 400 units taller than the view, so there is room to scroll; 1 is the top
        // and 0 the bottom.
        scroll.NormalizedPosition = new Vector2(0f, 1f);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);

        scroll.TweenNormalizedPosition(Vector2.Zero, 0.25f);
        c.Step(15);

        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void AFadeOfADestroyedWidgetStopsQuietly()
    {
        var c = new TweenClock();
        var go = c.World.CreateObject("image");
        var image = go.AddComponent<Image>();
        var fade = image.TweenFade(0f, 1f);
        c.Step(5);
        c.World.Destroy(go);
        c.Step(60);
        Assert.False(fade.IsActive);
        // The 64th frame would have finished the 60-frame fade, so both flags being false shows
        // that destroying the object ended it without completing it.
        Assert.False(fade.IsComplete);
    }
}
