namespace Vornak.HyperCasual;

/// <summary>Outcome of the analytics SDK's check of its native dependencies.</summary>
public enum AnalyticsDependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdating,
    UnavailableUpdaterequired,
    UnavailableOther,
}

/// <summary>One event parameter as the analytics SDK takes it: a name and a 64-bit integer, double or string value.</summary>
public sealed class AnalyticsSdkParameter
{
    public AnalyticsSdkParameter(string name, object value)
    {
        Name = name;
        Value = value;
    }

    public string Name { get; }

    /// <summary>A <see cref="long"/>, <see cref="double"/> or <see cref="string"/>.</summary>
    public object Value { get; }
}

/// <summary>The calls <see cref="FirebaseWrapper"/> makes of an analytics SDK.</summary>
public interface IAnalyticsSdk
{
    /// <summary>Checks and repairs the SDK's native dependencies; may complete on another thread.</summary>
    Task<AnalyticsDependencyStatus> CheckAndFixDependenciesAsync();

    void LogEvent(string name);

    /// <summary>Logs an event; a slot may be empty (a parameter the SDK cannot carry).</summary>
    void LogEvent(string name, AnalyticsSdkParameter?[] parameters);

    void SetUserProperty(string key, string value);
}
