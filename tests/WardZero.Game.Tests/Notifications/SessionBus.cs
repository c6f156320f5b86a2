/*
 * Gives notification tests a real D-Bus bus and a scripted server to talk to. A test first creates
 * a SessionBus, which starts the daemon and reads its address, then awaits
 * NotificationListener.StartAsync, which opens a connection of its own and claims the notification
 * name. Code under test connects through Address; its calls arrive in HandleMethodAsync, which
 * records them under a lock and replies, while the test polls the record through WaitFor. The two
 * attributes decide, from DaemonPath and IsCi, whether such tests run at all.
 */
using System.Diagnostics;
using Tmds.DBus.Protocol;

namespace WardZero.Game.Tests.Notifications;

/// <summary>
/// A private session bus for one test: its own dbus-daemon (a session-type bus with no service
/// activation, so no desktop notification daemon of the machine is ever started), killed in
/// Dispose. Every wait is bounded and fails with what it waited for.
/// </summary>
public sealed class SessionBus : IDisposable
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(10);
    private readonly Process daemon;
    private readonly string folder;

    /// <summary>
    /// Looked up once per test process; null means no PATH folder holds the program, and both the
    /// skip attributes and the constructor rely on that.
    /// </summary>
    public static string? DaemonPath { get; } = FindOnPath("dbus-daemon");
    public static bool IsCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
    public const string MissingReason = "dbus-daemon is not installed (Debian package dbus-daemon; scripts/test.sh installs it as root); the desktop notification tests need a session bus.";

    public string Address { get; }

    public SessionBus()
    {
        if (DaemonPath is null) throw new InvalidOperationException(MissingReason);
        folder = Directory.CreateTempSubdirectory("wz-bus-").FullName;
        var config = Path.Combine(folder, "bus.conf");
        // The socket is created inside the temporary folder, so each bus gets its own address and
        // parallel buses cannot collide; deleting the folder also clears the socket.
        File.WriteAllText(config, $"""
            <!DOCTYPE busconfig PUBLIC "-//freedesktop//DTD D-Bus Bus Configuration 1.0//EN"
             "http://www.freedesktop.org/standards/dbus/1.0/busconfig.dtd">
            <busconfig>
              <type>session</type>
              <listen>unix:dir={folder}</listen>
              <auth>EXTERNAL</auth>
              <policy context="default">
                <allow send_destination="*" eavesdrop="true"/>
                <allow eavesdrop="true"/>
                <allow own="*"/>
              </policy>
            </busconfig>
            """);
        var start = new ProcessStartInfo(DaemonPath) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // --nofork keeps the daemon in the very process started here, so Dispose kills the right
        // one; --print-address makes it write its address to standard output, which is read below.
        foreach (var a in new[] { "--config-file=" + config, "--print-address", "--nofork", "--nopidfile", "--nosyslog" }) start.ArgumentList.Add(a);
        daemon = Process.Start(start) ?? throw new InvalidOperationException("dbus-daemon did not start.");
        // Drains standard error in the background, since a full pipe would block the daemon; the
        // text itself is dropped.
        _ = daemon.StandardError.ReadToEndAsync();
        var line = daemon.StandardOutput.ReadLineAsync();
        // Two failures end here: no line in time, or a null line because the daemon exited early
        // and closed its output. Result is read only after Wait returned true, so it cannot block.
        if (!line.Wait(StartTimeout) || string.IsNullOrWhiteSpace(line.Result))
        {
            // The caller never receives an object whose constructor throws, so the process and
            // folder must be released here.
            Dispose();
            throw new TimeoutException($"dbus-daemon printed no bus address within {StartTimeout.TotalSeconds} s.");
        }
        Address = line.Result!.Trim();
    }

    /// <summary>A connection of the test's own to this bus.</summary>
    public async Task<DBusConnection> ConnectAsync()
    {
        var c = new DBusConnection(Address);
        await c.ConnectAsync().AsTask().WaitAsync(StartTimeout);
        return c;
    }

    public void Dispose()
    {
        try
        {
            // The process can end between the check and the kill; the catch below covers that.
            // Waiting for the exit comes before the folder is deleted, because the daemon's socket
            // and config live there.
            if (!daemon.HasExited) daemon.Kill(entireProcessTree: true);
            daemon.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
        daemon.Dispose();
        // A folder that cannot be removed is left behind, so that cleanup does not fail a test
        // that passed.
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Returns the first match in PATH order. The colon separator is the Unix form, and an unset
    /// PATH gives no folders and so null.
    /// </summary>
    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);
}

/// <summary>A test that needs dbus-daemon: skipped with the reason without it, except on CI, where it must run.</summary>
public sealed class SessionBusFactAttribute : FactAttribute
{
    public SessionBusFactAttribute()
    {
        // On CI no Skip is set, so a missing daemon lets the test run and fail in the SessionBus
        // constructor with the same MissingReason text.
        if (SessionBus.DaemonPath is null && !SessionBus.IsCi) Skip = SessionBus.MissingReason;
    }
}

public sealed class SessionBusTheoryAttribute : TheoryAttribute
{
    public SessionBusTheoryAttribute()
    {
        if (SessionBus.DaemonPath is null && !SessionBus.IsCi) Skip = SessionBus.MissingReason;
    }
}

/// <summary>One call the listener received.</summary>
public sealed record ReceivedCall(string Member, string AppName, uint ReplacesId, string Summary, string Body, string? Category, byte? Urgency, uint Id);

/// <summary>
/// The test's own notification server: owns org.freedesktop.Notifications on the bus, answers
/// Notify with fresh ids (or the replaced one) and records Notify and CloseNotification calls.
/// </summary>
public sealed class NotificationListener : IPathMethodHandler, IDisposable
{
    public const string ServerName = "Ward Zero test listener";
    /// <summary>
    /// Guards calls, open and nextId, which the bus connection's handler changes while the test
    /// thread reads.
    /// </summary>
    private readonly Lock gate = new();
    private readonly List<ReceivedCall> calls = [];
    private readonly HashSet<uint> open = [];
    private DBusConnection? connection;
    /// <summary>
    /// Starts at 1 because a replaced id of 0 in Notify means "replace nothing".
    /// </summary>
    private uint nextId = 1;

    public string Path => "/org/freedesktop/Notifications";
    public bool HandlesChildPaths => false;

    public static async Task<NotificationListener> StartAsync(SessionBus bus)
    {
        var l = new NotificationListener { connection = await bus.ConnectAsync() };
        // The handler is registered before the name is requested, so a client that sees the name
        // owned already finds someone to answer.
        l.connection.AddMethodHandler(l);
        await l.connection.RequestNameAsync("org.freedesktop.Notifications", RequestNameOptions.Default).WaitAsync(TimeSpan.FromSeconds(10));
        return l;
    }

    public IReadOnlyList<ReceivedCall> Calls
    {
        // Returns a copy, so WaitFor can run its condition outside the lock on a list that no
        // longer changes.
        get { lock (gate) return calls.ToArray(); }
    }

    /// <summary>The ids shown and not closed.</summary>
    public IReadOnlyCollection<uint> Open
    {
        get { lock (gate) return open.ToArray(); }
    }

    /// <summary>Waits (at most <paramref name="seconds"/>) until the calls satisfy <paramref name="condition"/>; fails describing what came.</summary>
    public void WaitFor(Func<IReadOnlyList<ReceivedCall>, bool> condition, string description, double seconds = 10)
    {
        var limit = Stopwatch.StartNew();
        // The condition is tested before the clock, on a fresh snapshot each round, so calls that
        // already arrived pass even with a limit of 0 seconds.
        while (!condition(Calls))
        {
            if (limit.Elapsed.TotalSeconds > seconds)
            {
                throw new TimeoutException($"Waited {seconds} s for {description}; the listener received: [{string.Join("; ", Calls)}]");
            }
            Thread.Sleep(10);
        }
    }

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        switch (request.MemberAsString)
        {
            case "Notify":
                {
                    var r = request.GetBodyReader();
                    string app = r.ReadString();
                    uint replaces = r.ReadUInt32();
                    r.ReadString(); // icon
                    string summary = r.ReadString();
                    string body = r.ReadString();
                    // The message body has no field names: values come in a fixed order, so the
                    // unused action list must still be read to reach the hints.
                    r.ReadArrayOfString();
                    var hints = r.ReadDictionaryOfStringToVariantValue();
                    r.ReadInt32();
                    uint id;
                    lock (gate)
                    {
                        // An id is reused only while it is still open. For example, two new
                        // notifications get 1 and 2; replacing 1 returns 1 and leaves nextId at 3;
                        // after 1 is closed, replacing it gives 3.
                        id = replaces != 0 && open.Contains(replaces) ? replaces : nextId++;
                        open.Add(id);
                        // Keeps both the id the client asked to replace and the id it was given,
                        // and leaves category or urgency null when the hint is absent. Recording
                        // precedes the reply, so a client that has its answer is already listed in
                        // Calls.
                        calls.Add(new ReceivedCall("Notify", app, replaces, summary, body,
                            hints.TryGetValue("category", out var c) ? c.GetString() : null,
                            hints.TryGetValue("urgency", out var u) ? u.GetByte() : null, id));
                    }
                    using var w = context.CreateReplyWriter("u");
                    w.WriteUInt32(id);
                    context.Reply(w.CreateMessage());
                    break;
                }
            case "CloseNotification":
                {
                    uint id = request.GetBodyReader().ReadUInt32();
                    lock (gate)
                    {
                        // Closing an id that is not open changes nothing here, yet the call is
                        // still recorded.
                        open.Remove(id);
                        calls.Add(new ReceivedCall("CloseNotification", "", 0, "", "", null, null, id));
                    }
                    using var w = context.CreateReplyWriter(null);
                    context.Reply(w.CreateMessage());
                    break;
                }
            case "GetServerInformation":
                {
                    using var w = context.CreateReplyWriter("ssss");
                    w.WriteString(ServerName);
                    w.WriteString("Ward Zero tests");
                    w.WriteString("1");
                    w.WriteString("1.2");
                    context.Reply(w.CreateMessage());
                    break;
                }
            case "GetCapabilities":
                {
                    using var w = context.CreateReplyWriter("as");
                    // Start and end with nothing between them write an empty list: the server
                    // announces no optional capabilities.
                    w.WriteArrayEnd(w.WriteArrayStart(DBusType.String));
                    context.Reply(w.CreateMessage());
                    break;
                }
            default:
                // An error reply lets the caller fail at once instead of waiting for an answer.
                context.ReplyUnknownMethodError();
                break;
        }
        return ValueTask.CompletedTask;
    }

    /// <summary>
    /// Closing the connection also makes the bus release the notification name.
    /// </summary>
    public void Dispose() => connection?.Dispose();
}
