/*
 * Builds the menu's elixir, upgrade and shop windows in code and hands them back together. Each
 * window comes from StoreKit with one page per tab name; a page gets the component that runs it,
 * and the labels, buttons and rows made here are stored in that component's fields. The components
 * do the later work: these methods only lay out, wire references and set starting texts. The
 * upgrade window has to exist before the shop, because the shop refreshes the skill rows after a
 * skill reset. Lists such as the shop's items, rows and shines are filled in step, since one index
 * addresses them all.
 */
using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Rendering;
using WardZero.Engine.UI;
using WardZero.Game.Core;
using WardZero.Game.Progression;
using WardZero.Game.UI;

namespace WardZero.Game.Stores;

/// <summary>The menu's three store windows, built from their scene data.</summary>
public sealed record StoreWindows(StoreWindow Elixirs, StoreWindow Upgrades, StoreWindow Shop);

/// <summary>Builds the elixir, upgrade and shop windows of the menu and every value they are tuned with.</summary>
public static class StoreScreens
{
    /// <summary>The shop's items per tab (currency, boosts, other).</summary>
    public static readonly ShopItem[][] ShopTabs =
    [
        [
            new() { itemId = ShopRules.Coins50, currencyType = CurrencyType.WatchAd, hasHello = true, title = "50 coins", description = "Watch a short advert." },
            new() { itemId = ShopRules.Coins50, currencyType = CurrencyType.Gems, itemCost = 5, title = "50 coins", description = "A small purse of coins." },
        ],
        [
            new() { itemId = ShopRules.DoubleXp, purchaseType = PurchaseType.Temporary, currencyType = CurrencyType.Coins, itemCost = 300, title = "x2 XP", description = "Double experience for 15 minutes." },
            new() { itemId = ShopRules.DoubleCoins, purchaseType = PurchaseType.Temporary, currencyType = CurrencyType.Gems, itemCost = 20, title = "x2 coins", description = "Double coins for 15 minutes." },
            new() { itemId = ShopRules.DoubleElixir, purchaseType = PurchaseType.Temporary, currencyType = CurrencyType.Coins, itemCost = 400, title = "x2 elixirs", description = "Double elixirs for 15 minutes." },
            new() { itemId = ShopRules.DoubleAll, purchaseType = PurchaseType.Temporary, currencyType = CurrencyType.Gems, itemCost = 50, title = "x2 everything", description = "XP, coins and elixirs, 15 minutes." },
        ],
        [
            new() { itemId = ShopRules.SkillReset, currencyType = CurrencyType.Gems, itemCost = 30, title = "Skill reset", description = "Every skill to level 1, points back." },
            new() { itemId = ShopRules.SkillReset, currencyType = CurrencyType.WatchAd, hasHello = true, title = "Skill reset", description = "Watch a short advert." },
        ],
    ];

    /// <summary>
    /// Shared by the rows of the upgrade window (1300 wide) and the shop window (1400 wide), so it
    /// has to fit the narrower one: 1300 − 1180 leaves 120 in all for the sides.
    /// </summary>
    private const float RowWidth = 1180f;

    /// <summary>
    /// Header, dialog and multiplier timers come from the caller and are only passed on, so the
    /// windows share the same instances and a purchase in one shows in the common header.
    /// </summary>
    public static StoreWindows Build(GameWorld w, Transform root, TopHeaderManager header, ConfirmationSystem confirmation, MultiplierTimerManager multipliers)
    {
        var elixirs = BuildElixirWindow(root, header, confirmation);
        // The skill system comes back beside its window because the shop needs it next; swapping
        // these two steps would leave nothing to pass.
        var (upgrades, skills) = BuildUpgradeWindow(root, header, confirmation);
        var shop = BuildShopWindow(w, root, header, confirmation, multipliers, skills);
        return new StoreWindows(elixirs, upgrades, shop);
    }

    /// <summary>
    /// The page index follows the tab names: pages[0] is MIX and pages[1] is CONVERT. The amounts
    /// written into the labels (100, 10 gems, 10, 100 coins) repeat the defaults of ElixirMixRules
    /// and ElixirConvertRules, so a changed rule needs its text changed here too.
    /// </summary>
    private static StoreWindow BuildElixirWindow(Transform root, TopHeaderManager header, ConfirmationSystem confirmation)
    {
        var (win, pages) = StoreKit.Window(root, "ElixirWindow", "ELIXIRS", ["MIX", "CONVERT"], new Vector2(1300, 820));

        // Mix: four bottles over the gems they make.
        var mix = pages[0].GameObject.AddComponent<ElixirMixSystem>();
        mix.topHeaderManagerRef = header;
        mix.confirmationSystemRef = confirmation;
        UiKit.Label(pages[0], "MixHint", "Pour 100 of each elixir together to distil 10 gems.", UiKit.Top, new Vector2(0, -30), new Vector2(1100, 40), UiTheme.SmallSize, UiTheme.TextDim);
        for (int i = 0; i < 4; i++)
        {
            // Centres step by 260 from −390: −390, −130, 130, 390. That is symmetric about the
            // middle, and bottles 220 wide keep gaps of 40.
            var slot = UiKit.Panel(pages[0], "Bottle" + i, UiKit.Center, new Vector2(-390 + i * 260, 90), new Vector2(220, 240), UiTheme.PanelLight);
            // The loop index is the elixir's colour index (0 red to 3 yellow), the same number
            // ElixirIndex turns into a purse value. Image and amount text must therefore share
            // slot i, or a bottle would show another colour's amount.
            mix.elixirImages[i] = UiKit.Image(UiKit.Rect(slot.Transform, "Elixir", UiKit.Center, new Vector2(0, 30), new Vector2(110, 110)), MenuColours.Elixir(i));
            mix.elixirImages[i].Sprite = StoreKit.Disc;
            mix.amountTexts[i] = UiKit.Label(slot.Transform, "Amount", "0/100", UiKit.Bottom, new Vector2(0, 40), new Vector2(200, 44), UiTheme.BodySize, Color.White, bold: true);
        }
        // The glyph points right, so a quarter turn stands it upright between the bottles (y 90)
        // and the gem (y −140).
        UiKit.Label(pages[0], "Arrow", "→", UiKit.Center, new Vector2(0, -60), new Vector2(80, 60), 44f, UiTheme.TextDim).RectTransform.RotationZ = -90f;
        mix.gemImage = UiKit.Image(UiKit.Rect(pages[0], "GemIcon", UiKit.Center, new Vector2(-90, -140), new Vector2(80, 80)), HeaderUI.Gem);
        mix.gemImage.Sprite = StoreKit.Disc;
        UiKit.Label(mix.gemImage.Transform, "GemMark", "G", UiKit.Center, Vector2.Zero, new Vector2(80, 80), 34f, new Color(0.05f, 0.06f, 0.06f), bold: true);
        UiKit.Label(pages[0], "GemReward", "+10 GEMS", UiKit.Center, new Vector2(40, -140), new Vector2(180, 60), UiTheme.BodySize, HeaderUI.Gem, TextAnchor.MiddleLeft, bold: true);
        mix.convertButton = UiKit.Button(pages[0], "MixButton", "", UiKit.Bottom, new Vector2(0, 40), new Vector2(300, 80), face: UiTheme.ButtonWarm);
        // The button is made without a caption and gets this separate one, so that the mix system
        // holds the text object itself.
        mix.buttonText = UiKit.Caption(mix.convertButton.Transform, "MIX", UiTheme.BodySize);

        // Convert: a row of sources, a row of targets, the two big slots and the price.
        var conv = pages[1].GameObject.AddComponent<ElixirConvertSystem>();
        conv.topHeaderManagerRef = header;
        conv.confirmationSystemRef = confirmation;
        UiKit.Label(pages[1], "FromLabel", "FROM", UiKit.TopLeft, new Vector2(140, -40), new Vector2(200, 40), UiTheme.SmallSize, UiTheme.TextDim, bold: true);
        UiKit.Label(pages[1], "ToLabel", "TO", UiKit.TopRight, new Vector2(-140, -40), new Vector2(200, 40), UiTheme.SmallSize, UiTheme.TextDim, bold: true);
        for (int i = 0; i < 4; i++)
        {
            // Two by two grid: i % 2 picks the column and i / 2 the row. Colour 3 gives column 1,
            // row 1, so x = 80 + 140 = 220 and y = 120 − 150 = −30.
            var s = UiKit.Button(pages[1], "Source" + i, "", UiKit.Left, new Vector2(80 + (i % 2) * 140, 120 - (i / 2) * 150), new Vector2(110, 110), face: MenuColours.Elixir(i));
            // The button must carry its Image on the same object; without one this line fails
            // while the menu is being built.
            s.GetComponent<Image>()!.Sprite = StoreKit.Disc;
            conv.sourceButtons[i] = s;
            conv.sourceAmounts[i] = UiKit.Label(s.Transform, "Amount", "0", UiKit.Bottom, new Vector2(0, -22), new Vector2(110, 34), UiTheme.SmallSize, Color.White, bold: true);
            // Offsets run inwards from the right edge, so the column is flipped with 1 − i % 2:
            // colour 0 lands at −220 and colour 1 at −80. Without the flip the targets would be a
            // mirror image of the sources instead of keeping the same left-to-right order.
            var t = UiKit.Button(pages[1], "Target" + i, "", UiKit.Right, new Vector2(-80 - (1 - i % 2) * 140, 120 - (i / 2) * 150), new Vector2(110, 110), face: MenuColours.Elixir(i));
            t.GetComponent<Image>()!.Sprite = StoreKit.Disc;
            conv.targetButtons[i] = t;
        }
        // Both big slots start in the empty colour, as no source or target has been picked when
        // the window is built.
        conv.mainSourceIcon = UiKit.Image(UiKit.Rect(pages[1], "MainSource", UiKit.Center, new Vector2(-200, 60), new Vector2(170, 170)), ElixirConvertSystem.EmptySlot);
        conv.mainSourceIcon.Sprite = StoreKit.Disc;
        conv.mainTargetIcon = UiKit.Image(UiKit.Rect(pages[1], "MainTarget", UiKit.Center, new Vector2(200, 60), new Vector2(170, 170)), ElixirConvertSystem.EmptySlot);
        conv.mainTargetIcon.Sprite = StoreKit.Disc;
        conv.conversionRateText = UiKit.Label(conv.mainSourceIcon.Transform, "Rate", "10", UiKit.Center, Vector2.Zero, new Vector2(170, 80), UiTheme.HeadingSize, Color.White, bold: true);
        conv.conversionRateTargetText = UiKit.Label(conv.mainTargetIcon.Transform, "RateTarget", "0", UiKit.Center, Vector2.Zero, new Vector2(170, 80), UiTheme.HeadingSize, Color.White, bold: true);
        UiKit.Label(pages[1], "Flow", "→", UiKit.Center, new Vector2(0, 60), new Vector2(120, 80), 64f, UiTheme.TextDim);
        UiKit.Label(pages[1], "ConvertHint", "Pick a colour you hold 10 of, and the colour you want.", UiKit.Center, new Vector2(0, -90), new Vector2(620, 40), UiTheme.SmallSize, UiTheme.TextDim);
        conv.convertButton = UiKit.Button(pages[1], "ConvertButton", "", UiKit.Bottom, new Vector2(0, 40), new Vector2(340, 80), face: UiTheme.ButtonWarm);
        // Caption and price share one button: the caption is placed from the left edge, the coin
        // icon and cost from the right.
        UiKit.Label(conv.convertButton.Transform, "Caption", "CONVERT", UiKit.Left, new Vector2(110, 0), new Vector2(180, 44), UiTheme.BodySize, Color.White, bold: true);
        conv.costIcon = UiKit.Image(UiKit.Rect(conv.convertButton.Transform, "CostIcon", UiKit.Right, new Vector2(-110, 0), new Vector2(30, 30)), HeaderUI.Coin);
        conv.costIcon.Sprite = StoreKit.Disc;
        conv.coinCostText = UiKit.Label(conv.convertButton.Transform, "Cost", "100", UiKit.Right, new Vector2(-50, 0), new Vector2(80, 44), UiTheme.BodySize, Color.White, TextAnchor.MiddleLeft, bold: true);
        return win;
    }

    /// <summary>
    /// Returns the skill system as well as the window, for the shop's refresh after a reset.
    /// </summary>
    private static (StoreWindow Window, SkillUpgradeSystem Skills) BuildUpgradeWindow(Transform root, TopHeaderManager header, ConfirmationSystem confirmation)
    {
        var (win, pages) = StoreKit.Window(root, "UpgradeWindow", "UPGRADES", ["SKILLS", "ABILITIES"], new Vector2(1300, 820));
        var skills = pages[0].GameObject.AddComponent<SkillUpgradeSystem>();
        Wire(skills, header, confirmation);
        UiKit.Label(pages[0], "SkillHint", "A skill point comes with every level. The step up from level n costs n points.", UiKit.Top, new Vector2(0, -20), new Vector2(1150, 40), UiTheme.SmallSize, UiTheme.TextDim);
        // One letter for each entry of SkillRules.Rows, in that order (Speed, MaxHealth,
        // Awareness, Luck). A skill added there without a letter here would run past the end of
        // this array.
        string[] marks = ["S", "H", "A", "L"];
        for (int i = 0; i < SkillRules.Rows.Length; i++)
        {
            // Rows go down by 122 from −100, so the four skills sit at −100, −222, −344 and −466.
            // Row i must stay skill i of SkillRules.Rows, which also names it.
            var row = StoreKit.Row(pages[0], "Skill" + i, SkillUpgradeSystem.Label(SkillRules.Rows[i]), UiTheme.Accent, marks[i], -100 - i * 122, RowWidth, bar: true, buttonCaption: "RAISE");
            // Skills are paid in skill points, not coins, so the cost icon takes the accent colour
            // that marks skills here.
            row.CostIcon.Color = UiTheme.Accent;
            skills.rows.Add(row);
        }

        var abilities = pages[1].GameObject.AddComponent<AbilitiesUpgradeSystem>();
        Wire(abilities, header, confirmation);
        UiKit.Label(pages[1], "AbilityHint", "A higher level makes the ability last longer in every chapter.", UiKit.Top, new Vector2(0, -20), new Vector2(1150, 40), UiTheme.SmallSize, UiTheme.TextDim);
        for (int i = 0; i < AbilitiesUpgradeSystem.Kinds.Length; i++)
        {
            // Follows the upgrade system's own list, not AbilityStoreRules.Rows used by the shop,
            // so the two screens may be ordered independently.
            var kind = AbilitiesUpgradeSystem.Kinds[i];
            abilities.rows.Add(StoreKit.Row(pages[1], "Ability" + i, kind.ToString(), AbilityColour(kind), kind.ToString()[..1], -100 - i * 122, RowWidth, bar: true, buttonCaption: "RAISE"));
        }
        return (win, skills);
    }

    private static StoreWindow BuildShopWindow(GameWorld w, Transform root, TopHeaderManager header, ConfirmationSystem confirmation, MultiplierTimerManager multipliers, SkillUpgradeSystem skills)
    {
        var (win, pages) = StoreKit.Window(root, "ShopWindow", "SHOP", ["ABILITIES", "CURRENCY", "BOOSTS", "OTHER"], new Vector2(1400, 860));
        var store = pages[0].GameObject.AddComponent<AbilitiesStoreSystem>();
        Wire(store, header, confirmation);
        UiKit.Label(pages[0], "StoreHint", "One charge lets you use the ability once in every chapter run.", UiKit.Top, new Vector2(0, -20), new Vector2(1250, 40), UiTheme.SmallSize, UiTheme.TextDim);
        for (int i = 0; i < AbilityStoreRules.Rows.Length; i++)
        {
            // The row number is also what AbilityStoreRules.Buy takes and what picks the price:
            // row 0 is Shield at 500, row 1 Time at 300, row 2 Hints at 200. Reordering the rows
            // means reordering abilitiesCosts with them.
            var kind = AbilityStoreRules.Rows[i];
            store.rows.Add(StoreKit.Row(pages[0], "Booster" + i, kind.ToString(), AbilityColour(kind), kind.ToString()[..1], -100 - i * 122, RowWidth, bar: false));
        }

        // One shop drives the items of the other three tabs.
        var shop = win.GameObject.AddComponent<ShopSystem>();
        // ShopSystem.Start subscribes to the header's changes and adds the tap listeners, so
        // references, items and rows have to be in place before it runs. Without a confirmation
        // system a tap on a coin or gem item would buy at once.
        shop.topHeaderManager = header;
        shop.confirmationSystemRef = confirmation;
        shop.multiplierTimerManagerRef = multipliers;
        shop.skillUpgradeSystemRef = skills;
        for (int tab = 0; tab < ShopTabs.Length; tab++)
        {
            // Page 0 belongs to the ability charges, so shop tab 0 (currency) goes on page 1. The
            // window needs one tab name more than ShopTabs has entries.
            var page = pages[tab + 1];
            for (int k = 0; k < ShopTabs[tab].Length; k++)
            {
                var item = ShopTabs[tab][k];
                // Read before the item is added, so it is the position the item is about to take.
                // It runs on across tabs: currency gets 0 and 1, boosts 2 to 5, other 6 and 7.
                int index = shop.shopItems.Count;
                var row = StoreKit.Row(page, "ShopItem" + index, item.title, ItemColour(item), ItemMark(item), -60 - k * 122, RowWidth, bar: false, buttonCaption: "");
                row.Info.Value = item.description;
                // ShopSystem writes words such as "Watch Ad" or "Owned" here as well as prices, so
                // the text is resized and centred and the icon moved further left.
                row.CostText.RectTransform.AnchoredPosition = new Vector2(-100, 0);
                row.CostText.RectTransform.SizeDelta = new Vector2(150, 40);
                row.CostText.Alignment = TextAnchor.MiddleCenter;
                row.CostIcon.RectTransform.AnchoredPosition = new Vector2(-200, 0);
                // The item objects belong to the static ShopTabs and are added by reference, so
                // changing a field on one would carry over to a menu built later.
                shop.shopItems.Add(item);
                shop.rows.Add(row);
                // A null is added for items without a shine to keep this list level with the
                // items; skipping it would put the shine of item 7 on a lower index.
                shop.shines.Add(item.hasHello ? Shine(row) : null);
            }
        }
        return win;
    }

    /// <summary>
    /// Makes the light band that ShopSystem sweeps across the button of an advert item while an
    /// advert is available. The mask clips it to the button's area.
    /// </summary>
    private static RectTransform Shine(StoreRow row)
    {
        var mask = UiKit.Fill(row.Button.Transform, "ShineMask");
        mask.GameObject.AddComponent<RectMask2D>();
        // The starting x of −101 matches ShopSystem.startX, where each sweep begins before moving
        // to endX.
        var shine = UiKit.Rect(mask.Transform, "Shine", UiKit.Center, new Vector2(-101, 0), new Vector2(40, 120));
        UiKit.Image(shine, new Color(1f, 1f, 1f, 0.55f)).Sprite = PaintedSprites.Band(16, 64);
        shine.RotationZ = -14f;
        // Hidden until a sweep fades it in. ShopSystem animates this group's alpha, which
        // multiplies the band's own 0.55, so even at full fade it stays translucent.
        UiKit.Group(shine.GameObject, 0f, blocks: false);
        return shine;
    }

    /// <summary>
    /// Works for the skill, ability upgrade and ability charge pages alike, since each is a
    /// RowStore.
    /// </summary>
    private static void Wire(RowStore store, TopHeaderManager header, ConfirmationSystem confirmation)
    {
        store.topHeaderManagerRef = header;
        store.confirmationSystemRef = confirmation;
    }

    /// <summary>
    /// Used by both the upgrade and the shop rows, so an ability keeps one colour in both windows;
    /// Hints takes the default.
    /// </summary>
    public static Color AbilityColour(Ability kind) => kind switch
    {
        Ability.Shield => new Color(0.45f, 0.7f, 0.98f),
        Ability.Time => new Color(0.98f, 0.78f, 0.3f),
        _ => new Color(0.7f, 0.5f, 0.95f),
    };

    /// <summary>
    /// Coloured by effect, not by currency: both 50 coin offers look alike whether paid by advert
    /// or gems. The default is reached by the item that doubles everything.
    /// </summary>
    private static Color ItemColour(ShopItem item) => item.itemId switch
    {
        ShopRules.Coins50 => HeaderUI.Coin,
        ShopRules.SkillReset => UiTheme.Accent,
        ShopRules.DoubleXp => UiTheme.Accent,
        ShopRules.DoubleCoins => HeaderUI.Coin,
        ShopRules.DoubleElixir => HeaderUI.Blue,
        _ => new Color(0.95f, 0.55f, 0.3f),
    };

    /// <summary>
    /// The timed items all fall to the default, as each of them doubles something.
    /// </summary>
    private static string ItemMark(ShopItem item) => item.itemId switch
    {
        ShopRules.Coins50 => "C",
        ShopRules.SkillReset => "R",
        _ => "x2",
    };
}
