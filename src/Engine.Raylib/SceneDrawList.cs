using System.Numerics;

namespace Engine.Raylib;

/// <summary>
/// Fills a camera's <see cref="DrawQueue"/> from the live renderers: one item per sub-mesh of a mesh
/// renderer with that sub-mesh's material, one item per line renderer's strip. Materials are resolved
/// to GPU ids and uniform values here, so the draw loop only sets uniforms.
/// </summary>
internal sealed class SceneDrawList
{
    private static readonly Vector4 White = Vector4.One;
    private readonly GpuMeshCache meshes;
    private readonly GpuTextureCache textures;
    private readonly LineStrips lines;

    public SceneDrawList(GpuMeshCache meshes, GpuTextureCache textures, LineStrips lines)
    {
        this.meshes = meshes;
        this.textures = textures;
        this.lines = lines;
    }

    /// <summary>The texture bound when a material has none (raylib's 1×1 white).</summary>
    public uint whiteTexture;

    private bool needBounds;

    /// <param name="needBounds">Record casters' world bounds (for fitting a shadow map).</param>
    public void Fill(Camera camera, DrawQueue queue, bool needBounds)
    {
        this.needBounds = needBounds;
        queue.Clear();
        var eye = camera.transform.position;
        var forward = camera.transform.forward;
        var mask = camera.cullingMask;
        var renderers = Renderer.liveRenderers;
        for (var r = 0; r < renderers.Count; r++)
        {
            var renderer = renderers[r];
            if ((mask & (1 << renderer.gameObject.layer)) == 0)
                continue;
            if (renderer is MeshRenderer mr)
                AddMesh(mr, eye, queue);
            else if (renderer is LineRenderer lr)
                AddLine(lr, eye, forward, camera.orthographic, queue);
        }
    }

    private void AddMesh(MeshRenderer renderer, Vector3 eye, DrawQueue queue)
    {
        var mesh = renderer.drawnMesh;
        if (mesh == null || mesh.vertexCount == 0 || mesh.subMeshCount == 0)
            return;
        var gpu = meshes.Get(mesh);
        var model = renderer.transform.localToWorldMatrix;
        ref var drawn = ref BackendAccess.DrawState(renderer);
        if (model == drawn.pose)
            drawn.stillDraws = Math.Min(drawn.stillDraws + 1, DrawBatcher.StillDraws);
        else
        {
            drawn.pose = model;
            drawn.stillDraws = 0;
        }
        var item = new DrawItem
        {
            mesh = gpu,
            model = model,
            still = drawn.stillDraws >= DrawBatcher.StillDraws,
            distance = Vector3.DistanceSquared(renderer.transform.position, eye),
            castShadows = renderer.castsShadows,
            bounds = needBounds && renderer.castsShadows ? renderer.bounds : default,
            shadowOnly = renderer.shadowCastingMode == ShadowCastingMode.ShadowsOnly,
            receiveShadows = renderer.receiveShadows,
        };
        for (var s = 0; s < gpu.SubMeshCount; s++)
        {
            item.subMesh = s;
            item.surface = Surface(renderer.GetMaterialForSubMesh(s));
            queue.Add(item);
        }
    }

    private void AddLine(LineRenderer renderer, Vector3 eye, Vector3 forward, bool orthographic, DrawQueue queue)
    {
        var strip = lines.Build(renderer, eye, forward, orthographic);
        if (strip == null)
            return;
        var item = new DrawItem
        {
            mesh = meshes.Get(strip),
            subMesh = 0,
            model = Matrix4x4.Identity,
            surface = Surface(renderer.sharedMaterial),
            distance = Vector3.DistanceSquared(renderer.bounds.center, eye),
        };
        // Strips face the camera and carry no normals: always unlit, seen from either side.
        item.surface.lit = false;
        item.surface.doubleSided = true;
        queue.Add(item);
    }

    private SurfaceParams Surface(Material? material)
    {
        if (material == null)
            return new SurfaceParams { baseColor = White, tilingOffset = new Vector4(1, 1, 0, 0), texture = whiteTexture, lit = true };
        // Shader names map to our programs: the disc particles, anything with "Unlit" in it, else the lit one.
        var s = new SurfaceParams
        {
            // Particle triangles turn towards the eye whatever their corner order.
            doubleSided = material.shader.name == DiscParticleShader.Name,
            baseColor = material.HasProperty(Material.BaseColorProperty) ? material.GetColor(Material.BaseColorProperty) : White,
            emission = material.GetColor(Material.EmissionColorProperty),
            tilingOffset = new Vector4(material.mainTextureScale, material.mainTextureOffset.X, material.mainTextureOffset.Y),
            lit = !material.shader.name.Contains("Unlit", StringComparison.Ordinal),
            particles = material.shader.name == DiscParticleShader.Name,
            transparent = material.isTransparent,
        };
        var tex = material.mainTexture;
        var id = tex == null ? 0 : textures.Get(tex);
        s.texture = id == 0 ? whiteTexture : id;
        return s;
    }
}
