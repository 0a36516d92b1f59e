using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine;

public sealed partial class PhysicsScene
{
    /// <summary>A touching pair of colliders found after a step, with what each side is told.</summary>
    private struct ContactPair
    {
        public Collider a;
        public Collider b;
        public Collision forA;
        public Collision forB;
        public bool entered;
        public bool awake;
    }

    private struct TriggerPair
    {
        public Collider trigger;
        public Collider other;
        public bool entered;
    }

    private readonly List<ContactPair> contactPairs = new();
    private readonly Dictionary<ulong, int> pairIndex = new();
    private HashSet<ulong> touching = new();
    private HashSet<ulong> touchingBefore = new();
    private readonly List<Collision> collisionPool = new();
    private int collisionsUsed;

    private readonly List<TriggerPair> triggerPairs = new();
    private HashSet<ulong> overlapping = new();
    private HashSet<ulong> overlappingBefore = new();
    private readonly List<IDynamicTreeProxy> candidates = new();

    private static ulong PairKey(Collider a, Collider b)
    {
        var lo = (uint)Math.Min(a.id, b.id);
        var hi = (uint)Math.Max(a.id, b.id);
        return ((ulong)lo << 32) | hi;
    }

    /// <summary>Reads every contact of the step, merging the shape pairs of one collider pair.</summary>
    private void CollectContacts()
    {
        (touchingBefore, touching) = (touching, touchingBefore);
        touching.Clear();
        contactPairs.Clear();
        pairIndex.Clear();
        collisionsUsed = 0;
        for (var i = 0; i < bodies.Count; i++)
        {
            var jb = bodies[i].jbody;
            if (jb == null)
                continue;
            foreach (var arb in jb.Contacts)
            {
                // Each arbiter sits on both bodies: read it from its first body, or here when that is scenery.
                if (arb.Body1 != jb && arb.Body1.Tag is PhysicsBody)
                    continue;
                AddArbiter(arb);
            }
        }
    }

    private void AddArbiter(Arbiter arb)
    {
        ref var cd = ref arb.Handle.Data;
        if (cd.UsageMask == 0)
            return;
        if (!shapeOwners.TryGetValue(cd.Key.Key1, out var c1) || !shapeOwners.TryGetValue(cd.Key.Key2, out var c2))
            return;
        var key = PairKey(c1, c2);
        if (!pairIndex.TryGetValue(key, out var index))
        {
            index = contactPairs.Count;
            pairIndex[key] = index;
            touching.Add(key);
            var pair = new ContactPair
            {
                a = c1,
                b = c2,
                forA = NextCollision(c1, c2),
                forB = NextCollision(c2, c1),
                entered = !touchingBefore.Contains(key),
                awake = arb.Body1.IsActive || arb.Body2.IsActive,
            };
            contactPairs.Add(pair);
        }
        var p = contactPairs[index];
        var b1 = arb.Body1;
        var b2 = arb.Body2;
        Vector3 pos1 = b1.Position;
        Vector3 pos2 = b2.Position;
        for (var slot = 0; slot < 4; slot++)
        {
            if ((cd.UsageMask & (1 << slot)) == 0)
                continue;
            ref var c = ref Slot(ref cd, slot);
            Vector3 n = c.Normal;
            var onFirst = pos1 + (Vector3)c.RelativePosition1;
            var onSecond = pos2 + (Vector3)c.RelativePosition2;
            var separation = Vector3.Dot(onSecond - onFirst, n);
            // Jitter2's normal points from the first body to the second: towards the second receiver.
            var first = p.forA.contactCount == 0;
            p.forA.AddContact(new ContactPoint { point = onSecond, normal = -n, separation = separation, impulse = c.Impulse, thisCollider = c1, otherCollider = c2 });
            p.forB.AddContact(new ContactPoint { point = onFirst, normal = n, separation = separation, impulse = c.Impulse, thisCollider = c2, otherCollider = c1 });
            p.forA.impulse += -n * c.Impulse;
            p.forB.impulse += n * c.Impulse;
            if (first)
            {
                var rel = PreStepPointVelocity(c2.body, onSecond) - PreStepPointVelocity(c1.body, onSecond);
                p.forA.relativeVelocity = rel;
                p.forB.relativeVelocity = -rel;
            }
        }
    }

    private static ref ContactData.Contact Slot(ref ContactData cd, int slot)
    {
        switch (slot)
        {
            case 0: return ref cd.Contact0;
            case 1: return ref cd.Contact1;
            case 2: return ref cd.Contact2;
            default: return ref cd.Contact3;
        }
    }

    /// <summary>The velocity a body's material had at a point before the step solved the contact.</summary>
    private static Vector3 PreStepPointVelocity(PhysicsBody? b, Vector3 point)
    {
        if (b?.jbody == null)
            return Vector3.Zero;
        return b.preStepVelocity + Vector3.Cross(b.preStepAngularVelocity, point - (Vector3)b.jbody.Position);
    }

    private Collision NextCollision(Collider self, Collider other)
    {
        if (collisionsUsed == collisionPool.Count)
            collisionPool.Add(new Collision());
        var c = collisionPool[collisionsUsed++];
        c.Reset(self, other);
        return c;
    }

    /// <summary>Finds trigger overlaps: each trigger's shapes against whatever the tree holds around them.</summary>
    private void CollectTriggers()
    {
        (overlappingBefore, overlapping) = (overlapping, overlappingBefore);
        overlapping.Clear();
        triggerPairs.Clear();
        var tree = jitter.DynamicTree;
        for (var i = 0; i < colliders.Count; i++)
        {
            var t = colliders[i];
            if (!t.builtTrigger)
                continue;
            for (var s = 0; s < t.shapes.Count; s++)
            {
                var shape = t.shapes[s];
                candidates.Clear();
                tree.Query(candidates, shape.WorldBoundingBox);
                for (var k = 0; k < candidates.Count; k++)
                {
                    if (candidates[k] is not RigidBodyShape otherShape || otherShape is not IColliderShape owned)
                        continue;
                    var o = owned.Owner;
                    if (o == t || (o.body == null && t.body == null) || (o.body != null && o.body == t.body))
                        continue;
                    var key = PairKey(t, o);
                    if (overlapping.Contains(key) || !Overlaps(shape, otherShape))
                        continue;
                    overlapping.Add(key);
                    triggerPairs.Add(new TriggerPair { trigger = t, other = o, entered = !overlappingBefore.Contains(key) });
                }
            }
        }
    }

    private static bool Overlaps(RigidBodyShape a, RigidBodyShape b)
    {
        var ba = a.RigidBody;
        var bb = b.RigidBody;
        return NarrowPhase.Overlap(a, b, ba.Orientation, bb.Orientation, ba.Position, bb.Position);
    }

    /// <summary>Calls the handlers; a pair whose side was destroyed or removed by an earlier handler is skipped.</summary>
    private void Dispatch()
    {
        for (var i = 0; i < contactPairs.Count; i++)
        {
            var p = contactPairs[i];
            if (!p.entered && !p.awake)
                continue;
            if (!Alive(p.a) || !Alive(p.b))
                continue;
            DeliverCollision(p.a, p.forA, p.entered);
            if (!Alive(p.a) || !Alive(p.b))
                continue;
            DeliverCollision(p.b, p.forB, p.entered);
        }
        for (var i = 0; i < triggerPairs.Count; i++)
        {
            var p = triggerPairs[i];
            if (!Alive(p.trigger) || !Alive(p.other))
                continue;
            DeliverTrigger(p.trigger, p.other, p.entered);
            if (!Alive(p.trigger) || !Alive(p.other))
                continue;
            DeliverTrigger(p.other, p.trigger, p.entered);
        }
    }

    private static bool Alive(Collider c)
    {
        if (!c.inWorld || c.IsDestroyRequested || (c.body != null && (!c.body.inWorld || c.body.IsDestroyRequested)))
            return false;
        for (var t = c.transform; t != null; t = t.parent)
        {
            if (t.gameObject.IsDestroyRequested)
                return false;
        }
        return true;
    }

    private static void DeliverCollision(Collider receiver, Collision collision, bool entered)
    {
        CallCollision(receiver.gameObject, collision, entered);
        var body = receiver.body;
        if (body != null && body.gameObject != receiver.gameObject)
            CallCollision(body.gameObject, collision, entered);
    }

    private static void CallCollision(GameObject go, Collision collision, bool entered)
    {
        var cs = go.Components;
        var n = cs.Count;
        for (var i = 0; i < n && i < cs.Count; i++)
        {
            var c = cs[i];
            if (!c.IsLive || c.IsDestroyRequested)
                continue;
            try
            {
                if (entered && c is ICollisionEnter enter)
                    enter.OnCollisionEnter(collision);
                else if (!entered && c is ICollisionStay stay)
                    stay.OnCollisionStay(collision);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    private static void DeliverTrigger(Collider receiver, Collider other, bool entered)
    {
        CallTrigger(receiver.gameObject, other, entered);
        var body = receiver.body;
        if (body != null && body.gameObject != receiver.gameObject)
            CallTrigger(body.gameObject, other, entered);
    }

    private static void CallTrigger(GameObject go, Collider other, bool entered)
    {
        var cs = go.Components;
        var n = cs.Count;
        for (var i = 0; i < n && i < cs.Count; i++)
        {
            var c = cs[i];
            if (!c.IsLive || c.IsDestroyRequested)
                continue;
            try
            {
                if (entered && c is ITriggerEnter enter)
                    enter.OnTriggerEnter(other);
                else if (!entered && c is ITriggerStay stay)
                    stay.OnTriggerStay(other);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}
