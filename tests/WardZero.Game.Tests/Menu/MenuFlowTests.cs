/*
 * Plays the real menu on a headless host: the gallery of chapter cards, the difficulty locks,
 * energy, adverts, reminders and gem refills. OpenMenu stores a profile in the preferences, loads
 * the menu scene and opens the play window; the tests then act through clicks, drags, direct calls
 * and a clock they can set. Input takes effect as frames are stepped, so a test steps frames or
 * seconds between an action and its check. The caller owns the returned host and disposes it. T0,
 * OpenMenu and Energy are internal because other menu test classes build on them too.
 */
using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Hosting;
using WardZero.Game.Chapters.Common;
using WardZero.Game.Core;
using WardZero.Game.Progression;
using WardZero.Game.Scenes;

namespace WardZero.Game.Tests.Menu;

public class MenuFlowTests
{
    /// <summary>
    /// The instant at which the default clock starts. Its offset is zero, so T0.UtcDateTime and the
    /// clock's local time show the same hour, and tests can build both stored ticks and expected
    /// reminder times from it.
    /// </summary>
    internal static readonly DateTimeOffset T0 = new(2026, 12, 23, 21, 0, 0, TimeSpan.Zero);

    /// <summary>The real build list, started in the menu with a profile already present.</summary>
    internal static (HeadlessHost Host, PlayManager Gallery) OpenMenu(Action<PlayerStats>? profile = null, ManualClock? clock = null)
    {
        // The clock is passed in so that energy timers depend on a time the test sets. A test that
        // needs to move time keeps its own ManualClock and hands it over; the others get one at
        // T0.
        var host = new HeadlessHost(w => GameScenes.Register(w, prewarm: false), clock: clock ?? new ManualClock(T0));
        var stats = new PlayerStats();
        profile?.Invoke(stats);
        // The profile has to be in the preferences before StatsManager is added below, since the
        // menu's energy and gems come from these stored stats.
        host.World.Preferences.SetString(PrefKeys.PlayerStats, stats.ToJson());
        host.Do(() =>
        {
            // The stats object is created in the same action as the scene load and ahead of it, so
            // the menu's own components find it when they start.
            new GameObject("StatsManager").AddComponent<StatsManager>();
            host.World.Scenes.LoadSceneNow(SceneLoader.MenuSceneIndex);
        });
        // A few frames let the loaded scene's components start before the play window is looked
        // up.
        host.Step(3);
        // The gallery lives in the play window, closed at every menu visit.
        host.Do(() => WardZero.Game.Menu.PlayWindow.InScene(host.World)!.MainWindowOpen());
        host.Step(2);
        return (host, host.World.Objects.FindFirst<PlayManager>()!);
    }

    internal static EnergySystem Energy(HeadlessHost h) => h.World.Objects.FindFirst<EnergySystem>()!;

    [Fact]
    public void Arrows_and_taps_move_the_wrapping_gallery_and_a_move_blocks_other_moves()
    {
        var (host, pm) = OpenMenu();
        using var _ = host;
        Assert.Equal(0, pm.currentIndex);
        // Five cards stand in the gallery, indices 0 to 4, so one step back from 0 gives 4.
        host.ClickElement("PreviousItem");
        host.Step(3);
        Assert.Equal(4, pm.currentIndex); // wraps to the placeholder
        // Passes in two cases: the play button is not found under this path, or it is found but
        // cannot be pressed.
        Assert.False(host.World.Objects.Find("Canvas/ChaptersPanel/InfoPanel/PlayButton") is { } b && b.GetComponent<WardZero.Engine.UI.Button>()!.Interactable);
        // The index has already changed three frames after the click, yet the move is still
        // animating, so this shows that the block depends on the animation and not on the index.
        pm.OnGalleryItemClicked(2); // a tap while the move animates does nothing
        Assert.Equal(4, pm.currentIndex);
        // Lets the move finish; a click sent earlier would be ignored like the tap above. The next
        // step then wraps from 4 back to 0.
        host.StepSeconds(0.6);
        host.ClickElement("NextItem");
        host.StepSeconds(0.6);
        Assert.Equal(0, pm.currentIndex);
        pm.OnGalleryItemClicked(0); // the centred card opens its difficulty choice
        Assert.True(pm.inGameplay);
        Assert.True(pm.gameplayPanel!.ActiveSelf);
    }

    [Fact]
    public void Each_chapter_card_shows_the_elixir_its_result_screen_pays_and_the_sealed_wing_none()
    {
        // Every chapter pays its own elixir, and the card of chapter k opens scene k + 3.
        Assert.Equal(["blue", "green", "red", "yellow"], ChapterTable.All.Select(c => c.Elixir.Name()));
        // Cards and chapters are matched by position: card 0 goes with the chapter in scene 3,
        // card 1 with scene 4, and so on. Reordering one list without the other breaks this.
        for (int k = 0; k < ChapterTable.All.Count; k++)
        {
            Assert.Equal(ChapterTable.All[k].Elixir, MenuScene.Cards[k].Elixir);
            Assert.Equal(k + SceneLoader.FirstChapterSceneIndex, ChapterTable.All[k].SceneIndex);
        }
        Assert.Null(MenuScene.Cards[^1].Elixir);

        // The sealed wing pays none: its card shows no orb (not an empty white square).
        var (host, pm) = OpenMenu();
        using var _ = host;
        Assert.True(pm.infoElixir!.GameObject.ActiveSelf);
        host.ClickElement("PreviousItem");
        host.StepSeconds(0.6);
        Assert.Equal(4, pm.currentIndex);
        Assert.False(pm.infoElixir.GameObject.ActiveSelf);
        // Coming back to a chapter must show the orb again, so hiding it on the sealed wing may
        // not be permanent.
        host.ClickElement("NextItem");
        host.StepSeconds(0.6);
        Assert.True(pm.infoElixir.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_short_drag_swallows_the_click_and_a_long_one_swipes()
    {
        var (host, pm) = OpenMenu();
        using var _ = host;
        var centre = host.Do(() => host.World.UI.LocateElement("Card0"))!.Value;
        // 80 px in all: far enough to stop being a tap, too short to count as a swipe, so the
        // gallery stays where it is and no choice opens.
        host.Input.Drag([centre, centre + new Vector2(40, 0), centre + new Vector2(80, 0)]);
        host.Step(6);
        Assert.Equal(0, pm.currentIndex);
        Assert.False(pm.inGameplay); // passed 10 px, so no tap reached the card

        // 220 px to the left passes the swipe distance. The index rises because the cards follow
        // the finger and the next one comes in from the right.
        host.Input.Drag([centre, centre + new Vector2(-100, 0), centre + new Vector2(-220, 0)]);
        host.StepSeconds(0.7);
        Assert.Equal(1, pm.currentIndex); // dragged left: next card
    }

    [Theory]
    [InlineData(-220f, 1)] // flicked left: the next card
    [InlineData(220f, 4)]  // flicked right: the previous one (wrapping to the sealed wing)
    public void A_flick_faster_than_a_frame_moves_the_gallery_and_opens_no_difficulty_choice(float dx, int card)
    {
        var (host, pm) = OpenMenu();
        using var _ = host;
        var centre = host.Do(() => host.World.UI.LocateElement("Card0"))!.Value;
        // Press, movement and release fall between two frames, so the gallery cannot rely on
        // seeing the pointer held down. The distance must still be read as a swipe, and the
        // release may not count as a tap on the card.
        host.Input.Flick(centre, centre + new Vector2(dx, 0));
        host.StepSeconds(0.7);
        Assert.Equal(card, pm.currentIndex);
        Assert.False(pm.inGameplay);
        Assert.False(pm.gameplayPanel!.ActiveSelf);
    }

    [Fact]
    public void Medium_and_hard_stay_locked_until_the_chapter_reached_its_result_once()
    {
        var (host, pm) = OpenMenu();
        using (host)
        {
            // A locked panel is dimmed and cannot be pressed but still blocks raycasts, so a tap
            // on it does not fall through to whatever lies behind.
            Assert.Equal((0.5f, false, true), (pm.mediumPanel!.Alpha, pm.mediumPanel.Interactable, pm.mediumPanel.BlocksRaycasts));
            Assert.True(pm.lockHint!.ActiveSelf);
            pm.GameplayJourneyOpen();
            Assert.Equal(0.5f, pm.hardJourneyPanel!.Alpha);
            Assert.False(pm.chaptersPanel!.ActiveSelf); // the gallery is hidden under the journey's choice
            pm.GameplayJourneyClose();
            Assert.True(pm.chaptersPanel.ActiveSelf);
        }
        // One recorded result in the first chapter unlocks its medium and hard choices. The
        // journey spans the chapters, so its own lock has to stay on until the others have results
        // as well.
        var (host2, pm2) = OpenMenu(s => s.tutorialOperacija = 1);
        using (host2)
        {
            Assert.Equal((1f, true), (pm2.mediumPanel!.Alpha, pm2.mediumPanel.Interactable));
            Assert.False(pm2.lockHint!.ActiveSelf); // the "unlock" note goes with the lock
            pm2.GameplayJourneyOpen(); // the other chapters still lock the journey
            Assert.Equal(0.5f, pm2.mediumJourneyPanel!.Alpha);
            Assert.True(pm2.journeyLockHint!.ActiveSelf);
        }
    }

    [Fact]
    public void Preview_shows_the_bonus_of_the_running_multipliers()
    {
        var (host, pm) = OpenMenu();
        using (host)
        {
            // The arguments are a difficulty and a reward kind: 0, 0 reads the easy XP and 0, 1
            // the easy coins.
            Assert.Equal("+24", pm.ExtraTextOf(0, 0)); // 120 × 1.2 − 120
            Assert.Equal("", pm.ExtraTextOf(0, 1));    // no coins bonus without the x2
        }
        // The x2 needs both its flag and an end time still ahead of the clock, here ten minutes
        // away. Doubling adds the base amount once more, so a bonus of 40 means 40 coins without
        // it.
        var (host2, pm2) = OpenMenu(s => { s.doubleCoins15min = 1; s.coinsMultiplierEndTicks = T0.UtcDateTime.AddMinutes(10).Ticks; });
        using (host2) Assert.Equal("+40", pm2.ExtraTextOf(0, 1));
    }

    [Fact]
    public void With_three_energy_a_chapter_launches_and_a_journey_opens_the_energy_window()
    {
        var clock = new ManualClock(T0);
        // The last recharge is set to the clock's present time, so no interval has passed and the
        // bar opens with exactly the three units stored.
        var (host, pm) = OpenMenu(s => { s.currentEnergy = 3; s.lastEnergyRechargeTicks = T0.UtcDateTime.Ticks; }, clock);
        using var _ = host;
        Assert.Equal(3, Energy(host).currentEnergy);

        pm.GameplayJourneyOpen();
        // Three units do not cover a journey. The refusal must leave the energy unspent and write
        // no launch settings, which the missing difficulty key shows; otherwise a later scene
        // could read a launch that did not happen.
        host.ClickElement("StartJourneyEASY");
        host.Step(3);
        Assert.Equal(3, Energy(host).currentEnergy);
        Assert.True(host.World.Objects.FindFirst<EnergyManager>()!.IsOpen);
        Assert.False(host.World.Preferences.HasKey(PrefKeys.Difficulty));
        // The energy window and the journey's choice are closed in turn, so that the next clicks
        // reach the single chapter's choice.
        host.ClickElement("EnergyClose");
        host.Step(2);
        pm.GameplayJourneyClose();

        pm.OpenGameplay();
        host.ClickElement("StartEASY");
        host.Step(3);
        // One chapter costs one unit, taken at the launch: 3 − 1 = 2.
        Assert.Equal(2, Energy(host).currentEnergy);
        var p = host.World.Preferences;
        // The launch passes its choice to the chapter scene through preferences, so difficulty,
        // rewards and the journey flag must all be written before the scene changes. Difficulty 1
        // is easy, and 0 marks a single chapter.
        Assert.Equal((1, ChapterTable.StandardEasy.Xp, ChapterTable.StandardEasy.Coins, ChapterTable.StandardEasy.Elixir, 0),
            (p.GetInt(PrefKeys.Difficulty), p.GetInt(PrefKeys.XpReward), p.GetInt(PrefKeys.CoinsReward), p.GetInt(PrefKeys.ElixirReward), p.GetInt(PrefKeys.IsItJourney)));
        host.RunUntil(() => host.World.Scenes.Active.Name == SceneLoader.LoadingSceneName, 6, "the launch goes through the loading scene");
        host.RunUntil(() => host.World.Scenes.Active.BuildIndex == 3, 5, "the chapter scene opens");
        Assert.Equal(0, host.World.Log.ErrorCount);
    }

    [Fact]
    public void Energy_recharged_while_the_game_was_closed_and_a_clock_set_back_neither_gains_nor_loses()
    {
        var clock = new ManualClock(T0);
        // A unit takes 18 minutes. 40 minutes away give two whole intervals, 2 + 2 = 4 units, and
        // the 4 minutes left over count towards the next one, so the timer shows 18 − 4 = 14:00.
        var (host, _) = OpenMenu(s => { s.currentEnergy = 2; s.LastEnergyRechargeTime = T0.UtcDateTime.AddMinutes(-40); }, clock);
        using (host)
        {
            var e = Energy(host);
            Assert.Equal(4, e.currentEnergy);
            Assert.Equal("14:00", host.World.Objects.Find("Canvas/EnergyPanel/TimerText")!.GetComponent<WardZero.Engine.UI.Text>()!.Value);
            // Exactly the remaining 14 minutes bring the fifth unit. The bar holds five, so the
            // timer changes to "Full".
            clock.Now = T0.AddMinutes(14);
            host.StepSeconds(0.5);
            Assert.Equal(5, e.currentEnergy);
            Assert.Equal("Full", host.World.Objects.Find("Canvas/EnergyPanel/TimerText")!.GetComponent<WardZero.Engine.UI.Text>()!.Value);
        }
        // The clock now stands at T0 plus 14 minutes and the stored recharge lies at T0 plus two
        // hours. A negative elapsed time must not be turned into lost units.
        var (host2, _) = OpenMenu(s => { s.currentEnergy = 2; s.LastEnergyRechargeTime = T0.UtcDateTime.AddHours(2); }, clock);
        using (host2) Assert.Equal(2, Energy(host2).currentEnergy);
    }

    [Fact]
    public void An_advert_watched_to_the_end_adds_a_unit_and_one_closed_early_adds_nothing()
    {
        var (host, _) = OpenMenu(s => { s.currentEnergy = 2; s.lastEnergyRechargeTicks = T0.UtcDateTime.Ticks; });
        using var _ = host;
        var ads = host.Do(() =>
        {
            new GameObject("RewardedAdUsageManager").AddComponent<RewardedAdUsageManager>();
            var m = new GameObject("AdManager").AddComponent<AdManager>();
            m.InitializeAds();
            return m;
        });
        host.RunUntil(() => ads.IsRewardedReady(), 3, "an advert loads");
        host.Do(() => host.World.Objects.FindFirst<EnergyManager>()!.MainWindowOpen());
        host.Step(2);
        // The cast reaches the local service's current advert break, which lets the test end the
        // advert early or at its proper end.
        var service = (WardZero.Game.Services.LocalRewardedAdService)ads.Service;
        var rs = host.World.Objects.FindFirst<EnergyRechargeSystem>()!;
        Assert.True(rs.AdAvailable);

        host.ClickElement("EnergyAdButton");
        host.RunUntil(() => service.CurrentBreak is not null, 1, "the advert break opens");
        host.Do(() => service.CurrentBreak!.Skip()); // closed before the countdown: nothing
        host.StepSeconds(0.5);
        Assert.Equal(2, Energy(host).currentEnergy);

        // The second round needs a freshly loaded advert, and the wait also shows that closing one
        // early does not stop the next from loading.
        host.RunUntil(() => ads.IsRewardedReady(), 3, "the next advert loads");
        host.ClickElement("EnergyAdButton");
        // The reward path is taken only once the countdown is over, which is what separates this
        // close from the skip above.
        host.RunUntil(() => service.CurrentBreak is { CountdownDone: true }, 8, "the countdown ends");
        host.Do(() => service.CurrentBreak!.CloseWithReward());
        host.StepSeconds(0.5);
        Assert.Equal(3, Energy(host).currentEnergy);
        // The processing flag has to be cleared after the reward, so that the recharge does not
        // stay marked as running.
        Assert.False(host.World.Objects.FindFirst<EnergyRechargeSystem>()!.isProcessingRecharge);
    }

    /// <summary>
    /// With 2 of 5 units, three are missing: 3 × 18 = 54 minutes until full. Three units are more
    /// than half the bar, so no reminder is due, and −1 stands for that case.
    /// </summary>
    [Theory]
    [InlineData(2, 54.0)]
    [InlineData(3, -1.0)]
    public void Going_to_the_background_with_half_the_bar_or_less_schedules_the_full_reminder(int energy, double minutesAhead)
    {
        var clock = new ManualClock(T0);
        var (host, _) = OpenMenu(s => { s.currentEnergy = energy; s.lastEnergyRechargeTicks = T0.UtcDateTime.Ticks; }, clock);
        using var _ = host;
        host.World.Preferences.SetInt(PrefKeys.NotificationConsent, 1); // the player allowed reminders
        var n = host.Do(() => new GameObject("NotificationManager").AddComponent<WardZero.Game.Services.NotificationManager>());
        // Pausing the world plays the part of the app going to the background, which is when the
        // reminder is scheduled.
        host.World.SetPaused(true);
        var pending = n.Service.Pending;
        if (minutesAhead < 0) Assert.Empty(pending);
        else Assert.Equal(T0.UtcDateTime.AddMinutes(minutesAhead), Assert.Single(pending).FireAtLocal);
        host.World.SetPaused(false); // coming back cancels it
        Assert.Empty(n.Service.Pending);
    }

    [Fact]
    public void A_reminder_due_within_a_second_fires_in_five_and_a_second_one_replaces_the_first()
    {
        var (host, _) = OpenMenu();
        using var _ = host;
        var n = host.Do(() => new GameObject("NotificationManager").AddComponent<WardZero.Game.Services.NotificationManager>());
        // Half a second ahead is too close, so the time is moved to five seconds from now. The
        // same call twice must leave one pending entry, not two.
        n.ScheduleEnergyFullNotification(T0.UtcDateTime.AddSeconds(0.5));
        n.ScheduleEnergyFullNotification(T0.UtcDateTime.AddSeconds(0.5));
        Assert.Equal(T0.UtcDateTime.AddSeconds(5), Assert.Single(n.Service.Pending).FireAtLocal);
        // A daily spin reminder without any delay must not leave a second entry beside the energy
        // one.
        n.ScheduleDailySpinNotification(TimeSpan.Zero);
        Assert.Single(n.Service.Pending);
    }

    [Fact]
    public void A_gem_refill_asks_first_and_then_fills_the_bar_for_thirty_gems()
    {
        var (host, _) = OpenMenu(s => { s.currentEnergy = 1; s.gems = 40; s.lastEnergyRechargeTicks = T0.UtcDateTime.Ticks; });
        using var _ = host;
        host.Do(() => host.World.Objects.FindFirst<EnergyManager>()!.MainWindowOpen());
        host.StepSeconds(0.6); // the header's gem count has settled
        host.ClickElement("EnergyGemButton");
        host.Step(3);
        Assert.True(host.World.Objects.FindFirst<ConfirmationSystem>()!.IsOpen);
        // Opening the question changes nothing yet; energy and gems move only after the
        // confirmation.
        Assert.Equal(1, Energy(host).currentEnergy);
        host.ClickElement("ConfirmYes");
        host.StepSeconds(1.0);
        Assert.Equal(5, Energy(host).currentEnergy);
        // 40 − 30 = 10 gems. The price is the same however many units are missing; here four are
        // filled for it.
        Assert.Equal(10, Singleton.Get<StatsManager>(host.World)!.playerStats.gems);
    }
}
