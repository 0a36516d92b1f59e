using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Engine;

public sealed partial class PhysicsScene
{
    private static int nextColliderId = 1;

    // Shapes of one body are made in the body's frame before the centre of mass is known.
    private readonly List<PlacedShape> placed = new();
    private readonly List<RigidBodyShape> solidShapes = new();
    private readonly List<RigidBodyShape> triggerShapes = new();
    private readonly Dictionary<ulong, Collider> shapeOwners = new();
    private bool structureDirty;
    private int seenHierarchyVersion = -1;

    /// <summary>Full walks over every body and collider so far (see <see cref="Refresh"/>).</summary>
    internal int fullRefreshes;

    /// <summary>
    /// Bytes Jitter2's own steps allocated so far: its pools grow whenever the world holds more contacts or islands
    /// than ever before, which nothing outside it can reserve. Profiling tools and tests tell it from ours.
    /// </summary>
    internal long libraryBytes;

    /// <summary>
    /// Brings the Jitter2 world in line with the components: membership, which body owns which collider,
    /// shapes and mass, motion types, joints, and poses moved by game code. Walks every body and collider, so
    /// it runs once per step (and after the step's handlers); getters and queries between steps use the
    /// narrower <see cref="EnsureStructure"/>, <see cref="EnsureBody"/>, <see cref="EnsureCollider"/> and
    /// <see cref="EnsurePoses"/>. Does nothing inside a step.
    /// </summary>
    internal void Refresh()
    {
        if (locked || disposed)
            return;
        fullRefreshes++;
        if (seenHierarchyVersion != Transform.hierarchyVersion)
        {
            seenHierarchyVersion = Transform.hierarchyVersion;
            structureDirty = true;
        }
        if (structureDirty)
        {
            structureDirty = false;
            RebuildStructure();
        }
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.GeometryChanged())
                continue;
            if (c.body != null)
                c.body.shapesDirty = true;
            else
                BuildScenery(c);
        }
        for (var i = 0; i < bodies.Count; i++)
            BuildIfChanged(bodies[i]);
        for (var i = 0; i < bodies.Count; i++)
        {
            if (bodies[i] is ArticulationBody link && link.JointOutdated())
                link.RebuildJoint(this);
        }
        for (var i = 0; i < joints.Count; i++)
        {
            if (joints[i].Outdated())
                joints[i].Build(this);
        }
        for (var i = 0; i < bodies.Count; i++)
            SyncPoseFromTransform(bodies[i]);
        for (var i = 0; i < colliders.Count; i++)
            SyncScenery(colliders[i]);
    }

    /// <summary>
    /// Membership and ownership are current: a full <see cref="Refresh"/> when bodies, colliders or joints came or
    /// went or anything was re-parented since the last one. False inside a step or after disposal.
    /// </summary>
    internal bool EnsureStructure()
    {
        if (locked || disposed)
            return false;
        if (structureDirty || seenHierarchyVersion != Transform.hierarchyVersion)
            Refresh();
        return true;
    }

    /// <summary>One body's shapes, mass, motion type and pose are current (its joints follow at the next step).</summary>
    internal void EnsureBody(PhysicsBody b)
    {
        if (!EnsureStructure() || b.jbody == null || !b.inWorld)
            return;
        for (var i = 0; i < b.colliders.Count; i++)
        {
            if (b.colliders[i].GeometryChanged())
                b.shapesDirty = true;
        }
        BuildIfChanged(b);
        SyncPoseFromTransform(b);
    }

    /// <summary>One collider's shapes and pose are current.</summary>
    internal void EnsureCollider(Collider c)
    {
        if (!EnsureStructure() || !c.inWorld)
            return;
        if (c.body != null)
        {
            EnsureBody(c.body);
            return;
        }
        if (c.GeometryChanged())
            BuildScenery(c);
        SyncScenery(c);
    }

    /// <summary>
    /// Every body and collider stands where its transform is, for a query between steps. Authored changes of
    /// shapes (sizes, meshes, scale) reach queries once their body is read or the next step has begun.
    /// </summary>
    internal void EnsurePoses()
    {
        if (!EnsureStructure())
            return;
        for (var i = 0; i < bodies.Count; i++)
            SyncPoseFromTransform(bodies[i]);
        for (var i = 0; i < colliders.Count; i++)
            SyncScenery(colliders[i]);
    }

    /// <summary>Rebuilds a body whose colliders changed, rescales one whose mass alone changed, and applies its motion type.</summary>
    private void BuildIfChanged(PhysicsBody b)
    {
        if (b.shapesDirty || (b.builtMass != b.mass && b.hasTriggerShapes))
            BuildBody(b);
        else if (b.builtMass != b.mass)
        {
            // Only the mass changed: rescale mass and inertia, shapes and joints stay.
            b.builtMass = b.mass;
            b.jbody!.SetMassInertia(b.EffectiveMass);
        }
        var motion = b.WantedMotion;
        if (motion != b.builtMotion)
        {
            b.jbody!.MotionType = motion;
            b.builtMotion = motion;
            if (motion != MotionType.Static)
                b.jbody.SetActivationState(true);
        }
    }

    private void RebuildStructure()
    {
        for (var i = joints.Count - 1; i >= 0; i--)
        {
            if (!joints[i].inWorld)
            {
                var gone = joints[i];
                gone.Remove(this);
                gone.Detached();
                joints.RemoveAt(i);
                Rehome(gone);
            }
        }
        for (var i = colliders.Count - 1; i >= 0; i--)
        {
            var c = colliders[i];
            if (c.inWorld)
                continue;
            DetachShapes(c);
            SetOwner(c, null);
            c.Detached();
            colliders.RemoveAt(i);
            Rehome(c);
        }
        for (var i = bodies.Count - 1; i >= 0; i--)
        {
            var b = bodies[i];
            if (b.inWorld)
                continue;
            if (b is ArticulationBody gone)
                gone.RemoveJoint(this);
            for (var k = b.colliders.Count - 1; k >= 0; k--)
                SetOwner(b.colliders[k], null);
            b.KeepVelocity();
            if (b.jbody != null)
                jitter.Remove(b.jbody);
            b.Detached();
            bodies.RemoveAt(i);
            Rehome(b);
        }
        for (var i = 0; i < bodies.Count; i++)
        {
            if (bodies[i].jbody == null)
                CreateBody(bodies[i]);
        }
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var owner = FindOwner(c.transform);
            if (owner != c.body || (owner == null && c.staticBody == null))
                SetOwner(c, owner);
        }
        for (var i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            b.parentBody = b.transform.parent != null ? FindOwner(b.transform.parent) : null;
            var depth = 0;
            for (var p = b.parentBody; p != null; p = p.parentBody)
                depth++;
            b.depth = depth;
            if (b is ArticulationBody link)
            {
                link.parentLink = FindLink(link.transform.parent);
                link.chainRoot = null;
            }
        }
        for (var i = 0; i < bodies.Count; i++)
        {
            if (bodies[i] is ArticulationBody link)
                link.chainRoot = link.FindRootLink();
        }
        // Parents before children, so writing a child's world pose sees its parent's new pose.
        for (var i = 1; i < bodies.Count; i++)
        {
            var b = bodies[i];
            var k = i - 1;
            while (k >= 0 && bodies[k].depth > b.depth)
            {
                bodies[k + 1] = bodies[k];
                k--;
            }
            bodies[k + 1] = b;
        }
    }

    /// <summary>The body on the nearest object from <paramref name="t"/> upwards that has one in this world.</summary>
    private PhysicsBody? FindOwner(Transform? t)
    {
        for (; t != null; t = t.parent)
        {
            var cs = t.gameObject.Components;
            for (var i = 0; i < cs.Count; i++)
            {
                if (cs[i] is PhysicsBody b && b.inWorld && b.world == this)
                    return b;
            }
        }
        return null;
    }

    private ArticulationBody? FindLink(Transform? t)
    {
        for (; t != null; t = t.parent)
        {
            var cs = t.gameObject.Components;
            for (var i = 0; i < cs.Count; i++)
            {
                if (cs[i] is ArticulationBody b && b.inWorld && b.world == this)
                    return b;
            }
        }
        return null;
    }

    private void SetOwner(Collider c, PhysicsBody? owner)
    {
        DetachShapes(c);
        if (c.body != null)
        {
            c.body.colliders.Remove(c);
            c.body.shapesDirty = true;
        }
        c.body = owner;
        c.listenersVersion = 0;
        if (owner != null)
        {
            owner.colliders.Add(c);
            owner.shapesDirty = true;
        }
        else if (c.inWorld)
            BuildScenery(c);
    }

    private void CreateBody(PhysicsBody b)
    {
        var jb = jitter.CreateRigidBody();
        LibraryReserves.ReserveBody(jb, false);
        jb.Tag = b;
        jb.Damping = (0f, 0f);
        jb.AffectedByGravity = true;
        b.jbody = jb;
        b.comOffset = Vector3.Zero;
        b.builtMotion = (MotionType)(-1);
        b.shapesDirty = true;
        b.buildVersion++;
        var t = b.transform;
        jb.Position = t.position;
        jb.Orientation = t.rotation;
        b.syncedPosition = t.position;
        b.syncedRotation = t.rotation;
        BuildBody(b);
        var motion = b.WantedMotion;
        jb.MotionType = motion;
        b.builtMotion = motion;
        b.ApplyPending();
    }

    /// <summary>Rebuilds a body's shapes from its colliders, its mass and its centre of mass, keeping the pivot in place.</summary>
    private void BuildBody(PhysicsBody b)
    {
        var jb = b.jbody!;
        b.shapesDirty = false;
        b.builtMass = b.mass;
        b.buildVersion++;
        for (var i = 0; i < b.colliders.Count; i++)
            DetachShapes(b.colliders[i]);
        var t = b.transform;
        var pivot = t.position;
        var rotation = t.rotation;
        var toBody = Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(rotation));
        placed.Clear();
        for (var i = 0; i < b.colliders.Count; i++)
        {
            var c = b.colliders[i];
            var ct = c.transform;
            var toFrame = ct.localToWorldMatrix * Matrix4x4.CreateTranslation(-pivot) * toBody;
            c.CreateShapes(toFrame, Quaternion.Normalize(Quaternion.Inverse(rotation) * ct.rotation), ct.lossyScale, false, placed);
            c.MarkBuilt();
        }
        DropOversized(pivot, rotation);
        var totalMass = 0f;
        var com = Vector3.Zero;
        for (var i = 0; i < placed.Count; i++)
        {
            var p = placed[i];
            if (p.owner.isTrigger)
                continue;
            p.plain.CalculateMassInertia(out _, out var localCom, out var m);
            com += m * (p.position + Vector3.Transform(localCom, p.rotation));
            totalMass += m;
        }
        com = totalMass > 0f ? com / totalMass : Vector3.Zero;
        solidShapes.Clear();
        triggerShapes.Clear();
        for (var i = 0; i < placed.Count; i++)
        {
            var p = placed[i];
            var shape = p.Finish(com);
            p.owner.shapes.Add(shape);
            (p.owner.isTrigger ? triggerShapes : solidShapes).Add(shape);
        }
        var oldCom = jb.Position;
        if (solidShapes.Count > 0)
            jb.AddShapes(solidShapes);
        jb.SetMassInertia(b.EffectiveMass);
        if (triggerShapes.Count > 0)
            jb.AddShapes(triggerShapes, MassInertiaUpdateMode.Preserve);
        b.hasTriggerShapes = triggerShapes.Count > 0;
        RegisterShapes(solidShapes);
        RegisterShapes(triggerShapes);
        b.comOffset = com;
        var newCom = pivot + Vector3.Transform(com, rotation);
        jb.Position = newCom;
        jb.Orientation = rotation;
        b.poseWritten = false;
        b.syncedPosition = pivot;
        b.syncedRotation = rotation;
        // The material keeps moving as before: the new centre of mass moves with the old point velocity.
        if (jb.MotionType != MotionType.Static)
        {
            var w = (Vector3)jb.AngularVelocity;
            if (w != Vector3.Zero)
                jb.Velocity = (Vector3)jb.Velocity + Vector3.Cross(w, newCom - (Vector3)oldCom);
        }
    }

    /// <summary>Makes (or remakes) the static Jitter2 body of a collider that belongs to no body.</summary>
    private void BuildScenery(Collider c)
    {
        if (c.staticBody != null && c.inWorld && !c.geometryDirty && c.builtTrigger == c.isTrigger && c.TryResizeScenery())
        {
            c.MarkBuilt();
            return;
        }
        DetachShapes(c);
        c.MarkBuilt();
        var t = c.transform;
        if (c.staticBody == null)
        {
            c.staticBody = jitter.CreateRigidBody();
            LibraryReserves.ReserveBody(c.staticBody, true);
            c.staticBody.Tag = c;
            c.staticBody.MotionType = MotionType.Static;
        }
        var jb = c.staticBody;
        var pivot = t.position;
        var rotation = t.rotation;
        jb.Position = pivot;
        jb.Orientation = rotation;
        c.syncedPosition = pivot;
        c.syncedRotation = rotation;
        var toFrame = t.localToWorldMatrix * Matrix4x4.CreateTranslation(-pivot) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(rotation));
        placed.Clear();
        c.CreateShapes(toFrame, Quaternion.Identity, t.lossyScale, true, placed);
        DropOversized(pivot, rotation);
        solidShapes.Clear();
        for (var i = 0; i < placed.Count; i++)
        {
            var shape = placed[i].Finish(Vector3.Zero);
            c.shapes.Add(shape);
            solidShapes.Add(shape);
        }
        if (solidShapes.Count > 0)
            jb.AddShapes(solidShapes, MassInertiaUpdateMode.Preserve);
        RegisterShapes(solidShapes);
    }

    /// <summary>Widest a shape's bounding box may be, in metres, to join the world.</summary>
    internal const float MaxShapeExtent = 1e6f;

    /// <summary>
    /// Leaves out of <see cref="placed"/> the shapes wider than <see cref="MaxShapeExtent"/> where they would be
    /// placed: Jitter2's tree refuses a box that large by throwing from AddShapes, and the throw would stop every
    /// step of the world. A collider scaled out of all proportion (a beam grown by an absurd speed) or placed so far
    /// out that the float spacing alone is that wide ends up here. Reported once per collider until it fits again.
    /// </summary>
    private void DropOversized(Vector3 pivot, Quaternion rotation)
    {
        var kept = 0;
        for (var i = 0; i < placed.Count; i++)
        {
            var p = placed[i];
            var orientation = Quaternion.Normalize(rotation * p.rotation);
            p.plain.CalculateBoundingBox(orientation, pivot + Vector3.Transform(p.position, rotation), out var box);
            var size = (Vector3)(box.Max - box.Min);
            var extent = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
            // Not finite fails the test as well.
            if (extent <= MaxShapeExtent)
            {
                placed[kept++] = p;
                p.owner.oversized = false;
                continue;
            }
            if (p.owner.oversized)
                continue;
            p.owner.oversized = true;
            Log.Error($"Physics: {PathOf(p.owner.transform)} is left out of the world: its shape is {extent:G3} m wide where it is " +
                      $"(at most {MaxShapeExtent:G3} m can be placed)");
        }
        placed.RemoveRange(kept, placed.Count - kept);
    }

    private static string PathOf(Transform t) => t.parent == null ? t.gameObject.name : PathOf(t.parent) + "/" + t.gameObject.name;

    private void RegisterShapes(List<RigidBodyShape> shapes)
    {
        for (var i = 0; i < shapes.Count; i++)
            shapeOwners[shapes[i].ShapeId] = ((IColliderShape)shapes[i]).Owner;
    }

    /// <summary>Takes a collider's shapes off their Jitter2 body (and its scenery body, if it has one and now belongs to a body).</summary>
    private void DetachShapes(Collider c)
    {
        for (var i = 0; i < c.shapes.Count; i++)
        {
            var s = c.shapes[i];
            shapeOwners.Remove(s.ShapeId);
            s.RigidBody?.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        }
        c.shapes.Clear();
        if (c.staticBody != null && (c.body != null || !c.inWorld))
        {
            jitter.Remove(c.staticBody);
            c.staticBody = null;
        }
    }

    /// <summary>Moves the Jitter2 body to the transform's pose when game code moved the transform.</summary>
    internal void SyncPoseFromTransform(PhysicsBody b)
    {
        var jb = b.jbody;
        if (jb == null || locked)
            return;
        var t = b.transform;
        var p = t.position;
        var q = t.rotation;
        if (p == b.syncedPosition && q == b.syncedRotation)
            return;
        jb.Position = p + Vector3.Transform(b.comOffset, q);
        jb.Orientation = q;
        b.poseWritten = false;
        b.syncedPosition = p;
        b.syncedRotation = q;
        if (jb.MotionType != MotionType.Static)
            jb.SetActivationState(true);
    }

    private static void SyncScenery(Collider c)
    {
        var jb = c.staticBody;
        if (jb == null)
            return;
        var t = c.transform;
        var p = t.position;
        var q = t.rotation;
        if (p == c.syncedPosition && q == c.syncedRotation)
            return;
        jb.Position = p;
        jb.Orientation = q;
        c.syncedPosition = p;
        c.syncedRotation = q;
    }

    /// <summary>Writes the simulated poses to the transforms, parents first.</summary>
    private void WriteBack()
    {
        for (var i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            var jb = b.jbody;
            b.wroteBack = false;
            if (jb == null)
                continue;
            b.PostStep();
            if (jb.MotionType == MotionType.Static)
                continue;
            // A sleeping body still follows when the body it hangs under moved it.
            if (!jb.IsActive && (b.parentBody == null || !b.parentBody.wroteBack))
                continue;
            Quaternion q = jb.Orientation;
            Vector3 com = jb.Position;
            // A body the step left where it was (resting or kinematic without velocity) needs no transform write.
            if (b.poseWritten && com == b.writtenCom && q == b.writtenOrientation && (b.parentBody == null || !b.parentBody.wroteBack))
                continue;
            var pivot = com - Vector3.Transform(b.comOffset, q);
            var t = b.transform;
            t.SetWorldPose(pivot, q);
            b.syncedPosition = t.position;
            b.syncedRotation = t.rotation;
            b.writtenCom = com;
            b.writtenOrientation = q;
            b.poseWritten = true;
            b.wroteBack = true;
        }
    }
}
