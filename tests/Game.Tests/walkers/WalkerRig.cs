using System.Numerics;
using Engine;

/// <summary>
/// A two-legged body on a floor for the walker tests: box hips, hinged capsule upper and lower legs
/// (hip joints 0.9 above the floor, each leg link 0.4 long), foot tips and contact reporters on the shins.
/// </summary>
public sealed class WalkerRig
{
    public const float HipHeight = 0.9f;
    public const float LinkLength = 0.4f;
    private readonly float legMass;

    public readonly GameObject Root;
    public readonly Rigidbody Hips;
    public readonly Rigidbody UpperLegL, UpperLegR, LowerLegL, LowerLegR;
    public readonly Transform FootL, FootR;

    private readonly float kneeLow, kneeHigh;

    /// <param name="birdKnees">Knees that bend forwards (the other way round from a human's).</param>
    public WalkerRig(Scene scene, Vector3 at = default, bool birdKnees = false, float hipsMass = 4, float legMass = 2)
    {
        kneeLow = birdKnees ? -150 : 0;
        kneeHigh = birdKnees ? 0 : 150;
        this.legMass = legMass;
        Root = new GameObject("Walker", scene);
        Root.transform.position = at;
        Hips = Body("Hips", at + new Vector3(0, HipHeight + 0.05f, 0), hipsMass);
        var box = Hips.gameObject.AddComponent<BoxCollider>();
        box.size = new Vector3(0.4f, 0.15f, 0.3f);
        UpperLegL = Leg("UpperLegL", at + new Vector3(-0.12f, HipHeight, 0), Hips);
        UpperLegR = Leg("UpperLegR", at + new Vector3(0.12f, HipHeight, 0), Hips);
        LowerLegL = Leg("LowerLegL", at + new Vector3(-0.12f, HipHeight - LinkLength, 0), UpperLegL, true);
        LowerLegR = Leg("LowerLegR", at + new Vector3(0.12f, HipHeight - LinkLength, 0), UpperLegR, true);
        FootL = Foot(LowerLegL);
        FootR = Foot(LowerLegR);
    }

    /// <summary>Adds the shins' contact reporters for <paramref name="walker"/>.</summary>
    public void Report(WalkerBase walker)
    {
        foreach (var leg in new[] { LowerLegL, LowerLegR })
        {
            var d = leg.gameObject.AddComponent<WalkerLandDetector>();
            d.owner = walker;
            d.body = leg;
        }
    }

    private Rigidbody Body(string name, Vector3 position, float mass)
    {
        var go = new GameObject(name, Root.scene!);
        go.transform.SetParent(Root.transform, false);
        go.transform.position = position;
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        return rb;
    }

    private Rigidbody Leg(string name, Vector3 joint, Rigidbody parent, bool knee = false)
    {
        var rb = Body(name, joint, legMass);
        var capsule = rb.gameObject.AddComponent<CapsuleCollider>();
        capsule.radius = 0.05f;
        capsule.height = LinkLength + 0.1f;
        capsule.center = new Vector3(0, -LinkLength / 2, 0);
        var hinge = rb.gameObject.AddComponent<ConfigurableJoint>();
        hinge.connectedBody = parent;
        hinge.angularYMotion = ConfigurableJointMotion.Locked;
        hinge.angularZMotion = ConfigurableJointMotion.Locked;
        if (knee)
        {
            // A knee bends one way only, like the walker's inverse kinematics assumes.
            hinge.angularXMotion = ConfigurableJointMotion.Limited;
            hinge.lowTwistLimit = new SoftJointLimit(kneeLow);
            hinge.highTwistLimit = new SoftJointLimit(kneeHigh);
        }
        return rb;
    }

    private static Transform Foot(Rigidbody lowerLeg)
    {
        var go = new GameObject(lowerLeg.gameObject.name + "Foot", lowerLeg.gameObject.scene!);
        go.transform.SetParent(lowerLeg.transform, false);
        go.transform.localPosition = new Vector3(0, -LinkLength, 0);
        return go.transform;
    }
}
