/*
 * This fixture brings a test to the point where a chapter is loaded and its first advert is ready,
 * then offers short calls to end the chapter, wait for panels and press buttons. The constructor's
 * order matters: scenes and services first, then the launch values in the preferences, then the
 * managers with the profile, and the chapter scene last. Tests usually call End, then
 * WaitForPanel, then Click or WatchAd, and read Profile, RunningChanges and ContinueCount for the
 * outcome.
 */
using WardZero.Engine.Core;
using WardZero.Engine.Hosting;
using WardZero.Engine.Services;
using WardZero.Engine.UI;
using WardZero.Game.Core;
using WardZero.Game.Progression;
using WardZero.Game.Services;
using WardZero.Game.UI;

namespace WardZero.Game.Tests.Results;

/// <summary>
/// A small build list for the result screen: the long-lived managers with the local ad service,
/// the loading scene, a menu, and two chapter scenes (3 and 4), each a canvas with the result
/// screen and its header built in one call.
/// </summary>
internal sealed class ResultFixture : IDisposable
{
    /// <summary>
    /// Length of an advert in seconds; WatchAd derives its waiting times from it.
    /// </summary>
    public const float Countdown = 2f;

    public ResultFixture(int xpReward = 50, int elixirReward = 10, int coinsReward = 25, bool journey = false,
        bool lastJourney = false, Action<PlayerStats>? profile = null, string? firstName = null)
    {
        // A fixed 14:00 keeps late-night messages out and gives tests a known moment from which to
        // set the end of timed multipliers.
        Clock = new ManualClock(new DateTimeOffset(2026, 12, 23, 14, 0, 0, TimeSpan.Zero));
        Host = new HeadlessHost(w =>
        {
            Ads = new LocalRewardedAdService(w) { LoadSeconds = 0.05f, CountdownSeconds = Countdown };
            w.Services.Set<IRewardedAdService>(Ads);
            w.Scenes.Register(1, SceneLoader.LoadingSceneName, _ => new GameObject("Loading").AddComponent<LoadingSceneController>());
            w.Scenes.Register(2, "Menu_scena", _ => new GameObject("Menu"));
            w.Scenes.Register(3, "Lift", _ => Chapter(w, PlayManager.TutorialType.Lift, lastJourney));
            w.Scenes.Register(4, "Runner", _ => Chapter(w, PlayManager.TutorialType.Runner, true));
        }, clock: Clock);
        // The rewards and the journey flag reach the result screen through the preferences, so
        // they are written before the chapter loads.
        var prefs = Host.World.Preferences;
        prefs.SetInt(PrefKeys.XpReward, xpReward);
        prefs.SetInt(PrefKeys.ElixirReward, elixirReward);
        prefs.SetInt(PrefKeys.CoinsReward, coinsReward);
        prefs.SetInt(PrefKeys.IsItJourney, journey ? 1 : 0);
        if (firstName is not null) prefs.SetString(PrefKeys.PlayerFirstName, firstName);
        Host.Do(() =>
        {
            var stats = new GameObject("StatsManager").AddComponent<StatsManager>();
            // The profile is adjusted before the chapter's header exists, so the header starts
            // with these values.
            profile?.Invoke(stats.playerStats);
            new GameObject("Ads").AddComponent<AdManager>().InitializeAds();
        });
        Host.World.Scenes.LoadSceneNow(3);
        Host.Step(2);
        // Without this wait a test could reach the result screen before an advert is loaded and
        // find its advert buttons disabled.
        Host.RunUntil(() => Singleton.Get<AdManager>(Host.World)!.IsRewardedReady(), 2, "the first advert loads");
        // Both handlers belong to the manager of the scene loaded above. After a test loads
        // another chapter, Manager returns the new one, but these records do not follow it.
        Manager.ChapterRunningChanged += running => RunningChanges.Add(running);
        Manager.ContinueRequested += _ => ContinueCount++;
    }

    /// <summary>
    /// Both chapter scenes come from here and differ in the chapter type and in whether the journey
    /// ends with them; scene 4 is registered as the last.
    /// </summary>
    public static GameObject Chapter(GameWorld w, PlayManager.TutorialType chapter, bool lastJourney)
    {
        var canvas = UiKit.Canvas(w, "ChapterCanvas", 100);
        ResultScreen.Build(w, canvas.Transform, new ResultScreenConfig { Chapter = chapter, LastJourney = lastJourney, ChapterTitle = "LIFT", NextChapterTitle = "RUNNER" });
        return canvas.GameObject;
    }

    public ManualClock Clock { get; }
    public HeadlessHost Host { get; }
    public LocalRewardedAdService Ads { get; private set; } = null!;
    public List<bool> RunningChanges { get; } = [];
    public int ContinueCount { get; private set; }

    /// <summary>
    /// Looked up at each use, because a scene change replaces the manager.
    /// </summary>
    public GameResultManager Manager => Host.World.Objects.FindFirst<GameResultManager>()!;
    public PlayerStats Profile => Singleton.Get<StatsManager>(Host.World) is { } s ? s.playerStats : throw new InvalidOperationException("no profile");
    public string ActiveScene => Host.World.Scenes.Active.Name;

    /// <summary>
    /// False for an object that is missing as well as for one that is inactive or under an inactive
    /// parent, so a mistyped name also passes an Assert.False.
    /// </summary>
    public bool Shown(string name) => Host.Do(() => Host.World.Objects.Find(name) is { ActiveInHierarchy: true });

    public Button Button(string name) => Host.World.Objects.Find(name)!.GetComponent<Button>()!;

    public string TextOf(string name) => Host.World.Objects.Find(name)!.GetComponent<Text>()!.Value;

    public void End(bool won) => Host.Do(() => Manager.HandleGameEnd(won));

    public void WaitForPanel(string panel) => Host.RunUntil(() => Shown(panel), 8, panel + " opens");

    public void WaitInteractable(string button) => Host.RunUntil(() => Button(button).IsInteractable(), 4, button + " can be pressed");

    public void Click(string name)
    {
        // The two frames after the press let the screen react before the test reads it.
        Host.ClickElement(name);
        Host.Step(2);
    }

    /// <summary>Presses an advert button and watches the break to its end, or skips it early.</summary>
    public void WatchAd(string button, bool closeEarly = false)
    {
        Click(button);
        Assert.NotNull(Ads.CurrentBreak);
        if (closeEarly)
        {
            // 0.4 of the 2 s countdown is 0.8 s, well before the reward is due, and at that point
            // the advert is left by its skip button.
            Host.StepSeconds(Countdown * 0.4);
            Click("AdSkip");
        }
        else
        {
            // A tenth of a second past the countdown the advert has run in full and is left by its
            // close button.
            Host.StepSeconds(Countdown + 0.1);
            Click("AdClose");
        }
        Assert.Null(Ads.CurrentBreak);
        Host.StepSeconds(0.3); // the screen's 0.2 s and a frame after the advert
    }

    public void Dispose() => Host.Dispose();
}
