/*
 * Answers ray, sphere and capsule queries against the collision tree of the physics world. Each
 * cast first goes through BeginQuery, which checks the input, brings poses up to date and stores
 * origin, unit direction, layer mask and trigger choice in fields. The tree then calls the accept
 * filter and a collect callback, which read those fields and append to queryHits, and EndQuery
 * merges and sorts what was gathered. The single-hit methods run the matching "All" method and
 * take its first entry. Because the state lives in fields, a scene can hold only one query at a
 * time.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Engine;

public sealed partial class PhysicsScene
{
    /// <summary>
    /// Raw hits gathered by the callbacks. The single-hit methods also pass this list as their
    /// results, so it can be both source and destination in EndQuery.
    /// </summary>
    private readonly List<RaycastHit> queryHits = new();
    private int queryMask;
    private bool queryTriggers;
    private Vector3 queryOrigin;
    private Vector3 queryDirection;
    /// <summary>
    /// Delegates made on first use and kept, so that later queries don't allocate one per cast.
    /// </summary>
    private DynamicTree.RayCastFilterPre? rayPre;
    private DynamicTree.RayCastFilterPost? rayCollect;
    private DynamicTree.SweepCastFilterPre? sweepPre;
    private DynamicTree.SweepCastFilterPost? sweepCollect;

    /// <summary>The nearest hit of a ray from <paramref name="origin"/> along <paramref name="direction"/> within <paramref name="maxDistance"/>.</summary>
    /// <param name="layerMask">Layers whose colliders count (see <see cref="Physics.DefaultRaycastLayers"/>).</param>
    /// <param name="triggers">Whether trigger colliders count; <see cref="QueryTriggerInteraction.UseGlobal"/> follows <see cref="Physics.queriesHitTriggers"/>.</param>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        if (RaycastAll(origin, direction, queryHits, maxDistance, layerMask, triggers) == 0)
            return false;
        // The list is sorted by distance, so the first entry is the nearest.
        hit = queryHits[0];
        return true;
    }

    /// <summary>Every collider a ray crosses within <paramref name="maxDistance"/>, one hit per collider, nearest first.</summary>
    /// <param name="results">Cleared, then filled with the hits.</param>
    /// <returns>The number of hits.</returns>
    public int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        if (!BeginQuery(origin, direction, maxDistance, layerMask, triggers, results))
            return 0;
        rayPre ??= AcceptProxy;
        rayCollect ??= CollectRay;
        // The out values are ignored; the hits come from the collect callback. Passing the unit
        // direction makes each reported Lambda a distance in world units.
        jitter.DynamicTree.RayCast(origin, queryDirection, Limit(maxDistance), rayPre, rayCollect, out _, out _, out _);
        return EndQuery(results);
    }

    /// <summary>Every collider a sphere of <paramref name="radius"/> sweeps through, nearest first; colliders it starts in report distance 0.</summary>
    public int SphereCastAll(Vector3 origin, float radius, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        // BeginQuery comes first so that results is cleared even when the radius is rejected. The
        // negated comparison turns away NaN as well as zero and negative radii.
        if (!BeginQuery(origin, direction, maxDistance, layerMask, triggers, results) || !(radius > 0f))
            return 0;
        sweepPre ??= AcceptProxy;
        sweepCollect ??= CollectSweep;
        JVector o = origin;
        JVector d = queryDirection;
        jitter.DynamicTree.SweepCastSphere(radius, o, d, Limit(maxDistance), sweepPre, sweepCollect, out _, out _, out _, out _, out _);
        return EndQuery(results);
    }

    /// <summary>
    /// Every collider a capsule sweeps through, nearest first. The capsule's cap centres are
    /// <paramref name="point1"/> and <paramref name="point2"/>; distances are measured from that start.
    /// </summary>
    public int CapsuleCastAll(Vector3 point1, Vector3 point2, float radius, Vector3 direction, List<RaycastHit> results,
        float maxDistance = float.PositiveInfinity, int layerMask = Physics.DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        // The midpoint becomes the query origin, so a NaN in either cap centre reaches the check
        // in BeginQuery.
        var center = (point1 + point2) * 0.5f;
        if (!BeginQuery(center, direction, maxDistance, layerMask, triggers, results) || !(radius > 0f))
            return 0;
        var axis = point2 - point1;
        var halfLength = axis.Length() * 0.5f;
        // The capsule's own axis is taken as Y and turned onto the line between the caps. Points
        // (0,0,0) and (0,2,0) give centre (0,1,0), half length 1 and no rotation. Coinciding
        // points have no direction to divide out, so they keep the identity.
        var orientation = halfLength > 1e-6f ? FromTo(Vector3.UnitY, axis / (2f * halfLength)) : Quaternion.Identity;
        sweepPre ??= AcceptProxy;
        sweepCollect ??= CollectSweep;
        JQuaternion q = orientation;
        JVector o = center;
        JVector d = queryDirection;
        jitter.DynamicTree.SweepCastCapsule(radius, halfLength, q, o, d, Limit(maxDistance), sweepPre, sweepCollect, out _, out _, out _, out _, out _);
        return EndQuery(results);
    }

    /// <summary>The nearest hit of a sphere cast.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        if (SphereCastAll(origin, radius, direction, queryHits, maxDistance, layerMask, triggers) == 0)
            return false;
        hit = queryHits[0];
        return true;
    }

    /// <summary>The nearest hit of a capsule cast.</summary>
    public bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, out RaycastHit hit,
        float maxDistance = float.PositiveInfinity, int layerMask = Physics.DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        if (CapsuleCastAll(point1, point2, radius, direction, queryHits, maxDistance, layerMask, triggers) == 0)
            return false;
        hit = queryHits[0];
        return true;
    }

    /// <summary>
    /// Returns false for a query that can hit nothing, with results already emptied. On true, the
    /// query fields are set and queryHits is empty, ready for the cast.
    /// </summary>
    private bool BeginQuery(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction triggers, List<RaycastHit> results)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        results.Clear();
        // Moves bodies and scenery to their transforms before the cast, so objects moved by game
        // code since the last step are found where they now stand. Inside a step it does nothing.
        EnsurePoses();
        var length = direction.Length();
        // Written as negations so that NaN fails too. A maxDistance of zero passes, and one NaN
        // component is enough to make the origin's sum NaN.
        if (!(length > 1e-12f) || !(maxDistance >= 0f) || float.IsNaN(origin.X + origin.Y + origin.Z))
            return false;
        queryOrigin = origin;
        queryDirection = direction / length;
        queryMask = layerMask;
        queryTriggers = triggers == QueryTriggerInteraction.Collide ||
                        (triggers == QueryTriggerInteraction.UseGlobal && Physics.queriesHitTriggers);
        queryHits.Clear();
        return true;
    }

    // Jitter2 treats the bound as exclusive and wants a finite number.
    private static float Limit(float maxDistance) => float.IsPositiveInfinity(maxDistance) ? 1e30f : maxDistance;

    private int EndQuery(List<RaycastHit> results)
    {
        // One hit per collider (a triangle mesh reports each triangle), then nearest first; insertion sort keeps ties in order.
        for (var i = 0; i < queryHits.Count; i++)
        {
            // For hits A at 5, B at 3 and A at 2, a separate results list becomes A 5, then A 5
            // and B 3, then A 2 and B 3, and sorts to A 2, B 3. When results is queryHits itself,
            // every hit matches itself or an earlier entry, so nothing is added; duplicates stay,
            // but the nearest hit still sorts to the front.
            var h = queryHits[i];
            var merged = false;
            for (var k = 0; k < results.Count; k++)
            {
                if (results[k].collider != h.collider)
                    continue;
                if (h.distance < results[k].distance)
                    results[k] = h;
                merged = true;
                break;
            }
            if (!merged)
                results.Add(h);
        }
        for (var i = 1; i < results.Count; i++)
        {
            var h = results[i];
            var k = i - 1;
            while (k >= 0 && results[k].distance > h.distance)
            {
                results[k + 1] = results[k];
                k--;
            }
            results[k + 1] = h;
        }
        // A single-hit caller still has to read entry 0 from the shared list, so it is emptied
        // only when the hits were copied elsewhere.
        if (!ReferenceEquals(results, queryHits))
            queryHits.Clear();
        return results.Count;
    }

    private bool AcceptProxy(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape s)
            return false;
        var c = s.Owner;
        // A collider that has left the world can keep its shapes in the tree until the structure
        // is rebuilt, hence the inWorld test. Layer 3 tests bit value 8 of the mask.
        return c.inWorld && (queryMask & (1 << (c.gameObject.layer & 31))) != 0 && (queryTriggers || !c.builtTrigger);
    }

    /// <summary>
    /// Returning false discards the hit for the tree, so the cast goes on to further shapes instead
    /// of settling on the nearest one.
    /// </summary>
    private bool CollectRay(DynamicTree.RayCastResult result)
    {
        if (result.Entity is not IColliderShape s)
            return false;
        var c = s.Owner;
        var d = result.Lambda;
        queryHits.Add(new RaycastHit { distance = d, point = queryOrigin + queryDirection * d, normal = result.Normal, collider = c });
        return false;
    }

    private bool CollectSweep(DynamicTree.SweepCastResult result)
    {
        if (result.Entity is not IColliderShape s)
            return false;
        var c = s.Owner;
        var d = result.Lambda;
        var hit = new RaycastHit { distance = d, collider = c };
        // The shape already overlaps the collider at its start, so the hit takes the query origin
        // (a capsule's midpoint) and a normal facing back along the sweep.
        if (d <= 0f)
        {
            hit.point = queryOrigin;
            hit.normal = -queryDirection;
        }
        else
        {
            hit.point = result.PointB;
            // A sweep's normal points from the query shape into the target; hits report the target's outward normal.
            hit.normal = -(Vector3)result.Normal;
        }
        queryHits.Add(hit);
        return false;
    }

    /// <summary>
    /// Shortest rotation between two unit vectors. Near-parallel and near-opposite inputs are
    /// handled first because their cross product is almost zero and can't be normalized reliably.
    /// The half turn about X suits only a from vector perpendicular to X, such as the UnitY passed
    /// here. From UnitY to UnitX the dot is 0 and the axis (0,0,-1), giving a quarter turn.
    /// </summary>
    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        var dot = Vector3.Dot(from, to);
        if (dot > 0.999999f)
            return Quaternion.Identity;
        if (dot < -0.999999f)
            return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(from, to));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(dot));
    }
}
