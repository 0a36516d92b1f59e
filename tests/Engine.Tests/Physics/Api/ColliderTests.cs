/*
 * Checks colliders through what a caller can observe: closest points, bounds, ray hits and resting
 * contact. Each test builds its objects in the scene inherited from PhysicsFixture, calls Step
 * where the simulation has to advance, and reads results from the collider, the body or
 * world.Raycast. The closest-point, bounds and disabling tests call no Step themselves, so they
 * depend on queries seeing transform and component changes at once.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Engine.Tests.Physics.Api;

public sealed class ColliderTests : PhysicsFixture
{
    /// <summary>
    /// The collider stands at the origin, so the expected points follow from its size. The box
    /// reaches 1 along each axis, so (5, 3, 0) is clamped to (1, 1, 0); the capsule of height 4
    /// ends at y = 2, its caps included. The last row starts inside the box and must come back
    /// unchanged.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3> ClosestPoints => new()
    {
        { "sphere", new Vector3(5, 0, 0), new Vector3(1, 0, 0) },
        { "box", new Vector3(5, 3, 0), new Vector3(1, 1, 0) },
        { "capsule", new Vector3(0, 9, 0), new Vector3(0, 2, 0) },
        { "mesh", new Vector3(5, 0.5f, 0), new Vector3(1, 0.5f, 0) },
        { "box", new Vector3(0.2f, 0.1f, 0), new Vector3(0.2f, 0.1f, 0) },
    };

    [Theory]
    [MemberData(nameof(ClosestPoints))]
    public void Closest_point_lies_on_the_surface_or_is_the_point_itself_inside(string kind, Vector3 query, Vector3 expected)
    {
        var go = new GameObject(kind, scene);
        go.transform.position = new Vector3(0, 0, 0);
        Collider c = kind switch
        {
            "sphere" => go.AddComponent<SphereCollider>(),
            "box" => go.AddComponent<BoxCollider>(),
            "capsule" => go.AddComponent<CapsuleCollider>(),
            _ => go.AddComponent<MeshCollider>(),
        };
        if (c is SphereCollider s)
            s.radius = 1f;
        if (c is BoxCollider b)
            b.size = new Vector3(2, 2, 2);
        if (c is CapsuleCollider cap)
        {
            cap.radius = 0.5f;
            cap.height = 4f;
        }
        if (c is MeshCollider m)
        {
            m.convex = true;
            m.sharedMesh = MeshShapes.Cube(Vector3.Zero, 2f);
        }
        var p = c.ClosestPoint(query);
        Assert.Equal(expected.X, p.X, 2);
        Assert.Equal(expected.Y, p.Y, 2);
        Assert.Equal(expected.Z, p.Z, 2);
    }

    [Fact]
    public void Bounds_follow_scale_and_pose()
    {
        var go = new GameObject("Scaled", scene);
        go.transform.position = new Vector3(3, 1, 0);
        go.transform.localScale = new Vector3(2, 1, 1);
        // The box keeps its default size, so the scale alone gives the expected extents: 2 along x
        // and 1 along y.
        var box = go.AddComponent<BoxCollider>();
        var bounds = box.bounds;
        Assert.Equal(new Vector3(3, 1, 0), bounds.center);
        Assert.Equal(2f, bounds.size.X, 3);
        Assert.Equal(1f, bounds.size.Y, 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_collider_moved_on_its_body_moves_the_body_shape_and_centre_of_mass(bool midChain)
    {
        var go = new GameObject("Body", scene);
        var rb = go.AddComponent<Rigidbody>();
        rb.useGravity = false;
        // The collider sits two transforms below the body, so the moved transform can be the
        // collider's own or the one in between.
        var holder = new GameObject("Holder");
        holder.transform.SetParent(go.transform, false);
        var part = new GameObject("Part");
        part.transform.SetParent(holder.transform, false);
        part.AddComponent<SphereCollider>().radius = 0.5f;
        Step();
        Assert.True(world.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out _));

        // Moved by a transform between the collider and its body, with no re-parenting and no size change.
        (midChain ? holder.transform : part.transform).localPosition = new Vector3(3, 0, 0);
        Step();

        Assert.Equal(3f, rb.centerOfMass.X, 3);
        Assert.Equal(3f, rb.worldCenterOfMass.X, 3);
        Assert.Equal(0f, go.transform.position.X, 3);
        // The old place must be empty: a shape left behind at x = 0 would still stop this ray.
        Assert.False(world.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out _));
        Assert.True(world.Raycast(new Vector3(3, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Equal(0.5f, hit.point.Y, 2);
    }

    [Fact]
    public void A_disabled_collider_stops_colliding_and_being_hit()
    {
        Floor();
        var wall = new GameObject("Wall", scene).AddComponent<BoxCollider>();
        wall.transform.position = new Vector3(0, 5, 0);
        Assert.True(world.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Same(wall, hit.collider);
        // No step follows, so the ray must pass the disabled wall at once and reach the floor
        // beneath it.
        wall.enabled = false;
        Assert.True(world.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out hit));
        Assert.Equal("Floor", hit.collider.gameObject.name);
    }

    [Fact]
    public void Static_triangle_meshes_hold_bodies_and_rays_miss_their_back_faces()
    {
        var ground = new GameObject("Ground", scene);
        var mesh = new Mesh("Quad");
        mesh.SetVertices(new List<Vector3> { new(-10, 0, -10), new(10, 0, -10), new(10, 0, 10), new(-10, 0, 10) });
        // Both triangles are wound so that their normals point up: for 0, 3, 2 the edges (0, 0,
        // 20) and (20, 0, 20) have the cross product (0, 400, 0). Reversing the order would turn
        // the side that rays hit downwards.
        mesh.SetIndices(new[] { 0, 3, 2, 0, 2, 1 }, MeshTopology.Triangles, 0);
        var mc = ground.AddComponent<MeshCollider>();
        mc.sharedMesh = mesh;
        var ball = Ball(new Vector3(0, 1, 0));
        Step(120);
        Assert.InRange(ball.transform.position.Y, 0.45f, 0.52f);
        // Both rays run at x = 3, clear of the ball resting near x = 0.
        var fromAbove = world.Raycast(new Vector3(3, 5, 0), -Vector3.UnitY, out var hit);
        var fromBelow = world.Raycast(new Vector3(3, -5, 0), Vector3.UnitY, out _);
        Assert.True(fromAbove);
        Assert.False(fromBelow);
        Assert.Equal(1f, hit.normal.Y, 3);
    }
}
