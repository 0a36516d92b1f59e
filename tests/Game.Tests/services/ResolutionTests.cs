/*
 * Checks how SystemService turns a density, a sample count and a cascade flag into a render size
 * and a pipeline tier, and how its tuner steps between such states. Tests set up the platform's
 * screen through Started, act on the service, then read the outcome from the static Screen and
 * GraphicsSettings, the service's record and the log. The tuner's random draw is replaced by a
 * constant, so that each step is predictable.
 */
using Engine;

/// <summary>
/// Test classes in one xUnit collection do not run in parallel, which matters here because Screen,
/// GraphicsSettings and the platform are static state.
/// </summary>
[Collection("Engine")]
public sealed class ResolutionTests : ServiceFixture
{
    private static RenderPipelineAsset Tier(int shadowMap) => new() { mainLightShadowmapResolution = shadowMap };

    /// <summary>
    /// The screen values and the platform must be in place before ManualStart. The tiers are listed
    /// in ascending order, so index 1 is the 2048 map.
    /// </summary>
    private SystemService Started(int width, int height, float dpi, int refreshRate = 60)
    {
        (Platform.ScreenWidth, Platform.ScreenHeight, Platform.ScreenDpi, Platform.RefreshRate) = (width, height, dpi, refreshRate);
        Engine.Platform.Use(Platform);
        var service = NewService();
        service.resolutionSettings.urpAssets = new[] { Tier(1024), Tier(2048), Tier(4096) };
        service.ManualStart(GameEntries());
        return service;
    }

    /// <summary>
    /// Sides are scaled by dpi / physicalDpi and rounded up to a multiple of 4: 1080 × 250 / 420 =
    /// 642.9 gives 644, and 2340 gives 1392.9, so 1396. In the second row 720 would shrink to
    /// 337.5, so the scale is raised to 480 / 720 and the density reached is 320 × 2 / 3 = 213.333.
    /// A request above the physical density is capped to it, and a screen whose shorter side is
    /// already under 480 is not scaled at all.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, 420f, 250f, 644, 1396, 250f)]
    [InlineData(720, 1600, 320f, 150f, 480, 1068, 213.333f)]
    [InlineData(1600, 720, 320f, 150f, 1068, 480, 213.333f)]
    [InlineData(1080, 1920, 420f, 600f, 1080, 1920, 420f)]
    [InlineData(400, 300, 100f, 50f, 400, 300, 100f)]
    public void A_density_gives_a_render_size_in_multiples_of_4_never_below_the_minimum_side_nor_above_the_screen(
        int w, int h, float physicalDpi, float dpi, int renderW, int renderH, float reached)
    {
        var service = Started(w, h, physicalDpi);
        var result = service.ApplyResolution(dpi, 2, false);
        Assert.Equal((renderW, renderH), (Screen.resolutionWidth, Screen.resolutionHeight));
        // The scale is that of the longer side after rounding, 1396 / 2340 in the first row, and
        // not the plain density ratio.
        Assert.Equal((float)Math.Max(renderW, renderH) / Math.Max(w, h), Screen.resolutionScale, 5);
        Assert.Equal(reached, result, 2);
        var tier = GraphicsSettings.currentRenderPipeline;
        Assert.Equal((2, 1, 64f, 1f), (tier.msaaSampleCount, tier.shadowCascadeCount, tier.shadowDistance, tier.renderScale));
    }

    [Fact]
    public void A_resized_window_is_rendered_at_the_same_density_once_its_size_has_held_and_the_tuner_measures_it()
    {
        var service = Started(540, 960, 96f);
        service.Record.urpDpi = 72; // a state the tuner reached
        service.ApplyResolution(72, 1, false);
        Assert.Equal((480, 856), (Screen.resolutionWidth, Screen.resolutionHeight)); // the shorter side kept at 480
        var stored = service.ScreenDpi;

        // A drag-resize passes through sizes; only the one it ends at is applied, once.
        foreach (var (w, h) in new[] { (700, 1000), (900, 1500), (1080, 1920) })
        {
            (Platform.ScreenWidth, Platform.ScreenHeight) = (w, h);
            Engine.Platform.ScreenChanged();
            PlayerLoop.RunFrame(0.1);
        }
        // The size changed before each of the three frames, so none had held long enough and the
        // starting size still counts.
        Assert.Equal(540, service.PhysicalWidth);
        // Another 0.3 seconds without a change lets the last size settle.
        RunFrames(3, 0.1);
        Assert.Equal((1080, 1920), (service.PhysicalWidth, service.PhysicalHeight));
        Assert.Equal((812, 1440), (Screen.resolutionWidth, Screen.resolutionHeight)); // 0.75 of the window, as 72 of 96 dpi
        Assert.Equal(0.75f, Screen.resolutionScale, 3); // not 856 / 1920, half the window
        // The window grew but its density did not, so the stored value must survive the resize.
        Assert.Equal(stored, service.ScreenDpi);
        Assert.Single(Logged, e => e.Message.StartsWith("Screen changed: 540x960 -> 1080x1920", StringComparison.Ordinal));

        // The tuner's candidates are measured against the new size.
        service.resolutionRandom = () => 0.999f;
        // The argument is the frame time in milliseconds, so 1000 / 60 stands for 60 fps. The
        // width may stay at 812 or grow, but not beyond the window's 1080.
        service.TryChangeResolution(1000.0 / 60, false);
        Assert.Equal(1080, service.PhysicalWidth);
        Assert.InRange(Screen.resolutionWidth, 812, 1080);
    }

    /// <summary>
    /// The comparison is strict: a side of exactly 1024 moves on to the 2048 map. Only the sign of
    /// the index column is used; the expected position is looked up in the array.
    /// </summary>
    [Theory]
    [InlineData(1500f, 2048, 1)]
    [InlineData(1024f, 2048, 1)]
    [InlineData(500f, 1024, 0)]
    [InlineData(5000f, 4096, -1)]
    public void The_tier_is_the_smallest_shadow_map_above_the_longer_side_else_the_largest(float longer, int shadowMap, int index)
    {
        // Out of order and with the largest map twice, so the choice cannot lean on sorting. When
        // no map is large enough, the first of the largest is returned, with index -1.
        var tiers = new[] { Tier(1024), Tier(4096), Tier(2048), Tier(4096) };
        var tier = SystemService.ChooseTier(tiers, longer, out var i);
        Assert.Equal(shadowMap, tier.mainLightShadowmapResolution);
        Assert.Equal(index < 0 ? -1 : Array.IndexOf(tiers, tier), i);
        if (index < 0)
            Assert.Same(tiers[1], tier);
    }

    [Fact]
    public void Apply_logs_the_state_and_honours_samples_cascades_and_the_shadow_override()
    {
        var service = Started(1080, 2340, 420);
        service.resolutionSettings.shadowCascadeEnabled = true;
        // A sample count of 3 ends up as 1 in both the log and the tier. The longer rendered side,
        // 1396, is above 1024, hence the 2048 map at index 1.
        service.ApplyResolution(250, 3, true);
        // The logged scale is the unrounded 250 / 420, unlike Screen.resolutionScale, which
        // follows the rounded size.
        Assert.True(HasLog(LogType.Log, "SetReso: 644x1396 physicalDpi=420 settingDpi=250 1080x2340 scale=0.5952381 shadow=2048 msaa=1 index=1 cascadeS=True"));
        Assert.Equal((1, 2, 256f), (GraphicsSettings.currentRenderPipeline.msaaSampleCount, GraphicsSettings.currentRenderPipeline.shadowCascadeCount, GraphicsSettings.currentRenderPipeline.shadowDistance));
        // The override replaces the 256 that the cascades had brought, without another
        // ApplyResolution.
        service.SetShadowDistanceOverride(12);
        Assert.Equal(12f, GraphicsSettings.currentRenderPipeline.shadowDistance);
        service.ClearShadowDistanceOverride();
        Assert.Equal(64f, GraphicsSettings.currentRenderPipeline.shadowDistance); // the record's cascades are still off
    }

    /// <summary>
    /// Going up, density grows by a factor of 1.1 to the physical limit (300 to 330, 400 to 420),
    /// then samples double up to 4, then cascades come on if allowed. Going down runs the other
    /// way: cascades go first, then samples halve, and only at one sample is density divided by 1.1
    /// (300 to 272.727).
    /// </summary>
    [Theory]
    [InlineData(300f, 1, false, true, 330f, 1, false, 272.727f, 1, false)]
    [InlineData(400f, 2, false, false, 420f, 2, false, 400f, 1, false)]
    [InlineData(420f, 2, true, true, 420f, 4, true, 420f, 2, false)]
    [InlineData(420f, 4, false, true, 420f, 4, true, 420f, 2, false)]
    [InlineData(420f, 1, false, false, 420f, 2, false, 381.818f, 1, false)]
    public void Up_and_down_steps_change_one_thing_at_a_time(float dpi, int msaa, bool cas, bool allowCascades,
        float upDpi, int upMsaa, bool upCas, float downDpi, int downMsaa, bool downCas)
    {
        var service = Started(1080, 1920, 420);
        service.resolutionSettings.shadowCascadeEnabled = allowCascades;
        // Both steps write through their ref arguments, so the start values are copied here and
        // again before the downward step.
        var (d, m, c) = (dpi, msaa, cas);
        service.UpResolution(ref d, ref m, ref c);
        Assert.Equal((upDpi, upMsaa, upCas), (MathF.Round(d, 3), m, c));
        (d, m, c) = (dpi, msaa, cas);
        service.DownResolution(ref d, ref m, ref c);
        Assert.Equal((downDpi, downMsaa, downCas), (MathF.Round(d, 3), m, c));
    }

    /// <summary>
    /// Equal scores share evenly, all zeros included, and downOnly takes the upper state out of the
    /// split. In the last row, with 64 passed in, a score of half the best already rounds to 0 at
    /// six places.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, false, 1 / 3.0, 1 / 3.0, 1 / 3.0)]
    [InlineData(0f, 0f, 0f, true, 0.5, 0.5, 0)]
    [InlineData(1f, 1f, 1f, true, 0.5, 0.5, 0)]
    [InlineData(1f, 1f, 1f, false, 1 / 3.0, 1 / 3.0, 1 / 3.0)]
    [InlineData(0.5f, 1f, -2f, false, 0, 1, 0)]
    public void Scores_become_draw_probabilities_that_favour_the_best_and_a_negative_score_weighs_nothing(
        float sLo, float sC, float sHi, bool downOnly, double pLo, double pC, double pHi)
    {
        var (lo, c, hi) = SystemService.Probabilities(sLo, sC, sHi, 64, downOnly);
        Assert.Equal(pLo, lo, 6);
        Assert.Equal(pC, c, 6);
        Assert.Equal(pHi, hi, 6);
    }

    [Fact]
    public void A_state_that_cannot_step_up_is_tuned_down_only_and_a_drawn_change_is_applied_and_saved()
    {
        var service = Started(1080, 1920, 420);
        service.Record.urpDpi = 420;
        service.Record.msaa = 4;
        // This draw would pick the upper state if it had any share; the unchanged record shows
        // that it had none.
        service.resolutionRandom = () => 0.99999f;
        service.TryChangeResolution(1000.0 / 60, false);
        Assert.Equal((420f, 4), (service.Record.urpDpi, service.Record.msaa));
        Assert.True(HasLog(LogType.Log, "\tH: ") && Logged.Last(e => e.Message.StartsWith("\tH: ", StringComparison.Ordinal)).Message.EndsWith(" P=0", StringComparison.Ordinal));

        // A draw of 0 picks the lower state. Samples drop from 4 to 2 at unchanged density, and
        // the prev fields keep the state that was left together with the 20 fps measured in it.
        service.resolutionRandom = () => 0f;
        service.TryChangeResolution(1000.0 / 20, false);
        Assert.Equal((420f, 2), (service.Record.urpDpi, service.Record.msaa));
        Assert.Equal((20f, 420f, 4), (MathF.Round(service.Record.prevFps, 3), service.Record.prevUrpDpi, service.Record.prevMsaa));
        Assert.True(HasLog(LogType.Log, "TryApplyResolution: fps=20.00 dpi: 420 -> 420 aa: 4 -> 2 shadow: False -> False"));
        Assert.Contains("\"msaa\":2", StoredRecord());

        // A zero or negative frame time gives no usable rate, so the call must return before it
        // logs anything.
        var logs = Logged.Count;
        service.TryChangeResolution(0, false);
        service.TryChangeResolution(-5, true);
        Assert.Equal(logs, Logged.Count);
    }

    [Fact]
    public void The_slope_is_learned_from_a_denser_state_that_ran_slower()
    {
        var service = Started(1080, 1920, 420);
        // Both states use one sample, so density alone accounts for the drop from 60 fps at 250 to
        // 40 fps at 300, a slope of -20 / 50 = -0.4.
        var r = service.Record;
        (r.urpDpi, r.msaa, r.prevUrpDpi, r.prevMsaa, r.prevFps) = (300, 1, 250, 1, 60);
        service.resolutionRandom = () => 0.5f;
        service.TryChangeResolution(1000.0 / 40, true);
        // Δ = 300 − 250 = 50 density-score units cost 20 fps: half of that slope is learned.
        Assert.Equal(-0.2f, r.dFpsPerReso, 4);
        Assert.True(HasLog(LogType.Log, "Physical 420 MaxFps: 60 dFps/Reso=-0.2"));
    }
}
