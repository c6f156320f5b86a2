using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Rendering;
using WardZero.Engine.UI;
using WardZero.Game.Progression;
using WardZero.Game.UI;

namespace WardZero.Game.Core;

/// <summary>What a chapter scene tells its result screen.</summary>
public sealed record ResultScreenConfig
{
    public ResultChapter Chapter { get; init; } = ResultChapter.None;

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
        m.pevanjeBlue = config.Chapter == ResultChapter.Operacija;
        m.runnerGreen = config.Chapter == ResultChapter.Runner;
        m.liftRed = config.Chapter == ResultChapter.Lift;
        m.takeshiYellow = config.Chapter == ResultChapter.Takeshi;

        // The finish window: a tinted backdrop, the message, and the three panels.
        var window = UiKit.Fill(root, "FinishWindow").Transform;
        m.finishWindow = window.GameObject;
        m.finishBackground = UiKit.Cover(window, "FinishBackground", m.loseBackgroundColor);
        UiKit.Image(UiKit.Rect(window, "FinishVignette", UiKit.Center, new Vector2(0, -40), new Vector2(1920, 760)), new Color(0f, 0f, 0f, 0.35f));
        var message = UiKit.Label(window, "ResultText", "", UiKit.Center, new Vector2(0, 60), new Vector2(1600, 300), 76f, UiTheme.Text, bold: true, plain: true);
        message.Wrap = true;
        m.resultText = message;

        var elixirColour = config.Chapter switch
        {
            ResultChapter.Operacija => HeaderUI.Blue,
            ResultChapter.Runner => HeaderUI.Green,
            ResultChapter.Lift => HeaderUI.Red,
            ResultChapter.Takeshi => HeaderUI.Yellow,
            _ => UiTheme.TextDim,
        };

        // Rewards shared by the try-again and reward panels.
        var row = UiKit.Rect(window, "RewardsRow", UiKit.Center, new Vector2(0, 90), new Vector2(900, 170)).Transform;
        m.rewardsRow = row.GameObject;
        UiKit.Label(row, "RewardsTitle", "REWARDS", UiKit.Top, new Vector2(0, 40), new Vector2(600, 40), UiTheme.SmallSize, UiTheme.TextDim, bold: true);
        (m.xpRewardGiveText, m.xpMultiplierBadge) = RewardBox(row, "XpReward", "XP", new Vector2(-300, 0), UiTheme.Accent);
        (m.elixirRewardText, m.elixirMultiplierBadge) = RewardBox(row, "ElixirReward", "ELIXIR", Vector2.Zero, elixirColour);
        (m.coinsRewardText, m.coinsMultiplierBadge) = RewardBox(row, "CoinsReward", "COINS", new Vector2(300, 0), HeaderUI.Coin);

        // Try-again panel (first loss).
        var tryPanel = UiKit.Rect(window, "TryAgainPanel", UiKit.Center, new Vector2(0, -190), new Vector2(1200, 300)).Transform;
        m.tryAgainPanel = tryPanel.GameObject;
        UiKit.Label(tryPanel, "TryAgainTitle", "ONE MORE CHANCE", UiKit.Top, new Vector2(0, -20), new Vector2(1000, 50), UiTheme.HeadingSize, UiTheme.Text, bold: true);
        m.watchAdButton = UiKit.Button(tryPanel, "WatchAdContinue", "CONTINUE", UiKit.Center, new Vector2(-380, -30), new Vector2(340, 110), null, GameResultManager.ContinueAvailable, UiTheme.HeadingSize);
        AdTag(m.watchAdButton.Transform);
        var shineMask = UiKit.Rect(m.watchAdButton.Transform, "ShineMask", UiKit.Center, Vector2.Zero, new Vector2(340, 110));
        shineMask.GameObject.AddComponent<RectMask2D>();
        var shine = UiKit.Rect(shineMask.Transform, "Shine", UiKit.Center, new Vector2(-101, 0), new Vector2(40, 130));
        UiKit.Image(shine, new Color(1f, 0.95f, 0.8f, 0.25f));
        m.continueShine = shine;
        m.payGemsButton = UiKit.Button(tryPanel, "PayGems", "RETRY", UiKit.Center, new Vector2(0, -30), new Vector2(340, 110), null, GameResultManager.GemsAffordable, UiTheme.HeadingSize);
        GemCost(m.payGemsButton.Transform, m.retryGemCost);
        m.giveUpButton = UiKit.Button(tryPanel, "GiveUp", "GIVE UP", UiKit.Center, new Vector2(380, -30), new Vector2(340, 110), null, UiTheme.ButtonFace, UiTheme.HeadingSize);

        // Reward panel (win, or a loss after giving up).
        var rewardPanel = UiKit.Rect(window, "RewardPanel", UiKit.Center, new Vector2(0, -190), new Vector2(1200, 300)).Transform;
        m.rewardPanel = rewardPanel.GameObject;
        var haloWin = UiKit.Rect(rewardPanel, "DoubleHalo", UiKit.Center, new Vector2(-220, -30), new Vector2(170, 170));
        UiKit.Image(haloWin, UiTheme.Gold, 85f);
        UiKit.Group(haloWin.GameObject, 0.2f, interactable: false, blocks: false);
        m.doubleHalo = haloWin;
        m.watchAdButtonWin = UiKit.Button(rewardPanel, "WatchAdDouble", "DOUBLE", UiKit.Center, new Vector2(-220, -30), new Vector2(340, 110), null, Color.White, UiTheme.HeadingSize);
        m.watchAdButtonWin.GetComponentInChildren<Text>()!.Color = new Color(0.1f, 0.08f, 0.04f);
        m.watchAdButtonWin.GetComponent<Image>()!.Color = Color.White;
        AdTag(m.watchAdButtonWin.Transform);
        m.claimWin = UiKit.Button(rewardPanel, "ClaimWin", "CLAIM", UiKit.Center, new Vector2(220, -30), new Vector2(340, 110), null, UiTheme.ButtonWarm, UiTheme.HeadingSize);
        m.claimWinGroup = UiKit.Group(m.claimWin.GameObject, 0f);
        m.claimText = UiKit.Label(m.claimWin.Transform, "ClaimText", "", UiKit.Bottom, new Vector2(0, 14), new Vector2(320, 26), UiTheme.SmallSize, UiTheme.Gold, bold: true);
        m.exitButton = UiKit.Button(rewardPanel, "Exit", "MENU", UiKit.Center, new Vector2(220, -30), new Vector2(340, 110), null, UiTheme.ButtonFace, UiTheme.HeadingSize);
        m.exitButton.GameObject.SetActive(false);
        m.exitButtonNext = UiKit.Button(rewardPanel, "ExitNext", "NEXT CHAPTER", UiKit.Center, new Vector2(220, -30), new Vector2(340, 110), null, UiTheme.ButtonFace, UiTheme.BodySize);
        m.exitButtonNext.GameObject.SetActive(false);

        // End panel (final loss).
        var endPanel = UiKit.Rect(window, "EndPanel", UiKit.Center, new Vector2(0, -60), new Vector2(1200, 520)).Transform;
        m.endPanel = endPanel.GameObject;
        var endRow = UiKit.Rect(endPanel, "EndRewardsRow", UiKit.Center, new Vector2(0, 150), new Vector2(900, 170)).Transform;
        UiKit.Label(endRow, "EndRewardsTitle", "REWARDS", UiKit.Top, new Vector2(0, 40), new Vector2(600, 40), UiTheme.SmallSize, UiTheme.TextDim, bold: true);
        (m.xpRewardGiveEndText, m.xpMultiplierEndBadge) = RewardBox(endRow, "XpRewardEnd", "XP", new Vector2(-300, 0), UiTheme.Accent);
        (m.elixirRewardEndText, m.elixirMultiplierEndBadge) = RewardBox(endRow, "ElixirRewardEnd", "ELIXIR", Vector2.Zero, elixirColour);
        (m.coinsRewardEndText, m.coinsMultiplierEndBadge) = RewardBox(endRow, "CoinsRewardEnd", "COINS", new Vector2(300, 0), HeaderUI.Coin);
        var haloLost = UiKit.Rect(endPanel, "DoubleLostHalo", UiKit.Center, new Vector2(-220, -130), new Vector2(170, 170));
        UiKit.Image(haloLost, UiTheme.Gold, 85f);
        UiKit.Group(haloLost.GameObject, 0.2f, interactable: false, blocks: false);
        m.doubleHaloLost = haloLost;
        m.watchAdButtonLost = UiKit.Button(endPanel, "WatchAdDoubleLost", "DOUBLE", UiKit.Center, new Vector2(-220, -130), new Vector2(340, 110), null, Color.White, UiTheme.HeadingSize);
        m.watchAdButtonLost.GetComponentInChildren<Text>()!.Color = new Color(0.1f, 0.08f, 0.04f);
        AdTag(m.watchAdButtonLost.Transform);
        m.claimLose = UiKit.Button(endPanel, "ClaimLose", "CLAIM", UiKit.Center, new Vector2(220, -130), new Vector2(340, 110), null, UiTheme.ButtonWarm, UiTheme.HeadingSize);
        m.claimLoseGroup = UiKit.Group(m.claimLose.GameObject, 0f);
        m.payLostGemsButton = UiKit.Button(endPanel, "PayLostGems", "RETRY", UiKit.Center, new Vector2(-220, -130), new Vector2(340, 110), null, GameResultManager.GemsAffordable, UiTheme.HeadingSize);
        GemCost(m.payLostGemsButton.Transform, m.retryGemCost);
        m.exitButtonLose = UiKit.Button(endPanel, "ExitLose", "MENU", UiKit.Center, new Vector2(220, -130), new Vector2(340, 110), null, UiTheme.ButtonFace, UiTheme.HeadingSize);

        // The header over the result.
        var headerPanel = UiKit.Fill(root, "TopHeaderPanel").Transform;
        m.topHeaderPanel = headerPanel.GameObject;
        m.header = HeaderUI.Build(headerPanel, inGame: true);

        // The leaving cover, the loading text and the instruction cards.
        m.fadeObj = UiKit.Cover(root, "FadeObj", new Color(0f, 0f, 0f, 0f));
        m.fadeObj.GameObject.SetActive(false);
        m.chapterInstruction = Instruction(root, "ChapterInstruction", config.ChapterTitle);
        m.chapterInstructionNext = Instruction(root, "ChapterInstructionNext", config.NextChapterTitle);
        m.loadingText = UiKit.Label(root, "LoadingText", "LOADING", UiKit.Bottom, new Vector2(0, 80), new Vector2(600, 60), UiTheme.HeadingSize, UiTheme.TextDim, bold: true);
        m.loadingText.Alpha = 0f;
        return m;
    }

    private static (Text Value, GameObject Badge) RewardBox(Transform parent, string name, string caption, Vector2 at, Color colour)
    {
        var box = UiKit.Panel(parent, name, UiKit.Center, at, new Vector2(260, 160), UiTheme.Panel, 18f).Transform;
        UiKit.Image(UiKit.Rect(box, name + "Stripe", UiKit.Top, Vector2.Zero, new Vector2(260, 8)), colour, 4f);
        UiKit.Label(box, name + "Caption", caption, UiKit.Top, new Vector2(0, -38), new Vector2(240, 34), UiTheme.SmallSize, UiTheme.TextDim, bold: true);
        var value = UiKit.Label(box, name + "Text", "0", UiKit.Center, new Vector2(0, -18), new Vector2(240, 70), 60f, Color.White, bold: true);
        var badge = UiKit.Panel(box, name + "Multiplier", UiKit.TopRight, new Vector2(-10, -10), new Vector2(64, 34), UiTheme.Gold, 10f);
        badge.RectTransform.Pivot = new Vector2(1, 1);
        UiKit.Caption(badge.Transform, "x2", 22f, new Color(0.1f, 0.08f, 0.04f));
        badge.GameObject.SetActive(false);
        return (value, badge.GameObject);
    }

    private static void AdTag(Transform button)
    {
        var tag = UiKit.Panel(button, "AdTag", UiKit.TopRight, new Vector2(-8, -8), new Vector2(52, 28), new Color(0f, 0f, 0f, 0.55f), 8f);
        tag.RectTransform.Pivot = new Vector2(1, 1);
        tag.RaycastTarget = false;
        UiKit.Caption(tag.Transform, "AD", 18f, UiTheme.Gold);
    }

    private static void GemCost(Transform button, int cost)
    {
        var tag = UiKit.Panel(button, "GemCost", UiKit.Bottom, new Vector2(0, -18), new Vector2(120, 34), new Color(0.03f, 0.12f, 0.16f, 0.95f), 10f);
        tag.RaycastTarget = false;
        UiKit.Caption(tag.Transform, cost.ToString(System.Globalization.CultureInfo.CurrentCulture) + " GEMS", 20f, HeaderUI.Gem);
    }

    private static CanvasGroup Instruction(Transform parent, string name, string title)
    {
        var card = UiKit.Rect(parent, name, UiKit.Center, Vector2.Zero, new Vector2(1100, 240)).Transform;
        var g = UiKit.Group(card.GameObject, 0f, interactable: false, blocks: false);
        UiKit.Label(card, name + "Caption", "NEXT", UiKit.Top, new Vector2(0, -30), new Vector2(1000, 40), UiTheme.SmallSize, UiTheme.TextDim, bold: true);
        UiKit.Label(card, name + "Title", title, UiKit.Center, new Vector2(0, -10), new Vector2(1000, 90), UiTheme.TitleSize, UiTheme.Accent, bold: true);
        card.GameObject.SetActive(false);
        return g;
    }
}
