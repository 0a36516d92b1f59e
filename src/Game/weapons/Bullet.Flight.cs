/*
 * Moves the bullet each fixed tick and predicts how near a launch would pass a moving target.
 * ManualFixedUpdate picks the acceleration by flight state and integrates velocity, position and
 * spin, or pins a stuck bullet to its carrier. The hit handlers set the state, velocity and
 * impaled pose that it reads on the next tick. SimulateError runs the same SteeringForce on local
 * copies, so the bullet's own flight is untouched.
 */
using System.Numerics;
using Engine;

public partial class Bullet
{
    public override void ManualFixedUpdate(float deltaTime)
    {
        // Sticking uses up no lifetime; Kill ends an impaled bullet by raising time to life.
        if (state != State.Impaled)
            time += deltaTime;

        var a = useGravity ? WorldGravity() : Vector3.Zero;
        switch (state)
        {
            case State.Impaled:
                a = Vector3.Zero;
                break;
            case State.HasCutEnemy:
                a += smoothedAccel;
                break;
            case State.Targeting:
                a += SteeringForce(transform.position, velocity, GetTargetPoint());
                // Closes part of the gap to this tick's acceleration: 2% with accelSmoothing 1 and
                // a 0.02 s tick. The clamp keeps a long tick from overshooting. Homing flies on
                // the raw value; the smoothed one serves after the cut.
                smoothedAccel += (a - smoothedAccel) * Math.Clamp(accelSmoothing * deltaTime, 0, 1);
                break;
        }

        if (state == State.Exploded)
            return;
        if (state == State.Impaled)
        {
            if (impaledTransform == null || IsGone(impaledTransform))
            {
                Kill();
                return;
            }
            transform.SetPositionAndRotation(impaledTransform.TransformPoint(impaledPosition),
                impaledTransform.rotation * impaledRotation);
            return;
        }

        velocity += a * deltaTime;
        var position = transform.position + velocity * deltaTime;
        var rotation = Spin(transform.rotation, deltaTime);
        if (isBeam)
            UpdateBeam(position);
        transform.SetPositionAndRotation(position, rotation);
    }

    /// <summary>Steering acceleration from p with velocity v towards T: the miss at the nearest approach, limited by <see cref="guide"/>.</summary>
    public Vector3 SteeringForce(Vector3 p, Vector3 v, Vector3 targetPoint)
    {
        var t = v.LengthSquared() > 0 ? MathUtility.GetNearestTimeRayToPoint(p, v, targetPoint) : 0;
        // With p at the origin, v = (0, 0, 10) and the target at (1, 0, 20), t is 2 and d is (1,
        // 0, 0), so version 43 asks for 2·1/2² = 0.5. A t of 0 falls through to full guide
        // strength.
        var d = targetPoint - (p + v * t);
        if (guideVersion == 43)
        {
            // Time-to-target steering: the acceleration that closes the miss by the time of nearest approach.
            var tt = t * t;
            if (tt > 0)
                return MathUtility.LimitLength(2 * d / tt, guide);
        }
        return NormalizeOrZero(d) * guide;
    }

    public override float SimulateError(Vector3 firePoint, Vector3 initialDirection, Vector3 targetPoint,
        Vector3 targetVelocity, int iteration)
    {
        var best = (targetPoint - firePoint).Length();
        var n = 2 * iteration;
        if (n < 1 || !(speed > 0))
            return best;
        // Distance 20, speed 10 and 8 iterations give 0.25 s steps; the loop makes 16, twice the
        // straight flight time, to leave room for curved paths.
        var dt = best / speed / iteration;
        var p = firePoint;
        var v = initialDirection * speed;
        var T = targetPoint;
        for (var i = 0; i < n; i++)
        {
            T += targetVelocity * dt;
            var a = SteeringForce(p, v, T);
            v += a * dt;
            p += v * dt;
            var rel = v - targetVelocity;
            // Looks up to one second ahead along the straight relative motion, so a close pass
            // between sampled positions still counts.
            var t = rel.LengthSquared() > 0 ? Math.Clamp(MathUtility.GetNearestTimeRayToPoint(p, rel, T), 0, 1) : 0;
            var miss = (T + targetVelocity * t - (p + v * t)).Length();
            best = MathF.Min(best, miss);
        }
        return best;
    }

    /// <summary>Integrates the spin over one step: q += ½·dt·ω·q, renormalised.</summary>
    private Quaternion Spin(Quaternion q, float deltaTime)
    {
        Vector3 omega;
        if (rotateZ)
        {
            var forward = Vector3.Transform(Vector3.UnitZ, q);
            // Subtracting the cross product turns forward towards velocity, at speed times the
            // sine of the angle between them.
            omega = 2 * MathF.PI * rotationPerSecond * forward - Vector3.Cross(velocity, forward);
        }
        else
        {
            omega = 2 * MathF.PI * rotationPerSecond * Vector3.Transform(Vector3.UnitY, q);
        }
        var dq = new Quaternion(omega, 0) * q;
        var r = new Quaternion(q.X + 0.5f * deltaTime * dq.X, q.Y + 0.5f * deltaTime * dq.Y,
            q.Z + 0.5f * deltaTime * dq.Z, q.W + 0.5f * deltaTime * dq.W);
        var l = r.Length();
        return l < float.Epsilon ? Quaternion.Identity : Quaternion.Multiply(r, 1 / l);
    }

    private void UpdateBeam(Vector3 position)
    {
        var toTarget = localTargetPoint - firePoint;
        var l2 = toTarget.LengthSquared();
        // Share of the way from gun to target, times scale: halfway at scale 2 gives 1, putting
        // the ends at ±0.5.
        var length = l2 > 0 ? scale * Vector3.Dot(position - firePoint, toTarget) / l2 : 0;
        if (beamLeft != null)
            beamLeft.localPosition = new Vector3(-0.5f * length, 0, 0);
        if (beamRight != null)
            beamRight.localPosition = new Vector3(0.5f * length, 0, 0);
        if (beamBody != null)
            beamBody.localScale = new Vector3(length, 1, 1);
    }

    /// <summary>Destroyed, or waiting for destruction with itself or an ancestor.</summary>
    private static bool IsGone(Transform t)
    {
        for (var x = t; x != null; x = x.parent)
        {
            if (x.gameObject.IsDestroyRequested)
                return true;
        }
        return false;
    }

    private Vector3 WorldGravity() => gameObject.scene?.physicsScene.gravity ?? Physics.gravity;
}
