using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Tweening;
using WardZero.Game.Player;

namespace WardZero.Game.Chapters.Takeshi;

/// <summary>
/// Developer scenes that open the maze and stage one moment by themselves, for looking at it in the
/// window: the lift's doors opening, a corridor, the map with every mark on, inside a cabinet, and
/// her chase. They change nothing that is stored beyond what the chapter itself does.
/// </summary>
public static class TakeshiDevScenes
{
    public const int FirstIndex = 160;
    public static readonly string[] Names = ["Dev_TakeshiLift", "Dev_TakeshiCorridor", "Dev_TakeshiMap", "Dev_TakeshiCabinet", "Dev_TakeshiChase"];

    public static void Register(GameWorld world)
    {
        for (int i = 0; i < Names.Length; i++)
        {
            int moment = i;
            world.Scenes.Register(FirstIndex + i, Names[i], _ =>
            {
                var root = TakeshiScene.Build(world);
                root.AddComponent<TakeshiStager>().moment = moment;
            });
        }
    }
}

/// <summary>Taps the start, hurries through the intro, then puts the moment on the screen.</summary>
public sealed class TakeshiStager : Behaviour
{
    public int moment;
    private bool staged;

    protected override void Start()
    {
        var nb = NavigationBaker.InScene(World)!;
        nb.skipTutorial = true; // no card over the picture
        nb.StartChapter();
        if (moment != 0) World.Time.TimeScale = 6f;
    }

    protected override void Update()
    {
        var nb = NavigationBaker.InScene(World)!;
        // Only the chase shows her; the other pictures are of the maze.
        if (moment is 1 or 2 or 3 && nb.followSkriptaRef is { } away) away.GameObject.SetActive(false);
        if (staged || moment == 0 || nb.pauzaZaAnimaciju || nb.maze is not { } maze) return;
        staged = true;
        World.Time.TimeScale = 1f;
        var player = nb.player!;
        var look = World.Objects.FindFirst<CameraController>()!;
        var m = nb.followSkriptaRef!;
        switch (moment)
        {
            case 1:
            case 2:
            {
                // The segment two or three cells out, looking down one of its corridors.
                var seg = maze.sastavljeniSegmenti.Skip(1).OrderBy(s => MathF.Abs(Vector3.Distance(s.Transform.Position, Vector3.Zero) - 14f)).First();
                var door = seg.Transform.Children.First(c => c.GameObject.CompareTag(MazeMarkers.Tacka));
                Place(player, look, seg.Transform.Position - (door.Position - seg.Transform.Position) * 0.3f, door.Position);
                if (moment == 2) nb.minimap?.SwitchMiniMaps(true);
                break;
            }
            case 3:
            {
                var cab = maze.instantiatedKasetaObjects.Select(c => c.GetComponentInChildren<HidingCabinet>()!).First();
                Place(player, look, cab.napoljeWaypoint!.Position, cab.Transform.Position);
                cab.Use();
                break;
            }
            case 4:
            {
                // Her, running at the player down a corridor, slowed so the picture catches her.
                var seg = maze.sastavljeniSegmenti.Skip(1).First(s => s.Transform.Children.Count(c => c.GameObject.CompareTag(MazeMarkers.Tacka)) >= 2);
                var door = seg.Transform.Children.First(c => c.GameObject.CompareTag(MazeMarkers.Tacka));
                var dir = Vector3.Normalize(door.Position - seg.Transform.Position);
                Place(player, look, seg.Transform.Position - dir * 2.2f, door.Position);
                m.GameObject.SetActive(true);
                m.agent!.Warp(seg.Transform.Position + dir * 2.4f);
                // No catch: the picture is of the run, slowed.
                m.killDistance = 0.1f;
                m.trcanjeBrzina = 0.6f;
                m.prestani = true;
                m.canSeePlayer = true;
                break;
            }
        }
    }

    private static void Place(Transform player, CameraController look, Vector3 at, Vector3 lookAt)
    {
        player.KillTweens();
        player.Position = new Vector3(at.X, 0f, at.Z);
        var d = lookAt - at;
        look.m_yaw = look.m_desiredYaw = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
        look.m_pitch = look.m_desiredPitch = 0f;
    }
}
