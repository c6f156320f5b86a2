/*
 * These tests drive the menu header through a headless world and check what it does with
 * experience, coins, gems, elixir and energy. Menu builds the world, lets the caller set the
 * profile and only then loads the menu scene, so the header starts from those values. Each test
 * then calls the header inside host.Do, steps frames or waits on a condition, and compares two
 * things: the stored profile, which changes at once, and the header texts, which count towards it
 * over several frames. The StatsManager outlives a scene change while the header does not, so both
 * are looked up again at each use.
 */
using System.Globalization;
using WardZero.Engine.Core;
using WardZero.Engine.Hosting;
using WardZero.Game.Core;
using WardZero.Game.Progression;
using WardZero.Game.UI;

namespace WardZero.Game.Tests.Results;

public class HeaderTests
{
    /// <summary>
    /// The table follows 1000 × 1.2^(level − 1), rounded to the nearest 5, with the growth
    /// compounded on the unrounded value. Level 7 gives 1000 × 1.2^6 = 2985.98, so 2985; growing
    /// the rounded 2490 by 1.2 would give 2988 and round to 2990 instead. The method takes the
    /// level being reached, hence level + 1.
    /// </summary>
    [Theory]
    [InlineData(1, 1000)]
    [InlineData(2, 1200)]
    [InlineData(3, 1440)]
    [InlineData(4, 1730)]
    [InlineData(5, 2075)]
    [InlineData(6, 2490)]
    [InlineData(7, 2985)]
    [InlineData(8, 3585)]
    [InlineData(9, 4300)]
    [InlineData(10, 5160)]
    public void Experience_needed_at_each_level(int level, int needed) =>
        Assert.Equal(needed, TopHeaderManager.CalculateXPRequired(level + 1));

    /// <summary>
    /// At this growth the requirement for level 79 is about 1.25 billion, and from level 82 the
    /// formula exceeds what an int can hold.
    /// </summary>
    [Theory]
    [InlineData(80)]
    [InlineData(200)]
    [InlineData(int.MaxValue)]
    public void The_requirement_never_overflows(int level)
    {
        // A wrapped value can come out positive, so being above zero is not proof enough; the
        // result must also be no smaller than the requirement for level 79.
        int r = TopHeaderManager.CalculateXPRequired(level);
        Assert.True(r > 0);
        Assert.True(r >= TopHeaderManager.CalculateXPRequired(79));
    }

    /// <summary>A scene with a canvas and a menu header; the profile is set before it starts.</summary>
    private static (HeadlessHost Host, Func<TopHeaderManager> Header) Menu(Action<PlayerStats> profile)
    {
        // The loading scene is registered beside the menu, which is the scene this helper opens by
        // its index, 2.
        var host = new HeadlessHost(w =>
        {
            w.Scenes.Register(1, SceneLoader.LoadingSceneName, _ => new GameObject("Loading").AddComponent<LoadingSceneController>());
            w.Scenes.Register(2, "Menu_scena", _ =>
            {
                var h = HeaderUI.Build(UiKit.Canvas(w, "MenuCanvas").Transform, inGame: false);
                // The culture is fixed so that texts such as "1,000" compare equal on a machine
                // with other regional settings.
                h.formatCulture = CultureInfo.GetCultureInfo("en-US");
            });
        });
        // The manager must exist with its profile filled in before the load on the next line,
        // because the header built there shows that profile from the start.
        host.Do(() => profile(new GameObject("StatsManager").AddComponent<StatsManager>().playerStats));
        host.World.Scenes.LoadSceneNow(2);
        host.Step(2);
        // The header is handed out as a lookup, not as an object: after a second LoadSceneNow a
        // stored reference would point at the header of the scene that has gone.
        return (host, () => host.World.Objects.FindFirst<TopHeaderManager>()!);
    }

    private static PlayerStats ProfileOf(HeadlessHost host) => Singleton.Get<StatsManager>(host.World)!.playerStats;

    /// <summary>
    /// Traces 2500 experience from level 1: level 2 costs 1000 and leaves 1500, level 3 costs 1200
    /// and leaves 300. Replacing the scene after the first level shows that the saved state alone
    /// is enough to carry on.
    /// </summary>
    [Fact]
    public void Two_levels_in_one_gain_are_saved_level_by_level_before_their_effects()
    {
        var (host, header) = Menu(_ => { });
        using var _ = host;
        Assert.Equal("0/1,000", header().xpText!.Value);
        var gained = new List<int>();
        header().LevelGained += gained.Add;
        host.Do(() => header().AddXP(2500));
        Assert.Equal(2500, ProfileOf(host).xp); // saved before any counting
        host.RunUntil(() => gained.Count == 1, 2, "the first level-up");
        // The first level is already saved in full: level 2, one point, the excess still to count.
        Assert.Equal((2, 1, 1500), (ProfileOf(host).playerLvl, ProfileOf(host).skill, ProfileOf(host).xp));

        // The scene ends in the middle of the animations; the next header finishes the job, once.
        host.World.Scenes.LoadSceneNow(2);
        // No further AddXP is made here; the new header finds 1500 saved against a requirement of
        // 1200 and levels up by itself.
        host.RunUntil(() => ProfileOf(host).playerLvl == 3, 4, "the next header levels up from the saved state");
        host.RunUntil(() => !header().IsCountingXP, 4, "the counting ends");
        // Two skill points for two levels show that the interrupted animation neither lost a level
        // nor paid one twice.
        Assert.Equal((3, 2, 300), (ProfileOf(host).playerLvl, ProfileOf(host).skill, ProfileOf(host).xp));
        Assert.Equal("300/1,440", header().xpText!.Value);
        Assert.Equal("3", header().playerLvlText!.Value);
    }

    /// <summary>
    /// Watches the text frame by frame across two level-ups, since an overshoot such as
    /// "1,010/1,000" could last a single frame and be missed by a check at the end.
    /// </summary>
    [Fact]
    public void The_experience_text_never_counts_past_the_requirement()
    {
        var (host, header) = Menu(_ => { });
        using var _ = host;
        host.Do(() => header().AddXP(2500));
        var levels = new HashSet<string>();
        // The limit of 600 frames keeps a count that never ends from hanging the test; the
        // assertion after the loop then fails.
        for (int frame = 0; frame < 600 && header().IsCountingXP; frame++)
        {
            host.Step(1);
            var parts = header().xpText!.Value.Split('/');
            // The text carries group separators, so the parse has to allow them and use the same
            // culture as the header.
            int shown = int.Parse(parts[0], NumberStyles.AllowThousands, CultureInfo.GetCultureInfo("en-US"));
            int needed = int.Parse(parts[1], NumberStyles.AllowThousands, CultureInfo.GetCultureInfo("en-US"));
            Assert.True(shown <= needed, $"shown {header().xpText!.Value}");
            levels.Add(header().playerLvlText!.Value);
        }
        Assert.False(header().IsCountingXP);
        // Level 2 must have been on display in some frame, so the header may not jump from 1 to 3.
        // Sorting as strings is enough for single digits.
        Assert.Equal(["1", "2", "3"], levels.Order());
    }

    /// <summary>
    /// From 900, adding 300 passes the 1000 needed and leaves 200; the second 300 makes it 500.
    /// LevelGained must report level 2 once, although experience arrived in two calls.
    /// </summary>
    [Fact]
    public void Experience_added_during_a_level_up_joins_the_running_loop()
    {
        var (host, header) = Menu(p => p.xp = 900);
        using var _ = host;
        var gained = new List<int>();
        header().LevelGained += gained.Add;
        host.Do(() => header().AddXP(300));
        // Three frames put the second gain in the middle of the running count, not before its
        // start or after its end.
        host.Step(3);
        host.Do(() => header().AddXP(300));
        host.RunUntil(() => !header().IsCountingXP, 6, "the counting ends");
        Assert.Equal([2], gained);
        Assert.Equal((2, 1, 500), (ProfileOf(host).playerLvl, ProfileOf(host).skill, ProfileOf(host).xp));
    }

    /// <summary>
    /// Reaching level 5 fills energy from 1 to the capacity of 5. Reaching level 10 first raises
    /// the capacity from 5 to 6 and fills to the new value, so energy ends at 6 and not at 5.
    /// </summary>
    [Theory]
    [InlineData(4, 1, 5, 5, 5)]
    [InlineData(9, 2, 5, 6, 6)]
    public void Every_fifth_level_refills_energy_and_every_tenth_raises_the_capacity(int level, int energy, int max, int energyAfter, int maxAfter)
    {
        var (host, header) = Menu(p =>
        {
            p.playerLvl = level;
            p.currentEnergy = energy;
            p.maxEnergy = max;
        });
        using var _ = host;
        // The gain is exactly the price of the next level, 1730 from level 4 and 4300 from level
        // 9, so one level is gained and the following one stays out of reach.
        host.Do(() => header().AddXP(TopHeaderManager.CalculateXPRequired(level + 1)));
        host.RunUntil(() => !header().IsCountingXP, 6, "the level-up ends");
        Assert.Equal(level + 1, ProfileOf(host).playerLvl);
        Assert.Equal((energyAfter, maxAfter), (ProfileOf(host).currentEnergy, ProfileOf(host).maxEnergy));
    }

    [Fact]
    public void Adds_and_removes_save_at_once_and_the_numbers_count()
    {
        // The starting values make each result distinct: 1200 + 800 gives 2000 coins, and 3 − 5
        // gives −2 gems, which shows that a removal is not clamped at zero.
        var (host, header) = Menu(p => { p.coins = 1200; p.gems = 3; });
        using var _ = host;
        host.Do(() =>
        {
            header().AddCoins(800);
            header().RemoveGems(5);
            header().AddElixir("green", 7);
            header().AddElixir("purple", 7);
            header().RemoveElixir("purple", 1);
        });
        Assert.Equal((2000, -2, 7), (ProfileOf(host).coins, ProfileOf(host).gems, ProfileOf(host).greenElixir)); // callers check affordability
        // A quarter of a second lands inside the count and the further 0.4 s lands after its end,
        // so a change to the counting time can break these checks.
        host.StepSeconds(0.25);
        var coins = header().coinsText!;
        Assert.NotEqual("2,000", coins.Value); // still counting, tinted green
        Assert.True(coins.Color.G > coins.Color.R);
        host.StepSeconds(0.4);
        Assert.Equal("2,000", coins.Value);
        Assert.Equal("-2", header().gemsText!.Value);
    }

    /// <summary>
    /// The flag for doubled experience is the only one set. Experience therefore gets the combined
    /// icon and a visible timer, elixir keeps the plus icon without a timer, and the coins
    /// indicator is hidden altogether.
    /// </summary>
    [Fact]
    public void Multiplier_indicators_follow_the_profile_flags()
    {
        var (host, header) = Menu(p => { p.doubleXP15min = 1; });
        using var _ = host;
        var h = header();
        Assert.Equal(h.combinedIcon, h.xpIndicatorIcon!.Value);
        Assert.True(h.xpTimerText!.GameObject.ActiveSelf);
        Assert.Equal(h.plusIcon, h.elixirIndicatorIcon!.Value);
        Assert.False(h.elixirTimerText!.GameObject.ActiveSelf);
        Assert.False(h.coinsIndicator!.ActiveSelf);
        Assert.True(h.energyIndicator!.ActiveSelf);
    }
}
