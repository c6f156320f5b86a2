using WardZero.Engine.Core;
using WardZero.Engine.DBus;
using WardZero.Engine.Services;
using WardZero.Engine.Storage;
using WardZero.Game.Core;
using WardZero.Game.Services;

namespace WardZero.Desktop;

/// <summary>
/// The desktop's reminders: the session bus's notification server while the game runs, the
/// user's systemd timers (running "ward-zero --notify ID") for the time it is closed.
/// </summary>
internal static class DesktopNotifications
{
    public static void Install(GameWorld world, string dataDir)
    {
        world.Services.Set<INotificationService>(DBusNotificationService.ForSession(world.Log));
        world.Services.Set<ISessionTimer>(new SystemdUserTimer(GameCommand(), dataDir, world.Log));
    }

    /// <summary>Lets the last calls (a quit's cancel) reach the bus; call before the world is disposed.</summary>
    public static void Shutdown(GameWorld world)
    {
        if (world.Services.TryGet<INotificationService>() is IDisposable d) d.Dispose();
    }

    /// <summary>How to start this game again: its executable, or the .NET host and its assembly.</summary>
    private static IReadOnlyList<string> GameCommand()
    {
        var exe = Environment.ProcessPath ?? "ward-zero";
        return string.Equals(Path.GetFileNameWithoutExtension(exe), "dotnet", StringComparison.Ordinal)
            ? [exe, typeof(DesktopNotifications).Assembly.Location]
            : [exe];
    }

    /// <summary>
    /// "--notify ID": the session timer's call while the game is closed. It shows reminder ID when
    /// the profile still keeps it and reminders are on; a running game (holding the data folder)
    /// shows its reminders itself, so the command then stands back. 0 when it did what it should.
    /// </summary>
    public static int RunNotifyCommand(int id, string dataDir)
    {
        // A profile that is gone has nothing to remind of (and is not made again by asking).
        if (!File.Exists(Path.Combine(dataDir, "preferences.txt"))) return 0;
        if (DataFolderLock.TryAcquire(dataDir, out var held, out _) == DataFolderLock.Outcome.HeldElsewhere) return 0;
        using var folder = held;
        using var world = new GameWorld(new WorldOptions { DataDirectory = dataDir, StateDirectory = Path.Combine(dataDir, "logs"), LogToConsole = true });
        var prefs = world.Preferences;
        var kept = ReminderKeeper.Read(prefs).FirstOrDefault(k => k.Id == id);
        bool on = prefs.GetInt(PrefKeys.Notifications, 1) == 1 && prefs.GetInt(PrefKeys.NotificationConsent, 0) == 1;
        if (kept.Id != id || !on) return 0;

        using (var service = DBusNotificationService.ForSession(world.Log))
        {
            NotificationManager.RegisterChannels(service);
            var deadline = DateTime.UtcNow + DBusNotificationService.CallTimeout;
            while (service.State == NotificationBusState.Connecting && DateTime.UtcNow < deadline) Thread.Sleep(20);
            if (service.State != NotificationBusState.Ready)
            {
                Console.Error.WriteLine($"ward-zero: reminder {id} not shown: {service.Problem ?? "the notification server did not answer in time"}.");
                return 1;
            }
            var now = world.Time.LocalNow;
            service.Send(NotificationManager.Reminder(id, now)!);
            service.Deliver(now);
        } // disposing waits for the call to go out
        ReminderKeeper.Forget(world, id, stopTimer: false);
        return 0;
    }
}
