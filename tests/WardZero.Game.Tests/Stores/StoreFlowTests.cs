/*
 * Drives the store windows through StoreFixture, which opens a tab, presses a button and answers
 * the confirmation dialog. Results are checked in two places: the profile as saved in the
 * preferences, and what the screen shows. The save is expected as soon as the dialog is confirmed,
 * while labels and buttons catch up after an animation, so the tests step time before reading
 * them. Shop buttons are named by position in shopItems, so tests look the item up first and build
 * the button's name from its index.
 */
using WardZero.Engine.UI;
using WardZero.Game.Core;
using WardZero.Game.Progression;
using WardZero.Game.Stores;

namespace WardZero.Game.Tests.Stores;

/// <summary>Every store driven through its buttons in the real menu.</summary>
public class StoreFlowTests
{
    [Fact]
    public void Ability_store_buys_with_coins_and_greys_out_what_is_left_unaffordable()
    {
        // The booster costs the whole 500 coins, which leaves nothing for any row. The shield
        // charge goes from 1 to 2.
        using var f = new StoreFixture(p => { p.coins = 500; p.shieldNumber = 1; });
        f.Open("ShopButton", "ShopWindow", 0);
        Assert.True(f.Button("Booster0Buy").IsInteractable());
        f.Buy("Booster0Buy");
        // Coins and the charge are stored together the moment the player says yes.
        Assert.Equal((0, 2), (f.Stored.coins, f.Stored.shieldNumber));
        f.Host.StepSeconds(0.8);
        Assert.Equal("Owned: 2", f.TextOf("Booster0/Info"));
        Assert.Equal("0", f.Find<TopHeaderManager>().coinsText!.Value);
        for (int i = 0; i < 3; i++) Assert.False(f.Button($"Booster{i}Buy").IsInteractable(), $"row {i} can't be afforded");
        // A press on a disabled button must not even open the dialog.
        f.Click("Booster2Buy");
        Assert.False(f.Shown("ConfirmationDialog"));
    }

    [Fact]
    public void Saying_no_spends_nothing_and_a_balance_that_fell_while_asking_buys_nothing()
    {
        // Twenty gems cover the item and fifteen do not, which the second half of the test depends
        // on.
        using var f = new StoreFixture(p => p.gems = 20);
        f.Open("ShopButton", "ShopWindow", 2);
        int xCoins = f.Find<ShopSystem>().shopItems.FindIndex(i => i.itemId == ShopRules.DoubleCoins);
        f.Buy($"ShopItem{xCoins}Buy", yes: false);
        Assert.Equal((20, 0), (f.Stored.gems, f.Stored.doubleCoins15min));
        Assert.True(f.Button($"ShopItem{xCoins}Buy").IsInteractable());

        // The button is pressed while 20 gems are held, and the balance drops before the answer.
        // The purchase must therefore check the balance again on yes; relying on the check made at
        // the press would sell the item for gems that are gone.
        f.Click($"ShopItem{xCoins}Buy");
        f.Host.Do(() => f.Find<TopHeaderManager>().RemoveGems(5)); // spent elsewhere while the dialog is open
        f.Click("ConfirmYes");
        Assert.Equal((15, 0), (f.Stored.gems, f.Stored.doubleCoins15min));
    }

    [Fact]
    public void An_ability_raised_from_a_stored_0_to_the_top_shows_its_maximum()
    {
        // A stored level of 0 plays as level 1, so four purchases reach level 5. Together they
        // cost 4850, which leaves 150 of the 5000 coins.
        using var f = new StoreFixture(p => { p.coins = 5000; p.shieldUpgrade = 0; });
        f.Open("UpgradesButton", "UpgradeWindow", 1);
        Assert.Equal("Level 1/5", f.TextOf("Ability0/Info"));
        for (int n = 0; n < 4; n++) f.Buy("Ability0Buy");
        Assert.Equal((5, 150), (f.Stored.shieldUpgrade, f.Stored.coins));
        f.Host.StepSeconds(0.6);
        Assert.Equal("Level 5/5", f.TextOf("Ability0/Info"));
        Assert.True(f.Shown("Ability0/MaxedOut"));
        Assert.False(f.Shown("Ability0Buy"));
        // The fill is compared to three decimals, as it is a computed float.
        Assert.Equal(1f, f.Get("Ability0/BarTrack/Bar")!.GetComponent<Image>()!.FillAmount, 3);
    }

    [Fact]
    public void Skills_rise_with_points_and_stay_shut_without()
    {
        // One point is exactly the price of raising Speed from 1 to 2. Afterwards no points are
        // left, and since even the lowest level costs one, all four buttons must shut.
        using var f = new StoreFixture(p => { p.skill = 1; p.speed = 1; p.luck = 2; });
        f.Open("UpgradesButton", "UpgradeWindow", 0);
        Assert.False(f.Button("Skill3Buy").IsInteractable()); // Luck 2 → 3 costs 2
        f.Buy("Skill0Buy");
        Assert.Equal((2, 0), (f.Stored.speed, f.Stored.skill));
        f.Host.StepSeconds(0.6);
        for (int i = 0; i < 4; i++) Assert.False(f.Button($"Skill{i}Buy").IsInteractable());
        Assert.Equal(StoreKit.Unaffordable, f.Get("Skill1Buy/Cost")!.GetComponent<Text>()!.Color);
    }

    [Fact]
    public void A_mix_saves_both_sides_at_once_and_the_rows_wait_for_its_animation()
    {
        // A mix takes 100 of each colour and pays 10 gems, so 130 blue leaves 30 and 2 gems become
        // 12.
        using var f = new StoreFixture(p => (p.redElixir, p.greenElixir, p.blueElixir, p.yellowElixir, p.gems) = (100, 100, 130, 100, 2));
        f.Open("ElixirsButton", "ElixirWindow", 0);
        Assert.Equal("130/100", f.TextOf("Bottle2/Amount"));
        f.Buy("MixButton");
        // Each read of Stored parses the saved profile again; keeping one result makes the five
        // numbers come from the same save.
        var stored = f.Stored;
        Assert.Equal((0, 0, 30, 0, 12), (stored.redElixir, stored.greenElixir, stored.blueElixir, stored.yellowElixir, stored.gems));
        var mix = f.Find<ElixirMixSystem>();
        Assert.True(mix.isAnimating);
        f.Host.StepSeconds(0.6); // the header's count ends and asks every store to refresh: the Mix tab waits
        Assert.Equal("130/100", f.TextOf("Bottle2/Amount"));
        f.Host.RunUntil(() => !mix.isAnimating, 3, "the mix animation ends");
        // Only now may the label drop from 130 to 30, although the save has held 30 since the
        // dialog was answered.
        Assert.Equal("30/100", f.TextOf("Bottle2/Amount"));
        Assert.False(f.Button("MixButton").IsInteractable());
    }

    [Fact]
    public void A_conversion_moves_ten_units_for_a_hundred_coins_and_clears_a_source_that_runs_low()
    {
        // Enough for one conversion only: 10 of 15 red and 100 of 150 coins go, and 10 yellow come
        // in.
        using var f = new StoreFixture(p => { p.coins = 150; p.redElixir = 15; });
        f.Open("ElixirsButton", "ElixirWindow", 1);
        Assert.False(f.Button("Source1").IsInteractable()); // no green to give
        f.Click("Source0");
        f.Click("Target0");
        Assert.False(f.Button("ConvertButton").IsInteractable()); // the same colour
        f.Click("Target3");
        f.Buy("ConvertButton");
        Assert.Equal((5, 10, 50), (f.Stored.redElixir, f.Stored.yellowElixir, f.Stored.coins));
        var conv = f.Find<ElixirConvertSystem>();
        f.Host.RunUntil(() => !conv.isConverting, 3, "the conversion animation ends");
        // An index of -1 means that no source is chosen, which also keeps the convert button shut.
        Assert.Equal(-1, conv.selectedSourceIndex); // 5 red left: below what a conversion takes
        Assert.False(f.Button("ConvertButton").IsInteractable());
    }

    [Fact]
    public void Shop_sells_for_gems_and_for_an_advert_and_an_advert_closed_early_pays_nothing()
    {
        using var f = new StoreFixture(p => { p.gems = 5; p.coins = 10; });
        f.Open("ShopButton", "ShopWindow", 1);
        var shop = f.Find<ShopSystem>();
        // The same item id is sold both for an advert and for gems, so the id alone would not tell
        // the two rows apart.
        int forAd = shop.shopItems.FindIndex(i => i.itemId == ShopRules.Coins50 && i.currencyType == CurrencyType.WatchAd);
        int forGems = shop.shopItems.FindIndex(i => i.itemId == ShopRules.Coins50 && i.currencyType == CurrencyType.Gems);
        f.Buy($"ShopItem{forGems}Buy");
        // The gem purchase spends all 5 gems and adds 50 coins to the 10 held.
        Assert.Equal((0, 60), (f.Stored.gems, f.Stored.coins));

        f.Host.StepSeconds(0.6);
        f.WatchAd($"ShopItem{forAd}Buy", closeEarly: true);
        Assert.Equal(60, f.Stored.coins);
        Assert.False(shop.isProcessingPurchase); // the busy state ends with the advert
        // An advert closed early must not use up one of the day's or session's views: two remain,
        // as before the press. Only the advert watched to its end below lowers the count to one
        // and pays 50 coins.
        Assert.Equal(2, Singleton.Get<RewardedAdUsageManager>(f.Host.World)!.GetRemainingUses(RewardedAdType.Shop));

        // The next advert has to load first, and the button stays shut until it has.
        f.Host.RunUntil(() => f.Button($"ShopItem{forAd}Buy").IsInteractable(), 2, "the next advert is offered");
        f.WatchAd($"ShopItem{forAd}Buy");
        Assert.Equal(110, f.Stored.coins);
        Assert.Equal(1, Singleton.Get<RewardedAdUsageManager>(f.Host.World)!.GetRemainingUses(RewardedAdType.Shop));
    }

    [Fact]
    public void A_timed_item_for_coins_starts_its_multiplier_and_shows_as_owned()
    {
        using var f = new StoreFixture(p => p.coins = 300);
        f.Open("ShopButton", "ShopWindow", 2);
        int xp = f.Find<ShopSystem>().shopItems.FindIndex(i => i.itemId == ShopRules.DoubleXp);
        f.Buy($"ShopItem{xp}Buy");
        Assert.Equal((0, 1), (f.Stored.coins, f.Stored.doubleXP15min));
        // The manual clock stands still, so the end time can be checked to the tick.
        Assert.Equal(StoreFixture.T0.UtcDateTime.AddMinutes(15).Ticks, f.Stored.xpMultiplierEndTicks);
        f.Host.StepSeconds(1.2);
        Assert.Equal("Owned", f.TextOf($"ShopItem{xp}Buy/Cost"));
        Assert.False(f.Button($"ShopItem{xp}Buy").IsInteractable());
        var timer = f.Find<TopHeaderManager>().xpTimerText!;
        Assert.Equal("15:00", timer.Value);
        // Stepping the host does not move this clock, so the time is pushed on by hand. 61 seconds
        // off 15:00 leaves 13:59, and the steps that follow let the label refresh.
        f.Clock.Now += TimeSpan.FromSeconds(61);
        f.Host.StepSeconds(1.1);
        Assert.True(timer.GameObject.ActiveInHierarchy);
        Assert.Equal("13:59", timer.Value);
    }

    [Fact]
    public void The_second_menu_visit_has_a_working_shop()
    {
        using var f = new StoreFixture(p => p.gems = 10);
        f.Host.Do(() => f.Host.World.Scenes.LoadSceneNow(3));
        f.Host.Step(3);
        f.Host.Do(() => f.Host.World.Scenes.LoadSceneNow(SceneLoader.MenuSceneIndex));
        f.Host.Step(3);
        // Inactive objects count too, so a shop left over from the first visit would be found here
        // even if hidden.
        Assert.Single(f.Host.World.Objects.FindAll<ShopSystem>(includeInactive: true));
        f.Open("ShopButton", "ShopWindow", 1);
        int forGems = f.Find<ShopSystem>().shopItems.FindIndex(i => i.itemId == ShopRules.Coins50 && i.currencyType == CurrencyType.Gems);
        // Buying proves that the reloaded shop's buttons reach the profile: 10 gems become 5 and
        // 50 coins arrive.
        f.Buy($"ShopItem{forGems}Buy");
        Assert.Equal((5, 50), (f.Stored.gems, f.Stored.coins));
    }
}
