namespace WardZero.Engine.Services;

/// <summary>
/// A privacy-consent service: it learns whether the player must be asked, shows its own form, and
/// then says whether ads may be requested. Callbacks run on the main loop; an error is a text.
/// </summary>
public interface IConsentService
{
    /// <summary>Refreshes what the service knows; <paramref name="done"/> gets an error text or null.</summary>
    void RequestConsentInfoUpdate(bool underAgeOfConsent, Action<string?> done);

    /// <summary>Shows the consent form if the player must still answer; <paramref name="done"/> gets the form's error or null.</summary>
    void LoadAndShowConsentFormIfRequired(Action<string?> done);

    /// <summary>Whether the options screen must offer the privacy-options form.</summary>
    bool PrivacyOptionsRequired { get; }

    /// <summary>Whether ad requests are allowed by the player's answer.</summary>
    bool CanRequestAds { get; }

    /// <summary>Shows the privacy-options form again (from the options screen).</summary>
    void ShowPrivacyOptionsForm(Action<string?> done);
}
