/*
 * Brings two computers on one account to a state where each holds progress the other lacks, then
 * checks how the game lets the player settle it. Each story starts with
 * TwoComputersThatBothPlayedOn, which leaves 100 coins in the cloud and 15 at home and returns
 * home freshly launched online. The launch sync should then open the dialog, and the stories press
 * a keep button or Escape and compare the stored copy with the local state. The service is shared
 * through the fixture, so user names are random, and data folders are deleted after each case.
 */
using WardZero.Game.Core;
using WardZero.Game.Documents;
using WardZero.Game.Services;

namespace WardZero.Services.Tests.Game;

/// <summary>A service of its own: each story signs in several times, more than the default per-minute allowance for three stories.</summary>
public sealed class ConflictServiceFixture : IAsyncLifetime
{
    public RunningService Service { get; private set; } = null!;

    public async Task InitializeAsync() => Service = await RunningService.StartAsync(Storage.Create("sqlite", null!), ("Limits:SignInPermitsPerMinute", "300"));

    public async Task DisposeAsync() => await Service.DisposeAsync();
}

/// <summary>Two computers (two data folders) against the service, both playing on since they last met.</summary>
public sealed class CloudConflictTests(ConflictServiceFixture fx) : IClassFixture<ConflictServiceFixture>, IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so the list holds that case's folders alone.
    /// </summary>
    private readonly List<string> computers = [];
    private const string Password = "night shift 31";

    private string Computer()
    {
        var c = OnlineGame.NewComputer();
        computers.Add(c);
        return c;
    }

    public void Dispose()
    {
        foreach (var c in computers) OnlineGame.Forget(c);
    }

    /// <summary>
    /// Reads what the service has stored, not what the game believes it sent; the game must be
    /// signed in, or CloudCopy throws.
    /// </summary>
    private static int CloudCoins(OnlineGame g) => GameData.FromJson(g.CloudCopy()!).stats!.coins;

    /// <summary>
    /// Home sends 10 coins; the other computer takes them, earns 90 and a document and sends that;
    /// home, offline for a run, earns 5 more. Then home comes back online.
    /// </summary>
    private OnlineGame TwoComputersThatBothPlayedOn()
    {
        var user = "nurse" + Guid.NewGuid().ToString("N")[..10];
        var home = Computer();
        using (var a = OnlineGame.LaunchToMenu(home, fx.Service.BaseUrl))
        {
            a.SignInThroughPanel(user, Password, create: true);
            a.Host.Do(() => a.Header.AddCoins(10));
            // The stored 10 gives the other computer its starting point, and the idle check lets
            // home take in the answer before it closes.
            a.WaitFor(() => !a.Cloud.IsBusy && a.CloudCopy() is { } t && GameData.FromJson(t).stats!.coins == 10, 20, "home sends 10 coins");
        }
        using (var b = OnlineGame.LaunchToMenu(Computer(), fx.Service.BaseUrl))
        {
            b.SignInThroughPanel(user, Password, create: false);
            b.Host.Do(() => b.Header.AddCoins(90));
            b.Host.Do(() => PaperCollectionManager.Instance!.OnPaperCollectedEvent(4));
            // The other computer took over 10 coins at sign-in, so 10 + 90 = 100.
            b.WaitFor(() => !b.Cloud.IsBusy && b.CloudCopy() is { } t && GameData.FromJson(t) is { stats.coins: 100 } d && d.papers[4], 20, "the other computer sends 100 coins and a document");
        }
        // Reusing home's folder without a reachable service leaves 10 + 5 = 15 there, unsent.
        using (var offline = OnlineGame.LaunchToMenu(home, new Uri("http://127.0.0.1:9/")))
        {
            offline.Host.Do(() => offline.Header.AddCoins(5));
            offline.Host.StepSeconds(0.5);
            Assert.Equal(15, offline.Stats.coins);
        }
        // The launch waits for the sign-in but not for the sync, so callers wait for the dialog
        // themselves, and they dispose the game.
        return OnlineGame.LaunchToMenu(home, fx.Service.BaseUrl);
    }

    private static CloudConflictDialog Dialog(OnlineGame g) => g.World.Objects.FindFirst<CloudConflictDialog>()!;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Both_copies_are_shown_side_by_side_and_the_one_the_player_keeps_wins(bool keepCloud)
    {
        using var home = TwoComputersThatBothPlayedOn();
        home.WaitFor(() => Dialog(home).Showing, 20, "the launch sync asks which copy to keep");
        var dialog = Dialog(home);
        var (local, cloud) = home.Host.Do(() => (dialog.localValues.Select(t => t.Value).ToArray(), dialog.cloudValues.Select(t => t.Value).ToArray()));
        // Counted from home's own state, so the test need not know how many documents a new
        // profile holds; the cloud has exactly one more.
        int papers = home.Host.Do(() => PaperCollectionManager.Instance!.currentPapersStates.Count(p => p));
        // The first four rows are compared exactly, with coins second; the fifth is a time and is
        // checked by its pattern.
        Assert.Equal(["1", "15", "0", $"{papers} / 31"], local[..4]);
        Assert.Equal(["1", "100", "0", $"{papers + 1} / 31"], cloud[..4]); // the other computer's document
        Assert.All(new[] { local[4], cloud[4] }, when => Assert.Matches(@"^\d{1,2} [A-Z][a-z]{2} \d{4}, \d\d:\d\d$", when));

        // While the choice waits, nothing goes up, even after a save.
        home.Host.Do(() => home.Header.AddCoins(1));
        home.Host.StepSeconds(1);
        Assert.Equal(0, home.Cloud.UploadsSent);
        Assert.Equal(100, CloudCoins(home));
        Assert.Equal(16, home.Stats.coins);

        home.Host.ClickElement(keepCloud ? CloudConflictDialog.KeepCloudName : CloudConflictDialog.KeepLocalName);
        home.Host.Step(2);
        Assert.False(dialog.Showing);
        if (keepCloud)
        {
            Assert.Equal(100, home.Stats.coins);
            // The header keeps its own coin number, so it is checked apart from the stats.
            Assert.Equal(100, home.Host.Do(() => home.Header.coinsNumbers));
            Assert.True(home.Host.Do(() => PaperCollectionManager.Instance!.IsPaperCollected(4)));
            Assert.Equal(100, CloudCoins(home));
        }
        else
        {
            // The coin added while the dialog waited goes up too: 15 + 1 = 16 replaces 100.
            home.WaitFor(() => !home.Cloud.IsBusy && CloudCoins(home) == 16, 20, "this computer's copy goes up");
            Assert.Equal(16, home.Stats.coins);
            // Copies are not merged: keeping home's gives up document 4.
            Assert.False(home.Host.Do(() => PaperCollectionManager.Instance!.IsPaperCollected(4)));
        }

        // Settled: the next sync finds them agreeing and asks nothing.
        home.Host.Do(() => home.Cloud.GetFromCloud());
        home.WaitFor(() => !home.Cloud.IsBusy, 20, "the sync button's sync");
        home.Host.Step(3);
        Assert.Null(home.Cloud.PendingConflict);
        Assert.False(dialog.Showing);
        Assert.Equal(0, home.World.Log.ErrorCount);
    }

    [Fact]
    public void Deciding_later_changes_neither_copy_and_the_next_sync_asks_again()
    {
        using var home = TwoComputersThatBothPlayedOn();
        home.WaitFor(() => Dialog(home).Showing, 20, $"the launch sync asks which copy to keep (linked {home.Login.IsLinkedAccount()}, {home.Login.LastMessage}, applied {home.Cloud.AppliesDone}, sent {home.Cloud.UploadsSent})");
        home.Host.Press(WardZero.Engine.Input.Key.Escape); // Escape is "decide later"
        home.Host.Step(2);
        Assert.False(Dialog(home).Showing);
        home.Host.Do(() => home.Header.AddCoins(1));
        home.Host.StepSeconds(1);
        Assert.Equal(100, CloudCoins(home));
        Assert.Equal(16, home.Stats.coins);

        home.Host.Do(() => home.Cloud.GetFromCloud());
        home.WaitFor(() => Dialog(home).Showing, 20, "the sync button asks again");
        // Row 1 is coins; 16 and not 15 shows that the dialog was filled again with the coin
        // earned after Escape.
        Assert.Equal("16", home.Host.Do(() => Dialog(home).localValues[1].Value));
    }
}
