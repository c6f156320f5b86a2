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
using WardZero.Game.Core;

namespace WardZero.Game.Progression;

/// <summary>
/// What the header needs from the energy bar at a level-up. The menu's energy system implements it;
/// where none is in the scene, the header makes the same change to the profile itself.
/// </summary>
public interface ILevelUpEnergy
{
    void FullRecharge();
    void IncreaseMaxEnergy();
}

/// <summary>
/// The header bar: level, experience bar, skill points, elixirs, coins, gems and the multiplier
/// indicators. The numbers belong to the world's <see cref="PlayerProgress"/>; the header keeps
/// copies for showing them, forwards its add and remove operations to the progress service and
/// animates every change the service reports, whoever made it (a store, the result screen).
/// Experience that fills the bar levels up at the pace of the animation: each level is gained
/// through <see cref="PlayerProgress.LevelUp"/>, which saves its final values before the effects
/// play, so leaving the scene mid-animation loses or repeats nothing. Only one level-up loop runs
/// at a time; experience added meanwhile joins it. Animations run on real time so the header counts
/// while a chapter stands still behind the result screen.
/// </summary>
public sealed class TopHeaderManager : Behaviour
{
    public static readonly Color GrowTint = new(0.35f, 1f, 0.35f, 1f);
    public static readonly Color ShrinkTint = new(1f, 0.35f, 0.35f, 1f);

    // Working copies of the profile.
    public int playerLvlNumbers = 1;
    public int xpNumbers;
    public int skillNumbers;
    public int redNumbers, greenNumbers, blueNumbers, yellowNumbers;
    public int coinsNumbers, gemsNumbers;

    // Display state.
    public int xpDisplayNumbers;
    public int xpRequiredNumbers = 1000;

    public float countingSpeed = 0.5f;
    public float levelUpDelay = 0.5f;
    public float levelUpBounceDuration = 0.3f;
    public float numberCountSpeed = 0.5f;

    /// <summary>True for the header inside a chapter: the menu screens are not refreshed.</summary>
    public bool inGame;

    // Texts and images (scene data; <see cref="HeaderUI.Build"/> makes them).
    public Text? playerLvlText, xpText, skillText;
    public Text? redText, greenText, blueText, yellowText, coinsText, gemsText;
    public Text? energyText;
    public Image? xpFill;
    public RectTransform? starsEffect;
    public RectTransform? shimmer;
    public AudioSource? xpSound;

    // Multiplier indicators.
    public GameObject? xpIndicator, elixirIndicator, energyIndicator, coinsIndicator;
    public Text? xpIndicatorIcon, elixirIndicatorIcon;
    public Text? xpTimerText, elixirTimerText;
    /// <summary>The energy indicator's text: the next level that refills the energy.</summary>
    public Text? energyIndicatorIcon;
    public RectTransform? xpStarsBurst, elixirStarsBurst, coinsStarsBurst, energyStarsBurst;
    public string combinedIcon = "x2.4";
    public string plusIcon = "+20%";

    /// <summary>The energy bar whose live count the energy chip shows; found in the scene when unset.</summary>
    public ILevelUpEnergy? energySystem;

    /// <summary>Format culture of the numbers; null: the device culture.</summary>
    public CultureInfo? formatCulture;

    /// <summary>Raised after the texts are rewritten outside chapters, so the menu's screens refresh too.</summary>
    public event Action? MenuValuesChanged;

    /// <summary>Raised once per level gained, after that level was saved (new level).</summary>
    public event Action<int>? LevelGained;

    private Coroutine? xpRoutine;
    private readonly Dictionary<Text, Coroutine> numberAnimations = [];
    private readonly Dictionary<Text, Vector3> restScales = [];

    /// <summary>True while experience is counting or a level-up is playing.</summary>
    public bool IsCountingXP => xpRoutine is { IsRunning: true };

    private PlayerProgress Progress => PlayerProgress.Of(World);

    private PlayerStats Stats => Progress.Stats;

    // ---------------------------------------------------------------- experience curve

    /// <summary>Experience needed to reach <paramref name="targetLevel"/> (<see cref="PlayerProgress.XpRequiredFor"/>).</summary>
    public static int CalculateXPRequired(int targetLevel) => PlayerProgress.XpRequiredFor(targetLevel);

    public string FormatNumber(int n) => n.ToString("N0", formatCulture ?? CultureInfo.CurrentCulture);

    // ---------------------------------------------------------------- lifecycle

    private PlayerProgress? listening;

    protected override void Start()
    {
        listening = Progress;
        listening.Changed += OnProgressChanged;
        listening.LevelGained += OnLevelGained;
        LoadPlayerStats();
        UpdateXPBarImmediate();
        if (xpNumbers >= xpRequiredNumbers) World.Scheduler.After(0.5f, realTime: true, () => { if (this) StartXpLoop(); });
        UpdateUI();
        MultiplierUI();
    }

    public void LoadPlayerStats()
    {
        var s = Stats;
        playerLvlNumbers = s.playerLvl;
        xpNumbers = s.xp;
        skillNumbers = s.skill;
        redNumbers = s.redElixir;
        greenNumbers = s.greenElixir;
        blueNumbers = s.blueElixir;
        yellowNumbers = s.yellowElixir;
        coinsNumbers = s.coins;
        gemsNumbers = s.gems;
        xpDisplayNumbers = xpNumbers;
        xpRequiredNumbers = CalculateXPRequired(playerLvlNumbers + 1);
    }

    /// <summary>Saves the profile (the progress service has every number already).</summary>
    public void SaveAllStats() => Progress.Save();

    protected override void OnDestroy()
    {
        if (listening is null) return;
        listening.Changed -= OnProgressChanged;
        listening.LevelGained -= OnLevelGained;
        listening = null;
    }

    private void OnLevelGained(int level) => LevelGained?.Invoke(level);

    /// <summary>Follows a saved change: the copy takes the new number and its text counts to it.</summary>
    private void OnProgressChanged(ProgressChange c)
    {
        switch (c.Value)
        {
            case ProgressValue.Coins: Follow(ref coinsNumbers, c, coinsText); break;
            case ProgressValue.Gems: Follow(ref gemsNumbers, c, gemsText); break;
            case ProgressValue.SkillPoints: Follow(ref skillNumbers, c, skillText); break;
            case ProgressValue.RedElixir: Follow(ref redNumbers, c, redText); break;
            case ProgressValue.GreenElixir: Follow(ref greenNumbers, c, greenText); break;
            case ProgressValue.BlueElixir: Follow(ref blueNumbers, c, blueText); break;
            case ProgressValue.YellowElixir: Follow(ref yellowNumbers, c, yellowText); break;
            case ProgressValue.Level:
                playerLvlNumbers = c.To;
                xpRequiredNumbers = CalculateXPRequired(playerLvlNumbers + 1);
                break;
            case ProgressValue.Xp:
                xpNumbers = c.To;
                if (c.To > c.From)
                {
                    if (xpSound) xpSound!.Play();
                    StartXpLoop();
                }
                break;
        }
    }

    private void Follow(ref int copy, ProgressChange c, Text? text)
    {
        copy = c.To;
        if (c.From != c.To) AnimateNumberChange(text, c.From, c.To);
    }

    // ---------------------------------------------------------------- texts

    public void UpdateUI()
    {
        SetText(playerLvlText, FormatNumber(playerLvlNumbers));
        UpdateXPText();
        SetText(skillText, FormatNumber(skillNumbers));
        SetText(redText, FormatNumber(redNumbers));
        SetText(greenText, FormatNumber(greenNumbers));
        SetText(blueText, FormatNumber(blueNumbers));
        SetText(yellowText, FormatNumber(yellowNumbers));
        SetText(coinsText, FormatNumber(coinsNumbers));
        SetText(gemsText, FormatNumber(gemsNumbers));
        UpdateEnergyText();
        if (!inGame) MenuValuesChanged?.Invoke();
    }

    public void UpdateXPText() => SetText(xpText, FormatNumber(xpDisplayNumbers) + "/" + FormatNumber(xpRequiredNumbers));

    public void UpdateXPBarImmediate()
    {
        xpDisplayNumbers = xpNumbers;
        if (xpFill) xpFill!.FillAmount = Fraction(xpNumbers);
        UpdateXPText();
    }

    private int shownEnergy = -1, shownMaxEnergy = -1;

    /// <summary>
    /// The energy chip: from the scene's energy bar when there is one (it keeps the live count),
    /// else from the profile. Rewritten only when the numbers change.
    /// </summary>
    private void UpdateEnergyText()
    {
        int level = Math.Max(1, playerLvlNumbers);
        SetText(energyIndicatorIcon, "LV " + FormatNumber(level >= int.MaxValue - 5 ? level : (level / 5 + 1) * 5));
        if (!energyText) return;
        int current, max;
        if (LiveEnergyBar() is { } bar) (current, max) = (bar.currentEnergy, bar.maxEnergy);
        else (current, max) = (Stats.currentEnergy, Stats.maxEnergy);
        max = Math.Max(1, max);
        if (current == shownEnergy && max == shownMaxEnergy) return;
        (shownEnergy, shownMaxEnergy) = (current, max);
        SetText(energyText, FormatNumber(current) + "/" + FormatNumber(max));
    }

    private EnergySystem? liveBar;
    private bool liveBarLooked;

    private EnergySystem? LiveEnergyBar()
    {
        if (energySystem is EnergySystem given) return given;
        if (!liveBarLooked || (liveBar is not null && !liveBar))
        {
            liveBarLooked = true;
            liveBar = FindEnergySystem() as EnergySystem;
        }
        return liveBar;
    }

    protected override void LateUpdate()
    {
        // The energy bar changes its count on its own (recharge, spending): follow it.
        if (energyText && LiveEnergyBar() is { } bar && (bar.currentEnergy != shownEnergy || Math.Max(1, bar.maxEnergy) != shownMaxEnergy))
        {
            UpdateEnergyText();
        }
    }

    private float Fraction(int xp) => xpRequiredNumbers <= 0 ? 0f : Math.Clamp(xp / (float)xpRequiredNumbers, 0f, 1f);

    private static void SetText(Text? t, string value)
    {
        if (t) t!.Value = value;
    }

    /// <summary>Rereads everything after a cloud download replaced the profile.</summary>
    public void RefreshUICloud()
    {
        StopXpLoop();
        LoadPlayerStats();
        UpdateXPBarImmediate();
        UpdateUI();
        MultiplierUI();
    }

    // ---------------------------------------------------------------- value operations

    // The design's operations; the progress service makes (and saves) every change, the header animates it.
    public void AddCoins(int n) => Progress.AddCoins(n);
    public void RemoveCoins(int n) => Progress.RemoveCoins(n);
    public void AddGems(int n) => Progress.AddGems(n);
    public void RemoveGems(int n) => Progress.RemoveGems(n);
    public void RemoveSkill(int n) => Progress.RemoveSkillPoints(n);

    /// <summary>Adds to the elixir a colour string names ("red", "green", "blue", "yellow"); any other string adds nothing.</summary>
    public void AddElixir(string colour, int n)
    {
        if (Elixirs.TryParse(colour, out var e)) Progress.AddElixir(e, n);
    }

    public void RemoveElixir(string colour, int n)
    {
        if (Elixirs.TryParse(colour, out var e)) Progress.RemoveElixir(e, n);
        else SaveAllStats();
    }

    /// <summary>Counts a text from one number to another, tinted green (growing) or red (shrinking) fading to white.</summary>
    public void AnimateNumberChange(Text? text, int from, int to)
    {
        if (!text) { UpdateUI(); return; }
        var t = text!;
        if (numberAnimations.TryGetValue(t, out var running)) StopCoroutine(running);
        if (!restScales.ContainsKey(t)) restScales[t] = t.Transform.LocalScale;
        numberAnimations[t] = StartCoroutine(CountNumber(t, from, to));
    }

    private IEnumerator CountNumber(Text t, int from, int to)
    {
        var tint = to >= from ? GrowTint : ShrinkTint;
        float d = Math.Max(0.0001f, numberCountSpeed);
        for (float e = 0; e < d; e += World.Time.UnscaledDeltaTime)
        {
            float k = e / d;
            t.Value = FormatNumber((int)(from + ((long)to - from) * (double)k));
            t.Color = Color.Lerp(tint, Color.White, k);
            yield return null;
        }
        t.Value = FormatNumber(to);
        t.Color = Color.White;
        if (restScales.TryGetValue(t, out var scale)) t.Transform.LocalScale = scale;
        numberAnimations.Remove(t);
        UpdateUI();
    }

    // ---------------------------------------------------------------- experience and levels

    /// <summary>Adds experience (saved at once), counts the bar and levels up as often as it fills.</summary>
    public void AddXP(int n)
    {
        if (n <= 0) { StartXpLoop(); return; }
        Progress.AddXP(n); // the change notice plays the sound and starts the loop
    }

    private void StartXpLoop()
    {
        if (IsCountingXP || !IsActiveAndEnabled) return; // the running loop picks the new experience up
        xpRoutine = StartCoroutine(XpLoop());
    }

    private void StopXpLoop()
    {
        StopCoroutine(xpRoutine);
        xpRoutine = null;
    }

    private IEnumerator XpLoop()
    {
        while (true)
        {
            // The bar counts up to the requirement at most: what is over it counts into the next level.
            int target = Math.Min(xpNumbers, xpRequiredNumbers);
            if (xpDisplayNumbers != target) yield return CountBar(xpDisplayNumbers, target);
            if (xpNumbers < xpRequiredNumbers)
            {
                if (xpDisplayNumbers == xpNumbers) break;
                continue;
            }
            yield return LevelUp();
        }
        UpdateUI();
        xpRoutine = null;
    }

    private IEnumerator CountBar(int from, int to)
    {
        float d = Math.Max(0.0001f, countingSpeed);
        float startFill = xpFill ? xpFill!.FillAmount : 0f;
        for (float e = 0; e < d; e += World.Time.UnscaledDeltaTime)
        {
            float k = e / d;
            xpDisplayNumbers = (int)(from + ((long)to - from) * (double)k);
            UpdateXPText();
            if (xpFill) xpFill!.FillAmount = startFill + (Fraction(to) - startFill) * k;
            yield return null;
        }
        xpDisplayNumbers = to;
        UpdateXPText();
        if (xpFill) xpFill!.FillAmount = Fraction(to);
    }

    private IEnumerator LevelUp()
    {
        // The level's final values are saved before anything plays; the skill text counts from the notice.
        if (!Progress.LevelUp())
        {
            LoadPlayerStats(); // someone else took the level meanwhile: show what is saved
            yield break;
        }
        int level = playerLvlNumbers;
        bool refill = level % 5 == 0, capacity = level % 10 == 0;

        SoundFXManager.InScene(World)?.PlayButtonSound();
        Pulse(skillText);
        PlayStars(starsEffect, 1.5f, 0.8f, 1f, 0.2f);
        PlayShimmer();
        UpdateUI();

        if (refill)
        {
            yield return new WaitForSecondsRealtime(0.5f);
            Pulse(energyText);
        }
        if (capacity)
        {
            yield return new WaitForSecondsRealtime(0.5f);
            if (energyText)
            {
                var et = energyText!.Transform;
                et.TweenShakePosition(1f, 8f, 10, 90f, true).SetUpdate(true).SetLink(GameObject);
                et.TweenPunchScale(new Vector3(0.2f, 0.2f, 0.2f), 0.5f, 2, 1f).SetUpdate(true).SetLink(GameObject);
            }
        }

        yield return LevelBounce();

        // Drain the bar, then count what is left over into the new level.
        float d = Math.Max(0.0001f, countingSpeed);
        float startFill = xpFill ? xpFill!.FillAmount : 0f;
        for (float e = 0; e < d; e += World.Time.UnscaledDeltaTime)
        {
            if (xpFill) xpFill!.FillAmount = startFill * (1f - e / d);
            yield return null;
        }
        if (xpFill) xpFill!.FillAmount = 0f;
        xpDisplayNumbers = 0;
        UpdateXPText();
        if (xpNumbers > 0) yield return new WaitForSecondsRealtime(levelUpDelay * 0.5f);
        UpdateUI();
    }

    private IEnumerator LevelBounce()
    {
        if (!playerLvlText)
        {
            yield return new WaitForSecondsRealtime(levelUpBounceDuration);
            yield break;
        }
        var t = playerLvlText!.Transform;
        var rest = t.LocalScale;
        float b = levelUpBounceDuration;
        var seq = World.Tweens.Sequence().SetUpdate(true).SetLink(GameObject);
        seq.Append(t.TweenScale(rest * 1.15f, 0.25f * b).SetEase(Ease.OutBack));
        seq.Append(t.TweenScale(rest * 0.85f, 0.25f * b).SetEase(Ease.OutBack));
        seq.Append(t.TweenScale(rest * 1.05f, 0.15f * b).SetEase(Ease.OutBack));
        seq.Append(t.TweenScale(rest, 0.1f * b));
        yield return new WaitForSecondsRealtime(0.75f * b);
        t.LocalScale = rest;
    }

    private ILevelUpEnergy? FindEnergySystem() => World.Objects.FindFirst<ILevelUpEnergy>();

    // ---------------------------------------------------------------- effects

    /// <summary>Scale 1.2 over 0.2 s and back over 0.2 s, three times.</summary>
    private void Pulse(Text? text)
    {
        if (!text) return;
        var t = text!.Transform;
        if (!restScales.TryGetValue(text, out var rest)) { rest = t.LocalScale; restScales[text] = rest; }
        t.KillTweens();
        t.LocalScale = rest;
        t.TweenScale(rest * 1.2f, 0.2f).SetLoops(6, LoopType.Yoyo).SetUpdate(true).SetLink(GameObject);
    }

    private void PlayStars(RectTransform? stars, float peakScale, float peakAlpha, float endScale, float endAlpha)
    {
        if (!stars) return;
        var go = stars!.GameObject;
        var t = stars.Transform;
        var group = go.GetComponent<CanvasGroup>() ?? go.AddComponent<CanvasGroup>();
        t.KillTweens();
        group.KillTweens();
        go.SetActive(true);
        t.LocalScale = Vector3.One;
        group.Alpha = 0f;
        var seq = World.Tweens.Sequence().SetUpdate(true).SetLink(go);
        seq.Append(t.TweenScale(peakScale, 0.4f));
        seq.Join(group.TweenAlpha(peakAlpha, 0.4f));
        seq.Append(t.TweenScale(endScale, 0.3f));
        seq.Join(group.TweenAlpha(endAlpha, 0.4f));
        seq.AppendCallback(() => go.SetActive(false));
    }

    private void PlayShimmer()
    {
        if (!shimmer) return;
        var r = shimmer!;
        var go = r.GameObject;
        var group = go.GetComponent<CanvasGroup>() ?? go.AddComponent<CanvasGroup>();
        r.KillTweens();
        group.KillTweens();
        go.SetActive(true);
        group.Alpha = 0.2f;
        r.AnchoredPosition = r.AnchoredPosition with { X = -100f };
        r.Transform.LocalScale = Vector3.One;
        var seq = World.Tweens.Sequence().SetUpdate(true).SetLink(go);
        seq.Append(group.TweenAlpha(1f, 0.5f));
        seq.Join(r.TweenAnchorPosX(80f, 0.3f).SetEase(Ease.OutQuad));
        seq.Join(r.Transform.TweenScaleX(1.1f, 0.3f));
        seq.Append(group.TweenAlpha(0f, 0.4f));
        seq.AppendCallback(() => go.SetActive(false));
    }

    // ---------------------------------------------------------------- multiplier indicators

    public void MultiplierUI()
    {
        var s = Stats;
        SetIndicator(xpIndicator, xpIndicatorIcon, xpTimerText, s.doubleXP15min == 1);
        SetIndicator(elixirIndicator, elixirIndicatorIcon, elixirTimerText, s.doubleElixir15min == 1);
        if (energyIndicator) energyIndicator!.SetActive(true);
        if (coinsIndicator) coinsIndicator!.SetActive(s.doubleCoins15min == 1);
    }

    private void SetIndicator(GameObject? indicator, Text? icon, Text? timer, bool doubled)
    {
        if (indicator) indicator!.SetActive(true);
        SetText(icon, doubled ? combinedIcon : plusIcon);
        if (timer)
        {
            timer!.GameObject.SetActive(doubled);
            if (!doubled) timer.Value = "";
        }
    }

    public void XPMultiStars() => PlayStars(xpStarsBurst, 1.3f, 1f, 0.5f, 0.2f);
    public void CoinsStars() => PlayStars(coinsStarsBurst, 1.3f, 1f, 0.5f, 0.2f);
    public void ElixirStars() => PlayStars(elixirStarsBurst, 1.3f, 1f, 0.5f, 0.2f);
}
