using System.Threading.Channels;
using Tmds.DBus.Protocol;
using WardZero.Engine.Core;
using WardZero.Engine.Services;

namespace WardZero.Engine.DBus;

/// <summary>Where the desktop's notification service stands for this run.</summary>
public enum NotificationBusState
{
    /// <summary>Still connecting to the session bus and asking for the notification server.</summary>
    Connecting,
    /// <summary>A notification server answered: reminders go to the desktop.</summary>
    Ready,
    /// <summary>No session bus, or nobody on it shows notifications: reminders are off for this run.</summary>
    Unavailable,
}

/// <summary>
/// Reminders shown by the desktop's notification server (org.freedesktop.Notifications on the
/// session bus). The game keeps the schedule and calls <see cref="Deliver"/> every frame; what is
/// due goes out as a Notify call. A channel becomes the notification's category (its identifier)
/// and its app name ("Ward Zero: Energy"), so desktop rules can tell the two reminders apart. A
/// fixed id replaces what was shown under it (the server's replaces-id), cancel closes it.
/// All bus traffic runs in order on one worker, so a cancel that follows a send always finds the
/// server's id; the game thread never waits for the bus.
/// </summary>
public sealed class DBusNotificationService : INotificationService, INotificationJournal, IDisposable
{
    public const string ServerName = "org.freedesktop.Notifications";
    public const string ServerPath = "/org/freedesktop/Notifications";
    public const string ServerInterface = "org.freedesktop.Notifications";
    public const string AppName = "Ward Zero";

    /// <summary>Longest wait for the bus or the server to answer one call.</summary>
    public static readonly TimeSpan CallTimeout = TimeSpan.FromSeconds(5);

    private readonly Log log;
    private readonly NotificationQueue queue = new();
    private readonly Dictionary<string, (string Name, int Importance)> channels = [];
    private readonly Channel<Func<DBusConnection, Task>> work = Channel.CreateUnbounded<Func<DBusConnection, Task>>(new UnboundedChannelOptions { SingleReader = true });
    private readonly DBusConnection? connection;
    private readonly Task worker = Task.CompletedTask;
    private readonly Lock journalGate = new();
    private readonly List<string> journal = [];

    // Owned by the worker: the server's id of what is on screen now.
    private readonly Dictionary<int, uint> shownById = [];
    private readonly List<uint> shownWithoutId = [];

    private volatile NotificationBusState state = NotificationBusState.Connecting;

    /// <param name="address">The session bus address (DBUS_SESSION_BUS_ADDRESS); null or blank means none.</param>
    public DBusNotificationService(string? address, Log log)
    {
        this.log = log;
        if (string.IsNullOrWhiteSpace(address))
        {
            MarkUnavailable("there is no session bus (DBUS_SESSION_BUS_ADDRESS is not set)");
            return;
        }
        try
        {
            connection = new DBusConnection(address);
        }
        catch (Exception e) when (e is ArgumentException or FormatException or NotSupportedException)
        {
            MarkUnavailable($"the session bus address cannot be used ({e.Message})");
            return;
        }
        worker = Task.Run(RunAsync);
    }

    /// <summary>The service on this session's bus, from the environment.</summary>
    public static DBusNotificationService ForSession(Log log) => new(Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS"), log);

    public NotificationBusState State => state;

    /// <summary>Why the service is unavailable, in plain words (null while it is not).</summary>
    public string? Problem { get; private set; }

    /// <summary>The name and vendor the notification server gave, once it answered.</summary>
    public string? Server { get; private set; }

    /// <summary>What went to the server and what it answered, newest last (the last 50 lines).</summary>
    public IReadOnlyList<string> Journal
    {
        get { lock (journalGate) return journal.ToArray(); }
    }

    public string Describe() => state switch
    {
        NotificationBusState.Ready => "Desktop notifications go to " + Server + ".",
        NotificationBusState.Connecting => "Connecting to the session bus…",
        _ => "Desktop notifications are off: " + Problem + ".",
    };

    public IReadOnlyList<PendingNotification> Pending => queue.Pending;
    public bool Available => state != NotificationBusState.Unavailable;

    /// <summary>A desktop asks nobody for leave to show notifications; the game asks the player itself.</summary>
    public bool PermissionGranted => true;
    public void RequestPermission(Action<bool> answered) => answered(true);

    public void RegisterChannel(string id, string name, int importance, string description) => channels[id] = (name, importance);

    public void Send(PendingNotification notification) => queue.Add(notification);

    public void Cancel(int id)
    {
        queue.Remove(id);
        Enqueue(async bus =>
        {
            if (shownById.Remove(id, out uint serverId)) await CloseAsync(bus, serverId);
        });
    }

    public void CancelAll()
    {
        queue.Clear();
        Enqueue(async bus =>
        {
            var all = shownById.Values.Concat(shownWithoutId).ToList();
            shownById.Clear();
            shownWithoutId.Clear();
            foreach (uint serverId in all) await CloseAsync(bus, serverId);
        });
    }

    public IReadOnlyList<PendingNotification> Deliver(DateTime localNow)
    {
        // Nothing leaves while connecting: what is due goes out once the server has answered.
        if (state != NotificationBusState.Ready) return [];
        var due = queue.TakeDue(localNow);
        foreach (var n in due)
        {
            var (name, importance) = channels.TryGetValue(n.Channel, out var c) ? c : (n.Channel, 3);
            var message = new NotifyMessage(AppName + ": " + name, n.Channel, importance <= 2 ? (byte)0 : (byte)1, n.Title, n.Text);
            Enqueue(async bus =>
            {
                uint replaces = n.Id is { } fixedId && shownById.TryGetValue(fixedId, out uint old) ? old : 0;
                uint serverId = await NotifyAsync(bus, message, replaces);
                if (n.Id is { } id) shownById[id] = serverId;
                else shownWithoutId.Add(serverId);
                Note($"Notify {n.Id?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "(no id)"} \"{n.Title}\" on {n.Channel}{(replaces != 0 ? $", replacing {replaces}" : "")}: shown as {serverId}");
            });
        }
        return due;
    }

    /// <summary>A notification as the server receives it: app name, category, urgency and texts.</summary>
    public readonly record struct NotifyMessage(string AppName, string Category, byte Urgency, string Summary, string Body);

    /// <summary>Sends one Notify call and returns the server's id for it.</summary>
    public static async Task<uint> NotifyAsync(DBusConnection bus, NotifyMessage m, uint replaces)
    {
        MessageBuffer message;
        using (var writer = bus.GetMessageWriter())
        {
            writer.WriteMethodCallHeader(ServerName, ServerPath, ServerInterface, "Notify", "susssasa{sv}i", MessageFlags.None);
            writer.WriteString(m.AppName);
            writer.WriteUInt32(replaces);
            writer.WriteString(""); // no icon: the server's default
            writer.WriteString(m.Summary);
            writer.WriteString(m.Body);
            writer.WriteArrayEnd(writer.WriteArrayStart(DBusType.String)); // no actions
            var hints = writer.WriteDictionaryStart();
            writer.WriteDictionaryEntryStart();
            writer.WriteString("category");
            writer.WriteVariantString(m.Category);
            writer.WriteDictionaryEntryStart();
            writer.WriteString("urgency");
            writer.WriteVariantByte(m.Urgency);
            writer.WriteDictionaryEnd(hints);
            writer.WriteInt32(-1); // the server's own display time
            message = writer.CreateMessage();
        }
        return await bus.CallMethodAsync(message, static (Message reply, object? _) => reply.GetBodyReader().ReadUInt32(), null).WaitAsync(CallTimeout);
    }

    private async Task CloseAsync(DBusConnection bus, uint serverId)
    {
        MessageBuffer message;
        using (var writer = bus.GetMessageWriter())
        {
            writer.WriteMethodCallHeader(ServerName, ServerPath, ServerInterface, "CloseNotification", "u", MessageFlags.None);
            writer.WriteUInt32(serverId);
            message = writer.CreateMessage();
        }
        try
        {
            await bus.CallMethodAsync(message).WaitAsync(CallTimeout);
            Note($"CloseNotification {serverId}");
        }
        catch (DBusErrorReplyException e)
        {
            // Already gone (the player dismissed it): nothing to close.
            Note($"CloseNotification {serverId}: {e.ErrorName}");
        }
    }

    /// <summary>Asks the server for its name and vendor; it fails when nobody on the bus shows notifications.</summary>
    public static async Task<string> ServerInformationAsync(DBusConnection bus)
    {
        MessageBuffer message;
        using (var writer = bus.GetMessageWriter())
        {
            writer.WriteMethodCallHeader(ServerName, ServerPath, ServerInterface, "GetServerInformation", null, MessageFlags.None);
            message = writer.CreateMessage();
        }
        return await bus.CallMethodAsync(message, static (Message reply, object? _) =>
        {
            var r = reply.GetBodyReader();
            string name = r.ReadString();
            string vendor = r.ReadString();
            return $"{name} ({vendor})";
        }, null).WaitAsync(CallTimeout);
    }

    private void Enqueue(Func<DBusConnection, Task> operation)
    {
        if (connection is null || state == NotificationBusState.Unavailable) return;
        work.Writer.TryWrite(operation);
    }

    private async Task RunAsync()
    {
        var bus = connection!;
        try
        {
            await bus.ConnectAsync().AsTask().WaitAsync(CallTimeout);
            Server = await ServerInformationAsync(bus);
            state = NotificationBusState.Ready;
            log.Info($"Desktop notifications go to {Server}.");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            MarkUnavailable(e is DBusErrorReplyException reply && reply.ErrorName == "org.freedesktop.DBus.Error.ServiceUnknown"
                ? "nothing on the session bus shows notifications"
                : $"the session bus did not answer ({e.GetBaseException().Message})");
            work.Writer.TryComplete();
            return;
        }
        await foreach (var operation in work.Reader.ReadAllAsync())
        {
            try
            {
                await operation(bus);
            }
            catch (Exception e) when (e is DBusConnectionClosedException or ObjectDisposedException)
            {
                MarkUnavailable("the session bus went away");
                work.Writer.TryComplete();
                return;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // One refused or unanswered call loses that notification only.
                log.Warning($"Desktop notification call failed: {e.GetBaseException().Message}");
            }
        }
    }

    private void MarkUnavailable(string problem)
    {
        Problem = problem;
        state = NotificationBusState.Unavailable;
        // Quietly: the options say it; the log keeps it for a bug report.
        log.Info($"Desktop notifications are off: {problem}.");
    }

    private void Note(string line)
    {
        lock (journalGate)
        {
            journal.Add(line);
            if (journal.Count > 50) journal.RemoveAt(0);
        }
    }

    /// <summary>Lets what is queued (closing what a quit cancelled) reach the bus, for at most two seconds, then hangs up.</summary>
    public void Dispose()
    {
        work.Writer.TryComplete();
        try
        {
            worker.Wait(TimeSpan.FromSeconds(2));
        }
        catch (AggregateException)
        {
        }
        connection?.Dispose();
    }
}
