using System.Numerics;
using Raylib_cs;

namespace Engine.Raylib;

// The engine has its own Shader (a name the back end maps to a program); this file means raylib's.
using Shader = Raylib_cs.Shader;

/// <summary>
/// The main light's shadow map for one camera pass: the depth of the shadow casters seen along the light,
/// through an orthographic view around the part of the camera's view within the pipeline's shadow distance.
/// One cascade whatever the pipeline asks for. The lit programs compare against it with the hardware's filtered
/// depth comparison; soft shadows use bigger texels, so their edges are wider.
/// </summary>
internal sealed unsafe class ShadowMap
{
    private const string Vertex = """
        #version 330
        layout(location = 0) in vec3 aPosition;
        uniform mat4 uMvp;
        void main() { gl_Position = uMvp * vec4(aPosition, 1.0); }
        """;

    private const string Fragment = """
        #version 330
        void main() { }
        """;

    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>World units the radius of the map's coverage is rounded up to.</summary>
    private const float RadiusStep = 2f;

    /// <summary>Shadow map texels per world unit wanted for hard shadows (2 cm texels).</summary>
    public const float TexelsPerUnit = 50f;

    private Shader shader;
    private int mvp;
    private uint fbo, depth;
    private int size;
    private readonly Vector3[] corners = new Vector3[8];

    /// <summary>World distance receivers move along their normals before the lookup.</summary>
    public float NormalOffset { get; private set; }

    private float radius;

    /// <summary>World to the shadow map's clip space of the last <see cref="Render"/>.</summary>
    public Matrix4x4 LightViewProjection { get; private set; }

    public uint Texture => depth;

    public int Size => size;

    public void Load()
    {
        shader = RL.LoadShaderFromMemory(Vertex, Fragment);
        if (!RL.IsShaderValid(shader))
            throw new InvalidOperationException("The shadow depth shader did not compile (see the raylib log)");
        mvp = RL.GetShaderLocation(shader, "uMvp");
    }

    public void Unload()
    {
        Free();
        if (shader.Id != 0)
            RL.UnloadShader(shader);
        shader = default;
    }

    /// <summary>
    /// Draws the casters of <paramref name="queue"/> into the map for <paramref name="camera"/>'s view up to
    /// <paramref name="distance"/>; false (nothing drawn) when the pass has no casters or the map cannot be made.
    /// Rebinds the framebuffer that was bound before.
    /// </summary>
    public bool Render(Camera camera, Vector3 lightDirection, float distance, int resolution, bool soft, DrawQueue queue)
    {
        // A pass without casters (a capture's blur camera draws nothing) would only re-make the map at its own size.
        if (!TryCasterBounds(queue.Opaque, out var casters))
            return false;
        // Making the map unbinds the framebuffer: remember the camera's target (a texture camera's) first.
        var previous = Gl.CurrentFramebuffer();
        var centre = Cover(camera, distance, casters);
        if (!Ensure(MapSize(radius, resolution, soft)))
        {
            Rebind(previous);
            return false;
        }
        LightViewProjection = LightMatrix(centre, lightDirection, distance);
        // Receivers look up the map a texel and a half out along their normals, which keeps lit faces clear of
        // their own depth at grazing light.
        NormalOffset = 1.5f * 2f * radius / size;
        Rlgl.EnableFramebuffer(fbo);
        Rlgl.Viewport(0, 0, size, size);
        Gl.ClearDepth();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        // Both faces write depth: thin and open meshes cast too.
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableShader(shader.Id);
        var items = queue.Opaque;
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (!item.castShadows || item.surface.particles || item.mesh.Topology(item.subMesh) != MeshTopology.Triangles)
                continue;
            Rlgl.SetUniformMatrix(mvp, Matrix4x4.Transpose(item.model * LightViewProjection));
            item.mesh.Draw(item.subMesh);
        }
        Rlgl.DisableShader();
        Gl.BindVertexArray(0);
        Rlgl.EnableBackfaceCulling();
        Rebind(previous);
        return true;
    }

    private static void Rebind(int framebuffer)
    {
        if (framebuffer == 0)
            Rlgl.DisableFramebuffer();
        else
            Rlgl.EnableFramebuffer((uint)framebuffer);
    }

    /// <summary>
    /// The side of the map: enough texels for <see cref="TexelsPerUnit"/> across the covered sphere (half as many
    /// for soft shadows, whose edges are then a filtered texel wide), at most the pipeline's resolution. Fitted
    /// around an arena's casters that is a small share of the tier's texels, and a smaller map is much cheaper to
    /// draw and to sample on software GL.
    /// </summary>
    public static int MapSize(float coveredRadius, int resolution, bool soft)
    {
        var wanted = (int)MathF.Min(2f * coveredRadius * TexelsPerUnit * (soft ? 0.5f : 1f), 4096f);
        var size = 256;
        while (size < wanted)
            size *= 2;
        return Math.Min(size, Math.Clamp(resolution, 256, 4096));
    }

    // The sphere the map covers: around the camera's view slice [near, distance], or around the casters when
    // they fit in a smaller one. Sets radius; returns the centre.
    private Vector3 Cover(Camera camera, float distance, Bounds casters)
    {
        var near = camera.nearClipPlane;
        var far = Math.Clamp(distance, near + 0.01f, camera.farClipPlane);
        for (var i = 0; i < 8; i++)
            corners[i] = camera.ViewportToWorldPoint(new Vector3(i & 1, (i >> 1) & 1, i < 4 ? near : far));
        var centre = Vector3.Zero;
        for (var i = 0; i < 8; i++)
            centre += corners[i] / 8f;
        radius = 0f;
        for (var i = 0; i < 8; i++)
            radius = MathF.Max(radius, Vector3.Distance(centre, corners[i]));
        // Shadows fall only near casters: when all of them fit in a smaller sphere, the map covers just that.
        // Its radius moves in whole steps, so that texels keep their size (and edges stay put) while casters move.
        if (casters.size != Vector3.Zero)
        {
            var castersRadius = MathF.Ceiling(casters.extents.Length() / RadiusStep) * RadiusStep;
            if (castersRadius < radius)
            {
                centre = casters.center;
                radius = castersRadius;
            }
        }
        return centre;
    }

    // An orthographic light view around the covered sphere.
    private Matrix4x4 LightMatrix(Vector3 centre, Vector3 lightDirection, float distance)
    {
        // Snap the centre to whole texels along the light so the shadow edges do not crawl as the camera moves.
        var rotation = MathEx.LookRotation(lightDirection, MathF.Abs(lightDirection.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        var texel = 2f * radius / size;
        var local = Vector3.Transform(centre, Quaternion.Inverse(rotation));
        local = new Vector3(MathF.Floor(local.X / texel) * texel, MathF.Floor(local.Y / texel) * texel, local.Z);
        centre = Vector3.Transform(local, rotation);
        // Casters up to a shadow distance behind the slice still throw their shadows into it.
        var back = radius + distance;
        var eye = centre - lightDirection * back;
        var pose = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(eye);
        Matrix4x4.Invert(pose, out var toLight);
        var depthRange = back + radius;
        var projection = new Matrix4x4(
            1f / radius, 0, 0, 0,
            0, 1f / radius, 0, 0,
            0, 0, -2f / depthRange, 0,
            0, 0, -1f, 1);
        return toLight * MirrorZ * projection;
    }

    /// <summary>The bounds around the shadow casters of <paramref name="items"/>; false when there are none.</summary>
    private static bool TryCasterBounds(List<DrawItem> items, out Bounds bounds)
    {
        var any = false;
        bounds = default;
        for (var i = 0; i < items.Count; i++)
        {
            if (!items[i].castShadows)
                continue;
            if (!any)
                bounds = items[i].bounds;
            else
                bounds.Encapsulate(items[i].bounds);
            any = true;
        }
        return any;
    }

    private bool Ensure(int resolution)
    {
        if (fbo != 0 && size == resolution)
            return true;
        Free();
        fbo = Rlgl.LoadFramebuffer();
        depth = Rlgl.LoadTextureDepth(resolution, resolution, false);
        Gl.MakeShadowSampler(depth);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(fbo))
        {
            Log.Error("The shadow map framebuffer is incomplete; shadows are off");
            Free();
            return false;
        }
        Rlgl.DisableFramebuffer();
        size = resolution;
        return true;
    }

    private void Free()
    {
        if (fbo != 0)
            Rlgl.UnloadFramebuffer(fbo);
        if (depth != 0)
            Rlgl.UnloadTexture(depth);
        fbo = depth = 0;
        size = 0;
    }
}
