using System.Numerics;

namespace WardZero.Engine.Input;

/// <summary>
/// Input for tests: every call schedules changes starting with the next frame the world runs, so a
/// test reads like what a player does ("press E, step, check"). Presses and clicks last one frame
/// (down on the next frame, up on the one after); holds last until released; paths move one point a
/// frame. Calls made before the same step happen in call order.
/// </summary>
public sealed class ScriptedInputBackend : IInputBackend
{
    // frames[0] is what the next poll applies; later entries follow frame by frame.
    private readonly List<List<Action<RawInputState>>> frames = [];
    private Vector2 mousePosition;
    private Vector2 pendingMouseDelta;

    /// <summary>Frames already scheduled ahead (0 when the script is idle).</summary>
    public int PendingFrames => frames.Count;

    /// <summary>Where the scripted pointer will be once the scheduled moves ran.</summary>
    public Vector2 MousePosition => mousePosition;

    public void Poll(RawInputState state)
    {
        if (frames.Count > 0)
        {
            var now = frames[0];
            frames.RemoveAt(0);
            foreach (var change in now) change(state);
        }
        if (pendingMouseDelta != Vector2.Zero)
        {
            state.MouseDelta += pendingMouseDelta;
            pendingMouseDelta = Vector2.Zero;
        }
    }

    private void At(int frame, Action<RawInputState> change)
    {
        while (frames.Count <= frame) frames.Add([]);
        frames[frame].Add(change);
    }

    // ---- keys ----

    /// <summary>Down on the next frame, up on the one after.</summary>
    public void Press(Key key)
    {
        At(0, s => s.SetKey(key, true));
        At(1, s => s.SetKey(key, false));
    }

    public void Hold(Key key) => At(0, s => s.SetKey(key, true));

    public void Release(Key key) => At(0, s => s.SetKey(key, false));

    /// <summary>Down and up again within the next frame (faster than a frame).</summary>
    public void Tap(Key key) => At(0, s => s.TapKey(key));

    public void ReleaseAll() => At(0, static s =>
    {
        foreach (Key k in Enum.GetValues<Key>())
        {
            if (k != Key.None) s.SetKey(k, false);
        }
        for (int b = 0; b < RawInputState.MouseButtonCount; b++) s.SetMouseButton(b, false);
    });

    // ---- axes ----

    /// <summary>Forces an axis ("Horizontal", "Vertical", "Mouse X", "Mouse Y") from the next frame until cleared.</summary>
    public void SetAxis(string axis, float value)
    {
        InputSystem.AxisIndex(axis);
        At(0, s => s.SetAxisOverride(axis, value));
    }

    public void ClearAxis(string axis)
    {
        InputSystem.AxisIndex(axis);
        At(0, s => s.SetAxisOverride(axis, null));
    }

    // ---- mouse ----

    /// <summary>Moves the pointer to a window pixel on the next frame; the delta is the distance moved.</summary>
    public void MoveMouse(Vector2 position)
    {
        var from = mousePosition;
        mousePosition = position;
        At(0, s => { s.MouseDelta += position - from; s.MousePosition = position; });
    }

    /// <summary>Mouse motion without a visible move (a locked cursor); shows in "Mouse X" / "Mouse Y" next frame.</summary>
    public void MoveMouseBy(Vector2 delta) => pendingMouseDelta += delta;

    /// <summary>Presses where the scripted pointer is (after the moves already scheduled) on the next frame.</summary>
    public void HoldMouseButton(int button = 0)
    {
        var at = mousePosition;
        At(0, s => PressAt(s, button, at));
    }

    // Scripted input knows where it pressed, so a move and a press in one frame is still a plain press.
    private static void PressAt(RawInputState s, int button, Vector2 at)
    {
        s.SetMouseButton(button, true);
        if (button == 0) s.MousePressPosition = at;
    }

    public void ReleaseMouseButton(int button = 0) => At(0, s => s.SetMouseButton(button, false));

    /// <summary>Moves to the point and presses on the next frame, releases on the one after.</summary>
    public void Click(Vector2 position, int button = 0)
    {
        MoveMouse(position);
        At(0, s => PressAt(s, button, position));
        At(1, s => s.SetMouseButton(button, false));
    }

    /// <summary>
    /// A flick faster than a frame, as a window reports it: the pointer rests at <paramref name="from"/>
    /// on the next frame; on the one after it is down and already at <paramref name="to"/>, with no
    /// word of where the press began; it is up again on the frame after that.
    /// </summary>
    public void Flick(Vector2 from, Vector2 to, int button = 0)
    {
        MoveMouse(from);
        At(1, s => { s.MouseDelta += to - from; s.MousePosition = to; s.SetMouseButton(button, true); });
        At(2, s => s.SetMouseButton(button, false));
        mousePosition = to;
    }

    /// <summary>
    /// Presses at the first point, moves through the others one frame each, and releases on the
    /// frame after the last point.
    /// </summary>
    public void Drag(IReadOnlyList<Vector2> path, int button = 0)
    {
        if (path.Count == 0) throw new ArgumentException("A drag needs at least one point.", nameof(path));
        var from = mousePosition;
        for (int i = 0; i < path.Count; i++)
        {
            var p = path[i];
            var previous = i == 0 ? from : path[i - 1];
            At(i, s => { s.MouseDelta += p - previous; s.MousePosition = p; });
        }
        mousePosition = path[^1];
        var start = path[0];
        At(0, s => PressAt(s, button, start));
        At(path.Count, s => s.SetMouseButton(button, false));
    }

    public void Scroll(float wheel) => At(0, s => s.Wheel += new Vector2(0f, wheel));

    // ---- text ----

    /// <summary>The text arrives on the next frame, as typed characters (no key presses).</summary>
    public void Type(string text) => At(0, s => s.AddText(text));

    // ---- touches ----

    public void BeginTouch(int fingerId, Vector2 position) => At(0, s => s.SetTouch(fingerId, position));

    public void MoveTouch(int fingerId, Vector2 position) => At(0, s => s.SetTouch(fingerId, position));

    public void EndTouch(int fingerId) => At(0, s => s.RemoveTouch(fingerId));

    /// <summary>The platform takes every finger away on the next frame (they end as Canceled).</summary>
    public void CancelTouches() => At(0, static s => s.CancelTouches = true);

    /// <summary>Touches down for one frame, then lifts.</summary>
    public void Tap(Vector2 position, int fingerId = 0)
    {
        At(0, s => s.SetTouch(fingerId, position));
        At(1, s => s.RemoveTouch(fingerId));
    }

    /// <summary>A finger goes down at the first point, moves one point a frame, and lifts the frame after the last.</summary>
    public void TouchPath(int fingerId, IReadOnlyList<Vector2> path)
    {
        if (path.Count == 0) throw new ArgumentException("A touch path needs at least one point.", nameof(path));
        for (int i = 0; i < path.Count; i++)
        {
            var p = path[i];
            At(i, s => s.SetTouch(fingerId, p));
        }
        At(path.Count, s => s.RemoveTouch(fingerId));
    }

    // ---- gamepad and screen ----

    public void SetGamepad(bool connected) => At(0, s => s.GamepadConnected = connected);

    public void SetSticks(Vector2 left, Vector2 right) => At(0, s =>
    {
        s.GamepadConnected = true;
        s.LeftStick = left;
        s.RightStick = right;
    });

    public void PressGamepad(GamepadButton button)
    {
        At(0, s => { s.GamepadConnected = true; s.SetGamepadButton(button, true); });
        At(1, s => s.SetGamepadButton(button, false));
    }

    public void HoldGamepad(GamepadButton button, bool down = true) => At(0, s =>
    {
        s.GamepadConnected = true;
        s.SetGamepadButton(button, down);
    });

    public void SetScreenSize(int width, int height) => At(0, s => { s.ScreenWidth = width; s.ScreenHeight = height; });

    /// <summary>Any change not covered above, applied on the given frame ahead (0 = next).</summary>
    public void Schedule(int framesAhead, Action<RawInputState> change)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(framesAhead);
        At(framesAhead, change);
    }
}
