/*
 * Holds the machine's facts as settable values, so a test sees the same ones on any host, apart
 * from the folder paths. Platform.Use copies the screen values into Screen once; after changing
 * one here, call Platform.ScreenChanged or Screen keeps the old value.
 */
using System.Globalization;

namespace Engine;

/// <summary>A platform whose every fact is set by the test; its clocks move only when told to.</summary>
public sealed class TestPlatform : IPlatform
{
    public int ScreenWidth { get; set; } = 1080;

    public int ScreenHeight { get; set; } = 1920;

    public float ScreenDpi { get; set; } = 420f;

    public int RefreshRate { get; set; } = 60;

    /// <summary>The whole screen unless set.</summary>
    public Rect? SafeAreaOverride { get; set; }

    public Rect SafeArea => SafeAreaOverride ?? new Rect(0, 0, ScreenWidth, ScreenHeight);

    public int ProcessorCount { get; set; } = 8;

    public string DeviceModel { get; set; } = "Test Device";

    public string OperatingSystem { get; set; } = "Test OS 1.0";

    /// <summary>
    /// The long literal matters: 4 &lt;&lt; 30 in int arithmetic would wrap to 0.
    /// SystemInfo.systemMemorySize shifts this right by 20 and gives 4096.
    /// </summary>
    public long SystemMemoryBytes { get; set; } = 4L << 30;

    public CultureInfo Culture { get; set; } = CultureInfo.GetCultureInfo("en-US");

    public string ProductName { get; set; } = "Starlash";

    public string Version { get; set; } = "1.0.0";

    public string PersistentDataPath { get; set; } = Path.Combine(Path.GetTempPath(), "starlash-test-data");

    public string DataPath { get; set; } = AppContext.BaseDirectory;

    public string StreamingAssetsPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "assets");

    public double RealtimeSinceStartup { get; set; }

    public DateTime UtcNow { get; set; } = new(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>Moves both clocks forward.</summary>
    public void Advance(double seconds)
    {
        // Assigning either clock directly moves that one alone; a negative step here turns both
        // back.
        RealtimeSinceStartup += seconds;
        UtcNow = UtcNow.AddSeconds(seconds);
    }
}
