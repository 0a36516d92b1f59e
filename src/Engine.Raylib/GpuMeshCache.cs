namespace Engine.Raylib;

/// <summary>
/// GPU copies of meshes, uploaded on first use and again only when <see cref="Mesh.version"/> moves.
/// A mesh's <see cref="Asset.Released"/> frees its copy at the next frame (always on the GL thread).
/// </summary>
internal sealed class GpuMeshCache
{
    private readonly Dictionary<Mesh, GpuMesh> meshes = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> released = new();
    private readonly Action<Asset> onReleased;

    public GpuMeshCache() => onReleased = OnReleased;

    public int Count => meshes.Count;

    /// <summary>Upload count since start; tells tests whether an unchanged mesh was sent again.</summary>
    public int Uploads { get; private set; }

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
            Uploads++;
        }
        return gpu;
    }

    public bool Contains(Mesh mesh) => meshes.ContainsKey(mesh);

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
