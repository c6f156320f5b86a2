using System.Globalization;
using WardZero.Engine.Core;
using WardZero.Engine.Rendering;
using WardZero.Engine.Storage;
using WardZero.Game.Core;
using WardZero.Game.Player;

namespace WardZero.Game.Options;

/// <summary>
/// The player's own settings as the preference store keeps them, and where they take effect: the
/// world (volume, keys, full screen) when the game starts and whenever one changes, and the shared
/// player rig (look speed, invert, field of view, head bob, camera shake) when a chapter builds it.
/// Damaged stored values read as their defaults or are clamped into range.
/// </summary>
public static class PlayerOptions
{
    public const float DefaultFieldOfView = 62f;
    public const float MinFieldOfView = 50f;
    public const float MaxFieldOfView = 90f;

    public static float ReadFieldOfView(PreferenceStore prefs)
    {
        float v = prefs.GetFloat(PrefKeys.FieldOfView, DefaultFieldOfView);
        return float.IsFinite(v) ? Math.Clamp(v, MinFieldOfView, MaxFieldOfView) : DefaultFieldOfView;
    }

    /// <summary>A chapter's field of view with the player's choice: its own framing moved by how far the player moved the default.</summary>
    public static float ChapterFieldOfView(PreferenceStore prefs, float chapterFieldOfView) =>
        chapterFieldOfView + ReadFieldOfView(prefs) - DefaultFieldOfView;

    public static bool ReadHeadBob(PreferenceStore prefs) => prefs.GetInt(PrefKeys.HeadBob, 1) != 0;
    public static bool ReadCameraShake(PreferenceStore prefs) => prefs.GetInt(PrefKeys.CameraShake, 1) != 0;
    public static bool ReadInvertMouse(PreferenceStore prefs) => prefs.GetInt(PrefKeys.InvertMouse, 0) == 1;
    public static bool ReadFullscreen(PreferenceStore prefs) => prefs.GetInt(PrefKeys.Fullscreen, 0) == 1;

    public static float ReadPlayerVolume(PreferenceStore prefs)
    {
        float v = prefs.GetFloat(PrefKeys.PlayerVolume, 1f);
        return float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;
    }

    /// <summary>The look-sensitivity slider value as stored: 1..10 in steps of a half (halves to even).</summary>
    public static float RoundSensitivity(float v) =>
        float.IsFinite(v) ? Math.Clamp(MathF.Round(v * 2f, MidpointRounding.ToEven) / 2f, 1f, 10f) : PrefKeys.DefaultLookSensitivity;

    public static float ReadSensitivitySlider(PreferenceStore prefs)
    {
        float v = prefs.GetFloat(PrefKeys.LookSensitivity, PrefKeys.DefaultLookSensitivity);
        return float.IsFinite(v) ? Math.Clamp(v, 1f, 10f) : PrefKeys.DefaultLookSensitivity;
    }

    /// <summary>"Look sensitivity: 7.5"; the top of the range reads "10".</summary>
    public static string SensitivityLabel(float v) =>
        "Look sensitivity: " + (v >= 10f ? "10" : v.ToString("0.0", CultureInfo.InvariantCulture));

    /// <summary>Puts the stored volume, keys and window mode into force; called once at start-up.</summary>
    public static void ApplyToWorld(GameWorld world)
    {
        var prefs = world.Preferences;
        world.Audio.Mixer.PlayerVolume = ReadPlayerVolume(prefs);
        world.Input.Bindings.Load(prefs.GetString(PrefKeys.KeyBindings, ""));
        world.Rendering.Fullscreen = ReadFullscreen(prefs);
    }

    /// <summary>The player's look and comfort settings on a chapter's rig, as it is built.</summary>
    public static void ApplyToRig(PreferenceStore prefs, CameraController look, FirstPersonController body, CameraBreathing breathing)
    {
        look.invertY = ReadInvertMouse(prefs);
        body.headBob = ReadHeadBob(prefs);
        // Without shakes the camera keeps its calm breathing: hits never raise it above that.
        breathing.amplitudeCap = ReadCameraShake(prefs) ? float.PositiveInfinity : breathing.data.amplitude;
    }
}
