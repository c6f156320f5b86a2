using System.Globalization;
using WardZero.Engine.Core;
using WardZero.Engine.Tweening;
using WardZero.Game.Audio;
using WardZero.Game.Core;
using WardZero.Game.Progression;

namespace WardZero.Game.Stores;

/// <summary>What every row store shares: its rows, the purse, the dialog, and a refresh when the header's numbers settle.</summary>
public abstract class RowStore : Behaviour
{
    public IPurse? purseOverride;
    public ConfirmationSystem? confirmationSystemRef;
    public TopHeaderManager? topHeaderManagerRef;
    public readonly List<StoreRow> rows = [];

    /// <summary>The row waiting for the player's answer, −1 when none.</summary>
    public int pendingPurchaseIndex = -1;

    /// <summary>Raised after a purchase went through, with its row.</summary>
    public event Action<int>? Purchased;

    protected IPurse Purse => purseOverride ??= ProgressPurse.Of(World);

    protected override void Start()
    {
        for (int i = 0; i < rows.Count; i++)
        {
            int k = i;
            rows[i].Button.OnClick.AddListener(() => ShowConfirmation(k));
        }
        if (topHeaderManagerRef) topHeaderManagerRef!.MenuValuesChanged += UpdateUI;
        UpdateUI();
    }

    protected override void OnDestroy()
    {
        if (topHeaderManagerRef) topHeaderManagerRef!.MenuValuesChanged -= UpdateUI;
    }

    public abstract void UpdateUI();

    /// <summary>Whether row <paramref name="index"/> can be bought now.</summary>
    protected abstract bool CanBuy(int index);

    /// <summary>The dialog's question for row <paramref name="index"/>.</summary>
    protected abstract string Question(int index);

    /// <summary>Buys row <paramref name="index"/> (one save); false when it is no longer possible.</summary>
    protected abstract bool Buy(int index);

    public void ShowConfirmation(int index)
    {
        if (index < 0 || index >= rows.Count || pendingPurchaseIndex >= 0 || !CanBuy(index)) return;
        pendingPurchaseIndex = index;
        foreach (var r in rows) r.Button.Interactable = false;
        if (confirmationSystemRef) confirmationSystemRef!.ShowConfirmation(ConfirmPurchase, CancelPurchase, Question(index));
        else ConfirmPurchase();
    }

    public void CancelPurchase()
    {
        pendingPurchaseIndex = -1;
        UpdateUI();
    }

    /// <summary>The price is checked again: what changed while the dialog was open cannot overspend.</summary>
    public void ConfirmPurchase()
    {
        int i = pendingPurchaseIndex;
        pendingPurchaseIndex = -1;
        if (i >= 0 && CanBuy(i) && Buy(i))
        {
            SoundFXManager.InScene(World)?.PlayButtonSound();
            EconomySounds.Play(World, EconomySounds.Kind.Purchase);
            StoreKit.Celebrate(rows[i], GameObject);
            Purchased?.Invoke(i);
        }
        UpdateUI();
    }

    protected static string N(int n) => n.ToString("N0", CultureInfo.CurrentCulture);
}

/// <summary>The ability store: single charges of Shield, Time and Hints for coins; the coins and the charge are saved together.</summary>
public sealed class AbilitiesStoreSystem : RowStore
{
    public readonly AbilityStoreRules rules = new();
    private static readonly string[] Names = ["Shield", "Time", "Hints"];

    public override void UpdateUI()
    {
        for (int i = 0; i < rows.Count && i < AbilityStoreRules.Rows.Length; i++)
        {
            var row = rows[i];
            int count = Purse.Balance(Kept.Charges(AbilityStoreRules.Rows[i]));
            row.Info.Value = "Owned: " + N(count);
            StoreKit.Price(row, rules.abilitiesCosts[i]);
            bool affordable = rules.CanAfford(Purse, i);
            StoreKit.Style(row, affordable, affordable && pendingPurchaseIndex < 0);
        }
    }

    protected override bool CanBuy(int index) => rules.CanAfford(Purse, index);
    protected override string Question(int index) => $"Buy one {Names[index]} charge for {N(rules.abilitiesCosts[index])} coins?";
    protected override bool Buy(int index) => rules.Buy(Purse, index);
}

/// <summary>The ability upgrades: levels 1..5 for coins, the bar filling to the new level.</summary>
public sealed class AbilitiesUpgradeSystem : RowStore
{
    public readonly AbilityUpgradeRules rules = new();
    public static readonly Ability[] Kinds = [Ability.Shield, Ability.Time, Ability.Hints];

    public override void UpdateUI()
    {
        for (int i = 0; i < rows.Count && i < Kinds.Length; i++)
        {
            var row = rows[i];
            int level = AbilityUpgradeRules.Level(Purse, Kinds[i]);
            row.Info.Value = $"Level {level}/{rules.maxLevel}";
            row.Bar?.TweenFill(level / (float)rules.maxLevel, 0.5f).SetLink(GameObject);
            var price = rules.Price(level);
            StoreKit.Price(row, price);
            bool affordable = rules.CanUpgrade(Purse, Kinds[i]);
            StoreKit.Style(row, affordable, affordable && pendingPurchaseIndex < 0);
        }
    }

    protected override bool CanBuy(int index) => index < Kinds.Length && rules.CanUpgrade(Purse, Kinds[index]);

    protected override string Question(int index)
    {
        int level = AbilityUpgradeRules.Level(Purse, Kinds[index]);
        return $"Raise {Kinds[index]} to level {level + 1} for {N(rules.Price(level) ?? 0)} coins?";
    }

    protected override bool Buy(int index) => rules.Upgrade(Purse, Kinds[index]);
}

/// <summary>The skills: levels 1..5 for skill points (the step up from n costs n).</summary>
public sealed class SkillUpgradeSystem : RowStore
{
    public readonly SkillRules rules = new();

    public override void UpdateUI()
    {
        for (int i = 0; i < rows.Count && i < SkillRules.Rows.Length; i++)
        {
            var row = rows[i];
            int level = SkillRules.Level(Purse, SkillRules.Rows[i]);
            row.Info.Value = $"Level {level}/{rules.maxLevel}";
            row.Bar?.TweenFill(Math.Clamp(level / (float)rules.maxLevel, 0f, 1f), 0.5f).SetLink(GameObject);
            StoreKit.Price(row, rules.Price(level));
            bool affordable = rules.CanUpgrade(Purse, SkillRules.Rows[i]);
            StoreKit.Style(row, affordable, affordable && pendingPurchaseIndex < 0);
        }
    }

    protected override bool CanBuy(int index) => index < SkillRules.Rows.Length && rules.CanUpgrade(Purse, SkillRules.Rows[index]);

    protected override string Question(int index)
    {
        var kind = SkillRules.Rows[index];
        int level = SkillRules.Level(Purse, kind);
        int price = rules.Price(level) ?? 0;
        return $"Raise {Label(kind)} to level {level + 1} for {N(price)} skill point{(price == 1 ? "" : "s")}?";
    }

    protected override bool Buy(int index) => rules.Upgrade(Purse, SkillRules.Rows[index]);

    /// <summary>Every skill back to level 1 and all spent points back (the shop's reset); returns the refund.</summary>
    public int ResetAllSkills()
    {
        int refund = rules.ResetAll(Purse) ?? 0;
        UpdateUI();
        return refund;
    }

    public static string Label(Skill kind) => kind switch
    {
        Skill.MaxHealth => "Max health",
        _ => kind.ToString(),
    };
}
