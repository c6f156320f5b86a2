/*
 * Runs two menu tabs that trade elixirs, one for gems and one between colours, and supplies the
 * colours both draw with. A click checks the rules and opens the dialog if one is set; the confirm
 * callback exchanges through the rules object, then starts an animation. UpdateUI is the common
 * way back: it runs at Start, when the header reports new values, after a cancelled or refused
 * exchange and when the animation completes. A busy flag in each tab spans the animation and
 * blocks a second exchange. Indices 0 to 3 line up the arrays with the elixir colours.
 */
using System.Globalization;
using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Rendering;
using WardZero.Engine.Tweening;
using WardZero.Engine.UI;
using WardZero.Game.Audio;
using WardZero.Game.Core;
using WardZero.Game.Progression;
using WardZero.Game.UI;

namespace WardZero.Game.Stores;

/// <summary>
/// The Mix tab: 100 of each elixir into 10 gems. The exchange is made and saved the moment the
/// player confirms; the bottles' flash and the gem's punch that follow only show it.
/// </summary>
public sealed class ElixirMixSystem : Behaviour
{
    public readonly ElixirMixRules rules = new();
    public IPurse? purseOverride;
    public ConfirmationSystem? confirmationSystemRef;
    public TopHeaderManager? topHeaderManagerRef;

    /// <summary>
    /// Entries may stay unset; each use below tests the slot first.
    /// </summary>
    public readonly Image[] elixirImages = new Image[4];
    public readonly Text[] amountTexts = new Text[4];
    public Button? convertButton;
    public Text? buttonText;
    public Image? gemImage;

    public Color successFlashColor = new(0.39f, 1f, 0.39f, 1f);
    public Color sufficientColor = Color.White;
    public Color insufficientColor = new(0.7f, 0.7f, 0.7f, 0.5f);
    public float flashDuration = 0.8f;
    public float punchScaleAmount = 0.2f;
    public float punchDuration = 0.3f;

    /// <summary>True from a confirmed mix until its animation ends; the rows do not refresh meanwhile.</summary>
    public bool isAnimating;

    /// <summary>
    /// Written by UpdateUI and read again by PlayMixAnimation, so the flash fades back to the tint
    /// of the last refresh.
    /// </summary>
    private readonly bool[] isSufficient = new bool[4];
    /// <summary>
    /// Rest scales taken in Start, before a punch can distort them; the animation returns to these
    /// values.
    /// </summary>
    private readonly Vector3[] originalScale = new Vector3[4];
    private Vector3 gemOriginalScale = Vector3.One;

    /// <summary>
    /// Resolved on first use and then kept in the public field, so an override has to be set before
    /// that.
    /// </summary>
    private IPurse Purse => purseOverride ??= ProgressPurse.Of(World);

    protected override void Start()
    {
        for (int i = 0; i < 4; i++) if (elixirImages[i]) originalScale[i] = elixirImages[i].Transform.LocalScale;
        if (gemImage) gemOriginalScale = gemImage!.Transform.LocalScale;
        convertButton?.OnClick.AddListener(PurchaseItem);
        if (topHeaderManagerRef) topHeaderManagerRef!.MenuValuesChanged += UpdateUI;
        UpdateUI();
    }

    protected override void OnDestroy()
    {
        if (topHeaderManagerRef) topHeaderManagerRef!.MenuValuesChanged -= UpdateUI;
    }

    public int GetElixirAmount(int index) => ElixirMixRules.Amount(Purse, index);

    public bool IsConversionPossible() => rules.IsConversionPossible(Purse);

    public void UpdateUI()
    {
        // A refresh during the animation would overwrite the flash colours and could enable the
        // button again; the completion callback makes up for the skipped one.
        if (isAnimating) return;
        bool all = true;
        for (int i = 0; i < 4; i++)
        {
            int a = GetElixirAmount(i);
            isSufficient[i] = a >= rules.requiredAmount;
            // One short colour is enough to block the mix: with 100 required, amounts of 120, 100,
            // 99 and 300 give true, true, false, true, so all ends false and the button is
            // disabled at half opacity.
            all &= isSufficient[i];
            if (amountTexts[i])
            {
                amountTexts[i].Value = string.Format(CultureInfo.CurrentCulture, "{0}/{1}", a, rules.requiredAmount);
                amountTexts[i].Color = isSufficient[i] ? Color.White : StoreKit.Unaffordable;
            }
            if (elixirImages[i]) elixirImages[i].Color = Tint(i, isSufficient[i]);
        }
        if (convertButton)
        {
            convertButton!.Interactable = all;
            if (convertButton.GetComponent<Image>() is { } img) img.Color = img.Color with { A = all ? 1f : 0.5f };
        }
        if (buttonText) buttonText!.Color = all ? Color.White : StoreKit.Unaffordable;
    }

    private Color Tint(int i, bool sufficient)
    {
        var c = MenuColours.Elixir(i);
        // The colour channels are multiplied but the alpha is replaced: with the default dimming a
        // channel of 1 becomes 0.7, and the opacity is 0.5 whatever the elixir colour had.
        return sufficient ? c : new Color(c.R * insufficientColor.R, c.G * insufficientColor.G, c.B * insufficientColor.B, insufficientColor.A);
    }

    /// <summary>The Mix button: asks first.</summary>
    public void PurchaseItem()
    {
        if (!IsConversionPossible() || isAnimating) return;
        // Stops a second click from asking again while the dialog is open; UpdateUI enables the
        // button again after a cancel or a refusal.
        if (convertButton) convertButton!.Interactable = false;
        string question = string.Format(CultureInfo.CurrentCulture, "Mix {0} of each elixir into {1} gems?", rules.requiredAmount, rules.gemReward);
        if (confirmationSystemRef) confirmationSystemRef!.ShowConfirmation(ConfirmConversion, CancelConversion, question);
        else ConfirmConversion();
    }

    public void CancelConversion() => UpdateUI();

    /// <summary>Checks again (the amounts may have changed while the dialog was open), then mixes.</summary>
    public void ConfirmConversion()
    {
        // The flag is tested first, so a repeated confirm during the animation never reaches Mix
        // and spends nothing.
        if (isAnimating || !rules.Mix(Purse))
        {
            UpdateUI();
            return;
        }
        // Has to be set before the animation starts, since header refreshes from here on must
        // leave the images alone.
        isAnimating = true;
        if (convertButton) convertButton!.Interactable = false;
        SoundFXManager.InScene(World)?.PlayButtonSound();
        EconomySounds.Play(World, EconomySounds.Kind.Purchase);
        PlayMixAnimation();
    }

    /// <summary>
    /// With the default durations each bottle takes 0.4 s to flash and 0.4 s to fade, with the 0.3
    /// s punch inside the first half. The four rows run side by side; after a 0.2 s pause the gem
    /// punches for 0.3 s, about 1.3 s in all.
    /// </summary>
    private void PlayMixAnimation()
    {
        var seq = World.Tweens.Sequence().SetLink(GameObject);
        float half = flashDuration * 0.5f;
        for (int i = 0; i < 4; i++)
        {
            var img = elixirImages[i];
            if (!img) continue;
            // The callback runs after the loop has ended, when i is already 4 and would index past
            // the array; k keeps this bottle's number.
            int k = i;
            // A tween left over on this transform would fight the new punch, so it is stopped and
            // the scale put back first.
            img.Transform.KillTweens();
            img.Transform.LocalScale = originalScale[i];
            var rest = Tint(i, isSufficient[i]);
            var row = World.Tweens.Sequence();
            row.Append(img.TweenColor(successFlashColor, half));
            row.Join(img.Transform.TweenPunchScale(new Vector3(punchScaleAmount, punchScaleAmount, punchScaleAmount), punchDuration, 10, 1f));
            row.Append(img.TweenColor(rest, half));
            row.AppendCallback(() => img.Transform.LocalScale = originalScale[k]);
            seq.Join(row);
        }
        seq.AppendInterval(0.2f);
        if (gemImage) seq.Append(gemImage!.Transform.TweenPunchScale(new Vector3(punchScaleAmount, punchScaleAmount, punchScaleAmount), punchDuration, 10, 1f));
        seq.OnComplete(() =>
        {
            if (gemImage) gemImage!.Transform.LocalScale = gemOriginalScale;
            // Cleared before UpdateUI, which would otherwise return at once and leave the button
            // disabled and the amounts old.
            isAnimating = false;
            UpdateUI();
        });
    }
}

/// <summary>
/// The Convert tab: 10 of one colour into 10 of another for 100 coins. Selections live as long as
/// the scene; the exchange is saved at confirmation, the counting numbers only show it.
/// </summary>
public sealed class ElixirConvertSystem : Behaviour
{
    public readonly ElixirConvertRules rules = new();
    public IPurse? purseOverride;
    public ConfirmationSystem? confirmationSystemRef;
    public TopHeaderManager? topHeaderManagerRef;

    public readonly Button[] sourceButtons = new Button[4];
    public readonly Button[] targetButtons = new Button[4];
    public readonly Text[] sourceAmounts = new Text[4];
    public Image? mainSourceIcon, mainTargetIcon;
    public Text? conversionRateText, conversionRateTargetText, coinCostText;
    public Image? costIcon;
    public Button? convertButton;

    public Color activeColor = Color.White;
    public Color inactiveColor = new(0.7f, 0.7f, 0.7f, 0.5f);
    public static readonly Color EmptySlot = new(0.2f, 0.24f, 0.23f, 1f);

    /// <summary>
    /// −1 means nothing chosen. UpdateUI drops a source that has run short, while the target stays
    /// until another is picked.
    /// </summary>
    public int selectedSourceIndex = -1;
    public int selectedTargetIndex = -1;
    public bool isConverting;

    private IPurse Purse => purseOverride ??= ProgressPurse.Of(World);

    protected override void Start()
    {
        for (int i = 0; i < 4; i++)
        {
            // A copy per pass, because the click handlers run later and would all see the loop
            // variable's final value.
            int k = i;
            sourceButtons[i]?.OnClick.AddListener(() => { if (!isConverting) SelectSource(k); });
            targetButtons[i]?.OnClick.AddListener(() => { if (!isConverting) SelectTarget(k); });
        }
        convertButton?.OnClick.AddListener(() => { if (!isConverting) ShowConversionConfirmation(); });
        if (topHeaderManagerRef) topHeaderManagerRef!.MenuValuesChanged += UpdateUI;
        UpdateUI();
    }

    protected override void OnDestroy()
    {
        if (topHeaderManagerRef) topHeaderManagerRef!.MenuValuesChanged -= UpdateUI;
    }

    public bool CanConvert() => rules.CanConvert(Purse, selectedSourceIndex, selectedTargetIndex);

    public void SelectSource(int index)
    {
        // A source needs enough units to give, so a refused index leaves the former choice
        // standing.
        if (!rules.CanSelectSource(Purse, index)) return;
        selectedSourceIndex = index;
        UpdateUI();
    }

    public void SelectTarget(int index)
    {
        // The target's own amount does not matter, so any valid colour is accepted, even one the
        // player has none of.
        if (!ElixirIndex.IsColour(index)) return;
        selectedTargetIndex = index;
        UpdateUI();
    }

    /// <summary>
    /// Unlike the Mix tab's refresh this one also runs during the animation: it locks the buttons
    /// and shows the new amounts, but leaves the two rate texts alone.
    /// </summary>
    public void UpdateUI()
    {
        var p = Purse;
        for (int i = 0; i < 4; i++)
        {
            int amount = p.Balance(ElixirIndex.Value(i));
            bool usable = amount >= rules.exchangeAmount;
            if (sourceButtons[i])
            {
                sourceButtons[i].Interactable = usable && !isConverting;
                // The usable test keeps a source that is about to be dropped below from being
                // drawn as selected.
                Tint(sourceButtons[i], i, i == selectedSourceIndex && usable);
            }
            if (sourceAmounts[i]) sourceAmounts[i].Value = amount.ToString("N0", CultureInfo.CurrentCulture);
            if (targetButtons[i])
            {
                targetButtons[i].Interactable = !isConverting;
                Tint(targetButtons[i], i, i == selectedTargetIndex);
            }
        }
        // Comes before the icons and CanConvert, which read the index. Example: with 10 per
        // exchange, a source that falls from 15 to 5 is cleared and its main icon shows the empty
        // slot.
        if (selectedSourceIndex >= 0 && !rules.CanSelectSource(p, selectedSourceIndex)) selectedSourceIndex = -1;
        if (mainSourceIcon) mainSourceIcon!.Color = selectedSourceIndex >= 0 ? MenuColours.Elixir(selectedSourceIndex) : EmptySlot;
        if (mainTargetIcon) mainTargetIcon!.Color = selectedTargetIndex >= 0 ? MenuColours.Elixir(selectedTargetIndex) : EmptySlot;
        // While converting, the counting tween writes these texts; at rest they show the full
        // amount and zero.
        if (!isConverting)
        {
            if (conversionRateText) conversionRateText!.Value = rules.exchangeAmount.ToString(CultureInfo.InvariantCulture);
            if (conversionRateTargetText) conversionRateTargetText!.Value = "0";
        }
        if (coinCostText) coinCostText!.Value = rules.coinCost.ToString(CultureInfo.InvariantCulture);
        bool can = CanConvert() && !isConverting;
        if (convertButton)
        {
            convertButton!.Interactable = can;
            if (convertButton.GetComponent<Image>() is { } img) img.Color = img.Color with { A = can ? 1f : 0.5f };
        }
        if (coinCostText) coinCostText!.Color = can ? Color.White : StoreKit.Unaffordable;
        if (costIcon) costIcon!.Color = costIcon.Color with { A = can ? 1f : 0.5f };
    }

    private void Tint(Button b, int colour, bool selected)
    {
        if (b.GetComponent<Image>() is not { } img) return;
        var c = MenuColours.Elixir(colour);
        img.Color = selected ? c : new Color(c.R * inactiveColor.R, c.G * inactiveColor.G, c.B * inactiveColor.B, inactiveColor.A);
        // Set in both cases, so a button that loses the selection shrinks back.
        b.Transform.LocalScale = selected ? new Vector3(1.12f, 1.12f, 1f) : Vector3.One;
    }

    public void ShowConversionConfirmation()
    {
        if (!CanConvert() || isConverting) return;
        if (convertButton) convertButton!.Interactable = false;
        string question = string.Format(CultureInfo.CurrentCulture, "Turn {0} {1} into {0} {2} for {3} coins?",
            rules.exchangeAmount, ElixirIndex.Name(selectedSourceIndex), ElixirIndex.Name(selectedTargetIndex), rules.coinCost);
        // Cancelling needs no more than a refresh, which enables the button again; without a
        // dialog the exchange happens at once.
        if (confirmationSystemRef) confirmationSystemRef!.ShowConfirmation(ConfirmConversion, UpdateUI, question);
        else ConfirmConversion();
    }

    /// <summary>Checks again, exchanges (one save), then lets the units flow from source to target.</summary>
    public void ConfirmConversion()
    {
        if (isConverting || !rules.Convert(Purse, selectedSourceIndex, selectedTargetIndex))
        {
            UpdateUI();
            return;
        }
        // Set before the refresh, so that UpdateUI locks the buttons and does not reset the texts
        // about to count.
        isConverting = true;
        UpdateUI();
        SoundFXManager.InScene(World)?.PlayButtonSound();
        EconomySounds.Play(World, EconomySounds.Kind.Purchase);
        int n = rules.exchangeAmount;
        var seq = World.Tweens.Sequence().SetLink(GameObject);
        // Counts n down to 0 and gives the target the remainder, so the two numbers add up to the
        // exchange amount: at 7 left of 10 the target reads 3.
        seq.Append(World.Tweens.To(() => n, v =>
        {
            n = v;
            if (conversionRateText) conversionRateText!.Value = v.ToString(CultureInfo.InvariantCulture);
            if (conversionRateTargetText) conversionRateTargetText!.Value = (rules.exchangeAmount - v).ToString(CultureInfo.InvariantCulture);
        }, 0, 0.25f).SetEase(Ease.Linear));
        if (mainTargetIcon) seq.Join(mainTargetIcon!.Transform.TweenPunchScale(new Vector3(0.25f, 0.25f, 0.25f), 0.4f, 8, 1f));
        // Holds the final numbers on screen for a moment before the refresh sets them back to
        // their resting values.
        seq.AppendInterval(0.75f);
        seq.OnComplete(() =>
        {
            if (mainTargetIcon) mainTargetIcon!.Transform.LocalScale = Vector3.One;
            // Cleared first, or the refresh would keep the buttons locked and the texts at their
            // end values.
            isConverting = false;
            UpdateUI();
        });
    }
}

/// <summary>The elixir colours the menu draws them in (index 0 red … 3 yellow).</summary>
public static class MenuColours
{
    /// <summary>
    /// An index outside 0 to 3 gets the dim text colour instead of an exception.
    /// </summary>
    public static Color Elixir(int index) => index switch
    {
        0 => HeaderUI.Red,
        1 => HeaderUI.Green,
        2 => HeaderUI.Blue,
        3 => HeaderUI.Yellow,
        _ => UiTheme.TextDim,
    };
}
