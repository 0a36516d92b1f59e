/*
 * Requires that updates of the scalar, vector and rotation controllers allocate no managed memory.
 * One warm-up pass runs first, then the current thread's allocation counter is read on both sides
 * of 10,000 rounds.
 */
using System.Numerics;
using Vornak;

// Shares the debug switch with the log tests, which turn it on.
[Collection("Engine")]
public class PidAllocationTests
{
    [Fact]
    public void UpdatesAllocateNothing()
    {
        // With the switch at 1, rotation updates write log text, and building those strings would
        // be counted.
        PidDebug.D = 0;
        var gains = new PidSettings(1, 0.5f, 0.1f, 0.2f);
        var p1 = new PidController1(gains);
        var p3 = new PidController3(gains);
        var pr = new PidControllerRotation(gains, Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f));
        var goal = Quaternion.CreateFromYawPitchRoll(1, 2, 3);
        var sink = Vector3.Zero;
        void Run(int n)
        {
            for (var i = 0; i < n; i++)
            {
                var x = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.01f);
                sink += pr.Update(x, goal, 0.02f, 0.5f, 0.1f);
                sink += p3.Update(new Vector3(i, 0, 1), Vector3.One, 0.02f, 0.5f, 0.1f);
                sink.X += p1.Update(i, 1, 0.02f, 0.5f, 0.1f);
            }
        }
        // Keeps one-time allocations of the first calls out of the measured span.
        Run(100);

        var before = GC.GetAllocatedBytesForCurrentThread();
        Run(10_000);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.False(float.IsNaN(sink.X));
    }
}
