using System.Numerics;
using Engine;

public sealed partial class EnemyPart
{
    private const float NormalEpsilon = 1e-5f;
    private const float MinimumMass = 1e-4f;

    // Separate buffers: a cut inside the impaled-bullet walk moves bullets through the second one.
    private readonly List<BulletBase> bulletScratch = new();
    private readonly List<BulletBase> movingScratch = new();

    /// <summary>
    /// A projectile's blow: the part loses <paramref name="damage"/> and is cut when its hit points run out.
    /// </summary>
    /// <returns>1 when the hit points ran out (cut or not), else damage / hit points before the blow.</returns>
    public float Damage(BulletBase bullet, Plane plane, float separatingForce, float damage, out EnemyPart? newSubPart)
    {
        newSubPart = null;
        var hpBefore = hp;
        hp -= damage;
        float ratio;
        if (hp <= 0)
        {
            newSubPart = Cut(bullet, plane, separatingForce);
            ratio = 1;
        }
        else
            ratio = damage / hpBefore;
        holdingCannon?.OnHolderDamaged();
        return ratio;
    }

    /// <summary>Forwards angle-weighted damage to the enemy; severed pieces keep it to themselves.</summary>
    public void PostDamage(float damage, Enemy.DamageType damageType, float shockFactor)
    {
        if (!splitted)
            owner?.Damage(damage, damageType, this, shockMultiplier * shockFactor);
    }

    /// <summary>Cuts along <paramref name="plane"/>; on success the bullet is known to this part and impaled ones move to their side.</summary>
    public EnemyPart? Cut(BulletBase bullet, Plane plane, float separatingForce)
    {
        var piece = TryCut(plane, separatingForce, out var mainInFront);
        if (piece != null)
        {
            RegisterHitBullet(bullet);
            MoveRegisteredBulletsInBack(this, piece, bullet.GetPlane(), mainInFront);
        }
        return piece;
    }

    /// <summary>Slices the part along the planes of every live projectile stuck in it, one after another, and ends them.</summary>
    public void CutByImpaled()
    {
        bulletScratch.Clear();
        foreach (var b in hitBullets)
            bulletScratch.Add(b);
        for (var i = 0; i < bulletScratch.Count; i++)
        {
            var b = bulletScratch[i];
            if (b == null || b.IsDestroyRequested || !b.Alive || !b.Impaled)
                continue;
            Cut(b, b.GetPlane(), b.SeparatingForce);
            b.Kill();
        }
        bulletScratch.Clear();
    }

    /// <summary>
    /// Cuts the model by a world plane. This part keeps the half on its anchor's side; the other half becomes a
    /// new free piece under the enemy's root, which is returned. A plane that leaves a side empty changes nothing.
    /// </summary>
    public EnemyPart? TryCut(Plane worldPlane, float separatingForce, out bool mainInFront)
    {
        mainInFront = false;
        if (model == null || collider == null)
            return null;
        var renderTransform = meshFilter != null ? meshFilter.transform : transform;
        var localPlane = ToLocal(worldPlane, renderTransform.localToWorldMatrix, renderTransform.worldToLocalMatrix);
        if (!Crosses(model, localPlane))
            return null;
        frontName ??= gameObject.name + "_f";
        backName ??= gameObject.name + "_b";
        var front = Model.ForCut(frontName);
        var back = Model.ForCut(backName);
        // Held for the length of the cut: whichever piece no part takes goes back to the pool at the end.
        front.Hold();
        back.Hold();
        try
        {
            return TryCut(worldPlane, separatingForce, localPlane, front, back, out mainInFront);
        }
        finally
        {
            front.Release();
            back.Release();
        }
    }

    private EnemyPart? TryCut(Plane worldPlane, float separatingForce, Plane localPlane, Model front, Model back, out bool mainInFront)
    {
        mainInFront = false;
        try
        {
            model!.Cut(front, back, localPlane, 0, 0, cutFaceUv, 0);
        }
        catch (InvalidOperationException e)
        {
            Log.Exception(e);
            return null;
        }
        if (front.FaceCount == 0 || back.FaceCount == 0)
            return null;

        mainInFront = PlaneSide(worldPlane, CutAnchor()) > 0;
        var kept = mainInFront ? front : back;
        var other = mainInFront ? back : front;
        var direction = mainInFront ? worldPlane.Normal : -worldPlane.Normal;
        var keptShare = kept.FaceCount / (float)(kept.FaceCount + other.FaceCount);
        var m = Mass;
        var velocity = Velocity;
        var angularVelocity = AngularVelocity;

        SetDynamic();
        var copy = InstantiatePiece();
        copy.ManualStartForCutRoot(this, other, owner, m * (1 - keptShare));
        cutCount++;
        copy.cutCount = cutCount;
        cutsMade++;

        RemoveCutBodies(this, worldPlane, owner, mainInFront);
        RemoveCutBodies(copy, worldPlane, owner, !mainInFront);

        SetModel(kept);
        CurrentSurfaceArea = kept.CalcSurfaceArea() * RenderDeterminant();
        ApplyMesh();
        SetMass(m * keptShare);

        var impulsePoint = -worldPlane.D * worldPlane.Normal;
        AddForceAtPosition(direction * separatingForce, impulsePoint, ForceMode.Impulse);
        copy.PushAway(-direction * separatingForce, impulsePoint, velocity, angularVelocity);

        holdingCannon?.OnHolderDestroyed();
        return copy;
    }

    /// <summary>The plane in the render mesh's local space (normals go through the transpose of local-to-world).</summary>
    internal static Plane ToLocal(Plane worldPlane, Matrix4x4 localToWorld, Matrix4x4 worldToLocal)
    {
        var n = Vector3.TransformNormal(worldPlane.Normal, Matrix4x4.Transpose(localToWorld));
        var length = n.Length();
        n = length > NormalEpsilon ? n / length : Vector3.Zero;
        var point = Vector3.Transform(-worldPlane.D * worldPlane.Normal, worldToLocal);
        return new Plane(n, -Vector3.Dot(n, point));
    }

    private static float PlaneSide(Plane plane, Vector3 p) => Vector3.Dot(plane.Normal, p) + plane.D;

    /// <summary>
    /// False when every corner of the model lies clear of the plane on one side, beyond the cut's on-plane tolerance:
    /// the cut would copy the whole model into one piece and leave the other empty. Blades glancing past a part's
    /// edge do this often, and the copy is tens of kilobytes thrown away.
    /// </summary>
    private static bool Crosses(Model model, Plane plane)
    {
        var positions = model.Positions;
        bool front = false, back = false;
        for (var i = 0; i < positions.Count; i++)
        {
            var d = PlaneSide(plane, positions[i].Value);
            if (d > CutData.MinOnPlaneTolerance)
                front = true;
            else if (d < -CutData.MinOnPlaneTolerance)
                back = true;
            else
                return true;
            if (front && back)
                return true;
        }
        return false;
    }

    /// <summary>The point that decides which half stays: the joint anchor, or the centre of mass of a free body.</summary>
    private Vector3 CutAnchor()
    {
        if (body != null)
            return body.isRoot ? body.worldCenterOfMass : body.anchorWorldPosition;
        if (rBody != null)
            return joint == null ? rBody.worldCenterOfMass : joint.anchorWorldPosition;
        return transform.position;
    }

    /// <summary>A copy of this part's object tree under the enemy's root at the same world pose and scale.</summary>
    private EnemyPart InstantiatePiece()
    {
        var root = owner != null ? owner.transform : transform.root;
        var t = transform;
        var go = GameObject.Instantiate(gameObject, t.position, t.rotation, root);
        var rootScale = root.lossyScale;
        var scale = t.lossyScale;
        go.transform.localScale = new Vector3(scale.X / rootScale.X, scale.Y / rootScale.Y, scale.Z / rootScale.Z);
        return go.GetComponent<EnemyPart>()!;
    }

    /// <summary>
    /// The separating impulse on a fresh piece. Inside a contact handler its body joins the world only after
    /// the step, so the push and the source's motion are handed over as its starting velocity then.
    /// </summary>
    private void PushAway(Vector3 impulse, Vector3 point, Vector3 velocity, Vector3 angularVelocity)
    {
        var b = (PhysicsBody?)body ?? rBody;
        if (b == null)
            return;
        SetVelocity(velocity);
        SetAngularVelocity(angularVelocity);
        if (b.isSimulated)
            AddForceAtPosition(impulse, point, ForceMode.Impulse);
        else
            SetVelocity(velocity + impulse / MathF.Max(b.mass, MinimumMass));
    }

    /// <summary>Makes a fresh copy the root of a severed piece: a free, dead body with its own mesh and the other half.</summary>
    public void ManualStartForCutRoot(EnemyPart cutRoot, Model cutRootModel, Enemy? owner, float cutRootMass)
    {
        this.owner = owner;
        SetModel(cutRootModel);
        splitted = true;
        var j = gameObject.GetComponent<ConfigurableJoint>();
        if (j != null)
        {
            // Disabled now so the piece is free from this step on, not only once the destruction is flushed.
            j.enabled = false;
            Destroy(j);
            joint = null;
        }
        ApplyMesh();
        SetMaxAngularVelocity(MaxAngularSpeed);
        SetMass(cutRootMass);
        var src = cutRoot.transform;
        var dst = transform;
        for (var i = 0; i < src.childCount && i < dst.childCount; i++)
            ManualStartRecursiveForCut(src.GetChild(i), dst.GetChild(i));
    }

    /// <summary>Hands the source subtree's models to the copy's parts, pairwise by child index.</summary>
    public void ManualStartRecursiveForCut(Transform src, Transform dst)
    {
        var srcPart = src.gameObject.GetComponent<EnemyPart>();
        var dstPart = dst.gameObject.GetComponent<EnemyPart>();
        if (srcPart != null && dstPart != null)
        {
            // The copy shows the source's mesh until its own first cut.
            srcPart.LendMesh();
            dstPart.ManualStartForCutSub(srcPart.model, owner);
        }
        SetDeathMaterial();
        dst.gameObject.GetComponent<EnemyAttachment>()?.SetDeathMaterial();
        for (var i = 0; i < src.childCount && i < dst.childCount; i++)
            ManualStartRecursiveForCut(src.GetChild(i), dst.GetChild(i));
    }

    /// <summary>A part below a severed piece's root: shares the source's model, alive with full (scaled) hit points.</summary>
    public void ManualStartForCutSub(Model? model, Enemy? owner)
    {
        SetMaxAngularVelocity(MaxAngularSpeed);
        this.owner = owner;
        SetModel(model);
        hp = initialHp;
        splitted = true;
        UpdateCollider();
        SetDeathMaterial();
    }

    /// <summary>Impaled bullets on the piece's side of the plane move to it; the others are known to both pieces.</summary>
    public static void MoveRegisteredBulletsInBack(EnemyPart mainPart, EnemyPart subPart, Plane plane, bool mainInFront)
    {
        var moving = mainPart.movingScratch;
        moving.Clear();
        foreach (var b in mainPart.hitBullets)
        {
            if (b == null)
                continue;
            if (!b.Impaled)
            {
                subPart.RegisterHitBullet(b);
                continue;
            }
            var side = PlaneSide(plane, b.Position);
            if ((side < 0 && mainInFront) || (side > 0 && !mainInFront))
                moving.Add(b);
        }
        for (var i = 0; i < moving.Count; i++)
        {
            subPart.RegisterHitBullet(moving[i]);
            mainPart.UnregisterHitBullet(moving[i]);
        }
        moving.Clear();
    }

    /// <summary>The piece sheds the parts and attachments hanging off it on the far side of the plane.</summary>
    public static void RemoveCutBodies(EnemyPart part, Plane worldPlane, Enemy? owner, bool removeBack) =>
        RemoveChildren(part.transform, worldPlane, owner, removeBack);

    private static void RemoveChildren(Transform parent, Plane worldPlane, Enemy? owner, bool removeBack)
    {
        var steps = parent.childCount;
        var index = 0;
        for (var s = 0; s < steps && index < parent.childCount; s++)
        {
            if (!RemoveCutBodiesSub(parent.GetChild(index), worldPlane, owner, true, removeBack))
                index++;
        }
    }

    /// <summary>One node of the removal walk; descends through plain objects, stops at parts that stay.</summary>
    /// <returns>True when the node was removed (it has left its parent).</returns>
    public static bool RemoveCutBodiesSub(Transform node, Plane worldPlane, Enemy? owner, bool nearestPartWasCut, bool removeBack)
    {
        var part = node.gameObject.GetComponent<EnemyPart>();
        if (part != null && part.TryGetJointAnchor(out var anchor))
        {
            if (PlaneSide(worldPlane, anchor) > 0 != removeBack)
            {
                owner?.OnDestroyPart(part);
                Remove(node, owner);
                return true;
            }
            nearestPartWasCut = false;
        }
        if (node.gameObject.GetComponent<EnemyAttachment>() == null)
        {
            if (nearestPartWasCut)
                RemoveChildren(node, worldPlane, owner, removeBack);
            return false;
        }
        if (PlaneSide(worldPlane, node.position) > 0 != removeBack)
        {
            Remove(node, owner);
            return true;
        }
        return false;
    }

    private bool TryGetJointAnchor(out Vector3 anchor)
    {
        if (body != null)
        {
            anchor = body.anchorWorldPosition;
            return true;
        }
        if (rBody != null && joint != null)
        {
            anchor = joint.anchorWorldPosition;
            return true;
        }
        anchor = default;
        return false;
    }

    /// <summary>
    /// Detaches a removed subtree under the enemy's root and destroys it. It is deactivated at once: its twin in
    /// the other piece occupies the same space, and the two must not meet in a step before the destruction is flushed.
    /// </summary>
    private static void Remove(Transform node, Enemy? owner)
    {
        var go = node.gameObject;
        go.name += "_destroyed";
        node.SetParent(owner != null ? owner.transform : node.root, true);
        go.SetActive(false);
        Destroy(go);
    }
}
