/*
 * Checks how CameraGoal picks the camera's target pose and field of view from the player and the
 * nearest enemy. Small fakes stand in for level, player and enemy, while the
 * PhysicCameraController is real and receives the goals. A test adjusts the shared settings and
 * level, calls Update, and compares the controller's goals with the head position, the framing
 * pose from Fit or a blend of both. The fake level logs its direction and distance queries, which
 * shows which one a camera version uses. xUnit builds a new instance for each case, so changes to
 * these fields do not carry over.
 */
using System.Numerics;
using Engine;

[Collection("Engine")]
public sealed class CameraGoalTests : GameFixture
{
    private sealed class GoalEnemy : IEnemyObject
    {
        public float ApproxRadius { get; set; } = 1;
        public Vector3 Position { get; set; }
    }

    private sealed class GoalPlayer : ICameraGoalPlayer
    {
        public bool Alive { get; set; } = true;
        public Vector3 HeadPosition { get; set; } = new(0, 1.5f, 0);
        public Quaternion HeadRotation { get; set; } = Quaternion.Identity;
        public Vector3[] parts = { new(0, 1.5f, 0), new(0, 1, 0), new(0.3f, 0.5f, 0) };

        public void CollectPartPoints(List<Vector3> points) => points.AddRange(parts);

        // The player is turned a quarter to the right: local forward is world right.
        public Vector3 CalcForwardVector(Vector3 baseVector) => Vector3.Transform(baseVector, MathEx.FromEulerDegrees(0, 90, 0));
    }

    private sealed class GoalLevel : ICameraGoalLevel
    {
        public ICameraGoalPlayer? CameraPlayer { get; set; }
        public Vector3 massDirection = Vector3.Normalize(new Vector3(1, 0, 0.2f));
        public Vector3 centerDirection = new(0.9f, 0.1f, -0.3f);
        public float nearestDistance = float.MaxValue;
        public GoalEnemy? nearest;
        public float nearestEnemyDistance;
        public bool needZoom;
        public Vector3[] enemyParts = { new(6, 1, 0), new(6.5f, 2, 0.5f) };
        /// <summary>
        /// The three Calc methods write here; FindNearestEnemy, CollectEnemyPartPoints and NeedZoom
        /// leave no entry. The expected lists in the tests therefore hold direction and distance
        /// queries alone.
        /// </summary>
        public readonly List<string> queries = new();

        public Vector3 CalcEnemyMassCenterDirection(Vector3 cameraPosition, Quaternion cameraRotation, bool includeDeadPlayer, int cameraVersion)
        {
            queries.Add($"mass {cameraPosition} {includeDeadPlayer} {cameraVersion}");
            return massDirection;
        }

        public Vector3 CalcEnemyCenterDirection(Vector3 cameraPosition, Quaternion cameraRotation, bool includeDeadPlayer)
        {
            queries.Add($"center {cameraPosition} {includeDeadPlayer}");
            return centerDirection;
        }

        public float CalcNearestEnemyDistance(Vector3 point, bool subtractApproxRadius)
        {
            queries.Add($"nearest {point} {subtractApproxRadius}");
            return nearestDistance;
        }

        public void CollectEnemyPartPoints(List<Vector3> points) => points.AddRange(enemyParts);

        /// <summary>
        /// With no enemy the result is null and the distance is float.MaxValue, whatever
        /// nearestEnemyDistance holds.
        /// </summary>
        public IEnemyObject? FindNearestEnemy(out float distance, Vector3 point)
        {
            distance = nearest != null ? nearestEnemyDistance : float.MaxValue;
            return nearest;
        }

        public bool NeedZoom() => needZoom;
    }

    private const float FovDefault = 60;
    private readonly GoalPlayer player = new();
    private readonly GoalLevel level = new();
    private readonly PhysicCameraController controller;
    private readonly LevelTable.CameraSettings settings = new() { version = 40 };
    private readonly List<Vector3> scratch = new();
    private readonly Rigidbody body;

    public CameraGoalTests()
    {
        var scene = SceneManager.CreateScene("goal");
        var camera = new GameObject("Camera", scene).AddComponent<Camera>();
        camera.fieldOfView = FovDefault;
        camera.aspect = 9f / 16;
        camera.transform.SetPositionAndRotation(new Vector3(-3, 2, 0.5f), MathEx.LookRotation(Vector3.UnitX));
        var go = new GameObject("CameraBody", scene);
        body = go.AddComponent<Rigidbody>();
        body.useGravity = false;
        controller = go.AddComponent<PhysicCameraController>();
        controller.camera = camera;
        controller.rigidbody = body;
        controller.collider = go.AddComponent<SphereCollider>();
        // The camera, body and collider are assigned before the start, so the controller is fully
        // wired when it runs.
        controller.ManualStart();
        level.CameraPlayer = player;
    }

    private float Update(float fovGoal = FovDefault) =>
        CameraGoal.Update(level, player, controller, Quaternion.Identity, settings, fovGoal, FovDefault, scratch);

    /// <summary>The framing pose the goal blends towards, for the fixtures' points.</summary>
    private (Vector3 Position, Quaternion Rotation) Fit()
    {
        var points = new List<Vector3>(player.parts);
        points.AddRange(level.enemyParts);
        // The view direction is the reversed proximity vector turned with the player: the default
        // (0, 0.5, -1) becomes (0, -0.5, 1) and then (1, -0.5, 0), looking along the player's
        // facing and slightly down. The player's points and the enemy's points must both be in the
        // list, as both are to be framed.
        controller.FitByMoveCalcOnly(out var p, out var q, player.CalcForwardVector(-settings.proximityVector), 0.05f, 0.15f, 0.05f, 0.05f, points);
        return (p, q);
    }

    private void AssertGoals(Vector3 position, Quaternion rotation)
    {
        VectorAssert.Near(position, controller.PositionGoal, 1e-3f);
        Assert.True(MathEx.Angle(rotation, controller.RotationGoal) < 0.01f, $"rotation goal off by {MathEx.Angle(rotation, controller.RotationGoal)}°");
    }

    /// <summary>
    /// The weight g is factor / distance³ limited to 0..1: 8 / 4³ = 0.125, 8 / 40³ = 0.000125, and
    /// 8 / 2³ is exactly 1. Distances of zero or less give the full weight 1, and a negative factor
    /// gives 0.
    /// </summary>
    [Theory]
    [InlineData(2f, 8f, 1f)]
    [InlineData(4f, 8f, 0.125f)]
    [InlineData(0f, 8f, 1f)]
    [InlineData(-1f, 8f, 1f)]
    [InlineData(40f, 8f, 0.000125f)]
    [InlineData(4f, -1f, 0f)]
    public void The_goal_blends_from_the_head_towards_the_framing_pose_as_the_nearest_enemy_comes_close(float distance, float factor, float g)
    {
        settings.proximityFactor = factor;
        level.nearest = new GoalEnemy { ApproxRadius = 0.5f };
        // Distance counts in enemy radii, so the row's value is multiplied by the radius 0.5 here:
        // 4 becomes 2 units, which is again 4 radii.
        level.nearestEnemyDistance = distance * 0.5f;

        var fov = Update();

        var (p, q) = Fit();
        var head = player.HeadPosition;
        var look = MathEx.LookRotation(level.massDirection, Vector3.UnitY);
        AssertGoals(head + (p - head) * g, Quaternion.Slerp(look, q, g));
        Assert.Equal(FovDefault, fov);
        Assert.Equal(new[] { $"mass {head} True 40" }, level.queries);
    }

    [Fact]
    public void Without_a_nearest_enemy_the_goals_stay_and_the_zoom_returns_to_the_default()
    {
        // Goals unlike the starting ones are set first, so an update that wrote new goals would be
        // noticed. The requested field of view of 25 is dropped in favour of the default.
        controller.SetGoals(new Vector3(1, 2, 3), MathEx.FromEulerDegrees(10, 20, 0));
        Assert.Equal(FovDefault, Update(fovGoal: 25));
        Assert.Equal(new Vector3(1, 2, 3), controller.PositionGoal);
        Assert.Equal(MathEx.FromEulerDegrees(10, 20, 0), controller.RotationGoal);
    }

    /// <summary>
    /// At distance 20 the expected angle equals 2 · atan(4 / 20) = 22.62 degrees. The same formula
    /// gives about 127 at distance 2, so the default 60 caps it; distance 0 also ends at the
    /// default, as does needZoom being false.
    /// </summary>
    [Theory]
    [InlineData(true, 20f, 22.619865f)]
    [InlineData(true, 2f, FovDefault)]
    [InlineData(true, 0f, FovDefault)]
    [InlineData(false, 20f, FovDefault)]
    public void The_last_enemy_narrows_the_view_but_never_beyond_the_default(bool needZoom, float distance, float fov)
    {
        level.needZoom = needZoom;
        level.nearest = new GoalEnemy { ApproxRadius = 1 };
        level.nearestEnemyDistance = distance;
        Assert.Equal(fov, Update(), 3);
    }

    [Theory]
    [InlineData(15, false, true)]
    [InlineData(14, false, false)]
    [InlineData(15, true, false)]
    public void A_dead_player_is_framed_at_once_with_stiffer_position_gains(int version, bool alive, bool forced)
    {
        settings.version = version;
        player.Alive = alive;
        level.nearest = new GoalEnemy();
        // At this distance the blend weight is practically 0, so the goal would stay at the head.
        // Reaching the framing pose therefore shows that the dead player case bypasses the blend.
        level.nearestEnemyDistance = 1000;

        Update();

        var (p, _) = Fit();
        VectorAssert.Near(forced ? p : player.HeadPosition, controller.PositionGoal, 1e-3f);
        // A pull of one unit: proportional gain 50 when overridden, the scene's 1 otherwise.
        controller.SetColliderSwitchingThreshold(40, 30);
        // The goal is one unit from the body, so the pull equals the gain: 50 exceeds the
        // threshold of 40 and switches the collider off, while 1 leaves it on.
        controller.SetGoals(body.position + Vector3.UnitX, Quaternion.Identity);
        controller.ManualFixedUpdate(1f / 60);
        Assert.Equal(forced, HasLog(LogType.Log, "Disable collider 50"));
        Assert.Equal(!forced, controller.collider!.enabled);
    }

    /// <summary>
    /// Versions 8 and 31 ask for the centre direction, 32 and 33 for the mass centre direction. In
    /// the last row that query returns a zero vector, which cannot be looked along, and the goal
    /// falls back to world forward.
    /// </summary>
    [Theory]
    [InlineData(8, "center")]
    [InlineData(31, "center")]
    [InlineData(32, "mass")]
    [InlineData(33, "zero")]
    public void The_look_direction_comes_from_the_query_of_the_camera_version(int version, string query)
    {
        settings.version = version;
        // A factor of 0 makes the blend weight 0, so the goals are the plain head position and
        // look rotation.
        settings.proximityFactor = 0;
        if (query == "zero")
            level.massDirection = Vector3.Zero;
        level.nearest = new GoalEnemy();
        level.nearestEnemyDistance = 3;

        Update();

        var d = query switch { "center" => level.centerDirection, "mass" => level.massDirection, _ => Vector3.UnitZ };
        AssertGoals(player.HeadPosition, MathEx.LookRotation(d, Vector3.UnitY));
        Assert.StartsWith(query == "center" ? "center" : "mass", level.queries[0]);
    }

    [Fact]
    public void Old_camera_versions_offset_the_head_by_the_proximity_vector_and_keep_the_zoom_goal()
    {
        settings.version = 7;
        // The two distances differ on purpose of the check: the offset must use this 2, since the
        // 20 below would give 8 / 20³ = 0.001 and almost no offset. The 20 with needZoom set would
        // narrow the view in newer versions, but here the passed 42 comes back unchanged.
        level.nearestDistance = 2;
        level.needZoom = true;
        level.nearest = new GoalEnemy();
        level.nearestEnemyDistance = 20;

        Assert.Equal(42, Update(fovGoal: 42));

        // 8 / 2³ = 1: the whole proximity vector.
        AssertGoals(player.HeadPosition + new Vector3(0, 0.5f, -1), MathEx.LookRotation(level.centerDirection, Vector3.UnitY));
        Assert.Equal(new[] { $"center {player.HeadPosition} True", $"nearest {player.HeadPosition} False" }, level.queries);
    }

    /// <summary>
    /// One step moves the angle by difference · speed · time: from 60 towards 30 it is -30 · 2 ·
    /// 0.1 = -6, giving 54, and from 30 towards 60 it is 30 · 5 · 0.1 = 15, giving 45. Equal values
    /// stay put.
    /// </summary>
    [Theory]
    [InlineData(60f, 30f, 54f)]
    [InlineData(30f, 60f, 45f)]
    [InlineData(40f, 40f, 40f)]
    public void The_zoom_narrows_at_the_zoom_in_speed_and_widens_at_the_zoom_out_speed(float fov, float goal, float next)
    {
        settings.zoomInSpeed = 2;
        settings.zoomOutSpeed = 5;
        Assert.Equal(next, CameraGoal.Zoom(fov, goal, settings, 0.1f), 4);
    }
}
