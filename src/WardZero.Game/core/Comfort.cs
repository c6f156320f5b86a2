using WardZero.Engine.Core;
using WardZero.Engine.Storage;

namespace WardZero.Game.Core;

/// <summary>
/// The player's comfort switches, read where they apply so a change takes effect at once.
/// Reduced motion (off unless chosen): no camera shake, head bob, breathing sway or death blur, and the
/// death camera cuts to the floor instead of falling. Flash-safe (on unless switched off): failing lamps
/// blink slower than three times a second and hold each dark moment steady. Captions: the sounds
/// that matter told on screen; until the player chooses, they are shown exactly while the sound
/// effects are switched off, so a player who hears the game sees nothing new.
/// </summary>
public static class Comfort
{
    /// <summary>Below three flashes a second: the shortest whole dark-and-lit blink of a lamp, in seconds.</summary>
    public const float SafeBlinkPeriod = 0.36f;

    public static bool ReducedMotion(PreferenceStore prefs) => prefs.GetInt(PrefKeys.ReducedMotion, 0) == 1;
    public static bool FlashSafe(PreferenceStore prefs) => prefs.GetInt(PrefKeys.FlashSafe, 1) != 0;

    public static bool Captions(PreferenceStore prefs) =>
        prefs.HasKey(PrefKeys.Captions) ? prefs.GetInt(PrefKeys.Captions, 0) != 0 : prefs.GetInt(PrefKeys.Sfx, 0) == 1;

    public static bool ReducedMotion(GameWorld world) => ReducedMotion(world.Preferences);
    public static bool FlashSafe(GameWorld world) => FlashSafe(world.Preferences);
}
