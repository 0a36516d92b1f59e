/*
 * Checks how an enemy's cannon finds its aim: ComputeMissDistance follows a ball's flight in steps
 * and returns how far it passes from a target, and the enemy searches for the direction that makes
 * this miss small. The first tests feed the flight calculation numbers that can be checked by
 * hand. The last builds an enemy from hips, head and cannon in the inherited physics world and
 * ticks it until aim and head settle.
 */
using System.Numerics;
using Engine;

[Collection("Engine")]
public sealed class EnemyCannonAimTests : EnemyWorld
{
    [Fact]
    public void FlightWithoutDragFollowsTheParabola()
    {
        // Launched at (0, 10, 10) under g = 10: after 1 s the ball is at (0, 5, 10).
        var miss = Cannon.ComputeMissDistance(Vector3.Zero, new Vector3(0, 10, 10), new Vector3(0, 5, 10), 4096,
            new Vector3(0, -10, 0), 0);
        // A small miss is allowed because the flight is followed in finite steps, 4096 here.
        Assert.True(miss.Length() < 0.02f, $"miss {miss}");

        // Drag shortens the flight, so the same target is missed from below.
        var dragged = Cannon.ComputeMissDistance(Vector3.Zero, new Vector3(0, 10, 10), new Vector3(0, 5, 10), 64,
            new Vector3(0, -10, 0), 0.1f);
        Assert.True(dragged.Length() > 1);
    }

    [Fact]
    public void OneStepExtrapolatesAlongTheFirstSegment()
    {
        // One step of 2|v|/|g| = 2 s ends at (0, −20, 20); the point of that line nearest (5, −40, 40) lies a whole
        // segment beyond.
        var miss = Cannon.ComputeMissDistance(Vector3.Zero, new Vector3(0, 0, 10), new Vector3(5, -40, 40), 1,
            new Vector3(0, -10, 0), 0);
        // The miss is the nearest point minus the target: (0, −40, 40) − (5, −40, 40) = (−5, 0,
        // 0).
        Assert.Equal(new Vector3(-5, 0, 0), miss);
    }

    [Fact]
    public void AimSearchConvergesOnTheHeadAndTheHeadTurnsThatWay()
    {
        var level = Level(controlVersion: 45);
        var enemy = EnemyRoot();
        var hips = Part("Hips", enemy.transform, new Vector3(0, 1, 0), new Vector3(0.4f, 0.3f, 0.3f), mass: 5);
        // Fixed hips give the head a steady base, and the head is freed from gravity below, so its
        // turning comes from the aim control and not from a falling body.
        hips.rBody!.isKinematic = true;
        var head = Part("Head", enemy.transform, new Vector3(0, 1.5f, 0), Vector3.One * 0.3f);
        head.isSphere = true;
        head.rBody!.useGravity = false;
        var gun = new GameObject("GunPoint", Scene);
        // The gun point hangs on the head, so the cannon is aimed by turning the head.
        gun.transform.SetParent(head.transform, false);
        gun.transform.localPosition = new Vector3(0, 0, 0.2f);
        var cannon = head.gameObject.AddComponent<Cannon>();
        cannon.gunPoint = gun.transform;
        cannon.initialSpeed = 10;
        head.holdingCannon = cannon;
        enemy.hips = hips;
        enemy.head = head;
        enemy.cannon = cannon;
        enemy.settings.headPid = new PidSettings(2, 0, 0.2f);
        // The parts and PID settings are assigned before Begin, and the miss of the starting aim
        // is taken before the first tick as the yardstick for convergence.
        enemy.Begin(level, null, 1);
        var player = new Vector3(0, 1.2f, 4);
        var first = enemy.CalcFireMissDistance(enemy.LastGunDirectionGoal);

        Run(enemy, player, 600);

        var last = enemy.CalcFireMissDistance(enemy.LastGunDirectionGoal);
        Assert.True(last < 0.01f * first, $"squared miss {first} → {last}");
        // The value is a squared distance, so 0.05 means a miss of about 0.22 units.
        Assert.True(last < 0.05f);
        var goal = Vector3.Normalize(enemy.LastGunDirectionGoal);
        Assert.True(goal.Y > 0.1f, "a ball must be lobbed upwards to reach the head");
        // Rounding can push the dot product just past 1, where Acos would return NaN; the clamp
        // prevents that.
        var angle = MathF.Acos(Math.Clamp(Vector3.Dot(head.BodyTransform.forward, goal), -1, 1)) * 180 / MathF.PI;
        Assert.True(angle < 10, $"head {angle}° off the aim");

        // Long after converging the search still follows a player who moves.
        Run(enemy, player, 1200);
        player = new Vector3(1, 1.2f, 3);
        // A single tick tells the enemy the new position before the search has had time to follow,
        // so moved records the miss caused by the player's step aside.
        Run(enemy, player, 1);
        var moved = enemy.CalcFireMissDistance(enemy.LastGunDirectionGoal);
        Run(enemy, player, 600);
        var followed = enemy.CalcFireMissDistance(enemy.LastGunDirectionGoal);
        Assert.True(followed < 0.05f && followed < 0.1f * moved, $"squared miss {moved} → {followed}");
    }

    private void Run(Enemy enemy, Vector3 player, int ticks)
    {
        // The enemy acts before the physics step, and both use the same 1/120 s, so 600 ticks are
        // 5 seconds.
        for (var i = 0; i < ticks; i++)
        {
            enemy.ManualFixedUpdate(1f / 120, player, true);
            World.Simulate(1f / 120);
        }
    }
}
