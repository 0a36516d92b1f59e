using System.Numerics;
using Engine;

/// <summary>
/// The procedural lid of an eye: a unit sphere around the local x axis with a wedge cut out, the wedge being
/// the eye's opening, and the two cut faces closed by fans to the centre. The index layout is built once; the
/// positions are rebuilt only when the opening changes.
/// </summary>
public sealed class EyeLid
{
    /// <summary>The lid mesh, named "eyeLidMesh".</summary>
    public readonly Mesh mesh;

    private readonly List<Vector3> vertices = new();
    private readonly List<Vector2> uvs = new();
    private readonly List<ushort> indices = new();
    private readonly int[] uploadIndices;
    private readonly int meshDivision;
    private float lastOpenAngleWidth;
    private float lastOpenAngleOrigin;
    private bool built;

    /// <param name="meshDivision">D: D − 1 latitude rings of 2D + 1 vertices, plus two poles and the centre.</param>
    /// <param name="meshFilter">Shows the mesh; may be none.</param>
    public EyeLid(int meshDivision, MeshFilter? meshFilter)
    {
        this.meshDivision = meshDivision;
        mesh = new Mesh("eyeLidMesh");
        mesh.MarkDynamic();
        if (meshFilter != null)
            meshFilter.sharedMesh = mesh;

        var d = meshDivision;
        var c = 2 * d;
        var r = c + 1;
        var p0 = 0;
        var p1 = (d - 1) * r + 1;
        var q = p1 + 1;
        for (var j = 0; j < c; j++)
            AddTriangle(p0, Ring(1, j + 1), Ring(1, j));
        for (var i = 1; i <= d - 2; i++)
        {
            for (var j = 0; j < c; j++)
                AddQuad(Ring(i, j), Ring(i, j + 1), Ring(i + 1, j), Ring(i + 1, j + 1));
        }
        for (var j = 0; j < c; j++)
            AddTriangle(p1, Ring(d - 1, j), Ring(d - 1, j + 1));
        AddTriangle(q, p0, Ring(1, 0));
        AddTriangle(q, Ring(d - 1, 0), p1);
        AddTriangle(q, Ring(1, c), p0);
        AddTriangle(q, p1, Ring(d - 1, c));
        for (var i = 1; i <= d - 2; i++)
        {
            AddTriangle(q, Ring(i, 0), Ring(i + 1, 0));
            AddTriangle(q, Ring(i + 1, c), Ring(i, c));
        }
        for (var i = 0; i <= q; i++)
            uvs.Add(new Vector2(0.5f, 0.5f));
        uploadIndices = new int[indices.Count];
        for (var i = 0; i < uploadIndices.Length; i++)
            uploadIndices[i] = indices[i];
    }

    /// <summary>Number of vertices: (D − 1)(2D + 1) + 3.</summary>
    public int VertexCount => uvs.Count;

    /// <summary>
    /// Rebuilds the positions for an opening of <paramref name="openAngleWidth"/> degrees starting at
    /// <paramref name="openAngleOrigin"/> degrees, unless it equals the opening of the previous build.
    /// </summary>
    public void UpdateMesh(float openAngleWidth, float openAngleOrigin)
    {
        // The first call always builds: an opening of (0, 0) must not leave the lid without a mesh.
        if (built && openAngleWidth == lastOpenAngleWidth && openAngleOrigin == lastOpenAngleOrigin)
            return;
        built = true;
        lastOpenAngleWidth = openAngleWidth;
        lastOpenAngleOrigin = openAngleOrigin;
        // Every array is replaced whole with the same counts, so the mesh is overwritten in place instead of
        // cleared: a blink rebuilds it every frame and must not allocate.
        vertices.Clear();
        var d = meshDivision;
        var c = 2 * d;
        vertices.Add(new Vector3(-1, 0, 0));
        for (var i = 1; i <= d - 1; i++)
        {
            var theta = (float)i / d * MathF.PI - MathF.PI / 2;
            var sinTheta = MathF.Sin(theta);
            var cosTheta = MathF.Cos(theta);
            for (var j = 0; j <= c; j++)
            {
                var phi = (openAngleOrigin - (360 - openAngleWidth) * j / c) * MathEx.Deg2Rad;
                vertices.Add(new Vector3(sinTheta, cosTheta * MathF.Sin(phi), cosTheta * MathF.Cos(phi)));
            }
        }
        vertices.Add(new Vector3(1, 0, 0));
        vertices.Add(Vector3.Zero);
        mesh.SetVertices(vertices);
        mesh.SetNormals(vertices);
        mesh.SetUVs(0, uvs);
        mesh.SetIndices(uploadIndices, MeshTopology.Triangles, 0, true);
    }

    public void AddTriangle(int i0, int i1, int i2)
    {
        indices.Add((ushort)i0);
        indices.Add((ushort)i1);
        indices.Add((ushort)i2);
    }

    /// <summary>Appends the triangles (i0, i1, i2) and (i2, i1, i3).</summary>
    public void AddQuad(int i0, int i1, int i2, int i3)
    {
        AddTriangle(i0, i1, i2);
        AddTriangle(i2, i1, i3);
    }

    private int Ring(int ring, int column) => 1 + (ring - 1) * (2 * meshDivision + 1) + column;
}
