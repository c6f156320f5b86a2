/*
 * This test plays a claim on the developer preview of the result screen and checks that the
 * player's real profile survives it. It saves a profile with 7 coins, opens the preview scene,
 * claims, waits for the level-up and then for the menu, and compares both the stored text and the
 * profile in memory with what was there before.
 */
using WardZero.Engine.Core;
using WardZero.Engine.Hosting;
using WardZero.Engine.Services;
using WardZero.Game.Core;
using WardZero.Game.Progression;
using WardZero.Game.Services;

namespace WardZero.Game.Tests.Results;

public class PreviewTests
{
    [Fact]
    public void Claiming_on_the_developer_result_screen_levels_up_but_leaves_the_stored_profile_as_it_was()
    {
        using var host = new HeadlessHost(w =>
        {
            w.Services.Set<IRewardedAdService>(new LocalRewardedAdService(w) { LoadSeconds = 0.05f, CountdownSeconds = 1f });
            w.Scenes.Register(1, SceneLoader.LoadingSceneName, _ => new GameObject("Loading").AddComponent<LoadingSceneController>());
            w.Scenes.Register(2, "Menu_scena", _ => new GameObject("Menu"));
            ResultScreenPreview.Register(w);
        });
        host.Do(() =>
        {
            var stats = new GameObject("StatsManager").AddComponent<StatsManager>();
            stats.playerStats.coins = 7;
            stats.SavePlayerStats();
        });
        // The raw stored text is kept, so that a change to any saved field shows up, not just to
        // those named below.
        var stored = host.World.Preferences.GetString(PrefKeys.PlayerStats, "");
        host.World.Scenes.LoadSceneNow(ResultScreenPreview.FirstIndex);
        host.Step(2);
        // The lookup may give null while the screen is still opening; comparing with true makes
        // that count as not ready yet.
        host.RunUntil(() => host.World.Objects.Find("ClaimWin")?.GetComponent<WardZero.Engine.UI.Button>()?.IsInteractable() == true, 10, "the claim can be pressed");
        host.ClickElement("ClaimWin");
        // Level 2 must be seen first, otherwise the test would also pass if the claim had done
        // nothing.
        host.RunUntil(() => Singleton.Get<StatsManager>(host.World)!.playerStats.playerLvl == 2, 3, "the claim levels up");
        host.RunUntil(() => host.World.Scenes.Active.Name == "Menu_scena", 8, "the screen leaves for the menu");

        Assert.Equal(stored, host.World.Preferences.GetString(PrefKeys.PlayerStats, ""));
        var kept = Singleton.Get<StatsManager>(host.World)!.playerStats;
        // The profile in memory has to be put back as well, or a later save would write the
        // preview's gains into the store.
        Assert.Equal((1, 0, 7), (kept.playerLvl, kept.xp, kept.coins));
    }
}
