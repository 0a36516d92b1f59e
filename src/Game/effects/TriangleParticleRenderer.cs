using System.Numerics;
using System.Runtime.InteropServices;
using Engine;

namespace Vornak;

/// <summary>
/// Draws many small disc particles as one dynamic mesh in which every particle is a triangle. All three
/// vertices carry the particle's world position, radius and colour; a corner marker in the normal tells the
/// vertex program which corner it is, so it can spread the triangle around the particle on screen. The
/// object follows the camera and the mesh bounds are the camera's view box, so the mesh is never culled while
/// particles are in view.
/// </summary>
public class TriangleParticleRenderer : Component
{
    /// <summary>One vertex of the particle mesh, in the layout the mesh declares (24 bytes).</summary>
    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    public struct Vertex
    {
        public Vector3 position;
        public float radius;
        public byte normalX, normalY, normalZ, normalW;
        public byte colorR, colorG, colorB, colorA;
    }

    /// <summary>Material parameter: pixels per world unit at distance 1.</summary>
    public const string ScaleFactorProperty = "_ScaleFactor";

    /// <summary>16-bit indices address at most this many particles.</summary>
    public const int MaxParticles = 65536 / 3;

    /// <summary>Shader name of the back end's screen-expanded disc program.</summary>
    public const string DiscShaderName = "Particles/Disc";

    private static readonly VertexAttributeDescriptor[] Layout =
    {
        new(VertexAttribute.Position, VertexAttributeFormat.Float32, 4),
        new(VertexAttribute.Normal, VertexAttributeFormat.UNorm8, 4),
        new(VertexAttribute.Color, VertexAttributeFormat.UNorm8, 4),
    };

    private const MeshUpdateFlags FastUpdate =
        MeshUpdateFlags.DontValidateIndices | MeshUpdateFlags.DontNotifyMeshUsers | MeshUpdateFlags.DontRecalculateBounds;

    /// <summary>The camera the particles are seen through.</summary>
    public Camera? camera;

    public MeshRenderer? renderer;

    public MeshFilter? meshFilter;

    private Mesh? mesh;
    private Vertex[] vertices = Array.Empty<Vertex>();
    private ushort[] indices = Array.Empty<ushort>();
    private Material? material;
    private ProfileSampler? sampler;

    public Camera? Camera => camera;

    /// <summary>Whether the renderer draws.</summary>
    public bool Visible => renderer != null && renderer.enabled;

    /// <summary>The mesh (after the first start with particles).</summary>
    public Mesh? Mesh => mesh;

    /// <summary>The private material copy the renderer draws with.</summary>
    public Material? Material => material;

    /// <summary>The vertex array, three vertices per particle.</summary>
    public ReadOnlySpan<Vertex> Vertices => vertices;

    public ReadOnlySpan<ushort> Indices => indices;

    /// <summary>Time spent filling the vertex array.</summary>
    public ProfileSampler? Sampler => sampler;

    /// <summary>
    /// Builds the mesh for the list's count and takes a private copy of <paramref name="overrideMaterial"/> (or of
    /// the renderer's material), then shows the renderer. Nothing happens without particles.
    /// </summary>
    public void ManualStart(ReadOnlySpan<Vector3> worldPositions, ReadOnlySpan<Color32> colors, ReadOnlySpan<float> radii,
        Bounds bounds, Material? overrideMaterial)
    {
        if (worldPositions.Length == 0)
            return;
        sampler ??= new ProfileSampler("TriangleParticleRenderer.UpdateVertices");
        // Without wiring of its own the component draws through a renderer on its object.
        meshFilter ??= GetComponent<MeshFilter>() ?? gameObject.AddComponent<MeshFilter>();
        if (renderer == null && (renderer = GetComponent<MeshRenderer>()) == null)
        {
            renderer = gameObject.AddComponent<MeshRenderer>();
            renderer.shadowCastingMode = ShadowCastingMode.Off;
            renderer.receiveShadows = false;
        }
        if (worldPositions.Length > MaxParticles)
            Log.Warning($"{GetType().Name}: {worldPositions.Length} particles do not fit 16-bit indices; drawing {MaxParticles}");
        InitMesh(Math.Min(worldPositions.Length, MaxParticles), bounds);
        var source = overrideMaterial ?? renderer.sharedMaterial ?? (material == null ? CreateDiscMaterial() : null);
        if (source != null && source != material)
        {
            material = new Material(source) { name = source.name + "_copied" };
            renderer.sharedMaterial = material;
        }
        renderer.enabled = true;
    }

    /// <summary>The back end's disc particle program, coloured by the vertex colours alone.</summary>
    public static Material CreateDiscMaterial() => new(Shader.Find(DiscShaderName)) { name = "Particles" };

    /// <summary>Refills the vertices from the lists and draws them; only while shown and with particles.</summary>
    public void ManualUpdate(ReadOnlySpan<Vector3> worldPositions, ReadOnlySpan<Color32> colors, ReadOnlySpan<float> radii)
    {
        if (!Visible || worldPositions.Length == 0)
            return;
        UpdateMaterial();
        UpdateVertices(worldPositions, colors, radii);
        ApplyToMesh();
        UpdateTransform();
    }

    /// <summary>Draws the vertex array as it was last filled (by a job, for example); only while shown.</summary>
    public void ManualUpdate()
    {
        if (!Visible)
            return;
        UpdateMaterial();
        ApplyToMesh();
        UpdateTransform();
    }

    /// <summary>Writes the particles into the vertex array; touches nothing else, so it may run on a worker thread.</summary>
    public void UpdateVertices(ReadOnlySpan<Vector3> worldPositions, ReadOnlySpan<Color32> colors, ReadOnlySpan<float> radii)
    {
        sampler?.Begin();
        var n = Math.Min(worldPositions.Length, vertices.Length / 3);
        var v = vertices;
        for (var i = 0; i < n; i++)
        {
            var p = worldPositions[i];
            var r = radii[i];
            var c = colors[i];
            for (var k = 3 * i; k < 3 * i + 3; k++)
            {
                ref var x = ref v[k];
                x.position = p;
                x.radius = r;
                x.colorR = c.r;
                x.colorG = c.g;
                x.colorB = c.b;
                x.colorA = c.a;
            }
        }
        sampler?.End();
    }

    /// <summary>Uploads the whole vertex array without index checks and without recomputing the bounds.</summary>
    public void ApplyToMesh() => mesh?.SetVertexBufferData(vertices, 0, 0, vertices.Length, 0, FastUpdate);

    /// <summary>Puts the renderer's object where the camera is.</summary>
    public void UpdateTransform()
    {
        if (camera == null || renderer == null)
            return;
        var t = renderer.transform;
        var c = camera.transform;
        t.SetPositionAndRotation(c.position, c.rotation);
        t.localScale = c.localScale;
    }

    public void SetBounds(Bounds bounds)
    {
        if (mesh != null)
            mesh.bounds = bounds;
    }

    /// <summary>The camera's view box to <paramref name="maxDepth"/>, in the camera's local space.</summary>
    public Bounds CalcBounds(float maxDepth)
    {
        if (camera == null)
            return default;
        var t = MathF.Tan(camera.fieldOfView * (MathF.PI / 180f) / 2);
        var near = camera.nearClipPlane;
        var extents = new Vector3(t * maxDepth * camera.aspect, t * maxDepth, (maxDepth - near) / 2);
        return new Bounds(new Vector3(0, 0, (near + maxDepth) / 2), 2 * extents);
    }

    /// <summary>Pixels per world unit at distance 1 for a camera whose target is <paramref name="heightPixels"/> high.</summary>
    public static float ScaleFactor(float heightPixels, float fieldOfViewDegrees) =>
        heightPixels * 0.5f / MathF.Tan(fieldOfViewDegrees * (MathF.PI / 180f) / 2);

    public void Show()
    {
        if (renderer != null)
            renderer.enabled = true;
    }

    public void Hide()
    {
        if (renderer != null)
            renderer.enabled = false;
    }

    private void UpdateMaterial()
    {
        if (material == null || camera == null)
            return;
        float h = camera.targetTexture != null ? camera.targetTexture.height : Screen.height;
        material.SetFloat(ScaleFactorProperty, ScaleFactor(h, camera.fieldOfView));
    }

    private void InitMesh(int n, Bounds bounds)
    {
        var existed = mesh != null;
        if (mesh == null)
        {
            mesh = new Mesh(GetType().Name);
            mesh.MarkDynamic();
            if (meshFilter != null)
                meshFilter.sharedMesh = mesh;
            mesh.bounds = bounds;
        }
        var reallocated = false;
        if (vertices.Length != 3 * n)
        {
            vertices = new Vertex[3 * n];
            reallocated = true;
        }
        if (indices.Length != 3 * n)
        {
            indices = new ushort[3 * n];
            reallocated = true;
        }
        if (!reallocated && existed)
            return;
        mesh.SetVertexBufferParams(3 * n, Layout);
        mesh.SetIndexBufferParams(3 * n, IndexFormat.UInt16);
        for (var i = 0; i < 3 * n; i++)
        {
            indices[i] = (ushort)i;
            ref var v = ref vertices[i];
            v.normalX = (byte)(i % 3 == 0 ? 255 : 0);
            v.normalY = (byte)(i % 3 == 1 ? 255 : 0);
            v.normalZ = (byte)(i % 3 == 2 ? 255 : 0);
            v.normalW = 0;
        }
        mesh.SetIndexBufferData(indices, 0, 0, indices.Length, FastUpdate);
        mesh.SetSubMesh(0, new SubMeshDescriptor(0, 3 * n), MeshUpdateFlags.DontRecalculateBounds);
        mesh.bounds = bounds;
    }
}
