using System.Numerics;
using WardZero.Engine.Audio;
using WardZero.Engine.Core;
using WardZero.Engine.Physics;
using WardZero.Engine.Rendering;
using WardZero.Engine.Tweening;
using WardZero.Engine.UI;

namespace WardZero.Game.Chapters.Lift;

/// <summary>
/// The pipe board behind the car's right panel: one prepared layout of pieces, the flow worked out
/// every frame from how the pieces are turned, the flowing pieces drawn in the connected colour,
/// and the board solved once flow reaches the end piece.
/// </summary>
public sealed class PuzzleMaster : LiftPanel
{
    /// <summary>"#F8BD68": flowing pipes with hints on, and once solved.</summary>
    public static readonly Color HintColour = Color.FromBytes(0xF8, 0xBD, 0x68);

    public bool RotatePiecesAfterCompleted;
    public bool completed;
    public Color DefaultPipeColour = new(0.5f, 0.5f, 0.5f, 1f);
    public Color DefaultPieceColour = new(0.5f, 0.5f, 0.5f, 1f);
    public Color ConnectedPipeColour = Color.White;
    public bool gotovo;
    public AudioSource? audioSource;
    public AudioClip? moveUpSound, rotateSound, moveDownSound;
    public event Action? onPuzzleComplete;

    public PipeLayout? Layout { get; private set; }
    public List<PuzzlePiece> Pieces { get; } = [];

    private int[] turns = [];
    private bool[] lifted = [], flowing = [];

    /// <summary>Lays out a board: one piece object per cell, made by <paramref name="makePiece"/>.</summary>
    public void Build(PipeLayout layout, Func<PuzzleMaster, int, PuzzlePiece> makePiece)
    {
        Layout = layout;
        turns = layout.StartTurns();
        lifted = new bool[layout.Count];
        flowing = new bool[layout.Count];
        for (int i = 0; i < layout.Count; i++)
        {
            var piece = makePiece(this, i);
            piece.puzzleMaster = this;
            piece.index = i;
            piece.ShowTurns(turns[i]);
            Pieces.Add(piece);
        }
        SetCollidersEnabled(false);
    }

    public int Turns(int i) => turns[i];
    public bool IsFlowing(int i) => flowing[i];

    public void SetCollidersEnabled(bool on)
    {
        foreach (var p in Pieces)
        {
            if (p.GetComponent<Collider>() is { } c) c.Enabled = on && !p.IsStart;
        }
    }

    internal void SetLifted(int i, bool on) => lifted[i] = on;
    internal void Turned(int i) => turns[i] = (turns[i] + 1) % 4;

    public override void PokreniIgru()
    {
        if (IsOpen) return;
        OpenView();
        SetCollidersEnabled(true);
        SetDisplay(whiteColor, 0.5f);
    }

    public override void UgasiIgru()
    {
        SetCollidersEnabled(false);
        CloseView();
    }

    protected override void Update()
    {
        if (Layout is null) return;
        Layout.Flow(turns, lifted, flowing);
        foreach (var p in Pieces) p.ShowColour(flowing[p.index] ? ConnectedPipeColour : DefaultPipeColour);
        if (gotovo) return;
        if (!Layout.IsSolved(turns, lifted)) return;
        gotovo = completed = true;
        onPuzzleComplete?.Invoke();
        liftkRef?.PipeWin();
    }
}

/// <summary>
/// One piece of the pipe board. A tap lifts it, turns it a quarter after a second and sets it down
/// again; a tap while it is turning is ignored, and the start piece never turns.
/// </summary>
public sealed class PuzzlePiece : Behaviour, IPointerDownHandler
{
    public float rotDegrees = 90f, rotTime = 0.8f, verticalMoveTime = 0.3f, rotWaitTime = 1f, moveDownWaitTime = 2f;
    /// <summary>How far a piece lifts off the board for its turn, towards the player.</summary>
    public float distUp = 0.025f;
    public PuzzleMaster? puzzleMaster;
    public int index;
    public PipeKind kind;
    /// <summary>The turning part (the piece's pipes); the piece's object stays on the board.</summary>
    public Transform? body;
    public Material? pieceMaterial;
    public bool isRotating;
    public event Action? onClick;

    public bool IsStart => kind == PipeKind.Start;

    private Vector3 startPos, upPos;

    protected override void Awake()
    {
        var b = body ?? Transform;
        startPos = b.LocalPosition;
        upPos = startPos + new Vector3(0, 0, -distUp);
    }

    /// <summary>Shows the piece turned <paramref name="turns"/> quarters clockwise, as seen from the front.</summary>
    public void ShowTurns(int turns)
    {
        var b = body ?? Transform;
        b.LocalEulerAngles = new Vector3(0, 0, -rotDegrees * turns);
    }

    public void ShowColour(Color colour)
    {
        if (pieceMaterial is not null && pieceMaterial.Color != colour)
        {
            pieceMaterial.Color = colour;
            pieceMaterial.Emission = colour == puzzleMaster?.DefaultPipeColour ? Color.Black : colour;
            pieceMaterial.EmissionIntensity = 0.7f;
        }
    }

    public void OnPointerDown(PointerEventData eventData) => Okreci();

    public void Okreci()
    {
        if (IsStart || isRotating || puzzleMaster is not { IsOpen: true } board) return;
        if (board.gotovo && !board.RotatePiecesAfterCompleted) return;
        onClick?.Invoke();
        isRotating = true;
        board.SetLifted(index, true);
        var b = body ?? Transform;
        b.KillTweens();
        Play(board.moveUpSound);
        b.TweenLocalMove(upPos, verticalMoveTime).SetEase(Ease.Linear).SetLink(GameObject);
        float from = -rotDegrees * board.Turns(index);
        float angle = from;
        World.Tweens.To(() => angle, v =>
            {
                angle = v;
                b.LocalEulerAngles = new Vector3(0, 0, v);
            }, from - rotDegrees, rotTime)
            .SetDelay(rotWaitTime).SetEase(Ease.InOutSine).SetLink(GameObject)
            .OnStart(() => Play(board.rotateSound))
            .OnComplete(() =>
            {
                board.Turned(index);
                ShowTurns(board.Turns(index));
                isRotating = false;
            });
        b.TweenLocalMove(startPos, verticalMoveTime).SetDelay(moveDownWaitTime).SetEase(Ease.Linear).SetLink(GameObject)
            .OnStart(() => Play(board.moveDownSound))
            .OnComplete(() =>
            {
                b.LocalPosition = startPos;
                if (!isRotating) board.SetLifted(index, false);
            });
    }

    private void Play(AudioClip? clip)
    {
        if (clip is not null && puzzleMaster?.audioSource is { } s) s.PlayOneShot(clip, 0.8f);
    }
}
