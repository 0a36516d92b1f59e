namespace Engine;

/// <summary>
/// Loads authored data by resource path: "Levels/Stage01" is the file <c>Levels/Stage01.json</c> under
/// <see cref="rootPath"/>. Which extensions hold which kind of object, and how each is read, is up to
/// <see cref="ResourceLoaders"/>. Loaded objects are cached per path and kind, so every load of a path hands out
/// the same instance until it is unloaded. A missing resource yields none and a warning; bad data yields none
/// and an error naming the file and the place in it, once: later loads of the refused file yield none silently until
/// <see cref="ForgetCached"/> (or a new <see cref="rootPath"/>) forgets it. Main thread only.
/// </summary>
public static class Resources
{
    private static readonly Dictionary<(string Path, Type Kind), EngineObject> cache = new();
    private static readonly HashSet<(string Path, Type Kind)> loading = new();
    // Files whose data was refused: each is reported once, not again by every template that refers to it, until the
    // cache is forgotten (a new root folder, a reload of the path).
    private static readonly HashSet<(string Path, Type Kind)> refused = new();
    private static readonly List<ResourceLoaders.Registration> matches = new();
    private static string? root;

    static Resources() => EngineState.Register(Reset);

    /// <summary>
    /// The folder resource paths are relative to; <c>assets</c> beside the executable unless set (tests use
    /// temporary folders). Setting it forgets the cache (cached objects stay valid for whoever holds them).
    /// </summary>
    public static string rootPath
    {
        get => root ??= Path.Combine(AppContext.BaseDirectory, "assets");
        set
        {
            root = Path.GetFullPath(value);
            cache.Clear();
            refused.Clear();
        }
    }

    /// <summary>Number of cached objects.</summary>
    public static int cachedCount => cache.Count;

    /// <summary>The resource of type <typeparamref name="T"/> at the path, or none (logged) when missing or bad.</summary>
    public static T? Load<T>(string path) where T : EngineObject => Load(path, typeof(T)) as T;

    /// <summary>The resource of the given type at the path, or none (logged) when missing or bad.</summary>
    public static EngineObject? Load(string path, Type type)
    {
        var result = LoadQuiet(path, type, out var found);
        if (!found)
            Log.Warning($"Resource not found: \"{path}\" ({type.Name}) under {rootPath}");
        return result;
    }

    /// <summary>
    /// Starts loading in the background; the request finishes at the player loop's next poll of operations
    /// (at once when the resource is cached or missing), so runs stay deterministic.
    /// </summary>
    public static ResourceRequest LoadAsync<T>(string path) where T : EngineObject => LoadAsync(path, typeof(T));

    /// <inheritdoc cref="LoadAsync{T}(string)"/>
    public static ResourceRequest LoadAsync(string path, Type type) => new(path, type);

    /// <summary>
    /// Every resource of type <typeparamref name="T"/> in the folder and its subfolders, ordered by path; bad ones
    /// are logged and left out.
    /// </summary>
    public static T[] LoadAll<T>(string folder) where T : EngineObject
    {
        var result = new List<T>();
        if (!TryNormalise(folder.TrimEnd('/', '\\') + "/x", out var probe))
            return [];
        var dir = Path.Combine(rootPath, Path.GetDirectoryName(probe) ?? "");
        if (!Directory.Exists(dir))
            return [];
        var paths = new SortedSet<string>(StringComparer.Ordinal);
        lock (matches)
        {
            matches.Clear();
            ResourceLoaders.Matching(typeof(T), matches);
            foreach (var file in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories))
            {
                foreach (var r in matches)
                {
                    foreach (var ext in r.Extensions)
                    {
                        if (file.EndsWith(ext, StringComparison.OrdinalIgnoreCase))
                            paths.Add(Path.GetRelativePath(rootPath, file[..^ext.Length]).Replace('\\', '/'));
                    }
                }
            }
        }
        foreach (var p in paths)
        {
            if (LoadQuiet(p, typeof(T), out _) is T t)
                result.Add(t);
        }
        return result.ToArray();
    }

    /// <summary>Forgets a loaded resource and destroys it (back ends release their copies). Others keep working.</summary>
    public static void UnloadAsset(EngineObject asset)
    {
        foreach (var (key, value) in cache)
        {
            if (value == asset)
            {
                cache.Remove(key);
                break;
            }
        }
        EngineObject.DestroyImmediate(asset);
    }

    /// <summary>
    /// Destroys every cached resource that nothing in use references, and forgets it. In use is what can be reached
    /// from the objects of loaded scenes, from running resumable sequences and from pending operations, following
    /// every field (authored or not, of any visibility) of components, of assets, of records of our own types and of
    /// the standard collections, and from there on through other resources (a template's materials). Static fields
    /// and delegates are not followed: a resource held only there counts as unused. The release is done at the
    /// player loop's next poll of operations, before sequences resume: a sequence that waits on the operation goes on
    /// in the same frame as if it had been done at once, while the frame that asked (a level load) does not also pay
    /// for the walk over every live object.
    /// </summary>
    public static UnloadUnusedAssetsOperation UnloadUnusedAssets() => new();

    /// <summary>Destroys and forgets the cached resources nothing in use references; returns how many.</summary>
    internal static int ReleaseUnused()
    {
        var used = ResourceReachability.FromLiveRoots();
        var released = 0;
        var drop = new List<(string, Type)>();
        foreach (var (key, value) in cache)
        {
            if (!used.Contains(value))
                drop.Add(key);
        }
        // The walk's set is reused: emptied now, so it does not keep the objects it met alive until the next walk.
        used.Clear();
        foreach (var key in drop)
        {
            var obj = cache[key];
            cache.Remove(key);
            EngineObject.DestroyImmediate(obj);
            released++;
        }
        return released;
    }

    /// <summary>
    /// Forgets the cached resources <paramref name="which"/> picks (by path and kind), so their next load reads the
    /// file again; the objects stay valid for whoever holds them. Returns how many were forgotten.
    /// </summary>
    public static int ForgetCached(Func<string, Type, bool> which)
    {
        var drop = new List<(string, Type)>();
        foreach (var key in cache.Keys)
        {
            if (which(key.Path, key.Kind))
                drop.Add(key);
        }
        foreach (var key in drop)
            cache.Remove(key);
        refused.RemoveWhere(key => which(key.Path, key.Kind));
        return drop.Count;
    }

    private static void Reset()
    {
        cache.Clear();
        loading.Clear();
        refused.Clear();
        root = null;
    }

    /// <summary>Whether the cache holds this object.</summary>
    internal static bool IsCached(EngineObject obj) => cache.ContainsValue(obj);

    /// <summary>Loads without the missing-resource warning; <paramref name="found"/> tells whether a file exists.</summary>
    internal static EngineObject? LoadQuiet(string path, Type type, out bool found)
    {
        found = false;
        if (!TryNormalise(path, out var key))
        {
            found = true;
            Log.Error($"Bad resource path \"{path}\": it must be relative to the resource folder and stay inside it");
            return null;
        }
        if (!TryFind(key, type, out var reg, out var file, out var cached))
            return null;
        found = true;
        if (cached != null)
            return Convert(cached, type, key);
        if (WasRefused(key, reg!))
            return null;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cannot read \"{key}\" ({file}): {e.Message}");
            return null;
        }
        return Convert(Complete(reg!, key, file, bytes), type, key);
    }

    /// <summary>
    /// The registration and file serving a request, or its cached object. False when no file exists for it.
    /// </summary>
    internal static bool TryFind(string key, Type type, out ResourceLoaders.Registration? reg, out string file, out EngineObject? cached)
    {
        reg = null;
        file = "";
        cached = null;
        lock (matches)
        {
            matches.Clear();
            ResourceLoaders.Matching(type, matches);
            for (var i = 0; i < matches.Count; i++)
            {
                if (cache.TryGetValue((key, matches[i].Type), out var hit) && !hit.IsDestroyed)
                {
                    cached = hit;
                    reg = matches[i];
                    return true;
                }
            }
            for (var i = 0; i < matches.Count; i++)
            {
                foreach (var ext in matches[i].Extensions)
                {
                    var candidate = Path.Combine(rootPath, key + ext);
                    if (File.Exists(candidate))
                    {
                        reg = matches[i];
                        file = candidate;
                        return true;
                    }
                }
            }
        }
        return false;
    }

    /// <summary>Whether this file's data was refused before (and logged then); it is not read or reported again.</summary>
    internal static bool WasRefused(string key, ResourceLoaders.Registration reg) => refused.Contains((key, reg.Type));

    /// <summary>Runs the loader on read bytes and caches the result (or returns what a load in between cached).</summary>
    internal static EngineObject? Complete(ResourceLoaders.Registration reg, string key, string file, byte[] bytes)
    {
        var cacheKey = (key, reg.Type);
        if (cache.TryGetValue(cacheKey, out var hit) && !hit.IsDestroyed)
            return hit;
        if (!loading.Add(cacheKey))
        {
            Log.Error($"Cannot load \"{key}\" ({file}): it refers back to itself through the resources it loads");
            return null;
        }
        EngineObject? result;
        try
        {
            result = reg.Load(new ResourceFile(key, file, bytes));
        }
        catch (Exception e)
        {
            Log.Error($"Cannot load \"{key}\" ({file}): {e.GetType().Name}: {e.Message}");
            result = null;
        }
        finally
        {
            loading.Remove(cacheKey);
        }
        if (result == null)
        {
            refused.Add(cacheKey);
            return null;
        }
        if (result is Asset asset)
            asset.resourcePath = key;
        if (result.name.Length == 0)
            result.name = Path.GetFileName(key);
        cache[cacheKey] = result;
        return result;
    }

    /// <summary>The loaded object as the requested type: a template's root component for component requests.</summary>
    internal static EngineObject? Convert(EngineObject? obj, Type type, string key)
    {
        if (obj == null || type.IsInstanceOfType(obj))
            return obj;
        if (obj is GameObject go && typeof(Component).IsAssignableFrom(type))
        {
            var c = go.GetComponent(type);
            if (c == null)
                Log.Warning($"Resource \"{key}\" has no {type.Name} on its root object");
            return c;
        }
        return null;
    }

    /// <summary>
    /// Whether a path names a place inside the resource folder (relative, no "." or ".." parts, no drive); data
    /// that builds paths checks its names with this before anything is loaded.
    /// </summary>
    public static bool IsResourcePath(string? path) => path != null && TryNormalise(path, out _);

    /// <summary>Resource paths are relative, use '/', and never leave the resource folder.</summary>
    internal static bool TryNormalise(string path, out string key)
    {
        key = path.Replace('\\', '/').Trim('/');
        if (key.Length == 0 || Path.IsPathRooted(key) || key.Contains(':'))
            return false;
        foreach (var part in key.Split('/'))
        {
            if (part.Length == 0 || part == "." || part == "..")
                return false;
        }
        return true;
    }
}
