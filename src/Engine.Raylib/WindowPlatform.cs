using System.Globalization;

namespace Engine.Raylib;

/// <summary>
/// The platform of a windowed run: screen facts from the raylib window (pixel size after resizes and
/// in fullscreen, density from the monitor, refresh rate with a fallback for virtual displays), and
/// everything else from the machine as <see cref="MachinePlatform"/> reads it.
/// </summary>
public sealed class WindowPlatform : IPlatform
{
    private readonly IPlatform machine;

    public WindowPlatform(IPlatform machine) => this.machine = machine;

    public int ScreenWidth => Math.Max(1, RL.GetRenderWidth());

    public int ScreenHeight => Math.Max(1, RL.GetRenderHeight());

    public float ScreenDpi
    {
        get
        {
            var monitor = RL.GetCurrentMonitor();
            var mm = RL.GetMonitorPhysicalWidth(monitor);
            var px = RL.GetMonitorWidth(monitor);
            return mm > 0 && px > 0 ? px / (mm / 25.4f) : 0f;
        }
    }

    public int RefreshRate
    {
        get
        {
            var rate = RL.GetMonitorRefreshRate(RL.GetCurrentMonitor());
            return rate > 0 ? rate : RaylibWindow.FallbackRefreshRate;
        }
    }

    public Rect SafeArea => new(0, 0, ScreenWidth, ScreenHeight);

    public int ProcessorCount => machine.ProcessorCount;

    public string DeviceModel => machine.DeviceModel;

    public string OperatingSystem => machine.OperatingSystem;

    public long SystemMemoryBytes => machine.SystemMemoryBytes;

    public CultureInfo Culture => machine.Culture;

    public string ProductName => machine.ProductName;

    public string Version => machine.Version;

    public string PersistentDataPath => machine.PersistentDataPath;

    public string DataPath => machine.DataPath;

    public string StreamingAssetsPath => machine.StreamingAssetsPath;

    public double RealtimeSinceStartup => machine.RealtimeSinceStartup;

    public DateTime UtcNow => machine.UtcNow;
}
