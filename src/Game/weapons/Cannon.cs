using System.ComponentModel.DataAnnotations;
using System.Numerics;
using Engine;

/// <summary>
/// A cannon held by an enemy part. It periodically creates a ball at the muzzle and charges it there; the holder's
/// brain fires it once charged, aiming by the simulated flight of <see cref="ComputeMissDistance"/>. A damaged
/// holder loses the charge and delays the next ball; a destroyed one drops the ball and stops the cannon for good.
/// </summary>
public class Cannon : Component
{
    /// <summary>Muzzle; its forward axis is the barrel. Without it the cannon is not valid.</summary>
    public Transform? gunPoint;

    /// <summary>The ball to create; its air drag is used by aiming.</summary>
    public CannonBall? cannonBallTemplate;

    /// <summary>Seconds to charge a ball.</summary>
    public float chargeTime = 1;

    /// <summary>Seconds between firing and creating the next ball.</summary>
    public float reloadTime = 1;

    /// <summary>Seconds before the first ball.</summary>
    public float initialFireTimer = 1;

    /// <summary>Launch speed.</summary>
    public float initialSpeed = 10;

    /// <summary>Steps of the flight simulation used for aiming.</summary>
    [Range(1, 1024)]
    public int aimingStepCount = 16;

    /// <summary>Backward impulse on the holder's head when firing.</summary>
    public float recoil = 1;

    private CannonBall? charging;
    private bool chargingInLevel;
    private float fireTimer;

    public Enemy? Owner { get; private set; }

    public float FireTimer => fireTimer;

    /// <summary>The ball sitting on the muzzle while it charges, or none.</summary>
    public CannonBall? Charging => charging;

    public bool Valid => gunPoint != null;

    /// <summary>A ball is on the muzzle and fully charged.</summary>
    public bool Charged => charging != null && charging.Charge >= 1;

    public float Recoil => recoil;

    /// <summary>The muzzle's forward axis.</summary>
    public Vector3 Forward => gunPoint != null ? gunPoint.forward : Vector3.UnitZ;

    public void ManualStart(Enemy owner)
    {
        Owner = owner;
        fireTimer = initialFireTimer;
    }

    /// <summary>Called by the awake holder each tick: keeps the charging ball on the muzzle, or counts down to the next one.</summary>
    public void ManualFixedUpdate(float deltaTime)
    {
        if (gunPoint == null)
            return;
        if (charging != null && (charging.IsDestroyRequested || charging.gameObject.IsDestroyRequested))
            charging = null;
        if (charging != null)
        {
            charging.transform.SetPositionAndRotation(gunPoint.position, gunPoint.rotation);
            // A level steps every ball it adopted, this one included; stepping it here as well would charge it
            // twice as fast as chargeTime says.
            if (!chargingInLevel)
                charging.ManualFixedUpdate(deltaTime);
            return;
        }
        fireTimer -= deltaTime;
        if (fireTimer > 0 || cannonBallTemplate == null)
            return;
        var go = GameObject.Instantiate(cannonBallTemplate.gameObject, gunPoint.position, gunPoint.rotation);
        var ball = go.GetComponent<CannonBall>()!;
        Owner?.OnFireCannonBall(ball);
        ball.ManualStart(chargeTime, Owner);
        charging = ball;
        chargingInLevel = ball.GetComponentInParent<Level>() != null;
        fireTimer = reloadTime;
    }

    /// <summary>Fires the charging ball once it is fully charged; the holder then applies the recoil.</summary>
    public bool TryFire()
    {
        if (!Charged)
            return false;
        charging!.Fire(initialSpeed);
        Main.Instance?.PlaySe("火炎魔法1", -3, SharedRandom.Range(0.75f, 1.33f), gunPoint!.position);
        charging = null;
        return true;
    }

    /// <summary>The holding part took damage: the charge starts over and the next ball waits at least the initial delay.</summary>
    public void OnHolderDamaged()
    {
        charging?.ResetCharge();
        fireTimer = MathF.Max(fireTimer, initialFireTimer);
    }

    /// <summary>The holding part was cut or the enemy died: the ball falls free and no ball is ever made again.</summary>
    public void OnHolderDestroyed()
    {
        charging?.Drop();
        charging = null;
        fireTimer = float.MaxValue;
    }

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
            // Heun for the position too: the start and predicted end velocities. Averaging the predicted and the
            // corrected end velocities instead counts gravity twice and drops the ball about 0.6 m too low over 1 s.
            var pNew = p + dt * (v + vMid) / 2;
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
