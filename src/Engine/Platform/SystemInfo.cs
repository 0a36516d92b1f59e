namespace Engine;

/// <summary>Facts of the device, read from the platform in use.</summary>
public static class SystemInfo
{
    public static int processorCount => Platform.current.ProcessorCount;

    public static string deviceModel => Platform.current.DeviceModel;

    public static string operatingSystem => Platform.current.OperatingSystem;

    /// <summary>Physical memory in megabytes (0 when unknown).</summary>
    public static int systemMemorySize => (int)(Platform.current.SystemMemoryBytes >> 20);
}
