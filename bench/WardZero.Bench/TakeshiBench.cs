using BenchmarkDotNet.Attributes;
using WardZero.Engine.Core;
using WardZero.Engine.Hosting;
using WardZero.Game.Chapters.Takeshi;
using WardZero.Game.Scenes;

namespace WardZero.Bench;

/// <summary>
/// The maze of Hard built from its templates and the navigation baked over it (goal: ≤ 50 ms), one
/// build per iteration on a world that already holds the content.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
[InvocationCount(1)]
public class TakeshiMazeBench
{
    private HeadlessHost host = null!;
    private MazeTemplates templates = null!;
    private Maze? maze;
    private int seed;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(w => w.Scenes.Register(6, "Takeshi", _ => templates = MazeContent.Create(w)));
        host.World.Scenes.LoadSceneNow(6);
        host.Step();
        // One build first, so every mesh and material is made and cached.
        host.Do(() => maze = MazeBuilder.Build(host.World, templates, Hard()));
    }

    private static MazeSettings Hard()
    {
        var row = TakeshiDifficulty.For(3);
        return new MazeSettings { waypointsCount = row.waypointsCount, numberOfDamage = row.numberOfDamage, brojZamki = row.brojZamki, difficulty = 3, kasetaKomada = TakeshiScene.Cabinets };
    }

    [IterationSetup]
    public void Clear()
    {
        if (maze is not null)
        {
            var old = maze.glavniParent;
            host.Do(() =>
            {
                old.SetActive(false);
                GameObject.Destroy(old);
            });
            host.Step();
        }
        host.World.Random.Gameplay.Reseed(++seed);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void BuildAndBakeHard() => host.Do(() => maze = MazeBuilder.Build(host.World, templates, Hard()));
}

/// <summary>
/// One headless frame of the Takeshi chapter on Hard with her chasing the player (goal: ≤ 1 ms of
/// logic): she sees the player, runs along the navigation, re-plans as they move; she never
/// catches them here and the clock is wound back so the run never ends.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class TakeshiChaseBench
{
    private HeadlessHost host = null!;
    private NavigationBaker nb = null!;
    private FollowSkripta m = null!;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(w => GameScenes.Register(w, prewarm: false));
        host.World.Preferences.SetInt(WardZero.Game.Core.PrefKeys.Difficulty, 3);
        host.Do(() => host.World.Scenes.LoadSceneNow(TakeshiScene.BuildIndex));
        host.Step(3);
        nb = NavigationBaker.InScene(host.World)!;
        m = nb.followSkriptaRef!;
        nb.skipTutorial = true;
        host.Do(nb.StartChapter);
        host.StepSeconds(16);
        m.GameObject.SetActive(true);
        m.killDistance = 0.01f;
        m.prestani = true;
        m.canSeePlayer = true;
        host.Step(2);
        if (!m.checkSee) throw new InvalidOperationException("she is not chasing");
    }

    [IterationSetup]
    public void Rewind()
    {
        nb.trajanjeIgre = 150f;
        // Back to the far end of the maze now and then, so she keeps running.
        if (frame++ % 8 == 0) host.Do(() => m.agent!.Warp(nb.maze!.FindFarthestSegment(nb.player!.Position)!.Transform.Position));
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void ChaseFrame() => host.Step();
}
