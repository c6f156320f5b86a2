/*
 * Switches the play menu between a chapters view and a journey view, and shows the player's stats
 * beside them. Start makes the folders if a factory was given, ties each to its panel through a
 * FolderButton, listens to the header and then hides the window. A press travels from FolderButton
 * through OnFolderClicked and SetActivePanel to FolderTransition, which records the open folder in
 * activeFolder and restarts the pulse on the other one. SetShown reads activeFolder to decide
 * which panel returns, and MainWindowClose sets it back to chapters. Panels, labels and the
 * factory have to be assigned before Start runs.
 */
using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Physics;
using WardZero.Engine.Rendering;
using WardZero.Engine.Tweening;
using WardZero.Engine.UI;
using WardZero.Game.Audio;
using WardZero.Game.Core;
using WardZero.Game.Progression;
using Color = WardZero.Engine.Rendering.Color;

namespace WardZero.Game.Menu;

/// <summary>
/// The play window around the chapter gallery: two 3D folders, "chapters" and "journey", each
/// opening its panel (the open one tilted and lit, the other pulsing gently to invite a click), and a
/// side panel with the skill levels and ability charges. The menu's buttons hide while it is open;
/// every menu visit starts with it closed and the chapters folder open.
/// </summary>
public sealed class PlayWindow : Behaviour
{
    public PlayManager? playManager;
    public GameObject? mainWindow;
    public Image? blockingPanel;
    /// <summary>
    /// Hidden on opening and shown on closing without remembering their earlier state, so list only
    /// buttons that should be visible whenever the window is closed.
    /// </summary>
    public readonly List<GameObject> buttonsFromMainMenu = [];
    public GameObject? chaptersFolder, journeyFolder;
    public GameObject? chaptersPanel, journeyPanel;
    public Text? chaptersText, journeyText;
    /// <summary>
    /// FolderTransition sets this; SetShown, StartPulse and IsPulsing all decide from it which
    /// folder counts as open.
    /// </summary>
    public GameObject? activeFolder;
    public float folderOpenRotation = -15f;
    public float folderAnimationDuration = 0.3f;
    public Ease folderEase = Ease.OutBack;
    public Color normalTextColor = Color.White;
    public Color activeTextColor = new(1f, 0.8f, 0f, 1f);
    public Color folderPulseColorStart = new(0.8f, 0.8f, 0.8f, 1f);
    public Color folderPulseColorEnd = Color.White;
    public float folderPulseDuration = 2.5f;
    public float folderPulseDelay = 4f;
    public Text? maxHealthText, speedText, awernessText, luckText, shieldText, timeText, hintsText;
    public TopHeaderManager? header;

    /// <summary>
    /// Captured once in Start and written back on each transition, so a pulse cut off halfway
    /// cannot leave a folder dimmed.
    /// </summary>
    private Color chaptersOriginalColor = Color.White, journeyOriginalColor = Color.White;
    /// <summary>
    /// The pulse loops without end, so this handle is kept to stop it at the next transition.
    /// </summary>
    private Sequence? inactivePulseTween;

    /// <summary>
    /// Read from the window object itself, so there is no second flag to keep in step; without a
    /// window it is false.
    /// </summary>
    public bool IsOpen => mainWindow is { } w && w.ActiveSelf;

    /// <summary>The PLAY button asked for the window (the menu camera turns to the door first), and the window closed.</summary>
    public event Action? OpenRequested, Closed;

    /// <summary>The menu's PLAY button: the camera turns to the play view, which then opens the window (or at once without a camera).</summary>
    public void RequestOpen()
    {
        // With a subscriber the window does not open here: the subscriber has to call
        // MainWindowOpen when it is ready.
        if (OpenRequested is null) MainWindowOpen();
        else OpenRequested.Invoke();
    }

    public static PlayWindow? InScene(GameWorld world) => world.Objects.FindFirst<PlayWindow>(includeInactive: true);

    /// <summary>Makes the two folders once the scene is up (they stand before its camera).</summary>
    public Func<(GameObject? Chapters, GameObject? Journey)>? makeFolders;

    protected override void Start()
    {
        // Folders assigned beforehand are kept; the factory may also return nulls, which the steps
        // below tolerate.
        if (chaptersFolder is null && makeFolders is not null) (chaptersFolder, journeyFolder) = makeFolders();
        foreach (var (folder, panel) in new[] { (chaptersFolder, chaptersPanel), (journeyFolder, journeyPanel) })
        {
            if (!folder) continue;
            var fb = folder!.GetComponent<FolderButton>() ?? folder.AddComponent<FolderButton>();
            // Both buttons must be initialized before SetActivePanel below, because
            // SetInteractable does nothing until the button has its collider.
            fb.Initialize(this, panel, folder);
        }
        // Read before SetActivePanel, whose transition writes these colours back to the materials;
        // read later, both folders would have been painted with the white default.
        chaptersOriginalColor = MaterialOf(chaptersFolder)?.Color ?? Color.White;
        journeyOriginalColor = MaterialOf(journeyFolder)?.Color ?? Color.White;
        if (header) header!.MenuValuesChanged += UpdateUISidePanel;
        SetActivePanel(chaptersPanel, chaptersFolder);
        UpdateUISidePanel();
        // Comes last because SetActivePanel has just activated the chapters panel; a window opened
        // before Start has run is hidden again here.
        if (mainWindow) SetShown(false);
    }

    protected override void OnDestroy()
    {
        // The header holds a reference to this object through the event, so the handler is removed
        // with it.
        if (header) header!.MenuValuesChanged -= UpdateUISidePanel;
    }

    public void MainWindowOpen()
    {
        SetShown(true);
        if (blockingPanel)
        {
            // Starts from a faint 0.2 on each opening, so the fade to 0.8 plays again even when
            // the panel was left at full strength.
            blockingPanel!.Color = blockingPanel.Color with { A = 0.2f };
            blockingPanel.TweenAlpha(0.8f, 0.2f).SetLink(GameObject);
        }
        foreach (var b in buttonsFromMainMenu) b.SetActive(false);
        UpdateUISidePanel();
    }

    public void MainWindowClose()
    {
        SetShown(false);
        foreach (var b in buttonsFromMainMenu) b.SetActive(true);
        playManager?.GameplayClose();
        playManager?.GameplayJourneyClose();
        // Resets the choice so the next opening shows chapters. It also activates the chapters
        // panel, which is why the next step hides it again.
        SetActivePanel(chaptersPanel, chaptersFolder);
        if (chaptersPanel) chaptersPanel!.SetActive(false);
        // Raised last, so listeners find the window hidden and the menu buttons back.
        Closed?.Invoke();
    }

    /// <summary>The window, its folders and the open panel show and hide together.</summary>
    private void SetShown(bool shown)
    {
        if (mainWindow) mainWindow!.SetActive(shown);
        if (chaptersFolder) chaptersFolder!.SetActive(shown);
        if (journeyFolder) journeyFolder!.SetActive(shown);
        if (!shown)
        {
            if (chaptersPanel) chaptersPanel!.SetActive(false);
            if (journeyPanel) journeyPanel!.SetActive(false);
        }
        else if (activeFolder is not null && activeFolder == journeyFolder) { if (journeyPanel) journeyPanel!.SetActive(true); }
        else if (chaptersPanel) chaptersPanel!.SetActive(true);
    }

    public void OnFolderClicked(GameObject folder, GameObject? panel)
    {
        SoundFXManager.InScene(World)?.PlayButtonSound();
        SetActivePanel(panel, folder);
    }

    public void SetActivePanel(GameObject? panel, GameObject? folder)
    {
        if (chaptersPanel) chaptersPanel!.SetActive(panel == chaptersPanel);
        if (journeyPanel) journeyPanel!.SetActive(panel == journeyPanel);
        // Closes whatever the play manager has open for the view being left: the journey's when
        // going to chapters, the chapters' when going to the journey.
        if (panel == chaptersPanel) playManager?.GameplayJourneyClose();
        else playManager?.GameplayClose();
        // Repeats the hiding after GameplayClose, so the chapters panel ends inactive whatever
        // that call did to it.
        if (chaptersPanel && panel != chaptersPanel) chaptersPanel!.SetActive(false);
        FolderTransition(folder);
    }

    private void FolderTransition(GameObject? target)
    {
        // Without a folder the panels still switch, but activeFolder, labels and pulse stay as
        // they were.
        if (!target) return;
        if (activeFolder && activeFolder != target)
        {
            var old = activeFolder!.Transform;
            // Ends a tilt still in progress, which would otherwise pull against the return to
            // flat.
            old.KillTweens();
            // The old folder settles faster than the new one opens: with the default 0.3 seconds,
            // 0.21 for the turn and 0.15 for the scale.
            old.TweenLocalRotate(Vector3.Zero, folderAnimationDuration * 0.7f).SetEase(Ease.OutQuad).SetLink(GameObject);
            old.TweenScale(1f, folderAnimationDuration * 0.5f).SetEase(Ease.OutQuad).SetLink(GameObject);
        }
        var t = target!.Transform;
        t.KillTweens();
        t.TweenLocalRotate(new Vector3(0, 0, folderOpenRotation), folderAnimationDuration).SetEase(folderEase).SetLink(GameObject);

        var openLabel = target == chaptersFolder ? chaptersText : journeyText;
        foreach (var maybe in new[] { chaptersText, journeyText })
        {
            if (maybe is not { } label || !label) continue;
            label.KillTweens();
            label.Transform.KillTweens();
            // A killed scale tween stops wherever it was, so the size is reset before the open
            // label grows to 1.08.
            label.Transform.LocalScale = Vector3.One;
            label.Color = label == openLabel ? activeTextColor : normalTextColor;
        }
        openLabel?.Transform.TweenScale(1.08f, folderAnimationDuration).SetEase(folderEase).SetLink(GameObject);

        inactivePulseTween?.Kill();
        inactivePulseTween = null;
        if (MaterialOf(chaptersFolder) is { } cm) { cm.KillTweens(); cm.Color = chaptersOriginalColor; }
        if (MaterialOf(journeyFolder) is { } jm) { jm.KillTweens(); jm.Color = journeyOriginalColor; }

        // Must be set before StartPulse, which works out the closed folder from it.
        activeFolder = target;
        // The open folder's collider is switched off so that pressing it does nothing, and the
        // other one's is switched on.
        chaptersFolder?.GetComponent<FolderButton>()?.SetInteractable(target != chaptersFolder);
        journeyFolder?.GetComponent<FolderButton>()?.SetInteractable(target != journeyFolder);
        StartPulse();
    }

    /// <summary>The closed folder and its label breathe between two brightnesses until the next change.</summary>
    private void StartPulse()
    {
        var closed = activeFolder == chaptersFolder ? journeyFolder : chaptersFolder;
        var original = closed == chaptersFolder ? chaptersOriginalColor : journeyOriginalColor;
        // Without an open folder, or without a material and label on the closed one, there is no
        // pulse.
        if (!activeFolder || MaterialOf(closed) is not { } m || (closed == chaptersFolder ? chaptersText : journeyText) is not { } label || !label) return;
        var seq = World.Tweens.Sequence().SetLink(GameObject).SetDelay(folderPulseDelay).SetLoops(-1, LoopType.Restart);
        // Append starts a step and Join runs the label beside it. Folder and label already rest at
        // the bright end by default, so the first 2.5 second step changes nothing visible and the
        // dimming starts about 6.5 seconds in, after the 4 second delay. A red of 0.5 then falls
        // to 0.5 × 0.8 = 0.4.
        seq.Append(m.TweenColor(original * folderPulseColorEnd, folderPulseDuration).SetEase(Ease.InOutSine));
        seq.Join(label.TweenColor(folderPulseColorEnd, folderPulseDuration).SetEase(Ease.InOutSine));
        seq.Append(m.TweenColor(original * folderPulseColorStart, folderPulseDuration).SetEase(Ease.InOutSine));
        seq.Join(label.TweenColor(folderPulseColorStart, folderPulseDuration).SetEase(Ease.InOutSine));
        inactivePulseTween = seq;
    }

    public bool IsPulsing(GameObject folder) => inactivePulseTween is { IsActive: true } && folder != activeFolder;

    /// <summary>
    /// Inactive children are included because the folders are still hidden when Start reads their
    /// colours.
    /// </summary>
    private static Material? MaterialOf(GameObject? folder) => folder ? folder!.GetComponentInChildren<MeshRenderer>(includeInactive: true)?.Material : null;

    /// <summary>The side panel: skill levels and ability charges from the profile, then the gallery's reward preview.</summary>
    public void UpdateUISidePanel()
    {
        var s = PlayerProgress.Of(World).Stats;
        Set(maxHealthText, s.maxHealth);
        Set(speedText, s.speed);
        Set(awernessText, s.awerness);
        Set(luckText, s.luck);
        UpdateUISideAbilities();
    }

    /// <summary>
    /// Refreshes the three charge counts alone, for callers that changed no skill level.
    /// </summary>
    public void UpdateUISideAbilities()
    {
        var s = PlayerProgress.Of(World).Stats;
        Set(shieldText, s.shieldNumber);
        Set(timeText, s.timeNumber);
        Set(hintsText, s.hintsNumber);
    }

    private static void Set(Text? t, int n)
    {
        // A label that was not assigned is skipped, and the invariant culture keeps the number's
        // form the same on any system language.
        if (t) t!.Value = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>A 3D folder of the play window: a press on its collider opens its panel (not while it is the open one).</summary>
public sealed class FolderButton : Behaviour, IPointerDownHandler
{
    public PlayWindow? playWindow;
    public GameObject? associatedPanel;
    public GameObject? folderObject;
    public Collider? folderCollider;
    public bool isInitialized;

    public void Initialize(PlayWindow manager, GameObject? panel, GameObject folder)
    {
        playWindow = manager;
        associatedPanel = panel;
        folderObject = folder;
        // An existing collider keeps its size; a box is added only when the folder has none, since
        // a press needs something to hit.
        folderCollider = GameObject.GetComponent<Collider>() ?? GameObject.AddComponent<BoxCollider>();
        isInitialized = true;
    }

    public void SetInteractable(bool on)
    {
        if (folderCollider) folderCollider!.Enabled = on;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        // The collider check repeats what SetInteractable set, so a press delivered to the open
        // folder is still ignored.
        if (!isInitialized || playWindow is null || folderObject is null || folderCollider is not { Enabled: true }) return;
        playWindow.OnFolderClicked(folderObject, associatedPanel);
    }
}
