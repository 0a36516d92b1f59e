using System.Numerics;

namespace Engine;

/// <summary>What a material property holds.</summary>
public enum MaterialPropertyType
{
    Float,
    Color,
    Vector,
    Texture,
    VectorArray,
    FloatArray,
}

/// <summary>One named property of a material, as the back end reads it to set shader uniforms.</summary>
public sealed class MaterialProperty
{
    internal MaterialProperty(string name, MaterialPropertyType type)
    {
        this.name = name;
        this.type = type;
    }

    public string name { get; }

    public MaterialPropertyType type { get; internal set; }

    /// <summary>Float in x; colour as (r, g, b, a); vector as is.</summary>
    public Vector4 value { get; internal set; }

    public Texture? texture { get; internal set; }

    /// <summary>Texture tiling in xy and offset in zw; (1, 1, 0, 0) unless set.</summary>
    public Vector4 scaleOffset { get; internal set; } = new(1, 1, 0, 0);

    /// <summary>Elements of a vector or float array property (floats in x); length is <see cref="arrayLength"/>.</summary>
    public Vector4[] array { get; internal set; } = Array.Empty<Vector4>();

    public int arrayLength { get; internal set; }

    internal void CopyFrom(MaterialProperty o)
    {
        type = o.type;
        value = o.value;
        texture = o.texture;
        scaleOffset = o.scaleOffset;
        arrayLength = o.arrayLength;
        array = o.arrayLength == 0 ? Array.Empty<Vector4>() : o.array[..o.arrayLength];
    }
}
