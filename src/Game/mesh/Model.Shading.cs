using System.Numerics;

public sealed partial class Model
{
    /// <summary>
    /// Flat shading: corners of faces that meet across an edge get their own records, and every corner takes its
    /// face's normal.
    /// </summary>
    public void SharpenEdges()
    {
        for (var fi = 0; fi < faces.Count; fi++)
        {
            var f = faces[fi];
            var e = f.firstEdge;
            if (e == null)
                continue;
            var before = f.LastEdge();
            for (var k = 0; k < f.EdgeCount; k++)
            {
                var v = e.begin;
                var sharedAcross = e.pair != null && e.pair.next.begin == v;
                var pp = before.pair;
                var split = pp != null ? pp.begin == v || sharedAcross : sharedAcross;
                if (split)
                {
                    var nv = new Vertex(v) { firstEdge = e };
                    e.begin = nv;
                    AddVertex(nv);
                }
                e.begin.normal = f.normal;
                before = e;
                e = e.next;
            }
        }
    }

    /// <summary>Moves every position object by a random offset in [−width, width] per axis and re-keys the positions.</summary>
    public void Purtuabate(float width)
    {
        var all = positions;
        for (var i = 0; i < all.Count; i++)
        {
            var x = SharedRandom.Range(-width, width);
            var y = SharedRandom.Range(-width, width);
            var z = SharedRandom.Range(-width, width);
            all[i].Add(new Vector3(x, y, z));
        }
        vertexPositions = new Dictionary<Vector3, VertexPosition>(all.Count, PositionComparer.Instance);
        for (var i = 0; i < all.Count; i++)
            vertexPositions.Add(all[i].value, all[i]);
    }
}
