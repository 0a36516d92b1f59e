namespace Engine;

/// <summary>
/// Reads an authored file the way the engine loads its kind — a template, a scene, a material or a mesh file —
/// and keeps nothing of it: for tools that check files before the game uses them (hot reload, validation).
/// </summary>
public static class AuthoredFiles
{
    /// <summary>
    /// The errors the engine's reader reports for <paramref name="bytes"/> as the file <paramref name="relativeFile"/>
    /// (its path under the resource folder, extension included), read as a scene file when <paramref name="scene"/>;
    /// empty when it would load. Templates it nests are loaded through <see cref="Resources"/> as a load would.
    /// Main thread only.
    /// </summary>
    public static List<string> Check(string relativeFile, byte[] bytes, bool scene)
    {
        var relative = relativeFile.Replace('\\', '/');
        var key = relative.EndsWith(PrimitiveMeshFiles.Extension, StringComparison.OrdinalIgnoreCase) ? relative[..^PrimitiveMeshFiles.Extension.Length]
            : relative.EndsWith(".mat.json", StringComparison.OrdinalIgnoreCase) ? relative[..^".mat.json".Length]
            : relative.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? relative[..^".json".Length]
            : relative;
        var file = new ResourceFile(key, Path.Combine(Resources.rootPath, relative), bytes);
        var errors = new List<string>();
        LogHandler collect = (message, _, type) =>
        {
            if (type is LogType.Error or LogType.Exception)
                errors.Add(message);
        };
        Log.MessageReceived += collect;
        try
        {
            if (relative.EndsWith(PrimitiveMeshFiles.Extension, StringComparison.OrdinalIgnoreCase))
                Drop(PrimitiveMeshFiles.Load(file));
            else if (relative.EndsWith(".mat.json", StringComparison.OrdinalIgnoreCase))
                Drop(TemplateReader.ReadMaterial(file));
            else if (scene)
                TemplateReader.ReadScene(file)?.ForEach(Drop);
            else
                Drop(TemplateReader.ReadTemplate(file));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            errors.Add($"Cannot load {file.Describe()}: {e.GetType().Name}: {e.Message}");
        }
        finally
        {
            Log.MessageReceived -= collect;
        }
        return errors;
    }

    private static void Drop(EngineObject? obj)
    {
        if (obj != null)
            EngineObject.DestroyImmediate(obj);
    }
}
