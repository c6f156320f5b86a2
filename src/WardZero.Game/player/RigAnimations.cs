using System.Numerics;
using WardZero.Engine.Animation;
using WardZero.Engine.Core;
using WardZero.Game.Chapters.Common;
using WardZero.Game.Core;

namespace WardZero.Game.Player;

/// <summary>
/// The camera rig's animation controller, on the node between the pitch node and the sway node.
/// "ugasiEnable" stills the rig, "pada_damage" drops the view to the floor as the body falls,
/// "resetUpali_cam" brings it back up and hands the node back to play; "pocetak_pevanje" (the
/// opening look) and "otvara_vrata_cam" (an exit pair opening) play a short look and hand the node
/// back, "kraj_pevanje" (the walk out) leans in and holds. While idle the controller writes
/// nothing, so head bob, sway and breathing move the camera freely.
/// </summary>
public static class CameraRigAnimation
{
    public const string StillTrigger = "ugasiEnable";
    public const string FallTrigger = "pada_damage";
    public const string ResetTrigger = "resetUpali_cam";
    public const string IntroLookTrigger = "pocetak_pevanje";
    public const string OpenDoorTrigger = "otvara_vrata_cam";
    public const string EndWalkTrigger = "kraj_pevanje";

    public const string IdleState = "Idle";
    public const string StillState = "Still";
    public const string FallState = "Fall";
    public const string ResetState = "Reset";
    public const string IntroLookState = "IntroLook";
    public const string OpenDoorState = "OpenDoor";
    public const string EndWalkState = "EndWalk";

    public const float IntroLookLength = 3f;
    public const float OpenDoorLength = 2.4f;
    public const float EndWalkLength = 3.2f;

    /// <summary>Where the view ends up on the floor: a metre and more down, rolled onto one side, looking a little up.</summary>
    public static readonly Vector3 FallenPosition = new(0.12f, -1.15f, 0.1f);
    public static readonly Vector3 FallenEuler = new(-24f, 8f, 62f);

    public const float FallLength = 1.1f;
    public const float ResetLength = 0.8f;

    /// <summary>The rig's controller, built once per world and shared by every rig of its scenes.</summary>
    public static AnimatorController Controller(GameWorld world)
    {
        var cache = world.Services.GetOrAdd(() => new RigControllers());
        return cache.Camera ??= Build();
    }

    private static AnimatorController Build()
    {
        var c = new AnimatorController("CameraRig")
            .AddTrigger(StillTrigger)
            .AddTrigger(FallTrigger)
            .AddTrigger(ResetTrigger)
            .AddTrigger(IntroLookTrigger)
            .AddTrigger(OpenDoorTrigger)
            .AddTrigger(EndWalkTrigger);

        var still = new AnimationClip("ugasi")
            .AddPosition("", (0f, Vector3.Zero), (0.15f, Vector3.Zero))
            .AddEulerRotation("", (0f, Vector3.Zero), (0.15f, Vector3.Zero));

        // Knees give first (a slow start down), the body tips sideways, the head hits the floor and
        // bounces twice before it lies still.
        var d = FallenPosition;
        var e = FallenEuler;
        var fall = new AnimationClip("pada")
            .AddPosition("", Interpolation.Smooth,
                (0f, Vector3.Zero),
                (0.35f, new Vector3(0.02f, -0.35f, 0.06f)),
                (0.72f, d),
                (0.84f, d + new Vector3(0f, 0.07f, 0f)),
                (0.96f, d),
                (1.03f, d + new Vector3(0f, 0.02f, 0f)),
                (FallLength, d))
            .AddEulerRotation("", Interpolation.Smooth,
                (0f, Vector3.Zero),
                (0.35f, new Vector3(6f, 2f, 8f)),
                (0.72f, e),
                (0.84f, e + new Vector3(4f, 0f, -5f)),
                (0.96f, e),
                (FallLength, e));

        // Up again: the head lifts off the floor, rolls upright and settles at eye height.
        var reset = new AnimationClip("resetUpali")
            .AddPosition("", Interpolation.Smooth,
                (0f, d),
                (0.45f, new Vector3(0.05f, -0.4f, 0.04f)),
                (ResetLength, Vector3.Zero))
            .AddEulerRotation("", Interpolation.Smooth,
                (0f, e),
                (0.45f, new Vector3(-6f, 2f, 12f)),
                (ResetLength, Vector3.Zero));

        // The opening look: the head lifts, glances down the ward to the left, then to the right,
        // and settles straight ahead as the walk in ends.
        var introLook = new AnimationClip("pocetak_pevanje")
            .AddPosition("", Interpolation.Smooth,
                (0f, new Vector3(0f, -0.06f, 0f)),
                (1.2f, new Vector3(0f, -0.02f, 0f)),
                (IntroLookLength, Vector3.Zero))
            .AddEulerRotation("", Interpolation.Smooth,
                (0f, new Vector3(10f, 0f, 0f)),
                (0.9f, new Vector3(3f, -16f, -1.5f)),
                (1.9f, new Vector3(-2f, 13f, 1.5f)),
                (IntroLookLength, Vector3.Zero));

        // Opening the pair: the head draws back as the wings swing towards it, then leans in to look through.
        var openDoor = new AnimationClip("otvara_vrata_cam")
            .AddPosition("", Interpolation.Smooth,
                (0f, Vector3.Zero),
                (0.7f, new Vector3(0f, 0f, -0.02f)),
                (1.3f, new Vector3(0f, -0.03f, -0.16f)),
                (OpenDoorLength, Vector3.Zero))
            .AddEulerRotation("", Interpolation.Smooth,
                (0f, Vector3.Zero),
                (0.7f, new Vector3(2f, 0f, 0f)),
                (1.3f, new Vector3(-4f, 3f, 0.8f)),
                (OpenDoorLength, Vector3.Zero));

        // The walk out: a slow lean forward with a tilt of the head, as if looking down the stairs she ran to.
        var endWalk = new AnimationClip("kraj_pevanje")
            .AddPosition("", Interpolation.Smooth,
                (0f, Vector3.Zero),
                (1.6f, new Vector3(0f, -0.05f, 0.04f)),
                (EndWalkLength, new Vector3(0f, -0.08f, 0.06f)))
            .AddEulerRotation("", Interpolation.Smooth,
                (0f, Vector3.Zero),
                (1.6f, new Vector3(7f, 0f, -2.5f)),
                (EndWalkLength, new Vector3(11f, 0f, -4f)));

        var idle = c.AddState(IdleState);
        var sStill = c.AddState(StillState, still);
        var sFall = c.AddState(FallState, fall);
        var sReset = c.AddState(ResetState, reset);
        c.EntryState = idle;
        c.AddAnyStateTransition(sStill).When(StillTrigger).WithDuration(0.1f);
        c.AddAnyStateTransition(sFall).When(FallTrigger).WithDuration(0.05f);
        c.AddAnyStateTransition(sReset).When(ResetTrigger);
        sReset.AddTransition(idle).AfterExitTime(1f);
        var sIntro = c.AddState(IntroLookState, introLook);
        var sDoor = c.AddState(OpenDoorState, openDoor);
        var sEnd = c.AddState(EndWalkState, endWalk);
        c.AddAnyStateTransition(sIntro).When(IntroLookTrigger).WithDuration(0.1f);
        c.AddAnyStateTransition(sDoor).When(OpenDoorTrigger).WithDuration(0.1f);
        c.AddAnyStateTransition(sEnd).When(EndWalkTrigger).WithDuration(0.2f);
        // The intro and the door give the node back to play when they end; the end walk holds its last pose.
        sIntro.AddTransition(idle).AfterExitTime(1f);
        sDoor.AddTransition(idle).AfterExitTime(1f);
        return c;
    }

    /// <summary>Puts the rig's animator, and the trigger hand for chapter code, on <paramref name="node"/>.</summary>
    public static CameraRigAnimator Attach(GameObject node)
    {
        var a = node.AddComponent<Animator>();
        a.Controller = Controller(node.World);
        var hand = node.AddComponent<CameraRigAnimator>();
        hand.Animator = a;
        return hand;
    }
}

/// <summary>
/// The camera rig's triggers as chapter code fires them: forwards to the rig's <see cref="Engine.Animation.Animator"/>
/// and says whether the view lies on the floor.
/// </summary>
public sealed class CameraRigAnimator : Behaviour
{
    public const string StillTrigger = CameraRigAnimation.StillTrigger;
    public const string FallTrigger = CameraRigAnimation.FallTrigger;
    public const string ResetTrigger = CameraRigAnimation.ResetTrigger;

    public Animator? Animator { get; set; }

    public string? LastTrigger { get; private set; }

    /// <summary>The fall has started (or, with reduced motion, cut to the floor) and no stand-up has been asked for yet.</summary>
    public bool Fallen => Animator is { } a && (a.IsInState(CameraRigAnimation.FallState) || a.GetTrigger(FallTrigger));

    protected override void Awake() => Animator ??= GetComponent<Animator>();

    public void SetTrigger(string name)
    {
        LastTrigger = name;
        Animator?.SetTrigger(name);
        // Reduced motion: the view cuts to where the fall ends instead of tumbling there.
        if (name == FallTrigger && Animator is { } a && Comfort.ReducedMotion(World))
        {
            a.ResetTrigger(FallTrigger);
            a.Play(CameraRigAnimation.FallState, 1f);
        }
    }

    /// <summary>
    /// A chapter's camera cue, played by the rig's own clip: the still hand-over, the fall, the
    /// stand-up, the opening look, the door being opened and the end walk. With reduced motion the
    /// three looks are left out (the view stays where play put it).
    /// </summary>
    public void Play(CameraCue cue)
    {
        switch (cue)
        {
            case CameraCue.Still: SetTrigger(StillTrigger); break;
            case CameraCue.Fall: SetTrigger(FallTrigger); break;
            case CameraCue.StandUp: SetTrigger(ResetTrigger); break;
            case CameraCue.IntroLook: Look(CameraRigAnimation.IntroLookTrigger); break;
            case CameraCue.OpenDoor: Look(CameraRigAnimation.OpenDoorTrigger); break;
            case CameraCue.EndWalk: Look(CameraRigAnimation.EndWalkTrigger); break;
            default: throw new ArgumentOutOfRangeException(nameof(cue), cue, null);
        }
    }

    private void Look(string trigger)
    {
        if (!Comfort.ReducedMotion(World)) SetTrigger(trigger);
    }
}

/// <summary>
/// A door's animation controller: the "open" trigger swings the hinge open; the clip's last event
/// calls <see cref="InteractableBase.EnableButton"/> on the door's usable leaf, which re-arms it.
/// The animator sits on the door's root and animates its hinge child.
/// </summary>
public static class DoorAnimation
{
    public const string OpenTrigger = "open";
    public const string ClosedState = "Closed";
    public const string OpenState = "Open";
    public const string RearmEvent = "EnableButton";
    public const float DefaultLength = 1.4f;

    /// <summary>The controller for a hinge at <paramref name="hingePath"/> opening to <paramref name="openAngle"/> degrees, shared per shape.</summary>
    public static AnimatorController Controller(GameWorld world, string hingePath, float openAngle, float length = DefaultLength)
    {
        var cache = world.Services.GetOrAdd(() => new RigControllers());
        var key = (hingePath, openAngle, length);
        if (!cache.Doors.TryGetValue(key, out var c)) cache.Doors[key] = c = Build(hingePath, openAngle, length);
        return c;
    }

    private static AnimatorController Build(string hingePath, float openAngle, float length)
    {
        var c = new AnimatorController("Door").AddTrigger(OpenTrigger);
        // A heavy door: a shove gives it most of the swing, then it drifts, overshoots a hair and settles.
        var open = new AnimationClip("open")
            .AddEulerRotation(hingePath, Interpolation.Smooth,
                (0f, Vector3.Zero),
                (length * 0.18f, new Vector3(0f, openAngle * 0.38f, 0f)),
                (length * 0.6f, new Vector3(0f, openAngle * 0.95f, 0f)),
                (length * 0.85f, new Vector3(0f, openAngle * 1.015f, 0f)),
                (length, new Vector3(0f, openAngle, 0f)))
            .AddEvent(length, RearmEvent, static go => go.GetComponentInChildren<InteractableBase>()?.EnableButton());
        var closed = c.AddState(ClosedState);
        var opened = c.AddState(OpenState, open);
        c.EntryState = closed;
        closed.AddTransition(opened).When(OpenTrigger);
        return c;
    }

    /// <summary>Puts a door animator on <paramref name="doorRoot"/>, swinging its child <paramref name="hingePath"/>.</summary>
    public static Animator Attach(GameObject doorRoot, string hingePath, float openAngle, float length = DefaultLength)
    {
        var a = doorRoot.AddComponent<Animator>();
        a.Controller = Controller(doorRoot.World, hingePath, openAngle, length);
        return a;
    }

    /// <summary>True while the door's opening clip runs.</summary>
    public static bool IsSwinging(Animator a) => a.IsInState(OpenState) && a.NormalizedTime < 1f;
}

/// <summary>The rig's shared animation controllers of a world.</summary>
public sealed class RigControllers
{
    public AnimatorController? Camera { get; set; }
    public Dictionary<(string Path, float Angle, float Length), AnimatorController> Doors { get; } = [];
}
