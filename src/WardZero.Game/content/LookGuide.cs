using WardZero.Engine.Core;
using WardZero.Engine.Rendering;

namespace WardZero.Game.Content;

/// <summary>
/// The look of the hospital at night: dim, fogged, flickering light. Scenes take their colours,
/// fog and lamp values from here so every chapter belongs to the same building.
/// </summary>
public static class LookGuide
{
    // Palette (linear 0–1).
    public static readonly Color Tile = new(0.74f, 0.75f, 0.69f);
    public static readonly Color TileGreenGrey = new(0.52f, 0.58f, 0.53f);
    public static readonly Color Plaster = new(0.70f, 0.69f, 0.61f);
    public static readonly Color DadoGreen = new(0.33f, 0.42f, 0.37f);
    public static readonly Color Rust = new(0.40f, 0.20f, 0.09f);
    public static readonly Color PaintedMetal = new(0.56f, 0.60f, 0.55f);
    public static readonly Color Gown = new(0.58f, 0.64f, 0.62f);
    public static readonly Color BloodDark = new(0.22f, 0.03f, 0.03f);
    public static readonly Color SkinPale = new(0.72f, 0.66f, 0.60f);
    public static readonly Color SkinDead = new(0.55f, 0.56f, 0.53f);
    public static readonly Color Hair = new(0.035f, 0.03f, 0.028f);
    public static readonly Color EyeSocket = new(0.008f, 0.006f, 0.006f);
    public static readonly Color CoatWhite = new(0.78f, 0.78f, 0.74f);

    /// <summary>Old tungsten: the warm lamps of wards and offices.</summary>
    public static readonly Color LampWarm = new(1f, 0.78f, 0.52f);

    /// <summary>Failing fluorescent tubes: corridors, the lift, the maze.</summary>
    public static readonly Color LampCold = new(0.72f, 0.86f, 0.95f);

    /// <summary>Emergency red (brake light, alarms).</summary>
    public static readonly Color Emergency = new(1f, 0.12f, 0.08f);

    // Atmosphere.
    public static readonly Color Fog = new(0.022f, 0.026f, 0.03f);
    public const float FogDensity = 0.11f;
    /// <summary>Lighter fog for long corridors, so the far end fades instead of vanishing.</summary>
    public const float CorridorFogDensity = 0.075f;
    public static readonly Color Ambient = new(0.045f, 0.05f, 0.06f);
    public static readonly Color Background = new(0.01f, 0.011f, 0.014f);

    // Lamps.
    public const float CeilingLampIntensity = 1.6f;
    public const float CeilingLampRange = 7f;
    public const float DeskLampIntensity = 1.1f;
    public const float DeskLampRange = 3.5f;
    public const float TubeIntensity = 1.3f;
    public const float TubeRange = 6f;
    /// <summary>Emission of a lit lamp panel (times the lamp colour).</summary>
    public const float PanelEmission = 1.4f;
    public const float FlashlightIntensity = 2.2f;
    public const float FlashlightRange = 11f;
    public const float FlashlightAngle = 55f;

    /// <summary>Sets a scene's fog, ambient light and camera background to the house look.</summary>
    public static void Apply(GameWorld world, Camera? camera = null, float fogDensity = FogDensity)
    {
        var r = world.Rendering;
        r.FogEnabled = true;
        r.FogColor = Fog;
        r.FogDensity = fogDensity;
        r.Ambient = Ambient;
        if (camera is not null) camera.Background = Background;
    }
}

/// <summary>The shared surfaces, one instance per world (changing one changes every user).</summary>
public static class Surfaces
{
    public static Material Make(GameWorld world, string name, TextureKind kind, int seed = 1, int size = 256, Color? color = null)
    {
        var lib = ContentLibrary.Of(world);
        return lib.Material($"{name}#{kind}#{seed}#{size}", () => new Material(name)
        {
            Texture = lib.Texture(kind, seed, size),
            TextureScale = 1f / Textures.MetresCovered(kind),
            Color = color ?? Color.White,
        });
    }

    public static Material FloorTiles(GameWorld w) => Make(w, "FloorTiles", TextureKind.FloorTiles, 1, 256);
    public static Material WardWall(GameWorld w) => Make(w, "WardWall", TextureKind.WallPlaster, 1, 512);
    public static Material Ceiling(GameWorld w) => Make(w, "Ceiling", TextureKind.Plaster, 2, 256, new Color(0.7f, 0.7f, 0.68f));
    public static Material Rust(GameWorld w) => Make(w, "Rust", TextureKind.Rust, 1, 128);
    public static Material PaintedMetal(GameWorld w) => Make(w, "PaintedMetal", TextureKind.PaintedMetal, 1, 128);
    public static Material WhiteMetal(GameWorld w) => Make(w, "WhiteMetal", TextureKind.PaintedMetal, 3, 128, new Color(1.15f, 1.12f, 1.05f));
    public static Material Wood(GameWorld w) => Make(w, "Wood", TextureKind.Wood, 1, 128);
    public static Material Paper(GameWorld w) => Make(w, "Paper", TextureKind.Paper, 1, 256);
    public static Material Cloth(GameWorld w) => Make(w, "Cloth", TextureKind.Cloth, 1, 128);
    public static Material Sheet(GameWorld w) => Make(w, "Sheet", TextureKind.Cloth, 2, 128, new Color(1.15f, 1.12f, 1.05f));
    public static Material Concrete(GameWorld w) => Make(w, "Concrete", TextureKind.Concrete, 1, 128);

    /// <summary>The textures of the standard surfaces, for <see cref="ContentLibrary.Prewarm"/>.</summary>
    public static readonly (TextureKind, int, int)[] Standard =
    [
        (TextureKind.WallPlaster, 1, 512), (TextureKind.FloorTiles, 1, 256), (TextureKind.Plaster, 2, 256),
        (TextureKind.PaintedMetal, 1, 128), (TextureKind.PaintedMetal, 3, 128), (TextureKind.PaintedMetal, 5, 256),
        (TextureKind.Rust, 1, 128), (TextureKind.Wood, 1, 128), (TextureKind.Cloth, 1, 128), (TextureKind.Cloth, 2, 128),
        (TextureKind.Grime, 1, 256),
    ];

    public static Material Grime(GameWorld w)
    {
        var lib = ContentLibrary.Of(w);
        return lib.Material("Grime", () => new Material("Grime")
        {
            Texture = lib.Texture(TextureKind.Grime, 1, 256),
            TextureScale = 1f / 1.5f,
            Transparent = true,
        });
    }

    /// <summary>A flat colour, no texture (small parts, dark recesses).</summary>
    public static Material Flat(GameWorld w, string name, Color color, bool unlit = false) =>
        ContentLibrary.Of(w).Material($"flat:{name}", () => new Material(name) { Color = color, Unlit = unlit });

    /// <summary>A glowing panel (lamp diffusers, displays); each lamp gets its own instance so it can flicker alone.</summary>
    public static Material LampPanel(Color color, float intensity = LookGuide.PanelEmission) =>
        new("LampPanel") { Color = color, Emission = color, EmissionIntensity = intensity };
}
