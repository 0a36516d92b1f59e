using System.Numerics;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>Where and how one camera pass draws.</summary>
internal struct PassSetup
{
    public Matrix4x4 view;
    public Matrix4x4 projection;
    /// <summary>Viewport in pixels of the current target, origin bottom-left (GL's).</summary>
    public int x, y, width, height;
    public Vector3 eye;
    /// <summary>Draw the scene's sky behind everything (the camera clears to the sky).</summary>
    public bool sky;
    /// <summary>The colour grade of the picture (the window's cameras only).</summary>
    public GradeSetup grade;
    public bool clearColor;
    public bool clearDepth;
    public Vector4 background;
}

/// <summary>The scene-wide light of a pass.</summary>
internal struct LightSetup
{
    /// <summary>Direction the light travels, world space, unit length.</summary>
    public Vector3 direction;
    public Vector3 color;
    public Vector3 ambient;
    /// <summary>The light casts shadows with this strength (0 = none).</summary>
    public float shadowStrength;
    /// <summary>Filtered (soft) shadow edges rather than hard ones.</summary>
    public bool softShadows;
    public bool fog;
    public Vector3 fogColor;
    public float fogStart, fogEnd;
    /// <summary>The scene's sky, drawn where cameras clear to it; none = their background colour.</summary>
    public SceneLighting? sky;
}

/// <summary>The shadow map a pass samples, when the main light casts shadows.</summary>
internal struct ShadowSetup
{
    public bool active;
    public Matrix4x4 lightViewProjection;
    public uint texture;
    public int size;
    public float strength;
    public float normalOffset;
}

/// <summary>
/// Draws a <see cref="DrawQueue"/> with raw GL draws through our programs: lit (plain or with texture and
/// vertex colour, each with or without the main light's shadow map) and disc particles, with the sky after the
/// opaque items and before the blended ones. Brackets the 3D work so raylib's own 2D batch state (culling,
/// depth, viewport, textures) is restored afterwards.
/// </summary>
internal sealed class Renderer3D
{
    private readonly LitShader plain = new(false);
    private readonly LitShader full = new(true);
    private readonly LitShader plainShadowed = new(false, true);
    private readonly LitShader fullShadowed = new(true, true);
    private bool shadowsOn;
    private readonly DiscParticleShader particles = new();
    private readonly SkyPass skyPass = new();
    private uint bound;
    private uint boundTexture;

    /// <summary>Programs of <see cref="warmPrograms"/>: lit plain and textured, the same shadowed, then particles and sky.</summary>
    internal const int LitPrograms = 0b11, ShadowedPrograms = 0b1100, EffectPrograms = 0b110000;

    private const int SkyProgram = 0b100000;

    /// <summary>
    /// When not 0, the pass draws only the first item of each kind (program, culling, lines or triangles, opaque or
    /// blended) whose program is among these: it only has software GL build the code of those programs for a new
    /// target, as the anti-aliasing warm-up does.
    /// </summary>
    internal int warmPrograms;

    private long kindsDrawn;
    private uint whiteTexture;

    public void Load()
    {
        plain.Load();
        full.Load();
        plainShadowed.Load();
        fullShadowed.Load();
        particles.Load();
        skyPass.Load();
        whiteTexture = Rlgl.GetTextureIdDefault();
    }

    public void Unload()
    {
        plain.Unload();
        full.Unload();
        plainShadowed.Unload();
        fullShadowed.Unload();
        particles.Unload();
        skyPass.Unload();
    }

    public void Render(in PassSetup pass, in LightSetup light, in ShadowSetup shadow, DrawQueue queue, int targetWidth, int targetHeight)
    {
        // Flush whatever 2D raylib batched so far before touching GL state ourselves.
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(pass.x, pass.y, pass.width, pass.height);
        // A clear of the whole target is much cheaper on software GL than a scissored one.
        var partial = pass.x > 0 || pass.y > 0 || pass.width < targetWidth || pass.height < targetHeight;
        if (partial)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(pass.x, pass.y, pass.width, pass.height);
        }
        if (pass.clearColor)
            Gl.ClearColorAndDepth(pass.background.X, pass.background.Y, pass.background.Z, pass.background.W);
        else if (pass.clearDepth)
            Gl.ClearDepth();
        if (partial)
            Rlgl.DisableScissorTest();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        // The view mirrors z, so the engine's clockwise front faces arrive counter-clockwise-culled: cull GL's front.
        Rlgl.SetCullFace(0);
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        // Uploads bind vertex arrays behind our back; start the pass from a known binding.
        Gl.BindVertexArray(0);
        SetMissingAttributeDefaults();
        var viewProjection = pass.view * pass.projection;
        plain.Begin(light, pass);
        full.Begin(light, pass);
        particles.Begin(pass.view, pass.projection, pass.grade);
        shadowsOn = shadow.active;
        if (shadowsOn)
        {
            plainShadowed.Begin(light, pass);
            plainShadowed.SetShadow(shadow.lightViewProjection, shadow.strength, shadow.normalOffset);
            fullShadowed.Begin(light, pass);
            fullShadowed.SetShadow(shadow.lightViewProjection, shadow.strength, shadow.normalOffset);
            Rlgl.ActiveTextureSlot(1);
            Rlgl.EnableTexture(shadow.texture);
        }
        bound = particles.Id;
        Rlgl.ActiveTextureSlot(0);
        boundTexture = uint.MaxValue;
        queue.Sort();
        kindsDrawn = 0;
        // Opaque surfaces replace what is behind them: blending would read every pixel back for nothing.
        Rlgl.DisableColorBlend();
        DrawList(queue.Opaque, viewProjection, false);
        Rlgl.DisableDepthMask();
        if (pass.sky && light.sky != null && (warmPrograms == 0 || (warmPrograms & SkyProgram) != 0))
        {
            skyPass.Draw(light.sky, viewProjection, pass, light.direction);
            bound = 0;
        }
        Rlgl.EnableColorBlend();
        DrawList(queue.Transparent, viewProjection, true);
        Rlgl.EnableDepthMask();
        if (shadowsOn)
        {
            Rlgl.ActiveTextureSlot(1);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Gl.BindVertexArray(0);
        Rlgl.SetCullFace(1);
        Rlgl.DisableDepthTest();
        Rlgl.Viewport(0, 0, targetWidth, targetHeight);
    }

    /// <summary>Marks the item's kind as drawn in this pass; true when it was not yet and its program is to be warmed.</summary>
    private bool FirstOfKind(in DrawItem item, int program, bool culling, bool blended)
    {
        if ((warmPrograms & (1 << program)) == 0)
            return false;
        var lines = item.mesh.Topology(item.subMesh) == MeshTopology.Lines;
        var bit = 1L << (program * 8 + (culling ? 4 : 0) + (lines ? 2 : 0) + (blended ? 1 : 0));
        if ((kindsDrawn & bit) != 0)
            return false;
        kindsDrawn |= bit;
        return true;
    }

    /// <summary>
    /// The program that draws the item, as a bit of <see cref="warmPrograms"/>: 0 lit plain, 1 lit with texture or vertex
    /// colours (the plain one serves surfaces without a texture on meshes without colours), +2 shadowed; 4 particles.
    /// </summary>
    private int ProgramOf(in DrawItem item) => item.surface.particles ? ParticleProgram
        : (item.surface.texture != whiteTexture || item.mesh.HasColors ? WideProgram : 0) + (shadowsOn && item.receiveShadows ? ShadowedProgram : 0);

    private const int WideProgram = 1, ShadowedProgram = 2, ParticleProgram = 4;

    // Custom layouts may leave out normals or colours; their shader inputs then read these constants.
    private static unsafe void SetMissingAttributeDefaults()
    {
        var up = new Vector3(0, 1, 0);
        var white = Vector4.One;
        Rlgl.SetVertexAttributeDefault(1, &up, (int)ShaderAttributeDataType.Vec3, 1);
        Rlgl.SetVertexAttributeDefault(3, &white, (int)ShaderAttributeDataType.Vec4, 1);
    }

    private void DrawList(List<DrawItem> items, in Matrix4x4 viewProjection, bool blended)
    {
        var culling = true;
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.surface.doubleSided == culling)
            {
                culling = !culling;
                if (culling)
                    Rlgl.EnableBackfaceCulling();
                else
                    Rlgl.DisableBackfaceCulling();
            }
            if (item.shadowOnly)
                continue;
            var program = ProgramOf(item);
            if (warmPrograms != 0 && !FirstOfKind(item, program, culling, blended))
                continue;
            if (program == ParticleProgram)
            {
                if (bound != particles.Id)
                {
                    particles.Use();
                    bound = particles.Id;
                }
                particles.SetColor(item.surface.baseColor);
                // Sparks glow: their light adds to what is behind them.
                Gl.BlendAdditive(true);
                item.mesh.Draw(item.subMesh);
                Gl.BlendAdditive(false);
                continue;
            }
            var textured = item.surface.texture != whiteTexture;
            var wide = (program & WideProgram) != 0;
            var shader = (program & ShadowedProgram) != 0 ? (wide ? fullShadowed : plainShadowed) : wide ? full : plain;
            if (shader.Id != bound)
            {
                shader.Use();
                bound = shader.Id;
            }
            if (textured && item.surface.texture != boundTexture)
            {
                Rlgl.EnableTexture(item.surface.texture);
                boundTexture = item.surface.texture;
            }
            else if (!textured && wide && boundTexture != whiteTexture)
            {
                Rlgl.EnableTexture(whiteTexture);
                boundTexture = whiteTexture;
            }
            shader.SetObject(item.model, viewProjection);
            shader.SetMaterial(item.surface.baseColor, item.surface.emission, item.surface.tilingOffset,
                item.surface.lit && item.mesh.Topology(item.subMesh) == MeshTopology.Triangles);
            item.mesh.Draw(item.subMesh);
        }
        if (!culling)
            Rlgl.EnableBackfaceCulling();
    }
}
