/*
 * Follows reminders through a closed game by running the game more than once on one data folder.
 * Start builds a run with an in-memory notification service and, if given, a timer that records
 * its calls; disposing the host closes the game, and a second Start with a later clock is the next
 * launch. What passes between the runs is the list ReminderKeeper reads from the preferences.
 * Other tests check the systemd command line, the consent card and the options text. Services and
 * consent are set before the manager is added, so it finds them when it starts.
 */
using WardZero.Engine.Core;
using WardZero.Engine.DBus;
using WardZero.Engine.Hosting;
using WardZero.Engine.Services;
using WardZero.Engine.UI;
using WardZero.Game.Core;
using WardZero.Game.Options;
using WardZero.Game.Services;
using WardZero.Game.Tests.Menu;

namespace WardZero.Game.Tests.Notifications;

/// <summary>Reminders across a closed game (the session timer or the next start), the consent question, and the options' word on them.</summary>
public sealed class ClosedGameReminderTests : IDisposable
{
    private static readonly DateTimeOffset T0 = new(2026, 12, 23, 21, 0, 0, TimeSpan.Zero);
    /// <summary>
    /// xUnit makes a new instance for each test case, so cases don't share a folder, while the runs
    /// within one case do and so see the same preferences.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("wz-reminders-").FullName;

    public void Dispose()
    {
        // Clean-up is best effort: a file still held open must not turn a passed test into a
        // failed one.
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Writes down what it is asked and starts nothing. The flag plays a machine with or without a
    /// usable session timer, through the answer TryStart gives.
    /// </summary>
    private sealed class RecordingTimer(bool present) : ISessionTimer
    {
        public List<string> Calls { get; } = [];

        public bool TryStart(int id, TimeSpan after)
        {
            // The delay is logged in minutes, so 54 minutes under id 1001 reads "start 1001 54".
            Calls.Add($"start {id} {after.TotalMinutes:0.##}");
            return present;
        }

        public void Stop(int id) => Calls.Add($"stop {id}");
    }

    /// <summary>One run of the game on the test's data folder: the manager on the in-memory service.</summary>
    private (HeadlessHost Host, NotificationManager Manager, LocalNotificationService Service) Start(DateTimeOffset now, ISessionTimer? timer = null, bool consent = true)
    {
        var host = new HeadlessHost(dataDirectory: folder, clock: new ManualClock(now));
        if (timer is not null) host.World.Services.Set(timer);
        var service = new LocalNotificationService(host.World);
        host.World.Services.Set<INotificationService>(service);
        if (consent) host.World.Preferences.SetInt(PrefKeys.NotificationConsent, 1);
        var manager = host.Do(() => new GameObject("NotificationManager").AddComponent<NotificationManager>());
        // One frame lets the new manager do its start-up work, including dealing with reminders
        // kept by the run before.
        host.Step(1);
        return (host, manager, service);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_reminder_is_handed_to_the_session_timer_as_it_is_scheduled_and_a_cancel_stops_the_timer(bool timerPresent)
    {
        var timer = new RecordingTimer(timerPresent);
        var (host, manager, _) = Start(T0, timer);
        using var _h = host;
        manager.ScheduleEnergyFullNotification(T0.UtcDateTime.AddMinutes(54));
        Assert.Equal(["start 1001 54"], timer.Calls);
        // The last field records whether the timer accepted the reminder. The next start relies on
        // it to tell a reminder already shown from one nobody showed.
        Assert.Equal(new KeptReminder(1001, T0.UtcDateTime.AddMinutes(54), timerPresent), Assert.Single(ReminderKeeper.Read(host.World.Preferences)));

        manager.CancelEnergyNotifications();
        // A refused reminder has no timer to stop, so cancelling it sends no stop call; the kept
        // entry goes in both cases.
        Assert.Equal(timerPresent ? ["start 1001 54", "stop 1001"] : ["start 1001 54"], timer.Calls);
        Assert.Empty(ReminderKeeper.Read(host.World.Preferences));
    }

    /// <summary>
    /// Three of five energy are missing and the recharge began at T0, so 54 minutes to full means
    /// 18 for each.
    /// </summary>
    [Fact]
    public void Closing_the_menu_with_two_of_five_energy_hands_the_full_reminder_to_the_session_timer()
    {
        var (host, _) = MenuFlowTests.OpenMenu(s => { s.currentEnergy = 2; s.lastEnergyRechargeTicks = T0.UtcDateTime.Ticks; });
        using var _h = host;
        var timer = new RecordingTimer(present: true);
        host.World.Services.Set<ISessionTimer>(timer);
        host.World.Preferences.SetInt(PrefKeys.NotificationConsent, 1);
        host.Do(() => new GameObject("NotificationManager").AddComponent<NotificationManager>());
        host.Step(1);

        // Quitting is what schedules the reminder here: the test itself never asks the manager for
        // one.
        host.World.NotifyQuit();
        Assert.Equal(["start 1001 54"], timer.Calls);
        Assert.Equal(new KeptReminder(1001, T0.UtcDateTime.AddMinutes(54), true), Assert.Single(ReminderKeeper.Read(host.World.Preferences)));
    }

    /// <summary>
    /// The reminder falls due 54 minutes after closing, so a start at 90 minutes comes after it and
    /// one at 20 comes before. Together with the hand-over flag this gives the four cases.
    /// </summary>
    public static TheoryData<string, bool, double, string> NextStart => new()
    {
        // what, handed to the timer, minutes from closing to the next start, what the start does
        { "due while closed, no timer", false, 90, "shown at once" },
        { "due while closed, the timer showed it", true, 90, "dropped" },
        { "still to come, no timer", false, 20, "dropped" },
        { "still to come, handed", true, 20, "dropped, its timer stopped" },
    };

    [Theory]
    [MemberData(nameof(NextStart))]
    public void The_next_start_shows_what_fell_due_while_closed_and_drops_the_rest(string what, bool handed, double minutes, string expected)
    {
        var (first, manager, _) = Start(T0, new RecordingTimer(handed));
        manager.ScheduleEnergyFullNotification(T0.UtcDateTime.AddMinutes(54));
        // Disposing ends the first run before the second opens the same folder, as with a real
        // restart.
        first.Dispose(); // the game closes before the reminder is due

        // The second run's timer would accept reminders in all four cases, so an empty call list
        // also shows that the start schedules nothing anew.
        var timer = new RecordingTimer(true);
        var (host, _, service) = Start(T0.AddMinutes(minutes), timer);
        using var _h = host;
        Assert.Empty(ReminderKeeper.Read(host.World.Preferences));
        Assert.Empty(service.Pending);
        Assert.True(service.Shown.Count == (expected == "shown at once" ? 1 : 0), what);
        if (service.Shown.Count == 1) Assert.Equal("Energy Full", service.Shown[0].Title);
        // A stop is due just for the reminder still to come that a timer holds; without it the
        // timer would fire while the game is running.
        Assert.Equal(expected.EndsWith("stopped", StringComparison.Ordinal) ? ["stop 1001"] : [], timer.Calls);
    }

    [Fact]
    public void Reminders_switched_off_since_are_dropped_at_the_next_start_and_their_timer_stopped()
    {
        var (first, manager, _) = Start(T0, new RecordingTimer(true));
        manager.ScheduleDailySpinNotification(TimeSpan.FromHours(3));
        // Switched off behind the manager's back, so the timer is still set when the game closes.
        // Start grants consent again in the second run, which leaves this stored switch as the
        // reason to drop the reminder.
        first.World.Preferences.SetInt(PrefKeys.Notifications, 0);
        first.Dispose();

        var timer = new RecordingTimer(true);
        var (host, _, service) = Start(T0.AddHours(1), timer);
        using var _h = host;
        Assert.Empty(service.Pending);
        Assert.Equal(["stop 1002"], timer.Calls);
        Assert.Empty(ReminderKeeper.Read(host.World.Preferences));
    }

    [Fact]
    public void A_reminder_due_while_closed_is_not_shown_at_the_next_start_once_reminders_are_off()
    {
        var (first, manager, _) = Start(T0);
        manager.ScheduleDailySpinNotification(TimeSpan.FromHours(3));
        first.World.Preferences.SetInt(PrefKeys.Notifications, 0);
        first.Dispose();

        // An hour past the three-hour delay and with no timer recorded as holding it: with
        // reminders on, this is the case that is shown at once.
        var (host, _, service) = Start(T0.AddHours(4));
        using var _h = host;
        Assert.Empty(service.Shown);
        Assert.Empty(service.Pending);
        Assert.Empty(ReminderKeeper.Read(host.World.Preferences));
    }

    [Fact]
    public void A_damaged_record_keeps_the_entries_that_read()
    {
        var (host, _, _) = Start(T0);
        using var _h = host;
        // Entries are id@ticks@flag, split by semicolons. After the good first one come a text
        // without fields, negative ticks, an id the game doesn't use, a repeat of 1001 and a flag
        // that is neither 0 nor 1. Each is skipped by itself, so one bad entry doesn't cost the
        // good one.
        host.World.Preferences.SetString(PrefKeys.KeptReminders, $"1001@{T0.UtcDateTime.Ticks}@1;garbage;1002@-5@0;7@1@1;1001@99@0;1002@{T0.UtcDateTime.Ticks}@2");
        Assert.Equal([new KeptReminder(1001, T0.UtcDateTime, true)], ReminderKeeper.Read(host.World.Preferences));
    }

    [Fact]
    public void The_session_timer_runs_the_games_own_notify_command_by_argument_list()
    {
        using var host = new HeadlessHost();
        var timer = new SystemdUserTimer(["/opt/ward-zero/ward-zero"], "/home/p/.local/share/ward-zero", host.World.Log);
        // The 90.2 seconds are rounded up to 91, so the timer can't fire before the reminder is
        // due.
        var args = timer.StartArguments(1002, TimeSpan.FromSeconds(90.2));
        string unit = timer.UnitName(1002);
        // The id closes the unit name, so a later stop can rebuild the name from the id without
        // storing it.
        Assert.Matches("^ward-zero-reminder-[0-9a-f]{10}-1002$", unit);
        Assert.Equal(["--user", "--quiet", "--collect", "--unit=" + unit, "--on-active=91s", "--timer-property=AccuracySec=1s", "--",
            "/opt/ward-zero/ward-zero", "--data-dir", "/home/p/.local/share/ward-zero", "--notify", "1002"], args);
        // Another data folder gives another unit name, so two copies of the game with separate
        // data don't stop each other's timers.
        Assert.NotEqual(unit, new SystemdUserTimer(["/opt/ward-zero/ward-zero"], "/tmp/other", host.World.Log).UnitName(1002));
    }

    [Theory]
    [InlineData("/home/p/.local/share/ward-zero", true)]
    [InlineData("/opt/Ward_Zero-1.2+b/ward-zero", true)]
    [InlineData("/home/p/$HOME", false)]
    [InlineData("/home/p/100%", false)]
    [InlineData("/home/p/my games", false)]
    [InlineData("/home/p/a;rm -rf", false)]
    [InlineData("/home/p/\u017ei\u010dani", false)]
    [InlineData("", false)]
    public void Only_plain_paths_go_on_the_timers_command_line_and_others_wait_in_the_preferences(string path, bool plain)
    {
        // systemd gives $ and % a meaning of their own in commands, so such paths are refused, as
        // are those with spaces, semicolons or letters outside ASCII, and the empty path.
        Assert.Equal(plain, SystemdUserTimer.IsPlainPath(path));
        using var host = new HeadlessHost();
        // The empty path is swapped for a plain one because it is tested on IsPlainPath alone.
        // TryStart is called just for refused paths, so the test sets no real timer.
        var timer = new SystemdUserTimer(["/opt/ward-zero/ward-zero"], path.Length == 0 ? "/x" : path, host.World.Log);
        // A refused path never reaches systemd-run: the hand-over answers no at once.
        if (!plain && path.Length > 0) Assert.False(timer.TryStart(1001, TimeSpan.FromMinutes(5)));
    }

    [Theory]
    [InlineData("ConsentAllow", true)]
    [InlineData("ConsentDecline", false)]
    public void The_consent_question_waits_for_the_menu_and_is_asked_until_answered_once(string button, bool allowed)
    {
        using var host = GameStart.ColdStartToMenu();
        var manager = host.Do(() => NotificationManager.Instance!);
        // Null means not answered yet, which is different from a refusal but blocks reminders just
        // the same.
        Assert.Null(manager.Consent);
        Assert.False(manager.RemindersAllowed);
        host.RunUntil(() => NotificationConsentPrompt.Current(host.World) is { Showing: true }, 5, "the consent card in the menu");
        // The question is marked as asked while the card is still up, before either button is
        // pressed.
        Assert.Equal(1, host.World.Preferences.GetInt(PrefKeys.AskedNotifications, 0));

        host.ClickElement(button);
        host.Step(2);
        Assert.Equal(allowed, manager.Consent);
        Assert.Equal(allowed, manager.RemindersAllowed);
        Assert.Null(NotificationConsentPrompt.Current(host.World));

        // A later start asks no more.
        host.Do(() => new GameObject("Again").AddComponent<NotificationPermissionManager>());
        host.StepSeconds(3);
        Assert.Null(NotificationConsentPrompt.Current(host.World));
    }

    [Fact]
    public void Without_a_session_bus_the_options_say_reminders_are_off_and_the_switch_stays_off()
    {
        var (host, _) = MenuFlowTests.OpenMenu();
        using var _h = host;
        // Consent is given beforehand, so the missing bus is the one thing left that can keep
        // reminders off.
        host.World.Preferences.SetInt(PrefKeys.NotificationConsent, 1);
        using var service = new DBusNotificationService(address: null, host.World.Log);
        host.World.Services.Set<INotificationService>(service);
        host.Do(() => new GameObject("NotificationManager").AddComponent<NotificationManager>());
        host.ClickElement("OptionsButton");
        host.Step(2);
        var note = host.World.Objects.Find("RemindersNote")!.GetComponent<Text>()!;
        // Finds the label anew on each call, so the text after the click is not read from an
        // object the panel may have replaced.
        Text Switch() => host.World.Objects.Find("RemindersSwitch")!.GetComponentInChildren<Text>()!;
        Assert.Equal("No desktop notification service: reminders are off.", note.Value);
        Assert.Equal("OFF", Switch().Value);

        // Pressing the switch must not promise reminders that can't be shown: it stays OFF, and no
        // error is logged.
        host.ClickElement("RemindersSwitch");
        host.Step(2);
        Assert.Equal("OFF", Switch().Value);
        Assert.Equal(0, host.World.Log.ErrorCount);
        Assert.False(host.World.Objects.FindFirst<OptionsPanel>()!.RemindersOn);
    }
}
