using WardZero.Engine.Core;
using WardZero.Game.Core;

namespace WardZero.Game.Progression;

/// <summary>The four elixirs; the numbers are the colour indices the game stores, the names its colour strings.</summary>
public enum Elixir { Red = 0, Green = 1, Blue = 2, Yellow = 3 }

/// <summary>The in-chapter abilities (stored as charges and an upgrade level each).</summary>
public enum Ability { Time = 0, Shield = 1, Hints = 2 }

/// <summary>The skills raised with skill points.</summary>
public enum Skill { Speed = 0, MaxHealth = 1, Awareness = 2, Luck = 3 }

/// <summary>Every number the progress service changes.</summary>
public enum ProgressValue
{
    Level, Xp, SkillPoints, Coins, Gems,
    RedElixir, GreenElixir, BlueElixir, YellowElixir,
    TimeCharges, ShieldCharges, HintsCharges,
    TimeLevel, ShieldLevel, HintsLevel,
    SpeedSkill, MaxHealthSkill, AwarenessSkill, LuckSkill,
    Energy,
}

/// <summary>One change of one number: what it was and what it is now (already saved).</summary>
public readonly record struct ProgressChange(ProgressValue Value, int From, int To);

/// <summary>Colour strings of the elixirs ("red", "green", "blue", "yellow").</summary>
public static class Elixirs
{
    public static string Name(this Elixir e) => e switch
    {
        Elixir.Red => "red",
        Elixir.Green => "green",
        Elixir.Blue => "blue",
        _ => "yellow",
    };

    /// <summary>The elixir a colour string names (exact, lower case as the game writes them); false for anything else.</summary>
    public static bool TryParse(string? colour, out Elixir elixir)
    {
        switch (colour)
        {
            case "red": elixir = Elixir.Red; return true;
            case "green": elixir = Elixir.Green; return true;
            case "blue": elixir = Elixir.Blue; return true;
            case "yellow": elixir = Elixir.Yellow; return true;
            default: elixir = default; return false;
        }
    }

    public static ProgressValue Value(this Elixir e) => ProgressValue.RedElixir + (int)e;
}

/// <summary>
/// The player's progress in one world: the only writer of level, experience, skill points, coins,
/// gems, elixirs, ability charges and levels, and skill levels. It works on the profile of
/// <see cref="StatsManager"/> (made when none exists yet), saves after every change and then raises
/// <see cref="Changed"/>, so views (the header, the stores) only show and animate. Amounts are
/// clamped to the int range; <c>Add</c> of a negative amount adds nothing; <c>Spend</c> refuses
/// (and changes nothing) when the player cannot afford it; <c>Remove</c> takes the amount
/// unchecked, for callers that checked already.
/// <para>
/// Experience is added at once; levels are gained one at a time through <see cref="LevelUp"/>, which
/// the header calls at the pace of its animation. Each level saves its final values (level, one
/// skill point, the experience left over, the energy refill at every fifth level and the capacity
/// at every tenth) before anything plays.
/// </para>
/// </summary>
public sealed class PlayerProgress
{
    private readonly GameWorld world;

    private PlayerProgress(GameWorld world) => this.world = world;

    /// <summary>The progress of <paramref name="world"/> (one per world).</summary>
    public static PlayerProgress Of(GameWorld world) => world.Services.GetOrAdd(() => new PlayerProgress(world));

    /// <summary>A change was saved.</summary>
    public event Action<ProgressChange>? Changed;

    /// <summary>A level was gained and saved (the new level).</summary>
    public event Action<int>? LevelGained;

    /// <summary>The profile the numbers live in.</summary>
    public PlayerStats Stats => Manager.playerStats;

    private StatsManager Manager =>
        Singleton.Get<StatsManager>(world) ?? world.Objects.Create("StatsManager").AddComponent<StatsManager>();

    // ---------------------------------------------------------------- reading

    public int Level => Stats.playerLvl;
    public int Xp => Stats.xp;
    public int SkillPoints => Stats.skill;
    public int Coins => Stats.coins;
    public int Gems => Stats.gems;

    /// <summary>Experience the next level needs.</summary>
    public int XpRequired => XpRequiredFor(Level + 1);

    /// <summary>True when the experience held fills the bar (a <see cref="LevelUp"/> is due).</summary>
    public bool LevelUpDue => Xp >= XpRequired;

    /// <summary>
    /// Experience needed to reach <paramref name="targetLevel"/>: 5 × round(1.2^(level − 2) × 1000 / 5),
    /// in single precision, halves to even; capped at the largest int (never overflows, never below 5).
    /// </summary>
    public static int XpRequiredFor(int targetLevel)
    {
        float steps = MathF.Pow(1.2f, targetLevel - 2) * 1000f / 5f;
        if (!float.IsFinite(steps)) return int.MaxValue;
        double value = Math.Round((double)steps, MidpointRounding.ToEven) * 5.0;
        if (value >= int.MaxValue) return int.MaxValue;
        return Math.Max(5, (int)value);
    }

    public int Get(ProgressValue v)
    {
        var s = Stats;
        return v switch
        {
            ProgressValue.Level => s.playerLvl,
            ProgressValue.Xp => s.xp,
            ProgressValue.SkillPoints => s.skill,
            ProgressValue.Coins => s.coins,
            ProgressValue.Gems => s.gems,
            ProgressValue.RedElixir => s.redElixir,
            ProgressValue.GreenElixir => s.greenElixir,
            ProgressValue.BlueElixir => s.blueElixir,
            ProgressValue.YellowElixir => s.yellowElixir,
            ProgressValue.TimeCharges => s.timeNumber,
            ProgressValue.ShieldCharges => s.shieldNumber,
            ProgressValue.HintsCharges => s.hintsNumber,
            ProgressValue.TimeLevel => s.timeUpgrade,
            ProgressValue.ShieldLevel => s.shieldUpgrade,
            ProgressValue.HintsLevel => s.hintsUpgrade,
            ProgressValue.SpeedSkill => s.speed,
            ProgressValue.MaxHealthSkill => s.maxHealth,
            ProgressValue.AwarenessSkill => s.awerness,
            ProgressValue.LuckSkill => s.luck,
            ProgressValue.Energy => s.currentEnergy,
            _ => throw new ArgumentOutOfRangeException(nameof(v), v, null),
        };
    }

    public int ElixirCount(Elixir e) => Get(e.Value());
    public int Charges(Ability a) => Get(ProgressValue.TimeCharges + (int)a);
    public int AbilityLevel(Ability a) => Get(ProgressValue.TimeLevel + (int)a);
    public int SkillLevel(Skill s) => Get(ProgressValue.SpeedSkill + (int)s);

    // ---------------------------------------------------------------- changing

    public void AddCoins(int n) => Add(ProgressValue.Coins, n);
    public bool SpendCoins(int n) => Spend(ProgressValue.Coins, n);
    public void RemoveCoins(int n) => Remove(ProgressValue.Coins, n);
    public void AddGems(int n) => Add(ProgressValue.Gems, n);
    public bool SpendGems(int n) => Spend(ProgressValue.Gems, n);
    public void RemoveGems(int n) => Remove(ProgressValue.Gems, n);
    public void AddElixir(Elixir e, int n) => Add(e.Value(), n);
    public bool SpendElixir(Elixir e, int n) => Spend(e.Value(), n);
    public void RemoveElixir(Elixir e, int n) => Remove(e.Value(), n);
    public void AddSkillPoints(int n) => Add(ProgressValue.SkillPoints, n);
    public bool SpendSkillPoints(int n) => Spend(ProgressValue.SkillPoints, n);
    public void RemoveSkillPoints(int n) => Remove(ProgressValue.SkillPoints, n);
    public void AddCharges(Ability a, int n) => Add(ProgressValue.TimeCharges + (int)a, n);
    public bool SpendCharges(Ability a, int n) => Spend(ProgressValue.TimeCharges + (int)a, n);

    /// <summary>Sets an ability's upgrade level (the store's table decides what a level costs).</summary>
    public void SetAbilityLevel(Ability a, int level) => Set(ProgressValue.TimeLevel + (int)a, level);

    /// <summary>Sets a skill's level (the skills screen decides what a level costs).</summary>
    public void SetSkillLevel(Skill s, int level) => Set(ProgressValue.SpeedSkill + (int)s, level);

    /// <summary>Adds a non-negative amount of any kept number (negative amounts add nothing).</summary>
    public void Add(ProgressValue v, int n)
    {
        if (n <= 0) return;
        Set(v, Saturate((long)Get(v) + n));
    }

    /// <summary>Takes <paramref name="n"/> if at least that much is held; false (nothing changed) otherwise.</summary>
    public bool Spend(ProgressValue v, int n)
    {
        if (n < 0) return false;
        if (Get(v) < n) return false;
        if (n > 0) Set(v, Get(v) - n);
        return true;
    }

    /// <summary>Takes the amount unchecked (the caller checked affordability); may go below 0.</summary>
    public void Remove(ProgressValue v, int n) => Set(v, Saturate((long)Get(v) - n));

    /// <summary>
    /// A purchase: takes every cost and adds every gain (ability charges and levels, skill levels
    /// included) and applies <paramref name="alsoWrite"/> to the profile, all in one save, so a kill at
    /// any moment leaves the profile before it or after it. False, with nothing changed, when any cost
    /// is not covered (a number listed twice counts twice). Then <see cref="Changed"/> is raised for
    /// every number that moved.
    /// </summary>
    public bool Exchange(IReadOnlyList<(ProgressValue Value, int Amount)> costs, IReadOnlyList<(ProgressValue Value, int Amount)> gains,
        Action<PlayerStats>? alsoWrite = null)
    {
        var all = Enum.GetValues<ProgressValue>();
        foreach (var v in all)
        {
            long need = 0;
            foreach (var c in costs) if (c.Value == v) need += Math.Max(0, c.Amount);
            if (need > Get(v)) return false;
        }
        foreach (var (v, _) in costs.Concat(gains))
        {
            if (v == ProgressValue.Energy) throw new InvalidOperationException("Energy changes through the energy bar.");
        }
        var before = new int[all.Length];
        for (int i = 0; i < all.Length; i++) before[i] = Get(all[i]);
        foreach (var (v, n) in costs) Write(v, Saturate((long)Get(v) - Math.Max(0, n)));
        foreach (var (v, n) in gains) Write(v, Saturate((long)Get(v) + Math.Max(0, n)));
        alsoWrite?.Invoke(Stats);
        Save();
        for (int i = 0; i < all.Length; i++)
        {
            int now = Get(all[i]);
            if (now != before[i]) Raise(all[i], before[i], now);
        }
        return true;
    }

    /// <summary>Adds experience (saved at once); levels follow through <see cref="LevelUp"/>.</summary>
    public void AddXP(int n) => Add(ProgressValue.Xp, n);

    /// <summary>
    /// Gains one level if the experience fills the bar: level + 1, one skill point, the rest of the
    /// experience kept, and at every fifth level a full energy bar, at every tenth one more capacity.
    /// Everything is saved before <see cref="LevelGained"/> is raised. False when no level is due.
    /// </summary>
    public bool LevelUp()
    {
        if (!LevelUpDue) return false;
        var s = Stats;
        int oldLevel = s.playerLvl, oldSkill = s.skill, oldXp = s.xp;
        s.xp = Math.Max(0, oldXp - XpRequired);
        s.playerLvl = Saturate((long)oldLevel + 1);
        s.skill = Saturate((long)oldSkill + 1);
        Save();
        int level = s.playerLvl;
        if (level % 5 == 0) WithEnergy(e => e.FullRecharge(), (l, now) => l.FullRecharge(now));
        if (level % 10 == 0) WithEnergy(e => e.IncreaseMaxEnergy(), (l, _) => l.IncreaseMaxEnergy());
        Raise(ProgressValue.Xp, oldXp, s.xp);
        Raise(ProgressValue.Level, oldLevel, s.playerLvl);
        Raise(ProgressValue.SkillPoints, oldSkill, s.skill);
        LevelGained?.Invoke(level);
        return true;
    }

    /// <summary>The energy bar of the scene makes energy changes when there is one; otherwise the profile changes through the ledger.</summary>
    private void WithEnergy(Action<ILevelUpEnergy> onBar, Action<EnergyLedger, DateTime> onLedger)
    {
        int before = Stats.currentEnergy;
        if (world.Objects.FindFirst<ILevelUpEnergy>() is { } bar) onBar(bar);
        else
        {
            var now = world.Time.LocalNow;
            var ledger = new EnergyLedger();
            ledger.LoadWithCatchUp(Stats, now);
            onLedger(ledger, now);
            ledger.StoreInto(Stats);
            Save();
        }
        Raise(ProgressValue.Energy, before, Stats.currentEnergy);
    }

    /// <summary>Writes the profile now (every change does this already).</summary>
    public void Save() => Manager.SavePlayerStats();

    /// <summary>Rereads nothing (the profile is shared) but tells every view to show it afresh, e.g. after a cloud download.</summary>
    public void NotifyReplaced()
    {
        foreach (var v in Enum.GetValues<ProgressValue>()) Raise(v, Get(v), Get(v));
    }

    private void Set(ProgressValue v, int value)
    {
        // The energy bar owns energy (its recharge clock moves with it); here it is only reported.
        if (v == ProgressValue.Energy) throw new InvalidOperationException("Energy changes through the energy bar.");
        int from = Get(v);
        Write(v, value);
        Save();
        Raise(v, from, value);
    }

    /// <summary>Puts a number into the profile without saving (the caller saves).</summary>
    private void Write(ProgressValue v, int value)
    {
        var s = Stats;
        switch (v)
        {
            case ProgressValue.Level: s.playerLvl = value; break;
            case ProgressValue.Xp: s.xp = value; break;
            case ProgressValue.SkillPoints: s.skill = value; break;
            case ProgressValue.Coins: s.coins = value; break;
            case ProgressValue.Gems: s.gems = value; break;
            case ProgressValue.RedElixir: s.redElixir = value; break;
            case ProgressValue.GreenElixir: s.greenElixir = value; break;
            case ProgressValue.BlueElixir: s.blueElixir = value; break;
            case ProgressValue.YellowElixir: s.yellowElixir = value; break;
            case ProgressValue.TimeCharges: s.timeNumber = value; break;
            case ProgressValue.ShieldCharges: s.shieldNumber = value; break;
            case ProgressValue.HintsCharges: s.hintsNumber = value; break;
            case ProgressValue.TimeLevel: s.timeUpgrade = value; break;
            case ProgressValue.ShieldLevel: s.shieldUpgrade = value; break;
            case ProgressValue.HintsLevel: s.hintsUpgrade = value; break;
            case ProgressValue.SpeedSkill: s.speed = value; break;
            case ProgressValue.MaxHealthSkill: s.maxHealth = value; break;
            case ProgressValue.AwarenessSkill: s.awerness = value; break;
            case ProgressValue.LuckSkill: s.luck = value; break;
        }
    }

    private void Raise(ProgressValue v, int from, int to) => Changed?.Invoke(new ProgressChange(v, from, to));

    private static int Saturate(long v) => (int)Math.Clamp(v, int.MinValue, int.MaxValue);
}
