using Engine;

public sealed partial class EnemyPart
{
    // Render meshes of parts that went, for the next pieces to fill (main thread only). A mesh keeps the room of its
    // lists, so a piece shown with one allocates nothing for it.
    private const int MaxSpareMeshes = 256;
    private static readonly Stack<Mesh> spareMeshes = new();

    // The parts whose own mesh becomes a spare when they go, each with its place here (−1 when not listed).
    private static readonly List<EnemyPart> meshOwners = new();
    private int meshOwnerIndex = -1;

    static EnemyPart() => EngineState.Register(ResetShared);

    /// <summary>A fresh start drops the spares and the record of what was started.</summary>
    private static void ResetShared()
    {
        spareMeshes.Clear();
        meshOwners.Clear();
        startedModels.Clear();
        startedParts.Clear();
        startedFrame = -1;
    }

    // The names of this part's cut pieces, made once per part rather than at every cut.
    private string? frontName, backName;

    // Whether a part of a severed piece shows this part's mesh (it then never goes to the spares).
    private bool meshLent;

    /// <summary>
    /// Switches the part to another model. The part holds the model it shows; the one it let go of goes back to the
    /// cut's pool once no other part holds it (the pieces of a severed subtree share their source's models).
    /// </summary>
    private void SetModel(Model? next)
    {
        if (next == model)
            return;
        next?.Hold();
        var previous = model;
        model = next;
        previous?.Release();
    }

    /// <summary>The part's own mesh to fill; the first time a spare one if there is one.</summary>
    private Mesh OwnMesh()
    {
        if (dynamicMesh != null)
            return dynamicMesh;
        dynamicMesh = spareMeshes.TryPop(out var spare) ? spare : NewMesh();
        meshLent = false;
        meshOwnerIndex = meshOwners.Count;
        meshOwners.Add(this);
        return dynamicMesh;
    }

    /// <summary>A piece's part shows this part's mesh from now on: it is never to become a spare.</summary>
    private void LendMesh()
    {
        if (dynamicMesh == null || meshLent)
            return;
        meshLent = true;
        LeaveMeshOwners();
    }

    /// <summary>
    /// Readies a spare mesh, already as big as the part's own, per started part beyond those spare or about to be (the
    /// meshes of parts that go at the end of this frame: a new level's enemies start before the last level goes): the
    /// pieces of the first cuts are then shown without allocating.
    /// </summary>
    private static void ReserveMeshes(List<EnemyPart> parts)
    {
        var going = 0;
        for (var i = 0; i < meshOwners.Count && spareMeshes.Count + going < parts.Count; i++)
            going += meshOwners[i].Going() ? 1 : 0;
        for (var i = spareMeshes.Count + going; i < parts.Count && i < MaxSpareMeshes; i++)
        {
            // Sized by the part's model (a part that went since it started has none left).
            var mesh = NewMesh();
            parts[i].FillMesh(mesh);
            spareMeshes.Push(mesh);
        }
    }

    private static Mesh NewMesh()
    {
        var mesh = new Mesh("DynamicMesh");
        mesh.MarkDynamic();
        return mesh;
    }

    /// <summary>Whether the part's object, or one above it, is to be destroyed at the end of the frame.</summary>
    private bool Going()
    {
        for (var t = transform; t != null; t = t.parent)
        {
            if (t.gameObject.IsDestroyRequested)
                return true;
        }
        return false;
    }

    private void LeaveMeshOwners()
    {
        var i = meshOwnerIndex;
        if (i < 0)
            return;
        var last = meshOwners[^1];
        meshOwners[i] = last;
        last.meshOwnerIndex = i;
        meshOwners.RemoveAt(meshOwners.Count - 1);
        meshOwnerIndex = -1;
    }

    /// <summary>
    /// The part's model and mesh are let go of when the part goes (a severed piece at the end of the level, a shed
    /// limb); the mesh becomes a spare unless a piece's part shows it too.
    /// </summary>
    protected override void OnDestroy()
    {
        SetModel(null);
        LeaveMeshOwners();
        if (dynamicMesh != null && !meshLent && spareMeshes.Count < MaxSpareMeshes)
            spareMeshes.Push(dynamicMesh);
        dynamicMesh = null;
        base.OnDestroy();
    }
}
