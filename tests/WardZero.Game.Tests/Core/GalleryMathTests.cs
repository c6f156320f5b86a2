/*
 * Checks the pure arithmetic behind a round card gallery: where a card sits relative to the
 * current one, how visible it is, and how bonus factors change the amounts shown. Nothing is
 * shared between the tests, and the factors depend on the PlayerStats passed in.
 */
using WardZero.Game.Core;

namespace WardZero.Game.Tests.Core;

public class GalleryMathTests
{
    /// <summary>
    /// The offset is the shorter way round: with five cards, 3 − 0 = 3 becomes −2. Exactly half
    /// way, as with card 2 of four, counts as +2 and not −2.
    /// </summary>
    [Theory]
    [InlineData(5, 0, 4, -1)] // five cards: card 4 is the left neighbour
    [InlineData(5, 0, 3, -2)] // and card 3 is out of sight
    [InlineData(4, 0, 2, 2)]  // four cards: card 2 sits at +2
    [InlineData(4, 0, 3, -1)]
    [InlineData(5, 4, 0, 1)]
    public void Offsets_wrap_around(int n, int current, int card, int offset)
    {
        Assert.Equal(offset, GalleryMath.Offset(card, current, n));
    }

    [Theory]
    [InlineData(0, 1f)]
    [InlineData(-1, 0.7f)]
    [InlineData(2, 0f)]
    public void Only_the_centre_and_its_neighbours_show(int offset, float alpha) => Assert.Equal(alpha, GalleryMath.TargetAlpha(offset));

    [Theory]
    [InlineData(5, 0.5f, 2)]   // 2.5 → 2
    [InlineData(7, 0.5f, 4)]   // 3.5 → 4
    [InlineData(40, 1.5f, 60)]
    public void Journey_values_round_halves_to_even(int single, float factor, int expected) =>
        Assert.Equal(expected, GalleryMath.JourneyValue(single, factor));

    /// <summary>
    /// The text shows the gain over the plain amount: 25 × 2.2 = 55, which is 30 more. A factor of
    /// 0 means no bonus and gives an empty text.
    /// </summary>
    [Theory]
    [InlineData(10, 1.2f, "+2")]
    [InlineData(25, 2.2f, "+30")]
    [InlineData(30, 0f, "")]
    [InlineData(15, 2f, "+15")]
    public void Preview_extras(int amount, float factor, string text) => Assert.Equal(text, GalleryMath.ExtraText(amount, factor));

    [Fact]
    public void Bonus_factors_follow_the_running_multipliers()
    {
        var s = new PlayerStats();
        Assert.Equal((1.2f, 0f, 1.2f), (GalleryMath.XpFactor(s), GalleryMath.CoinsFactor(s), GalleryMath.ElixirFactor(s)));
        // A running multiplier adds 1 to the standing 1.2 for XP and elixir, while coins go from
        // 0, no bonus, to 2.
        s.doubleXP15min = s.doubleCoins15min = s.doubleElixir15min = 1;
        Assert.Equal((2.2f, 2f, 2.2f), (GalleryMath.XpFactor(s), GalleryMath.CoinsFactor(s), GalleryMath.ElixirFactor(s)));
        // Stepping wraps at both ends, so the result stays a valid card index.
        Assert.Equal(4, GalleryMath.Step(0, -1, 5));
        Assert.Equal(0, GalleryMath.Step(4, 1, 5));
    }
}
