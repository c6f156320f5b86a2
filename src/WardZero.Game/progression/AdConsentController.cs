/*
 * Runs the consent flow in two chained steps, an information update and then a form if one is
 * required, and reports the end through a callback. AdManager waits until Instance exists, calls
 * GatherConsent, and in that callback reads CanRequestAds to decide whether ads start. The flags
 * are set before the callback runs, so it sees their final values.
 */
using WardZero.Engine.Core;
using WardZero.Engine.Services;
using WardZero.Game.Core;
using WardZero.Game.Services;

namespace WardZero.Game.Progression;

/// <summary>Gathers the player's advertising consent once per run; kept across scenes.</summary>
public sealed class AdConsentController : Behaviour
{
    public static AdConsentController? Instance => Singleton.Get<AdConsentController>();

    /// <summary>
    /// True once the flow has ended, even with an error; the permission itself is CanRequestAds.
    /// </summary>
    public bool consentCompleted;
    public bool isConsentRequired;

    /// <summary>
    /// Set by the first GatherConsent and not cleared, so later calls return without running their
    /// onComplete.
    /// </summary>
    private bool gatheringStarted;

    public bool CanRequestAds => Service.CanRequestAds;

    public IConsentService Service => World.Services.GetOrAdd<IConsentService>(() => new LocalConsentService(World));

    protected override void Awake() => Singleton.Claim(this);

    protected override void OnDestroy() => Singleton.Release(this);

    /// <summary>Updates the consent information and shows the form when needed; runs once per run.</summary>
    public void GatherConsent(Action<string?> onComplete)
    {
        if (gatheringStarted)
        {
            World.Log.Warning("Consent gathering was asked for twice; the first request stands.");
            return;
        }
        gatheringStarted = true;
        var service = Service;
        service.RequestConsentInfoUpdate(underAgeOfConsent: false, updateError =>
        {
            if (updateError is not null)
            {
                World.Log.Warning($"Consent information could not be updated: {updateError}");
                // A failed update ends the flow here: no form is loaded and isConsentRequired
                // stays unchanged.
                consentCompleted = true;
                onComplete(updateError);
                return;
            }
            service.LoadAndShowConsentFormIfRequired(formError =>
            {
                isConsentRequired = service.PrivacyOptionsRequired;
                consentCompleted = true;
                if (formError is not null) World.Log.Warning($"Consent form: {formError}");
                onComplete(formError);
            });
        });
    }

    public void ShowPrivacyOptionsForm(Action<string?> onComplete) => Service.ShowPrivacyOptionsForm(onComplete);
}
