/*
 * Builds the daily wheel's window as a tree of UI objects and paints its wheel and pointer
 * textures pixel by pixel. Build hands the pieces to two components: StoreWindow, which shows and
 * hides the window, and FortuneWheelManager, which receives the sectors, buttons, timer and prize
 * panel as fields. Labels and painted face are made separately and line up only because both take
 * their angle from WheelRules.SectorWidth and count sectors counter-clockwise from the top. The
 * window is returned inactive, with the manager outside it.
 */
using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Rendering;
using WardZero.Engine.UI;
using WardZero.Game.Progression;
using WardZero.Game.Stores;
using WardZero.Game.UI;
using RT = WardZero.Game.Progression.FortuneWheelManager.RewardType;

namespace WardZero.Game.Menu;

/// <summary>The daily wheel's window: the painted wheel with its prizes, the pointer, the spin buttons, the countdown and the prize panel.</summary>
public static class WheelScreen
{
    /// <summary>The sectors in wheel order: kind, amount, weight (the last one can win too).</summary>
    public static readonly (RT Type, int Value, int Weight)[] Sectors =
    [
        (RT.Coins, 100, 30), (RT.Gems, 5, 8), (RT.ShieldAbility, 1, 10), (RT.Coins, 250, 15),
        (RT.XPMultiplier, 1, 8), (RT.TimeAbility, 1, 10), (RT.CoinsMultiplier, 1, 8), (RT.HintsAbility, 1, 11),
    ];

    public const int ResetHourUtc = 0, ResetMinuteUtc = 0;
    /// <summary>
    /// The glow, the circle and the radius of the labels scale from this; label boxes, hub and
    /// pointer have fixed sizes.
    /// </summary>
    private const float WheelSize = 560f;

    public static (StoreWindow Window, FortuneWheelManager Wheel) Build(Transform root)
    {
        var win = UiKit.Fill(root, "WheelWindow");
        UiKit.Group(win.GameObject);
        var backdrop = UiKit.Cover(win.Transform, "Backdrop", UiTheme.Backdrop);
        var panel = UiKit.Panel(win.Transform, "Panel", UiKit.Center, new Vector2(0, -40), new Vector2(1300, 820), UiTheme.Panel with { A = 1f });
        var p = panel.Transform;
        var sw = win.GameObject.AddComponent<StoreWindow>();
        sw.mainWindow = win.GameObject;
        sw.blockingPanel = backdrop;
        UiKit.Button(p, "WheelClose", "CLOSE", UiKit.TopRight, new Vector2(-120, -55), new Vector2(180, 64), sw.MainWindowClose, fontSize: UiTheme.SmallSize).GoesBack();

        // The wheel keeps its clock and the menu button's light while its window is closed.
        var m = new GameObject("FortuneWheelManager", root).AddComponent<FortuneWheelManager>();
        // Brings the wheel up to date at each opening, since its state can have changed while the
        // window was hidden.
        sw.Opened += m.Refresh;
        m.resetHourUTC = ResetHourUtc;
        m.resetMinuteUTC = ResetMinuteUtc;
        // The list order is the order round the wheel, and labels and paint below use the same
        // index. The weights add up to 100, so a weight of 30 is 30 parts in a hundred; changing
        // one shifts the share of the others.
        foreach (var (type, value, weight) in Sectors) m.Sectors.Add(new FortuneWheelSector { RewardType = type, RewardValue = value, Probability = weight });

        // The wheel: a painted disc that turns, its prizes written along the sectors.
        var holder = UiKit.Rect(p, "WheelHolder", UiKit.Left, new Vector2(380, -20), new Vector2(WheelSize, WheelSize), UiKit.Center);
        // Glow, hub and pointer hang on the holder and stay still; only what hangs on the circle
        // turns with it. The glow is made first so that it lies behind the wheel.
        UiKit.Image(UiKit.Rect(holder.Transform, "Glow", UiKit.Center, Vector2.Zero, new Vector2(WheelSize + 120, WheelSize + 120)), new Color(1f, 0.75f, 0.35f, 0.25f)).Sprite = PaintedSprites.Glow(128, 0, "wheel_glow");
        var circle = UiKit.Rect(holder.Transform, "Circle", UiKit.Center, Vector2.Zero, new Vector2(WheelSize, WheelSize));
        UiKit.Image(circle, Color.White).Sprite = new Sprite(PaintWheel(m.Sectors.Count), "wheel");
        float w = WheelRules.SectorWidth(m.Sectors.Count);
        for (int i = 0; i < m.Sectors.Count; i++)
        {
            // Sector i sits i × width degrees counter-clockwise from the pointer at the top.
            float a = i * w * MathF.PI / 180f;
            // Minus sine and plus cosine turn counter-clockwise from the top with y upwards. With
            // sectors 45 degrees wide, sector 2 is at 90 degrees, which gives (-190.4, 0),
            // straight left of the centre.
            var at = new Vector2(-MathF.Sin(a), MathF.Cos(a)) * (WheelSize * 0.34f);
            var label = UiKit.Label(circle.Transform, "Sector" + i, FortuneWheelManager.Label(m.Sectors[i]), UiKit.Center, at, new Vector2(150, 44), 26f, FortuneWheelManager.Colour(m.Sectors[i].RewardType), bold: true);
            // Turns the text by its sector's own angle, so its upper side faces the rim and it
            // stands upright when that sector reaches the pointer.
            label.RectTransform.RotationZ = i * w;
        }
        var hub = UiKit.Image(UiKit.Rect(holder.Transform, "Hub", UiKit.Center, Vector2.Zero, new Vector2(90, 90)), UiTheme.Gold);
        hub.Sprite = StoreKit.Disc;
        UiKit.Label(hub.Transform, "HubMark", "★", UiKit.Center, Vector2.Zero, new Vector2(90, 90), 40f, new Color(0.3f, 0.18f, 0.05f), bold: true);
        var pointer = UiKit.Rect(holder.Transform, "Pointer", UiKit.Top, new Vector2(0, 36), new Vector2(64, 84), new Vector2(0.5f, 0.8f));
        UiKit.Image(pointer, Color.White).Sprite = new Sprite(PaintPointer(), "wheel_pointer");
        // The manager gets the circle rather than the holder, so a spin carries the labels along
        // but not the pointer.
        m.Circle = circle;
        m.pointer = pointer;

        // The buttons and the countdown on the right.
        UiKit.Label(p, "WheelTitle", "DAILY WHEEL", UiKit.TopRight, new Vector2(-370, -150), new Vector2(520, 70), UiTheme.HeadingSize, UiTheme.Gold, bold: true);
        UiKit.Label(p, "WheelBody", "One free spin every day. Watch an advert for one more.", UiKit.TopRight, new Vector2(-370, -220), new Vector2(520, 70), UiTheme.SmallSize, UiTheme.TextDim).Wrap = true;
        m.FreeTurnButton = UiKit.Button(p, "FreeSpinButton", "SPIN FREE", UiKit.Right, new Vector2(-370, -10), new Vector2(420, 100), face: UiTheme.ButtonWarm, fontSize: UiTheme.HeadingSize).StartsFocus(1);
        // Sits on exactly the same spot as the free spin button, so only one of the two may be
        // active at a time; the free one is the one left on here.
        m.adSpinButton = UiKit.Button(p, "AdSpinButton", "WATCH AD · SPIN", UiKit.Right, new Vector2(-370, -10), new Vector2(420, 100), face: new Color(0.2f, 0.5f, 0.25f), fontSize: UiTheme.BodySize).StartsFocus(1);
        m.adSpinButton.GameObject.SetActive(false);
        var timer = UiKit.Rect(p, "NextTurnTimerWrapper", UiKit.Right, new Vector2(-370, -150), new Vector2(420, 110), UiKit.Center);
        UiKit.Label(timer.Transform, "Caption", "NEXT FREE SPIN IN", UiKit.Top, new Vector2(0, -20), new Vector2(420, 36), UiTheme.SmallSize, UiTheme.TextDim, bold: true);
        m.NextFreeTurnTimerText = UiKit.Label(timer.Transform, "NextFreeTurnTimerText", "00:00:00", UiKit.Bottom, new Vector2(0, 30), new Vector2(420, 60), UiTheme.HeadingSize, Color.White, bold: true);
        m.NextTurnTimerWrapper = timer.GameObject;

        // The prize: a burst of light behind the prize, claim and close.
        var prize = UiKit.Fill(win.Transform, "PrizePanel");
        UiKit.Group(prize.GameObject);
        UiKit.Cover(prize.Transform, "PrizeBackdrop", new Color(0, 0, 0, 0.75f));
        var burst = UiKit.Rect(prize.Transform, "Burst", UiKit.Center, new Vector2(0, 60), new Vector2(760, 760));
        UiKit.Image(burst, new Color(1f, 0.82f, 0.4f, 0.85f)).Sprite = PaintedSprites.Glow(192, 14, "wheel_burst");
        UiKit.Label(prize.Transform, "PrizeTitle", "YOU WON", UiKit.Center, new Vector2(0, 190), new Vector2(800, 80), UiTheme.TitleSize, UiTheme.Gold, bold: true);
        m.prizeIcon = UiKit.Image(UiKit.Rect(prize.Transform, "PrizeIcon", UiKit.Center, new Vector2(0, 60), new Vector2(150, 150)), Color.White);
        m.prizeIcon.Sprite = StoreKit.Disc;
        m.prizeText = UiKit.Label(prize.Transform, "PrizeText", "", UiKit.Center, new Vector2(0, -70), new Vector2(900, 70), UiTheme.HeadingSize, Color.White, bold: true);
        // No handler is attached here to the claim, prize close or spin buttons; they are passed
        // to the manager as fields.
        m.claimButton = UiKit.Button(prize.Transform, "ClaimButton", "CLAIM", UiKit.Center, new Vector2(0, -190), new Vector2(320, 96), face: UiTheme.ButtonWarm, fontSize: UiTheme.HeadingSize).StartsFocus(2);
        m.closeButton = UiKit.Button(prize.Transform, "PrizeClose", "X", UiKit.TopRight, new Vector2(-80, -200), new Vector2(80, 80), fontSize: UiTheme.HeadingSize).GoesBack();
        m.burst = burst;
        m.confirmationPanel = prize.GameObject;

        // Done after everything is built and wired; the manager hangs on the root and so stays
        // active.
        win.GameObject.SetActive(false);
        return (sw, m);
    }

    /// <summary>The wheel's face: sectors in two tones with gold edges, a rim with a peg at every edge.</summary>
    private static Texture PaintWheel(int count)
    {
        const int size = 512;
        var tex = new Texture(size, size, "wheel_face") { Repeat = false };
        // In pixels: centre 256, outer rim 252, and the gold band begins at 226.
        float c = size / 2f, rim = c - 4f, inner = c - 30f;
        float w = WheelRules.SectorWidth(count);
        var dark = new Color(0.13f, 0.09f, 0.08f, 1f);
        var light = new Color(0.3f, 0.12f, 0.1f, 1f);
        var gold = new Color(0.93f, 0.72f, 0.3f, 1f);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Measures from the middle of the pixel. The centre falls between two pixels, so
                // neither offset is ever zero and the smallest distance is about 0.71.
                float dx = x + 0.5f - c, dy = y + 0.5f - c;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                // Softens the outline over one pixel: at distance 251.5 it is opaque, at 252 half,
                // and from 252.5 fully clear.
                float alpha = Math.Clamp(rim - d + 0.5f, 0f, 1f);
                if (alpha <= 0f) { tex.SetPixel(x, y, new Color(0, 0, 0, 0)); continue; }
                // Angle counter-clockwise from the top, in sector units (centres on whole numbers).
                float deg = MathF.Atan2(-dx, MathF.Abs(dy) < 1e-6f && dy == 0 ? 1e-6f : -dy) * 180f / MathF.PI;
                // Brings the angle into 0 to 360 and adds half a sector, so whole values of u are
                // edges and sector 0 is centred under the pointer. With 45 degree sectors, 340
                // degrees gives 7.56 + 0.5 = 8.06.
                float u = ((deg % 360f) + 360f) % 360f / w + 0.5f;
                // The remainder closes the circle: 8.06 becomes sector 0, the half of the first
                // sector that lies right of the top.
                int sector = (int)MathF.Floor(u) % count;
                // Multiplying the angle by the distance gives an arc length, so the gold lines
                // keep one thickness from hub to rim instead of widening outwards. At distance
                // 200, a u of 1.01 is about 1.6 pixels from its edge and turns gold.
                float edge = MathF.Abs(u - MathF.Round(u)) * w * MathF.PI / 180f * d; // distance to the nearest edge, in pixels
                // The two tones alternate cleanly only with an even number of sectors; with an odd
                // number the last and the first would both be dark.
                Color col = sector % 2 == 0 ? dark : light;
                // Brightens towards the middle, by at most half of the 1.35 factor (about 1.175
                // times), fading to nothing where the rim begins.
                col = Color.Lerp(col, col * 1.35f, Math.Clamp(1f - d / inner, 0f, 1f) * 0.5f);
                if (d > inner) col = Color.Lerp(gold * 0.7f, gold, (d - inner) / (rim - inner));
                else if (edge < 2.2f) col = gold;
                // Pegs on the rim at every sector edge.
                float pegAngle = (MathF.Round(u) - 0.5f) * w * MathF.PI / 180f;
                // The pegs sit 238 pixels out, and with a radius of 7 they stay inside the gold
                // band. Both signs are negative because rows count downwards here, unlike the
                // label positions.
                float px = -MathF.Sin(pegAngle) * (rim - 14f), py = -MathF.Cos(pegAngle) * (rim - 14f);
                float pd = MathF.Sqrt((dx - px) * (dx - px) + (dy - py) * (dy - py));
                if (pd < 7f) col = Color.Lerp(Color.White, gold, pd / 7f);
                // Alpha is set last, replacing whatever the colour blending above made of it.
                tex.SetPixel(x, y, col with { A = alpha });
            }
        }
        // Called once, after the loops have written all the pixels.
        tex.MarkChanged();
        return tex;
    }

    /// <summary>A gold pointer, narrowing downwards onto the wheel.</summary>
    private static Texture PaintPointer()
    {
        // The same numbers as the pointer's rectangle in Build, so the picture is not stretched;
        // change them together.
        const int w = 64, h = 84;
        var tex = new Texture(w, h, "wheel_pointer") { Repeat = false };
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                // Dividing by h - 1 makes the last row exactly 1, where the half width reaches
                // zero.
                float t = y / (float)(h - 1); // 0 at one end, 1 at the other
                float half = 30f * (1f - t); // wide at the top, the tip down on the wheel
                float dx = MathF.Abs(x + 0.5f - w / 2f);
                // The same one pixel softening as the wheel's rim. In the top row the half width
                // is 30, so the pixel at 29.5 is opaque and the one at 30.5 clear; the last row is
                // empty.
                float a = Math.Clamp(half - dx + 0.5f, 0f, 1f);
                // Shaded by distance from the middle line, pale gold in the centre and darker at
                // the sides, which gives the flat shape a ridge.
                var col = Color.Lerp(new Color(1f, 0.9f, 0.55f, 1f), new Color(0.8f, 0.5f, 0.15f, 1f), dx / 30f);
                tex.SetPixel(x, y, col with { A = a });
            }
        }
        tex.MarkChanged();
        return tex;
    }
}
