/// <summary>A copy of the shipped assets for tests that damage files; the engine is pointed at it by the caller.</summary>
public static class AssetCopy
{
    /// <summary>Copies the shipped files into <paramref name="folder"/> and returns it.</summary>
    public static string Make(string folder)
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, "assets");
        foreach (var file in Directory.EnumerateFiles(shipped, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(folder, Path.GetRelativePath(shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        return folder;
    }
}
