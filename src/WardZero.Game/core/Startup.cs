using System.Collections;
using WardZero.Engine.Core;
using WardZero.Engine.Timing;
using WardZero.Game.Progression;

namespace WardZero.Game.Core;

/// <summary>
/// The start-up scene's driver: resets the menu intro flag, waits for consent to be settled (the
/// title card starts the consent chain when it ends), then opens the menu.
/// </summary>
public sealed class Startup : Behaviour
{
    protected override void Start()
    {
        World.Preferences.SetInt(PrefKeys.SkipIntro, 0);
        StartCoroutine(WaitThenOpenMenu());
    }

    private IEnumerator WaitThenOpenMenu()
    {
        yield return new WaitUntil(() => AdConsentController.Instance is not null);
        yield return new WaitUntil(() => AdConsentController.Instance is { consentCompleted: true });
        yield return new WaitForSeconds(0.2f);
        SceneLoader.LoadScene(World, SceneLoader.MenuSceneIndex);
    }

    /// <summary>Opens the menu at once (a button may call it).</summary>
    public void StartTheIntro() => SceneLoader.LoadScene(World, SceneLoader.MenuSceneIndex);
}
