using Engine;

namespace Vornak.HyperCasual;

/// <summary>What the ad-mediation SDK reports back; <see cref="AdService"/> receives it on the main thread.</summary>
public interface IAdMediationListener
{
    void OnInterstitialLoadFailed();
    void OnInterstitialDisplayFailed();
    void OnInterstitialHidden();
    void OnInterstitialClicked();
    void OnRewardedLoadFailed();
    void OnRewardedDisplayFailed();
    void OnRewardedHidden();
    void OnRewardedClicked();
    void OnRewardReceived();
    void OnBannerLoaded();
    void OnBannerClicked();

    /// <summary>Revenue of one impression; <paramref name="kind"/> is "interstitial", "rewarded" or "banner".</summary>
    void OnRevenuePaid(string kind, double revenue, string? networkName, string? adUnitId, string? placement);
}

/// <summary>The calls <see cref="AdService"/> makes of an ad-mediation SDK.</summary>
public interface IAdMediationSdk
{
    void Initialize();

    bool IsInitialized { get; }

    /// <summary>The country the SDK places the device in (any spelling); empty when unknown.</summary>
    string CountryCode { get; }

    /// <summary>Where the SDK reports back; set once initialised.</summary>
    void SetListener(IAdMediationListener listener);

    void CreateBanner(string adUnitId, Color background);
    void ShowBanner(string adUnitId);
    void HideBanner(string adUnitId);

    void LoadInterstitial(string adUnitId);
    bool IsInterstitialReady(string adUnitId);
    void ShowInterstitial(string adUnitId, string? placement);

    void LoadRewarded(string adUnitId);
    bool IsRewardedReady(string adUnitId);
    void ShowRewarded(string adUnitId, string? placement);

    void ShowMediationDebugger();
}

/// <summary>The desktop's ad SDK: it starts at once and never has an ad, so nothing is ever shown.</summary>
public sealed class NoAdMediationSdk : IAdMediationSdk
{
    public bool IsInitialized { get; private set; }

    public string CountryCode => "";

    public void Initialize() => IsInitialized = true;

    public void SetListener(IAdMediationListener listener) { }

    public void CreateBanner(string adUnitId, Color background) { }

    public void ShowBanner(string adUnitId) { }

    public void HideBanner(string adUnitId) { }

    public void LoadInterstitial(string adUnitId) { }

    public bool IsInterstitialReady(string adUnitId) => false;

    public void ShowInterstitial(string adUnitId, string? placement) { }

    public void LoadRewarded(string adUnitId) { }

    public bool IsRewardedReady(string adUnitId) => false;

    public void ShowRewarded(string adUnitId, string? placement) { }

    public void ShowMediationDebugger() { }
}
