using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Rendering;
using WardZero.Engine.Tweening;
using WardZero.Engine.UI;
using WardZero.Game.Progression;
using WardZero.Game.UI;

namespace WardZero.Game.Stores;

/// <summary>
/// A menu window with tabs (the elixir, upgrade and shop windows): opening fades its backdrop in and
/// hides the menu's buttons; one tab page shows at a time, its tab button lit.
/// </summary>
public sealed class StoreWindow : Behaviour
{
    public GameObject? mainWindow;
    public Image? blockingPanel;
    public readonly List<GameObject> buttonsFromMainMenu = [];
    public readonly List<GameObject> pages = [];
    public readonly List<Button> tabButtons = [];
    public Color defaultTab = UiTheme.ButtonFace;
    public Color activeTab = new(0.42f, 0.3f, 0.12f);
    public int activeIndex = -1;

    /// <summary>Raised when a tab is selected, with its index.</summary>
    public event Action<int>? TabSelected;

    public bool IsOpen => mainWindow is { } w && w.ActiveSelf;

    protected override void Start()
    {
        for (int i = 0; i < tabButtons.Count; i++)
        {
            int k = i;
            tabButtons[i].OnClick.AddListener(() => SetActivePanel(k));
        }
        if (activeIndex < 0) SetActivePanel(0);
    }

    public void SetActivePanel(int index)
    {
        if (index < 0 || index >= pages.Count) return;
        for (int i = 0; i < pages.Count; i++) pages[i].SetActive(i == index);
        for (int i = 0; i < tabButtons.Count; i++)
        {
            if (tabButtons[i].GetComponent<Image>() is { } img) img.Color = i == index ? activeTab : defaultTab;
        }
        activeIndex = index;
        TabSelected?.Invoke(index);
    }

    public void MainWindowOpen()
    {
        if (!mainWindow) return;
        mainWindow!.SetActive(true);
        mainWindow.Transform.SetAsLastSibling();
        if (blockingPanel)
        {
            blockingPanel!.Color = blockingPanel.Color with { A = 0.2f };
            blockingPanel.TweenAlpha(0.8f, 0.2f).SetLink(GameObject);
        }
        // The window's content settles in: a short rise and fade.
        if (mainWindow.GetComponent<CanvasGroup>() is { } g)
        {
            g.Alpha = 0f;
            g.TweenAlpha(1f, 0.18f).SetLink(GameObject);
        }
        foreach (var b in buttonsFromMainMenu) b.SetActive(false);
        // The confirmation dialog stays above every window.
        World.Objects.FindFirst<WardZero.Game.Core.ConfirmationSystem>(includeInactive: true)?.Transform.SetAsLastSibling();
        Opened?.Invoke();
    }

    public void MainWindowClose()
    {
        if (mainWindow) mainWindow!.SetActive(false);
        foreach (var b in buttonsFromMainMenu) b.SetActive(true);
    }

    /// <summary>Raised each time the window opens (its screens refresh).</summary>
    public event Action? Opened;
}

/// <summary>One row of a store page: an icon, a name, a count or level, an optional level bar, and a buy button with its price.</summary>
public sealed class StoreRow
{
    public required GameObject Root;
    public required Image Icon;
    public required Text Title;
    public required Text Info;
    public Image? Bar;
    public required Button Button;
    public required Text CostText;
    public required Image CostIcon;
    public required Text MaxedOut;
    public Vector3 IconScale = Vector3.One;
}

/// <summary>Builders shared by the store pages, so every store looks like one game.</summary>
public static class StoreKit
{
    public static readonly Color Affordable = Color.White;
    public static readonly Color Unaffordable = new(0.7f, 0.7f, 0.7f, 1f);
    public static readonly Color IconDim = new(0.7f, 0.7f, 0.5f, 1f);
    public static readonly Color Flash = new(0.39f, 1f, 0.39f, 1f);

    private static Sprite? disc;

    public static Sprite Disc => disc ??= PaintedSprites.Disc(64, "store_disc");

    /// <summary>
    /// A window with a title, a row of tab buttons and one empty page per tab, a close button, and
    /// its backdrop; hidden until opened.
    /// </summary>
    public static (StoreWindow Window, Transform[] Pages) Window(Transform root, string name, string title, string[] tabs, Vector2 size)
    {
        var win = UiKit.Fill(root, name);
        UiKit.Group(win.GameObject);
        var backdrop = UiKit.Cover(win.Transform, "Backdrop", UiTheme.Backdrop);
        var panel = UiKit.Panel(win.Transform, "Panel", UiKit.Center, new Vector2(0, -40), size, UiTheme.Panel with { A = 1f });
        var p = panel.Transform;
        UiKit.Image(UiKit.Rect(p, "TitleRule", UiKit.Top, new Vector2(0, -112), new Vector2(size.X - 80, 2)), UiTheme.Line);
        UiKit.Label(p, "Title", title, UiKit.TopLeft, new Vector2(230, -55), new Vector2(420, 70), UiTheme.HeadingSize, UiTheme.Gold, TextAnchor.MiddleLeft, bold: true);
        var sw = win.GameObject.AddComponent<StoreWindow>();
        sw.mainWindow = win.GameObject;
        sw.blockingPanel = backdrop;
        var pages = new Transform[tabs.Length];
        // Tabs between the title and the close button.
        float tabWidth = Math.Min(250f, (size.X - 650f - 14f * (tabs.Length - 1)) / Math.Max(1, tabs.Length));
        for (int i = 0; i < tabs.Length; i++)
        {
            float x = 420 + i * (tabWidth + 14) + tabWidth / 2 - size.X / 2;
            var tab = UiKit.Button(p, name + "Tab" + i, tabs[i], UiKit.Top, new Vector2(x, -55), new Vector2(tabWidth, 64), fontSize: UiTheme.SmallSize);
            sw.tabButtons.Add(tab);
            var page = UiKit.Rect(p, name + "Page" + i, UiKit.Center, new Vector2(0, -60), new Vector2(size.X - 60, size.Y - 160));
            pages[i] = page.Transform;
            sw.pages.Add(page.GameObject);
        }
        UiKit.Button(p, name + "Close", "CLOSE", UiKit.TopRight, new Vector2(-120, -55), new Vector2(180, 64), sw.MainWindowClose, fontSize: UiTheme.SmallSize).GoesBack();
        win.GameObject.SetActive(false);
        return (sw, pages);
    }

    /// <summary>A row at height <paramref name="y"/> of a page: icon, name, info, optional bar, price and button.</summary>
    public static StoreRow Row(Transform page, string name, string title, Color iconColour, string iconMark, float y, float width, bool bar, string buttonCaption = "BUY")
    {
        var row = UiKit.Panel(page, name, UiKit.Top, new Vector2(0, y), new Vector2(width, 112), UiTheme.PanelLight);
        var r = row.Transform;
        var icon = UiKit.Image(UiKit.Rect(r, "Icon", UiKit.Left, new Vector2(66, 0), new Vector2(76, 76), UiKit.Center), iconColour);
        icon.Sprite = Disc;
        UiKit.Label(icon.Transform, "Mark", iconMark, UiKit.Center, Vector2.Zero, new Vector2(76, 76), 30f, new Color(0.05f, 0.06f, 0.06f), bold: true);
        var t = UiKit.Label(r, "Name", title, UiKit.Left, new Vector2(330, 22), new Vector2(380, 44), UiTheme.BodySize, UiTheme.Text, TextAnchor.MiddleLeft, bold: true);
        var info = UiKit.Label(r, "Info", "", UiKit.Left, new Vector2(330, -24), new Vector2(380, 36), UiTheme.SmallSize, UiTheme.TextDim, TextAnchor.MiddleLeft);
        Image? fill = null;
        if (bar)
        {
            var track = UiKit.Rect(r, "BarTrack", UiKit.Center, new Vector2(40, 0), new Vector2(300, 22));
            UiKit.Image(track, new Color(0.02f, 0.03f, 0.03f, 1f), 8f);
            fill = UiKit.Image(UiKit.Fill(track.Transform, "Bar", 3f), new Color(0.45f, 0.78f, 0.95f), 6f);
            fill.Type = ImageType.Filled;
            fill.FillMethod = FillMethod.Horizontal;
        }
        var button = UiKit.Button(r, name + "Buy", "", UiKit.Right, new Vector2(-140, 0), new Vector2(240, 80), face: UiTheme.ButtonWarm);
        var caption = UiKit.Label(button.Transform, "Caption", buttonCaption, UiKit.Left, new Vector2(60, 0), new Vector2(110, 40), UiTheme.SmallSize, UiTheme.Text, bold: true);
        caption.RaycastTarget = false;
        var costIcon = UiKit.Image(UiKit.Rect(button.Transform, "CostIcon", UiKit.Right, new Vector2(-94, 0), new Vector2(26, 26)), HeaderUI.Coin);
        costIcon.Sprite = Disc;
        var cost = UiKit.Label(button.Transform, "Cost", "", UiKit.Right, new Vector2(-44, 0), new Vector2(80, 40), UiTheme.SmallSize, UiTheme.Text, TextAnchor.MiddleLeft, bold: true);
        var maxed = UiKit.Label(r, "MaxedOut", "MAX", UiKit.Right, new Vector2(-140, 0), new Vector2(240, 80), UiTheme.BodySize, UiTheme.Gold, bold: true);
        maxed.GameObject.SetActive(false);
        return new StoreRow { Root = row.GameObject, Icon = icon, Title = t, Info = info, Bar = fill, Button = button, CostText = cost, CostIcon = costIcon, MaxedOut = maxed, IconScale = icon.Transform.LocalScale };
    }

    /// <summary>Shows a row's button as usable or not: what can't be afforded is greyed, its price dimmed.</summary>
    public static void Style(StoreRow row, bool affordable, bool interactable, Color? face = null)
    {
        row.Button.Interactable = interactable;
        if (row.Button.GetComponent<Image>() is { } img)
        {
            var f = face ?? UiTheme.ButtonWarm;
            img.Color = affordable ? f : new Color(f.R * 0.55f + 0.1f, f.G * 0.55f + 0.1f, f.B * 0.55f + 0.1f, 0.5f);
        }
        row.CostText.Color = affordable ? Affordable : Unaffordable;
        row.CostIcon.Color = row.CostIcon.Color with { A = affordable ? 1f : 0.5f };
        row.Icon.Color = row.Icon.Color with { A = affordable ? 1f : 0.55f };
    }

    /// <summary>The row's price, or its "MAX" marker at the top level.</summary>
    public static void Price(StoreRow row, int? price)
    {
        bool maxed = price is null;
        row.MaxedOut.GameObject.SetActive(maxed);
        row.Button.GameObject.SetActive(!maxed);
        row.CostText.Value = price?.ToString("N0", System.Globalization.CultureInfo.CurrentCulture) ?? "";
        row.CostIcon.Enabled = !maxed;
    }

    /// <summary>The purchase flash: the icon punches and glows green, then settles.</summary>
    public static void Celebrate(StoreRow row, GameObject owner)
    {
        var t = row.Icon.Transform;
        t.KillTweens();
        t.LocalScale = row.IconScale;
        t.TweenPunchScale(new Vector3(0.3f, 0.3f, 0.3f), 0.4f, 10, 1f).SetLink(owner).OnComplete(() => t.LocalScale = row.IconScale);
        var info = row.Info;
        info.KillTweens();
        info.Color = Flash;
        info.TweenColor(UiTheme.TextDim, 0.8f).SetLink(owner);
        if (row.Bar is { } bar)
        {
            var rest = new Color(0.45f, 0.78f, 0.95f);
            bar.KillTweens();
            var seq = owner.World.Tweens.Sequence().SetLink(owner);
            seq.Append(bar.TweenColor(Flash, 0.8f));
            seq.Append(bar.TweenColor(rest, 0.8f));
        }
    }
}
