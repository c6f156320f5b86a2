using System.Numerics;
using WardZero.Engine.Audio;
using WardZero.Engine.Core;
using WardZero.Game.Chapters.Common;
using WardZero.Engine.Physics;
using WardZero.Engine.Rendering;
using WardZero.Engine.Tweening;
using WardZero.Game.Audio;

namespace WardZero.Game.Chapters.Operacija;

/// <summary>
/// One wing of a room's locked exit pair. A collected key makes it usable; using it shows the
/// keyhole close-up, where two rings (<see cref="Rotacija"/>) must be turned into their windows.
/// Then the key turns, the pair opens, the girl wakes, and when the player has walked through the
/// pair closes and the room behind is removed. Whenever the walk-through cannot start, the player
/// gets the controls back at once (never stuck in the close-up).
/// </summary>
public sealed class ExitDoor : Behaviour
{
    public const string LockedTooltip = "It's locked. A key is needed";
    public const float IconShown = 0.6f;
    public const float KeyDepth = 0.1168f;

    // Usable-object state (the exit-door kind of the interactables).
    public bool isInteractable;
    public string tooltipMessage = LockedTooltip;
    public float iconSprite;
    public bool doors_exit = true;

    // Scene data.
    public GameObject? closeCamera;
    public Camera? m_camera;
    public Rotacija? RotateWithDragVeciRef, RotateWithDragManjiRef;
    public GameObject? kljucZaOtkljOper;
    public AudioSource? audioSourceDoorLock;
    public AudioSource? doorClosingSource;
    public AudioClip? doorClosing;
    public bool zatvorenSegment;
    public bool jelZaIzlaz;
    public ExitDoor? drugaVrata;
    public List<GameObject> objektiZaBrisanje = [];
    public ExitDoorPair? pair;
    public BoxCollider? walkTrigger;
    public GameObject? cameraObject;

    /// <summary>The line in front of the pair saying a key is needed; it goes when the key is found.</summary>
    public GameObject? lockedHint;

    /// <summary>The door state: true while the pair is shut and may open.</summary>
    public bool _isOpen = true;

    // Run state.
    public int okretiKljuca;
    public bool izlazCheker;
    public bool used;
    public bool passed;

    /// <summary>The player's camera hooks (centre, reset, rig trigger), set by the scene when it has a rig.</summary>
    public Action? centreCamera, resetCamera;
    public Action<CameraCue>? cameraTrigger;

    /// <summary>Called when a use of this wing is accepted (the interaction controller ends its hold).</summary>
    public Action? acceptUse;

    public bool KeyholeShown { get; private set; }
    public bool Opened { get; private set; }
    private Vector3 keyStart;
    private bool cursorWasLocked;

    private IWalkingDetection? Chapter => OperacijaLinks.Controller(World);

    protected override void Awake()
    {
        if (kljucZaOtkljOper is not null) keyStart = kljucZaOtkljOper.Transform.LocalPosition;
        foreach (var r in new[] { RotateWithDragVeciRef, RotateWithDragManjiRef })
        {
            if (r is not null) r.InteractableBaseRef ??= this;
        }
    }

    protected override void Start()
    {
        cameraObject ??= World.Objects.FindWithTag(OperacijaLinks.PlayerTag);
    }

    /// <summary>The key of this pair was collected: the wing may be used.</summary>
    public void UkljuciVrataOperacija()
    {
        if (izlazCheker) return;
        tooltipMessage = "";
        iconSprite = IconShown;
        isInteractable = true;
        if (lockedHint) lockedHint!.SetActive(false);
    }

    /// <summary>Inert for good: not usable, no exit-door kind, no tooltip or icon.</summary>
    public void PogasiSve()
    {
        isInteractable = false;
        doors_exit = false;
        tooltipMessage = "";
        iconSprite = 0f;
        izlazCheker = true;
    }

    /// <summary>
    /// The wing whose keyhole this wing opens: both wings of a pair share one keyhole, whose rings
    /// answer to one of them (this wing itself when it has no rings or they answer to it).
    /// </summary>
    public ExitDoor KeyholeHolder => RotateWithDragVeciRef?.InteractableBaseRef ?? RotateWithDragManjiRef?.InteractableBaseRef ?? this;

    /// <summary>
    /// The use: show the keyhole close-up. Either wing of the pair opens the shared keyhole (a use
    /// of the other wing goes to the one its rings answer to). Ignored while the wing is not usable.
    /// </summary>
    public bool OnInteract()
    {
        if (KeyholeHolder is var holder && holder != this) return holder.OnInteract();
        if (!isInteractable || !doors_exit || KeyholeShown) return false;
        acceptUse?.Invoke();
        var chapter = Chapter;
        chapter?.UgasiControle();
        chapter?.UIdisable(); // the close-up is the whole screen: no timer, keys or health over it
        chapter?.TurnOffDoorHelp();

        m_camera ??= World.Rendering.MainCamera;
        closeCamera?.SetActive(true);
        if (chapter is not null)
        {
            chapter.KeyholeCamera = closeCamera;
            chapter.KeyholeOpen = true;
        }
        if (RotateWithDragVeciRef?.keyholeHighlight is { } hl) hl.Enabled = false;
        if (m_camera is not null && closeCamera?.GetComponent<Camera>() != m_camera) m_camera.Enabled = false;
        foreach (var ring in Rings())
        {
            ring.SetGlow(0.15f);
            ring.ukljuciIgruBool = true;
        }
        SoundManager.InScene(World)?.ToggleSFXKeyhole(true);
        kljucZaOtkljOper?.SetActive(true);
        isInteractable = false;
        iconSprite = 0f;
        cursorWasLocked = World.Input.CursorLocked;
        World.Input.CursorLocked = false;
        World.Input.CursorVisible = true;
        KeyholeShown = true;
        ChapterSession.Of(World)?.SetCloseUpBack(StepBack);
        return true;
    }

    /// <summary>
    /// The player backs away from the keyhole (Escape): the close-up goes as at a time-out, the HUD
    /// and the controls come back and the rings are scrambled, so the lock starts over on the next
    /// use. Refused once the key turns (the door is opening).
    /// </summary>
    public bool StepBack()
    {
        if (!KeyholeShown || okretiKljuca >= 2) return false;
        LeaveKeyhole();
        var chapter = Chapter;
        chapter?.UIenable();
        chapter?.UpaliControle();
        foreach (var ring in Rings()) ring.Scramble();
        return true;
    }

    /// <summary>A ring reached its window. The second one turns the key and opens the door.</summary>
    public void OtvoriVrataOperacija()
    {
        if (!KeyholeShown) return;
        if (okretiKljuca == 0)
        {
            okretiKljuca = 1;
            return;
        }
        okretiKljuca = 2;
        if (kljucZaOtkljOper is { } key)
        {
            key.Transform.TweenLocalMoveZ(KeyDepth, 0.8f).SetEase(Ease.InSine).SetLink(GameObject).OnComplete(Opening);
        }
        else Opening();
    }

    private void Opening()
    {
        if (!this) return;
        SoundManager.InScene(World)?.ToggleSFXKeyhole(false);
        var chapter = Chapter;
        chapter?.UIdisable();
        closeCamera?.SetActive(false);
        foreach (var ring in Rings()) ring.SetGlow(0f);
        audioSourceDoorLock?.Play();
        if (m_camera is not null) m_camera.Enabled = true;
        if (chapter is not null && chapter.KeyholeCamera == closeCamera) chapter.KeyholeCamera = null;
        World.Input.CursorLocked = cursorWasLocked;
        KeyholeShown = false;

        if (!zatvorenSegment && !used && NameMatchesKeys(GameObject.Name, chapter?.KeysCollected ?? 0) && _isOpen)
        {
            used = true;
            centreCamera?.Invoke();
            izlazCheker = true;
            isInteractable = false;
            Invoke(WalkThrough, 0.3f);
            return;
        }

        // The walk-through does not start: give the player back to play at once.
        chapter?.UIenable();
        chapter?.UpaliControle();
        if (chapter is not null) chapter.KeyholeOpen = false;
        PutKeyBack();
        if (!zatvorenSegment)
        {
            isInteractable = true;
            iconSprite = IconShown;
            foreach (var ring in Rings()) ring.Scramble();
            if (RotateWithDragVeciRef?.keyholeHighlight is { } hl) hl.Enabled = true;
        }
    }

    /// <summary>
    /// The chapter ended while this keyhole was shown (the time ran out): the close-up goes, the
    /// player's camera is live again, the rings stop turning and fall silent, the cursor is given
    /// back to play. The wing may be used again (its halo lit) only while the run still plays.
    /// </summary>
    public void LeaveKeyhole()
    {
        if (!KeyholeShown) return;
        SoundManager.InScene(World)?.ToggleSFXKeyhole(false);
        closeCamera?.SetActive(false);
        foreach (var ring in Rings())
        {
            ring.SetGlow(0f);
            ring.ukljuciIgruBool = false;
            ring.StopSound();
        }
        if (m_camera is not null) m_camera.Enabled = true;
        var chapter = Chapter;
        if (chapter is not null && chapter.KeyholeCamera == closeCamera) chapter.KeyholeCamera = null;
        if (chapter is not null) chapter.KeyholeOpen = false;
        World.Input.CursorLocked = cursorWasLocked;
        KeyholeShown = false;
        PutKeyBack();
        // Once the run stops playing (the time ran out, she came) the door stays unusable and its halo dark.
        bool stillPlaying = ChapterSession.Of(World) is not { IsRunning: false };
        if (!zatvorenSegment && !izlazCheker && stillPlaying)
        {
            isInteractable = true;
            iconSprite = IconShown;
            if (RotateWithDragVeciRef?.keyholeHighlight is { } hl) hl.Enabled = true;
        }
    }

    /// <summary>The key leaves the keyhole unturned: both rings have to be solved again.</summary>
    private void PutKeyBack()
    {
        okretiKljuca = 0;
        kljucZaOtkljOper?.Transform.KillTweens();
        if (kljucZaOtkljOper is null) return;
        kljucZaOtkljOper.Transform.LocalPosition = keyStart;
        kljucZaOtkljOper.SetActive(false);
    }

    /// <summary>The first pair opens with one key held, the second with two.</summary>
    public static bool NameMatchesKeys(string name, int keys) => keys switch
    {
        1 => name is "doors_izlaz_L_1" or "doors_izlaz_R_1",
        2 => name is "doors_izlaz_L_2" or "doors_izlaz_R_2",
        _ => false,
    };

    private void WalkThrough()
    {
        resetCamera?.Invoke();
        cameraTrigger?.Invoke(CameraCue.OpenDoor);
        PogasiSve();
        drugaVrata?.PogasiSve();
        Invoke(OpenPair, 0.7f);
    }

    private void OpenPair()
    {
        pair?.SetTrigger(ExitDoorPair.OpenTrigger);
        Opened = true;
        Chapter?.DevojcicaKraj();
        Invoke(ArmWalkTrigger, 1.5f);
        Invoke(BackToPlay, 3.6f);
    }

    private void ArmWalkTrigger()
    {
        var holder = jelZaIzlaz || drugaVrata is null ? this : drugaVrata;
        if (holder.walkTrigger is { } t) t.Enabled = true;
    }

    private void BackToPlay()
    {
        var chapter = Chapter;
        chapter?.UIenable();
        chapter?.UpaliControle();
        if (chapter is not null) chapter.KeyholeOpen = false;
    }

    /// <summary>The player stepped through: shut the pair and remove what lies behind.</summary>
    public void Passing()
    {
        if (passed) return;
        passed = true;
        pair?.SetTrigger(ExitDoorPair.ClosedTrigger);
        if (walkTrigger is not null) walkTrigger.Enabled = false;
        if ((Chapter?.KeysCollected ?? 0) == 1 && doorClosing is not null) doorClosingSource?.PlayOneShot(doorClosing);
        Invoke(RemoveBehind, 1.7f);
    }

    private void RemoveBehind()
    {
        foreach (var go in objektiZaBrisanje)
        {
            if (go) World.Objects.Destroy(go);
        }
        objektiZaBrisanje.Clear();
    }

    private IEnumerable<Rotacija> Rings()
    {
        if (RotateWithDragVeciRef is not null) yield return RotateWithDragVeciRef;
        if (RotateWithDragManjiRef is not null) yield return RotateWithDragManjiRef;
    }
}

/// <summary>The two wings of an exit pair swinging together: "open" swings them away, "closed" shuts them.</summary>
public sealed class ExitDoorPair : Behaviour
{
    public const string OpenTrigger = "open";
    public const string ClosedTrigger = "closed";

    public Transform? hingeL, hingeR;
    public float openAngle = 96f;
    public string? LastTrigger { get; private set; }

    public void SetTrigger(string name)
    {
        LastTrigger = name;
        if (name == OpenTrigger)
        {
            hingeL?.TweenLocalRotate(new Vector3(0, -openAngle, 0), 1.6f).SetEase(Ease.InOutSine);
            hingeR?.TweenLocalRotate(new Vector3(0, openAngle, 0), 1.6f).SetEase(Ease.InOutSine);
        }
        else if (name == ClosedTrigger)
        {
            hingeL?.TweenLocalRotate(Vector3.Zero, 0.9f).SetEase(Ease.InQuad);
            hingeR?.TweenLocalRotate(Vector3.Zero, 0.9f).SetEase(Ease.InQuad);
        }
    }
}

/// <summary>The walk-through trigger behind an exit pair (off until the pair has opened).</summary>
public sealed class ExitWalkTrigger : Behaviour
{
    public ExitDoor? door;

    protected override void OnTriggerEnter(Collider other)
    {
        if (door is null) return;
        var go = other.GameObject;
        if (go.CompareTag(OperacijaLinks.PlayerTag) || go.Transform.Root.GameObject.CompareTag(OperacijaLinks.PlayerTag)) door.Passing();
    }
}
