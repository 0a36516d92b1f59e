/*
 * Drives the shipped walker's and bird's leg controllers, and the walker's eyes, by hand and
 * checks with the runtime's per-thread allocation counter that 200 rounds allocate nothing. Twenty
 * warm-up rounds and one Step run first, so that what is set up on first use falls outside the
 * measured span.
 */
using System.Numerics;
using Engine;

/// <summary>The per-tick paths of walkers and eyes allocate nothing once running (physics steps excluded).</summary>
[Collection("Engine")]
public sealed class WalkerAllocationTests : EnemyWorld
{
    [Fact]
    public void WalkerBirdWalkerAndEyesTicksAllocateNothing()
    {
        Floor();
        var walker = GameObject.Instantiate(Resources.Load<GameObject>("Enemies/Walker")!, new Vector3(-2, 0, 0), Quaternion.Identity, null)
            .GetComponent<Enemy>()!;
        var bird = GameObject.Instantiate(Resources.Load<GameObject>("Enemies/Bird")!, new Vector3(2, 0, 0), Quaternion.Identity, null)
            .GetComponent<Enemy>()!;
        var level = Level(controlVersion: 45);
        walker.ManualStart(level, null, 1);
        bird.ManualStart(level, null, 1);
        var target = new Vector3(0, 1.5f, 10);
        // Runs on across both Tick calls: the warm-up already shocks the eyes at counts 7 and 14,
        // so that path has been used before measuring starts.
        var blink = 0;
        void Tick(int n)
        {
            for (var i = 0; i < n; i++)
            {
                walker.walker!.ManualFixedUpdate(Dt, 10, Vector3.UnitZ, 1, 0);
                bird.walker!.ManualFixedUpdate(Dt, 20, Vector3.UnitZ, 1, 0);
                walker.eyes!.ManualFixedUpdate(Dt, target);
                // Shocks and blinks keep the lid mesh rebuilding.
                if (++blink % 7 == 0)
                    walker.eyes.Shock(90, -90, 0.05f);
                walker.eyes.left!.SetBlinkFrequency(30);
                walker.eyes.ManualUpdate(Dt, false);
            }
        }
        Tick(20);
        Step();

        // Both readings must come from this thread, as the counter ignores allocations made on
        // others.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Tick(200);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }
}
