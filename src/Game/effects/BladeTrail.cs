using System.Numerics;
using Engine;

/// <summary>
/// The streak a thrown blade leaves: its recent positions, from the blade back to where it was
/// <see cref="duration"/> seconds ago, drawn as a camera-facing strip that tapers and fades towards its tail.
/// Sits on the bullet's root, so it goes with the bullet; a blade that stops (stuck in a part) lets its streak
/// run out behind it.
/// </summary>
public class BladeTrail : Component, IStart, ILateUpdate
{
    /// <summary>Seconds of flight the streak spans.</summary>
    public float duration = 0.1f;

    /// <summary>Width at the blade, per unit of the bullet's scale.</summary>
    public float width = 0.35f;

    public Color headColor = new(0.85f, 0.97f, 1f, 0.9f);
    public Color tailColor = new(0.4f, 0.88f, 1f, 0f);

    /// <summary>The strip's material (a blended one).</summary>
    public Material? material;

    /// <summary>Samples kept at most: a frame each over the duration, at frame rates far above the game's.</summary>
    public const int MaxSamples = 32;

    private readonly Vector3[] points = new Vector3[MaxSamples];
    private readonly float[] times = new float[MaxSamples];
    private readonly Vector3[] ordered = new Vector3[MaxSamples];
    private int first;
    private int count;
    private LineRenderer? line;

    /// <summary>The strip (once started).</summary>
    public LineRenderer? Line => line;

    /// <summary>The strip is made as the blade starts (the throw's frame), so its first sample allocates nothing.</summary>
    public void Start() => EnsureLine();

    public void LateUpdate() => Sample(transform.position, Time.time);

    private LineRenderer EnsureLine()
    {
        if (line == null)
        {
            line = gameObject.AddComponent<LineRenderer>();
            line.sharedMaterial = material;
            line.useWorldSpace = true;
            // Room for the whole streak at once, so the line never grows while the blade flies.
            line.positionCount = MaxSamples;
        }
        return line;
    }

    /// <summary>Adds the blade's position at <paramref name="now"/>, drops samples older than the duration and rebuilds the strip.</summary>
    public void Sample(Vector3 position, float now)
    {
        var line = EnsureLine();
        while (count > 0 && now - times[first] > duration)
        {
            first = (first + 1) % MaxSamples;
            count--;
        }
        if (count == MaxSamples)
        {
            first = (first + 1) % MaxSamples;
            count--;
        }
        var slot = (first + count) % MaxSamples;
        points[slot] = position;
        times[slot] = now;
        count++;
        // Newest first: the line's start is the blade.
        for (var i = 0; i < count; i++)
            ordered[i] = points[(first + count - 1 - i) % MaxSamples];
        line.SetPositions(ordered.AsSpan(0, count));
        line.startWidth = width * transform.lossyScale.X;
        line.endWidth = 0f;
        line.startColor = headColor;
        line.endColor = tailColor;
    }

    /// <summary>Samples in the streak now.</summary>
    public int Count => count;
}
