using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Navigation;
using WardZero.Engine.Physics;
using WardZero.Game.Chapters.Common;
using WardZero.Game.Chapters.Operacija;

namespace WardZero.Game.Tests.Operacija;

public class CorridorGenerationTests
{
    [Theory]
    [InlineData(1, true, 1)]
    [InlineData(2, true, 7)]
    [InlineData(3, true, 99)]
    [InlineData(3, false, 5)]
    [InlineData(0, true, 3)] // an unknown difficulty reads as Easy
    public void Builds_for_each_difficulty_with_both_keys_and_a_reachable_end(int difficulty, bool tutorialDone, int seed)
    {
        using var f = new CorridorFixture(difficulty, tutorialDone, seed);
        var g = f.Builder;
        Assert.True(g.Built);
        Assert.Equal(0, f.World.Log.ErrorCount);
        Assert.Equal(difficulty is >= 1 and <= 3 ? difficulty : 1, f.Controller.appliedDifficulty);
        Assert.True(f.Controller.Enabled);
        Assert.NotEqual(g.random_prvi, g.random_drugi);

        // The four exit wings carry their names; the girl waits in the end segment.
        foreach (var name in new[] { "doors_izlaz_L_1", "doors_izlaz_R_1", "doors_izlaz_L_2", "doors_izlaz_R_2" })
            Assert.NotNull(f.World.Objects.Find(name));
        Assert.NotNull(g.devojcica);

        // Both keys exist: the first as a placed key, or in the tutorial run as the room's own key.
        Assert.NotNull(g.drugiKljuc);
        Assert.True(g.drugiKljuc!.GetComponent<OperacijaKey>()!.second);
        Vector3 key1 = tutorialDone ? g.prviKljuc!.Transform.Position : g.kljucHelp!.Transform.Position;
        Assert.True(tutorialDone ? g.prviKljuc is not null : g.kljucHelp!.ActiveSelf);
        Assert.Equal(g.pozicijaMeda[g.random_prvi_meda_pozicija].Transform.Position, key1);

        // Key spots are never offered for documents.
        Assert.DoesNotContain(g.pozicijaMeda[g.random_prvi_meda_pozicija], g.pozicijaPapira);
        Assert.DoesNotContain(g.pozicijaMeda2[g.random_drugi_meda_pozicija], g.pozicijaPapira);
        Assert.Equal(g.pozicijaMeda.Count + g.pozicijaMeda2.Count - 2, g.pozicijaPapira.Count);

        // Traps: none on Easy, ceil(share × 10) per room otherwise, all on the floor.
        int perRoom = difficulty switch { 2 => 3, 3 => 7, _ => 0 };
        Assert.Equal(perRoom * 2, g.zamke.Count);
        Assert.All(g.zamke, t => Assert.Equal(0.01f, t.Transform.Position.Y, 3));

        // With the exit pairs open, the player can walk from the start to both keys and the end.
        foreach (var wing in f.World.Objects.FindAll<ExitDoor>()) wing.GetComponent<BoxCollider>()!.Enabled = false;
        f.World.Navigation.BuildFromScene();
        var start = OperacijaContent.PlayerStart;
        var targets = new List<(string, Vector3)>
        {
            ("first key", key1), ("second key", g.drugiKljuc.Transform.Position),
            ("end", g.KrajNapravljen!.Transform.Find("pozicijaKraj")!.Position),
        };
        foreach (var spot in g.pozicijaPapira) targets.Add(("document spot", spot.Transform.Position));
        foreach (var (what, target) in targets)
        {
            Assert.True(f.World.Navigation.SamplePosition(new Vector3(target.X, 0, target.Z), out var hit, 1.5f), $"{what} lies near the floor");
            var path = new NavMeshPath();
            f.World.Navigation.CalculatePath(start, hit.Position, path);
            Assert.True(path.Status == NavMeshPathStatus.Complete, $"the {what} at {target} (room {g.random_drugi}, spot {g.random_drugi_meda_pozicija}) is reachable ({path.Status})");
        }
    }

    [Fact]
    public void The_second_room_key_and_keyhole_are_gold_and_the_second_room_follows_the_corridor()
    {
        for (int seed = 1; seed <= 6; seed++)
        {
            using var f = new CorridorFixture(2, seed: seed);
            var g = f.Builder;
            var gold = g.goldMaterial;
            Assert.Same(gold, g.drugiKljuc!.GetComponentInChildren<WardZero.Engine.Rendering.MeshRenderer>()!.Material);
            Assert.NotSame(gold, g.prviKljuc!.GetComponentInChildren<WardZero.Engine.Rendering.MeshRenderer>()!.Material);
            var keyhole2 = g.vrataDruga_R!.Transform.Find("Keyhole")!.GameObject.GetComponentsInChildren<WardZero.Engine.Rendering.MeshRenderer>(true);
            Assert.NotSame(gold, keyhole2[0].Material);
            Assert.All(keyhole2.Skip(1), r => Assert.Same(gold, r.Material));
            Assert.All(g.vrataPrva_R!.Transform.Find("Keyhole")!.GameObject.GetComponentsInChildren<WardZero.Engine.Rendering.MeshRenderer>(true), r => Assert.NotSame(gold, r.Material));

            // Each piece continues where the last one points.
            float corridorYaw = g.hodnikSledeca!.Transform.EulerAngles.Y;
            Assert.Equal(SegmentSet.IndexForYaw(corridorYaw), SegmentSet.IndexForYaw(g.SegmentDvaNapravljen!.Transform.EulerAngles.Y));
            Assert.Equal(g.hodnikSledeca.Transform.Position, g.SegmentDvaNapravljen.Transform.Position);
            Assert.Equal(g.segmentSledeca2!.Transform.Position, g.KrajNapravljen!.Transform.Position);
        }
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(90f, 1)]
    [InlineData(270f, 2)]
    [InlineData(-90f, 2)]
    [InlineData(180f, 0)] // a half turn takes the unturned variant
    [InlineData(134.9f, 1)]
    [InlineData(315f, 0)] // 3.5 quarter turns round to 4 (even): a full turn
    [InlineData(225f, 0)] // 2.5 round to 2: a half turn
    public void The_variant_follows_the_attach_point_yaw(float yaw, int index) =>
        Assert.Equal(index, SegmentSet.IndexForYaw(yaw));

    [Theory]
    [InlineData(3, 10, 7)]
    [InlineData(2, 10, 3)]
    [InlineData(1, 10, 0)]
    [InlineData(3, 3, 3)]
    [InlineData(2, 4, 2)]
    public void Trap_count_is_the_share_rounded_up(int difficulty, int spots, int expected) =>
        Assert.Equal(expected, Generisanje_nivoa.TrapCount(Generisanje_nivoa.TrapShare(difficulty), spots));

    // The player stands at the spawn and is walked forward by the intro before having control: a trap
    // there hits a new player twice on the start screen. Swept with the player's own body over the
    // real trap colliders, every difficulty and a few hundred seeds.
    [Theory]
    [InlineData(1, 20)] // Easy places no traps: a short check that it stays so
    [InlineData(2, 120)]
    [InlineData(3, 120)]
    public void No_trap_reaches_the_spawn_or_the_intro_walk(int difficulty, int seeds)
    {
        var from = OperacijaContent.PlayerStart;
        var to = new Vector3(OperacijaContent.IntroWalkEndX, 0f, from.Z);
        float r = ChapterScaffold.PlayerRadius;
        var lift = new Vector3(0f, r, 0f);
        for (int seed = 1; seed <= seeds; seed++)
        {
            using var f = new CorridorFixture(difficulty, seed: seed);
            var hits = f.World.Physics.OverlapCapsule(from + lift, to + lift, r, triggers: QueryTriggerInteraction.Collide);
            var trap = Array.Find(hits, c => c.GameObject.CompareTag("Damage"));
            Assert.True(trap is null, $"difficulty {difficulty}, seed {seed}: a trap at {trap?.Transform.Position} touches the intro walk");
        }
    }

    [Fact]
    public void A_single_room_template_or_a_single_apparition_spot_never_hangs_the_build()
    {
        using var f = new CorridorFixture(1, rooms: 1);
        Assert.True(f.Builder.Built);
        Assert.Equal(0, f.Builder.random_drugi);

        var rng = f.World.Random;
        Assert.Equal((0, 0), RandomSpawnGirlPositions.DrawPair(rng, 1, 1, -1, -1));
        Assert.Equal((0, 0), RandomSpawnGirlPositions.DrawPair(rng, 1, 1, 0, 0));
        for (int i = 0; i < 50; i++)
        {
            var (a, b) = RandomSpawnGirlPositions.DrawPair(rng, 4, 4, -1, -1);
            Assert.NotEqual(a, b);
            var (c, d) = RandomSpawnGirlPositions.DrawPair(rng, 4, 4, a, b);
            Assert.NotEqual((a, b), (c, d));
            Assert.NotEqual(c, d);
        }
    }

    [Fact]
    public void Rooms_show_one_or_two_apparition_pairs_and_close_one_to_three_side_doors()
    {
        using var f = new CorridorFixture(2);
        var g = f.Builder;
        foreach (var (room, pairs) in new[] { (g.SegmentNapravljen!, 1), (g.SegmentDvaNapravljen!, 2) })
        {
            var girls = room.GetComponent<RandomSpawnGirlPositions>()!;
            Assert.Equal(pairs, girls.brojSegmenta);
            int shown = girls.unutrasnji.Count(x => x.ActiveSelf) + girls.spoljasnji.Count(x => x.ActiveSelf);
            Assert.InRange(shown, pairs + 1, pairs * 2); // a second pair may share one figure with the first
            Assert.NotEqual(girls.unutrasnjiIndex, girls.spoljasnjiIndex);
            if (pairs == 2) Assert.NotEqual((girls.unutrasnjiIndex, girls.spoljasnjiIndex), (girls.unutrasnjiIndex2, girls.spoljasnjiIndex2));
            var doors = room.GetComponent<RandomDoorsClose>()!;
            Assert.InRange(doors.closed.Count, 1, 3);
            Assert.All(doors.doors, d => Assert.Equal(doors.closed.Contains(d), d._isOpen && d.usable));
        }
    }
}
