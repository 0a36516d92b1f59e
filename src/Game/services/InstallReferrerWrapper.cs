using System.Globalization;
using Engine;

namespace Vornak.HyperCasual;

/// <summary>
/// Reads the store's install referrer once, with the advertising identifier and a set of device facts.
/// Construction starts the connection; <see cref="TryGetResult"/> is polled until it gives the one result.
/// </summary>
public sealed class InstallReferrerWrapper
{
    private readonly IInstallReferrerPlatform platform;
    private Listener? listener;
    private IInstallReferrerClient? client;
    private object? activity;
    private string? gaid;

    /// <summary>Receives the outcome of the connection; done once either field is set.</summary>
    public sealed class Listener
    {
        public int? responseCode;
        public bool disconnected;

        public bool Done => responseCode.HasValue || disconnected;

        public void OnInstallReferrerSetupFinished(int code) => responseCode = code;

        public void OnInstallReferrerServiceDisconnected() => disconnected = true;
    }

    /// <summary>The referrer and device facts, serialised in field order; <see cref="Error"/> is not part of the JSON.</summary>
    public sealed class Result
    {
        public string installReferrer = "";
        public string referrerClickTimestampSeconds = "";
        public string installBeginTimestampSeconds = "";
        public string gaid = "";
        public string packageName = "";
        public string appVersion = "";
        public string osVersion = "";
        public string deviceModel = "";
        public string locale = "";
        public string carrier = "";
        public int screenWidth;
        public int screenHeight;
        public float screenDensity;
        public int cpuCores;
        public int externalStorageTotalGb;
        public int externalStorageFreeGb;
        public string timezone = "";

        [NonSerialized] public string? Error;

        public static Result Failed(string error) => new() { Error = error };

        /// <summary>The JSON when there is no error, else the error text.</summary>
        public override string ToString() => Error ?? JsonUtility.ToJson(this);
    }

    /// <summary>Starts the connection to the store's install-referrer service.</summary>
    public InstallReferrerWrapper(IInstallReferrerPlatform platform)
    {
        this.platform = platform;
        try
        {
            activity = platform.CurrentActivity();
            client = platform.CreateClient(activity);
            listener = new Listener();
            client.StartConnection(listener);
            Log.Info("InstallReferrerWrapper: startConnection called");
        }
        catch (Exception e)
        {
            Log.Error("InstallReferrerWrapper init exception: " + e.Message);
            listener = null;
            client = null;
        }
    }

    /// <summary>The one result once the connection has answered; none while pending and after it was given.</summary>
    public Result? TryGetResult()
    {
        if (listener == null || client == null || !listener.Done)
            return null;
        Result result;
        try
        {
            result = Read(listener, client);
        }
        catch (PlatformBridgeException e)
        {
            result = Result.Failed(e.GetType().Name + ": " + e.Message);
        }
        catch (Exception e)
        {
            result = Result.Failed("Exception: " + e.Message);
        }
        listener = null;
        client = null;
        activity = null;
        Log.Info("InstallReferrerWrapper done : " + result);
        return result;
    }

    private Result Read(Listener listener, IInstallReferrerClient client)
    {
        // Absent means the service disconnected before answering; anything but 0 is not OK.
        var code = listener.responseCode;
        if (code != 0)
        {
            client.EndConnection();
            return Result.Failed("ResponseCode: " + (code.HasValue ? code.Value.ToString(CultureInfo.InvariantCulture) : ""));
        }
        var details = client.GetInstallReferrer();
        if (details == null)
        {
            client.EndConnection();
            return Result.Failed("ReferrerDetails null");
        }
        var result = new Result
        {
            installReferrer = details.installReferrer ?? "",
            referrerClickTimestampSeconds = details.referrerClickTimestampSeconds.ToString(CultureInfo.InvariantCulture),
            installBeginTimestampSeconds = details.installBeginTimestampSeconds.ToString(CultureInfo.InvariantCulture),
        };
        client.EndConnection();
        gaid = platform.AdvertisingId();
        Log.Info("InstallReferrerWrapper: GAID=" + gaid);
        result.gaid = gaid ?? "";
        AddDeviceFacts(result);
        return result;
    }

    private void AddDeviceFacts(Result r)
    {
        r.packageName = Fact("packageName", platform.PackageName, "");
        r.appVersion = Fact("appVersion", platform.AppVersion, "");
        r.osVersion = Fact("osVersion", platform.OsVersion, "");
        r.deviceModel = Fact("deviceModel", DeviceModel, "");
        r.locale = Fact("locale", () => platform.Language() + "_" + platform.Country(), "");
        r.carrier = Fact("carrier", platform.Carrier, "");
        r.screenWidth = Fact("screenWidth", platform.ScreenWidth, 0);
        r.screenHeight = Fact("screenHeight", platform.ScreenHeight, 0);
        r.screenDensity = Fact("screenDensity", platform.ScreenDensity, 0f);
        r.cpuCores = Fact("cpuCores", platform.CpuCores, 0);
        var storage = Fact("externalStorage", platform.ExternalStorage, (0L, 0L, 0L));
        r.externalStorageTotalGb = Gib(storage.Item1, storage.Item2);
        r.externalStorageFreeGb = Gib(storage.Item1, storage.Item3);
        r.timezone = Fact("timezone", platform.Timezone, "");
    }

    private string DeviceModel()
    {
        var manufacturer = platform.Manufacturer();
        var model = platform.Model();
        return string.IsNullOrEmpty(manufacturer) ? model : manufacturer + " " + model;
    }

    /// <summary>Whole GiB of <paramref name="blocks"/> blocks; the product is taken in 128 bits so huge counts cannot wrap.</summary>
    internal static int Gib(long blockSize, long blocks)
    {
        if (blockSize <= 0 || blocks <= 0)
            return 0;
        var gib = (Int128)blockSize * blocks >> 30;
        return gib > int.MaxValue ? int.MaxValue : (int)gib;
    }

    private static T Fact<T>(string name, Func<T> read, T empty)
    {
        try
        {
            var value = read();
            Log.Info("InstallReferrerWrapper: " + name + "=" + value);
            return value ?? empty;
        }
        catch (Exception e)
        {
            Log.Error("InstallReferrerWrapper: " + name + " failed: " + e.Message);
            return empty;
        }
    }
}
