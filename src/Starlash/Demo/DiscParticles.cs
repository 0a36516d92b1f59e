using System.Numerics;
using System.Runtime.InteropServices;
using Engine;

namespace Starlash.Demo;

/// <summary>
/// A few still particles in the disc particle layout (one triangle per particle: world position with the radius
/// in w, a corner marker in the normal, a colour), built at start into the mesh filter on the same object.
/// </summary>
internal sealed class DiscParticles : Component, IStart
{
    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    private struct Vertex
    {
        public Vector4 positionRadius;
        public uint corner;
        public Color32 color;
    }

    /// <summary>World positions of the particles.</summary>
    public Vector3[] positions = Array.Empty<Vector3>();
    public float radius = 0.05f;
    public Color color = Color.white;

    public void Start()
    {
        var filter = gameObject.GetComponent<MeshFilter>();
        if (filter == null || positions.Length == 0)
            return;
        var n = positions.Length;
        var vertices = new Vertex[3 * n];
        var indices = new ushort[3 * n];
        for (var i = 0; i < n; i++)
        {
            for (var k = 0; k < 3; k++)
            {
                // Byte k of the normal marks corner k (x, y, z).
                vertices[3 * i + k] = new Vertex { positionRadius = new Vector4(positions[i], radius), corner = 0xFFu << (8 * k), color = color };
                indices[3 * i + k] = (ushort)(3 * i + k);
            }
        }
        var mesh = new Mesh("Disc particles");
        mesh.MarkDynamic();
        mesh.SetVertexBufferParams(3 * n,
            new VertexAttributeDescriptor(VertexAttribute.Position, VertexAttributeFormat.Float32, 4),
            new VertexAttributeDescriptor(VertexAttribute.Normal, VertexAttributeFormat.UNorm8, 4),
            new VertexAttributeDescriptor(VertexAttribute.Color, VertexAttributeFormat.UNorm8, 4));
        mesh.SetVertexBufferData(vertices, 0, 0, vertices.Length);
        mesh.SetIndexBufferParams(indices.Length, IndexFormat.UInt16);
        mesh.SetIndexBufferData(indices, 0, 0, indices.Length);
        mesh.SetSubMesh(0, new SubMeshDescriptor(0, indices.Length));
        filter.sharedMesh = mesh;
    }
}
