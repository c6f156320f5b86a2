using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using WardZero.Engine.Core;
using WardZero.Engine.Input;

namespace WardZero.Bench;

/// <summary>
/// One frame of a world holding 5,000 objects, each with a behaviour that has an Update (goal: at
/// most 0.5 ms a frame and no allocation in the steady state). The world reads an idle input
/// backend, as the headless host's does.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RuntimeMoniker.Net10_0, launchCount: 1, warmupCount: 3, iterationCount: 5)]
public class BehaviourBench
{
    private sealed class Spinner : Behaviour
    {
        public float Angle;
        protected internal override void Update() => Angle += World.Time.DeltaTime;
    }

    private sealed class IdleBackend : IInputBackend
    {
        public void Poll(RawInputState state) { }
    }

    private readonly BenchFolder folder = new();
    private GameWorld world = null!;

    [Params(5000)]
    public int Behaviours { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        world = folder.NewWorld(input: new IdleBackend());
        using (world.Enter())
        {
            for (int i = 0; i < Behaviours; i++) new GameObject("spinner " + i).AddComponent<Spinner>();
        }
        // Starts run and the phase lists settle.
        for (int i = 0; i < 10; i++) world.Tick(1 / 60.0);
        if (world.Lifecycle.UpdateCount != Behaviours) throw new InvalidOperationException("Behaviours did not join the update phase.");
    }

    [Benchmark]
    public void Frame() => world.Tick(1 / 60.0);

    [GlobalCleanup]
    public void Cleanup()
    {
        world.Dispose();
        folder.Delete();
    }
}
