/*
 * Pins down the random streams of a world: range limits, repeatability from a seed, separation of
 * the gameplay and cosmetic streams, and scripted values. Most draws go through host.World.Random
 * or its Gameplay stream, while the exact end points are tested on the static
 * RandomStream.FromStep. Scripted values form a queue that gameplay draws consume one at a time,
 * so the order of calls in those tests matters.
 */
using WardZero.Engine.Core;
using WardZero.Engine.Hosting;

namespace WardZero.Engine.Tests.Core;

public class RandomTests
{
    [Fact]
    public void Integer_ranges_exclude_the_maximum_and_float_ranges_reach_both_ends()
    {
        using var host = new HeadlessHost(seed: 1);
        var r = host.World.Random.Gameplay;
        var ints = new HashSet<int>();
        // With 2000 draws over four values, a missing one would mean a wrong range, and the fixed
        // seed keeps the outcome the same between runs.
        for (int i = 0; i < 2000; i++) ints.Add(r.Range(0, 4));
        Assert.Equal([0, 1, 2, 3], ints.Order());

        for (int i = 0; i < 2000; i++)
        {
            float f = r.Range(0.1f, 0.3f);
            Assert.InRange(f, 0.1f, 0.3f);
        }
        Assert.Equal(5, r.Range(5, 5));
        // A reversed integer range yields its first argument, whereas the reversed float range
        // below still draws between the two ends.
        Assert.Equal(5, r.Range(5, 2));
        Assert.Equal(2.5f, r.Range(2.5f, 2.5f));
        Assert.InRange(r.Range(4f, 1f), 1f, 4f);
    }

    [Theory]
    [InlineData(0.1f, 0.3f)]
    [InlineData(-1e6f, 1e-3f)]
    [InlineData(0f, 360f)]
    [InlineData(0.95f, 1.05f)]
    public void Float_draws_hit_both_ends_exactly_and_never_leave_the_range(float min, float max)
    {
        // Steps run from 0 to FloatSteps inclusive. Calling FromStep directly reaches the ends
        // that random draws would seldom hit. The range from -1e6 to 1e-3 is the hard one: in
        // float, min + (max - min) rounds to 0 and loses the 0.001.
        Assert.Equal(min, RandomStream.FromStep(0, min, max));
        Assert.Equal(max, RandomStream.FromStep(RandomStream.FloatSteps, min, max));
        Assert.InRange(RandomStream.FromStep(RandomStream.FloatSteps - 1, min, max), min, max);
        Assert.InRange(RandomStream.FromStep(1, min, max), min, max);
        Assert.True(RandomStream.FromStep(RandomStream.FloatSteps / 2, min, max) > min);
    }

    [Fact]
    public void A_seed_fixes_the_sequence_and_cosmetic_draws_do_not_shift_gameplay()
    {
        static List<float> Draws(bool cosmeticToo)
        {
            using var host = new HeadlessHost(seed: 42);
            var list = new List<float>();
            for (int i = 0; i < 20; i++)
            {
                // ToString only turns the property read into a legal statement; the read itself is
                // what advances the cosmetic stream.
                if (cosmeticToo) host.World.Random.Cosmetic.Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
                list.Add(host.World.Random.Range(0f, 10f));
                list.Add(host.World.Random.Range(0, 1000));
                list.Add(host.World.Random.Range(3, 3)); // a one-value range is still a draw
            }
            return list;
        }
        Assert.Equal(Draws(false), Draws(true));
    }

    [Fact]
    public void Scripted_values_come_back_in_order_one_per_draw_clamped_into_the_range()
    {
        using var host = new HeadlessHost();
        var random = host.World.Random;
        random.Script(0.05, 0.5, 2, 3, 9.9, 40, -3, 7);
        Assert.Equal(0.05f, random.Value);
        Assert.Equal(0.5f, random.Range(0f, 1f));
        Assert.Equal(2, random.Range(0, 10));
        Assert.Equal(0, random.Range(0, 0)); // consumes the 3
        Assert.Equal(9, random.Range(0, 10)); // truncated
        Assert.Equal(9, random.Range(0, 10)); // clamped below the excluded maximum
        Assert.Equal(-1f, random.Range(-1f, 1f));
        Assert.NotEqual(7, random.Cosmetic.Range(100, 200)); // the cosmetic stream ignores the script
        // Seven of the eight values are used up, the empty range having taken one, so only the
        // final 7 is left. The cosmetic draw above did not take it.
        Assert.Equal(1, random.Gameplay.ScriptedRemaining);
        Assert.Throws<ArgumentException>(() => random.Script(double.NaN));
    }

    [Fact]
    public void Scripted_shuffle_swaps_as_fisher_yates_and_position_zero_stays_with_zero_draws()
    {
        using var host = new HeadlessHost();
        var r = host.World.Random.Gameplay;
        var list = new List<string> { "a", "b", "c", "d" };
        r.Script(0, 0, 0); // i = 3, 2, 1 each swap with position 0
        r.Shuffle(list);
        // The list goes from a b c d to d b c a, then c b d a, then b c d a. Four items need three
        // draws, so the script ends up empty.
        Assert.Equal(["b", "c", "d", "a"], list);
        Assert.Equal(0, r.ScriptedRemaining);
    }
}
