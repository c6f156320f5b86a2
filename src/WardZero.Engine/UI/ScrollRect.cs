using System.Numerics;
using WardZero.Engine.Core;

namespace WardZero.Engine.UI;

public enum ScrollMovement { Unrestricted, Elastic, Clamped }

/// <summary>
/// A scroll view: dragging or the wheel moves <see cref="Content"/> (a child of the viewport)
/// inside <see cref="Viewport"/>, which clips it when it has a mask. After a drag the content
/// coasts (inertia, slowing by <see cref="DecelerationRate"/> per second) and springs back
/// inside the bounds (elastic). Runs on real time.
/// </summary>
public sealed class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private Vector2 pointerStartLocal, contentStartPosition, prevPosition;
    private Vector2 velocity;
    private Vector2 smoothVelocity;
    private int dragPointer = -1;

    public RectTransform? Content { get; set; }
    public RectTransform? Viewport { get; set; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public ScrollMovement MovementType { get; set; } = ScrollMovement.Elastic;

    /// <summary>Seconds the spring takes to bring over-stretched content back.</summary>
    public float Elasticity { get; set; } = 0.1f;

    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the speed kept after one second of coasting.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    public float ScrollSensitivity { get; set; } = 1f;

    /// <summary>Content speed in canvas units per second.</summary>
    public Vector2 Velocity { get => velocity; set => velocity = value; }

    public bool IsDragging { get; private set; }

    /// <summary>Called with the normalised position whenever the content moves.</summary>
    public UIEvent<Vector2> OnValueChanged { get; } = new();

    /// <summary>Where a paging helper wants the content to settle (its anchored position), or null.</summary>
    internal Vector2? SnapTarget { get; set; }
    internal float SnapTime { get; set; } = 0.15f;

    private RectTransform View => Viewport is { IsDestroyed: false } v ? v : RectTransform;

    /// <summary>The content's rectangle in the viewport's local units (from its anchors now, not the last pass).</summary>
    public UIRect ContentBounds
    {
        get
        {
            if (Content is null) return default;
            var view = View.Rect;
            var parent = Content.ParentRectTransform;
            var parentRect = parent?.Rect ?? view;
            var c = Content;
            var aMin = parentRect.Min + c.AnchorMin * parentRect.Size;
            var aMax = parentRect.Min + c.AnchorMax * parentRect.Size;
            var size = aMax - aMin + c.SizeDelta;
            var pivotPos = aMin + (aMax - aMin) * c.Pivot + c.AnchoredPosition;
            return new UIRect(pivotPos.X - c.Pivot.X * size.X, pivotPos.Y - c.Pivot.Y * size.Y, size.X, size.Y);
        }
    }

    public UIRect ViewBounds => View.Rect;

    /// <summary>0 at the left / bottom end, 1 at the right / top end, per axis.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { SetNormalized(0, value.X); SetNormalized(1, value.Y); }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    private float GetNormalized(int axis)
    {
        var c = ContentBounds;
        var v = ViewBounds;
        float cMin = axis == 0 ? c.X : c.Y, cSize = axis == 0 ? c.Width : c.Height;
        float vMin = axis == 0 ? v.X : v.Y, vSize = axis == 0 ? v.Width : v.Height;
        if (cSize <= vSize + 1e-4f) return vMin > cMin ? 1f : 0f;
        return (vMin - cMin) / (cSize - vSize);
    }

    private void SetNormalized(int axis, float n)
    {
        if (Content is null) return;
        var c = ContentBounds;
        var v = ViewBounds;
        float cMin = axis == 0 ? c.X : c.Y, cSize = axis == 0 ? c.Width : c.Height;
        float vMin = axis == 0 ? v.X : v.Y, vSize = axis == 0 ? v.Width : v.Height;
        float targetMin = vMin - n * (cSize - vSize);
        float delta = targetMin - cMin;
        if (MathF.Abs(delta) < 1e-5f) return;
        var p = Content.AnchoredPosition;
        if (axis == 0) p.X += delta; else p.Y += delta;
        Content.AnchoredPosition = p;
        OnValueChanged.Invoke(NormalizedPosition);
    }

    /// <summary>Stops coasting and springing.</summary>
    public void StopMovement()
    {
        velocity = Vector2.Zero;
        smoothVelocity = Vector2.Zero;
    }

    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
        velocity = Vector2.Zero;
        SnapTarget = null;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || Content is null || IsDragging) return;
        if (!View.ScreenPointToLocal(eventData.Position, out pointerStartLocal)) return;
        contentStartPosition = Content.AnchoredPosition;
        IsDragging = true;
        dragPointer = eventData.PointerId;
        SnapTarget = null;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!IsDragging || Content is null || eventData.PointerId != dragPointer) return;
        if (!View.ScreenPointToLocal(eventData.Position, out var local)) return;
        var delta = local - pointerStartLocal;
        var position = contentStartPosition + delta;
        // Over the edge the content follows the finger less and less (rubber band).
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        if (MovementType == ScrollMovement.Elastic)
        {
            var view = ViewBounds;
            if (offset.X != 0) position.X -= RubberDelta(offset.X, view.Width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, view.Height);
        }
        SetContentPosition(position);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.PointerId != dragPointer) return;
        IsDragging = false;
        dragPointer = -1;
    }

    public void OnScroll(PointerEventData eventData)
    {
        if (Content is null) return;
        var d = eventData.ScrollDelta;
        d.Y *= -1;
        if (Vertical && !Horizontal && MathF.Abs(d.X) > MathF.Abs(d.Y)) d.Y = d.X;
        if (Horizontal && !Vertical && MathF.Abs(d.Y) > MathF.Abs(d.X)) d.X = d.Y;
        // One wheel notch moves about a line of text.
        var position = Content.AnchoredPosition + new Vector2(d.X, -d.Y) * ScrollSensitivity * 20f;
        if (MovementType == ScrollMovement.Clamped) position += CalculateOffset(position - Content.AnchoredPosition);
        SnapTarget = null;
        SetContentPosition(position);
    }

    private void SetContentPosition(Vector2 position)
    {
        if (Content is null) return;
        var old = Content.AnchoredPosition;
        if (!Horizontal) position.X = old.X;
        if (!Vertical) position.Y = old.Y;
        if (position == old) return;
        Content.AnchoredPosition = position;
        OnValueChanged.Invoke(NormalizedPosition);
    }

    /// <summary>How far the content must move (for a move of <paramref name="delta"/>) to sit inside the view.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        if (MovementType == ScrollMovement.Unrestricted) return Vector2.Zero;
        var c = ContentBounds;
        var v = ViewBounds;
        var min = c.Min + delta;
        var max = c.Max + delta;
        var offset = Vector2.Zero;
        if (Horizontal) offset.X = AxisOffset(min.X, max.X, v.X, v.XMax);
        if (Vertical) offset.Y = AxisOffset(min.Y, max.Y, v.Y, v.YMax);
        return offset;

        static float AxisOffset(float cMin, float cMax, float vMin, float vMax)
        {
            float cSize = cMax - cMin, vSize = vMax - vMin;
            // Content smaller than the view: pin it to the top / left edge.
            if (cSize <= vSize) return 0f;
            if (cMin > vMin) return vMin - cMin;
            if (cMax < vMax) return vMax - cMax;
            return 0f;
        }
    }

    private Vector2 CalculateOffsetSmall()
    {
        // For content smaller than the view along an axis, keep its top (vertical) or left (horizontal) edge on the view's.
        var c = ContentBounds;
        var v = ViewBounds;
        var o = CalculateOffset(Vector2.Zero);
        if (MovementType == ScrollMovement.Unrestricted) return o;
        if (Horizontal && c.Width <= v.Width) o.X = v.X - c.X;
        if (Vertical && c.Height <= v.Height) o.Y = v.YMax - c.YMax;
        return o;
    }

    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    protected internal override void LateUpdate()
    {
        if (Content is null) return;
        float dt = World.Time.UnscaledDeltaTime;
        if (dt <= 0) return;
        var position = Content.AnchoredPosition;

        if (!IsDragging && SnapTarget is { } target)
        {
            var next = new Vector2(
                SmoothDamp(position.X, target.X, ref smoothVelocity.X, SnapTime, dt),
                SmoothDamp(position.Y, target.Y, ref smoothVelocity.Y, SnapTime, dt));
            if (Vector2.Distance(next, target) < 0.05f) { next = target; SnapTarget = null; smoothVelocity = Vector2.Zero; }
            velocity = Vector2.Zero;
            SetContentPosition(next);
            prevPosition = Content.AnchoredPosition;
            return;
        }

        var offset = CalculateOffsetSmall();
        if (!IsDragging && (offset != Vector2.Zero || velocity != Vector2.Zero))
        {
            for (int axis = 0; axis < 2; axis++)
            {
                float p = axis == 0 ? position.X : position.Y;
                float o = axis == 0 ? offset.X : offset.Y;
                float v = axis == 0 ? velocity.X : velocity.Y;
                float sv = axis == 0 ? smoothVelocity.X : smoothVelocity.Y;
                if (MovementType == ScrollMovement.Elastic && o != 0)
                {
                    p = SmoothDamp(p, p + o, ref sv, Elasticity, dt);
                    if (MathF.Abs(o) < 0.05f) { p += o; sv = 0; }
                    v = 0;
                }
                else if (Inertia)
                {
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else v = 0;
                if (axis == 0) { position.X = p; velocity.X = v; smoothVelocity.X = sv; }
                else { position.Y = p; velocity.Y = v; smoothVelocity.Y = sv; }
            }
            if (MovementType == ScrollMovement.Clamped)
            {
                var clampOffset = CalculateOffset(position - Content.AnchoredPosition);
                position += clampOffset;
            }
            SetContentPosition(position);
        }

        if (IsDragging && Inertia)
        {
            var newVelocity = (Content.AnchoredPosition - prevPosition) / dt;
            velocity = Vector2.Lerp(velocity, newVelocity, MathF.Min(1f, dt * 10f));
        }
        prevPosition = Content.AnchoredPosition;
    }

    internal static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        if (target - current > 0 == output > target)
        {
            output = target;
            velocity = (output - target) / dt;
        }
        return output;
    }
}

/// <summary>
/// Paging for a scroll view: after a drag the content settles on the nearest page, or the next
/// one in the swipe's direction when the swipe was fast. Pages are the content's active children,
/// laid side by side (a horizontal layout group) or one above another.
/// </summary>
public sealed class ScrollSnap : UIBehaviour, IBeginDragHandler, IEndDragHandler
{
    private int dragStartPage;

    public ScrollRect? ScrollRect { get; set; }

    /// <summary>Swipes faster than this (canvas units per second) turn a page even when short.</summary>
    public float SwipeVelocity { get; set; } = 300f;

    public float SnapTime { get; set; } = 0.15f;
    public int CurrentPage { get; private set; }
    public UIEvent<int> OnPageChanged { get; } = new();

    private ScrollRect? Scroll => ScrollRect ??= GameObject.GetComponent<ScrollRect>();
    private bool IsHorizontal => Scroll is { Horizontal: true };

    public int PageCount
    {
        get
        {
            var content = Scroll?.Content;
            if (content is null) return 0;
            int n = 0;
            foreach (var c in content.Transform.Children) if (c.GameObject.ActiveSelf) n++;
            return n;
        }
    }

    public void OnBeginDrag(PointerEventData eventData) => dragStartPage = NearestPage();

    public void OnEndDrag(PointerEventData eventData)
    {
        var s = Scroll;
        if (s is null) return;
        float v = IsHorizontal ? s.Velocity.X : s.Velocity.Y;
        int page = NearestPage();
        // Content moving left (negative x velocity) shows later pages; moving up shows later pages of a vertical list.
        float forward = IsHorizontal ? -v : v;
        if (MathF.Abs(v) > SwipeVelocity && page == dragStartPage) page += forward > 0 ? 1 : -1;
        GoToPage(page);
    }

    public int NearestPage()
    {
        var s = Scroll;
        int n = PageCount;
        if (s is null || n <= 1) return 0;
        float norm = IsHorizontal ? s.HorizontalNormalizedPosition : 1 - s.VerticalNormalizedPosition;
        return Math.Clamp((int)MathF.Round(norm * (n - 1), MidpointRounding.AwayFromZero), 0, n - 1);
    }

    /// <summary>Settles on a page (clamped), animated unless <paramref name="instant"/>.</summary>
    public void GoToPage(int page, bool instant = false)
    {
        var s = Scroll;
        int n = PageCount;
        if (s?.Content is null || n == 0) return;
        page = Math.Clamp(page, 0, n - 1);
        float norm = n <= 1 ? 0 : (float)page / (n - 1);
        var before = s.Content.AnchoredPosition;
        if (IsHorizontal) s.HorizontalNormalizedPosition = norm;
        else s.VerticalNormalizedPosition = 1 - norm;
        var target = s.Content.AnchoredPosition;
        if (!instant)
        {
            s.Content.AnchoredPosition = before;
            s.SnapTime = SnapTime;
            s.SnapTarget = target;
        }
        s.StopMovement();
        if (page != CurrentPage)
        {
            CurrentPage = page;
            OnPageChanged.Invoke(page);
        }
    }
}
