using System.Numerics;
using Engine;

/// <summary>
/// Builds flat-shaded meshes with a colour per face, the look of everything modelled in code (the land around
/// the arena, the bullets). Every triangle gets its own three vertices and its face normal; its front (clockwise
/// seen from outside in this left-handed world) faces cross(b − a, c − a).
/// </summary>
public sealed class FlatMeshBuilder
{
    private readonly List<Vector3> positions = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Color32> colors = new();
    private readonly List<int> indices = new();

    public int VertexCount => positions.Count;

    public void Clear()
    {
        positions.Clear();
        normals.Clear();
        colors.Clear();
        indices.Clear();
    }

    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        var n = Vector3.Cross(b - a, c - a);
        var length = n.Length();
        if (length < 1e-10f)
            return;
        n /= length;
        var first = positions.Count;
        positions.Add(a);
        positions.Add(b);
        positions.Add(c);
        Color32 c32 = color;
        for (var i = 0; i < 3; i++)
        {
            normals.Add(n);
            colors.Add(c32);
            indices.Add(first + i);
        }
    }

    /// <summary>Corners a, b at the bottom and c, d above them, in the same turning order.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
    {
        Triangle(a, b, c, color);
        Triangle(b, d, c, color);
    }

    /// <summary>A ring of <paramref name="sides"/> points of radius <paramref name="r"/> around <paramref name="axis"/> through <paramref name="centre"/>.</summary>
    public static Vector3 RingPoint(Vector3 centre, Vector3 axis, float r, int i, int sides, float twist = 0f)
    {
        var side = MathF.Abs(axis.Y) < 0.9f ? Vector3.Normalize(Vector3.Cross(axis, Vector3.UnitY)) : Vector3.UnitX;
        var other = Vector3.Cross(side, axis);
        var a = twist + i * MathF.Tau / sides;
        return centre + r * (MathF.Sin(a) * side + MathF.Cos(a) * other);
    }

    /// <summary>A closed cone or frustum along <paramref name="axis"/> from base radius <paramref name="r0"/> to top radius <paramref name="r1"/>.</summary>
    public void Frustum(Vector3 bottom, Vector3 axis, float length, float r0, float r1, int sides, Color color, bool capBottom = true, bool capTop = true)
    {
        var top = bottom + axis * length;
        for (var i = 0; i < sides; i++)
        {
            var b0 = RingPoint(bottom, axis, r0, i, sides);
            var b1 = RingPoint(bottom, axis, r0, i + 1, sides);
            var t0 = RingPoint(top, axis, r1, i, sides);
            var t1 = RingPoint(top, axis, r1, i + 1, sides);
            if (r1 > 0f)
                Quad(b0, b1, t0, t1, color);
            else
                Triangle(b0, b1, top, color);
            if (capBottom && r0 > 0f)
                Triangle(b1, b0, bottom, color);
            if (capTop && r1 > 0f)
                Triangle(t0, t1, top, color);
        }
    }

    /// <summary>A low-poly ball of <paramref name="rings"/> bands and <paramref name="sides"/> sides.</summary>
    public void Ball(Vector3 centre, float r, int sides, int rings, Color color)
    {
        for (var k = 0; k < rings; k++)
        {
            var a0 = MathF.PI * k / rings;
            var a1 = MathF.PI * (k + 1) / rings;
            for (var i = 0; i < sides; i++)
            {
                var p00 = BallPoint(centre, r, a0, i, sides);
                var p01 = BallPoint(centre, r, a0, i + 1, sides);
                var p10 = BallPoint(centre, r, a1, i, sides);
                var p11 = BallPoint(centre, r, a1, i + 1, sides);
                // From the top pole down: the upper edge first, so the front faces outwards.
                Triangle(p00, p10, p01, color);
                Triangle(p01, p10, p11, color);
            }
        }
    }

    private static Vector3 BallPoint(Vector3 centre, float r, float polar, int i, int sides)
    {
        var a = i * MathF.Tau / sides;
        var s = MathF.Sin(polar);
        return centre + r * new Vector3(s * MathF.Sin(a), MathF.Cos(polar), s * MathF.Cos(a));
    }

    public Mesh ToMesh(string name)
    {
        var mesh = new Mesh(name);
        mesh.SetVertices(positions);
        mesh.SetNormals(normals);
        mesh.SetColors(colors);
        mesh.SetTriangles(indices, 0);
        return mesh;
    }
}
