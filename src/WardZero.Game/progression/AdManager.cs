using System.Collections;
using WardZero.Engine.Core;
using WardZero.Engine.Timing;
using WardZero.Game.Core;

namespace WardZero.Game.Progression;

/// <summary>
/// The long-lived advertising manager. After the title card it waits for the consent controller,
/// gathers consent, and starts the ad service only if the answer allows ad requests.
/// </summary>
public sealed class AdManager : Behaviour
{
    public static AdManager? Instance => Singleton.Get<AdManager>();

    /// <summary>The consent controller this manager waits for (a scene reference; found when unset).</summary>
    public AdConsentController? consentController;

    private bool chainStarted;

    public bool AdsInitialized { get; private set; }

    protected override void Awake() => Singleton.Claim(this);

    protected override void OnDestroy() => Singleton.Release(this);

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

    /// <summary>Starts the ad service.</summary>
    public void InitializeAds()
    {
        if (AdsInitialized) return;
        AdsInitialized = true;
        World.Log.Info("Ad service started.");
    }

    /// <summary>Whether a rewarded ad can be shown now.</summary>
    public bool IsRewardedReady() => false;
}
