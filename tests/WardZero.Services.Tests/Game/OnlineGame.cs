using System.Diagnostics;
using WardZero.Engine.Core;
using WardZero.Engine.Hosting;
using WardZero.Game.Core;
using WardZero.Game.Documents;
using WardZero.Game.Progression;
using WardZero.Game.Scenes;
using WardZero.Game.Services;

namespace WardZero.Services.Tests.Game;

/// <summary>One service (SQLite, in this process) shared by a test class, with a relay a test can turn bad.</summary>
public sealed class ServiceFixture : IAsyncLifetime
{
    public RunningService Service { get; private set; } = null!;
    public StallingProxy Proxy { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        // Keeps more per save than the game reads, so a test can store an oversized copy for the game to refuse.
        Service = await RunningService.StartAsync(Storage.Create("sqlite", null!), ("Limits:MaxSaveBytes", "262144"), ("Limits:MaxRequestBytes", "600000"));
        Proxy = new StallingProxy(Service.BaseUrl);
    }

    public async Task DisposeAsync()
    {
        Proxy.Dispose();
        await Service.DisposeAsync();
    }
}

/// <summary>
/// The game on the headless host against the service: a computer is a data folder; a launch is a
/// world on it, started in the real menu with the long-lived managers the start-up scene makes.
/// </summary>
public sealed class OnlineGame : IDisposable
{
    /// <summary>The game's options for a test: time-outs generous enough for a machine busy with other test runs.</summary>
    public static SaveServiceOptions Options(Uri url, double timeoutSeconds = 5, bool retries = true) => new()
    {
        BaseUrl = url,
        CallTimeout = TimeSpan.FromSeconds(timeoutSeconds),
        RetryDelays = retries ? [TimeSpan.FromSeconds(0.05), TimeSpan.FromSeconds(0.1)] : [],
    };

    private OnlineGame(HeadlessHost host) => Host = host;

    public HeadlessHost Host { get; }
    public GameWorld World => Host.World;

    /// <summary>A new folder for a computer's data (removed by <see cref="Forget"/>).</summary>
    public static string NewComputer() => Path.Combine(Path.GetTempPath(), "wz-computer-" + Guid.NewGuid().ToString("N"));

    public static void Forget(string computer)
    {
        try { Directory.Delete(computer, recursive: true); } catch (IOException) { }
    }

    /// <summary>Launches the game on <paramref name="computer"/> into the menu and waits for the start-up sign-in to end.</summary>
    public static OnlineGame LaunchToMenu(string computer, Uri url, SaveServiceOptions? options = null, TimeProvider? clock = null)
    {
        var host = new HeadlessHost(w =>
        {
            GameScenes.Register(w, prewarm: false);
            w.Services.Set(options ?? Options(url));
        }, dataDirectory: computer, clock: clock);
        var game = new OnlineGame(host);
        host.Do(() =>
        {
            new GameObject("StatsManager").AddComponent<StatsManager>();
            new GameObject("PaperCollectionManager").AddComponent<PaperCollectionManager>();
            new GameObject("CloudSaveManager").AddComponent<CloudSaveManager>();
            new GameObject("LoginManager").AddComponent<LoginManager>();
            host.World.Scenes.LoadSceneNow(SceneLoader.MenuSceneIndex);
        });
        host.Step(3);
        game.WaitFor(() => game.Login.StartFinished, 20, "the start-up sign-in ends");
        return game;
    }

    public LoginManager Login => Host.Do(() => LoginManager.Instance!);
    public CloudSaveManager Cloud => Host.Do(() => CloudSaveManager.Instance!);
    public PlayerStats Stats => Host.Do(() => StatsManager.Instance!.playerStats);
    public TopHeaderManager Header => World.Objects.FindFirst<TopHeaderManager>()!;

    /// <summary>Steps frames until <paramref name="condition"/> holds or <paramref name="seconds"/> of real time pass (network answers take real time).</summary>
    public void WaitFor(Func<bool> condition, double seconds, string description) => WaitFor(Host, condition, seconds, description);

    public static void WaitFor(HeadlessHost host, Func<bool> condition, double seconds, string description)
    {
        var clock = Stopwatch.StartNew();
        while (!host.Do(condition))
        {
            if (clock.Elapsed.TotalSeconds > seconds)
            {
                throw new TimeoutException($"Timed out after {seconds:0.#} s waiting for: {description}; log:\n{string.Join('\n', host.World.Log.Recent)}");
            }
            host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Opens the account panel from the menu, types the user name and password and presses a button.</summary>
    public void SignInThroughPanel(string user, string password, bool create)
    {
        Host.ClickElement("OptionsButton");
        Host.Step(2);
        Host.ClickElement("OptionsAccount");
        Host.Step(2);
        var panel = World.Objects.FindFirst<AccountPanel>()!;
        if (Host.Do(() => panel.userField!.Value) != user) // the panel keeps the last name typed
        {
            Host.Do(() => panel.userField!.Value = "");
            Host.ClickElement("AccountUser");
            Host.Step(2);
            Host.Type(user);
            Host.Step(2);
        }
        Host.ClickElement("AccountPassword");
        Host.Step(2);
        Host.Type(password);
        Host.Step(2);
        Host.ClickElement(create ? "AccountCreate" : "AccountSignIn");
        Host.Step(2);
        WaitFor(() => !Login.Working, 30, "the account sign-in ends");
    }

    /// <summary>The stored cloud copy of this device's current player, read straight from the service.</summary>
    public string? CloudCopy() => Host.Do(() =>
    {
        var s = LoginManager.Instance!.Session ?? throw new InvalidOperationException("Not signed in: " + LoginManager.Instance.LastMessage + "\n" + string.Join('\n', World.Log.Recent));
        return SaveServiceClient.For(World)!.LoadAsync(s, CloudSaveManager.CLOUD_KEY).GetAwaiter().GetResult();
    });

    public void Dispose() => Host.Dispose();
}
