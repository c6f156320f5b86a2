using BenchmarkDotNet.Attributes;
using WardZero.Engine.Hosting;
using WardZero.Game.Chapters.Lift;
using WardZero.Game.Scenes;

namespace WardZero.Bench;

/// <summary>
/// One headless frame of the Lift in play: the shaft sliding past at full speed with its pieces
/// recycled, the countdown ticking, a panel lit and pulsing, the lockpick's needle sweeping, the
/// sway and the motor following the speed. The clock is wound back so the run never ends.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class LiftBench
{
    private HeadlessHost host = null!;
    private LiftManager lm = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(w => GameScenes.Register(w, prewarm: false));
        host.Do(() => host.World.Scenes.LoadSceneNow(5));
        host.Step(3);
        lm = host.World.Objects.FindFirst<LiftManager>()!;
        host.Do(lm.StartChapter);
        host.StepSeconds(10);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [IterationSetup]
    public void Rewind() => lm.trajanjeIgre = 150f;

    [Benchmark]
    public void ChapterFrame() => host.Step();
}
