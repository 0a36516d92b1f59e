namespace Engine;

/// <summary>Replaces files so that a crash at any moment leaves either the old or the new content, never a mix.</summary>
public static class AtomicFile
{
    // One temporary name per file, so writers of the same file in this process take turns.
    private static readonly Dictionary<string, object> pathLocks = new(StringComparer.Ordinal);

    /// <summary>
    /// Writes the bytes to a temporary file beside <paramref name="path"/>, flushes it to the disk and renames
    /// it over the old file (a rename within one folder is atomic). Creates the folder when missing. A stale
    /// temporary file left by a crash is overwritten. Writers of the same path in this process take turns.
    /// </summary>
    /// <exception cref="IOException">The file could not be written; the old file is untouched.</exception>
    /// <exception cref="UnauthorizedAccessException">No permission to write there; the old file is untouched.</exception>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var temporary = full + ".tmp";
        lock (LockOf(full))
            Replace(full, temporary, bytes);
    }

    private static object LockOf(string path)
    {
        lock (pathLocks)
        {
            if (!pathLocks.TryGetValue(path, out var gate))
                pathLocks[path] = gate = new object();
            return gate;
        }
    }

    private static void Replace(string full, string temporary, ReadOnlySpan<byte> bytes)
    {
        try
        {
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                // Without this the rename may reach the disk before the data does.
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, full, overwrite: true);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
