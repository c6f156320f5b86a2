using System.Numerics;
using WardZero.Engine.Animation;
using WardZero.Engine.Audio;
using WardZero.Engine.Core;
using WardZero.Engine.Physics;
using WardZero.Game.Chapters.Common;
using WardZero.Game.Core;

namespace WardZero.Game.Player;

/// <summary>A door's state: <see cref="_isOpen"/> true while it is shut and may be opened.</summary>
public sealed class DoorsBoolChecker : Behaviour
{
    public bool _isOpen = true;
    public AudioSource? doorSound;
}

/// <summary>
/// A usable object: looked at and held (or pressed) to use. Its kind flags say whose operation the
/// use hands to; the kinds owned by a chapter call that chapter's controller.
/// </summary>
public class InteractableBase : Behaviour
{
    public const string DefaultTooltip = "interact";
    public const float IconShown = 0.6f;

    public bool holdInteract = true;
    public float holdDuration = 1f;
    public bool multipleUse;
    public bool isInteractable = true;
    public string tooltipMessage = DefaultTooltip;
    public float iconSprite = IconShown;

    public bool bearHead, bearTorso, kljucOperacija, rucicaTakeshi, paper, coin, generalElevatorControl,
        doors, doors_exit, kaseta, pedestral, lockpick, simonsays, lever, pipe, padlock, mehanizam;
    public int paperNumber;

    /// <summary>The object's own animation controller (a door's swing); found on the object or above it when not set.</summary>
    public Animator? animator;
    public DoorsBoolChecker? _DoorsBoolChecker;
    public bool chekerUse;
    public InteractableBase? drugaVrataRegular;
    public InteractableBase? drugaVrata;
    public GameObject? cameraObject, gameControllerObject;
    public InteractionController? interactionControllerRef;

    /// <summary>The exit-door keyhole and cabinet sequences, set by the chapter that owns them.</summary>
    public Action<InteractableBase>? kindHandler;

    /// <summary>Set by <see cref="PogasiSve"/>: the exit door's keyhole sequence has taken over.</summary>
    public bool izlazCheker;

    protected override void Awake()
    {
        animator ??= GetComponent<Animator>() ?? GetComponentInParent<Animator>();
        _DoorsBoolChecker ??= GetComponent<DoorsBoolChecker>();
    }

    protected override void Start()
    {
        gameControllerObject ??= World.Objects.FindWithTag(ChapterServices.GameManagerTag);
        var player = World.Objects.FindWithTag(ChapterServices.PlayerTag);
        interactionControllerRef ??= player?.GetComponent<InteractionController>();
        if (doors || bearHead || bearTorso || kaseta || pedestral || kljucOperacija || rucicaTakeshi || paper || coin)
        {
            tooltipMessage = "";
            iconSprite = IconShown;
            if (kaseta) cameraObject ??= player;
        }
        else if (doors_exit)
        {
            tooltipMessage = "It's locked. A key is needed";
            iconSprite = 0f;
            isInteractable = false;
            cameraObject ??= player;
        }
        else if (mehanizam)
        {
            tooltipMessage = "";
            iconSprite = 0f;
            isInteractable = false;
        }
        else if (generalElevatorControl)
        {
            tooltipMessage = "Requires two crank levers to start";
            iconSprite = 0f;
            isInteractable = false;
        }
        use ??= InteractableUses.For(this);
    }

    /// <summary>The use of this object's kind, chosen when it starts (<see cref="InteractableUses.For"/>); a scene may set its own.</summary>
    public IInteractableUse? use;

    /// <summary>The use, handed to the owner of this object's kind; an object nobody owns does nothing.</summary>
    public virtual void OnInteract() => use?.Use(this);

    /// <summary>Ends the hold in progress: every use calls it when it accepts the use.</summary>
    public void AcceptUse() => interactionControllerRef?.ForceResetInteraction();

    /// <summary>A pick-up's end: no longer usable, and gone.</summary>
    public void RemoveAfterUse()
    {
        isInteractable = false;
        GameObject.Destroy(GameObject);
    }

    /// <summary>Swings the door (and its pair) open; they take no use until the swing ends.</summary>
    internal void OpenDoor()
    {
        MarkUsed(this);
        if (drugaVrataRegular is not null) MarkUsed(drugaVrataRegular);
        animator?.SetTrigger(DoorAnimation.OpenTrigger);
        _DoorsBoolChecker!.doorSound?.Play();
        _DoorsBoolChecker._isOpen = false;

        static void MarkUsed(InteractableBase i)
        {
            i.chekerUse = true;
            i.isInteractable = false;
            i.iconSprite = 0f;
        }
    }

    /// <summary>
    /// Re-arms the door pair at the end of its animation. The collider goes off and, a frame later,
    /// on again, so the look cast meets the door afresh and shows its new state.
    /// </summary>
    public void EnableButton()
    {
        Rearm(this);
        if (drugaVrataRegular is not null) Rearm(drugaVrataRegular);
    }

    private static void Rearm(InteractableBase i)
    {
        i.iconSprite = IconShown;
        i.chekerUse = false;
        i.isInteractable = true;
        if (i.GetComponent<BoxCollider>() is { } box)
        {
            box.Enabled = false;
            i.StartCoroutine(i.ColliderBackNextFrame(box));
        }
    }

    private System.Collections.IEnumerator ColliderBackNextFrame(BoxCollider box)
    {
        yield return null;
        box.Enabled = true;
        iconSprite = IconShown;
    }

    public void UkljuciVrataOperacija()
    {
        tooltipMessage = "";
        iconSprite = IconShown;
        isInteractable = true;
    }

    public void IskljuciVrataTakeshi()
    {
        tooltipMessage = "Requires another crank lever to restart";
        iconSprite = 0f;
        isInteractable = false;
    }

    public void UkljuciInteractible() => isInteractable = true;
    public void IskljuciInteractible() => isInteractable = false;

    public void UkljuciInteractibleLift()
    {
        iconSprite = IconShown;
        isInteractable = true;
    }

    public void IskljuciInteractibleLift()
    {
        iconSprite = 0f;
        isInteractable = false;
    }

    public void PogasiSve()
    {
        isInteractable = false;
        doors_exit = false;
        tooltipMessage = "";
        iconSprite = 0f;
        izlazCheker = true;
    }
}

/// <summary>An interactable that removes other objects after its use.</summary>
public sealed class DestroyInteractable : InteractableBase
{
    public bool Destroyeble;
    public List<GameObject> objektiZaDestroy = [];

    /// <summary>Bound in the Takeshi scene: a new minimap picture, then this object goes.</summary>
    public Action? minimapRefresh;

    public override void OnInteract()
    {
        base.OnInteract();
        if (!Destroyeble) return;
        foreach (var o in objektiZaDestroy)
        {
            if (o) GameObject.Destroy(o);
        }
    }

    public void Ajde()
    {
        minimapRefresh?.Invoke();
        GameObject.Destroy(GameObject);
    }
}

/// <summary>Holds the object in view.</summary>
public sealed class InteractionData
{
    public InteractableBase? m_interactable;

    public bool IsEmpty() => m_interactable is null || !m_interactable;
    public bool IsSameInteractable(InteractableBase i) => ReferenceEquals(m_interactable, i);
    public void ResetData() => m_interactable = null;
}

/// <summary>
/// Looks along the camera for usable objects, shows their tooltip and runs the hold-to-use.
/// Looking comes first in the frame, then using.
/// </summary>
[ExecutionOrder(ExecutionOrders.Interaction)]
public sealed class InteractionController : Behaviour
{
    public InteractionInputData? interactionInputData;
    public InteractionData interactionData = new();
    public InteractionUIPanel? uiPanel;
    public float rayDistance = 2.2f;
    public float raySphereRadius = 0.12f;
    public int interactableLayer = PhysicsWorld.AllLayers;
    public Transform? cam;
    public bool m_interacting;
    public float m_holdTimer;

    /// <summary>0…1 of the hold in progress (the hold ring shows it).</summary>
    public float HoldProgress => m_interacting && interactionData.m_interactable is { holdInteract: true } i && i.holdDuration > 0f
        ? MathUtil.Clamp01(m_holdTimer / i.holdDuration) : 0f;

    private InputHandler? input;

    protected override void Start()
    {
        input = GetComponent<InputHandler>();
        interactionInputData ??= input?.interactionInputData ?? new InteractionInputData();
        cam ??= GetComponentInChildren<WardZero.Engine.Rendering.Camera>()?.Transform;
    }

    protected override void Update()
    {
        CheckForInteractable();
        CheckForInteractableInput();
        uiPanel?.SetProgress(HoldProgress);
    }

    private void CheckForInteractable()
    {
        if (cam is null) return;
        // While the player's controls are off (caught, falling, a close-up, a cut) nothing is
        // offered: no tooltip or use icon stays on the screen.
        if (input is { inputEnabled: false })
        {
            uiPanel?.ResetUI();
            m_holdTimer = 0f;
            m_interacting = false;
            interactionData.ResetData();
            return;
        }
        bool hit = World.Physics.SphereCast(cam.Position, raySphereRadius, cam.Forward, out var info, rayDistance,
            interactableLayer, QueryTriggerInteraction.Ignore);
        var found = hit ? info.Collider?.GetComponentInParent<InteractableBase>() : null;
        if (found is not null && found.IsActiveAndEnabled)
        {
            if (interactionData.IsEmpty() || !interactionData.IsSameInteractable(found))
            {
                interactionData.m_interactable = found;
                uiPanel?.SetTooltip(found.tooltipMessage, found.iconSprite);
            }
        }
        else
        {
            uiPanel?.ResetUI();
            m_holdTimer = 0f;
            m_interacting = false;
            interactionData.ResetData();
        }
    }

    private void CheckForInteractableInput()
    {
        if (interactionData.IsEmpty() || interactionInputData is null) return;
        var item = interactionData.m_interactable!;
        if (interactionInputData.m_interactedClicked)
        {
            interactionInputData.m_interactedClicked = false;
            m_interacting = true;
            m_holdTimer = 0f;
        }
        if (interactionInputData.m_interactedRelease)
        {
            interactionInputData.m_interactedRelease = false;
            m_interacting = false;
            m_holdTimer = 0f;
        }
        if (!m_interacting) return;
        if (!item.isInteractable)
        {
            m_holdTimer = 0f;
            m_interacting = false;
            return;
        }
        if (!item.holdInteract)
        {
            Use(item);
            return;
        }
        m_holdTimer += World.Time.DeltaTime;
        if (m_holdTimer / item.holdDuration > 1f) Use(item);
    }

    private void Use(InteractableBase item)
    {
        item.OnInteract();
        m_interacting = false;
        m_holdTimer = 0f;
        interactionData.ResetData();
    }

    /// <summary>Ends a hold and drops both use requests (every kind calls it when its use is accepted).</summary>
    public void ForceResetInteraction()
    {
        m_interacting = false;
        m_holdTimer = 0f;
        if (interactionInputData is not null)
        {
            interactionInputData.m_interactedClicked = false;
            interactionInputData.m_interactedRelease = false;
        }
    }
}
