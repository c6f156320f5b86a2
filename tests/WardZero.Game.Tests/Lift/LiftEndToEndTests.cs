/*
 * Plays the Lift through the real menu path in three runs: a win, a time-out, and a loss to steam
 * that an advert continues. Each run starts cold, launches Easy through the play window's gallery
 * and hands the chapter to a LiftPilot, which finds, repairs and brakes. The tests then read the
 * chapter's manager and, where it matters, the stored player stats. The launch must come first, as
 * the pilot works on the opened chapter.
 */
using System.Numerics;
using WardZero.Engine.Hosting;
using WardZero.Engine.Input;
using WardZero.Engine.Services;
using WardZero.Game.Chapters.Common;
using WardZero.Game.Chapters.Lift;
using WardZero.Game.Core;
using WardZero.Game.Player;
using WardZero.Game.Scenes;
using WardZero.Game.Services;

namespace WardZero.Game.Tests.Lift;

/// <summary>The Lift played from a cold start with an empty data folder, through the menu, by scripted input.</summary>
public class LiftEndToEndTests
{
    private static HeadlessHost ColdStartToMenu() => GameStart.ColdStartToMenu();

    /// <summary>The play window, the gallery's arrows to the Lift card, then its Easy button.</summary>
    private static void LaunchLiftEasy(HeadlessHost host)
    {
        // Inactive objects are included because the play window has not been opened yet.
        var pm = host.World.Objects.FindFirst<PlayManager>(includeInactive: true)!;
        GameStart.OpenPlayWindow(host); // the gallery is in the play window
        // Turns one card at a time until the Lift is current. Each turn must finish before the
        // next click, since the index is read again at the top of the loop.
        while (pm.galleryItems[pm.currentIndex].tutorialType != PlayManager.TutorialType.Lift)
        {
            host.ClickElement("NextItem");
            host.RunUntil(() => !pm.isTransitioning, 3, "the gallery turns");
            host.Step(2);
        }
        host.Do(pm.OpenGameplay);
        host.Step(2);
        host.ClickElement("StartEASY");
        host.RunUntil(() => host.World.Scenes.Active.BuildIndex == LiftChapter.Definition.SceneIndex, 15, "the Lift opens");
        // The Easy button is expected to store difficulty 1.
        Assert.Equal(1, LiftChapter.Difficulty(host.World));
    }

    /// <summary>
    /// False both when no object has the name and when one exists but is hidden by itself or a
    /// parent.
    /// </summary>
    private static bool Shown(HeadlessHost host, string name) => host.Do(() => host.World.Objects.Find(name) is { ActiveInHierarchy: true });

    [Fact]
    public void Easy_is_won_by_four_repairs_and_four_brakes_and_paid()
    {
        using var host = ColdStartToMenu();
        var before = Singleton.Get<StatsManager>(host.World)!.playerStats;
        // Copied into plain numbers, so later changes to the stats object cannot alter the values
        // compared at the end.
        int coins = before.coins, xp = before.xp, red = before.redElixir, level = before.playerLvl;
        LaunchLiftEasy(host);
        var pilot = new LiftPilot(host);
        pilot.TapToStart();
        var lm = pilot.Lm;
        Assert.False(lm.skipTutorial); // the first run is the tutorial run
        Assert.Equal(160f, lm.Table.trajanjeIgre);

        var seen = new List<int>();
        for (int brake = 1; brake <= 4; brake++)
        {
            int id = pilot.NextLitPuzzle(40);
            Assert.DoesNotContain(id, seen);
            seen.Add(id);
            pilot.RepairAndBrake();
            Assert.Equal(brake, lm.brojSijalice);
        }
        // The order in which the panels light is left open, so the ids are sorted; the four
        // repairs must cover each of the four panels once.
        Assert.Equal([0, 1, 2, 3], seen.Order());
        Assert.True(lm.hasWon);
        Assert.False(lm.gameoverCheck);

        GameStart.ClaimWinBackToMenu(host);

        var profile = Singleton.Get<StatsManager>(host.World)!.playerStats;
        // Either a higher xp or a higher level passes, so a level-up that leaves the xp number
        // lower does not fail the check.
        Assert.True(profile.xp > xp || profile.playerLvl > level);
        Assert.True(profile.coins > coins);
        Assert.True(profile.redElixir > red);
        Assert.Equal(1, profile.tutorialLift);
        Assert.Equal(0, host.World.Log.ErrorCount);
    }

    [Fact]
    public void Out_of_time_the_lift_falls_and_the_run_is_over()
    {
        using var host = ColdStartToMenu();
        LaunchLiftEasy(host);
        var pilot = new LiftPilot(host);
        pilot.TapToStart();
        var lm = pilot.Lm;
        int id = pilot.NextLitPuzzle();
        pilot.OpenPuzzle(id);
        Assert.True(lm.AnyViewOpen);
        // Shortens the countdown instead of waiting out the full game time; 12 still leaves room
        // for the heartbeat to start.
        host.Do(() => lm.trajanjeIgre = 12f);
        bool heartbeat = false;
        // The heartbeat is collected on each poll with |=, so it counts even if it has stopped by
        // the time the run ends.
        host.RunUntil(() => { heartbeat |= lm._heartbeatPlaying; return lm.endCheck; }, 20, "the time runs out");
        Assert.True(heartbeat);
        Assert.False(lm.AnyViewOpen); // the open view closed before the fall
        Assert.Equal("00:00", lm.TimerTxt!.Value);
        Assert.True(lm.kretanjeLiftaRef!.gameover);
        float shaft = lm.kretanjeLiftaRef.Travelled;
        host.StepSeconds(2);
        Assert.NotEqual(shaft, lm.kretanjeLiftaRef.Travelled); // the car drops
        host.RunUntil(() => Shown(host, "EndPanel"), 25, "the end panel");
        Assert.False(Shown(host, "TryAgainPanel")); // a time-out has no continue
        Assert.Equal(0, Singleton.Get<StatsManager>(host.World)!.playerStats.tutorialLift); // a time-out does not count as played
    }

    [Fact]
    public void Standing_in_the_steam_empties_the_bar_and_an_advert_continues_the_ride()
    {
        using var host = ColdStartToMenu();
        LaunchLiftEasy(host);
        var pilot = new LiftPilot(host);
        pilot.TapToStart();
        var lm = pilot.Lm;
        pilot.RepairAndBrake();
        host.RunUntil(() => lm.ActiveVents.Count > 0, 10, "the vents puff");
        Assert.Single(lm.ActiveVents); // Easy: one vent
        Assert.True(lm.pauzaZaAnimaciju); // the countdown is held through the shake and steam
        // The countdown's value at the start of the steam, used below to show that it stood still
        // and later that it ran again.
        float held = lm.trajanjeIgre;

        // Walk under the puffing vent and wait there.
        var vent = lm.ActiveVents[0].Zone.Transform.Position;
        // Stops within 0.15 of the vent's position, so that the player stands in its steam.
        pilot.WalkTo(vent, 0.15f);
        var health = host.World.Objects.FindFirst<HealthBarController>()!;
        host.RunUntil(() => health.healthCapacity == 0, 15, "the steam empties the bar");
        // Exact equality is meant: not even a fraction may be counted down while the bar empties.
        Assert.Equal(held, lm.trajanjeIgre);
        Assert.False(lm.dontWaitContinue);

        host.RunUntil(() => Shown(host, "TryAgainPanel"), 25, "the try-again panel");
        // The button has to exist and be interactable before the click, as the panel can show
        // before the advert can be asked for.
        host.RunUntil(() => host.World.Objects.Find("WatchAdContinue")?.GetComponent<WardZero.Engine.UI.Button>() is { } b && b.IsInteractable(), 6, "the advert can be asked for");
        host.ClickElement("WatchAdContinue");
        host.RunUntil(() => host.Do(() => host.World.UI.LocateElement("AdClose")) is not null, 6, "the advert's close button");
        host.ClickElement("AdClose");
        host.RunUntil(() => lm.dontWaitContinue && health.healthCapacity > 0, 6, "the ride goes on");
        host.RunUntil(() => pilot.Interaction.Enabled, 4, "the controls come back");
        Assert.False(Shown(host, "TryAgainPanel"));
        // A negative CurrentPuzzle means no panel is chosen, so it is tested before the value is
        // used to look one up.
        host.RunUntil(() => lm.CurrentPuzzle >= 0 && lm.Panel(lm.CurrentPuzzle) is { IsLit: true }, 40, "the next panel lights after the ride resumes");
        // A value below the held one shows that the countdown went on from where it stopped and
        // was not refilled.
        Assert.True(lm.trajanjeIgre < held);
    }
}
