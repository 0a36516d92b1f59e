namespace Vornak.HyperCasual;

/// <summary>What the store reports about the install: the referrer text and two timestamps in seconds.</summary>
public sealed class ReferrerDetails
{
    public string? installReferrer;
    public long referrerClickTimestampSeconds;
    public long installBeginTimestampSeconds;
}

/// <summary>A failure inside the platform's native-class bridge; its kind name and message make the error text.</summary>
public class PlatformBridgeException : Exception
{
    public PlatformBridgeException(string message) : base(message) { }
}

/// <summary>The store's install-referrer client bound to one activity.</summary>
public interface IInstallReferrerClient
{
    /// <summary>Connects to the store's service; the outcome goes to <paramref name="listener"/>, now or later.</summary>
    void StartConnection(InstallReferrerWrapper.Listener listener);

    /// <summary>The referrer details, or none.</summary>
    ReferrerDetails? GetInstallReferrer();

    void EndConnection();
}

/// <summary>
/// The platform services behind <see cref="InstallReferrerWrapper"/>: the install-referrer client, the
/// advertising identifier and the device facts. Any call may throw; the wrapper guards each one.
/// </summary>
public interface IInstallReferrerPlatform
{
    /// <summary>The platform's current activity (whatever the client is built for).</summary>
    object? CurrentActivity();

    IInstallReferrerClient CreateClient(object? activity);

    /// <summary>The advertising identifier, or none.</summary>
    string? AdvertisingId();

    string PackageName();
    string AppVersion();
    string OsVersion();
    string Manufacturer();
    string Model();
    string Language();
    string Country();

    /// <summary>The phone network operator; throws or gives "" without telephony.</summary>
    string Carrier();

    int ScreenWidth();
    int ScreenHeight();
    float ScreenDensity();
    int CpuCores();

    /// <summary>Block size, block count and available blocks of the external storage.</summary>
    (long BlockSize, long BlockCount, long AvailableBlocks) ExternalStorage();

    string Timezone();
}
