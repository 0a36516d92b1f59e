/*
 * Runs an enemy's per-tick control by hand and reads the outcome off its parts: leg pushes, a
 * limb's force couple, the hand-over to a walker, death and a bird's neck. Parts and settings must
 * be in place before Begin. Where velocities are checked, one Step follows Begin, then the control
 * acts, then another Step turns its forces into the velocities that are read. Only the first PID
 * gain is set, so an expected velocity is error × gain × Dt / mass.
 */
using System.Numerics;
using Engine;

[Collection("Engine")]
public sealed class EnemyControlTests : EnemyWorld
{
    /// <summary>Hips and a left upper leg as free bodies without gravity, so only the brain's pushes move them.</summary>
    private (Enemy Enemy, EnemyPart Hips, EnemyPart Leg) Rig(Action<Enemy.Settings> tune)
    {
        var enemy = EnemyRoot();
        var hips = Part("Hips", enemy.transform, new Vector3(0, 1, 0), Vector3.One * 0.4f, mass: 4);
        var leg = Part("UpperLegL", enemy.transform, new Vector3(-0.2f, 0.5f, 0), new Vector3(0.2f, 0.5f, 0.2f), mass: 2);
        hips.rBody!.useGravity = leg.rBody!.useGravity = false;
        enemy.hips = hips;
        enemy.upperLegL = leg;
        enemy.settings.movePid = new PidSettings(1, 0, 0);
        // Runs after the default gain and before Begin, so a test can override any setting the
        // enemy starts with.
        tune(enemy.settings);
        enemy.Begin(null, null, 1);
        Step();
        return (enemy, hips, leg);
    }

    /// <summary>
    /// The override needs both a last enemy and a real number: (true, 3) gives 3, while (false, 3)
    /// and (true, NaN) stay at moveSpeed 1.
    /// </summary>
    [Theory]
    [InlineData(false, float.NaN, 1)]
    [InlineData(true, float.NaN, 1)] // NaN: the last enemy keeps its speed
    [InlineData(false, 3, 1)]
    [InlineData(true, 3, 3)]
    public void LastEnemyPushesItsLeftLegAtItsOwnSpeed(bool last, float moveSpeedOnLast, float expectedSpeed)
    {
        var (enemy, _, leg) = Rig(s =>
        {
            s.moveSpeed = 1;
            s.moveSpeedOnLast = moveSpeedOnLast;
        });

        // The target is level with the hips and straight ahead, so the wanted direction is +z
        // alone.
        enemy.ManualFixedUpdate(Dt, new Vector3(0, 1, 10), last);
        Step();

        // Force = kp × (speed along +z − hips speed 0) on a 2 kg leg for one tick.
        Assert.Equal(expectedSpeed * Dt / 2, leg.Velocity.Z, 4);
    }

    [Fact]
    public void AfterKillingThePlayerTheLegsStopPushing()
    {
        var (enemy, _, leg) = Rig(s => s.moveSpeed = 1);
        enemy.OnKillPlayer();
        enemy.ManualFixedUpdate(Dt, new Vector3(0, 1, 10), true);
        Step();
        Assert.Equal(0, leg.Velocity.Z, 6);
    }

    [Fact]
    public void ForceCoupleTurnsTheLimbAboutItsAnchorWithoutPushingTheBody()
    {
        // The leg is 2 kg and the hips 4 kg, both at rest without gravity, so any movement comes
        // from the couple.
        var (_, hips, leg) = Rig(_ => { });
        var joint = leg.gameObject.AddComponent<ConfigurableJoint>();
        joint.connectedBody = hips.rBody;
        joint.anchor = new Vector3(0, 0.5f, 0);
        leg.joint = joint;
        Step();
        Enemy.Rotate(leg, hips, new Vector3(0, 0, 2), 0.5f);
        Step();

        Assert.True(leg.AngularVelocity.Z > 1e-3f, $"leg spins {leg.AngularVelocity}");
        // Forces between the two bodies, the joint's included, cancel in this sum; a total other
        // than zero would mean the couple pushed the pair as a whole.
        var momentum = leg.Velocity * leg.Mass + hips.Velocity * hips.Mass;
        Assert.True(momentum.Length() < 1e-4f, $"momentum {momentum}");
    }

    /// <summary>
    /// Applies no force and only notes the arguments of each tick, so the hand-over can be checked
    /// without stepping the world.
    /// </summary>
    private sealed class RecordingWalker : WalkerBase
    {
        public int starts;
        public readonly List<(float HipsAngle, Vector3 Forward, float Factor, float BackCalculation)> ticks = new();

        public override void OnLandDetectorCollisionStay(bool isEnter, Collision collision, Rigidbody body) { }

        public override void ManualStart() => starts++;

        public override void ManualFixedUpdate(float deltaTime, float hipsAngleGoal, Vector3 forwardGoal, float pidFactor,
            float backCalculationTt) => ticks.Add((hipsAngleGoal, forwardGoal, pidFactor, backCalculationTt));
    }

    [Theory]
    [InlineData(31, 0)]
    [InlineData(32, 8)] // anti-windup from control generation 32
    public void WalkerTakesOverTheLegs(int controlVersion, float backCalculation)
    {
        var level = Level(controlVersion: controlVersion);
        var enemy = EnemyRoot();
        var hips = Part("Hips", enemy.transform, new Vector3(0, 1, 0), Vector3.One * 0.4f);
        hips.rBody!.useGravity = false;
        enemy.hips = hips;
        var walker = enemy.gameObject.AddComponent<RecordingWalker>();
        enemy.walker = walker;
        enemy.settings.walkerHipsAngle = 20;
        enemy.Begin(level, null, 1);
        Assert.Equal(1, walker.starts);

        enemy.ManualFixedUpdate(Dt, new Vector3(3, 1, 0), false);
        // The walker is still ticked after the kill, but its hips angle goal drops from 20 to 0.
        enemy.OnKillPlayer();
        enemy.ManualFixedUpdate(Dt, new Vector3(3, 1, 0), false);

        Assert.Equal(2, walker.ticks.Count);
        Assert.Equal(20, walker.ticks[0].HipsAngle);
        Assert.Equal(0, walker.ticks[1].HipsAngle);
        // The forward goal is a unit direction from the hips to the target: (3, 1, 0) − (0, 1, 0),
        // normalised, is +x.
        Assert.True(Vector3.Distance(Vector3.UnitX, walker.ticks[0].Forward) < 1e-5f);
        Assert.Equal(1, walker.ticks[0].Factor);
        Assert.Equal(backCalculation, walker.ticks[0].BackCalculation);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DeadEnemyTicksItsPartsButAppliesNoControl(bool dead)
    {
        var enemy = EnemyRoot();
        var hips = Part("Hips", enemy.transform, new Vector3(0, 1, 0), Vector3.One * 0.4f);
        hips.rBody!.useGravity = false;
        enemy.hips = hips;
        enemy.settings.hipsPid = new PidSettings(5, 0, 0);
        enemy.Begin(null, null, 1);
        // The tilt gives the hips control an error to correct; upright hips would not turn in
        // either case.
        hips.rBody.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
        hips.SetVelocity(new Vector3(1, 0, 0));
        Step();
        if (dead)
            enemy.Die();

        enemy.ManualFixedUpdate(Dt, new Vector3(0, 1, 10), true);
        Step();

        // Covers both cases: the dead hips must not spin, and the living ones must.
        Assert.Equal(dead, hips.AngularVelocity.Length() < 1e-6f);
        // Expected dead or alive, which shows that the part's own tick goes on after death.
        Assert.Equal(new Vector3(1, 0, 0), hips.LastVelocity);
    }

    [Fact]
    public void BirdHeadIsPulledTowardsTheNeckGoalAgainstTheHips()
    {
        var enemy = EnemyRoot();
        var hips = Part("Hips", enemy.transform, new Vector3(0, 1, 0), Vector3.One * 0.4f, mass: 4);
        var head = Part("Head", enemy.transform, new Vector3(0, 1.6f, 0), Vector3.One * 0.2f);
        hips.rBody!.useGravity = head.rBody!.useGravity = false;
        var neck = new GameObject("Neck", Scene);
        neck.transform.SetParent(hips.transform, false);
        // Set in world space after parenting, so the origin sits 0.4 below the head whatever the
        // hips' scale.
        neck.transform.position = new Vector3(0, 1.2f, 0);
        enemy.hips = hips;
        enemy.head = head;
        enemy.birdNeckOrigin = neck.transform;
        enemy.settings.hasBirdHead = true;
        enemy.settings.headPosPid = new PidSettings(10, 0, 0);
        enemy.Begin(null, null, 1);
        Step();

        enemy.ManualFixedUpdate(Dt, new Vector3(0, 1.6f, 10), true);
        Step();

        // Neck goal: from the neck origin, an eighth of the way (11.25°) from the hips' up towards their forward
        // axis, at 0.95 of the neck's start length 0.4. The head is pulled there, the hips the other way.
        var angle = MathF.PI / 2 * 0.125f;
        // cos and sin of 11.25° are 0.981 and 0.195, so at length 0.38 the goal is about (0,
        // 1.573, 0.074): slightly below and ahead of the head's start at y = 1.6.
        var goal = new Vector3(0, 1.2f, 0) + new Vector3(0, MathF.Cos(angle), MathF.Sin(angle)) * 0.4f * 0.95f;
        var expected = (goal - new Vector3(0, 1.6f, 0)) * 10 * Dt / head.Mass;
        Assert.True(Vector3.Distance(expected, head.Velocity) < 1e-4f, $"head {head.Velocity}, expected {expected}");
        var momentum = head.Velocity * head.Mass + hips.Velocity * hips.Mass;
        Assert.True(momentum.Length() < 1e-4f, $"momentum {momentum}");
    }
}
