using WardZero.Engine.UI;

namespace WardZero.Game.Chapters.Common;

// What a chapter's controller offers the ability bar. Each chapter implements only the hooks that
// apply to it; the bar, the shield, the glow and the skills work in every chapter without any.

/// <summary>A chapter with a countdown: the Time ability adds seconds to it.</summary>
public interface ICountdownChapter
{
    /// <summary>The countdown's text (it flashes green when time is added); null when it has none on screen.</summary>
    Text? CountdownText { get; }

    void AddTime(float seconds);
}

/// <summary>A chapter run at a set pace (the Runner): the Time ability slows the run for a while instead.</summary>
public interface ISlowableRun
{
    /// <summary>Slows the run to <paramref name="factor"/> of its starting speed; 1 brings it back.</summary>
    void SlowRun(float factor);
}

/// <summary>A chapter with help of its own while Hints runs (the maze's map marks, the lift's puzzle hints).</summary>
public interface IHintsChapter
{
    void ShowHints(bool on);
}

/// <summary>
/// The ability and skill tables are indexed by a stored level 1-5. A profile may hold 0 (old
/// profiles) or more than 5 (a copy from elsewhere); play uses the nearest level in the table and
/// the stored value stays as it is.
/// </summary>
public static class LevelTable
{
    public const int MinLevel = 1, MaxLevel = 5;

    public static int Clamp(int level) => Math.Clamp(level, MinLevel, MaxLevel);

    public static float At(IReadOnlyList<float> table, int level) =>
        table.Count == 0 ? 0f : table[Math.Clamp(level, 1, table.Count) - 1];
}
