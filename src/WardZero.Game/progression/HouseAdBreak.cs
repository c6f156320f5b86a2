using System.Globalization;
using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Rendering;
using WardZero.Engine.UI;
using WardZero.Game.UI;

namespace WardZero.Game.Progression;

/// <summary>
/// The rewarded advert of the local ad service: a full-screen break over everything that shows a
/// short house advert for one of the game's features. It counts down in real time (so it runs while
/// the game stands still), then offers "CLOSE"; before that only "SKIP" is offered, which earns
/// nothing. The close callback runs once, with whether the reward was earned. The break survives
/// scene switches and removes itself when closed.
/// </summary>
public sealed class HouseAdBreak : Behaviour
{
    public const float DefaultCountdownSeconds = 5f;
    public const int SortOrder = 5000;

    /// <summary>The features the break advertises: a heading and one line.</summary>
    public static readonly (string Title, string Line)[] Features =
    [
        ("THE DAILY WHEEL", "ONE FREE SPIN EVERY DAY.\nCOINS, GEMS, ELIXIRS... OR NOTHING AT ALL."),
        ("JOURNEY", "EVERY CHAPTER IN ONE NIGHT.\nBIGGER REWARDS. NO WAY BACK."),
        ("ELIXIRS", "RED, GREEN, BLUE, YELLOW.\nMIX THEM INTO SOMETHING STRONGER."),
        ("ABILITIES", "TIME. SHIELD. HINTS.\nUPGRADE THEM BEFORE THE WARD DOES."),
        ("DOCUMENTS", "31 PAGES HIDDEN IN THE WARD.\nSOMEONE WROTE YOUR NAME ON THEM."),
    ];

    public float countdownSeconds = DefaultCountdownSeconds;
    public int featureIndex;

    public Text? titleText;
    public Text? lineText;
    public Text? countdownText;
    public Image? progressFill;
    public Button? skipButton;
    public Button? closeButton;

    private Action<bool>? onClose;
    private float remaining;
    private bool closed;

    /// <summary>Real seconds left before the reward can be taken.</summary>
    public float Remaining => remaining;

    public bool CountdownDone => remaining <= 0f;

    /// <summary>Opens a break; <paramref name="onClose"/> gets true when it was closed after the countdown.</summary>
    public static HouseAdBreak Open(GameWorld world, float countdownSeconds, Action<bool> onClose)
    {
        var canvas = UiKit.Canvas(world, "HouseAdBreak", SortOrder);
        world.Objects.KeepAcrossScenes(canvas.GameObject);
        var root = canvas.Transform;
        var ad = canvas.GameObject.AddComponent<HouseAdBreak>();
        ad.onClose = onClose;
        ad.countdownSeconds = countdownSeconds > 0 ? countdownSeconds : DefaultCountdownSeconds;
        ad.remaining = ad.countdownSeconds;
        ad.featureIndex = world.Random.Cosmetic.Range(0, Features.Length);
        var (title, line) = Features[ad.featureIndex];

        UiKit.Cover(root, "AdBackdrop", new Color(0.005f, 0.006f, 0.008f, 0.97f));
        // A faint stripe of corridor light across the break.
        UiKit.Image(UiKit.Rect(root, "AdGlow", UiKit.Center, new Vector2(0, 40), new Vector2(1920, 420)), new Color(0.3f, 0.45f, 0.38f, 0.07f));
        var panel = UiKit.Panel(root, "AdPanel", UiKit.Center, new Vector2(0, 20), new Vector2(1120, 620), UiTheme.Panel, 22f).Transform;
        UiKit.Image(UiKit.Rect(panel, "AdRule", UiKit.Top, new Vector2(0, -92), new Vector2(980, 3)), UiTheme.Line);
        UiKit.Label(panel, "AdBrand", "WARD ZERO", UiKit.Top, new Vector2(0, -52), new Vector2(900, 50), UiTheme.SmallSize, UiTheme.TextDim, bold: true);
        ad.titleText = UiKit.Label(panel, "AdTitle", title, UiKit.Center, new Vector2(0, 120), new Vector2(1000, 90), UiTheme.TitleSize, UiTheme.Accent, bold: true);
        ad.lineText = UiKit.Label(panel, "AdLine", line, UiKit.Center, new Vector2(0, 0), new Vector2(1000, 120), UiTheme.BodySize, UiTheme.Text);

        var bar = UiKit.Rect(panel, "AdBar", UiKit.Bottom, new Vector2(0, 150), new Vector2(860, 14), UiKit.Center);
        UiKit.Image(bar, UiTheme.PanelLight, 7f);
        var fill = UiKit.Image(UiKit.Fill(bar.Transform, "AdBarFill"), UiTheme.Gold, 7f);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 1f;
        ad.progressFill = fill;
        ad.countdownText = UiKit.Label(panel, "AdCountdown", "", UiKit.Bottom, new Vector2(0, 196), new Vector2(860, 50), UiTheme.SmallSize, UiTheme.TextDim, bold: true);

        ad.skipButton = UiKit.Button(panel, "AdSkip", "SKIP  -  NO REWARD", UiKit.Bottom, new Vector2(0, 70), new Vector2(420, 72), ad.Skip, UiTheme.ButtonFace, UiTheme.SmallSize);
        ad.closeButton = UiKit.Button(panel, "AdClose", "CLOSE", UiKit.Bottom, new Vector2(0, 70), new Vector2(420, 72), ad.CloseWithReward, UiTheme.ButtonWarm, UiTheme.BodySize);
        ad.closeButton.GameObject.SetActive(false);
        ad.Refresh();
        return ad;
    }

    protected override void Update()
    {
        if (closed || remaining <= 0f) return;
        remaining = MathF.Max(0f, remaining - World.Time.UnscaledDeltaTime);
        Refresh();
    }

    private void Refresh()
    {
        if (progressFill) progressFill!.FillAmount = countdownSeconds > 0 ? remaining / countdownSeconds : 0f;
        bool done = remaining <= 0f;
        if (countdownText) countdownText!.Value = done ? "REWARD EARNED" : string.Create(CultureInfo.InvariantCulture, $"REWARD IN {(int)MathF.Ceiling(remaining)}");
        if (skipButton) skipButton!.GameObject.SetActive(!done);
        if (closeButton) closeButton!.GameObject.SetActive(done);
    }

    /// <summary>Closes before the countdown ends: nothing is earned.</summary>
    public void Skip() => Close(false);

    /// <summary>Closes after the countdown: the reward is earned.</summary>
    public void CloseWithReward()
    {
        if (!CountdownDone) return;
        Close(true);
    }

    private void Close(bool rewarded)
    {
        if (closed) return;
        closed = true;
        var callback = onClose;
        onClose = null;
        World.Objects.Destroy(GameObject);
        callback?.Invoke(rewarded);
    }

    protected override void OnDestroy()
    {
        // Removed some other way (the world closing): the advert ends without a reward.
        if (closed) return;
        closed = true;
        var callback = onClose;
        onClose = null;
        callback?.Invoke(false);
    }
}
