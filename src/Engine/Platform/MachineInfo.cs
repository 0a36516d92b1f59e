using System.Runtime.InteropServices;

namespace Engine;

/// <summary>Facts of the machine the process runs on, shared by the headless and the window platform.</summary>
public static class MachineInfo
{
    private static readonly Lazy<string> deviceModel = new(ReadDeviceModel);

    public static int ProcessorCount => Environment.ProcessorCount;

    /// <summary>"Vendor Product" from the firmware tables where the OS exposes them, else a generic name.</summary>
    public static string DeviceModel => deviceModel.Value;

    public static string OperatingSystem => RuntimeInformation.OSDescription.Trim();

    public static long SystemMemoryBytes => Math.Max(0L, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes);

    private static string ReadDeviceModel()
    {
        var vendor = ReadFirstLine("/sys/class/dmi/id/sys_vendor");
        var product = ReadFirstLine("/sys/class/dmi/id/product_name");
        var model = (vendor + " " + product).Trim();
        return model.Length > 0 ? model : "Desktop " + RuntimeInformation.OSArchitecture;
    }

    private static string ReadFirstLine(string path)
    {
        try
        {
            if (!File.Exists(path))
                return "";
            using var reader = new StreamReader(path);
            return (reader.ReadLine() ?? "").Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "";
        }
    }
}
