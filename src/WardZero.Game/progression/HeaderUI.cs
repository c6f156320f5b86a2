using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Rendering;
using WardZero.Engine.UI;
using WardZero.Game.UI;

namespace WardZero.Game.Progression;

/// <summary>Builds the header bar (level, experience, skill points, elixirs, coins, gems, energy, multipliers).</summary>
public static class HeaderUI
{
    public static readonly Color Red = new(0.86f, 0.22f, 0.2f);
    public static readonly Color Green = new(0.3f, 0.8f, 0.36f);
    public static readonly Color Blue = new(0.26f, 0.52f, 0.95f);
    public static readonly Color Yellow = new(0.96f, 0.82f, 0.22f);
    public static readonly Color Coin = new(0.99f, 0.717f, 0.299f);
    public static readonly Color Gem = new(0.18f, 0.8f, 0.96f);
    public static readonly Color Energy = new(0.6f, 0.95f, 0.5f);

    public const float Height = 112f;

    /// <summary>
    /// Builds the header as "TopHeader" under <paramref name="parent"/> (a canvas or a panel), along its
    /// top edge, and returns its manager (inactive behaviours wake when the builder returns).
    /// </summary>
    public static TopHeaderManager Build(Transform parent, bool inGame)
    {
        var bar = UiKit.Rect(parent, "TopHeader", UiKit.Top, Vector2.Zero, new Vector2(0, Height), UiKit.Top);
        bar.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        bar.SizeDelta = new Vector2(0, Height);
        UiKit.Image(bar, new Color(0.02f, 0.026f, 0.026f, 0.92f), 0f, raycast: true);
        UiKit.Image(UiKit.Rect(bar.Transform, "Rule", UiKit.Bottom, Vector2.Zero, new Vector2(1920, 2), UiKit.Bottom), UiTheme.Line);
        var h = bar.GameObject.AddComponent<TopHeaderManager>();
        h.inGame = inGame;
        var t = bar.Transform;

        // Level badge.
        var badge = UiKit.Panel(t, "LevelBadge", UiKit.Left, new Vector2(80, 0), new Vector2(96, 84), UiTheme.PanelLight, 16f).Transform;
        UiKit.Label(badge, "LevelCaption", "LEVEL", UiKit.Top, new Vector2(0, -16), new Vector2(96, 24), 18f, UiTheme.TextDim, bold: true);
        h.playerLvlText = UiKit.Label(badge, "LevelText", "1", UiKit.Center, new Vector2(0, -10), new Vector2(96, 50), 42f, Color.White, bold: true);

        // Experience bar with its glow and the shimmer that crosses it at a level-up.
        var xpBack = UiKit.Rect(t, "XpBar", UiKit.Left, new Vector2(150, 8), new Vector2(430, 30), UiKit.Left);
        UiKit.Image(xpBack, UiTheme.PanelLight, 12f);
        var fill = UiKit.Image(UiKit.Fill(xpBack.Transform, "XpFill", 3f), UiTheme.Accent, 10f);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        h.xpFill = fill;
        var glow = UiKit.Rect(xpBack.Transform, "XpGlow", UiKit.Left, new Vector2(0, 0), new Vector2(18, 38), UiKit.Center);
        UiKit.Image(glow, new Color(0.85f, 1f, 0.9f, 0.9f), 9f);
        var anim = xpBack.GameObject.AddComponent<XpBarAnimation>();
        anim.mask = fill;
        anim.fillEndingTransform = glow;
        var shimmer = UiKit.Rect(xpBack.Transform, "XpShimmer", UiKit.Center, new Vector2(-100, 0), new Vector2(140, 30), UiKit.Center);
        UiKit.Image(shimmer, new Color(1f, 1f, 1f, 0.35f), 12f);
        shimmer.GameObject.SetActive(false);
        h.shimmer = shimmer;
        h.xpText = UiKit.Label(t, "XpText", "0/1,000", UiKit.Left, new Vector2(365, -30), new Vector2(430, 30), 22f, Color.White, bold: true);
        UiKit.Label(t, "XpCaption", "XP", UiKit.Left, new Vector2(168, -30), new Vector2(60, 30), 20f, UiTheme.TextDim, TextAnchor.MiddleLeft, bold: true);

        // Skill points.
        var skill = Chip(t, "Skill", new Vector2(650, 0), UiTheme.Accent, "SP");
        h.skillText = skill.Value;
        var stars = UiKit.Rect(t, "LevelStars", UiKit.Left, new Vector2(80, 0), new Vector2(180, 180), UiKit.Center);
        UiKit.Image(stars, new Color(1f, 0.9f, 0.55f, 0.55f), 90f);
        stars.GameObject.SetActive(false);
        h.starsEffect = stars;

        // Elixirs, coins, gems, energy along the right half.
        h.redText = Chip(t, "Red", new Vector2(800, 0), Red).Value;
        h.greenText = Chip(t, "Green", new Vector2(930, 0), Green).Value;
        h.blueText = Chip(t, "Blue", new Vector2(1060, 0), Blue).Value;
        h.yellowText = Chip(t, "Yellow", new Vector2(1190, 0), Yellow).Value;
        h.coinsText = Chip(t, "Coins", new Vector2(1340, 0), Coin, "C", 150).Value;
        h.gemsText = Chip(t, "Gems", new Vector2(1510, 0), Gem, "G", 150).Value;
        h.energyText = Chip(t, "Energy", new Vector2(1680, 0), Energy, "E", 150).Value;

        // Multiplier indicators under the bar.
        (h.xpIndicator, h.xpIndicatorIcon, h.xpTimerText, h.xpStarsBurst) = Indicator(t, "XpMultiplier", new Vector2(150, -74), "XP", UiTheme.Accent);
        (h.elixirIndicator, h.elixirIndicatorIcon, h.elixirTimerText, h.elixirStarsBurst) = Indicator(t, "ElixirMultiplier", new Vector2(800, -74), "ELIXIR", Blue);
        (h.coinsIndicator, var coinsIcon, _, h.coinsStarsBurst) = Indicator(t, "CoinsMultiplier", new Vector2(1340, -74), "COINS", Coin);
        coinsIcon.Value = "x2";
        (h.energyIndicator, var energyIcon, _, h.energyStarsBurst) = Indicator(t, "EnergyIndicator", new Vector2(1680, -74), "ENERGY", Energy);
        energyIcon.Value = "ON";
        return h;
    }

    private static (RectTransform Root, Text Value) Chip(Transform parent, string name, Vector2 at, Color colour, string mark = "", float width = 120)
    {
        var chip = UiKit.Rect(parent, name, UiKit.Left, at, new Vector2(width, 60), UiKit.Left);
        UiKit.Image(chip, UiTheme.Panel, 14f);
        var dot = UiKit.Rect(chip.Transform, name + "Icon", UiKit.Left, new Vector2(10, 0), new Vector2(34, 34), UiKit.Left);
        UiKit.Image(dot, colour, 17f);
        if (mark.Length > 0) UiKit.Label(dot.Transform, name + "Mark", mark, UiKit.Center, Vector2.Zero, new Vector2(34, 34), 16f, new Color(0.05f, 0.06f, 0.06f), bold: true);
        var value = UiKit.Label(chip.Transform, name + "Text", "0", UiKit.Left, new Vector2(50, 0), new Vector2(width - 56, 50), 26f, Color.White, TextAnchor.MiddleLeft, bold: true);
        value.RectTransform.Pivot = new Vector2(0, 0.5f);
        return (chip, value);
    }

    private static (GameObject Root, Text Icon, Text Timer, RectTransform Stars) Indicator(Transform parent, string name, Vector2 at, string caption, Color colour)
    {
        var r = UiKit.Rect(parent, name, UiKit.Left, at, new Vector2(150, 30), UiKit.Left);
        UiKit.Image(r, new Color(colour.R * 0.25f, colour.G * 0.25f, colour.B * 0.25f, 0.9f), 10f);
        UiKit.Label(r.Transform, name + "Caption", caption, UiKit.Left, new Vector2(40, 0), new Vector2(70, 26), 16f, UiTheme.TextDim, bold: true);
        var icon = UiKit.Label(r.Transform, name + "Icon", "+20%", UiKit.Left, new Vector2(112, 0), new Vector2(70, 26), 17f, colour, bold: true);
        var timer = UiKit.Label(r.Transform, name + "Timer", "", UiKit.Right, new Vector2(60, 0), new Vector2(90, 26), 17f, Color.White, bold: true);
        timer.GameObject.SetActive(false);
        var stars = UiKit.Rect(r.Transform, name + "Stars", UiKit.Center, Vector2.Zero, new Vector2(170, 60), UiKit.Center);
        UiKit.Image(stars, new Color(1f, 0.9f, 0.5f, 0.6f), 30f);
        stars.GameObject.SetActive(false);
        return (r.GameObject, icon, timer, stars);
    }
}
