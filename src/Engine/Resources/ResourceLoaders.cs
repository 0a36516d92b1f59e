namespace Engine;

/// <summary>
/// Turns a resource file into an object; returns none when the data is bad, after logging an error that names
/// the file and the place in it. Exceptions thrown by a loader are logged as such and also yield none.
/// </summary>
public delegate EngineObject? ResourceLoader(ResourceFile file);

/// <summary>
/// Which file extensions hold which kind of resource and how each kind is read. A request for a type is served by
/// every registration whose type is that type or derives from it (a request for a component type is served by the
/// templates, yielding the template root's component), in registration order; the first one whose file exists wins.
/// </summary>
public static class ResourceLoaders
{
    internal sealed class Registration(Type type, string[] extensions, ResourceLoader load)
    {
        public readonly Type Type = type;
        public readonly string[] Extensions = extensions;
        public readonly ResourceLoader Load = load;
    }

    private static readonly List<Registration> registrations = new();

    static ResourceLoaders()
    {
        RegisterBuiltIns();
        EngineState.Register(() =>
        {
            lock (registrations)
                registrations.Clear();
            RegisterBuiltIns();
        });
    }

    /// <summary>Serves requests for <paramref name="type"/> from files with one of the extensions (tried in order, each with its dot).</summary>
    public static void Register(Type type, ResourceLoader load, params string[] extensions)
    {
        if (!typeof(EngineObject).IsAssignableFrom(type))
            throw new ArgumentException($"{type.Name} is not an engine object type", nameof(type));
        if (extensions.Length == 0)
            throw new ArgumentException("At least one file extension is needed", nameof(extensions));
        lock (registrations)
        {
            registrations.RemoveAll(r => r.Type == type);
            registrations.Add(new Registration(type, extensions, load));
        }
    }

    /// <summary>The registrations that can yield an object assignable to <paramref name="requested"/>, in order.</summary>
    internal static void Matching(Type requested, List<Registration> result)
    {
        lock (registrations)
        {
            for (var i = 0; i < registrations.Count; i++)
            {
                var r = registrations[i];
                if (requested.IsAssignableFrom(r.Type) ||
                    (r.Type == typeof(GameObject) && typeof(Component).IsAssignableFrom(requested)))
                    result.Add(r);
            }
        }
    }

    private static void RegisterBuiltIns()
    {
        Register(typeof(GameObject), TemplateLoader.Load, ".json");
        Register(typeof(TextAsset), BuiltInLoaders.Text, ".txt", ".json", ".bytes");
        Register(typeof(Material), TemplateReader.ReadMaterial, ".mat.json");
        Register(typeof(Texture2D), BuiltInLoaders.Texture, ".png");
        Register(typeof(Sprite), BuiltInLoaders.Sprite, ".png");
        Register(typeof(AudioClip), BuiltInLoaders.Clip, ".wav", ".ogg");
        Register(typeof(Mesh), PrimitiveMeshFiles.Load, PrimitiveMeshFiles.Extension);
    }
}
