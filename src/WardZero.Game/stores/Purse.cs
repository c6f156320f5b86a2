using WardZero.Engine.UI;
using WardZero.Game.Core;
using WardZero.Game.Progression;

namespace WardZero.Game.Stores;

/// <summary>What the stores spend and pay out.</summary>
public enum Money
{
    Coins,
    Gems,
    SkillPoints,
    Red,
    Green,
    Blue,
    Yellow,
}

/// <summary>An amount of one kind of money.</summary>
public readonly record struct Amount(Money Money, int Value);

/// <summary>
/// Where every purchase pays and charges. An exchange is all or nothing: every cost is checked,
/// then the costs, the gains and the profile changes that come with them (a bought charge, a new
/// level) are written together in one save, so a kill at any moment leaves the profile either
/// before the purchase or after it.
/// </summary>
public interface IPurse
{
    int Balance(Money money);

    /// <summary>
    /// Charges <paramref name="costs"/>, pays <paramref name="gains"/> and applies
    /// <paramref name="write"/> to the profile, in one save. Returns false and changes nothing
    /// when any cost is not covered.
    /// </summary>
    bool TryExchange(IReadOnlyList<Amount> costs, IReadOnlyList<Amount> gains, Action<PlayerStats>? write = null);
}

public static class Elixirs
{
    /// <summary>The colour names in elixir order (index 0 red … 3 yellow), as the header takes them.</summary>
    public static readonly string[] Colours = ["red", "green", "blue", "yellow"];

    /// <summary>The money of elixir colour <paramref name="index"/> (0..3).</summary>
    public static Money Of(int index) => index switch
    {
        0 => Money.Red,
        1 => Money.Green,
        2 => Money.Blue,
        3 => Money.Yellow,
        _ => throw new ArgumentOutOfRangeException(nameof(index), index, "An elixir colour is 0..3."),
    };

    public static bool IsColour(int index) => index is >= 0 and <= 3;
}

/// <summary>
/// The purse of the menu: the header's working copies when the scene has a header (its numbers
/// count to the new values and the store screens refresh when they settle), otherwise the profile
/// itself. Either way the exchange is one save.
/// </summary>
public sealed class HeaderPurse(Func<TopHeaderManager?> header, Func<PlayerStats> profile, Action save) : IPurse
{
    /// <summary>The purse of the running scene: its header if it has one, the profile of <see cref="StatsManager.Instance"/>.</summary>
    public static HeaderPurse ForScene(WardZero.Engine.Core.GameWorld world) => new(
        () => world.Objects.FindFirst<TopHeaderManager>(),
        () => StatsManager.Instance!.playerStats,
        () => StatsManager.Instance!.SavePlayerStats());

    public int Balance(Money money)
    {
        var h = header();
        if (h) return HeaderField(h!, money);
        return ProfileField(profile(), money);
    }

    public bool TryExchange(IReadOnlyList<Amount> costs, IReadOnlyList<Amount> gains, Action<PlayerStats>? write = null)
    {
        // Check everything first: a cost listed twice counts twice.
        foreach (Money m in Enum.GetValues<Money>())
        {
            long need = 0;
            foreach (var c in costs) if (c.Money == m) need += Math.Max(0, c.Value);
            if (need > Balance(m)) return false;
        }

        var h = header();
        var changed = new List<(Money Money, int From, int To)>();
        void Apply(Money m, long delta)
        {
            int from = Balance(m);
            int to = (int)Math.Clamp(from + delta, int.MinValue, int.MaxValue);
            if (h) HeaderField(h!, m) = to;
            else ProfileField(profile(), m) = to;
            changed.Add((m, from, to));
        }
        foreach (var c in costs) Apply(c.Money, -(long)Math.Max(0, c.Value));
        foreach (var g in gains) Apply(g.Money, Math.Max(0, g.Value));
        write?.Invoke(profile());
        if (h) h!.SaveAllStats(); // copies the working copies into the profile and saves once
        else save();

        if (h)
        {
            foreach (var (m, from, to) in changed) h!.AnimateNumberChange(TextOf(h, m), from, to);
            if (changed.Count == 0) h!.UpdateUI();
        }
        return true;
    }

    private static ref int HeaderField(TopHeaderManager h, Money m)
    {
        switch (m)
        {
            case Money.Coins: return ref h.coinsNumbers;
            case Money.Gems: return ref h.gemsNumbers;
            case Money.SkillPoints: return ref h.skillNumbers;
            case Money.Red: return ref h.redNumbers;
            case Money.Green: return ref h.greenNumbers;
            case Money.Blue: return ref h.blueNumbers;
            default: return ref h.yellowNumbers;
        }
    }

    private static ref int ProfileField(PlayerStats s, Money m)
    {
        switch (m)
        {
            case Money.Coins: return ref s.coins;
            case Money.Gems: return ref s.gems;
            case Money.SkillPoints: return ref s.skill;
            case Money.Red: return ref s.redElixir;
            case Money.Green: return ref s.greenElixir;
            case Money.Blue: return ref s.blueElixir;
            default: return ref s.yellowElixir;
        }
    }

    private static Text? TextOf(TopHeaderManager h, Money m) => m switch
    {
        Money.Coins => h.coinsText,
        Money.Gems => h.gemsText,
        Money.SkillPoints => h.skillText,
        Money.Red => h.redText,
        Money.Green => h.greenText,
        Money.Blue => h.blueText,
        _ => h.yellowText,
    };
}
