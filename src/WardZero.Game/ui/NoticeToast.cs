using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.UI;

namespace WardZero.Game.UI;

/// <summary>
/// Short messages for the player that are not part of any screen ("progress cannot be saved").
/// Anything may post one; <see cref="NoticeToast"/> shows them one after another. Each world has
/// its own queue.
/// </summary>
public static class Notices
{
    private sealed class Queue
    {
        public readonly Queue<string> Items = new();
    }

    private static Queue Of(GameWorld world) => world.Services.GetOrAdd(() => new Queue());

    /// <summary>Queues <paramref name="text"/>; the same text already waiting is not queued twice.</summary>
    public static void Post(GameWorld world, string text)
    {
        var q = Of(world).Items;
        if (!q.Contains(text)) q.Enqueue(text);
    }

    public static bool TryTake(GameWorld world, out string text) => Of(world).Items.TryDequeue(out text!);

    public static int Waiting(GameWorld world) => Of(world).Items.Count;
}

/// <summary>
/// A small panel at the top of the screen that shows each notice for a few seconds in real time
/// (so it also shows while the game is paused), fading in and out, over every other interface and
/// across scene switches. It also passes on what the preference store has to tell the player.
/// </summary>
public sealed class NoticeToast : Behaviour
{
    public float holdSeconds = 5f;
    public float fadeSeconds = 0.3f;

    private Canvas? canvas;
    private CanvasGroup? group;
    private Text? label;
    private float shownFor = -1f;

    /// <summary>The notice on screen now, or null.</summary>
    public string? Showing => shownFor >= 0f ? label?.Value : null;

    protected override void Update()
    {
        while (World.Preferences.TryTakeNotice(out var fromStore)) Notices.Post(World, fromStore);
        if (shownFor < 0f)
        {
            if (!Notices.TryTake(World, out var next)) return;
            Show(next);
        }
        // A long frame (a scene loading) does not eat the notice before anyone could read it.
        shownFor += Math.Min(World.Time.UnscaledDeltaTime, 0.1f);
        float total = holdSeconds + 2 * fadeSeconds;
        if (shownFor >= total)
        {
            shownFor = -1f;
            if (canvas) canvas!.GameObject.SetActive(false);
            return;
        }
        float fadeIn = fadeSeconds > 0 ? shownFor / fadeSeconds : 1f;
        float fadeOut = fadeSeconds > 0 ? (total - shownFor) / fadeSeconds : 1f;
        group!.Alpha = Math.Clamp(Math.Min(fadeIn, fadeOut), 0f, 1f);
    }

    private void Show(string text)
    {
        if (!canvas) Build();
        canvas!.GameObject.SetActive(true);
        label!.Value = text;
        group!.Alpha = 0f;
        shownFor = 0f;
    }

    private void Build()
    {
        canvas = UiKit.Canvas(World, "Notice", sortOrder: 900);
        World.Objects.KeepAcrossScenes(canvas.GameObject);
        // Below the menu's header bar, clear of the chapters' HUD corners.
        var panel = UiKit.Panel(canvas.Transform, "NoticePanel", UiKit.Top, new Vector2(0f, -200f), new Vector2(820f, 110f), UiTheme.PanelLight with { A = 1f });
        UiKit.Image(UiKit.Rect(panel.Transform, "Accent", UiKit.Left, Vector2.Zero, new Vector2(10f, 110f)), UiTheme.Gold);
        panel.RaycastTarget = false; // a notice never takes a click meant for the game
        group = UiKit.Group(panel.GameObject, alpha: 0f, interactable: false, blocks: false);
        label = UiKit.Label(panel.Transform, "NoticeText", "", UiKit.Center, new Vector2(6f, 0f), new Vector2(760f, 100f), plain: true);
    }

    protected override void OnDestroy()
    {
        if (canvas) World.Objects.Destroy(canvas!.GameObject);
    }
}
