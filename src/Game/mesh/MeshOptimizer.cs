using System.Numerics;
using System.Text;
using Engine;

/// <summary>
/// Reduces an indexed triangle mesh: quantises and welds its vertices, grows polygons ("bands") from triangles that
/// share edges, drops redundant corners and ear-cuts each band again. Every stage is logged in detail; the loops are
/// guarded by small fixed limits (about 100 bands, ring nodes or passes), beyond which it stops with an exception.
/// </summary>
public static class MeshOptimizer
{
    private const int MaxPasses = 100;
    private const int MaxBands = 100;
    private const int MaxComparisons = 100;

    /// <summary>
    /// Fills <paramref name="dstPositions"/> and <paramref name="dstNormals"/> (cleared first) with the kept
    /// vertices and appends the new triangles to <paramref name="dstIndices"/>.
    /// </summary>
    /// <exception cref="InvalidOperationException">A guard was reached ("BAKANA …").</exception>
    public static void Optimize(IReadOnlyList<Vector3> srcPositions, IReadOnlyList<Vector3> srcNormals,
        IReadOnlyList<int> srcIndices, List<Vector3> dstPositions, List<Vector3> dstNormals, List<int> dstIndices,
        float parallelThreshold = 0.9999f, int precisionBits = 10)
    {
        var qPositions = new List<Vector3>(srcPositions.Count);
        var qNormals = new List<Vector3>(srcNormals.Count);
        QuantizeNumbers(srcPositions, qPositions, precisionBits);
        QuantizeNumbers(srcNormals, qNormals, precisionBits);

        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var indices = new List<int>(srcIndices.Count);
        MergeVertices(qPositions, qNormals, srcIndices, positions, normals, indices);

        var bands = new List<Band>();
        CreateBands(positions, indices, bands);

        var triangles = new List<int>();
        for (var i = 0; i < bands.Count; i++)
        {
            var band = bands[i];
            band.Simplify();
            Log.Info(band.ToString());
            band.RemoveRedundant(positions, parallelThreshold);
            Log.Info(band.ToString());
            band.Triangulate(positions, triangles);
            Log.Info(band.ToString());
        }

        // Keep the referenced vertices in their old order.
        var remap = new int[positions.Count];
        Array.Fill(remap, -1);
        for (var i = 0; i < triangles.Count; i++)
            remap[triangles[i]] = 0;
        dstPositions.Clear();
        dstNormals.Clear();
        for (var i = 0; i < positions.Count; i++)
        {
            if (remap[i] < 0)
                continue;
            remap[i] = dstPositions.Count;
            dstPositions.Add(positions[i]);
            dstNormals.Add(normals[i]);
        }
        for (var i = 0; i < triangles.Count; i++)
            dstIndices.Add(remap[triangles[i]]);
    }

    /// <summary>Each component to the nearest multiple of 2^−<paramref name="precisionBits"/>, halves away from zero.</summary>
    internal static void QuantizeNumbers(IReadOnlyList<Vector3> src, List<Vector3> dst, int precisionBits)
    {
        var s = (float)(1 << precisionBits);
        dst.Clear();
        for (var i = 0; i < src.Count; i++)
        {
            var v = src[i];
            dst.Add(new Vector3(QuantizeNumber(v.X, s), QuantizeNumber(v.Y, s), QuantizeNumber(v.Z, s)));
        }
    }

    /// <summary>x to the nearest multiple of 1/<paramref name="precision"/>, halves away from zero.</summary>
    internal static float QuantizeNumber(float x, float precision) =>
        x >= 0 ? MathF.Truncate(x * precision + 0.5f) / precision : -MathF.Truncate(0.5f - x * precision) / precision;

    /// <summary>Welds equal (position, normal) pairs, in order of first occurrence, and remaps the indices.</summary>
    internal static void MergeVertices(IReadOnlyList<Vector3> positions, IReadOnlyList<Vector3> normals,
        IReadOnlyList<int> indices, List<Vector3> outPositions, List<Vector3> outNormals, List<int> outIndices)
    {
        var map = new Dictionary<PosNrm, int>();
        var remap = new int[positions.Count];
        for (var i = 0; i < positions.Count; i++)
        {
            var key = new PosNrm(positions[i], normals[i]);
            if (!map.TryGetValue(key, out var ix))
            {
                ix = outPositions.Count;
                map.Add(key, ix);
                outPositions.Add(key.position);
                outNormals.Add(key.normal);
            }
            remap[i] = ix;
        }
        for (var i = 0; i < indices.Count; i++)
            outIndices.Add(remap[indices[i]]);
        Log.Info("MergeVertices: " + positions.Count + " -> " + outPositions.Count);
        DumpMesh(outPositions, outIndices);
    }

    /// <summary>One band per triangle, then merge passes until a pass merges nothing.</summary>
    internal static void CreateBands(IReadOnlyList<Vector3> positions, IReadOnlyList<int> srcIndices, List<Band> bands)
    {
        for (var i = 0; i + 2 < srcIndices.Count; i += 3)
            bands.Add(new Band(srcIndices[i], srcIndices[i + 1], srcIndices[i + 2], positions));
        var pass = 0;
        var merged = true;
        while (merged)
        {
            if (++pass >= MaxPasses)
                throw new InvalidOperationException("BAKANA C");
            merged = false;
            for (var a = 0; a < bands.Count; a++)
            {
                if (a + 1 >= MaxBands)
                    throw new InvalidOperationException("BAKANA D");
                var comparisons = 0;
                for (var b = a + 1; b < bands.Count;)
                {
                    if (++comparisons >= MaxComparisons)
                        throw new InvalidOperationException("BAKANA E");
                    if (bands[a].TryMerge(bands[b]))
                    {
                        bands.RemoveAt(b);
                        merged = true;
                    }
                    else
                    {
                        b++;
                    }
                }
            }
        }
        for (var i = 0; i < bands.Count; i++)
            Log.Info(bands[i].ToString());
    }

    /// <summary>Logs the vertices and triangles.</summary>
    internal static void DumpMesh(IReadOnlyList<Vector3> positions, IReadOnlyList<int> indices)
    {
        var sb = new StringBuilder();
        sb.Append("[Vertices ").Append(positions.Count).Append("]\n");
        for (var i = 0; i < positions.Count; i++)
            sb.Append('\t').Append(i).Append('\t').Append(MeshText.V(positions[i], 2)).Append('\n');
        sb.Append("[Triangles ").Append(indices.Count).Append("]\n");
        for (var i = 0; i + 2 < indices.Count; i += 3)
            sb.Append('\t').Append(i).Append('\t').Append(indices[i]).Append(' ').Append(indices[i + 1]).Append(' ')
                .Append(indices[i + 2]).Append('\n');
        Log.Info(sb.ToString());
    }

    /// <summary>Logs the vertex count, the distinct positions and the distinct (position, normal) pairs.</summary>
    internal static void Count(IReadOnlyList<Vector3> positions, IReadOnlyList<Vector3> normals, IReadOnlyList<int> srcIndices)
    {
        var p = new HashSet<Vector3>();
        var pn = new HashSet<PosNrm>();
        for (var i = 0; i < positions.Count; i++)
        {
            p.Add(positions[i]);
            pn.Add(new PosNrm(positions[i], normals[i]));
        }
        Log.Info("Count: " + positions.Count + " " + p.Count + " " + pn.Count);
    }
}
