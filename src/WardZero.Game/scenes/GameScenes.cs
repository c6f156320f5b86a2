using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Rendering;
using WardZero.Game.Chapters.Common;
using WardZero.Game.Content;
using WardZero.Game.UI;

namespace WardZero.Game.Scenes;

/// <summary>
/// The build list: the three scenes before the chapters, then every chapter of the chapter table at
/// its index. Chapters whose builders have not landed open as an empty lit room that says so and
/// leads back to the menu, so the list is complete and every index opens.
/// </summary>
public static class GameScenes
{
    public static readonly string[] Names = ["Startup", "Loading_scena", "Menu_scena", .. ChapterTable.All.Select(c => c.SceneName)];

    public static void Register(GameWorld world) => Register(world, prewarm: true);

    /// <summary>Registers the build list; with <paramref name="prewarm"/> the house textures start painting on worker threads at once.</summary>
    public static void Register(GameWorld world, bool prewarm)
    {
        if (prewarm) ContentLibrary.Of(world).Prewarm(Surfaces.Standard);
        world.Scenes.Register(0, Names[0], _ => StartupScene.Build(world));
        world.Scenes.Register(1, Names[1], _ => LoadingScene.Build(world));
        world.Scenes.Register(2, Names[2], _ => MenuScene.Build(world));
        foreach (var chapter in ChapterTable.All)
        {
            var c = chapter;
            if (c.Build is { } build) world.Scenes.Register(c.SceneIndex, c.SceneName, _ => build(world));
            else world.Scenes.Register(c.SceneIndex, c.SceneName, _ => ComingSoonScene.Build(world, c.SceneName));
        }
        ChapterPreparation.Register(world);
        Core.ResultScreenPreview.Register(world);
        RigRoom.RegisterDevScenes(world);
        Menu.EconomyPreview.Register(world);
        Menu.StoryPreview.Register(world);
        Chapters.Runner.RunnerDevScenes.Register(world);
        Chapters.Lift.LiftDevScenes.Register(world);
        Services.AccountPanelPreview.Register(world);
        Options.OptionsPreview.Register(world);
        Services.NotificationsPreview.Register(world);
        Chapters.Takeshi.TakeshiDevScenes.Register(world);
        Chapters.Common.AbilityDevScenes.Register(world);
        Chapters.Common.CaptionDevScenes.Register(world);
        Services.CloudConflictDialog.RegisterPreview(world);
        RewardPreview.Register(world);
        Chapters.Operacija.OperacijaDevScenes.Register(world);
    }
}

/// <summary>The ward room behind the start-up card and the menu.</summary>
public static class WardSet
{
    public enum Variant { Title, Menu }

    public static readonly Vector3 RoomSize = new(6f, 3f, 8f);

    public static GameObject Build(GameWorld w, Variant variant)
    {
        var room = w.Objects.Create("Ward");
        float hx = RoomSize.X / 2, hz = RoomSize.Z / 2;
        Rooms.Shell(w, room.Transform, RoomSize, doorX: 1.4f);
        Props.Door(w, room.Transform, new Vector3(1.4f, 0, hz), 180f).Hinge.LocalEulerAngles = new Vector3(0, 28f, 0);

        // Two beds along the left wall, one pulled out at an angle; an IV stand and a wheelchair.
        Props.HospitalBed(w, room.Transform, new Vector3(-hx + 0.75f, 0, -1.6f));
        Props.HospitalBed(w, room.Transform, new Vector3(-hx + 1.0f, 0, 1.5f), 14f);
        Props.IvStand(w, room.Transform, new Vector3(-hx + 1.6f, 0, -2.4f));
        Props.Wheelchair(w, room.Transform, new Vector3(1.2f, 0, -0.6f), -35f);
        Props.Cabinet(w, room.Transform, new Vector3(hx - 0.45f, 0, 2.6f), -90f).Hinge.LocalEulerAngles = new Vector3(0, -20f, 0);
        Props.Crate(w, room.Transform, new Vector3(hx - 0.5f, 0, -2.8f), 0.6f, 12f);
        Props.Barrel(w, room.Transform, new Vector3(hx - 0.45f, 0, -1.9f));
        Props.Pipes(w, room.Transform, [new(-hx + 0.12f, 2.75f, -hz), new(-hx + 0.12f, 2.75f, hz - 0.6f), new(-hx + 0.12f, 0.4f, hz - 0.6f), new(-hx + 0.6f, 0.4f, hz - 0.12f)], 0.045f);
        Rooms.FloorGrime(w, room.Transform, new Vector3(0.2f, 0, 0.6f), new Vector2(3f, 3f), 30f);
        Rooms.FloorGrime(w, room.Transform, new Vector3(-1.6f, 0, -2.8f), new Vector2(2f, 2.5f), -10f);

        // Lamps: the middle tube fails, the one by the door is dead, a warm one burns over the far bed.
        Props.CeilingLamp(w, room.Transform, new Vector3(0, RoomSize.Y, -0.8f), LookGuide.LampCold, flicker: true);
        var dead = Props.CeilingLamp(w, room.Transform, new Vector3(0.8f, RoomSize.Y, 2.6f), LookGuide.LampCold, flicker: false);
        dead.Light.Enabled = false;
        dead.Panel.EmissionIntensity = 0f;
        Props.CeilingLamp(w, room.Transform, new Vector3(-0.9f, RoomSize.Y, 2.9f), LookGuide.LampWarm, flicker: true,
            intensity: LookGuide.CeilingLampIntensity * 0.6f, range: 5f).Flicker!.burstInterval = 9f;

        // Someone stands by the far wall, under the warm lamp, head bowed.
        var girl = Figures.Build(w, FigureStyle.SingingGirl, room.Transform, "Girl");
        girl.Root.Transform.LocalPosition = new Vector3(-0.5f, 0, hz - 0.55f);
        girl.Root.Transform.LocalEulerAngles = new Vector3(0, 186f, 0);
        girl.Joint(Joints.Head).LocalEulerAngles = new Vector3(18f, 0, 10f);
        girl.Joint(Joints.LeftUpperArm).LocalEulerAngles = new Vector3(0, 0, -3f);
        girl.Joint(Joints.RightUpperArm).LocalEulerAngles = new Vector3(6f, 0, 3f);

        MeshBatch.MergeStatic(room);

        var camGo = w.Objects.Create("Main Camera");
        camGo.Transform.LocalPosition = new Vector3(0.6f, 1.62f, -hz + 0.6f);
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 62f;
        cam.FarClip = 60f;
        var pan = camGo.AddComponent<SlowPan>();
        pan.baseYaw = variant == Variant.Title ? -12f : -6f;
        pan.amplitude = 14f;
        LookGuide.Apply(w, cam);

        return room;
    }

    /// <summary>An empty lit room with a camera, for scenes whose builders have not landed yet.</summary>
    public static GameObject BareRoom(GameWorld w, string name)
    {
        var room = w.Objects.Create(name);
        var size = new Vector3(4f, 3f, 5f);
        Rooms.Shell(w, room.Transform, size, doorWidth: 0f);
        Props.CeilingLamp(w, room.Transform, new Vector3(0, size.Y, 0), LookGuide.LampCold, flicker: true);
        var camGo = w.Objects.Create("Main Camera");
        camGo.Transform.LocalPosition = new Vector3(0, 1.6f, -size.Z / 2 + 0.4f);
        var cam = camGo.AddComponent<Camera>();
        LookGuide.Apply(w, cam);
        return room;
    }
}

/// <summary>Turns the camera slowly from side to side and lets it sway a little, as if someone stood there breathing.</summary>
public sealed class SlowPan : Behaviour
{
    public float baseYaw;
    public float amplitude = 12f;
    public float period = 26f;
    public float pitch = 4f;

    private Vector3 origin;

    protected override void Start() => origin = Transform.LocalPosition;

    protected override void Update()
    {
        float t = World.Time.Time;
        float yaw = baseYaw + amplitude * MathF.Sin(t * MathF.Tau / period);
        float sway = MathF.Sin(t * 0.9f) * 0.6f;
        Transform.LocalEulerAngles = new Vector3(pitch + sway * 0.5f, yaw, sway * 0.3f);
        Transform.LocalPosition = origin + new Vector3(0, MathF.Sin(t * 1.7f) * 0.01f, 0);
    }
}
