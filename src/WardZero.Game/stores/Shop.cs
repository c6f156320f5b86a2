using System.Globalization;
using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Rendering;
using WardZero.Engine.Tweening;
using WardZero.Engine.UI;
using WardZero.Game.Audio;
using WardZero.Game.Core;
using WardZero.Game.Progression;
using WardZero.Game.UI;
using MT = WardZero.Game.Progression.MultiplierTimerManager.MultiplierType;

namespace WardZero.Game.Stores;

public enum CurrencyType
{
    Coins = 0,
    Gems = 1,
    WatchAd = 3,
}

public enum PurchaseType
{
    Consumable = 0,
    OneTime = 1,
    Temporary = 2,
}

/// <summary>One item of the shop: the effect it sells, what it costs, and how it shows.</summary>
public sealed class ShopItem
{
    public required string itemId;
    public PurchaseType purchaseType;
    public CurrencyType currencyType;
    public int itemCost;
    public int purchaseAmount = 1;
    public string purchasedText = "Owned";
    public bool hasHello;
    public string title = "";
    public string description = "";
}

/// <summary>The shop's rules: what an item is held as, whether it can be bought, and what buying it writes.</summary>
public static class ShopRules
{
    public const string Coins50 = "coins_50";
    public const string SkillReset = "skill_reset";
    public const string DoubleXp = "double_xp_15min";
    public const string DoubleCoins = "double_coins_15min";
    public const string DoubleElixir = "double_elixir_15min";
    public const string DoubleAll = "double_all_15min";

    public static bool IsTimed(string id) => id is DoubleXp or DoubleCoins or DoubleElixir or DoubleAll;
    public static bool IsConsumableEffect(string id) => id is Coins50 or SkillReset;

    /// <summary>The multipliers a timed item starts, in order.</summary>
    public static MT[] MultipliersOf(string id) => id switch
    {
        DoubleXp => [MT.XPMultiplier],
        DoubleCoins => [MT.CoinsMultiplier],
        DoubleElixir => [MT.ElixirMultiplier],
        DoubleAll => [MT.XPMultiplier, MT.CoinsMultiplier, MT.ElixirMultiplier],
        _ => [],
    };

    /// <summary>The held flag of a timed item (1 while its multiplier runs); 0 for other ids.</summary>
    public static int HeldFlag(PlayerStats s, string id) => id switch
    {
        DoubleXp => s.doubleXP15min,
        DoubleCoins => s.doubleCoins15min,
        DoubleElixir => s.doubleElixir15min,
        DoubleAll => s.doubleAll15min,
        _ => 0,
    };

    public static bool IsPurchased(ShopItem item, PlayerStats s) => item.purchaseType != PurchaseType.Consumable && HeldFlag(s, item.itemId) > 0;

    public static bool CanPurchase(ShopItem item, PlayerStats s) => !IsPurchased(item, s);

    /// <summary>
    /// Whether an item can be offered at all. An advert always pays a consumable effect, so a timed
    /// item offered for an advert, or an id the shop has no effect for, would take the price and
    /// give nothing: such items are refused (and logged by the shop).
    /// </summary>
    public static string? Problem(ShopItem item)
    {
        if (!IsTimed(item.itemId) && !IsConsumableEffect(item.itemId)) return $"the shop has no effect called \"{item.itemId}\"";
        if (item.currencyType == CurrencyType.WatchAd && item.purchaseType != PurchaseType.Consumable) return $"\"{item.itemId}\" is held, and an advert only pays a consumable effect";
        if (item.currencyType == CurrencyType.WatchAd && IsTimed(item.itemId)) return $"\"{item.itemId}\" is a timed item and an advert only pays a consumable effect";
        if (item.currencyType != CurrencyType.WatchAd && item.itemCost < 0) return $"\"{item.itemId}\" has a negative price";
        if (item.purchaseType == PurchaseType.Consumable && IsTimed(item.itemId)) return $"\"{item.itemId}\" is timed and must be sold as held";
        return null;
    }

    public static IReadOnlyList<Amount> Price(ShopItem item) => item.currencyType switch
    {
        CurrencyType.Coins => [new Amount(ProgressValue.Coins, item.itemCost)],
        CurrencyType.Gems => [new Amount(ProgressValue.Gems, item.itemCost)],
        _ => [],
    };

    public static bool Affordable(ShopItem item, IPurse purse) => item.currencyType switch
    {
        CurrencyType.Coins => purse.Balance(ProgressValue.Coins) >= item.itemCost,
        CurrencyType.Gems => purse.Balance(ProgressValue.Gems) >= item.itemCost,
        _ => true,
    };

    /// <summary>
    /// Buys <paramref name="item"/>: its price (none for an advert that has already paid out) and
    /// its effect in one save. False when it is held, unaffordable or not a valid item.
    /// </summary>
    public static bool Buy(ShopItem item, IPurse purse, PlayerStats s, DateTime localNow, bool advertWatched = false)
    {
        if (Problem(item) is not null || !CanPurchase(item, s)) return false;
        if (item.currencyType == CurrencyType.WatchAd && !advertWatched) return false;
        var price = Price(item);
        if (!Affordable(item, purse)) return false;
        switch (item.itemId)
        {
            case Coins50:
                return purse.TryExchange(price, [new Amount(ProgressValue.Coins, 50)]);
            case SkillReset:
                return new SkillRules().ResetAll(purse, price) is not null;
            default:
                return purse.TryExchange(price, [], p =>
                {
                    foreach (var t in MultipliersOf(item.itemId)) MultiplierRules.Activate(p, t, localNow);
                    if (item.itemId == DoubleAll) p.doubleAll15min = 1;
                });
        }
    }
}

/// <summary>
/// The shop's items (currency, boosts and other tabs): bought for coins or gems after a yes in the
/// dialog, or for watching a rewarded advert (limited per day). The price is checked again at
/// confirmation; a closed or missing advert ends the busy state; one shop lives in each menu visit.
/// </summary>
public sealed class ShopSystem : Behaviour
{
    public readonly List<ShopItem> shopItems = [];
    public readonly List<StoreRow> rows = [];
    public readonly List<RectTransform?> shines = [];
    public IPurse? purseOverride;
    public ConfirmationSystem? confirmationSystemRef;
    public TopHeaderManager? topHeaderManager;
    public MultiplierTimerManager? multiplierTimerManagerRef;
    public SkillUpgradeSystem? skillUpgradeSystemRef;

    public static readonly Color CoinsActive = new(0.96f, 0.8f, 0.18f, 1f);
    public static readonly Color GemsActive = new(0.18f, 0.8f, 0.96f, 1f);
    public static readonly Color WatchAdActive = new(1f, 0.5f, 0f, 1f);
    public float sweepTime = 5f, startX = -101f, endX = 120f;

    public bool isProcessingPurchase;
    public int pendingPurchaseIndex = -1;

    /// <summary>The rewarded-advert hooks (the ad manager and today's shop limit unless a scene sets others).</summary>
    public Func<bool>? adAvailable;
    public Func<Action, Action, bool>? showAd;
    public Action? registerAdUse;

    /// <summary>Raised after an item was bought, with its index.</summary>
    public event Action<int>? Purchased;

    private readonly bool[] refused = new bool[64];
    private readonly List<Sequence?> sweeps = [];
    private IPurse Purse => purseOverride ??= ProgressPurse.Of(World);
    private PlayerStats Stats => StatsManager.Instance!.playerStats;

    public static ShopSystem? InScene(GameWorld world) => world.Objects.FindFirst<ShopSystem>(includeInactive: true);

    public bool IsAdAvailable => adAvailable?.Invoke()
        ?? ((RewardedAdUsageManager.Instance?.CanUseAd(RewardedAdType.Shop) ?? false) && (AdManager.Instance?.IsRewardedReady() ?? false));

    protected override void Start()
    {
        for (int i = 0; i < shopItems.Count; i++)
        {
            if (ShopRules.Problem(shopItems[i]) is { } problem)
            {
                World.Log.Error($"Shop item {i} is not offered: {problem}.");
                if (i < refused.Length) refused[i] = true;
            }
            int k = i;
            if (i < rows.Count) rows[i].Button.OnClick.AddListener(() => { if (!isProcessingPurchase) PurchaseItem(k); });
        }
        if (topHeaderManager) topHeaderManager!.MenuValuesChanged += LoadShopData;
        if (AdManager.Instance is { } ads) ads.OnRewardedAdLoaded += UpdateUI;
        LoadShopData();
    }

    protected override void OnDestroy()
    {
        if (topHeaderManager) topHeaderManager!.MenuValuesChanged -= LoadShopData;
        if (AdManager.Instance is { } ads) ads.OnRewardedAdLoaded -= UpdateUI;
    }

    private bool Refused(int i) => i < refused.Length && refused[i];

    /// <summary>Rewrites the price labels and button states from the profile.</summary>
    public void LoadShopData()
    {
        for (int i = 0; i < shopItems.Count && i < rows.Count; i++)
        {
            var item = shopItems[i];
            var row = rows[i];
            row.CostText.Value = item.currencyType == CurrencyType.WatchAd ? "Watch Ad" : item.itemCost.ToString(CultureInfo.InvariantCulture);
            row.CostIcon.Color = item.currencyType switch { CurrencyType.Gems => HeaderUI.Gem, CurrencyType.Coins => HeaderUI.Coin, _ => WatchAdActive };
        }
        UpdateUI();
    }

    public void UpdateUI()
    {
        bool ad = IsAdAvailable;
        for (int i = 0; i < shopItems.Count && i < rows.Count; i++)
        {
            var item = shopItems[i];
            var row = rows[i];
            if (ShopRules.IsPurchased(item, Stats))
            {
                SetPurchasedVisuals(i);
                continue;
            }
            row.CostIcon.GameObject.SetActive(true);
            if (item.currencyType != CurrencyType.WatchAd) row.CostText.Value = item.itemCost.ToString(CultureInfo.InvariantCulture);
            else row.CostText.Value = "Watch Ad";
            bool affordable = !Refused(i) && (item.currencyType == CurrencyType.WatchAd ? ad : ShopRules.Affordable(item, Purse));
            StoreKit.Style(row, affordable, affordable && !isProcessingPurchase && pendingPurchaseIndex < 0, Face(item));
            if (item.hasHello) Shine(i, ad);
        }
    }

    private static Color Face(ShopItem item) => item.currencyType switch
    {
        CurrencyType.Coins => new Color(0.55f, 0.42f, 0.08f),
        CurrencyType.Gems => new Color(0.1f, 0.38f, 0.5f),
        _ => new Color(0.62f, 0.3f, 0.04f),
    };

    public void SetPurchasedVisuals(int index)
    {
        var row = rows[index];
        var item = shopItems[index];
        row.Button.Interactable = false;
        row.CostText.Value = item.purchasedText;
        row.CostText.Color = StoreKit.Affordable;
        row.CostIcon.GameObject.SetActive(false);
        if (row.Button.GetComponent<Image>() is { } img) img.Color = Face(item) with { A = 0.5f };
        if (item.hasHello) Shine(index, false);
    }

    private void Shine(int index, bool on)
    {
        while (sweeps.Count <= index) sweeps.Add(null);
        var shine = index < shines.Count ? shines[index] : null;
        if (!shine) return;
        var group = UiKit.Group(shine!.GameObject, shine.GameObject.GetComponent<CanvasGroup>()?.Alpha ?? 0f, blocks: false);
        if (on)
        {
            if (sweeps[index] is { IsActive: true }) return;
            shine.AnchoredPosition = new Vector2(startX, 0);
            group.Alpha = 0f;
            var seq = World.Tweens.Sequence().SetLink(GameObject).SetLoops(-1, LoopType.Restart);
            seq.AppendInterval(0.1f);
            seq.Insert(0f, shine.TweenAnchorPosX(endX, sweepTime).SetEase(Ease.InOutQuad));
            seq.Insert(0.5f, group.TweenAlpha(1f, 0.5f));
            seq.Insert(sweepTime - 0.5f, group.TweenAlpha(0f, 0.5f));
            sweeps[index] = seq;
        }
        else
        {
            sweeps[index]?.Kill();
            sweeps[index] = null;
            group.Alpha = 0f;
        }
    }

    /// <summary>A tap on an item: adverts start at once, coins and gems ask first.</summary>
    public void PurchaseItem(int index)
    {
        if (index < 0 || index >= shopItems.Count || isProcessingPurchase || Refused(index)) return;
        var item = shopItems[index];
        if (!ShopRules.CanPurchase(item, Stats)) return;
        if (item.currencyType == CurrencyType.WatchAd)
        {
            WatchAd(index);
            return;
        }
        if (!ShopRules.Affordable(item, Purse)) return;
        pendingPurchaseIndex = index;
        DisableAllButtons();
        string currency = item.currencyType == CurrencyType.Gems ? "gems" : "coins";
        string question = $"Buy {item.title} for {item.itemCost.ToString("N0", CultureInfo.CurrentCulture)} {currency}?";
        if (confirmationSystemRef) confirmationSystemRef!.ShowConfirmation(ConfirmPurchase, CancelPurchase, question);
        else ConfirmPurchase();
    }

    public void DisableAllButtons()
    {
        foreach (var r in rows) r.Button.Interactable = false;
    }

    public void CancelPurchase()
    {
        pendingPurchaseIndex = -1;
        UpdateUI();
    }

    /// <summary>Checks the price again (the balance may have changed while the dialog was open), then buys.</summary>
    public void ConfirmPurchase()
    {
        int index = pendingPurchaseIndex;
        pendingPurchaseIndex = -1;
        if (index < 0 || !ShopRules.Buy(shopItems[index], Purse, Stats, World.Time.LocalNow))
        {
            UpdateUI();
            return;
        }
        Delivered(index);
        isProcessingPurchase = true;
        DisableAllButtons();
        World.Scheduler.After(0.5f, realTime: true, () =>
        {
            if (!this) return;
            isProcessingPurchase = false;
            UpdateUI();
        });
    }

    private void WatchAd(int index)
    {
        if (!IsAdAvailable) return;
        isProcessingPurchase = true;
        DisableAllButtons();
        var show = showAd ?? ((reward, closed) => AdManager.Instance?.ShowRewarded(reward, closed) ?? false);
        bool rewarded = false;
        bool shown = show(
            () =>
            {
                rewarded = true;
                // The advert's screen closes first; the shop acts only if it is still there.
                World.Scheduler.After(0.2f, realTime: true, () => World.Scheduler.After(0f, realTime: true, () =>
                {
                    if (!this) return;
                    (registerAdUse ?? (() => RewardedAdUsageManager.Instance?.RegisterAdUse(RewardedAdType.Shop)))();
                    if (ShopRules.Buy(shopItems[index], Purse, Stats, World.Time.LocalNow, advertWatched: true)) Delivered(index);
                    EndBusy();
                }));
            },
            () =>
            {
                // Closed early (no reward) or after the reward: either way the shop is usable again.
                if (!rewarded) World.Scheduler.After(0.25f, realTime: true, () => { if (this) EndBusy(); });
            });
        if (!shown) EndBusy();
    }

    private void EndBusy()
    {
        isProcessingPurchase = false;
        UpdateUI();
    }

    /// <summary>After a purchase: the sound, the flash, the header's multiplier stars, and the screens that show it.</summary>
    private void Delivered(int index)
    {
        var item = shopItems[index];
        EconomySounds.Play(World, EconomySounds.Kind.Purchase);
        if (index < rows.Count) StoreKit.Celebrate(rows[index], GameObject);
        if (ShopRules.IsTimed(item.itemId))
        {
            multiplierTimerManagerRef?.Reload();
            if (topHeaderManager)
            {
                topHeaderManager!.MultiplierUI();
                foreach (var t in ShopRules.MultipliersOf(item.itemId))
                {
                    if (t == MT.XPMultiplier) topHeaderManager.XPMultiStars();
                    else if (t == MT.CoinsMultiplier) topHeaderManager.CoinsStars();
                    else topHeaderManager.ElixirStars();
                }
            }
        }
        if (item.itemId == ShopRules.SkillReset) skillUpgradeSystemRef?.UpdateUI();
        Purchased?.Invoke(index);
        LoadShopData();
    }
}
