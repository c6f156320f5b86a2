using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Physics;
using WardZero.Engine.Rendering;
using WardZero.Engine.UI;
using WardZero.Game.Content;
using WardZero.Game.Core;
using WardZero.Game.Progression;
using WardZero.Game.UI;
using Color = WardZero.Engine.Rendering.Color;

namespace WardZero.Game.Menu;

/// <summary>Builds the play window around the gallery: the two 3D folders held before the menu camera, the journey panel and the side panel.</summary>
public static class PlayScreen
{
    public static readonly Color ChaptersFolderColour = new(0.86f, 0.7f, 0.42f);
    public static readonly Color JourneyFolderColour = new(0.5f, 0.62f, 0.78f);

    public static PlayWindow Build(GameWorld w, Transform root, PlayManager pm, TopHeaderManager header)
    {
        // The window spans the screen, so its corner and edge pieces (folder labels, side panel,
        // CLOSE) stay in sight at every shape of window.
        var window = UiKit.Fill(root, "PlayWindow");
        // Right above the gallery, under the difficulty choices that open over it.
        if (pm.chaptersPanel is { } gallery) window.Transform.SetSiblingIndex(gallery.Transform.GetSiblingIndex() + 1);
        var close = UiKit.Button(window.Transform, "PlayClose", "CLOSE", UiKit.BottomRight, new Vector2(-140, 70), new Vector2(200, 70), fontSize: UiTheme.SmallSize).GoesBack();
        var pw = w.Objects.Create("PlayWindowManager").AddComponent<PlayWindow>();
        pw.playManager = pm;
        pw.mainWindow = window.GameObject;
        pw.header = header;
        pw.chaptersPanel = pm.chaptersPanel;
        close.OnClick.AddListener(pw.MainWindowClose);

        // The folder labels, over where the folders stand on the left.
        pw.chaptersText = UiKit.Label(window.Transform, "ChaptersFolderLabel", "CHAPTERS", UiKit.Left, new Vector2(150, 70), new Vector2(200, 40), UiTheme.BodySize, Color.White, bold: true);
        pw.journeyText = UiKit.Label(window.Transform, "JourneyFolderLabel", "JOURNEY", UiKit.Left, new Vector2(150, -170), new Vector2(200, 40), UiTheme.BodySize, Color.White, bold: true);

        // The journey panel: what a journey is and the way to its difficulty choice.
        var journey = UiKit.Panel(window.Transform, "JourneyPanel", UiKit.Center, new Vector2(0, -20), new Vector2(1100, 560), UiTheme.Panel);
        UiKit.Label(journey.Transform, "JourneyTitle", "THE JOURNEY", UiKit.Top, new Vector2(0, -80), new Vector2(1000, 80), UiTheme.TitleSize, UiTheme.Gold, bold: true);
        var body = UiKit.Label(journey.Transform, "JourneyBody", "All four chapters, one after the other, for four energy. A death you do not continue ends the journey; reach the end and it pays more than four single nights.",
            UiKit.Center, new Vector2(0, 20), new Vector2(900, 160), UiTheme.BodySize, UiTheme.Text);
        body.Wrap = true;
        UiKit.Button(journey.Transform, "JourneyChoose", "CHOOSE THE NIGHT · 4 ENERGY", UiKit.Bottom, new Vector2(0, 80), new Vector2(560, 90), pm.GameplayJourneyOpen, UiTheme.ButtonWarm).StartsFocus();
        pw.journeyPanel = journey.GameObject;

        // The side panel: skill levels and ability charges.
        var side = UiKit.Panel(window.Transform, "SidePanel", UiKit.Right, new Vector2(-140, -40), new Vector2(230, 520), UiTheme.Panel);
        UiKit.Label(side.Transform, "SideTitle", "YOU", UiKit.Top, new Vector2(0, -36), new Vector2(200, 40), UiTheme.BodySize, UiTheme.Gold, bold: true);
        (string Caption, Action<Text> Keep)[] rows =
        [
            ("HEALTH", t => pw.maxHealthText = t), ("SPEED", t => pw.speedText = t), ("AWARENESS", t => pw.awernessText = t), ("LUCK", t => pw.luckText = t),
            ("SHIELD", t => pw.shieldText = t), ("TIME", t => pw.timeText = t), ("HINTS", t => pw.hintsText = t),
        ];
        for (int i = 0; i < rows.Length; i++)
        {
            float y = -90 - i * 58 - (i >= 4 ? 20 : 0);
            UiKit.Label(side.Transform, "Side" + rows[i].Caption, rows[i].Caption, UiKit.Top, new Vector2(-30, y), new Vector2(150, 40), UiTheme.SmallSize, UiTheme.TextDim, TextAnchor.MiddleLeft);
            rows[i].Keep(UiKit.Label(side.Transform, "Side" + rows[i].Caption + "Value", "1", UiKit.Top, new Vector2(75, y), new Vector2(60, 40), UiTheme.BodySize, Color.White, TextAnchor.MiddleRight, bold: true));
        }

        // The folders: flat card boxes with a tab, held in front of the menu camera over their labels.
        var layout = window.GameObject.AddComponent<PlayLayout>();
        layout.gallery = pm.chaptersPanel?.GetComponent<RectTransform>();
        pw.makeFolders = () =>
        {
            if (MenuCamera(w, pw.GameObject.Scene) is not { } cam) return (null, null);
            var chapters = Folder(w, cam.Transform, "ChaptersFolder", new Vector3(-0.88f, 0.12f, 1f), ChaptersFolderColour);
            var journey = Folder(w, cam.Transform, "JourneyFolder", new Vector3(-0.88f, -0.14f, 1f), JourneyFolderColour);
            layout.folders.Add((pw.chaptersText!.RectTransform, chapters.Transform.Parent!));
            layout.folders.Add((pw.journeyText!.RectTransform, journey.Transform.Parent!));
            return (chapters, journey);
        };
        return pw;
    }

    /// <summary>
    /// The camera the folders stand before: the menu's own. Coming through the loading screen, its
    /// camera can still be the live one when the window starts, and folders hung on it would go
    /// with it (on a cold start they were left at the world's origin, under the gallery's panel).
    /// </summary>
    private static Camera? MenuCamera(GameWorld w, WardZero.Engine.Scenes.Scene? scene)
    {
        // The play view's camera when the menu has one: the window shows once the view has turned to it.
        if (w.Objects.FindAll<Camera>(includeInactive: true).FirstOrDefault(c => c.GameObject.Scene == scene && c.GameObject.Name == "PlayCamera") is { } play) return play;
        if (w.Rendering.MainCamera is { } live && live.GameObject.Scene == scene) return live;
        return w.Objects.FindAll<Camera>().FirstOrDefault(c => c.GameObject.Scene == scene && c.Enabled) ?? w.Rendering.MainCamera;
    }

    private static void Render(GameObject go, Mesh mesh, Material material)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
    }

    /// <summary>A folder on a holder of its own before the camera: the layout moves the holder, the folder's own tilt and scale stay its animations'.</summary>
    private static GameObject Folder(GameWorld w, Transform camera, string name, Vector3 at, Color colour)
    {
        var holder = new GameObject(name + "Place", camera);
        holder.Transform.LocalPosition = at;
        var go = new GameObject(name, holder.Transform);
        var material = new Material(name) { Color = colour, Unlit = true };
        var body = new GameObject("Body", go.Transform);
        Render(body, Meshes.Box(new Vector3(0.2f, 0.13f, 0.008f), name + "_body"), material);
        var tab = new GameObject("Tab", go.Transform);
        tab.Transform.LocalPosition = new Vector3(-0.06f, 0.072f, 0f);
        Render(tab, Meshes.Box(new Vector3(0.07f, 0.02f, 0.008f), name + "_tab"), material);
        var paper = new GameObject("Paper", go.Transform);
        paper.Transform.LocalPosition = new Vector3(0.01f, 0.012f, -0.006f);
        Render(paper, Meshes.Box(new Vector3(0.17f, 0.1f, 0.002f), name + "_paper"), new Material(name + "_paper") { Color = new Color(0.93f, 0.91f, 0.84f), Unlit = true });
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.21f, 0.16f, 0.03f);
        go.SetActive(false);
        return go;
    }
}
