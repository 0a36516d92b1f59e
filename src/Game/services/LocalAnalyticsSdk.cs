using System.Globalization;
using System.Text;
using Engine;

namespace Vornak.HyperCasual;

/// <summary>
/// The desktop's analytics SDK: nothing leaves the machine. Events and user properties are kept in memory
/// (the latest <see cref="Capacity"/>) and written to the log when <see cref="LogEvents"/> is on.
/// </summary>
public sealed class LocalAnalyticsSdk : IAnalyticsSdk
{
    /// <summary>How many of the latest events are kept.</summary>
    public const int Capacity = 256;

    private readonly Queue<string> events = new();
    private readonly Dictionary<string, string> userProperties = new();

    /// <summary>Write every event to the log (off by default: a desktop player does not need them).</summary>
    public bool LogEvents { get; set; }

    /// <summary>The kept events, oldest first, each as "name" or "name(param=value, ...)".</summary>
    public IReadOnlyCollection<string> Events => events;

    public IReadOnlyDictionary<string, string> UserProperties => userProperties;

    public Task<AnalyticsDependencyStatus> CheckAndFixDependenciesAsync() => Task.FromResult(AnalyticsDependencyStatus.Available);

    public void LogEvent(string name) => Keep(name);

    public void LogEvent(string name, AnalyticsSdkParameter?[] parameters)
    {
        var s = new StringBuilder(name).Append('(');
        for (var i = 0; i < parameters.Length; i++)
        {
            if (i > 0)
                s.Append(", ");
            var p = parameters[i];
            if (p != null)
                s.Append(p.Name).Append('=').Append(Convert.ToString(p.Value, CultureInfo.InvariantCulture));
        }
        Keep(s.Append(')').ToString());
    }

    public void SetUserProperty(string key, string value) => userProperties[key] = value;

    private void Keep(string text)
    {
        if (events.Count == Capacity)
            events.Dequeue();
        events.Enqueue(text);
        if (LogEvents)
            Log.Info("Analytics: " + text);
    }
}
