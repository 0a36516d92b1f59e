using System.Numerics;
using Raylib_cs;

namespace Engine.Raylib;

// The engine has its own Shader (a name the back end maps to a program); this file means raylib's.
using Shader = Raylib_cs.Shader;

/// <summary>
/// The 3D picture of the window's cameras drawn off screen and then onto the window: at the pipeline's render
/// scale (stretched with bilinear filtering) and through the colour adjustments of the winning global volume.
/// Used only when one of them is in force, since the detour costs a full-screen copy.
/// </summary>
internal sealed class PostPass
{
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float exposure;
        uniform float contrast;
        uniform vec3 filterColor;
        uniform float saturation;
        uniform float weight;
        out vec4 finalColor;
        void main() {
            vec4 src = texture(texture0, fragTexCoord);
            vec3 c = src.rgb * exposure;
            c = (c - 0.5) * contrast + 0.5;
            c *= filterColor;
            float luma = dot(c, vec3(0.2126, 0.7152, 0.0722));
            c = max(vec3(luma) + (c - vec3(luma)) * saturation, 0.0);
            finalColor = vec4(mix(src.rgb, c, weight), 1.0);
        }
        """;

    private Shader shader;
    private int exposureLoc, contrastLoc, filterLoc, saturationLoc, weightLoc;
    private RenderTexture2D target;

    public int Width => target.Texture.Width;

    public int Height => target.Texture.Height;

    public void Load()
    {
        shader = RL.LoadShaderFromMemory((string)null!, Fragment);
        if (!RL.IsShaderValid(shader))
            throw new InvalidOperationException("The post shader did not compile (see the raylib log)");
        exposureLoc = RL.GetShaderLocation(shader, "exposure");
        contrastLoc = RL.GetShaderLocation(shader, "contrast");
        filterLoc = RL.GetShaderLocation(shader, "filterColor");
        saturationLoc = RL.GetShaderLocation(shader, "saturation");
        weightLoc = RL.GetShaderLocation(shader, "weight");
    }

    public void Unload()
    {
        if (target.Id != 0)
            RL.UnloadRenderTexture(target);
        target = default;
        if (shader.Id != 0)
            RL.UnloadShader(shader);
        shader = default;
    }

    /// <summary>The render scale in force (the pipeline's, times the render resolution asked of the screen), clamped to what the pipeline allows.</summary>
    public static float Scale => Math.Clamp(GraphicsSettings.currentRenderPipeline.renderScale * Screen.resolutionScale, 0.1f, 2f);

    /// <summary>Whether this frame needs the detour: a render scale other than 1, or colour adjustments that apply.</summary>
    public static bool Needed(out ColorAdjustments? adjustments, out float weight)
    {
        adjustments = Volume.GetColorAdjustments(out weight);
        if (adjustments == null || weight <= 0f)
            adjustments = null;
        return MathF.Abs(Scale - 1f) > 0.001f || adjustments != null;
    }

    /// <summary>Makes the off-screen picture <paramref name="width"/> × <paramref name="height"/> pixels (recreated when the size changes).</summary>
    public void Ensure(int width, int height)
    {
        if (target.Id != 0 && target.Texture.Width == width && target.Texture.Height == height)
            return;
        if (target.Id != 0)
            RL.UnloadRenderTexture(target);
        target = RL.LoadRenderTexture(width, height);
        RL.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
    }

    /// <summary>The picture's framebuffer (to resolve a multisampled picture into).</summary>
    public uint Framebuffer => target.Id;

    /// <summary>Starts drawing into the off-screen picture.</summary>
    public void Begin(int width, int height)
    {
        Ensure(width, height);
        RL.BeginTextureMode(target);
    }

    public void End() => RL.EndTextureMode();

    /// <summary>Draws the picture over the whole window through the adjustments.</summary>
    public unsafe void Present(int windowWidth, int windowHeight, ColorAdjustments? adjustments, float weight)
    {
        var a = adjustments;
        var exposure = a == null ? 1f : MathF.Pow(2f, a.postExposure);
        var contrast = a == null ? 1f : 1f + Math.Clamp(a.contrast, -100f, 100f) / 100f;
        var filter = a == null ? Vector3.One : new Vector3(a.colorFilter.r, a.colorFilter.g, a.colorFilter.b);
        var saturation = a == null ? 1f : 1f + Math.Clamp(a.saturation, -100f, 100f) / 100f;
        var w = a == null ? 0f : weight;
        RL.SetShaderValue(shader, exposureLoc, exposure, ShaderUniformDataType.Float);
        RL.SetShaderValue(shader, contrastLoc, contrast, ShaderUniformDataType.Float);
        RL.SetShaderValue(shader, filterLoc, filter, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(shader, saturationLoc, saturation, ShaderUniformDataType.Float);
        RL.SetShaderValue(shader, weightLoc, w, ShaderUniformDataType.Float);
        RL.BeginShaderMode(shader);
        // Render targets are stored bottom row first: a negative source height turns them upright.
        var source = new Rectangle(0, 0, target.Texture.Width, -target.Texture.Height);
        RL.DrawTexturePro(target.Texture, source, new Rectangle(0, 0, windowWidth, windowHeight), Vector2.Zero, 0f, Raylib_cs.Color.White);
        RL.EndShaderMode();
    }
}
