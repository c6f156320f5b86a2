using BenchmarkDotNet.Attributes;
using WardZero.Engine.Hosting;
using WardZero.Engine.Input;
using WardZero.Game.Chapters.Operacija;
using WardZero.Game.Scenes;

namespace WardZero.Bench;

/// <summary>
/// One headless frame of the Operacija chapter in play: the corridor built, the rig walking forward,
/// the watch cycle running (songs, red phases, vignette, visualiser), the countdown ticking. She
/// never catches the player here, and the clock is wound back so the run never ends.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class OperacijaBench
{
    private HeadlessHost host = null!;
    private WalkingDetection wd = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(w => GameScenes.Register(w, prewarm: false));
        host.Do(() => host.World.Scenes.LoadSceneNow(3));
        host.Step(3);
        wd = WalkingDetection.InScene(host.World)!;
        wd.skipTutorial = true;
        wd.isMovingMove = () => false;
        wd.isMovingLook = () => false;
        host.Do(wd.StartChapter);
        host.StepSeconds(9);
        host.Hold(Key.W);
        host.Step(2);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [IterationSetup]
    public void Rewind() => wd.gameDuration = 150f;

    [Benchmark]
    public void ChapterFrame() => host.Step();
}
