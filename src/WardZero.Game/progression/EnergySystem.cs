/*
 * Puts the energy ledger on screen and keeps the profile in step with it. The ledger holds the
 * numbers and rules; this component supplies the local time, and after a change it animates the
 * bar, plays the effects, saves and redraws. Start loads the profile with the time spent away,
 * then a coroutine ticks the ledger every 0.2 s for units that come back. Leaving the game may
 * schedule a reminder, and returning reloads the profile so that the absence is credited once.
 * Energy changes should go through the methods here, since a direct call to the ledger neither
 * saves nor redraws.
 */
using System.Collections;
using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Rendering;
using WardZero.Engine.Timing;
using WardZero.Engine.Tweening;
using WardZero.Engine.UI;
using WardZero.Game.Audio;
using WardZero.Game.Core;

namespace WardZero.Game.Progression;

/// <summary>
/// The energy bar: units held out of the capacity, a unit back every 18 minutes (also while the
/// game is closed), the countdown, and the changes a launch, a refill or a level make.
/// </summary>
public sealed class EnergySystem : Behaviour, ILevelUpEnergy
{
    /// <summary>
    /// Read once, when Start builds the ledger, so a later change has no effect. Zero or less falls
    /// back to the ledger's 18 minutes.
    /// </summary>
    public float rechargeMinutes = EnergyLedger.DefaultRechargeMinutes;
    public float transitionDuration = 0.5f;
    public Color energyGainColor = new(0.2f, 1f, 0.2f, 1f);
    public Color energyUseColor = new(1f, 0.2f, 0.2f, 1f);
    public float colorFlashDuration = 0.8f;
    public Color originalEnergyBarColor = Color.White;
    public bool wasPaused;

    /// <summary>Scene objects: the bar (filled from the left), the divider parent, the texts, the shimmer.</summary>
    public Image? energyBar;
    public RectTransform? dividerParent;
    public Text? energyText;
    public Text? timerText;
    public Image? shimmer;
    public EnergyRechargeSystem? rechargeWindow;

    private EnergyLedger ledger = new();
    private Coroutine? timer;
    private Tween? fillTween;
    private Tween? flashTween;
    private readonly List<GameObject> dividers = [];

    public int currentEnergy => ledger.CurrentEnergy;
    public int maxEnergy => ledger.MaxEnergy;
    public DateTime lastRechargeTime => ledger.LastRechargeTime;
    public EnergyLedger Ledger => ledger;

    private DateTime Now => World.Time.LocalNow;
    private PlayerStats? Stats => StatsManager.Instance?.playerStats;

    public static EnergySystem? InScene(GameWorld world) => world.Objects.FindFirst<EnergySystem>();

    protected override void Start()
    {
        ledger = new EnergyLedger(rechargeMinutes);
        // Taken before any flash can tint the bar, because every flash fades back to this colour.
        if (energyBar) originalEnergyBarColor = energyBar!.Color;
        LoadWithCatchUp();
        PlaceDividers();
        SetFillNow();
        UpdateDisplay();
        StartTimer();
    }

    /// <summary>After a cloud download replaced the profile: read the energy again from it.</summary>
    public void RefreshUICloud()
    {
        LoadWithCatchUp();
        SetFillNow();
        UpdateDisplay();
        StartTimer();
    }

    private void LoadWithCatchUp()
    {
        if (Stats is not { } s) return;
        ledger.LoadWithCatchUp(s, Now);
        // Saved straight away so the credited units and the moved interval start are stored
        // together. After 40 minutes away at 18 per unit, 1 of 5 becomes 3 and the interval start
        // lies 4 minutes back; storing the units without the new start would credit the same time
        // again on the next load.
        Save();
    }

    private void Save()
    {
        if (StatsManager.Instance is not { } sm) return;
        ledger.StoreInto(sm.playerStats);
        sm.SavePlayerStats();
    }

    private void PlaceDividers()
    {
        foreach (var d in dividers) if (d) World.Objects.Destroy(d);
        dividers.Clear();
        if (!dividerParent || !energyBar) return;
        float width = energyBar!.RectTransform.SizeDelta.X;
        float height = energyBar.RectTransform.SizeDelta.Y;
        // At least 1, so the spacing never divides by zero. A bar 240 wide is divided up to 10
        // units (240 / 24); with 5 units the dividers stand at 48, 96, 144 and 192 from the left
        // edge.
        int max = Math.Max(1, ledger.MaxEnergy);
        // One divider per unit while units stay wider than a divider's spacing; a capacity beyond
        // that (only a damaged profile holds one) shows a plain bar instead of a wall of dividers.
        if (max > width / MinUnitWidth) return;
        for (int i = 1; i < max; i++)
        {
            var r = new GameObject("Divider", dividerParent!.Transform).AddComponent<RectTransform>();
            r.SetAnchors(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f));
            r.Pivot = new Vector2(0.5f, 0.5f);
            r.AnchoredPosition = new Vector2(width / max * i, 0f);
            r.SizeDelta = new Vector2(12f, height);
            r.GameObject.AddComponent<Image>().Color = new Color(0.02f, 0.03f, 0.03f, 0.9f);
            dividers.Add(r.GameObject);
        }
    }

    public int DividerCount => dividers.Count;

    /// <summary>The narrowest unit the bar still divides (canvas units).</summary>
    public const float MinUnitWidth = 24f;

    /// <summary>
    /// Capped at 1, as the ledger may hold more than the capacity: 3 of 5 gives 0.6, while 7 of 5
    /// gives 1.
    /// </summary>
    private float Ratio => ledger.IsFull ? 1f : (float)ledger.CurrentEnergy / Math.Max(1, ledger.MaxEnergy);

    private void SetFillNow() { if (energyBar) energyBar!.FillAmount = Ratio; }

    private void AnimateFill()
    {
        if (!energyBar) return;
        fillTween?.Kill();
        fillTween = energyBar!.TweenFill(Ratio, transitionDuration).SetEase(Ease.OutQuad);
    }

    private void Flash(Color color, float each, Color textTint)
    {
        if (energyBar)
        {
            var bar = energyBar!;
            flashTween?.Kill();
            var s = World.Tweens.Sequence().SetTarget(this);
            s.Append(bar.TweenColor(color, each));
            // Fades to the stored colour, not to the one the bar had when the flash began;
            // otherwise a flash that interrupts another would leave its tint behind.
            s.Append(bar.TweenColor(originalEnergyBarColor, each));
            flashTween = s;
        }
        if (energyText)
        {
            energyText!.Color = textTint;
            energyText.TweenColor(Color.White, colorFlashDuration);
        }
    }

    private void ButtonSound() => SoundFXManager.InScene(World)?.PlayButtonSound();

    /// <summary>Units text, fill (unless animating), and the recharge window.</summary>
    public void UpdateDisplay()
    {
        // Units above the capacity are not shown: 7 held of 5 reads "5/5".
        if (energyText) energyText!.Value = ledger.IsFull ? $"{ledger.MaxEnergy}/{ledger.MaxEnergy}" : $"{ledger.CurrentEnergy}/{ledger.MaxEnergy}";
        // A running fill animation is left alone, since writing the ratio here would make the bar
        // jump to its end. Callers that want the animation therefore start it before calling this.
        if (energyBar && fillTween is not { IsActive: true, IsComplete: false }) energyBar!.FillAmount = Ratio;
        if (rechargeWindow) rechargeWindow!.UpdateButtons();
    }

    /// <summary>Starts (or restarts) the 0.2 s recharge loop.</summary>
    public void StartTimer()
    {
        // The old loop is stopped first, so that one loop at most ticks the ledger.
        if (timer is not null) StopCoroutine(timer);
        if (!ledger.IsFull) WriteTimer();
        timer = StartCoroutine(TimerLoop());
    }

    private void StopTimer()
    {
        if (timer is not null) StopCoroutine(timer);
        timer = null;
    }

    private IEnumerator TimerLoop()
    {
        var wait = new WaitForSeconds(0.2f);
        while (true)
        {
            // The loop goes on at full capacity and just keeps the text at "Full", so it picks up
            // again by itself once units are missing. Only FullRecharge stops it, and the next
            // spend that leaves the bar below capacity starts a new one.
            if (!ledger.IsFull)
            {
                // The ledger alone decides what the tick brings: one unit per whole interval.
                switch (ledger.Tick(Now))
                {
                    case EnergyLedger.TickResult.UnitAdded: ShowGain(); break;
                    // The ledger restarted its interval at the earlier time, which has to reach
                    // the profile although no unit came.
                    case EnergyLedger.TickResult.ClockMovedBack: Save(); break;
                }
                if (ledger.IsFull) SetTimerText("Full"); else WriteTimer();
            }
            else SetTimerText("Full");
            yield return wait;
        }
    }

    private void WriteTimer() => SetTimerText(ledger.TimerText(Now));

    private void SetTimerText(string text)
    {
        if (timerText && timerText!.Value != text) timerText.Value = text;
    }

    public bool RemoveEnergy(int n) => TryUseEnergy(n);

    public bool TryUseEnergy(int n)
    {
        // The ledger refuses a negative amount or more than is held, and then nothing is drawn or
        // saved. Spending from a full bar starts a new interval now, while spending below capacity
        // keeps the running one, so a player 10 minutes into an interval loses no progress.
        if (!ledger.TryUseEnergy(n, Now)) return false;
        AnimateFill();
        Flash(energyUseColor, colorFlashDuration * 0.5f, new Color(1f, 0.35f, 0.35f, 1f));
        Save();
        UpdateDisplay();
        if (!ledger.IsFull) StartTimer();
        return true;
    }

    public void AddEnergy()
    {
        if (!ledger.AddEnergy(Now)) return;
        ShowGain();
    }

    /// <summary>A unit came: animate, flash, sound, save, redraw.</summary>
    private void ShowGain()
    {
        AnimateFill();
        Flash(energyGainColor, colorFlashDuration * 0.5f, new Color(0.35f, 1f, 0.35f, 1f));
        ButtonSound();
        Save();
        UpdateDisplay();
    }

    public void FullRecharge()
    {
        // Fills up to the capacity and resets the interval start; units held above the capacity
        // are not kept.
        ledger.FullRecharge(Now);
        AnimateFill();
        Flash(energyGainColor, colorFlashDuration, new Color(0.35f, 1f, 0.35f, 1f));
        ButtonSound();
        Save();
        UpdateDisplay();
        StopTimer();
        SetTimerText("Full");
    }

    public void IncreaseMaxEnergy()
    {
        // Capacity and units rise together, so 3 of 5 becomes 4 of 6 and a full bar stays full.
        // The dividers are laid out again because their spacing depends on the capacity.
        ledger.IncreaseMaxEnergy();
        Save();
        ButtonSound();
        Flash(energyGainColor, colorFlashDuration * 0.5f, new Color(0.35f, 1f, 0.35f, 1f));
        Shimmer();
        PlaceDividers();
        AnimateFill();
        UpdateDisplay();
        if (!ledger.IsFull) StartTimer();
    }

    private void Shimmer()
    {
        if (!shimmer) return;
        var s = shimmer!;
        // Opacity, scale and position are put back first, so that each run begins from the same
        // place whatever the last one left.
        s.GameObject.SetActive(true);
        s.Color = new Color(1, 1, 1, 0.2f);
        s.Transform.LocalScale = Vector3.One;
        s.RectTransform.AnchoredPosition = s.RectTransform.AnchoredPosition with { X = -80f };
        var seq = World.Tweens.Sequence().SetTarget(s);
        seq.Append(s.TweenAlpha(1f, 0.2f));
        seq.Join(s.RectTransform.TweenAnchorPosX(40f, 0.5f).SetEase(Ease.OutQuad));
        seq.Join(s.Transform.TweenScaleX(1.1f, 0.3f));
        seq.Append(s.TweenAlpha(0f, 0.4f));
        seq.OnComplete(() => { if (s) s.GameObject.SetActive(false); });
    }

    public DateTime GetEnergyFullTime() => ledger.GetEnergyFullTime(Now);

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            wasPaused = true;
            ScheduleReminder();
            return;
        }
        Resume();
    }

    protected override void OnApplicationQuit() => ScheduleReminder();

    /// <summary>Leaving with half the bar or less: remind the player when it will be full.</summary>
    public void ScheduleReminder()
    {
        var n = WardZero.Game.Services.NotificationManager.Instance;
        if (n is null || !n.RemindersAllowed) return;
        n.CancelEnergyNotifications();
        // The limit is a whole-number half: with a capacity of 5, 2 units or fewer get a reminder
        // and 3 do not. At 2 of 5 the time given is three intervals, or 54 minutes, from now.
        if (ledger.ShouldNotifyWhenAway) n.ScheduleEnergyFullNotification(GetEnergyFullTime());
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus) Resume();
    }

    private void Resume()
    {
        // Both the end of a pause and a regained focus arrive here; the flag lets the first one
        // through and makes the other do nothing.
        if (!wasPaused) return;
        wasPaused = false;
        WardZero.Game.Services.NotificationManager.Instance?.CancelEnergyNotifications();
        LoadWithCatchUp();
        UpdateDisplay();
        StartTimer();
    }
}
