namespace Engine;

/// <summary>
/// The game's persistent key-value store: a <see cref="KeyValueStore"/> in the file <see cref="FileName"/> of
/// the per-user data folder. Changes live in memory until <see cref="Save"/>.
/// </summary>
/// <remarks>
/// The executable fixes the folder at start-up with <see cref="Initialize"/> (its --data-dir option, else the
/// per-user data folder); without that, the first use opens the store in <see cref="Application.persistentDataPath"/>
/// of the platform in use. Tests call <see cref="Initialize"/> with a temporary folder before anything touches the store.
/// </remarks>
public static class PlayerPrefs
{
    /// <summary>Name of the store's file inside its folder.</summary>
    public const string FileName = "PlayerPrefs.json";

    private static readonly object gate = new();
    private static KeyValueStore? store;

    static PlayerPrefs() => EngineState.Register(Reset);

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

    /// <summary>The store behind the facade, opened in <see cref="Application.persistentDataPath"/> on first use.</summary>
    public static KeyValueStore Store
    {
        get
        {
            lock (gate)
                return store ??= new KeyValueStore(Path.Combine(Application.persistentDataPath, FileName));
        }
    }

    /// <summary>Folder of the store's file.</summary>
    public static string Folder => Path.GetDirectoryName(Store.FilePath)!;

    /// <inheritdoc cref="KeyValueStore.GetString"/>
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);

    /// <inheritdoc cref="KeyValueStore.SetString"/>
    public static void SetString(string key, string? value) => Store.SetString(key, value);

    /// <inheritdoc cref="KeyValueStore.GetInt"/>
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    /// <inheritdoc cref="KeyValueStore.SetInt"/>
    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    /// <inheritdoc cref="KeyValueStore.GetFloat"/>
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);

    /// <inheritdoc cref="KeyValueStore.SetFloat"/>
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);

    /// <inheritdoc cref="KeyValueStore.HasKey"/>
    public static bool HasKey(string key) => Store.HasKey(key);

    /// <inheritdoc cref="KeyValueStore.DeleteKey"/>
    public static void DeleteKey(string key) => Store.DeleteKey(key);

    /// <inheritdoc cref="KeyValueStore.DeleteAll"/>
    public static void DeleteAll() => Store.DeleteAll();

    /// <inheritdoc cref="KeyValueStore.Save"/>
    public static bool Save() => Store.Save();

    /// <summary>Forgets the open store (unsaved changes included); the next use opens it anew.</summary>
    private static void Reset()
    {
        lock (gate)
            store = null;
    }
}
