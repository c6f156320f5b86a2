using WardZero.Engine.Core;
using WardZero.Engine.Services;
using WardZero.Game.Progression;

namespace WardZero.Game.Services;

/// <summary>
/// The desktop's rewarded-advert service. Its adverts are the game's own: showing one opens a
/// full-screen break (<see cref="HouseAdBreak"/>) that promotes one of the game's features, counts
/// down a few real seconds and then offers a close control. Closing after the countdown earns the
/// reward; closing early earns nothing. Whether adverts are available, and whether loads fail,
/// can be set here (tests) or by the developer setting "DevRewardedAds".
/// </summary>
public sealed class LocalRewardedAdService(GameWorld world) : IRewardedAdService
{
    private GameWorld World => world;

    /// <summary>False: loads report that there is no advert to show.</summary>
    public bool AdsAvailable { get; set; } = true;

    /// <summary>Non-null: every load fails with this text until it is cleared.</summary>
    public string? FailLoadsWith { get; set; }

    /// <summary>Real seconds a load takes.</summary>
    public float LoadSeconds { get; set; } = 0.3f;

    /// <summary>Real seconds the break counts down before it may be closed with the reward.</summary>
    public float CountdownSeconds { get; set; } = HouseAdBreak.DefaultCountdownSeconds;

    public int LoadRequests { get; private set; }

    /// <summary>The break on screen, if any.</summary>
    public HouseAdBreak? CurrentBreak { get; private set; }

    public void Initialize(Action ready) => world.Scheduler.After(0f, realTime: true, ready);

    public void LoadRewarded(string adUnitId, Action<IRewardedAd?, string?> done)
    {
        LoadRequests++;
        var mode = AdSettings.DevMode(world.Preferences);
        string? error = FailLoadsWith
            ?? (mode == DevAdMode.FailLoads ? "The ad request failed (developer setting)." : null)
            ?? (!AdsAvailable || mode == DevAdMode.NoFill ? "No advert to show." : null);
        world.Scheduler.After(LoadSeconds, realTime: true, () =>
        {
            if (error is not null) done(null, error);
            else done(new Ad(this), null);
        });
    }

    private sealed class Ad(LocalRewardedAdService service) : IRewardedAd
    {
        private bool shown, destroyed;

        public bool CanShow => !shown && !destroyed;

        public event Action? FullScreenContentClosed;

        public void Show(Action earned)
        {
            if (!CanShow) return;
            shown = true;
            service.CurrentBreak = HouseAdBreak.Open(service.World, service.CountdownSeconds, rewarded =>
            {
                service.CurrentBreak = null;
                if (destroyed) return;
                if (rewarded) earned();
                FullScreenContentClosed?.Invoke();
            });
        }

        public void Destroy() => destroyed = true;
    }
}
