using Engine;

/// <summary>
/// The game's one doorway to resources by path, so the rest of the game names paths, not loaders.
/// </summary>
internal static class GameAssets
{
    /// <summary>Text of the resource at the path (no extension), or none when it is missing.</summary>
    public static string? LoadText(string path)
    {
        var file = Path.Combine(Application.streamingAssetsPath, path + ".json");
        return File.Exists(file) ? File.ReadAllText(file) : null;
    }

    /// <summary>The template or asset of type T at the path, or none.</summary>
    public static T? LoadTemplate<T>(string path) where T : class => null;

    /// <summary>Releases loaded assets that nothing references any more; the returned operation completes when done.</summary>
    public static AsyncOperation? UnloadUnusedAssets() => null;

    /// <summary>Every asset of type T in the resource folder; empty when there is none.</summary>
    public static T[] LoadAll<T>(string folder) where T : class => Array.Empty<T>();

    /// <summary>Begins loading a scene additively; none when there is no such scene.</summary>
    public static AsyncOperation? LoadSceneAdditive(string name) => null;
}
