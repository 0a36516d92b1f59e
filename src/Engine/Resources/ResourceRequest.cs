namespace Engine;

/// <summary>
/// An asynchronous resource load: the file is read in the background from the request on, and the object is
/// built on the main thread at the player loop's next poll (which waits for the read if it has not finished).
/// </summary>
public sealed class ResourceRequest : AsyncOperation
{
    private readonly string key = "";
    private readonly Type type;
    private readonly ResourceLoaders.Registration? registration;
    private readonly string file = "";
    private readonly Task<byte[]>? read;

    internal ResourceRequest(string path, Type type)
    {
        this.type = type;
        if (!Resources.TryNormalise(path, out key))
        {
            Log.Error($"Bad resource path \"{path}\": it must be relative to the resource folder and stay inside it");
            MarkDone();
            return;
        }
        if (!Resources.TryFind(key, type, out registration, out file, out var cached))
        {
            Log.Warning($"Resource not found: \"{path}\" ({type.Name}) under {Resources.rootPath}");
            MarkDone();
            return;
        }
        if (cached != null)
        {
            asset = Resources.Convert(cached, type, key);
            MarkDone();
            return;
        }
        if (Resources.WasRefused(key, registration!))
        {
            MarkDone();
            return;
        }
        read = BackgroundRead.Start(file);
    }

    /// <summary>The loaded object once done; none when it was missing or bad.</summary>
    public EngineObject? asset { get; private set; }

    protected override bool Poll()
    {
        if (isDone || read == null)
            return true;
        if (BackgroundRead.TryFinish(read, $"\"{key}\" ({file})", out var bytes))
            asset = Resources.Convert(Resources.Complete(registration!, key, file, bytes), type, key);
        return true;
    }
}

/// <summary>
/// A release of unused resources, done at the next poll of operations; <see cref="releasedCount"/> then tells how
/// many were destroyed.
/// </summary>
public sealed class UnloadUnusedAssetsOperation : AsyncOperation
{
    internal UnloadUnusedAssetsOperation()
    {
    }

    public int releasedCount { get; private set; }

    protected override bool Poll()
    {
        releasedCount = Resources.ReleaseUnused();
        return true;
    }
}
