using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Input;
using WardZero.Engine.Physics;
using WardZero.Engine.Rendering;

namespace WardZero.Engine.UI;

/// <summary>A step of keyboard or pad focus: the arrows, the d-pad or the left stick.</summary>
public enum MoveDirection { Left, Right, Up, Down }

/// <summary>Enter or the pad's South button on the focused control.</summary>
public interface ISubmitHandler : IEventSystemHandler { void OnSubmit(); }

/// <summary>
/// A focused control that uses some arrow steps itself (a slider's left and right, a dial that
/// turns). Return true when the step was used; false lets the focus move on.
/// </summary>
public interface IMoveHandler : IEventSystemHandler { bool OnMove(MoveDirection direction); }

/// <summary>Something keyboard and pad focus can land on: a UI control or a part of the 3D world.</summary>
public interface IFocusTarget
{
    GameObject GameObject { get; }

    /// <summary>Whether it takes focus right now (shown and interactable).</summary>
    bool CanTakeFocus { get; }

    /// <summary>Its box on the screen in window pixels (origin top left); false when it is not on screen.</summary>
    bool TryGetScreenRect(out UIRect rect);

    /// <summary>Whether it could be clicked where it is: nothing in front of it takes the pointer first.</summary>
    bool IsReachable(UISystem ui, UIRect rect);
}

/// <summary>Marks the control a screen or dialog starts with the focus on.</summary>
public sealed class FocusStart : Behaviour
{
    /// <summary>Among several shown at once, the higher one wins.</summary>
    public int Priority { get; set; }
}

/// <summary>
/// A dialog that holds the focus while it is shown, even where other controls stay clickable
/// beside it (drawn on a higher canvas): only controls under the latest shown trap take the focus.
/// </summary>
public sealed class FocusTrap : Behaviour
{
    protected internal override void OnEnable() => World.UI.Navigation.AddTrap(this);
    protected internal override void OnDisable() => World.UI.Navigation.RemoveTrap(this);
}

/// <summary>
/// A control that listens for the next key (a key being rebound): while <see cref="Listening"/>
/// says so, the focus leaves every key, Escape and Enter included, to the game.
/// </summary>
public sealed class KeyCapture : Behaviour
{
    public Func<bool>? Listening { get; set; }

    public bool IsListening => IsActiveAndEnabled && (Listening?.Invoke() ?? false);

    protected internal override void OnEnable() => World.UI.Navigation.AddCapture(this);
    protected internal override void OnDisable() => World.UI.Navigation.RemoveCapture(this);
}

/// <summary>Escape and the pad's East button press this button while it can be clicked.</summary>
public sealed class BackButton : Behaviour
{
    protected internal override void OnEnable() => World.UI.Navigation.AddBack(this);
    protected internal override void OnDisable() => World.UI.Navigation.RemoveBack(this);
}

/// <summary>
/// Lets the keyboard focus land on a 3D part that takes the pointer through its collider (a
/// keyhole ring, a puzzle button). Enter and arrow steps go to the object's own
/// <see cref="ISubmitHandler"/> and <see cref="IMoveHandler"/>; with <see cref="ClickOnSubmit"/>
/// Enter clicks it.
/// </summary>
public sealed class WorldFocusTarget : Behaviour, IFocusTarget, ISubmitHandler
{
    /// <summary>Enter presses the part as a click would (pointer down, up and click on its object).</summary>
    public bool ClickOnSubmit { get; set; }

    public void OnSubmit()
    {
        if (!ClickOnSubmit || !TryGetScreenRect(out var rect)) return;
        var data = new PointerEventData(-1) { Position = rect.Center, PressPosition = rect.Center };
        ExecuteEvents.Execute<IPointerDownHandler>(GameObject, h => h.OnPointerDown(data));
        ExecuteEvents.Execute<IPointerUpHandler>(GameObject, h => h.OnPointerUp(data));
        ExecuteEvents.Execute<IPointerClickHandler>(GameObject, h => h.OnPointerClick(data));
    }

    private static readonly Vector3[] Corners = new Vector3[8];

    /// <summary>The collider whose box is shown focused (the object's own by default).</summary>
    public Collider? Collider { get; set; }

    /// <summary>An extra condition for taking the focus (a ring that may be turned only in its close-up).</summary>
    public Func<bool>? When { get; set; }

    public bool CanTakeFocus => IsActiveAndEnabled && TheCollider is { Enabled: true, IsActiveAndEnabled: true } && (When?.Invoke() ?? true);

    private Collider? TheCollider => Collider is { IsDestroyed: false } c ? c : Collider = GameObject.GetComponent<Collider>();

    protected internal override void OnEnable() => World.UI.Navigation.Register(this);
    protected internal override void OnDisable() => World.UI.Navigation.Unregister(this);

    /// <summary>
    /// When above 0, the part is shown focused as a circle of this radius (metres) round its
    /// position, facing the camera (a ring whose collider box turns with it); else its collider's box.
    /// </summary>
    public float Radius { get; set; }

    public bool TryGetScreenRect(out UIRect rect)
    {
        rect = default;
        var cam = World.Rendering.MainCamera;
        if (cam is null || TheCollider is not { } c) return false;
        var screen = World.UI.ScreenSize;
        if (Radius > 0f)
        {
            var at = ScreenMath.WorldToScreenPoint(cam, Transform.Position, screen);
            var edge = ScreenMath.WorldToScreenPoint(cam, Transform.Position + cam.Transform.Up * Radius, screen);
            if (at.Z <= cam.NearClip) return false;
            float r = MathF.Abs(at.Y - edge.Y);
            rect = new UIRect(at.X - r, at.Y - r, 2 * r, 2 * r);
            return at.X >= 0 && at.Y >= 0 && at.X <= screen.X && at.Y <= screen.Y;
        }
        var b = c.Bounds;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var p = new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
            var s = ScreenMath.WorldToScreenPoint(cam, p, screen);
            if (s.Z <= cam.NearClip) return false;
            min = Vector2.Min(min, new Vector2(s.X, s.Y));
            max = Vector2.Max(max, new Vector2(s.X, s.Y));
        }
        rect = UIRect.FromMinMax(min, max);
        var centre = rect.Center;
        return centre.X >= 0 && centre.Y >= 0 && centre.X <= screen.X && centre.Y <= screen.Y;
    }

    // Parts of a close-up may sit inside one another (rings around a pin), so only UI in front blocks them.
    public bool IsReachable(UISystem ui, UIRect rect) => ui.RaycastUI(rect.Center) is null;
}

/// <summary>
/// Keyboard and pad focus over the shown controls (<c>world.UI.Navigation</c>), run at step 6
/// after the pointer events, only while the cursor is free (a locked cursor means the player is
/// looking around, and Enter must not press a HUD button).
/// <list type="bullet">
/// <item>Arrows, d-pad and left stick move the focus to the nearest control in that direction
/// (held, they repeat); Tab and Shift+Tab go through the controls in reading order. A focused
/// control that uses the step itself (<see cref="IMoveHandler"/>: a slider) keeps it.</item>
/// <item>Enter or South sends <see cref="ISubmitHandler"/> to the focused control and uses the key up,
/// so the game does not act on it twice. Escape or East presses the <see cref="BackButton"/> in
/// front; without one, East reads as Escape for the game's own back keys.</item>
/// <item>Only controls that a click could reach count: one covered by a dialog's backdrop is not
/// reachable, so a dialog keeps the focus inside it. When the focused control stops being
/// reachable (a dialog opened over it, its screen closed), it is remembered; when it is reachable
/// again (the dialog closed), the focus goes back to it. Otherwise the focus starts on the
/// screen's <see cref="FocusStart"/>, or the first control in reading order.</item>
/// <item>The ring shows only after a key or the pad was used and hides when the mouse moves.</item>
/// </list>
/// </summary>
public sealed class UINavigation
{
    private const float StickThreshold = 0.5f;
    private const float RepeatDelay = 0.45f, RepeatInterval = 0.12f;
    private const float RescanInterval = 0.15f;
    private const int HistoryLimit = 16;

    private readonly GameWorld world;
    private readonly UISystem ui;
    private readonly List<IFocusTarget> targets = [];
    private readonly List<BackButton> backs = [];
    private readonly List<FocusTrap> traps = [];
    private readonly List<KeyCapture> captures = [];
    private FocusTrap? frontTrap;
    private readonly List<IFocusTarget> history = [];
    private readonly List<(IFocusTarget Target, UIRect Rect)> reachable = [];
    private readonly bool[] moveHeld = new bool[4];
    private readonly double[] moveNext = new double[4];
    private IFocusTarget? focused;
    /// <summary>The focus was put where it is by the screen, not by the player: a better start shown later takes it.</summary>
    private bool focusIsAuto;
    private bool dirty = true;
    private double nextRescan;

    internal UINavigation(GameWorld world, UISystem ui)
    {
        this.world = world;
        this.ui = ui;
    }

    /// <summary>The object holding the focus (null when none).</summary>
    public GameObject? Focused => focused is { GameObject.IsDestroyed: false } f ? f.GameObject : null;

    /// <summary>Whether the ring is drawn: after a key or pad press, until the mouse moves.</summary>
    public bool RingVisible { get; private set; }

    /// <summary>The focused control's box in window pixels, as of this frame's step 6 (null: no focus).</summary>
    public UIRect? FocusRect { get; private set; }

    /// <summary>The ring's colour; the game sets its own.</summary>
    public Color RingColor { get; set; } = new(1f, 0.86f, 0.45f);

    /// <summary>Whether the focused part is round (the ring is drawn as a circle round it).</summary>
    public bool RingIsRound => focused is WorldFocusTarget { Radius: > 0f };

    /// <summary>Where to draw the ring now (the host asks after its own layout pass): false when it is hidden.</summary>
    public bool TryGetRing(out UIRect rect)
    {
        rect = default;
        if (!RingVisible || world.Input.CursorLocked || focused is null || focused.GameObject.IsDestroyed || !focused.CanTakeFocus) return false;
        return focused.TryGetScreenRect(out rect);
    }

    public void Register(IFocusTarget t)
    {
        if (!targets.Contains(t)) targets.Add(t);
        dirty = true;
    }

    public void Unregister(IFocusTarget t)
    {
        targets.Remove(t);
        dirty = true;
    }

    internal void AddBack(BackButton b)
    {
        if (!backs.Contains(b)) backs.Add(b);
    }

    internal void RemoveBack(BackButton b) => backs.Remove(b);

    internal void AddCapture(KeyCapture c)
    {
        if (!captures.Contains(c)) captures.Add(c);
    }

    internal void RemoveCapture(KeyCapture c) => captures.Remove(c);

    private bool AnyListening()
    {
        foreach (var c in captures) if (c.IsListening) return true;
        return false;
    }

    internal void AddTrap(FocusTrap t)
    {
        traps.Remove(t);
        traps.Add(t);
        dirty = true;
    }

    internal void RemoveTrap(FocusTrap t)
    {
        traps.Remove(t);
        dirty = true;
    }

    /// <summary>Puts the focus on this control (or the focus target on it) when it can take it.</summary>
    public bool Focus(GameObject? go)
    {
        if (go is null) { SetFocus(null); return true; }
        var t = TargetOn(go);
        if (t is null || !t.CanTakeFocus) return false;
        SetFocus(t);
        return true;
    }

    /// <summary>A pointer press on a control moves the focus there too, so keys carry on from it.</summary>
    internal void FollowPointer(IFocusTarget t)
    {
        if (t.CanTakeFocus) SetFocus(t);
    }

    private IFocusTarget? TargetOn(GameObject go)
    {
        foreach (var c in go.Components) if (c is IFocusTarget t) return t;
        return null;
    }

    private void SetFocus(IFocusTarget? t, bool auto = false)
    {
        focusIsAuto = auto;
        if (ReferenceEquals(focused, t)) return;
        var old = focused;
        focused = t;
        // Leaving a text field by keys ends its editing; arriving in one starts it.
        if (old?.GameObject is { IsDestroyed: false } oldGo && ui.SelectedObject == oldGo) ui.SetSelected(null);
        if (t is InputField field && field.IsInteractable()) ui.SetSelected(field.GameObject);
    }

    /// <summary>Step 6, after the pointer: the ring's visibility, the focus's validity, then the keys.</summary>
    internal void Process()
    {
        var input = world.Input;
        if (input.MouseDelta.LengthSquared() > 0.25f || input.GetMouseButtonDown(0) || input.GetMouseButtonDown(1)) RingVisible = false;
        if (input.CursorLocked)
        {
            FocusRect = null;
            ReleaseRepeats();
            return;
        }

        frontTrap = null;
        for (int i = traps.Count - 1; i >= 0 && frontTrap is null; i--)
        {
            if (!traps[i].IsDestroyed && traps[i].IsActiveAndEnabled) frontTrap = traps[i];
        }
        KeepFocusReachable();
        if (AnyListening())
        {
            ReleaseRepeats();
        }
        else
        {
            bool editing = focused is InputField f && ui.SelectedObject == f.GameObject;
            ReadMoves(input, editing);
            ReadSubmit(input, editing);
            ReadBack(input, editing);
        }
        FocusRect = focused is not null && focused.TryGetScreenRect(out var r) ? r : null;
    }

    // ---------------------------------------------------------------- focus upkeep

    private bool Reachable(IFocusTarget t, out UIRect rect)
    {
        rect = default;
        if (t.GameObject.IsDestroyed || !t.CanTakeFocus || !t.TryGetScreenRect(out rect)) return false;
        if (frontTrap is not null && !IsUnder(t.GameObject, frontTrap.GameObject)) return false;
        if (rect.Width <= 0.5f || rect.Height <= 0.5f) return false;
        return t.IsReachable(ui, rect);
    }

    private static bool IsUnder(GameObject go, GameObject root)
    {
        for (var t = go.Transform; t is not null; t = t.Parent) if (t.GameObject == root) return true;
        return false;
    }

    private void KeepFocusReachable()
    {
        if (focused is not null)
        {
            if (Reachable(focused, out _))
            {
                // A dialog closed over the control that opened it: the focus goes back there.
                while (history.Count > 0 && history[^1].GameObject.IsDestroyed) history.RemoveAt(history.Count - 1);
                if (history.Count > 0 && history[^1] is var opener && !ReferenceEquals(opener, focused) && Reachable(opener, out _))
                {
                    history.RemoveAt(history.Count - 1);
                    SetFocus(opener);
                    return;
                }
                if (focusIsAuto) UpgradeStart();
                return;
            }
            Remember(focused);
            focused = null;
            dirty = true;
        }
        double now = world.Time.UnscaledTimeDouble;
        if (!dirty && now < nextRescan) return;
        dirty = false;
        nextRescan = now + RescanInterval;
        CollectReachable();
        if (reachable.Count == 0) return;
        // Back to where the player was; else the screen's start, which a better start may take over.
        if (FromHistory() is { } back) SetFocus(back);
        else SetFocus(StartOfScreen(), auto: true);
    }

    /// <summary>
    /// While the focus sits where the screen put it, a start mark of higher priority that became
    /// usable since (a claim button that waits a moment) takes it over.
    /// </summary>
    private void UpgradeStart()
    {
        double now = world.Time.UnscaledTimeDouble;
        if (now < nextRescan || focused is null) return;
        nextRescan = now + RescanInterval;
        int current = focused.GameObject.GetComponent<FocusStart>() is { IsActiveAndEnabled: true } own ? own.Priority : int.MinValue;
        CollectReachable();
        foreach (var (t, _) in reachable)
        {
            if (t.GameObject.GetComponent<FocusStart>() is { IsActiveAndEnabled: true } s && s.Priority > current)
            {
                SetFocus(t, auto: true);
                current = s.Priority;
            }
        }
    }

    private void Remember(IFocusTarget t)
    {
        if (t.GameObject.IsDestroyed) return;
        history.Remove(t);
        history.Add(t);
        if (history.Count > HistoryLimit) history.RemoveAt(0);
    }

    /// <summary>The latest remembered control that is reachable again; the ones remembered after it are forgotten.</summary>
    private IFocusTarget? FromHistory()
    {
        history.RemoveAll(static h => h.GameObject.IsDestroyed);
        for (int i = history.Count - 1; i >= 0; i--)
        {
            var h = history[i];
            if (!IsInReachable(h)) continue;
            history.RemoveRange(i, history.Count - i);
            return h;
        }
        return null;
    }

    private IFocusTarget StartOfScreen()
    {
        IFocusTarget? best = null;
        int bestPriority = int.MinValue;
        foreach (var (t, _) in reachable)
        {
            if (t.GameObject.GetComponent<FocusStart>() is { IsActiveAndEnabled: true } s && s.Priority > bestPriority)
            {
                best = t;
                bestPriority = s.Priority;
            }
        }
        return best ?? ReadingOrder()[0].Target;
    }

    private bool IsInReachable(IFocusTarget t)
    {
        foreach (var (r, _) in reachable) if (ReferenceEquals(r, t)) return true;
        return false;
    }

    private void CollectReachable()
    {
        reachable.Clear();
        for (int i = 0; i < targets.Count; i++)
        {
            var t = targets[i];
            if (Reachable(t, out var rect)) reachable.Add((t, rect));
        }
    }

    /// <summary>Top to bottom in rows (centres within a third of the smaller height share a row), left to right in a row.</summary>
    private List<(IFocusTarget Target, UIRect Rect)> ReadingOrder()
    {
        var list = new List<(IFocusTarget Target, UIRect Rect)>(reachable);
        list.Sort(static (a, b) =>
        {
            float tolerance = MathF.Min(a.Rect.Height, b.Rect.Height) / 3f;
            float dy = a.Rect.Center.Y - b.Rect.Center.Y;
            if (MathF.Abs(dy) > tolerance) return dy.CompareTo(0f);
            return a.Rect.Center.X.CompareTo(b.Rect.Center.X);
        });
        return list;
    }

    // ---------------------------------------------------------------- keys

    private void ReadMoves(InputSystem input, bool editing)
    {
        bool shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        if (input.GetKeyDown(Key.Tab))
        {
            RingVisible = true;
            Step(shift ? -1 : 1);
        }
        var stick = input.LeftStick;
        double now = world.Time.UnscaledTimeDouble;
        for (int d = 0; d < 4; d++)
        {
            var dir = (MoveDirection)d;
            bool arrow = input.GetKey(ArrowOf(dir));
            // A text field being edited keeps left and right for its caret.
            if (editing && dir is MoveDirection.Left or MoveDirection.Right) arrow = false;
            bool held = arrow || input.GetGamepadButton(PadOf(dir)) || StickPoints(stick, dir);
            if (!held) { moveHeld[d] = false; continue; }
            bool fire = !moveHeld[d] || now >= moveNext[d];
            if (!moveHeld[d]) moveNext[d] = now + RepeatDelay;
            else if (fire) moveNext[d] = now + RepeatInterval;
            moveHeld[d] = true;
            if (!fire) continue;
            RingVisible = true;
            // The step is the focus's: the game's own arrow handlers do not act on it as well.
            if (arrow) input.UseKeyDown(ArrowOf(dir));
            Move(dir);
        }
    }

    private void ReleaseRepeats() => Array.Clear(moveHeld);

    private static Key ArrowOf(MoveDirection d) => d switch
    {
        MoveDirection.Left => Key.LeftArrow,
        MoveDirection.Right => Key.RightArrow,
        MoveDirection.Up => Key.UpArrow,
        _ => Key.DownArrow,
    };

    private static GamepadButton PadOf(MoveDirection d) => d switch
    {
        MoveDirection.Left => GamepadButton.DPadLeft,
        MoveDirection.Right => GamepadButton.DPadRight,
        MoveDirection.Up => GamepadButton.DPadUp,
        _ => GamepadButton.DPadDown,
    };

    private static bool StickPoints(Vector2 s, MoveDirection d) => d switch
    {
        MoveDirection.Left => s.X < -StickThreshold,
        MoveDirection.Right => s.X > StickThreshold,
        MoveDirection.Up => s.Y > StickThreshold,
        _ => s.Y < -StickThreshold,
    };

    private void Move(MoveDirection dir)
    {
        if (focused is null)
        {
            // The first key press after the mouse shows where the focus already is.
            dirty = true;
            KeepFocusReachable();
            return;
        }
        bool used = false;
        ExecuteEvents.Execute<IMoveHandler>(focused.GameObject, h => used |= h.OnMove(dir));
        if (used) return;
        if (!focused.TryGetScreenRect(out var from)) return;
        CollectReachable();
        var next = Nearest(from, dir);
        if (next is not null) SetFocus(next);
    }

    /// <summary>
    /// The nearest reachable control beyond the focused one in a direction: distance along the
    /// direction between facing edges, plus twice the sideways gap (none when they overlap side on).
    /// </summary>
    private IFocusTarget? Nearest(UIRect from, MoveDirection dir)
    {
        IFocusTarget? best = null;
        float bestScore = float.MaxValue;
        var c0 = from.Center;
        foreach (var (t, r) in reachable)
        {
            if (ReferenceEquals(t, focused)) continue;
            var c = r.Center;
            float along, gapAcross;
            switch (dir)
            {
                case MoveDirection.Left: along = c0.X - c.X; gapAcross = Gap(from.Y, from.YMax, r.Y, r.YMax); break;
                case MoveDirection.Right: along = c.X - c0.X; gapAcross = Gap(from.Y, from.YMax, r.Y, r.YMax); break;
                case MoveDirection.Up: along = c0.Y - c.Y; gapAcross = Gap(from.X, from.XMax, r.X, r.XMax); break;
                default: along = c.Y - c0.Y; gapAcross = Gap(from.X, from.XMax, r.X, r.XMax); break;
            }
            if (along <= 1f) continue;
            float score = along + 2f * gapAcross;
            if (score < bestScore) { bestScore = score; best = t; }
        }
        return best;

        static float Gap(float a0, float a1, float b0, float b1) => MathF.Max(0f, MathF.Max(b0 - a1, a0 - b1));
    }

    private void Step(int by)
    {
        CollectReachable();
        if (reachable.Count == 0) return;
        var order = ReadingOrder();
        int at = focused is null ? -1 : order.FindIndex(o => ReferenceEquals(o.Target, focused));
        int next = at < 0 ? (by > 0 ? 0 : order.Count - 1) : ((at + by) % order.Count + order.Count) % order.Count;
        SetFocus(order[next].Target);
    }

    private void ReadSubmit(InputSystem input, bool editing)
    {
        bool enter = input.GetKeyDown(Key.Enter) && !editing;
        bool south = input.GetGamepadButtonDown(GamepadButton.South);
        if (!enter && !south) return;
        RingVisible = true;
        if (focused is null)
        {
            // Nothing to press: South reads as Enter for screens that wait for any key.
            if (south) input.InjectKeyDown(Key.Enter);
            return;
        }
        if (enter) input.UseKeyDown(Key.Enter);
        if (south) input.UsePadDown(GamepadButton.South);
        ExecuteEvents.Execute<ISubmitHandler>(focused.GameObject, h => h.OnSubmit());
    }

    private void ReadBack(InputSystem input, bool editing)
    {
        bool escape = input.GetKeyDown(Key.Escape) && !editing;
        bool east = input.GetGamepadButtonDown(GamepadButton.East);
        if (!escape && !east) return;
        RingVisible = true;
        var back = FrontBack();
        if (back is null)
        {
            if (east) input.InjectKeyDown(Key.Escape);
            return;
        }
        if (escape) input.UseKeyDown(Key.Escape);
        if (east) input.UsePadDown(GamepadButton.East);
        if (back.GameObject.GetComponent<Button>() is { } b) b.Press();
        else ExecuteEvents.Execute<ISubmitHandler>(back.GameObject, h => h.OnSubmit());
    }

    /// <summary>The reachable back button drawn in front (latest enabled among equals).</summary>
    private BackButton? FrontBack()
    {
        for (int i = backs.Count - 1; i >= 0; i--)
        {
            var b = backs[i];
            if (b.IsDestroyed || !b.IsActiveAndEnabled) continue;
            var t = TargetOn(b.GameObject);
            if (t is not null && Reachable(t, out _)) return b;
        }
        return null;
    }
}
