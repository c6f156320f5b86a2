/*
 * These tests play whole endings through the result screen: win, first loss, continue, second
 * loss, giving up, retrying and doubling by advert. Each builds a ResultFixture, ends the chapter
 * with End, waits for the panel that should open and presses its buttons as a player would.
 * Results are checked in PayAmounts before a claim and in the profile after it. Some tests also
 * call the manager's methods directly, to show that the rules hold even where a button is disabled
 * or hidden.
 */
using WardZero.Game.Core;
using WardZero.Game.Progression;

namespace WardZero.Game.Tests.Results;

public class ResultScreenTests
{
    [Fact]
    public void Win_and_claim_pays_the_base_rewards_and_leaves_for_the_menu_with_the_game_stopped()
    {
        using var f = new ResultFixture();
        f.Host.World.Time.TimeScale = 0f; // the chapter froze the game behind the screen
        f.End(true);
        // The time scale is still zero, so the panel, the claim and the way to the menu can arrive
        // only if they do not wait on scaled time.
        f.WaitForPanel("RewardPanel");
        Assert.Equal(["50", "10", "25"], [f.TextOf("XpRewardText"), f.TextOf("ElixirRewardText"), f.TextOf("CoinsRewardText")]);
        Assert.True(f.Shown("TopHeader"));
        Assert.Equal("", f.TextOf("ClaimText"));
        Assert.False(f.Button("ClaimWin").IsInteractable());
        Assert.NotEqual("", f.Manager.LastMessage);

        f.WaitInteractable("ClaimWin");
        f.Click("ClaimWin");
        f.Click("ClaimWin"); // a second press pays nothing more
        f.Host.RunUntil(() => f.ActiveScene == "Menu_scena", 8, "the menu opens");
        // 50 experience is far below the 1000 for level 2, so the level stays at 1. In this
        // chapter elixir is paid as red.
        Assert.Equal((1, 50, 10, 25), (f.Profile.playerLvl, f.Profile.xp, f.Profile.redElixir, f.Profile.coins));
        Assert.Equal(1, f.Profile.tutorialLift);
        // A win raises the event once, with true; a first loss raises it with false.
        Assert.Equal([true], f.RunningChanges);
        Assert.Equal(0, f.Host.World.Log.ErrorCount);
    }

    [Fact]
    public void A_claim_pays_into_the_profile_even_with_no_header_in_the_scene()
    {
        using var f = new ResultFixture();
        // The claim normally goes through the header, so it is destroyed here, and the step after
        // it lets the removal take effect before the chapter ends.
        f.Host.Do(() => f.Host.World.Objects.Destroy(f.Manager.header!.GameObject));
        f.Host.Step();
        f.End(true);
        f.WaitForPanel("RewardPanel");
        f.WaitInteractable("ClaimWin");
        f.Click("ClaimWin");
        f.Host.RunUntil(() => f.ActiveScene == "Menu_scena", 8, "the menu opens");
        Assert.Equal((50, 10, 25), (f.Profile.xp, f.Profile.redElixir, f.Profile.coins));
        Assert.Equal(0, f.Host.World.Log.ErrorCount);
    }

    [Fact]
    public void First_loss_continues_once_by_ad_and_the_second_loss_ends_on_the_end_panel()
    {
        using var f = new ResultFixture();
        f.End(false);
        f.WaitForPanel("TryAgainPanel");
        // A loss pays a fifth of the launch rewards: 50, 10 and 25 become 10, 2 and 5.
        Assert.Equal(["10", "2", "5"], [f.TextOf("XpRewardText"), f.TextOf("ElixirRewardText"), f.TextOf("CoinsRewardText")]);
        f.End(false); // a second end while the result is shown is ignored
        // The end panel is asked for directly while the first result is open, and must not appear
        // over it.
        f.Host.Do(() => f.Manager.ShowResultEnd());
        f.Host.Step(2);
        Assert.False(f.Shown("EndPanel"));

        f.WatchAd("WatchAdContinue");
        Assert.True(f.Manager.didContinue);
        Assert.Equal(1, f.ContinueCount);
        // The loss reported false and the continue reported true, which is how the chapter learns
        // that it runs again.
        Assert.Equal([false, true], f.RunningChanges);
        Assert.False(f.Shown("FinishWindow"));
        Assert.False(f.Shown("TopHeader"));

        f.End(false);
        f.WaitForPanel("EndPanel");
        Assert.False(f.Shown("TryAgainPanel"));
        // The end panel has its own reward texts, separate from those used by the first loss.
        Assert.Equal("10", f.TextOf("XpRewardEndText"));
        f.WaitInteractable("ClaimLose");
        f.Click("ClaimLose");
        f.Host.RunUntil(() => f.Shown("ExitLose") && f.Shown("PayLostGems"), 4, "retry and exit replace the claim");
        // The first loss was continued and not claimed, so one loss is paid: 10 experience, not
        // 20.
        Assert.Equal((10, 2, 5), (f.Profile.xp, f.Profile.redElixir, f.Profile.coins));
        Assert.Equal(1, f.ContinueCount);
        f.Click("ExitLose");
        f.Host.RunUntil(() => f.ActiveScene == "Menu_scena", 6, "the menu opens");
    }

    [Fact]
    public void Giving_up_in_a_journey_pays_the_loss_rewards_and_goes_on_to_the_next_chapter()
    {
        using var f = new ResultFixture(journey: true);
        f.End(false);
        f.WaitForPanel("TryAgainPanel");
        // Giving up opens the same reward panel as a win, at once and with the loss amounts, which
        // is why the claim below is ClaimWin.
        f.Click("GiveUp");
        Assert.True(f.Shown("RewardPanel"));
        Assert.False(f.Shown("TryAgainPanel"));
        f.WaitInteractable("ClaimWin");
        f.Click("ClaimWin");
        // Scene 3 is not marked as the last of the journey, so the claim leads to the next chapter
        // and not to the menu.
        f.Host.RunUntil(() => f.ActiveScene == "Runner", 8, "the journey's next chapter opens");
        Assert.Equal((10, 2, 5), (f.Profile.xp, f.Profile.redElixir, f.Profile.coins));
        Assert.Equal(1, f.Profile.tutorialLift); // a first loss by damage unlocks the harder levels too
    }

    [Fact]
    public void The_last_chapter_of_a_journey_offers_no_continue_and_leaves_for_the_menu()
    {
        using var f = new ResultFixture(journey: true);
        // Loading scene 4 replaces the manager the fixture subscribed to, so this test reads the
        // screen and the profile, not the fixture's event records.
        f.Host.World.Scenes.LoadSceneNow(4); // the journey's last chapter
        f.Host.Step(2);
        f.End(true);
        f.WaitForPanel("RewardPanel");
        Assert.Equal("", f.TextOf("ClaimText"));
        f.WaitInteractable("ClaimWin");
        f.Click("ClaimWin");
        f.Host.RunUntil(() => f.ActiveScene == "Menu_scena", 8, "the menu opens");
        // This chapter pays its elixir as green, where the first one pays red.
        Assert.Equal(10, f.Profile.greenElixir);
    }

    /// <summary>
    /// A retry costs 5 gems: 12 leaves 7, while 3 is too little and stays 3.
    /// </summary>
    [Theory]
    [InlineData(12, 7)]
    [InlineData(3, 3)]
    public void Retry_for_gems_is_charged_once_however_often_it_is_pressed(int gems, int left)
    {
        using var f = new ResultFixture(profile: p => p.gems = gems);
        f.End(false);
        f.WaitForPanel("TryAgainPanel");
        Assert.Equal(gems >= 5, f.Button("PayGems").IsInteractable());
        f.Click("PayGems");
        f.Click("PayGems");
        // The direct call passes by the button's own state, so the manager itself has to refuse a
        // second charge or one that cannot be paid.
        f.Host.Do(() => f.Manager.OnPayGemsClicked());
        f.Click("GiveUp");
        Assert.Equal(left, f.Profile.gems);
        if (gems < 5)
        {
            Assert.True(f.Shown("RewardPanel")); // the rest of the screen still works
            return;
        }
        // With the retry paid, the press on give up must have no effect, or the screen would pay
        // rewards while the chapter reloads.
        Assert.False(f.Shown("RewardPanel"));
        f.Host.RunUntil(() => f.ActiveScene == "Loading_scena", 6, "the chapter reloads");
        f.Host.RunUntil(() => f.ActiveScene == "Lift", 3, "the same chapter opens");
        // Checked again after the reload, since a charge repeated on the way to the new scene
        // would show only now.
        Assert.Equal(left, f.Profile.gems);
    }

    [Fact]
    public void Doubling_by_ad_pays_twice_once_even_when_pressed_again()
    {
        using var f = new ResultFixture();
        f.End(true);
        f.WaitForPanel("RewardPanel");
        f.WatchAd("WatchAdDouble");
        // The button is hidden by now, so the method is called directly; a second doubling would
        // start another advert or raise the pay to 200, 40 and 100.
        f.Host.Do(() => f.Manager.StartWatchAdDoubleWin());
        Assert.Null(f.Ads.CurrentBreak);
        Assert.False(f.Shown("WatchAdDouble"));
        Assert.Equal((100, 20, 50), f.Manager.PayAmounts);
        // The amounts are doubled at once, but the text counts up to them, so it needs this time
        // to reach 100.
        f.Host.StepSeconds(1.1);
        Assert.Equal("100", f.TextOf("XpRewardText"));
        f.WaitInteractable("ClaimWin");
        f.Click("ClaimWin");
        f.Host.StepSeconds(1.5);
        Assert.Equal((100, 20, 50), (f.Profile.xp, f.Profile.redElixir, f.Profile.coins));
    }

    [Fact]
    public void Running_timed_multipliers_pay_double_before_the_loss_split_and_the_ad_doubling()
    {
        // The multipliers need an end time still ahead of the fixture's clock as well as their
        // flags; both are set in the profile.
        long end = new DateTime(2026, 12, 23, 14, 10, 0).Ticks; // ten minutes after the fixture's clock
        using var f = new ResultFixture(profile: p => { p.doubleXP15min = 1; p.doubleCoins15min = 1; p.xpMultiplierEndTicks = end; p.coinsMultiplierEndTicks = end; });
        f.End(false);
        f.WaitForPanel("TryAgainPanel");
        // Experience goes 50 × 2 = 100, a fifth is 20; coins go 25 × 2 = 50, a fifth is 10; elixir
        // has no multiplier, so 10 gives 2.
        Assert.Equal(["20", "2", "10"], [f.TextOf("XpRewardText"), f.TextOf("ElixirRewardText"), f.TextOf("CoinsRewardText")]);
        Assert.True(f.Shown("XpRewardMultiplier"));
        Assert.False(f.Shown("ElixirRewardMultiplier"));
        Assert.True(f.Shown("CoinsRewardMultiplier"));
        f.Click("GiveUp");
        f.WatchAd("WatchAdDouble");
        // The advert doubles what the loss left: 20, 2 and 10 become 40, 4 and 20.
        Assert.Equal((40, 4, 20), f.Manager.PayAmounts);
    }

    [Fact]
    public void An_ad_closed_early_grants_nothing_and_the_offer_comes_back()
    {
        using var f = new ResultFixture();
        f.End(false);
        f.WaitForPanel("TryAgainPanel");
        f.WatchAd("WatchAdContinue", closeEarly: true);
        // Extra time in which a wrongly granted continue would have shown itself.
        f.Host.StepSeconds(0.5);
        Assert.False(f.Manager.didContinue);
        Assert.Equal(0, f.ContinueCount);
        Assert.Equal([false], f.RunningChanges);
        Assert.True(f.Shown("TryAgainPanel"));

        // The first advert is used up, so the offer can be pressed again once another has loaded.
        f.Host.RunUntil(() => f.Button("WatchAdContinue").IsInteractable(), 2, "the next advert loads");
        f.WatchAd("WatchAdContinue");
        Assert.True(f.Manager.didContinue);
    }

    [Fact]
    public void With_no_advert_the_ad_buttons_are_dimmed_and_do_nothing()
    {
        using var f = new ResultFixture();
        // New adverts are switched off before the loaded one is dropped, so no other can take its
        // place.
        f.Ads.AdsAvailable = false;
        f.Host.Do(() => { AdManager.Instance!.rewardedAd = null; });
        f.End(false);
        f.WaitForPanel("TryAgainPanel");
        Assert.False(f.Button("WatchAdContinue").IsInteractable());
        Assert.Equal(GameResultManager.ContinueUnavailable, f.Button("WatchAdContinue").TargetGraphic!.Color);
        // The dimmed button would swallow a click; the direct call shows that the manager also
        // starts nothing without an advert.
        f.Host.Do(() => f.Manager.StartWatchAdContinue());
        Assert.Null(f.Ads.CurrentBreak);
    }

    [Fact]
    public void Damaged_negative_hand_off_rewards_pay_nothing()
    {
        using var f = new ResultFixture(xpReward: -500, coinsReward: -40, profile: p => p.coins = 30);
        f.End(true);
        f.WaitForPanel("RewardPanel");
        // Each amount is judged alone: experience and coins fall to zero, while elixir keeps its
        // 10.
        Assert.Equal((0, 10, 0), f.Manager.PayAmounts);
        f.WaitInteractable("ClaimWin");
        f.Click("ClaimWin");
        f.Host.StepSeconds(1);
        // Taking the −40 as it stands would have cut the 30 coins to −10.
        Assert.Equal(30, f.Profile.coins);
    }

    [Fact]
    public void A_name_with_markup_is_shown_exactly_as_typed()
    {
        using var f = new ResultFixture(firstName: "<b>{0}");
        // The first number selects the lines with the name and the second takes the first of them.
        // By day no draw is spent on the late-night chance, so two values are enough.
        f.Host.World.Random.Cosmetic.Script(0.05, 0); // at 14:00: a line with the name
        f.End(true);
        f.Host.RunUntil(() => f.Manager.LastMessage.Length > 0, 3, "the message appears");
        var text = f.Host.World.Objects.Find("ResultText")!.GetComponent<WardZero.Engine.UI.Text>()!;
        Assert.False(text.RichText);
        Assert.Contains("<B>{0}", f.Manager.LastMessage, StringComparison.Ordinal);
        // The message is checked again as laid out on the screen, where a tag read as markup would
        // have vanished from the text. The capital B comes from the name being put in capitals.
        Assert.Contains("<B>{0}", text.GetLayout().PlainText, StringComparison.Ordinal);
    }
}
