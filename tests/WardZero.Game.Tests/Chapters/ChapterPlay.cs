using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Physics;
using WardZero.Engine.Hosting;
using WardZero.Engine.Input;
using WardZero.Engine.Services;
using WardZero.Game.Chapters.Common;
using WardZero.Game.Chapters.Lift;
using WardZero.Game.Chapters.Operacija;
using WardZero.Game.Chapters.Runner;
using WardZero.Game.Chapters.Takeshi;
using WardZero.Game.Core;
using WardZero.Game.Progression;
using WardZero.Game.Scenes;
using WardZero.Game.Services;

namespace WardZero.Game.Tests.Chapters;

/// <summary>
/// Any chapter headless from its start screen: the profile set first (tutorial seen, so no card
/// stops play), the start tapped, then run until the player is in control.
/// </summary>
internal sealed class ChapterPlay : IDisposable
{
    public HeadlessHost Host { get; }
    public PlayManager.TutorialType Kind { get; }

    /// <param name="quickAdverts">Adverts load at once and may be closed after a second (for runs that continue by advert).</param>
    public ChapterPlay(PlayManager.TutorialType kind, Action<PlayerStats>? profile = null, int difficulty = 1, bool touch = false, string? dataDirectory = null, bool quickAdverts = false)
    {
        Kind = kind;
        Host = new HeadlessHost(w =>
        {
            GameScenes.Register(w, prewarm: false);
            if (quickAdverts) w.Services.Set<IRewardedAdService>(new LocalRewardedAdService(w) { LoadSeconds = 0.05f, CountdownSeconds = 1f });
        }, dataDirectory: dataDirectory);
        var def = ChapterTable.Of(kind);
        Host.Do(() =>
        {
            var stats = PlayerProgress.Of(World).Stats;
            def.SetTutorialFlag(stats, 1);
            profile?.Invoke(stats);
            World.Preferences.SetInt(PrefKeys.Difficulty, difficulty);
            World.Preferences.SetInt(PrefKeys.TouchControls, touch ? 1 : 0);
            World.Scenes.LoadSceneNow(def.SceneIndex);
            // A chapter opened straight has no start-up scene behind it: its advert manager comes here.
            if (quickAdverts && AdManager.Instance is null) World.Objects.Create("Ads").AddComponent<AdManager>().InitializeAds();
        });
        Host.Step(2);
    }

    public GameWorld World => Host.World;
    public AbilitiesController Abilities => World.Objects.FindFirst<AbilitiesController>()!;
    public PauseManager Pause => World.Objects.FindFirst<PauseManager>()!;
    public DetekcijaUdaraPrepreka Hazards => World.Objects.FindFirst<DetekcijaUdaraPrepreka>()!;
    public IChapterController Controller => ChapterServices.Controller(World)!;

    /// <summary>The chapter's countdown in seconds (the Runner has none).</summary>
    private object Chapter => (object?)World.Objects.FindFirst<WalkingDetection>() ?? Controller;

    public float Countdown => Chapter switch
    {
        WalkingDetection wd => wd.gameDuration,
        LiftManager lm => lm.trajanjeIgre,
        NavigationBaker nb => nb.trajanjeIgre,
        _ => float.NaN,
    };

    private bool InControl => Chapter switch
    {
        WalkingDetection wd => !wd.gamePaused,
        LiftManager lm => !lm.pauzaZaAnimaciju,
        NavigationBaker nb => !nb.pauzaZaAnimaciju,
        RunnerManager rm => rm.playerSpeed > 0f,
        _ => true,
    };

    public void Start()
    {
        Host.RunUntil(() => World.UI.LocateElement(OperacijaScene.StartButtonName) is not null, 6, "the start screen");
        Host.StepSeconds(2.5); // the caption fades in before a tap counts
        Host.ClickElement(OperacijaScene.StartButtonName);
        // The maze's pursuer is kept out: these runs are about the player's aids, not a catch.
        if (Controller is NavigationBaker nb) nb.followSkriptaRef = null;
        Host.RunUntil(() => InControl, 25, "the player gets control");
        Host.Step(2);
    }

    public void Press(Key key)
    {
        Host.Press(key);
        Host.Step(2);
    }

    public HealthBarController Health => World.Objects.FindFirst<HealthBarController>()!;

    /// <summary>A harmful zone around the player from now on.</summary>
    public void StandInDamage() => Host.Do(() =>
    {
        // Not under the player: a body never touches its own parts.
        var zone = World.Objects.Create("TestDamage");
        zone.Tag = DetekcijaUdaraPrepreka.DamageTag;
        zone.Transform.Position = World.Objects.FindWithTag(ChapterServices.PlayerTag)!.Transform.Position + new Vector3(0f, 1f, 0f);
        var box = zone.AddComponent<BoxCollider>();
        box.Size = new Vector3(400f, 4f, 400f); // wide enough for a run
        box.IsTrigger = true;
    });

    /// <summary>A click on a shown element, given the frames a press and a release take.</summary>
    public void Click(string name)
    {
        Host.ClickElement(name);
        Host.Step(3);
    }

    public void Dispose() => Host.Dispose();
}
