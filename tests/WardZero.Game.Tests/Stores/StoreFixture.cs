using WardZero.Engine.Core;
using WardZero.Engine.Hosting;
using WardZero.Engine.Services;
using WardZero.Engine.UI;
using WardZero.Game.Core;
using WardZero.Game.Progression;
using WardZero.Game.Scenes;
using WardZero.Game.Services;

namespace WardZero.Game.Tests.Stores;

/// <summary>The real menu with a given profile, the long-lived managers and a quick local advert service.</summary>
internal sealed class StoreFixture : IDisposable
{
    public const float AdCountdown = 1f;
    public static readonly DateTimeOffset T0 = new(2026, 12, 23, 14, 0, 0, TimeSpan.Zero);

    public StoreFixture(Action<PlayerStats>? profile = null, ManualClock? clock = null, Action<GameWorld>? services = null)
    {
        Clock = clock ?? new ManualClock(T0);
        Host = new HeadlessHost(w =>
        {
            Ads = new LocalRewardedAdService(w) { LoadSeconds = 0.05f, CountdownSeconds = AdCountdown };
            w.Services.Set<IRewardedAdService>(Ads);
            services?.Invoke(w);
            GameScenes.Register(w, prewarm: false);
        }, clock: Clock);
        var stats = new PlayerStats();
        profile?.Invoke(stats);
        Host.World.Preferences.SetString(PrefKeys.PlayerStats, stats.ToJson());
        Host.Do(() =>
        {
            new GameObject("StatsManager").AddComponent<StatsManager>();
            new GameObject("AdUsage").AddComponent<RewardedAdUsageManager>();
            new GameObject("Ads").AddComponent<AdManager>().InitializeAds();
            Host.World.Scenes.LoadSceneNow(SceneLoader.MenuSceneIndex);
        });
        Host.Step(3);
        Host.RunUntil(() => AdManager.Instance!.IsRewardedReady(), 2, "the first advert loads");
    }

    public ManualClock Clock { get; }
    public HeadlessHost Host { get; }
    public LocalRewardedAdService Ads { get; private set; } = null!;
    public PlayerStats Profile => Singleton.Get<StatsManager>(Host.World)!.playerStats;

    /// <summary>The profile as it is stored now (what a kill right now would leave).</summary>
    public PlayerStats Stored => PlayerStats.FromJson(Host.World.Preferences.GetString(PrefKeys.PlayerStats, ""));

    public T Find<T>() where T : Component => Host.World.Objects.FindFirst<T>(includeInactive: true)!;

    public Button Button(string name) => Host.World.Objects.Find(name)?.GetComponent<Button>() ?? throw new InvalidOperationException("no button " + name);

    /// <summary>An object by name, or "Name/child/path" below the object of that name.</summary>
    public GameObject? Get(string path)
    {
        int slash = path.IndexOf('/', StringComparison.Ordinal);
        if (slash < 0) return Host.World.Objects.Find(path);
        return Host.World.Objects.Find(path[..slash])?.Transform.Find(path[(slash + 1)..])?.GameObject;
    }

    public string TextOf(string path) => (Get(path) ?? throw new InvalidOperationException("nothing at " + path)).GetComponent<Text>()!.Value;

    public bool Shown(string path) => Host.Do(() => Get(path) is { ActiveInHierarchy: true });

    public void Click(string name)
    {
        Host.ClickElement(name);
        Host.Step(3); // the click lands, then what it opened starts

    }

    /// <summary>Opens a menu window by its menu button and picks one of its tabs.</summary>
    public void Open(string menuButton, string window, int tab)
    {
        Click(menuButton);
        Click($"{window}Tab{tab}");
    }

    /// <summary>Presses a button and answers the dialog.</summary>
    public void Buy(string button, bool yes = true)
    {
        Click(button);
        Assert.True(Shown("ConfirmationDialog"), $"{button} asks first");
        Click(yes ? "ConfirmYes" : "ConfirmNo");
    }

    /// <summary>Presses an advert button and watches the break to its end, or skips it early.</summary>
    public void WatchAd(string button, bool closeEarly = false)
    {
        Click(button);
        Assert.NotNull(Ads.CurrentBreak);
        Host.StepSeconds(closeEarly ? AdCountdown * 0.4 : AdCountdown + 0.1);
        Click(closeEarly ? "AdSkip" : "AdClose");
        Assert.Null(Ads.CurrentBreak);
        Host.StepSeconds(0.4);
    }

    public void Dispose() => Host.Dispose();
}
