using System.Numerics;
using Raylib_cs;

namespace Engine.Raylib;

// The engine has its own Shader (a name the back end maps to a program); this file means raylib's.
using Shader = Raylib_cs.Shader;

/// <summary>
/// A program of the 3D pass: base colour × main texture (tiled by the mesh's uvs or projected from world space)
/// × vertex colour, lit by one directional light (through its shadow map in the shadowed variants) plus
/// hemispheric ambient, plus emission, then distance fog; alpha passes through for fading bodies. Lines and
/// unlit materials draw with ambient 1 and no light. The plain variant drops the texture and vertex colour:
/// each varying costs software GL per fragment, and most surfaces need neither.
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
        out vec3 vNormal;
        out float vFog;
        #ifdef SHADOWS
        uniform mat4 uLightVP;
        uniform float uNormalOffset;
        out vec4 vLight;
        #endif
        #ifdef FULL
        // World units per texture repeat along the surface's main axes; 0 = the mesh's own uvs.
        uniform float uWorldUv;
        out vec2 vUv;
        out vec4 vColor;
        #endif
        void main() {
            // Normals go through the model matrix without its translation; non-uniform scale is rare here.
            vNormal = mat3(uModel) * aNormal;
            vec4 world = uModel * vec4(aPosition, 1.0);
            // Per-vertex fog: surfaces far enough to fog are finely tessellated or far from the fog's start.
            vFog = clamp((length(world.xyz - uCameraPos) - uFog.x) * uFog.y, 0.0, 1.0);
        #ifdef SHADOWS
            vLight = uLightVP * (world + vec4(normalize(vNormal) * uNormalOffset, 0.0));
        #endif
        #ifdef FULL
            vec2 uv = aUv;
            if (uWorldUv > 0.0) {
                // Box projection: each face takes the two world axes it spans, so patterns keep their size on any box.
                vec3 a = abs(vNormal);
                uv = (a.y >= a.x && a.y >= a.z ? world.xz : (a.x >= a.z ? world.zy : world.xy)) * uWorldUv;
            }
            vUv = uv * uTexST.xy + uTexST.zw;
            vColor = aColor;
        #endif
            gl_Position = uMvp * vec4(aPosition, 1.0);
        }
        """;

    private const string Fragment = """
        in vec3 vNormal;
        in float vFog;
        #ifdef FULL
        in vec2 vUv;
        in vec4 vColor;
        uniform sampler2D uTexture;
        #endif
        uniform vec4 uBaseColor;
        uniform vec4 uEmission;
        uniform vec3 uLightDir;
        uniform vec3 uLightColor;
        uniform vec3 uAmbient;
        uniform vec3 uFogColor;
        uniform float uHemisphere;
        out vec4 fragColor;
        #ifdef SHADOWS
        in vec4 vLight;
        uniform sampler2DShadow uShadowMap;
        uniform float uTexel;
        uniform float uShadowStrength;
        // The lit share around the point in the main light's depth map: four bilinear comparisons a texel apart
        // (a soft 4 x 4 texel edge; uTexel 0 gives one hard comparison).
        float Visibility() {
            vec3 p = vLight.xyz / vLight.w * 0.5 + 0.5;
            if (p.z >= 1.0 || p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0)
                return 1.0;
            float z = p.z - 0.0005;
            float lit = texture(uShadowMap, vec3(p.xy + vec2(-uTexel, -uTexel), z))
                + texture(uShadowMap, vec3(p.xy + vec2(uTexel, -uTexel), z))
                + texture(uShadowMap, vec3(p.xy + vec2(-uTexel, uTexel), z))
                + texture(uShadowMap, vec3(p.xy + vec2(uTexel, uTexel), z));
            return mix(1.0, lit * 0.25, uShadowStrength);
        }
        #endif
        void main() {
        #ifdef FULL
            vec4 albedo = texture(uTexture, vUv) * uBaseColor * vColor;
        #else
            vec4 albedo = uBaseColor;
        #endif
            vec3 n = normalize(vNormal);
            float diffuse = max(dot(n, -uLightDir), 0.0);
        #ifdef SHADOWS
            diffuse *= Visibility();
        #endif
            // Sky light from above, less of it bounced from below: shapes read even on their shaded sides.
            vec3 ambient = uAmbient * (1.0 + uHemisphere * n.y);
            // Unlit surfaces get ambient 1 and no light, so one formula serves both.
            vec3 rgb = albedo.rgb * (ambient + uLightColor * diffuse) + uEmission.rgb;
            fragColor = vec4(mix(rgb, uFogColor, vFog), albedo.a);
        }
        """;

    /// <summary>How much more ambient light faces turned up get than sideways ones (and down ones less).</summary>
    private const float Hemisphere = 0.25f;

    private readonly bool full;
    private readonly bool shadowed;
    private int lightVP, shadowMap, texel, shadowStrength, normalOffset;
    private Shader shader;
    private int mvp, model, texST, texture, baseColor, emission, lightDir, lightColor, ambient;
    private int cameraPos, fog, fogColor, worldUv, hemisphere;
    private Vector3 passLight, passAmbient;

    // Uniform values of the previous draw with this program; valid from its first draw in a pass.
    private bool valid;
    private Vector4 lastBase, lastEmission, lastTexST;
    private float lastWorldUv;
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
        texel = Location("uTexel");
        shadowStrength = Location("uShadowStrength");
        normalOffset = Location("uNormalOffset");
        cameraPos = Location("uCameraPos");
        fog = Location("uFog");
        fogColor = Location("uFogColor");
        worldUv = Location("uWorldUv");
        hemisphere = Location("uHemisphere");
    }

    public void Unload()
    {
        if (shader.Id != 0)
            RL.UnloadShader(shader);
        shader = default;
    }

    /// <summary>Sets the per-pass light and fog uniforms (leaves the program bound).</summary>
    public void Begin(in LightSetup light, Vector3 eye)
    {
        Rlgl.EnableShader(shader.Id);
        Vec3(lightDir, light.direction);
        passLight = light.color;
        passAmbient = light.ambient;
        Vec3(cameraPos, eye);
        var range = light.fogEnd - light.fogStart;
        var f = new Vector2(light.fogStart, light.fog && range > 0f ? 1f / range : 0f);
        Rlgl.SetUniform(fog, &f, (int)ShaderUniformDataType.Vec2, 1);
        Vec3(fogColor, light.fogColor);
        if (full)
        {
            var slot = 0;
            Rlgl.SetUniform(texture, &slot, (int)ShaderUniformDataType.Int, 1);
        }
        valid = false;
    }

    /// <summary>The shadow map of this pass (shadowed programs only); its texture is bound to slot 1 by the caller.</summary>
    public void SetShadow(in Matrix4x4 lightViewProjection, int mapSize, float strength, float offset, bool soft)
    {
        Rlgl.SetUniform(normalOffset, &offset, (int)ShaderUniformDataType.Float, 1);
        Rlgl.SetUniformMatrix(lightVP, Matrix4x4.Transpose(lightViewProjection));
        var slot = 1;
        Rlgl.SetUniform(shadowMap, &slot, (int)ShaderUniformDataType.Int, 1);
        var t = soft ? 1f / mapSize : 0f;
        Rlgl.SetUniform(texel, &t, (int)ShaderUniformDataType.Float, 1);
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
    public void SetMaterial(Vector4 baseRgba, Vector4 emissionRgba, Vector4 tilingOffset, float worldTiling, bool isLit)
    {
        if (!valid || baseRgba != lastBase)
            Vec4(baseColor, lastBase = baseRgba);
        if (!valid || emissionRgba != lastEmission)
            Vec4(emission, lastEmission = emissionRgba);
        if (full && (!valid || tilingOffset != lastTexST))
            Vec4(texST, lastTexST = tilingOffset);
        if (full && (!valid || worldTiling != lastWorldUv))
        {
            lastWorldUv = worldTiling;
            var perUnit = worldTiling > 0f ? 1f / worldTiling : 0f;
            Rlgl.SetUniform(worldUv, &perUnit, (int)ShaderUniformDataType.Float, 1);
        }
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
