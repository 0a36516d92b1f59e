using System.Numerics;

namespace Engine.Raylib;

/// <summary>What one draw needs from a material, already resolved to GPU ids.</summary>
internal struct SurfaceParams
{
    public Vector4 baseColor;
    public Vector4 emission;
    /// <summary>Texture scale in xy, offset in zw.</summary>
    public Vector4 tilingOffset;
    public uint texture;
    public bool lit;
    /// <summary>The material's queue is a transparent one.</summary>
    public bool transparent;
    /// <summary>Drawn by the disc particle program.</summary>
    public bool particles;
    /// <summary>Drawn without back-face culling.</summary>
    public bool doubleSided;

    /// <summary>Blended after the opaque items: a transparent queue, a base colour faded below full alpha, or particles (added to what is behind them).</summary>
    public readonly bool IsTransparent => transparent || particles || baseColor.W < 0.999f;
}

/// <summary>One sub-mesh to draw with its pose and surface.</summary>
internal struct DrawItem
{
    public GpuMesh mesh;
    public int subMesh;
    public Matrix4x4 model;
    public SurfaceParams surface;
    public bool castShadows;
    /// <summary>World bounds of the renderer (fits the shadow map around the casters).</summary>
    public Bounds bounds;
    /// <summary>Casts its shadow but is not drawn itself.</summary>
    public bool shadowOnly;
    public bool receiveShadows;
    /// <summary>The renderer has kept its pose for a while (merged with other still ones).</summary>
    public bool still;
    /// <summary>Squared distance to the camera; orders transparent items back to front.</summary>
    public float distance;
}

/// <summary>
/// The items of one camera pass: opaque ones in submission order, then transparent ones farthest
/// first with depth writes off, so a fading body blends over what is behind it.
/// </summary>
internal sealed class DrawQueue
{
    // A comparison delegate made once: sorting with an IComparer wraps it in a new delegate on every call.
    private static readonly Comparison<DrawItem> FarthestFirst = (x, y) => y.distance.CompareTo(x.distance);
    // Room for a level full of pieces from the start (items are counted before merging): a pass that draws more
    // than ever before does not grow them in a frame of play.
    private readonly List<DrawItem> opaque = new(512);
    private readonly List<DrawItem> transparent = new(128);

    public void Clear()
    {
        opaque.Clear();
        transparent.Clear();
    }

    public void Add(in DrawItem item)
    {
        if (item.surface.IsTransparent)
            transparent.Add(item);
        else
            opaque.Add(item);
    }

    public void Sort() => transparent.Sort(FarthestFirst);

    public List<DrawItem> Opaque => opaque;

    public List<DrawItem> Transparent => transparent;
}
