using System.Numerics;

namespace WardZero.Engine.UI;

/// <summary>One pointer this frame: the mouse (id 0 on a desktop) or a finger, and whether it is down.</summary>
public readonly record struct PointerSample(int Id, Vector2 Position, bool Down);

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

/// <summary>A settable input source: scripted pointers and keys for tests and tools.</summary>
public sealed class ScriptedUIInput : IUIInputSource
{
    private readonly Dictionary<int, PointerSample> pointers = [];
    private readonly List<EditKey> keys = [];

    public Vector2 ScreenSize { get; set; } = new(1920, 1080);
    public Vector2 ScrollDelta { get; set; }
    public string TypedText { get; set; } = "";
    public bool ShiftHeld { get; set; }

    /// <summary>Puts pointer <paramref name="id"/> at a position, down or up, until changed.</summary>
    public void SetPointer(int id, Vector2 position, bool down) => pointers[id] = new PointerSample(id, position, down);

    public void RemovePointer(int id) => pointers.Remove(id);

    /// <summary>Queues keys for the next frame only.</summary>
    public void PressKeys(params EditKey[] editKeys) => keys.AddRange(editKeys);

    public void GetPointers(List<PointerSample> into) => into.AddRange(pointers.Values);

    public void GetEditKeys(List<EditKey> into) => into.AddRange(keys);

    /// <summary>Clears what lasts only one frame (typed text, keys, wheel). The UI calls this after reading.</summary>
    public void EndFrame()
    {
        keys.Clear();
        TypedText = "";
        ScrollDelta = Vector2.Zero;
    }
}
