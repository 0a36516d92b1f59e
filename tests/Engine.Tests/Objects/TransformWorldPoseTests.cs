/*
 * Compares SetWorldPose with SetPositionAndRotation on two identical three-level chains, posing
 * the lowest transform of each and checking both the local values and the world pose read back. A
 * second test moves a root with SetWorldPose and checks what its child reports.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Objects;

/// <summary>The physics write-back path must land where the general world-pose setter does, and leave no stale world values.</summary>
public sealed class TransformWorldPoseTests : IDisposable
{
    private readonly FreshEngine engine = new();

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Scales for root and parent: none, uniform, mirrored, then uneven at the root and uneven at
    /// the parent. Together with the turns in Chain, the uneven ones rule out treating the scale
    /// above the child as a single number.
    /// </summary>
    public static TheoryData<Vector3, Vector3> ParentScales => new()
    {
        { Vector3.One, Vector3.One },
        { new Vector3(2.5f), new Vector3(0.5f) },
        { new Vector3(-1.5f), Vector3.One },
        { new Vector3(1, 2, 3), Vector3.One },
        { Vector3.One, new Vector3(0.5f, 1, 2) },
    };

    [Theory]
    [MemberData(nameof(ParentScales))]
    public void Lands_where_SetPositionAndRotation_does(Vector3 rootScale, Vector3 parentScale)
    {
        var target = new Vector3(0.3f, -1.2f, 4.5f);
        // The squares of these components sum to 0.94, so normalizing is needed to get a unit
        // rotation.
        var turn = Quaternion.Normalize(new Quaternion(0.2f, -0.5f, 0.1f, 0.8f));
        var viaGeneral = Chain(rootScale, parentScale);
        var viaFast = Chain(rootScale, parentScale);
        viaGeneral.SetPositionAndRotation(target, turn);
        viaFast.SetWorldPose(target, turn);

        Assert.True(Vector3.Distance(viaGeneral.localPosition, viaFast.localPosition) < 1e-4f, $"{viaGeneral.localPosition} vs {viaFast.localPosition}");
        Assert.True(MathEx.Angle(viaGeneral.localRotation, viaFast.localRotation) < 0.01f);
        // Matching local values are not enough: the world pose is read back as well, in case it
        // disagrees with them.
        Assert.True(Vector3.Distance(target, viaFast.position) < 1e-4f, $"{viaFast.position}");
        Assert.True(MathEx.Angle(turn, viaFast.rotation) < 0.01f);
    }

    [Fact]
    public void Children_follow_and_hear_of_the_change()
    {
        var root = new GameObject("root").transform;
        var child = new GameObject("child").transform;
        child.SetParent(root, false);
        child.localPosition = new Vector3(0, 0, 1);
        // Has the world position computed once before the move, so an outdated value would be
        // noticed below.
        _ = child.position;
        child.hasChanged = false;

        root.SetWorldPose(new Vector3(5, 0, 0), MathEx.FromEulerDegrees(0, 90, 0));

        Assert.True(child.hasChanged);
        // The yaw turns the offset (0,0,1) into (1,0,0), which added to the root's (5,0,0) gives
        // (6,0,0).
        Assert.True(Vector3.Distance(new Vector3(6, 0, 0), child.position) < 1e-5f, $"{child.position}");
        Assert.Equal(new Vector3(0, 0, 1), child.localPosition);
    }

    /// <summary>
    /// Builds a new chain on each call, so posing one child cannot affect the other. The turns at
    /// both levels are oblique, which keeps the axes from lining up and hiding a mistake in the
    /// order of operations.
    /// </summary>
    private static Transform Chain(Vector3 rootScale, Vector3 parentScale)
    {
        var root = new GameObject("root").transform;
        root.localPosition = new Vector3(1, 2, 3);
        root.localRotation = MathEx.FromEulerDegrees(10, 70, -20);
        root.localScale = rootScale;
        var parent = new GameObject("parent").transform;
        parent.SetParent(root, false);
        parent.localPosition = new Vector3(-0.5f, 0.25f, 2);
        parent.localRotation = MathEx.FromEulerDegrees(-35, 15, 50);
        parent.localScale = parentScale;
        var child = new GameObject("child").transform;
        child.SetParent(parent, false);
        child.localPosition = new Vector3(0.1f, 0.2f, 0.3f);
        return child;
    }
}
