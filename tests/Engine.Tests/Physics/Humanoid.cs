/*
 * Builds a jointed figure in a scene and measures how well the simulation holds it together. Build
 * makes the hips, then Child hangs the other parts under their parents; both routes end in Link,
 * which adds the collider and the articulated body and appends it to links. Once the hierarchy is
 * complete, Build records where the joints sit in their parents' space. After stepping the scene,
 * a test calls MaxJointError to compare those records with the current poses, or MaxSpeed to read
 * the fastest link.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Physics;

/// <summary>
/// An 11-link humanoid chain (hips, chest, head, two-segment arms and legs; 2–15 kg) lying face up along x,
/// built as a transform hierarchy of articulated links with capsule colliders.
/// </summary>
public sealed class Humanoid
{
    public readonly List<ArticulationBody> links = new();
    public ArticulationBody hips = null!;
    public ArticulationBody chest = null!;
    /// <summary>
    /// Runs parallel to links: entry i is the joint of links[i] in its parent's local space. The
    /// root holds a zero placeholder, which keeps the indices aligned and which MaxJointError
    /// skips.
    /// </summary>
    private readonly List<Vector3> anchorsOnParent = new();

    public static Humanoid Build(Scene scene, Vector3 at)
    {
        var h = new Humanoid();
        var root = new GameObject("Hips", scene);
        root.transform.position = at;
        h.hips = h.Link(root, 15f, 0.12f, 0.30f, ArticulationJointType.FixedJoint, Vector3.Zero, 0f);
        var chest = h.Child(root, "Chest", new Vector3(0.35f, 0, 0), 12f, 0.14f, 0.40f, ArticulationJointType.SphericalJoint, 20f);
        h.chest = chest.GetComponent<ArticulationBody>()!;
        h.Child(chest, "Head", new Vector3(0.35f, 0, 0), 5f, 0.11f, 0.25f, ArticulationJointType.SphericalJoint, 30f);
        // Mirrors the limbs across z: with side = -1 the upper arm sits at z = -0.32 and its lower
        // arm another 0.30 out, at z = -0.62.
        foreach (var side in new[] { -1f, 1f })
        {
            var upperArm = h.Child(chest, "UpperArm", new Vector3(0.1f, 0, side * 0.32f), 3f, 0.05f, 0.30f, ArticulationJointType.SphericalJoint, 80f, along: Vector3.UnitZ * side);
            h.Child(upperArm, "LowerArm", new Vector3(0, 0, side * 0.30f), 2f, 0.045f, 0.28f, ArticulationJointType.RevoluteJoint, 70f, along: Vector3.UnitZ * side);
            var upperLeg = h.Child(root, "UpperLeg", new Vector3(-0.2f, 0, side * 0.12f), 8f, 0.08f, 0.42f, ArticulationJointType.SphericalJoint, 60f, along: -Vector3.UnitX);
            h.Child(upperLeg, "LowerLeg", new Vector3(-0.42f, 0, 0), 5f, 0.06f, 0.42f, ArticulationJointType.RevoluteJoint, 70f, along: -Vector3.UnitX);
        }
        // Taken before the caller can step the scene, so later drift between the two sides of a
        // joint shows up as a gap.
        foreach (var l in h.links)
            h.anchorsOnParent.Add(l.transform.parent == null ? Vector3.Zero : l.transform.parent.InverseTransformPoint(l.anchorWorldPosition));
        return h;
    }

    /// <summary>The largest gap, in metres, between where a joint's anchor is on the child and on its parent.</summary>
    public float MaxJointError()
    {
        var worst = 0f;
        for (var i = 0; i < links.Count; i++)
        {
            var t = links[i].transform;
            if (t.parent == null)
                continue;
            var onParent = t.parent.TransformPoint(anchorsOnParent[i]);
            worst = MathF.Max(worst, Vector3.Distance(onParent, links[i].anchorWorldPosition));
        }
        return worst;
    }

    public float MaxSpeed()
    {
        var worst = 0f;
        foreach (var l in links)
            worst = MathF.Max(worst, l.velocity.Length());
        return worst;
    }

    private GameObject Child(GameObject parent, string name, Vector3 offset, float mass, float radius, float length,
        ArticulationJointType joint, float limit, Vector3? along = null)
    {
        // The sign of z picks the suffix, so a part on the centre line, such as the head, gets
        // none.
        var go = new GameObject(name + (offset.Z < 0 ? "L" : offset.Z > 0 ? "R" : ""));
        // Parenting comes before Link, so the articulated body is added with its parent link
        // already above it.
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = offset;
        Link(go, mass, radius, length, joint, along ?? Vector3.UnitX, limit);
        return go;
    }

    private ArticulationBody Link(GameObject go, float mass, float radius, float length, ArticulationJointType joint, Vector3 along, float limit)
    {
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.radius = radius;
        capsule.height = length;
        // Direction 2 is the z axis and 0 is x. The sign of along is not needed here, as a capsule
        // is symmetric; the centre carries it.
        capsule.direction = MathF.Abs(along.Z) > 0.5f ? 2 : 0;
        // The segment starts at the joint and extends along its direction, short of the next joint.
        capsule.center = along * (length * 0.5f);
        var link = go.AddComponent<ArticulationBody>();
        link.mass = mass;
        link.jointType = joint;
        link.anchorPosition = Vector3.Zero;
        link.twistLock = link.swingYLock = link.swingZLock = ArticulationDofLock.LimitedMotion;
        link.xDrive = new ArticulationDrive(-limit, limit);
        link.yDrive = new ArticulationDrive(-limit, limit);
        link.zDrive = new ArticulationDrive(-limit, limit);
        links.Add(link);
        return link;
    }
}
