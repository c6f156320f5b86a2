using System.Numerics;
using WardZero.Engine.Audio;
using WardZero.Engine.Core;
using WardZero.Engine.Physics;
using WardZero.Game.Chapters.Common;
using WardZero.Game.Content;
using WardZero.Game.Core;
using WardZero.Game.Player;

namespace WardZero.Game.Scenes;

/// <summary>
/// A ward corridor with the full chapter rig, for chapter slots whose own builders have not landed:
/// walk, run, crouch under the fallen beam, mind the steam by the pipes, hold E on the door at the end.
/// </summary>
public static class RigRoom
{
    public static readonly Vector3 Size = new(2.6f, 3f, 14f);

    /// <summary>Where a developer scene of the corridor starts and what it shows by itself.</summary>
    public enum Start
    {
        /// <summary>At the near end, free to walk.</summary>
        Corridor,
        /// <summary>Facing the door at use distance, a hand pressing E over and over (the hold ring and tooltip).</summary>
        Door,
        /// <summary>Facing the locked cabinet (its tooltip), four health segments, one hit taken after a second (the bar and the damage overlays).</summary>
        Hurt,
        /// <summary>A tutorial card after half a second.</summary>
        Tutorial,
        /// <summary>Standing in the steam with two segments: two hits, the death ending, the result screen.</summary>
        Death,
    }

    /// <summary>The developer scenes of the corridor (--scene Dev_Rig, Dev_RigDoor, Dev_RigHurt, Dev_RigTutorial, Dev_RigDeath).</summary>
    public const int FirstDevIndex = 95;

    public static readonly string[] DevNames = ["Dev_Rig", "Dev_RigDoor", "Dev_RigHurt", "Dev_RigTutorial", "Dev_RigDeath"];

    public static void RegisterDevScenes(GameWorld world)
    {
        for (int i = 0; i < DevNames.Length; i++)
        {
            var start = (Start)i;
            string name = DevNames[i];
            world.Scenes.Register(FirstDevIndex + i, name, _ => Build(world, name, PlayManager.TutorialType.Lift, start));
        }
    }

    public static ChapterScaffold Build(GameWorld w, string name, PlayManager.TutorialType? chapter, Start start = Start.Corridor)
    {
        var room = w.Objects.Create(name);
        float hx = Size.X / 2, hz = Size.Z / 2;
        Rooms.Shell(w, room.Transform, Size, doorX: 0.3f, doorWidth: 0.95f);
        Solid(w, room.Transform, "FloorBody", new Vector3(0, -0.25f, 0), new Vector3(Size.X + 1, 0.5f, Size.Z + 4));
        Solid(w, room.Transform, "WallL", new Vector3(-hx - 0.05f, 1.5f, 0), new Vector3(0.1f, 3f, Size.Z));
        Solid(w, room.Transform, "WallR", new Vector3(hx + 0.05f, 1.5f, 0), new Vector3(0.1f, 3f, Size.Z));
        Solid(w, room.Transform, "WallBack", new Vector3(0, 1.5f, -hz - 0.05f), new Vector3(Size.X, 3f, 0.1f));
        Solid(w, room.Transform, "WallFarL", new Vector3((-hx + 0.3f - 0.475f) / 2, 1.5f, hz + 0.05f), new Vector3(hx + 0.3f - 0.475f, 3f, 0.1f));
        Solid(w, room.Transform, "WallFarR", new Vector3((hx + 0.3f + 0.475f) / 2, 1.5f, hz + 0.05f), new Vector3(hx - 0.3f - 0.475f, 3f, 0.1f));

        // A fallen beam across the corridor: crouch to pass.
        var beam = Props.Crate(w, room.Transform, new Vector3(0, 1.3f, -0.6f), 0.5f, 0f);
        beam.Transform.LocalScale = new Vector3(5.2f, 0.9f, 1.2f);
        Solid(w, room.Transform, "BeamBody", new Vector3(0, 1.525f, -0.6f), new Vector3(Size.X, 0.45f, 0.6f));

        Props.HospitalBed(w, room.Transform, new Vector3(-hx + 0.5f, 0, -4.6f), 90f);
        Props.Wheelchair(w, room.Transform, new Vector3(hx - 0.45f, 0, 1.6f), -70f);
        Solid(w, room.Transform, "WheelchairBody", new Vector3(hx - 0.45f, 0.5f, 1.6f), new Vector3(0.7f, 1f, 0.7f));
        Props.Pipes(w, room.Transform, [new(hx - 0.1f, 2.7f, -hz), new(hx - 0.1f, 2.7f, 3.2f), new(hx - 0.1f, 0.3f, 3.2f)], 0.05f);
        Rooms.FloorGrime(w, room.Transform, new Vector3(0.2f, 0, 2.8f), new Vector2(2f, 2.4f), 20f);

        // Steam leaking from the pipe: a harmful cloud.
        var steam = w.Objects.Create("Steam", room.Transform);
        steam.Tag = DetekcijaUdaraPrepreka.SteamTag;
        steam.Transform.LocalPosition = new Vector3(hx - 0.5f, 1f, 3.2f);
        var cloud = steam.AddComponent<BoxCollider>();
        cloud.Size = new Vector3(0.9f, 2f, 1.2f);
        cloud.IsTrigger = true;

        // The door at the far end, usable by holding E.
        var door = Props.Door(w, room.Transform, new Vector3(0.3f, 0, hz), 180f);
        var leafBody = w.Objects.Create("DoorBody", door.Hinge);
        leafBody.Transform.LocalPosition = new Vector3(0.475f, 1.05f, 0);
        leafBody.AddComponent<BoxCollider>().Size = new Vector3(0.95f, 2.1f, 0.06f);
        var doorState = leafBody.AddComponent<DoorsBoolChecker>();
        var creak = door.Root.AddComponent<AudioSource>();
        creak.PlayOnAwake = false;
        creak.SpatialBlend = 1f;
        creak.OutputGroup = w.Audio.Mixer.SFXGameplay;
        creak.Clip = RigSounds.Of(w).DoorCreak;
        doorState.doorSound = creak;
        DoorAnimation.Attach(door.Root, "Hinge", -100f);
        var usable = leafBody.AddComponent<InteractableBase>();
        usable.doors = true;

        // A locked cabinet by the left wall: looked at, it says so.
        var cabinet = Props.Cabinet(w, room.Transform, new Vector3(-hx + 0.4f, 0, 0.8f), 90f);
        var cabinetBody = w.Objects.Create("CabinetBody", cabinet.Root.Transform);
        cabinetBody.Transform.LocalPosition = new Vector3(0, 1.025f, 0);
        cabinetBody.AddComponent<BoxCollider>().Size = new Vector3(0.95f, 2.05f, 0.75f);
        var locked = cabinetBody.AddComponent<InteractableBase>();
        locked.tooltipMessage = "Locked. Someone took the key";
        locked.iconSprite = 0f;
        locked.isInteractable = false;

        Props.CeilingLamp(w, room.Transform, new Vector3(0, Size.Y, -3.5f), LookGuide.LampCold, flicker: true);
        Props.CeilingLamp(w, room.Transform, new Vector3(0, Size.Y, 3.2f), LookGuide.LampWarm, flicker: true,
            intensity: LookGuide.CeilingLampIntensity * 0.7f, range: 6f);
        MeshBatch.MergeStatic(room);

        var (position, yaw) = start switch
        {
            Start.Door => (new Vector3(0.3f, 0, hz - 1.25f), 0f),
            Start.Hurt => (new Vector3(0.4f, 0, 0.8f), -90f),
            Start.Death => (new Vector3(hx - 0.5f, 0, 3.2f), -30f),
            _ => (new Vector3(-0.2f, 0, -hz + 1.2f), 8f),
        };
        var rig = ChapterScaffold.Build(w, new ChapterScaffoldOptions
        {
            Chapter = chapter,
            PlayerPosition = position,
            PlayerYaw = yaw,
            MaxHealth = start switch { Start.Hurt => 3, Start.Death => 1, _ => null },
            ResultScreen = new ResultScreenConfig { ChapterTitle = name },
        });
        LookGuide.Apply(w, rig.Camera);
        if (start is Start.Door or Start.Hurt or Start.Tutorial)
        {
            var driver = rig.Player.AddComponent<RigRoomDriver>();
            driver.start = start;
            driver.rig = rig;
        }
        return rig;
    }

    private static void Solid(GameWorld w, Transform parent, string name, Vector3 centre, Vector3 size)
    {
        var go = w.Objects.Create(name, parent);
        go.Transform.LocalPosition = centre;
        go.AddComponent<BoxCollider>().Size = size;
    }
}

/// <summary>Plays the part of the player in the developer scenes, so one screenshot shows the piece under test.</summary>
[ExecutionOrder(ExecutionOrders.Drivers)]
internal sealed class RigRoomDriver : Behaviour
{
    public RigRoom.Start start;
    public ChapterScaffold? rig;

    private float t;
    private bool done;

    protected override void Update()
    {
        if (rig is null) return;
        t += World.Time.UnscaledDeltaTime;
        switch (start)
        {
            case RigRoom.Start.Door:
                // Press E, hold 0.8 s, let go, again: the ring fills and empties, the door never opens.
                var use = rig.Input.interactionInputData;
                float phase = t % 1.1f;
                if (phase < World.Time.UnscaledDeltaTime) use.m_interactedClicked = true;
                else if (phase >= 0.8f && phase - World.Time.UnscaledDeltaTime < 0.8f) use.m_interactedRelease = true;
                break;
            case RigRoom.Start.Hurt when !done && t >= 1f:
                done = true;
                rig.Hazards.CallApplyDamage();
                break;
            case RigRoom.Start.Tutorial when !done && t >= 0.5f:
                done = true;
                rig.Tutorial.ShowStep(TutorialCard(rig));
                break;
        }
    }

    /// <summary>The corridor's card: the health bar and the hold to use.</summary>
    private static TutorialStep TutorialCard(ChapterScaffold rig)
    {
        var root = rig.Tutorial.Transform;
        var step = new TutorialStep { continueDelay = 1f };
        step.descriptions.Add("Your health. Steam and worse take a piece of it.");
        step.arrowPoints.Add(Point(rig, root, "ArrowHealth", new Vector2(0, 0), new Vector2(150, 230), 90f));
        step.textPoints.Add(Point(rig, root, "TextHealth", new Vector2(0, 0), new Vector2(440, 260), 0f));
        step.descriptions.Add("Look at a door, then hold E to open it.");
        step.arrowPoints.Add(Point(rig, root, "ArrowUse", new Vector2(0.5f, 0.5f), new Vector2(0, -90), 0f));
        step.textPoints.Add(Point(rig, root, "TextUse", new Vector2(0.5f, 0.5f), new Vector2(0, -190), 0f));
        return step;
    }

    private static WardZero.Engine.UI.RectTransform Point(ChapterScaffold rig, Transform parent, string name, Vector2 anchor, Vector2 position, float roll)
    {
        var go = rig.Player.World.Objects.Create(name, parent);
        var rt = go.AddComponent<WardZero.Engine.UI.RectTransform>();
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.AnchoredPosition = position;
        rt.Transform.LocalRotation = MathUtil.Euler(0f, 0f, roll);
        return rt;
    }
}
