using System.Numerics;

/// <summary>The one shared position object of a model per distinct position value.</summary>
public sealed class VertexPosition
{
    internal Vector3 value;
    internal Vertex? firstVertex;

    // Creation order within the owning model; lets a cut keep per-position data in an array.
    internal int index;

    public VertexPosition(Vector3 value) => this.value = value;

    public Vector3 Value => value;

    /// <summary>The vertex record for which this position was created.</summary>
    public Vertex? FirstVertex => firstVertex;

    /// <summary>Moves the value; the owning model's position map is not re-keyed.</summary>
    public void Add(Vector3 delta) => value += delta;

    public void SetFirstVertex(Vertex v) => firstVertex = v;

    public bool Validate() => firstVertex != null;

    public override string ToString() => MeshText.V(value, 3);
}
