using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Engine;

public sealed partial class PhysicsScene
{
    /// <summary>
    /// A touching pair of colliders found after a step. What each side is told is read from the pair's arbiters
    /// only when that side has a handler: most pairs (a pile of debris) are never reported to anyone.
    /// </summary>
    private struct ContactPair
    {
        public Collider a;
        public Collider b;
        public int firstArbiter;
        public int lastArbiter;
        public bool entered;
        public bool awake;
    }

    /// <summary>One Jitter2 arbiter of a pair; <c>flipped</c> when its first body carries the pair's second collider.</summary>
    private struct PairArbiter
    {
        public Arbiter arbiter;
        public int next;
        public bool flipped;
    }

    /// <summary>The last step a collider pair touched in, and its index among that step's pairs.</summary>
    private struct Touch
    {
        public int step;
        public int pair;
    }

    private struct TriggerPair
    {
        public Collider trigger;
        public Collider other;
        public bool entered;
    }

    private readonly List<ContactPair> contactPairs = new();
    private readonly List<PairArbiter> pairArbiters = new();
    // Handlers read a report during their call only (they cannot step the world): one is refilled for each.
    private readonly Collision report = new();
    private int contactStep;
    private readonly Dictionary<ulong, Touch> touches = new();
    private int handlersRun;

    private readonly List<TriggerPair> triggerPairs = new();
    private HashSet<ulong> overlapping = new();
    private HashSet<ulong> overlappingBefore = new();
    private readonly List<IDynamicTreeProxy> candidates = new();

    // A level in play touches in some tens of collider pairs (60 at most in the play benchmark, 170 touches kept);
    // reserved at the first step with room to spare, the lists and pools never grow in a frame of play.
    private const int PairCapacity = 256;
    private const int TriggerCapacity = 64;
    private bool reserved;

    /// <summary>Sizes the per-step lists and Jitter2's tables once, at the first step (worlds never stepped pay nothing).</summary>
    private void ReserveContacts()
    {
        if (reserved)
            return;
        reserved = true;
        LibraryReserves.ReserveWorld(jitter);
        contactPairs.EnsureCapacity(PairCapacity);
        pairArbiters.EnsureCapacity(PairCapacity);
        touches.EnsureCapacity(PairCapacity);
        triggerPairs.EnsureCapacity(TriggerCapacity);
        overlapping.EnsureCapacity(TriggerCapacity);
        overlappingBefore.EnsureCapacity(TriggerCapacity);
        candidates.EnsureCapacity(TriggerCapacity);
    }

    private static ulong PairKey(Collider a, Collider b)
    {
        var lo = (uint)Math.Min(a.id, b.id);
        var hi = (uint)Math.Max(a.id, b.id);
        return ((ulong)lo << 32) | hi;
    }

    /// <summary>Reads every contact of the step, merging the shape pairs of one collider pair.</summary>
    private void CollectContacts()
    {
        contactStep++;
        contactPairs.Clear();
        pairArbiters.Clear();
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
        PruneTouches();
    }

    private void AddArbiter(Arbiter arb)
    {
        ref var cd = ref arb.Handle.Data;
        if (cd.UsageMask == 0)
            return;
        var c1 = OwnerOf(arb.Body1, cd.Key.Key1);
        var c2 = OwnerOf(arb.Body2, cd.Key.Key2);
        if (c1 == null || c2 == null)
            return;
        var flipped = c1.id > c2.id;
        var (lo, hi) = flipped ? (c2, c1) : (c1, c2);
        var index = FindTouch(lo, hi, out var entered);
        var entry = pairArbiters.Count;
        pairArbiters.Add(new PairArbiter { arbiter = arb, next = -1, flipped = flipped });
        if (index >= 0)
        {
            // Another shape pair of the same colliders (a compound or a triangle mesh): chain it on.
            var pair = contactPairs[index];
            var last = pairArbiters[pair.lastArbiter];
            last.next = entry;
            pairArbiters[pair.lastArbiter] = last;
            pair.lastArbiter = entry;
            contactPairs[index] = pair;
            return;
        }
        contactPairs.Add(new ContactPair
        {
            a = lo,
            b = hi,
            firstArbiter = entry,
            lastArbiter = entry,
            entered = entered,
            awake = arb.Body1.IsActive || arb.Body2.IsActive,
        });
    }

    /// <summary>The collider owning a shape; a body with one collider and scenery need no lookup.</summary>
    private Collider? OwnerOf(RigidBody body, ulong shapeId)
    {
        var tag = body.Tag;
        if (tag is PhysicsBody b)
        {
            if (b.colliders.Count == 1)
                return b.colliders[0];
        }
        else if (tag is Collider scenery)
            return scenery;
        return shapeOwners.TryGetValue(shapeId, out var c) ? c : null;
    }

    /// <summary>
    /// Finds the pair of <paramref name="lo"/> and <paramref name="hi"/> among recent touches. Returns the pair's index
    /// when it was already found this step; otherwise -1 (the caller adds it as the next pair), and whether the
    /// touch is new, that is, the colliders did not touch in the previous step.
    /// </summary>
    private int FindTouch(Collider lo, Collider hi, out bool entered)
    {
        ref var touch = ref CollectionsMarshal.GetValueRefOrAddDefault(touches, PairKey(lo, hi), out var known);
        if (known && touch.step == contactStep)
        {
            entered = false;
            return touch.pair;
        }
        entered = !known || touch.step != contactStep - 1;
        touch.step = contactStep;
        touch.pair = contactPairs.Count;
        return -1;
    }

    /// <summary>Drops touches older than the previous step once they outnumber the live ones.</summary>
    private void PruneTouches()
    {
        if (touches.Count <= 2 * contactPairs.Count + 64)
            return;
        foreach (var (key, touch) in touches)
        {
            if (touch.step < contactStep - 1)
                touches.Remove(key);
        }
    }

    /// <summary>Fills what one side of a pair is told: the other side's surface points, normals towards the receiver.</summary>
    private Collision Describe(in ContactPair p, bool forA)
    {
        var self = forA ? p.a : p.b;
        var other = forA ? p.b : p.a;
        var collision = NextCollision(self, other);
        var impulse = Vector3.Zero;
        var haveVelocity = false;
        for (var e = p.firstArbiter; e >= 0; e = pairArbiters[e].next)
        {
            var entry = pairArbiters[e];
            var arb = entry.arbiter;
            ref var cd = ref arb.Handle.Data;
            // Jitter2's normal points from the first body to the second.
            var selfIsFirst = forA != entry.flipped;
            Vector3 pos1 = arb.Body1.Position;
            Vector3 pos2 = arb.Body2.Position;
            for (var slot = 0; slot < 4; slot++)
            {
                if ((cd.UsageMask & (1 << slot)) == 0)
                    continue;
                ref var c = ref Slot(ref cd, slot);
                Vector3 n = c.Normal;
                var onFirst = pos1 + (Vector3)c.RelativePosition1;
                var onSecond = pos2 + (Vector3)c.RelativePosition2;
                var separation = Vector3.Dot(onSecond - onFirst, n);
                var normal = selfIsFirst ? -n : n;
                collision.AddContact(new ContactPoint
                {
                    point = selfIsFirst ? onSecond : onFirst,
                    normal = normal,
                    separation = separation,
                    impulse = c.Impulse,
                    thisCollider = self,
                    otherCollider = other,
                });
                impulse += normal * c.Impulse;
                if (!haveVelocity)
                {
                    // Both sides measure at the same point, so each sees the other's value negated.
                    haveVelocity = true;
                    collision.relativeVelocity = PreStepPointVelocity(other.body, onSecond) - PreStepPointVelocity(self.body, onSecond);
                }
            }
        }
        collision.impulse = impulse;
        return collision;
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
        report.Reset(self, other);
        return report;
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
                    if (o == t || (o.body == null && t.body == null) || (o.body != null && o.body == t.body) || Physics.LayersIgnored(t, o))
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
            if (WantsCollision(p.a, p.entered))
            {
                if (!Alive(p.a) || !Alive(p.b))
                    continue;
                DeliverCollision(p.a, Describe(p, true), p.entered);
            }
            if (WantsCollision(p.b, p.entered))
            {
                if (!Alive(p.a) || !Alive(p.b))
                    continue;
                DeliverCollision(p.b, Describe(p, false), p.entered);
            }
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

    /// <summary>Whether the receiver's object, or its body's, has a live component that hears this kind of contact report.</summary>
    private static bool WantsCollision(Collider receiver, bool entered)
    {
        if (receiver.listenersVersion != LiveComponents.version)
        {
            receiver.listenersVersion = LiveComponents.version;
            var listens = Listening(receiver.gameObject);
            var body = receiver.body;
            if (body != null && body.gameObject != receiver.gameObject)
                listens |= Listening(body.gameObject);
            receiver.listeners = listens;
        }
        return (receiver.listeners & (entered ? Collider.Listeners.Enter : Collider.Listeners.Stay)) != 0;
    }

    private static Collider.Listeners Listening(GameObject go)
    {
        var found = Collider.Listeners.None;
        var cs = go.Components;
        for (var i = 0; i < cs.Count; i++)
        {
            var c = cs[i];
            if (!c.IsLive)
                continue;
            if (c is ICollisionEnter)
                found |= Collider.Listeners.Enter;
            if (c is ICollisionStay)
                found |= Collider.Listeners.Stay;
        }
        return found;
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

    private void DeliverCollision(Collider receiver, Collision collision, bool entered) =>
        Deliver<CollisionCall, Collision>(receiver, collision, entered);

    private void DeliverTrigger(Collider receiver, Collider other, bool entered) =>
        Deliver<TriggerCall, Collider>(receiver, other, entered);

    // The receiver's object first, then its body's object when that is another one.
    private void Deliver<TCall, TArg>(Collider receiver, TArg arg, bool entered) where TCall : IContactCall<TArg>
    {
        Call<TCall, TArg>(receiver.gameObject, arg, entered);
        var body = receiver.body;
        if (body != null && body.gameObject != receiver.gameObject)
            Call<TCall, TArg>(body.gameObject, arg, entered);
    }

    private void Call<TCall, TArg>(GameObject go, TArg arg, bool entered) where TCall : IContactCall<TArg>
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
                TCall.Call(c, arg, entered, ref handlersRun);
            }
            catch (Exception e)
            {
                RepeatedExceptions.Report(e);
            }
        }
    }

    /// <summary>
    /// Calls a component's start or continued-contact handler of one kind, counting it before the call so a
    /// handler that throws after changing the world still counts as run.
    /// </summary>
    private interface IContactCall<TArg>
    {
        static abstract void Call(Component c, TArg arg, bool entered, ref int handlersRun);
    }

    private readonly struct CollisionCall : IContactCall<Collision>
    {
        public static void Call(Component c, Collision collision, bool entered, ref int handlersRun)
        {
            if (entered && c is ICollisionEnter enter)
            {
                handlersRun++;
                enter.OnCollisionEnter(collision);
            }
            else if (!entered && c is ICollisionStay stay)
            {
                handlersRun++;
                stay.OnCollisionStay(collision);
            }
        }
    }

    private readonly struct TriggerCall : IContactCall<Collider>
    {
        public static void Call(Component c, Collider other, bool entered, ref int handlersRun)
        {
            if (entered && c is ITriggerEnter enter)
            {
                handlersRun++;
                enter.OnTriggerEnter(other);
            }
            else if (!entered && c is ITriggerStay stay)
            {
                handlersRun++;
                stay.OnTriggerStay(other);
            }
        }
    }
}
