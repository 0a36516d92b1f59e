/*
 * Bundles a point, an edge's two ends and a normal into one immutable hash key, with equality and
 * hash both built on PositionComparer so that they agree and −0 matches +0.
 */
using System.Numerics;

/// <summary>Key of a cached point-versus-edge side test.</summary>
public readonly struct PointinclusionKey : IEquatable<PointinclusionKey>
{
    public readonly Vector3 point;
    public readonly Vector3 edgeBegin;
    public readonly Vector3 edgeEnd;
    public readonly Vector3 normal;

    public PointinclusionKey(Vector3 point, Vector3 edgeBegin, Vector3 edgeEnd, Vector3 normal)
    {
        this.point = point;
        this.edgeBegin = edgeBegin;
        this.edgeEnd = edgeEnd;
        this.normal = normal;
    }

    /// <summary>
    /// Ends are compared in order, so edge A to B and edge B to A are different keys, unlike in
    /// PositionPair; a NaN component makes a key unequal even to itself.
    /// </summary>
    public bool Equals(PointinclusionKey o) =>
        PositionComparer.Same(point, o.point) && PositionComparer.Same(edgeBegin, o.edgeBegin)
        && PositionComparer.Same(edgeEnd, o.edgeEnd) && PositionComparer.Same(normal, o.normal);

    public override bool Equals(object? obj) => obj is PointinclusionKey o && Equals(o);

    public static bool operator ==(PointinclusionKey a, PointinclusionKey b) => a.Equals(b);

    public static bool operator !=(PointinclusionKey a, PointinclusionKey b) => !a.Equals(b);

    /// <summary>
    /// HashCode.Combine is seeded per process, so this value holds only within one run.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(
        PositionComparer.Hash(point), PositionComparer.Hash(edgeBegin), PositionComparer.Hash(edgeEnd), PositionComparer.Hash(normal));
}
