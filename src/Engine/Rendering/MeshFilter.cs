namespace Engine;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    /// <summary>The mesh as authored, possibly shared with other filters.</summary>
    public Mesh? sharedMesh;

    // The private copy handed out by mesh.
    private Mesh? instance;

    /// <summary>This filter's own mesh: a copy of the shared mesh made on first access. Setting it sets the shared mesh.</summary>
    public Mesh? mesh
    {
        get
        {
            if (sharedMesh == null || ReferenceEquals(instance, sharedMesh))
                return sharedMesh;
            instance = sharedMesh.Clone();
            instance.name = sharedMesh.name + " Instance";
            sharedMesh = instance;
            return instance;
        }
        set
        {
            sharedMesh = value;
            instance = value;
        }
    }
}
