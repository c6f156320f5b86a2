/*
 * Checks the easing functions against known values, at their ends and with a changed overshoot,
 * and checks the key-based EaseCurve. Easing.Evaluate takes a progress from 0 to 1 and returns the
 * eased progress, which back and elastic curves carry outside that range. The tests call the
 * calculations directly, so they need no host and no time stepping.
 */
using WardZero.Engine.Tweening;

namespace WardZero.Engine.Tests.Tweening;

public class EaseTests
{
    // Reference values of the standard curves (overshoot 1.70158, elastic period 0.3, amplitude 1).
    [Theory]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.InSine, 0.5f, 0.2928932f)]
    [InlineData(Ease.OutSine, 0.5f, 0.7071068f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.1464466f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.OutQuart, 0.5f, 0.9375f)]
    [InlineData(Ease.InQuint, 0.5f, 0.03125f)]
    [InlineData(Ease.OutQuint, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutQuint, 0.25f, 0.015625f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutExpo, 0.5f, 0.5f)]
    [InlineData(Ease.InCirc, 0.5f, 0.1339746f)]
    [InlineData(Ease.OutCirc, 0.5f, 0.8660254f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.InOutBack, 0.5f, 0.5f)]
    [InlineData(Ease.InElastic, 0.5f, -0.015625f)]
    [InlineData(Ease.OutElastic, 0.5f, 1.015625f)]
    [InlineData(Ease.InOutElastic, 0.5f, 0.5f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.OutBounce, 0.2f, 0.3025f)]
    [InlineData(Ease.InOutBounce, 0.25f, 0.1171875f)]
    public void Eases_match_the_standard_curves(Ease ease, float t, float expected)
    {
        // The tolerance absorbs float rounding and the shortened table values. The bounce rows
        // hang together: OutBounce at 0.5 is 0.765625, InBounce is 1 minus that, 0.234375, and
        // InOutBounce at 0.25 is half of that, 0.1171875.
        Assert.Equal(expected, Easing.Evaluate(ease, t), 1e-5f);
    }

    [Fact]
    public void Every_ease_starts_at_0_and_ends_at_1_and_the_default_is_OutQuad()
    {
        // Going through the enum puts a newly added ease under the same checks. The ends are
        // compared exactly, without tolerance.
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(ease, 0f));
            Assert.Equal(1f, Easing.Evaluate(ease, 1f));
            // Continuous near the ends: no curve jumps at the last moment.
            Assert.InRange(Easing.Evaluate(ease, 0.999f), 0.95f, 1.05f);
        }
        Assert.Equal(Ease.OutQuad, Easing.Default);
    }

    [Fact]
    public void A_larger_overshoot_swings_further()
    {
        float standard = Easing.Evaluate(Ease.OutBack, 0.6f);
        // With 3 in place of the standard overshoot the curve reaches about 1.22 at 0.6 instead of
        // about 1.10.
        float strong = Easing.Evaluate(Ease.OutBack, 0.6f, 3f, 0f);
        Assert.True(strong > standard);
    }

    [Fact]
    public void Ease_curve_interpolates_keys_and_holds_its_ends()
    {
        var curve = EaseCurve.EaseInOut();
        Assert.Equal(0f, curve.Evaluate(-1f));
        Assert.Equal(0.5f, curve.Evaluate(0.5f), 5);
        Assert.Equal(0.15625f, curve.Evaluate(0.25f), 5); // smoothstep at 0.25
        Assert.Equal(1f, curve.Evaluate(2f));
        // The arguments are time and value pairs: 10 at time 0 and 20 at time 2, so time 1 lies
        // halfway, at 15.
        var line = EaseCurve.Linear(0f, 10f, 2f, 20f);
        Assert.Equal(15f, line.Evaluate(1f), 4);
    }
}
