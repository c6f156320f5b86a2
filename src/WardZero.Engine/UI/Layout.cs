/*
 * Measures user interface elements and arranges their children in rows, columns or grids. A layout
 * group collects the children that take part into a list of its own, then works in two ways from
 * it: its preferred size getters report the space it would like, and Arrange writes anchors, size
 * and position to the children. Measuring recurses, because a child that is itself a group answers
 * through the same getters. The fitter turns such a preferred size into the element's own size,
 * which has to happen before Arrange, since Arrange divides up the rectangle the element has at
 * that moment.
 */
using System.Numerics;

namespace WardZero.Engine.UI;

/// <summary>Something with a size it would like (texts, layout groups).</summary>
public interface ILayoutSource
{
    float PreferredWidth { get; }
    float PreferredHeight { get; }
}

/// <summary>Space inside a layout group's edges.</summary>
public record struct RectOffset(float Left, float Right, float Top, float Bottom)
{
    public readonly float Horizontal => Left + Right;
    public readonly float Vertical => Top + Bottom;
}

/// <summary>Overrides what a layout group reads from an element (negative values: not set).</summary>
public sealed class LayoutElement : UIBehaviour
{
    /// <summary>
    /// Takes effect only while this component is active and enabled; the child is then neither
    /// measured nor moved by the group.
    /// </summary>
    public bool IgnoreLayout { get; set; }
    /// <summary>
    /// Zero counts as set here and asks for no width, so "not set" needs a negative value.
    /// </summary>
    public float PreferredWidth { get; set; } = -1;
    public float PreferredHeight { get; set; } = -1;
    /// <summary>
    /// A weight for sharing spare space, not a size. Zero and negative values both mean no share.
    /// </summary>
    public float FlexibleWidth { get; set; } = -1;
    public float FlexibleHeight { get; set; } = -1;
}

/// <summary>
/// Places and optionally sizes the active children of its element. Children are given top-left
/// anchors; their size comes from a <see cref="LayoutElement"/>, their own preferred size (texts,
/// nested groups) or their current size.
/// </summary>
public abstract class LayoutGroup : UIBehaviour, ILayoutSource
{
    public RectOffset Padding { get; set; }
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>
    /// Scratch list that Collect refills on every measurement and every Arrange. Reading this
    /// group's own preferred size while looping over it would change the list during the loop;
    /// nested groups are unaffected because they fill their own.
    /// </summary>
    private protected readonly List<RectTransform> items = [];

    public abstract float PreferredWidth { get; }
    public abstract float PreferredHeight { get; }

    internal abstract void Arrange(RectTransform self);

    /// <summary>
    /// Fills the list in child order, which becomes the visual order. A child without a
    /// RectTransform is given one, so measuring can change the child's components. The cache is
    /// refreshed before its layout element is read here, and Preferred and Flexible rely on the
    /// same cached values afterwards.
    /// </summary>
    private protected void Collect(RectTransform self)
    {
        items.Clear();
        var children = self.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var go = children[i].GameObject;
            if (!go.ActiveSelf || go.IsDestroyed) continue;
            var rt = go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();
            rt.RefreshCache();
            if (rt.CachedLayoutElement is { IgnoreLayout: true } le && le.IsActiveAndEnabled) continue;
            items.Add(rt);
        }
    }

    /// <summary>The child's size now, from its anchors inside this rectangle.</summary>
    private protected static float CurrentSize(RectTransform child, UIRect parent, int axis) =>
        axis == 0
            ? parent.Width * (child.AnchorMax.X - child.AnchorMin.X) + child.SizeDelta.X
            : parent.Height * (child.AnchorMax.Y - child.AnchorMin.Y) + child.SizeDelta.Y;

    /// <summary>
    /// Tries three sources for one axis: an enabled LayoutElement with a value of 0 or more, then
    /// an enabled text or nested group, then the current size. The axes are independent, so an
    /// element that sets just its width still gets its height from the later sources.
    /// </summary>
    private protected static float Preferred(RectTransform child, UIRect parent, int axis)
    {
        if (child.CachedLayoutElement is { } le && le.IsActiveAndEnabled)
        {
            float v = axis == 0 ? le.PreferredWidth : le.PreferredHeight;
            if (v >= 0) return v;
        }
        if (child.CachedLayoutSource is { } src && src is UIBehaviour { IsActiveAndEnabled: true })
        {
            return axis == 0 ? src.PreferredWidth : src.PreferredHeight;
        }
        return CurrentSize(child, parent, axis);
    }

    private protected static float Flexible(RectTransform child, int axis)
    {
        if (child.CachedLayoutElement is { } le && le.IsActiveAndEnabled)
        {
            float v = axis == 0 ? le.FlexibleWidth : le.FlexibleHeight;
            if (v > 0) return v;
        }
        return 0;
    }

    /// <summary>Places a child with its top-left corner at (x, y) from the parent's top-left (y down), at a size.</summary>
    private protected static void Place(RectTransform child, float x, float y, float w, float h)
    {
        // With both anchors on one point the stretch part of CurrentSize is zero, so SizeDelta is
        // the full size and a later pass reads back exactly w and h.
        child.AnchorMin = new Vector2(0, 1);
        child.AnchorMax = new Vector2(0, 1);
        child.SizeDelta = new Vector2(w, h);
        var p = child.Pivot;
        // The anchored position locates the pivot with y up, while the layout counts y down, hence
        // the negation. A 100 by 40 child at (10, 20) with a centred pivot gets (10 + 50, -(20 +
        // 20)) = (60, -40).
        child.AnchoredPosition = new Vector2(x + p.X * w, -(y + (1 - p.Y) * h));
    }

    /// <summary>
    /// These two rely on TextAnchor values running in rows of three, left to right and then top to
    /// bottom. Value 5 gives 5 % 3 = 2, so X is 1 (right), and 5 / 3 = 1, so Y is 0.5 (middle).
    /// </summary>
    private protected float AlignX => (int)ChildAlignment % 3 * 0.5f;
    private protected float AlignY => (int)ChildAlignment / 3 * 0.5f;
}

/// <summary>Lays children in a row (horizontal) or a column (vertical).</summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    /// <summary>
    /// 0 lays out along x, 1 along y; 1 - axis is the cross direction.
    /// </summary>
    private readonly int axis;

    private protected LinearLayoutGroup(int axis) => this.axis = axis;

    public float Spacing { get; set; }
    /// <summary>
    /// When off, children keep their current width and the group only positions them.
    /// </summary>
    public bool ChildControlWidth { get; set; }
    public bool ChildControlHeight { get; set; }
    /// <summary>
    /// Along the layout direction this gives each child a weight of 1 in place of its flexible
    /// value. Across it, it matters only when the group also controls that size.
    /// </summary>
    public bool ChildForceExpandWidth { get; set; } = true;
    public bool ChildForceExpandHeight { get; set; } = true;

    public override float PreferredWidth => PreferredAlong(0);
    public override float PreferredHeight => PreferredAlong(1);

    /// <summary>
    /// Sums sizes along the layout direction and takes the largest across it. Children 50 and 30
    /// wide in a row with spacing 10 and padding 5 + 5 want 50 + 30 + 10 + 10 = 100. Without
    /// children the result is the padding alone.
    /// </summary>
    private float PreferredAlong(int a)
    {
        var self = RectTransform;
        Collect(self);
        var rect = self.Rect;
        float total = 0;
        bool main = a == axis;
        foreach (var c in items)
        {
            bool control = a == 0 ? ChildControlWidth : ChildControlHeight;
            float s = control ? Preferred(c, rect, a) : CurrentSize(c, rect, a);
            total = main ? total + s : MathF.Max(total, s);
        }
        if (main && items.Count > 1) total += Spacing * (items.Count - 1);
        return total + (a == 0 ? Padding.Horizontal : Padding.Vertical);
    }

    internal override void Arrange(RectTransform self)
    {
        Collect(self);
        int n = items.Count;
        if (n == 0) return;
        var rect = self.Rect;
        int cross = 1 - axis;
        bool controlMain = axis == 0 ? ChildControlWidth : ChildControlHeight;
        bool controlCross = cross == 0 ? ChildControlWidth : ChildControlHeight;
        bool expandMain = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        bool expandCross = cross == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        float container = axis == 0 ? rect.Width : rect.Height;
        float crossContainer = cross == 0 ? rect.Width : rect.Height;
        float padStart = axis == 0 ? Padding.Left : Padding.Top;
        float padMain = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        float crossPadStart = cross == 0 ? Padding.Left : Padding.Top;
        float crossAvail = crossContainer - (cross == 0 ? Padding.Horizontal : Padding.Vertical);
        float alignMain = axis == 0 ? AlignX : AlignY;
        float alignCross = cross == 0 ? AlignX : AlignY;

        // The limit bounds stack use to 1 KB per buffer; larger groups use the heap.
        Span<float> sizes = n <= 256 ? stackalloc float[n] : new float[n];
        Span<float> flex = n <= 256 ? stackalloc float[n] : new float[n];
        float sum = 0, sumFlex = 0;
        for (int i = 0; i < n; i++)
        {
            sizes[i] = controlMain ? Preferred(items[i], rect, axis) : CurrentSize(items[i], rect, axis);
            flex[i] = expandMain ? 1f : Flexible(items[i], axis);
            sum += sizes[i];
            sumFlex += flex[i];
        }
        float used = sum + Spacing * (n - 1) + padMain;
        float extra = container - used;
        // Spare space is shared by weight only if there is some and a child wants it. Otherwise
        // the whole run is shifted by the alignment; when the children overflow, extra is negative
        // and a centred run sticks out equally at both ends.
        bool spread = extra > 0 && sumFlex > 0;
        float pos = spread ? padStart : padStart + (container - used) * alignMain;
        for (int i = 0; i < n; i++)
        {
            var c = items[i];
            // In a 300 wide row without padding, two 50 wide children with spacing 10 leave 190
            // spare. Equal weights make each slot 50 + 95 = 145. A controlled child fills its
            // slot; an uncontrolled one stays 50 wide and, when centred, sits 47.5 into it.
            float slot = spread ? sizes[i] + extra * flex[i] / sumFlex : sizes[i];
            float size = controlMain ? slot : sizes[i];
            float offsetInSlot = (slot - size) * alignMain;

            float crossSize = controlCross
                ? (expandCross ? crossAvail : Preferred(c, rect, cross))
                : CurrentSize(c, rect, cross);
            float crossPos = crossPadStart + (crossAvail - crossSize) * alignCross;

            if (axis == 0) Place(c, pos + offsetInSlot, crossPos, size, crossSize);
            else Place(c, crossPos, pos + offsetInSlot, crossSize, size);
            // Advances by the slot, not the child's size, so children smaller than their slots
            // stay evenly distributed.
            pos += slot + Spacing;
        }
    }
}

public sealed class HorizontalLayoutGroup : LinearLayoutGroup
{
    public HorizontalLayoutGroup() : base(0) { }
}

public sealed class VerticalLayoutGroup : LinearLayoutGroup
{
    public VerticalLayoutGroup() : base(1) { }
}

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Lays children in cells of one size, row by row from the top left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 Spacing { get; set; }
    public GridConstraint Constraint { get; set; }
    /// <summary>
    /// Not used by Flexible; values below 1 are treated as 1.
    /// </summary>
    public int ConstraintCount { get; set; } = 2;

    public override float PreferredWidth
    {
        get
        {
            var self = RectTransform;
            Collect(self);
            // With the Flexible constraint the column count comes from the current width, so the
            // preferred width depends on the rectangle the element already has.
            var (cols, _) = Grid(self.Rect, items.Count);
            return Padding.Horizontal + cols * CellSize.X + Math.Max(0, cols - 1) * Spacing.X;
        }
    }

    public override float PreferredHeight
    {
        get
        {
            var self = RectTransform;
            Collect(self);
            var (_, rows) = Grid(self.Rect, items.Count);
            return Padding.Vertical + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
        }
    }

    /// <summary>
    /// Returns (0, 0) for no children; otherwise both counts are at least 1, which the divisions
    /// here and in Arrange need.
    /// </summary>
    private (int Columns, int Rows) Grid(UIRect rect, int n)
    {
        if (n == 0) return (0, 0);
        int cols;
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount: cols = Math.Max(1, ConstraintCount); break;
            case GridConstraint.FixedRowCount:
                int rowsFixed = Math.Max(1, ConstraintCount);
                // Rounds up, so the fixed count is an upper limit on rows: 4 children with 3 rows
                // give 2 columns, which then fill only 2 rows.
                cols = (n + rowsFixed - 1) / rowsFixed;
                break;
            default:
                float avail = rect.Width - Padding.Horizontal;
                // One spacing is added because the last column has none after it, and the small
                // tolerance keeps rounding from losing a column that fits exactly. Width 320 with
                // cells of 100 and spacing 10 gives 330 / 110 = 3 columns. A cell step of zero or
                // less would break the division, so all children go in one row.
                cols = CellSize.X + Spacing.X > 0 ? (int)MathF.Floor((avail + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)) : n;
                cols = Math.Clamp(cols, 1, n);
                break;
        }
        cols = Math.Min(cols, n);
        int rows = (n + cols - 1) / cols;
        return (cols, rows);
    }

    internal override void Arrange(RectTransform self)
    {
        Collect(self);
        int n = items.Count;
        if (n == 0) return;
        var rect = self.Rect;
        var (cols, rows) = Grid(rect, n);
        float blockW = cols * CellSize.X + (cols - 1) * Spacing.X;
        float blockH = rows * CellSize.Y + (rows - 1) * Spacing.Y;
        // Aligns the block of cells as a whole; an incomplete last row still starts at the left
        // column.
        float x0 = Padding.Left + (rect.Width - Padding.Horizontal - blockW) * AlignX;
        float y0 = Padding.Top + (rect.Height - Padding.Vertical - blockH) * AlignY;
        for (int i = 0; i < n; i++)
        {
            int col = i % cols, row = i / cols;
            Place(items[i], x0 + col * (CellSize.X + Spacing.X), y0 + row * (CellSize.Y + Spacing.Y), CellSize.X, CellSize.Y);
        }
    }
}

public enum FitMode { Unconstrained, PreferredSize }

/// <summary>Sizes its element to its preferred size (from its layout group or text) before the element is laid out.</summary>
public sealed class ContentSizeFitter : UIBehaviour
{
    public FitMode HorizontalFit { get; set; }
    public FitMode VerticalFit { get; set; }

    internal void Apply(RectTransform rt, Vector2 parentSize)
    {
        if (rt.CachedLayoutSource is not { } src || src is not UIBehaviour { IsActiveAndEnabled: true }) return;
        var sd = rt.SizeDelta;
        // Inverts CurrentSize: the part the anchors already stretch is subtracted. A preferred
        // width of 120 in a 400 wide parent with anchors 0.25 to 0.5 gives 120 - 100 = 20.
        if (HorizontalFit == FitMode.PreferredSize) sd.X = src.PreferredWidth - parentSize.X * (rt.AnchorMax.X - rt.AnchorMin.X);
        if (VerticalFit == FitMode.PreferredSize) sd.Y = src.PreferredHeight - parentSize.Y * (rt.AnchorMax.Y - rt.AnchorMin.Y);
        rt.SizeDelta = sd;
    }
}
