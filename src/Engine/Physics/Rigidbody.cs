using Jitter2.Dynamics;

namespace Engine;

/// <summary>A free rigid body: dynamic by default, kinematic (moved only by game code) or static.</summary>
public sealed class Rigidbody : PhysicsBody
{
    /// <summary>Linear drag, a rate per second: without other forces the speed falls as e^(−drag·t).</summary>
    public float drag;

    /// <summary>Angular drag, a rate per second.</summary>
    public float angularDrag = 0.05f;

    /// <summary>Kinematic bodies ignore forces, gravity and contacts; game code moves them.</summary>
    public bool isKinematic;

    /// <summary>Static bodies never move by themselves and have zero velocity.</summary>
    public bool isStatic;

    public Rigidbody() : base(7f) { }

    /// <summary>Alias of <see cref="drag"/>.</summary>
    public float linearDamping
    {
        get => drag;
        set => drag = value;
    }

    /// <summary>Alias of <see cref="angularDrag"/>.</summary>
    public float angularDamping
    {
        get => angularDrag;
        set => angularDrag = value;
    }

    internal override float LinearDragRate => drag;

    internal override float AngularDragRate => angularDrag;

    internal override MotionType WantedMotion =>
        isStatic ? MotionType.Static : isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
}
