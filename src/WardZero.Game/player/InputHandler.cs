using System.Collections;
using System.Numerics;
using WardZero.Engine.Audio;
using WardZero.Engine.Core;
using WardZero.Engine.Hosting;
using WardZero.Engine.Input;
using WardZero.Engine.Timing;
using WardZero.Game.Core;

namespace WardZero.Game.Player;

/// <summary>
/// Turns keys, mouse and the on-screen controls into the three input records, once a frame before
/// anything reads them. The desktop build reads the keyboard axes, the mouse for looking, E to use,
/// Shift to run, Space to jump and Left Control to crouch; the touch build (<see cref="JelAndroid"/>)
/// reads the floating stick, the look field and the buttons.
/// </summary>
[ExecutionOrder(ExecutionOrders.Input)]
public sealed class InputHandler : Behaviour
{
    public bool JelAndroid;
    public CameraInputData cameraInputData = new();
    public MovementInputData movementInputData = new();
    public InteractionInputData interactionInputData = new();

    public Joystick? Joystick;
    public TouchField? TouchField;
    public Button? Button;
    public Button? RunButton;

    public bool dalSePomeraLook;
    public bool dalSePomeraMove;

    public AudioClip[] footsteps = [];
    public AudioSource? footstepAudioSource;
    public int n;
    public float _speedModifier = 2f;
    public float _t;

    /// <summary>The chapter the rig plays: the Runner only steers, Operacija reports every movement to the girl.</summary>
    public PlayManager.TutorialType? chapter;
    public bool zabraniSkretanje;
    /// <summary>The Runner's forward input, set by its controller every frame: 1 runs, 0 stops.</summary>
    public float InputVectorY;
    public bool skok;
    public bool slide;
    public bool isCrouching;

    private bool RunsForward => chapter == PlayManager.TutorialType.Runner;

    /// <summary>When false the records are cleared every frame (menus, puzzles, cards, endings).</summary>
    public bool inputEnabled = true;

    private bool useRequested;
    private bool pendingCrouch;
    private bool useHeldOnScreen;

    public bool dalSePomera => dalSePomeraLook || dalSePomeraMove;

    /// <summary>Whether this world should show the touch controls: the --touch switch or the "TouchControls" setting.</summary>
    public static bool TouchBuild(GameWorld world) =>
        world.Services.TryGet<HostSettings>()?.TouchControls == true || world.Preferences.GetInt(PrefKeys.TouchControls, 0) == 1;

    protected override void Awake()
    {
        if (Button is not null) Button.Down += Use;
    }

    protected override void OnDestroy()
    {
        if (Button is not null) Button.Down -= Use;
    }

    /// <summary>The on-screen use button: a use request for one frame.</summary>
    public void Use()
    {
        useRequested = true;
        useHeldOnScreen = true;
    }

    /// <summary>The Runner's slide: crouch, and stand up again 0.8 s later.</summary>
    public void CrouchTemporarily()
    {
        if (isCrouching) return;
        StartCoroutine(CrouchFor(0.8f));
    }

    private IEnumerator CrouchFor(float seconds)
    {
        isCrouching = true;
        pendingCrouch = true;
        yield return new WaitForSeconds(seconds);
        pendingCrouch = true;
        isCrouching = false;
    }

    protected override void Update()
    {
        var input = World.Input;
        var m = movementInputData;
        m.m_crouchClicked = pendingCrouch;
        pendingCrouch = false;
        m.m_jumpClicked = m.m_runClicked = m.m_runReleased = false;
        interactionInputData.m_interactedClicked = false;
        interactionInputData.m_interactedRelease = false;

        if (!inputEnabled)
        {
            m.m_inputVector = Vector2.Zero;
            m.m_isRunning = false;
            cameraInputData.m_inputVector = Vector2.Zero;
            useRequested = false;
            return;
        }

        // Look.
        if (!RunsForward)
        {
            if (JelAndroid) cameraInputData.m_inputVector = TouchField?.TouchDist ?? Vector2.Zero;
            else
            {
                cameraInputData.m_inputVector = new Vector2(input.GetAxis(AxisNames.MouseX), input.GetAxis(AxisNames.MouseY));
                cameraInputData.m_zoomClicked = input.GetMouseButtonDown(1);
                cameraInputData.m_zoomReleased = input.GetMouseButtonUp(1);
            }
        }

        // Movement.
        if (JelAndroid)
        {
            var stick = Joystick is null ? Vector2.Zero : Joystick.NormalizedAxis;
            if (!RunsForward) m.m_inputVector = stick;
            else
            {
                var raw = Joystick?.InputVector ?? Vector2.Zero;
                m.m_inputVector = new Vector2(raw.Length() >= 0.15f && !zabraniSkretanje ? raw.X : 0f, InputVectorY);
                m.m_jumpClicked = skok;
                m.m_crouchClicked |= slide;
                skok = slide = false;
            }
            if (RunButton is not null)
            {
                m.m_runClicked = RunButton.Pressed && !m.m_isRunning;
                m.m_runReleased = !RunButton.Pressed && m.m_isRunning;
            }
        }
        else
        {
            float h = input.GetAxisRaw(AxisNames.Horizontal), v = input.GetAxisRaw(AxisNames.Vertical);
            if (!RunsForward) m.m_inputVector = new Vector2(h, v);
            else m.m_inputVector = new Vector2(zabraniSkretanje ? 0f : h, InputVectorY);
            m.m_jumpClicked = input.GetButtonDown("Jump") || skok;
            m.m_crouchClicked |= input.GetButtonDown("Crouch") || slide;
            m.m_runClicked = input.GetButtonDown("Run");
            m.m_runReleased = input.GetButtonUp("Run");
            skok = slide = false;
        }
        if (m.m_runClicked) m.m_isRunning = true;
        if (m.m_runReleased) m.m_isRunning = false;

        // Use.
        if (!JelAndroid)
        {
            interactionInputData.m_interactedClicked = input.GetButtonDown("Use");
            interactionInputData.m_interactedRelease = input.GetButtonUp("Use");
        }
        if (useRequested)
        {
            interactionInputData.m_interactedClicked = true;
            useRequested = false;
        }
        if (useHeldOnScreen && Button is not null && !Button.Pressed)
        {
            useHeldOnScreen = false;
            interactionInputData.m_interactedRelease = true;
        }

        // What the watching girl sees on a desktop: any key or mouse movement.
        if (chapter == PlayManager.TutorialType.Operacija && !JelAndroid)
        {
            dalSePomeraMove = input.GetAxisRaw(AxisNames.Horizontal) != 0f || input.GetAxisRaw(AxisNames.Vertical) != 0f
                || input.GetAxis(AxisNames.MouseX) != 0f || input.GetAxis(AxisNames.MouseY) != 0f;
        }

        Footsteps(input);
    }

    private void Footsteps(InputSystem input)
    {
        bool moving = input.GetAxisRaw(AxisNames.Horizontal) != 0f || input.GetAxisRaw(AxisNames.Vertical) != 0f
            || (Joystick is not null && Joystick.NormalizedAxis != Vector2.Zero);
        // The Runner's controller plays its own steps, in time with the run.
        if (!moving || !inputEnabled || RunsForward) return;
        _t += World.Time.DeltaTime * _speedModifier;
        if (_t < 1f) return;
        _t %= 1f;
        // The first clip is the scuff kept for landings; steps use the rest.
        if (footsteps.Length < 2 || footstepAudioSource is null) return;
        n = World.Random.Cosmetic.Range(1, footsteps.Length);
        footstepAudioSource.PlayOneShot(footsteps[n]);
    }

    /// <summary>A desktop captures the cursor for looking while play runs; menus and puzzles free it through <see cref="CursorGate"/>.</summary>
    protected override void LateUpdate()
    {
        var input = World.Input;
        bool capture = !JelAndroid && inputEnabled && !CursorGate.Of(World).IsFree;
        input.CursorLocked = capture;
        input.CursorVisible = !capture;
    }

    protected override void OnDisable()
    {
        World.Input.CursorLocked = false;
        World.Input.CursorVisible = true;
    }

    /// <summary>The records are shared by reference; a reset clears their vectors and flags.</summary>
    public void ResetAll()
    {
        movementInputData.ResetInput();
        cameraInputData.ResetInput();
        interactionInputData.ResetInput();
    }
}
