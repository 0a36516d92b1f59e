/*
 * Checks that models made by Model.ForCut are counted by Hold and Release, give their objects back
 * on the last release, and that new pieces can be built from those objects without harm to models
 * still in use. HeldCut cuts a source into two such pieces and takes one hold on each, so one
 * Release gives a piece back. Objects collects what a model reaches by identity, and Geometry
 * writes down its content without identities; the tests compare models through both.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;

[Collection("Engine")]
public sealed class ModelPoolTests : IDisposable
{
    private readonly FreshEngine engine = new();

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Each row gives a solid, a cut normal and the height on the y axis that the plane passes
    /// through. The property hides the Solids helper class, hence global::Solids below.
    /// </summary>
    public static TheoryData<string, Vector3, float> Solids => new()
    {
        { "sphere", new Vector3(0.3f, 1, 0.1f), 0.05f },
        { "capsule", new Vector3(1, 0.2f, 0), -0.1f },
        { "torus", new Vector3(0, 1, 0.4f), 0.02f },
        { "star", new Vector3(0.5f, 0.5f, 1), 0 },
    };

    private static Model Build(string name) => name switch
    {
        "sphere" => ModelGenerator.GenerateOctahedoronBasedSphere(name, 0.5f, 8, Vector2.Zero, Vector2.One),
        "capsule" => ModelGenerator.GenerateCapsule(name, Vector3.UnitY, 0.5f, 1, 0.3f, 10, 3, Vector2.Zero, Vector2.One),
        "torus" => ModelGenerator.GenerateTorus(name, Vector3.UnitY, 0.5f, 0.2f, 12, 6, Vector2.Zero, Vector2.One),
        _ => ModelGenerator.GenerateStarCylinder(name, Vector3.UnitY, 0.5f, 0.25f, 6, 0.3f, 1, Vector2.Zero, Vector2.One),
    };

    private static Plane Through(Vector3 normal, Vector3 point)
    {
        var n = Vector3.Normalize(normal);
        return new Plane(n, -Vector3.Dot(n, point));
    }

    private static (Model Front, Model Back) HeldCut(Model m, Plane plane)
    {
        var front = Model.ForCut("f");
        var back = Model.ForCut("b");
        front.Hold();
        back.Hold();
        m.Cut(front, back, plane, 0, 0, new Vector2(0.5f, 0.5f), 0.5f);
        return (front, back);
    }

    [Theory]
    [MemberData(nameof(Solids))]
    public void PiecesBuiltFromARecycledModelAreTheSameAsFreshOnesAndShareNothingWithLivingModels(string solid, Vector3 normal, float offset)
    {
        var source = Build(solid);
        var (a, b) = HeldCut(source, Through(normal, new Vector3(0, offset, 0)));
        // Here a is cut while it is alive, and a1 and a2 outlive it; an object they still shared
        // with a could be overwritten once the pool hands it out again.
        var (a1, a2) = HeldCut(a, Through(new Vector3(1, 0.1f, 0.3f), a.CalcBounds().center));
        var second = Through(new Vector3(-0.2f, 0.4f, 1), b.CalcBounds().center);
        var (fresh1, fresh2) = (new Model("f"), new Model("b"));
        // The reference pieces come from the same cut as b1 and b2 below, made before this test
        // releases anything.
        b.Cut(fresh1, fresh2, second, 0, 0, new Vector2(0.5f, 0.5f), 0.5f);
        var living = new[] { source, b, a1, a2 };
        var before = Array.ConvertAll(living, m => m.Dump());
        // Collected before Release, because afterwards a has no faces left to walk.
        var recycled = Objects(a);

        a.Release();
        Assert.True(a.Recycled);
        Assert.Equal(0, a.FaceCount);
        var (b1, b2) = HeldCut(b, second);

        // The later pieces were built from the recycled model's objects, and are what a cut into new models gives.
        Assert.True(Objects(b1).Concat(Objects(b2)).Any(recycled.Contains), "the pool's objects were reused");
        Assert.Equal(Geometry(fresh1), Geometry(b1));
        Assert.Equal(Geometry(fresh2), Geometry(b2));
        foreach (var m in new[] { b1, b2, a1, a2 })
        {
            global::Solids.AssertSound(m);
            Assert.False(m.Recycled);
        }
        // The models alive before it are untouched, and no object belongs to two living models.
        Assert.Equal(before, Array.ConvertAll(living, m => m.Dump()));
        // Objects are keyed by reference: TryAdd fails as soon as one object is reached from two
        // models, and the message then names the first owner.
        var owner = new Dictionary<object, Model>(ReferenceEqualityComparer.Instance);
        foreach (var m in new[] { source, b, a1, a2, b1, b2 })
        {
            foreach (var o in Objects(m))
            {
                Assert.True(owner.TryAdd(o, m), $"{o.GetType().Name} of {m.Name} also belongs to {(owner.TryGetValue(o, out var other) ? other.Name : "")}");
            }
        }
    }

    [Fact]
    public void OnlyTheLastHolderOfACutModelRecyclesItAndTemplatesNeverGo()
    {
        var template = Build("sphere");
        var dump = template.Dump();
        // A generated model is not recycled by the count: a balanced Hold and Release leaves it
        // whole.
        template.Hold();
        template.Release();
        Assert.False(template.Recycled);
        Assert.Equal(dump, template.Dump());

        var (front, back) = HeldCut(template, Through(Vector3.UnitY, Vector3.Zero));
        // HeldCut already holds front once, so this makes two: the first Release leaves one and
        // the model stays usable, the second recycles it. From then on Hold and Release both
        // throw.
        front.Hold();
        front.Release();
        Assert.False(front.Recycled);
        global::Solids.AssertSound(front);
        front.Release();
        Assert.True(front.Recycled);
        Assert.Throws<InvalidOperationException>(front.Release);
        Assert.Throws<InvalidOperationException>(front.Hold);

        // A shell from the pool is an empty model the next cut fills like a new one.
        var again = Model.ForCut("again");
        Assert.False(again.Recycled);
        Assert.Equal(0, again.FaceCount);
        var other = new Model("other");
        template.Cut(again, other, Through(Vector3.UnitY, new Vector3(0, 0.1f, 0)), 0, 0, Vector2.Zero, 0);
        global::Solids.AssertSound(again);
        back.Release();
    }

    /// <summary>Every face, edge, record and position reachable from the model's lists and rings.</summary>
    private static HashSet<object> Objects(Model m)
    {
        // Reference comparison keeps objects with equal contents apart. The lists are walked as
        // well as the rings, so a record that no face uses is counted too.
        var set = new HashSet<object>(ReferenceEqualityComparer.Instance);
        for (var i = 0; i < m.FaceCount; i++)
        {
            var f = m.Faces[i];
            set.Add(f);
            var e = f.FirstEdge!;
            for (var k = 0; k < f.EdgeCount; k++)
            {
                set.Add(e);
                set.Add(e.Begin);
                set.Add(e.Begin.VertexPosition!);
                e = e.Next;
            }
        }
        foreach (var v in m.Vertices)
            set.Add(v);
        foreach (var p in m.VertexPositions)
            set.Add(p);
        return set;
    }

    /// <summary>The model's faces as corner values and attributes, pairing included, without object identities.</summary>
    private static string Geometry(Model m)
    {
        // Dump prints object IDs and so fits comparing a model with itself over time; this text
        // fits two different models. Marks after a corner: + or - for a pair or none, * when the
        // record has a first edge, p when its position has a first vertex.
        var sb = new StringBuilder();
        for (var i = 0; i < m.FaceCount; i++)
        {
            var f = m.Faces[i];
            sb.Append(f.PrimitiveListIndex).Append(' ').Append(f.Normal).Append(':');
            var e = f.FirstEdge!;
            for (var k = 0; k < f.EdgeCount; k++)
            {
                var v = e.Begin;
                sb.Append(' ').Append(v.Position).Append(v.Normal).Append(v.Uv).Append(v.Tangent).Append(v.Color.r)
                    .Append(e.Pair == null ? "-" : "+").Append(v.FirstEdge == null ? "" : "*")
                    .Append(RuntimeHelpers.Equals(v.VertexPosition!.FirstVertex, null) ? "" : "p");
                e = e.Next;
            }
            sb.Append('\n');
        }
        sb.Append(m.Vertices.Count).Append(' ').Append(m.PositionCount);
        return sb.ToString();
    }
}
