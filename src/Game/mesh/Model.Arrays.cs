using System.Numerics;
using Engine;

public sealed partial class Model
{
    /// <summary>
    /// Fills caller-owned lists with the render arrays: one entry per vertex record, and per primitive list
    /// index the fan triangulation of its faces. Absent attribute lists are skipped. The triangle lists already in
    /// <paramref name="primitiveListsOut"/> (from an earlier call) are cleared and refilled rather than replaced, so
    /// that converting after every cut does not allocate once the lists have grown.
    /// </summary>
    public void ToArrays(List<Vector3> verticesOut, List<Vector3>? normalsOut, List<Vector4>? tangentsOut,
        List<Vector2>? uvsOut, List<Color32>? colorsOut, List<PrimitiveList> primitiveListsOut)
    {
        verticesOut.Clear();
        normalsOut?.Clear();
        tangentsOut?.Clear();
        uvsOut?.Clear();
        colorsOut?.Clear();
        var reusable = primitiveListsOut.Count;
        for (var i = 0; i < reusable; i++)
        {
            if (primitiveListsOut[i].Type == PrimitiveType.Triangles && primitiveListsOut[i].Indices is List<int> l)
                l.Clear();
            else
                primitiveListsOut[i] = new PrimitiveList(PrimitiveType.Triangles, new List<int>());
        }

        var n = vertices.Count;
        for (var i = 0; i < n; i++)
        {
            var v = vertices[i];
            v.index = i;
            verticesOut.Add(v.position!.value);
            normalsOut?.Add(v.normal);
            tangentsOut?.Add(v.tangent);
            uvsOut?.Add(v.uv);
            colorsOut?.Add(v.color);
        }

        var used = 0;
        for (var fi = 0; fi < faces.Count; fi++)
        {
            var f = faces[fi];
            var e = f.firstEdge;
            if (e == null || f.EdgeCount < 3)
                continue;
            var li = f.PrimitiveListIndex;
            while (primitiveListsOut.Count <= li)
                primitiveListsOut.Add(new PrimitiveList(PrimitiveType.Triangles, new List<int>()));
            if (li >= used)
                used = li + 1;
            var ix = (List<int>)primitiveListsOut[li].Indices;
            var i0 = e.begin.index;
            e = e.next;
            var prev = e.begin.index;
            for (var j = 2; j < f.EdgeCount; j++)
            {
                e = e.next;
                var cur = e.begin.index;
                ix.Add(i0);
                ix.Add(prev);
                ix.Add(cur);
                prev = cur;
            }
        }
        primitiveListsOut.RemoveRange(used, primitiveListsOut.Count - used);
    }

    /// <summary>Fills the mesh with positions and, per primitive list, the triangles' edges as lines.</summary>
    public void FillMeshLineP(Mesh mesh)
    {
        var a = FillArrays.ForThread();
        ToArrays(a.positions, null, null, null, null, a.lists);
        mesh.Clear();
        SetIndexFormat(mesh, a.positions.Count);
        mesh.SetVertices(a.positions);
        mesh.subMeshCount = a.lists.Count;
        for (var i = 0; i < a.lists.Count; i++)
            FillMeshIndicesLine(mesh, i, a.lists[i], a.lines);
    }

    /// <summary>Fills the mesh with positions, normals and triangles.</summary>
    public void FillMeshPN(Mesh mesh)
    {
        var a = FillArrays.ForThread();
        ToArrays(a.positions, a.normals, null, null, null, a.lists);
        mesh.Clear();
        SetIndexFormat(mesh, a.positions.Count);
        mesh.SetVertices(a.positions);
        mesh.SetNormals(a.normals);
        FillMeshIndices(mesh, a.lists);
    }

    /// <summary>Fills the mesh with positions, normals, uv channel 0 and triangles.</summary>
    public void FillMeshPNT(Mesh mesh)
    {
        var a = FillArrays.ForThread();
        ToArrays(a.positions, a.normals, null, a.uvs, null, a.lists);
        mesh.Clear();
        SetIndexFormat(mesh, a.positions.Count);
        mesh.SetVertices(a.positions);
        mesh.SetNormals(a.normals);
        mesh.SetUVs(0, a.uvs);
        FillMeshIndices(mesh, a.lists);
    }

    /// <summary>Fills the mesh with positions, normals, tangents, uv channel 0 and triangles.</summary>
    public void FillMeshPNTT(Mesh mesh)
    {
        var a = FillArrays.ForThread();
        ToArrays(a.positions, a.normals, a.tangents, a.uvs, null, a.lists);
        mesh.Clear();
        SetIndexFormat(mesh, a.positions.Count);
        mesh.SetVertices(a.positions);
        mesh.SetNormals(a.normals);
        mesh.SetTangents(a.tangents);
        mesh.SetUVs(0, a.uvs);
        FillMeshIndices(mesh, a.lists);
    }

    /// <summary>One triangle sub-mesh per list; lists that are neither arrays nor lists of int stay empty.</summary>
    internal static void FillMeshIndices(Mesh mesh, List<PrimitiveList> lists)
    {
        mesh.subMeshCount = lists.Count;
        for (var i = 0; i < lists.Count; i++)
        {
            var ix = lists[i].Indices;
            if (ix is int[] a)
                mesh.SetIndices(a, MeshTopology.Triangles, i, false);
            else if (ix is List<int> l)
                mesh.SetIndices(l, MeshTopology.Triangles, i, false);
        }
        mesh.RecalculateBounds();
    }

    /// <summary>Writes each triangle (a, b, c) as the segments a–b, b–c, c–a.</summary>
    internal static void FillMeshIndicesLine(Mesh mesh, int subMesh, PrimitiveList list, List<int> lines)
    {
        if (list.Type != PrimitiveType.Triangles)
            throw new NotImplementedException("Not supported primitive type: " + list.Type);
        var ix = list.Indices;
        lines.Clear();
        for (var i = 0; i + 2 < ix.Count; i += 3)
        {
            lines.Add(ix[i]);
            lines.Add(ix[i + 1]);
            lines.Add(ix[i + 1]);
            lines.Add(ix[i + 2]);
            lines.Add(ix[i + 2]);
            lines.Add(ix[i]);
        }
        mesh.SetIndices(lines, MeshTopology.Lines, subMesh);
    }

    private static void SetIndexFormat(Mesh mesh, int vertexCount) =>
        mesh.indexFormat = vertexCount > 65535 ? IndexFormat.UInt32 : IndexFormat.UInt16;

    /// <summary>Per-thread buffers of the fill operations; the mesh copies what it is given.</summary>
    private sealed class FillArrays
    {
        [ThreadStatic]
        private static FillArrays? current;

        public readonly List<Vector3> positions = new();
        public readonly List<Vector3> normals = new();
        public readonly List<Vector4> tangents = new();
        public readonly List<Vector2> uvs = new();
        public readonly List<PrimitiveList> lists = new();
        public readonly List<int> lines = new();

        public static FillArrays ForThread() => current ??= new FillArrays();
    }
}
