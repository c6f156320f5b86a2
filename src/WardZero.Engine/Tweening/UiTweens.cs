/*
 * Builds tweens from a getter and setter on the element, made by its own world's tween manager,
 * with the element set as target so that kill-by-target finds them.
 */
using System.Numerics;
using WardZero.Engine.Rendering;
using WardZero.Engine.UI;

namespace WardZero.Engine.Tweening;

/// <summary>Tweens of UI values: group and graphic alpha, colours, fills and anchored positions.</summary>
public static class UiTweens
{
    public static Tweener<float> TweenAlpha(this CanvasGroup g, float end, float duration) =>
        g.World.Tweens.To(() => g.Alpha, v => g.Alpha = v, end, duration).SetTarget(g);

    /// <summary>
    /// Each write copies the colour as it is then and replaces only A, so red, green and blue
    /// changed meanwhile are kept.
    /// </summary>
    public static Tweener<float> TweenAlpha(this Graphic g, float end, float duration) =>
        g.World.Tweens.To(() => g.Color.A, v => g.Color = g.Color with { A = v }, end, duration).SetTarget(g);

    /// <summary>
    /// Writes all four channels, alpha included, so it competes with a TweenAlpha running on the
    /// same graphic.
    /// </summary>
    public static Tweener<Color> TweenColor(this Graphic g, Color end, float duration) =>
        g.World.Tweens.To(() => g.Color, v => g.Color = v, end, duration).SetTarget(g);

    public static Tweener<float> TweenFill(this Image image, float end, float duration) =>
        image.World.Tweens.To(() => image.FillAmount, v => image.FillAmount = v, end, duration).SetTarget(image);

    public static Tweener<Vector2> TweenAnchorPos(this RectTransform r, Vector2 end, float duration) =>
        r.World.Tweens.To(() => r.AnchoredPosition, v => r.AnchoredPosition = v, end, duration).SetTarget(r);

    /// <summary>
    /// Y is re-read at each write, so this can run beside TweenAnchorPosY; with SetRelative, x = 30
    /// from 10 ends at 40.
    /// </summary>
    public static Tweener<float> TweenAnchorPosX(this RectTransform r, float x, float duration) =>
        r.World.Tweens.To(() => r.AnchoredPosition.X, v => r.AnchoredPosition = r.AnchoredPosition with { X = v }, x, duration).SetTarget(r);

    public static Tweener<float> TweenAnchorPosY(this RectTransform r, float y, float duration) =>
        r.World.Tweens.To(() => r.AnchoredPosition.Y, v => r.AnchoredPosition = r.AnchoredPosition with { Y = v }, y, duration).SetTarget(r);
}
