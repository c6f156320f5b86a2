using System.Numerics;
using WardZero.Engine.Input;

namespace WardZero.Engine.UI;

/// <summary>
/// One pointer this frame: the mouse (id 0 on a desktop) or a finger, and whether it is down.
/// <paramref name="PressedAt"/> is where it went down when the device knows; otherwise a press that
/// arrives with motion is taken to have started at the pointer's previous position.
/// </summary>
public readonly record struct PointerSample(int Id, Vector2 Position, bool Down, Vector2? PressedAt = null);

/// <summary>Editing keys an input field reacts to (pressed this frame, key repeats included).</summary>
public enum EditKey { Backspace, Delete, Left, Right, Home, End, Enter, Escape, SelectAll }

/// <summary>
/// What the UI reads from the input of a frame. The world's input system provides it; tests may
/// set their own on <see cref="UISystem.InputSource"/>.
/// </summary>
public interface IUIInputSource
{
    /// <summary>Window size in pixels.</summary>
    Vector2 ScreenSize { get; }

    /// <summary>Adds this frame's pointers. A pointer missing from the list is treated as released.</summary>
    void GetPointers(List<PointerSample> into);

    /// <summary>Mouse wheel movement this frame (pointer 0).</summary>
    Vector2 ScrollDelta { get; }

    /// <summary>Characters typed this frame, in order (any script; control characters are ignored).</summary>
    string TypedText { get; }

    void GetEditKeys(List<EditKey> into);

    bool ShiftHeld { get; }
}

/// <summary>The UI's view of the world's input: the mouse is pointer 0 (unless the cursor is locked), other fingers keep their ids.</summary>
internal sealed class WorldInputSource(InputSystem input) : IUIInputSource
{
    public Vector2 ScreenSize => new(input.ScreenWidth, input.ScreenHeight);
    public Vector2 ScrollDelta => input.MouseScrollDelta;
    public string TypedText => input.InputString;
    public bool ShiftHeld => input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);

    public void GetPointers(List<PointerSample> into)
    {
        bool mouse = !input.CursorLocked;
        if (mouse) into.Add(new PointerSample(0, input.MousePosition, input.GetMouseButton(0), input.MousePressPosition));
        var touches = input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            // With the mouse as pointer 0, its synthesised finger 0 is the same pointer.
            if (mouse && t.FingerId == 0) continue;
            // A finger lands where it is first seen; only the mouse can travel unseen before its press.
            into.Add(new PointerSample(t.FingerId, t.Position, t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled), t.Position));
        }
    }

    public void GetEditKeys(List<EditKey> into)
    {
        if (input.GetKeyDown(Key.Backspace)) into.Add(EditKey.Backspace);
        if (input.GetKeyDown(Key.Delete)) into.Add(EditKey.Delete);
        if (input.GetKeyDown(Key.LeftArrow)) into.Add(EditKey.Left);
        if (input.GetKeyDown(Key.RightArrow)) into.Add(EditKey.Right);
        if (input.GetKeyDown(Key.Home)) into.Add(EditKey.Home);
        if (input.GetKeyDown(Key.End)) into.Add(EditKey.End);
        bool ctrl = input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl);
        if (ctrl && input.GetKeyDown(Key.A)) into.Add(EditKey.SelectAll);
        if (input.GetKeyDown(Key.Enter)) into.Add(EditKey.Enter);
        if (input.GetKeyDown(Key.Escape)) into.Add(EditKey.Escape);
    }
}
