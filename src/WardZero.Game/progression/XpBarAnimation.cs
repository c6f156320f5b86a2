using WardZero.Engine.Core;
using WardZero.Engine.Tweening;
using WardZero.Engine.UI;

namespace WardZero.Game.Progression;

/// <summary>
/// The glow on the end of the experience fill. Our bar fills left to right, so the glow rides at
/// width × fill along x; its own shine (<see cref="xLoopTween"/>) breathes without end in real time.
/// </summary>
public sealed class XpBarAnimation : Behaviour
{
    /// <summary>The fill image.</summary>
    public Image? mask;

    /// <summary>The glow at the end of the fill (a child of the bar, anchored at its left edge).</summary>
    public RectTransform? fillEndingTransform;

    /// <summary>Length of the fill along its axis, noted at start.</summary>
    public float maskHeight;

    public Tween? xLoopTween;

    protected override void Start()
    {
        if (!mask || !fillEndingTransform) return;
        maskHeight = mask!.RectTransform.Rect.Width > 0 ? mask.RectTransform.Rect.Width : mask.RectTransform.SizeDelta.X;
        if (fillEndingTransform!.GameObject.GetComponent<Graphic>() is { } g)
        {
            xLoopTween = g.TweenAlpha(0.35f, 1f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine).SetUpdate(true).SetLink(GameObject);
        }
    }

    protected override void LateUpdate()
    {
        if (!mask || !fillEndingTransform) return;
        if (maskHeight <= 0) maskHeight = mask!.RectTransform.Rect.Width;
        var r = fillEndingTransform!;
        float fill = mask!.FillAmount;
        // The fill may be inset in the bar the glow is placed in.
        float barWidth = r.Transform.Parent?.GameObject.GetComponent<RectTransform>()?.Rect.Width ?? maskHeight;
        float inset = Math.Max(0f, (barWidth - maskHeight) / 2f);
        r.AnchoredPosition = r.AnchoredPosition with { X = inset + maskHeight * fill };
        // No glow on an empty bar.
        bool lit = fill > 0.002f;
        if (r.GameObject.ActiveSelf != lit) r.GameObject.SetActive(lit);
    }

    protected override void OnDestroy() => xLoopTween?.Kill();
}
