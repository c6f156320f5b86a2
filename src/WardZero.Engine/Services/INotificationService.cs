namespace WardZero.Engine.Services;

/// <summary>A notification waiting to be shown: its id (null for one without), channel, texts and local fire time.</summary>
public sealed record PendingNotification(int? Id, string Channel, string Title, string Text, DateTime FireAtLocal);

/// <summary>
/// Local notifications scheduled on the device: channels, sending with an explicit id (which
/// replaces a pending or shown one with the same id), cancelling, and the permission to post.
/// </summary>
public interface INotificationService
{
    void RegisterChannel(string id, string name, int importance, string description);
    void Send(PendingNotification notification);
    void Cancel(int id);
    void CancelAll();
    bool PermissionGranted { get; }

    /// <summary>False when there is nowhere to post (no notification service on this desktop): reminders are then off.</summary>
    bool Available { get; }
    void RequestPermission(Action<bool> answered);
    IReadOnlyList<PendingNotification> Pending { get; }

    /// <summary>
    /// Shows every pending notification whose time has come by <paramref name="localNow"/>, oldest
    /// first, and returns them. The game calls it once a frame, so a reminder fires at its time
    /// whatever the window is doing.
    /// </summary>
    IReadOnlyList<PendingNotification> Deliver(DateTime localNow);
}

/// <summary>
/// What is scheduled and not yet shown, shared by the notification services: an id replaces the
/// pending one with the same id, and the due ones leave in the order of their time.
/// </summary>
public sealed class NotificationQueue
{
    private readonly List<PendingNotification> pending = [];

    public IReadOnlyList<PendingNotification> Pending => pending;

    public void Add(PendingNotification notification)
    {
        if (notification.Id is { } id) Remove(id);
        pending.Add(notification);
    }

    public bool Remove(int id) => pending.RemoveAll(p => p.Id == id) > 0;

    public void Clear() => pending.Clear();

    /// <summary>Takes out what is due at <paramref name="now"/>; empty (and allocation-free) when nothing is.</summary>
    public IReadOnlyList<PendingNotification> TakeDue(DateTime now)
    {
        bool any = false;
        foreach (var p in pending) any |= p.FireAtLocal <= now;
        if (!any) return [];
        var due = pending.Where(p => p.FireAtLocal <= now).OrderBy(p => p.FireAtLocal).ToList();
        pending.RemoveAll(p => p.FireAtLocal <= now);
        return due;
    }
}

/// <summary>What a notification service can tell a developer: where it posts and what went there.</summary>
public interface INotificationJournal
{
    /// <summary>One line: where notifications go now, or why they cannot.</summary>
    string Describe();

    /// <summary>The calls made and their answers, newest last.</summary>
    IReadOnlyList<string> Journal { get; }
}
