namespace Engine.Raylib;

/// <summary>
/// GPU copies of meshes, uploaded on first use and again only when <see cref="Mesh.version"/> moves.
/// A mesh's <see cref="Asset.Released"/> frees its copy at the next frame (always on the GL thread); copies
/// of meshes that were not drawn for <see cref="IdleFrames"/> frames are freed too, so meshes that code
/// drops without destroying them (cut pieces) do not pile up on the GPU. A freed mesh drawn again uploads again.
/// </summary>
internal sealed class GpuMeshCache
{
    /// <summary>Frames without a draw after which a copy is freed.</summary>
    public const int IdleFrames = 600;

    private readonly Dictionary<Mesh, GpuMesh> meshes = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> idle = new();
    private int frame;
    private readonly List<Mesh> released = new();
    private readonly Action<Asset> onReleased;

    public GpuMeshCache() => onReleased = OnReleased;

    /// <summary>The up-to-date GPU copy of <paramref name="mesh"/>.</summary>
    public GpuMesh Get(Mesh mesh)
    {
        if (!meshes.TryGetValue(mesh, out var gpu))
        {
            gpu = new GpuMesh();
            meshes.Add(mesh, gpu);
            mesh.Released += onReleased;
        }
        if (gpu.UploadedVersion != mesh.version)
        {
            gpu.Upload(mesh);
        }
        gpu.LastDrawnFrame = frame;
        return gpu;
    }

    /// <summary>Starts a frame: frees copies of meshes released since the last frame and, now and then, idle ones.</summary>
    public void BeginFrame()
    {
        frame++;
        FreeReleased();
        if (frame % 60 != 0)
            return;
        foreach (var (mesh, gpu) in meshes)
        {
            if (frame - gpu.LastDrawnFrame > IdleFrames)
                idle.Add(mesh);
        }
        for (var i = 0; i < idle.Count; i++)
        {
            meshes.Remove(idle[i], out var gpu);
            idle[i].Released -= onReleased;
            gpu!.Unload();
        }
        idle.Clear();
    }

    /// <summary>Frees copies of meshes released since the last call.</summary>
    public void FreeReleased()
    {
        lock (released)
        {
            for (var i = 0; i < released.Count; i++)
            {
                if (meshes.Remove(released[i], out var gpu))
                    gpu.Unload();
            }
            released.Clear();
        }
    }

    public void Clear()
    {
        foreach (var (mesh, gpu) in meshes)
        {
            mesh.Released -= onReleased;
            gpu.Unload();
        }
        meshes.Clear();
    }

    private void OnReleased(Asset a)
    {
        lock (released)
            released.Add((Mesh)a);
    }
}
