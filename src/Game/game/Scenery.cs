using System.Numerics;
using Engine;

/// <summary>
/// A solid box of scenery authored in a level template by its size and colour; it builds its mesh and lit
/// material when it first comes alive, so templates stay plain data.
/// </summary>
public class Scenery : Component
{
    public Vector3 size = Vector3.One;
    public Color color = Color.gray;

    private static Mesh? unitCube;

    protected override void Awake()
    {
        if (GetComponent<MeshFilter>() is { } filter)
        {
            // An authored view keeps its renderer and scale and only borrows the box.
            filter.sharedMesh ??= unitCube ??= BuildUnitCube();
            return;
        }
        gameObject.AddComponent<MeshFilter>().sharedMesh = unitCube ??= BuildUnitCube();
        var material = new Material(Shader.Find(Shader.DefaultName)) { name = gameObject.name, color = color };
        gameObject.AddComponent<MeshRenderer>().sharedMaterial = material;
        transform.localScale = new Vector3(transform.localScale.X * size.X, transform.localScale.Y * size.Y, transform.localScale.Z * size.Z);
    }

    // Seen from outside each face runs clockwise, so cross(b − a, c − a) points outwards in the left-handed world.
    private static Mesh BuildUnitCube()
    {
        var v = new List<Vector3>(24);
        var n = new List<Vector3>(24);
        var uv = new List<Vector2>(24);
        var ix = new List<int>(36);
        const float h = 0.5f;
        Face(v, n, uv, ix, Vector3.UnitX * h, Vector3.UnitZ * h, Vector3.UnitY * h);
        Face(v, n, uv, ix, -Vector3.UnitX * h, -Vector3.UnitZ * h, Vector3.UnitY * h);
        Face(v, n, uv, ix, Vector3.UnitY * h, Vector3.UnitX * h, Vector3.UnitZ * h);
        Face(v, n, uv, ix, -Vector3.UnitY * h, -Vector3.UnitX * h, Vector3.UnitZ * h);
        Face(v, n, uv, ix, Vector3.UnitZ * h, -Vector3.UnitX * h, Vector3.UnitY * h);
        Face(v, n, uv, ix, -Vector3.UnitZ * h, Vector3.UnitX * h, Vector3.UnitY * h);
        var m = new Mesh("Scenery box");
        m.SetVertices(v);
        m.SetNormals(n);
        m.SetUVs(0, uv);
        m.SetTriangles(ix, 0);
        return m;
    }

    private static void Face(List<Vector3> v, List<Vector3> n, List<Vector2> uv, List<int> ix, Vector3 c, Vector3 r, Vector3 w)
    {
        var normal = Vector3.Normalize(Vector3.Cross(w, r));
        var i = v.Count;
        v.AddRange([c - r - w, c + r - w, c + r + w, c - r + w]);
        n.AddRange([normal, normal, normal, normal]);
        uv.AddRange([new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1)]);
        ix.AddRange([i, i + 3, i + 2, i, i + 2, i + 1]);
    }
}
