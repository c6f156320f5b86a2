namespace WardZero.Game.Core;

/// <summary>Which result an ending opens: a win, a first death that may be continued, or the final loss.</summary>
public enum ResultKind { Win, Try, Lose }

/// <summary>What a result pays: experience, elixir, coins.</summary>
public readonly record struct ResultPay(int Xp, int Elixir, int Coins)
{
    /// <summary>Twice each amount (the advert's doubling), never past the largest int.</summary>
    public ResultPay Doubled() => new(ResultRules.Twice(Xp), ResultRules.Twice(Elixir), ResultRules.Twice(Coins));
}

/// <summary>Where the result screen stands, as its rules need it.</summary>
public readonly record struct ResultState(ResultKind Kind, bool AdReady, bool Continued, bool Doubled, bool Claimed, bool Leaving, int Gems, int RetryGemCost);

/// <summary>What the result screen may offer right now.</summary>
public readonly record struct ResultOffers(bool Continue, bool DoubleByAd, bool RetryForGems, bool GiveUp);

/// <summary>
/// The rules of the result screen, apart from its view: which result an ending is, what it pays and
/// what it offers. A loss pays a fifth of the win (nearest, halves to even); a running timed x2 of a
/// kind doubles that kind first, before the loss split and any doubling by an advert.
/// </summary>
public static class ResultRules
{
    /// <summary>A death after a continue is final.</summary>
    public static ResultKind KindOf(bool won, bool continued) => won ? ResultKind.Win : continued ? ResultKind.Lose : ResultKind.Try;

    public static int LossOf(int win) => (int)Math.Round(win * 0.2, MidpointRounding.ToEven);

    public static int Twice(int n) => (int)Math.Clamp((long)n * 2, int.MinValue, int.MaxValue);

    /// <summary>The pay of a result from the launch's base rewards and the timed x2 running for each kind.</summary>
    public static ResultPay Pay(ResultKind kind, ChapterLaunch launch, bool xpX2, bool elixirX2, bool coinsX2)
    {
        var l = launch.Checked();
        int xp = xpX2 ? Twice(l.XpReward) : l.XpReward;
        int elixir = elixirX2 ? Twice(l.ElixirReward) : l.ElixirReward;
        int coins = coinsX2 ? Twice(l.CoinsReward) : l.CoinsReward;
        return kind == ResultKind.Win ? new(xp, elixir, coins) : new(LossOf(xp), LossOf(elixir), LossOf(coins));
    }

    /// <summary>
    /// What may be pressed: the continue once per run on a first death while an advert is ready; the
    /// advert's doubling once, before the claim; the retry when the gems cover it; giving up a first
    /// death. Nothing once the screen is leaving.
    /// </summary>
    public static ResultOffers Offers(ResultState s) => s.Leaving
        ? default
        : new(
            Continue: s.Kind == ResultKind.Try && s.AdReady && !s.Continued,
            DoubleByAd: s.AdReady && !s.Doubled && !s.Claimed,
            RetryForGems: s.Gems >= s.RetryGemCost,
            GiveUp: s.Kind == ResultKind.Try && !s.Claimed);

    /// <summary>A claimed win in a journey goes on to the next chapter, except in its last.</summary>
    public static bool GoesOn(ChapterLaunch launch, bool lastJourney) => launch.IsJourney && !lastJourney;
}
