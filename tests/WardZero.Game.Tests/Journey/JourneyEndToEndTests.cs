/*
 * Plays one headless session from the menu through the four chapters started from the journey
 * folder, then checks what the whole run paid. The test reads the journey's rewards and the
 * profile's starting values, spends energy at the launch, and has a pilot for each chapter play it
 * to a win. ClaimAndGoOn links the chapters: it claims on the result screen and waits for the next
 * scene, which the following pilot then drives. One host carries the profile throughout, so the
 * baselines must be read before the launch.
 */
using WardZero.Engine.Hosting;
using WardZero.Game.Chapters.Common;
using WardZero.Game.Core;
using WardZero.Game.Menu;
using WardZero.Game.Progression;
using WardZero.Game.Tests.Lift;
using WardZero.Game.Tests.Operacija;
using WardZero.Game.Tests.Runner;
using WardZero.Game.Tests.Takeshi;
using Xunit.Abstractions;

namespace WardZero.Game.Tests.Journey;

/// <summary>The journey from a cold start: all four chapters in a row, each result screen going on to the next.</summary>
public class JourneyEndToEndTests(ITestOutputHelper output)
{
    /// <summary>Checks the result screen of a journey chapter, claims, and waits for the next scene (or the menu).</summary>
    private static void ClaimAndGoOn(HeadlessHost host, ChapterRewards journey, ChapterDefinition? next)
    {
        // Looked up before the claim and read after it, so the checks do not search a scene that
        // may already be changing.
        var results = host.World.Objects.FindFirst<GameResultManager>()!;
        GameStart.ClaimWin(host);
        Assert.Equal((journey.Xp, journey.Elixir, journey.Coins), results.RewardsFor(won: true));
        // The claim button carries the continue suffix while a chapter follows; after the last
        // chapter it must be empty.
        Assert.Equal(next is null ? "" : GameResultManager.ContinueSuffix, results.claimText!.Value);
        if (next is null) host.RunUntil(() => host.World.Scenes.Active.Name == "Menu_scena", 15, "back in the menu");
        else host.RunUntil(() => host.World.Scenes.Active.BuildIndex == next.SceneIndex, 15, next.Title + " opens");
        // Runs after both branches, so the journey flag must still be set in the menu after the
        // last chapter.
        Assert.True(PrefKeys.ReadIsJourney(host.World.Preferences)); // the launch's keys carry through
    }

    [Fact]
    public void All_four_chapters_are_played_in_a_row_and_paid_the_journey_rewards()
    {
        using var host = GameStart.ColdStartToMenu();
        var progress = PlayerProgress.Of(host.World);
        // Baselines for the sums at the end; energy is taken at the launch and pickups can add
        // coins during play.
        int coins = progress.Coins, energy = EnergySystem.InScene(host.World)!.currentEnergy;
        var elixirs = Enum.GetValues<Elixir>().ToDictionary(e => e, progress.ElixirCount);
        var pm = host.World.Objects.FindFirst<PlayManager>(includeInactive: true)!;
        var journey = new ChapterRewards(pm.easyXpJourneyNumbers, pm.easyCoinsJourneyNumbers, pm.easyElixirJourneyNumbers);
        // The journey numbers stored on PlayManager must equal the Easy numbers passed through
        // JourneyValue with its multiplier. The arguments run xp, coins, elixir, while the tuple
        // in ClaimAndGoOn runs xp, elixir, coins.
        Assert.Equal(new ChapterRewards(
            GalleryMath.JourneyValue(pm.easyXpNumbers, pm.multiplierJourney),
            GalleryMath.JourneyValue(pm.easyCoinsNumbers, pm.multiplierJourney),
            GalleryMath.JourneyValue(pm.easyElixirNumbers, pm.multiplierJourney)), journey);
        // Rules out a multiplier that leaves the journey paying no more than a single Easy
        // chapter.
        Assert.True(journey.Coins > pm.easyCoinsNumbers);

        // The play window, its journey folder, the journey's difficulty choice, Easy: four energy, and the first chapter opens.
        GameStart.OpenPlayWindow(host);
        var window = host.Do(() => PlayWindow.InScene(host.World)!);
        var folder = window.journeyFolder!;
        ScreenClicks.ClickObject(host, folder);
        Assert.Equal(folder, window.activeFolder);
        host.ClickElement("JourneyChoose");
        host.Step(2);
        host.ClickElement("StartJourneyEASY");
        host.Step(2);
        Assert.Equal(energy - 4, EnergySystem.InScene(host.World)!.currentEnergy);
        var chapters = ChapterTable.All;
        // The table's order is the journey's order, so each later claim names the next entry as
        // the scene to wait for.
        host.RunUntil(() => host.World.Scenes.Active.BuildIndex == chapters[0].SceneIndex, 15, "the journey's first chapter opens");

        var operacija = new Pilot(host, output);
        OperacijaEndToEndTests.TapToStart(host, operacija);
        operacija.WinTutorialRun();
        Assert.True(operacija.Wd.hasWon);
        ClaimAndGoOn(host, journey, chapters[1]);

        var runner = new RunnerDriver(host, output);
        runner.TapToStart();
        runner.PlayUntil(() => runner.Rm.HasWon, 150, "running to the lift");
        ClaimAndGoOn(host, journey, chapters[2]);

        var lift = new LiftPilot(host);
        lift.TapToStart();
        for (int brake = 1; brake <= 4; brake++)
        {
            lift.NextLitPuzzle(40);
            lift.RepairAndBrake();
        }
        Assert.True(lift.Lm.hasWon);
        ClaimAndGoOn(host, journey, chapters[3]);

        var maze = new MazePilot(host, output);
        maze.TapToStart();
        maze.WinKeepingHerAway();
        ClaimAndGoOn(host, journey, next: null);
        host.StepSeconds(1);

        // Every chapter paid the journey's rewards in its own elixir; pickups on the way may add coins.
        progress = PlayerProgress.Of(host.World);
        Assert.True(progress.Coins - coins >= 4 * journey.Coins, $"coins {coins} → {progress.Coins}");
        // Counts the chapters paying each elixir: one shared by two chapters grows by twice
        // journey.Elixir, and one that no chapter pays must stay unchanged.
        foreach (var e in Enum.GetValues<Elixir>())
            Assert.Equal(elixirs[e] + journey.Elixir * chapters.Count(c => c.Elixir == e), progress.ElixirCount(e));
        Assert.All(chapters, c => Assert.True(c.WasPlayed(progress.Stats), c.Title + " counts as played"));
        Assert.Equal(0, host.World.Log.ErrorCount);
    }
}
