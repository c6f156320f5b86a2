/*
 * Covers the fortune wheel from its arithmetic up to stored rewards, and the timed multipliers it
 * can pay out. Two tests call WheelRules directly with chosen angles and draws; the others run a
 * whole game in a fixture and read results from the stored profile and the buttons. Time comes
 * from two separate sources, the fixture's device clock and FakeServer, and the tests move one
 * without the other to show which of them decides. After a clock moves, the test steps frames
 * before it reads, so the game's periodic checks have had time to run.
 */
using WardZero.Engine.Core;
using WardZero.Game.Core;
using WardZero.Game.Progression;
using WardZero.Game.Services;
using WardZero.Game.Tests.Stores;
using MT = WardZero.Game.Progression.MultiplierTimerManager.MultiplierType;

namespace WardZero.Game.Tests.Menu;

public class WheelTests
{
    /// <summary>A server clock the test sets; answers at once.</summary>
    private sealed class FakeServer : IServerTime
    {
        /// <summary>
        /// Starts at 15:00 UTC on the date the tests below store as a spent spin, so that spin
        /// counts as today's until a test moves this value.
        /// </summary>
        public DateTime Now = new(2026, 12, 23, 15, 0, 0, DateTimeKind.Utc);
        public int Fetches;
        /// <summary>
        /// The callback runs inside the call, so a fetch is complete when Fetch returns and no test
        /// has to wait for an answer.
        /// </summary>
        public void Fetch(Action<DateTime> done) { Fetches++; done(Now); }
    }

    public static TheoryData<int> Counts => [5, 7, 8, 12];

    [Theory]
    [MemberData(nameof(Counts))]
    public void Every_sector_the_wheel_lands_on_is_the_one_under_the_pointer(int count)
    {
        // The starts cover rest, part of a turn, a negative angle and twenty whole turns, since
        // the wheel's rotation is not brought back to 0-360 between spins.
        float[] starts = [0f, 37.5f, -1234.25f, 7200f];
        float max = WheelRules.MaxOffset(count);
        foreach (float from in starts)
        {
            for (int sector = 0; sector < count; sector++)
            {
                // Both extremes of the offset are tried because they stop the wheel nearest a
                // sector's edges, where a rounding slip would report the neighbour.
                foreach (float offset in new[] { -max, 0f, max })
                {
                    float end = WheelRules.FinalRotation(from, sector, count, offset);
                    Assert.Equal(sector, WheelRules.SectorUnderPointer(end, count));
                    // The end angle is smaller than the start, so the difference is positive: 1440
                    // to 1800 degrees. The range must hold for any start, or spins would differ
                    // visibly in length.
                    Assert.InRange(from - end, 4 * 360f, 5 * 360f); // four to five whole turns, clockwise
                }
            }
        }
    }

    [Fact]
    public void The_draw_never_picks_the_total_and_a_total_below_two_picks_the_first()
    {
        FortuneWheelSector S(int w) => new() { Probability = w };
        int drawn = -1;
        // Stands in for the random source with an exclusive upper bound: for a total of 2 it is
        // asked for 1 to 2 and returns 1. It also checks that draws start at 1 and keeps the bound
        // for the assertion below.
        int Draw(int lo, int hi) { Assert.Equal(1, lo); drawn = hi; return hi - 1; } // the largest draw allowed
        Assert.Equal(0, WheelRules.Pick([S(1), S(1)], Draw)); // draws 1 only
        Assert.Equal(2, drawn);
        // A total of 1 leaves no number between 1 and the exclusive bound, so Pick must return the
        // first sector without drawing; the delegate throws if it is called.
        Assert.Equal(0, WheelRules.Pick([S(1)], (_, _) => throw new InvalidOperationException("no draw")));
        // Running sums are 30, 30 and 35, so the largest draw, 34, passes the zero-weight sector
        // and stops at index 2.
        Assert.Equal(2, WheelRules.Pick([S(30), S(0), S(5)], Draw)); // 34 reaches the last sector
        // Running sums are 30, 38 and 43: a draw of 31 is just past the first sector and lands on
        // index 1.
        Assert.Equal(1, WheelRules.Pick([S(30), S(8), S(5)], (_, _) => 31));
    }

    [Fact]
    public void A_free_spin_lands_pays_its_sector_once_and_the_device_clock_cannot_bring_it_back()
    {
        var server = new FakeServer();
        using var f = new StoreFixture(services: w => w.Services.Set<IServerTime>(server));
        var wheel = f.Host.Do(() => FortuneWheelManager.InScene(f.Host.World)!);
        f.Click("WheelButton");
        Assert.True(f.Button("FreeSpinButton").IsInteractable());
        // Taken before the spin so the prize can be checked as a difference, whichever sector the
        // draw gives.
        var before = f.Stored;
        f.Click("FreeSpinButton");
        Assert.Equal("2026-12-23", f.Stored.lastWheelSpinDate); // taken before the wheel turns
        f.Host.RunUntil(() => f.Shown("PrizePanel"), 9, "the wheel stops and shows its prize");
        int sector = wheel.finalSector;
        Assert.Equal(sector, wheel.SectorUnderPointer);
        Assert.Equal(FortuneWheelManager.Describe(wheel.Sectors[sector]), f.TextOf("PrizeText"));

        f.Click("ClaimButton");
        var paid = f.Stored;
        f.Host.Do(wheel.ClaimReward); // a second claim (the close button) pays nothing more
        // The save time is cut out of both texts, so any other change made by the second claim
        // fails the comparison.
        Assert.Equal(paid.ToJson().Replace(paid.lastUpdatedTicks.ToString(), ""), f.Stored.ToJson().Replace(f.Stored.lastUpdatedTicks.ToString(), ""));
        var prize = wheel.Sectors[sector];
        switch (prize.RewardType)
        {
            case FortuneWheelManager.RewardType.Coins: Assert.Equal(before.coins + prize.RewardValue, paid.coins); break;
            case FortuneWheelManager.RewardType.Gems: Assert.Equal(before.gems + prize.RewardValue, paid.gems); break;
            case FortuneWheelManager.RewardType.TimeAbility: Assert.Equal(before.timeNumber + 1, paid.timeNumber); break;
            case FortuneWheelManager.RewardType.ShieldAbility: Assert.Equal(before.shieldNumber + 1, paid.shieldNumber); break;
            case FortuneWheelManager.RewardType.HintsAbility: Assert.Equal(before.hintsNumber + 1, paid.hintsNumber); break;
            // The remaining prizes are multipliers: exactly one of the three counters must have
            // gone from 0 to 1.
            default: Assert.Equal(1, paid.doubleXP15min + paid.doubleCoins15min + paid.doubleElixir15min); break;
        }

        // The device clock a day ahead or behind, the game back from the background: still today.
        foreach (var shift in new[] { TimeSpan.FromDays(1), TimeSpan.FromDays(-1) })
        {
            f.Clock.Now = StoreFixture.T0 + shift;
            // Losing and regaining focus plays the return from the background, which makes the
            // wheel ask the server again.
            f.Host.Do(() => { f.Host.World.SetFocus(false); f.Host.World.SetFocus(true); });
            f.Host.StepSeconds(1.2);
            Assert.False(wheel.FreeSpinAvailable, $"device clock moved {shift}");
            Assert.False(f.Shown("FreeSpinButton") && f.Button("FreeSpinButton").IsInteractable());
        }
        Assert.True(server.Fetches >= 3); // fetched again on each return

        // The server's next day brings it back (the reset is at midnight UTC).
        server.Now = new DateTime(2026, 12, 24, 0, 0, 1, DateTimeKind.Utc);
        f.Host.Do(() => { f.Host.World.SetFocus(false); f.Host.World.SetFocus(true); });
        f.Host.StepSeconds(1.2);
        Assert.True(wheel.FreeSpinAvailable);
        Assert.True(f.Button("FreeSpinButton").IsInteractable());
    }

    [Fact]
    public void Without_a_server_the_device_clock_stands_in_but_setting_it_back_opens_nothing()
    {
        // The spin is stored both as a date and as ticks. The date tells whether today's spin is
        // gone; the ticks expose a clock that now reads earlier than the spin.
        using var f = new StoreFixture(p => { p.lastWheelSpinDate = "2026-12-23"; p.lastWheelSpinTicks = StoreFixture.T0.UtcDateTime.Ticks; });
        var wheel = f.Host.Do(() => FortuneWheelManager.InScene(f.Host.World)!);
        f.Host.StepSeconds(0.2);
        Assert.False(wheel.FreeSpinAvailable);
        // With a reset at midnight UTC, just under ten hours left puts the wheel's clock shortly
        // after 14:00.
        Assert.StartsWith("09:59:", f.Host.Do(() => WheelRules.Countdown(WheelRules.NextReset(wheel.ServerUtcNow, TimeSpan.Zero) - wheel.ServerUtcNow)));
        // The date is now 22 December, which differs from the stored one, so a plain date
        // comparison would grant a spin here.
        f.Clock.Now = StoreFixture.T0 - TimeSpan.FromDays(1);
        f.Host.Do(() => { f.Host.World.SetFocus(false); f.Host.World.SetFocus(true); });
        f.Host.StepSeconds(1.2);
        Assert.False(wheel.FreeSpinAvailable); // before the recorded spin: no new day
    }

    [Fact]
    public void The_advert_spin_comes_once_after_the_free_spin()
    {
        var server = new FakeServer();
        // Puts the free spin an hour before the server's present time, on the same day, so the
        // wheel opens with the advert button in its place.
        using var f = new StoreFixture(p => { p.lastWheelSpinDate = "2026-12-23"; p.lastWheelSpinTicks = server.Now.AddHours(-1).Ticks; },
            services: w => w.Services.Set<IServerTime>(server));
        var wheel = f.Host.Do(() => FortuneWheelManager.InScene(f.Host.World)!);
        f.Click("WheelButton");
        Assert.False(f.Shown("FreeSpinButton"));
        Assert.True(f.Button("AdSpinButton").IsInteractable());
        f.WatchAd("AdSpinButton");
        Assert.Equal(1, f.Stored.adSpin);
        f.Host.RunUntil(() => f.Shown("PrizePanel"), 9, "the advert's spin shows its prize");
        f.Click("ClaimButton");
        Assert.False(wheel.AdSpinAvailable);
        Assert.False(f.Shown("AdSpinButton"));
        Assert.False(f.Button("FreeSpinButton").IsInteractable()); // only the countdown is left today
        Assert.True(f.Shown("NextTurnTimerWrapper"));
    }

    [Fact]
    public void Multipliers_that_ran_out_while_closed_end_at_the_start_and_one_that_runs_out_in_the_menu_ends_on_time()
    {
        var t0 = StoreFixture.T0.UtcDateTime;
        using var f = new StoreFixture(p =>
        {
            (p.doubleXP15min, p.xpMultiplierEndTicks) = (1, t0.AddMinutes(-30).Ticks);        // ended while away
            (p.doubleCoins15min, p.coinsMultiplierEndTicks) = (1, t0.AddSeconds(90).Ticks);   // ends soon
            (p.doubleElixir15min, p.elixirMultiplierEndTicks) = (1, -5);                      // unreadable: none
            p.doubleAll15min = 1;
        });
        // Coins alone survive the start: XP ended half an hour ago, elixir has a negative end, and
        // the combined multiplier was given no end at all.
        Assert.Equal((0, 1, 0, 0), (f.Stored.doubleXP15min, f.Stored.doubleCoins15min, f.Stored.doubleElixir15min, f.Stored.doubleAll15min));
        var header = f.Find<TopHeaderManager>();
        Assert.True(header.coinsIndicator!.ActiveSelf);
        // One second past the 90 the coin multiplier had left; the frames stepped next let the
        // menu notice it and clear both the counter and the end.
        f.Clock.Now += TimeSpan.FromSeconds(91);
        f.Host.StepSeconds(1.2);
        Assert.Equal((0, 0L), (f.Stored.doubleCoins15min, f.Stored.coinsMultiplierEndTicks));
        Assert.False(header.coinsIndicator.ActiveSelf);
    }

    [Fact]
    public void The_result_pays_double_while_a_multiplier_runs_and_not_once_its_end_has_passed()
    {
        long end = new DateTime(2026, 12, 23, 14, 10, 0).Ticks; // ten minutes after the fixture's clock
        using (var running = new Results.ResultFixture(profile: p => { p.doubleCoins15min = 1; p.coinsMultiplierEndTicks = end; }))
        {
            Assert.Equal(50, running.Host.Do(() => running.Manager.RewardsFor(true).Coins));
        }
        using var over = new Results.ResultFixture(profile: p => { p.doubleCoins15min = 1; p.coinsMultiplierEndTicks = end; });
        // Moves the clock from 14:00 to 14:11, a minute past the end. The profile was loaded with
        // the multiplier on, so the payout must go by the end time: 25 coins where the running one
        // gave 50.
        over.Clock.Now += TimeSpan.FromMinutes(11); // it ended during the chapter
        Assert.Equal(25, over.Host.Do(() => over.Manager.RewardsFor(true).Coins));
    }
}
