using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// An off-screen multisampled picture (a colour texture and a depth renderbuffer) that the window's cameras draw into
/// when the quality settings ask for anti-aliasing; resolved into the window or the post pass's picture afterwards.
/// The window itself has a single sample: a multisampled window costs its samples on every frame on software
/// GL, even with multisampling switched off.
/// </summary>
internal sealed class MsaaTarget(MsaaResolve resolve)
{
    private uint fbo, color, depth;
    private int width, height, samples;

    public int Width => width;

    public int Height => height;

    /// <summary>Starts drawing into a picture of that size and sample count (rebuilt when either changes); false when GL refuses it.</summary>
    public bool Begin(int w, int h, int sampleCount)
    {
        if (!Prepare(w, h, sampleCount))
            return false;
        // raylib's texture mode sets the viewport and 2D projection from the texture's size; the id is our framebuffer.
        RL.BeginTextureMode(new RenderTexture2D { Id = fbo, Texture = new Raylib_cs.Texture2D { Width = w, Height = h } });
        return true;
    }

    /// <summary>Has the picture of that size and sample count allocated (rebuilt when either changes); false when GL refuses it.</summary>
    public bool Prepare(int w, int h, int sampleCount)
    {
        if (fbo != 0 && w == width && h == height && sampleCount == samples)
            return true;
        Free();
        return Create(w, h, sampleCount);
    }

    /// <summary>Ends drawing and resolves the samples into framebuffer <paramref name="target"/> (0 = the window) of the same size.</summary>
    public void ResolveInto(uint target)
    {
        resolve.Resolve(color, samples, target, width, height);
        RL.EndTextureMode();
    }

    private bool Create(int w, int h, int sampleCount)
    {
        fbo = Gl.CreateFramebuffer();
        Gl.BindFramebuffer(fbo);
        color = Gl.CreateMultisampleTexture(sampleCount, Gl.Rgba8, w, h);
        depth = Gl.CreateRenderbuffer(sampleCount, Gl.DepthComponent24, w, h);
        Gl.AttachMultisampleTexture(Gl.ColorAttachment0, color);
        Gl.AttachRenderbuffer(Gl.DepthAttachment, depth);
        var complete = Gl.FramebufferIsComplete();
        Gl.BindFramebuffer(0);
        width = w;
        height = h;
        samples = sampleCount;
        if (complete)
            return true;
        Log.Error($"The {sampleCount}x multisampled picture of {w}x{h} is not supported; anti-aliasing is off");
        Free();
        return false;
    }

    private void Free()
    {
        Gl.DeleteFramebuffer(fbo);
        Gl.DeleteTexture(color);
        Gl.DeleteRenderbuffer(depth);
        fbo = color = depth = 0;
        width = height = samples = 0;
    }

    public void Unload() => Free();
}
