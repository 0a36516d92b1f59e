namespace Vornak.HyperCasual;

/// <summary>The install attribution as the attribution SDK reports it.</summary>
public sealed class AttributionSdkRecord
{
    public string? Network, AdGroup, Campaign, Creative, ClickLabel, TrackerName, TrackerToken, CostType, CostCurrency, FbInstallReferrer;
    public double? CostAmount;
}

/// <summary>The calls <see cref="AdjustWrapper"/> makes of an attribution SDK.</summary>
public interface IAttributionSdk
{
    /// <summary>Starts the SDK for an app token; <paramref name="onAttributionChanged"/> receives every attribution it learns.</summary>
    void Start(string? appToken, Action<AttributionSdkRecord> onAttributionChanged);

    /// <summary>Asks for the current attribution; the answer, if any, goes to <paramref name="reply"/>.</summary>
    void GetAttribution(Action<AttributionSdkRecord> reply);

    void TrackEvent(string token, double? revenue, string? currencyCode);

    void TrackAdRevenue(string source, double revenue, string currency, string? networkName, string? adUnitId, string? placement);
}

/// <summary>
/// The desktop's attribution SDK: there is no install attribution and nothing is sent; tracked events are
/// only counted so a check can see them.
/// </summary>
public sealed class LocalAttributionSdk : IAttributionSdk
{
    public int TrackedEvents { get; private set; }

    public int TrackedAdRevenues { get; private set; }

    public void Start(string? appToken, Action<AttributionSdkRecord> onAttributionChanged) { }

    public void GetAttribution(Action<AttributionSdkRecord> reply) { }

    public void TrackEvent(string token, double? revenue, string? currencyCode) => TrackedEvents++;

    public void TrackAdRevenue(string source, double revenue, string currency, string? networkName, string? adUnitId, string? placement) => TrackedAdRevenues++;
}
