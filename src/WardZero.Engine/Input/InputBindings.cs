using System.Text;

namespace WardZero.Engine.Input;

/// <summary>The player's actions that have a key of their own and can be rebound.</summary>
public enum InputAction
{
    Forward,
    Back,
    Left,
    Right,
    Jump,
    Use,
    Run,
    Crouch,
}

/// <summary>
/// Which keyboard key plays each <see cref="InputAction"/>. Keys are physical positions (a
/// <see cref="Key"/> is where the key sits on a US board, whatever the layout prints on it), so the
/// stored text survives a layout change; <see cref="KeyName"/> gives what the player reads.
/// The arrow keys always move as well, the menu keys (Escape, Enter, the function row) cannot be
/// taken, and one key never plays two actions: a rebind that would do so is refused.
/// </summary>
public sealed class InputBindings
{
    private static readonly Key[] Defaults = [Key.W, Key.S, Key.A, Key.D, Key.Space, Key.E, Key.LeftShift, Key.LeftControl];
    private readonly Key[] keys = (Key[])Defaults.Clone();

    public static IReadOnlyList<InputAction> Actions { get; } = Enum.GetValues<InputAction>();

    /// <summary>Raised after any change, so a stored copy or a shown key can follow.</summary>
    public event Action? Changed;

    public Key this[InputAction action] => keys[(int)action];

    /// <summary>The arrow key that also plays a movement action (None for the others).</summary>
    public static Key Alternate(InputAction action) => action switch
    {
        InputAction.Forward => Key.UpArrow,
        InputAction.Back => Key.DownArrow,
        InputAction.Left => Key.LeftArrow,
        InputAction.Right => Key.RightArrow,
        _ => Key.None,
    };

    /// <summary>Keys that belong to the menus and the window and are never handed to an action.</summary>
    public static bool Reserved(Key key) => key is Key.None or Key.Escape or Key.Enter or (>= Key.F1 and <= Key.F12);

    /// <summary>
    /// Binds <paramref name="key"/> to <paramref name="action"/>. Refused (false, with the reason)
    /// when the key is reserved or already plays another action.
    /// </summary>
    public bool TryRebind(InputAction action, Key key, out string? refusal)
    {
        refusal = Conflict(action, key);
        if (refusal is not null) return false;
        if (keys[(int)action] == key) return true;
        keys[(int)action] = key;
        Changed?.Invoke();
        return true;
    }

    private string? Conflict(InputAction action, Key key)
    {
        if (!Enum.IsDefined(key) || Reserved(key)) return $"{KeyName(key)} is kept for the menus.";
        foreach (var other in Actions)
        {
            if (other == action) continue;
            if (keys[(int)other] == key || Alternate(other) == key) return $"{KeyName(key)} already plays {ActionName(other)}.";
        }
        return null;
    }

    public void ResetToDefaults()
    {
        Defaults.CopyTo(keys, 0);
        Changed?.Invoke();
    }

    /// <summary>The bindings as text, "Forward=W;Back=S;…", for the preference store.</summary>
    public string Save()
    {
        var sb = new StringBuilder();
        foreach (var a in Actions)
        {
            if (sb.Length > 0) sb.Append(';');
            sb.Append(a).Append('=').Append(keys[(int)a]);
        }
        return sb.ToString();
    }

    /// <summary>
    /// Reads text made by <see cref="Save"/>. Unknown actions or keys, reserved keys and a key
    /// already taken are skipped (that action keeps its default), so a damaged store never leaves an
    /// action without a key or two actions on one.
    /// </summary>
    public void Load(string? text)
    {
        Defaults.CopyTo(keys, 0);
        if (!string.IsNullOrEmpty(text))
        {
            foreach (var part in text.Split(';', StringSplitOptions.RemoveEmptyEntries))
            {
                int eq = part.IndexOf('=', StringComparison.Ordinal);
                if (eq <= 0) continue;
                if (!Enum.TryParse<InputAction>(part.AsSpan(0, eq), out var action) || !Enum.IsDefined(action)) continue;
                if (!Enum.TryParse<Key>(part.AsSpan(eq + 1), out var key) || int.TryParse(part.AsSpan(eq + 1), out _)) continue;
                if (Conflict(action, key) is null) keys[(int)action] = key;
            }
        }
        Changed?.Invoke();
    }

    public static string ActionName(InputAction action) => action switch
    {
        InputAction.Forward => "Move forward",
        InputAction.Back => "Move back",
        InputAction.Left => "Step left",
        InputAction.Right => "Step right",
        InputAction.Jump => "Jump",
        InputAction.Use => "Use",
        InputAction.Run => "Run",
        InputAction.Crouch => "Crouch",
        _ => action.ToString(),
    };

    /// <summary>The key as the player reads it ("Left Shift", "7", "Space").</summary>
    public static string KeyName(Key key) => key switch
    {
        >= Key.Digit0 and <= Key.Digit9 => ((char)('0' + (key - Key.Digit0))).ToString(),
        Key.UpArrow => "Up",
        Key.DownArrow => "Down",
        Key.LeftArrow => "Left",
        Key.RightArrow => "Right",
        Key.LeftShift => "Left Shift",
        Key.RightShift => "Right Shift",
        Key.LeftControl => "Left Ctrl",
        Key.RightControl => "Right Ctrl",
        Key.LeftAlt => "Left Alt",
        Key.RightAlt => "Right Alt",
        _ => key.ToString(),
    };
}
