/*
 * Drives the enemy's body through one fixed tick. ManualFixedUpdate picks a target, either a path
 * point or the player's head, and reduces life, sleep, hips motion and shock to one control
 * strength, k. The steps for head, legs, shield arm and punches use k to scale the torques and
 * forces they put on the parts. Order matters: the cannon's aim step precedes the head because its
 * direction becomes the head's goal, and the land normal fades only after the legs have used it.
 * Begin creates the controllers beforehand, and OnDestroyPart nulls limbs that are cut off, so the
 * steps test for null.
 */
using System.Numerics;
using Engine;

public partial class Enemy
{
    private const float DirectionEpsilon = 1e-5f;
    private const float MinAimStep = 1e-6f;
    private static readonly Vector3 AimParameterDelta = new(0.001f, 0.001f, 0.001f);

    // Made once: the aim search calls it five times a tick.
    private readonly Func<Vector3, float> fireMissError;

    public Enemy() => fireMissError = CalcFireMissDistance;

    /// <summary>The brain, once per fixed tick: posture, head, legs, shield arm, punches, shock and land normal.</summary>
    public void ManualFixedUpdate(float deltaTime, Vector3 playerHeadPosition, bool last)
    {
        // Stored before the early return and before the aim search, because CalcFireMissDistance
        // reads the field rather than taking the position as an argument.
        lastPlayerHeadPosition = playerHeadPosition;
        if (!gameObject.activeInHierarchy || hips == null)
            return;
        var ls = LevelSettings;
        var s = settings;

        var target = playerHeadPosition;
        var path = s.pathPoints;
        // Reaching a point within 1 unit only advances the index; this tick still heads for the
        // old point. Once the index equals the array length, the player's head stays the target.
        if (path != null && pathPointIndex < path.Length)
        {
            target = path[pathPointIndex];
            if (Vector3.Distance(hips.WorldCenterOfMass, target) < 1)
                pathPointIndex++;
        }

        var hipsVelocity = hips.Velocity;
        var hipsAngularVelocity = hips.AngularVelocity;
        // A leaky sum: each tick keeps 99%, so old motion fades by tick count, not by time. At
        // 0.02 s per tick a steady speed v settles at 99 * 0.02 * v = 1.98v, so rising steadily at
        // just over 0.5 is enough to pass the limit of 1 in ControlFactor.
        integratedHipsAngularVelocity = (integratedHipsAngularVelocity + hipsAngularVelocity * deltaTime) * 0.99f;
        integratedHipsVelocityY = (integratedHipsVelocityY + hipsVelocity.Y * deltaTime) * 0.99f;
        smoothedHipsVelocity += (hipsVelocity - smoothedHipsVelocity) * Math.Clamp(deltaTime, 0, 1);

        var c = ControlFactor(ls.controlVersion, hipsVelocity, hipsAngularVelocity);
        // Applied after ControlFactor, not instead of it, since that call also sets the body
        // dampings in old generations and a dead body still needs them.
        if (!Alive)
            c = 0;
        // Resetting on every sleeping tick means the controllers start from their reset state when
        // a blow wakes the enemy.
        if (sleeping)
        {
            ResetControllers();
            c = 0;
        }
        // Shock weakens control smoothly instead of switching it off: with shockFactor 1, a shock
        // of 0.7 leaves about half of c.
        var k = c * MathF.Exp(-s.shockFactor * shock);
        var bc = ls.controlVersion < 32 ? 0f : 8f;
        // Before generation 8 the enemy always counts as grounded. From then on contact lingers
        // while the normal decays: at landNormalUpdate 4 and 0.02 s ticks, a unit normal keeps 92%
        // per tick and drops below 0.1 after 28 ticks.
        var grounded = !(ls.landDetectorVersion >= 8 && landNormal.Length() < 0.1f);

        var recoil = 0f;
        Quaternion? cannonGoal = null;
        if (cannon != null && cannon.Valid && !sleeping)
        {
            cannon.ManualFixedUpdate(deltaTime);
            if (cannon.TryFire())
                recoil = cannon.Recoil;
            // One search step per tick, continuing from the stored direction and step size, so the
            // aim converges over several ticks while the player moves.
            var improved = SteepestDescent3.Step(out var direction, out var alpha, out _, fireMissError, lastGunDirectionGoal,
                steepestDescentAlpha, 2, AimParameterDelta);
            cannonGoal = MathEx.LookRotation(direction, Vector3.UnitY);
            // Every tick without improvement halves the step; unbounded, it underflows to 0 within seconds of
            // converging and the aim would never follow the player again.
            steepestDescentAlpha = MathF.Max(alpha, MinAimStep);
            if (improved)
                lastGunDirectionGoal = direction;
        }

        if (head != null && headPid != null)
            ControlHead(deltaTime, target, cannonGoal, recoil, k, bc);

        var upright = UprightGoal();
        var toTarget = target - hips.WorldCenterOfMass;
        var moveDirection = HorizontalDirection(toTarget);
        var g = GroundFactor(ls.landDetectorVersion);

        // A walker replaces ControlLegs entirely, so the hips and legs must get their own tick
        // here; ControlLegs does that in the other branch.
        if (walker != null)
        {
            walker.ManualFixedUpdate(deltaTime, killedPlayer ? 0 : s.walkerHipsAngle, moveDirection, k, bc);
            hips.ManualFixedUpdate(deltaTime);
            upperLegL?.ManualFixedUpdate(deltaTime);
            upperLegR?.ManualFixedUpdate(deltaTime);
            lowerLegL?.ManualFixedUpdate(deltaTime);
            lowerLegR?.ManualFixedUpdate(deltaTime);
        }
        else
            ControlLegs(deltaTime, upright, moveDirection, g, k, bc, grounded, last);

        // A leg that was cut off is null and does not count, but one still attached and no longer
        // alive stops the shield arm from being turned and stepped.
        if (upperArmL != null && shieldArmPid != null && LegsAlive())
        {
            var goal = MathEx.LookRotation(moveDirection, Vector3.UnitY);
            upperArmL.AddTorque(k * shieldArmPid.Update(upperArmL.BodyTransform.rotation, goal, deltaTime, k, bc));
            upperArmL.ManualFixedUpdate(deltaTime);
        }

        Punch(lowerArmL, ref punchLTimer, deltaTime, k, ls.controlVersion);
        Punch(lowerArmR, ref punchRTimer, deltaTime, k, ls.controlVersion);

        // With the switch off, shock decays only in enemies that have eyes; an eyeless one keeps
        // its accumulated shock and stays weakened.
        if (ls.fixShockRecoveryBug || eyes != null)
            UpdateShock(deltaTime);
        if (eyes != null)
        {
            // Falling narrows the irises like shock does: a fall at speed 10 counts as 1 extra
            // shock, while rising adds nothing.
            eyes.SetIrisScale(MathF.Exp(-s.irisScaleFactor * (shock + MathF.Max(-0.1f * hipsVelocity.Y, 0))));
            eyes.ManualFixedUpdate(deltaTime, target);
        }
        // This decay also bounds the sum that OnLand builds from generation 4. The clamp stops a
        // long tick from flipping the normal's sign.
        landNormal *= Math.Clamp(1 - s.landNormalUpdate * deltaTime, 0, 1);
    }

    /// <summary>Control factor by generation: 0 while thrown upwards (or, from 17, too fast), older rules with dampings.</summary>
    private float ControlFactor(int controlVersion, Vector3 hipsVelocity, Vector3 hipsAngularVelocity)
    {
        if (controlVersion >= 12)
        {
            if (integratedHipsVelocityY > 1 || (controlVersion >= 17 && hipsVelocity.Length() > 10))
                return 0;
            return 1;
        }
        if (controlVersion >= 10)
            return 1;
        float damping, c;
        // Generations below 10 pick damping and control together: light damping under control,
        // more when thrown upwards, and the strongest when tumbling, where the body is left limp.
        if (integratedHipsVelocityY > 1)
        {
            damping = 0.2f;
            c = 0;
        }
        else if (integratedHipsAngularVelocity.Length() < 3)
        {
            damping = 0.05f;
            c = 1;
        }
        else
        {
            damping = 1;
            c = 0;
        }
        SetDampings(damping);
        // Spinning too fast removes control but leaves the damping chosen above in place.
        if (hipsAngularVelocity.Length() > settings.forceRelaxAngularVelocity)
            c = 0;
        return c;
    }

    private void ResetControllers()
    {
        headPid?.Reset();
        headPosPid?.Reset();
        hipsPid?.Reset();
        upperLegLPid?.Reset();
        upperLegRPid?.Reset();
        lowerLegLPid?.Reset();
        lowerLegRPid?.Reset();
        shieldArmPid?.Reset();
        movePidL?.Reset();
        movePidR?.Reset();
    }

    private void ControlHead(float deltaTime, Vector3 target, Quaternion? cannonGoal, float recoil, float k, float bc)
    {
        var h = head!;
        // A cannon's aim overrides looking at the target, so the head carries the gun direction.
        var goal = cannonGoal ?? MathEx.LookRotation(target - h.WorldCenterOfMass, Vector3.UnitY);
        var torque = headPid!.Update(h.BodyTransform.rotation, goal, deltaTime, k, bc);
        if (settings.hasBirdHead && headPosPid != null && birdNeckOrigin != null)
        {
            var hipsTransform = hips!.BodyTransform;
            // Leans the neck an eighth of the way from the hips' up to their forward axis, 11.25°
            // of the 90° between them.
            var neckDirection = Slerp(hipsTransform.up, hipsTransform.forward, 0.125f);
            var neckGoal = birdNeckOrigin.position + neckDirection * birdNeckLength * 0.95f;
            var force = headPosPid.Update(h.transform.position, neckGoal, deltaTime, k, bc);
            h.AddForce(force * k);
            // The hips take the opposite force at the neck's base, so holding the head up adds no
            // net force to the enemy.
            hips.AddForceAtPosition(-force * k, birdNeckOrigin.position);
            h.AddTorque(torque * k);
        }
        else
            Rotate(h, hips!, torque * k, settings.torqueRadius);
        h.ManualFixedUpdate(deltaTime);
        // Recoil is not scaled by k, so a limp or shocked enemy is kicked back just as hard.
        if (recoil > 0)
            h.AddForce(-h.BodyTransform.forward * recoil, ForceMode.Impulse);
    }

    /// <summary>
    /// Error of a cannon direction for the aim search: the squared miss at the player's head, penalised for
    /// directions steeper than 45° upwards.
    /// </summary>
    public float CalcFireMissDistance(Vector3 fireDirection)
    {
        var miss = cannon!.CalcError(lastPlayerHeadPosition, head != null ? head.Velocity : Vector3.Zero, fireDirection);
        var horizontal = new Vector2(fireDirection.X, fireDirection.Z).Length();
        // Direction (0, 1, 1) gives slope 0 and no penalty; (0, 2, 1) gives slope 1 and doubles
        // the error. Downward directions are not penalised.
        var slope = fireDirection.Y / horizontal - 1;
        return (MathF.Max(slope, 0) + 1) * miss.LengthSquared();
    }

    /// <summary>The hips' forward axis flattened to the horizontal plane; the hips' rotation when that vanishes.</summary>
    private Quaternion UprightGoal()
    {
        var t = hips!.BodyTransform;
        var forward = t.forward;
        forward.Y = 0;
        return forward.LengthSquared() == 0 ? t.rotation : MathEx.LookRotation(forward, Vector3.UnitY);
    }

    private float GroundFactor(int landDetectorVersion)
    {
        if (landDetectorVersion < 1)
            return 1;
        // Without contact there is no push, and the division below is kept away from a zero
        // length.
        if (landNormal == Vector3.Zero)
            return 0;
        var length = landNormal.Length();
        // A summed normal longer than 1 is normalised, so several contacts cannot push harder than
        // one: (0, 2, 0) gives 1. From generation 3 a shorter one is used as it is, so the push
        // fades with contact: (0, 0.5, 0) gives 0.5.
        return landDetectorVersion < 3 || length > 1 ? landNormal.Y / length : landNormal.Y;
    }

    private void ControlLegs(float deltaTime, Quaternion upright, Vector3 moveDirection, float g, float k, float bc,
        bool grounded, bool last)
    {
        var s = settings;
        var h = hips!;
        if (grounded && hipsPid != null)
        {
            var torque = hipsPid.Update(h.BodyTransform.rotation, upright, deltaTime, k, bc);
            h.AddTorque(k * (torque - h.AngularVelocity * s.hipsAngularDrag));
        }
        h.ManualFixedUpdate(deltaTime);

        // Both move controllers compare the hips' velocity, not the leg's, with a horizontal goal;
        // dropping Y keeps falling or jumping out of their error.
        var flatHipsVelocity = h.Velocity;
        flatHipsVelocity.Y = 0;
        if (upperLegL != null)
        {
            if (grounded && upperLegLPid != null && movePidL != null)
            {
                var torque = upperLegLPid.Update(upperLegL.BodyTransform.rotation, upright, deltaTime, k, bc);
                Rotate(upperLegL, h, torque * k, s.torqueRadius);
                // NaN marks "not set" and never equals itself, hence IsNaN. Only this leg takes
                // the special speed; the right one keeps moveSpeed.
                var speed = last && !float.IsNaN(s.moveSpeedOnLast) ? s.moveSpeedOnLast : s.moveSpeed;
                var force = movePidL.Update(flatHipsVelocity, moveDirection * speed, deltaTime, k, bc);
                // The controller is still updated after the player's death; only its push is
                // withheld.
                if (!killedPlayer)
                    upperLegL.AddForce(g * k * force);
            }
            upperLegL.ManualFixedUpdate(deltaTime);
        }
        if (upperLegR != null)
        {
            if (grounded && upperLegRPid != null && movePidR != null)
            {
                var torque = upperLegRPid.Update(upperLegR.BodyTransform.rotation, upright, deltaTime, k, bc);
                Rotate(upperLegR, h, torque * k, s.torqueRadius);
                var force = movePidR.Update(flatHipsVelocity, moveDirection * s.moveSpeed, deltaTime, k, bc);
                if (!killedPlayer)
                    upperLegR.AddForce(g * k * force);
            }
            upperLegR.ManualFixedUpdate(deltaTime);
        }
        LowerLeg(lowerLegL, lowerLegLPid, deltaTime, upright, k, bc, grounded);
        LowerLeg(lowerLegR, lowerLegRPid, deltaTime, upright, k, bc, grounded);
    }

    private static void LowerLeg(EnemyPart? leg, PidControllerRotation? pid, float deltaTime, Quaternion upright, float k,
        float bc, bool grounded)
    {
        if (leg == null)
            return;
        // A pure torque with no reaction on the upper leg, unlike the upper legs, which go through
        // Rotate. Off the ground the leg is still stepped.
        if (grounded && pid != null)
            leg.AddTorque(k * pid.Update(leg.BodyTransform.rotation, upright, deltaTime, k, bc));
        leg.ManualFixedUpdate(deltaTime);
    }

    /// <summary>Every leg part is absent or alive.</summary>
    private bool LegsAlive() =>
        (upperLegL == null || upperLegL.Alive) && (upperLegR == null || upperLegR.Alive) &&
        (lowerLegL == null || lowerLegL.Alive) && (lowerLegR == null || lowerLegR.Alive);

    private void Punch(EnemyPart? arm, ref float timer, float deltaTime, float k, int controlVersion)
    {
        if (arm == null)
            return;
        bool punch;
        // Newer generations count down a drawn interval; older ones roll each tick, so
        // punchProbability 1 at 0.02 s gives a 2% chance per tick. The timer runs even when k is
        // 0, but the punch then has no force.
        if (controlVersion > 9)
        {
            timer -= deltaTime;
            punch = timer < 0;
            if (punch)
                timer = CalcPunchTimer();
        }
        else
            punch = SharedRandom.Value < settings.punchProbability * deltaTime;
        if (punch)
        {
            var impulse = k * settings.punchStrength * arm.BodyTransform.forward;
            arm.AddForce(impulse, ForceMode.Impulse);
            // The hips take the recoil, so a punch adds no net momentum to the enemy.
            hips!.AddForce(-impulse, ForceMode.Impulse);
        }
        arm.ManualFixedUpdate(deltaTime);
    }

    /// <summary>
    /// Turns a limb: a pure torque, or with a lever a force couple about the joint anchor (the parent takes the
    /// opposite force), which keeps the joint from being pulled apart.
    /// </summary>
    public static void Rotate(EnemyPart child, EnemyPart parent, Vector3 torque, float torqueRadius)
    {
        if (torqueRadius <= 0)
        {
            child.AddTorque(torque);
            return;
        }
        var a = torque.Length();
        var axis = a < DirectionEpsilon ? Vector3.Zero : torque / a;
        // Picks a side axis well away from parallel to the torque axis, otherwise the cross
        // product below would vanish and leave no lever.
        var side = MathF.Abs(axis.X) > 0.707f ? Vector3.UnitY : Vector3.UnitX;
        var p = Vector3.Cross(axis, side);
        var q = Vector3.Cross(axis, p);
        var ql = q.Length();
        q = ql < DirectionEpsilon ? Vector3.Zero : q / ql;
        var anchor = child.GetAnchorPosition();
        // For torque (0, 0, 2) and radius 0.5, p is +Y and q is -X: the child gets force -2 on X
        // at 0.5 above the anchor and the parent +2 at 0.5 below, together a moment of 2 about Z.
        child.AddForceAtPosition(a * q, anchor + p * torqueRadius);
        parent.AddForceAtPosition(-a * q, anchor - p * torqueRadius);
    }

    private static Vector3 HorizontalDirection(Vector3 v)
    {
        v.Y = 0;
        var length = v.Length();
        // Directly above or below the target there is no heading; zero avoids NaN and makes the
        // move controllers' goal a standstill.
        return length < DirectionEpsilon ? Vector3.Zero : v / length;
    }

    private static Vector3 Slerp(Vector3 a, Vector3 b, float t)
    {
        // Applies only the fraction t of the rotation from a to b, so the result keeps a's length,
        // which a straight blend would shorten.
        var q = MathEx.FromToRotation(a, b);
        return Vector3.Transform(a, Quaternion.Slerp(Quaternion.Identity, q, t));
    }
}
