namespace Engine;

public enum LightType
{
    /// <summary>Parallel light along the light's +z.</summary>
    Directional,
    /// <summary>Light from the light's position, fading out at <see cref="Light.range"/>.</summary>
    Point,
}

public enum LightShadows
{
    None,
    Hard,
    Soft,
}

/// <summary>A light source. Live lights (enabled, active, in a loaded scene) are listed for the back end.</summary>
public sealed class Light : Component
{
    private static readonly LiveList<Light> live = new();

    public LightType type = LightType.Directional;
    public Color color = Color.white;
    public float intensity = 1f;
    public LightShadows shadows = LightShadows.None;
    /// <summary>Shadow darkness 0..1.</summary>
    public float shadowStrength = 1f;
    /// <summary>Reach of a point light in world units.</summary>
    public float range = 10f;

    /// <summary>Lights to use this frame, in the order they became live.</summary>
    public static IReadOnlyList<Light> liveLights => live.Items;

    protected internal override void OnEnable() => live.Add(this);

    protected internal override void OnDisable() => live.Remove(this);
}
