using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Rendering;
using WardZero.Engine.UI;
using WardZero.Game.Chapters.Common;
using WardZero.Game.Progression;
using WardZero.Game.UI;

namespace WardZero.Game.Core;

/// <summary>What a chapter scene tells its result screen.</summary>
public sealed record ResultScreenConfig
{
    /// <summary>The chapter whose result this is (its elixir, its tutorial flag); null pays no elixir.</summary>
    public PlayManager.TutorialType? Chapter { get; init; }

    /// <summary>True in the chapter that ends the journey.</summary>
    public bool LastJourney { get; init; }

    public int RetryGemCost { get; init; } = 5;

    /// <summary>Shown while this chapter reloads (retry).</summary>
    public string ChapterTitle { get; init; } = "";

    /// <summary>Shown while the journey's next chapter loads.</summary>
    public string NextChapterTitle { get; init; } = "";
}

/// <summary>Builds the result screen and its header in one call, for every chapter scene.</summary>
public static class ResultScreen
{

    /// <summary>
    /// Builds the result screen ("ResultScreen": finish window, message, try-again, reward and end
    /// panels, the header over them, the fade cover, the loading text and the instruction cards)
    /// under <paramref name="canvas"/> — a screen-space canvas of the chapter, drawn above its play
    /// interface — and returns its <see cref="GameResultManager"/>. Everything starts hidden; the
    /// chapter's ending transition opens it with <see cref="GameResultManager.HandleGameEnd"/> or
    /// <see cref="GameResultManager.ShowResultEnd"/>, and the chapter subscribes to
    /// <see cref="GameResultManager.ChapterRunningChanged"/> and <see cref="GameResultManager.ContinueRequested"/>.
    /// Call it inside the scene's builder so the fields are set before the screen wakes.
    /// </summary>
    public static GameResultManager Build(GameWorld world, Transform canvas, ResultScreenConfig config)
    {
        using var _ = world.Objects.BeginBuild();
        var root = UiKit.Fill(canvas, "ResultScreen").Transform;
        var m = root.GameObject.AddComponent<GameResultManager>();
        m.lastJourney = config.LastJourney;
        m.retryGemCost = Math.Max(0, config.RetryGemCost);
        m.chapterKind = config.Chapter;

        var glow = PaintedSprites.Glow(128, 0, "result_glow");
        var burst = PaintedSprites.Glow(192, 12, "result_burst");
        var band = PaintedSprites.Band(32, 8, across: true);
        var gold = PaintedSprites.RoundedFace(new Color(1f, 0.83f, 0.45f), new Color(0.86f, 0.55f, 0.16f), 16, "gold_face");

        // The finish window: a tinted backdrop with a soft light behind the message and dark
        // corners, the message, the result's heading and the three panels.
        var window = UiKit.Fill(root, "FinishWindow").Transform;
        m.finishWindow = window.GameObject;
        m.finishBackground = UiKit.Cover(window, "FinishBackground", m.loseBackgroundColor);
        var light = UiKit.Image(UiKit.Rect(window, "FinishGlow", UiKit.Center, new Vector2(0, 140), new Vector2(1700, 900)), m.loseGlowColor);
        light.Sprite = glow;
        m.finishGlow = light;
        UiKit.Image(UiKit.Fill(window, "FinishVignette"), Color.White).Sprite = PaintedSprites.Vignette();
        var message = UiKit.Label(window, "ResultText", "", UiKit.Center, new Vector2(0, 20), new Vector2(1500, 320), 76f, UiTheme.Text, bold: true, plain: true);
        message.Wrap = true;
        message.LineSpacing = 1.1f;
        m.resultText = message;

        // Above the rewards while the panels are open: what happened, and the line that was said.
        var title = UiKit.Rect(window, "ResultTitle", UiKit.Center, new Vector2(0, 255), new Vector2(1500, 200)).Transform;
        m.resultTitleGroup = UiKit.Group(title.GameObject, 0f, interactable: false, blocks: false);
        m.resultHeading = UiKit.Label(title, "ResultHeading", "", UiKit.Top, new Vector2(0, -22), new Vector2(1200, 40), UiTheme.SmallSize, UiTheme.Gold, bold: true);
        UiKit.Image(UiKit.Rect(title, "ResultHeadingRule", UiKit.Top, new Vector2(0, -50), new Vector2(120, 3)), UiTheme.Line);
        var line = UiKit.Label(title, "ResultLine", "", UiKit.Center, new Vector2(0, -28), new Vector2(1500, 130), 50f, UiTheme.Text, bold: true, plain: true);
        line.Wrap = true;
        m.resultLine = line;
        title.GameObject.SetActive(false);

        var elixirColour = m.Chapter is { } chapter ? HeaderUI.ColourOf(chapter.Elixir) : UiTheme.TextDim;

        // Rewards shared by the try-again and reward panels.
        var row = UiKit.Rect(window, "RewardsRow", UiKit.Center, new Vector2(0, 25), new Vector2(900, 240)).Transform;
        m.rewardsRow = row.GameObject;
        (m.xpRewardGiveText, m.xpMultiplierBadge, m.elixirRewardText, m.elixirMultiplierBadge, m.coinsRewardText, m.coinsMultiplierBadge) =
            RewardRow(row, "", elixirColour, glow);
        row.GameObject.SetActive(false);

        // Try-again panel (first loss).
        var tryPanel = UiKit.Fill(window, "TryAgainPanel").Transform;
        m.tryAgainPanel = tryPanel.GameObject;
        UiKit.Label(tryPanel, "TryAgainTitle", "ONE MORE CHANCE", UiKit.Center, new Vector2(0, -150), new Vector2(1000, 50), UiTheme.BodySize, UiTheme.TextDim, bold: true);
        m.watchAdButton = UiKit.Button(tryPanel, "WatchAdContinue", "CONTINUE", UiKit.Center, new Vector2(-380, -265), new Vector2(340, 110), null, GameResultManager.ContinueAvailable, UiTheme.HeadingSize);
        AdTag(m.watchAdButton.Transform);
        var shineMask = UiKit.Rect(m.watchAdButton.Transform, "ShineMask", UiKit.Center, Vector2.Zero, new Vector2(324, 100));
        shineMask.GameObject.AddComponent<RectMask2D>();
        var shine = UiKit.Rect(shineMask.Transform, "Shine", UiKit.Center, new Vector2(-101, 0), new Vector2(70, 190));
        shine.RotationZ = -18f;
        UiKit.Image(shine, new Color(1f, 0.93f, 0.75f, 0.45f)).Sprite = band;
        m.continueShine = shine;
        m.payGemsButton = UiKit.Button(tryPanel, "PayGems", "RETRY", UiKit.Center, new Vector2(0, -265), new Vector2(340, 110), null, GameResultManager.GemsAffordable, UiTheme.HeadingSize);
        GemCost(m.payGemsButton.Transform, m.retryGemCost);
        m.payGemsButton.GetComponentInChildren<Text>()!.Color = GameResultManager.GemInk;
        m.giveUpButton = UiKit.Button(tryPanel, "GiveUp", "GIVE UP", UiKit.Center, new Vector2(380, -265), new Vector2(340, 110), null, UiTheme.ButtonFace, UiTheme.HeadingSize);

        // Reward panel (win, or a loss after giving up).
        var rewardPanel = UiKit.Fill(window, "RewardPanel").Transform;
        m.rewardPanel = rewardPanel.GameObject;
        m.doubleHalo = Halo(rewardPanel, "DoubleHalo", new Vector2(-220, -265), burst);
        m.watchAdButtonWin = DoubleButton(rewardPanel, "WatchAdDouble", new Vector2(-220, -265), gold);
        m.claimWin = UiKit.Button(rewardPanel, "ClaimWin", "CLAIM", UiKit.Center, new Vector2(220, -265), new Vector2(340, 110), null, UiTheme.ButtonWarm, UiTheme.HeadingSize).StartsFocus(1);
        m.claimWinGroup = UiKit.Group(m.claimWin.GameObject, 0f);
        m.claimText = UiKit.Label(m.claimWin.Transform, "ClaimText", "", UiKit.Bottom, new Vector2(0, 16), new Vector2(320, 26), 22f, UiTheme.Gold, bold: true);
        m.claimCaption = m.claimWin.GetComponentInChildren<Text>();
        m.exitButton = UiKit.Button(rewardPanel, "Exit", "MENU", UiKit.Center, new Vector2(220, -265), new Vector2(340, 110), null, UiTheme.ButtonFace, UiTheme.HeadingSize);
        m.exitButton.GameObject.SetActive(false);
        m.exitButtonNext = UiKit.Button(rewardPanel, "ExitNext", "NEXT CHAPTER", UiKit.Center, new Vector2(220, -265), new Vector2(340, 110), null, UiTheme.ButtonFace, UiTheme.BodySize);
        m.exitButtonNext.GameObject.SetActive(false);

        // End panel (final loss): its own rewards, double or claim, then retry or leave.
        var endPanel = UiKit.Fill(window, "EndPanel").Transform;
        m.endPanel = endPanel.GameObject;
        var endRow = UiKit.Rect(endPanel, "EndRewardsRow", UiKit.Center, new Vector2(0, 25), new Vector2(900, 240)).Transform;
        (m.xpRewardGiveEndText, m.xpMultiplierEndBadge, m.elixirRewardEndText, m.elixirMultiplierEndBadge, m.coinsRewardEndText, m.coinsMultiplierEndBadge) =
            RewardRow(endRow, "End", elixirColour, glow);
        m.doubleHaloLost = Halo(endPanel, "DoubleLostHalo", new Vector2(-220, -265), burst);
        m.watchAdButtonLost = DoubleButton(endPanel, "WatchAdDoubleLost", new Vector2(-220, -265), gold);
        m.claimLose = UiKit.Button(endPanel, "ClaimLose", "CLAIM", UiKit.Center, new Vector2(220, -265), new Vector2(340, 110), null, UiTheme.ButtonWarm, UiTheme.HeadingSize);
        m.claimLoseGroup = UiKit.Group(m.claimLose.GameObject, 0f);
        m.payLostGemsButton = UiKit.Button(endPanel, "PayLostGems", "RETRY", UiKit.Center, new Vector2(-220, -265), new Vector2(340, 110), null, GameResultManager.GemsAffordable, UiTheme.HeadingSize);
        GemCost(m.payLostGemsButton.Transform, m.retryGemCost);
        m.payLostGemsButton.GetComponentInChildren<Text>()!.Color = GameResultManager.GemInk;
        m.exitButtonLose = UiKit.Button(endPanel, "ExitLose", "MENU", UiKit.Center, new Vector2(220, -265), new Vector2(340, 110), null, UiTheme.ButtonFace, UiTheme.HeadingSize);

        // The header over the result.
        var headerPanel = UiKit.Fill(root, "TopHeaderPanel").Transform;
        m.topHeaderPanel = headerPanel.GameObject;
        m.header = HeaderUI.Build(headerPanel, inGame: true);

        // The leaving cover, the loading text and the instruction cards.
        m.fadeObj = UiKit.Cover(root, "FadeObj", new Color(0f, 0f, 0f, 0f));
        m.fadeObj.GameObject.SetActive(false);
        m.chapterInstruction = Instruction(root, "ChapterInstruction", "AGAIN", config.ChapterTitle, glow);
        m.chapterInstructionNext = Instruction(root, "ChapterInstructionNext", "NEXT", config.NextChapterTitle, glow);
        m.loadingText = UiKit.Label(root, "LoadingText", "LOADING", UiKit.Bottom, new Vector2(0, 80), new Vector2(600, 60), UiTheme.BodySize, UiTheme.TextDim, bold: true);
        m.loadingText.Alpha = 0f;
        return m;
    }

    /// <summary>The "REWARDS" heading and the experience, elixir and coin boxes.</summary>
    private static (Text, GameObject, Text, GameObject, Text, GameObject) RewardRow(Transform row, string suffix, Color elixirColour, Sprite glow)
    {
        UiKit.Label(row, "Rewards" + suffix + "Title", "REWARDS", UiKit.Top, new Vector2(0, -16), new Vector2(600, 34), UiTheme.SmallSize, UiTheme.TextDim, bold: true);
        var (xp, xpBadge) = RewardBox(row, "XpReward" + suffix, "XP", new Vector2(-290, -22), UiTheme.Accent, glow);
        var (elixir, elixirBadge) = RewardBox(row, "ElixirReward" + suffix, "ELIXIR", new Vector2(0, -22), elixirColour, glow);
        var (coins, coinsBadge) = RewardBox(row, "CoinsReward" + suffix, "COINS", new Vector2(290, -22), HeaderUI.Coin, glow);
        return (xp, xpBadge, elixir, elixirBadge, coins, coinsBadge);
    }

    private static (Text Value, GameObject Badge) RewardBox(Transform parent, string name, string caption, Vector2 at, Color colour, Sprite glow)
    {
        var box = UiKit.Panel(parent, name, UiKit.Center, at, new Vector2(260, 170), UiTheme.Panel, 18f).Transform;
        var tint = UiKit.Image(UiKit.Rect(box, name + "Glow", UiKit.Top, new Vector2(0, 10), new Vector2(300, 150)), colour with { A = 0.16f });
        tint.Sprite = glow;
        UiKit.Image(UiKit.Rect(box, name + "Stripe", UiKit.Top, Vector2.Zero, new Vector2(200, 5)), colour);
        var dot = UiKit.Rect(box, name + "Icon", UiKit.Top, new Vector2(-8 - caption.Length * 7, -36), new Vector2(16, 16));
        UiKit.Image(dot, colour, 8f);
        UiKit.Label(box, name + "Caption", caption, UiKit.Top, new Vector2(14, -36), new Vector2(200, 30), 22f, UiTheme.TextDim, bold: true);
        var value = UiKit.Label(box, name + "Text", "0", UiKit.Center, new Vector2(0, -20), new Vector2(250, 76), 64f, Color.White, bold: true);
        var badge = UiKit.Panel(box, name + "Multiplier", UiKit.TopRight, new Vector2(-10, -10), new Vector2(58, 30), UiTheme.Gold, 10f);
        badge.RectTransform.Pivot = new Vector2(1, 1);
        badge.RaycastTarget = false;
        UiKit.Caption(badge.Transform, "x2", 20f, new Color(0.1f, 0.08f, 0.04f));
        badge.GameObject.SetActive(false);
        return (value, badge.GameObject);
    }

    /// <summary>The soft burst of light that turns behind a double button while an advert is ready.</summary>
    private static RectTransform Halo(Transform parent, string name, Vector2 at, Sprite burst)
    {
        var halo = UiKit.Rect(parent, name, UiKit.Center, at, new Vector2(520, 520));
        UiKit.Image(halo, UiTheme.Gold).Sprite = burst;
        UiKit.Group(halo.GameObject, 0.45f, interactable: false, blocks: false);
        return halo;
    }

    /// <summary>The gold double button: its face is painted, so white shows it as it is and grey dims it.</summary>
    private static Button DoubleButton(Transform parent, string name, Vector2 at, Sprite face)
    {
        var b = UiKit.Button(parent, name, "DOUBLE", UiKit.Center, at, new Vector2(340, 110), null, Color.White, UiTheme.HeadingSize);
        var image = b.GetComponent<Image>()!;
        image.Sprite = face;
        image.Type = ImageType.Sliced;
        image.CornerRadius = 0f;
        image.Color = Color.White;
        b.GetComponentInChildren<Text>()!.Color = new Color(0.16f, 0.09f, 0.02f);
        AdTag(b.Transform);
        return b;
    }

    private static void AdTag(Transform button)
    {
        var tag = UiKit.Panel(button, "AdTag", UiKit.TopRight, new Vector2(-8, -8), new Vector2(50, 26), new Color(0f, 0f, 0f, 0.6f), 8f);
        tag.RectTransform.Pivot = new Vector2(1, 1);
        tag.RaycastTarget = false;
        UiKit.Caption(tag.Transform, "AD", 17f, UiTheme.Gold);
    }

    private static void GemCost(Transform button, int cost)
    {
        var tag = UiKit.Panel(button, "GemCost", UiKit.Bottom, new Vector2(0, -22), new Vector2(130, 34), new Color(0.02f, 0.09f, 0.12f, 0.96f), 10f);
        tag.RaycastTarget = false;
        UiKit.Caption(tag.Transform, cost.ToString(System.Globalization.CultureInfo.CurrentCulture) + " GEMS", 20f, HeaderUI.Gem);
    }

    private static CanvasGroup Instruction(Transform parent, string name, string caption, string title, Sprite glow)
    {
        var card = UiKit.Rect(parent, name, UiKit.Center, Vector2.Zero, new Vector2(1100, 240)).Transform;
        var g = UiKit.Group(card.GameObject, 0f, interactable: false, blocks: false);
        UiKit.Image(UiKit.Rect(card, name + "Glow", UiKit.Center, Vector2.Zero, new Vector2(1300, 420)), UiTheme.Danger with { A = 0.18f }).Sprite = glow;
        // A chapter that names no title shows only the loading text.
        UiKit.Label(card, name + "Caption", title.Length > 0 ? caption : "", UiKit.Top, new Vector2(0, -30), new Vector2(1000, 40), UiTheme.SmallSize, UiTheme.TextDim, bold: true);
        UiKit.Label(card, name + "Title", title, UiKit.Center, new Vector2(0, -10), new Vector2(1000, 90), UiTheme.TitleSize, UiTheme.Text, bold: true);
        card.GameObject.SetActive(false);
        return g;
    }
}
