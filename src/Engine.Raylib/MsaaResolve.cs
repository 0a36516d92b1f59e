using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// Averages the samples of a multisampled picture into a framebuffer with a program of our own, one full-window
/// triangle. Software GL's own resolve (a framebuffer blit) builds its code anew in every run, 40–55 ms at its first
/// use; a program's code comes from the GL's shader cache once it has been built on the machine.
/// </summary>
internal sealed unsafe class MsaaResolve
{
    private const string Vertex = """
        #version 330
        void main()
        {
            vec2 p = vec2((gl_VertexID << 1) & 2, gl_VertexID & 2);
            gl_Position = vec4(p * 2.0 - 1.0, 0.0, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        uniform sampler2DMS source;
        uniform int samples;
        out vec4 finalColor;
        void main()
        {
            ivec2 p = ivec2(gl_FragCoord.xy);
            vec4 sum = vec4(0.0);
            for (int i = 0; i < samples; i++)
                sum += texelFetch(source, p, i);
            finalColor = sum / float(samples);
        }
        """;

    private Raylib_cs.Shader shader;
    private int samplesLocation;
    private uint vertexArray;

    /// <summary>
    /// Writes the average of <paramref name="samples"/> samples of <paramref name="source"/> (a multisampled texture of
    /// <paramref name="width"/> × <paramref name="height"/>) into framebuffer <paramref name="target"/> (0 = the
    /// window), every pixel replaced as a blit would; GL state it changes is restored, the target stays bound.
    /// </summary>
    public void Resolve(uint source, int samples, uint target, int width, int height)
    {
        if (shader.Id == 0 && !Load())
            return;
        Rlgl.DrawRenderBatchActive();
        Gl.BindFramebuffer(target);
        Rlgl.Viewport(0, 0, width, height);
        var depth = Gl.IsEnabled(Gl.DepthTest);
        var blend = Gl.IsEnabled(Gl.Blend);
        var cull = Gl.IsEnabled(Gl.CullFace);
        var scissor = Gl.IsEnabled(Gl.ScissorTest);
        Gl.Set(Gl.DepthTest, false);
        Gl.Set(Gl.Blend, false);
        Gl.Set(Gl.CullFace, false);
        Gl.Set(Gl.ScissorTest, false);
        Rlgl.EnableShader(shader.Id);
        Rlgl.SetUniform(samplesLocation, &samples, (int)ShaderUniformDataType.Int, 1);
        Gl.BindTextureUnit0(Gl.Texture2DMultisample, source);
        Gl.BindVertexArray(vertexArray);
        Gl.DrawArrays(Gl.Triangles, 0, 3);
        Gl.BindVertexArray(0);
        Gl.BindTextureUnit0(Gl.Texture2DMultisample, 0);
        Rlgl.DisableShader();
        Gl.Set(Gl.DepthTest, depth);
        Gl.Set(Gl.Blend, blend);
        Gl.Set(Gl.CullFace, cull);
        Gl.Set(Gl.ScissorTest, scissor);
    }

    private bool Load()
    {
        shader = RL.LoadShaderFromMemory(Vertex, Fragment);
        if (!RL.IsShaderValid(shader))
        {
            Log.Error("The multisample resolve program did not compile (see the raylib log); anti-aliasing draws nothing");
            shader = default;
            return false;
        }
        samplesLocation = RL.GetShaderLocation(shader, "samples");
        // The core profile draws only with a vertex array bound, even one without attributes.
        vertexArray = Rlgl.LoadVertexArray();
        return true;
    }

    public void Unload()
    {
        if (shader.Id != 0)
            RL.UnloadShader(shader);
        shader = default;
        if (vertexArray != 0)
            Rlgl.UnloadVertexArray(vertexArray);
        vertexArray = 0;
    }
}
