using System.Numerics;
using WardZero.Engine.Animation;
using WardZero.Engine.Core;
using WardZero.Engine.Hosting;
using WardZero.Engine.Physics;
using WardZero.Game.Chapters.Common;
using WardZero.Game.Core;
using WardZero.Game.Player;

namespace WardZero.Game.Tests.Player;

/// <summary>A chapter controller that only records what the shared pieces asked of it.</summary>
public sealed class FakeChapter : Behaviour, IChapterController
{
    public bool dontWaitContinue { get; set; } = true;
    public List<string> Calls { get; } = [];

    void IChapterController.PredGameOver() => Calls.Add("PredGameOver");
    void IChapterController.ShowDamageUIEnd() { Calls.Add("ShowDamageUIEnd"); dontWaitContinue = false; }
    void IChapterController.ResetContinue() => Calls.Add("ResetContinue");
    void IChapterController.TurnUI() => Calls.Add("TurnUI");
    void IChapterController.CleanForSemiDeath() => Calls.Add("CleanForSemiDeath");
}

/// <summary>The Runner's controller as the hazard rules see it: speeds, switches and the catch.</summary>
public sealed class FakeRunner : Behaviour, IRunnerController
{
    public bool dontWaitContinue { get; set; } = true;
    public float playerSpeed { get; set; } = 8f;
    public float desiredPlayerSpeed => 8f;
    public bool cekanje { get; set; }
    public bool gameOver { get; set; }
    public int startStop { get; set; }
    public bool deathTriggered { get; set; }
    public FirstPersonController? firstPersonController { get; set; }
    public List<(int Kind, bool A, bool B, double Time)> Deaths { get; } = [];

    public void TriggerDeath(int kind, bool a, bool b) => Deaths.Add((kind, a, b, World.Time.TimeDouble));
    public void PredGameOver() { }
    public void ShowDamageUIEnd() => dontWaitContinue = false;
    public void CleanForSemiDeath() { }
    public void ResetContinue() { }
    public void TurnUI() { }
    public void AfterSemiPos() { }
    public void UIenableHit() { }
}

/// <summary>A result screen that records when it was opened, in real seconds.</summary>
public sealed class FakeResults : Behaviour, IChapterResults
{
    public List<(string Call, double RealTime)> Opened { get; } = [];
    public void HandleGameEnd(bool won) => Opened.Add(("HandleGameEnd(" + (won ? "true" : "false") + ")", World.Time.UnscaledTimeDouble));
    public void ShowResultEnd() => Opened.Add(("ShowResultEnd", World.Time.UnscaledTimeDouble));
}

/// <summary>
/// A straight corridor along +Z, 2.4 m wide: a low beam at z 6–7 (its underside at 1.25 m), a "Steam"
/// zone at z 10–12 and a door across the corridor at z 16. The player starts at the origin facing +Z.
/// </summary>
public sealed class CorridorFixture : IDisposable
{
    public const float HalfWidth = 1.2f;
    public const float BeamStart = 6f, BeamEnd = 7f, BeamBottom = 1.25f;
    public const float SteamStart = 10f, SteamEnd = 12f;
    public const float DoorZ = 16f;

    public HeadlessHost Host { get; }
    public ChapterScaffold Rig { get; private set; } = null!;
    public FakeChapter Chapter { get; private set; } = null!;
    public FakeResults Results { get; private set; } = null!;
    public InteractableBase Door { get; private set; } = null!;
    public Animator DoorAnimator { get; private set; } = null!;
    public bool DoorSwinging => DoorAnimation.IsSwinging(DoorAnimator);
    public GameObject Steam { get; private set; } = null!;

    /// <param name="touch">Touch controls on or off; null lets the switch and the setting decide.</param>
    /// <param name="setup">Runs on the world before the scene is built (settings, profile).</param>
    public CorridorFixture(Vector3? start = null, float yaw = 0f, bool? touch = false, bool steam = true, int maxHealth = 1,
        PlayManager.TutorialType chapter = PlayManager.TutorialType.Lift, Action<GameWorld>? setup = null)
    {
        Host = new HeadlessHost();
        var w = Host.World;
        setup?.Invoke(w);
        w.Scenes.Register(3, "Corridor", _ => Build(w, start ?? Vector3.Zero, yaw, touch, steam, maxHealth, chapter));
        w.Scenes.LoadSceneNow(3);
        Host.Step(2);
    }

    /// <summary>The Runner's stand-in controller, when the fixture was built for the Runner.</summary>
    public FakeRunner? Runner { get; private set; }

    private void Build(GameWorld w, Vector3 start, float yaw, bool? touch, bool steam, int maxHealth, PlayManager.TutorialType chapter)
    {
        Box(w, "Floor", new Vector3(0, -0.25f, 10), new Vector3(4, 0.5f, 30));
        Box(w, "WallL", new Vector3(-HalfWidth - 0.1f, 1.5f, 10), new Vector3(0.2f, 3, 30));
        Box(w, "WallR", new Vector3(HalfWidth + 0.1f, 1.5f, 10), new Vector3(0.2f, 3, 30));
        Box(w, "Beam", new Vector3(0, BeamBottom + 0.5f, (BeamStart + BeamEnd) / 2), new Vector3(2.4f, 1f, BeamEnd - BeamStart));
        if (steam)
        {
            Steam = Box(w, "SteamZone", new Vector3(0, 1, (SteamStart + SteamEnd) / 2), new Vector3(2.4f, 2, SteamEnd - SteamStart));
            Steam.Tag = DetekcijaUdaraPrepreka.SteamTag;
            Steam.GetComponent<BoxCollider>()!.IsTrigger = true;
        }

        var manager = w.Objects.Create("GameManager");
        manager.Tag = ChapterServices.GameManagerTag;
        if (chapter == PlayManager.TutorialType.Runner) Runner = manager.AddComponent<FakeRunner>();
        else Chapter = manager.AddComponent<FakeChapter>();
        Results = manager.AddComponent<FakeResults>();

        Rig = ChapterScaffold.Build(w, new ChapterScaffoldOptions
        {
            Chapter = chapter,
            PlayerPosition = start,
            PlayerYaw = yaw,
            TouchControls = touch,
            MaxHealth = maxHealth,
            BuildResults = (_, _) => Results,
            AbilitiesAndPause = false, // the rig's own pieces, at the rig's own speeds
        });
        if (Runner is not null) Runner.firstPersonController = Rig.Controller;

        var doorRoot = w.Objects.Create("Door");
        doorRoot.Transform.Position = new Vector3(-0.6f, 0, DoorZ);
        var hinge = w.Objects.Create("Hinge", doorRoot.Transform);
        var leaf = w.Objects.Create("Leaf", hinge.Transform);
        leaf.Transform.LocalPosition = new Vector3(0.6f, 1.05f, 0);
        leaf.AddComponent<BoxCollider>().Size = new Vector3(1.2f, 2.1f, 0.06f);
        leaf.AddComponent<DoorsBoolChecker>();
        DoorAnimator = DoorAnimation.Attach(doorRoot, "Hinge", 100f);
        Door = leaf.AddComponent<InteractableBase>();
        Door.doors = true;
    }

    private static GameObject Box(GameWorld w, string name, Vector3 centre, Vector3 size)
    {
        var go = w.Objects.Create(name);
        go.Transform.Position = centre;
        go.AddComponent<BoxCollider>().Size = size;
        return go;
    }

    public Vector3 PlayerPosition => Rig.Player.Transform.Position;

    public void Dispose() => Host.Dispose();
}
