/*
 * Checks SteepestDescent3.Step, which estimates a gradient by forward differences, tries one
 * candidate point and reports whether the error fell. Position, alpha and error come back through
 * out parameters, and a caller feeds the first two into the next call. The error functions are
 * simple bowls with a known minimum, so the expected results can be worked out by hand.
 */
using System.Numerics;
using Vornak;

public class SteepestDescent3Tests
{
    private static readonly Vector3 Delta = new(0.001f, 0.001f, 0.001f);

    private static float SquaredLength(Vector3 p) => p.LengthSquared();

    [Theory]
    // Accepted: x ≈ 1 − 0.25·2.001, alpha doubles.
    [InlineData(0.25f, true, 0.49975f, 0.5f, 0.24975f)]
    // Overshoot to about −3: rejected, p kept, alpha halves, error stays |p|² = 1.
    [InlineData(2f, false, 1f, 1f, 1f)]
    public void StepOnSquaredLength(float alpha, bool accepted, float newX, float newAlpha, float newError)
    {
        var result = SteepestDescent3.Step(out var p, out var a, out var e, SquaredLength, Vector3.UnitX, alpha, 2, Delta);

        Assert.Equal(accepted, result);
        Assert.Equal(newX, p.X, 4);
        // Forward differences in single precision leave a little noise on the flat axes.
        Assert.Equal(0, p.Y, 3);
        Assert.Equal(0, p.Z, 3);
        Assert.Equal(newAlpha, a);
        Assert.Equal(newError, e, 3);
    }

    [Fact]
    public void EvaluatesBaseThenEachAxisThenCandidate()
    {
        var calls = new List<Vector3>();
        float Error(Vector3 p)
        {
            calls.Add(p);
            return (p - new Vector3(1, 2, 3)).LengthSquared();
        }
        var start = new Vector3(0.5f, 0.5f, 0.5f);
        // The deltas differ per axis so that a mix-up would show. The estimated gradient is
        // (−0.75, −2.5, −4), so the candidate is (0.575, 0.75, 0.9); it lowers the error, which is
        // why q equals the fifth point evaluated.
        var delta = new Vector3(0.25f, 0.5f, 1);

        SteepestDescent3.Step(out var q, out _, out _, Error, start, 0.1f, 2, delta);

        Assert.Equal(
            [start, start + new Vector3(0.25f, 0, 0), start + new Vector3(0, 0.5f, 0), start + new Vector3(0, 0, 1), q],
            calls);
    }

    [Fact]
    public void NonNumberCandidateIsRejected()
    {
        var calls = 0;
        // Call 5 is the candidate, after the base and three axes, so NaN reaches just the
        // acceptance test.
        float Error(Vector3 p) => ++calls == 5 ? float.NaN : p.LengthSquared();

        var result = SteepestDescent3.Step(out var p, out var a, out var e, Error, Vector3.UnitX, 0.25f, 2, Delta);

        Assert.False(result);
        Assert.Equal(Vector3.UnitX, p);
        Assert.Equal(0.125f, a);
        Assert.Equal(1, e);
    }

    [Fact]
    public void RepeatedStepsWithAdaptiveAlphaReachTheMinimum()
    {
        var goal = new Vector3(1, -2, 3);
        float Error(Vector3 p) => (p - goal).LengthSquared() + 0.5f * (p.X - goal.X) * (p.X - goal.X);
        var p = new Vector3(4, 4, -4);
        var alpha = 1f;
        // A rejected step hands back the old p with a smaller alpha, so both can be fed in again
        // unchecked.
        for (var i = 0; i < 200; i++)
            SteepestDescent3.Step(out p, out alpha, out _, Error, p, alpha, 1.5f, Delta);

        Assert.True(Vector3.Distance(goal, p) < 0.01f, $"{p}");
    }
}
