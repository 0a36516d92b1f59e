/*
 * Tests the pair of eyes an enemy has, from lid angles down to the triangles of the lid mesh. Eyes
 * drives two EyeControllers: ManualUpdate moves the lids by frame time, while ManualFixedUpdate
 * turns the eyeballs and takes effect only through the physics step that follows it. The left eye
 * builds the lid mesh and the right one displays it. EyeLid is also tested alone, because its
 * surface has to stay closed for any opening.
 */
using System.Numerics;
using Engine;

[Collection("Engine")]
public sealed class EyesTests : EnemyWorld
{
    /// <summary>
    /// Lid and iris are children of the eye, but the ball is an unparented rigid body placed at the
    /// same point. It has no gravity, so it does not fall away while it is being turned.
    /// </summary>
    private EyeController Eye(string name, Vector3 position, bool withBall = false)
    {
        var go = new GameObject(name, Scene);
        go.transform.position = position;
        var eye = go.AddComponent<EyeController>();
        var lid = new GameObject(name + "Lid", Scene);
        lid.transform.SetParent(go.transform, false);
        eye.eyeLidMeshFilter = lid.AddComponent<MeshFilter>();
        eye.eyeLidRenderer = lid.AddComponent<MeshRenderer>();
        var iris = new GameObject(name + "Iris", Scene);
        iris.transform.SetParent(go.transform, false);
        // Three different scale components let the iris test tell which axes were changed.
        iris.transform.localScale = new Vector3(0.2f, 0.3f, 0.05f);
        eye.iris = iris.transform;
        if (withBall)
        {
            var ball = new GameObject(name + "Ball", Scene);
            ball.transform.position = position;
            ball.AddComponent<SphereCollider>().radius = 0.1f;
            eye.eyeBall = ball.AddComponent<Rigidbody>();
            eye.eyeBall.useGravity = false;
            eye.eyeBall.mass = 0.05f;
            eye.eyeBallPidSettings = new PidSettings(400, 0, 30);
        }
        return eye;
    }

    private Eyes Pair(bool withBalls = false)
    {
        var eyes = new GameObject("Eyes", Scene).AddComponent<Eyes>();
        eyes.left = Eye("EyeL", new Vector3(-0.2f, 1, 0), withBalls);
        eyes.right = Eye("EyeR", new Vector3(0.2f, 1, 0), withBalls);
        // ManualStart comes last because it needs both eyes assigned.
        eyes.ManualStart();
        return eyes;
    }

    [Fact]
    public void BlinkClosesTheDefaultOpeningInATenthOfASecondAndReopens()
    {
        var eyes = Pair();
        var eye = eyes.left!;
        eye.SetBlinkFrequency(1000); // certain to start a blink on the first open frame
        const float dt = 0.01f;
        eyes.ManualUpdate(dt, false);
        Assert.True(eye.Closing);
        // The frame that starts a blink only sets the closing state; the lid has not moved yet.
        Assert.Equal(90, eye.EyeLidOpenAngleTopCurrent);
        // With the frequency back at zero, no second blink can start while the lid reopens.
        eye.SetBlinkFrequency(0);

        var frames = 0;
        // The frame limit turns a lid that never finishes closing into a failed assertion instead
        // of an endless loop.
        while (eye.Closing && frames < 100)
        {
            eyes.ManualUpdate(dt, false);
            frames++;
        }
        // 180° at 1800°/s: ten frames reach the bottom, the eleventh passes it and ends the blink.
        Assert.InRange(frames, 10, 11);
        Assert.Equal(-90, eye.EyeLidOpenAngleTopCurrent);
        // Reopening runs at the same speed: five frames of 18° lift the lid from -90° to 0°. Ten
        // more would reach 180°, which is where the cap comes in.
        for (var i = 0; i < 5; i++)
            eyes.ManualUpdate(dt, false);
        Assert.Equal(0, eye.EyeLidOpenAngleTopCurrent, 3);
        for (var i = 0; i < 10; i++)
            eyes.ManualUpdate(dt, false);
        Assert.Equal(90, eye.EyeLidOpenAngleTopCurrent); // capped at the top
        Assert.False(eye.Closing);
    }

    [Fact]
    public void SleepingHoldsTheLidsShutAndTheRightEyeShowsTheLeftLid()
    {
        var eyes = Pair();
        for (var i = 0; i < 30; i++)
        {
            eyes.ManualUpdate(0.016f, true);
            // Checked from the first frame on, so sleep shuts the lid at once and not at blinking
            // speed.
            Assert.Equal(eyes.left!.EyeLidOpenAngleBottom, eyes.left.EyeLidOpenAngleTopCurrent);
        }
        Assert.NotNull(eyes.left!.EyeLidMesh);
        // The right eye owns no lid mesh; its filter points at the left one's, so a change to the
        // left lid shows on both.
        Assert.Null(eyes.right!.EyeLidMesh);
        Assert.Same(eyes.left.EyeLidMesh, eyes.right.eyeLidMeshFilter!.sharedMesh);
        Assert.Same(eyes.left.EyeLidMesh, eyes.left.eyeLidMeshFilter!.sharedMesh);
    }

    [Fact]
    public void ShockOpensWideForItsDurationThenTheAuthoredAnglesReturn()
    {
        var eyes = Pair();
        var eye = eyes.left!;
        eye.SetEyeLidOpenAngles(40, -30);
        // Started a second time with the new angles set, so that 40 and -30 are the ones the shock
        // returns to.
        eyes.ManualStart();
        eye.SetBlinkFrequency(0);
        // Starting from a shut lid shows that Shock throws it fully open at once, without the
        // usual movement.
        eye.CloseImmediately();
        eyes.Shock(90, -90, 0.2f);
        Assert.Equal(90, eye.EyeLidOpenAngleTopCurrent);
        Assert.Equal(-90, eye.EyeLidOpenAngleBottom);
        // 19 frames add up to 0.19 s, still inside the 0.2 s shock. The next frame of 0.02 s goes
        // clearly past the end, so rounding at exactly 0.2 cannot decide the result.
        for (var i = 0; i < 19; i++)
            eyes.ManualUpdate(0.01f, false);
        Assert.Equal(90, eye.EyeLidOpenAngleTop);
        eyes.ManualUpdate(0.02f, false);
        Assert.Equal(40, eye.EyeLidOpenAngleTop);
        Assert.Equal(-30, eye.EyeLidOpenAngleBottom);
        // float.MaxValue is the timer's resting value once no shock is running.
        Assert.Equal(float.MaxValue, eyes.ShockTimer);
    }

    /// <summary>
    /// For a scale of 0.5 the iris goes from (0.2, 0.3, 0.05) to (0.1, 0.15, 0.05): its depth is
    /// kept even when the scale is 0.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(0f)]
    public void IrisScalesInItsPlaneOnly(float scale)
    {
        var eyes = Pair();
        eyes.SetIrisScale(scale);
        Assert.Equal(new Vector3(0.2f * scale, 0.3f * scale, 0.05f), eyes.right!.iris!.localScale);
    }

    [Theory]
    [InlineData(3, 1, 0)]
    [InlineData(-2, 2, 1)]
    [InlineData(0, 0, 3)]
    [InlineData(0.5f, -2, 1)]
    public void EyeballsTurnTowardsTheTarget(float x, float y, float z)
    {
        var eyes = Pair(withBalls: true);
        var target = new Vector3(x, y, z);
        for (var i = 0; i < 120; i++)
        {
            // The update has to precede the step, which turns what it applied to the ball into
            // motion. 120 rounds give the ball two seconds to settle.
            eyes.ManualFixedUpdate(Dt, target);
            Step();
        }
        foreach (var eye in new[] { eyes.left!, eyes.right! })
        {
            var look = eye.eyeBall!.transform.forward;
            // The direction is taken from each ball's own position, since the two eyes must
            // converge on a near target. A dot product of 0.995 allows an error of about 5.7°.
            var wanted = Vector3.Normalize(target - eye.eyeBall.position);
            Assert.True(Vector3.Dot(look, wanted) > 0.995f, $"{eye.gameObject.name} looks {look}, wants {wanted}");
        }
    }

    [Fact]
    public void DeadEyesRollUpwardsAndStopBlinking()
    {
        var eyes = Pair(withBalls: true);
        eyes.Die();
        for (var i = 0; i < 120; i++)
        {
            // The target lies straight ahead, yet the balls must end up facing upwards: after Die
            // it no longer steers them.
            eyes.ManualFixedUpdate(Dt, new Vector3(0, 1, 5));
            eyes.ManualUpdate(Dt, false);
            Step();
            Assert.False(eyes.left!.Closing);
        }
        Assert.True(eyes.left!.eyeBall!.transform.forward.Y > 0.995f, $"{eyes.left.eyeBall.transform.forward}");
        Assert.Equal(0, eyes.right!.blinkFrequency);
    }

    [Theory]
    [InlineData(32, 180, -90)]
    [InlineData(32, 0, -90)]
    [InlineData(8, 90, 10)]
    [InlineData(3, 300, 45)]
    public void LidIsAClosedUnitSphereWithTheOpeningCutOut(int division, float width, float origin)
    {
        var lid = new EyeLid(division, null);
        lid.UpdateMesh(width, origin);
        var mesh = lid.mesh;
        Assert.Equal("eyeLidMesh", mesh.name);
        Assert.True(mesh.isDynamic);
        // There are division - 1 rings of 2 × division + 1 vertices, plus three single ones. For
        // 32 that is 31 × 65 + 3 = 2018.
        Assert.Equal((division - 1) * (2 * division + 1) + 3, mesh.vertexCount);
        Assert.Equal(IndexFormat.UInt16, mesh.indexFormat);

        // Every directed edge once and its reverse once: a closed, consistently wound surface.
        var edges = new HashSet<(int, int)>();
        var tris = mesh.GetIndexList(0);
        for (var t = 0; t < tris.Count; t += 3)
        {
            // Add returns false for an edge already present, which would mean two triangles wound
            // the same way along it.
            for (var k = 0; k < 3; k++)
                Assert.True(edges.Add((tris[t + k], tris[t + (k + 1) % 3])), "a directed edge repeats");
        }
        foreach (var (a, b) in edges)
            Assert.Contains((b, a), edges);

        // No lid vertex lies strictly inside the opening [origin, origin + width].
        var vertices = mesh.Vertices;
        // The loop covers the ring vertices only and leaves out the three single ones, the first
        // and the last two.
        for (var i = 1; i < vertices.Count - 2; i++)
        {
            var v = vertices[i];
            Assert.Equal(1, v.Length(), 4);
            var phi = MathF.Atan2(v.Y, v.Z) * MathEx.Rad2Deg;
            // Brings the angle into 0 to 360 measured from the start of the opening: at -20° with
            // origin 10° it is -30, so 330, outside a width of 90. The tolerance below admits
            // vertices on the rim itself.
            var into = ((phi - origin) % 360 + 360) % 360;
            Assert.False(into > 0.01f && into < width - 0.01f, $"vertex {i} at {phi}° is inside the opening");
        }
        Assert.Equal(Vector3.Zero, vertices[^1]);
        // On a unit sphere around the origin a vertex's position is also its outward normal.
        Assert.Equal(mesh.Vertices, mesh.Normals);
    }

    [Fact]
    public void LidMeshIsRebuiltOnlyWhenTheOpeningChanges()
    {
        var lid = new EyeLid(32, null);
        lid.UpdateMesh(0, 0); // even a first opening of nothing builds the lid
        Assert.Equal(2018, lid.mesh.vertexCount);
        lid.UpdateMesh(180, -90);
        // The version is read after a real rebuild. An equal value later proves the repeated call
        // left the mesh untouched, and a different one that the narrower opening was built.
        var version = lid.mesh.version;
        lid.UpdateMesh(180, -90);
        Assert.Equal(version, lid.mesh.version);
        lid.UpdateMesh(170, -90);
        Assert.NotEqual(version, lid.mesh.version);
    }
}
