using System.Numerics;
using Engine;

/// <summary>The walking controller an enemy holds: it drives the hips and legs itself once per fixed tick.</summary>
public abstract class WalkerBase : Component
{
    /// <summary>A foot's contact reporter saw a contact start (<paramref name="isEnter"/>) or continue.</summary>
    public abstract void OnLandDetectorCollisionStay(bool isEnter, Collision collision, Rigidbody body);

    public abstract void ManualStart();

    /// <param name="hipsAngleGoal">Hips pitch goal in degrees.</param>
    /// <param name="forwardGoal">Horizontal unit direction to walk in.</param>
    /// <param name="pidFactor">Share of the controllers' output to apply.</param>
    /// <param name="backCalculationTt">Anti-windup tracking time; 0 disables it.</param>
    public abstract void ManualFixedUpdate(float deltaTime, float hipsAngleGoal, Vector3 forwardGoal, float pidFactor,
        float backCalculationTt);
}
