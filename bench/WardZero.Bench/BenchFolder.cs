using WardZero.Engine.Core;
using WardZero.Engine.Input;

namespace WardZero.Bench;

/// <summary>
/// A throw-away folder under the temporary directory for a benchmark's worlds (their preferences
/// and state), removed again at cleanup.
/// </summary>
internal sealed class BenchFolder
{
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "ward-zero-bench-" + Guid.NewGuid().ToString("N"));

    /// <summary>A quiet, seeded world keeping its files in <paramref name="name"/> below the folder.</summary>
    public GameWorld NewWorld(string name = "", IInputBackend? input = null) => new(new WorldOptions
    {
        DataDirectory = Path.Combine(Root, name, "data"),
        StateDirectory = Path.Combine(Root, name, "state"),
        Seed = 1,
        LogToConsole = false,
        InputBackend = input,
    });

    public void Delete()
    {
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}
