/*
 * Runs the chapter gallery from the building of its cards to the change of scene. Start works out
 * the journey rewards, builds one card per gallery item and lays them out; from then on arrows,
 * taps and swipes change currentIndex and go through MoveTo, which lays everything out again and
 * holds isTransitioning until a timer clears it. The last item is treated as a placeholder that
 * can be centred but not launched. The difficulty buttons pay energy first and then start the
 * Launch coroutine, whose launching flag is not cleared again and so shuts out navigation, panel
 * changes and further launches. SwipeEvent feeds in the drags, and swipeDetected keeps the click
 * after a drag from counting as a tap.
 */
using System.Collections;
using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Rendering;
using WardZero.Engine.Timing;
using WardZero.Engine.Tweening;
using WardZero.Engine.UI;
using WardZero.Game.Audio;
using WardZero.Game.Chapters.Common;
using WardZero.Game.Progression;

namespace WardZero.Game.Core;

/// <summary>
/// The chapter gallery of the menu: a wrapping carousel of chapter cards, the info panel of the
/// centred card, the difficulty choices with their reward preview and locks, and the launch of a
/// chapter or a journey (energy, hand-off keys, fade, instructions, loading scene).
/// </summary>
public sealed class PlayManager : Behaviour
{
    /// <summary>
    /// Used to look up a card's chapter, and so its tutorial flag, in ChapterTable. Launching goes
    /// by the card's position in the gallery instead, so a card needs both the right kind and the
    /// right place.
    /// </summary>
    public enum TutorialType { Operacija = 0, Runner = 1, Lift = 2, Takeshi = 3 }

    /// <summary>One card of the gallery.</summary>
    public sealed class GalleryItem
    {
        /// <summary>
        /// May be null until the picture is ready; the card is then filled with the item's colour.
        /// </summary>
        public Sprite? levelSprite;
        public Sprite? elixir;
        public string name = "";
        public string description = "";
        public Color color = Color.White;
        public TutorialType tutorialType;
        /// <summary>Cards whose kind names no chapter (the placeholder) set this to false.</summary>
        public bool isChapter = true;

        /// <summary>The profile's tutorial flag of the card's chapter; 0 for the placeholder or no profile.</summary>
        public int SkipTutorial(PlayerStats? s)
        {
            // The isChapter test matters because an unset tutorialType is 0, which is Operacija:
            // without it a placeholder would report that chapter's flag.
            if (s is null || !isChapter) return 0;
            return ChapterTable.Find(tutorialType)?.GetTutorialFlag(s) ?? 0;
        }
    }

    /// <summary>
    /// Order carries meaning: item i uses instruction panel i and loads the scene i places after
    /// the first chapter scene. The last entry must be the placeholder, because it is recognised by
    /// position and not by isChapter.
    /// </summary>
    public List<GalleryItem> galleryItems = [];
    public int currentIndex;
    /// <summary>
    /// While true, steps and taps on side cards are dropped, not queued.
    /// </summary>
    public bool isTransitioning;
    /// <summary>
    /// True while a difficulty choice is open; a swipe that ends then does not move the gallery.
    /// </summary>
    public bool inGameplay;
    /// <summary>
    /// Distance between neighbouring card centres: at 300, offset -1 sits at x = -300 and offset 2
    /// at x = 600.
    /// </summary>
    public float itemSpacing = 300f;
    public float scaleMultiplier = 0.7f;
    public float transitionDuration = 0.5f;
    public Ease transitionEase = Ease.OutBack;
    /// <summary>
    /// A swipe must travel further than this to change the card; exactly 100 does not. Cancelling
    /// the tap takes far less, see OnSwipeDrag.
    /// </summary>
    public float swipeThreshold = 100f;
    public Vector2 swipeStart;
    public bool swipeActive;
    public bool swipeDetected;
    /// <summary>
    /// Checked only when a swipe begins, so clearing it does not stop a drag already under way.
    /// </summary>
    public bool isPlay = true;
    public float fadeDuration = 0.8f;
    /// <summary>How bright the light sweep over a locked choice gets at its peak.</summary>
    public float shinePeakAlpha = 0.22f;
    /// <summary>
    /// Read only in Start; a later change does not reach the journey values.
    /// </summary>
    public float multiplierJourney = 1.5f;
    /// <summary>
    /// This and the next two factors are overwritten on each UpdateRewardsNumbers from the profile,
    /// so values set by hand do not last.
    /// </summary>
    public float multiplierXP;
    public float multiplierCoins;
    public float multiplierElixir;

    // Single-chapter reward table (scene data) and the journey values computed from it.
    public int easyXpNumbers, easyCoinsNumbers, easyElixirNumbers;
    public int mediumXpNumbers, mediumCoinsNumbers, mediumElixirNumbers;
    public int hardXpNumbers, hardCoinsNumbers, hardElixirNumbers;
    public int easyXpJourneyNumbers, easyCoinsJourneyNumbers, easyElixirJourneyNumbers;
    public int mediumXpJourneyNumbers, mediumCoinsJourneyNumbers, mediumElixirJourneyNumbers;
    public int hardXpJourneyNumbers, hardCoinsJourneyNumbers, hardElixirJourneyNumbers;

    // Scene objects.
    public RectTransform? galleryContainer;
    public Button? levelButton;
    public List<GameObject> clickObjects = [];
    public Image? infoBackground;
    public Image? infoElixir;
    public Text? nameText;
    public Text? descriptionText;
    public Text? counterText;
    public Text? counterMaxText;
    public List<Image> elixirImages = [];
    public CanvasGroup? mediumPanel, hardPanel, mediumJourneyPanel, hardJourneyPanel;
    public RectTransform? shine, journeyShine;
    /// <summary>The "unlock Medium and Hard" notes under the choices, shown only while those are locked.</summary>
    public GameObject? lockHint, journeyLockHint;
    public GameObject? gameplayPanel, gameplayJourneyPanel, chaptersPanel, journeyFolderPanel;
    public Image? panelBlock;
    public Text? loadingText;
    public List<GameObject> chapterInstructionRoots = [];

    /// <summary>Amount and "extra" texts of the preview, by difficulty (0..2) then kind (xp, coins, elixir); journey second.</summary>
    public Text?[,] amountTexts = new Text?[6, 3];
    public Text?[,] extraTexts = new Text?[6, 3];

    /// <summary>
    /// Parallel to galleryItems, index for index. Layout reads cards[i] for every item, so adding
    /// items after BuildCards without building again would run past the end of this list.
    /// </summary>
    private readonly List<RectTransform> cards = [];
    /// <summary>
    /// The running sweep of each choice, kept so that ApplyLock can stop it before starting
    /// another.
    /// </summary>
    private Sequence? shineLoop, journeyShineLoop;
    private bool launching;

    public IReadOnlyList<RectTransform> Cards => cards;
    public bool IsLaunching => launching;

    private PlayerStats? Stats => StatsManager.Instance?.playerStats;
    private int Count => galleryItems.Count;
    /// <summary>
    /// With five items this is index 4; with a single item that item is itself the placeholder.
    /// </summary>
    private bool OnPlaceholder => Count > 0 && currentIndex == Count - 1;

    protected override void Start()
    {
        // Computed before the early return below, so journeys have their rewards even when there
        // is no gallery to show, and before UpdateRewardsNumbers, which prints them.
        easyXpJourneyNumbers = GalleryMath.JourneyValue(easyXpNumbers, multiplierJourney);
        easyCoinsJourneyNumbers = GalleryMath.JourneyValue(easyCoinsNumbers, multiplierJourney);
        easyElixirJourneyNumbers = GalleryMath.JourneyValue(easyElixirNumbers, multiplierJourney);
        mediumXpJourneyNumbers = GalleryMath.JourneyValue(mediumXpNumbers, multiplierJourney);
        mediumCoinsJourneyNumbers = GalleryMath.JourneyValue(mediumCoinsNumbers, multiplierJourney);
        mediumElixirJourneyNumbers = GalleryMath.JourneyValue(mediumElixirNumbers, multiplierJourney);
        hardXpJourneyNumbers = GalleryMath.JourneyValue(hardXpNumbers, multiplierJourney);
        hardCoinsJourneyNumbers = GalleryMath.JourneyValue(hardCoinsNumbers, multiplierJourney);
        hardElixirJourneyNumbers = GalleryMath.JourneyValue(hardElixirNumbers, multiplierJourney);

        if (Count == 0 || galleryContainer is null) return;
        BuildCards();
        Layout(animated: false);
        UpdatePlayButton();
        UpdateRewardsNumbers();
        if (gameplayPanel) gameplayPanel!.SetActive(false);
        if (gameplayJourneyPanel) gameplayJourneyPanel!.SetActive(false);
    }

    protected override void OnDestroy()
    {
        // Info panel sequences and light sweeps carry this object as their target, so this one
        // call reaches them. The sweeps loop without end and would not finish by themselves.
        World.Tweens.Kill(this);
        foreach (var c in cards) if (c) World.Tweens.Kill(c);
    }

    private void BuildCards()
    {
        // Works on a copy of the child list, since destroying children may change the list being
        // walked.
        foreach (var child in galleryContainer!.Transform.Children.ToArray()) World.Objects.Destroy(child.GameObject);
        cards.Clear();
        for (int i = 0; i < Count; i++)
        {
            var item = galleryItems[i];
            var r = new GameObject("Card" + i, galleryContainer.Transform).AddComponent<RectTransform>();
            r.SizeDelta = new Vector2(752, 504);
            var img = r.GameObject.AddComponent<Image>();
            img.Sprite = item.levelSprite;
            img.CornerRadius = 18f;
            // White leaves the picture's own colours untouched; the item colour shows only while
            // there is no picture.
            img.Color = item.levelSprite is null ? item.color : Color.White;
            // Layout relies on this group being present and does not check for it.
            r.GameObject.AddComponent<CanvasGroup>();
            var button = r.GameObject.AddComponent<Button>();
            // Keys reach the cards through the gallery as a whole (its arrows and Enter), not card by card.
            button.Navigable = false;
            if (i < Count - 1)
            {
                // A for loop has one shared i, so handlers capturing it would all see its final
                // value, Count, which OnGalleryItemClicked rejects as out of range. The copy gives
                // each card its own index.
                int k = i;
                button.OnClick.AddListener(() => OnGalleryItemClicked(k));
            }
            else button.Interactable = false;
            cards.Add(r);
        }
    }

    /// <summary>Places every card by its wrapped offset; animated moves use the transition ease.</summary>
    private void Layout(bool animated)
    {
        int n = Count;
        RectTransform? centre = null;
        for (int i = 0; i < n; i++)
        {
            var card = cards[i];
            int d = GalleryMath.Offset(i, currentIndex, n);
            float x = itemSpacing * d;
            float scale = GalleryMath.TargetScale(d, scaleMultiplier);
            // This is the final alpha, not the one the card is fading through; it also decides
            // below whether the card takes taps, so that changes at once even in an animated move.
            float alpha = GalleryMath.TargetAlpha(d);
            var group = card.GetComponent<CanvasGroup>()!;
            // Position, scale and alpha are animated on three different objects, so each is
            // stopped separately. A tween left from the previous layout would keep writing over
            // the new values.
            World.Tweens.Kill(card);
            World.Tweens.Kill(card.Transform);
            World.Tweens.Kill(group);
            if (animated)
            {
                card.TweenAnchorPosX(x, transitionDuration).SetEase(transitionEase);
                card.Transform.TweenScale(scale, transitionDuration).SetEase(transitionEase);
                // Fades take a quarter of the move: 0.125 s of the default 0.5 s.
                group.TweenAlpha(alpha, transitionDuration * 0.25f);
            }
            else
            {
                card.AnchoredPosition = new Vector2(x, 0);
                card.Transform.LocalScale = new Vector3(scale, scale, 1f);
                group.Alpha = alpha;
            }
            // Cards out of sight take no taps.
            group.BlocksRaycasts = alpha > 0f;
            if (d == 0) centre = card;
        }
        // Cards are 752 wide but by default only 300 apart, so neighbours overlap; going last
        // among the siblings puts the centred card over them.
        centre?.Transform.SetAsLastSibling();

        var item = galleryItems[currentIndex];
        foreach (var e in elixirImages) if (e) e.Sprite = item.elixir;
        UpdateInfoPanel(animated);
    }

    private void UpdateInfoPanel(bool animated)
    {
        var item = galleryItems[currentIndex];
        // The lock changes at once, ahead of the animated text. Only a flag of exactly 1 unlocks,
        // so the placeholder and a missing profile, which both give 0, show as locked.
        ApplyLock(item.SkipTutorial(Stats) == 1, mediumPanel, hardPanel, shine, lockHint, ref shineLoop);

        // The item is fixed when the method is called, but the counter reads currentIndex when
        // Swap runs. They agree because Swap runs halfway through the transition, while navigation
        // is still held back.
        void Swap()
        {
            if (infoElixir)
            {
                infoElixir!.Sprite = item.elixir;
                infoElixir.GameObject.SetActive(item.elixir is not null); // a card that pays none shows no orb
            }
            if (nameText) nameText!.Value = item.name;
            if (descriptionText) descriptionText!.Value = item.description;
            if (infoBackground) infoBackground!.Color = item.color;
            if (counterText) counterText!.Value = (currentIndex + 1).ToString(System.Globalization.CultureInfo.CurrentCulture);
            if (counterMaxText) counterMaxText!.Value = Count.ToString(System.Globalization.CultureInfo.CurrentCulture);
        }

        // The animated path needs all three of these objects; if one is missing, the content
        // changes at once.
        if (!animated || infoElixir is null || nameText is null || descriptionText is null)
        {
            Swap();
        }
        else
        {
            World.Tweens.Kill(infoElixir);
            World.Tweens.Kill(nameText);
            World.Tweens.Kill(descriptionText);
            // With the default 0.5 s, the orb fades out until 0.25 s, the content is swapped, and
            // orb and texts fade in together until 0.5 s.
            var s = World.Tweens.Sequence().SetTarget(this);
            s.Append(infoElixir.TweenAlpha(0f, transitionDuration * 0.5f));
            s.AppendCallback(() =>
            {
                Swap();
                // The texts have no fade-out of their own: they are made transparent at the swap
                // so that the new words can fade in.
                nameText.Color = nameText.Color with { A = 0f };
                descriptionText.Color = descriptionText.Color with { A = 0f };
            });
            s.Append(infoElixir.TweenAlpha(1f, transitionDuration * 0.5f));
            s.Join(nameText.TweenAlpha(1f, transitionDuration * 0.5f));
            s.Join(descriptionText.TweenAlpha(1f, transitionDuration * 0.5f));
        }
        foreach (var o in clickObjects) if (o) o.SetActive(!OnPlaceholder);
    }

    /// <summary>Locked: Medium and Hard at half alpha, not interactive but still catching taps, with the light sweep.</summary>
    private void ApplyLock(bool unlocked, CanvasGroup? medium, CanvasGroup? hard, RectTransform? shineRect, GameObject? hint, ref Sequence? loop)
    {
        if (hint) hint!.SetActive(!unlocked);
        foreach (var g in new[] { medium, hard })
        {
            if (!g) continue;
            g!.Alpha = unlocked ? 1f : 0.5f;
            g.Interactable = unlocked;
            // A locked choice still catches its taps, so they do not fall through to whatever lies
            // behind it.
            g.BlocksRaycasts = true;
        }
        // Runs on every card change, so the old sweep must end first or two would move the same
        // rectangle. The ref parameter clears the caller's own field, which keeps the chapter and
        // journey sweeps apart.
        loop?.Kill();
        loop = null;
        if (shineRect is null) return;
        shineRect.GameObject.SetActive(!unlocked);
        if (!unlocked) loop = LightSweep(shineRect);
    }

    /// <summary>The light sweep over a locked choice: wait 0.1 s, cross in 5 s, fading in and out.</summary>
    private Sequence? LightSweep(RectTransform shineRect)
    {
        var img = shineRect.GetComponent<Image>();
        if (img is null) return null;
        shineRect.AnchoredPosition = shineRect.AnchoredPosition with { X = -101f };
        img.Color = img.Color with { A = 0f };
        var s = World.Tweens.Sequence().SetTarget(this);
        s.AppendInterval(0.1f);
        s.Append(shineRect.TweenAnchorPosX(120f, 5f).SetEase(Ease.InOutQuad));
        // Insert takes a time from the start of the sequence, so this fade-in runs from 0.6 s to
        // 0.9 s.
        s.Insert(0.6, img.TweenAlpha(shinePeakAlpha, 0.3f));
        // Starts at 4.8 s and ends at 5.1 s, together with the crossing. The 0.1 and 5.0 repeat
        // the wait and crossing times above and must change with them.
        s.Insert(0.1 + 5.0 - 0.3, img.TweenAlpha(0f, 0.3f));
        s.SetLoops(-1, LoopType.Restart);
        return s;
    }

    private void UpdatePlayButton()
    {
        if (levelButton) levelButton!.Interactable = !OnPlaceholder;
    }

    /// <summary>Gives a card its picture once it has been painted.</summary>
    public void SetCardPicture(int index, Sprite sprite)
    {
        // A picture for an index outside the gallery is ignored.
        if (index < 0 || index >= Count) return;
        // Stored on the item first, so a picture that arrives before the cards exist is picked up
        // by BuildCards.
        galleryItems[index].levelSprite = sprite;
        if (index < cards.Count && cards[index] && cards[index].GetComponent<Image>() is { } img)
        {
            img.Sprite = sprite;
            // Removes the item colour the card was tinted with while it had no picture.
            img.Color = Color.White;
        }
    }

    // ---- navigation ----

    public void NextItem() => Step(+1);

    public void PreviousItem() => Step(-1);

    private void Step(int delta)
    {
        // The Count test keeps an empty gallery away from the index arithmetic and from Layout,
        // which reads the current item.
        if (isTransitioning || Count == 0 || launching) return;
        currentIndex = GalleryMath.Step(currentIndex, delta, Count);
        MoveTo();
    }

    /// <summary>
    /// Callers set currentIndex first; this only brings the screen in line with it.
    /// </summary>
    private void MoveTo()
    {
        isTransitioning = true;
        Layout(animated: true);
        UpdatePlayButton();
        // A timer left from an earlier move would otherwise clear isTransitioning before this move
        // is over.
        CancelInvoke(EndTransition);
        Invoke(EndTransition, transitionDuration);
    }

    private void EndTransition() => isTransitioning = false;

    public void OnGalleryItemClicked(int k)
    {
        // Swallows the one click that follows a drag and resets the flag. If no click comes, the
        // next OnSwipeBegin resets it.
        if (swipeDetected) { swipeDetected = false; return; }
        if (launching || k < 0 || k >= Count) return;
        // A tap on the centred card opens its difficulty choice, even during a transition; a tap
        // on a side card only centres it and has to wait for the transition to end.
        if (k == currentIndex)
        {
            if (OnPlaceholder) return;
            SoundFXManager.InScene(World)?.PlayButtonSound();
            OpenGameplay();
            return;
        }
        if (isTransitioning) return;
        currentIndex = k;
        MoveTo();
    }

    /// <summary>The play button: opens the centred chapter's difficulty choice.</summary>
    public void OpenGameplay()
    {
        if (OnPlaceholder || launching) return;
        if (gameplayPanel) gameplayPanel!.SetActive(true);
        if (chaptersPanel) chaptersPanel!.SetActive(false);
        inGameplay = true;
        // Refreshed on opening, because the factors come from the profile, which may have changed
        // since Start.
        UpdateRewardsNumbers();
    }

    public void GameplayClose()
    {
        if (launching) return;
        if (gameplayPanel) gameplayPanel!.SetActive(false);
        if (chaptersPanel) chaptersPanel!.SetActive(true);
        inGameplay = false;
    }

    public void GameplayJourneyOpen()
    {
        if (launching) return;
        bool allPlayed = true;
        var s = Stats;
        // Leaves out the last item, whose flag is 0 and would keep the journey locked for good.
        // One chapter with flag 0 is enough to lock Medium and Hard; without a profile every flag
        // reads 0.
        for (int i = 0; i < Count - 1; i++) if (galleryItems[i].SkipTutorial(s) == 0) allPlayed = false;
        ApplyLock(allPlayed, mediumJourneyPanel, hardJourneyPanel, journeyShine, journeyLockHint, ref journeyShineLoop);
        if (gameplayJourneyPanel) gameplayJourneyPanel!.SetActive(true);
        if (journeyFolderPanel) journeyFolderPanel!.SetActive(false);
        if (chaptersPanel) chaptersPanel!.SetActive(false); // the gallery does not show through the choice
        inGameplay = true;
        UpdateRewardsNumbers();
    }

    public void GameplayJourneyClose()
    {
        if (launching) return;
        if (gameplayJourneyPanel) gameplayJourneyPanel!.SetActive(false);
        if (journeyFolderPanel) journeyFolderPanel!.SetActive(true);
        if (chaptersPanel) chaptersPanel!.SetActive(true);
        inGameplay = false;
    }

    // ---- swipes (forwarded by SwipeEvent) ----

    public void OnSwipeBegin(Vector2 position)
    {
        if (!isPlay) return;
        swipeStart = position;
        swipeActive = true;
        // Clears a mark left by an earlier drag that was not followed by a click.
        swipeDetected = false;
    }

    public void OnSwipeDrag(Vector2 position)
    {
        if (!swipeActive) return;
        // Set but not taken back during the drag, so moving out and returning to the start still
        // cancels the tap.
        if (MathF.Abs(position.X - swipeStart.X) > 10f) swipeDetected = true;
    }

    public void OnSwipeEnd(Vector2 position)
    {
        if (!swipeActive) return;
        // Cleared before the checks below, so the gesture is over even when it moves nothing.
        swipeActive = false;
        float dx = position.X - swipeStart.X;
        // From x = 400 to 250, dx is -150 and the next card comes. A drag of 60 is too short to
        // move the gallery, yet past the 10 that cancels the tap, so it does nothing at all.
        if (inGameplay || MathF.Abs(dx) <= swipeThreshold) return;
        if (dx > 0) PreviousItem();
        else NextItem();
    }

    // ---- launches ----

    public void EasyGame() => LaunchChapter(1);
    public void MediumGame() => LaunchChapter(2);
    public void HardGame() => LaunchChapter(3);
    public void EasyGameJourney() => LaunchJourney(1);
    public void MediumGameJourney() => LaunchJourney(2);
    public void HardGameJourney() => LaunchJourney(3);

    private EnergySystem? Energy => EnergySystem.InScene(World);

    /// <summary>
    /// Difficulty runs from 1 (easy) to 3 (hard); any other number would get the easy rewards. The
    /// energy is taken here, before the launch sequence begins.
    /// </summary>
    private void LaunchChapter(int difficulty)
    {
        if (launching || OnPlaceholder) return;
        var energy = Energy;
        // A missing energy system is handled like an empty one: the energy window opens and
        // nothing starts.
        if (energy is null || energy.currentEnergy <= 0)
        {
            EnergyManager.InScene(World)?.MainWindowOpen();
            return;
        }
        // If the energy cannot be taken after all, the launch is dropped without a message.
        if (!energy.RemoveEnergy(1)) return;
        var (xp, coins, elixir) = difficulty switch
        {
            2 => (mediumXpNumbers, mediumCoinsNumbers, mediumElixirNumbers),
            3 => (hardXpNumbers, hardCoinsNumbers, hardElixirNumbers),
            _ => (easyXpNumbers, easyCoinsNumbers, easyElixirNumbers),
        };
        StartCoroutine(Launch(difficulty, xp, coins, elixir, journey: false));
    }

    /// <summary>
    /// Costs 4 energy where a chapter costs 1. There is no placeholder test, because a journey
    /// starts at the first chapter whichever card is centred.
    /// </summary>
    private void LaunchJourney(int difficulty)
    {
        if (launching) return;
        var energy = Energy;
        if (energy is null || energy.currentEnergy < 4)
        {
            EnergyManager.InScene(World)?.MainWindowOpen();
            return;
        }
        if (!energy.RemoveEnergy(4)) return;
        var (xp, coins, elixir) = difficulty switch
        {
            2 => (mediumXpJourneyNumbers, mediumCoinsJourneyNumbers, mediumElixirJourneyNumbers),
            3 => (hardXpJourneyNumbers, hardCoinsJourneyNumbers, hardElixirJourneyNumbers),
            _ => (easyXpJourneyNumbers, easyCoinsJourneyNumbers, easyElixirJourneyNumbers),
        };
        StartCoroutine(Launch(difficulty, xp, coins, elixir, journey: true));
    }

    /// <summary>
    /// Expects the energy to be paid already. The waits add up to 4.1 s: 1 s before the music stops
    /// and the screen darkens, 1 s for the darkening, then 2.1 s with the instructions.
    /// </summary>
    private IEnumerator Launch(int difficulty, int xp, int coins, int elixir, bool journey)
    {
        launching = true;
        if (panelBlock)
        {
            // The block goes up fully transparent so that it catches taps from the first moment, a
            // second before it visibly darkens.
            panelBlock!.GameObject.SetActive(true);
            panelBlock.Color = new Color(0, 0, 0, 0);
            panelBlock.RaycastTarget = true;
        }
        // The amounts are the plain table values; the profile factors are not applied here, as
        // this class uses them only for the preview.
        ChapterLaunch.Hand(World, new ChapterLaunch(difficulty, xp, coins, elixir, journey));

        yield return new WaitForSeconds(1f);
        World.Objects.FindFirst<MusicManager>()?.FadeOutAndStop();
        SoundFXManager.InScene(World)?.PlayButtonSound();
        if (panelBlock) panelBlock!.TweenAlpha(1f, fadeDuration).SetEase(Ease.InSine);
        // Leaves room for the default 0.8 s fade; a fadeDuration above 1 would still be darkening
        // when the loading text appears.
        yield return new WaitForSeconds(1f);
        if (loadingText) loadingText!.TweenAlpha(0.67f, fadeDuration).SetEase(Ease.Linear);
        foreach (var p in chapterInstructionRoots) if (p) p.SetActive(false);
        // Must name the same chapter as the scene loaded at the end: the first one for a journey,
        // otherwise the centred card's.
        int panel = journey ? 0 : currentIndex;
        if (panel >= 0 && panel < chapterInstructionRoots.Count && chapterInstructionRoots[panel] is { } root && root)
        {
            root.SetActive(true);
            // Adds a group to a panel that has none, since the fade-in works on the group's alpha.
            var g = root.GetComponent<CanvasGroup>() ?? root.AddComponent<CanvasGroup>();
            g.Interactable = false;
            g.Alpha = 0f;
            g.TweenAlpha(1f, 1f).SetEase(Ease.Linear);
        }
        // The panel takes 1 s to fade in, which leaves 1.1 s of it fully visible.
        yield return new WaitForSeconds(2.1f);
        SceneLoader.LoadScene(World, journey ? SceneLoader.FirstChapterSceneIndex : currentIndex + SceneLoader.FirstChapterSceneIndex);
    }

    // ---- reward preview ----

    public void UpdateRewardsNumbers()
    {
        // Without a profile the factors are those of a fresh PlayerStats, so the preview still
        // fills in.
        var s = Stats ?? new PlayerStats();
        multiplierXP = GalleryMath.XpFactor(s);
        multiplierElixir = GalleryMath.ElixirFactor(s);
        multiplierCoins = GalleryMath.CoinsFactor(s);
        // Rows and columns must keep the layout of the text arrays: rows 0 to 2 are the chapter
        // difficulties, 3 to 5 the journey ones, and columns are xp, coins, elixir. Row 4, column
        // 1 is thus the Medium journey's coins.
        int[,] values =
        {
            { easyXpNumbers, easyCoinsNumbers, easyElixirNumbers },
            { mediumXpNumbers, mediumCoinsNumbers, mediumElixirNumbers },
            { hardXpNumbers, hardCoinsNumbers, hardElixirNumbers },
            { easyXpJourneyNumbers, easyCoinsJourneyNumbers, easyElixirJourneyNumbers },
            { mediumXpJourneyNumbers, mediumCoinsJourneyNumbers, mediumElixirJourneyNumbers },
            { hardXpJourneyNumbers, hardCoinsJourneyNumbers, hardElixirJourneyNumbers },
        };
        // Same order as the columns above, with coins before elixir; swapping two would show one
        // reward's bonus under another.
        float[] factors = [multiplierXP, multiplierCoins, multiplierElixir];
        for (int row = 0; row < 6; row++)
        {
            for (int kind = 0; kind < 3; kind++)
            {
                // Entries with no text object are skipped, so a scene need not fill the whole
                // table.
                if (amountTexts[row, kind] is { } a && a) a.Value = values[row, kind].ToString(System.Globalization.CultureInfo.InvariantCulture);
                if (extraTexts[row, kind] is { } e && e) e.Value = GalleryMath.ExtraText(values[row, kind], factors[kind]);
            }
        }
    }

    /// <summary>
    /// Gives an empty string where no text is assigned, but a row outside 0 to 5 or a kind outside
    /// 0 to 2 throws.
    /// </summary>
    public string ExtraTextOf(int row, int kind) => extraTexts[row, kind]?.Value ?? "";
}

/// <summary>Forwards the gallery area's drags to the gallery as swipes.</summary>
public sealed class SwipeEvent : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// While this is null, drags are ignored.
    /// </summary>
    public PlayManager? gallery;

    /// <summary>
    /// Starts from the press position, so movement made before the drag was recognised counts
    /// towards the swipe distance.
    /// </summary>
    public void OnBeginDrag(PointerEventData eventData) => gallery?.OnSwipeBegin(eventData.PressPosition);
    public void OnDrag(PointerEventData eventData) => gallery?.OnSwipeDrag(eventData.Position);
    public void OnEndDrag(PointerEventData eventData) => gallery?.OnSwipeEnd(eventData.Position);
}
