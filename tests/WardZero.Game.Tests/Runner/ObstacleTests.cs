/*
 * Checks how GenerisiPrepreke.Generate fills a segment's obstacle points, without loading a scene.
 * Segment builds a root whose tagged children are the points and whose grandchildren are the
 * slots; a slot counts as filled once it has a child of its own. The tests then generate many
 * times over, since the choices are random, and count filled slots or points.
 */
using WardZero.Engine.Core;
using WardZero.Engine.Hosting;
using WardZero.Game.Chapters.Runner;

namespace WardZero.Game.Tests.Runner;

/// <summary>Filling a segment's obstacle points: thinning by difficulty, the three layouts, too few templates.</summary>
public class ObstacleTests
{
    /// <summary>A segment root with <paramref name="points"/> points of <paramref name="slots"/> slots each.</summary>
    private static GenerisiPrepreke Segment(GameWorld w, int points, int slots, int mode, int templates = 6)
    {
        var root = w.Objects.Create("Segment");
        var g = root.AddComponent<GenerisiPrepreke>();
        // Modes 0, 1 and 2 each switch on exactly one layout flag; any other number would leave
        // all three off.
        g.single = mode == 0;
        g.doouble = mode == 1;
        g.tripple = mode == 2;
        for (int p = 0; p < points; p++)
        {
            var point = w.Objects.Create("Tacka", root.Transform);
            point.Tag = GenerisiPrepreke.PointTag;
            for (int s = 0; s < slots; s++) w.Objects.Create(s.ToString(System.Globalization.CultureInfo.InvariantCulture), point.Transform);
        }
        // The templates build nothing. Their names alone tell them apart, and the prefixes Regular
        // and Slide let a test see which list an obstacle came from.
        g.segment = [.. Enumerable.Range(0, templates).Select(i => new Template("Regular" + i, _ => { }))];
        g.segmentiKlizanje = [.. Enumerable.Range(0, templates).Select(i => new Template("Slide" + i, _ => { }))];
        return g;
    }

    /// <summary>
    /// A point counts once however many of its slots are filled, so a thinned point is one with no
    /// filled slot at all.
    /// </summary>
    private static int PointsFilled(GenerisiPrepreke g) =>
        g.Transform.Children.Count(p => p.Children.Any(s => s.ChildCount > 0));

    /// <summary>
    /// The ranges leave room for chance. One in two over 300 runs means about 150 drops with a
    /// deviation near 9, and 0.4 to 0.6 accepts 120 to 180. Two in three means about 200, with 165
    /// to 234 accepted.
    /// </summary>
    [Theory]
    [InlineData(3, 0.0, 0.0)]     // Hard never drops a point
    [InlineData(2, 0.4, 0.6)]     // Medium: one in two
    [InlineData(1, 0.55, 0.78)]   // Easy: two in three
    [InlineData(0, 0.55, 0.78)]   // outside 1..3 plays as Easy
    [InlineData(7, 0.55, 0.78)]
    public void Thinning_drops_one_point_as_often_as_the_difficulty_says(int difficulty, double min, double max)
    {
        using var host = new HeadlessHost();
        int dropped = 0;
        const int runs = 300;
        host.Do(() =>
        {
            for (int i = 0; i < runs; i++)
            {
                var g = Segment(host.World, 3, 3, mode: 1);
                g.Generate(difficulty);
                if (PointsFilled(g) < 3) dropped++;
                // Removed at once, so 300 segments do not pile up in the world during a single Do.
                host.World.Objects.DestroyImmediate(g.GameObject);
            }
        });
        Assert.InRange(dropped / (double)runs, min, max);
    }

    /// <summary>
    /// In each row one slot fewer is filled than the point has, and that free slot is the way
    /// through.
    /// </summary>
    [Theory]
    [InlineData(0, 2, 1)]  // single: the left slide-under or the right obstacle
    [InlineData(1, 3, 2)]  // double: two of three lanes
    [InlineData(2, 4, 3)]  // triple: three of four lanes
    public void Every_layout_leaves_a_way_through_at_every_point(int mode, int slots, int filled)
    {
        using var host = new HeadlessHost();
        host.Do(() =>
        {
            for (int i = 0; i < 200; i++)
            {
                var g = Segment(host.World, 3, slots, mode);
                // Difficulty 3 drops no points. At a lower one a thinned point would have zero
                // filled slots and break the exact count.
                g.Generate(3);
                foreach (var p in g.Transform.Children)
                    Assert.Equal(filled, p.Children.Count(s => s.ChildCount > 0));
                if (mode == 0)
                    foreach (var p in g.Transform.Children)
                    {
                        // Slide-unders on the left, the low obstacles on the right.
                        if (p.GetChild(0).ChildCount > 0) Assert.StartsWith("Slide", p.GetChild(0).GetChild(0).GameObject.Name, StringComparison.Ordinal);
                        if (p.GetChild(1).ChildCount > 0) Assert.StartsWith("Regular", p.GetChild(1).GetChild(0).GameObject.Name, StringComparison.Ordinal);
                    }
                host.World.Objects.DestroyImmediate(g.GameObject);
            }
        });
    }

    [Fact]
    public void Too_few_templates_are_used_again_rather_than_failing_and_enough_never_repeat()
    {
        using var host = new HeadlessHost();
        host.Do(() =>
        {
            var few = Segment(host.World, 3, 4, mode: 2, templates: 2);
            few.Generate(3);
            // Three points with three filled slots each make 9 obstacles, so two templates have to
            // be used repeatedly.
            Assert.Equal(9, few.Placed.Count);

            // Nine templates for nine places is the tightest case: 9 distinct choices are possible
            // only if none is used twice.
            var many = Segment(host.World, 3, 4, mode: 2, templates: 9);
            many.Generate(3);
            Assert.Equal(9, many.izabraniSegmenti.Distinct().Count());
        });
    }
}
