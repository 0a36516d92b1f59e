/*
 * Checks that the static facades (Screen, SystemInfo, Application, Time) take their values from
 * whichever platform is in use. Tests install a MachinePlatform, which reads the real machine, or
 * a TestPlatform with chosen values, through Platform.Use, and then read the facades. Others cover
 * the clock, quit requests and the frame rate setting. The platform and the facades are static
 * state, so a FreshEngine surrounds each test.
 */
using System.Globalization;
using Engine;

namespace Engine.Tests.Platform;

public sealed class PlatformTests : IDisposable
{
    private readonly FreshEngine engine = new();

    public void Dispose() => engine.Dispose();

    [Fact]
    public void MachinePlatformReportsTheRealMachine()
    {
        var p = new MachinePlatform();
        Assert.Equal(Environment.ProcessorCount, p.ProcessorCount);
        Assert.Equal(System.Runtime.InteropServices.RuntimeInformation.OSDescription.Trim(), p.OperatingSystem);
        Assert.False(string.IsNullOrWhiteSpace(p.DeviceModel));
        Assert.True(p.SystemMemoryBytes > 0);
        Assert.Equal(CultureInfo.CurrentUICulture, p.Culture);
        var t0 = p.RealtimeSinceStartup;
        Thread.Sleep(20);
        // Asks for 15 ms after a sleep of 20, leaving room for timer granularity.
        Assert.True(p.RealtimeSinceStartup - t0 >= 0.015);
    }

    [Fact]
    public void AMachinePlatformWithASimulatedClockReadsTheLoopsTimeFromItsStart()
    {
        var start = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        // Written as Engine.Platform because inside this namespace the bare name Platform means
        // the namespace Engine.Tests.Platform.
        Engine.Platform.Use(new MachinePlatform { SimulatedClockStart = start });
        Thread.Sleep(20);
        // Still exactly 0 after the real sleep: with a simulated start, time moves through frames
        // and not through the wall clock.
        Assert.Equal(0, Time.realtimeSinceStartupAsDouble);
        Assert.Equal(start, Engine.Platform.current.UtcNow);
        // Unscaled: slow motion does not slow it any more than it slows a wall clock.
        Time.timeScale = 0.25f;
        PlayerLoop.RunFrame(0.3);
        PlayerLoop.RunFrame(0.25);
        // The frames add up to 0.3 + 0.25 = 0.55. Had the time scale of 0.25 applied, the result
        // would be 0.1375.
        Assert.Equal(0.55, Time.realtimeSinceStartupAsDouble, 9);
        Assert.Equal(start.AddSeconds(0.55), Engine.Platform.current.UtcNow);
    }

    [Fact]
    public void HeadlessDataFolderFollowsTheOverride()
    {
        var dir = Path.Combine(Path.GetTempPath(), "starlash-override");
        Assert.Equal(dir, new MachinePlatform { PersistentDataPath = dir }.PersistentDataPath);
        // Checks just the ending, since the folders before it depend on the machine and user.
        Assert.EndsWith("Starlash", new MachinePlatform().PersistentDataPath);
    }

    /// <summary>
    /// A dpi of 0 or NaN falls back to the default, and a refresh rate of 0 or below falls back to
    /// 60; usable values pass through unchanged.
    /// </summary>
    [Theory]
    // platform dpi, refresh rate -> screen dpi, refresh rate
    [InlineData(420f, 120, 420f, 120)]
    [InlineData(0f, 0, Screen.DefaultDpi, 60)]
    [InlineData(float.NaN, -5, Screen.DefaultDpi, 60)]
    public void UsingAPlatformUpdatesTheScreenWithSaneDefaults(float dpi, int hz, float expectedDpi, int expectedHz)
    {
        var p = new TestPlatform
        {
            ScreenWidth = 1080, ScreenHeight = 2340, ScreenDpi = dpi, RefreshRate = hz,
            SafeAreaOverride = new Rect(0, 90, 1080, 2200),
        };
        Engine.Platform.Use(p);
        Assert.Equal(1080, Screen.width);
        Assert.Equal(2340, Screen.height);
        Assert.Equal(expectedDpi, Screen.dpi);
        Assert.Equal(expectedHz, Screen.refreshRate);
        Assert.Equal(new Rect(0, 90, 1080, 2200), Screen.safeArea);
    }

    [Fact]
    public void FacadesReadThePlatformInUse()
    {
        var p = new TestPlatform
        {
            ProcessorCount = 6, DeviceModel = "Acme Phone 3", OperatingSystem = "AcmeOS 14",
            SystemMemoryBytes = 3L << 30, ProductName = "Blades", Version = "2.3.4",
            PersistentDataPath = "/data/blades", Culture = CultureInfo.GetCultureInfo("ja-JP"),
        };
        Engine.Platform.Use(p);
        Assert.Equal(6, SystemInfo.processorCount);
        Assert.Equal("Acme Phone 3", SystemInfo.deviceModel);
        Assert.Equal("AcmeOS 14", SystemInfo.operatingSystem);
        Assert.Equal(3072, SystemInfo.systemMemorySize);
        Assert.Equal("Blades", Application.productName);
        Assert.Equal("2.3.4", Application.version);
        Assert.Equal("/data/blades", Application.persistentDataPath);
        Assert.Equal("Japanese", Application.systemLanguage);
    }

    /// <summary>
    /// The region is dropped: pt-BR yields "Portuguese", not "Portuguese (Brazil)", and a culture
    /// without a region gives the same kind of name.
    /// </summary>
    [Theory]
    [InlineData("en-US", "English")]
    [InlineData("ja", "Japanese")]
    [InlineData("pt-BR", "Portuguese")]
    [InlineData("", "Unknown")]
    public void SystemLanguageIsTheEnglishNameOfTheLanguage(string culture, string expected)
    {
        Engine.Platform.Use(new TestPlatform { Culture = CultureInfo.GetCultureInfo(culture) });
        Assert.Equal(expected, Application.systemLanguage);
    }

    [Fact]
    public void RealtimeComesFromThePlatformClock()
    {
        var p = new TestPlatform();
        Engine.Platform.Use(p);
        // The test platform's clock moves by Advance, so the value can be compared exactly without
        // sleeping.
        p.Advance(2.5);
        Assert.Equal(2.5, Time.realtimeSinceStartupAsDouble);
        // The loop's own clocks do not move it.
        PlayerLoop.RunFrame(0.1);
        Assert.Equal(2.5f, Time.realtimeSinceStartup);
    }

    [Fact]
    public void QuitIsARequestTheHostReads()
    {
        Assert.False(Application.isQuitRequested);
        // Quit records the request and the exit code and then returns, so the test can carry on
        // and read both; EngineState.Reset clears the request again.
        Application.Quit(3);
        Assert.True(Application.isQuitRequested);
        Assert.Equal(3, Application.exitCode);
        EngineState.Reset();
        Assert.False(Application.isQuitRequested);
    }

    /// <summary>
    /// Values below 1 are stored as -1, so a reader has one marker for "use the platform's default"
    /// to test for.
    /// </summary>
    [Theory]
    [InlineData(30, 30)]
    [InlineData(0, -1)]
    [InlineData(-7, -1)]
    public void TargetFrameRateBelowOneMeansPlatformDefault(int set, int expected)
    {
        Application.targetFrameRate = set;
        Assert.Equal(expected, Application.targetFrameRate);
    }
}
