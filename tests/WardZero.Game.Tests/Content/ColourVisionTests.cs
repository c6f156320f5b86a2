using WardZero.Engine.Rendering;
using WardZero.Game.Chapters.Lift;
using WardZero.Game.Chapters.Operacija;

namespace WardZero.Game.Tests.Content;

/// <summary>
/// The colours a player must tell apart, seen through the usual simulations of the three kinds of
/// dichromacy (linear-light matrices: protanopia and deuteranopia after Viénot, Brettel and Mollon;
/// tritanopia as its common single-plane approximation), compared as CIELAB distances.
/// </summary>
public class ColourVisionTests
{
    /// <summary>Below this distance two flat colours side by side read as "about the same".</summary>
    internal const double MinDistance = 20;

    internal static readonly Dictionary<string, float[,]> Simulations = new()
    {
        ["protanopia"] = new[,] { { 0.11238f, 0.88762f, 0f }, { 0.11238f, 0.88762f, 0f }, { 0.00401f, -0.00401f, 1f } },
        ["deuteranopia"] = new[,] { { 0.29275f, 0.70725f, 0f }, { 0.29275f, 0.70725f, 0f }, { -0.02234f, 0.02234f, 1f } },
        ["tritanopia"] = new[,] { { 1f, 0.1273f, -0.1273f }, { 0f, 0.8739f, 0.1261f }, { 0f, 0.8739f, 0.1261f } },
    };

    /// <summary>Pairs that carry a meaning by colour: go and stop, right and wrong, working and done.</summary>
    public static TheoryData<string, string> Pairs() => new()
    {
        { "song visualiser: walk / watch", "protanopia" }, { "song visualiser: walk / watch", "deuteranopia" }, { "song visualiser: walk / watch", "tritanopia" },
        { "lift panel: right / wrong", "protanopia" }, { "lift panel: right / wrong", "deuteranopia" }, { "lift panel: right / wrong", "tritanopia" },
        { "lift panel: done / working", "protanopia" }, { "lift panel: done / working", "deuteranopia" }, { "lift panel: done / working", "tritanopia" },
        { "lift panel: wrong / working", "protanopia" }, { "lift panel: wrong / working", "deuteranopia" }, { "lift panel: wrong / working", "tritanopia" },
        { "health bar: filled / empty", "protanopia" }, { "health bar: filled / empty", "deuteranopia" }, { "health bar: filled / empty", "tritanopia" },
    };

    private static (Color A, Color B) Pair(string name) => name switch
    {
        "song visualiser: walk / watch" => (VisualizerScript.WalkColour, VisualizerScript.WatchColour),
        "lift panel: right / wrong" => (LiftPanel.greenColor, LiftPanel.emissionColor),
        "lift panel: done / working" => (LiftPanel.greenColor, LiftPanel.yellowColor),
        "lift panel: wrong / working" => (LiftPanel.emissionColor, LiftPanel.yellowColor),
        "health bar: filled / empty" => (WardZero.Game.Chapters.Common.HealthBarController.FillColour, WardZero.Game.Chapters.Common.HealthBarController.EmptyColour),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Colours_that_mean_different_things_stay_apart_without_full_colour_vision(string pair, string simulation)
    {
        var (a, b) = Pair(pair);
        double distance = Distance(Simulate(a, Simulations[simulation]), Simulate(b, Simulations[simulation]));
        Assert.True(distance >= MinDistance, $"{pair} under {simulation}: {distance:0.0} apart");
    }

    [Fact]
    public void The_simulation_merges_what_it_should()
    {
        // Pure red and a matching olive are the textbook confusion pair for a deuteranope; a greyscale
        // step is seen the same by everyone. Guards the matrices and the distance against slips.
        var deut = Simulations["deuteranopia"];
        var red = new Color(0.8f, 0.25f, 0.1f, 1f);
        var olive = new Color(0.55f, 0.45f, 0.1f, 1f);
        Assert.True(Distance(Simulate(red, deut), Simulate(olive, deut)) < 8);
        Assert.True(Distance(Lin(red), Lin(olive)) > 20);
        foreach (var m in Simulations.Values)
        {
            var grey = new Color(0.5f, 0.5f, 0.5f, 1f);
            Assert.True(Distance(Simulate(grey, m), Lin(grey)) < 1);
        }
    }

    private static double Linear(float c) => c <= 0.04045f ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);

    private static double[] Lin(Color c) => [Linear(c.R), Linear(c.G), Linear(c.B)];

    internal static double[] Simulate(Color c, float[,] m)
    {
        var l = Lin(c);
        var o = new double[3];
        for (int i = 0; i < 3; i++) o[i] = Math.Clamp(m[i, 0] * l[0] + m[i, 1] * l[1] + m[i, 2] * l[2], 0, 1);
        return o;
    }

    /// <summary>CIE76 distance between two linear sRGB colours (D65 white).</summary>
    internal static double Distance(double[] a, double[] b)
    {
        var p = Lab(a);
        var q = Lab(b);
        return Math.Sqrt((p[0] - q[0]) * (p[0] - q[0]) + (p[1] - q[1]) * (p[1] - q[1]) + (p[2] - q[2]) * (p[2] - q[2]));
    }

    private static double[] Lab(double[] rgb)
    {
        double x = 0.4124 * rgb[0] + 0.3576 * rgb[1] + 0.1805 * rgb[2];
        double y = 0.2126 * rgb[0] + 0.7152 * rgb[1] + 0.0722 * rgb[2];
        double z = 0.0193 * rgb[0] + 0.1192 * rgb[1] + 0.9505 * rgb[2];
        static double F(double t) => t > 0.008856 ? Math.Cbrt(t) : 7.787 * t + 16.0 / 116.0;
        double fx = F(x / 0.95047), fy = F(y), fz = F(z / 1.08883);
        return [116 * fy - 16, 500 * (fx - fy), 200 * (fy - fz)];
    }
}
