using System.Numerics;
using Engine;

/// <summary>
/// The render mesh of the default throwing star: a flat four-pointed star in the x-z plane with an octagonal hole
/// whose rim is thicker than the blade edges.
/// </summary>
public static class ShurikenMesh
{
    public static Mesh CreateDefault() => Create(0.5f, 0.2f, 0.1f, 0.05f);

    /// <summary>24 vertices and 48 triangles; normals and bounds come from the geometry.</summary>
    public static Mesh Create(float outerRadius, float innerRadius, float holeRadius, float thickness)
    {
        var v = new Vector3[24];
        var half = thickness / 2;
        for (var k = 0; k < 4; k++)
        {
            var a = k * MathF.PI / 2;
            var b = a + MathF.PI / 4;
            var (ca, sa, cb, sb) = (MathF.Cos(a), MathF.Sin(a), MathF.Cos(b), MathF.Sin(b));
            v[k] = new Vector3(outerRadius * ca, 0, outerRadius * sa);
            v[4 + k] = new Vector3(innerRadius * cb, 0, innerRadius * sb);
            v[8 + 2 * k] = new Vector3(holeRadius * ca, half, holeRadius * sa);
            v[9 + 2 * k] = new Vector3(holeRadius * cb, half, holeRadius * sb);
            v[16 + 2 * k] = new Vector3(holeRadius * ca, -half, holeRadius * sa);
            v[17 + 2 * k] = new Vector3(holeRadius * cb, -half, holeRadius * sb);
        }

        var ix = new int[144];
        var o = 0;
        for (var k = 0; k < 4; k++)
        {
            var p = (k + 3) % 4;
            o += AddQuad(ix, o, k, 8 + 2 * k, 9 + 2 * k, 4 + k);
            o += AddQuadRev(ix, o, k, 16 + 2 * k, 17 + 2 * k, 4 + k);
            o += AddQuad(ix, o, k, 4 + p, 9 + 2 * p, 8 + 2 * k);
            o += AddQuadRev(ix, o, k, 4 + p, 17 + 2 * p, 16 + 2 * k);
            o += AddQuad(ix, o, 8 + 2 * k, 16 + 2 * k, 17 + 2 * k, 9 + 2 * k);
            o += AddQuad(ix, o, 9 + 2 * p, 17 + 2 * p, 16 + 2 * k, 8 + 2 * k);
        }

        var mesh = new Mesh("Shuriken");
        mesh.SetVertices(v);
        mesh.SetIndices(ix, MeshTopology.Triangles, 0);
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>Writes the triangles (a, b, c) and (a, c, d) at <paramref name="offset"/>; returns 6.</summary>
    public static int AddQuad(int[] indices, int offset, int a, int b, int c, int d)
    {
        indices[offset] = a;
        indices[offset + 1] = b;
        indices[offset + 2] = c;
        indices[offset + 3] = a;
        indices[offset + 4] = c;
        indices[offset + 5] = d;
        return 6;
    }

    /// <summary>Writes the triangles (d, c, a) and (c, b, a) at <paramref name="offset"/>; returns 6.</summary>
    public static int AddQuadRev(int[] indices, int offset, int a, int b, int c, int d)
    {
        indices[offset] = d;
        indices[offset + 1] = c;
        indices[offset + 2] = a;
        indices[offset + 3] = c;
        indices[offset + 4] = b;
        indices[offset + 5] = a;
        return 6;
    }
}
