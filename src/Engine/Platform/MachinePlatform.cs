using System.Diagnostics;
using System.Globalization;
using System.Reflection;

namespace Engine;

// The platform layer: the engine's one reader of the machine's clocks (the simulated clock stands in for them in
// headless runs).
#pragma warning disable RS0030

/// <summary>
/// The machine the program runs on: its facts, clocks and per-user data folder, and a screen of set size
/// (portrait, density unknown unless set) for cameras and UI layout. It is the whole platform of a headless run
/// (a replay changes its screen as the recorded window changed, then <see cref="Platform.ScreenChanged"/>), and
/// a window's platform reads everything but the window from it.
/// </summary>
public class MachinePlatform : IPlatform
{
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly string? persistentDataPath;

    public int ScreenWidth { get; set; } = 540;

    public int ScreenHeight { get; set; } = 960;

    public float ScreenDpi { get; set; }

    public int RefreshRate { get; set; } = 60;

    public virtual Rect SafeArea => new(0, 0, ScreenWidth, ScreenHeight);

    public int ProcessorCount => MachineInfo.ProcessorCount;

    public string DeviceModel => MachineInfo.DeviceModel;

    public string OperatingSystem => MachineInfo.OperatingSystem;

    public long SystemMemoryBytes => MachineInfo.SystemMemoryBytes;

    public CultureInfo Culture => CultureInfo.CurrentUICulture;

    public string ProductName { get; init; } = "Starlash";

    public string Version { get; init; } = EntryVersion();

    /// <summary>The per-user data folder of the product, unless set (the executable's data-folder option sets it).</summary>
    public string PersistentDataPath
    {
        get => persistentDataPath ?? DefaultUserDataFolder(ProductName);
        init => persistentDataPath = Path.GetFullPath(value);
    }

    public string DataPath => AppContext.BaseDirectory;

    public string StreamingAssetsPath => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>
    /// When set, the clocks follow the player loop's unscaled time instead of the machine's, starting at this
    /// moment: a headless run then reads the same times however fast the machine runs it.
    /// </summary>
    public DateTime? SimulatedClockStart { get; init; }

    public double RealtimeSinceStartup => SimulatedClockStart.HasValue ? Time.unscaledTimeAsDouble : clock.Elapsed.TotalSeconds;

    public DateTime UtcNow => SimulatedClockStart is { } start ? start.AddSeconds(Time.unscaledTimeAsDouble) : DateTime.UtcNow;

    /// <summary>The platform's per-user data convention: XDG data home, %LOCALAPPDATA%, or Application Support.</summary>
    private static string DefaultUserDataFolder(string product) =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), product);

    /// <summary>Informational version of the entry assembly without build metadata, or "1.0".</summary>
    private static string EntryVersion()
    {
        var asm = Assembly.GetEntryAssembly();
        var v = asm?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(v))
            return asm?.GetName().Version?.ToString(2) ?? "1.0";
        var plus = v.IndexOf('+');
        return plus >= 0 ? v[..plus] : v;
    }
}
