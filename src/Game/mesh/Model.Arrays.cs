using System.Numerics;
using Engine;

public sealed partial class Model
{
    /// <summary>
    /// Fills caller-owned lists with the render arrays: one entry per vertex record, and per primitive list
    /// index the fan triangulation of its faces. Absent attribute lists are skipped.
    /// </summary>
    public void ToArrays(List<Vector3> verticesOut, List<Vector3>? normalsOut, List<Vector4>? tangentsOut,
        List<Vector2>? uvsOut, List<Color32>? colorsOut, List<PrimitiveList> primitiveListsOut)
    {
        verticesOut.Clear();
        normalsOut?.Clear();
        tangentsOut?.Clear();
        uvsOut?.Clear();
        colorsOut?.Clear();
        primitiveListsOut.Clear();

        var n = vertices.Count;
        for (var i = 0; i < n; i++)
        {
            var v = vertices[i];
            v.arrayIndex = i;
            verticesOut.Add(v.position!.value);
            normalsOut?.Add(v.normal);
            tangentsOut?.Add(v.tangent);
            uvsOut?.Add(v.uv);
            colorsOut?.Add(v.color);
        }

        var lists = new List<List<int>>();
        for (var fi = 0; fi < faces.Count; fi++)
        {
            var f = faces[fi];
            var e = f.firstEdge;
            if (e == null || f.EdgeCount < 3)
                continue;
            var li = f.PrimitiveListIndex;
            while (lists.Count <= li)
                lists.Add(new List<int>());
            var ix = lists[li];
            var i0 = e.begin.arrayIndex;
            e = e.next;
            var prev = e.begin.arrayIndex;
            for (var j = 2; j < f.EdgeCount; j++)
            {
                e = e.next;
                var cur = e.begin.arrayIndex;
                ix.Add(i0);
                ix.Add(prev);
                ix.Add(cur);
                prev = cur;
            }
        }

        for (var i = 0; i < lists.Count; i++)
            primitiveListsOut.Add(new PrimitiveList(PrimitiveType.Triangles, lists[i]));
    }

    /// <summary>Fills the mesh with positions and, per primitive list, the triangles' edges as lines.</summary>
    public void FillMeshLineP(Mesh mesh)
    {
        var pos = new List<Vector3>();
        var lists = new List<PrimitiveList>();
        ToArrays(pos, null, null, null, null, lists);
        mesh.Clear();
        SetIndexFormat(mesh, pos.Count);
        mesh.SetVertices(pos);
        mesh.subMeshCount = lists.Count;
        for (var i = 0; i < lists.Count; i++)
            FillMeshIndicesLine(mesh, i, lists[i]);
    }

    /// <summary>Fills the mesh with positions, normals and triangles.</summary>
    public void FillMeshPN(Mesh mesh)
    {
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var lists = new List<PrimitiveList>();
        ToArrays(pos, nrm, null, null, null, lists);
        mesh.Clear();
        SetIndexFormat(mesh, pos.Count);
        mesh.SetVertices(pos);
        mesh.SetNormals(nrm);
        FillMeshIndices(mesh, lists);
    }

    /// <summary>Fills the mesh with positions, normals, uv channel 0 and triangles.</summary>
    public void FillMeshPNT(Mesh mesh)
    {
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var uv = new List<Vector2>();
        var lists = new List<PrimitiveList>();
        ToArrays(pos, nrm, null, uv, null, lists);
        mesh.Clear();
        SetIndexFormat(mesh, pos.Count);
        mesh.SetVertices(pos);
        mesh.SetNormals(nrm);
        mesh.SetUVs(0, uv);
        FillMeshIndices(mesh, lists);
    }

    /// <summary>Fills the mesh with positions, normals, tangents, uv channel 0 and triangles.</summary>
    public void FillMeshPNTT(Mesh mesh)
    {
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var tan = new List<Vector4>();
        var uv = new List<Vector2>();
        var lists = new List<PrimitiveList>();
        ToArrays(pos, nrm, tan, uv, null, lists);
        mesh.Clear();
        SetIndexFormat(mesh, pos.Count);
        mesh.SetVertices(pos);
        mesh.SetNormals(nrm);
        mesh.SetTangents(tan);
        mesh.SetUVs(0, uv);
        FillMeshIndices(mesh, lists);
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
    internal static void FillMeshIndicesLine(Mesh mesh, int subMesh, PrimitiveList list)
    {
        if (list.Type != PrimitiveType.Triangles)
            throw new NotImplementedException("Not supported primitive type: " + list.Type);
        var ix = list.Indices;
        var lines = new int[ix.Count / 3 * 6];
        var w = 0;
        for (var i = 0; i + 2 < ix.Count; i += 3)
        {
            lines[w++] = ix[i];
            lines[w++] = ix[i + 1];
            lines[w++] = ix[i + 1];
            lines[w++] = ix[i + 2];
            lines[w++] = ix[i + 2];
            lines[w++] = ix[i];
        }
        mesh.SetIndices(lines, MeshTopology.Lines, subMesh);
    }

    private static void SetIndexFormat(Mesh mesh, int vertexCount) =>
        mesh.indexFormat = vertexCount > 65535 ? IndexFormat.UInt32 : IndexFormat.UInt16;
}
