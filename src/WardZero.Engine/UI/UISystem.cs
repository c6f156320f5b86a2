using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Input;
using WardZero.Engine.Rendering;

namespace WardZero.Engine.UI;

/// <summary>What a pointer is over: a UI graphic (and its canvas) or a 3D object hit by the camera ray.</summary>
public readonly record struct UIRaycastHit(GameObject GameObject, Graphic? Graphic, Canvas? Canvas, Vector3 WorldPoint)
{
    public bool IsUI => Graphic is not null;
}

/// <summary>
/// Canvases, the layout pass and the pointer event system. Step 6 of a frame lays every canvas
/// out, finds what each pointer is over and sends press, release, click, drag and scroll events.
/// It runs on real time only, so menus and tutorial cards work with the game stopped.
/// </summary>
public sealed class UISystem
{
    private readonly GameWorld world;
    private readonly List<Canvas> canvases = [];
    private readonly List<Canvas> sorted = [];
    private bool orderDirty;
    private int registrations;
    private readonly Dictionary<int, PointerEventData> pointers = [];
    private readonly List<PointerSample> samples = [];
    private readonly List<int> seen = [];
    private readonly List<int> gone = [];
    private readonly List<EditKey> keys = [];
    private readonly List<GameObject> chainA = [];
    private readonly List<GameObject> chainB = [];
    private readonly Dictionary<int, bool> overUI = [];
    private GameObject? selected;

    internal UISystem(GameWorld world)
    {
        this.world = world;
        TextMeasurer = new MonospaceTextMeasurer();
        Navigation = new UINavigation(world, this);
    }

    /// <summary>Keyboard and pad focus: the ring, arrow steps, Enter and Escape on the shown controls.</summary>
    public UINavigation Navigation { get; }

    /// <summary>Where pointers, wheel and typing come from (the world's input system unless replaced).</summary>
    public IUIInputSource? InputSource { get; set; }

    /// <summary>Measures text runs; the desktop host sets one backed by its font.</summary>
    public ITextMeasurer TextMeasurer { get; set; }

    /// <summary>Sprites that inline tags "&lt;sprite=N&gt;" and "&lt;sprite name=x&gt;" resolve to, unless a text has its own.</summary>
    public SpriteTable? DefaultSprites { get; set; }

    /// <summary>Window size the last layout pass used.</summary>
    public Vector2 ScreenSize { get; private set; } = new(1920, 1080);

    /// <summary>Drag threshold in pixels at the reference resolution; scaled with the window like the canvases.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>Presses closer together than this (real seconds) count up <see cref="PointerEventData.ClickCount"/>.</summary>
    public float MultiClickTime { get; set; } = 0.3f;

    /// <summary>Bumped by every layout pass.</summary>
    public int LayoutStamp { get; private set; }

    /// <summary>The drag threshold in pixels for the current window.</summary>
    public float ScaledDragThreshold => DragThreshold * Canvas.ComputeScale(ScreenSize, new Vector2(1920, 1080), 0.5f);

    /// <summary>Active root canvases by sort order (then creation); draw in this order, last on top.</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get { SortCanvases(); return sorted; }
    }

    /// <summary>The object that has keyboard focus (an input field), if any.</summary>
    public GameObject? SelectedObject => selected is { IsDestroyed: false } && selected.ActiveInHierarchy ? selected : null;

    internal void SetCanvasActive(Canvas c, bool active)
    {
        if (active)
        {
            if (canvases.Contains(c)) return;
            c.RegistrationOrder = registrations++;
            canvases.Add(c);
        }
        else canvases.Remove(c);
        orderDirty = true;
    }

    internal void MarkCanvasOrderDirty() => orderDirty = true;

    private void SortCanvases()
    {
        if (!orderDirty && sorted.Count == canvases.Count) return;
        sorted.Clear();
        foreach (var c in canvases) if (!c.IsNested) sorted.Add(c);
        sorted.Sort(static (a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.RegistrationOrder.CompareTo(b.RegistrationOrder));
        orderDirty = false;
    }

    // ---------------------------------------------------------------- layout

    /// <summary>
    /// Lays out every canvas for the current window: rectangles, screen corners, canvas-group
    /// alpha and switches, clip rectangles, layout groups, and each canvas's draw list. The host
    /// calls it again just before drawing so changes made later in the frame show.
    /// </summary>
    public void UpdateLayout()
    {
        var s = ResolveSource().ScreenSize;
        if (s.X > 0 && s.Y > 0) ScreenSize = s;
        LayoutStamp++;
        orderDirty = true;
        SortCanvases();
        foreach (var c in sorted) LayoutCanvas(c);
    }

    private void LayoutCanvas(Canvas canvas)
    {
        canvas.DrawList.Clear();
        var rt = canvas.RectTransform;
        rt.RefreshCache();
        Matrix3x2 canvasToScreen;
        Matrix4x4 canvasToWorld = Matrix4x4.Identity;
        bool worldSpace = canvas.RenderMode == CanvasRenderMode.WorldSpace;
        if (!worldSpace)
        {
            float s = Canvas.ComputeScale(ScreenSize, canvas.ReferenceResolution, canvas.MatchWidthOrHeight);
            var size = ScreenSize / s;
            canvas.ScaleFactor = s;
            canvas.Size = size;
            canvasToScreen = Matrix3x2.CreateTranslation(size * 0.5f) * Matrix3x2.CreateScale(s, -s) * Matrix3x2.CreateTranslation(0, ScreenSize.Y);
            rt.ComputeAsRoot(new UIRect(-size.X * 0.5f, -size.Y * 0.5f, size.X, size.Y), canvasToScreen);
        }
        else
        {
            canvas.ScaleFactor = 1f;
            var size = rt.SizeDelta;
            canvas.Size = size;
            canvasToScreen = Matrix3x2.Identity;
            rt.ComputeAsRoot(new UIRect(-rt.Pivot.X * size.X, -rt.Pivot.Y * size.Y, size.X, size.Y), canvasToScreen);
            float k = canvas.PixelsPerUnit > 0 ? 1f / canvas.PixelsPerUnit : 1f;
            canvasToWorld = Matrix4x4.CreateScale(k) * canvas.Transform.LocalToWorld;
            rt.SetWorldCorners(canvasToWorld);
        }

        var ctx = new LayoutContext(canvas, canvasToScreen, canvasToWorld, worldSpace, LayoutStamp);
        var group = Combine(new GroupState(1f, true, true), rt.CachedGroup);
        Visit(rt, ref ctx, group, null, isRoot: true);
    }

    private readonly struct GroupState(float alpha, bool interactable, bool blocks)
    {
        public readonly float Alpha = alpha;
        public readonly bool Interactable = interactable;
        public readonly bool Blocks = blocks;
    }

    private readonly struct LayoutContext(Canvas canvas, Matrix3x2 canvasToScreen, Matrix4x4 canvasToWorld, bool worldSpace, int stamp)
    {
        public readonly Canvas Canvas = canvas;
        public readonly Matrix3x2 CanvasToScreen = canvasToScreen;
        public readonly Matrix4x4 CanvasToWorld = canvasToWorld;
        public readonly bool WorldSpace = worldSpace;
        public readonly int Stamp = stamp;
    }

    private static GroupState Combine(GroupState parent, CanvasGroup? g)
    {
        if (g is null || !g.IsActiveAndEnabled) return parent;
        if (g.IgnoreParentGroups) return new GroupState(g.Alpha, g.Interactable, g.BlocksRaycasts);
        return new GroupState(parent.Alpha * g.Alpha, parent.Interactable && g.Interactable, parent.Blocks && g.BlocksRaycasts);
    }

    private void Visit(RectTransform rt, ref LayoutContext ctx, GroupState group, UIRect? clip, bool isRoot)
    {
        rt.Canvas = ctx.Canvas;
        rt.LayoutStamp = ctx.Stamp;
        rt.GroupAlpha = group.Alpha;
        rt.GroupInteractable = group.Interactable;
        rt.GroupBlocksRaycasts = group.Blocks;
        rt.ClipRect = clip;
        if (!isRoot && ctx.WorldSpace) rt.SetWorldCorners(ctx.CanvasToWorld);

        var mask = rt.CachedMask is { } m && m.IsActiveAndEnabled ? m : null;
        var graphic = rt.CachedGraphic;
        if (graphic is not null && graphic.IsActiveAndEnabled && !(mask is Mask { ShowMaskGraphic: false }))
        {
            var c = graphic.Color * graphic.TintColor;
            graphic.EffectiveColor = c with { A = c.A * group.Alpha };
            ctx.Canvas.DrawList.Add(graphic);
        }

        UIRect? childClip = clip;
        if (mask is not null)
        {
            var own = ctx.WorldSpace ? rt.CanvasBounds : rt.ScreenBounds;
            childClip = clip is { } outer ? outer.Intersect(own) : own;
        }

        var lg = rt.CachedLayoutGroup;
        if (lg is not null && lg.IsActiveAndEnabled) lg.Arrange(rt);

        var children = rt.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var go = children[i].GameObject;
            if (!go.ActiveSelf || go.IsDestroyed) continue;
            var crt = go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();
            crt.RefreshCache();
            if (crt.CachedFitter is { } fitter && fitter.IsActiveAndEnabled) fitter.Apply(crt, rt.Rect.Size);
            crt.Compute(rt.Rect, rt.LocalToCanvas, ctx.CanvasToScreen);
            Visit(crt, ref ctx, Combine(group, crt.CachedGroup), childClip, isRoot: false);
        }
    }

    // ---------------------------------------------------------------- raycasts

    /// <summary>
    /// What is under a screen point: the topmost raycast-target graphic of the screen-space
    /// canvases (higher sort order first, then later in the hierarchy), then world-space canvases
    /// by distance, then 3D colliders through the main camera. Graphics under a canvas group that
    /// lets pointers through are skipped.
    /// </summary>
    public UIRaycastHit? Raycast(Vector2 screen)
    {
        var ui = RaycastUI(screen);
        if (ui is not null) return ui;
        return RaycastWorld(screen);
    }

    /// <summary>Only the UI part of <see cref="Raycast"/>.</summary>
    public UIRaycastHit? RaycastUI(Vector2 screen)
    {
        SortCanvases();
        for (int ci = sorted.Count - 1; ci >= 0; ci--)
        {
            var canvas = sorted[ci];
            if (canvas.RenderMode != CanvasRenderMode.ScreenSpaceOverlay) continue;
            var list = canvas.DrawList;
            for (int i = list.Count - 1; i >= 0; i--)
            {
                var g = list[i];
                if (!g.RaycastTarget || g.IsDestroyed) continue;
                var rt = g.RectTransform;
                if (!rt.GroupBlocksRaycasts || rt.LayoutStamp != LayoutStamp) continue;
                if (g.HitTest(screen)) return new UIRaycastHit(g.GameObject, g, canvas, default);
            }
        }

        // World-space canvases: the nearest hit along the camera ray.
        UIRaycastHit? best = null;
        float bestDistance = float.MaxValue;
        for (int ci = sorted.Count - 1; ci >= 0; ci--)
        {
            var canvas = sorted[ci];
            if (canvas.RenderMode != CanvasRenderMode.WorldSpace) continue;
            var cam = canvas.WorldCamera ?? world.Rendering.MainCamera;
            if (cam is null) continue;
            var (origin, dir) = ScreenMath.ScreenPointToRay(cam, screen, ScreenSize);
            float k = canvas.PixelsPerUnit > 0 ? 1f / canvas.PixelsPerUnit : 1f;
            var canvasToWorld = Matrix4x4.CreateScale(k) * canvas.Transform.LocalToWorld;
            if (!Matrix4x4.Invert(canvasToWorld, out var worldToCanvas)) continue;
            var o = Vector3.Transform(origin, worldToCanvas);
            var d = Vector3.TransformNormal(dir, worldToCanvas);
            if (MathF.Abs(d.Z) < 1e-9f) continue;
            float t = -o.Z / d.Z;
            if (t < 0) continue;
            var local = new Vector2(o.X + d.X * t, o.Y + d.Y * t);
            float distance = Vector3.Distance(Vector3.Transform(new Vector3(local, 0), canvasToWorld), origin);
            if (distance >= bestDistance) continue;
            var list = canvas.DrawList;
            for (int i = list.Count - 1; i >= 0; i--)
            {
                var g = list[i];
                if (!g.RaycastTarget || g.IsDestroyed) continue;
                var rt = g.RectTransform;
                if (!rt.GroupBlocksRaycasts || rt.LayoutStamp != LayoutStamp) continue;
                if (rt.ClipRect is { } clip && !clip.Contains(local)) continue;
                if (!Matrix3x2.Invert(rt.LocalToCanvas, out var inv)) continue;
                if (!rt.Rect.Contains(Vector2.Transform(local, inv))) continue;
                best = new UIRaycastHit(g.GameObject, g, canvas, Vector3.Transform(new Vector3(local, 0), canvasToWorld));
                bestDistance = distance;
                break;
            }
        }
        return best;
    }

    /// <summary>The 3D part of <see cref="Raycast"/>: a ray from the main camera through the point into the colliders.</summary>
    public UIRaycastHit? RaycastWorld(Vector2 screen)
    {
        var cam = world.Rendering.MainCamera;
        if (cam is null) return null;
        var (origin, dir) = ScreenMath.ScreenPointToRay(cam, screen, ScreenSize);
        var hit = RaycastColliders(origin, dir, cam.FarClip, out var point);
        return hit is null ? null : new UIRaycastHit(hit, null, null, point);
    }

    /// <summary>Casts into the physics world; returns the hit collider's object.</summary>
    private GameObject? RaycastColliders(Vector3 origin, Vector3 direction, float maxDistance, out Vector3 point)
    {
        if (world.Physics.Raycast(origin, direction, out var hit, maxDistance) && hit.GameObject is { } go)
        {
            point = hit.Point;
            return go;
        }
        point = default;
        return null;
    }

    /// <summary>Whether the pointer with this id is over a UI element that takes pointers (as of this frame's step 6).</summary>
    public bool IsPointerOverUI(int pointerId = 0) => overUI.TryGetValue(pointerId, out var over) && over;

    /// <summary>Whether any UI element that takes pointers lies under a screen point (uses the last layout).</summary>
    public bool IsPointOverUI(Vector2 screen) => RaycastUI(screen) is not null;

    /// <summary>The event data kept for a pointer, or null when it is not tracked.</summary>
    public PointerEventData? GetPointer(int pointerId) => pointers.GetValueOrDefault(pointerId);

    // ---------------------------------------------------------------- events

    private WorldInputSource? worldSource;

    private IUIInputSource ResolveSource() => InputSource ?? (worldSource ??= new WorldInputSource(world.Input));

    /// <summary>Step 6: layout, then pointer events for every pointer, then the wheel and the keyboard.</summary>
    internal void ProcessPointerEvents()
    {
        UpdateLayout();
        var source = ResolveSource();

        samples.Clear();
        source.GetPointers(samples);
        seen.Clear();
        foreach (var s in samples)
        {
            if (seen.Contains(s.Id)) continue;
            seen.Add(s.Id);
            ProcessPointer(s);
        }

        gone.Clear();
        foreach (var (id, data) in pointers)
        {
            if (!seen.Contains(id)) gone.Add(id);
        }
        foreach (var id in gone)
        {
            var data = pointers[id];
            if (data.IsPressed) Release(data, data.PointerEnter);
            ChangeHover(data, null);
            pointers.Remove(id);
            overUI.Remove(id);
        }

        var wheel = source.ScrollDelta;
        if (wheel != Vector2.Zero && pointers.TryGetValue(0, out var mouse) && mouse.PointerEnter is not null)
        {
            mouse.ScrollDelta = wheel;
            ExecuteEvents.ExecuteHierarchy<IScrollHandler>(mouse.PointerEnter, h => h.OnScroll(mouse));
            mouse.ScrollDelta = Vector2.Zero;
        }

        if (SelectedObject is { } sel && sel.GetComponent<InputField>() is { } field && field.IsActiveAndEnabled)
        {
            keys.Clear();
            source.GetEditKeys(keys);
            bool edited = field.EditedSinceFocus;
            field.ProcessKeyboard(source.TypedText, keys, source.ShiftHeld);
            // The field's Enter ends its editing and Escape takes back what was typed; the rest of
            // the game does not hear them. Escape in an untouched field ends the edit and goes on
            // to its usual work (closing the dialog).
            if (keys.Contains(EditKey.Enter)) world.Input.UseKeyDown(Key.Enter);
            if (keys.Contains(EditKey.Escape) && edited) world.Input.UseKeyDown(Key.Escape);
        }
        else if (selected is not null && SelectedObject is null)
        {
            selected = null;
        }

        Navigation.Process();
    }

    private void ProcessPointer(PointerSample s)
    {
        if (!pointers.TryGetValue(s.Id, out var data))
        {
            data = new PointerEventData(s.Id) { Position = s.Position };
            pointers[s.Id] = data;
        }
        var previous = data.Position;
        data.Delta = s.Position - data.Position;
        data.Position = s.Position;

        var hit = Raycast(s.Position);
        overUI[s.Id] = hit is { IsUI: true };
        var over = hit?.GameObject;
        if (hit is { IsUI: false } h) data.WorldPosition = h.WorldPoint;

        bool pressed = s.Down && !data.IsPressed;
        bool released = !s.Down && data.IsPressed;

        ChangeHover(data, over);
        // A press polled together with motion went down somewhere on that way: unless the device
        // says where, it counts from the previous position, so a flick inside one frame is a drag.
        if (pressed) Press(data, over, hit is { IsUI: false }, s.PressedAt ?? previous);
        if (data.IsPressed && !pressed) ProcessDrag(data);
        if (released) Release(data, over);
    }

    private void Press(PointerEventData data, GameObject? over, bool worldPress, Vector2 pressPosition)
    {
        data.IsPressed = true;
        data.EligibleForClick = true;
        data.Dragging = false;
        data.Used = false;
        data.Delta = Vector2.Zero;
        data.PressPosition = pressPosition;
        data.IsWorldPress = worldPress;

        // A press elsewhere than the focused control takes the focus away.
        var selectTarget = ExecuteEvents.GetEventHandler<ISelectHandler>(over);
        if (selectTarget != SelectedObject) SetSelected(null);

        var pressTarget = ExecuteEvents.ExecuteHierarchy<IPointerDownHandler>(over, h => h.OnPointerDown(data))
                          ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        double now = world.Time.UnscaledTimeDouble;
        if (pressTarget is not null && pressTarget == data.PointerPress && now - data.ClickTime < MultiClickTime) data.ClickCount++;
        else data.ClickCount = 1;
        data.ClickTime = now;

        data.PointerPress = pressTarget;
        data.RawPointerPress = over;
        data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        if (data.PointerDrag is not null) ExecuteEvents.Execute<IInitializePotentialDragHandler>(data.PointerDrag, h => h.OnInitializePotentialDrag(data));
    }

    private void ProcessDrag(PointerEventData data)
    {
        if (!data.Dragging)
        {
            float threshold = ScaledDragThreshold;
            if ((data.Position - data.PressPosition).LengthSquared() < threshold * threshold) return;
            // Travelled too far to be a tap: the press will not click, whoever gets the drag.
            data.EligibleForClick = false;
            if (data.PointerDrag is null) return;
            ExecuteEvents.Execute<IBeginDragHandler>(data.PointerDrag, h => h.OnBeginDrag(data));
            data.Dragging = true;
            if (data.PointerPress is not null && data.PointerPress != data.PointerDrag)
            {
                ExecuteEvents.Execute<IPointerUpHandler>(data.PointerPress, h => h.OnPointerUp(data));
                data.PointerPress = null;
            }
        }
        if (data.Dragging && data.PointerDrag is not null)
        {
            ExecuteEvents.Execute<IDragHandler>(data.PointerDrag, h => h.OnDrag(data));
        }
    }

    private void Release(PointerEventData data, GameObject? over)
    {
        var press = data.PointerPress;
        ExecuteEvents.Execute<IPointerUpHandler>(press, h => h.OnPointerUp(data));
        var clickTarget = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        if (press is not null && press == clickTarget && data.EligibleForClick)
        {
            ExecuteEvents.Execute<IPointerClickHandler>(press, h => h.OnPointerClick(data));
        }
        if (data.Dragging && data.PointerDrag is not null)
        {
            ExecuteEvents.Execute<IEndDragHandler>(data.PointerDrag, h => h.OnEndDrag(data));
        }
        data.IsPressed = false;
        data.EligibleForClick = false;
        data.Dragging = false;
        data.PointerPress = null;
        data.RawPointerPress = null;
        data.PointerDrag = null;
        data.IsWorldPress = false;
    }

    /// <summary>Exits the objects the pointer left and enters the ones it reached (whole parent chains, shared part untouched).</summary>
    private void ChangeHover(PointerEventData data, GameObject? over)
    {
        var old = data.PointerEnter;
        if (old == over && (old is null || !old.IsDestroyed)) return;
        chainA.Clear();
        chainB.Clear();
        for (var t = old is { IsDestroyed: false } ? old.Transform : null; t is not null; t = t.Parent) chainA.Add(t.GameObject);
        for (var t = over?.Transform; t is not null; t = t.Parent) chainB.Add(t.GameObject);
        data.PointerEnter = over;
        var leaving = chainA.ToArray();
        var entering = chainB.ToArray();
        foreach (var go in leaving)
        {
            if (Array.IndexOf(entering, go) >= 0) break;
            ExecuteEvents.Execute<IPointerExitHandler>(go, h => h.OnPointerExit(data));
        }
        for (int i = entering.Length - 1; i >= 0; i--)
        {
            var go = entering[i];
            if (Array.IndexOf(leaving, go) >= 0) continue;
            ExecuteEvents.Execute<IPointerEnterHandler>(go, h => h.OnPointerEnter(data));
        }
    }

    /// <summary>
    /// The screen centre (window pixels) of the first shown UI element with this name or
    /// slash-separated path ("Menu/Play"), or null when none is shown. Test hosts click through it.
    /// </summary>
    public Vector2? LocateElement(string nameOrPath)
    {
        UpdateLayout();
        SortCanvases();
        for (int ci = sorted.Count - 1; ci >= 0; ci--)
        {
            var canvas = sorted[ci];
            if (canvas.RenderMode != CanvasRenderMode.ScreenSpaceOverlay) continue;
            var list = canvas.DrawList;
            for (int i = list.Count - 1; i >= 0; i--)
            {
                var go = list[i].GameObject;
                if (!Matches(go, nameOrPath)) continue;
                var rt = list[i].RectTransform;
                var centre = Vector2.Transform(rt.Rect.Center, rt.LocalToScreen);
                return centre;
            }
        }
        return null;

        static bool Matches(GameObject go, string path)
        {
            var parts = path.Split('/');
            var t = go.Transform;
            for (int k = parts.Length - 1; k >= 0; k--)
            {
                if (t is null || t.GameObject.Name != parts[k]) return false;
                t = t.Parent;
            }
            return true;
        }
    }

    /// <summary>Moves keyboard focus (input fields); the old holder hears deselect, the new one select.</summary>
    public void SetSelected(GameObject? go)
    {
        var current = selected is { IsDestroyed: false } ? selected : null;
        if (current == go) return;
        selected = go;
        if (current is not null) ExecuteEvents.Execute<IDeselectHandler>(current, h => h.OnDeselect());
        if (go is not null) ExecuteEvents.Execute<ISelectHandler>(go, h => h.OnSelect());
    }
}
