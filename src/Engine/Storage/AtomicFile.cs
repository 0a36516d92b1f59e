namespace Engine;

/// <summary>Replaces files so that a crash at any moment leaves either the old or the new content, never a mix.</summary>
public static class AtomicFile
{
    // One temporary name per file, so writers of the same file in this process take turns.
    private static readonly Dictionary<string, object> pathLocks = new(StringComparer.Ordinal);

    /// <summary>How many temporary names are tried when folders stand where the first ones would go.</summary>
    internal const int TemporaryNameCount = 10;

    /// <summary>
    /// Writes the bytes to a temporary file beside <paramref name="path"/>, flushes it to the disk and renames
    /// it over the old file (a rename within one folder is atomic). Creates the folder when missing. A stale
    /// temporary file left by a crash is overwritten; a folder in the way of the temporary name is stepped around
    /// (<c>.tmp</c>, then <c>.tmp1</c> … <c>.tmp9</c>). Writers of the same path in this process take turns.
    /// </summary>
    /// <exception cref="IOException">The file could not be written; the old file is untouched.</exception>
    /// <exception cref="UnauthorizedAccessException">No permission to write there; the old file is untouched.</exception>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        lock (LockOf(full))
            Replace(full, FreeTemporaryName(full), bytes);
    }

    /// <summary>The temporary names of a file, in the order they are tried.</summary>
    internal static string TemporaryName(string full, int i) => full + (i == 0 ? ".tmp" : ".tmp" + i);

    private static string FreeTemporaryName(string full)
    {
        for (var i = 0; i < TemporaryNameCount; i++)
        {
            var name = TemporaryName(full, i);
            if (!Directory.Exists(name))
                return name;
        }
        throw new IOException($"folders stand where every temporary file of \"{full}\" would go ({TemporaryName(full, 0)} …)");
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
