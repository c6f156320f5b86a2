/*
 * Tests the store rules directly on a player's progress in a bare world, without menu or buttons.
 * The rules read balances and pay through an IPurse, and Wallet hands them the real purse wrapped
 * in a counter. A test fills in the profile, calls a rule, then compares the balances and the
 * number of exchanges that went through. The first test uses the purse without the counter, to
 * check the stored profile and the change events themselves.
 */
using WardZero.Engine.Hosting;
using WardZero.Game.Core;
using WardZero.Game.Progression;
using WardZero.Game.Stores;

namespace WardZero.Game.Tests.Stores;

/// <summary>
/// The rule objects are created without arguments, so the expected prices and yields below are
/// their defaults.
/// </summary>
public class StoreRulesTests
{
    /// <summary>The progress service of a bare world, over a profile the test fills in, counting saves.</summary>
    private sealed class Wallet : IDisposable
    {
        /// <summary>
        /// Each wallet owns its own world, so no balance carries over from one test case to the
        /// next.
        /// </summary>
        private readonly HeadlessHost host = new();
        public readonly IPurse Purse;
        /// <summary>
        /// This is the live profile: numbers written here are seen by the next rule call, and
        /// writing them does not count as a save.
        /// </summary>
        public PlayerStats Stats => PlayerProgress.Of(host.World).Stats;
        public int Saves { get; private set; }
        public Wallet() => Purse = new CountingPurse(ProgressPurse.Of(host.World), () => Saves++);
        public void Dispose() => host.Dispose();
    }

    /// <summary>Counts the exchanges that went through (each is one save).</summary>
    private sealed class CountingPurse(IPurse inner, Action counted) : IPurse
    {
        public int Balance(ProgressValue value) => inner.Balance(value);
        public bool TryExchange(IReadOnlyList<Amount> costs, IReadOnlyList<Amount> gains, Action<PlayerStats>? write = null)
        {
            bool done = inner.TryExchange(costs, gains, write);
            // A refused exchange must leave the count alone, since tests use it to show that
            // nothing was saved.
            if (done) counted();
            return done;
        }
    }

    [Fact]
    public void An_exchange_is_all_or_nothing_in_one_save_and_tells_every_number_that_moved()
    {
        using var host = new HeadlessHost();
        var progress = PlayerProgress.Of(host.World);
        progress.Stats.coins = 100;
        progress.Stats.redElixir = 5;
        var moved = new List<ProgressChange>();
        progress.Changed += moved.Add;
        var purse = new ProgressPurse(progress);
        // One cost short: nothing changes, nothing is saved.
        Assert.False(purse.TryExchange([new(ProgressValue.Coins, 60), new(ProgressValue.RedElixir, 6)], [new(ProgressValue.Gems, 1)], s => s.doubleXP15min = 1));
        // Either cost of 60 fits into 100 coins, but together they need 120, so the purse has to
        // add up repeated entries before it decides.
        Assert.False(purse.TryExchange([new(ProgressValue.Coins, 60), new(ProgressValue.Coins, 60)], [])); // listed twice counts twice
        Assert.Equal((100, 5, 0, 0), (progress.Coins, progress.Stats.redElixir, progress.Gems, progress.Stats.doubleXP15min));
        // The stats were set in memory only, so the key would exist only if a refused exchange had
        // saved.
        Assert.False(host.World.Preferences.HasKey(PrefKeys.PlayerStats));
        Assert.Empty(moved);

        // Red elixir is spent down to exactly zero, which is allowed. The callback's change
        // belongs to the same exchange and must be in the same save.
        Assert.True(purse.TryExchange([new(ProgressValue.Coins, 60), new(ProgressValue.RedElixir, 5)], [new(ProgressValue.ShieldCharges, 1)], s => s.doubleXP15min = 1));
        var stored = PlayerStats.FromJson(host.World.Preferences.GetString(PrefKeys.PlayerStats, ""));
        // 100 - 60 leaves 40 coins. The shield count is 2 after a gain of 1 because a new profile
        // already holds one charge.
        Assert.Equal((40, 0, 2, 1), (stored.coins, stored.redElixir, stored.shieldNumber, stored.doubleXP15min));
        // The events are sorted before comparing, so their order is left open. The value set by
        // the callback is not a ProgressValue and raises no event here.
        Assert.Equal([ProgressValue.Coins, ProgressValue.RedElixir, ProgressValue.ShieldCharges], moved.Select(m => m.Value).Order());
    }

    [Theory]
    [InlineData(100, 100, true)]
    [InlineData(99, 5000, false)]
    [InlineData(5000, 99, false)]
    public void Mixing_needs_the_full_amount_of_every_colour(int red, int others, bool possible)
    {
        // One colour is set apart from the other three, so the cases show that a large stock of
        // one cannot make up for a single unit missing in another.
        using var w = new Wallet();
        (w.Stats.redElixir, w.Stats.greenElixir, w.Stats.blueElixir, w.Stats.yellowElixir) = (red, others, others, others);
        var mix = new ElixirMixRules();
        Assert.Equal(possible, mix.Mix(w.Purse));
        // The mix takes 100 of each colour and pays 10 gems, so the case with exactly 100 ends at
        // zero.
        if (possible) Assert.Equal((0, others - 100, 10), (w.Stats.redElixir, w.Stats.yellowElixir, w.Stats.gems));
        else Assert.Equal((red, 0), (w.Stats.redElixir, w.Stats.gems));
    }

    [Theory]
    [InlineData(0, 1, 10, 100, true)]
    [InlineData(2, 2, 50, 500, false)]   // the same colour on both sides
    [InlineData(0, 1, 9, 500, false)]    // the source holds too little
    [InlineData(0, 1, 50, 99, false)]    // one coin short
    [InlineData(-1, 1, 50, 500, false)]  // nothing chosen
    [InlineData(0, 4, 50, 500, false)]   // no such colour
    public void Conversion_cases(int source, int target, int held, int coins, bool done)
    {
        using var w = new Wallet();
        w.Stats.coins = coins;
        // Source and target start equal, so a move in the wrong direction would show. In the first
        // case 10 and 10 become 0 and 20, and the 100 coins are used up.
        w.Stats.redElixir = w.Stats.greenElixir = w.Stats.blueElixir = held;
        var rules = new ElixirConvertRules();
        Assert.Equal(done, rules.Convert(w.Purse, source, target));
        if (done) Assert.Equal((held - 10, held + 10, coins - 100), (w.Stats.redElixir, w.Stats.greenElixir, w.Stats.coins));
        else Assert.Equal((held, held, coins, 0), (w.Stats.redElixir, w.Stats.greenElixir, w.Stats.coins, w.Saves));
    }

    [Fact]
    public void Ability_levels_cost_4850_from_1_to_5_and_a_stored_0_is_level_1()
    {
        using var w = new Wallet();
        w.Stats.coins = 4850;
        w.Stats.timeUpgrade = 0;
        var rules = new AbilityUpgradeRules();
        Assert.Equal(1, AbilityUpgradeRules.Level(w.Purse, Ability.Time));
        // The price is looked up by the current level: 600 leads from level 1 to 2. The top level
        // has no next step, so its price is null.
        Assert.Equal(600, rules.Price(1));
        // Upgrade returns false when nothing was bought, which ends the loop. 4850 coins pay for
        // exactly four steps, each its own save.
        while (rules.Upgrade(w.Purse, Ability.Time)) { }
        Assert.Equal((5, 0, 4), (w.Stats.timeUpgrade, w.Stats.coins, w.Saves));
        Assert.Null(rules.Price(5));
        // With plenty of coins, the refusal that follows can only come from the level.
        w.Stats.coins = 99_999;
        Assert.False(rules.Upgrade(w.Purse, Ability.Time)); // the top stays the top
    }

    [Fact]
    public void Skills_cost_their_level_and_a_reset_refunds_exactly_what_was_spent()
    {
        using var w = new Wallet();
        w.Stats.skill = 10;
        var rules = new SkillRules();
        while (rules.Upgrade(w.Purse, Skill.Luck)) { }
        Assert.Equal((5, 0), (w.Stats.luck, w.Stats.skill)); // 1 + 2 + 3 + 4

        (w.Stats.speed, w.Stats.maxHealth, w.Stats.awerness, w.Stats.luck) = (5, 3, 1, 2);
        // The refund sums the steps below each level: 10 for level 5, 3 for level 3, nothing for
        // level 1 and 1 for level 2, which makes 14.
        Assert.Equal(14, rules.ResetAll(w.Purse));
        Assert.Equal((1, 1, 1, 1, 14), (w.Stats.speed, w.Stats.maxHealth, w.Stats.awerness, w.Stats.luck, w.Stats.skill));
        int saves = w.Saves;
        Assert.Equal(0, rules.ResetAll(w.Purse)); // nothing to give back, but it still saves
        Assert.Equal(saves + 1, w.Saves);
    }

    [Theory]
    [InlineData(ShopRules.DoubleXp, CurrencyType.WatchAd, PurchaseType.Temporary, true)]  // an advert pays a consumable only
    [InlineData(ShopRules.DoubleXp, CurrencyType.WatchAd, PurchaseType.Consumable, true)]
    [InlineData("gold_bar", CurrencyType.Coins, PurchaseType.Consumable, true)]             // no such effect: it would take the price for nothing
    [InlineData(ShopRules.DoubleAll, CurrencyType.Gems, PurchaseType.OneTime, false)]
    [InlineData(ShopRules.Coins50, CurrencyType.WatchAd, PurchaseType.Consumable, false)]
    public void Items_that_would_take_a_price_for_nothing_are_refused(string id, CurrencyType currency, PurchaseType kind, bool refused)
    {
        var item = new ShopItem { itemId = id, currencyType = currency, purchaseType = kind, itemCost = 10 };
        // Problem returns null for an item that may be sold, and Buy must agree with it.
        Assert.Equal(refused, ShopRules.Problem(item) is not null);
        using var w = new Wallet();
        // Both balances cover the cost of 10, and the advert counts as watched, so a refusal can
        // only be due to the item itself.
        w.Stats.coins = w.Stats.gems = 100;
        Assert.Equal(!refused, ShopRules.Buy(item, w.Purse, w.Stats, new DateTime(2026, 1, 1), advertWatched: true));
        if (refused) Assert.Equal((100, 100, 0), (w.Stats.coins, w.Stats.gems, w.Saves));
    }

    [Fact]
    public void Double_all_starts_all_three_and_keeps_a_longer_running_one()
    {
        var now = new DateTime(2026, 12, 23, 10, 0, 0);
        using var w = new Wallet();
        w.Stats.gems = 50;
        w.Stats.doubleXP15min = 1;
        // This multiplier runs 25 minutes longer than the 15 the purchase would give, so
        // overwriting it would cost the player time.
        w.Stats.xpMultiplierEndTicks = now.AddMinutes(40).Ticks; // won on the wheel twice
        var item = new ShopItem { itemId = ShopRules.DoubleAll, currencyType = CurrencyType.Gems, purchaseType = PurchaseType.Temporary, itemCost = 50 };
        Assert.True(ShopRules.Buy(item, w.Purse, w.Stats, now));
        // The XP mark was already 1 and stays 1; the purchase sets it and does not add to it.
        Assert.Equal((1, 1, 1, 1, 0), (w.Stats.doubleXP15min, w.Stats.doubleCoins15min, w.Stats.doubleElixir15min, w.Stats.doubleAll15min, w.Stats.gems));
        // The later end wins: XP keeps 10:40, while coins, which had no multiplier running, end at
        // 10:15.
        Assert.Equal(now.AddMinutes(40).Ticks, w.Stats.xpMultiplierEndTicks);
        Assert.Equal(now.AddMinutes(15).Ticks, w.Stats.coinsMultiplierEndTicks);
        Assert.True(ShopRules.IsPurchased(item, w.Stats));
        // The gems are refilled so that the second refusal cannot be for lack of money.
        w.Stats.gems = 50;
        Assert.False(ShopRules.Buy(item, w.Purse, w.Stats, now)); // held: not sold again
    }
}
