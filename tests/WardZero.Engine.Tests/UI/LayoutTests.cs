/*
 * Checks where UI elements end up on screen: canvas scale, anchored rectangles, draw order, mask
 * clipping, layout groups and the geometry of filled images. Apart from the bare scale
 * calculation, the tests each build their own UiFixture, set elements up through it, step the host
 * so the changes take effect, and only then read bounds, graphics or meshes. Positions go in as
 * canvas units with Y up, while screen results are pixels with Y down from the top left, so
 * expected values flip the sign of Y. At the fixture's default 1920 × 1080 window the scale is 1
 * and both units have the same length.
 */
using System.Numerics;
using WardZero.Engine.UI;

namespace WardZero.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// With a match of 0.5 the scale is the square root of the width ratio times the height ratio.
    /// For 2560 × 1080 that is sqrt(1.3333 × 1) = 1.1547, and for 1080 × 1920 it is sqrt(0.5625 ×
    /// 1.7778) = 1, because the two ratios cancel.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1f)]
    [InlineData(3840, 2160, 2f)]
    [InlineData(1280, 720, 0.6666667f)]
    [InlineData(2560, 1080, 1.1547005f)] // wide: halfway between width (1.333) and height (1) on a log scale
    [InlineData(1080, 1920, 1f)]
    public void Screen_canvases_scale_matching_width_and_height_halfway(int w, int h, float expected)
    {
        Assert.Equal(expected, Canvas.ComputeScale(new Vector2(w, h), new Vector2(1920, 1080), 0.5f), 4);
    }

    // anchorMin, anchorMax, pivot, position, size, window -> screen rect (x, y from the top left, w, h)
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 100f, 1920, 1080, 910f, 490f, 100f, 100f)]
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, 10f, -20f, 200f, 50f, 1920, 1080, 10f, 20f, 200f, 50f)]
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, 10f, -20f, 200f, 50f, 3840, 2160, 20f, 40f, 400f, 100f)]
    [InlineData(1f, 0f, 1f, 0f, 1f, 0f, -10f, 10f, 100f, 50f, 1920, 1080, 1810f, 1020f, 100f, 50f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -40f, -40f, 1280, 720, 13.333f, 13.333f, 1253.333f, 693.333f)]
    [InlineData(0.125f, 0.2f, 0.375f, 0.8f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, 1920, 1080, 240f, 216f, 480f, 648f)]
    [InlineData(0.5f, 0f, 0.5f, 0f, 0.5f, 1f, 0f, 120f, 600f, 100f, 1920, 1080, 660f, 960f, 600f, 100f)] // its top edge 120 up from the bottom
    [InlineData(0.125f, 0.2f, 0.375f, 0.8f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, 2560, 1080, 320f, 216f, 640f, 648f)] // fractions follow the window
    public void Anchors_and_pivots_place_rectangles_for_any_window(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY, float posX, float posY, float sizeX, float sizeY,
        int width, int height, float x, float y, float w, float h)
    {
        // Sizes and positions scale with the window, but anchor fractions do not depend on the
        // scale. In the stretched 1280 × 720 case a size of -40 leaves a margin of 20 units on
        // each side, and at scale 0.6667 that is 13.333 pixels.
        using var ui = new UiFixture(width, height);
        var rt = ui.Add<RectTransform>("e", null, new Vector2(posX, posY), new Vector2(sizeX, sizeY));
        ui.Host.Do(() =>
        {
            // Add has already centred the anchors and set position and size, so the expected
            // rectangles hold only if moving the anchors leaves AnchoredPosition and SizeDelta as
            // they were given.
            rt.SetAnchors(new Vector2(minX, minY), new Vector2(maxX, maxY));
            rt.Pivot = new Vector2(pivotX, pivotY);
        });
        ui.Host.Step();
        var b = rt.ScreenBounds;
        Assert.Equal(x, b.X, 2);
        Assert.Equal(y, b.Y, 2);
        Assert.Equal(w, b.Width, 2);
        Assert.Equal(h, b.Height, 2);
    }

    [Fact]
    public void Children_follow_a_resized_window_and_a_rotated_scaled_parent()
    {
        using var ui = new UiFixture();
        var parent = ui.Add<RectTransform>("p", null, Vector2.Zero, new Vector2(200, 100));
        var child = ui.Add<RectTransform>("c", parent.Transform, Vector2.Zero, new Vector2(20, 20));
        ui.Host.Do(() =>
        {
            // Both anchors on one corner with a zero position put the child's centre exactly on
            // that corner, so its screen position shows the parent's whole transform and no offset
            // of its own.
            child.SetAnchors(new Vector2(1, 1), new Vector2(1, 1)); // top-right corner of the parent
            parent.RotationZ = 90f; // counter-clockwise on screen
            parent.Transform.LocalScale = new System.Numerics.Vector3(2, 2, 1);
        });
        ui.Host.Step();
        // Parent top-right (100, 50) rotated 90° and doubled is (-100, 200) from the centre.
        var c = Vector2.Transform(child.Rect.Center, child.LocalToScreen);
        Assert.Equal(960f - 100f, c.X, 2);
        // Canvas up is screen up, so the 200 units are subtracted: 540 - 200 = 340.
        Assert.Equal(540f - 200f, c.Y, 2);

        // Half the window in both directions halves the scale, so the centre moves to (480, 270)
        // and the offsets shrink to 50 and 100. Nothing on the elements is touched, so the change
        // can come only from the new screen size.
        ui.Host.Input.SetScreenSize(960, 540);
        ui.Host.Step(2);
        c = Vector2.Transform(child.Rect.Center, child.LocalToScreen);
        Assert.Equal(480f - 50f, c.X, 2);
        Assert.Equal(270f - 100f, c.Y, 2);
    }

    [Fact]
    public void Draw_order_is_depth_first_and_follows_sibling_changes()
    {
        using var ui = new UiFixture();
        var a = ui.Add<Image>("a", null, Vector2.Zero, new Vector2(10, 10));
        ui.Add<Image>("a1", a.Transform, Vector2.Zero, new Vector2(10, 10));
        ui.Add<Image>("b", null, Vector2.Zero, new Vector2(10, 10));
        ui.Host.Step();
        Assert.Equal(["a", "a1", "b"], ui.Canvas.Graphics.Select(g => g.Name));
        // Moving a behind b must carry a1 along, directly after its parent.
        ui.Host.Do(() => a.Transform.SetAsLastSibling());
        ui.Host.Step();
        Assert.Equal(["b", "a", "a1"], ui.Canvas.Graphics.Select(g => g.Name));
        // Only the parent is deactivated, yet the child has to leave the list too.
        ui.Host.Do(() => a.GameObject.SetActive(false));
        ui.Host.Step();
        Assert.Equal(["b"], ui.Canvas.Graphics.Select(g => g.Name));
    }

    [Fact]
    public void Masks_clip_children_and_their_hits()
    {
        using var ui = new UiFixture();
        int clicks = 0;
        var view = ui.Add<RectMask2D>("view", null, Vector2.Zero, new Vector2(200, 200));
        // The button spans -300 to 300 across, the mask only -100 to 100, so x = 250 hits the
        // button alone and x = 50 hits both.
        ui.AddButton("wide", new Vector2(0, 0), new Vector2(600, 50), view.Transform, () => clicks++);
        ui.Host.Step();
        ui.Host.Click(UiFixture.Screen(250, 0)); // on the button, but outside the mask
        ui.Host.Step(3);
        Assert.Equal(0, clicks);
        // Same button, now inside the mask. This click shows that the earlier zero came from
        // clipping and not from a button that ignores input.
        ui.Host.Click(UiFixture.Screen(50, 0));
        ui.Host.Step(3);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Layout_groups_place_and_size_children()
    {
        using var ui = new UiFixture();
        var row = ui.Add<HorizontalLayoutGroup>("row", null, Vector2.Zero, new Vector2(1000, 200));
        var col = ui.Add<VerticalLayoutGroup>("col", null, Vector2.Zero, new Vector2(300, 600));
        var grid = ui.Add<GridLayoutGroup>("grid", null, Vector2.Zero, new Vector2(330, 400));
        var cards = Enumerable.Range(0, 3).Select(i => ui.Add<RectTransform>("card" + i, row.Transform, Vector2.Zero, new Vector2(100, 50))).ToArray();
        var rows = Enumerable.Range(0, 2).Select(i => ui.Add<RectTransform>("row" + i, col.Transform, Vector2.Zero, new Vector2(10, 10))).ToArray();
        var cells = Enumerable.Range(0, 5).Select(i => ui.Add<RectTransform>("cell" + i, grid.Transform, Vector2.Zero, new Vector2(1, 1))).ToArray();
        ui.Host.Do(() =>
        {
            // Each left edge follows from the padding, the card width and the spacing: 10, then 10
            // + 100 + 30 = 140, then 140 + 130 = 270. Forced expansion is off because sharing out
            // the spare width of the 1000 wide row would move the cards.
            row.Padding = new RectOffset(10, 10, 20, 0);
            row.Spacing = 30;
            row.ChildForceExpandWidth = false;
            row.ChildForceExpandHeight = false;
            // Only the first row states a preferred height. The second has no LayoutElement and is
            // expected to stay at the 10 it was created with, although the column controls
            // heights.
            ui.Host.Do(() => rows[0].GameObject.AddComponent<LayoutElement>().PreferredHeight = 100);
            // The column has to control child sizes, or the rows would stay 10 wide instead of
            // being stretched to its 300.
            col.ChildControlWidth = col.ChildControlHeight = true;
            col.ChildForceExpandWidth = true;
            col.ChildForceExpandHeight = false;
            col.Spacing = 10;
            grid.CellSize = new Vector2(100, 100);
            grid.Spacing = new Vector2(10, 10);
        });
        ui.Host.Step();

        // Row: lefts at 10, 140, 270 from the row's left; tops 20 down from its top.
        Assert.Equal([10f, 140f, 270f], cards.Select(c => c.CanvasBounds.X - row.RectTransform.CanvasBounds.X).Select(v => MathF.Round(v, 2)));
        Assert.All(cards, c => Assert.Equal(row.RectTransform.CanvasBounds.YMax - 20, c.CanvasBounds.YMax, 2));
        Assert.All(cards, c => Assert.Equal(new Vector2(100, 50), c.Rect.Size));

        // Column: full width, preferred heights, stacked with spacing.
        Assert.Equal(new Vector2(300, 100), rows[0].Rect.Size);
        Assert.Equal(new Vector2(300, 10), rows[1].Rect.Size);
        // Canvas bounds have Y upwards, so Y is the lower edge of the first row and YMax the upper
        // edge of the second, with the spacing of 10 between them.
        Assert.Equal(rows[0].CanvasBounds.Y - 10, rows[1].CanvasBounds.YMax, 2);

        // Grid: three columns fit in 330; the fourth cell starts the second row.
        var g0 = grid.RectTransform.CanvasBounds;
        // Three cells and two gaps take 320 of the 330, and a fourth would need 430. One column
        // step is 100 + 10, so the third cell starts at 220 and the second row begins 110 below
        // the top.
        Assert.Equal(g0.X + 220, cells[2].CanvasBounds.X, 2);
        Assert.Equal(g0.X, cells[3].CanvasBounds.X, 2);
        Assert.Equal(g0.YMax - 110, cells[3].CanvasBounds.YMax, 2);
        // The grid's cell size replaces the 1 × 1 the cells were created with.
        Assert.Equal(new Vector2(100, 100), cells[4].Rect.Size);
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.3f)]
    [InlineData(FillMethod.Vertical, 1, 0.75f)]
    [InlineData(FillMethod.Radial90, 0, 0.5f)]
    [InlineData(FillMethod.Radial180, 2, 0.5f)]
    [InlineData(FillMethod.Radial360, 2, 0.25f)]
    [InlineData(FillMethod.Radial360, 0, 0.75f)]
    [InlineData(FillMethod.Radial360, 1, 1f)]
    public void Filled_images_cover_their_fill_fraction_of_a_square(FillMethod method, int origin, float amount)
    {
        using var ui = new UiFixture();
        var img = ui.Add<Image>("fill", null, Vector2.Zero, new Vector2(200, 200));
        ui.Host.Do(() =>
        {
            img.Type = ImageType.Filled;
            img.FillMethod = method;
            img.FillOrigin = origin;
            img.FillAmount = amount;
        });
        ui.Host.Step();
        var mesh = new UIMesh();
        ui.Host.Do(() => img.BuildMesh(mesh));
        // Sums the triangles of the built mesh, which must give the fill amount times 40000. Scale
        // is 1 here, so mesh units match the 200 × 200 size.
        float area = 0;
        for (int i = 0; i < mesh.Indices.Count; i += 3)
        {
            var a = mesh.Vertices[mesh.Indices[i]].Position;
            var b = mesh.Vertices[mesh.Indices[i + 1]].Position;
            var c = mesh.Vertices[mesh.Indices[i + 2]].Position;
            // Half the cross product of two edges is the triangle's area. The absolute value makes
            // winding order irrelevant, but overlapping triangles would be counted twice.
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
        }
        // Radial fills of a square cover angles, not area, except at these symmetric amounts.
        Assert.Equal(amount * 200 * 200, area, 0);
    }

    [Fact]
    public void Radial_fill_from_the_top_clockwise_fills_the_top_right_first()
    {
        using var ui = new UiFixture();
        var img = ui.Add<Image>("fill", null, Vector2.Zero, new Vector2(200, 200));
        // Fill method and direction stay at their defaults, so this also pins those: a quarter
        // turn from the top covers the top right only when it runs clockwise around the full
        // circle.
        ui.Host.Do(() => { img.Type = ImageType.Filled; img.FillOrigin = 2; img.FillAmount = 0.25f; });
        ui.Host.Step();
        var mesh = new UIMesh();
        ui.Host.Do(() => img.BuildMesh(mesh));
        // The image centre is (960, 540) on screen, and up means a smaller Y. The small tolerance
        // is for vertices lying on the two centre lines.
        Assert.All(mesh.Vertices, v => Assert.True(v.Position.X >= 960 - 0.01f && v.Position.Y <= 540 + 0.01f, $"{v.Position}"));
    }
}
