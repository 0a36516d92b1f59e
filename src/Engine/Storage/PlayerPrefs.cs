namespace Engine;

/// <summary>
/// The game's persistent key-value store: a <see cref="KeyValueStore"/> in the file <see cref="FileName"/> of
/// the per-user data folder. Changes live in memory until <see cref="Save"/>.
/// </summary>
/// <remarks>
/// The folder is fixed at start-up by <see cref="Initialize"/> (the command line's --data-dir); until then the
/// first use opens the store in <see cref="DataFolders.UserDataFolder"/>. Tests call <see cref="Initialize"/>
/// with a temporary folder before anything touches the store.
/// </remarks>
public static class PlayerPrefs
{
    /// <summary>Name of the store's file inside its folder.</summary>
    public const string FileName = "PlayerPrefs.json";

    private static readonly object gate = new();
    private static KeyValueStore? store;

    /// <summary>Opens the store in <paramref name="folder"/> (read now, written on <see cref="Save"/>).</summary>
    /// <remarks>Unsaved changes of a store opened before are dropped, with a warning.</remarks>
    public static void Initialize(string folder)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        var next = new KeyValueStore(Path.Combine(folder, FileName));
        lock (gate)
        {
            if (store != null && store.HasUnsavedChanges && store.FilePath != next.FilePath)
                Log.Warning($"PlayerPrefs moved to \"{next.FilePath}\"; unsaved changes of \"{store.FilePath}\" are dropped.");
            store = next;
        }
    }

    /// <summary>The store behind the facade, opened in the default folder on first use.</summary>
    public static KeyValueStore Store
    {
        get
        {
            lock (gate)
                return store ??= new KeyValueStore(Path.Combine(DataFolders.UserDataFolder(), FileName));
        }
    }

    /// <summary>Folder of the store's file.</summary>
    public static string Folder => Path.GetDirectoryName(Store.FilePath)!;

    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);

    public static void SetString(string key, string? value) => Store.SetString(key, value);

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);

    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);

    public static bool HasKey(string key) => Store.HasKey(key);

    public static void DeleteKey(string key) => Store.DeleteKey(key);

    public static void DeleteAll() => Store.DeleteAll();

    /// <inheritdoc cref="KeyValueStore.Save"/>
    public static bool Save() => Store.Save();
}
