using System.Numerics;
using Engine;

/// <summary>
/// The hit-spark pool: a ring buffer of particles that game code fills with <see cref="Emit"/>. In this form
/// it keeps the pool only; the per-frame motion and the drawing come with the renderer's own work.
/// </summary>
public class ParticleRenderer : Component
{
    /// <summary>Authored pool settings.</summary>
    [Serializable]
    public class Settings
    {
        /// <summary>Where idle particles are parked.</summary>
        public Vector3 invisiblePosition = new(0, -1000, 0);

        public int particleCount = 100;

        /// <summary>Velocity damping rate per second.</summary>
        public float airResistance = 1;

        /// <summary>Radius shrink rate per second.</summary>
        public float decay = 1;

        public float permutation = 1e-4f;
    }

    private Vector3[]? positions;
    private Vector3[]? velocities;
    private Color32[]? colors;
    private float[]? radii;
    private Settings? settings;
    private int nextIndex;

    /// <summary>Slot the next particle goes to.</summary>
    public int NextIndex => nextIndex;

    public ReadOnlySpan<Vector3> Positions => positions;

    public ReadOnlySpan<Vector3> Velocities => velocities;

    public ReadOnlySpan<Color32> Colors => colors;

    public ReadOnlySpan<float> Radii => radii;

    public void ManualStart(Settings? settings)
    {
        this.settings = settings;
        if (settings == null || settings.particleCount <= 0)
            return;
        var n = settings.particleCount;
        positions = new Vector3[n];
        velocities = new Vector3[n];
        colors = new Color32[n];
        radii = new float[n];
        Array.Fill(positions, settings.invisiblePosition);
    }

    /// <summary>Puts one particle into the pool over the oldest one; ignored while hidden or not started.</summary>
    public void Emit(Vector3 position, Vector3 velocity, Color32 color, float particleRadius)
    {
        if (positions == null || !gameObject.activeInHierarchy)
            return;
        positions[nextIndex] = position;
        velocities![nextIndex] = velocity;
        colors![nextIndex] = color;
        radii![nextIndex] = particleRadius;
        nextIndex = nextIndex + 1 >= positions.Length ? 0 : nextIndex + 1;
    }

    /// <summary>Parks every particle; called when a level is loaded.</summary>
    public void Clear()
    {
        if (positions == null)
            return;
        Array.Fill(positions, settings!.invisiblePosition);
        Array.Clear(velocities!);
        nextIndex = 0;
    }
}
