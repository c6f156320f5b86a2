/*
 * Builds the menu's documents interface once and leaves its running to components: button clicks
 * go to OpenDocuments or to the scroll indicator, and each place on the board gets its own
 * PaperVisual. Build first gets hold of the OpenDocuments component, because the button handlers
 * bind to it. It then lays out the menu button, the board with one Slot per document index, and
 * the reader through BuildReader. Along the way it stores the created objects in the component's
 * fields. The class itself keeps only constants and colours, so the state lives in those
 * components.
 */
using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Rendering;
using WardZero.Engine.UI;
using WardZero.Game.Core;
using WardZero.Game.Documents;
using WardZero.Game.UI;

namespace WardZero.Game.Menu;

/// <summary>
/// The documents board of the menu: 31 places on a board (collected ones readable, new ones glow
/// and say NEW), the reader with its scrolling text and its pages, and the menu button with the
/// notification mark.
/// </summary>
public static class DocumentsScreen
{
    public const int Columns = 8;
    /// <summary>
    /// With a gap of 14, eight columns take 8 × 168 + 7 × 14 = 1442 units and four rows take 4 ×
    /// 168 + 3 × 14 = 714, which fits the 1600 × 900 board below its title line.
    /// </summary>
    private static readonly Vector2 Cell = new(168, 168);
    private const float Gap = 14f;
    public static readonly Color Paper = new(0.86f, 0.83f, 0.74f);
    public static readonly Color Ink = new(0.12f, 0.1f, 0.09f);

    /// <summary>
    /// Call it once for each menu built, since every call adds an OpenDocuments component and a new
    /// set of objects under the root. DocumentTexts.Texts needs an entry for every index below
    /// PaperStates.Count, because each slot reads its heading here.
    /// </summary>
    public static OpenDocuments Build(GameWorld w, Transform root)
    {
        // The collection lives for the whole run; the menu's first start grants the welcome page.
        if (Singleton.Get<PaperCollectionManager>(w) is null) w.Objects.Create("PaperCollectionManager").AddComponent<PaperCollectionManager>();

        // An existing object tagged Game_Manager is reused, otherwise one is made. The component
        // sits outside the window, so hiding the window does not deactivate it.
        var docs = w.Objects.FindWithTag("Game_Manager") is { } gm ? gm.AddComponent<OpenDocuments>() : MakeGameManager(w).AddComponent<OpenDocuments>();
        var button = UiKit.Button(root, "DocumentsButton", "DOCUMENTS", UiKit.BottomLeft, new Vector2(135, 70), new Vector2(210, 80), docs.RequestBoard, fontSize: UiTheme.SmallSize);
        var icon = UiKit.Image(UiKit.Rect(button.Transform, "NotificationIcon", UiKit.TopRight, new Vector2(-6, -6), new Vector2(40, 40), UiKit.Center), UiTheme.Danger, 20f);
        UiKit.Label(icon.Transform, "Mark", "!", UiKit.Center, Vector2.Zero, new Vector2(40, 40), 30f, Color.White, bold: true);
        docs.notificationMark = icon.GameObject;
        docs.buttonsFromMainMenu.Add(button.GameObject);

        var win = UiKit.Fill(root, "DocumentsWindow");
        UiKit.Cover(win.Transform, "Backdrop", UiTheme.Backdrop);
        var board = UiKit.Panel(win.Transform, "Board", UiKit.Center, new Vector2(0, -30), new Vector2(1600, 900), new Color(0.2f, 0.14f, 0.09f, 0.98f));
        var b = board.Transform;
        UiKit.Label(b, "Title", "DOCUMENTS", UiKit.TopLeft, new Vector2(260, -60), new Vector2(440, 70), UiTheme.HeadingSize, UiTheme.Text, TextAnchor.MiddleLeft, bold: true);
        UiKit.Label(b, "Hint", "What the hospital hides. Pick a page to read it.", UiKit.Top, new Vector2(40, -60), new Vector2(700, 50), UiTheme.SmallSize, UiTheme.TextDim);
        UiKit.Button(b, "DocumentsClose", "CLOSE", UiKit.TopRight, new Vector2(-120, -60), new Vector2(180, 64), docs.CloseBoard, fontSize: UiTheme.SmallSize).GoesBack();

        // The 4 and 3 are the row count and its gaps, written by hand: 31 documents in 8 columns
        // need four rows, the last holding seven. A change to Columns or PaperStates.Count that
        // needs a fifth row must change them too.
        var gridSize = new Vector2(Columns * Cell.X + (Columns - 1) * Gap, 4 * Cell.Y + 3 * Gap);
        var grid = UiKit.Rect(b, "Grid", UiKit.Center, new Vector2(0, -40), gridSize, UiKit.Center);
        // Slots are added in index order, so a slot's position in allPapers equals its paperIndex.
        for (int i = 0; i < PaperStates.Count; i++) docs.allPapers.Add(Slot(grid.Transform, docs, i, gridSize));

        BuildReader(win.Transform, docs);
        docs.zaTabluUi = win.GameObject;
        // The window is hidden only after everything in it is built and wired. The reader has its
        // own switch, so showing the window alone brings up the board without a page.
        win.GameObject.SetActive(false);
        return docs;
    }

    private static GameObject MakeGameManager(GameWorld w)
    {
        // The name alone is not enough: the search in Build goes by tag, so the tag is what lets a
        // later lookup find this object.
        var go = w.Objects.Create("Game_Manager");
        go.Tag = "Game_Manager";
        return go;
    }

    /// <summary>One place on the board: a dark blank with its number, covered by the paper once collected.</summary>
    private static PaperVisual Slot(Transform grid, OpenDocuments docs, int index, Vector2 gridSize)
    {
        int col = index % Columns, row = index / Columns;
        // Gives the slot's centre measured from the grid's centre, with y falling as rows go down.
        // Index 10 is column 2, row 1: x = -721 + 84 + 2 × 182 = -273 and y = 357 - 84 - 182 = 91.
        var at = new Vector2(-gridSize.X / 2 + Cell.X / 2 + col * (Cell.X + Gap), gridSize.Y / 2 - Cell.Y / 2 - row * (Cell.Y + Gap));
        var slot = UiKit.Rect(grid, "Paper" + index, UiKit.Center, at, Cell, UiKit.Center);
        var s = slot.Transform;
        // The glow is 22 units larger than the cell, so an 11 unit rim shows around the blank made
        // after it. It starts fully transparent.
        var glow = UiKit.Image(UiKit.Rect(s, "Glow", UiKit.Center, Vector2.Zero, Cell + new Vector2(22, 22)), UiTheme.Gold with { A = 0f }, 14f);
        UiKit.Image(UiKit.Rect(s, "Blank", UiKit.Center, Vector2.Zero, Cell), new Color(0.08f, 0.06f, 0.05f, 0.9f), 8f);
        UiKit.Label(s, "Number", Number(index), UiKit.Center, new Vector2(0, 20), new Vector2(150, 60), UiTheme.HeadingSize, new Color(0.35f, 0.3f, 0.26f), bold: true);
        UiKit.Label(s, "Missing", "NOT FOUND", UiKit.Center, new Vector2(0, -40), new Vector2(150, 30), 20f, new Color(0.35f, 0.3f, 0.26f));

        var paper = UiKit.Button(s, "Read", "", UiKit.Center, Vector2.Zero, Cell - new Vector2(8, 8), () => docs.Open(index), face: Paper);
        // The tilt depends only on the index, so a page hangs the same way on every build. The
        // remainder runs from 0 to 6, giving -2.4 to 2.4: index 0 gets -2.4, index 1 gets (2 - 3)
        // × 0.8 = -0.8.
        paper.RectTransform.RotationZ = (index * 37 % 7 - 3) * 0.8f; // pinned a little askew
        var p = paper.Transform;
        UiKit.Label(p, "Number", Number(index), UiKit.Top, new Vector2(0, -24), new Vector2(140, 36), 24f, new Color(0.45f, 0.12f, 0.1f), bold: true);
        var heading = UiKit.Label(p, "Heading", Heading(index), UiKit.Center, new Vector2(0, -14), new Vector2(140, 96), 20f, Ink, bold: true, plain: true);
        heading.Wrap = true;
        heading.Overflow = TextOverflow.Ellipsis;
        // The tag belongs to the slot and not to the paper, so it stays straight while the paper
        // is tilted.
        var tag = UiKit.Image(UiKit.Rect(s, "NewTag", UiKit.TopRight, new Vector2(-10, -2), new Vector2(70, 30), UiKit.Center), UiTheme.Danger, 8f);
        UiKit.Label(tag.Transform, "Text", "NEW", UiKit.Center, Vector2.Zero, new Vector2(70, 30), 20f, Color.White, bold: true);
        tag.GameObject.SetActive(false);

        var visual = slot.GameObject.AddComponent<PaperVisual>();
        visual.paperIndex = index;
        visual.paperModel = paper.GameObject;
        visual.glowImage = glow;
        visual.newMark = tag.GameObject;
        return visual;
    }

    /// <summary>
    /// Indices start at zero but readers see numbers from one, padded to two digits: index 0 gives
    /// "No. 01", index 30 gives "No. 31".
    /// </summary>
    private static string Number(int index) => "No. " + (index + 1).ToString("00", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The heading as written, without the player's name (the board shows it before anyone reads).</summary>
    private static string Heading(int index)
    {
        var t = DocumentTexts.Texts[index];
        int cut = t.IndexOf('\n');
        // The heading is the text before the first line break, or the whole text when there is
        // none. A text that begins with a line break gives an empty heading.
        var h = cut < 0 ? t : t[..cut];
        return h.Replace(DocumentTexts.PlayerToken, "…").Replace(DocumentTexts.ClaraToken, "Clara");
    }

    /// <summary>
    /// The order matters: the scroll area must exist before the indicator refers to it, and the
    /// sheet, scroll area, indicator and side column before DocumentInspectorScreen.Build takes
    /// them.
    /// </summary>
    private static void BuildReader(Transform win, OpenDocuments docs)
    {
        var reader = UiKit.Fill(win, "Reader");
        UiKit.Cover(reader.Transform, "ReaderBackdrop", new Color(0, 0, 0, 0.7f));
        var sheet = UiKit.Panel(reader.Transform, "Sheet", UiKit.Center, new Vector2(-150, -20), new Vector2(1040, 880), Paper, 6f);
        var sh = sheet.Transform;
        var title = UiKit.Label(sh, "DocumentTitle", "", UiKit.Top, new Vector2(0, -70), new Vector2(920, 90), 34f, Ink, bold: true, plain: true);
        title.Wrap = true;
        title.Overflow = TextOverflow.Ellipsis;
        UiKit.Image(UiKit.Rect(sh, "Rule", UiKit.Top, new Vector2(0, -122), new Vector2(920, 3)), Ink with { A = 0.5f });

        var viewport = UiKit.Rect(sh, "TextViewport", UiKit.Top, new Vector2(0, -140), new Vector2(920, 690), new Vector2(0.5f, 1f));
        viewport.GameObject.AddComponent<RectMask2D>();
        // The body text ignores the pointer, so this invisible image catches it over the whole
        // viewport, including the blank space between and below the lines.
        UiKit.Image(viewport, new Color(0, 0, 0, 0), raycast: true);
        // The pivot on the top edge keeps the first line in place when the height changes, so
        // longer text grows downward. It starts as tall as the viewport, with nothing to scroll.
        var content = UiKit.Rect(viewport.Transform, "TextContent", UiKit.Top, Vector2.Zero, new Vector2(920, 690), new Vector2(0.5f, 1f));
        var body = content.GameObject.AddComponent<Text>();
        body.FontSize = 30f;
        body.Color = Ink;
        body.Wrap = true;
        body.RichText = false; // names and texts are shown exactly as written
        body.LineSpacing = 1.15f;
        body.RaycastTarget = false;
        var scroll = viewport.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Viewport = viewport;
        scroll.Horizontal = false;
        scroll.MovementType = ScrollMovement.Clamped;

        var indicator = reader.GameObject.AddComponent<ScrollIndicator>();
        indicator.scrollRect = scroll;
        indicator.contentText = body;
        // The arrows stand in the strip between the sheet, which ends at x = -150 + 520 = 370, and
        // the side buttons, which begin at 640 - 150 = 490. At x = 435 and 110 wide they span 380
        // to 490, so widening any of the three makes them overlap.
        indicator.arrowUp = UiKit.Button(reader.Transform, "ScrollUp", "UP", UiKit.Center, new Vector2(435, 300), new Vector2(110, 70), indicator.ScrollUp, fontSize: UiTheme.SmallSize).GameObject;
        indicator.arrowDown = UiKit.Button(reader.Transform, "ScrollDown", "DOWN", UiKit.Center, new Vector2(435, -340), new Vector2(110, 70), indicator.ScrollDown, fontSize: UiTheme.SmallSize).GameObject;

        var side = UiKit.Rect(reader.Transform, "Pages", UiKit.Center, new Vector2(640, -20), new Vector2(360, 600), UiKit.Center).Transform;
        docs.pageText = UiKit.Label(side, "PageNumber", "1 / 1", UiKit.Top, new Vector2(0, -40), new Vector2(300, 60), UiTheme.HeadingSize, UiTheme.Text, bold: true);
        docs.previousButton = UiKit.Button(side, "PreviousDocument", "PREVIOUS", UiKit.Top, new Vector2(0, -150), new Vector2(300, 80), docs.PreviousPage, fontSize: UiTheme.SmallSize);
        docs.nextButton = UiKit.Button(side, "NextDocument", "NEXT", UiKit.Top, new Vector2(0, -250), new Vector2(300, 80), docs.NextPage, fontSize: UiTheme.SmallSize);
        UiKit.Button(side, "BackToBoard", "BACK TO BOARD", UiKit.Bottom, new Vector2(0, 60), new Vector2(300, 80), docs.CloseDocument, UiTheme.ButtonWarm, UiTheme.SmallSize).GoesBack();
        DocumentInspectorScreen.Build(reader.Transform, sheet.RectTransform, scroll, indicator, side, docs);

        docs.titleText = title;
        docs.glavniDeoUI = body;
        docs.scrollIndicatorRef = indicator;
        docs.zaDocumentUi = reader.GameObject;
        reader.GameObject.SetActive(false);
    }
}
