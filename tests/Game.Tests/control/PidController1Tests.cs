using Vornak;

public class PidController1Tests
{
    // kp, ki, kd, decay | started, prevE, eSum | x, r, dt, outputCoeff, tt | u, eSum', prevE'
    public static TheoryData<float[], bool, float[], float[], float[]> Steps => new()
    {
        // Fresh controller: proportional and integral only, trapezoid increment e·dt/2.
        { [0, 1, 1, 0], false, [0, 0], [0, 2, 0.5f, 1, 0], [0, 0.5f, 2] },
        // Second identical step: ki·0.5 from the old integral, derivative (2 − 2)/0.5 = 0.
        { [0, 1, 1, 0], true, [2, 0.5f], [0, 2, 0.5f, 1, 0], [0.5f, 1.5f, 2] },
        // Derivative once started: 0.5 + 0.5·(0.5 − 1)/0.25.
        { [1, 0, 0.5f, 0], true, [1, 0.125f], [0.5f, 1, 0.25f, 1, 0], [-0.5f, 0.3125f, 0.5f] },
        // Not started: no derivative even with a previous error restored.
        { [1, 0, 0.5f, 0], false, [1, 0.125f], [0.5f, 1, 0.25f, 1, 0], [0.5f, 0.3125f, 0.5f] },
        // Leak 0.5/s over 0.5 s keeps 3/4 of the integral; output uses the integral before the step.
        { [0, 1, 0, 0.5f], false, [0, 2], [0, 0, 0.5f, 1, 0], [2, 1.5f, 0] },
        // Leak·dt ≥ 1 wipes the old integral in one step.
        { [0, 1, 0, 4], false, [0, 2], [0, 1, 0.5f, 1, 0], [2, 0.25f, 1] },
        // A negative leak is no leak.
        { [0, 1, 0, -1], false, [0, 2], [0, 1, 0.5f, 1, 0], [2, 2.25f, 1] },
        // Back-calculation: u = 1 + 2·1 = 3; 1.25 − (1 − 0.5)·3·(0.5 / (2·0.5)) = 0.5.
        { [1, 2, 0, 0], false, [0, 1], [0, 1, 0.5f, 0.5f, 0.5f], [3, 0.5f, 1] },
        // ... skipped without a tracking time, with ki = 0, or when the whole output is applied.
        { [1, 2, 0, 0], false, [0, 1], [0, 1, 0.5f, 0.5f, 0], [3, 1.25f, 1] },
        { [1, 0, 0, 0], false, [0, 1], [0, 1, 0.5f, 0.5f, 0.5f], [1, 1.25f, 1] },
        { [1, 2, 0, 0], false, [0, 1], [0, 1, 0.5f, 1, 0.5f], [3, 1.25f, 1] },
        // dt = 0: no derivative (even started) and the integral does not grow.
        { [1, 1, 5, 0], true, [3, 1], [0, 2, 0, 1, 0], [3, 1, 2] },
        // Negative gains are used as they are.
        { [-2, 0, 0, 0], false, [0, 0], [1, 0, 0.5f, 1, 0], [2, -0.25f, -1] },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void UpdateFollowsTheControlLaw(float[] gains, bool started, float[] state, float[] args, float[] expected)
    {
        var pid = new PidController1(new PidSettings(gains[0], gains[1], gains[2], gains[3]));
        if (started)
            pid.Update(0, 0, 1);
        pid.Restore(new PidState<float>(state[0], state[1]));

        var u = pid.Update(args[0], args[1], args[2], args[3], args[4]);

        Assert.Equal(expected[0], u);
        Assert.Equal(expected[1], pid.ErrorSum);
        Assert.Equal(expected[2], pid.PrevError);
        Assert.Equal(pid.State.eSum, pid.ErrorSum);
        Assert.Equal(pid.State.prevE, pid.PrevError);
    }

    [Fact]
    public void ResetForgetsHistoryAndSkipsTheNextDerivative()
    {
        var pid = new PidController1(new PidSettings(0, 1, 1));
        pid.Update(0, 2, 0.5f);
        pid.Update(0, 2, 0.5f);

        pid.Reset();

        Assert.Equal(0, pid.ErrorSum);
        Assert.Equal(0, pid.PrevError);
        // As after construction: no integral yet and no derivative although prevE changed from 0 to 4.
        Assert.Equal(0, pid.Update(0, 4, 0.5f));
        Assert.Equal(1, pid.ErrorSum);
    }

    [Fact]
    public void SharedSettingsChangeTakesEffectAtNextUpdateWithoutReset()
    {
        var gains = new PidSettings(1, 0, 0);
        var a = new PidController1(gains);
        var b = new PidController1(gains);
        a.Update(0, 1, 0.5f);

        gains.CopyFrom(new PidSettings(3, 0, 0));

        Assert.Equal(3, a.Update(0, 1, 0.5f));
        Assert.Equal(3, b.Update(0, 1, 0.5f));
        Assert.Equal(0.75f, a.ErrorSum);

        a.SetSettings(new PidSettings(0, 2, 0));
        Assert.Equal(1.5f, a.Update(0, 1, 0.5f));
        Assert.Equal(3, b.Update(0, 1, 0.5f));
    }

    [Fact]
    public void SettingsCopiesAreIndependent()
    {
        var src = new PidSettings(1, 2, 3, 4);
        var copy = new PidSettings(src);
        src.kp = 9;

        Assert.Equal((1f, 2f, 3f, 4f), (copy.kp, copy.ki, copy.kd, copy.eSumDecay));
        Assert.Equal(0, new PidSettings(1, 2, 3).eSumDecay);
    }

    [Fact]
    public void StateText()
    {
        Assert.Equal("prevE=2.5 eSum=-1", new PidState<float>(2.5f, -1).ToString());
    }
}
