using System.Numerics;
using BenchmarkDotNet.Attributes;
using WardZero.Engine.Core;
using WardZero.Engine.Hosting;
using WardZero.Game.Chapters.Runner;
using WardZero.Game.Core;
using WardZero.Game.Scenes;

namespace WardZero.Bench;

/// <summary>
/// The Runner on Hard: laying out the 36-segment run (the plan alone, and the whole build with every
/// segment and obstacle created, content caches warm as after the first build of a world), and one
/// headless frame of the chapter in play with the pilot steering (the doctor behind, the meter, the
/// corners, the recycling). The goals are 20 ms for the generation and 1 ms for a frame's logic.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class RunnerBench
{
    private HeadlessHost host = null!;
    private RunnerManager rm = null!;
    private readonly RunnerSegmentInfo[] pool = RunnerContent.PoolInfo();
    private int seed;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(w => GameScenes.Register(w, prewarm: false));
        host.Do(() =>
        {
            host.World.Preferences.SetInt(PrefKeys.Difficulty, 3);
            host.World.Scenes.LoadSceneNow(RunnerDevScenes.FirstIndex); // the pilot plays it
        });
        host.Step(3);
        rm = RunnerManager.InScene(host.World)!;
        host.StepSeconds(9);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public TrackPlan PlanHard()
    {
        var rng = new Random(seed++);
        return TrackPlanner.Plan(pool, RunnerContent.EndInfo, 36, rng.Next, new Vector3(0, 0, 36), 0);
    }

    /// <summary>The whole build of a Hard run into the live world; the previous build is removed first (outside the measurement).</summary>
    [Benchmark]
    public int BuildHard()
    {
        host.Do(() =>
        {
            foreach (var s in rm.segmentGenerisan) if (s) host.World.Objects.DestroyImmediate(s);
            rm.segmentGenerisan.Clear();
            if (!rm.prvi)
            {
                var start = host.World.Objects.Create("Prvi");
                start.Transform.Position = RunnerScene.StartCorridor;
                RunnerContent.BuildStart(start);
                rm.prvi = start;
            }
        });
        return host.Do(() =>
        {
            rm.BuildTrack();
            return rm.segmentGenerisan.Count;
        });
    }

    [IterationSetup(Target = nameof(ChapterFrame))]
    public void KeepRunning()
    {
        // Never let the run end inside a measurement: back to the start of a fresh track when near the end.
        if (rm.trenutniSegment > rm.segmentGenerisan.Count - 6 || rm.deathTriggered)
        {
            host.Do(() => host.World.Scenes.LoadSceneNow(RunnerDevScenes.FirstIndex));
            host.Step(3);
            rm = RunnerManager.InScene(host.World)!;
            host.StepSeconds(9);
        }
    }

    [Benchmark]
    public void ChapterFrame() => host.Step();
}
