/// <summary>Key of an interpolated cut record: the two end records of a cut edge, in position order, by identity.</summary>
public readonly struct VertexPair : IEquatable<VertexPair>
{
    public readonly Vertex v0;
    public readonly Vertex v1;

    public VertexPair(Vertex a, Vertex b)
    {
        if (PositionPair.Compare(a.Position, b.Position) < 0)
        {
            v0 = a;
            v1 = b;
        }
        else
        {
            v0 = b;
            v1 = a;
        }
    }

    public bool Equals(VertexPair o) => ReferenceEquals(v0, o.v0) && ReferenceEquals(v1, o.v1);

    public override bool Equals(object? obj) => obj is VertexPair o && Equals(o);

    public static bool operator ==(VertexPair a, VertexPair b) => a.Equals(b);

    public static bool operator !=(VertexPair a, VertexPair b) => !a.Equals(b);

    public override int GetHashCode() =>
        System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(v0) * -1521134295
        + System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(v1);

    public override string ToString() => $"VertexPair {MeshText.V(v0.Position, 3)}:{MeshText.V(v1.Position, 3)}";
}

/// <summary>
/// <see cref="VertexPair"/>s by record identity, hashed by the records' numbers: an identity hash would first have to
/// be made and stored in each record's object header (every record of a fresh piece, at its first cut).
/// </summary>
internal sealed class VertexPairComparer : IEqualityComparer<VertexPair>
{
    public static readonly VertexPairComparer Instance = new();

    public bool Equals(VertexPair a, VertexPair b) => a.Equals(b);

    public int GetHashCode(VertexPair p) => p.v0.index * -1521134295 + p.v1.index;
}
