/*
 * Builds the header alone in a headless scene at several window shapes and measures where its
 * counters land on screen. The window size is set before the scene loads, and the layout is
 * updated before any edge is read.
 */
using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Hosting;
using WardZero.Engine.UI;
using WardZero.Game.Progression;
using WardZero.Game.UI;

namespace WardZero.Game.Tests.Results;

public class HeaderLayoutTests
{
    /// <summary>
    /// Listed in the expected order from left to right, which the overlap check relies on.
    /// </summary>
    private static readonly string[] Counters = ["Skill", "Red", "Green", "Blue", "Yellow", "Coins", "Gems", "Energy"];

    [Theory]
    [InlineData(1280, 1024)] // 5:4
    [InlineData(1024, 768)]  // 4:3
    [InlineData(1280, 720)]  // 16:9
    [InlineData(2560, 1080)] // 21:9
    public void Every_counter_fits_inside_the_window_in_order_without_overlapping(int width, int height)
    {
        using var host = new HeadlessHost(w => w.Scenes.Register(0, "Header", _ => HeaderUI.Build(UiKit.Canvas(w, "C").Transform, inGame: false)));
        host.Input.SetScreenSize(width, height);
        host.World.Scenes.LoadSceneNow(0);
        host.Step(3);
        var edges = host.Do(() =>
        {
            host.World.UI.UpdateLayout();
            return Counters.Select(n =>
            {
                var rt = host.World.Objects.Find("C/TopHeader/" + n)!.GetComponent<RectTransform>()!;
                // Both corners go to screen space, and Min and Max then sort them, so a flipped
                // axis cannot swap left and right.
                var a = Vector2.Transform(rt.Rect.Min, rt.LocalToScreen);
                var b = Vector2.Transform(rt.Rect.Max, rt.LocalToScreen);
                return (Left: MathF.Min(a.X, b.X), Right: MathF.Max(a.X, b.X));
            }).ToArray();
        });
        Assert.All(edges, e => Assert.InRange(e.Right, 0f, width));
        // Counters may touch: a left edge at 100 after a right edge at 100 passes.
        for (int i = 1; i < edges.Length; i++) Assert.True(edges[i].Left >= edges[i - 1].Right, $"counter {i} overlaps the one before at {width}x{height}");
    }
}
