/*
 * Plays the Operacija chapter on a headless host from the menu to a win, a death with one
 * continue, or a countdown that runs out. Pilot turns the state of the world into key and mouse
 * input: its larger moves, such as OpenDoor, are built from WalkTo, LookAt, Use and TurnRing,
 * which loop frame by frame until their goal is met or a limit is hit. The tests launch the
 * chapter, tap its start screen, which also bakes the walkable floor, and then let the pilot act.
 * Paths come from that bake, so it has to be repeated once a pair of doors has opened.
 */
using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Hosting;
using WardZero.Engine.Input;
using WardZero.Engine.Navigation;
using WardZero.Engine.Services;
using WardZero.Game.Chapters.Common;
using WardZero.Game.Chapters.Operacija;
using WardZero.Game.Core;
using WardZero.Game.Documents;
using WardZero.Game.Player;
using WardZero.Game.Scenes;
using WardZero.Game.Services;
using Xunit.Abstractions;

namespace WardZero.Game.Tests.Operacija;

/// <summary>
/// Drives the chapter the way a player does, with scripted keys and mouse only: it walks while she
/// sings (steering by mouse along a path over the corridor's floor), stands still while she
/// watches, closes the tutorial cards, picks up keys, holds the use key on doors and drags the
/// keyhole rings.
/// </summary>
internal sealed class Pilot(HeadlessHost host, ITestOutputHelper? log = null)
{
    /// <summary>
    /// One path object is refilled by each calculation, and its corners are reused between frames
    /// until NextCorner asks again.
    /// </summary>
    private readonly NavMeshPath path = new();
    private readonly MouseSteer steer = new(host, () => host.World.Objects.FindFirst<CameraController>()!);
    /// <summary>
    /// Any value above 20 makes NextCorner compute a path on its next call, so 999 stands for "no
    /// usable path yet".
    /// </summary>
    private int pathAge = 999;
    private int pathLogs;
    /// <summary>
    /// NaN is unequal to every number, itself included, so the first real target always counts as a
    /// new one.
    /// </summary>
    private Vector3 pathTarget = new(float.NaN);

    public GameWorld World => host.World;
    public WalkingDetection Wd => WalkingDetection.InScene(World)!;
    public Generisanje_nivoa Corridor => World.Objects.FindFirst<Generisanje_nivoa>()!;
    public InputHandler Input => World.Objects.FindFirst<InputHandler>()!;
    public CameraController Look => World.Objects.FindFirst<CameraController>()!;
    public InteractionController Interaction => World.Objects.FindFirst<InteractionController>()!;
    public Transform Player => World.Objects.FindWithTag("Player")!.Transform;
    public Transform Eye => World.Objects.FindFirst<InteractionController>()!.cam!;

    /// <summary>When set, it alone decides when it is safe to move (a pilot that goes only by what the screen shows).</summary>
    public Func<bool>? SafeToMove { get; init; }

    /// <summary>True while it is safe to move: she sings, nothing pauses the game.</summary>
    public bool MaySing => SafeToMove?.Invoke() ?? Wd.startWalkBool && !Wd.stopWalkBool && !Wd.systemPaused && !Wd.pukaoCheker
        && !(TutorialOverlay.In(World)?.IsShowing ?? false) && Wd.audioSource!.IsPlaying
        && Wd.currentMelody is { } song && ReferenceEquals(Wd.audioSource.Clip, song) && Wd.audioSource.TimeDouble < song.LengthSeconds - 0.25;

    /// <summary>
    /// Prints the conditions MaySing weighs, plus input and time scale, so that a timeout message
    /// shows which of them kept the pilot standing.
    /// </summary>
    public string State => $"green {Wd.startWalkBool} red {Wd.stopWalkBool} paused {Wd.systemPaused} caught {Wd.pukaoCheker} card {TutorialOverlay.In(World)?.IsShowing} playing {Wd.audioSource!.IsPlaying} clip {Wd.audioSource.Clip?.Name} song {Wd.currentMelody?.Name} t {Wd.audioSource.TimeDouble:0.00} input {Input.inputEnabled} unlocking {Wd.unlocking} scale {World.Time.TimeScale}";

    public void Log(string line) => log?.WriteLine($"[{World.Time.UnscaledTime:0.00}] {line}");

    /// <summary>One frame of standing still (and closing a tutorial card if one waits for a tap).</summary>
    public void StandStill()
    {
        // W is released before anything else, because WalkTo comes here with the key possibly
        // still held from the frame before.
        host.Release(Key.W);
        if (TutorialOverlay.In(World) is { PromptShowing: true })
        {
            Log("tutorial card: tap");
            host.Press(Key.Enter);
            // The extra frames let the overlay react to the tap before the caller looks at the
            // chapter's state again.
            host.Step(3);
            return;
        }
        host.Step();
    }

    /// <summary>Bakes the floor the player can reach now (doors that are open are open).</summary>
    public void Rebake()
    {
        // The floor is a snapshot of the scene at this moment. Resetting the age below also drops
        // the path computed on the previous floor, which NextCorner would otherwise follow for
        // some frames more.
        World.Navigation.BuildFromScene(null, new NavMeshBuildSettings { AgentRadius = 0.3f, CellSize = 0.2f });
        pathAge = 999;
    }

    private static float Wrap(float deg) => MouseSteer.Wrap(deg);

    private float Steer(float yaw, float pitch) => steer.Towards(yaw, pitch);

    /// <summary>
    /// Yaw is measured from +Z towards +X, hence X as the first argument. A target one unit along
    /// both X and Z gives Atan2(1, 1), which is 45 degrees.
    /// </summary>
    private static float YawTo(Vector3 from, Vector3 to) => MathF.Atan2(to.X - from.X, to.Z - from.Z) * 180f / MathF.PI;

    /// <summary>
    /// Distance on the floor plane only, so a key lying low or a target at another height does not
    /// keep the player from arriving.
    /// </summary>
    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new(a.X, a.Z), new(b.X, b.Z));

    /// <summary>The next corner of the path to <paramref name="target"/> from where the player stands.</summary>
    private Vector3 NextCorner(Vector3 target)
    {
        // The age grows on every call, even when the target has changed. After a fresh path it is
        // tested as 0 to 20, which makes 21 reuses, and the 22nd call computes the path again from
        // where the player then stands.
        if (pathAge++ > 20 || pathTarget != target)
        {
            pathAge = 0;
            pathTarget = target;
            World.Navigation.SamplePosition(target, out var hit, 3f);
            // Targets need not lie on the baked floor, so the goal is the floor point found within
            // 3 units, or the raw target when there is none.
            var goal = hit.Hit ? hit.Position : target;
            if (!World.Navigation.CalculatePath(Player.Position, goal, path)) Log($"no path to {goal}");
            // Only the first 40 paths are logged, which keeps a long walk from flooding the test
            // output.
            if (pathLogs++ < 40) Log($"path {path.Status} from {Player.Position} to {goal}: {string.Join(" ", path.Corners)}");
        }
        // With no path at all the pilot heads straight for the target, and WalkTo's time limit
        // ends the attempt if that leads nowhere.
        if (path.Status == NavMeshPathStatus.Invalid) return target;
        foreach (var c in path.Corners)
        {
            // A corner within 0.35 on the floor plane counts as reached, so the walk moves on to
            // the next one and does not circle a point it can't hit exactly. When all corners are
            // that near, the target itself is the last leg.
            if (Flat(c, Player.Position) > 0.35f) return c;
        }
        return target;
    }

    /// <summary>Walks (only while she sings) until the player stands within <paramref name="within"/> of the target.</summary>
    public void WalkTo(Vector3 target, float within, double limitSeconds = 90, Func<bool>? done = null, bool straight = false)
    {
        // The limit runs on unscaled time, so it still expires while the game's own time scale is
        // lowered or zero.
        double end = World.Time.UnscaledTimeDouble + limitSeconds;
        while (Flat(Player.Position, target) > within && !(done?.Invoke() ?? false))
        {
            if (World.Time.UnscaledTimeDouble > end) throw new TimeoutException($"walking to {target} (at {Player.Position}) {State}");
            // Being seen fails the walk at once and by name, instead of as a timeout later.
            if (Wd.pukaoCheker) throw new InvalidOperationException("she saw the player");
            // Waiting also steps a frame, so the loop moves on through her watching phases, pauses
            // and tutorial cards until walking is allowed again.
            if (!MaySing || !Input.inputEnabled) { StandStill(); continue; }
            var corner = straight ? target : NextCorner(target);
            // This branch has no Step of its own: the loop relies on the steering call to advance
            // the frame. The pitch of 8 looks slightly down, as LookAt counts angles below the eye
            // as positive.
            float e = Steer(YawTo(Player.Position, corner), 8f);
            // Forward is held only while the heading is less than 25 degrees off. At a
            // right-angled corner the pilot therefore turns on the spot first, and does not cut
            // into the wall.
            if (MathF.Abs(e) < 25f) host.Hold(Key.W);
            else host.Release(Key.W);
        }
        // The loop can end with W still down, so it is released and one frame is run for the
        // release to take effect before the caller goes on.
        host.Release(Key.W);
        host.Step();
    }

    /// <summary>Looks at a point (while she sings) until the use ray meets <paramref name="target"/>.</summary>
    public void LookAt(Vector3 point, InteractableBase target, double limitSeconds = 30)
    {
        double end = World.Time.UnscaledTimeDouble + limitSeconds;
        // The goal is what the game's own interaction ray reports, not an angle worked out here,
        // so a collider in the way keeps the loop going until the limit.
        while (!ReferenceEquals(Interaction.interactionData.m_interactable, target))
        {
            if (World.Time.UnscaledTimeDouble > end)
            {
                var c = Eye;
                // This cast serves only the failure message: it names whatever stands between the
                // eye and the target.
                bool hit = World.Physics.SphereCast(c.Position, 0.12f, c.Forward, out var info, 2.2f, WardZero.Engine.Physics.PhysicsWorld.AllLayers, WardZero.Engine.Physics.QueryTriggerInteraction.Ignore);
                throw new TimeoutException($"looking at {target.GameObject.Name} at {point} from {c.Position} fwd {c.Forward} pitch {Look.m_pitch}/{Look.m_desiredPitch} {State}: hit {hit} {info.Collider?.GameObject.Name} at {info.Point}; active {target.IsActiveAndEnabled}");
            }
            if (!MaySing || !Input.inputEnabled) { StandStill(); continue; }
            var eye = Eye.Position;
            // Positive pitch looks down. A point 0.5 below the eye and 0.5 away on the floor plane
            // gives Atan2(0.5, 0.5), which is 45 degrees.
            float pitch = MathF.Atan2(eye.Y - point.Y, Flat(eye, point)) * 180f / MathF.PI;
            Steer(YawTo(eye, point), pitch);
        }
    }

    /// <summary>Looks at the object and uses it (a press, or a hold for a hold-to-use object) until <paramref name="used"/> holds.</summary>
    public void Use(Vector3 point, InteractableBase target, Func<bool> used, double limitSeconds = 40)
    {
        double end = World.Time.UnscaledTimeDouble + limitSeconds;
        // The whole aim, settle and press sequence repeats until the effect is seen, since a hold
        // can be cut short or the ray can slip off the target.
        while (!used())
        {
            if (World.Time.UnscaledTimeDouble > end) throw new TimeoutException($"using {target.GameObject.Name}");
            LookAt(point, target);
            host.Step(2); // the last turn settles
            // The settling frames may have turned the view past the target. Pressing E then would
            // use nothing or something else, so the aim starts again.
            if (!ReferenceEquals(Interaction.interactionData.m_interactable, target)) continue;
            host.Hold(Key.E);
            // A hold-to-use object gets its full duration plus a margin: a duration of 1 second is
            // held for up to 1.3. Others get a 0.1 second press. The loop below stops early as
            // soon as the use has worked.
            double until = World.Time.UnscaledTimeDouble + (target.holdInteract ? target.holdDuration + 0.3 : 0.1);
            while (World.Time.UnscaledTimeDouble < until && !used()) host.Step();
            host.Release(Key.E);
            // Two frames with the key up separate this press from the next one if the loop has to
            // try again.
            host.Step(2);
        }
    }

    public void PickUp(GameObject key)
    {
        var use = key.GetComponent<InteractableBase>()!;
        Log($"key at {key.Transform.Position}");
        var at = key.Transform.Position;
        WalkTo(at, 1.2f);
        // The key object tests as false once it has been taken, and that is the sign of success
        // here. The walk stops 1.2 away, from where the use ray has to reach it.
        Use(at, use, () => !key);
    }

    /// <summary>Drags a ring through the keyhole camera until it sits in its window.</summary>
    public void TurnRing(Rotacija ring, float offset)
    {
        var cam = World.Rendering.MainCamera!;
        var screen = World.UI.ScreenSize;
        // The offset moves the grab point from the ring's centre along its parent's up. OpenDoor
        // passes 0.078 for the RotateWithDragVeciRef ring and 0 for the other, so each drag starts
        // on the ring it is meant for.
        var at = ring.Transform.Position + ring.Transform.Parent!.Up * offset;
        var view = cam.WorldToViewportPoint(at, screen.X / screen.Y);
        // Viewport Y grows upwards and pointer Y downwards, hence the flip. On a 1920 by 1080
        // screen the viewport point (0.5, 0.25) becomes the pixel (960, 810).
        var p = new Vector2(view.X * screen.X, (1 - view.Y) * screen.Y);
        Log($"ring {ring.GameObject.Name} roll {ring.Roll} at {p}");
        // Each pass presses, drags right in six steps of 3 pixels, releases and goes back 18
        // pixels, so every drag begins at the same spot on the ring. Solved is checked after each
        // small step, so the drag stops inside the window and does not carry the ring past it.
        for (int i = 0; i < 400 && !ring.Solved; i++)
        {
            host.Input.MoveMouse(p);
            host.Input.HoldMouseButton();
            host.Step();
            for (int k = 0; k < 6 && !ring.Solved; k++)
            {
                p += new Vector2(3, 0);
                host.Input.MoveMouse(p);
                host.Step();
            }
            host.Input.ReleaseMouseButton();
            host.Step();
            p -= new Vector2(18, 0);
        }
        // The loop also ends when its 400 passes are used up, so success is asserted here, with
        // what lies under the pointer in the message.
        Assert.True(ring.Solved, $"the ring {ring.GameObject.Name} reaches its window [{ring.manjiUgao}, {ring.veciUgao}]: roll {ring.Roll}, may turn {ring.ukljuciIgruBool}, pointer {p}, cam {cam.GameObject.Name}, ui {World.UI.RaycastUI(p)?.GameObject.Name}, world {World.UI.RaycastWorld(p)?.GameObject.Name}");
    }

    /// <summary>Walks to a pair, uses it, turns both rings and walks through when it has opened.</summary>
    public void OpenDoor(GameObject wing, GameObject otherWing)
    {
        var door = wing.GetComponent<ExitDoor>()!;
        var use = wing.GetComponent<InteractableBase>()!;
        var centre = (wing.Transform.Position + otherWing.Transform.Position) / 2;
        // The wing's forward points through the doorway, away from the side the player comes from,
        // so the spot to stand on is 1.3 back along it.
        var facing = wing.Transform.Forward;
        Log($"door {wing.Name} at {centre}");
        WalkTo(centre - Flatten(facing) * 1.3f, 0.5f);
        // Aims at the middle of the wing's collider in world space, or at 1.1 above the wing's
        // origin when it has no box.
        var mid = door.GetComponent<WardZero.Engine.Physics.BoxCollider>() is { } box ? wing.Transform.TransformPoint(box.Center) : wing.Transform.Position + new Vector3(0, 1.1f, 0);
        var other = otherWing.GetComponent<ExitDoor>()!;
        Use(mid, use, () => door.KeyholeShown || other.KeyholeShown); // either wing opens the pair's keyhole
        TurnRing(door.RotateWithDragVeciRef!, 0.078f);
        TurnRing(door.RotateWithDragManjiRef!, 0f);
        // Opening alone is not enough: while unlocking is still set the controls are not back, and
        // the walk below would only stand and wait.
        host.RunUntil(() => (door.Opened || other.Opened) && !Wd.unlocking, 8, "the pair opens and the controls come back");
        // Straight through the doorway, then the floor beyond is baked afresh.
        var through = Flatten(centre - Player.Position);
        // Both legs go straight because the current floor was baked with this pair shut, so a path
        // would not lead through it. The first lines the player up 0.6 before the centre, the
        // second ends 2 beyond it.
        WalkTo(centre - through * 0.6f, 0.3f, straight: true);
        WalkTo(centre + through * 2.0f, 0.4f, straight: true);
        Rebake();
    }

    /// <summary>The first (tutorial) run to the win: the tutorial's key, the first pair, the gold key, the second pair, her at the end.</summary>
    public void WinTutorialRun()
    {
        var g = Corridor;
        PickUp(g.kljucHelp!.GetComponentInChildren<OperacijaKey>()!.GameObject);
        OpenDoor(g.vrataPrva_R!, g.vrataPrva_L!);
        PickUp(g.drugiKljuc!);
        OpenDoor(g.vrataDruga_R!, g.vrataDruga_L!);
        // The win can come before the player is within 0.3 of her, so hasWon also ends the walk.
        WalkTo(World.Objects.FindFirst<KrajPevanje>()!.Transform.Position, 0.3f, done: () => Wd.hasWon);
    }

    private static Vector3 Flatten(Vector3 v)
    {
        // Drops the height and returns a unit vector. A vector with almost no horizontal part,
        // squared length 1e-6 or less, has no usable direction, and normalising zero would give
        // NaN, so +Z is returned instead.
        var f = new Vector3(v.X, 0, v.Z);
        return f.LengthSquared() > 1e-6f ? Vector3.Normalize(f) : Vector3.UnitZ;
    }
}

public class OperacijaEndToEndTests(ITestOutputHelper output)
{
    /// <summary>The game must play the same at 30, 60 and 144 frames a second.</summary>
    private static HeadlessHost ColdStartToMenu(int framesPerSecond) => GameStart.ColdStartToMenu(framesPerSecond);

    internal static void LaunchOperacijaEasy(HeadlessHost host)
    {
        // The menu must be the active scene when this is called. If the play manager isn't there,
        // the exception lists the objects that are, which shows where the start-up got stuck.
        var pm = host.World.Objects.FindFirst<PlayManager>(includeInactive: true)
            ?? throw new InvalidOperationException(host.World.Scenes.Active.Name + " " + host.World.Objects.Count + ": " + string.Join(", ", host.World.Objects.AllObjects().Select(o => o.Name + "/" + o.Scene?.Name)));
        // EasyGame starts whichever chapter the gallery points at, so the selection is checked
        // before it is called.
        Assert.Equal(PlayManager.TutorialType.Operacija, pm.galleryItems[pm.currentIndex].tutorialType);
        host.Do(pm.EasyGame);
        host.RunUntil(() => host.World.Scenes.Active.BuildIndex == 3, 15, "the chapter opens");
        Assert.Equal(1, PrefKeys.ReadDifficulty(host.World.Preferences));
    }

    internal static void TapToStart(HeadlessHost host, Pilot pilot)
    {
        // The button exists before it accepts taps, and a click sent too early would be lost.
        host.RunUntil(() => pilot.Wd.skipButton is { } b && b.Interactable, 5, "TAP ANYWHERE");
        host.ClickElement(OperacijaScene.StartButtonName);
        host.RunUntil(() => pilot.Wd.chapterStarted, 1, "the tap starts the chapter");
        // The first bake has to come after the start and before any WalkTo, since NextCorner plans
        // on it.
        pilot.Rebake();
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void From_a_cold_start_the_chapter_is_played_won_and_paid(int framesPerSecond)
    {
        using var host = ColdStartToMenu(framesPerSecond);
        var stats = Singleton.Get<StatsManager>(host.World)!.playerStats;
        // Balances are read before the chapter opens, so the comparison at the end measures only
        // what this run paid.
        int coins = stats.coins, xp = stats.xp;
        LaunchOperacijaEasy(host);
        var pilot = new Pilot(host, output);
        TapToStart(host, pilot);
        var wd = pilot.Wd;
        var g = pilot.Corridor;
        Assert.False(wd.skipTutorial); // the first run is the tutorial run

        // Room one: its key (the tutorial's own), then its pair of doors.
        var key1 = g.kljucHelp!.GetComponentInChildren<OperacijaKey>()!.GameObject;
        pilot.PickUp(key1);
        Assert.Equal(1, wd.brojDelova);
        pilot.OpenDoor(g.vrataPrva_R!, g.vrataPrva_L!);

        // Room two: the gold key, the second pair.
        pilot.PickUp(g.drugiKljuc!);
        Assert.Equal(2, wd.brojDelova);
        pilot.OpenDoor(g.vrataDruga_R!, g.vrataDruga_L!);

        // The end: she waits at the end of the corridor.
        var end = host.World.Objects.FindFirst<KrajPevanje>()!;
        pilot.WalkTo(end.Transform.Position, 0.3f, done: () => wd.hasWon);
        Assert.True(wd.hasWon);
        Assert.False(wd.pukaoCheker);

        Assert.NotNull(host.World.Objects.FindFirst<GameResultManager>());
        GameStart.ClaimWinBackToMenu(host);

        var profile = Singleton.Get<StatsManager>(host.World)!.playerStats;
        // A level above 1 is accepted in place of more experience, so a win that raises the level
        // passes even if the experience count itself has not grown.
        Assert.True(profile.xp > xp || profile.playerLvl > 1);
        Assert.True(profile.coins > coins);
        Assert.Equal(1, profile.tutorialOperacija);
        // The paper is checked twice, in the stored preferences and in the running manager,
        // because either one could be updated without the other.
        var papers = new bool[PaperStates.Count];
        PaperStates.ReadCollected(host.World.Preferences, papers);
        Assert.True(papers[WalkingDetection.FirstWinPaper]);
        Assert.True(Singleton.Get<PaperCollectionManager>(host.World)!.IsPaperCollected(WalkingDetection.FirstWinPaper));
        // The error count covers the world's log from the cold start on, so a logged error fails
        // the run even if the chapter was won.
        Assert.Equal(0, host.World.Log.ErrorCount);
    }

    [Fact]
    public void The_first_start_grants_the_first_document_before_any_chapter_is_opened()
    {
        using var host = ColdStartToMenu(60);
        var papers = new bool[PaperStates.Count];
        PaperStates.ReadCollected(host.World.Preferences, papers);
        Assert.True(papers[30], "document 30 is collected at the first start");
        Assert.True(Singleton.Get<PaperCollectionManager>(host.World)!.IsPaperCollected(30));
    }

    [Fact]
    public void A_key_is_taken_only_by_holding_use_for_the_whole_hold_time()
    {
        using var host = ColdStartToMenu(60);
        LaunchOperacijaEasy(host);
        var pilot = new Pilot(host, output);
        TapToStart(host, pilot);
        var key = pilot.Corridor.kljucHelp!.GetComponentInChildren<OperacijaKey>()!.GameObject;
        var use = key.GetComponent<InteractableBase>()!;
        Assert.True(use.holdInteract);
        pilot.WalkTo(key.Transform.Position, 1.2f);
        // The ray must already rest on the key. Otherwise the short press below would fail for
        // lack of a target and prove nothing about the hold time.
        pilot.LookAt(key.Transform.Position, use);

        host.Hold(Key.E); // a short press, well under the hold time
        host.StepSeconds(0.4);
        host.Release(Key.E);
        host.Step(3);
        Assert.True(key, "a 0.4 s press does not take the key");
        Assert.Equal(0, pilot.Wd.brojDelova);

        pilot.PickUp(key); // held for the whole hold time
        Assert.Equal(1, pilot.Wd.brojDelova);
    }

    /// <summary>
    /// A missing object and an inactive one both give false, so this also works for panels that
    /// have not been created yet.
    /// </summary>
    private static bool Shown(HeadlessHost host, string name) => host.Do(() => host.World.Objects.Find(name) is { ActiveInHierarchy: true });

    /// <summary>Stands still until she watches, then holds the forward key until she has seen it.</summary>
    private static void MoveWhileWatched(HeadlessHost host, Pilot pilot)
    {
        var wd = pilot.Wd;
        // One deadline of 60 seconds covers both loops, the wait for her to watch and the wait to
        // be seen.
        double end = host.World.Time.UnscaledTimeDouble + 60;
        // A pause or an open card can overlap the watching flag, so W is pressed only when she
        // watches and the game is running.
        while (!wd.movingWhenStopped || wd.systemPaused)
        {
            if (host.World.Time.UnscaledTimeDouble > end) throw new TimeoutException("she never watched: " + pilot.State);
            pilot.StandStill();
        }
        host.Hold(Key.W);
        while (!wd.pukaoCheker)
        {
            if (host.World.Time.UnscaledTimeDouble > end) throw new TimeoutException("she never saw the player: " + pilot.State);
            if (TutorialOverlay.In(host.World) is { PromptShowing: true }) host.Press(Key.Enter); // the card the first offence brings back
            host.Step();
        }
        host.Release(Key.W);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void Seen_moving_the_player_continues_by_advert_and_the_second_time_it_is_over(int framesPerSecond)
    {
        using var host = ColdStartToMenu(framesPerSecond);
        LaunchOperacijaEasy(host);
        var pilot = new Pilot(host, output);
        TapToStart(host, pilot);
        var wd = pilot.Wd;

        MoveWhileWatched(host, pilot);
        Assert.True(wd.isSemiDeath);
        Assert.False(wd.dontWaitContinue);
        host.RunUntil(() => wd.girlDeath is not null, 3, "she comes for the player");
        host.RunUntil(() => Shown(host, "TryAgainPanel"), 25, "the try-again panel");
        // Read while the try-again panel is up, to compare with the countdown once the chapter
        // runs again.
        float left = wd.gameDuration;

        host.RunUntil(() => host.World.Objects.Find("WatchAdContinue")?.GetComponent<WardZero.Engine.UI.Button>() is { } b && b.IsInteractable(), 6, "the advert can be asked for");
        host.ClickElement("WatchAdContinue");
        host.RunUntil(() => host.Do(() => host.World.UI.LocateElement("AdClose")) is not null, 6, "the advert's close button");
        host.ClickElement("AdClose");
        host.RunUntil(() => wd.dontWaitContinue && !wd.pukaoCheker, 4, "the chapter runs again");
        Assert.False(Shown(host, "TryAgainPanel"));
        host.RunUntil(() => wd.audioSource!.IsPlaying && wd.currentMelody is not null && wd.audioSource.Clip == wd.currentMelody, 4, "she sings again");
        host.StepSeconds(1);
        Assert.True(wd.gameDuration < left); // the countdown goes on from where it stopped
        // The lower bound checks that the panel and the advert did not eat up the time. With 60
        // seconds left at the panel, the value must now lie between 55 and 60.
        Assert.True(wd.gameDuration > left - 5);

        // The same offence again in the same run: the continue has been spent, so this one has to
        // lead to the end panel.
        MoveWhileWatched(host, pilot);
        host.RunUntil(() => Shown(host, "EndPanel"), 25, "the end panel");
        Assert.False(Shown(host, "TryAgainPanel")); // a second continue is not offered
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void Standing_still_to_the_end_of_the_countdown_is_the_final_death(int framesPerSecond)
    {
        using var host = ColdStartToMenu(framesPerSecond);
        LaunchOperacijaEasy(host);
        var pilot = new Pilot(host, output);
        TapToStart(host, pilot);
        var wd = pilot.Wd;
        bool heartbeat = false;
        // The condition also does work on every frame. It records the heartbeat, which may no
        // longer be playing when the time is up, and taps away tutorial cards that would otherwise
        // hold the chapter.
        host.RunUntil(() =>
        {
            heartbeat |= wd.heartbeatPlaying;
            if (TutorialOverlay.In(host.World) is { PromptShowing: true }) host.Press(Key.Enter);
            return wd.endCheck;
        }, 200, "the time runs out");
        Assert.True(heartbeat);
        Assert.False(wd.isSemiDeath);
        // The label keeps the last second it showed and does not go on to 00:00.
        Assert.Equal("00:01", wd.TimerTxt!.Value);
        host.RunUntil(() => Shown(host, "EndPanel"), 25, "the end panel");
        Assert.False(Shown(host, "TryAgainPanel"));
    }
}
