using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>
/// A collision volume. It belongs to the nearest rigid body or articulated link on its object or its
/// ancestors; without one it is static scenery. Scale comes from the transform's lossy scale. Changes of
/// the authored fields (size, trigger flag, mesh) are picked up before the next step and by this collider's own getters and queries.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports overlaps instead of colliding.</summary>
    public bool isTrigger;

    internal PhysicsScene? world;
    internal bool inWorld;
    internal PhysicsBody? body;
    internal RigidBody? staticBody;
    internal readonly List<RigidBodyShape> shapes = new();
    internal int id;
    internal bool registered;
    internal bool builtTrigger;
    internal bool geometryDirty = true;
    // Left out of the world as too large to place; reported once until it fits again.
    internal bool oversized;
    internal Vector3 builtScale;

    /// <summary>Which contact reports the receiver's objects listen to, as of <see cref="listenersVersion"/>.</summary>
    [Flags]
    internal enum Listeners
    {
        None = 0,
        Enter = 1,
        Stay = 2,
    }

    internal Listeners listeners;

    /// <summary>The live-component count the listeners were found at; 0 forces a new look (its body changed).</summary>
    internal int listenersVersion;
    private int builtPlacement;

    /// <summary>Synced pose of a static collider (see <see cref="PhysicsBody.syncedPosition"/>).</summary>
    internal Vector3 syncedPosition;
    internal Quaternion syncedRotation;

    /// <summary>The body this collider belongs to (rigid body or articulated link), or none for scenery.</summary>
    public PhysicsBody? attachedBody
    {
        get
        {
            world?.EnsureStructure();
            return body;
        }
    }

    public Rigidbody? attachedRigidbody => attachedBody as Rigidbody;

    public ArticulationBody? attachedArticulationBody => attachedBody as ArticulationBody;

    /// <summary>World-space bounding box; empty at the transform's position while the collider is not simulated.</summary>
    public Bounds bounds
    {
        get
        {
            world?.EnsureCollider(this);
            if (shapes.Count == 0)
                return new Bounds(transform.position, Vector3.Zero);
            var box = shapes[0].WorldBoundingBox;
            Vector3 min = box.Min, max = box.Max;
            for (var i = 1; i < shapes.Count; i++)
            {
                box = shapes[i].WorldBoundingBox;
                min = Vector3.Min(min, box.Min);
                max = Vector3.Max(max, box.Max);
            }
            var b = new Bounds();
            b.SetMinMax(min, max);
            return b;
        }
    }

    /// <summary>The point of the collider nearest to <paramref name="point"/>; the point itself when it is inside.</summary>
    public Vector3 ClosestPoint(Vector3 point)
    {
        world?.EnsureCollider(this);
        var p = (JVector)point;
        var support = SupportPrimitives.CreatePoint();
        var best = point;
        var bestDistance = float.MaxValue;
        for (var i = 0; i < shapes.Count; i++)
        {
            if (!shapes[i].Distance(support, JQuaternion.Identity, p, out _, out var onShape, out _, out var d))
                return point;
            if (d < bestDistance)
            {
                bestDistance = d;
                best = onShape;
            }
        }
        return best;
    }

    /// <summary>Casts a ray against this collider only.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance)
    {
        world?.EnsureCollider(this);
        hit = default;
        var len = direction.Length();
        if (len < 1e-12f)
            return false;
        var dir = (JVector)(direction / len);
        var found = false;
        var best = maxDistance;
        for (var i = 0; i < shapes.Count; i++)
        {
            if (!shapes[i].RayCast(origin, dir, out var n, out var lambda) || lambda > best)
                continue;
            best = lambda;
            found = true;
            hit = new RaycastHit { distance = lambda, point = origin + (Vector3)dir * lambda, normal = n, collider = this };
        }
        return found;
    }

    protected internal override void OnEnable() => gameObject.scene?.physicsScene.AddCollider(this);

    protected internal override void OnDisable() => world?.RemoveCollider(this);

    /// <summary>Called by the world once the collider's shapes are gone.</summary>
    internal void Detached()
    {
        shapes.Clear();
        staticBody = null;
        body = null;
        world = null;
        inWorld = false;
        geometryDirty = true;
    }

    /// <summary>True when the authored geometry differs from what the shapes were built from.</summary>
    internal bool GeometryChanged() =>
        geometryDirty || builtTrigger != isTrigger || builtScale != transform.lossyScale || GeometryFieldsChanged() ||
        builtPlacement != PlacementVersion();

    internal void MarkBuilt()
    {
        geometryDirty = false;
        builtTrigger = isTrigger;
        builtScale = transform.lossyScale;
        builtPlacement = PlacementVersion();
        RememberGeometryFields();
    }

    /// <summary>
    /// Changes whenever the collider moves relative to its body: the local changes of every transform between them
    /// added up (each count only grows). Zero for a collider on its body's own object or for scenery.
    /// </summary>
    private int PlacementVersion()
    {
        var stop = body?.transform;
        if (stop == null)
            return 0;
        var sum = 0;
        for (var t = transform; t != null && t != stop; t = t.parent)
            sum += t.localVersion;
        return sum;
    }

    /// <summary>
    /// Brings the built shapes of a scenery collider in line with changed fields without rebuilding them, when the
    /// kind of collider can; false leaves the full rebuild to the caller.
    /// </summary>
    internal virtual bool TryResizeScenery() => false;

    /// <summary>Compares the subclass's authored geometry with what was built.</summary>
    private protected abstract bool GeometryFieldsChanged();

    private protected abstract void RememberGeometryFields();

    /// <summary>Appends this collider's shapes, built in the frame that <paramref name="toFrame"/> maps local points into.</summary>
    /// <param name="toFrame">Collider local space (scale included) to the target body's frame.</param>
    /// <param name="rotation">Rotation of the collider relative to the target body.</param>
    /// <param name="scale">The collider's lossy scale.</param>
    /// <param name="forStaticBody">True for scenery, which may use non-convex shapes.</param>
    internal abstract void CreateShapes(in Matrix4x4 toFrame, Quaternion rotation, Vector3 scale, bool forStaticBody, List<PlacedShape> into);

    /// <summary>A primitive at a position and rotation in the body frame.</summary>
    private protected PlacedShape Place(RigidBodyShape plain, Vector3 position, Quaternion rotation) => new(this, plain, position, rotation);

    private protected static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}
