using System.Numerics;
using Engine;

/// <summary>Spins its object at a constant rate about its up axis, one step per fixed tick.</summary>
public class StaticRotation : Component, IFixedUpdate
{
    /// <summary>Degrees per second.</summary>
    public float speed = 1;

    public void FixedUpdate() => transform.Rotate(new Vector3(0, speed * Time.fixedDeltaTime, 0));
}
