using System.Numerics;

/// <summary>Key of an edge by its two end positions; both directions of an edge give the same key.</summary>
public readonly struct PositionPair : IEquatable<PositionPair>
{
    public readonly Vector3 p0;
    public readonly Vector3 p1;

    public PositionPair(Vector3 a, Vector3 b)
    {
        if (Compare(a, b) <= 0)
        {
            p0 = a;
            p1 = b;
        }
        else
        {
            p0 = b;
            p1 = a;
        }
    }

    /// <summary>Lexicographic order by x, then y, then z.</summary>
    public static int Compare(Vector3 a, Vector3 b)
    {
        if (a.X < b.X) return -1;
        if (a.X > b.X) return 1;
        if (a.Y < b.Y) return -1;
        if (a.Y > b.Y) return 1;
        if (a.Z < b.Z) return -1;
        if (a.Z > b.Z) return 1;
        return 0;
    }

    public bool Equals(PositionPair o) => PositionComparer.Same(p0, o.p0) && PositionComparer.Same(p1, o.p1);

    public override bool Equals(object? obj) => obj is PositionPair o && Equals(o);

    public static bool operator ==(PositionPair a, PositionPair b) => a.Equals(b);

    public static bool operator !=(PositionPair a, PositionPair b) => !a.Equals(b);

    public override int GetHashCode() => PositionComparer.Hash(p0) * -1521134295 + PositionComparer.Hash(p1);

    public override string ToString() => $"PositionPair {MeshText.V(p0, 3)}:{MeshText.V(p1, 3)}";
}
