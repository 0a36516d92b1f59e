using Jitter2.LinearMath;

namespace Engine;

/// <summary>
/// Mass properties of the solid a closed triangle mesh bounds, at unit density, from the divergence theorem: every
/// triangle spans a signed tetrahedron with a reference point, and their volumes, first and second moments add up
/// to the solid's. Exact for any closed mesh, convex or not, in one pass over its triangles; Jitter2's own measure of
/// a hull samples its surface in over a thousand directions, which is most of the cost of a new body.
/// </summary>
internal static class ClosedMeshMass
{
    // The mesh's triangles may leave a net vector area this small against their total area (the rounding of
    // positions a cut computed twice); a missing triangle leaves about its own area, far more in any real mesh.
    private const double OpenTolerance = 1e-5;

    // A solid thinner than this share of its bounding box counts as flat: Jitter2 decides what a flat hull is.
    private const double FlatTolerance = 1e-6;

    /// <summary>
    /// The solid's volume (its mass at unit density), centre of mass, and inertia about the points' origin (as
    /// Jitter2's shapes report it), bounded by the triangles <paramref name="triangles"/> (three indices into
    /// <paramref name="points"/> each). False when the triangles do not close a solid: a hole, faces wound against
    /// each other, or no volume. A mesh wound inside out throughout gives the same solid.
    /// </summary>
    public static bool TryMeasure(ReadOnlySpan<JVector> points, ReadOnlySpan<int> triangles, out JSymmetricMatrix inertia,
        out JVector centerOfMass, out float volume)
    {
        inertia = default;
        centerOfMass = default;
        volume = 0;
        if (points.Length < 4 || triangles.Length < 12 || triangles.Length % 3 != 0)
            return false;

        // Moments about the mean of the points keep the products small, so the doubles lose nothing to one far corner.
        double rx = 0, ry = 0, rz = 0;
        double minX = double.MaxValue, minY = double.MaxValue, minZ = double.MaxValue;
        double maxX = double.MinValue, maxY = double.MinValue, maxZ = double.MinValue;
        for (var i = 0; i < points.Length; i++)
        {
            var p = points[i];
            rx += p.X;
            ry += p.Y;
            rz += p.Z;
            minX = Math.Min(minX, p.X);
            minY = Math.Min(minY, p.Y);
            minZ = Math.Min(minZ, p.Z);
            maxX = Math.Max(maxX, p.X);
            maxY = Math.Max(maxY, p.Y);
            maxZ = Math.Max(maxZ, p.Z);
        }
        rx /= points.Length;
        ry /= points.Length;
        rz /= points.Length;

        double v6 = 0, mx = 0, my = 0, mz = 0;
        double cxx = 0, cyy = 0, czz = 0, cxy = 0, cxz = 0, cyz = 0;
        double ax = 0, ay = 0, az = 0, area = 0;
        for (var t = 0; t < triangles.Length; t += 3)
        {
            var pa = points[triangles[t]];
            var pb = points[triangles[t + 1]];
            var pc = points[triangles[t + 2]];
            double x0 = pa.X - rx, y0 = pa.Y - ry, z0 = pa.Z - rz;
            double x1 = pb.X - rx, y1 = pb.Y - ry, z1 = pb.Z - rz;
            double x2 = pc.X - rx, y2 = pc.Y - ry, z2 = pc.Z - rz;

            // (b - a) × (c - a): twice the triangle's vector area.
            double ux = x1 - x0, uy = y1 - y0, uz = z1 - z0;
            double wx = x2 - x0, wy = y2 - y0, wz = z2 - z0;
            double nx = uy * wz - uz * wy, ny = uz * wx - ux * wz, nz = ux * wy - uy * wx;
            ax += nx;
            ay += ny;
            az += nz;
            area += Math.Sqrt(nx * nx + ny * ny + nz * nz);

            // a · (b × c): six times the signed volume of the tetrahedron (reference point, a, b, c).
            var d = x0 * (y1 * z2 - z1 * y2) - y0 * (x1 * z2 - z1 * x2) + z0 * (x1 * y2 - y1 * x2);
            v6 += d;
            double sx = x0 + x1 + x2, sy = y0 + y1 + y2, sz = z0 + z1 + z2;
            mx += d * sx;
            my += d * sy;
            mz += d * sz;
            // ∫ x xᵀ over the tetrahedron = det / 120 · (a aᵀ + b bᵀ + c cᵀ + s sᵀ), s = a + b + c.
            cxx += d * (x0 * x0 + x1 * x1 + x2 * x2 + sx * sx);
            cyy += d * (y0 * y0 + y1 * y1 + y2 * y2 + sy * sy);
            czz += d * (z0 * z0 + z1 * z1 + z2 * z2 + sz * sz);
            cxy += d * (x0 * y0 + x1 * y1 + x2 * y2 + sx * sy);
            cxz += d * (x0 * z0 + x1 * z1 + x2 * z2 + sx * sz);
            cyz += d * (y0 * z0 + y1 * z1 + y2 * z2 + sy * sz);
        }

        if (area <= 0 || Math.Sqrt(ax * ax + ay * ay + az * az) > OpenTolerance * area)
            return false;
        // Wound inside out, every moment has the opposite sign: the same solid.
        var sign = v6 < 0 ? -1.0 : 1.0;
        var v = sign * v6 / 6;
        var box = (maxX - minX) * (maxY - minY) * (maxZ - minZ);
        if (!(v > FlatTolerance * box))
            return false;

        // Centre of mass and second moments about it (relative to the reference point).
        double gx = sign * mx / 24 / v, gy = sign * my / 24 / v, gz = sign * mz / 24 / v;
        cxx = sign * cxx / 120 - v * gx * gx;
        cyy = sign * cyy / 120 - v * gy * gy;
        czz = sign * czz / 120 - v * gz * gz;
        cxy = sign * cxy / 120 - v * gx * gy;
        cxz = sign * cxz / 120 - v * gx * gz;
        cyz = sign * cyz / 120 - v * gy * gz;
        // Faces wound against each other can still close up in net area; their "solid" has a centre outside its
        // corners or a second moment that no solid has.
        gx += rx;
        gy += ry;
        gz += rz;
        if (gx < minX || gx > maxX || gy < minY || gy > maxY || gz < minZ || gz > maxZ || cxx <= 0 || cyy <= 0 || czz <= 0)
            return false;

        // About the origin (parallel axes), then inertia = trace(C)·I − C.
        cxx += v * gx * gx;
        cyy += v * gy * gy;
        czz += v * gz * gz;
        cxy += v * gx * gy;
        cxz += v * gx * gz;
        cyz += v * gy * gz;
        inertia = new JSymmetricMatrix((float)(cyy + czz), (float)-cxy, (float)-cxz, (float)(cxx + czz), (float)-cyz, (float)(cxx + cyy));
        centerOfMass = new JVector((float)gx, (float)gy, (float)gz);
        volume = (float)v;
        return true;
    }
}
