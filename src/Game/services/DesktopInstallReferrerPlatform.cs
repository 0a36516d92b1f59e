using System.Globalization;
using Engine;

namespace Vornak.HyperCasual;

/// <summary>
/// The desktop has no store install referrer: the client reports the feature as unsupported. Device facts
/// come from the engine's platform facts; the data folder's drive stands in for external storage.
/// </summary>
public sealed class DesktopInstallReferrerPlatform : IInstallReferrerPlatform
{
    /// <summary>The store client's response code for a feature the device does not support.</summary>
    public const int FeatureNotSupported = 2;

    private sealed class UnsupportedClient : IInstallReferrerClient
    {
        public void StartConnection(InstallReferrerWrapper.Listener listener) => listener.OnInstallReferrerSetupFinished(FeatureNotSupported);

        public ReferrerDetails? GetInstallReferrer() => null;

        public void EndConnection() { }
    }

    public object? CurrentActivity() => null;

    public IInstallReferrerClient CreateClient(object? activity) => new UnsupportedClient();

    public string? AdvertisingId() => null;

    public string PackageName() => Application.productName;

    public string AppVersion() => Application.version;

    public string OsVersion() => SystemInfo.operatingSystem;

    public string Manufacturer() => "";

    public string Model() => SystemInfo.deviceModel;

    public string Language() => Platform.current.Culture.TwoLetterISOLanguageName;

    public string Country()
    {
        var c = Platform.current.Culture;
        return c.IsNeutralCulture || Equals(c, CultureInfo.InvariantCulture) ? "" : new RegionInfo(c.Name).TwoLetterISORegionName;
    }

    public string Carrier() => "";

    public int ScreenWidth() => Platform.current.ScreenWidth;

    public int ScreenHeight() => Platform.current.ScreenHeight;

    /// <summary>Density as a multiple of 160 dpi, the phones' baseline; 0 when the dpi is unknown.</summary>
    public float ScreenDensity() => Math.Max(0f, Platform.current.ScreenDpi) / 160f;

    public int CpuCores() => SystemInfo.processorCount;

    public (long BlockSize, long BlockCount, long AvailableBlocks) ExternalStorage()
    {
        var drive = new DriveInfo(Path.GetPathRoot(Path.GetFullPath(Application.persistentDataPath))!);
        return (1, drive.TotalSize, drive.AvailableFreeSpace);
    }

    public string Timezone() => TimeZoneInfo.Local.Id;
}
