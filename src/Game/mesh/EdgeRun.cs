/*
 * Serves as a value key for hashed lookups: equality and hash both go field by field through
 * PositionComparer, so a change to one must be matched in the other.
 */
using System.Numerics;

/// <summary>Key of a cached corner-turn test: the face normal and three consecutive corners.</summary>
public readonly struct EdgeRun : IEquatable<EdgeRun>
{
    public readonly Vector3 faceNormal;
    public readonly Vector3 p0;
    public readonly Vector3 p1;
    public readonly Vector3 p2;

    public EdgeRun(Vector3 faceNormal, Vector3 p0, Vector3 p1, Vector3 p2)
    {
        this.faceNormal = faceNormal;
        this.p0 = p0;
        this.p1 = p1;
        this.p2 = p2;
    }

    /// <summary>
    /// Corners compare slot by slot, so direction counts: A, B, C does not equal C, B, A when A and
    /// C differ.
    /// </summary>
    public bool Equals(EdgeRun o) =>
        PositionComparer.Same(faceNormal, o.faceNormal) && PositionComparer.Same(p0, o.p0)
        && PositionComparer.Same(p1, o.p1) && PositionComparer.Same(p2, o.p2);

    public override bool Equals(object? obj) => obj is EdgeRun o && Equals(o);

    public static bool operator ==(EdgeRun a, EdgeRun b) => a.Equals(b);

    public static bool operator !=(EdgeRun a, EdgeRun b) => !a.Equals(b);

    /// <summary>
    /// HashCode.Combine is seeded per process, so the value must not be persisted.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(
        PositionComparer.Hash(faceNormal), PositionComparer.Hash(p0), PositionComparer.Hash(p1), PositionComparer.Hash(p2));

    /// <summary>
    /// Leaves out faceNormal, so keys differing only there print alike.
    /// </summary>
    public override string ToString() => $"EdgeRun {MeshText.V(p0, 3)}-{MeshText.V(p1, 3)}-{MeshText.V(p2, 3)}";
}
