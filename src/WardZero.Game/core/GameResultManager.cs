using System.Collections;
using System.Globalization;
using System.Numerics;
using WardZero.Engine.Audio;
using WardZero.Engine.Core;
using WardZero.Engine.Rendering;
using WardZero.Engine.Timing;
using WardZero.Engine.Tweening;
using WardZero.Engine.UI;
using WardZero.Game.Audio;
using WardZero.Game.Chapters.Common;
using WardZero.Game.Progression;
using WardZero.Game.UI;

namespace WardZero.Game.Core;

/// <summary>
/// The result screen of a chapter scene. The ending transition opens it with
/// <see cref="HandleGameEnd"/> (a win, or a death that may be continued) or <see cref="ShowResultEnd"/>
/// (the final loss). It plays the message, then offers the panels: try again (continue once by an
/// advert, retry for gems, give up), rewards (double by an advert, claim, and in a journey go on)
/// and the end panel. Rewards are paid through the world's <see cref="PlayerProgress"/> (which saves
/// the profile), so they are paid whether or not a header is on screen; a header shows them coming in.
/// <para>
/// Chapter hooks: until the chapter's shared pieces subscribe directly, the screen talks to them by
/// events: <see cref="ChapterRunningChanged"/> carries the chapter controller's <c>dontWaitContinue</c>
/// (false stops the chapter behind the screen, true lets it run), and <see cref="ContinueRequested"/>
/// fires when a continue was granted, for <c>DetekcijaUdaraPrepreka.ResetDamageImages</c>,
/// <c>BlurDeathEffect.FadeInAllAudio</c> and its covers, <c>WalkingDetection.RestartRedGreenSystem</c>
/// and <c>RunnerManager.AlignToX</c>; it runs before the chapter is set running again.
/// </para>
/// Everything here runs on real time: the chapter may have stopped the game's clock.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1708", Justification = "The claim button and the operation it calls are both named by the game's design.")]
public sealed class GameResultManager : Behaviour
{
    public static readonly Color ContinueAvailable = new(0.5647059f, 0.345098f, 0.07058824f, 1f);
    public static readonly Color ContinueUnavailable = new(0.2470588f, 0.1529412f, 0.04313726f, 1f);
    public static readonly Color GemsAffordable = new(0.18f, 0.8f, 0.96f, 1f);
    public static readonly Color GemsUnaffordable = new(0.18f, 0.8f, 0.96f, 0.5f);
    /// <summary>Captions on the bright gem buttons.</summary>
    public static readonly Color GemInk = new(0.02f, 0.1f, 0.13f);
    public static readonly Color DoubleTint = new(0.99f, 0.717f, 0.299f, 1f);
    public const float LoadingAlpha = 0.6705883f;
    public const string ContinueSuffix = "& Continue";

    // Run values.
    public int xpRewardGive, elixirReward, coinsReward;
    public int xpRewardGiveLost, elixirRewardLost, coinsRewardLost;
    public int isItJourney;
    public bool lastJourney;
    public string playerName = "MORGAN";
    /// <summary>The chapter this screen ends; null pays no elixir and sets no tutorial flag.</summary>
    public PlayManager.TutorialType? chapterKind;

    // Result state.
    public bool hasWon;
    public bool playerWon;
    public bool didContinue;
    public int retryGemCost = 5;

    // Screen parts.
    public GameObject? finishWindow;
    public Image? finishBackground;
    public Color winBackgroundColor = new(0.03f, 0.07f, 0.05f, 0.94f);
    public Color loseBackgroundColor = new(0.09f, 0.015f, 0.015f, 0.94f);
    public Text? resultText;
    /// <summary>Over the open panels: a heading for what happened and the message line again, smaller.</summary>
    public CanvasGroup? resultTitleGroup;
    public Text? resultHeading, resultLine;
    public Image? finishGlow;
    public Color winGlowColor = new(0.56f, 0.78f, 0.62f, 0.10f);
    public Color loseGlowColor = new(0.78f, 0.16f, 0.14f, 0.16f);
    public const string WinHeading = "CHAPTER CLEARED";
    public const string TryHeading = "YOU DIED";
    public const string LoseHeading = "GAME OVER";
    public GameObject? tryAgainPanel, rewardPanel, endPanel, rewardsRow;
    public Button? watchAdButton, payGemsButton, payLostGemsButton, giveUpButton;
    public Button? claimWin, watchAdButtonWin, claimLose, watchAdButtonLost;
    public Button? exitButton, exitButtonNext, exitButtonLose;
    public CanvasGroup? claimWinGroup, claimLoseGroup;
    public Text? xpRewardGiveText, elixirRewardText, coinsRewardText;
    public Text? xpRewardGiveEndText, elixirRewardEndText, coinsRewardEndText;
    public GameObject? xpMultiplierBadge, elixirMultiplierBadge, coinsMultiplierBadge;
    public GameObject? xpMultiplierEndBadge, elixirMultiplierEndBadge, coinsMultiplierEndBadge;
    public Text? claimText, claimCaption;
    public GameObject? topHeaderPanel;
    public TopHeaderManager? header;
    public Image? fadeObj;
    public Text? loadingText;
    public CanvasGroup? chapterInstruction, chapterInstructionNext;
    public RectTransform? continueShine, doubleHalo, doubleHaloLost;
    public AudioSource? winSound, loseSound, winMusicSound, loseMusicSound;

    /// <summary>The chapter controller's <c>dontWaitContinue</c>: false stops the chapter, true lets it run.</summary>
    public event Action<bool>? ChapterRunningChanged;

    /// <summary>A continue was granted: the chapter's pieces reset damage, covers and audio, and realign.</summary>
    public event Action<PlayManager.TutorialType?>? ContinueRequested;

    /// <summary>The profile changed and should be uploaded (the cloud save listens).</summary>
    public event Action? UploadRequested;

    public readonly ResultMessages messages = new();

    /// <summary>The message line shown last (plain text).</summary>
    public string LastMessage { get; private set; } = "";

    /// <summary>What the claim will pay now: experience, elixir, coins.</summary>
    public (int Xp, int Elixir, int Coins) PayAmounts => (payXp, payElixir, payCoins);

    private int payXp, payElixir, payCoins;
    private bool adPending, doubled, claimed, leaving;
    private Coroutine? sequence;

    /// <summary>The chapter's definition, if the screen belongs to one.</summary>
    public ChapterDefinition? Chapter => chapterKind is { } k ? ChapterTable.Find(k) : null;

    /// <summary>The chapter's elixir colour string ("blue" for Operacija …); "" for none.</summary>
    public string ElixirColour => Chapter?.Elixir.Name() ?? "";

    private PlayerProgress Progress => PlayerProgress.Of(World);

    public bool IsLeaving => leaving;

    protected override void Start()
    {
        SetShown(finishWindow, false);
        SetShown(tryAgainPanel, false);
        SetShown(rewardPanel, false);
        SetShown(endPanel, false);
        SetShown(topHeaderPanel, false);
        if (resultText) resultText!.Alpha = 0f;
        Bind(watchAdButton, StartWatchAdContinue);
        Bind(payGemsButton, OnPayGemsClicked);
        Bind(payLostGemsButton, OnPayGemsClicked);
        Bind(giveUpButton, OnGiveUpClicked);
        Bind(claimWin, Claim);
        Bind(watchAdButtonWin, StartWatchAdDoubleWin);
        Bind(claimLose, ClaimLose);
        Bind(watchAdButtonLost, StartWatchAdDoubleLose);
        Bind(exitButton, Exit);
        Bind(exitButtonNext, Journey);
        Bind(exitButtonLose, Exit);
        ReadRunValues();
    }

    private static void Bind(Button? b, Action a)
    {
        if (b) b!.OnClick.AddListener(a);
    }

    private static void SetShown(GameObject? go, bool shown)
    {
        if (go) go!.SetActive(shown);
    }

    /// <summary>Reads the chapter's launch (negative rewards read as 0) and the player's name.</summary>
    public void ReadRunValues()
    {
        var prefs = World.Preferences;
        var launch = ChapterLaunch.Current(World).Checked();
        xpRewardGive = launch.XpReward;
        elixirReward = launch.ElixirReward;
        coinsReward = launch.CoinsReward;
        xpRewardGiveLost = LossOf(xpRewardGive);
        elixirRewardLost = LossOf(elixirReward);
        coinsRewardLost = LossOf(coinsReward);
        isItJourney = launch.IsJourney ? 1 : 0;
        playerName = ResultMessages.ReadPlayerName(prefs, CultureInfo.CurrentCulture);
    }

    /// <summary>A loss pays a fifth, rounded to the nearest integer with halves to even.</summary>
    public static int LossOf(int win) => ResultRules.LossOf(win);

    private static int Twice(int n) => ResultRules.Twice(n);

    /// <summary>This run's launch as the screen holds it (its design fields).</summary>
    private ChapterLaunch Launch => new(1, xpRewardGive, coinsReward, elixirReward, isItJourney == 1);

    private bool GoesOn => ResultRules.GoesOn(Launch, lastJourney);

    /// <summary>The result on screen (or last shown).</summary>
    public ResultKind Kind { get; private set; }

    private PlayerStats? Profile => StatsManager.Instance?.playerStats;

    /// <summary>Whether a timed x2 of this kind runs now: set, and its end still ahead (one that ran out during play pays no more).</summary>
    private bool Doubled(MultiplierTimerManager.MultiplierType type) => Profile is { } p && MultiplierRules.IsRunning(p, type, World.Time.LocalNow);

    /// <summary>
    /// The amounts of a result: the win rewards or a fifth of them, where a running timed x2 of a
    /// kind doubles that kind first (before the loss split and any doubling by an advert).
    /// </summary>
    public (int Xp, int Elixir, int Coins) RewardsFor(bool won)
    {
        var pay = ResultRules.Pay(won ? ResultKind.Win : ResultKind.Try, Launch,
            Doubled(MultiplierTimerManager.MultiplierType.XPMultiplier),
            Doubled(MultiplierTimerManager.MultiplierType.ElixirMultiplier),
            Doubled(MultiplierTimerManager.MultiplierType.CoinsMultiplier));
        return (pay.Xp, pay.Elixir, pay.Coins);
    }

    // ---------------------------------------------------------------- entry points

    /// <summary>Called by the ending transition: a win, or a death (a continued run's second death is final).</summary>
    public void HandleGameEnd(bool won)
    {
        if (ResultRules.KindOf(won, didContinue) == ResultKind.Lose) ShowResultEnd();
        else ShowResult(won);
    }

    public void ShowResult(bool won)
    {
        if (hasWon) return;
        hasWon = true;
        Kind = won ? ResultKind.Win : ResultKind.Try;
        playerWon = won;
        UnlockChapterTutorial();
        SetChapterRunning(won);
        OpenFinishWindow(won ? winMusicSound : loseMusicSound, won ? winBackgroundColor : loseBackgroundColor, won ? winGlowColor : loseGlowColor);
        sequence = StartCoroutine(ResultSequence(won ? ResultKind.Win : ResultKind.Try));
    }

    /// <summary>The final loss: no continue is offered. Ignored while another result is on screen.</summary>
    public void ShowResultEnd()
    {
        if (hasWon) return;
        hasWon = true;
        Kind = ResultKind.Lose;
        SetChapterRunning(false);
        OpenFinishWindow(loseMusicSound, loseBackgroundColor, loseGlowColor);
        sequence = StartCoroutine(ResultSequence(ResultKind.Lose));
    }

    private void SetChapterRunning(bool running) => ChapterRunningChanged?.Invoke(running);

    private void UnlockChapterTutorial()
    {
        var p = Profile;
        if (p is null || Chapter is not { } chapter || chapter.WasPlayed(p)) return;
        chapter.SetTutorialFlag(p, 1);
        StatsManager.Instance!.SavePlayerStats();
    }

    private void OpenFinishWindow(AudioSource? music, Color background, Color glow)
    {
        if (music) music!.Play();
        SetShown(finishWindow, true);
        SetShown(resultTitleGroup?.GameObject, false);
        SetShown(rewardsRow, false); // a result after a continue starts on its message alone
        if (finishGlow)
        {
            var g = finishGlow!;
            g.Color = glow with { A = 0f };
            g.TweenAlpha(glow.A, 1.2f).SetEase(Ease.OutSine).SetUpdate(true).SetLink(GameObject);
        }
        if (finishBackground)
        {
            var bg = finishBackground!;
            bg.Color = background with { A = 0f };
            bg.TweenAlpha(background.A, 0.4f).SetUpdate(true).SetLink(GameObject);
        }
    }

    private IEnumerator ResultSequence(ResultKind kind)
    {
        messages.SetTexts(playerName, World.Time.LocalNow, CultureInfo.CurrentCulture);
        yield return new WaitForSecondsRealtime(ResultMessages.textDisplayDuration * 0.5f);

        var sound = kind == ResultKind.Win ? winSound : loseSound;
        if (sound) sound!.Play();
        var (list, late) = kind switch
        {
            ResultKind.Win => (messages.winMessages, messages.lateNightWinMessages),
            ResultKind.Try => (messages.tryMessages, messages.lateNightTryMessages),
            _ => (messages.loseMessages, messages.lateNightLoseMessages),
        };
        LastMessage = messages.GetRandomMessage(list, late, ResultMessages.MetaChance, World.Time.LocalNow.Hour, World.Random.Cosmetic);
        if (resultText)
        {
            var t = resultText!;
            t.RichText = false; // the line carries the player's name: shown exactly as typed
            t.Value = LastMessage;
            t.Alpha = 0f;
            t.TweenAlpha(1f, ResultMessages.textFadeInDuration).SetUpdate(true).SetLink(GameObject);
        }
        yield return new WaitForSecondsRealtime(ResultMessages.textFadeInDuration);
        yield return new WaitForSecondsRealtime(ResultMessages.textDisplayDuration);
        if (resultText) resultText!.TweenAlpha(0f, ResultMessages.textFadeOutDuration).SetUpdate(true).SetLink(GameObject);
        yield return new WaitForSecondsRealtime(ResultMessages.textFadeOutDuration);

        ShowHeader();
        ShowTitle(kind switch { ResultKind.Win => WinHeading, ResultKind.Try => TryHeading, _ => LoseHeading }, kind == ResultKind.Win);
        (payXp, payElixir, payCoins) = RewardsFor(kind == ResultKind.Win);
        doubled = false;
        claimed = false;
        ShowMultiplierBadges();
        if (kind == ResultKind.Lose)
        {
            FillTexts(xpRewardGiveEndText, elixirRewardEndText, coinsRewardEndText);
            OpenEndPanel();
        }
        else
        {
            FillTexts(xpRewardGiveText, elixirRewardText, coinsRewardText);
            if (kind == ResultKind.Win)
            {
                bool goesOn = GoesOn;
                if (claimText) claimText!.Value = goesOn ? ContinueSuffix : "";
                if (claimCaption) claimCaption!.RectTransform.AnchoredPosition = new Vector2(0, goesOn ? 12f : 0f);
                OpenRewardPanel();
            }
            else OpenTryAgainPanel();
        }
        if (loadingText) loadingText!.Value = "LOADING";
        sequence = null;
    }

    /// <summary>The heading and the message line over the panels (the line as plain text, like the message).</summary>
    private void ShowTitle(string heading, bool won)
    {
        if (!resultTitleGroup) return;
        var g = resultTitleGroup!;
        if (resultHeading)
        {
            resultHeading!.Value = heading;
            resultHeading.Color = won ? UiTheme.Accent : new Color(0.92f, 0.36f, 0.3f);
        }
        if (resultLine)
        {
            resultLine!.RichText = false;
            resultLine.Value = LastMessage;
        }
        g.GameObject.SetActive(true);
        g.Alpha = 0f;
        g.TweenAlpha(1f, 0.4f).SetEase(Ease.OutSine).SetUpdate(true).SetLink(GameObject);
    }

    private void FillTexts(Text? xp, Text? elixir, Text? coins)
    {
        SetNumber(xp, payXp);
        SetNumber(elixir, payElixir);
        SetNumber(coins, payCoins);
    }

    private void SetNumber(Text? t, int n)
    {
        if (t) t!.Value = n.ToString("N0", CultureInfo.CurrentCulture);
    }

    private void ShowMultiplierBadges()
    {
        bool x = Doubled(MultiplierTimerManager.MultiplierType.XPMultiplier), e = Doubled(MultiplierTimerManager.MultiplierType.ElixirMultiplier), c = Doubled(MultiplierTimerManager.MultiplierType.CoinsMultiplier);
        SetShown(xpMultiplierBadge, x); SetShown(elixirMultiplierBadge, e); SetShown(coinsMultiplierBadge, c);
        SetShown(xpMultiplierEndBadge, x); SetShown(elixirMultiplierEndBadge, e); SetShown(coinsMultiplierEndBadge, c);
    }

    private void ShowHeader()
    {
        SetShown(topHeaderPanel, true);
        if (header)
        {
            var h = header!;
            h.LoadPlayerStats();
            h.UpdateXPBarImmediate();
            h.UpdateUI();
            h.MultiplierUI();
        }
    }

    // ---------------------------------------------------------------- panels

    private bool AdReady => AdManager.Instance is { } ads && ads.IsRewardedReady() && !adPending;

    private int Gems => Progress.Gems;

    private void OpenTryAgainPanel()
    {
        SetShown(rewardsRow, true);
        SetShown(tryAgainPanel, true);
        SetShown(rewardPanel, false);
        RefreshButtons();
        if (continueShine && !continueShine!.GameObject.GetComponent<ShineSweep>())
        {
            continueShine.GameObject.AddComponent<ShineSweep>();
        }
    }

    private void OpenRewardPanel()
    {
        SetShown(rewardsRow, true);
        SetShown(tryAgainPanel, false);
        SetShown(rewardPanel, true);
        SetShown(watchAdButtonWin?.GameObject, !doubled);
        SpinHalo(doubleHalo);
        RevealClaim(claimWin, claimWinGroup);
        RefreshButtons();
    }

    private void OpenEndPanel()
    {
        SetShown(rewardsRow, false);
        SetShown(endPanel, true);
        SetShown(rewardPanel, false);
        SetShown(payLostGemsButton?.GameObject, false);
        SetShown(exitButtonLose?.GameObject, false);
        SpinHalo(doubleHaloLost);
        RevealClaim(claimLose, claimLoseGroup);
        RefreshButtons();
    }

    private void SpinHalo(RectTransform? halo)
    {
        if (!halo || World.Tweens.IsTweening(halo!.Transform)) return;
        halo.Transform.TweenLocalRotateBy(new Vector3(0, 0, -360f), 8f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart).SetUpdate(true).SetLink(halo.GameObject);
        if (halo.GameObject.GetComponent<Image>() is { } img)
        {
            img.TweenAlpha(0.85f, 1.2f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetUpdate(true).SetLink(halo.GameObject);
        }
    }

    private void RevealClaim(Button? claim, CanvasGroup? group)
    {
        if (!claim) return;
        claim!.GameObject.SetActive(true);
        claim.Interactable = false;
        if (group) group!.Alpha = 0f;
        StartCoroutine(RevealClaimLater(claim, group));
    }

    private IEnumerator RevealClaimLater(Button claim, CanvasGroup? group)
    {
        yield return new WaitForSecondsRealtime(2f);
        if (claimed || leaving) yield break;
        if (group) group!.TweenAlpha(1f, 0.3f).SetUpdate(true).SetLink(GameObject);
        yield return new WaitForSecondsRealtime(0.3f);
        if (!claimed && !leaving) claim.Interactable = true;
    }

    protected override void Update()
    {
        if (hasWon && sequence is null) RefreshButtons();
    }

    /// <summary>Sets the advert and gem buttons from what is possible right now.</summary>
    private void RefreshButtons()
    {
        var offers = ResultRules.Offers(new ResultState(Kind, AdReady, didContinue, doubled, claimed, leaving, Gems, retryGemCost));
        SetAdButton(watchAdButton, offers.Continue, ContinueAvailable, ContinueUnavailable);
        SetAdButton(watchAdButtonWin, offers.DoubleByAd, Color.White, new Color(0.5f, 0.5f, 0.5f, 1f));
        SetAdButton(watchAdButtonLost, offers.DoubleByAd, Color.White, new Color(0.5f, 0.5f, 0.5f, 1f));
        if (continueShine) continueShine!.GameObject.SetActive(offers.Continue);
        if (doubleHalo) doubleHalo!.GameObject.SetActive(offers.DoubleByAd);
        if (doubleHaloLost) doubleHaloLost!.GameObject.SetActive(offers.DoubleByAd);
        bool affordable = offers.RetryForGems;
        // Dark ink reads on the bright gem face; a dimmed face takes the light text instead.
        SetCaption(payGemsButton, affordable ? GemInk : UiTheme.Text);
        SetCaption(payLostGemsButton, affordable ? GemInk : UiTheme.Text);
        SetAdButton(payGemsButton, affordable, GemsAffordable, GemsUnaffordable);
        SetAdButton(payLostGemsButton, affordable, GemsAffordable, GemsUnaffordable);
        if (giveUpButton) giveUpButton!.Interactable = offers.GiveUp;
    }

    private static void SetCaption(Button? b, Color colour)
    {
        if (b && b!.GetComponentInChildren<Text>() is { } t && t.GameObject.Name == "Text") t.Color = colour with { A = t.Color.A };
    }

    private static void SetAdButton(Button? b, bool available, Color on, Color off)
    {
        if (!b) return;
        var button = b!;
        button.Interactable = available;
        if (button.TargetGraphic is { } g) g.Color = available ? on : off;
        foreach (var child in button.GameObject.GetComponentsInChildren<Graphic>(includeInactive: true))
        {
            if (ReferenceEquals(child, button.TargetGraphic) || child.GameObject.Name is "Shine" or "ShineMask") continue;
            child.Alpha = available ? 1f : 0.5f;
        }
    }

    /// <summary>Puts every control that leaves the screen out of use (after a retry, an exit or a journey began).</summary>
    private void LockLeaving()
    {
        leaving = true;
        foreach (var b in new[] { watchAdButton, payGemsButton, payLostGemsButton, giveUpButton, claimWin, watchAdButtonWin, claimLose, watchAdButtonLost, exitButton, exitButtonNext, exitButtonLose })
        {
            if (b) b!.Interactable = false;
        }
        RefreshButtons();
    }

    // ---------------------------------------------------------------- advert buttons

    private bool TryShowAd(Action granted)
    {
        if (!AdReady) return false;
        adPending = true;
        RefreshButtons();
        bool shown = AdManager.Instance!.ShowRewarded(() => StartCoroutine(AfterAd(granted)), () => { adPending = false; });
        if (!shown) adPending = false;
        return shown;
    }

    /// <summary>After the advert: 0.2 s of real time and a frame, and only if this screen still exists.</summary>
    private IEnumerator AfterAd(Action granted)
    {
        yield return new WaitForSecondsRealtime(0.2f);
        yield return null;
        if (this) granted();
    }

    public void StartWatchAdContinue()
    {
        if (didContinue || leaving || !hasWon || playerWon) return;
        TryShowAd(ContinueGranted);
    }

    private void ContinueGranted()
    {
        if (didContinue || leaving) return;
        SetShown(finishWindow, false);
        SetShown(tryAgainPanel, false);
        SetShown(rewardsRow, false);
        SetShown(rewardPanel, false);
        SetShown(endPanel, false);
        SetShown(topHeaderPanel, false);
        if (loadingText) loadingText!.Alpha = 0f;
        didContinue = true;
        ContinueRequested?.Invoke(chapterKind);
        if (fadeObj)
        {
            var f = fadeObj!;
            f.GameObject.SetActive(true);
            f.Alpha = 1f;
            f.TweenAlpha(0f, 2f).SetEase(Ease.InSine).SetUpdate(true).SetLink(f.GameObject).OnComplete(() => f.GameObject.SetActive(false));
        }
        if (winMusicSound && winMusicSound!.GetComponent<SourcePlayer>() is { } wp) wp.FadeOutAndStop();
        if (loseMusicSound && loseMusicSound!.GetComponent<SourcePlayer>() is { } lp) lp.FadeOutAndStop();
        else loseMusicSound?.Stop();
        SetChapterRunning(true);
        hasWon = false;
    }

    public void StartWatchAdDoubleWin()
    {
        if (doubled || claimed || leaving) return;
        TryShowAd(() => DoubleGranted(watchAdButtonWin, xpRewardGiveText, elixirRewardText, coinsRewardText));
    }

    public void StartWatchAdDoubleLose()
    {
        if (doubled || claimed || leaving) return;
        TryShowAd(() => DoubleGranted(watchAdButtonLost, xpRewardGiveEndText, elixirRewardEndText, coinsRewardEndText));
    }

    private void DoubleGranted(Button? button, Text? xp, Text? elixir, Text? coins)
    {
        if (doubled || claimed || leaving) return;
        doubled = true;
        SetShown(button?.GameObject, false);
        // The claim button takes the middle once it stands alone.
        var claim = ReferenceEquals(button, watchAdButtonLost) ? claimLose : claimWin;
        if (claim) claim!.RectTransform.TweenAnchorPosX(0f, 0.3f).SetEase(Ease.OutQuad).SetUpdate(true).SetLink(claim.GameObject);
        int fromXp = payXp, fromElixir = payElixir, fromCoins = payCoins;
        payXp = Twice(payXp);
        payElixir = Twice(payElixir);
        payCoins = Twice(payCoins);
        StartCoroutine(CountTexts(xp, fromXp, payXp, elixir, fromElixir, payElixir, coins, fromCoins, payCoins));
    }

    private IEnumerator CountTexts(Text? a, int a0, int a1, Text? b, int b0, int b1, Text? c, int c0, int c1)
    {
        const float d = 1f;
        foreach (var t in new[] { a, b, c })
        {
            if (!t) continue;
            t!.Color = Color.White;
            var seq = World.Tweens.Sequence().SetUpdate(true).SetLink(t.GameObject);
            seq.Append(t.TweenColor(DoubleTint, d));
            seq.Append(t.TweenColor(Color.White, 0.3f));
        }
        for (float e = 0; e < d; e += World.Time.UnscaledDeltaTime)
        {
            float k = e / d;
            SetNumber(a, (int)(a0 + ((long)a1 - a0) * (double)k));
            SetNumber(b, (int)(b0 + ((long)b1 - b0) * (double)k));
            SetNumber(c, (int)(c0 + ((long)c1 - c0) * (double)k));
            yield return null;
        }
        SetNumber(a, a1);
        SetNumber(b, b1);
        SetNumber(c, c1);
    }

    // ---------------------------------------------------------------- claim

    public void Claim() =>
        ClaimOn(watchAdButtonWin, claimWin, claimWinGroup, xpRewardGiveText, elixirRewardText, coinsRewardText, AfterClaim());

    private IEnumerator AfterClaim()
    {
        yield return new WaitForSecondsRealtime(2f);
        if (GoesOn) Journey();
        else Exit();
    }

    public void ClaimLose() =>
        ClaimOn(watchAdButtonLost, claimLose, claimLoseGroup, xpRewardGiveEndText, elixirRewardEndText, coinsRewardEndText, AfterClaimLose());

    /// <summary>
    /// One claim on either panel: its advert and claim buttons go, its amounts count down to 0 as the
    /// rewards are paid and uploaded, then <paramref name="after"/> runs.
    /// </summary>
    private void ClaimOn(Button? adButton, Button? claimButton, CanvasGroup? claimGroup, Text? xpText, Text? elixirText, Text? coinsText, IEnumerator after)
    {
        if (claimed || leaving || !hasWon) return;
        claimed = true;
        SetShown(adButton?.GameObject, false);
        if (claimButton) claimButton!.Interactable = false;
        if (claimGroup) claimGroup!.TweenAlpha(0.5f, 0.3f).SetUpdate(true).SetLink(GameObject);
        StartCoroutine(CountTexts(xpText, payXp, 0, elixirText, payElixir, 0, coinsText, payCoins, 0));
        GiveRewards();
        UploadRequested?.Invoke();
        StartCoroutine(after);
    }

    private IEnumerator AfterClaimLose()
    {
        yield return new WaitForSecondsRealtime(2f);
        SetShown(claimLose?.GameObject, false);
        SetShown(payLostGemsButton?.GameObject, true);
        SetShown(exitButtonLose?.GameObject, true);
        if (exitButtonLose && !leaving) exitButtonLose!.Interactable = true;
        RefreshButtons();
    }

    /// <summary>Pays the claim into the player's progress (each change is saved; a header shows it counting).</summary>
    public void GiveRewards()
    {
        var progress = Progress;
        progress.AddXP(payXp);
        if (Chapter is { } chapter) progress.AddElixir(chapter.Elixir, payElixir);
        progress.AddCoins(payCoins);
    }

    // ---------------------------------------------------------------- retry, give up, leave

    public void OnPayGemsClicked()
    {
        if (leaving || !hasWon) return;
        if (!Progress.SpendGems(retryGemCost)) return;
        LockLeaving();
        StartCoroutine(RetryLater());
    }

    private IEnumerator RetryLater()
    {
        yield return new WaitForSecondsRealtime(0.6f);
        yield return LeaveTo(World.Scenes.Active.BuildIndex, chapterInstruction);
    }

    public void OnGiveUpClicked()
    {
        if (leaving || !hasWon || playerWon || claimed) return;
        OpenRewardPanel();
    }

    /// <summary>Reloads this chapter (same difficulty, no energy).</summary>
    public void Retry()
    {
        if (leaving) return;
        LockLeaving();
        StartCoroutine(LeaveTo(World.Scenes.Active.BuildIndex, chapterInstruction));
    }

    /// <summary>Back to the menu.</summary>
    public void Exit()
    {
        if (leaving) return;
        LockLeaving();
        StartCoroutine(ExitSequence());
    }

    private IEnumerator ExitSequence()
    {
        yield return new WaitForSecondsRealtime(0.2f);
        yield return null;
        if (loadingText) loadingText!.Value = "LOADING";
        CoverScreen();
        yield return new WaitForSecondsRealtime(1f);
        if (loadingText) loadingText!.TweenAlpha(LoadingAlpha, 0.8f).SetEase(Ease.Linear).SetUpdate(true).SetLink(GameObject);
        yield return new WaitForSecondsRealtime(0.8f);
        SceneLoader.LoadScene(World, SceneLoader.MenuSceneIndex);
    }

    /// <summary>On to the journey's next chapter (the loading scene falls back to the menu past the last one).</summary>
    public void Journey()
    {
        if (leaving) return;
        LockLeaving();
        StartCoroutine(JourneySequence());
    }

    private IEnumerator JourneySequence()
    {
        yield return new WaitForSecondsRealtime(0.2f);
        yield return null;
        yield return LeaveTo(World.Scenes.Active.BuildIndex + 1, chapterInstructionNext);
    }

    private IEnumerator LeaveTo(int sceneIndex, CanvasGroup? instruction)
    {
        if (loadingText) loadingText!.Value = "LOADING";
        CoverScreen();
        yield return new WaitForSecondsRealtime(1f);
        if (loadingText) loadingText!.TweenAlpha(LoadingAlpha, 0.8f).SetEase(Ease.Linear).SetUpdate(true).SetLink(GameObject);
        if (instruction)
        {
            instruction!.GameObject.SetActive(true);
            instruction.TweenAlpha(1f, 0.8f).SetEase(Ease.Linear).SetUpdate(true).SetLink(GameObject);
        }
        yield return new WaitForSecondsRealtime(2.1f);
        SceneLoader.LoadScene(World, sceneIndex);
    }

    private void CoverScreen()
    {
        if (!fadeObj) return;
        var f = fadeObj!;
        f.KillTweens();
        f.GameObject.SetActive(true);
        f.TweenAlpha(1f, 0.8f).SetEase(Ease.InSine).SetUpdate(true).SetLink(GameObject);
    }

    /// <summary>After a claimed win: the menu button, or in a journey not at its end the next-chapter button.</summary>
    public void ChangeButtonsWin()
    {
        SetShown(claimWin?.GameObject, false);
        bool next = GoesOn;
        SetShown(exitButton?.GameObject, !next);
        SetShown(exitButtonNext?.GameObject, next);
    }
}

/// <summary>
/// The light that sweeps over the continue button while it can be pressed: from x = -101 to 120 over
/// 5 s (in-out), fading in over 0.5 s from 0.5 s and out over the last 0.5 s, then a 0.1 s pause.
/// Real time; the shine's own image alpha is its peak.
/// </summary>
public sealed class ShineSweep : Behaviour
{
    public const float From = -101f, To = 120f, Move = 5f, Pause = 0.1f;

    private float elapsed;
    private float peak = -1f;

    protected override void OnEnable() => elapsed = 0f;

    protected override void Update()
    {
        var r = GetComponent<RectTransform>();
        var g = GetComponent<Graphic>();
        if (r is null || g is null) return;
        if (peak < 0f) peak = g.Color.A;
        elapsed = (elapsed + World.Time.UnscaledDeltaTime) % (Move + Pause);
        float t = Math.Min(elapsed, Move);
        r.AnchoredPosition = r.AnchoredPosition with { X = From + (To - From) * Easing.Evaluate(Ease.InOutQuad, t / Move) };
        float a = elapsed >= Move ? 0f : Math.Clamp((t - 0.5f) / 0.5f, 0f, 1f) * Math.Clamp((Move - t) / 0.5f, 0f, 1f);
        g.Alpha = peak * a;
    }
}
