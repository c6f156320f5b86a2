/*
 * Runs the path from a cold start to the menu: title card, consent, loading scene, target scene.
 * StartupFlowTests builds a small scene list and triggers single steps itself, so consent and
 * scene loading can be checked apart from the title. ColdStartTests registers the game's own
 * scenes and drives them with frames and a click. Waiting is done with RunUntil and a limit, so a
 * step that never happens fails the test.
 */
using WardZero.Engine.Core;
using WardZero.Engine.Hosting;
using WardZero.Engine.Services;
using WardZero.Game.Core;
using WardZero.Game.Progression;
using WardZero.Game.Services;

namespace WardZero.Game.Tests.Core;

public class StartupFlowTests
{
    /// <summary>A bare build list: start-up with its managers, the loading scene with two panels, a menu and a chapter.</summary>
    private static HeadlessHost MakeHost(Action<LocalConsentService> configure)
    {
        return new HeadlessHost(w =>
        {
            // The consent service is configured and registered before any scene is loaded, so the
            // managers created in scene 0 find it with the test's answers already in place.
            var consent = new LocalConsentService(w);
            configure(consent);
            w.Services.Set<IConsentService>(consent);
            w.Scenes.Register(0, "Startup", _ =>
            {
                new GameObject("StatsManager").AddComponent<StatsManager>();
                new GameObject("AdConsent").AddComponent<AdConsentController>();
                new GameObject("Ads").AddComponent<AdManager>();
                new GameObject("Startup").AddComponent<Startup>();
            });
            w.Scenes.Register(1, SceneLoader.LoadingSceneName, _ =>
            {
                var ctl = new GameObject("Loading").AddComponent<LoadingSceneController>();
                // Position 0 belongs to build index 3 and position 1 to build index 4. Reordering
                // this list would show the wrong chapter's panel.
                ctl.chapterInstructionRoots = [new GameObject("Panel3"), new GameObject("Panel4")];
            });
            w.Scenes.Register(2, "Menu_scena", _ => new GameObject("Menu"));
            // Index 3 is left free here, and the test that loads it registers that scene itself.
            w.Scenes.Register(4, "Runner", _ => new GameObject("Runner"));
        });
    }

    /// <summary>
    /// With "offline" the consent update fails and no form appears, but consent still counts as
    /// completed and the menu opens. In the other row the form is shown once and refused, which
    /// must not hold up the start either.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("offline", false)]
    public void Cold_start_settles_consent_then_reaches_the_menu(string? updateError, bool formShown)
    {
        int asked = 0;
        using var host = MakeHost(c =>
        {
            c.FailNextUpdateWith = updateError;
            c.FormPresenter = answer => { asked++; answer(false); };
        });
        // Set to 1 so that the 0 read below shows start-up reset it. The -1 fallback there tells a
        // reset from a missing key.
        host.World.Preferences.SetInt(PrefKeys.SkipIntro, 1);
        host.World.Scenes.LoadSceneNow(0);
        host.Step(30);
        Assert.Equal("Startup", host.World.Scenes.Active.Name); // the title card has not started the chain yet
        Assert.Equal(0, host.World.Preferences.GetInt(PrefKeys.SkipIntro, -1));

        // The test sends the signal that starts the consent chain. Until then the frames stepped
        // above must leave the Startup scene active.
        host.Do(() => AdManager.Instance!.InitAfterConsentControllerReady());
        host.RunUntil(() => host.World.Scenes.Active.Name == "Menu_scena", 5, "the menu opens");
        Assert.Equal(formShown ? 1 : 0, asked);
        Assert.True(host.Do(() => AdConsentController.Instance!.consentCompleted));
        Assert.Equal(0, host.World.Log.ErrorCount);
    }

    [Fact]
    public void Consent_is_asked_once_and_remembered_across_runs()
    {
        // Both runs share this directory, which is how the second can remember the first. The
        // random name keeps parallel or earlier runs from supplying an answer.
        var dir = Path.Combine(Path.GetTempPath(), "wz-consent-" + Guid.NewGuid().ToString("N"));
        try
        {
            int asked = 0;
            for (int run = 0; run < 2; run++)
            {
                // Disposed at the end of each pass, so the first host is closed before the second
                // opens the same directory, and both are closed before it is deleted.
                using var host = new HeadlessHost(w =>
                {
                    var c = new LocalConsentService(w) { FormPresenter = answer => { asked++; answer(true); } };
                    w.Services.Set<IConsentService>(c);
                }, dataDirectory: dir);
                var ctl = host.Do(() => new GameObject("c").AddComponent<AdConsentController>());
                bool done = false;
                host.Do(() => ctl.GatherConsent(_ => done = true));
                host.RunUntil(() => done, 1, "consent settles");
                Assert.True(ctl.CanRequestAds);
            }
            // The counter lives outside the loop: run one raises it to 1, and run two must settle
            // without calling the presenter.
            Assert.Equal(1, asked);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// The panel is the target's build index minus 3, so 4 gives 1 and 3 gives 0. The menu, index
    /// 2, gives -1, meaning no panel.
    /// </summary>
    [Theory]
    [InlineData(2, -1)]
    [InlineData(4, 1)]
    [InlineData(3, 0)]
    public void Loading_scene_shows_only_the_target_chapters_panel(int target, int panel)
    {
        using var host = MakeHost(_ => { });
        host.World.Scenes.Register(3, "Operacija", _ => new GameObject("Op"));
        SceneLoader.LoadScene(host.World, target);
        host.Step(2);
        // The controller has to be examined here, while the loading scene is still up and before
        // the wait for the target scene. FindIndex also returns -1 when no panel is active, so one
        // expected number serves both checks.
        var ctl = host.World.Objects.FindFirst<LoadingSceneController>()!;
        Assert.Equal(panel, ctl.ShownPanel);
        Assert.Equal(panel, ctl.chapterInstructionRoots.FindIndex(p => p.ActiveSelf));
        host.RunUntil(() => host.World.Scenes.Active.BuildIndex == target, 3, "the target scene opens");
    }

    [Fact]
    public void Loading_an_unknown_scene_logs_and_falls_back_to_the_menu()
    {
        using var host = MakeHost(_ => { });
        SceneLoader.LoadScene(host.World, 9); // a journey's "+1" past its last chapter
        host.RunUntil(() => host.World.Scenes.Active.Name == "Menu_scena", 3, "the menu opens instead");
        Assert.Equal(1, host.World.Log.ErrorCount);
    }
}

/// <summary>
/// Uses the scenes that GameScenes registers, so consent and the menu must follow from the title
/// sequence itself, without calls into the managers.
/// </summary>
public class ColdStartTests
{
    [Fact]
    public void A_cold_start_plays_the_title_asks_for_consent_once_and_reaches_the_menu()
    {
        using var host = new HeadlessHost(w => WardZero.Game.Scenes.GameScenes.Register(w, prewarm: false));
        host.World.Preferences.SetInt(PrefKeys.SkipIntro, 1);
        host.World.Scenes.LoadSceneNow(0);
        var title = host.World.Objects.FindFirst<TitleSequence>()!;
        host.Step();
        // The first frame shows the ward alone: the card waits hidden until it fades in.
        Assert.Equal((0f, 0f), (title.titleGroup!.Alpha, title.subtitleGroup!.Alpha));
        // With the 0.5 s wait taken off, this is about 0.3 s into the card, where the title must
        // be partly faded in.
        host.StepSeconds(0.8);
        Assert.InRange(title.titleGroup.Alpha, 0.05f, 0.95f);
        // Together with the 0.8 s above this makes about 8.5 s, just short of the 8.8 s at which
        // the card ends.
        host.StepSeconds(7.7); // 0.5 s wait plus the 8.3 s card
        Assert.False(title.Completed);
        host.RunUntil(() => title.Completed, 1, "the title card ends");
        Assert.Equal(0, host.World.Preferences.GetInt(PrefKeys.SkipIntro, -1));
        var form = host.World.Objects.FindFirst<ConsentForm>()!;
        host.RunUntil(() => form.IsShowing, 1, "the consent form opens");
        host.StepSeconds(0.5);
        host.ClickElement("ConsentGeneral");
        host.RunUntil(() => host.World.Scenes.Active.Name == "Menu_scena", 5, "the menu opens");
        Assert.True(host.World.Preferences.HasKey(PrefKeys.AdConsent));
        Assert.Equal(0, host.World.Log.ErrorCount);
    }

    /// <summary>
    /// The stored value 0 means sound effects are on and 1 means off, as the last assertion shows.
    /// Only the sound may differ between the rows, not the length.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void The_title_card_keeps_its_timing_with_sound_effects_off(int sfx)
    {
        using var host = new HeadlessHost(w => WardZero.Game.Scenes.GameScenes.Register(w, prewarm: false));
        host.World.Preferences.SetInt(PrefKeys.Sfx, sfx);
        host.World.Scenes.LoadSceneNow(0);
        var title = host.World.Objects.FindFirst<TitleSequence>()!;
        bool introPlayed = false;
        // The frame cap makes a title that never completes fail at the assertion below instead of
        // looping forever.
        for (int f = 0; f < 60 * 9 && !title.Completed; f++)
        {
            host.Step();
            // Sampled on each frame and kept once true, so a clip that has stopped before the card
            // ends still counts as played.
            introPlayed |= title.introAudio!.IsPlaying;
        }
        Assert.True(title.Completed);
        Assert.InRange(host.World.Time.UnscaledTime, 8.75f, 8.85f); // 0.5 s, then the 8.3 s card
        Assert.Equal(sfx == 0, introPlayed);
    }
}
