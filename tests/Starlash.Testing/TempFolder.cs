namespace Starlash.Testing;

/// <summary>A new folder under the system's temporary folder, removed with everything in it on dispose.</summary>
public sealed class TempFolder : IDisposable
{
    /// <param name="kind">Part of the folder's name, telling which test left it should removal fail.</param>
    public TempFolder(string kind = "test")
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"starlash-{kind}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    /// <summary>A path inside the folder (not created).</summary>
    public string File(params string[] parts) => System.IO.Path.Combine([Path, .. parts]);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // A child process may still hold a file for a moment; the system's temporary folder is cleaned anyway.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
