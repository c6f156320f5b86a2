/*
 * Exercises rewarded adverts in two halves: AdManager loading, retrying and showing through an
 * exchangeable service, and RewardedAdUsageManager counting uses per day in the preferences. Start
 * registers the service while the host is being set up, adds AdManager and then calls
 * InitializeAds. Usage does the same for the daily limits, with a hook that can seed preferences
 * before the manager exists. Both hand back a running host that the test has to dispose. The
 * nested services decide when an advert loads or fails and how its callbacks arrive.
 */
using WardZero.Engine.Core;
using WardZero.Engine.Hosting;
using WardZero.Engine.Services;
using WardZero.Game.Core;
using WardZero.Game.Progression;
using WardZero.Game.Services;

namespace WardZero.Game.Tests.Results;

public class RewardedAdTests
{
    private static (HeadlessHost Host, AdManager Ads) Start(IRewardedAdService service, ManualClock? clock = null)
    {
        var host = new HeadlessHost(w => w.Services.Set(service), clock: clock);
        var ads = host.Do(() => new GameObject("Ads").AddComponent<AdManager>());
        host.Do(() => ads.InitializeAds());
        return (host, ads);
    }

    [Fact]
    public void Failed_loads_are_retried_with_a_growing_bounded_pause()
    {
        // Stays null until AdManager first calls the DeferredService, because the factory lambda
        // assigns it. The first counted failure proves that this has happened, so service! is
        // valid further down.
        LocalRewardedAdService? service = null;
        var (host, ads) = Start(new DeferredService(w => service = new LocalRewardedAdService(w) { FailLoadsWith = "offline", LoadSeconds = 0f }));
        using var _ = host;
        host.Step(3);
        Assert.Equal(1, ads.LoadFailures);
        // The pause doubles with the number of failures and stops at a minute: five failures give
        // 32 s, and six would give 64 s but are held to 60.
        Assert.Equal([2f, 4f, 8f, 16f, 32f, 60f, 60f], Enumerable.Range(1, 7).Select(AdManager.RetryDelay));
        // Just past the first pause of 2 s, so the second load has been tried and has failed too.
        host.StepSeconds(2.1);
        Assert.Equal(2, ads.LoadFailures);
        int loaded = 0;
        ads.OnRewardedAdLoaded += () => loaded++;
        // Cleared before the third try, which is due 4 s after the second. One good load must then
        // set the failure count back to zero and raise the event once.
        service!.FailLoadsWith = null;
        host.StepSeconds(4.1);
        Assert.Equal(0, ads.LoadFailures);
        Assert.Equal(1, loaded);
        Assert.True(ads.IsRewardedReady());
        Assert.True(host.World.Log.WarningCount >= 2);
    }

    [Fact]
    public void Showing_with_no_advert_does_nothing_and_never_calls_back()
    {
        var (host, ads) = Start(new DeferredService(w => new LocalRewardedAdService(w) { AdsAvailable = false }));
        using var _ = host;
        host.StepSeconds(1);
        bool called = false;
        // Both callbacks set the same flag, so either one being called would fail the test. The
        // extra second afterwards catches a callback that comes late.
        Assert.False(host.Do(() => ads.ShowRewarded(() => called = true, () => called = true)));
        host.StepSeconds(1);
        Assert.False(called);
    }

    [Fact]
    public void Callbacks_from_another_thread_run_on_the_main_loop_once()
    {
        var service = new ThreadedService();
        var (host, ads) = Start(service);
        using var _ = host;
        host.RunUntil(() => ads.IsRewardedReady(), 2, "the advert loads");
        // The test's own thread steps the host, so its id is the one the reward callback must
        // report.
        int mainThread = Environment.CurrentManagedThreadId;
        var rewardedOn = new List<int>();
        int closed = 0;
        host.Do(() => ads.ShowRewarded(() => rewardedOn.Add(Environment.CurrentManagedThreadId), () => closed++));
        // The reward is raised twice but the list may hold a single entry, so a repeated reward
        // from the service must be dropped.
        service.Ad!.EarnAndCloseFromAnotherThread(times: 2);
        host.RunUntil(() => closed == 1, 2, "the close arrives");
        // A few more frames, so that a second reward or close still waiting in a queue would show
        // up before the counts are checked.
        host.Step(3);
        Assert.Equal([mainThread], rewardedOn);
        Assert.Null(ads.rewardCallback);
        Assert.Equal(1, closed);
        // The test never asks for this load: closing an advert has to start the next one.
        host.RunUntil(() => ads.IsRewardedReady(), 2, "the next advert loads");
    }

    [Fact]
    public void The_ad_unit_id_is_a_setting_with_a_default()
    {
        using var host = new HeadlessHost();
        Assert.Equal(AdSettings.DefaultRewardedUnitId, AdSettings.RewardedUnitId(host.World.Preferences));
        // Stored with spaces around it and expected back without them, so the id is trimmed when
        // read.
        host.World.Preferences.SetString(PrefKeys.RewardedAdUnitId, " house-2 ");
        Assert.Equal("house-2", AdSettings.RewardedUnitId(host.World.Preferences));
        // Both preferences are written before AdManager is added, and rewardedID is already filled
        // in before InitializeAds runs.
        host.World.Preferences.SetInt(PrefKeys.DevRewardedAds, 2);
        var ads = host.Do(() => new GameObject("Ads").AddComponent<AdManager>());
        Assert.Equal("house-2", ads.rewardedID);
        host.Do(() => ads.InitializeAds());
        host.StepSeconds(1);
        Assert.False(ads.IsRewardedReady()); // the developer setting makes every load fail
        Assert.True(ads.LoadFailures >= 1);
    }

    // ---- daily limits ----

    private static (HeadlessHost, RewardedAdUsageManager) Usage(ManualClock clock, Action<HeadlessHost>? before = null)
    {
        // The hook runs between creating the host and adding the manager, so a seeded record is
        // there when the manager first reads its storage.
        var host = new HeadlessHost(clock: clock);
        before?.Invoke(host);
        return (host, host.Do(() => new GameObject("Usage").AddComponent<RewardedAdUsageManager>()));
    }

    [Fact]
    public void Daily_limits_reset_with_the_utc_date()
    {
        // Ten minutes before midnight UTC, so the 15 minutes added later lead to 00:05 on the next
        // date.
        var clock = new ManualClock(new DateTimeOffset(2026, 12, 23, 23, 50, 0, TimeSpan.Zero));
        var (host, usage) = Usage(clock);
        using var _ = host;
        // No use has been registered yet: the manager writes a dated record with a zero count as
        // soon as it is created.
        Assert.Contains("2026-12-23", host.World.Preferences.GetString("AdUsage_Energy", ""), StringComparison.Ordinal);
        Assert.Contains("\"UsedCount\":0", host.World.Preferences.GetString("AdUsage_Shop", ""), StringComparison.Ordinal);
        // Energy allows three uses a day and Shop two, so these calls use up both limits exactly.
        for (int i = 0; i < 3; i++) usage.RegisterAdUse(RewardedAdType.Energy);
        usage.RegisterAdUse(RewardedAdType.Shop);
        usage.RegisterAdUse(RewardedAdType.Shop);
        Assert.False(usage.CanUseAd(RewardedAdType.Energy));
        Assert.Equal(0, usage.GetRemainingUses(RewardedAdType.Energy));
        Assert.False(usage.CanUseAd(RewardedAdType.Shop));
        // A value outside the enum's named kinds gets a limit of one instead of an exception.
        Assert.Equal(1, usage.GetMaxUses((RewardedAdType)7));

        // Only the clock moves here, with no frame stepped, so the queries themselves must notice
        // the new date.
        clock.Now = clock.Now.AddMinutes(15); // past midnight UTC
        Assert.True(usage.CanUseAd(RewardedAdType.Energy));
        Assert.Equal(3, usage.GetRemainingUses(RewardedAdType.Energy));
        Assert.Equal(2, usage.GetRemainingUses(RewardedAdType.Shop));
    }

    /// <summary>
    /// With a limit of 3, a valid record for today leaves 3 - 2 = 1. A negative count must not give
    /// extra uses (3, not 8), and a record with an unreadable date or the wrong JSON shape counts
    /// as unused.
    /// </summary>
    [Theory]
    [InlineData("{\"UsedCount\":-5,\"LastUsedDate\":\"2026-12-23\"}", 3)]
    [InlineData("{\"UsedCount\":2,\"LastUsedDate\":\"2026-12-23\"}", 1)]
    [InlineData("{\"UsedCount\":2,\"LastUsedDate\":\"someday\"}", 3)]
    [InlineData("not json {", 3)]
    [InlineData("[1,2]", 3)]
    [InlineData("{\"UsedCount\":\"many\",\"LastUsedDate\":\"2026-12-23\"}", 3)]
    [InlineData("{\"UsedCount\":2,\"LastUsedDate\":\"2026-12-2\\ud800\"}", 3)] // a lone surrogate: a fresh record, not a manager that fails at every start
    public void Stored_records_are_read_safely(string stored, int remaining)
    {
        var clock = new ManualClock(new DateTimeOffset(2026, 12, 23, 12, 0, 0, TimeSpan.Zero));
        var (host, usage) = Usage(clock, h => h.World.Preferences.SetString("AdUsage_Energy", stored));
        using var _ = host;
        Assert.Equal(remaining, usage.GetRemainingUses(RewardedAdType.Energy));
        usage.ResetAllAdUsage();
        Assert.Equal(3, usage.GetRemainingUses(RewardedAdType.Energy));
    }

    /// <summary>Builds the real service once the world exists.</summary>
    private sealed class DeferredService(Func<GameWorld, IRewardedAdService> make) : IRewardedAdService
    {
        private IRewardedAdService? inner;
        /// <summary>
        /// Made on first use and then kept, so every call reaches the same instance. Building it
        /// earlier would fail to meet the factory's need for a current world.
        /// </summary>
        private IRewardedAdService Inner => inner ??= make(GameWorld.Current);
        public void Initialize(Action ready) => Inner.Initialize(ready);
        public void LoadRewarded(string adUnitId, Action<IRewardedAd?, string?> done) => Inner.LoadRewarded(adUnitId, done);
    }

    /// <summary>An ad service that answers from worker threads, as platform SDKs may.</summary>
    private sealed class ThreadedService : IRewardedAdService
    {
        public ThreadedAd? Ad;
        public void Initialize(Action ready) => Task.Run(ready).Wait();
        /// <summary>
        /// Ad is replaced on each load, before done is called with a null error for success. Wait
        /// keeps the caller until done has returned.
        /// </summary>
        public void LoadRewarded(string adUnitId, Action<IRewardedAd?, string?> done) => Task.Run(() => done(Ad = new ThreadedAd(), null)).Wait();
    }

    private sealed class ThreadedAd : IRewardedAd
    {
        private Action? earned;
        /// <summary>
        /// True only until Show stores the callback. Nothing clears it again, so each advert can be
        /// shown once.
        /// </summary>
        public bool CanShow => earned is null;
        public event Action? FullScreenContentClosed;
        public void Show(Action earned) => this.earned = earned;
        public void Destroy() { }

        /// <summary>
        /// Rewards come before the close, and Wait returns after both. On an advert that was never
        /// shown the reward calls do nothing, but the close is still raised.
        /// </summary>
        public void EarnAndCloseFromAnotherThread(int times) => Task.Run(() =>
        {
            for (int i = 0; i < times; i++) earned?.Invoke();
            FullScreenContentClosed?.Invoke();
        }).Wait();
    }
}
