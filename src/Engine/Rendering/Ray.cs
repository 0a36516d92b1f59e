using System.Globalization;
using System.Numerics;

namespace Engine;

/// <summary>A half-line from <see cref="origin"/> along the unit <see cref="direction"/>.</summary>
public struct Ray
{
    public Vector3 origin;
    private Vector3 dir;

    /// <summary>Makes a ray; the direction is normalised (a zero direction stays zero).</summary>
    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        dir = Normalize(direction);
    }

    public Vector3 direction
    {
        readonly get => dir;
        set => dir = Normalize(value);
    }

    /// <summary>The point at <paramref name="distance"/> along the ray.</summary>
    public readonly Vector3 GetPoint(float distance) => origin + dir * distance;

    private static Vector3 Normalize(Vector3 v) => v.LengthSquared() > 0 ? Vector3.Normalize(v) : Vector3.Zero;

    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"Origin: {origin}, Dir: {dir}");
}
