using System.Runtime.InteropServices;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>
/// Measured hulls by their points. Measuring (mass, inertia, bounds by tessellating the hull) is most of building one,
/// and parts built alike (one shared model, placed alike on their bodies, in every load of a level) have the very
/// same points: they get copies that share one measurement. Bounded, because cut pieces all differ; when full it
/// starts over.
/// </summary>
internal static class HullCache
{
    private const int Capacity = 256;

    private sealed class Entry(JVector[] points, PointCloudShape shape)
    {
        public readonly JVector[] points = points;
        public readonly PointCloudShape shape = shape;
    }

    // Bodies are built on the main thread only.
    private static readonly Dictionary<int, Entry> hulls = new();

    /// <summary>A hull of exactly these points, to attach to one body; throws as Jitter2 does for a hull without volume.</summary>
    public static PointCloudShape Get(ReadOnlySpan<JVector> points)
    {
        var bytes = MemoryMarshal.AsBytes(points);
        var hash = new HashCode();
        hash.AddBytes(bytes);
        var key = hash.ToHashCode();
        if (hulls.TryGetValue(key, out var found) && MemoryMarshal.AsBytes(found.points.AsSpan()).SequenceEqual(bytes))
            return found.shape.Clone();
        var shape = new PointCloudShape(points);
        if (hulls.Count >= Capacity)
            hulls.Clear();
        hulls[key] = new Entry(points.ToArray(), shape);
        // The measured original stays in the cache; bodies get copies, since a shape belongs to one body.
        return shape.Clone();
    }
}
