using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Hosting;
using WardZero.Engine.Input;
using WardZero.Engine.Physics;
using WardZero.Game.Chapters.Common;
using WardZero.Game.Chapters.Takeshi;
using WardZero.Game.Core;
using WardZero.Game.Player;
using WardZero.Game.Scenes;

namespace WardZero.Game.Tests.Takeshi;

public class TakeshiTablesTests
{
    [Theory]
    [InlineData(1, 180f, 20, 10f, 5f, 6f, 170f, 340f)]
    [InlineData(2, 170f, 25, 9f, 4.5f, 5.5f, 160f, 330f)]
    [InlineData(3, 160f, 30, 8f, 4f, 5f, 150f, 320f)] // Hard has its own row
    [InlineData(0, 180f, 20, 10f, 5f, 6f, 170f, 340f)] // outside 1..3: Easy
    [InlineData(11, 180f, 20, 10f, 5f, 6f, 170f, 340f)]
    public void Each_difficulty_reads_its_row_and_anything_else_plays_as_Easy(int d, float length, int slots, float radius, float walk, float run, float look, float chase)
    {
        var row = TakeshiDifficulty.For(d);
        var her = PursuerValues.For(d);
        Assert.Equal((length, slots), (row.trajanjeIgre, row.waypointsCount));
        Assert.Equal((radius, walk, run, look, chase), (her.radius, her.walkSpeed, her.runSpeed, her.angleLooking, her.angleRun));
    }

    [Theory]
    [InlineData(179.99f, "03:00")] // the first tick of Easy
    [InlineData(120.5f, "02:01")]
    [InlineData(59.5f, "01:00")]
    [InlineData(0.2f, "00:01")]
    [InlineData(0f, "00:01")]
    public void The_countdown_counts_the_second_under_way(float t, string shown) => Assert.Equal(shown, NavigationBaker.FormatTime(t));

    [Theory]
    [InlineData(10f, 1f, 0.25f)]
    [InlineData(5f, 1.31f, 0.4f)]
    [InlineData(0f, 1.62f, 0.55f)]
    [InlineData(-3f, 1.62f, 0.55f)]
    public void The_heartbeat_quickens_and_grows_louder_over_the_last_ten_seconds(float t, float pitch, float volume)
    {
        var (p, v) = NavigationBaker.HeartbeatLevel(t);
        Assert.Equal(pitch, p, 3);
        Assert.Equal(volume, v, 3);
    }

    [Fact]
    public void The_map_fits_a_wide_maze_by_width_and_a_deep_one_by_depth_with_a_margin()
    {
        // A square map: 40 × 10 m is fitted by its width, 10 × 40 m by its depth; 5 % spare.
        Assert.Equal(0.5f * 40f * 1.05f, TakeshiMinimap.FitSize(new Vector3(20, 0, 5), 1f), 3);
        Assert.Equal(0.5f * 40f * 1.05f, TakeshiMinimap.FitSize(new Vector3(5, 0, 20), 1f), 3);
        // A map twice as wide as high fits a 40 × 10 m maze by width: 40 / 2.
        Assert.Equal(0.5f * 20f * 1.05f, TakeshiMinimap.FitSize(new Vector3(20, 0, 5), 2f), 3);
    }

    [Fact]
    public void The_edge_glow_is_on_her_side_and_half_strength_half_way_in()
    {
        var pulse = new ThreatDirectionPulse();
        // 13.5 m to the left: half-way between 25 m and 2 m, so half of 0.6.
        var (left, right) = pulse.Targets(Vector3.Zero, new Vector3(-13.5f, 0, 0), Vector3.UnitX);
        Assert.Equal(0.3f, left, 3);
        Assert.Equal(0f, right);
        Assert.Equal((0f, 0f), pulse.Targets(Vector3.Zero, new Vector3(0, 0, 30), Vector3.UnitX));
        Assert.Equal(0.6f, pulse.Targets(Vector3.Zero, new Vector3(1, 0, 0), Vector3.UnitX).Right, 3);
    }
}

/// <summary>The chapter scene on Easy after its intro, for the pieces that need the real rig and maze.</summary>
public sealed class TakeshiSceneFixture : IDisposable
{
    public HeadlessHost Host { get; }
    public GameWorld World => Host.World;
    public NavigationBaker Nb { get; }
    public FollowSkripta Matilda => Nb.followSkriptaRef!;
    public Transform Player => Nb.player!;

    public TakeshiSceneFixture(int difficulty = 1, int seed = 99)
    {
        Host = new HeadlessHost(w => GameScenes.Register(w, prewarm: false), seed: seed);
        World.Preferences.SetInt(PrefKeys.Difficulty, difficulty);
        Host.Do(() => World.Scenes.LoadSceneNow(TakeshiScene.BuildIndex));
        Host.Step(3);
        Nb = NavigationBaker.InScene(World)!;
        Nb.skipTutorial = true;
        Host.Do(Nb.StartChapter);
        Host.RunUntil(() => !Nb.pauzaZaAnimaciju, 20, "the intro ends");
    }

    /// <summary>Puts her (active, walking) at a point and the player at another, facing each other.</summary>
    public void Stage(Vector3 her, Vector3 player)
    {
        Host.Do(() =>
        {
            Matilda.GameObject.SetActive(true);
            Matilda.agent!.Warp(her);
            var d = player - her;
            Matilda.Transform.EulerAngles = new Vector3(0, MathF.Atan2(d.X, d.Z) * MathUtil.Rad2Deg, 0);
            Matilda.agent.ResetPath();
            Player.Position = player;
        });
        Host.Step();
    }

    public void Dispose() => Host.Dispose();
}

public class TakeshiPursuerTests
{
    /// <summary>Two free cells in a straight line from a segment's centre through a doorway (she and the player in one corridor).</summary>
    private static (Vector3 Near, Vector3 Far) Corridor(TakeshiSceneFixture f)
    {
        foreach (var seg in f.Nb.maze!.sastavljeniSegmenti.Skip(1))
        {
            foreach (var door in seg.Transform.Children.Where(c => c.GameObject.CompareTag(MazeMarkers.Tacka)))
            {
                var dir = Vector3.Normalize(door.Position - seg.Transform.Position);
                var beyond = door.Position + dir * 3f;
                if (f.World.Navigation.SamplePosition(beyond, out var hit, 0.3f)) return (seg.Transform.Position, hit.Position);
            }
        }
        throw new InvalidOperationException("no straight corridor");
    }

    [Fact]
    public void Seen_within_half_her_view_is_an_immediate_catch_and_the_countdown_stops()
    {
        using var f = new TakeshiSceneFixture();
        var (near, far) = Corridor(f);
        var dir = Vector3.Normalize(far - near);
        f.Stage(near, near + dir * 4f); // 4 m, under half of 10 m
        f.Host.RunUntil(() => f.Matilda.isGameOverTriggered, 1, "she catches at sight");
        float left = f.Nb.trajanjeIgre;
        f.Host.StepSeconds(1);
        Assert.Equal(left, f.Nb.trajanjeIgre);
        Assert.False(f.Matilda.agent!.HasPath);
    }

    [Fact]
    public void She_does_not_see_through_a_wall()
    {
        using var f = new TakeshiSceneFixture();
        // The lift's sealed room behind the car is a cell she cannot see into: the player stands in
        // the lobby, she stands right behind the car's back wall, facing the player, 4 m away.
        var lobby = MazeContent.StartCellCentre + new Vector3(0, 0, 1.5f);
        var behind = new Vector3(0, 0, -2.5f);
        f.Host.Do(() =>
        {
            f.Matilda.GameObject.SetActive(true);
            f.Matilda.agent!.Enabled = false; // off the mesh in the sealed room; she only looks
            f.Matilda.Transform.Position = behind;
            f.Matilda.Transform.EulerAngles = Vector3.Zero;
            f.Player.Position = lobby;
        });
        f.Host.StepSeconds(1);
        Assert.False(f.Matilda.canSeePlayer);
        Assert.False(f.Matilda.isGameOverTriggered);
    }

    [Fact]
    public void A_player_who_hid_unseen_is_safe_when_she_passes_and_one_seen_going_in_is_caught()
    {
        using var f = new TakeshiSceneFixture();
        var cab = f.Nb.maze!.instantiatedKasetaObjects.Select(c => c.GetComponentInChildren<HidingCabinet>()!).First();
        var front = cab.napoljeWaypoint!.Position;

        // Unseen: in, then she walks right up to the door.
        f.Host.Do(() => f.Player.Position = front);
        f.Host.Do(cab.Use);
        f.Host.RunUntil(() => cab.unutraKaseta && !cab.chekerUse, 5, "inside");
        var farSeg = f.Nb.maze.FindFarthestSegment(front)!;
        f.Stage(farSeg.Transform.Position, f.Player.Position);
        f.Host.Do(() => f.Matilda.agent!.SetDestination(front));
        f.Host.RunUntil(() => Vector3.Distance(f.Matilda.Transform.Position, front) < 1.5f, 60, "she reaches the cabinet");
        f.Host.StepSeconds(2);
        Assert.True(f.Matilda.uOrmanuSiguran);
        Assert.False(f.Matilda.isGameOverTriggered);

        // Seen: she is far off; she sees the player while they get in (the door stands open), then
        // the door shuts between them. She comes to the cabinet all the same.
        f.Host.Do(cab.Use);
        f.Host.RunUntil(() => !cab.unutraKaseta && !cab.chekerUse, 5, "out again");
        f.Host.Do(() => f.Matilda.agent!.Warp(farSeg.Transform.Position));
        f.Host.Do(cab.Use);
        f.Host.RunUntil(() =>
        {
            f.Matilda.canSeePlayer = true;
            return cab.unutraKaseta;
        }, 5, "in, seen");
        f.Host.RunUntil(() => f.Matilda.isGameOverTriggered, 40, "she catches the player in the cabinet");
        Assert.False(f.Matilda.uOrmanuSiguran);
    }

    [Fact]
    public void Time_running_out_while_hiding_pulls_the_player_out_and_she_is_behind_them_for_the_final_death()
    {
        using var f = new TakeshiSceneFixture();
        var cab = f.Nb.maze!.instantiatedKasetaObjects.Select(c => c.GetComponentInChildren<HidingCabinet>()!).First();
        f.Host.Do(() => f.Player.Position = cab.napoljeWaypoint!.Position);
        f.Host.Do(cab.Use);
        f.Host.RunUntil(() => cab.unutraKaseta && !cab.chekerUse, 5, "inside");
        f.Host.Do(() => f.Nb.trajanjeIgre = 0.3f);
        f.Host.RunUntil(() => f.Nb.endCheck, 2, "the time runs out");
        f.Host.RunUntil(() => f.Matilda.isGameOverTriggered, 2, "she comes for the player");
        // Out in front of the cabinet, and she stands 2.2 m behind the player.
        Assert.True(Vector3.Distance(f.Player.Position, cab.napoljeWaypoint!.Position) < 0.05f);
        var fwd = f.Player.Forward;
        var behind = f.Player.Position - Vector3.Normalize(new Vector3(fwd.X, 0, fwd.Z)) * 2.2f;
        Assert.True(Vector3.Distance(new Vector3(behind.X, 0, behind.Z), f.Matilda.Transform.Position) < 0.3f);
        Assert.False(f.Matilda.isSemiDeath); // the time-out is not the revivable catch
        f.Host.RunUntil(() => f.World.Objects.Find("EndPanel") is { ActiveInHierarchy: true }, 25, "the end panel");
        Assert.False(f.World.Objects.Find("TryAgainPanel") is { ActiveInHierarchy: true });
    }

    [Fact]
    public void With_fewer_than_two_patrol_points_she_goes_to_the_one_or_stays_put()
    {
        using var f = new TakeshiSceneFixture();
        var m = f.Matilda;
        var one = f.Nb.maze!.waypoints[0];
        f.Host.Do(() =>
        {
            m.GameObject.SetActive(true);
            m.waypoints = [one];
            m.currentWaypoint = one;
            m.SetRandomWaypoint();
        });
        Assert.Same(one, m.currentWaypoint);
        f.Host.Do(() =>
        {
            m.waypoints = [];
            m.SetRandomWaypoint();
        });
        Assert.Same(one, m.currentWaypoint);
    }

    [Fact]
    public void Three_seconds_of_running_empty_the_breath_and_the_run_unlocks_at_a_quarter()
    {
        using var f = new TakeshiSceneFixture();
        var s = f.Player.GetComponent<SprintStamina>()!;
        var input = f.World.Objects.FindFirst<InputHandler>()!.movementInputData;
        f.Host.Hold(Key.LeftShift);
        f.Host.Hold(Key.W);
        f.Host.StepSeconds(1.5);
        Assert.True(s.isHoldingRun);
        Assert.Equal(1.5f, s.currentStamina, 1);
        f.Host.StepSeconds(1.6);
        Assert.Equal(0f, s.currentStamina);
        Assert.True(s.locked);
        Assert.False(input.m_isRunning);
        // 0.5 s pause, then 0.5 per second: a quarter back after another 0.5 s.
        f.Host.Release(Key.LeftShift);
        f.Host.StepSeconds(0.9);
        Assert.True(s.locked);
        f.Host.StepSeconds(0.2);
        Assert.False(s.locked);
        Assert.Equal(0.5f, SprintStamina.RecoveryPerSecond(3f, 6f, 1), 3);
    }
}

public class SteamVentTests
{
    private static (HeadlessHost Host, RandomPressureActivator Activator, List<PressureDamage> Vents) Vents(int count, int min, int max)
    {
        RandomPressureActivator? a = null;
        var vents = new List<PressureDamage>();
        var host = new HeadlessHost(w => w.Scenes.Register(7, "Vents", _ =>
        {
            var root = w.Objects.Create("Vents");
            a = root.AddComponent<RandomPressureActivator>();
            a.min = min;
            a.max = max;
            for (int i = 0; i < count; i++)
            {
                var v = SteamVentContent.Build(w, root.Transform, new Vector3(i * 3, 0, 0), 0f);
                vents.Add(v);
                a.pressureObjects.Add(v.GameObject);
            }
        }));
        host.World.Scenes.LoadSceneNow(7);
        host.Step(2);
        return (host, a!, vents);
    }

    [Theory]
    [InlineData(3, 0, 0, 0)]
    [InlineData(3, 5, 5, 3)] // more than listed: held to the list
    [InlineData(4, 3, 1, -1)] // a reversed range is read the right way round: 1..3
    public void It_switches_on_a_number_of_vents_within_the_range_and_the_list(int count, int min, int max, int expected)
    {
        var (host, _, vents) = Vents(count, min, max);
        using var _ = host;
        int on = vents.Count(v => v.Active);
        if (expected >= 0) Assert.Equal(expected, on);
        else Assert.InRange(on, 1, 3);
        Assert.Equal(0, host.World.Log.WarningCount);
    }

    [Fact]
    public void A_vent_bursts_5_s_after_its_start_delay_and_its_zone_is_live_5_s_of_every_10_6()
    {
        var (host, _, vents) = Vents(1, 1, 1);
        using var _ = host;
        var v = vents[0];
        // Times (since the start) at which the zone goes live and goes quiet.
        var on = new List<double>();
        var off = new List<double>();
        bool was = false;
        for (int i = 1; i <= 60 * 32; i++)
        {
            host.Step();
            if (v.ZoneLive != was) (v.ZoneLive ? on : off).Add(i / 60.0);
            was = v.ZoneLive;
        }
        // The first burst 5.2 s after a start delay of 1–4 s; each burst 5 s; one every 10.6 s.
        Assert.InRange(on[0], 6.1, 9.3);
        Assert.Equal(5.0, off[0] - on[0], 1);
        Assert.Equal(10.6, on[1] - on[0], 1);
    }
}
