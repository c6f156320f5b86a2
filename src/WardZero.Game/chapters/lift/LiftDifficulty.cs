namespace WardZero.Game.Chapters.Lift;

/// <summary>
/// Everything the Lift's difficulty changes, in one row per level: the countdown, the steam vents
/// per burst, the lockpick's zone and needle, the colour sequence's rounds, the lever panel's size
/// and the pipe board's size. A stored difficulty outside 1..3 plays as Easy.
/// </summary>
public sealed record LiftDifficulty(
    int Level,
    float trajanjeIgre,
    int kolikoPare,
    float LockpickColliderDepth,
    float LockpickVisualScale,
    float PointerSpeed,
    float LockpickHalfWidth,
    float dizi_bar,
    int brojRundi,
    LeverPanelSize Levers,
    float PipeDepth)
{
    public static readonly LiftDifficulty Easy = new(1, 160f, 1, 0.048f, 0.95f, 1f, 0.025f, 33f, 3, LeverPanelSize.Easy, 0.1058f);
    public static readonly LiftDifficulty Medium = new(2, 150f, 2, 0.037f, 0.7f, 0.8f, 0.018f, 25f, 4, LeverPanelSize.Medium, 0.164f);
    public static readonly LiftDifficulty Hard = new(3, 140f, 3, 0.03f, 0.56f, 0.6f, 0.0145f, 20f, 5, LeverPanelSize.Hard, 0.227f);

    public static LiftDifficulty For(int difficulty) => difficulty switch
    {
        2 => Medium,
        3 => Hard,
        _ => Easy,
    };

    public bool gameEasy => Level == 1;
    public bool gameMid => Level == 2;
    public bool gameHard => Level == 3;
}

/// <summary>The lever panel of a difficulty: how many switches, and the bulbs to light (the target).</summary>
public sealed record LeverPanelSize(int Switches, int Target, (int Min, int MaxExclusive)[] Ranges)
{
    private static readonly (int, int)[] EasyRanges = [(1, 3), (2, 5), (3, 6), (4, 7), (1, 4)];

    public static readonly LeverPanelSize Easy = new(5, 10, EasyRanges);
    public static readonly LeverPanelSize Medium = new(7, 14, [.. EasyRanges, (1, 3), (1, 3)]);
    public static readonly LeverPanelSize Hard = new(10, 20, [.. EasyRanges, (1, 3), (1, 3), (1, 4), (2, 5), (2, 5)]);
}
