/*
 * Fills a scene with the bodies the physics benchmarks step: a static floor, chains of articulated
 * capsules and loose convex pieces. The caller owns the scene and calls the public methods once
 * per object wanted. Humanoid lays out a chain by sizes and offsets, Child hangs each new link
 * under its parent, and Link gives the root and the children alike their capsule, mass and joint.
 * Randomness comes only from the generator passed in, so equal seeds and equal call order give
 * equal pieces.
 */
using System.Numerics;
using Engine;

namespace Starlash.Bench;

/// <summary>Scenes for the physics step benchmarks: humanoid chains and many convex pieces on a floor.</summary>
internal static class PhysicsBenchScenes
{
    public static void Floor(Scene scene)
    {
        var go = new GameObject("Floor", scene);
        // Half the box's thickness of 1 lies below this centre and half above, which puts the top
        // face at y = 0.
        go.transform.position = new Vector3(0, -0.5f, 0);
        go.AddComponent<BoxCollider>().size = new Vector3(200, 1, 200);
    }

    /// <summary>An 11-link humanoid (hips, chest, head, two-segment arms and legs; 2–15 kg) lying along x.</summary>
    public static void Humanoid(Scene scene, Vector3 at)
    {
        var hips = new GameObject("Hips", scene);
        hips.transform.position = at;
        Link(hips, 15f, 0.12f, 0.30f, Vector3.UnitX, ArticulationJointType.FixedJoint, 0f);
        var chest = Child(hips, new Vector3(0.35f, 0, 0), 12f, 0.14f, 0.40f, Vector3.UnitX, ArticulationJointType.SphericalJoint, 20f);
        Child(chest, new Vector3(0.35f, 0, 0), 5f, 0.11f, 0.25f, Vector3.UnitX, ArticulationJointType.SphericalJoint, 30f);
        // Mirrors the limbs across z: four links a side, which with hips, chest and head make 11.
        foreach (var side in new[] { -1f, 1f })
        {
            var arm = Child(chest, new Vector3(0.1f, 0, side * 0.32f), 3f, 0.05f, 0.30f, Vector3.UnitZ * side, ArticulationJointType.SphericalJoint, 80f);
            // The offset equals the upper arm's length of 0.30, so the forearm starts where that
            // capsule's height ends; the lower leg does the same with 0.42.
            Child(arm, new Vector3(0, 0, side * 0.30f), 2f, 0.045f, 0.28f, Vector3.UnitZ * side, ArticulationJointType.RevoluteJoint, 70f);
            var leg = Child(hips, new Vector3(-0.2f, 0, side * 0.12f), 8f, 0.08f, 0.42f, -Vector3.UnitX, ArticulationJointType.SphericalJoint, 60f);
            Child(leg, new Vector3(-0.42f, 0, 0), 5f, 0.06f, 0.42f, -Vector3.UnitX, ArticulationJointType.RevoluteJoint, 70f);
        }
    }

    /// <summary>A convex piece made from 64 random points on and inside an ellipsoid.</summary>
    public static void ConvexPiece(Scene scene, Vector3 at, Random random)
    {
        var points = new List<Vector3>(64);
        for (var i = 0; i < 64; i++)
        {
            // The small shift moves a draw of exactly (0.5, 0.5, 0.5) off the zero vector, which
            // Normalize would turn into NaN.
            var d = Vector3.Normalize(new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f) + new Vector3(1e-4f));
            // Points 0, 4, 8 and so on, 16 of the 64, are pulled inside; the other 48 stay on the
            // surface. Only those 16 take a fourth draw.
            var r = i % 4 == 0 ? random.NextSingle() : 1f;
            points.Add(d * r * new Vector3(0.25f, 0.18f, 0.22f));
        }
        var mesh = new Mesh("Piece");
        mesh.SetVertices(points);
        var go = new GameObject("Piece", scene);
        go.transform.position = at;
        go.transform.rotation = Quaternion.CreateFromYawPitchRoll(random.NextSingle() * 6f, random.NextSingle() * 6f, 0f);
        var collider = go.AddComponent<MeshCollider>();
        collider.convex = true;
        collider.sharedMesh = mesh;
        go.AddComponent<Rigidbody>().mass = 2f;
    }

    private static GameObject Child(GameObject parent, Vector3 offset, float mass, float radius, float length, Vector3 along,
        ArticulationJointType joint, float limit)
    {
        var go = new GameObject("Link");
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = offset;
        Link(go, mass, radius, length, along, joint, limit);
        return go;
    }

    private static void Link(GameObject go, float mass, float radius, float length, Vector3 along, ArticulationJointType joint, float limit)
    {
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.radius = radius;
        capsule.height = length;
        capsule.direction = MathF.Abs(along.Z) > 0.5f ? 2 : 0;
        // The capsule reaches from the link's origin along the limb: length 0.42 along -x is
        // centred at x = -0.21. The direction above knows only x and z, so a limb along y would
        // get x.
        capsule.center = along * (length * 0.5f);
        var link = go.AddComponent<ArticulationBody>();
        link.mass = mass;
        link.jointType = joint;
        link.twistLock = link.swingYLock = link.swingZLock = ArticulationDofLock.LimitedMotion;
        link.xDrive = link.yDrive = link.zDrive = new ArticulationDrive(-limit, limit);
    }
}
