/*
 * These tests pin the rules behind the result screen without building a scene: which result an
 * ending opens, what it pays, which offers remain and whether a journey goes on. Each calls
 * ResultRules with plain values and compares the returned value, so they are the quickest place to
 * see the effect of a rule change.
 */
using WardZero.Game.Core;

namespace WardZero.Game.Tests.Results;

public class ResultRulesTests
{
    [Theory]
    [InlineData(true, false, ResultKind.Win)]
    [InlineData(true, true, ResultKind.Win)]    // a continued run can still be won
    [InlineData(false, false, ResultKind.Try)]
    [InlineData(false, true, ResultKind.Lose)]  // the second death is final
    public void An_ending_opens_its_result(bool won, bool continued, ResultKind kind) =>
        Assert.Equal(kind, ResultRules.KindOf(won, continued));

    [Theory]
    [InlineData(ResultKind.Win, false, false, 50, 10, 25)]
    [InlineData(ResultKind.Try, false, false, 10, 2, 5)]
    [InlineData(ResultKind.Lose, false, false, 10, 2, 5)]
    [InlineData(ResultKind.Win, true, false, 100, 10, 25)]  // the timed x2 of experience only
    [InlineData(ResultKind.Try, true, true, 20, 2, 10)]     // x2 before the fifth: 100 → 20, 50 → 10
    public void A_result_pays_the_launch_rewards_a_fifth_of_them_on_a_loss_and_timed_doubles_first(ResultKind kind, bool xpX2, bool coinsX2, int xp, int elixir, int coins)
    {
        // Mind the order of the arguments: the launch takes experience, coins, elixir (50, 25,
        // 10), while the pay lists experience, elixir, coins. The false between the two flags
        // leaves elixir undoubled.
        var pay = ResultRules.Pay(kind, new ChapterLaunch(2, 50, 25, 10, false), xpX2, false, coinsX2);
        Assert.Equal(new ResultPay(xp, elixir, coins), pay);
    }

    [Fact]
    public void Damaged_launch_values_pay_nothing_and_doubling_never_overflows()
    {
        // Negative amounts become zero before anything else can use them, and the three doublings
        // leave them at zero.
        Assert.Equal(new ResultPay(0, 0, 0), ResultRules.Pay(ResultKind.Win, new ChapterLaunch(1, -50, -1, int.MinValue, false), true, true, true));
        // Half of int.MaxValue plus one doubles to one more than an int can hold, so it stops at
        // int.MaxValue; 3 simply becomes 6.
        Assert.Equal(new ResultPay(int.MaxValue, int.MaxValue, 6), new ResultPay(int.MaxValue, int.MaxValue / 2 + 1, 3).Doubled());
        int[] wins = [0, 2, 3, 7, 12, 13, 100];
        // The fifth is rounded to the nearest whole number: 2 gives 0.4 and so 0, 3 gives 0.6 and
        // so 1, 12 gives 2.4 and so 2, 13 gives 2.6 and so 3.
        Assert.Equal([0, 0, 1, 1, 2, 3, 20], wins.Select(ResultRules.LossOf));
    }

    /// <summary>The offers in each state: continue, double by advert, retry for gems, give up.</summary>
    [Theory]
    [InlineData(ResultKind.Try, true, false, false, false, false, 5, "CDRG")]
    [InlineData(ResultKind.Try, false, false, false, false, false, 5, "RG")]   // no advert: no continue, no doubling
    [InlineData(ResultKind.Try, true, true, false, false, false, 4, "DG")]    // continued once already; four gems short of five
    [InlineData(ResultKind.Win, true, false, false, false, false, 5, "DR")]
    [InlineData(ResultKind.Win, true, false, true, false, false, 5, "R")]     // doubled once
    [InlineData(ResultKind.Lose, true, true, false, true, false, 9, "R")]     // claimed: the doubling is gone
    [InlineData(ResultKind.Try, true, false, false, false, true, 99, "")]     // leaving: nothing
    public void The_screen_offers_only_what_can_still_be_done(ResultKind kind, bool ad, bool continued, bool doubled, bool claimed, bool leaving, int gems, string expected)
    {
        var o = ResultRules.Offers(new ResultState(kind, ad, continued, doubled, claimed, leaving, gems, RetryGemCost: 5));
        // One letter per open offer in a fixed order (C, D, R, G), so a single string comparison
        // also catches an offer that should be absent.
        var got = (o.Continue ? "C" : "") + (o.DoubleByAd ? "D" : "") + (o.RetryForGems ? "R" : "") + (o.GiveUp ? "G" : "");
        Assert.Equal(expected, got);
    }

    /// <summary>
    /// Both conditions are needed: the last chapter ends a journey, and a chapter played on its own
    /// leads nowhere even when it is not the last.
    /// </summary>
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    [InlineData(false, false, false)]
    public void Only_a_journey_short_of_its_last_chapter_goes_on(bool journey, bool last, bool goesOn) =>
        Assert.Equal(goesOn, ResultRules.GoesOn(new ChapterLaunch(1, 0, 0, 0, journey), last));
}
