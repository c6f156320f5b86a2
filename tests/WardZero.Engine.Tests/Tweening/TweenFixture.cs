using WardZero.Engine.Hosting;
using WardZero.Engine.Tweening;

namespace WardZero.Engine.Tests.Tweening;

/// <summary>What the tween and sequence tests share: a frame length, a value holder and a linear tween of it.</summary>
internal static class TweenFixture
{
    // Eighths of a second add up exactly in binary, so times in these tests land on frames.
    public const double Frame = 0.125;

    public sealed class Box
    {
        public float Value;
    }

    public static Tweener<float> Linear(HeadlessHost host, Box box, float end, float duration) =>
        host.World.Tweens.To(() => box.Value, v => box.Value = v, end, duration).SetEase(Ease.Linear);
}
