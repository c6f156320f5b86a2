/*
 * Measures the UI system on a fixed tree of 2,009 elements under one canvas. Setup builds the tree
 * inside a headless host, picks eight screen points and steps one frame; the benchmarks then work
 * on that host, tree and set of points without stepping it again. LayoutAndHitTest pays for a
 * layout pass and one ray cast, HitTestOnly for eight ray casts and no layout call. Both enter the
 * world themselves because they do not go through host.Do.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using WardZero.Engine.Core;
using WardZero.Engine.Hosting;
using WardZero.Engine.UI;

namespace WardZero.Bench;

/// <summary>
/// Layout and hit-testing of 2,000 UI elements (goal: at most 0.5 ms a frame): 41 panels of 49
/// elements (a panel image, a vertical layout group of 16 rows, each a button image with a label and an icon).
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class UiBench
{
    private HeadlessHost host = null!;
    private UISystem ui = null!;
    /// <summary>
    /// The length of eight goes with the mask in LayoutAndHitTest; change the two together.
    /// </summary>
    private readonly Vector2[] probes = new Vector2[8];

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        host.Input.SetScreenSize(1920, 1080);
        ui = host.World.UI;
        int count = 0;
        host.Do(() =>
        {
            var canvas = new GameObject("Canvas").AddComponent<Canvas>();
            for (int p = 0; p < 41; p++)
            {
                var panel = new GameObject("panel" + p, canvas.Transform);
                var prt = panel.AddComponent<RectTransform>();
                prt.AnchoredPosition = new Vector2(-900 + p % 8 * 230, -400 + p / 8 * 200);
                prt.SizeDelta = new Vector2(220, 190);
                panel.AddComponent<Image>();
                var layout = panel.AddComponent<VerticalLayoutGroup>();
                // The rows are given no size of their own, so the group has to set it.
                layout.ChildControlWidth = layout.ChildControlHeight = true;
                count++;
                for (int r = 0; r < 16; r++)
                {
                    var row = new GameObject("row" + r, panel.Transform);
                    row.AddComponent<RectTransform>();
                    row.AddComponent<Image>();
                    row.AddComponent<Button>();
                    var label = new GameObject("label", row.Transform).AddComponent<Text>();
                    label.Value = "Row " + r;
                    label.RectTransform.Stretch();
                    // The label covers its whole row; left out of hit tests, it lets the pointer
                    // reach the row's image.
                    label.RaycastTarget = false;
                    var icon = new GameObject("icon", row.Transform).AddComponent<Image>();
                    icon.RectTransform.SetAnchors(new Vector2(1, 0.5f), new Vector2(1, 0.5f));
                    icon.RectTransform.SizeDelta = new Vector2(10, 10);
                    count += 3;
                }
            }
        });
        // 41 panels × (1 + 16 rows × 3) = 2,009; the canvas is not counted.
        if (count < 2000) throw new InvalidOperationException($"only {count} elements");
        // The fixed seed gives every run the same points, so results can be compared.
        var rng = new Random(7);
        for (int i = 0; i < probes.Length; i++) probes[i] = new Vector2(rng.Next(0, 1920), rng.Next(0, 1080));
        host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>One frame's UI work: the layout pass and a hit test for one pointer.</summary>
    [Benchmark]
    public UIRaycastHit? LayoutAndHitTest()
    {
        using var _ = host.World.Enter();
        ui.UpdateLayout();
        // The mask keeps the index within 0–7, and returning the hit keeps the work from being
        // optimised away.
        return ui.RaycastUI(probes[host.World.Time.FrameCount & 7]);
    }

    [Benchmark]
    public int HitTestOnly()
    {
        using var _ = host.World.Enter();
        int hits = 0;
        // One operation is eight ray casts, so divide by eight before comparing with a single
        // test.
        foreach (var p in probes) if (ui.RaycastUI(p) is not null) hits++;
        return hits;
    }
}
