namespace Starlash.Testing;

/// <summary>The assets folder built beside the tests, and copies of it for tests that change files.</summary>
public static class ShippedAssets
{
    public static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>Copies every shipped asset into <paramref name="to"/> and returns it.</summary>
    public static string CopyTo(string to)
    {
        foreach (var file in Directory.EnumerateFiles(Folder, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(Folder, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return to;
    }
}
