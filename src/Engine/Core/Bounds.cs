/*
 * Stores a box as centre and half extents, and derives size, min and max from them on each read.
 * Growing the box goes through SetMinMax, which turns two corners back into the stored pair. The
 * containment and overlap tests compare corners axis by axis, and touching faces count as inside.
 */
using System.Globalization;
using System.Numerics;

namespace Engine;

/// <summary>Axis-aligned box given by centre and half extents.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 center;
    public Vector3 extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        this.center = center;
        extents = size * 0.5f;
    }

    public Vector3 size
    {
        readonly get => extents * 2f;
        set => extents = value * 0.5f;
    }

    public readonly Vector3 min => center - extents;
    public readonly Vector3 max => center + extents;

    public void SetMinMax(Vector3 mn, Vector3 mx)
    {
        // Half extents come first because the centre is built from them: corners 2 and 6 on an
        // axis give extents 2, then centre 4.
        extents = (mx - mn) * 0.5f;
        center = mn + extents;
    }

    /// <summary>
    /// Only grows the box; a default box is a point at the origin, so the origin stays included.
    /// </summary>
    public void Encapsulate(Vector3 p) => SetMinMax(Vector3.Min(min, p), Vector3.Max(max, p));

    public void Encapsulate(Bounds b)
    {
        Encapsulate(b.min);
        Encapsulate(b.max);
    }

    public readonly bool Contains(Vector3 p) =>
        p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;

    public readonly bool Intersects(Bounds o) =>
        min.X <= o.max.X && max.X >= o.min.X && min.Y <= o.max.Y && max.Y >= o.min.Y && min.Z <= o.max.Z && max.Z >= o.min.Z;

    public readonly Vector3 ClosestPoint(Vector3 p) => Vector3.Clamp(p, min, max);

    public readonly bool Equals(Bounds o) => center == o.center && extents == o.extents;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(center, extents);
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"Center: {center}, Extents: {extents}");
}
