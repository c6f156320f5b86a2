using WardZero.Engine.Core;
using WardZero.Game.Core;

namespace WardZero.Game.Chapters.Runner;

/// <summary>
/// Developer scenes 120-124 stage moments of the chase for looking at them in the window: the run
/// played by the pilot (Dev_RunnerRun, on Hard), held at a corner's warning (Dev_RunnerCorner), the
/// view back at the doctor (Dev_RunnerLookBack), the catch (Dev_RunnerCatch) and the lift at the end
/// of a short run (Dev_RunnerLift). Each holds the game still at its moment so a screenshot finds it.
/// </summary>
public static class RunnerDevScenes
{
    public const int FirstIndex = 120;
    public static readonly string[] Names = ["Dev_RunnerRun", "Dev_RunnerCorner", "Dev_RunnerLookBack", "Dev_RunnerCatch", "Dev_RunnerLift"];

    public static void Register(GameWorld world)
    {
        for (int i = 0; i < Names.Length; i++)
        {
            int kind = i;
            world.Scenes.Register(FirstIndex + i, Names[i], _ =>
            {
                world.Preferences.SetInt(PrefKeys.Difficulty, kind == 0 || kind == 1 ? 3 : 1);
                var root = RunnerScene.Build(world);
                var rm = root.GetComponentInChildren<RunnerManager>()!;
                if (kind == 4)
                {
                    rm.trackLengthOverride = 3;
                    // Held at the lift, the win must not open the result screen over it.
                    rm.holdEnding = true;
                }
                var pilot = rm.GameObject.AddComponent<RunnerAutoPilot>();
                pilot.missTurns = kind == 3;
                pilot.lookBackAfter = kind == 2 ? 6f : -1f;
                pilot.turnDelay = kind == 1 ? 0.7f : 0f;
                pilot.holdWhen = kind switch
                {
                    1 => () => rm.skreni is { ActiveSelf: true },
                    2 => () => rm.lookBackHeld,
                    3 => () => rm.deathTriggered,
                    4 => () => rm.HasWon,
                    _ => null,
                };
                pilot.holdDelay = kind switch { 1 => 0.45f, 2 => 0.9f, 3 => 1.6f, 4 => 0.8f, _ => 0f };
            });
        }
    }
}

/// <summary>Plays the run with <see cref="RunnerPilot"/>: taps the start, steers, jumps, slides and turns; may hold the game still at a moment.</summary>
[ExecutionOrder(ExecutionOrders.Drivers)]
public sealed class RunnerAutoPilot : Behaviour
{
    public bool missTurns;
    public float lookBackAfter = -1f;
    public Func<bool>? holdWhen;
    public float holdDelay;
    /// <summary>Seconds a corner sign shows before the pilot answers it.</summary>
    public float turnDelay;
    private float since = -1f;
    private float clock;
    private float signShown;

    protected override void Update()
    {
        if (GetComponent<RunnerManager>() is not { } rm) return;
        // The clocks run on game time from the tap, so a slow start of the window changes nothing.
        if (rm.chapterStarted) clock += World.Time.DeltaTime;
        if (!rm.chapterStarted && rm.skipButton is { Interactable: true })
        {
            rm.skipTutorial = true;
            rm.StartChapter();
        }
        if (holdWhen is not null && holdWhen())
        {
            if (since < 0f) since = 0f;
            since += World.Time.DeltaTime;
            if (since >= holdDelay) World.Time.TimeScale = 0f;
        }
        signShown = rm.skretanjeCek && (rm.left || rm.right) ? signShown + World.Time.DeltaTime : 0f;
        rm.lookBackHeld = lookBackAfter >= 0f && clock > lookBackAfter;
        var move = RunnerPilot.Decide(rm);
        if (rm.inputHandler is { } input) input.movementInputData.m_inputVector = new System.Numerics.Vector2(move.Steer, input.InputVectorY);
        if (move.Jump) rm.Jump();
        if (move.Slide) rm.Slide();
        bool answer = !missTurns && signShown >= turnDelay;
        if (answer && move.Turn < 0) rm.LeftSkreni();
        if (answer && move.Turn > 0) rm.RightSkreni();
    }
}
