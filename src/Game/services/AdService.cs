using System.Collections;
using System.Globalization;
using System.Net.NetworkInformation;
using Engine;

namespace Vornak.HyperCasual;

/// <summary>
/// Front of the ad-mediation SDK: loads interstitial and rewarded ads with exponential back-off, shows them
/// with an emergency exit for an ad that never closes, and reports clicks, revenue and failures. With the
/// desktop's SDK (<see cref="NoAdMediationSdk"/>) no ad is ever ready.
/// </summary>
/// <remarks>
/// A load timer encodes one ad kind's state: at or above <see cref="ReadyThreshold"/> loaded; at or below
/// −<see cref="ReadyThreshold"/> idle; above 0, seconds until the next load request; otherwise a request is in flight.
/// </remarks>
public class AdService : Component, IAdMediationListener
{
    public const float ReadyThreshold = 1e10f;
    private const float Ready = float.MaxValue;
    private const float Idle = float.MinValue;
    private const float LoadSoon = 0.001f;

    public float emergencyNextButtonWaitTime = 5;
    public float checkLoadStateInterval = 1;
    public DownButton? emergencyNextButton;

    /// <summary>The SDK behind this front; set before <see cref="CoStart"/> to use another.</summary>
    public IAdMediationSdk sdk = new NoAdMediationSdk();

    /// <summary>Network reachability; the machine's own by default.</summary>
    public Func<bool> networkReachable = NetworkInterface.GetIsNetworkAvailable;

    private Analytics? analytics;
    private AdKeys? keys;
    private bool ready;
    private int interstitialLoadFailCount;
    private int rewardedLoadFailCount;
    private float interstitialLoadTimer = Idle;
    private float rewardedLoadTimer = Idle;
    private float loadStateCheckTimer;
    private bool bannerDisableRequested;
    private bool bannerShown;
    private bool currentBannerClicked;
    private bool currentFullScreenAdClicked;

    /// <summary>An ad is on screen.</summary>
    public bool Playing { get; private set; }

    /// <summary>The last show request ended with an ad seen.</summary>
    public bool LastAdShown { get; private set; }

    /// <summary>The last rewarded ad granted its reward.</summary>
    public bool LastRewardedReceived { get; private set; }

    /// <summary>The SDK places the device in China (the analytics back end is then a dummy).</summary>
    public bool IsInChina { get; private set; }

    /// <summary>The start has finished; before it the service is inert.</summary>
    public bool IsReady => ready;

    public bool IsInterstitialReady => interstitialLoadTimer >= ReadyThreshold;

    public bool IsRewardedReady => rewardedLoadTimer >= ReadyThreshold;

    public float InterstitialLoadTimer => interstitialLoadTimer;

    public float RewardedLoadTimer => rewardedLoadTimer;

    public bool EmergencyButtonVisible => emergencyNextButton != null && emergencyNextButton.Visible;

    private string? InterstitialUnit => keys?.MaxInterstitialAdUnitId;

    private string? RewardedUnit => keys?.MaxRewardedAdUnitId;

    private string? BannerUnit => keys?.MaxBannerAdUnitId;

    /// <summary>Starts the SDK and registers what the build's keys configure; ends once the SDK is initialised.</summary>
    public virtual IEnumerator CoStart(SystemService service, Analytics analytics, AdKeys keys)
    {
        this.analytics = analytics;
        this.keys = keys;
        loadStateCheckTimer = checkLoadStateInterval;
        rewardedLoadTimer = Idle;
        emergencyNextButton?.Hide();

        try
        {
            sdk.Initialize();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        while (!SdkInitialized())
            yield return null;

        try
        {
            sdk.SetListener(this);
            if (!string.IsNullOrEmpty(BannerUnit))
                sdk.CreateBanner(BannerUnit, new Color(0.75f, 0.75f, 0.75f, 0.75f));
            if (!string.IsNullOrEmpty(InterstitialUnit))
                interstitialLoadTimer = LoadSoon;
            var country = (sdk.CountryCode ?? "").ToUpperInvariant();
            IsInChina = country.Contains("CN", StringComparison.Ordinal) || country.Contains("CHN", StringComparison.Ordinal) || country.Contains("CHINA", StringComparison.Ordinal);
            service.adjust?.CheckNewAttStatus();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        ready = true;
    }

    private bool SdkInitialized()
    {
        try
        {
            return sdk.IsInitialized;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return true;
        }
    }

    /// <summary>The service root's per-frame advance: the emergency button, then loading once started.</summary>
    public void Step()
    {
        if (emergencyNextButton != null && emergencyNextButton.PopClicked())
            OnClickEmergencyNextButton();
        if (ready)
            ManualUpdate(Time.unscaledDeltaTime);
    }

    /// <summary>One step of loading: rewarded first, then interstitial; then the periodic ready check and a pending banner hide.</summary>
    public void ManualUpdate(float dt)
    {
        if (!IsSettled(rewardedLoadTimer))
        {
            if (rewardedLoadTimer > 0)
            {
                rewardedLoadTimer -= dt;
                if (rewardedLoadTimer <= 0)
                    RequestRewardedLoad();
            }
        }
        else if (interstitialLoadTimer > 0 && interstitialLoadTimer < ReadyThreshold)
        {
            interstitialLoadTimer -= dt;
            if (interstitialLoadTimer <= 0)
                RequestInterstitialLoad();
        }

        loadStateCheckTimer -= dt;
        if (loadStateCheckTimer <= 0)
        {
            if (InFlight(interstitialLoadTimer) && InterstitialUnit != null && sdk.IsInterstitialReady(InterstitialUnit))
            {
                interstitialLoadTimer = Ready;
                interstitialLoadFailCount = 0;
            }
            if (InFlight(rewardedLoadTimer) && RewardedUnit != null && sdk.IsRewardedReady(RewardedUnit))
            {
                rewardedLoadTimer = Ready;
                rewardedLoadFailCount = 0;
            }
            loadStateCheckTimer = checkLoadStateInterval;
        }

        if (bannerDisableRequested && !string.IsNullOrEmpty(BannerUnit))
        {
            sdk.HideBanner(BannerUnit);
            bannerDisableRequested = false;
        }
    }

    private static bool IsSettled(float timer) => timer >= ReadyThreshold || timer <= -ReadyThreshold;

    private static bool InFlight(float timer) => timer <= 0 && timer > -ReadyThreshold;

    /// <summary>Asks for a rewarded ad to load at the next update, unless one is ready or loading.</summary>
    public void LoadRewarded()
    {
        if (rewardedLoadTimer >= ReadyThreshold || InFlight(rewardedLoadTimer) || string.IsNullOrEmpty(RewardedUnit))
            return;
        rewardedLoadTimer = LoadSoon;
    }

    /// <summary>Hides the banner at the next update.</summary>
    public void HideBanner() => bannerDisableRequested = true;

    private void RequestInterstitialLoad()
    {
        if (networkReachable())
        {
            sdk.LoadInterstitial(InterstitialUnit!);
            interstitialLoadTimer = 0;
        }
        else
        {
            OnInterstitialLoadFailed();
        }
    }

    private void RequestRewardedLoad()
    {
        if (networkReachable())
        {
            sdk.LoadRewarded(RewardedUnit!);
            rewardedLoadTimer = 0;
        }
        else
        {
            OnRewardedLoadFailed();
        }
    }

    /// <summary>Seconds before the next load attempt after <paramref name="failCount"/> failures: 2, 4, 8 ... up to 64.</summary>
    public static float RetryDelay(int failCount) => MathF.Pow(2, Math.Min(failCount, 6));

    public void OnInterstitialLoadFailed()
    {
        interstitialLoadFailCount++;
        interstitialLoadTimer = RetryDelay(interstitialLoadFailCount);
        Log.Info("Interstitial Load Failed: " + interstitialLoadFailCount + " t=" + interstitialLoadTimer.ToString(CultureInfo.InvariantCulture));
    }

    public void OnRewardedLoadFailed()
    {
        rewardedLoadFailCount++;
        rewardedLoadTimer = RetryDelay(rewardedLoadFailCount);
        Log.Info("Rewarded Load Failed: " + rewardedLoadFailCount + " t=" + rewardedLoadTimer.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Shows a loaded interstitial and waits until it closes; "vn_interstitial_not_ready" when none is loaded.</summary>
    public IEnumerator CoShowInterstitial(string? placement)
    {
        if (Playing)
            yield break;
        LastAdShown = false;
        if (string.IsNullOrEmpty(InterstitialUnit))
        {
            emergencyNextButton?.Hide();
            yield break;
        }
        if (!IsInterstitialReady)
        {
            analytics?.AddEvent("vn_interstitial_not_ready");
            emergencyNextButton?.Hide();
            yield break;
        }
        Playing = true;
        currentFullScreenAdClicked = false;
        sdk.ShowInterstitial(InterstitialUnit, placement);
        yield return CoWhilePlaying();
        interstitialLoadTimer = LoadSoon;
    }

    /// <summary>Shows a loaded rewarded ad and waits until it closes.</summary>
    public IEnumerator CoShowRewarded()
    {
        if (Playing)
            yield break;
        LastAdShown = false;
        LastRewardedReceived = false;
        if (string.IsNullOrEmpty(RewardedUnit) || !IsRewardedReady)
        {
            emergencyNextButton?.Hide();
            yield break;
        }
        Playing = true;
        currentFullScreenAdClicked = false;
        sdk.ShowRewarded(RewardedUnit, null);
        yield return CoWhilePlaying();
        // A granted reward waits for the next explicit load; otherwise try again at once.
        rewardedLoadTimer = LastRewardedReceived ? Idle : LoadSoon;
    }

    private IEnumerator CoWhilePlaying()
    {
        var elapsed = 0f;
        while (Playing)
        {
            yield return null;
            elapsed += Time.unscaledDeltaTime;
            if (elapsed >= emergencyNextButtonWaitTime)
                emergencyNextButton?.Show();
        }
        AudioSettings.RestartOutput();
        emergencyNextButton?.Hide();
    }

    /// <summary>The player left an ad that did not close by itself.</summary>
    public void OnClickEmergencyNextButton()
    {
        Playing = false;
        LastAdShown = true;
        emergencyNextButton?.Hide();
    }

    public void OnInterstitialHidden()
    {
        Playing = false;
        LastAdShown = true;
    }

    public void OnRewardedHidden() => OnInterstitialHidden();

    public void OnInterstitialDisplayFailed()
    {
        analytics?.AddErrorEvent("AddService.InterstitialDisplayFailed");
        Playing = false;
    }

    public void OnRewardedDisplayFailed()
    {
        analytics?.AddErrorEvent("AddService.RewardedDisplayFailed");
        Playing = false;
    }

    public void OnRewardReceived() => LastRewardedReceived = true;

    public void OnBannerLoaded()
    {
        if (bannerShown || string.IsNullOrEmpty(BannerUnit))
            return;
        bannerShown = true;
        sdk.ShowBanner(BannerUnit);
    }

    public void OnInterstitialClicked() => OnFullScreenAdClicked("interstitial");

    public void OnRewardedClicked() => OnFullScreenAdClicked("rewarded");

    private void OnFullScreenAdClicked(string kind)
    {
        if (currentFullScreenAdClicked)
            return;
        currentFullScreenAdClicked = true;
        analytics?.AddEvent("vn_ad_click", new Analytics.Param("placement", kind));
    }

    public void OnBannerClicked()
    {
        if (currentBannerClicked)
            return;
        currentBannerClicked = true;
        analytics?.AddEvent("vn_ad_click", new Analytics.Param("placement", "banner"));
    }

    public void OnRevenuePaid(string kind, double revenue, string? networkName, string? adUnitId, string? placement)
    {
        if (kind == "banner")
            currentBannerClicked = false;
        if (revenue > 0)
            analytics?.AddRevenueEvent(kind, revenue, networkName, adUnitId, placement);
    }

    /// <summary>Opens the SDK's mediation debugger (from the debug menu).</summary>
    public void ShowMediationDebugger() => sdk.ShowMediationDebugger();
}
