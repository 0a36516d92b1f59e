using System.Numerics;

/// <summary>Small hand-built solids and checks shared by the mesh tests.</summary>
internal static class Solids
{
    /// <summary>Corner i of the cube −0.5 … 0.5: bit 0 = x, bit 1 = y, bit 2 = z.</summary>
    public static Vector3[] CubeCorners()
    {
        var p = new Vector3[8];
        for (var i = 0; i < 8; i++)
            p[i] = new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f);
        return p;
    }

    /// <summary>The 12 triangles of the cube, each wound counter-clockwise seen from outside.</summary>
    public static int[] CubeTriangles()
    {
        var p = CubeCorners();
        int[][] quads = { new[] { 0, 2, 3, 1 }, new[] { 4, 5, 7, 6 }, new[] { 0, 1, 5, 4 }, new[] { 2, 6, 7, 3 },
            new[] { 0, 4, 6, 2 }, new[] { 1, 3, 7, 5 } };
        var ix = new List<int>();
        foreach (var q in quads)
        {
            AddOutward(ix, p, q[0], q[1], q[2]);
            AddOutward(ix, p, q[0], q[2], q[3]);
        }
        return ix.ToArray();
    }

    public static Model Cube(string name = "cube") =>
        new(name, CubeCorners(), null, null, null, null,
            new[] { new PrimitiveList(PrimitiveType.Triangles, CubeTriangles()) });

    /// <summary>
    /// An L-shaped prism along z from −1 to 1 over the outline (0,0) (2,0) (2,1) (1,1) (1,2) (0,2); end faces are
    /// six-corner polygons, sides quads.
    /// </summary>
    public static Model LPrism()
    {
        Vector2[] l = { new(0, 0), new(2, 0), new(2, 1), new(1, 1), new(1, 2), new(0, 2) };
        var pos = new List<Vector3>();
        foreach (var c in l)
            pos.Add(new Vector3(c.X, c.Y, -1));
        foreach (var c in l)
            pos.Add(new Vector3(c.X, c.Y, 1));
        var ix = new List<int> { 6, 6, 7, 8, 9, 10, 11, 6, 5, 4, 3, 2, 1, 0 };
        for (var i = 0; i < 6; i++)
        {
            var j = (i + 1) % 6;
            ix.AddRange(new[] { 4, i, j, 6 + j, 6 + i });
        }
        return new Model("L", pos, null, null, null, null, new[] { new PrimitiveList(PrimitiveType.Polygons, ix) });
    }

    /// <summary>
    /// A U-shaped prism along z from −1 to 1: two arms (x 0…1 and 2…3) joined below y = 1, 3 high; end faces are
    /// eight-corner polygons, sides quads.
    /// </summary>
    public static Model UPrism()
    {
        Vector2[] u = { new(0, 0), new(3, 0), new(3, 3), new(2, 3), new(2, 1), new(1, 1), new(1, 3), new(0, 3) };
        var pos = new List<Vector3>();
        foreach (var c in u)
            pos.Add(new Vector3(c.X, c.Y, -1));
        foreach (var c in u)
            pos.Add(new Vector3(c.X, c.Y, 1));
        var ix = new List<int> { 8, 8, 9, 10, 11, 12, 13, 14, 15, 8, 7, 6, 5, 4, 3, 2, 1, 0 };
        for (var i = 0; i < 8; i++)
        {
            var j = (i + 1) % 8;
            ix.AddRange(new[] { 4, i, j, 8 + j, 8 + i });
        }
        return new Model("U", pos, null, null, null, null, new[] { new PrimitiveList(PrimitiveType.Polygons, ix) });
    }

    private static void AddOutward(List<int> ix, Vector3[] p, int a, int b, int c)
    {
        var n = Vector3.Cross(p[b] - p[a], p[c] - p[b]);
        if (Vector3.Dot(n, p[a] + p[b] + p[c]) < 0)
            (b, c) = (c, b);
        ix.Add(a);
        ix.Add(b);
        ix.Add(c);
    }

    /// <summary>Closed both ways and valid, with the reasons in the failure text.</summary>
    public static void AssertSound(Model m)
    {
        var sb = new System.Text.StringBuilder();
        var valid = m.Validate(sb);
        Assert.True(valid, sb.ToString());
        Assert.True(m.IsClosed(true), m.DumpOpenEdges(true));
        Assert.True(m.IsClosed(false), m.DumpOpenEdges(false));
        Assert.Null(DuplicatePosition(m));
    }

    /// <summary>A position value that two position objects of the model share (a corner copied twice), or null.</summary>
    public static string? DuplicatePosition(Model m)
    {
        var seen = new HashSet<Vector3>();
        foreach (var p in m.VertexPositions)
        {
            if (!seen.Add(p.Value))
                return "two position objects at " + p;
        }
        return null;
    }

    /// <summary>Area of a planar polygon's corners (any shape) about its normal.</summary>
    public static float PolygonArea(Face f)
    {
        var sum = Vector3.Zero;
        var e = f.FirstEdge!;
        for (var i = 0; i < f.EdgeCount; i++)
        {
            sum += Vector3.Cross(e.BeginPosition, e.EndPosition);
            e = e.Next;
        }
        return MathF.Abs(Vector3.Dot(sum, f.Normal)) / 2;
    }

    public static List<Face> Faces(Model m)
    {
        var l = new List<Face>();
        for (var i = 0; i < m.FaceCount; i++)
            l.Add(m.Faces[i]);
        return l;
    }

    public static List<Vector3> Corners(Face f)
    {
        var l = new List<Vector3>();
        var e = f.FirstEdge!;
        for (var i = 0; i < f.EdgeCount; i++)
        {
            l.Add(e.BeginPosition);
            e = e.Next;
        }
        return l;
    }

    /// <summary>The area of every face's fan triangulation, summed.</summary>
    public static float SurfaceArea(Model m)
    {
        var a = 0f;
        foreach (var f in Faces(m))
        {
            var c = Corners(f);
            for (var k = 2; k < c.Count; k++)
                a += Vector3.Cross(c[k - 1] - c[0], c[k] - c[0]).Length() / 2;
        }
        return a;
    }

    /// <summary>Volume enclosed by the fan triangulation of the faces; positive when they wind outwards.</summary>
    public static float SignedVolume(Model m)
    {
        var v = 0f;
        foreach (var f in Faces(m))
        {
            var c = Corners(f);
            for (var k = 2; k < c.Count; k++)
                v += Vector3.Dot(c[0], Vector3.Cross(c[k - 1], c[k])) / 6;
        }
        return v;
    }
}
