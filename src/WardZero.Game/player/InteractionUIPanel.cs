using WardZero.Engine.Core;
using WardZero.Engine.UI;

namespace WardZero.Game.Player;

/// <summary>
/// The tooltip under the crosshair: the object's message on a dark band, the use icon and a ring
/// that fills while the use is held.
/// </summary>
public sealed class InteractionUIPanel : Behaviour
{
    public Text? tooltipText;
    public GameObject? tooltipDugmeParent;
    public GameObject? tooltipDugme;
    public Image? tooltipSprite;
    public List<Image> backImage = [];
    /// <summary>The hold ring (a radial fill) and its faint track.</summary>
    public Image? holdRing;
    public Image? holdTrack;
    /// <summary>The icon with its key label; it takes the icon's alpha as a whole.</summary>
    public CanvasGroup? iconGroup;

    public bool Showing { get; private set; }

    protected override void Start() => ResetUI();

    public void SetTooltip(string text, float iconAlpha)
    {
        Showing = true;
        if (tooltipText is not null) tooltipText.Value = text;
        tooltipDugmeParent?.SetActive(true);
        tooltipDugme?.SetActive(true);
        bool hasText = !string.IsNullOrEmpty(text);
        foreach (var b in backImage) b.Enabled = hasText;
        if (tooltipSprite is not null) tooltipSprite.Alpha = iconAlpha;
        if (iconGroup is not null) iconGroup.Alpha = iconAlpha > 0f ? 1f : 0f;
        if (holdTrack is not null) holdTrack.Alpha = iconAlpha > 0f ? 0.35f : 0f;
    }

    public void ResetUI()
    {
        Showing = false;
        if (tooltipText is not null) tooltipText.Value = "";
        foreach (var b in backImage) b.Enabled = false;
        tooltipDugme?.SetActive(false);
        tooltipDugmeParent?.SetActive(false);
        SetProgress(0f);
    }

    public void SetProgress(float p)
    {
        if (holdRing is null) return;
        holdRing.FillAmount = p;
        holdRing.Alpha = p > 0f ? 0.95f : 0f;
    }
}
