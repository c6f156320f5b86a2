/*
 * Turns a FigureStyle into a tree of joint objects with primitive meshes attached, ready to be
 * posed by rotating the joints. Figures.Build derives its lengths from the style's height, creates
 * joints parent first and hangs mesh children on them; BuildHead adds the face and hair through
 * the same part-making function. FigureMaterials picks the materials from the clothing before any
 * part is made. Meshes and most materials come from the world's ContentLibrary under string keys,
 * so figures of one style share them, while each call creates its own objects and joint map.
 */
using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Rendering;

namespace WardZero.Game.Content;

/// <summary>The joint names of every figure; animation clips rotate these objects.</summary>
public static class Joints
{
    /// <summary>
    /// Build uses these names both as object names and as joint map keys. For arms and legs it
    /// joins "Left" or "Right" to a suffix instead of using the constants, so a renamed limb must
    /// be changed there too.
    /// </summary>
    public const string Hips = "Hips";
    public const string Spine = "Spine";
    public const string Neck = "Neck";
    public const string Head = "Head";
    public const string LeftUpperArm = "LeftUpperArm";
    public const string LeftForearm = "LeftForearm";
    public const string LeftHand = "LeftHand";
    public const string RightUpperArm = "RightUpperArm";
    public const string RightForearm = "RightForearm";
    public const string RightHand = "RightHand";
    public const string LeftThigh = "LeftThigh";
    public const string LeftShin = "LeftShin";
    public const string LeftFoot = "LeftFoot";
    public const string RightThigh = "RightThigh";
    public const string RightShin = "RightShin";
    public const string RightFoot = "RightFoot";

    /// <summary>
    /// Parents come before their children, so a single pass in this order can carry transforms down
    /// the body.
    /// </summary>
    public static readonly string[] All =
    [
        Hips, Spine, Neck, Head,
        LeftUpperArm, LeftForearm, LeftHand, RightUpperArm, RightForearm, RightHand,
        LeftThigh, LeftShin, LeftFoot, RightThigh, RightShin, RightFoot,
    ];
}

public enum HairStyle { None, Short, Long }

/// <summary>
/// The choice sets more than materials: it also decides the hem, the sleeves and whether the face
/// is gaunt. A value added here would fall into the default branches and get the hem and materials
/// of Rags, but not the gaunt face.
/// </summary>
public enum Clothing
{
    /// <summary>A knee-length hospital gown with short sleeves, bare legs and feet.</summary>
    Gown,
    /// <summary>A long white coat over dark trousers and shoes.</summary>
    Coat,
    /// <summary>Dark, ragged clothes hanging off a thin frame.</summary>
    Rags,
}

/// <summary>The proportions and dress of a figure.</summary>
public sealed record FigureStyle(string Name, float Height, float Thinness, float ArmLength, float HeadScale,
    Color Skin, Clothing Clothing, HairStyle Hair, float Hunch = 0f)
{
    /// <summary>The singing girl: small and thin, a dirty gown, long dark hair over her face.</summary>
    public static readonly FigureStyle SingingGirl = new("SingingGirl", 1.32f, 0.78f, 1f, 1.12f, LookGuide.SkinPale, Clothing.Gown, HairStyle.Long);

    /// <summary>The pursuer: tall and gaunt, long arms, grey skin, bald, stooping.</summary>
    public static readonly FigureStyle Pursuer = new("Pursuer", 2.08f, 0.72f, 1.22f, 0.95f, LookGuide.SkinDead, Clothing.Rags, HairStyle.None, Hunch: 14f);

    /// <summary>A doctor in a coat.</summary>
    public static readonly FigureStyle Doctor = new("Doctor", 1.8f, 1f, 1f, 1f, LookGuide.SkinPale, Clothing.Coat, HairStyle.Short);
}

/// <summary>A built figure: its root (standing on its origin, facing +Z) and its joints by name.</summary>
public sealed class Figure
{
    /// <summary>
    /// Keeps the dictionary it is given without copying it; Build fills it completely before
    /// handing it over.
    /// </summary>
    internal Figure(GameObject root, Dictionary<string, Transform> joints)
    {
        Root = root;
        JointMap = joints;
    }

    public GameObject Root { get; }
    public IReadOnlyDictionary<string, Transform> JointMap { get; }
    /// <summary>
    /// Throws KeyNotFoundException for a name that is not a joint; the match is case-sensitive
    /// because Build makes the map with an ordinal comparer.
    /// </summary>
    public Transform Joint(string name) => JointMap[name];
}

/// <summary>
/// Humanoid figures assembled from primitives. Each joint is an object whose origin is the pivot
/// (limbs hang down −Y from it, the figure's left is −X); its meshes sit on "Mesh" children, one per
/// material. The meshes are made once per style and shared.
/// </summary>
public static class Figures
{
    public static Figure Build(GameWorld world, FigureStyle style, Transform? parent = null, string? name = null)
    {
        float h = style.Height;
        float t = style.Thinness;
        var m = new FigureMaterials(world, style);
        var lib = ContentLibrary.Of(world);
        var joints = new Dictionary<string, Transform>(StringComparer.Ordinal);

        var root = world.Objects.Create(name ?? style.Name, parent);
        // MeshBatch.MergeStatic stops at this marker. Without it the parts would be baked into a
        // static mesh in their current pose and their renderers destroyed, so turning a joint
        // would no longer move anything visible.
        root.AddComponent<KeepSeparate>();

        // Lengths are fractions of the height. Upright, the head pivot sits at 0.52 + 0.04 + 0.25
        // + 0.045 = 0.855h, and a skull of head scale 1 adds about 0.127h, so the figure ends near
        // 0.98h.
        float hipY = 0.52f * h;
        float thigh = 0.245f * h, shin = 0.235f * h;
        float spineLen = 0.25f * h;
        // Only a quarter of the width follows thinness: at 0.72 the factor is 0.93, so a gaunt
        // figure keeps broad shoulders while its limbs shrink by the full 28%.
        float shoulderHalf = 0.115f * h * (0.75f + 0.25f * t);
        float upper = 0.17f * h * style.ArmLength, fore = 0.15f * h * style.ArmLength;
        float limbR = 0.028f * h * t;
        float headR = 0.062f * h * style.HeadScale;

        // Creates a joint at an offset from its parent joint and records it by name. A repeated
        // name would silently replace the earlier entry in the map.
        Transform J(string jn, Transform p, Vector3 pos)
        {
            var go = world.Objects.Create(jn, p);
            go.Transform.LocalPosition = pos;
            joints[jn] = go.Transform;
            return go.Transform;
        }

        Transform Part(Transform joint, Material mat, string key, Action<MeshBuilder> build)
        {
            // The key holds the style's name but none of its proportions, so two styles of
            // different build need different names or the second gets the first one's meshes. The
            // joint name in it keeps left and right parts apart.
            var mesh = lib.Mesh($"figure:{style.Name}:{joint.GameObject.Name}:{key}", () =>
            {
                var b = new MeshBuilder();
                build(b);
                return b.ToMesh($"{style.Name}.{joint.GameObject.Name}.{key}");
            });
            var go = world.Objects.Create("Mesh", joint);
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Material = mat;
            return go.Transform;
        }

        var hips = J(Joints.Hips, root.Transform, new(0, hipY, 0));
        var spine = J(Joints.Spine, hips, new(0, 0.04f * h, 0));
        // The arms, neck and skirt hang from the spine and tilt with it, while the legs hang from
        // the hips and stay upright.
        if (style.Hunch != 0f) spine.LocalEulerAngles = new(style.Hunch, 0, 0);
        var neck = J(Joints.Neck, spine, new(0, spineLen, 0.01f * h));
        var head = J(Joints.Head, neck, new(0, 0.045f * h, 0));
        // Turns back 60% of the stoop so the face stays raised: a hunch of 14 degrees leaves the
        // head tilted by 14 − 8.4 = 5.6.
        if (style.Hunch != 0f) neck.LocalEulerAngles = new(-style.Hunch * 0.6f, 0, 0);

        // Pelvis and torso.
        float waistR = 0.075f * h * t, chestR = 0.095f * h * (0.7f + 0.3f * t);
        // The profile begins and ends at radius 0, which closes the shape without caps. The scale
        // then flattens the round section to 70% of its depth.
        Part(hips, m.Lower, "pelvis", b =>
        {
            using (b.At(new Vector3(0, -0.02f * h, 0), null, new Vector3(1f, 1f, 0.7f)))
                b.Lathe([new(0, -0.06f * h), new(waistR * 1.05f, -0.045f * h), new(waistR * 1.15f, 0.01f * h), new(waistR, 0.045f * h), new(0, 0.05f * h)], 12);
        });
        Part(spine, m.Torso, "torso", b =>
        {
            using (b.At(Vector3.Zero, null, new Vector3(1f, 1f, 0.62f)))
                b.Lathe([new(0, 0), new(waistR, 0), new(waistR * 0.95f, spineLen * 0.35f), new(chestR, spineLen * 0.72f),
                    new(chestR * 0.9f, spineLen * 0.92f), new(chestR * 0.35f, spineLen * 1.02f), new(0, spineLen * 1.03f)], 14);
        });
        {
            // The skirt of the gown or coat (or the hanging rags), from about the knee to the waist.
            float hemY = style.Clothing == Clothing.Coat ? -0.22f * h : style.Clothing == Clothing.Gown ? -0.2f * h : -0.16f * h;
            float hemR = style.Clothing == Clothing.Coat ? 0.13f * h : 0.12f * h * (0.8f + 0.2f * t);
            var skirt = Part(spine, m.Torso, "skirt", b =>
            {
                using (b.At(Vector3.Zero, null, new Vector3(1f, 1f, 0.75f)))
                    b.Cylinder(hemR, spineLen * 0.2f - hemY, 14, caps: false, topRadius: waistR * 1.1f);
            });
            // The cylinder is built upward from y = 0, so its object is lowered to put the hem in
            // place. The top always ends at 0.05h − 0.04h = 0.01h above the spine pivot, covering
            // the seam between pelvis and torso.
            skirt.LocalPosition = new Vector3(0, hemY - 0.04f * h, 0);
        }
        Part(neck, m.Skin, "neck", b => b.Cylinder(0.022f * h * (0.8f + 0.2f * t), 0.06f * h, 10, caps: false));

        BuildHead(head, headR, style, m, Part);

        // Arms, hanging at the sides, slightly away from the body.
        foreach (int side in new[] { -1, 1 })
        {
            string s = side < 0 ? "Left" : "Right";
            var ua = J(s + "UpperArm", spine, new(side * shoulderHalf, spineLen * 0.86f, 0));
            // The sign follows the side, so both arms swing outward from the body.
            ua.LocalEulerAngles = new(0, 0, side * 4f);
            var fa = J(s + "Forearm", ua, new(0, -upper, 0));
            var hand = J(s + "Hand", fa, new(0, -fore, 0));
            float ur = limbR * 1.05f, fr = limbR * 0.85f;
            var upperMat = style.Clothing == Clothing.Coat ? m.Torso : m.Skin;
            // The capsule's top ends one radius above the shoulder, which centres its round cap on
            // the pivot and keeps the shoulder filled as the arm turns. The lower end passes the
            // elbow by half a radius to overlap the forearm.
            Part(ua, upperMat, "upper", b => { using (b.At(new Vector3(0, -upper - ur * 0.5f, 0))) b.Capsule(ur, upper + ur * 1.5f, 10); });
            if (style.Clothing == Clothing.Gown)
                Part(ua, m.Torso, "sleeve", b => { using (b.At(new Vector3(0, -upper * 0.45f, 0))) b.Cylinder(ur * 1.6f, upper * 0.5f, 10, caps: false, topRadius: ur * 1.3f); });
            var foreMat = style.Clothing == Clothing.Coat ? m.Torso : m.Skin;
            Part(fa, foreMat, "fore", b => { using (b.At(new Vector3(0, -fore - fr * 0.5f, 0))) b.Capsule(fr, fore + fr, 10); });
            // Arms more than 10% longer than normal also get longer hands: 0.1 × 2.08 × 1.35 ≈
            // 0.28 for the pursuer, against 0.18 for the doctor.
            float handLen = 0.1f * h * (style.ArmLength > 1.1f ? 1.35f : 1f);
            Part(hand, m.Skin, "hand", b =>
            {
                // The sphere is 2.4 fr across, so dividing by that makes the hand exactly handLen
                // tall. It reaches 5% of that above the wrist, which hides the joint.
                using (b.At(new Vector3(0, -handLen * 0.45f, 0), null, new Vector3(0.75f, handLen / (fr * 2.4f), 0.38f))) b.Sphere(fr * 1.2f, 10, 6);
            });
        }

        // Legs.
        foreach (int side in new[] { -1, 1 })
        {
            string s = side < 0 ? "Left" : "Right";
            var th = J(s + "Thigh", hips, new(side * waistR * 0.55f, -0.03f * h, 0));
            var sh = J(s + "Shin", th, new(0, -thigh, 0));
            var ft = J(s + "Foot", sh, new(0, -shin, 0));
            float tr = limbR * 1.45f, sr = limbR * 1.05f;
            Part(th, m.Lower, "thigh", b => { using (b.At(new Vector3(0, -thigh - tr * 0.3f, 0))) b.Capsule(tr, thigh + tr * 1.3f, 10); });
            Part(sh, m.Lower, "shin", b => { using (b.At(new Vector3(0, -shin - sr * 0.5f, 0))) b.Capsule(sr, shin + sr * 1.5f, 10); });
            // Height of the ankle above the root: 0.52 − 0.03 − 0.245 − 0.235 = 0.01h. Changing
            // the hip height or a leg length changes it, and it must stay positive for the foot to
            // have thickness.
            float footY = hipY - 0.03f * h - thigh - shin;
            Part(ft, m.Feet, "foot", b =>
            {
                // The foot's centre lies 0.55 footY below the ankle and its half height is 0.45
                // footY, so the sole lands exactly at the root's height.
                using (b.At(new Vector3(0, -footY * 0.55f, 0.035f * h), null, new Vector3(0.8f, footY * 0.9f / (sr * 2.2f), 0.12f * h / (sr * 2.2f))))
                    b.Sphere(sr * 1.1f, 10, 6);
            });
        }

        return new Figure(root, joints);
    }

    private static void BuildHead(Transform head, float r, FigureStyle style, FigureMaterials m, Func<Transform, Material, string, Action<MeshBuilder>, Transform> part)
    {
        bool gaunt = style.Clothing == Clothing.Rags;
        // Only the skull is lengthened for a gaunt face; the brow, nose, eyes and mouth are placed
        // from r alone and keep their positions.
        var skull = new Vector3(0.84f, gaunt ? 1.18f : 1.05f, 0.95f);
        float cy = r * 1.0f;
        _ = part(head, m.Skin, "skull", b =>
        {
            using (b.At(new Vector3(0, cy, 0), null, skull))
                b.Lathe([new(0, -r), new(r * 0.55f, -r * 0.92f), new(r * 0.82f, -r * 0.45f), new(r, r * 0.1f), new(r * 0.9f, r * 0.6f), new(r * 0.5f, r * 0.93f), new(0, r)], 16);
            // Brow ridge and a small nose.
            using (b.At(new Vector3(0, cy + r * 0.22f, r * 0.78f), null, new Vector3(r * 0.6f, r * 0.12f, r * 0.16f))) b.Sphere(1f, 12, 6);
            // These spheres have radius 1, so the scale vector directly gives the half sizes of
            // the feature.
            using (b.At(new Vector3(0, cy - r * 0.05f, r * 0.88f), new Vector3(-12, 0, 0), new Vector3(r * 0.16f, r * 0.32f, r * 0.16f))) b.Sphere(1f, 8, 6);
        });
        // Hollow eyes: deep dark sockets under the brow, shaded rims around them, a thin dark mouth.
        _ = part(head, m.SocketShade, "rims", b =>
        {
            foreach (int side in new[] { -1, 1 })
                using (b.At(new Vector3(side * r * 0.34f, cy + r * 0.05f, r * 0.7f), null, new Vector3(r * 0.27f, r * 0.23f, r * 0.2f))) b.Sphere(1f, 10, 6);
            using (b.At(new Vector3(0, cy - r * 0.4f, r * 0.74f), null, new Vector3(r * 0.3f, r * 0.1f, r * 0.12f))) b.Sphere(1f, 10, 5);
        });
        _ = part(head, m.Socket, "sockets", b =>
        {
            // Each socket is smaller than its rim but reaches slightly further forward, about
            // 0.92r against 0.9r, so the dark centre shows with a shaded border around it.
            foreach (int side in new[] { -1, 1 })
                using (b.At(new Vector3(side * r * 0.34f, cy + r * 0.04f, r * 0.8f), null, new Vector3(r * 0.19f, r * (gaunt ? 0.2f : 0.16f), r * 0.12f))) b.Sphere(1f, 10, 6);
            using (b.At(new Vector3(0, cy - r * 0.42f, r * 0.81f), null, new Vector3(r * 0.2f, r * (gaunt ? 0.09f : 0.035f), r * 0.08f))) b.Sphere(1f, 10, 5);
        });

        if (style.Hair == HairStyle.None) return;
        _ = part(head, m.Hair, "hair", b =>
        {
            // Declared for the whole lambda, so the placement is restored on the early return for
            // short hair as well.
            using var _ = b.At(new Vector3(0, cy, -r * 0.04f), null, new Vector3(skull.X * 1.02f, 1f, skull.Z * 1.02f));
            if (style.Hair == HairStyle.Short)
            {
                // Lathe angles run from +X towards +Z, so the face is at 90 degrees. Starting at
                // 110 and sweeping 320 ends at 70, leaving a 40-degree opening centred on the
                // face.
                b.Lathe([new(r * 1.02f, -r * 0.1f), new(r * 1.04f, r * 0.25f), new(r * 0.9f, r * 0.72f), new(r * 0.5f, r * 1.0f), new(0, r * 1.06f)], 16, 110f, 320f);
                return;
            }
            // Long hair: a shell over the crown falling to the middle of the back, open at the face,
            // and two curtains hanging in front of the shoulders across the edges of the face.
            b.Lathe([new(r * 1.75f, -r * 3.6f), new(r * 1.35f, -r * 2.2f), new(r * 1.08f, -r * 0.9f), new(r * 1.06f, 0), new(r * 1.02f, r * 0.45f),
                new(r * 0.82f, r * 0.85f), new(r * 0.45f, r * 1.06f), new(0, r * 1.1f)], 18, 125f, 290f);
            // The long shell is open from 55 to 125 degrees. The curtains cover 48 to 72 and 108
            // to 132, overlapping its edges by 7 degrees and narrowing the opening to 36.
            b.Lathe([new(r * 1.2f, -r * 3.0f), new(r * 1.05f, -r * 1.2f), new(r * 1.04f, -r * 0.2f), new(r * 1.02f, r * 0.45f), new(r * 0.82f, r * 0.85f), new(r * 0.45f, r * 1.06f)], 6, 48f, 24f);
            b.Lathe([new(r * 1.2f, -r * 3.0f), new(r * 1.05f, -r * 1.2f), new(r * 1.04f, -r * 0.2f), new(r * 1.02f, r * 0.45f), new(r * 0.82f, r * 0.85f), new(r * 0.45f, r * 1.06f)], 6, 108f, 24f);
        });
    }

    private sealed class FigureMaterials
    {
        public FigureMaterials(GameWorld w, FigureStyle s)
        {
            Skin = Surfaces.Flat(w, s.Name + ".Skin", s.Skin);
            // The multiplication is meant for the colour only, so alpha is set to 1 explicitly.
            SocketShade = Surfaces.Flat(w, s.Name + ".SocketShade", (s.Skin * 0.35f) with { A = 1f });
            Socket = Surfaces.Flat(w, "EyeSocket", LookGuide.EyeSocket, unlit: true);
            // Hair is an open shell, so its inner side must be drawn too. Short and long hair
            // share this one material.
            Hair = ContentLibrary.Of(w).Material("HairLong", () => new Material("Hair") { Color = LookGuide.Hair, DoubleSided = true });
            // Every branch must set Torso, Lower and Feet, since their null! initialisers silence
            // the compiler's warning about a missed one.
            switch (s.Clothing)
            {
                case Clothing.Gown:
                    Torso = Surfaces.Cloth(w);
                    Lower = Skin;
                    Feet = Skin;
                    break;
                case Clothing.Coat:
                    Torso = Surfaces.Sheet(w);
                    Lower = Surfaces.Flat(w, "Trousers", new Color(0.09f, 0.09f, 0.1f));
                    Feet = Surfaces.Flat(w, "Shoes", new Color(0.04f, 0.035f, 0.03f));
                    break;
                default:
                    Torso = ContentLibrary.Of(w).Material("Rags", () => new Material("Rags")
                    {
                        Texture = ContentLibrary.Of(w).Texture(TextureKind.Cloth, 7, 256),
                        TextureScale = 1f / 0.8f,
                        Color = new Color(0.22f, 0.2f, 0.19f),
                        DoubleSided = true,
                    });
                    // The pelvis and legs wear the same ragged cloth as the torso, and only the
                    // feet are bare.
                    Lower = Torso;
                    Feet = Skin;
                    break;
            }
        }

        public Material Skin { get; }
        public Material SocketShade { get; }
        public Material Socket { get; }
        public Material Hair { get; }
        public Material Torso { get; } = null!;
        public Material Lower { get; } = null!;
        public Material Feet { get; } = null!;
    }
}
