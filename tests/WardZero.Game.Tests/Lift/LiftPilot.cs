/*
 * Plays the Lift chapter on a headless host by simulated mouse and keys, so that tests reach a
 * puzzle's state by the route a player takes. Open builds the host and loads a scene, a pilot is
 * wrapped around that host, and TapToStart gets past the start overlay where the scene begins
 * there. Use aims the view and holds a key until a close-up opens, and Click projects a collider
 * onto the screen. The solving methods repeat such clicks, reading the puzzle's live state to
 * choose the next one. Waits carry a time limit, so a stalled game ends in a TimeoutException
 * instead of a hang.
 */
using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Hosting;
using WardZero.Engine.Input;
using WardZero.Engine.Physics;
using WardZero.Game.Chapters.Lift;
using WardZero.Game.Core;
using WardZero.Game.Player;
using WardZero.Game.Scenes;

namespace WardZero.Game.Tests.Lift;

/// <summary>
/// Plays the Lift with scripted mouse and keys only: it turns the view onto a lit panel, holds the
/// use key, and works each close-up by clicking its parts through the close-up camera.
/// </summary>
internal sealed class LiftPilot(HeadlessHost host)
{
    /// <summary>
    /// The camera controller is handed over as a lookup, so it is searched for when the steering
    /// asks for it and not when the pilot is built.
    /// </summary>
    private readonly MouseSteer steer = new(host, () => host.World.Objects.FindFirst<CameraController>()!, maxX: 80f, maxY: 60f, deadband: 0.4f);

    public GameWorld World => host.World;
    /// <summary>
    /// These lookups run again on each access and so follow a scene load. A missing object shows up
    /// as a null reference at the place of use.
    /// </summary>
    public LiftManager Lm => World.Objects.FindFirst<LiftManager>()!;
    public CameraController Look => World.Objects.FindFirst<CameraController>()!;
    public InteractionController Interaction => World.Objects.FindFirst<InteractionController>()!;
    public Transform Eye => Interaction.cam!;
    public Transform Player => World.Objects.FindWithTag("Player")!.Transform;

    /// <summary>Opens a scene straight from the build list (no menu) at a difficulty.</summary>
    public static HeadlessHost Open(int difficulty = 1, int scene = 5)
    {
        var host = new HeadlessHost(w => GameScenes.Register(w, prewarm: false));
        host.Do(() =>
        {
            // The difficulty is stored before the scene loads, so that code reading it while the
            // chapter sets itself up sees this value.
            host.World.Preferences.SetInt(PrefKeys.Difficulty, difficulty);
            host.World.Scenes.LoadSceneNow(scene);
        });
        host.Step(2);
        return host;
    }

    /// <summary>
    /// The waits keep an order: the button must accept input before it is clicked, the chapter must
    /// have started, and the opening animation must be over with interaction enabled before the
    /// caller can steer.
    /// </summary>
    public void TapToStart()
    {
        host.RunUntil(() => Lm.skipButton is { Interactable: true }, 5, "TAP ANYWHERE");
        host.ClickElement(LiftScene.StartButtonName);
        host.RunUntil(() => Lm.chapterStarted, 1, "the tap starts the chapter");
        host.RunUntil(() => !Lm.pauzaZaAnimaciju && Interaction.Enabled, 10, "the player gets control");
    }

    private static float Wrap(float deg) => MouseSteer.Wrap(deg);

    /// <summary>Turns the view by mouse towards a yaw and pitch; returns the remaining error.</summary>
    private float Steer(float yaw, float pitch)
    {
        steer.Towards(yaw, pitch);
        // The yaw difference is wrapped because headings repeat after a full turn; pitch does not,
        // so its plain difference is enough.
        return MathF.Abs(Wrap(yaw - Look.m_desiredYaw)) + MathF.Abs(pitch - Look.m_desiredPitch);
    }

    /// <summary>
    /// Distance on the ground plane: height is dropped, so a target above or below the player still
    /// counts as reached.
    /// </summary>
    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new(a.X, a.Z), new(b.X, b.Z));

    /// <summary>Looks at the object's collider and holds the use key until <paramref name="opened"/> holds.</summary>
    public void Use(InteractableBase target, Func<bool> opened, double limitSeconds = 30)
    {
        double end = World.Time.UnscaledTimeDouble + limitSeconds;
        // The aim point is read once, before the loop, so the target has to stay where it is while
        // the view turns.
        var point = target.GetComponent<BoxCollider>()!.WorldCenter;
        while (!opened())
        {
            if (World.Time.UnscaledTimeDouble > end) throw new TimeoutException($"using {target.GameObject.Name}: looking at {Interaction.interactionData.m_interactable?.GameObject.Name} usable {target.isInteractable} input {Interaction.Enabled}");
            // The frame is stepped here because continue skips the steering below. Without it the
            // clock would stand still while input is off, and the time limit would not be reached.
            if (!Interaction.Enabled) { host.Release(Key.E); host.Step(); continue; }
            var eye = Eye.Position;
            // Yaw is 0 along +Z and 90 along +X. Pitch is positive downwards: a point 1 below the
            // eye at a flat distance of 1 gives 45.
            float yaw = MathF.Atan2(point.X - eye.X, point.Z - eye.Z) * 180f / MathF.PI;
            float pitch = MathF.Atan2(eye.Y - point.Y, Flat(eye, point)) * 180f / MathF.PI;
            Steer(yaw, pitch);
            // The key is down only while the object in focus is this very target, so sweeping the
            // view across another interactable does not use that one.
            if (ReferenceEquals(Interaction.interactionData.m_interactable, target)) host.Hold(Key.E);
            else host.Release(Key.E);
        }
        host.Release(Key.E);
        // Screen projects through the live camera, so a click made while the camera is still
        // blending would be aimed from a passing position.
        host.RunUntil(() => !World.Rendering.Brain.IsBlending, 3, "the close-up flies in");
        host.Step(2);
    }

    /// <summary>Walks (steering by mouse, the forward key held) until the player stands within <paramref name="within"/> of the point.</summary>
    public void WalkTo(Vector3 target, float within, double limitSeconds = 20)
    {
        double end = World.Time.UnscaledTimeDouble + limitSeconds;
        while (Flat(Player.Position, target) > within)
        {
            if (World.Time.UnscaledTimeDouble > end) throw new TimeoutException($"walking to {target} (at {Player.Position})");
            float yaw = MathF.Atan2(target.X - Player.Position.X, target.Z - Player.Position.Z) * 180f / MathF.PI;
            Steer(yaw, 10f);
            // Forward is held only when the view is within 20 degrees of the heading. Further off,
            // the player turns without walking, which keeps the path from swinging away from the
            // target.
            if (MathF.Abs(Wrap(yaw - Look.m_yaw)) < 20f) host.Hold(Key.W);
            else host.Release(Key.W);
        }
        host.Release(Key.W);
        host.Step();
    }

    /// <summary>Where a world point shows on the screen through the live camera.</summary>
    public Vector2 Screen(Vector3 world)
    {
        var cam = World.Rendering.MainCamera!;
        var size = World.UI.ScreenSize;
        var v = cam.WorldToViewportPoint(world, size.X / size.Y);
        // Viewport height runs upwards and screen height downwards, hence the flip: (0.5, 0.75) on
        // a 1280 by 720 screen becomes (640, 180).
        return new Vector2(v.X * size.X, (1 - v.Y) * size.Y);
    }

    /// <summary>A mouse click on a collider of the open close-up.</summary>
    public void Click(Collider c)
    {
        // A box can sit off its object's origin, so its own centre is clicked; other collider
        // shapes fall back to the transform's position.
        var at = c is BoxCollider box ? box.WorldCenter : c.Transform.Position;
        host.Click(Screen(at));
        host.Step(2);
    }

    public void Click(Component part) => Click(part.GetComponent<Collider>() ?? throw new InvalidOperationException(part.GameObject.Name + " has no collider"));

    /// <summary>Waits for a panel to light, returns its id.</summary>
    public int NextLitPuzzle(double limit = 20)
    {
        // Both conditions are needed: a negative CurrentPuzzle means that no puzzle is chosen, and
        // a chosen one may have a panel that is not lit yet.
        host.RunUntil(() => Lm.CurrentPuzzle >= 0 && Lm.Panel(Lm.CurrentPuzzle) is { IsLit: true }, limit, "a panel lights up");
        return Lm.CurrentPuzzle;
    }

    public void OpenPuzzle(int id) => Use(Lm.puzzleUse[id]!, () => Lm.Panel(id)!.IsOpen);

    // ---- solving each close-up through its controls ----

    public void SolveSimon(SimonSaysGameBoard board, double limit = 60)
    {
        double end = World.Time.UnscaledTimeDouble + limit;
        while (!board.won)
        {
            if (World.Time.UnscaledTimeDouble > end) throw new TimeoutException($"the colour sequence: score {board.playerScore} inputs {board.numberOfPlayerInputsReceived} next {board.nextIndexToCheck} seq {string.Join(",", board.currentSequence)} scale {World.Time.TimeScale} canClick {board.canClick} playing {board.IsPlayingSequence} open {board.IsOpen}");
            // Winning also ends this wait, since a won board need not ask for another answer; the
            // check below then leaves the loop.
            host.RunUntil(() => board.canClick || board.won, 15, "the panel waits for the answer");
            if (board.won) break;
            // The copy fixes the answer for this round, so the presses and the failure message do
            // not depend on the board's sequence changing meanwhile.
            var order = board.currentSequence.ToArray();
            foreach (int i in order)
            {
                Click(board.simonCubes[i]);
                host.StepSeconds(0.45);
            }
            try
            {
                host.RunUntil(() => !board.canClick || board.won, 3, "the round is judged");
            }
            catch (TimeoutException)
            {
                // The plain timeout is replaced by one that tells what the pointer ray hits at the
                // first cube, which separates a blocked click from a round that was not judged.
                var c = board.simonCubes[order[0]].GetComponent<BoxCollider>()!;
                throw new TimeoutException($"round not judged: locked {World.Input.CursorLocked} cam {World.Rendering.MainCamera?.GameObject.Name} hit {World.UI.Raycast(Screen(c.WorldCenter))?.GameObject?.Name} inputs {board.numberOfPlayerInputsReceived}/{order.Length}");
            }
        }
    }

    public void SolveLevers(LeversScript panel)
    {
        var pick = LeversScript.SubsetFor(panel.brojevi, panel.konacanBroj)!;
        foreach (int i in pick)
        {
            // A press made while any switch still has cekaj set can be ignored, which would leave
            // the chosen subset incomplete.
            host.RunUntil(() => panel.prekidaci.All(p => !p.cekaj), 5, "the switches are free");
            Click(panel.prekidaci[i]);
            host.Step(2);
        }
        host.RunUntil(() => panel.won, 10, "the switches solve the panel");
    }

    /// <summary>Presses the button whenever the needle sits well inside the green.</summary>
    public void SolveLockpick(TrigGreen lp, double limit = 40)
    {
        double end = World.Time.UnscaledTimeDouble + limit;
        while (!lp.won)
        {
            if (World.Time.UnscaledTimeDouble > end) throw new TimeoutException($"the lockpick: {lp.animState} pins");
            // Pressing waits for the inner half of the zone, for example within 0.0125 when the
            // half-width is 0.025, which leaves a margin if the needle moves before the click is
            // handled.
            if (!lp.stopBall && MathF.Abs(lp.NeedleZ) < lp.zoneHalfWidth * 0.5f)
            {
                Click(lp.dugmeCollider!);
                continue;
            }
            host.Step();
        }
    }

    /// <summary>Turns every piece that is out of place until the flow reaches the drain.</summary>
    public void SolvePipes(PuzzleMaster board, double limit = 60)
    {
        var layout = board.Layout!;
        var want = layout.Solution!;
        double end = World.Time.UnscaledTimeDouble + limit;
        while (!board.gotovo)
        {
            if (World.Time.UnscaledTimeDouble > end) throw new TimeoutException("the pipes");
            bool clicked = false;
            foreach (var piece in board.Pieces)
            {
                int i = piece.index;
                if (piece.IsStart || piece.isRotating) continue;
                // The period is the number of quarter turns after which a shape repeats. A line at
                // 3 with 1 wanted differs by 2, a multiple of its period 2, and is left alone; a
                // four-period piece with the same difference is clicked.
                int period = layout.Cells[i].Kind == PipeKind.LineShaped ? 2 : layout.Cells[i].Kind == PipeKind.CrossShaped ? 1 : 4;
                if ((board.Turns(i) - want[i]) % period == 0) continue;
                Click(piece);
                clicked = true;
            }
            // A pass without clicks still has to advance a frame, so that running turns and the
            // flow can finish and the limit can expire.
            if (!clicked) host.Step();
        }
    }

    public void PullBrake(double limit = 30)
    {
        var brake = Lm.qteRef!;
        host.RunUntil(() => Lm.BrakeReady, 8, "the brake comes alive");
        Use(brake.destroyInteractableRef!, () => brake.IsOpen);
        double end = World.Time.UnscaledTimeDouble + limit;
        // Success is a change in the brake count, not a lever angle, so the method also works when
        // earlier brakes have been made.
        int before = brake.brojKocenja;
        while (brake.brojKocenja == before)
        {
            if (World.Time.UnscaledTimeDouble > end) throw new TimeoutException($"the brake at {brake.LeverAngle}");
            if (brake.mozeDaKoci) Click(brake.coll!);
            host.StepSeconds(0.3);
        }
    }

    /// <summary>Repairs the lit panel through its close-up, then pulls the brake.</summary>
    public void RepairAndBrake()
    {
        int id = NextLitPuzzle(30);
        OpenPuzzle(id);
        switch (id)
        {
            case LiftManager.SimonSays: SolveSimon(Lm.simonSaysRef!); break;
            case LiftManager.Levers: SolveLevers(Lm.leversRef!); break;
            case LiftManager.Lockpick: SolveLockpick(Lm.lockpickRef!); break;
            default: SolvePipes(Lm.pipeRef!); break;
        }
        // The brake is used from the player's own view, so the repaired close-up must be gone and
        // interaction back before PullBrake starts.
        host.RunUntil(() => !Lm.AnyViewOpen && Interaction.Enabled, 5, "the view closes after the repair");
        PullBrake();
    }
}
