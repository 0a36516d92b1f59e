using Engine;

/// <summary>Contact reporter on a leg body: tells its walker of every contact start and every continuing tick.</summary>
public sealed class WalkerLandDetector : Component, ICollisionEnter, ICollisionStay
{
    /// <summary>The walker told of the contacts.</summary>
    public WalkerBase? owner;

    /// <summary>The leg body this reporter speaks for.</summary>
    public Rigidbody? body;

    public void OnCollisionEnter(Collision collision) => owner?.OnLandDetectorCollisionStay(true, collision, body!);

    public void OnCollisionStay(Collision collision) => owner?.OnLandDetectorCollisionStay(false, collision, body!);
}
