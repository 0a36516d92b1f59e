/*
 * Checks that convex mesh colliders squashed almost or completely flat can be built and simulated.
 * Both theories run the same thicknesses through Sliver, which flattens a cube, puts it on a body,
 * steps the world and demands an empty error log and a finite position. The partner variant adds a
 * second collider under the same body.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Engine.Tests.Physics.Robustness;

public sealed class DegenerateHullTests : PhysicsFixture
{
    /// <summary>
    /// Runs from a thin plate down to 0, where the whole mesh lies in one plane and has no volume.
    /// </summary>
    public static TheoryData<float> Thicknesses => new() { 1e-2f, 1e-3f, 1e-4f, 1e-5f, 1e-6f, 0f };

    // Sliced pieces can be slivers thinner than rounding; building or stepping them must not throw.
    [Theory]
    [MemberData(nameof(Thicknesses))]
    public void A_sliver_piece_on_a_body_never_throws(float thickness)
    {
        Sliver(thickness, withPartner: false);
    }

    // Beside another collider the sliver's hull is shifted to the body's centre of mass, which re-measures it.
    [Theory]
    [MemberData(nameof(Thicknesses))]
    public void A_sliver_beside_another_collider_never_throws(float thickness)
    {
        Sliver(thickness, withPartner: true);
    }

    private void Sliver(float thickness, bool withPartner)
    {
        // Opened before anything is built, so errors from building the collider count as well as
        // those from stepping. The message list is fetched here but read after the steps.
        using var log = new LogCapture(LogType.Exception, LogType.Error);
        var problems = log.Messages;
        Floor();
        var mesh = MeshShapes.Cube(Vector3.Zero, 1f);
        var v = new List<Vector3>(mesh.Vertices);
        // Squashes the unit cube to 1 by thickness by 0.3. The face indices stay as they were, so
        // at 0 the top and bottom faces coincide.
        for (var i = 0; i < v.Count; i++)
            v[i] = new Vector3(v[i].X, v[i].Y * thickness, v[i].Z * 0.3f);
        mesh.SetVertices(v);
        var go = new GameObject("Sliver", scene);
        go.transform.position = new Vector3(0, 1, 0);
        go.AddComponent<MeshCollider>().sharedMesh = mesh;
        go.GetComponent<MeshCollider>()!.convex = true;
        if (withPartner)
        {
            var partner = new GameObject("Partner", scene);
            partner.transform.SetParent(go.transform, false);
            partner.transform.localPosition = new Vector3(3.7f, 0.9f, -2.3f);
            partner.AddComponent<SphereCollider>().radius = 0.2f;
            go.transform.position = new Vector3(41.3f, 1, -17.9f);
        }
        // Added last, when the mesh and the partner are both in place for the body to pick up.
        go.AddComponent<Rigidbody>();

        Step(60);

        Assert.Empty(problems);
        Assert.True(float.IsFinite(go.transform.position.Y));
    }
}
