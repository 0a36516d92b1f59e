/*
 * Exercises the Enemy as a whole: punch timing, damage and shock, sleeping, death, landing normals
 * and path points. Most tests get a running enemy from Started, which gives it a single hips part
 * and lets the caller tune the settings before Begin. They then call Damage, Shock, OnLand or
 * ManualFixedUpdate directly and read the public state, mostly without stepping the physics, so
 * positions stay where they were put.
 */
using System.Numerics;
using Engine;

[Collection("Engine")]
public sealed class EnemyTests : EnemyWorld
{
    /// <summary>
    /// The hips and the tuned settings must be in place before Begin, which already acts on them:
    /// it sets the punch timers and the sleeping state.
    /// </summary>
    private Enemy Started(Level? level = null, Action<Enemy.Settings>? tune = null)
    {
        var enemy = EnemyRoot();
        var hips = Part("Hips", enemy.transform, new Vector3(0, 1, 0), new Vector3(0.4f, 0.3f, 0.3f));
        hips.horizontalDivision = 8;
        hips.initialHp = 10;
        enemy.hips = hips;
        tune?.Invoke(enemy.settings);
        enemy.Begin(level, null, 1);
        return enemy;
    }

    [Fact]
    public void RegularPunchesComeEveryHalfSecondAtTwoPerSecond()
    {
        var enemy = Started(tune: s =>
        {
            // A distribution of 1 removes the randomness, so each interval is exactly 1 /
            // punchProbability = 0.5 s. The loop would expose any spread.
            s.punchDistribution = 1;
            s.punchProbability = 2;
        });
        for (var i = 0; i < 20; i++)
            Assert.Equal(0.5f, enemy.CalcPunchTimer(), 6);
        // Begin has already loaded both arms' timers with the same interval.
        Assert.Equal(0.5f, enemy.PunchLTimer, 6);
        Assert.Equal(0.5f, enemy.PunchRTimer, 6);
    }

    [Fact]
    public void RandomPunchIntervalsAreUniformUpToTwiceTheMean()
    {
        // With punchDistribution left at its default the interval is random between 0 and 2 /
        // punchProbability = 1 s, with a mean of 0.5 s.
        var enemy = Started(tune: s => s.punchProbability = 2);
        var sum = 0f;
        var max = 0f;
        for (var i = 0; i < 2000; i++)
        {
            var t = enemy.CalcPunchTimer();
            Assert.InRange(t, 0, 1);
            sum += t;
            max = MathF.Max(max, t);
        }
        // The mean of 2000 uniform draws strays by about 0.0065, so a margin of 0.03 leaves room
        // for chance. The maximum then shows that the upper end of the range is really reached.
        Assert.InRange(sum / 2000, 0.47f, 0.53f);
        Assert.True(max > 0.95f);
    }

    [Fact]
    public void PunchTimersRunDownAndPunchTheLowerArmForwardFromControlTwelveOn()
    {
        var level = Level(controlVersion: 12);
        var enemy = EnemyRoot();
        var hips = Part("Hips", enemy.transform, new Vector3(0, 1, 0), Vector3.One * 0.4f, mass: 5);
        var arm = Part("LowerArmL", hips.transform, new Vector3(0.5f, 1, 0), Vector3.One * 0.2f);
        // Without gravity the velocities checked below come from the punch alone.
        hips.rBody!.useGravity = arm.rBody!.useGravity = false;
        enemy.hips = hips;
        enemy.lowerArmL = arm;
        enemy.settings.punchDistribution = 1;
        enemy.settings.punchProbability = 2;
        enemy.settings.punchStrength = 3;
        enemy.Begin(level, null, 1);
        Step();

        // 29 ticks of 1/60 s make 0.483 s, just short of the 0.5 s timer. The punch falls on the
        // 30th or, through rounding, the 31st tick, so two more calls follow.
        for (var i = 0; i < 29; i++)
            enemy.ManualFixedUpdate(Dt, new Vector3(0, 1, 10), true);
        Assert.Equal(Vector3.Zero, arm.Velocity);
        enemy.ManualFixedUpdate(Dt, new Vector3(0, 1, 10), true);
        enemy.ManualFixedUpdate(Dt, new Vector3(0, 1, 10), true);

        // The arm gains 3 along z. The hips recoil with the same momentum at five times the mass,
        // so at 3 / 5 = 0.6 backwards.
        Assert.Equal(3, arm.Velocity.Z, 3);
        Assert.Equal(-3f / 5, hips.Velocity.Z, 3);
        Assert.InRange(enemy.PunchLTimer, 0.45f, 0.5f);
    }

    [Theory]
    [InlineData(Enemy.DamageType.Impact, true)]
    [InlineData(Enemy.DamageType.Impale, false)]
    [InlineData(Enemy.DamageType.Deflect, false)]
    public void OnlyDamageThatIsNotAnImpactWakesASleeper(Enemy.DamageType type, bool stillSleeping)
    {
        var enemy = Started(tune: s =>
        {
            s.startsSleeping = true;
            // An unreachable threshold keeps the eyes' shock reaction out of this test.
            s.eyeShockThreshold = float.MaxValue;
        });
        Assert.True(enemy.Sleeping);

        enemy.Damage(2, type, enemy.hips!, 1.5f);

        Assert.Equal(stillSleeping, enemy.Sleeping);
        // Shock grows by damage times factor, 2 × 1.5 = 3, whether or not the sleeper wakes.
        Assert.Equal(3, enemy.CurrentShock, 5);
    }

    [Fact]
    public void ImpactNeverTriggersTheSurfaceAreaDeath()
    {
        // At a threshold of 2 even the uncut body counts as too small, as the Cut call proves. The
        // two calls differ only in damage type, and Impact must come first while the enemy is
        // alive.
        var enemy = Started(tune: s => s.deathThreashold = 2);
        enemy.Damage(1, Enemy.DamageType.Impact, enemy.hips!, 1);
        Assert.True(enemy.Alive);
        enemy.Damage(1, Enemy.DamageType.Cut, enemy.hips!, 1);
        Assert.False(enemy.Alive);
    }

    [Fact]
    public void ShockDecaysAtItsRecoveryRateWhenTheLevelFixesTheRecovery()
    {
        var enemy = Started(Level(fixShockRecoveryBug: true), s =>
        {
            s.shockRecovery = 2;
            s.eyeShockThreshold = float.MaxValue;
        });
        enemy.Shock(4);
        enemy.ManualFixedUpdate(0.25f, Vector3.UnitZ, false);
        // The decay is proportional to the shock: 4 × (1 - 2 × 0.25) = 2. A constant rate would
        // have left 3.5.
        Assert.Equal(2, enemy.CurrentShock, 5);

        var unfixed = Started(Level(), s => s.eyeShockThreshold = float.MaxValue);
        unfixed.Shock(4);
        unfixed.ManualFixedUpdate(0.25f, Vector3.UnitZ, false);
        Assert.Equal(4, unfixed.CurrentShock, 5);
    }

    /// <summary>
    /// The normals have lengths 1 and 2 so that the outcome tells the rules apart: 1 means the
    /// second was ignored, 2 that it replaced the first, 3 that they were summed. Generation 2
    /// records neither.
    /// </summary>
    [Theory]
    [InlineData(2, true, 0)]
    [InlineData(3, true, 2)]   // replaces on entering
    [InlineData(3, false, 1)]  // ignores continuing contact
    [InlineData(4, true, 3)]   // sums
    [InlineData(4, false, 3)]
    public void LandNormalByDetectorGeneration(int landDetectorVersion, bool entering, float expectedY)
    {
        var enemy = Started(Level(landDetectorVersion: landDetectorVersion));
        enemy.OnLand(new Vector3(0, 1, 0), true);
        enemy.OnLand(new Vector3(0, 2, 0), entering);
        Assert.Equal(expectedY, enemy.LandNormal.Y, 5);
    }

    [Fact]
    public void PathPointsAreWalkedThroughBeforeApproaching()
    {
        // The first point is about 0.54 from the hips and counts as reached on the first tick; the
        // second is 5 away, so the index stays at 1. Approaching remains false while a point is
        // still ahead.
        var enemy = Started(tune: s => s.pathPoints = [new Vector3(0, 1.2f, 0.5f), new Vector3(0, 1, 5)]);
        Assert.False(enemy.Approaching);
        enemy.ManualFixedUpdate(Dt, new Vector3(0, 1, 10), false);
        Assert.Equal(1, enemy.PathPointIndex);
        enemy.ManualFixedUpdate(Dt, new Vector3(0, 1, 10), false);
        Assert.Equal(1, enemy.PathPointIndex);
        Assert.False(enemy.Approaching);
    }

    [Fact]
    public void OptionalAndViewFlagsComeFromTheSettings()
    {
        IEnemy enemy = Started(tune: s =>
        {
            s.optional = true;
            s.inView = true;
        });
        Assert.True(enemy.Optional);
        Assert.True(enemy.InView);
        Assert.False(enemy.ZoomedOnLast);
        Assert.True(enemy.Alive);
        Assert.True(enemy.Active);
        // No path points were set, so the enemy approaches from the start.
        Assert.True(enemy.Approaching);
    }
}
