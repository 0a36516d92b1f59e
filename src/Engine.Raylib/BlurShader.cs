using System.Numerics;
using Raylib_cs;

namespace Engine.Raylib;

// The engine has its own Shader (a name the back end maps to a program); this file means raylib's.
using Shader = Raylib_cs.Shader;

/// <summary>
/// The UI program of materials whose shader is <see cref="Name"/>: each output pixel is the sum of the image's
/// texture at the pixel plus each of the material's "_Samples" offsets (x, y in texture coordinates), weighted
/// by the sample's z, plus the material's "_ColorOffset" (alpha clamped, so the default alpha of 255 gives an
/// opaque picture).
/// </summary>
internal sealed unsafe class BlurShader
{
    public const string Name = "UI/Blur";
    public const string SamplesProperty = "_Samples";
    public const string ColorOffsetProperty = "_ColorOffset";
    public const int MaxSamples = 256;

    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 samples[256];
        uniform int sampleCount;
        uniform vec4 colorOffset;
        out vec4 finalColor;
        void main() {
            vec4 sum = vec4(0.0);
            for (int i = 0; i < sampleCount; i++)
                sum += texture(texture0, fragTexCoord + samples[i].xy) * samples[i].z;
            finalColor = vec4(sum.rgb + colorOffset.rgb, clamp(sum.a + colorOffset.a, 0.0, 1.0)) * fragColor;
        }
        """;

    private Shader shader;
    private int samples, sampleCount, colorOffset;

    public void Load()
    {
        shader = RL.LoadShaderFromMemory((string)null!, Fragment);
        if (!RL.IsShaderValid(shader))
            throw new InvalidOperationException("The blur shader did not compile (see the raylib log)");
        samples = RL.GetShaderLocation(shader, "samples");
        sampleCount = RL.GetShaderLocation(shader, "sampleCount");
        colorOffset = RL.GetShaderLocation(shader, "colorOffset");
    }

    public void Unload()
    {
        if (shader.Id != 0)
            RL.UnloadShader(shader);
        shader = default;
    }

    /// <summary>Binds the program with the material's samples and offset colour; the next 2D draws go through it.</summary>
    public void Begin(Material material)
    {
        var s = material.GetVectorArray(SamplesProperty);
        var n = Math.Min(s.Length, MaxSamples);
        fixed (Vector4* p = s)
            RL.SetShaderValueV(shader, samples, p, ShaderUniformDataType.Vec4, n);
        RL.SetShaderValue(shader, sampleCount, n, ShaderUniformDataType.Int);
        Vector4 offset = material.GetColor(ColorOffsetProperty);
        RL.SetShaderValue(shader, colorOffset, offset, ShaderUniformDataType.Vec4);
        RL.BeginShaderMode(shader);
    }

    public void End() => RL.EndShaderMode();
}
