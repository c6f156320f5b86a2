/*
 * Runs whole games against a real service and checks what reaches the player, the data folder and
 * the cloud. Most stories launch a game on a fresh folder, sign in through the account panel,
 * change coins or documents, and wait for the cloud manager before comparing the stored copy with
 * local state. Launching twice on one folder stands for a restart, and a second folder for another
 * computer. The service and its relay are shared by the class, so stories use random user names
 * and the one that alters the relay puts it back. Network answers take real time, so waits poll a
 * condition while frames step.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using WardZero.Engine.Core;
using WardZero.Engine.Hosting;
using WardZero.Engine.Services;
using WardZero.Game.Core;
using WardZero.Game.Documents;
using WardZero.Game.Scenes;
using WardZero.Game.Services;

namespace WardZero.Services.Tests.Game;

/// <summary>The game, headless, against the real service: sign-in, link, uploads, a second computer, syncs and failures.</summary>
public sealed class OnlineGameTests(ServiceFixture fx) : IClassFixture<ServiceFixture>, IDisposable
{
    /// <summary>
    /// Folders handed out in the running case; xUnit makes a new instance per case, so nothing
    /// carries over.
    /// </summary>
    private readonly List<string> computers = [];

    private string Computer()
    {
        var c = OnlineGame.NewComputer();
        computers.Add(c);
        return c;
    }

    /// <summary>
    /// Runs after the test method, when its using blocks have already closed the games that had
    /// these folders open.
    /// </summary>
    public void Dispose()
    {
        foreach (var c in computers) OnlineGame.Forget(c);
    }

    /// <summary>
    /// Ten hexadecimal digits of a new GUID keep accounts apart on the shared service, where a
    /// repeated name would meet an earlier story's account.
    /// </summary>
    private static string NewUser() => "nurse" + Guid.NewGuid().ToString("N")[..10];

    private const string Password = "night shift 31";

    /// <summary>
    /// Goes straight to the service; only the story about lost answers goes through the relay.
    /// </summary>
    private Uri Url => fx.Service.BaseUrl;

    [Fact]
    public void First_start_signs_in_anonymously_once_and_the_next_start_resumes_the_same_player()
    {
        var computer = Computer();
        string firstPlayer;
        // Built by hand and not with LaunchToMenu, because the completion handler has to be
        // attached before scene 0 creates the login manager. The consent form is answered with
        // false at once, so the start does not wait for a player.
        using (var host = new HeadlessHost(w =>
        {
            GameScenes.Register(w, prewarm: false);
            w.Services.Set(OnlineGame.Options(Url));
            w.Services.Set<IConsentService>(new LocalConsentService(w) { FormPresenter = answer => answer(false) });
        }, dataDirectory: computer))
        {
            int completions = 0;
            host.Do(() => LoginManager.OnLoginComplete += () => completions++);
            host.Do(() => host.World.Scenes.LoadSceneNow(0)); // the real start-up scene makes the managers
            OnlineGame.WaitFor(host, () => LoginManager.Instance is { IsLoggedIn: true }, 20, "the anonymous sign-in");
            // Thirty more frames give a second sign-in the chance to complete, so that a count of
            // 1 really means once.
            host.Step(30);
            Assert.True(completions == 1, $"sign-in completed {completions} times; log:\n{string.Join('\n', host.World.Log.Recent)}");
            var login = host.Do(() => LoginManager.Instance!);
            Assert.False(login.IsLinkedAccount());
            firstPlayer = login.PlayerId!;
            var file = Path.Combine(computer, SessionFile.FileName);
            Assert.True(File.Exists(file));
            // The session file may be read and written by its owner alone (mode 600). Windows has
            // no such mode and the call is unsupported there, hence the condition.
            if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
            // The session token must not show up in any recent log line.
            Assert.DoesNotContain(host.World.Log.Recent, l => l.Contains(host.Do(() => login.Session!.Token), StringComparison.Ordinal));
        }
        // The same folder is the only link to the first run, so an equal player id means the
        // session was resumed from it.
        using var again = OnlineGame.LaunchToMenu(computer, Url);
        Assert.True(again.Login.IsLoggedIn);
        Assert.Equal(firstPlayer, again.Login.PlayerId);
    }

    /// <summary>
    /// Covers the upload of a linked player's changes and the opposite direction, where signing in
    /// elsewhere replaces what that computer had.
    /// </summary>
    [Fact]
    public void A_linked_player_uploads_changes_and_another_computer_signs_in_to_the_same_progress()
    {
        var user = NewUser();
        var home = Computer();
        using (var a = OnlineGame.LaunchToMenu(home, Url))
        {
            Assert.Equal(0, a.Cloud.UploadsSent); // a guest never uploads
            a.SignInThroughPanel(user, Password, create: true);
            Assert.True(a.Login.IsLinkedAccount());
            Assert.Equal(user, a.Login.LinkedUserName);
            // SignInThroughPanel returns when the login work ends, but the sync it starts may
            // still be running.
            a.WaitFor(() => a.CloudCopy() is not null, 20, "the link's sync uploads the first copy");

            // The link has already uploaded once, so the wait below needs this count to tell a new
            // upload from that one.
            int sent = a.Cloud.UploadsSent;
            a.Host.Do(() => a.Header.AddCoins(250));
            a.Host.Do(() => PaperCollectionManager.Instance!.OnPaperCollectedEvent(7));
            // Asks for at least one more upload and then idleness, so it holds whether the two
            // changes travel together or apart.
            a.WaitFor(() => a.Cloud.UploadsSent > sent && !a.Cloud.IsBusy, 20, "the changes upload");
            var copy = GameData.FromJson(a.CloudCopy()!);
            Assert.Equal(250, copy.stats!.coins);
            Assert.True(copy.papers[7]);
        }

        // Another computer: its own guest first, then the account; the account's player and progress replace its state.
        using var b = OnlineGame.LaunchToMenu(Computer(), Url);
        var guest = b.Login.PlayerId;
        // Three guest coins make the outcomes distinguishable: a merge would give 253, while
        // taking the account's progress gives 250.
        b.Host.Do(() => b.Header.AddCoins(3));
        b.SignInThroughPanel(user, Password, create: false);
        Assert.True(b.Login.IsLinkedAccount());
        Assert.NotEqual(guest, b.Login.PlayerId);
        Assert.Equal(250, b.Stats.coins);
        Assert.Equal(250, b.Host.Do(() => b.Header.coinsNumbers)); // the header's working copy reloaded too
        Assert.True(b.Host.Do(() => PaperCollectionManager.Instance!.IsPaperCollected(7)));
        // The mark for a new document lives under its own preference key; the default 0 makes a
        // missing key fail here.
        Assert.Equal("1", b.Host.Do(() => b.World.Preferences.GetInt(PrefKeys.NewPaper(7), 0).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Equal(0, b.World.Log.ErrorCount);
    }

    /// <summary>
    /// Follows the amounts 10, 100 and 105 through home, the other computer and home again, so each
    /// number tells whose copy won.
    /// </summary>
    [Fact]
    public void The_launch_sync_takes_the_clouds_newer_copy_despite_start_up_saves_and_a_later_local_change_wins()
    {
        var user = NewUser();
        var home = Computer();
        using (var a = OnlineGame.LaunchToMenu(home, Url))
        {
            a.SignInThroughPanel(user, Password, create: true);
            a.Host.Do(() => a.Header.AddCoins(10));
            // Until the service's answer is back, as when a player plays on after a change.
            a.WaitFor(() => !a.Cloud.IsBusy && a.CloudCopy() is { } t && GameData.FromJson(t).stats!.coins == 10, 20, "home uploads 10 coins");
        }
        using (var b = OnlineGame.LaunchToMenu(Computer(), Url))
        {
            b.SignInThroughPanel(user, Password, create: false);
            b.Host.Do(() => b.Header.AddCoins(90));
            b.WaitFor(() => b.CloudCopy() is { } t && GameData.FromJson(t).stats!.coins == 100, 20, "the other computer uploads 100 coins");
            Assert.Equal(100, b.Stats.coins);
        }

        // Back home: the menu's energy catch-up saves (restamps) the profile before the sync's answer
        // arrives, yet the cloud's newer copy is the one that wins.
        using var again = OnlineGame.LaunchToMenu(home, Url);
        // Exactly one apply is expected in this launch; the counter belongs to the new world and
        // does not include earlier runs.
        again.WaitFor(() => again.Cloud.AppliesDone == 1 && !again.Cloud.IsBusy, 20, "the launch sync applies the cloud copy");
        Assert.Equal(100, again.Stats.coins);

        // Now the device is newer: the sync button's sync sends it up.
        again.Host.Do(() => again.Header.AddCoins(5));
        // Lets any upload finish first, so the sync requested next does not start on top of it.
        again.WaitFor(() => !again.Cloud.IsBusy, 20, "the upload ends");
        again.Host.Do(() => again.Cloud.GetFromCloud());
        // 100 taken from the cloud + 5 earned here = 105; had the sync applied the cloud's copy
        // again, the coins would have dropped back to 100.
        again.WaitFor(() => again.CloudCopy() is { } t && GameData.FromJson(t).stats!.coins == 105, 20, "the newer local copy uploads");
        Assert.Equal(105, again.Stats.coins);
    }

    [Fact]
    public void Back_in_the_menu_from_a_chapter_the_menu_syncs_again_and_takes_a_newer_copy_made_meanwhile()
    {
        var user = NewUser();
        // Both computers on the wall clock, so "newer" means later in fact, however many frames each has run.
        using var home = OnlineGame.LaunchToMenu(Computer(), Url, clock: TimeProvider.System);
        home.SignInThroughPanel(user, Password, create: true);
        home.WaitFor(() => home.CloudCopy() is not null && !home.Cloud.IsBusy, 20, "home's first upload");
        using (var other = OnlineGame.LaunchToMenu(Computer(), Url, clock: TimeProvider.System))
        {
            other.SignInThroughPanel(user, Password, create: false);
            other.Host.Do(() => other.Header.AddCoins(70));
            other.WaitFor(() => other.CloudCopy() is { } t && GameData.FromJson(t).stats!.coins == 70, 20, "the other computer uploads 70 coins");
        }

        // Home plays a chapter meanwhile and comes back: the menu's start syncs, and the newer copy wins.
        int applied = home.Cloud.AppliesDone;
        home.Host.Do(() => home.World.Scenes.LoadSceneNow(3));
        home.Host.Step(3);
        Assert.Equal(applied, home.Cloud.AppliesDone); // a chapter does not sync
        home.Host.Do(() => home.World.Scenes.LoadSceneNow(SceneLoader.MenuSceneIndex));
        home.WaitFor(() => home.Cloud.AppliesDone > applied && !home.Cloud.IsBusy, 20, "the menu's sync applies the newer copy");
        Assert.Equal(70, home.Stats.coins);
        // One start at launch and one on the return; the chapter in between adds none.
        Assert.Equal(2, home.Cloud.MenuStarts);

        // Nothing new elsewhere: the next return finds only home's own upload; the progress stays, nothing to settle.
        home.WaitFor(() => !home.Cloud.IsBusy, 20, "home's uploads end");
        home.Host.Do(() => home.Header.AddCoins(5));
        home.WaitFor(() => home.CloudCopy() is { } t && GameData.FromJson(t).stats!.coins == 75 && !home.Cloud.IsBusy, 20, "home uploads 75 coins");
        home.Host.Do(() => home.World.Scenes.LoadSceneNow(3));
        home.Host.Step(3);
        home.Host.Do(() => home.World.Scenes.LoadSceneNow(SceneLoader.MenuSceneIndex));
        // The frames let the menu's sync begin. WaitFor tests its condition before stepping, so
        // without them it could return before there was anything to wait for.
        home.Host.Step(30);
        home.WaitFor(() => !home.Cloud.IsBusy, 20, "the menu's sync ends");
        // The cloud holds home's own 70 + 5 = 75, so the sync has no foreign progress to ask
        // about.
        Assert.Null(home.Cloud.PendingConflict);
        Assert.Equal(75, home.Stats.coins);
        home.WaitFor(() => home.CloudCopy() is { } t && GameData.FromJson(t).stats!.coins == 75, 20, "the cloud still holds 75 coins");
    }

    /// <summary>
    /// Unlinking stops uploads but keeps the player and the session, so the cloud stays at 20 coins
    /// while the device reaches 50.
    /// </summary>
    [Fact]
    public void Linking_again_after_an_unlink_keeps_progress_made_while_unlinked()
    {
        var user = NewUser();
        using var a = OnlineGame.LaunchToMenu(Computer(), Url);
        a.SignInThroughPanel(user, Password, create: true);
        a.Host.Do(() => a.Header.AddCoins(20));
        a.WaitFor(() => a.CloudCopy() is { } t && GameData.FromJson(t).stats!.coins == 20, 20, "20 coins upload");

        // Despite its name, this ends the link made with a user name in the account panel.
        a.Host.Do(() => a.Login.UnlinkGoogle());
        a.WaitFor(() => !a.Login.Working && !a.Cloud.IsBusy, 20, "the unlink");
        Assert.False(a.Login.IsLinkedAccount());
        Assert.True(a.Login.IsLoggedIn); // still the same player, now a guest
        int sent = a.Cloud.UploadsSent;
        a.Host.Do(() => a.Header.AddCoins(30));
        // Half a second gives a wrongly started upload time to show itself before the idle check
        // and the count.
        a.Host.StepSeconds(0.5);
        a.WaitFor(() => !a.Cloud.IsBusy, 20, "nothing in flight");
        Assert.Equal(sent, a.Cloud.UploadsSent); // unlinked: no upload
        // Still readable, since CloudCopy needs a session and not a link.
        Assert.Equal(20, GameData.FromJson(a.CloudCopy()!).stats!.coins);

        // Relinking the same player compares times instead of applying the old copy blindly.
        a.SignInThroughPanel(user, Password, create: false);
        Assert.True(a.Login.IsLinkedAccount(), a.Login.LastMessage);
        // 20 + 30 = 50: the local coins win, although the account already has a stored copy.
        a.WaitFor(() => a.CloudCopy() is { } t && GameData.FromJson(t).stats!.coins == 50, 20, "the newer local progress uploads");
        Assert.Equal(50, a.Stats.coins);
    }

    /// <summary>
    /// Needs a service of its own, because the story depends on the exact number of sign-in calls
    /// and other stories would use up the allowance. Here 4 calls from the first computer, 1 from
    /// the guest start and 2 from the panel make 7, and the next is refused.
    /// </summary>
    [Fact]
    public async Task A_switch_to_the_accounts_player_that_fails_goes_back_to_this_computers_player()
    {
        // Sign-in calls are limited per address: the eighth of this story, the fresh code the
        // switch needs, is refused.
        await using var svc = await RunningService.StartAsync(Storage.Create("sqlite", null!), ("Limits:SignInPermitsPerMinute", "7"));
        var user = NewUser();
        using (var a = OnlineGame.LaunchToMenu(Computer(), svc.BaseUrl)) // anonymous, account, code, link: 4
        {
            a.SignInThroughPanel(user, Password, create: true);
            Assert.True(a.Login.IsLinkedAccount());
        }
        using var b = OnlineGame.LaunchToMenu(Computer(), svc.BaseUrl); // anonymous: 5
        var guest = b.Login.PlayerId;
        b.Host.Do(() => b.Header.AddCoins(12));
        b.SignInThroughPanel(user, Password, create: false); // code 6, link refused 7, fresh code 8: refused
        // The switch fails after the link was refused, so the guest's id, unlinked state and 12
        // coins must all be as before.
        Assert.Equal(guest, b.Login.PlayerId);
        Assert.False(b.Login.IsLinkedAccount());
        Assert.Contains("Too many sign-in attempts", b.Login.LastMessage, StringComparison.Ordinal);
        Assert.Equal(12, b.Stats.coins);
        // Still this computer's player on the service: its session works.
        var me = await b.Host.Do(() => SaveServiceClient.For(b.World)!.MeAsync(b.Login.Session!.Token));
        Assert.Equal(guest, me.PlayerId);
    }

    /// <summary>
    /// Each row is a name for the time-out message and a stored text that breaks in its own way: no
    /// stats, stats of the wrong type, JSON cut short, an array at the top, and valid JSON that is
    /// too long. The last one's padding alone is MaxPayloadChars long, so the whole exceeds the
    /// limit.
    /// </summary>
    public static TheoryData<string, string> BadCopies() => new()
    {
        { "no profile", """{"papers":[true,true],"newPapers":[],"lastUpdatedTicks":9999999999999999}""" },
        { "profile is not an object", """{"stats":"everything","lastUpdatedTicks":9999999999999999}""" },
        { "not JSON", "{\"stats\":{\"coins\":" },
        { "not an object", "[1,2,3]" },
        { "oversized", "{\"stats\":{\"coins\":999999},\"pad\":\"" + new string('x', CloudSaveManager.MaxPayloadChars) + "\",\"lastUpdatedTicks\":9999999999999999}" },
    };

    [Theory]
    [MemberData(nameof(BadCopies))]
    public async Task A_damaged_cloud_copy_is_refused_and_nothing_local_changes(string what, string payload)
    {
        using var a = OnlineGame.LaunchToMenu(Computer(), Url);
        a.SignInThroughPanel(NewUser(), Password, create: true);
        a.Host.Do(() => a.Header.AddCoins(40));
        a.Host.Do(() => PaperCollectionManager.Instance!.OnPaperCollectedEvent(3));
        a.WaitFor(() => !a.Cloud.IsBusy && a.CloudCopy() is { } t && GameData.FromJson(t).stats!.coins == 40, 20, "the good copy uploads");
        // The raw saved strings are kept, so that any rewriting of the profile or documents is
        // noticed, not just a changed coin count. They are read after the upload has ended.
        var before = a.Host.Do(() => a.World.Preferences.GetString(PrefKeys.PlayerStats, ""));
        var papersBefore = a.Host.Do(() => a.World.Preferences.GetString(PrefKeys.PapersStatesLocal, ""));

        // Put the damaged copy in the cloud as if another game version had written it.
        var session = a.Host.Do(() => a.Login.Session!);
        // Sent by plain HTTP under the player's own token. The payload travels as a JSON string
        // inside a valid request, so even broken JSON gets stored. The last part of the path must
        // be the key the game loads, or the game would not meet this copy.
        using (var put = new HttpRequestMessage(HttpMethod.Put, $"v1/players/{session.PlayerId}/data/player_data") { Content = JsonContent.Create(new { value = payload }) })
        {
            put.Headers.Authorization = new AuthenticationHeaderValue("Bearer", session.Token);
            using var r = await fx.Service.Client.SendAsync(put);
            r.EnsureSuccessStatusCode();
        }
        a.Host.Do(() => a.Cloud.GetFromCloud());
        // The counter shows that the copy was fetched and turned down; unchanged data alone could
        // also mean that no sync took place.
        a.WaitFor(() => a.Cloud.RefusedCopies == 1 && !a.Cloud.IsBusy, 20, $"the {what} copy is refused");
        Assert.Equal(0, a.Cloud.AppliesDone);
        Assert.Equal(before, a.Host.Do(() => a.World.Preferences.GetString(PrefKeys.PlayerStats, "")));
        Assert.Equal(papersBefore, a.Host.Do(() => a.World.Preferences.GetString(PrefKeys.PapersStatesLocal, "")));
        Assert.Equal(40, a.Stats.coins);
    }

    /// <summary>
    /// Copies may hold fewer documents than this game knows, so applying one has to bring the
    /// arrays to full length and drop multipliers that have run out.
    /// </summary>
    [Fact]
    public void Short_document_arrays_in_a_cloud_copy_are_fitted_and_ended_multipliers_cleared()
    {
        var user = NewUser();
        var home = Computer();
        using (var a = OnlineGame.LaunchToMenu(home, Url))
        {
            a.SignInThroughPanel(user, Password, create: true);
            a.WaitFor(() => !a.Cloud.IsBusy && a.CloudCopy() is not null, 20, "the first copy");
        }
        // A copy from elsewhere: two documents only, and an x2 whose end has long passed but whose flag is still on.
        var copy = new GameData { stats = new PlayerStats { coins = 7, doubleXP15min = 1, doubleAll15min = 1, xpMultiplierEndTicks = 1 }, papers = [true, true], newPapers = [false, true], lastUpdatedTicks = DateTime.UtcNow.AddDays(1).Ticks };
        using var b = OnlineGame.LaunchToMenu(Computer(), Url);
        b.SignInThroughPanel(user, Password, create: false);
        // An upload still under way could overwrite the handmade copy, so it is stored only once
        // the game is idle.
        b.WaitFor(() => !b.Cloud.IsBusy, 20, "sign-in settles");
        var s = b.Host.Do(() => b.Login.Session!);
        b.Host.Do(() => SaveServiceClient.For(b.World)!.SaveAsync(s, CloudSaveManager.CLOUD_KEY, copy.ToJson()).GetAwaiter().GetResult());
        // Signing in may itself have applied the account's first copy, so the wait counts from
        // here.
        int applied = b.Cloud.AppliesDone;
        b.Host.Do(() => b.Cloud.GetFromCloud());
        b.WaitFor(() => b.Cloud.AppliesDone == applied + 1, 20, "the newer copy applies");
        Assert.Equal(7, b.Stats.coins);
        Assert.Equal(0, b.Stats.doubleXP15min);
        Assert.Equal(0, b.Stats.doubleAll15min);
        var pcm = b.Host.Do(() => PaperCollectionManager.Instance!);
        // Two entries grow to PaperStates.Count: index 1 keeps its true, and index 2, which the
        // copy lacked, reads as not collected.
        Assert.Equal(PaperStates.Count, pcm.currentPapersStates.Length);
        Assert.True(pcm.IsPaperCollected(1));
        Assert.False(pcm.IsPaperCollected(2));
        Assert.True(pcm.IsPaperNew(1));
    }

    /// <summary>
    /// Each round adds a coin while the relay misbehaves and expects the upload to give up, the
    /// spinner to go and the coin to stay. The relay is passed as the game's address, so the login
    /// must succeed in Pass mode first.
    /// </summary>
    [Fact]
    public void A_service_that_never_answers_or_goes_away_mid_upload_ends_the_spinner_and_the_game_goes_on()
    {
        var proxy = fx.Proxy;
        proxy.Current = StallingProxy.Mode.Pass;
        // One attempt of at most 3 s per call, so a call that gets no answer gives up soon.
        using var a = OnlineGame.LaunchToMenu(Computer(), proxy.Url, OnlineGame.Options(proxy.Url, timeoutSeconds: 3, retries: false));
        a.SignInThroughPanel(NewUser(), Password, create: true);
        Assert.True(a.Login.IsLinkedAccount());
        a.WaitFor(() => !a.Cloud.IsBusy, 20, "the link's sync ends");
        var spinner = a.World.Objects.FindFirst<CloudLoadingSpinner>()!;

        try
        {
            foreach (var mode in new[] { StallingProxy.Mode.Stall, StallingProxy.Mode.Drop })
            {
                proxy.DropAll();
                proxy.Current = mode;
                // Read anew for each mode; an upload that got no answer must leave the count where
                // it was.
                int sent = a.Cloud.UploadsSent;
                a.Host.Do(() => a.Header.AddCoins(1));
                a.WaitFor(() => spinner.Showing, 20, $"the spinner shows ({mode})");
                // Done only once the spinner shows, so that the connection goes while the upload
                // is under way.
                if (mode == StallingProxy.Mode.Drop) proxy.DropAll();
                a.WaitFor(() => !a.Cloud.IsBusy, 15, $"the upload gives up ({mode})");
                a.WaitFor(() => !spinner.Showing, 2, $"the spinner lets input through ({mode})");
                a.Host.StepSeconds(1);
                // Showing turning false and the root being hidden are checked separately, the
                // second after a further second of game time.
                Assert.False(a.Host.Do(() => spinner.spinnerRoot!.ActiveSelf));
                Assert.Equal(sent, a.Cloud.UploadsSent);
            }
            Assert.Equal(2, a.Stats.coins); // local progress kept
            // An unreachable service is an expected condition and must not be logged as an error.
            Assert.Equal(0, a.World.Log.ErrorCount);

            // The service is back: the next change goes up with all of it.
            proxy.DropAll();
            proxy.Current = StallingProxy.Mode.Pass;
            a.Host.Do(() => a.Header.AddCoins(1));
            // The two coins that failed to go up and this one arrive together: 1 + 1 + 1 = 3.
            a.WaitFor(() => a.CloudCopy() is { } t && GameData.FromJson(t).stats!.coins == 3, 20, "the upload after recovery");
        }
        finally
        {
            // The relay belongs to the class fixture, so it must pass traffic again even when an
            // assertion above fails.
            proxy.Current = StallingProxy.Mode.Pass;
            proxy.DropAll();
        }
    }

    /// <summary>
    /// LaunchToMenu itself checks that the start-up sign-in ends without a service, as it would
    /// throw after 20 seconds otherwise.
    /// </summary>
    [Fact]
    public void Without_a_reachable_service_the_game_plays_offline_as_a_guest()
    {
        using var a = OnlineGame.LaunchToMenu(Computer(), new Uri("http://127.0.0.1:9/"));
        Assert.False(a.Login.IsLoggedIn);
        Assert.Null(a.Login.PlayerId);
        a.Host.Do(() => a.Header.AddCoins(5));
        // Gives an upload time to start if the offline game wrongly tried one.
        a.Host.StepSeconds(0.5);
        Assert.Equal(5, a.Stats.coins);
        Assert.Equal(0, a.Cloud.UploadsSent);
        Assert.False(a.Cloud.IsBusy);
        Assert.Equal(0, a.World.Log.ErrorCount);
        a.Host.ClickElement("OptionsButton");
        a.Host.Step(2);
        a.Host.ClickElement("OptionsAccount");
        a.Host.Step(2);
        Assert.Contains("Offline", a.Host.Do(() => a.World.Objects.FindFirst<AccountPanel>()!.statusText!.Value), StringComparison.Ordinal);
    }

    /// <summary>
    /// Stands still, so the device's time can be compared exactly. Only the UTC time is replaced;
    /// timestamps and timers keep the base class's system behaviour.
    /// </summary>
    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }

    [Fact]
    public void The_wheels_clock_is_the_services_and_the_devices_when_the_service_is_away()
    {
        var deviceNow = new DateTimeOffset(2031, 5, 4, 3, 2, 1, TimeSpan.Zero); // far from the service's clock
        foreach (var (url, fromService) in new[] { (Url, true), (new Uri("http://127.0.0.1:9/"), false) })
        {
            using var a = OnlineGame.LaunchToMenu(Computer(), url, clock: new FixedClock(deviceNow));
            DateTime? got = null;
            // The answer comes through a callback, perhaps some frames later, so the nullable
            // variable doubles as the sign that it has arrived.
            a.Host.Do(() => ServerTime.For(a.World).Fetch(t => got = t));
            a.WaitFor(() => got is not null, 20, "the clock answers");
            // Comparing DateTime values ignores their kind, so UTC has to be checked on its own.
            Assert.Equal(DateTimeKind.Utc, got!.Value.Kind);
            // Five minutes either way allows for a slow run yet still excludes the device's 2031
            // date.
            if (fromService) Assert.InRange(got.Value, DateTime.UtcNow.AddMinutes(-5), DateTime.UtcNow.AddMinutes(5));
            else Assert.Equal(deviceNow.UtcDateTime, got.Value);
        }
    }

    /// <summary>
    /// The rows are plain HTTP to another machine, a scheme that is not HTTP, and text that is no
    /// address. None of them throws: BaseUrl stays null and Problem carries the message.
    /// </summary>
    [Theory]
    [InlineData("http://192.0.2.10:5180/")]
    [InlineData("ftp://127.0.0.1/")]
    [InlineData("not a url")]
    public void An_unsafe_or_unusable_service_address_keeps_the_game_offline(string url)
    {
        var o = SaveServiceOptions.FromUrl(url);
        Assert.Null(o.BaseUrl);
        Assert.Contains("offline", o.Problem, StringComparison.Ordinal);
        // The accepted side of the rule: HTTPS to a remote host, and plain HTTP when the host is
        // this computer's loopback address.
        Assert.NotNull(SaveServiceOptions.FromUrl("https://saves.example.org/").BaseUrl);
        Assert.NotNull(SaveServiceOptions.FromUrl("http://[::1]:5180").BaseUrl);
    }

    [Fact]
    public void The_panel_refuses_wrong_credentials_and_short_passwords_with_a_clear_message()
    {
        using var a = OnlineGame.LaunchToMenu(Computer(), Url);
        // Five characters, below the minimum of eight that the message names.
        a.SignInThroughPanel(NewUser(), "short", create: true);
        var panel = a.World.Objects.FindFirst<AccountPanel>()!;
        Assert.Contains("at least 8 characters", a.Host.Do(() => panel.messageText!.Value), StringComparison.Ordinal);
        // SignInThroughPanel opens the panel from the menu, so it has to be closed before the
        // second try.
        a.Host.ClickElement("AccountClose");
        a.SignInThroughPanel(NewUser(), "no such account", create: false);
        // The account does not exist, yet the message leaves open which of the two entries was
        // wrong.
        Assert.Equal("Wrong user name or password.", a.Host.Do(() => panel.messageText!.Value));
        Assert.False(a.Login.IsLinkedAccount());
        // A refused account sign-in leaves the guest session in place.
        Assert.True(a.Login.IsLoggedIn);
    }
}
