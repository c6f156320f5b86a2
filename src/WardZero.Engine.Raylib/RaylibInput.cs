/*
 * Copies the raylib window's input into the RawInputState that the caller passes to Poll, so the
 * engine reads devices through IInputBackend alone. RaylibInput walks two static tables that pair
 * engine keys and pad buttons with raylib's, then adds mouse, text and stick values.
 * ScriptedWindowInput takes only the window size from raylib and lets a ScriptedInputBackend
 * supply the rest. Both query the open window, so it must exist before the first Poll.
 */
using WardZero.Engine.Input;
using RL = Raylib_cs.Raylib;
using RlGamepadAxis = Raylib_cs.GamepadAxis;
using RlGamepadButton = Raylib_cs.GamepadButton;
using RlKey = Raylib_cs.KeyboardKey;
using RlMouse = Raylib_cs.MouseButton;

namespace WardZero.Engine.Raylib;

/// <summary>Keyboard, mouse, wheel, typed text and the first gamepad, read from the raylib window each frame.</summary>
internal sealed class RaylibInput : IInputBackend
{
    /// <summary>
    /// Built once for the class; a key missing from this table is not reported by Poll.
    /// </summary>
    private static readonly (Key Key, RlKey Rl)[] Keys = BuildKeys();
    /// <summary>
    /// Both branches of Poll walk this table, so a button added here is also released when the pad
    /// goes away. LeftTrigger1 and RightTrigger1 are raylib's shoulder buttons; the analogue
    /// triggers are read as axes instead.
    /// </summary>
    private static readonly (GamepadButton Button, RlGamepadButton Rl)[] PadButtons =
    [
        (GamepadButton.South, RlGamepadButton.RightFaceDown),
        (GamepadButton.East, RlGamepadButton.RightFaceRight),
        (GamepadButton.West, RlGamepadButton.RightFaceLeft),
        (GamepadButton.North, RlGamepadButton.RightFaceUp),
        (GamepadButton.LeftShoulder, RlGamepadButton.LeftTrigger1),
        (GamepadButton.RightShoulder, RlGamepadButton.RightTrigger1),
        (GamepadButton.Select, RlGamepadButton.MiddleLeft),
        (GamepadButton.Start, RlGamepadButton.MiddleRight),
        (GamepadButton.LeftStickPress, RlGamepadButton.LeftThumb),
        (GamepadButton.RightStickPress, RlGamepadButton.RightThumb),
        (GamepadButton.DPadUp, RlGamepadButton.LeftFaceUp),
        (GamepadButton.DPadDown, RlGamepadButton.LeftFaceDown),
        (GamepadButton.DPadLeft, RlGamepadButton.LeftFaceLeft),
        (GamepadButton.DPadRight, RlGamepadButton.LeftFaceRight),
    ];

    public void Poll(RawInputState state)
    {
        state.ScreenWidth = RL.GetScreenWidth();
        state.ScreenHeight = RL.GetScreenHeight();
        foreach (var (key, rl) in Keys)
        {
            bool down = RL.IsKeyDown(rl);
            state.SetKey(key, down);
            // SetKey has just recorded the key as up, so a press that raylib still reports goes
            // through TapKey.
            if (!down && RL.IsKeyPressed(rl)) state.TapKey(key);
        }
        state.MousePosition = RL.GetMousePosition();
        state.MouseDelta = RL.GetMouseDelta();
        state.Wheel = RL.GetMouseWheelMoveV();
        for (int b = 0; b < 3; b++)
        {
            // Index 0 is left, 1 right and 2 middle. The default arm takes any other index, so
            // raising the loop bound needs a new arm too.
            var rl = b switch { 0 => RlMouse.Left, 1 => RlMouse.Right, _ => RlMouse.Middle };
            state.SetMouseButton(b, RL.IsMouseButtonDown(rl));
        }
        // Each call removes one code point from raylib's queue and 0 means it is empty, so several
        // characters typed in one frame all arrive, in order.
        for (int c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed()) state.AddCodePoint(c);

        bool pad = RL.IsGamepadAvailable(0);
        state.GamepadConnected = pad;
        if (pad)
        {
            // raylib's sticks point +Y down; ours point +Y up. Triggers run −1…1 there, 0…1 here.
            state.LeftStick = new(RL.GetGamepadAxisMovement(0, RlGamepadAxis.LeftX), -RL.GetGamepadAxisMovement(0, RlGamepadAxis.LeftY));
            state.RightStick = new(RL.GetGamepadAxisMovement(0, RlGamepadAxis.RightX), -RL.GetGamepadAxisMovement(0, RlGamepadAxis.RightY));
            // Maps −1…1 to 0…1: released −1 gives 0, halfway 0 gives 0.5, fully pressed 1 gives 1.
            state.LeftTrigger = (RL.GetGamepadAxisMovement(0, RlGamepadAxis.LeftTrigger) + 1f) * 0.5f;
            state.RightTrigger = (RL.GetGamepadAxisMovement(0, RlGamepadAxis.RightTrigger) + 1f) * 0.5f;
            foreach (var (b, rl) in PadButtons) state.SetGamepadButton(b, RL.IsGamepadButtonDown(0, rl));
        }
        else
        {
            // Without a pad everything is zeroed, so a stick or button held at the moment of
            // unplugging does not stay held.
            state.LeftStick = default;
            state.RightStick = default;
            state.LeftTrigger = state.RightTrigger = 0f;
            foreach (var (b, _) in PadButtons) state.SetGamepadButton(b, false);
        }
    }

    private static (Key, RlKey)[] BuildKeys()
    {
        var list = new List<(Key, RlKey)>();
        // The offsets rely on both enums numbering each run consecutively in the same order: i = 2
        // pairs C with C, and below i = 7 pairs Digit7 with Seven.
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, RlKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Digit0 + i, RlKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, RlKey.F1 + i));
        list.AddRange(
        [
            (Key.UpArrow, RlKey.Up), (Key.DownArrow, RlKey.Down), (Key.LeftArrow, RlKey.Left), (Key.RightArrow, RlKey.Right),
            (Key.Space, RlKey.Space), (Key.Enter, RlKey.Enter), (Key.Escape, RlKey.Escape), (Key.Tab, RlKey.Tab),
            (Key.Backspace, RlKey.Backspace), (Key.Delete, RlKey.Delete), (Key.Home, RlKey.Home), (Key.End, RlKey.End),
            (Key.LeftShift, RlKey.LeftShift), (Key.RightShift, RlKey.RightShift),
            (Key.LeftControl, RlKey.LeftControl), (Key.RightControl, RlKey.RightControl),
            (Key.LeftAlt, RlKey.LeftAlt), (Key.RightAlt, RlKey.RightAlt),
        ]);
        return [.. list];
    }
}

/// <summary>Scripted input in the window: the script's keys and pointer, the window's real size.</summary>
internal sealed class ScriptedWindowInput(WardZero.Engine.Input.ScriptedInputBackend script) : IInputBackend
{
    public void Poll(RawInputState state)
    {
        state.ScreenWidth = RL.GetScreenWidth();
        state.ScreenHeight = RL.GetScreenHeight();
        // Written before the script runs, so last frame's delta cannot linger and whatever the
        // script sets takes precedence.
        state.MouseDelta = System.Numerics.Vector2.Zero;
        script.Poll(state);
    }
}
