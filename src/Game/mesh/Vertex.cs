using System.Numerics;
using Engine;

/// <summary>
/// One corner attribute set. Several records may share a position object (a uv seam or a sharp edge).
/// </summary>
public sealed class Vertex
{
    internal Vector3 normal;
    internal Vector2 uv;
    internal Vector4 tangent;
    internal Color32 color;
    internal VertexPosition? position;
    internal HalfEdge? firstEdge;

    // The record's place in its model's vertex list (a cut's interpolated records are numbered after the source's),
    // so that copies and render indices are found by array instead of by hashing.
    internal int index;

    public Vertex()
    {
    }

    /// <summary>Copies src's attributes and shares its position object; no first edge.</summary>
    public Vertex(Vertex src) : this(src, src.position!)
    {
    }

    /// <summary>Copies src's attributes and takes the given position object.</summary>
    public Vertex(Vertex src, VertexPosition position)
    {
        CopyAttributes(src);
        this.position = position;
    }

    /// <summary>Takes src's normal, uv, tangent and colour (not its position or first edge).</summary>
    internal void CopyAttributes(Vertex src)
    {
        normal = src.normal;
        uv = src.uv;
        tangent = src.tangent;
        color = src.color;
    }

    public VertexPosition? VertexPosition => position;
    public Vector3 Position => position!.value;
    public Vector3 Normal => normal;
    public Vector2 Uv => uv;
    public Vector4 Tangent => tangent;
    public Color32 Color => color;
    public HalfEdge? FirstEdge => firstEdge;

    public void SetPosition(VertexPosition p) => position = p;
    public void SetNormal(Vector3 n) => normal = n;
    public void SetTangent(Vector4 t) => tangent = t;
    public void SetUv(Vector2 v) => uv = v;
    public void SetColor(Color32 c) => color = c;
    public void SetFirstEdge(HalfEdge e) => firstEdge = e;

    /// <summary>Interpolates every attribute but the position between a and b (blend clamped to 0..1).</summary>
    public void SetLerpExceptPosition(Vertex a, Vertex b, float blend)
    {
        var t = Math.Clamp(blend, 0f, 1f);
        normal = Normalize3(a.normal + (b.normal - a.normal) * t);
        var tg = a.tangent + (b.tangent - a.tangent) * t;
        var len = tg.Length();
        tangent = len > 1e-5f ? tg / len : Vector4.Zero;
        uv = a.uv + (b.uv - a.uv) * t;
        color = new Color32(LerpByte(a.color.r, b.color.r, t), LerpByte(a.color.g, b.color.g, t),
            LerpByte(a.color.b, b.color.b, t), LerpByte(a.color.a, b.color.a, t));
    }

    /// <summary><see cref="SetLerpExceptPosition"/> into dst, which also takes the given position object.</summary>
    public static void SetLerp(Vertex dst, Vertex a, Vertex b, VertexPosition position, float blend)
    {
        dst.SetLerpExceptPosition(a, b, blend);
        dst.position = position;
    }

    /// <summary>Same position object and (within 1e-10 squared) the same normal, uv, tangent and colour.</summary>
    public bool Equals(Vertex other) =>
        position == other.position
        && Vector3.DistanceSquared(normal, other.normal) < 1e-10f
        && Vector2.DistanceSquared(uv, other.uv) < 1e-10f
        && Vector4.DistanceSquared(tangent, other.tangent) < 1e-10f
        && color == other.color;

    public bool Validate() => position != null && firstEdge != null;

    internal static Vector3 Normalize3(Vector3 v)
    {
        var len = v.Length();
        return len > 1e-5f ? v / len : Vector3.Zero;
    }

    private static byte LerpByte(byte a, byte b, float t) => (byte)(int)(a + (b - a) * t);
}
