using System.Numerics;
using Engine.UI;

namespace Engine.Tweening;

/// <summary>Tweens of interface widgets. Each is tied to its widget and stops quietly if the widget is destroyed.</summary>
public static class UiTweens
{
    /// <summary>Fades a canvas group (and so everything under it) to <paramref name="alpha"/>.</summary>
    public static Tween TweenFade(this CanvasGroup group, float alpha, float duration) =>
        group.World.Tweens.To(() => group.Alpha, v => group.Alpha = v, alpha, duration).SetTarget(group);

    /// <summary>Fades an image, a text label or a line to <paramref name="alpha"/>; its colour stays.</summary>
    public static Tween TweenFade(this Graphic graphic, float alpha, float duration) =>
        graphic.World.Tweens.To(() => graphic.Alpha, v => graphic.Alpha = v, alpha, duration).SetTarget(graphic);

    public static Tween TweenColor(this Graphic graphic, Engine.Core.Color color, float duration) =>
        graphic.World.Tweens.To(() => graphic.Color, v => graphic.Color = v, color, duration).SetTarget(graphic);

    /// <summary>Animates how much of a filled image shows (0..1).</summary>
    public static Tween TweenFillAmount(this Image image, float fillAmount, float duration) =>
        image.World.Tweens.To(() => image.FillAmount, v => image.FillAmount = v, fillAmount, duration)
            .SetTarget(image);

    /// <summary>Scrolls a scroll view to a normalised position ((0, 0) is the bottom left).</summary>
    public static Tween TweenNormalizedPosition(this ScrollRect scroll, Vector2 position, float duration) =>
        scroll.World.Tweens.To(() => scroll.NormalizedPosition, v => scroll.NormalizedPosition = v, position,
            duration).SetTarget(scroll);
}
