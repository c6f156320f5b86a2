using System.Numerics;
using System.Text;

namespace WardZero.Engine.Input;

/// <summary>Where the input system gets each frame's device state (the window, or a script in tests).</summary>
public interface IInputBackend
{
    /// <summary>
    /// Called once a frame, at step 3. Write this frame's device state into <paramref name="state"/>.
    /// Held state (keys and buttons down, mouse position, touches, gamepad) stays as it was last
    /// frame unless the backend changes it; the per-frame items (mouse delta, wheel, text, quick
    /// taps) start empty every frame.
    /// </summary>
    void Poll(RawInputState state);
}

/// <summary>
/// The raw device state a backend fills: which keys and buttons are down, where the pointer is,
/// what was typed and which fingers touch the screen. The input system turns it into this frame's
/// presses, releases, axes and touch phases. Coordinates are window pixels, origin at the top left.
/// </summary>
public sealed class RawInputState
{
    internal const int KeyCount = (int)Key.F12 + 1;
    internal const int MouseButtonCount = 3;
    internal const int GamepadButtonCount = (int)GamepadButton.DPadRight + 1;

    internal readonly bool[] KeysDown = new bool[KeyCount];
    internal readonly bool[] KeysTapped = new bool[KeyCount];
    internal readonly bool[] ButtonsDown = new bool[MouseButtonCount];
    internal readonly bool[] ButtonsTapped = new bool[MouseButtonCount];
    internal readonly bool[] PadButtonsDown = new bool[GamepadButtonCount];
    internal readonly bool[] PadButtonsTapped = new bool[GamepadButtonCount];
    internal readonly List<(int Id, Vector2 Position)> Fingers = [];
    internal readonly StringBuilder TextBuffer = new();
    internal readonly float?[] AxisOverrides = new float?[InputSystem.AxisCount];

    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;

    public Vector2 MousePosition { get; set; }

    /// <summary>Pointer movement this frame in pixels (+Y down). With the cursor locked it is the only motion there is.</summary>
    public Vector2 MouseDelta { get; set; }

    /// <summary>
    /// Where the left button went down this frame, when the device knows it (scripted input does).
    /// Null: it went down somewhere on the way from last frame's position to this one, so the UI
    /// counts that whole way as travel of the press (a flick faster than a frame is still a drag).
    /// </summary>
    public Vector2? MousePressPosition { get; set; }

    /// <summary>Wheel movement this frame: Y is the usual wheel (positive away from the player), X tilts.</summary>
    public Vector2 Wheel { get; set; }

    public bool GamepadConnected { get; set; }

    /// <summary>Left stick, each axis in [-1, 1], +X right and +Y up.</summary>
    public Vector2 LeftStick { get; set; }

    /// <summary>Right stick, each axis in [-1, 1], +X right and +Y up.</summary>
    public Vector2 RightStick { get; set; }

    public float LeftTrigger { get; set; }
    public float RightTrigger { get; set; }

    /// <summary>
    /// Set when the platform took the fingers away (focus lost, a system gesture): every touch
    /// that was on the screen ends this frame as Canceled and must be lifted before it counts again.
    /// </summary>
    public bool CancelTouches { get; set; }

    public bool IsKeyDown(Key key) => KeysDown[Index(key)];

    public void SetKey(Key key, bool down)
    {
        int i = Index(key);
        if (down && !KeysDown[i]) KeysTapped[i] = true;
        KeysDown[i] = down;
    }

    /// <summary>A key went down and up again within one frame; it still counts as pressed and released.</summary>
    public void TapKey(Key key) => KeysTapped[Index(key)] = true;

    /// <summary>Mouse button 0 left, 1 right, 2 middle.</summary>
    public void SetMouseButton(int button, bool down)
    {
        CheckButton(button);
        if (down && !ButtonsDown[button]) ButtonsTapped[button] = true;
        ButtonsDown[button] = down;
    }

    public bool IsMouseButtonDown(int button)
    {
        CheckButton(button);
        return ButtonsDown[button];
    }

    public void SetGamepadButton(GamepadButton button, bool down)
    {
        int i = (int)button;
        if ((uint)i >= GamepadButtonCount) throw new ArgumentOutOfRangeException(nameof(button));
        if (down && !PadButtonsDown[i]) PadButtonsTapped[i] = true;
        PadButtonsDown[i] = down;
    }

    /// <summary>Characters typed this frame, as the keyboard layout produced them (any script, any plane).</summary>
    public void AddText(string text) => TextBuffer.Append(text);

    public void AddCodePoint(int codePoint)
    {
        if (codePoint is < 0 or > 0x10FFFF || codePoint is >= 0xD800 and <= 0xDFFF) return;
        Span<char> units = stackalloc char[2];
        int n = new Rune(codePoint).EncodeToUtf16(units);
        TextBuffer.Append(units[..n]);
    }

    /// <summary>Puts a finger on the screen or moves it; fingers stay until <see cref="RemoveTouch"/>.</summary>
    public void SetTouch(int fingerId, Vector2 position)
    {
        for (int i = 0; i < Fingers.Count; i++)
        {
            if (Fingers[i].Id == fingerId) { Fingers[i] = (fingerId, position); return; }
        }
        Fingers.Add((fingerId, position));
    }

    public void RemoveTouch(int fingerId)
    {
        for (int i = 0; i < Fingers.Count; i++)
        {
            if (Fingers[i].Id == fingerId) { Fingers.RemoveAt(i); return; }
        }
    }

    public void ClearTouches() => Fingers.Clear();

    public int TouchPointCount => Fingers.Count;

    /// <summary>Forces an axis to a value (raw and smoothed) until cleared with null; tests use it.</summary>
    public void SetAxisOverride(string axis, float? value) => AxisOverrides[InputSystem.AxisIndex(axis)] = value;

    /// <summary>Clears what lasts one frame only; the input system calls it after reading the state.</summary>
    internal void EndFrame()
    {
        Array.Clear(KeysTapped);
        Array.Clear(ButtonsTapped);
        Array.Clear(PadButtonsTapped);
        TextBuffer.Clear();
        MouseDelta = Vector2.Zero;
        MousePressPosition = null;
        Wheel = Vector2.Zero;
        CancelTouches = false;
    }

    internal static int Index(Key key)
    {
        int i = (int)key;
        if ((uint)i >= KeyCount) throw new ArgumentOutOfRangeException(nameof(key), key, "Unknown key.");
        return i;
    }

    private static void CheckButton(int button)
    {
        if ((uint)button >= MouseButtonCount) throw new ArgumentOutOfRangeException(nameof(button), button, "Mouse buttons are 0 (left), 1 (right) and 2 (middle).");
    }
}
