namespace WardZero.Engine.Services;

/// <summary>A notification waiting to be shown: its id (null for one without), channel, texts and local fire time.</summary>
public sealed record PendingNotification(int? Id, string Channel, string Title, string Text, DateTime FireAtLocal);

/// <summary>
/// Local notifications scheduled on the device: channels, sending with an explicit id (which
/// replaces a pending one with the same id), cancelling, and the permission to post.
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
}
