using WardZero.Engine.Core;
using WardZero.Game.Core;
using WardZero.Game.Progression;

namespace WardZero.Game.Stores;

/// <summary>An amount of one kept number (coins, an elixir, a charge, a level …).</summary>
public readonly record struct Amount(ProgressValue Value, int Count);

/// <summary>
/// Where every purchase pays and charges. An exchange is all or nothing: every cost is checked,
/// then the costs, the gains and any other profile change that comes with them (a multiplier's end)
/// are written together in one save, so a kill at any moment leaves the profile either before the
/// purchase or after it.
/// </summary>
public interface IPurse
{
    int Balance(ProgressValue value);

    /// <summary>Takes <paramref name="costs"/>, adds <paramref name="gains"/> and applies <paramref name="write"/> in one save; false and nothing changed when a cost is not covered.</summary>
    bool TryExchange(IReadOnlyList<Amount> costs, IReadOnlyList<Amount> gains, Action<PlayerStats>? write = null);
}

/// <summary>The purse of a world: its <see cref="PlayerProgress"/> (the header follows its changes and counts).</summary>
public sealed class ProgressPurse(PlayerProgress progress) : IPurse
{
    public static ProgressPurse Of(GameWorld world) => new(PlayerProgress.Of(world));

    public int Balance(ProgressValue value) => progress.Get(value);

    public bool TryExchange(IReadOnlyList<Amount> costs, IReadOnlyList<Amount> gains, Action<PlayerStats>? write = null) =>
        progress.Exchange(costs.Select(c => (c.Value, c.Count)).ToArray(), gains.Select(g => (g.Value, g.Count)).ToArray(), write);
}

/// <summary>Elixir colours by their index (0 red … 3 yellow), as the stores number them.</summary>
public static class ElixirIndex
{
    public static bool IsColour(int index) => index is >= 0 and <= 3;

    public static ProgressValue Value(int index) => IsColour(index)
        ? ((Elixir)index).Value()
        : throw new ArgumentOutOfRangeException(nameof(index), index, "An elixir colour is 0..3.");

    public static string Name(int index) => ((Elixir)index).Name();
}

/// <summary>The numbers of the abilities and skills as purse values.</summary>
public static class Kept
{
    public static ProgressValue Charges(Ability a) => ProgressValue.TimeCharges + (int)a;
    public static ProgressValue Level(Ability a) => ProgressValue.TimeLevel + (int)a;
    public static ProgressValue Level(Skill s) => ProgressValue.SpeedSkill + (int)s;
}
