/*
 * Checks what SystemService does at level starts, ends and fails, and how it drives the vibrator.
 * Each test starts a service, raises level calls with simulated frames in between, and reads the
 * events still waiting in Analytics.Pending, the stored record, the log or the fake device's
 * pulses.
 */
using Engine;

[Collection("Engine")]
public sealed class LevelEventsTests : ServiceFixture
{
    /// <summary>
    /// A quarter second is exact in binary, so summed frame times carry no rounding error.
    /// </summary>
    private const double Frame = 0.25;

    private sealed class CountingDevice : IVibrationDevice
    {
        public readonly List<int> Pulses = new();
        public bool HasVibrator => true;
        public void Vibrate(int milliseconds) => Pulses.Add(milliseconds);
    }

    private SystemService Started()
    {
        var service = NewService();
        service.ManualStart(GameEntries());
        return service;
    }

    /// <summary>
    /// Takes the newest event of that name and throws if there is none, so a missing event fails
    /// the test here.
    /// </summary>
    private static Analytics.Event Last(SystemService s, string name) => s.Analytics.Pending.Last(e => e.Name == name);

    /// <summary>
    /// Lists name and type of each parameter in sending order, so a changed order fails as well.
    /// </summary>
    private static string Shape(Analytics.Event e) => string.Join(" ", e.Parameters.Select(p => p.Name + ":" + p.ValueType));

    [Theory]
    [InlineData("", "total_play_time:Float")]
    [InlineData("Level 3", "level_name:String total_play_time:Float")]
    public void Level_start_names_the_level_only_when_it_has_a_name_and_saves(string name, string shape)
    {
        var service = Started();
        service.Record.totalPlayTime = 42;
        service.OnLevelStart(name, true, true, false);
        var e = Last(service, "LevelStart");
        Assert.Equal(Analytics.EventType.LevelStart, e.Type);
        Assert.Equal(shape, Shape(e));
        Assert.Contains("\"totalPlayTime\":42", StoredRecord());
        Assert.True(GraphicsSettings.currentRenderPipeline.supportsCameraOpaqueTexture);
        Assert.False(GraphicsSettings.currentRenderPipeline.supportsCameraDepthTexture);
    }

    [Fact]
    public void Level_results_carry_their_times_and_only_a_clear_says_success()
    {
        var service = Started();
        service.OnLevelStart("L", false);
        // Eight frames of 0.25 s, hence a level time of 2 and an average frame time of 0.25.
        RunFor(2, Frame);
        service.OnLevelEnd("L", true);
        service.OnLevelFail(true);
        service.OnPastLevelEnd(true);
        // False means that no event is sent, unlike the true passed to the calls above.
        service.OnPastLevelFail(false);
        var end = Last(service, "LevelEnd");
        Assert.Equal("level_name:String level_time:Float avg_frame_time:Float total_play_time:Float success:Int", Shape(end));
        Assert.Equal(2.0, end.Parameters[1].FloatValue, 4);
        Assert.Equal(0.25, end.Parameters[2].FloatValue, 4);
        Assert.Equal("level_time:Float avg_frame_time:Float total_play_time:Float", Shape(Last(service, "vn_level_fail")));
        Assert.Contains(service.Analytics.Pending, e => e.Name == "vn_past_level_end");
        Assert.DoesNotContain(service.Analytics.Pending, e => e.Name == "vn_past_level_fail");
    }

    [Theory]
    [InlineData(5, 0)]
    [InlineData(9, 2)]
    public void Only_a_level_that_ran_past_the_threshold_tunes_the_resolution(double levelSeconds, int steps)
    {
        var service = Started();
        service.OnLevelStart("a", false);
        RunFor(levelSeconds, Frame);
        service.OnLevelStart("b", false);
        // Each tuning step logs a line starting with "Physical ", so counting those lines counts
        // the steps: none after 5 s, two after 9 s.
        Assert.Equal(steps, Logged.Count(e => e.Message.StartsWith("Physical ", StringComparison.Ordinal)));
        // The second start must also clear the time and frame counters of the first level.
        Assert.Equal((0f, 0), (service.LevelTime, service.LevelFrames));
    }

    [Fact]
    public void Vibration_follows_the_setting_and_skips_pulses_closer_than_an_eighth_of_a_second()
    {
        var device = new CountingDevice();
        // Replaced before the service starts so that the service uses this device.
        Vibrator.Instance = new Vibrator(device);
        var service = Started();
        Assert.True(service.Vibrator.HasVibrator);

        service.SetEnableVibration(false);
        Assert.Contains("\"vibrationEnabled\":false", StoredRecord());
        service.VibrateStrong();
        Assert.Empty(device.Pulses);

        service.SetEnableVibration(true);
        service.VibrateStrong();
        // The weak pulse at 0.1 s is too early and is skipped. The next comes 0.13 s after the
        // strong one and passes, so the gap is measured from the last pulse that ran, not from the
        // skipped one.
        Platform.Advance(0.1);
        service.VibrateWeak();
        Platform.Advance(0.03);
        service.VibrateWeak();
        Assert.Equal(new[] { 125, 16 }, device.Pulses);
    }
}
