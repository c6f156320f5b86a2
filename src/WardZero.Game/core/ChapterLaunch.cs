using WardZero.Engine.Core;
using WardZero.Engine.Storage;

namespace WardZero.Game.Core;

/// <summary>
/// How a chapter was launched: its difficulty (1 Easy, 2 Medium, 3 Hard), the base rewards the
/// result screen pays from, and whether it is part of a journey. The gallery hands it over in the
/// world's services; the hand-off preference keys are written too, for what reads them, and a
/// scene opened without a launch (straight from the command line) reads them back.
/// </summary>
public sealed record ChapterLaunch(int Difficulty, int XpReward, int CoinsReward, int ElixirReward, bool IsJourney)
{
    /// <summary>Values a damaged store or a careless caller may give are made safe: difficulty 1..3 (else 1), rewards at least 0.</summary>
    public ChapterLaunch Checked() => this with
    {
        Difficulty = Difficulty is >= 1 and <= 3 ? Difficulty : 1,
        XpReward = Math.Max(0, XpReward),
        CoinsReward = Math.Max(0, CoinsReward),
        ElixirReward = Math.Max(0, ElixirReward),
    };

    /// <summary>The launch of the chapter in <paramref name="world"/>: the one handed over, else the stored keys.</summary>
    public static ChapterLaunch Current(GameWorld world) =>
        world.Services.TryGet<Holder>()?.Launch ?? FromPreferences(world.Preferences);

    /// <summary>Hands a launch to the next chapter scene and writes the hand-off keys.</summary>
    public static void Hand(GameWorld world, ChapterLaunch launch)
    {
        launch = launch.Checked();
        world.Services.GetOrAdd(() => new Holder()).Launch = launch;
        var prefs = world.Preferences;
        prefs.SetInt(PrefKeys.Difficulty, launch.Difficulty);
        prefs.SetInt(PrefKeys.XpReward, launch.XpReward);
        prefs.SetInt(PrefKeys.CoinsReward, launch.CoinsReward);
        prefs.SetInt(PrefKeys.ElixirReward, launch.ElixirReward);
        prefs.SetInt(PrefKeys.IsItJourney, launch.IsJourney ? 1 : 0);
        prefs.Save();
    }

    public static ChapterLaunch FromPreferences(PreferenceStore prefs) => new(
        PrefKeys.ReadDifficulty(prefs),
        PrefKeys.ReadReward(prefs, PrefKeys.XpReward),
        PrefKeys.ReadReward(prefs, PrefKeys.CoinsReward),
        PrefKeys.ReadReward(prefs, PrefKeys.ElixirReward),
        PrefKeys.ReadIsJourney(prefs));

    private sealed class Holder
    {
        public ChapterLaunch? Launch;
    }
}
