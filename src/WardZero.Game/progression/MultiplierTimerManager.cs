using System.Collections;
using WardZero.Engine.Core;
using WardZero.Engine.Timing;
using WardZero.Engine.UI;
using WardZero.Game.Core;

namespace WardZero.Game.Progression;

/// <summary>
/// Runs the three timed x2 multipliers of the menu: their countdowns in the header, their end while
/// the menu is open, and the end of the ones that ran out while the game was closed. The profile is
/// the truth (flag and end ticks, <see cref="MultiplierRules"/>); this reads it again whenever it
/// may have changed underneath (a purchase, a wheel prize, a cloud download).
/// </summary>
public sealed class MultiplierTimerManager : Behaviour
{
    public enum MultiplierType
    {
        XPMultiplier = 0,
        CoinsMultiplier = 1,
        ElixirMultiplier = 2,
    }

    public sealed class MultiplierData
    {
        public MultiplierType type;
        public float durationMinutes = MultiplierRules.DurationMinutes;
        public Text? timerText;
        public GameObject? timerWrapper;
        public bool shown;
    }

    public readonly List<MultiplierData> multipliers =
    [
        new() { type = MultiplierType.XPMultiplier },
        new() { type = MultiplierType.CoinsMultiplier },
        new() { type = MultiplierType.ElixirMultiplier },
    ];

    /// <summary>True inside chapters: the menu screens are not refreshed.</summary>
    public bool inGame;

    public TopHeaderManager? topHeaderManager;

    /// <summary>Raised when a multiplier starts showing, and when one ends (the side panel, the preview and the shop follow).</summary>
    public event Action<MultiplierType>? MultiplierStarted;
    public event Action<MultiplierType>? MultiplierEnded;

    private Coroutine? tick;

    private PlayerStats Stats => StatsManager.Instance!.playerStats;
    private DateTime Now => World.Time.LocalNow;

    public static MultiplierTimerManager? InScene(GameWorld world) => world.Objects.FindFirst<MultiplierTimerManager>();

    protected override void Start() => Reload();

    /// <summary>
    /// Reads the ends from the profile again: ends the multipliers whose time is up (saving once),
    /// shows the running ones and starts or stops the tick. Called at start, after a purchase or a
    /// prize, and after a cloud download replaced the profile.
    /// </summary>
    public void Reload()
    {
        var s = Stats;
        var ended = new List<MultiplierType>();
        foreach (var m in multipliers)
        {
            if (MultiplierRules.End(s, m.type) != DateTime.MinValue && Now >= MultiplierRules.End(s, m.type)) ended.Add(m.type);
        }
        if (MultiplierRules.ExpireAt(s, Now)) StatsManager.Instance!.SavePlayerStats();
        foreach (var m in multipliers)
        {
            bool running = MultiplierRules.IsRunning(s, m.type, Now);
            if (running && !m.shown) Show(m);
            else if (!running && m.shown) Hide(m);
            UpdateCountdown(m);
        }
        foreach (var t in ended) MultiplierEnded?.Invoke(t);
        if (ended.Count > 0) RefreshScreens();
        TickControl();
    }

    /// <summary>Starts <paramref name="type"/> for its duration (a running one keeps a later end).</summary>
    public void ActivateMultiplier(MultiplierType type)
    {
        MultiplierRules.Activate(Stats, type, Now, Data(type).durationMinutes);
        StatsManager.Instance!.SavePlayerStats();
        Reload();
    }

    /// <summary>Adds one duration to <paramref name="type"/>, from its end while it runs, else from now.</summary>
    public void AddTimeToMultiplier(MultiplierType type)
    {
        MultiplierRules.AddTime(Stats, type, Now, Data(type).durationMinutes);
        StatsManager.Instance!.SavePlayerStats();
        Reload();
    }

    public TimeSpan Remaining(MultiplierType type)
    {
        var left = MultiplierRules.End(Stats, type) - Now;
        return MultiplierRules.IsRunning(Stats, type, Now) && left > TimeSpan.Zero ? left : TimeSpan.Zero;
    }

    private MultiplierData Data(MultiplierType type) => multipliers.Find(m => m.type == type) ?? new MultiplierData { type = type };

    private void Show(MultiplierData m)
    {
        m.shown = true;
        if (m.timerWrapper) m.timerWrapper!.SetActive(true);
        MultiplierStarted?.Invoke(m.type);
        if (topHeaderManager) topHeaderManager!.MultiplierUI();
    }

    private void Hide(MultiplierData m)
    {
        m.shown = false;
        if (m.timerWrapper) m.timerWrapper!.SetActive(false);
        if (m.timerText) m.timerText!.Value = "";
        if (topHeaderManager) topHeaderManager!.MultiplierUI();
    }

    private void UpdateCountdown(MultiplierData m)
    {
        if (!m.shown || !m.timerText) return;
        if (m.timerWrapper) m.timerWrapper!.SetActive(true);
        m.timerText!.GameObject.SetActive(true);
        m.timerText.Value = MultiplierRules.Countdown(Remaining(m.type));
    }

    private void RefreshScreens()
    {
        if (topHeaderManager) topHeaderManager!.MultiplierUI();
        if (inGame) return;
        if (topHeaderManager) topHeaderManager!.UpdateUI(); // the menu's screens follow the header
    }

    private void TickControl()
    {
        bool any = multipliers.Exists(m => m.shown);
        if (any && tick is not { IsRunning: true }) tick = StartCoroutine(Tick());
        else if (!any && tick is not null)
        {
            StopCoroutine(tick);
            tick = null;
        }
    }

    private IEnumerator Tick()
    {
        while (true)
        {
            yield return new WaitForSeconds(1f);
            var now = Now;
            bool anyEnded = false;
            foreach (var m in multipliers)
            {
                if (!m.shown) continue;
                if (now < MultiplierRules.End(Stats, m.type)) UpdateCountdown(m);
                else anyEnded = true;
            }
            if (anyEnded)
            {
                tick = null;
                Reload();
                yield break;
            }
        }
    }
}
