using WardZero.Game.Core;
using WardZero.Game.Services;

namespace WardZero.Game.Tests.Core;

public class SyncRuleTests
{
    [Theory]
    // local, cloud, agreed, local time, cloud time → step
    [InlineData("A", "A", "A", 5, 9, SyncStep.Apply)]   // same progress: the newer save time wins, as designed
    [InlineData("A", "A", "A", 9, 5, SyncStep.Upload)]
    [InlineData("A", "A", null, 5, 5, SyncStep.Nothing)]
    [InlineData("B", "A", "A", 1, 9, SyncStep.Upload)]  // only this computer moved on: it goes up, whatever the times
    [InlineData("A", "B", "A", 9, 1, SyncStep.Apply)]   // only the cloud moved on: it comes down, whatever the times
    [InlineData("B", "C", "A", 1, 9, SyncStep.Ask)]     // both moved on: never decided for the player
    [InlineData("B", "C", "A", 9, 1, SyncStep.Ask)]
    [InlineData("B", "C", null, 9, 1, SyncStep.Ask)]    // no earlier agreement known and different progress: ask
    public void Only_the_side_that_moved_wins_and_two_that_moved_are_left_to_the_player(string local, string cloud, string? agreed, long lt, long ct, SyncStep step) =>
        Assert.Equal(step, SyncRule.Decide(local, cloud, agreed, lt, ct));

    [Fact]
    public void An_upload_whose_answer_never_came_counts_as_agreed_once_the_cloud_is_found_holding_it()
    {
        using var host = new WardZero.Engine.Hosting.HeadlessHost(_ => { });
        var prefs = host.World.Preferences;
        var sent = new GameData { stats = new PlayerStats { coins = 10 } };
        var before = new GameData { stats = new PlayerStats { coins = 0 } };
        CloudAgreement.Write(prefs, "p1", before);
        CloudAgreement.WriteSending(prefs, "p1", sent);
        Assert.Equal(SyncRule.Progress(sent), CloudAgreement.Read(prefs, "p1", SyncRule.Progress(sent)));    // it arrived
        Assert.Equal(SyncRule.Progress(before), CloudAgreement.Read(prefs, "p1", "something else"));       // overwritten since
        Assert.Null(CloudAgreement.Read(prefs, "p2", SyncRule.Progress(sent)));                            // another player's
        Assert.Null(CloudAgreement.Read(prefs, null, SyncRule.Progress(sent)));
    }

    [Fact]
    public void Progress_follows_what_the_player_earns_and_ignores_energy_and_clocks()
    {
        static GameData Copy(Action<PlayerStats> change, bool paper = false)
        {
            var s = new PlayerStats { coins = 10, playerLvl = 2 };
            change(s);
            return new GameData { stats = s, papers = [paper, false] };
        }
        string baseline = SyncRule.Progress(Copy(_ => { }));
        Assert.Equal(baseline, SyncRule.Progress(Copy(s => { s.currentEnergy = 1; s.lastEnergyRechargeTicks = 99; s.lastUpdatedTicks = 7; s.doubleXP15min = 1; s.lastWheelSpinTicks = 3; })));
        Assert.NotEqual(baseline, SyncRule.Progress(Copy(s => s.coins = 11)));
        Assert.NotEqual(baseline, SyncRule.Progress(Copy(s => s.blueElixir = 1)));
        Assert.NotEqual(baseline, SyncRule.Progress(Copy(s => s.speed = 2)));
        Assert.NotEqual(baseline, SyncRule.Progress(Copy(_ => { }, paper: true)));
    }
}
