/*
 * Checks which pose changes StateDigest.Compute notices, by building a crate, taking the digest,
 * changing its transform and taking the digest again. Compute is handed no scene and reads the
 * shared engine state, so a fresh engine per test and the serial Engine collection keep other
 * objects out of the comparison.
 */
using System.Numerics;
using Engine;

namespace Starlash.Tests;

[Collection("Engine")]
public sealed class StateDigestTests : IDisposable
{
    private readonly FreshEngine engine = new();

    public void Dispose() => engine.Dispose();

    [Theory]
    // A body moved by less than the rounding keeps the digest; a millimetre-scale move or a turn changes it.
    [InlineData(0.0002f, 0f, true)]
    [InlineData(0.004f, 0f, false)]
    [InlineData(0f, 0.05f, false)]
    public void TheDigestFollowsBodyPosesToTheMillimetre(float move, float turn, bool same)
    {
        var scene = SceneManager.CreateScene("digest");
        var go = new GameObject("Crate", scene);
        // From 1.0001 the 0.0002 move ends at 1.0003, and both round to 1.000; the 0.004 move ends
        // at 1.0041, which rounds to 1.004.
        go.transform.position = new Vector3(1.0001f, 2, 3);
        go.AddComponent<BoxCollider>();
        go.AddComponent<Rigidbody>();
        var before = StateDigest.Compute();
        Assert.Matches("^[0-9a-f]{32}$", before);
        Assert.Contains("Crate", StateDigest.Describe());

        go.transform.position += new Vector3(move, 0, 0);
        go.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn);
        Assert.Equal(same, before == StateDigest.Compute());
    }

    [Fact]
    public void ARotationAndItsNegationAreTheSamePose()
    {
        var scene = SceneManager.CreateScene("digest");
        var go = new GameObject("Crate", scene);
        go.AddComponent<Rigidbody>();
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1, 2, 3)), 1.2f);
        go.transform.rotation = q;
        var a = StateDigest.Compute();
        // q and −q turn a vector identically, so the digest must not depend on the sign the
        // quaternion happens to carry.
        go.transform.rotation = new Quaternion(-q.X, -q.Y, -q.Z, -q.W);
        Assert.Equal(a, StateDigest.Compute());
    }
}
