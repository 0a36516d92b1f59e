/*
 * Holds the vector PID controller to the behaviour of three scalar ones, one per axis. The first
 * test drives both with the same pseudo-random inputs and compares output and stored state after
 * each step; the second checks hand-worked numbers and a restored state.
 */
using System.Numerics;
using Vornak;

public class PidController3Tests
{
    [Fact]
    public void EachComponentMatchesTheScalarControllerExactly()
    {
        var gains = new PidSettings(1.3f, 0.7f, 0.11f, 0.9f);
        var v = new PidController3(gains);
        var s = new[] { new PidController1(gains), new PidController1(gains), new PidController1(gains) };
        // The fixed seed makes a failing step repeatable.
        var rng = new Random(7);
        float Next() => (float)(rng.NextDouble() * 4 - 2);

        for (var step = 0; step < 200; step++)
        {
            var x = new Vector3(Next(), Next(), Next());
            var r = new Vector3(Next(), Next(), Next());
            // Zero dt and, on the next lines, zero tracking time recur at different intervals, so
            // the special cases meet in varying combinations.
            var dt = step % 17 == 0 ? 0 : (float)rng.NextDouble() * 0.05f;
            var coeff = (float)rng.NextDouble();
            var tt = step % 3 == 0 ? 0 : 0.3f;

            var u = v.Update(x, r, dt, coeff, tt);

            Assert.Equal(s[0].Update(x.X, r.X, dt, coeff, tt), u.X);
            Assert.Equal(s[1].Update(x.Y, r.Y, dt, coeff, tt), u.Y);
            Assert.Equal(s[2].Update(x.Z, r.Z, dt, coeff, tt), u.Z);
            Assert.Equal(new Vector3(s[0].ErrorSum, s[1].ErrorSum, s[2].ErrorSum), v.ErrorSum);
            Assert.Equal(new Vector3(s[0].PrevError, s[1].PrevError, s[2].PrevError), v.PrevError);
            if (step == 100)
            {
                // Both sides are reset midway, so the remaining steps also compare the skipped
                // derivative after a reset.
                v.Reset();
                foreach (var c in s)
                    c.Reset();
            }
        }
    }

    [Fact]
    public void WorkedStepsAndRestore()
    {
        var pid = new PidController3(new PidSettings(0, 1, 1));
        var goal = new Vector3(2, 0, -2);

        Assert.Equal(Vector3.Zero, pid.Update(Vector3.Zero, goal, 0.5f));
        Assert.Equal(new Vector3(0.5f, 0, -0.5f), pid.ErrorSum);
        Assert.Equal(new Vector3(0.5f, 0, -0.5f), pid.Update(Vector3.Zero, goal, 0.5f));
        // The second step adds the trapezoid (2 + 2)/2 · 0.5 = 1 to the earlier 0.5.
        Assert.Equal(new Vector3(1.5f, 0, -1.5f), pid.ErrorSum);

        pid.Restore(new PidState<Vector3>(Vector3.Zero, Vector3.One));
        Assert.Equal(Vector3.One, pid.ErrorSum);
        // Restore leaves the controller started: the derivative (2 − 0)/0.5 = 4 applies.
        Assert.Equal(new Vector3(5, 1, -3), pid.Update(Vector3.Zero, goal, 0.5f));
    }
}
