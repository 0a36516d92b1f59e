namespace Engine;

/// <summary>
/// Quality settings the back end honours while this asset is active (see <see cref="GraphicsSettings"/>). The
/// back end reads the fields every frame, so changes apply at the next frame.
/// </summary>
public sealed class RenderPipelineAsset : Asset
{
    /// <summary>3D pass resolution relative to the output (the back end clamps it to 0.1..2).</summary>
    public float renderScale = 1f;
    /// <summary>Multisample count of the 3D pass: 1, 2, 4 or 8 (others are treated as 1).</summary>
    public int msaaSampleCount = 1;
    /// <summary>Distance from the camera beyond which no shadows are drawn.</summary>
    public float shadowDistance = 50f;
    /// <summary>Shadow cascades of the main light: 1 to 4.</summary>
    public int shadowCascadeCount = 1;
    /// <summary>Side of the main light's shadow map in texels.</summary>
    public int mainLightShadowmapResolution = 2048;
    /// <summary>Keep a depth texture of the 3D pass for shaders that sample it.</summary>
    public bool supportsCameraDepthTexture;
    /// <summary>Keep a copy of the opaque colour for shaders that sample it.</summary>
    public bool supportsCameraOpaqueTexture;

    public RenderPipelineAsset() => name = "RenderPipelineAsset";

    /// <summary>The sample count to use: the field when it is 1, 2, 4 or 8, else 1.</summary>
    public int effectiveMsaaSampleCount => msaaSampleCount is 1 or 2 or 4 or 8 ? msaaSampleCount : 1;
}

/// <summary>Which render pipeline settings are active.</summary>
public static class GraphicsSettings
{
    private static readonly RenderPipelineAsset fallback = new() { name = "Default" };

    static GraphicsSettings() => EngineState.Register(Reset);

    /// <summary>The active settings as set, or none.</summary>
    public static RenderPipelineAsset? renderPipelineAsset { get; set; }

    /// <summary>The settings in force: the active asset, or built-in defaults when none is set.</summary>
    public static RenderPipelineAsset currentRenderPipeline => renderPipelineAsset ?? fallback;

    private static void Reset() => renderPipelineAsset = null;
}
