/*
 * Instantiates the shipped walker and bird templates, lets the Enemy component drive them for six
 * simulated seconds, and then checks the outcome. A tick runs the enemy's fixed update, the
 * physics step and the frame update in that order. The checks cover progress towards the player,
 * hip height, ground contact and where the eyes look.
 */
using System.Numerics;
using Engine;

/// <summary>The shipped walking enemy templates on a floor, driven by its enemy brain at the game's 120 Hz physics rate.</summary>
[Collection("Engine")]
public sealed class WalkerTemplateTests : EnemyWorld
{
    private const float Tick = 1f / 120;

    [Theory]
    [InlineData("Enemies/Walker", typeof(Walker), 0, 10)]
    [InlineData("Enemies/Walker", typeof(Walker), -8, 3)]
    [InlineData("Enemies/Bird", typeof(BirdWalker), 0, 10)]
    [InlineData("Enemies/Bird", typeof(BirdWalker), 6, 4)]
    public void WalkingEnemyHeadsForThePlayerOnItsLegs(string path, Type walkerType, float x, float z)
    {
        Floor();
        var level = Level(controlVersion: 45, landDetectorVersion: 8);
        var template = Resources.Load<GameObject>(path);
        Assert.NotNull(template);
        var enemy = GameObject.Instantiate(template!, Vector3.Zero, Quaternion.Identity, null).GetComponent<Enemy>()!;
        enemy.ManualStart(level, null, 1);
        enemy.InitializeEnabledOnDeath();
        Assert.IsType(walkerType, enemy.walker);
        Assert.True(enemy.HasLeg());

        var player = new Vector3(x, 1.5f, z);
        var start = enemy.CenterBodyPosition;
        var lowest = float.MaxValue;
        // 720 ticks at 1/120 s make 6 s. The lowest hip height counts only after tick 120, so the
        // first second of settling from the spawn pose cannot fail the test.
        for (var i = 0; i < 720; i++)
        {
            enemy.ManualFixedUpdate(Tick, player, false);
            World.Simulate(Tick);
            enemy.ManualUpdate(Tick);
            if (i > 120)
                lowest = MathF.Min(lowest, enemy.CenterBodyPosition.Y);
        }

        // Height is left out, so only ground covered towards the player counts. For (-8, 3) the
        // direction is about (-0.94, 0, 0.35), and sideways drift adds nothing to the dot product.
        var toPlayer = Vector3.Normalize(new Vector3(x, 0, z));
        var moved = enemy.CenterBodyPosition - start;
        Assert.True(Vector3.Dot(moved, toPlayer) > 1.5f, $"moved {moved}");
        Assert.True(lowest > 0.4f, $"hips sank to {lowest}");
        Assert.True(enemy.Alive);
        Assert.True(enemy.LandNormal.Y > 0.1f, "the feet report ground to the enemy");

        // The eyes follow the player and share the left eye's lid.
        var eyes = enemy.eyes!;
        Assert.Equal(2018, eyes.left!.EyeLidMesh!.vertexCount);
        Assert.Same(eyes.left.EyeLidMesh, eyes.right!.eyeLidMeshFilter!.sharedMesh);
        foreach (var eye in new[] { eyes.left, eyes.right })
        {
            var ball = eye.eyeBall!;
            // Measured from the eyeball itself; a dot product above 0.95 allows about 18 degrees
            // of error.
            var wanted = Vector3.Normalize(player - ball.position);
            Assert.True(Vector3.Dot(ball.transform.forward, wanted) > 0.95f, $"{eye.gameObject.name} looks {ball.transform.forward}, wants {wanted}");
        }
    }
}
