using System.Numerics;
using Raylib_cs;

namespace Engine.Raylib;

// The engine has its own Shader (a name the back end maps to a program); this file means raylib's.
using Shader = Raylib_cs.Shader;

/// <summary>
/// The lighting's gradient sky: one screen-covering triangle at the far plane, drawn after the opaque surfaces
/// with depth testing so only the pixels nothing covers are shaded. The colour follows the view ray's height:
/// horizon to zenith above, horizon to ground below, with a glow around the main light's source.
/// </summary>
internal sealed unsafe class SkyPass
{
    private const string Vertex = """
        #version 330
        uniform mat4 uInverseViewProjection;
        out vec4 vFar;
        void main() {
            vec2 p = vec2(gl_VertexID == 1 ? 3.0 : -1.0, gl_VertexID == 2 ? 3.0 : -1.0);
            // Homogeneous world point on the far plane: linear across the screen, divided per pixel.
            vFar = uInverseViewProjection * vec4(p, 1.0, 1.0);
            gl_Position = vec4(p, 1.0, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec4 vFar;
        uniform vec3 uEye;
        uniform vec3 uTop;
        uniform vec3 uHorizon;
        uniform vec3 uGround;
        uniform vec3 uToSun;
        uniform vec3 uSunGlow;
        out vec4 fragColor;
        void main() {
            vec3 d = normalize(vFar.xyz / vFar.w - uEye);
            vec3 c = d.y >= 0.0
                ? mix(uHorizon, uTop, pow(smoothstep(0.0, 0.75, d.y), 0.7))
                : mix(uHorizon, uGround, smoothstep(0.0, 0.08, -d.y));
            float s = max(dot(d, uToSun), 0.0);
            c += uSunGlow * (pow(s, 600.0) * 2.0 + pow(s, 24.0) * 0.25);
            fragColor = vec4(c, 1.0);
        }
        """;

    private Shader shader;
    private int inverseViewProjection, eye, top, horizon, ground, toSun, sunGlow;
    private uint vao;

    public void Load()
    {
        shader = RL.LoadShaderFromMemory(Vertex, Fragment);
        if (!RL.IsShaderValid(shader))
            throw new InvalidOperationException("The sky shader did not compile (see the raylib log)");
        inverseViewProjection = RL.GetShaderLocation(shader, "uInverseViewProjection");
        eye = RL.GetShaderLocation(shader, "uEye");
        top = RL.GetShaderLocation(shader, "uTop");
        horizon = RL.GetShaderLocation(shader, "uHorizon");
        ground = RL.GetShaderLocation(shader, "uGround");
        toSun = RL.GetShaderLocation(shader, "uToSun");
        sunGlow = RL.GetShaderLocation(shader, "uSunGlow");
        // Core GL draws only with a vertex array bound, even one without attributes.
        vao = Rlgl.LoadVertexArray();
    }

    public void Unload()
    {
        if (vao != 0)
            Rlgl.UnloadVertexArray(vao);
        vao = 0;
        if (shader.Id != 0)
            RL.UnloadShader(shader);
        shader = default;
    }

    /// <summary>Draws the sky where the depth buffer is still clear; leaves depth writes off and no program bound.</summary>
    public void Draw(SceneLighting sky, in Matrix4x4 viewProjection, Vector3 cameraPosition, Vector3 lightDirection)
    {
        if (!Matrix4x4.Invert(viewProjection, out var inverse))
            return;
        Rlgl.EnableShader(shader.Id);
        Rlgl.SetUniformMatrix(inverseViewProjection, Matrix4x4.Transpose(inverse));
        Vec3(eye, cameraPosition);
        Vec3(top, Rgb(sky.skyTopColor));
        Vec3(horizon, Rgb(sky.skyHorizonColor));
        Vec3(ground, Rgb(sky.skyGroundColor));
        Vec3(toSun, -lightDirection);
        Vec3(sunGlow, Rgb(sky.sunGlowColor));
        Rlgl.DisableDepthMask();
        // raylib's default depth test, stated since the triangle sits exactly on the cleared depth.
        Gl.DepthFunc(Gl.Lequal);
        Rlgl.DisableBackfaceCulling();
        Gl.BindVertexArray(vao);
        Gl.DrawArrays(Gl.Triangles, 0, 3);
        Gl.BindVertexArray(0);
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableShader();
    }

    private static Vector3 Rgb(Color c) => new(c.r, c.g, c.b);

    private static void Vec3(int loc, Vector3 v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);
}
