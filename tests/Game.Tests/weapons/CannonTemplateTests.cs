/*
 * Loads shipped templates through Resources and checks that their stored values and references
 * work with the game code, where the other cannon tests build their objects by hand. One test
 * starts a gunner in a level and ticks it until a ball is launched; the other only inspects
 * obstacle templates, without instantiating them. Both set the resource root before loading,
 * because the paths given to Load are relative to it.
 */
using System.Numerics;
using Engine;

[Collection("Engine")]
public sealed class CannonTemplateTests : CannonWorld
{
    [Fact]
    public void TheGunnerTemplateChargesAndFiresItsTemplateBallsAtThePlayer()
    {
        Resources.rootPath = ShippedAssets.Folder;
        StartLevel(StarTemplate());
        var template = Resources.Load<GameObject>("Enemies/Gunner");
        Assert.NotNull(template);
        // Half a turn about y points the gunner's forward from +z to −z, at the player, which the
        // dot product with −UnitZ relies on.
        var go = GameObject.Instantiate(template!, new Vector3(0, 0, 7), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI), null);
        var gunner = go.GetComponent<Enemy>()!;
        gunner.ManualStart(TheLevel, null, 1);
        gunner.InitializeEnabledOnDeath();
        var cannon = gunner.cannon!;
        Assert.True(cannon.Valid);
        Assert.Same(cannon, gunner.head!.holdingCannon);

        CannonBall? fired = null;
        for (var i = 0; i < 360 && fired == null; i++)
        {
            Tick(gunner);
            for (var k = 0; k < TheLevel.CannonBalls.Count; k++)
            {
                // A charging ball is kinematic, so a non-kinematic one has been released.
                if (!TheLevel.CannonBalls[k].body!.isKinematic)
                    fired = TheLevel.CannonBalls[k];
            }
        }

        Assert.NotNull(fired);
        Assert.NotNull(fired!.ExplosionTemplate);
        Assert.Equal(16, fired.life);
        Assert.True(fired.renderer!.material!.GetColor(Material.EmissionColorProperty).r > 1, "a charged ball glows");
        Assert.True(Vector3.Dot(fired.body!.velocity, -Vector3.UnitZ) > 5, $"fired towards the player: {fired.body.velocity}");
        Assert.DoesNotContain(Logged, e => e.Type is LogType.Error or LogType.Exception);
    }

    [Theory]
    [InlineData("Obstacles/Wall", false)]
    [InlineData("Obstacles/Hazard", true)]
    public void ObstacleTemplatesLoadWithTheirCollider(string path, bool lethal)
    {
        Resources.rootPath = ShippedAssets.Folder;
        var template = Resources.Load<GameObject>(path);
        Assert.NotNull(template);
        var obstacle = template!.GetComponent<Unbreakable>()!;
        Assert.Equal(lethal, obstacle.lethal);
        Assert.IsType<BoxCollider>(obstacle.collider);
        Assert.Null(obstacle.body);
    }
}
