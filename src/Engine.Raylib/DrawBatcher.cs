using System.Numerics;

namespace Engine.Raylib;

/// <summary>
/// Merges the opaque draws that differ only in pose and base colour into one draw each: their vertices are
/// moved into world space on the CPU, tinted by the material's colour and written to one mesh. On software GL
/// every draw costs tens of microseconds of setup however small its mesh, so a level of a hundred parts and
/// pieces draws in a handful of calls (and its shadow map in as many). Renderers that have not moved for a
/// while go to batches of their own, which are rebuilt only when their members change; the rest are rebuilt
/// every frame.
/// </summary>
internal sealed class DrawBatcher
{
    /// <summary>Draws without a pose change after which a renderer counts as still.</summary>
    public const int StillDraws = 30;

    /// <summary>Batches not used for this many passes free their GPU copy.</summary>
    private const int IdlePasses = 600;

    private struct Member
    {
        public GpuMesh mesh;
        public int version;
        public int subMesh;
        public Matrix4x4 model;
        public Vector4 color;
        public Vector4 tilingOffset;

        public readonly bool SameAs(in Member o) =>
            ReferenceEquals(mesh, o.mesh) && version == o.version && subMesh == o.subMesh && model == o.model
            && color == o.color && tilingOffset == o.tilingOffset;
    }

    /// <summary>Members a batch has room for from the start (a level's pieces pile up in the still batches).</summary>
    private const int StartMembers = 32;

    private sealed class Batch
    {
        public DrawItem item;
        public DrawItem single;
        public readonly List<Member> members = new(StartMembers);
        public readonly List<Member> built = new(StartMembers);
        public readonly GpuMesh gpu = new();
        public int idle;

        public bool Matches(in DrawItem other)
        {
            ref readonly var a = ref item.surface;
            ref readonly var b = ref other.surface;
            return a.texture == b.texture && a.emission == b.emission && a.lit == b.lit && a.doubleSided == b.doubleSided
                && item.castShadows == other.castShadows && item.receiveShadows == other.receiveShadows
                && item.shadowOnly == other.shadowOnly && item.still == other.still;
        }
    }

    private readonly List<Batch> batches = new();
    private readonly List<DrawItem> kept = new(128);
    private GpuMesh.Vertex[] vertices = new GpuMesh.Vertex[1024];
    private uint[] indices = new uint[3072];

    /// <summary>Draws this pass after merging (for measurements and tests).</summary>
    public int DrawCount { get; private set; }

    /// <summary>Replaces the mergeable items of <paramref name="opaque"/> by one item per batch.</summary>
    public void Merge(List<DrawItem> opaque)
    {
        kept.Clear();
        for (var b = 0; b < batches.Count; b++)
            batches[b].members.Clear();
        for (var i = 0; i < opaque.Count; i++)
        {
            var item = opaque[i];
            if (item.surface.particles || !item.mesh.Batchable)
            {
                kept.Add(item);
                continue;
            }
            var batch = Find(item);
            if (batch.members.Count == 0)
            {
                batch.single = item;
                batch.item.bounds = item.bounds;
            }
            else
                batch.item.bounds.Encapsulate(item.bounds);
            batch.members.Add(new Member
            {
                mesh = item.mesh, version = item.mesh.UploadedVersion, subMesh = item.subMesh, model = item.model,
                color = item.surface.baseColor, tilingOffset = item.surface.tilingOffset,
            });
        }
        opaque.Clear();
        // Batches first: the floor and the big pieces of scenery hide much of what follows.
        for (var b = 0; b < batches.Count; b++)
        {
            var batch = batches[b];
            if (batch.members.Count == 0)
            {
                if (++batch.idle == IdlePasses)
                {
                    batch.gpu.Unload();
                    batch.built.Clear();
                }
                continue;
            }
            batch.idle = 0;
            if (batch.members.Count == 1)
            {
                opaque.Add(batch.single);
                continue;
            }
            if (!Unchanged(batch))
                Build(batch);
            opaque.Add(batch.item);
        }
        for (var i = 0; i < kept.Count; i++)
            opaque.Add(kept[i]);
        DrawCount = opaque.Count;
    }

    private Batch Find(in DrawItem item)
    {
        for (var b = 0; b < batches.Count; b++)
        {
            if (batches[b].Matches(item))
                return batches[b];
        }
        var batch = Add(item);
        // The same surface moving or at rest: its other batch is made now too, not in the frame things come to rest.
        var twin = item;
        twin.still = !item.still;
        Add(twin);
        return batch;
    }

    private Batch Add(in DrawItem item)
    {
        var batch = new Batch { item = item };
        batch.item.mesh = batch.gpu;
        batch.item.subMesh = 0;
        batch.item.model = Matrix4x4.Identity;
        // Colours and uv tiling live in the vertices.
        batch.item.surface.baseColor = Vector4.One;
        batch.item.surface.tilingOffset = new Vector4(1, 1, 0, 0);
        batches.Add(batch);
        return batch;
    }

    private static bool Unchanged(Batch batch)
    {
        var now = batch.members;
        var then = batch.built;
        if (now.Count != then.Count || batch.gpu.SubMeshCount == 0)
            return false;
        for (var i = 0; i < now.Count; i++)
        {
            if (!now[i].SameAs(then[i]))
                return false;
        }
        return true;
    }

    private void Build(Batch batch)
    {
        var members = batch.members;
        var vertexCount = 0;
        var indexCount = 0;
        for (var m = 0; m < members.Count; m++)
        {
            vertexCount += members[m].mesh.CpuVertexCount;
            indexCount += members[m].mesh.CpuIndices(members[m].subMesh).Length;
        }
        if (vertices.Length < vertexCount)
            Array.Resize(ref vertices, Math.Max(vertexCount, vertices.Length * 2));
        if (indices.Length < indexCount)
            Array.Resize(ref indices, Math.Max(indexCount, indices.Length * 2));
        var v = 0;
        var ix = 0;
        for (var m = 0; m < members.Count; m++)
        {
            var member = members[m];
            var source = member.mesh.CpuVertices;
            var subIndices = member.mesh.CpuIndices(member.subMesh);
            var model = member.model;
            var tint = member.color;
            var st = member.tilingOffset;
            var baseVertex = (uint)v;
            for (var i = 0; i < source.Length; i++)
            {
                ref readonly var s = ref source[i];
                ref var d = ref vertices[v + i];
                d.position = Vector3.Transform(s.position, model);
                d.normal = Vector3.TransformNormal(s.normal, model);
                d.uv = new Vector2(s.uv.X * st.X + st.Z, s.uv.Y * st.Y + st.W);
                d.color = Tint(s.color, tint);
            }
            v += source.Length;
            for (var i = 0; i < subIndices.Length; i++)
                indices[ix + i] = subIndices[i] + baseVertex;
            ix += subIndices.Length;
        }
        batch.gpu.UploadBatch(vertices.AsSpan(0, v), indices.AsSpan(0, ix));
        batch.built.Clear();
        for (var i = 0; i < members.Count; i++)
            batch.built.Add(members[i]);
    }

    private static Color32 Tint(Color32 c, Vector4 t) => new(
        Channel(c.r, t.X), Channel(c.g, t.Y), Channel(c.b, t.Z), Channel(c.a, t.W));

    private static byte Channel(byte c, float t) => (byte)Math.Clamp((int)(c * t + 0.5f), 0, 255);

    public void Unload()
    {
        for (var b = 0; b < batches.Count; b++)
            batches[b].gpu.Unload();
        batches.Clear();
    }
}
