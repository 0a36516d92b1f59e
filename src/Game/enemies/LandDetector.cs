using Engine;

/// <summary>
/// Contact reporter on a part that touches the ground (a foot, a lower leg): it hands the contact normal of
/// suitable ground to its enemy, whose land normal gates and scales leg control.
/// </summary>
public sealed class LandDetector : Component, ICollisionEnter, ICollisionStay
{
    /// <summary>The enemy told of each counted contact.</summary>
    public Enemy? owner;

    public void OnCollisionEnter(Collision collision) => OnLand(collision, true);

    public void OnCollisionStay(Collision collision) => OnLand(collision, false);

    /// <summary>
    /// From control generation 12 anything but the owner's own body counts as ground; before it only scenery
    /// without a rigid body or with a kinematic one.
    /// </summary>
    public void OnLand(Collision collision, bool entering)
    {
        if (owner == null || collision.contactCount == 0)
            return;
        bool counts;
        if (owner.LevelSettings.controlVersion > 11)
            counts = Main.GetOwner<Enemy>(collision.collider.transform) != owner;
        else
        {
            var rb = collision.rigidbody;
            counts = rb == null || rb.isKinematic;
        }
        if (counts)
            owner.OnLand(collision.GetContact(0).normal, entering);
    }
}
