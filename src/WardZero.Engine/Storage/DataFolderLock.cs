using System.Globalization;
using System.Text;

namespace WardZero.Engine.Storage;

/// <summary>
/// The claim of one running game on its data folder, held for the whole run: a second game started
/// on the same folder finds it and must not play on the same profile. The claim is an exclusive
/// lock on a small file in the folder, which the operating system drops when the process ends in
/// any way, so a run that crashed leaves a file behind but never a claim.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "ward-zero.lock";

    private readonly FileStream stream;

    private DataFolderLock(FileStream stream, string path)
    {
        this.stream = stream;
        FilePath = path;
    }

    public string FilePath { get; }

    public enum Outcome
    {
        /// <summary>This run holds the folder.</summary>
        Acquired,
        /// <summary>Another running game holds it; <c>holder</c> says which, when it could be read.</summary>
        HeldElsewhere,
        /// <summary>The folder cannot hold a lock file (it cannot be made or written): nothing else can claim it either.</summary>
        Unavailable,
    }

    /// <summary>Claims <paramref name="folder"/> (made when missing).</summary>
    public static Outcome TryAcquire(string folder, out DataFolderLock? held, out string? holder)
    {
        held = null;
        holder = null;
        var path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Outcome.Unavailable;
        }
        FileStream? fs = null;
        try
        {
            fs = Open(path, FileAccess.ReadWrite) ?? Open(path, FileAccess.Read);
            if (fs is null) return Outcome.Unavailable;
            WriteHolder(path);
            held = new DataFolderLock(fs, path);
            return Outcome.Acquired;
        }
        catch (IOException)
        {
            fs?.Dispose();
            holder = ReadHolder(path);
            return Outcome.HeldElsewhere;
        }
    }

    private static FileStream? Open(string path, FileAccess access)
    {
        try
        {
            // An exclusive share is an exclusive lock on the file for as long as it stays open.
            return new FileStream(path, access == FileAccess.Read ? FileMode.Open : FileMode.OpenOrCreate, access, FileShare.None);
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
        catch (FileNotFoundException)
        {
            return null;
        }
    }

    // Who holds the lock is written beside it: the locked file itself cannot be read by others.
    private static string HolderPath(string path) => path + ".owner";

    private static void WriteHolder(string path)
    {
        try
        {
            File.WriteAllText(HolderPath(path), string.Create(CultureInfo.InvariantCulture, $"{Environment.ProcessId}\n"), Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private static string? ReadHolder(string path)
    {
        try
        {
            var line = File.ReadAllText(HolderPath(path)).Trim();
            return int.TryParse(line, NumberStyles.None, CultureInfo.InvariantCulture, out int pid) ? $"process {pid}" : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public void Dispose() => stream.Dispose();
}
