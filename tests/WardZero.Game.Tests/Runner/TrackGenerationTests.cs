/*
 * Checks the runner's track at two levels: plans that TrackPlanner makes straight from the
 * template pool, and tracks that RunnerManager builds in a loaded scene. Planning needs no world,
 * so it runs over hundreds of seeds, while the scene tests use a few chosen ones. Those go through
 * Scene, which sets difficulty and seed, loads the scene and steps until the track stands. They
 * then read the manager's segment list, compare it with the plan it kept, or tell it that the
 * player entered a segment.
 */
using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Hosting;
using WardZero.Engine.Physics;
using WardZero.Game.Chapters.Runner;
using WardZero.Game.Core;
using WardZero.Game.Scenes;

namespace WardZero.Game.Tests.Runner;

/// <summary>The run's layout: every difficulty over many seeds, and tracks built in the real scene.</summary>
public class TrackGenerationTests
{
    private static readonly RunnerSegmentInfo[] Pool = RunnerContent.PoolInfo();

    public static TheoryData<int> Difficulties => new() { 1, 2, 3 };

    [Theory]
    [MemberData(nameof(Difficulties))]
    public void Over_many_seeds_the_plan_is_connected_never_overlaps_never_turns_back_and_uses_each_template_once(int difficulty)
    {
        // The table's figure includes the end segment, so the pool has to supply one fewer.
        int count = RunnerManager.Table(difficulty).Segments;
        // No template may repeat, so a smaller pool could not fill the longest run. The small-pool
        // test below shows the cut that follows.
        Assert.True(Pool.Length >= 36);
        for (int seed = 0; seed < 300; seed++)
        {
            // The loop's own number seeds the generator, so a failure message that names a seed is
            // enough to replay that plan.
            var rng = new Random(seed);
            var plan = TrackPlanner.Plan(Pool, RunnerContent.EndInfo, count, rng.Next, new Vector3(0, 0, 36), 0);
            Assert.Null(plan.Clamped);
            Assert.Equal(count - 1, plan.Segments.Count);
            // A PoolIndex used twice would make the distinct count smaller than the list.
            Assert.Equal(plan.Segments.Count, plan.Segments.Select(s => s.PoolIndex).Distinct().Count());
            var all = plan.All.ToList();
            for (int i = 0; i < all.Count; i++)
            {
                // The run starts at heading 0, so 180 would lead back towards the start.
                Assert.NotEqual(180, all[i].Heading);
                if (i > 0)
                {
                    Assert.True(Vector3.Distance(all[i - 1].Exit, all[i].Position) < 1e-3f, $"seed {seed}: segment {i} starts where {i - 1} ends");
                    Assert.Equal(all[i - 1].ExitHeading, all[i].Heading);
                }
                // Each pair is compared once. Neighbours are included, so the joint they share
                // must not count as an overlap.
                for (int j = 0; j < i; j++)
                    Assert.False(TrackPlanner.Overlap(all[i].Footprint, all[j].Footprint), $"seed {seed}: segments {j} and {i} overlap");
            }
        }
    }

    /// <summary>
    /// The expected index is the heading in quarter turns, rounded and wrapped to 0..3. For example
    /// 809.6 wraps to 89.6, which is 0.996 of a quarter and gives 1, while 359.9 rounds up to 4 and
    /// wraps to 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(359.9f, 0)]
    [InlineData(45f, 0)]     // a half rounds to the even quarter
    [InlineData(135f, 2)]
    [InlineData(90f, 1)]
    [InlineData(-90f, 3)]
    [InlineData(270f, 3)]
    [InlineData(225f, 2)]
    [InlineData(720f + 89.6f, 1)]
    public void The_variant_follows_the_heading_of_the_connection_point(float heading, int index) =>
        Assert.Equal(index, RunnerManager.GetRotationIndex(heading));

    /// <summary>
    /// Returns a host whose track is already built; the caller must dispose it. The optional
    /// callback runs after the load but before the first step, the moment when a change to the
    /// manager still affects the build.
    /// </summary>
    private static HeadlessHost Scene(int difficulty, int seed, Action<RunnerManager>? before = null)
    {
        var host = new HeadlessHost(w => GameScenes.Register(w, prewarm: false));
        host.Do(() =>
        {
            // Difficulty and seed go in before the load, so the scene cannot start with other
            // values.
            host.World.Preferences.SetInt(PrefKeys.Difficulty, difficulty);
            host.World.Random.Gameplay.Reseed(seed);
            host.World.Scenes.LoadSceneNow(RunnerChapter.Definition.SceneIndex);
            before?.Invoke(RunnerManager.InScene(host.World)!);
        });
        host.Step(2);
        return host;
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 7)]
    [InlineData(3, 11)]
    [InlineData(3, 12)]
    [InlineData(0, 3)]   // outside 1..3 plays as Easy
    [InlineData(9, 4)]
    public void A_built_track_joins_up_every_turn_can_be_taken_and_the_lift_can_be_reached(int difficulty, int seed)
    {
        using var host = Scene(difficulty, seed);
        var rm = RunnerManager.InScene(host.World)!;
        var (speed, count) = RunnerManager.Table(difficulty is >= 1 and <= 3 ? difficulty : 1);
        Assert.Equal(speed, rm.desiredPlayerSpeed);
        Assert.Equal(count, rm.segmentGenerisan.Count);
        Assert.True(rm.totalPathLength > 100f);
        Assert.Equal(3, rm.segmentGenerisan.Count(s => s.ActiveSelf));
        // Segments further ahead start switched off. Their walls must be active for the raycasts
        // below to prove anything, and the component lookups skip inactive objects by default.
        foreach (var s in rm.segmentGenerisan) s.SetActive(true);
        host.Step(2);

        var plan = rm.Plan!.All.ToList();
        // Collects the points a player passes: the start, each segment's origin, two points at a
        // corner, and finally the lift.
        var route = new List<Vector3> { RunnerScene.PlayerStart };
        for (int i = 0; i < rm.segmentGenerisan.Count; i++)
        {
            var seg = rm.segmentGenerisan[i].Transform;
            Assert.True(Vector3.Distance(seg.Position, plan[i].Position) < 1e-3f, $"segment {i} stands where it was planned");
            // An angle just under 360 rounds to 360, and the remainder turns that into the planned
            // 0.
            Assert.Equal(plan[i].Heading, (int)MathF.Round(MathUtil.Wrap360(seg.EulerAngles.Y)) % 360);
            if (i + 1 < rm.segmentGenerisan.Count)
                Assert.True(Vector3.Distance(seg.Find(RunnerManager.NextPoint)!.Position, rm.segmentGenerisan[i + 1].Transform.Position) < 1e-3f, $"segment {i + 1} joins {i}");
            route.Add(seg.Position);
            if (plan[i].Info.IsCorner)
            {
                // A warning zone that names the right side, then the corner point past its end.
                var zone = seg.GetComponentInChildren<SkretanjeManager>()!;
                // A negative Turn is a left corner and a positive one a right corner; the zone
                // must name that side and not the other.
                Assert.Equal(plan[i].Info.Turn < 0, zone.left);
                Assert.Equal(plan[i].Info.Turn > 0, zone.right);
                var point = zone.tackaSkretanja!.Transform.Position;
                var zoneBox = zone.GameObject.GetComponent<BoxCollider>()!;
                // Distance along the segment from the zone's far face to the corner point. With a
                // point 3 m past the centre of a zone 2 m long, the gap is 3 - 1 = 2 m.
                float gap = Vector3.Dot(point - zoneBox.WorldCenter, seg.Forward) - zoneBox.Size.Z / 2;
                Assert.True(gap > 0.64f + 0.2f, $"corner {i}: the body leaves the zone before it reaches the point ({gap:0.00} m)");
                route.Add(point);
                route.Add(point + seg.Forward * 1.35f);
            }
        }
        var lift = rm.segmentGenerisan[^1].GetComponentInChildren<KrajRunnera>()!.pozicijaKraj!.Position;
        route.Add(lift);

        // Walk the route's centre line at chest height: no wall stands in the way.
        for (int i = 0; i + 1 < route.Count; i++)
        {
            var a = route[i] + new Vector3(0, 1.1f, 0);
            var b = route[i + 1] + new Vector3(0, 1.1f, 0);
            var d = b - a;
            // Triggers are ignored because the route runs through the warning zones, which would
            // otherwise count as walls. The ray is as long as the leg, so a wall behind the next
            // point does not matter.
            bool blocked = host.World.Physics.Raycast(a, Vector3.Normalize(d), out var hit, d.Length(), PhysicsWorld.AllLayers, QueryTriggerInteraction.Ignore);
            Assert.False(blocked, $"leg {i} from {a} to {b} is blocked by {(blocked ? hit.Collider!.GameObject.Name : "")}");
        }
        Assert.Equal(0, host.World.Log.ErrorCount);
    }

    [Fact]
    public void A_pool_smaller_than_the_run_is_cut_to_the_pool_and_says_so()
    {
        using var host = Scene(3, 5, rm => rm.segments = rm.segments[..12]);
        var rm2 = RunnerManager.InScene(host.World)!;
        Assert.Equal(12, rm2.segmentGenerisan.Count); // 11 from the pool and the end
        Assert.Contains(host.World.Log.Recent, l => l.Contains("fewer than the 36", StringComparison.Ordinal));
        // Only the first few segments are switched on at the start, so the end piece is found only
        // when inactive objects are included.
        Assert.NotNull(rm2.segmentGenerisan[^1].GetComponentInChildren<KrajRunnera>(includeInactive: true));
    }

    [Fact]
    public void Entering_segments_switches_those_ahead_on_and_destroys_those_two_behind()
    {
        using var host = Scene(1, 2);
        var rm = RunnerManager.InScene(host.World)!;
        // A copy keeps the indices and references steady while the manager destroys segments.
        var segs = rm.segmentGenerisan.ToList();
        host.Do(() => rm.PlayerEnteredSegment(0, segs[0].Transform, false));
        host.Step();
        Assert.True(segs[3].ActiveSelf);
        host.Do(() => rm.PlayerEnteredSegment(1, segs[1].Transform, false));
        host.Step();
        Assert.True(rm.prvi is null || !rm.prvi); // the start corridor is gone
        Assert.True(segs[4].ActiveSelf);
        // Jumps from segment 1 to 5. Only the segment two behind, number 3, is destroyed, so
        // exactly one is missing from the live count at the end.
        host.Do(() => rm.PlayerEnteredSegment(5, segs[5].Transform, true));
        host.Step();
        // A destroyed object converts to false even though the reference is still held.
        Assert.False(segs[3]);
        Assert.True(segs[7].ActiveSelf && segs[8].ActiveSelf);
        Assert.True(rm.inTurningRoom);
        Assert.Equal(5, rm.trenutniSegment);
        Assert.Equal(segs.Count - 1, rm.LiveSegments);
    }
}
