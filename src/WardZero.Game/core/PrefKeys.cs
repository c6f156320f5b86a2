using WardZero.Engine.Storage;

namespace WardZero.Game.Core;

/// <summary>Every preference key the game uses, in one place.</summary>
public static class PrefKeys
{
    public const string PlayerStats = "PlayerStats";
    /// <summary>Where an unreadable "PlayerStats" text is kept, once, before anything overwrites it.</summary>
    public const string PlayerStatsDamaged = "PlayerStats_damaged";
    public const string Difficulty = "difficulty";
    public const string XpReward = "xpReward";
    public const string CoinsReward = "coinsReward";
    public const string ElixirReward = "elixirReward";
    public const string IsItJourney = "isItJourney";
    public const string PlayerFirstName = "PlayerFirstName";
    public const string PlayerLastName = "PlayerLastName";
    public const string FirstRun = "FirstRun";
    public const string SkipIntro = "SkipIntro";
    public const string PapersStatesLocal = "PapersStatesLocal";
    public const string NewPaperFormat = "NewPaper_{0}";
    public const string Notifications = "notifications";
    public const string AskedNotifications = "asked_notifications";
    /// <summary>The player's answer to "may the game show desktop reminders": 1 yes, 0 no; absent until asked.</summary>
    public const string NotificationConsent = "NotificationConsent";
    /// <summary>Reminders waiting while the game is closed, "1001@ticks@1;…" (id, local fire time, handed to the session timer).</summary>
    public const string KeptReminders = "KeptReminders";
    public const string Music = "Music";
    public const string Sfx = "SFX";
    public const string LookSensitivity = "LookSensitivity";
    public const string AutoDetect = "AutoDetect";
    public const string NativeWidth = "NativeWidth";
    public const string NativeHeight = "NativeHeight";
    public const string QualityTierDetected = "QualityTierDetected";
    public const string QualityTierSet = "QualityTierSet";
    public const string LastResetCheckTicks = "LastResetCheckTicks";
    public const string AdUsageFormat = "AdUsage_{0}";
    /// <summary>Overrides the configured rewarded ad unit id (absent: the built-in default).</summary>
    public const string RewardedAdUnitId = "RewardedAdUnitId";
    /// <summary>Developer setting for the local ad service: 0 or absent normal, 1 no advert to fill, 2 every load fails.</summary>
    public const string DevRewardedAds = "DevRewardedAds";
    /// <summary>Whether the player agreed to personalised ads (1), refused (0); absent until asked.</summary>
    public const string AdConsent = "AdConsentPersonalized";
    /// <summary>1 when the touch controls are shown on a desktop (also the --touch switch).</summary>
    public const string TouchControls = "TouchControls";
    /// <summary>The player's options: field of view (degrees), head bob and camera shake (1 on, 0 off), mouse invert (1 inverted).</summary>
    public const string FieldOfView = "FieldOfView";
    public const string HeadBob = "HeadBob";
    public const string CameraShake = "CameraShake";
    public const string InvertMouse = "InvertMouse";
    /// <summary>The player's overall volume, linear 0..1 (absent: 1).</summary>
    public const string PlayerVolume = "PlayerVolume";
    /// <summary>1 when the window covers the screen.</summary>
    public const string Fullscreen = "Fullscreen";
    /// <summary>The rebound keys, "Forward=W;Back=S;…" (absent: the default keys).</summary>
    public const string KeyBindings = "KeyBindings";
    /// <summary>1 in a development build: the options show the test notification button (absent: off).</summary>
    public const string DevelopmentBuild = "DevelopmentBuild";
    /// <summary>1: no camera shake, head bob, sway, blur or fall (absent or 0: off).</summary>
    public const string ReducedMotion = "ReducedMotion";
    /// <summary>0: lamps may flicker fast; absent or 1: flicker is kept below three blinks a second.</summary>
    public const string FlashSafe = "FlashSafe";
    /// <summary>1: captions for the sounds that matter; 0: none; absent: shown while sound effects are switched off.</summary>
    public const string Captions = "Captions";

    public static string NewPaper(int index) => string.Format(System.Globalization.CultureInfo.InvariantCulture, NewPaperFormat, index);
    public static string AdUsage(string typeName) => string.Format(System.Globalization.CultureInfo.InvariantCulture, AdUsageFormat, typeName);

    /// <summary>"difficulty" as every reader uses it: 1 Easy, 2 Medium, 3 Hard; anything else reads as 1.</summary>
    public static int ReadDifficulty(PreferenceStore prefs)
    {
        int d = prefs.GetInt(Difficulty, 0);
        return d is >= 1 and <= 3 ? d : 1;
    }

    /// <summary>A base reward handed to the result screen; damaged negative values read as 0.</summary>
    public static int ReadReward(PreferenceStore prefs, string key) => Math.Max(0, prefs.GetInt(key, 0));

    /// <summary>The look-sensitivity slider's default (1..10) when the player never moved it.</summary>
    public const float DefaultLookSensitivity = 5f;

    /// <summary>
    /// The touch look sensitivity the chapter camera uses: 5 at slider value 1, 15 at 10, from
    /// "LookSensitivity" (slider default when absent; damaged values are clamped).
    /// </summary>
    public static float ReadLookSensitivity(PreferenceStore prefs)
    {
        float v = prefs.GetFloat(LookSensitivity, DefaultLookSensitivity);
        if (!float.IsFinite(v)) v = DefaultLookSensitivity;
        return 5f + 10f * Math.Clamp((v - 1f) / 9f, 0f, 1f);
    }

    public static bool ReadIsJourney(PreferenceStore prefs) => prefs.GetInt(IsItJourney, 0) == 1;
}
