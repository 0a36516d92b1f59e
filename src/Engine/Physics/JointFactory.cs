using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;

namespace Engine;

/// <summary>Builds Jitter2 constraints for the joint kinds of articulated links and configurable joints.</summary>
internal static class JointFactory
{
    // A locked swing is a very narrow cone rather than a zero one, which the solver handles badly.
    private const float LockedSwingDegrees = 0.5f;
    private const float FreeSwingDegrees = 179f;

    /// <summary>Limits of one rotational degree of freedom.</summary>
    internal readonly struct Dof(ArticulationDofLock mode, float lower, float upper)
    {
        public readonly ArticulationDofLock mode = mode;
        public readonly float lower = lower;
        public readonly float upper = upper;

        public float HalfAngle => MathF.Max(MathF.Abs(lower), MathF.Abs(upper));
    }

    /// <summary>
    /// A ball socket at the anchor (none when the linear motion is free), a swing cone about x and a twist
    /// limit about x, as the locks ask.
    /// </summary>
    public static void Spherical(World w, RigidBody b1, RigidBody b2, Vector3? anchor, Vector3 x, Vector3 y,
        Dof twist, Dof swingY, Dof swingZ, List<Constraint> into)
    {
        if (anchor.HasValue)
        {
            var ball = w.CreateConstraint<BallSocket>(b1, b2);
            ball.Initialize(anchor.Value);
            into.Add(ball);
        }
        var swingLocked = swingY.mode == ArticulationDofLock.LockedMotion && swingZ.mode == ArticulationDofLock.LockedMotion;
        if (swingLocked)
        {
            if (twist.mode == ArticulationDofLock.LockedMotion)
            {
                var fixedAngle = w.CreateConstraint<FixedAngle>(b1, b2);
                fixedAngle.Initialize();
                into.Add(fixedAngle);
            }
            else
            {
                var hinge = w.CreateConstraint<HingeAngle>(b1, b2);
                hinge.Initialize(x, TwistRange(twist));
                into.Add(hinge);
            }
            return;
        }
        if (swingY.mode != ArticulationDofLock.FreeMotion || swingZ.mode != ArticulationDofLock.FreeMotion)
        {
            // Swing about y tilts the x axis towards z, so the limit along z is the y swing.
            var z = Vector3.Cross(x, y);
            var cone = w.CreateConstraint<EllipticalConeLimit>(b1, b2);
            cone.Initialize(x, z, SwingRange(swingY), SwingRange(swingZ));
            into.Add(cone);
        }
        if (twist.mode != ArticulationDofLock.FreeMotion)
        {
            var t = w.CreateConstraint<TwistAngle>(b1, b2);
            if (twist.mode == ArticulationDofLock.LockedMotion)
                t.Initialize(x, x);
            else
                t.Initialize(x, x, AngularLimit.FromDegree(twist.lower, twist.upper));
            into.Add(t);
        }
    }

    /// <summary>A hinge about x through the anchor, limited when the twist is limited.</summary>
    public static void Revolute(World w, RigidBody b1, RigidBody b2, Vector3 anchor, Vector3 x, Dof twist, List<Constraint> into)
    {
        var ball = w.CreateConstraint<BallSocket>(b1, b2);
        ball.Initialize(anchor);
        into.Add(ball);
        var hinge = w.CreateConstraint<HingeAngle>(b1, b2);
        hinge.Initialize(x, TwistRange(twist));
        into.Add(hinge);
    }

    public static void Fixed(World w, RigidBody b1, RigidBody b2, Vector3 anchor, List<Constraint> into)
    {
        var ball = w.CreateConstraint<BallSocket>(b1, b2);
        ball.Initialize(anchor);
        into.Add(ball);
        var angle = w.CreateConstraint<FixedAngle>(b1, b2);
        angle.Initialize();
        into.Add(angle);
    }

    public static void Remove(World w, List<Constraint> constraints)
    {
        for (var i = 0; i < constraints.Count; i++)
        {
            if (constraints[i].IsValid)
                w.Remove(constraints[i]);
        }
        constraints.Clear();
    }

    private static AngularLimit TwistRange(Dof twist) => twist.mode switch
    {
        ArticulationDofLock.LockedMotion => AngularLimit.Fixed,
        ArticulationDofLock.LimitedMotion => AngularLimit.FromDegree(twist.lower, twist.upper),
        _ => AngularLimit.Full,
    };

    private static AngularLimit SwingRange(Dof swing) => swing.mode switch
    {
        ArticulationDofLock.LockedMotion => AngularLimit.FromDegree(0f, LockedSwingDegrees),
        ArticulationDofLock.LimitedMotion => AngularLimit.FromDegree(0f, MathF.Max(swing.HalfAngle, LockedSwingDegrees)),
        _ => AngularLimit.FromDegree(0f, FreeSwingDegrees),
    };
}
