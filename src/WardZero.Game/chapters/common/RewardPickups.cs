using System.Numerics;
using WardZero.Engine.Audio;
using WardZero.Engine.Core;
using WardZero.Engine.Physics;
using WardZero.Engine.Rendering;
using WardZero.Engine.UI;
using WardZero.Game.Audio;
using WardZero.Game.Content;
using WardZero.Game.Documents;
using WardZero.Game.Player;
using WardZero.Game.UI;

namespace WardZero.Game.Chapters.Common;

/// <summary>
/// The rewards a chapter may leave at one of its spots: a document (a typed report with a photo
/// clipped to it) and a stack of coins, each looked at and held with use to take it. A spot on a
/// bed or a crate holds the reward as it is; a spot on the floor or on a wall gets a dressing
/// trolley standing there with the reward on its tray. One set of templates serves every chapter
/// that is walked through with the use key.
/// </summary>
public static class RewardPickups
{
    public const string TrolleyName = "Trolley";

    /// <summary>Documents 0..26 can be found lying about; 27..30 are granted by the three wins and the first start.</summary>
    public const int FoundDocuments = 27;

    /// <summary>A spot this high above the floor, or higher, is on a surface the reward can lie on.</summary>
    public const float LowestSurface = 0.3f;

    /// <summary>A spot higher than this is on a wall (a hook, a panel): nothing to lie on.</summary>
    public const float HighestSurface = 0.95f;

    /// <summary>
    /// Gives a chapter's spawner the shared templates (one per document that can be found), the
    /// coin stack, the pickup sounds and the source they play on.
    /// </summary>
    public static void Equip(PaperSpawn spawn, AudioSource source)
    {
        spawn.paperTemplates = [.. Enumerable.Range(0, FoundDocuments).Select(Paper)];
        spawn.coinTemplate = Coins();
        Sounds(spawn, source);
    }

    /// <summary>The pickup sounds (document, coins, metal) and the source they play on.</summary>
    public static void Sounds(PaperSpawn spawn, AudioSource source)
    {
        var sounds = PickupSounds.For(spawn.World);
        spawn.paperSound = sounds.Paper;
        spawn.coinSound = sounds.Coins;
        spawn.metalSound = sounds.Metal;
        spawn.audioSource = source;
    }

    /// <summary>
    /// The pick-up message, low in the middle of the chapter's canvas, faded out until something is
    /// found. A soft dark copy behind it keeps it readable over a lit wall; the coin amount's
    /// "&lt;sprite=0&gt;" is the header's coin, painted in its gold.
    /// </summary>
    public static Text Message(PaperSpawn spawn, Transform canvas)
    {
        var shadow = UiKit.Label(canvas, "FoundTextShadow", "", UiKit.Bottom, new Vector2(3, 257), new Vector2(900, 70), UiTheme.BodySize, Color.Black, bold: true);
        var found = UiKit.Label(canvas, "FoundText", "", UiKit.Bottom, new Vector2(0, 260), new Vector2(900, 70), UiTheme.BodySize, UiTheme.Text, bold: true);
        var coin = new SpriteTable(Progression.HeaderIcons.Of(Progression.HeaderIcons.Kind.Coin, Progression.HeaderUI.Coin));
        found.Sprites = shadow.Sprites = coin;
        found.Alpha = shadow.Alpha = 0f;
        shadow.GameObject.AddComponent<ShadowOf>().text = found;
        spawn.foundText = found;
        return found;
    }

    /// <summary>Document <paramref name="index"/>: held with use, it becomes part of the collection.</summary>
    public static Template Paper(int index) => new($"Document{index}", root =>
    {
        var item = Item(root, "Document", new Vector2(0.4f, 0.44f));
        var use = item.GetComponent<InteractableBase>()!;
        use.paper = true;
        use.paperNumber = index;
        DocumentModel(item.Transform);
    });

    /// <summary>A stack of coins: held with use, the chapter's coin amount goes to the profile.</summary>
    public static Template Coins() => new("Coins", root =>
    {
        var item = Item(root, "Coins", new Vector2(0.32f, 0.3f));
        item.GetComponent<InteractableBase>()!.coin = true;
        CoinsModel(item.Transform);
    });

    /// <summary>
    /// The look of a found document, lying on its origin: two typed sheets, the top one askew, with
    /// a photo clipped to the corner; a faint light of its own so it reads in a dark room.
    /// </summary>
    public static void DocumentModel(Transform parent)
    {
        var w = parent.World;
        var lib = ContentLibrary.Of(w);
        var paper = lib.Material("RewardPaper", () => new Material("RewardPaper")
        {
            Texture = lib.Texture(TextureKind.Paper, 1, 256),
            Emission = new Color(0.3f, 0.28f, 0.22f),
            EmissionIntensity = 0.45f,
        });
        var ink = Surfaces.Flat(w, "RewardInk", new Color(0.1f, 0.09f, 0.08f));
        var photo = Surfaces.Flat(w, "RewardPhoto", new Color(0.32f, 0.3f, 0.27f));
        var clip = Surfaces.Flat(w, "RewardClip", new Color(0.55f, 0.56f, 0.58f));
        Renderers(parent, lib.Batch("reward:document", () =>
        {
            var b = new MeshBatch();
            var p = b.For(paper);
            p.Box(new Vector3(0, 0.002f, 0), new Vector3(0.21f, 0.003f, 0.297f));
            using (p.At(new Vector3(0.012f, 0.0055f, -0.006f), new Vector3(0, 7f, 0))) p.Box(Vector3.Zero, new Vector3(0.21f, 0.003f, 0.297f));
            var k = b.For(ink);
            using (k.At(new Vector3(0.012f, 0.0055f, -0.006f), new Vector3(0, 7f, 0)))
            {
                // A heading and the typed lines.
                k.Box(new Vector3(-0.02f, 0.0022f, -0.118f), new Vector3(0.12f, 0.0008f, 0.014f));
                for (int i = 0; i < 9; i++)
                {
                    float width = i % 4 == 3 ? 0.1f : 0.16f;
                    k.Box(new Vector3(-0.01f - (0.16f - width) / 2f, 0.0022f, -0.08f + i * 0.02f), new Vector3(width, 0.0006f, 0.005f));
                }
            }
            var ph = b.For(photo);
            using (ph.At(new Vector3(0.05f, 0.0085f, -0.07f), new Vector3(0, -4f, 0))) ph.Box(Vector3.Zero, new Vector3(0.07f, 0.002f, 0.09f));
            var c = b.For(clip);
            using (c.At(new Vector3(0.06f, 0.011f, -0.13f), new Vector3(0, 7f, 0))) c.Box(Vector3.Zero, new Vector3(0.03f, 0.004f, 0.05f));
            return b.Build("RewardDocument");
        }));
    }

    /// <summary>The look of found coins on their origin: three stacks of different heights and a few coins beside them.</summary>
    public static void CoinsModel(Transform parent)
    {
        var lib = ContentLibrary.Of(parent.World);
        var gold = lib.Material("RewardGold", () => new Material("RewardGold")
        {
            Color = new Color(0.98f, 0.76f, 0.3f),
            Emission = new Color(0.45f, 0.3f, 0.06f),
            EmissionIntensity = 0.6f,
        });
        Renderers(parent, lib.Batch("reward:coins", () =>
        {
            var b = new MeshBatch();
            var g = b.For(gold);
            var rng = new Random(5);
            (Vector2 At, int Count)[] stacks = [(new(-0.045f, 0.01f), 9), (new(0.04f, -0.02f), 6), (new(0.01f, 0.055f), 4)];
            foreach (var (at, count) in stacks)
            {
                for (int i = 0; i < count; i++)
                {
                    var jitter = new Vector3((float)rng.NextDouble() * 0.004f - 0.002f, 0, (float)rng.NextDouble() * 0.004f - 0.002f);
                    using (g.At(new Vector3(at.X, 0.0035f + i * 0.0072f, at.Y) + jitter)) g.Cylinder(0.024f, 0.0065f, 16);
                }
            }
            foreach (var (x, z, tilt) in new[] { (0.09f, 0.04f, 8f), (-0.075f, -0.06f, -12f), (0.05f, -0.08f, 4f) })
            {
                using (g.At(new Vector3(x, 0.004f, z), new Vector3(tilt, 0, 0))) g.Cylinder(0.024f, 0.0065f, 16);
            }
            return b.Build("RewardCoins");
        }));
    }

    /// <summary>
    /// The reward's usable part under its root: the use, held for a second, and a solid box the
    /// look cast finds. The box stands 0.3 m tall over the reward's footprint, so it rises above the
    /// solid block of a bed or a crate the reward lies on and the look meets it first. The root
    /// itself holds only the placement (and the trolley, if one is brought), so taking the reward
    /// leaves the trolley standing.
    /// </summary>
    private static GameObject Item(GameObject root, string name, Vector2 footprint)
    {
        root.AddComponent<RewardStand>();
        var item = root.World.Objects.Create(name, root.Transform);
        var collider = item.AddComponent<BoxCollider>();
        collider.Size = new Vector3(footprint.X, 0.3f, footprint.Y);
        collider.Center = new Vector3(0, 0.13f, 0);
        item.AddComponent<InteractableBase>();
        return item;
    }

    private static void Renderers(Transform parent, IReadOnlyList<(Material Material, Mesh Mesh)> parts)
    {
        foreach (var (material, mesh) in parts)
        {
            var go = parent.World.Objects.Create(material.Name, parent);
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Material = material;
        }
    }
}

/// <summary>
/// Where a placed reward rests. On a surface (a bed, a crate) it stays at its spot; a spot on the
/// floor or on a wall gets a dressing trolley on the floor below it, and the reward moves onto the
/// trolley's tray. The trolley is solid and stays when the reward is taken.
/// </summary>
public sealed class RewardStand : Behaviour
{
    /// <summary>The trolley brought for this reward, if its spot needed one.</summary>
    public GameObject? trolley;

    /// <summary>Settles the reward at its spot, given the height of the floor it stands over.</summary>
    public void Settle(float floorHeight)
    {
        var t = Transform;
        float above = t.Position.Y - floorHeight;
        if (above is >= RewardPickups.LowestSurface and <= RewardPickups.HighestSurface) return;
        // Upright on the floor, facing the way the spot faces.
        var forward = t.Forward with { Y = 0 };
        float yaw = forward.LengthSquared() < 1e-6f ? 0f : MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;
        t.Position = t.Position with { Y = floorHeight };
        t.Rotation = Quaternion.CreateFromYawPitchRoll(yaw * MathF.PI / 180f, 0, 0);
        trolley = Props.Trolley(World, t, Vector3.Zero);
        trolley.Name = RewardPickups.TrolleyName;
        var box = trolley.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.5f, Props.TrolleyTop, 0.4f);
        box.Center = new Vector3(0, Props.TrolleyTop / 2f, 0);
        foreach (var use in GetComponentsInChildren<InteractableBase>()) use.Transform.LocalPosition += new Vector3(0, Props.TrolleyTop + 0.005f, 0);
    }
}

/// <summary>A dark copy of a text one step behind it: same words, most of its alpha.</summary>
public sealed class ShadowOf : Behaviour
{
    public Text? text;
    private Text? own;

    protected override void Awake() => own = GetComponent<Text>();

    protected override void LateUpdate()
    {
        if (text is null || own is null) return;
        if (own.Value != text.Value) own.Value = text.Value;
        own.Alpha = text.Alpha * 0.85f;
    }
}
