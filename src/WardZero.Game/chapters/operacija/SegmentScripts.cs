using System.Numerics;
using WardZero.Engine.Audio;
using WardZero.Engine.Core;
using WardZero.Engine.Rendering;
using WardZero.Engine.Tweening;
using WardZero.Game.Player;

namespace WardZero.Game.Chapters.Operacija;

/// <summary>
/// Chooses where the girl shows herself in a room: one inner and one outer apparition (never
/// the same index when another exists); the second room adds a second, different pair.
/// </summary>
public sealed class RandomSpawnGirlPositions : Behaviour
{
    public List<GameObject> unutrasnji = [];
    public List<GameObject> spoljasnji = [];
    public int brojSegmenta = 1;
    public int unutrasnjiIndex = -1, spoljasnjiIndex = -1, unutrasnjiIndex2 = -1, spoljasnjiIndex2 = -1;

    protected override void Start()
    {
        if (unutrasnji.Count == 0 || spoljasnji.Count == 0) return;
        var rng = World.Random;
        (unutrasnjiIndex, spoljasnjiIndex) = DrawPair(rng, unutrasnji.Count, spoljasnji.Count, -1, -1);
        unutrasnji[unutrasnjiIndex].SetActive(true);
        spoljasnji[spoljasnjiIndex].SetActive(true);
        if (brojSegmenta == 2)
        {
            (unutrasnjiIndex2, spoljasnjiIndex2) = DrawPair(rng, unutrasnji.Count, spoljasnji.Count, unutrasnjiIndex, spoljasnjiIndex);
            unutrasnji[unutrasnjiIndex2].SetActive(true);
            spoljasnji[spoljasnjiIndex2].SetActive(true);
        }
    }

    /// <summary>
    /// One uniform draw among the pairs (i, o) with o ≠ i that also differ from the pair already
    /// shown; when the content allows no such pair, the rule is relaxed instead of redrawing forever.
    /// </summary>
    public static (int Inner, int Outer) DrawPair(GameRandom rng, int inner, int outer, int takenI, int takenO)
    {
        var pairs = new List<(int, int)>();
        for (int pass = 0; pass < 3 && pairs.Count == 0; pass++)
        {
            for (int i = 0; i < inner; i++)
            {
                for (int o = 0; o < outer; o++)
                {
                    bool distinct = o != i;
                    bool fresh = !(i == takenI && o == takenO);
                    if ((pass == 0 && distinct && fresh) || (pass == 1 && fresh) || pass == 2) pairs.Add((i, o));
                }
            }
        }
        return pairs[rng.Range(0, pairs.Count)];
    }
}

/// <summary>
/// A side door of a room: shown ajar, the builder's draw swings some of them shut. A shut one is a
/// usable door: held, it swings open with its creak, and then stays open.
/// </summary>
public sealed class SideDoor : Behaviour
{
    public const string ClosedTrigger = "closed";
    public const string OpenTrigger = "open";

    public Transform? hinge;
    public float ajarAngle = 62f;
    public float openAngle = 100f;
    public AudioSource? doorSound;

    /// <summary>Closed and may be opened by the player (the door state's <c>_isOpen</c>).</summary>
    public bool _isOpen;

    /// <summary>The door may be used (false: it stays as it stands).</summary>
    public bool usable = true;

    public void SetTrigger(string name)
    {
        if (hinge is null) return;
        if (name == ClosedTrigger) hinge.TweenLocalRotate(Vector3.Zero, 0.6f).SetEase(Ease.InQuad);
        else if (name == OpenTrigger) hinge.TweenLocalRotate(new Vector3(0, openAngle, 0), 1.4f).SetEase(Ease.OutCubic);
    }

    /// <summary>True while the player may open it: shut by the draw and not opened yet.</summary>
    public bool CanOpen => usable && _isOpen;

    /// <summary>Opens a closed door (the player's use).</summary>
    public bool Open()
    {
        if (!CanOpen) return false;
        _isOpen = false;
        SetTrigger(OpenTrigger);
        doorSound?.Play();
        return true;
    }
}

/// <summary>A side door's leaf as a usable object: usable while the door is shut by the draw, its use opens it.</summary>
public sealed class SideDoorUse : InteractableBase
{
    public SideDoor? door;

    protected override void Update()
    {
        isInteractable = door is { CanOpen: true };
        tooltipMessage = "";
        iconSprite = isInteractable ? IconShown : 0f;
    }

    public override void OnInteract()
    {
        if (door is null || !door.CanOpen) return;
        AcceptUse();
        door.Open();
    }
}

/// <summary>Closes between one and three of a room's side doors; the others stay ajar and unusable.</summary>
public sealed class RandomDoorsClose : Behaviour
{
    public List<SideDoor> doors = [];
    public List<SideDoor> closed = [];

    protected override void Start()
    {
        if (doors.Count == 0) return;
        var rng = World.Random;
        int k = doors.Count >= 3 ? rng.Range(1, 4) : rng.Range(1, doors.Count + 1);
        var order = new List<SideDoor>(doors);
        rng.Gameplay.Shuffle(order);
        for (int i = 0; i < order.Count; i++)
        {
            var d = order[i];
            if (i < k)
            {
                d.SetTrigger(SideDoor.ClosedTrigger);
                d._isOpen = true;
                closed.Add(d);
            }
            else
            {
                // Left ajar: nothing on it can be used.
                d.usable = false;
                foreach (var use in d.GameObject.GetComponentsInChildren<InteractableBase>(includeInactive: true))
                {
                    use.tooltipMessage = "";
                    use.chekerUse = true;
                    use.isInteractable = false;
                    use.iconSprite = 0f;
                }
            }
        }
    }
}

/// <summary>
/// The girl's look by the time left: clean while there is time, then stained, then bloodied. It is
/// chosen when she starts, so the end segment's girl, kept inactive until the first exit pair wakes
/// her, shows the time left at that moment.
/// </summary>
public sealed class GirlMaterialsChange : Behaviour
{
    public GameObject? girl;
    public Material[] materialsLow = [];
    public Material[] materialsMid = [];
    public Material[] materialsHigh = [];

    /// <summary>The renderers the three lists dress, in the lists' order.</summary>
    public List<MeshRenderer> renderers = [];

    public int Tier { get; private set; } = -1;

    protected override void Start()
    {
        var c = OperacijaLinks.Controller(World);
        float r = c is null || c.ChapterLength <= 0f ? 1f : c.SecondsLeft / c.ChapterLength;
        Apply(TierFor(r));
    }

    /// <summary>0 low (r &gt; 0.66), 1 mid (r &gt; 0.33), 2 high.</summary>
    public static int TierFor(float ratio) => ratio > 0.66f ? 0 : ratio > 0.33f ? 1 : 2;

    public void Apply(int tier)
    {
        Tier = tier;
        var set = tier switch { 0 => materialsLow, 1 => materialsMid, _ => materialsHigh };
        for (int i = 0; i < renderers.Count && i < set.Length; i++) renderers[i].Material = set[i];
    }
}
