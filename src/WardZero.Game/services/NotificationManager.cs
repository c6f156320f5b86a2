using WardZero.Engine.Core;
using WardZero.Engine.Services;
using WardZero.Game.Core;

namespace WardZero.Game.Services;

/// <summary>
/// Notifications kept in memory, for a game with no desktop to show them on (headless runs,
/// tests): what falls due is moved to <see cref="Shown"/>. It replaces by id and always has
/// permission.
/// </summary>
public sealed class LocalNotificationService(GameWorld world) : INotificationService
{
    private readonly NotificationQueue queue = new();
    private readonly List<PendingNotification> shown = [];
    private readonly Dictionary<string, string> channels = [];

    public IReadOnlyList<PendingNotification> Pending => queue.Pending;
    public IReadOnlyList<PendingNotification> Shown => shown;
    public IReadOnlyDictionary<string, string> Channels => channels;
    public bool PermissionGranted => true;
    public bool Available => true;

    public void RegisterChannel(string id, string name, int importance, string description) => channels[id] = name;

    public void Send(PendingNotification notification)
    {
        queue.Add(notification);
        world.Log.Info($"Notification scheduled for {notification.FireAtLocal:yyyy-MM-dd HH:mm:ss}: {notification.Title}");
    }

    public void Cancel(int id)
    {
        queue.Remove(id);
        shown.RemoveAll(p => p.Id == id);
    }

    public void CancelAll()
    {
        queue.Clear();
        shown.Clear();
    }

    public void RequestPermission(Action<bool> answered) => world.Scheduler.After(0f, realTime: true, () => answered(true));

    public IReadOnlyList<PendingNotification> Deliver(DateTime localNow)
    {
        var due = queue.TakeDue(localNow);
        foreach (var n in due)
        {
            if (n.Id is { } id) shown.RemoveAll(p => p.Id == id);
            shown.Add(n);
        }
        return due;
    }
}

/// <summary>
/// The game's two reminders (energy full, daily spin) on their channels; kept across scenes. It
/// hands what falls due to the notification service every frame (in real time, so also while the
/// game is paused, minimised or unfocused), and keeps each reminder for the time the game is closed
/// (<see cref="ReminderKeeper"/>). On a desktop the permission to post is the player's own answer,
/// asked once in the game (<see cref="NotificationConsentPrompt"/>).
/// </summary>
public sealed class NotificationManager : Behaviour
{
    public const int EnergyId = 1001;
    public const int SpinId = 1002;
    public const string EnergyChannel = "energy_channel";
    public const string SpinChannel = "spin_channel";

    public static NotificationManager? Instance => Singleton.Get<NotificationManager>();

    public INotificationService Service => World.Services.GetOrAdd<INotificationService>(() => new LocalNotificationService(World));

    /// <summary>The two fixed reminders, by id: what the closed-game command shows.</summary>
    public static PendingNotification? Reminder(int id, DateTime at) => id switch
    {
        EnergyId => new PendingNotification(EnergyId, EnergyChannel, "Energy Full", "You are fully recharged. Ready for your next run?", at),
        SpinId => new PendingNotification(SpinId, SpinChannel, "Daily Spin Ready", "Your daily spin is ready. Come claim your reward.", at),
        _ => null,
    };

    public static bool IsReminder(int id) => id is EnergyId or SpinId;

    /// <summary>The channels with their names, importance and descriptions.</summary>
    public static void RegisterChannels(INotificationService service)
    {
        service.RegisterChannel(EnergyChannel, "Energy", 3, "Notifies you when your energy is full");
        service.RegisterChannel(SpinChannel, "Daily Rewards", 3, "Reminds you when your daily reward is ready");
    }

    protected override void Awake()
    {
        if (!Singleton.Claim(this)) return;
        RegisterChannels(Service);
        RestoreKept();
    }

    protected override void OnDestroy() => Singleton.Release(this);

    protected override void Update()
    {
        var shown = Service.Deliver(World.Time.LocalNow);
        for (int i = 0; i < shown.Count; i++)
        {
            if (shown[i].Id is { } id) ReminderKeeper.Forget(World, id, stopTimer: false);
        }
    }

    /// <summary>What fell due while the game was closed and nothing showed is shown now, if reminders are still on.</summary>
    private void RestoreKept()
    {
        var due = ReminderKeeper.TakeForStart(World);
        if (due.Count == 0 || !RemindersAllowed) return;
        foreach (var k in due) Service.Send(Reminder(k.Id, World.Time.LocalNow)!);
    }

    private void Schedule(PendingNotification n)
    {
        Service.Send(n);
        ReminderKeeper.Keep(World, n);
    }

    /// <summary>The energy-full reminder; a time at most a second away (or past) fires in 5 s instead.</summary>
    public void ScheduleEnergyFullNotification(DateTime fullTime)
    {
        var now = World.Time.LocalNow;
        var at = fullTime <= now.AddSeconds(1) ? now.AddSeconds(5) : fullTime;
        Schedule(Reminder(EnergyId, at)!);
    }

    public void ScheduleDailySpinNotification(TimeSpan delay)
    {
        if (delay <= TimeSpan.Zero) return;
        Schedule(Reminder(SpinId, World.Time.LocalNow + delay)!);
    }

    public void CancelEnergyNotifications() => Cancel(EnergyId);
    public void CancelSpinNotifications() => Cancel(SpinId);

    private void Cancel(int id)
    {
        Service.Cancel(id);
        ReminderKeeper.Forget(World, id, stopTimer: true);
    }

    public void CancelAllNotifications()
    {
        Service.CancelAll();
        ReminderKeeper.ForgetAll(World);
    }

    /// <summary>Whether this is a development build (the test notification exists only there).</summary>
    public bool DevelopmentBuild => World.Preferences.GetInt(PrefKeys.DevelopmentBuild, 0) == 1;

    /// <summary>A test notification in a second (development builds only).</summary>
    public void Test()
    {
        if (!DevelopmentBuild) return;
        Service.Send(new PendingNotification(null, EnergyChannel, "Test", "Test textewtes csadfas csa das", World.Time.LocalNow.AddSeconds(1)));
    }

    /// <summary>The player's answer to the reminders question: true yes, false no, null not answered yet.</summary>
    public bool? Consent => World.Preferences.HasKey(PrefKeys.NotificationConsent) ? World.Preferences.GetInt(PrefKeys.NotificationConsent, 0) == 1 : null;

    /// <summary>Stores the player's answer; a no also drops what is scheduled.</summary>
    public void SetConsent(bool yes)
    {
        World.Preferences.SetInt(PrefKeys.NotificationConsent, yes ? 1 : 0);
        World.Preferences.Save();
        if (!yes) CancelAllNotifications();
    }

    /// <summary>Leave to post: the service's (a phone's permission) and the player's own consent.</summary>
    public bool PermissionGranted => Service.PermissionGranted && Consent == true;

    /// <summary>Whether reminders are on ("notifications", absent = on), may be posted and have somewhere to go.</summary>
    public bool RemindersAllowed => World.Preferences.GetInt(PrefKeys.Notifications, 1) == 1 && Service.Available && PermissionGranted;
}

/// <summary>
/// The start-up request: "asked_notifications" is set on the first start; the player is asked in
/// the game until they have answered once (a phone asks its system dialog once per installation).
/// </summary>
public sealed class NotificationPermissionManager : Behaviour
{
    protected override void Start()
    {
        var prefs = World.Preferences;
        if (prefs.GetInt(PrefKeys.AskedNotifications, 0) != 1)
        {
            prefs.SetInt(PrefKeys.AskedNotifications, 1);
            prefs.Save();
        }
        var manager = NotificationManager.Instance;
        if (manager is null || manager.Consent is not null || !manager.Service.Available) return;
        if (!manager.Service.PermissionGranted) manager.Service.RequestPermission(_ => { });
        NotificationConsentPrompt.Show(World);
    }
}
