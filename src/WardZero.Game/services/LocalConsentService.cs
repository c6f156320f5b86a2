using WardZero.Engine.Core;
using WardZero.Engine.Services;
using WardZero.Game.Core;

namespace WardZero.Game.Services;

/// <summary>
/// The desktop's consent service. The answer lives in the preference store: until the player has
/// answered, the form is required. The form itself is the game's own panel; whoever shows it
/// registers as <see cref="FormPresenter"/> and answers through the callback it gets.
/// With no presenter the form cannot be shown and the service reports an error (ads then follow the
/// last stored answer, or stay off).
/// </summary>
public sealed class LocalConsentService(GameWorld world) : IConsentService
{
    /// <summary>Shows the form and calls the given callback with true (personalised ads allowed) or false.</summary>
    public Action<Action<bool>>? FormPresenter { get; set; }

    /// <summary>For tests and the developer setting: the next update fails with this text.</summary>
    public string? FailNextUpdateWith { get; set; }

    public bool HasAnswer => world.Preferences.HasKey(PrefKeys.AdConsent);

    public bool PersonalisedAllowed => world.Preferences.GetInt(PrefKeys.AdConsent, 0) == 1;

    public bool PrivacyOptionsRequired => true;

    /// <summary>The local ad service shows only the game's own adverts, so ads may be requested once answered either way.</summary>
    public bool CanRequestAds => HasAnswer;

    public void RequestConsentInfoUpdate(bool underAgeOfConsent, Action<string?> done)
    {
        var error = FailNextUpdateWith;
        FailNextUpdateWith = null;
        world.Scheduler.After(0f, realTime: true, () => done(error));
    }

    public void LoadAndShowConsentFormIfRequired(Action<string?> done)
    {
        if (HasAnswer)
        {
            world.Scheduler.After(0f, realTime: true, () => done(null));
            return;
        }
        ShowForm(done);
    }

    public void ShowPrivacyOptionsForm(Action<string?> done) => ShowForm(done);

    private void ShowForm(Action<string?> done)
    {
        if (FormPresenter is not { } present)
        {
            world.Scheduler.After(0f, realTime: true, () => done("The consent form is not available."));
            return;
        }
        present(personalised =>
        {
            world.Preferences.SetInt(PrefKeys.AdConsent, personalised ? 1 : 0);
            world.Preferences.Save();
            done(null);
        });
    }
}
