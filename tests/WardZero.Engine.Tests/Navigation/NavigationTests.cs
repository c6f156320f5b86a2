/*
 * Checks navigation end to end: floor and wall boxes become a mesh, a path is planned over it, and
 * an agent follows that path frame by frame. Some tests build a mesh directly with NavMesh.Build
 * and read the NavMeshPath it fills; others bake into a HeadlessHost's world and command an agent
 * made by MakeAgent. Objects are created and agents commanded inside host.Do, after which Step,
 * StepSeconds or RunUntil advance the frames in which the agent moves. Where the shared Agent
 * settings are passed, the asserted ranges follow from the box coordinates, the radius and the
 * cell size.
 */
using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Hosting;
using WardZero.Engine.Navigation;
using WardZero.Engine.Physics;

namespace WardZero.Engine.Tests.Navigation;

public class NavigationTests
{
    /// <summary>
    /// Several ranges below are worked out from these two numbers: walkable ground begins 0.4 m
    /// from a wall or floor edge, give or take about one 0.25 m cell. Changing either value means
    /// recomputing those ranges.
    /// </summary>
    private static readonly NavMeshBuildSettings Agent = new() { AgentRadius = 0.4f, CellSize = 0.25f };

    /// <summary>
    /// The object is positioned before the agent component is added, so the agent starts out at the
    /// given point. Speed and acceleration also fix how long the tests must wait: braking from full
    /// speed takes 5 / 8 = 0.625 s.
    /// </summary>
    private static NavMeshAgent MakeAgent(HeadlessHost host, Vector3 at, float stopping = 0.5f) => host.Do(() =>
    {
        var go = new GameObject("pursuer");
        go.Transform.Position = at;
        var a = go.AddComponent<NavMeshAgent>();
        a.Speed = 5f;
        a.Acceleration = 8f;
        a.AngularSpeed = 300f;
        a.StoppingDistance = stopping;
        return a;
    });

    [Theory]
    [InlineData(1, 0f)]
    [InlineData(7, 0.7f)]
    [InlineData(42, 2f)]
    public void Agent_finds_its_way_round_the_walls_of_a_maze_and_stops_within_its_stopping_distance(int seed, float stopping)
    {
        var maze = new MazeFixture(6, 4f, seed);
        using var host = new HeadlessHost();
        host.World.Navigation.Bake(maze.Floors, maze.Walls, Agent);
        var agent = MakeAgent(host, maze.RoomCentre(0, 0), stopping);
        var goal = maze.RoomCentre(5, 5);
        host.Step();
        Assert.True(host.Do(() => agent.SetDestination(goal)));
        Assert.False(agent.PathPending);
        Assert.Equal(NavMeshPathStatus.Complete, agent.PathStatus);
        Assert.True(agent.Path.Corners.Count > 2, "a maze path turns corners");
        float straight = Vector3.Distance(maze.RoomCentre(0, 0), goal);
        Assert.True(agent.RemainingDistance > straight, "the path is longer than the straight line through walls");

        float minClearance = float.PositiveInfinity;
        float lastRemaining = agent.RemainingDistance;
        bool monotonic = true;
        // The predicate doubles as the sampler: each evaluation records clearance and remaining
        // distance before it tests for arrival. Requiring more than 5 frames keeps an agent that
        // is still at rest before setting off from counting as arrived.
        host.RunUntil(() =>
        {
            minClearance = MathF.Min(minClearance, maze.Clearance(agent.Transform.Position));
            // Compared with the previous sample, not the first, so even a brief lengthening of the
            // path is caught; 1e-3 absorbs rounding.
            monotonic &= agent.RemainingDistance <= lastRemaining + 1e-3f;
            lastRemaining = agent.RemainingDistance;
            return agent.Velocity == Vector3.Zero && agent.RemainingDistance <= agent.StoppingDistance && host.FramesRun > 5;
        }, 60, "agent arrives");

        // The bound is 0.34 m: the agent radius less 6 cm of slack for cutting corners on a 0.25 m
        // grid.
        Assert.True(minClearance >= 0.4f - 0.06f, $"agent came {minClearance:0.00} m from a wall");
        Assert.True(monotonic, "remaining distance only shrinks");
        Assert.True(agent.HasPath);
        float toGoal = Vector3.Distance(agent.Transform.Position, goal);
        // Catches both overshooting and halting early: a stopping distance of 0.7 must end between
        // 0.65 and 0.75 m from the goal. At 0 the lower bound is negative, so only the upper one
        // restricts the result.
        Assert.InRange(toGoal, stopping - 0.05f, stopping + 0.05f);
        // Resting stays resting; its forward follows the last motion.
        host.Step(10);
        Assert.Equal(Vector3.Zero, agent.Velocity);
    }

    [Fact]
    public void Path_corners_never_pass_through_walls()
    {
        var maze = new MazeFixture(10, 4f, 3);
        var mesh = NavMesh.Build(maze.Floors, maze.Walls, Agent);
        var path = new NavMeshPath();
        for (int k = 0; k < 10; k++)
        {
            // Pairs room (k, 0) with room (9 - k, 9), so k = 0 ends in (9, 9) and k = 9 in (0, 9).
            // The same path object is passed on each round, so a call has to replace the corners
            // left by the one before.
            Assert.True(mesh.CalculatePath(maze.RoomCentre(k, 0), maze.RoomCentre(9 - k, 9), path));
            Assert.Equal(NavMeshPathStatus.Complete, path.Status);
            for (int i = 1; i < path.Corners.Count; i++)
            {
                var a = path.Corners[i - 1];
                var b = path.Corners[i];
                // Samples the segment at every 2% of its length, which is 0.2 m on a 10 m segment.
                // Testing the corners alone would miss a segment that cuts through a wall between
                // two clear ends.
                for (float t = 0; t <= 1f; t += 0.02f)
                {
                    var p = Vector3.Lerp(a, b, t);
                    Assert.True(maze.Clearance(p) > 0.3f, $"segment {i} of path {k} passes {maze.Clearance(p):0.00} m from a wall at {p}");
                }
            }
        }
    }

    [Fact]
    public void Unreachable_and_off_mesh_destinations_report_partial_and_invalid()
    {
        // Two rooms side by side, the right one sealed off by a wall with no door.
        var floors = new List<NavBox> { NavBox.FromMinMax(new Vector3(0, -0.5f, 0), new Vector3(20, 0, 10)) };
        // The wall runs from z = -1 to 11 while the floor spans 0 to 10, so it overhangs both
        // edges and leaves no gap to slip round.
        var walls = new List<NavBox> { NavBox.FromMinMax(new Vector3(9.9f, 0, -1), new Vector3(10.1f, 3, 11)) };
        var mesh = NavMesh.Build(floors, walls, Agent);
        var path = new NavMeshPath();

        // A destination that is on the mesh but cut off still returns true; only the status tells
        // it apart from a full path. Callers that need to arrive must therefore read Status, not
        // just the result.
        Assert.True(mesh.CalculatePath(new Vector3(2, 0, 5), new Vector3(15, 0, 5), path));
        Assert.Equal(NavMeshPathStatus.Partial, path.Status);
        var end = path.Corners[^1];
        // Works out to 9.2 to 9.51: the wall face at 9.9 less the 0.4 m radius gives 9.5, with 0.3
        // m allowed on the near side for the cell grid.
        Assert.InRange(end.X, 9.9f - 0.4f - 0.3f, 9.9f - 0.4f + 0.01f); // the nearest reachable point, at the wall
        Assert.Equal(5f, end.Z, 0.05f);

        // The floor ends at x = 20, so x = 40 has no mesh near it. The path still holds corners
        // from the partial result, which makes the empty check below prove that a failed call
        // clears it.
        Assert.False(mesh.CalculatePath(new Vector3(2, 0, 5), new Vector3(40, 0, 5), path));
        Assert.Equal(NavMeshPathStatus.Invalid, path.Status);
        Assert.Empty(path.Corners);
        Assert.False(mesh.CalculatePath(new Vector3(2, 10, 5), new Vector3(5, 0, 5), path), "start far above the floor");

        // An agent asked for the sealed room walks to the wall and stops there.
        using var host = new HeadlessHost();
        host.World.Navigation.Bake(floors, walls, Agent);
        var agent = MakeAgent(host, new Vector3(2, 0, 5), 0f);
        Assert.True(host.Do(() => agent.SetDestination(new Vector3(15, 0, 5))));
        Assert.Equal(NavMeshPathStatus.Partial, agent.PathStatus);
        // The refused request also drops the partial path accepted just before. Remaining distance
        // then reads 0, not infinity, so 0 alone does not mean arrival; HasPath has to be read
        // with it.
        Assert.False(host.Do(() => agent.SetDestination(new Vector3(40, 0, 5))));
        Assert.Equal(NavMeshPathStatus.Invalid, agent.PathStatus);
        Assert.False(agent.HasPath);
        Assert.Equal(0f, agent.RemainingDistance);
    }

    [Theory]
    [InlineData(0.5f, 1f, true)]     // 0.5 m above the floor, searched within 1 m
    [InlineData(1.2f, 1f, false)]    // farther than the search distance
    [InlineData(0.99f, 1f, true)]
    public void Projection_succeeds_only_within_the_search_distance(float above, float within, bool expected)
    {
        using var host = new HeadlessHost();
        var floors = new List<NavBox> { NavBox.FromMinMax(new Vector3(0, -0.5f, 0), new Vector3(10, 0, 10)) };
        host.World.Navigation.Bake(floors, [], Agent);
        var nav = host.World.Navigation;
        Assert.Equal(expected, nav.SamplePosition(new Vector3(5, above, 5), out var hit, within));
        Assert.Equal(expected, hit.Hit);
        // Exact equality: the hit lies straight below the query point, with x and z unchanged,
        // rather than at some neighbouring cell's centre.
        if (expected) Assert.Equal(new Vector3(5, 0, 5), hit.Position);

        // Beside the floor's edge: the nearest point lies the agent radius (plus half a cell) inside it.
        Assert.True(nav.SamplePosition(new Vector3(-0.3f, 0, 5), out hit, 1.5f));
        // The range is the radius alone, 0.4, up to radius plus one cell, 0.65. From x = -0.3 that
        // is 0.7 to 0.95 m away, inside the 1.5 m search; from x = -3 even the bare floor edge is
        // 3 m off, beyond the 1 m allowed.
        Assert.InRange(hit.Position.X, 0.4f, 0.65f);
        Assert.False(nav.SamplePosition(new Vector3(-3f, 0, 5), out _, 1f));
    }

    [Fact]
    public void Warp_moves_at_once_and_clears_the_path_and_reset_path_brakes_to_a_halt()
    {
        var maze = new MazeFixture(4, 4f, 5);
        using var host = new HeadlessHost();
        host.World.Navigation.Bake(maze.Floors, maze.Walls, Agent);
        var agent = MakeAgent(host, maze.RoomCentre(0, 0));
        host.Step();
        host.Do(() => agent.SetDestination(maze.RoomCentre(3, 3)));
        host.StepSeconds(1);
        Assert.True(agent.Velocity.Length() > 1f);

        // The target is raised 0.5 m, yet the agent ends exactly at the room centre, so Warp puts
        // it on the mesh rather than at the raw point.
        Assert.True(host.Do(() => agent.Warp(maze.RoomCentre(2, 1) + new Vector3(0, 0.5f, 0))));
        Assert.Equal(maze.RoomCentre(2, 1), agent.Transform.Position);
        Assert.False(agent.HasPath);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        // Stepping on shows that the old destination is really gone; a path that survived the warp
        // would pull the agent away within these frames.
        host.Step(5);
        Assert.Equal(maze.RoomCentre(2, 1), agent.Transform.Position);

        // A failed warp must leave the position untouched, which the next assertion checks.
        Assert.False(host.Do(() => agent.Warp(new Vector3(100, 0, 100))), "no mesh near");
        Assert.Equal(maze.RoomCentre(2, 1), agent.Transform.Position);

        host.Do(() => agent.SetDestination(maze.RoomCentre(0, 3)));
        host.StepSeconds(1);
        host.Do(agent.ResetPath);
        Assert.False(agent.HasPath);
        Assert.Equal(0f, agent.RemainingDistance);
        // ResetPath drops the path at once but the agent slows at its own acceleration. Full speed
        // needs 0.625 s to brake away, so 1.5 s leaves ample room.
        host.StepSeconds(1.5);
        Assert.Equal(Vector3.Zero, agent.Velocity);

        // Moved by game code: it plans again from where it was put.
        host.Do(() => agent.SetDestination(maze.RoomCentre(3, 3)));
        host.Step();
        host.Do(() => agent.Transform.Position = maze.RoomCentre(3, 2));
        // HasPath is needed here because an agent without a path also has zero velocity and a
        // remaining distance of 0, which would pass as arrival.
        host.RunUntil(() => agent.HasPath && agent.Velocity == Vector3.Zero && agent.RemainingDistance <= agent.StoppingDistance, 30, "arrives after a teleport");
        Assert.True(Vector3.Distance(agent.Transform.Position, maze.RoomCentre(3, 3)) <= 0.55f);
    }

    [Fact]
    public void A_request_before_the_bake_stays_pending_and_is_computed_after_it()
    {
        using var host = new HeadlessHost();
        var agent = MakeAgent(host, new Vector3(1, 0, 1));
        host.Step();
        // With no mesh yet, true means the request was accepted, not that a route exists. Until it
        // is planned, the distance is infinite, so code waiting for a small remaining distance
        // does not think it has arrived.
        Assert.True(host.Do(() => agent.SetDestination(new Vector3(8, 0, 8))));
        Assert.True(agent.PathPending);
        Assert.Equal(float.PositiveInfinity, agent.RemainingDistance);
        host.Step(3);
        Assert.True(agent.PathPending);
        host.World.Navigation.Bake([NavBox.FromMinMax(new Vector3(0, -0.5f, 0), new Vector3(10, 0, 10))], [], Agent);
        host.Step();
        Assert.False(agent.PathPending);
        Assert.True(agent.HasPath);
        // The straight line from (1, 1) to (8, 8) is 7 × √2, about 9.899 m, so the limit allows
        // practically no detour and also rules out the infinite value.
        Assert.True(agent.RemainingDistance < 9.9f);
    }

    [Fact]
    public void Ramps_connect_floor_heights_and_ledges_too_high_to_climb_do_not()
    {
        // Ground 0..10 x 0..4; a platform 1 m high over x 14..20; a ramp (slope about 14°) joins them at z 0..4.
        // A second platform 1 m high over z 6..10 has no ramp.
        var floors = new List<NavBox>
        {
            NavBox.FromMinMax(new Vector3(0, -0.5f, 0), new Vector3(10, 0, 10)),
            NavBox.FromMinMax(new Vector3(14, 0, 0), new Vector3(20, 1, 4)),
            NavBox.FromMinMax(new Vector3(10, 0, 6), new Vector3(20, 1, 10)),
        };
        float run = 4f, rise = 1f;
        float angle = MathF.Atan2(rise, run);
        float len = MathF.Sqrt(run * run + rise * rise);
        // Thin slab whose top face runs from (10, 0) to (14, 1).
        var centre = new Vector3(12, 0.5f, 2) - Vector3.Transform(new Vector3(0, 0.05f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle));
        // The slab is √(16 + 1), about 4.12 m long, since its length lies along the slope and not
        // along the 4 m run.
        floors.Add(new NavBox(centre, new Vector3(len, 0.1f, 4), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle)));
        var mesh = NavMesh.Build(floors, [], new NavMeshBuildSettings { AgentRadius = 0.3f });

        var path = new NavMeshPath();
        Assert.True(mesh.CalculatePath(new Vector3(2, 0, 2), new Vector3(18, 1, 2), path));
        Assert.Equal(NavMeshPathStatus.Complete, path.Status);
        Assert.Equal(1f, path.Corners[^1].Y, 0.01f);
        Assert.Equal(0.5f, mesh.HeightAt(12, 2, float.NaN), 0.08f);

        // The goal lies on the second platform, which is walkable itself, so the result is Partial
        // and not Invalid: the 1 m ledge at x = 10 separates it from the ground.
        Assert.True(mesh.CalculatePath(new Vector3(2, 0, 2), new Vector3(15, 1, 8), path));
        Assert.Equal(NavMeshPathStatus.Partial, path.Status);
    }

    [Fact]
    public void Building_from_the_scene_uses_walkable_colliders_as_floor_and_solid_ones_as_obstacles()
    {
        using var host = new HeadlessHost();
        host.Do(() =>
        {
            var floor = new GameObject("floor");
            floor.Transform.Position = new Vector3(5, -0.5f, 5);
            floor.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 10);
            floor.GetComponent<BoxCollider>()!.Walkable = true;
            // A wall across the room, turned 90° (authored along x), with a gap at the far end.
            var wall = new GameObject("wall");
            wall.Transform.Position = new Vector3(5, 1.5f, 4);
            wall.Transform.EulerAngles = new Vector3(0, 90, 0);
            // Turned 90° about Y, the 8 m length runs along z from 0 to 8 at x = 5, which leaves a
            // gap from z = 8 to the floor's edge at 10.
            wall.AddComponent<BoxCollider>().Size = new Vector3(8, 3, 0.2f);
            var zone = new GameObject("hazard zone").AddComponent<BoxCollider>();
            zone.IsTrigger = true;
            // Centred on the origin, this trigger covers the whole floor, so treating it as solid
            // would leave nothing walkable.
            zone.Size = new Vector3(20, 3, 20);
            var player = new GameObject("player");
            player.Transform.Position = new Vector3(8, 1, 8);
            player.AddComponent<CharacterController>();
        });
        var mesh = host.World.Navigation.BuildFromScene();
        Assert.True(mesh.IsWalkable(new Vector3(8, 0, 8)), "the player's capsule is not an obstacle");
        Assert.False(mesh.IsWalkable(new Vector3(5, 0, 4)), "the turned wall is cut out");
        Assert.True(mesh.IsWalkable(new Vector3(5, 0, 9.2f)), "the gap past the wall's end stays open");
        var path = new NavMeshPath();
        // No Bake is called: BuildFromScene also makes its mesh the one that the world's
        // navigation queries use.
        Assert.True(host.World.Navigation.CalculatePath(new Vector3(2, 0, 2), new Vector3(8, 0, 2), path));
        Assert.Equal(NavMeshPathStatus.Complete, path.Status);
        // The direct line is 6 m. Even touching the wall's bare end at z = 8 costs 2 × √(3² + 6²),
        // about 13.4 m, so more than 12 m proves the detour.
        Assert.True(path.Length > 12f, $"the path goes round the wall ({path.Length:0.0} m)");
    }
}
