using System.Numerics;
using Engine;

[Collection("Engine")]
public sealed class EnemyPartImpactTests : EnemyWorld
{
    /// <summary>A free capsule part 1 long, dropped from <paramref name="height"/> with its axis along <paramref name="axis"/>.</summary>
    private (Enemy Enemy, EnemyPart Part) Dropped(float height, Vector3 axis, float initialHp, Level? level = null)
    {
        var enemy = EnemyRoot();
        var part = Part("Limb", enemy.transform, new Vector3(0, height, 0), new Vector3(0.3f, 1, 0.3f), mass: 2);
        part.transform.rotation = MathEx.FromToRotation(Vector3.UnitY, axis);
        part.horizontalDivision = 8;
        part.initialHp = initialHp;
        part.impactDamageFactor = 1;
        enemy.hips = part;
        enemy.settings.eyeShockThreshold = float.MaxValue;
        enemy.settings.startsSleeping = true;
        enemy.Begin(level, null, 1);
        return (enemy, part);
    }

    /// <summary>Steps as the enemy would: the part's fixed update records its velocity before each step.</summary>
    private void Fall(EnemyPart part, int ticks, TestBullet? stuck = null)
    {
        var local = stuck != null ? part.transform.InverseTransformPoint(stuck.transform.position) : default;
        for (var i = 0; i < ticks; i++)
        {
            if (stuck != null && part.CutCount == 0)
            {
                // An impaled bullet rides along with its part.
                stuck.transform.position = part.transform.TransformPoint(local);
                stuck.transform.rotation = part.transform.rotation;
            }
            part.ManualFixedUpdate(Dt);
            Step();
        }
    }

    [Fact]
    public void BlowAlongThePartsAxisDamagesButNeverSlicesExceptAlongImpaledBullets()
    {
        Floor();
        var (enemy, part) = Dropped(2.5f, Vector3.UnitY, initialHp: 1000);
        var stuck = TestBullet.At(Scene, new Vector3(0, 2.6f, 0), Vector3.UnitY, impaled: true);
        part.RegisterHitBullet(stuck);

        Fall(part, 60);

        // Dropped 2 units onto static ground: the lost energy is about m·g·h (the floor counts for nothing).
        var lost = 1000 - part.Hp;
        Assert.InRange(lost, 0.6f * 2 * 9.81f * 2, 1.2f * 2 * 9.81f * 2);
        Assert.Equal(0, part.CutCount);
        Assert.Equal(0, stuck.kills);
        Assert.True(enemy.Sleeping, "impact damage never wakes the enemy");
        Assert.True(enemy.CurrentShock > 0);

        // A part destroyed by the same kind of blow is cut only along the stuck bullet's plane.
        var (_, weak) = Dropped(2.5f, Vector3.UnitY, initialHp: 1);
        weak.transform.position = new Vector3(3, 2.5f, 0);
        var stuck2 = TestBullet.At(Scene, new Vector3(3, 2.6f, 0), Vector3.UnitY, impaled: true);
        weak.RegisterHitBullet(stuck2);
        Fall(weak, 60, stuck2);
        Assert.Equal(1, weak.CutCount);
        Assert.Equal(1, stuck2.kills);
    }

    [Fact]
    public void BlowAcrossThePartSlicesItThroughTheCentreWhenItTakesAllItsHitPoints()
    {
        Floor();
        var (_, part) = Dropped(1.5f, Vector3.UnitX, initialHp: 1);

        Fall(part, 40);

        Assert.Equal(1, part.CutCount);
        Assert.False(part.Alive);
        // Cut through its centre, across its axis: the kept half spans half the capsule.
        var b = part.Model!.CalcBounds();
        Assert.InRange(b.size.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void WeakBlowAcrossAPartDoesNotSliceBelowTheThreshold()
    {
        Floor();
        var (_, part) = Dropped(0.3f, Vector3.UnitX, initialHp: 1000);
        part.impactCutTreshold = 0.1f;

        Fall(part, 40);

        Assert.True(part.Hp < 1000);
        Assert.Equal(0, part.CutCount);
    }

    [Theory]
    [InlineData(7, false, true)]
    [InlineData(7, true, true)]
    [InlineData(8, false, true)]
    [InlineData(8, true, false)] // from failure generation 8, severed pieces are harmless
    public void TouchingThePlayerKillsIt(int failureVersion, bool severed, bool kills)
    {
        var playerObject = new GameObject("Player", Scene);
        playerObject.transform.position = new Vector3(5, -0.5f, 0);
        playerObject.AddComponent<BoxCollider>().size = new Vector3(2, 1, 2);
        var player = playerObject.AddComponent<Player>();
        var level = Level(failureVersion: failureVersion);
        var (enemy, part) = Dropped(1, Vector3.UnitY, initialHp: 1, level);
        part.impactDamageFactor = 0;
        var toDrop = part;
        if (severed)
        {
            toDrop = part.TryCut(new Plane(Vector3.UnitY, -1.3f), 0, out _)!;
            part.rBody!.isKinematic = true;
        }
        toDrop.rBody!.position = new Vector3(5, 1, 0);

        Step(60);

        Assert.Equal(!kills, player.Alive);
        Assert.Equal(kills, enemy.KilledPlayer);
    }
}
