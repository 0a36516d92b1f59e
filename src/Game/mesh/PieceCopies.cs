using System.Runtime.CompilerServices;

/// <summary>
/// One piece's copies of the records and positions a cut hands it (source ones and interpolated ones alike), by
/// their numbers, and the cap records made over the piece's own outline records.
/// </summary>
internal sealed class PieceCopies
{
    private Vertex?[] records = [];
    private VertexPosition?[] positions = [];
    private Vertex?[] capRecords = [];
    private int capRecordCount;

    internal void Prepare(int recordCount, int positionCount)
    {
        CutData.Grow(ref records, recordCount + 64);
        CutData.Grow(ref positions, positionCount + 64);
    }

    /// <summary>Clears the slots a cut may have filled (the given counts of records and positions).</summary>
    internal void Release(int recordCount, int positionCount)
    {
        Array.Clear(records, 0, Math.Min(records.Length, recordCount));
        Array.Clear(positions, 0, Math.Min(positions.Length, positionCount));
        Array.Clear(capRecords, 0, Math.Min(capRecords.Length, capRecordCount));
        capRecordCount = 0;
    }

    /// <summary>The piece's copy of a record, made once: same attributes, the piece's copy of its position.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal Vertex CopyOf(Model piece, Vertex src)
    {
        var i = src.index;
        if ((uint)i < (uint)records.Length && records[i] is { } known)
            return known;
        return MakeCopy(piece, src);
    }

    /// <summary>A first edge for <see cref="CopyOf(Model, Vertex)"/>'s record when it is made by this call.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal HalfEdge EdgeFrom(Model piece, Face face, Vertex src)
    {
        var i = src.index;
        if ((uint)i < (uint)records.Length && records[i] is { } known)
            return piece.UnmarkedEdge(face, known);
        return piece.MarkedEdge(face, MakeCopy(piece, src));
    }

    private Vertex MakeCopy(Model piece, Vertex src)
    {
        var i = src.index;
        if (i >= records.Length)
            CutData.GrowKeeping(ref records, i + 1);
        var c = piece.NewRecord();
        c.CopyAttributes(src);
        var sp = src.position!;
        var pi = sp.index;
        if (pi >= positions.Length)
            CutData.GrowKeeping(ref positions, pi + 1);
        var p = positions[pi] ??= piece.AddPosition(sp.value, c);
        c.position = p;
        piece.AddVertex(c);
        records[i] = c;
        return c;
    }

    /// <summary>
    /// The cap record over one of the piece's own outline records: made once per record, so that a record met by a
    /// later cap of the same piece gives the same cap record (which then takes that cap's normal and uv).
    /// </summary>
    internal Vertex CapRecordOf(Model piece, Vertex outlineRecord)
    {
        var i = outlineRecord.index;
        if (i >= capRecords.Length)
            CutData.GrowKeeping(ref capRecords, Math.Max(i + 1, piece.Vertices.Count));
        var c = capRecords[i];
        if (c != null)
            return c;
        c = piece.NewRecord();
        c.CopyAttributes(outlineRecord);
        c.position = outlineRecord.position;
        piece.AddVertex(c);
        capRecords[i] = c;
        capRecordCount = Math.Max(capRecordCount, i + 1);
        return c;
    }
}
