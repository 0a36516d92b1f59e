/*
 * Pins down the conventions of Transform: axis directions, Euler order, how local and world values
 * combine through parents, and what reparenting preserves. The tests build small hierarchies
 * without a scene, set values on one side (local or world) and compare the other side with numbers
 * worked out by hand. Most comparisons allow a small tolerance through Near and NearRotation; an
 * exact Assert.Equal on vectors or matrices means that the values must match without rounding
 * differences. ParentAndChild supplies the pair that many of the tests start from.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Objects;

public sealed class TransformTests : IDisposable
{
    private readonly FreshEngine engine = new();

    public void Dispose() => engine.Dispose();

    private const float Eps = 1e-4f;

    private static void Near(Vector3 expected, Vector3 actual, float eps = Eps) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// Compares by the angle between the rotations, not by components, because q and -q describe
    /// the same rotation.
    /// </summary>
    private static void NearRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathEx.Angle(expected, actual) < 0.01f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Parent at (1,2,3), turned 90 degrees about y and scaled by 2, with the child one unit ahead
    /// of it. The expected numbers in several tests follow from these values, so changing one here
    /// breaks them.
    /// </summary>
    private static (Transform parent, Transform child) ParentAndChild()
    {
        var parent = new GameObject("parent").transform;
        parent.localPosition = new Vector3(1, 2, 3);
        parent.localRotation = MathEx.FromEulerDegrees(0, 90, 0);
        parent.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("child").transform;
        child.SetParent(parent, false);
        child.localPosition = new Vector3(0, 0, 1);
        return (parent, child);
    }

    [Fact]
    public void Positive_turn_about_up_takes_forward_to_right()
    {
        var t = new GameObject().transform;
        t.localEulerAngles = new Vector3(0, 90, 0);
        // The yaw carries +z to +x and +x to -z, while y, the axis of the turn, stays put.
        Near(Vector3.UnitX, t.forward);
        Near(Vector3.UnitY, t.up);
        Near(-Vector3.UnitZ, t.right);
    }

    [Fact]
    public void Positive_pitch_tilts_forward_down()
    {
        var t = new GameObject().transform;
        t.localEulerAngles = new Vector3(30, 0, 0);
        // Forward gets a height of -sin 30 = -0.5, which the bound of -0.4 clears.
        Assert.True(t.forward.Y < -0.4f);
    }

    [Fact]
    public void World_pose_of_a_child_combines_scale_rotation_and_position_of_the_parent()
    {
        var (parent, child) = ParentAndChild();
        // Local (0,0,1) scaled by 2, turned to +x, offset by the parent's position.
        Near(new Vector3(3, 2, 3), child.position);
        NearRotation(parent.rotation, child.rotation);
        Near(new Vector3(2, 2, 2), child.lossyScale);

        // The child's world position has already been read once, so this also shows that a
        // parent's move is not hidden by an earlier result. Only the scaled and turned offset
        // (2,0,0) remains.
        parent.localPosition = Vector3.Zero;
        Near(new Vector3(2, 0, 0), child.position);
    }

    [Fact]
    public void Setting_world_values_under_a_parent_yields_the_matching_local_values()
    {
        var (_, child) = ParentAndChild();
        // Minus the parent's position this is (0,0,4); undoing the yaw gives (-4,0,0), and
        // dividing by the scale of 2 gives (-2,0,0).
        child.position = new Vector3(1, 2, 7);
        Near(new Vector3(-2, 0, 0), child.localPosition);
        // To face along the world axes the child must cancel its parent's yaw of 90, hence -90
        // locally.
        child.rotation = Quaternion.Identity;
        NearRotation(MathEx.FromEulerDegrees(0, -90, 0), child.localRotation);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(1.5f, -2, 0.25f)]
    [InlineData(-3, 4, 10)]
    public void Point_vector_and_direction_transforms_invert_each_other(float x, float y, float z)
    {
        var (_, child) = ParentAndChild();
        child.localRotation = MathEx.FromEulerDegrees(20, 10, 5);
        // Uneven scale makes the order of scaling and turning matter, so an inverse that undoes
        // them in the wrong order would miss the point.
        child.localScale = new Vector3(1, 3, 0.5f);
        var p = new Vector3(x, y, z);
        Near(p, child.InverseTransformPoint(child.TransformPoint(p)));
        Near(p, child.InverseTransformVector(child.TransformVector(p)));
        Near(p, child.InverseTransformDirection(child.TransformDirection(p)));
        // The matrix must agree with the method, using the row-vector convention of
        // System.Numerics.
        Near(child.TransformPoint(p), Vector3.Transform(p, child.localToWorldMatrix));
        // Directions ignore scale, so their length survives, unlike that of vectors.
        Assert.Equal(p.Length(), child.TransformDirection(p).Length(), 3);
    }

    [Fact]
    public void Point_transform_applies_scale_then_rotation_then_position()
    {
        var (parent, _) = ParentAndChild();
        // A point takes scale, turn and offset; a vector drops the offset and keeps length 2; a
        // direction drops the scale too and keeps length 1.
        Near(new Vector3(1 + 2, 2, 3), parent.TransformPoint(new Vector3(0, 0, 1)));
        Near(new Vector3(2, 0, 0), parent.TransformVector(new Vector3(0, 0, 1)));
        Near(new Vector3(1, 0, 0), parent.TransformDirection(new Vector3(0, 0, 1)));
    }

    [Theory]
    [InlineData(1, 1, 1, 1)]
    [InlineData(2, 3, 4, 24)]
    [InlineData(-1, 1, 1, -1)]
    public void Determinant_of_the_world_matrix_is_the_product_of_scales(float sx, float sy, float sz, float det)
    {
        var (parent, child) = ParentAndChild();
        // The shared parent's scale of 2 would otherwise multiply each determinant by 8. Rotation
        // contributes 1, so (2,3,4) gives 24, and one negative axis gives a negative result.
        parent.localScale = Vector3.One;
        child.localRotation = MathEx.FromEulerDegrees(33, 12, 70);
        child.localScale = new Vector3(sx, sy, sz);
        Assert.Equal(det, child.localToWorldMatrix.GetDeterminant(), 3);
        Assert.True(Matrix4x4.Invert(child.localToWorldMatrix, out var inv));
        // Compared without tolerance, so worldToLocalMatrix has to give the same floats as
        // Matrix4x4.Invert.
        Assert.Equal(inv, child.worldToLocalMatrix);
    }

    /// <summary>
    /// At a pitch of 90 or -90, yaw and roll turn about the same axis, so many angle triples
    /// describe one rotation. The test therefore compares rotations and not the angles themselves.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(-45, 170, -100)]
    [InlineData(90, 30, 0)]
    [InlineData(-90, 0, 45)]
    public void Euler_angles_round_trip_to_the_same_rotation(float x, float y, float z)
    {
        var q = MathEx.FromEulerDegrees(x, y, z);
        NearRotation(q, MathEx.FromEulerDegrees(MathEx.ToEulerDegrees(q)));
    }

    [Fact]
    public void Euler_angles_apply_z_then_x_then_y()
    {
        // With yaw applied first, forward would go to +x and the pitch would leave it there, so
        // the result tells the orders apart.
        var q = MathEx.FromEulerDegrees(90, 90, 0);
        // z rotation none; pitch 90 takes forward to down; yaw 90 leaves down as down.
        Near(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, q));
        // With yaw applied first, right would go to -z and the roll would not move it.
        var r = MathEx.FromEulerDegrees(0, 90, 90);
        // roll 90 takes right to up, yaw keeps it up.
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitX, r));
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_or_the_local_values()
    {
        var (parent, child) = ParentAndChild();
        var other = new GameObject("other").transform;
        other.localPosition = new Vector3(-5, 0, 0);
        other.localRotation = MathEx.FromEulerDegrees(0, 0, 45);

        var worldPos = child.position;
        var worldRot = child.rotation;
        // The new parent has scale 1, so the child's own scale has to become 2 for the world scale
        // to stay the same.
        child.SetParent(other, worldPositionStays: true);
        Near(worldPos, child.position);
        NearRotation(worldRot, child.rotation);
        Near(new Vector3(2, 2, 2), child.lossyScale);

        var local = child.localPosition;
        // Now the local position is kept instead, and the world position is free to jump.
        child.SetParent(parent, worldPositionStays: false);
        Near(local, child.localPosition);
        Assert.Same(parent, child.parent);
        Assert.Equal(0, other.childCount);
    }

    [Fact]
    public void A_quarter_turned_child_of_a_stretched_parent_takes_the_stretch_of_the_axis_it_lies_on()
    {
        var parent = new GameObject("parent").transform;
        parent.localScale = new Vector3(2, 1, 1);
        var child = new GameObject("child").transform;
        child.SetParent(parent, false);
        child.localRotation = MathEx.FromEulerDegrees(0, 90, 0);
        // Local x now runs along the parent's z (scale 1), local z along its x (scale 2).
        Near(new Vector3(1, 1, 2), child.lossyScale);
        // The child's turn is applied before the parent's stretch: x goes to -z and is scaled by
        // 1, z goes to +x and is scaled by 2.
        Near(new Vector3(0, 0, -1), child.TransformVector(Vector3.UnitX));
        Near(new Vector3(2, 0, 0), child.TransformVector(Vector3.UnitZ));

        // Under a uniform scale the product is exact whatever the rotation (colliders compare it bit for bit).
        parent.localScale = new Vector3(3, 3, 3);
        child.localRotation = MathEx.FromEulerDegrees(17, 41, -8);
        child.localScale = new Vector3(0.5f, 2, 1);
        Assert.Equal(new Vector3(1.5f, 6, 3), child.lossyScale);
    }

    [Fact]
    public void Reparenting_out_of_and_back_under_a_stretched_parent_keeps_the_world_shape()
    {
        var parent = new GameObject("parent").transform;
        parent.localPosition = new Vector3(4, 0, -1);
        parent.localScale = new Vector3(2, 1, 0.5f);
        var child = new GameObject("child").transform;
        child.SetParent(parent, false);
        child.localPosition = new Vector3(1, 2, 3);
        // A quarter turn keeps the child's axes on the parent's, so its world shape is a plain
        // scale of (0.5,1,2). At an angle in between, the stretch would shear the child, and a
        // position, rotation and scale could not hold that.
        child.localRotation = MathEx.FromEulerDegrees(0, 90, 0);
        var probes = new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, new Vector3(1, -2, 3) };
        // ToArray is needed because Select is lazy: without it the points would be computed after
        // the reparenting and compared with themselves.
        var before = probes.Select(child.TransformPoint).ToArray();

        child.SetParent(null, worldPositionStays: true);
        for (var i = 0; i < probes.Length; i++)
            Near(before[i], child.TransformPoint(probes[i]));

        child.SetParent(parent, worldPositionStays: true);
        Near(Vector3.One, child.localScale);
        Near(new Vector3(1, 2, 3), child.localPosition);
        for (var i = 0; i < probes.Length; i++)
            Near(before[i], child.TransformPoint(probes[i]));
    }

    [Fact]
    public void Keeping_the_world_pose_under_a_zero_scale_parent_keeps_the_local_values_instead()
    {
        var flat = new GameObject("flat").transform;
        // The local height that would give a wanted world height cannot be found by dividing by 0,
        // so the local values stay as they were and the world height comes out as 0, not NaN.
        flat.localScale = new Vector3(1, 0, 1);
        var t = new GameObject("t").transform;
        t.localPosition = new Vector3(1, 2, 3);
        t.SetParent(flat, worldPositionStays: true);
        Assert.Equal(new Vector3(1, 2, 3), t.localPosition);
        Assert.Equal(Vector3.One, t.localScale);
        Assert.False(float.IsNaN(t.position.Y));
    }

    [Fact]
    public void Children_keep_their_order_and_sibling_index_moves_them()
    {
        var root = new GameObject("root").transform;
        var names = new[] { "a", "b", "c" };
        foreach (var n in names)
            new GameObject(n).transform.SetParent(root, false);
        Assert.Equal("b", root.GetChild(1).name);
        // Moving c to the front shifts a and b back by one without swapping them.
        root.GetChild(2).SetAsFirstSibling();
        Assert.Equal(new[] { "c", "a", "b" }, Enumerable.Range(0, 3).Select(i => root.GetChild(i).name));
        Assert.Equal(0, root.Find("c")!.GetSiblingIndex());
    }

    [Fact]
    public void Find_follows_a_path_of_names()
    {
        var root = new GameObject("root").transform;
        var arm = new GameObject("Arm").transform;
        arm.SetParent(root, false);
        new GameObject("Hand").transform.SetParent(arm, false);
        Assert.Equal("Hand", root.Find("Arm/Hand")!.name);
        Assert.Null(root.Find("Arm/Foot"));
        // Each name in the path is matched against direct children only, so a grandchild is not
        // found by its bare name.
        Assert.Null(root.Find("Hand"));
    }

    [Fact]
    public void Parenting_under_an_own_descendant_is_refused()
    {
        var (parent, child) = ParentAndChild();
        // A loop would leave the chain of parents without an end. The refusal must also leave the
        // existing link untouched.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(child));
        Assert.Same(parent, child.parent);
    }

    [Fact]
    public void Moving_an_ancestor_marks_descendants_changed_and_their_world_pose_follows()
    {
        var (parent, child) = ParentAndChild();
        var grandChild = new GameObject("g").transform;
        grandChild.SetParent(child, false);
        // Reading the position first gives any stored world value the chance to go stale, and the
        // flag is then cleared by hand so that only the parent's move can set it.
        _ = grandChild.position;
        grandChild.hasChanged = false;
        parent.position += new Vector3(0, 10, 0);
        Assert.True(grandChild.hasChanged);
        // The parent's height 2 plus 10; the two levels below add none, as their offsets lie in
        // the horizontal plane.
        Assert.Equal(12, grandChild.position.Y, 4);
    }

    [Fact]
    public void LookAt_points_forward_at_the_target()
    {
        var t = new GameObject().transform;
        t.position = new Vector3(1, 1, 1);
        t.LookAt(new Vector3(1, 1, 5));
        Near(Vector3.UnitZ, t.forward);
        // The argument is a point, not a direction: from (1,1,1) the target lies at (3,4,0), which
        // normalizes to (0.6,0.8,0).
        t.LookAt(new Vector3(4, 5, 1));
        Near(Vector3.Normalize(new Vector3(3, 4, 0)), t.forward);
    }
}
