using Engine;

namespace Vornak.HyperCasual;

/// <summary>
/// Front of the analytics SDK. A dummy front (regions without the service) never initialises and is never
/// ready, so the queue drops what it is given. Otherwise the SDK's dependency check runs asynchronously;
/// its completion, possibly on another thread, only writes the two flags.
/// </summary>
public class FirebaseWrapper : IFirebaseWrapper
{
    private readonly IAnalyticsSdk? sdk;
    private volatile bool initializing;
    private volatile bool ready;

    /// <summary>A front over the desktop's local SDK.</summary>
    public FirebaseWrapper(bool isDummy) : this(isDummy, new LocalAnalyticsSdk()) { }

    public FirebaseWrapper(bool isDummy, IAnalyticsSdk sdk)
    {
        if (isDummy)
            return;
        this.sdk = sdk;
        initializing = true;
        try
        {
            // A check that has already finished (the desktop's) is taken at once, on this thread: the flags are
            // then set in the same frame of every run instead of whenever a worker gets to it.
            sdk.CheckAndFixDependenciesAsync().ContinueWith(OnDependenciesChecked, CancellationToken.None,
                TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            initializing = false;
        }
    }

    public bool Initializing => initializing;

    public bool Ready => ready;

    private void OnDependenciesChecked(Task<AnalyticsDependencyStatus> task)
    {
        var status = task.TryGetResult(out var found) ? found : AnalyticsDependencyStatus.UnavailableOther;
        if (task.Exception != null)
            Log.Exception(task.Exception.GetBaseException());
        Log.Info("FirebaseApp.CheckAndFixDependenciesAsync End: time=" + Time.realtimeSinceStartupAsDouble.ToString(System.Globalization.CultureInfo.InvariantCulture) + " Status=" + status);
        if (status == AnalyticsDependencyStatus.Available)
            ready = true;
        else
            Log.Info("Firebase Dependencies error: " + status);
        initializing = false;
    }

    /// <summary>The SDK's name of an event: the predefined names, or the custom name; none for a custom event without one.</summary>
    public static string? EventName(Analytics.Event ev) => ev.Type switch
    {
        Analytics.EventType.AppOpen => "app_open",
        Analytics.EventType.LevelStart => "level_start",
        Analytics.EventType.LevelEnd => "level_end",
        _ => ev.CustomName,
    };

    /// <summary>The SDK's form of a parameter; none (an empty slot) for a boolean.</summary>
    public static AnalyticsSdkParameter? ToSdkParameter(Analytics.Param p)
    {
        var name = p.Type switch
        {
            Analytics.ParamType.LevelName => "level_name",
            Analytics.ParamType.Index => "index",
            _ => p.CustomName ?? "",
        };
        return p.ValueType switch
        {
            Analytics.ValueType.Int => new AnalyticsSdkParameter(name, p.IntValue),
            Analytics.ValueType.Float => new AnalyticsSdkParameter(name, p.FloatValue),
            Analytics.ValueType.String => new AnalyticsSdkParameter(name, p.StringValue ?? ""),
            _ => null,
        };
    }

    public void SendEvent(Analytics.Event ev)
    {
        if (sdk == null)
            return;
        try
        {
            var name = EventName(ev);
            if (string.IsNullOrEmpty(name))
                return;
            var ps = ev.Parameters;
            if (ps.Count == 0)
            {
                sdk.LogEvent(name);
                return;
            }
            var converted = new AnalyticsSdkParameter?[ps.Count];
            for (var i = 0; i < ps.Count; i++)
                converted[i] = ToSdkParameter(ps[i]);
            sdk.LogEvent(name, converted);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    public void SendUserProperty(Analytics.UserProperty userProperty)
    {
        if (sdk == null)
            return;
        try
        {
            var pairs = userProperty.Pairs;
            for (var i = 0; i < pairs.Count; i++)
            {
                var (key, value) = (pairs[i].Key, pairs[i].Value);
                if (key.Length > 24)
                    Log.Info("FirebaseAnalytics.SetUserProperty: key too long, key=" + key + " value=" + value);
                else if (value.Length > 36)
                    Log.Info("FirebaseAnalytics.SetUserProperty: value too long, key=" + key + " value=" + value);
                else
                    sdk.SetUserProperty(key, value);
            }
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}
