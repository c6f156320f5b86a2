using System.Numerics;
using BenchmarkDotNet.Attributes;
using WardZero.Engine.Core;
using WardZero.Engine.Hosting;
using WardZero.Engine.Physics;

namespace WardZero.Bench;

/// <summary>
/// A 100 x 100 m level of 2,000 colliders (walls and crates as boxes, some turned; pillars as
/// capsules; props as spheres) on one floor slab. Measures 1,000 sphere casts of 5 m (radius 0.2,
/// the look and ground casts of the first-person rig) and one character controller move that walks
/// along a wall.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class PhysicsBench
{
    private const int Casts = 1000;
    private HeadlessHost host = null!;
    private PhysicsWorld physics = null!;
    private CharacterController player = null!;
    private readonly Vector3[] origins = new Vector3[Casts];
    private readonly Vector3[] directions = new Vector3[Casts];
    private float side = 1f;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(frameSeconds: 0.02);
        physics = host.World.Physics;
        var rng = new Random(7);
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        host.Do(() =>
        {
            var floor = new GameObject("floor");
            floor.Transform.Position = new Vector3(50, -0.5f, 50);
            floor.AddComponent<BoxCollider>().Size = new Vector3(100, 1, 100);
            for (int i = 0; i < 1999; i++)
            {
                var go = new GameObject("c" + i);
                go.Transform.Position = new Vector3(R(0, 100), R(0, 2.5f), R(0, 100));
                switch (i % 5)
                {
                    case 0:
                    case 1:
                    case 2:
                        go.Transform.EulerAngles = new Vector3(0, i % 3 == 0 ? R(0, 360) : 0, 0);
                        go.AddComponent<BoxCollider>().Size = new Vector3(R(0.2f, 4), R(0.5f, 3), R(0.2f, 4));
                        break;
                    case 3:
                        var cap = go.AddComponent<CapsuleCollider>();
                        cap.Radius = R(0.2f, 0.6f);
                        cap.Height = R(1.5f, 3f);
                        break;
                    default:
                        go.AddComponent<SphereCollider>().Radius = R(0.2f, 1f);
                        break;
                }
            }
            // The player walks back and forth along a wall of its own in the middle of the level.
            var wall = new GameObject("wall");
            wall.Transform.Position = new Vector3(50, 1.5f, 52);
            wall.AddComponent<BoxCollider>().Size = new Vector3(6, 3, 0.2f);
            var p = new GameObject("player");
            p.Transform.Position = new Vector3(50, 1.08f, 51.3f);
            player = p.AddComponent<CharacterController>();
        });
        for (int i = 0; i < Casts; i++)
        {
            origins[i] = new Vector3(R(0, 100), R(0.3f, 2f), R(0, 100));
            directions[i] = Vector3.Normalize(new Vector3(R(-1, 1), R(-0.5f, 0.5f), R(-1, 1)));
        }
        host.Step(); // first fixed step: everything synced into the grid
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public int SphereCasts1000()
    {
        int hits = 0;
        for (int i = 0; i < Casts; i++)
        {
            if (physics.SphereCast(origins[i], 0.2f, directions[i], out _, 5f)) hits++;
        }
        return hits;
    }

    [Benchmark]
    public CollisionFlags ControllerMove()
    {
        // Diagonally into the wall and along it (slides), turning back at the wall's ends.
        var x = player.Transform.Position.X;
        if (x > 52.5f) side = -1f;
        else if (x < 47.5f) side = 1f;
        return player.Move(new Vector3(side * 0.05f, -0.1f, 0.05f));
    }
}
