using System.Numerics;
using Engine;

namespace Engine.Tests.Physics;

/// <summary>Small render meshes for mesh colliders.</summary>
public static class MeshShapes
{
    /// <summary>A cube of edge <paramref name="size"/> around <paramref name="center"/>, plus its centre as an interior point.</summary>
    public static Mesh Cube(Vector3 center, float size)
    {
        var h = size * 0.5f;
        var v = new List<Vector3>();
        for (var i = 0; i < 8; i++)
            v.Add(center + new Vector3((i & 1) == 0 ? -h : h, (i & 2) == 0 ? -h : h, (i & 4) == 0 ? -h : h));
        v.Add(center);
        var mesh = new Mesh("Cube");
        mesh.SetVertices(v);
        // Outward-wound faces (left-handed, clockwise seen from outside).
        int[] faces =
        [
            0, 2, 3, 0, 3, 1, 4, 5, 7, 4, 7, 6, 0, 1, 5, 0, 5, 4,
            2, 6, 7, 2, 7, 3, 0, 4, 6, 0, 6, 2, 1, 3, 7, 1, 7, 5,
        ];
        mesh.SetIndices(faces, MeshTopology.Triangles, 0);
        return mesh;
    }
}
