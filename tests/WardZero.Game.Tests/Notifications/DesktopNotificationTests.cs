/*
 * Runs the notification manager against a real D-Bus session bus and checks what arrives at a
 * listener on it. Desk starts the bus, then the listener, then a Game, whose constructor returns
 * once the service has connected or given up. Tests schedule through the manager, move the
 * scripted clock with Advance and wait for the calls, because delivery over the bus takes real
 * time that the clock doesn't control. Two further tests build a Game without a listener, to check
 * rejected delays and a missing notification server.
 */
using System.Diagnostics;
using WardZero.Engine.Core;
using WardZero.Engine.DBus;
using WardZero.Engine.Hosting;
using WardZero.Engine.Services;
using WardZero.Game.Core;
using WardZero.Game.Services;

namespace WardZero.Game.Tests.Notifications;

/// <summary>
/// The reminders as the desktop's notification server sees them: a private session bus, the
/// test's own listener on it, the game's manager on the headless host with a scripted clock.
/// </summary>
public sealed class DesktopNotificationTests
{
    private static readonly DateTimeOffset T0 = new(2026, 12, 23, 21, 0, 0, TimeSpan.Zero);

    /// <summary>One game with its notification manager talking to the bus at <paramref name="address"/>.</summary>
    private sealed class Game : IDisposable
    {
        public readonly ManualClock Clock = new(T0);
        public readonly HeadlessHost Host;
        public readonly DBusNotificationService Service;
        public readonly NotificationManager Manager;

        /// <summary>
        /// Consent and the service are in place before the manager is added, and the wait comes
        /// last, so a test never schedules while the connection is still undecided. A null address
        /// stands for a machine without a session bus.
        /// </summary>
        public Game(string? address, bool consent = true)
        {
            Host = new HeadlessHost(clock: Clock);
            if (consent) Host.World.Preferences.SetInt(PrefKeys.NotificationConsent, 1);
            Service = new DBusNotificationService(address, Host.World.Log);
            Host.World.Services.Set<INotificationService>(Service);
            Manager = Host.Do(() => new GameObject("NotificationManager").AddComponent<NotificationManager>());
            WaitForBus();
        }

        /// <summary>
        /// Steps frames in real time until the service has connected or given up. The limit only
        /// stops a service that never decides: its connection runs on the shared thread pool,
        /// which the suite's other worlds fill with their background painting and synthesis, so a
        /// loaded machine can keep it waiting for many seconds.
        /// </summary>
        private void WaitForBus()
        {
            // Measured in real time, because the scripted clock stands still here and would never
            // reach a limit.
            var limit = Stopwatch.StartNew();
            while (Service.State == NotificationBusState.Connecting)
            {
                if (limit.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException("The notification service neither connected nor gave up within 60 s.");
                Host.Step(1);
                // Leaves the processor to the connection's own threads between frames.
                Thread.Sleep(5);
            }
        }

        /// <summary>Moves the scripted clock on and lets the manager see it.</summary>
        public void Advance(double seconds)
        {
            Clock.Now += TimeSpan.FromSeconds(seconds);
            // Reminders are sent from the frame update, so moving the clock alone would deliver
            // nothing.
            Host.Step(2);
        }

        public void Dispose()
        {
            // The service goes first because it writes to the log of the host's world.
            Service.Dispose();
            Host.Dispose();
        }
    }

    /// <summary>A private bus, the listener on it and a game talking to it; disposed in reverse.</summary>
    private sealed class Desk(SessionBus bus, NotificationListener listener) : IDisposable
    {
        public readonly NotificationListener Listener = listener;
        /// <summary>
        /// Built after the listener is already on the bus, so the service finds a notification
        /// server when it connects.
        /// </summary>
        public readonly Game Game = new(bus.Address);

        public static async Task<Desk> StartAsync()
        {
            var bus = new SessionBus();
            try
            {
                return new Desk(bus, await NotificationListener.StartAsync(bus));
            }
            catch
            {
                // If the listener or the game fails to start, no Desk exists to dispose the bus,
                // so it is ended here before the error goes on.
                bus.Dispose();
                throw;
            }
        }

        public void Dispose()
        {
            Game.Dispose();
            Listener.Dispose();
            bus.Dispose();
        }
    }

    /// <summary>
    /// Counts by title, so other reminders and close calls on the same bus don't disturb the
    /// number.
    /// </summary>
    private static int Notifies(IReadOnlyList<ReceivedCall> calls, string summary) => calls.Count(c => c.Member == "Notify" && c.Summary == summary);

    [SessionBusFact]
    public async Task The_energy_reminder_for_half_a_second_ahead_fires_five_seconds_on_with_its_channel_as_category_and_app_name()
    {
        using var desk = await Desk.StartAsync();
        var (game, listener) = (desk.Game, desk.Listener);
        Assert.Equal(NotificationBusState.Ready, game.Service.State);
        Assert.Contains(NotificationListener.ServerName, game.Service.Server);

        // A delay of half a second is raised to five: the reminder is still pending at 4.9 seconds
        // and gone at 5.0.
        game.Manager.ScheduleEnergyFullNotification(T0.UtcDateTime.AddSeconds(0.5));
        game.Advance(4.9);
        Assert.Single(game.Service.Pending); // not yet due: nothing went to the bus
        game.Advance(0.1);
        Assert.Empty(game.Service.Pending);
        listener.WaitFor(c => Notifies(c, "Energy Full") == 1, "the energy reminder");

        var shown = Assert.Single(listener.Calls);
        // In the desktop notification protocol urgency 1 is normal, and a replaced id of 0 asks
        // for a new notification.
        Assert.Equal(("Ward Zero: Energy", "energy_channel", (byte?)1, 0u), (shown.AppName, shown.Category, shown.Urgency, shown.ReplacesId));
        Assert.Equal("You are fully recharged. Ready for your next run?", shown.Body);
    }

    [SessionBusFact]
    public async Task Scheduling_twice_leaves_one_whether_the_first_is_pending_or_already_shown()
    {
        using var desk = await Desk.StartAsync();
        var (game, listener) = (desk.Game, desk.Listener);

        game.Manager.ScheduleDailySpinNotification(TimeSpan.FromSeconds(30));
        // Takes the place of the 30-second one under the same id, so a single reminder is pending
        // and it comes at 10 seconds.
        game.Manager.ScheduleDailySpinNotification(TimeSpan.FromSeconds(10));
        Assert.Single(game.Service.Pending);
        game.Advance(10);
        listener.WaitFor(c => Notifies(c, "Daily Spin Ready") == 1, "the spin reminder");
        // The clock now stands at 40 seconds, past the time of the first schedule, so a reminder
        // left over from it would have shown up.
        game.Advance(30); // the replaced one never comes
        Assert.Equal(1, Notifies(listener.Calls, "Daily Spin Ready"));
        uint first = listener.Calls[0].Id;

        game.Manager.ScheduleDailySpinNotification(TimeSpan.FromSeconds(5));
        game.Advance(5);
        listener.WaitFor(c => Notifies(c, "Daily Spin Ready") == 2, "the second spin reminder");
        var second = listener.Calls[^1];
        // The second call names the first one's id as the one to replace and gets that same id
        // back, so the desktop updates one notification and doesn't stack two.
        Assert.Equal((first, first), (second.ReplacesId, second.Id));
        Assert.Equal([first], listener.Open);
        Assert.Equal("spin_channel", second.Category);
        Assert.Equal("Ward Zero: Daily Rewards", second.AppName);
    }

    [SessionBusFact]
    public async Task Cancel_drops_a_pending_reminder_and_closes_a_shown_one()
    {
        using var desk = await Desk.StartAsync();
        var (game, listener) = (desk.Game, desk.Listener);

        game.Manager.ScheduleEnergyFullNotification(T0.UtcDateTime.AddMinutes(1));
        game.Manager.CancelEnergyNotifications();
        game.Manager.ScheduleDailySpinNotification(TimeSpan.FromMinutes(2));
        // Three minutes pass both due times, the cancelled one at one minute and the spin reminder
        // at two.
        game.Advance(180);
        // The bus keeps order: the spin reminder arriving alone shows the energy one was dropped.
        listener.WaitFor(c => Notifies(c, "Daily Spin Ready") == 1, "the spin reminder");
        Assert.Equal(0, Notifies(listener.Calls, "Energy Full"));

        uint spin = listener.Calls[^1].Id;
        // The reminder has left the pending list by now, so cancelling has to send a close call
        // with the id the server gave it.
        game.Manager.CancelSpinNotifications();
        listener.WaitFor(c => c.Any(x => x.Member == "CloseNotification" && x.Id == spin), "the spin reminder closed");
        Assert.Empty(listener.Open);
    }

    [SessionBusTheory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_test_notification_goes_out_only_in_a_development_build(bool development)
    {
        using var desk = await Desk.StartAsync();
        var (game, listener) = (desk.Game, desk.Listener);
        game.Host.World.Preferences.SetInt(PrefKeys.DevelopmentBuild, development ? 1 : 0);
        game.Manager.Test();
        // Silence can't be waited for, so a reminder known to arrive is sent after the test
        // notification. Once it is there, an earlier call would be there too.
        game.Manager.ScheduleDailySpinNotification(TimeSpan.FromSeconds(2)); // a marker behind it on the bus
        game.Advance(2);
        listener.WaitFor(c => Notifies(c, "Daily Spin Ready") == 1, "the marker reminder");
        var test = listener.Calls.Where(c => c.Summary == "Test").ToList();
        if (!development) Assert.Empty(test);
        else Assert.Equal(("Test textewtes csadfas csa das", "energy_channel", 0u), (test[0].Body, test[0].Category, test[0].ReplacesId));
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(-5.0)]
    public void A_spin_delay_of_zero_or_less_schedules_nothing_and_keeps_nothing(double seconds)
    {
        using var game = new Game(address: null);
        // Zero counts as no delay, just like a negative one. Neither may leave an entry in the
        // preferences, or the next start would find a reminder that was never scheduled.
        game.Manager.ScheduleDailySpinNotification(TimeSpan.FromSeconds(seconds));
        Assert.Empty(game.Service.Pending);
        Assert.Empty(ReminderKeeper.Read(game.Host.World.Preferences));
    }

    public static TheoryData<string, string?> NoServer => new()
    {
        { "no session bus", null },
        { "a bus address nobody listens on", "unix:path=/nonexistent/ward-zero-bus" },
        { "a bus with nobody showing notifications", "private bus" },
    };

    [SessionBusTheory]
    [MemberData(nameof(NoServer))]
    public void Without_a_notification_server_reminders_switch_off_quietly_and_nothing_fails(string what, string? address)
    {
        // The words "private bus" are a marker and not an address: they start a real bus without a
        // listener, and its address replaces them below. In the other two rows bus is null and the
        // given address is used.
        using var bus = address == "private bus" ? new SessionBus() : null;
        using var game = new Game(bus?.Address ?? address);
        Assert.True(game.Service.State == NotificationBusState.Unavailable, what);
        Assert.False(game.Manager.RemindersAllowed, what);
        // The service keeps a reason for giving up, so the game can tell the player why reminders
        // are off.
        Assert.NotNull(game.Service.Problem);

        // The manager is still called as usual, since its callers don't check for a server first.
        // Ten seconds is past the five-second minimum, so a reminder wrongly kept would come due
        // and could log an error.
        game.Manager.ScheduleEnergyFullNotification(T0.UtcDateTime);
        game.Manager.CancelAllNotifications();
        game.Advance(10);
        Assert.Equal(0, game.Host.World.Log.ErrorCount);
    }
}
