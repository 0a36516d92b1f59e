/*
 * Checks the rotation PID controller, which turns the difference between a goal and the current
 * natural orientation into a rotation vector and applies the control law to it. Log is tested
 * alone first, then whole updates with and without a local-to-natural frame. Last comes the angle
 * wrap of the base class, whose rules differ from those of MathUtility.
 */
using System.Numerics;
using Vornak;

public class PidControllerRotationTests
{
    private const float Tol = 1e-5f;

    /// <summary>
    /// A NaN distance fails the comparison, so a broken result can't slip through.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = Tol)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");
    }

    public static TheoryData<Quaternion, Vector3> LogCases => new()
    {
        { Quaternion.Identity, Vector3.Zero },
        // n² = 0 although w = −1: no axis, zero vector.
        { new Quaternion(0, 0, 0, -1), Vector3.Zero },
        // w = −0.5 about +Y: 240° taken the short way, −120° about +Y.
        { new Quaternion(0, MathF.Sqrt(0.75f), 0, -0.5f), new Vector3(0, -2 * MathF.PI / 3, 0) },
        { Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f), new Vector3(0.5f, 0, 0) },
        { Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1, -2, 2)), 3f), 3f * Vector3.Normalize(new Vector3(1, -2, 2)) },
        // Not normalised: the angle comes from w alone, the axis length is divided out.
        { new Quaternion(0, 0, 2, 0), new Vector3(0, 0, -MathF.PI) },
        // w beyond 1 is clamped: zero angle.
        { new Quaternion(0.1f, 0, 0, 1.5f), Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(LogCases))]
    public void LogIsTheShortRotationVector(Quaternion q, Vector3 expected)
    {
        Near(expected, PidControllerRotation.Log(q));
    }

    [Fact]
    public void ErrorIsZeroWhenTheNaturalOrientationIsAtTheGoal()
    {
        var localToNatural = Quaternion.CreateFromYawPitchRoll(0.4f, -1.1f, 0.3f);
        var x = Quaternion.CreateFromYawPitchRoll(-2.0f, 0.5f, 1.2f);
        var pid = new PidControllerRotation(new PidSettings(1, 0, 0), localToNatural);

        // The goal is the natural orientation itself, x ⊗ localToNatural⁻¹, so the error must
        // vanish although x and the goal differ as quaternions.
        var u = pid.Update(x, x * Quaternion.Inverse(localToNatural), 0.02f);

        Near(Vector3.Zero, u, 1e-4f);
    }

    [Fact]
    public void ErrorIsTheWorldRotationFromNaturalOrientationToGoal()
    {
        var localToNatural = Quaternion.CreateFromYawPitchRoll(0.4f, -1.1f, 0.3f);
        var x = Quaternion.CreateFromYawPitchRoll(-2.0f, 0.5f, 1.2f);
        var natural = x * Quaternion.Inverse(localToNatural);
        var turn = new Vector3(0.1f, -0.2f, 0.3f);
        // Multiplying the turn on the left applies it after the natural orientation, about world
        // axes. Its length is about 0.37 rad, well under half a turn, so the error comes back as
        // the same vector.
        var goal = Quaternion.CreateFromAxisAngle(Vector3.Normalize(turn), turn.Length()) * natural;
        var pid = new PidControllerRotation(new PidSettings(2, 0, 0), localToNatural);

        var u = pid.Update(x, goal, 0.02f);

        Near(2 * turn, u, 1e-4f);
        // The stored error is the bare rotation vector, without the gain of 2 seen in the output.
        Near(turn, pid.PrevError, 1e-4f);
    }

    [Fact]
    public void IdentityFrameAndWorkedSteps()
    {
        // Error 2 rad about +Y, so the scalar worked example applies along Y.
        var pid = new PidControllerRotation(new PidSettings(0, 1, 1));
        var goal = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 2);

        Near(Vector3.Zero, pid.Update(Quaternion.Identity, goal, 0.5f));
        Near(new Vector3(0, 0.5f, 0), pid.ErrorSum);
        Near(new Vector3(0, 2, 0), pid.PrevError);
        Near(new Vector3(0, 0.5f, 0), pid.Update(Quaternion.Identity, goal, 0.5f));
        Near(new Vector3(0, 1.5f, 0), pid.ErrorSum);

        pid.Reset();
        Assert.Equal(Vector3.Zero, pid.ErrorSum);
        Assert.Equal(Vector3.Zero, pid.PrevError);
        // After the reset neither the old integral nor a derivative contributes, so the output is
        // zero again despite the 2 rad error.
        Near(Vector3.Zero, pid.Update(Quaternion.Identity, goal, 0.5f));
    }

    [Fact]
    public void GoalBeyondHalfATurnPushesTheShortWay()
    {
        var pid = new PidControllerRotation(new PidSettings(1, 0, 0));

        var u = pid.Update(Quaternion.Identity, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 4), 0.02f);

        // 4 rad about +Z is more than π, so the error becomes 4 − 2π ≈ −2.28 rad.
        Near(new Vector3(0, 0, 4 - 2 * MathF.PI), u);
    }

    /// <summary>
    /// At most one turn is added or removed: 10 becomes about 3.72, still above π, so input must
    /// lie within ±3π to end up in range. Both ±π stay as they are, whereas
    /// MathUtility.NormalizeRadian flips them.
    /// </summary>
    [Theory]
    [InlineData(4f, 4f - 6.2831855f)]
    [InlineData(10f, 10f - 6.2831855f)]
    [InlineData(-4f, -4f + 6.2831855f)]
    [InlineData(-10f, -10f + 6.2831855f)]
    [InlineData(3f, 3f)]
    [InlineData(-3.1415927f, -3.1415927f)]
    [InlineData(3.1415927f, 3.1415927f)]
    public void BaseNormalizeRadianWrapsOnce(float x, float expected)
    {
        Assert.Equal(expected, PidControllerRotationBase.NormalizeRadian(x));
    }
}
