using System.Globalization;
using WardZero.Engine.Audio;
using WardZero.Engine.Core;
using WardZero.Engine.Tweening;
using WardZero.Engine.UI;
using WardZero.Game.Core;

namespace WardZero.Game.Documents;

/// <summary>
/// A chapter's reward spawner: once the chapter's spots exist it may place one reward (a document
/// not yet collected, or a pile of coins) at one of them, and it handles the pickups and their
/// message. The chapter's usable documents and coins (and its keys' messages) hand their use to it.
/// </summary>
public sealed class PaperSpawn : Behaviour, Chapters.Common.IPickupHandler
{
    public const string NewDocumentMessage = "New document collected";

    /// <summary>Coin bonus by luck level (index = level; level 0 never used after the clamp).</summary>
    public static readonly decimal[] CoinBonus = [0m, 0.02m, 0.05m, 0.1m, 0.15m, 0.2m];

    /// <summary>The chapter's reward spots (its <c>pozicijaPapira</c>), set by the chapter's scene.</summary>
    public Func<IEnumerable<GameObject>>? chapterSpots;

    /// <summary>A placed reward rides with its spot (the Lift's car moves); elsewhere it stays where it was put.</summary>
    public bool rewardsRideWithSpots;

    /// <summary>The height of the chapter's floor: a reward whose spot is on the floor or a wall is set on a trolley standing there.</summary>
    public float floorHeight;

    public List<GameObject> paperPositions = [];
    public Template?[] paperTemplates = [];
    public Template? coinTemplate;
    public float[] luckChances = [0.25f, 0.35f, 0.5f, 0.65f, 0.8f];
    public float spawnChance;
    public int difficulty;
    public int luckLevel = 1;
    public int minCoins, maxCoins;
    public int coinAmount;
    public bool isPaper;
    public int izRunneraPaperNumber;
    public GameObject? useIcon;
    public Text? foundText;
    public List<Graphic> backImage = [];
    public AudioSource? audioSource;
    public AudioClip? coinSound, paperSound, metalSound;

    /// <summary>The reward placed by the last call, if any.</summary>
    public GameObject? PlacedReward { get; private set; }

    /// <summary>Gathers the chapter's spots and tries to place one reward.</summary>
    public void PokupiSveLokacije()
    {
        if (chapterSpots is not null) paperPositions.AddRange(chapterSpots());
        TrySpawnReward();
    }

    public static int ClampLuck(int luck) => Math.Clamp(luck, 1, 5);

    /// <summary>The coin range of a difficulty (1 Easy, 2 Medium, 3 Hard).</summary>
    public static (int Min, int Max) CoinRange(int difficulty) => difficulty switch
    {
        1 => (10, 15),
        2 => (15, 25),
        _ => (25, 40),
    };

    /// <summary>(1 + bonus) × roll, to the nearest integer with halves to even.</summary>
    public static int CoinsFor(int roll, int luckLevel) =>
        (int)Math.Round((1m + CoinBonus[ClampLuck(luckLevel)]) * roll, MidpointRounding.ToEven);

    public void TrySpawnReward()
    {
        PlacedReward = null;
        var rng = World.Random;
        difficulty = PrefKeys.ReadDifficulty(World.Preferences);
        luckLevel = ClampLuck(StatsManager.Instance?.playerStats.luck ?? 1);
        spawnChance = luckChances[Math.Min(luckLevel - 1, luckChances.Length - 1)];
        if (rng.Value > spawnChance) return;
        float u = rng.Value;
        if (paperPositions.Count == 0) return;
        var spot = paperPositions[rng.Range(0, paperPositions.Count)];

        if (u <= 0.65f)
        {
            (minCoins, maxCoins) = CoinRange(difficulty);
            coinAmount = CoinsFor(rng.Range(minCoins, maxCoins + 1), luckLevel);
            if (coinTemplate is null) return;
            PlacedReward = Place(coinTemplate, spot);
            return;
        }

        var collected = PaperCollectionManager.Instance?.currentPapersStates ?? new bool[PaperStates.Count];
        var locked = PaperCollectionManager.LockedIndices(collected, paperTemplates.Length);
        if (locked.Count == 0 || paperPositions.Count == 0) return;
        int index = locked[rng.Range(0, locked.Count)];
        spot = paperPositions[rng.Range(0, paperPositions.Count)];
        if (paperTemplates[index] is not { } template) return;
        PlacedReward = Place(template, spot);
        if (PlacedReward.GetComponent<PaperPickup>() is { } pickup) pickup.paperNumber = index;
    }

    private GameObject Place(Template template, GameObject spot)
    {
        var t = spot.Transform;
        var go = World.Objects.Instantiate(template, t.Position, t.Rotation);
        Chapters.Common.GlowItems.Mark(go);
        if (rewardsRideWithSpots) go.Transform.SetParent(t, worldPositionStays: true);
        // After the glow marking: a trolley brought for the reward is furniture and does not glow.
        go.GetComponent<Chapters.Common.RewardStand>()?.Settle(floorHeight);
        return go;
    }

    /// <summary>A document was picked up (or granted by a chapter win).</summary>
    public void UnlockPapers(int paperNumber)
    {
        // Only a document not yet in the collection announces itself.
        bool fresh = PaperCollectionManager.Instance is not { } m || !m.IsPaperCollected(paperNumber);
        if (fresh)
        {
            StartFade(NewDocumentMessage);
            if (paperSound is not null) audioSource?.PlayOneShot(paperSound);
        }
        PaperEvents.PaperCollected(World, paperNumber);
    }

    /// <summary>
    /// The coin pile was picked up: the coins go to the profile through the progress service, which
    /// saves them at once and tells every header showing the coins.
    /// </summary>
    public void CoinsFound()
    {
        StartFade("<sprite=0>" + coinAmount.ToString(CultureInfo.InvariantCulture) + " collected");
        if (coinSound is not null) audioSource?.PlayOneShot(coinSound);
        Progression.PlayerProgress.Of(World).AddCoins(coinAmount);
    }

    /// <summary>The Runner's special pickup: a document when <see cref="isPaper"/>, else coins.</summary>
    public void TakeRunner()
    {
        useIcon?.SetActive(false);
        if (isPaper) UnlockPapers(izRunneraPaperNumber);
        else CoinsFound();
    }

    /// <summary>The pickup message: in over 0.5 s at once, out over 0.5 s after 3 s.</summary>
    public void StartFade(string text)
    {
        if (foundText is null) return;
        foundText.Value = text;
        CancelInvoke(FadeOut);
        foundText.KillTweens();
        foundText.TweenAlpha(1f, 0.5f);
        foreach (var g in backImage)
        {
            g.KillTweens();
            g.TweenAlpha(0.08f, 0.5f);
        }
        Invoke(FadeOut, 3f);
    }

    private void FadeOut()
    {
        if (foundText is null) return;
        foundText.KillTweens();
        foundText.TweenAlpha(0f, 0.5f);
        foreach (var g in backImage)
        {
            g.KillTweens();
            g.TweenAlpha(0f, 0.5f);
        }
    }

    /// <summary>The metal sound other pickups (keys, levers) play with their message.</summary>
    public void StartFadeMetal(string text)
    {
        StartFade(text);
        if (metalSound is not null) audioSource?.PlayOneShot(metalSound);
    }

    // A key or a crank lever taken in the chapter: its message comes with the metal sound.
    void Chapters.Common.IPickupHandler.StartFade(string message) => StartFadeMetal(message);
}

/// <summary>A document or coin pile lying in a chapter, used by looking at it and holding use.</summary>
public sealed class PaperPickup : Behaviour
{
    public bool paper = true;
    public bool coin;
    public int paperNumber;

    public bool Take()
    {
        if (!this) return false;
        var spawn = World.Objects.FindFirst<PaperSpawn>();
        if (paper) spawn?.UnlockPapers(paperNumber);
        else if (coin) spawn?.CoinsFound();
        World.Objects.Destroy(GameObject);
        return true;
    }
}
