using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Starlash.Bench;

/// <summary>
/// The reference frame drawn with raylib alone: the same meshes through DrawMesh with a minimal lit
/// shader, and the same text, so the difference to <see cref="RenderBenchmarks.OurBackEnd"/> is what our back end adds.
/// </summary>
internal sealed unsafe class RenderRaw : IDisposable
{
    private const string Vs = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        out vec3 n;
        void main() { n = mat3(matModel) * vertexNormal; gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    private const string Fs = """
        #version 330
        in vec3 n;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        out vec4 o;
        void main() { float d = max(dot(normalize(n), -lightDir), 0.0); o = vec4(colDiffuse.rgb * (0.25 + d), colDiffuse.a); }
        """;

    private readonly Raylib_cs.Mesh mesh;
    private readonly Material material;
    private readonly Shader shader;
    private readonly Font font;
    private readonly Matrix4x4[] transforms;
    private readonly Raylib_cs.Color[] colors;

    public RenderRaw(Engine.Mesh source, Matrix4x4[] worlds, Vector4[] tints, Font font)
    {
        this.font = font;
        mesh = new Raylib_cs.Mesh(source.vertexCount, source.GetIndexCount(0) / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocIndices();
        var v = mesh.VerticesAs<Vector3>();
        var nm = mesh.NormalsAs<Vector3>();
        for (var i = 0; i < source.vertexCount; i++)
        {
            v[i] = source.Vertices[i];
            nm[i] = source.Normals[i];
        }
        var ix = mesh.IndicesAs<ushort>();
        var list = source.GetIndexList(0);
        for (var i = 0; i < list.Count; i++)
            ix[i] = (ushort)list[i];
        RL.UploadMesh(ref mesh, false);
        shader = RL.LoadShaderFromMemory(Vs, Fs);
        // The benchmark's light travels along (0.3, -1, 0.5) in our world: z mirrored here.
        var dir = Vector3.Normalize(new Vector3(0.3f, -1f, -0.5f));
        RL.SetShaderValue(shader, RL.GetShaderLocation(shader, "lightDir"), dir, ShaderUniformDataType.Vec3);
        material = RL.LoadMaterialDefault();
        material.Shader = shader;
        // raylib wants column-vector matrices: the transpose of System.Numerics'.
        transforms = new Matrix4x4[worlds.Length];
        colors = new Raylib_cs.Color[worlds.Length];
        for (var i = 0; i < worlds.Length; i++)
        {
            transforms[i] = Matrix4x4.Transpose(worlds[i] * Matrix4x4.CreateScale(1, 1, -1));
            colors[i] = new Raylib_cs.Color((byte)(tints[i].X * 255), (byte)(tints[i].Y * 255), (byte)(tints[i].Z * 255), (byte)255);
        }
    }

    /// <param name="beforePresent">Runs after drawing and before the frame is shown (a screenshot).</param>
    public void DrawFrame(Camera3D camera, string[] lines, Action? beforePresent = null)
    {
        RL.BeginDrawing();
        RL.ClearBackground(new Raylib_cs.Color(20, 20, 30, 255));
        RL.BeginMode3D(camera);
        // The mirrored meshes appear clockwise on screen like ours do; cull as our back end does.
        Rlgl.SetCullFace(0);
        for (var i = 0; i < transforms.Length; i++)
        {
            material.Maps[(int)MaterialMapIndex.Albedo].Color = colors[i];
            RL.DrawMesh(mesh, material, transforms[i]);
        }
        Rlgl.SetCullFace(1);
        RL.EndMode3D();
        for (var i = 0; i < lines.Length; i++)
            RL.DrawTextEx(font, lines[i], new Vector2(20, 20 + i * 40), 32, 1, Raylib_cs.Color.White);
        beforePresent?.Invoke();
        RL.EndDrawing();
    }

    public void Dispose()
    {
        RL.UnloadShader(shader);
        RL.UnloadMesh(mesh);
    }
}
