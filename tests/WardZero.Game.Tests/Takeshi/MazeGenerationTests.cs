/*
 * Builds mazes in a headless world and checks their rules: placement, doorways, levers, cabinets,
 * vents and reachability on the navigation. MazeFixture registers a scene whose callback creates
 * the templates, optionally swaps them, and builds the maze; loading that scene in the constructor
 * fills the fixture's properties. MazeGenerationTests creates a fixture per seed or case, reads
 * the finished Maze, and disposes the host with it. Difficulty rows supply both the build settings
 * and the expected counts, so a changed row moves the two together.
 */
using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Hosting;
using WardZero.Engine.Navigation;
using WardZero.Game.Chapters.Common;
using WardZero.Game.Chapters.Takeshi;

namespace WardZero.Game.Tests.Takeshi;

/// <summary>A headless world whose scene builds one maze from the chapter's content.</summary>
public sealed class MazeFixture : IDisposable
{
    public HeadlessHost Host { get; }
    public GameWorld World => Host.World;
    /// <summary>
    /// Null until the scene callback runs during the load in the constructor; a caller holding a
    /// finished fixture sees the built maze.
    /// </summary>
    public Maze Maze { get; private set; } = null!;
    public MazeTemplates Templates { get; private set; } = null!;

    /// <summary>
    /// The seed goes to the host, not to the settings. The content function receives the chapter's
    /// templates and returns the set to build from; null keeps them unchanged.
    /// </summary>
    public MazeFixture(MazeSettings settings, int seed, Func<MazeTemplates, MazeTemplates>? content = null)
    {
        Host = new HeadlessHost(w => w.Scenes.Register(6, "Takeshi", _ =>
        {
            Templates = MazeContent.Create(w);
            if (content is not null) Templates = content(Templates);
            Maze = MazeBuilder.Build(w, Templates, settings);
        }), seed: seed);
        World.Scenes.LoadSceneNow(6);
        Host.Step(2);
    }

    /// <summary>
    /// The level comes from the row, not from the argument, so an out-of-range 0 or 11 reaches the
    /// builder as the level of the row it fell back to.
    /// </summary>
    public static MazeSettings For(int difficulty, bool tutorial = false)
    {
        var row = TakeshiDifficulty.For(difficulty);
        return new MazeSettings
        {
            waypointsCount = row.waypointsCount, numberOfDamage = row.numberOfDamage, brojZamki = row.brojZamki,
            difficulty = row.Level, kasetaKomada = TakeshiScene.Cabinets, tutorial = tutorial,
        };
    }

    public void Dispose() => Host.Dispose();
}

public class MazeGenerationTests
{
    /// <summary>
    /// One path object is overwritten by each reachability check, so its status must be read before
    /// the next call.
    /// </summary>
    private static readonly NavMeshPath Path = new();

    /// <summary>
    /// Drops the target to floor height, snaps it to navigation within 1.3 m, then asks for a path
    /// to the snapped point. The snap is needed because levers and cabinets need not stand on
    /// walkable floor themselves.
    /// </summary>
    private static void AssertReachable(GameWorld w, Vector3 from, Vector3 target, string what)
    {
        Assert.True(w.Navigation.SamplePosition(new Vector3(target.X, 0, target.Z), out var hit, 1.3f), $"{what} at {target} lies by the floor of the navigation");
        w.Navigation.CalculatePath(from, hit.Position, Path);
        // A partial path also fails here: it would stop short of the target.
        Assert.True(Path.Status == NavMeshPathStatus.Complete, $"{what} at {target} is reachable from the lift ({Path.Status})");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(0)] // outside 1..3 plays as Easy
    [InlineData(11)]
    public void Every_difficulty_and_seed_builds_a_whole_maze_whose_levers_cabinets_and_lift_are_reachable(int difficulty)
    {
        var row = TakeshiDifficulty.For(difficulty);
        for (int seed = 1; seed <= 8; seed++)
        {
            // Seeds 3 and 6 build the tutorial variant. The host seed differs per case: seed 3 at
            // difficulty 2 gives 3 * 7919 + 2 = 23759.
            using var f = new MazeFixture(MazeFixture.For(difficulty, tutorial: seed % 3 == 0), seed * 7919 + difficulty);
            var m = f.Maze;
            var w = f.World;
            Assert.True(m.complete, $"seed {seed}: the maze was finished");
            Assert.Equal(0, w.Log.ErrorCount);

            // The lift and one segment per remaining slot, each template once, no two in one cell.
            Assert.Equal(row.waypointsCount, m.sastavljeniSegmenti.Count);
            // The lift must stay at index 0, since the checks below use Skip(1) to leave it out.
            Assert.Same(m.prvi, m.sastavljeniSegmenti[0]);
            Assert.Equal(m.sastavljeniSegmenti.Count, m.sastavljeniSegmenti.Select(s => s.Name).Distinct().Count());
            // The lift's cell is taken from its fixed cell centre instead of its transform
            // position.
            var cells = m.sastavljeniSegmenti.Skip(1).Select(s => MazeBuilder.CellOf(s.Transform.Position)).Append(MazeBuilder.CellOf(MazeContent.StartCellCentre)).ToList();
            Assert.Equal(cells.Count, cells.Distinct().Count());
            Assert.DoesNotContain(MazeBuilder.CellOf(m.prazan!.Transform.TransformPoint(new Vector3(0, 0, 2f))), cells);

            // Every doorway is joined to another or walled up facing its own way.
            var doorways = m.sastavljeniSegmenti.SelectMany(s => s.Transform.Children.Where(c => c.GameObject.CompareTag(MazeMarkers.Tacka))).ToList();
            foreach (var d in doorways)
            {
                // The count includes the doorway itself, so a joined one gives at least 2. The
                // squared limit 1e-4 means within 1 cm.
                bool joined = doorways.Count(o => Vector3.DistanceSquared(o.Position, d.Position) < 1e-4f) > 1;
                var wall = m.walls.FirstOrDefault(x => Vector3.DistanceSquared(x.Transform.Position, d.Position) < 1e-4f);
                // Exclusive or: a doorway both joined and walled fails just as one that is
                // neither.
                Assert.True(joined ^ wall is not null, $"doorway at {d.Position} is either joined or walled");
                // Wrapping makes equal headings such as -90 and 270 degrees compare as the same.
                if (wall is not null) Assert.Equal(MathUtil.Wrap360(d.EulerAngles.Y), MathUtil.Wrap360(wall.Transform.EulerAngles.Y), 1);
            }

            // Traps only from Medium on; cabinets' segments get no steam vents, the others' vents are on.
            if (row.Level == 1) Assert.Empty(m.trapObjects);
            Assert.True(m.instantiatedKasetaObjects.Count is > 0 and <= TakeshiScene.Cabinets);
            foreach (var seg in m.sastavljeniSegmenti.Skip(1))
            {
                if (seg.GetComponent<RandomPressureActivator>() is { } vents) Assert.Equal(!m.cabinetSegments.Contains(seg), vents.Enabled);
            }

            // Two levers at two spots, neither offered for documents.
            Assert.Equal(2, m.levers.Count);
            Assert.NotEqual(m.levers[0].Transform.Position, m.levers[1].Transform.Position);
            Assert.All(m.levers, l => Assert.DoesNotContain(m.pozicijaPapira, p => Vector3.DistanceSquared(p.Position, l.Transform.Position) < 1e-4f));
            // The two lever spots are taken out of the candidate list; what remains is offered for
            // papers.
            Assert.Equal(m.medaPozicijeLista.Count - 2, m.pozicijaPapira.Count);

            // On the baked navigation: both levers, every cabinet's front, her start and the board.
            var start = new Vector3(0, 0, MazeContent.IntroWalkZ);
            foreach (var l in m.levers) AssertReachable(w, start, l.Transform.Position, $"seed {seed}: lever {l.Name}");
            // The path goes to the waypoint outside the door, where the player stands to use the
            // cabinet.
            foreach (var c in m.instantiatedKasetaObjects) AssertReachable(w, start, c.GetComponentInChildren<HidingCabinet>()!.napoljeWaypoint!.Position, $"seed {seed}: cabinet");
            AssertReachable(w, start, m.startPositionMatilda, $"seed {seed}: her start");
            AssertReachable(w, start, m.controlBoard!.Transform.Position - m.controlBoard.Transform.Forward * 0.8f, $"seed {seed}: the control board");
            Assert.True(m.waypoints.Count >= row.waypointsCount);
        }
    }

    [Fact]
    public void Content_that_cannot_hold_every_slot_is_retried_a_bounded_number_of_times_then_kept_as_far_as_it_goes()
    {
        // Only dead ends: three attach to the lift's three doorways, then no doorway is left.
        using var f = new MazeFixture(MazeFixture.For(3) with { maxAttempts = 3 }, 5, t =>
        {
            // A mask with a single bit set has one doorway. Layout and template share the index i,
            // so the mask picks the matching template.
            var deadEnds = Enumerable.Range(0, MazeContent.SegmentCount).Where(i => MazeContent.Layout(i).Mask is 0b0001 or 0b0010 or 0b0100 or 0b1000).Select(i => t.segment[i]).ToList();
            Assert.NotEmpty(deadEnds);
            // Repeats the dead ends up to 30 entries, enough for Hard's 30 slots, so the build
            // runs out of doorways and not of templates.
            var many = Enumerable.Range(0, 30).Select(i => deadEnds[i % deadEnds.Count]).ToList();
            return new MazeTemplates
            {
                segmentStart = t.segmentStart, segmentPrazan = t.segmentPrazan, segment = many, zatvoreno = t.zatvoreno,
                kaseta = t.kaseta, DamageObject = t.DamageObject, rukce = t.rukce,
            };
        });
        var m = f.Maze;
        Assert.Equal(3, m.attempts);
        Assert.False(m.complete);
        Assert.Equal(4, m.sastavljeniSegmenti.Count); // the lift and three dead ends
        Assert.Contains(f.World.Log.Recent, l => l.Contains("could not be finished", StringComparison.Ordinal));
        // The abandoned attempts are gone; one maze stands.
        f.Host.Step();
        Assert.Single(f.World.Objects.AllObjects(), o => o.Name == "Lavirint");
    }

    [Fact]
    public void More_slots_than_templates_are_held_to_the_templates()
    {
        using var f = new MazeFixture(MazeFixture.For(1) with { waypointsCount = 500 }, 3);
        // The extra one is the lift, which is not among the numbered segments.
        Assert.True(f.Maze.sastavljeniSegmenti.Count <= MazeContent.SegmentCount + 1);
        Assert.Equal(0, f.World.Log.ErrorCount);
    }

    [Fact]
    public void The_segment_farthest_from_a_point_is_found_and_an_empty_maze_has_none()
    {
        using var f = new MazeFixture(MazeFixture.For(2), 11);
        var m = f.Maze;
        var far = m.FindFarthestSegment(Vector3.Zero)!;
        float d = Vector3.Distance(far.Transform.Position, Vector3.Zero);
        // Compares distances rather than instances, so a tie for farthest passes.
        Assert.All(m.sastavljeniSegmenti, s => Assert.True(Vector3.Distance(s.Transform.Position, Vector3.Zero) <= d + 1e-4f));
        Assert.Null(new Maze { glavniParent = m.glavniParent }.FindFarthestSegment(Vector3.Zero));
    }
}
