using WardZero.Engine.Core;

namespace WardZero.Game.Chapters.Lift;

/// <summary>
/// Developer scenes that stage one moment of the Lift for looking at it in the window: the ride,
/// each close-up, the brake and a steam burst. They build the real chapter and drive it themselves.
/// </summary>
public static class LiftDevScenes
{
    public enum Moment { Ride, SimonSays, Levers, Lockpick, Pipes, Brake, Steam, Padlock }

    public const int FirstIndex = 140;

    public static void Register(GameWorld world)
    {
        foreach (var m in Enum.GetValues<Moment>())
        {
            var moment = m;
            world.Scenes.Register(FirstIndex + (int)m, "Dev_Lift" + m, _ =>
            {
                var root = LiftScene.Build(world);
                world.Objects.Create("Stage", root.Transform).AddComponent<LiftStage>().moment = moment;
            });
        }
    }
}

/// <summary>Plays the chapter to the staged moment: the tap, then the puzzle, brake or steam.</summary>
public sealed class LiftStage : Behaviour
{
    public LiftDevScenes.Moment moment;

    protected override void Start() => StartCoroutine(Play());

    private System.Collections.IEnumerator Play()
    {
        var lm = World.Objects.FindFirst<LiftManager>()!;
        yield return new Engine.Timing.WaitUntil(() => lm.skipButton is { Interactable: true });
        lm.StartChapter();
        yield return new Engine.Timing.WaitForSeconds(7f);
        var look = World.Objects.FindFirst<Player.CameraController>();
        switch (moment)
        {
            case LiftDevScenes.Moment.Ride:
                break;
            case LiftDevScenes.Moment.Padlock:
                lm.PokreniPadlock();
                break;
            case LiftDevScenes.Moment.Brake:
                lm.levi = true;
                lm.UkljuciRucku();
                yield return new Engine.Timing.WaitForSeconds(0.5f);
                lm.PokreniMehanizam();
                yield return new Engine.Timing.WaitForSeconds(1f);
                for (int i = 0; i < 6; i++)
                {
                    lm.qteRef!.Tap();
                    yield return new Engine.Timing.WaitForSeconds(0.45f);
                }
                break;
            case LiftDevScenes.Moment.Steam:
                lm.levi = true;
                lm.kolikoPare = 4;
                if (look is not null) look.m_desiredYaw = look.m_yaw = -60f;
                lm.UkljuciRucku();
                lm.UpaliKocnicu();
                break;
            default:
                int id = (int)moment - 1;
                while (lm.CurrentPuzzle != id)
                {
                    // Light the wanted panel: it goes first in the schedule.
                    lm.igreRaspored.Remove(id);
                    lm.igreRaspored.Insert(0, id);
                    World.Random.Script(0);
                    lm.IzaberiIgru();
                }
                if (look is not null) look.m_desiredYaw = id < 2 ? -90f : 90f;
                yield return new Engine.Timing.WaitForSeconds(1f);
                switch (id)
                {
                    case LiftManager.SimonSays: lm.PokreniSimonSays(); break;
                    case LiftManager.Levers: lm.PokreniLever(); break;
                    case LiftManager.Lockpick: lm.PokreniLockpick(); break;
                    default: lm.PokreniPipe(); break;
                }
                break;
        }
    }
}
