/*
 * Checks what slicing does to a part and all that hangs on it: models, meshes, mass, surface,
 * children and pooled resources. TryCut cuts at once, returning the severed half, or null when the
 * plane misses, and reporting whether the part kept the front; Damage uses up hit points first and
 * cuts when none are left. The part keeps the half at its joint anchor, or a free body the half
 * with its centre of mass. Shed objects are only destroyed by EndFrame, so tests of destruction
 * and pooling call it before they look.
 */
using System.Numerics;
using Engine;

[Collection("Engine")]
public sealed class EnemyPartCutTests : EnemyWorld
{
    /// <summary>A free capsule part 1 high, centred at y = 2, 8 segments round.</summary>
    private (Enemy Enemy, EnemyPart Part) FreePart(float mass = 2)
    {
        var enemy = EnemyRoot();
        var part = Part("Torso", enemy.transform, new Vector3(0, 2, 0), new Vector3(0.4f, 1, 0.4f), mass: mass);
        part.horizontalDivision = 8;
        // With one hit point, damage amounts read directly as ratios.
        part.initialHp = 1;
        enemy.hips = part;
        enemy.Begin(null, null, 1);
        return (enemy, part);
    }

    /// <summary>
    /// A point p lies on the plane when n·p + D = 0, hence D = −n·point; for UnitY through y = 2.25
    /// that is −2.25. The normal points to the front half.
    /// </summary>
    private static Plane At(Vector3 normal, Vector3 point) => new(normal, -Vector3.Dot(normal, point));

    [Fact]
    public void CutKeepsTheAnchorSideAndTheSeveredHalfBecomesAFreeDeadPiece()
    {
        var (enemy, part) = FreePart();
        Step();
        var source = part.Model!;
        // Taken before the cut, to show later that the halves are new models and the source, which
        // other parts may share, is left as it was.
        var sourceFaces = source.FaceCount;
        var mesh = part.DynamicMesh;

        // The free body's centre of mass decides: it lies below the plane, so this part keeps the back half.
        var piece = part.TryCut(At(Vector3.UnitY, new Vector3(0, 2.25f, 0)), 3, out var mainInFront);

        Assert.NotNull(piece);
        Assert.False(mainInFront);
        Assert.Equal(sourceFaces, source.FaceCount);
        Assert.NotSame(source, part.Model);
        Assert.True(part.Model!.IsClosed(true));
        Assert.True(piece!.Model!.IsClosed(true));
        Assert.Equal("Torso_b", part.Model.Name);
        Assert.Equal("Torso_f", piece.Model.Name);
        // The plane at 2.25 is 0.25 above the part's centre, so both halves end there in model
        // space.
        Assert.Equal(0.25f, part.Model.CalcBounds().max.Y, 4);
        Assert.Equal(0.25f, piece.Model.CalcBounds().min.Y, 4);

        // Own meshes, each shown and collided with.
        Assert.Same(mesh, part.DynamicMesh);
        Assert.NotSame(part.DynamicMesh, piece.DynamicMesh);
        Assert.Equal("DynamicMesh", piece.DynamicMesh!.name);
        Assert.Same(piece.DynamicMesh, piece.meshFilter!.sharedMesh);
        Assert.Same(piece.DynamicMesh, piece.collider!.sharedMesh);
        Assert.Same(part.DynamicMesh, part.collider!.sharedMesh);

        // Mass split by face count.
        var total = part.Model.FaceCount + piece.Model.FaceCount;
        Assert.Equal(2f * part.Model.FaceCount / total, part.Mass, 4);
        Assert.Equal(2f * piece.Model.FaceCount / total, piece.Mass, 4);

        Assert.Same(enemy.transform, piece.transform.parent);
        Assert.Equal(part.transform.position, piece.transform.position);
        Assert.True(piece.Splitted);
        Assert.False(part.Splitted);
        Assert.False(piece.Alive);
        Assert.Same(enemy, piece.Owner);
        // Both halves carry the count on, so a piece starts with the cuts of the part it came
        // from.
        Assert.Equal(1, part.CutCount);
        Assert.Equal(1, piece.CutCount);
        // The model is unscaled, so its area is multiplied by the part's 0.4 × 0.4 scale.
        Assert.Equal(0.4f * 0.4f * part.Model.CalcSurfaceArea(), part.CurrentSurfaceArea, 4);

        // The impulse pushes the kept half down and the severed one up; both are simulated bodies.
        Step();
        Assert.True(piece.rBody!.isSimulated);
        Assert.True(piece.Velocity.Y - part.Velocity.Y > 1, $"{piece.Velocity} vs {part.Velocity}");
    }

    /// <summary>
    /// The part spans y = 1.5 to 2.5; the second height lies just a thousandth below its lower end.
    /// </summary>
    [Theory]
    [InlineData(3.0f)]   // above the part
    [InlineData(1.5f - 1e-3f)] // below it
    public void PlaneThatMissesChangesNothing(float height)
    {
        var (_, part) = FreePart();
        var model = part.Model;
        var bullet = TestBullet.At(Scene, new Vector3(0, height, 0), Vector3.UnitY);
        Assert.Null(part.TryCut(bullet.GetPlane(), 1, out _));

        // A miss is known before anything is copied: it costs no allocation at all.
        var before = GC.GetAllocatedBytesForCurrentThread();
        // Damage of 5 against one hit point would be ample for a cut, so only the miss can prevent
        // it.
        var ratio = part.Damage(bullet, bullet.GetPlane(), 1, 5, out var newPart);
        // The counter belongs to the current thread, so work on other threads cannot disturb the
        // zero.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // The ratio compares damage with hit points and is capped at 1; it does not tell whether a
        // cut took place, so callers must look at newPart.
        Assert.Equal(1, ratio);
        Assert.Null(newPart);
        Assert.Same(model, part.Model);
        Assert.Equal(0, part.CutCount);
        Assert.Equal(2, part.Mass);
        Assert.False(part.IsBulletRegistered(bullet));
    }

    /// <summary>
    /// The ratio is damage over hit points, capped at 1: 0.25 / 1 gives 0.25, and 3 / 1 gives 1.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.25f, false)] // a quarter of the hit points
    [InlineData(0.5f, 0.5f, false)]
    [InlineData(1f, 1f, true)]       // damage equal to the hit points cuts
    [InlineData(3f, 1f, true)]
    public void DamageRatioAndCut(float damage, float ratio, bool cuts)
    {
        var (_, part) = FreePart();
        var bullet = TestBullet.At(Scene, new Vector3(0, 2, 0), new Vector3(0.3f, 1, 0));

        var result = part.Damage(bullet, bullet.GetPlane(), 1, damage, out var newPart);

        Assert.Equal(ratio, result, 5);
        Assert.Equal(cuts, newPart != null);
        // A hit that does not cut leaves the bullet unregistered, even though it took hit points.
        Assert.Equal(cuts, part.IsBulletRegistered(bullet));
        if (cuts)
            Assert.True(newPart!.IsBulletRegistered(bullet), "a bullet that is not impaled is known to both pieces");
    }

    [Fact]
    public void HeldCannonIsToldOfDamageAndOfTheCut()
    {
        var (_, part) = FreePart();
        var cannon = part.gameObject.AddComponent<Cannon>();
        cannon.initialFireTimer = 2;
        part.holdingCannon = cannon;
        var bullet = TestBullet.At(Scene, new Vector3(0, 2, 0), Vector3.UnitY);

        part.Damage(bullet, bullet.GetPlane(), 0, 0.5f, out _);
        // Half the hit points are gone and nothing is cut, but the damage alone sets the timer to
        // its initial 2.
        Assert.Equal(2, cannon.FireTimer);
        // Damage adds up: this second half point uses up the rest and cuts, which puts the timer
        // at float.MaxValue.
        part.Damage(bullet, bullet.GetPlane(), 0, 0.5f, out var piece);
        Assert.NotNull(piece);
        Assert.Equal(float.MaxValue, cannon.FireTimer);
    }

    [Fact]
    public void JointedBodyKeepsTheHalfAtItsAnchorAndThePieceFallsFree()
    {
        var enemy = EnemyRoot();
        var part = Part("Hanging", enemy.transform, new Vector3(0, 2, 0), new Vector3(0.4f, 1, 0.4f));
        var joint = part.gameObject.AddComponent<ConfigurableJoint>();
        // The anchor is the part's upper end at y = 2.5, above the plane at 1.9, so the front half
        // is kept.
        joint.anchor = new Vector3(0, 0.5f, 0);
        part.joint = joint;
        enemy.hips = part;
        enemy.Begin(null, null, 1);
        Step();

        var piece = part.TryCut(At(Vector3.UnitY, new Vector3(0, 1.9f, 0)), 0, out var mainInFront);

        Assert.True(mainInFront);
        Assert.NotNull(piece);
        // The piece's joint reference is cleared at once, while the copied component is only gone
        // after EndFrame, as checked further down.
        Assert.Null(piece!.joint);
        Assert.Same(joint, part.joint);
        Step(30);
        EndFrame();
        Assert.Null(piece.GetComponent<ConfigurableJoint>());
        // After 30 steps under gravity the kept half still hangs from its joint, while the piece
        // has dropped by more than 0.5.
        Assert.InRange(part.transform.position.Y, 1.95f, 2.05f);
        Assert.True(piece.transform.position.Y < 1.5f, $"piece at {piece.transform.position}");
    }

    /// <summary>Hips (immovable root) → upper arm (link jointed at its top) → lower arm, with two attachments on the upper arm.</summary>
    private (Enemy Enemy, EnemyPart UpperArm, EnemyPart LowerArm, GameObject Near, GameObject Far) Arm()
    {
        var enemy = EnemyRoot();
        var hips = Part("Hips", enemy.transform, new Vector3(0, 3, 0), new Vector3(0.6f, 0.4f, 0.6f), articulated: true);
        // Fixes the root of the chain, so the kept arm has something to hang from.
        hips.body!.immovable = true;
        var upper = Part("UpperArm", hips.transform, new Vector3(0, 2.3f, 0), new Vector3(0.2f, 1, 0.2f), articulated: true);
        // Puts the shoulder at 2.3 + 0.5 = 2.8, the underside of the hips. The elbow is found the
        // same way: 1.3 + 0.5 = 1.8, the lower end of the upper arm.
        upper.body!.anchorPosition = new Vector3(0, 0.5f, 0);
        var lower = Part("LowerArm", upper.transform, new Vector3(0, 1.3f, 0), new Vector3(0.18f, 1, 0.18f), articulated: true);
        lower.body!.anchorPosition = new Vector3(0, 0.5f, 0);
        var near = new GameObject("Pad", Scene);
        near.transform.SetParent(upper.transform, false);
        // The pad at 2.6 and the guard at 2.0 lie on either side of a cut at 2.3, so each half
        // should keep exactly one of them.
        near.transform.position = new Vector3(0.1f, 2.6f, 0);
        near.AddComponent<EnemyAttachment>();
        var far = new GameObject("Guard", Scene);
        far.transform.SetParent(upper.transform, false);
        far.transform.position = new Vector3(0.1f, 2.0f, 0);
        far.AddComponent<EnemyAttachment>();
        foreach (var p in new[] { hips, upper, lower })
        {
            p.horizontalDivision = 8;
            p.initialHp = 2;
        }
        enemy.hips = hips;
        // The limb slots are filled so that a cut can be seen to clear the slot of a lost limb.
        enemy.upperArmL = upper;
        enemy.lowerArmL = lower;
        enemy.Begin(null, null, 1);
        return (enemy, upper, lower, near, far);
    }

    [Fact]
    public void CutShedsTheFarSideFromTheKeptPieceAndTheNearSideFromTheSeveredOne()
    {
        var (enemy, upper, lower, near, far) = Arm();
        Step();
        var areaBefore = EnemyPart.SumSurfaceAreaRecursive(enemy.hips!.transform);

        // The plane runs through the arm's centre, so the shoulder anchor at 2.8 settles which
        // half stays.
        var piece = upper.TryCut(At(Vector3.UnitY, new Vector3(0, 2.3f, 0)), 0, out var mainInFront);

        Assert.True(mainInFront);
        Assert.NotNull(piece);
        // The kept arm lost the lower arm and the far attachment; they now hang under the enemy root, marked.
        Assert.Equal(1, upper.transform.childCount);
        Assert.Same(near.transform, upper.transform.GetChild(0));
        Assert.Equal("LowerArm_destroyed", lower.gameObject.name);
        Assert.Equal("Guard_destroyed", far.name);
        Assert.Same(enemy.transform, lower.transform.parent);
        // Switched off at once, because the object itself lives on until the end of the frame.
        Assert.False(lower.gameObject.activeSelf);
        Assert.Null(enemy.lowerArmL);
        Assert.Same(upper, enemy.upperArmL);

        // The severed piece kept the lower arm (alive, sharing its model) and the far attachment only.
        Assert.Equal(2, piece!.transform.childCount);
        var lowerCopy = piece.transform.GetChild(0).GetComponent<EnemyPart>()!;
        Assert.Equal("LowerArm", lowerCopy.gameObject.name);
        Assert.Equal("Guard", piece.transform.GetChild(1).gameObject.name);
        Assert.Same(lower.Model, lowerCopy.Model);
        Assert.True(lowerCopy.Splitted);
        // Full hit points: the limb beyond the cut was not hit itself and can still be damaged and
        // cut on its own.
        Assert.Equal(2, lowerCopy.Hp);
        Assert.Same(enemy, lowerCopy.Owner);
        // The copied collider must belong to the copy's own link, not to that of the shed
        // original.
        Assert.Same(lowerCopy.body, lowerCopy.collider!.attachedBody);

        // The piece's link is the root of its own free chain.
        Assert.True(piece.body!.isRoot);
        Assert.False(piece.body.immovable);
        Assert.False(piece.Alive);

        // Only what still hangs under the hips counts.
        var areaAfter = EnemyPart.SumSurfaceAreaRecursive(enemy.hips.transform);
        // The shed lower arm alone accounts for at least this drop; the allowance covers rounding.
        Assert.True(areaAfter < areaBefore - lower.CurrentSurfaceArea + 1e-4f);
        Step(20);
        EndFrame();
        Assert.True(lower.IsDestroyed);
        Assert.True(far.IsDestroyed);
        Assert.True(piece.transform.position.Y < 2.2f, $"the piece falls: {piece.transform.position}");
        // The lower arm began 1.3 − 2.3 = −1 from the upper one; staying near that while falling
        // shows the copied link still holds them together.
        Assert.InRange(lowerCopy.transform.position.Y - piece.transform.position.Y, -1.2f, -0.8f);
    }

    [Fact]
    public void AModelGoesBackToThePoolOnlyWhenNoPartHoldsIt()
    {
        var (_, upper, lower, _, _) = Arm();
        Step();
        var template = upper.Model!;
        // Cutting the lower arm first gives it a model of its own in place of the generated
        // template, which is not pooled.
        Assert.NotNull(lower.TryCut(At(Vector3.UnitY, lower.collider!.bounds.center), 0, out _));
        var lowerModel = lower.Model!;
        var lowerMesh = lower.DynamicMesh!;

        var piece = upper.TryCut(At(Vector3.UnitY, new Vector3(0, 2.3f, 0)), 0, out _)!;
        var lowerCopy = piece.transform.GetChild(0).GetComponent<EnemyPart>()!;
        var firstKept = upper.Model!;
        var pieceModel = piece.Model!;
        // This second cut replaces the half kept by the first, leaving firstKept without a holder.
        Assert.NotNull(upper.TryCut(At(Vector3.UnitY, upper.collider!.bounds.center), 0, out _));
        Step();
        EndFrame();

        // The generated template stays; the part's previous half, which nothing else held, went to the pool.
        Assert.False(template.Recycled);
        Assert.True(firstKept.Recycled);
        // The shed lower arm is gone, but the severed piece's copy of it still holds and shows its model.
        Assert.True(lower.IsDestroyed);
        // The copy took over the shared model when the upper arm was severed, so the end of the
        // original must not release it.
        Assert.Same(lowerModel, lowerCopy.Model);
        Assert.False(lowerModel.Recycled);
        Solids.AssertSound(lowerModel);
        Assert.Same(lowerMesh, lowerCopy.meshFilter!.sharedMesh);

        // Cut, the copy lets go of the shared model: the last holder, so it goes back to the pool.
        var again = lowerCopy.TryCut(At(Vector3.UnitX, lowerCopy.collider!.bounds.center), 0, out _);
        Assert.NotNull(again);
        Assert.True(lowerModel.Recycled);
        foreach (var m in new[] { upper.Model!, pieceModel, lowerCopy.Model!, again!.Model! })
            Solids.AssertSound(m);
        // The mesh the gone arm lent the copy never became a spare for the copy's or the new piece's own mesh.
        Assert.NotSame(lowerMesh, lowerCopy.DynamicMesh);
        Assert.NotSame(lowerMesh, again.DynamicMesh);

        // A piece that goes takes its model with it, and its mesh shows the next piece.
        var pieceMesh = piece.DynamicMesh!;
        // Destroy takes effect in EndFrame; only then are the model and the mesh free for use
        // again.
        GameObject.Destroy(piece.gameObject);
        EndFrame();
        Assert.True(pieceModel.Recycled);
        var next = upper.TryCut(At(Vector3.UnitY, upper.collider!.bounds.center), 0, out _)!;
        Assert.Same(pieceMesh, next.DynamicMesh);
        Assert.Same(pieceMesh, next.meshFilter!.sharedMesh);
        Solids.AssertSound(next.Model!);
        // A reused mesh must be refilled: its bounds have to match the new model and not the piece
        // it showed before.
        Assert.Equal(next.Model!.CalcBounds().max.Y, pieceMesh.bounds.max.Y, 4);
        Assert.DoesNotContain(Logged, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void PiecesCanBeCutAgainAndCountTheirCuts()
    {
        var (enemy, part) = FreePart();
        var piece = part.TryCut(At(Vector3.UnitY, new Vector3(0, 2.2f, 0)), 0, out _)!;
        Step();

        var piece2 = piece.TryCut(At(Vector3.UnitX, new Vector3(0.02f, 0, 0)), 0, out _);
        var piece3 = part.TryCut(At(Vector3.UnitY, new Vector3(0, 1.8f, 0)), 0, out _);

        Assert.NotNull(piece2);
        Assert.NotNull(piece3);
        // The piece began with the one cut it inherited and adds its own; piece2 inherits that
        // total of 2.
        Assert.Equal(2, piece.CutCount);
        Assert.Equal(2, piece2!.CutCount);
        Assert.Equal(2, part.CutCount);
        Assert.True(piece2.Splitted);
        Assert.Same(enemy.transform, piece2.transform.parent);
        foreach (var p in new[] { part, piece, piece2, piece3! })
            Assert.True(p.Model!.IsClosed(true), p.Model.Name);
    }

    /// <summary>
    /// Fixed seeds make each run repeat the same cuts, so a failure can be reproduced.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(42)]
    public void ManyRandomCutsLeaveClosedPiecesWhoseMassesAddUp(int seed)
    {
        var (enemy, part) = FreePart(mass: 3);
        var random = new Random(seed);
        var pieces = new List<EnemyPart> { part };
        for (var i = 0; i < 12; i++)
        {
            var target = pieces[random.Next(pieces.Count)];
            var normal = Vector3.Normalize(new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f));
            var bounds = target.collider!.bounds;
            // Random offsets of −0.5 to 0.5 times half the size keep the point within a quarter of
            // the box size from its centre. A slanted plane may still miss the piece, in which
            // case the list does not grow.
            var point = bounds.center + (new Vector3(random.NextSingle(), random.NextSingle(), random.NextSingle()) - new Vector3(0.5f)) * bounds.size * 0.5f;
            var piece = target.TryCut(At(normal, point), 0.1f, out _);
            if (piece != null)
                pieces.Add(piece);
            // Lets the pieces move apart between cuts, so the next bounds are read from fresh
            // positions.
            Step();
        }

        // Starting from one part, more than 6 pieces means that at least 6 of the 12 attempts cut.
        Assert.True(pieces.Count > 6, $"only {pieces.Count} pieces");
        var mass = 0f;
        foreach (var p in pieces)
        {
            Assert.True(p.Model!.IsClosed(true), p.Model.Name);
            Assert.True(p.Mass > 0);
            Assert.Same(enemy.transform, p.transform.parent);
            mass += p.Mass;
        }
        // Each cut only divides the mass of its target, so the pieces must still add up to the
        // original 3.
        Assert.Equal(3, mass, 3);
        Assert.DoesNotContain(Logged, l => l.Type is LogType.Error or LogType.Exception);
    }
}
