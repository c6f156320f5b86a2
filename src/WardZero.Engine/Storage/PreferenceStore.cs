using WardZero.Engine.Core;

namespace WardZero.Engine.Storage;

/// <summary>
/// The device-local key-value store: integers, floats and texts under string keys. Changes stay in
/// memory until <see cref="Save"/>; the file is written atomically (temporary file, flush, rename)
/// as JSON with floats in the invariant culture, and the previous good file is kept beside it
/// (".bak"). No stored byte can cost the player what is still readable: a damaged file is moved
/// aside whole, every entry that still reads is kept and the rest are taken from the backup; a
/// file that cannot be read at all is never saved over. A leftover temporary file is an unfinished
/// save and is discarded: the real file still holds the values of the last finished save. Keys and
/// texts may hold any Unicode text (an unpaired surrogate, which is not text, is stored as U+FFFD).
/// What the player should hear about (a repair, a store that cannot be read or written) waits in
/// <see cref="TryTakeNotice"/> for the game to show.
/// </summary>
public sealed class PreferenceStore
{
    public const string NoticeSalvaged = "Some saved data was damaged. Everything still readable was kept.";
    public const string NoticeRestored = "Saved data was missing. The last good copy was restored.";
    public const string NoticeUnreadable = "Saved data cannot be read. Progress will not be saved this session.";
    public const string NoticeCannotSave = "Progress cannot be saved: the game's data folder cannot be written.";

    private readonly Dictionary<string, PreferenceValue> values = new(StringComparer.Ordinal);
    private readonly Queue<string> notices = new();
    private readonly Log log;
    private bool loaded;
    private bool dirty;
    private bool saveBlocked;
    private bool toldCannotSave;
    private byte[]? lastGoodOnDisk;

    internal PreferenceStore(string path, Log log)
    {
        FilePath = path;
        this.log = log;
    }

    public string FilePath { get; }

    /// <summary>The last good store, kept beside the current one.</summary>
    public string BackupPath => FilePath + ".bak";

    /// <summary>Where a damaged file was moved on load, if one was.</summary>
    public string? RecoveredFrom { get; private set; }

    /// <summary>True when the file on disk could not be read this session, so nothing is saved over it.</summary>
    public bool SavesBlocked { get { EnsureLoaded(); return saveBlocked; } }

    /// <summary>How files are read; tests stand in a failing reader (a permission a test run as root never meets).</summary>
    internal Func<string, byte[]> ReadBytes { get; set; } = File.ReadAllBytes;

    /// <summary>The next message for the player about the store, once each.</summary>
    public bool TryTakeNotice(out string text)
    {
        EnsureLoaded();
        return notices.TryDequeue(out text!);
    }

    public bool HasKey(string key) { EnsureLoaded(); return values.ContainsKey(key); }

    public int GetInt(string key, int defaultValue = 0)
    {
        EnsureLoaded();
        if (!values.TryGetValue(key, out var e)) return defaultValue;
        return e.Kind switch
        {
            'i' => (int)Math.Clamp(e.Int, int.MinValue, int.MaxValue),
            _ => defaultValue,
        };
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        EnsureLoaded();
        if (!values.TryGetValue(key, out var e)) return defaultValue;
        return e.Kind == 'f' ? e.Float : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        EnsureLoaded();
        if (!values.TryGetValue(key, out var e)) return defaultValue;
        return e.Kind == 's' ? e.Text ?? "" : defaultValue;
    }

    public void SetInt(string key, int value) => Put(key, PreferenceValue.Of(value));
    public void SetFloat(string key, float value) => Put(key, PreferenceValue.Of(value));
    public void SetString(string key, string value) => Put(key, PreferenceValue.Of(value ?? ""));

    public void DeleteKey(string key)
    {
        EnsureLoaded();
        if (values.Remove(key)) dirty = true;
    }

    public void DeleteAll()
    {
        EnsureLoaded();
        values.Clear();
        dirty = true;
    }

    public IEnumerable<string> Keys { get { EnsureLoaded(); return values.Keys.ToArray(); } }

    private void Put(string key, PreferenceValue e)
    {
        EnsureLoaded();
        values[key] = e;
        dirty = true;
    }

    /// <summary>
    /// Writes every value to disk now, atomically: a temporary file beside the real one is written
    /// and flushed to the disk, then renamed over it, so a kill at any point leaves either the old
    /// file or the new one. The store as it last stood on disk in good order is kept beside it as
    /// the backup generation. Returns false (and logs) when the file could not be written, and
    /// always when the file on disk could not be read this session: saving would overwrite it.
    /// </summary>
    public bool Save()
    {
        EnsureLoaded();
        if (saveBlocked) return false;
        if (!dirty && File.Exists(FilePath)) return true;
        var bytes = PreferenceFile.Write(values);
        try
        {
            var dir = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (lastGoodOnDisk is { } previous && !previous.AsSpan().SequenceEqual(bytes)) KeepBackup(previous);
            WriteAtomically(FilePath, bytes, flushToDisk: true);
            lastGoodOnDisk = bytes;
            dirty = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Preferences could not be saved to {FilePath}: {e.Message}");
            if (!toldCannotSave)
            {
                toldCannotSave = true;
                notices.Enqueue(NoticeCannotSave);
            }
            return false;
        }
    }

    private void KeepBackup(byte[] previous)
    {
        try
        {
            WriteAtomically(BackupPath, previous, flushToDisk: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The backup of the preferences could not be written to {BackupPath}: {e.Message}");
        }
    }

    private static void WriteAtomically(string path, byte[] bytes, bool flushToDisk)
    {
        var tmp = path + ".tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
    }

    /// <summary>
    /// Reads the file once, on first use. A file in good order is taken as it is. A damaged one is
    /// moved aside whole, every entry that still reads is kept, the rest come from the backup
    /// generation, and the repaired store is written at once. A file that cannot be read at all is
    /// never written over this session; the backup's values are played meanwhile.
    /// </summary>
    private void EnsureLoaded()
    {
        if (loaded) return;
        loaded = true;
        // A temporary file left by a kill mid-save is incomplete by definition; the real file is intact.
        TryDelete(FilePath + ".tmp");
        TryDelete(BackupPath + ".tmp");
        if (!FolderWritable())
        {
            // Tell the player now, not after the first change is lost; play goes on in memory.
            toldCannotSave = true;
            notices.Enqueue(NoticeCannotSave);
            log.Warning($"The data folder of {FilePath} cannot be written: nothing will be saved this session.");
        }
        switch (ReadAt(FilePath, out var read, out var readError, out var currentBytes))
        {
            case ReadOutcome.Missing:
                if (ReadAt(BackupPath, out var onlyBackup, out _) != ReadOutcome.Read) return;
                Take(onlyBackup!);
                log.Error($"Preferences file {FilePath} was missing; the last good copy was restored from {BackupPath}.");
                notices.Enqueue(NoticeRestored);
                dirty = true;
                Save();
                return;
            case ReadOutcome.Unreadable:
                saveBlocked = true;
                if (ReadAt(BackupPath, out var backup, out _) == ReadOutcome.Read) Take(backup!);
                log.Error($"Preferences file {FilePath} could not be read ({readError}); it is left as it is and nothing will be saved this session.");
                notices.Enqueue(NoticeUnreadable);
                return;
        }
        Take(read!);
        if (!read!.Damaged)
        {
            lastGoodOnDisk = currentBytes;
            return;
        }
        int kept = values.Count;
        int restored = 0;
        if (ReadAt(BackupPath, out var generation, out _) == ReadOutcome.Read)
        {
            foreach (var (key, value) in generation!.Values) if (values.TryAdd(key, value)) restored++;
        }
        var aside = FilePath + ".damaged-" + UniqueStamp();
        try
        {
            File.Move(FilePath, aside, overwrite: false);
            RecoveredFrom = aside;
            log.Error($"Preferences file was damaged ({read.Problem}); {kept} entries read, {restored} restored from the backup, the damaged file kept aside as {aside}.");
            notices.Enqueue(NoticeSalvaged);
            dirty = true;
            Save();
        }
        catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
        {
            // Saving over it would lose it for good: keep this session's values in memory only.
            saveBlocked = true;
            log.Error($"Preferences file was damaged ({read.Problem}) and could not be moved aside ({moveError.Message}); changes will not be saved this session.");
            notices.Enqueue(NoticeUnreadable);
        }
    }

    private bool FolderWritable()
    {
        var dir = Path.GetDirectoryName(FilePath);
        if (string.IsNullOrEmpty(dir)) return true;
        var probe = Path.Combine(dir, $".write-test-{Environment.ProcessId}-{Guid.NewGuid().ToString("N")[..6]}");
        try
        {
            Directory.CreateDirectory(dir);
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private enum ReadOutcome { Missing, Read, Unreadable }

    private ReadOutcome ReadAt(string path, out PreferenceReadResult? result, out string? error) => ReadAt(path, out result, out error, out _);

    private ReadOutcome ReadAt(string path, out PreferenceReadResult? result, out string? error, out byte[]? bytes)
    {
        result = null;
        error = null;
        bytes = null;
        try
        {
            if (!File.Exists(path)) return ReadOutcome.Missing;
            bytes = ReadBytes(path);
            result = PreferenceFile.Read(bytes);
            return ReadOutcome.Read;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return ReadOutcome.Unreadable;
        }
    }

    private void Take(PreferenceReadResult read)
    {
        foreach (var (key, value) in read.Values) values[key] = value;
    }

    private static string UniqueStamp() => $"{Environment.TickCount64:x}-{Guid.NewGuid().ToString("N")[..6]}";

    private static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
