using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using WardZero.Engine.Core;
using WardZero.Engine.Services;
using WardZero.Engine.Storage;
using WardZero.Game.Core;

namespace WardZero.Game.Services;

/// <summary>
/// The desktop session's timer service: it runs the game's own "--notify ID" command at a time,
/// whether the game is open or not. Absent (no user timer service): reminders wait in the
/// preferences for the next start instead.
/// </summary>
public interface ISessionTimer
{
    /// <summary>Starts (or restarts) the timer of reminder <paramref name="id"/>; false when the session has no timer service.</summary>
    bool TryStart(int id, TimeSpan after);

    void Stop(int id);
}

/// <summary>
/// A reminder kept beyond this run: its fixed id, when it is due (local time) and whether the
/// session timer took it.
/// </summary>
public readonly record struct KeptReminder(int Id, DateTime FireAtLocal, bool Handed);

/// <summary>
/// Keeps the reminders the game has scheduled in the preferences ("KeptReminders"), and hands
/// each to the session timer as it is scheduled, so it is shown at its time even when the game is
/// closed by then (or stopped without a goodbye). While the game runs it shows its reminders
/// itself and the timer's command stands back (it sees the running game's lock on the data
/// folder). At the next start a reminder that fell due while the game was closed is shown at
/// once, unless the timer showed it already; one still to come is dropped with its timer, since
/// the player is back (the game schedules again when they leave).
/// </summary>
public static class ReminderKeeper
{
    public static IReadOnlyList<KeptReminder> Read(PreferenceStore prefs)
    {
        var list = new List<KeptReminder>();
        foreach (var entry in prefs.GetString(PrefKeys.KeptReminders, "").Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = entry.Split('@');
            // A damaged entry is dropped; the others still count.
            if (parts.Length == 3
                && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int id)
                && NotificationManager.IsReminder(id)
                && long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out long ticks)
                && ticks is >= 0 && ticks <= 3155378975999999999L
                && parts[2] is "0" or "1"
                && !list.Exists(k => k.Id == id))
            {
                list.Add(new KeptReminder(id, new DateTime(ticks, DateTimeKind.Local), parts[2] == "1"));
            }
        }
        return list;
    }

    private static void Write(PreferenceStore prefs, IEnumerable<KeptReminder> kept)
    {
        var text = string.Join(";", kept.Select(k => string.Create(CultureInfo.InvariantCulture, $"{k.Id}@{k.FireAtLocal.Ticks}@{(k.Handed ? 1 : 0)}")));
        if (text.Length == 0) prefs.DeleteKey(PrefKeys.KeptReminders);
        else prefs.SetString(PrefKeys.KeptReminders, text);
        prefs.Save();
    }

    /// <summary>Keeps <paramref name="n"/> (a reminder with a fixed id) and hands it to the session timer when there is one.</summary>
    public static void Keep(GameWorld world, PendingNotification n)
    {
        if (n.Id is not { } id || !NotificationManager.IsReminder(id)) return;
        var after = n.FireAtLocal - world.Time.LocalNow;
        bool handed = world.Services.TryGet<ISessionTimer>() is { } timer && timer.TryStart(id, after < TimeSpan.Zero ? TimeSpan.Zero : after);
        var kept = Read(world.Preferences).Where(k => k.Id != id).Append(new KeptReminder(id, n.FireAtLocal, handed));
        Write(world.Preferences, kept);
    }

    /// <summary>Forgets reminder <paramref name="id"/>; a cancelled one also stops its timer.</summary>
    public static void Forget(GameWorld world, int id, bool stopTimer)
    {
        var kept = Read(world.Preferences);
        if (!kept.Any(k => k.Id == id)) return;
        if (stopTimer && kept.Any(k => k.Id == id && k.Handed)) world.Services.TryGet<ISessionTimer>()?.Stop(id);
        Write(world.Preferences, kept.Where(k => k.Id != id));
    }

    public static void ForgetAll(GameWorld world)
    {
        foreach (var k in Read(world.Preferences)) Forget(world, k.Id, stopTimer: true);
    }

    /// <summary>
    /// What the start makes of the kept reminders: the player is back, so none stays scheduled
    /// (the game schedules again as they leave, as after a return from the background). Returned
    /// are the ones to show now: due while the game was closed and not taken by the timer. The
    /// timers of those still to come are stopped; the record is emptied.
    /// </summary>
    public static IReadOnlyList<KeptReminder> TakeForStart(GameWorld world)
    {
        var now = world.Time.LocalNow;
        var kept = Read(world.Preferences);
        if (kept.Count == 0) return [];
        var timer = world.Services.TryGet<ISessionTimer>();
        foreach (var k in kept)
        {
            if (k.Handed && k.FireAtLocal > now) timer?.Stop(k.Id);
        }
        Write(world.Preferences, []);
        return kept.Where(k => k.FireAtLocal <= now && !k.Handed).ToList();
    }
}

/// <summary>
/// The user's systemd timers: a transient timer per reminder ("systemd-run --user --on-active=…")
/// that runs this game's "--notify ID" command. Every command is run by argument list, never
/// through a shell; the only outside text on it is the game's own path and data folder, and a
/// path holding anything but plain path characters is not handed over (systemd would expand
/// "$" and "%" in it), so that reminder waits in the preferences instead. A session without
/// systemd-run or a user manager answers false once and is not asked again this run.
/// </summary>
public sealed class SystemdUserTimer : ISessionTimer
{
    private static readonly TimeSpan CommandTimeout = TimeSpan.FromSeconds(3);
    private readonly IReadOnlyList<string> command;
    private readonly Log log;
    private bool unavailable;

    /// <param name="notifyCommand">The game's command line up to its options (the executable, or "dotnet" and the assembly).</param>
    /// <param name="dataDir">The data folder the reminders belong to (passed on, and named in the unit).</param>
    public SystemdUserTimer(IReadOnlyList<string> notifyCommand, string dataDir, Log log)
    {
        this.log = log;
        if (notifyCommand.Append(dataDir).Any(a => !IsPlainPath(a)))
        {
            unavailable = true;
            log.Info("Reminders are not handed to the session timer: the game's path or data folder holds characters the timer would rewrite.");
        }
        command = [.. notifyCommand, "--data-dir", dataDir];
        this.dataDir = dataDir;
    }

    private readonly string dataDir;
    private string? unitPrefix;

    /// <summary>
    /// The units' common name, from the data folder's hash: made on first use, as the first hash
    /// loads the system's crypto library, which a start would otherwise wait for.
    /// </summary>
    private string UnitPrefix => unitPrefix ??= "ward-zero-reminder-" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(dataDir)))[..10] + "-";

    /// <summary>Letters, digits and / . _ - + only: nothing a shell, systemd or a terminal reads specially.</summary>
    public static bool IsPlainPath(string s) => s.Length > 0 && s.All(c => char.IsAsciiLetterOrDigit(c) || c is '/' or '.' or '_' or '-' or '+');

    public string UnitName(int id) => UnitPrefix + id.ToString(CultureInfo.InvariantCulture);

    /// <summary>The systemd-run arguments that start reminder <paramref name="id"/>'s timer.</summary>
    public IReadOnlyList<string> StartArguments(int id, TimeSpan after)
    {
        long seconds = Math.Max(1, (long)Math.Ceiling(after.TotalSeconds));
        return
        [
            "--user", "--quiet", "--collect",
            "--unit=" + UnitName(id),
            "--on-active=" + seconds.ToString(CultureInfo.InvariantCulture) + "s",
            "--timer-property=AccuracySec=1s",
            "--",
            .. command, "--notify", id.ToString(CultureInfo.InvariantCulture),
        ];
    }

    public bool TryStart(int id, TimeSpan after)
    {
        if (unavailable) return false;
        Stop(id); // a timer of the same name would refuse to start
        if (Run("systemd-run", StartArguments(id, after))) return true;
        unavailable = true;
        log.Info("No user timer service: reminders due while the game is closed wait for the next start.");
        return false;
    }

    public void Stop(int id)
    {
        if (!unavailable) Run("systemctl", ["--user", "stop", UnitName(id) + ".timer"]);
    }

    private bool Run(string program, IReadOnlyList<string> arguments)
    {
        var start = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = false,
        };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        try
        {
            using var process = Process.Start(start);
            if (process is null) return false;
            var error = process.StandardError.ReadToEndAsync();
            _ = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(CommandTimeout))
            {
                process.Kill(entireProcessTree: true);
                log.Info($"{program} did not answer within {CommandTimeout.TotalSeconds:0} s.");
                return false;
            }
            if (process.ExitCode != 0 && error.Wait(CommandTimeout)) log.Info($"{program}: {error.Result.Trim()}");
            return process.ExitCode == 0;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return false; // not installed
        }
    }
}
