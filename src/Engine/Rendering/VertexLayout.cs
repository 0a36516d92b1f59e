namespace Engine;

/// <summary>Meaning of a vertex attribute; the back end binds each to its shader input.</summary>
public enum VertexAttribute
{
    Position,
    Normal,
    Tangent,
    Color,
    TexCoord0,
    TexCoord1,
    TexCoord2,
    TexCoord3,
}

/// <summary>Storage of one attribute component.</summary>
public enum VertexAttributeFormat
{
    Float32,
    Float16,
    /// <summary>Unsigned byte read as 0..1.</summary>
    UNorm8,
    /// <summary>Signed byte read as -1..1.</summary>
    SNorm8,
    UNorm16,
    SNorm16,
    UInt8,
    SInt8,
    UInt16,
    SInt16,
    UInt32,
    SInt32,
}

/// <summary>One attribute of a custom vertex layout: meaning, component format and component count (1..4).</summary>
public readonly struct VertexAttributeDescriptor
{
    public VertexAttributeDescriptor(VertexAttribute attribute, VertexAttributeFormat format = VertexAttributeFormat.Float32, int dimension = 3)
    {
        this.attribute = attribute;
        this.format = format;
        this.dimension = dimension;
    }

    public VertexAttribute attribute { get; }
    public VertexAttributeFormat format { get; }
    public int dimension { get; }

    /// <summary>Bytes of one component.</summary>
    public static int ComponentSize(VertexAttributeFormat f) => f switch
    {
        VertexAttributeFormat.Float32 or VertexAttributeFormat.UInt32 or VertexAttributeFormat.SInt32 => 4,
        VertexAttributeFormat.Float16 or VertexAttributeFormat.UNorm16 or VertexAttributeFormat.SNorm16
            or VertexAttributeFormat.UInt16 or VertexAttributeFormat.SInt16 => 2,
        _ => 1,
    };

    /// <summary>Bytes of the whole attribute.</summary>
    public int size => ComponentSize(format) * dimension;

    public override string ToString() => $"{attribute} {format}x{dimension}";
}

/// <summary>A range of the index buffer drawn as one sub-mesh.</summary>
public readonly struct SubMeshDescriptor
{
    public SubMeshDescriptor(int indexStart, int indexCount, MeshTopology topology = MeshTopology.Triangles)
    {
        this.indexStart = indexStart;
        this.indexCount = indexCount;
        this.topology = topology;
    }

    public int indexStart { get; }
    public int indexCount { get; }
    public MeshTopology topology { get; }
}

/// <summary>Checks a raw-buffer update may skip.</summary>
[Flags]
public enum MeshUpdateFlags
{
    Default = 0,
    /// <summary>Indices are not checked against the vertex count.</summary>
    DontValidateIndices = 1,
    /// <summary>Kept for callers written for other engines; every change still bumps the mesh version.</summary>
    DontNotifyMeshUsers = 4,
    /// <summary>Bounds are left as they are.</summary>
    DontRecalculateBounds = 8,
}
