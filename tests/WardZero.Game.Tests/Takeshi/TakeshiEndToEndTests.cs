using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Hosting;
using WardZero.Engine.Input;
using WardZero.Engine.Navigation;
using WardZero.Engine.Services;
using WardZero.Game.Chapters.Common;
using WardZero.Game.Chapters.Takeshi;
using WardZero.Game.Core;
using WardZero.Game.Documents;
using WardZero.Game.Player;
using WardZero.Game.Scenes;
using WardZero.Game.Services;
using Xunit.Abstractions;

namespace WardZero.Game.Tests.Takeshi;

/// <summary>
/// Plays the maze with scripted keys and mouse only: it walks the baked navigation by steering the
/// view with the mouse and holding W, closes tutorial cards, and uses levers, cabinets and the
/// board with E.
/// </summary>
internal sealed class MazePilot(HeadlessHost host, ITestOutputHelper? log)
{
    private readonly NavMeshPath path = new();
    private readonly MouseSteer steer = new(host, () => host.World.Objects.FindFirst<CameraController>()!);
    private int pathAge = 999;
    private Vector3 pathTarget = new(float.NaN);

    public GameWorld World => host.World;
    public NavigationBaker Nb => NavigationBaker.InScene(World)!;
    public FollowSkripta Matilda => World.Objects.FindFirst<FollowSkripta>(includeInactive: true)!;
    public CameraController Look => World.Objects.FindFirst<CameraController>()!;
    public InteractionController Interaction => World.Objects.FindFirst<InteractionController>()!;
    public InputHandler Input => World.Objects.FindFirst<InputHandler>()!;
    public Transform Player => World.Objects.FindWithTag("Player")!.Transform;
    public Transform Eye => Interaction.cam!;

    /// <summary>Before each step of a walk: the test may stage where she goes.</summary>
    public Action? beforeStep;

    public void Log(string line) => log?.WriteLine($"[{World.Time.UnscaledTime:0.00}] {line}");

    public string State => $"player {Player.Position} her {Matilda.Transform.Position} chasing {Matilda.checkSee} over {Matilda.gameOver} input {Input.inputEnabled} t {Nb.trajanjeIgre:0.0}";

    public void Wait()
    {
        host.Release(Key.W);
        if (TutorialOverlay.In(World) is { PromptShowing: true })
        {
            host.Press(Key.Enter);
            host.Step(3);
            return;
        }
        host.Step();
    }

    private static float Wrap(float deg) => MouseSteer.Wrap(deg);

    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new(a.X, a.Z), new(b.X, b.Z));

    private static float YawTo(Vector3 from, Vector3 to) => MathF.Atan2(to.X - from.X, to.Z - from.Z) * 180f / MathF.PI;

    private float Steer(float yaw, float pitch) => steer.Towards(yaw, pitch);

    private Vector3 NextCorner(Vector3 target)
    {
        if (pathAge++ > 20 || pathTarget != target)
        {
            pathAge = 0;
            pathTarget = target;
            World.Navigation.SamplePosition(new Vector3(target.X, 0, target.Z), out var hit, 1.5f);
            World.Navigation.CalculatePath(Player.Position, hit.Hit ? hit.Position : target, path);
        }
        if (path.Status == NavMeshPathStatus.Invalid) return target;
        foreach (var c in path.Corners)
        {
            if (Flat(c, Player.Position) > 0.35f) return c;
        }
        return target;
    }

    // When each vent's burst last ended (game time), as the pilot saw it.
    private readonly Dictionary<PressureDamage, double> burstEnded = [];
    private readonly HashSet<PressureDamage> seenBursting = [];

    /// <summary>
    /// As a careful player does: the next stretch towards <paramref name="corner"/> passes a vent
    /// that is bursting, or whose burst is not known to have ended lately enough (each quiet spell lasts
    /// 5.6 s), so the pilot waits for a spell when every vent on the way is quiet before walking through.
    /// </summary>
    private bool SteamAhead(Vector3 corner)
    {
        var from = Player.Position;
        var dir = corner - from;
        dir.Y = 0;
        if (dir.LengthSquared() < 1e-6f) return false;
        var to = from + Vector3.Normalize(dir) * 1.2f;
        double now = World.Time.TimeDouble;
        bool blocked = false;
        foreach (var vent in World.Objects.FindAll<PressureDamage>())
        {
            if (!vent.Active || vent.glavnePareCollider is not { } zone) continue;
            if (vent.ZoneLive) seenBursting.Add(vent);
            else if (seenBursting.Remove(vent)) burstEnded[vent] = now;
            var c = zone.Transform.Position;
            bool inside = Flat(from, c) < 1.4f;
            if (inside || DistanceToSegment(new(c.X, c.Z), new(from.X, from.Z), new(to.X, to.Z)) > 1.6f) continue;
            // Off for 5.6 s after each burst: go while at least 2.2 s of it are left for every vent on the way.
            bool quiet = !vent.ZoneLive && burstEnded.TryGetValue(vent, out var ended) && now - ended < 3.4;
            blocked |= !quiet;
        }
        return blocked;
    }

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>Walks the navigation until the player stands within <paramref name="within"/> of the target.</summary>
    public void WalkTo(Vector3 target, float within, double limitSeconds = 120, Func<bool>? done = null)
    {
        double end = World.Time.UnscaledTimeDouble + limitSeconds;
        while (Flat(Player.Position, target) > within && !(done?.Invoke() ?? false))
        {
            if (World.Time.UnscaledTimeDouble > end) throw new TimeoutException($"walking to {target}: {State}");
            beforeStep?.Invoke();
            if (!Input.inputEnabled || TutorialOverlay.In(World) is { IsShowing: true }) { Wait(); continue; }
            var corner = NextCorner(target);
            if (SteamAhead(corner)) { Wait(); continue; }
            float e = Steer(YawTo(Player.Position, corner), 5f);
            if (MathF.Abs(e) < 25f) host.Hold(Key.W);
            else host.Release(Key.W);
        }
        host.Release(Key.W);
        host.Step();
    }

    /// <summary>Looks at the object and presses E until <paramref name="used"/> holds.</summary>
    public void Use(Vector3 point, InteractableBase target, Func<bool> used, double limitSeconds = 30)
    {
        double end = World.Time.UnscaledTimeDouble + limitSeconds;
        while (!used())
        {
            if (World.Time.UnscaledTimeDouble > end) throw new TimeoutException($"using {target.GameObject.Name} at {point}: looking at {Interaction.interactionData.m_interactable?.GameObject.Name}; {State}");
            beforeStep?.Invoke();
            if (!Input.inputEnabled || TutorialOverlay.In(World) is { IsShowing: true }) { Wait(); continue; }
            var eye = Eye.Position;
            float pitch = MathF.Atan2(eye.Y - point.Y, Flat(eye, point)) * 180f / MathF.PI;
            Steer(YawTo(eye, point), pitch);
            if (!ReferenceEquals(Interaction.interactionData.m_interactable, target)) continue;
            host.Press(Key.E);
            host.Step(3);
        }
    }

    /// <summary>Taps to start, then waits out the lift's arrival until the player has control and the countdown runs.</summary>
    public void TapToStart()
    {
        host.RunUntil(() => Nb.skipButton is { Interactable: true }, 5, "TAP ANYWHERE");
        host.ClickElement(TakeshiScene.StartButtonName);
        host.RunUntil(() => Nb.chapterStarted, 1, "the tap starts the chapter");
        // The lift settles, the doors open, the player steps out, the countdown starts.
        host.RunUntil(() => Input.inputEnabled && !Nb.pauzaZaAnimaciju, 20, "the intro ends");
        host.Step();
    }

    /// <summary>Sends her to the patrol point farthest from the player whenever she comes near and has not seen them.</summary>
    public void KeepAway(float distance)
    {
        var m = Matilda;
        if (!m.GameObject.ActiveSelf || m.checkSee || m.gameOver || m.agent is not { } agent) return;
        if (Vector3.Distance(m.Transform.Position, Player.Position) > distance) return;
        var far = m.waypoints.OrderByDescending(wp => Vector3.Distance(wp.Position, Player.Position)).First();
        if (Vector3.Distance(agent.Destination, far.Position) > 1f) agent.SetDestination(far.Position);
    }

    /// <summary>
    /// Whenever she comes within <paramref name="distance"/> before she has seen the player, moves
    /// her to the maze segment farthest from the player (where a continue restarts her).
    /// </summary>
    public void SendFar(float distance)
    {
        var m = Matilda;
        if (!m.GameObject.ActiveSelf || m.checkSee || m.gameOver || m.agent is not { } agent) return;
        if (Vector3.Distance(m.Transform.Position, Player.Position) > distance) return;
        if (Nb.maze!.FindFarthestSegment(Player.Position) is { } far) agent.Warp(far.Transform.Position);
    }

    /// <summary>
    /// The quickest win: both levers and back to the board, with her moved far off whenever she comes
    /// near unseen (hiding from her is played by the chapter's own test).
    /// </summary>
    public void WinKeepingHerAway()
    {
        var maze = Nb.maze!;
        beforeStep = () => SendFar(20f);
        TakeLever(maze.levers[0]);
        TakeLever(maze.levers[1]);
        var board = Nb.controlBoardUse!;
        WalkTo(board.Transform.Position - maze.controlBoard!.Transform.Forward * 0.9f, 0.5f);
        Use(board.Transform.Position + new Vector3(0, 1.15f, 0), board, () => Nb.hasWon);
        beforeStep = null;
    }

    /// <summary>Walks to a lever and takes it.</summary>
    public void TakeLever(GameObject lever)
    {
        var at = lever.Transform.Position;
        Log($"lever {lever.Name} at {at}");
        int before = Nb.brojDelova;
        WalkTo(at, 1.1f);
        Use(at, lever.GetComponent<InteractableBase>()!, () => Nb.brojDelova > before);
    }

    /// <summary>Walks in front of a cabinet and uses its door until the player stands inside.</summary>
    public void Hide(HidingCabinet cabinet)
    {
        var front = cabinet.napoljeWaypoint!.Position;
        Log($"cabinet at {front}");
        WalkTo(front, 0.5f);
        var door = cabinet.door!;
        var mid = cabinet.Transform.Position + cabinet.Transform.Parent!.Forward * 0.4f + new Vector3(0, 1.1f, 0);
        Use(mid, door, () => cabinet.chekerUse);
        host.RunUntil(() => cabinet.unutraKaseta && !cabinet.chekerUse, 6, "the player stands in the cabinet");
    }

    /// <summary>Uses the door from inside until the player stands in front of the cabinet again.</summary>
    public void Leave(HidingCabinet cabinet)
    {
        var mid = cabinet.Transform.Position + cabinet.Transform.Parent!.Forward * 0.4f + new Vector3(0, 1.1f, 0);
        Use(mid, cabinet.door!, () => !cabinet.unutraKaseta);
        host.RunUntil(() => !cabinet.chekerUse && Input.inputEnabled, 6, "out of the cabinet with the controls back");
    }
}

public class TakeshiEndToEndTests(ITestOutputHelper output)
{
    private static HeadlessHost ColdStartToMenu(int seed = 12345) => GameStart.ColdStartToMenu(seed: seed);

    private static MazePilot LaunchEasy(HeadlessHost host, ITestOutputHelper output)
    {
        var pm = host.World.Objects.FindFirst<PlayManager>(includeInactive: true)!;
        int card = pm.galleryItems.FindIndex(g => g.tutorialType == PlayManager.TutorialType.Takeshi);
        host.Do(() => pm.currentIndex = card);
        host.Do(pm.EasyGame);
        host.RunUntil(() => host.World.Scenes.Active.BuildIndex == TakeshiScene.BuildIndex, 15, "the maze opens");
        var pilot = new MazePilot(host, output);
        pilot.TapToStart();
        Assert.Equal("03:00", pilot.Nb.TimerTxt!.Value);
        return pilot;
    }

    private static bool Shown(HeadlessHost host, string name) => host.Do(() => host.World.Objects.Find(name) is { ActiveInHierarchy: true });

    [Fact]
    public void From_a_cold_start_the_maze_is_won_on_Easy_hiding_from_her_on_the_way_and_paid()
    {
        using var host = ColdStartToMenu();
        var stats = Singleton.Get<StatsManager>(host.World)!.playerStats;
        int coins = stats.coins, xp = stats.xp, level = stats.playerLvl;
        var pilot = LaunchEasy(host, output);
        var nb = pilot.Nb;
        var maze = nb.maze!;
        var m = pilot.Matilda;
        Assert.False(nb.skipTutorial); // the first run is the tutorial run: its first lever lies in the lobby
        Assert.Equal(1, nb.difficulty);
        Assert.Equal(20, maze.sastavljeniSegmenti.Count);

        // The lobby's lever; she comes into the maze 3.5 s later, far away.
        var first = maze.levers[0];
        pilot.TakeLever(first);
        Assert.Equal(1, nb.brojDelova);
        host.RunUntil(() => m.GameObject.ActiveSelf, 5, "she comes");

        // The nearest cabinet: in, and she is sent past it while the player hides.
        var cabinets = maze.instantiatedKasetaObjects.Select(c => c.GetComponentInChildren<HidingCabinet>()!).ToList();
        var cabinet = cabinets.OrderBy(c => Vector3.Distance(c.napoljeWaypoint!.Position, pilot.Player.Position)).First();
        pilot.beforeStep = () => KeepAway(pilot, 16f);
        pilot.Hide(cabinet);
        pilot.beforeStep = null;
        Assert.True(m.uOrmanu);
        var front = cabinet.napoljeWaypoint!.Position;
        host.Do(() => m.agent!.SetDestination(front));
        float closest = float.MaxValue;
        host.RunUntil(() =>
        {
            closest = MathF.Min(closest, Vector3.Distance(m.Transform.Position, front));
            return closest < 2.5f;
        }, 60, "she walks past the cabinet");
        Assert.True(m.uOrmanuSiguran);
        host.Do(() => KeepAway(pilot, float.MaxValue));
        host.RunUntil(() => Vector3.Distance(m.Transform.Position, front) > 20f, 40, "she walks on, far");
        Assert.False(m.isGameOverTriggered);
        Assert.False(m.checkSee);
        pilot.Leave(cabinet);

        // The second lever, then back to the board (she is kept from the player's way).
        pilot.beforeStep = () => KeepAway(pilot, 20f);
        pilot.TakeLever(maze.levers[1]);
        Assert.Equal(2, nb.brojDelova);
        var board = nb.controlBoardUse!;
        var boardFront = board.Transform.Position - maze.controlBoard!.Transform.Forward * 0.9f;
        pilot.WalkTo(boardFront, 0.5f);
        pilot.Use(board.Transform.Position + new Vector3(0, 1.15f, 0), board, () => nb.hasWon);
        pilot.beforeStep = null;
        Assert.False(m.isGameOverTriggered);
        Assert.True(nb.pauzaZaAnimaciju); // the countdown holds while the lift restarts

        GameStart.ClaimWinBackToMenu(host);

        var profile = Singleton.Get<StatsManager>(host.World)!.playerStats;
        Assert.True(profile.xp > xp || profile.playerLvl > level);
        Assert.True(profile.coins > coins);
        Assert.Equal(1, profile.tutorialTakeshi);
        Assert.True(Singleton.Get<PaperCollectionManager>(host.World)!.IsPaperCollected(NavigationBaker.FirstWinPaper));
        Assert.Equal(0, host.World.Log.ErrorCount);
    }

    private static void KeepAway(MazePilot pilot, float distance) => pilot.KeepAway(distance);

    /// <summary>Walks at her until she has caught the player.</summary>
    private static void WalkIntoHer(HeadlessHost host, MazePilot pilot)
    {
        var m = pilot.Matilda;
        double end = host.World.Time.UnscaledTimeDouble + 120;
        while (!m.isGameOverTriggered)
        {
            if (host.World.Time.UnscaledTimeDouble > end) throw new TimeoutException("she never caught the player: " + pilot.State);
            pilot.WalkTo(m.Transform.Position, 1.5f, 120, () => m.isGameOverTriggered);
            if (!m.isGameOverTriggered) pilot.Wait();
        }
    }

    [Fact]
    public void Caught_the_player_continues_by_advert_and_the_second_catch_is_final()
    {
        using var host = ColdStartToMenu(777);
        var pilot = LaunchEasy(host, output);
        var nb = pilot.Nb;
        var m = pilot.Matilda;
        pilot.TakeLever(nb.maze!.levers[0]);
        host.RunUntil(() => m.GameObject.ActiveSelf, 5, "she comes");

        WalkIntoHer(host, pilot);
        Assert.True(m.isSemiDeath);
        float left = nb.trajanjeIgre;
        host.StepSeconds(2);
        Assert.Equal(left, nb.trajanjeIgre); // the countdown stops with the catch
        host.RunUntil(() => Shown(host, "TryAgainPanel"), 25, "the try-again panel");

        host.RunUntil(() => host.World.Objects.Find("WatchAdContinue")?.GetComponent<WardZero.Engine.UI.Button>() is { } b && b.IsInteractable(), 6, "the advert can be asked for");
        host.ClickElement("WatchAdContinue");
        host.RunUntil(() => host.Do(() => host.World.UI.LocateElement("AdClose")) is not null, 6, "the advert's close button");
        host.ClickElement("AdClose");
        host.RunUntil(() => nb.dontWaitContinue && !m.gameOver && pilot.Input.inputEnabled, 6, "the chapter runs again");
        Assert.False(Shown(host, "TryAgainPanel"));
        // She starts again from the segment farthest from the player, walking.
        var far = nb.maze!.FindFarthestSegment(pilot.Player.Position)!;
        Assert.True(Vector3.Distance(m.Transform.Position, far.Transform.Position) < 3f, $"she restarts far away: {m.Transform.Position} vs {far.Transform.Position}");
        Assert.False(m.checkSee);
        host.StepSeconds(1);
        Assert.True(nb.trajanjeIgre < left && nb.trajanjeIgre > left - 5); // the countdown goes on from where it stopped

        WalkIntoHer(host, pilot);
        host.RunUntil(() => Shown(host, "EndPanel"), 25, "the end panel");
        Assert.False(Shown(host, "TryAgainPanel")); // a second continue is not offered
    }
}
