using System.Numerics;

namespace Engine.Raylib;

/// <summary>
/// Camera-facing quad strips for <see cref="LineRenderer"/>s, rebuilt for each camera that draws them. The
/// strip of a line lives in a mesh of ours that is reused from frame to frame; width and colour run along
/// the line's length from its start to its end values.
/// </summary>
internal sealed class LineStrips
{
    /// <summary>
    /// Meshes of lines no longer drawn kept for the next lines (blades' streaks come and go all the time). As many are
    /// made ahead, at the first frame: with a throw every quarter second 30 to 35 streaks are alive at once.
    /// </summary>
    public const int MaxSpare = 48;

    private readonly Dictionary<LineRenderer, Mesh> strips = new(ReferenceEqualityComparer.Instance);
    private readonly List<LineRenderer> stale = new();
    // A new line takes a dropped line's mesh, already grown to a streak's size and known to the GPU cache, so a
    // streak that starts allocates nothing.
    private readonly Stack<Mesh> spare = new(MaxSpare);
    private bool reserved;
    private Vector3[] points = new Vector3[StartPoints];
    private float[] along = new float[StartPoints];
    private Vector3[] vertices = new Vector3[2 * StartPoints];
    private Color32[] colors = new Color32[2 * StartPoints];
    private int[] indices = new int[6 * StartPoints];

    /// <summary>The strip of <paramref name="line"/> as seen from <paramref name="eye"/> (or along <paramref name="viewDirection"/> when orthographic); none when the line has fewer than two points or no length.</summary>
    public Mesh? Build(LineRenderer line, Vector3 eye, Vector3 viewDirection, bool orthographic)
    {
        var n = line.positionCount;
        // A line hidden by emptying it (the aim line between drags) keeps its strip for when it shows again.
        if (n < 2)
            return null;
        var total = line.loop ? n + 1 : n;
        Reserve(total);
        var src = line.GetPositions();
        var m = line.useWorldSpace ? Matrix4x4.Identity : line.transform.localToWorldMatrix;
        for (var i = 0; i < n; i++)
            points[i] = Vector3.Transform(src[i], m);
        if (line.loop)
            points[n] = points[0];
        along[0] = 0;
        for (var i = 1; i < total; i++)
            along[i] = along[i - 1] + Vector3.Distance(points[i - 1], points[i]);
        var length = along[total - 1];
        // All on one spot (the streak of a blade stuck in a part, which lives on): nothing to see, and the mesh
        // can serve the next streak.
        if (length == 0)
            return Drop(line);
        if (!strips.TryGetValue(line, out var mesh))
        {
            if (!spare.TryPop(out mesh))
                mesh = NewStrip();
            strips.Add(line, mesh);
        }
        for (var i = 0; i < total; i++)
        {
            var t = along[i] / length;
            var prev = points[Math.Max(i - 1, 0)];
            var next = points[Math.Min(i + 1, total - 1)];
            var dir = next - prev;
            var view = orthographic ? viewDirection : points[i] - eye;
            var side = Vector3.Cross(dir, view);
            side = side.LengthSquared() > 1e-20f ? Vector3.Normalize(side) : Vector3.UnitX;
            var half = side * (line.WidthAt(t) * 0.5f);
            vertices[2 * i] = points[i] - half;
            vertices[2 * i + 1] = points[i] + half;
            Color32 c = line.ColorAt(t);
            colors[2 * i] = c;
            colors[2 * i + 1] = c;
        }
        var k = 0;
        for (var i = 0; i + 1 < total; i++)
        {
            var a = 2 * i;
            indices[k++] = a;
            indices[k++] = a + 1;
            indices[k++] = a + 2;
            indices[k++] = a + 1;
            indices[k++] = a + 3;
            indices[k++] = a + 2;
        }
        mesh.SetVertices(vertices.AsSpan(0, 2 * total));
        mesh.SetColors(colors.AsSpan(0, 2 * total));
        mesh.SetIndices(indices.AsSpan(0, k), MeshTopology.Triangles, 0, false);
        return mesh;
    }

    /// <summary>
    /// Drops strips of lines that are no longer drawn; their meshes wait for new lines, or, beyond
    /// <see cref="MaxSpare"/>, are released to the GPU cache. A line whose points have all come to one spot drops its
    /// strip as it is built.
    /// </summary>
    public void DropDead()
    {
        foreach (var (line, _) in strips)
        {
            // A destroyed line keeps its flags: without the first test its strip would stay here for good.
            if (line.IsDestroyed || !line.isActiveAndEnabled)
                stale.Add(line);
        }
        for (var i = 0; i < stale.Count; i++)
        {
            if (strips.Remove(stale[i], out var mesh))
                Release(mesh);
        }
        stale.Clear();
    }

    /// <summary>
    /// Makes the spare meshes, the first time, then hands each spare to <paramref name="keep"/> (the GPU cache, which
    /// uploads a mesh once and frees copies that go undrawn for a while): the first streaks of play, and any after a
    /// quiet spell, take a mesh that is already made and on the GPU. Call once per frame.
    /// </summary>
    public void KeepSpares(Action<Mesh> keep)
    {
        if (!reserved)
        {
            reserved = true;
            strips.EnsureCapacity(MaxSpare);
            while (spare.Count < MaxSpare)
                spare.Push(NewStrip());
        }
        foreach (var mesh in spare)
            keep(mesh);
    }

    /// <summary>Points a new strip's mesh has room for from the start, so that a streak does not grow it frame by frame.</summary>
    public const int StartPoints = 64;

    private Mesh NewStrip()
    {
        var mesh = new Mesh("Line strip");
        mesh.MarkDynamic();
        // Filled once at the reserved size: its lists keep that room when the real strip, smaller, replaces it.
        Array.Clear(indices, 0, 6 * (StartPoints - 1));
        mesh.SetVertices(vertices.AsSpan(0, 2 * StartPoints));
        mesh.SetColors(colors.AsSpan(0, 2 * StartPoints));
        mesh.SetIndices(new ReadOnlySpan<int>(indices, 0, 6 * (StartPoints - 1)), MeshTopology.Triangles, 0, false);
        return mesh;
    }

    private Mesh? Drop(LineRenderer line)
    {
        if (strips.Remove(line, out var mesh))
            Release(mesh);
        return null;
    }

    private void Release(Mesh mesh)
    {
        if (spare.Count < MaxSpare)
            spare.Push(mesh);
        else
            EngineObject.DestroyImmediate(mesh);
    }

    private void Reserve(int n)
    {
        if (points.Length >= n)
            return;
        var size = Math.Max(n, points.Length * 2);
        points = new Vector3[size];
        along = new float[size];
        vertices = new Vector3[2 * size];
        colors = new Color32[2 * size];
        indices = new int[6 * size];
    }
}
