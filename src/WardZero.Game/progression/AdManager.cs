using System.Collections;
using System.Collections.Concurrent;
using WardZero.Engine.Core;
using WardZero.Engine.Services;
using WardZero.Engine.Timing;
using WardZero.Game.Core;
using WardZero.Game.Services;

namespace WardZero.Game.Progression;

/// <summary>
/// The long-lived advertising manager. After the title card it waits for the consent controller,
/// gathers consent, and starts the ad service only if the answer allows ad requests. It then keeps
/// one rewarded advert loaded: after every showing the next one loads, and a failed load is tried
/// again after a growing pause (2 s, doubling, never more than <see cref="MaxRetryDelay"/>).
/// Whatever thread the service answers on, every callback runs here on the main loop, once.
/// </summary>
public sealed class AdManager : Behaviour
{
    public const float FirstRetryDelay = 2f;
    public const float MaxRetryDelay = 60f;

    public static AdManager? Instance => Singleton.Get<AdManager>();

    /// <summary>The consent controller this manager waits for (a scene reference; found when unset).</summary>
    public AdConsentController? consentController;

    /// <summary>The rewarded ad unit id (configured: <see cref="AdSettings.RewardedUnitId"/>).</summary>
    public string rewardedID = AdSettings.DefaultRewardedUnitId;

    /// <summary>The loaded rewarded advert, if any.</summary>
    public IRewardedAd? rewardedAd;

    /// <summary>What runs when the advert on screen grants its reward (cleared once it ran or the advert closed).</summary>
    public Action? rewardCallback;

    /// <summary>Fired on the main loop each time a rewarded advert has loaded.</summary>
    public event Action? OnRewardedAdLoaded;

    private readonly ConcurrentQueue<Action> mainLoop = new();
    private Action? closedCallback;
    private bool chainStarted;
    private bool loading;
    private bool showing;
    private int loadGeneration;
    private Coroutine? retry;

    public bool AdsInitialized { get; private set; }

    /// <summary>Loads that failed in a row since the last success.</summary>
    public int LoadFailures { get; private set; }

    /// <summary>The pause before the next retry after <paramref name="failures"/> failed loads in a row.</summary>
    public static float RetryDelay(int failures) =>
        failures <= 0 ? 0f : MathF.Min(MaxRetryDelay, FirstRetryDelay * MathF.Pow(2f, Math.Min(failures - 1, 16)));

    public IRewardedAdService Service => World.Services.GetOrAdd<IRewardedAdService>(() => new LocalRewardedAdService(World));

    protected override void Awake()
    {
        if (!Singleton.Claim(this)) return;
        rewardedID = AdSettings.RewardedUnitId(World.Preferences);
    }

    protected override void OnDestroy()
    {
        rewardedAd?.Destroy();
        rewardedAd = null;
        Singleton.Release(this);
    }

    protected override void Update()
    {
        while (mainLoop.TryDequeue(out var action))
        {
            try { action(); }
            catch (Exception e) { World.Log.Exception(e, "advert callback"); }
        }
    }

    /// <summary>Queues work for the main loop (safe from any thread).</summary>
    private void Post(Action action) => mainLoop.Enqueue(action);

    /// <summary>Starts the consent chain (once per run; a second call is ignored).</summary>
    public void InitAfterConsentControllerReady()
    {
        if (chainStarted) return;
        chainStarted = true;
        StartCoroutine(ConsentChain());
    }

    /// <summary>Another entry point to the same chain; it still runs only once.</summary>
    public void InitAfterIntro() => InitAfterConsentControllerReady();

    private IEnumerator ConsentChain()
    {
        yield return new WaitUntil(() => AdConsentController.Instance is not null);
        var controller = AdConsentController.Instance!;
        controller.GatherConsent(_ =>
        {
            if (controller.CanRequestAds) InitializeAds();
            else World.Log.Info("Ads are not requested in this run (no consent).");
        });
    }

    /// <summary>Starts the ad service and, once it is ready, loads the first rewarded advert.</summary>
    public void InitializeAds()
    {
        if (AdsInitialized) return;
        AdsInitialized = true;
        World.Log.Info("Ad service started.");
        Service.Initialize(() => Post(LoadRewarded));
    }

    /// <summary>Drops the previous advert and asks for a new one.</summary>
    public void LoadRewarded()
    {
        if (!AdsInitialized || loading || showing) return;
        StopCoroutine(retry);
        retry = null;
        rewardedAd?.Destroy();
        rewardedAd = null;
        loading = true;
        int generation = ++loadGeneration;
        Service.LoadRewarded(rewardedID, (ad, error) => Post(() => OnLoadFinished(generation, ad, error)));
    }

    private void OnLoadFinished(int generation, IRewardedAd? ad, string? error)
    {
        if (generation != loadGeneration)
        {
            ad?.Destroy();
            return;
        }
        loading = false;
        if (ad is null)
        {
            LoadFailures++;
            float delay = RetryDelay(LoadFailures);
            World.Log.Warning($"Rewarded ad failed to load ({error ?? "no advert"}); trying again in {delay:0} s.");
            retry = StartCoroutine(RetryAfter(delay));
            return;
        }
        LoadFailures = 0;
        rewardedAd = ad;
        ad.FullScreenContentClosed += () => Post(() => OnAdClosed(ad));
        OnRewardedAdLoaded?.Invoke();
    }

    private IEnumerator RetryAfter(float seconds)
    {
        // Real time: adverts are offered while the game stands still.
        yield return new WaitForSecondsRealtime(seconds);
        retry = null;
        LoadRewarded();
    }

    /// <summary>Whether a rewarded advert is loaded and can be shown now.</summary>
    public bool IsRewardedReady() => rewardedAd is { CanShow: true } && !showing;

    /// <summary>Shows the loaded advert; <paramref name="onRewarded"/> runs once if the reward is earned.</summary>
    public void ShowRewarded(Action onRewarded) => ShowRewarded(onRewarded, null);

    /// <summary>
    /// Shows the loaded advert. <paramref name="onRewarded"/> runs once, on the main loop, when the
    /// player earned the reward; <paramref name="onClosed"/> runs once when the advert is gone, with
    /// or without a reward. Returns false (and calls neither) when no advert is ready.
    /// </summary>
    public bool ShowRewarded(Action onRewarded, Action? onClosed)
    {
        if (!IsRewardedReady()) return false;
        var ad = rewardedAd!;
        rewardCallback = onRewarded;
        closedCallback = onClosed;
        showing = true;
        ad.Show(() => Post(() => OnEarned(ad)));
        return true;
    }

    private void OnEarned(IRewardedAd ad)
    {
        if (!ReferenceEquals(ad, rewardedAd)) return;
        var callback = rewardCallback;
        rewardCallback = null;
        callback?.Invoke();
    }

    private void OnAdClosed(IRewardedAd ad)
    {
        if (!ReferenceEquals(ad, rewardedAd)) return;
        showing = false;
        rewardCallback = null;
        var closed = closedCallback;
        closedCallback = null;
        closed?.Invoke();
        LoadRewarded();
    }
}
