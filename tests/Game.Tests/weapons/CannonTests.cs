/*
 * Drives cannons and their balls through charging, firing, flight, impact and aiming, with times
 * counted in ticks of which about 60 make a second. CannonWorld supplies the gunner, the ball
 * template and Tick, which runs enemy, level and physics in that order. StartLevel comes first in
 * each test, since Ball hands its ball to TheLevel and Gunner normally starts its enemy there.
 * Balls are either charged by a cannon or made by Ball and released with Fire or Drop.
 */
using System.Numerics;
using Engine;

[Collection("Engine")]
public sealed class CannonTests : CannonWorld
{
    private static readonly Vector3 Gravity = new(0, -9.81f, 0);

    /// <summary>
    /// Ticks before it tests, so the result is the number of ticks run, at least 1. On reaching the
    /// limit it returns −1, which falls outside the ranges and minimums the callers assert, so a
    /// timeout fails there too.
    /// </summary>
    private static int TicksUntil(Func<bool> condition, Action tick, int limit = 1000)
    {
        for (var i = 1; i <= limit; i++)
        {
            tick();
            if (condition())
                return i;
        }
        return -1;
    }

    [Fact]
    public void MakesChargesAndFiresBallsOnItsTimers()
    {
        StartLevel(StarTemplate());
        // Without a level to adopt its balls the cannon steps the one it charges.
        var enemy = Gunner(new Vector3(0, 0, 6), inLevel: false);
        var cannon = enemy.cannon!;
        var muzzle = cannon.gunPoint!;

        // Defaults: a ball after 1 s, charged 1 s later, the next one 1 s after firing.
        Assert.InRange(TicksUntil(() => cannon.Charging != null, () => cannon.ManualFixedUpdate(Dt)), 59, 61);
        var ball = cannon.Charging!;
        Assert.Same(enemy, ball.Owner);
        Assert.True(ball.body!.isKinematic);
        Assert.False(ball.collider!.enabled);
        Assert.False(cannon.TryFire());

        // 30 of the 60 charging ticks give a charge of 0.5, whose square is 0.25, so red should be
        // 0.25 · 4 = 1.
        for (var i = 0; i < 30; i++)
            cannon.ManualFixedUpdate(Dt);
        // The glow grows with the square of the charge.
        Assert.Equal(0.25f * MaxGlow.r, ball.renderer!.material!.GetColor(Material.EmissionColorProperty).r, 3);
        // The template keeps its full glow, which shows that the charging ball dims a material of
        // its own and not the shared one.
        Assert.Equal(MaxGlow.r, BallTemplate.renderer!.sharedMaterial!.GetColor(Material.EmissionColorProperty).r);

        // The ball rides on the muzzle wherever it turns.
        muzzle.parent!.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.5f) * muzzle.parent.rotation;
        // The ball is moved to the muzzle by the cannon's step, so one tick must pass after the
        // turn before positions are compared.
        cannon.ManualFixedUpdate(Dt);
        BulletWorld.AssertNear(muzzle.position, ball.Position, 1e-4f);

        // TryFire is itself the condition, so the first call that succeeds also launches the ball.
        // 31 charging ticks have already run, which leaves about 29 of 60.
        Assert.InRange(TicksUntil(cannon.TryFire, () => cannon.ManualFixedUpdate(Dt)), 28, 31);
        Assert.Null(cannon.Charging);
        Assert.False(ball.body.isKinematic);
        BulletWorld.AssertNear(muzzle.forward * cannon.initialSpeed, ball.body.velocity, 1e-4f);

        Assert.InRange(TicksUntil(() => cannon.Charging != null, () => cannon.ManualFixedUpdate(Dt)), 59, 61);
        Assert.NotSame(ball, cannon.Charging);
    }

    [Fact]
    public void InALevelTheBallChargesForChargeTimeThoughTheLevelStepsItToo()
    {
        StartLevel(StarTemplate());
        var gunner = Gunner(new Vector3(0, 0, 6));
        var cannon = gunner.cannon!;
        TicksUntil(() => cannon.Charging != null, () => Tick(gunner));
        var ball = cannon.Charging!;
        Assert.Contains(ball, TheLevel.CannonBalls);

        // If cannon and level both advanced the charge, it would be full after about 30 ticks and
        // miss this range.
        Assert.InRange(TicksUntil(() => cannon.Charged, () => Tick(gunner)), 59, 61);
        Tick(gunner);
        Assert.False(ball.body!.isKinematic);
    }

    [Fact]
    public void DamageRestartsTheChargeAndDestructionDropsTheBallForGood()
    {
        StartLevel(StarTemplate());
        var enemy = Gunner(new Vector3(0, 0, 6));
        var cannon = enemy.cannon!;
        // Differs from the initial fire timer of 1, so the FireTimer check below can tell which of
        // the two a damaged holder goes back to.
        cannon.reloadTime = 0.5f;
        TicksUntil(() => cannon.Charging != null, () => Tick(enemy));
        var ball = cannon.Charging!;
        Tick(enemy, 45);
        // 45 ticks at 60 a second make a charge of about 0.75.
        Assert.InRange(ball.Charge, 0.7f, 0.8f);

        cannon.OnHolderDamaged();
        Assert.Equal(0, ball.Charge);
        Assert.Equal(cannon.initialFireTimer, cannon.FireTimer);
        Assert.Same(ball, cannon.Charging);

        cannon.OnHolderDestroyed();
        Assert.Null(cannon.Charging);
        Assert.False(ball.body!.isKinematic);
        var y = ball.Position.Y;
        // With no enemy passed in, only level and physics run. Half a second of free fall is about
        // 1.2 units, well over the 0.5 demanded.
        Tick(null, 30);
        Assert.True(ball.Position.Y < y - 0.5f, "the dropped ball falls");
        Assert.True(ball.FlightTime > 0.4f, "the level steps the dropped ball");
        // Ten seconds, far beyond the reload and fire timers, so a cannon that still worked would
        // have made another ball by now.
        for (var i = 0; i < 600; i++)
            cannon.ManualFixedUpdate(Dt);
        Assert.Null(cannon.Charging);
    }

    [Fact]
    public void TheColliderStaysOffForTheDelaySoTheBallClearsWhatIsRightInFront()
    {
        StartLevel(StarTemplate());
        var wall = new GameObject("Wall", Scene);
        // The wall fills z from 0.4 to 0.6. At speed 20 the ball covers a third of a unit per tick
        // and is through within a few ticks, while its collider is still off.
        wall.transform.position = new Vector3(0, 5, 0.5f);
        wall.AddComponent<BoxCollider>().size = new Vector3(4, 4, 0.2f);
        var ball = Ball(new Vector3(0, 5, 0));
        ball.body!.useGravity = false;
        ball.Fire(20);

        for (var i = 0; i < 12; i++)
        {
            Tick(null);
            Assert.Equal(ball.FlightTime >= ball.colliderDelay, ball.collider!.enabled);
            Assert.Equal(ball.body.velocity, ball.LastVelocity);
        }

        Assert.False(ball.Hit);
        Assert.True(ball.Position.Z > 1.5f, $"passed the wall: {ball.Position}");
    }

    public enum Target { Floor, OwnEnemy, OtherEnemy, OtherBall, PlayerHead }

    [Theory]
    [InlineData(Target.Floor, true)]
    [InlineData(Target.OwnEnemy, false)]
    [InlineData(Target.OtherEnemy, true)]
    [InlineData(Target.OtherBall, false)]
    [InlineData(Target.PlayerHead, true)]
    public void WhatAFlyingBallTouches(Target target, bool hits)
    {
        StartLevel(StarTemplate());
        // A timer of 100 outlasts the 30 ticks, so neither gunner adds a ball of its own to the
        // scene.
        var gunner = Gunner(new Vector3(3, 0, 6), initialFireTimer: 100);
        var other = Gunner(new Vector3(-3, 0, 6), initialFireTimer: 100);
        BulletWorld.AssertNear(new Vector3(0, 1.45f, 0), PlayerHead, 0.1f);
        Vector3 from, velocity;
        CannonBall? resting = null;
        switch (target)
        {
            case Target.Floor:
                (from, velocity) = (new Vector3(0, 0.5f, 3), new Vector3(0, -5, 0));
                break;
            case Target.OwnEnemy:
            case Target.OtherEnemy:
                // The ball starts one unit to the +x side of the chosen hips and flies towards −x.
                // In half a second at speed 8 it covers at most 4 units, so from its own gunner at
                // x = 3 it can't reach the other one at x = −3.
                var hips = (target == Target.OwnEnemy ? gunner : other).hips!.WorldCenterOfMass;
                (from, velocity) = (hips + new Vector3(1, 0, 0), new Vector3(-8, 0, 0));
                break;
            case Target.OtherBall:
                resting = Ball(new Vector3(0, 3, 3));
                resting.body!.useGravity = false;
                resting.Drop();
                resting.colliderDelay = 0;
                (from, velocity) = (new Vector3(1, 3, 3), new Vector3(-8, 0, 0));
                break;
            default:
                (from, velocity) = (PlayerHead + new Vector3(0, 0, 1.2f), new Vector3(0, 0, -8));
                break;
        }
        var ball = Ball(from, gunner);
        ball.colliderDelay = 0;
        ball.body!.useGravity = false;
        // Drop releases the ball without a launch speed; the test's own velocity is set after it,
        // once the body is free to move.
        ball.Drop();
        ball.body.velocity = velocity;
        // Counted beforehand so that the check below sees only explosions this flight caused.
        var explosionsBefore = TheLevel.gameObject.GetComponentsInChildren<Explosion>().Count;

        Tick(null, 30);

        Assert.Equal(hits, ball.IsDestroyRequested || ball.gameObject.IsDestroyRequested);
        Assert.Equal(hits ? 1 : 0, TheLevel.gameObject.GetComponentsInChildren<Explosion>().Count - explosionsBefore);
        Assert.Equal(target == Target.PlayerHead, !Player.Alive);
        // Floor and foreign enemy log the message; the player's head also ends the ball in an
        // explosion, but without it.
        Assert.Equal(target is Target.Floor or Target.OtherEnemy, Logged.Exists(l => l.Message == "Cannon Damage!"));
        if (resting != null)
            Assert.True(resting.body!.velocity.X < -1, "the balls met");
    }

    [Theory]
    [InlineData(25, false)]
    [InlineData(26, true)]
    public void AnEndedBallExplodesOnlyAfterAHitFromControlVersion26(int controlVersion, bool explodes)
    {
        StartLevel(StarTemplate(), controlVersion: controlVersion);
        var hit = Ball(new Vector3(0, 0.4f, 3));
        hit.colliderDelay = 0;
        hit.Drop();
        var expired = Ball(new Vector3(0, 4, -3));
        // Hangs without gravity and ends by age after about 6 ticks. That has to come before the
        // other ball lands, because the loop below stops at that moment.
        expired.life = 0.1f;
        expired.body!.useGravity = false;
        expired.Drop();

        var last = hit.Position;
        for (var i = 0; i < 60 && !hit.gameObject.IsDestroyRequested; i++)
        {
            // Keeps the position from before the tick that destroys the ball, which is where the
            // explosion is expected.
            last = hit.Position;
            Tick(null);
        }

        Assert.True(hit.Hit);
        Assert.True(expired.gameObject.IsDestroyRequested);
        var explosions = TheLevel.gameObject.GetComponentsInChildren<Explosion>();
        // Two balls have ended, yet at most one explosion may exist: the expired one leaves none
        // at either version.
        Assert.Equal(explodes ? 1 : 0, explosions.Count);
        if (explodes)
        {
            BulletWorld.AssertNear(last, explosions[0].transform.position, 1e-4f);
            Assert.Null(explosions[0].Owner);
        }
    }

    [Fact]
    public void ABulletShootsAFlyingBallDown()
    {
        StartLevel(StarTemplate(), controlVersion: 26);
        var ball = Ball(new Vector3(0, 2, 4));
        ball.body!.useGravity = false;
        ball.Drop();
        var star = Star();
        Launch(star, new Vector3(0, 2, 1), Vector3.UnitZ, new Vector3(0, 2, 100));

        // The star needs about 9 ticks for the 3 units at speed 20, so 20 are enough. It is
        // stepped by hand because Tick doesn't move it.
        for (var i = 0; i < 20 && !ball.gameObject.IsDestroyRequested; i++)
        {
            star.ManualFixedUpdate(Dt);
            Tick(null);
        }

        Assert.True(ball.Hit);
        Assert.True(ball.gameObject.IsDestroyRequested);
        Assert.Single(TheLevel.gameObject.GetComponentsInChildren<Explosion>());
    }

    [Fact]
    public void TheSimulatedFlightMatchesABallFlownByThePhysicsWorld()
    {
        StartLevel(StarTemplate());
        var start = new Vector3(0, 2, 0);
        var v0 = new Vector3(0, 6, 8);
        var ball = Ball(start);
        ball.Drop();
        // Keeps the collider off for all 90 ticks, so the ground can't bend the path: after 1.5 s
        // the height is about 2 + 9 − 11 = 0.
        ball.colliderDelay = 100;
        ball.body!.velocity = v0;
        var path = new List<Vector3>();
        for (var i = 0; i < 90; i++)
        {
            Tick(null);
            path.Add(ball.Position);
        }
        // A target on the flown path one second after launch, and one beside it. The world's ball runs about a
        // tick of gravity behind a free parabola (some 0.15 m high after 1 s); the aim must come within that, where
        // a position step that counts gravity twice is off by 0.7 m.
        var onPath = path[59];
        var beside = onPath + new Vector3(1, 0, 0);

        var miss = Cannon.ComputeMissDistance(start, v0, onPath, 16, Gravity, 0);
        Assert.True(miss.Length() < 0.2f, $"miss {miss}");
        // The miss vector points from the target to the flight: a target one unit to the +x side
        // gives −1 in x.
        BulletWorld.AssertNear(new Vector3(-1, 0, 0), Cannon.ComputeMissDistance(start, v0, beside, 16, Gravity, 0), 0.2f);
        // Against the free parabola itself the flight is exact but for the chords between steps.
        var exact = start + v0 + 0.5f * Gravity;
        // One second of free flight ends at y = 2 + 6 − 4.905 = 3.095 and z = 8.
        Assert.True(Cannon.ComputeMissDistance(start, v0, exact, 16, Gravity, 0).Length() < 0.01f);
    }

    [Fact]
    public void AGunnerAimsFiresAndKillsThePlayer()
    {
        StartLevel(StarTemplate());
        // Set on the template before the gunner runs, since the balls it fires are made from that
        // template.
        BallTemplate.airDrag = 0;
        var gunner = Gunner(new Vector3(0, 0, 7), initialFireTimer: 4);

        var ticks = TicksUntil(() => !Player.Alive, () => Tick(gunner), 600);

        // The first shot can't leave before the 4 s timer, 240 ticks, has run out, so an earlier
        // death would have another cause. A timeout's −1 fails here as well.
        Assert.True(ticks > 240, $"died after {ticks} ticks");
        Tick(gunner);
        Assert.Single(TheLevel.gameObject.GetComponentsInChildren<Explosion>());
    }
}
