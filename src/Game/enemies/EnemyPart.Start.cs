using System.Numerics;
using Engine;

public sealed partial class EnemyPart
{
    private const float MeshNormalMergeThreshold = 1e-5f;

    // The parts and models of the enemies started in one frame (a level's, as it loads), kept until enemies start in
    // another frame (main thread only).
    private static readonly List<Model> startedModels = new();
    private static readonly List<EnemyPart> startedParts = new();
    private static int startedFrame = -1;

    /// <summary>
    /// Starts the part on <paramref name="root"/>'s object, if any, then every part below it in child order; then
    /// readies the cut's pool and the spare meshes for one cut of each part of every enemy started in this frame, so
    /// that the first blows at them allocate nothing.
    /// </summary>
    public static void ManualStartRecursive(Transform root, Enemy owner, float loopHpMultiplier)
    {
        if (startedFrame != Time.frameCount)
        {
            startedFrame = Time.frameCount;
            startedModels.Clear();
            startedParts.Clear();
        }
        StartTree(root, owner, loopHpMultiplier);
        Model.ReserveForCuts(startedModels);
        ReserveMeshes(startedParts);
    }

    private static void StartTree(Transform root, Enemy owner, float loopHpMultiplier)
    {
        var part = root.gameObject.GetComponent<EnemyPart>();
        if (part != null)
        {
            part.ManualStart(owner, loopHpMultiplier);
            if (part.model != null)
            {
                startedModels.Add(part.model);
                if (part.meshFilter != null)
                    startedParts.Add(part);
            }
        }
        for (var i = 0; i < root.childCount; i++)
            StartTree(root.GetChild(i), owner, loopHpMultiplier);
    }

    /// <summary>Sum of <see cref="CurrentSurfaceArea"/> over the part of <paramref name="node"/> and all parts below it.</summary>
    public static float SumSurfaceAreaRecursive(Transform node)
    {
        var sum = node.gameObject.GetComponent<EnemyPart>()?.CurrentSurfaceArea ?? 0;
        for (var i = 0; i < node.childCount; i++)
            sum += SumSurfaceAreaRecursive(node.GetChild(i));
        return sum;
    }

    /// <summary>Scales the hit points for the level and the loop, builds the model and the meshes.</summary>
    public void ManualStart(Enemy owner, float loopHpMultiplier)
    {
        this.owner = owner;
        SetMaxAngularVelocity(MaxAngularSpeed);
        initialHp = initialHp * owner.LevelSettings.hpMultiplier * loopHpMultiplier;
        hp = initialHp;
        if (collider == null)
            return;
        SetModel(GeneratedModel() ?? Finish(BuildModel()));
        ApplyMesh();
        UpdateCollider();
        InitialSurfaceArea = CurrentSurfaceArea = model!.CalcSurfaceArea() * RenderDeterminant();
    }

    private Model Finish(Model built)
    {
        if (!smoothMesh)
            built.SharpenEdges();
        return built;
    }

    // Generated primitives by everything that shapes them. Models never change once built (a cut makes new ones),
    // so parts alike share one, and a level loaded again builds none of its parts' models anew.
    private static readonly Dictionary<(string, int, int, float, float, Vector2, Vector2, bool, bool), Model> generated = new();

    /// <summary>The generated primitive this part asks for, built once per set of parameters; none for an authored mesh.</summary>
    private Model? GeneratedModel()
    {
        if (horizontalDivision == 0)
            return null;
        var key = (gameObject.name, horizontalDivision, roundingDivision, isSphere ? -1f : roundingHeightRatio,
            torusRadiusRatio, uRange, vRange, isSphere, smoothMesh);
        if (!generated.TryGetValue(key, out var m))
            generated[key] = m = Finish(BuildModel());
        return m;
    }

    private Model BuildModel()
    {
        var name = gameObject.name;
        if (horizontalDivision == 0)
        {
            var mesh = meshFilter?.sharedMesh;
            if (mesh == null)
            {
                Log.Warning($"EnemyPart {name}: no render mesh to build the model from");
                return new Model(name);
            }
            return new Model(mesh.name, mesh, MeshNormalMergeThreshold);
        }
        if (isSphere)
            return ModelGenerator.GenerateOctahedoronBasedSphere(name, 0.5f, horizontalDivision, uRange, vRange);
        if (torusRadiusRatio > 0)
            return ModelGenerator.GenerateTorus(name, Vector3.UnitY, 0.5f, 0.5f * torusRadiusRatio, horizontalDivision,
                roundingDivision, uRange, vRange);
        return ModelGenerator.GenerateCapsule(name, Vector3.UnitY, 0.5f, 1, roundingHeightRatio, horizontalDivision,
            roundingDivision, uRange, vRange);
    }

    /// <summary>Refills the part's own "DynamicMesh" from the model and shows it.</summary>
    public void ApplyMesh()
    {
        if (model == null || meshFilter == null)
            return;
        var mesh = OwnMesh();
        FillMesh(mesh);
        meshFilter.sharedMesh = mesh;
        UpdateCollider();
    }

    /// <summary>Fills the mesh from the part's model (none left: left as it is), as lines or as shaded triangles.</summary>
    private void FillMesh(Mesh mesh)
    {
        if (model == null)
            return;
        if (wireframe)
            model.FillMeshLineP(mesh);
        else
            model.FillMeshPNT(mesh);
        mesh.RecalculateTangents();
    }

    /// <summary>The mesh collider takes the mesh filter's mesh (its convex hull on the body).</summary>
    public void UpdateCollider()
    {
        if (collider != null && meshFilter != null)
            collider.sharedMesh = meshFilter.sharedMesh;
    }

    /// <summary>Determinant of the render mesh's local-to-world matrix; surface areas are scaled by it.</summary>
    private float RenderDeterminant() => (meshFilter != null ? meshFilter.transform : transform).localToWorldMatrix.GetDeterminant();
}
