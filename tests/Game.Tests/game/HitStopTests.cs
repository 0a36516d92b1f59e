/// <summary>
/// Pins the arithmetic of HitStop without an engine fixture. Request turns damage into power
/// through a factor chosen by the kind of hit and queues it with a delay; ApplyRequests counts the
/// delays down, adds what has fallen due to hitStopPower and returns that amount. Decay lowers the
/// power, and TimeScale turns it into a slowdown with a lower bound. The static helpers are checked
/// by themselves, and each test makes its own HitStop, so no state passes between them.
/// </summary>
public sealed class HitStopTests
{
    /// <summary>
    /// The defaults switch the options off: no delay, no effective cap, no decay, and a last-kill
    /// factor of 0, which falls back to the kill factor. The three hit factors differ, so a result
    /// shows which one was used.
    /// </summary>
    private static LevelTable.HitStopSettings Settings(float delay = 0, float maxPower = float.MaxValue, float lastKill = 0, float decay = 0) => new()
    {
        impaleFactor = 0.1f,
        cutFactor = 0.2f,
        killFactor = 0.5f,
        lastKillFactor = lastKill,
        delay = delay,
        maxPower = maxPower,
        decay = decay,
    };

    [Theory]
    [InlineData(Enemy.DamageType.Impale, true, 0f, 1f)]
    [InlineData(Enemy.DamageType.Cut, true, 0f, 2f)]
    [InlineData(Enemy.DamageType.Kill, true, 3f, 5f)]   // enemies left: the kill factor
    [InlineData(Enemy.DamageType.Kill, false, 3f, 30f)] // the last kill: its own factor
    [InlineData(Enemy.DamageType.Kill, false, 0f, 5f)]  // no last-kill factor: the kill factor
    [InlineData(Enemy.DamageType.Deflect, true, 3f, 0f)]
    [InlineData(Enemy.DamageType.Impact, false, 3f, 0f)]
    public void Power_per_damage_depends_on_the_kind_of_hit(Enemy.DamageType type, bool enemiesLeft, float lastKill, float expected)
    {
        // The damage is 10, so an impale gives 10 * 0.1 = 1 and a last kill with factor 3 gives
        // 30.
        Assert.Equal(expected, HitStop.CalcPower(Settings(lastKill: lastKill), 10, type, enemiesLeft), 4);
    }

    [Fact]
    public void Delayed_requests_take_effect_together_when_their_timers_run_out()
    {
        var h = new HitStop();
        var s = Settings(delay: 0.05f);
        h.Request(s, 10, Enemy.DamageType.Kill, true);
        h.Request(s, 4, Enemy.DamageType.Kill, true);
        Assert.Equal(0f, h.ApplyRequests(0.02f));
        Assert.Equal(0f, h.ApplyRequests(0.02f));
        Assert.Equal(1f, h.TimeScale(s));
        // The requests are worth 10 * 0.5 = 5 and 4 * 0.5 = 2. Their 0.05 delay outlasts two steps
        // of 0.02 and runs out in the third, which returns both together.
        Assert.Equal(7f, h.ApplyRequests(0.02f), 4);
        Assert.Empty(h.hitStopRequests);
        Assert.Equal(7f, h.hitStopPower, 4);
    }

    [Fact]
    public void Requests_that_are_still_waiting_keep_their_order()
    {
        var h = new HitStop();
        h.Request(Settings(delay: 0.1f), 1, Enemy.DamageType.Cut, true);
        h.Request(Settings(delay: 0.01f), 1, Enemy.DamageType.Impale, true);
        h.Request(Settings(delay: 0.2f), 1, Enemy.DamageType.Kill, true);
        h.ApplyRequests(0.02f);
        // The middle request alone falls due within 0.02. The powers left, 0.2 from the cut and
        // 0.5 from the kill, show that the others kept their order.
        Assert.Equal(new[] { 0.2f, 0.5f }, h.hitStopRequests.Select(r => r.power));
    }

    [Fact]
    public void The_cap_limits_each_request_not_the_accumulated_power()
    {
        var h = new HitStop();
        var s = Settings(maxPower: 1);
        h.Request(s, 100, Enemy.DamageType.Kill, true);
        h.Request(s, 100, Enemy.DamageType.Kill, true);
        h.ApplyRequests(0.01f);
        // Each request would be worth 50 and is cut to 1, and the sum of 2 may exceed the cap.
        Assert.Equal(2f, h.hitStopPower);
    }

    [Fact]
    public void Without_decay_the_power_never_fades_and_with_it_it_does()
    {
        var h = new HitStop { hitStopPower = 2 };
        for (var i = 0; i < 1000; i++)
            h.Decay(1f / 60, 0);
        Assert.Equal(2f, h.hitStopPower);
        // A step of 0.1 at decay 5 takes away half of the power: 2 * (1 - 0.5) = 1.
        h.Decay(0.1f, 5);
        Assert.Equal(1f, h.hitStopPower, 5);
    }

    [Fact]
    public void Time_scale_is_bounded_below_by_the_slowest_scale()
    {
        var h = new HitStop { hitStopPower = 10 };
        // The raw scale exp(-10) is about 0.00005, so the bound of 0.2 applies here, while
        // FrameScale gives the raw value.
        Assert.Equal(0.2f, h.TimeScale(new LevelTable.HitStopSettings { minSlowScale = 0.2f }));
        Assert.Equal(MathF.Exp(-10), h.FrameScale);
    }

    [Theory]
    [InlineData(0.1f, 0.1f / 60)]
    [InlineData(0.49f, 0.49f / 60)]
    [InlineData(0.5f, 1f / 120)]
    [InlineData(1f, 1f / 120)]
    public void Adaptive_step_shortens_deep_slow_motion_steps(float k, float step)
    {
        // Below a scale of 0.5 the step is k / 60, and from there on it stays at 1/120, which is
        // also what 0.5 / 60 gives.
        Assert.Equal(step, HitStop.AdaptiveStep(k), 6);
    }

    [Theory]
    [InlineData(1f, 0.5f, null)]
    [InlineData(0.995f, 0.5f, null)]
    [InlineData(0.5f, 0.5f, -25f)]
    [InlineData(0.1f, 1f, -90f)]
    public void Monochrome_is_off_without_slow_motion_and_desaturates_with_it(float k, float strength, float? saturation)
    {
        // A scale of 0.995 still counts as full speed and gives null. Otherwise the result is -100
        // * (1 - k) * strength, so 0.5 and 0.5 give -25.
        var s = HitStop.MonochromeSaturation(k, strength);
        Assert.Equal(saturation.HasValue, s.HasValue);
        if (saturation.HasValue)
            Assert.Equal(saturation.Value, s!.Value, 4);
    }

    [Fact]
    public void Without_the_adaptive_step_slow_motion_skips_steps_of_the_configured_length()
    {
        var h = new HitStop();
        var due = 0;
        for (var i = 0; i < 100; i++)
        {
            if (h.Accumulate(0.25f, 0.02f))
                due++;
        }
        // At a quarter of full speed each tick adds a quarter of a step, so 100 ticks make 25
        // steps.
        Assert.Equal(25, due);

        // At full speed every tick steps, never more than once.
        var full = new HitStop();
        Assert.All(Enumerable.Range(0, 10), _ => Assert.True(full.Accumulate(1, 0.02f)));
    }
}
