using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Timing;

namespace WardZero.Game.Chapters.Operacija;

/// <summary>
/// Developer scenes for looking at the exit doors in the window: the locked first pair from a few
/// metres (its keyhole glowing, the line in front of it), its keyhole close-up, and the time running
/// out while the close-up is open. They build the real chapter, tap its start and stage the moment
/// once the player is in control.
/// </summary>
public static class OperacijaDevScenes
{
    public enum Moment { DoorHint, Keyhole, KeyholeTimeOut }

    public const int FirstIndex = 230;

    public static void Register(GameWorld world)
    {
        foreach (var m in Enum.GetValues<Moment>())
        {
            var moment = m;
            world.Scenes.Register(FirstIndex + (int)m, "Dev_Operacija" + m, _ =>
            {
                // The tutorial counts as seen, so no card holds the moment.
                OperacijaChapter.Definition.SetTutorialFlag(Progression.PlayerProgress.Of(world).Stats, 1);
                OperacijaScene.Build(world);
                world.Objects.Create("Stage").AddComponent<OperacijaStage>().moment = moment;
            });
        }
    }
}

/// <summary>Taps the start screen, waits until play runs, puts the player before the first pair and stages the moment.</summary>
public sealed class OperacijaStage : Behaviour
{
    public OperacijaDevScenes.Moment moment;

    protected override void Start() => StartCoroutine(Play());

    private System.Collections.IEnumerator Play()
    {
        var start = World.Objects.Find(OperacijaScene.StartButtonName)?.GetComponent<Engine.UI.Button>();
        yield return new WaitUntil(() => start is null || start.IsInteractable());
        yield return new WaitForSecondsRealtime(0.3f);
        var wd = WalkingDetection.InScene(World)!;
        wd.skipTutorial = true;
        start?.OnClick.Invoke();
        yield return new WaitUntil(() => wd.currentMelody is not null);
        var g = World.Objects.FindFirst<Generisanje_nivoa>()!;
        var door = g.vrataPrva_R!.GetComponent<ExitDoor>()!;
        var pair = door.Transform.Parent!;
        var player = World.Objects.FindWithTag(OperacijaLinks.PlayerTag)!.Transform;
        var back = Vector3.Normalize(new Vector3(-pair.Forward.X, 0, -pair.Forward.Z));
        var centre = pair.Position;
        float distance = moment == OperacijaDevScenes.Moment.DoorHint ? 3.2f : 1.3f;
        player.Position = new Vector3(centre.X + back.X * distance, player.Position.Y, centre.Z + back.Z * distance);
        if (World.Objects.FindFirst<Player.CameraController>() is { } look)
        {
            float yaw = MathF.Atan2(-back.X, -back.Z) * MathUtil.Rad2Deg;
            look.m_yaw = look.m_desiredYaw = yaw;
            look.m_pitch = look.m_desiredPitch = moment == OperacijaDevScenes.Moment.DoorHint ? -4f : 0f;
        }
        if (moment == OperacijaDevScenes.Moment.DoorHint) yield break;
        wd.Kljucevi();
        yield return new WaitForSeconds(0.2f);
        door.OnInteract();
        if (moment == OperacijaDevScenes.Moment.Keyhole && door.RotateWithDragVeciRef is { } big && door.RotateWithDragManjiRef is { } small)
        {
            // One ring right (its notch under the mark, lit) and one 50 degrees off, to see both.
            big.Transform.LocalEulerAngles = new Vector3(0, 0, (big.manjiUgao + big.veciUgao) / 2f);
            small.Transform.LocalEulerAngles = new Vector3(0, 0, (small.manjiUgao + small.veciUgao) / 2f + 50f);
        }
        if (moment != OperacijaDevScenes.Moment.KeyholeTimeOut) yield break;
        yield return new WaitForSecondsRealtime(1.5f);
        wd.gameDuration = 0.05f;
    }
}
