/*
 * Checks how level obstacles act on the player and on enemy parts, using real physics steps. Each
 * test builds its obstacles under TheLevel, then calls StartLevel, and only then gives a body its
 * velocity or pushes the player. Time moves on through Tick, or by hand through ManualFixedUpdate
 * and World.Simulate where a test must keep the level's record apart from the physics step. Engine
 * state is static, so the class belongs to the "Engine" collection, whose tests xUnit runs one
 * after another.
 */
using System.Numerics;
using Engine;

[Collection("Engine")]
public sealed class UnbreakableTests : PlayerWorld
{
    /// <summary>A box obstacle; with a body it floats free of gravity.</summary>
    private Unbreakable Obstacle(Vector3 at, Vector3 size, bool withBody, bool lethal = false, float mass = 20)
    {
        var go = new GameObject("Obstacle", Scene);
        go.transform.SetParent(TheLevel.transform, false);
        go.transform.position = at;
        var obstacle = go.AddComponent<Unbreakable>();
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        obstacle.collider = box;
        obstacle.lethal = lethal;
        if (withBody)
        {
            obstacle.body = go.AddComponent<Rigidbody>();
            obstacle.body.mass = mass;
            obstacle.body.useGravity = false;
        }
        return obstacle;
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void OnlyALethalObstacleKillsThePlayerItTouches(bool lethal, bool moving)
    {
        // A moving block swings into the head; a still one has the player fall onto it.
        var at = moving ? new Vector3(0, 1.45f, 1) : new Vector3(0, 1.3f, 0.5f);
        // The still block is 2.6 high and centred at 1.3, so it reaches from y = 0 to 2.6. Its
        // near face lies at z = 0.5 - 0.15 = 0.35, in the way of the hips pushed along +z.
        var obstacle = Obstacle(at, new Vector3(1, moving ? 0.3f : 2.6f, 0.3f), withBody: moving, lethal);
        StartLevel(StarTemplate());
        if (moving)
            obstacle.body!.velocity = new Vector3(0, 0, -6);
        else
            Player.hips!.AddForce(new Vector3(0, 0, 30), ForceMode.VelocityChange);

        Tick(60);

        Assert.Equal(lethal, !Player.Alive);
    }

    [Fact]
    public void TheLevelRecordsTheObstaclesVelocityEachTickAndZeroWithoutABody()
    {
        var wall = Obstacle(new Vector3(0, 1, 10), Vector3.One, withBody: false);
        var block = Obstacle(new Vector3(5, 1, 10), Vector3.One, withBody: true);
        // Starting from a value other than zero proves that the level writes the zero, and that
        // the field does not merely hold its default.
        wall.LastVelocity = Vector3.One;
        StartLevel(StarTemplate());
        block.body!.velocity = new Vector3(1, 2, 3);

        TheLevel.ManualFixedUpdate(Dt, false, Vector2.Zero);

        Assert.Equal(Vector3.Zero, wall.LastVelocity);
        Assert.Equal(new Vector3(1, 2, 3), block.LastVelocity);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnEnemyPartHitByAMovingObstacleTakesItsLostEnergyAsDamage(bool recorded)
    {
        var part = StillPart(1000, new Vector3(0, 2, 5));
        part.impactDamageFactor = 1;
        // The near face starts at x = -1.5 + 0.5 = -1, short of the part, so the recorded case has
        // stored a velocity before the two meet.
        var block = Obstacle(new Vector3(-1.5f, 2, 5), new Vector3(1, 1, 1), withBody: true);
        StartLevel(StarTemplate());
        block.body!.velocity = new Vector3(6, 0, 0);

        for (var i = 0; i < 30; i++)
        {
            // Without the level's record the obstacle seems to have gained all its energy, which is no damage.
            if (recorded)
                TheLevel.ManualFixedUpdate(Dt, false, Vector2.Zero);
            World.Simulate(Dt);
        }

        // Unchanged Hp in the unrecorded case means something only if the block did hit the part.
        Assert.True(part.rBody!.velocity.X > 1, "the part was struck");
        Assert.Equal(recorded, part.Hp < 1000);
    }

    [Fact]
    public void AKinematicObstacleWithAPathGoesRoundItsPointsAtItsSpeedAsTheLevelSteps()
    {
        var block = Obstacle(new Vector3(0, 1, 6), Vector3.One, withBody: true);
        block.body!.isKinematic = true;
        // The sides are 2 long, so a lap of 8 takes 4 seconds at speed 2. After 0.5, 1.5 and 4.5
        // seconds the block has gone 1, 3 and 9 units: halfway along the first leg, halfway along
        // the second, and halfway along the first again.
        block.pathPoints = [new Vector3(2, 1, 6), new Vector3(2, 1, 8), new Vector3(0, 1, 8), new Vector3(0, 1, 6)];
        block.pathSpeed = 2;
        StartLevel(StarTemplate());

        // Rounds because the float division can land just below a whole number, and a bare cast
        // would then lose a tick.
        void Step(float seconds) => Tick((int)MathF.Round(seconds / Dt));

        Step(0.5f);
        VectorAssert.Near(new Vector3(1, 1, 6), block.body.position, 1e-3f);
        VectorAssert.Near(new Vector3(2, 0, 0), block.LastVelocity, 1e-3f);
        // Round the corner without losing time.
        Step(1);
        Assert.Equal(1, block.PathPointIndex);
        VectorAssert.Near(new Vector3(2, 1, 7), block.body.position, 1e-3f);
        VectorAssert.Near(new Vector3(0, 0, 2), block.LastVelocity, 1e-3f);
        // The last leg leads back to the first point and the path starts over.
        Step(3);
        Assert.Equal(0, block.PathPointIndex);
        VectorAssert.Near(new Vector3(1, 1, 6), block.body.position, 1e-3f);
        Assert.True(Player.Alive);
    }
}
