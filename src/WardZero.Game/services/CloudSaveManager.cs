using WardZero.Engine.Core;
using WardZero.Engine.Scenes;
using WardZero.Game.Core;
using WardZero.Game.Documents;
using WardZero.Game.Progression;

namespace WardZero.Game.Services;

/// <summary>
/// The cloud copy of a linked player's progress: the profile and both document arrays as one JSON
/// text under "player_data". Uploads follow every save of the profile; a sign-in with an account
/// downloads; a timestamp sync runs once per launch (when the menu first opens, or when sign-in
/// completes after that) and from the sync button. Anonymous and offline players never upload or
/// sync. A downloaded copy is checked whole before anything local changes. When a sync finds that
/// this computer and the cloud both moved on since they last agreed, nothing is decided: the copies
/// wait in <see cref="PendingConflict"/> for the player's choice, and no upload goes meanwhile.
/// </summary>
[ExecutionOrder(ExecutionOrders.CloudSave)]
public sealed class CloudSaveManager : Behaviour, ICloudUploader
{
    public const string CLOUD_KEY = "player_data";

    /// <summary>Developer setting: 1 lets the name screen's test upload skip the account check.</summary>
    public const string DevTestUploadKey = "DevCloudTestUpload";

    /// <summary>The largest cloud copy the game reads (a real one is about 2 KB).</summary>
    public const int MaxPayloadChars = 64 * 1024;

    public static CloudSaveManager? Instance => Singleton.Get<CloudSaveManager>();

    public static event Action? OnCloudDataApplied
    {
        add => OnlineEvents.Current.CloudDataApplied += value;
        remove => OnlineEvents.Current.CloudDataApplied -= value;
    }

    public static event Action<bool>? OnCloudBusyStateChanged
    {
        add => OnlineEvents.Current.CloudBusyStateChanged += value;
        remove => OnlineEvents.Current.CloudBusyStateChanged -= value;
    }

    /// <summary>Uploads the service accepted this run.</summary>
    public int UploadsSent { get; private set; }

    /// <summary>Cloud copies applied to this device this run.</summary>
    public int AppliesDone { get; private set; }

    /// <summary>Cloud copies refused as damaged this run.</summary>
    public int RefusedCopies { get; private set; }

    public bool IsBusy => busy > 0;

    /// <summary>Both copies of a sync that waits for the player to keep one (null when none waits).</summary>
    public CloudConflict? PendingConflict { get; private set; }

    private int busy;
    private bool applying;
    private bool uploading, uploadAgain, uploadWanted;
    private bool holdUploads, uploadDeferred;
    private int receiving;
    private bool launchSyncDone, launchSyncWanted;
    private long launchTicks;
    /// <summary>The profile's save time as the menu scene loaded, before its start-up saves.</summary>
    private long menuTicks;
    private StatsManager? statsHooked;

    private MainLoop Loop => MainLoop.For(World);

    protected override void Awake()
    {
        if (!Singleton.Claim(this)) return;
        launchTicks = StatsManager.Instance?.LoadedUpdatedTicks ?? 0;
        World.Scenes.SceneLoaded += OnSceneLoaded;
        OnlineEvents.Of(World).LoginComplete += OnLoginComplete;
    }

    protected override void OnEnable()
    {
        if (Instance != this || statsHooked is not null) return;
        statsHooked = StatsManager.Instance;
        if (statsHooked is not null) statsHooked.Saved += OnProfileSaved;
    }

    protected override void OnDestroy()
    {
        if (statsHooked is not null) statsHooked.Saved -= OnProfileSaved;
        if (Instance == this)
        {
            World.Scenes.SceneLoaded -= OnSceneLoaded;
            OnlineEvents.Of(World).LoginComplete -= OnLoginComplete;
        }
        Singleton.Release(this);
    }

    protected override void Update()
    {
        if (Instance != this) return;
        Loop.Pump();
        if (uploadWanted)
        {
            uploadWanted = false;
            UploadToCloud();
        }
    }

    private static LoginManager? Login => LoginManager.Instance;

    private static bool Linked => Login?.IsLinkedAccount() ?? false;

    private ServiceSession? Session => Login?.Session;

    private SaveServiceClient? Client => SaveServiceClient.For(World);

    // ---------------------------------------------------------------- triggers

    // Every save of the profile (each change of the economy goes through one) asks for an upload;
    // the saves of one frame (a purchase pays and charges, a level-up saves twice) send one copy.
    private void OnProfileSaved()
    {
        if (!applying) uploadWanted = true;
    }

    private void OnSceneLoaded(Scene scene)
    {
        if (scene.Name == PaperCollectionManager.MenuSceneName) menuTicks = StatsManager.Instance?.playerStats.lastUpdatedTicks ?? 0;
        if (scene.Name != PaperCollectionManager.MenuSceneName || launchSyncWanted) return;
        launchSyncWanted = true;
        if (Login?.IsLoggedIn == true) LaunchSync();
    }

    private void OnLoginComplete()
    {
        // The launch sync waits for sign-in when the menu opened first.
        if (launchSyncWanted && !launchSyncDone) LaunchSync();
    }

    private void LaunchSync() => Loop.Run(() => Sync(launch: true), "Cloud sync at launch");

    // ---------------------------------------------------------------- operations

    /// <summary>Sends the whole local state (linked players only); callers do not wait.</summary>
    public void UploadToCloud()
    {
        if (!Linked) return;
        StartUpload(checkLink: true);
    }

    /// <summary>The name screen's test upload: without the account check only when the developer setting allows it.</summary>
    public void TestUploadToCloud()
    {
        if (World.Preferences.GetInt(DevTestUploadKey, 0) == 1) StartUpload(checkLink: false);
        else UploadToCloud();
    }

    /// <summary>Runs <see cref="SyncWithCloud"/> from the main loop (for callers that do not await).</summary>
    public void GetFromCloud() => Loop.Run(SyncWithCloud, "Cloud sync");

    /// <summary>
    /// One upload at a time: a save made while one is on its way marks the state dirty, and the
    /// newest state goes as soon as the first returns. Overlapping uploads could otherwise arrive
    /// out of order and leave an older copy in the cloud.
    /// </summary>
    private void StartUpload(bool checkLink)
    {
        // While a copy is on its way down, sending could overwrite it before it is compared; while a
        // conflict waits, sending would settle it for the player. Either way the upload waits.
        if (holdUploads || receiving > 0)
        {
            uploadDeferred = true;
            return;
        }
        if (uploading)
        {
            uploadAgain = true;
            return;
        }
        if (Session is null || Client is null) return;
        uploading = true;
        Loop.Run(async () =>
        {
            SetBusy(true);
            try
            {
                do
                {
                    uploadAgain = false;
                    if ((checkLink && !Linked) || Session is not { } s) break;
                    await UploadOnce(s);
                }
                while (uploadAgain);
            }
            finally
            {
                uploading = false;
                SetBusy(false);
            }
        }, "Cloud upload");
    }

    private async Task UploadOnce(ServiceSession s)
    {
        var data = CollectLocalData();
        data.lastUpdatedTicks = World.Time.UtcNow.Ticks;
        string json = data.ToJson();
        // Noted before it goes: should the answer never arrive (the game closed), a cloud copy found
        // equal to it later still counts as agreed.
        CloudAgreement.WriteSending(World.Preferences, s.PlayerId, data);
        try
        {
            await Client!.SaveAsync(s, CLOUD_KEY, json);
            UploadsSent++;
            // What went up is what both now hold (read back from the text: the live record may have moved on since).
            CloudAgreement.Write(World.Preferences, s.PlayerId, GameData.FromJson(json));
        }
        catch (SaveServiceException e)
        {
            World.Log.Warning($"Cloud upload failed: {e.Message}");
        }
    }

    /// <summary>Loads the cloud copy and applies it when present, whatever the times (a sign-in as another player).</summary>
    public async Task DownloadFromCloud()
    {
        if (Session is not { } s || Client is not { } client) return;
        launchSyncDone = true; // this device now holds the account's copy: a launch sync after it would only undo later play
        SetBusy(true);
        receiving++;
        bool applied = false;
        try
        {
            var text = await client.LoadAsync(s, CLOUD_KEY);
            if (text is not null && Read(text) is { } data)
            {
                ApplyToLocal(data);
                applied = true;
            }
        }
        catch (SaveServiceException e)
        {
            World.Log.Warning($"Cloud download failed: {e.Message}");
        }
        finally
        {
            receiving--;
            SetBusy(false);
        }
        SendDeferred(drop: applied);
    }

    /// <summary>The newer side wins (the profile's save time against the copy's upload time); on a tie nothing changes.</summary>
    public Task SyncWithCloud() => Sync(launch: false);

    /// <summary>Menu starts this run (the menu's intro calls <see cref="SyncAtMenuStart"/>).</summary>
    public int MenuStarts { get; private set; }

    /// <summary>
    /// The menu has started: the first time in a run that is the launch sync, asked for as the
    /// menu scene loaded; every later arrival (back from a chapter) syncs as the sync button does.
    /// </summary>
    /// <remarks>
    /// As at launch, the later ones compare the cloud with the profile as it was when the menu
    /// loaded: the menu's own start-up saves restamp it before any answer arrives.
    /// </remarks>
    public void SyncAtMenuStart()
    {
        if (MenuStarts++ > 0) Loop.Run(() => Sync(launch: false, baseline: menuTicks), "Cloud sync at the menu");
    }

    /// <summary>
    /// The launch sync compares the cloud with the profile's save time as it was loaded: start-up
    /// saves (the energy catch-up) restamp the profile before any answer can arrive and would
    /// always make this device look newer. It runs once, and not after another sync has run.
    /// </summary>
    private async Task Sync(bool launch, long? baseline = null)
    {
        if (launch && launchSyncDone) return;
        if (!Linked || Session is not { } s || Client is not { } client) return;
        launchSyncDone = true;
        long local = launch ? launchTicks : baseline ?? StatsManager.Instance?.playerStats.lastUpdatedTicks ?? 0;
        bool upload = false, applied = false;
        SetBusy(true);
        receiving++;
        try
        {
            var text = await client.LoadAsync(s, CLOUD_KEY);
            GameData? cloud = null;
            if (text is not null && (cloud = Read(text)) is null) return; // a damaged copy: keep both sides as they are
            if (local == 0)
            {
                if (cloud is not null) { ApplyToLocal(cloud); applied = true; }
                else upload = true;
            }
            else if (cloud is null) upload = true;
            else
            {
                var mine = CollectLocalData();
                holdUploads = false;
                switch (SyncRule.Decide(SyncRule.Progress(mine), SyncRule.Progress(cloud), CloudAgreement.Read(World.Preferences, s.PlayerId, SyncRule.Progress(cloud)), local, cloud.lastUpdatedTicks))
                {
                    case SyncStep.Upload: upload = true; break;
                    case SyncStep.Apply: ApplyToLocal(cloud); applied = true; break;
                    case SyncStep.Ask:
                        holdUploads = true;
                        PendingConflict = new CloudConflict(mine, cloud, SaveSummary.Of(mine, local), SaveSummary.Of(cloud, cloud.lastUpdatedTicks));
                        World.Log.Info($"This computer and the cloud both changed since they last agreed: the player chooses which to keep.");
                        break;
                }
            }
        }
        catch (SaveServiceException e)
        {
            World.Log.Warning($"Cloud sync failed: {e.Message}");
        }
        finally
        {
            receiving--;
            SetBusy(false);
        }
        if (upload) StartUpload(checkLink: true);
        SendDeferred(drop: applied);
    }

    /// <summary>
    /// An upload asked for while a copy came down goes now, unless that copy replaced this
    /// computer's state (then there is nothing of ours to send) or a conflict still holds uploads.
    /// </summary>
    private void SendDeferred(bool drop)
    {
        if (!uploadDeferred || receiving > 0 || holdUploads) return;
        uploadDeferred = false;
        if (!drop) StartUpload(checkLink: true);
    }

    /// <summary>
    /// The player's answer to <see cref="PendingConflict"/>: the cloud's copy replaces this
    /// computer's, or this computer's goes up over the cloud's. Nothing happens without a conflict.
    /// </summary>
    public void ResolveConflict(bool keepCloud)
    {
        if (PendingConflict is not { } conflict) return;
        PendingConflict = null;
        holdUploads = false;
        uploadDeferred = false;
        if (keepCloud) ApplyToLocal(conflict.Cloud);
        else StartUpload(checkLink: true);
    }

    /// <summary>
    /// The player put the choice off: both copies stay as they are and this computer sends nothing
    /// until a later sync (the sync button, the next launch) asks again.
    /// </summary>
    public void PostponeConflict() => PendingConflict = null;

    // ---------------------------------------------------------------- local data

    /// <summary>The live profile and document arrays, stamped with the profile's save time.</summary>
    public GameData CollectLocalData()
    {
        var stats = StatsManager.Instance?.playerStats ?? new PlayerStats();
        var (papers, newPapers) = LocalPapers();
        return new GameData { stats = stats, papers = [.. papers], newPapers = [.. newPapers], lastUpdatedTicks = stats.lastUpdatedTicks };
    }

    private (bool[] Papers, bool[] NewPapers) LocalPapers()
    {
        if (PaperCollectionManager.Instance is { } pcm) return (pcm.currentPapersStates, pcm.newPapersStates);
        var papers = new bool[PaperStates.Count];
        var newPapers = new bool[PaperStates.Count];
        PaperStates.ReadCollected(World.Preferences, papers);
        PaperStates.ReadNew(World.Preferences, newPapers);
        return (papers, newPapers);
    }

    /// <summary>
    /// Reads a cloud copy, refusing (null, logged) one that is too large, not a JSON object, or has
    /// no profile. Document arrays of another length are fitted to 31; absent ones keep the local arrays.
    /// </summary>
    public GameData? Read(string text)
    {
        string? why = null;
        GameData? data = null;
        if (text.Length > MaxPayloadChars) why = $"it is {text.Length} characters, more than {MaxPayloadChars}";
        else
        {
            try
            {
                data = GameData.FromJson(text);
                if (data.stats is null) why = "it has no profile";
            }
            catch (System.Text.Json.JsonException e)
            {
                why = $"it is not readable JSON ({e.Message})";
            }
        }
        if (why is not null)
        {
            RefusedCopies++;
            World.Log.Warning($"The cloud copy was not applied: {why}. Nothing on this computer changed.");
            return null;
        }
        var (localPapers, localNew) = LocalPapers();
        data!.papers = [.. data.papers.Count > 0 ? PaperStates.Fit(data.papers) : localPapers];
        data.newPapers = [.. data.newPapers.Count > 0 ? PaperStates.Fit(data.newPapers) : localNew];
        return data;
    }

    /// <summary>Replaces the profile and the documents with a checked cloud copy, then has every holder of a working copy reload.</summary>
    public void ApplyToLocal(GameData? data)
    {
        if (data?.stats is null || StatsManager.Instance is not { } sm) return;
        applying = true;
        try
        {
            sm.playerStats = data.stats;
            sm.SavePlayerStats();
            FixMultiplierFlagsAfterLoad();
            var papers = PaperStates.Fit(data.papers);
            var newPapers = PaperStates.Fit(data.newPapers);
            if (PaperCollectionManager.Instance is { } pcm)
            {
                papers.CopyTo(pcm.currentPapersStates, 0);
                newPapers.CopyTo(pcm.newPapersStates, 0);
            }
            PaperStates.WriteCollected(World.Preferences, papers);
            PaperStates.WriteNew(World.Preferences, newPapers);
            CloudAgreement.Write(World.Preferences, Session?.PlayerId, new GameData { stats = data.stats, papers = [.. papers], newPapers = [.. newPapers] });
            AppliesDone++;
            OnlineEvents.Of(World).CloudDataApplied?.Invoke();
            ReloadWorkingCopies();
        }
        finally
        {
            applying = false;
        }
    }

    /// <summary>The timed x2 flags follow their end times on this device's clock; all four only when all three run.</summary>
    public void FixMultiplierFlagsAfterLoad()
    {
        if (StatsManager.Instance is not { } sm) return;
        var s = sm.playerStats;
        long now = World.Time.LocalNow.Ticks;
        s.doubleXP15min = now < s.xpMultiplierEndTicks ? 1 : 0;
        s.doubleCoins15min = now < s.coinsMultiplierEndTicks ? 1 : 0;
        s.doubleElixir15min = now < s.elixirMultiplierEndTicks ? 1 : 0;
        s.doubleAll15min = s.doubleXP15min == 1 && s.doubleCoins15min == 1 && s.doubleElixir15min == 1 ? 1 : 0;
        sm.SavePlayerStats();
    }

    /// <summary>The documents' stored text form.</summary>
    public static string ConvertBoolArray(IReadOnlyList<bool> array) => PaperStates.Format(array);

    /// <summary>Everything that keeps a copy of profile values rereads it, so none writes old values back.</summary>
    private void ReloadWorkingCopies()
    {
        World.Objects.FindFirst<TopHeaderManager>()?.RefreshUICloud();
        EnergySystem.InScene(World)?.RefreshUICloud();
        MultiplierTimerManager.InScene(World)?.Reload();
        PaperCollectionManager.Instance?.RefreshUICloud();
    }

    private void SetBusy(bool on)
    {
        busy += on ? 1 : -1;
        if (on ? busy == 1 : busy == 0) OnlineEvents.Of(World).CloudBusyStateChanged?.Invoke(on);
    }
}
