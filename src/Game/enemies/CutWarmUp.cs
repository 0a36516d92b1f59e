using System.Numerics;
using Engine;

/// <summary>
/// Slices a small two-link body once, in a scene of its own that is dropped straight after, the first time a level
/// loads. The first slice of a run otherwise pays for compiling and first-time set-up of the whole slicing path
/// (model cut, meshes, instantiating the piece, hulls, joints) in the tick it happens, several times a later slice.
/// Nothing of it reaches the game: no step of any world runs, no sound plays, no shared random number is drawn.
/// </summary>
public static class CutWarmUp
{
    private const string SceneName = "CutWarmUp";
    private static readonly Plane Slice = new(Vector3.Normalize(new Vector3(0.3f, 1, 0.2f)), -1.6f);

    private static bool done;

    /// <summary>Runs the slice once per process; later calls do nothing.</summary>
    public static void RunOnce()
    {
        if (done)
            return;
        done = true;
        Run();
    }

    /// <summary>The slice itself; true when it cut the body in two.</summary>
    internal static bool Run()
    {
        var active = SceneManager.activeScene;
        var scene = SceneManager.CreateScene(SceneName);
        SceneManager.SetActiveScene(scene);
        try
        {
            var enemy = new GameObject("Enemy", scene).AddComponent<Enemy>();
            var hips = Limb(enemy.transform, "Hips", new Vector3(0, 1, 0), null);
            var leg = Limb(hips.transform, "Leg", new Vector3(0, 1.6f, 0), hips);
            EnemyPart.ManualStartRecursive(enemy.transform, enemy, 1);
            _ = hips.WorldCenterOfMass;
            _ = leg.WorldCenterOfMass;
            var piece = leg.TryCut(Slice, 1, out _);
            _ = leg.WorldCenterOfMass;
            _ = piece?.WorldCenterOfMass;
            return piece != null;
        }
        catch (Exception e)
        {
            // Only a warm-up: the game plays on, its first slice merely slower.
            Log.Exception(e);
            return false;
        }
        finally
        {
            SceneManager.UnloadScene(scene);
            if (active != null && active.isLoaded)
                SceneManager.SetActiveScene(active);
        }
    }

    /// <summary>A capsule part on an articulated link: the chain's immovable root, or jointed to its parent link.</summary>
    private static EnemyPart Limb(Transform parent, string name, Vector3 position, EnemyPart? parentPart)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = parent.InverseTransformPoint(position);
        var view = new GameObject("View");
        view.transform.SetParent(go.transform, false);
        view.transform.localScale = new Vector3(0.17f, 0.44f, 0.17f);
        var link = go.AddComponent<ArticulationBody>();
        link.immovable = parentPart == null;
        link.jointType = parentPart == null ? ArticulationJointType.FixedJoint : ArticulationJointType.SphericalJoint;
        link.anchorPosition = new Vector3(0, -0.25f, 0);
        var part = go.AddComponent<EnemyPart>();
        part.horizontalDivision = 10;
        part.roundingDivision = 2;
        part.body = link;
        part.meshFilter = view.AddComponent<MeshFilter>();
        view.AddComponent<MeshRenderer>();
        part.collider = view.AddComponent<MeshCollider>();
        part.collider.convex = true;
        return part;
    }
}
