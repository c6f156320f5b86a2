/*
 * Sells energy in the recharge window, either one unit for a rewarded advert or a full refill for
 * gems, and opens and closes that window. Start wires the two buttons, UpdateButtons works out
 * which can be used, and a purchase hands its result to EnergySystem. isProcessingRecharge is held
 * from the tap until the purchase ends, so a new outcome must clear it too or both buttons stay
 * disabled. Adverts, their daily limit and the header's gems are reached through delegates set
 * from outside; without the advert hooks that button stays off.
 */
using WardZero.Engine.Core;
using WardZero.Engine.Rendering;
using WardZero.Engine.Tweening;
using WardZero.Engine.UI;
using WardZero.Game.Core;

namespace WardZero.Game.Progression;

/// <summary>
/// The energy window's content: one unit for a rewarded advert (limited per day) or a full refill
/// for gems, each with its button enabled only when it can be used.
/// </summary>
public sealed class EnergyRechargeSystem : Behaviour
{
    public int gemRechargeCost = 30;
    public bool isProcessingRecharge;
    public int pendingPurchaseIndex = -1;
    public bool inGame;
    public Color activeColor = Color.White;
    public Color inactiveColor = new(0.7f, 0.7f, 0.7f, 0.5f);

    public EnergySystem? energySystem;
    public Button? adButton;
    public Button? gemButton;
    public Text? gemCostText;
    public Text? adText;
    public Text? gemText;
    public ConfirmationSystem? confirmation;

    /// <summary>The rewarded-ad hooks: whether one is ready, whether today's limit allows one, showing it (reward, closed), counting a use.</summary>
    public Func<bool>? adReady;
    public Func<bool>? adAllowedToday;
    public Func<Action, Action, bool>? showAd;
    public Action? registerAdUse;

    /// <summary>Gems the player holds; the header owns them once it exists, until then the profile.</summary>
    public Func<int>? gemsNumbers;
    public Action<int>? removeGems;

    public bool AdAvailable { get; private set; }
    public bool GemAvailable { get; private set; }

    protected override void Start()
    {
        // With inGame set, no listener is added and UpdateButtons returns at once as well, so the
        // flag has to be set before Start runs.
        if (inGame) return;
        if (gemCostText) gemCostText!.Value = gemRechargeCost.ToString(System.Globalization.CultureInfo.CurrentCulture);
        adButton?.OnClick.AddListener(() => { if (!isProcessingRecharge) AdRecharge(); });
        gemButton?.OnClick.AddListener(() => { if (!isProcessingRecharge) GemConfirmation(); });
        UpdateButtons();
    }

    private int Gems => gemsNumbers?.Invoke() ?? StatsManager.Instance?.playerStats.gems ?? 0;

    private bool BelowCapacity => energySystem is { } e && e.currentEnergy < e.maxEnergy;

    public void UpdateButtons()
    {
        if (inGame) return;
        bool ready = adReady?.Invoke() ?? false;
        bool underLimit = adAllowedToday?.Invoke() ?? false;
        // The two stored flags say what could be bought; the buttons also need
        // isProcessingRecharge to be false. At 3 of 5 units with a price of 30, 30 gems make
        // GemAvailable true, while 29 gems or a full bar make it false.
        AdAvailable = BelowCapacity && underLimit && ready && showAd is not null;
        GemAvailable = BelowCapacity && Gems >= gemRechargeCost;
        Style(adButton, adText, AdAvailable && !isProcessingRecharge);
        Style(gemButton, gemText, GemAvailable && !isProcessingRecharge);
    }

    private void Style(Button? b, Text? label, bool on)
    {
        if (!b) return;
        b!.Interactable = on;
        if (b.GetComponent<Image>() is { } img) img.Color = img.Color with { A = on ? 1f : inactiveColor.A };
        if (label) label!.Color = on ? Color.White : new Color(0.7f, 0.7f, 0.7f, 1f);
    }

    private void GemConfirmation()
    {
        if (Gems < gemRechargeCost) return;
        pendingPurchaseIndex = 1;
        // Busy before the dialog opens, so a second tap on either button is ignored until
        // ConfirmGems or the cancel callback clears it.
        isProcessingRecharge = true;
        UpdateButtons();
        if (confirmation is null) { ConfirmGems(); return; }
        confirmation.ShowConfirmation(ConfirmGems, () =>
        {
            pendingPurchaseIndex = -1;
            isProcessingRecharge = false;
            UpdateButtons();
        });
    }

    private void ConfirmGems()
    {
        // Only one side takes the price, the removeGems hook when set and otherwise the profile;
        // doing both could charge twice.
        if (removeGems is not null) removeGems(gemRechargeCost);
        else if (StatsManager.Instance is { } sm) sm.playerStats.gems -= gemRechargeCost;
        energySystem?.FullRecharge();
        pendingPurchaseIndex = -1;
        isProcessingRecharge = false;
        StatsManager.Instance?.SavePlayerStats();
        UpdateButtons();
    }

    private void AdRecharge()
    {
        if (showAd is null || !(adReady?.Invoke() ?? false)) return;
        isProcessingRecharge = true;
        UpdateButtons();
        bool shown = showAd(
            () =>
            {
                // The unit is added 0.2 s after the reward callback and the busy state ends 0.25 s
                // after the closing one, so when both callbacks come together the unit lands
                // before the buttons are judged again.
                World.Scheduler.After(0.2f, realTime: true, () =>
                {
                    if (!this) return;
                    energySystem?.AddEnergy();
                    registerAdUse?.Invoke();
                });
            },
            // Whether or not it paid, a closed advert ends the busy state.
            () =>
            {
                World.Scheduler.After(0.25f, realTime: true, () =>
                {
                    if (!this) return;
                    isProcessingRecharge = false;
                    UpdateButtons();
                });
            });
        // With no advert shown, the busy state ends here instead of waiting for the closing
        // callback.
        if (!shown)
        {
            isProcessingRecharge = false;
            UpdateButtons();
        }
    }

    protected override void Update()
    {
        // Advert readiness and gems come through hooks that announce no change, so they are polled
        // every tenth frame.
        if (!inGame && (World.Time.FrameCount % 10) == 0) UpdateButtons();
    }
}

/// <summary>Opens and closes the energy window.</summary>
public sealed class EnergyManager : Behaviour
{
    public GameObject? window;
    public Image? backdrop;

    public bool IsOpen => window is { } w && w.ActiveSelf;

    public void MainWindowOpen()
    {
        if (!window) return;
        window!.SetActive(true);
        if (backdrop)
        {
            backdrop!.Color = backdrop.Color with { A = 0.2f };
            backdrop.TweenAlpha(0.8f, 0.2f);
        }
        // Judged at once, so the opened window need not wait for the next poll.
        window.GetComponentInChildren<EnergyRechargeSystem>()?.UpdateButtons();
    }

    public void MainWindowClose() { if (window) window!.SetActive(false); }

    public static EnergyManager? InScene(GameWorld world) => world.Objects.FindFirst<EnergyManager>();
}
