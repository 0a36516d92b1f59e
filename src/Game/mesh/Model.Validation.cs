/*
 * Checks whether the mesh is closed and well formed, and writes it out as text. Openness can be
 * read in two ways: from the pair fields of the edges, by walking each face's ring, or from the
 * open-edge records that ConnectEdges and RemoveOpenEdge keep up to date. The walk visits the
 * edges themselves, while the records give a count at once. Initialize stores the result of
 * Validate in Valid.
 */
using System.Globalization;
using System.Text;

public sealed partial class Model
{
    /// <summary>
    /// Whether no edge is open: with <paramref name="fullCheck"/> by walking every face, else from the open-edge map.
    /// </summary>
    public bool IsClosed(bool fullCheck)
    {
        // The count covers the map and the same-way edges waiting beside it; zero means both are
        // empty.
        if (!fullCheck)
            return OpenEdgeCount == 0;
        for (var fi = 0; fi < faces.Count; fi++)
        {
            var f = faces[fi];
            var e = f.firstEdge;
            // The ring leads back to its first edge, so the count ends the walk; the null test
            // covers a face without a first edge. A model with no faces counts as closed.
            for (var k = 0; k < f.EdgeCount && e != null; k++)
            {
                if (e.pair == null)
                    return false;
                e = e.next;
            }
        }
        return true;
    }

    /// <summary>Checks positions, vertex records and faces; reasons are appended to <paramref name="sb"/> when given.</summary>
    public bool Validate(StringBuilder? sb)
    {
        var ok = true;
        foreach (var p in positions)
        {
            if (p.Validate())
                continue;
            // The checks go on after a failure, so one call reports every bad element. With a null
            // builder the whole Append chain, formatting included, is skipped.
            ok = false;
            sb?.Append("vertexPositions ").Append(MeshText.V(p.value, 3)).Append(" is invalid.\n");
        }
        for (var i = 0; i < vertices.Count; i++)
        {
            if (vertices[i].Validate())
                continue;
            ok = false;
            sb?.Append("vertices[").Append(i.ToString(CultureInfo.InvariantCulture)).Append("] is invalid.\n");
        }
        for (var i = 0; i < faces.Count; i++)
        {
            if (faces[i].Validate())
                continue;
            ok = false;
            sb?.Append("faces[").Append(i.ToString(CultureInfo.InvariantCulture)).Append("] is invalid.\n");
        }
        return ok;
    }

    public string Dump()
    {
        var sb = new StringBuilder();
        // The full walk tests the same pair fields as DumpOpenEdges(true), so the header agrees
        // with the list.
        var closed = IsClosed(true);
        sb.Append("MODEL ").Append(Name).Append(" closed=").Append(closed).Append('\n');
        if (!closed)
            sb.Append('\n').Append(DumpOpenEdges(true));
        for (var i = 0; i < faces.Count; i++)
            faces[i].Dump(sb);
        sb.Append("[Position]\n");
        // ID is computed from the position's value here, while PID in the record rows comes from
        // the position object.
        foreach (var p in positions)
            sb.Append('\t').Append(MeshText.V(p.value, 3)).Append(" ID:").Append(MeshText.Hex(PositionComparer.DumpHash(p.value))).Append('\n');
        sb.Append("[Vertices]\n");
        for (var i = 0; i < vertices.Count; i++)
        {
            var v = vertices[i];
            // A record without a position leaves P and PID blank but keeps its tabs.
            sb.Append('\t').Append(i).Append("\tP:").Append(v.position != null ? MeshText.V(v.position.value, 3) : "")
                .Append("\tN:").Append(MeshText.V(v.normal, 3)).Append("\tUv:").Append(MeshText.V(v.uv, 3))
                .Append("\tID:").Append(MeshText.Hex(MeshText.Id(v)))
                .Append("\tPID:").Append(v.position != null ? MeshText.Hex(MeshText.Id(v.position)) : "").Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>Lists the open edges: found by walking every face with <paramref name="fullCheck"/>, else the open-edge map.</summary>
    public string DumpOpenEdges(bool fullCheck)
    {
        var sb = new StringBuilder("[OpenEdges]\n");
        if (fullCheck)
        {
            for (var fi = 0; fi < faces.Count; fi++)
            {
                var f = faces[fi];
                var e = f.firstEdge;
                for (var k = 0; k < f.EdgeCount && e != null; k++)
                {
                    if (e.pair == null)
                        sb.Append('\t').Append(e.ToString()).Append('\n');
                    e = e.next;
                }
            }
        }
        else
        {
            var open = new List<HalfEdge>();
            CollectOpenEdges(open);
            foreach (var e in open)
                sb.Append('\t').Append(e.ToString()).Append('\n');
        }
        return sb.ToString();
    }
}
