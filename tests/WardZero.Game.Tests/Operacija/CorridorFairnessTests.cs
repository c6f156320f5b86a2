using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Physics;
using WardZero.Game.Chapters.Common;
using WardZero.Game.Chapters.Operacija;

namespace WardZero.Game.Tests.Operacija;

/// <summary>
/// The trap draw may leave a room that can only be crossed over a trap; it must never leave one that
/// cannot be crossed at all, nor make the player cross a trap in both rooms (two hits would kill a
/// new player with two health segments).
/// </summary>
public class CorridorFairnessTests
{
    private enum Cell : byte { Free, Blocked, Trap }

    /// <summary>
    /// Whether the player's body can go from the room's entrance to its key (within reach) and on to
    /// its exit pair, on a 0.2 m grid of the room's floor: avoiding every trap, and at all.
    /// </summary>
    private static (bool Clean, bool Possible) Walk(GameWorld world, GameObject room, Vector3 keyAt)
    {
        const float step = 0.2f, reach = 1.3f;
        float hx = OperacijaContent.RoomWidth / 2, length = OperacijaContent.RoomLength, r = ChapterScaffold.PlayerRadius;
        int nx = (int)(OperacijaContent.RoomWidth / step) + 1, nz = (int)(length / step) + 1;
        var frame = room.Transform.Find("Content")!;
        var grid = new Cell[nx, nz];
        for (int i = 0; i < nx; i++)
        {
            for (int k = 0; k < nz; k++)
            {
                var p = frame.TransformPoint(new Vector3(-hx + i * step, 0, k * step));
                var hits = world.Physics.OverlapCapsule(p + new Vector3(0, r + 0.08f, 0), p + new Vector3(0, 1.7f - r, 0), r, triggers: QueryTriggerInteraction.Collide);
                grid[i, k] = hits.Any(c => !c.IsTrigger && !c.Walkable) ? Cell.Blocked
                    : hits.Any(c => c.GameObject.CompareTag(DetekcijaUdaraPrepreka.DamageTag)) ? Cell.Trap : Cell.Free;
            }
        }
        var key = frame.InverseTransformPoint(keyAt);
        (int, int) start = ((int)MathF.Round(hx / step), (int)MathF.Round(0.9f / step));
        (int, int) exit = ((int)MathF.Round(hx / step), (int)MathF.Round((length - 0.7f) / step));

        bool Reach(bool avoidTraps)
        {
            var seen = new bool[nx, nz];
            var queue = new Queue<(int I, int K)>([start]);
            seen[start.Item1, start.Item2] = true;
            bool gotKey = false, gotExit = false;
            while (queue.TryDequeue(out var c))
            {
                gotKey |= new Vector2(-hx + c.I * step - key.X, c.K * step - key.Z).Length() < reach;
                gotExit |= c == exit;
                foreach (var (a, b) in new[] { (c.I + 1, c.K), (c.I - 1, c.K), (c.I, c.K + 1), (c.I, c.K - 1) })
                {
                    if (a < 0 || b < 0 || a >= nx || b >= nz || seen[a, b] || grid[a, b] == Cell.Blocked || (avoidTraps && grid[a, b] == Cell.Trap)) continue;
                    seen[a, b] = true;
                    queue.Enqueue((a, b));
                }
            }
            return gotKey && gotExit;
        }
        return (Reach(avoidTraps: true), Reach(avoidTraps: false));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void Every_corridor_can_be_walked_and_never_only_over_traps_in_both_rooms(int difficulty)
    {
        foreach (int seed in Enumerable.Range(1, 24).Append(99))
        {
            using var f = new CorridorFixture(difficulty, seed: seed);
            var g = f.Builder;
            var first = Walk(f.World, g.SegmentNapravljen!, g.prviKljuc!.Transform.Position);
            var second = Walk(f.World, g.SegmentDvaNapravljen!, g.drugiKljuc!.Transform.Position);
            Assert.True(first.Possible && second.Possible, $"difficulty {difficulty}, seed {seed}: a room cannot be crossed at all");
            Assert.True(first.Clean || second.Clean, $"difficulty {difficulty}, seed {seed}: both rooms can only be crossed over a trap");
        }
    }
}
