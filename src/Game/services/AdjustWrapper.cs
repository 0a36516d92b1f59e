using System.Globalization;
using System.Text;
using Engine;

namespace Vornak.HyperCasual;

/// <summary>
/// Front of the attribution SDK: starts it, keeps the install attribution it reports, and forwards purchase
/// and ad-revenue events. The desktop's SDK (<see cref="LocalAttributionSdk"/>) reports no attribution.
/// </summary>
public class AdjustWrapper : Component
{
    private AdKeys? adKeys;

    /// <summary>The SDK behind this front; set before <see cref="ManualStart"/> to use another.</summary>
    public IAttributionSdk sdk = new LocalAttributionSdk();

    public bool Started { get; private set; }

    /// <summary>The install attribution; absent until the SDK reports one.</summary>
    public AttributionInfo? Attribution { get; private set; }

    /// <summary>Starts the SDK with the build's app token, then asks for the current attribution.</summary>
    public virtual void ManualStart()
    {
        adKeys = AdKeys.Instantiate();
        try
        {
            sdk.Start(adKeys.AdjustAppToken, OnAttributionChanged);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        Started = true;
        CheckNewAttStatus();
    }

    /// <summary>Asks the SDK for the current attribution.</summary>
    public void CheckNewAttStatus()
    {
        try
        {
            sdk.GetAttribution(OnAttributionChanged);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        Log.Info("Adjust.GetAttribution() called.");
    }

    private void OnAttributionChanged(AttributionSdkRecord a)
    {
        Attribution = new AttributionInfo
        {
            Network = a.Network,
            AdGroup = a.AdGroup,
            Campaign = a.Campaign,
            Creative = a.Creative,
            ClickLabel = a.ClickLabel,
            TrackerName = a.TrackerName,
            TrackerToken = a.TrackerToken,
            CostType = a.CostType,
            CostAmount = a.CostAmount,
            CostCurrency = a.CostCurrency,
            FbInstallReferrer = a.FbInstallReferrer,
        };
        Log.Info(Attribution.ToString());
    }

    public void SendPurchaseEvent(decimal revenue, string? currencyCode)
    {
        var token = adKeys?.AdjustPurchaseEventToken;
        if (string.IsNullOrEmpty(token))
            return;
        try
        {
            sdk.TrackEvent(token, (double)revenue, currencyCode);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    public void SendMaxRevenueEvent(double revenue, string? networkName, string? adUnitId, string? placement)
    {
        try
        {
            sdk.TrackAdRevenue("applovin_max_sdk", revenue, "USD", networkName, adUnitId, placement);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>A plain event by its token; nothing for an empty token.</summary>
    public void SendEvent(string? token)
    {
        if (string.IsNullOrEmpty(token))
            return;
        try
        {
            sdk.TrackEvent(token, null, null);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>An event as built for the SDK: its token and, for a purchase, revenue and currency.</summary>
    public void SendEvent(AttributionEvent ev)
    {
        if (string.IsNullOrEmpty(ev.token))
            return;
        try
        {
            sdk.TrackEvent(ev.token, ev.revenue, ev.currencyCode);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>An SDK event: the token it is tracked under and an optional revenue.</summary>
    public sealed class AttributionEvent
    {
        public string? token;
        public double? revenue;
        public string? currencyCode;
    }

    /// <summary>The install attribution, copied from the SDK's record.</summary>
    public sealed class AttributionInfo
    {
        public string? AdId, Network, AdGroup, Campaign, Creative, ClickLabel, TrackerName, TrackerToken, CostType;
        public double? CostAmount;
        public string? CostCurrency, FbInstallReferrer;

        public override string ToString()
        {
            var s = new StringBuilder("[AttributeionInfo]\n");
            s.Append("\tAdId: ").Append(AdId).Append('\n');
            s.Append("\tNetwork: ").Append(Network).Append('\n');
            s.Append("\tAdGroup: ").Append(AdGroup).Append('\n');
            s.Append("\tCampaign: ").Append(Campaign).Append('\n');
            s.Append("\tCreative: ").Append(Creative).Append('\n');
            s.Append("\tClickLabel: ").Append(ClickLabel).Append('\n');
            s.Append("\tTrackerName: ").Append(TrackerName).Append('\n');
            s.Append("\tTrackerToken: ").Append(TrackerToken).Append('\n');
            s.Append("\tCostType: ").Append(CostType).Append('\n');
            s.Append("\tCostAmount: ").Append((CostAmount ?? 0).ToString(CultureInfo.InvariantCulture)).Append('\n');
            s.Append("\tCostCurrency: ").Append(CostCurrency).Append('\n');
            s.Append("\tFbInstallReferrer: ").Append(FbInstallReferrer).Append('\n');
            return s.ToString();
        }

        /// <summary>The twelve parameters of "vn_attribution", in order.</summary>
        public Analytics.Param[] ToParams() => new[]
        {
            new Analytics.Param("attr_ad_id", AdId),
            new Analytics.Param("attr_network", Network),
            new Analytics.Param("attr_ad_group", AdGroup),
            new Analytics.Param("attr_campaign", Campaign),
            new Analytics.Param("attr_creative", Creative),
            new Analytics.Param("attr_click_label", ClickLabel),
            new Analytics.Param("attr_tracker_name", TrackerName),
            new Analytics.Param("attr_tracker_token", TrackerToken),
            new Analytics.Param("attr_cost_type", CostType),
            new Analytics.Param("attr_cost_amount", CostAmount ?? 0),
            new Analytics.Param("attr_cost_currency", CostCurrency),
            new Analytics.Param("attr_fb_install_referrer", FbInstallReferrer),
        };
    }
}
