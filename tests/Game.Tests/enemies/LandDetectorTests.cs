/*
 * Checks which kinds of ground a foot's LandDetector reports to its owning enemy under two control
 * versions. The single theory hangs a foot over a box, gives the box one of four identities, steps
 * the physics 40 times and reads the LandNormal gathered on the enemy.
 */
using System.Numerics;
using Engine;

[Collection("Engine")]
public sealed class LandDetectorTests : EnemyWorld
{
    public enum Ground { Scenery, Kinematic, OtherEnemy, OwnBody }

    /// <summary>
    /// Another enemy's body counts as ground at version 12 but not at 11, while the enemy's own
    /// body does not count at 12.
    /// </summary>
    [Theory]
    [InlineData(12, Ground.Scenery, true)]
    [InlineData(12, Ground.Kinematic, true)]
    [InlineData(12, Ground.OtherEnemy, true)]
    [InlineData(12, Ground.OwnBody, false)]
    [InlineData(11, Ground.Scenery, true)]
    [InlineData(11, Ground.Kinematic, true)]
    [InlineData(11, Ground.OtherEnemy, false)]
    public void ContactCountsAsGroundByControlGeneration(int controlVersion, Ground ground, bool counts)
    {
        var level = Level(controlVersion: controlVersion, landDetectorVersion: 4);
        var enemy = EnemyRoot();
        var foot = Part("Foot", enemy.transform, new Vector3(0, 0.6f, 0), new Vector3(0.3f, 0.3f, 0.3f));
        var detector = foot.gameObject.AddComponent<LandDetector>();
        detector.owner = enemy;
        enemy.hips = foot;
        enemy.settings.landNormalUpdate = 0;

        var groundObject = new GameObject("Ground", Scene);
        // The top face of the box is at 0.2 + 0.4 / 2 = 0.4, below the foot's centre at 0.6.
        groundObject.transform.position = new Vector3(0, 0.2f, 0);
        groundObject.AddComponent<BoxCollider>().size = new Vector3(4, 0.4f, 4);
        switch (ground)
        {
            case Ground.Kinematic:
                groundObject.AddComponent<Rigidbody>().isKinematic = true;
                break;
            case Ground.OtherEnemy:
            {
                var other = EnemyRoot("Other");
                // Passing true keeps the world position, so the box stays under the foot after
                // parenting.
                groundObject.transform.SetParent(other.transform, true);
                var rb = groundObject.AddComponent<Rigidbody>();
                // The large mass and the missing gravity keep a dynamic box nearly still under the
                // foot, so the contact can last.
                rb.mass = 1000;
                rb.useGravity = false;
                Floor();
                break;
            }
            case Ground.OwnBody:
            {
                groundObject.transform.SetParent(enemy.transform, true);
                var rb = groundObject.AddComponent<Rigidbody>();
                rb.mass = 1000;
                rb.useGravity = false;
                Floor();
                break;
            }
        }
        enemy.Begin(level, null, 1);

        for (var i = 0; i < 40; i++)
        {
            // Clearing the sideways speed before each step keeps the foot from sliding off the
            // box; the vertical speed is kept so that it can fall and rest.
            foot.rBody!.velocity = new Vector3(0, foot.rBody.velocity.Y, 0);
            Step();
        }

        if (counts)
        {
            // Entering and every continuing tick add the upward contact normal.
            Assert.True(enemy.LandNormal.Y > 5, $"land normal {enemy.LandNormal}");
            // Normalising removes the number of summed ticks and leaves the direction, which must
            // be almost straight up.
            Assert.InRange(Vector3.Normalize(enemy.LandNormal).Y, 0.99f, 1);
        }
        else
            Assert.Equal(Vector3.Zero, enemy.LandNormal);
    }
}
