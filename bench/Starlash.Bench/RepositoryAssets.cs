namespace Starlash.Bench;

/// <summary>The repository's authored data: the benchmarks run from their own build folder, the assets live above it.</summary>
internal static class RepositoryAssets
{
    /// <summary>The first assets folder above the build folder that holds <paramref name="subfolder"/>.</summary>
    public static string Find(string subfolder = "LevelTables")
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var assets = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(Path.Combine(assets, subfolder)))
                return assets;
        }
        throw new DirectoryNotFoundException($"assets/{subfolder} not found above " + AppContext.BaseDirectory);
    }
}
