/*
 * Checks the hull that a mesh collider gives a body, by comparing bounds, mass centre, spin and
 * ray hits with known shapes. FlatCube and DenseSphere generate meshes around a given centre, Body
 * puts one on a gravity-free body and steps once, and the tests then measure the result. Angular
 * velocity is read straight after AddTorque with no step between, so an impulse has to act on it
 * immediately. The last test also calls HullCache directly.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Engine.Tests.Physics.Api;

/// <summary>
/// A mesh collider on a body is the hull of the mesh's distinct positions: render meshes that repeat corners per
/// face, hulls off the body's pivot and hulls big enough to be sampled all give the body the shape's own bounds,
/// centre of mass and inertia.
/// </summary>
public sealed class MeshHullTests : PhysicsFixture
{
    /// <summary>
    /// The offsets differ on all three axes, so a swapped axis or an ignored offset shows up in the
    /// results.
    /// </summary>
    private static readonly Vector3 Center = new(0.6f, 0.2f, -0.3f);

    /// <summary>A flat-shaded cube: each face has its own four corners, so every corner is stored three times.</summary>
    private static Mesh FlatCube(Vector3 center, float size)
    {
        var v = new List<Vector3>();
        var idx = new List<int>();
        var h = size * 0.5f;
        for (var axis = 0; axis < 3; axis++)
        {
            for (var sign = -1; sign <= 1; sign += 2)
            {
                var n = new Vector3(axis == 0 ? sign : 0, axis == 1 ? sign : 0, axis == 2 ? sign : 0);
                // Shifting the components of n gives a perpendicular unit vector, and w completes
                // the set. Since u × w = n for either sign, the corners run counter-clockwise seen
                // from outside on each face. For n = (1, 0, 0), u is (0, 0, 1) and w is (0, -1,
                // 0).
                var u = new Vector3(n.Y, n.Z, n.X);
                var w = Vector3.Cross(n, u);
                var first = v.Count;
                v.Add(center + (n - u - w) * h);
                v.Add(center + (n + u - w) * h);
                v.Add(center + (n + u + w) * h);
                v.Add(center + (n - u + w) * h);
                // Two triangles share the diagonal of each face, which makes 24 vertices and 36
                // indices for the cube.
                idx.AddRange([first, first + 1, first + 2, first, first + 2, first + 3]);
            }
        }
        var mesh = new Mesh("FlatCube");
        mesh.SetVertices(v);
        mesh.SetIndices(idx.ToArray(), MeshTopology.Triangles, 0);
        return mesh;
    }

    /// <summary>A latitude-longitude sphere with far more distinct points than a hull takes unsampled.</summary>
    private static Mesh DenseSphere(Vector3 center, float radius)
    {
        var v = new List<Vector3>();
        // 25 rows of 32 make 800 stored positions, with each pole repeated across its row. Even
        // rings and segments in fours put points at the ends of all three axes, so the vertices
        // already reach the full diameter that the bounds are checked against.
        const int rings = 24, segments = 32;
        for (var r = 0; r <= rings; r++)
        {
            var theta = MathF.PI * r / rings;
            for (var s = 0; s < segments; s++)
            {
                var phi = 2 * MathF.PI * s / segments;
                v.Add(center + radius * new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi)));
            }
        }
        var mesh = new Mesh("DenseSphere");
        // No indices are set, so there are no triangles to weigh and the hull has to come from the
        // positions alone.
        mesh.SetVertices(v);
        return mesh;
    }

    private Rigidbody Body(Mesh mesh)
    {
        var go = new GameObject("Hull", scene);
        var rb = go.AddComponent<Rigidbody>();
        rb.useGravity = false;
        rb.mass = 2f;
        go.AddComponent<MeshCollider>().sharedMesh = mesh;
        Step();
        return rb;
    }

    [Fact]
    public void A_flat_shaded_cube_off_the_pivot_has_the_bounds_centre_and_inertia_of_a_box()
    {
        var hull = Body(FlatCube(Center, 1f));
        // The reference box has the same size and mass, and stands 10 away so that the two do not
        // touch.
        var box = Box(new Vector3(10, 0, 0) + Center, Vector3.One, mass: 2f);
        box.useGravity = false;
        Step();

        var bounds = hull.GetComponent<MeshCollider>()!.bounds;
        Assert.True(Vector3.Distance(Center, bounds.center) < 1e-4f, $"bounds centre {bounds.center}");
        Assert.True(Vector3.Distance(Vector3.One, bounds.size) < 1e-4f, $"bounds size {bounds.size}");
        Assert.True(Vector3.Distance(Center, hull.worldCenterOfMass) < 1e-3f, $"centre of mass {hull.worldCenterOfMass}");

        // The same torque impulse turns both alike: the same inertia about the centre of mass (m a² / 6 = 1/3).
        hull.AddTorque(new Vector3(0, 0, 1), ForceMode.Impulse);
        box.AddTorque(new Vector3(0, 0, 1), ForceMode.Impulse);
        Assert.Equal(box.angularVelocity.Z, hull.angularVelocity.Z, 2);
        Assert.Equal(3f, hull.angularVelocity.Z, 1);
    }

    [Fact]
    public void A_sphere_with_hundreds_of_points_is_sampled_to_a_hull_of_the_same_extent()
    {
        var rb = Body(DenseSphere(Center, 0.5f));
        var bounds = rb.GetComponent<MeshCollider>()!.bounds;
        Assert.Equal(1f, bounds.size.X, 2);
        Assert.Equal(1f, bounds.size.Y, 2);
        Assert.Equal(Center.X, rb.worldCenterOfMass.X, 2);
        Assert.Equal(Center.Y, rb.worldCenterOfMass.Y, 2);
        Assert.True(world.Raycast(Center + new Vector3(0, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Equal(Center.Y + 0.5f, hit.point.Y, 2);
    }

    [Fact]
    public void Bodies_built_alike_share_one_measured_hull_yet_each_shape_is_its_own_colliders()
    {
        var points = new Jitter2.LinearMath.JVector[] { new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(0, 0, 1), new(1, 1, 1) };
        // Equal points give separate shape objects, whose mass and centre must still match
        // exactly.
        var first = HullCache.Get(points);
        var second = HullCache.Get(points);
        Assert.NotSame(first, second);
        first.CalculateMassInertia(out _, out var com1, out var m1);
        second.CalculateMassInertia(out _, out var com2, out var m2);
        Assert.Equal(m1, m2);
        Assert.Equal(com1, com2);

        var a = Body(FlatCube(Center, 1f));
        var b = Body(FlatCube(Center, 1f));
        // Both bodies are built at the same pose; moving one by 5 lets each ray single out one of
        // them.
        b.transform.position = new Vector3(5, 0, 0);
        Step();
        Assert.True(world.Raycast(new Vector3(Center.X, 5, Center.Z), -Vector3.UnitY, out var hitA));
        Assert.True(world.Raycast(new Vector3(Center.X + 5, 5, Center.Z), -Vector3.UnitY, out var hitB));
        Assert.Same(a.GetComponent<MeshCollider>(), hitA.collider);
        Assert.Same(b.GetComponent<MeshCollider>(), hitB.collider);
        a.AddTorque(new Vector3(0, 0, 1), ForceMode.Impulse);
        b.AddTorque(new Vector3(0, 0, 1), ForceMode.Impulse);
        Assert.Equal(a.angularVelocity.Z, b.angularVelocity.Z, 4);
    }
}
