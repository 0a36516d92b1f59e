namespace Engine;

/// <summary>
/// An asynchronous scene load: the file is read in the background from the request on; the scene is built and
/// placed at the player loop's next poll (which waits for the read if needed), so runs stay deterministic.
/// </summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    private readonly string key = "";
    private readonly string file = "";
    private readonly LoadSceneParameters parameters;
    private readonly Task<byte[]>? read;

    internal SceneLoadOperation(string name, LoadSceneParameters parameters)
    {
        this.parameters = parameters;
        if (!SceneManager.TryLocateScene(name, out key, out file))
        {
            MarkDone();
            return;
        }
        read = BackgroundRead.Start(file);
    }

    /// <summary>The loaded scene once done; none when the file was missing or bad.</summary>
    public Scene? scene { get; private set; }

    protected override bool Poll()
    {
        if (isDone || read == null)
            return true;
        if (BackgroundRead.TryFinish(read, $"scene \"{key}\" ({file})", out var bytes))
            scene = SceneManager.BuildScene(key, file, bytes, parameters);
        return true;
    }
}

/// <summary>A scene unload carried out at the next poll, so it never happens inside the loop pass that asked for it.</summary>
internal sealed class SceneUnloadOperation(Scene scene) : AsyncOperation
{
    protected override bool Poll()
    {
        SceneManager.UnloadScene(scene);
        return true;
    }
}
