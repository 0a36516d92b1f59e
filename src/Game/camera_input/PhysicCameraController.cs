using System.Globalization;
using System.Numerics;
using Engine;

namespace Vornak;

/// <summary>
/// Moves the camera as a rigid body: every physics step PID controllers pull the body towards a position and a
/// rotation goal as mass-independent accelerations, so the camera collides with the scene instead of passing
/// through it. A goal behind a touched surface is approached along it, nearby geometry pushes the body away, and
/// the solid collider is dropped while the pull is very strong (so a stuck camera can get free) and restored
/// once it calms. Every rendered frame the camera's transform is copied from the body.
/// </summary>
/// <remarks>Sits on the body's object, so that the body's contacts and trigger overlaps reach it.</remarks>
public partial class PhysicCameraController : Component
{
    /// <summary>Angular speed limit of the body, 20π rad/s.</summary>
    public const float MaxAngularVelocity = 62.831856f;

    public Rigidbody? rigidbody;
    public PidSettings positionPid = new(1, 0.1f, 0.05f, 0);
    public PidSettings rotationPid = new(1, 0.1f, 0.05f, 0);

    /// <summary>The camera whose view the framing uses.</summary>
    public Camera? camera;

    /// <summary>Moved with the body; the camera's own transform when absent.</summary>
    public Transform? controlTransform;

    /// <summary>Up direction of the framing rotation goal.</summary>
    public Vector3 upVectorHint = Vector3.UnitY;

    /// <summary>The body's solid collider; switched off while the pull is strong.</summary>
    public Collider? collider;

    /// <summary>Trigger around the body that senses nearby geometry.</summary>
    public SphereCollider? proximityCollider;

    /// <summary>Pull (magnitude of the position controller's output) above which the collider is switched off.</summary>
    public float colliderDisableThreshold = 500;

    /// <summary>Pull below which a switched-off collider comes back.</summary>
    public float colliderEnableThreshold = 250;

    /// <summary>Per-second decay rate of the contact normal.</summary>
    public float contactNormalDecay = 1;

    /// <summary>Per-second decay rate of the proximity push.</summary>
    public float proximityNormalDecay = 1;

    /// <summary>Strength of the push away from nearby geometry; 0 only senses it.</summary>
    public float proximityAvoidance;

    private Vector3 positionGoal;
    private Quaternion rotationGoal = Quaternion.Identity;
    private PidController3? positionController;
    private PidControllerRotation? rotationController;
    private Vector3 contactNormal;
    private Vector3 proximityNormal;

    /// <summary>A contact was seen since the last control step.</summary>
    public bool Colliding { get; private set; }

    /// <summary>A contact or a proximity overlap was seen since the last control step.</summary>
    public bool NearCollision { get; private set; }

    public Vector3 PositionGoal => positionGoal;

    public Quaternion RotationGoal => rotationGoal;

    /// <summary>The camera's rigid body.</summary>
    public Rigidbody? Body => rigidbody;

    /// <summary>Goals start at the camera's pose; the controllers take the scene gains.</summary>
    public void ManualStart()
    {
        if (camera != null)
        {
            positionGoal = camera.transform.position;
            rotationGoal = camera.transform.rotation;
        }
        positionController = new PidController3(positionPid);
        rotationController = new PidControllerRotation(rotationPid);
        if (rigidbody != null)
            rigidbody.maxAngularVelocity = MaxAngularVelocity;
    }

    public void SetGoals(Vector3 position, Quaternion rotation)
    {
        positionGoal = position;
        rotationGoal = rotation;
    }

    /// <summary>One physics step of control, before the world is stepped.</summary>
    public void ManualFixedUpdate(float dt)
    {
        if (rigidbody == null || positionController == null || rotationController == null)
            return;
        var p = rigidbody.position;
        var n = contactNormal;
        // A goal behind a touched surface is projected onto it; the proximity push is added on top.
        var delta = positionGoal - p;
        var s = MathF.Min(Vector3.Dot(n, delta), 0);
        var target = p + delta - n * s + proximityNormal;

        var force = positionController.Update(p, target, dt, 1, 0);
        if (float.IsNaN(force.LengthSquared()))
        {
            positionController.Reset();
            force = Vector3.Zero;
        }
        var torque = rotationController.Update(rigidbody.rotation, rotationGoal, dt, 1, 0);
        if (float.IsNaN(torque.LengthSquared()))
        {
            rotationController.Reset();
            torque = Vector3.Zero;
        }
        rigidbody.AddForce(force, ForceMode.Acceleration);
        rigidbody.AddTorque(torque, ForceMode.Acceleration);

        if (collider != null)
        {
            var f = force.Length();
            if (collider.enabled && f > colliderDisableThreshold)
            {
                collider.enabled = false;
                Log.Info("Disable collider " + f.ToString(CultureInfo.InvariantCulture));
            }
            else if (!collider.enabled && f < colliderEnableThreshold)
            {
                collider.enabled = true;
                Log.Info("Re-Enabled collider " + f.ToString(CultureInfo.InvariantCulture));
            }
        }

        contactNormal *= Math.Clamp(1 - contactNormalDecay * dt, 0, 1);
        proximityNormal *= Math.Clamp(1 - proximityNormalDecay * dt, 0, 1);
        Colliding = false;
        NearCollision = false;
    }

    /// <summary>Every rendered frame: the controlled transform takes the body's pose.</summary>
    public void ManualUpdate()
    {
        var t = Controlled;
        if (rigidbody == null || t == null)
            return;
        t.SetPositionAndRotation(rigidbody.position, rigidbody.rotation);
    }

    /// <summary>Snaps body and controlled transform to the goals with no motion left and fresh controllers.</summary>
    public void Converge()
    {
        if (rigidbody != null)
        {
            rigidbody.velocity = Vector3.Zero;
            rigidbody.angularVelocity = Vector3.Zero;
            rigidbody.position = positionGoal;
            rigidbody.rotation = rotationGoal;
        }
        Controlled?.SetPositionAndRotation(positionGoal, rotationGoal);
        positionController?.Reset();
        rotationController?.Reset();
    }

    /// <summary>Replaces the gains the controllers use; a none argument leaves that controller as it is.</summary>
    public void OverridePidSettings(PidSettings? position, PidSettings? rotation)
    {
        if (position != null)
            positionController?.SetSettings(position);
        if (rotation != null)
            rotationController?.SetSettings(rotation);
    }

    /// <summary>Back to the scene gains.</summary>
    public void ResetPidSettings()
    {
        positionController?.SetSettings(positionPid);
        rotationController?.SetSettings(rotationPid);
    }

    public void SetUpVectorHint(Vector3 up) => upVectorHint = up;

    /// <summary>Sizes the proximity sphere and sets the strength of its push.</summary>
    public void SetProximityAvoidance(float radius, float avoidance)
    {
        if (proximityCollider != null)
            proximityCollider.radius = radius;
        proximityAvoidance = avoidance;
    }

    public void SetColliderSwitchingThreshold(float disableThreshold, float enableThreshold)
    {
        colliderDisableThreshold = disableThreshold;
        colliderEnableThreshold = enableThreshold;
    }

    private Transform? Controlled => controlTransform != null ? controlTransform : camera != null ? camera.transform : null;
}
