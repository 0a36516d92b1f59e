/// <summary>
/// One traced cut outline in cap order: the piece's corner records, and for the cap edge from each corner to the
/// next, the piece's open edge that it runs opposite to and pairs with.
/// </summary>
internal sealed class Outline
{
    public readonly List<Vertex> corners = new();
    public readonly List<HalfEdge> pairs = new();

    public int Count => corners.Count;

    public void Clear()
    {
        corners.Clear();
        pairs.Clear();
    }
}
