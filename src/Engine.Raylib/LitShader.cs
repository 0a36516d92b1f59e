using System.Numerics;
using Raylib_cs;

namespace Engine.Raylib;

// The engine has its own Shader (a name the back end maps to a program); this file means raylib's.
using Shader = Raylib_cs.Shader;

/// <summary>
/// A program of the 3D pass: base colour × main texture (tiled)
/// × vertex colour, lit per vertex by one directional light (through its shadow map, per pixel, in the shadowed
/// variants) plus hemispheric ambient, plus emission, then distance fog and the colour grade; alpha passes through
/// for fading bodies. Lines and unlit materials draw with ambient 1 and no light. The plain variant drops the
/// texture and vertex colour: each varying costs software GL per fragment.
/// </summary>
internal sealed unsafe class LitShader
{
    private const string Vertex = """
        layout(location = 0) in vec3 aPosition;
        layout(location = 1) in vec3 aNormal;
        layout(location = 2) in vec2 aUv;
        layout(location = 3) in vec4 aColor;
        uniform mat4 uMvp;
        uniform mat4 uModel;
        uniform vec4 uTexST;
        uniform vec3 uCameraPos;
        // x: distance where the fog starts, y: 1 / its depth (0 = no fog).
        uniform vec2 uFog;
        uniform vec3 uFogColor;
        uniform vec3 uLightDir;
        uniform vec3 uLightColor;
        uniform vec3 uAmbient;
        uniform float uHemisphere;
        uniform vec4 uBaseColor;
        uniform vec4 uEmission;
        // Everything but the texture and the shadow is worked out per vertex (the surfaces are flat-shaded, so
        // light is the same over a face) and folded into a multiplier and an addend: software GL pays for every
        // varying and every operation left per pixel.
        out vec3 vMultiply;
        out vec3 vAdd;
        out float vAlpha;
        #ifdef SHADOWS
        uniform mat4 uLightVP;
        uniform float uNormalOffset;
        out vec3 vSun;
        out vec4 vLight;
        #endif
        #ifdef FULL
        out vec2 vUv;
        #endif
        void main() {
            // Normals go through the model matrix without its translation; non-uniform scale is rare here.
            vec3 n = normalize(mat3(uModel) * aNormal);
            vec4 world = uModel * vec4(aPosition, 1.0);
            float fog = clamp((length(world.xyz - uCameraPos) - uFog.x) * uFog.y, 0.0, 1.0);
        #ifdef FULL
            vec4 tint = uBaseColor * aColor;
        #else
            vec4 tint = uBaseColor;
        #endif
            // Sky light from above, less of it bounced from below: shapes read even on their shaded sides.
            vec3 ambient = uAmbient * (1.0 + uHemisphere * n.y);
            vec3 sun = uLightColor * max(dot(n, -uLightDir), 0.0);
            vec3 keep = tint.rgb * (1.0 - fog);
        #ifdef SHADOWS
            vMultiply = keep * ambient;
            vSun = keep * sun;
            vLight = uLightVP * (world + vec4(n * uNormalOffset, 0.0));
        #else
            vMultiply = keep * (ambient + sun);
        #endif
            vAdd = uEmission.rgb * (1.0 - fog) + uFogColor * fog;
            vAlpha = tint.a;
        #ifdef FULL
            vUv = aUv * uTexST.xy + uTexST.zw;
        #endif
            gl_Position = uMvp * vec4(aPosition, 1.0);
        }
        """;

    private const string Fragment = """
        in vec3 vMultiply;
        in vec3 vAdd;
        in float vAlpha;
        #ifdef FULL
        in vec2 vUv;
        uniform sampler2D uTexture;
        #endif
        out vec4 fragColor;
        #ifdef SHADOWS
        in vec3 vSun;
        in vec4 vLight;
        uniform sampler2DShadow uShadowMap;
        uniform float uShadowStrength;
        // The lit share at the point in the main light's depth map: one comparison that the hardware filters
        // over the four nearest texels, so edges are a texel soft (the map's texel size sets the softness).
        float Visibility() {
            vec3 p = vLight.xyz / vLight.w * 0.5 + 0.5;
            if (p.z >= 1.0 || p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0)
                return 1.0;
            return mix(1.0, texture(uShadowMap, vec3(p.xy, p.z - 0.0005)), uShadowStrength);
        }
        #endif
        """ + Grade.Glsl + """
        void main() {
        #ifdef SHADOWS
            vec3 multiply = vMultiply + vSun * Visibility();
        #else
            vec3 multiply = vMultiply;
        #endif
        #ifdef FULL
            vec4 texel = texture(uTexture, vUv);
            fragColor = vec4(Graded(texel.rgb * multiply + vAdd), texel.a * vAlpha);
        #else
            fragColor = vec4(Graded(multiply + vAdd), vAlpha);
        #endif
        }
        """;

    /// <summary>How much more ambient light faces turned up get than sideways ones (and down ones less).</summary>
    private const float Hemisphere = 0.25f;

    private readonly bool full;
    private readonly bool shadowed;
    private int lightVP, shadowMap, shadowStrength, normalOffset;
    private Shader shader;
    private int mvp, model, texST, texture, baseColor, emission, lightDir, lightColor, ambient;
    private int cameraPos, fog, fogColor, hemisphere;
    private Grade.Locations grade;
    private Vector3 passLight, passAmbient;

    // Uniform values of the previous draw with this program; valid from its first draw in a pass.
    private bool valid;
    private Vector4 lastBase, lastEmission, lastTexST;
    private bool lastLit;

    /// <param name="full">With main texture and vertex colour.</param>
    /// <param name="shadowed">Darkened where the main light's shadow map says the light is blocked.</param>
    public LitShader(bool full, bool shadowed = false)
    {
        this.full = full;
        this.shadowed = shadowed;
    }

    public uint Id => shader.Id;

    public void Load()
    {
        var header = "#version 330\n" + (full ? "#define FULL\n" : "") + (shadowed ? "#define SHADOWS\n" : "");
        shader = RL.LoadShaderFromMemory(header + Vertex, header + Fragment);
        if (!RL.IsShaderValid(shader))
            throw new InvalidOperationException("The lit shader did not compile (see the raylib log)");
        mvp = Location("uMvp");
        model = Location("uModel");
        texST = Location("uTexST");
        texture = Location("uTexture");
        baseColor = Location("uBaseColor");
        emission = Location("uEmission");
        lightDir = Location("uLightDir");
        lightColor = Location("uLightColor");
        ambient = Location("uAmbient");
        lightVP = Location("uLightVP");
        shadowMap = Location("uShadowMap");
        shadowStrength = Location("uShadowStrength");
        normalOffset = Location("uNormalOffset");
        cameraPos = Location("uCameraPos");
        fog = Location("uFog");
        fogColor = Location("uFogColor");
        hemisphere = Location("uHemisphere");
        grade = Grade.Locate(shader);
    }

    public void Unload()
    {
        if (shader.Id != 0)
            RL.UnloadShader(shader);
        shader = default;
    }

    /// <summary>Sets the per-pass light and fog uniforms (leaves the program bound).</summary>
    public void Begin(in LightSetup light, in PassSetup pass)
    {
        Rlgl.EnableShader(shader.Id);
        Vec3(lightDir, light.direction);
        passLight = light.color;
        passAmbient = light.ambient;
        Vec3(cameraPos, pass.eye);
        var range = light.fogEnd - light.fogStart;
        var f = new Vector2(light.fogStart, light.fog && range > 0f ? 1f / range : 0f);
        Rlgl.SetUniform(fog, &f, (int)ShaderUniformDataType.Vec2, 1);
        Vec3(fogColor, light.fogColor);
        Grade.Set(grade, pass.grade);
        if (full)
        {
            var slot = 0;
            Rlgl.SetUniform(texture, &slot, (int)ShaderUniformDataType.Int, 1);
        }
        valid = false;
    }

    /// <summary>The shadow map of this pass (shadowed programs only); its texture is bound to slot 1 by the caller.</summary>
    public void SetShadow(in Matrix4x4 lightViewProjection, float strength, float offset)
    {
        Rlgl.SetUniform(normalOffset, &offset, (int)ShaderUniformDataType.Float, 1);
        Rlgl.SetUniformMatrix(lightVP, Matrix4x4.Transpose(lightViewProjection));
        var slot = 1;
        Rlgl.SetUniform(shadowMap, &slot, (int)ShaderUniformDataType.Int, 1);
        Rlgl.SetUniform(shadowStrength, &strength, (int)ShaderUniformDataType.Float, 1);
    }

    /// <summary>Makes this the bound program for the following draws.</summary>
    public void Use() => Rlgl.EnableShader(shader.Id);

    public void SetObject(in Matrix4x4 modelToWorld, in Matrix4x4 viewProjection)
    {
        // Numerics matrices are row-vector; raylib's upload transposes them into GL's column order.
        Rlgl.SetUniformMatrix(mvp, Matrix4x4.Transpose(modelToWorld * viewProjection));
        Rlgl.SetUniformMatrix(model, Matrix4x4.Transpose(modelToWorld));
    }

    /// <summary>Sets the surface uniforms, skipping those that equal the previous draw's (most draws share materials).</summary>
    public void SetMaterial(Vector4 baseRgba, Vector4 emissionRgba, Vector4 tilingOffset, bool isLit)
    {
        if (!valid || baseRgba != lastBase)
            Vec4(baseColor, lastBase = baseRgba);
        if (!valid || emissionRgba != lastEmission)
            Vec4(emission, lastEmission = emissionRgba);
        if (full && (!valid || tilingOffset != lastTexST))
            Vec4(texST, lastTexST = tilingOffset);
        if (!valid || isLit != lastLit)
        {
            lastLit = isLit;
            Vec3(ambient, isLit ? passAmbient : Vector3.One);
            Vec3(lightColor, isLit ? passLight : Vector3.Zero);
            var h = isLit ? Hemisphere : 0f;
            Rlgl.SetUniform(hemisphere, &h, (int)ShaderUniformDataType.Float, 1);
        }
        valid = true;
    }

    private int Location(string name) => RL.GetShaderLocation(shader, name);

    private static void Vec3(int loc, Vector3 v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);

    private static void Vec4(int loc, Vector4 v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1);
}
