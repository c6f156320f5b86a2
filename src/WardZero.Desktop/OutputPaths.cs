using System.Runtime.InteropServices;
using System.Text;

namespace WardZero.Desktop;

/// <summary>
/// Checks of the paths on the command line, made before anything runs so that a bad one ends the
/// start with a clear message (exit 2) rather than a stack trace after the whole run, and the
/// atomic write of an output file.
/// </summary>
internal static partial class OutputPaths
{
    private const int MaxPathBytes = 4095;
    private const int MaxNameBytes = 255;

    /// <summary>The data folder: a folder, or a place one can be made. Whether it can be written is told in game.</summary>
    public static void CheckDataFolder(string? path)
    {
        if (path is null) return;
        var full = FullPath("--data-dir", path);
        if (File.Exists(full) || (Exists(full) && !Directory.Exists(full)))
        {
            throw new CommandLineException($"--data-dir: '{path}' is a file, not a folder.");
        }
    }

    /// <summary>
    /// A file the run writes when it ends (--status): a regular file or none yet, in a folder the
    /// run can write. A folder, a device or any other special file is refused.
    /// </summary>
    public static void CheckOutputFile(string option, string? path)
    {
        if (path is null) return;
        var full = FullPath(option, path);
        if (Directory.Exists(full)) throw new CommandLineException($"{option}: '{path}' is a folder; give a file name.");
        if (Exists(full) && !IsRegularFile(full)) throw new CommandLineException($"{option}: '{path}' is not a regular file (a device or another special file); give a file name.");
        var dir = Path.GetDirectoryName(full)!;
        var probe = Path.Combine(dir, $".{Path.GetFileName(full)}.{Environment.ProcessId}.probe");
        try
        {
            Directory.CreateDirectory(dir);
            using (File.Create(probe)) { }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new CommandLineException($"{option}: '{path}' cannot be written ({e.Message}).");
        }
        finally
        {
            TryDelete(probe);
        }
    }

    /// <summary>
    /// Writes <paramref name="path"/> through a temporary file beside it, renamed over it once
    /// complete, so a reader never sees half a file; the temporary file never outlives a failure.
    /// A target that is not a regular file is refused: a rename would replace it.
    /// </summary>
    public static void WriteAtomically(string path, Action<Stream> write)
    {
        var full = Path.GetFullPath(path);
        if (Exists(full) && !IsRegularFile(full)) throw new IOException($"'{path}' is not a regular file.");
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = $"{full}.{Environment.ProcessId}.tmp";
        try
        {
            using (var stream = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }
            File.Move(tmp, full, overwrite: true);
        }
        finally
        {
            TryDelete(tmp);
        }
    }

    private static string FullPath(string option, string path)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new CommandLineException($"{option} needs a path (got an empty value).");
        if (path.Contains('\0', StringComparison.Ordinal)) throw new CommandLineException($"{option}: the path holds a NUL character.");
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new CommandLineException($"{option}: '{path}' is not a usable path ({e.Message}).");
        }
        if (Encoding.UTF8.GetByteCount(full) > MaxPathBytes
            || full.Split(Path.DirectorySeparatorChar).Any(part => Encoding.UTF8.GetByteCount(part) > MaxNameBytes))
        {
            throw new CommandLineException($"{option}: the path is too long (at most {MaxPathBytes} bytes, {MaxNameBytes} per name).");
        }
        return full;
    }

    private static bool Exists(string full) => File.Exists(full) || Directory.Exists(full) || LinkTarget(full) is not null;

    private static string? LinkTarget(string full)
    {
        try { return new FileInfo(full).LinkTarget; }
        catch (IOException) { return null; }
    }

    // ---- file type (the runtime's file information does not tell a device from a file) ----

    private const int TypeMask = 0xF000;
    private const int RegularFile = 0x8000;

    [StructLayout(LayoutKind.Sequential, Size = 512)]
    private struct FileStatus
    {
        public int Flags;
        public int Mode;
    }

    // The runtime's own native shim, present wherever .NET runs on Unix: its status record starts
    // with flags and the mode, whose type bits are the classic ones on every platform.
    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat", CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int Stat(string path, out FileStatus status);

    /// <summary>True for a regular file (after following links); false for devices, pipes, sockets and folders.</summary>
    internal static bool IsRegularFile(string full)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS() && !OperatingSystem.IsFreeBSD()) return File.Exists(full);
        try
        {
            if (Stat(full, out var st) == 0) return (st.Mode & TypeMask) == RegularFile;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
        // Without the shim: everything under /dev, /proc and /sys counts as special.
        return File.Exists(full) && !full.StartsWith("/dev/", StringComparison.Ordinal)
            && !full.StartsWith("/proc/", StringComparison.Ordinal) && !full.StartsWith("/sys/", StringComparison.Ordinal);
    }

    private static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
