namespace Vornak.HyperCasual;

/// <summary>An analytics SDK that writes every event and user property to the event log, then passes it on.</summary>
public sealed class RecordingAnalyticsSdk(IAnalyticsSdk inner, LocalEventLog log) : IAnalyticsSdk
{
    public IAnalyticsSdk Inner => inner;

    public Task<AnalyticsDependencyStatus> CheckAndFixDependenciesAsync() => inner.CheckAndFixDependenciesAsync();

    public void LogEvent(string name)
    {
        log.Append("event", name, LocalEventLog.Field("params", Array.Empty<KeyValuePair<string, object?>>()));
        inner.LogEvent(name);
    }

    public void LogEvent(string name, AnalyticsSdkParameter?[] parameters)
    {
        var ps = new KeyValuePair<string, object?>[parameters.Length];
        for (var i = 0; i < parameters.Length; i++)
        {
            var p = parameters[i];
            // An empty slot (a parameter the SDK cannot carry) stays visible as a null under its position.
            ps[i] = p != null ? new(p.Name, p.Value) : new("#" + i, null);
        }
        log.Append("event", name, LocalEventLog.Field("params", ps));
        inner.LogEvent(name, parameters);
    }

    public void SetUserProperty(string key, string value)
    {
        log.Append("user_property", key, LocalEventLog.Field("value", value));
        inner.SetUserProperty(key, value);
    }
}

/// <summary>
/// An attribution SDK that writes every tracked event (without its token: tokens are build configuration), every
/// ad-revenue record and every install attribution it reports to the event log.
/// </summary>
public sealed class RecordingAttributionSdk(IAttributionSdk inner, LocalEventLog log) : IAttributionSdk
{
    public IAttributionSdk Inner => inner;

    public void Start(string? appToken, Action<AttributionSdkRecord> onAttributionChanged) =>
        inner.Start(appToken, Recorded(onAttributionChanged));

    public void GetAttribution(Action<AttributionSdkRecord> reply) => inner.GetAttribution(Recorded(reply));

    public void TrackEvent(string token, double? revenue, string? currencyCode)
    {
        log.Append("attribution_event", null, LocalEventLog.Field("revenue", revenue), LocalEventLog.Field("currency", currencyCode));
        inner.TrackEvent(token, revenue, currencyCode);
    }

    public void TrackAdRevenue(string source, double revenue, string currency, string? networkName, string? adUnitId, string? placement)
    {
        log.Append("revenue", null, LocalEventLog.Field("source", source), LocalEventLog.Field("revenue", revenue),
            LocalEventLog.Field("currency", currency), LocalEventLog.Field("network", networkName), LocalEventLog.Field("placement", placement));
        inner.TrackAdRevenue(source, revenue, currency, networkName, adUnitId, placement);
    }

    private Action<AttributionSdkRecord> Recorded(Action<AttributionSdkRecord> reply) => a =>
    {
        log.Append("attribution", null,
            LocalEventLog.Field("network", a.Network), LocalEventLog.Field("ad_group", a.AdGroup),
            LocalEventLog.Field("campaign", a.Campaign), LocalEventLog.Field("creative", a.Creative),
            LocalEventLog.Field("click_label", a.ClickLabel), LocalEventLog.Field("tracker_name", a.TrackerName),
            LocalEventLog.Field("tracker_token", a.TrackerToken), LocalEventLog.Field("cost_type", a.CostType),
            LocalEventLog.Field("cost_amount", a.CostAmount), LocalEventLog.Field("cost_currency", a.CostCurrency),
            LocalEventLog.Field("fb_install_referrer", a.FbInstallReferrer));
        reply(a);
    };
}
