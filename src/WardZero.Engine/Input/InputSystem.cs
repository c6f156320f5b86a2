using System.Numerics;
using WardZero.Engine.Core;

namespace WardZero.Engine.Input;

/// <summary>The names of the axes <see cref="InputSystem.GetAxis"/> knows.</summary>
public static class AxisNames
{
    public const string Horizontal = "Horizontal";
    public const string Vertical = "Vertical";
    public const string MouseX = "Mouse X";
    public const string MouseY = "Mouse Y";
}

/// <summary>
/// Keys, mouse, axes, touches, gamepad and cursor lock, snapshotted once a frame at step 3 from the
/// backend, so every reader in a frame sees the same state.
/// <para>Axes: "Horizontal" (A/D, left/right arrows, d-pad, left stick X) and "Vertical" (W/S,
/// up/down arrows, d-pad, left stick Y) move towards the keys' target at <see cref="AxisSensitivity"/>
/// units a second and fall back at <see cref="AxisGravity"/>; with <see cref="AxisSnap"/> a reversal
/// starts from 0. The raw values are -1, 0 or 1 for keys; a stick gives its value past the dead zone,
/// and the source with the larger magnitude wins. "Mouse X" / "Mouse Y" are the mouse motion in pixels
/// times <see cref="MouseAxisScale"/> (+Y is up) plus the right stick at <see cref="GamepadLookSpeed"/>.</para>
/// <para>Touches: real touch points when the device reports any; otherwise, with
/// <see cref="MouseActsAsTouch"/>, the left mouse button is finger 0. Touches keep their list position
/// while they last; an ended touch is listed one frame with <see cref="TouchPhase.Ended"/>.</para>
/// <para>Named buttons: "Jump" (Space, South), "Submit" (Enter, South), "Cancel" (Escape, East),
/// "Use" (E, West), "Run" (left Shift, left stick press), "Crouch" (left Control, East),
/// "Pause" (Escape, Start). The movement keys and Jump, Use, Run and Crouch follow
/// <see cref="Bindings"/> (the defaults are the keys above); the arrows always move too.</para>
/// </summary>
public sealed class InputSystem
{
    internal const int AxisCount = 4;
    private const int H = 0, V = 1, MX = 2, MY = 3;

    private readonly GameWorld world;
    private readonly RawInputState raw = new();

    private readonly bool[] keyHeld = new bool[RawInputState.KeyCount];
    private readonly bool[] keyDown = new bool[RawInputState.KeyCount];
    private readonly bool[] keyUp = new bool[RawInputState.KeyCount];
    private readonly bool[] buttonHeld = new bool[RawInputState.MouseButtonCount];
    private readonly bool[] buttonDown = new bool[RawInputState.MouseButtonCount];
    private readonly bool[] buttonUp = new bool[RawInputState.MouseButtonCount];
    private readonly bool[] padHeld = new bool[RawInputState.GamepadButtonCount];
    private readonly bool[] padDown = new bool[RawInputState.GamepadButtonCount];
    private readonly bool[] padUp = new bool[RawInputState.GamepadButtonCount];

    private readonly float[] axis = new float[AxisCount];
    private readonly float[] axisRaw = new float[AxisCount];
    private float smoothH, smoothV;

    private readonly List<Touch> touches = [];
    private readonly List<(int Id, Vector2 Position)> activeFingers = [];
    private readonly List<(int Id, Vector2 Position)> currentFingers = [];
    private readonly List<int> cancelledFingers = [];
    private bool mouseTouchCancelled;

    internal InputSystem(GameWorld world, IInputBackend? backend)
    {
        this.world = world;
        Backend = backend;
    }

    public IInputBackend? Backend { get; set; }

    // ---- settings ----

    /// <summary>Units a second a key axis moves towards its target (default 3).</summary>
    public float AxisSensitivity { get; set; } = 3f;

    /// <summary>Units a second a key axis falls back to 0 when no key is held (default 3).</summary>
    public float AxisGravity { get; set; } = 3f;

    /// <summary>Pressing the opposite key jumps the axis to 0 before it moves on (default on).</summary>
    public bool AxisSnap { get; set; } = true;

    /// <summary>"Mouse X" / "Mouse Y" per pixel of mouse motion (default 0.1).</summary>
    public float MouseAxisScale { get; set; } = 0.1f;

    /// <summary>Stick deflection below this counts as 0; above it the stick is rescaled to reach 1 (default 0.19).</summary>
    public float StickDeadZone { get; set; } = 0.19f;

    /// <summary>"Mouse X" / "Mouse Y" units a second at full right-stick deflection (default 60).</summary>
    public float GamepadLookSpeed { get; set; } = 60f;

    /// <summary>On a device without touch points the left mouse button is finger 0 (default on).</summary>
    public bool MouseActsAsTouch { get; set; } = true;

    // ---- cursor (the game asks, the host honours it after each frame) ----

    /// <summary>The game wants the pointer locked to the window (first-person look); the host reads it.</summary>
    public bool CursorLocked { get; set; }

    /// <summary>The game wants the pointer drawn; the host reads it (a locked cursor is hidden anyway).</summary>
    public bool CursorVisible { get; set; } = true;

    // ---- screen and mouse ----

    public int ScreenWidth { get; private set; } = 1280;
    public int ScreenHeight { get; private set; } = 720;

    /// <summary>Pointer position in window pixels, origin at the top left.</summary>
    public Vector2 MousePosition { get; private set; }

    /// <summary>Pointer motion this frame in pixels (+Y down).</summary>
    public Vector2 MouseDelta { get; private set; }

    /// <summary>Where the left button went down this frame, when the device reported it (see <see cref="RawInputState.MousePressPosition"/>).</summary>
    public Vector2? MousePressPosition { get; private set; }

    /// <summary>Wheel motion this frame; Y is the usual wheel, positive away from the player.</summary>
    public Vector2 MouseScrollDelta { get; private set; }

    /// <summary>Text typed this frame (any script; control characters are left out — use the keys for editing).</summary>
    public string InputString { get; private set; } = "";

    public bool AnyKey { get; private set; }
    public bool AnyKeyDown { get; private set; }

    public bool GetKey(Key key) => keyHeld[RawInputState.Index(key)];
    public bool GetKeyDown(Key key) => keyDown[RawInputState.Index(key)];
    public bool GetKeyUp(Key key) => keyUp[RawInputState.Index(key)];

    /// <summary>Mouse button 0 left, 1 right, 2 middle.</summary>
    public bool GetMouseButton(int button) => (uint)button < RawInputState.MouseButtonCount && buttonHeld[button];
    public bool GetMouseButtonDown(int button) => (uint)button < RawInputState.MouseButtonCount && buttonDown[button];
    public bool GetMouseButtonUp(int button) => (uint)button < RawInputState.MouseButtonCount && buttonUp[button];

    // ---- axes ----

    /// <summary>Smoothed axis value in [-1, 1] for "Horizontal" and "Vertical"; the mouse axes are unbounded.</summary>
    public float GetAxis(string axisName) => axis[AxisIndex(axisName)];

    /// <summary>Unsmoothed axis value: -1, 0 or 1 for keys, the stick value past its dead zone.</summary>
    public float GetAxisRaw(string axisName) => axisRaw[AxisIndex(axisName)];

    internal static int AxisIndex(string axisName) => axisName switch
    {
        AxisNames.Horizontal => H,
        AxisNames.Vertical => V,
        AxisNames.MouseX => MX,
        AxisNames.MouseY => MY,
        _ => throw new ArgumentException($"Unknown input axis '{axisName}'. Known: \"Horizontal\", \"Vertical\", \"Mouse X\", \"Mouse Y\".", nameof(axisName)),
    };

    // ---- named buttons ----

    public bool GetButton(string buttonName) => Named(buttonName, keyHeld, padHeld);
    public bool GetButtonDown(string buttonName) => Named(buttonName, keyDown, padDown);
    public bool GetButtonUp(string buttonName) => Named(buttonName, keyUp, padUp);

    /// <summary>The player's keys for moving, jumping, using, running and crouching.</summary>
    public InputBindings Bindings { get; } = new();

    private bool Named(string name, bool[] keys, bool[] pad)
    {
        var (key, button) = name switch
        {
            "Jump" => (Bindings[InputAction.Jump], GamepadButton.South),
            "Submit" => (Key.Enter, GamepadButton.South),
            "Cancel" => (Key.Escape, GamepadButton.East),
            "Use" => (Bindings[InputAction.Use], GamepadButton.West),
            "Run" => (Bindings[InputAction.Run], GamepadButton.LeftStickPress),
            "Crouch" => (Bindings[InputAction.Crouch], GamepadButton.East),
            "Pause" => (Key.Escape, GamepadButton.Start),
            _ => throw new ArgumentException($"Unknown input button '{name}'. Known: Jump, Submit, Cancel, Use, Run, Crouch, Pause.", nameof(name)),
        };
        return keys[(int)key] || pad[(int)button];
    }

    // ---- gamepad ----

    public bool GamepadConnected { get; private set; }

    /// <summary>Left stick past the dead zone, +Y up.</summary>
    public Vector2 LeftStick { get; private set; }

    /// <summary>Right stick past the dead zone, +Y up.</summary>
    public Vector2 RightStick { get; private set; }

    public float LeftTrigger { get; private set; }
    public float RightTrigger { get; private set; }

    public bool GetGamepadButton(GamepadButton button) => padHeld[PadIndex(button)];
    public bool GetGamepadButtonDown(GamepadButton button) => padDown[PadIndex(button)];
    public bool GetGamepadButtonUp(GamepadButton button) => padUp[PadIndex(button)];

    private static int PadIndex(GamepadButton b) =>
        (uint)b < RawInputState.GamepadButtonCount ? (int)b : throw new ArgumentOutOfRangeException(nameof(b));

    // ---- touches ----

    public int TouchCount => touches.Count;

    /// <summary>This frame's touches, in the order they began (an ended one is still listed this frame).</summary>
    public IReadOnlyList<Touch> Touches => touches;

    public Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)touches.Count) throw new ArgumentOutOfRangeException(nameof(index), index, $"There are {touches.Count} touches this frame.");
        return touches[index];
    }

    // ---- the frame ----

    /// <summary>Step 3: reads the backend and works out this frame's presses, axes and touches.</summary>
    internal void BeginFrame()
    {
        Backend?.Poll(raw);

        ScreenWidth = Math.Max(1, raw.ScreenWidth);
        ScreenHeight = Math.Max(1, raw.ScreenHeight);
        MousePosition = raw.MousePosition;
        MouseDelta = Finite(raw.MouseDelta);
        MousePressPosition = raw.MousePressPosition is { } at && float.IsFinite(at.X) && float.IsFinite(at.Y) ? at : null;
        MouseScrollDelta = Finite(raw.Wheel);

        bool any = false, anyDown = false;
        Edges(raw.KeysDown, raw.KeysTapped, keyHeld, keyDown, keyUp, ref any, ref anyDown);
        Edges(raw.ButtonsDown, raw.ButtonsTapped, buttonHeld, buttonDown, buttonUp, ref any, ref anyDown);
        bool padAny = false, padAnyDown = false;
        Edges(raw.PadButtonsDown, raw.PadButtonsTapped, padHeld, padDown, padUp, ref padAny, ref padAnyDown);
        AnyKey = any;
        AnyKeyDown = anyDown;

        GamepadConnected = raw.GamepadConnected;
        LeftStick = GamepadConnected ? DeadZone(raw.LeftStick) : Vector2.Zero;
        RightStick = GamepadConnected ? DeadZone(raw.RightStick) : Vector2.Zero;
        LeftTrigger = GamepadConnected ? Math.Clamp(FiniteOr0(raw.LeftTrigger), 0f, 1f) : 0f;
        RightTrigger = GamepadConnected ? Math.Clamp(FiniteOr0(raw.RightTrigger), 0f, 1f) : 0f;

        UpdateAxes();
        UpdateTouches();
        InputString = raw.TextBuffer.Length == 0 ? "" : PrintableText();

        raw.EndFrame();
    }

    /// <summary>
    /// Marks a key as used by the UI this frame: it no longer reads as pressed, so the game's own
    /// key handlers do not act on the same press again.
    /// </summary>
    internal void UseKeyDown(Key key)
    {
        keyDown[RawInputState.Index(key)] = false;
        AnyKeyDown = Array.IndexOf(keyDown, true) >= 0 || Array.IndexOf(buttonDown, true) >= 0;
    }

    /// <summary>Marks a pad button as used by the UI this frame, like <see cref="UseKeyDown"/>.</summary>
    internal void UsePadDown(GamepadButton button) => padDown[PadIndex(button)] = false;

    /// <summary>Makes a key read as pressed for the rest of this frame (a pad button standing in for it).</summary>
    internal void InjectKeyDown(Key key)
    {
        keyDown[RawInputState.Index(key)] = true;
        AnyKeyDown = true;
    }

    private static void Edges(bool[] down, bool[] tapped, bool[] held, bool[] pressed, bool[] released, ref bool any, ref bool anyDown)
    {
        for (int i = 0; i < down.Length; i++)
        {
            bool was = held[i];
            // A press that came and went inside one frame still counts: down now, up next frame.
            bool now = down[i] || tapped[i];
            pressed[i] = tapped[i] || (now && !was);
            released[i] = was && !now;
            held[i] = now;
            any |= now;
            anyDown |= pressed[i];
        }
    }

    private void UpdateAxes()
    {
        float dt = world.Time.UnscaledDeltaTime;
        float keyX = Digital(InputAction.Right, GamepadButton.DPadRight) - Digital(InputAction.Left, GamepadButton.DPadLeft);
        float keyY = Digital(InputAction.Forward, GamepadButton.DPadUp) - Digital(InputAction.Back, GamepadButton.DPadDown);
        smoothH = Smooth(smoothH, keyX, dt);
        smoothV = Smooth(smoothV, keyY, dt);

        axisRaw[H] = Larger(keyX, LeftStick.X);
        axisRaw[V] = Larger(keyY, LeftStick.Y);
        axis[H] = Larger(smoothH, LeftStick.X);
        axis[V] = Larger(smoothV, LeftStick.Y);

        float look = GamepadLookSpeed * dt;
        axisRaw[MX] = axis[MX] = MouseDelta.X * MouseAxisScale + RightStick.X * look;
        axisRaw[MY] = axis[MY] = -MouseDelta.Y * MouseAxisScale + RightStick.Y * look;

        for (int i = 0; i < AxisCount; i++)
        {
            if (raw.AxisOverrides[i] is { } forced) axis[i] = axisRaw[i] = forced;
        }
    }

    private float Digital(InputAction action, GamepadButton pad) =>
        keyHeld[(int)Bindings[action]] || keyHeld[(int)InputBindings.Alternate(action)] || padHeld[(int)pad] ? 1f : 0f;

    private float Smooth(float current, float target, float dt)
    {
        if (target != 0f)
        {
            if (AxisSnap && current != 0f && MathF.Sign(current) != MathF.Sign(target)) current = 0f;
            return MathUtil.MoveTowards(current, target, AxisSensitivity * dt);
        }
        return MathUtil.MoveTowards(current, 0f, AxisGravity * dt);
    }

    private static float Larger(float a, float b) => MathF.Abs(b) > MathF.Abs(a) ? b : a;

    private Vector2 DeadZone(Vector2 stick) => new(DeadZone(stick.X), DeadZone(stick.Y));

    private float DeadZone(float v)
    {
        v = Math.Clamp(FiniteOr0(v), -1f, 1f);
        float dz = Math.Clamp(StickDeadZone, 0f, 0.99f);
        float m = MathF.Abs(v);
        if (m <= dz) return 0f;
        return MathF.Sign(v) * (m - dz) / (1f - dz);
    }

    private void UpdateTouches()
    {
        currentFingers.Clear();
        if (raw.Fingers.Count > 0)
        {
            currentFingers.AddRange(raw.Fingers);
        }
        else if (MouseActsAsTouch)
        {
            if (!buttonHeld[0]) mouseTouchCancelled = false;
            else if (!mouseTouchCancelled) currentFingers.Add((0, MousePosition));
        }

        touches.Clear();
        if (raw.CancelTouches)
        {
            foreach (var (id, pos) in activeFingers)
            {
                touches.Add(new Touch(id, pos, Vector2.Zero, TouchPhase.Canceled));
                if (!cancelledFingers.Contains(id)) cancelledFingers.Add(id);
            }
            activeFingers.Clear();
            if (buttonHeld[0]) mouseTouchCancelled = true;
        }

        // Fingers that were on the screen: moved, resting or lifted. They keep their list position.
        int w = 0;
        for (int i = 0; i < activeFingers.Count; i++)
        {
            var (id, old) = activeFingers[i];
            int at = IndexOf(currentFingers, id);
            if (at < 0)
            {
                touches.Add(new Touch(id, old, Vector2.Zero, TouchPhase.Ended));
                continue;
            }
            var pos = currentFingers[at].Position;
            var delta = pos - old;
            touches.Add(new Touch(id, pos, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
            activeFingers[w++] = (id, pos);
        }
        activeFingers.RemoveRange(w, activeFingers.Count - w);

        // New fingers, unless the platform cancelled them and they have not been lifted yet.
        foreach (var (id, pos) in currentFingers)
        {
            if (IndexOf(activeFingers, id) >= 0 || cancelledFingers.Contains(id)) continue;
            touches.Add(new Touch(id, pos, Vector2.Zero, TouchPhase.Began));
            activeFingers.Add((id, pos));
        }
        for (int i = cancelledFingers.Count - 1; i >= 0; i--)
        {
            if (IndexOf(currentFingers, cancelledFingers[i]) < 0) cancelledFingers.RemoveAt(i);
        }
    }

    private static int IndexOf(List<(int Id, Vector2 Position)> list, int id)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].Id == id) return i;
        }
        return -1;
    }

    private string PrintableText()
    {
        var sb = raw.TextBuffer;
        bool clean = true;
        for (int i = 0; i < sb.Length && clean; i++) clean = !char.IsControl(sb[i]);
        if (clean) return sb.ToString();
        Span<char> buffer = sb.Length <= 256 ? stackalloc char[sb.Length] : new char[sb.Length];
        int n = 0;
        for (int i = 0; i < sb.Length; i++)
        {
            if (!char.IsControl(sb[i])) buffer[n++] = sb[i];
        }
        return new string(buffer[..n]);
    }

    private static float FiniteOr0(float v) => float.IsFinite(v) ? v : 0f;
    private static Vector2 Finite(Vector2 v) => new(FiniteOr0(v.X), FiniteOr0(v.Y));
}
