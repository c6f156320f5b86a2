/*
 * Runs a daily prize wheel, from the server's time to the paid prize. FetchServerTime sets the
 * clock that every availability check uses, and nothing can be offered until the first answer sets
 * initialized. A spin then passes through fixed states: the spin is recorded and saved, isSpinning
 * covers the animation, finalSector holds the unclaimed prize, and ClaimReward pays it and clears
 * the field. Both fields block a new spin, so they have to change in that order. WheelRules holds
 * the day and geometry rules, while this component keeps the state, the timing and the display.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Rendering;
using WardZero.Engine.Timing;
using WardZero.Engine.Tweening;
using WardZero.Engine.UI;
using WardZero.Game.Audio;
using WardZero.Game.Core;
using WardZero.Game.Services;

namespace WardZero.Game.Progression;

/// <summary>
/// The daily fortune wheel. One free spin per wheel day by the server's clock (fetched at start and
/// again when the game comes back, advanced in between by the game's own running time, so moving the
/// device clock changes nothing while the server answers), one more for a rewarded advert, a weighted
/// draw, a six-second spin that lands on the drawn sector, and the prize paid once at the claim.
/// </summary>
public sealed class FortuneWheelManager : Behaviour
{
    /// <summary>
    /// Pay, Describe, Label and Colour treat a value they do not name as the elixir multiplier, so
    /// a new reward needs its own case in each of them.
    /// </summary>
    public enum RewardType
    {
        Coins = 0,
        Gems = 1,
        ShieldAbility = 2,
        TimeAbility = 3,
        HintsAbility = 4,
        XPMultiplier = 5,
        CoinsMultiplier = 6,
        ElixirMultiplier = 7,
    }

    public int resetHourUTC;
    public int resetMinuteUTC;
    public float spinSeconds = 6f;
    /// <summary>
    /// finalSector is an index into this list, so the list must keep its order and length from the
    /// draw until the prize is claimed.
    /// </summary>
    public readonly List<FortuneWheelSector> Sectors = [];

    public RectTransform? Circle;
    public RectTransform? pointer;
    public Button? FreeTurnButton;
    public Button? adSpinButton;
    public Text? NextFreeTurnTimerText;
    public GameObject? NextTurnTimerWrapper;
    public GameObject? confirmationPanel;
    public Text? prizeText;
    public Image? prizeIcon;
    public RectTransform? burst;
    public Button? claimButton;
    public Button? closeButton;
    public Image? buttonMenuImage;
    public Color activeButtonColor = Color.White;
    public Color inactiveButtonColor = new(0.7f, 0.7f, 0.7f, 0.5f);

    public bool initialized;
    public bool isSpinning;
    /// <summary>The sector whose prize waits for the claim; −1 when none.</summary>
    public int finalSector = -1;

    /// <summary>Raised when a prize has been paid (its sector).</summary>
    public event Action<int>? PrizePaid;

    /// <summary>
    /// These two belong together: the server's time and the game's running time at the moment it
    /// arrived. Setting one without the other would shift the wheel's clock.
    /// </summary>
    private DateTime fetchedUtc;
    private double fetchedAt;
    /// <summary>
    /// Counts the requests; an answer is used only if no newer request has been made since.
    /// </summary>
    private int fetchGeneration;
    private int lastPeg;
    /// <summary>
    /// The wheel's angle, carried over from spin to spin, so the next spin starts where the last
    /// one stopped.
    /// </summary>
    private float rotation;

    /// <summary>
    /// Values out of range are pulled in instead of spilling into another day: an hour of 24
    /// becomes 23.
    /// </summary>
    private TimeSpan Reset => new(Math.Clamp(resetHourUTC, 0, 23), Math.Clamp(resetMinuteUTC, 0, 59), 0);
    private PlayerStats Stats => PlayerProgress.Of(World).Stats;

    /// <summary>The wheel's clock: the last server time plus the game's running time since (never the device clock).</summary>
    public DateTime ServerUtcNow => initialized ? fetchedUtc.AddSeconds(World.Time.UnscaledTimeDouble - fetchedAt) : World.Time.UtcNow;

    public bool FreeSpinAvailable => initialized && WheelRules.FreeSpinAvailable(Stats, ServerUtcNow, Reset);
    public bool AdSpinAvailable => initialized && WheelRules.AdSpinAvailable(Stats, ServerUtcNow, Reset);

    public static FortuneWheelManager? InScene(GameWorld world) => world.Objects.FindFirst<FortuneWheelManager>(includeInactive: true);

    protected override void Start()
    {
        FreeTurnButton?.OnClick.AddListener(TurnWheel);
        adSpinButton?.OnClick.AddListener(OnAdSpinClicked);
        claimButton?.OnClick.AddListener(ClaimReward);
        // Closing the panel also claims, so the prize cannot be lost by dismissing it.
        closeButton?.OnClick.AddListener(ClaimReward);
        if (confirmationPanel) confirmationPanel!.SetActive(false);
        // Kept in a field so that OnDestroy unsubscribes from the same object that was subscribed
        // to here.
        ads = AdManager.Instance;
        if (ads is not null) ads.OnRewardedAdLoaded += Refresh;
        FetchServerTime();
        StartCoroutine(Clock());
        StartCoroutine(Blink());
    }

    private AdManager? ads;

    protected override void OnDestroy()
    {
        if (ads is not null) ads.OnRewardedAdLoaded -= Refresh;
    }

    /// <summary>Asks for the server's time; the wheel starts (or carries on) when it arrives.</summary>
    public void FetchServerTime()
    {
        int generation = ++fetchGeneration;
        ServerTime.For(World).Fetch(utc =>
        {
            // The answer may come after this object is destroyed or after a newer request, and an
            // old time must not replace a newer one.
            if (!this || generation != fetchGeneration) return;
            // A time not marked as UTC is converted with ToUniversalTime, which takes an
            // unspecified kind for local time, so the source should mark its value as UTC.
            fetchedUtc = utc.Kind == DateTimeKind.Utc ? utc : DateTime.SpecifyKind(utc.ToUniversalTime(), DateTimeKind.Utc);
            fetchedAt = World.Time.UnscaledTimeDouble;
            // Read before initialized is set, so the startup checks run on the first answer only
            // and later ones just correct the clock.
            bool first = !initialized;
            initialized = true;
            if (first) StartupChecks();
            Refresh();
        });
    }

    /// <summary>
    /// The checks of the first server time: a new wheel day clears yesterday's advert spin, and the
    /// check time is stored in "LastResetCheckTicks" (written for older copies of the game; the day
    /// itself comes from the server's clock, so a stored value is never trusted).
    /// </summary>
    private void StartupChecks()
    {
        var now = ServerUtcNow;
        var prefs = World.Preferences;
        var s = Stats;
        // Both steps below only note whether they changed something, so the profile is saved once
        // at most.
        bool changed = WheelRules.RollOver(s, now, Reset);
        // A stored spin time in the future without a stored day is cleared.
        if (s.lastWheelSpinTicks != 0 && string.IsNullOrEmpty(s.lastWheelSpinDate) && s.lastWheelSpinTicks > now.Ticks)
        {
            s.lastWheelSpinTicks = 0;
            changed = true;
        }
        if (changed) PlayerProgress.Of(World).Save();
        prefs.SetString(PrefKeys.LastResetCheckTicks, now.Ticks.ToString(CultureInfo.InvariantCulture));
        prefs.Save();
    }

    private IEnumerator Clock()
    {
        while (true)
        {
            yield return new WaitForSecondsRealtime(1f);
            // The new day is noticed while the game is open too, within about a second; the
            // profile is saved only when RollOver reports a change, not on every pass.
            if (initialized && WheelRules.RollOver(Stats, ServerUtcNow, Reset)) PlayerProgress.Of(World).Save();
            Refresh();
        }
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        // Sets the clock anew after an absence. Until a first answer has come there is no running
        // clock to correct, so nothing is asked here.
        if (hasFocus && initialized) FetchServerTime();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!initialized || NotificationManager.Instance is not { } notes) return;
        // Cancelled both on leaving and on returning: leaving again cannot stack a second
        // reminder, and a player who is back needs none.
        notes.CancelSpinNotifications();
        if (!paused || !notes.RemindersAllowed || Stats.adSpin == 1) return;
        var left = WheelRules.NextReset(ServerUtcNow, Reset) - ServerUtcNow;
        // With a free spin still waiting there is no reset to wait for, so no reminder is
        // scheduled.
        if (left > TimeSpan.Zero && !FreeSpinAvailable) notes.ScheduleDailySpinNotification(left);
    }

    /// <summary>Shows the button the day allows, the countdown to the next free spin, and the menu button's light.</summary>
    public void Refresh()
    {
        bool free = FreeSpinAvailable;
        bool ad = AdSpinAvailable;
        bool adReady = AdManager.Instance?.IsRewardedReady() ?? false;
        // Just one of the two buttons shows. The advert button appears once the free spin is gone
        // and an advert spin is left; with neither, the free button stays visible but disabled,
        // beside the countdown.
        if (FreeTurnButton) FreeTurnButton!.GameObject.SetActive(free || !ad);
        if (adSpinButton) adSpinButton!.GameObject.SetActive(!free && ad);
        // Being available is not enough: a running spin or an unclaimed prize keeps both buttons
        // disabled.
        Style(FreeTurnButton, free && !isSpinning && finalSector < 0);
        Style(adSpinButton, ad && adReady && !isSpinning && finalSector < 0);
        bool waiting = initialized && !free;
        if (NextTurnTimerWrapper) NextTurnTimerWrapper!.SetActive(waiting);
        if (waiting && NextFreeTurnTimerText)
        {
            var now = ServerUtcNow;
            NextFreeTurnTimerText!.Value = WheelRules.Countdown(WheelRules.NextReset(now, Reset) - now);
        }
    }

    private void Style(Button? b, bool on)
    {
        if (!b) return;
        b!.Interactable = on;
        if (b.GetComponent<Image>() is { } img) img.Color = img.Color with { A = on ? activeButtonColor.A : inactiveButtonColor.A };
    }

    private IEnumerator Blink()
    {
        bool lit = true;
        while (true)
        {
            yield return new WaitForSecondsRealtime(0.5f);
            // The wait stands before this check, so a missing image skips one round without
            // locking the loop.
            if (!buttonMenuImage) continue;
            bool spinReady = FreeSpinAvailable || (AdSpinAvailable && (AdManager.Instance?.IsRewardedReady() ?? false));
            // Flips every half second while a spin is ready. When none is, it falls to false, so
            // the first blink after one becomes ready is the bright colour.
            lit = spinReady && !lit;
            buttonMenuImage!.Color = spinReady
                ? (lit ? new Color(1f, 0.78f, 0.3f, 1f) : new Color(0.55f, 0.35f, 0.12f, 1f))
                : new Color(0.16f, 0.22f, 0.2f, 1f);
        }
    }

    /// <summary>The free-spin button: takes the day's spin (saved before the wheel turns) and spins.</summary>
    public void TurnWheel()
    {
        // TakeFreeSpin stands last because it uses up the day's spin; the earlier tests end the
        // expression before a busy wheel could spend it.
        if (isSpinning || finalSector >= 0 || !WheelRules.TakeFreeSpin(Stats, ServerUtcNow, Reset)) return;
        PlayerProgress.Of(World).Save();
        Spin();
    }

    /// <summary>The advert button: after the advert's reward, the day's second spin.</summary>
    public void OnAdSpinClicked()
    {
        if (isSpinning || finalSector >= 0 || !AdSpinAvailable || AdManager.Instance is not { } ads) return;
        // Disabled at once against a second tap; Refresh judges it again when the advert closes or
        // could not be shown.
        Style(adSpinButton, false);
        bool shown = ads.ShowRewarded(() =>
        {
            World.Scheduler.After(0.2f, realTime: true, () => World.Scheduler.After(0f, realTime: true, () =>
            {
                // Time has passed since the tap, and the wheel day or the state may have changed,
                // so the conditions are tested again before the spin is marked as used.
                if (!this || isSpinning || !AdSpinAvailable) return;
                Stats.adSpin = 1;
                PlayerProgress.Of(World).Save();
                Spin();
            }));
        }, () => { if (this) Refresh(); });
        if (!shown) Refresh();
    }

    private void Spin()
    {
        if (!Circle || Sectors.Count == 0) return;
        SoundFXManager.InScene(World)?.PlayButtonSound();
        isSpinning = true;
        Refresh();
        int n = Sectors.Count;
        // The result is drawn before the wheel moves, and the end angle is worked out from it. The
        // animation therefore only shows the prize and cannot change it.
        int sector = WheelRules.Pick(Sectors, World.Random.Range);
        // A random shift either way from the landing point, within the limit WheelRules gives for
        // this number of sectors, so that the wheel does not always stop at the same spot.
        float offset = World.Random.Range(-WheelRules.MaxOffset(n), WheelRules.MaxOffset(n));
        float start = rotation;
        float end = WheelRules.FinalRotation(start, sector, n, offset);
        // Set to the starting peg, so the first frame does not click without a peg being passed.
        lastPeg = WheelRules.PegIndex(start, n);
        Circle!.KillTweens();
        World.Tweens.To(() => rotation, SetRotation, end, spinSeconds).SetEase(Ease.OutBounce).SetUpdate(true).SetLink(GameObject)
            .OnComplete(() =>
            {
                isSpinning = false;
                // Set as soon as the wheel stops, a second before the panel opens; during that
                // second it is what keeps a new spin from starting.
                finalSector = sector;
                World.Scheduler.After(1f, realTime: true, () => { if (this) ShowPrize(sector); });
            });
    }

    private void SetRotation(float r)
    {
        rotation = r;
        if (Circle) Circle!.RotationZ = r;
        int n = Math.Max(1, Sectors.Count);
        int peg = WheelRules.PegIndex(r, n);
        // Compares for any difference, not for a rise, because the bouncing end also turns the
        // wheel backwards over pegs. A frame that jumps from peg 3 to peg 5 gives one click, not
        // two.
        if (peg == lastPeg) return;
        lastPeg = peg;
        // The pointer flicks over each peg with a click.
        EconomySounds.Play(World, EconomySounds.Kind.Tick, 0.6f);
        if (pointer is { } p && p)
        {
            // Stops a flick still under way, so quick pegs do not leave several animations pulling
            // at the pointer.
            p.KillTweens();
            p.RotationZ = 18f;
            World.Tweens.To(() => p.RotationZ, v => p.RotationZ = v, 0f, 0.12f).SetUpdate(true).SetLink(p.GameObject);
        }
    }

    /// <summary>The sector under the pointer now.</summary>
    public int SectorUnderPointer => WheelRules.SectorUnderPointer(rotation, Math.Max(1, Sectors.Count));

    private void ShowPrize(int sector)
    {
        if (!confirmationPanel) return;
        confirmationPanel!.SetActive(true);
        confirmationPanel.Transform.SetAsLastSibling();
        if (prizeText) prizeText!.Value = Describe(Sectors[sector]);
        if (prizeIcon) prizeIcon!.Color = Colour(Sectors[sector].RewardType);
        // ClaimReward disabled both buttons after the previous prize, so they are enabled again
        // here.
        if (claimButton) claimButton!.Interactable = true;
        if (closeButton) closeButton!.Interactable = true;
        EconomySounds.Play(World, EconomySounds.Kind.Win);
        if (confirmationPanel.GetComponent<CanvasGroup>() is { } g)
        {
            g.Alpha = 0f;
            g.TweenAlpha(1f, 0.2f).SetUpdate(true).SetLink(GameObject);
        }
        if (burst is { } b && b)
        {
            var t = b.Transform;
            t.KillTweens();
            t.LocalScale = new Vector3(0.3f, 0.3f, 1f);
            t.TweenScale(new Vector3(1.25f, 1.25f, 1f), 0.6f).SetEase(Ease.OutBack).SetUpdate(true).SetLink(GameObject);
            World.Tweens.To(() => b.RotationZ, v => b.RotationZ = v, b.RotationZ + 90f, 6f).SetLoops(-1, LoopType.Incremental).SetEase(Ease.Linear).SetUpdate(true).SetLink(b.GameObject);
        }
    }

    /// <summary>The claim and close buttons: the first one pays the prize (saved at once); later ones do nothing.</summary>
    public void ClaimReward()
    {
        if (finalSector < 0 || isSpinning) return;
        // The sector is copied and the field cleared before anything is paid, so a second click,
        // or a call made from within the payment, ends at the check above.
        int sector = finalSector;
        finalSector = -1;
        if (claimButton) claimButton!.Interactable = false;
        if (closeButton) closeButton!.Interactable = false;
        Pay(Sectors[sector]);
        if (World.Objects.FindFirst<TopHeaderManager>() is { } header && header.xpSound) header.xpSound!.Play();
        if (confirmationPanel) confirmationPanel!.SetActive(false);
        // Raised after the payment and the closing of the panel, so a listener sees the new
        // balance and finalSector already at −1.
        PrizePaid?.Invoke(sector);
        Refresh();
    }

    private void Pay(FortuneWheelSector prize)
    {
        var progress = PlayerProgress.Of(World);
        switch (prize.RewardType)
        {
            // RewardValue counts for coins and gems only; an ability gives one charge whatever the
            // sector's value says.
            case RewardType.Coins: progress.AddCoins(prize.RewardValue); break;
            case RewardType.Gems: progress.AddGems(prize.RewardValue); break;
            case RewardType.ShieldAbility: progress.AddCharges(Ability.Shield, 1); break;
            case RewardType.TimeAbility: progress.AddCharges(Ability.Time, 1); break;
            case RewardType.HintsAbility: progress.AddCharges(Ability.Hints, 1); break;
            default:
                var type = prize.RewardType switch
                {
                    RewardType.XPMultiplier => MultiplierTimerManager.MultiplierType.XPMultiplier,
                    RewardType.CoinsMultiplier => MultiplierTimerManager.MultiplierType.CoinsMultiplier,
                    _ => MultiplierTimerManager.MultiplierType.ElixirMultiplier,
                };
                // A running one gets another 15 minutes; a new one starts (one save either way).
                if (MultiplierRules.IsRunning(progress.Stats, type, World.Time.LocalNow)) MultiplierRules.AddTime(progress.Stats, type, World.Time.LocalNow);
                else MultiplierRules.Activate(progress.Stats, type, World.Time.LocalNow);
                // Saved before the timer manager reloads and the header redraws, so both follow
                // the finished change.
                progress.Save();
                MultiplierTimerManager.InScene(World)?.Reload();
                if (World.Objects.FindFirst<TopHeaderManager>() is { } h)
                {
                    h.MultiplierUI();
                    if (type == MultiplierTimerManager.MultiplierType.XPMultiplier) h.XPMultiStars();
                    else if (type == MultiplierTimerManager.MultiplierType.CoinsMultiplier) h.CoinsStars();
                    else h.ElixirStars();
                }
                break;
        }
    }

    /// <summary>
    /// The amount follows the player's culture, so 1500 coins read "1,500 COINS" in US English. The
    /// 15 minutes are fixed text and have to be changed together with the multiplier's real length.
    /// </summary>
    public static string Describe(FortuneWheelSector s) => s.RewardType switch
    {
        RewardType.Coins => $"{s.RewardValue.ToString("N0", CultureInfo.CurrentCulture)} COINS",
        RewardType.Gems => $"{s.RewardValue.ToString("N0", CultureInfo.CurrentCulture)} GEMS",
        RewardType.ShieldAbility => "A SHIELD CHARGE",
        RewardType.TimeAbility => "A TIME CHARGE",
        RewardType.HintsAbility => "A HINTS CHARGE",
        RewardType.XPMultiplier => "x2 XP · 15 MIN",
        RewardType.CoinsMultiplier => "x2 COINS · 15 MIN",
        _ => "x2 ELIXIRS · 15 MIN",
    };

    /// <summary>The short label drawn on a sector.</summary>
    public static string Label(FortuneWheelSector s) => s.RewardType switch
    {
        RewardType.Coins => s.RewardValue.ToString("N0", CultureInfo.CurrentCulture),
        RewardType.Gems => s.RewardValue.ToString("N0", CultureInfo.CurrentCulture) + " G",
        RewardType.ShieldAbility => "SHIELD",
        RewardType.TimeAbility => "TIME",
        RewardType.HintsAbility => "HINTS",
        RewardType.XPMultiplier => "x2 XP",
        RewardType.CoinsMultiplier => "x2 C",
        _ => "x2 EL",
    };

    /// <summary>
    /// ShowPrize tints the prize icon with this, so the colour depends on the kind of reward and
    /// not on its amount.
    /// </summary>
    public static Color Colour(RewardType t) => t switch
    {
        RewardType.Coins => HeaderUI.Coin,
        RewardType.Gems => HeaderUI.Gem,
        RewardType.ShieldAbility => new Color(0.45f, 0.7f, 0.98f),
        RewardType.TimeAbility => new Color(0.98f, 0.78f, 0.3f),
        RewardType.HintsAbility => new Color(0.7f, 0.5f, 0.95f),
        RewardType.XPMultiplier => new Color(0.56f, 0.78f, 0.62f),
        RewardType.CoinsMultiplier => new Color(0.95f, 0.6f, 0.2f),
        _ => HeaderUI.Blue,
    };
}
