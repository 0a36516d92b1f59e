/*
 * Tests what happens when a bullet meets an enemy part, an unbreakable wall or a cannon ball. Most
 * tests place a target, launch a bullet at it and let the physics step find the contact; two call
 * OnHitEnemy directly to fix the damage ratio. That ratio, the share of the part's hit points a
 * blow takes, decides between cutting, impaling and deflecting. The later state then rules the
 * bullet: an impaled one follows its part, and an exploded one stays put until its explosion is
 * over.
 */
using System.Numerics;
using Engine;

[Collection("Engine")]
public sealed class BulletHitTests : BulletWorld
{
    private static readonly Vector3 PartAt = new(0, 2, 0);

    [Theory]
    // part hit points → state after a head-on blow of damage 1, and the sound of it
    [InlineData(1f, Bullet.State.HasCutEnemy, "刀で斬る2")]
    [InlineData(2f, Bullet.State.Impaled, "弓矢が刺さる")]
    [InlineData(10f, Bullet.State.Deflected, "刀で打ち合う3")]
    public void ABlowCutsImpalesOrDeflectsByTheShareOfHitPointsItTakes(float hp, Bullet.State expected, string sound)
    {
        // With damage 1 the shares are 1, 0.5 and 0.1. A full share cuts, 0.2 or more impales, and
        // anything less deflects.
        var part = StillPart(hp, PartAt);
        var b = Star();
        Launch(b, new Vector3(0, 2, -3), Vector3.UnitZ, PartAt, part);

        Fly(b, 20);

        Assert.Equal(expected, b.CurrentState);
        Assert.Equal(sound, Sound.LastSeName);
        // The damage is taken in all three outcomes, even when the bullet is deflected.
        Assert.Equal(hp - 1, part.Hp, 4);
        Assert.Equal(expected == Bullet.State.HasCutEnemy ? 1 : 0, part.CutCount);
        Assert.True(part.IsBulletRegistered(b));
        if (expected == Bullet.State.Deflected)
            Assert.True(b.Velocity.Z < 0);
        if (expected == Bullet.State.HasCutEnemy)
            Assert.True(b.Position.Z > 0.5f); // flew on through the cut
    }

    [Fact]
    public void AnImpaledBulletRidesWithThePartAndStopsItsClock()
    {
        var part = StillPart(2, PartAt);
        var b = Star(life: 1);
        Launch(b, new Vector3(0, 2, -3), Vector3.UnitZ, PartAt, part);
        Fly(b, 20);
        Assert.True(b.Impaled);
        Assert.False(b.collider!.enabled);
        Assert.Same(part, b.ImpaledPart);
        Assert.Equal(0, b.Damage);
        // One more tick brings the bullet up to the part's latest pose. Without it, the offset
        // taken next would mix poses from two different steps.
        b.ManualFixedUpdate(Dt);
        var local = part.transform.InverseTransformPoint(b.Position);

        part.rBody!.velocity = new Vector3(3, 0, 0);
        // Two more seconds are twice the bullet's life of 1, so it survives only if being impaled
        // stops the clock.
        Fly(b, 120);
        b.ManualFixedUpdate(Dt); // the bullet follows the pose of the latest step at its next tick

        Assert.True(b.Alive);
        Assert.True(part.transform.position.X > 2);
        BulletWorld.AssertNear(part.transform.TransformPoint(local), b.Position, 0.05f);
    }

    [Fact]
    public void AnImpaledBulletEndsWithThePartItIsStuckIn()
    {
        var part = StillPart(2, PartAt);
        var b = Star();
        Launch(b, new Vector3(0, 2, -3), Vector3.UnitZ, PartAt, part);
        Fly(b, 20);
        Assert.True(b.Impaled);

        EngineObject.Destroy(part.Owner!.gameObject); // the enemy and the part below it
        // The bullet finds out about the lost part in its own tick, so one is needed before Alive
        // can change.
        b.ManualFixedUpdate(Dt);

        Assert.False(b.Alive);
    }

    [Fact]
    public void APartThatKnowsTheBulletIgnoresIt()
    {
        var part = StillPart(1, PartAt);
        var b = Star();
        // Registered before the launch, so the flight meets a part that already knows the bullet.
        // The part has 1 hit point, so a blow that counted would show at once.
        part.RegisterHitBullet(b);
        Launch(b, new Vector3(0, 2, -3), Vector3.UnitZ, PartAt, part);

        Fly(b, 20);

        Assert.Equal(1, part.Hp);
        Assert.Equal(Bullet.State.Targeting, b.CurrentState);
    }

    [Theory]
    // damage ratio → type, impulse factor, state, hit particles (64 on a destroying blow, 64 / 8 otherwise)
    [InlineData(1f, Enemy.DamageType.Cut, 3f, Bullet.State.HasCutEnemy, 64)]
    [InlineData(0.2f, Enemy.DamageType.Impale, 5f, Bullet.State.Impaled, 8)]  // exactly the threshold impales
    [InlineData(0.19f, Enemy.DamageType.Deflect, 4f, Bullet.State.Deflected, 8)]
    public void OnHitEnemyByDamageRatio(float ratio, Enemy.DamageType type, float factor, Bullet.State state, int particles)
    {
        var part = StillPart(10, PartAt);
        var b = Star();
        b.forceFactorForCut = 3;
        b.forceFactorForDeflect = 4;
        b.forceFactorForImpale = 5;
        Launch(b, new Vector3(0, 2, -0.5f), Vector3.UnitZ, PartAt, part);
        // The index moves on by one for each particle emitted. No tick runs between the two
        // readings, so the trail cannot add to the difference.
        var before = Particles.NextIndex;

        b.OnHitEnemy(out var f, out var t, ratio, part.BodyTransform, -Vector3.UnitZ, part);

        Assert.Equal(type, t);
        Assert.Equal(factor, f);
        Assert.Equal(state, b.CurrentState);
        Assert.Equal(particles, Particles.NextIndex - before);
    }

    [Fact]
    public void AnImpaledBulletIgnoresFurtherHits()
    {
        var part = StillPart(10, PartAt);
        var b = Star();
        Launch(b, new Vector3(0, 2, -0.5f), Vector3.UnitZ, PartAt, part);
        b.OnHitEnemy(out _, out _, 0.5f, part.BodyTransform, -Vector3.UnitZ, part);

        // Ratio 1 would cut if the hit counted. The bullet is already stuck, so the call must hand
        // back factor 0 and type Unknown and leave the state alone.
        b.OnHitEnemy(out var f, out var t, 1, part.BodyTransform, -Vector3.UnitZ, part);

        Assert.Equal(0, f);
        Assert.Equal(Enemy.DamageType.Unknown, t);
        Assert.True(b.Impaled);
    }

    [Fact]
    public void BouncesOffAnUnbreakableOnce()
    {
        var wall = new GameObject("Wall", Scene);
        wall.transform.position = new Vector3(0, 2, 2);
        wall.AddComponent<BoxCollider>().size = new Vector3(4, 4, 0.2f);
        var unbreakable = wall.AddComponent<Unbreakable>();
        var b = Star(speed: 10);
        Launch(b, new Vector3(0, 2, 0), Vector3.Normalize(new Vector3(0.5f, 0, 1)), new Vector3(0, 2, 100));
        var vBefore = b.Velocity;

        Fly(b, 20);

        Assert.Equal(Bullet.State.Deflected, b.CurrentState);
        Assert.Same(unbreakable, b.lastHitUnbreakable);
        // The wall faces -z, so the bounce flips z and keeps x: about (4.47, 0, 8.94) becomes
        // (4.47, 0, -8.94).
        BulletWorld.AssertNear(new Vector3(vBefore.X, 0, -vBefore.Z), b.Velocity, 1e-3f);
        Assert.Equal("刀で打ち合う3", Sound.LastSeName);
    }

    [Fact]
    public void AnExplosiveBulletExplodesInsteadOfDamaging()
    {
        var template = new GameObject("Explosion template", Scene).AddComponent<Explosion>();
        template.life = 0.5f;
        // The template is inactive so that it does not act in the scene itself; the bullet spawns
        // its own explosion, checked below.
        template.gameObject.SetActive(false);
        var part = StillPart(1, PartAt);
        var b = Star();
        b.explosionTemplate = template;
        b.viewRoot = new GameObject("View", Scene);
        Launch(b, new Vector3(0, 2, -3), Vector3.UnitZ, PartAt, part);

        Fly(b, 20);

        Assert.Equal(Bullet.State.Exploded, b.CurrentState);
        Assert.Equal(1, part.Hp);
        Assert.Equal(0, part.CutCount);
        Assert.False(b.viewRoot.activeSelf);
        Assert.NotNull(b.SpawnedExplosion);
        // An exploded bullet must no longer move, although it stays alive while the explosion
        // plays.
        var p = b.Position;
        Fly(b, 10);
        Assert.Equal(p, b.Position);

        // Only frame updates run here. Forty of them last about 0.67 s, longer than the
        // explosion's life of 0.5, and the loop ends early once the bullet is dead.
        for (var i = 0; i < 40 && b.Alive; i++)
            b.ManualUpdate(Dt);
        Assert.False(b.Alive);
    }

    [Fact]
    public void ABulletShootsDownACannonBallFromControlVersion26()
    {
        var ball = new GameObject("Ball", Scene);
        ball.transform.position = new Vector3(0, 2, 2);
        ball.AddComponent<SphereCollider>().radius = 0.3f;
        // Without gravity the ball stays at the height of the bullet's path.
        ball.AddComponent<Rigidbody>().useGravity = false;
        var cannonBall = ball.AddComponent<CannonBall>();
        var b = Star();
        Launch(b, new Vector3(0, 2, 0), Vector3.UnitZ, new Vector3(0, 2, 100));

        Fly(b, 10);

        Assert.True(cannonBall.Hit);
    }
}
