using System.Globalization;
using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Services;
using WardZero.Engine.UI;
using WardZero.Game.Core;
using WardZero.Game.Scenes;
using WardZero.Game.UI;

namespace WardZero.Game.Services;

/// <summary>
/// Developer scenes: 240, "Dev_Reminders", the menu with the player's consent given, the energy
/// reminder scheduled half a second ahead (so it fires five seconds in) and a small view of what
/// the notification service did: where it posts, what is pending, and each call with the
/// server's answer; 241, "Dev_RemindersOptions", the same with the options screen open instead
/// (a development build, so the test button shows); 242, "Dev_ReminderConsent", the menu of a
/// player who has not answered the reminders question yet, so its card comes up.
/// </summary>
public static class NotificationsPreview
{
    public const int Index = 240;
    public const string Name = "Dev_Reminders";
    public const string OptionsName = "Dev_RemindersOptions";
    public const string ConsentName = "Dev_ReminderConsent";

    public static void Register(GameWorld world)
    {
        world.Scenes.Register(Index, Name, _ =>
        {
            Menu(world);
            world.Scheduler.After(0.6f, realTime: true, () => NotificationManager.Instance?.ScheduleEnergyFullNotification(world.Time.LocalNow.AddSeconds(0.5)));
            var canvas = UiKit.Canvas(world, "ReminderJournal", sortOrder: 950);
            canvas.GameObject.AddComponent<NotificationJournalView>().Build(canvas.Transform);
        });
        world.Scenes.Register(Index + 1, OptionsName, _ =>
        {
            world.Preferences.SetInt(PrefKeys.DevelopmentBuild, 1);
            Menu(world);
            world.Scheduler.After(0.5f, realTime: true, () => world.Objects.FindFirst<Options.OptionsPanel>(includeInactive: true)?.Open());
        });
        world.Scenes.Register(Index + 2, ConsentName, _ =>
        {
            world.Preferences.DeleteKey(PrefKeys.NotificationConsent);
            Menu(world, consent: false);
            world.Objects.Create("NotificationPermissionManager").AddComponent<NotificationPermissionManager>();
        });
    }

    private static void Menu(GameWorld world, bool consent = true)
    {
        if (StatsManager.Instance is null) world.Objects.Create("StatsManager").AddComponent<StatsManager>();
        if (NotificationManager.Instance is null) world.Objects.Create("NotificationManager").AddComponent<NotificationManager>();
        world.Preferences.SetInt(PrefKeys.SkipIntro, 1);
        if (consent) world.Preferences.SetInt(PrefKeys.NotificationConsent, 1);
        MenuScene.Build(world);
    }
}

/// <summary>The developer view of the notification service (refreshed a few times a second).</summary>
public sealed class NotificationJournalView : Behaviour
{
    private Text? text;
    private float sinceRefresh = 1f;

    public void Build(Transform root)
    {
        var panel = UiKit.Panel(root, "JournalPanel", UiKit.Bottom, new Vector2(0, 230), new Vector2(1060, 280), UiTheme.Panel with { A = 0.97f });
        UiKit.Label(panel.Transform, "JournalHeading", "NOTIFICATION SERVICE (DEVELOPER VIEW)", UiKit.Top, new Vector2(0, -26), new Vector2(1000, 36), 22f, UiTheme.Gold, bold: true);
        text = UiKit.Label(panel.Transform, "JournalText", "", UiKit.Top, new Vector2(0, -156), new Vector2(1000, 220), 20f, UiTheme.Text, TextAnchor.UpperLeft, plain: true);
        text.Wrap = true;
    }

    protected override void Update()
    {
        sinceRefresh += World.Time.UnscaledDeltaTime;
        if (sinceRefresh < 0.25f || text is null) return;
        sinceRefresh = 0f;
        var manager = NotificationManager.Instance;
        var service = manager?.Service;
        var lines = new List<string>
        {
            service is INotificationJournal j ? j.Describe() : "Notifications are kept in memory (no desktop service).",
            "Reminders allowed: " + (manager?.RemindersAllowed == true ? "yes" : "no")
                + "    now " + World.Time.LocalNow.ToString("HH:mm:ss", CultureInfo.InvariantCulture),
        };
        foreach (var p in service?.Pending ?? [])
        {
            lines.Add($"pending {p.Id?.ToString(CultureInfo.InvariantCulture) ?? "-"} \"{p.Title}\" at {p.FireAtLocal.ToString("HH:mm:ss", CultureInfo.InvariantCulture)}");
        }
        if (service is INotificationJournal journal) lines.AddRange(journal.Journal.TakeLast(6));
        text.Value = string.Join("\n", lines);
    }
}
