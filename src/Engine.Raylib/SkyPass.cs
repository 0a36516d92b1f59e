using System.Numerics;
using Raylib_cs;

namespace Engine.Raylib;

// The engine has its own Shader (a name the back end maps to a program); this file means raylib's.
using Shader = Raylib_cs.Shader;

/// <summary>
/// The lighting's gradient sky: a screen-covering grid at the far plane, drawn after the opaque surfaces with
/// depth testing so only the pixels nothing covers are filled. The colour follows the view ray's height (horizon
/// to zenith above, horizon to ground below) with a glow around the main light's source; it is worked out at the
/// grid's corners, since per pixel it cost software GL a tenth of the frame.
/// </summary>
internal sealed unsafe class SkyPass
{
    /// <summary>Cells of the grid the sky is drawn with: colours are worked out at its corners and blended between.</summary>
    public const int Columns = 6, Rows = 20;

    private const string Vertex = """
        #version 330
        uniform mat4 uInverseViewProjection;
        uniform vec3 uEye;
        uniform vec3 uTop;
        uniform vec3 uHorizon;
        uniform vec3 uGround;
        uniform vec3 uToSun;
        uniform vec3 uSunGlow;
        uniform ivec2 uCells;
        // The grid spans the screen from this height (in normalised device units) to its top.
        uniform float uBottom;
        out vec3 vColor;
        void main() {
            // Two triangles per cell, corners (0,0) (1,0) (0,1) and (1,0) (1,1) (0,1).
            int cell = gl_VertexID / 6;
            int corner = gl_VertexID % 6;
            ivec2 c = ivec2(cell % uCells.x, cell / uCells.x);
            c += ivec2(corner == 1 || corner == 3 || corner == 4 ? 1 : 0, corner == 2 || corner == 4 || corner == 5 ? 1 : 0);
            vec2 t = vec2(c) / vec2(uCells);
            vec2 p = vec2(t.x * 2.0 - 1.0, mix(uBottom, 1.0, t.y));
            vec4 far = uInverseViewProjection * vec4(p, 1.0, 1.0);
            vec3 d = normalize(far.xyz / far.w - uEye);
            vec3 sky = d.y >= 0.0
                ? mix(uHorizon, uTop, pow(smoothstep(0.0, 0.75, d.y), 0.7))
                : mix(uHorizon, uGround, smoothstep(0.0, 0.08, -d.y));
            float s = max(dot(d, uToSun), 0.0);
            vColor = sky + uSunGlow * (pow(s, 24.0) * 0.3 + pow(s, 4.0) * 0.08);
            gl_Position = vec4(p, 1.0, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec3 vColor;
        out vec4 fragColor;
        """ + Grade.Glsl + """
        void main() { fragColor = vec4(Graded(vColor), 1.0); }
        """;

    private Shader shader;
    private int inverseViewProjection, eye, top, horizon, ground, toSun, sunGlow, cells, bottom;
    private Grade.Locations grade;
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
        cells = RL.GetShaderLocation(shader, "uCells");
        bottom = RL.GetShaderLocation(shader, "uBottom");
        grade = Grade.Locate(shader);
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

    /// <summary>
    /// Draws the sky where the depth buffer is still clear, from a little below the horizon up (the land covers
    /// the rest, and the clear colour is the horizon's); leaves depth writes off and no program bound.
    /// </summary>
    public void Draw(SceneLighting sky, in Matrix4x4 viewProjection, in PassSetup pass, Vector3 lightDirection)
    {
        if (!Matrix4x4.Invert(viewProjection, out var inverse))
            return;
        var from = LowestHorizon(viewProjection, pass.eye, inverse) - HorizonMargin;
        if (from >= 1f)
            return;
        from = MathF.Max(from, -1f);
        Rlgl.EnableShader(shader.Id);
        Rlgl.SetUniformMatrix(inverseViewProjection, Matrix4x4.Transpose(inverse));
        Vec3(eye, pass.eye);
        var grid = stackalloc int[2] { Columns, Rows };
        Rlgl.SetUniform(cells, grid, (int)ShaderUniformDataType.IVec2, 1);
        Grade.Set(grade, pass.grade);
        Rlgl.SetUniform(bottom, &from, (int)ShaderUniformDataType.Float, 1);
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
        Gl.DrawArrays(Gl.Triangles, 0, 6 * Columns * Rows);
        Gl.BindVertexArray(0);
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableShader();
    }

    /// <summary>Screen height (normalised device units) the sky reaches below the horizon: where the land runs out.</summary>
    public const float HorizonMargin = 0.12f;

    /// <summary>
    /// The lowest point of the horizon on screen, in normalised device units (−1 bottom, 1 top; −1 when it cannot be
    /// found, so the sky covers the whole screen): horizontal view directions projected at infinity.
    /// </summary>
    public static float LowestHorizon(in Matrix4x4 viewProjection, Vector3 eye, in Matrix4x4 inverse)
    {
        // The view's forward, levelled: directions either side of it cover the screen's width.
        var centre = Vector4.Transform(new Vector4(0, 0, 1, 1), inverse);
        var forward = new Vector3(centre.X, centre.Y, centre.Z) / centre.W - eye;
        forward.Y = 0;
        if (forward.LengthSquared() < 1e-12f)
            return -1f;
        forward = Vector3.Normalize(forward);
        var right = new Vector3(forward.Z, 0, -forward.X);
        var lowest = 2f;
        for (var i = -8; i <= 8; i++)
        {
            var a = i * (MathF.PI / 2f) / 8f;
            var d = forward * MathF.Cos(a) + right * MathF.Sin(a);
            var clip = Vector4.Transform(new Vector4(d, 0), viewProjection);
            if (clip.W <= 1e-6f)
                continue;
            var x = clip.X / clip.W;
            if (x < -1.5f || x > 1.5f)
                continue;
            lowest = MathF.Min(lowest, clip.Y / clip.W);
        }
        return lowest > 1.5f ? -1f : lowest;
    }

    private static Vector3 Rgb(Color c) => new(c.r, c.g, c.b);

    private static void Vec3(int loc, Vector3 v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);
}
