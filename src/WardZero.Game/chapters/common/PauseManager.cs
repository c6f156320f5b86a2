using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Tweening;
using WardZero.Engine.UI;
using WardZero.Game.Audio;
using WardZero.Game.Core;
using WardZero.Game.Player;
using WardZero.Game.UI;

namespace WardZero.Game.Chapters.Common;

/// <summary>
/// The pause menu of a chapter: Escape (Start on a gamepad), the pause button or the window losing
/// focus opens it (over a close-up Escape first leaves the close-up); time and sound stop, the controls let go, and the chapter hears it through its
/// session (Operacija holds its song and watch cycle). Resume puts back exactly the time scale and
/// controls that were in force. Exit asks first, then fades to black on real time and goes through
/// the loading scene to the menu: the energy of the launch stays spent and no reward is paid.
/// <para>It does not open while a tutorial card holds the game (the card already stopped it, and
/// its tap would then resume play behind the menu) or once an ending has begun (its slow motion
/// and the result screen drive the time scale): those already hold the player, and nothing of
/// theirs is lost.</para>
/// </summary>
public sealed class PauseManager : Behaviour
{
    public const string PauseButtonName = "PauseButton", ResumeButtonName = "ResumeButton", ExitButtonName = "ExitButton",
        ExitYesName = "ExitYes", ExitNoName = "ExitNo";
    public const string Loading = "LOADING";

    public SoundManager? soundManagerRef;
    public GameObject? pausePanel, pauseScreen, exitScreen;
    public Image? panelBlock;
    public Text? loadingText;
    public float fadeDuration = 0.8f;
    public InputHandler? inputHandlerRef;
    public BlurDeathEffect? endingsRef;
    public TutorialOverlay? tutorialRef;

    public bool IsPaused { get; private set; }
    public bool IsLeaving { get; private set; }

    private float scaleBefore = 1f, fixedStepBefore = 0.02f;
    private bool inputBefore = true, pausedByFocus, focusLostUnpaused;

    protected override void Awake()
    {
        pausePanel?.SetActive(false);
        pauseScreen?.SetActive(false);
        exitScreen?.SetActive(false);
        panelBlock?.GameObject.SetActive(false);
    }

    protected override void Start() => soundManagerRef ??= SoundManager.InScene(World);

    /// <summary>Whether the menu may open now: not behind a card, not once an ending runs, not while leaving.</summary>
    public bool CanPause =>
        !IsPaused && !IsLeaving
        && tutorialRef is not { IsShowing: true }
        && endingsRef is not { EndingStarted: not null }
        && ChapterSession.Of(World) is not { State: ChapterRunState.Caught or ChapterRunState.Dying or ChapterRunState.Won or ChapterRunState.Lost };

    protected override void Update()
    {
        // The window lost the focus at a moment the menu could not open (a tutorial card closing,
        // an ending being undone): it opens as soon as it can, if the focus has not come back.
        if (focusLostUnpaused && !World.HasFocus && CanPause)
        {
            Pause();
            pausedByFocus = true;
            focusLostUnpaused = false;
        }
        if (!World.Input.GetButtonDown("Pause") || IsLeaving) return;
        // Over a close-up the key first leaves it; the next press opens the menu.
        if (!IsPaused && ChapterSession.Of(World)?.BackOutOfCloseUp() == true) return;
        if (!IsPaused) Pause();
        else if (exitScreen is { ActiveSelf: true }) UnExitPanel();
        else UnPause();
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        focusLostUnpaused = false;
        if (hasFocus) return;
        if (CanPause)
        {
            Pause();
            pausedByFocus = true;
        }
        else if (!IsPaused) focusLostUnpaused = true;
    }

    public void Pause()
    {
        if (!CanPause) return;
        IsPaused = true;
        if (loadingText is not null) loadingText.Value = Loading;
        pausePanel?.SetActive(true);
        var time = World.Time;
        scaleBefore = time.TimeScale;
        fixedStepBefore = time.FixedDeltaTime;
        time.TimeScale = 0f;
        pauseScreen?.SetActive(true);
        exitScreen?.SetActive(false);
        World.Audio.ListenerPaused = true;
        if (inputHandlerRef is { } input)
        {
            inputBefore = input.inputEnabled;
            input.inputEnabled = false;
        }
        ChapterSession.Of(World)?.SetPaused(true);
    }

    public void UnPause()
    {
        if (!IsPaused || IsLeaving) return;
        IsPaused = false;
        pausedByFocus = false;
        pausePanel?.SetActive(false);
        World.Time.TimeScale = scaleBefore;
        World.Time.FixedDeltaTime = fixedStepBefore;
        pauseScreen?.SetActive(false);
        World.Audio.ListenerPaused = false;
        exitScreen?.SetActive(false);
        if (inputHandlerRef is { } input) input.inputEnabled = inputBefore;
        ChapterSession.Of(World)?.SetPaused(false);
    }

    /// <summary>Whether the menu was opened by the window losing focus (it stays open until the player resumes).</summary>
    public bool PausedByFocus => pausedByFocus;

    public void ExitPanel()
    {
        if (!IsPaused || IsLeaving) return;
        pauseScreen?.SetActive(false);
        exitScreen?.SetActive(true);
    }

    public void UnExitPanel()
    {
        if (IsLeaving) return;
        exitScreen?.SetActive(false);
        pauseScreen?.SetActive(true);
    }

    /// <summary>The black cover fades in, then "LOADING", then the menu opens through the loading scene.</summary>
    public void ExitToMainMenu()
    {
        if (!IsPaused || IsLeaving) return;
        IsLeaving = true;
        exitScreen?.SetActive(false);
        var seq = World.Tweens.Sequence().SetUpdate(true).SetTarget(this);
        if (panelBlock is { } block)
        {
            block.GameObject.SetActive(true);
            block.Color = new Engine.Rendering.Color(0f, 0f, 0f, 0f);
            seq.Append(World.Tweens.To(() => block.Alpha, v => block.Alpha = v, 1f, fadeDuration).SetEase(Ease.InSine));
        }
        seq.AppendInterval(1f);
        if (loadingText is { } label)
        {
            label.Alpha = 0f;
            label.GameObject.SetActive(true);
            seq.Append(World.Tweens.To(() => label.Alpha, v => label.Alpha = v, 171f / 255f, fadeDuration).SetEase(Ease.Linear));
        }
        seq.AppendCallback(ChangeScene);
    }

    public void ChangeScene()
    {
        soundManagerRef?.ToggleSFX(false);
        soundManagerRef?.ToggleMusic(false);
        World.Audio.ListenerPaused = false;
        World.Time.TimeScale = 1f;
        World.Time.FixedDeltaTime = 0.02f;
        SceneLoader.LoadScene(World, SceneLoader.MenuSceneIndex);
    }

    protected override void OnDestroy()
    {
        World.Tweens.Kill(this);
        // A scene that goes while paused leaves no held sound behind.
        if (IsPaused) World.Audio.ListenerPaused = false;
    }

    /// <summary>The pause button on the HUD and the menu's canvas with its two screens and the exit cover.</summary>
    public static PauseManager Build(GameWorld world, Transform hud, ChapterScaffold rig)
    {
        var canvas = UiKit.Canvas(world, "PauseCanvas", sortOrder: 70);
        canvas.GetComponent<RectTransform>()!.Stretch();
        var root = canvas.Transform;
        var pm = canvas.GameObject.AddComponent<PauseManager>();
        pm.inputHandlerRef = rig.Input;
        pm.endingsRef = rig.Endings;
        pm.tutorialRef = rig.Tutorial;

        // The pause button beside the countdown at the top: two bars in a dark disc.
        var sprites = HudSprites.Of(world);
        var button = UiKit.HudImage(PauseButtonName, hud, new Vector2(0.5f, 1f), new Vector2(76, 76), new Engine.Rendering.Color(0.02f, 0.02f, 0.025f, 0.6f),
            sprites.Disc, new Vector2(210, -70), UiKit.Center, catchesPointer: true);
        for (int i = 0; i < 2; i++)
        {
            UiKit.HudImage("Bar" + i, button.Transform, UiKit.Center, new Vector2(10, 34), new Engine.Rendering.Color(0.92f, 0.9f, 0.84f, 0.95f), null, new Vector2(-9 + 18 * i, 0)).CornerRadius = 3f;
        }
        var pauseBtn = button.GameObject.AddComponent<Engine.UI.Button>();
        pauseBtn.OnClick.AddListener(pm.Pause);
        pauseBtn.Navigable = false; // Escape and the pad's Start are its keys

        var dim = UiKit.Cover(root, "PausePanel", UiTheme.Backdrop);
        pm.pausePanel = dim.GameObject;

        var menu = UiKit.Panel(root, "PauseScreen", UiKit.Center, Vector2.Zero, new Vector2(620, 430));
        UiKit.Label(menu.Transform, "Title", "PAUSED", UiKit.Top, new Vector2(0, -70), new Vector2(560, 80), 46f, UiTheme.Text, bold: true);
        UiKit.Button(menu.Transform, ResumeButtonName, "RESUME", UiKit.Center, new Vector2(0, 10), new Vector2(420, 88), pm.UnPause, UiTheme.ButtonFace);
        UiKit.Button(menu.Transform, ExitButtonName, "EXIT TO MENU", UiKit.Center, new Vector2(0, -110), new Vector2(420, 88), pm.ExitPanel, UiTheme.ButtonWarm);
        pm.pauseScreen = menu.GameObject;

        var exit = UiKit.Panel(root, "ExitScreen", UiKit.Center, Vector2.Zero, new Vector2(760, 430));
        UiKit.Label(exit.Transform, "Question", "Leave the chapter?", UiKit.Top, new Vector2(0, -80), new Vector2(700, 80), 46f, UiTheme.Text, bold: true);
        UiKit.Label(exit.Transform, "Note", "The energy spent on this run is not given back.", UiKit.Center, new Vector2(0, 20), new Vector2(700, 60), UiTheme.BodySize, UiTheme.TextDim);
        UiKit.Button(exit.Transform, ExitYesName, "LEAVE", UiKit.Center, new Vector2(-160, -110), new Vector2(280, 88), pm.ExitToMainMenu, UiTheme.ButtonWarm);
        UiKit.Button(exit.Transform, ExitNoName, "STAY", UiKit.Center, new Vector2(160, -110), new Vector2(280, 88), pm.UnExitPanel, UiTheme.ButtonFace).GoesBack();
        pm.exitScreen = exit.GameObject;

        var block = UiKit.Cover(root, "PanelBlock", new Engine.Rendering.Color(0f, 0f, 0f, 0f));
        pm.panelBlock = block;
        var loading = UiKit.Label(block.Transform, "LoadingText", Loading, UiKit.BottomRight, new Vector2(-200, 80), new Vector2(340, 70), 46f, UiTheme.Text, bold: true);
        loading.Alpha = 0f;
        pm.loadingText = loading;
        // Awake ran when the canvas was made, before the pieces existed: hide them now.
        pm.pausePanel.SetActive(false);
        pm.pauseScreen.SetActive(false);
        pm.exitScreen.SetActive(false);
        block.GameObject.SetActive(false);
        return pm;
    }
}
