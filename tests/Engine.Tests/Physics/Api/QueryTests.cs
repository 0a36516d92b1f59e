/*
 * Checks the world's ray, sphere and capsule queries against a fixed row of unit boxes along +x:
 * which colliders are returned, in what order, and with what distance, point and normal. Row
 * builds the boxes, a list query fills the shared hits field, and Names and AssertSortedAndFacing
 * read that field, so they describe the latest query alone. Casts from x = -5 meet near faces at
 * 2.5, 5.5, 8.5 and 11.5, from which the expected distances follow.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Engine.Tests.Physics.Api;

public sealed class QueryTests : PhysicsFixture
{
    private readonly List<RaycastHit> hits = new();

    /// <summary>Unit boxes along +x at 3, 6, 9 and 12 m: a plain one, a trigger, one on the ignore-raycast layer, one on layer 8.</summary>
    private void Row()
    {
        Wall("Plain", 3f);
        Wall("Trigger", 6f).isTrigger = true;
        Wall("Ignored", 9f).gameObject.layer = 2;
        Wall("Layer8", 12f).gameObject.layer = 8;
    }

    private BoxCollider Wall(string name, float x)
    {
        var go = new GameObject(name, scene);
        go.transform.position = new Vector3(x, 0, 0);
        return go.AddComponent<BoxCollider>();
    }

    /// <summary>
    /// The expected names stand in distance order. The UseGlobal row expects the trigger, so it
    /// holds only while queriesHitTriggers is true.
    /// </summary>
    public static TheoryData<int, QueryTriggerInteraction, string> Filters => new()
    {
        { Engine.Physics.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, "Plain Trigger Layer8" },
        { Engine.Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, "Plain Layer8" },
        { Engine.Physics.AllLayers, QueryTriggerInteraction.Collide, "Plain Trigger Ignored Layer8" },
        { 1 << 8, QueryTriggerInteraction.Collide, "Layer8" },
    };

    [Theory]
    [MemberData(nameof(Filters))]
    public void Ray_sphere_and_capsule_casts_return_all_hits_sorted_with_mask_and_trigger_choice(int mask, QueryTriggerInteraction triggers, string expected)
    {
        Row();
        world.RaycastAll(new Vector3(-5, 0, 0), Vector3.UnitX, hits, 100f, mask, triggers);
        Assert.Equal(expected, Names());
        AssertSortedAndFacing(0f);
        // The same list is passed again: a query has to replace the earlier hits, or the names
        // would come out twice.
        world.SphereCastAll(new Vector3(-5, 0, 0), 0.25f, Vector3.UnitX, hits, 100f, mask, triggers);
        Assert.Equal(expected, Names());
        AssertSortedAndFacing(0.25f);
        // The capsule stands upright across the path, so its front is one radius ahead of its axis
        // and the sphere's distances apply.
        world.CapsuleCastAll(new Vector3(-5, -0.2f, 0), new Vector3(-5, 0.2f, 0), 0.25f, Vector3.UnitX, hits, 100f, mask, triggers);
        Assert.Equal(expected, Names());
        AssertSortedAndFacing(0.25f);
    }

    [Fact]
    public void The_global_trigger_rule_applies_to_casts_that_defer_to_it()
    {
        Row();
        Engine.Physics.queriesHitTriggers = false;
        world.RaycastAll(new Vector3(-5, 0, 0), Vector3.UnitX, hits);
        Assert.Equal("Plain Layer8", Names());
    }

    [Fact]
    public void Nearest_ray_hit_stops_at_the_distance_limit()
    {
        Row();
        // The direction has length 2, yet the distance is in metres: 2.5 - -5 = 7.5, not 3.75.
        Assert.True(world.Raycast(new Vector3(-5, 0, 0), new Vector3(2, 0, 0), out var hit));
        Assert.Equal("Plain", hit.collider.gameObject.name);
        Assert.Equal(7.5f, hit.distance, 3);
        Assert.Equal(new Vector3(2.5f, 0, 0), hit.point);
        // A limit of 7 ends half a metre before the face, and a zero direction counts as a miss.
        Assert.False(world.Raycast(new Vector3(-5, 0, 0), Vector3.UnitX, out _, 7f));
        Assert.False(world.Raycast(new Vector3(-5, 0, 0), Vector3.Zero, out _));
    }

    [Fact]
    public void The_static_casts_use_the_active_scene()
    {
        Row();
        Assert.True(Engine.Physics.Raycast(new Vector3(-5, 0, 0), Vector3.UnitX, out var hit));
        Assert.Equal("Plain", hit.collider.gameObject.name);
        // The radius shortens the travel: 7.5 - 0.5 = 7, which the 6.9 limit below just fails to
        // reach.
        Assert.True(Engine.Physics.SphereCast(new Vector3(-5, 0, 0), 0.5f, Vector3.UnitX, out hit));
        Assert.Equal(7f, hit.distance, 2);
        Assert.True(Engine.Physics.CapsuleCast(new Vector3(-5, 2, 0), new Vector3(-5, -2, 0), 0.5f, Vector3.UnitX, out hit, 10f));
        Assert.Equal(7f, hit.distance, 2);
        Assert.False(Engine.Physics.CapsuleCast(new Vector3(-5, 2, 0), new Vector3(-5, -2, 0), 0.5f, Vector3.UnitX, out _, 6.9f));
    }

    [Fact]
    public void A_cast_starting_inside_a_collider_reports_it_at_distance_zero()
    {
        Row();
        // The sphere's front ends at 3 + 2 + 0.2 = 5.2, short of the trigger's face at 5.5. With
        // no surface to approach, the normal is the reverse of the cast direction.
        world.SphereCastAll(new Vector3(3, 0, 0), 0.2f, Vector3.UnitX, hits, 2f);
        Assert.Equal("Plain", Names());
        Assert.Equal(0f, hits[0].distance);
        Assert.Equal(-1f, hits[0].normal.X);
    }

    /// <summary>
    /// One string compares count, membership and order at once.
    /// </summary>
    private string Names()
    {
        var names = new List<string>();
        foreach (var h in hits)
            names.Add(h.collider.gameObject.name);
        return string.Join(" ", names);
    }

    private void AssertSortedAndFacing(float radius)
    {
        for (var i = 0; i < hits.Count; i++)
        {
            var h = hits[i];
            // For the box at 6 and radius 0.25: 6 - 0.5 - 0.25 + 5 = 10.25. The contact point
            // below stays on the face whatever the radius.
            Assert.Equal(h.collider.transform.position.X - 0.5f - radius - -5f, h.distance, 2);
            Assert.Equal(-1f, h.normal.X, 3);
            Assert.Equal(h.collider.transform.position.X - 0.5f, h.point.X, 2);
        }
    }
}
