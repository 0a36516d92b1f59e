using System.Numerics;
using Raylib_cs;

namespace Engine.Raylib;

// The engine has its own Shader (a name the back end maps to a program); this file means raylib's.
using Shader = Raylib_cs.Shader;

/// <summary>
/// The program of materials whose shader is <see cref="Name"/>: meshes in which every particle is one triangle
/// whose three vertices carry the particle's world position with its radius in w, a corner marker in the
/// normal (x, y or z set) and its colour. The vertex program spreads the corners around the particle in eye
/// space, so a particle of radius r at depth z covers r · h / (2 tan(fov / 2)) / z pixels, and the fragment
/// program cuts the disc out of the triangle. Positions are world positions: the object's pose is ignored.
/// </summary>
internal sealed unsafe class DiscParticleShader
{
    /// <summary>The shader name materials give for these particles.</summary>
    public const string Name = "Particles/Disc";

    private const string Vertex = """
        #version 330
        layout(location = 0) in vec4 aPosition;
        layout(location = 1) in vec4 aCorner;
        layout(location = 3) in vec4 aColor;
        uniform mat4 uView;
        uniform mat4 uProjection;
        out vec2 vCorner;
        out vec4 vColor;
        void main() {
            // The smallest triangle around the unit circle.
            vec2 corner = aCorner.x * vec2(0.0, 2.0) + aCorner.y * vec2(-1.7320508, -1.0) + aCorner.z * vec2(1.7320508, -1.0);
            vec4 eye = uView * vec4(aPosition.xyz, 1.0);
            eye.xy += corner * aPosition.w;
            vCorner = corner;
            vColor = aColor;
            gl_Position = uProjection * eye;
        }
        """;

    private const string Fragment = """
        #version 330
        in vec2 vCorner;
        in vec4 vColor;
        uniform vec4 uBaseColor;
        out vec4 fragColor;
        """ + Grade.Glsl + """
        void main() {
            if (dot(vCorner, vCorner) > 1.0)
                discard;
            vec4 c = vColor * uBaseColor;
            fragColor = vec4(Graded(c.rgb), c.a);
        }
        """;

    private Shader shader;
    private int view, projection, baseColor;
    private Grade.Locations grade;

    public uint Id => shader.Id;

    public void Load()
    {
        shader = RL.LoadShaderFromMemory(Vertex, Fragment);
        if (!RL.IsShaderValid(shader))
            throw new InvalidOperationException("The particle shader did not compile (see the raylib log)");
        view = RL.GetShaderLocation(shader, "uView");
        projection = RL.GetShaderLocation(shader, "uProjection");
        baseColor = RL.GetShaderLocation(shader, "uBaseColor");
        grade = Grade.Locate(shader);
    }

    public void Unload()
    {
        if (shader.Id != 0)
            RL.UnloadShader(shader);
        shader = default;
    }

    /// <summary>Sets the pass's camera matrices and colour grade (leaves the program bound).</summary>
    public void Begin(in Matrix4x4 viewMatrix, in Matrix4x4 projectionMatrix, in GradeSetup passGrade)
    {
        Rlgl.EnableShader(shader.Id);
        Grade.Set(grade, passGrade);
        Rlgl.SetUniformMatrix(view, Matrix4x4.Transpose(viewMatrix));
        Rlgl.SetUniformMatrix(projection, Matrix4x4.Transpose(projectionMatrix));
    }

    public void Use() => Rlgl.EnableShader(shader.Id);

    public void SetColor(Vector4 rgba) => Rlgl.SetUniform(baseColor, &rgba, (int)ShaderUniformDataType.Vec4, 1);
}
