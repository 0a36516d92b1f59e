using System.Numerics;
namespace Engine;

/// <summary>
/// Primitive meshes made by code, wound the engine's way: seen from outside a face runs
/// clockwise on screen, so cross(b - a, c - a) points outwards.
/// </summary>
public static class Primitives
{
    /// <summary>
    /// A cube of edge <paramref name="size"/> centred on the origin, 4 vertices per face; with
    /// <paramref name="subMeshPerFace"/> each face is a sub-mesh of its own, in the order +x, -x, +y, -y, +z, -z.
    /// </summary>
    public static Mesh Cube(float size = 1f, bool subMeshPerFace = false)
    {
        var h = size / 2f;
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var ix = new List<int>();
        Face(v, n, uv, ix, Vector3.UnitX * h, Vector3.UnitZ * h, Vector3.UnitY * h);
        Face(v, n, uv, ix, -Vector3.UnitX * h, -Vector3.UnitZ * h, Vector3.UnitY * h);
        Face(v, n, uv, ix, Vector3.UnitY * h, Vector3.UnitX * h, Vector3.UnitZ * h);
        Face(v, n, uv, ix, -Vector3.UnitY * h, -Vector3.UnitX * h, Vector3.UnitZ * h);
        Face(v, n, uv, ix, Vector3.UnitZ * h, -Vector3.UnitX * h, Vector3.UnitY * h);
        Face(v, n, uv, ix, -Vector3.UnitZ * h, Vector3.UnitX * h, Vector3.UnitY * h);
        var mesh = Build("Cube", v, n, uv, subMeshPerFace ? [] : ix);
        if (subMeshPerFace)
        {
            for (var f = 0; f < 6; f++)
                mesh.SetTriangles(ix.GetRange(f * 6, 6), f);
        }
        return mesh;
    }

    /// <summary>Adds the twelve edges of a cube of edge <paramref name="size"/> as a line sub-mesh after the existing ones.</summary>
    public static void AddCubeEdges(Mesh mesh, float size = 1f)
    {
        var h = size / 2f;
        var v = new List<Vector3>(mesh.Vertices);
        var first = v.Count;
        for (var i = 0; i < 8; i++)
            v.Add(new Vector3((i & 1) != 0 ? h : -h, (i & 2) != 0 ? h : -h, (i & 4) != 0 ? h : -h));
        var n = new List<Vector3>(mesh.Normals);
        var uv = new List<Vector2>(mesh.UV0);
        for (var i = 0; i < 8; i++)
        {
            n.Add(Vector3.Normalize(v[first + i]));
            uv.Add(Vector2.Zero);
        }
        var lines = new List<int>();
        // Corners differ in one coordinate bit along an edge.
        for (var a = 0; a < 8; a++)
        {
            for (var bit = 1; bit < 8; bit <<= 1)
            {
                if ((a & bit) == 0)
                    lines.AddRange([first + a, first + (a | bit)]);
            }
        }
        var subs = mesh.subMeshCount;
        mesh.SetVertices(v);
        mesh.SetNormals(n);
        mesh.SetUVs(0, uv);
        mesh.SetIndices(lines, MeshTopology.Lines, subs);
    }

    /// <summary>A flat square on the xz plane facing +y.</summary>
    public static Mesh Plane(float size = 10f)
    {
        var h = size / 2f;
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var ix = new List<int>();
        Face(v, n, uv, ix, Vector3.Zero, Vector3.UnitX * h, Vector3.UnitZ * h);
        return Build("Plane", v, n, uv, ix);
    }

    /// <summary>
    /// A latitude-longitude sphere; 2 × segments × (rings − 1) triangles. Its positions are welded: the seam column
    /// repeats the first column's positions exactly (with u = 1) and every pole corner lies exactly on the axis, one
    /// per segment, so that corners meant to coincide are equal values and no vertex goes unused.
    /// </summary>
    public static Mesh Sphere(float radius = 0.5f, int segments = 24, int rings = 12)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var ix = new List<int>();
        for (var s = 0; s < segments; s++)
        {
            v.Add(Vector3.UnitY * radius);
            n.Add(Vector3.UnitY);
            uv.Add(new Vector2((s + 0.5f) / segments, 1f));
        }
        var firstRow = v.Count;
        for (var r = 1; r < rings; r++)
        {
            var theta = MathF.PI * r / rings;
            for (var s = 0; s <= segments; s++)
            {
                var phi = 2f * MathF.PI * (s % segments) / segments;
                var d = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                v.Add(d * radius);
                n.Add(d);
                uv.Add(new Vector2((float)s / segments, 1f - (float)r / rings));
            }
        }
        var bottom = v.Count;
        for (var s = 0; s < segments; s++)
        {
            v.Add(-Vector3.UnitY * radius);
            n.Add(-Vector3.UnitY);
            uv.Add(new Vector2((s + 0.5f) / segments, 0f));
        }
        var row = segments + 1;
        for (var s = 0; s < segments; s++)
        {
            ix.AddRange([s, firstRow + s + 1, firstRow + s]);
            var last = firstRow + (rings - 2) * row + s;
            ix.AddRange([last, last + 1, bottom + s]);
        }
        for (var r = 0; r + 2 < rings; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                var a = firstRow + r * row + s;
                var b = a + row;
                ix.AddRange([a, a + 1, b]);
                ix.AddRange([a + 1, b + 1, b]);
            }
        }
        return Build("Sphere", v, n, uv, ix);
    }

    // One quad at centre c with half extents r (right) and w (up) as seen from outside. In the left-handed
    // world the outward normal is cross(w, r); the triangles run clockwise seen from outside.
    private static void Face(List<Vector3> v, List<Vector3> n, List<Vector2> uv, List<int> ix, Vector3 c, Vector3 r, Vector3 w)
    {
        var normal = Vector3.Normalize(Vector3.Cross(w, r));
        var i = v.Count;
        v.AddRange([c - r - w, c + r - w, c + r + w, c - r + w]);
        n.AddRange([normal, normal, normal, normal]);
        uv.AddRange([new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1)]);
        ix.AddRange([i, i + 3, i + 2, i, i + 2, i + 1]);
    }

    private static Mesh Build(string name, List<Vector3> v, List<Vector3> n, List<Vector2> uv, List<int> ix)
    {
        var m = new Mesh(name);
        m.SetVertices(v);
        m.SetNormals(n);
        m.SetUVs(0, uv);
        m.SetTriangles(ix, 0);
        return m;
    }
}
