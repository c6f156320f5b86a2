/*
 * Runs the executable with --notify on a temporary profile and checks its exit code, its error
 * text and the calls that reach a listener on a test bus. A test that needs a profile writes it
 * first, then starts the process through Notify, which blocks until the process ends, and only
 * then looks at the listener or the file. The data folder is the state the helpers share, and
 * xUnit makes a new instance for each test case, so no case sees another's profile.
 */
using WardZero.Game.Tests.Notifications;

namespace WardZero.Window.Tests;

/// <summary>"--notify ID", the session timer's call while the game is closed, against a private bus and the test's listener.</summary>
public sealed class NotifyCommandTests : IDisposable
{
    private readonly string dataDir = Directory.CreateTempSubdirectory("wz-notify-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dataDir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>A profile that keeps <paramref name="kept"/> ("1001@ticks@1;…"), with the player's consent and the switch.</summary>
    private void WriteProfile(string kept, int remindersOn = 1) => File.WriteAllText(Path.Combine(dataDir, "preferences.txt"), $$"""
        {
          "format": "ward-zero-preferences-1",
          "values": {
            "KeptReminders": { "text": "{{kept}}" },
            "NotificationConsent": { "int": 1 },
            "notifications": { "int": {{remindersOn}} }
          }
        }
        """);

    /// <summary>
    /// A null address makes Executable.Run remove the variable, so the child does not inherit the
    /// bus of the desktop session the tests run in.
    /// </summary>
    private Executable.Result Notify(string? busAddress) =>
        Executable.Run(["--notify", "1001", "--data-dir", dataDir], underXvfb: false, new Dictionary<string, string?> { ["DBUS_SESSION_BUS_ADDRESS"] = busAddress }, timeoutSeconds: 60);

    [SessionBusFact]
    public async Task A_kept_reminder_is_shown_on_the_desktop_and_forgotten()
    {
        using var bus = new SessionBus();
        using var listener = await NotificationListener.StartAsync(bus);
        WriteProfile("1001@638700000000000000@1");

        var r = Notify(bus.Address);
        Assert.True(r.ExitCode == 0, r.Stderr);
        // Single fails on no call as well as on two, so a reminder shown twice is caught here.
        var shown = Assert.Single(listener.Calls);
        Assert.Equal(("Notify", "Ward Zero: Energy", "energy_channel", "Energy Full"), (shown.Member, shown.AppName, shown.Category, shown.Summary));
        // Searches the raw text, so the key itself must be gone; an entry left with an empty list
        // would fail.
        Assert.DoesNotContain("KeptReminders", File.ReadAllText(Path.Combine(dataDir, "preferences.txt")), StringComparison.Ordinal);
    }

    [SessionBusTheory]
    [InlineData("only the spin reminder is kept")]
    [InlineData("reminders were switched off")]
    [InlineData("the game is running on the profile")]
    public async Task Nothing_is_shown_when_the_profile_no_longer_waits_for_it_or_the_game_shows_its_own(string what)
    {
        using var bus = new SessionBus();
        using var listener = await NotificationListener.StartAsync(bus);
        // The first words of the case name choose the one thing that differs from a reminder that
        // would be shown: "only" keeps 1002 instead of 1001, "reminders" writes 0 for the switch,
        // and "the game" leaves both as they are and takes the lock below.
        WriteProfile(what.StartsWith("only", StringComparison.Ordinal) ? "1002@638700000000000000@1" : "1001@638700000000000000@1",
            remindersOn: what.StartsWith("reminders", StringComparison.Ordinal) ? 0 : 1);
        // A running game holds an exclusive lock on the folder's lock file.
        using var running = what.StartsWith("the game", StringComparison.Ordinal)
            ? new FileStream(Path.Combine(dataDir, "ward-zero.lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None)
            : null;

        var r = Notify(bus.Address);
        // Having nothing to show is still success. Without this check a crashed process would pass
        // too, as it also makes no calls.
        Assert.True(r.ExitCode == 0, what + ": " + r.Stderr);
        Assert.True(listener.Calls.Count == 0, what);
    }

    [Fact]
    public void Without_a_session_bus_it_says_why_and_exits_with_1()
    {
        WriteProfile("1001@638700000000000000@1");
        var r = Notify(busAddress: null);
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("reminder 1001 not shown: there is no session bus", r.Stderr, StringComparison.Ordinal);
    }

    /// <summary>
    /// The values are an unknown number, a known id with a trailing letter and a known id with a
    /// sign. Exit 2 marks a bad argument, apart from the 1 of a missing bus.
    /// </summary>
    [Theory]
    [InlineData("7")]
    [InlineData("1001x")]
    [InlineData("-1001")]
    public void A_reminder_id_that_is_not_one_is_refused(string id)
    {
        var r = Executable.Run(["--notify", id, "--data-dir", dataDir], underXvfb: false, timeoutSeconds: 60);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("--notify needs a reminder id, 1001 or 1002", r.Stderr, StringComparison.Ordinal);
    }
}
