using System.Runtime.InteropServices;

namespace Engine.Persistence;

/// <summary>
/// Whole-file writes that a crash cannot tear: the bytes go to a temporary file in the same directory,
/// are flushed to the disk, and only then replace the target by a rename, after which the directory itself is
/// flushed where the system allows it (so that a power cut soon after cannot bring back the previous file).
/// A write that dies midway leaves the previous file whole (and at worst a stray temporary file, removed by
/// <see cref="RemoveStaleTemporaries"/> once it is old and no longer open).
/// </summary>
public static class AtomicFile
{
    /// <summary>Suffix of the temporary files; a random part follows it.</summary>
    public const string TemporarySuffix = ".tmp-";

    /// <summary>
    /// How long a temporary file must have been left untouched before it counts as a leftover of a write that died.
    /// A younger one may be another copy of the program writing to the same folder right now.
    /// </summary>
    public static readonly TimeSpan StaleAfter = TimeSpan.FromMinutes(5);

    /// <summary>
    /// Test hook run after the temporary file is written and flushed and before it replaces the target
    /// (arguments: temporary path, target path). Throwing from it stands for a write that dies at that point.
    /// </summary>
    internal static Action<string, string>? BeforeReplace;

    /// <summary>Number of directory flushes that reached the disk since start-up (tests read it).</summary>
    internal static int DirectoryFlushes;

    /// <summary>
    /// Writes <paramref name="data"/> as the whole content of <paramref name="path"/>. Returns false (after logging
    /// one error naming the file) when the write failed; the previous content is then untouched.
    /// </summary>
    public static bool TryWriteAllBytes(string path, ReadOnlySpan<byte> data)
    {
        string temp = path + TemporarySuffix + Guid.NewGuid().ToString("N")[..8];
        string? dir = Path.GetDirectoryName(path);
        try
        {
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // FileShare.None also marks the file as in use for other processes (a lock), which keeps
            // RemoveStaleTemporaries in another copy of the program away from it.
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, FileOptions.WriteThrough))
            {
                stream.Write(data);
                stream.Flush(flushToDisk: true);
            }
            BeforeReplace?.Invoke(temp, path);
            // A rename within one directory replaces the target in one step on every supported file system.
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e)
        {
            Debug.LogError($"Could not write '{path}': {e.Message}. The previous content was kept.");
            TryDelete(temp);
            return false;
        }
        FlushDirectory(string.IsNullOrEmpty(dir) ? "." : dir);
        return true;
    }

    /// <summary>
    /// Puts the directory's entries (a rename just made in it) on the disk. Done on Linux and macOS, where a directory
    /// can be opened and synced; elsewhere (Windows keeps its file-system metadata in a journal) nothing is done.
    /// A failure is not an error of the write, which has already taken place: false, and the file is as good as the
    /// file system makes it.
    /// </summary>
    internal static bool FlushDirectory(string dir)
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD())) return false;
        try
        {
            int fd = Posix.open(dir, 0 /* O_RDONLY */);
            if (fd < 0) return false;
            try
            {
                if (Posix.fsync(fd) != 0) return false;
                DirectoryFlushes++;
                return true;
            }
            finally { Posix.close(fd); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>
    /// Deletes temporary files left beside <paramref name="path"/> by writes that died before the rename: only those
    /// untouched for <see cref="StaleAfter"/> and not open in any process, so that a write of another copy of the
    /// program on the same folder is never disturbed.
    /// </summary>
    public static void RemoveStaleTemporaries(string path)
    {
        try
        {
            string? dir = Path.GetDirectoryName(path);
            if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir)) return;
            DateTime cutoff = DateTime.UtcNow - StaleAfter;
            foreach (string stale in Directory.EnumerateFiles(dir, Path.GetFileName(path) + TemporarySuffix + "*"))
            {
                if (File.GetLastWriteTimeUtc(stale) > cutoff) continue;
                if (IsInUse(stale)) continue;
                TryDelete(stale);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Leftovers are harmless; they are tried again on the next load.
        }
    }

    /// <summary>Whether another handle holds the file (the writer opens it for itself alone).</summary>
    private static bool IsInUse(string file)
    {
        try
        {
            using var probe = new FileStream(file, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
            return false;
        }
        catch (FileNotFoundException) { return false; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return true; }
    }

    private static void TryDelete(string file)
    {
        try { if (File.Exists(file)) File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static class Posix
    {
        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        public static extern int close(int fd);
    }
}
