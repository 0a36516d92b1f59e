namespace Engine;

/// <summary>Replaces files so that a crash at any moment leaves either the old or the new content, never a mix.</summary>
public static class AtomicFile
{
    /// <summary>
    /// Writes the bytes to a temporary file beside <paramref name="path"/>, flushes it to the disk and renames
    /// it over the old file (a rename within one folder is atomic). Creates the folder when missing.
    /// </summary>
    /// <exception cref="IOException">The file could not be written; the old file is untouched.</exception>
    /// <exception cref="UnauthorizedAccessException">No permission to write there; the old file is untouched.</exception>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var temporary = full + ".tmp";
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
