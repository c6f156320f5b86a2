/*
 * Builds the header's object tree in code: the bar, the level badge, the experience bar, a row of
 * counters and the multiplier strips. Build creates the pieces from left to right, hands the parts
 * that change at run time to a TopHeaderManager, and uses Chip and Indicator for the two repeated
 * shapes. Sibling order decides what is drawn on top, so the order of creation matters. The
 * horizontal positions given here are starting values: HeaderLayout, attached near the end, moves
 * the counters and their strips to suit the bar's width, while HoverTip shows one shared tip box
 * for all counters.
 */
using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Rendering;
using WardZero.Engine.UI;
using WardZero.Game.UI;

namespace WardZero.Game.Progression;

/// <summary>Builds the header bar (level, experience, skill points, elixirs, coins, gems, energy, multipliers).</summary>
public static class HeaderUI
{
    /// <summary>
    /// HouseAdBreak paints its journey stops and elixir orbs with these four colours too, so a
    /// change here also shows there.
    /// </summary>
    public static readonly Color Red = new(0.86f, 0.22f, 0.2f);
    public static readonly Color Green = new(0.3f, 0.8f, 0.36f);
    public static readonly Color Blue = new(0.26f, 0.52f, 0.95f);
    public static readonly Color Yellow = new(0.96f, 0.82f, 0.22f);

    /// <summary>The colour the header shows an elixir in.</summary>
    public static Color ColourOf(Elixir e) => e switch
    {
        Elixir.Red => Red,
        Elixir.Green => Green,
        Elixir.Blue => Blue,
        _ => Yellow,
    };
    public static readonly Color Coin = new(0.99f, 0.717f, 0.299f);
    public static readonly Color Gem = new(0.18f, 0.8f, 0.96f);
    public static readonly Color Energy = new(0.6f, 0.95f, 0.5f);

    /// <summary>
    /// HoverTip derives its box's position from this: -120 / 2 - 30 = -90 from the middle line, so
    /// the 44 high tip starts 8 below the bar. The rows inside the bar use fixed offsets from the
    /// middle and do not follow a change of height.
    /// </summary>
    public const float Height = 120f;

    /// <summary>
    /// Builds the header as "TopHeader" under <paramref name="parent"/> (a canvas or a panel), along its
    /// top edge, and returns its manager (inactive behaviours wake when the builder returns). Everything,
    /// the multiplier indicators included, sits inside the bar, so nothing below it is covered.
    /// </summary>
    public static TopHeaderManager Build(Transform parent, bool inGame)
    {
        var bar = UiKit.Rect(parent, "TopHeader", UiKit.Top, Vector2.Zero, new Vector2(0, Height), UiKit.Top);
        bar.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        // With the anchors spread over the parent's full width, a width of 0 here means "as wide
        // as the parent"; HeaderLayout reads the resulting width.
        bar.SizeDelta = new Vector2(0, Height);
        UiKit.Image(bar, new Color(0.02f, 0.026f, 0.026f, 0.94f), 0f, raycast: true);
        var rule = UiKit.Image(UiKit.Rect(bar.Transform, "Rule", UiKit.Bottom, Vector2.Zero, new Vector2(0, 2), UiKit.Bottom), UiTheme.Line);
        rule.RectTransform.SetAnchors(new Vector2(0, 0), new Vector2(1, 0));
        rule.RectTransform.SizeDelta = new Vector2(0, 2);
        // The manager is attached first and its fields are filled as the pieces are built, so
        // whatever it reads on waking has to be assigned before this method returns.
        var h = bar.GameObject.AddComponent<TopHeaderManager>();
        h.inGame = inGame;
        var t = bar.Transform;
        // One glow sprite serves the end of the experience fill and all the strips; each image
        // tints it with its own colour.
        var glow = PaintedSprites.Glow(96, 0, "header_glow");

        // Level badge, with the burst that plays behind it at a level-up.
        var stars = UiKit.Rect(t, "LevelStars", UiKit.Left, new Vector2(76, 0), new Vector2(300, 300), UiKit.Center);
        UiKit.Image(stars, new Color(1f, 0.85f, 0.45f, 1f)).Sprite = PaintedSprites.Glow(160, 10, "level_burst");
        // Built before the badge so that it is drawn behind it, and hidden until something
        // activates it through starsEffect.
        stars.GameObject.SetActive(false);
        h.starsEffect = stars;
        var badge = UiKit.Panel(t, "LevelBadge", UiKit.Left, new Vector2(76, 0), new Vector2(100, 92), UiTheme.PanelLight, 16f).Transform;
        UiKit.Image(UiKit.Rect(badge, "LevelStripe", UiKit.Top, Vector2.Zero, new Vector2(60, 4)), UiTheme.Gold);
        UiKit.Label(badge, "LevelCaption", "LEVEL", UiKit.Top, new Vector2(0, -20), new Vector2(96, 24), 18f, UiTheme.TextDim, bold: true);
        h.playerLvlText = UiKit.Label(badge, "LevelText", "1", UiKit.Center, new Vector2(0, -10), new Vector2(96, 52), 44f, Color.White, bold: true);

        // Experience bar with its glow and the shimmer that crosses it at a level-up.
        var xpBack = UiKit.Rect(t, "XpBar", UiKit.Left, new Vector2(150, 20), new Vector2(470, 30), UiKit.Left);
        UiKit.Image(xpBack, UiTheme.PanelLight, 12f);
        var fill = UiKit.Image(UiKit.Fill(xpBack.Transform, "XpFill", 4f), UiTheme.Accent, 10f);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        h.xpFill = fill;
        var mask = UiKit.Fill(xpBack.Transform, "XpShimmerMask");
        // Clips the shimmer to the bar, so it can start or end outside without showing there.
        mask.GameObject.AddComponent<RectMask2D>();
        var shimmer = UiKit.Rect(mask.Transform, "XpShimmer", UiKit.Center, new Vector2(-100, 0), new Vector2(160, 30), UiKit.Center);
        UiKit.Image(shimmer, new Color(1f, 1f, 1f, 0.8f)).Sprite = PaintedSprites.Band(32, 8, across: true);
        shimmer.GameObject.SetActive(false);
        h.shimmer = shimmer;
        // A child of the bar and not of the shimmer mask, because at 58 high it has to spill over
        // the 30 high bar. Its x of 4 matches the fill's inset, which is where an empty fill ends.
        var fillEnd = UiKit.Rect(xpBack.Transform, "XpGlow", UiKit.Left, new Vector2(4, 0), new Vector2(44, 58), UiKit.Center);
        UiKit.Image(fillEnd, new Color(0.8f, 1f, 0.85f, 0.9f)).Sprite = glow;
        var anim = xpBack.GameObject.AddComponent<XpBarAnimation>();
        // This field takes the filled image, not the XpShimmerMask object.
        anim.mask = fill;
        anim.fillEndingTransform = fillEnd;
        h.xpText = UiKit.Label(t, "XpText", "0/1,000", UiKit.Left, new Vector2(620, -26), new Vector2(300, 30), 22f, Color.White, TextAnchor.MiddleRight, bold: true);
        // The right edge is the pivot, so x = 620 is the bar's right end (150 + 470). HeaderLayout
        // keeps to this by setting x to xpLeft plus the bar's current width.
        h.xpText.RectTransform.Pivot = new Vector2(1, 0.5f);

        // Skill points, elixirs, coins, gems and energy along the rest of the bar, each with an icon
        // that says what it counts and its name on hover.
        var tip = UiKit.Panel(t, "HeaderTip", UiKit.Left, Vector2.Zero, new Vector2(300, 44), UiTheme.PanelLight, 10f);
        // HoverTip copies the counter's x into the box; with both pivots on the left, their left
        // edges line up.
        tip.RectTransform.Pivot = new Vector2(0, 0.5f);
        tip.RaycastTarget = false;
        var tipText = UiKit.Label(tip.Transform, "HeaderTipText", "", UiKit.Center, Vector2.Zero, new Vector2(290, 40), 20f, UiTheme.Text, bold: true);
        // All counters share this box, which is why HoverTip hides it only while it still shows
        // that counter's own text.
        tip.GameObject.SetActive(false);
        (RectTransform, Text) Counter(string name, float x, Color colour, HeaderIcons.Kind icon, string tipLine, float width = 110)
        {
            // A 52 high chip centred at 16 spans -10 to 42, leaving room for the 26 high strips
            // centred at -30 (-43 to -17) inside the bar's ±60.
            var (chip, value) = Chip(t, name, new Vector2(x, 16), colour, icon, width);
            var hover = chip.GameObject.AddComponent<HoverTip>();
            (hover.text, hover.label, hover.box) = (tipLine, tipText, tip.RectTransform);
            return (chip, value);
        }
        var (skill, skillText) = Counter("Skill", 650, UiTheme.Accent, HeaderIcons.Kind.Skill, "Skill points: spend them on upgrades");
        var (red, redText) = Counter("Red", 790, Red, HeaderIcons.Kind.Elixir, "Red elixir");
        var (green, greenText) = Counter("Green", 910, Green, HeaderIcons.Kind.Elixir, "Green elixir");
        var (blue, blueText) = Counter("Blue", 1030, Blue, HeaderIcons.Kind.Elixir, "Blue elixir");
        var (yellow, yellowText) = Counter("Yellow", 1150, Yellow, HeaderIcons.Kind.Elixir, "Yellow elixir");
        var (coins, coinsText) = Counter("Coins", 1300, Coin, HeaderIcons.Kind.Coin, "Coins", 160);
        var (gems, gemsText) = Counter("Gems", 1480, Gem, HeaderIcons.Kind.Gem, "Gems", 160);
        var (energyChip, energyText) = Counter("Energy", 1660, Energy, HeaderIcons.Kind.Energy, "Energy: one unit starts a chapter", 160);
        (h.skillText, h.redText, h.greenText, h.blueText, h.yellowText, h.coinsText, h.gemsText, h.energyText) =
            (skillText, redText, greenText, blueText, yellowText, coinsText, gemsText, energyText);

        // Multiplier indicators: a slim row inside the bar, under what each one multiplies.
        (h.xpIndicator, h.xpIndicatorIcon, h.xpTimerText, h.xpStarsBurst) = Indicator(t, "XpMultiplier", new Vector2(150, -26), 170, "XP", UiTheme.Accent, glow);
        (h.elixirIndicator, h.elixirIndicatorIcon, h.elixirTimerText, h.elixirStarsBurst) = Indicator(t, "ElixirMultiplier", new Vector2(905, -30), 240, "ELIXIR", Blue, glow);
        (h.coinsIndicator, var coinsIcon, _, h.coinsStarsBurst) = Indicator(t, "CoinsMultiplier", new Vector2(1300, -30), 160, "COINS", Coin, glow);
        // The manager gets no reference to this label, so its text is set here in place of the
        // "+20%" that Indicator writes.
        coinsIcon.Value = "x2";
        (h.energyIndicator, h.energyIndicatorIcon, _, h.energyStarsBurst) = Indicator(t, "EnergyIndicator", new Vector2(1660, -30), 160, "REFILL", Energy, glow);
        // The strips were added after the tip and would otherwise be drawn over it.
        tip.Transform.SetAsLastSibling();

        var layout = bar.GameObject.AddComponent<HeaderLayout>();
        layout.bar = bar;
        layout.xpBar = xpBack;
        layout.xpText = h.xpText.RectTransform;
        // The list must run left to right, as Lay places the chips in this order. The elixir strip
        // hangs from green: 240 wide, it spans green and blue (110 + 12 + 110 = 232 at the
        // smallest gap). The experience strip is left out because the bar's left end does not
        // move.
        layout.chips =
        [
            (skill, null), (red, null), (green, h.elixirIndicator.GetComponent<RectTransform>()), (blue, null), (yellow, null),
            (coins, h.coinsIndicator.GetComponent<RectTransform>()), (gems, null), (energyChip, h.energyIndicator.GetComponent<RectTransform>()),
        ];
        return h;
    }

    /// <summary>
    /// The background must accept raycasts for the HoverTip on the same object to get pointer
    /// events. The left pivot matters as well, since HeaderLayout treats x as the chip's left edge.
    /// </summary>
    private static (RectTransform Root, Text Value) Chip(Transform parent, string name, Vector2 at, Color colour, HeaderIcons.Kind icon, float width = 110)
    {
        var chip = UiKit.Rect(parent, name, UiKit.Left, at, new Vector2(width, 52), UiKit.Left);
        UiKit.Image(chip, UiTheme.Panel, 14f, raycast: true);
        var mark = UiKit.Rect(chip.Transform, name + "Icon", UiKit.Left, new Vector2(7, 0), new Vector2(36, 36), UiKit.Left);
        UiKit.Image(mark, colour).Sprite = HeaderIcons.Of(icon);
        // Starts at 48, past the icon's end at 43, and stops 6 short of the chip's right edge: a
        // 110 wide chip leaves 56 for the number, a 160 wide one 106.
        var value = UiKit.Label(chip.Transform, name + "Text", "0", UiKit.Left, new Vector2(48, 0), new Vector2(width - 54, 44), 26f, Color.White, TextAnchor.MiddleLeft, bold: true);
        value.RectTransform.Pivot = new Vector2(0, 0.5f);
        return (chip, value);
    }

    /// <summary>
    /// Returns the strip itself active but its burst and timer hidden; callers that discard the
    /// timer therefore leave it hidden.
    /// </summary>
    private static (GameObject Root, Text Icon, Text Timer, RectTransform Stars) Indicator(Transform parent, string name, Vector2 at, float width, string caption, Color colour, Sprite glow)
    {
        var r = UiKit.Rect(parent, name, UiKit.Left, at, new Vector2(width, 26), UiKit.Left);
        UiKit.Image(r, new Color(colour.R * 0.22f, colour.G * 0.22f, colour.B * 0.22f, 0.95f), 9f);
        // Reaches 40 past the strip on each side, and is created before the labels so that they
        // are drawn over it.
        var stars = UiKit.Rect(r.Transform, name + "Stars", UiKit.Center, Vector2.Zero, new Vector2(width + 80, 90), UiKit.Center);
        UiKit.Image(stars, colour with { A = 0.9f }).Sprite = glow;
        stars.GameObject.SetActive(false);
        var cap = UiKit.Label(r.Transform, name + "Caption", caption, UiKit.Left, new Vector2(10, 0), new Vector2(80, 24), 15f, UiTheme.TextDim, TextAnchor.MiddleLeft, bold: true);
        cap.RectTransform.Pivot = new Vector2(0, 0.5f);
        // Allows 10 units a letter after the caption's inset of 10, plus a gap of 8: "XP" puts
        // this at 38 and "ELIXIR" at 78. A longer caption pushes it towards the timer on the
        // right.
        var icon = UiKit.Label(r.Transform, name + "Icon", "+20%", UiKit.Left, new Vector2(caption.Length * 10f + 18f, 0), new Vector2(70, 24), 16f, colour, TextAnchor.MiddleLeft, bold: true);
        icon.RectTransform.Pivot = new Vector2(0, 0.5f);
        var timer = UiKit.Label(r.Transform, name + "Timer", "", UiKit.Right, new Vector2(-10, 0), new Vector2(70, 24), 16f, Color.White, TextAnchor.MiddleRight, bold: true);
        timer.RectTransform.Pivot = new Vector2(1, 0.5f);
        timer.GameObject.SetActive(false);
        return (r.GameObject, icon, timer, stars);
    }
}
