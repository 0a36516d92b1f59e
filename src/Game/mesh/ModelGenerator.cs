/*
 * Builds solids as arrays of positions and uvs, mostly with normals, plus an index list, and hands
 * them to the Model constructor, which shares equal positions and pairs the edges. Each generator
 * stores its records in a fixed order that its index loops compute from, so layout and loops must
 * change together. Faces that meet at an edge must list it in opposite directions, or ConnectEdges
 * cannot pair them. All but the sphere take their cross directions from SideFrame and use the axis
 * as given, so it should have unit length.
 */
using System.Numerics;

/// <summary>Builders of cuttable primitive solids; coinciding positions are shared, seams keep separate records.</summary>
public static class ModelGenerator
{
    /// <summary>
    /// Entries 0 to 3 are quarter turns about y in order of rising longitude; entry 1 maps (x, y,
    /// z) to (−z, y, x). Entries 4 to 7 repeat them with y negated, which mirrors the winding, so
    /// their triangles are listed in reverse.
    /// </summary>
    private static readonly (int X, int Z, bool SwapXZ, int Y)[] Octants =
    {
        // Images of octant 0's (x, y, z): signs of x', z', whether (x', z') come from (z, x), sign of y'.
        (1, 1, false, 1), (-1, 1, true, 1), (-1, -1, false, 1), (1, -1, true, 1),
        (1, 1, false, -1), (-1, 1, true, -1), (-1, -1, false, -1), (1, -1, true, -1),
    };

    /// <summary>A sphere from a subdivided octahedron: 8 octants of (n + 1)(n + 2)/2 vertices and n² triangles each.</summary>
    public static Model GenerateOctahedoronBasedSphere(string name, float radius, int division, Vector2 uRange, Vector2 vRange)
    {
        var n = division;
        var d = (n + 1) * (n + 2) / 2;
        var du = uRange.Y - uRange.X;
        var dv = vRange.Y - vRange.X;
        var octant = new Vector3[d];
        for (var i = 0; i <= n; i++)
        {
            for (var j = 0; j <= i; j++)
            {
                // The guard avoids 0/0 when division is 0; the octant is then the pole alone,
                // without triangles.
                float b = n == 0 ? 0 : (float)i / n;
                float c = n == 0 ? 0 : (float)j / n;
                // Row i starts after the 1 + 2 + … + i points above it: i = 2, j = 1 gives index 3
                // + 1 = 4. Row 0 is the pole and row n the equator; normalizing pushes the flat
                // octahedron face out to the sphere.
                octant[i * (i + 1) / 2 + j] = Normalize(new Vector3(b - c, 1 - b, c)) * radius;
            }
        }

        var positions = new Vector3[8 * d];
        var normals = new Vector3[8 * d];
        var uvs = new Vector2[8 * d];
        for (var k = 0; k < 8; k++)
        {
            var (sx, sz, swap, sy) = Octants[k];
            for (var i = 0; i < d; i++)
            {
                var v = octant[i];
                var p = swap ? new Vector3(sx * v.Z, sy * v.Y, sz * v.X) : new Vector3(sx * v.X, sy * v.Y, sz * v.Z);
                var ix = k * d + i;
                positions[ix] = p;
                normals[ix] = Normalize(p);
                var a = MathF.Atan2(p.Z, p.X) / (2 * MathF.PI);
                if (a < 0)
                    a += 1;
                uvs[ix] = new Vector2(uRange.X + du * a, vRange.X + dv * (1 - MathF.Acos(p.Y / radius) / MathF.PI));
            }
        }
        // Longitude has no meaning at a pole, so each octant's pole record takes the middle of its
        // quarter: 0.125 of the u range for octant 0, 0.375 for octant 1.
        for (var k = 0; k < 4; k++)
        {
            var u = uRange.X + du * (0.125f + 0.25f * k);
            uvs[k * d] = new Vector2(u, vRange.Y);
            uvs[(4 + k) * d] = new Vector2(u, vRange.X);
        }
        // Octants 3 and 7 end where the turn closes. Atan2 gives 0 there, which would stretch the
        // last triangles back across the u range, so the last point of each row, i(i + 1)/2 + i,
        // gets the upper end instead.
        foreach (var k in new[] { 3, 7 })
        {
            for (var i = 1; i <= n; i++)
                uvs[k * d + i * (i + 3) / 2].X = uRange.Y;
        }

        var tri = new List<int>(8 * 3 * n * n);
        for (var k = 0; k < 8; k++)
        {
            var off = k * d;
            var mirrored = k >= 4;
            for (var j = 0; j < n; j++)
            {
                var s0 = j * (j + 1) / 2;
                var s1 = (j + 1) * (j + 2) / 2;
                for (var q = 0; q <= j; q++)
                {
                    // This triangle hangs from point q of row j; the next one fills the gap to q +
                    // 1, which the row's last point lacks. With n = 2 an octant gets 1 + 3 = 4
                    // triangles.
                    AddTriangle(tri, off, mirrored, s0 + q, s1 + q + 1, s1 + q);
                    if (q < j)
                        AddTriangle(tri, off, mirrored, s0 + q, s0 + q + 1, s1 + q + 1);
                }
            }
        }
        return new Model(name, positions, normals, null, uvs, null,
            new[] { new PrimitiveList(PrimitiveType.Triangles, tri) });
    }

    /// <summary>A cylinder along <paramref name="axis"/> with quarter-ellipse rounded ends.</summary>
    public static Model GenerateCapsule(string name, Vector3 axis, float radius, float height, float roundingHeight,
        int horizontalDivision, int roundingDivision, Vector2 uRange, Vector2 vRange)
    {
        var h = horizontalDivision;
        var rd = roundingDivision;
        // A ring has one record more than its h sides: a seam copy of the first with the other end
        // of u. For h = 8 and rd = 2 that makes 2 · 9 · 3 + 2 = 56 records, with the poles at 0
        // and 55.
        var f = h + 1;
        var count = 2 * f * (rd + 1) + 2;
        var last = count - 1;
        var du = uRange.Y - uRange.X;
        var dv = vRange.Y - vRange.X;
        SideFrame(axis, out var t1, out var t2);
        var positions = new Vector3[count];
        var normals = new Vector3[count];
        var uvs = new Vector2[count];
        var uMid = (uRange.X + uRange.Y) / 2;
        positions[0] = axis * height / 2;
        normals[0] = axis;
        uvs[0] = new Vector2(uMid, vRange.Y);
        positions[last] = -axis * height / 2;
        normals[last] = -axis;
        uvs[last] = new Vector2(uMid, vRange.X);

        for (var v = 0; v <= rd; v++)
        {
            float bb, cc, r, rh;
            if (v < rd)
            {
                // The rings follow a quarter ellipse, since bb² + cc² = 1. For rd = 1 the first
                // ring has s = 0.5, so 0.866 of the radius at half the rounding height.
                var s = (v + 1f) / (rd + 1f);
                bb = 1 - s;
                cc = MathF.Sqrt(1 - bb * bb);
                r = cc * radius;
                rh = s * roundingHeight;
            }
            else
            {
                bb = 0;
                cc = 1;
                r = radius;
                rh = roundingHeight;
            }
            var dd = height / 2 - rh;
            var e = vRange.X + dv * (dd / height);
            // Upper rings fill from the front and lower ones from the back, so the rings lie in
            // order from top to bottom. For h = 8 and rd = 2 the pairs start at 1 and 46, 10 and
            // 37, 19 and 28.
            var upper = 1 + v * f;
            var lower = last - f * (v + 1);
            for (var i = 0; i < h; i++)
            {
                var theta = 2 * MathF.PI * ((float)i / h - 0.5f);
                var q = t2 * MathF.Cos(theta) - t1 * MathF.Sin(theta);
                var u = uRange.X + du * i / h;
                positions[upper + i] = axis * dd + q * r;
                normals[upper + i] = q * cc + axis * bb;
                uvs[upper + i] = new Vector2(u, 0.5f + e);
                positions[lower + i] = q * r - axis * dd;
                normals[lower + i] = q * cc - axis * bb;
                uvs[lower + i] = new Vector2(u, 0.5f - e);
            }
            // Copying, rather than computing a full turn, makes the seam positions exactly equal,
            // so the model shares them; only u differs.
            positions[upper + h] = positions[upper];
            normals[upper + h] = normals[upper];
            uvs[upper + h] = new Vector2(uRange.Y, uvs[upper].Y);
            positions[lower + h] = positions[lower];
            normals[lower + h] = normals[lower];
            uvs[lower + h] = new Vector2(uRange.Y, uvs[lower].Y);
        }

        var ix = new List<int>();
        for (var i = 1; i <= h; i++)
            AddPolygon(ix, i, 0, i + 1);
        var w = 1;
        // The 2rd + 2 rings leave 2rd + 1 bands, the middle one being the straight side. Here a +
        // 1 reaches the seam copy, so no index wraps.
        for (var band = 0; band < 2 * rd + 1; band++, w += f)
        {
            for (var a = w; a < w + h; a++)
                AddPolygon(ix, a + f, a, a + 1, a + 1 + f);
        }
        for (var k = 0; k < h; k++)
            AddPolygon(ix, last, last - f + k, last - f + k + 1);
        return new Model(name, positions, normals, null, uvs, null,
            new[] { new PrimitiveList(PrimitiveType.Polygons, ix) });
    }

    /// <summary>A torus about <paramref name="axis"/> of T rings of U tube vertices, without seam copies.</summary>
    public static Model GenerateTorus(string name, Vector3 axis, float torusRadius, float tubeRadius, int torusDivision,
        int tubeDivision, Vector2 uRange, Vector2 vRange)
    {
        var tn = torusDivision;
        var un = tubeDivision;
        var du = uRange.Y - uRange.X;
        var dv = vRange.Y - vRange.X;
        SideFrame(axis, out var t1, out var t2);
        var positions = new Vector3[tn * un];
        var normals = new Vector3[tn * un];
        var uvs = new Vector2[tn * un];
        for (var i = 0; i < tn; i++)
        {
            var theta = 2 * MathF.PI * i / tn;
            var c = (t1 * MathF.Cos(theta) + t2 * MathF.Sin(theta)) * torusRadius;
            var len = c.Length();
            // A ring centre almost on the axis has no outward direction; the zero vector avoids
            // dividing by a tiny length.
            var e = len > 1e-5f ? c / len : Vector3.Zero;
            for (var j = 0; j < un; j++)
            {
                var phi = 2 * MathF.PI * j / un;
                // The tube starts on its inner side: with radii 3 and 1, φ = 0 lies 2 from the
                // axis and φ = π lies 4 from it.
                var p = c + (axis * MathF.Sin(phi) - e * MathF.Cos(phi)) * tubeRadius;
                positions[i * un + j] = p;
                normals[i * un + j] = Normalize(p - c);
                uvs[i * un + j] = new Vector2(uRange.X + du * j / un, vRange.X + dv * i / tn);
            }
        }
        var ix = new List<int>();
        for (var i = 0; i < tn; i++)
        {
            var i2 = (i + 1) % tn;
            for (var j = 0; j < un; j++)
            {
                var j2 = (j + 1) % un;
                AddPolygon(ix, i * un + j, i2 * un + j, i2 * un + j2, i * un + j2);
            }
        }
        return new Model(name, positions, normals, null, uvs, null,
            new[] { new PrimitiveList(PrimitiveType.Polygons, ix) });
    }

    /// <summary>A flat-shaded prism over an m-pointed star; <paramref name="sideVRatio"/> is not used.</summary>
    public static Model GenerateStarCylinder(string name, Vector3 axis, float outerRadius, float innerRadius, int division,
        float height, float sideVRatio, Vector2 uRange, Vector2 vRange)
    {
        var m = division;
        var du = uRange.Y - uRange.X;
        SideFrame(axis, out var t1, out var t2);
        // Two centres, four records per point (outer top, outer bottom, inner top, inner bottom)
        // and two seam copies: 24 for m = 5. Even indices are on top and odd ones below, so a step
        // of 2 moves to the next corner of the same outline.
        var count = 4 * m + 4;
        var positions = new Vector3[count];
        var uvs = new Vector2[count];
        var top = axis * height / 2;
        var uMid = (uRange.X + uRange.Y) / 2;
        positions[0] = top;
        positions[1] = -top;
        uvs[0] = new Vector2(uMid, vRange.Y);
        uvs[1] = new Vector2(uMid, vRange.X);
        for (var i = 0; i < m; i++)
        {
            var alpha = 2 * MathF.PI * i / m;
            var beta = 2 * MathF.PI * (i + 0.5f) / m;
            var o = (t1 * MathF.Cos(alpha) + t2 * MathF.Sin(alpha)) * outerRadius;
            var p = (t1 * MathF.Cos(beta) + t2 * MathF.Sin(beta)) * innerRadius;
            var b = 2 + 4 * i;
            positions[b] = o + top;
            positions[b + 1] = o - top;
            positions[b + 2] = p + top;
            positions[b + 3] = p - top;
            var uo = uRange.X + du * i / m;
            var ui = uRange.X + du * (i + 0.5f) / m;
            uvs[b] = new Vector2(uo, vRange.Y);
            uvs[b + 1] = new Vector2(uo, vRange.X);
            uvs[b + 2] = new Vector2(ui, vRange.Y);
            uvs[b + 3] = new Vector2(ui, vRange.X);
        }
        positions[4 * m + 2] = positions[2];
        positions[4 * m + 3] = positions[3];
        uvs[4 * m + 2] = new Vector2(uRange.Y, uvs[2].Y);
        uvs[4 * m + 3] = new Vector2(uRange.Y, uvs[3].Y);

        var ix = new List<int>();
        for (var a = 2; a <= 4 * m; a += 2)
            AddPolygon(ix, 0, a + 2, a);
        // Here b is the bottom record of the farther corner: b = 5 gives the quad 4, 5, 3, 2
        // between the first outer and inner corners.
        for (var b = 5; b <= 4 * m + 3; b += 2)
            AddPolygon(ix, b - 1, b, b - 2, b - 3);
        for (var c = 3; c <= 4 * m + 1; c += 2)
            AddPolygon(ix, 1, c, c + 2);
        var model = new Model(name, positions, null, null, uvs, null,
            new[] { new PrimitiveList(PrimitiveType.Polygons, ix) });
        // This must follow construction, as it reads the edge pairs to find shared corners; it
        // also sets the normals passed as null above.
        model.SharpenEdges();
        return model;
    }

    /// <summary>
    /// Gives two unit directions at right angles to the axis and to each other. The reference
    /// switches at about 45° of tilt to stay clear of the axis, where the cross product would
    /// vanish. For the y axis, t1 is x and t2 is z.
    /// </summary>
    private static void SideFrame(Vector3 axis, out Vector3 t1, out Vector3 t2)
    {
        var reference = MathF.Abs(axis.Y) > 0.707f ? Vector3.UnitZ : Vector3.UnitY;
        t1 = Normalize(Vector3.Cross(axis, reference));
        t2 = Normalize(Vector3.Cross(t1, axis));
    }

    private static Vector3 Normalize(Vector3 v) => Vertex.Normalize3(v);

    private static void AddTriangle(List<int> ix, int offset, bool reversed, int a, int b, int c)
    {
        if (reversed)
        {
            ix.Add(offset + c);
            ix.Add(offset + b);
            ix.Add(offset + a);
        }
        else
        {
            ix.Add(offset + a);
            ix.Add(offset + b);
            ix.Add(offset + c);
        }
    }

    /// <summary>
    /// The leading corner count is what Initialize reads from a Polygons list before it skips 1 +
    /// count entries to the next face.
    /// </summary>
    private static void AddPolygon(List<int> ix, int a, int b, int c)
    {
        ix.Add(3);
        ix.Add(a);
        ix.Add(b);
        ix.Add(c);
    }

    private static void AddPolygon(List<int> ix, int a, int b, int c, int d)
    {
        ix.Add(4);
        ix.Add(a);
        ix.Add(b);
        ix.Add(c);
        ix.Add(d);
    }
}
