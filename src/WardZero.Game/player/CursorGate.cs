using WardZero.Engine.Core;

namespace WardZero.Game.Player;

/// <summary>
/// Who wants the mouse cursor free. During play on a desktop the cursor is captured for looking;
/// menus, puzzles and the result screen free it by naming a reason, and capture it back by the same
/// name. The input collector applies the outcome every frame.
/// </summary>
public sealed class CursorGate
{
    private readonly HashSet<string> reasons = [];

    public static CursorGate Of(GameWorld world) => world.Services.GetOrAdd(() => new CursorGate());

    public bool IsFree => reasons.Count > 0;

    public void Free(string reason) => reasons.Add(reason);

    public void Capture(string reason) => reasons.Remove(reason);

    public void Clear() => reasons.Clear();
}
