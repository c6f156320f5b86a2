using WardZero.Engine.Core;
using WardZero.Engine.Services;
using WardZero.Game.Core;

namespace WardZero.Game.Services;

/// <summary>
/// The desktop's notification service: it keeps what is scheduled (a desktop game has no system
/// tray reminders of its own), replaces by id, and always has permission.
/// </summary>
public sealed class LocalNotificationService(GameWorld world) : INotificationService
{
    private readonly List<PendingNotification> pending = [];
    private readonly Dictionary<string, string> channels = [];

    public IReadOnlyList<PendingNotification> Pending => pending;
    public IReadOnlyDictionary<string, string> Channels => channels;
    public bool PermissionGranted => true;
    public bool Available => true;

    public void RegisterChannel(string id, string name, int importance, string description) => channels[id] = name;

    public void Send(PendingNotification notification)
    {
        if (notification.Id is { } id) pending.RemoveAll(p => p.Id == id);
        pending.Add(notification);
        world.Log.Info($"Notification scheduled for {notification.FireAtLocal:yyyy-MM-dd HH:mm:ss}: {notification.Title}");
    }

    public void Cancel(int id) => pending.RemoveAll(p => p.Id == id);
    public void CancelAll() => pending.Clear();
    public void RequestPermission(Action<bool> answered) => world.Scheduler.After(0f, realTime: true, () => answered(true));
}

/// <summary>The game's two reminders (energy full, daily spin) on their channels; kept across scenes.</summary>
public sealed class NotificationManager : Behaviour
{
    public const int EnergyId = 1001;
    public const int SpinId = 1002;
    public const string EnergyChannel = "energy_channel";
    public const string SpinChannel = "spin_channel";

    public static NotificationManager? Instance => Singleton.Get<NotificationManager>();

    public INotificationService Service => World.Services.GetOrAdd<INotificationService>(() => new LocalNotificationService(World));

    protected override void Awake()
    {
        if (!Singleton.Claim(this)) return;
        Service.RegisterChannel(EnergyChannel, "Energy", 3, "Notifies you when your energy is full");
        Service.RegisterChannel(SpinChannel, "Daily Rewards", 3, "Reminds you when your daily reward is ready");
    }

    protected override void OnDestroy() => Singleton.Release(this);

    /// <summary>The energy-full reminder; a time at most a second away (or past) fires in 5 s instead.</summary>
    public void ScheduleEnergyFullNotification(DateTime fullTime)
    {
        var now = World.Time.LocalNow;
        var at = fullTime <= now.AddSeconds(1) ? now.AddSeconds(5) : fullTime;
        Service.Send(new PendingNotification(EnergyId, EnergyChannel, "Energy Full", "You are fully recharged. Ready for your next run?", at));
    }

    public void ScheduleDailySpinNotification(TimeSpan delay)
    {
        if (delay <= TimeSpan.Zero) return;
        Service.Send(new PendingNotification(SpinId, SpinChannel, "Daily Spin Ready", "Your daily spin is ready. Come claim your reward.", World.Time.LocalNow + delay));
    }

    public void CancelEnergyNotifications() => Service.Cancel(EnergyId);
    public void CancelSpinNotifications() => Service.Cancel(SpinId);
    public void CancelAllNotifications() => Service.CancelAll();

    public void Test() => Service.Send(new PendingNotification(null, EnergyChannel, "Test", "Test textewtes csadfas csa das", World.Time.LocalNow.AddSeconds(1)));

    /// <summary>Whether reminders are on ("notifications", absent = on) and may be posted.</summary>
    public bool RemindersAllowed => World.Preferences.GetInt(PrefKeys.Notifications, 1) == 1 && Service.Available && Service.PermissionGranted;
}

/// <summary>Asks once per installation for the permission to post notifications.</summary>
public sealed class NotificationPermissionManager : Behaviour
{
    protected override void Start()
    {
        var prefs = World.Preferences;
        if (prefs.GetInt(PrefKeys.AskedNotifications, 0) == 1) return;
        prefs.SetInt(PrefKeys.AskedNotifications, 1);
        prefs.Save();
        var manager = NotificationManager.Instance;
        if (manager is not null && !manager.Service.PermissionGranted) manager.Service.RequestPermission(_ => { });
    }
}
