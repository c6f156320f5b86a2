/*
 * Loads the Operacija scene into a headless world and replaces the chapter's outward calls with
 * counters and lists, so that tests can check which endings, papers and doors were asked for. The
 * constructor loads the scene, lets it run two frames, then installs the recorders. A test next
 * calls Tap or StartAndSing, and moves through the phases with the RunUntil methods. Disposing the
 * run disposes the host.
 */
using WardZero.Engine.Audio;
using WardZero.Engine.Core;
using WardZero.Engine.Hosting;
using WardZero.Engine.Input;
using WardZero.Game.Chapters.Common;
using WardZero.Game.Chapters.Operacija;
using WardZero.Game.Core;
using WardZero.Game.Scenes;

namespace WardZero.Game.Tests.Operacija;

/// <summary>A headless world with the Operacija scene loaded and what its hand-offs were asked to do.</summary>
internal sealed class OperacijaRun : IDisposable
{
    public HeadlessHost Host { get; }
    public WalkingDetection Wd { get; private set; } = null!;
    public int SemiDeaths, FinalDeaths, Wins, FadeIns;
    public List<TutorialStep> TutorialSteps { get; } = [];
    public List<int> Papers { get; } = [];
    public List<int> DoorPairs { get; } = [];

    public OperacijaRun(int difficulty = 1, bool skipTutorial = true, Action<WalkingDetection>? configure = null)
    {
        Host = new HeadlessHost(w => GameScenes.Register(w, prewarm: false));
        Host.Do(() =>
        {
            Host.World.Preferences.SetInt(PrefKeys.Difficulty, difficulty);
            Host.World.Scenes.LoadSceneNow(3);
            Wd = WalkingDetection.InScene(Host.World)!;
        });
        // The scene gets two frames to set itself up, so the recorders below replace whatever it
        // has wired by then.
        Host.Step(2);
        Host.Do(() =>
        {
            Wd.semiDeath = () => SemiDeaths++;
            Wd.blurEnd = () => FinalDeaths++;
            Wd.won = () => Wins++;
            Wd.fadeInMaster = () => FadeIns++;
            Wd.unlockPapers = Papers.Add;
            // Papers serves both ways: a paper unlocked during the run reads back as collected.
            Wd.isPaperCollected = Papers.Contains;
            Wd.openExitDoors = DoorPairs.Add;
            // Runs after the defaults, so a test can override any of them.
            configure?.Invoke(Wd);
        });
        // Must be set before Tap, which starts the chapter.
        Wd.skipTutorial = skipTutorial;
    }

    public GameWorld World => Host.World;

    /// <summary>Short silent songs so many phases pass quickly: lengths in seconds.</summary>
    public static AudioClip[] Clips(string prefix, params double[] lengths) =>
        [.. lengths.Select(l => AudioClip.FromMono($"{prefix}{l}", new float[(int)(l * 8000)], 8000))];

    /// <summary>Taps the start screen once its caption is up.</summary>
    public void Tap()
    {
        Host.RunUntil(() => Wd.skipButton!.Interactable, 2, "the start button becomes tappable");
        Host.ClickElement(OperacijaScene.StartButtonName);
        Host.RunUntil(() => Wd.chapterStarted, 1, "the tap starts the chapter");
    }

    /// <summary>Taps, then runs until the first song plays.</summary>
    public void StartAndSing()
    {
        Tap();
        Host.RunUntil(() => Wd.currentMelody is not null, 10, "the first song");
    }

    public void RunUntilRed(double limit = 20) => Host.RunUntil(() => Wd.stopWalkBool, limit, "she stops singing");
    public void RunUntilGreen(double limit = 20) => Host.RunUntil(() => Wd.startWalkBool && !Wd.stopWalkBool, limit, "she sings again");
    /// <summary>
    /// Red and watching are two steps: stopWalkBool is set when the song ends, movingWhenStopped
    /// only after a grace period.
    /// </summary>
    public void RunUntilWatching(double limit = 20) => Host.RunUntil(() => Wd.movingWhenStopped, limit, "she watches");

    public void HoldForward() => Host.Hold(Key.W);
    public void ReleaseForward() => Host.Release(Key.W);

    public void Dispose() => Host.Dispose();
}
