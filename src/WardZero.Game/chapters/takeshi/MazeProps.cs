/*
 * Builds the maze's props in code: materials and hint lights, the lift's lamp fade, the hiding
 * cabinet and the steam vent. MazeContent calls in while it lays out segments: it uses
 * HidingCabinetContent.Build as the cabinet template, places vents through SteamVentContent.Build,
 * and fills the lamp list of ShutdownLights. Both Build methods create a small tree of objects and
 * then hand its parts to a behaviour (HidingCabinet or PressureDamage) that runs them during play.
 * Meshes, materials and the door's controller are requested by name or type from the world's
 * library and services. Steam, hazard zone and lift lamps are left switched off at build time.
 */
using System.Numerics;
using WardZero.Engine.Animation;
using WardZero.Engine.Audio;
using WardZero.Engine.Core;
using WardZero.Engine.Physics;
using WardZero.Engine.Rendering;
using WardZero.Engine.Tweening;
using WardZero.Game.Chapters.Common;
using WardZero.Game.Content;
using WardZero.Game.Player;

namespace WardZero.Game.Chapters.Takeshi;

/// <summary>The maze's own materials: the board's highlight, the map marks, the hint glows.</summary>
public static class TakeshiLook
{
    /// <summary>Fog of the maze: thick, so her shape comes out of the dark only a few metres away.</summary>
    public const float FogDensity = 0.1f;

    /// <summary>
    /// Worn by a shell 2 cm larger than the control box on each side, so the two surfaces do not
    /// coincide; the low alpha of 0.18 lets the board show through.
    /// </summary>
    public static Material Highlight(GameWorld w) => ContentLibrary.Of(w).Material("BoardHighlight", () => new Material("BoardHighlight")
    {
        Color = new Color(1f, 0.8f, 0.4f, 0.18f),
        Transparent = true,
        Unlit = true,
        Glow = true,
    });

    /// <summary>The lever marks on the map (alpha 0 hides them from the picture).</summary>
    public static Material LeverMark(GameWorld w) => ContentLibrary.Of(w).Material("MinimapRucka", () => new Material("MinimapRucka")
    {
        Color = new Color(1f, 0.78f, 0.25f, 0f),
        Transparent = true,
        Unlit = true,
    });

    /// <summary>The cabinet marks on the map.</summary>
    public static Material CabinetMark(GameWorld w) => ContentLibrary.Of(w).Material("MinimapKaseta", () => new Material("MinimapKaseta")
    {
        Color = new Color(0.35f, 0.85f, 1f, 0f),
        Transparent = true,
        Unlit = true,
    });

    /// <summary>A warm point of light that draws the eye to something to take or use.</summary>
    public static void HintGlow(GameObject at, float range = 1.2f)
    {
        var go = at.World.Objects.Create("Glow", at.Transform);
        var l = go.AddComponent<Light>();
        l.Type = LightType.Point;
        l.Color = new Color(0.95f, 0.8f, 0.5f);
        l.Intensity = 0.8f;
        // The parameter is scaled, not used as metres: the default 1.2 gives a light range of 3 m,
        // and the 0.35 passed for crank levers gives 0.875 m.
        l.Range = range * 2.5f;
        // Sits in front of the object along its own +Z. Lever hooks are turned to face away from
        // their wall, so the light falls on the room side of the lever.
        go.Transform.LocalPosition = new Vector3(0, 0.1f, 0.25f);
    }
}

/// <summary>The lift car's lamps: dead from the start, switched on when the lift restarts.</summary>
public sealed class ShutdownLights : Behaviour
{
    /// <summary>
    /// Filled by the lift segment's builder, which also disables each lamp; SwitchOn reaches only
    /// the lamps listed here.
    /// </summary>
    public List<Light> lamps = [];
    public float intensity = 1.4f;

    public void SwitchOn()
    {
        foreach (var l in lamps)
        {
            if (l is null) continue;
            l.Enabled = true;
            // Zeroed before the tween is made, so the fade rises from dark to the target over 0.6
            // s instead of starting at the brightness the lamp was built with.
            l.Intensity = 0f;
            var lamp = l;
            World.Tweens.To(() => lamp.Intensity, v => lamp.Intensity = v, intensity, 0.6f).SetTarget(this);
        }
    }

    /// <summary>
    /// The fades carry this component as their target, so they can be ended here; otherwise their
    /// setters could go on writing to lamps of a lift that is gone.
    /// </summary>
    protected override void OnDestroy() => World.Tweens.KillTarget(this);
}

/// <summary>A hiding cabinet: the steel cabinet, its door on a hinge that opens and closes, its map mark.</summary>
public static class HidingCabinetContent
{
    /// <summary>
    /// The controller declares its parameters and transitions with these same names, so code that
    /// works the door should use the constants.
    /// </summary>
    public const string OpenTrigger = "open", CloseTrigger = "close";

    public static void Build(GameObject root)
    {
        var w = root.World;
        var parts = Props.Cabinet(w, root.Transform, Vector3.Zero);
        var cab = parts.Root;
        // Walls that stop sight and bodies: back, sides, top; the door's own collider on the leaf.
        const float W = 0.95f, H = 2.05f, D = 0.75f;
        // No box closes the front: only the door's collider does, so the way in clears when the
        // leaf swings. The back spans z from -0.375 to -0.335, flush with the cabinet's depth.
        Box(cab, "Back", new Vector3(0, H / 2, -D / 2 + 0.02f), new Vector3(W, H, 0.04f));
        Box(cab, "SideL", new Vector3(-W / 2 + 0.02f, H / 2, 0), new Vector3(0.04f, H, D));
        Box(cab, "SideR", new Vector3(W / 2 - 0.02f, H / 2, 0), new Vector3(0.04f, H, D));
        Box(cab, "Top", new Vector3(0, H - 0.02f, 0), new Vector3(W, 0.04f, D));
        var hinge = parts.Hinge.GameObject;
        // The door of a hiding place has open slits at eye height to peek through.
        if (parts.Leaf.GetComponent<MeshRenderer>() is { } leaf) leaf.Mesh = SlattedDoor(w, W, H);
        // Parented to the leaf so that it turns with the door. The leaf starts at the hinge and
        // runs along +X, hence the centre at half the width. This box is solid over its full
        // height: the slits exist in the mesh only.
        var leafCol = w.Objects.Create("DoorCollider", parts.Leaf);
        leafCol.Transform.LocalPosition = new Vector3(W / 2, H / 2, 0.01f);
        leafCol.AddComponent<BoxCollider>().Size = new Vector3(W - 0.02f, H - 0.02f, 0.04f);

        // The animator goes on the hinge because the clips turn the part named "Leaf" and leave
        // the hinge itself still.
        var animator = hinge.AddComponent<Animator>();
        animator.Controller = DoorController(w);
        var door = hinge.AddComponent<InteractableBase>();
        door.kaseta = true;
        door.holdInteract = false;
        door.animator = animator;
        var sound = hinge.AddComponent<AudioSource>();
        sound.PlayOnAwake = false;
        sound.Clip = TakeshiSounds.For(w).CabinetDoor;
        sound.SpatialBlend = 1f;
        sound.MinDistance = 1f;
        sound.MaxDistance = 14f;
        sound.OutputGroup = w.Audio.Mixer.SFXGameplay;
        var hide = hinge.AddComponent<HidingCabinet>();
        hide.door = door;
        hide.kasetaAudioSource = sound;
        // Both points are found by name, so "Inside" and "Outside" must match what Props.Cabinet
        // creates under its root.
        hide.unutraWaypoint = cab.Transform.Find("Inside");
        hide.napoljeWaypoint = cab.Transform.Find("Outside");
        // Using the door is passed on to the hiding behaviour, which holds the door and its sound;
        // the handler's argument is not needed.
        door.kindHandler = _ => hide.Use();
        MazeContent.MapMark(root, TakeshiLook.CabinetMark(w), 0.55f);
    }

    /// <summary>A door leaf (from the hinge along +X) with six open slits between 1.45 m and 1.77 m.</summary>
    private static Mesh SlattedDoor(GameWorld w, float width, float height) => ContentLibrary.Of(w).Mesh("CabinetDoorSlits", () =>
    {
        // The mesh name does not include width or height, so a door of another size needs a name
        // of its own.
        var b = new MeshBuilder();
        const float z0 = -0.005f, z1 = 0.02f, low = 1.45f, high = 1.77f;
        b.BoxBetween(new(0.005f, 0.01f, z0), new(width - 0.005f, low, z1));
        b.BoxBetween(new(0.005f, high, z0), new(width - 0.005f, height - 0.01f, z1));
        b.BoxBetween(new(0.005f, low, z0), new(0.12f, high, z1));
        b.BoxBetween(new(width - 0.12f, low, z0), new(width - 0.005f, high, z1));
        // Seven slats bound six slits. Their centres are 0.32 / 6, about 5.3 cm, apart and each is
        // 2.4 cm thick, which leaves openings of about 2.9 cm. The first and last slats are
        // centred on the edges of the solid panels.
        for (int i = 0; i <= 6; i++)
        {
            float y = low + i * (high - low) / 6f;
            b.BoxBetween(new(0.12f, y - 0.012f, z0), new(width - 0.12f, y + 0.012f, z1));
        }
        // The handle stands near the free edge, away from the hinge, and sinks 5 mm into the leaf
        // so that no gap shows.
        using (b.At(new Vector3(width - 0.1f, 1.0f, 0.03f))) b.Box(Vector3.Zero, new(0.025f, 0.18f, 0.03f));
        return b.ToMesh("CabinetDoorSlits");
    });

    private static void Box(GameObject parent, string name, Vector3 centre, Vector3 size)
    {
        var go = parent.World.Objects.Create(name, parent.Transform);
        go.Transform.LocalPosition = centre;
        go.AddComponent<BoxCollider>().Size = size;
    }

    /// <summary>The door swings out on "open" (1 s) and shut on "close" (0.6 s).</summary>
    private static AnimatorController DoorController(GameWorld w) => w.Services.GetOrAdd(() =>
    {
        var c = new AnimatorController("CabinetDoor").AddTrigger(OpenTrigger).AddTrigger(CloseTrigger);
        // Two thirds of the swing (70 of 105 degrees) falls in the first 0.35 s, then the door
        // eases out. The held and closing clips begin at the same -105 degrees; change all three
        // together or the leaf jumps.
        var openClip = new AnimationClip("open").AddEulerRotation("Leaf", Interpolation.Smooth,
            (0f, Vector3.Zero), (0.35f, new Vector3(0, -70f, 0)), (1f, new Vector3(0, -105f, 0)));
        var openHeld = new AnimationClip("opened").AddEulerRotation("Leaf", Interpolation.Step, (0f, new Vector3(0, -105f, 0)));
        var closeClip = new AnimationClip("close").AddEulerRotation("Leaf", Interpolation.Smooth,
            (0f, new Vector3(0, -105f, 0)), (0.6f, Vector3.Zero));
        var closed = c.AddState("Closed");
        var opening = c.AddState("Opening", openClip);
        var open = c.AddState("Open", openHeld);
        var closing = c.AddState("Closing", closeClip);
        c.EntryState = closed;
        closed.AddTransition(opening).When(OpenTrigger);
        opening.AddTransition(open).AfterExitTime(1f);
        // Both moving states also accept the opposite trigger, so a door can be reversed in
        // mid-swing without first reaching Open or Closed.
        opening.AddTransition(closing).When(CloseTrigger);
        open.AddTransition(closing).When(CloseTrigger);
        closing.AddTransition(closed).AfterExitTime(1f);
        closing.AddTransition(opening).When(OpenTrigger);
        return new CabinetDoorControllerHolder(c);
    }).Controller;

    /// <summary>
    /// Wraps the controller in a type of its own, so that its entry in the services cannot be
    /// mistaken for another AnimatorController.
    /// </summary>
    private sealed record CabinetDoorControllerHolder(AnimatorController Controller);
}

/// <summary>A steam vent: a grated box in the wall, its puffs, its burst and the hazard zone in front of it.</summary>
public static class SteamVentContent
{
    /// <summary>
    /// The vent blows along its local +Z, so yaw must point it into the corridor. In side 0's arm,
    /// the vent at x = -1.15 gets yaw 90 and blows towards +X. The caller adds the returned
    /// component's object to the segment's activator.
    /// </summary>
    public static PressureDamage Build(GameWorld w, Transform parent, Vector3 position, float yaw)
    {
        var root = w.Objects.Create("SteamVent", parent);
        root.Transform.LocalPosition = position;
        root.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
        var r = root.AddComponent<MeshRenderer>();
        r.Mesh = ContentLibrary.Of(w).Mesh("SteamVent", () =>
        {
            var b = new MeshBuilder();
            b.BoxBetween(new(-0.22f, -0.15f, -0.05f), new(0.22f, 0.15f, 0.02f));
            for (int i = 0; i < 4; i++) b.Box(new Vector3(0, -0.1f + i * 0.065f, 0.03f), new Vector3(0.4f, 0.02f, 0.02f));
            return b.ToMesh("SteamVent");
        });
        r.Material = Surfaces.Rust(w);
        var vent = root.AddComponent<PressureDamage>();

        var puff = w.Objects.Create("Puff", root.Transform).AddComponent<ParticleEmitter>().ApplyPreset(ParticlePreset.Steam);
        puff.Transform.LocalPosition = new Vector3(0, 0, 0.08f);
        puff.Direction = Vector3.UnitZ;
        // These values follow ApplyPreset so that they override the preset. At constant speed a
        // puff travels about 0.7 m (0.6 × 1.2), while the burst below covers about 2.9 m (3.2 ×
        // 0.9), more than the 2.4 m corridor.
        puff.Rate = 6f;
        puff.Speed = 0.6f;
        puff.Lifetime = 1.2f;
        puff.Stop(clear: true);
        var burst = w.Objects.Create("Burst", root.Transform).AddComponent<ParticleEmitter>().ApplyPreset(ParticlePreset.Steam);
        burst.Transform.LocalPosition = new Vector3(0, 0, 0.08f);
        burst.Direction = Vector3.UnitZ;
        burst.Rate = 60f;
        burst.Speed = 3.2f;
        burst.Spread = 18f;
        burst.Lifetime = 0.9f;
        burst.StartSize = 0.25f;
        burst.EndSize = 1.1f;
        burst.Stop(clear: true);
        vent.pocetniPareParticles.Add(puff);
        vent.glavnePareParticles.Add(burst);

        // The zone the burst fills: across the corridor in front of the vent.
        var zone = w.Objects.Create("SteamZone", root.Transform);
        zone.Tag = DetekcijaUdaraPrepreka.SteamTag;
        // With the box size below, the zone reaches from 0.05 m to 2.35 m in front of the vent.
        // Segments mount vents 0.35 m up, so it spans heights of 0.15 m to 1.75 m above the floor.
        zone.Transform.LocalPosition = new Vector3(0, 0.6f, 1.2f);
        var box = zone.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(0.9f, 1.6f, 2.3f);
        // Kept inactive so that the corridor can be crossed unharmed until the zone is turned on;
        // the vent receives the whole object, not just the collider, to switch.
        zone.SetActive(false);
        vent.glavnePareCollider = zone;

        var source = root.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.SpatialBlend = 1f;
        source.MinDistance = 1.5f;
        source.MaxDistance = 16f;
        source.OutputGroup = w.Audio.Mixer.SFXGameplay;
        source.Enabled = false;
        vent.audioSource = source;
        var sounds = TakeshiSounds.For(w);
        vent.smallerSound = sounds.VentPuff;
        vent.biggerSound = sounds.VentBurst;
        return vent;
    }
}
