namespace WardZero.Engine.Core;

/// <summary>Info, warning and error lines to standard error and to a log file; counts errors.</summary>
public sealed class Log : IDisposable
{
    private readonly bool toConsole;
    private StreamWriter? file;
    private readonly List<string> recent = [];

    internal Log(string directory, bool toConsole)
    {
        this.toConsole = toConsole;
        Directory = directory;
    }

    public string Directory { get; }
    public int ErrorCount { get; private set; }
    public int WarningCount { get; private set; }

    /// <summary>The last lines logged (at most 200), newest last; tests read them.</summary>
    public IReadOnlyList<string> Recent => recent;

    public void Info(string message) => Write("info", message);
    public void Warning(string message) { WarningCount++; Write("warn", message); }
    public void Error(string message) { ErrorCount++; Write("error", message); }
    public void Exception(Exception e, string context) => Error($"{context}: {e}");

    private void Write(string level, string message)
    {
        var line = $"[{level}] {message}";
        if (recent.Count == 200) recent.RemoveAt(0);
        recent.Add(line);
        if (toConsole) Console.Error.WriteLine(line);
        try
        {
            if (file is null)
            {
                System.IO.Directory.CreateDirectory(Directory);
                file = new StreamWriter(Path.Combine(Directory, "ward-zero.log"), append: false) { AutoFlush = true };
            }
            file.WriteLine(line);
        }
        catch (IOException)
        {
            // A log that cannot be written must never stop the game.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    public void Dispose()
    {
        file?.Dispose();
        file = null;
    }
}
