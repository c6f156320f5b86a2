/*
 * Fills a black screen with one hidden instruction panel per chapter and a pulsing line of text,
 * then hands the panels to `LoadingSceneController`. `InstructionPanel` also serves the menu's
 * launch cover, so a change to its layout shows in both places.
 */
using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Game.Chapters.Common;
using WardZero.Engine.Rendering;
using WardZero.Engine.UI;
using WardZero.Game.Core;
using WardZero.Game.UI;

namespace WardZero.Game.Scenes;

/// <summary>The loading scene: a dark screen, the target chapter's instructions, a pulsing loading line.</summary>
public static class LoadingScene
{
    public static void Build(GameWorld w)
    {
        var cam = w.Objects.Create("Main Camera").AddComponent<Camera>();
        cam.Background = new Color(0, 0, 0);
        w.Rendering.FogEnabled = false;

        var canvas = UiKit.Canvas(w, "Canvas");
        var root = canvas.Transform;
        UiKit.Cover(root, "Black", new Color(0.005f, 0.006f, 0.007f), blocks: false);

        var panels = new List<GameObject>();
        // Panels go in by table order, so position i in the list handed to the controller belongs
        // to the i-th chapter of `ChapterTable.All`.
        foreach (var chapter in ChapterTable.All) panels.Add(InstructionPanel(root, chapter.Title, chapter.Instructions));

        var loading = UiKit.Label(root, "LoadingText", "LOADING…", UiKit.BottomRight, new Vector2(-200, 70), new Vector2(320, 60), 30f, UiTheme.TextDim, TextAnchor.MiddleRight);
        loading.GameObject.AddComponent<PulseAlpha>();

        var ctl = w.Objects.Create("LoadingSceneController").AddComponent<LoadingSceneController>();
        ctl.chapterInstructionRoots = panels;
    }

    /// <summary>One chapter's instruction panel: its name and three short lines.</summary>
    public static GameObject InstructionPanel(Transform parent, string title, IReadOnlyList<string> lines)
    {
        var panel = UiKit.Rect(parent, "Instructions_" + title, UiKit.Center, new Vector2(0, 40), new Vector2(1300, 560));
        UiKit.Label(panel.Transform, "Name", title, UiKit.Top, new Vector2(0, -60), new Vector2(1200, 110), 96f, UiTheme.Text, bold: true);
        UiKit.Image(UiKit.Rect(panel.Transform, "Rule", UiKit.Top, new Vector2(0, -135), new Vector2(420, 3)), UiTheme.Danger);
        for (int i = 0; i < lines.Count; i++)
        {
            // Lines are 92 apart and 80 high, which leaves a gap of 12: y is -215, -307 and -399
            // for three lines.
            var t = UiKit.Label(panel.Transform, "Line" + i, lines[i], UiKit.Top, new Vector2(0, -215 - i * 92), new Vector2(1200, 80), 36f, UiTheme.TextDim);
            t.Wrap = true;
        }
        // Starts hidden; whoever receives the panel has to activate it.
        panel.GameObject.SetActive(false);
        return panel.GameObject;
    }
}

/// <summary>Breathes a text or image between bright and dim, in real time.</summary>
public sealed class PulseAlpha : Behaviour
{
    public float low = 0.2f;
    public float high = 0.67f;
    public float period = 1.6f;

    private Graphic? graphic;

    protected override void Awake() => graphic = GetComponent<Graphic>();

    protected override void Update()
    {
        if (graphic is null) return;
        // Maps the sine from -1..1 to 0..1. With the default values, alpha is 0.435 at 0 s, peaks
        // at 0.67 at 0.4 s and bottoms out at 0.2 at 1.2 s.
        float t = (MathF.Sin(World.Time.UnscaledTime * MathF.Tau / period) + 1f) * 0.5f;
        graphic.Color = graphic.Color with { A = low + (high - low) * t };
    }
}
