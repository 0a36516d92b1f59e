using System.Numerics;

namespace Engine;

/// <summary>
/// A shader name plus named properties (colours, floats, vectors, textures with tiling, arrays) that the
/// back end hands to the shader as uniforms. Every change bumps <see cref="version"/>. Setting an existing
/// property does not allocate.
/// </summary>
public sealed class Material : Asset
{
    /// <summary>Base colour (rgb, alpha used when the material is transparent).</summary>
    public const string BaseColorProperty = "_BaseColor";

    /// <summary>Emitted colour added after lighting.</summary>
    public const string EmissionColorProperty = "_EmissionColor";

    /// <summary>Main texture; its tiling and offset come with it.</summary>
    public const string MainTextureProperty = "_BaseMap";

    private readonly List<MaterialProperty> properties = new();
    private readonly Dictionary<string, int> index = new();
    private int queue = -1;

    /// <summary>A material of the given shader with white base colour and black emission.</summary>
    public Material(Shader shader)
    {
        this.shader = shader;
        name = "Material";
        SetColor(BaseColorProperty, Color.white);
        SetColor(EmissionColorProperty, new Color(0, 0, 0, 1));
    }

    /// <summary>A copy of <paramref name="source"/>: same name, shader, queue and property values (textures shared).</summary>
    public Material(Material source)
    {
        shader = source.shader;
        name = source.name;
        queue = source.queue;
        for (var i = 0; i < source.properties.Count; i++)
        {
            var p = source.properties[i];
            Get(p.name, p.type).CopyFrom(p);
        }
    }

    public Shader shader { get; set; }

    /// <summary>Incremented on every change.</summary>
    public int version { get; private set; }

    /// <summary>Draw order: opaque queues first (ascending), then transparent ones; -1 resets to the shader's default (geometry).</summary>
    public int renderQueue
    {
        get => queue < 0 ? RenderQueue.Geometry : queue;
        set
        {
            queue = value < 0 ? -1 : value;
            version++;
        }
    }

    /// <summary>Drawn blended with depth writes off, after the opaque queues.</summary>
    public bool isTransparent => renderQueue > 2500;

    /// <summary>The base colour.</summary>
    public Color color
    {
        get => GetColor(BaseColorProperty);
        set => SetColor(BaseColorProperty, value);
    }

    public Texture? mainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    public Vector2 mainTextureScale
    {
        get => GetTextureScale(MainTextureProperty);
        set => SetTextureScale(MainTextureProperty, value);
    }

    public Vector2 mainTextureOffset
    {
        get => GetTextureOffset(MainTextureProperty);
        set => SetTextureOffset(MainTextureProperty, value);
    }

    /// <summary>Properties in the order they were first set (for the back end's uniform upload).</summary>
    public IReadOnlyList<MaterialProperty> Properties => properties;

    public bool HasProperty(string name) => index.ContainsKey(name);

    public void SetColor(string name, Color value) => Set(name, MaterialPropertyType.Color, value);

    /// <summary>The colour, or clear (0, 0, 0, 0) when the property is not set.</summary>
    public Color GetColor(string name) => Find(name) is { } p ? (Color)p.value : Color.clear;

    public void SetFloat(string name, float value) => Set(name, MaterialPropertyType.Float, new Vector4(value, 0, 0, 0));

    public float GetFloat(string name) => Find(name)?.value.X ?? 0f;

    public void SetInt(string name, int value) => SetFloat(name, value);

    public int GetInt(string name) => (int)GetFloat(name);

    public void SetVector(string name, Vector4 value) => Set(name, MaterialPropertyType.Vector, value);

    public Vector4 GetVector(string name) => Find(name)?.value ?? Vector4.Zero;

    public void SetTexture(string name, Texture? value)
    {
        var p = Get(name, MaterialPropertyType.Texture);
        p.texture = value;
        version++;
    }

    public Texture? GetTexture(string name) => Find(name)?.texture;

    public void SetTextureScale(string name, Vector2 scale)
    {
        var p = Get(name, MaterialPropertyType.Texture);
        var so = p.scaleOffset;
        p.scaleOffset = new Vector4(scale.X, scale.Y, so.Z, so.W);
        version++;
    }

    public Vector2 GetTextureScale(string name) => Find(name) is { } p ? new Vector2(p.scaleOffset.X, p.scaleOffset.Y) : Vector2.One;

    public void SetTextureOffset(string name, Vector2 offset)
    {
        var p = Get(name, MaterialPropertyType.Texture);
        var so = p.scaleOffset;
        p.scaleOffset = new Vector4(so.X, so.Y, offset.X, offset.Y);
        version++;
    }

    public Vector2 GetTextureOffset(string name) => Find(name) is { } p ? new Vector2(p.scaleOffset.Z, p.scaleOffset.W) : Vector2.Zero;

    /// <summary>Copies the vectors into the property's own buffer (kept and reused when the length does not grow).</summary>
    public void SetVectorArray(string name, ReadOnlySpan<Vector4> values) => SetArray(name, MaterialPropertyType.VectorArray, values);

    public void SetVectorArray(string name, List<Vector4> values) =>
        SetVectorArray(name, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(values));

    public void SetFloatArray(string name, ReadOnlySpan<float> values)
    {
        var p = Get(name, MaterialPropertyType.FloatArray);
        Reserve(p, values.Length);
        for (var i = 0; i < values.Length; i++)
            p.array[i] = new Vector4(values[i], 0, 0, 0);
        p.arrayLength = values.Length;
        version++;
    }

    /// <summary>The array's elements (a view of the material's buffer); empty when unset.</summary>
    public ReadOnlySpan<Vector4> GetVectorArray(string name) =>
        Find(name) is { } p ? p.array.AsSpan(0, p.arrayLength) : ReadOnlySpan<Vector4>.Empty;

    private void SetArray(string name, MaterialPropertyType type, ReadOnlySpan<Vector4> values)
    {
        var p = Get(name, type);
        Reserve(p, values.Length);
        values.CopyTo(p.array);
        p.arrayLength = values.Length;
        version++;
    }

    private static void Reserve(MaterialProperty p, int n)
    {
        if (p.array.Length < n)
            p.array = new Vector4[n];
    }

    private void Set(string name, MaterialPropertyType type, Vector4 value)
    {
        var p = Get(name, type);
        p.value = value;
        version++;
    }

    private MaterialProperty? Find(string name) => index.TryGetValue(name, out var i) ? properties[i] : null;

    private MaterialProperty Get(string name, MaterialPropertyType type)
    {
        if (index.TryGetValue(name, out var i))
        {
            var p = properties[i];
            // Colour and vector share storage; a later setter of another kind re-types the property.
            p.type = type;
            return p;
        }
        var np = new MaterialProperty(name, type);
        index[name] = properties.Count;
        properties.Add(np);
        return np;
    }

    public override string ToString() => $"{name} (Material, {shader.name})";
}
