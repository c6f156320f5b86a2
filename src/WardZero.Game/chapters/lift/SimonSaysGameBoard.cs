using System.Numerics;
using WardZero.Engine.Audio;
using WardZero.Engine.Core;
using WardZero.Engine.Physics;
using WardZero.Engine.Rendering;
using WardZero.Engine.Timing;
using WardZero.Engine.UI;

namespace WardZero.Game.Chapters.Lift;

/// <summary>
/// The colour sequence: the panel flashes its buttons in an order with beeps and the player
/// repeats it. Each round done fills the bar and the next order is one flash longer; a wrong press
/// starts the whole puzzle again. While Hints run, the order is written on the panel.
/// </summary>
public sealed class SimonSaysGameBoard : LiftPanel
{
    public static readonly string[] CubeNames = ["I", "II", "III", "IV"];
    /// <summary>Each button also carries a shape of its own (circle, triangle, square, diamond), so the sequence reads without its colours.</summary>
    public static readonly string[] CubeShapes = ["circle", "triangle", "square", "diamond"];
    /// <summary>The buttons' colours: red, green, blue, yellow (red and green, green and yellow merge for some players; the shapes part them).</summary>
    public static readonly Color[] CubeColours = [new(0.85f, 0.12f, 0.1f), new(0.1f, 0.75f, 0.2f), new(0.15f, 0.35f, 0.95f), new(0.95f, 0.8f, 0.1f)];

    public Text? kombinacijaUI;
    public Transform? bar;
    public float cur_bar;
    public float dizi_bar = 33f;
    public int brojRundi = 3;
    public List<SimonSaysCube> simonCubes = [];
    public int numberOfCubes;
    public int StartingSequenceLength = 2;
    public int currentSequenceLength;
    public int[] currentSequence = [];
    public int nextIndexToCheck, numberOfPlayerInputsReceived;
    public float delayBeforeNewSequencePlays = 1f;
    public int playerScore;
    public AudioSource? beepAudioSource;

    /// <summary>Presses are taken (the answer is awaited).</summary>
    public bool canClick;
    public bool canType = true;

    /// <summary>The round is being played to the player.</summary>
    public bool IsPlayingSequence { get; private set; }

    private Coroutine? round;

    protected override void Awake()
    {
        SetupGameBoard();
        canType = true;
        canClick = false;
    }

    public void SetupGameBoard()
    {
        SetDisplay(whiteColor, 0.15f);
        playerScore = 0;
        cur_bar = 0;
        SetBar(0f);
        numberOfCubes = Math.Clamp(simonCubes.Count, 1, CubeNames.Length);
        for (int i = 0; i < simonCubes.Count; i++) simonCubes[i].SetIndex(i, this);
        currentSequenceLength = StartingSequenceLength;
    }

    private void SetBar(float fill)
    {
        if (bar is null) return;
        var s = bar.LocalScale;
        bar.LocalScale = new Vector3(MathF.Max(fill, 0.0001f), s.Y, s.Z);
    }

    public float BarFill => bar is null ? cur_bar / 100f : bar.LocalScale.X;

    public override void PokreniIgru()
    {
        if (won) return;
        OpenView();
        foreach (var c in simonCubes)
        {
            if (c.GetComponent<Collider>() is { } col) col.Enabled = true;
        }
        StartNewGame();
    }

    /// <summary>Closes the view. A round still playing or waiting for the answer stops with it, so reopening starts cleanly.</summary>
    public override void UgasiIgru()
    {
        StopSequences();
        foreach (var c in simonCubes)
        {
            if (c.GetComponent<Collider>() is { } col) col.Enabled = false;
            c.ResetButton();
        }
        CloseView();
    }

    public void StartNewGame()
    {
        StopSequences();
        playerScore = 0;
        cur_bar = 0;
        currentSequenceLength = StartingSequenceLength;
        SetBar(0f);
        canType = canClick = false;
        round = StartCoroutine(PlayRounds());
    }

    private void StopSequences()
    {
        if (round is not null) StopCoroutine(round);
        round = null;
        IsPlayingSequence = false;
        canClick = false;
        CancelInvoke(SetupGameBoard);
        CancelInvoke(StartNewGame);
    }

    public void GenerateSequence()
    {
        currentSequence = new int[currentSequenceLength];
        for (int i = 0; i < currentSequence.Length; i++) currentSequence[i] = World.Random.Range(0, numberOfCubes);
        if (kombinacijaUI is not null) kombinacijaUI.Value = SequenceText(currentSequence);
    }

    /// <summary>The order as the panel writes it: button names joined with "-".</summary>
    public static string SequenceText(IEnumerable<int> sequence) => string.Join("-", sequence.Select(i => CubeNames[i]));

    private System.Collections.IEnumerator PlayRounds()
    {
        while (true)
        {
            yield return new WaitForSeconds(delayBeforeNewSequencePlays);
            SetDisplay(whiteColor, 0.15f);
            canClick = false;
            GenerateSequence();
            IsPlayingSequence = true;
            foreach (int index in currentSequence)
            {
                var cube = simonCubes[index];
                cube.Flash(cube.ActiveDurationSeconds * 0.5f);
                yield return new WaitForSeconds(cube.ActiveDurationSeconds * 0.5f + cube.CooldownDurationSeconds);
            }
            IsPlayingSequence = false;
            nextIndexToCheck = 0;
            numberOfPlayerInputsReceived = 0;
            canClick = true;
            yield return new WaitUntil(() => numberOfPlayerInputsReceived >= currentSequence.Length);

            canClick = false;
            playerScore++;
            cur_bar += dizi_bar;
            SetBar(cur_bar / 100f);
            SetDisplay(yellowColor, 1.2f);
            currentSequenceLength++;
            if (playerScore >= brojRundi)
            {
                round = null;
                Solved();
                yield break;
            }
        }
    }

    /// <summary>A button the player pressed, once its flash is over.</summary>
    public void RegisterInput(int cubeIndex)
    {
        if (!IsOpen || won || round is null || IsPlayingSequence) return;
        numberOfPlayerInputsReceived++;
        if (nextIndexToCheck < currentSequence.Length && currentSequence[nextIndexToCheck] == cubeIndex)
        {
            nextIndexToCheck++;
            return;
        }
        wrongAudioSource?.Play();
        StopSequences();
        canType = true;
        SetDisplay(emissionColor, 1.5f);
        Invoke(SetupGameBoard, 1.5f);
        Invoke(StartNewGame, 2f);
    }

    public void ShowHints(bool on)
    {
        if (kombinacijaUI is not null) kombinacijaUI.GameObject.SetActive(on);
    }
}

/// <summary>A button of the colour sequence: it flashes with its own beep and takes presses.</summary>
public sealed class SimonSaysCube : Behaviour, IPointerDownHandler
{
    public SimonSaysGameBoard? simonGameBoard;
    public MeshRenderer? meshRenderer;
    public Material? InactiveMaterial, ActiveMaterial;
    public float ActiveDurationSeconds = 1f;
    public float CooldownDurationSeconds = 0.2f;
    public int cubeIndex;
    public float pitch = 1f;
    public AudioClip? beep;

    /// <summary>The button is lit right now.</summary>
    public bool IsLit { get; private set; }

    public void SetIndex(int i, SimonSaysGameBoard board)
    {
        cubeIndex = i;
        simonGameBoard = board;
    }

    /// <summary>Dark again, and any press still waiting to be judged is dropped (the view closed).</summary>
    public void ResetButton()
    {
        CancelInvoke();
        SetInactive();
    }

    public void SetInactive()
    {
        IsLit = false;
        if (meshRenderer is not null) meshRenderer.Material = InactiveMaterial;
    }

    /// <summary>Lights the button with its beep for <paramref name="seconds"/>.</summary>
    public void Flash(float seconds)
    {
        IsLit = true;
        if (meshRenderer is not null) meshRenderer.Material = ActiveMaterial;
        if (simonGameBoard?.beepAudioSource is { } s && beep is not null)
        {
            s.Pitch = pitch;
            s.PlayOneShot(beep);
        }
        CancelInvoke(SetInactive);
        Invoke(SetInactive, seconds);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (simonGameBoard is { canClick: true, IsOpen: true }) PlayerSelect();
    }

    /// <summary>The player's press: a short flash, then the board judges it.</summary>
    public void PlayerSelect()
    {
        Flash(ActiveDurationSeconds / 3f);
        Invoke(Register, ActiveDurationSeconds / 3f + CooldownDurationSeconds / 3f);
    }

    private void Register() => simonGameBoard?.RegisterInput(cubeIndex);
}
