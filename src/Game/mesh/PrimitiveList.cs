/// <summary>How a primitive list's indices are grouped.</summary>
public enum PrimitiveType
{
    /// <summary>Three vertex indices per triangle.</summary>
    Triangles = 0,

    /// <summary>Four vertex indices per quad.</summary>
    Quads = 1,

    /// <summary>Per polygon its corner count n, then n vertex indices.</summary>
    Polygons = 2,
}

/// <summary>One sub-mesh of a model's input or output: a primitive type and its vertex indices.</summary>
public sealed class PrimitiveList
{
    private PrimitiveType type;
    private IReadOnlyList<int> indices;

    public PrimitiveList(PrimitiveType type)
    {
        this.type = type;
        indices = Array.Empty<int>();
    }

    public PrimitiveList(PrimitiveType type, IReadOnlyList<int> indices)
    {
        this.type = type;
        this.indices = indices;
    }

    public PrimitiveType Type => type;

    public IReadOnlyList<int> Indices => indices;

    public void SetIndices(IReadOnlyList<int> value) => indices = value;
}
