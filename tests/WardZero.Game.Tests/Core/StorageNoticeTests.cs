using WardZero.Engine.Core;
using WardZero.Engine.Hosting;
using WardZero.Engine.Storage;
using WardZero.Engine.UI;
using WardZero.Game.Core;
using WardZero.Game.Scenes;
using WardZero.Game.UI;

namespace WardZero.Game.Tests.Core;

/// <summary>What the player is told when the saved data is in trouble: once, on screen, without stopping play.</summary>
public sealed class StorageNoticeTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "ward-zero-notice-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }

    private static string? OnScreen(HeadlessHost host) =>
        host.World.Objects.Find("Notice/NoticePanel/NoticeText") is { ActiveInHierarchy: true } go ? go.GetComponent<Text>()!.Value : null;

    [Fact]
    public void A_data_folder_that_cannot_be_written_is_told_once_in_game_and_play_goes_on()
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "file"), "");
        using var host = new HeadlessHost(w => GameScenes.Register(w, prewarm: false), dataDirectory: Path.Combine(dir, "file", "data"));
        // The menu opened straight away (as --scene does): its header makes the profile's manager.
        host.Do(() => host.World.Scenes.LoadSceneNow(SceneLoader.MenuSceneIndex));
        host.RunUntil(() => OnScreen(host) is not null, 2, "the notice shows");
        Assert.Equal(PreferenceStore.NoticeCannotSave, OnScreen(host));
        Assert.NotNull(host.World.Objects.FindFirst<PlayManager>()); // the menu is there to play

        host.StepSeconds(8);
        Assert.Null(OnScreen(host)); // it goes away by itself
        host.Do(() => StatsManager.Instance!.SavePlayerStats());
        host.StepSeconds(1);
        Assert.Null(OnScreen(host)); // and is not told again
    }

    [Fact]
    public void A_repaired_profile_is_told_across_a_scene_switch()
    {
        using var host = new HeadlessHost(w => GameScenes.Register(w, prewarm: false));
        host.World.Preferences.SetString(PrefKeys.PlayerStats, "{\"playerLvl\":7,\"coins\":\"4321\"}");
        host.Do(() =>
        {
            host.World.Objects.Create("StatsManager").AddComponent<StatsManager>();
            host.World.Scenes.LoadSceneNow(SceneLoader.MenuSceneIndex);
        });
        host.RunUntil(() => OnScreen(host) is not null, 2, "the notice shows");
        host.Do(() => host.World.Scenes.LoadSceneNow(3));
        host.Step(2);
        Assert.Equal(StatsManager.ProfileNotice, OnScreen(host));
    }
}
