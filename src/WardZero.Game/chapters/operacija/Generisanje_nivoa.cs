using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Rendering;
using WardZero.Game.Core;
using WardZero.Game.Documents;

namespace WardZero.Game.Chapters.Operacija;

/// <summary>A segment template with its three pre-turned variants (their roots stand at yaw 0, 90 and 270).</summary>
public sealed class SegmentSet
{
    public Template? rot0;
    public Template? rot90;
    public Template? rot270;

    public SegmentSet() { }

    public SegmentSet(Template rot0, Template rot90, Template rot270)
    {
        this.rot0 = rot0;
        this.rot90 = rot90;
        this.rot270 = rot270;
    }

    public Template? GetByIndex(int i) => i switch { 2 => rot270, 1 => rot90, _ => rot0 };

    /// <summary>
    /// The variant that continues a piece whose attach point has this rotation: its yaw, made
    /// positive and rounded to a quarter turn (halves to even); 90 → 1, 270 → 2, 0, 180 and
    /// anything else → 0.
    /// </summary>
    public static int IndexForRotation(Quaternion rotation) => IndexForYaw(MathUtil.ToEuler(rotation).Y);

    public static int IndexForYaw(float yaw)
    {
        yaw %= 360f;
        if (yaw < 0) yaw += 360f;
        float snapped = MathF.Round(yaw / 90f, MidpointRounding.ToEven) * 90f;
        return snapped switch { 90f => 1, 270f => 2, _ => 0 };
    }
}

/// <summary>
/// Builds the Operacija corridor once when the scene starts: the first room at <see cref="pocetni"/>
/// with the entrance door, a connecting corridor, a second (different) room and the end segment
/// where the girl waits, each attached at the previous piece's "sledeca" point. It reads the
/// difficulty, hides one key in each room, scatters the traps, names the exit doors, leaves the
/// remaining "meda" spots for documents and finally enables the chapter controller and the player.
/// </summary>
public sealed class Generisanje_nivoa : Behaviour
{
    public const string NextPoint = "sledeca";
    public const string SpotTag = "meda";
    public const string TrapTag = "DamagePosition";
    public const string WingLPath = "doors_izlaz/doors_C_wing_L";
    public const string WingRPath = "doors_izlaz/doors_C_wing_R";
    public const string KeyholePath = "doors_izlaz/doors_C_wing_R/Keyhole";
    public const string GirlName = "devojcica";

    // Scene data.
    public SegmentSet[] segment = [];
    public SegmentSet[] hodnici = [];
    public SegmentSet? krajSegment;
    public Template? ulazna_vrata;
    public Template?[] meda_delovi = new Template?[2];
    public Template[] DamageObject = [];
    public Material? goldMaterial;
    public Vector3 pocetni = Vector3.Zero;
    public Behaviour? walkingDetectionRef;
    public PaperSpawn? paperSpawnRef;
    public GameObject? player;

    /// <summary>
    /// The ground the player stands on and walks over before having control: from the spawn point to
    /// the end of the intro walk. No trap may reach within <see cref="trapClearance"/> of it.
    /// </summary>
    public Vector3 trapFreeFrom, trapFreeTo;
    public float trapClearance;

    // Run state.
    public int difficulty;
    public float brojZamki;
    public bool skipTutorial;
    public int random_prvi, random_hodnik, random_drugi;
    public int random_prvi_meda_pozicija, random_drugi_meda_pozicija;
    public GameObject? SegmentNapravljen, SegmentDvaNapravljen, HodnikNapravljen, KrajNapravljen, UlaznaVrata;
    public GameObject? segmentSledeca, hodnikSledeca, segmentSledeca2;
    public GameObject? vrataPrva_L, vrataPrva_R, vrataDruga_L, vrataDruga_R;
    public GameObject? devojcica;
    public GameObject? kljucHelp, vrataHelp;
    public GameObject? prviKljuc, drugiKljuc;
    public List<GameObject> pozicijaMeda = [];
    public List<GameObject> pozicijaMeda2 = [];
    public List<GameObject> pozicijaPapira = [];
    public List<GameObject> zamke = [];

    /// <summary>True once the corridor stands.</summary>
    public bool Built { get; private set; }

    /// <summary>Raised at the end of the build, after the controller and the player are on.</summary>
    public event Action<Generisanje_nivoa>? Finished;

    protected override void Start() => Build();

    /// <summary>Builds the corridor; a second call does nothing.</summary>
    public void Build()
    {
        if (Built) return;
        Built = true;
        var w = World;
        var rng = w.Random;

        // 1. Profile, difficulty, trap share.
        skipTutorial = StatsManager.Instance?.playerStats.tutorialOperacija == 1;
        difficulty = ChapterLaunch.Current(w).Difficulty;
        OperacijaLinks.Controller(w)?.ApplyDifficulty(difficulty);
        brojZamki = TrapShare(difficulty, brojZamki);

        if (segment.Length == 0 || hodnici.Length == 0 || krajSegment is null)
        {
            w.Log.Error("The Operacija corridor has no room, corridor or end templates; nothing was built.");
            Finish();
            return;
        }

        // 2. First room at the start point, unturned.
        random_prvi = rng.Range(0, segment.Length);
        SegmentNapravljen = Place(segment[random_prvi].GetByIndex(0), pocetni);
        if (SegmentNapravljen.GetComponent<RandomSpawnGirlPositions>() is { } girls1) girls1.brojSegmenta = 1;
        segmentSledeca = Detach(SegmentNapravljen);
        kljucHelp = SegmentNapravljen.Transform.Find("kljucHelp")?.GameObject;
        vrataHelp = SegmentNapravljen.Transform.Find("vrataHelp")?.GameObject;
        if (!skipTutorial) vrataHelp?.SetActive(false);
        vrataPrva_L = Rename(SegmentNapravljen, WingLPath, "doors_izlaz_L_1");
        vrataPrva_R = Rename(SegmentNapravljen, WingRPath, "doors_izlaz_R_1");

        // 3. Key and document spots of the first room.
        pozicijaMeda = Spots(SegmentNapravljen, SpotTag);
        pozicijaPapira.AddRange(pozicijaMeda);
        random_prvi_meda_pozicija = pozicijaMeda.Count > 0 ? rng.Range(0, pozicijaMeda.Count) : -1;
        if (random_prvi_meda_pozicija >= 0) pozicijaPapira.Remove(pozicijaMeda[random_prvi_meda_pozicija]);
        else w.Log.Error("The first Operacija room has no key spot.");

        // 4. Entrance door, traps of the first room.
        if (ulazna_vrata is not null)
        {
            UlaznaVrata = w.Objects.Instantiate(ulazna_vrata, pocetni, SegmentNapravljen.Transform.Rotation);
        }
        PlaceTraps(SegmentNapravljen);

        // 5. Connecting corridor.
        random_hodnik = rng.Range(0, hodnici.Length);
        HodnikNapravljen = Place(hodnici[random_hodnik].GetByIndex(0), segmentSledeca?.Transform.Position ?? pocetni);
        hodnikSledeca = Detach(HodnikNapravljen);

        // 6. Second room: a different template when there is one, turned to follow the corridor.
        random_drugi = DrawOther(rng, segment.Length, random_prvi);
        int variant = hodnikSledeca is null ? 0 : SegmentSet.IndexForRotation(hodnikSledeca.Transform.Rotation);
        SegmentDvaNapravljen = Place(segment[random_drugi].GetByIndex(variant), hodnikSledeca?.Transform.Position ?? Vector3.Zero);
        if (SegmentDvaNapravljen.GetComponent<RandomSpawnGirlPositions>() is { } girls2) girls2.brojSegmenta = 2;
        segmentSledeca2 = Detach(SegmentDvaNapravljen);
        vrataDruga_L = Rename(SegmentDvaNapravljen, WingLPath, "doors_izlaz_L_2");
        vrataDruga_R = Rename(SegmentDvaNapravljen, WingRPath, "doors_izlaz_R_2");
        if (goldMaterial is not null && vrataDruga_R?.Transform.Find("Keyhole") is { } keyhole)
        {
            var renderers = keyhole.GameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
            for (int i = 1; i < renderers.Count; i++) renderers[i].Material = goldMaterial;
        }
        // The second room never offers the tutorial hints.
        SegmentDvaNapravljen.Transform.Find("kljucHelp")?.GameObject.SetActive(false);
        SegmentDvaNapravljen.Transform.Find("vrataHelp")?.GameObject.SetActive(false);
        pozicijaMeda2 = Spots(SegmentDvaNapravljen, SpotTag);
        pozicijaPapira.AddRange(pozicijaMeda2);
        random_drugi_meda_pozicija = pozicijaMeda2.Count > 0 ? rng.Range(0, pozicijaMeda2.Count) : -1;
        if (random_drugi_meda_pozicija >= 0) pozicijaPapira.Remove(pozicijaMeda2[random_drugi_meda_pozicija]);
        else w.Log.Error("The second Operacija room has no key spot.");
        PlaceTraps(SegmentDvaNapravljen);

        // 7. End segment with the waiting girl.
        int endVariant = segmentSledeca2 is null ? 0 : SegmentSet.IndexForRotation(segmentSledeca2.Transform.Rotation);
        KrajNapravljen = Place(krajSegment.GetByIndex(endVariant), segmentSledeca2?.Transform.Position ?? Vector3.Zero);
        devojcica = FindDeep(KrajNapravljen.Transform, GirlName)?.GameObject;

        // 8. Keys, at the spots' world poses.
        if (!skipTutorial && kljucHelp is not null)
        {
            // The tutorial's own key, shown at the drawn spot so no document lands on it.
            if (random_prvi_meda_pozicija >= 0)
            {
                var spot = pozicijaMeda[random_prvi_meda_pozicija].Transform;
                kljucHelp.Transform.SetPositionAndRotation(spot.Position, spot.Rotation);
            }
            kljucHelp.SetActive(true);
        }
        else if (meda_delovi.Length > 0 && meda_delovi[0] is { } k1 && random_prvi_meda_pozicija >= 0)
        {
            var spot = pozicijaMeda[random_prvi_meda_pozicija].Transform;
            prviKljuc = w.Objects.Instantiate(k1, spot.Position, spot.Rotation);
        }
        if (meda_delovi.Length > 1 && meda_delovi[1] is { } k2 && random_drugi_meda_pozicija >= 0)
        {
            var spot = pozicijaMeda2[random_drugi_meda_pozicija].Transform;
            drugiKljuc = w.Objects.Instantiate(k2, spot.Position, spot.Rotation);
            if (goldMaterial is not null && drugiKljuc.GetComponentInChildren<MeshRenderer>(includeInactive: true) is { } r) r.Material = goldMaterial;
        }

        // The exit doors know the pieces they leave behind.
        LinkDoors();
        Finish();
    }

    private void Finish()
    {
        if (walkingDetectionRef is not null) walkingDetectionRef.Enabled = true;
        player?.SetActive(true);
        paperSpawnRef?.PokupiSveLokacije();
        Finished?.Invoke(this);
    }

    /// <summary>The share of trap spots used: 0 on Easy, 0.3 on Medium, 0.7 on Hard.</summary>
    public static float TrapShare(int difficulty, float unchanged = 0f) => difficulty switch
    {
        1 => 0f,
        2 => 0.3f,
        3 => 0.7f,
        _ => unchanged,
    };

    /// <summary>How many of <paramref name="spots"/> trap spots get a trap (rounded up, float noise ignored).</summary>
    public static int TrapCount(float share, int spots) => share <= 0f ? 0 : Math.Min(spots, (int)MathF.Ceiling(MathF.Round(share * spots, 3)));

    /// <summary>
    /// A uniform index in [0, count) other than <paramref name="taken"/> in one draw; with a single
    /// choice that choice is taken (no endless redraw when the content has only one template).
    /// </summary>
    public static int DrawOther(GameRandom rng, int count, int taken)
    {
        if (count <= 1) return 0;
        if (taken < 0 || taken >= count) return rng.Range(0, count);
        int r = rng.Range(0, count - 1);
        return r >= taken ? r + 1 : r;
    }

    private GameObject Place(Template? template, Vector3 position)
    {
        if (template is null)
        {
            World.Log.Error("An Operacija segment set lacks the variant it needs; an empty piece stands in.");
            var empty = World.Objects.Create("MissingSegment");
            empty.Transform.Position = position;
            return empty;
        }
        var go = World.Objects.Instantiate(template);
        go.Transform.Position = position;
        return go;
    }

    private static GameObject? Detach(GameObject piece)
    {
        var next = piece.Transform.Find(NextPoint);
        if (next is null) return null;
        next.SetParent(null, worldPositionStays: true);
        return next.GameObject;
    }

    private static GameObject? Rename(GameObject room, string path, string name)
    {
        var t = room.Transform.Find(path);
        if (t is null) return null;
        t.GameObject.Name = name;
        return t.GameObject;
    }

    /// <summary>The piece's direct children with this tag, in their order.</summary>
    public static List<GameObject> Spots(GameObject piece, string tag)
    {
        var list = new List<GameObject>();
        foreach (var c in piece.Transform.Children)
        {
            if (c.GameObject.CompareTag(tag)) list.Add(c.GameObject);
        }
        return list;
    }

    private void PlaceTraps(GameObject room)
    {
        var spots = Spots(room, TrapTag);
        int n = TrapCount(brojZamki, spots.Count);
        if (n == 0 || DamageObject.Length == 0) return;
        var rng = World.Random;
        var keyed = new List<(int Key, GameObject Spot)>(spots.Count);
        foreach (var s in spots) keyed.Add((rng.Range(0, int.MaxValue), s));
        keyed.Sort((a, b) => a.Key.CompareTo(b.Key));
        // The draw stays as it is; a spot that would hit the player before the game has started
        // (the spawn or the intro walk) is passed over for the next one drawn.
        keyed.RemoveAll(k => OnTrapFreeGround(k.Spot.Transform.Position));
        n = Math.Min(n, keyed.Count);
        for (int i = 0; i < n; i++)
        {
            var spot = keyed[i].Spot.Transform;
            var template = DamageObject[rng.Range(0, DamageObject.Length)];
            var pos = new Vector3(spot.Position.X, 0.01f, spot.Position.Z);
            var rot = spot.Rotation * MathUtil.Euler(0f, rng.Range(0f, 360f), 0f);
            var trap = World.Objects.Instantiate(template, pos, rot);
            zamke.Add(trap);
        }
    }

    /// <summary>True when a trap at this spot would reach the spawn point or the intro walk.</summary>
    public bool OnTrapFreeGround(Vector3 spot)
    {
        var a = new Vector2(trapFreeFrom.X, trapFreeFrom.Z);
        var b = new Vector2(trapFreeTo.X, trapFreeTo.Z);
        return DistanceToSegment(new Vector2(spot.X, spot.Z), a, b) < trapClearance;
    }

    /// <summary>Distance on the floor plan from a point to the segment a–b (a point when a = b).</summary>
    public static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return Vector2.Distance(p, a + t * ab);
    }

    private void LinkDoors()
    {
        // The first pair leaves the first room and the entrance door behind; the second pair the
        // corridor and the second room.
        Link(vrataPrva_L, vrataPrva_R, SegmentNapravljen, UlaznaVrata, null);
        Link(vrataDruga_L, vrataDruga_R, SegmentDvaNapravljen, HodnikNapravljen, null);

        void Link(GameObject? l, GameObject? r, GameObject? room, GameObject? extraA, GameObject? extraB)
        {
            foreach (var wing in new[] { l, r })
            {
                if (wing?.GetComponent<ExitDoor>() is not { } door) continue;
                door.drugaVrata = (wing == l ? r : l)?.GetComponent<ExitDoor>();
                if (room?.Transform.Find("Content") is { } content) door.objektiZaBrisanje.Add(content.GameObject);
                if (extraA is not null) door.objektiZaBrisanje.Add(extraA);
                if (extraB is not null) door.objektiZaBrisanje.Add(extraB);
            }
        }
    }

    private static Transform? FindDeep(Transform root, string name)
    {
        foreach (var t in root.SelfAndDescendants())
        {
            if (t.GameObject.Name == name) return t;
        }
        return null;
    }
}
