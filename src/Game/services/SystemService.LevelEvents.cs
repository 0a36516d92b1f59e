using System.Collections;
using System.Globalization;
using Engine;

namespace Vornak.HyperCasual;

public partial class SystemService : IVibrator
{
    private const float AdFadeDuration = 0.5f;

    private float levelTime;
    private int levelFrames;
    private float interstitialTimer;
    private bool attributionSent;

    /// <summary>The service overlay canvas; enabled only while something on it is visible.</summary>
    public Canvas? canvas;

    private NoConnectionWindow? noConnectionWindow;

    public bool NoConnectionWindowVisible => noConnectionWindow != null && noConnectionWindow.Visible;

    /// <summary>Creates the no-connection notice under the service canvas (once) and starts it with this tolerance in seconds.</summary>
    public void InitNoConnectionWindow(float torrelanceSeconds)
    {
        if (noConnectionWindow == null)
        {
            noConnectionWindow = NoConnectionWindow.Create(canvasTransform ?? transform);
            if (adService != null)
                noConnectionWindow.networkReachable = () => adService.networkReachable();
        }
        noConnectionWindow.ManualStart(torrelanceSeconds);
    }

    /// <summary>The service as the game's vibration front.</summary>
    public IVibrator Vibrator => this;

    public bool HasVibrator => HyperCasual.Vibrator.Instance.Enabled;

    /// <summary>The user's vibration setting.</summary>
    public bool VibrationEnabled => saveData.vibrationEnabled;

    public bool AdPlaying => adService != null && adService.Playing;

    /// <summary>
    /// The game is paused (its pause menu, a window that lost the focus). Like an ad on screen, this holds play
    /// time, level time and the interstitial timer; the sound manager holds too.
    /// </summary>
    public bool GamePaused { get; set; }

    public bool InterstitialReady => adService != null && adService.IsInterstitialReady;

    public bool RewardedReady => adService != null && adService.IsRewardedReady;

    public bool LastRewardedReceived => adService != null && adService.LastRewardedReceived;

    /// <summary>Seconds of unpaused play since the last interstitial.</summary>
    public float InterstitialTimer => interstitialTimer;

    public float LevelTime => levelTime;

    public int LevelFrames => levelFrames;

    /// <summary>Stores a changed setting and saves.</summary>
    public void SetEnableVibration(bool enabled)
    {
        if (saveData.vibrationEnabled == enabled)
            return;
        saveData.vibrationEnabled = enabled;
        Save();
    }

    public void VibrateWeak()
    {
        if (saveData.vibrationEnabled)
            HyperCasual.Vibrator.Instance.VibrateWeak();
    }

    public void VibrateStrong()
    {
        if (saveData.vibrationEnabled)
            HyperCasual.Vibrator.Instance.VibrateStrong();
    }

    private double AverageFrameTimeMs => levelTime * 1000.0 / levelFrames;

    /// <summary>
    /// A level begins: a finished level that ran long enough gives a full resolution step, the level counters
    /// restart, "level_start" is queued, the record is saved and the pipeline's extra textures are set.
    /// </summary>
    public void OnLevelStart(string? levelName, bool sendEvent, bool enableOpaqueTexture = false, bool enableDepthTexture = false)
    {
        if (levelTime >= resolutionSettings.resolutionUpdateTimeThreshold && levelFrames > 0)
            TryChangeResolution(AverageFrameTimeMs, false);
        levelTime = 0;
        levelFrames = 0;
        if (sendEvent)
        {
            var p = new List<Analytics.Param>(2);
            if (!string.IsNullOrEmpty(levelName))
                p.Add(new Analytics.Param("level_name", levelName));
            p.Add(new Analytics.Param("total_play_time", saveData.totalPlayTime));
            analytics.AddEvent(Analytics.EventType.LevelStart, null, p);
        }
        Save();
        var pipeline = GraphicsSettings.currentRenderPipeline;
        pipeline.supportsCameraOpaqueTexture = enableOpaqueTexture;
        pipeline.supportsCameraDepthTexture = enableDepthTexture;
    }

    /// <summary>The latest level was cleared.</summary>
    public void OnLevelEnd(string? levelName, bool sendEvent)
    {
        if (!sendEvent)
            return;
        var p = new List<Analytics.Param>(5);
        if (!string.IsNullOrEmpty(levelName))
            p.Add(new Analytics.Param("level_name", levelName));
        p.Add(new Analytics.Param("level_time", (double)levelTime));
        p.Add(new Analytics.Param("avg_frame_time", AverageFrameTime()));
        p.Add(new Analytics.Param("total_play_time", saveData.totalPlayTime));
        p.Add(new Analytics.Param("success", 1L));
        analytics.AddEvent(Analytics.EventType.LevelEnd, null, p);
    }

    public void OnLevelFail(bool sendEvent) => AddLevelResult("vn_level_fail", sendEvent);

    /// <summary>A replayed, already cleared level was cleared.</summary>
    public void OnPastLevelEnd(bool sendEvent) => AddLevelResult("vn_past_level_end", sendEvent);

    public void OnPastLevelFail(bool sendEvent) => AddLevelResult("vn_past_level_fail", sendEvent);

    private void AddLevelResult(string name, bool sendEvent)
    {
        if (sendEvent)
            analytics.AddEvent(name, new Analytics.Param("level_time", (double)levelTime),
                new Analytics.Param("avg_frame_time", AverageFrameTime()),
                new Analytics.Param("total_play_time", saveData.totalPlayTime));
    }

    // A level ended in its first frame has no frames to average over; report 0 rather than NaN.
    private double AverageFrameTime() => levelFrames > 0 ? (double)levelTime / levelFrames : 0;

    /// <summary>Whether an interstitial would be due after <paramref name="additionalTime"/> more seconds.</summary>
    public bool WillShowInterstitial(float interval, float additionalTime) => interval <= interstitialTimer + additionalTime;

    public void ResetInterstitialTimer() => interstitialTimer = 0;

    /// <summary>
    /// Between levels: requests the store review once play time reaches its threshold (and then shows no ad),
    /// otherwise shows an interstitial when at least <paramref name="interval"/> seconds of play have passed.
    /// </summary>
    public IEnumerator CoTryShowInterstitial(float interval, string? placement)
    {
        LastInterstitialShown = false;
        if (noConnectionWindow != null)
            yield return noConnectionWindow.CoTryShow();
        if (!saveData.reviewRequested && saveData.totalPlayTime >= reviewRequestTimeInSeconds)
        {
            Log.Info("StoreReview: " + saveData.totalPlayTime.ToString(CultureInfo.InvariantCulture) + " >= " + reviewRequestTimeInSeconds);
            yield return StoreReview.CoRequestReview();
            analytics.AddEvent("vn_store_review");
            saveData.reviewRequested = true;
            Save();
            yield break;
        }
        if (interstitialTimer < interval || adService == null)
            yield break;
        var adReady = adService.IsInterstitialReady;
        var master = MuteForAd();
        yield return adService.CoShowInterstitial(placement);
        RestoreAfterAd(master, adReady);
        if (adService.LastAdShown)
        {
            interstitialTimer = 0;
            LastInterstitialShown = true;
        }
    }

    /// <summary>Shows a rewarded ad with the sound faded out meanwhile.</summary>
    public IEnumerator CoShowRewarded()
    {
        if (adService == null)
            yield break;
        var adReady = adService.IsRewardedReady;
        var master = MuteForAd();
        yield return adService.CoShowRewarded();
        RestoreAfterAd(master, adReady);
    }

    public void LoadRewarded() => adService?.LoadRewarded();

    public void HideBanner() => adService?.HideBanner();

    private float MuteForAd()
    {
        if (soundManager == null)
            return 0;
        soundManager.StopAllSe();
        var master = soundManager.MasterVolume;
        soundManager.FadeMasterVolume(soundManager.silenceDb, AdFadeDuration);
        return master;
    }

    /// <summary>
    /// Brings the sound back after an ad. The output is restarted only when an ad was ready to be shown: with none,
    /// nothing held the output, and a restart would only cost a stall (closing and reopening the device and
    /// decoding every clip again, 20-40 ms with a null device) and stop every source.
    /// </summary>
    private void RestoreAfterAd(float master, bool adWasReady)
    {
        if (soundManager == null)
            return;
        if (adWasReady)
            soundManager.ResetAudioDevice();
        soundManager.FadeMasterVolume(master, AdFadeDuration);
    }

    /// <summary>
    /// Per-frame step: the render state follows a changed window size; sound, play and level time (paused while
    /// an ad plays or the game is paused) with the down-only resolution step when the level time crosses its
    /// threshold; ads, the analytics queue, the debug menu's key, the overlay canvas and the one-time
    /// attribution event.
    /// </summary>
    public void Update()
    {
        var dt = MathF.Min(Time.unscaledDeltaTime, Time.maximumDeltaTime);
        FollowScreenSize(dt);
        if (!GamePaused)
            soundManager?.ManualUpdate(dt);
        if (!AdPlaying && !GamePaused)
        {
            saveData.totalPlayTime += dt;
            var threshold = resolutionSettings.resolutionUpdateTimeThreshold;
            if (levelTime < threshold && threshold <= levelTime + dt && levelFrames > 0)
                TryChangeResolution(AverageFrameTimeMs, true);
            levelTime += dt;
            levelFrames++;
            interstitialTimer += dt;
        }
        if (prevLevelButton != null && prevLevelButton.PopClicked())
            OnPrevLevelButton?.Invoke();
        if (nextLevelButton != null && nextLevelButton.PopClicked())
            OnNextLevelButton?.Invoke();
        adService?.Step();
        analytics.TrySend();
        if (Keyboard.GetKeyDown(debugMenuKey))
            ToggleDebugMenu();
        UpdateCanvas();

        if (!attributionSent && adjust != null && adjust.Attribution != null)
        {
            attributionSent = true;
            analytics.AddEvent("vn_attribution", adjust.Attribution.ToParams());
            Log.Info(adjust.Attribution.ToString());
        }
    }
}
