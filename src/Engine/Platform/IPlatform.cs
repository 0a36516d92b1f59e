using System.Globalization;

namespace Engine;

/// <summary>
/// What the engine needs to know about the machine and the output surface. <see cref="MachinePlatform"/> reads
/// the real machine; the window back end adds the real screen; tests use <see cref="TestPlatform"/>.
/// Game code reads these facts through <see cref="Screen"/>, <see cref="SystemInfo"/> and <see cref="Application"/>.
/// </summary>
public interface IPlatform
{
    /// <summary>Output surface width in pixels.</summary>
    int ScreenWidth { get; }

    /// <summary>Output surface height in pixels.</summary>
    int ScreenHeight { get; }

    /// <summary>Pixel density in dots per inch; 0 or less when the platform cannot tell.</summary>
    float ScreenDpi { get; }

    /// <summary>Display refresh rate in Hz; 0 or less when unknown.</summary>
    int RefreshRate { get; }

    /// <summary>Part of the surface not covered by notches or system bars, in pixels from the bottom-left.</summary>
    Rect SafeArea { get; }

    /// <summary>Logical processors available to the process.</summary>
    int ProcessorCount { get; }

    /// <summary>Manufacturer and model of the device, as far as the platform tells.</summary>
    string DeviceModel { get; }

    /// <summary>Operating system name and version.</summary>
    string OperatingSystem { get; }

    /// <summary>Physical memory in bytes (0 when unknown).</summary>
    long SystemMemoryBytes { get; }

    /// <summary>The user's interface culture (language and region).</summary>
    CultureInfo Culture { get; }

    /// <summary>Name of the product shown to the player.</summary>
    string ProductName { get; }

    /// <summary>Version text of the application.</summary>
    string Version { get; }

    /// <summary>Folder for the player's saved data; the key-value store lives here.</summary>
    string PersistentDataPath { get; }

    /// <summary>Folder the application runs from.</summary>
    string DataPath { get; }

    /// <summary>Folder of the authored data files shipped with the application.</summary>
    string StreamingAssetsPath { get; }

    /// <summary>Monotonic seconds since the process started.</summary>
    double RealtimeSinceStartup { get; }

    /// <summary>Current wall-clock time in UTC.</summary>
    DateTime UtcNow { get; }
}
