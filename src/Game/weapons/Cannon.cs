using System.Numerics;
using Engine;

/// <summary>
/// A cannon held by an enemy part, so far as its holder and the holder's aim search use it: what the holder
/// tells it (a damaged holder delays the next ball, a destroyed one stops the cannon for good) and the simulated
/// flight that aiming minimises. Creating, charging and firing balls come with the cannon's own work; until then
/// it never has a ball to fire.
/// </summary>
public class Cannon : Component
{
    /// <summary>Muzzle; its forward axis is the barrel. Without it the cannon is not valid.</summary>
    public Transform? gunPoint;

    /// <summary>The ball to create; its air drag is used by aiming.</summary>
    public CannonBall? cannonBallTemplate;

    /// <summary>Seconds before the first ball.</summary>
    public float initialFireTimer = 1;

    /// <summary>Launch speed.</summary>
    public float initialSpeed = 10;

    /// <summary>Steps of the flight simulation used for aiming.</summary>
    public int aimingStepCount = 16;

    /// <summary>Backward impulse on the holder's head when firing.</summary>
    public float recoil = 1;

    private float fireTimer;

    public Enemy? Owner { get; private set; }

    public float FireTimer => fireTimer;

    public bool Valid => gunPoint != null;

    public float Recoil => recoil;

    /// <summary>The muzzle's forward axis.</summary>
    public Vector3 Forward => gunPoint != null ? gunPoint.forward : Vector3.UnitZ;

    public void ManualStart(Enemy owner)
    {
        Owner = owner;
        fireTimer = initialFireTimer;
    }

    /// <summary>Called by the awake holder each tick; without balls there is nothing to charge yet.</summary>
    public void ManualFixedUpdate(float deltaTime) { }

    /// <summary>Fires a fully charged ball; there is none yet.</summary>
    public bool TryFire() => false;

    /// <summary>The holding part took damage: the next ball waits at least the initial delay.</summary>
    public void OnHolderDamaged() => fireTimer = MathF.Max(fireTimer, initialFireTimer);

    /// <summary>The holding part was cut or the enemy died: no ball is ever made again.</summary>
    public void OnHolderDestroyed() => fireTimer = float.MaxValue;

    /// <summary>Miss vector of a ball launched from the muzzle along <paramref name="gunForward"/> at the launch speed.</summary>
    public Vector3 CalcError(Vector3 targetPosition, Vector3 gunBodyVelocity, Vector3 gunForward)
    {
        var length = gunForward.Length();
        var direction = length > 1e-5f ? gunForward / length : Vector3.Zero;
        var gravity = gameObject.scene?.physicsScene.gravity ?? new Vector3(0, -9.81f, 0);
        var drag = cannonBallTemplate != null ? cannonBallTemplate.airDrag : CannonBall.DefaultAirDrag;
        var muzzle = gunPoint != null ? gunPoint.position : transform.position;
        return ComputeMissDistance(muzzle, gunBodyVelocity + direction * initialSpeed, targetPosition, aimingStepCount, gravity, drag);
    }

    /// <summary>
    /// Flies a ball with gravity and quadratic drag (Heun's method) and returns the closest approach point minus the
    /// target; the flight stops once it has passed the target.
    /// </summary>
    public static Vector3 ComputeMissDistance(Vector3 position, Vector3 velocity, Vector3 targetPosition, int stepCount,
        Vector3 gravity, float airDrag)
    {
        var p = position;
        var v = velocity;
        var dt = 2 * v.Length() / gravity.Length() / stepCount;
        var best = (targetPosition - p).LengthSquared();
        var bestPoint = p;
        var approached = false;
        for (var i = 0; i < stepCount; i++)
        {
            var a0 = gravity - v * (airDrag * v.Length());
            var vMid = v + a0 * dt;
            var a1 = gravity - vMid * (airDrag * vMid.Length());
            var vNew = v + dt * (a0 + a1) / 2;
            var pNew = p + dt * (vMid + vNew) / 2;
            var s = pNew - p;
            var j = Vector3.Dot(targetPosition - p, s);
            if (j <= 0 && approached)
                break;
            var along = j / s.LengthSquared();
            if (i == stepCount - 1 || (along >= 0 && along <= 1))
            {
                var q = p + s * along;
                var d = (targetPosition - q).LengthSquared();
                if (d < best)
                {
                    best = d;
                    bestPoint = q;
                }
            }
            approached = approached || j > 0;
            p = pNew;
            v = vNew;
        }
        return bestPoint - targetPosition;
    }
}
