namespace WardZero.Engine.Services;

/// <summary>
/// A rewarded-advert service: it starts once, loads one advert at a time for an ad unit id and
/// shows it full screen. Callbacks may arrive on any thread; the game's ad manager moves them onto
/// the main loop before acting on them.
/// </summary>
public interface IRewardedAdService
{
    /// <summary>Starts the service; <paramref name="ready"/> runs once it can load adverts.</summary>
    void Initialize(Action ready);

    /// <summary>Loads a rewarded advert; <paramref name="done"/> gets the advert, or null and an error text.</summary>
    void LoadRewarded(string adUnitId, Action<IRewardedAd?, string?> done);
}

/// <summary>One loaded rewarded advert. It can be shown once.</summary>
public interface IRewardedAd
{
    /// <summary>True while the advert is loaded and not yet shown.</summary>
    bool CanShow { get; }

    /// <summary>
    /// Shows the advert. <paramref name="earned"/> runs when the player has earned the reward;
    /// <see cref="FullScreenContentClosed"/> fires when the advert is gone (with or without a reward).
    /// </summary>
    void Show(Action earned);

    event Action? FullScreenContentClosed;

    /// <summary>Releases the advert (it is no longer shown or reported).</summary>
    void Destroy();
}
