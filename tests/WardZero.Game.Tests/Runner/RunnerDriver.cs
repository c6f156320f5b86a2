using WardZero.Engine.Hosting;
using WardZero.Engine.Input;
using WardZero.Engine.Services;
using WardZero.Game.Chapters.Common;
using WardZero.Game.Chapters.Runner;
using WardZero.Game.Core;
using WardZero.Game.Scenes;
using WardZero.Game.Services;
using Xunit.Abstractions;

namespace WardZero.Game.Tests.Runner;

/// <summary>
/// Plays the Runner with scripted keys only: A/D to hold a free lane, Space to jump, Ctrl to slide,
/// Q/E to answer the corner signs, Enter to close a tutorial card. What a player would do comes from
/// the chapter's pilot; this turns it into key presses.
/// </summary>
internal sealed class RunnerDriver(HeadlessHost host, ITestOutputHelper? log = null)
{
    public RunnerManager Rm => RunnerManager.InScene(host.World)!;

    /// <summary>Skip the turns (the corner zones are left unanswered).</summary>
    public bool MissTurns { get; set; }

    /// <summary>Run into what lies in the way instead of dodging it.</summary>
    public bool Reckless { get; set; }

    public void Log(string line) => log?.WriteLine($"[{host.World.Time.UnscaledTime:0.00}] {line}");

    public void TapToStart()
    {
        host.RunUntil(() => Rm.skipButton is { Interactable: true }, 6, "TAP ANYWHERE");
        host.ClickElement(RunnerScene.StartButtonName);
        host.RunUntil(() => Rm.chapterStarted, 1, "the tap starts the chapter");
    }

    /// <summary>One frame of play.</summary>
    public void Frame()
    {
        if (host.World.Services.TryGet<TutorialOverlayHolder>()?.Overlay is { PromptShowing: true })
        {
            Log("tutorial card: tap");
            host.Press(Key.Enter);
            host.Step(3);
            return;
        }
        var move = RunnerPilot.Decide(Rm);
        int steer = Reckless ? 0 : move.Steer;
        Hold(Key.A, steer < 0);
        Hold(Key.D, steer > 0);
        if (!Reckless && move.Jump) host.Press(Key.Space);
        if (!Reckless && move.Slide) host.Press(Key.S);
        if (!MissTurns && move.Turn < 0) { Log("turn left"); host.Press(Key.Q); }
        if (!MissTurns && move.Turn > 0) { Log("turn right"); host.Press(Key.E); }
        host.Step();
    }

    private readonly HashSet<Key> held = [];

    private void Hold(Key k, bool on)
    {
        if (on && held.Add(k)) host.Hold(k);
        else if (!on && held.Remove(k)) host.Release(k);
    }

    public void ReleaseAll()
    {
        foreach (var k in held) host.Release(k);
        held.Clear();
    }

    /// <summary>Plays until <paramref name="done"/>, failing with the run's state after <paramref name="seconds"/>.</summary>
    public void PlayUntil(Func<bool> done, double seconds, string what)
    {
        double end = host.World.Time.UnscaledTimeDouble + seconds;
        while (!done())
        {
            if (host.World.Time.UnscaledTimeDouble > end)
                throw new TimeoutException($"{what}: segment {Rm.trenutniSegment}/{Rm.segmentGenerisan.Count} at {Rm.player!.Transform.Position} speed {Rm.playerSpeed} meter {Rm.fill} health {Rm.healthBarControllerRef!.healthCapacity} caught {Rm.deathTriggered}");
            Frame();
        }
        ReleaseAll();
    }

    /// <summary>The real build list from scene 0 with an empty data folder, through consent, into the menu.</summary>
    public static HeadlessHost ColdStartToMenu() => GameStart.ColdStartToMenu();

    /// <summary>In the gallery: on to the Runner's card, Easy.</summary>
    public static void LaunchRunnerEasy(HeadlessHost host)
    {
        var pm = host.World.Objects.FindFirst<PlayManager>(includeInactive: true)!;
        host.RunUntil(() => !pm.isTransitioning, 3, "the gallery settles");
        while (pm.galleryItems[pm.currentIndex].tutorialType != PlayManager.TutorialType.Runner)
        {
            host.Do(pm.NextItem);
            host.RunUntil(() => !pm.isTransitioning, 3, "the next card");
        }
        host.Do(pm.EasyGame);
        host.RunUntil(() => host.World.Scenes.Active.BuildIndex == RunnerChapter.Definition.SceneIndex, 15, "the chapter opens");
        Assert.Equal(1, PrefKeys.ReadDifficulty(host.World.Preferences));
    }

    public static bool Shown(HeadlessHost host, string name) => host.Do(() => host.World.Objects.Find(name) is { ActiveInHierarchy: true });
}
