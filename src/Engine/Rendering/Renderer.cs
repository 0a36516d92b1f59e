using System.Numerics;

namespace Engine;

/// <summary>Whether a renderer casts shadows.</summary>
public enum ShadowCastingMode
{
    Off,
    On,
    TwoSided,
    ShadowsOnly,
}

/// <summary>
/// Base of everything drawn in 3D: materials per sub-mesh and shadow flags. Live renderers (enabled, active,
/// in a loaded scene) are listed in <see cref="liveRenderers"/> for the back end.
/// </summary>
/// <remarks>
/// <see cref="sharedMaterials"/> are the authored materials, shared with every other user. <see cref="material"/>
/// makes a private copy on first access and puts it into the slot, so later accesses return that same copy.
/// </remarks>
public abstract class Renderer : Component
{
    private static readonly LiveList<Renderer> live = new();

    /// <summary>One material per sub-mesh (sub-meshes past the end reuse the last one).</summary>
    public Material?[] sharedMaterials = Array.Empty<Material?>();

    public ShadowCastingMode shadowCastingMode = ShadowCastingMode.On;

    public bool receiveShadows = true;

    // The back end's record of the pose it last drew, to tell still renderers from moving ones.
    internal Backend.RendererDrawState drawState;

    // Private copies handed out by material/materials, by slot.
    private Material?[] instances = Array.Empty<Material?>();

    /// <summary>Renderers to draw this frame, in the order they became live.</summary>
    public static IReadOnlyList<Renderer> liveRenderers => live.Items;

    /// <summary>The first shared material.</summary>
    public Material? sharedMaterial
    {
        get => sharedMaterials.Length > 0 ? sharedMaterials[0] : null;
        set
        {
            if (sharedMaterials.Length == 0)
                sharedMaterials = new Material?[1];
            sharedMaterials[0] = value;
        }
    }

    /// <summary>This renderer's own copy of the first material (made on first access); setting it sets the shared slot.</summary>
    public Material? material
    {
        get => InstanceAt(0);
        set => sharedMaterial = value;
    }

    /// <summary>Own copies of all materials (made on first access), as a new array.</summary>
    public Material?[] materials
    {
        get
        {
            var result = new Material?[sharedMaterials.Length];
            for (var i = 0; i < result.Length; i++)
                result[i] = InstanceAt(i);
            return result;
        }
        set => sharedMaterials = (Material?[])value.Clone();
    }

    /// <summary>The material drawn for sub-mesh <paramref name="subMesh"/>: its slot, else the last slot, else none.</summary>
    public Material? GetMaterialForSubMesh(int subMesh) =>
        sharedMaterials.Length == 0 ? null : sharedMaterials[Math.Min(subMesh, sharedMaterials.Length - 1)];

    /// <summary>Shadow casting is on in some form.</summary>
    public bool castsShadows => shadowCastingMode != ShadowCastingMode.Off;

    /// <summary>World-space bounds of what is drawn.</summary>
    public abstract Bounds bounds { get; }

    private Material? InstanceAt(int slot)
    {
        if (slot >= sharedMaterials.Length)
            return null;
        var shared = sharedMaterials[slot];
        if (shared == null)
            return null;
        if (slot < instances.Length && ReferenceEquals(instances[slot], shared))
            return shared;
        if (instances.Length < sharedMaterials.Length)
            Array.Resize(ref instances, sharedMaterials.Length);
        var copy = new Material(shared) { name = shared.name + " (Instance)" };
        instances[slot] = copy;
        sharedMaterials[slot] = copy;
        return copy;
    }

    protected internal override void OnEnable() => live.Add(this);

    protected internal override void OnDisable() => live.Remove(this);

    /// <summary>World bounds of a local box under a transform (the eight corners transformed).</summary>
    protected static Bounds ToWorld(Bounds local, Matrix4x4 m)
    {
        var c = local.center;
        var e = local.extents;
        var first = Vector3.Transform(c - e, m);
        var b = new Bounds(first, Vector3.Zero);
        for (var i = 1; i < 8; i++)
        {
            var corner = new Vector3((i & 1) != 0 ? e.X : -e.X, (i & 2) != 0 ? e.Y : -e.Y, (i & 4) != 0 ? e.Z : -e.Z);
            b.Encapsulate(Vector3.Transform(c + corner, m));
        }
        return b;
    }
}
