namespace Vornak;

/// <summary>Per-build identifiers of the ad and attribution services; all absent in a desktop build.</summary>
public class AdKeys
{
    public virtual string? AdjustAppToken => null;
    public virtual string? AdjustPurchaseEventToken => null;
    public virtual string? MaxInterstitialAdUnitId => null;
    public virtual string? MaxRewardedAdUnitId => null;
    public virtual string? MaxBannerAdUnitId => null;

    public static AdKeys Instantiate() => new();
}
