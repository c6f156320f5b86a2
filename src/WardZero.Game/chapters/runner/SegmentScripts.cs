using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Physics;
using WardZero.Engine.Tweening;
using WardZero.Game.Chapters.Common;
using WardZero.Game.Chapters.Operacija;
using WardZero.Game.Content;
using WardZero.Game.Core;
using WardZero.Game.Documents;

namespace WardZero.Game.Chapters.Runner;

/// <summary>Shared test of the trigger scripts: did the player's body touch this?</summary>
internal static class PlayerContact
{
    public static bool IsPlayer(Collider c) => c.GameObject.Tag == ChapterServices.PlayerTag;
}

/// <summary>
/// A segment's recycling trigger near its entry: entering segment k switches on the segments ahead,
/// destroys the one two behind, and tells the controller where the player is.
/// </summary>
public sealed class GasiSegmentIza : Behaviour
{
    public int redniBrojSegmenta;
    public RunnerManager? gameControllerObject;
    public int ukupanBrojSegmenta;
    public bool isTurning;

    protected override void Start()
    {
        gameControllerObject ??= RunnerManager.InScene(World);
        ukupanBrojSegmenta = gameControllerObject?.segmentGenerisan.Count ?? 0;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!PlayerContact.IsPlayer(other) || gameControllerObject is not { } rm) return;
        rm.PlayerEnteredSegment(redniBrojSegmenta, Transform, isTurning);
    }
}

/// <summary>
/// Fills a segment's obstacle points when the segment is made: thins the points by difficulty, then
/// fills slots in one of three layouts — single (a slide-under on the left or a low obstacle on the
/// right), double (two of three lanes) or triple (three of four lanes). A free way always remains.
/// </summary>
public sealed class GenerisiPrepreke : Component
{
    public const string PointTag = "Poz_stvari_runner";

    public Template[] segment = [];
    public Template[] segmentiKlizanje = [];
    public List<Template> izabraniSegmenti = [];
    public List<Template> izabraniSegmentiKlizanje = [];
    public List<Transform> sveTacka = [];
    public List<Transform> tackePrepreka = [];
    public List<Transform> tackePreprekaLevi = [];
    public List<Transform> tackePreprekaDesni = [];
    public bool single, doouble, tripple;
    public int difficulty = 1;
    public int chanceMax;

    /// <summary>The obstacles this segment got, in the order they were made.</summary>
    public List<GameObject> Placed { get; } = [];

    private static readonly int[][] DoublePicks = [[1, 2], [0, 2], [0, 1]];
    private static readonly int[][] TriplePicks = [[1, 2, 3], [0, 2, 3], [0, 1, 3], [0, 1, 2]];

    public void Generate(int difficultyLevel)
    {
        var rng = World.Random;
        difficulty = difficultyLevel is >= 1 and <= 3 ? difficultyLevel : 1;
        chanceMax = 4 - difficulty;
        sveTacka.Clear();
        foreach (var child in Transform.Children)
            if (child.GameObject.Tag == PointTag) sveTacka.Add(child);
        if (sveTacka.Count > 0 && rng.Range(0, chanceMax) != 0) sveTacka.RemoveAt(rng.Range(0, sveTacka.Count));

        tackePrepreka.Clear();
        tackePreprekaLevi.Clear();
        tackePreprekaDesni.Clear();
        if (single)
        {
            foreach (var p in sveTacka)
            {
                if (rng.Range(0, 2) == 0) { if (Slot(p, 0) is { } s) tackePreprekaLevi.Add(s); }
                else if (Slot(p, 1) is { } s) tackePreprekaDesni.Add(s);
            }
            Fill(tackePreprekaLevi, segmentiKlizanje, izabraniSegmentiKlizanje);
            Fill(tackePreprekaDesni, segment, izabraniSegmenti);
        }
        if (doouble) FillPicks(DoublePicks);
        if (tripple) FillPicks(TriplePicks);
    }

    private void FillPicks(int[][] picks)
    {
        tackePrepreka.Clear();
        foreach (var p in sveTacka)
        {
            foreach (int i in picks[World.Random.Range(0, picks.Length)])
                if (Slot(p, i) is { } s) tackePrepreka.Add(s);
        }
        Fill(tackePrepreka, segment, izabraniSegmenti);
    }

    private static Transform? Slot(Transform point, int i) => i < point.ChildCount ? point.GetChild(i) : null;

    /// <summary>
    /// The i-th slot takes a template drawn from those not used yet in this list. When the list has
    /// more slots than there are templates, the draw starts over from the whole array (repeats
    /// allowed from then on) rather than failing.
    /// </summary>
    private void Fill(List<Transform> slots, Template[] templates, List<Template> chosen)
    {
        chosen.Clear();
        if (templates.Length == 0) return;
        var order = (Template[])templates.Clone();
        for (int i = 0; i < slots.Count; i++)
        {
            int k = i % order.Length;
            int j = World.Random.Range(k, order.Length);
            (order[k], order[j]) = (order[j], order[k]);
            chosen.Add(order[k]);
            var slot = slots[i];
            var go = World.Objects.Instantiate(order[k], slot.Position, slot.Rotation, slot);
            if (go.GetComponent<PreprekaSetting>() is { } setting) setting.Roll();
            Placed.Add(go);
        }
    }
}

/// <summary>An obstacle's random yaw, drawn once when it is placed.</summary>
public sealed class PreprekaSetting : Component
{
    public float rotacija;
    public float random_broj;

    /// <summary>True for the ones passed by sliding (hanging across the way).</summary>
    public bool slide;

    public void Roll()
    {
        random_broj = World.Random.Range(-rotacija, rotacija);
        Transform.LocalRotation = MathUtil.Euler(0f, random_broj, 0f);
    }
}

/// <summary>The zone before a corner: warns on entry, and on leaving judges a turn never answered.</summary>
public sealed class SkretanjeManager : Behaviour
{
    public RunnerManager? gameControllerObject;
    public Skretanje? tackaSkretanja;
    public bool left, right;
    public int ugao;
    private bool entered, done;

    protected override void Start()
    {
        gameControllerObject ??= RunnerManager.InScene(World);
        ugao = left ? -90 : 90;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!PlayerContact.IsPlayer(other) || gameControllerObject is not { } rm || rm.gameOver || entered) return;
        entered = true;
        rm.SkreniUpozorenje(true, left, right);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (PlayerContact.IsPlayer(other)) Leave();
    }

    /// <summary>The zone is left (once): an answered turn arms the corner point, an open one is the missed-turn penalty.</summary>
    public void Leave()
    {
        if (!entered || done || gameControllerObject is not { } rm) return;
        done = true;
        if (rm.dobarPravac)
        {
            if (tackaSkretanja is not null) tackaSkretanja.okinuo = true;
            rm.SkreniUpozorenje(false, false, false);
        }
        else if (rm.left || rm.right)
        {
            rm.Nista();
            if (tackaSkretanja is not null) tackaSkretanja.okinuo = true;
        }
    }
}

/// <summary>
/// The corner point: once armed, turns the player round the corner whatever they pressed. A long
/// frame can carry the body past both the end of the zone and the point between two physics checks;
/// then the point notices the body is past it and plays both in order.
/// </summary>
public sealed class Skretanje : Behaviour
{
    public SkretanjeManager? skretanjeManager;
    public bool okinuo;
    private bool fired;

    protected override void OnTriggerEnter(Collider other)
    {
        if (PlayerContact.IsPlayer(other)) Fire();
    }

    protected override void Update()
    {
        if (fired || skretanjeManager?.gameControllerObject is not { player: { } body }) return;
        var d = body.Transform.Position - Transform.Position;
        if (Vector3.Dot(d, Transform.Forward) < 0.3f || MathF.Abs(Vector3.Dot(d, Transform.Right)) > 4f) return;
        skretanjeManager.Leave();
        Fire();
    }

    private void Fire()
    {
        if (fired || !okinuo || skretanjeManager?.gameControllerObject is not { } rm) return;
        fired = true;
        okinuo = false;
        rm.TurnCorner(skretanjeManager.ugao);
    }
}

/// <summary>The end triggers: each plays the first of its steps that is set, once.</summary>
public sealed class ChekerTriggerAnimacija : Behaviour
{
    public bool runner;
    public KrajRunnera? krajRunneraRef;
    public bool paliCudoviste, okretanjeDokTrci, okretanjeULiftu;
    private bool done;

    protected override void OnTriggerEnter(Collider other)
    {
        if (done || !runner || !PlayerContact.IsPlayer(other) || krajRunneraRef is not { } end) return;
        if (RunnerManager.InScene(World) is { deathTriggered: true }) return;
        done = true;
        if (paliCudoviste) end.PaliCudoviste();
        else if (okretanjeDokTrci) end.OkretanjeDokTrci();
        else if (okretanjeULiftu) end.OkreniSeULiftu();
    }
}

/// <summary>
/// The end of the run: the doctor bursts out behind the player, the player is walked into the lift and
/// turns round to see him coming, and the doors close in his face.
/// </summary>
public sealed class KrajRunnera : Behaviour
{
    public RunnerManager? gameControllerObject;
    public float duzinaKretanja = 1.4f;
    public Transform? pozicijaKraj;
    public Transform? doctorStart;
    public float duzinaKretanjaCudovista = 2.2f;
    public Transform[] vrata = [];
    public GameObject? doctor;
    public RunnerFigureAnimator? doctorAnim;

    /// <summary>How far the doors stand open, and where they close to.</summary>
    private Vector3[] closedPositions = [];

    protected override void Start()
    {
        gameControllerObject ??= RunnerManager.InScene(World);
        closedPositions = [.. vrata.Select(v => v.LocalPosition - new Vector3(v.LocalPosition.X > 0 ? 0.5f : -0.5f, 0, 0))];
    }

    public void PaliCudoviste()
    {
        if (gameControllerObject is not { } rm || doctorStart is null) return;
        var fig = rm.MakeDoctor(doctorStart.Position, doctorStart.Rotation);
        doctor = fig.GameObject;
        doctorAnim = fig;
        fig.SetTrigger(RunnerFigureAnimator.Run);
        // Out of the side door and after the player, then slowing to a walk as the lift is reached.
        var target = doctorStart.Position + doctorStart.Forward * 2.2f;
        doctor.Transform.TweenMove(target, 0.6f).SetEase(Ease.InSine).OnComplete(() =>
        {
            if (!doctor) return;
            var along = Transform.Position - Transform.Forward * 0f;
            doctor.Transform.Rotation = Transform.Parent is { } p ? p.Rotation : Transform.Rotation;
            var chase = new Vector3(pozicijaKraj!.Position.X, doctor.Transform.Position.Y, pozicijaKraj.Position.Z) - doctor.Transform.Forward * 3.2f;
            doctor.Transform.TweenMove(chase, duzinaKretanjaCudovista).SetEase(Ease.InSine);
            _ = along;
        });
        Invoke(DoctorWalk, 3.2f);
        rm.GrantFirstPaperIfNeeded();
        rm.DoctorSpeaks(doctor.Transform);
    }

    public void DoctorWalk()
    {
        doctorAnim?.SetTrigger(RunnerFigureAnimator.Walk);
        Invoke(HideDoctor, 2.5f);
    }

    private void HideDoctor()
    {
        if (doctor) World.Objects.Destroy(doctor!);
    }

    public void OkretanjeDokTrci()
    {
        if (gameControllerObject is not { } rm) return;
        rm.gameOver = true;
        rm.UIdisable();
        rm.OutroSound();
        Invoke(Okreni, 0.6f);
    }

    private void Okreni()
    {
        if (gameControllerObject is not { } rm || pozicijaKraj is null) return;
        rm.WalkIntoLift(pozicijaKraj.Position, duzinaKretanja);
        Invoke(PustiAnimaciju, 1f);
    }

    private void PustiAnimaciju() => gameControllerObject?.TurnRoundInLift();

    public void OkreniSeULiftu()
    {
        gameControllerObject?.LiftDoorsClosing();
        for (int i = 0; i < vrata.Length && i < closedPositions.Length; i++) vrata[i].TweenLocalMove(closedPositions[i], 1.5f).SetEase(Ease.InOutSine);
        gameControllerObject?.Won();
    }
}

/// <summary>
/// A zone that may show the ghost girl for a moment. An inside zone rolls once in eight on an entry;
/// an outside one counts entries and on the second exit rolls one in two. Never while another girl
/// is about.
/// </summary>
public sealed class SpawnGirlZaSegment : Behaviour
{
    public const string GirlTag = "Girl";

    public Transform[] spawnLokacija = [];
    public int random_broj_spawn;
    public int sansa;
    public bool unutra;
    public bool usao, usaoSpolja;
    public int spoljaDupli;
    public string[] namesList = ["igranje", "trckaranje"];
    public string namesListOdabran = "";
    public GameObject? girlPostavljen;
    public bool trciBool;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!PlayerContact.IsPlayer(other) || GirlAround()) return;
        if (unutra)
        {
            sansa = World.Random.Range(0, 8);
            if (!usao && sansa == 1) Appear("igranje", faceCamera: true);
            usao = true;
        }
        else spoljaDupli++;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (unutra || !PlayerContact.IsPlayer(other) || GirlAround()) return;
        sansa = World.Random.Range(0, 2);
        if (spoljaDupli == 2 && sansa == 1 && !usaoSpolja)
            Appear(namesList[World.Random.Range(0, namesList.Length)], faceCamera: false);
    }

    private bool GirlAround() => World.Objects.FindWithTag(GirlTag) is not null;

    public void Appear(string animation, bool faceCamera)
    {
        if (spawnLokacija.Length == 0 || RunnerManager.InScene(World) is not { } rm) return;
        usaoSpolja = true;
        random_broj_spawn = World.Random.Range(0, spawnLokacija.Length);
        var spot = spawnLokacija[random_broj_spawn];
        var rotation = spot.Rotation;
        if (faceCamera && World.Rendering.Brain.LiveCamera is { } cam)
        {
            var d = cam.Transform.Position - spot.Position;
            rotation = MathUtil.Euler(0f, MathF.Atan2(d.X, d.Z) * 180f / MathF.PI, 0f);
        }
        var girl = rm.MakeGirl(spot.Position, rotation);
        girlPostavljen = girl.GameObject;
        namesListOdabran = animation;
        girl.animator?.SetTrigger(animation);
        trciBool = animation == "trckaranje";
        rm.GirlSeen();
        Invoke(Vanish, 2f);
    }

    protected override void Update()
    {
        if (trciBool && girlPostavljen) girlPostavljen!.Transform.Position += girlPostavljen.Transform.Forward * 2f * World.Time.DeltaTime;
    }

    private void Vanish()
    {
        if (girlPostavljen && girlPostavljen!.GetComponent<GirlPlayerEnter>() is { } g) g.Nestani();
        Invoke(Gone, 2f);
    }

    private void Gone()
    {
        trciBool = false;
        if (girlPostavljen) World.Objects.Destroy(girlPostavljen!);
        World.Objects.Destroy(GameObject);
    }
}

/// <summary>On the girl: touched, or when her time is up, she fades into smoke.</summary>
public sealed class GirlPlayerEnter : Behaviour
{
    public GirlAnimator? animator;
    public bool triggerDaTeGleda;
    private bool vanishing;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!PlayerContact.IsPlayer(other)) return;
        Nestani();
        Invoke(Remove, 2f);
    }

    public void SamaDaSeUnisti()
    {
        if (triggerDaTeGleda) return;
        Nestani();
        Invoke(Remove, 2f);
    }

    /// <summary>"nestani": she sinks and shrinks away within half a second.</summary>
    public void Nestani()
    {
        if (vanishing) return;
        vanishing = true;
        animator?.SetTrigger("nestani");
        Transform.TweenScale(new Vector3(0.05f, 1.2f, 0.05f), 0.5f).SetEase(Ease.InQuad);
    }

    private void Remove()
    {
        if (this) World.Objects.Destroy(GameObject);
    }
}

/// <summary>
/// A pickup lying in the corridor: running into its zone shows the use icon; E (or the use button)
/// takes it through the chapter's spawner. On a desktop the pickup is removed 2 s after the take.
/// </summary>
public sealed class PaperRunner : Behaviour
{
    public bool isPlayerInRange;
    public RunnerManager? gameControllerObject;
    public int paperNumber;
    public bool isPaper = true;
    private bool taken;

    protected override void Start() => gameControllerObject ??= RunnerManager.InScene(World);

    private PaperSpawn? Spawn => World.Objects.FindFirst<PaperSpawn>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (taken || !PlayerContact.IsPlayer(other) || Spawn is not { } spawn) return;
        isPlayerInRange = true;
        spawn.useIcon?.SetActive(true);
        spawn.isPaper = isPaper;
        if (isPaper) spawn.izRunneraPaperNumber = paperNumber;
        gameControllerObject?.PickupInRange(this);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!PlayerContact.IsPlayer(other)) return;
        isPlayerInRange = false;
        Spawn?.useIcon?.SetActive(false);
        gameControllerObject?.PickupInRange(null);
    }

    /// <summary>The use: hand the take to the spawner and remove the pickup.</summary>
    public void Take()
    {
        if (taken || !isPlayerInRange || Spawn is not { } spawn) return;
        taken = true;
        spawn.isPaper = isPaper;
        if (isPaper) spawn.izRunneraPaperNumber = paperNumber;
        spawn.TakeRunner();
        foreach (var r in GameObject.GetComponentsInChildren<WardZero.Engine.Rendering.MeshRenderer>()) r.Enabled = false;
        Invoke(Remove, 2f);
    }

    private void Remove() => World.Objects.Destroy(GameObject);
}
