using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using WardZero.Engine.Core;
using WardZero.Engine.Raylib;
using WardZero.Engine.Rendering;

namespace WardZero.Bench;

/// <summary>
/// The CPU side of rendering that runs without a window: one frame of the world with 40 particle
/// emitters in steady state (10 of each preset, about 660 live particles) and a camera blend under
/// way; and the merge of the reference room's 400 static objects into batches (done once per
/// change of the static set, before the first frame).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RuntimeMoniker.Net10_0, launchCount: 1, warmupCount: 3, iterationCount: 5)]
public class RenderingBench
{
    private readonly BenchFolder folder = new();
    private GameWorld world = null!;
    private GameWorld room = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = folder.NewWorld("fx");
        using (world.Enter())
        {
            var presets = Enum.GetValues<ParticlePreset>();
            for (int i = 0; i < 40; i++)
            {
                var go = new GameObject("fx " + i);
                go.Transform.Position = new Vector3(i % 8, 1, i / 8);
                go.AddComponent<ParticleEmitter>().ApplyPreset(presets[i % presets.Length]);
            }
            var a = new GameObject("cam a").AddComponent<Camera>();
            a.Priority = 1;
            world.Rendering.Brain.DefaultBlend = new CameraBlend(1e6f);
        }
        for (int i = 0; i < 300; i++) world.Tick(1.0 / 60.0);
        using (world.Enter())
        {
            var b = new GameObject("cam b").AddComponent<Camera>();
            b.Priority = 2;
            b.Transform.Position = new Vector3(5, 2, 5);
        }
        world.Tick(1.0 / 60.0);
        Console.WriteLine($"// live particles: {world.Rendering.Emitters.Sum(e => e.AliveCount)} in {world.Rendering.Emitters.Count} emitters; blending: {world.Rendering.Brain.IsBlending}");

        room = folder.NewWorld("room");
        using (room.Enter())
        {
            var mesh = new Mesh("box")
            {
                Positions = [.. Enumerable.Range(0, 24).Select(i => new Vector3(i % 2, i / 2 % 2, i / 4 % 2))],
                Normals = [.. Enumerable.Repeat(Vector3.UnitY, 24)],
                UVs = [.. Enumerable.Repeat(Vector2.Zero, 24)],
                Indices = [.. Enumerable.Range(0, 36).Select(i => i % 24)],
            };
            mesh.MarkChanged();
            var mats = new[] { new Material("a"), new Material("b"), new Material("c"), new Material("d") };
            for (int i = 0; i < 400; i++)
            {
                var go = new GameObject("object " + i);
                go.Transform.Position = new Vector3(i % 20 * 1.4f, 0.4f, i / 20 * 1.4f);
                go.Transform.EulerAngles = new Vector3(0, i * 7 % 90, 0);
                var mr = go.AddComponent<MeshRenderer>();
                mr.Mesh = mesh;
                mr.Material = mats[i % 4];
                mr.Static = true;
            }
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        world.Dispose();
        room.Dispose();
        folder.Delete();
    }

    /// <summary>One whole world frame: 40 emitters simulated, the brain blending.</summary>
    [Benchmark]
    public void ParticlesAndBlendFrame() => world.Tick(1.0 / 60.0);

    /// <summary>Merging 400 static objects (4 materials) into batches, as after a scene build.</summary>
    [Benchmark]
    public int MergeStaticRoom()
    {
        room.Rendering.Renderers[0].Static = false;
        room.Rendering.Renderers[0].Static = true;
        return StaticBatches.Prepare(room).GetHashCode();
    }
}
