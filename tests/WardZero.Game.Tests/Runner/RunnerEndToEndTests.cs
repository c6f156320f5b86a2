using WardZero.Game.Chapters.Common;
using WardZero.Game.Chapters.Runner;
using WardZero.Game.Core;
using WardZero.Game.Documents;
using Xunit.Abstractions;

namespace WardZero.Game.Tests.Runner;

/// <summary>The chapter from a cold start through the gallery, played with keys only, to the result screen and back.</summary>
public class RunnerEndToEndTests(ITestOutputHelper output)
{
    [Fact]
    public void Easy_is_run_to_the_lift_and_paid_with_the_first_win_document()
    {
        using var host = RunnerDriver.ColdStartToMenu();
        var stats = Singleton.Get<StatsManager>(host.World)!.playerStats;
        int coins = stats.coins, xp = stats.xp, level = stats.playerLvl;
        RunnerDriver.LaunchRunnerEasy(host);
        var driver = new RunnerDriver(host, output);
        driver.TapToStart();
        var rm = driver.Rm;
        Assert.False(rm.skipTutorial); // the first run is the tutorial run
        Assert.Equal(7f, rm.desiredPlayerSpeed);
        Assert.Equal(20, rm.segmentGenerisan.Count);

        int corners = rm.Plan!.Segments.Count(s => s.Info.IsCorner);
        int health = 0;
        driver.PlayUntil(() =>
        {
            health = Math.Max(health, rm.healthBarControllerRef!.healthCapacity);
            return rm.HasWon;
        }, 150, "running to the lift");
        Assert.False(rm.deathTriggered);
        Assert.True(corners > 0);
        Assert.True(rm.firstTurn); // the corner card was shown on the way
        Assert.True(Singleton.Get<PaperCollectionManager>(host.World)!.IsPaperCollected(RunnerManager.FirstWinPaper));

        GameStart.ClaimWinBackToMenu(host);

        var profile = Singleton.Get<StatsManager>(host.World)!.playerStats;
        Assert.True(profile.xp > xp || profile.playerLvl > level);
        Assert.True(profile.coins > coins);
        Assert.Equal(1, profile.tutorialRunner);
        var papers = new bool[PaperStates.Count];
        PaperStates.ReadCollected(host.World.Preferences, papers);
        Assert.True(papers[RunnerManager.FirstWinPaper]);
        Assert.Equal(0, host.World.Log.ErrorCount);
    }

    [Fact]
    public void A_missed_turn_and_hits_bring_the_catch_a_continue_and_the_second_catch_ends_it()
    {
        using var host = RunnerDriver.ColdStartToMenu();
        RunnerDriver.LaunchRunnerEasy(host);
        var driver = new RunnerDriver(host, output) { MissTurns = true };
        driver.TapToStart();
        var rm = driver.Rm;
        var health = rm.healthBarControllerRef!;

        // The first corner goes unanswered: a segment and half the meter.
        driver.PlayUntil(() => health.healthCapacity < health.healthSegments, 120, "the first missed turn");
        Assert.False(rm.deathTriggered);
        Assert.True(rm.fill >= 0.45f * rm.maxFill || rm.cooldown < 2f);

        // Then straight into what lies in the way until the doctor has the player.
        driver.Reckless = true;
        driver.PlayUntil(() => rm.deathTriggered, 120, "the catch");
        Assert.True(rm.semiDeath);
        Assert.NotNull(rm.doctorIza); // he is there, behind
        host.RunUntil(() => RunnerDriver.Shown(host, "TryAgainPanel"), 25, "the try-again panel");

        host.RunUntil(() => host.World.Objects.Find("WatchAdContinue")?.GetComponent<WardZero.Engine.UI.Button>() is { } b && b.IsInteractable(), 6, "the advert can be asked for");
        host.ClickElement("WatchAdContinue");
        host.RunUntil(() => host.Do(() => host.World.UI.LocateElement("AdClose")) is not null, 6, "the advert's close button");
        host.ClickElement("AdClose");
        host.RunUntil(() => rm.dontWaitContinue && !rm.deathTriggered && !rm.gameOver, 4, "the run goes on");
        Assert.False(RunnerDriver.Shown(host, "TryAgainPanel"));
        host.StepSeconds(2.5);
        Assert.True(rm.playerSpeed > 0.8f * rm.desiredPlayerSpeed);
        Assert.Null(rm.doctorIza);

        // Caught again: no second continue, the end panel.
        driver.Reckless = false;
        driver.PlayUntil(() => rm.deathTriggered, 120, "the second catch");
        host.RunUntil(() => RunnerDriver.Shown(host, "EndPanel"), 25, "the end panel");
        Assert.False(RunnerDriver.Shown(host, "TryAgainPanel"));
        Assert.Equal(ChapterRunState.Dying, ChapterSession.Of(host.World)?.State ?? ChapterRunState.Dying);
    }

    /// <summary>
    /// At every speed the signs come early enough and the obstacles show in time: keys alone take the
    /// whole run to the lift without a hit, and the body never leaves the floor.
    /// </summary>
    [Theory]
    [InlineData(1, 7)]
    [InlineData(2, 5)]
    [InlineData(3, 2)]
    public void Every_difficulty_is_run_to_the_lift_without_a_hit(int difficulty, int seed)
    {
        using var host = new WardZero.Engine.Hosting.HeadlessHost(w => WardZero.Game.Scenes.GameScenes.Register(w, prewarm: false));
        host.Do(() =>
        {
            host.World.Preferences.SetInt(PrefKeys.Difficulty, difficulty);
            host.World.Random.Gameplay.Reseed(seed);
            host.World.Scenes.LoadSceneNow(RunnerChapter.Definition.SceneIndex);
        });
        host.Step(2);
        var driver = new RunnerDriver(host, output);
        var rm = driver.Rm;
        rm.skipTutorial = true;
        driver.TapToStart();
        int full = rm.healthBarControllerRef!.healthCapacity;
        float lowest = float.MaxValue;
        driver.PlayUntil(() =>
        {
            lowest = MathF.Min(lowest, rm.player!.Transform.Position.Y);
            return rm.HasWon || rm.deathTriggered;
        }, 200, "running to the lift");
        Assert.True(rm.HasWon);
        Assert.Equal(full, rm.healthBarControllerRef.healthCapacity);
        Assert.True(lowest > -0.5f - rm.Plan!.Segments.Sum(x => x.Info.Drop), $"the body fell to {lowest}");
    }
}
