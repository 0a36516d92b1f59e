namespace Engine;

/// <summary>Global rendering state that a fresh engine start clears: live cameras, lights, renderers, volumes, probes, scene lighting and the active pipeline settings.</summary>
internal static class RenderingState
{
    public static void Reset()
    {
        Camera.ResetLive();
        Light.ResetLive();
        Renderer.ResetLive();
        GraphicsSettings.Reset();
        Volume.ResetLive();
        ReflectionProbe.ResetLive();
        RenderSettings.Reset();
    }
}
