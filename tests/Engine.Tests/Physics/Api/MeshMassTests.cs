/*
 * Checks ClosedMeshMass.TryMeasure, which turns points and triangles into volume, centre of mass
 * and inertia, and then the bodies built on such meshes. Box, Sphere and LPrism make a Solid;
 * InsideOut, WithoutTriangles and Flipped derive altered copies. Measure insists that a solid is
 * accepted, while the refusal test calls TryMeasure directly. Inertia is measured about the
 * origin, so AboutOrigin and AboutCentre shift between that and the centre of mass. The last two
 * tests send a Solid through ToMesh and Body into the simulation.
 */
using System.Numerics;
using Engine;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Xunit;

namespace Engine.Tests.Physics.Api;

/// <summary>
/// A closed mesh's mass properties come from its triangles: exact for boxes and turned boxes, the polyhedron's own
/// for a sphere mesh, what Jitter2's sampling measures for convex solids, and the solid's (not the hull's) for a
/// non-convex one. Meshes that do not close a solid are refused and left to Jitter2's measure of the hull.
/// </summary>
public sealed class MeshMassTests : PhysicsFixture
{
    /// <summary>A solid as distinct points and outward-wound triangles (indices into the points).</summary>
    public sealed record Solid(string Name, JVector[] Points, int[] Triangles)
    {
        public override string ToString() => Name;
    }

    private static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);

    /// <summary>A box of <paramref name="size"/> turned by <paramref name="turn"/> and centred at <paramref name="center"/>.</summary>
    private static Solid Box(Vector3 center, Vector3 size, Quaternion turn, string name = "box")
    {
        var points = new JVector[8];
        for (var i = 0; i < 8; i++)
        {
            // Bits 0, 1 and 2 of the index choose the side on x, y and z. Point 5 (binary 101) is
            // therefore at +x, -y, +z before the turn.
            var corner = new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f) * size;
            points[i] = J(center + Vector3.Transform(corner, turn));
        }
        // Two triangles per face, in the order -z, +z, -y, +y, -x, +x. The altered boxes pick
        // triangles by their number in this list, so reordering it changes what they test: numbers
        // 2 and 3, for example, are the +z face.
        int[] faces =
        [
            0, 2, 3, 0, 3, 1, 4, 5, 7, 4, 7, 6, 0, 1, 5, 0, 5, 4,
            2, 6, 7, 2, 7, 3, 0, 4, 6, 0, 6, 2, 1, 3, 7, 1, 7, 5,
        ];
        return new Solid(name, points, faces);
    }

    /// <summary>A latitude-longitude sphere of <paramref name="rings"/> bands, poles included, wound outward.</summary>
    private static Solid Sphere(Vector3 center, float radius, int rings, int segments)
    {
        // Point 0 is one pole, the rings follow, and the other pole comes last. Each pole is
        // stored once, so the triangles around it share one point.
        var points = new List<JVector> { J(center + new Vector3(0, radius, 0)) };
        for (var r = 1; r < rings; r++)
        {
            var theta = MathF.PI * r / rings;
            for (var s = 0; s < segments; s++)
            {
                var phi = 2 * MathF.PI * s / segments;
                points.Add(J(center + radius * new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi))));
            }
        }
        points.Add(J(center - new Vector3(0, radius, 0)));
        var south = points.Count - 1;
        // Maps ring and segment to a point index, skipping the first pole. The remainder closes
        // the seam: with 8 segments, Ring(2, 8) is 1 + 8 + 0 = 9, the same point as Ring(2, 0).
        int Ring(int r, int s) => 1 + (r - 1) * segments + (s % segments);
        var t = new List<int>();
        for (var s = 0; s < segments; s++)
        {
            t.AddRange([0, Ring(1, s), Ring(1, s + 1)]);
            t.AddRange([south, Ring(rings - 1, s + 1), Ring(rings - 1, s)]);
            for (var r = 1; r < rings - 1; r++)
                t.AddRange([Ring(r, s), Ring(r + 1, s), Ring(r + 1, s + 1), Ring(r, s), Ring(r + 1, s + 1), Ring(r, s + 1)]);
        }
        return new Solid("sphere", points.ToArray(), t.ToArray());
    }

    /// <summary>An L-shaped prism (two unit-by-two arms, depth 1): not convex; its hull is a bigger solid.</summary>
    private static Solid LPrism()
    {
        // The outline starts at the inner corner and runs counter-clockwise. Its area is 3, while
        // the hull also covers the triangle (1, 1), (1, 2), (2, 1) and has 3.5.
        Vector2[] outline = [new(1, 1), new(1, 2), new(0, 2), new(0, 0), new(2, 0), new(2, 1)];
        var n = outline.Length;
        var points = new JVector[2 * n];
        for (var i = 0; i < n; i++)
        {
            points[i] = new JVector(outline[i].X, outline[i].Y, 0);
            points[n + i] = new JVector(outline[i].X, outline[i].Y, 1);
        }
        var t = new List<int>();
        // Fans from the reflex corner (index 0) lie inside the L.
        for (var i = 1; i < n - 1; i++)
        {
            t.AddRange([0, i, i + 1]);
            t.AddRange([n, n + i + 1, n + i]);
        }
        for (var i = 0; i < n; i++)
        {
            var j = (i + 1) % n;
            t.AddRange([i, n + i, n + j, i, n + j, j]);
        }
        return new Solid("L prism", points, t.ToArray());
    }

    /// <summary>
    /// Exchanging two corners reverses a triangle's winding. The array is cloned because the copy
    /// made by the with expression would otherwise share it with the source solid.
    /// </summary>
    private static Solid InsideOut(Solid s)
    {
        var t = (int[])s.Triangles.Clone();
        for (var i = 0; i < t.Length; i += 3)
            (t[i + 1], t[i + 2]) = (t[i + 2], t[i + 1]);
        return s with { Name = s.Name + " inside out", Triangles = t };
    }

    /// <summary>
    /// The numbers in drop count triangles, not indices. The points are all kept, so an opened
    /// solid has the same hull as the whole one; the open-mesh body test depends on that.
    /// </summary>
    private static Solid WithoutTriangles(Solid s, string name, params int[] drop)
    {
        var t = new List<int>();
        for (var i = 0; i < s.Triangles.Length / 3; i++)
            if (Array.IndexOf(drop, i) < 0)
                t.AddRange(s.Triangles.AsSpan(3 * i, 3));
        return s with { Name = name, Triangles = t.ToArray() };
    }

    /// <summary>
    /// Reverses just the named triangles, so where one borders an untouched neighbour both run the
    /// shared edge in the same direction, which a consistently wound closed surface does not do.
    /// </summary>
    private static Solid Flipped(Solid s, string name, params int[] triangles)
    {
        var t = (int[])s.Triangles.Clone();
        foreach (var i in triangles)
            (t[3 * i + 1], t[3 * i + 2]) = (t[3 * i + 2], t[3 * i + 1]);
        return s with { Name = name, Triangles = t };
    }

    /// <summary>Inertia about the origin of a solid with <paramref name="centered"/> about its centre of mass.</summary>
    private static Matrix4x4 AboutOrigin(Matrix4x4 centered, float mass, Vector3 com)
    {
        // The parallel axis theorem, m (|c|² E - c cᵀ). Mass 2 at (0, 0, 3) adds 18 to the x and y
        // moments and nothing to z.
        var shift = (Matrix4x4.Identity * com.LengthSquared() - Outer(com)) * mass;
        var m = centered + shift;
        m.M44 = 1;
        return m;
    }

    /// <summary>
    /// Undoes AboutOrigin by subtracting the same shift, so that moments can be compared with
    /// textbook values about the centre.
    /// </summary>
    private static Matrix4x4 AboutCentre(Matrix4x4 aboutOrigin, float mass, Vector3 com)
    {
        var m = aboutOrigin - (Matrix4x4.Identity * com.LengthSquared() - Outer(com)) * mass;
        m.M44 = 1;
        return m;
    }

    private static Matrix4x4 Outer(Vector3 a) => new(
        a.X * a.X, a.X * a.Y, a.X * a.Z, 0,
        a.Y * a.X, a.Y * a.Y, a.Y * a.Z, 0,
        a.Z * a.X, a.Z * a.Y, a.Z * a.Z, 0,
        0, 0, 0, 0);

    private static Matrix4x4 M(JSymmetricMatrix s) => new(s.M11, s.M12, s.M13, 0, s.M12, s.M22, s.M23, 0, s.M13, s.M23, s.M33, 0, 0, 0, 0, 1);

    private static void AssertClose(Matrix4x4 expected, Matrix4x4 actual, float tolerance, string what)
    {
        // The tolerance is relative to the largest moment, not to each component, because products
        // of inertia can be zero and would then allow no error. With a largest moment of 10, a
        // tolerance of 1e-3 allows 0.01 throughout.
        var scale = MathF.Max(MathF.Abs(expected.M11), MathF.Max(MathF.Abs(expected.M22), MathF.Abs(expected.M33)));
        float[] e = [expected.M11, expected.M12, expected.M13, expected.M22, expected.M23, expected.M33];
        float[] a = [actual.M11, actual.M12, actual.M13, actual.M22, actual.M23, actual.M33];
        for (var i = 0; i < e.Length; i++)
            Assert.True(MathF.Abs(e[i] - a[i]) <= tolerance * scale, $"{what}: inertia component {i} expected {e[i]}, got {a[i]}");
    }

    /// <summary>
    /// A refusal fails the test here, before the out values are used. The volume doubles as the
    /// mass in the callers, since the inertia is for unit density.
    /// </summary>
    private static (JSymmetricMatrix inertia, Vector3 com, float volume) Measure(Solid s)
    {
        Assert.True(ClosedMeshMass.TryMeasure(s.Points, s.Triangles, out var inertia, out var com, out var volume), $"{s} refused");
        return (inertia, com, volume);
    }

    /// <summary>
    /// Ranges from the plain unit box to a small, turned one about 33 from the origin, where the
    /// shift to the origin far outweighs the box's own inertia.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Quaternion> Boxes => new()
    {
        { Vector3.Zero, Vector3.One, Quaternion.Identity },
        { new Vector3(0.6f, 0.2f, -0.3f), new Vector3(1, 2, 3), Quaternion.Identity },
        { new Vector3(4f, -7f, 2.5f), new Vector3(0.3f, 1.7f, 0.9f), Quaternion.CreateFromYawPitchRoll(0.7f, -0.4f, 1.9f) },
        { new Vector3(-30f, 12f, 8f), new Vector3(0.05f, 0.4f, 0.2f), Quaternion.CreateFromYawPitchRoll(-2.1f, 0.3f, 0.2f) },
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void A_box_has_its_analytic_volume_centre_and_inertia_about_the_origin(Vector3 center, Vector3 size, Quaternion turn)
    {
        var (inertia, com, volume) = Measure(Box(center, size, turn));

        var v = size.X * size.Y * size.Z;
        Assert.Equal(v, volume, v * 1e-4f);
        // The allowance grows with the distance from the origin, as float rounding does: about
        // 0.0034 for the farthest box.
        Assert.True(Vector3.Distance(center, com) < 1e-4f * (1 + center.Length()), $"centre {com}");
        // A scale matrix serves as the diagonal tensor, m (b² + c²) / 12 for each axis. The box of
        // 1 × 2 × 3 has v = 6 and moments 6.5, 5 and 2.5.
        var own = Matrix4x4.CreateScale(
            v / 12 * (size.Y * size.Y + size.Z * size.Z),
            v / 12 * (size.X * size.X + size.Z * size.Z),
            v / 12 * (size.X * size.X + size.Y * size.Y));
        var r = Matrix4x4.CreateFromQuaternion(turn);
        // System.Numerics transforms row vectors as v · R, so a tensor turns as Rᵀ I R; the
        // reverse order would turn it the other way.
        var turned = Matrix4x4.Transpose(r) * own * r;
        AssertClose(AboutOrigin(turned, v, center), M(inertia), 1e-3f, "box");
    }

    [Fact]
    public void A_sphere_mesh_converges_on_the_analytic_sphere()
    {
        const float radius = 0.7f;
        var center = new Vector3(1.5f, -0.5f, 2f);
        var v = 4f / 3f * MathF.PI * radius * radius * radius;
        var i = 0.4f * v * radius * radius;
        var errors = new List<float>();
        foreach (var (rings, segments) in new[] { (6, 8), (12, 16), (48, 64) })
        {
            var (inertia, com, volume) = Measure(Sphere(center, radius, rings, segments));
            // An inscribed polyhedron is a little smaller than the sphere, and its moments about its centre too.
            Assert.InRange(volume, 0.8f * v, v);
            Assert.True(Vector3.Distance(center, com) < 1e-4f, $"centre {com}");
            var own = AboutCentre(M(inertia), volume, com);
            // Segments in fours keep x and z alike; y (the poles' axis) only converges.
            Assert.Equal(own.M11, own.M33, own.M11 * 1e-4f);
            Assert.InRange(own.M22, 0.6f * i, i);
            Assert.InRange(own.M33, 0.6f * i, i);
            Assert.True(MathF.Abs(own.M12) + MathF.Abs(own.M13) + MathF.Abs(own.M23) < 1e-4f * i, $"products {own}");
            // Adds the relative shortfalls of volume and moment. Neither is negative for an
            // inscribed mesh, so they cannot cancel.
            errors.Add((v - volume) / v + (i - own.M33) / i);
        }
        Assert.True(errors[0] > errors[1] && errors[1] > errors[2], string.Join(", ", errors));
        Assert.True(errors[2] < 0.01f, $"fine sphere off by {errors[2]}");
    }

    public static TheoryData<Solid> Convex => new()
    {
        Box(new Vector3(0.6f, 0.2f, -0.3f), new Vector3(1, 2, 3), Quaternion.CreateFromYawPitchRoll(0.7f, -0.4f, 1.9f)),
        new Solid("tetrahedron", [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(0.2f, 0.3f, 1.5f)], [0, 1, 2, 0, 3, 1, 0, 2, 3, 1, 3, 2]),
        Sphere(new Vector3(2, 1, 0), 0.5f, 8, 10),
    };

    [Theory]
    [MemberData(nameof(Convex))]
    public void A_convex_solid_weighs_what_Jitter2_samples_for_its_hull(Solid solid)
    {
        var (inertia, com, volume) = Measure(solid);
        // Jitter2 sees the points alone and measures their hull, so the comparison holds only for
        // convex solids; the L prism would not match. The tolerances leave room for its sampling.
        new PointCloudShape(new ReadOnlySpan<JVector>(solid.Points)).CalculateMassInertia(out var sampledInertia, out var sampledCom, out var sampledMass);

        Assert.Equal(sampledMass, volume, sampledMass * 2e-3f);
        Assert.True(Vector3.Distance(sampledCom, com) < 2e-3f, $"centre {com}, sampled {(Vector3)sampledCom}");
        AssertClose(M(sampledInertia), M(inertia), 3e-3f, solid.Name);
    }

    [Fact]
    public void A_solid_wound_inside_out_throughout_is_the_same_solid()
    {
        var solid = Box(new Vector3(1, 2, 3), new Vector3(1, 0.5f, 2), Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f));
        var outward = Measure(solid);
        var inward = Measure(InsideOut(solid));
        Assert.Equal(outward.volume, inward.volume, 1e-5f);
        // Reversed winding flips the sign of a raw signed volume, so the equal volumes show that
        // the sign is evened out; the centre must match exactly.
        Assert.Equal(outward.com, inward.com);
        AssertClose(M(outward.inertia), M(inward.inertia), 1e-5f, "inside out");
    }

    public static TheoryData<Solid> NotSolids
    {
        get
        {
            // The box spans 0 to 1 on each axis, so faces at 0 add nothing to a signed volume
            // summed from the origin. Flipping triangle 5 (y = 0) therefore still leaves 1, and
            // flipping both z faces leaves 1/3: a positive volume does not prove a consistent
            // surface. The flat box is the opposite case, closed but without volume.
            var box = Box(new Vector3(0.5f, 0.5f, 0.5f), Vector3.One, Quaternion.Identity);
            return new()
            {
                WithoutTriangles(box, "box without one triangle", 3),
                WithoutTriangles(box, "box without a face", 2, 3),
                Flipped(box, "box with one triangle wound inward", 5),
                Flipped(box, "box with two opposite faces wound inward", 0, 1, 2, 3),
                Box(Vector3.Zero, new Vector3(1, 0, 1), Quaternion.Identity, "flat box"),
                new Solid("no triangles", box.Points, []),
            };
        }
    }

    [Theory]
    [MemberData(nameof(NotSolids))]
    public void Triangles_that_do_not_close_a_solid_are_refused(Solid solid)
    {
        Assert.False(ClosedMeshMass.TryMeasure(solid.Points, solid.Triangles, out _, out _, out _));
    }

    private static Mesh ToMesh(Solid s)
    {
        var mesh = new Mesh(s.Name);
        var v = new Vector3[s.Points.Length];
        for (var i = 0; i < v.Length; i++)
            v[i] = s.Points[i];
        mesh.SetVertices(v);
        mesh.SetIndices(s.Triangles, MeshTopology.Triangles, 0);
        return mesh;
    }

    private Rigidbody Body(Mesh mesh, Vector3 position, Vector3 scale)
    {
        var go = new GameObject(mesh.name, scene);
        go.transform.position = position;
        go.transform.localScale = scale;
        var rb = go.AddComponent<Rigidbody>();
        rb.useGravity = false;
        rb.mass = 3f;
        go.AddComponent<MeshCollider>().sharedMesh = mesh;
        Step();
        return rb;
    }

    [Fact]
    public void A_body_on_a_non_convex_mesh_weighs_its_solid_but_collides_as_its_hull()
    {
        var position = new Vector3(0, 5, 0);
        var scale = new Vector3(1, 1, 2);
        var rb = Body(ToMesh(LPrism()), position, scale);

        // The L's own centroid (5/6, 5/6, ½, scaled), not its hull's, which fills the notch.
        var expected = position + new Vector3(5f / 6f, 5f / 6f, 0.5f) * scale;
        // The hull's centroid would lie at about 0.905 in x and y instead of 0.833, far outside
        // the tolerance.
        Assert.True(Vector3.Distance(expected, rb.worldCenterOfMass) < 1e-3f, $"centre of mass {rb.worldCenterOfMass}");
        // A ray into the notch of the L hits the hull's slanted face, not the notch's inner corner.
        Assert.True(world.Raycast(position + new Vector3(3, 3, 1), Vector3.Normalize(new Vector3(-1, -1, 0)), out var hit));
        // The slanted face joins (1, 2) and (2, 1), where x + y = 3, so the diagonal ray meets it
        // at (1.5, 1.5); the inner corner is at (1, 1).
        Assert.Equal(1.5f, hit.point.X - position.X, 3);
        Assert.Equal(1.5f, hit.point.Y - position.Y, 3);
    }

    [Fact]
    public void A_body_on_an_open_mesh_weighs_its_hull_as_Jitter2_measures_it()
    {
        var box = Box(new Vector3(0.4f, 0, 0), new Vector3(1, 1, 2), Quaternion.Identity);
        // Triangles 0 and 1 are the -z face. Without them the surface is open, yet its eight
        // points still span the whole box.
        var open = Body(ToMesh(WithoutTriangles(box, "open box", 0, 1)), new Vector3(0, 5, 0), Vector3.One);
        var closed = Body(ToMesh(box), new Vector3(5, 5, 0), Vector3.One);

        Assert.True(Vector3.Distance(new Vector3(0.4f, 5, 0), open.worldCenterOfMass) < 1e-3f, $"centre of mass {open.worldCenterOfMass}");
        // The same torque impulse turns both alike: the hull of the open box is the closed box.
        open.AddTorque(new Vector3(0.3f, 1, 0.2f), ForceMode.Impulse);
        // Torque on three axes at once compares more than one moment: with mass 3 they are 1.25,
        // 1.25 and 0.5, giving about (0.24, 0.8, 0.4) rad/s.
        closed.AddTorque(new Vector3(0.3f, 1, 0.2f), ForceMode.Impulse);
        Assert.True(Vector3.Distance(closed.angularVelocity, open.angularVelocity) < 1e-3f * closed.angularVelocity.Length(),
            $"open {open.angularVelocity}, closed {closed.angularVelocity}");
    }
}
