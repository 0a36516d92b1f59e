/*
 * Tests the jointed player rig from PlayerWorld: its balance, death, fading near the camera,
 * throws and list of bullets. Each test calls StartLevel first, because the player is started
 * together with the level, and then acts on the player directly or advances time with Tick. Throws
 * are given a target and the two world ends of an aim line, so no pointer input takes part. Where
 * a test measures a push, it runs no Tick in between, so that gravity and balancing can't blur the
 * result.
 */
using System.Numerics;
using Engine;

[Collection("Engine")]
public sealed class PlayerTests : PlayerWorld
{
    [Fact]
    public void KeepsUprightWhileAliveAndCollapsesAfterDying()
    {
        StartLevel(StarTemplate());
        var headStart = Player.HeadPosition;

        // The living phase runs long enough for an unbalanced rig to fall, so the later drop of
        // more than 0.5 can be put down to Die.
        Tick(180);
        Assert.True(Vector3.Distance(headStart, Player.HeadPosition) < 0.02f, $"head moved to {Player.HeadPosition}");

        Player.Die();
        Tick(240);
        Assert.True(Player.HeadPosition.Y < headStart.Y - 0.5f, $"head still at {Player.HeadPosition}");
    }

    [Fact]
    public void EveryDeathPushesButOnlyTheFirstScreams()
    {
        StartLevel(StarTemplate());

        Player.Die();
        Assert.False(Player.Alive);
        Assert.Equal("男性の悲鳴", Sound.LastSeName);
        // Serves as a marker: a second scream would replace this name as the last sound.
        Sound.PlaySe("other");
        var v = Player.hips!.velocity;

        Player.Die();

        Assert.Equal("other", Sound.LastSeName);
        // The second death adds 10 upwards and 20 along negative z, on top of the velocity the
        // hips already had.
        BulletWorld.AssertNear(v + new Vector3(0, 10, -20), Player.hips.velocity, 1e-3f);
    }

    [Theory]
    // control version, distance from the camera → share of the colours left
    [InlineData(26, 0.5f, 0f)]
    [InlineData(26, 1.5f, 0f)]
    [InlineData(26, 3.5f, 0.5f)]
    [InlineData(26, 5f, 1f)]
    [InlineData(25, 0.5f, 1f)]
    public void FadesNearTheCameraFromControlVersion26AndIsNotDrawnOnceGone(int controlVersion, float distance, float f)
    {
        StartLevel(StarTemplate(), controlVersion: controlVersion);

        // The distance is passed in directly, so the camera need not be moved for each case.
        TheLevel.ManualUpdate(Dt, distance);

        var m = Player.MaterialInstance!;
        Assert.Equal("PlayerMaterial_cloned", m.name);
        Assert.Same(m, Player.renderer!.sharedMaterial);
        // The fade scales alpha and emission but leaves the base colour alone. With f = 0.5 alpha
        // goes from 0.8 to 0.4 and green emission from 0.4 to 0.2, while red stays 0.5.
        Assert.Equal(0.8f * f, m.GetColor(Material.BaseColorProperty).a, 4);
        Assert.Equal(0.5f, m.GetColor(Material.BaseColorProperty).r, 4);
        Assert.Equal(0.4f * f, m.GetColor(Material.EmissionColorProperty).g, 4);
        Assert.Equal(0.8f, BodyMaterial.GetColor(Material.BaseColorProperty).a, 4); // the shared material stays
        // At f = 0 the renderer is switched off altogether. Version 25 does not fade, so the body
        // stays drawn even at distance 0.5.
        Assert.Equal(f > 0, Player.renderer.enabled);
    }

    [Theory]
    // guide, guide version → whether the search bends the throw off the straight line to the target
    [InlineData(0f, 0, false)]
    [InlineData(60f, 43, true)]
    public void AThrowCurvesOnlyAsFarAsItsSteeringStillReachesTheTarget(float guide, int guideVersion, bool curves)
    {
        StartLevel(StarTemplate(speed: 20, guide: guide, guideVersion: guideVersion));
        var target = new Vector3(0, 1, 8);
        // A sideways swipe from left to right across the target.
        var start = new Vector3(-1, 1, 8);
        var end = new Vector3(1, 1, 8);

        Player.Fire(null, target, start, end, TheLevel.transform, Particles, 0.5f, Vector2.Zero, Camera);

        var b = (Bullet)Player.LastBullet!;
        var gun = b.Position;
        var straight = Vector3.Normalize(target - gun);
        var launch = Vector3.Normalize(b.Velocity);
        // The clamp is needed because rounding can lift the dot product of two unit vectors just
        // above 1, for which Acos gives NaN.
        var angle = MathF.Acos(Math.Clamp(Vector3.Dot(straight, launch), -1, 1));
        if (curves)
        {
            Assert.True(angle > 0.2f, $"angle {angle}");
            // The swipe runs towards positive x, so a curved throw must set out further towards
            // negative x than the straight line.
            Assert.True(launch.X < straight.X); // against the swipe
        }
        else
            Assert.True(angle < 1e-3f, $"angle {angle}");

        // Keeps the closest approach over the flight, since the bullet may pass the target between
        // two checks and fly on. A bullet that dies ends the loop early.
        var best = float.MaxValue;
        for (var i = 0; i < 90 && b.Alive; i++)
        {
            Tick();
            best = MathF.Min(best, Vector3.Distance(b.Position, target));
        }
        Assert.True(best < 0.5f * 0.5f, $"missed by {best}"); // within the tolerance: scale · radius
    }

    [Fact]
    public void AThrowRecoilsSizesTheBulletAndSoundsByItsScale()
    {
        StartLevel(StarTemplate());
        var v = Player.hips!.velocity;

        Player.Fire(null, new Vector3(0, 1, 8), new Vector3(-1, 1, 8), new Vector3(1, 1, 8), TheLevel.transform, Particles, 0.4f, Vector2.Zero, Camera);

        var b = (Bullet)Player.LastBullet!;
        Assert.Equal(0.4f, b.Scale, 5);
        // The radius is the scale times 0.5, so a scale of 0.4 gives 0.2.
        Assert.Equal(0.4f * 0.5f, Player.CalcBulletRadiusFromScreenLength(0.4f), 5);
        Assert.Equal(new Vector3(0.4f), b.transform.localScale);
        Assert.Same(TheLevel.transform, b.transform.parent);
        Assert.Equal("ナイフを投げる", Sound.LastSeName);
        var dv = Player.hips.velocity - v;
        // The velocity change is projected on the flight direction; a negative result means that
        // the hips were pushed backwards, away from the throw.
        Assert.True(Vector3.Dot(dv, Vector3.Normalize(b.Velocity)) < -0.4f);
        // The cutting plane holds the gun point and both line ends.
        var plane = b.GetPlane();
        // A point p lies on the plane when Normal · p + D is 0, so both line ends must give 0 to
        // three decimals.
        Assert.Equal(0, Vector3.Dot(plane.Normal, new Vector3(-1, 1, 8)) + plane.D, 3);
        Assert.Equal(0, Vector3.Dot(plane.Normal, new Vector3(1, 1, 8)) + plane.D, 3);
    }

    [Theory]
    // targeting version → the throw starts gunPointDistance from the hand: towards the middle of the aim line
    // from version 12 on, backwards along the line before
    [InlineData(12, true)]
    [InlineData(11, false)]
    public void TheThrowStartsBesideTheHand(int targetingVersion, bool towardsTheLine)
    {
        StartLevel(StarTemplate(), targetingVersion);
        var hand = Player.gunPointBase!.position;
        var start = new Vector3(-1, 1, 8);
        var end = new Vector3(1, 1, 8);

        Player.Fire(null, new Vector3(0, 1, 8), start, end, TheLevel.transform, Particles, 0.5f, Vector2.Zero, Camera);

        // (start - hand) + (end - hand) is twice the way from the hand to the middle of the line,
        // so normalizing it gives the direction to that middle. In the older case the line runs
        // along positive x, which puts the gun point 0.1 to the negative x side of the hand.
        var expected = towardsTheLine
            ? hand + 0.1f * Vector3.Normalize(start - hand + (end - hand))
            : hand - 0.1f * Vector3.Normalize(end - start);
        BulletWorld.AssertNear(expected, Player.LastBullet!.Position, 1e-4f);
    }

    [Fact]
    public void ASpreadShotAimsAtTheMiddleOfItsLine()
    {
        var template = StarTemplate();
        // Any spread above zero is meant to select the aim at the line's middle; this one is so
        // small that it hardly turns the shot.
        template.GetComponent<Bullet>()!.fireDirectionSpreading = 0.001f;
        StartLevel(template);
        var middle = new Vector3(3, 1, 8);

        // The target lies at x = -3 and the middle of the line at x = 3, so a throw at the target
        // would clearly fail the check on direction.
        Player.Fire(null, new Vector3(-3, 1, 8), new Vector3(2, 1, 8), new Vector3(4, 1, 8), TheLevel.transform, Particles, 0.5f,
            new Vector2(270, 480), Camera);

        var b = Player.LastBullet!;
        Assert.True(Vector3.Dot(Vector3.Normalize(b.Velocity), Vector3.Normalize(middle - b.Position)) > 0.999f);
    }

    [Fact]
    public void SpentBulletsAreDestroyedAndTheRestKeepTheirOrder()
    {
        // The first bullet ages 15 + 16 = 31 ticks and outlives its life of 0.5; the other two age
        // 16 and stay.
        StartLevel(StarTemplate(life: 0.5f));
        Player.Fire(null, new Vector3(0, 1, 8), new Vector3(-1, 1, 8), new Vector3(1, 1, 8), TheLevel.transform, Particles, 0.5f, Vector2.Zero, Camera);
        var first = Player.LastBullet!;
        Tick(15);
        Player.Fire(null, new Vector3(0, 1, 8), new Vector3(-1, 1, 8), new Vector3(1, 1, 8), TheLevel.transform, Particles, 0.5f, Vector2.Zero, Camera);
        var second = Player.LastBullet!;
        Player.Fire(null, new Vector3(0, 1, 8), new Vector3(-1, 1, 8), new Vector3(1, 1, 8), TheLevel.transform, Particles, 0.5f, Vector2.Zero, Camera);
        var third = Player.LastBullet!;
        Assert.Equal(new[] { first, second, third }, Player.Bullets);
        Assert.NotNull(Player.GetLastBulletTarget());

        Tick(16);

        Assert.Equal(new[] { second, third }, Player.Bullets);
        // Dropping the bullet from the list is not enough: its game object must be given up too,
        // or it would remain in the scene.
        Assert.True(first.gameObject.IsDestroyRequested);
    }

    [Fact]
    public void PartPointsComeHipsFirstThenHeadLegsAndArms()
    {
        StartLevel(StarTemplate());
        var points = new List<Vector3>();

        // Fills the caller's list. Positions in it carry meaning: hips at 0, head at 1 and the
        // right lower arm last at 9, so a change of order affects whoever reads by index.
        Player.CollectPartPoints(points);

        Assert.Equal(10, points.Count);
        Assert.Equal(Player.hips!.worldCenterOfMass, points[0]);
        Assert.Equal(Player.HeadPosition, points[1]);
        Assert.Equal(Player.lowerArmR!.worldCenterOfMass, points[9]);
        // This is 100π radians per second, or 50 turns per second.
        Assert.Equal(314.15927f, Player.lowerArmR.maxAngularVelocity, 3);
    }
}
