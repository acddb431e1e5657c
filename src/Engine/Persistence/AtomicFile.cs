namespace Engine.Persistence;

/// <summary>
/// Whole-file writes that a crash cannot tear: the bytes go to a temporary file in the same directory,
/// are flushed to the disk, and only then replace the target by a rename. A write that dies midway
/// leaves the previous file whole (and at worst a stray temporary file, removed by <see cref="RemoveStaleTemporaries"/>).
/// </summary>
public static class AtomicFile
{
    /// <summary>Suffix of the temporary files; a random part follows it.</summary>
    public const string TemporarySuffix = ".tmp-";

    /// <summary>
    /// Test hook run after the temporary file is written and flushed and before it replaces the target
    /// (arguments: temporary path, target path). Throwing from it stands for a write that dies at that point.
    /// </summary>
    internal static Action<string, string>? BeforeReplace;

    /// <summary>
    /// Writes <paramref name="data"/> as the whole content of <paramref name="path"/>. Returns false (after logging
    /// one error naming the file) when the write failed; the previous content is then untouched.
    /// </summary>
    public static bool TryWriteAllBytes(string path, ReadOnlySpan<byte> data)
    {
        string temp = path + TemporarySuffix + Guid.NewGuid().ToString("N")[..8];
        try
        {
            string? dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, FileOptions.WriteThrough))
            {
                stream.Write(data);
                stream.Flush(flushToDisk: true);
            }
            BeforeReplace?.Invoke(temp, path);
            // A rename within one directory replaces the target in one step on every supported file system.
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e)
        {
            Debug.LogError($"Could not write '{path}': {e.Message}. The previous content was kept.");
            TryDelete(temp);
            return false;
        }
    }

    /// <summary>Deletes temporary files left beside <paramref name="path"/> by writes that died before the rename.</summary>
    public static void RemoveStaleTemporaries(string path)
    {
        try
        {
            string? dir = Path.GetDirectoryName(path);
            if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir)) return;
            foreach (string stale in Directory.EnumerateFiles(dir, Path.GetFileName(path) + TemporarySuffix + "*"))
                TryDelete(stale);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Leftovers are harmless; they are tried again on the next load.
        }
    }

    private static void TryDelete(string file)
    {
        try { if (File.Exists(file)) File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
