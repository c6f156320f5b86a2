using WardZero.Game.Core;

namespace WardZero.Game.Stores;

/// <summary>Mixing: 100 of each of the four elixirs make 10 gems.</summary>
public sealed class ElixirMixRules
{
    public int requiredAmount = 100;
    public int gemReward = 10;

    public int Amount(IPurse purse, int colour) => Elixirs.IsColour(colour) ? purse.Balance(Elixirs.Of(colour)) : 0;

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
        for (int i = 0; i < 4; i++) costs[i] = new Amount(Elixirs.Of(i), requiredAmount);
        return purse.TryExchange(costs, [new Amount(Money.Gems, gemReward)]);
    }
}

/// <summary>Conversion: 10 of one colour become 10 of another for 100 coins.</summary>
public sealed class ElixirConvertRules
{
    public int exchangeAmount = 10;
    public int coinCost = 100;

    public bool CanSelectSource(IPurse purse, int source) => Elixirs.IsColour(source) && purse.Balance(Elixirs.Of(source)) >= exchangeAmount;

    public bool CanConvert(IPurse purse, int source, int target) =>
        Elixirs.IsColour(source) && Elixirs.IsColour(target) && source != target
        && CanSelectSource(purse, source) && purse.Balance(Money.Coins) >= coinCost;

    public bool Convert(IPurse purse, int source, int target)
    {
        if (!CanConvert(purse, source, target)) return false;
        return purse.TryExchange(
            [new Amount(Elixirs.Of(source), exchangeAmount), new Amount(Money.Coins, coinCost)],
            [new Amount(Elixirs.Of(target), exchangeAmount)]);
    }
}

/// <summary>Ability kinds, as the upgrade screen numbers them.</summary>
public enum AbilityKind
{
    Time = 0,
    Shield = 1,
    Hints = 2,
}

/// <summary>The ability levels and charges as the profile keeps them.</summary>
public static class AbilityProfile
{
    public const int MaxLevel = 5;

    /// <summary>The level shown and played: a stored 0 or less counts as 1, above the top as the top.</summary>
    public static int Level(PlayerStats s, AbilityKind kind) => PlayerStats.ClampLevel(StoredLevel(s, kind));

    public static int StoredLevel(PlayerStats s, AbilityKind kind) => kind switch
    {
        AbilityKind.Time => s.timeUpgrade,
        AbilityKind.Shield => s.shieldUpgrade,
        _ => s.hintsUpgrade,
    };

    public static void SetLevel(PlayerStats s, AbilityKind kind, int level)
    {
        switch (kind)
        {
            case AbilityKind.Time: s.timeUpgrade = level; break;
            case AbilityKind.Shield: s.shieldUpgrade = level; break;
            default: s.hintsUpgrade = level; break;
        }
    }

    public static int Charges(PlayerStats s, AbilityKind kind) => kind switch
    {
        AbilityKind.Time => s.timeNumber,
        AbilityKind.Shield => s.shieldNumber,
        _ => s.hintsNumber,
    };

    public static void SetCharges(PlayerStats s, AbilityKind kind, int count)
    {
        switch (kind)
        {
            case AbilityKind.Time: s.timeNumber = count; break;
            case AbilityKind.Shield: s.shieldNumber = count; break;
            default: s.hintsNumber = count; break;
        }
    }
}

/// <summary>Single uses of the abilities for coins. Rows: Shield, Time, Hints.</summary>
public sealed class AbilityStoreRules
{
    public static readonly AbilityKind[] Rows = [AbilityKind.Shield, AbilityKind.Time, AbilityKind.Hints];
    public int[] abilitiesCosts = [500, 300, 200];

    public bool CanAfford(IPurse purse, int row) => row >= 0 && row < Rows.Length && purse.Balance(Money.Coins) >= abilitiesCosts[row];

    /// <summary>Takes the coins and adds the charge in the same save.</summary>
    public bool Buy(IPurse purse, int row)
    {
        if (!CanAfford(purse, row)) return false;
        var kind = Rows[row];
        return purse.TryExchange([new Amount(Money.Coins, abilitiesCosts[row])], [],
            s => AbilityProfile.SetCharges(s, kind, Math.Max(0, AbilityProfile.Charges(s, kind)) + 1));
    }
}

/// <summary>Ability levels 1..5 for coins: 600, 900, 1350, 2000 for the steps up from 1, 2, 3, 4.</summary>
public sealed class AbilityUpgradeRules
{
    public int[] upgradeCosts = [600, 900, 1350, 2000];
    public int maxLevel = AbilityProfile.MaxLevel;

    /// <summary>The price of the next level, or null at the top.</summary>
    public int? Price(int level) => level >= maxLevel ? null : upgradeCosts[Math.Clamp(level - 1, 0, upgradeCosts.Length - 1)];

    public bool CanUpgrade(IPurse purse, PlayerStats s, AbilityKind kind) =>
        Price(AbilityProfile.Level(s, kind)) is { } p && purse.Balance(Money.Coins) >= p;

    public bool Upgrade(IPurse purse, PlayerStats s, AbilityKind kind)
    {
        int level = AbilityProfile.Level(s, kind);
        if (Price(level) is not { } price || purse.Balance(Money.Coins) < price) return false;
        return purse.TryExchange([new Amount(Money.Coins, price)], [], p => AbilityProfile.SetLevel(p, kind, level + 1));
    }
}

/// <summary>Skill kinds.</summary>
public enum SkillKind
{
    Speed = 0,
    MaxHealth = 1,
    Awareness = 2,
    Luck = 3,
}

/// <summary>Skills 1..5 for skill points: the step up from level n costs n points; a reset refunds them all.</summary>
public sealed class SkillRules
{
    public static readonly SkillKind[] Rows = [SkillKind.Speed, SkillKind.MaxHealth, SkillKind.Awareness, SkillKind.Luck];
    public int maxLevel = 5;

    public static int Level(PlayerStats s, SkillKind kind) => kind switch
    {
        SkillKind.Speed => s.speed,
        SkillKind.MaxHealth => s.maxHealth,
        SkillKind.Awareness => s.awerness,
        _ => s.luck,
    };

    public static void SetLevel(PlayerStats s, SkillKind kind, int level)
    {
        switch (kind)
        {
            case SkillKind.Speed: s.speed = level; break;
            case SkillKind.MaxHealth: s.maxHealth = level; break;
            case SkillKind.Awareness: s.awerness = level; break;
            default: s.luck = level; break;
        }
    }

    /// <summary>Points for the next level, or null at the top.</summary>
    public int? Price(int level) => level >= maxLevel ? null : Math.Max(0, level);

    public bool CanUpgrade(IPurse purse, PlayerStats s, SkillKind kind) =>
        Price(Level(s, kind)) is { } p && purse.Balance(Money.SkillPoints) >= p;

    public bool Upgrade(IPurse purse, PlayerStats s, SkillKind kind)
    {
        int level = Level(s, kind);
        if (Price(level) is not { } price || purse.Balance(Money.SkillPoints) < price) return false;
        return purse.TryExchange([new Amount(Money.SkillPoints, price)], [], p => SetLevel(p, kind, level + 1));
    }

    /// <summary>The points spent to reach <paramref name="level"/> from 1: 1 + 2 + … + (level − 1).</summary>
    public static int Spent(int level) => level <= 1 ? 0 : (int)Math.Min(int.MaxValue, (long)level * (level - 1) / 2);

    /// <summary>What a reset gives back now: the points spent on every skill.</summary>
    public int Refund(PlayerStats s)
    {
        long refund = 0;
        foreach (var k in Rows) refund += Spent(Math.Min(Level(s, k), maxLevel));
        return (int)Math.Min(int.MaxValue, refund);
    }

    /// <summary>
    /// Every skill back to level 1 and every spent point back, in one save together with
    /// <paramref name="costs"/> (the shop's price). Returns the refund, or null when the price is not covered.
    /// </summary>
    public int? ResetAll(IPurse purse, PlayerStats s, IReadOnlyList<Amount>? costs = null)
    {
        int refund = Refund(s);
        bool done = purse.TryExchange(costs ?? [], [new Amount(Money.SkillPoints, refund)], p =>
        {
            foreach (var k in Rows) SetLevel(p, k, 1);
        });
        return done ? refund : null;
    }
}
