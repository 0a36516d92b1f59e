using Engine;

/// <summary>
/// The burst left by an explosive bullet. In this form it only keeps its clock, so an exploding bullet lives
/// exactly as long as its explosion; growth, glow and the push and damage of what it touches come with the
/// explosion's own work.
/// </summary>
public class Explosion : Component
{
    /// <summary>Seconds until the explosion ends.</summary>
    public float life = 2;

    private float time;

    /// <summary>The exploding bullet, or none for a cannon ball's explosion.</summary>
    public BulletBase? Owner { get; private set; }

    public float Time => time;

    public bool Alive => time < life;

    public void ManualStart(BulletBase? owner, ParticleRenderer? particleRenderer) => Owner = owner;

    public void ManualUpdate(float deltaTime) => time += deltaTime;
}
