/// <summary>Key of a cached edge-crossing test: two edges by their position pairs, in ascending order.</summary>
public readonly struct EdgePair : IEquatable<EdgePair>
{
    public readonly PositionPair e0;
    public readonly PositionPair e1;

    public EdgePair(PositionPair a, PositionPair b)
    {
        if (Compare(a, b) <= 0)
        {
            e0 = a;
            e1 = b;
        }
        else
        {
            e0 = b;
            e1 = a;
        }
    }

    /// <summary>By <c>p0</c> of both, then by <c>p1</c>.</summary>
    public static int Compare(PositionPair a, PositionPair b)
    {
        var c = PositionPair.Compare(a.p0, b.p0);
        return c != 0 ? c : PositionPair.Compare(a.p1, b.p1);
    }

    public bool Equals(EdgePair o) => e0.Equals(o.e0) && e1.Equals(o.e1);

    public override bool Equals(object? obj) => obj is EdgePair o && Equals(o);

    public static bool operator ==(EdgePair a, EdgePair b) => a.Equals(b);

    public static bool operator !=(EdgePair a, EdgePair b) => !a.Equals(b);

    public override int GetHashCode() => e0.GetHashCode() * -1521134295 + e1.GetHashCode();

    public override string ToString() => $"EdgePair {e0}:{e1}";
}
