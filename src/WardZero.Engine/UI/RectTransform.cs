using System.Numerics;
using WardZero.Engine.Core;

namespace WardZero.Engine.UI;

/// <summary>An axis-aligned rectangle (x, y is the minimum corner).</summary>
public readonly record struct UIRect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(XMax, YMax);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;

    public static UIRect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    /// <summary>The overlap of two rectangles (empty, zero-sized, when they do not meet).</summary>
    public UIRect Intersect(UIRect o)
    {
        float x0 = MathF.Max(X, o.X), y0 = MathF.Max(Y, o.Y);
        float x1 = MathF.Min(XMax, o.XMax), y1 = MathF.Min(YMax, o.YMax);
        return new UIRect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}

/// <summary>
/// Where a UI element sits inside its parent's rectangle: anchors (fractions of the parent), a pivot
/// (fraction of itself), the pivot's offset from the anchors and the size beyond the anchors'
/// span. Units are canvas units with +Y up. Scale and z rotation are the object's
/// <see cref="Core.Transform"/> local scale and rotation, so transform tweens work on UI too.
/// The computed rectangles are refreshed by the UI layout pass (step 6 and before drawing).
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100, 100);
    private Vector2 writtenLocalPosition;
    private int cachedComponentCount = -1;
    private readonly Vector2[] screenCorners = new Vector2[4];
    private readonly Vector3[] worldCorners = new Vector3[4];

    public Vector2 AnchorMin { get => anchorMin; set => anchorMin = value; }
    public Vector2 AnchorMax { get => anchorMax; set => anchorMax = value; }
    public Vector2 Pivot { get => pivot; set => pivot = value; }
    public Vector2 AnchoredPosition { get => anchoredPosition; set => anchoredPosition = value; }
    public Vector2 SizeDelta { get => sizeDelta; set => sizeDelta = value; }

    /// <summary>Sets both anchors to one point.</summary>
    public void SetAnchors(Vector2 min, Vector2 max) { anchorMin = min; anchorMax = max; }

    /// <summary>Stretches over the whole parent with no margin.</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = Vector2.Zero;
        anchoredPosition = Vector2.Zero;
    }

    /// <summary>Sets the size along one axis, keeping the anchors (the size beyond their span changes).</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parentSize = ParentRect.Size;
        if (axis == 0) sizeDelta.X = size - parentSize.X * (anchorMax.X - anchorMin.X);
        else sizeDelta.Y = size - parentSize.Y * (anchorMax.Y - anchorMin.Y);
    }

    /// <summary>The rectangle in local units, relative to the pivot (computed by the last layout pass).</summary>
    public UIRect Rect { get; private set; }

    /// <summary>Local units to canvas units (+Y up, origin at the canvas centre).</summary>
    public Matrix3x2 LocalToCanvas { get; private set; } = Matrix3x2.Identity;

    /// <summary>Local units to screen pixels (top-left origin, +Y down). Screen-space canvases only.</summary>
    public Matrix3x2 LocalToScreen { get; private set; } = Matrix3x2.Identity;

    /// <summary>Corners in screen pixels: bottom left, top left, top right, bottom right.</summary>
    public ReadOnlySpan<Vector2> ScreenCorners => screenCorners;

    /// <summary>Corners in the world (world-space canvases), same order as <see cref="ScreenCorners"/>.</summary>
    public ReadOnlySpan<Vector3> WorldCorners => worldCorners;

    /// <summary>Bounding box of the corners in screen pixels.</summary>
    public UIRect ScreenBounds { get; private set; }

    /// <summary>Bounding box in canvas units.</summary>
    public UIRect CanvasBounds { get; private set; }

    /// <summary>The root canvas this element was laid out under (null when it is not under one).</summary>
    public Canvas? Canvas { get; internal set; }

    /// <summary>Alpha after multiplying every canvas group above (and on) this element.</summary>
    public float GroupAlpha { get; internal set; } = 1f;

    /// <summary>False when a canvas group on the way up is not interactable.</summary>
    public bool GroupInteractable { get; internal set; } = true;

    /// <summary>False when a canvas group on the way up lets pointers through.</summary>
    public bool GroupBlocksRaycasts { get; internal set; } = true;

    /// <summary>The clip rectangle in screen pixels from masks above (not this element's own mask), if any.</summary>
    public UIRect? ClipRect { get; internal set; }

    /// <summary>The frame the last layout pass reached this element (elements not reached are not shown).</summary>
    public int LayoutStamp { get; internal set; } = -1;

    /// <summary>Rotation about z in degrees, from the transform.</summary>
    public float RotationZ
    {
        get
        {
            var q = Transform.LocalRotation;
            return 2f * MathF.Atan2(q.Z, q.W) * (180f / MathF.PI);
        }
        set => Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * (MathF.PI / 180f));
    }

    public RectTransform? ParentRectTransform => Transform.Parent?.GameObject.GetComponent<RectTransform>();

    private UIRect ParentRect => ParentRectTransform?.Rect ?? default;

    /// <summary>Maps a screen point to this element's local units (screen-space canvases).</summary>
    public bool ScreenPointToLocal(Vector2 screen, out Vector2 local)
    {
        if (!Matrix3x2.Invert(LocalToScreen, out var inv)) { local = default; return false; }
        local = Vector2.Transform(screen, inv);
        return true;
    }

    /// <summary>Whether a screen point is inside this element's rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screen)
    {
        if (!ScreenBounds.Contains(screen)) return false;
        return ScreenPointToLocal(screen, out var local) && Rect.Contains(local);
    }

    // Component cache, refreshed when the object's component list changes.
    internal Graphic? CachedGraphic;
    internal CanvasGroup? CachedGroup;
    internal MaskBase? CachedMask;
    internal LayoutGroup? CachedLayoutGroup;
    internal ContentSizeFitter? CachedFitter;
    internal LayoutElement? CachedLayoutElement;
    internal ILayoutSource? CachedLayoutSource;
    internal ScrollRect? CachedScroll;

    internal void RefreshCache()
    {
        var comps = GameObject.Components;
        if (comps.Count == cachedComponentCount && (CachedGraphic is null || !CachedGraphic.IsDestroyed)) return;
        cachedComponentCount = comps.Count;
        CachedGraphic = null; CachedGroup = null; CachedMask = null; CachedLayoutGroup = null;
        CachedFitter = null; CachedLayoutElement = null; CachedLayoutSource = null; CachedScroll = null;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            switch (c)
            {
                case Graphic g: CachedGraphic ??= g; break;
                case CanvasGroup cg: CachedGroup ??= cg; break;
                case MaskBase m: CachedMask ??= m; break;
                case LayoutGroup lg: CachedLayoutGroup ??= lg; break;
                case ContentSizeFitter f: CachedFitter ??= f; break;
                case LayoutElement le: CachedLayoutElement ??= le; break;
                case ScrollRect sr: CachedScroll ??= sr; break;
            }
            if (c is ILayoutSource src && CachedLayoutSource is null) CachedLayoutSource = src;
        }
    }

    internal void InvalidateCache() => cachedComponentCount = -1;

    /// <summary>
    /// Computes this element's rectangle and matrices inside its parent's local rectangle.
    /// A position written to the transform by game code since the last pass moves the element.
    /// </summary>
    internal void Compute(in UIRect parentRect, in Matrix3x2 parentToCanvas, in Matrix3x2 canvasToScreen)
    {
        var lp3 = Transform.LocalPosition;
        var lp = new Vector2(lp3.X, lp3.Y);
        if (lp != writtenLocalPosition) anchoredPosition += lp - writtenLocalPosition;

        var aMin = parentRect.Min + anchorMin * parentRect.Size;
        var aMax = parentRect.Min + anchorMax * parentRect.Size;
        var size = aMax - aMin + sizeDelta;
        var pivotPos = aMin + (aMax - aMin) * pivot + anchoredPosition;
        Rect = new UIRect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);

        if (pivotPos != lp)
        {
            writtenLocalPosition = pivotPos;
            Transform.LocalPosition = new Vector3(pivotPos, lp3.Z);
        }
        else writtenLocalPosition = lp;

        var local = Matrix3x2.CreateTranslation(pivotPos);
        var s = Transform.LocalScale;
        var q = Transform.LocalRotation;
        bool rotated = q.Z != 0f;
        if (s.X != 1f || s.Y != 1f || rotated)
        {
            var m = Matrix3x2.CreateScale(s.X, s.Y);
            if (rotated) m *= Matrix3x2.CreateRotation(2f * MathF.Atan2(q.Z, q.W));
            local = m * local;
        }
        LocalToCanvas = local * parentToCanvas;
        LocalToScreen = LocalToCanvas * canvasToScreen;
        UpdateCorners();
    }

    /// <summary>Sets the rectangle of a root canvas directly.</summary>
    internal void ComputeAsRoot(UIRect rect, in Matrix3x2 canvasToScreen)
    {
        Rect = rect;
        LocalToCanvas = Matrix3x2.Identity;
        LocalToScreen = canvasToScreen;
        UpdateCorners();
    }

    private void UpdateCorners()
    {
        var r = Rect;
        Span<Vector2> local = [new(r.X, r.Y), new(r.X, r.YMax), new(r.XMax, r.YMax), new(r.XMax, r.Y)];
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        float cminX = float.MaxValue, cminY = float.MaxValue, cmaxX = float.MinValue, cmaxY = float.MinValue;
        var toScreen = LocalToScreen;
        var toCanvas = LocalToCanvas;
        for (int i = 0; i < 4; i++)
        {
            var p = Vector2.Transform(local[i], toScreen);
            screenCorners[i] = p;
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
            var c = Vector2.Transform(local[i], toCanvas);
            cminX = MathF.Min(cminX, c.X); cmaxX = MathF.Max(cmaxX, c.X);
            cminY = MathF.Min(cminY, c.Y); cmaxY = MathF.Max(cmaxY, c.Y);
        }
        ScreenBounds = new UIRect(minX, minY, maxX - minX, maxY - minY);
        CanvasBounds = new UIRect(cminX, cminY, cmaxX - cminX, cmaxY - cminY);
    }

    internal void SetWorldCorners(in Matrix4x4 canvasToWorld)
    {
        var r = Rect;
        Span<Vector2> local = [new(r.X, r.Y), new(r.X, r.YMax), new(r.XMax, r.YMax), new(r.XMax, r.Y)];
        for (int i = 0; i < 4; i++)
        {
            var c = Vector2.Transform(local[i], LocalToCanvas);
            worldCorners[i] = Vector3.Transform(new Vector3(c, 0), canvasToWorld);
        }
    }
}
