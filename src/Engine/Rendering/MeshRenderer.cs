namespace Engine;

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on the same object, one material per sub-mesh.</summary>
public sealed class MeshRenderer : Renderer
{
    /// <summary>The mesh drawn: the same object's mesh filter's shared mesh, or none.</summary>
    public Mesh? drawnMesh => gameObject.GetComponent<MeshFilter>()?.sharedMesh;

    public override Bounds bounds
    {
        get
        {
            var m = drawnMesh;
            return m == null ? new Bounds(transform.position, default) : ToWorld(m.bounds, transform.localToWorldMatrix);
        }
    }
}
