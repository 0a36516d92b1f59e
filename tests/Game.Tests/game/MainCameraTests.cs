/*
 * Checks the main camera against a probe level whose answers are fixed, so the expected goal and
 * zoom can be worked out by hand. The probe plays level, player and enemy at once: the player's
 * head is near the origin and the enemy stands 16 units along Z. One test parents the probe under
 * Main, waits until it becomes the current level, then compares controller, physics body and
 * camera. The other sweeps a sphere through the camera's position.
 */
using System.Numerics;
using Engine;

/// <summary>A level placed in the scene that answers the camera's queries with one near enemy that wants the zoom.</summary>
public sealed class CameraProbeLevel : Level, ICameraGoalLevel, ICameraGoalPlayer, IEnemyObject
{
    /// <summary>
    /// Hides the member inherited from Level. Because the class lists the camera interfaces again,
    /// calls through those interfaces reach the members declared here, while calls through a Level
    /// reference still get Level's own.
    /// </summary>
    public new ICameraGoalPlayer? CameraPlayer => this;

    public bool Alive => true;
    public Vector3 HeadPosition => new(0, 1.5f, 0);
    public Quaternion HeadRotation => MathEx.FromEulerDegrees(0, 30, 0);
    public float ApproxRadius => 1;
    public Vector3 Position => new(0, 1, 16);

    public void CollectPartPoints(List<Vector3> points)
    {
        points.Add(HeadPosition);
        points.Add(new Vector3(0, 0.8f, 0));
    }

    public Vector3 CalcForwardVector(Vector3 baseVector) => baseVector;

    public new Vector3 CalcEnemyMassCenterDirection(Vector3 cameraPosition, Quaternion cameraRotation, bool includeDeadPlayer, int cameraVersion) =>
        Vector3.Normalize(Position - cameraPosition);

    public new Vector3 CalcEnemyCenterDirection(Vector3 cameraPosition, Quaternion cameraRotation, bool includeDeadPlayer) => Position - cameraPosition;

    public new float CalcNearestEnemyDistance(Vector3 point, bool subtractApproxRadius) => Vector3.Distance(point, Position);

    public new void CollectEnemyPartPoints(List<Vector3> points)
    {
        points.Add(Position);
        points.Add(Position + Vector3.UnitY);
    }

    public new IEnemyObject? FindNearestEnemy(out float distance, Vector3 point)
    {
        // Measured to the enemy's surface, one radius short of its centre, which is why the zoom
        // test also subtracts 1.
        distance = Vector3.Distance(point, Position) - ApproxRadius;
        return this;
    }

    public new bool NeedZoom() => true;
}

[Collection("Engine")]
public sealed class MainCameraTests : GameFixture
{
    [Fact]
    public void A_level_load_snaps_the_camera_to_its_goal_and_the_frames_zoom_towards_the_last_enemy()
    {
        var main = GameScene.Build();
        var levelObject = new GameObject("Placed Level");
        levelObject.transform.SetParent(main.transform, false);
        var placed = levelObject.AddComponent<CameraProbeLevel>();
        RunUntil(() => main.CurrentLevel == placed, 30);

        var controller = main.cameraController!;
        var camera = main.mainCamera!;
        // Guards the two checks below: had the goal equalled the scene's starting position, a
        // camera that never moved would pass them.
        Assert.NotEqual(GameScene.CameraPosition, controller.PositionGoal);
        VectorAssert.Near(controller.PositionGoal, camera.transform.position, 1e-3f);
        VectorAssert.Near(controller.PositionGoal, controller.Body!.position, 1e-3f);

        // About 15 units from the head to the enemy's surface: the view narrows to about 30°.
        var zoom = 2 * MathF.Atan(4 / (Vector3.Distance(placed.HeadPosition, placed.Position) - 1)) * MathEx.Rad2Deg;
        Assert.Equal(zoom, main.FovGoal, 3);
        var before = camera.fieldOfView;
        // One frame must narrow the view without reaching the goal, which shows that the zoom is
        // gradual although the position snaps.
        RunFrames(1);
        Assert.True(camera.fieldOfView < before && camera.fieldOfView > zoom, $"field of view {before} -> {camera.fieldOfView}");
    }

    [Fact]
    public void Casts_from_the_camera_do_not_find_the_camera_body()
    {
        var main = GameScene.Build();
        RunFrames(1);
        var hits = new List<RaycastHit>();
        var from = main.mainCamera!.transform.position;
        // Starts one unit behind the camera so that the sweep passes through its position instead
        // of beginning inside it.
        Physics.SphereCastAll(from - Vector3.UnitZ, 0.05f, Vector3.UnitZ, hits, 1000);
        Assert.DoesNotContain(hits, h => h.collider.attachedBody == main.cameraController!.Body);
    }
}
