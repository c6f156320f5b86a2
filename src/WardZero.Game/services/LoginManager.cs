using WardZero.Engine.Core;
using WardZero.Game.Core;

namespace WardZero.Game.Services;

/// <summary>
/// Sign-in for the whole run. At start the device resumes its player with the save service (or
/// becomes a new anonymous one); an account (user name and password, from the account panel) can
/// then be linked to that player, or, when the account already belongs to another player, the
/// device switches to that player. Unlinking leaves the same player signed in anonymously. Without
/// a reachable service the start-up sign-in fails and the run stays offline. The one-time access
/// code lives in memory only and is dropped once used; passwords are never kept.
/// </summary>
[ExecutionOrder(ExecutionOrders.SignIn)]
public sealed class LoginManager : Behaviour
{
    public static LoginManager? Instance => Singleton.Get<LoginManager>();

    public static event Action? OnLoginComplete
    {
        add => OnlineEvents.Current.LoginComplete += value;
        remove => OnlineEvents.Current.LoginComplete -= value;
    }

    /// <summary>The account link changed (linked, switched or unlinked).</summary>
    public static event Action? OnConnected
    {
        add => OnlineEvents.Current.Connected += value;
        remove => OnlineEvents.Current.Connected -= value;
    }

    /// <summary>Goes from false to true once in a run, when a sign-in succeeds.</summary>
    public bool IsLoggedIn { get; private set; }

    /// <summary>The start-up sign-in has ended, signed in or not.</summary>
    public bool StartFinished { get; private set; }

    /// <summary>An account sign-in, link or unlink is running (the panel disables its buttons).</summary>
    public bool Working { get; private set; }

    /// <summary>The account's user name while the player is linked.</summary>
    public string? LinkedUserName { get; private set; }

    /// <summary>What the account panel shows about the last account step (never a secret).</summary>
    public string? LastMessage { get; private set; }

    public string? PlayerId => session?.PlayerId;

    // The one-time server access code between its arrival and its use. Memory only: never logged,
    // stored or shown.
    private string? m_GooglePlayGamesToken;
    private ServiceSession? session;
    private bool linked;

    internal ServiceSession? Session => session;

    private SaveServiceClient? Client => SaveServiceClient.For(World);

    private MainLoop Loop => MainLoop.For(World);

    /// <summary>Signed in, and the player is tied to an account.</summary>
    public bool IsLinkedAccount() => session is not null && linked;

    protected override void Awake()
    {
        if (!Singleton.Claim(this)) return;
        if (Client is { } client) World.Services.Set<IServerTime>(new ServiceServerTime(World, client));
    }

    protected override void OnDestroy() => Singleton.Release(this);

    private bool started;

    protected override void Start()
    {
        if (Instance != this || started) return;
        started = true;
        Loop.Run(Initialize, "Start-up sign-in");
    }

    protected override void Update()
    {
        if (Instance == this) Loop.Pump();
    }

    /// <summary>Resumes the device's player, or signs in anonymously as a new one.</summary>
    private async Task Initialize()
    {
        try
        {
            if (Client is not { } client) return;
            var stored = SessionFile.Read(World);
            ServicePlayer? me = null;
            if (stored is not null)
            {
                try
                {
                    me = await client.MeAsync(stored.Token);
                }
                catch (SaveServiceException e) when (e.Status == 401)
                {
                    World.Log.Info("The stored online session has ended; signing in as a new player.");
                }
            }
            if (me is null)
            {
                stored = await client.CreateAnonymousAsync();
                Remember(stored);
                me = new ServicePlayer(stored.PlayerId, false, null);
            }
            session = stored;
            linked = me.Linked;
            LinkedUserName = me.UserName;
            SignedIn();
        }
        catch (SaveServiceException e)
        {
            World.Log.Warning($"Sign-in failed; playing offline for this run: {e.Message}");
        }
        finally
        {
            StartFinished = true;
        }
    }

    /// <summary>
    /// The account panel's sign-in: asks the service for a one-time code with the user name and
    /// password (making the account first when <paramref name="createAccount"/>), then links the
    /// signed-in player to it, or signs in with it when no player is signed in.
    /// </summary>
    public void SignInWithAccount(string userName, string password, bool createAccount = false)
    {
        if (Working || Instance != this) return;
        Working = true;
        LastMessage = null;
        Loop.Run(async () =>
        {
            try
            {
                await StartSignInWithAccount(userName.Trim(), password, createAccount);
            }
            finally
            {
                Working = false;
            }
        }, "Account sign-in");
    }

    private async Task StartSignInWithAccount(string userName, string password, bool createAccount)
    {
        m_GooglePlayGamesToken = null;
        if (Client is not { } client)
        {
            LastMessage = "The save service is not set up; playing offline.";
            return;
        }
        try
        {
            if (createAccount) await client.CreateAccountAsync(userName, password);
            m_GooglePlayGamesToken = await client.RequestCodeAsync(userName, password);
        }
        catch (SaveServiceException e)
        {
            World.Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Google login failed: {0}", e.Code));
            LastMessage = e.Message;
            return;
        }
        // A switch of player needs a second code: the first is used up by the refused link.
        await SignInOrLinkWithGooglePlayGames(userName, () => client.RequestCodeAsync(userName, password));
    }

    private async Task SignInOrLinkWithGooglePlayGames(string userName, Func<Task<string>> freshCode)
    {
        var code = TakeCode();
        if (string.IsNullOrEmpty(code)) return;
        if (session is not null) await LinkWithGooglePlayGamesAsync(code, userName, freshCode);
        else await SignInWithGooglePlayGamesAsync(code, userName, switching: false);
    }

    private string? TakeCode()
    {
        var code = m_GooglePlayGamesToken;
        m_GooglePlayGamesToken = null;
        return code;
    }

    private async Task LinkWithGooglePlayGamesAsync(string code, string userName, Func<Task<string>> freshCode)
    {
        try
        {
            await Client!.LinkAsync(session!.Token, code);
        }
        catch (SaveServiceException e) when (e.Code == "already_linked")
        {
            await SwitchToAccountPlayer(userName, freshCode);
            return;
        }
        catch (SaveServiceException e)
        {
            World.Log.Warning($"Linking the account failed: {e.Message}");
            LastMessage = e.Message;
            return;
        }
        linked = true;
        LinkedUserName = userName;
        LastMessage = $"Linked to {userName}.";
        // This player's own cloud copy: the newer side wins, so progress made since an unlink stays.
        if (CloudSaveManager.Instance is { } cloud) await cloud.SyncWithCloud();
        SignedIn();
        OnlineEvents.Of(World).Connected?.Invoke();
    }

    /// <summary>
    /// The account belongs to another player: sign out (keeping this device's session) and sign
    /// in as that player, whose cloud copy replaces the local state. If that fails, the device
    /// goes back to the player it had.
    /// </summary>
    private async Task SwitchToAccountPlayer(string userName, Func<Task<string>> freshCode)
    {
        var previous = session;
        bool previousLinked = linked;
        var previousName = LinkedUserName;
        session = null;
        linked = false;
        try
        {
            m_GooglePlayGamesToken = await freshCode();
            await SignInWithGooglePlayGamesAsync(TakeCode()!, userName, switching: true);
            OnlineEvents.Of(World).Connected?.Invoke();
        }
        catch (SaveServiceException e)
        {
            World.Log.Warning($"Switching to the account's player failed; staying with this device's player: {e.Message}");
            LastMessage = e.Message;
            session = previous;
            linked = previousLinked;
            LinkedUserName = previousName;
        }
    }

    private async Task SignInWithGooglePlayGamesAsync(string code, string userName, bool switching)
    {
        ServiceSession signed;
        try
        {
            signed = await Client!.SignInWithCodeAsync(code);
        }
        catch (SaveServiceException e) when (!switching)
        {
            World.Log.Warning($"Signing in with the account failed: {e.Message}");
            LastMessage = e.Message;
            return;
        }
        session = signed;
        linked = true;
        LinkedUserName = userName;
        Remember(signed);
        LastMessage = $"Signed in as {userName}.";
        // Another player's progress: its cloud copy replaces this device's, whatever the times.
        if (CloudSaveManager.Instance is { } cloud) await cloud.DownloadFromCloud();
        SignedIn();
    }

    /// <summary>Removes the account from the player, who stays signed in anonymously; uploads stop.</summary>
    public void UnlinkGoogle()
    {
        if (Working || Instance != this || session is null || Client is not { } client) return;
        Working = true;
        LastMessage = null;
        Loop.Run(async () =>
        {
            try
            {
                await client.UnlinkAsync(session.Token);
                linked = false;
                LastMessage = $"Unlinked from {LinkedUserName}. Progress now stays on this computer.";
                LinkedUserName = null;
                OnlineEvents.Of(World).Connected?.Invoke();
            }
            catch (SaveServiceException e)
            {
                World.Log.Warning($"Unlinking the account failed: {e.Message}");
                LastMessage = e.Message;
            }
            finally
            {
                Working = false;
            }
        }, "Account unlink");
    }

    private void SignedIn()
    {
        IsLoggedIn = true;
        OnlineEvents.Of(World).LoginComplete?.Invoke();
    }

    private void Remember(ServiceSession s)
    {
        try
        {
            SessionFile.Write(World, s);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            World.Log.Warning($"The online session could not be stored ({e.GetType().Name}); the next start signs in as a new player.");
        }
    }
}
