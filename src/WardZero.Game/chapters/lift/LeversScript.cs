using System.Numerics;
using WardZero.Engine.Audio;
using WardZero.Engine.Core;
using WardZero.Engine.Physics;
using WardZero.Engine.Rendering;
using WardZero.Engine.Timing;
using WardZero.Engine.Tweening;
using WardZero.Engine.UI;

namespace WardZero.Game.Chapters.Lift;

/// <summary>
/// The lever panel: a row of numbered switches and a row of bulbs. Switching one on lights as many
/// more bulbs as its number, switching it off takes them away again. Every bulb lit, and not one
/// more, solves it; overshooting turns every bulb red and resets the panel.
/// </summary>
public sealed class LeversScript : LiftPanel
{
    public List<LeversElement> prekidaci = [];
    public List<GameObject> prekidaciFrame = [];
    public List<MeshRenderer> sijalice = [];
    public int[] brojevi = [];
    public int trenutno, ukupno, konacanBroj = 10;
    public bool gameEasy, gameMid, gameHard;
    public Material? cista, zelena, crvena, zuta;
    /// <summary>Shown while the Hints ability runs: which numbers add up to the target.</summary>
    public GameObject? hintsCanvas;
    public Text? hintsText;
    public AudioSource? switchAudioSource;

    /// <summary>The panel has been set up for its difficulty (numbers drawn, switches shown).</summary>
    public bool IsSetUp { get; private set; }

    private bool overshot;

    public LeverPanelSize Size => gameHard ? LeverPanelSize.Hard : gameMid ? LeverPanelSize.Medium : LeverPanelSize.Easy;

    protected override void Start() => SetUp();

    /// <summary>Draws the numbers for the difficulty, shuffles which switch carries which, and shows the panel dark.</summary>
    public void SetUp()
    {
        var size = Size;
        int n = Math.Min(size.Switches, prekidaci.Count);
        brojevi = DrawNumbers(size, (a, b) => World.Random.Range(a, b));
        konacanBroj = size.Target;
        var rng = World.Random;
        for (int i = 1; i < n; i++)
        {
            int j = rng.Range(0, i);
            (prekidaci[i], prekidaci[j]) = (prekidaci[j], prekidaci[i]);
        }
        for (int i = 0; i < prekidaci.Count; i++)
        {
            bool shown = i < n;
            var element = prekidaci[i];
            element.GameObject.SetActive(shown);
            if (i < prekidaciFrame.Count) prekidaciFrame[i].SetActive(shown);
            if (!shown) continue;
            element.leverRef = this;
            element.broj = brojevi[i];
            element.UpistiBroj();
            element.slot = i;
            if (element.GetComponent<Collider>() is { } c) c.Enabled = false;
        }
        prekidaci.RemoveRange(n, prekidaci.Count - n);
        for (int i = 0; i < sijalice.Count; i++) sijalice[i].GameObject.SetActive(i < konacanBroj);
        foreach (var b in sijalice) b.Material = cista;
        SetDisplay(whiteColor, 0.15f);
        WriteHint();
        IsSetUp = true;
    }

    /// <summary>
    /// The switches' numbers for a panel size. A draw is redone while numbers 2, 3 and 5 are all 3,
    /// while numbers 2, 3 and 4 are all 4, or while no choice of switches adds up to the target
    /// (so every panel can be solved).
    /// </summary>
    public static int[] DrawNumbers(LeverPanelSize size, Func<int, int, int> range)
    {
        while (true)
        {
            var numbers = new int[size.Switches];
            for (int i = 0; i < numbers.Length; i++) numbers[i] = range(size.Ranges[i].Min, size.Ranges[i].MaxExclusive);
            if (NeedsRedraw(numbers, size.Target)) continue;
            return numbers;
        }
    }

    public static bool NeedsRedraw(int[] numbers, int target)
    {
        bool threes = numbers.Length >= 5 && numbers[1] == 3 && numbers[2] == 3 && numbers[4] == 3;
        bool fours = numbers.Length >= 4 && numbers[1] == 4 && numbers[2] == 4 && numbers[3] == 4;
        return threes || fours || SubsetFor(numbers, target) is null;
    }

    /// <summary>Positions of switches whose numbers add up to <paramref name="target"/>, or null when none do.</summary>
    public static int[]? SubsetFor(int[] numbers, int target)
    {
        // reach[s] = the last switch used to first reach sum s (−1: not reached).
        var from = new int[target + 1];
        Array.Fill(from, -2);
        from[0] = -1;
        for (int i = 0; i < numbers.Length; i++)
        {
            for (int s = target; s >= numbers[i]; s--)
            {
                if (from[s] == -2 && from[s - numbers[i]] != -2 && from[s - numbers[i]] < i) from[s] = i;
            }
        }
        if (from[target] == -2) return null;
        var picked = new List<int>();
        for (int s = target; s > 0; s -= numbers[picked[^1]]) picked.Add(from[s]);
        picked.Reverse();
        return [.. picked];
    }

    private void WriteHint()
    {
        if (hintsText is null) return;
        var pick = SubsetFor(brojevi, konacanBroj);
        hintsText.Value = pick is null ? "" : string.Join(" + ", pick.Select(i => brojevi[i])) + " = " + konacanBroj;
    }

    public void ShowHints(bool on) => hintsCanvas?.SetActive(on);

    public override void PokreniIgru()
    {
        OpenView();
        SetDisplay(whiteColor, 0.15f);
        foreach (var p in prekidaci)
        {
            if (p.GetComponent<Collider>() is { } c) c.Enabled = true;
        }
    }

    public override void UgasiIgru()
    {
        foreach (var p in prekidaci)
        {
            if (p.GetComponent<Collider>() is { } c) c.Enabled = false;
        }
        CloseView();
    }

    /// <summary>A switch went on: its number is added and the bulbs light one by one.</summary>
    public void DodajBroj(int vrednost)
    {
        trenutno = ukupno;
        ukupno += vrednost;
        if (ukupno > konacanBroj) return; // the overshoot is handled in the frame
        BlockAll();
        StartCoroutine(LightBulbs(trenutno, ukupno));
    }

    private System.Collections.IEnumerator LightBulbs(int from, int to)
    {
        for (int i = from; i < to; i++)
        {
            yield return new WaitForSeconds(0.2f);
            if (i <= konacanBroj - 2) Bulb(i, zuta);
            if (i == konacanBroj - 1) Win();
            else if (i == to - 1) UnblockAll();
        }
    }

    /// <summary>A switch went off: the top bulbs go dark one by one, as many as its number.</summary>
    public void UgasiSvetla(int broj)
    {
        BlockAll();
        StartCoroutine(DarkenBulbs(broj));
    }

    private System.Collections.IEnumerator DarkenBulbs(int broj)
    {
        for (int i = ukupno - 1; i >= ukupno - broj && i >= 0; i--)
        {
            yield return new WaitForSeconds(0.1f);
            Bulb(i, cista);
        }
        UnblockAll();
        ukupno -= broj;
    }

    private void Bulb(int i, Material? m)
    {
        if (i >= 0 && i < sijalice.Count) sijalice[i].Material = m;
    }

    public void BlockAll()
    {
        foreach (var p in prekidaci) p.cekaj = true;
    }

    public void UnblockAll()
    {
        foreach (var p in prekidaci) p.cekaj = false;
    }

    protected override void Update()
    {
        if (won || overshot || ukupno <= konacanBroj) return;
        overshot = true;
        wrongAudioSource?.Play();
        ukupno = 0;
        BlockAll();
        foreach (var b in sijalice) b.Material = crvena;
        SetDisplay(emissionColor, 1.5f);
        Invoke(Pocetak, 1f);
    }

    /// <summary>After an overshoot: every switch back off, every bulb dark.</summary>
    public void Pocetak()
    {
        foreach (var p in prekidaci) p.ResetujPolugu();
        foreach (var b in sijalice) b.Material = cista;
        SetDisplay(whiteColor, 0.15f);
        overshot = false;
    }

    public void Win()
    {
        for (int i = 0; i < ukupno && i < sijalice.Count; i++) sijalice[i].Material = zelena;
        BlockAll();
        Solved();
    }
}

/// <summary>One switch of the lever panel, pressed through its collider.</summary>
public sealed class LeversElement : Behaviour, IPointerDownHandler
{
    public const float OnAngle = 350f, OffAngle = 270f;

    public Text? naziv;
    public int broj;
    public LeversScript? leverRef;
    public bool active;
    public bool cekaj;
    /// <summary>The switch's place on the panel, left to right.</summary>
    public int slot;
    /// <summary>The part that swings, and its rod that shows lit while the switch is on.</summary>
    public Transform? handle;
    public MeshRenderer? rod;
    public Material? onMaterial, offMaterial;

    public void UpistiBroj()
    {
        if (naziv is not null) naziv.Value = broj.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void OnPointerDown(PointerEventData eventData) => DodajVrednost();

    /// <summary>The press: toggles the switch (ignored while the bulbs are changing).</summary>
    public void DodajVrednost()
    {
        if (cekaj || leverRef is null || !leverRef.IsOpen) return;
        leverRef.switchAudioSource?.Play();
        active = !active;
        Swing(active ? OnAngle : OffAngle);
        if (active) leverRef.DodajBroj(broj);
        else leverRef.UgasiSvetla(broj);
    }

    public void ResetujPolugu()
    {
        active = false;
        Swing(OffAngle);
        cekaj = false;
    }

    private void Swing(float angle)
    {
        if (rod is not null) rod.Material = active ? onMaterial : offMaterial;
        var t = handle ?? Transform;
        t.KillTweens();
        t.TweenLocalRotate(new Vector3(0, 0, angle), 0.3f).SetLink(GameObject);
    }
}
