using System.Runtime.CompilerServices;

/// <summary>
/// Half-edges by identity, hashed by their begin position's value: an identity hash would first have to be made and
/// stored in each new edge's object header, which costs more than hashing three floats.
/// </summary>
internal sealed class EdgeIdentityComparer : IEqualityComparer<HalfEdge>
{
    public static readonly EdgeIdentityComparer Instance = new();

    public bool Equals(HalfEdge? a, HalfEdge? b) => ReferenceEquals(a, b);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int GetHashCode(HalfEdge e) => PositionComparer.Hash(e.begin.position!.value);
}
