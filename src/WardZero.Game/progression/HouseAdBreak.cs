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

    /// <summary>The features the break advertises (only ones this build has): a heading and one line.</summary>
    public static readonly (string Title, string Line)[] Features =
    [
        ("THE DAILY WHEEL", "ONE FREE SPIN EVERY DAY.\nCOINS, GEMS, ELIXIRS... OR NOTHING AT ALL."),
        ("JOURNEY", "EVERY CHAPTER IN ONE NIGHT.\nBIGGER REWARDS. NO WAY BACK."),
        ("ELIXIRS", "RED, GREEN, BLUE, YELLOW.\nMIX THEM INTO GEMS IN THE ELIXIRS STORE."),
        ("UPGRADES", "A SKILL POINT FOR EVERY LEVEL.\nSPEND IT BEFORE THE WARD GETS WORSE."),
        ("DOCUMENTS", "31 PAGES HIDDEN IN THE WARD.\nHOW MANY CAN YOU FIND?"),
    ];

    public float countdownSeconds = DefaultCountdownSeconds;
    public int featureIndex;

    public Text? titleText;
    public Text? lineText;
    public Text? countdownText;
    public Image? progressFill;
    public Button? skipButton;
    public Button? closeButton;
    public Image? ringFill;
    public Text? ringText;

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

        var glow = PaintedSprites.Glow(128, 0, "ad_glow");
        var disc = PaintedSprites.Disc(128, "ad_disc");

        // The break covers everything: near black, a red ward light from above, dark corners.
        UiKit.Cover(root, "AdBackdrop", new Color(0.004f, 0.005f, 0.006f, 0.985f));
        UiKit.Image(UiKit.Rect(root, "AdGlow", UiKit.Top, new Vector2(0, 120), new Vector2(2000, 900)), UiTheme.Danger with { A = 0.22f }).Sprite = glow;
        UiKit.Image(UiKit.Fill(root, "AdVignette"), Color.White).Sprite = PaintedSprites.Vignette(96, 0.85f);

        // Who is speaking: the game's own name, top left; the advert mark and its countdown, top right.
        UiKit.Label(root, "AdBrand", "WARD ZERO", UiKit.TopLeft, new Vector2(250, -70), new Vector2(400, 60), 44f, UiTheme.Text, TextAnchor.MiddleLeft, bold: true);
        UiKit.Label(root, "AdBrandLine", "A WORD FROM THE WARD", UiKit.TopLeft, new Vector2(250, -114), new Vector2(400, 30), 20f, new Color(0.92f, 0.36f, 0.3f), TextAnchor.MiddleLeft, bold: true);
        var mark = UiKit.Panel(root, "AdMark", UiKit.TopRight, new Vector2(-230, -84), new Vector2(64, 34), UiTheme.Gold, 8f);
        UiKit.Caption(mark.Transform, "AD", 20f, new Color(0.12f, 0.07f, 0.02f));
        var ringBack = UiKit.Rect(root, "AdRing", UiKit.TopRight, new Vector2(-110, -84), new Vector2(96, 96));
        UiKit.Image(ringBack, UiTheme.PanelLight).Sprite = disc;
        var ring = UiKit.Image(UiKit.Fill(ringBack.Transform, "AdRingFill"), UiTheme.Gold);
        ring.Sprite = disc;
        ring.Type = ImageType.Filled;
        ring.FillMethod = FillMethod.Radial360;
        ring.FillOrigin = 2; // from the top
        ring.FillAmount = 1f;
        ad.ringFill = ring;
        UiKit.Image(UiKit.Rect(ringBack.Transform, "AdRingHole", UiKit.Center, Vector2.Zero, new Vector2(76, 76)), new Color(0.02f, 0.025f, 0.025f)).Sprite = disc;
        ad.ringText = UiKit.Label(ringBack.Transform, "AdRingText", "", UiKit.Center, Vector2.Zero, new Vector2(76, 76), 34f, Color.White, bold: true);

        // The advert itself: the feature's emblem, its name and its line.
        var panel = UiKit.Panel(root, "AdPanel", UiKit.Center, new Vector2(0, -30), new Vector2(1160, 700), UiTheme.Panel, 22f).Transform;
        UiKit.Image(UiKit.Rect(panel, "AdPanelStripe", UiKit.Top, new Vector2(0, -3), new Vector2(1000, 4)), UiTheme.ButtonWarm);
        var emblem = UiKit.Rect(panel, "AdEmblem", UiKit.Top, new Vector2(0, -150), new Vector2(420, 200), UiKit.Center).Transform;
        UiKit.Image(UiKit.Rect(emblem, "AdEmblemGlow", UiKit.Center, Vector2.Zero, new Vector2(640, 360)), UiTheme.Gold with { A = 0.10f }).Sprite = glow;
        Emblem(emblem, ad.featureIndex, disc, glow);
        ad.titleText = UiKit.Label(panel, "AdTitle", title, UiKit.Center, new Vector2(0, 10), new Vector2(1000, 90), UiTheme.TitleSize, UiTheme.Text, bold: true);
        UiKit.Image(UiKit.Rect(panel, "AdRule", UiKit.Center, new Vector2(0, -42), new Vector2(140, 3)), UiTheme.ButtonWarm);
        ad.lineText = UiKit.Label(panel, "AdLine", line, UiKit.Center, new Vector2(0, -96), new Vector2(1000, 90), UiTheme.BodySize, UiTheme.TextDim);

        var bar = UiKit.Rect(panel, "AdBar", UiKit.Bottom, new Vector2(0, 140), new Vector2(860, 12), UiKit.Center);
        UiKit.Image(bar, UiTheme.PanelLight, 6f);
        var fill = UiKit.Image(UiKit.Fill(bar.Transform, "AdBarFill"), UiTheme.Gold, 6f);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 1f;
        ad.progressFill = fill;
        ad.countdownText = UiKit.Label(panel, "AdCountdown", "", UiKit.Bottom, new Vector2(0, 172), new Vector2(860, 40), UiTheme.SmallSize, UiTheme.TextDim, bold: true);

        ad.skipButton = UiKit.Button(panel, "AdSkip", "SKIP  -  NO REWARD", UiKit.Bottom, new Vector2(0, 74), new Vector2(440, 76), ad.Skip, UiTheme.ButtonFace, UiTheme.SmallSize);
        ad.closeButton = UiKit.Button(panel, "AdClose", "CLOSE", UiKit.Bottom, new Vector2(0, 74), new Vector2(440, 76), ad.CloseWithReward, UiTheme.ButtonWarm, UiTheme.BodySize);
        ad.closeButton.GameObject.SetActive(false);
        ad.Refresh();
        return ad;
    }

    /// <summary>A small picture of the feature, built from shapes: wheel, journey, elixirs, abilities, documents.</summary>
    private static void Emblem(Transform at, int feature, Sprite disc, Sprite glow)
    {
        Color[] elixirs = [HeaderUI.Blue, HeaderUI.Green, HeaderUI.Red, HeaderUI.Yellow];
        switch (feature)
        {
            case 0: // the wheel: eight slices and a hub
                for (int i = 0; i < 8; i++)
                {
                    var slice = UiKit.Rect(at, "Slice" + i, UiKit.Center, Vector2.Zero, new Vector2(190, 190));
                    slice.RotationZ = i * 45f;
                    var img = UiKit.Image(slice, i % 2 == 0 ? UiTheme.ButtonWarm : new Color(0.2f, 0.25f, 0.23f));
                    img.Sprite = disc;
                    img.Type = ImageType.Filled;
                    img.FillMethod = FillMethod.Radial360;
                    img.FillAmount = 0.118f;
                }
                UiKit.Image(UiKit.Rect(at, "Hub", UiKit.Center, Vector2.Zero, new Vector2(44, 44)), UiTheme.Gold).Sprite = disc;
                UiKit.Image(UiKit.Rect(at, "Pointer", UiKit.Center, new Vector2(0, 104), new Vector2(18, 30)), UiTheme.Gold, 4f);
                break;
            case 1: // the journey: four chapters joined by one road
                UiKit.Image(UiKit.Rect(at, "Road", UiKit.Center, Vector2.Zero, new Vector2(330, 6)), UiTheme.Line);
                for (int i = 0; i < 4; i++)
                {
                    var p = new Vector2(-165 + 110 * i, 0);
                    UiKit.Image(UiKit.Rect(at, "StopGlow" + i, UiKit.Center, p, new Vector2(120, 120)), elixirs[i] with { A = 0.35f }).Sprite = glow;
                    UiKit.Image(UiKit.Rect(at, "Stop" + i, UiKit.Center, p, new Vector2(44, 44)), elixirs[i]).Sprite = disc;
                }
                break;
            case 2: // elixirs: four glowing drops
                for (int i = 0; i < 4; i++)
                {
                    var p = new Vector2(-150 + 100 * i, i % 2 == 0 ? 10 : -10);
                    UiKit.Image(UiKit.Rect(at, "OrbGlow" + i, UiKit.Center, p, new Vector2(170, 170)), elixirs[i] with { A = 0.4f }).Sprite = glow;
                    UiKit.Image(UiKit.Rect(at, "Orb" + i, UiKit.Center, p, new Vector2(70, 70)), elixirs[i]).Sprite = disc;
                    UiKit.Image(UiKit.Rect(at, "OrbShine" + i, UiKit.Center, p + new Vector2(-12, 14), new Vector2(20, 20)), new Color(1f, 1f, 1f, 0.55f)).Sprite = disc;
                }
                break;
            case 3: // abilities: time, shield, hints
                string[] marks = ["T", "S", "H"];
                for (int i = 0; i < 3; i++)
                {
                    var tile = UiKit.Panel(at, "Ability" + i, UiKit.Center, new Vector2(-130 + 130 * i, 0), new Vector2(104, 104), UiTheme.PanelLight, 20f);
                    tile.RaycastTarget = false;
                    UiKit.Image(UiKit.Rect(tile.Transform, "Stripe", UiKit.Top, Vector2.Zero, new Vector2(70, 5)), UiTheme.Gold);
                    UiKit.Caption(tile.Transform, marks[i], 52f, UiTheme.Gold);
                }
                break;
            default: // documents: a page with a stamp
                var page = UiKit.Rect(at, "Page", UiKit.Center, Vector2.Zero, new Vector2(150, 190));
                page.RotationZ = -6f;
                UiKit.Image(page, new Color(0.86f, 0.84f, 0.76f));
                for (int i = 0; i < 5; i++)
                {
                    UiKit.Image(UiKit.Rect(page.Transform, "Line" + i, UiKit.Top, new Vector2(i == 4 ? -25 : 0, -30 - 20 * i), new Vector2(i == 4 ? 60 : 110, 5)), new Color(0.25f, 0.24f, 0.22f, 0.8f));
                }
                UiKit.Image(UiKit.Rect(page.Transform, "Stamp", UiKit.BottomRight, new Vector2(-14, 12), new Vector2(50, 50)), new Color(0.7f, 0.1f, 0.08f, 0.85f)).Sprite = disc;
                break;
        }
    }

    protected override void Update()
    {
        if (closed || remaining <= 0f) return;
        remaining = MathF.Max(0f, remaining - World.Time.UnscaledDeltaTime);
        Refresh();
    }

    private void Refresh()
    {
        float left = countdownSeconds > 0 ? remaining / countdownSeconds : 0f;
        if (progressFill) progressFill!.FillAmount = left;
        if (ringFill) ringFill!.FillAmount = left;
        bool done = remaining <= 0f;
        if (ringText) ringText!.Value = done ? "OK" : ((int)MathF.Ceiling(remaining)).ToString(CultureInfo.InvariantCulture);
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
