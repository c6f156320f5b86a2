using System.Globalization;

namespace WardZero.Engine.Core;

/// <summary>
/// Info, warning and error lines to standard error and to <c>ward-zero.log</c> in the state folder
/// (the previous run's file is kept as <c>ward-zero.previous.log</c>); counts errors for the status
/// file. A log that cannot be written never stops the game: it falls back to a file of its own when
/// another process holds the usual one, and otherwise keeps only the console and <see cref="Recent"/>.
/// Safe to call from any thread.
/// </summary>
public sealed class Log : IDisposable
{
    public const string FileName = "ward-zero.log";
    private const int RecentCapacity = 200;

    private readonly bool toConsole;
    private readonly TimeProvider clock;
    private readonly Lock gate = new();
    private readonly Queue<string> recent = new();
    private StreamWriter? file;
    private bool fileFailed;
    private int errorCount;
    private int warningCount;

    internal Log(string directory, bool toConsole, TimeProvider? clock = null)
    {
        this.toConsole = toConsole;
        this.clock = clock ?? TimeProvider.System;
        Directory = directory;
    }

    public string Directory { get; }

    /// <summary>The file lines go to, once the first line was written (null before, or when none could be opened).</summary>
    public string? FilePath { get; private set; }

    public int ErrorCount => Volatile.Read(ref errorCount);
    public int WarningCount => Volatile.Read(ref warningCount);

    /// <summary>The last lines logged (at most 200), newest last, without time stamps; tests read them.</summary>
    public IReadOnlyList<string> Recent
    {
        get { lock (gate) return recent.ToArray(); }
    }

    public void Info(string message) => Write("info", message);

    public void Warning(string message)
    {
        Interlocked.Increment(ref warningCount);
        Write("warn", message);
    }

    public void Error(string message)
    {
        Interlocked.Increment(ref errorCount);
        Write("error", message);
    }

    public void Exception(Exception e, string context) => Error($"{context}: {e}");

    private void Write(string level, string message)
    {
        var line = $"[{level}] {message}";
        lock (gate)
        {
            if (recent.Count == RecentCapacity) recent.Dequeue();
            recent.Enqueue(line);
            if (toConsole) Console.Error.WriteLine(line);
            var writer = OpenFile();
            if (writer is null) return;
            try
            {
                writer.Write(clock.GetUtcNow().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
                writer.Write(' ');
                writer.WriteLine(line);
            }
            catch (IOException) { CloseAfterFailure(); }
            catch (ObjectDisposedException) { CloseAfterFailure(); }
        }
    }

    private StreamWriter? OpenFile()
    {
        if (file is not null || fileFailed) return file;
        try
        {
            System.IO.Directory.CreateDirectory(Directory);
            var path = Path.Combine(Directory, FileName);
            if (TryOpen(path, rotate: true) is { } w) return Use(w, path);
            // Another world or process writes the usual file: take one of our own beside it.
            path = Path.Combine(Directory, $"ward-zero.{Environment.ProcessId}.{Guid.NewGuid().ToString("N")[..8]}.log");
            if (TryOpen(path, rotate: false) is { } w2) return Use(w2, path);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        fileFailed = true;
        if (toConsole) Console.Error.WriteLine($"[warn] the log file in {Directory} cannot be written; logging to the console only");
        return null;
    }

    private StreamWriter Use(StreamWriter w, string path)
    {
        file = w;
        FilePath = path;
        return w;
    }

    private static StreamWriter? TryOpen(string path, bool rotate)
    {
        try
        {
            // Exclusive: two writers on one file would interleave and truncate each other.
            var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            if (rotate && fs.Length > 0)
            {
                try
                {
                    using var previous = new FileStream(Path.Combine(Path.GetDirectoryName(path)!, "ward-zero.previous.log"), FileMode.Create, FileAccess.Write);
                    fs.CopyTo(previous);
                }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
            }
            fs.SetLength(0);
            fs.Position = 0;
            return new StreamWriter(fs) { AutoFlush = true };
        }
        catch (IOException) { return null; }
    }

    private void CloseAfterFailure()
    {
        try { file?.Dispose(); }
        catch (IOException) { }
        file = null;
        fileFailed = true;
    }

    public void Dispose()
    {
        lock (gate)
        {
            try { file?.Dispose(); }
            catch (IOException) { }
            file = null;
            fileFailed = true;
        }
    }
}
