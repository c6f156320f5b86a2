using WardZero.Engine.Core;
using WardZero.Engine.Hosting;
using WardZero.Engine.UI;

namespace WardZero.Game.Tests;

/// <summary>
/// Clicks the centre of every button a player can see on the staged screen with the real pointer
/// and reports the ones whose click did not run (another control or an invisible area took it).
/// The buttons' own actions are taken off first, so one click does not change what the next sees.
/// </summary>
internal static class VisibleControls
{
    public static List<string> Unreachable(HeadlessHost host, params string[] skip)
    {
        var reacted = new HashSet<string>();
        var targets = host.Do(() =>
        {
            var w = host.World;
            w.UI.UpdateLayout();
            var screen = w.UI.ScreenSize;
            var found = new List<(string Path, System.Numerics.Vector2 At)>();
            foreach (var canvas in w.UI.Canvases.ToList())
            {
                foreach (var g in canvas.Graphics.ToList())
                {
                    if (g.GameObject.GetComponent<Button>() is not { } b || !b.IsInteractable()) continue;
                    string path = PathOf(b.GameObject);
                    if (skip.Any(path.Contains) || found.Any(f => f.Path == path)) continue;
                    var rt = g.RectTransform;
                    var at = System.Numerics.Vector2.Transform(rt.Rect.Center, rt.LocalToScreen);
                    if (at.X < 0 || at.Y < 0 || at.X > screen.X || at.Y > screen.Y) continue;
                    if (UnderCover(w, at, b)) continue;
                    found.Add((path, at));
                    b.OnClick.RemoveAllListeners();
                    b.OnClick.AddListener(() => reacted.Add(path));
                }
            }
            return found;
        });
        Assert.NotEmpty(targets);
        foreach (var (_, at) in targets)
        {
            host.Click(at);
            host.Step(3);
        }
        return targets.Select(t => t.Path).Where(p => !reacted.Contains(p)).ToList();
    }

    /// <summary>
    /// Something drawn in sight lies over the point (a window, a panel): the button is not seen
    /// there. An invisible graphic on top is no cover: that is the fault this check looks for.
    /// </summary>
    private static bool UnderCover(GameWorld w, System.Numerics.Vector2 at, Button button)
    {
        if (w.UI.RaycastUI(at) is not { Graphic: { } top }) return false;
        for (var t = top.Transform; t is not null; t = t.Parent) if (t == button.Transform) return false;
        return top.Color.A > 0.05f;
    }

    public static string PathOf(GameObject go)
    {
        var parts = new List<string>();
        for (var t = go.Transform; t is not null; t = t.Parent) parts.Add(t.GameObject.Name);
        parts.Reverse();
        return string.Join('/', parts);
    }
}
