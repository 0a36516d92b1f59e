/*
 * Checks the camera controller that steers a rigid body towards a position and rotation goal and
 * copies the body's pose to the camera. Each test builds on one rig: a body with a solid sphere, a
 * trigger sphere for proximity, and position and rotation gains. Step runs control, physics and
 * the frame copy in that order, while tests of a single rule call the control step alone. The last
 * tests cover the framing calculation, which finds a camera pose that fits a set of points and
 * needs no simulation.
 */
using System.Numerics;
using Engine;

[Collection("Engine")]
public sealed class PhysicCameraControllerTests : GameFixture
{
    /// <summary>
    /// At 120 steps a second, the 480 steps used below are 4 seconds of simulated time.
    /// </summary>
    private const float Dt = 1f / 120;

    private readonly Scene scene;
    private readonly PhysicCameraController controller;
    private readonly Rigidbody body;
    private readonly Camera camera;

    public PhysicCameraControllerTests()
    {
        scene = SceneManager.CreateScene("camera");
        camera = new GameObject("Camera", scene).AddComponent<Camera>();
        var bodyObject = new GameObject("CameraBody", scene);
        body = bodyObject.AddComponent<Rigidbody>();
        body.useGravity = false;
        var solid = bodyObject.AddComponent<SphereCollider>();
        solid.radius = 0.25f;
        var proximityObject = new GameObject("Proximity");
        proximityObject.transform.SetParent(bodyObject.transform, false);
        // The trigger sphere is larger than the solid one (1.5 against 0.25), so geometry can be
        // sensed well before the body touches it.
        var proximity = proximityObject.AddComponent<SphereCollider>();
        proximity.isTrigger = true;
        proximity.radius = 1.5f;
        controller = bodyObject.AddComponent<PhysicCameraController>();
        controller.rigidbody = body;
        controller.camera = camera;
        controller.collider = solid;
        controller.proximityCollider = proximity;
        controller.positionPid = new PidSettings(25, 0, 10);
        controller.rotationPid = new PidSettings(25, 0, 10);
        // Called last, once the references and gains are set. It takes the camera's pose as the
        // starting goal and sets the body's angular speed limit, as the first test checks.
        controller.ManualStart();
    }

    /// <summary>
    /// The scene's physics world is released before the base fixture tears down the rest.
    /// </summary>
    public override void Dispose()
    {
        scene.physicsScene.Dispose();
        base.Dispose();
    }

    /// <summary>A static box of scenery.</summary>
    private void Wall(Vector3 centre, Vector3 size)
    {
        var go = new GameObject("Wall", scene);
        go.transform.position = centre;
        go.AddComponent<BoxCollider>().size = size;
    }

    /// <summary>Control, then one world step, then the frame copy, as the root object orders them.</summary>
    private void Step(int count, Action? afterEach = null)
    {
        for (var i = 0; i < count; i++)
        {
            controller.ManualFixedUpdate(Dt);
            scene.physicsScene.Simulate(Dt);
            controller.ManualUpdate();
            // The callback runs after the frame copy, so it sees the pose and collision flags of
            // the step just made.
            afterEach?.Invoke();
        }
    }

    [Fact]
    public void Starts_at_the_camera_pose_and_follows_its_goals()
    {
        Assert.Equal(PhysicCameraController.MaxAngularVelocity, body.maxAngularVelocity);
        Assert.Equal(camera.transform.position, controller.PositionGoal);
        var goal = new Vector3(2, 1, 3);
        var look = MathEx.LookRotation(new Vector3(1, -0.3f, 1));
        controller.SetGoals(goal, look);

        Step(480);

        VectorAssert.Near(goal, body.position, 0.02f);
        Assert.True(MathEx.Angle(look, body.rotation) < 1, $"rotation off by {MathEx.Angle(look, body.rotation)}°");
        // The position is compared exactly because the frame copy hands the body's pose to the
        // camera without smoothing; only the approach to the goal has a tolerance.
        Assert.Equal(body.position, camera.transform.position);
        Assert.Equal(body.rotation, camera.transform.rotation);
        Assert.False(controller.Colliding);
    }

    /// <summary>
    /// The goal at z = 6 lies behind a wall whose near face is at z = 2.75. With goalX = 0 the body
    /// is pulled straight at the wall; with 3 it must also slide sideways and reach x = 3 while
    /// held back in z.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(3f)]
    public void A_goal_behind_a_wall_is_approached_only_along_the_wall(float goalX)
    {
        Wall(new Vector3(0, 0, 3), new Vector3(20, 20, 0.5f));
        // An integral term winds up against the wall unless the goal is projected onto it, and a pull grown
        // past the threshold would drop the collider.
        controller.OverridePidSettings(new PidSettings(25, 20, 10), null);
        controller.SetGoals(new Vector3(goalX, 0, 6), Quaternion.Identity);
        var deepest = float.MinValue;
        var touched = false;
        Step(720, () =>
        {
            deepest = MathF.Max(deepest, body.position.Z);
            touched |= controller.Colliding;
        });

        // The face is at z = 2.75 and the body's radius is 0.25; the impact may sink in a little.
        Assert.True(touched);
        // A sphere of radius 0.25 touches the face with its centre at z = 2.5, so the limit of 2.7
        // allows 0.2 of sinking in. Getting through the wall would take the centre far past it.
        Assert.True(deepest < 2.7f, $"the body reached z = {deepest}");
        Assert.Equal(goalX, body.position.X, 1);
        Assert.True(controller.collider!.enabled);
    }

    [Fact]
    public void A_strong_pull_drops_the_collider_until_it_falls_below_the_enable_threshold()
    {
        controller.positionPid = new PidSettings(100, 0, 0);
        // The gains are changed after ManualStart has run, so they are reset here to bring the new
        // ones into use.
        controller.ResetPidSettings();
        // Proportional gain only and no world step: the pull is 100 times the distance to the goal.
        var steps = new (float Distance, bool Enabled)[] { (4, true), (6, false), (4, false), (2.6f, false), (2, true), (4.9f, true), (5.5f, false) };
        foreach (var (distance, enabled) in steps)
        {
            // The goal is set relative to the body, which does not move without a world step, so
            // the distance is exactly the one in the table.
            controller.SetGoals(body.position + new Vector3(0, 0, distance), Quaternion.Identity);
            controller.ManualFixedUpdate(Dt);
            Assert.True(enabled == controller.collider!.enabled, $"at a pull of {distance * 100} the collider is {(enabled ? "off" : "on")}");
        }
        Assert.True(HasLog(LogType.Log, "Disable collider 600"));
        Assert.True(HasLog(LogType.Log, "Re-Enabled collider 200"));
        Assert.True(HasLog(LogType.Log, "Disable collider 550"));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    public void Nearby_geometry_is_sensed_and_pushes_only_with_avoidance(float avoidance)
    {
        controller.SetProximityAvoidance(1.5f, avoidance);
        // The wall's near face is at z = 1.25 - 0.25 = 1, inside the proximity radius of 1.5 but
        // outside the solid radius of 0.25. It is sensed without contact.
        Wall(new Vector3(0, 0, 1.25f), new Vector3(10, 10, 0.5f));
        controller.SetGoals(body.position, Quaternion.Identity);
        var near = 0;
        Step(240, () => near += controller.NearCollision ? 1 : 0);

        Assert.True(near > 0);
        Assert.False(controller.Colliding);
        if (avoidance == 0)
        {
            // Without avoidance the body stays put, so the wall must be sensed in all 240 steps.
            // With avoidance the body is pushed away towards negative z and may leave the range,
            // so only some sensing is required.
            Assert.Equal(240, near);
            VectorAssert.Near(Vector3.Zero, body.position, 1e-4f);
        }
        else
        {
            Assert.True(body.position.Z < -0.1f, $"the body stayed at {body.position}");
        }
    }

    [Fact]
    public void Converge_snaps_to_the_goals_and_leaves_no_motion()
    {
        controller.SetGoals(new Vector3(0, 0, 4), Quaternion.Identity);
        Step(30);
        // The 30 steps must have set the body moving, or the zero velocities checked after
        // Converge would prove nothing.
        Assert.NotEqual(Vector3.Zero, body.velocity);

        var goal = new Vector3(-1, 2, 0.5f);
        var look = MathEx.LookRotation(new Vector3(0, 0.5f, -1));
        controller.SetGoals(goal, look);
        controller.Converge();
        Assert.Equal(goal, body.position);
        Assert.Equal(look, body.rotation);
        Assert.Equal(goal, camera.transform.position);
        Assert.Equal(look, camera.transform.rotation);
        Assert.Equal(Vector3.Zero, body.velocity);
        Assert.Equal(Vector3.Zero, body.angularVelocity);

        // Control state left from the earlier chase, such as an old error in the derivative term,
        // would push the body off the goal during these steps.
        Step(60);
        VectorAssert.Near(goal, body.position, 1e-4f);
        Assert.True(MathEx.Angle(look, body.rotation) < 0.05f);
    }

    /// <summary>
    /// Besides leaving the body still, the NaN goal must not linger in the control state: a stored
    /// NaN error would spoil the pull towards the next, valid goal.
    /// </summary>
    [Fact]
    public void A_goal_that_is_not_a_number_applies_nothing_and_the_next_goal_is_followed()
    {
        controller.SetGoals(new Vector3(float.NaN, 0, 0), new Quaternion(float.NaN, 0, 0, 1));
        Step(10);
        Assert.Equal(Vector3.Zero, body.position);
        Assert.Equal(Vector3.Zero, body.velocity);
        Assert.Equal(Vector3.Zero, body.angularVelocity);

        controller.SetGoals(new Vector3(1, 0, 0), Quaternion.Identity);
        Step(480);
        VectorAssert.Near(new Vector3(1, 0, 0), body.position, 0.02f);
    }

    /// <summary>
    /// The first set spreads 6 units in x and the second 6 units in y, so that the fit is tried
    /// with both wide and tall content on a portrait camera.
    /// </summary>
    public static TheoryData<Vector3[], Vector3> Framings => new()
    {
        { new[] { new Vector3(-3, 0, 5), new Vector3(3, 1, 6), new Vector3(0, 0.5f, 8) }, new Vector3(0, -0.3f, 1) },
        { new[] { new Vector3(0, -2, 4), new Vector3(0.2f, 4, 5), new Vector3(0.1f, 1, 9) }, new Vector3(0.3f, 0, 1) },
    };

    [Theory]
    [MemberData(nameof(Framings))]
    public void Framing_puts_every_point_within_the_margins_and_the_outermost_on_them(Vector3[] points, Vector3 forward)
    {
        camera.fieldOfView = 60;
        camera.aspect = 9f / 16;
        camera.transform.position = new Vector3(0.5f, 1, -2);
        // Margins are fractions of the viewport, so points must fall within 0.05 to 0.95 in x and
        // 0.15 to 0.95 in y.
        const float top = 0.05f, bottom = 0.15f, left = 0.05f, right = 0.05f;
        controller.FitByMoveCalcOnly(out var position, out var rotation, forward, top, bottom, left, right, points.ToList());

        camera.transform.SetPositionAndRotation(position, rotation);
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        foreach (var p in points)
        {
            var v = camera.WorldToViewportPoint(p);
            // A point behind the camera can also project into the unit square, so depth is checked
            // as well.
            Assert.True(v.Z > 0);
            minX = MathF.Min(minX, v.X);
            maxX = MathF.Max(maxX, v.X);
            minY = MathF.Min(minY, v.Y);
            maxY = MathF.Max(maxY, v.Y);
        }
        const float eps = 1e-3f;
        Assert.True(minX > left - eps && maxX < 1 - right + eps && minY > bottom - eps && maxY < 1 - top + eps,
            $"viewport box x {minX}..{maxX}, y {minY}..{maxY}");
        // An axis is tight when its lowest and highest points both sit on their margins. One tight
        // axis is enough, since the other has room to spare whenever the points' shape differs
        // from the screen's.
        var horizontalTight = MathF.Abs(minX - left) < eps && MathF.Abs(maxX - (1 - right)) < eps;
        var verticalTight = MathF.Abs(minY - bottom) < eps && MathF.Abs(maxY - (1 - top)) < eps;
        Assert.True(horizontalTight || verticalTight, $"viewport box x {minX}..{maxX}, y {minY}..{maxY}");
    }

    [Fact]
    public void Framing_nothing_keeps_the_camera_position_and_writes_the_goals_only_when_asked()
    {
        camera.transform.position = new Vector3(1, 2, 3);
        var forward = new Vector3(1, 0, 1);
        // A tilted up vector makes the expected rotation differ from the default one, which shows
        // that the hint is used.
        controller.SetUpVectorHint(new Vector3(1, 1, 0));
        var before = controller.PositionGoal;
        controller.FitByMoveCalcOnly(out var position, out var rotation, forward, 0.05f, 0.15f, 0.05f, 0.05f, new List<Vector3>());
        Assert.Equal(new Vector3(1, 2, 3), position);
        Assert.Equal(MathEx.LookRotation(forward, new Vector3(1, 1, 0)), rotation);
        // The calculation alone leaves the goals untouched; FitByMove below gets the same pose and
        // stores it as the goals.
        Assert.Equal(before, controller.PositionGoal);

        controller.FitByMove(forward, 0.05f, 0.15f, 0.05f, 0.05f, new List<Vector3>());
        Assert.Equal(position, controller.PositionGoal);
        Assert.Equal(rotation, controller.RotationGoal);
    }
}
