using WardZero.Engine.Core;
using WardZero.Engine.UI;

namespace WardZero.Game.Chapters.Common;

/// <summary>
/// The rule every chapter's HUD follows: its pieces (timer, keys or levers, health vial, ability
/// bar, pause button, maps and meters, the crosshair) leave while a close-up has the screen and from
/// the moment a death starts, and come back on a continue. What is allowed comes from the run
/// (<see cref="ChapterSession.HudAllowed"/>); this only shows it.
/// <para>Each piece gets a canvas group of its own, so a chapter may still switch its pieces on and
/// off for its own moments (the intro, a hit): a piece shows when both the chapter and the rule let it.</para>
/// </summary>
public sealed class ChapterHud
{
    private readonly List<CanvasGroup> gates = [];
    private readonly ChapterSession session;

    public ChapterHud(GameWorld world, ChapterSession session)
    {
        this.session = session;
        session.HudAllowedChanged += _ => Apply();
        world.Services.GetOrAdd(() => new Holder()).Hud = this;
    }

    /// <summary>The HUD of the chapter scene built last in <paramref name="world"/>, if any.</summary>
    public static ChapterHud? Of(GameWorld world) => world.Services.TryGet<Holder>()?.Hud;

    /// <summary>True while the rule lets the pieces show.</summary>
    public bool Shown => session.HudAllowed;

    /// <summary>The pieces under the rule, for looking at them (a test, a screenshot).</summary>
    public IEnumerable<GameObject> Pieces => gates.Where(g => g).Select(g => g.GameObject);

    /// <summary>
    /// Puts <paramref name="pieces"/> under the rule. A piece that fades through a canvas group of its
    /// own cannot take a second one: give its parent instead.
    /// </summary>
    public void Add(params IEnumerable<GameObject?> pieces)
    {
        foreach (var piece in pieces)
        {
            if (piece is null || gates.Any(g => g.GameObject == piece)) continue;
            if (piece.GetComponent<CanvasGroup>() is not null)
                throw new InvalidOperationException($"HUD piece '{piece.Name}' fades with a group of its own; put its parent under the HUD rule.");
            var gate = piece.AddComponent<CanvasGroup>();
            gates.Add(gate);
            Show(gate, Shown);
        }
    }

    private void Apply()
    {
        bool shown = Shown;
        foreach (var gate in gates) if (gate) Show(gate, shown);
    }

    private static void Show(CanvasGroup gate, bool shown)
    {
        gate.Alpha = shown ? 1f : 0f;
        gate.Interactable = shown;
        gate.BlocksRaycasts = shown;
    }

    /// <summary>True when <paramref name="piece"/> is drawn: active and not faded out by any group above it.</summary>
    public static bool Visible(GameObject piece)
    {
        if (!piece.ActiveInHierarchy) return false;
        for (var t = piece.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<CanvasGroup>() is { } g && g.IsActiveAndEnabled && g.Alpha <= 0.001f) return false;
        }
        return true;
    }

    private sealed class Holder
    {
        public ChapterHud? Hud;
    }
}
