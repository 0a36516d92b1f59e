/*
 * Checks what ManualStart makes of an EnemyPart: the model, the mesh drawn and collided with,
 * surface area and hit points, then the hit-point recovery and velocity bookkeeping done by
 * ManualFixedUpdate. Tests build a part with the inherited Part helper, set its fields, and only
 * then call ManualStart, because the model is generated from the values present at that moment.
 * xUnit constructs the class anew for each test case, so scene and physics world come fresh from
 * the EnemyWorld constructor.
 */
using System.Numerics;
using Engine;

/// <summary>
/// The shared collection keeps these tests from running in parallel with others in it, which
/// matters because the active scene is set through static engine state.
/// </summary>
[Collection("Engine")]
public sealed class EnemyPartStartTests : EnemyWorld
{
    /// <summary>
    /// The torus row counts on a roundingDivision of 6, which the test sets by kind: 8 segments
    /// around times 6 around the tube is 48 faces. The other kinds run with 1.
    /// </summary>
    public static TheoryData<string, int, bool, float, int> Primitives => new()
    {
        // kind, horizontalDivision, isSphere, torusRadiusRatio, faces (capsule: 2 caps, 2 rounding rings, 1 side ring)
        { "capsule", 8, false, 0, 8 * 5 },
        { "sphere", 2, true, 0, 8 * 4 },
        { "torus", 8, false, 0.5f, 8 * 6 },
    };

    [Fact]
    public void PartsGeneratedAlikeShareOneModelAndKeepTheirOwnMeshes()
    {
        var enemy = EnemyRoot();
        // Division and smoothing are assigned before ManualStart, since they take part in deciding
        // whether an existing model can be shared.
        EnemyPart Arm(string name, int division, bool smooth)
        {
            var part = Part(name, enemy.transform, new Vector3(0, 2, 0), new Vector3(0.5f, 1, 0.5f));
            part.horizontalDivision = division;
            part.smoothMesh = smooth;
            part.ManualStart(enemy, 1);
            return part;
        }

        var a = Arm("ArmShare", 7, false);
        var b = Arm("ArmShare", 7, false);
        Assert.Same(a.Model, b.Model);
        // The model is shared but each part holds its own mesh, so cutting one arm need not change
        // what the other draws or collides with.
        Assert.NotSame(a.DynamicMesh, b.DynamicMesh);
        Assert.Equal(a.DynamicMesh!.vertexCount, b.DynamicMesh!.vertexCount);

        // Anything that shapes the model, its name included, gives a model of its own.
        Assert.NotSame(a.Model, Arm("ArmShare", 9, false).Model);
        Assert.NotSame(a.Model, Arm("ArmShare", 7, true).Model);
        Assert.NotSame(a.Model, Arm("ArmOther", 7, false).Model);

        // A cut of one part leaves the shared model whole for the other.
        var faces = b.Model!.FaceCount;
        Step();
        // The plane is y = 2, through the centre of the arm placed at that height. A non-null
        // result is the severed piece, proof that a cut really took place before the shared model
        // is examined.
        Assert.NotNull(a.TryCut(new Plane(Vector3.UnitY, -2f), 1, out _));
        Assert.Equal(faces, b.Model.FaceCount);
        Assert.True(b.Model.IsClosed(true));
    }

    /// <summary>
    /// The rows sit on the limits: a capsule passes with 3 sides and fails with 2, while a sphere
    /// already passes with 1. A torus passes with 3 by 3 and is faulted on whichever division drops
    /// to 2. Zero is accepted because it selects the authored mesh instead of a primitive.
    /// </summary>
    [Theory]
    // horizontalDivision, roundingDivision, isSphere, torusRadiusRatio, the field at fault (none: buildable)
    [InlineData(0, 0, false, 0, null)]
    [InlineData(3, 0, false, 0, null)]
    [InlineData(2, 1, false, 0, "horizontalDivision")]
    [InlineData(1, 0, true, 0, null)]
    [InlineData(3, 3, false, 0.5f, null)]
    [InlineData(2, 6, false, 0.5f, "horizontalDivision")]
    [InlineData(8, 2, false, 0.5f, "roundingDivision")]
    public void The_divisions_a_part_is_read_with_are_ones_its_primitive_can_be_built_from(int h, int r, bool sphere, float torus, string? fault)
    {
        var part = Part("Arm", EnemyRoot().transform, Vector3.Zero, Vector3.One);
        (part.horizontalDivision, part.roundingDivision, part.isSphere, part.torusRadiusRatio) = (h, r, sphere, torus);

        // CheckAuthored returns null for a buildable part, so the conditional access yields null
        // and matches the rows without a fault.
        Assert.Equal(fault, part.CheckAuthored()?.Path);

        // The builder gave this part only a Rigidbody, so clearing it leaves no body of either
        // kind. The rows with a bad division expect "body" here too, so a missing body is reported
        // ahead of a bad division.
        part.rBody = null;
        Assert.Equal("body", part.CheckAuthored()?.Path);
    }

    [Theory]
    [MemberData(nameof(Primitives))]
    public void GeneratedPrimitiveBecomesTheRenderMeshAndTheCollider(string kind, int division, bool sphere, float torus, int faces)
    {
        var enemy = EnemyRoot();
        var part = Part("Arm", enemy.transform, new Vector3(0, 2, 0), new Vector3(0.5f, 1, 0.5f));
        part.horizontalDivision = division;
        part.roundingDivision = kind == "torus" ? 6 : 1;
        part.isSphere = sphere;
        part.torusRadiusRatio = torus;

        part.ManualStart(enemy, 1);

        Assert.NotNull(part.Model);
        Assert.Equal("Arm", part.Model!.Name);
        Assert.Equal(faces, part.Model.FaceCount);
        Assert.True(part.Model.IsClosed(true));
        Assert.Equal("DynamicMesh", part.DynamicMesh!.name);
        // Filter and collider must hold the very same mesh instance, so that the shape seen is the
        // shape hit.
        Assert.Same(part.DynamicMesh, part.meshFilter!.sharedMesh);
        Assert.Same(part.DynamicMesh, part.collider!.sharedMesh);
        Assert.Equal(part.DynamicMesh.vertexCount, part.DynamicMesh.Tangents.Count);
        // Area is measured in the model's space and scaled by the determinant of local-to-world (0.25 here).
        Assert.Equal(part.Model.CalcSurfaceArea() * 0.25f, part.InitialSurfaceArea, 4);
        // Nothing has been cut yet, so the current area still equals the initial one.
        Assert.Equal(part.InitialSurfaceArea, part.CurrentSurfaceArea);
        Assert.Equal(62.831856f, part.rBody!.maxAngularVelocity);
    }

    [Fact]
    public void ModelFromTheAuthoredMeshIsNamedAfterItAndMergesCoplanarTriangles()
    {
        var enemy = EnemyRoot();
        var part = Part("Plate", enemy.transform, Vector3.Zero, Vector3.One);
        // A horizontalDivision of 0 makes ManualStart read the mesh in the filter instead of
        // generating a primitive.
        part.horizontalDivision = 0;
        part.meshFilter!.sharedMesh = Cube("Box");

        part.ManualStart(enemy, 1);

        Assert.Equal("Box", part.Model!.Name);
        // The cube comes in as 12 triangles; merging the coplanar pairs leaves 6 faces. At unit
        // scale each has area 1, hence the total of 6 below.
        Assert.Equal(6, part.Model.FaceCount);
        Assert.Equal(6, part.InitialSurfaceArea, 4);
        // The filter no longer shows the authored mesh: ManualStart has put the part's own dynamic
        // mesh in its place.
        Assert.Equal("DynamicMesh", part.meshFilter.sharedMesh!.name);
    }

    [Fact]
    public void WireframePartShowsLines()
    {
        var enemy = EnemyRoot();
        var part = Part("Wire", enemy.transform, Vector3.Zero, Vector3.One);
        part.wireframe = true;
        part.ManualStart(enemy, 1);
        Assert.Equal(MeshTopology.Lines, part.DynamicMesh!.GetTopology(0));
    }

    [Fact]
    public void HitPointsAreScaledByLevelAndLoopAndTheScaledValueIsKept()
    {
        var level = Level(hpMultiplier: 2);
        var enemy = EnemyRoot();
        // Begin hands the level to the enemy and has to precede the part's ManualStart, which
        // takes the hit-point multiplier from there.
        enemy.Begin(level, null, 1);
        var part = Part("P", enemy.transform, Vector3.Zero, Vector3.One);
        part.initialHp = 3;

        part.ManualStart(enemy, 1.5f);

        // 3 authored points × 2 from the level × 1.5 from the loop gives 9. The product is written
        // back to initialHp, which is also the ceiling for recovery.
        Assert.Equal(9, part.initialHp);
        Assert.Equal(9, part.Hp);
        Assert.True(part.Alive);
    }

    [Fact]
    public void PartWithoutColliderHasNoModelAndNoArea()
    {
        // The object is built by hand because the Part helper would add a mesh filter and a
        // collider. Without a model the part still gets its hit points, but TryCut has nothing to
        // divide and returns null.
        var enemy = EnemyRoot();
        var go = new GameObject("Bare", Scene);
        go.transform.SetParent(enemy.transform, false);
        var part = go.AddComponent<EnemyPart>();
        part.rBody = go.AddComponent<Rigidbody>();
        part.initialHp = 2;

        part.ManualStart(enemy, 1);

        Assert.Null(part.Model);
        Assert.Equal(0, part.CurrentSurfaceArea);
        Assert.Equal(2, part.Hp);
        Assert.Null(part.TryCut(new Plane(Vector3.UnitY, 0), 1, out _));
    }

    /// <summary>
    /// Each tick adds damageRecovery × 0.25 s: 0.5 + 0.125 = 0.625, and -3 + 0.25 = -2.75. In the
    /// last row 0.9 + 0.25 would be 1.15, so the cap applies.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1, 0.5f, 0.625f)] // recovers at the rate
    [InlineData(-3, 1, 1, -2.75f)]      // also from below zero
    [InlineData(0.9f, 1, 1, 1)]         // capped at initialHp
    public void EnemyUpdatedPartsRecoverHitPoints(float hpAfterHit, float initialHp, float recovery, float expected)
    {
        var enemy = EnemyRoot();
        var part = Part("P", enemy.transform, new Vector3(0, 5, 0), Vector3.One);
        part.initialHp = initialHp;
        part.damageRecovery = recovery;
        part.ManualStart(enemy, 1);
        // Bullet and plane lie at y = 50, far above the part at y = 5, so the hit removes hit
        // points without slicing anything. The damage is the difference to the wanted value, for
        // example 1 - (-3) = 4.
        part.Damage(TestBullet.At(Scene, new Vector3(0, 50, 0), Vector3.UnitY), new Plane(Vector3.UnitY, -50), 0,
            initialHp - hpAfterHit, out _);

        part.ManualFixedUpdate(0.25f);

        Assert.Equal(expected, part.Hp, 5);
    }

    [Fact]
    public void FixedUpdateSmoothsVelocityResetsRunawaySpeedsAndRecordsTheLastVelocity()
    {
        var enemy = EnemyRoot();
        var part = Part("P", enemy.transform, new Vector3(0, 5, 0), Vector3.One);
        part.velocitySmoothing = 2;
        part.ManualStart(enemy, 1);
        Step();
        part.SetVelocity(new Vector3(4, 0, 0));
        part.SetAngularVelocity(new Vector3(0, 0, 1));

        // Smoothing starts from zero and covers 2 × 0.25 = half of the way to the velocity of 4,
        // giving 2. LastVelocity takes the unsmoothed value.
        part.ManualFixedUpdate(0.25f);
        Assert.Equal(new Vector3(2, 0, 0), part.SmoothedVelocity);
        Assert.Equal(new Vector3(4, 0, 0), part.LastVelocity);

        // A speed of 101 is over the limit and is zeroed, while the angular speed of 10 is left
        // alone. LastVelocity is recorded after the reset, so it reads zero and not 101.
        part.SetVelocity(new Vector3(101, 0, 0));
        part.SetAngularVelocity(new Vector3(0, 0, 10));
        part.ManualFixedUpdate(0.25f);
        Assert.Equal(Vector3.Zero, part.Velocity);
        Assert.Equal(new Vector3(0, 0, 10), part.AngularVelocity);
        Assert.Equal(Vector3.Zero, part.LastVelocity);
    }

    /// <summary>
    /// Builds a unit cube centred on the origin with four vertices of its own per side, so that
    /// each side can carry a flat normal.
    /// </summary>
    private static Mesh Cube(string name)
    {
        var mesh = new Mesh(name);
        var v = new List<Vector3>();
        var t = new List<int>();
        Vector3[] normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        var n = new List<Vector3>();
        foreach (var normal in normals)
        {
            // Picks an axis that is never parallel to the normal, otherwise the cross product
            // below would vanish and the side would collapse to a line.
            var a = MathF.Abs(normal.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var b = Vector3.Cross(normal, a);
            var start = v.Count;
            // The corners run around the side in order. For the normal +X, a is Y and b is Z, so
            // they start at (0.5, -0.5, -0.5) and go on to (0.5, 0.5, -0.5).
            v.Add((normal - a - b) * 0.5f);
            v.Add((normal + a - b) * 0.5f);
            v.Add((normal + a + b) * 0.5f);
            v.Add((normal - a + b) * 0.5f);
            for (var i = 0; i < 4; i++)
                n.Add(normal);
            // Clockwise seen from outside (left-handed front faces).
            t.AddRange([start, start + 2, start + 1, start, start + 3, start + 2]);
        }
        mesh.SetVertices(v);
        mesh.SetNormals(n);
        mesh.SetTriangles(t, 0);
        return mesh;
    }
}
