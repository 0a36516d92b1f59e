using System.Numerics;

namespace Engine;

/// <summary>
/// Captures its surroundings for reflections on nearby surfaces. It is rendered on request only: each
/// <see cref="RenderProbe"/> asks the back end for one capture at its next frame.
/// </summary>
public sealed class ReflectionProbe : Component
{
    private static readonly LiveList<ReflectionProbe> live = new();

    /// <summary>Box of influence around the object, centred at <see cref="center"/> in local space.</summary>
    public Vector3 size = new(10, 10, 10);
    public Vector3 center;
    public float intensity = 1f;
    /// <summary>Side of each cube face in texels.</summary>
    public int resolution = 128;

    public static IReadOnlyList<ReflectionProbe> liveProbes => live.Items;

    /// <summary>Incremented by every render request; the back end captures when it changes.</summary>
    public int renderRequest { get; private set; }

    /// <summary>Requests one capture; returns the request's number.</summary>
    public int RenderProbe() => ++renderRequest;

    protected internal override void OnEnable() => live.Add(this);

    protected internal override void OnDisable() => live.Remove(this);
}
