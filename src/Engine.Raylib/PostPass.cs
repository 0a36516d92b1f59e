using System.Numerics;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// The 3D picture of the window's cameras drawn off screen and then onto the window at the pipeline's render
/// scale (stretched with bilinear filtering). Used only when that scale is not 1, since the detour costs a
/// full-screen copy.
/// </summary>
internal sealed class PostPass
{
    private RenderTexture2D target;

    public int Width => target.Texture.Width;

    public int Height => target.Texture.Height;

    public void Unload()
    {
        if (target.Id != 0)
            RL.UnloadRenderTexture(target);
        target = default;
    }

    /// <summary>The render scale in force (the pipeline's, times the render resolution asked of the screen), clamped to what the pipeline allows.</summary>
    public static float Scale => Math.Clamp(GraphicsSettings.currentRenderPipeline.renderScale * Screen.resolutionScale, 0.1f, 2f);

    /// <summary>Whether this frame needs the detour: a render scale other than 1.</summary>
    public static bool Needed => MathF.Abs(Scale - 1f) > 0.001f;

    /// <summary>Size of the scaled picture for a window of <paramref name="width"/> × <paramref name="height"/>.</summary>
    public static (int Width, int Height) Size(int width, int height)
    {
        var scale = Scale;
        return (Math.Max(1, (int)MathF.Round(width * scale)), Math.Max(1, (int)MathF.Round(height * scale)));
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

    /// <summary>Draws the picture stretched over the whole window.</summary>
    public void Present(int windowWidth, int windowHeight)
    {
        // Render targets are stored bottom row first: a negative source height turns them upright.
        var source = new Rectangle(0, 0, target.Texture.Width, -target.Texture.Height);
        RL.DrawTexturePro(target.Texture, source, new Rectangle(0, 0, windowWidth, windowHeight), Vector2.Zero, 0f, Raylib_cs.Color.White);
    }
}
