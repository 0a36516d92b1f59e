using Jitter2.Collision;

namespace Engine;

/// <summary>
/// Decides which shape pairs Jitter2 may turn into contacts: never a trigger (overlaps are found after the
/// step instead), never two colliders on layers that ignore each other, never two bodies tied by a joint that ignores their collisions, never two links of one
/// chain unless its root asks for self-collision.
/// </summary>
internal sealed class PairFilter : IBroadPhaseFilter
{
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not IColliderShape a || proxyB is not IColliderShape b)
            return true;
        var ca = a.Owner;
        var cb = b.Owner;
        if (ca.builtTrigger || cb.builtTrigger || Physics.LayersIgnored(ca, cb))
            return false;
        var ba = ca.body;
        var bb = cb.body;
        if (ba == null || bb == null)
            return true;
        if (ba.IsJointPartner(bb))
            return false;
        var root = ba.ChainRoot;
        return root == null || root != bb.ChainRoot || root.selfCollision;
    }
}
