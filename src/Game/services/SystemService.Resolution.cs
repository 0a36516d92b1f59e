namespace Vornak.HyperCasual;

public partial class SystemService
{
    private float shadowDistanceOverride = -1;

    /// <summary>Current render density; what <see cref="ApplyResolution"/> last applied.</summary>
    public float ScreenDpi => saveData.urpDpi;

    public float ShadowDistanceOverride => shadowDistanceOverride;

    /// <summary>
    /// Applies a render tier and returns the density reached. Until the render pipeline settings are
    /// tuned here, the density is kept as given.
    /// </summary>
    public float ApplyResolution(float urpDpi, int msaa, bool shadowCascadeEnabled) => urpDpi;

    public void ClearShadowDistanceOverride() => shadowDistanceOverride = -1;

    public void SetShadowDistanceOverride(float distance) => shadowDistanceOverride = distance;
}
