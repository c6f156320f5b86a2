using WardZero.Game.Core;
using WardZero.Game.Progression;

namespace WardZero.Game.Stores;

/// <summary>Mixing: 100 of each of the four elixirs make 10 gems.</summary>
public sealed class ElixirMixRules
{
    public int requiredAmount = 100;
    public int gemReward = 10;

    /// <summary>The amount held of colour <paramref name="colour"/>; 0 for an index outside 0..3.</summary>
    public static int Amount(IPurse purse, int colour) => ElixirIndex.IsColour(colour) ? purse.Balance(ElixirIndex.Value(colour)) : 0;

    public bool IsConversionPossible(IPurse purse)
    {
        for (int i = 0; i < 4; i++) if (Amount(purse, i) < requiredAmount) return false;
        return true;
    }

    /// <summary>Takes the four elixirs and pays the gems in one save; false when any colour is short.</summary>
    public bool Mix(IPurse purse)
    {
        if (!IsConversionPossible(purse)) return false;
        var costs = new Amount[4];
        for (int i = 0; i < 4; i++) costs[i] = new Amount(ElixirIndex.Value(i), requiredAmount);
        return purse.TryExchange(costs, [new Amount(ProgressValue.Gems, gemReward)]);
    }
}

/// <summary>Conversion: 10 of one colour become 10 of another for 100 coins.</summary>
public sealed class ElixirConvertRules
{
    public int exchangeAmount = 10;
    public int coinCost = 100;

    public bool CanSelectSource(IPurse purse, int source) => ElixirMixRules.Amount(purse, source) >= exchangeAmount && ElixirIndex.IsColour(source);

    public bool CanConvert(IPurse purse, int source, int target) =>
        ElixirIndex.IsColour(target) && source != target && CanSelectSource(purse, source) && purse.Balance(ProgressValue.Coins) >= coinCost;

    public bool Convert(IPurse purse, int source, int target)
    {
        if (!CanConvert(purse, source, target)) return false;
        return purse.TryExchange(
            [new Amount(ElixirIndex.Value(source), exchangeAmount), new Amount(ProgressValue.Coins, coinCost)],
            [new Amount(ElixirIndex.Value(target), exchangeAmount)]);
    }
}

/// <summary>Single uses of the abilities for coins. Rows: Shield, Time, Hints.</summary>
public sealed class AbilityStoreRules
{
    public static readonly Ability[] Rows = [Ability.Shield, Ability.Time, Ability.Hints];
    public int[] abilitiesCosts = [500, 300, 200];

    public bool CanAfford(IPurse purse, int row) => row >= 0 && row < Rows.Length && purse.Balance(ProgressValue.Coins) >= abilitiesCosts[row];

    /// <summary>Takes the coins and adds the charge in the same save.</summary>
    public bool Buy(IPurse purse, int row) =>
        CanAfford(purse, row) && purse.TryExchange([new Amount(ProgressValue.Coins, abilitiesCosts[row])], [new Amount(Kept.Charges(Rows[row]), 1)]);
}

/// <summary>Ability levels 1..5 for coins: 600, 900, 1350, 2000 for the steps up from 1, 2, 3, 4.</summary>
public sealed class AbilityUpgradeRules
{
    public int[] upgradeCosts = [600, 900, 1350, 2000];
    public int maxLevel = 5;

    /// <summary>The level shown and played: a stored 0 or less counts as 1, above the top as the top.</summary>
    public static int Level(IPurse purse, Ability a) => PlayerStats.ClampLevel(purse.Balance(Kept.Level(a)));

    /// <summary>The price of the next level, or null at the top.</summary>
    public int? Price(int level) => level >= maxLevel ? null : upgradeCosts[Math.Clamp(level - 1, 0, upgradeCosts.Length - 1)];

    public bool CanUpgrade(IPurse purse, Ability a) => Price(Level(purse, a)) is { } p && purse.Balance(ProgressValue.Coins) >= p;

    /// <summary>Takes the price and writes the next level in one save (a stored 0 becomes 2, as level 1 raised).</summary>
    public bool Upgrade(IPurse purse, Ability a)
    {
        int level = Level(purse, a);
        if (Price(level) is not { } price || purse.Balance(ProgressValue.Coins) < price) return false;
        int stored = purse.Balance(Kept.Level(a));
        return purse.TryExchange([new Amount(ProgressValue.Coins, price)], [new Amount(Kept.Level(a), level + 1 - stored)]);
    }
}

/// <summary>Skills 1..5 for skill points: the step up from level n costs n points; a reset refunds them all.</summary>
public sealed class SkillRules
{
    public static readonly Skill[] Rows = [Skill.Speed, Skill.MaxHealth, Skill.Awareness, Skill.Luck];
    public int maxLevel = 5;

    public static int Level(IPurse purse, Skill s) => purse.Balance(Kept.Level(s));

    /// <summary>Points for the next level, or null at the top.</summary>
    public int? Price(int level) => level >= maxLevel ? null : Math.Max(0, level);

    public bool CanUpgrade(IPurse purse, Skill s) => Price(Level(purse, s)) is { } p && purse.Balance(ProgressValue.SkillPoints) >= p;

    public bool Upgrade(IPurse purse, Skill s)
    {
        int level = Level(purse, s);
        if (Price(level) is not { } price || purse.Balance(ProgressValue.SkillPoints) < price) return false;
        return purse.TryExchange([new Amount(ProgressValue.SkillPoints, price)], [new Amount(Kept.Level(s), 1)]);
    }

    /// <summary>The points spent to reach <paramref name="level"/> from 1: 1 + 2 + … + (level − 1).</summary>
    public static int Spent(int level) => level <= 1 ? 0 : (int)Math.Min(int.MaxValue, (long)level * (level - 1) / 2);

    /// <summary>What a reset gives back now: the points spent on every skill.</summary>
    public int Refund(IPurse purse)
    {
        long refund = 0;
        foreach (var k in Rows) refund += Spent(Math.Min(Level(purse, k), maxLevel));
        return (int)Math.Min(int.MaxValue, refund);
    }

    /// <summary>
    /// Every skill back to level 1 and every spent point back, in one save together with
    /// <paramref name="price"/> (the shop's). Returns the refund, or null when the price is not covered.
    /// </summary>
    public int? ResetAll(IPurse purse, IReadOnlyList<Amount>? price = null)
    {
        int refund = Refund(purse);
        var costs = new List<Amount>(price ?? []);
        var gains = new List<Amount> { new(ProgressValue.SkillPoints, refund) };
        foreach (var k in Rows)
        {
            int level = Level(purse, k);
            if (level > 1) costs.Add(new Amount(Kept.Level(k), level - 1));
            else if (level < 1) gains.Add(new Amount(Kept.Level(k), 1 - level));
        }
        return purse.TryExchange(costs, gains) ? refund : null;
    }
}
