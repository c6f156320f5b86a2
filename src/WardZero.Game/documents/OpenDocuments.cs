using WardZero.Engine.Core;
using WardZero.Engine.UI;

namespace WardZero.Game.Documents;

/// <summary>
/// The menu's documents board and its reader. The board shows every collected document (new ones
/// glow); picking one opens its pages in the reader with the player's name filled in, as plain
/// text. Reading a document clears its mark; reading the last new one, or leaving the board, marks
/// the whole collection seen and puts the menu's notification icon out.
/// </summary>
public sealed class OpenDocuments : Behaviour, IDocumentsBoard
{
    public readonly List<PaperVisual> allPapers = [];
    public GameObject? notificationMark;
    /// <summary>The board window (browsing) and the reader panel inside it (one document open).</summary>
    public GameObject? zaTabluUi;
    public GameObject? zaDocumentUi;
    public Text? titleText;
    public Text? glavniDeoUI;
    public Text? pageText;
    public Button? previousButton, nextButton;
    public ScrollIndicator? scrollIndicatorRef;
    /// <summary>The reader's inspect mode, put back whenever a document opens or closes.</summary>
    public DocumentInspector? inspector;
    public readonly List<GameObject> buttonsFromMainMenu = [];

    /// <summary>The open document, or −1 while the board is browsed.</summary>
    public int selectedIndex = -1;
    /// <summary>Picking is allowed (the board is shown and no document is open).</summary>
    public bool mozeDaKlikces;

    /// <summary>The board was asked for / left (the menu camera turns to it and back).</summary>
    public event Action? BoardRequested, BoardLeft;

    public GameObject? NotificationIcon => notificationMark;

    public bool IsBoardOpen => zaTabluUi is { } b && b.ActiveSelf;
    public bool IsReading => selectedIndex >= 0;

    private static PaperCollectionManager? Papers => PaperCollectionManager.Instance;

    protected override void Start()
    {
        notificationMark?.SetActive(Papers?.hasNewPapers ?? false);
        zaTabluUi?.SetActive(false);
    }

    /// <summary>The menu button: the camera turns to the board, which then opens (or at once without a camera).</summary>
    public void RequestBoard()
    {
        if (BoardRequested is null) OpenBoard();
        else BoardRequested.Invoke();
    }

    /// <summary>Shows the board with every document in its current state.</summary>
    public void OpenBoard()
    {
        foreach (var b in buttonsFromMainMenu) b.SetActive(false);
        zaTabluUi?.SetActive(true);
        zaTabluUi?.Transform.SetAsLastSibling();
        zaDocumentUi?.SetActive(false);
        selectedIndex = -1;
        Papers?.OnPapersCollectionOpened();
        mozeDaKlikces = true;
    }

    /// <summary>Leaves the board: everything collected counts as seen from now on.</summary>
    public void CloseBoard()
    {
        CloseDocument();
        mozeDaKlikces = false;
        zaTabluUi?.SetActive(false);
        Papers?.OnPapersCollectionClosed();
        foreach (var b in buttonsFromMainMenu) b.SetActive(true);
        BoardLeft?.Invoke();
    }

    /// <summary>Opens a collected document in the reader; anything else is ignored.</summary>
    public void Open(int index)
    {
        if (Papers is not { } papers || !papers.IsPaperCollected(index)) return;
        selectedIndex = index;
        mozeDaKlikces = false;
        if (allPapers.Find(p => p.paperIndex == index) is { } visual) visual.SetToRead();
        // Nothing new left to find: the mark on the menu goes out now, not only on leaving.
        if (papers.hasNewPapers && Array.IndexOf(papers.newPapersStates, true) < 0) papers.MarkAllPapersAsSeen();

        var (title, body) = DocumentTexts.Pages(index, World.Preferences);
        if (titleText is not null) titleText.Value = title;
        if (glavniDeoUI is not null) glavniDeoUI.Value = body;
        zaDocumentUi?.SetActive(true);
        scrollIndicatorRef?.ResetToTop();
        UpdatePaging();
    }

    public void NextPage() => Turn(+1);

    public void PreviousPage() => Turn(-1);

    /// <summary>Back from the reader to the board.</summary>
    public void CloseDocument()
    {
        if (selectedIndex < 0) return;
        selectedIndex = -1;
        inspector?.ResetNow();
        zaDocumentUi?.SetActive(false);
        foreach (var p in allPapers) p.RefreshFromState();
        mozeDaKlikces = IsBoardOpen;
    }

    /// <summary>The collected documents in board order: the reader's pages.</summary>
    public List<int> CollectedIndices()
    {
        var list = new List<int>();
        for (int i = 0; i < PaperStates.Count; i++) if (Papers?.IsPaperCollected(i) == true) list.Add(i);
        return list;
    }

    private void Turn(int step)
    {
        var pages = CollectedIndices();
        int at = pages.IndexOf(selectedIndex);
        if (at < 0) return;
        int next = at + step;
        if (next < 0 || next >= pages.Count) return;
        Open(pages[next]);
    }

    private void UpdatePaging()
    {
        var pages = CollectedIndices();
        int at = pages.IndexOf(selectedIndex);
        if (pageText is not null) pageText.Value = $"{at + 1} / {pages.Count}";
        if (previousButton is not null) previousButton.Interactable = at > 0;
        if (nextButton is not null) nextButton.Interactable = at >= 0 && at < pages.Count - 1;
    }
}

/// <summary>
/// The arrows of a scrolling text panel: each shows only while there is more text that way; a
/// press moves a tenth of the way.
/// </summary>
public sealed class ScrollIndicator : Behaviour
{
    public ScrollRect? scrollRect;
    /// <summary>The text that fills the scrolled content; the content is sized to it.</summary>
    public Text? contentText;
    public GameObject? arrowUp, arrowDown;
    public float scrollStep = 0.1f;

    protected override void Start() => scrollRect?.OnValueChanged.AddListener(_ => UpdateArrows());

    public void ScrollUp() => Move(scrollStep);

    public void ScrollDown() => Move(-scrollStep);

    public void ResetToTop()
    {
        if (scrollRect is null) return;
        if (scrollRect.Content is { } content && contentText is not null)
        {
            float view = ViewHeight(scrollRect);
            content.SizeDelta = content.SizeDelta with { Y = MathF.Max(view, contentText.PreferredHeight + 24f) };
        }
        scrollRect.StopMovement();
        scrollRect.VerticalNormalizedPosition = 1f;
        UpdateArrows();
    }

    /// <summary>The content is fitted to its text first, so the arrows know whether it overflows.</summary>
    public void UpdateArrows()
    {
        if (scrollRect is null) return;
        // Sizes as set, not as last drawn: the panel may not have been laid out since it opened.
        bool overflows = scrollRect.Content is { } c && c.SizeDelta.Y > ViewHeight(scrollRect) + 0.1f;
        float y = scrollRect.VerticalNormalizedPosition;
        arrowUp?.SetActive(overflows && y < 0.99f);
        arrowDown?.SetActive(overflows && y > 0.01f);
    }

    private static float ViewHeight(ScrollRect s) => s.Viewport?.SizeDelta.Y ?? s.ViewBounds.Height;

    private void Move(float delta)
    {
        if (scrollRect is null) return;
        scrollRect.VerticalNormalizedPosition = Math.Clamp(scrollRect.VerticalNormalizedPosition + delta, 0f, 1f);
        UpdateArrows();
    }
}
