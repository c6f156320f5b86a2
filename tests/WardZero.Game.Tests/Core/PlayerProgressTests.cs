/*
 * Checks PlayerProgress, which changes a player's currencies, charges, XP and level, stores them
 * and announces each change. Bare sets up a world holding just a profile, and Stored reads back
 * what reached the preferences. Tests act through the service inside host.Do and compare its
 * events with the stored copy, so a change made in memory alone would fail.
 */
using WardZero.Engine.Core;
using WardZero.Engine.Hosting;
using WardZero.Game.Core;
using WardZero.Game.Progression;

namespace WardZero.Game.Tests.Core;

public class PlayerProgressTests
{
    /// <summary>A bare world with a profile and no header, no energy bar, no scene of note.</summary>
    private static (HeadlessHost Host, PlayerProgress Progress) Bare(Action<PlayerStats>? profile = null)
    {
        // The caller owns the returned host and must dispose it. The profile is filled in before
        // PlayerProgress is fetched, so the service meets the starting values already in place.
        var host = new HeadlessHost(w => w.Scenes.Register(0, "Empty", _ => new GameObject("Nothing")));
        host.World.Scenes.LoadSceneNow(0);
        host.Do(() => profile?.Invoke(new GameObject("StatsManager").AddComponent<StatsManager>().playerStats));
        return (host, PlayerProgress.Of(host.World));
    }

    /// <summary>
    /// Parses the saved text afresh on each call, so it shows what was written and not the live
    /// object. With nothing saved it reads as an empty profile.
    /// </summary>
    private static PlayerStats Stored(HeadlessHost host) => PlayerStats.FromJson(host.World.Preferences.GetString(PrefKeys.PlayerStats, "{}"));

    [Theory]
    [InlineData(10, 4, true, 6)]
    [InlineData(10, 10, true, 0)]
    [InlineData(3, 4, false, 3)]   // short: nothing is taken
    [InlineData(3, -2, false, 3)]  // a negative price is no way to gain
    public void Spending_takes_only_what_is_held(int held, int price, bool paid, int left)
    {
        var (host, progress) = Bare(p => p.gems = held);
        using var _ = host;
        var changes = new List<ProgressChange>();
        progress.Changed += changes.Add;
        Assert.Equal(paid, host.Do(() => progress.SpendGems(price)));
        Assert.Equal(left, progress.Gems);
        // Storage is compared after a paid purchase; for a refused one the value in memory is the
        // one checked.
        if (paid) Assert.Equal(left, Stored(host).gems);
        // A successful purchase is announced once, and a refused one not at all, so listeners do
        // not react to a purchase that never happened.
        Assert.Equal(paid && price > 0 ? 1 : 0, changes.Count);
    }

    [Fact]
    public void Every_change_is_saved_before_it_is_announced_and_adds_never_overflow_or_go_backwards()
    {
        var (host, progress) = Bare(p => p.coins = int.MaxValue - 5);
        using var _ = host;
        // Starts at −1, which no coin total here can be, so an event that never came is told apart
        // from a stored zero.
        int storedWhenHeard = -1;
        progress.Changed += c => { if (c.Value == ProgressValue.Coins) storedWhenHeard = Stored(host).coins; };
        host.Do(() =>
        {
            // Only 5 more fit below int.MaxValue, so the total stops there instead of wrapping to
            // a negative number. The negative elixir amount on the next line must leave 0.
            progress.AddCoins(100);
            progress.AddElixir(Elixir.Yellow, -7);
            progress.AddCharges(Ability.Hints, 2);
        });
        Assert.Equal(int.MaxValue, storedWhenHeard);
        var s = Stored(host);
        Assert.Equal((int.MaxValue, 0, 3), (s.coins, s.yellowElixir, s.hintsNumber));
    }

    [Theory]
    [InlineData(4, 1, 5, 5, 5)]   // the fifth level fills the bar
    [InlineData(9, 2, 5, 6, 6)]   // the tenth also adds a slot
    [InlineData(2, 1, 5, 1, 5)]
    public void A_level_up_without_a_header_or_energy_bar_changes_the_stored_energy_itself(int level, int energy, int max, int energyAfter, int maxAfter)
    {
        var (host, progress) = Bare(p => { p.playerLvl = level; p.currentEnergy = energy; p.maxEnergy = max; });
        using var _ = host;
        var gained = new List<int>();
        progress.LevelGained += gained.Add;
        host.Do(() =>
        {
            // Gives exactly what the next level costs plus 7. The first LevelUp takes the cost
            // away, and the 7 left are what the stored XP must show.
            progress.AddXP(PlayerProgress.XpRequiredFor(level + 1) + 7);
            Assert.True(progress.LevelUp());
            Assert.False(progress.LevelUp()); // seven left over is not another level
        });
        var s = Stored(host);
        Assert.Equal((level + 1, 1, 7), (s.playerLvl, s.skill, s.xp));
        Assert.Equal((energyAfter, maxAfter), (s.currentEnergy, s.maxEnergy));
        Assert.Equal([level + 1], gained);
    }

    [Fact]
    public void Energy_is_not_the_progress_services_to_change()
    {
        var (host, progress) = Bare();
        using var _ = host;
        // Energy goes through a different route, so asking for it here throws instead of being
        // ignored.
        Assert.Throws<InvalidOperationException>(() => progress.Add(ProgressValue.Energy, 1));
    }

    /// <summary>
    /// Matching is by exact lower-case text, so "Blue" is refused. For unknown rows the last column
    /// is a filler that is not compared.
    /// </summary>
    [Theory]
    [InlineData("red", true, Elixir.Red)]
    [InlineData("yellow", true, Elixir.Yellow)]
    [InlineData("Blue", false, Elixir.Red)]
    [InlineData("", false, Elixir.Red)]
    [InlineData(null, false, Elixir.Red)]
    public void Elixir_colour_strings_are_read_exactly(string? colour, bool known, Elixir elixir)
    {
        Assert.Equal(known, Elixirs.TryParse(colour, out var e));
        // The parsed value counts only when parsing succeeded; Name must then give back the same
        // string, so writing and reading agree.
        if (known) Assert.Equal((elixir, colour), (e, e.Name()));
    }
}
