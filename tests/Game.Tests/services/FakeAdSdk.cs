/*
 * Gives tests an ad service with no network or real ads behind it. TestAdService puts a FakeAdSdk
 * in place of the real SDK and starts with TestAdKeys; the fake counts load and show calls and
 * answers readiness from fields the test sets. Loading does not make an ad ready, and callbacks
 * come only when the test calls the stored Listener.
 */
using Engine;

/// <summary>An ad SDK whose loads, readiness and callbacks the test drives.</summary>
public sealed class FakeAdSdk : IAdMediationSdk
{
    public IAdMediationListener? Listener;
    public bool InterstitialLoaded, RewardedLoaded;
    public int InterstitialLoads, RewardedLoads, InterstitialShows, RewardedShows;
    public string Country = "JP";

    public bool IsInitialized { get; private set; }

    public string CountryCode => Country;

    public void Initialize() => IsInitialized = true;

    public void SetListener(IAdMediationListener listener) => Listener = listener;

    public void CreateBanner(string adUnitId, Color background) { }

    public void ShowBanner(string adUnitId) { }

    public void HideBanner(string adUnitId) { }

    public void LoadInterstitial(string adUnitId) => InterstitialLoads++;

    public bool IsInterstitialReady(string adUnitId) => InterstitialLoaded;

    public void ShowInterstitial(string adUnitId, string? placement) => InterstitialShows++;

    public void LoadRewarded(string adUnitId) => RewardedLoads++;

    public bool IsRewardedReady(string adUnitId) => RewardedLoaded;

    public void ShowRewarded(string adUnitId, string? placement) => RewardedShows++;

    public void ShowMediationDebugger() { }
}

/// <summary>Keys with interstitial and rewarded units, as a build with ads has.</summary>
public sealed class TestAdKeys : AdKeys
{
    public override string? MaxInterstitialAdUnitId => "0123456789abcdef";
    public override string? MaxRewardedAdUnitId => "fedcba9876543210";
}

/// <summary>An ad service over <see cref="FakeAdSdk"/> that always starts with <see cref="TestAdKeys"/>.</summary>
public sealed class TestAdService : AdService
{
    public readonly FakeAdSdk Fake = new();

    /// <summary>
    /// Fake is created by its field initialiser before this body runs, so the SDK is in place
    /// before CoStart.
    /// </summary>
    public TestAdService() => sdk = Fake;

    public bool Online = true;

    public override System.Collections.IEnumerator CoStart(SystemService service, Analytics analytics, AdKeys keys)
    {
        // The lambda reads Online at each call, so a test can cut the connection after the start.
        // Because this method is not an iterator itself, the line runs as soon as CoStart is
        // called, before the base coroutine takes its first step.
        networkReachable = () => Online;
        return base.CoStart(service, analytics, new TestAdKeys());
    }
}
