using System.Globalization;
using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Rendering;
using WardZero.Engine.UI;
using WardZero.Game.UI;

namespace WardZero.Game.Services;

/// <summary>
/// The menu's answer to a sync that cannot decide: this computer's copy and the cloud's side by
/// side (level, coins, gems, documents, last played; the larger number of each pair in gold), a
/// button under each to keep it, and "DECIDE LATER", which leaves both as they are and sends
/// nothing until a later sync asks again. It waits over everything else of the menu.
/// </summary>
public sealed class CloudConflictDialog : Behaviour
{
    public const string KeepLocalName = "ConflictKeepLocal", KeepCloudName = "ConflictKeepCloud", LaterName = "ConflictLater";
    public const string Title = "KEEP WHICH PROGRESS?";
    public const string Explanation = "This computer and the cloud have both changed since they last matched, and each has progress the other lacks. Keep one: the other is replaced by it.";

    public GameObject? window;
    /// <summary>The value texts of each side, in the order of <see cref="Rows"/>.</summary>
    public Text[] localValues = [], cloudValues = [];

    public static readonly string[] Rows = ["LEVEL", "COINS", "GEMS", "DOCUMENTS", "LAST PLAYED"];

    /// <summary>A conflict to show without a cloud manager (the developer scene).</summary>
    public CloudConflict? preview;

    private CloudConflict? shown;

    public bool Showing => window is { } w && w.ActiveSelf;

    protected override void Update()
    {
        var pending = CloudSaveManager.Instance?.PendingConflict ?? preview;
        if (pending is not null && !ReferenceEquals(pending, shown)) Show(pending);
        else if (pending is null && Showing) Hide();
    }

    private void Show(CloudConflict c)
    {
        shown = c;
        Fill(localValues, c.LocalSummary, c.CloudSummary);
        Fill(cloudValues, c.CloudSummary, c.LocalSummary);
        Transform.SetAsLastSibling();
        window?.SetActive(true);
    }

    private void Fill(Text[] values, SaveSummary mine, SaveSummary other)
    {
        if (values.Length < Rows.Length) return;
        var zone = World.Time.Clock.LocalTimeZone;
        Set(values[0], mine.Level.ToString("N0", CultureInfo.CurrentCulture), mine.Level > other.Level);
        Set(values[1], mine.Coins.ToString("N0", CultureInfo.CurrentCulture), mine.Coins > other.Coins);
        Set(values[2], mine.Gems.ToString("N0", CultureInfo.CurrentCulture), mine.Gems > other.Gems);
        Set(values[3], $"{mine.Documents} / {mine.DocumentCount}", mine.Documents > other.Documents);
        Set(values[4], mine.LastPlayed(zone), mine.LastPlayedTicks > other.LastPlayedTicks);
    }

    private static void Set(Text t, string value, bool ahead)
    {
        t.Value = value;
        t.Color = ahead ? UiTheme.Gold : UiTheme.Text;
    }

    private void Hide()
    {
        shown = null;
        window?.SetActive(false);
    }

    public void KeepLocal() => Answer(c => c.ResolveConflict(keepCloud: false));

    public void KeepCloud() => Answer(c => c.ResolveConflict(keepCloud: true));

    public void Later() => Answer(c => c.PostponeConflict());

    private void Answer(Action<CloudSaveManager> answer)
    {
        if (CloudSaveManager.Instance is { } cloud) answer(cloud);
        preview = null;
        Hide();
    }

    public const int PreviewIndex = 251;
    public const string PreviewName = "Dev_CloudConflict";

    /// <summary>Developer scene 251: the menu with the dialog up over two made-up copies, for looking at it in the window.</summary>
    public static void RegisterPreview(GameWorld world) => world.Scenes.Register(PreviewIndex, PreviewName, _ =>
    {
        if (Core.StatsManager.Instance is null) world.Objects.Create("StatsManager").AddComponent<Core.StatsManager>();
        Scenes.MenuScene.Build(world);
        long now = world.Time.UtcNow.Ticks;
        static Core.GameData Copy(int level, int coins, int gems, int documents) => new()
        {
            stats = new Core.PlayerStats { playerLvl = level, coins = coins, gems = gems },
            papers = [.. Enumerable.Range(0, 31).Select(i => i < documents)],
        };
        var (here, there) = (Copy(4, 1250, 12, 9), Copy(3, 2400, 30, 7));
        world.Objects.FindFirst<CloudConflictDialog>()!.preview = new CloudConflict(here, there,
            SaveSummary.Of(here, now - TimeSpan.FromHours(2).Ticks), SaveSummary.Of(there, now - TimeSpan.FromDays(1).Ticks));
    });

    public static CloudConflictDialog Build(Transform root)
    {
        // The component sits on an always-active holder; the window it shows is a child.
        var holder = UiKit.Fill(root, "CloudConflict");
        var win = UiKit.Cover(holder.Transform, "ConflictWindow", UiTheme.Backdrop);
        var d = holder.GameObject.AddComponent<CloudConflictDialog>();
        d.window = win.GameObject;
        var panel = UiKit.Panel(win.Transform, "ConflictPanel", UiKit.Center, Vector2.Zero, new Vector2(1320, 860)).Transform;
        UiKit.Label(panel, "ConflictTitle", Title, UiKit.Top, new Vector2(0, -64), new Vector2(1200, 70), UiTheme.HeadingSize, UiTheme.Text, bold: true);
        var why = UiKit.Label(panel, "ConflictWhy", Explanation, UiKit.Top, new Vector2(0, -150), new Vector2(1160, 90), UiTheme.SmallSize, UiTheme.TextDim);
        why.Wrap = true;
        d.localValues = Side(panel, "Local", "THIS COMPUTER", -310f, KeepLocalName, "KEEP THIS COMPUTER'S", d.KeepLocal);
        d.cloudValues = Side(panel, "Cloud", "THE CLOUD", 310f, KeepCloudName, "KEEP THE CLOUD'S", d.KeepCloud);
        // Keys: the focus stays in the dialog and starts on the choice that changes nothing; Escape is that choice too.
        UiKit.Button(panel, LaterName, "DECIDE LATER", UiKit.Bottom, new Vector2(0, 50), new Vector2(360, 64), d.Later, fontSize: UiTheme.SmallSize).GoesBack().StartsFocus();
        win.HoldsFocus();
        win.GameObject.SetActive(false);
        return d;
    }

    private static Text[] Side(Transform panel, string name, string heading, float x, string buttonName, string caption, Action keep)
    {
        var card = UiKit.Panel(panel, name + "Copy", UiKit.Center, new Vector2(x, 0), new Vector2(580, 400), UiTheme.PanelLight).Transform;
        UiKit.Label(card, name + "Heading", heading, UiKit.Top, new Vector2(0, -40), new Vector2(540, 50), UiTheme.BodySize, UiTheme.Gold, bold: true);
        var values = new Text[Rows.Length];
        for (int i = 0; i < Rows.Length; i++)
        {
            float y = -100 - i * 56;
            UiKit.Label(card, name + "Row" + i, Rows[i], UiKit.Top, new Vector2(-130, y), new Vector2(260, 44), UiTheme.SmallSize, UiTheme.TextDim, TextAnchor.MiddleLeft, bold: true);
            values[i] = UiKit.Label(card, name + "Value" + i, "", UiKit.Top, new Vector2(120, y), new Vector2(300, 44), UiTheme.SmallSize, UiTheme.Text, TextAnchor.MiddleRight, bold: true);
        }
        UiKit.Button(panel, buttonName, caption, UiKit.Center, new Vector2(x, -260), new Vector2(480, 76), keep, UiTheme.ButtonWarm, UiTheme.SmallSize);
        return values;
    }
}
