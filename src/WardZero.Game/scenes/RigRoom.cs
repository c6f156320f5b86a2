using System.Numerics;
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

    public static ChapterScaffold Build(GameWorld w, string name, ResultChapter chapter)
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
        leafBody.AddComponent<DoorsBoolChecker>();
        DoorAnimation.Attach(door.Root, "Hinge", -100f);
        var usable = leafBody.AddComponent<InteractableBase>();
        usable.doors = true;

        Props.CeilingLamp(w, room.Transform, new Vector3(0, Size.Y, -3.5f), LookGuide.LampCold, flicker: true);
        Props.CeilingLamp(w, room.Transform, new Vector3(0, Size.Y, 3.2f), LookGuide.LampWarm, flicker: true,
            intensity: LookGuide.CeilingLampIntensity * 0.7f, range: 6f);
        MeshBatch.MergeStatic(room);

        var rig = ChapterScaffold.Build(w, new ChapterScaffoldOptions
        {
            PlayerPosition = new Vector3(-0.2f, 0, -hz + 1.2f),
            PlayerYaw = 8f,
            ResultScreen = new ResultScreenConfig { Chapter = chapter, ChapterTitle = name },
        });
        LookGuide.Apply(w, rig.Camera);
        return rig;
    }

    private static void Solid(GameWorld w, Transform parent, string name, Vector3 centre, Vector3 size)
    {
        var go = w.Objects.Create(name, parent);
        go.Transform.LocalPosition = centre;
        go.AddComponent<BoxCollider>().Size = size;
    }
}
