using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using WardZero.Engine.Core;
using WardZero.Engine.Tweening;

namespace WardZero.Bench;

/// <summary>
/// 10,000 running tweens advanced one frame (goal: at most 1 ms and no allocation in the steady
/// state). The mix: 5,000 setter floats, 3,000 local moves, 1,000 beyond-360 rotations and 1,000
/// tweens inside 250 looping sequences; every one loops for ever so the set stays the same.
/// <c>Tweens</c> advances the clock and runs the tween step only; <c>WholeFrame</c> ticks the world.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RuntimeMoniker.Net10_0, launchCount: 1, warmupCount: 3, iterationCount: 5)]
public class TweenBench
{
    private sealed class Holder
    {
        public float Value;
    }

    private readonly BenchFolder folder = new();
    private GameWorld world = null!;
    private readonly Holder[] holders = new Holder[5000];

    [GlobalSetup]
    public void Setup()
    {
        world = folder.NewWorld();
        var tweens = world.Tweens;
        using (world.Enter())
        {
            for (int i = 0; i < holders.Length; i++)
            {
                var h = holders[i] = new Holder();
                tweens.To(() => h.Value, v => h.Value = v, 1f, 0.5f + i % 7 * 0.1f)
                    .SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
            }
            for (int i = 0; i < 3000; i++)
            {
                new GameObject("mover " + i).Transform.TweenLocalMove(new Vector3(i % 10, 1, 2), 1f + i % 5 * 0.2f)
                    .SetLoops(-1, LoopType.Yoyo);
            }
            for (int i = 0; i < 1000; i++)
            {
                new GameObject("spinner " + i).Transform.TweenLocalRotate(new Vector3(0, 0, -360), 8f, RotateMode.FastBeyond360)
                    .SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart);
            }
            for (int i = 0; i < 250; i++)
            {
                var t = new GameObject("sweep " + i).Transform;
                tweens.Sequence()
                    .AppendInterval(0.1f)
                    .Append(t.TweenLocalMoveX(120f, 0.6f))
                    .Insert(0.5, t.TweenScale(1.1f, 0.2f))
                    .Append(t.TweenScale(1f, 0.2f))
                    .Join(t.TweenLocalMoveY(5f, 0.2f))
                    .SetLoops(-1, LoopType.Restart);
            }
        }
        for (int i = 0; i < 10; i++) world.Tick(1 / 60.0);
        if (tweens.ActiveCount != 5000 + 3000 + 1000 + 250) throw new InvalidOperationException("Tweens did not all start.");
    }

    [Benchmark]
    public void Tweens()
    {
        world.Time.BeginFrame(1 / 60.0);
        world.Tweens.Update();
    }

    [Benchmark]
    public void WholeFrame() => world.Tick(1 / 60.0);

    [GlobalCleanup]
    public void Cleanup()
    {
        world.Dispose();
        folder.Delete();
    }
}
